using Ostrel.CodeLoad;
using Ostrel.Engine;
using Ostrel.ResPack;

namespace Ostrel.Testing;

/// <summary>
/// The process-wide state tests change, back at its start: device facts, folders, time caps, the log's
/// echo, the launcher's version state and endpoint table, the hot update, the package manager and the
/// user log's limits. Every test world resets it when it starts and again when it ends, so no test sets
/// or restores these by hand.
/// </summary>
public static class ProcessState
{
    // Values with no reset of their own, as the process started (read before any test changes them).
    private static readonly string s_persistent = Platform.PersistentDataPath;
    private static readonly string s_builtIn = Platform.BuiltInAssetsPath;
    private static readonly float s_maximumDelta = GameTime.MaximumDeltaTime;
    private static readonly float s_timeScale = GameTime.TimeScale;
    private static readonly float s_retryPause = AssetHotUpdate.RetryPauseSeconds;
    private static readonly float s_retryPauseCap = AssetHotUpdate.RetryPauseCapSeconds;
    private static readonly bool s_openDebug = GameLauncher.isOpenDebug;
    private static readonly long s_logFileBytes = WriteLog.MaxFileBytes;
    private static readonly int s_rateWindow = TransferRate.WindowSeconds;

    public static void Reset()
    {
        EngineLog.EchoToConsole = false;
        Platform.ResetOverrides();
        Platform.PersistentDataPath = s_persistent;
        Platform.BuiltInAssetsPath = s_builtIn;
        GameTime.MaximumDeltaTime = s_maximumDelta;
        GameTime.TimeScale = s_timeScale;
        ResetHotUpdate();
        ResetRetryPauses();
        KeluGameVersion.ResetState();
        KeluUrl.UseHosts(new ServerHosts());
        GameLauncher.isOpenDebug = s_openDebug;
        WriteLog.MaxFileBytes = s_logFileBytes;
        TransferRate.WindowSeconds = s_rateWindow;
    }

    /// <summary>The hot update's pauses between attempts as the app ships them, for a test of those very values.</summary>
    public static void ResetRetryPauses()
    {
        AssetHotUpdate.RetryPauseSeconds = s_retryPause;
        AssetHotUpdate.RetryPauseCapSeconds = s_retryPauseCap;
    }

    /// <summary>
    /// The hot update and the package manager as at process start (no packages, no instance, no loaded
    /// code or code assets), keeping versions and settings: what a restart of the app finds.
    /// </summary>
    public static void ResetHotUpdate()
    {
        ResourcePackages.DestroyAll();
        MetadataRegistry.Forget();
        AssetHotUpdate.ResetState();
    }
}
