using System.Diagnostics;
using System.Net.Http.Json;
using System.Text.Json;
using System.Text.Json.Nodes;
using Ostrel.Testing;

namespace ImE2E.Tests;

/// <summary>The local backend on ephemeral loopback ports with its own data folder, and the IM users of one test.</summary>
public sealed class ImWorld : IAsyncLifetime
{
    public static readonly string[] Users = ["u1", "u2", "u3", "u4"];
    readonly string root = Path.Combine(Path.GetTempPath(), "ime2e-" + Guid.NewGuid().ToString("N"));
    // One client for every world: HttpClient is made to be shared, and it holds no state of a test.
    static readonly HttpClient http = new();
    readonly List<ImUser> clients = [];
    TestBackend backend = null!;

    public string ApiAddr => backend.HttpRoot;
    public string WsAddr => backend.WsRoot;
    public int HttpPort => backend.Host.HttpPort;
    /// <summary>The IM service over TLS, on the backend's HTTPS port with its own certificate.</summary>
    public string WssAddr => $"wss://127.0.0.1:{backend.Host.HttpsPort}";
    public string CertificateFile => backend.Host.CertificateFile;

    public async Task InitializeAsync() => backend = await TestBackend.StartAsync(Users, dataDir: Path.Combine(root, "backend"));

    /// <summary>Stops the backend, keeps it down for <paramref name="down"/>, and starts it again on the same ports and data.</summary>
    public async Task RestartBackendAsync(TimeSpan down)
    {
        await backend.StopAsync();
        await Task.Delay(down);
        await backend.StartAgainAsync(samePorts: true);
    }

    public async Task DisposeAsync()
    {
        // Every payload the core sent must have reached its listener or callback: a message the binding
        // could not hand out is logged as a dispatch failure, and fails the test here.
        var dropped = DispatchFailures(clients).ToList();
        foreach (var c in clients) c.Dispose();
        await backend.DisposeAsync();
        try { Directory.Delete(root, true); } catch (IOException) { }
        Assert.True(dropped.Count == 0, string.Join("\n", dropped));
    }

    public Task<string> TokenAsync(string user) => TokenAsync(backend.HttpRoot, user);

    /// <summary>A token for <paramref name="user"/> from the backend at <paramref name="httpRoot"/>, which holds the tests' secret.</summary>
    public static async Task<string> TokenAsync(string httpRoot, string user)
    {
        using var resp = await http.PostAsJsonAsync(httpRoot + "/auth/user_token", new { userID = user, secret = TestBackend.Secret });
        resp.EnsureSuccessStatusCode();
        return JsonNode.Parse(await resp.Content.ReadAsStringAsync())!["data"]!["token"]!.GetValue<string>();
    }

    /// <summary>Initialises a client's core for the IM service at the given addresses.</summary>
    public static void Initialise(ImUser c, string apiAddr, string wsAddr)
        => Assert.True(c.Sync("init", new JsonObject
        {
            ["platformID"] = 3, ["apiAddr"] = apiAddr, ["wsAddr"] = wsAddr, ["dataDir"] = c.DataDir,
            ["logLevel"] = 3, ["logFilePath"] = Path.Combine(c.DataDir, "Logs"),
        })!.GetValue<bool>());

    /// <summary>Lines where the binding could not hand a payload of the core to its listener or callback.</summary>
    public static IEnumerable<string> DispatchFailures(IEnumerable<ImUser> clients)
        => clients.SelectMany(c => c.Lines.Where(l => (string?)l["ev"] == "log" && ((string?)l["text"])?.Contains("DispatorMsg") == true)
            .Select(l => c.User + ": " + (string?)l["text"]));

    /// <summary>A client process for <paramref name="user"/>, initialised; logged in unless told otherwise.</summary>
    /// <param name="wsAddr">the IM address, ws:// of the backend unless given</param>
    /// <param name="trustedCertificate">the certificate the core pins for wss://, the backend's unless given ("" for none)</param>
    public async Task<ImUser> ClientAsync(string user, bool login = true, string? wsAddr = null, string? trustedCertificate = null)
    {
        var c = new ImUser(user, Path.Combine(root, "client-" + user + "-" + clients.Count), trustedCertificate ?? CertificateFile);
        clients.Add(c);
        Initialise(c, ApiAddr, wsAddr ?? WsAddr);
        if (login) await LoginAsync(c);
        return c;
    }

    public Task LoginAsync(ImUser c) => LoginAsync(c, backend.HttpRoot);

    /// <summary>Logs the client in with a token of the backend at <paramref name="httpRoot"/> and waits for its login sync.</summary>
    public static async Task LoginAsync(ImUser c, string httpRoot)
    {
        int from = c.Mark;
        var done = c.Call("Login", c.User, await TokenAsync(httpRoot, c.User));
        Assert.True(done.Ok, done.ToString());
        c.WaitEvent("OnConnectSuccess", from: from);
        c.WaitEvent("OnSyncServerFinish", from: from);
    }
}

/// <summary>A completion: the arguments the binding handed to the callback.</summary>
public sealed record Done(JsonArray Args)
{
    // (suc, code, msg) for plain answers, (data, code, msg) for data answers, (v) for the int ones.
    public bool Ok => Args.Count == 3 && (Args[0]?.GetValueKind() is JsonValueKind.True or JsonValueKind.False
        ? Args[0]!.GetValue<bool>()
        : Args[1]!.GetValue<int>() == 0 && (string?)Args[2] == "");
    public int Code => Args.Count == 3 ? Args[1]!.GetValue<int>() : 0;
    public JsonNode? Data => Args[0];
    public override string ToString() => Args.ToJsonString();
}

/// <summary>One imclient process: one IM user. Every wait is bounded.</summary>
public sealed class ImUser : IDisposable
{
    public static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);
    public string User { get; }
    public string DataDir { get; }
    readonly Process process;
    readonly List<JsonObject> lines = [];
    readonly List<string> rawOutput = [];
    int nextId;

    public ImUser(string user, string dataDir, string trustedCertificate = "")
    {
        User = user;
        DataDir = dataDir;
        Directory.CreateDirectory(dataDir);
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet", [Path.Combine(AppContext.BaseDirectory, "imclient.dll")])
        {
            RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        if (trustedCertificate.Length > 0) psi.Environment["IMSDK_TRUSTED_CERT_FILE"] = trustedCertificate;
        process = Process.Start(psi)!;
        process.OutputDataReceived += (_, e) => { if (e.Data != null) Add(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (lines) rawOutput.Add("err: " + e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    void Add(string line)
    {
        lock (lines)
        {
            if (line.StartsWith('{') && JsonNode.Parse(line) is JsonObject o) lines.Add(o);
            else rawOutput.Add(line);
            Monitor.PulseAll(lines);
        }
    }

    public bool Exited => process.HasExited;

    /// <summary>An argument that the client replaces by the result of a synchronous IMSDK method, such as a factory.</summary>
    public static JsonObject Make(string method, params object?[] args) => new() { ["$call"] = method, ["args"] = Node(args) };

    static JsonArray Node(object?[] args) => new(args.Select(a => a is JsonNode n ? n.DeepClone() : JsonSerializer.SerializeToNode(a)).ToArray());

    string Send(string cmd, string? method, object?[] args, JsonNode? extra = null)
    {
        var id = "r" + Interlocked.Increment(ref nextId);
        var o = new JsonObject { ["cmd"] = cmd, ["id"] = id };
        if (method != null) { o["method"] = method; o["args"] = Node(args); }
        if (extra != null) o["config"] = extra;
        process.StandardInput.WriteLine(o.ToJsonString());
        process.StandardInput.Flush();
        return id;
    }

    /// <summary>Runs an asynchronous IMSDK method; the client supplies the callback. Returns its completion.</summary>
    public Done Call(string method, params object?[] args)
    {
        var id = Send("call", method, args);
        var line = WaitLine(l => IsFor(l, id) && (Ev(l) is "done" or "error"), $"{method} to complete");
        Assert.True(Ev(line) == "done", $"{method} raised: {line.ToJsonString()}");
        return new Done(line["args"]!.AsArray());
    }

    /// <summary>Starts an asynchronous IMSDK method without waiting; <see cref="Completion"/> waits for it.</summary>
    public string Post(string method, params object?[] args) => Send("call", method, args);

    public Done Completion(string id)
    {
        var line = WaitLine(l => IsFor(l, id) && (Ev(l) is "done" or "error"), $"completion of {id}");
        Assert.True(Ev(line) == "done", line.ToJsonString());
        return new Done(line["args"]!.AsArray());
    }

    /// <summary>A synchronous IMSDK method's result (or the init command's).</summary>
    public JsonNode? Sync(string method, params object?[] args)
    {
        var id = method == "init" ? Send("init", null, [], (JsonNode?)args[0]) : Send("call", method, args);
        var line = WaitLine(l => IsFor(l, id) && (Ev(l) is "ret" or "error"), method);
        Assert.True(Ev(line) == "ret", $"{method} raised: {line.ToJsonString()}");
        return line["value"];
    }

    /// <summary>What a call raised in the client, or null when it returned.</summary>
    public JsonObject? Raised(string method, params object?[] args)
    {
        var id = Send("call", method, args);
        var line = WaitLine(l => IsFor(l, id) && (Ev(l) is "ret" or "error"), method);
        return Ev(line) == "error" ? line : null;
    }

    /// <summary>The first argument of the first event <paramref name="name"/> (received so far or within the wait) that matches.</summary>
    public JsonNode? WaitEvent(string name, Func<JsonNode?, bool>? match = null, int from = 0, TimeSpan? wait = null)
        => WaitLine(l => IsEvent(l, name, match), name, from, wait)["args"]!.AsArray().FirstOrDefault();

    /// <summary>The number of lines so far: a start for waits that must see only what comes later.</summary>
    public int Mark { get { lock (lines) return lines.Count; } }

    public List<JsonNode?> Events(string name, Func<JsonNode?, bool>? match = null)
    {
        lock (lines) return lines.Where(l => IsEvent(l, name, match)).Select(l => l["args"]!.AsArray().FirstOrDefault()).ToList();
    }

    public List<JsonObject> Lines { get { lock (lines) return [.. lines]; } }

    static bool IsEvent(JsonObject l, string name, Func<JsonNode?, bool>? match)
        => Ev(l) == "event" && (string?)l["name"] == name && (match == null || match(l["args"]!.AsArray().FirstOrDefault()));

    static string? Ev(JsonObject l) => (string?)l["ev"];
    static bool IsFor(JsonObject l, string id) => l["id"]?.GetValueKind() == JsonValueKind.String && (string?)l["id"] == id;

    public JsonObject WaitLine(Func<JsonObject, bool> match, string what, int from = 0, TimeSpan? wait = null)
    {
        var deadline = DateTime.UtcNow + (wait ?? Wait);
        lock (lines)
        {
            int seen = from;
            while (true)
            {
                for (; seen < lines.Count; seen++)
                    if (match(lines[seen])) return lines[seen];
                var left = deadline - DateTime.UtcNow;
                // An exited client gets a moment for its last lines to arrive.
                bool more = left > TimeSpan.Zero && Monitor.Wait(lines, process.HasExited ? TimeSpan.FromMilliseconds(200) : left);
                if (!more && (process.HasExited || DateTime.UtcNow >= deadline))
                    throw new TimeoutException($"{User}: no {what} (exited={process.HasExited}); last lines:\n"
                        + string.Join("\n", lines.TakeLast(8).Select(x => x.ToJsonString()).Concat(rawOutput.TakeLast(8))));
            }
        }
    }

    /// <summary>Ends the process the way a host does that never un-initialises the core; returns its exit code.</summary>
    public int QuitWithoutUnInit()
    {
        process.StandardInput.WriteLine("""{"cmd":"quit","unInit":false}""");
        process.StandardInput.Flush();
        Assert.True(process.WaitForExit(10_000), "the client did not exit");
        return process.ExitCode;
    }

    public void Dispose()
    {
        try
        {
            if (!process.HasExited)
            {
                process.StandardInput.WriteLine("""{"cmd":"quit"}""");
                process.StandardInput.Flush();
                if (!process.WaitForExit(3000)) process.Kill(true);
            }
        }
        catch (Exception) { try { process.Kill(true); } catch (InvalidOperationException) { } }
        process.Dispose();
    }
}
