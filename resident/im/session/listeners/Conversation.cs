using im_sdk;
using im_sdk.listener;

namespace Ostrel.Game
{
    /// <summary>Passes new and changed conversations and the total unread count to the session manager.</summary>
    public class Conversation : IConversationListener
    {
        public void OnSyncServerStart() { }

        public void OnSyncServerFinish() { }

        public void OnSyncServerFailed() { }

        public void OnNewConversation(List<LocalConversation>? conversationList) => Raise(conversationList, true);

        public void OnConversationChanged(List<LocalConversation>? conversationList) => Raise(conversationList, false);

        public void OnTotalUnreadMessageCountChanged(int totalUnreadCount) =>
            IMMgr.Instance.OnTotalUnreadMessageCountChanged?.Invoke(totalUnreadCount);

        public void OnConversationUserInputStatusChanged(InputStatesChangedData? data) { }

        private static void Raise(List<LocalConversation>? conversationList, bool isNew)
        {
            if (conversationList == null) return;
            // The field is read again for each item: a handler may swap it during the walk.
            foreach (var conversation in conversationList)
                IMMgr.Instance.OnConversationChanged?.Invoke(conversation, isNew);
        }
    }
}
