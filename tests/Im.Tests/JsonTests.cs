/*
 * Pins the JSON that IMUtils writes and reads for the binding's records: key names, key order,
 * letter case, nulls and number ranges. Writing is checked against exact text or through Keys,
 * which lists an object's properties in the order written; reading is checked on the resulting
 * fields. The last tests cover the native text helpers and the numeric values of the enumerations.
 * No test here starts the core, so each depends only on its own input.
 */
using System.Text.Json;
using im_sdk;
using im_sdk.util;

namespace Im.Tests;

public class JsonTests
{
    /// <summary>
    /// The order counts as well as the names, since the test compares the two sequences element by
    /// element. "OfflinePush" is the one key with a capital first letter.
    /// </summary>
    private static readonly string[] MsgStructKeys =
    {
        "clientMsgID", "serverMsgID", "createTime", "sendTime", "sessionType", "sendID", "recvID", "msgFrom", "contentType",
        "senderPlatformID", "senderNickname", "senderFaceUrl", "groupID", "content", "seq", "isRead", "status", "isReact",
        "isExternalExtensions", "OfflinePush", "attachedInfo", "ex", "localEx", "textElem", "cardElem", "pictureElem",
        "soundElem", "videoElem", "fileElem", "mergeElem", "atTextElem", "faceElem", "locationElem", "customElem",
        "quoteElem", "notificationElem", "advancedTextElem", "typingElem", "attachedInfoElem",
    };

    /// <summary>
    /// EnumerateObject follows the order of the text, so callers can compare key order. Clone makes
    /// each value independent of the document it was parsed from.
    /// </summary>
    private static List<(string Key, JsonElement Value)> Keys(string json) =>
        JsonDocument.Parse(json).RootElement.EnumerateObject().Select(p => (p.Name, p.Value.Clone())).ToList();

    [Fact]
    public void EmptyMessageWritesAll39KeysInOrderWithEmptyValues()
    {
        var keys = Keys(IMUtils.ToJson(new MsgStruct()));
        Assert.Equal(MsgStructKeys, keys.Select(k => k.Key));
        // Only null, false and 0 pass, so an empty string or an empty array as a default would
        // fail. The key is passed as the message, so a failure names the field.
        Assert.All(keys, k => Assert.True(
            k.Value.ValueKind is JsonValueKind.Null or JsonValueKind.False || (k.Value.ValueKind == JsonValueKind.Number && k.Value.GetInt64() == 0), k.Key));
        // The 16 keys ending in "Elem" are the message bodies; an unused body is written as null
        // rather than left out.
        Assert.Equal(16, keys.Count(k => k.Key.EndsWith("Elem", StringComparison.Ordinal) && k.Value.ValueKind == JsonValueKind.Null));
    }

    [Fact]
    public void EmptyConfigWritesItsEightKeys()
    {
        // Comparing the whole text also fixes the key order, the lack of white space and the
        // writing of null strings.
        Assert.Equal(
            """{"platformID":0,"apiAddr":null,"wsAddr":null,"dataDir":null,"logLevel":0,"isLogStandardOutput":false,"logFilePath":null,"isExternalExtensions":false}""",
            IMUtils.ToJson(new IMConfig()));
    }

    [Fact]
    public void ReadingIgnoresLetterCaseAndUnknownKeys()
    {
        // Three of the keys differ from the written form only in case, and "extra" holds a nested
        // object that the reader has to skip completely.
        var e = IMUtils.FromJson<ErrorOrSuccess>("""{"OperationId":"Login_3","ERRCODE":-1,"errmsg":"m","DataType":4,"data":"[]","extra":{"deep":[1,2]}}""")!;
        Assert.Equal(("Login_3", -1, "m", 4, "[]"), (e.OperationId, e.ErrCode, e.ErrMsg, e.DataType, e.Data));
        // A key that is absent leaves the field at its default, here 0, while an explicit null for
        // the same field fails the read.
        Assert.Equal(0, IMUtils.FromJson<Error>("""{"errMsg":"no code"}""")!.ErrCode);
        Assert.Equal("t1", IMUtils.FromJson<MsgStruct>(Fixtures.Message)!.OfflinePush!.Title);
        Assert.Equal("U", IMUtils.FromJson<PictureBaseInfo>("""{"UUID":"U"}""")!.UUID);
        Assert.Equal("u", IMUtils.FromJson<PictureBaseInfo>("""{"uuid":"u"}""")!.UUID);
    }

    [Theory]
    [InlineData("""{"errCode":null}""")]
    [InlineData("""{"errCode":{"a":1}}""")]
    [InlineData("not json")]
    public void AValueOfTheWrongKindFailsTheWholeRead(string json)
    {
        // ThrowsAny also accepts types derived from JsonException, which the parser may throw for
        // malformed text; Throws would demand the exact type.
        Assert.ThrowsAny<JsonException>(() => IMUtils.FromJson<Error>(json));
    }

    [Fact]
    public void KeysThatDifferFromTheFieldNamesAreReadAndWrittenAsTheCoreNamesThem()
    {
        Assert.Equal(7, IMUtils.FromJson<Progress>("""{"operationId":"S_1","progress":7}""")!._Progress);
        Assert.Equal("cm-1", IMUtils.FromJson<MsgIDAndList>(Fixtures.IdAndList)!.Id);
        var friend = IMUtils.FromJson<LocalFriend>(Fixtures.Friend)!;
        // The fixture has both ownerUserID "u1" and userID "u4"; the plain userID key must land in
        // FriendUserID.
        Assert.Equal("u4", friend.FriendUserID);
        Assert.Contains("\"userID\":\"u4\"", IMUtils.ToJson(friend));
        // Width is written as x and Height as y. StartsWith leaves the remaining keys free.
        Assert.StartsWith("""{"x":3,"y":4,""", IMUtils.ToJson(new ImageInfo { Width = 3, Height = 4 }));
        Assert.Contains("\"appMangerLevel\":5", IMUtils.ToJson(new UserInfo { AppManagerLevel = 5 }));
        Assert.Contains("\"uploadProgress\":null", IMUtils.ToJson(new AttachedInfoElem()));
        Assert.Contains("\"userID\":\"x\"", IMUtils.ToJson(new SetConversationStatusParams { UserId = "x" }));
        Assert.StartsWith("""{"id":"s","minSeq":0""", IMUtils.ToJson(new LocalSeq { ID = "s" }));
        var sound = IMUtils.ToJson(new SoundElem { UUID = "a", SourceURL = "b" });
        Assert.StartsWith("""{"uuid":"a","soundPath":null,"sourceUrl":"b",""", sound);
    }

    [Fact]
    public void VideoIdKeyDiffersBetweenTheBodyAndTheArgument()
    {
        // The two types differ only in the case of the key at index 1. Once it is removed from
        // both lists, the rest must match in name and order.
        var body = Keys(IMUtils.ToJson(new VideoElem())).Select(k => k.Key).ToList();
        var info = Keys(IMUtils.ToJson(new VideoBaseInfo())).Select(k => k.Key).ToList();
        Assert.Equal("videoUUID", body[1]);
        Assert.Equal("VideoUUID", info[1]);
        body.RemoveAt(1); info.RemoveAt(1);
        Assert.Equal(body, info);
        Assert.Contains("videoUrl", body);
        Assert.Contains("snapshotUrl", body);
    }

    [Fact]
    public void OfflinePushIsWrittenWithACapitalO()
    {
        // The small-o spelling is accepted on reading, but writing the same record back gives the
        // capital one.
        var m = IMUtils.FromJson<MsgStruct>("""{"offlinePush":{"title":"a","iOSBadgeCount":true}}""")!;
        Assert.True(m.OfflinePush!.IOSBadgeCount);
        Assert.Contains("\"OfflinePush\":{\"title\":\"a\"", IMUtils.ToJson(m));
    }

    [Fact]
    public void HoldersWriteTheirValueAndAMissingHolderWritesNull()
    {
        // A holder separates "set to 0" from "not given": the first is written as {"value":0}, the
        // second as null. A plain int could not show the difference.
        var set = new GroupInfoForSet { GroupID = "g1", NeedVerification = new Int32Value { Value = 0 } };
        Assert.Equal(
            """{"groupID":"g1","groupName":null,"notification":null,"introduction":null,"faceURL":null,"ex":null,"needVerification":{"value":0},"lookMemberInfo":null,"applyMemberFriend":null}""",
            IMUtils.ToJson(set));
        Assert.Equal("""{"value":""}""", IMUtils.ToJson(new StringValue { Value = "" }));
        Assert.Equal("null", IMUtils.ToJson((StringValue?)null));
    }

    [Fact]
    public void AdminGroupRequestHasTheSame24KeysAsAGroupRequest()
    {
        // An equal count alone would miss a renamed or moved key, so the sequence is compared with
        // that of LocalGroupRequest too.
        var admin = Keys(IMUtils.ToJson(new LocalAdminGroupRequest())).Select(k => k.Key).ToList();
        Assert.Equal(24, admin.Count);
        Assert.Equal(Keys(IMUtils.ToJson(new LocalGroupRequest())).Select(k => k.Key), admin);
        Assert.Equal("u7", IMUtils.FromJson<LocalAdminGroupRequest>(Fixtures.GroupRequest)!.UserID);
    }

    [Fact]
    public void NestedRecordsAndNullsSurviveARoundTrip()
    {
        var full = IMUtils.FromJson<FullUserInfo>(Fixtures.FullUser)!;
        Assert.Null(full.FriendInfo);
        Assert.Contains("\"friendInfo\":null", IMUtils.ToJson(full));
        // An empty array stays [] and does not turn into null.
        Assert.Contains("\"platformIDs\":[]", IMUtils.ToJson(new OnlineStatus { PlatformIDs = Array.Empty<int>() }));

        // The quoted message is itself a MsgStruct with a body, so the round trip passes through
        // the same type at two depths.
        var quoted = new MsgStruct { ClientMsgID = "in", AtTextElem = new AtTextElem { Text = "@u", AtUserList = new[] { "u" }, IsAtSelf = true } };
        var outer = new MsgStruct { ClientMsgID = "out", QuoteElem = new QuoteElem { Text = "re 回复", QuoteMessage = quoted } };
        var json = IMUtils.ToJson(outer);
        // If reading lost or changed a written field, the second text would differ from the first.
        Assert.Equal(json, IMUtils.ToJson(IMUtils.FromJson<MsgStruct>(json)));
        Assert.Contains("re 回复", json);
    }

    [Fact]
    public void ByteArraysAreBase64AndUnsignedFieldsKeepTheirRange()
    {
        // Bytes 01 02 FF split into the 6-bit groups 0, 16, 11 and 63, which Base64 spells "AQL/".
        // The slash must also stay unescaped.
        var ext = new LocalChatLogReactionExtensions { LocalReactionExtensions = new byte[] { 1, 2, 255 } };
        Assert.Contains("\"localReactionExtensions\":\"AQL/\"", IMUtils.ToJson(ext));
        // 4294967295 is above int.MaxValue, so a signed 32-bit field could not take it.
        Assert.Equal(uint.MaxValue, IMUtils.FromJson<LocalSeqData>("""{"seq":4294967295}""")!.Seq);
    }

    [Fact]
    public void JsonHelpersReadValuesAndTheNullText()
    {
        Assert.Equal("null", IMUtils.ToJson(null));
        Assert.Equal(42, IMUtils.FromJson<int>("42"));
        Assert.True(IMUtils.FromJson<bool>("true"));
        Assert.Equal("[]", IMUtils.ToJson(new List<string>()));
        // The JSON text "null" is a valid value and gives a null record; a null C# string is no
        // text at all and throws.
        Assert.Null(IMUtils.FromJson<MsgStruct>("null"));
        Assert.Throws<ArgumentNullException>(() => IMUtils.FromJson<MsgStruct>(null));
    }

    [Fact]
    public void NarrowTextHelpersTurnTheNullTextIntoTheEmptyOne()
    {
        Assert.Equal("", IMUtils.IntPtr2String(IntPtr.Zero));
        // A null text still gives memory holding an empty string. The caller owns that memory and
        // has to release it with FreeHGlobal, hence the finally blocks.
        var p = IMUtils.String2IntPtr(null);
        try { Assert.Equal("", IMUtils.IntPtr2String(p)); }
        finally { System.Runtime.InteropServices.Marshal.FreeHGlobal(p); }
        p = IMUtils.String2IntPtr("abc");
        try { Assert.Equal("abc", IMUtils.IntPtr2String(p)); }
        finally { System.Runtime.InteropServices.Marshal.FreeHGlobal(p); }
    }

    [Fact]
    public void EnumerationsThatAreEasyToGetWrongHaveTheirExactValues()
    {
        Assert.Equal(-1, (int)HandleResult.Reject);
        Assert.Equal(new[] { 100, 60, 20 }, new[] { (int)RoleLevel.Owner, (int)RoleLevel.Admin, (int)RoleLevel.Nomal });
        // Enum.GetValues returns values in ascending order, so this shows both the members and the
        // gap at 2.
        Assert.Equal(new[] { 1, 3, 4 }, Enum.GetValues<ConversationType>().Select(v => (int)v));
        Assert.Equal(2, (int)Enum.GetValues<GroupType>().Single());
        Assert.DoesNotContain(Enum.GetValues<ContentType>(), v => (int)v is 111 or 112 or 116 or 118);
        // Index 27 is the 28th public static field as reflection lists them, so a field inserted
        // before it breaks this check.
        Assert.Equal("GroupNameUpdated", typeof(MessageContentType).GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static)[27].Name);
        Assert.Equal(0, (int)im_sdk.PlatformID.None);
        Assert.Equal(24, Enum.GetValues<ErrorCode>().Length);
        Assert.Equal(52, Enum.GetValues<im_sdk.native.MessageDef>().Length);
        Assert.Equal(35, Enum.GetValues<im_sdk.native.DataTypeDef>().Length);
    }
}
