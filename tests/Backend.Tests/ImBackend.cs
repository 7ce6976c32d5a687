/*
 * Wraps a TestBackend for the IM tests and adds an HTTP client for its plain requests. A login
 * goes through all of it: connect a WebSocket, post for a user token, send the login, then wait
 * until the sync has finished, so a test receives a client that is ready to use. Instances come
 * from StartAsync, and the caller disposes them.
 */
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Ostrel.Backend;
using Ostrel.Testing;

namespace Backend.Tests;

/// <summary>A test backend with the IM service's own requests: token, plain posts and a logged-in client.</summary>
public sealed class ImBackend : IAsyncDisposable
{
    public const string Secret = TestBackend.Secret;
    private readonly TestBackend _backend;
    private readonly HttpClient _http = new();

    private ImBackend(TestBackend backend) => _backend = backend;

    /// <summary>
    /// These read from the backend at each access, so after RestartAsync they give what it reports
    /// then.
    /// </summary>
    public string DataDir => _backend.DataDir;
    public BackendHost Host => _backend.Host;
    public string ApiAddr => _backend.HttpRoot;
    public string WsAddr => _backend.WsRoot;

    /// <summary>
    /// With no users named, null is passed on instead of an empty list.
    /// </summary>
    public static async Task<ImBackend> StartAsync(params string[] users)
        => new(await TestBackend.StartAsync(users.Length > 0 ? users : null));

    public Task RestartAsync() => _backend.RestartAsync();

    public async Task<(int Status, JsonObject Body)> PostAsync(string path, object body)
    {
        using var resp = await _http.PostAsJsonAsync(ApiAddr + path, body);
        // JSON that is not an object, such as an array or null, becomes an empty object; text that
        // is not JSON throws.
        var json = JsonNode.Parse(await resp.Content.ReadAsStringAsync()) as JsonObject ?? [];
        return ((int)resp.StatusCode, json);
    }

    public async Task<string> TokenAsync(string userId)
    {
        var (status, body) = await PostAsync("/auth/user_token", new { userID = userId, secret = Secret });
        Assert.Equal(200, status);
        return body["data"]!["token"]!.GetValue<string>();
    }

    /// <summary>Logs a user in over a new WebSocket and waits for the end of its login sync.</summary>
    public async Task<ImClient> LoginAsync(string userId, int platformId = 3)
    {
        var client = await ImClient.ConnectAsync(WsAddr);
        var answer = await client.LoginAsync(userId, await TokenAsync(userId), platformId);
        Assert.True(answer["ok"]!.GetValue<bool>(), answer.ToJsonString());
        await client.NextEventAsync(Msg_SyncServerFinish);
        client.DropHeld();
        return client;
    }

    public async ValueTask DisposeAsync()
    {
        await _backend.DisposeAsync();
        _http.Dispose();
    }
}
