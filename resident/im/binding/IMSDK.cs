using System.Collections.Concurrent;
using im_sdk.listener;
using im_sdk.native;
using im_sdk.util;
using Ostrel.Engine;

namespace im_sdk;

/// <summary>
/// The IM client API over the native core. Requests return at once; their answers and the core's events
/// wait in <see cref="msgCache"/> until <see cref="Polling"/> hands them out on the main thread.
/// </summary>
public static partial class IMSDK
{
    public delegate void OnSucOrError(bool suc, int errCode, string? errMsg);
    public delegate void OnInt(int v);
    public delegate void OnBool(int v);
    public delegate void OnConversation(LocalConversation? conversation, int errCode, string? errMsg);
    public delegate void OnConversationList(List<LocalConversation>? list, int errCode, string? errMsg);
    public delegate void OnLocalUser(LocalUser? user, int errCode, string? errMsg);
    public delegate void OnLocalUserList(List<LocalUser>? list, int errCode, string? errMsg);
    public delegate void OnFullUserInfoList(List<FullUserInfo>? list, int errCode, string? errMsg);
    public delegate void OnFullUserInfoWithCacheList(List<FullUserInfoWithCache>? list, int errCode, string? errMsg);
    public delegate void OnGetConversationRecvMessageOptRespList(List<GetConversationRecvMessageOptResp>? list, int errCode, string? errMsg);
    public delegate void OnFindMesageList(FindMessageList? list, int errCode, string? errMsg);
    public delegate void OnGetAdvancedHistoryMessageList(GetAdvancedHistoryMessageList? historyMsgList, int errCode, string? errMsg);
    public delegate void OnMsgStruct(MsgStruct? msg, int errCode, string? errMsg);
    public delegate void OnSearchLocalMessagesCallback(SearchLocalMessagesCallback? v, int errCode, string? errMsg);
    public delegate void OnOnlineStatusList(List<OnlineStatus>? list, int errCode, string? errMsg);
    public delegate void OnSearchFriendItemList(List<SearchFriendItem>? list, int errCode, string? errMsg);
    public delegate void OnUserIDResultList(List<UserIDResult>? list, int errCode, string? errMsg);
    public delegate void OnLocalFriendRequestList(List<LocalFriendRequest>? list, int errCode, string? errMsg);
    public delegate void OnLocalBlackList(List<LocalBlack>? list, int errCode, string? errMsg);
    public delegate void OnGroupInfo(LocalGroup? groupInfo, int errCode, string? errMsg);
    public delegate void OnLocalGroupList(List<LocalGroup>? list, int errCode, string? errMsg);
    public delegate void OnLocalGroupMemberList(List<LocalGroupMember>? list, int errCode, string? errMsg);
    public delegate void OnLocalAdminGroupRequestList(List<LocalAdminGroupRequest>? list, int errCode, string? errMsg);
    public delegate void OnLocalGroupRequestList(List<LocalGroupRequest>? list, int errCode, string? errMsg);
    public delegate void OnSendMessage(MsgStruct? msg, int errCode, string? errMsg);

    // Main thread only, like the counter: no lock.
    private static readonly Dictionary<string, Delegate?> callBackDic = new();
    private static IConnCallBack? connCallBack;
    private static IConversationListener? ConversationListener;
    private static IGroupListener? GroupListener;
    private static IFriendShipListener? FriendShipListener;
    private static IAdvancedMsgListener? AdvancedMsgListener;
    private static IUserListener? UserListener;
    private static ICustomBusinessListener? CustomBusinessListener;
    private static IBatchMsgListener? BatchMsgListener;
    // The one structure the core's thread touches.
    private static readonly ConcurrentQueue<IdMsg> msgCache = new();

    public static void SetConversationListener(IConversationListener? l) => ConversationListener = l;
    public static void SetGroupListener(IGroupListener? l) => GroupListener = l;
    public static void SetFriendShipListener(IFriendShipListener? l) => FriendShipListener = l;
    public static void SetAdvancedMsgListener(IAdvancedMsgListener? l) => AdvancedMsgListener = l;
    public static void SetBatchMsgListener(IBatchMsgListener? l) => BatchMsgListener = l;
    public static void SetUserListener(IUserListener? l) => UserListener = l;
    public static void SetCustomBusinessListener(ICustomBusinessListener? l) => CustomBusinessListener = l;

    public static bool InitSDK(IMConfig? config, IConnCallBack? cb)
    {
        connCallBack = cb;
        // Registered before every initialisation so the core can report from its first moment.
        IMNativeSDK.SetMessageHandler(MessageHandler);
        var operationID = GetOperationID(nameof(InitSDK));
        return IMNativeSDK.init_sdk(operationID, IMUtils.ToJson(config));
    }

    public static void UnInitSDK()
    {
        var operationID = GetOperationID(nameof(UnInitSDK));
        IMNativeSDK.un_init_sdk(operationID);
    }

    public static void Login(string? uid, string? token, OnSucOrError? cb)
    {
        EngineLog.Info("IM:IMSDK,will login getoperationID");
        var operationID = GetOperationID(nameof(Login));
        EngineLog.Info("IM:IMSDK,will login getoperationID end");
        callBackDic[operationID] = cb;
        EngineLog.Info("IM:IMSDK,will IMNativeSDK.login");
        IMNativeSDK.login(operationID, uid, token);
        EngineLog.Info("IM:IMSDK,will IMNativeSDK.login end");
    }

    public static LoginStatus GetLoginStatus()
    {
        var operationID = GetOperationID(nameof(GetLoginStatus));
        return (LoginStatus)IMNativeSDK.get_login_status(operationID);
    }

    public static string? GetLoginUser() => TakeText(IMNativeSDK.get_login_user());

    /// <summary>One poll: hands out every queued message, oldest first, until the queue is empty or one fails.</summary>
    public static void Polling()
    {
        if (msgCache.IsEmpty) return;
        while (msgCache.TryDequeue(out var m))
        {
            try
            {
                DispatorMsg((MessageDef)m.Id, m.Data);
            }
            catch (Exception e)
            {
                // The message is dropped; the ones behind it wait for the next poll. The payload stays out of the log.
                EngineLog.Warning($"IM:DispatorMsg Exception id={m.Id} ({(MessageDef)m.Id}): {Describe(e)}");
                return;
            }
        }
    }

    /// <summary>Messages waiting for the next poll (a snapshot).</summary>
    internal static int PendingMessages => msgCache.Count;

    // Target of the core's message callback, on the core's thread: queue and return.
    private static void MessageHandler(int msgId, string? msg) => msgCache.Enqueue(new IdMsg { Id = msgId, Data = msg });

    // A reader's message quotes the payload's keys; its position says enough.
    private static string Describe(Exception e) => e is System.Text.Json.JsonException j
        ? $"{e.GetType().Name}: unreadable payload (line {j.LineNumber}, byte {j.BytePositionInLine})"
        : $"{e.GetType().Name}: {e.Message}";

    private static string GetOperationID(string prefix) => prefix + "_" + IMUtils.GetOperationIndex();

    /// <summary>Copies a text the core returned and hands it straight back to the core, null included.</summary>
    private static string? TakeText(IntPtr text)
    {
        var copy = text == IntPtr.Zero ? null : System.Runtime.InteropServices.Marshal.PtrToStringUTF8(text);
        IMNativeSDK.free_memory(text);
        return copy;
    }
}
