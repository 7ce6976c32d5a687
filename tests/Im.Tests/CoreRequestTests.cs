using im_sdk;
using im_sdk.native;
using im_sdk.util;

namespace Im.Tests;

/// <summary>Requests answered by the real core itself (not logged in: it refuses bad arguments, then "not logged in").</summary>
public class CoreRequestTests
{
    /// <summary>
    /// Held as int because the callbacks report plain numbers, and because an enum put into the
    /// expected JSON strings below would print its name instead of its value.
    /// </summary>
    private const int ArgsError = (int)ErrorCode.ArgsError;
    private const int NotLoggedIn = (int)ErrorCode.LoginOutError;

    /// <summary>
    /// xUnit builds a new instance for each test case, so each one starts with an empty queue and
    /// no recorded calls.
    /// </summary>
    public CoreRequestTests() => Core.Ready();

    /// <summary>
    /// Shared by the quote, merger and forward rows, so a factory must not change it. Its id "q-1"
    /// is what the plain quote row looks for inside the new message.
    /// </summary>
    private static readonly MsgStruct Quoted = new() { ClientMsgID = "q-1", ContentType = (int)ContentType.Text, TextElem = new TextElem { Content = "quoted" } };

    // Each factory through the real core: the kind it makes and a text its body must carry.
    public static TheoryData<string, Func<MsgStruct?>, ContentType, string> Factories => new()
    {
        { "text", () => IMSDK.CreateTextMessage("héllo 你好"), ContentType.Text, "\"textElem\":{\"content\":\"héllo 你好\"}" },
        { "advanced text", () => IMSDK.CreateAdvancedTextMessage("see", new[] { new MessageEntity { Type = "url", Offset = 0, Length = 3 } }), ContentType.AdvancedText, "\"offset\":0,\"length\":3" },
        { "at", () => IMSDK.CreateTextAtMessage("@all", Array.Empty<string>(), Array.Empty<AtInfo>(), null), ContentType.AtText, "\"atUserList\":[],\"atUsersInfo\":[],\"quoteMessage\":null" },
        { "location", () => IMSDK.CreateLocationMessage("here", 1.5, -2.25), ContentType.Location, "\"longitude\":1.5,\"latitude\":-2.25" },
        { "custom", () => IMSDK.CreateCustomMessage("{\"d\":1}", "ext", "desc"), ContentType.Custom, "\"extension\":\"ext\"" },
        { "quote", () => IMSDK.CreateQuoteMessage("re", Quoted), ContentType.Quote, "\"clientMsgID\":\"q-1\"" },
        { "advanced quote", () => IMSDK.CreateAdvancedQuoteMessage("re", Quoted, new[] { new MessageEntity { Type = "b" } }), ContentType.Quote, "\"type\":\"b\"" },
        { "card", () => IMSDK.CreateCardMessage(new CardElem { UserID = "u9", Nickname = "nine" }), ContentType.Card, "\"nickname\":\"nine\"" },
        { "video full path", () => IMSDK.CreateVideoMessageFromFullPath("/nowhere/v.mp4", "mp4", 9_000_000_000, "/nowhere/s.jpg"), ContentType.Video, "\"duration\":9000000000" },
        { "image full path", () => IMSDK.CreateImageMessageFromFullPath("/nowhere/a.png"), ContentType.Picture, "\"sourcePath\":\"/nowhere/a.png\"" },
        { "sound full path", () => IMSDK.CreateSoundMessageFromFullPath("/nowhere/s.amr", 7), ContentType.Sound, "\"duration\":7" },
        { "file full path", () => IMSDK.CreateFileMessageFromFullPath("/nowhere/f.txt", "f.txt"), ContentType.File, "\"fileName\":\"f.txt\"" },
        { "image", () => IMSDK.CreateImageMessage("a.png"), ContentType.Picture, "a.png" },
        { "image url", () => IMSDK.CreateImageMessageByURL("src", new PictureBaseInfo { Url = "http://127.0.0.1/a" }, new PictureBaseInfo(), new PictureBaseInfo()), ContentType.Picture, "http://127.0.0.1/a" },
        { "sound url", () => IMSDK.CreateSoundMessageByURL(new SoundBaseInfo { SourceURL = "http://127.0.0.1/s", Duration = 3 }), ContentType.Sound, "http://127.0.0.1/s" },
        { "sound", () => IMSDK.CreateSoundMessage("s.amr", 4), ContentType.Sound, "\"duration\":4" },
        { "video url", () => IMSDK.CreateVideoMessageByURL(new VideoBaseInfo { VideoURL = "http://127.0.0.1/v", Duration = 5 }), ContentType.Video, "http://127.0.0.1/v" },
        { "video", () => IMSDK.CreateVideoMessage("v.mp4", "mp4", 6, "s.jpg"), ContentType.Video, "\"snapshotPath\":\"s.jpg\"" },
        { "file url", () => IMSDK.CreateFileMessageByURL(new FileElem { SourceURL = "http://127.0.0.1/f", FileName = "f" }), ContentType.File, "http://127.0.0.1/f" },
        { "file", () => IMSDK.CreateFileMessage("f.txt", "named"), ContentType.File, "\"fileName\":\"named\"" },
        { "merger", () => IMSDK.CreateMergerMessage(new[] { Quoted, Quoted }, "chat log", new[] { "a: hi" }), ContentType.Merger, "\"title\":\"chat log\",\"abstractList\":[\"a: hi\"]" },
        { "face", () => IMSDK.CreateFaceMessage(3, "smile"), ContentType.Face, "\"index\":3,\"data\":\"smile\"" },
        { "forward", () => IMSDK.CreateForwardMessage(Quoted), ContentType.Text, "quoted" },
    };

    /// <summary>
    /// Runs once per row of Factories. The fragments are compared with compact JSON, so spacing and
    /// property order count: the location row needs longitude directly before latitude. The video
    /// duration of 9,000,000,000 is above the int maximum of 2,147,483,647 and so proves that a
    /// 64-bit value survives the trip.
    /// </summary>
    [Theory]
    [MemberData(nameof(Factories))]
    public void EachFactoryReturnsTheMessageTheCoreMade(string kind, Func<MsgStruct?> factory, ContentType type, string expected)
    {
        // Taken first because the test needs the difference, not the total: a text the core handed
        // out for this message must be released by the time the factory returns, or the count at
        // the end is higher.
        long live = Core.LiveTexts;
        var m = factory();
        Assert.NotNull(m);
        Assert.Equal((int)type, m!.ContentType);
        Assert.Contains(expected, IMUtils.ToJson(m));
        Assert.Equal(live, Core.LiveTexts);
        // The kind only labels the row in the test report; the assertion uses the parameter and
        // holds for each row.
        Assert.True(kind.Length > 0);
    }

    [Theory]
    [InlineData("héllo 你好 🎮 Ωμέγα")]
    [InlineData("line\nbreak \"quoted\" \\ tab\t")]
    public void TextsCrossTheBoundaryAsUtf8BothWays(string text)
    {
        // Here the text crosses as a bare string argument; in the next call it crosses inside a
        // serialised record, where quotes, backslashes and line breaks need JSON escaping too.
        // Both routes must give back the same characters.
        Assert.Equal(text, IMSDK.CreateTextMessage(text)!.TextElem!.Content);
        Assert.Equal(text, IMSDK.CreateQuoteMessage("re", new MsgStruct { ContentType = 101, TextElem = new TextElem { Content = text } })!
            .QuoteElem!.QuoteMessage!.TextElem!.Content);
    }

    [Fact]
    public void ALongReplyChainCrossesTheCoreWholeBothWays()
    {
        // Each reply carries the whole message it quotes: 100 replies nest 100 messages.
        var chain = new MsgStruct { ContentType = (int)ContentType.Text, TextElem = new TextElem { Content = "first" } };
        // Wraps from the inside out, so "re 0" quotes "first" and "re 99" ends up outermost. Each
        // reply adds two JSON levels, the message and its quoteElem, so the text is about 200
        // levels deep and a smaller depth limit on either side would break it.
        for (int i = 0; i < 100; i++)
            chain = new MsgStruct { ContentType = (int)ContentType.Quote, QuoteElem = new QuoteElem { Text = "re " + i, QuoteMessage = chain } };

        // First trip: the chain goes out as a request argument and comes back as the returned
        // message.
        var forwarded = IMSDK.CreateForwardMessage(chain)!;
        // Second trip: the returned message is sent as an event, so it also passes through the
        // queue and the dispatcher's parser.
        Core.Emit(MessageDef.Msg_Advanced_RecvNewMessage, IMUtils.ToJson(forwarded));
        // A parse failure during dispatch appears as a logged warning, not as an exception here,
        // so the log has to be checked before the recorded call.
        Assert.Empty(Core.Warnings(IMSDK.Polling));
        var got = (MsgStruct)Assert.Single(Core.Listener.Calls).Args[0]!;
        // Walks from the outermost reply inwards, hence the falling index; a chain cut short fails
        // at the level where it ends.
        for (int i = 99; i >= 0; i--)
        {
            Assert.Equal("re " + i, got.QuoteElem!.Text);
            got = got.QuoteElem.QuoteMessage!;
        }
        Assert.Equal("first", got.TextElem!.Content);
    }

    [Fact]
    public void ANullTextReachesTheCoreAsNoTextAndAnEmptyOneAsEmpty()
    {
        // Both calls below are measured together: the failed one must leave no text behind either.
        long live = Core.LiveTexts;
        // The core makes nothing of a missing text; the zero pointer still goes back to it.
        Assert.Throws<ArgumentNullException>(() => IMSDK.CreateTextMessage(null));
        Assert.Equal("", IMSDK.CreateTextMessage("")!.TextElem!.Content);
        Assert.Equal(live, Core.LiveTexts);
        // Handing back the zero pointer must not count as a bad free. Ready does not reset this
        // counter.
        Assert.Equal(0, Core.BadFrees);
    }

    [Fact]
    public void SynchronousTextsComeBackAndAZeroPointerGivesNull()
    {
        // A group conversation id needs only the group id, "g1" giving "sg_g1", so it works
        // without a login. A single conversation id also needs the current user, and so the next
        // call gives null.
        Assert.Equal("sg_g1", IMSDK.GetConversationIdBySessionType("g1", (int)ConversationType.Group));
        Assert.Null(IMSDK.GetConversationIdBySessionType("u2", (int)ConversationType.Single)); // nobody logged in
        Assert.False(string.IsNullOrEmpty(IMSDK.GetAtAllTag()));
        // Without a login the user is an empty string, not null; the status check after it only
        // rules out Logged, so any other status passes.
        Assert.Equal("", IMSDK.GetLoginUser());
        Assert.NotEqual(LoginStatus.Logged, IMSDK.GetLoginStatus());
        Assert.Equal(0, Core.BadFrees);
    }

    /// <summary>
    /// Runs the requests, then polls until the given number of answers has been added to the list
    /// or 20 seconds have passed. It does not throw on a timeout but returns what has arrived, so
    /// the caller's lookups or assertions must notice a missing answer.
    /// </summary>
    private static List<object?[]> Answers(int count, Action<List<object?[]>> requests)
    {
        var got = new List<object?[]>();
        requests(got);
        var deadline = DateTime.UtcNow.AddSeconds(20);
        // Polling is what delivers the answers; yielding between polls gives the core's threads
        // time to produce them.
        while (got.Count < count && DateTime.UtcNow < deadline) { IMSDK.Polling(); Thread.Yield(); }
        return got;
    }

    [Fact]
    public void TheCoresOwnAnswersCompleteEachCallbackKind()
    {
        // The count must match the number of requests in the lambda: too low and the wait may end
        // early, too high and it lasts the full 20 seconds.
        var got = Answers(6, g =>
        {
            IMSDK.GetFriendList((l, e, m) => g.Add(new object?[] { "friends", l, e, m }));
            IMSDK.HideConversation((s, e, m) => g.Add(new object?[] { "hide", s, e, m }), "si_u1_u2");
            IMSDK.GetTotalUnreadMsgCount(v => g.Add(new object?[] { "unread", v }));
            IMSDK.IsJoinGroup(v => g.Add(new object?[] { "joined", v }), "g1");
            IMSDK.SendMessage((msg, e, m) => g.Add(new object?[] { "send", msg, e, m }), IMSDK.CreateTextMessage("hi"), "u2", null, null);
            IMSDK.ChangeGroupMute((s, e, m) => g.Add(new object?[] { "mute", s, e, m }), "g1", true);
        });
        // Answers may arrive in any order, so they are looked up by their label. The label is cut
        // off and the remaining arguments become one JSON string; a request answered twice would
        // make ToDictionary throw on the duplicate key.
        var byName = got.ToDictionary(a => (string)a[0]!, a => IMUtils.ToJson(a[1..]));
        Assert.Equal($"[null,{NotLoggedIn},\"not logged in\"]", byName["friends"]);
        Assert.Equal($"[false,{NotLoggedIn},\"not logged in\"]", byName["hide"]);
        // These two callbacks carry a value and no error code, so a refusal reaches the caller as
        // 0, just like a real zero.
        Assert.Equal("[0]", byName["unread"]);
        Assert.Equal("[0]", byName["joined"]);
        Assert.Equal($"[null,{NotLoggedIn},\"not logged in\"]", byName["send"]);
        Assert.Equal($"[false,{NotLoggedIn},\"not logged in\"]", byName["mute"]);
    }

    /// <summary>
    /// Tells null from empty by how far the core gets: a null argument is refused as missing with
    /// ArgsError, while an empty one passes that check and meets the login check, giving
    /// NotLoggedIn.
    /// </summary>
    [Fact]
    public void NullTextsRecordsAndListsReachTheCoreAsSuch()
    {
        var got = Answers(6, g =>
        {
            // Leaves out the success flag and keeps label, code and message, the three values the
            // lookup below reads.
            void Rec(string name, bool _, int e, string? m) => g.Add(new object?[] { name, e, m });
            IMSDK.DeleteFriend((s, e, m) => Rec("null text", s, e, m), null);
            IMSDK.DeleteFriend((s, e, m) => Rec("empty text", s, e, m), "");
            IMSDK.AddFriend((s, e, m) => Rec("null record", s, e, m), null);
            IMSDK.KickGroupMember((s, e, m) => Rec("null list", s, e, m), "g1", "r", null);
            IMSDK.KickGroupMember((s, e, m) => Rec("empty list", s, e, m), "g1", "r", new List<string>());
            IMSDK.SetSelfInfo((s, e, m) => Rec("record", s, e, m), new UserInfo { Nickname = "名前" });
        });
        // Typed pairs instead of JSON, so that a case can check the code alone where the message
        // does not matter.
        var byName = got.ToDictionary(a => (string)a[0]!, a => ((int)a[1]!, (string?)a[2]));
        Assert.Equal((ArgsError, "friendUserID is missing"), byName["null text"]);
        Assert.Equal(NotLoggedIn, byName["empty text"].Item1);
        Assert.Equal((ArgsError, "userIDReqMsg is missing"), byName["null record"]);
        Assert.Equal(ArgsError, byName["null list"].Item1);
        Assert.Equal(NotLoggedIn, byName["empty list"].Item1);
        Assert.Equal(NotLoggedIn, byName["record"].Item1);
    }

    [Fact]
    public void LoginWritesItsFourLinesWithoutTheUserOrToken()
    {
        var got = new List<object?[]>();
        var output = Core.Logged(() => IMSDK.Login("", "tok-secret", (s, e, m) => got.Add(new object?[] { s, e, m })));
        Assert.Equal(new[]
        {
            "IM:IMSDK,will login getoperationID", "IM:IMSDK,will login getoperationID end",
            "IM:IMSDK,will IMNativeSDK.login", "IM:IMSDK,will IMNativeSDK.login end",
        }, output);
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (got.Count == 0 && DateTime.UtcNow < deadline) { IMSDK.Polling(); Thread.Yield(); }
        Assert.Equal($"[false,{ArgsError},\"uid is missing\"]", IMUtils.ToJson(Assert.Single(got)));
    }

    [Fact]
    public void RefusedSettingsGiveFalseAndTheCallbackIsKeptAllTheSame()
    {
        Assert.False(IMSDK.InitSDK(null, Core.Listener));
        Assert.False(IMSDK.InitSDK(new IMConfig(), Core.Listener)); // no data folder
        Core.Emit(MessageDef.Msg_Connecting, "");
        IMSDK.Polling();
        Assert.Equal("OnConnecting", Assert.Single(Core.Listener.Calls).Name);
    }
}
