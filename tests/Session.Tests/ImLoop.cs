using System.Net.Http.Json;
using Ostrel.Backend;
using Ostrel.Testing;

namespace Session.Tests;

/// <summary>
/// The real IM loop on loopback: a headless engine, the local backend with its IM service on an
/// ephemeral port, and the launcher's version data pointing the session manager at it.
/// </summary>
public sealed class ImLoop : IDisposable
{
    private readonly HttpClient _http = new();
    private readonly TestBackend _backend;

    public SessionEngine Engine { get; } = new();
    public BackendHost Backend => _backend.Host;
    public string ApiAddr => _backend.HttpRoot;
    public string WsAddr => _backend.WsRoot;
    public IMMgr Mgr { get; }
    public EventRecorder Events { get; }
    /// <summary>Every token minted for this loop, to prove none reaches a log.</summary>
    public List<string> Tokens { get; } = new();

    public ImLoop()
    {
        _backend = TestBackend.Start(dataDir: Path.Combine(Engine.DataDir, "backend"));
        // The launcher only lends its version data here; its own start-up stays off.
        var launcher = GameLauncher.Instance;
        launcher.Enabled = false;
        launcher.versionData.im_api_addr = ApiAddr;
        launcher.versionData.im_ws_addr = WsAddr;
        Mgr = IMMgr.Instance;
        Events = new EventRecorder(Mgr);
    }

    public string Token(string userId)
    {
        var token = _backend.Token(userId);
        lock (Tokens) Tokens.Add(token);
        return token;
    }

    public void ExpireTokens(string userId)
    {
        using var resp = _http.PostAsJsonAsync(ApiAddr + "/auth/expire_token", new { userID = userId, secret = TestBackend.Secret }).GetAwaiter().GetResult();
        resp.EnsureSuccessStatusCode();
    }

    /// <summary>Initialises the manager for <paramref name="userId"/> and runs frames until the core reports the connection.</summary>
    public void LogIn(string userId)
    {
        Mgr.imLoginID = userId;
        Mgr.tokenStr = Token(userId);
        Mgr.InitSDK();
        Engine.StepUntil(() => Events.Count("OnLoginSuccess") > 0 && im_sdk.IMSDK.GetLoginStatus() == im_sdk.LoginStatus.Logged
            && im_sdk.IMSDK.GetLoginUser() == userId, "connection of " + userId);
    }

    public void Dispose()
    {
        // Quit first: the manager shuts the client down while the service still listens.
        Engine.Host.Quit();
        _backend.Dispose();
        _http.Dispose();
        Engine.Dispose();
    }
}
