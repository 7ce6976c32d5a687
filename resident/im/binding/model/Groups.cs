/*
 * Holds the JSON shapes for groups, members and join applications, and the arguments to create,
 * search and change them. The records whose names begin with Local describe a state with plain
 * values. GroupInfoForSet and SetGroupMemberInfo describe a change and wrap values in StringValue
 * or Int32Value, so that absence differs from an empty text or 0. Status, role and join source are
 * plain ints whose names stand in the enums. The data is in public fields, so serialization needs
 * IncludeFields.
 */
using System.Text.Json.Serialization;

namespace im_sdk;

public class LocalGroup
{
    [JsonPropertyName("groupID")] public string? GroupID;
    [JsonPropertyName("groupName")] public string? GroupName;
    [JsonPropertyName("notification")] public string? Notification;
    [JsonPropertyName("introduction")] public string? Introduction;
    [JsonPropertyName("faceURL")] public string? FaceURL;
    [JsonPropertyName("createTime")] public long CreateTime;
    /// <summary>
    /// Holds a number of GroupStatus, where 0 is Nomal and 3 is Muted; a missing key also reads as
    /// 0 and looks like a normal group.
    /// </summary>
    [JsonPropertyName("status")] public int Status;
    [JsonPropertyName("creatorUserID")] public string? CreatorUserID;
    /// <summary>
    /// The GroupType enum names only 2, so a record built by hand and left at 0 matches no named
    /// type.
    /// </summary>
    [JsonPropertyName("groupType")] public int GroupType;
    [JsonPropertyName("ownerUserID")] public string? OwnerUserID;
    [JsonPropertyName("memberCount")] public int MemberCount;
    [JsonPropertyName("ex")] public string? Ex;
    [JsonPropertyName("attachedInfo")] public string? AttachedInfo;
    /// <summary>
    /// Holds a number of GroupVerification, where the default 0 is itself a choice,
    /// ApplyNeedInviteNot, and not a sign for unset.
    /// </summary>
    [JsonPropertyName("needVerification")] public int NeedVerification;
    [JsonPropertyName("lookMemberInfo")] public int LookMemberInfo;
    [JsonPropertyName("applyMemberFriend")] public int ApplyMemberFriend;
    [JsonPropertyName("notificationUpdateTime")] public long NotificationUpdateTime;
    [JsonPropertyName("notificationUserID")] public string? NotificationUserID;
}

public class LocalGroupMember
{
    [JsonPropertyName("groupID")] public string? GroupID;
    [JsonPropertyName("userID")] public string? UserID;
    [JsonPropertyName("nickname")] public string? Nickname;
    [JsonPropertyName("faceURL")] public string? FaceURL;
    /// <summary>
    /// Takes 20, 60 or 100 from the RoleLevel enum; the default 0 lies below the named roles, so a
    /// comparison treats it as the lowest rank.
    /// </summary>
    [JsonPropertyName("roleLevel")] public int RoleLevel;
    [JsonPropertyName("joinTime")] public long JoinTime;
    [JsonPropertyName("joinSource")] public int JoinSource;
    [JsonPropertyName("inviterUserID")] public string? InviterUserID;
    [JsonPropertyName("muteEndTime")] public long MuteEndTime;
    [JsonPropertyName("operatorUserID")] public string? OperatorUserID;
    [JsonPropertyName("ex")] public string? Ex;
    [JsonPropertyName("attachedInfo")] public string? AttachedInfo;
}

/// <summary>
/// Flattens the group, the applicant and the application into one record, so similar values are
/// told apart by their keys: groupFaceURL is the picture of the group, userFaceURL that of the
/// applicant. UserID and Nickname have no prefix and belong to the applicant.
/// </summary>
public class LocalGroupRequest
{
    [JsonPropertyName("groupID")] public string? GroupID;
    [JsonPropertyName("groupName")] public string? GroupName;
    [JsonPropertyName("notification")] public string? Notification;
    [JsonPropertyName("introduction")] public string? Introduction;
    [JsonPropertyName("groupFaceURL")] public string? GroupFaceURL;
    [JsonPropertyName("createTime")] public long CreateTime;
    [JsonPropertyName("status")] public int Status;
    [JsonPropertyName("creatorUserID")] public string? CreatorUserID;
    [JsonPropertyName("groupType")] public int GroupType;
    [JsonPropertyName("ownerUserID")] public string? OwnerUserID;
    [JsonPropertyName("memberCount")] public int MemberCount;
    [JsonPropertyName("userID")] public string? UserID;
    [JsonPropertyName("nickname")] public string? Nickname;
    [JsonPropertyName("userFaceURL")] public string? UserFaceURL;
    [JsonPropertyName("handleResult")] public int HandleResult;
    [JsonPropertyName("reqMsg")] public string? ReqMsg;
    /// <summary>
    /// The keys here are handledMsg, handleUserID and handledTime, while a friend request uses
    /// handleMsg, handlerUserID and handleTime. Code that maps both by one set of keys would lose
    /// values.
    /// </summary>
    [JsonPropertyName("handledMsg")] public string? HandledMsg;
    /// <summary>
    /// Belongs to the application, whereas CreateTime sits among the group's fields.
    /// </summary>
    [JsonPropertyName("reqTime")] public long ReqTime;
    [JsonPropertyName("handleUserID")] public string? HandleUserID;
    [JsonPropertyName("handledTime")] public long HandledTime;
    [JsonPropertyName("ex")] public string? Ex;
    [JsonPropertyName("attachedInfo")] public string? AttachedInfo;
    [JsonPropertyName("joinSource")] public int JoinSource;
    [JsonPropertyName("inviterUserID")] public string? InviterUserID;
}

// The administrator's view of a join application: the same record, under its own name.
public class LocalAdminGroupRequest : LocalGroupRequest
{
}

/// <summary>
/// Lists people by role, as ids, next to the group's own data. GroupInfo has an ownerUserID key
/// too, one level deeper in the JSON, so setting one does not set the other.
/// </summary>
public class CreateGroupReq
{
    [JsonPropertyName("memberUserIDs")] public string[]? MemberUserIDs;
    [JsonPropertyName("groupInfo")] public LocalGroup? GroupInfo;
    [JsonPropertyName("adminUserIDs")] public string[]? AdminUserIDs;
    [JsonPropertyName("ownerUserID")] public string? OwnerUserID;
}

public class GroupInfoForSet
{
    [JsonPropertyName("groupID")] public string? GroupID;
    [JsonPropertyName("groupName")] public string? GroupName;
    [JsonPropertyName("notification")] public string? Notification;
    [JsonPropertyName("introduction")] public string? Introduction;
    [JsonPropertyName("faceURL")] public string? FaceURL;
    /// <summary>
    /// A null holder leaves the old text, while a holder with an empty Value asks for an empty one.
    /// The ints below work alike: NeedVerification with Value 0 asks for ApplyNeedInviteNot, and
    /// null asks for no change.
    /// </summary>
    [JsonPropertyName("ex")] public StringValue? Ex;
    [JsonPropertyName("needVerification")] public Int32Value? NeedVerification;
    [JsonPropertyName("lookMemberInfo")] public Int32Value? LookMemberInfo;
    [JsonPropertyName("applyMemberFriend")] public Int32Value? ApplyMemberFriend;
}

/// <summary>
/// GroupID and UserID together pick the member, since one user can belong to several groups. To
/// make someone an administrator and touch nothing else, set RoleLevel to a holder with 60 and
/// leave the other holders null.
/// </summary>
public class SetGroupMemberInfo
{
    [JsonPropertyName("groupID")] public string? GroupID;
    [JsonPropertyName("userID")] public string? UserID;
    [JsonPropertyName("nickname")] public StringValue? Nickname;
    [JsonPropertyName("faceURL")] public StringValue? FaceURL;
    [JsonPropertyName("roleLevel")] public Int32Value? RoleLevel;
    [JsonPropertyName("ex")] public StringValue? Ex;
}

public class SearchGroupsParam
{
    [JsonPropertyName("keywordList")] public string[]? KeywordList;
    [JsonPropertyName("isSearchGroupID")] public bool IsSearchGroupID;
    [JsonPropertyName("isSearchGroupName")] public bool IsSearchGroupName;
}

public class SearchGroupMembersParam
{
    [JsonPropertyName("groupID")] public string? GroupID;
    [JsonPropertyName("keywordList")] public string[]? KeywordList;
    [JsonPropertyName("isSearchUserID")] public bool IsSearchUserID;
    [JsonPropertyName("isSearchMemberNickname")] public bool IsSearchMemberNickname;
    /// <summary>
    /// Counts entries to skip, not pages: with Count 20, the offsets 0, 20 and 40 ask for three
    /// slices that do not overlap.
    /// </summary>
    [JsonPropertyName("offset")] public int Offset;
    [JsonPropertyName("count")] public int Count;
}

public class CreateGroupBaseInfoParam
{
    [JsonPropertyName("groupType")] public int GroupType;
}

public class SetGroupInfoParam
{
    [JsonPropertyName("groupName")] public string? GroupName;
    [JsonPropertyName("notification")] public string? Notification;
    [JsonPropertyName("introduction")] public string? Introduction;
    [JsonPropertyName("faceURL")] public string? FaceURL;
    [JsonPropertyName("ex")] public string? Ex;
    /// <summary>
    /// A plain int, unlike the holder in GroupInfoForSet, so an untouched field cannot be told from
    /// a chosen 0.
    /// </summary>
    [JsonPropertyName("needVerification")] public int NeedVerification;
}

public class SetGroupMemberInfoParam
{
    [JsonPropertyName("groupID")] public string? GroupID;
    [JsonPropertyName("userID")] public string? UserID;
    [JsonPropertyName("ex")] public string? Ex;
}
