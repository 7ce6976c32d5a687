/*
 * Checks what a user can set and read about conversations and profiles: settings kept per user,
 * the order and visibility of the conversation list, the user's own profile, and the presence of
 * others. Each test starts a fresh ImBackend and changes something through an op on alice's
 * client. It then looks for the change in the event the service announces, in a later read, or in
 * both. Where another user matters, bob or carol logs in to cause an event or to show that a
 * setting stayed with alice.
 */
using System.Text.Json.Nodes;
using Ostrel.Backend.Im;

namespace Backend.Tests;

public class ImConversationUserTests
{
    /// <summary>
    /// Both sides use the same ID. The names stand in alphabetical order whoever writes first, as
    /// in si_alice_carol for a message from carol to alice.
    /// </summary>
    private const string AB = "si_alice_bob";

    /// <summary>
    /// A row gives the op, the name of its argument, the value to send and the field that shows it
    /// afterwards. The two names can differ: duration is read back as burnDuration. The value
    /// 5000000000 does not fit a 32-bit integer, so that row also needs the field to carry 64 bits.
    /// </summary>
    [Theory]
    [InlineData("pin_conversation", "isPinned", true, "isPinned")]
    [InlineData("set_conversation_private_chat", "isPrivate", 1, "isPrivateChat")]
    [InlineData("set_conversation_burn_duration", "duration", 30, "burnDuration")]
    [InlineData("set_conversation_recv_message_opt", "opt", 2, "recvMsgOpt")]
    [InlineData("set_conversation_msg_destruct_time", "msgDestructTime", 5000000000L, "msgDestructTime")]
    [InlineData("set_conversation_is_msg_destruct", "isMsgDestruct", true, "isMsgDestruct")]
    [InlineData("set_conversation_draft", "draftText", "half a thought", "draftText")]
    public async Task PerUserConversationStateIsStoredAndAnnounced(string op, string arg, object value, string field)
    {
        await using var b = await ImBackend.StartAsync("alice", "bob");
        await using var alice = await b.LoginAsync("alice");
        JsonNode v = JsonValue.Create(value)!;
        // No message has been exchanged yet, so the setting has to be accepted for a conversation
        // that is still empty.
        await alice.OkAsync(op, new JsonObject { ["conversationID"] = AB, [arg] = v });
        // The event's data is a list of changed conversations, and the first entry is the one just
        // set.
        var changed = (await alice.NextEventAsync(Msg_ConversationChanged))![0]!;
        var one = await alice.OkAsync("get_one_conversation", new JsonObject { ["sessionType"] = 1, ["sourceID"] = "bob" });
        foreach (var c in new[] { changed, one! })
        {
            // The private chat switch goes in as the number 1 and comes back as a boolean, so the
            // expected text is "true" and not "1". Other rows come back as they were sent, which
            // is why a number such as 30 is left alone.
            JsonNode expected = value is int i && field == "isPrivateChat" ? JsonValue.Create(i != 0) : v;
            Assert.Equal(expected.ToJsonString(), c[field]!.ToJsonString());
        }

        // Per user: bob's view of the same conversation is untouched.
        await using var bob = await b.LoginAsync("bob");
        // Bob names the other side as the source, so this reads the same conversation from his
        // end.
        var bobs = await bob.OkAsync("get_one_conversation", new JsonObject { ["sessionType"] = 1, ["sourceID"] = "alice" });
        // A new row needs a value that differs from the field's untouched state, since bob's copy
        // is compared with the value alice set.
        Assert.NotEqual(v.ToJsonString(), bobs![field]!.ToJsonString());
    }

    [Fact]
    public async Task ListsAreOrderedPagedAndHideUntilTheNextMessage()
    {
        await using var b = await ImBackend.StartAsync("alice", "bob", "carol", "dave");
        await using var alice = await b.LoginAsync("alice");
        foreach (var peer in new[] { "bob", "carol", "dave" }) await ImMessageTests.SendAsync(alice, peer, "hi " + peer);

        // Returns only the IDs, in the order the service lists them. Without arguments it asks for
        // the whole list.
        async Task<List<string>> Ids(string op = "get_all_conversation_list", JsonObject? a = null)
            => (await alice.OkAsync(op, a))!.AsArray().Select(c => c!["conversationID"]!.GetValue<string>()).ToList();

        // The newest conversation comes first, so the order is the reverse of the sends to bob,
        // carol and dave.
        Assert.Equal(["si_alice_dave", "si_alice_carol", AB], await Ids());
        await alice.OkAsync("pin_conversation", new JsonObject { ["conversationID"] = AB, ["isPinned"] = 1 });
        // Pinning lifts bob's conversation, the oldest, to the top, and the other two keep their
        // order. The offset counts from zero over this pinned order, so offset 1 with count 1
        // gives dave's.
        Assert.Equal([AB, "si_alice_dave", "si_alice_carol"], await Ids());
        Assert.Equal(["si_alice_dave"], await Ids("get_conversation_list_split", new JsonObject { ["offset"] = 1, ["count"] = 1 }));

        await alice.OkAsync("hide_conversation", new JsonObject { ["conversationID"] = "si_alice_carol" });
        Assert.DoesNotContain("si_alice_carol", await Ids());
        // Carol's message brings the hidden conversation back. No event is awaited: once her send
        // is answered, alice's list must already show it.
        await using (var carol = await b.LoginAsync("carol")) await ImMessageTests.SendAsync(carol, "alice", "back");
        Assert.Contains("si_alice_carol", await Ids());

        Assert.Equal("si_alice_bob", (await alice.OkAsync("get_conversation_id_by_session_type", new JsonObject { ["sourceID"] = "bob", ["sessionType"] = 1 }))!.GetValue<string>());
        var opts = await alice.OkAsync("get_conversation_recv_message_opt", new JsonObject { ["conversationIDList"] = new JsonArray(AB) });
        Assert.Equal(0, opts![0]!["result"]!.GetValue<int>());
    }

    [Fact]
    public async Task AUserReadsProfilesChangesOnlyItsOwnAndHearsThePresenceItSubscribedTo()
    {
        await using var b = await ImBackend.StartAsync("alice", "bob");
        await using var alice = await b.LoginAsync("alice");

        // The unknown user "nobody" is left out of the answer and does not make the call fail, so
        // one entry comes back for two IDs.
        var infos = await alice.OkAsync("get_users_info", new JsonObject { ["userIDs"] = new JsonArray("bob", "nobody") });
        Assert.Single(infos!.AsArray());
        Assert.Equal("nick-bob", infos[0]!["publicInfo"]!["nickname"]!.GetValue<string>());

        await alice.OkAsync("set_self_info", new JsonObject { ["userInfo"] = new JsonObject { ["userID"] = "alice", ["nickname"] = "Alice A", ["faceURL"] = "f.png" } });
        Assert.Equal("Alice A", (await alice.NextEventAsync(Msg_SelfInfoUpdated))!["nickname"]!.GetValue<string>());
        // The user ID inside the request names the profile to change, and naming anyone but the
        // caller is refused.
        Assert.Equal(ImErrors.NoPermission, await alice.FailAsync("set_self_info", new JsonObject { ["userInfo"] = new JsonObject { ["userID"] = "bob", ["nickname"] = "x" } }));
        await alice.OkAsync("set_global_recv_message_opt", new JsonObject { ["opt"] = 2 });
        var self = await alice.OkAsync("get_self_user_info");
        Assert.Equal(2, self!["globalRecvMsgOpt"]!.GetValue<int>());
        // The picture set earlier is still there after the later change of the receive option, so
        // that op leaves the rest of the profile alone.
        Assert.Equal("f.png", self["faceURL"]!.GetValue<string>());

        var subscribed = await alice.OkAsync("subscribe_users_status", new JsonObject { ["userIDs"] = new JsonArray("bob") });
        // Subscribing answers at once with the current state, and 0 means offline here, as bob has
        // not logged in yet.
        Assert.Equal(0, subscribed![0]!["status"]!.GetValue<int>());
        // Bob uses platform 2 so that the presence event has a platform to report other than
        // ImClient's default of 3.
        await using (var bob = await b.LoginAsync("bob", platformId: 2))
        {
            var online = await alice.NextEventAsync(Msg_UserStatusChanged);
            Assert.Equal(1, online!["status"]!.GetValue<int>());
            Assert.Equal([2], online["platformIDs"]!.AsArray().Select(n => n!.GetValue<int>()));
            var sent = await ImMessageTests.SendAsync(bob, "alice", "hello");
            // Bob sent only the text; the service added his nickname from his profile.
            Assert.Equal("nick-bob", sent!["senderNickname"]!.GetValue<string>());
        }
        // Leaving the block above closed bob's connection, and that alone must produce the offline
        // event. The online event was already taken, so this call cannot return it again.
        Assert.Equal(0, (await alice.NextEventAsync(Msg_UserStatusChanged))!["status"]!.GetValue<int>());
        // The subscription outlives bob's going offline and ends only with the explicit
        // unsubscribe below.
        Assert.Equal("bob", (await alice.OkAsync("get_subscribe_users_status"))![0]!["userID"]!.GetValue<string>());
        await alice.OkAsync("unsubscribe_users_status", new JsonObject { ["userIDs"] = new JsonArray("bob") });
        Assert.Empty((await alice.OkAsync("get_subscribe_users_status"))!.AsArray());
    }
}
