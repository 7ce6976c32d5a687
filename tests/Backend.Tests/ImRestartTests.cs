/*
 * Checks that what users built up survives a restart of the backend: a pinned conversation, a
 * changed nickname, a friendship, a group and the message sequence. The state is created by two
 * clients that are closed before the restart, then read back through a new login as alice.
 */
using System.Text.Json.Nodes;

namespace Backend.Tests;

public class ImRestartTests
{
    [Fact]
    public async Task ARestartKeepsConversationsProfilesFriendsAndGroups()
    {
        await using var b = await ImBackend.StartAsync("alice", "bob");
        string groupId;
        await using (var alice = await b.LoginAsync("alice"))
        await using (var bob = await b.LoginAsync("bob"))
        {
            await ImMessageTests.SendAsync(alice, "bob", "hello");
            await alice.OkAsync("pin_conversation", new JsonObject { ["conversationID"] = "si_alice_bob", ["isPinned"] = true });
            await alice.OkAsync("set_self_info", new JsonObject { ["userInfo"] = new JsonObject { ["nickname"] = "Alice A" } });
            await alice.OkAsync("add_friend", new JsonObject { ["userIDReqMsg"] = new JsonObject { ["toUserID"] = "bob" } });
            // A friendship takes both sides: alice asks, bob accepts, and each names the other in
            // toUserID.
            await bob.OkAsync("accept_friend_application", new JsonObject { ["userIDHandleMsg"] = new JsonObject { ["toUserID"] = "alice" } });
            groupId = (await alice.OkAsync("create_group", new JsonObject
            {
                ["groupReqInfo"] = new JsonObject { ["memberUserIDs"] = new JsonArray("bob"), ["groupInfo"] = new JsonObject { ["groupName"] = "Kept" } },
            }))!["groupID"]!.GetValue<string>();
        }
        await b.RestartAsync();

        await using var again = await b.LoginAsync("alice");
        // Looks the conversation up by id, as the list may also hold one for the group.
        var conv = (await again.OkAsync("get_all_conversation_list"))!.AsArray().First(c => c!["conversationID"]!.GetValue<string>() == "si_alice_bob")!;
        Assert.True(conv["isPinned"]!.GetValue<bool>());
        Assert.Equal(1, conv["maxSeq"]!.GetValue<long>());
        Assert.Equal("Alice A", (await again.OkAsync("get_self_user_info"))!["nickname"]!.GetValue<string>());
        Assert.Single((await again.OkAsync("get_friend_list"))!.AsArray());
        Assert.Equal("Kept", (await again.OkAsync("get_joined_group_list"))![0]!["groupName"]!.GetValue<string>());
        // Only bob was named as a member, so the 2 includes alice, who created the group.
        Assert.Equal(2, (await again.OkAsync("get_joined_group_list"))![0]!["memberCount"]!.GetValue<int>());
        Assert.Equal(groupId, (await again.OkAsync("get_joined_group_list"))![0]!["groupID"]!.GetValue<string>());
        // Numbering goes on from the stored maxSeq of 1; a counter begun anew would give 1 again.
        var next = await ImMessageTests.SendAsync(again, "bob", "after restart");
        Assert.Equal(2, next!["seq"]!.GetValue<long>());
    }
}
