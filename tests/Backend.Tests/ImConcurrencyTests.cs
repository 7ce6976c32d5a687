/*
 * Runs several logged-in clients at once against one backend living in the test process, and
 * checks that one user's slow request leaves others free and that messages sent together into a
 * group get sequence numbers without gaps or duplicates. Each test starts its own ImBackend, logs
 * in an ImClient per user and drives them through CallAsync or OkAsync. The group tests let every
 * client send from its own task and gather the sequence numbers from the answers. Those numbers
 * are then compared with what members heard as events or with the stored history, so answers,
 * events and storage have to agree.
 */
using System.Text.Json.Nodes;
using Ostrel.Backend.Im;

namespace Backend.Tests;

public class ImConcurrencyTests
{
    /// <summary>
    /// The proof is a flag read at the right moment. Alice's search is parked inside the service,
    /// bob's two requests are awaited, and only then is the flag checked: if it is still false, bob
    /// was answered while the search was held.
    /// </summary>
    [Fact]
    public async Task OneUsersSearchInProgressHoldsUpNeitherAnotherUsersReadNorTheirSend()
    {
        await using var b = await ImBackend.StartAsync("alice", "bob", "carol");
        await using var alice = await b.LoginAsync("alice");
        await using var bob = await b.LoginAsync("bob");
        await ImMessageTests.SendAsync(alice, "bob", "dragon tonight");

        // Alice's search stops inside its op until the test lets it go, standing in for a long one.
        using var entered = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        bool searchEnded = false;
        // The hook is called with the op's name and holds up only the search, so bob's ops pass
        // straight through. Its wait ends by itself after 8 seconds, below the 15 seconds ImClient
        // waits for a frame. If bob were stuck behind the search, he would still get his answers
        // and the test would fail on its own assertion instead of on a timeout.
        b.Host.ImService.BeforeOp = op =>
        {
            if (op != "search_local_messages") return;
            entered.Set();
            release.Wait(TimeSpan.FromSeconds(8));
            Volatile.Write(ref searchEnded, true);
        };
        // The task is kept and not awaited here, because its answer cannot come before release is
        // set.
        var search = alice.CallAsync("search_local_messages", new JsonObject { ["searchParam"] = new JsonObject { ["keywordList"] = new JsonArray("dragon") } });
        Assert.True(entered.Wait(TimeSpan.FromSeconds(10)), "the search never started");

        var self = await bob.OkAsync("get_self_user_info");
        var sent = await ImMessageTests.SendAsync(bob, "carol", "while alice searches");
        // This must be read before release is set. Afterwards the hook could set the flag at any
        // moment, and a good run could look like a blocked one.
        bool answeredDuringSearch = !Volatile.Read(ref searchEnded);
        release.Set();

        Assert.True(answeredDuringSearch, "bob's requests waited for alice's search");
        Assert.Equal("bob", self!["userID"]!.GetValue<string>());
        // Bob's message to carol gets number 1 although alice already wrote to bob: each
        // conversation counts for itself.
        Assert.Equal(1, sent!["seq"]!.GetValue<long>());
        var found = await search;
        Assert.True(found["ok"]!.GetValue<bool>(), found.ToJsonString());
        Assert.Equal(1, found["data"]!["totalCount"]!.GetValue<int>());
    }

    [Fact]
    public async Task ConcurrentSendersIntoOneGroupGiveEveryMemberTheSameGaplessOrder()
    {
        // Five users with 40 messages each give 200 messages, numbered 1 to 200. Each member
        // should hear 160 of them, all but its own 40.
        string[] users = ["u0", "u1", "u2", "u3", "u4"];
        const int PerSender = 40;
        await using var b = await ImBackend.StartAsync(users);
        var clients = new List<ImClient>();
        foreach (var u in users) clients.Add(await b.LoginAsync(u));
        try
        {
            var groupId = await ImGroupTests.CreateAsync(clients[0], [], users[1..]);

            // Every member sends at once, each its own messages one after another.
            var answers = await Task.WhenAll(clients.Select((c, i) => Task.Run(async () =>
            {
                var seqs = new List<long>();
                for (int k = 0; k < PerSender; k++)
                {
                    // Each task awaits its answer before the next send, so a client has one
                    // request open at a time while the five clients compete with one another. This
                    // also keeps the client's own request counter in the hands of a single task.
                    var m = await c.OkAsync("send_message", new JsonObject { ["message"] = ImMessageTests.Text($"{users[i]} {k}"), ["recvID"] = "", ["groupID"] = groupId });
                    seqs.Add(m!["seq"]!.GetValue<long>());
                }
                return seqs;
            })));
            int total = users.Length * PerSender;
            // Sorting all answers and comparing them with 1 to 200 catches both a number given
            // twice and one left out. The next check, on the unsorted lists, shows that each
            // sender's own numbers only rise.
            Assert.Equal(Enumerable.Range(1, total).Select(i => (long)i), answers.SelectMany(s => s).Order());
            foreach (var seqs in answers) Assert.Equal(seqs.Order(), seqs);

            // Each member hears everyone else's messages in sequence order, without gaps beyond its own.
            for (int i = 0; i < users.Length; i++)
            {
                var heard = new List<(long Seq, string Text)>();
                // The loop counts the events it expects, so a lost one shows up as a timeout in
                // NextEventAsync. Events come out in arrival order, which lets the checks below
                // judge the order of delivery.
                while (heard.Count < total - PerSender)
                {
                    var m = await clients[i].NextEventAsync(Msg_Advanced_RecvNewMessage);
                    heard.Add((m!["seq"]!.GetValue<long>(), m["textElem"]!["content"]!.GetValue<string>()));
                }
                Assert.Equal(heard.Select(h => h.Seq).Order(), heard.Select(h => h.Seq));
                // Taking the member's own numbers out of 1 to 200 leaves exactly what it should
                // hear. If u0 was given 1 and 4, it must hear 2, 3, 5 and so on.
                Assert.Equal(Enumerable.Range(1, total).Select(s => (long)s).Except(answers[i]), heard.Select(h => h.Seq));
                foreach (var sender in users.Where(u => u != users[i]))
                    Assert.Equal(Enumerable.Range(0, PerSender).Select(k => $"{sender} {k}"), heard.Where(h => h.Text.StartsWith(sender + " ", StringComparison.Ordinal)).Select(h => h.Text));
            }
        }
        finally
        {
            // The clients sit in a list that no using statement covers, so they are closed here
            // even when an assertion fails.
            foreach (var c in clients) await c.DisposeAsync();
        }
    }

    [Fact]
    public async Task ARequestRefusedAfterItStartedWritingLeavesNothingBehindBesideOthersThatLand()
    {
        string[] users = ["u0", "u1", "u2", "u3"];
        await using var b = await ImBackend.StartAsync(users);
        var clients = new List<ImClient>();
        foreach (var u in users) clients.Add(await b.LoginAsync(u));
        try
        {
            var groupId = await ImGroupTests.CreateAsync(clients[0], [], users[1..]);
            // A text of quotes grows once stored and escaped again for a conversation record, so it is refused
            // for its size only after the message took its sequence number.
            var tooBig = new string('"', 325_000);
            var results = await Task.WhenAll(clients.Select((c, i) => Task.Run(async () =>
            {
                var seqs = new List<long>();
                for (int k = 0; k < 12; k++)
                {
                    var r = await c.CallAsync("send_message", new JsonObject { ["message"] = ImMessageTests.Text(k % 4 == 3 ? tooBig : $"{users[i]} {k}"), ["recvID"] = "", ["groupID"] = groupId });
                    if (k % 4 == 3) Assert.Equal(ImErrors.TooBig, r["code"]!.GetValue<int>());
                    else seqs.Add(r["data"]!["seq"]!.GetValue<long>());
                }
                return seqs;
            })));
            var landed = results.SelectMany(x => x).Order().ToList();
            // A refused message that kept its number would leave a hole here: the 36 that landed
            // must be numbered 1 to 36.
            Assert.Equal(Enumerable.Range(1, landed.Count).Select(i => (long)i), landed);
            var history = (await clients[0].OkAsync("get_advanced_history_message_list", new JsonObject
            {
                ["getMessageOptions"] = new JsonObject { ["groupID"] = groupId, ["count"] = 100 },
            }))!["messageList"]!.AsArray();
            Assert.Equal(landed, history.Select(m => m!["seq"]!.GetValue<long>()));
            // Texts that landed are a few characters long, such as "u0 10", so anything over 100
            // characters could only come from a refused message.
            Assert.DoesNotContain(history, m => m!["textElem"]!["content"]!.GetValue<string>().Length > 100);
        }
        finally
        {
            foreach (var c in clients) await c.DisposeAsync();
        }
    }
}
