/*
 * Starts the app headless with a version record that sends its IM client to a wss address, then
 * checks the outcome in two places: the console lines for the login result and the client's own
 * log for the address it connected to. The record has to be in the data folder before the process
 * starts.
 */
using System.Text.Json.Nodes;

namespace App.Tests;

public class ImOverTlsTests
{
    [Fact]
    public void TheGameLogsInOverWssToTheInAppBackendWhoseCertificateTheCoreVerifies()
    {
        var data = Directory.CreateTempSubdirectory("app-wss-").FullName;
        try
        {
            // The version record names the IM service on the backend's TLS port, as production records do.
            var versions = Directory.CreateDirectory(Path.Combine(data, "backend", "versions")).FullName;
            var record = new JsonObject { ["im_ws_addr"] = "wss://127.0.0.1:8443", ["im_api_addr"] = "http://127.0.0.1:8080/", ["version"] = "1.0.0" };
            File.WriteAllText(Path.Combine(versions, "version.json"), new JsonObject { ["code"] = 0, ["msg"] = "ok", ["time"] = 0, ["data"] = record }.ToJsonString());

            // Declared inside the try, so the process is stopped before the finally block deletes
            // its data folder.
            using var run = new IsolatedRun(Programs.App, ["--headless", "--data", data], [8080, 8443, 8444]);
            // Waiting for either outcome lets a refused login fail at the next assert instead of
            // using up the 60 seconds.
            run.WaitForLine(l => l.Contains("IM:Login OnConnectSuccess") || l.Contains("IM:Login OnConnectFailed"), TimeSpan.FromSeconds(60));
            Assert.Contains(run.Lines, l => l.Contains("IM:Login OnConnectSuccess"));
            Assert.Contains(File.ReadLines(Path.Combine(data, "IM", "Logs", "imsdk.log")), l => l.Contains("connecting to wss://127.0.0.1:8443/im/ws"));
        }
        finally { Directory.Delete(data, true); }
    }
}
