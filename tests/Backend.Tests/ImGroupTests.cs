using System.Text.Json.Nodes;
using Ostrel.Backend.Im;

namespace Backend.Tests;

public class ImGroupTests
{
    /// <summary>
    /// Creates a group named Raid with an empty ownerUserID, which makes the calling user its
    /// owner. The id is chosen by the service, so tests must take it from the return value. The
    /// verification mode is 0 unless the caller sets one.
    /// </summary>
    internal static async Task<string> CreateAsync(ImClient owner, string[] admins, string[] members, int verification = 0)
    {
        var g = await owner.OkAsync("create_group", new JsonObject
        {
            ["groupReqInfo"] = new JsonObject
            {
                ["memberUserIDs"] = new JsonArray(members.Select(m => (JsonNode)m).ToArray()),
                ["adminUserIDs"] = new JsonArray(admins.Select(m => (JsonNode)m).ToArray()),
                ["ownerUserID"] = "",
                ["groupInfo"] = new JsonObject { ["groupName"] = "Raid", ["needVerification"] = verification },
            },
        });
        return g!["groupID"]!.GetValue<string>();
    }

    /// <summary>
    /// Goes through OkAsync and so expects success; sends that must be refused call FailAsync
    /// directly.
    /// </summary>
    private static Task<JsonNode?> SendAsync(ImClient c, string groupId, string text)
        => c.OkAsync("send_message", new JsonObject { ["message"] = ImMessageTests.Text(text), ["recvID"] = "", ["groupID"] = groupId });

    /// <summary>
    /// Names the group by groupID rather than by conversation. It reads textElem of every message,
    /// so it suits only histories made up of text messages.
    /// </summary>
    private static async Task<List<string>> HistoryAsync(ImClient c, string groupId)
        => (await c.OkAsync("get_advanced_history_message_list", new JsonObject { ["getMessageOptions"] = new JsonObject { ["groupID"] = groupId } }))!
            ["messageList"]!.AsArray().Select(m => m!["textElem"]!["content"]!.GetValue<string>()).ToList();

    [Fact]
    public async Task GroupMessagesReachEveryMemberAndRolesAreListed()
    {
        await using var b = await ImBackend.StartAsync("alice", "bob", "carol", "dave");
        await using var alice = await b.LoginAsync("alice");
        await using var bob = await b.LoginAsync("bob");
        await using var carol = await b.LoginAsync("carol");
        await using var dave = await b.LoginAsync("dave");
        var g = await CreateAsync(alice, ["bob"], ["carol"]);
        Assert.Equal("Raid", (await carol.NextEventAsync(Msg_JoinedGroupAdded))!["groupName"]!.GetValue<string>());

        var roles = await alice.OkAsync("get_group_member_list", new JsonObject { ["groupID"] = g, ["filter"] = 0, ["offset"] = 0, ["count"] = 10 });
        Assert.Equal([100, 60, 20], roles!.AsArray().Select(m => m!["roleLevel"]!.GetValue<int>()));
        var admins = await carol.OkAsync("get_group_member_owner_and_admin", new JsonObject { ["groupID"] = g });
        Assert.Equal(2, admins!.AsArray().Count);

        var sent = await SendAsync(carol, g, "pull at nine");
        Assert.Equal((int)im_sdk.ConversationType.Group, sent!["sessionType"]!.GetValue<int>());
        foreach (var member in new[] { alice, bob })
        {
            var m = (await member.NextEventAsync(Msg_Batch_RecvNewMessages))![0]!;
            Assert.Equal(g, m["groupID"]!.GetValue<string>());
            Assert.Equal(1, (await member.OkAsync("get_total_unread_msg_count"))!.GetValue<int>());
        }
        Assert.False(carol.HasHeld(f => ImClient.EventOf(f) == Msg_Batch_RecvNewMessages));
        Assert.Equal(ImErrors.NoPermission, await dave.FailAsync("send_message", new JsonObject { ["message"] = ImMessageTests.Text("let me in"), ["groupID"] = g }));
        Assert.Equal(ImErrors.NoPermission, await dave.FailAsync("get_advanced_history_message_list", new JsonObject { ["getMessageOptions"] = new JsonObject { ["groupID"] = g } }));
        Assert.Equal(0, (await dave.OkAsync("is_join_group", new JsonObject { ["groupID"] = g }))!.GetValue<int>());
        Assert.Equal(1, (await carol.OkAsync("is_join_group", new JsonObject { ["groupID"] = g }))!.GetValue<int>());
    }

    [Fact]
    public async Task MutesStopSendingByRank()
    {
        await using var b = await ImBackend.StartAsync("alice", "bob", "carol");
        await using var alice = await b.LoginAsync("alice");
        await using var bob = await b.LoginAsync("bob");
        await using var carol = await b.LoginAsync("carol");
        var g = await CreateAsync(alice, ["bob"], ["carol"]);

        Assert.Equal(ImErrors.NoPermission, await carol.FailAsync("change_group_member_mute", new JsonObject { ["groupID"] = g, ["userID"] = "bob", ["mutedSeconds"] = 60 }));
        await bob.OkAsync("change_group_member_mute", new JsonObject { ["groupID"] = g, ["userID"] = "carol", ["mutedSeconds"] = 600 });
        Assert.True((await carol.NextEventAsync(Msg_GroupMemberInfoChanged))!["muteEndTime"]!.GetValue<long>() > 0);
        Assert.Equal(ImErrors.NoPermission, await carol.FailAsync("send_message", new JsonObject { ["message"] = ImMessageTests.Text("x"), ["groupID"] = g }));
        await bob.OkAsync("change_group_member_mute", new JsonObject { ["groupID"] = g, ["userID"] = "carol", ["mutedSeconds"] = 0 });
        await SendAsync(carol, g, "free again");

        await alice.OkAsync("change_group_mute", new JsonObject { ["groupID"] = g, ["isMute"] = 1 });
        Assert.Equal(Groups.StatusMuted, (await carol.NextEventAsync(Msg_GroupInfoChanged))!["status"]!.GetValue<int>());
        Assert.Equal(ImErrors.NoPermission, await carol.FailAsync("send_message", new JsonObject { ["message"] = ImMessageTests.Text("x"), ["groupID"] = g }));
        await SendAsync(bob, g, "admins may speak");
    }

    [Theory]
    [InlineData(Groups.VerifyAllNot, false)]
    [InlineData(Groups.VerifyAllNeed, true)]
    [InlineData(Groups.VerifyApplyNeedInviteNot, true)]
    public async Task JoiningFollowsTheVerificationMode(int verification, bool needsApproval)
    {
        await using var b = await ImBackend.StartAsync("alice", "bob");
        await using var alice = await b.LoginAsync("alice");
        await using var bob = await b.LoginAsync("bob");
        var g = await CreateAsync(alice, [], [], verification);
        await bob.OkAsync("join_group", new JsonObject { ["groupID"] = g, ["reqMsg"] = "pls", ["cJoinSource"] = 3, ["ex"] = "" });
        if (needsApproval)
        {
            Assert.Equal("bob", (await alice.NextEventAsync(Msg_GroupApplicationAdded))!["userID"]!.GetValue<string>());
            Assert.Equal(0, (await bob.OkAsync("is_join_group", new JsonObject { ["groupID"] = g }))!.GetValue<int>());
            var pending = await alice.OkAsync("get_group_application_list_as_recipient");
            Assert.Equal("pls", pending![0]!["reqMsg"]!.GetValue<string>());
            Assert.Equal(ImErrors.NoPermission, await bob.FailAsync("accept_group_application", new JsonObject { ["groupID"] = g, ["fromUserID"] = "bob", ["handleMsg"] = "" }));
            await alice.OkAsync("accept_group_application", new JsonObject { ["groupID"] = g, ["fromUserID"] = "bob", ["handleMsg"] = "welcome" });
            Assert.Equal((int)im_sdk.HandleResult.Agree, (await bob.NextEventAsync(Msg_GroupApplicationAccepted))!["handleResult"]!.GetValue<int>());
        }
        Assert.Equal(g, (await bob.NextEventAsync(Msg_JoinedGroupAdded))!["groupID"]!.GetValue<string>());
        Assert.Equal(1, (await bob.OkAsync("is_join_group", new JsonObject { ["groupID"] = g }))!.GetValue<int>());
    }

    [Fact]
    public async Task LeavingKicksTransferAndDismissKeepHistoryBounded()
    {
        await using var b = await ImBackend.StartAsync("alice", "bob", "carol");
        await using var alice = await b.LoginAsync("alice");
        await using var bob = await b.LoginAsync("bob");
        await using var carol = await b.LoginAsync("carol");
        var g = await CreateAsync(alice, [], ["bob", "carol"]);
        await SendAsync(alice, g, "before");

        Assert.Equal(ImErrors.NoPermission, await bob.FailAsync("kick_group_member", new JsonObject { ["groupID"] = g, ["reason"] = "", ["userIDList"] = new JsonArray("carol") }));
        await alice.OkAsync("kick_group_member", new JsonObject { ["groupID"] = g, ["reason"] = "afk", ["userIDList"] = new JsonArray("carol") });
        Assert.Equal(g, (await carol.NextEventAsync(Msg_JoinedGroupDeleted))!["groupID"]!.GetValue<string>());
        await SendAsync(alice, g, "after");
        Assert.Equal(["before"], await HistoryAsync(carol, g));
        Assert.Equal(["before", "after"], await HistoryAsync(bob, g));

        Assert.Equal(ImErrors.NoPermission, await alice.FailAsync("quit_group", new JsonObject { ["groupID"] = g }));
        await alice.OkAsync("transfer_group_owner", new JsonObject { ["groupID"] = g, ["newOwnerUserID"] = "bob" });
        var owners = await bob.OkAsync("get_group_member_list", new JsonObject { ["groupID"] = g, ["filter"] = 1, ["offset"] = 0, ["count"] = 5 });
        Assert.Equal("bob", owners![0]!["userID"]!.GetValue<string>());
        await alice.OkAsync("quit_group", new JsonObject { ["groupID"] = g });

        Assert.Equal(ImErrors.NoPermission, await alice.FailAsync("dismiss_group", new JsonObject { ["groupID"] = g }));
        await bob.OkAsync("dismiss_group", new JsonObject { ["groupID"] = g });
        Assert.Equal(Groups.StatusDismissed, (await bob.NextEventAsync(Msg_GroupDismissed))!["status"]!.GetValue<int>());
        Assert.Equal(ImErrors.NoPermission, await bob.FailAsync("send_message", new JsonObject { ["message"] = ImMessageTests.Text("x"), ["groupID"] = g }));
        Assert.Empty((await bob.OkAsync("get_joined_group_list"))!.AsArray());
    }

    [Fact]
    public async Task SettingsAndMemberRecordsChangeByRole()
    {
        await using var b = await ImBackend.StartAsync("alice", "bob", "carol");
        await using var alice = await b.LoginAsync("alice");
        await using var bob = await b.LoginAsync("bob");
        var g = await CreateAsync(alice, [], ["bob"]);

        var set = new JsonObject { ["groupInfo"] = new JsonObject { ["groupID"] = g, ["notification"] = "raid at 9", ["needVerification"] = new JsonObject { ["value"] = 2 }, ["ex"] = null } };
        Assert.Equal(ImErrors.NoPermission, await bob.FailAsync("set_group_info", set.DeepClone().AsObject()));
        await alice.OkAsync("set_group_info", set);
        var info = (await alice.OkAsync("get_specified_groups_info", new JsonObject { ["groupIDList"] = new JsonArray(g) }))![0]!;
        Assert.Equal("raid at 9", info["notification"]!.GetValue<string>());
        Assert.Equal(2, info["needVerification"]!.GetValue<int>());
        Assert.Equal("Raid", info["groupName"]!.GetValue<string>());

        await bob.OkAsync("set_group_member_nickname", new JsonObject { ["groupID"] = g, ["userID"] = "bob", ["groupMemberNickname"] = "tank" });
        Assert.Equal(ImErrors.NoPermission, await bob.FailAsync("set_group_member_nickname", new JsonObject { ["groupID"] = g, ["userID"] = "alice", ["groupMemberNickname"] = "x" }));
        await alice.OkAsync("set_group_member_role_level", new JsonObject { ["groupID"] = g, ["userID"] = "bob", ["roleLevel"] = 60 });
        var found = await alice.OkAsync("search_group_members", new JsonObject { ["searchParam"] = new JsonObject { ["groupID"] = g, ["keywordList"] = new JsonArray("tan"), ["isSearchMemberNickname"] = true } });
        Assert.Equal((int)im_sdk.RoleLevel.Admin, found![0]!["roleLevel"]!.GetValue<int>());

        await bob.OkAsync("invite_user_to_group", new JsonObject { ["groupID"] = g, ["reason"] = "", ["userIDList"] = new JsonArray("carol") });
        var carolInfo = await alice.OkAsync("get_users_info_with_cache", new JsonObject { ["userIds"] = new JsonArray("carol"), ["groupId"] = g });
        Assert.Equal(Groups.SourceInvitation, carolInfo![0]!["groupMemberInfo"]!["joinSource"]!.GetValue<int>());
    }

    [Theory]
    [InlineData(new[] { "bob" }, 1, 0)]
    [InlineData(new[] { "AtAllTag" }, 2, 2)]
    [InlineData(new[] { "AtAllTag", "bob" }, 3, 2)]
    public async Task MentionsMarkTheConversationsOfThoseMentionedAndReadsSendGroupReceipts(string[] atUsers, int bobType, int carolType)
    {
        await using var b = await ImBackend.StartAsync("alice", "bob", "carol");
        await using var alice = await b.LoginAsync("alice");
        await using var bob = await b.LoginAsync("bob");
        var g = await CreateAsync(alice, [], ["bob", "carol"]);
        var msg = new JsonObject
        {
            ["contentType"] = 106,
            ["atTextElem"] = new JsonObject { ["text"] = "@you", ["atUserList"] = new JsonArray(atUsers.Select(u => (JsonNode)u).ToArray()) },
        };
        var sent = await alice.OkAsync("send_message", new JsonObject { ["message"] = msg, ["groupID"] = g });
        var conv = new JsonObject { ["conversationID"] = "sg_" + g };
        async Task<int> AtType(ImClient c) => (await c.OkAsync("get_one_conversation", new JsonObject { ["sessionType"] = 3, ["sourceID"] = g }))!["groupAtType"]!.GetValue<int>();
        Assert.Equal(bobType, await AtType(bob));
        await using (var carol = await b.LoginAsync("carol")) Assert.Equal(carolType, await AtType(carol));
        Assert.Equal(0, await AtType(alice));

        await bob.OkAsync("reset_conversation_group_at_type", conv.DeepClone().AsObject());
        Assert.Equal(0, await AtType(bob));
        await bob.OkAsync("mark_conversation_message_as_read", conv);
        var receipt = (await alice.NextEventAsync(Msg_Advanced_RecvGroupReadReceipt))![0]!;
        Assert.Equal(g, receipt["groupID"]!.GetValue<string>());
        Assert.Equal(sent!["clientMsgID"]!.GetValue<string>(), receipt["msgIDList"]![0]!.GetValue<string>());
    }
}
