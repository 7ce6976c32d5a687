/*
 * Follows a session of the message service from getting a token to the closing of its socket. A
 * token comes from the HTTP route, or is minted here with ImTokens when a test needs a wrong
 * secret or a chosen lifetime, and is then presented in a login frame or in the headers of the
 * upgrade request. The tests go through the ways a session is refused or ended: a bad token, a
 * request before login, a newer login, expiry and logout. Where a client must leave its frames
 * unread, a bare ClientWebSocket takes the place of ImClient.
 */
using System.Buffers.Text;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;
using Ostrel.Backend.Im;

namespace Backend.Tests;

public class ImSessionTests
{
    /// <summary>
    /// The three cases have one fault each, so each status can be tied to its cause: wrong secret
    /// 403, unknown user 404, empty user id 400.
    /// </summary>
    [Theory]
    [InlineData("alice", "wrong", 403)]
    [InlineData("nobody", ImBackend.Secret, 404)]
    [InlineData("", ImBackend.Secret, 400)]
    public async Task TokenMintingIsRefusedWithoutSecretOrKnownUser(string user, string secret, int status)
    {
        await using var b = await ImBackend.StartAsync("alice");
        var (code, body) = await b.PostAsync("/auth/user_token", new { userID = user, secret });
        Assert.Equal(status, code);
        // The body has to tell of the refusal too, with a code other than zero and no data, for
        // callers that do not look at the HTTP status.
        Assert.NotEqual(0, body["errCode"]!.GetValue<int>());
        Assert.Null(body["data"]);
    }

    /// <summary>
    /// Each row has a label, a way to get the token and the expected code. The token is a function
    /// of the backend because some rows need one issued by the running instance. The same rows
    /// serve the login frame and the upgrade headers, so both ways in must judge a token alike.
    /// </summary>
    public static TheoryData<string, Func<ImBackend, Task<string>>, int> BadLogins => new()
    {
        { "garbage", _ => Task.FromResult("not-a-token"), ImErrors.TokenInvalid },
        { "other user's token", b => b.TokenAsync("bob"), ImErrors.TokenInvalid },
        { "tampered", async b => Tampered(await b.TokenAsync("alice")), ImErrors.TokenInvalid },
        { "signature's last character changed in its unused bits", async b => Respelled(await b.TokenAsync("alice"), LastCharacterChanged), ImErrors.TokenInvalid },
        { "signature in padded standard base64", async b => Respelled(await b.TokenAsync("alice"), sig => Convert.ToBase64String(Base64Url.DecodeFromChars(sig))), ImErrors.TokenInvalid },
        { "signature padded", async b => Respelled(await b.TokenAsync("alice"), sig => sig + "="), ImErrors.TokenInvalid },
        { "signed with another secret", _ => Task.FromResult(new ImTokens("other").Mint("alice", DateTime.UtcNow, DateTime.UtcNow.AddHours(1))), ImErrors.TokenInvalid },
        { "past expiry", _ => Task.FromResult(new ImTokens(ImBackend.Secret).Mint("alice", DateTime.UtcNow.AddHours(-2), DateTime.UtcNow.AddHours(-1))), ImErrors.TokenExpired },
    };

    // One signature in a thousand already ends in "AA": then another tail changes it.
    private static string Tampered(string token) => token[..^2] + (token.EndsWith("AA", StringComparison.Ordinal) ? "BA" : "AA");

    /// <summary>The token with its signature spelled another way that the same bytes could be read from.</summary>
    private static string Respelled(string token, Func<string, string> respell)
    {
        // The part up to and including the first dot stays as it is, so what was signed is
        // unchanged and just the spelling of the signature differs.
        var dot = token.IndexOf('.');
        return token[..(dot + 1)] + respell(token[(dot + 1)..]);
    }

    // 32 bytes take 43 characters, the last of which carries two bits that hold nothing.
    private static string LastCharacterChanged(string sig)
    {
        // The characters stand in the order of their base64url values, so the index is the value
        // and XOR 1 flips its lowest bit, one of the two unused ones. A last character "E" (4)
        // becomes "F" (5), and a lenient decoder would read the same 32 bytes from both.
        const string alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789-_";
        return sig[..^1] + alphabet[alphabet.IndexOf(sig[^1], StringComparison.Ordinal) ^ 1];
    }

    [Theory]
    [MemberData(nameof(BadLogins))]
    public async Task BadTokensAreRefusedAndTheSocketClosed(string why, Func<ImBackend, Task<string>> token, int code)
    {
        await using var b = await ImBackend.StartAsync("alice", "bob");
        await using var c = await ImClient.ConnectAsync(b.WsAddr);
        var answer = await c.LoginAsync("alice", await token(b));
        Assert.False(answer["ok"]!.GetValue<bool>(), why);
        Assert.Equal(code, answer["code"]!.GetValue<int>());
        // The answer with the code comes first and the close after it, so a client can learn why
        // it was turned away.
        await c.WaitClosedAsync();
    }

    [Theory]
    [MemberData(nameof(BadLogins))]
    public async Task BadTokensInTheUpgradeRequestAreRefusedBeforeAnyWebSocket(string why, Func<ImBackend, Task<string>> token, int code)
    {
        await using var b = await ImBackend.StartAsync("alice", "bob");
        // A bare socket is used because the handshake itself is expected to fail and its HTTP
        // answer is what the test looks at.
        using var ws = new System.Net.WebSockets.ClientWebSocket();
        ws.Options.SetRequestHeader("Authorization", "Bearer " + await token(b));
        ws.Options.SetRequestHeader(ImService.UserHeader, "alice");
        // Without this option ClientWebSocket does not keep the status and headers of the
        // response, and the two checks below would have nothing to read.
        ws.Options.CollectHttpResponseDetails = true;
        await Assert.ThrowsAsync<System.Net.WebSockets.WebSocketException>(() => ws.ConnectAsync(new Uri(b.WsAddr + "/im/ws"), CancellationToken.None));
        Assert.Equal(System.Net.HttpStatusCode.Unauthorized, ws.HttpStatusCode);
        // No frame can carry the code when no WebSocket is opened, so it travels in a response
        // header as plain digits.
        Assert.Equal(code.ToString(System.Globalization.CultureInfo.InvariantCulture), ws.HttpResponseHeaders![ImService.RefusalCodeHeader].Single());
        // The label only names the case in the test results; the discard counts as a use, so the
        // analyzer does not report an unused theory parameter.
        _ = why;
    }

    [Fact]
    public async Task ALoginInTheUpgradeRequestStartsTheSessionAtOnce()
    {
        await using var b = await ImBackend.StartAsync("alice", "bob");
        await using var bob = await b.LoginAsync("bob");
        // Alice has no connection yet, so the message has to be stored and handed over when her
        // session starts.
        await ImMessageTests.SendAsync(bob, "alice", "while away");
        // The 5 is the platform id, looked for again in the status bob asks for at the end.
        await using var alice = await ImClient.ConnectLoggedInAsync(b.WsAddr, "alice", await b.TokenAsync("alice"), 5);
        // The test sends no login frame, yet the login answer arrives as a frame just as it would
        // after one.
        Assert.True((await alice.NextFrameAsync(f => f["type"]?.ToString() == "login"))["ok"]!.GetValue<bool>());
        Assert.Equal("while away", (await alice.NextEventAsync(Msg_Advanced_RecvOfflineNewMessage))!["textElem"]!["content"]!.GetValue<string>());
        await alice.NextEventAsync(Msg_SyncServerFinish);
        Assert.Equal("alice", (await alice.OkAsync("get_self_user_info"))!["userID"]!.GetValue<string>());
        var status = await bob.OkAsync("get_user_status", new JsonObject { ["userIDs"] = new JsonArray("alice") });
        Assert.Contains(5, status![0]!["platformIDs"]!.AsArray().Select(p => p!.GetValue<int>()));
    }

    [Fact]
    public async Task ARequestBeforeLoginIsRefusedAndClosed()
    {
        await using var b = await ImBackend.StartAsync("alice");
        await using var c = await ImClient.ConnectAsync(b.WsAddr);
        var r = await c.CallAsync("get_self_user_info");
        Assert.False(r["ok"]!.GetValue<bool>());
        // The request is answered under its own seq before the socket closes, so the caller gets a
        // reason and not just a lost connection.
        Assert.Equal(ImErrors.NotLoggedIn, r["code"]!.GetValue<int>());
        await c.WaitClosedAsync();
    }

    [Fact]
    public async Task ASecondLoginKicksTheOlderSession()
    {
        await using var b = await ImBackend.StartAsync("alice");
        await using var first = await b.LoginAsync("alice");
        await using var second = await b.LoginAsync("alice");
        // The older client is told with a "kicked" frame before its socket closes, which lets it
        // tell this from a network failure.
        await first.NextFrameAsync(f => f["type"]?.ToString() == "kicked");
        await first.WaitClosedAsync();
        var self = await second.OkAsync("get_self_user_info");
        Assert.Equal("alice", self!["userID"]!.GetValue<string>());
    }

    [Fact]
    public async Task ExpiringTokensEndsTheSessionAndRefusesOldTokens()
    {
        await using var b = await ImBackend.StartAsync("alice");
        // Taken before the expiry and kept aside, to be tried again once the live session has been
        // ended.
        var oldToken = await b.TokenAsync("alice");
        await using var live = await b.LoginAsync("alice");

        var (denied, _) = await b.PostAsync("/auth/expire_token", new { userID = "alice", secret = "wrong" });
        Assert.Equal(403, denied);
        var (status, _) = await b.PostAsync("/auth/expire_token", new { userID = "alice", secret = ImBackend.Secret });
        Assert.Equal(200, status);

        await live.NextFrameAsync(f => f["type"]?.ToString() == "token_expired");
        await live.WaitClosedAsync();

        await using var again = await ImClient.ConnectAsync(b.WsAddr);
        var refused = await again.LoginAsync("alice", oldToken);
        // A token ended by the route gets the same code as one past its own lifetime, not
        // TokenInvalid, although its signature still holds.
        Assert.Equal(ImErrors.TokenExpired, refused["code"]!.GetValue<int>());

        // The expiry hits the tokens already given out, not the user: a newly issued one logs in
        // at once.
        await using var fresh = await b.LoginAsync("alice");
        Assert.NotNull(await fresh.OkAsync("get_self_user_info"));
    }

    /// <summary>
    /// Must outlast connecting and logging in, or the tests using it would fail at the login and
    /// never reach the expiry.
    /// </summary>
    private static readonly TimeSpan ShortLife = TimeSpan.FromSeconds(1.5);

    /// <summary>
    /// Minted at each call, so the lifetime starts when the token is about to be used and not when
    /// the test class loads.
    /// </summary>
    private static string ShortLivedToken(string userId) => new ImTokens(ImBackend.Secret).Mint(userId, DateTime.UtcNow, DateTime.UtcNow + ShortLife);

    [Fact]
    public async Task ASessionEndsWhenItsTokensLifetimeRunsOut()
    {
        await using var b = await ImBackend.StartAsync("alice");
        await using var c = await ImClient.ConnectAsync(b.WsAddr);
        Assert.True((await c.LoginAsync("alice", ShortLivedToken("alice")))["ok"]!.GetValue<bool>());
        // The client sends nothing after its login, so the service has to notice the end of the
        // lifetime by itself.
        await c.NextFrameAsync(f => f["type"]?.ToString() == "token_expired");
        await c.WaitClosedAsync();
    }

    [Fact]
    public async Task AnOlderSessionsTokenRunningOutLeavesTheNewerSessionUp()
    {
        await using var b = await ImBackend.StartAsync("alice");
        // The older session's client never reads again, so the kicked session lingers until its token runs out.
        using var older = new ClientWebSocket();
        await older.ConnectAsync(new Uri(b.WsAddr + "/im/ws"), CancellationToken.None);
        // Taken just before the token is minted, so the real expiry falls slightly later; the
        // second added further down covers the gap.
        var expires = DateTime.UtcNow + ShortLife;
        await older.SendAsync(Encoding.UTF8.GetBytes(new JsonObject { ["type"] = "login", ["userID"] = "alice", ["token"] = ShortLivedToken("alice"), ["platformID"] = 3 }.ToJsonString()),
            WebSocketMessageType.Text, true, CancellationToken.None);
        var buffer = new byte[4096];
        var first = await older.ReceiveAsync(buffer, CancellationToken.None);
        // Without a successful login there would be no older session, and the test would pass
        // without testing anything.
        Assert.Contains("\"ok\":true", Encoding.UTF8.GetString(buffer, 0, first.Count));

        await using var newer = await b.LoginAsync("alice");
        // Waits until one second past the expiry. If 0.4 seconds have gone by since the token was
        // made, that leaves 1.5 + 1 - 0.4 = 2.1 seconds.
        var past = expires + TimeSpan.FromSeconds(1) - DateTime.UtcNow;
        // Task.Delay throws on a negative span, so the wait is left out when the moment has
        // already passed.
        if (past > TimeSpan.Zero) await Task.Delay(past);
        Assert.Equal("alice", (await newer.OkAsync("get_self_user_info"))!["userID"]!.GetValue<string>());
        // An answered request does not rule out a stray notice, so the frames the client has kept
        // are searched for one as well.
        Assert.False(newer.HasHeld(f => f["type"]?.ToString() == "token_expired"));
    }

    [Fact]
    public async Task ALogoutFromAKickedSessionLeavesTheNewerSessionUp()
    {
        await using var b = await ImBackend.StartAsync("alice");
        using var older = new ClientWebSocket();
        await older.ConnectAsync(new Uri(b.WsAddr + "/im/ws"), CancellationToken.None);
        // Every frame is sent as one complete text message, and the caller awaits it before
        // sending the next, as ClientWebSocket allows one send at a time.
        Task Send(JsonObject f) => older.SendAsync(Encoding.UTF8.GetBytes(f.ToJsonString()), WebSocketMessageType.Text, true, CancellationToken.None);
        await Send(new JsonObject { ["type"] = "login", ["userID"] = "alice", ["token"] = await b.TokenAsync("alice"), ["platformID"] = 3 });
        var buffer = new byte[4096];
        var first = await older.ReceiveAsync(buffer, CancellationToken.None);
        Assert.Contains("\"ok\":true", Encoding.UTF8.GetString(buffer, 0, first.Count));

        await using var newer = await b.LoginAsync("alice");
        // The kicked client has not read its kick yet and logs out.
        await Send(new JsonObject { ["type"] = "req", ["seq"] = 1, ["op"] = "logout", ["args"] = new JsonObject() });
        // The older socket is not read any more, so there is no answer to wait for; the pause
        // gives the logout time to take effect.
        await Task.Delay(TimeSpan.FromSeconds(1));
        Assert.Equal("alice", (await newer.OkAsync("get_self_user_info"))!["userID"]!.GetValue<string>());
        Assert.False(newer.Closed);
    }

    [Fact]
    public async Task UnknownOpsAnswerNotSupportedAndLogoutCloses()
    {
        await using var b = await ImBackend.StartAsync("alice");
        await using var c = await b.LoginAsync("alice");
        var r = await c.CallAsync("no_such_op");
        Assert.Equal("not supported", r["msg"]!.GetValue<string>());
        // These calls go over the same connection as the unknown one, which shows that "not
        // supported" does not end the session.
        await c.OkAsync("set_app_background_status", new JsonObject { ["isBackground"] = 1 });
        await c.OkAsync("network_status_changed");
        await c.OkAsync("logout");
        await c.WaitClosedAsync();
    }
}
