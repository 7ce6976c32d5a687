/*
 * Drives IMSDK.Polling with messages queued by hand and checks which listener method runs, with
 * which arguments, and what is logged. A test calls Core.Emit one or more times, polls, then reads
 * Core.Listener.Calls, the warnings or log lines, and IMSDK.PendingMessages for what stayed
 * queued. Queue and listener are reached through static members that the tests share, so the
 * constructor readies them before a test starts. Messages are handled in queue order; one that
 * fails to dispatch is lost and ends that poll, leaving the rest for the next.
 */
using im_sdk;
using im_sdk.native;
using im_sdk.util;
using static Im.Tests.Fixtures;

namespace Im.Tests;

public class DispatchTests
{
    /// <summary>
    /// xUnit builds a new instance for every test case, theory rows included, so this runs before
    /// each one. The exact call lists and zero counts below hold only if no calls or messages are
    /// left from an earlier case.
    /// </summary>
    public DispatchTests() => Core.Ready();

    // id, text sent by the core, the listener method it reaches (null: none), a text the recorded arguments must contain.
    public static TheoryData<MessageDef, string?, string?, string?> EveryId => new()
    {
        { MessageDef.Msg_Error, "not json", null, null },
        { MessageDef.Msg_Connecting, null, "OnConnecting", null },
        { MessageDef.Msg_ConnectSuccess, null, "OnConnectSuccess", null },
        { MessageDef.Msg_ConnectFailed, ConnectError, "OnConnectFailed", "[1001,\"x\"]" },
        { MessageDef.Msg_KickedOffline, null, "OnKickedOffline", null },
        { MessageDef.Msg_UserTokenExpired, null, "OnUserTokenExpired", null },
        { MessageDef.Msg_SyncServerStart, null, "OnSyncServerStart", null },
        { MessageDef.Msg_SyncServerFinish, null, "OnSyncServerFinish", null },
        { MessageDef.Msg_SyncServerFailed, null, "OnSyncServerFailed", null },
        { MessageDef.Msg_NewConversation, ListOf(Conversation), "OnNewConversation", "9007199254740993" },
        { MessageDef.Msg_ConversationChanged, ListOf(Conversation), "OnConversationChanged", "si_u1_u2" },
        { MessageDef.Msg_TotalUnreadMessageCountChanged, " -7 ", "OnTotalUnreadMessageCountChanged", "[-7]" },
        { MessageDef.Msg_ConversationUserInputStatusChanged, InputStates, "OnConversationUserInputStatusChanged", "[2,5]" },
        { MessageDef.Msg_Advanced_RecvNewMessage, Message, "OnRecvNewMessage", "hello 你好" },
        { MessageDef.Msg_Advanced_RecvC2CReadReceipt, ListOf(Receipt), "OnRecvC2CReadReceipt", "cm-2" },
        { MessageDef.Msg_Advanced_RecvGroupReadReceipt, ListOf(Receipt), "OnRecvGroupReadReceipt", "cm-2" },
        { MessageDef.Msg_Advanced_NewRecvMessageRevoked, Revoked, "OnNewRecvMessageRevoked", "\"isAdminRevoke\":true" },
        { MessageDef.Msg_Advanced_RecvMessageExtensionsChanged, IdAndList, "OnRecvMessageExtensionsChanged", "[\"cm-1\",\"[{\\\"typeKey\\\":\\\"like\\\"}]\"]" },
        { MessageDef.Msg_Advanced_RecvMessageExtensionsDeleted, IdAndList, "OnRecvMessageExtensionsDeleted", "\"cm-1\"" },
        { MessageDef.Msg_Advanced_RecvMessageExtensionsAdded, IdAndList, "OnRecvMessageExtensionsAdded", "\"cm-1\"" },
        { MessageDef.Msg_Advanced_RecvOfflineNewMessage, Message, "OnRecvOfflineNewMessage", "cm-1" },
        { MessageDef.Msg_Advanced_MsgDeleted, Message, "OnMsgDeleted", "cm-1" },
        { MessageDef.Msg_Advanced_RecvOnlineOnlyMessage, Message, "OnRecvOnlineOnlyMessage", "cm-1" },
        { MessageDef.Msg_Batch_RecvNewMessages, ListOf(Message), "OnRecvNewMessages", "hello 你好" },
        { MessageDef.Msg_Batch_RecvOfflineNewMessages, ListOf(Message), "OnRecvOfflineNewMessages", "cm-1" },
        { MessageDef.Msg_FriendApplicationAdded, FriendRequest, "OnFriendApplicationAdded", "\"handleResult\":-1" },
        { MessageDef.Msg_FriendApplicationDeleted, FriendRequest, "OnFriendApplicationDeleted", "u3" },
        { MessageDef.Msg_FriendApplicationAccepted, FriendRequest, "OnFriendApplicationAccepted", "u3" },
        { MessageDef.Msg_FriendApplicationRejected, FriendRequest, "OnFriendApplicationRejected", "u3" },
        { MessageDef.Msg_FriendAdded, Friend, "OnFriendAdded", "\"userID\":\"u4\"" },
        { MessageDef.Msg_FriendDeleted, Friend, "OnFriendDeleted", "u4" },
        { MessageDef.Msg_FriendInfoChanged, Friend, "OnFriendInfoChanged", "pal" },
        { MessageDef.Msg_BlackAdded, Black, "OnBlackAdded", "u5" },
        { MessageDef.Msg_BlackDeleted, Black, "OnBlackDeleted", "u5" },
        { MessageDef.Msg_JoinedGroupAdded, Group, "OnJoinedGroupAdded", "crew" },
        { MessageDef.Msg_JoinedGroupDeleted, Group, "OnJoinedGroupDeleted", "crew" },
        { MessageDef.Msg_GroupMemberAdded, Member, "OnGroupMemberAdded", "\"roleLevel\":60" },
        { MessageDef.Msg_GroupMemberDeleted, Member, "OnGroupMemberDeleted", "u6" },
        { MessageDef.Msg_GroupApplicationAdded, GroupRequest, "OnGroupApplicationAdded", "let me in" },
        { MessageDef.Msg_GroupApplicationDeleted, GroupRequest, "OnGroupApplicationDeleted", "u7" },
        { MessageDef.Msg_GroupInfoChanged, Group, "OnGroupInfoChanged", "\"memberCount\":12" },
        { MessageDef.Msg_GroupDismissed, Group, "OnGroupDismissed", "g1" },
        { MessageDef.Msg_GroupMemberInfoChanged, Member, "OnGroupMemberInfoChanged", "u6" },
        { MessageDef.Msg_GroupApplicationAccepted, GroupRequest, "OnGroupApplicationAccepted", "u7" },
        { MessageDef.Msg_GroupApplicationRejected, GroupRequest, "OnGroupApplicationRejected", "u7" },
        { MessageDef.Msg_RecvCustomBusinessMessage, """{"k": [1, 2]}""", "OnRecvCustomBusinessMessage", "{\\\"k\\\": [1, 2]}" },
        { MessageDef.Msg_SelfInfoUpdated, User, "OnSelfInfoUpdated", "\"appMangerLevel\":2" },
        { MessageDef.Msg_UserStatusChanged, Status, "OnUserStatusChanged", "u8" },
        // Completions for ids nobody registered are dropped.
        { MessageDef.Msg_SendMessage_Error, """{"errCode":1,"errMsg":"e","operationId":"Nobody_1"}""", null, null },
        { MessageDef.Msg_SendMessage_Success, """{"operationId":"Nobody_2","dataType":8,"data":"{}"}""", null, null },
        { MessageDef.Msg_SendMessage_Progress, "not json", null, null },
        { MessageDef.Msg_ErrorOrSuc, """{"operationId":"Nobody_3","errCode":-1}""", null, null },
        { (MessageDef)52, "not json", null, null },
        { (MessageDef)99, "not json", null, null },
        { (MessageDef)(-1), "not json", null, null },
    };

    [Theory]
    [MemberData(nameof(EveryId))]
    public void EachIdReachesItsListenerWithItsRecord(MessageDef id, string? text, string? method, string? expected)
    {
        Core.Emit(id, text);
        var warnings = Core.Warnings(IMSDK.Polling);
        // Rows whose text is "not json" must pass here too: those ids are let go without a
        // dispatch failure, even one such as (MessageDef)99.
        Assert.Empty(warnings);
        // A message that reaches no listener must still leave the queue, otherwise ids such as 52
        // or -1 would pile up.
        Assert.Equal(0, IMSDK.PendingMessages);
        if (method is null)
        {
            Assert.Empty(Core.Listener.Calls);
            return;
        }
        var call = Assert.Single(Core.Listener.Calls);
        Assert.Equal(method, call.Name);
        // The whole argument array is serialised, so the expected text is matched in its JSON
        // form. " -7 " arrives as the number in [-7], while a string argument has its quotes
        // escaped: {"k": [1, 2]} is found as {\"k\": [1, 2]}. Characters such as 你好 are expected
        // unescaped.
        if (expected is not null) Assert.Contains(expected, IMUtils.ToJson(call.Args));
    }

    /// <summary>
    /// The expected lines are literals, not derived from the id: four repeat the enum name, but the
    /// expired token writes IM:OnUserTokenExpired. Deriving the text from the enum would break that
    /// row.
    /// </summary>
    [Theory]
    [InlineData(MessageDef.Msg_Connecting, "IM:Msg_Connecting")]
    [InlineData(MessageDef.Msg_ConnectSuccess, "IM:Msg_ConnectSuccess")]
    [InlineData(MessageDef.Msg_ConnectFailed, "IM:Msg_ConnectFailed")]
    [InlineData(MessageDef.Msg_KickedOffline, "IM:Msg_KickedOffline")]
    [InlineData(MessageDef.Msg_UserTokenExpired, "IM:OnUserTokenExpired")]
    public void ConnectionEventsWriteTheirLine(MessageDef id, string line)
    {
        Core.Emit(id, ConnectError);
        Assert.Equal(line, Assert.Single(Core.Logged(IMSDK.Polling)));
    }

    /// <summary>
    /// A count that cannot be read is skipped quietly, unlike a record that does not parse, which
    /// is warned about and ends the poll. 99999999999 consists of digits but exceeds the int
    /// maximum of 2147483647, so it falls under the same rule as abc, an empty text and null.
    /// </summary>
    [Theory]
    [InlineData("abc")]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("99999999999")]
    public void AnUnreadableCountIsDroppedAndThePollGoesOn(string? text)
    {
        Core.Emit(MessageDef.Msg_TotalUnreadMessageCountChanged, text);
        // Queued behind the bad count to show that the same poll carries on: its call is the
        // single one recorded.
        Core.Emit(MessageDef.Msg_SyncServerStart, null);
        Assert.Empty(Core.Warnings(IMSDK.Polling));
        Assert.Equal("OnSyncServerStart", Assert.Single(Core.Listener.Calls).Name);
    }

    [Fact]
    public void ACustomMessageIsHandedOnAsItCame()
    {
        // The bare 文字 makes this invalid JSON and the spacing is irregular, so a parse would fail
        // and a rewrite would show. The listener must get the string character for character.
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

        // A is delivered, B throws while being read, and the poll stops there, so C is the one
        // message still pending.
        var warnings = Core.Warnings(IMSDK.Polling);
        Assert.Equal(new[] { "OnFriendAdded" }, Core.Listener.Calls.Select(c => c.Name));
        Assert.Equal(1, IMSDK.PendingMessages);
        var warning = Assert.Single(warnings);
        Assert.Contains("13", warning);
        Assert.Contains("JsonException", warning);
        // Message text may be private, so the warning carries the exception type but must not
        // quote the payload.
        Assert.DoesNotContain("secret-payload", warning);

        // B left the queue when it failed, so this poll starts at C instead of failing on B again.
        // Calls adds up over both polls, hence the two names.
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
        // Clears the message that the failure left queued, so that the next part begins with an
        // empty queue.
        IMSDK.Polling();

        // With the slot empty the payload is still read first: a bad one and a good one fail alike.
        IMSDK.SetAdvancedMsgListener(null);
        Core.Emit(MessageDef.Msg_Advanced_RecvNewMessage, Message);
        Core.Emit(MessageDef.Msg_Advanced_RecvNewMessage, "[");
        // Two polls are needed because the first failure ends the first one; a single poll would
        // give one warning and leave the "[" message pending.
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
        // Emits from inside a listener call, while the poll is still running. The poll must go on
        // until the queue is empty and not stop after the two messages it started with.
        Core.Listener.OnCall = name =>
        {
            if (name == "OnSyncServerStart") Core.Emit(MessageDef.Msg_SyncServerFailed, null);
        };
        IMSDK.Polling();
        // The late message joins the end of the queue, so OnSyncServerFinish still comes before
        // OnSyncServerFailed.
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
