using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using Ostrel.Backend;

// Text messages from one IM client process to another through the binding, the native core and the IM
// service on loopback, beside a plain TCP socket carrying a payload of the same size in the same run.
// Usage: dotnet run -c Release --project bench/ImSend.Bench [-- count [textBytes]]
int count = args.Length > 0 ? int.Parse(args[0]) : 2000;
int textBytes = args.Length > 1 ? int.Parse(args[1]) : 64;
int latencyRounds = Math.Min(count, 500);
var limit = TimeSpan.FromSeconds(60);

var root = Path.Combine(Path.GetTempPath(), "imsend-bench-" + Guid.NewGuid().ToString("N"));
Directory.CreateDirectory(root);
const string Secret = "bench-secret";
await using var host = await BackendHost.StartAsync(new BackendOptions { DataDir = Path.Combine(root, "backend"), ImSecret = Secret });
using var http = new HttpClient();

async Task<string> Token(string user)
{
    using var resp = await http.PostAsJsonAsync(host.HttpRoot + "/auth/user_token", new { userID = user, secret = Secret });
    return JsonNode.Parse(await resp.Content.ReadAsStringAsync())!["data"]!["token"]!.GetValue<string>();
}

using var sender = new Client("user1", root);
using var receiver = new Client("user2", root);
foreach (var c in new[] { sender, receiver })
{
    c.Init(host.HttpRoot);
    c.Login(await Token(c.User));
}

string Body(int i) => i.ToString("D8") + new string('x', Math.Max(0, textBytes - 8));
int payloadBytes = Encoding.UTF8.GetByteCount(sender.CreateText(Body(0)));

// Latency: one message at a time, from the command written to the sender until the receiver's listener runs.
var latencies = new List<double>();
for (int i = 0; i < latencyRounds; i++)
{
    long start = Stopwatch.GetTimestamp();
    sender.SendText(Body(i), "user2");
    long got = receiver.WaitReceived(i, limit);
    latencies.Add(Stopwatch.GetElapsedTime(start, got).TotalMicroseconds);
}

// Throughput: every send command written at once; done when the receiver has them all.
receiver.Reset();
long t0 = Stopwatch.GetTimestamp();
for (int i = 0; i < count; i++) sender.SendText(Body(i), "user2");
long last = 0;
for (int i = 0; i < count; i++) last = Math.Max(last, receiver.WaitReceived(i, limit));
double imRate = count / Stopwatch.GetElapsedTime(t0, last).TotalSeconds;
int failedSends = sender.FailedSends;

var (tcpLat, tcpRate) = await TcpPeer.RunAsync(payloadBytes, latencyRounds, count, limit);

static string Pct(List<double> v, double p) { var s = v.Order().ToList(); return s[Math.Min(s.Count - 1, (int)(p * s.Count))].ToString("F0"); }
Console.WriteLine($"ImSend: {count} messages, text {textBytes} B, message JSON {payloadBytes} B, {latencyRounds} latency rounds, loopback");
Console.WriteLine($"{"",-34}{"msgs/s",12}{"p50 us",10}{"p99 us",10}");
Console.WriteLine($"{"IM client -> service -> IM client",-34}{imRate,12:F0}{Pct(latencies, 0.50),10}{Pct(latencies, 0.99),10}");
Console.WriteLine($"{"plain TCP (round trip)",-34}{tcpRate,12:F0}{Pct(tcpLat, 0.50),10}{Pct(tcpLat, 0.99),10}");
Console.WriteLine("IM latency is one way, sender command to receiver listener, with the receiver polling as its main loop does; TCP latency is a full echo round trip.");
if (failedSends > 0) Console.WriteLine($"failed sends: {failedSends}");
try { Directory.Delete(root, true); } catch (IOException) { }
return failedSends == 0 ? 0 : 1;

/// <summary>An imclient process; only what the bench needs of its output is kept.</summary>
sealed class Client : IDisposable
{
    public string User { get; }
    readonly string dataDir;
    readonly Process process;
    readonly ConcurrentDictionary<int, long> received = new();
    readonly ConcurrentDictionary<string, JsonObject> answers = new();
    int failed, nextId;
    public int FailedSends => failed;

    public Client(string user, string root)
    {
        User = user;
        dataDir = Path.Combine(root, user);
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet", [Path.Combine(AppContext.BaseDirectory, "imclient.dll")])
        { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
        process = Process.Start(psi)!;
        process.OutputDataReceived += (_, e) => Line(e.Data);
        process.BeginOutputReadLine();
    }

    void Line(string? line)
    {
        if (line == null || !line.StartsWith('{')) return;
        if (line.Contains("\"OnRecvNewMessage\""))
        {
            var o = JsonNode.Parse(line)!;
            var text = (string)o["args"]![0]!["textElem"]!["content"]!;
            received[int.Parse(text[..8])] = (long)o["t"]!;
        }
        else if (line.Contains("\"ev\":\"done\"") && line.Contains("\"SendMessage\""))
        {
            if (JsonNode.Parse(line)!["args"]![1]!.GetValue<int>() != 0) Interlocked.Increment(ref failed);
        }
        else if (JsonNode.Parse(line) is JsonObject o && (string?)o["id"] is { } id && id.StartsWith('w'))
            answers[id] = o;
    }

    void Write(JsonObject cmd)
    {
        process.StandardInput.WriteLine(cmd.ToJsonString());
        process.StandardInput.Flush();
    }

    // Sends a command and waits for its answer line (the ones named by an id starting with "w").
    JsonObject Ask(JsonObject cmd, Func<JsonObject, bool> done)
    {
        var id = "w" + (++nextId);
        cmd["id"] = id;
        Write(cmd);
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!(answers.TryGetValue(id, out var a) && done(a)))
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"{User}: no answer to {cmd.ToJsonString()}");
            Thread.Sleep(1);
        }
        return answers[id];
    }

    public void Init(string api) => Ask(new JsonObject
    {
        ["cmd"] = "init",
        ["config"] = new JsonObject
        {
            ["platformID"] = 3, ["apiAddr"] = api, ["wsAddr"] = api.Replace("http://", "ws://"), ["dataDir"] = dataDir,
            ["logLevel"] = 2, ["logFilePath"] = Path.Combine(dataDir, "Logs"),
        },
    }, a => (string?)a["ev"] == "ret");

    public void Login(string token)
    {
        var done = Ask(new JsonObject { ["cmd"] = "call", ["method"] = "Login", ["args"] = new JsonArray(User, token) }, a => (string?)a["ev"] == "done");
        if (done["args"]![0]!.GetValue<bool>() != true) throw new InvalidOperationException($"{User} login failed: {done.ToJsonString()}");
    }

    public string CreateText(string text) => Ask(new JsonObject
    { ["cmd"] = "call", ["method"] = "CreateTextMessage", ["args"] = new JsonArray(text) }, a => (string?)a["ev"] == "ret")["value"]!.ToJsonString();

    public void SendText(string text, string to) => Write(new JsonObject
    {
        ["cmd"] = "call", ["method"] = "SendMessage",
        ["args"] = new JsonArray(new JsonObject { ["$call"] = "CreateTextMessage", ["args"] = new JsonArray(text) }, to, "", null),
    });

    public void Reset() => received.Clear();

    /// <summary>The receiver's clock reading when message <paramref name="index"/> reached its listener.</summary>
    public long WaitReceived(int index, TimeSpan limit)
    {
        var deadline = DateTime.UtcNow + limit;
        var spin = new SpinWait();
        while (true)
        {
            if (received.TryGetValue(index, out var t)) return t;
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"message {index} never arrived");
            spin.SpinOnce(sleep1Threshold: -1);
        }
    }

    public void Dispose()
    {
        try
        {
            Write(new JsonObject { ["cmd"] = "quit" });
            if (!process.WaitForExit(5000)) process.Kill(true);
        }
        catch (Exception) { try { process.Kill(true); } catch (InvalidOperationException) { } }
        process.Dispose();
    }
}

/// <summary>A loopback echo server and client exchanging length-prefixed payloads.</summary>
static class TcpPeer
{
    public static async Task<(List<double> Latencies, double Rate)> RunAsync(int size, int rounds, int count, TimeSpan limit)
    {
        using var cts = new CancellationTokenSource(limit);
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var serve = Task.Run(async () =>
        {
            using var s = await listener.AcceptTcpClientAsync(cts.Token);
            s.NoDelay = true;
            var st = s.GetStream();
            var buf = new byte[size + 4];
            // Echo each frame: the latency rounds, then the stream of the throughput phase echoed too.
            for (int i = 0; i < rounds + count; i++)
            {
                await st.ReadExactlyAsync(buf, cts.Token);
                await st.WriteAsync(buf, cts.Token);
            }
        });
        using var c = new TcpClient();
        await c.ConnectAsync(IPAddress.Loopback, ((IPEndPoint)listener.LocalEndpoint).Port, cts.Token);
        c.NoDelay = true;
        var stream = c.GetStream();
        var frame = new byte[size + 4];
        BitConverter.TryWriteBytes(frame, size);
        var back = new byte[size + 4];
        var lat = new List<double>();
        for (int i = 0; i < rounds; i++)
        {
            long start = Stopwatch.GetTimestamp();
            await stream.WriteAsync(frame, cts.Token);
            await stream.ReadExactlyAsync(back, cts.Token);
            lat.Add(Stopwatch.GetElapsedTime(start).TotalMicroseconds);
        }
        long t0 = Stopwatch.GetTimestamp();
        var reader = Task.Run(async () => { var b = new byte[size + 4]; for (int i = 0; i < count; i++) await stream.ReadExactlyAsync(b, cts.Token); });
        for (int i = 0; i < count; i++) await stream.WriteAsync(frame, cts.Token);
        await reader;
        double rate = count / Stopwatch.GetElapsedTime(t0).TotalSeconds;
        await serve;
        listener.Stop();
        return (lat, rate);
    }
}
