/*
 * Tests friendships, the blacklist and groups by acting as one user and checking both the result
 * of the call and the events the other users receive. The group tests start from GroupAsync, which
 * builds a group with u1 as owner, u2 as admin and u3 as member while u4 stays outside, and waits
 * until the clients have heard of each step. Roles then reads the membership as a chosen client
 * sees it, to compare before and after an operation. Where a refused action must leave no trace, a
 * test often makes a permitted one succeed first and then looks for leftovers. Each test case has
 * its own ImWorld.
 */
using System.Text.Json.Nodes;
using im_sdk;
using static ImE2E.Tests.ImUser;

namespace ImE2E.Tests;

/// <summary>Friends, the blacklist and groups among three or four users, each in its own client process.</summary>
public sealed class SocialTests : IAsyncLifetime
{
    readonly ImWorld world = new();
    public Task InitializeAsync() => world.InitializeAsync();
    public Task DisposeAsync() => world.DisposeAsync();

    /// <summary>
    /// The roleLevel values that the group calls take and return. They rank the roles, with the
    /// owner highest.
    /// </summary>
    const int Owner = 100, Admin = 60, Member = 20;

    /// <summary>
    /// Builds an event filter on both ends of an application. Direction counts: From("u1", "u2")
    /// does not match an application from u2 to u1.
    /// </summary>
    static Func<JsonNode?, bool> From(string from, string to) =>
        r => (string?)r!["fromUserID"] == from && (string?)r["toUserID"] == to;

    /// <summary>
    /// Sorts the values, so callers compare contents and not the order of the list.
    /// </summary>
    static List<string> Ids(JsonNode? list, string key) => list!.AsArray().Select(x => (string)x![key]!).Order().ToList();

    [Fact]
    public async Task AFriendApplicationAcceptedOrRefusedTellsBothSides()
    {
        var u1 = await world.ClientAsync("u1");
        var u2 = await world.ClientAsync("u2");
        var u3 = await world.ClientAsync("u3");

        Assert.True(u1.Call("AddFriend", new { toUserID = "u2", reqMsg = "hi, it is u1" }).Ok);
        foreach (var c in new[] { u1, u2 }) c.WaitEvent("OnFriendApplicationAdded", From("u1", "u2"));
        var pending = Assert.Single(u2.Call("GetFriendApplicationListAsRecipient").Data!.AsArray())!;
        Assert.Equal("hi, it is u1", (string?)pending["reqMsg"]);
        // An application that nobody has answered has the result 0.
        Assert.Equal(0, (int)pending["handleResult"]!);
        Assert.Single(u1.Call("GetFriendApplicationListAsApplicant").Data!.AsArray());

        Assert.True(u2.Call("AcceptFriendApplication", new { toUserID = "u1", handleMsg = "welcome" }).Ok);
        // Here u2 acts, yet the event still names u1 as the sender: it describes the application,
        // not the answer. In the accept call itself, toUserID is the applicant.
        foreach (var c in new[] { u1, u2 }) c.WaitEvent("OnFriendApplicationAccepted", From("u1", "u2"));
        Assert.Equal("u2", (string?)u1.WaitEvent("OnFriendAdded")!["userID"]);
        Assert.Equal("u1", (string?)u2.WaitEvent("OnFriendAdded")!["userID"]);
        Assert.Equal(["u2"], u1.Call("GetFriendList").Data!.AsArray().Select(f => (string)f!["publicInfo"]!["userID"]!));
        var check = u1.Call("CheckFriend", (object)new[] { "u2", "u3" }).Data!.AsArray();
        // Sorted by user id, so the first result belongs to u2, now a friend (1), and the second
        // to u3, who is not (0).
        Assert.Equal([1, 0], check.OrderBy(r => (string)r!["userID"]!).Select(r => (int)r!["result"]!));

        Assert.True(u3.Call("AddFriend", new { toUserID = "u1", reqMsg = "me too" }).Ok);
        u1.WaitEvent("OnFriendApplicationAdded", From("u3", "u1"));
        Assert.True(u1.Call("RefuseFriendApplication", new { toUserID = "u3", handleMsg = "no" }).Ok);
        foreach (var c in new[] { u1, u3 }) c.WaitEvent("OnFriendApplicationRejected", From("u3", "u1"));
        Assert.Empty(u3.Call("GetFriendList").Data!.AsArray());
        // The applicant has already received the rejection by this point, so the absence of a
        // friend event is checked after the matter is settled.
        Assert.Empty(u3.Events("OnFriendAdded"));

        // Handled applications cannot be handled again, nor can one answer an application never made.
        Assert.False(u1.Call("AcceptFriendApplication", new { toUserID = "u3", handleMsg = "changed my mind" }).Ok);
        // No application ever passed between u2 and u3, so there is nothing to accept.
        Assert.False(u3.Call("AcceptFriendApplication", new { toUserID = "u2", handleMsg = "" }).Ok);
        // The single event is the one for u2; the late attempt to accept u3 has added no other.
        Assert.Single(u1.Events("OnFriendAdded"));

        Assert.True(u1.Call("SetFriendRemark", new { toUserID = "u2", remark = "bestie" }).Ok);
        Assert.Equal("bestie", (string?)u1.WaitEvent("OnFriendInfoChanged")!["remark"]);
        // A found friend's record holds only the relationship.
        var hit = u1.Call("SearchFriends", new { keywordList = new[] { "best" }, isSearchRemark = true });
        Assert.Equal(1, (int)Assert.Single(hit.Data!.AsArray())!["relationship"]!);
        Assert.Empty(u1.Call("SearchFriends", new { keywordList = new[] { "best" }, isSearchNickname = true }).Data!.AsArray());
        Assert.True(u1.Call("DeleteFriend", "u2").Ok);
        Assert.Equal("u2", (string?)u1.WaitEvent("OnFriendDeleted")!["userID"]);
        Assert.Empty(u1.Call("GetFriendList").Data!.AsArray());
        // The friendship is already gone, so a repeated delete is reported as a failure and not
        // quietly accepted.
        Assert.False(u1.Call("DeleteFriend", "u2").Ok);
    }

    [Fact]
    public async Task ABlockedUserCannotSendToTheBlockerUntilTakenOffTheBlacklist()
    {
        var u1 = await world.ClientAsync("u1");
        var u2 = await world.ClientAsync("u2");
        Assert.True(u2.Call("AddBlack", "u1", "spam").Ok);
        Assert.Equal("u1", (string?)u2.WaitEvent("OnBlackAdded")!["blockUserID"]);
        Assert.Equal(["u1"], Ids(u2.Call("GetBlackList").Data, "blockUserID"));

        var refused = u1.Call("SendMessage", Make("CreateTextMessage", "let me talk"), "u2", "", null);
        Assert.False(refused.Ok, refused.ToString());
        Assert.True(refused.Code > 0);
        // The block covers friend applications as well as messages.
        Assert.False(u1.Call("AddFriend", new { toUserID = "u2", reqMsg = "please" }).Ok);

        Assert.True(u2.Call("RemoveBlack", "u1").Ok);
        u2.WaitEvent("OnBlackDeleted", b => (string?)b!["blockUserID"] == "u1");
        Assert.Empty(u2.Call("GetBlackList").Data!.AsArray());
        var sent = u1.Call("SendMessage", Make("CreateTextMessage", "hello again"), "u2", "", null);
        Assert.True(sent.Ok, sent.ToString());
        var got = u2.WaitEvent("OnRecvNewMessage")!;
        Assert.Equal("hello again", (string?)got["textElem"]!["content"]);
        // The refused message must not turn up after the block is lifted, so "hello again" stays
        // the one message received.
        Assert.Single(u2.Events("OnRecvNewMessage"));
    }

    /// <summary>u1 owns a group that needs an application to join; u2 is made admin, u3 a member, u4 stays out.</summary>
    async Task<(ImUser owner, ImUser admin, ImUser member, ImUser outsider, string group)> GroupAsync()
    {
        var owner = await world.ClientAsync("u1");
        var admin = await world.ClientAsync("u2");
        var member = await world.ClientAsync("u3");
        var outsider = await world.ClientAsync("u4");
        var made = owner.Call("CreateGroup", new
        {
            memberUserIDs = new[] { "u2" },
            groupInfo = new { groupName = "crew", needVerification = 1 },
        });
        Assert.True(made.Ok, made.ToString());
        var group = (string)made.Data!["groupID"]!;
        Assert.Equal("u1", (string?)made.Data["ownerUserID"]);
        // The count is the creator plus the one invited user; u1 is not in the list of invited ids
        // but belongs to the group as its owner.
        Assert.Equal(2, (int)made.Data["memberCount"]!);
        admin.WaitEvent("OnJoinedGroupAdded", g => (string?)g!["groupID"] == group);
        Assert.True(owner.Call("SetGroupMemberRoleLevel", group, "u2", Admin).Ok);
        // Waits until u2's own client knows of the new role, because the next steps have u2 act as
        // admin.
        admin.WaitEvent("OnGroupMemberInfoChanged", m => (string?)m!["userID"] == "u2" && (int)m["roleLevel"]! == Admin);

        // Joining needs an application; the admin accepts it.
        Assert.True(member.Call("JoinGroup", group, "let me in", 3, "").Ok);
        // A successful JoinGroup here means that the application was filed, not that u3 is in. The
        // answer changes to 1 after the admin accepts.
        Assert.Equal(0, member.Call("IsJoinGroup", group).Data!.GetValue<int>());
        // The applicant receives this event too, along with the owner and the admin, who can
        // answer it.
        foreach (var c in new[] { owner, admin, member }) c.WaitEvent("OnGroupApplicationAdded", r => (string?)r!["userID"] == "u3");
        var asked = Assert.Single(admin.Call("GetGroupApplicationListAsRecipient").Data!.AsArray())!;
        Assert.Equal("let me in", (string?)asked["reqMsg"]);
        Assert.True(admin.Call("AcceptGroupApplication", group, "u3", "ok").Ok);
        member.WaitEvent("OnGroupApplicationAccepted", r => (string?)r!["userID"] == "u3");
        member.WaitEvent("OnJoinedGroupAdded", g => (string?)g!["groupID"] == group);
        // The owner's view has to catch up as well, since tests go on to read the member list
        // through different clients.
        owner.WaitEvent("OnGroupMemberAdded", m => (string?)m!["userID"] == "u3");
        Assert.Equal(1, member.Call("IsJoinGroup", group).Data!.GetValue<int>());
        return (owner, admin, member, outsider, group);
    }

    /// <summary>
    /// Asks the given client, so the result is the group as that user sees it. ToDictionary throws
    /// on a repeated key, so a member listed twice fails the test.
    /// </summary>
    static Dictionary<string, int> Roles(ImUser c, string group)
    {
        var list = c.Call("GetGroupMemberList", group, 0, 0, 10);
        Assert.True(list.Ok, list.ToString());
        return list.Data!.AsArray().ToDictionary(m => (string)m!["userID"]!, m => (int)m!["roleLevel"]!);
    }

    [Fact]
    public async Task GroupMessagesReachEveryMemberOnceAndNobodyElse()
    {
        var (owner, admin, member, outsider, group) = await GroupAsync();
        // Read through the member with the lowest role, which shows that a plain member sees all
        // the roles.
        Assert.Equal(new Dictionary<string, int> { ["u1"] = Owner, ["u2"] = Admin, ["u3"] = Member }, Roles(member, group));

        var sentIds = new List<string>();
        foreach (var (from, text) in new[] { (owner, "from the owner"), (member, "from a member") })
        {
            var done = from.Call("SendMessage", Make("CreateTextMessage", text), "", group, null);
            Assert.True(done.Ok, done.ToString());
            sentIds.Add((string)done.Data!["clientMsgID"]!);
        }
        // Two messages were sent and senders do not receive their own, so the owner and the member
        // each expect one and the admin two.
        foreach (var (c, expected) in new[] { (owner, 1), (admin, 2), (member, 1) })
        {
            // Skips the id that the client itself sent: sentIds[0] is the owner's and sentIds[1]
            // the member's. Waiting for an own message would time out.
            foreach (var id in sentIds.Where(id => c != owner || id != sentIds[0]).Where(id => c != member || id != sentIds[1]))
                c.WaitEvent("OnRecvNewMessage", m => (string?)m!["clientMsgID"] == id);
            var got = c.Events("OnRecvNewMessage");
            Assert.Equal(expected, got.Count);
            Assert.All(got, m =>
            {
                Assert.Equal(group, (string?)m!["groupID"]);
                Assert.Equal(ConversationType.Group, (ConversationType)(int)m["sessionType"]!);
            });
        }
        Assert.Equal("from the owner", (string?)admin.Events("OnRecvNewMessage")[0]!["textElem"]!["content"]);

        var outside = outsider.Call("SendMessage", Make("CreateTextMessage", "hello?"), "", group, null);
        Assert.False(outside.Ok, outside.ToString());
        Assert.Empty(outsider.Events("OnRecvNewMessage"));
        // The admin's count is still the two from above, so the outsider's message did not get
        // through.
        Assert.Equal(2, admin.Events("OnRecvNewMessage").Count);
    }

    /// <summary>
    /// Rows name users by id because the clients do not exist until the test has built its group.
    /// They cover an outsider or a lower role acting on a higher one, dismissal by anyone but the
    /// owner, self-promotion, inviting oneself, and approving oneself without an application.
    /// </summary>
    public static TheoryData<string, string, object[]> Refusals => new()
    {
        // who, what, arguments after the group id
        { "u4", "KickGroupMember", ["out", new[] { "u3" }] },
        { "u3", "KickGroupMember", ["out", new[] { "u2" }] },
        { "u2", "KickGroupMember", ["out", new[] { "u1" }] },
        { "u3", "DismissGroup", [] },
        { "u2", "DismissGroup", [] },
        { "u3", "SetGroupMemberRoleLevel", ["u3", Admin] },
        { "u3", "ChangeGroupMemberMute", ["u2", 60] },
        { "u4", "InviteUserToGroup", ["come", new[] { "u4" }] },
        { "u4", "AcceptGroupApplication", ["u4", "self"] },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task RefusedGroupOperationsChangeNothing(string who, string method, object[] rest)
    {
        var (owner, admin, member, outsider, group) = await GroupAsync();
        // Turns the id in the row into the client that plays that user in this run.
        var by = new Dictionary<string, ImUser> { ["u1"] = owner, ["u2"] = admin, ["u3"] = member, ["u4"] = outsider }[who];
        var before = Roles(owner, group);
        // Puts the group id, known only at run time, in front of the row's own arguments.
        var done = by.Call(method, [group, .. rest]);
        Assert.False(done.Ok, done.ToString());
        Assert.True(done.Code > 0);
        Assert.Equal(before, Roles(owner, group));
        Assert.Empty(owner.Events("OnGroupDismissed"));
        // A sum of zero over u2 and u3 shows that the refused mute left no end time on the admin,
        // who was its target, or on the member.
        Assert.Equal(0, (long)owner.Call("GetSpecifiedGroupMembersInfo", group, new[] { "u2", "u3" }).Data!.AsArray().Sum(m => (long)m!["muteEndTime"]!));
    }

    [Fact]
    public async Task InviteKickAndMuteActOnTheMembersAndEveryoneHearsOfIt()
    {
        var (owner, admin, member, outsider, group) = await GroupAsync();

        // A muted member cannot send until the mute is lifted.
        Assert.True(admin.Call("ChangeGroupMemberMute", group, "u3", 600).Ok);
        // The end time is above zero while the mute lasts; passing 0 below lifts it.
        member.WaitEvent("OnGroupMemberInfoChanged", m => (string?)m!["userID"] == "u3" && (long)m["muteEndTime"]! > 0);
        var muted = member.Call("SendMessage", Make("CreateTextMessage", "can you hear me"), "", group, null);
        Assert.False(muted.Ok, muted.ToString());
        Assert.True(admin.Call("ChangeGroupMemberMute", group, "u3", 0).Ok);
        Assert.True(member.Call("SendMessage", Make("CreateTextMessage", "now you can"), "", group, null).Ok);
        owner.WaitEvent("OnRecvNewMessage", m => (string?)m!["textElem"]!["content"] == "now you can");
        // Checked after "now you can" has arrived. The muted message was sent earlier, so had it
        // been let through it would be expected here by now.
        Assert.DoesNotContain(owner.Events("OnRecvNewMessage"), m => (string?)m!["textElem"]!["content"] == "can you hear me");

        // The admin invites the outsider straight in; the owner kicks the member out.
        Assert.True(admin.Call("InviteUserToGroup", group, "join us", new[] { "u4" }).Ok);
        outsider.WaitEvent("OnJoinedGroupAdded", g => (string?)g!["groupID"] == group);
        Assert.Equal(Member, Roles(owner, group)["u4"]);
        Assert.True(owner.Call("KickGroupMember", group, "bye", new[] { "u3" }).Ok);
        member.WaitEvent("OnJoinedGroupDeleted", g => (string?)g!["groupID"] == group);
        // Those who remain are told that a member left, while the kicked user gets the different
        // event awaited above.
        foreach (var c in new[] { owner, admin, outsider }) c.WaitEvent("OnGroupMemberDeleted", m => (string?)m!["userID"] == "u3");
        Assert.Equal(["u1", "u2", "u4"], Roles(owner, group).Keys.Order());
        Assert.Equal(0, member.Call("IsJoinGroup", group).Data!.GetValue<int>());
        Assert.False(member.Call("SendMessage", Make("CreateTextMessage", "still here?"), "", group, null).Ok);

        // A refused application leaves the applicant outside.
        Assert.True(member.Call("JoinGroup", group, "again please", 3, "").Ok);
        // This time the owner answers, where GroupAsync had the admin do it; both roles can handle
        // applications.
        Assert.True(owner.Call("RefuseGroupApplication", group, "u3", "no").Ok);
        member.WaitEvent("OnGroupApplicationRejected", r => (string?)r!["userID"] == "u3");
        Assert.Equal(0, member.Call("IsJoinGroup", group).Data!.GetValue<int>());

        // Only the owner may dismiss; every remaining member hears of it.
        Assert.True(owner.Call("DismissGroup", group).Ok);
        foreach (var c in new[] { owner, admin, outsider }) c.WaitEvent("OnGroupDismissed", g => (string?)g!["groupID"] == group);
        // u3 was kicked out and then refused, so the end of the group is not announced to that
        // client.
        Assert.Empty(member.Events("OnGroupDismissed"));
    }

    [Fact]
    public async Task AMutedGroupHearsOnlyItsAdminsAndANewOwnerTakesTheOldOnesRights()
    {
        var (owner, admin, member, _, group) = await GroupAsync();
        Assert.True(owner.Call("ChangeGroupMute", group, true).Ok);
        // Status 3 is the muted state. Waiting for it makes sure u3's client has heard of the
        // change before it tries to send.
        member.WaitEvent("OnGroupInfoChanged", g => (int)g!["status"]! == 3);
        Assert.False(member.Call("SendMessage", Make("CreateTextMessage", "psst"), "", group, null).Ok);
        Assert.True(admin.Call("SendMessage", Make("CreateTextMessage", "announcement"), "", group, null).Ok);
        member.WaitEvent("OnRecvNewMessage", m => (string?)m!["textElem"]!["content"] == "announcement");
        Assert.True(owner.Call("ChangeGroupMute", group, false).Ok);
        // There is no wait after unmuting, so the change must hold as soon as the owner's call
        // completes.
        Assert.True(member.Call("SendMessage", Make("CreateTextMessage", "finally"), "", group, null).Ok);

        Assert.True(owner.Call("TransferGroupOwner", group, "u3").Ok);
        // The former owner drops to plain member, not to admin. From here on the variable owner
        // names a member and member names the owner.
        Assert.Equal(new Dictionary<string, int> { ["u1"] = Member, ["u2"] = Admin, ["u3"] = Owner }, Roles(admin, group));
        Assert.False(owner.Call("DismissGroup", group).Ok);
        // Quitting works for u1 after the transfer, and the new owner can still dismiss the group
        // afterwards.
        Assert.True(owner.Call("QuitGroup", group).Ok);
        owner.WaitEvent("OnJoinedGroupDeleted", g => (string?)g!["groupID"] == group);
        member.WaitEvent("OnGroupMemberDeleted", m => (string?)m!["userID"] == "u1");
        Assert.True(member.Call("DismissGroup", group).Ok);
        admin.WaitEvent("OnGroupDismissed", g => (string?)g!["groupID"] == group);
        Assert.Empty(admin.Call("GetJoinedGroupList").Data!.AsArray());
    }

    [Fact]
    public async Task MentionsGroupSettingsAndSearchesAsTheMembersSeeThem()
    {
        var (owner, admin, member, outsider, group) = await GroupAsync();
        // Group conversation ids are the group id behind this prefix.
        string gconv = "sg_" + group;
        var at = owner.Call("SendMessage", Make("CreateTextAtMessage", "@u3 look", new[] { "u3" }, new[] { new { atUserID = "u3", groupNickname = "nick-u3" } }, null), "", group, null);
        Assert.True(at.Ok, at.ToString());
        // 106 is the content type of a message that mentions users.
        var heard = member.WaitEvent("OnRecvNewMessage", m => (int)m!["contentType"]! == 106)!;
        Assert.Equal(["u3"], heard["atTextElem"]!["atUserList"]!.AsArray().Select(x => (string)x!));
        // The mention flag belongs to each member's own view of the conversation: it is 1 for u3,
        // who was mentioned, and 0 for u2, who got the same message.
        Assert.Equal(1, (int)member.Call("GetOneConversation", 3, group).Data!["groupAtType"]!);
        Assert.Equal(0, (int)admin.Call("GetOneConversation", 3, group).Data!["groupAtType"]!);
        Assert.True(member.Call("ResetConversationGroupAtType", gconv).Ok);
        Assert.Equal(0, (int)member.Call("GetOneConversation", 3, group).Data!["groupAtType"]!);

        Assert.True(admin.Call("SetGroupInfo", new { groupID = group, groupName = "crew two", notification = "be kind" }).Ok);
        var changed = member.WaitEvent("OnGroupInfoChanged", g => (string?)g!["groupName"] == "crew two")!;
        Assert.Equal("be kind", (string?)changed["notification"]);
        // The admin could change the group's details just above, but a plain member cannot; a
        // member may still set their own nickname, as the next call shows.
        Assert.False(member.Call("SetGroupInfo", new { groupID = group, groupName = "mine now" }).Ok);
        Assert.True(member.Call("SetGroupMemberNickname", group, "u3", "little one").Ok);

        // The search covers the groups one has joined.
        Assert.Empty(outsider.Call("SearchGroups", new { keywordList = new[] { "two" }, isSearchGroupName = true }).Data!.AsArray());
        var groups = member.Call("SearchGroups", new { keywordList = new[] { "two" }, isSearchGroupName = true });
        Assert.True(groups.Ok, groups.ToString());
        Assert.Equal(group, (string?)Assert.Single(groups.Data!.AsArray())!["groupID"]);
        // The nickname was set by u3 and is searched through the owner's client, so this also
        // checks that the change is visible to others.
        var members = owner.Call("SearchGroupMembers", new { groupID = group, keywordList = new[] { "little" }, isSearchMemberNickname = true, count = 10 });
        Assert.True(members.Ok, members.ToString());
        Assert.Equal("u3", (string?)Assert.Single(members.Data!.AsArray())!["userID"]);
        var admins = member.Call("GetGroupMemberOwnerAndAdmin", group);
        Assert.Equal(["u1", "u2"], admins.Data!.AsArray().Select(m => (string)m!["userID"]!).Order());
        Assert.False(outsider.Call("GetGroupMemberList", group, 0, 0, 10).Ok);
    }

    [Fact]
    public async Task AnOfflineMemberGetsTheGroupMessagesOnceAndALateJoinerNoneFromBefore()
    {
        var (owner, admin, member, outsider, group) = await GroupAsync();
        Assert.True(member.Call("Logout").Ok);
        // ToList runs both sends now, while u3 is logged out. A lazy query would first send them
        // when the ids are compared, after the login.
        var ids = new[] { "while away 1", "while away 2" }
            .Select(t => owner.Call("SendMessage", Make("CreateTextMessage", t), "", group, null))
            .Select(d => { Assert.True(d.Ok, d.ToString()); return (string)d.Data!["clientMsgID"]!; }).ToList();

        await world.LoginAsync(member);
        // Taken without a wait, so it relies on LoginAsync returning once the stored messages have
        // been reported.
        Assert.Equal(ids, member.Events("OnRecvOfflineNewMessage").Select(m => (string)m!["clientMsgID"]!));
        Assert.Empty(member.Events("OnRecvNewMessage"));
        Assert.Equal(2, member.Call("GetTotalUnreadMsgCount").Data!.GetValue<int>());

        // Reading tells the sender who read which of its messages.
        Assert.True(member.Call("MarkConversationMessageAsRead", "sg_" + group).Ok);
        var receipt = owner.WaitEvent("OnRecvGroupReadReceipt")!.AsArray().Single()!;
        Assert.Equal("u3", (string?)receipt["userID"]);
        // One receipt from u3 covers both messages; the ids are sorted because their order in the
        // receipt is not being tested.
        Assert.Equal(ids.Order(), receipt["msgIDList"]!.AsArray().Select(x => (string)x!).Order());

        Assert.True(owner.Call("InviteUserToGroup", group, "welcome", (object)new[] { "u4" }).Ok);
        outsider.WaitEvent("OnJoinedGroupAdded", g => (string?)g!["groupID"] == group);
        var history = outsider.Call("GetAdvancedHistoryMessageList", new { conversationID = "sg_" + group, count = 20 });
        Assert.True(history.Ok, history.ToString());
        // Looks for the two earlier ids instead of an empty history, so other entries, such as a
        // notice of the joining, would not fail the test.
        Assert.DoesNotContain(history.Data!["messageList"]!.AsArray(), m => ids.Contains((string)m!["clientMsgID"]!));
        Assert.Empty(outsider.Events("OnRecvOfflineNewMessage"));
    }
}
