/*
 * Relays the client's friend and blacklist callbacks to the matching delegates on IMMgr, once
 * IMConnCallBack.Startup has registered the object. It keeps no state and looks the delegate up on
 * each call, so handlers may come and go at any time; an event without a handler is lost, not
 * queued.
 */
using im_sdk;
using im_sdk.listener;

namespace Ostrel.Game
{
    /// <summary>Friend, friend-application and blacklist events for the game.</summary>
    public class FriendShip : IFriendShipListener
    {
        public void OnFriendApplicationAdded(LocalFriendRequest? friendApplication) =>
            IMMgr.Instance.OnFriendApplicationAdded?.Invoke(friendApplication);

        /// <summary>
        /// IMMgr declares no event for a removed application, so nothing is raised.
        /// </summary>
        public void OnFriendApplicationDeleted(LocalFriendRequest? friendApplication) { }

        public void OnFriendApplicationAccepted(LocalFriendRequest? friendApplication) =>
            IMMgr.Instance.OnFriendApplicationAccepted?.Invoke(friendApplication);

        public void OnFriendApplicationRejected(LocalFriendRequest? friendApplication) =>
            IMMgr.Instance.OnFriendApplicationRejected?.Invoke(friendApplication);

        /// <summary>
        /// The names differ here: subscribers listen to IMMgr.OnAddFriend.
        /// </summary>
        public void OnFriendAdded(LocalFriend? friendInfo) => IMMgr.Instance.OnAddFriend?.Invoke(friendInfo);

        public void OnFriendDeleted(LocalFriend? friendInfo) => IMMgr.Instance.OnFriendDeleted?.Invoke(friendInfo);

        public void OnFriendInfoChanged(LocalFriend? friendInfo) { }

        public void OnBlackAdded(LocalBlack? blackInfo) => IMMgr.Instance.OnBlackAdded?.Invoke(blackInfo);

        public void OnBlackDeleted(LocalBlack? blackInfo) => IMMgr.Instance.OnBlackDeleted?.Invoke(blackInfo);
    }
}
