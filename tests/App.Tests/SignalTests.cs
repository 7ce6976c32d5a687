/*
 * Starts the app, or its backend alone, in a private network namespace, sends it SIGINT or SIGTERM
 * and checks that it ends with code 0 and gives up its ports. Each test waits for a log line that
 * proves the program is up before it signals, then reads the exit and port lines that the
 * IsolatedRun script prints after the program has ended. The check of the quit hooks is shared
 * with the run.sh test.
 */
using System.Diagnostics;

namespace App.Tests;

public class SignalTests
{
    private const int SIGINT = 2, SIGTERM = 15;
    private static readonly int[] s_ports = [8080, 8443, 8444];

    public static TheoryData<int> Signals => new() { SIGINT, SIGTERM };

    [Theory, MemberData(nameof(Signals))]
    public void ASignalEndsTheRunningAppWithItsBackendAfterItsQuitHooksAndFreesItsPorts(int signal)
    {
        var data = Directory.CreateTempSubdirectory("app-signal-").FullName;
        try
        {
            // Disposed at the end of the try block, so the process is gone before finally deletes
            // its data folder.
            using var run = new IsolatedRun(Programs.App, ["--headless", "--data", data], s_ports);
            // The game runs and its player is logged in to the IM service of the in-app backend.
            run.WaitForLine(l => l.Contains("InitFramework: game started"), TimeSpan.FromSeconds(60));
            run.WaitForLine(l => l.Contains("IM:Login OnConnectSuccess"), TimeSpan.FromSeconds(30));

            var sw = Stopwatch.StartNew();
            // A positive pid signals this one process, not its group.
            Programs.Signal(run.Pid, signal);
            var exit = run.WaitForLine(l => l.StartsWith("exit ", StringComparison.Ordinal), TimeSpan.FromSeconds(10));
            var took = sw.Elapsed;
            // The script tests the ports only after printing the exit line, so the port lines are
            // complete only once the script itself has ended.
            Assert.True(run.WaitForEnd(TimeSpan.FromSeconds(10)));

            Assert.Equal("exit 0", exit);
            Assert.True(took < TimeSpan.FromSeconds(2), $"the app took {took.TotalSeconds:F2} s to end");
            AssertQuitHooksRanAndPortsFree(run, data, s_ports);
        }
        finally { Directory.Delete(data, true); }
    }

    /// <summary>The IM manager un-initialised the client, then the engine and the backend stopped, and the ports are free.</summary>
    internal static void AssertQuitHooksRanAndPortsFree(IsolatedRun run, string data, int[] ports)
    {
        Assert.Contains(File.ReadLines(Path.Combine(data, "IM", "Logs", "imsdk.log")), l => l.Contains("un-initialising"));
        var lines = run.Lines;
        int quit = Array.FindIndex(lines, l => l.StartsWith("Engine: quit after", StringComparison.Ordinal));
        int stopped = Array.IndexOf(lines, "local backend stopped");
        // Both searches give -1 when nothing matches, so this one condition fails on a missing
        // line as well as on the wrong order.
        Assert.True(quit >= 0 && stopped > quit, run.Output);
        foreach (var port in ports) Assert.Contains($"port {port} free", lines);
    }

    [Theory, MemberData(nameof(Signals))]
    public void TheBackendAloneStopsOnASignalAndListensOnTheLaunchersPortsByDefault(int signal)
    {
        var data = Directory.CreateTempSubdirectory("backend-signal-").FullName;
        try
        {
            // No port is passed, so the line awaited next shows the defaults.
            using var run = new IsolatedRun(Programs.App, ["backend", "--data", data], s_ports);
            run.WaitForLine(l => l.StartsWith("backend: listening on http://127.0.0.1:8080, version services on https ports 8443 and 8444", StringComparison.Ordinal), TimeSpan.FromSeconds(30));
            Programs.Signal(run.Pid, signal);
            Assert.Equal("exit 0", run.WaitForLine(l => l.StartsWith("exit ", StringComparison.Ordinal), TimeSpan.FromSeconds(10)));
            Assert.True(run.WaitForEnd(TimeSpan.FromSeconds(10)));
            foreach (var port in s_ports) Assert.Contains($"port {port} free", run.Lines);
        }
        finally { Directory.Delete(data, true); }
    }
}
