/*
 * Checks how answers from the native core reach the callback that a request registered: by
 * operation id, error code and data tag. A test calls Request, which queues hand-made answers
 * under the id the next API call will take and then makes that call through IMSDK. Nothing reaches
 * the callback until the test runs IMSDK.Polling, and what the callback then receives collects in
 * Got, usually compared as JSON. The id counter, message queue and listener are process-wide, so
 * the order of emit, call, wait and poll matters and tests cannot overlap.
 */
using im_sdk;
using im_sdk.native;
using im_sdk.util;
using static Im.Tests.Fixtures;

namespace Im.Tests;

/// <summary>
/// The tests pin down when a request's entry ends. A delivered answer ends it, so later answers for
/// that id are ignored; a conversion that throws keeps it; a send answer meant for another callback
/// type ends it without invoking anything.
/// </summary>
public class CompletionTests
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so this runs before every theory row as
    /// well, and Got starts empty each time.
    /// </summary>
    public CompletionTests() => Core.Ready();

    // What this test's callbacks received; a late answer to an earlier test's request lands in that test's list.
    private readonly List<object?[]> Got = new();

    // Each request registers a callback of one type through the real API; it hands what it receives to Add.
    private static readonly Dictionary<string, (string Name, Action<Action<object?[]>> Call)> Requests = new()
    {
        ["OnConversation"] = (nameof(IMSDK.GetOneConversation), Add => IMSDK.GetOneConversation((c, e, m) => Add(new object?[] { c, e, m }), 1, "u2")),
        ["OnConversationList"] = (nameof(IMSDK.GetAllConversationList), Add => IMSDK.GetAllConversationList((c, e, m) => Add(new object?[] { c, e, m }))),
        ["OnInt"] = (nameof(IMSDK.GetTotalUnreadMsgCount), Add => IMSDK.GetTotalUnreadMsgCount(v => Add(new object?[] { v }))),
        ["OnBool"] = (nameof(IMSDK.IsJoinGroup), Add => IMSDK.IsJoinGroup(v => Add(new object?[] { v }), "g1")),
        ["OnGetConversationRecvMessageOptRespList"] = (nameof(IMSDK.GetConversationRecvMessageOpt), Add => IMSDK.GetConversationRecvMessageOpt((c, e, m) => Add(new object?[] { c, e, m }), new[] { "sg_g1" })),
        ["OnFindMesageList"] = (nameof(IMSDK.FindMessageList), Add => IMSDK.FindMessageList((c, e, m) => Add(new object?[] { c, e, m }), Array.Empty<ConversationArgs>())),
        ["OnGetAdvancedHistoryMessageList"] = (nameof(IMSDK.GetAdvancedHistoryMessageList), Add => IMSDK.GetAdvancedHistoryMessageList((c, e, m) => Add(new object?[] { c, e, m }), new GetAdvancedHistoryMessageListParams { Count = 5 })),
        ["RevokeMessage"] = (nameof(IMSDK.RevokeMessage), Add => IMSDK.RevokeMessage((c, e, m) => Add(new object?[] { c, e, m }), "si_u1_u2", "cm-1")),
        ["OnMsgStruct"] = (nameof(IMSDK.InsertSingleMessageToLocalStorage), Add => IMSDK.InsertSingleMessageToLocalStorage((c, e, m) => Add(new object?[] { c, e, m }), new MsgStruct(), "u2", "u1")),
        ["OnSearchLocalMessagesCallback"] = (nameof(IMSDK.SearchLocalMessages), Add => IMSDK.SearchLocalMessages((c, e, m) => Add(new object?[] { c, e, m }), new SearchLocalMessagesParams())),
        ["OnFullUserInfoList"] = (nameof(IMSDK.GetFriendList), Add => IMSDK.GetFriendList((c, e, m) => Add(new object?[] { c, e, m }))),
        ["OnFullUserInfoWithCacheList"] = (nameof(IMSDK.GetUsersInfoWithCache), Add => IMSDK.GetUsersInfoWithCache((c, e, m) => Add(new object?[] { c, e, m }), new List<string> { "u9" }, "g1")),
        ["OnLocalUser"] = (nameof(IMSDK.GetSelfUserInfo), Add => IMSDK.GetSelfUserInfo((c, e, m) => Add(new object?[] { c, e, m }))),
        ["OnLocalUserList"] = (nameof(IMSDK.GetUsersInfoFromSRV), Add => IMSDK.GetUsersInfoFromSRV((c, e, m) => Add(new object?[] { c, e, m }), new List<string> { "u1" })),
        ["OnOnlineStatusList"] = (nameof(IMSDK.SubscribeUsersStatus), Add => IMSDK.SubscribeUsersStatus((c, e, m) => Add(new object?[] { c, e, m }), new List<string> { "u8" })),
        ["OnSearchFriendItemList"] = (nameof(IMSDK.SearchFriends), Add => IMSDK.SearchFriends((c, e, m) => Add(new object?[] { c, e, m }), new SearchFriendsParam())),
        ["OnUserIDResultList"] = (nameof(IMSDK.CheckFriend), Add => IMSDK.CheckFriend((c, e, m) => Add(new object?[] { c, e, m }), new[] { "u10" })),
        ["OnLocalFriendRequestList"] = (nameof(IMSDK.GetFriendApplicationListAsApplicant), Add => IMSDK.GetFriendApplicationListAsApplicant((c, e, m) => Add(new object?[] { c, e, m }))),
        ["OnLocalBlackList"] = (nameof(IMSDK.GetBlackList), Add => IMSDK.GetBlackList((c, e, m) => Add(new object?[] { c, e, m }))),
        ["OnGroupInfo"] = (nameof(IMSDK.CreateGroup), Add => IMSDK.CreateGroup((c, e, m) => Add(new object?[] { c, e, m }), new CreateGroupReq())),
        ["OnLocalGroupList"] = (nameof(IMSDK.GetJoinedGroupList), Add => IMSDK.GetJoinedGroupList((c, e, m) => Add(new object?[] { c, e, m }))),
        ["OnLocalGroupMemberList"] = (nameof(IMSDK.GetSpecifiedGroupMembersInfo), Add => IMSDK.GetSpecifiedGroupMembersInfo((c, e, m) => Add(new object?[] { c, e, m }), "g1", new List<string> { "u6" })),
        ["OnLocalAdminGroupRequestList"] = (nameof(IMSDK.GetGroupApplicationListAsRecipient), Add => IMSDK.GetGroupApplicationListAsRecipient((c, e, m) => Add(new object?[] { c, e, m }))),
        ["OnLocalGroupRequestList"] = (nameof(IMSDK.GetGroupApplicationListAsApplicant), Add => IMSDK.GetGroupApplicationListAsApplicant((c, e, m) => Add(new object?[] { c, e, m }))),
        ["OnSucOrError"] = (nameof(IMSDK.HideConversation), Add => IMSDK.HideConversation((s, e, m) => Add(new object?[] { s, e, m }), "si_u1_u2")),
        ["OnSendMessage"] = (nameof(IMSDK.SendMessage), Add => IMSDK.SendMessage((c, e, m) => Add(new object?[] { c, e, m }), new MsgStruct(), "u2", null, null)),
        ["Nothing"] = (nameof(IMSDK.DeleteMessage), Add => IMSDK.DeleteMessage(null, "si_u1_u2", "cm-1")),
    };

    /// <summary>
    /// Queues <paramref name="answers"/> for the operation id the request is about to take, then makes the request:
    /// ours are polled before anything the core answers itself, which then finds no entry.
    /// </summary>
    private string Request(string callback, params (MessageDef Id, Func<string, string> Text)[] answers)
    {
        // The key only labels a callback type; the method name stored beside the delegate is what
        // the operation id is built from. An unknown key throws KeyNotFoundException here, before
        // anything is queued.
        var (name, call) = Requests[callback];
        // The id has to be predicted because the answers are queued before the call that takes it.
        // For "OnInt" it is "GetTotalUnreadMsgCount_" followed by the next index. Any other API
        // call between this line and the request would take that index, and the queued answers
        // would then match no entry.
        var id = name + "_" + Core.NextIndex();
        // Taken before anything is queued, so messages left from earlier are counted in the wait
        // below. With 0 pending and two answers, the wait is for 3 messages: the two answers and
        // the core's own.
        int before = IMSDK.PendingMessages;
        // Emitting before the request is registered works because messages are only matched to
        // entries when polled, and by then the call below has added the entry.
        foreach (var (msgId, text) in answers) Core.Emit(msgId, text(id));
        var got = Got;
        call(args => got.Add(args));
        // Nobody is logged in, so the core answers the request itself as well: wait for that answer so this
        // test polls it away, instead of it arriving late and being counted as the next test's message.
        Core.WaitQueued(before + answers.Length + 1);
        // Needed only by a test that emits a further answer to the same request after the first
        // poll.
        return id;
    }

    /// <summary>
    /// Returns a function instead of the text because the operation id is not known until Request
    /// computes it. The tag is passed as its integer value, which also lets a row use values
    /// outside the enum, such as 35 or -1.
    /// </summary>
    private static Func<string, string> Answer(int errCode, string? errMsg, DataTypeDef tag, string? data) =>
        id => Core.ErrorOrSuc(id, errCode, errMsg, (int)tag, data);

    // Data tag, data text, the callback that takes the answer, what it must receive (or the failure it makes).
    public static TheoryData<DataTypeDef, string?, string, string> EveryTag => new()
    {
        { DataTypeDef.DataType_Empty, "not read", "OnConversation", "[null,0,\"\"]" },
        { DataTypeDef.DataType_Int, "5", "OnInt", "[5]" },
        { DataTypeDef.DataType_Bool, "true", "OnBool", "[1]" },
        { DataTypeDef.DataType_LocalConversation, Conversation, "OnConversation", "9007199254740993" },
        { DataTypeDef.DataType_LocalConversation_List, ListOf(Conversation), "OnConversationList", "si_u1_u2\",\"conversationType\":1" },
        { DataTypeDef.DataType_GetConversationRecvMessageOptResp_List, ListOf(RecvOpt), "OnGetConversationRecvMessageOptRespList", "\"result\":2" },
        { DataTypeDef.DataType_FindMessageList, Found, "OnFindMesageList", "\"totalCount\":1" },
        { DataTypeDef.DataType_GetAdvancedHistoryMessageList, History, "OnGetAdvancedHistoryMessageList", "\"isEnd\":true" },
        { DataTypeDef.DataType_MsgStruct, Message, "OnMsgStruct", "hello 你好" },
        { DataTypeDef.DataType_SearchLocalMessagesCallback, Searched, "OnSearchLocalMessagesCallback", "found-it" },
        { DataTypeDef.DataType_FullUserInfo, FullUser, "OnFullUserInfoList", "fails: InvalidCastException" },
        { DataTypeDef.DataType_FullUserInfo_List, ListOf(FullUser), "OnFullUserInfoList", "\"friendInfo\":null,\"blackInfo\":{\"ownerUserID\":null,\"blockUserID\":\"u9\"" },
        { DataTypeDef.DataType_FullUserInfoWithCache, FullUserWithCache, "OnFullUserInfoWithCacheList", "fails: InvalidCastException" },
        { DataTypeDef.DataType_FullUserInfoWithCache_List, ListOf(FullUserWithCache), "OnFullUserInfoWithCacheList", "\"roleLevel\":100" },
        { DataTypeDef.DataType_LocalUser, User, "OnLocalUser", "\"appMangerLevel\":2" },
        { DataTypeDef.DataType_LocalUser_List, ListOf(User), "OnLocalUserList", "\"globalRecvMsgOpt\":2" },
        { DataTypeDef.DataType_OnlineStatus, Status, "OnOnlineStatusList", "fails: InvalidCastException" },
        { DataTypeDef.DataType_OnlineStatus_List, ListOf(Status), "OnOnlineStatusList", "u8" },
        { DataTypeDef.DataType_SearchFriendItem, FriendItem, "OnSearchFriendItemList", "fails: InvalidCastException" },
        { DataTypeDef.DataType_SearchFriendItem_List, ListOf(FriendItem), "OnSearchFriendItemList", "[[{\"relationship\":1},{\"relationship\":1}],0,\"\"]" },
        { DataTypeDef.DataType_UserIDResult, IdResult, "OnUserIDResultList", "fails: InvalidCastException" },
        { DataTypeDef.DataType_UserIDResult_List, ListOf(IdResult), "OnUserIDResultList", "u10" },
        { DataTypeDef.DataType_LocalFriendRequest, FriendRequest, "OnLocalFriendRequestList", "fails: InvalidCastException" },
        { DataTypeDef.DataType_LocalFriendRequest_List, ListOf(FriendRequest), "OnLocalFriendRequestList", "u3" },
        { DataTypeDef.DataType_LocalBlack, Black, "OnLocalBlackList", "fails: InvalidCastException" },
        { DataTypeDef.DataType_LocalBlack_List, ListOf(Black), "OnLocalBlackList", "u5" },
        { DataTypeDef.DataType_GroupInfo, Group, "OnGroupInfo", "crew" },
        { DataTypeDef.DataType_LocalGroup, Group, "OnGroupInfo", "crew" },
        { DataTypeDef.DataType_LocalGroup_List, ListOf(Group), "OnLocalGroupList", "crew" },
        { DataTypeDef.DataType_LocalGroupMember, Member, "OnLocalGroupMemberList", "fails: InvalidCastException" },
        { DataTypeDef.DataType_LocalGroupMember_List, ListOf(Member), "OnLocalGroupMemberList", "u6" },
        { DataTypeDef.DataType_LocalAdminGroupRequest, GroupRequest, "OnLocalAdminGroupRequestList", "fails: InvalidCastException" },
        { DataTypeDef.DataType_LocalAdminGroupRequest_List, ListOf(GroupRequest), "OnLocalAdminGroupRequestList", "let me in" },
        { DataTypeDef.DataType_LocalGroupRequest, GroupRequest, "OnLocalGroupRequestList", "fails: InvalidCastException" },
        { DataTypeDef.DataType_LocalGroupRequest_List, ListOf(GroupRequest), "OnLocalGroupRequestList", "u7" },
        { (DataTypeDef)35, "not read", "OnConversation", "[null,0,\"\"]" },
        { (DataTypeDef)(-1), "not read", "RevokeMessage", "[null,0,\"\"]" },
        // A list where the callback takes one record, and a record where it takes a list.
        { DataTypeDef.DataType_LocalConversation_List, ListOf(Conversation), "OnConversation", "fails: InvalidCastException" },
        { DataTypeDef.DataType_Int, "3", "OnConversationList", "fails: InvalidCastException" },
        // A data text that does not read as its tag.
        { DataTypeDef.DataType_LocalConversation, "[1,2]", "OnConversation", "fails: JsonException" },
    };

    /// <summary>
    /// Each row pairs a tag and its text with a callback type. An expected value starting with
    /// "fails: " names the exception the conversion must report; otherwise it is a fragment of the
    /// JSON of the callback's arguments. The rows for 35, -1 and the empty tag show that such data
    /// is not read: the text "not read" would not parse, yet the callback gets null with code 0 and
    /// an empty message.
    /// </summary>
    [Theory]
    [MemberData(nameof(EveryTag))]
    public void EachTagConvertsItsDataForTheCallback(DataTypeDef tag, string? data, string callback, string expected)
    {
        // The code is -1 because only a code below zero counts as success; with 0 or more, a
        // record callback would get null and the data would never be converted.
        Request(callback, (MessageDef.Msg_ErrorOrSuc, Answer(-1, null, tag, data)));
        // The poll is passed as a delegate so that the warnings logged while it runs can be
        // collected. A failed conversion shows up there as a warning, not as an exception thrown
        // at the caller.
        var warnings = Core.Warnings(IMSDK.Polling);
        if (expected.StartsWith("fails: ", StringComparison.Ordinal))
        {
            // The slice drops the prefix, so "fails: JsonException" looks for "JsonException" in
            // the one warning expected.
            Assert.Contains(expected["fails: ".Length..], Assert.Single(warnings));
            // The core's own answer is already queued behind the failing one, so an empty list
            // also shows that the same poll did not go on to deliver that answer to the entry that
            // was kept.
            Assert.Empty(Got);
            return;
        }
        Assert.Empty(warnings);
        // This is a substring check, so most rows name just one telling value. 9007199254740993 is
        // 2^53 + 1, which a double cannot hold: reading it as one would give 9007199254740992 and
        // fail the row.
        Assert.Contains(expected, IMUtils.ToJson(Assert.Single(Got)));
    }

    /// <summary>
    /// Zero is a failure, not a success. On success both code and message are replaced, so -1 with
    /// "boom" arrives as true, 0 and an empty text, while on failure they pass through unchanged:
    /// 10002 with "boom" stays as it is.
    /// </summary>
    [Theory]
    [InlineData(-1, "[true,0,\"\"]")]
    [InlineData(int.MinValue, "[true,0,\"\"]")]
    [InlineData(0, "[false,0,\"boom\"]")]
    [InlineData((int)ErrorCode.ArgsError, "[false,10002,\"boom\"]")]
    public void SuccessIsAnErrCodeBelowZero(int errCode, string expected)
    {
        Request("OnSucOrError", (MessageDef.Msg_ErrorOrSuc, Answer(errCode, "boom", DataTypeDef.DataType_Empty, null)));
        IMSDK.Polling();
        Assert.Equal(expected, IMUtils.ToJson(Assert.Single(Got)));
    }

    [Fact]
    public void AFailedRecordRequestGetsNullAndTheDataIsNotRead()
    {
        // The text is not valid JSON on purpose: had the failure path tried to convert it, the
        // poll would have logged a warning.
        Request("OnConversationList", (MessageDef.Msg_ErrorOrSuc, Answer(0, "no", DataTypeDef.DataType_LocalConversation_List, "not json")));
        Assert.Empty(Core.Warnings(IMSDK.Polling));
        Assert.Equal("[null,0,\"no\"]", IMUtils.ToJson(Assert.Single(Got)));
    }

    /// <summary>
    /// Callbacks that take a lone value have no place for an error, so the code does not matter:
    /// code 3 with data "5" still yields 5. Without data they get 0, which the receiver cannot tell
    /// from a real zero or false. Booleans arrive as the integers 0 and 1, and an integer tag is
    /// accepted for them too.
    /// </summary>
    [Theory]
    [InlineData("OnInt", 3, DataTypeDef.DataType_Int, "5", 5)]
    [InlineData("OnInt", (int)ErrorCode.NetworkError, DataTypeDef.DataType_Empty, null, 0)]
    [InlineData("OnBool", -1, DataTypeDef.DataType_Bool, "false", 0)]
    [InlineData("OnBool", 7, DataTypeDef.DataType_Int, "1", 1)]
    public void BareValueCallbacksGetTheDataWhateverTheCode(string callback, int errCode, DataTypeDef tag, string? data, int expected)
    {
        Request(callback, (MessageDef.Msg_ErrorOrSuc, Answer(errCode, "e", tag, data)));
        IMSDK.Polling();
        Assert.Equal(expected, Assert.Single(Got)[0]);
    }

    [Fact]
    public void ARequestWithoutACallbackCompletesQuietlyAndThePollGoesOn()
    {
        Request("Nothing", (MessageDef.Msg_ErrorOrSuc, Answer(-1, null, DataTypeDef.DataType_LocalConversation, Conversation)));
        // Queued after both answers to the request, so the listener hears it only if a single poll
        // carries on past an entry that has no callback.
        Core.Emit(MessageDef.Msg_SyncServerStart, null);
        Assert.Empty(Core.Warnings(IMSDK.Polling));
        Assert.Equal("OnSyncServerStart", Assert.Single(Core.Listener.Calls).Name);
    }

    /// <summary>
    /// Both answers carry the same id and are handled in queue order. The first gives true, so a
    /// second delivery would show up as an extra item holding code 5 and "late".
    /// </summary>
    [Fact]
    public void OnlyTheFirstCompletionOfAnIdIsHandled()
    {
        Request("OnSucOrError",
            (MessageDef.Msg_ErrorOrSuc, Answer(-1, null, DataTypeDef.DataType_Empty, null)),
            (MessageDef.Msg_ErrorOrSuc, Answer(5, "late", DataTypeDef.DataType_Empty, null)));
        IMSDK.Polling();
        Assert.Equal("[true,0,\"\"]", IMUtils.ToJson(Assert.Single(Got)));
    }

    [Fact]
    public void AFailedInvocationLeavesTheEntryForALaterAnswer()
    {
        // A list given to a callback that takes one conversation makes the conversion throw, and
        // this is the case in which the entry must survive.
        var id = Request("OnConversation", (MessageDef.Msg_ErrorOrSuc, Answer(-1, null, DataTypeDef.DataType_LocalConversation_List, ListOf(Conversation))));
        Assert.Single(Core.Warnings(IMSDK.Polling));
        // Whichever answer comes next, ours or the core's own, still finds the callback.
        Core.Emit(MessageDef.Msg_ErrorOrSuc, Core.ErrorOrSuc(id, 9, "again", 0, null));
        while (IMSDK.PendingMessages > 0) IMSDK.Polling();
        // Only the count is checked, because either answer may come first. Whichever does ends the
        // entry, so the other must add nothing.
        Assert.Single(Got);
    }

    /// <summary>
    /// A progress message comes first and must neither invoke the callback nor end the request. A
    /// success whose tag is not a message still counts as success: the callback gets null with code
    /// 0 and an empty text, and no warning is logged. Message and Conversation have to be constants
    /// to be usable as attribute arguments.
    /// </summary>
    [Theory]
    [InlineData(DataTypeDef.DataType_MsgStruct, Message, "cm-1")]
    [InlineData(DataTypeDef.DataType_Empty, Message, "[null,0,\"\"]")]
    [InlineData(DataTypeDef.DataType_LocalConversation, Conversation, "[null,0,\"\"]")]
    public void ASendSuccessHandsOverOnlyAMessage(DataTypeDef tag, string data, string expected)
    {
        Request("OnSendMessage",
            (MessageDef.Msg_SendMessage_Progress, id => IMUtils.ToJson(new Progress { OperationId = id, _Progress = 50 })),
            (MessageDef.Msg_SendMessage_Success, id => IMUtils.ToJson(new Success { OperationId = id, DataType = (int)tag, Data = data })));
        Assert.Empty(Core.Warnings(IMSDK.Polling));
        Assert.Contains(expected, IMUtils.ToJson(Assert.Single(Got)));
    }

    /// <summary>
    /// Here the message kind alone decides the outcome. A code of -5 would mean success in a
    /// general answer, but in a send error it is a failure and reaches the callback as -5, not
    /// replaced by 0.
    /// </summary>
    [Theory]
    [InlineData(-5)]
    [InlineData(0)]
    [InlineData(800)]
    public void ASendErrorIsAFailureWhateverItsSign(int errCode)
    {
        Request("OnSendMessage", (MessageDef.Msg_SendMessage_Error, id => IMUtils.ToJson(new Error { OperationId = id, ErrCode = errCode, ErrMsg = "lost" })));
        IMSDK.Polling();
        Assert.Equal($"[null,{errCode},\"lost\"]", IMUtils.ToJson(Assert.Single(Got)));
    }

    /// <summary>
    /// The mismatch is silent, unlike a failed conversion, and it removes the entry. The general
    /// answer queued next would have suited this callback, so an empty Got proves that the entry
    /// was already gone.
    /// </summary>
    [Fact]
    public void ASendAnswerForAnotherCallbackTypeInvokesNothingAndEndsTheRequest()
    {
        Request("OnSucOrError",
            (MessageDef.Msg_SendMessage_Success, id => IMUtils.ToJson(new Success { OperationId = id, DataType = (int)DataTypeDef.DataType_MsgStruct, Data = Message })),
            (MessageDef.Msg_ErrorOrSuc, Answer(-1, null, DataTypeDef.DataType_Empty, null)));
        Assert.Empty(Core.Warnings(IMSDK.Polling));
        Assert.Empty(Got);
    }

    /// <summary>
    /// A send is not tied to the send-specific messages: a general answer with a code below zero
    /// and a message tag delivers the message in the same way.
    /// </summary>
    [Fact]
    public void ASendCanAlsoBeCompletedByTheGeneralAnswer()
    {
        Request("OnSendMessage", (MessageDef.Msg_ErrorOrSuc, Answer(-1, null, DataTypeDef.DataType_MsgStruct, Message)));
        IMSDK.Polling();
        Assert.Contains("cm-1", IMUtils.ToJson(Assert.Single(Got)));
    }
}
