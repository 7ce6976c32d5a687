/*
 * Maps stored chat messages, their reaction data and the replies to reaction calls to and from
 * JSON. Three flat message shapes share most of their keys but no base class, so a key changed in
 * one has to be changed by hand in the others. The type-key reply is nested instead:
 * GetTypekeyListResp holds SingleTypeKeyInfoSum entries, and each of those holds Info entries. As
 * these are fields and not properties, System.Text.Json needs IncludeFields or JsonInclude to see
 * them.
 */
using System.Text.Json.Serialization;

namespace im_sdk;

/// <summary>
/// The widest of the three message shapes: localEx, isReact, isExternalExtensions and
/// msgFirstModifyTime exist only here, so copying a record into LocalErrChatLog or
/// TempCacheLocalChatLog drops those four values.
/// </summary>
public class LocalChatLog
{
    [JsonPropertyName("clientMsgID")] public string? ClientMsgID;
    [JsonPropertyName("serverMsgID")] public string? ServerMsgID;
    [JsonPropertyName("sendID")] public string? SendID;
    [JsonPropertyName("recvID")] public string? RecvID;
    [JsonPropertyName("senderPlatformID")] public int SenderPlatformID;
    [JsonPropertyName("senderNickname")] public string? SenderNickname;
    [JsonPropertyName("senderFaceURL")] public string? SenderFaceURL;
    [JsonPropertyName("sessionType")] public int SessionType;
    [JsonPropertyName("msgFrom")] public int MsgFrom;
    [JsonPropertyName("contentType")] public int ContentType;
    /// <summary>
    /// Held as undecoded text. Nothing here ties it to ContentType, so code that changes one has to
    /// keep the other in step.
    /// </summary>
    [JsonPropertyName("content")] public string? Content;
    [JsonPropertyName("isRead")] public bool IsRead;
    [JsonPropertyName("status")] public int Status;
    /// <summary>
    /// A key missing from the JSON reads as 0, which cannot be told apart from a 0 that was really
    /// sent.
    /// </summary>
    [JsonPropertyName("seq")] public long Seq;
    [JsonPropertyName("sendTime")] public long SendTime;
    [JsonPropertyName("createTime")] public long CreateTime;
    [JsonPropertyName("attachedInfo")] public string? AttachedInfo;
    [JsonPropertyName("ex")] public string? Ex;
    [JsonPropertyName("localEx")] public string? LocalEx;
    [JsonPropertyName("isReact")] public bool IsReact;
    [JsonPropertyName("isExternalExtensions")] public bool IsExternalExtensions;
    [JsonPropertyName("msgFirstModifyTime")] public long MsgFirstModifyTime;
}

/// <summary>
/// Has 18 of the 22 keys of LocalChatLog. Seq is declared first here, which makes no difference
/// when reading, because keys are matched by name and not by position.
/// </summary>
public class LocalErrChatLog
{
    [JsonPropertyName("seq")] public long Seq;
    [JsonPropertyName("clientMsgID")] public string? ClientMsgID;
    [JsonPropertyName("serverMsgID")] public string? ServerMsgID;
    [JsonPropertyName("sendID")] public string? SendID;
    [JsonPropertyName("recvID")] public string? RecvID;
    [JsonPropertyName("senderPlatformID")] public int SenderPlatformID;
    [JsonPropertyName("senderNickname")] public string? SenderNickname;
    [JsonPropertyName("senderFaceURL")] public string? SenderFaceURL;
    [JsonPropertyName("sessionType")] public int SessionType;
    [JsonPropertyName("msgFrom")] public int MsgFrom;
    [JsonPropertyName("contentType")] public int ContentType;
    [JsonPropertyName("content")] public string? Content;
    [JsonPropertyName("isRead")] public bool IsRead;
    [JsonPropertyName("status")] public int Status;
    [JsonPropertyName("sendTime")] public long SendTime;
    [JsonPropertyName("createTime")] public long CreateTime;
    [JsonPropertyName("attachedInfo")] public string? AttachedInfo;
    [JsonPropertyName("ex")] public string? Ex;
}

/// <summary>
/// Same 18 keys and types as LocalErrChatLog, yet a separate type, so moving a record between the
/// two takes a field-by-field copy or a JSON round trip.
/// </summary>
public class TempCacheLocalChatLog
{
    [JsonPropertyName("clientMsgID")] public string? ClientMsgID;
    [JsonPropertyName("serverMsgID")] public string? ServerMsgID;
    [JsonPropertyName("sendID")] public string? SendID;
    [JsonPropertyName("recvID")] public string? RecvID;
    [JsonPropertyName("senderPlatformID")] public int SenderPlatformID;
    [JsonPropertyName("senderNickname")] public string? SenderNickname;
    [JsonPropertyName("senderFaceURL")] public string? SenderFaceURL;
    [JsonPropertyName("sessionType")] public int SessionType;
    [JsonPropertyName("msgFrom")] public int MsgFrom;
    [JsonPropertyName("contentType")] public int ContentType;
    [JsonPropertyName("content")] public string? Content;
    [JsonPropertyName("isRead")] public bool IsRead;
    [JsonPropertyName("status")] public int Status;
    [JsonPropertyName("seq")] public long Seq;
    [JsonPropertyName("sendTime")] public long SendTime;
    [JsonPropertyName("createTime")] public long CreateTime;
    [JsonPropertyName("attachedInfo")] public string? AttachedInfo;
    [JsonPropertyName("ex")] public string? Ex;
}

public class LocalChatLogReactionExtensions
{
    [JsonPropertyName("clientMsgID")] public string? ClientMsgID;
    /// <summary>
    /// System.Text.Json writes a byte array as one Base64 string, not as an array of numbers: the
    /// bytes 1, 2, 3 become "AQID". Text that is not valid Base64 fails on reading.
    /// </summary>
    [JsonPropertyName("localReactionExtensions")] public byte[]? LocalReactionExtensions;
}

public class SetMessageReactionExtensionsCallback
{
    [JsonPropertyName("key")] public string? Key;
    [JsonPropertyName("value")] public string? Value;
    /// <summary>
    /// Reported per key, so one entry of a batch can carry an error while its neighbours do not; 0
    /// is also what a missing errCode gives.
    /// </summary>
    [JsonPropertyName("errCode")] public int ErrCode;
    [JsonPropertyName("errMsg")] public string? ErrMsg;
}

/// <summary>
/// Key for key the same as SetMessageReactionExtensionsCallback, so JSON of either kind parses as
/// the other without an error; the caller must know which call it is handling.
/// </summary>
public class AddMessageReactionExtensionsCallback
{
    [JsonPropertyName("key")] public string? Key;
    [JsonPropertyName("value")] public string? Value;
    [JsonPropertyName("errCode")] public int ErrCode;
    [JsonPropertyName("errMsg")] public string? ErrMsg;
}

public class GetTypekeyListResp
{
    /// <summary>
    /// Null when the key is missing or null, empty when the JSON holds an empty array; check for
    /// both before looping.
    /// </summary>
    [JsonPropertyName("typeKeyInfoList")] public SingleTypeKeyInfoSum[]? TypeKeyInfoList;
}

public class SingleTypeKeyInfoSum
{
    [JsonPropertyName("typeKey")] public string? TypeKey;
    /// <summary>
    /// Sent as its own number and not computed from InfoList, so the two may differ and neither
    /// should be derived from the other.
    /// </summary>
    [JsonPropertyName("counter")] public long Counter;
    [JsonPropertyName("infoList")] public Info[]? InfoList;
    [JsonPropertyName("isContainSelf")] public bool IsContainSelf;
}

/// <summary>
/// Shares typeKey and counter with SingleTypeKeyInfoSum but has no user list; parsing one as the
/// other silently leaves the unmatched fields at their defaults.
/// </summary>
public class SingleTypeKeyInfo
{
    [JsonPropertyName("typeKey")] public string? TypeKey;
    [JsonPropertyName("counter")] public long Counter;
    [JsonPropertyName("isCanRepeat")] public bool IsCanRepeat;
    [JsonPropertyName("index")] public int Index;
}

public class Info
{
    [JsonPropertyName("userID")] public string? UserID;
    [JsonPropertyName("ex")] public string? Ex;
}
