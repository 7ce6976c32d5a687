/*
 * Answers GET requests on the plain HTTP port from a JSON file on disk, passing through the named
 * script, which may delay the reply or replace it with a planned fault. The file is created when
 * the application has started if it is absent, and checked again before each answer.
 */
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Ostrel.Backend;

/// <summary>
/// The version service on the plain HTTP port: "GET /version" answers the endpoint record kept in
/// "versions/version.json" under the data folder (made with local addresses on first start; edit it to change the reply).
/// </summary>
public static class VersionService
{
    public const string Name = "version";

    public static string DataFile(string dataDir) => Path.Combine(dataDir, "versions", "version.json");

    public static void Map(WebApplication app, BackendHost host)
    {
        string file = DataFile(host.Options.DataDir);
        app.Lifetime.ApplicationStarted.Register(() => WriteDefaultIfMissing(file, host));
        app.MapGet("/version", async (HttpContext context) =>
        {
            // The route exists on every port the app listens on; this limits it to the plain HTTP
            // one, and refused requests never reach the script's count.
            if (context.Connection.LocalPort != host.HttpPort) { context.Response.StatusCode = 404; return; }
            WriteDefaultIfMissing(file, host);
            await host.Script(Name).AnswerAsync(context, file);
        });
    }

    private static void WriteDefaultIfMissing(string file, BackendHost host)
    {
        // Only absence triggers a write, so a saved record keeps its old port even if the host
        // later uses another.
        if (File.Exists(file)) return;
        // The slash is added once here, so the entries below append segments such as "library/"
        // without a leading one.
        string root = host.HttpRoot + "/";
        var reply = new JsonObject
        {
            ["code"] = 0,
            ["msg"] = "ok",
            ["time"] = 0,
            ["data"] = new JsonObject
            {
                ["attachment_addr"] = root + "attachment/",
                ["download_client_addr"] = root + "download/",
                ["im_api_addr"] = root,
                ["im_ws_addr"] = $"ws://127.0.0.1:{host.HttpPort}",
                ["ios_verify"] = false,
                ["library_addr"] = root + "library/",
                ["login_addr"] = root,
                ["maintaining"] = false,
                ["version"] = "1.0.0",
                ["voice_addr"] = root,
            },
        };
        BackendData.WriteAtomically(file, reply.ToJsonString(BackendData.Indented));
    }
}
