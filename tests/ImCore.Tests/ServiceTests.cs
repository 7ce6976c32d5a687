/*
 * Runs the native IM core against a live backend and checks the answers and events it hands to its
 * callback. xUnit builds a new instance for each test, so InitializeAsync gives each one its own
 * backend and core, and DisposeAsync ends both. Synchronous calls return text read with Take;
 * asynchronous ones carry an operation id such as Login_1, by which Completion finds their answer.
 * Connection events and pushed messages are read with Next and NextWithId. PeerAsync opens a
 * second client that bypasses the core, either to send it a message or to take over its user's
 * session.
 */
using System.Net.Http.Json;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using im_sdk;
using im_sdk.native;
using Ostrel.Testing;
using static ImCore.Tests.Native;
using ImErrors = Ostrel.Backend.Im.ImErrors;

namespace ImCore.Tests;

/// <summary>The core against the real IM service of the local backend on a loopback port.</summary>
public sealed class ServiceTests : IAsyncLifetime, IAsyncDisposable
{
    /// <summary>
    /// Holds a parent-folder step and non-ASCII letters, so a data folder named directly after it
    /// would land outside the core's own.
    /// </summary>
    const string OddUser = "../Ünïcode";
    readonly HttpClient http = new();
    TestBackend backend = null!;
    CoreSession core = null!;

    string WsAddr => backend.WsRoot;

    public async Task InitializeAsync()
    {
        // The odd user is registered too, because its test needs a login that succeeds.
        backend = await TestBackend.StartAsync(new[] { "u1", "u2", OddUser });
        core = new CoreSession(WsAddr);
    }

    public async Task DisposeAsync()
    {
        // The core goes before the backend: it tries to reconnect when the service disappears, and
        // would do so during the teardown.
        core.Dispose();
        await backend.DisposeAsync();
        http.Dispose();
    }

    // The runner tears down through IAsyncLifetime; anyone else disposing this gets the same teardown.
    ValueTask IAsyncDisposable.DisposeAsync() => new(DisposeAsync());

    static JsonElement Payload(Received m)
    {
        using var doc = JsonDocument.Parse(m.Text!);
        // The clone outlives the document, which is disposed on return; the bare RootElement would
        // throw when read later.
        return doc.RootElement.Clone();
    }

    /// <summary>
    /// In these answers a code below zero means success, and zero or above is an error.
    /// </summary>
    static int ErrCode(Received m) => Payload(m).GetProperty("errCode").GetInt32();

    async Task LoginAsync(string user = "u1")
    {
        login(U("Login_1"), U(user), U(backend.Token(user)));
        // The two connection events are expected in this order, ahead of the completion, so a
        // stray event before them fails the login here.
        Assert.Equal(Msg_Connecting, Next().Id);
        Assert.Equal(Msg_ConnectSuccess, Next().Id);
        Assert.True(ErrCode(Completion("Login_1")) < 0);
    }

    /// <summary>A second client of the service speaking the wire protocol directly.</summary>
    async Task<ClientWebSocket> PeerAsync(string user)
    {
        var ws = new ClientWebSocket();
        await ws.ConnectAsync(new Uri(WsAddr + "/im/ws"), CancellationToken.None);
        // The answer to this frame is not read. A WebSocket keeps its order, so a request sent
        // afterwards still reaches the service behind the login.
        await SendAsync(ws, new JsonObject { ["type"] = "login", ["userID"] = user, ["token"] = backend.Token(user), ["platformID"] = 3 });
        return ws;
    }

    static Task SendAsync(ClientWebSocket ws, JsonObject frame)
        => ws.SendAsync(Encoding.UTF8.GetBytes(frame.ToJsonString()), WebSocketMessageType.Text, true, CancellationToken.None);

    [Fact]
    public async Task LoginThenRequestsAreAnsweredByTheService()
    {
        await LoginAsync();
        Assert.Equal(LoginStatus.Logged, get_login_status(U("GetLoginStatus_2")));
        Assert.Equal("u1", Take(get_login_user()));
        // The id joins both user ids: logged in as u1 and asking for u2 gives si_u1_u2.
        Assert.Equal("si_u1_u2", Take(get_conversation_id_by_session_type(U("op"), U("u2"), 1)));

        get_self_user_info(U("GetSelfUserInfo_3"));
        var self = Payload(Completion("GetSelfUserInfo_3"));
        Assert.True(self.GetProperty("errCode").GetInt32() < 0);
        Assert.Equal((int)DataTypeDef.DataType_LocalUser, self.GetProperty("dataType").GetInt32());
        // The data field is a string that itself contains JSON, hence the second parse; integer
        // results such as the "0" below are strings as well.
        Assert.Equal("u1", JsonNode.Parse(self.GetProperty("data").GetString()!)!["userID"]!.GetValue<string>());

        is_join_group(U("IsJoinGroup_4"), U("no-such-group"));
        var joined = Payload(Completion("IsJoinGroup_4"));
        Assert.Equal((int)DataTypeDef.DataType_Int, joined.GetProperty("dataType").GetInt32());
        Assert.Equal("0", joined.GetProperty("data").GetString());

        string msg = Take(create_text_message(U("CreateTextMessage_5"), U("hallo 世界")))!;
        string clientMsgId = JsonNode.Parse(msg)!["clientMsgID"]!.GetValue<string>();
        send_message(U("SendMessage_6"), U(msg), U("u2"), U(""), U("null"));
        var sent = Completion("SendMessage_6");
        Assert.Equal(Msg_SendMessage_Success, sent.Id);
        Assert.Equal((int)DataTypeDef.DataType_MsgStruct, Payload(sent).GetProperty("dataType").GetInt32());
        var sentMsg = JsonNode.Parse(Payload(sent).GetProperty("data").GetString()!)!;
        // The id made by create_text_message must survive the round trip, since it is what ties
        // the sent message to the one the caller built.
        Assert.Equal(clientMsgId, sentMsg["clientMsgID"]!.GetValue<string>());
        Assert.Equal("hallo 世界", sentMsg["textElem"]!["content"]!.GetValue<string>());

        // The replacement works on the exact JSON text. Were the core to write the field
        // differently, nothing would be replaced and the message would go out valid, failing the
        // checks below.
        send_message(U("SendMessage_7"), U(msg.Replace("\"contentType\":101", "\"contentType\":0")), U("u2"), null, null);
        var refused = Completion("SendMessage_7");
        Assert.Equal(Msg_SendMessage_Error, refused.Id);
        Assert.True(ErrCode(refused) >= 0);

        set_app_background_status(U("SetAppBackGroundStatus_8"), 1);
        Assert.True(ErrCode(Completion("SetAppBackGroundStatus_8")) < 0);
    }

    [Fact]
    public async Task ASendOverTheFrameLimitFailsAloneAndTheSessionStaysUp()
    {
        await LoginAsync();
        // 9 * 1024 * 1024 letters are 9,437,184 bytes in UTF-8, more than twice the 4,194,304 that
        // the error text must name.
        string msg = Take(create_text_message(U("CreateTextMessage_2"), U(new string('a', 9 * 1024 * 1024))))!;
        send_message(U("SendMessage_3"), U(msg), U("u2"), U(""), U("null"));
        var refused = Completion("SendMessage_3");
        Assert.Equal(Msg_SendMessage_Error, refused.Id);
        Assert.Equal((int)ErrorCode.ArgsError, ErrCode(refused));
        Assert.Contains("4194304", Payload(refused).GetProperty("errMsg").GetString());
        // An ordinary request must still be answered, which shows that only the large send failed
        // and the connection was kept.
        get_self_user_info(U("GetSelfUserInfo_4"));
        Assert.True(ErrCode(Completion("GetSelfUserInfo_4")) < 0);
        Assert.Equal(LoginStatus.Logged, get_login_status(U("x")));
    }

    [Fact]
    public async Task PushedEventsReachTheCallbackAsTheirTexts()
    {
        await LoginAsync();
        using var peer = await PeerAsync("u2");
        var message = JsonNode.Parse(Take(create_text_message(U("op"), U("ping")))!)!.AsObject();
        // The core that built this message is logged in as u1, so the sender is set to the peer
        // that really sends it.
        message["sendID"] = "u2";
        await SendAsync(peer, new JsonObject
        {
            ["type"] = "req", ["seq"] = 1, ["op"] = "send_message",
            ["args"] = new JsonObject { ["message"] = message, ["recvID"] = "u1", ["groupID"] = "", ["offlinePushInfo"] = null },
        });
        var received = JsonNode.Parse(NextWithId(Msg_Advanced_RecvNewMessage).Text!)!;
        Assert.Equal("ping", received["textElem"]!["content"]!.GetValue<string>());
        Assert.Equal("u2", received["sendID"]!.GetValue<string>());
    }

    [Fact]
    public async Task ASecondLoginElsewhereKicksTheCoreOffline()
    {
        await LoginAsync();
        // The peer logs in as the core's own user, and this second login is what displaces the
        // core.
        using var peer = await PeerAsync("u1");
        NextWithId(Msg_KickedOffline);
        Assert.Equal(LoginStatus.Logout, get_login_status(U("x")));
        // With the session gone the request still gets a completion, carrying an error, so a
        // caller is not left waiting.
        get_self_user_info(U("GetSelfUserInfo_9"));
        Assert.Equal((int)ErrorCode.LoginOutError, ErrCode(Completion("GetSelfUserInfo_9")));
    }

    [Fact]
    public async Task AnExpiredTokenEndsTheSessionWithItsEvent()
    {
        await LoginAsync();
        using var resp = await http.PostAsJsonAsync(backend.HttpRoot + "/auth/expire_token", new { userID = "u1", secret = TestBackend.Secret });
        Assert.True(resp.IsSuccessStatusCode);
        NextWithId(Msg_UserTokenExpired);
        Assert.Equal(LoginStatus.Logout, get_login_status(U("x")));
    }

    [Fact]
    public async Task ARefusedLoginReportsTheServiceCode()
    {
        // The token is genuine but belongs to u2, so logging in as u1 with it fails on the
        // mismatch.
        string token = backend.Token("u2");
        login(U("Login_1"), U("u1"), U(token));
        Assert.Equal(Msg_Connecting, Next().Id);
        var failed = Next();
        Assert.Equal(Msg_ConnectFailed, failed.Id);
        // The service refuses the token in the upgrade request; its code comes through as it is.
        int code = ErrCode(failed);
        Assert.Equal(ImErrors.TokenInvalid, code);
        // The same code arrives twice, once in the connection event and once in the answer to the
        // login call.
        Assert.Equal(code, ErrCode(Completion("Login_1")));
        Assert.Equal(LoginStatus.Logout, get_login_status(U("x")));
    }

    [Fact]
    public async Task LogoutClosesTheSessionAndASecondLoginIsRefusedWhileLoggedIn()
    {
        await LoginAsync();
        // The token is nonsense, yet the expected error is the one for a repeated login: the open
        // session decides the outcome.
        login(U("Login_2"), U("u1"), U("whatever"));
        Assert.Equal((int)ErrorCode.LoginRepeatError, ErrCode(Completion("Login_2")));

        logout(U("Logout_3"));
        Assert.True(ErrCode(Completion("Logout_3")) < 0);
        Assert.Equal(LoginStatus.Logout, get_login_status(U("x")));
        Assert.Equal("", Take(get_login_user()));
        get_self_user_info(U("GetSelfUserInfo_4"));
        Assert.Equal((int)ErrorCode.LoginOutError, ErrCode(Completion("GetSelfUserInfo_4")));

        // Logging in again on the same core shows that logout leaves it usable.
        await LoginAsync();
        Assert.Equal(LoginStatus.Logged, get_login_status(U("x")));
    }

    [Fact]
    public async Task AServiceThatGoesAwayAndComesBackIsReconnectedToWithTheSameToken()
    {
        await LoginAsync();
        await backend.StopAsync();
        var failed = NextWithId(Msg_ConnectFailed);
        using (var doc = JsonDocument.Parse(failed.Text!))
            Assert.True(doc.RootElement.GetProperty("errCode").GetInt32() >= 0);
        // An outage differs from a kick or an expired token: the status falls back to Logging and
        // the user is kept, while requests fail with a network error.
        Assert.Equal(LoginStatus.Logging, get_login_status(U("x")));
        Assert.Equal("u1", Take(get_login_user()));
        get_self_user_info(U("GetSelfUserInfo_2"));
        Assert.Equal((int)ErrorCode.NetworkError, ErrCode(Completion("GetSelfUserInfo_2")));

        // Each try while the service is down is reported: connecting, then failed.
        Assert.Equal(Msg_Connecting, NextWithId(Msg_Connecting).Id);
        Assert.Equal(Msg_ConnectFailed, NextWithId(Msg_ConnectFailed).Id);

        // The core got its address once, when it was constructed, so the service has to return on
        // the same port. No second login call is made; the core must reuse the token it holds.
        await backend.StartAgainAsync(samePorts: true);
        NextWithId(Msg_ConnectSuccess);
        Assert.Equal(LoginStatus.Logged, get_login_status(U("x")));
        get_self_user_info(U("GetSelfUserInfo_3"));
        Assert.True(ErrCode(Completion("GetSelfUserInfo_3")) < 0);
    }

    [Fact]
    public async Task AKickedSessionIsNotReconnected()
    {
        await LoginAsync();
        using var peer = await PeerAsync("u1");
        NextWithId(Msg_KickedOffline);
        // An absence can only be seen after a wait, so a reconnect gets 1.5 seconds to show itself
        // before the queue is drained and searched.
        await Task.Delay(1500);
        var later = new List<Received>();
        while (Messages.TryTake(out var m)) later.Add(m);
        Assert.DoesNotContain(later, m => m.Id is Msg_Connecting or Msg_ConnectSuccess or Msg_ConnectFailed);
        Assert.Equal(LoginStatus.Logout, get_login_status(U("x")));
    }

    [Fact]
    public async Task AUserIdNeverSteersTheDataFolder()
    {
        await LoginAsync(OddUser);
        // Logs is left out because it does not belong to a user; exactly one other folder may
        // remain, the one made for this login.
        var made = Directory.GetDirectories(core.DataDir).Select(Path.GetFileName).Where(n => n != "Logs").ToArray();
        string folder = Assert.Single(made)!;
        Assert.DoesNotContain("/", folder);
        Assert.DoesNotContain("..", folder);
        // This is where the raw id would lead: for a data folder /tmp/x, the path
        // /tmp/x/../Ünïcode is /tmp/Ünïcode.
        Assert.False(Directory.Exists(Path.Combine(core.DataDir, "..", "Ünïcode")));
    }
}
