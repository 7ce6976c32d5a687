/*
 * Reads and changes user profiles, sets the global receive option and manages online-status
 * subscriptions through the native core. A method registers its callback in callBackDic under a
 * new operation ID, then calls IMNativeSDK with lists and objects as JSON text. Results reach the
 * callback later, through Polling. Neither the dictionary nor the ID counter is locked, so
 * requests belong on the main thread.
 */
using im_sdk.util;

namespace im_sdk;

// User profiles and online status.
public static partial class IMSDK
{
    public static void GetUsersInfo(OnFullUserInfoList? cb, List<string>? userIDs)
    {
        var operationID = GetOperationID(nameof(GetUsersInfo));
        callBackDic[operationID] = cb;
        // Two IDs travel as one text such as ["u1","u2"], an empty list as [] and a null list as
        // the text "null".
        IMNativeSDK.get_users_info(operationID, IMUtils.ToJson(userIDs));
    }

    /// <summary>
    /// groupId goes as plain text beside the JSON list. The callback receives FullUserInfoWithCache
    /// items, so it is not interchangeable with the one GetUsersInfo takes.
    /// </summary>
    public static void GetUsersInfoWithCache(OnFullUserInfoWithCacheList? cb, List<string>? userIds, string? groupId)
    {
        var operationID = GetOperationID(nameof(GetUsersInfoWithCache));
        callBackDic[operationID] = cb;
        IMNativeSDK.get_users_info_with_cache(operationID, IMUtils.ToJson(userIds), groupId);
    }

    public static void GetUsersInfoFromSRV(OnLocalUserList? cb, List<string>? userIDs)
    {
        var operationID = GetOperationID(nameof(GetUsersInfoFromSRV));
        callBackDic[operationID] = cb;
        IMNativeSDK.get_users_info_from_srv(operationID, IMUtils.ToJson(userIDs));
    }

    public static void SetSelfInfo(OnSucOrError? cb, UserInfo? userInfo)
    {
        var operationID = GetOperationID(nameof(SetSelfInfo));
        callBackDic[operationID] = cb;
        // The JSON options set no ignore condition, so unless attributes on UserInfo say
        // otherwise, a field left null is written as null rather than omitted.
        IMNativeSDK.set_self_info(operationID, IMUtils.ToJson(userInfo));
    }

    public static void SetGlobalRecvMessageOpt(OnSucOrError? cb, int opt)
    {
        var operationID = GetOperationID(nameof(SetGlobalRecvMessageOpt));
        callBackDic[operationID] = cb;
        // opt is forwarded unchanged and without a range check; the core decides what it accepts.
        IMNativeSDK.set_global_recv_message_opt(operationID, opt);
    }

    public static void GetSelfUserInfo(OnLocalUser? cb)
    {
        var operationID = GetOperationID(nameof(GetSelfUserInfo));
        callBackDic[operationID] = cb;
        IMNativeSDK.get_self_user_info(operationID);
    }

    public static void UpdateMsgSenderInfo(OnSucOrError? cb, string? nickname, string? faceURL)
    {
        var operationID = GetOperationID(nameof(UpdateMsgSenderInfo));
        callBackDic[operationID] = cb;
        IMNativeSDK.update_msg_sender_info(operationID, nickname, faceURL);
    }

    public static void SubscribeUsersStatus(OnOnlineStatusList? cb, List<string>? userIDs)
    {
        var operationID = GetOperationID(nameof(SubscribeUsersStatus));
        callBackDic[operationID] = cb;
        IMNativeSDK.subscribe_users_status(operationID, IMUtils.ToJson(userIDs));
    }

    /// <summary>
    /// Answers with a success flag and error only, whereas SubscribeUsersStatus answers with a
    /// status list.
    /// </summary>
    public static void UnsubscribeUsersStatus(OnSucOrError? cb, List<string>? userIDs)
    {
        var operationID = GetOperationID(nameof(UnsubscribeUsersStatus));
        callBackDic[operationID] = cb;
        IMNativeSDK.unsubscribe_users_status(operationID, IMUtils.ToJson(userIDs));
    }

    public static void GetSubscribeUsersStatus(OnOnlineStatusList? cb)
    {
        var operationID = GetOperationID(nameof(GetSubscribeUsersStatus));
        callBackDic[operationID] = cb;
        IMNativeSDK.get_subscribe_users_status(operationID);
    }

    public static void GetUserStatus(OnOnlineStatusList? cb, List<string>? userIDs)
    {
        var operationID = GetOperationID(nameof(GetUserStatus));
        callBackDic[operationID] = cb;
        IMNativeSDK.get_user_status(operationID, IMUtils.ToJson(userIDs));
    }
}
