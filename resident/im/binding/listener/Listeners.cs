/*
 * Defines the contracts through which game code receives events of the IM core. For the supported
 * kinds, IMSDK keeps one instance each in a static field; setting another replaces it and null
 * clears it. Events wait in a queue and are handed out by Polling on the main thread, so a slow
 * handler holds up the messages behind it, and an exception that reaches Polling drops its message
 * and ends that poll. Object, list and text payloads are nullable, so handlers must cope with
 * null.
 */
namespace im_sdk.listener;

/// <summary>
/// Registered with SetConversationListener. The three sync notices carry no arguments, so a failure
/// comes without a code or reason.
/// </summary>
public interface IConversationListener
{
    void OnSyncServerStart();
    void OnSyncServerFinish();
    void OnSyncServerFailed();
    void OnNewConversation(List<LocalConversation>? conversationList);
    void OnConversationChanged(List<LocalConversation>? conversationList);
    void OnTotalUnreadMessageCountChanged(int totalUnreadCount);
    void OnConversationUserInputStatusChanged(InputStatesChangedData? data);
}

/// <summary>
/// Extension events deliver their lists as unparsed text, whereas messages, receipts and
/// revocations arrive as typed objects.
/// </summary>
public interface IAdvancedMsgListener
{
    void OnRecvNewMessage(MsgStruct? message);
    void OnRecvC2CReadReceipt(List<MessageReceipt>? msgReceiptList);
    void OnRecvGroupReadReceipt(List<MessageReceipt>? groupMsgReceiptList);
    void OnNewRecvMessageRevoked(MessageRevoked? messageRevoked);
    void OnRecvMessageExtensionsChanged(string? msgID, string? reactionExtensionList);
    void OnRecvMessageExtensionsDeleted(string? msgID, string? reactionExtensionKeyList);
    void OnRecvMessageExtensionsAdded(string? msgID, string? reactionExtensionList);
    void OnRecvOfflineNewMessage(MsgStruct? message);
    void OnMsgDeleted(MsgStruct? message);
    void OnRecvOnlineOnlyMessage(MsgStruct? message);
}

/// <summary>
/// Takes messages as lists and has its own slot in IMSDK, so it can be set alongside an
/// IAdvancedMsgListener.
/// </summary>
public interface IBatchMsgListener
{
    void OnRecvNewMessages(List<MsgStruct>? messageList);
    void OnRecvOfflineNewMessages(List<MsgStruct>? messageList);
}

public interface IFriendShipListener
{
    void OnFriendApplicationAdded(LocalFriendRequest? friendApplication);
    void OnFriendApplicationDeleted(LocalFriendRequest? friendApplication);
    void OnFriendApplicationAccepted(LocalFriendRequest? friendApplication);
    void OnFriendApplicationRejected(LocalFriendRequest? friendApplication);
    void OnFriendAdded(LocalFriend? friendInfo);
    void OnFriendDeleted(LocalFriend? friendInfo);
    void OnFriendInfoChanged(LocalFriend? friendInfo);
    void OnBlackAdded(LocalBlack? blackInfo);
    void OnBlackDeleted(LocalBlack? blackInfo);
}

/// <summary>
/// Member events carry no separate group argument, so the LocalGroupMember record is the handler's
/// only source for which group is meant.
/// </summary>
public interface IGroupListener
{
    void OnJoinedGroupAdded(LocalGroup? groupInfo);
    void OnJoinedGroupDeleted(LocalGroup? groupInfo);
    void OnGroupMemberAdded(LocalGroupMember? groupMemberInfo);
    void OnGroupMemberDeleted(LocalGroupMember? groupMemberInfo);
    void OnGroupApplicationAdded(LocalGroupRequest? groupApplication);
    void OnGroupApplicationDeleted(LocalGroupRequest? groupApplication);
    void OnGroupInfoChanged(LocalGroup? groupInfo);
    void OnGroupDismissed(LocalGroup? groupInfo);
    void OnGroupMemberInfoChanged(LocalGroupMember? groupMemberInfo);
    void OnGroupApplicationAccepted(LocalGroupRequest? groupApplication);
    void OnGroupApplicationRejected(LocalGroupRequest? groupApplication);
}

public interface ICustomBusinessListener
{
    void OnRecvCustomBusinessMessage(string? businessMessage);
}

public interface IUserListener
{
    void OnSelfInfoUpdated(LocalUser? userInfo);
    void OnUserStatusChanged(OnlineStatus? userOnlineStatus);
}

// Declared for the game code; the binding has no slot for the three below.

public interface IServiceListener
{
    void OnGroupApplicationAdded(LocalGroupRequest? groupApplication);
    /// <summary>
    /// Takes LocalAdminGroupRequest, where the IGroupListener method of the same name takes
    /// LocalGroupRequest. A class implementing both needs two overloads here, though a single
    /// OnGroupApplicationAdded serves both.
    /// </summary>
    void OnGroupApplicationAccepted(LocalAdminGroupRequest? groupApplication);
    void OnFriendApplicationAdded(LocalFriendRequest? friendApplication);
    void OnFriendApplicationAccepted(LocalFriendRequest? groupApplication);
    void OnRecvNewMessage(MsgStruct? message);
}

/// <summary>
/// Every event hands over one string, so an implementer has to parse it according to the event that
/// fired.
/// </summary>
public interface ISignalingListener
{
    void OnReceiveNewInvitation(string? s);
    void OnInviteeAccepted(string? s);
    void OnInviteeAcceptedByOtherDevice(string? s);
    void OnInviteeRejected(string? s);
    void OnInviteeRejectedByOtherDevice(string? s);
    void OnInvitationCancelled(string? s);
    void OnInvitationTimeout(string? s);
    void OnHangUp(string? s);
    void OnRoomParticipantConnected(string? s);
    void OnRoomParticipantDisconnected(string? s);
}

public interface IOnMessageKvInfoListener
{
    void OnMessageKvInfoChanged(string? messageChangedList);
}
