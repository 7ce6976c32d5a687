using System.Net.Http.Json;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Ostrel.Backend;
using static ImCore.Tests.Native;

namespace ImCore.Tests;

/// <summary>The core against the real IM service of the local backend on a loopback port.</summary>
public sealed class ServiceTests : IAsyncLifetime, IAsyncDisposable
{
    const string Secret = "core-test-secret-of-32-bytes-or-more";
    const string OddUser = "../Ünïcode";
    readonly string backendDir = Path.Combine(Path.GetTempPath(), "imcore-backend-" + Guid.NewGuid().ToString("N"));
    readonly HttpClient http = new();
    BackendHost host = null!;
    CoreSession core = null!;

    string WsAddr => host.HttpRoot.Replace("http://", "ws://");

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Path.Combine(backendDir, "im"));
        var users = new JsonArray(new[] { "u1", "u2", OddUser }
            .Select(u => (JsonNode)new JsonObject { ["userID"] = u, ["nickname"] = "nick-" + u }).ToArray());
        File.WriteAllText(Path.Combine(backendDir, "im", "users.json"), users.ToJsonString());
        host = await BackendHost.StartAsync(new BackendOptions { DataDir = backendDir, ImSecret = Secret });
        core = new CoreSession(WsAddr);
    }

    public async Task DisposeAsync()
    {
        core.Dispose();
        await host.DisposeAsync();
        http.Dispose();
        try { Directory.Delete(backendDir, true); } catch (IOException) { }
    }

    // The runner tears down through IAsyncLifetime; anyone else disposing this gets the same teardown.
    ValueTask IAsyncDisposable.DisposeAsync() => new(DisposeAsync());

    async Task<string> TokenAsync(string user)
    {
        using var resp = await http.PostAsJsonAsync(host.HttpRoot + "/auth/user_token", new { userID = user, secret = Secret });
        var body = JsonNode.Parse(await resp.Content.ReadAsStringAsync())!;
        return body["data"]!["token"]!.GetValue<string>();
    }

    static JsonElement Payload(Received m)
    {
        using var doc = JsonDocument.Parse(m.Text!);
        return doc.RootElement.Clone();
    }

    static int ErrCode(Received m) => Payload(m).GetProperty("errCode").GetInt32();

    async Task LoginAsync(string user = "u1")
    {
        login(U("Login_1"), U(user), U(await TokenAsync(user)));
        Assert.Equal(1, Next().Id);
        Assert.Equal(2, Next().Id);
        Assert.True(ErrCode(Completion("Login_1")) < 0);
    }

    /// <summary>A second client of the service speaking the wire protocol directly.</summary>
    async Task<ClientWebSocket> PeerAsync(string user)
    {
        var ws = new ClientWebSocket();
        await ws.ConnectAsync(new Uri(WsAddr + "/im/ws"), CancellationToken.None);
        await SendAsync(ws, new JsonObject { ["type"] = "login", ["userID"] = user, ["token"] = await TokenAsync(user), ["platformID"] = 3 });
        return ws;
    }

    static Task SendAsync(ClientWebSocket ws, JsonObject frame)
        => ws.SendAsync(Encoding.UTF8.GetBytes(frame.ToJsonString()), WebSocketMessageType.Text, true, CancellationToken.None);

    [Fact]
    public async Task LoginThenRequestsAreAnsweredByTheService()
    {
        await LoginAsync();
        Assert.Equal(3, get_login_status(U("GetLoginStatus_2")));
        Assert.Equal("u1", Take(get_login_user()));
        Assert.Equal("si_u1_u2", Take(get_conversation_id_by_session_type(U("op"), U("u2"), 1)));

        get_self_user_info(U("GetSelfUserInfo_3"));
        var self = Payload(Completion("GetSelfUserInfo_3"));
        Assert.True(self.GetProperty("errCode").GetInt32() < 0);
        Assert.Equal(14, self.GetProperty("dataType").GetInt32());
        Assert.Equal("u1", JsonNode.Parse(self.GetProperty("data").GetString()!)!["userID"]!.GetValue<string>());

        is_join_group(U("IsJoinGroup_4"), U("no-such-group"));
        var joined = Payload(Completion("IsJoinGroup_4"));
        Assert.Equal(1, joined.GetProperty("dataType").GetInt32());
        Assert.Equal("0", joined.GetProperty("data").GetString());

        string msg = Take(create_text_message(U("CreateTextMessage_5"), U("hallo 世界")))!;
        string clientMsgId = JsonNode.Parse(msg)!["clientMsgID"]!.GetValue<string>();
        send_message(U("SendMessage_6"), U(msg), U("u2"), U(""), U("null"));
        var sent = Completion("SendMessage_6");
        Assert.Equal(49, sent.Id);
        Assert.Equal(8, Payload(sent).GetProperty("dataType").GetInt32());
        var sentMsg = JsonNode.Parse(Payload(sent).GetProperty("data").GetString()!)!;
        Assert.Equal(clientMsgId, sentMsg["clientMsgID"]!.GetValue<string>());
        Assert.Equal("hallo 世界", sentMsg["textElem"]!["content"]!.GetValue<string>());

        send_message(U("SendMessage_7"), U(msg.Replace("\"contentType\":101", "\"contentType\":0")), U("u2"), null, null);
        var refused = Completion("SendMessage_7");
        Assert.Equal(48, refused.Id);
        Assert.True(ErrCode(refused) >= 0);

        set_app_background_status(U("SetAppBackGroundStatus_8"), 1);
        Assert.True(ErrCode(Completion("SetAppBackGroundStatus_8")) < 0);
    }

    [Fact]
    public async Task ASendOverTheFrameLimitFailsAloneAndTheSessionStaysUp()
    {
        await LoginAsync();
        string msg = Take(create_text_message(U("CreateTextMessage_2"), U(new string('a', 9 * 1024 * 1024))))!;
        send_message(U("SendMessage_3"), U(msg), U("u2"), U(""), U("null"));
        var refused = Completion("SendMessage_3");
        Assert.Equal(48, refused.Id);
        Assert.Equal(10002, ErrCode(refused));
        Assert.Contains("4194304", Payload(refused).GetProperty("errMsg").GetString());
        get_self_user_info(U("GetSelfUserInfo_4"));
        Assert.True(ErrCode(Completion("GetSelfUserInfo_4")) < 0);
        Assert.Equal(3, get_login_status(U("x")));
    }

    [Fact]
    public async Task PushedEventsReachTheCallbackAsTheirTexts()
    {
        await LoginAsync();
        using var peer = await PeerAsync("u2");
        var message = JsonNode.Parse(Take(create_text_message(U("op"), U("ping")))!)!.AsObject();
        message["sendID"] = "u2";
        await SendAsync(peer, new JsonObject
        {
            ["type"] = "req", ["seq"] = 1, ["op"] = "send_message",
            ["args"] = new JsonObject { ["message"] = message, ["recvID"] = "u1", ["groupID"] = "", ["offlinePushInfo"] = null },
        });
        var received = JsonNode.Parse(NextWithId(13).Text!)!;
        Assert.Equal("ping", received["textElem"]!["content"]!.GetValue<string>());
        Assert.Equal("u2", received["sendID"]!.GetValue<string>());
    }

    [Fact]
    public async Task ASecondLoginElsewhereKicksTheCoreOffline()
    {
        await LoginAsync();
        using var peer = await PeerAsync("u1");
        NextWithId(4);
        Assert.Equal(1, get_login_status(U("x")));
        get_self_user_info(U("GetSelfUserInfo_9"));
        Assert.Equal(10101, ErrCode(Completion("GetSelfUserInfo_9")));
    }

    [Fact]
    public async Task AnExpiredTokenEndsTheSessionWithItsEvent()
    {
        await LoginAsync();
        using var resp = await http.PostAsJsonAsync(host.HttpRoot + "/auth/expire_token", new { userID = "u1", secret = Secret });
        Assert.True(resp.IsSuccessStatusCode);
        NextWithId(5);
        Assert.Equal(1, get_login_status(U("x")));
    }

    [Fact]
    public async Task ARefusedLoginReportsTheServiceCode()
    {
        string token = await TokenAsync("u2");
        login(U("Login_1"), U("u1"), U(token));
        Assert.Equal(1, Next().Id);
        var failed = Next();
        Assert.Equal(3, failed.Id);
        // The service refuses the token in the upgrade request; its code comes through as it is.
        int code = ErrCode(failed);
        Assert.Equal(1502, code);
        Assert.Equal(code, ErrCode(Completion("Login_1")));
        Assert.Equal(1, get_login_status(U("x")));
    }

    [Fact]
    public async Task LogoutClosesTheSessionAndASecondLoginIsRefusedWhileLoggedIn()
    {
        await LoginAsync();
        login(U("Login_2"), U("u1"), U("whatever"));
        Assert.Equal(10102, ErrCode(Completion("Login_2")));

        logout(U("Logout_3"));
        Assert.True(ErrCode(Completion("Logout_3")) < 0);
        Assert.Equal(1, get_login_status(U("x")));
        Assert.Equal("", Take(get_login_user()));
        get_self_user_info(U("GetSelfUserInfo_4"));
        Assert.Equal(10101, ErrCode(Completion("GetSelfUserInfo_4")));

        await LoginAsync();
        Assert.Equal(3, get_login_status(U("x")));
    }

    [Fact]
    public async Task AServiceThatGoesAwayAndComesBackIsReconnectedToWithTheSameToken()
    {
        await LoginAsync();
        int port = host.HttpPort;
        await host.DisposeAsync();
        var failed = NextWithId(3);
        using (var doc = JsonDocument.Parse(failed.Text!))
            Assert.True(doc.RootElement.GetProperty("errCode").GetInt32() >= 0);
        Assert.Equal(2, get_login_status(U("x")));
        Assert.Equal("u1", Take(get_login_user()));
        get_self_user_info(U("GetSelfUserInfo_2"));
        Assert.Equal(10000, ErrCode(Completion("GetSelfUserInfo_2")));

        // Each try while the service is down is reported: connecting, then failed.
        Assert.Equal(1, NextWithId(1).Id);
        Assert.Equal(3, NextWithId(3).Id);

        host = await BackendHost.StartAsync(new BackendOptions { DataDir = backendDir, ImSecret = Secret, HttpPort = port });
        NextWithId(2);
        Assert.Equal(3, get_login_status(U("x")));
        get_self_user_info(U("GetSelfUserInfo_3"));
        Assert.True(ErrCode(Completion("GetSelfUserInfo_3")) < 0);
    }

    [Fact]
    public async Task AKickedSessionIsNotReconnected()
    {
        await LoginAsync();
        using var peer = await PeerAsync("u1");
        NextWithId(4);
        await Task.Delay(1500);
        var later = new List<Received>();
        while (Messages.TryTake(out var m)) later.Add(m);
        Assert.DoesNotContain(later, m => m.Id is 1 or 2 or 3);
        Assert.Equal(1, get_login_status(U("x")));
    }

    [Fact]
    public async Task AUserIdNeverSteersTheDataFolder()
    {
        await LoginAsync(OddUser);
        var made = Directory.GetDirectories(core.DataDir).Select(Path.GetFileName).Where(n => n != "Logs").ToArray();
        string folder = Assert.Single(made)!;
        Assert.DoesNotContain("/", folder);
        Assert.DoesNotContain("..", folder);
        Assert.False(Directory.Exists(Path.Combine(core.DataDir, "..", "Ünïcode")));
    }
}
