/*
 * Checks that lists sorted by time stay in the order of events when all the times are equal. Each
 * test starts a backend whose clock is frozen, makes several sends or applications one after
 * another, and compares the listed order with the order of the calls, newest first. Sorting by
 * time alone would leave ties here, so the service needs a second key to pass.
 */
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Ostrel.Backend.Im;

namespace Backend.Tests;

/// <summary>Lists ordered by time keep the order things happened in, even when the service's clock shows one millisecond for all of them.</summary>
public class ImOrderTests
{
    /// <summary>
    /// The clock is replaced after the start and before any test logs in, so whatever the tests
    /// then do gets the same time from it.
    /// </summary>
    private static async Task<ImBackend> StartStillAsync()
    {
        var b = await ImBackend.StartAsync("alice", "bob", "carol", "dave");
        b.Host.ImService.Clock = () => 1_800_000_000_000;
        return b;
    }

    private static async Task<List<string>> ConversationsAsync(ImClient c)
        => (await c.OkAsync("get_all_conversation_list"))!.AsArray().Select(n => n!["conversationID"]!.GetValue<string>()).ToList();

    /// <summary>
    /// Reads the list one conversation at a time until a page comes back empty: three conversations
    /// take offsets 0 to 2, and offset 3 ends the loop. Ties broken differently from call to call
    /// would show as a repeated or missing id. The count is the expected number, and one id more
    /// fails the test instead of looping on.
    /// </summary>
    private static async Task<List<string>> PagesAsync(ImClient c, int count)
    {
        var ids = new List<string>();
        for (int offset = 0; ; offset++)
        {
            var page = (await c.OkAsync("get_conversation_list_split", new JsonObject { ["offset"] = offset, ["count"] = 1 }))!.AsArray();
            if (page.Count == 0) return ids;
            ids.Add(page[0]!["conversationID"]!.GetValue<string>());
            Assert.True(ids.Count <= count, "paging never ended");
        }
    }

    [Fact]
    public async Task ConversationsFollowTheirLatestMessagesWithinOneMillisecond()
    {
        await using var b = await StartStillAsync();
        await using var alice = await b.LoginAsync("alice");
        foreach (var peer in new[] { "bob", "carol", "dave" }) await ImMessageTests.SendAsync(alice, peer, "hi " + peer);
        // The sends went to bob, carol, dave, so the newest first is dave.
        List<string> expected = ["si_alice_dave", "si_alice_carol", "si_alice_bob"];
        Assert.Equal(expected, await ConversationsAsync(alice));
        Assert.Equal(expected, await PagesAsync(alice, 3));

        // A newer message moves its conversation up; deleting it moves it back to where its latest one puts it.
        var again = await ImMessageTests.SendAsync(alice, "bob", "again");
        Assert.Equal(["si_alice_bob", "si_alice_dave", "si_alice_carol"], await ConversationsAsync(alice));
        // The id is cloned because the node already belongs to the send answer, and a JsonNode
        // with a parent cannot be added to another object.
        await alice.OkAsync("delete_message_from_local_storage", new JsonObject { ["conversationID"] = "si_alice_bob", ["clientMsgID"] = again!["clientMsgID"]!.DeepClone() });
        Assert.Equal(expected, await PagesAsync(alice, 3));
    }

    [Fact]
    public async Task AStoreFromBeforeTheListKeptItsOrderIsOrderedAtItsFirstStart()
    {
        await using var b = await StartStillAsync();
        await using (var alice = await b.LoginAsync("alice"))
            foreach (var peer in new[] { "bob", "carol", "dave" }) await ImMessageTests.SendAsync(alice, peer, "hi " + peer);
        // The host is shut down first, so that nothing else has the database open while its tables
        // are changed.
        await b.Host.DisposeAsync();
        // Without pooling, disposing the connection really closes the file before the backend
        // starts on it again.
        using (var db = new SqliteConnection($"Data Source={Path.Combine(b.DataDir, "im", "im.db")};Pooling=False"))
        {
            db.Open();
            using var cmd = db.CreateCommand();
            // The index goes first, because SQLite refuses to drop a column that an index still
            // uses.
            cmd.CommandText = "DROP INDEX conversations_order; ALTER TABLE conversations DROP COLUMN latest_id; ALTER TABLE conversations DROP COLUMN latest_time";
            cmd.ExecuteNonQuery();
        }
        await b.RestartAsync();

        await using var again = await b.LoginAsync("alice");
        // The columns that held the order were dropped, so the restarted service must have worked
        // it out again from the messages themselves.
        Assert.Equal(["si_alice_dave", "si_alice_carol", "si_alice_bob"], await PagesAsync(again, 3));
    }

    [Fact]
    public async Task FriendApplicationsAreListedNewestFirstWithinOneMillisecond()
    {
        await using var b = await StartStillAsync();
        var clients = new Dictionary<string, ImClient>();
        foreach (var u in new[] { "alice", "bob", "carol", "dave" }) clients[u] = await b.LoginAsync(u);
        try
        {
            // Alice's three applications and the three that reach bob share one list of calls.
            // Bob's come from alice, carol and dave in that order, so he must see dave, carol,
            // alice.
            foreach (var (from, to) in new[] { ("alice", "bob"), ("alice", "carol"), ("alice", "dave"), ("carol", "bob"), ("dave", "bob") })
                await clients[from].OkAsync("add_friend", new JsonObject { ["userIDReqMsg"] = new JsonObject { ["toUserID"] = to, ["reqMsg"] = "hi" } });

            // The field names the other side of the application: the receiver in the applicant's
            // list, the sender in the recipient's.
            async Task<List<string>> Listed(string user, string op, string field)
                => (await clients[user].OkAsync(op))!.AsArray().Select(r => r![field]!.GetValue<string>()).ToList();
            Assert.Equal(["dave", "carol", "bob"], await Listed("alice", "get_friend_application_list_as_applicant", "toUserID"));
            Assert.Equal(["dave", "carol", "alice"], await Listed("bob", "get_friend_application_list_as_recipient", "fromUserID"));
        }
        finally
        {
            foreach (var c in clients.Values) await c.DisposeAsync();
        }
    }

    [Fact]
    public async Task GroupApplicationsAreListedNewestFirstWithinOneMillisecond()
    {
        await using var b = await StartStillAsync();
        await using var alice = await b.LoginAsync("alice");
        await using var bob = await b.LoginAsync("bob");
        var groups = new List<string>();
        // The groups need approval to join, so each request stays as an application instead of
        // making bob a member at once.
        for (int i = 0; i < 3; i++) groups.Add(await ImGroupTests.CreateAsync(alice, [], [], Groups.VerifyAllNeed));
        Task Apply(string g) => bob.OkAsync("join_group", new JsonObject { ["groupID"] = g, ["reqMsg"] = "pls", ["cJoinSource"] = 3, ["ex"] = "" });
        foreach (var g in groups) await Apply(g);
        // Refused and asked again: the first group's application is now the newest.
        await alice.OkAsync("refuse_group_application", new JsonObject { ["groupID"] = groups[0], ["fromUserID"] = "bob", ["handleMsg"] = "no" });
        await Apply(groups[0]);

        // Applied in the order 0, 1, 2 and then 0 again, which gives 0, 2, 1 from the newest.
        // Three entries and not four: the new application takes the place of the refused one.
        List<string> expected = [groups[0], groups[2], groups[1]];
        Assert.Equal(expected, (await bob.OkAsync("get_group_application_list_as_applicant"))!.AsArray().Select(r => r!["groupID"]!.GetValue<string>()));
        Assert.Equal(expected, (await alice.OkAsync("get_group_application_list_as_recipient"))!.AsArray().Select(r => r!["groupID"]!.GetValue<string>()));
    }
}
