using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Ostrel.Backend;

namespace Backend.Tests;

/// <summary>A real backend on an ephemeral loopback port with its own data folder, restartable on the same data.</summary>
public sealed class ImBackend : IAsyncDisposable
{
    public const string Secret = "backend-test-secret-of-32-bytes-or-more";
    public string DataDir { get; } = Path.Combine(Path.GetTempPath(), "ostrel-im-test-" + Guid.NewGuid().ToString("N"));
    public BackendHost Host { get; private set; } = null!;
    private readonly HttpClient _http = new();

    public string ApiAddr => Host.HttpRoot;
    public string WsAddr => Host.HttpRoot.Replace("http://", "ws://");

    public static async Task<ImBackend> StartAsync(params string[] users)
    {
        var b = new ImBackend();
        if (users.Length > 0)
        {
            Directory.CreateDirectory(Path.Combine(b.DataDir, "im"));
            var list = new JsonArray(users.Select(u => (JsonNode)new JsonObject { ["userID"] = u, ["nickname"] = "nick-" + u }).ToArray());
            File.WriteAllText(Path.Combine(b.DataDir, "im", "users.json"), list.ToJsonString());
        }
        await b.StartHostAsync();
        return b;
    }

    private async Task StartHostAsync()
        => Host = await BackendHost.StartAsync(new BackendOptions { DataDir = DataDir, ImSecret = Secret });

    public async Task RestartAsync()
    {
        await Host.DisposeAsync();
        await StartHostAsync();
    }

    public async Task<(int Status, JsonObject Body)> PostAsync(string path, object body)
    {
        using var resp = await _http.PostAsJsonAsync(ApiAddr + path, body);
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
        await client.NextEventAsync(7);
        client.DropHeld();
        return client;
    }

    public async ValueTask DisposeAsync()
    {
        await Host.DisposeAsync();
        _http.Dispose();
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}
