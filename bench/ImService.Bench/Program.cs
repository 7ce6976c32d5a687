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
const string Secret = "bench-secret-of-32-bytes-or-more-long";

var dataDir = Path.Combine(Path.GetTempPath(), "ostrel-im-bench-" + Guid.NewGuid().ToString("N", CultureInfo.InvariantCulture));
Directory.CreateDirectory(Path.Combine(dataDir, "im"));
File.WriteAllText(Path.Combine(dataDir, "im", "users.json"), """[{"userID":"a"},{"userID":"b"}]""");
await using var host = await BackendHost.StartAsync(new BackendOptions { DataDir = dataDir, ImSecret = Secret });
using var http = new HttpClient();

Task<WebSocket> Login(string user) => ImLogin.LoginAsync(http, host.HttpRoot, user, Secret);

long seq = 0;
// The request the IM core writes for a text message: the binding's whole message record.
string Request(long stamp) => ImRecord.SendRequest(++seq, stamp, "b", "");

var a = await Login("a");
var b = await Login("b");
var frameSize = Encoding.UTF8.GetByteCount(ImRecord.SendRequest(1, Stopwatch.GetTimestamp(), "b", ""));

// One run: `messages` sends with at most `window` not yet received by B; B's batch event (id 23) carries
// the sender's timestamp. Returns messages per second and latencies in microseconds.
async Task<(double Rate, List<double> Lat)> RunIm(int messages, int window)
{
    var lat = new List<double>(messages);
    var slots = new SemaphoreSlim(window);
    var receiver = Task.Run(async () =>
    {
        while (lat.Count < messages)
        {
            var f = JsonNode.Parse(await ReceiveTextAsync(b))!;
            if (f["type"]?.ToString() != "event" || f["id"]!.GetValue<int>() != 23) continue;
            lat.Add(Stopwatch.GetElapsedTime(ImRecord.Stamp(f["data"]![0]!)).TotalMicroseconds);
            slots.Release();
        }
    });
    var answers = Task.Run(async () =>
    {
        for (int i = 0; i < messages; i++)
            while (JsonNode.Parse(await ReceiveTextAsync(a))!["type"]?.ToString() != "resp") { }
    });
    var sw = Stopwatch.StartNew();
    for (int i = 0; i < messages; i++) { await slots.WaitAsync(); await SendAsync(a, Request(Stopwatch.GetTimestamp())); }
    await receiver;
    sw.Stop();
    await answers;
    return (messages / sw.Elapsed.TotalSeconds, lat);
}

// Peer: frames of the same size from client 1 through a plain WebSocket relay to client 2 (and back to
// client 1, as the service answers the sender), with the same windows.
await using var relay = await WsRelay.StartAsync([[1, 2]]);
using var p1 = await ConnectAsync(relay.Url + "?id=1");
using var p2 = await ConnectAsync(relay.Url + "?id=2");

async Task<(double Rate, List<double> Lat)> RunRelay(int messages, int window)
{
    var lat = new List<double>(messages);
    var slots = new SemaphoreSlim(window);
    var receiver = Task.Run(async () =>
    {
        var buf = new[] { new byte[frameSize * 2] };
        for (int i = 0; i < messages; i++)
        {
            var f = (await ReceiveAsync(p2, buf))!.Value;
            lat.Add(Stopwatch.GetElapsedTime(long.Parse(Encoding.ASCII.GetString(f.AsSpan(2, 20)), CultureInfo.InvariantCulture)).TotalMicroseconds);
            slots.Release();
        }
    });
    var echoes = Task.Run(async () => { var buf = new[] { new byte[frameSize * 2] }; for (int i = 0; i < messages; i++) await ReceiveAsync(p1, buf); });
    var pad = new string('x', frameSize - 23);
    var sw = Stopwatch.StartNew();
    for (int i = 0; i < messages; i++)
    {
        await slots.WaitAsync();
        await SendAsync(p1, "0 " + Stopwatch.GetTimestamp().ToString("D20", CultureInfo.InvariantCulture) + " " + pad);
    }
    await receiver;
    sw.Stop();
    await echoes;
    return (messages / sw.Elapsed.TotalSeconds, lat);
}

await RunIm(200, Window); // warm-up
await RunRelay(200, Window);
var imLoad = await RunIm(count, Window);
var relayLoad = await RunRelay(count, Window);
var imOne = await RunIm(count / 4, 1);
var relayOne = await RunRelay(count / 4, 1);

void Row(string name, (double Rate, List<double> Lat) r)
    => Console.WriteLine($"{name,-50}{r.Rate,10:F0}{Pct(r.Lat, 0.5),10:F0}{Pct(r.Lat, 0.99),10:F0}");
Console.WriteLine($"request frames of {frameSize} bytes (the core's full message record); IM: client A -> service (stored, sequenced) -> client B; peer: plain WebSocket relay A -> B");
Console.WriteLine($"{"",-50}{"msg/s",10}{"p50 us",10}{"p99 us",10}");
Row($"IM service, {Window} in flight, {count} messages", imLoad);
Row($"plain WebSocket relay, {Window} in flight", relayLoad);
Row($"IM service, one at a time, {count / 4} messages", imOne);
Row("plain WebSocket relay, one at a time", relayOne);
Console.WriteLine($"service's own share per message (IM minus relay, one at a time, p50): {Pct(imOne.Lat, 0.5) - Pct(relayOne.Lat, 0.5):F0} us (goal: at most 200 us); "
    + $"IM / relay msg/s with {Window} in flight: {imLoad.Rate / relayLoad.Rate:F2}");

a.Abort();
b.Abort();
await host.DisposeAsync();
try { Directory.Delete(dataDir, true); } catch (IOException) { }
