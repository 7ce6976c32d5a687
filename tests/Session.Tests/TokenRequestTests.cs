/*
 * Drives the IM manager's token handling through its public members and checks the traces it
 * leaves: its counter and flags, the events a recorder caught and the engine's log lines. The test
 * framework builds a new object for each case, so each one starts with a newly built engine and
 * ends by disposing it. No case initialises the SDK, which the login case relies on.
 */
using Ostrel.Engine;
using Ostrel.Game;
using PlatformID = im_sdk.PlatformID;

namespace Session.Tests;

/// <summary>The manager's token-request counting and the parts of it that need no core.</summary>
public class TokenRequestTests : IDisposable
{
    private readonly SessionEngine _engine = new();
    /// <summary>
    /// Field initialisers run in textual order, so the engine is built before the manager is
    /// fetched; keep this field below it.
    /// </summary>
    private readonly IMMgr _mgr = IMMgr.Instance;
    private readonly EventRecorder _events;

    /// <summary>
    /// The recorder needs the manager, and a field initialiser cannot read another instance field,
    /// so it is made here.
    /// </summary>
    public TokenRequestTests() => _events = new EventRecorder(_mgr);

    public void Dispose()
    {
        _engine.Dispose();
        GC.SuppressFinalize(this);
    }

    [Fact]
    public void CountedRequestsReachTheGameFourTimesUntilASuccessfulLogin()
    {
        for (int i = 0; i < 5; i++) _mgr.OnIMKickedOffline();
        // Requests one to four raise the event; the fifth only raises the counter, so five kicks
        // give 4 events and a count of 5.
        Assert.Equal(4, _events.Count("OnGetTokenEvent"));
        Assert.Equal(5, _mgr.reGetTokenTime);
        Assert.True(_mgr.isTokenChange);
        Assert.Equal(5, _engine.Logs.Count(l => (l.Text, l.Kind) == ("IM:KickedOffline", LogType.Error)));
        Assert.Equal(4, _engine.Logs.Count(l => (l.Text, l.Kind) == ("IM:OnGetTokenEvent", LogType.Log)));

        // Expiry shares the counter with kicks: this sixth request is counted but raises nothing.
        _mgr.OnIMUserTokenExpired();
        Assert.Equal(4, _events.Count("OnGetTokenEvent"));
        Assert.Equal(6, _mgr.reGetTokenTime);

        _mgr.SetLoginSuccess();
        Assert.Equal(0, _mgr.reGetTokenTime);
        Assert.Equal(1, _events.Count("OnLoginSuccess"));
        _mgr.ReGetToken();
        Assert.Equal(5, _events.Count("OnGetTokenEvent"));
    }

    [Fact]
    public void UncountedRequestPassesTheLimitAndLeavesTheCounter()
    {
        for (int i = 0; i < 6; i++) _mgr.ReGetToken();
        // Clearing the flag shows that the next call sets it again, while it raises event 5 and
        // leaves the count at 6.
        _mgr.isTokenChange = false;
        _mgr.OnReGetIMToken();
        Assert.Equal(5, _events.Count("OnGetTokenEvent"));
        Assert.Equal(6, _mgr.reGetTokenTime);
        Assert.True(_mgr.isTokenChange);
    }

    [Fact]
    public void LoginBeforeInitialisationOnlyWarns()
    {
        _mgr.imUserID = "before";
        _mgr.Login("someone");
        Assert.Equal("before", _mgr.imUserID);
        // Comparing the whole filtered list also proves that no other line starting with either
        // casing was logged.
        Assert.Equal([("im sdk init false to initSDK", LogType.Warning)], _engine.Logs.Where(l => l.Text.StartsWith("im", StringComparison.Ordinal) || l.Text.StartsWith("IM", StringComparison.Ordinal)).Select(l => (l.Text, l.Kind)));
    }

    [Fact]
    public void ANewManagerStartsWithAnEmptyLoginIdAndNothingSet()
    {
        Assert.Equal("", _mgr.imLoginID);
        Assert.Null(_mgr.tokenStr);
        Assert.Null(_mgr.imUserID);
        Assert.False(_mgr.isSDKInitCall || _mgr.isSDKInit || _mgr.isTokenChange);
        Assert.Equal(0, _mgr.reGetTokenTime);
        Assert.Equal("Manager", _mgr.Owner.Parent?.Name);
    }

    [Theory]
    [InlineData(RuntimePlatform.WindowsEditor, PlatformID.WindowsPlatformID)]
    [InlineData(RuntimePlatform.WindowsPlayer, PlatformID.WindowsPlatformID)]
    [InlineData(RuntimePlatform.OSXEditor, PlatformID.OSXPlatformID)]
    [InlineData(RuntimePlatform.OSXPlayer, PlatformID.OSXPlatformID)]
    [InlineData(RuntimePlatform.Android, PlatformID.AndroidPlatformID)]
    [InlineData(RuntimePlatform.IPhonePlayer, PlatformID.IOSPlatformID)]
    [InlineData(RuntimePlatform.LinuxPlayer, PlatformID.None)]
    [InlineData(RuntimePlatform.LinuxEditor, PlatformID.None)]
    [InlineData(RuntimePlatform.WebGLPlayer, PlatformID.None)]
    public void PlatformIdFollowsTheRunningPlatform(RuntimePlatform platform, PlatformID expected)
    {
        Platform.RuntimePlatform = platform;
        // The manager already exists here, so both values must follow a platform set later.
        Assert.Equal(expected, _mgr.GetPlatformID);
        Assert.Equal(expected, IMConnCallBack.PlatformID);
    }
}
