/*
 * Runs one whole session through IMSDK against a backend started on loopback: initialise, log in,
 * fetch user data, send a message and log out. Requests hand back their results through callbacks,
 * which run while Core.PollUntil polls, so each wait has to come before the assertions that read
 * those results. The core is shared with other tests, so it is initialised again at the end, even
 * after a failure.
 */
using im_sdk;
using im_sdk.util;
using Ostrel.Testing;

namespace Im.Tests;

/// <summary>The binding and the real core against the IM service of the local backend on loopback.</summary>
public class LoginTests
{
    public LoginTests() => Core.Ready();

    [Fact]
    public async Task LogsInSendsAMessageAndLogsOut()
    {
        await using var backend = await TestBackend.StartAsync([("alice", "Alice"), ("bob", "鲍勃")]);
        var token = backend.Token("alice");

        try
        {
            Assert.True(IMSDK.InitSDK(Core.Config(backend.HttpRoot), Core.Listener));
            var login = new List<string>();
            IMSDK.Login("alice", token, (s, e, m) => login.Add(IMUtils.ToJson(new object?[] { s, e, m })));
            Core.PollUntil(() => login.Count > 0, "login answer");
            Assert.Equal("[true,0,\"\"]", Assert.Single(login));
            Assert.Contains(Core.Listener.Calls, c => c.Name == "OnConnecting");
            Assert.Contains(Core.Listener.Calls, c => c.Name == "OnConnectSuccess");
            Assert.Equal(LoginStatus.Logged, IMSDK.GetLoginStatus());
            Assert.Equal("alice", IMSDK.GetLoginUser());
            // Built from both user ids, so it relies on the login above: alice as the current user
            // and bob as the peer give si_alice_bob.
            Assert.Equal("si_alice_bob", IMSDK.GetConversationIdBySessionType("bob", (int)ConversationType.Single));

            LocalUser? self = null;
            // A null result becomes an exception holding the code and text, so a refused request
            // is not mistaken for one still under way.
            IMSDK.GetSelfUserInfo((u, e, m) => self = u ?? throw new InvalidOperationException($"{e} {m}"));
            List<FullUserInfo>? users = null;
            IMSDK.GetUsersInfo((l, e, m) => users = l ?? throw new InvalidOperationException($"{e} {m}"), new List<string> { "bob" });
            MsgStruct? sent = null;
            IMSDK.SendMessage((msg, e, m) => sent = msg ?? throw new InvalidOperationException($"{e} {m}"),
                IMSDK.CreateTextMessage("hi 你好"), "bob", null, new OfflinePushInfo { Title = "t" });
            // The three requests are in flight together and no order of answers is assumed; the
            // wait ends once all three results are set.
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
