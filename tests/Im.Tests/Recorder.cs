/*
 * Implements the connection and listener interfaces with one-line methods that pass their own name
 * and arguments to Rec. Rec appends them to Calls, runs the optional OnCall hook and then throws
 * if the name equals Fail. Tests therefore read Calls to see what was dispatched and in which
 * order, and set Fail or OnCall to make a listener misbehave or react. Calls grows until a test
 * clears it, so one recorder used for several steps also holds the earlier calls.
 */
using im_sdk;
using im_sdk.listener;

namespace Im.Tests;

/// <summary>Takes every connection and listener call and records its name and arguments.</summary>
internal sealed class Recorder : IConnCallBack, IConversationListener, IAdvancedMsgListener, IBatchMsgListener,
    IFriendShipListener, IGroupListener, ICustomBusinessListener, IUserListener
{
    /// <summary>
    /// Entries are in call order. Records and lists are stored by reference, so a later change to
    /// an object shows here too.
    /// </summary>
    public readonly List<(string Name, object?[] Args)> Calls = new();
    /// <summary>Method name that throws when called.</summary>
    public string? Fail;
    /// <summary>
    /// Receives the method name after the call has been recorded, so the hook already sees it as
    /// the last entry in Calls. An exception from the hook leaves Rec before Fail is checked.
    /// </summary>
    public Action<string>? OnCall;

    /// <summary>
    /// The order of steps matters: a call that fails on purpose is still recorded. A single null
    /// record or string is wrapped, so Args is then an array of length 1 holding null, not a null
    /// array.
    /// </summary>
    private void Rec(string name, params object?[] args)
    {
        Calls.Add((name, args));
        OnCall?.Invoke(name);
        // With Fail null nothing matches, since the names come from nameof and are not null. The
        // comparison is exact and case-sensitive.
        if (name == Fail) throw new InvalidOperationException("listener failed on purpose");
    }

    /// <summary>
    /// Without arguments Args is an empty array. nameof keeps the recorded name in step when a
    /// method is renamed.
    /// </summary>
    public void OnConnecting() => Rec(nameof(OnConnecting));
    public void OnConnectSuccess() => Rec(nameof(OnConnectSuccess));
    /// <summary>
    /// Args holds the boxed int first and the message second.
    /// </summary>
    public void OnConnectFailed(int errCode, string? errMsg) => Rec(nameof(OnConnectFailed), errCode, errMsg);
    public void OnKickedOffline() => Rec(nameof(OnKickedOffline));
    public void OnUserTokenExpired() => Rec(nameof(OnUserTokenExpired));

    public void OnSyncServerStart() => Rec(nameof(OnSyncServerStart));
    public void OnSyncServerFinish() => Rec(nameof(OnSyncServerFinish));
    public void OnSyncServerFailed() => Rec(nameof(OnSyncServerFailed));
    /// <summary>
    /// The list counts as one argument: three conversations still give Args of length 1, with the
    /// list at index 0.
    /// </summary>
    public void OnNewConversation(List<LocalConversation>? l) => Rec(nameof(OnNewConversation), l);
    public void OnConversationChanged(List<LocalConversation>? l) => Rec(nameof(OnConversationChanged), l);
    /// <summary>
    /// The number is boxed as an int, so a test has to unbox it as int and not as long.
    /// </summary>
    public void OnTotalUnreadMessageCountChanged(int n) => Rec(nameof(OnTotalUnreadMessageCountChanged), n);
    public void OnConversationUserInputStatusChanged(InputStatesChangedData? d) => Rec(nameof(OnConversationUserInputStatusChanged), d);

    public void OnRecvNewMessage(MsgStruct? m) => Rec(nameof(OnRecvNewMessage), m);
    /// <summary>
    /// Both receipt methods carry the same type, so only the recorded name tells a one-to-one
    /// receipt from a group one.
    /// </summary>
    public void OnRecvC2CReadReceipt(List<MessageReceipt>? l) => Rec(nameof(OnRecvC2CReadReceipt), l);
    public void OnRecvGroupReadReceipt(List<MessageReceipt>? l) => Rec(nameof(OnRecvGroupReadReceipt), l);
    public void OnNewRecvMessageRevoked(MessageRevoked? r) => Rec(nameof(OnNewRecvMessageRevoked), r);
    /// <summary>
    /// The three extension methods record the id first and then the list, which stays unparsed
    /// text.
    /// </summary>
    public void OnRecvMessageExtensionsChanged(string? id, string? l) => Rec(nameof(OnRecvMessageExtensionsChanged), id, l);
    public void OnRecvMessageExtensionsDeleted(string? id, string? l) => Rec(nameof(OnRecvMessageExtensionsDeleted), id, l);
    public void OnRecvMessageExtensionsAdded(string? id, string? l) => Rec(nameof(OnRecvMessageExtensionsAdded), id, l);
    public void OnRecvOfflineNewMessage(MsgStruct? m) => Rec(nameof(OnRecvOfflineNewMessage), m);
    public void OnMsgDeleted(MsgStruct? m) => Rec(nameof(OnMsgDeleted), m);
    public void OnRecvOnlineOnlyMessage(MsgStruct? m) => Rec(nameof(OnRecvOnlineOnlyMessage), m);

    /// <summary>
    /// These names differ from the single-message ones only by the final s, which matters when a
    /// test sets Fail.
    /// </summary>
    public void OnRecvNewMessages(List<MsgStruct>? l) => Rec(nameof(OnRecvNewMessages), l);
    public void OnRecvOfflineNewMessages(List<MsgStruct>? l) => Rec(nameof(OnRecvOfflineNewMessages), l);

    /// <summary>
    /// The four application methods share one record type, so the outcome is visible only in the
    /// name.
    /// </summary>
    public void OnFriendApplicationAdded(LocalFriendRequest? r) => Rec(nameof(OnFriendApplicationAdded), r);
    public void OnFriendApplicationDeleted(LocalFriendRequest? r) => Rec(nameof(OnFriendApplicationDeleted), r);
    public void OnFriendApplicationAccepted(LocalFriendRequest? r) => Rec(nameof(OnFriendApplicationAccepted), r);
    public void OnFriendApplicationRejected(LocalFriendRequest? r) => Rec(nameof(OnFriendApplicationRejected), r);
    public void OnFriendAdded(LocalFriend? f) => Rec(nameof(OnFriendAdded), f);
    public void OnFriendDeleted(LocalFriend? f) => Rec(nameof(OnFriendDeleted), f);
    public void OnFriendInfoChanged(LocalFriend? f) => Rec(nameof(OnFriendInfoChanged), f);
    public void OnBlackAdded(LocalBlack? b) => Rec(nameof(OnBlackAdded), b);
    public void OnBlackDeleted(LocalBlack? b) => Rec(nameof(OnBlackDeleted), b);

    public void OnJoinedGroupAdded(LocalGroup? g) => Rec(nameof(OnJoinedGroupAdded), g);
    public void OnJoinedGroupDeleted(LocalGroup? g) => Rec(nameof(OnJoinedGroupDeleted), g);
    /// <summary>
    /// Here the payload is a member, while the neighbouring joined-group methods pass a group.
    /// </summary>
    public void OnGroupMemberAdded(LocalGroupMember? m) => Rec(nameof(OnGroupMemberAdded), m);
    public void OnGroupMemberDeleted(LocalGroupMember? m) => Rec(nameof(OnGroupMemberDeleted), m);
    public void OnGroupApplicationAdded(LocalGroupRequest? r) => Rec(nameof(OnGroupApplicationAdded), r);
    public void OnGroupApplicationDeleted(LocalGroupRequest? r) => Rec(nameof(OnGroupApplicationDeleted), r);
    public void OnGroupInfoChanged(LocalGroup? g) => Rec(nameof(OnGroupInfoChanged), g);
    public void OnGroupDismissed(LocalGroup? g) => Rec(nameof(OnGroupDismissed), g);
    public void OnGroupMemberInfoChanged(LocalGroupMember? m) => Rec(nameof(OnGroupMemberInfoChanged), m);
    public void OnGroupApplicationAccepted(LocalGroupRequest? r) => Rec(nameof(OnGroupApplicationAccepted), r);
    public void OnGroupApplicationRejected(LocalGroupRequest? r) => Rec(nameof(OnGroupApplicationRejected), r);

    /// <summary>
    /// The text is passed on as received, with no parsing into a record.
    /// </summary>
    public void OnRecvCustomBusinessMessage(string? s) => Rec(nameof(OnRecvCustomBusinessMessage), s);

    public void OnSelfInfoUpdated(LocalUser? u) => Rec(nameof(OnSelfInfoUpdated), u);
    public void OnUserStatusChanged(OnlineStatus? s) => Rec(nameof(OnUserStatusChanged), s);
}
