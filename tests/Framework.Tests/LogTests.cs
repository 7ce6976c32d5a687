/*
 * Tests the two receivers of engine log messages: WriteLog, which appends them to the UserLog file
 * and uploads it, and ConsoleToScreen, which keeps the newest lines as on-screen text. Messages
 * arrive through EngineLog or by a direct call to LogCallback or HandleLog. A TestEngine's steps
 * advance game time, which drives the half-second upload check and the drawing, while StepUntil
 * keeps stepping until a real network exchange has ended. Uploads go to a TestBackend wrapped by
 * Collector, whose stored files are read back and compared.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Ostrel.Engine;
using Ostrel.Testing;

namespace Framework.Tests;

public class LogCaptureTests
{
    [Fact]
    public void LineCarriesDateKindStackAndMessage()
    {
        // The stack brackets stay even when the stack is empty, and line breaks inside stack or
        // message are kept, so one entry can span several lines of the file.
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
        // The file need not exist when nothing was captured, so a missing one counts as empty.
        string file = File.Exists(log.FilePath) ? File.ReadAllText(log.FilePath) : "";
        if (captured) Assert.Matches(new Regex($@"^\d{{4}}-\d\d-\d\d \d\d:\d\d:\d\d 【{kind}】【trace】:hello\n$"), file);
        else Assert.Equal("", file);
    }

    [Fact]
    public void ACapturedLineCostsTheMainThreadNoAllocation()
    {
        using var e = new TestEngine();
        var log = new SceneObject("log").AddComponent<WriteLog>();
        // These 100 calls take the one-time costs, such as compiling and first buffers, out of the
        // measurement. They also count towards the 1100 lines expected in the file.
        for (int i = 0; i < 100; i++) log.LogCallback("当前没有联网，请您先联网后再进行操作！", "", LogType.Log);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) log.LogCallback("当前没有联网，请您先联网后再进行操作！", "", LogType.Log);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(1100, File.ReadAllLines(Path.Combine(e.DataDir, "UserLog")).Length);
    }

    [Fact]
    public void CaptureFollowsTheEnabledStateAndADestroyedSharedInstanceIsReplaced()
    {
        using var e = new TestEngine();
        var log = new SceneObject("log").AddComponent<WriteLog>();
        EngineLog.Info("one");
        log.Enabled = false;
        EngineLog.Info("two");
        // Only "one" counts: disabling the component stops the capture at once, without waiting
        // for a frame.
        Assert.Equal(1, log.PendingLineCount);

        var shared = WriteLog.ConsoleLog;
        Assert.Same(shared, WriteLog.ConsoleLog);
        EngineObject.Destroy(shared);
        // Reading ConsoleLog after the destruction makes a replacement, and further reads must
        // return that same one.
        var next = WriteLog.ConsoleLog;
        Assert.NotSame(shared, next);
        Assert.False(next == null);
        Assert.Same(next, WriteLog.ConsoleLog);
    }

    /// <summary>The log collector of a test backend: where to upload and what it stored.</summary>
    private sealed class Collector(TestBackend backend) : IAsyncDisposable
    {
        public static async Task<Collector> StartAsync() => new(await TestBackend.StartAsync());

        public string Url => backend.HttpRoot + "/log/upload";

        /// <summary>The uploads it stored, oldest first.</summary>
        public string[] Stored()
        {
            string logs = Path.Combine(backend.DataDir, "logs");
            // Sorted by path, so "oldest first" holds as long as the file names sort by time.
            // Before the first upload the directory may be missing; the empty array lets callers
            // poll Length from the start.
            return Directory.Exists(logs) ? Directory.GetFiles(logs).Order().ToArray() : Array.Empty<string>();
        }

        public ValueTask DisposeAsync() => backend.DisposeAsync();
    }

    /// <summary>
    /// Gives an address where connecting fails: the listener only reserves a port number and is
    /// stopped before the address is used.
    /// </summary>
    private static string ClosedPortUrl()
    {
        var closed = new TcpListener(IPAddress.Loopback, 0);
        closed.Start();
        int port = ((IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();
        return $"http://127.0.0.1:{port}/log/upload";
    }

    /// <summary>
    /// Walks through two uploads. The first takes "first" and "second", the line logged meanwhile
    /// waits for the second, and the success line written by each upload must not trigger another.
    /// </summary>
    [Fact]
    public async Task UploadSendsWhatWasWrittenKeepsLaterLinesAndDoesNotLoopOnItsSuccessLine()
    {
        using var e = new TestEngine();
        await using var collector = await Collector.StartAsync();
        var log = new SceneObject("log").AddComponent<WriteLog>();
        log.uploadUrl = collector.Url;
        EngineLog.Error("first");
        EngineLog.Info("second");
        e.Step(0.4);
        Assert.False(log.IsUploading); // the check comes every 0.5 s
        e.Step(0.2);
        Assert.True(log.IsUploading);
        EngineLog.Info("during");       // arrives while the upload runs
        e.Step(0.6);                    // a check while busy starts nothing
        Assert.True(e.StepUntil(() => !log.IsUploading, dt: 0.1));

        string sent = File.ReadAllText(Assert.Single(collector.Stored()));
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
        // The file holds two new lines but only "during" is counted. The success line is left out
        // of the count, otherwise each upload would give the next one a reason to start.
        Assert.Equal(1, log.PendingLineCount);

        Assert.True(e.StepUntil(() => collector.Stored().Length == 2 && !log.IsUploading, dt: 0.1));
        Assert.Equal(0, log.PendingLineCount);
        e.Steps(20, 0.5); // the second success line alone starts no further upload
        Assert.Equal(2, collector.Stored().Length);
        // The file may be gone or may hold the last success line; either is accepted as long as
        // "during" has left it.
        Assert.False(File.Exists(log.FilePath) && File.ReadAllText(log.FilePath).Contains("during"));
    }

    [Fact]
    public async Task TheCheckRestartsItsHalfSecondInsteadOfKeepingTheRemainder()
    {
        using var e = new TestEngine();
        await using var collector = await Collector.StartAsync();
        var log = new SceneObject("log").AddComponent<WriteLog>();
        log.uploadUrl = collector.Url;
        EngineLog.Info("a");
        e.Step(0.6); // 0.1 past the check: the next one is 0.5 later, not 0.4
        Assert.True(log.IsUploading);
        // With dt 0 the upload finishes without game time passing, so the steps below measure the
        // check's timer alone.
        Assert.True(e.StepUntil(() => !log.IsUploading, dt: 0));
        EngineLog.Info("b");
        // Had the 0.1 s remainder been kept, 0.1 + 0.45 = 0.55 would already pass the half second
        // here. With a restarted timer, 0.45 is too early and the next step brings it to 0.55.
        e.Step(0.45);
        Assert.False(log.IsUploading);
        e.Step(0.1);
        Assert.True(log.IsUploading);
    }

    [Fact]
    public async Task WhileTheCollectorIsAwayAttemptsBackOffAndASuccessBringsBackTheHalfSecondPace()
    {
        using var e = new TestEngine();
        var log = new SceneObject("log").AddComponent<WriteLog>();
        log.uploadUrl = ClosedPortUrl();
        EngineLog.Error("kept");
        var attempts = new List<int>();
        // The waits double, which makes gaps of 2, 4, 8 and 16 checks; 1 + 2 + 4 + 8 + 16 = 31, so
        // the loop ends exactly on the fifth attempt.
        for (int check = 1; check <= 31; check++)
        {
            e.Step(0.5001); // one check per frame
            if (!log.IsUploading) continue;
            attempts.Add(check);
            Assert.True(e.StepUntil(() => !log.IsUploading, dt: 0)); // fails without game time passing
        }
        // Waits of 1, 2, 4 and 8 s between attempts instead of one every 0.5 s.
        Assert.Equal(new[] { 1, 3, 7, 15, 31 }, attempts);
        // Still 1 after five failures: a failed attempt neither drops the line nor adds a counted
        // one of its own.
        Assert.Equal(1, log.PendingLineCount);
        Assert.Contains(":kept\n", File.ReadAllText(log.FilePath));
        Assert.DoesNotContain("上传成功", e.LogTexts(LogType.Log));

        await using var collector = await Collector.StartAsync();
        log.uploadUrl = collector.Url;
        int checks = 0;
        while (!log.IsUploading) { e.Step(0.5001); checks++; }
        // The fifth failure can double the wait from 8 to 16 s, which is 32 checks of half a
        // second. Changing the address does not have to cut that wait short.
        Assert.True(checks <= 32);
        Assert.True(e.StepUntil(() => !log.IsUploading, dt: 0));
        Assert.Contains(":kept\n", File.ReadAllText(Assert.Single(collector.Stored())));
        EngineLog.Info("next");
        e.Step(0.5001);
        Assert.True(log.IsUploading); // back at the half-second pace
    }

    [Fact]
    public async Task AnUploadCutOffByDeactivatingItsObjectDoesNotStopLaterUploads()
    {
        using var e = new TestEngine();
        var silent = new TcpListener(IPAddress.Loopback, 0); // takes the connection, never answers
        silent.Start();
        try
        {
            await using var collector = await Collector.StartAsync();
            var log = new SceneObject("log").AddComponent<WriteLog>();
            log.uploadUrl = $"http://127.0.0.1:{((IPEndPoint)silent.LocalEndpoint).Port}/log/upload";
            EngineLog.Error("kept");
            e.Step(0.6);
            Assert.True(log.IsUploading);
            // Deactivating the object stops the upload midway. If the component stayed marked as
            // busy after that, no later check would start an upload and the wait below would run
            // out.
            log.Owner.SetActive(false);
            log.Owner.SetActive(true);
            log.uploadUrl = collector.Url;
            // The line from the interrupted attempt must still be there to send, since nothing new
            // is logged after it.
            Assert.True(e.StepUntil(() => collector.Stored().Length == 1 && !log.IsUploading, dt: 0.1));
            Assert.Equal(0, log.PendingLineCount);
        }
        finally { silent.Stop(); }
    }

    [Fact]
    public void TheFileKeepsTheNewestLinesUnderItsCapAndSaysWhenOlderOnesWereDropped()
    {
        using var e = new TestEngine();
        WriteLog.MaxFileBytes = 8 * 1024;
        var log = new SceneObject("log").AddComponent<WriteLog>();
        // One entry takes 46 bytes in UTF-8, so 1000 of them make 46,000 bytes against a cap of
        // 8,192, and the file has to be trimmed several times.
        for (int i = 0; i < 1000; i++) log.LogCallback("line " + i.ToString("D4", CultureInfo.InvariantCulture), "", LogType.Log);
        Assert.True(new FileInfo(log.FilePath).Length <= WriteLog.MaxFileBytes);

        var lines = File.ReadAllLines(log.FilePath);
        Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d 【Log】【】:UserLog: \d+ bytes of older lines dropped", lines[0]);
        // Behind the note: the newest lines, none missing, in order, up to the last one written.
        var kept = lines[1..].Select(l => int.Parse(l[^4..], CultureInfo.InvariantCulture)).ToArray();
        // The numbers must run without a gap up to 999: with 120 lines kept, for example, from 880
        // to 999.
        Assert.Equal(Enumerable.Range(1000 - kept.Length, kept.Length), kept);
        // A lower bound, so that trimming cannot discard too much. A line has 37 characters here,
        // so at least 4,096 - 74 = 4,022 characters must remain, which means 109 lines or more.
        Assert.True(kept.Length * lines[^1].Length >= WriteLog.MaxFileBytes / 2 - 2 * lines[^1].Length);
    }

    [Fact]
    public async Task TheUserLogIsHeldUnderOneMebibyteAndAFullOneGoesUpInOneRequest()
    {
        using var e = new TestEngine();
        await using var collector = await Collector.StartAsync();
        var log = new SceneObject("log").AddComponent<WriteLog>();
        log.uploadUrl = collector.Url;
        string filler = new('x', 200);
        // Each entry is 242 bytes, together 1,694,000, well over the 1,048,576 of one mebibyte, so
        // trimming must happen during the loop.
        for (int i = 0; i < 7000; i++) log.LogCallback(i.ToString("D5", CultureInfo.InvariantCulture) + filler, "", LogType.Log);
        // Read before the first step, because the check that starts the upload runs in a step. The
        // stored upload is later compared with this text as a whole.
        string written = File.ReadAllText(log.FilePath);
        long size = new FileInfo(log.FilePath).Length;
        // Trimmed to its newest half on the way: under 1 MiB, and more than a smaller cap would keep.
        Assert.InRange(size, 448 * 1024 + 1, 1024 * 1024);

        e.Step(0.6);
        Assert.True(e.StepUntil(() => !log.IsUploading, dt: 0.1));
        Assert.Equal(written, File.ReadAllText(Assert.Single(collector.Stored())));
        Assert.DoesNotContain(filler, File.ReadAllText(log.FilePath)); // only the success line is left
    }

    [Fact]
    public async Task TwoLogComponentsShareOneLogAndTheSceneSetsTheUploadAddress()
    {
        using var e = new TestEngine();
        await using var collector = await Collector.StartAsync();
        // In a $$ raw string single braces are plain JSON text and only the doubled ones insert a
        // value.
        World.LoadScene(SceneDescription.FromJson($$"""
            { "objects": [
                { "name": "Launcher", "components": [ { "type": "WriteLog", "fields": { "uploadUrl": "{{collector.Url}}" } } ] },
                { "name": "Game", "components": [ { "type": "WriteLog", "fields": { "uploadUrl": "{{collector.Url}}" } } ] } ] }
            """));
        var launcher = World.Find("Launcher")!.GetComponent<WriteLog>()!;
        var game = World.Find("Game")!.GetComponent<WriteLog>()!;
        foreach (var m in new[] { "one", "two", "three" }) EngineLog.Info(m);
        e.Step(0);
        Assert.Equal(3, File.ReadAllLines(launcher.FilePath).Length); // each line once
        // Both components receive each message, yet both report 3 and not 6, because they share
        // one count as well as one file.
        Assert.Equal((3, 3), (launcher.PendingLineCount, game.PendingLineCount));

        // Either component may carry out the upload, so both have to be idle before the result is
        // read.
        Assert.True(e.StepUntil(() => collector.Stored().Length == 1 && !launcher.IsUploading && !game.IsUploading, dt: 0.1));
        e.Steps(20, 0.5); // no upload loop: the success line alone sends nothing
        string sent = File.ReadAllText(Assert.Single(collector.Stored()));
        foreach (var m in new[] { "one", "two", "three" }) Assert.Single(Regex.Matches(sent, ":" + m + "\n"));

        // With the first one gone the other carries on, losing nothing.
        EngineObject.Destroy(launcher.Owner);
        EngineLog.Info("four");
        Assert.True(e.StepUntil(() => collector.Stored().Length == 2 && !game.IsUploading, dt: 0.1));
        Assert.Single(Regex.Matches(File.ReadAllText(collector.Stored()[1]), ":four\n"));
    }

    [Fact]
    public void LinesFromWorkerThreadsReachBothHandlersOnTheMainThreadAtTheNextFrameInOrder()
    {
        using var e = new TestEngine();
        var log = new SceneObject("log").AddComponent<WriteLog>();
        var console = new SceneObject("console").AddComponent<ConsoleToScreen>();
        int main = Environment.CurrentManagedThreadId;
        var handlerThreads = new List<int>();
        EngineLog.MessageReceived += (_, _, _) => handlerThreads.Add(Environment.CurrentManagedThreadId);

        // Four threads with ten lines each give the 40 messages expected below. Joining them
        // before the step means that a single frame has to deliver everything.
        var workers = Enumerable.Range(0, 4).Select(w => new Thread(() =>
        {
            for (int i = 0; i < 10; i++) EngineLog.Info($"w{w} {i}");
        })).ToList();
        workers.ForEach(t => t.Start());
        workers.ForEach(t => t.Join());
        Assert.Equal("", console.Text); // nothing runs on the logging threads
        Assert.Equal(0, log.PendingLineCount);

        e.Step();
        // Each shown line ends with a line break, so Split yields an empty last element, which the
        // range cuts off.
        var shown = console.Text.Split('\n')[..^1];
        Assert.Equal(40, shown.Length);
        Assert.All(handlerThreads, id => Assert.Equal(main, id));
        // Keeps the text behind the first "】:", which closes the stack. The bracket after the kind
        // is followed by "【", so it does not match.
        var inFile = File.ReadAllLines(log.FilePath).Select(l => l[(l.IndexOf("】:", StringComparison.Ordinal) + 2)..]).ToArray();
        Assert.Equal(shown, inFile); // both handlers saw the same order
        // How the threads interleave is left open; only the order within each thread is fixed, so
        // each worker's lines are filtered out and checked alone.
        for (int w = 0; w < 4; w++)
            Assert.Equal(Enumerable.Range(0, 10).Select(i => $"w{w} {i}"), shown.Where(l => l.StartsWith($"w{w} ", StringComparison.Ordinal)));

        EngineLog.Info("main"); // a main-thread line after them comes after them
        Assert.Equal("main", console.Text.Split('\n')[^2]);
    }
}

public class ConsoleToScreenTests
{
    private static ConsoleToScreen NewConsole() => new SceneObject("console").AddComponent<ConsoleToScreen>();

    /// <summary>
    /// Covers the edges of the cutting rule: exactly 120 characters give no empty second piece, a
    /// trailing line break does give an empty line, and an empty message still takes up one line.
    /// </summary>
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
        // 60 messages against 49 kept lines drop m0 to m10, so the first one left is m11.
        for (int i = 0; i < 60; i++) EngineLog.Info("m" + i);
        var shown = console.Text.Split('\n')[..^1];
        Assert.Equal(Enumerable.Range(11, 49).Select(i => "m" + i), shown);

        // The limit counts lines, not messages: ten lines arrive at once here and the total must
        // still be 49.
        EngineLog.Info(string.Join("\n", Enumerable.Range(0, 10).Select(i => "multi" + i)));
        shown = console.Text.Split('\n')[..^1];
        Assert.Equal(49, shown.Length);
        Assert.Equal("multi9", shown[^1]);
    }

    /// <summary>
    /// The first message has 240,000 characters without a break and is cut into 2000 pieces, each
    /// exactly one zero-padded number; the second has 20,000 lines of seven digits. Because the
    /// numbers differ, a lost or misplaced piece among the last 49 shows up.
    /// </summary>
    public static TheoryData<string, string> LongMessages => new()
    {
        { "one long line", string.Concat(Enumerable.Range(0, 2000).Select(i => i.ToString("D120", CultureInfo.InvariantCulture))) },
        { "many short lines", string.Join("\n", Enumerable.Range(0, 20000).Select(i => i.ToString("D7", CultureInfo.InvariantCulture))) },
    };

    [Theory, MemberData(nameof(LongMessages))]
    public void ALongMessageCostsWorkInProportionToItsLengthAndLeavesItsLast49Lines(string kind, string message)
    {
        using var e = new TestEngine();
        var console = NewConsole();
        // Puts first-use costs outside the measurement and gives the long message an older line to
        // push out.
        EngineLog.Info("before");
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Called directly, so allocations made by EngineLog on the way to its handlers are not
        // counted.
        console.HandleLog(message, "", LogType.Log);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Rebuilding the text for each piece or each dropped line allocates hundreds of times the message.
        Assert.True(allocated < 8L * message.Length, $"{kind}: {allocated} bytes allocated for a message of {message.Length} characters");
        // Rebuilds the expected pieces independently of the console. Chunk yields nothing for an
        // empty line, where the console would show one, so this works only for messages without
        // empty lines, as both of these are.
        var pieces = message.Split('\n').SelectMany(l => l.Chunk(120).Select(c => new string(c))).ToArray();
        Assert.Equal(pieces[^49..], console.Text.Split('\n')[..^1]);
    }

    [Fact]
    public void ItListensOnlyWhileItsObjectIsActiveAndDrawsItsTextScrolledToTheEnd()
    {
        using var e = new TestEngine();
        var console = NewConsole();
        console.fontSize = 22;
        console.Owner.SetActive(false);
        EngineLog.Info("hidden");
        console.Owner.SetActive(true);
        // 45 lines stay below the limit of 49, so nothing is trimmed and the whole text can be
        // compared.
        for (int i = 0; i < 45; i++) EngineLog.Info("shown " + i);
        Assert.Equal(string.Concat(Enumerable.Range(0, 45).Select(i => $"shown {i}\n")), console.Text);

        e.Steps(2); // from the second frame on the view knows its content's height
        var area = Gui.Commands.First(c => c.Op == Gui.Op.Clip).Rect;
        Assert.Equal(new RectF(10, 10, Gui.ScreenWidth - 20, Gui.ScreenHeight - 20), area);
        var label = Assert.Single(Gui.Commands, c => c.Op == Gui.Op.Label);
        Assert.Equal(console.Text, label.Text);
        Assert.Equal(22, label.Style!.FontSize);
        Assert.Equal(14, GuiSkin.Label.FontSize); // a copy of the skin's style, the skin untouched
        // The text must be taller than the view, or the check of the scroll position below would
        // prove nothing.
        Assert.True(label.Rect.Height > area.Height);
        // The label's rectangle already includes the scroll offset, so equal bottom edges,
        // compared to two decimals, mean that the view is at the end.
        Assert.Equal(area.Y + area.Height, label.Rect.Y + label.Rect.Height, 2); // its last line at the bottom
    }
}
