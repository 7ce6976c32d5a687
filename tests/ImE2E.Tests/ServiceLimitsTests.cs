/*
 * Sends messages that are too large, of a forbidden kind or with a false time, and checks that the
 * service refuses or corrects them while the connection stays up. Each test has its own ImWorld,
 * and clients join it when the test needs them: the last one starts u2 only after u1 has sent
 * everything. The absence of OnConnectFailed shows that no oversized frame broke a session.
 */
using System.Text.Json.Nodes;

namespace ImE2E.Tests;

/// <summary>What the service refuses or cuts, seen by real client processes: each refusal fails alone, and all that is sent fits.</summary>
public sealed class ServiceLimitsTests : IAsyncLifetime
{
    readonly ImWorld world = new();
    public Task InitializeAsync() => world.InitializeAsync();
    public Task DisposeAsync() => world.DisposeAsync();

    const string Conv = "si_u1_u2";
    // A text near the largest a message may carry: the core sends it twice (body and content).
    static readonly string Large = new('L', 1_900_000);

    static string Text(JsonNode? m) => (string)m!["textElem"]!["content"]!;
    static string Id(JsonNode? m) => (string)m!["clientMsgID"]!;

    [Fact]
    public async Task AMessageTooBigFailsItsOwnSendAndTheSessionGoesOn()
    {
        var a = await world.ClientAsync("u1");
        var b = await world.ClientAsync("u2");
        // Carried twice, this text takes at least 4.6 million characters and is refused, while
        // Large with about 3.8 million passes.
        var tooBig = a.Call("SendMessage", a.Sync("CreateTextMessage", new string('x', 2_300_000)), "u2", "", null);
        Assert.False(tooBig.Ok, tooBig.ToString());
        Assert.Contains("frame limit", tooBig.ToString());
        var next = a.Call("SendMessage", a.Sync("CreateTextMessage", "still here"), "u2", "", null);
        Assert.True(next.Ok, next.ToString());
        Assert.Equal("still here", Text(b.WaitEvent("OnRecvNewMessage")));
        Assert.Empty(a.Events("OnConnectFailed"));
    }

    [Fact]
    public async Task ServiceKindsAreRefusedAndTheServiceKeepsTheTime()
    {
        var a = await world.ClientAsync("u1");
        var b = await world.ClientAsync("u2");
        var notice = (JsonObject)a.Sync("CreateTextMessage", "pretending to be a revoke notice")!;
        // The message is a valid text until its kind is changed here, so the kind alone causes the
        // refusal.
        notice["contentType"] = 2101;
        var refused = a.Call("SendMessage", notice, "u2", "", null);
        Assert.False(refused.Ok, refused.ToString());

        var before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var forged = (JsonObject)a.Sync("CreateTextMessage", "from long ago")!;
        forged["createTime"] = 1;
        var sent = a.Call("SendMessage", forged, "u2", "", null);
        Assert.True(sent.Ok, sent.ToString());
        var got = b.WaitEvent("OnRecvNewMessage");
        Assert.Equal("from long ago", Text(got));
        // The sent createTime of 1 must have been replaced by a time no earlier than the one taken
        // before sending.
        Assert.True((long)got!["createTime"]! >= before);
        Assert.Single(b.Events("OnRecvNewMessage"));
    }

    [Fact]
    public async Task LargeMessagesArriveAtLoginAndPageBackInFramesTheCoreReads()
    {
        var a = await world.ClientAsync("u1");
        var ids = new List<string>();
        for (int i = 0; i < 7; i++)
        {
            var done = a.Call("SendMessage", a.Sync("CreateTextMessage", i + Large), "u2", "", null);
            Assert.True(done.Ok, done.ToString());
            ids.Add(Id(done.Data));
        }

        var b = await world.ClientAsync("u2");
        // The messages may come in several batches; joined in arrival order they must give the
        // send order.
        var offline = b.Events("OnRecvOfflineNewMessages").SelectMany(batch => batch!.AsArray()).Select(Id).ToList();
        Assert.Equal(ids, offline);
        Assert.Empty(b.Events("OnConnectFailed"));

        var seen = new List<string>();
        JsonNode? page = null;
        // Seven messages need at most seven pages if each brings at least one, so eight rounds
        // suffice and the loop can't run forever.
        for (int round = 0; round < 8 && (page == null || !(bool)page["isEnd"]!); round++)
        {
            var done = page == null
                ? b.Call("GetAdvancedHistoryMessageList", new { conversationID = Conv, count = 7 })
                : b.Call("GetAdvancedHistoryMessageList", new { conversationID = Conv, count = 7, startClientMsgID = seen[0], lastMinSeq = (long)page["lastMinSeq"]! });
            Assert.True(done.Ok, done.ToString());
            page = done.Data!;
            // Older pages go in front, which keeps seen in send order and makes seen[0] the start
            // for the next call.
            seen.InsertRange(0, page["messageList"]!.AsArray().Select(Id));
        }
        Assert.Equal(ids, seen);
        Assert.True((bool)page!["isEnd"]!);
        Assert.Empty(b.Events("OnConnectFailed"));
    }
}
