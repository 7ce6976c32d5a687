using System.Text.Json.Nodes;

namespace Backend.Tests;

/// <summary>A client that sends many requests without waiting: they share commits and are answered one each, in order.</summary>
public class ImPipelineTests
{
    [Fact]
    public async Task RequestsSentTogetherShareCommitsAndAreAnsweredInTheOrderTheyCame()
    {
        const int Sends = 40;
        await using var b = await ImBackend.StartAsync("alice", "bob");
        await using var alice = await b.LoginAsync("alice");
        await using var bob = await b.LoginAsync("bob");

        // The first send stops inside its op until every frame has gone out, so the rest wait at the service.
        using var entered = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        int first = 0;
        b.Host.ImService.BeforeOp = op =>
        {
            if (op != "send_message" || Interlocked.Exchange(ref first, 1) != 0) return;
            entered.Set();
            release.Wait(TimeSpan.FromSeconds(10));
        };
        string Req(long seq, string op, JsonObject args) => new JsonObject { ["type"] = "req", ["seq"] = seq, ["op"] = op, ["args"] = args }.ToJsonString();
        JsonObject SendArgs(int i) => new() { ["message"] = ImMessageTests.Text("m" + i), ["recvID"] = "bob", ["groupID"] = "", ["offlinePushInfo"] = null };

        await alice.SendRawAsync(Req(1, "send_message", SendArgs(1)));
        Assert.True(entered.Wait(TimeSpan.FromSeconds(10)), "the first send never started");
        var commits = b.Host.ImService.Writes.Commits;
        // Sends 2..Sends, with a read half-way that must see the sends before it.
        long seq = 1;
        for (int i = 2; i <= Sends; i++)
        {
            await alice.SendRawAsync(Req(++seq, "send_message", SendArgs(i)));
            if (i == Sends / 2) await alice.SendRawAsync(Req(++seq, "get_all_conversation_list", new JsonObject()));
        }
        release.Set();

        var answers = new List<JsonObject>();
        for (long k = 1; k <= seq; k++) answers.Add(await alice.NextFrameAsync(f => f["type"]?.ToString() == "resp"));
        Assert.Equal(Enumerable.Range(1, (int)seq).Select(i => (long)i), answers.Select(a => a["seq"]!.GetValue<long>()));
        Assert.All(answers, a => Assert.True(a["ok"]!.GetValue<bool>(), a.ToJsonString()));
        var sent = answers.Where(a => a["data"] is JsonObject).Select(a => a["data"]!["seq"]!.GetValue<long>()).ToList();
        Assert.Equal(Enumerable.Range(1, Sends).Select(i => (long)i), sent);
        var list = answers.Single(a => a["data"] is JsonArray)["data"]!.AsArray();
        Assert.Equal(Sends / 2, JsonNode.Parse(list[0]!["latestMsg"]!.GetValue<string>())!["seq"]!.GetValue<long>());

        // Held back while the first was running, the other sends were not committed one by one.
        var used = b.Host.ImService.Writes.Commits - commits;
        Assert.True(used <= Sends / 4, $"{Sends - 1} sends that waited together took {used} commits");

        // Bob gets them all, in order.
        for (int i = 1; i <= Sends; i++)
            Assert.Equal("m" + i, (await bob.NextEventAsync(23))![0]!["textElem"]!["content"]!.GetValue<string>());
    }
}
