using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Ostrel.Backend;

/// <summary>
/// The in-region and out-of-region version services on the two HTTPS ports: "POST /kelugameversion"
/// and the pre-release "POST /testkelugameversion" answer the record kept in
/// "versions/{path}-{in|out}.json" under the data folder (made on first start; edit them to change the replies).
/// </summary>
public sealed class RegionalVersionService
{
    /// <summary>
    /// Script names depend on the region only, so both routes look up the same script for a given
    /// port.
    /// </summary>
    public const string InRegion = "kelugameversion-in";
    public const string OutOfRegion = "kelugameversion-out";

    private readonly BackendHost _host;
    private readonly string _path;

    private RegionalVersionService(BackendHost host, string path)
    {
        _host = host;
        _path = path;
    }

    public static string DataFile(string dataDir, string path, bool inRegion) =>
        Path.Combine(dataDir, "versions", $"{path}-{(inRegion ? "in" : "out")}.json");

    public static void Map(WebApplication app, BackendHost host)
    {
        foreach (var path in new[] { "kelugameversion", "testkelugameversion" })
        {
            var version = new RegionalVersionService(host, path);
            app.Lifetime.ApplicationStarted.Register(version.WriteDefaultsIfMissing);
            app.MapPost("/" + path, version.AnswerAsync);
        }
    }

    /// <summary>The in-region record on the in-region port, the out-of-region one on the other; the plain port has neither.</summary>
    private async Task AnswerAsync(HttpContext context)
    {
        int port = context.Connection.LocalPort;
        if (port != _host.HttpsPort && port != _host.HttpsGlobalPort) { context.Response.StatusCode = 404; return; }
        bool inRegion = port == _host.HttpsPort;
        string file = DataFile(_host.Options.DataDir, _path, inRegion);
        WriteDefaultIfMissing(file);
        await _host.Script(inRegion ? InRegion : OutOfRegion).AnswerAsync(context, file);
    }

    private void WriteDefaultsIfMissing()
    {
        WriteDefaultIfMissing(DataFile(_host.Options.DataDir, _path, true));
        WriteDefaultIfMissing(DataFile(_host.Options.DataDir, _path, false));
    }

    private void WriteDefaultIfMissing(string file)
    {
        if (File.Exists(file)) return;
        var reply = new JsonObject
        {
            ["requireversion"] = "1.0.0",
            ["assetsversion"] = "1.0.0",
            ["assetscn"] = _host.HttpRoot,
            ["assetsglobal"] = CdnService.BackupRoot(_host),
            ["loginPageVideoUrl"] = "",
            ["lockVersion"] = "",
        };
        BackendData.WriteAtomically(file, reply.ToJsonString(BackendData.Indented));
    }
}
