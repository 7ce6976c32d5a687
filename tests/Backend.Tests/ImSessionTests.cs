using System.Text.Json.Nodes;
using Ostrel.Backend.Im;

namespace Backend.Tests;

public class ImSessionTests
{
    [Theory]
    [InlineData("alice", "wrong", 403)]
    [InlineData("nobody", ImBackend.Secret, 404)]
    [InlineData("", ImBackend.Secret, 400)]
    public async Task TokenMintingIsRefusedWithoutSecretOrKnownUser(string user, string secret, int status)
    {
        await using var b = await ImBackend.StartAsync("alice");
        var (code, body) = await b.PostAsync("/auth/user_token", new { userID = user, secret });
        Assert.Equal(status, code);
        Assert.NotEqual(0, body["errCode"]!.GetValue<int>());
        Assert.Null(body["data"]);
    }

    public static TheoryData<string, Func<ImBackend, Task<string>>, int> BadLogins => new()
    {
        { "garbage", _ => Task.FromResult("not-a-token"), ImErrors.TokenInvalid },
        { "other user's token", b => b.TokenAsync("bob"), ImErrors.TokenInvalid },
        { "tampered", async b => (await b.TokenAsync("alice"))[..^2] + "AA", ImErrors.TokenInvalid },
        { "signed with another secret", _ => Task.FromResult(new ImTokens("other").Mint("alice", DateTime.UtcNow, DateTime.UtcNow.AddHours(1))), ImErrors.TokenInvalid },
        { "past expiry", _ => Task.FromResult(new ImTokens(ImBackend.Secret).Mint("alice", DateTime.UtcNow.AddHours(-2), DateTime.UtcNow.AddHours(-1))), ImErrors.TokenExpired },
    };

    [Theory]
    [MemberData(nameof(BadLogins))]
    public async Task BadTokensAreRefusedAndTheSocketClosed(string why, Func<ImBackend, Task<string>> token, int code)
    {
        await using var b = await ImBackend.StartAsync("alice", "bob");
        await using var c = await ImClient.ConnectAsync(b.WsAddr);
        var answer = await c.LoginAsync("alice", await token(b));
        Assert.False(answer["ok"]!.GetValue<bool>(), why);
        Assert.Equal(code, answer["code"]!.GetValue<int>());
        await c.WaitClosedAsync();
    }

    [Theory]
    [MemberData(nameof(BadLogins))]
    public async Task BadTokensInTheUpgradeRequestAreRefusedBeforeAnyWebSocket(string why, Func<ImBackend, Task<string>> token, int code)
    {
        await using var b = await ImBackend.StartAsync("alice", "bob");
        using var ws = new System.Net.WebSockets.ClientWebSocket();
        ws.Options.SetRequestHeader("Authorization", "Bearer " + await token(b));
        ws.Options.SetRequestHeader(ImService.UserHeader, "alice");
        ws.Options.CollectHttpResponseDetails = true;
        await Assert.ThrowsAsync<System.Net.WebSockets.WebSocketException>(() => ws.ConnectAsync(new Uri(b.WsAddr + "/im/ws"), CancellationToken.None));
        Assert.Equal(System.Net.HttpStatusCode.Unauthorized, ws.HttpStatusCode);
        Assert.Equal(code.ToString(System.Globalization.CultureInfo.InvariantCulture), ws.HttpResponseHeaders![ImService.RefusalCodeHeader].Single());
        _ = why;
    }

    [Fact]
    public async Task ALoginInTheUpgradeRequestStartsTheSessionAtOnce()
    {
        await using var b = await ImBackend.StartAsync("alice", "bob");
        await using var bob = await b.LoginAsync("bob");
        await ImMessageTests.SendAsync(bob, "alice", "while away");
        await using var alice = await ImClient.ConnectLoggedInAsync(b.WsAddr, "alice", await b.TokenAsync("alice"), 5);
        Assert.True((await alice.NextFrameAsync(f => f["type"]?.ToString() == "login"))["ok"]!.GetValue<bool>());
        Assert.Equal("while away", (await alice.NextEventAsync(20))!["textElem"]!["content"]!.GetValue<string>());
        await alice.NextEventAsync(7);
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
        Assert.Equal(ImErrors.NotLoggedIn, r["code"]!.GetValue<int>());
        await c.WaitClosedAsync();
    }

    [Fact]
    public async Task ASecondLoginKicksTheOlderSession()
    {
        await using var b = await ImBackend.StartAsync("alice");
        await using var first = await b.LoginAsync("alice");
        await using var second = await b.LoginAsync("alice");
        await first.NextFrameAsync(f => f["type"]?.ToString() == "kicked");
        await first.WaitClosedAsync();
        var self = await second.OkAsync("get_self_user_info");
        Assert.Equal("alice", self!["userID"]!.GetValue<string>());
    }

    [Fact]
    public async Task ExpiringTokensEndsTheSessionAndRefusesOldTokens()
    {
        await using var b = await ImBackend.StartAsync("alice");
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
        Assert.Equal(ImErrors.TokenExpired, refused["code"]!.GetValue<int>());

        await using var fresh = await b.LoginAsync("alice");
        Assert.NotNull(await fresh.OkAsync("get_self_user_info"));
    }

    [Fact]
    public async Task UnknownOpsAnswerNotSupportedAndLogoutCloses()
    {
        await using var b = await ImBackend.StartAsync("alice");
        await using var c = await b.LoginAsync("alice");
        var r = await c.CallAsync("no_such_op");
        Assert.Equal("not supported", r["msg"]!.GetValue<string>());
        await c.OkAsync("set_app_background_status", new JsonObject { ["isBackground"] = 1 });
        await c.OkAsync("network_status_changed");
        await c.OkAsync("logout");
        await c.WaitClosedAsync();
    }
}
