/*
 * Holds the JSON shapes for friends, friend requests and blocked users, together with the
 * arguments for adding, searching and changing them. The classes only carry data, and
 * JsonPropertyName fixes the key in the JSON whatever the C# field is called. The data sits in
 * public fields, which System.Text.Json passes over by default, so the serializer has to run with
 * IncludeFields. A key absent from the JSON leaves its field at null, 0 or false.
 */
using System.Text.Json.Serialization;

namespace im_sdk;

public class LocalFriend
{
    [JsonPropertyName("ownerUserID")] public string? OwnerUserID;
    /// <summary>
    /// Filled from the key userID, not friendUserID, so the friend's id must not be confused with
    /// OwnerUserID, whose list this record belongs to.
    /// </summary>
    [JsonPropertyName("userID")] public string? FriendUserID;
    [JsonPropertyName("remark")] public string? Remark;
    [JsonPropertyName("createTime")] public long CreateTime;
    [JsonPropertyName("addSource")] public int AddSource;
    [JsonPropertyName("operatorUserID")] public string? OperatorUserID;
    [JsonPropertyName("nickname")] public string? Nickname;
    [JsonPropertyName("faceURL")] public string? FaceURL;
    [JsonPropertyName("ex")] public string? Ex;
    [JsonPropertyName("attachedInfo")] public string? AttachedInfo;
    [JsonPropertyName("isPinned")] public bool IsPinned;
}

public class LocalFriendRequest
{
    [JsonPropertyName("fromUserID")] public string? FromUserID;
    [JsonPropertyName("fromNickname")] public string? FromNickname;
    [JsonPropertyName("fromFaceURL")] public string? FromFaceURL;
    [JsonPropertyName("toUserID")] public string? ToUserID;
    [JsonPropertyName("toNickname")] public string? ToNickname;
    [JsonPropertyName("toFaceURL")] public string? ToFaceURL;
    /// <summary>
    /// Holds a number of HandleResult: -1 rejected, 0 unprocessed, 1 agreed. As 0 is also the
    /// default of an int, a missing key reads as unprocessed.
    /// </summary>
    [JsonPropertyName("handleResult")] public int HandleResult;
    [JsonPropertyName("reqMsg")] public string? ReqMsg;
    [JsonPropertyName("createTime")] public long CreateTime;
    [JsonPropertyName("handlerUserID")] public string? HandlerUserID;
    [JsonPropertyName("handleMsg")] public string? HandleMsg;
    [JsonPropertyName("handleTime")] public long HandleTime;
    [JsonPropertyName("ex")] public string? Ex;
    [JsonPropertyName("attachedInfo")] public string? AttachedInfo;
}

public class LocalBlack
{
    [JsonPropertyName("ownerUserID")] public string? OwnerUserID;
    [JsonPropertyName("blockUserID")] public string? BlockUserID;
    [JsonPropertyName("nickname")] public string? Nickname;
    [JsonPropertyName("faceURL")] public string? FaceURL;
    [JsonPropertyName("createTime")] public long CreateTime;
    [JsonPropertyName("addSource")] public int AddSource;
    [JsonPropertyName("operatorUserID")] public string? OperatorUserID;
    [JsonPropertyName("ex")] public string? Ex;
    [JsonPropertyName("attachedInfo")] public string? AttachedInfo;
}

public class ApplyToAddFriendReq
{
    [JsonPropertyName("fromUserID")] public string? FromUserID;
    [JsonPropertyName("toUserID")] public string? ToUserID;
    [JsonPropertyName("reqMsg")] public string? ReqMsg;
    [JsonPropertyName("ex")] public string? Ex;
}

/// <summary>
/// Has no field for the verdict, so accepting or refusing must be settled outside this object.
/// </summary>
public class ProcessFriendApplicationParams
{
    [JsonPropertyName("toUserID")] public string? ToUserID;
    [JsonPropertyName("handleMsg")] public string? HandleMsg;
}

public class SetFriendRemarkParams
{
    [JsonPropertyName("toUserID")] public string? ToUserID;
    [JsonPropertyName("remark")] public string? Remark;
}

public class SearchFriendsParam
{
    [JsonPropertyName("keywordList")] public string[]? KeywordList;
    /// <summary>
    /// The three switches start as false, so a caller has to turn on each one it wants;
    /// IsSearchRemark alone asks for a match on remarks only.
    /// </summary>
    [JsonPropertyName("isSearchUserID")] public bool IsSearchUserID;
    [JsonPropertyName("isSearchNickname")] public bool IsSearchNickname;
    [JsonPropertyName("isSearchRemark")] public bool IsSearchRemark;
}

/// <summary>
/// Keeps the relationship alone; other keys of the same JSON object are dropped on reading by
/// default.
/// </summary>
public class SearchFriendItem
{
    [JsonPropertyName("relationship")] public int Relationship;
}

public class UserIDResult
{
    [JsonPropertyName("userID")] public string? UserID;
    [JsonPropertyName("result")] public int Result;
}

public class AddFriendParams
{
    [JsonPropertyName("toUserID")] public string? ToUserID;
    [JsonPropertyName("reqMsg")] public string? ReqMsg;
}

/// <summary>
/// Without members it is written as an empty JSON object.
/// </summary>
public class GetFriendListPage
{
}
