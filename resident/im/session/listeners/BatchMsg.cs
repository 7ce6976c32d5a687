using im_sdk;
using im_sdk.listener;

namespace Ostrel.Game
{
    /// <summary>Hands each batch of new messages to the game in one event.</summary>
    public class BatchMsg : IBatchMsgListener
    {
        public void OnRecvNewMessages(List<MsgStruct>? messageList) =>
            IMMgr.Instance.OnRecvNewMessage?.Invoke(messageList);

        public void OnRecvOfflineNewMessages(List<MsgStruct>? messageList) { }
    }
}
