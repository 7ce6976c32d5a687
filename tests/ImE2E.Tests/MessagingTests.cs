/*
 * Drives one-to-one messaging between clients u1 and u2 and checks what each side sees: arrival,
 * unread counts, receipts, revokes, history, search, offline delivery, failures and process exit.
 * Several tests start from ChatAsync, which logs both users in, sends four messages of different
 * kinds and returns once u2 has them all, so the tests can then read recorded events without
 * waiting. Requests go through Call, which yields a result with Ok, Code and Data, while Sync
 * returns a value directly. Each test has its own ImWorld, so counts and sequence numbers start
 * afresh.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using im_sdk;
using static ImE2E.Tests.ImUser;

namespace ImE2E.Tests;

/// <summary>Two users chatting through the binding, the native core and the IM service.</summary>
public sealed class MessagingTests : IAsyncLifetime
{
    readonly ImWorld world = new();
    public Task InitializeAsync() => world.InitializeAsync();
    public Task DisposeAsync() => world.DisposeAsync();

    /// <summary>
    /// The conversation id is the same from both ends: the first test gets it from u2's
    /// conversation with u1 and from u1's lookup of u2.
    /// </summary>
    const string Conv = "si_u1_u2";

    /// <summary>
    /// Derives the other fields from the width, so 800 gives uuid "p-800" and size 8000. Distinct
    /// widths let a test tell which of the three variants ended up in which slot.
    /// </summary>
    static JsonObject Picture(string url, int w) => new JsonObject { ["uuid"] = "p-" + w, ["type"] = "png", ["size"] = w * 10, ["width"] = w, ["height"] = w, ["url"] = url };

    static string Text(JsonNode? m) => (string)m!["textElem"]!["content"]!;
    static string Id(JsonNode? m) => (string)m!["clientMsgID"]!;

    /// <summary>A sends B one message of each kind the test covers; every one arrives once, in order, as sent.</summary>
    async Task<(ImUser a, ImUser b, List<JsonNode> sent)> ChatAsync()
    {
        var a = await world.ClientAsync("u1");
        var b = await world.ClientAsync("u2");
        var text = a.Sync("CreateTextMessage", "hello 你好")!;
        var image = a.Sync("CreateImageMessageByURL", "/src/cat.png",
            Picture("http://img.local/cat.png", 800), Picture("http://img.local/cat-big.png", 1600), Picture("http://img.local/cat-s.png", 100))!;
        var custom = a.Sync("CreateCustomMessage", """{"kind":"gift","n":3}""", "ext-1", "a gift")!;
        var sent = new List<JsonNode>();
        // Each send is completed before the next begins, which fixes the order that the tests
        // later compare against.
        foreach (var m in new[] { text, image, custom })
        {
            var done = a.Call("SendMessage", m, "u2", "", null);
            Assert.True(done.Ok, done.ToString());
            Assert.Equal(Id(m), Id(done.Data));
            // Keeps the record returned by the send, not the draft passed in. The quote below
            // embeds sent[0], so it has to be built after this loop.
            sent.Add(done.Data!);
        }
        var quote = a.Call("SendMessage", Make("CreateQuoteMessage", "about that", sent[0]), "u2", "", null);
        Assert.True(quote.Ok, quote.ToString());
        sent.Add(quote.Data!);
        // Waits for all four, because the tests that follow take snapshots with Events and would
        // otherwise race the last arrivals.
        foreach (var m in sent) b.WaitEvent("OnRecvNewMessage", r => Id(r) == Id(m));
        return (a, b, sent);
    }

    [Fact]
    public async Task EachKindOfMessageArrivesOnceInOrderWithItsRecord()
    {
        var (a, b, sent) = await ChatAsync();
        var got = b.Events("OnRecvNewMessage");
        Assert.Equal(sent.Select(Id), got.Select(Id));
        // The types follow the sending order in ChatAsync: text, image, custom, quote.
        Assert.Equal([101, 102, 110, 114], got.Select(m => (int)m!["contentType"]!));
        foreach (var m in got)
        {
            Assert.Equal("u1", (string?)m!["sendID"]);
            Assert.Equal("u2", (string?)m["recvID"]);
            Assert.Equal(ConversationType.Single, (ConversationType)(int)m["sessionType"]!);
            Assert.False(string.IsNullOrEmpty((string?)m["serverMsgID"]));
        }
        Assert.Equal("hello 你好", Text(got[0]));
        Assert.Equal("http://img.local/cat-big.png", (string?)got[1]!["pictureElem"]!["bigPicture"]!["url"]);
        Assert.Equal(1600, (int)got[1]!["pictureElem"]!["bigPicture"]!["width"]!);
        Assert.Equal("""{"kind":"gift","n":3}""", (string?)got[2]!["customElem"]!["data"]);
        Assert.Equal("ext-1", (string?)got[2]!["customElem"]!["extension"]);
        Assert.Equal("about that", (string?)got[3]!["quoteElem"]!["text"]);
        Assert.Equal(Id(sent[0]), Id(got[3]!["quoteElem"]!["quoteMessage"]));
        Assert.Equal("hello 你好", Text(got[3]!["quoteElem"]!["quoteMessage"]));

        // A message naming another sender is refused and reaches nobody.
        var forged = a.Sync("CreateTextMessage", "from u3, honest")!;
        // The draft is made normally and altered afterwards, so the sender field is the sole
        // difference from a message that would be accepted.
        forged["sendID"] = "u3";
        var refused = a.Call("SendMessage", forged, "u2", "", null);
        Assert.False(refused.Ok, refused.ToString());
        Assert.Equal(4, b.Events("OnRecvNewMessage").Count);

        // The sender gets none of its own messages back as new ones.
        Assert.Empty(a.Events("OnRecvNewMessage"));
        // This call takes the session type first and the peer second, while
        // GetConversationIdBySessionType below takes them the other way round.
        var conv = b.Call("GetOneConversation", 1, "u1");
        Assert.True(conv.Ok, conv.ToString());
        Assert.Equal(Conv, (string?)conv.Data!["conversationID"]);
        Assert.Equal(Conv, a.Sync("GetConversationIdBySessionType", "u2", 1)!.GetValue<string>());
    }

    [Fact]
    public async Task UnreadCountsFallToZeroWhenReadAndTheSenderGetsTheReceipt()
    {
        var (a, b, sent) = await ChatAsync();
        Assert.Equal(4, b.Call("GetTotalUnreadMsgCount").Data!.GetValue<int>());
        var conv = b.Call("GetOneConversation", 1, "u1").Data!;
        Assert.Equal(4, (int)conv["unreadCount"]!);
        // Waiting for the total of 4 before marking as read shows that the count rose as well as
        // fell.
        b.WaitEvent("OnTotalUnreadMessageCountChanged", n => (int)n! == 4);

        Assert.True(b.Call("MarkConversationMessageAsRead", Conv).Ok);
        b.WaitEvent("OnTotalUnreadMessageCountChanged", n => (int)n! == 0);
        Assert.Equal(0, b.Call("GetTotalUnreadMsgCount").Data!.GetValue<int>());
        Assert.Equal(0, (int)b.Call("GetOneConversation", 1, "u1").Data!["unreadCount"]!);

        var receipts = a.WaitEvent("OnRecvC2CReadReceipt")!.AsArray();
        // One receipt entry has to cover all four messages. Both id lists are sorted before
        // comparison, so the order inside the receipt does not matter.
        var receipt = Assert.Single(receipts)!;
        Assert.Equal("u2", (string?)receipt["userID"]);
        Assert.Equal(sent.Select(Id).Order(), receipt["msgIDList"]!.AsArray().Select(x => (string)x!).Order());
    }

    [Fact]
    public async Task ARevokeReachesThePeerAndTheHistoryPagesEndWhereItStarts()
    {
        var (a, b, sent) = await ChatAsync();
        // Only the sender may take back a message of a one-to-one chat.
        var notMine = b.Call("RevokeMessage", Conv, Id(sent[1]));
        // The refused attempt comes before the real one, so the empty event list that follows
        // proves that it had no effect on u1.
        Assert.False(notMine.Ok, notMine.ToString());
        Assert.Empty(a.Events("OnNewRecvMessageRevoked"));
        var revoked = a.Call("RevokeMessage", Conv, Id(sent[2]));
        Assert.True(revoked.Ok, revoked.ToString());
        var notice = b.WaitEvent("OnNewRecvMessageRevoked")!;
        Assert.Equal(Id(sent[2]), (string?)notice["clientMsgID"]);
        Assert.Equal("u1", (string?)notice["revokerID"]);
        Assert.Single(b.Events("OnNewRecvMessageRevoked"));

        // Newest first, two a page; the second page is the last.
        var first = b.Call("GetAdvancedHistoryMessageList", new { conversationID = Conv, count = 2 });
        Assert.True(first.Ok, first.ToString());
        var page1 = first.Data!["messageList"]!.AsArray();
        Assert.Equal(2, page1.Count);
        Assert.False((bool)first.Data["isEnd"]!);
        // The oldest entry is found by seq, so the test does not depend on how a page is sorted.
        // With four messages, page one holds sent[3] and sent[2], the cursor becomes sent[2], and
        // page two holds sent[1] and sent[0].
        var oldest = page1.Select(m => m!).MinBy(m => (long)m["seq"]!)!;
        // The cursor has two parts, the id of the oldest message seen and the lastMinSeq returned
        // with the previous page; both must come from the same page.
        var second = b.Call("GetAdvancedHistoryMessageList", new { conversationID = Conv, count = 2, startClientMsgID = Id(oldest), lastMinSeq = (long)first.Data["lastMinSeq"]! });
        Assert.True(second.Ok, second.ToString());
        var page2 = second.Data!["messageList"]!.AsArray();
        Assert.True((bool)second.Data["isEnd"]!);
        var all = page1.Concat(page2).Select(m => m!).OrderBy(m => (long)m["seq"]!).ToList();
        Assert.Equal(sent.Select(Id), all.Select(Id));
        // The revoked one is still there, now as a revoke notice.
        Assert.NotEqual(MessageContentType.CustomMessage, (MessageContentType)(int)all[2]["contentType"]!);
    }

    [Fact]
    public async Task SearchFindsTheTextsThatHoldTheKeyword()
    {
        var (_, b, sent) = await ChatAsync();
        // Text messages only: the quote carries the quoted text too.
        var found = b.Call("SearchLocalMessages", new { conversationID = Conv, keywordList = new[] { "你好" }, messageTypeList = new[] { 101 }, count = 10, pageIndex = 1 });
        Assert.True(found.Ok, found.ToString());
        Assert.Equal(1, (int)found.Data!["totalCount"]!);
        var item = Assert.Single(found.Data["searchResultItems"]!.AsArray())!;
        Assert.Equal(Conv, (string?)item["conversationID"]);
        Assert.Equal(Id(sent[0]), Id(item["messageList"]![0]));

        // The upper-case keyword has to match "about that", so the search ignores case. With no
        // type list given, the quote message can be found.
        var quote = b.Call("SearchLocalMessages", new { conversationID = Conv, keywordList = new[] { "ABOUT" }, count = 10, pageIndex = 1 });
        Assert.Equal(Id(sent[3]), Id(Assert.Single(quote.Data!["searchResultItems"]![0]!["messageList"]!.AsArray())));

        var none = b.Call("SearchLocalMessages", new { conversationID = Conv, keywordList = new[] { "nowhere" }, count = 10, pageIndex = 1 });
        Assert.True(none.Ok, none.ToString());
        Assert.Equal(0, (int)none.Data!["totalCount"]!);
    }

    [Fact]
    public async Task MessagesSentWhileThePeerIsOfflineArriveAtItsNextLogin()
    {
        var a = await world.ClientAsync("u1");
        var b = await world.ClientAsync("u2");
        // Logs out before anything is sent, so the three messages must be held for u2 and cannot
        // arrive live.
        Assert.True(b.Call("Logout").Ok);
        var ids = new List<string>();
        foreach (var t in new[] { "one", "two", "three" })
        {
            var done = a.Call("SendMessage", Make("CreateTextMessage", t), "u2", "", null);
            Assert.True(done.Ok, done.ToString());
            ids.Add(Id(done.Data));
        }
        Assert.Empty(b.Events("OnRecvNewMessage"));

        await world.LoginAsync(b);
        // Read without waiting, so this relies on LoginAsync returning after the offline messages
        // have been reported.
        var offline = b.Events("OnRecvOfflineNewMessage");
        Assert.Equal(ids, offline.Select(Id));
        Assert.Equal(["one", "two", "three"], offline.Select(Text));
        // The same messages are reported twice over: singly through the event above, and as one
        // array through this one.
        Assert.Equal(ids, b.WaitEvent("OnRecvOfflineNewMessages")!.AsArray().Select(Id));
        Assert.Empty(b.Events("OnRecvNewMessage"));
        Assert.Equal(3, b.Call("GetTotalUnreadMsgCount").Data!.GetValue<int>());

        // Delivered once: a later login brings nothing again.
        Assert.True(b.Call("Logout").Ok);
        await world.LoginAsync(b);
        // Events covers both logins of this client, so the count stays at 3 if nothing is
        // repeated; a second delivery would make it 6.
        Assert.Equal(3, b.Events("OnRecvOfflineNewMessage").Count);
    }

    /// <summary>
    /// Each row is a method and its full argument list; [null] means one null argument, not a
    /// missing list. The rows cover null parameters, ids that do not exist, a message without a
    /// content type, a message with no recipient and one to an unknown user.
    /// </summary>
    public static TheoryData<string, object?[]> BadCalls => new()
    {
        { "GetOneConversation", [1, null] },
        { "GetMultipleConversation", [null] },
        { "MarkConversationMessageAsRead", ["si_nobody_here"] },
        { "RevokeMessage", [Conv, "no-such-message"] },
        { "GetAdvancedHistoryMessageList", [null] },
        { "SearchLocalMessages", [null] },
        { "SendMessage", [null, "u2", "", null] },
        { "SendMessage", [new JsonObject { ["textElem"] = new JsonObject { ["content"] = "no kind" } }, "u2", "", null] },
        { "SendMessage", [Make("CreateTextMessage", "to no one"), null, null, null] },
        { "SendMessage", [Make("CreateTextMessage", "to nobody"), "no-such-user", "", null] },
        { "GetUsersInfo", [null] },
        { "SetConversationDraft", [null, null] },
    };

    [Theory]
    [MemberData(nameof(BadCalls))]
    public async Task BadRequestsFailThroughTheirCallbackAndTheClientLivesOn(string method, object?[] args)
    {
        var a = await world.ClientAsync("u1");
        var done = a.Call(method, args);
        Assert.False(done.Ok, done.ToString());
        // A positive code shows that the failure carries an error number and is not just a missing
        // success.
        Assert.True(done.Code > 0, done.ToString());
        // A normal request after the bad one shows that the client process still answers. Exited
        // alone would not reveal a process that is alive but stuck.
        Assert.True(a.Call("GetTotalUnreadMsgCount").Args.Count == 1);
        Assert.False(a.Exited);
    }

    [Fact]
    public async Task BeforeLoginEveryRequestFailsWithNotLoggedIn()
    {
        var a = await world.ClientAsync("u1", login: false);
        foreach (var (method, args) in new (string, object?[])[]
        {
            ("SendMessage", [Make("CreateTextMessage", "early"), "u2", "", null]),
            ("GetAllConversationList", []),
            ("GetFriendList", []),
            ("GetSelfUserInfo", []),
            ("MarkConversationMessageAsRead", [Conv]),
        })
        {
            var done = a.Call(method, args);
            Assert.False(done.Ok, method);
            // Checks the exact code, so a request that fails before login for some other reason,
            // such as a rejected argument, does not pass.
            Assert.Equal((int)ErrorCode.LoginOutError, done.Code);
        }
        Assert.False(a.Exited);
    }

    [Fact]
    public async Task AFactoryGivenANullTextRaisesToItsCallerOnly()
    {
        var a = await world.ClientAsync("u1");
        // The cast makes this one null argument; a bare null would be taken as the whole argument
        // array.
        var raised = a.Raised("CreateTextMessage", (string?)null);
        Assert.NotNull(raised);
        Assert.Equal("", a.Sync("CreateTextMessage", "")!["textElem"]!["content"]!.GetValue<string>());
        Assert.True(a.Call("SendMessage", Make("CreateTextMessage", "still here"), "u2", "", null).Ok);
    }

    [Fact]
    public async Task AHostThatExitsWithoutUnInitialisingExitsCleanly()
    {
        var a = await world.ClientAsync("u1");
        var b = await world.ClientAsync("u2");
        Assert.True(a.Call("SendMessage", Make("CreateTextMessage", "bye"), "u2", "", null).Ok);
        // Both clients have exchanged traffic by now, so the exit is tested with a logged-in,
        // working core on each side.
        b.WaitEvent("OnRecvNewMessage");
        Assert.Equal(0, a.QuitWithoutUnInit());
        Assert.Equal(0, b.QuitWithoutUnInit());
    }

    [Fact]
    public async Task ABurstArrivesCompleteAndInOrderAndALargeTextArrivesWhole()
    {
        var a = await world.ClientAsync("u1");
        var b = await world.ClientAsync("u2");
        var texts = Enumerable.Range(0, 40).Select(i => $"burst {i} 🎮").ToList();
        // ToList matters here: it posts all 40 before any completion is awaited. Left lazy, the
        // next statement would post one, wait for it and then post the next, and there would be no
        // burst.
        var posted = texts.Select(t => a.Post("SendMessage", Make("CreateTextMessage", t), "u2", "", null)).ToList();
        var ids = posted.Select(p => a.Completion(p)).Select(d => { Assert.True(d.Ok, d.ToString()); return Id(d.Data); }).ToList();
        // Waits for the last id alone; if an earlier message were lost or overtaken, the
        // comparisons below would show it.
        b.WaitEvent("OnRecvNewMessage", m => Id(m) == ids[^1]);
        var got = b.Events("OnRecvNewMessage");
        Assert.Equal(ids, got.Select(Id));
        Assert.Equal(texts, got.Select(Text));
        // The conversation is new, so its numbers run from 1 to 40 without a gap.
        Assert.Equal(Enumerable.Range(1, 40).Select(i => (long)i), got.Select(m => (long)m!["seq"]!));

        // Nine characters repeated 30,000 times make 270,000 characters, or 450,000 bytes in UTF-8
        // because the three Japanese characters take three bytes each.
        var large = string.Concat(Enumerable.Repeat("大きい text ", 30_000));
        var sent = a.Call("SendMessage", Make("CreateTextMessage", large), "u2", "", null);
        Assert.True(sent.Ok, sent.Code.ToString(CultureInfo.InvariantCulture));
        Assert.Equal(large, Text(b.WaitEvent("OnRecvNewMessage", m => Id(m) == Id(sent.Data))));
    }

    [Fact]
    public async Task ASecondLoginOfTheSameUserElsewhereKicksTheFirstOffline()
    {
        var first = await world.ClientAsync("u1");
        var second = await world.ClientAsync("u1");
        first.WaitEvent("OnKickedOffline");
        var refused = first.Call("GetSelfUserInfo");
        // A kicked client is refused with the same code as one that has not logged in.
        Assert.Equal((int)ErrorCode.LoginOutError, refused.Code);
        Assert.True(second.Call("GetSelfUserInfo").Ok);
        Assert.Empty(second.Events("OnKickedOffline"));
    }

    [Fact]
    public async Task FindingReversePagingLocalEditsAndDeletesActOnTheCallersView()
    {
        var (a, b, sent) = await ChatAsync();
        var ids = sent.Select(Id).ToList();

        var found = b.Call("FindMessageList", (object)new[] { new { conversationID = Conv, clientMsgIDList = new[] { ids[1], ids[3], "missing" } } });
        Assert.True(found.Ok, found.ToString());
        Assert.Equal(2, (int)found.Data!["totalCount"]!);
        // Sorted by position in the sent list, since the order of the result is not under test.
        // The unknown id is left out without failing the call, hence a total of 2 for three ids.
        Assert.Equal([ids[1], ids[3]], found.Data["findResultItems"]![0]!["messageList"]!.AsArray().Select(Id).OrderBy(ids.IndexOf));

        // From the first message on towards the newer ones.
        var newer = b.Call("GetAdvancedHistoryMessageListReverse", new { conversationID = Conv, startClientMsgID = ids[0], count = 10 });
        Assert.True(newer.Ok, newer.ToString());
        // The starting message is not part of the result, so three of the four come back.
        Assert.Equal(ids.Skip(1), newer.Data!["messageList"]!.AsArray().Select(m => m!).OrderBy(m => (long)m["seq"]!).Select(Id));

        Assert.True(b.Call("SetMessageLocalEx", Conv, ids[0], "starred").Ok);
        Assert.Equal("starred", (string?)b.Call("FindMessageList", (object)new[] { new { conversationID = Conv, clientMsgIDList = new[] { ids[0] } } })
            .Data!["findResultItems"]![0]!["messageList"]![0]!["localEx"]);

        // Deleting is the caller's own: the peer keeps its copy.
        Assert.True(b.Call("DeleteMessage", Conv, ids[0]).Ok);
        var left = b.Call("GetAdvancedHistoryMessageList", new { conversationID = Conv, count = 10 }).Data!["messageList"]!.AsArray();
        Assert.DoesNotContain(ids[0], left.Select(Id));
        // Asked through u1's client, which must still hold the message that u2 has just removed.
        Assert.Contains(ids[0], a.Call("GetAdvancedHistoryMessageList", new { conversationID = Conv, count = 10 }).Data!["messageList"]!.AsArray().Select(Id));

        Assert.True(b.Call("ClearConversationAndDeleteAllMsg", Conv).Ok);
        Assert.Empty(b.Call("GetAdvancedHistoryMessageList", new { conversationID = Conv, count = 10 }).Data!["messageList"]!.AsArray());
        // u1 still has all four, including the one u2 deleted singly and those u2 cleared
        // together.
        Assert.Equal(4, a.Call("GetAdvancedHistoryMessageList", new { conversationID = Conv, count = 10 }).Data!["messageList"]!.AsArray().Count);

        // A typing notice reaches the peer as it happens and is never stored.
        Assert.True(a.Call("TypingStatusUpdate", "u2", "typing…").Ok);
        var typing = b.WaitEvent("OnRecvOnlineOnlyMessage")!;
        Assert.Equal("u1", (string?)typing["sendID"]);
        // u2's history was emptied above, so a stored typing notice would be the one entry in it.
        Assert.Empty(b.Call("GetAdvancedHistoryMessageList", new { conversationID = Conv, count = 10 }).Data!["messageList"]!.AsArray());
    }
}
