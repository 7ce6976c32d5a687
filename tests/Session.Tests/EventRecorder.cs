/*
 * Records the events a message manager raises as lines of text, so that tests can check which
 * came, in what order and with what key values. The constructor attaches the handlers, so a
 * recorder must be created before the events of interest. A line is the event name, followed by a
 * space and a short view of the argument where there is one, and Count relies on that shape.
 */
using im_sdk;

namespace Session.Tests;

/// <summary>Sets a handler on every event field of the manager and records each raise with a short view of its argument.</summary>
public sealed class EventRecorder
{
    /// <summary>
    /// Lines stand in the order the events were raised.
    /// </summary>
    public List<string> Raised { get; } = new();

    /// <summary>
    /// Handlers are assigned with = and not added, so a recorder replaces whatever was set on these
    /// fields before, including an earlier recorder.
    /// </summary>
    public EventRecorder(IMMgr m)
    {
        m.OnGetTokenEvent = () => Raised.Add("OnGetTokenEvent");
        m.OnLoginSuccess = () => Raised.Add("OnLoginSuccess");
        m.OnUILoginShow = () => Raised.Add("OnUILoginShow");
        m.OnBatchMsgNewMes = l => Raised.Add("OnBatchMsgNewMes " + Msgs(l));
        m.OnRecvNewMessage = l => Raised.Add("OnRecvNewMessage " + Msgs(l));
        m.OnConversationChanged = (c, isNew) => Raised.Add($"OnConversationChanged {c.ConversationID}/{c.UnreadCount} {isNew}");
        m.OnTotalUnreadMessageCountChanged = n => Raised.Add("OnTotalUnreadMessageCountChanged " + n);
        // Where the argument is read with ?. a null leaves just the name and the space, so the
        // raise is still recorded and counted.
        m.OnBlackAdded = b => Raised.Add("OnBlackAdded " + b?.BlockUserID);
        m.OnBlackDeleted = b => Raised.Add("OnBlackDeleted " + b?.BlockUserID);
        m.OnAddFriend = f => Raised.Add("OnAddFriend " + f?.FriendUserID);
        m.OnFriendDeleted = f => Raised.Add("OnFriendDeleted " + f?.FriendUserID);
        m.OnFriendApplicationAccepted = r => Raised.Add("OnFriendApplicationAccepted " + r?.FromUserID);
        m.OnFriendApplicationAdded = r => Raised.Add("OnFriendApplicationAdded " + r?.FromUserID);
        m.OnFriendApplicationRejected = r => Raised.Add("OnFriendApplicationRejected " + r?.FromUserID);
        m.OnGroupApplicationAccepted = r => Raised.Add("OnGroupApplicationAccepted " + r?.GroupID);
        m.OnGroupApplicationAdded = r => Raised.Add("OnGroupApplicationAdded " + r?.GroupID);
        m.OnGroupApplicationDeleted = r => Raised.Add("OnGroupApplicationDeleted " + r?.GroupID);
        m.OnGroupApplicationRejected = r => Raised.Add("OnGroupApplicationRejected " + r?.GroupID);
        m.OnGroupDismissed = g => Raised.Add("OnGroupDismissed " + g?.GroupID);
        m.OnGroupInfoChanged = g => Raised.Add("OnGroupInfoChanged " + g?.GroupID);
        m.OnGroupMemberAdded = g => Raised.Add("OnGroupMemberAdded " + g?.UserID);
        m.OnGroupMemberDeleted = g => Raised.Add("OnGroupMemberDeleted " + g?.UserID);
        m.OnGroupMemberInfoChanged = g => Raised.Add("OnGroupMemberInfoChanged " + g?.UserID);
        m.OnJoinedGroupAdded = g => Raised.Add("OnJoinedGroupAdded " + g?.GroupID);
        m.OnJoinedGroupDeleted = g => Raised.Add("OnJoinedGroupDeleted " + g?.GroupID);
    }

    /// <summary>
    /// Matches the bare name or the name followed by a space, so a name that merely begins another
    /// is not counted: "OnGroup" gives 0 even after "OnGroupDismissed g1".
    /// </summary>
    public int Count(string name) => Raised.Count(r => r == name || r.StartsWith(name + " ", StringComparison.Ordinal));

    /// <summary>
    /// Keeps a null list apart from an empty one: null gives "absent", empty gives "[]". Two
    /// messages give "[id1:hi,id2:]" when the second has no text element.
    /// </summary>
    private static string Msgs(List<MsgStruct>? l) =>
        l == null ? "absent" : "[" + string.Join(",", l.Select(m => m.ClientMsgID + ":" + m.TextElem?.Content)) + "]";
}
