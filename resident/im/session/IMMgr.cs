using im_sdk;
using Ostrel.Engine;
using Ostrel.Game;
using PlatformID = im_sdk.PlatformID;

/// <summary>
/// The game's IM session: initialises the client from the version data, decides by the core's
/// login status whether to log in, log out or confirm the login, asks the game for fresh tokens
/// after a kick-off or an expired token, drains the IM queue each frame and exposes IM events.
/// </summary>
public class IMMgr : MonoSingleton<IMMgr>
{
    // Token requests that reach the game between two resets.
    private const int MaxTokenRequests = 4;

    public bool isSDKInitCall;
    public bool isSDKInit;
    public bool isTokenChange;
    public string imLoginID = "";
    public string? tokenStr;
    public string? imUserID;
    public string? imApiAddress;
    public string? imwsAddress;
    public int reGetTokenTime;

    public Action? OnGetTokenEvent;
    public Action? OnLoginSuccess;
    public Action? OnUILoginShow;
    public Action<List<MsgStruct>?>? OnBatchMsgNewMes;
    public Action<List<MsgStruct>?>? OnRecvNewMessage;
    public Action<LocalConversation, bool>? OnConversationChanged;
    public Action<int>? OnTotalUnreadMessageCountChanged;
    public Action<LocalBlack?>? OnBlackAdded;
    public Action<LocalBlack?>? OnBlackDeleted;
    public Action<LocalFriend?>? OnAddFriend;
    public Action<LocalFriend?>? OnFriendDeleted;
    public Action<LocalFriendRequest?>? OnFriendApplicationAccepted;
    public Action<LocalFriendRequest?>? OnFriendApplicationAdded;
    public Action<LocalFriendRequest?>? OnFriendApplicationRejected;
    public Action<LocalGroupRequest?>? OnGroupApplicationAccepted;
    public Action<LocalGroupRequest?>? OnGroupApplicationAdded;
    public Action<LocalGroupRequest?>? OnGroupApplicationDeleted;
    public Action<LocalGroupRequest?>? OnGroupApplicationRejected;
    public Action<LocalGroup?>? OnGroupDismissed;
    public Action<LocalGroup?>? OnGroupInfoChanged;
    public Action<LocalGroupMember?>? OnGroupMemberAdded;
    public Action<LocalGroupMember?>? OnGroupMemberDeleted;
    public Action<LocalGroupMember?>? OnGroupMemberInfoChanged;
    public Action<LocalGroup?>? OnJoinedGroupAdded;
    public Action<LocalGroup?>? OnJoinedGroupDeleted;

    // One completion object for every login, so the core's answers all land in the same place.
    private IMSDK.OnSucOrError? _onLoginResult;

    public override void Startup() => base.Startup();

    public PlatformID GetPlatformID => PlatformOf(Platform.RuntimePlatform);

    internal static PlatformID PlatformOf(RuntimePlatform platform) => platform switch
    {
        RuntimePlatform.WindowsEditor or RuntimePlatform.WindowsPlayer => PlatformID.WindowsPlatformID,
        RuntimePlatform.OSXEditor or RuntimePlatform.OSXPlayer => PlatformID.OSXPlatformID,
        RuntimePlatform.Android => PlatformID.AndroidPlatformID,
        RuntimePlatform.IPhonePlayer => PlatformID.IOSPlatformID,
        _ => PlatformID.None,
    };

    public void InitSDK()
    {
        isSDKInitCall = true;
        isSDKInit = false;
        var versionData = GameLauncher.Instance.versionData;
        string root = Platform.PersistentDataPath;
        var config = new IMConfig
        {
            PlatformID = (int)GetPlatformID,
            ApiAddr = versionData.im_api_addr,
            WsAddr = versionData.im_ws_addr,
            DataDir = root + "/IM",
            LogFilePath = root + "/IM/Logs",
            LogLevel = 5,
            IsLogStandardOutput = true,
            IsExternalExtensions = true,
        };
        if (IMSDK.InitSDK(config, IMConnCallBack.Instance))
        {
            isSDKInit = true;
            EngineLog.Info("IM: SDK Init true");
            IMConnCallBack.Instance.Startup();
            Login(imLoginID);
            EngineLog.Info("IM: IMConnCallBack Startup end");
        }
        else
        {
            isSDKInit = false;
            EngineLog.Error("IM: SDK Init res false");
        }
        reGetTokenTime = 0;
    }

    /// <summary>Sets the current user and acts on the core's login status.</summary>
    public void Login(string? lUID)
    {
        if (!isSDKInit)
        {
            EngineLog.Warning("im sdk init false to initSDK");
            return;
        }
        EngineLog.Info("IM:IMMgr SetUserID");
        SetUserID(lUID);
        switch (IMSDK.GetLoginStatus())
        {
            case LoginStatus.Empty:
            case LoginStatus.Logout:
                Login(imUserID, tokenStr);
                break;
            case LoginStatus.Logging:
                EngineLog.Error("IM: login logging");
                break;
            case LoginStatus.Logged when isTokenChange:
                // The game has a new token on the way: log out so the completion logs in with it.
                EngineLog.Info("IM: token change will logout");
                LogOut();
                break;
            case LoginStatus.Logged when IMSDK.GetLoginUser() != imUserID:
                EngineLog.Info("IM: imUserID change will logout");
                LogOut();
                break;
            case LoginStatus.Logged:
                EngineLog.Info("IM:logged");
                SetLoginSuccess();
                break;
        }
    }

    /// <summary>Logs <paramref name="userId"/> in with <paramref name="token"/>; the token never reaches the log.</summary>
    public void Login(string? userId, string? token)
    {
        EngineLog.Info("IM: Login" + userId);
        isTokenChange = false;
        _onLoginResult ??= OnLoginResult;
        IMSDK.Login(userId, token, _onLoginResult);
    }

    private void OnLoginResult(bool suc, int errCode, string? errMsg)
    {
        EngineLog.Info("IM:login callback");
        if (suc) EngineLog.Info("IM:login callback end");
    }

    public void LogOut()
    {
        EngineLog.Info("IM:wiil LogOut");
        IMSDK.Logout(OnLogOutResult);
        EngineLog.Info("IM:LogOut end");
    }

    // Whatever the answer, the decision runs again on the status the core reports now.
    private void OnLogOutResult(bool suc, int errCode, string? errMsg) => Login(imUserID);

    public void SetLoginSuccess()
    {
        reGetTokenTime = 0;
        OnLoginSuccess?.Invoke();
    }

    public void OnIMGetToken()
    {
        EngineLog.Info("IM:OnGetTokenEvent");
        OnGetTokenEvent?.Invoke();
    }

    /// <summary>A token request that is neither counted nor limited.</summary>
    public void OnReGetIMToken()
    {
        isTokenChange = true;
        OnIMGetToken();
    }

    public void ReGetToken()
    {
        reGetTokenTime++;
        if (reGetTokenTime > MaxTokenRequests) return;
        isTokenChange = true;
        OnIMGetToken();
    }

    public void OnIMKickedOffline()
    {
        EngineLog.Error("IM:KickedOffline");
        ReGetToken();
    }

    public void OnIMUserTokenExpired()
    {
        EngineLog.Error("IM:UserTokenExpired");
        ReGetToken();
    }

    private void SetUserID(string? lUID)
    {
        if (imUserID != lUID) imUserID = lUID;
    }

    protected override void OnFrame()
    {
        if (isSDKInitCall) IMSDK.Polling();
    }

    // Replaces the base's quit step: the manager must stay reachable for the shutdown of the client.
    protected override void OnQuit()
    {
        if (isSDKInit) IMSDK.UnInitSDK();
    }
}
