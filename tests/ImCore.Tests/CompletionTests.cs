/*
 * Calls the core's entries directly, without going through IMSDK, and checks what its callback
 * receives while no user is logged in. A test makes a request under its own operation id, takes
 * the message with Next or Completion and compares id, operation id and code; AssertFailure holds
 * the shape that refusals share. Entries that return a text at once are read through Take. The
 * core is one per process, so a test case gets its own CoreSession, disposed at the end, and
 * messages are taken in the order they arrive.
 */
using System.Text.Json;
using im_sdk;
using im_sdk.native;
using static ImCore.Tests.Native;

namespace ImCore.Tests;

/// <summary>The core's own answers while no user is logged in: refusals, argument faults, threads, shutdown.</summary>
public sealed class CompletionTests : IDisposable
{
    readonly CoreSession core = new();

    public void Dispose() => core.Dispose();

    static JsonElement Payload(Received m)
    {
        using var doc = JsonDocument.Parse(m.Text!);
        // The document is disposed on return, and reading its elements afterwards would throw;
        // Clone gives an element with its own data.
        return doc.RootElement.Clone();
    }

    static void AssertFailure(Received m, MessageDef id, string operationId, ErrorCode errCode)
    {
        Assert.Equal(id, m.Id);
        var p = Payload(m);
        Assert.Equal(operationId, p.GetProperty("operationId").GetString());
        Assert.Equal((int)errCode, p.GetProperty("errCode").GetInt32());
        Assert.False(string.IsNullOrEmpty(p.GetProperty("errMsg").GetString()));
        // A refused send is reported under its own message id and is not checked for a dataType;
        // under Msg_ErrorOrSuc a failure must state the empty type.
        if (id == Msg_ErrorOrSuc) Assert.Equal((int)DataTypeDef.DataType_Empty, p.GetProperty("dataType").GetInt32());
    }

    [Fact]
    public void RequestsWithoutALoginFailWithANonNegativeCode()
    {
        get_friend_list_page(U("GetFriendListPage_1"), 0, 10);
        AssertFailure(Next(), Msg_ErrorOrSuc, "GetFriendListPage_1", ErrorCode.LoginOutError);
        get_total_unread_msg_count(U("GetTotalUnreadMsgCount_2"));
        AssertFailure(Next(), Msg_ErrorOrSuc, "GetTotalUnreadMsgCount_2", ErrorCode.LoginOutError);
        // Creating a message needs no login, so the send gets a valid one and the missing login is
        // the ground for refusal.
        send_message(U("SendMessage_3"), U(Take(create_text_message(U("op"), U("hi")))), U("u2"), null, U("null"));
        AssertFailure(Next(), Msg_SendMessage_Error, "SendMessage_3", ErrorCode.LoginOutError);
    }

    public static TheoryData<string> BadArguments => new()
    {
        "group id null", "group id \"null\"", "list null", "list \"null\"", "list not JSON",
        "operation id null", "filter list broken",
    };

    [Theory]
    [MemberData(nameof(BadArguments))]
    public void MissingOrBrokenArgumentsGetACleanFailure(string kind)
    {
        // The label's length makes the id, for example Op_9 for "list null". A null operation id
        // must come back as an empty string, which is what op then holds.
        string op = kind == "operation id null" ? "" : "Op_" + kind.Length;
        switch (kind)
        {
            case "group id null": quit_group(U(op), null); break;
            case "group id \"null\"": is_join_group(U(op), U("null")); break;
            case "list null": get_users_info(U(op), null); break;
            case "list \"null\"": get_users_info(U(op), U("null")); break;
            case "list not JSON": get_users_info(U(op), U("[\"a\",")); break;
            case "operation id null": quit_group(null, U("g1")); break;
            case "filter list broken":
                get_group_member_list_by_join_time_filter(U(op), U("g1"), 0, 5, 0, long.MaxValue, U("{"));
                break;
        }
        // No user is logged in here either, yet the code is ArgsError and not LoginOutError: these
        // arguments are checked before the login.
        AssertFailure(Next(), Msg_ErrorOrSuc, op, ErrorCode.ArgsError);
    }

    [Fact]
    public void ASendWithABrokenMessageFailsAsASend()
    {
        send_message(U("SendMessage_9"), U("null"), U("u2"), null, null);
        AssertFailure(Next(), Msg_SendMessage_Error, "SendMessage_9", ErrorCode.ArgsError);
    }

    [Fact]
    public void AMessageNestedTooDeepIsRefusedAtOnceWithAReason()
    {
        // With the enclosing object this is 300,001 levels deep. A reader that recurses per level
        // could exhaust the stack and end the process, so the depth has to be refused by a limit.
        string deep = new string('[', 300_000) + new string(']', 300_000);
        string message = "{\"contentType\":101,\"ex\":" + deep + "}";
        send_message(U("SendMessage_4"), U(message), U("u2"), null, U("null"));
        var refused = Next();
        AssertFailure(refused, Msg_SendMessage_Error, "SendMessage_4", ErrorCode.ArgsError);
        Assert.Contains("nested deeper", Payload(refused).GetProperty("errMsg").GetString());
        Assert.Equal(IntPtr.Zero, create_quote_message(U("op"), U("re"), U(message)));
    }

    [Fact]
    public void LoginToAnUnreachableServiceReportsConnectingThenFailure()
    {
        Assert.Equal(LoginStatus.Empty, get_login_status(U("GetLoginStatus_0")));
        login(U("Login_1"), U("u1"), U("secret-token"));
        // The order is checked as well: Msg_Connecting, then Msg_ConnectFailed, then the
        // completion of Login_1.
        Assert.Equal(Msg_Connecting, Next().Id);
        var failed = Next();
        Assert.Equal(Msg_ConnectFailed, failed.Id);
        Assert.Equal("Login_1", Payload(failed).GetProperty("operationId").GetString());
        var done = Payload(Next());
        Assert.Equal("Login_1", done.GetProperty("operationId").GetString());
        Assert.True(done.GetProperty("errCode").GetInt32() >= 0);
        Assert.Equal(LoginStatus.Logout, get_login_status(U("GetLoginStatus_2")));
        Assert.Equal("", Take(get_login_user()));

        string log = File.ReadAllText(Path.Combine(core.LogDir, "imsdk.log"));
        Assert.Contains("u1", log);
        Assert.DoesNotContain("secret-token", log);
    }

    [Fact]
    public void TheLogKeepsToItsLevel()
    {
        string file = Path.Combine(core.LogDir, "imsdk.log");
        un_init_sdk(U("UnInitSDK_1"));
        // The session may already have written to this file at its own level. Counting those lines
        // lets Skip pass over them: with 10 earlier lines the check starts at the eleventh.
        int earlier = File.ReadAllLines(file).Length;
        Assert.Equal(1, init_sdk(U("InitSDK_2"), U(core.Config("ws://127.0.0.1:9", logLevel: 3))));
        login(U("Login_3"), U("u1"), U("t"));
        Completion("Login_3");
        string[] lines = File.ReadAllLines(file).Skip(earlier).ToArray();
        Assert.Contains(lines, l => l.Contains(" WARN login failed"));
        Assert.DoesNotContain(lines, l => l.Contains(" INFO ") || l.Contains(" DEBUG "));
    }

    [Fact]
    public void LoginWithoutUserOrTokenIsRefused()
    {
        login(U("Login_1"), null, U("t"));
        AssertFailure(Next(), Msg_ErrorOrSuc, "Login_1", ErrorCode.ArgsError);
        login(U("Login_2"), U("u1"), U("null"));
        AssertFailure(Next(), Msg_ErrorOrSuc, "Login_2", ErrorCode.ArgsError);
        Assert.NotEqual(LoginStatus.Logging, get_login_status(U("x")));
    }

    [Fact]
    public void TheCallbackRunsOnOneThreadOfTheCore()
    {
        for (int i = 0; i < 20; i++) imsdk_test_emit(13, U("{\"n\":" + i + "}"));
        quit_group(U("QuitGroup_1"), U("g"));
        // 20 emitted messages and one refusal make 21. ToList matters because Next consumes a
        // message: evaluating the query again for a later assertion would ask for messages that do
        // not come.
        var seen = Enumerable.Range(0, 21).Select(_ => Next()).ToList();
        Assert.Single(seen.Select(m => m.ThreadId).Distinct());
        Assert.NotEqual(Environment.CurrentManagedThreadId, seen[0].ThreadId);
        // Take(20) leaves out the refusal, which therefore has to come last, after the emitted
        // texts in their order.
        Assert.Equal(Enumerable.Range(0, 20).Select(i => "{\"n\":" + i + "}"), seen.Take(20).Select(m => m.Text));
    }

    [Fact]
    public void EmittedTextsKeepTheirBytesAndANullTextStaysNull()
    {
        // 🎮 takes four bytes in UTF-8 and two chars in a .NET string, so a conversion limited to
        // shorter characters would show.
        imsdk_test_emit(45, U("{\"b\":\"世界 🎮\"}"));
        imsdk_test_emit(45, null);
        Assert.Equal("{\"b\":\"世界 🎮\"}", Next().Text);
        Assert.Null(Next().Text);
    }

    [Fact]
    public void AfterUnInitOnlyRequestsAreAnsweredUntilTheNextInit()
    {
        imsdk_test_emit(45, U("before"));
        un_init_sdk(U("UnInitSDK_1"));
        // TryTake without a timeout does not wait, so "before" must have reached the callback by
        // the time un_init_sdk returned.
        var afterReturn = new List<Received>();
        while (Messages.TryTake(out var m)) afterReturn.Add(m);
        Assert.Equal("before", Assert.Single(afterReturn).Text);

        imsdk_test_emit(45, U("while down"));
        quit_group(U("QuitGroup_2"), U("g"));
        // The text emitted while down is dropped, not held back: the refusal comes first here, and
        // "marker" comes first after the next init.
        var refused = Next();
        AssertFailure(refused, Msg_ErrorOrSuc, "QuitGroup_2", ErrorCode.SdkInternalError);
        Assert.NotEqual(Environment.CurrentManagedThreadId, refused.ThreadId);
        Assert.Equal(LoginStatus.Empty, get_login_status(U("x")));

        Assert.Equal(1, init_sdk(U("InitSDK_3"), U(core.Config("ws://127.0.0.1:9"))));
        imsdk_test_emit(45, U("marker"));
        Assert.Equal("marker", Next().Text);
    }

    // Each request kind made while no core is initialised, after an un-init or a refused init.
    public static TheoryData<string, bool> Uninitialised => new()
    {
        { "login", false }, { "logout", false }, { "send", false }, { "request", false },
        { "login", true }, { "send", true }, { "request", true },
    };

    [Theory]
    [MemberData(nameof(Uninitialised))]
    public void WithoutAnInitialisedCoreEveryRequestGetsExactlyOneFailure(string kind, bool afterRefusedInit)
    {
        // Built while the core is up, so that in the send case the missing initialisation is the
        // fault being tested.
        string message = Take(create_text_message(U("op"), U("hi")))!;
        un_init_sdk(U("UnInitSDK_1"));
        // A refused init must leave the core down, with the same answers as after a plain un-init.
        if (afterRefusedInit) Assert.Equal(0, init_sdk(U("InitSDK_2"), U("{broken")));
        string op = "Op_" + kind;
        switch (kind)
        {
            case "login": login(U(op), U("u1"), U("t")); break;
            case "logout": logout(U(op)); break;
            case "send": send_message(U(op), U(message), U("u2"), null, U("null")); break;
            case "request": get_users_info(U(op), U("[\"u2\"]")); break;
        }
        var failed = Next();
        AssertFailure(failed, kind == "send" ? Msg_SendMessage_Error : Msg_ErrorOrSuc, op, ErrorCode.SdkInternalError);
        Assert.Contains("not initialised", Payload(failed).GetProperty("errMsg").GetString());

        Assert.Equal(1, init_sdk(U("InitSDK_3"), U(core.Config("ws://127.0.0.1:9"))));
        imsdk_test_emit(45, U("marker"));
        // Had the request been answered twice, the second failure would arrive here ahead of the
        // marker.
        Assert.Equal("marker", Next().Text);
    }

    [Fact]
    public void SynchronousEntriesAnswerAtOnce()
    {
        Assert.False(string.IsNullOrEmpty(Take(get_at_all_tag(U("GetAtAllTag_1")))));
        Assert.Equal("sg_g1", Take(get_conversation_id_by_session_type(U("op"), U("g1"), 3)));
        // A user id gives null for type 1 while nobody is logged in, whereas type 3 above gets by
        // with the group id alone.
        Assert.Null(Take(get_conversation_id_by_session_type(U("op"), U("u2"), 1)));
        Assert.Null(Take(get_conversation_id_by_session_type(U("op"), null, 3)));
        Assert.Null(Take(get_conversation_id_by_session_type(U("op"), U("g1"), 2)));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("null")]
    [InlineData("[1,2]")]
    [InlineData("{broken")]
    [InlineData("""{"wsAddr":"ws://127.0.0.1:9"}""")]
    [InlineData("""{"dataDir":"/tmp/x","platformID":"two"}""")]
    public void AConfigThatCannotServeIsRefused(string? config)
    {
        // A result of 0 is a refusal, 1 a success. The rows go from no text at all to valid JSON
        // that falls short: one lacks dataDir, one has a word for platformID.
        Assert.Equal(0, init_sdk(U("InitSDK_9"), U(config)));
    }
}
