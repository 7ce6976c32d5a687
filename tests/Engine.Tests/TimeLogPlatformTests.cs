/*
 * Covers the engine's static services: the clock, the log, platform facts, stored settings and
 * work posted to the main thread. Since their state is static, most tests hold a TestEngine that
 * resets it, supplies a data folder and collects log entries in Logs. Step and Steps advance
 * frames by a given time, and this is also when messages and work from other threads are
 * delivered. Tests that use threads join them before checking, so the order of events is fixed. A
 * restart is played by making a second engine on the first one's folder.
 */
using System.Globalization;
using Ostrel.Engine;

namespace Engine.Tests;

public class TimeLogPlatformTests
{
    [Fact]
    public void TimeCountsFramesScalesDeltaAndKeepsRealTime()
    {
        using var e = new TestEngine();
        Assert.Equal(0, GameTime.FrameCount);
        e.Step(0.1);
        Assert.Equal(1, GameTime.FrameCount);
        // The last argument is the number of decimal places compared, which absorbs float
        // rounding.
        Assert.Equal(0.1f, GameTime.DeltaTime, 5);

        GameTime.TimeScale = 0.5f;
        e.Step(0.2);
        // 0.2 s at scale 0.5 gives a delta of 0.1. Game time is then 0.1 + 0.1 = 0.2, while real
        // time ignores the scale and reaches 0.1 + 0.2 = 0.3.
        Assert.Equal(0.1f, GameTime.DeltaTime, 5);
        Assert.Equal(0.2f, GameTime.UnscaledDeltaTime, 5);
        Assert.Equal(0.2, GameTime.Time, 5);
        Assert.Equal(0.3, GameTime.RealTimeSinceStartup, 5);

        e.Step(5); // a stall: game time moves by at most the cap, real time by all of it
        // The cap applies to the raw step first and the scale afterwards, so the largest delta
        // here is half the cap.
        Assert.Equal(GameTime.MaximumDeltaTime * 0.5f, GameTime.DeltaTime, 5);
        Assert.Equal(5.3, GameTime.RealTimeSinceStartup, 5);

        // Made while the first engine still exists, which shows that construction itself resets
        // the clock and the time scale.
        using var fresh = new TestEngine(); // a new engine starts from zero
        Assert.Equal((0L, 0.0, 1f), (GameTime.FrameCount, GameTime.Time, GameTime.TimeScale));
    }

    [Fact]
    public void LogLevelsReachTheMessageEventWithTheirKind()
    {
        using var e = new TestEngine();
        EngineLog.Info("plain");
        EngineLog.Warning("careful");
        EngineLog.Error("broken");
        // A condition that holds logs nothing, so the list below has no entry for it.
        EngineLog.Assert(true, "not shown");
        EngineLog.Assert(false, "asserted");
        EngineLog.Format("is video end {0}", true);
        EngineLog.Info(null);
        // Thrown rather than just created, because an exception gets its stack trace only when
        // thrown, and the check on the last entry's stack looks for this method's name.
        try { throw new InvalidOperationException("thrown"); }
        catch (InvalidOperationException x) { EngineLog.Exception(x); }

        Assert.Equal(new[]
        {
            ("plain", LogType.Log), ("careful", LogType.Warning), ("broken", LogType.Error),
            ("asserted", LogType.Assert), ("is video end True", LogType.Log), ("Null", LogType.Log),
            ("InvalidOperationException: thrown", LogType.Exception),
        }, e.Logs.Select(l => (l.Text, l.Kind)));
        // Fixes the numeric values of the enum, so reordering its members fails here.
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, new[] { LogType.Error, LogType.Assert, LogType.Warning, LogType.Log, LogType.Exception }.Select(k => (int)k));
        // Entry 2 is the error and the last one is the exception; both carry a stack that names
        // this method. The plain message in entry 0 has none.
        Assert.Contains(nameof(LogLevelsReachTheMessageEventWithTheirKind), e.Logs[2].Stack);
        Assert.Contains(nameof(LogLevelsReachTheMessageEventWithTheirKind), e.Logs[^1].Stack);
        Assert.Equal("", e.Logs[0].Stack);
    }

    [Fact]
    public void MessagesOfOtherThreadsReachTheHandlersOnTheMainThreadInTheOrderLogged()
    {
        using var e = new TestEngine();
        int main = Environment.CurrentManagedThreadId;
        var seen = new List<(string Text, int Thread)>();
        // Notes the thread on which the handler runs, which is what this test is about, along with
        // the text.
        EngineLog.MessageReceived += (t, _, _) => seen.Add((t, Environment.CurrentManagedThreadId));
        // Join returns only after the message has been logged, so what is logged next on the main
        // thread is certain to come later.
        void OnWorker(string text) { var w = new Thread(() => EngineLog.Info(text)); w.Start(); w.Join(); }

        OnWorker("worker 1");
        Assert.Empty(seen); // not on the thread that logged it
        e.Step();
        Assert.Equal(new[] { ("worker 1", main) }, seen);

        OnWorker("worker 2");
        // A message logged on the main thread first hands over those still waiting, which keeps
        // the order. Without that, "main" would overtake "worker 2".
        EngineLog.Info("main"); // logged after the worker's line: heard after it, without waiting for a frame
        Assert.Equal(new[] { ("worker 1", main), ("worker 2", main), ("main", main) }, seen);
        e.Step();
        Assert.Equal(3, seen.Count); // nothing twice
    }

    [Fact]
    public void WithoutARunningEngineAnotherThreadsMessageReachesTheHandlersAtOnce()
    {
        new TestEngine().Dispose(); // the thread that made it is the main thread, but no frame will come
        var seen = new List<string>();
        // With no frames to deliver it, the message is handled on the worker thread itself, hence
        // the lock around the list.
        EngineLog.MessageReceived += (t, _, _) => { lock (seen) seen.Add(t); };
        var w = new Thread(() => EngineLog.Info("no frames to wait for"));
        w.Start();
        w.Join();
        Assert.Equal(new[] { "no frames to wait for" }, seen);
        // The handler was added to a static event after the engine was disposed, so it has to be
        // removed by hand or it would hear later tests.
        EngineLog.ClearHandlers();
    }

    [Fact]
    public void AFailingLogHandlerDoesNotSilenceTheOthers()
    {
        using var e = new TestEngine();
        // Added first, so that its exception comes before the second handler's turn.
        EngineLog.MessageReceived += (_, _, _) => throw new InvalidOperationException("handler broke");
        var seen = new List<string>();
        EngineLog.MessageReceived += (t, _, _) => seen.Add(t);
        EngineLog.Warning("still heard");
        // Exactly one entry: the second handler isn't sent a further message about the failure of
        // the first.
        Assert.Equal(new[] { "still heard" }, seen);
    }

    [Fact]
    public void PlatformFactsAndFoldersCanBeSetPerRun()
    {
        using var e = new TestEngine();
        var builtIn = Path.Combine(e.DataDir, "builtin");
        Platform.RuntimePlatform = RuntimePlatform.Android;
        Platform.SystemLanguage = SystemLanguage.ChineseSimplified;
        Platform.DeviceModel = "Pixel Test";
        Platform.DeviceUniqueIdentifier = "device-1";
        Platform.AppVersion = "2.3.4";
        Platform.ReachabilityOverride = NetworkReachability.ReachableViaCarrierDataNetwork;
        Platform.BuiltInAssetsPath = builtIn;

        Assert.Equal((RuntimePlatform.Android, SystemLanguage.ChineseSimplified, "Pixel Test", "device-1", "2.3.4"),
            (Platform.RuntimePlatform, Platform.SystemLanguage, Platform.DeviceModel, Platform.DeviceUniqueIdentifier, Platform.AppVersion));
        Assert.Equal(NetworkReachability.ReachableViaCarrierDataNetwork, Platform.InternetReachability);
        Assert.Equal(e.DataDir, Platform.PersistentDataPath);
        Assert.Equal(builtIn, Platform.BuiltInAssetsPath);

        // Clears the facts set above, such as system, version and device id, but leaves the data
        // folder, which the checks below compare with the engine's own.
        Platform.ResetOverrides();
        Assert.Null(Platform.ReachabilityOverride);
        Assert.NotEqual(RuntimePlatform.Android, Platform.RuntimePlatform);
        Assert.Equal("1.0.0", Platform.AppVersion);
        Assert.Equal(e.DataDir, Platform.PersistentDataPath); // folders stay as set
        Assert.Equal(32, Platform.DeviceUniqueIdentifier.Length);
    }

    /// <summary>
    /// The language part alone doesn't settle Chinese: zh-TW is Traditional by its region,
    /// zh-Hant-HK by its script.
    /// </summary>
    [Theory]
    [InlineData("zh-CN", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-TW", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-Hant-HK", SystemLanguage.ChineseTraditional)]
    [InlineData("en-US", SystemLanguage.English)]
    [InlineData("ja-JP", SystemLanguage.Japanese)]
    [InlineData("", SystemLanguage.English)]
    public void SystemLanguageComesFromTheCulture(string culture, SystemLanguage expected) =>
        Assert.Equal(expected, Platform.FromCulture(new System.Globalization.CultureInfo(culture)));

    [Fact]
    public void StoredSettingsSurviveARestartAndMissingKeysGiveTheDefault()
    {
        var first = new TestEngine();
        string dir = first.DataDir;
        // Asking with a default must not store it, which the HasKey check on the next line
        // confirms.
        Assert.Equal(-1, StoredSettings.GetInt("Game_Language", -1));
        Assert.False(StoredSettings.HasKey("Game_Language"));
        StoredSettings.SetInt("Game_Language", 2);
        StoredSettings.SetInt("Other", 7);
        StoredSettings.SetString("Name", "奥斯特尔");
        StoredSettings.DeleteKey("Other");
        // The file is there without any save call or shutdown, so the setters write it themselves.
        Assert.True(File.Exists(Path.Combine(dir, "settings.json")));

        using var restarted = new TestEngine(dir); // a new engine reads the file again
        Assert.Equal(2, StoredSettings.GetInt("Game_Language", -1));
        Assert.Equal("奥斯特尔", StoredSettings.GetString("Name"));
        Assert.Equal(5, StoredSettings.GetInt("Other", 5));
        Assert.Equal(9, StoredSettings.GetInt("Name", 9)); // a text is no integer

        // Another folder is another store.
        Platform.PersistentDataPath = Path.Combine(dir, "elsewhere");
        // Changing the folder must drop the values held from the previous one; going back reads
        // them again from its file.
        Assert.Equal(-1, StoredSettings.GetInt("Game_Language", -1));
        Platform.PersistentDataPath = dir;
        Assert.Equal(2, StoredSettings.GetInt("Game_Language", -1));
    }

    [Fact]
    public void AnUnreadableSettingsFileStartsEmptyWithAWarning()
    {
        using var e = new TestEngine();
        // Written with the engine already running, so the test relies on the settings being read
        // on first access, not when the engine is created.
        File.WriteAllText(Path.Combine(e.DataDir, "settings.json"), "{ not json");
        Assert.Equal(3, StoredSettings.GetInt("Game_Language", 3));
        Assert.Contains(e.Logs, l => l.Kind == LogType.Warning && l.Text.StartsWith("settings file unreadable", StringComparison.Ordinal));
        // Saving replaces the broken file with a valid one, which the restarted engine can read.
        StoredSettings.SetInt("Game_Language", 1);
        using var restarted = new TestEngine(e.DataDir);
        Assert.Equal(1, StoredSettings.GetInt("Game_Language", 3));
    }

    [Fact]
    public void WorkPostedFromAnotherThreadRunsAtTheNextFrameStart()
    {
        using var e = new TestEngine();
        var ran = new List<long>();
        var other = new Thread(() => MainThread.Post(() =>
        {
            ran.Add(GameTime.FrameCount);
            MainThread.Post(() => ran.Add(GameTime.FrameCount)); // posted while draining: next frame
        }));
        other.Start();
        other.Join();
        Assert.Empty(ran);
        e.Steps(2);
        // The outer action ran in frame 1 and the one it posted in frame 2. The counter has
        // already moved on when posted work runs, so the first value is 1 and not 0.
        Assert.Equal(new long[] { 1, 2 }, ran);
    }

    [Fact]
    public void FormattedLogLinesReadTheSameUnderAnyCulture()
    {
        using var e = new TestEngine();
        var was = CultureInfo.CurrentCulture;
        // German formatting would write 1.5 as "1,5", so a log that followed the current culture
        // would fail here. The old culture is put back in the finally block, as it belongs to the
        // thread and would reach later tests.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try { EngineLog.Format("size {0}MB", 1.5); }
        finally { CultureInfo.CurrentCulture = was; }
        Assert.Equal("size 1.5MB", e.Logs.Single().Text);
    }
}
