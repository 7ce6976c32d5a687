using System.Globalization;
using im_sdk.native;
using im_sdk.util;
using Ostrel.Engine;

namespace im_sdk;

public static partial class IMSDK
{
    /// <summary>Routes one message of the core by its id; main thread only, inside a poll.</summary>
    public static void DispatorMsg(MessageDef id, string? msg)
    {
        switch (id)
        {
            case MessageDef.Msg_Connecting:
                EngineLog.Info("IM:Msg_Connecting");
                Receiver(connCallBack).OnConnecting();
                break;
            case MessageDef.Msg_ConnectSuccess:
                EngineLog.Info("IM:Msg_ConnectSuccess");
                Receiver(connCallBack).OnConnectSuccess();
                break;
            case MessageDef.Msg_ConnectFailed:
            {
                EngineLog.Info("IM:Msg_ConnectFailed");
                var err = Read<Error>(msg);
                Receiver(connCallBack).OnConnectFailed(err!.ErrCode, err.ErrMsg);
                break;
            }
            case MessageDef.Msg_KickedOffline:
                EngineLog.Info("IM:Msg_KickedOffline");
                Receiver(connCallBack).OnKickedOffline();
                break;
            case MessageDef.Msg_UserTokenExpired:
                EngineLog.Info("IM:OnUserTokenExpired");
                Receiver(connCallBack).OnUserTokenExpired();
                break;

            case MessageDef.Msg_SyncServerStart: Receiver(ConversationListener).OnSyncServerStart(); break;
            case MessageDef.Msg_SyncServerFinish: Receiver(ConversationListener).OnSyncServerFinish(); break;
            case MessageDef.Msg_SyncServerFailed: Receiver(ConversationListener).OnSyncServerFailed(); break;
            case MessageDef.Msg_NewConversation:
            {
                var v = Read<List<LocalConversation>>(msg);
                Receiver(ConversationListener).OnNewConversation(v);
                break;
            }
            case MessageDef.Msg_ConversationChanged:
            {
                var v = Read<List<LocalConversation>>(msg);
                Receiver(ConversationListener).OnConversationChanged(v);
                break;
            }
            case MessageDef.Msg_TotalUnreadMessageCountChanged:
                // A count that does not parse is dropped quietly; the poll goes on.
                if (int.TryParse(msg, NumberStyles.Integer, CultureInfo.InvariantCulture, out var count))
                    Receiver(ConversationListener).OnTotalUnreadMessageCountChanged(count);
                break;
            case MessageDef.Msg_ConversationUserInputStatusChanged:
            {
                var v = Read<InputStatesChangedData>(msg);
                Receiver(ConversationListener).OnConversationUserInputStatusChanged(v);
                break;
            }

            case MessageDef.Msg_Advanced_RecvNewMessage:
            {
                var v = Read<MsgStruct>(msg);
                Receiver(AdvancedMsgListener).OnRecvNewMessage(v);
                break;
            }
            case MessageDef.Msg_Advanced_RecvC2CReadReceipt:
            {
                var v = Read<List<MessageReceipt>>(msg);
                Receiver(AdvancedMsgListener).OnRecvC2CReadReceipt(v);
                break;
            }
            case MessageDef.Msg_Advanced_RecvGroupReadReceipt:
            {
                var v = Read<List<MessageReceipt>>(msg);
                Receiver(AdvancedMsgListener).OnRecvGroupReadReceipt(v);
                break;
            }
            case MessageDef.Msg_Advanced_NewRecvMessageRevoked:
            {
                var v = Read<MessageRevoked>(msg);
                Receiver(AdvancedMsgListener).OnNewRecvMessageRevoked(v);
                break;
            }
            case MessageDef.Msg_Advanced_RecvMessageExtensionsChanged:
            {
                var v = Read<MsgIDAndList>(msg);
                Receiver(AdvancedMsgListener).OnRecvMessageExtensionsChanged(v!.Id, v.List);
                break;
            }
            case MessageDef.Msg_Advanced_RecvMessageExtensionsDeleted:
            {
                var v = Read<MsgIDAndList>(msg);
                Receiver(AdvancedMsgListener).OnRecvMessageExtensionsDeleted(v!.Id, v.List);
                break;
            }
            case MessageDef.Msg_Advanced_RecvMessageExtensionsAdded:
            {
                var v = Read<MsgIDAndList>(msg);
                Receiver(AdvancedMsgListener).OnRecvMessageExtensionsAdded(v!.Id, v.List);
                break;
            }
            case MessageDef.Msg_Advanced_RecvOfflineNewMessage:
            {
                var v = Read<MsgStruct>(msg);
                Receiver(AdvancedMsgListener).OnRecvOfflineNewMessage(v);
                break;
            }
            case MessageDef.Msg_Advanced_MsgDeleted:
            {
                var v = Read<MsgStruct>(msg);
                Receiver(AdvancedMsgListener).OnMsgDeleted(v);
                break;
            }
            case MessageDef.Msg_Advanced_RecvOnlineOnlyMessage:
            {
                var v = Read<MsgStruct>(msg);
                Receiver(AdvancedMsgListener).OnRecvOnlineOnlyMessage(v);
                break;
            }

            case MessageDef.Msg_Batch_RecvNewMessages:
            {
                var v = Read<List<MsgStruct>>(msg);
                Receiver(BatchMsgListener).OnRecvNewMessages(v);
                break;
            }
            case MessageDef.Msg_Batch_RecvOfflineNewMessages:
            {
                var v = Read<List<MsgStruct>>(msg);
                Receiver(BatchMsgListener).OnRecvOfflineNewMessages(v);
                break;
            }

            case MessageDef.Msg_FriendApplicationAdded:
            {
                var v = Read<LocalFriendRequest>(msg);
                Receiver(FriendShipListener).OnFriendApplicationAdded(v);
                break;
            }
            case MessageDef.Msg_FriendApplicationDeleted:
            {
                var v = Read<LocalFriendRequest>(msg);
                Receiver(FriendShipListener).OnFriendApplicationDeleted(v);
                break;
            }
            case MessageDef.Msg_FriendApplicationAccepted:
            {
                var v = Read<LocalFriendRequest>(msg);
                Receiver(FriendShipListener).OnFriendApplicationAccepted(v);
                break;
            }
            case MessageDef.Msg_FriendApplicationRejected:
            {
                var v = Read<LocalFriendRequest>(msg);
                Receiver(FriendShipListener).OnFriendApplicationRejected(v);
                break;
            }
            case MessageDef.Msg_FriendAdded:
            {
                var v = Read<LocalFriend>(msg);
                Receiver(FriendShipListener).OnFriendAdded(v);
                break;
            }
            case MessageDef.Msg_FriendDeleted:
            {
                var v = Read<LocalFriend>(msg);
                Receiver(FriendShipListener).OnFriendDeleted(v);
                break;
            }
            case MessageDef.Msg_FriendInfoChanged:
            {
                var v = Read<LocalFriend>(msg);
                Receiver(FriendShipListener).OnFriendInfoChanged(v);
                break;
            }
            case MessageDef.Msg_BlackAdded:
            {
                var v = Read<LocalBlack>(msg);
                Receiver(FriendShipListener).OnBlackAdded(v);
                break;
            }
            case MessageDef.Msg_BlackDeleted:
            {
                var v = Read<LocalBlack>(msg);
                Receiver(FriendShipListener).OnBlackDeleted(v);
                break;
            }

            case MessageDef.Msg_JoinedGroupAdded:
            {
                var v = Read<LocalGroup>(msg);
                Receiver(GroupListener).OnJoinedGroupAdded(v);
                break;
            }
            case MessageDef.Msg_JoinedGroupDeleted:
            {
                var v = Read<LocalGroup>(msg);
                Receiver(GroupListener).OnJoinedGroupDeleted(v);
                break;
            }
            case MessageDef.Msg_GroupMemberAdded:
            {
                var v = Read<LocalGroupMember>(msg);
                Receiver(GroupListener).OnGroupMemberAdded(v);
                break;
            }
            case MessageDef.Msg_GroupMemberDeleted:
            {
                var v = Read<LocalGroupMember>(msg);
                Receiver(GroupListener).OnGroupMemberDeleted(v);
                break;
            }
            case MessageDef.Msg_GroupApplicationAdded:
            {
                var v = Read<LocalGroupRequest>(msg);
                Receiver(GroupListener).OnGroupApplicationAdded(v);
                break;
            }
            case MessageDef.Msg_GroupApplicationDeleted:
            {
                var v = Read<LocalGroupRequest>(msg);
                Receiver(GroupListener).OnGroupApplicationDeleted(v);
                break;
            }
            case MessageDef.Msg_GroupInfoChanged:
            {
                var v = Read<LocalGroup>(msg);
                Receiver(GroupListener).OnGroupInfoChanged(v);
                break;
            }
            case MessageDef.Msg_GroupDismissed:
            {
                var v = Read<LocalGroup>(msg);
                Receiver(GroupListener).OnGroupDismissed(v);
                break;
            }
            case MessageDef.Msg_GroupMemberInfoChanged:
            {
                var v = Read<LocalGroupMember>(msg);
                Receiver(GroupListener).OnGroupMemberInfoChanged(v);
                break;
            }
            case MessageDef.Msg_GroupApplicationAccepted:
            {
                var v = Read<LocalGroupRequest>(msg);
                Receiver(GroupListener).OnGroupApplicationAccepted(v);
                break;
            }
            case MessageDef.Msg_GroupApplicationRejected:
            {
                var v = Read<LocalGroupRequest>(msg);
                Receiver(GroupListener).OnGroupApplicationRejected(v);
                break;
            }

            case MessageDef.Msg_RecvCustomBusinessMessage:
                Receiver(CustomBusinessListener).OnRecvCustomBusinessMessage(msg);
                break;
            case MessageDef.Msg_SelfInfoUpdated:
            {
                var v = Read<LocalUser>(msg);
                Receiver(UserListener).OnSelfInfoUpdated(v);
                break;
            }
            case MessageDef.Msg_UserStatusChanged:
            {
                var v = Read<OnlineStatus>(msg);
                Receiver(UserListener).OnUserStatusChanged(v);
                break;
            }

            case MessageDef.Msg_SendMessage_Error:
                CompleteSendError(Read<Error>(msg)!);
                break;
            case MessageDef.Msg_SendMessage_Success:
                CompleteSendSuccess(Read<Success>(msg)!);
                break;
            case MessageDef.Msg_ErrorOrSuc:
                DispatorErrorOrSucMsg(Read<ErrorOrSuccess>(msg)!);
                break;

            // Msg_Error, Msg_SendMessage_Progress and unknown ids: the text is not read.
            default:
                break;
        }
    }

    /// <summary>
    /// Keeps the cases independent of the JSON code, which stays in IMUtils. The result is
    /// nullable, and a case that passes v whole hands a null on to its listener.
    /// </summary>
    private static T? Read<T>(string? msg) => IMUtils.FromJson<T>(msg);

    /// <summary>
    /// Returns the slot when it is set and throws otherwise, so a message without a listener
    /// surfaces as an error and is not lost silently. T is inferred from the slot's declared type,
    /// so the exception names that type and not the class of the object stored there. The class
    /// constraint makes T? a nullable reference, which the ?? operator tests.
    /// </summary>
    private static T Receiver<T>(T? slot) where T : class =>
        slot ?? throw new InvalidOperationException($"no {typeof(T).Name} is set");
}
