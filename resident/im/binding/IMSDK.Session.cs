
/*
 * Tells the core about logout, background state and network changes. Each call files its callback
 * under a fresh operation ID before the native request, and Polling delivers the answer later on
 * the main thread.
 */
namespace im_sdk;

// Session notices answered by a completion.
public static partial class IMSDK
{
    public static void Logout(OnSucOrError? cb)
    {
        var operationID = GetOperationID(nameof(Logout));
        callBackDic[operationID] = cb;
        IMNativeSDK.logout(operationID);
    }

    public static void SetAppBackGroundStatus(bool isBackGround, OnSucOrError? cb)
    {
        var operationID = GetOperationID(nameof(SetAppBackGroundStatus));
        callBackDic[operationID] = cb;
        // The native side takes an int: true becomes 1, false 0.
        IMNativeSDK.set_app_background_status(operationID, isBackGround ? 1 : 0);
    }

    public static void NetworkStatusChanged(OnSucOrError? cb)
    {
        var operationID = GetOperationID(nameof(NetworkStatusChanged));
        callBackDic[operationID] = cb;
        IMNativeSDK.network_status_changed(operationID);
    }
}
