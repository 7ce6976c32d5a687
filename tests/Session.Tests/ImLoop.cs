using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Ostrel.Backend;

namespace Session.Tests;

/// <summary>
/// The real IM loop on loopback: a headless engine, the local backend with its IM service on an
/// ephemeral port, and the launcher's version data pointing the session manager at it.
/// </summary>
public sealed class ImLoop : IDisposable
{
    public const string Secret = "session-test-secret-of-32-bytes-or-more";
    private readonly HttpClient _http = new();

    public SessionEngine Engine { get; } = new();
    public BackendHost Backend { get; }
    public string ApiAddr => Backend.HttpRoot;
    public string WsAddr => Backend.HttpRoot.Replace("http://", "ws://");
    public IMMgr Mgr { get; }
    public EventRecorder Events { get; }
    /// <summary>Every token minted for this loop, to prove none reaches a log.</summary>
    public List<string> Tokens { get; } = new();

    public ImLoop()
    {
        Backend = BackendHost.StartAsync(new BackendOptions
        {
            DataDir = Path.Combine(Engine.DataDir, "backend"),
            ImSecret = Secret,
        }).GetAwaiter().GetResult();
        // The launcher only lends its version data here; its own start-up stays off.
        var launcher = GameLauncher.Instance;
        launcher.Enabled = false;
        launcher.versionData.im_api_addr = ApiAddr;
        launcher.versionData.im_ws_addr = WsAddr;
        Mgr = IMMgr.Instance;
        Events = new EventRecorder(Mgr);
    }

    public async Task<string> TokenAsync(string userId)
    {
        using var resp = await _http.PostAsJsonAsync(ApiAddr + "/auth/user_token", new { userID = userId, secret = Secret });
        var body = JsonNode.Parse(await resp.Content.ReadAsStringAsync());
        var token = body?["data"]?["token"]?.GetValue<string>() ?? throw new InvalidOperationException("no token: " + body?.ToJsonString());
        lock (Tokens) Tokens.Add(token);
        return token;
    }

    public string Token(string userId) => TokenAsync(userId).GetAwaiter().GetResult();

    public void ExpireTokens(string userId)
    {
        using var resp = _http.PostAsJsonAsync(ApiAddr + "/auth/expire_token", new { userID = userId, secret = Secret }).GetAwaiter().GetResult();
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
        Backend.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _http.Dispose();
        Engine.Dispose();
    }
}
