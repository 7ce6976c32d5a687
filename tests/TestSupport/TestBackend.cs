using System.Text.Json.Nodes;
using Ostrel.Backend;

namespace Ostrel.Testing;

/// <summary>
/// The real local backend for one test: free loopback ports, the tests' IM secret, the IM users it was
/// seeded with and a data folder of its own (or the caller's). It can stop and start again on the same
/// data, and when it ends it stops and removes the folder it made.
/// </summary>
public sealed class TestBackend : IAsyncDisposable, IDisposable
{
    /// <summary>The IM secret every test backend signs with; long enough for the service to accept it.</summary>
    public const string Secret = "ostrel-test-backend-secret-of-32-bytes-or-more";

    private readonly Action<BackendOptions>? _configure;
    private readonly bool _ownsFolder;
    private BackendHost? _host;
    private bool _running;

    public string DataDir { get; }
    /// <summary>The backend; while stopped the last one, whose addresses stay while nothing answers on them.</summary>
    public BackendHost Host => _host ?? throw new InvalidOperationException("the backend never started");
    public string HttpRoot => Host.HttpRoot;
    public string WsRoot => Host.HttpRoot.Replace("http://", "ws://", StringComparison.Ordinal);

    private TestBackend(string? dataDir, Action<BackendOptions>? configure)
    {
        _ownsFolder = dataDir is null;
        DataDir = dataDir ?? Directory.CreateTempSubdirectory("ostrel-backend-").FullName;
        _configure = configure;
    }

    /// <param name="users">IM users written to the users file first, each with the nickname "nick-" and its id</param>
    /// <param name="configure">changes to the options beyond the folder and the secret</param>
    /// <param name="dataDir">an existing folder, which stays when the backend ends</param>
    public static Task<TestBackend> StartAsync(IEnumerable<string>? users = null, Action<BackendOptions>? configure = null, string? dataDir = null)
        => StartAsync(users?.Select(u => (u, "nick-" + u)), configure, dataDir);

    /// <inheritdoc cref="StartAsync(IEnumerable{string}?, Action{BackendOptions}?, string?)"/>
    /// <param name="users">IM users with their nicknames, written to the users file first</param>
    public static async Task<TestBackend> StartAsync(IEnumerable<(string Id, string Nickname)>? users, Action<BackendOptions>? configure = null, string? dataDir = null)
    {
        var backend = new TestBackend(dataDir, configure);
        try
        {
            if (users is not null) WriteUsers(backend.DataDir, users);
            await backend.StartAgainAsync();
            return backend;
        }
        catch
        {
            await backend.DisposeAsync();
            throw;
        }
    }

    /// <inheritdoc cref="StartAsync(IEnumerable{string}?, Action{BackendOptions}?, string?)"/>
    public static TestBackend Start(IEnumerable<string>? users = null, Action<BackendOptions>? configure = null, string? dataDir = null)
        => StartAsync(users, configure, dataDir).GetAwaiter().GetResult();

    /// <summary>The IM users file of a backend data folder, each user with the nickname "nick-" and its id.</summary>
    public static void WriteUsers(string dataDir, IEnumerable<string> users)
        => WriteUsers(dataDir, users.Select(u => (u, "nick-" + u)));

    /// <summary>The IM users file of a backend data folder.</summary>
    public static void WriteUsers(string dataDir, IEnumerable<(string Id, string Nickname)> users)
    {
        Directory.CreateDirectory(Path.Combine(dataDir, "im"));
        var list = new JsonArray(users.Select(u => (JsonNode)new JsonObject { ["userID"] = u.Id, ["nickname"] = u.Nickname }).ToArray());
        File.WriteAllText(Path.Combine(dataDir, "im", "users.json"), list.ToJsonString());
    }

    /// <summary>A backend's options on a data folder with the tests' secret, for a backend run as a process of its own.</summary>
    public static BackendOptions Options(string dataDir) => new() { DataDir = dataDir, ImSecret = Secret };

    /// <summary>An IM token for a known user, minted by the running backend.</summary>
    public string Token(string userId)
        => Host.MintImToken(userId)?.Token ?? throw new InvalidOperationException($"the backend has no IM user {userId}");

    /// <summary>Stops the backend and keeps its data folder.</summary>
    public async Task StopAsync()
    {
        if (_running)
        {
            _running = false;
            await Host.DisposeAsync();
        }
    }

    /// <summary>Starts the stopped backend on its data folder; on the HTTP and HTTPS ports it had before when told so.</summary>
    public async Task StartAgainAsync(bool samePorts = false)
    {
        var options = Options(DataDir);
        _configure?.Invoke(options);
        if (samePorts && _host is { } last) (options.HttpPort, options.HttpsPort) = (last.HttpPort, last.HttpsPort);
        _host = await BackendHost.StartAsync(options);
        _running = true;
    }

    /// <summary>Stops and starts again on the same data (new ports unless told otherwise).</summary>
    public async Task RestartAsync(bool samePorts = false)
    {
        await StopAsync();
        await StartAgainAsync(samePorts);
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        if (_ownsFolder) try { Directory.Delete(DataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();
}
