/*
 * Holds the JSON shapes for events about existing messages, such as read receipts, revocations,
 * reactions and deletions, plus a notification with text, link and media. The events name messages
 * by id or sequence number and embed no MsgStruct, so a receiver has to look up the message it
 * wants to update. The values are public fields, which the serializer sees only when fields are
 * included.
 */
using System.Text.Json.Serialization;

namespace im_sdk;

public class MessageReceipt
{
    [JsonPropertyName("groupID")] public string? GroupID;
    [JsonPropertyName("userID")] public string? UserID;
    /// <summary>
    /// One receipt can cover several messages, and the single ReadTime then applies to the whole
    /// list.
    /// </summary>
    [JsonPropertyName("msgIDList")] public string[]? MsgIDList;
    [JsonPropertyName("readTime")] public long ReadTime;
    [JsonPropertyName("msgFrom")] public int MsgFrom;
    [JsonPropertyName("contentType")] public int ContentType;
    [JsonPropertyName("sessionType")] public int SessionType;
}

/// <summary>
/// Describes two people and two moments: the revoker fields and RevokeTime concern the recall, the
/// sourceMessage fields the sender and the sending. Do not take RevokerID for the author, as the
/// two can differ.
/// </summary>
public class MessageRevoked
{
    [JsonPropertyName("revokerID")] public string? RevokerID;
    [JsonPropertyName("revokerRole")] public int RevokerRole;
    [JsonPropertyName("clientMsgID")] public string? ClientMsgID;
    [JsonPropertyName("revokerNickname")] public string? RevokerNickname;
    [JsonPropertyName("revokeTime")] public long RevokeTime;
    [JsonPropertyName("sourceMessageSendTime")] public long SourceMessageSendTime;
    [JsonPropertyName("sourceMessageSendID")] public string? SourceMessageSendID;
    [JsonPropertyName("sourceMessageSenderNickname")] public string? SourceMessageSenderNickname;
    [JsonPropertyName("sessionType")] public int SessionType;
    [JsonPropertyName("seq")] public long Seq;
    [JsonPropertyName("ex")] public string? Ex;
    [JsonPropertyName("isAdminRevoke")] public bool IsAdminRevoke;
}

public class MessageReaction
{
    [JsonPropertyName("clientMsgID")] public string? ClientMsgID;
    [JsonPropertyName("reactionType")] public int ReactionType;
    [JsonPropertyName("counter")] public int Counter;
    [JsonPropertyName("userID")] public string? UserID;
    [JsonPropertyName("groupID")] public string? GroupID;
    [JsonPropertyName("sessionType")] public int SessionType;
    [JsonPropertyName("info")] public string? Info;
}

public class OANotificationElem
{
    [JsonPropertyName("notificationName")] public string? NotificationName;
    [JsonPropertyName("notificationFaceURL")] public string? NotificationFaceURL;
    [JsonPropertyName("notificationType")] public int NotificationType;
    [JsonPropertyName("text")] public string? Text;
    [JsonPropertyName("url")] public string? Url;
    [JsonPropertyName("mixType")] public int MixType;
    /// <summary>
    /// Image, Video and File are bare strings here, unlike the structured PictureElem, VideoElem
    /// and FileElem.
    /// </summary>
    [JsonPropertyName("image")] public string? Image;
    [JsonPropertyName("video")] public string? Video;
    [JsonPropertyName("file")] public string? File;
    [JsonPropertyName("ex")] public string? Ex;
}

public class MsgDeleteNotificationElem
{
    [JsonPropertyName("groupID")] public string? GroupID;
    [JsonPropertyName("isAllDelete")] public bool IsAllDelete;
    /// <summary>
    /// Sequence numbers as text, although Seq is a long in MsgStruct, so parse them before
    /// comparing. By default a JSON number in this array raises a JsonException and is not
    /// converted.
    /// </summary>
    [JsonPropertyName("seqList")] public string[]? SeqList;
}
