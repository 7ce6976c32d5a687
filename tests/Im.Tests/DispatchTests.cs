using im_sdk;
using im_sdk.native;
using im_sdk.util;
using static Im.Tests.Fixtures;

namespace Im.Tests;

public class DispatchTests
{
    public DispatchTests() => Core.Ready();

    // id, text sent by the core, the listener method it reaches (null: none), a text the recorded arguments must contain.
    public static TheoryData<int, string?, string?, string?> EveryId => new()
    {
        { 0, "not json", null, null },
        { 1, null, "OnConnecting", null },
        { 2, null, "OnConnectSuccess", null },
        { 3, ConnectError, "OnConnectFailed", "[1001,\"x\"]" },
        { 4, null, "OnKickedOffline", null },
        { 5, null, "OnUserTokenExpired", null },
        { 6, null, "OnSyncServerStart", null },
        { 7, null, "OnSyncServerFinish", null },
        { 8, null, "OnSyncServerFailed", null },
        { 9, ListOf(Conversation), "OnNewConversation", "9007199254740993" },
        { 10, ListOf(Conversation), "OnConversationChanged", "si_u1_u2" },
        { 11, " -7 ", "OnTotalUnreadMessageCountChanged", "[-7]" },
        { 12, InputStates, "OnConversationUserInputStatusChanged", "[2,5]" },
        { 13, Message, "OnRecvNewMessage", "hello 你好" },
        { 14, ListOf(Receipt), "OnRecvC2CReadReceipt", "cm-2" },
        { 15, ListOf(Receipt), "OnRecvGroupReadReceipt", "cm-2" },
        { 16, Revoked, "OnNewRecvMessageRevoked", "\"isAdminRevoke\":true" },
        { 17, IdAndList, "OnRecvMessageExtensionsChanged", "[\"cm-1\",\"[{\\\"typeKey\\\":\\\"like\\\"}]\"]" },
        { 18, IdAndList, "OnRecvMessageExtensionsDeleted", "\"cm-1\"" },
        { 19, IdAndList, "OnRecvMessageExtensionsAdded", "\"cm-1\"" },
        { 20, Message, "OnRecvOfflineNewMessage", "cm-1" },
        { 21, Message, "OnMsgDeleted", "cm-1" },
        { 22, Message, "OnRecvOnlineOnlyMessage", "cm-1" },
        { 23, ListOf(Message), "OnRecvNewMessages", "hello 你好" },
        { 24, ListOf(Message), "OnRecvOfflineNewMessages", "cm-1" },
        { 25, FriendRequest, "OnFriendApplicationAdded", "\"handleResult\":-1" },
        { 26, FriendRequest, "OnFriendApplicationDeleted", "u3" },
        { 27, FriendRequest, "OnFriendApplicationAccepted", "u3" },
        { 28, FriendRequest, "OnFriendApplicationRejected", "u3" },
        { 29, Friend, "OnFriendAdded", "\"userID\":\"u4\"" },
        { 30, Friend, "OnFriendDeleted", "u4" },
        { 31, Friend, "OnFriendInfoChanged", "pal" },
        { 32, Black, "OnBlackAdded", "u5" },
        { 33, Black, "OnBlackDeleted", "u5" },
        { 34, Group, "OnJoinedGroupAdded", "crew" },
        { 35, Group, "OnJoinedGroupDeleted", "crew" },
        { 36, Member, "OnGroupMemberAdded", "\"roleLevel\":60" },
        { 37, Member, "OnGroupMemberDeleted", "u6" },
        { 38, GroupRequest, "OnGroupApplicationAdded", "let me in" },
        { 39, GroupRequest, "OnGroupApplicationDeleted", "u7" },
        { 40, Group, "OnGroupInfoChanged", "\"memberCount\":12" },
        { 41, Group, "OnGroupDismissed", "g1" },
        { 42, Member, "OnGroupMemberInfoChanged", "u6" },
        { 43, GroupRequest, "OnGroupApplicationAccepted", "u7" },
        { 44, GroupRequest, "OnGroupApplicationRejected", "u7" },
        { 45, """{"k": [1, 2]}""", "OnRecvCustomBusinessMessage", "{\\\"k\\\": [1, 2]}" },
        { 46, User, "OnSelfInfoUpdated", "\"appMangerLevel\":2" },
        { 47, Status, "OnUserStatusChanged", "u8" },
        // Completions for ids nobody registered are dropped.
        { 48, """{"errCode":1,"errMsg":"e","operationId":"Nobody_1"}""", null, null },
        { 49, """{"operationId":"Nobody_2","dataType":8,"data":"{}"}""", null, null },
        { 50, "not json", null, null },
        { 51, """{"operationId":"Nobody_3","errCode":-1}""", null, null },
        { 52, "not json", null, null },
        { 99, "not json", null, null },
        { -1, "not json", null, null },
    };

    [Theory]
    [MemberData(nameof(EveryId))]
    public void EachIdReachesItsListenerWithItsRecord(int id, string? text, string? method, string? expected)
    {
        Core.Emit(id, text);
        var warnings = Core.Warnings(IMSDK.Polling);
        Assert.Empty(warnings);
        Assert.Equal(0, IMSDK.PendingMessages);
        if (method is null)
        {
            Assert.Empty(Core.Listener.Calls);
            return;
        }
        var call = Assert.Single(Core.Listener.Calls);
        Assert.Equal(method, call.Name);
        if (expected is not null) Assert.Contains(expected, IMUtils.ToJson(call.Args));
    }

    [Theory]
    [InlineData(1, "IM:Msg_Connecting")]
    [InlineData(2, "IM:Msg_ConnectSuccess")]
    [InlineData(3, "IM:Msg_ConnectFailed")]
    [InlineData(4, "IM:Msg_KickedOffline")]
    [InlineData(5, "IM:OnUserTokenExpired")]
    public void ConnectionEventsWriteTheirLine(int id, string line)
    {
        Core.Emit(id, ConnectError);
        Assert.Equal(line, Assert.Single(Core.Logged(IMSDK.Polling)));
    }

    [Theory]
    [InlineData("abc")]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("99999999999")]
    public void AnUnreadableCountIsDroppedAndThePollGoesOn(string? text)
    {
        Core.Emit(MessageDef.Msg_TotalUnreadMessageCountChanged, text);
        Core.Emit(MessageDef.Msg_SyncServerStart, null);
        Assert.Empty(Core.Warnings(IMSDK.Polling));
        Assert.Equal("OnSyncServerStart", Assert.Single(Core.Listener.Calls).Name);
    }

    [Fact]
    public void ACustomMessageIsHandedOnAsItCame()
    {
        const string raw = "{ \"not\" : \"parsed\", 文字 }";
        Core.Emit(MessageDef.Msg_RecvCustomBusinessMessage, raw);
        IMSDK.Polling();
        Assert.Equal(raw, Assert.Single(Core.Listener.Calls).Args[0]);
    }

    [Fact]
    public void ANullTextIsQueuedAndDispatchedAsNull()
    {
        Core.Emit(MessageDef.Msg_RecvCustomBusinessMessage, null);
        IMSDK.Polling();
        Assert.Null(Assert.Single(Core.Listener.Calls).Args[0]);
    }

    [Fact]
    public void AFailureDropsThatMessageEndsThePollAndIsLoggedWithoutThePayload()
    {
        Core.Emit(MessageDef.Msg_FriendAdded, Friend);                 // A
        Core.Emit(MessageDef.Msg_Advanced_RecvNewMessage, "{\"secret-payload\":"); // B: does not parse
        Core.Emit(MessageDef.Msg_BlackAdded, Black);                    // C

        var warnings = Core.Warnings(IMSDK.Polling);
        Assert.Equal(new[] { "OnFriendAdded" }, Core.Listener.Calls.Select(c => c.Name));
        Assert.Equal(1, IMSDK.PendingMessages);
        var warning = Assert.Single(warnings);
        Assert.Contains("13", warning);
        Assert.Contains("JsonException", warning);
        Assert.DoesNotContain("secret-payload", warning);

        Assert.Empty(Core.Warnings(IMSDK.Polling));
        Assert.Equal(new[] { "OnFriendAdded", "OnBlackAdded" }, Core.Listener.Calls.Select(c => c.Name));
    }

    [Fact]
    public void AFailingListenerAndAnEmptySlotAreDispatchFailures()
    {
        Core.Listener.Fail = "OnGroupDismissed";
        Core.Emit(MessageDef.Msg_GroupDismissed, Group);
        Core.Emit(MessageDef.Msg_SyncServerStart, null);
        Assert.Contains("listener failed on purpose", Assert.Single(Core.Warnings(IMSDK.Polling)));
        Assert.Equal(1, IMSDK.PendingMessages);
        IMSDK.Polling();

        // With the slot empty the payload is still read first: a bad one and a good one fail alike.
        IMSDK.SetAdvancedMsgListener(null);
        Core.Emit(MessageDef.Msg_Advanced_RecvNewMessage, Message);
        Core.Emit(MessageDef.Msg_Advanced_RecvNewMessage, "[");
        var warnings = Core.Warnings(() => { IMSDK.Polling(); IMSDK.Polling(); });
        Assert.Equal(2, warnings.Count);
        Assert.Contains("IAdvancedMsgListener", warnings[0]);
        Assert.Contains("JsonException", warnings[1]);
        Assert.DoesNotContain(Core.Listener.Calls, c => c.Name == "OnRecvNewMessage");
    }

    [Fact]
    public void AMessageArrivingDuringAPollIsHandledInThatPoll()
    {
        Core.Emit(MessageDef.Msg_SyncServerStart, null);
        Core.Emit(MessageDef.Msg_SyncServerFinish, null);
        Core.Listener.OnCall = name =>
        {
            if (name == "OnSyncServerStart") Core.Emit(MessageDef.Msg_SyncServerFailed, null);
        };
        IMSDK.Polling();
        Assert.Equal(new[] { "OnSyncServerStart", "OnSyncServerFinish", "OnSyncServerFailed" }, Core.Listener.Calls.Select(c => c.Name));
        Assert.Equal(0, IMSDK.PendingMessages);
    }

    [Fact]
    public void AnEmptyQueueTouchesNothing()
    {
        Assert.Empty(Core.Warnings(IMSDK.Polling));
        Assert.Empty(Core.Listener.Calls);
    }
}
