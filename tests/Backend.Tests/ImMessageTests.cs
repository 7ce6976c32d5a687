/*
 * Runs one-to-one messaging end to end: each test starts a backend with named users, logs clients
 * in over the wire, and checks both the answers to operations and the events pushed to the other
 * side. Text builds a message, SendAsync sends it and hands back the stored message, and Content
 * reads the text out of any message node. Client message ids taken from the send answers are then
 * used to page, find, revoke or delete. Events are read by kind, so a test can take them in a
 * different order from the one they arrived in. Where a test asserts that an event did not come,
 * it first awaits an answer or event that must follow it.
 */
using System.Text.Json.Nodes;
using Ostrel.Backend.Im;

namespace Backend.Tests;

public class ImMessageTests
{
    /// <summary>
    /// Both users know their conversation by this one id, so calls from either side can use it.
    /// </summary>
    private const string AB = "si_alice_bob";

    /// <summary>
    /// Without a given id each message gets a fresh GUID, so separate sends count as separate
    /// messages. The resend test passes a fixed id to get the opposite.
    /// </summary>
    internal static JsonObject Text(string text, string? clientMsgId = null) => new()
    {
        ["clientMsgID"] = clientMsgId ?? Guid.NewGuid().ToString("N"),
        ["contentType"] = 101,
        ["content"] = text,
        ["textElem"] = new JsonObject { ["content"] = text },
    };

    /// <summary>
    /// Fails the test if the send is refused, since it goes through OkAsync; refusals are tested
    /// with FailAsync and a hand-built request. The order tests send through this method too.
    /// </summary>
    internal static Task<JsonNode?> SendAsync(ImClient c, string to, string text, string? clientMsgId = null)
        => c.OkAsync("send_message", new JsonObject { ["message"] = Text(text, clientMsgId), ["recvID"] = to, ["groupID"] = "", ["offlinePushInfo"] = null });

    /// <summary>
    /// Throws when the message has no textElem, so it suits text messages only; a revoked message
    /// has to be inspected field by field.
    /// </summary>
    private static string Content(JsonNode? msg) => msg!["textElem"]!["content"]!.GetValue<string>();

    [Fact]
    public async Task MessagesReachTheReceiverOnceInOrderWithConversationAndUnreadEvents()
    {
        await using var b = await ImBackend.StartAsync("alice", "bob");
        await using var alice = await b.LoginAsync("alice");
        await using var bob = await b.LoginAsync("bob");

        var sent = new List<JsonNode?>();
        // Each send is awaited before the next starts, which is what makes the expected order m0
        // to m4 and the numbers 1 to 5 certain.
        for (int i = 0; i < 5; i++) sent.Add(await SendAsync(alice, "bob", "m" + i));
        Assert.All(sent, m => Assert.Equal("alice", m!["sendID"]!.GetValue<string>()));
        Assert.Equal([1L, 2, 3, 4, 5], sent.Select(m => m!["seq"]!.GetValue<long>()));
        Assert.All(sent, m => Assert.False(string.IsNullOrEmpty(m!["serverMsgID"]!.GetValue<string>())));
        Assert.All(sent, m => Assert.True(m!["sendTime"]!.GetValue<long>() > 0));

        var first = await bob.NextEventAsync(Msg_NewConversation); // new conversation, with the first message
        Assert.Equal(AB, first![0]!["conversationID"]!.GetValue<string>());
        var received = new List<string>();
        // Expects one batch event per message and reads only its first entry. If m0 and m1 came
        // merged in one batch, m1 would be skipped and the comparison below would fail.
        for (int i = 0; i < 5; i++) received.Add(Content((await bob.NextEventAsync(Msg_Batch_RecvNewMessages))![0]));
        Assert.Equal(["m0", "m1", "m2", "m3", "m4"], received);
        // The same five messages also come as single events, whose data is the message itself and
        // not an array.
        for (int i = 0; i < 5; i++) Assert.Equal("m" + i, Content(await bob.NextEventAsync(Msg_Advanced_RecvNewMessage)));
        Assert.Equal(5, (await bob.OkAsync("get_total_unread_msg_count"))!.GetValue<int>());

        // The unread-count events count up to 5 and no message came twice.
        var counts = new List<int>();
        for (int i = 0; i < 5; i++) counts.Add((await bob.NextEventAsync(Msg_TotalUnreadMessageCountChanged))!.GetValue<int>());
        Assert.Equal([1, 2, 3, 4, 5], counts);
        Assert.False(bob.HasHeld(f => ImClient.EventOf(f) == Msg_Batch_RecvNewMessages));

        var conv = await bob.OkAsync("get_one_conversation", new JsonObject { ["sessionType"] = 1, ["sourceID"] = "alice" });
        Assert.Equal(5, conv!["unreadCount"]!.GetValue<int>());
        Assert.Equal("nick-alice", conv["showName"]!.GetValue<string>());
        // The latest message is held as JSON text inside the conversation's JSON, so it has to be
        // parsed a second time before its fields can be read.
        Assert.Equal("m4", Content(JsonNode.Parse(conv["latestMsg"]!.GetValue<string>())));
    }

    /// <summary>A change to a user made after it sent or received: what the next send carries, and who takes it.</summary>
    public static TheoryData<string, string, string, string?, bool> ProfileChanges => new()
    {
        // who changes, op, args, senderNickname of the next message (null: as before), bob takes it
        { "alice", "set_self_info", """{"userInfo":{"nickname":"Alice A"}}""", "Alice A", true },
        { "alice", "update_msg_sender_info", """{"nickname":"AA","faceURL":"aa.png"}""", "AA", true },
        { "bob", "set_global_recv_message_opt", """{"opt":1}""", null, false },
        { "bob", "set_self_info", """{"userInfo":{"globalRecvMsgOpt":1}}""", null, false },
    };

    /// <summary>
    /// Sends once before the change and once after it. The first send gives the service the chance
    /// to keep both users' data in memory, so the second one fails the test if it still works from
    /// what was kept.
    /// </summary>
    [Theory]
    [MemberData(nameof(ProfileChanges))]
    public async Task ASendAfterAProfileChangeCarriesTheChange(string who, string op, string args, string? nickname, bool bobTakesIt)
    {
        await using var b = await ImBackend.StartAsync("alice", "bob");
        await using var alice = await b.LoginAsync("alice");
        await using var bob = await b.LoginAsync("bob");
        Assert.Equal("nick-alice", (await SendAsync(alice, "bob", "before"))!["senderNickname"]!.GetValue<string>());
        Assert.Equal("before", Content((await bob.NextEventAsync(Msg_Batch_RecvNewMessages))![0]));

        // The args rows are JSON text because theory data is easier to show that way; each must
        // parse to an object or the cast throws.
        await (who == "alice" ? alice : bob).OkAsync(op, (JsonObject)JsonNode.Parse(args)!);
        var after = await SendAsync(alice, "bob", "after");
        // A null nickname in the row means the change was not to the sender's name: for bob's rows
        // alice's message must still say nick-alice.
        Assert.Equal(nickname ?? "nick-alice", after!["senderNickname"]!.GetValue<string>());
        // Only this operation's row sets a face URL, so only there is one expected on the message.
        if (op == "update_msg_sender_info") Assert.Equal("aa.png", after["senderFaceUrl"]!.GetValue<string>());
        await bob.OkAsync("get_total_unread_msg_count"); // events of the send come before this answer
        // The "before" event was already taken above, and the text is compared as well, so only
        // the second message can make this true. With bob's receive option set to 1 the message is
        // still sent without error, but no event may reach him.
        Assert.Equal(bobTakesIt, bob.HasHeld(f => ImClient.EventOf(f) == Msg_Batch_RecvNewMessages && Content(f["data"]![0]) == "after"));
    }

    [Fact]
    public async Task AResendWithTheSameClientIdIsStoredAndDeliveredOnce()
    {
        await using var b = await ImBackend.StartAsync("alice", "bob");
        await using var alice = await b.LoginAsync("alice");
        // Both sends carry the id c1, as a client would do when it never saw the first answer. The
        // second must return the first one's server id instead of making a new message.
        var one = await SendAsync(alice, "bob", "hi", "c1");
        var again = await SendAsync(alice, "bob", "hi", "c1");
        Assert.Equal(one!["serverMsgID"]!.GetValue<string>(), again!["serverMsgID"]!.GetValue<string>());
        await using var bob = await b.LoginAsync("bob");
        var page = await bob.OkAsync("get_advanced_history_message_list", new JsonObject { ["getMessageOptions"] = new JsonObject { ["conversationID"] = AB, ["count"] = 10 } });
        // A second stored copy would show up here as two entries, since the page has room for ten.
        Assert.Single(page!["messageList"]!.AsArray());
    }

    [Fact]
    public async Task MarkingAsReadClearsUnreadAndSendsAReceiptToTheSender()
    {
        await using var b = await ImBackend.StartAsync("alice", "bob");
        await using var alice = await b.LoginAsync("alice");
        await using var bob = await b.LoginAsync("bob");
        var m1 = await SendAsync(alice, "bob", "one");
        var m2 = await SendAsync(alice, "bob", "two");

        // No message ids are given: the whole conversation is marked, and the receipt to alice
        // must name both messages, in the order they were sent.
        await bob.OkAsync("mark_conversation_message_as_read", new JsonObject { ["conversationID"] = AB });
        var receipt = (await alice.NextEventAsync(Msg_Advanced_RecvC2CReadReceipt))![0]!;
        Assert.Equal("bob", receipt["userID"]!.GetValue<string>());
        Assert.Equal([m1!["clientMsgID"]!.GetValue<string>(), m2!["clientMsgID"]!.GetValue<string>()],
            receipt["msgIDList"]!.AsArray().Select(n => n!.GetValue<string>()));
        Assert.Equal(0, (await bob.OkAsync("get_total_unread_msg_count"))!.GetValue<int>());

        // Alice reads her own view here, to see that bob's reading also changed the isRead flag on
        // the messages she sent, and did not only push an event.
        var mine = await alice.OkAsync("get_advanced_history_message_list", new JsonObject { ["getMessageOptions"] = new JsonObject { ["conversationID"] = AB } });
        Assert.All(mine!["messageList"]!.AsArray(), m => Assert.True(m!["isRead"]!.GetValue<bool>()));
    }

    [Fact]
    public async Task RevokeReplacesTheMessageAndTellsThePeer()
    {
        await using var b = await ImBackend.StartAsync("alice", "bob");
        await using var alice = await b.LoginAsync("alice");
        await using var bob = await b.LoginAsync("bob");
        var m = await SendAsync(alice, "bob", "oops");
        var id = m!["clientMsgID"]!.GetValue<string>();
        // Cloned for each call below, because a JsonNode can have only one parent: once placed in
        // one request, the same object could not be added to another.
        var args = new JsonObject { ["conversationID"] = AB, ["clientMsgID"] = id };

        // Bob tries first, while the message is still there to revoke, so his refusal comes from
        // who he is and not from the state of the message. Alice's call after it shows that the
        // refused try changed nothing.
        Assert.Equal(ImErrors.NoPermission, await bob.FailAsync("revoke_message", args.DeepClone().AsObject()));
        Assert.Null(await alice.OkAsync("revoke_message", args.DeepClone().AsObject()));
        var revoked = await bob.NextEventAsync(Msg_Advanced_NewRecvMessageRevoked);
        Assert.Equal(id, revoked!["clientMsgID"]!.GetValue<string>());
        Assert.Equal("alice", revoked["revokerID"]!.GetValue<string>());

        // The message can still be found under its old client id. Only its type has changed and
        // its text is gone, so clients can show a notice in the same place.
        var found = await bob.OkAsync("find_message_list", new JsonObject
        {
            ["findMessageOptions"] = new JsonArray(new JsonObject { ["conversationID"] = AB, ["clientMsgIDList"] = new JsonArray(id) }),
        });
        var msg = found!["findResultItems"]![0]!["messageList"]![0]!;
        Assert.Equal((int)im_sdk.MessageContentType.RevokeMessage, msg["contentType"]!.GetValue<int>());
        Assert.Null(msg["textElem"]);
        // Bob had one unread message and never read it; revoking it must take it out of the count.
        Assert.Equal(0, (await bob.OkAsync("get_total_unread_msg_count"))!.GetValue<int>());
    }

    [Fact]
    public async Task HistoryPagesGoBothWaysAndSayWhenTheyReachTheEnd()
    {
        await using var b = await ImBackend.StartAsync("alice", "bob");
        await using var alice = await b.LoginAsync("alice");
        var ids = new List<string>();
        for (int i = 0; i < 7; i++) ids.Add((await SendAsync(alice, "bob", "h" + i))!["clientMsgID"]!.GetValue<string>());

        // Returns the texts in the order the service lists them, with its end flag. The start
        // message is itself left out of the page, in both directions.
        async Task<(List<string> Texts, bool End)> Page(string op, string start, int count)
        {
            var p = await alice.OkAsync(op, new JsonObject { ["getMessageOptions"] = new JsonObject { ["conversationID"] = AB, ["startClientMsgID"] = start, ["count"] = count } });
            return (p!["messageList"]!.AsArray().Select(Content).ToList(), p["isEnd"]!.GetValue<bool>());
        }

        var newest = await Page("get_advanced_history_message_list", "", 3);
        // The newest page still runs from older to newer within itself: of h0 to h6 it holds h4,
        // h5, h6, and four older ones remain, so it is not the end.
        Assert.Equal(["h4", "h5", "h6"], newest.Texts);
        Assert.False(newest.End);
        // Starts from the oldest message of the page before, h4, as a client scrolling back would.
        // The three before it are h1 to h3, with no overlap and no gap.
        var older = await Page("get_advanced_history_message_list", ids[4], 3);
        Assert.Equal(["h1", "h2", "h3"], older.Texts);
        // Only h0 lies before h1, so the page is shorter than the three asked for and must say it
        // is the end.
        var oldest = await Page("get_advanced_history_message_list", ids[1], 3);
        Assert.Equal(["h0"], oldest.Texts);
        Assert.True(oldest.End);

        // The reverse operation walks towards newer messages: after h2 come h3 to h5, and h6 is
        // still left, so the end flag stays false.
        var forward = await Page("get_advanced_history_message_list_reverse", ids[2], 3);
        Assert.Equal(["h3", "h4", "h5"], forward.Texts);
        Assert.False(forward.End);
        // After h5 only h6 remains, one of the three asked for, which ends the walk in this
        // direction.
        var last = await Page("get_advanced_history_message_list_reverse", ids[5], 3);
        Assert.Equal(["h6"], last.Texts);
        Assert.True(last.End);
    }

    [Fact]
    public async Task SearchFindsByKeywordSenderAndPage()
    {
        await using var b = await ImBackend.StartAsync("alice", "bob", "carol");
        await using var alice = await b.LoginAsync("alice");
        await using var bob = await b.LoginAsync("bob");
        await SendAsync(alice, "bob", "Dragon quest tonight");
        await SendAsync(bob, "alice", "which dragon?");
        await SendAsync(alice, "bob", "the red one");
        await SendAsync(alice, "carol", "dragon for carol");

        async Task<JsonNode> Search(JsonObject p) => (await alice.OkAsync("search_local_messages", new JsonObject { ["searchParam"] = p }))!;

        // Case does not matter: "Dragon quest tonight", "which dragon?" and "dragon for carol"
        // match, "the red one" does not. The three hits lie in two conversations, and results are
        // grouped by conversation, hence two items.
        var all = await Search(new JsonObject { ["keywordList"] = new JsonArray("dragon") });
        Assert.Equal(3, all["totalCount"]!.GetValue<int>());
        Assert.Equal(2, all["searchResultItems"]!.AsArray().Count);

        // Two messages between alice and bob contain the word, but the sender filter leaves only
        // bob's.
        var inAB = await Search(new JsonObject { ["conversationID"] = AB, ["keywordList"] = new JsonArray("dragon"), ["senderUserIDList"] = new JsonArray("bob") });
        Assert.Equal(1, inAB["totalCount"]!.GetValue<int>());
        Assert.Equal("which dragon?", Content(inAB["searchResultItems"]![0]!["messageList"]![0]));

        // Match type 1 asks for all the keywords in one message. Three messages have "dragon", but
        // only the first also has "tonight".
        var both = await Search(new JsonObject { ["keywordList"] = new JsonArray("dragon", "tonight"), ["keywordListMatchType"] = 1 });
        Assert.Equal(1, both["totalCount"]!.GetValue<int>());

        // Pages count messages, not conversations, and start at 1: with three hits and two to a
        // page, the second page holds one. The total must still be 3, whatever the page.
        var page2 = await Search(new JsonObject { ["keywordList"] = new JsonArray("dragon"), ["pageIndex"] = 2, ["count"] = 2 });
        Assert.Equal(3, page2["totalCount"]!.GetValue<int>());
        Assert.Equal(1, page2["searchResultItems"]!.AsArray().Sum(i => i!["messageCount"]!.GetValue<int>()));
    }

    [Fact]
    public async Task MessagesSentWhileAwayArriveAtLoginAndSurviveARestart()
    {
        await using var b = await ImBackend.StartAsync("alice", "bob");
        // Alice's client is closed before the restart, and bob has not logged in at all yet, so
        // both messages wait in the store and nowhere else.
        await using (var alice = await b.LoginAsync("alice"))
        {
            await SendAsync(alice, "bob", "while you were out");
            await SendAsync(alice, "bob", "and this");
        }
        await b.RestartAsync();

        await using var bob = await ImClient.ConnectAsync(b.WsAddr);
        await bob.LoginAsync("bob", await b.TokenAsync("bob"));
        // This reads just the first of the single-message events; the batch event below is what
        // shows that both messages came, and in order.
        Assert.Equal("while you were out", Content(await bob.NextEventAsync(Msg_Advanced_RecvOfflineNewMessage)));
        var batch = await bob.NextEventAsync(Msg_Batch_RecvOfflineNewMessages);
        Assert.Equal(["while you were out", "and this"], batch!.AsArray().Select(Content));
        // The first count event must already say 2: pending messages are counted together at
        // login, not one by one as in live delivery.
        Assert.Equal(2, (await bob.NextEventAsync(Msg_TotalUnreadMessageCountChanged))!.GetValue<int>());
        await bob.NextEventAsync(Msg_SyncServerFinish);

        // Delivered once: the next login has nothing pending.
        await using var again = await ImClient.ConnectAsync(b.WsAddr);
        await again.LoginAsync("bob", await b.TokenAsync("bob"));
        // Waits for the end of the sync before looking for offline events; checked earlier, their
        // absence would prove nothing, as they might still be on the way.
        await again.NextEventAsync(Msg_SyncServerFinish);
        Assert.False(again.HasHeld(f => ImClient.EventOf(f) is Msg_Advanced_RecvOfflineNewMessage or Msg_Batch_RecvOfflineNewMessages));
        var list = await again.OkAsync("get_all_conversation_list");
        // Delivery is not reading: the messages are no longer pending, yet both still count as
        // unread.
        Assert.Equal(2, list![0]!["unreadCount"]!.GetValue<int>());
    }

    [Fact]
    public async Task AccessRulesRefuseOtherUsersConversationsAndSendingAsSomeoneElse()
    {
        await using var b = await ImBackend.StartAsync("alice", "bob", "carol");
        await using var alice = await b.LoginAsync("alice");
        await using var carol = await b.LoginAsync("carol");
        var m = await SendAsync(alice, "bob", "private");
        // A real message id is used below, so that each refusal is about carol not being part of
        // the conversation and not about a record that does not exist.
        var id = m!["clientMsgID"]!.GetValue<string>();

        var history = new JsonObject { ["getMessageOptions"] = new JsonObject { ["conversationID"] = AB } };
        Assert.Equal(ImErrors.NoPermission, await carol.FailAsync("get_advanced_history_message_list", history));
        Assert.Equal(ImErrors.NoPermission, await carol.FailAsync("find_message_list", new JsonObject
        {
            ["findMessageOptions"] = new JsonArray(new JsonObject { ["conversationID"] = AB, ["clientMsgIDList"] = new JsonArray(id) }),
        }));
        // Naming a conversation she is not in is an error for a search, not an empty result.
        Assert.Equal(ImErrors.NoPermission, await carol.FailAsync("search_local_messages", new JsonObject { ["searchParam"] = new JsonObject { ["conversationID"] = AB } }));
        Assert.Equal(ImErrors.NoPermission, await carol.FailAsync("get_multiple_conversation", new JsonObject { ["conversationIdList"] = new JsonArray(AB) }));
        Assert.Equal(ImErrors.NoPermission, await carol.FailAsync("mark_conversation_message_as_read", new JsonObject { ["conversationID"] = AB }));
        Assert.Equal(ImErrors.NoPermission, await carol.FailAsync("delete_message", new JsonObject { ["conversationID"] = AB, ["clientMsgID"] = id }));

        // The message claims bob as its sender while carol's session sends it. The session
        // decides, so the claim is refused instead of being quietly overwritten.
        var forged = Text("from bob, honest");
        forged["sendID"] = "bob";
        Assert.Equal(ImErrors.NoPermission, await carol.FailAsync("send_message", new JsonObject { ["message"] = forged, ["recvID"] = "alice" }));
        // The rule holds for a local insert too, where the sender is a separate argument and not a
        // field of the message.
        Assert.Equal(ImErrors.NoPermission, await carol.FailAsync("insert_single_message_to_local_storage", new JsonObject
        {
            ["message"] = Text("planted"), ["recvID"] = "bob", ["sendID"] = "alice",
        }));
        // A receiver that does not exist gives a different error, so a client can tell it from a
        // lack of rights.
        Assert.Equal(ImErrors.RecordNotFound, await carol.FailAsync("send_message", new JsonObject { ["message"] = Text("x"), ["recvID"] = "nobody" }));
    }

    [Fact]
    public async Task DeletingAndClearingAreForTheUserOnly()
    {
        await using var b = await ImBackend.StartAsync("alice", "bob");
        await using var alice = await b.LoginAsync("alice");
        await using var bob = await b.LoginAsync("bob");
        var m1 = await SendAsync(alice, "bob", "keep");
        await SendAsync(alice, "bob", "gone");

        // Takes the client as an argument, because most steps below compare what the two users see
        // of the same conversation.
        async Task<List<string>> History(ImClient c) => (await c.OkAsync("get_advanced_history_message_list", new JsonObject
        {
            ["getMessageOptions"] = new JsonObject { ["conversationID"] = AB },
        }))!["messageList"]!.AsArray().Select(Content).ToList();

        // Deletes bob's view of the message only: his history loses "keep" while alice still has
        // both.
        await bob.OkAsync("delete_message", new JsonObject { ["conversationID"] = AB, ["clientMsgID"] = m1!["clientMsgID"]!.GetValue<string>() });
        Assert.Equal(["gone"], await History(bob));
        Assert.Equal(["keep", "gone"], await History(alice));

        await bob.OkAsync("clear_conversation_and_delete_all_msg", new JsonObject { ["conversationID"] = AB });
        Assert.Empty(await History(bob));
        Assert.Equal(0, (await bob.OkAsync("get_total_unread_msg_count"))!.GetValue<int>());
        // Clearing hides what was there at that moment and does not close the conversation: a
        // message sent later must show up, alone.
        await SendAsync(alice, "bob", "after");
        Assert.Equal(["after"], await History(bob));

        // Puts a message in bob's own history without sending it. He must name himself as the
        // sender, and it is listed after "after", while alice's history stays without it.
        var local = await bob.OkAsync("insert_single_message_to_local_storage", new JsonObject { ["message"] = Text("note to self"), ["recvID"] = "alice", ["sendID"] = "bob" });
        Assert.Equal("bob", local!["sendID"]!.GetValue<string>());
        Assert.Equal(["after", "note to self"], await History(bob));
        Assert.Equal(["keep", "gone", "after"], await History(alice));

        // The local note is set on the inserted message and read back through a lookup by id, so
        // it must have been stored and not just accepted.
        await bob.OkAsync("set_message_local_ex", new JsonObject { ["conversationID"] = AB, ["clientMsgID"] = local["clientMsgID"]!.GetValue<string>(), ["localEx"] = "pinned" });
        var found = await bob.OkAsync("find_message_list", new JsonObject
        {
            ["findMessageOptions"] = new JsonArray(new JsonObject { ["conversationID"] = AB, ["clientMsgIDList"] = new JsonArray(local["clientMsgID"]!.GetValue<string>()) }),
        });
        Assert.Equal("pinned", found!["findResultItems"]![0]!["messageList"]![0]!["localEx"]!.GetValue<string>());
    }

    [Fact]
    public async Task TypingReachesTheOnlinePeerOnly()
    {
        await using var b = await ImBackend.StartAsync("alice", "bob");
        await using var alice = await b.LoginAsync("alice");
        // Bob logs in with platform 2 so that the typing event has a known platform to report; the
        // expected list [2] below comes from here.
        await using var bob = await b.LoginAsync("bob", platformId: 2);
        await bob.OkAsync("typing_status_update", new JsonObject { ["recvID"] = "alice", ["msgTip"] = "typing..." });
        var state = await alice.NextEventAsync(Msg_ConversationUserInputStatusChanged);
        Assert.Equal(AB, state!["conversationID"]!.GetValue<string>());
        Assert.Equal([2], state["platformIDs"]!.AsArray().Select(n => n!.GetValue<int>()));
        // The same update also arrives as an online-only message carrying the tip text. The
        // history check after it shows that such a message is not stored.
        Assert.Equal("typing...", (await alice.NextEventAsync(Msg_Advanced_RecvOnlineOnlyMessage))!["typingElem"]!["msgTips"]!.GetValue<string>());
        var history = await alice.OkAsync("get_advanced_history_message_list", new JsonObject { ["getMessageOptions"] = new JsonObject { ["conversationID"] = AB } });
        Assert.Empty(history!["messageList"]!.AsArray());
    }
}
