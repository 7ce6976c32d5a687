/*
 * Checks reply chains and history paging with two client processes, u1 writing to u2 through a
 * backend that ImWorld starts afresh for each test. Call blocks until the client reports the
 * completion, so messages are sent one after another and their order is known. The paging tests
 * walk from the newest page back to the oldest, passing the first message of each page as the
 * start of the next.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using im_sdk;
using static ImE2E.Tests.ImUser;

namespace ImE2E.Tests;

/// <summary>Reply chains and history pages between real client processes and the IM service.</summary>
public sealed class HistoryAndReplyTests : IAsyncLifetime
{
    readonly ImWorld world = new();
    public Task InitializeAsync() => world.InitializeAsync();
    public Task DisposeAsync() => world.DisposeAsync();

    static string Id(JsonNode? m) => (string)m!["clientMsgID"]!;

    [Fact]
    public async Task ATenthNestedReplyIsSentAndReceivedAtTheSizeOfAFewMessages()
    {
        var a = await world.ClientAsync("u1");
        var b = await world.ClientAsync("u2");
        var done = a.Call("SendMessage", Make("CreateTextMessage", "the start"), "u2", "", null);
        Assert.True(done.Ok, done.ToString());
        // The message as the service returned it is quoted next, so each reply contains the one
        // before and the chain deepens by one per round.
        var previous = done.Data!;
        for (int level = 1; level <= 10; level++)
        {
            done = a.Call("SendMessage", Make("CreateQuoteMessage", "reply " + level, previous), "u2", "", null);
            Assert.True(done.Ok, $"level {level}: {done}");
            previous = done.Data!;
        }
        var got = b.WaitEvent("OnRecvNewMessage", m => Id(m) == Id(previous))!;
        // The limit catches a chain copied whole into each reply, which would grow with depth.
        Assert.True(got.ToJsonString().Length < 16 * 1024, got.ToJsonString().Length.ToString(CultureInfo.InvariantCulture));
        // The message received is reply 10, so the one it quotes must be reply 9, with its own
        // text intact.
        Assert.Equal("reply 9", (string?)got["quoteElem"]!["quoteMessage"]!["quoteElem"]!["text"]);
        Assert.Equal(10, b.Events("OnRecvNewMessage").Count(m => (MessageContentType)(int)m!["contentType"]! == MessageContentType.QuoteMessage));
    }

    /// <summary>
    /// The cases cover a page that fits exactly (3 of 3), one with room to spare (3 of 5), a full
    /// last page (4 by 2) and a partial one (5 by 2). With the flag set, lastMinSeq stays 0 and
    /// only the message id marks the position.
    /// </summary>
    [Theory]
    [InlineData(3, 3, false)]
    [InlineData(3, 5, false)]
    [InlineData(4, 2, false)]
    [InlineData(4, 2, true)]
    [InlineData(5, 2, true)]
    public async Task ThePageThatReachesTheFirstMessageSaysItIsTheEnd(int messages, int count, bool fromOldestSeen)
    {
        var a = await world.ClientAsync("u1");
        await world.ClientAsync("u2");
        for (int i = 0; i < messages; i++) Assert.True(a.Call("SendMessage", Make("CreateTextMessage", "m" + i), "u2", "", null).Ok);
        long lastMinSeq = 0;
        string? start = null;
        var seen = new List<string>();
        for (int page = 0; page < 10; page++)
        {
            var done = a.Call("GetAdvancedHistoryMessageList", new JsonObject
            {
                ["conversationID"] = "si_u1_u2", ["count"] = count, ["lastMinSeq"] = fromOldestSeen ? 0 : lastMinSeq, ["startClientMsgID"] = start,
            });
            Assert.True(done.Ok, done.ToString());
            var list = done.Data!["messageList"]!.AsArray();
            // Pages come newest first but are ascending inside, so each goes in front: m2, m3 and
            // then m0, m1 make m0 to m3.
            seen.InsertRange(0, list.Select(m => (string)m!["textElem"]!["content"]!));
            bool reachedFirst = seen.Count == messages;
            // The end must be announced on the very page that completes the history: for 4 by 2,
            // false and then true, with no empty third page.
            Assert.True(reachedFirst == (bool)done.Data!["isEnd"]!, $"page {page}: {done}");
            if (reachedFirst) break;
            lastMinSeq = (long)done.Data!["lastMinSeq"]!;
            start = Id(list[0]);
        }
        Assert.Equal(Enumerable.Range(0, messages).Select(i => "m" + i), seen);
    }

    [Fact]
    public async Task AHistoryOfLargeNonAsciiMessagesComesInPagesTheCoreCanRead()
    {
        var a = await world.ClientAsync("u1");
        await world.ClientAsync("u2");
        // About 1.2 MB each on the wire (the text travels twice, escaped); six of them do not fit one frame.
        string big = new string('界', 100_000);
        // The leading digit identifies each message among otherwise equal texts.
        for (int i = 0; i < 6; i++) Assert.True(a.Call("SendMessage", Make("CreateTextMessage", i + big), "u2", "", null).Ok);
        var seen = new List<string>();
        string? start = null;
        for (int page = 0; page < 10 && seen.Count < 6; page++)
        {
            // Asks for 20, more than exist, so a shorter page is cut by size and not by count.
            var done = a.Call("GetAdvancedHistoryMessageList", new JsonObject { ["conversationID"] = "si_u1_u2", ["count"] = 20, ["startClientMsgID"] = start });
            Assert.True(done.Ok, done.ToString().Length > 300 ? done.ToString()[..300] : done.ToString());
            var list = done.Data!["messageList"]!.AsArray();
            // An empty page would leave no first message to continue from.
            Assert.NotEmpty(list);
            seen.InsertRange(0, list.Select(m => ((string)m!["textElem"]!["content"]!)[..1]));
            start = Id(list[0]);
        }
        Assert.Equal(["0", "1", "2", "3", "4", "5"], seen);
        // The pages must also arrive without the connection failing on the way.
        Assert.Empty(a.Events("OnConnectFailed"));
    }
}
