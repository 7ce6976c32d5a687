using System.Text;
using static ImCore.Tests.Native;

namespace ImCore.Tests;

/// <summary>The core's own log file, appended to by every run, stays bounded.</summary>
public sealed class LogFileTests
{
    const int Cap = 1 << 20;

    [Theory]
    [InlineData(1_300_000)] // grown past the cap by earlier runs
    [InlineData(Cap - 200)] // just under it: this run's lines take it over
    public void TheLogKeepsItsNewestLinesUnderTheCap(int earlier)
    {
        using var core = new CoreSession();
        un_init_sdk(U("UnInitSDK_1"));
        Drain();
        var file = Path.Combine(core.LogDir, "imsdk.log");
        var old = new StringBuilder();
        for (int i = 0; old.Length < earlier - 100; i++) old.Append(CultureInvariant($"2000-01-01 00:00:00.000 INFO an earlier run's line {i}\n"));
        old.Append("2000-01-01 00:00:00.000 INFO the earlier run's last line\n");
        File.WriteAllText(file, old.ToString());

        Assert.Equal(1, init_sdk(U("InitSDK_2"), U(core.Config("ws://127.0.0.1:9"))));
        login(U("Login_3"), U("u1"), U("t"));
        Completion("Login_3");
        un_init_sdk(U("UnInitSDK_4"));
        Drain();

        var lines = File.ReadAllLines(file);
        Assert.InRange(new FileInfo(file).Length, 1, Cap);
        Assert.Contains("bytes of older lines dropped", lines[0]);
        Assert.Contains(lines, l => l.EndsWith("the earlier run's last line", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("login failed", StringComparison.Ordinal));
        // Cut at a line: every line kept is whole.
        Assert.All(lines, l => Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} [A-Z]+ ", l));
        Assert.True(new FileInfo(file).Length < earlier, "nothing was dropped");
    }

    static string CultureInvariant(FormattableString s) => s.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
