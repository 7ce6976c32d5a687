/*
 * Carries conversation records between the core's JSON and C#. The classes hold data only: the
 * serializer in IMUtils reads and writes their public fields, which works because its options
 * include fields. JsonPropertyName fixes the key that is written, so a C# field can be renamed
 * without changing the JSON, but the attribute text cannot. A key absent from the JSON leaves the
 * default, so 0, false or null may mean either sent or missing.
 */
using System.Text.Json.Serialization;

namespace im_sdk;

public class LocalConversation
{
    [JsonPropertyName("conversationID")] public string? ConversationID;
    [JsonPropertyName("conversationType")] public int ConversationType;
    [JsonPropertyName("userID")] public string? UserID;
    [JsonPropertyName("groupID")] public string? GroupID;
    [JsonPropertyName("showName")] public string? ShowName;
    [JsonPropertyName("faceURL")] public string? FaceURL;
    [JsonPropertyName("recvMsgOpt")] public int RecvMsgOpt;
    [JsonPropertyName("unreadCount")] public int UnreadCount;
    [JsonPropertyName("groupAtType")] public int GroupAtType;
    /// <summary>
    /// Read as a JSON string: an object in this position makes the reader throw, and text that is
    /// itself JSON needs a second parse.
    /// </summary>
    [JsonPropertyName("latestMsg")] public string? LatestMsg;
    [JsonPropertyName("latestMsgSendTime")] public long LatestMsgSendTime;
    [JsonPropertyName("draftText")] public string? DraftText;
    [JsonPropertyName("draftTextTime")] public long DraftTextTime;
    [JsonPropertyName("isPinned")] public bool IsPinned;
    [JsonPropertyName("isPrivateChat")] public bool IsPrivateChat;
    [JsonPropertyName("burnDuration")] public int BurnDuration;
    [JsonPropertyName("isNotInGroup")] public bool IsNotInGroup;
    [JsonPropertyName("updateUnreadCountTime")] public long UpdateUnreadCountTime;
    [JsonPropertyName("attachedInfo")] public string? AttachedInfo;
    [JsonPropertyName("ex")] public string? Ex;
    [JsonPropertyName("maxSeq")] public long MaxSeq;
    [JsonPropertyName("minSeq")] public long MinSeq;
    [JsonPropertyName("hasReadSeq")] public long HasReadSeq;
    [JsonPropertyName("msgDestructTime")] public long MsgDestructTime;
    [JsonPropertyName("isMsgDestruct")] public bool IsMsgDestruct;
}

public class GetConversationRecvMessageOptResp
{
    [JsonPropertyName("conversationID")] public string? ConversationID;
    [JsonPropertyName("result")] public int Result;
}

public class InputStatesChangedData
{
    [JsonPropertyName("conversationID")] public string? ConversationID;
    [JsonPropertyName("userID")] public string? UserID;
    /// <summary>
    /// Null when the key is absent or null, but an empty array for [], so check for null before
    /// looping.
    /// </summary>
    [JsonPropertyName("platformIDs")] public int[]? PlatformIDs;
}

public class LocalConversationUnreadMessage
{
    [JsonPropertyName("conversationID")] public string? ConversationID;
    [JsonPropertyName("clientMsgID")] public string? ClientMsgID;
    [JsonPropertyName("sendTime")] public long SendTime;
    [JsonPropertyName("ex")] public string? Ex;
}

public class NotificationSeqs
{
    [JsonPropertyName("conversationID")] public string? ConversationID;
    [JsonPropertyName("seq")] public long Seq;
}

public class SetConversationStatusParams
{
    /// <summary>
    /// Written as userID despite the field's spelling, because the attribute decides the key.
    /// </summary>
    [JsonPropertyName("userID")] public string? UserId;
    [JsonPropertyName("status")] public int Status;
}

public class LocalSeqData
{
    [JsonPropertyName("userID")] public string? UserID;
    /// <summary>
    /// Unsigned 32-bit, unlike the long Seq in NotificationSeqs: a value below 0 or above
    /// 4294967295 makes the reader throw.
    /// </summary>
    [JsonPropertyName("seq")] public uint Seq;
}

public class LocalSeq
{
    [JsonPropertyName("id")] public string? ID;
    [JsonPropertyName("minSeq")] public uint MinSeq;
}
