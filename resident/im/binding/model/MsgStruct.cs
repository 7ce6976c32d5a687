/*
 * Represents one chat message as a flat header followed by nullable bodies. ContentType decides
 * which body to read, for example 101 for TextElem and 105 for FileElem, but the class does not
 * enforce the match, so check the body for null first. The same type is used inside merged and
 * quoted messages and in search and history results. Its values are public fields, so the
 * serializer must include fields.
 */
using System.Text.Json.Serialization;

namespace im_sdk;

/// <summary>One chat message; fields 24 to 38 hold the body of its content kind.</summary>
public class MsgStruct
{
    /// <summary>
    /// Revocations, reactions and history requests name a message by this id, so keep it when
    /// copying a message.
    /// </summary>
    [JsonPropertyName("clientMsgID")] public string? ClientMsgID;
    [JsonPropertyName("serverMsgID")] public string? ServerMsgID;
    [JsonPropertyName("createTime")] public long CreateTime;
    [JsonPropertyName("sendTime")] public long SendTime;
    /// <summary>
    /// Holds a number of ConversationType: 1 single, 3 group, 4 notification; 2 has no name there.
    /// </summary>
    [JsonPropertyName("sessionType")] public int SessionType;
    [JsonPropertyName("sendID")] public string? SendID;
    [JsonPropertyName("recvID")] public string? RecvID;
    [JsonPropertyName("msgFrom")] public int MsgFrom;
    [JsonPropertyName("contentType")] public int ContentType;
    [JsonPropertyName("senderPlatformID")] public int SenderPlatformID;
    [JsonPropertyName("senderNickname")] public string? SenderNickname;
    [JsonPropertyName("senderFaceUrl")] public string? SenderFaceURL;
    [JsonPropertyName("groupID")] public string? GroupID;
    /// <summary>
    /// Text form of the content, beside the typed bodies below; changing one does not update the
    /// other.
    /// </summary>
    [JsonPropertyName("content")] public string? Content;
    [JsonPropertyName("seq")] public long Seq;
    [JsonPropertyName("isRead")] public bool IsRead;
    /// <summary>
    /// Follows MsgStatus, where 1 is sending, 2 sent and 3 failed; a missing key reads as 0,
    /// Default.
    /// </summary>
    [JsonPropertyName("status")] public int Status;
    [JsonPropertyName("isReact")] public bool IsReact;
    [JsonPropertyName("isExternalExtensions")] public bool IsExternalExtensions;
    // Written under the field's own name, capital O; read in any letter case.
    public OfflinePushInfo? OfflinePush;
    /// <summary>
    /// A bare string, separate from the structured AttachedInfoElem, whose key differs only by its
    /// ending.
    /// </summary>
    [JsonPropertyName("attachedInfo")] public string? AttachedInfo;
    [JsonPropertyName("ex")] public string? Ex;
    [JsonPropertyName("localEx")] public string? LocalEx;
    [JsonPropertyName("textElem")] public TextElem? TextElem;
    [JsonPropertyName("cardElem")] public CardElem? CardElem;
    [JsonPropertyName("pictureElem")] public PictureElem? PictureElem;
    [JsonPropertyName("soundElem")] public SoundElem? SoundElem;
    [JsonPropertyName("videoElem")] public VideoElem? VideoElem;
    [JsonPropertyName("fileElem")] public FileElem? FileElem;
    [JsonPropertyName("mergeElem")] public MergeElem? MergeElem;
    [JsonPropertyName("atTextElem")] public AtTextElem? AtTextElem;
    [JsonPropertyName("faceElem")] public FaceElem? FaceElem;
    [JsonPropertyName("locationElem")] public LocationElem? LocationElem;
    [JsonPropertyName("customElem")] public CustomElem? CustomElem;
    [JsonPropertyName("quoteElem")] public QuoteElem? QuoteElem;
    [JsonPropertyName("notificationElem")] public NotificationElem? NotificationElem;
    [JsonPropertyName("advancedTextElem")] public AdvancedTextElem? AdvancedTextElem;
    [JsonPropertyName("typingElem")] public TypingElem? TypingElem;
    [JsonPropertyName("attachedInfoElem")] public AttachedInfoElem? AttachedInfoElem;
}
