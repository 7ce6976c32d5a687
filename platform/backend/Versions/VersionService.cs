using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Ostrel.Backend;

/// <summary>
/// The version service on the plain HTTP port: "GET /version" answers the endpoint record kept in
/// "versions/version.json" under the data folder (made with local addresses on first start; edit it to change the reply).
/// </summary>
public sealed class VersionService
{
    public const string Name = "version";

    private readonly BackendHost _host;
    private readonly string _file;

    private VersionService(BackendHost host)
    {
        _host = host;
        _file = DataFile(host.Options.DataDir);
    }

    public static string DataFile(string dataDir) => Path.Combine(dataDir, "versions", "version.json");

    public static void Map(WebApplication app, BackendHost host)
    {
        var version = new VersionService(host);
        app.Lifetime.ApplicationStarted.Register(version.WriteDefaultIfMissing);
        app.MapGet("/version", version.AnswerAsync);
    }

    private async Task AnswerAsync(HttpContext context)
    {
        if (context.Connection.LocalPort != _host.HttpPort) { context.Response.StatusCode = 404; return; }
        WriteDefaultIfMissing();
        await _host.Script(Name).AnswerAsync(context, _file);
    }

    private void WriteDefaultIfMissing()
    {
        if (File.Exists(_file)) return;
        string root = _host.HttpRoot + "/";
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
                ["im_ws_addr"] = $"ws://127.0.0.1:{_host.HttpPort}",
                ["ios_verify"] = false,
                ["library_addr"] = root + "library/",
                ["login_addr"] = root,
                ["maintaining"] = false,
                ["version"] = "1.0.0",
                ["voice_addr"] = root,
            },
        };
        BackendData.WriteAtomically(_file, reply.ToJsonString(BackendData.Indented));
    }
}
