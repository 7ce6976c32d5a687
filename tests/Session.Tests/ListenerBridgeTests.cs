/*
 * Pins down how a core message, given as an id plus a JSON payload, comes out as events on the
 * session manager. xUnit builds a new instance for each test case, so every case gets its own
 * engine, newly registered listeners and a recorder on the manager. The two theories push a
 * payload through `IMSDK.DispatorMsg` and look at the recorder's text lines: one table holds
 * messages that raise events, the other messages that raise none. The remaining tests swap
 * handlers or listeners by hand to fix finer rules of the walk and of start-up. No service or
 * login takes part.
 */
using im_sdk;
using im_sdk.native;
using Ostrel.Engine;
using Ostrel.Game;

namespace Session.Tests;

/// <summary>Core events decoded by the binding's dispatcher and turned into the manager's events by the listeners.</summary>
public class ListenerBridgeTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the engine already exists when the
    /// constructor reaches for the listeners and the manager.
    /// </summary>
    private readonly SessionEngine _engine = new();
    private readonly EventRecorder _events;

    public ListenerBridgeTests()
    {
        // `InitSDK` is not called in these tests, so the listeners it would start are started here
        // directly.
        IMConnCallBack.Instance.Startup();
        _events = new EventRecorder(IMMgr.Instance);
    }

    public void Dispose()
    {
        _engine.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Each row gives a message, its payload and the exact lines the recorder must hold.
    /// Conversation lists raise one event per item, written as id/unread count plus True for a new
    /// and False for a changed conversation; c2 has no `unreadCount` and reads 0. A message batch
    /// raises a single event for the whole list: m1 and m2 share one line, an empty list still
    /// raises, and JSON null raises with the list absent.
    /// </summary>
    public static TheoryData<MessageDef, string, string[]> Raising => new()
    {
        { MessageDef.Msg_NewConversation, """[{"conversationID":"c1","unreadCount":2},{"conversationID":"c2"},{"conversationID":"c3","unreadCount":5}]""",
            ["OnConversationChanged c1/2 True", "OnConversationChanged c2/0 True", "OnConversationChanged c3/5 True"] },
        { MessageDef.Msg_ConversationChanged, """[{"conversationID":"c1","unreadCount":1},{"conversationID":"c2","unreadCount":0}]""",
            ["OnConversationChanged c1/1 False", "OnConversationChanged c2/0 False"] },
        { MessageDef.Msg_TotalUnreadMessageCountChanged, "7", ["OnTotalUnreadMessageCountChanged 7"] },
        { MessageDef.Msg_Batch_RecvNewMessages, """[{"clientMsgID":"m1","textElem":{"content":"hi"}},{"clientMsgID":"m2","textElem":{"content":"你好"}}]""",
            ["OnRecvNewMessage [m1:hi,m2:你好]"] },
        { MessageDef.Msg_Batch_RecvNewMessages, "[]", ["OnRecvNewMessage []"] },
        { MessageDef.Msg_Batch_RecvNewMessages, "null", ["OnRecvNewMessage absent"] },
        { MessageDef.Msg_FriendApplicationAdded, """{"fromUserID":"a1","toUserID":"b1"}""", ["OnFriendApplicationAdded a1"] },
        { MessageDef.Msg_FriendApplicationAccepted, """{"fromUserID":"a2"}""", ["OnFriendApplicationAccepted a2"] },
        { MessageDef.Msg_FriendApplicationRejected, """{"fromUserID":"a3"}""", ["OnFriendApplicationRejected a3"] },
        { MessageDef.Msg_FriendAdded, """{"ownerUserID":"o","userID":"f1"}""", ["OnAddFriend f1"] },
        { MessageDef.Msg_FriendDeleted, """{"ownerUserID":"o","userID":"f2"}""", ["OnFriendDeleted f2"] },
        { MessageDef.Msg_BlackAdded, """{"ownerUserID":"o","blockUserID":"x1"}""", ["OnBlackAdded x1"] },
        { MessageDef.Msg_BlackDeleted, """{"ownerUserID":"o","blockUserID":"x2"}""", ["OnBlackDeleted x2"] },
        { MessageDef.Msg_JoinedGroupAdded, """{"groupID":"g1"}""", ["OnJoinedGroupAdded g1"] },
        { MessageDef.Msg_JoinedGroupDeleted, """{"groupID":"g2"}""", ["OnJoinedGroupDeleted g2"] },
        { MessageDef.Msg_GroupMemberAdded, """{"groupID":"g","userID":"u1"}""", ["OnGroupMemberAdded u1"] },
        { MessageDef.Msg_GroupMemberDeleted, """{"groupID":"g","userID":"u2"}""", ["OnGroupMemberDeleted u2"] },
        { MessageDef.Msg_GroupMemberInfoChanged, """{"groupID":"g","userID":"u3"}""", ["OnGroupMemberInfoChanged u3"] },
        { MessageDef.Msg_GroupApplicationAdded, """{"groupID":"g3"}""", ["OnGroupApplicationAdded g3"] },
        { MessageDef.Msg_GroupApplicationAccepted, """{"groupID":"g4"}""", ["OnGroupApplicationAccepted g4"] },
        { MessageDef.Msg_GroupApplicationRejected, """{"groupID":"g5"}""", ["OnGroupApplicationRejected g5"] },
        { MessageDef.Msg_GroupDismissed, """{"groupID":"g6"}""", ["OnGroupDismissed g6"] },
    };

    /// <summary>
    /// The listeners run inside `DispatorMsg`, so the events can be compared as soon as it returns,
    /// with no frame in between. The whole ordered list is compared, so an extra, missing or
    /// reordered event fails too.
    /// </summary>
    [Theory]
    [MemberData(nameof(Raising))]
    public void EventsReachTheManagerWithDecodedRecords(MessageDef id, string payload, string[] expected)
    {
        IMSDK.DispatorMsg(id, payload);
        Assert.Equal(expected, _events.Raised);
    }

    /// <summary>
    /// Messages that must leave the manager quiet. A JSON null is silent for both conversation
    /// messages, unlike the null batch in `Raising`, which still raises. A message delivered singly
    /// through `Msg_Advanced_RecvNewMessage` is silent as well; only the batch form reaches the
    /// game.
    /// </summary>
    public static TheoryData<MessageDef, string?> Silent => new()
    {
        { MessageDef.Msg_SyncServerStart, null },
        { MessageDef.Msg_SyncServerFinish, null },
        { MessageDef.Msg_SyncServerFailed, null },
        { MessageDef.Msg_NewConversation, "null" },
        { MessageDef.Msg_ConversationChanged, "null" },
        { MessageDef.Msg_ConversationUserInputStatusChanged, """{"conversationID":"c","userID":"u","platformIDs":[2]}""" },
        { MessageDef.Msg_Advanced_RecvNewMessage, """{"clientMsgID":"m"}""" },
        { MessageDef.Msg_Advanced_RecvC2CReadReceipt, "[]" },
        { MessageDef.Msg_Advanced_RecvGroupReadReceipt, "[]" },
        { MessageDef.Msg_Advanced_NewRecvMessageRevoked, "{}" },
        { MessageDef.Msg_Advanced_RecvMessageExtensionsChanged, """{"msgId":"m","list":"[]"}""" },
        { MessageDef.Msg_Advanced_RecvMessageExtensionsDeleted, """{"msgId":"m","list":"[]"}""" },
        { MessageDef.Msg_Advanced_RecvMessageExtensionsAdded, """{"msgId":"m","list":"[]"}""" },
        { MessageDef.Msg_Advanced_RecvOfflineNewMessage, "{}" },
        { MessageDef.Msg_Advanced_MsgDeleted, "{}" },
        { MessageDef.Msg_Advanced_RecvOnlineOnlyMessage, "{}" },
        { MessageDef.Msg_Batch_RecvOfflineNewMessages, """[{"clientMsgID":"m"}]""" },
        { MessageDef.Msg_Batch_RecvOfflineNewMessages, "null" },
        { MessageDef.Msg_FriendApplicationDeleted, "{}" },
        { MessageDef.Msg_FriendInfoChanged, "{}" },
        { MessageDef.Msg_GroupApplicationDeleted, """{"groupID":"g"}""" },
        { MessageDef.Msg_GroupInfoChanged, """{"groupID":"g"}""" },
        { MessageDef.Msg_RecvCustomBusinessMessage, """{"k":1}""" },
        { MessageDef.Msg_SelfInfoUpdated, """{"userID":"u"}""" },
        { MessageDef.Msg_UserStatusChanged, """{"userID":"u","status":1,"platformIDs":[]}""" },
    };

    [Theory]
    [MemberData(nameof(Silent))]
    public void EventsTheGameDoesNotFollowRaiseNothing(MessageDef id, string? payload)
    {
        IMSDK.DispatorMsg(id, payload);
        Assert.Empty(_events.Raised);
        Assert.DoesNotContain(_engine.LogTexts(), t => t.StartsWith("IM", StringComparison.Ordinal));
    }

    [Fact]
    public void ConversationWalkReadsTheFieldAgainForEveryItem()
    {
        var seen = new List<string>();
        // Plain assignment replaces whatever the field held. The handler swaps itself out during
        // item a, so b and c reach the second one; a walk that kept the delegate it started with
        // would give "first" three times.
        IMMgr.Instance.OnConversationChanged = (c, _) =>
        {
            seen.Add("first " + c.ConversationID);
            IMMgr.Instance.OnConversationChanged = (c2, _) => seen.Add("second " + c2.ConversationID);
        };
        IMSDK.DispatorMsg(MessageDef.Msg_NewConversation, """[{"conversationID":"a"},{"conversationID":"b"},{"conversationID":"c"}]""");
        Assert.Equal(["first a", "second b", "second c"], seen);
    }

    [Fact]
    public void AFailingHandlerEndsTheWalkAndTheRestOfTheListIsLost()
    {
        var seen = new List<string>();
        IMMgr.Instance.OnConversationChanged = (c, _) =>
        {
            // The id is noted before the throw, so b shows up in `seen` while c, never visited,
            // does not. The exception passes through the dispatcher to its caller.
            seen.Add(c.ConversationID!);
            if (c.ConversationID == "b") throw new InvalidOperationException("handler broke");
        };
        Assert.Throws<InvalidOperationException>(() =>
            IMSDK.DispatorMsg(MessageDef.Msg_ConversationChanged, """[{"conversationID":"a"},{"conversationID":"b"},{"conversationID":"c"}]"""));
        Assert.Equal(["a", "b"], seen);
    }

    [Fact]
    public void StartupReplacesAllSevenListenersWithNewOnes()
    {
        var cb = IMConnCallBack.Instance;
        object?[] before = [cb.Conversation, cb.FriendShip, cb.Group, cb.AdvancedMsg, cb.BatchMsg, cb.User, cb.CustomBusiness];
        cb.Startup();
        object?[] after = [cb.Conversation, cb.FriendShip, cb.Group, cb.AdvancedMsg, cb.BatchMsg, cb.User, cb.CustomBusiness];
        // Null is ruled out separately, because `NotSame` would also pass for a listener that had
        // merely been cleared.
        Assert.All(after, Assert.NotNull);
        for (int i = 0; i < before.Length; i++) Assert.NotSame(before[i], after[i]);
        Assert.Equal(UserStatus.NoLogin, cb.Status);
    }

    [Fact]
    public void AListenerWithNoManagerYetCreatesOneAndFindsItsFieldUnset()
    {
        // The constructor has already created a manager in the first engine, so that engine is
        // quit and a second one started to get a world without any.
        _engine.Host.Quit();
        // Disposed when the test method ends, before the class's `Dispose`, so the two engines put
        // `Console.Out` back in the reverse order of replacing it.
        using var fresh = new SessionEngine();
        Assert.Null(World.FindFirst<IMMgr>());
        // The listener is called directly, without the dispatcher. Reaching for the manager
        // creates it, and the unset `OnBlackAdded` field must not make the call throw.
        new FriendShip().OnBlackAdded(new LocalBlack { BlockUserID = "x" });
        var made = World.FindFirst<IMMgr>();
        Assert.NotNull(made);
        Assert.Null(made!.OnBlackAdded);
        Assert.Equal("Manager", made.Owner.Parent?.Name);
    }
}
