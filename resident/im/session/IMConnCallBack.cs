using im_sdk;
using Ostrel.Engine;
using PlatformID = im_sdk.PlatformID;

namespace Ostrel.Game
{
    /// <summary>
    /// The connection callback handed to the IM client: logs the connection events and passes
    /// kick-offs and expired tokens on to the session manager. It also owns the seven listeners.
    /// </summary>
    public class IMConnCallBack : IConnCallBack
    {
        private static IMConnCallBack? instance;
        public Conversation? Conversation;
        public FriendShip? FriendShip;
        public Group? Group;
        public AdvancedMsg? AdvancedMsg;
        public BatchMsg? BatchMsg;
        public User? User;
        public CustomBusiness? CustomBusiness;
        public UserStatus Status;
        public Action? OnLoginSuccessEvent;
        public Action<string>? OnLoginFaildEvent;
        public int nowGroupLev;

        public static IMConnCallBack Instance => instance ??= new IMConnCallBack();

        public static PlatformID PlatformID => IMMgr.PlatformOf(Platform.RuntimePlatform);

        /// <summary>Makes a fresh set of listeners and registers them; the previous set hears nothing more.</summary>
        public void Startup()
        {
            Conversation = new Conversation();
            FriendShip = new FriendShip();
            Group = new Group();
            AdvancedMsg = new AdvancedMsg();
            BatchMsg = new BatchMsg();
            User = new User();
            CustomBusiness = new CustomBusiness();
            IMSDK.SetConversationListener(Conversation);
            IMSDK.SetGroupListener(Group);
            IMSDK.SetFriendShipListener(FriendShip);
            IMSDK.SetAdvancedMsgListener(AdvancedMsg);
            IMSDK.SetBatchMsgListener(BatchMsg);
            IMSDK.SetUserListener(User);
            IMSDK.SetCustomBusinessListener(CustomBusiness);
        }

        public void OnConnecting() => EngineLog.Info("IM: Login OnConnecting");

        public void OnConnectSuccess()
        {
            EngineLog.Info("IM:Login OnConnectSuccess");
            // A connection is no successful token exchange, so the request counter stays.
            IMMgr.Instance.OnLoginSuccess?.Invoke();
        }

        public void OnConnectFailed(int errCode, string? errMsg) => EngineLog.Error("IM:Login OnConnectFailed");

        public void OnKickedOffline()
        {
            EngineLog.Warning("IM:OnKickedOffline");
            IMMgr.Instance.OnIMKickedOffline();
        }

        public void OnUserTokenExpired()
        {
            EngineLog.Warning("IM:OnUserTokenExpired");
            IMMgr.Instance.OnIMUserTokenExpired();
        }
    }
}
