/*
 * Describes users in JSON at several levels of detail, from the public profile to a bundle that
 * adds friend, blacklist and group-member records. The bundles nest PublicUser rather than repeat
 * its keys, while the flat user types each list their own. Values live in public fields, so the
 * serializer must have field support switched on.
 */
using System.Text.Json.Serialization;

namespace im_sdk;

public class LocalUser
{
    [JsonPropertyName("userID")] public string? UserID;
    [JsonPropertyName("nickname")] public string? Nickname;
    [JsonPropertyName("faceURL")] public string? FaceURL;
    [JsonPropertyName("createTime")] public long CreateTime;
    [JsonPropertyName("appMangerLevel")] public int AppMangerLevel;
    [JsonPropertyName("ex")] public string? Ex;
    [JsonPropertyName("attachedInfo")] public string? AttachedInfo;
    [JsonPropertyName("globalRecvMsgOpt")] public int GlobalRecvMsgOpt;
}

public class UserInfo
{
    [JsonPropertyName("userID")] public string? UserID;
    [JsonPropertyName("nickname")] public string? Nickname;
    [JsonPropertyName("faceURL")] public string? FaceURL;
    [JsonPropertyName("ex")] public string? Ex;
    [JsonPropertyName("createTime")] public long CreateTime;
    /// <summary>
    /// The C# name and the JSON key are spelled differently. Only the key is matched, and LocalUser
    /// uses the same one, so correcting its spelling would leave this field at 0.
    /// </summary>
    [JsonPropertyName("appMangerLevel")] public int AppManagerLevel;
    [JsonPropertyName("globalRecvMsgOpt")] public int GlobalRecvMsgOpt;
}

public class PublicUser
{
    [JsonPropertyName("userID")] public string? UserID;
    [JsonPropertyName("nickname")] public string? Nickname;
    [JsonPropertyName("faceURL")] public string? FaceURL;
    [JsonPropertyName("ex")] public string? Ex;
    [JsonPropertyName("createTime")] public long CreateTime;
}

public class FullUserInfo
{
    [JsonPropertyName("publicInfo")] public PublicUser? PublicInfo;
    /// <summary>
    /// Each of the three parts can be null on its own, so test a part before reading through it.
    /// </summary>
    [JsonPropertyName("friendInfo")] public LocalFriend? FriendInfo;
    [JsonPropertyName("blackInfo")] public LocalBlack? BlackInfo;
}

/// <summary>
/// Repeats the three keys of FullUserInfo and adds groupMemberInfo; there is no inheritance, so a
/// part added to one type does not appear in the other.
/// </summary>
public class FullUserInfoWithCache
{
    [JsonPropertyName("publicInfo")] public PublicUser? PublicInfo;
    [JsonPropertyName("friendInfo")] public LocalFriend? FriendInfo;
    [JsonPropertyName("blackInfo")] public LocalBlack? BlackInfo;
    [JsonPropertyName("groupMemberInfo")] public LocalGroupMember? GroupMemberInfo;
}

public class OnlineStatus
{
    [JsonPropertyName("userID")] public string? UserID;
    [JsonPropertyName("status")] public int Status;
    /// <summary>
    /// Can be null as well as empty, whatever Status says.
    /// </summary>
    [JsonPropertyName("platformIDs")] public int[]? PlatformIDs;
}
