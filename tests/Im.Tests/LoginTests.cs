using System.Net.Http.Json;
using System.Text.Json.Nodes;
using im_sdk;
using im_sdk.util;
using Ostrel.Backend;

namespace Im.Tests;

/// <summary>The binding and the real core against the IM service of the local backend on loopback.</summary>
public class LoginTests
{
    private const string Secret = "im-binding-test-secret-of-32-bytes-or-more";

    public LoginTests() => Core.Ready();

    [Fact]
    public async Task LogsInSendsAMessageAndLogsOut()
    {
        var data = Directory.CreateTempSubdirectory("im-service").FullName;
        Directory.CreateDirectory(Path.Combine(data, "im"));
        File.WriteAllText(Path.Combine(data, "im", "users.json"),
            """[{"userID":"alice","nickname":"Alice"},{"userID":"bob","nickname":"鲍勃"}]""");
        await using var host = await BackendHost.StartAsync(new BackendOptions { DataDir = data, ImSecret = Secret });
        using var http = new HttpClient();
        var reply = await http.PostAsJsonAsync(host.HttpRoot + "/auth/user_token", new { userID = "alice", secret = Secret });
        var token = JsonNode.Parse(await reply.Content.ReadAsStringAsync())!["data"]!["token"]!.GetValue<string>();

        try
        {
            Assert.True(IMSDK.InitSDK(Core.Config(host.HttpRoot), Core.Listener));
            var login = new List<string>();
            IMSDK.Login("alice", token, (s, e, m) => login.Add(IMUtils.ToJson(new object?[] { s, e, m })));
            Core.PollUntil(() => login.Count > 0, "login answer");
            Assert.Equal("[true,0,\"\"]", Assert.Single(login));
            Assert.Contains(Core.Listener.Calls, c => c.Name == "OnConnecting");
            Assert.Contains(Core.Listener.Calls, c => c.Name == "OnConnectSuccess");
            Assert.Equal(LoginStatus.Logged, IMSDK.GetLoginStatus());
            Assert.Equal("alice", IMSDK.GetLoginUser());
            Assert.Equal("si_alice_bob", IMSDK.GetConversationIdBySessionType("bob", (int)ConversationType.Single));

            LocalUser? self = null;
            IMSDK.GetSelfUserInfo((u, e, m) => self = u ?? throw new InvalidOperationException($"{e} {m}"));
            List<FullUserInfo>? users = null;
            IMSDK.GetUsersInfo((l, e, m) => users = l ?? throw new InvalidOperationException($"{e} {m}"), new List<string> { "bob" });
            MsgStruct? sent = null;
            IMSDK.SendMessage((msg, e, m) => sent = msg ?? throw new InvalidOperationException($"{e} {m}"),
                IMSDK.CreateTextMessage("hi 你好"), "bob", null, new OfflinePushInfo { Title = "t" });
            Core.PollUntil(() => self != null && users != null && sent != null, "answers");

            Assert.Equal("Alice", self!.Nickname);
            Assert.Equal("鲍勃", Assert.Single(users!).PublicInfo!.Nickname);
            Assert.Equal("alice", sent!.SendID);
            Assert.Equal("hi 你好", sent.TextElem!.Content);

            string? logout = null;
            IMSDK.Logout((s, e, m) => logout = IMUtils.ToJson(new object?[] { s, e, m }));
            Core.PollUntil(() => logout != null, "logout answer");
            Assert.Equal("[true,0,\"\"]", logout);
        }
        finally
        {
            // Back to a core that reaches no service, for the tests that follow.
            Assert.True(IMSDK.InitSDK(Core.Config("http://127.0.0.1:1"), Core.Listener));
        }
    }
}
