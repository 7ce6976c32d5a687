using System.Text.Json;
using System.Text.Json.Nodes;

namespace Ostrel.Backend.Im;

/// <summary>
/// What a client may send as a message: a kind a client may make, the body that kind names, and
/// every known field in the JSON kind the receivers decode it as. A message that does not fit is
/// refused at send, so nothing stored can break a receiver's decoding.
/// </summary>
internal static class MessageBodies
{
    // Field kinds: s text, i 32-bit, l 64-bit, d number, b flag; "s[]" a list of texts; "@Rec" a record, "@Rec[]" a list of them.
    private static readonly Dictionary<string, Dictionary<string, string>> Records = new()
    {
        ["Msg"] = Fields("clientMsgID s, serverMsgID s, createTime l, sendTime l, sessionType i, sendID s, recvID s, msgFrom i, contentType i, " +
            "senderPlatformID i, senderNickname s, senderFaceUrl s, groupID s, content s, seq l, isRead b, status i, isReact b, " +
            "isExternalExtensions b, OfflinePush @Push, attachedInfo s, ex s, localEx s, textElem @Text, cardElem @Card, pictureElem @Picture, " +
            "soundElem @Sound, videoElem @Video, fileElem @File, mergeElem @Merge, atTextElem @AtText, faceElem @Face, locationElem @Location, " +
            "customElem @Custom, quoteElem @Quote, notificationElem @Notification, advancedTextElem @AdvancedText, typingElem @Typing, " +
            "attachedInfoElem @Attached"),
        ["Text"] = Fields("content s"),
        ["Card"] = Fields("userID s, nickname s, faceURL s, ex s"),
        ["Picture"] = Fields("sourcePath s, sourcePicture @PictureInfo, bigPicture @PictureInfo, snapshotPicture @PictureInfo"),
        ["PictureInfo"] = Fields("uuid s, type s, size l, width i, height i, url s"),
        ["Sound"] = Fields("uuid s, soundPath s, sourceUrl s, dataSize l, duration l, soundType s"),
        ["Video"] = Fields("videoPath s, videoUUID s, videoUrl s, videoType s, videoSize l, duration l, snapshotPath s, snapshotUUID s, " +
            "snapshotSize l, snapshotUrl s, snapshotWidth i, snapshotHeight i, snapshotType s"),
        ["File"] = Fields("filePath s, uuid s, sourceUrl s, fileName s, fileSize l, fileType s"),
        ["Merge"] = Fields("title s, abstractList s[], multiMessage @Msg[], messageEntityList @Entity[]"),
        ["AtText"] = Fields("text s, atUserList s[], atUsersInfo @AtInfo[], quoteMessage @Msg, isAtSelf b"),
        ["AtInfo"] = Fields("atUserID s, groupNickname s"),
        ["Face"] = Fields("index i, data s"),
        ["Location"] = Fields("description s, longitude d, latitude d"),
        ["Custom"] = Fields("data s, description s, extension s"),
        ["Quote"] = Fields("text s, quoteMessage @Msg, messageEntityList @Entity[]"),
        ["Notification"] = Fields("detail s"),
        ["AdvancedText"] = Fields("text s, messageEntityList @Entity[]"),
        ["Typing"] = Fields("msgTips s"),
        ["Entity"] = Fields("type s, offset i, length i, url s, ex s"),
        ["Attached"] = Fields("groupHasReadInfo @GroupRead, isPrivateChat b, burnDuration i, hasReadTime l, messageEntityList @Entity[], " +
            "isEncryption b, inEncryptStatus b, messageReactionElem @Reaction[], uploadProgress @Upload"),
        ["GroupRead"] = Fields("hasReadUserIDList s[], hasReadCount i, groupMemberCount i"),
        ["Reaction"] = Fields("counter i, type i, userReactionList @UserReaction[], canRepeat b, info s"),
        ["UserReaction"] = Fields("userID s, counter i, info s"),
        ["Upload"] = Fields("total l, save l, current l, uploadID s"),
        ["Push"] = Fields("title s, desc s, ex s, iOSPushSound s, iOSBadgeCount b, signalInfo s"),
    };

    /// <summary>The kinds a client may send, with the body each names and the text field that must be present in it.</summary>
    private static readonly Dictionary<int, (string Body, string? Required)> ClientKinds = new()
    {
        [101] = ("textElem", "content"), [102] = ("pictureElem", null), [103] = ("soundElem", null), [104] = ("videoElem", null),
        [105] = ("fileElem", null), [106] = ("atTextElem", "text"), [107] = ("mergeElem", null), [108] = ("cardElem", null),
        [109] = ("locationElem", null), [110] = ("customElem", "data"), [114] = ("quoteElem", "text"), [115] = ("faceElem", null),
        [117] = ("advancedTextElem", "text"), [119] = ("customElem", "data"), [120] = ("customElem", "data"),
    };

    private static Dictionary<string, string> Fields(string spec)
        => spec.Split(',', StringSplitOptions.TrimEntries).Select(f => f.Split(' ')).ToDictionary(p => p[0], p => p[1], StringComparer.OrdinalIgnoreCase);

    /// <summary>Refuses a message a client may not send: a service-made kind, a missing or ill-formed body, a field of the wrong kind.</summary>
    public static void RequireSendable(JsonObject msg)
    {
        var kind = msg["contentType"] is JsonValue v && v.TryGetValue<int>(out var k) ? k : 0;
        if (kind <= 0) throw ImException.Args("contentType is required");
        if (!ClientKinds.TryGetValue(kind, out var rule))
            throw ImException.Denied($"content type {kind} is not one a client may send");
        Check(msg, "Msg", "message");
        if (msg[rule.Body] is not JsonObject body) throw ImException.Args($"content type {kind} needs its {rule.Body}");
        if (rule.Required == null) return;
        if (body[rule.Required] is not JsonValue t || !t.TryGetValue<string>(out var text))
            throw ImException.Args($"{rule.Body}.{rule.Required} is required");
        // The content text, when given, says the same as the body: the text itself or the body as JSON.
        var content = msg["content"]?.GetValue<string>();
        if (string.IsNullOrEmpty(content) || content == text) return;
        JsonNode? parsed = null;
        try { parsed = JsonNode.Parse(content, ImArgs.NodeOptions, ImArgs.DocumentOptions); }
        catch (JsonException) { }
        if (parsed is not JsonObject said || said[rule.Required] is not JsonValue s || !s.TryGetValue<string>(out var saidText) || saidText != text)
            throw ImException.Args($"content does not agree with {rule.Body}.{rule.Required}");
    }

    /// <summary>A field kind read once: a list of something, a record by name, or a scalar letter.</summary>
    private sealed record Kind(string Text, Kind? Item, string? Record)
    {
        public static Kind Of(string text) => text.EndsWith("[]", StringComparison.Ordinal)
            ? new(text, Of(text[..^2]), null)
            : new(text, null, text[0] == '@' ? text[1..] : null);

        /// <summary>A kind whose check never descends, so its path is needed only for its own refusal.</summary>
        public bool IsScalar => Item == null && Record == null;
    }

    private static readonly Dictionary<string, Dictionary<string, Kind>> Kinds = Records.ToDictionary(
        r => r.Key, r => r.Value.ToDictionary(f => f.Key, f => Kind.Of(f.Value), StringComparer.OrdinalIgnoreCase));

    private static void Check(JsonObject obj, string record, string path)
    {
        var fields = Kinds[record];
        foreach (var (name, value) in obj)
        {
            if (!fields.TryGetValue(name, out var kind)) continue;
            // The path is spelled out only where a check descends or a field is refused.
            if (kind.IsScalar ? !FitsScalar(value, kind.Text) : !Fits(value, kind, $"{path}.{name}"))
                throw ImException.Args($"{path}.{name} must be {Describe(kind.Text)}");
        }
    }

    private static bool Fits(JsonNode? value, Kind kind, string path)
    {
        if (kind.Item is { } item)
        {
            if (value == null) return true;
            if (value is not JsonArray list) return false;
            for (int i = 0; i < list.Count; i++)
                if (list[i] == null || !(item.IsScalar ? FitsScalar(list[i], item.Text) : Fits(list[i], item, $"{path}[{i}]"))) return false;
            return true;
        }
        if (kind.Record is { } record)
        {
            if (value == null) return true;
            if (value is not JsonObject o) return false;
            Check(o, record, path);
            return true;
        }
        return FitsScalar(value, kind.Text);
    }

    private static bool FitsScalar(JsonNode? value, string kind)
    {
        if (value is not JsonValue v) return kind == "s" && value == null;
        return kind switch
        {
            "s" => v.GetValueKind() == JsonValueKind.String,
            "b" => v.GetValueKind() is JsonValueKind.True or JsonValueKind.False,
            "i" => v.GetValueKind() == JsonValueKind.Number && v.TryGetValue<int>(out _),
            "l" => v.GetValueKind() == JsonValueKind.Number && v.TryGetValue<long>(out _),
            "d" => v.GetValueKind() == JsonValueKind.Number,
            _ => false,
        };
    }

    private static string Describe(string kind) => kind switch
    {
        "s" => "a text",
        "b" => "true or false",
        "i" => "a 32-bit whole number",
        "l" => "a 64-bit whole number",
        "d" => "a number",
        _ when kind.EndsWith("[]", StringComparison.Ordinal) => "a list",
        _ => "a record",
    };
}
