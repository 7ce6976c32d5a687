namespace im_sdk;

/// <summary>Connection events of the IM core.</summary>
public interface IConnCallBack
{
    void OnConnecting();
    void OnConnectSuccess();
    void OnConnectFailed(int errCode, string? errMsg);
    void OnKickedOffline();
    void OnUserTokenExpired();
}
