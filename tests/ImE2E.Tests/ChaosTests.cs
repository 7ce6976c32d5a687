/*
 * Checks message delivery across hard crashes of the service. BackendProcess runs the backend in a
 * child process, so it can be killed without taking the test down, and restarts it on the same
 * port and data folder. A background loop keeps the clients writing to each other and notes the
 * sends that were acknowledged, while the test kills and restarts the service. Once the loop has
 * ended and the clients are back, each receiver's recorded lines are compared with those notes for
 * lost, repeated and misordered messages.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using Ostrel.Testing;
using static ImE2E.Tests.ImUser;

namespace ImE2E.Tests;

/// <summary>Many chatting clients while the service process is killed -9 again and again.</summary>
public sealed class ChaosTests
{
    const int Clients = 22, Kills = 5;
    /// <summary>
    /// A message may arrive live or after a reconnect, under either name. Counting both together
    /// also exposes one delivered once under each.
    /// </summary>
    static readonly string[] Received = ["OnRecvNewMessage", "OnRecvOfflineNewMessage"];

    /// <summary>The backend as a process of its own, on a port kept over its restarts.</summary>
    sealed class BackendProcess(string dataDir) : IDisposable
    {
        Process? process;
        /// <summary>
        /// Zero until the first start, whose output gives the real port; later starts pass that
        /// port on, so the clients' addresses stay valid.
        /// </summary>
        public int Port { get; private set; }
        public string HttpRoot => $"http://127.0.0.1:{Port}";

        public async Task StartAsync()
        {
            // The child is this test assembly run again, with arguments that select the backend.
            var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet",
                [typeof(ChaosTests).Assembly.Location, "--im-backend", dataDir, Port.ToString(System.Globalization.CultureInfo.InvariantCulture)])
            { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            process = Process.Start(psi)!;
            process.ErrorDataReceived += (_, _) => { };
            // Redirected error output has to be drained, or a full pipe would block the child.
            process.BeginErrorReadLine();
            // The first line printed is the root address and doubles as the ready signal; null
            // means the child ended without printing it.
            var root = await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30)) ?? throw new InvalidOperationException("the backend did not start");
            Port = new Uri(root).Port;
        }

        /// <summary>SIGKILL: nothing of the service runs after it, nothing is flushed.</summary>
        public async Task KillAsync()
        {
            process!.Kill();
            // The next start needs the same port, so the old process must be gone first.
            await process.WaitForExitAsync();
            process.Dispose();
            process = null;
        }

        public void Dispose()
        {
            if (process is { HasExited: false }) process.Kill();
            process?.WaitForExit();
            process?.Dispose();
            process = null;
        }
    }

    [Fact]
    public async Task ChattingClientsLoseNothingAndSeeNothingTwiceWhileTheServiceIsKilledFiveTimes()
    {
        var root = Path.Combine(Path.GetTempPath(), "ime2e-chaos-" + Guid.NewGuid().ToString("N"));
        var users = Enumerable.Range(0, Clients).Select(i => $"c{i:00}").ToArray();
        // The child is given only a folder and a port, so the users have to be in that folder
        // before it starts.
        TestBackend.WriteUsers(Path.Combine(root, "backend"), users);
        var backend = new BackendProcess(Path.Combine(root, "backend"));
        var clients = new List<ImUser>();
        try
        {
            await backend.StartAsync();
            clients.AddRange(users.Select(u => new ImUser(u, Path.Combine(root, "client-" + u))));
            foreach (var c in clients) ImWorld.Initialise(c, backend.HttpRoot, backend.HttpRoot.Replace("http://", "ws://"));
            await Task.WhenAll(clients.Select(c => ImWorld.LoginAsync(c, backend.HttpRoot)));

            // Each client writes to the next two; every send the service acknowledged is noted.
            var acked = new List<(int From, int To, string Id)>();
            using var stop = new CancellationTokenSource();
            // Completion blocks its thread while waiting, so the loop runs on the thread pool,
            // beside the kills.
            var chat = Task.Run(async () =>
            {
                for (int round = 0; !stop.IsCancellationRequested; round++)
                {
                    var posted = new List<(int From, int To, string Op)>();
                    for (int i = 0; i < Clients; i++)
                    {
                        // Alternates between the next client and the one after, wrapping round:
                        // client 21 writes to 0 in even rounds and to 1 in odd ones.
                        int to = (i + 1 + round % 2) % Clients;
                        posted.Add((i, to, clients[i].Post("SendMessage", Make("CreateTextMessage", $"{i}>{to} #{round}"), users[to], "", null)));
                    }
                    // The whole round is posted before the first wait, so a kill can catch many
                    // sends in flight.
                    foreach (var (from, to, op) in posted)
                    {
                        var done = clients[from].Completion(op);
                        // A send that failed during an outage is not noted: the service made no
                        // promise for it, so its absence is no loss.
                        if (done.Ok) lock (acked) acked.Add((from, to, (string)done.Data!["clientMsgID"]!));
                    }
                    await Task.Delay(50);
                }
            });
            var marks = new int[Clients];
            for (int k = 0; k < Kills; k++)
            {
                await Task.Delay(1200);
                await backend.KillAsync();
                // Overwritten at each kill, so the waits at the end accept only a reconnect and
                // sync recorded after the last one.
                for (int i = 0; i < Clients; i++) marks[i] = clients[i].Mark;
                await Task.Delay(300);
                await backend.StartAsync();
            }
            await Task.Delay(1500);
            await stop.CancelAsync();
            // Cancellation is checked between rounds, so the running round finishes first.
            // Awaiting also brings out an exception from the loop, and acked no longer changes
            // afterwards.
            await chat;

            // Every client back, every acknowledged message at its receiver, then nothing more on its way.
            for (int i = 0; i < Clients; i++)
            {
                clients[i].WaitEvent("OnConnectSuccess", from: marks[i], wait: TimeSpan.FromSeconds(30));
                clients[i].WaitEvent("OnSyncServerFinish", from: marks[i], wait: TimeSpan.FromSeconds(30));
            }
            // Demands more than 22 * 10 = 220 messages, so the test cannot pass because hardly
            // anything was sent.
            Assert.True(acked.Count > Clients * 10, $"only {acked.Count} messages acknowledged");
            foreach (var (from, to, id) in acked)
                clients[to].WaitLine(l => IsReceived(l) && (string?)l["args"]![0]!["clientMsgID"] == id, "message " + id, wait: TimeSpan.FromSeconds(30));
            foreach (var c in clients) Assert.Equal(3, (int)c.Sync("GetLoginStatus")!);

            var lost = 0;
            var duplicated = 0;
            var outOfOrder = 0;
            for (int r = 0; r < Clients; r++)
            {
                var got = clients[r].Lines.Where(IsReceived).Select(l => l["args"]![0]!).ToList();
                var ids = got.Select(m => (string)m["clientMsgID"]!).ToList();
                // Ids a, b, a give 3 - 2 = 1 duplicate.
                duplicated += ids.Count - ids.Distinct().Count();
                lost += acked.Count(a => a.To == r && !ids.Contains(a.Id));
                foreach (var fromSender in got.GroupBy(m => (string)m["sendID"]!))
                {
                    var seqs = fromSender.Select(m => (long)m["seq"]!).ToList();
                    // Sequence numbers must strictly rise per sender, in order of arrival: 4, 6, 5
                    // gives the pairs (4,6) and (6,5), of which the second counts.
                    outOfOrder += seqs.Zip(seqs.Skip(1)).Count(p => p.Second <= p.First);
                }
            }
            Assert.True(lost == 0 && duplicated == 0 && outOfOrder == 0,
                $"{acked.Count} acknowledged: {lost} lost, {duplicated} duplicated, {outOfOrder} out of order");
            Assert.Empty(ImWorld.DispatchFailures(clients));
        }
        finally
        {
            // The processes end before the folder is deleted, as they work inside it.
            foreach (var c in clients) c.Dispose();
            backend.Dispose();
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    static bool IsReceived(JsonObject l) => (string?)l["ev"] == "event" && Received.Contains((string?)l["name"]);
}
