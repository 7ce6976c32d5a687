/*
 * Offers the friend and blacklist requests as static methods over the native core. Each one gets
 * an operation ID from its own name, stores the callback in callBackDic under that ID, and then
 * passes the ID and the arguments to the native function. The order matters: the entry exists
 * before the core learns the ID, so an answer cannot come ahead of it. The methods return nothing,
 * so a result can reach the caller only through cb.
 */
using im_sdk.util;

namespace im_sdk;

// Friends and blacklist.
public static partial class IMSDK
{
    public static void GetSpecifiedFriendsInfo(OnFullUserInfoList? cb, string[]? userIDList)
    {
        // nameof ties the ID to the method, so a rename also changes the text given to
        // GetOperationID.
        var operationID = GetOperationID(nameof(GetSpecifiedFriendsInfo));
        // A null cb is stored as well and the request still goes out; the caller then has no
        // callback to learn the result by.
        callBackDic[operationID] = cb;
        IMNativeSDK.get_specified_friends_info(operationID, IMUtils.ToJson(userIDList));
    }

    public static void GetFriendList(OnFullUserInfoList? cb)
    {
        var operationID = GetOperationID(nameof(GetFriendList));
        callBackDic[operationID] = cb;
        IMNativeSDK.get_friend_list(operationID);
    }

    /// <summary>
    /// offset and count reach the core unchanged, so their limits are settled there and not here.
    /// </summary>
    public static void GetFriendListPage(OnFullUserInfoList? cb, int offset, int count)
    {
        var operationID = GetOperationID(nameof(GetFriendListPage));
        callBackDic[operationID] = cb;
        IMNativeSDK.get_friend_list_page(operationID, offset, count);
    }

    /// <summary>
    /// The conditions travel as one JSON object, so a new one is added to SearchFriendsParam and
    /// not to this signature.
    /// </summary>
    public static void SearchFriends(OnSearchFriendItemList? cb, SearchFriendsParam? searchParam)
    {
        var operationID = GetOperationID(nameof(SearchFriends));
        callBackDic[operationID] = cb;
        IMNativeSDK.search_friends(operationID, IMUtils.ToJson(searchParam));
    }

    public static void CheckFriend(OnUserIDResultList? cb, string[]? userIDList)
    {
        var operationID = GetOperationID(nameof(CheckFriend));
        callBackDic[operationID] = cb;
        IMNativeSDK.check_friend(operationID, IMUtils.ToJson(userIDList));
    }

    public static void AddFriend(OnSucOrError? cb, ApplyToAddFriendReq? userIDReqMsg)
    {
        var operationID = GetOperationID(nameof(AddFriend));
        callBackDic[operationID] = cb;
        IMNativeSDK.add_friend(operationID, IMUtils.ToJson(userIDReqMsg));
    }

    public static void SetFriendRemark(OnSucOrError? cb, SetFriendRemarkParams? userIDRemark)
    {
        var operationID = GetOperationID(nameof(SetFriendRemark));
        callBackDic[operationID] = cb;
        IMNativeSDK.set_friend_remark(operationID, IMUtils.ToJson(userIDRemark));
    }

    /// <summary>
    /// The ID goes as a bare string. ToJson would put quotes around it, so u1 would arrive as "u1"
    /// with the quotes as part of the ID.
    /// </summary>
    public static void DeleteFriend(OnSucOrError? cb, string? friendUserID)
    {
        var operationID = GetOperationID(nameof(DeleteFriend));
        callBackDic[operationID] = cb;
        IMNativeSDK.delete_friend(operationID, friendUserID);
    }

    public static void GetFriendApplicationListAsRecipient(OnLocalFriendRequestList? cb)
    {
        var operationID = GetOperationID(nameof(GetFriendApplicationListAsRecipient));
        callBackDic[operationID] = cb;
        IMNativeSDK.get_friend_application_list_as_recipient(operationID);
    }

    /// <summary>
    /// Has the same callback type as the recipient query above, so swapping the two native calls
    /// would still compile.
    /// </summary>
    public static void GetFriendApplicationListAsApplicant(OnLocalFriendRequestList? cb)
    {
        var operationID = GetOperationID(nameof(GetFriendApplicationListAsApplicant));
        callBackDic[operationID] = cb;
        IMNativeSDK.get_friend_application_list_as_applicant(operationID);
    }

    public static void AcceptFriendApplication(OnSucOrError? cb, ProcessFriendApplicationParams? userIDHandleMsg)
    {
        var operationID = GetOperationID(nameof(AcceptFriendApplication));
        callBackDic[operationID] = cb;
        IMNativeSDK.accept_friend_application(operationID, IMUtils.ToJson(userIDHandleMsg));
    }

    /// <summary>
    /// Takes the same parameter type as AcceptFriendApplication; the native function called makes
    /// the difference, as no field is set here.
    /// </summary>
    public static void RefuseFriendApplication(OnSucOrError? cb, ProcessFriendApplicationParams? userIDHandleMsg)
    {
        var operationID = GetOperationID(nameof(RefuseFriendApplication));
        callBackDic[operationID] = cb;
        IMNativeSDK.refuse_friend_application(operationID, IMUtils.ToJson(userIDHandleMsg));
    }

    public static void AddBlack(OnSucOrError? cb, string? blackUserID, string? ex)
    {
        var operationID = GetOperationID(nameof(AddBlack));
        callBackDic[operationID] = cb;
        IMNativeSDK.add_black(operationID, blackUserID, ex);
    }

    public static void GetBlackList(OnLocalBlackList? cb)
    {
        var operationID = GetOperationID(nameof(GetBlackList));
        callBackDic[operationID] = cb;
        IMNativeSDK.get_black_list(operationID);
    }

    public static void RemoveBlack(OnSucOrError? cb, string? removeUserID)
    {
        var operationID = GetOperationID(nameof(RemoveBlack));
        callBackDic[operationID] = cb;
        IMNativeSDK.remove_black(operationID, removeUserID);
    }
}
