/*
 * Runs the native core for the length of one test: the constructor installs the collector and
 * initialises the core from a JSON config, and Dispose un-initialises it before deleting the
 * folder it worked in. Each instance gets a fresh GUID folder, which keeps one test's data out of
 * another's.
 */
using System.Text.Json;
using static ImCore.Tests.Native;

namespace ImCore.Tests;

/// <summary>An initialised core with its own data folder; un-initialised on dispose.</summary>
internal sealed class CoreSession : IDisposable
{
    public const int Platform = 7;
    public string Root { get; } = Path.Combine(Path.GetTempPath(), "imcore-tests", Guid.NewGuid().ToString("N"));
    public string DataDir => Path.Combine(Root, "IM");
    public string LogDir => Path.Combine(Root, "IM", "Logs");

    public CoreSession(string wsAddr = "ws://127.0.0.1:9", int logLevel = 5)
    {
        UseCollector();
        Assert.Equal(1, init_sdk(U("InitSDK_0"), U(Config(wsAddr, logLevel))));
        Drain();
    }

    public string Config(string wsAddr, int logLevel = 5) => JsonSerializer.Serialize(new
    {
        platformID = Platform,
        apiAddr = "http://127.0.0.1:9",
        wsAddr,
        dataDir = DataDir,
        logLevel,
        isLogStandardOutput = false,
        logFilePath = LogDir,
        isExternalExtensions = false,
    });

    public void Dispose()
    {
        un_init_sdk(U("UnInitSDK_0"));
        Drain();
        // A missing folder or a file still in use raises IOException, and clean-up must not fail a
        // finished test for that.
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
