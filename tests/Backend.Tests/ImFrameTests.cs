using System.Globalization;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;
using Ostrel.Backend.Im;

namespace Backend.Tests;

/// <summary>Frames and queues stay within bounds: oversized and hostile frames fail alone, answers fit one frame, slow readers are dropped.</summary>
public class ImFrameTests
{
    private static JsonObject SendArgs(JsonObject message, string to = "bob")
        => new() { ["message"] = message, ["recvID"] = to, ["groupID"] = "", ["offlinePushInfo"] = null };

    private static async Task AssertStillServed(ImClient c)
        => Assert.NotNull(await c.OkAsync("get_self_user_info"));

    [Theory]
    [InlineData(2_080_000)] // fits the incoming frame, but not the frames that would carry it on
    [InlineData(2_600_000)] // the frame itself is over the limit
    public async Task AMessageTooBigFailsItsOwnSendWithAReasonAndTheSessionStaysUp(int textLength)
    {
        await using var b = await ImBackend.StartAsync("alice", "bob");
        await using var alice = await b.LoginAsync("alice");
        var r = await alice.CallAsync("send_message", SendArgs(ImMessageTests.Text(new string('a', textLength))));
        Assert.False(r["ok"]!.GetValue<bool>());
        Assert.Equal(ImErrors.TooBig, r["code"]!.GetValue<int>());
        Assert.Contains("bytes", r["msg"]!.GetValue<string>());
        await AssertStillServed(alice);
        var page = await alice.OkAsync("get_advanced_history_message_list",
            new JsonObject { ["getMessageOptions"] = new JsonObject { ["conversationID"] = "si_alice_bob", ["count"] = 10 } });
        Assert.Empty(page!["messageList"]!.AsArray());
    }

    [Fact]
    public async Task HistoryPagesAndTheLoginSyncOfLargeMessagesEachFitOneFrame()
    {
        await using var b = await ImBackend.StartAsync("alice", "bob");
        var big = new string('m', 1_200_000);
        await using (var alice = await b.LoginAsync("alice"))
            for (int i = 0; i < 7; i++) await ImMessageTests.SendAsync(alice, "bob", i + big);

        // Seven offline messages at login, in batches that each fit.
        await using var bob = await ImClient.ConnectAsync(b.WsAddr);
        await bob.LoginAsync("bob", await b.TokenAsync("bob"));
        var offline = new List<string>();
        while (offline.Count < 7)
            offline.AddRange((await bob.NextEventAsync(24))!.AsArray().Select(m => m!["textElem"]!["content"]!.GetValue<string>()[..1]));
        Assert.Equal(["0", "1", "2", "3", "4", "5", "6"], offline);
        await bob.NextEventAsync(7);

        // Paging back from the newest: every page fits, only the last says it reached the start.
        var seen = new List<string>();
        long lastMinSeq = 0;
        var ends = new List<bool>();
        while (ends.Count == 0 || !ends[^1])
        {
            var page = await bob.OkAsync("get_advanced_history_message_list", new JsonObject
            {
                ["getMessageOptions"] = new JsonObject { ["conversationID"] = "si_alice_bob", ["count"] = 7, ["lastMinSeq"] = lastMinSeq },
            });
            var list = page!["messageList"]!.AsArray();
            Assert.NotEmpty(list);
            seen.InsertRange(0, list.Select(m => m!["textElem"]!["content"]!.GetValue<string>()[..1]));
            lastMinSeq = page["lastMinSeq"]!.GetValue<long>();
            ends.Add(page["isEnd"]!.GetValue<bool>());
            Assert.True(ends.Count < 8, "paging never ended");
        }
        Assert.Equal(["0", "1", "2", "3", "4", "5", "6"], seen);
        Assert.True(ends.Count > 1, "seven large messages cannot share one frame");
        Assert.InRange(bob.LargestFrame, 1, ImSession.MaxFrameBytes);
    }

    [Fact]
    public async Task AConversationListWithLargeLatestMessagesStillFitsOneFrame()
    {
        await using var b = await ImBackend.StartAsync("alice", "carol", "dave", "bob");
        var big = new string('c', 1_200_000);
        foreach (var sender in new[] { "alice", "carol", "dave" })
            await using (var c = await b.LoginAsync(sender)) await ImMessageTests.SendAsync(c, "bob", sender + big);
        await using var bob = await b.LoginAsync("bob");
        var list = (await bob.OkAsync("get_all_conversation_list"))!.AsArray();
        Assert.Equal(3, list.Count);
        Assert.Contains(list, c => c!["latestMsg"]!.GetValue<string>().Length > 0);
        Assert.All(list, c => Assert.Equal(1, c!["unreadCount"]!.GetValue<int>()));
        Assert.InRange(bob.LargestFrame, 1, ImSession.MaxFrameBytes);
    }

    [Fact]
    public async Task APageThatReachesTheFirstMessageSaysSo()
    {
        await using var b = await ImBackend.StartAsync("alice", "bob");
        await using var alice = await b.LoginAsync("alice");
        for (int i = 0; i < 3; i++) await ImMessageTests.SendAsync(alice, "bob", "m" + i);
        foreach (var (count, isEnd) in new[] { (2, false), (3, true), (5, true) })
        {
            var page = await alice.OkAsync("get_advanced_history_message_list",
                new JsonObject { ["getMessageOptions"] = new JsonObject { ["conversationID"] = "si_alice_bob", ["count"] = count } });
            Assert.Equal(isEnd, page!["isEnd"]!.GetValue<bool>());
        }
    }

    public static TheoryData<string, string> Nested => new()
    {
        { "100 levels", new string('[', 100) + new string(']', 100) },
        { "300,000 levels", new string('[', 300_000) + new string(']', 300_000) },
        { "cut short", "{\"a\":[1,2" },
    };

    [Theory]
    [MemberData(nameof(Nested))]
    public async Task ARequestTheServiceCannotReadGetsAFailureWithAReason(string why, string hostileArgs)
    {
        await using var b = await ImBackend.StartAsync("alice");
        await using var alice = await b.LoginAsync("alice");
        var r = await alice.RawCallAsync(77, "{\"type\":\"req\",\"seq\":77,\"op\":\"send_message\",\"args\":" + hostileArgs + "}");
        Assert.False(r["ok"]!.GetValue<bool>(), why);
        Assert.Equal(ImErrors.ArgsError, r["code"]!.GetValue<int>());
        Assert.Contains("nested deeper", r["msg"]!.GetValue<string>());
        await AssertStillServed(alice);
    }

    public static TheoryData<string, JsonObject> Malformed => new()
    {
        { "number as the text", new JsonObject { ["contentType"] = 101, ["textElem"] = new JsonObject { ["content"] = 5 } } },
        { "no body for its kind", new JsonObject { ["contentType"] = 101, ["content"] = "hi" } },
        { "content says otherwise", new JsonObject { ["contentType"] = 101, ["content"] = "one", ["textElem"] = new JsonObject { ["content"] = "two" } } },
        { "a text where a number belongs", new JsonObject { ["contentType"] = 109, ["locationElem"] = new JsonObject { ["longitude"] = "east" } } },
        { "a list where a record belongs", new JsonObject { ["contentType"] = 101, ["textElem"] = new JsonObject { ["content"] = "hi" }, ["attachedInfoElem"] = new JsonArray() } },
        { "a broken quoted message", new JsonObject { ["contentType"] = 114, ["quoteElem"] = new JsonObject
            { ["text"] = "re", ["quoteMessage"] = new JsonObject { ["contentType"] = 101, ["textElem"] = new JsonObject { ["content"] = true } } } } },
        { "a revoke notice", new JsonObject { ["contentType"] = 2101, ["notificationElem"] = new JsonObject { ["detail"] = "{}" } } },
        { "a notification", new JsonObject { ["contentType"] = 1201, ["notificationElem"] = new JsonObject { ["detail"] = "{}" } } },
        { "a typing notice", new JsonObject { ["contentType"] = 113, ["typingElem"] = new JsonObject { ["msgTips"] = "..." } } },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public async Task AMessageThatDoesNotFitItsKindIsRefusedAndNeverStored(string why, JsonObject message)
    {
        await using var b = await ImBackend.StartAsync("alice", "bob");
        await using var alice = await b.LoginAsync("alice");
        var code = await alice.FailAsync("send_message", SendArgs(message));
        Assert.True(code is ImErrors.ArgsError or ImErrors.NoPermission, why);
        Assert.Equal(ImErrors.ArgsError, await alice.FailAsync("insert_single_message_to_local_storage", new JsonObject
        {
            ["message"] = new JsonObject { ["contentType"] = 101, ["textElem"] = new JsonObject { ["content"] = 5 } }, ["recvID"] = "bob", ["sendID"] = "alice",
        }));
        var page = await alice.OkAsync("get_advanced_history_message_list",
            new JsonObject { ["getMessageOptions"] = new JsonObject { ["conversationID"] = "si_alice_bob", ["count"] = 10 } });
        Assert.Empty(page!["messageList"]!.AsArray());
    }

    [Fact]
    public async Task TheServiceStampsTheTimesOfAMessage()
    {
        await using var b = await ImBackend.StartAsync("alice", "bob");
        await using var alice = await b.LoginAsync("alice");
        var before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var forged = ImMessageTests.Text("from the past");
        forged["createTime"] = 1;
        var sent = await alice.OkAsync("send_message", SendArgs(forged));
        Assert.True(sent!["createTime"]!.GetValue<long>() >= before);
        Assert.Equal(sent["sendTime"]!.GetValue<long>(), sent["createTime"]!.GetValue<long>());
    }

    [Fact]
    public async Task AClientThatNeverReadsIsDroppedAndCatchesUpAtItsNextLogin()
    {
        await using var b = await ImBackend.StartAsync("alice", "bob");
        await using var alice = await b.LoginAsync("alice");
        // bob logs in and then never reads another byte.
        using var silent = new ClientWebSocket();
        await silent.ConnectAsync(new Uri(b.WsAddr + "/im/ws"), CancellationToken.None);
        await silent.SendAsync(Encoding.UTF8.GetBytes(new JsonObject { ["type"] = "login", ["userID"] = "bob", ["token"] = await b.TokenAsync("bob"), ["platformID"] = 3 }.ToJsonString()),
            WebSocketMessageType.Text, true, CancellationToken.None);
        await alice.OkAsync("subscribe_users_status", new JsonObject { ["userIDs"] = new JsonArray("bob") });

        var text = new string('x', 1_000_000);
        int sent = 0;
        bool Offline() => alice.HasHeld(f => f["id"]?.GetValue<int>() == 47 && f["data"]!["status"]!.GetValue<int>() == 0);
        while (!Offline())
        {
            await ImMessageTests.SendAsync(alice, "bob", sent++ + text);
            Assert.True(sent < 100, "the silent client was never dropped");
        }

        await using var bob = await ImClient.ConnectAsync(b.WsAddr);
        await bob.LoginAsync("bob", await b.TokenAsync("bob"));
        var caught = new List<int>();
        while (true)
        {
            var f = await bob.NextFrameAsync(f => f["id"]?.GetValue<int>() is 24 or 7);
            if (f["id"]!.GetValue<int>() == 7) break;
            caught.AddRange(f["data"]!.AsArray().Select(m => int.Parse(m!["textElem"]!["content"]!.GetValue<string>().TrimEnd('x'), CultureInfo.InvariantCulture)));
        }
        // What never went out comes now, once and in order (what did go out before the drop may come again).
        Assert.Equal(Enumerable.Range(caught[0], sent - caught[0]), caught);
    }

    [Fact]
    public async Task ConnectionsThatHaveNotLoggedInNeverKeepALoginOut()
    {
        await using var b = await ImBackend.StartAsync("alice", "bob");
        await using var bob = await b.LoginAsync("bob");
        var waiting = new List<ClientWebSocket>();
        try
        {
            for (int i = 0; i < ImService.MaxPendingLogins; i++)
            {
                var ws = new ClientWebSocket();
                await ws.ConnectAsync(new Uri(b.WsAddr + "/im/ws"), CancellationToken.None);
                waiting.Add(ws);
            }
            // Sockets that wait to send a login frame are bounded...
            using var oneTooMany = new ClientWebSocket();
            await Assert.ThrowsAnyAsync<WebSocketException>(() => oneTooMany.ConnectAsync(new Uri(b.WsAddr + "/im/ws"), CancellationToken.None));
            // ...but a login in the upgrade request waits for no place: a new player and a returning one both get in.
            await using var alice = await ImClient.ConnectLoggedInAsync(b.WsAddr, "alice", await b.TokenAsync("alice"));
            Assert.True((await alice.NextFrameAsync(f => f["type"]?.ToString() == "login"))["ok"]!.GetValue<bool>());
            await using var bobAgain = await ImClient.ConnectLoggedInAsync(b.WsAddr, "bob", await b.TokenAsync("bob"));
            await bobAgain.NextEventAsync(7);
            await ImMessageTests.SendAsync(alice, "bob", "in");
            Assert.Equal("in", (await bobAgain.NextEventAsync(13))!["textElem"]!["content"]!.GetValue<string>());
        }
        finally { foreach (var ws in waiting) ws.Dispose(); }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task AMessageCountsAsDeliveredOnlyOnceTheClientAcknowledgesIt(bool acknowledges)
    {
        await using var b = await ImBackend.StartAsync("alice", "bob");
        await using var alice = await b.LoginAsync("alice");
        await using (var bob = await b.LoginAsync("bob"))
        {
            bob.Acknowledges = acknowledges;
            await ImMessageTests.SendAsync(alice, "bob", "once");
            var batch = await bob.NextFrameAsync(f => f["type"]?.ToString() == "event" && f["id"]!.GetValue<int>() == 23);
            Assert.NotNull(batch["ack"]);
        }
        // A frame that went out but was never acknowledged may not have arrived: it comes again at the next login.
        await using var again = await b.LoginAsync("bob");
        var offline = again.Events.Where(f => f["id"]!.GetValue<int>() == 20).ToList();
        Assert.Equal(acknowledges ? 0 : 1, offline.Count);
    }

    [Fact]
    public async Task AHalfSentFrameDoesNotHoldTheSessionOpen()
    {
        var usual = ImSession.FrameTimeout;
        ImSession.FrameTimeout = TimeSpan.FromSeconds(1);
        try
        {
            await using var b = await ImBackend.StartAsync("alice");
            await using var alice = await b.LoginAsync("alice");
            await alice.SendPartAsync("{\"type\":\"req\",\"seq\":1,\"op\":\"get_self_user_info\",\"args\":{");
            await alice.WaitClosedAsync();
        }
        finally { ImSession.FrameTimeout = usual; }
    }
}
