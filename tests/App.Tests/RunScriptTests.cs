namespace App.Tests;

public class RunScriptTests
{
    private const int SIGINT = 2;
    private static readonly int[] s_ports = [8080, 8443, 8444];

    /// <summary>
    /// Ctrl+C in a terminal signals the whole foreground process group: run.sh, xvfb-run, the
    /// virtual screen and the app. The app must still end its frame and run its quit hooks.
    /// </summary>
    [Fact]
    public void CtrlCToRunShWithoutADisplayEndsTheAppOnItsVirtualScreenCleanly()
    {
        var data = Directory.CreateTempSubdirectory("run-sh-").FullName;
        try
        {
            string script = Path.Combine(Path.GetDirectoryName(Programs.AppFolder)!, "..", "..", "..", "run.sh");
            // Started as a job of its own: its pid is its process group's id, as in a terminal.
            using var run = new IsolatedRun("env", ["-u", "DISPLAY", "bash", Path.GetFullPath(script), "--data", data], s_ports);
            // run.sh builds the release app first.
            run.WaitForLine(l => l.Contains("InitFramework: game started"), TimeSpan.FromSeconds(300));
            run.WaitForLine(l => l.Contains("IM:Login OnConnectSuccess"), TimeSpan.FromSeconds(30));

            Programs.Signal(-run.Pid, SIGINT);
            var exit = run.WaitForLine(l => l.StartsWith("exit ", StringComparison.Ordinal), TimeSpan.FromSeconds(20));
            Assert.True(run.WaitForEnd(TimeSpan.FromSeconds(10)));

            Assert.True(exit == "exit 0", run.Output);
            Assert.DoesNotContain(run.Lines, l => l.StartsWith("X connection", StringComparison.Ordinal));
            SignalTests.AssertQuitHooksRanAndPortsFree(run, data, s_ports);
        }
        finally { Directory.Delete(data, true); }
    }
}
