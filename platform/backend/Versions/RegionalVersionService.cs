/*
 * Serves two POST routes that share one handler shape, and tells the regions apart by the local
 * port a request arrived on, not by anything in the request. The port picks both the data file and
 * the script name; the script then sends the file or a planned fault. Default files are written
 * once the application has started and checked again on each accepted request.
 */
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Ostrel.Backend;

/// <summary>
/// The in-region and out-of-region version services on the two HTTPS ports: "POST /kelugameversion"
/// and the pre-release "POST /testkelugameversion" answer the record kept in
/// "versions/{path}-{in|out}.json" under the data folder (made on first start; edit them to change the replies).
/// </summary>
public static class RegionalVersionService
{
    /// <summary>
    /// Script names depend on the region only, so both routes look up the same script for a given
    /// port.
    /// </summary>
    public const string InRegion = "kelugameversion-in";
    public const string OutOfRegion = "kelugameversion-out";

    public static string DataFile(string dataDir, string path, bool inRegion) =>
        Path.Combine(dataDir, "versions", $"{path}-{(inRegion ? "in" : "out")}.json");

    public static void Map(WebApplication app, BackendHost host)
    {
        foreach (var path in new[] { "kelugameversion", "testkelugameversion" })
        {
            app.Lifetime.ApplicationStarted.Register(() =>
            {
                WriteDefaultIfMissing(DataFile(host.Options.DataDir, path, true), host);
                WriteDefaultIfMissing(DataFile(host.Options.DataDir, path, false), host);
            });
            app.MapPost("/" + path, async (HttpContext context) =>
            {
                int port = context.Connection.LocalPort;
                // Routes are mapped for the whole app, so a request on another port also lands
                // here and must be turned away.
                if (port != host.HttpsPort && port != host.HttpsGlobalPort) { context.Response.StatusCode = 404; return; }
                bool inRegion = port == host.HttpsPort;
                string file = DataFile(host.Options.DataDir, path, inRegion);
                // Recreates a file deleted while running, since the script sends it from disk.
                WriteDefaultIfMissing(file, host);
                await host.Script(inRegion ? InRegion : OutOfRegion).AnswerAsync(context, file);
            });
        }
    }

    private static void WriteDefaultIfMissing(string file, BackendHost host)
    {
        // An existing file is left alone, which keeps manual edits but also the addresses saved in
        // it.
        if (File.Exists(file)) return;
        var reply = new JsonObject
        {
            ["requireversion"] = "1.0.0",
            ["assetsversion"] = "1.0.0",
            ["assetscn"] = host.HttpRoot,
            ["assetsglobal"] = CdnService.BackupRoot(host),
            ["loginPageVideoUrl"] = "",
            ["lockVersion"] = "",
        };
        BackendData.WriteAtomically(file, reply.ToJsonString(BackendData.Indented));
    }
}
