/*
 * Relays the client's group callbacks to delegates on IMMgr, after IMConnCallBack.Startup has
 * created and registered the object. It keeps no group list of its own, so whoever subscribes must
 * track the changes. Where a handler has a body, it passes its argument on untouched, null
 * included, and does nothing if the delegate has no subscriber.
 */
using im_sdk;
using im_sdk.listener;

namespace Ostrel.Game
{
    /// <summary>Group membership, member and application events for the game.</summary>
    public class Group : IGroupListener
    {
        public void OnJoinedGroupAdded(LocalGroup? groupInfo) => IMMgr.Instance.OnJoinedGroupAdded?.Invoke(groupInfo);

        public void OnJoinedGroupDeleted(LocalGroup? groupInfo) => IMMgr.Instance.OnJoinedGroupDeleted?.Invoke(groupInfo);

        /// <summary>
        /// Concerns a member of a group; a group gained by the user arrives through
        /// OnJoinedGroupAdded with a LocalGroup instead.
        /// </summary>
        public void OnGroupMemberAdded(LocalGroupMember? groupMemberInfo) =>
            IMMgr.Instance.OnGroupMemberAdded?.Invoke(groupMemberInfo);

        public void OnGroupMemberDeleted(LocalGroupMember? groupMemberInfo) =>
            IMMgr.Instance.OnGroupMemberDeleted?.Invoke(groupMemberInfo);

        public void OnGroupApplicationAdded(LocalGroupRequest? groupApplication) =>
            IMMgr.Instance.OnGroupApplicationAdded?.Invoke(groupApplication);

        public void OnGroupApplicationDeleted(LocalGroupRequest? groupApplication) { }

        public void OnGroupInfoChanged(LocalGroup? groupInfo) { }

        /// <summary>
        /// Raised separately from OnJoinedGroupDeleted, so a subscriber to only one of the two
        /// misses the other.
        /// </summary>
        public void OnGroupDismissed(LocalGroup? groupInfo) => IMMgr.Instance.OnGroupDismissed?.Invoke(groupInfo);

        public void OnGroupMemberInfoChanged(LocalGroupMember? groupMemberInfo) =>
            IMMgr.Instance.OnGroupMemberInfoChanged?.Invoke(groupMemberInfo);

        public void OnGroupApplicationAccepted(LocalGroupRequest? groupApplication) =>
            IMMgr.Instance.OnGroupApplicationAccepted?.Invoke(groupApplication);

        public void OnGroupApplicationRejected(LocalGroupRequest? groupApplication) =>
            IMMgr.Instance.OnGroupApplicationRejected?.Invoke(groupApplication);
    }
}
