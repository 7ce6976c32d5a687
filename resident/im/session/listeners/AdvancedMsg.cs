/*
 * Fills the client's slot for single-message events with handlers that do nothing:
 * IMConnCallBack.Startup creates the object and registers it through IMSDK.SetAdvancedMsgListener.
 * It keeps no state, so a call here changes nothing in the game.
 */
using im_sdk;
using im_sdk.listener;

namespace Ostrel.Game
{
    /// <summary>Single-message events; the game takes new messages in batches, so these are dropped.</summary>
    public class AdvancedMsg : IAdvancedMsgListener
    {
        /// <summary>
        /// IMMgr.OnRecvNewMessage is raised by BatchMsg.OnRecvNewMessages instead, and its handlers
        /// expect a list, not one message.
        /// </summary>
        public void OnRecvNewMessage(MsgStruct? message) { }

        public void OnRecvC2CReadReceipt(List<MessageReceipt>? msgReceiptList) { }

        public void OnRecvGroupReadReceipt(List<MessageReceipt>? groupMsgReceiptList) { }

        public void OnNewRecvMessageRevoked(MessageRevoked? messageRevoked) { }

        public void OnRecvMessageExtensionsChanged(string? msgID, string? reactionExtensionList) { }

        public void OnRecvMessageExtensionsDeleted(string? msgID, string? reactionExtensionKeyList) { }

        public void OnRecvMessageExtensionsAdded(string? msgID, string? reactionExtensionList) { }

        public void OnRecvOfflineNewMessage(MsgStruct? message) { }

        public void OnMsgDeleted(MsgStruct? message) { }

        public void OnRecvOnlineOnlyMessage(MsgStruct? message) { }
    }
}
