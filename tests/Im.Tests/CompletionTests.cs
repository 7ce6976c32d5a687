/*
 * Checks how answers from the native core are matched to pending requests, converted by data tag
 * and handed to the caller's callback. Request queues prepared answers under the operation id the
 * next call will take and then makes that call through the real API; IMSDK.Polling afterwards
 * delivers the queue on the test's thread. What a callback receives is collected in Got, and a
 * conversion that fails shows up as a warning instead. The tests cover the general answer
 * (Msg_ErrorOrSuc), the send messages for progress, success and error, and how long a request
 * stays registered.
 */
using im_sdk;
using im_sdk.native;
using im_sdk.util;
using static Im.Tests.Fixtures;

namespace Im.Tests;

public class CompletionTests
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so this runs ahead of every one, and each
    /// gets an empty Got.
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
        // The id is the API method's name, an underscore and the next index, such as
        // GetTotalUnreadMsgCount_7. The index is read just before the call: another request made
        // in between would take that id, and the prepared answers would miss their callback.
        var (name, call) = Requests[callback];
        var id = name + "_" + Core.NextIndex();
        // Counted before anything is emitted, as the base for the wait below. With an empty queue
        // and two prepared answers, the wait is for three messages: those two and the core's own.
        int before = IMSDK.PendingMessages;
        foreach (var (msgId, text) in answers) Core.Emit(msgId, text(id));
        var got = Got;
        call(args => got.Add(args));
        // Nobody is logged in, so the core answers the request itself as well: wait for that answer so this
        // test polls it away, instead of it arriving late and being counted as the next test's message.
        Core.WaitQueued(before + answers.Length + 1);
        // Lets a test emit further answers to the same request after a poll.
        return id;
    }

    /// <summary>
    /// Builds the answer text only when Request supplies the operation id, which is not known while
    /// a test lists its answers. A negative errCode makes it a success.
    /// </summary>
    private static Func<string, string> Answer(int errCode, string? errMsg, int tag, string? data) =>
        id => Core.ErrorOrSuc(id, errCode, errMsg, tag, data);

    // Data tag, data text, the callback that takes the answer, what it must receive (or the failure it makes).
    public static TheoryData<int, string?, string, string> EveryTag => new()
    {
        { 0, "not read", "OnConversation", "[null,0,\"\"]" },
        { 1, "5", "OnInt", "[5]" },
        { 2, "true", "OnBool", "[1]" },
        { 3, Conversation, "OnConversation", "9007199254740993" },
        { 4, ListOf(Conversation), "OnConversationList", "si_u1_u2\",\"conversationType\":1" },
        { 5, ListOf(RecvOpt), "OnGetConversationRecvMessageOptRespList", "\"result\":2" },
        { 6, Found, "OnFindMesageList", "\"totalCount\":1" },
        { 7, History, "OnGetAdvancedHistoryMessageList", "\"isEnd\":true" },
        { 8, Message, "OnMsgStruct", "hello 你好" },
        { 9, Searched, "OnSearchLocalMessagesCallback", "found-it" },
        { 10, FullUser, "OnFullUserInfoList", "fails: InvalidCastException" },
        { 11, ListOf(FullUser), "OnFullUserInfoList", "\"friendInfo\":null,\"blackInfo\":{\"ownerUserID\":null,\"blockUserID\":\"u9\"" },
        { 12, FullUserWithCache, "OnFullUserInfoWithCacheList", "fails: InvalidCastException" },
        { 13, ListOf(FullUserWithCache), "OnFullUserInfoWithCacheList", "\"roleLevel\":100" },
        { 14, User, "OnLocalUser", "\"appMangerLevel\":2" },
        { 15, ListOf(User), "OnLocalUserList", "\"globalRecvMsgOpt\":2" },
        { 16, Status, "OnOnlineStatusList", "fails: InvalidCastException" },
        { 17, ListOf(Status), "OnOnlineStatusList", "u8" },
        { 18, FriendItem, "OnSearchFriendItemList", "fails: InvalidCastException" },
        { 19, ListOf(FriendItem), "OnSearchFriendItemList", "[[{\"relationship\":1},{\"relationship\":1}],0,\"\"]" },
        { 20, IdResult, "OnUserIDResultList", "fails: InvalidCastException" },
        { 21, ListOf(IdResult), "OnUserIDResultList", "u10" },
        { 22, FriendRequest, "OnLocalFriendRequestList", "fails: InvalidCastException" },
        { 23, ListOf(FriendRequest), "OnLocalFriendRequestList", "u3" },
        { 24, Black, "OnLocalBlackList", "fails: InvalidCastException" },
        { 25, ListOf(Black), "OnLocalBlackList", "u5" },
        { 26, Group, "OnGroupInfo", "crew" },
        { 27, Group, "OnGroupInfo", "crew" },
        { 28, ListOf(Group), "OnLocalGroupList", "crew" },
        { 29, Member, "OnLocalGroupMemberList", "fails: InvalidCastException" },
        { 30, ListOf(Member), "OnLocalGroupMemberList", "u6" },
        { 31, GroupRequest, "OnLocalAdminGroupRequestList", "fails: InvalidCastException" },
        { 32, ListOf(GroupRequest), "OnLocalAdminGroupRequestList", "let me in" },
        { 33, GroupRequest, "OnLocalGroupRequestList", "fails: InvalidCastException" },
        { 34, ListOf(GroupRequest), "OnLocalGroupRequestList", "u7" },
        { 35, "not read", "OnConversation", "[null,0,\"\"]" },
        { -1, "not read", "RevokeMessage", "[null,0,\"\"]" },
        // A list where the callback takes one record, and a record where it takes a list.
        { 4, ListOf(Conversation), "OnConversation", "fails: InvalidCastException" },
        { 1, "3", "OnConversationList", "fails: InvalidCastException" },
        // A data text that does not read as its tag.
        { 3, "[1,2]", "OnConversation", "fails: JsonException" },
    };

    /// <summary>
    /// Each row is one successful answer with the given tag and data. Most expected values are a
    /// fragment of the JSON of the received arguments. The prefix "fails: " instead names the
    /// exception that a conversion or a mismatch with the callback's type must raise, as when tag
    /// 10 brings one user to a callback that takes a list.
    /// </summary>
    [Theory]
    [MemberData(nameof(EveryTag))]
    public void EachTagConvertsItsDataForTheCallback(int tag, string? data, string callback, string expected)
    {
        // Code -1 is a success, so the data is read. With a code of 0 or more, a record callback
        // would get null and the conversion would go untested.
        Request(callback, (MessageDef.Msg_ErrorOrSuc, Answer(-1, null, tag, data)));
        var warnings = Core.Warnings(IMSDK.Polling);
        if (expected.StartsWith("fails: ", StringComparison.Ordinal))
        {
            // The range drops the prefix and leaves, for example, "InvalidCastException". Single
            // also shows that the core's own answer to the same request adds no warning.
            Assert.Contains(expected["fails: ".Length..], Assert.Single(warnings));
            Assert.Empty(Got);
            return;
        }
        Assert.Empty(warnings);
        // Compares by containment in the argument list as JSON, so a row can give the whole list
        // or just a telling part. Tag 2 with "true" gives "[1]", because a bool callback receives
        // a number.
        Assert.Contains(expected, IMUtils.ToJson(Assert.Single(Got)));
    }

    /// <summary>
    /// Zero is a failure here, against the common convention: 0 gives false and keeps the message
    /// "boom". On success the code is handed over as 0 and the message as empty, whatever the core
    /// sent, so -1 and int.MinValue look the same to the caller.
    /// </summary>
    [Theory]
    [InlineData(-1, "[true,0,\"\"]")]
    [InlineData(int.MinValue, "[true,0,\"\"]")]
    [InlineData(0, "[false,0,\"boom\"]")]
    [InlineData(10002, "[false,10002,\"boom\"]")]
    public void SuccessIsAnErrCodeBelowZero(int errCode, string expected)
    {
        Request("OnSucOrError", (MessageDef.Msg_ErrorOrSuc, Answer(errCode, "boom", 0, null)));
        IMSDK.Polling();
        Assert.Equal(expected, IMUtils.ToJson(Assert.Single(Got)));
    }

    [Fact]
    public void AFailedRecordRequestGetsNullAndTheDataIsNotRead()
    {
        // Tag 4 with text that is not JSON would raise a warning if it were parsed. The absence of
        // one shows that the error code is looked at before the data.
        Request("OnConversationList", (MessageDef.Msg_ErrorOrSuc, Answer(0, "no", 4, "not json")));
        Assert.Empty(Core.Warnings(IMSDK.Polling));
        Assert.Equal("[null,0,\"no\"]", IMUtils.ToJson(Assert.Single(Got)));
    }

    /// <summary>
    /// These callbacks have no place for an error, so the value is passed on even when the code
    /// means failure: code 3 with data "5" still gives 5. Without data, tag 0 gives 0. The bool
    /// callback also takes an int, as in the last row, where tag 1 with "1" gives 1.
    /// </summary>
    [Theory]
    [InlineData("OnInt", 3, 1, "5", 5)]
    [InlineData("OnInt", 10000, 0, null, 0)]
    [InlineData("OnBool", -1, 2, "false", 0)]
    [InlineData("OnBool", 7, 1, "1", 1)]
    public void BareValueCallbacksGetTheDataWhateverTheCode(string callback, int errCode, int tag, string? data, int expected)
    {
        Request(callback, (MessageDef.Msg_ErrorOrSuc, Answer(errCode, "e", tag, data)));
        IMSDK.Polling();
        Assert.Equal(expected, Assert.Single(Got)[0]);
    }

    [Fact]
    public void ARequestWithoutACallbackCompletesQuietlyAndThePollGoesOn()
    {
        // DeleteMessage was called with a null callback, so this valid answer has nobody to go to.
        Request("Nothing", (MessageDef.Msg_ErrorOrSuc, Answer(-1, null, 3, Conversation)));
        // Queued behind the answer, so the listener is reached only if the same poll carries on
        // past the request without a callback.
        Core.Emit(MessageDef.Msg_SyncServerStart, null);
        Assert.Empty(Core.Warnings(IMSDK.Polling));
        Assert.Equal("OnSyncServerStart", Assert.Single(Core.Listener.Calls).Name);
    }

    [Fact]
    public void OnlyTheFirstCompletionOfAnIdIsHandled()
    {
        // Both answers carry the same id and are handled in order. The first removes the entry, so
        // the second finds none; had it been delivered, Got would also hold [false,5,"late"].
        Request("OnSucOrError",
            (MessageDef.Msg_ErrorOrSuc, Answer(-1, null, 0, null)),
            (MessageDef.Msg_ErrorOrSuc, Answer(5, "late", 0, null)));
        IMSDK.Polling();
        Assert.Equal("[true,0,\"\"]", IMUtils.ToJson(Assert.Single(Got)));
    }

    [Fact]
    public void AFailedInvocationLeavesTheEntryForALaterAnswer()
    {
        // Tag 4 brings a list where the callback takes one conversation, so the cast fails before
        // the callback runs. The entry is removed only after a successful invocation and therefore
        // survives this answer.
        var id = Request("OnConversation", (MessageDef.Msg_ErrorOrSuc, Answer(-1, null, 4, ListOf(Conversation))));
        Assert.Single(Core.Warnings(IMSDK.Polling));
        // Whichever answer comes next, ours or the core's own, still finds the callback.
        Core.Emit(MessageDef.Msg_ErrorOrSuc, Core.ErrorOrSuc(id, 9, "again", 0, null));
        while (IMSDK.PendingMessages > 0) IMSDK.Polling();
        // One call in total: the next answer found the entry and removed it, and whatever followed
        // found nothing.
        Assert.Single(Got);
    }

    /// <summary>
    /// Only tag 8 holds a message. With another tag the send still counts as done, and the callback
    /// gets null with code 0 and no warning, unlike the general answer, where a mismatched type
    /// raises InvalidCastException.
    /// </summary>
    [Theory]
    [InlineData(8, Message, "cm-1")]
    [InlineData(0, Message, "[null,0,\"\"]")]
    [InlineData(3, Conversation, "[null,0,\"\"]")]
    public void ASendSuccessHandsOverOnlyAMessage(int tag, string data, string expected)
    {
        // Progress comes first under the same id. It must neither call the completion callback nor
        // remove the entry, or the success after it would not arrive as the single result.
        Request("OnSendMessage",
            (MessageDef.Msg_SendMessage_Progress, id => IMUtils.ToJson(new Progress { OperationId = id, _Progress = 50 })),
            (MessageDef.Msg_SendMessage_Success, id => IMUtils.ToJson(new Success { OperationId = id, DataType = tag, Data = data })));
        Assert.Empty(Core.Warnings(IMSDK.Polling));
        Assert.Contains(expected, IMUtils.ToJson(Assert.Single(Got)));
    }

    /// <summary>
    /// The message type alone marks the failure here. A code of -5, which would be a success in the
    /// general answer, reaches the callback unchanged as [null,-5,"lost"].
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

    [Fact]
    public void ASendAnswerForAnotherCallbackTypeInvokesNothingAndEndsTheRequest()
    {
        // The request registered a success-or-error callback, which a send answer cannot serve.
        // The entry is removed all the same, so the valid general answer behind it finds nothing
        // and Got stays empty.
        Request("OnSucOrError",
            (MessageDef.Msg_SendMessage_Success, id => IMUtils.ToJson(new Success { OperationId = id, DataType = 8, Data = Message })),
            (MessageDef.Msg_ErrorOrSuc, Answer(-1, null, 0, null)));
        Assert.Empty(Core.Warnings(IMSDK.Polling));
        Assert.Empty(Got);
    }

    [Fact]
    public void ASendCanAlsoBeCompletedByTheGeneralAnswer()
    {
        // A general answer with tag 8 fits the send callback's message parameter, so it completes
        // the request without any send message from the core.
        Request("OnSendMessage", (MessageDef.Msg_ErrorOrSuc, Answer(-1, null, 8, Message)));
        IMSDK.Polling();
        Assert.Contains("cm-1", IMUtils.ToJson(Assert.Single(Got)));
    }
}
