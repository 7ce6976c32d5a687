// Many IM clients sending at once into shared groups through the IM service, beside the same traffic over
// a plain WebSocket relay in the same run: messages per second, delivery latency percentiles, and the
// CPU each side used, which says where the limit is.
// Run: dotnet run -c Release --project bench/ImLoad.Bench [-- --clients N --messages N --group N --window N]
using System.Diagnostics;
using System.Globalization;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;
using Ostrel.Backend;
using Ostrel.Bench;
using static Ostrel.Bench.WsText;

// Named options only: bench/run.sh hands every bench the same positional arguments.
int Option(string name, int fallback) => Array.IndexOf(args, name) is var i and >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1], CultureInfo.InvariantCulture) : fallback;
int clients = Option("--clients", 50);
int perClient = Option("--messages", 1000);
int groupSize = Option("--group", 5);
int window = Option("--window", 8);
if (clients % groupSize != 0) throw new ArgumentException("clients must be a multiple of the group size");
int groups = clients / groupSize;
const string Secret = BenchSecret.Value;

var dataDir = Path.Combine(Path.GetTempPath(), "ostrel-im-load-" + Guid.NewGuid().ToString("N", CultureInfo.InvariantCulture));
Directory.CreateDirectory(Path.Combine(dataDir, "im"));
// The ids u0, u1, ... are the names Login uses below. They are written before the host starts on
// the same data directory.
File.WriteAllText(Path.Combine(dataDir, "im", "users.json"),
    new JsonArray(Enumerable.Range(0, clients).Select(i => (JsonNode)new JsonObject { ["userID"] = "u" + i }).ToArray()).ToJsonString());
await using var host = await BackendHost.StartAsync(new BackendOptions { DataDir = dataDir, ImSecret = Secret });
using var http = new HttpClient();

Task<WebSocket> Login(string user) => ImLogin.LoginAsync(http, host.HttpRoot, user, Secret);

var im = new WebSocket[clients];
// The index doubles as the client number from here on: im[i] is the connection of user "u" + i.
for (int i = 0; i < clients; i++) im[i] = await Login("u" + i);
// Group g holds clients g*groupSize .. g*groupSize+groupSize-1; its first member creates it.
var groupIds = new string[groups];
// The creator is left out of memberUserIDs. With groups of 5, group 2 is created by u10 and lists
// u11 to u14.
for (int g = 0; g < groups; g++)
{
    var owner = im[g * groupSize];
    await SendAsync(owner, new JsonObject
    {
        ["type"] = "req", ["seq"] = 0, ["op"] = "create_group",
        ["args"] = new JsonObject
        {
            ["groupReqInfo"] = new JsonObject
            {
                ["memberUserIDs"] = new JsonArray(Enumerable.Range(g * groupSize + 1, groupSize - 1).Select(i => (JsonNode)("u" + i)).ToArray()),
                ["groupInfo"] = new JsonObject { ["groupName"] = "load" + g },
            },
        },
    }.ToJsonString());
    // Events may come ahead of the answer and are skipped. The first "resp" must be this
    // request's, since nothing else has been asked on this connection.
    while (true)
    {
        var f = JsonNode.Parse(await ReceiveTextAsync(owner))!;
        if (f["type"]?.ToString() != "resp") continue;
        groupIds[g] = f["data"]!["groupID"]!.GetValue<string>();
        break;
    }
}
// Let the group events settle before the clock starts.
await Task.Delay(500);

static int GroupOf(int client, int groupSize) => client / groupSize;
// Frames are told apart by their raw bytes, which spares the readers a JSON parse inside the
// measured time. This depends on the service writing its properties in exactly this order and
// without spaces.
var respPrefix = Encoding.ASCII.GetBytes("{\"type\":\"resp\"");
var batchPrefix = Encoding.ASCII.GetBytes("{\"type\":\"event\",\"id\":23,");
var textKey = Encoding.ASCII.GetBytes("\"textElem\":{\"content\":\"");

// One run: every client sends its messages with at most `window` unanswered; each delivery to a member
// records its latency from the sender's timestamp. Done when every member has every message.
async Task<Result> Run(string name, Func<int, long, long, byte[]> frame, Func<int, ArraySegment<byte>, bool> isAnswer,
    Func<ArraySegment<byte>, long> deliveredStamp, WebSocket[] conns, int messages)
{
    var lat = new List<double>[clients];
    var slots = Enumerable.Range(0, clients).Select(_ => new SemaphoreSlim(window)).ToArray();
    var sending = Enumerable.Range(0, clients).Select(_ => new SemaphoreSlim(1)).ToArray();
    var cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
    var sw = Stopwatch.StartNew();
    var readers = Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
    {
        var mine = lat[c] = new List<double>(messages * (groupSize - 1));
        var buf = new[] { new byte[8192] };
        int answers = 0;
        while (answers < messages || mine.Count < messages * (groupSize - 1))
        {
            var f = (await ReceiveAsync(conns[c], buf))!.Value;
            if (isAnswer(c, f)) { answers++; slots[c].Release(); continue; }
            // Acknowledged as the IM core does once it handed the frame on; the socket's sends take turns.
            if (AckOf(f) is var ack and > 0)
            {
                await sending[c].WaitAsync();
                try { await SendAsync(conns[c], AckFrame(ack)); }
                finally { sending[c].Release(); }
            }
            long stamp = deliveredStamp(f);
            if (stamp == 0) continue;
            mine.Add(Stopwatch.GetElapsedTime(stamp).TotalMicroseconds);
        }
    })).ToArray();
    var writers = Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
    {
        for (int i = 0; i < messages; i++)
        {
            await slots[c].WaitAsync();
            await sending[c].WaitAsync();
            try { await SendAsync(conns[c], frame(c, i + 1, Stopwatch.GetTimestamp())); }
            finally { sending[c].Release(); }
        }
    })).ToArray();
    await Task.WhenAll(writers);
    await Task.WhenAll(readers);
    sw.Stop();
    var cpu = Process.GetCurrentProcess().TotalProcessorTime - cpu0;
    return new Result(name, clients * messages / sw.Elapsed.TotalSeconds, lat.SelectMany(l => l).ToList(), cpu.TotalMicroseconds / (clients * messages),
        cpu.TotalSeconds / sw.Elapsed.TotalSeconds);
}

bool StartsWith(ArraySegment<byte> f, byte[] p) => f.AsSpan().StartsWith(p);
// Returns 0 for a frame that delivers no text message, which Run skips. The message text begins
// with the stamp as 20 digits.
long ImStamp(ArraySegment<byte> f)
{
    if (!StartsWith(f, batchPrefix)) return 0;
    int at = f.AsSpan().IndexOf(textKey);
    return at < 0 ? 0 : long.Parse(Encoding.ASCII.GetString(f.AsSpan(at + textKey.Length, 20)), CultureInfo.InvariantCulture);
}
byte[] ImFrame(int c, long seq, long stamp) => Encoding.UTF8.GetBytes(ImRecord.SendRequest(seq, stamp, "", groupIds[GroupOf(c, groupSize)]));
// Needs groupIds filled. The length of this one request becomes the size of all relay frames.
int frameBytes = ImFrame(0, 1, Stopwatch.GetTimestamp()).Length;

// The peer: the relay knows the same groups; a frame starts with its group's number and the sender's timestamp.
await using var relay = await WsRelay.StartAsync(Enumerable.Range(0, groups).Select(g => Enumerable.Range(g * groupSize, groupSize).ToArray()).ToArray());
var plain = new WebSocket[clients];
for (int i = 0; i < clients; i++) plain[i] = await ConnectAsync(relay.Url + "?id=" + i);
var pad = new string('x', frameBytes);
// Fixed widths put the group at 0, the sender at 5 and the stamp at 10: client 7 in groups of 5
// starts "0001 0007 ". A client number above 9999 would shift the stamp. `seq` is there to fit the
// delegate Run takes.
byte[] RelayFrame(int c, long seq, long stamp)
{
    var head = GroupOf(c, groupSize).ToString("D4", CultureInfo.InvariantCulture) + " " + c.ToString("D4", CultureInfo.InvariantCulture) + " " + stamp.ToString("D20", CultureInfo.InvariantCulture) + " ";
    return Encoding.ASCII.GetBytes(head + pad[..(frameBytes - head.Length)]);
}
int SenderOf(ArraySegment<byte> f) => int.Parse(Encoding.ASCII.GetString(f.AsSpan(5, 4)), CultureInfo.InvariantCulture);
long RelayStamp(ArraySegment<byte> f) => long.Parse(Encoding.ASCII.GetString(f.AsSpan(10, 20)), CultureInfo.InvariantCulture);

// Warm-up of both, then the measured runs. A relay frame that comes back to its own sender is its answer.
bool ImAnswer(int c, ArraySegment<byte> f) => StartsWith(f, respPrefix);
bool RelayAnswer(int c, ArraySegment<byte> f) => SenderOf(f) == c;
// The results are dropped, but the connections are the ones measured next.
await Run("warm-up", ImFrame, ImAnswer, ImStamp, im, Math.Min(50, perClient));
await Run("warm-up", RelayFrame, RelayAnswer, RelayStamp, plain, Math.Min(50, perClient));
// The two sides run one after the other, because the CPU time is read for the whole process.
var imRes = await Run("IM service", ImFrame, ImAnswer, ImStamp, im, perClient);
var relayRes = await Run("plain WebSocket relay", RelayFrame, RelayAnswer, RelayStamp, plain, perClient);

Console.WriteLine($"ImLoad: {clients} clients x {perClient} messages into {groups} groups of {groupSize} (each message reaches {groupSize - 1} members), "
    + $"{window} unanswered per client, request frames of {frameBytes} B, {Environment.ProcessorCount} cores, clients and server in one process");
Console.WriteLine($"{"",-28}{"msgs/s",10}{"deliv/s",10}{"p50 ms",9}{"p90 ms",9}{"p99 ms",9}{"max ms",9}{"CPU us/msg",12}{"cores",7}");
foreach (var r in new[] { imRes, relayRes })
    Console.WriteLine($"{r.Name,-28}{r.Rate,10:F0}{r.Rate * (groupSize - 1),10:F0}{Pct(r.Lat, 0.5) / 1000,9:F2}{Pct(r.Lat, 0.9) / 1000,9:F2}{Pct(r.Lat, 0.99) / 1000,9:F2}{r.Lat.Max() / 1000,9:F2}{r.CpuUsPerMsg,12:F0}{r.Cores,7:F1}");
var goals = new Goals();
Console.WriteLine($"IM / relay msgs/s: {goals.AtLeast("IM / relay msgs/s", imRes.Rate / relayRes.Rate, 0.25, "x")}; "
    + $"p50 latency IM / relay: {goals.AtMost("p50 latency IM / relay", Pct(imRes.Lat, 0.5) / Pct(relayRes.Lat, 0.5), 10, "x")}");
Console.WriteLine(imRes.Cores < 2.5
    ? $"limit: the service's one writer: {imRes.Cores:F1} cores busy while {Environment.ProcessorCount} are there; sends share commits, but each stores its message "
      + $"and makes the events of all its receivers under the service's one gate, one after another, so senders wait for each other, not for CPU "
      + $"({1e6 / imRes.Rate:F0} us of that serialized work per message)"
    : $"limit: CPU: {imRes.Cores:F1} of {Environment.ProcessorCount} cores busy, {imRes.CpuUsPerMsg:F0} us of CPU per message against the relay's {relayRes.CpuUsPerMsg:F0} us");

goals.PrintVerdict();

foreach (var c in im.Concat(plain)) c.Abort();
// Disposed here because `await using` would do it only after the directory is deleted.
await host.DisposeAsync();
try { Directory.Delete(dataDir, true); } catch (IOException) { }

/// <summary>
/// Lat holds the latencies of all clients together, in microseconds; the table divides them by
/// 1000.
/// </summary>
sealed record Result(string Name, double Rate, List<double> Lat, double CpuUsPerMsg, double Cores);
