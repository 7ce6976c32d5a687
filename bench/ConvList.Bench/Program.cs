// The conversation list of a user with 1,000 and 10,000 conversations through the IM service: one page
// at the start and one at the end of the list, and the whole list (in parts), beside reading the same rows
// (the conversation rows and their latest messages) straight from the service's SQLite file.
// Run: dotnet run -c Release --project bench/ConvList.Bench [-- --rounds N]
// Named options only: bench/run.sh hands every bench the same positional arguments.
using System.Diagnostics;
using System.Globalization;
using System.Net.WebSockets;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Ostrel.Backend;
using Ostrel.Bench;
using static Ostrel.Bench.WsText;

var at = Array.IndexOf(args, "--rounds");
int rounds = at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], CultureInfo.InvariantCulture, out var r) && r > 0 ? r : 7;
const string Secret = BenchSecret.Value;
const int Page = 100;

Console.WriteLine($"conversation list, median of {rounds} rounds, page of {Page}");
Console.WriteLine($"{"conversations",13} {"what",-16} {"IM service ms",14} {"SQLite ms",10}");
foreach (var conversations in new[] { 1_000, 10_000 }) await RunAsync(conversations);

async Task RunAsync(int conversations)
{
    static string Peer(int i) => "p" + i.ToString("D5", CultureInfo.InvariantCulture);
    var dataDir = Path.Combine(Path.GetTempPath(), "ostrel-convlist-bench-" + Guid.NewGuid().ToString("N", CultureInfo.InvariantCulture));
    Directory.CreateDirectory(Path.Combine(dataDir, "im"));
    var users = new JsonArray(Enumerable.Range(0, conversations).Select(Peer).Prepend("me")
        .Select(u => (JsonNode)new JsonObject { ["userID"] = u }).ToArray());
    File.WriteAllText(Path.Combine(dataDir, "im", "users.json"), users.ToJsonString());
    try
    {
        await using var host = await BackendHost.StartAsync(new BackendOptions { DataDir = dataDir, ImSecret = Secret });
        using var http = new HttpClient();
        using var me = await ImLogin.LoginAsync(http, host.HttpRoot, "me", Secret);
        long seq = 0;
        var buf = new[] { new byte[1 << 20] };

        // One message to each peer, a window of them in flight.
        var window = new SemaphoreSlim(64);
        var answered = Task.Run(async () =>
        {
            for (int i = 0; i < conversations;)
                if (JsonNode.Parse(await ReceiveAsync(me, buf) ?? throw new WebSocketException("closed"))!["type"]?.ToString() == "resp")
                {
                    i++;
                    window.Release();
                }
        });
        for (int i = 0; i < conversations; i++)
        {
            await window.WaitAsync();
            await SendAsync(me, ImRecord.SendRequest(++seq, 0, Peer(i), ""));
        }
        await answered;

        // The answer to one request, its parts joined: the number of conversations in it.
        async Task<int> Call(string op, JsonObject args)
        {
            var mine = ++seq;
            await SendAsync(me, new JsonObject { ["type"] = "req", ["seq"] = mine, ["op"] = op, ["args"] = args }.ToJsonString());
            int listed = 0;
            while (true)
            {
                var f = JsonNode.Parse(await ReceiveAsync(me, buf) ?? throw new WebSocketException("closed"))!;
                if (f["type"]?.ToString() != "resp" || f["seq"]!.GetValue<long>() != mine) continue;
                if (!f["ok"]!.GetValue<bool>()) throw new InvalidOperationException(op + ": " + f["msg"]);
                listed += f["data"]!.AsArray().Count;
                if (f["more"]?.GetValue<bool>() != true) return listed;
            }
        }

        using var db = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = Path.Combine(dataDir, "im", "im.db"), Mode = SqliteOpenMode.ReadOnly, Pooling = false,
        }.ToString());
        db.Open();
        int Read(int offset, int count)
        {
            using var cmd = db.CreateCommand();
            cmd.CommandText = """
                SELECT c.*, m.body FROM conversations c LEFT JOIN messages m ON m.id = c.latest_id
                WHERE c.owner_id = 'me' AND c.hidden = 0
                ORDER BY c.is_pinned DESC, MAX(c.latest_time, c.draft_text_time) DESC, c.latest_id DESC, c.conversation_id
                LIMIT $n OFFSET $k
                """;
            cmd.Parameters.AddWithValue("$n", count);
            cmd.Parameters.AddWithValue("$k", offset);
            using var rows = cmd.ExecuteReader();
            int n = 0;
            while (rows.Read())
            {
                for (int i = 0; i < rows.FieldCount; i++) _ = rows.GetValue(i);
                n++;
            }
            return n;
        }

        var cases = new (string What, Func<Task<int>> Service, Func<int> Sqlite, int Expected)[]
        {
            ("first page", () => Call("get_conversation_list_split", new JsonObject { ["offset"] = 0, ["count"] = Page }), () => Read(0, Page), Page),
            ("last page", () => Call("get_conversation_list_split", new JsonObject { ["offset"] = conversations - Page, ["count"] = Page }),
                () => Read(conversations - Page, Page), Page),
            ("whole list", () => Call("get_all_conversation_list", new JsonObject()), () => Read(0, int.MaxValue), conversations),
        };
        foreach (var (what, service, sqlite, expected) in cases)
        {
            var im = new List<double>();
            var lite = new List<double>();
            for (int i = 0; i <= rounds; i++)
            {
                var sw = Stopwatch.StartNew();
                var got = await service();
                var a = sw.Elapsed.TotalMilliseconds;
                sw.Restart();
                var read = sqlite();
                var b = sw.Elapsed.TotalMilliseconds;
                if (got != expected || read != expected) throw new InvalidOperationException($"{what}: {got} listed, {read} read, {expected} expected");
                if (i == 0) continue; // warm-up
                im.Add(a);
                lite.Add(b);
            }
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{conversations,13} {what,-16} {Median(im),14:F2} {Median(lite),10:F2}"));
        }
    }
    finally
    {
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }
}

static double Median(List<double> v)
{
    v.Sort();
    return v[v.Count / 2];
}
