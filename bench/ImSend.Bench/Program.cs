using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json.Nodes;
using Ostrel.Backend;
using Ostrel.Bench;
using static Ostrel.Bench.WsText;

// Text messages from one IM client process to another through the binding, the native core and the IM
// service on loopback, beside plain WebSocket traffic of the same frame size in the same run. Both IM
// clients poll without pause, so the figures carry no poll wait of the clients' own.
// Usage: dotnet run -c Release --project bench/ImSend.Bench [-- count [textBytes]]
int count = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 2000;
int textBytes = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 64;
int latencyRounds = Math.Min(count, 500);
var limit = TimeSpan.FromSeconds(60);

var root = Path.Combine(Path.GetTempPath(), "imsend-bench-" + Guid.NewGuid().ToString("N", CultureInfo.InvariantCulture));
Directory.CreateDirectory(root);
const string Secret = "bench-secret-of-32-bytes-or-more-long";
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

string Body(int i) => i.ToString("D8", CultureInfo.InvariantCulture) + new string('x', Math.Max(0, textBytes - 8));
var message = sender.CreateText(Body(0));
// The frame the core writes for a send: the message record inside a request.
int frameBytes = Encoding.UTF8.GetByteCount(new JsonObject
{
    ["type"] = "req", ["seq"] = 1, ["op"] = "send_message",
    ["args"] = new JsonObject { ["message"] = JsonNode.Parse(message), ["recvID"] = "user2", ["groupID"] = "", ["offlinePushInfo"] = null },
}.ToJsonString());

// Warm-up of both roads, then latency: one message at a time, from the command written to the sender
// until the receiver's listener runs.
for (int i = 0; i < 50; i++) { sender.SendText(Body(i), "user2"); receiver.WaitReceived(i, limit); }
receiver.Reset();
Thread.Sleep(200); // the warm-up's last returns are in
sender.ResetSends();
// The one-way latency runs from the sender's API call to the receiver's listener; the hop of the bench's
// command into the sender's process comes on top and is shown apart.
var latencies = new List<double>();
var withCommand = new List<double>();
for (int i = 0; i < latencyRounds; i++)
{
    long start = Stopwatch.GetTimestamp();
    sender.SendText(Body(i), "user2");
    long got = receiver.WaitReceived(i, limit);
    withCommand.Add(Stopwatch.GetElapsedTime(start, got).TotalMicroseconds);
    latencies.Add(Stopwatch.GetElapsedTime(sender.WaitSendCalled(i, limit), got).TotalMicroseconds);
}

// Throughput: every send command written at once; done when the receiver has them all.
receiver.Reset();
long t0 = Stopwatch.GetTimestamp();
for (int i = 0; i < count; i++) sender.SendText(Body(i), "user2");
long last = 0;
for (int i = 0; i < count; i++) last = Math.Max(last, receiver.WaitReceived(i, limit));
double imRate = count / Stopwatch.GetElapsedTime(t0, last).TotalSeconds;
int failedSends = sender.FailedSends;

// Peer, same run: a plain WebSocket relay. Round trip of a frame of the request's size; one way from
// one client through the relay to another, one at a time and all at once.
await using var relay = await WsRelay.StartAsync([[1, 2]]);
var wsRtt = await RoundTripsAsync(relay.Url, frameBytes, latencyRounds);
var (wsOneWay, wsRate) = await RelayPeer.RunAsync(relay.Url, frameBytes, latencyRounds, count);

double imP50 = Pct(latencies, 0.5), rttP50 = Pct(wsRtt, 0.5);
Console.WriteLine($"ImSend: {count} messages, text {textBytes} B, message record {Encoding.UTF8.GetByteCount(message)} B, request frame {frameBytes} B, {latencyRounds} latency rounds, loopback");
Console.WriteLine($"{"",-46}{"msgs/s",12}{"p50 us",10}{"p99 us",10}");
Console.WriteLine($"{"IM client -> service -> IM client (one way)",-46}{imRate,12:F0}{imP50,10:F0}{Pct(latencies, 0.99),10:F0}");
Console.WriteLine($"{"plain WebSocket round trip, same frame size",-46}{"",12}{rttP50,10:F0}{Pct(wsRtt, 0.99),10:F0}");
Console.WriteLine($"{"plain WebSocket client -> relay -> client",-46}{wsRate,12:F0}{Pct(wsOneWay, 0.5),10:F0}{Pct(wsOneWay, 0.99),10:F0}");
Console.WriteLine($"IM one-way p50 / WebSocket round trip p50: {imP50 / rttP50:F1}x (goal: at most 3x); IM msgs/s / relay msgs/s: {imRate / wsRate:F2}");
Console.WriteLine($"IM latency runs from the sender's SendMessage call (CreateTextMessage included) to the receiver's listener; both IM clients poll without pause. "
    + $"From the bench's command to the sender's stdin instead: p50 {Pct(withCommand, 0.5):F0} us.");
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
    readonly ConcurrentDictionary<int, long> sendCalled = new();
    int failed, nextId, sends;
    public int FailedSends => failed;

    public Client(string user, string root)
    {
        User = user;
        dataDir = Path.Combine(root, user);
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet", [Path.Combine(AppContext.BaseDirectory, "imclient.dll"), "--busy-poll"])
        { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
        // Fully compiled from the start, as a client is after its first minutes.
        psi.Environment["DOTNET_TieredCompilation"] = "0";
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
            received[int.Parse(text[..8], CultureInfo.InvariantCulture)] = (long)o["t"]!;
        }
        else if (line.Contains("\"ev\":\"ret\"") && line.Contains("\"SendMessage\""))
            sendCalled[Interlocked.Increment(ref sends) - 1] = (long)JsonNode.Parse(line)!["called"]!;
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

    /// <summary>The sender's clock reading when its <paramref name="index"/>th SendMessage call since <see cref="ResetSends"/> began.</summary>
    public long WaitSendCalled(int index, TimeSpan limit) => Wait(sendCalled, index + sendsBase, limit);

    int sendsBase;
    public void ResetSends() => sendsBase = Volatile.Read(ref sends);

    /// <summary>The receiver's clock reading when message <paramref name="index"/> reached its listener.</summary>
    public long WaitReceived(int index, TimeSpan limit) => Wait(received, index, limit);

    static long Wait(ConcurrentDictionary<int, long> stamps, int index, TimeSpan limit)
    {
        var deadline = DateTime.UtcNow + limit;
        var spin = new SpinWait();
        while (true)
        {
            if (stamps.TryGetValue(index, out var t)) return t;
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

/// <summary>Frames from one plain WebSocket client through the relay to another.</summary>
static class RelayPeer
{
    public static async Task<(List<double> OneWay, double Rate)> RunAsync(string url, int frameBytes, int rounds, int count)
    {
        using var a = await ConnectAsync(url + "?id=1");
        using var b = await ConnectAsync(url + "?id=2");
        // "0" names the relay's group of the two; the sender's timestamp rides in the frame.
        byte[] Frame(long stamp)
        {
            var head = "0 " + stamp.ToString("D20", CultureInfo.InvariantCulture) + " ";
            return Encoding.UTF8.GetBytes(head + new string('x', Math.Max(0, frameBytes - head.Length)));
        }
        static long Stamp(ArraySegment<byte> f) => long.Parse(Encoding.ASCII.GetString(f.AsSpan(2, 20)), CultureInfo.InvariantCulture);
        var echoes = Task.Run(async () => { var buf = new[] { new byte[frameBytes + 64] }; while (await ReceiveAsync(a, buf) != null) { } });
        var bufB = new[] { new byte[frameBytes + 64] };
        var lat = new List<double>(rounds);
        for (int i = 0; i < rounds + 50; i++)
        {
            await SendAsync(a, Frame(Stopwatch.GetTimestamp()));
            var f = await ReceiveAsync(b, bufB);
            if (i >= 50) lat.Add(Stopwatch.GetElapsedTime(Stamp(f!.Value)).TotalMicroseconds);
        }
        long t0 = Stopwatch.GetTimestamp();
        var reader = Task.Run(async () => { for (int i = 0; i < count; i++) await ReceiveAsync(b, bufB); });
        for (int i = 0; i < count; i++) await SendAsync(a, Frame(Stopwatch.GetTimestamp()));
        await reader;
        double rate = count / Stopwatch.GetElapsedTime(t0).TotalSeconds;
        // The echo reader still reads a: only close its sending side, the relay's close ends the reader.
        await a.CloseOutputAsync(System.Net.WebSockets.WebSocketCloseStatus.NormalClosure, "", CancellationToken.None);
        await echoes;
        await b.CloseAsync(System.Net.WebSockets.WebSocketCloseStatus.NormalClosure, "", CancellationToken.None);
        return (lat, rate);
    }
}
