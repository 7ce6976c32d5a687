/*
 * Carries upload and work-moment records between JSON and C#, each attribute fixing the key its
 * field is matched to. The data sits in public fields, which System.Text.Json skips unless
 * IncludeFields is on or a field has JsonInclude, so the serializer must be set up for that. A key
 * absent from the JSON leaves its field at null or 0.
 */
using System.Text.Json.Serialization;

namespace im_sdk;

public class LocalUpload
{
    [JsonPropertyName("partHash")] public string? PartHash;
    [JsonPropertyName("uploadID")] public string? UploadID;
    [JsonPropertyName("uploadInfo")] public string? UploadInfo;
    [JsonPropertyName("expireTime")] public long ExpireTime;
    [JsonPropertyName("createTime")] public long CreateTime;
}

public class LocalWorkMomentsNotification
{
    [JsonPropertyName("jsonDetail")] public string? JsonDetail;
    [JsonPropertyName("createTime")] public long CreateTime;
}

public class WorkMomentNotificationMsg
{
    [JsonPropertyName("notificationMsgType")] public int NotificationMsgType;
    [JsonPropertyName("replyUserName")] public string? ReplyUserName;
    [JsonPropertyName("replyUserID")] public string? ReplyUserID;
    [JsonPropertyName("content")] public string? Content;
    [JsonPropertyName("contentID")] public string? ContentID;
    [JsonPropertyName("workMomentID")] public string? WorkMomentID;
    [JsonPropertyName("userID")] public string? UserID;
    [JsonPropertyName("userName")] public string? UserName;
    [JsonPropertyName("faceURL")] public string? FaceURL;
    [JsonPropertyName("workMomentContent")] public string? WorkMomentContent;
    /// <summary>
    /// An int, while LocalWorkMomentsNotification.CreateTime is a long: a JSON number above
    /// 2147483647 makes deserialization of this record throw.
    /// </summary>
    [JsonPropertyName("createTime")] public int CreateTime;
}

public class LocalWorkMomentsNotificationUnreadCount
{
    [JsonPropertyName("unreadCount")] public int UnreadCount;
}
