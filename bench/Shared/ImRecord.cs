using System.Globalization;
using System.Text.Json.Nodes;

namespace Ostrel.Bench;

/// <summary>
/// The send request the IM core writes for a 64-byte text message: the binding's whole message record
/// (some 40 fields, about 900 bytes). The text carries the sender's timestamp.
/// </summary>
public static class ImRecord
{
    public static string SendRequest(long seq, long stamp, string recvId, string groupId)
    {
        var text = stamp.ToString("D20", CultureInfo.InvariantCulture) + " " + new string('x', 43);
        var id = Guid.NewGuid().ToString("N", CultureInfo.InvariantCulture);
        return "{\"type\":\"req\",\"seq\":" + seq + ",\"op\":\"send_message\",\"args\":{\"message\":{\"clientMsgID\":\"" + id
            + "\",\"serverMsgID\":\"\",\"createTime\":" + DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()
            + ",\"sendTime\":0,\"sessionType\":0,\"sendID\":\"\",\"recvID\":\"\",\"msgFrom\":100,\"contentType\":101,\"senderPlatformID\":3,"
            + "\"senderNickname\":\"\",\"senderFaceUrl\":\"\",\"groupID\":\"\",\"content\":\"{\\u0022content\\u0022:\\u0022" + text + "\\u0022}\","
            + "\"seq\":0,\"isRead\":false,\"status\":1,\"isReact\":false,\"isExternalExtensions\":false,\"OfflinePush\":null,\"attachedInfo\":\"\","
            + "\"ex\":\"\",\"localEx\":\"\",\"textElem\":{\"content\":\"" + text + "\"},\"cardElem\":null,\"pictureElem\":null,\"soundElem\":null,"
            + "\"videoElem\":null,\"fileElem\":null,\"mergeElem\":null,\"atTextElem\":null,\"faceElem\":null,\"locationElem\":null,\"customElem\":null,"
            + "\"quoteElem\":null,\"notificationElem\":null,\"advancedTextElem\":null,\"typingElem\":null,\"attachedInfoElem\":null},"
            + "\"recvID\":\"" + recvId + "\",\"groupID\":\"" + groupId + "\",\"offlinePushInfo\":null}}";
    }

    /// <summary>The sender's timestamp in a delivered message record.</summary>
    public static long Stamp(JsonNode msg) => long.Parse(msg["textElem"]!["content"]!.GetValue<string>().AsSpan(0, 20), CultureInfo.InvariantCulture);
}
