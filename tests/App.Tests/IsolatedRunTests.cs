using System.Runtime.InteropServices;

namespace App.Tests;

/// <summary>The harness that runs the programs: what a test reads of a run must not depend on timing or on how the tests were started.</summary>
public class IsolatedRunTests
{
    [Fact]
    public void LinesWrittenAfterTheCommandEndedAreNotLost()
    {
        // The command ends at once; a child it left behind writes on the same output a moment later.
        using (var run = new IsolatedRun("sh", ["-c", "(sleep 0.5; echo late) & echo early"], []))
            Assert.Equal("late", run.WaitForLine(l => l == "late", TimeSpan.FromSeconds(10)));
        using (var run = new IsolatedRun("sh", ["-c", "(sleep 0.5; echo late) & echo early"], []))
        {
            Assert.True(run.WaitForEnd(TimeSpan.FromSeconds(10)));
            Assert.Contains("late", run.Lines);
        }
    }

    private const int SIGINT = 2;
    private const int SigactionSize = 152; // struct sigaction on x86-64 Linux: handler, mask, flags, restorer

    [DllImport("libc", SetLastError = true)]
    private static extern int sigaction(int signal, byte[]? action, byte[]? old);

    [Fact]
    public void TheProgramTakesCtrlCEvenWhenTheTestsWereStartedIgnoringIt()
    {
        // A test run started as a background job of a script inherits SIGINT ignored.
        var ignore = new byte[SigactionSize];
        BitConverter.TryWriteBytes(ignore, 1L); // SIG_IGN
        var old = new byte[SigactionSize];
        Assert.Equal(0, sigaction(SIGINT, ignore, old));
        IsolatedRun run;
        try { run = new IsolatedRun("grep", ["^SigIgn:", "/proc/self/status"], []); }
        finally { Assert.Equal(0, sigaction(SIGINT, old, null)); }
        using (run)
        {
            var ignored = run.WaitForLine(l => l.StartsWith("SigIgn:", StringComparison.Ordinal), TimeSpan.FromSeconds(10));
            ulong mask = ulong.Parse(ignored["SigIgn:".Length..].Trim(), System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture);
            Assert.True((mask & (1UL << (SIGINT - 1))) == 0, $"the program ignores SIGINT: {ignored}");
        }
    }
}
