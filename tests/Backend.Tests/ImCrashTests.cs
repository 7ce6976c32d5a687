/*
 * Kills a running backend in the middle of a flood of messages and checks that each message it had
 * confirmed is still stored, under the same sequence number, after a restart. The backend runs as
 * a separate process on a temporary data folder, because killing it inside the test process would
 * end the test too. One task sends without waiting while the test reads answers and records them,
 * and the hundredth recorded answer triggers the kill. A second backend then opens the same
 * folder, and bob looks up the recorded messages there.
 */
using System.Diagnostics;
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Ostrel.Testing;

namespace Backend.Tests;

public class ImCrashTests
{
    /// <summary>
    /// Gets a token over HTTP and logs in with it over the WebSocket at the same address. It
    /// returns only after the login sync has finished and drops the frames held until then, so the
    /// caller starts with none of them in its way.
    /// </summary>
    private static async Task<ImClient> LoginAsync(string httpRoot, string user)
    {
        using var http = new HttpClient();
        using var resp = await http.PostAsJsonAsync(httpRoot + "/auth/user_token", new { userID = user, secret = ImBackend.Secret });
        var token = JsonNode.Parse(await resp.Content.ReadAsStringAsync())!["data"]!["token"]!.GetValue<string>();
        var c = await ImClient.ConnectAsync(httpRoot.Replace("http://", "ws://"));
        Assert.True((await c.LoginAsync(user, token))["ok"]!.GetValue<bool>());
        await c.NextEventAsync(Msg_SyncServerFinish);
        c.DropHeld();
        return c;
    }

    [Fact]
    public async Task EveryMessageAcknowledgedBeforeTheServiceIsKilledIsStoredAfterItsRestart()
    {
        const int Flood = 2000;
        var dir = Path.Combine(Path.GetTempPath(), "ostrel-im-crash-" + Guid.NewGuid().ToString("N"));
        TestBackend.WriteUsers(dir, ["alice", "bob"]);
        // Maps the client message ID to the sequence number the service confirmed for it.
        var acked = new Dictionary<string, long>();
        try
        {
            // The backend as a process of its own, killed while alice's messages pour in.
            var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet",
                [typeof(ImCrashTests).Assembly.Location, "--im-backend", dir])
            { RedirectStandardOutput = true, UseShellExecute = false };
            using var server = Process.Start(psi)!;
            try
            {
                // The backend process prints its root address as its first line, so this read also
                // waits until it is up. A null line means the process ended its output without
                // printing one.
                var root = await server.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30)) ?? throw new InvalidOperationException("the backend did not start");
                await using var alice = await LoginAsync(root, "alice");
                // Requests are written raw, because CallAsync would wait for each answer and leave
                // hardly anything under way at the kill.
                var flood = Task.Run(async () =>
                {
                    for (int i = 1; i <= Flood; i++)
                    {
                        var args = new JsonObject { ["message"] = ImMessageTests.Text("m" + i, "k" + i), ["recvID"] = "bob", ["groupID"] = "" };
                        try { await alice.SendRawAsync(new JsonObject { ["type"] = "req", ["seq"] = i, ["op"] = "send_message", ["args"] = args }.ToJsonString()); }
                        catch (Exception) { return; } // the service is gone
                    }
                });
                // Every answer that reached alice counts, also those already on their way when the kill landed.
                while (true)
                {
                    JsonObject answer;
                    // Frames that arrived before the connection broke are still handed out first.
                    // The exception comes only once they are used up, so no received confirmation
                    // is missed.
                    try { answer = await alice.NextFrameAsync(f => f["type"]?.ToString() == "resp"); }
                    catch (InvalidOperationException) { break; } // closed
                    Assert.True(answer["ok"]!.GetValue<bool>(), answer.ToJsonString());
                    acked[answer["data"]!["clientMsgID"]!.GetValue<string>()] = answer["data"]!["seq"]!.GetValue<long>();
                    if (acked.Count == 100) server.Kill();
                }
                // The sender stops by itself when a send fails, and waiting for it keeps it from
                // using a client that is being disposed.
                await flood;
            }
            finally
            {
                // Covers a run that failed before the kill. Waiting for the exit matters in either
                // case, as the next backend opens the same folder.
                if (!server.HasExited) server.Kill();
                await server.WaitForExitAsync();
            }
            // At least 100 shows that the kill was reached; fewer than 2000 shows that it came
            // before all messages were confirmed.
            Assert.InRange(acked.Count, 100, Flood - 1); // the kill landed mid-flood

            await using var again = await TestBackend.StartAsync(dataDir: dir);
            await using var bob = await LoginAsync(again.HttpRoot, "bob");
            var found = await bob.OkAsync("find_message_list", new JsonObject
            {
                ["findMessageOptions"] = new JsonArray(new JsonObject
                {
                    ["conversationID"] = "si_alice_bob",
                    ["clientMsgIDList"] = new JsonArray(acked.Keys.Select(k => (JsonNode)k).ToArray()),
                }),
            });
            // Building the dictionary throws on a repeated ID, so a message stored twice fails the
            // test as well.
            var stored = found!["findResultItems"]![0]!["messageList"]!.AsArray()
                .ToDictionary(m => m!["clientMsgID"]!.GetValue<string>(), m => m!["seq"]!.GetValue<long>());
            // Both sides are sorted by ID since dictionaries promise no order. The pairs are
            // compared whole, so a message stored under another number than the confirmed one also
            // fails.
            Assert.Equal(acked.OrderBy(p => p.Key), stored.Where(p => acked.ContainsKey(p.Key)).OrderBy(p => p.Key));
        }
        finally
        {
            // A folder that cannot be removed should not turn a passed test into a failed one.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
