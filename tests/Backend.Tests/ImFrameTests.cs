/*
 * Drives the IM service to the edges of its frame size, message format, send queue and login
 * limits, and checks that a refusal hits only the request that caused it. Most tests log in
 * through ImBackend and use ImClient, whose LargestFrame, LastAnswerFrames and Events record what
 * came over the wire. Tests that need a peer that does not read use a bare ClientWebSocket,
 * because ImClient reads all the time in the background. After a refusal the same session usually
 * makes an ordinary request, and often reads the history, to show that it still works and that
 * nothing was stored.
 */
using System.Globalization;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;
using Ostrel.Backend.Im;

namespace Backend.Tests;

/// <summary>Frames and queues stay within bounds: oversized and hostile frames fail alone, answers fit one frame, slow readers are dropped.</summary>
public class ImFrameTests
{
    /// <summary>
    /// The message becomes a child of the new object, and a JSON node can have only one parent.
    /// Pass a message that is not part of another object yet.
    /// </summary>
    private static JsonObject SendArgs(JsonObject message, string to = "bob")
        => new() { ["message"] = message, ["recvID"] = to, ["groupID"] = "", ["offlinePushInfo"] = null };

    /// <summary>
    /// OkAsync fails if the request is refused, and waiting for a frame throws if the connection
    /// was closed, so this covers both ways a session can be lost.
    /// </summary>
    private static async Task AssertStillServed(ImClient c)
        => Assert.NotNull(await c.OkAsync("get_self_user_info"));

    /// <summary>
    /// The two sizes meet different limits, yet the sender has to see the same result: a failed
    /// answer with its own sequence number, the code for too big, and a text that speaks of bytes.
    /// </summary>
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
        // The refused message must not have been stored before the size check turned it down.
        Assert.Empty(page!["messageList"]!.AsArray());
    }

    /// <summary>
    /// Seven messages of 1.2 million characters come to more than 8 MB, so neither the sync nor the
    /// history can hand them over in one piece. Each text starts with its number from 0 to 6, and
    /// cutting it to that first character is enough to check order and completeness.
    /// </summary>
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
        // How many messages share a batch is up to the service, so the loop runs until seven have
        // come in.
        while (offline.Count < 7)
            offline.AddRange((await bob.NextEventAsync(Msg_Batch_RecvOfflineNewMessages))!.AsArray().Select(m => m!["textElem"]!["content"]!.GetValue<string>()[..1]));
        Assert.Equal(["0", "1", "2", "3", "4", "5", "6"], offline);
        // The end of the sync is announced after the last batch.
        await bob.NextEventAsync(Msg_SyncServerFinish);

        // Paging back from the newest: every page fits, only the last says it reached the start.
        var seen = new List<string>();
        // Zero asks for the newest page. Later rounds pass on the lastMinSeq of the page before,
        // which moves the window towards the start.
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
            // Pages come newest first, but inside a page the messages run from old to new. Each
            // page therefore goes in front of what was seen: after a page with "5" and "6", a page
            // with "4" gives "4", "5", "6".
            seen.InsertRange(0, list.Select(m => m!["textElem"]!["content"]!.GetValue<string>()[..1]));
            lastMinSeq = page["lastMinSeq"]!.GetValue<long>();
            ends.Add(page["isEnd"]!.GetValue<bool>());
            // No page may be empty, so seven messages take at most seven pages, and an eighth
            // means that paging does not move on.
            Assert.True(ends.Count < 8, "paging never ended");
        }
        Assert.Equal(["0", "1", "2", "3", "4", "5", "6"], seen);
        Assert.True(ends.Count > 1, "seven large messages cannot share one frame");
        // The largest frame is measured from the moment of connecting, so this one check covers
        // the sync batches as well as the pages.
        Assert.InRange(bob.LargestFrame, 1, ImSession.MaxFrameBytes);
    }

    /// <summary>
    /// Compares two ways to deal with a list that is too large: the whole list is spread over
    /// several frames, while a page stays in one frame and gives up some of its content.
    /// </summary>
    [Fact]
    public async Task AConversationListWithLargeLatestMessagesComesWholeInFramesThatEachFit()
    {
        await using var b = await ImBackend.StartAsync("alice", "carol", "dave", "bob");
        var big = new string('c', 1_200_000);
        foreach (var sender in new[] { "alice", "carol", "dave" })
            await using (var c = await b.LoginAsync(sender)) await ImMessageTests.SendAsync(c, "bob", sender + big);
        await using var bob = await b.LoginAsync("bob");

        // The whole list: every latest message, in parts.
        var list = (await bob.OkAsync("get_all_conversation_list"))!.AsArray();
        // The count belongs to the latest answer only and is reset by the next call, so it is read
        // before the page is requested. ImClient has already joined the parts into one list.
        Assert.True(bob.LastAnswerFrames > 1, "three large latest messages cannot share one frame");
        Assert.Equal(["si_bob_dave", "si_bob_carol", "si_alice_bob"], list.Select(c => c!["conversationID"]!.GetValue<string>()));
        // The latest message is a string that holds JSON. An opening brace shows that it is there,
        // as one left out would be empty.
        Assert.All(list, c => Assert.StartsWith("{", c!["latestMsg"]!.GetValue<string>(), StringComparison.Ordinal));
        Assert.All(list, c => Assert.Equal(1, c!["unreadCount"]!.GetValue<int>()));

        // A page is one frame: the largest latest messages are left out until it fits.
        var page = (await bob.OkAsync("get_conversation_list_split", new JsonObject { ["offset"] = 0, ["count"] = 3 }))!.AsArray();
        Assert.Equal(1, bob.LastAnswerFrames);
        // All three conversations stay on the page even when a latest message is dropped, and the
        // next check demands that at least one of them is kept.
        Assert.Equal(3, page.Count);
        Assert.Contains(page, c => c!["latestMsg"]!.GetValue<string>().Length > 0);
        Assert.InRange(bob.LargestFrame, 1, ImSession.MaxFrameBytes);
    }

    [Fact]
    public async Task AWholeListLargerThanWhatMayWaitForAClientReachesAClientThatReadsLate()
    {
        // Two digits give p00 to p29.
        var peers = Enumerable.Range(0, 30).Select(i => "p" + i.ToString("D2", CultureInfo.InvariantCulture)).ToArray();
        await using var b = await ImBackend.StartAsync([.. peers, "alice"]);
        var big = new string('w', 1_000_000);
        await using (var alice = await b.LoginAsync("alice"))
            foreach (var p in peers) await ImMessageTests.SendAsync(alice, p, p + big);

        // Some 60 MB of list, more than the 32 MB that may wait for a client: the parts go out one by one.
        using var late = new ClientWebSocket();
        // A bare socket takes the place of ImClient here, so frames are taken off the connection
        // only when this test asks for them.
        await late.ConnectAsync(new Uri(b.WsAddr + "/im/ws"), CancellationToken.None);
        async Task Send(JsonObject f) => await late.SendAsync(Encoding.UTF8.GetBytes(f.ToJsonString()), WebSocketMessageType.Text, true, CancellationToken.None);
        // Sized for the largest frame the service may send. Next fills it from the front again on
        // each call, so a frame has to be parsed before the following one is read.
        var buffer = new byte[ImSession.MaxFrameBytes];
        async Task<JsonObject> Next()
        {
            int n = 0;
            while (true)
            {
                // A frame can arrive in several pieces. Each is written behind the ones before it,
                // at offset n, until the end mark comes.
                var r = await late.ReceiveAsync(buffer.AsMemory(n), CancellationToken.None);
                // A close frame would mean that the service gave up on the slow client, which is
                // exactly what must not happen here.
                Assert.NotEqual(WebSocketMessageType.Close, r.MessageType);
                n += r.Count;
                if (r.EndOfMessage) return JsonNode.Parse(buffer.AsSpan(0, n))!.AsObject();
            }
        }
        await Send(new JsonObject { ["type"] = "login", ["userID"] = "alice", ["token"] = await b.TokenAsync("alice"), ["platformID"] = 3 });
        // The login sync is read to its end first, so that the pause below falls on the list and
        // not on the login.
        while (ImClient.EventOf(await Next()) != Msg_SyncServerFinish) { }
        await Send(new JsonObject { ["type"] = "req", ["seq"] = 1, ["op"] = "get_all_conversation_list", ["args"] = new JsonObject() });
        await Task.Delay(TimeSpan.FromSeconds(3)); // not reading meanwhile

        var listed = new List<string>();
        while (true)
        {
            var f = await Next();
            // Other frames may come between the parts of the answer and are passed over.
            if (f["type"]?.ToString() != "resp") continue;
            Assert.True(f["ok"]!.GetValue<bool>(), f["msg"]?.ToString());
            foreach (var c in f["data"]!.AsArray())
            {
                Assert.StartsWith("{", c!["latestMsg"]!.GetValue<string>(), StringComparison.Ordinal);
                listed.Add(c["conversationID"]!.GetValue<string>());
            }
            // The last part carries no "more" mark or a false one, and either ends the loop.
            if (f["more"]?.GetValue<bool>() != true) break;
        }
        // The messages went out from p00 to p29 and the list is newest first, so it has to run
        // from p29 down to p00 with none missing or repeated across parts.
        Assert.Equal(peers.Reverse().Select(p => "si_alice_" + p), listed);
    }

    [Fact]
    public async Task AnAnswerThatWouldNotFitOneFrameFailsWithItsSizeAndTheSessionStaysUp()
    {
        await using var b = await ImBackend.StartAsync("alice", "bob");
        await using var alice = await b.LoginAsync("alice");
        var big = new string('s', 1_500_000);
        // Each message can be sent by itself, but a search that finds all three has to return over
        // 4.5 million characters in one answer.
        for (int i = 0; i < 3; i++) await ImMessageTests.SendAsync(alice, "bob", "needle" + i + big);
        var r = await alice.CallAsync("search_local_messages", new JsonObject
        {
            ["searchParam"] = new JsonObject { ["conversationID"] = "si_alice_bob", ["keywordList"] = new JsonArray("needle") },
        });
        Assert.False(r["ok"]!.GetValue<bool>());
        Assert.Equal(ImErrors.TooBig, r["code"]!.GetValue<int>());
        // The reason names the limit itself in digits.
        Assert.Contains(ImSession.MaxFrameBytes.ToString(CultureInfo.InvariantCulture), r["msg"]!.GetValue<string>(), StringComparison.Ordinal);
        await AssertStillServed(alice);
        Assert.InRange(alice.LargestFrame, 1, ImSession.MaxFrameBytes);
    }

    /// <summary>
    /// An event has no request that could be told of a failure, so one that is too large is left
    /// out while the send that caused it still succeeds.
    /// </summary>
    [Fact]
    public async Task AnEventThatWouldNotFitOneFrameIsNotSentAndTheSessionStaysUp()
    {
        await using var b = await ImBackend.StartAsync("alice", "bob");
        await using var alice = await b.LoginAsync("alice");
        // The name of 2.5 million characters is accepted by itself. Together with a text of 1.9
        // million it comes to 4.4 million, too much for one event.
        await using (var bob = await b.LoginAsync("bob"))
            await bob.OkAsync("set_self_info", new JsonObject { ["userInfo"] = new JsonObject { ["userID"] = "bob", ["nickname"] = new string('n', 2_500_000) } });
        // Alice's own conversation event would carry bob's name and the message as its latest: over the limit together.
        await ImMessageTests.SendAsync(alice, "bob", new string('m', 1_900_000));
        await AssertStillServed(alice);
        Assert.InRange(alice.LargestFrame, 1, ImSession.MaxFrameBytes);
        // Events keeps each event frame since the connection was made, so a conversation event
        // that slipped through at any time would be found here.
        Assert.DoesNotContain(alice.Events, e => ImClient.EventOf(e) is Msg_NewConversation or Msg_ConversationChanged);
    }

    /// <summary>
    /// With three messages stored, a count of 2 leaves one behind, while 5 runs past the start. The
    /// case to watch is 3: the page is full and yet has reached the first message, so a full page
    /// alone must not be taken to mean that more follows.
    /// </summary>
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

    /// <summary>
    /// Each entry is put in as the args of an otherwise sound request. The first two close every
    /// bracket and are only deep, and the third stops in the middle of a list.
    /// </summary>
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
        // The frame is written by hand, since JsonObject could not produce it. The answer is found
        // by its number 77, so the service has to recover that number from a frame whose arguments
        // it cannot read; otherwise the call would time out.
        var r = await alice.RawCallAsync(77, "{\"type\":\"req\",\"seq\":77,\"op\":\"send_message\",\"args\":" + hostileArgs + "}");
        Assert.False(r["ok"]!.GetValue<bool>(), why);
        Assert.Equal(ImErrors.ArgsError, r["code"]!.GetValue<int>());
        // All three cases are answered with the same kind of reason, the one that is cut short
        // included.
        Assert.Contains("nested deeper", r["msg"]!.GetValue<string>());
        await AssertStillServed(alice);
    }

    /// <summary>
    /// The rest of a sound request without its type and number, so that a row using it is broken
    /// only in the part it writes itself.
    /// </summary>
    private const string Self = "\"op\":\"get_self_user_info\",\"args\":{}";

    /// <summary>
    /// Each row holds a name for the failure message, the raw frame and a piece of the reason
    /// expected back. The surrogates are written as JSON escapes, so they cross the wire as plain
    /// ASCII and turn into a broken character only when the service decodes them. The byte-order
    /// mark is the real character and goes out as bytes in front of the first brace. All rows use
    /// number 81, which the test waits for.
    /// </summary>
    public static TheoryData<string, string, string> BrokenRecords => new()
    {
        { "op named twice", "{\"type\":\"req\",\"seq\":81,\"op\":\"get_self_user_info\",\"op\":\"logout\",\"args\":{}}", "twice" },
        { "op named twice in two cases", "{\"type\":\"req\",\"seq\":81,\"op\":\"get_self_user_info\",\"OP\":\"logout\",\"args\":{}}", "twice" },
        { "a lone surrogate in type", "{\"type\":\"req\\ud800\",\"seq\":81," + Self + "}", "lone surrogate" },
        { "a lone surrogate in op", "{\"type\":\"req\",\"seq\":81,\"op\":\"\\udc00\",\"args\":{}}", "lone surrogate" },
        { "a byte-order mark", "\uFEFF{\"type\":\"req\",\"seq\":81," + Self + "}", "byte-order mark" },
        { "a comment", "{\"type\":\"req\",/* hi */\"seq\":81," + Self + "}", "not valid JSON" },
        { "a lone surrogate in the arguments", "{\"type\":\"req\",\"seq\":81,\"op\":\"send_message\",\"args\":{\"recvID\":\"bob\",\"message\":"
            + "{\"contentType\":101,\"textElem\":{\"content\":\"a\\ud800b\"}}}}", "lone surrogate" },
        { "a key named twice in the arguments", "{\"type\":\"req\",\"seq\":81,\"op\":\"send_message\",\"args\":{\"recvID\":\"bob\",\"recvID\":\"alice\"}}", "twice" },
    };

    [Theory]
    [MemberData(nameof(BrokenRecords))]
    public async Task AFrameWithBrokenFieldsGetsAFailureWithItsReasonAndTheSessionStaysUp(string why, string frame, string reason)
    {
        await using var b = await ImBackend.StartAsync("alice", "bob");
        await using var alice = await b.LoginAsync("alice");
        var r = await alice.RawCallAsync(81, frame);
        Assert.False(r["ok"]!.GetValue<bool>(), why);
        Assert.Equal(ImErrors.ArgsError, r["code"]!.GetValue<int>());
        Assert.Contains(reason, r["msg"]!.GetValue<string>(), StringComparison.Ordinal);
        await AssertStillServed(alice);
        // Two of the rows are sends to bob, so the conversation has to be empty after them. For
        // the other rows this holds anyway.
        var page = await alice.OkAsync("get_advanced_history_message_list",
            new JsonObject { ["getMessageOptions"] = new JsonObject { ["conversationID"] = "si_alice_bob", ["count"] = 10 } });
        Assert.Empty(page!["messageList"]!.AsArray());
    }

    /// <summary>
    /// A new set is built at each access, which matters because SendArgs takes a message over as
    /// its child and a node cannot be given to a second parent. The first rows have a body that
    /// does not match its kind; the last three are notices that a user may not send as a message.
    /// </summary>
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
        // Either code will do, because a row can be refused for its form or for its kind.
        Assert.True(code is ImErrors.ArgsError or ImErrors.NoPermission, why);
        // Storing a message locally is a second way in and has to check the form as well. It
        // always gets the same broken message, a number in place of the text, whatever the row is.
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
        // Taken before the send, so a time set by the service cannot be earlier. An equal value is
        // fine, since both may fall in the same millisecond.
        var before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var forged = ImMessageTests.Text("from the past");
        // One millisecond after the start of the Unix epoch, a time the service must replace with
        // its own.
        forged["createTime"] = 1;
        var sent = await alice.OkAsync("send_message", SendArgs(forged));
        Assert.True(sent!["createTime"]!.GetValue<long>() >= before);
        Assert.Equal(sent["sendTime"]!.GetValue<long>(), sent["createTime"]!.GetValue<long>());
    }

    /// <summary>
    /// Alice keeps sending large messages until the service gives up on bob's socket, which she
    /// notices through his presence. Bob then logs in with a client that reads, and must get what
    /// he missed.
    /// </summary>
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
        // The subscription is what makes the drop visible to alice, as an event with status 0.
        await alice.OkAsync("subscribe_users_status", new JsonObject { ["userIDs"] = new JsonArray("bob") });

        var text = new string('x', 1_000_000);
        int sent = 0;
        // Looks without waiting, so the loop can go on sending as long as nothing has come. The
        // kind is tested first because only a status event is sure to have the field read after
        // it.
        bool Offline() => alice.HasHeld(f => ImClient.EventOf(f) == Msg_UserStatusChanged && f["data"]!["status"]!.GetValue<int>() == 0);
        while (!Offline())
        {
            // The number in front of the text identifies each message: "0xxx", "1xxx" and so on.
            // After the loop, sent is the count of messages, and the last one carries sent - 1.
            await ImMessageTests.SendAsync(alice, "bob", sent++ + text);
            Assert.True(sent < 100, "the silent client was never dropped");
        }

        await using var bob = await ImClient.ConnectAsync(b.WsAddr);
        await bob.LoginAsync("bob", await b.TokenAsync("bob"));
        var caught = new List<int>();
        while (true)
        {
            // Both kinds are awaited in one call, so batches are collected in the order they
            // arrive until the end of the sync stops the loop.
            var f = await bob.NextFrameAsync(f => ImClient.EventOf(f) is Msg_Batch_RecvOfflineNewMessages or Msg_SyncServerFinish);
            if (ImClient.EventOf(f) == Msg_SyncServerFinish) break;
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
            // Opens as many connections without a login as the service allows, which uses up every
            // waiting place. Bob's first session is already logged in and is not among them.
            for (int i = 0; i < ImService.MaxPendingLogins; i++)
            {
                var ws = new ClientWebSocket();
                await ws.ConnectAsync(new Uri(b.WsAddr + "/im/ws"), CancellationToken.None);
                waiting.Add(ws);
            }
            // Sockets that wait to send a login frame are bounded...
            using var oneTooMany = new ClientWebSocket();
            // The refusal comes during the upgrade, so the connect call itself throws.
            await Assert.ThrowsAnyAsync<WebSocketException>(() => oneTooMany.ConnectAsync(new Uri(b.WsAddr + "/im/ws"), CancellationToken.None));
            // ...but a login in the upgrade request waits for no place: a new player and a returning one both get in.
            await using var alice = await ImClient.ConnectLoggedInAsync(b.WsAddr, "alice", await b.TokenAsync("alice"));
            // A login in the upgrade request is also answered with a login frame, although the
            // client sent none.
            Assert.True((await alice.NextFrameAsync(f => f["type"]?.ToString() == "login"))["ok"]!.GetValue<bool>());
            await using var bobAgain = await ImClient.ConnectLoggedInAsync(b.WsAddr, "bob", await b.TokenAsync("bob"));
            await bobAgain.NextEventAsync(Msg_SyncServerFinish);
            await ImMessageTests.SendAsync(alice, "bob", "in");
            Assert.Equal("in", (await bobAgain.NextEventAsync(Msg_Advanced_RecvNewMessage))!["textElem"]!["content"]!.GetValue<string>());
        }
        finally { foreach (var ws in waiting) ws.Dispose(); }
    }

    /// <summary>
    /// Both rows see the same message arrive; they differ only in whether the client confirms it.
    /// The next login shows which of the two the service counts as delivered.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task AMessageCountsAsDeliveredOnlyOnceTheClientAcknowledgesIt(bool acknowledges)
    {
        await using var b = await ImBackend.StartAsync("alice", "bob");
        await using var alice = await b.LoginAsync("alice");
        await using (var bob = await b.LoginAsync("bob"))
        {
            // Set after the login, so the frames of the login itself were handled as usual and
            // only the message sent below is affected.
            bob.Acknowledges = acknowledges;
            await ImMessageTests.SendAsync(alice, "bob", "once");
            var batch = await bob.NextFrameAsync(f => f["type"]?.ToString() == "event" && ImClient.EventOf(f) == Msg_Batch_RecvNewMessages);
            // The service asks for a confirmation in both rows, so the difference lies with the
            // client alone.
            Assert.NotNull(batch["ack"]);
        }
        // A frame that went out but was never acknowledged may not have arrived: it comes again at the next login.
        await using var again = await b.LoginAsync("bob");
        // Read from Events, which keeps events that came during the login. With the confirmation
        // nothing is sent again; without it the one message comes back.
        var offline = again.Events.Where(f => ImClient.EventOf(f) == Msg_Advanced_RecvOfflineNewMessage).ToList();
        Assert.Equal(acknowledges ? 0 : 1, offline.Count);
    }

    [Fact]
    public async Task AHalfSentFrameDoesNotHoldTheSessionOpen()
    {
        // The timeout is static and shared by all sessions in the process, so the usual value is
        // kept and put back in the finally block even when the test fails.
        var usual = ImSession.FrameTimeout;
        ImSession.FrameTimeout = TimeSpan.FromSeconds(1);
        try
        {
            await using var b = await ImBackend.StartAsync("alice");
            await using var alice = await b.LoginAsync("alice");
            // The text would be a sound request if it went on, but its end is never sent, so only
            // the timeout can finish the wait.
            await alice.SendPartAsync("{\"type\":\"req\",\"seq\":1,\"op\":\"get_self_user_info\",\"args\":{");
            // Waits up to 15 seconds for the service to close, which leaves ample room for the
            // timeout of one second.
            await alice.WaitClosedAsync();
        }
        finally { ImSession.FrameTimeout = usual; }
    }
}
