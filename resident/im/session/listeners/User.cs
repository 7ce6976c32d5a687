using im_sdk;
using im_sdk.listener;

namespace Ostrel.Game
{
    /// <summary>Own-profile and online-status events; the game does not follow them.</summary>
    public class User : IUserListener
    {
        public void OnSelfInfoUpdated(LocalUser? userInfo) { }

        public void OnUserStatusChanged(OnlineStatus? userOnlineStatus) { }
    }
}
