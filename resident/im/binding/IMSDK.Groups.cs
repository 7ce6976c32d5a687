/*
 * Offers the requests about groups, their members and join applications as static methods over the
 * native core. Each method asks GetOperationID for an ID, files the callback in callBackDic under
 * it, and only then starts the native function with that ID, so the callback is in place however
 * early the core answers. Nothing comes back to the caller directly; results are for cb. Lists and
 * request objects are turned into JSON on the way, while strings and numbers pass as they are.
 */
using im_sdk.util;

namespace im_sdk;

// Groups, members and join applications.
public static partial class IMSDK
{
    public static void CreateGroup(OnGroupInfo? cb, CreateGroupReq? groupReqInfo)
    {
        var operationID = GetOperationID(nameof(CreateGroup));
        // The entry is written before the native call; the other way round, an answer could arrive
        // while the dictionary holds nothing under its ID. A null cb is stored too.
        callBackDic[operationID] = cb;
        IMNativeSDK.create_group(operationID, IMUtils.ToJson(groupReqInfo));
    }

    /// <summary>
    /// The values are separate native arguments and not one JSON object, so their order must match
    /// join_group. Three of them are strings, and a swap among those would compile.
    /// </summary>
    public static void JoinGroup(OnSucOrError? cb, string? groupID, string? reqMsg, int cJoinSource, string? ex)
    {
        var operationID = GetOperationID(nameof(JoinGroup));
        callBackDic[operationID] = cb;
        IMNativeSDK.join_group(operationID, groupID, reqMsg, cJoinSource, ex);
    }

    public static void QuitGroup(OnSucOrError? cb, string? groupID)
    {
        var operationID = GetOperationID(nameof(QuitGroup));
        callBackDic[operationID] = cb;
        IMNativeSDK.quit_group(operationID, groupID);
    }

    public static void DismissGroup(OnSucOrError? cb, string? groupID)
    {
        var operationID = GetOperationID(nameof(DismissGroup));
        callBackDic[operationID] = cb;
        IMNativeSDK.dismiss_group(operationID, groupID);
    }

    public static void ChangeGroupMute(OnSucOrError? cb, string? groupID, bool isMute)
    {
        var operationID = GetOperationID(nameof(ChangeGroupMute));
        callBackDic[operationID] = cb;
        // The native function takes the flag as an integer: true becomes 1 and false becomes 0.
        IMNativeSDK.change_group_mute(operationID, groupID, isMute ? 1 : 0);
    }

    /// <summary>
    /// The duration is passed on in seconds without conversion, so ten minutes is 600; zero and
    /// negative values go to the core as well.
    /// </summary>
    public static void ChangeGroupMemberMute(OnSucOrError? cb, string? groupID, string? userID, int mutedSeconds)
    {
        var operationID = GetOperationID(nameof(ChangeGroupMemberMute));
        callBackDic[operationID] = cb;
        IMNativeSDK.change_group_member_mute(operationID, groupID, userID, mutedSeconds);
    }

    /// <summary>
    /// The group ID comes before the user ID, both here and in the native call; as both are
    /// strings, the compiler does not notice a swap.
    /// </summary>
    public static void SetGroupMemberRoleLevel(OnSucOrError? cb, string? groupID, string? userID, int roleLevel)
    {
        var operationID = GetOperationID(nameof(SetGroupMemberRoleLevel));
        callBackDic[operationID] = cb;
        IMNativeSDK.set_group_member_role_level(operationID, groupID, userID, roleLevel);
    }

    public static void SetGroupMemberInfo(OnSucOrError? cb, SetGroupMemberInfo? groupMemberInfo)
    {
        // SetGroupMemberInfo names both this method and the type of its parameter. Inside nameof
        // it gives the same text either way, so the ID is not affected.
        var operationID = GetOperationID(nameof(SetGroupMemberInfo));
        callBackDic[operationID] = cb;
        IMNativeSDK.set_group_member_info(operationID, IMUtils.ToJson(groupMemberInfo));
    }

    public static void GetJoinedGroupList(OnLocalGroupList? cb)
    {
        var operationID = GetOperationID(nameof(GetJoinedGroupList));
        callBackDic[operationID] = cb;
        IMNativeSDK.get_joined_group_list(operationID);
    }

    /// <summary>
    /// Shares OnLocalGroupList with GetJoinedGroupList and SearchGroups, so one handler can serve
    /// the three queries.
    /// </summary>
    public static void GetSpecifiedGroupsInfo(OnLocalGroupList? cb, List<string>? groupIDList)
    {
        var operationID = GetOperationID(nameof(GetSpecifiedGroupsInfo));
        callBackDic[operationID] = cb;
        IMNativeSDK.get_specified_groups_info(operationID, IMUtils.ToJson(groupIDList));
    }

    public static void SearchGroups(OnLocalGroupList? cb, SearchGroupsParam? searchParam)
    {
        var operationID = GetOperationID(nameof(SearchGroups));
        callBackDic[operationID] = cb;
        IMNativeSDK.search_groups(operationID, IMUtils.ToJson(searchParam));
    }

    /// <summary>
    /// The object is serialised whole, so the way ToJson writes unset members decides what the core
    /// sees for them.
    /// </summary>
    public static void SetGroupInfo(OnSucOrError? cb, GroupInfoForSet? groupInfo)
    {
        var operationID = GetOperationID(nameof(SetGroupInfo));
        callBackDic[operationID] = cb;
        IMNativeSDK.set_group_info(operationID, IMUtils.ToJson(groupInfo));
    }

    /// <summary>
    /// This method and the two below take the same parameter types, a group ID and one int. Only
    /// the native function tells the settings apart, so a wrong call in a copied method would
    /// compile.
    /// </summary>
    public static void SetGroupVerification(OnSucOrError? cb, string? groupID, int verification)
    {
        var operationID = GetOperationID(nameof(SetGroupVerification));
        callBackDic[operationID] = cb;
        IMNativeSDK.set_group_verification(operationID, groupID, verification);
    }

    public static void SetGroupLookMemberInfo(OnSucOrError? cb, string? groupID, int rule)
    {
        var operationID = GetOperationID(nameof(SetGroupLookMemberInfo));
        callBackDic[operationID] = cb;
        IMNativeSDK.set_group_look_member_info(operationID, groupID, rule);
    }

    public static void SetGroupApplyMemberFriend(OnSucOrError? cb, string? groupID, int rule)
    {
        var operationID = GetOperationID(nameof(SetGroupApplyMemberFriend));
        callBackDic[operationID] = cb;
        IMNativeSDK.set_group_apply_member_friend(operationID, groupID, rule);
    }

    /// <summary>
    /// filter, offset and count are three ints in a row and go on in that order; named arguments at
    /// the call site help to keep them apart.
    /// </summary>
    public static void GetGroupMemberList(OnLocalGroupMemberList? cb, string? groupID, int filter, int offset, int count)
    {
        var operationID = GetOperationID(nameof(GetGroupMemberList));
        callBackDic[operationID] = cb;
        IMNativeSDK.get_group_member_list(operationID, groupID, filter, offset, count);
    }

    /// <summary>
    /// Takes no offset or count, unlike GetGroupMemberList, so a caller cannot ask for a part of
    /// the answer.
    /// </summary>
    public static void GetGroupMemberOwnerAndAdmin(OnLocalGroupMemberList? cb, string? groupID)
    {
        var operationID = GetOperationID(nameof(GetGroupMemberOwnerAndAdmin));
        callBackDic[operationID] = cb;
        IMNativeSDK.get_group_member_owner_and_admin(operationID, groupID);
    }

    /// <summary>
    /// The two time bounds are long and follow the int pair, begin before end; they are neither
    /// compared nor converted here. The user list goes through ToJson even when it is null.
    /// </summary>
    public static void GetGroupMemberListByJoinTimeFilter(OnLocalGroupMemberList? cb, string? groupID, int offset, int count, long joinTimeBegin, long joinTimeEnd, List<string>? filterUserIDList)
    {
        var operationID = GetOperationID(nameof(GetGroupMemberListByJoinTimeFilter));
        callBackDic[operationID] = cb;
        IMNativeSDK.get_group_member_list_by_join_time_filter(operationID, groupID, offset, count, joinTimeBegin, joinTimeEnd, IMUtils.ToJson(filterUserIDList));
    }

    public static void GetSpecifiedGroupMembersInfo(OnLocalGroupMemberList? cb, string? groupID, List<string>? userIDList)
    {
        var operationID = GetOperationID(nameof(GetSpecifiedGroupMembersInfo));
        callBackDic[operationID] = cb;
        IMNativeSDK.get_specified_group_members_info(operationID, groupID, IMUtils.ToJson(userIDList));
    }

    /// <summary>
    /// reason stands before the user list, here and in the native call. One call covers several
    /// users, since the list is sent as one JSON text.
    /// </summary>
    public static void KickGroupMember(OnSucOrError? cb, string? groupID, string? reason, List<string>? userIDList)
    {
        var operationID = GetOperationID(nameof(KickGroupMember));
        callBackDic[operationID] = cb;
        IMNativeSDK.kick_group_member(operationID, groupID, reason, IMUtils.ToJson(userIDList));
    }

    public static void TransferGroupOwner(OnSucOrError? cb, string? groupID, string? newOwnerUserID)
    {
        var operationID = GetOperationID(nameof(TransferGroupOwner));
        callBackDic[operationID] = cb;
        IMNativeSDK.transfer_group_owner(operationID, groupID, newOwnerUserID);
    }

    /// <summary>
    /// Has the same parameter types as KickGroupMember in the same order, so take care which of the
    /// two native functions is called when editing either.
    /// </summary>
    public static void InviteUserToGroup(OnSucOrError? cb, string? groupID, string? reason, List<string>? userIDList)
    {
        var operationID = GetOperationID(nameof(InviteUserToGroup));
        callBackDic[operationID] = cb;
        IMNativeSDK.invite_user_to_group(operationID, groupID, reason, IMUtils.ToJson(userIDList));
    }

    /// <summary>
    /// The callback type differs from that of the applicant query below, so a delegate made for one
    /// cannot be passed to the other.
    /// </summary>
    public static void GetGroupApplicationListAsRecipient(OnLocalAdminGroupRequestList? cb)
    {
        var operationID = GetOperationID(nameof(GetGroupApplicationListAsRecipient));
        callBackDic[operationID] = cb;
        IMNativeSDK.get_group_application_list_as_recipient(operationID);
    }

    public static void GetGroupApplicationListAsApplicant(OnLocalGroupRequestList? cb)
    {
        var operationID = GetOperationID(nameof(GetGroupApplicationListAsApplicant));
        callBackDic[operationID] = cb;
        IMNativeSDK.get_group_application_list_as_applicant(operationID);
    }

    /// <summary>
    /// An application is named by the group and the user it came from, not by an ID of its own.
    /// Three strings follow the operation ID, and their order has to be kept.
    /// </summary>
    public static void AcceptGroupApplication(OnSucOrError? cb, string? groupID, string? fromUserID, string? handleMsg)
    {
        var operationID = GetOperationID(nameof(AcceptGroupApplication));
        callBackDic[operationID] = cb;
        IMNativeSDK.accept_group_application(operationID, groupID, fromUserID, handleMsg);
    }

    public static void RefuseGroupApplication(OnSucOrError? cb, string? groupID, string? fromUserID, string? handleMsg)
    {
        var operationID = GetOperationID(nameof(RefuseGroupApplication));
        callBackDic[operationID] = cb;
        IMNativeSDK.refuse_group_application(operationID, groupID, fromUserID, handleMsg);
    }

    /// <summary>
    /// The nickname is sent as plain text; passing it through ToJson would add quotes to it.
    /// </summary>
    public static void SetGroupMemberNickname(OnSucOrError? cb, string? groupID, string? userID, string? groupMemberNickname)
    {
        var operationID = GetOperationID(nameof(SetGroupMemberNickname));
        callBackDic[operationID] = cb;
        IMNativeSDK.set_group_member_nickname(operationID, groupID, userID, groupMemberNickname);
    }

    /// <summary>
    /// There is no groupID parameter, so a limit to certain groups has to come inside searchParam.
    /// </summary>
    public static void SearchGroupMembers(OnLocalGroupMemberList? cb, SearchGroupMembersParam? searchParam)
    {
        var operationID = GetOperationID(nameof(SearchGroupMembers));
        callBackDic[operationID] = cb;
        IMNativeSDK.search_group_members(operationID, IMUtils.ToJson(searchParam));
    }

    /// <summary>
    /// The answer comes through OnBool and not as a return value, so the code that depends on it
    /// belongs in the callback.
    /// </summary>
    public static void IsJoinGroup(OnBool? cb, string? groupID)
    {
        var operationID = GetOperationID(nameof(IsJoinGroup));
        callBackDic[operationID] = cb;
        IMNativeSDK.is_join_group(operationID, groupID);
    }
}
