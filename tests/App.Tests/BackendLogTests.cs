/*
 * Runs the backend as its own process at Trace level and checks what its log holds after one
 * upload that fails, one that is refused and one successful token request. The requests go through
 * Curl, which joins the network namespace of that process, and their results wait in locals. The
 * process is stopped before its output is read, so the absence checks see the whole log.
 */
using System.Text.Json.Nodes;

namespace App.Tests;

public class BackendLogTests
{
    [Fact]
    public void AFailingOrRefusedRequestLeavesALineAndNoSecretIsLoggedEvenAtTrace()
    {
        var data = Directory.CreateTempSubdirectory("backend-log-").FullName;
        File.WriteAllText(Path.Combine(data, "logs"), "a file where the log folder should be"); // every upload fails
        try
        {
            using var run = new IsolatedRun(Programs.App, ["backend", "--data", data, "--log-level", "Trace"], []);
            run.WaitForLine(l => l.StartsWith("backend: listening on", StringComparison.Ordinal), TimeSpan.FromSeconds(30));
            string root = "http://127.0.0.1:8080";
            var (failStatus, _) = Curl(run.Pid, root + "/log/upload", "-F", "file=@/etc/hostname");
            // The header names no boundary, so the form cannot be parsed and the answer is 400;
            // the upload above is well formed and fails later, with 500.
            var (badStatus, badBody) = Curl(run.Pid, root + "/log/upload", "-H", "Content-Type: multipart/form-data", "--data-binary", "cut");

            string secret = File.ReadAllText(Path.Combine(data, "im", "token.key")).Trim(); // made on first start
            var (tokenStatus, tokenBody) = Curl(run.Pid, root + "/auth/user_token", "-H", "Content-Type: application/json",
                "--data-binary", $$"""{"userID":"user1","secret":"{{secret}}"}""");
            Programs.Signal(run.Pid, 15);
            run.WaitForLine(l => l.StartsWith("exit ", StringComparison.Ordinal), TimeSpan.FromSeconds(10));
            Assert.True(run.WaitForEnd(TimeSpan.FromSeconds(10))); // its log lines on the other stream too

            Assert.Equal("500", failStatus);
            Assert.Equal("400", badStatus);
            Assert.Contains("boundary", badBody);
            var output = run.Output;
            Assert.Contains("An unhandled exception was thrown by the application", output);
            Assert.Contains("log upload refused (400): malformed multipart form", output);
            Assert.DoesNotContain(secret, output);
            Assert.Equal("200", tokenStatus);
            var token = JsonNode.Parse(tokenBody)!["data"]!["token"]!.ToString();
            // Each string contains the empty string, so an empty token would make the check below
            // fail with a misleading message.
            Assert.NotEmpty(token);
            Assert.DoesNotContain(token, output);
        }
        finally { Directory.Delete(data, true); }
    }

    /// <summary>curl inside the private loopback of the process under test.</summary>
    private static (string Status, string Body) Curl(int pid, string url, params string[] args)
    {
        // The -w format puts a newline and the status after the body, which -o sends to the same
        // stream.
        var all = new List<string> { "-t", pid.ToString(System.Globalization.CultureInfo.InvariantCulture), "-n", "curl", "-s", "-o", "-", "-w", "\n%{http_code}" };
        all.AddRange(args);
        all.Add(url);
        var (_, output, err) = Programs.Run("nsenter", all, timeoutSeconds: 30);
        // Splitting at the last newline keeps newlines within the body: "a\nb\n200" gives body
        // "a\nb" and status "200".
        int nl = output.LastIndexOf('\n');
        Assert.True(nl >= 0, err);
        return (output[(nl + 1)..].Trim(), output[..nl]);
    }
}
