using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Ostrel.Backend;
using Ostrel.Engine;

namespace Framework.Tests;

public class LogCaptureTests
{
    [Fact]
    public void LineCarriesDateKindStackAndMessage()
    {
        Assert.Equal("2025-05-01 09:05:07 【Error】【】:boom\n", WriteLog.FormatLine(new DateTime(2025, 5, 1, 9, 5, 7), LogType.Error, "", "boom"));
        Assert.Equal("2025-12-31 23:59:59 【Exception】【at A\nat B】:x\ny\n", WriteLog.FormatLine(new DateTime(2025, 12, 31, 23, 59, 59), LogType.Exception, "at A\nat B", "x\ny"));
    }

    [Theory]
    [InlineData(LogType.Error, true)]
    [InlineData(LogType.Assert, true)]
    [InlineData(LogType.Log, true)]
    [InlineData(LogType.Exception, true)]
    [InlineData(LogType.Warning, false)]
    public void EveryKindButWarningsIsCapturedToMemoryAndTheUserLogFile(LogType kind, bool captured)
    {
        using var e = new TestEngine();
        var log = new SceneObject("log").AddComponent<WriteLog>();
        log.LogCallback("hello", "trace", kind);
        Assert.Equal(captured ? 1 : 0, log.PendingLineCount);
        Assert.Equal(Path.Combine(e.DataDir, "UserLog"), log.FilePath);
        string file = File.Exists(log.FilePath) ? File.ReadAllText(log.FilePath) : "";
        if (captured) Assert.Matches(new Regex($@"^\d{{4}}-\d\d-\d\d \d\d:\d\d:\d\d 【{kind}】【trace】:hello\n$"), file);
        else Assert.Equal("", file);
    }

    [Fact]
    public void CaptureFollowsTheEnabledState()
    {
        using var e = new TestEngine();
        var log = new SceneObject("log").AddComponent<WriteLog>();
        EngineLog.Info("one");
        log.Enabled = false;
        EngineLog.Info("two");
        Assert.Equal(1, log.PendingLineCount);
        Assert.NotNull(WriteLog.ConsoleLog);
        Assert.Same(WriteLog.ConsoleLog, WriteLog.ConsoleLog);
    }

    [Fact]
    public async Task UploadSendsWhatWasWrittenKeepsLaterLinesAndDoesNotLoopOnItsSuccessLine()
    {
        using var e = new TestEngine();
        var backendDir = Directory.CreateTempSubdirectory("backend-").FullName;
        await using var backend = await BackendHost.StartAsync(new BackendOptions { DataDir = backendDir });
        WriteLog.UploadUrl = backend.HttpRoot + "/log/upload";
        try
        {
            var log = new SceneObject("log").AddComponent<WriteLog>();
            EngineLog.Error("first");
            EngineLog.Info("second");
            e.Step(0.4);
            Assert.False(log.IsUploading); // the check comes every 0.5 s
            e.Step(0.2);
            Assert.True(log.IsUploading);
            EngineLog.Info("during");       // arrives while the upload runs
            e.Step(0.6);                    // a check while busy starts nothing
            Assert.True(e.StepUntil(() => !log.IsUploading, dt: 0.1));

            var stored = Directory.GetFiles(Path.Combine(backendDir, "logs"));
            string sent = File.ReadAllText(Assert.Single(stored));
            Assert.Contains("【Error】", sent);
            Assert.Contains(":first\n", sent);
            Assert.Contains(":second\n", sent);
            Assert.DoesNotContain("during", sent);
            Assert.Contains("上传成功", e.LogTexts(LogType.Log));

            // What came in meanwhile stays, with the success line, for the next upload.
            string left = File.ReadAllText(log.FilePath);
            Assert.Contains(":during\n", left);
            Assert.Contains(":上传成功\n", left);
            Assert.DoesNotContain("first", left);
            Assert.Equal(1, log.PendingLineCount);

            Assert.True(e.StepUntil(() => Directory.GetFiles(Path.Combine(backendDir, "logs")).Length == 2 && !log.IsUploading, dt: 0.1));
            Assert.Equal(0, log.PendingLineCount);
            e.Steps(20, 0.5); // the second success line alone starts no further upload
            Assert.Equal(2, Directory.GetFiles(Path.Combine(backendDir, "logs")).Length);
            Assert.False(File.Exists(log.FilePath) && File.ReadAllText(log.FilePath).Contains("during"));
        }
        finally
        {
            WriteLog.UploadUrl = WriteLog.DefaultUploadUrl;
            Directory.Delete(backendDir, true);
        }
    }

    [Fact]
    public void AFailedUploadClearsTheBusyFlagAndKeepsTheLines()
    {
        using var e = new TestEngine();
        var closed = new TcpListener(IPAddress.Loopback, 0);
        closed.Start();
        int port = ((IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();
        WriteLog.UploadUrl = $"http://127.0.0.1:{port}/log/upload";
        try
        {
            var log = new SceneObject("log").AddComponent<WriteLog>();
            EngineLog.Error("kept");
            e.Step(2.0); // one long frame: at most one check
            Assert.True(log.IsUploading);
            Assert.True(e.StepUntil(() => !log.IsUploading, dt: 0.01));
            Assert.Equal(1, log.PendingLineCount);
            Assert.Contains(":kept\n", File.ReadAllText(log.FilePath));
            Assert.DoesNotContain("上传成功", e.LogTexts(LogType.Log));
            e.Step(0.6);
            Assert.True(log.IsUploading); // lines still wait: the next check tries again
        }
        finally { WriteLog.UploadUrl = WriteLog.DefaultUploadUrl; }
    }

    [Fact]
    public async Task AnUploadCutOffByDeactivatingItsObjectDoesNotStopLaterUploads()
    {
        using var e = new TestEngine();
        var silent = new TcpListener(IPAddress.Loopback, 0); // takes the connection, never answers
        silent.Start();
        var backendDir = Directory.CreateTempSubdirectory("backend-").FullName;
        await using var backend = await BackendHost.StartAsync(new BackendOptions { DataDir = backendDir });
        WriteLog.UploadUrl = $"http://127.0.0.1:{((IPEndPoint)silent.LocalEndpoint).Port}/log/upload";
        try
        {
            var log = new SceneObject("log").AddComponent<WriteLog>();
            EngineLog.Error("kept");
            e.Step(0.6);
            Assert.True(log.IsUploading);
            log.Owner.SetActive(false);
            log.Owner.SetActive(true);
            WriteLog.UploadUrl = backend.HttpRoot + "/log/upload";
            Assert.True(e.StepUntil(() => Directory.Exists(Path.Combine(backendDir, "logs")) && Directory.GetFiles(Path.Combine(backendDir, "logs")).Length == 1 && !log.IsUploading, dt: 0.1));
            Assert.Equal(0, log.PendingLineCount);
        }
        finally
        {
            WriteLog.UploadUrl = WriteLog.DefaultUploadUrl;
            silent.Stop();
            Directory.Delete(backendDir, true);
        }
    }

    [Fact]
    public void MemoryKeepsABoundedNumberOfLinesWhileTheFileKeepsThemAll()
    {
        using var e = new TestEngine();
        var log = new SceneObject("log").AddComponent<WriteLog>();
        for (int i = 0; i < 1500; i++) log.LogCallback("line " + i, "", LogType.Log);
        Assert.Equal(1000, log.PendingLineCount);
        Assert.Equal(1500, File.ReadAllLines(log.FilePath).Length);
    }
}

public class ConsoleToScreenTests
{
    private static ConsoleToScreen NewConsole() => new SceneObject("console").AddComponent<ConsoleToScreen>();

    public static TheoryData<string, string[]> Messages => new()
    {
        { new string('x', 250), new[] { new string('x', 120), new string('x', 120), new string('x', 10) } },
        { new string('y', 120), new[] { new string('y', 120) } },
        { "a\nb\n", new[] { "a", "b", "" } },
        { "", new[] { "" } },
    };

    [Theory, MemberData(nameof(Messages))]
    public void MessagesAreCutAtLineBreaksAndAt120Characters(string message, string[] lines)
    {
        using var e = new TestEngine();
        var console = NewConsole();
        EngineLog.Warning(message); // warnings are shown too
        Assert.Equal(string.Concat(lines.Select(l => l + "\n")), console.Text);
    }

    [Fact]
    public void TheTextSettlesAt49LinesAndMultiLineMessagesAreTrimmedBackToTheLimit()
    {
        using var e = new TestEngine();
        var console = NewConsole();
        for (int i = 0; i < 60; i++) EngineLog.Info("m" + i);
        var shown = console.Text.Split('\n')[..^1];
        Assert.Equal(Enumerable.Range(11, 49).Select(i => "m" + i), shown);

        EngineLog.Info(string.Join("\n", Enumerable.Range(0, 10).Select(i => "multi" + i)));
        shown = console.Text.Split('\n')[..^1];
        Assert.Equal(49, shown.Length);
        Assert.Equal("multi9", shown[^1]);
    }

    [Fact]
    public void ItListensOnlyWhileItsObjectIsActiveAndDrawsWithoutADisplay()
    {
        using var e = new TestEngine();
        var console = NewConsole();
        console.Owner.SetActive(false);
        EngineLog.Info("hidden");
        console.Owner.SetActive(true);
        EngineLog.Info("shown");
        e.Steps(2);
        Assert.Equal("shown\n", console.Text);
    }
}
