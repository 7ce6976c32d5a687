// Messages from one WebSocket client to another through the IM service (stored, sequenced,
// delivered with their events), beside a plain loopback TCP round trip of the same size.
// Run: dotnet run -c Release --project bench/ImService.Bench [-- messages]
using System.Diagnostics;
using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;
using Ostrel.Backend;

int count = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 2000;
const int Window = 64;
const string Secret = "bench-secret";

var dataDir = Path.Combine(Path.GetTempPath(), "ostrel-im-bench-" + Guid.NewGuid().ToString("N"));
Directory.CreateDirectory(Path.Combine(dataDir, "im"));
File.WriteAllText(Path.Combine(dataDir, "im", "users.json"), """[{"userID":"a"},{"userID":"b"}]""");
await using var host = await BackendHost.StartAsync(new BackendOptions { DataDir = dataDir, ImSecret = Secret });
var ws = host.HttpRoot.Replace("http://", "ws://") + "/im/ws";
using var http = new HttpClient();

async Task<WebSocket> Login(string user)
{
    var resp = await http.PostAsJsonAsync(host.HttpRoot + "/auth/user_token", new { userID = user, secret = Secret });
    var token = JsonNode.Parse(await resp.Content.ReadAsStringAsync())!["data"]!["token"]!.GetValue<string>();
    var c = new ClientWebSocket();
    await c.ConnectAsync(new Uri(ws), CancellationToken.None);
    await Send(c, new JsonObject { ["type"] = "login", ["userID"] = user, ["token"] = token, ["platformID"] = 3 }.ToJsonString());
    while (true)
    {
        var f = JsonNode.Parse(await Receive(c))!;
        if (f["type"]?.ToString() == "event" && f["id"]!.GetValue<int>() == 7) return c; // login sync finished
    }
}

static Task Send(WebSocket c, string text) => c.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, CancellationToken.None);

static async Task<string> Receive(WebSocket c)
{
    var buf = new byte[64 * 1024];
    using var ms = new MemoryStream();
    while (true)
    {
        var r = await c.ReceiveAsync(buf, CancellationToken.None);
        ms.Write(buf, 0, r.Count);
        if (r.EndOfMessage) return Encoding.UTF8.GetString(ms.ToArray());
    }
}

string Request(long seq, long stamp) => new JsonObject
{
    ["type"] = "req", ["seq"] = seq, ["op"] = "send_message",
    ["args"] = new JsonObject
    {
        ["message"] = new JsonObject { ["clientMsgID"] = "m" + seq, ["contentType"] = 101, ["textElem"] = new JsonObject { ["content"] = stamp.ToString() } },
        ["recvID"] = "b", ["groupID"] = "",
    },
}.ToJsonString();

var a = await Login("a");
var b = await Login("b");
var frameSize = Encoding.UTF8.GetByteCount(Request(1, Stopwatch.GetTimestamp()));
long seq = 0;

// One run: `messages` sends with at most `window` not yet received by B; B's batch event
// (id 23) carries the sender's timestamp. Returns messages per second and sorted latencies.
async Task<(double Rate, List<double> Lat)> RunIm(int messages, int window)
{
    var lat = new List<double>(messages);
    var slots = new SemaphoreSlim(window);
    var receiver = Task.Run(async () =>
    {
        while (lat.Count < messages)
        {
            var f = JsonNode.Parse(await Receive(b))!;
            if (f["type"]?.ToString() != "event" || f["id"]!.GetValue<int>() != 23) continue;
            lat.Add(Stopwatch.GetElapsedTime(long.Parse(f["data"]![0]!["textElem"]!["content"]!.GetValue<string>())).TotalMilliseconds);
            slots.Release();
        }
    });
    var answers = Task.Run(async () =>
    {
        for (int i = 0; i < messages; i++)
            while (JsonNode.Parse(await Receive(a))!["type"]?.ToString() != "resp") { }
    });
    var sw = Stopwatch.StartNew();
    for (int i = 0; i < messages; i++) { await slots.WaitAsync(); await Send(a, Request(++seq, Stopwatch.GetTimestamp())); }
    await receiver;
    sw.Stop();
    await answers;
    lat.Sort();
    return (messages / sw.Elapsed.TotalSeconds, lat);
}

// Peer: a plain loopback TCP echo of frames of the same size, with the same windows.
var listener = new TcpListener(IPAddress.Loopback, 0);
listener.Start();
var echo = Task.Run(async () =>
{
    using var s = await listener.AcceptTcpClientAsync();
    s.NoDelay = true;
    var st = s.GetStream();
    var buf = new byte[frameSize];
    while (true)
    {
        try { await st.ReadExactlyAsync(buf); } catch (EndOfStreamException) { return; } catch (IOException) { return; }
        await st.WriteAsync(buf);
    }
});
using var tcp = new TcpClient();
tcp.NoDelay = true;
await tcp.ConnectAsync(IPAddress.Loopback, ((IPEndPoint)listener.LocalEndpoint).Port);
var stream = tcp.GetStream();

async Task<(double Rate, List<double> Lat)> RunTcp(int messages, int window)
{
    var payload = new byte[frameSize];
    var lat = new List<double>(messages);
    var slots = new SemaphoreSlim(window);
    var stamps = new System.Collections.Concurrent.ConcurrentQueue<long>();
    var reader = Task.Run(async () =>
    {
        var buf = new byte[frameSize];
        for (int i = 0; i < messages; i++)
        {
            await stream.ReadExactlyAsync(buf);
            stamps.TryDequeue(out var t);
            lat.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            slots.Release();
        }
    });
    var sw = Stopwatch.StartNew();
    for (int i = 0; i < messages; i++)
    {
        await slots.WaitAsync();
        stamps.Enqueue(Stopwatch.GetTimestamp());
        await stream.WriteAsync(payload);
    }
    await reader;
    sw.Stop();
    lat.Sort();
    return (messages / sw.Elapsed.TotalSeconds, lat);
}

await RunIm(200, Window); // warm-up
await RunTcp(200, Window);
var imLoad = await RunIm(count, Window);
var tcpLoad = await RunTcp(count, Window);
var imOne = await RunIm(count / 4, 1);
var tcpOne = await RunTcp(count / 4, 1);
tcp.Close();
await echo;
listener.Stop();

static double P(List<double> sorted, double q) => sorted[Math.Min(sorted.Count - 1, (int)(q * sorted.Count))];
void Row(string name, (double Rate, List<double> Lat) r)
    => Console.WriteLine($"{name,-48}{r.Rate,10:F0}{P(r.Lat, 0.5),10:F3}{P(r.Lat, 0.99),10:F3}");
Console.WriteLine($"frames of {frameSize} bytes; IM: client A -> service (stored, sequenced) -> client B; peer: plain TCP echo");
Console.WriteLine($"{"",-48}{"msg/s",10}{"p50 ms",10}{"p99 ms",10}");
Row($"IM service, {Window} in flight, {count} messages", imLoad);
Row($"plain TCP round trip, {Window} in flight", tcpLoad);
Row($"IM service, one at a time, {count / 4} messages", imOne);
Row("plain TCP round trip, one at a time", tcpOne);

a.Abort();
b.Abort();
await host.DisposeAsync();
try { Directory.Delete(dataDir, true); } catch (IOException) { }
