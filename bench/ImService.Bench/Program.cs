// Messages from one WebSocket client to another through the IM service (stored, sequenced, delivered
// with their events), beside a plain WebSocket relay carrying frames of the same size the same way in the
// same run. The messages are full records as the IM core sends them.
// Run: dotnet run -c Release --project bench/ImService.Bench [-- messages]
using System.Diagnostics;
using System.Globalization;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;
using Ostrel.Backend;
using Ostrel.Bench;
using static Ostrel.Bench.WsText;

int count = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 2000;
const int Window = 64;
const int Senders = 8; // the "many senders" rows: as many sender -> receiver pairs, each with its own window
const string Secret = BenchSecret.Value;

var dataDir = Path.Combine(Path.GetTempPath(), "ostrel-im-bench-" + Guid.NewGuid().ToString("N", CultureInfo.InvariantCulture));
Directory.CreateDirectory(Path.Combine(dataDir, "im"));
File.WriteAllText(Path.Combine(dataDir, "im", "users.json"),
    new JsonArray(Enumerable.Range(0, Senders).SelectMany(i => new[] { "a" + i, "b" + i }).Select(u => (JsonNode)new JsonObject { ["userID"] = u }).ToArray()).ToJsonString());
await using var host = await BackendHost.StartAsync(new BackendOptions { DataDir = dataDir, ImSecret = Secret });
using var http = new HttpClient();

Task<WebSocket> Login(string user) => ImLogin.LoginAsync(http, host.HttpRoot, user, Secret);

long seq = 0;
// The request the IM core writes for a text message: the binding's whole message record.
string Request(int pair, long stamp) => ImRecord.SendRequest(Interlocked.Increment(ref seq), stamp, "b" + pair, "");

var im = new (WebSocket A, WebSocket B)[Senders];
for (int i = 0; i < Senders; i++) im[i] = (await Login("a" + i), await Login("b" + i));
var frameSize = Encoding.UTF8.GetByteCount(Request(0, Stopwatch.GetTimestamp()));

// One run: `messages` sends spread over the first `pairs` pairs, each sender with at most `window` not yet
// received by its B; B's batch event (id 23) carries the sender's timestamp. Returns messages per second
// and latencies in microseconds.
async Task<(double Rate, List<double> Lat)> RunIm(int messages, int window, int pairs)
{
    var all = await Pairs(pairs, messages, async (p, each) =>
    {
        var (a, b) = im[p];
        var lat = new List<double>(each);
        var slots = new SemaphoreSlim(window);
        var receiver = Task.Run(async () =>
        {
            while (lat.Count < each)
            {
                var text = await ReceiveTextAsync(b);
                // B acknowledges what it was handed, as the IM core does; only A sends on A's socket.
                if (AckOf(Encoding.UTF8.GetBytes(text)) is var ack and > 0) await SendAsync(b, AckFrame(ack));
                var f = JsonNode.Parse(text)!;
                if (f["type"]?.ToString() != "event" || f["id"]!.GetValue<int>() != 23) continue;
                foreach (var m in f["data"]!.AsArray()) lat.Add(Stopwatch.GetElapsedTime(ImRecord.Stamp(m!)).TotalMicroseconds);
                slots.Release(f["data"]!.AsArray().Count);
            }
        });
        var answers = Task.Run(async () =>
        {
            for (int i = 0; i < each; i++)
                while (JsonNode.Parse(await ReceiveTextAsync(a))!["type"]?.ToString() != "resp") { }
        });
        for (int i = 0; i < each; i++) { await slots.WaitAsync(); await SendAsync(a, Request(p, Stopwatch.GetTimestamp())); }
        await receiver;
        var done = Stopwatch.GetTimestamp();
        await answers;
        return (lat, done);
    });
    return all;
}

// Peer: frames of the same size from client 2p+1 through a plain WebSocket relay to client 2p+2 (and back
// to the sender, as the service answers it), with the same windows.
await using var relay = await WsRelay.StartAsync(Enumerable.Range(0, Senders).Select(p => new[] { 2 * p + 1, 2 * p + 2 }).ToArray());
var plain = new (WebSocket A, WebSocket B)[Senders];
for (int p = 0; p < Senders; p++) plain[p] = (await ConnectAsync(relay.Url + "?id=" + (2 * p + 1)), await ConnectAsync(relay.Url + "?id=" + (2 * p + 2)));

async Task<(double Rate, List<double> Lat)> RunRelay(int messages, int window, int pairs)
{
    var pad = new string('x', frameSize - 23);
    return await Pairs(pairs, messages, async (p, each) =>
    {
        var (a, b) = plain[p];
        var lat = new List<double>(each);
        var slots = new SemaphoreSlim(window);
        var receiver = Task.Run(async () =>
        {
            var buf = new[] { new byte[frameSize * 2] };
            for (int i = 0; i < each; i++)
            {
                var f = (await ReceiveAsync(b, buf))!.Value;
                lat.Add(Stopwatch.GetElapsedTime(long.Parse(Encoding.ASCII.GetString(f.AsSpan(2, 20)), CultureInfo.InvariantCulture)).TotalMicroseconds);
                slots.Release();
            }
        });
        var echoes = Task.Run(async () => { var buf = new[] { new byte[frameSize * 2] }; for (int i = 0; i < each; i++) await ReceiveAsync(a, buf); });
        for (int i = 0; i < each; i++)
        {
            await slots.WaitAsync();
            await SendAsync(a, p.ToString(CultureInfo.InvariantCulture) + " " + Stopwatch.GetTimestamp().ToString("D20", CultureInfo.InvariantCulture) + " " + pad);
        }
        await receiver;
        var done = Stopwatch.GetTimestamp();
        await echoes;
        return (lat, done);
    });
}

// Runs `body` for each of the first `pairs` pairs at once, `messages` split between them; the rate counts
// until the last receiver has all of its messages.
static async Task<(double Rate, List<double> Lat)> Pairs(int pairs, int messages, Func<int, int, Task<(List<double> Lat, long Done)>> body)
{
    int each = messages / pairs;
    long t0 = Stopwatch.GetTimestamp();
    var results = await Task.WhenAll(Enumerable.Range(0, pairs).Select(p => Task.Run(() => body(p, each))));
    double seconds = Stopwatch.GetElapsedTime(t0, results.Max(r => r.Done)).TotalSeconds;
    return (each * pairs / seconds, results.SelectMany(r => r.Lat).ToList());
}

await RunIm(200, Window, 1); // warm-up
await RunRelay(200, Window, 1);
await RunIm(400, Window, Senders);
await RunRelay(400, Window, Senders);
var imLoad = await RunIm(count, Window, 1);
var relayLoad = await RunRelay(count, Window, 1);
var imMany = await RunIm(count * 2, Window, Senders);
var relayMany = await RunRelay(count * 2, Window, Senders);
var imOne = await RunIm(count / 4, 1, 1);
var relayOne = await RunRelay(count / 4, 1, 1);

void Row(string name, (double Rate, List<double> Lat) r)
    => Console.WriteLine($"{name,-58}{r.Rate,10:F0}{Pct(r.Lat, 0.5),10:F0}{Pct(r.Lat, 0.99),10:F0}");
Console.WriteLine($"request frames of {frameSize} bytes (the core's full message record); IM: client A -> service (stored, sequenced) -> client B; peer: plain WebSocket relay A -> B");
Console.WriteLine($"{"",-58}{"msg/s",10}{"p50 us",10}{"p99 us",10}");
Row($"IM service, one sender, {Window} in flight, {count} messages", imLoad);
Row($"plain WebSocket relay, one sender, {Window} in flight", relayLoad);
Row($"IM service, {Senders} senders, {Window} in flight each, {count * 2} messages", imMany);
Row($"plain WebSocket relay, {Senders} senders, {Window} in flight each", relayMany);
Row($"IM service, one at a time, {count / 4} messages", imOne);
Row("plain WebSocket relay, one at a time", relayOne);
var goals = new Goals();
Console.WriteLine($"service's own share per message (IM minus relay, one at a time, p50): "
    + goals.AtMost("service's own share", Pct(imOne.Lat, 0.5) - Pct(relayOne.Lat, 0.5), 200, " us", "F0"));
Console.WriteLine($"IM / relay msg/s, one sender with {Window} in flight: " + goals.AtLeast("one sender, 64 in flight, IM / relay", imLoad.Rate / relayLoad.Rate, 0.3, "x")
    + $"; {Senders} senders: {imMany.Rate / relayMany.Rate:F2}x");
goals.PrintVerdict();

foreach (var (a, b) in im.Concat(plain)) { a.Abort(); b.Abort(); }
await host.DisposeAsync();
try { Directory.Delete(dataDir, true); } catch (IOException) { }
