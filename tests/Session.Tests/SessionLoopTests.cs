/*
 * Tests the session manager's login decision, token requests and shutdown against the real IM core
 * and a loopback service. A test usually sets the manager's id and token, calls InitSDK or Login,
 * checks the log lines written at once, and then steps the engine until the core's answer arrives.
 * Some tests skip that wait and feed messages straight into IMSDK.DispatorMsg. Log lines serve as
 * the trace of which branch ran, so rewording one in the manager breaks these tests.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using im_sdk;
using im_sdk.native;
using im_sdk.util;
using Ostrel.Engine;
using Ostrel.Game;

namespace Session.Tests;

/// <summary>The session manager against the real IM core and the IM service on loopback.</summary>
public class SessionLoopTests : IDisposable
{
    private readonly ImLoop _loop = new();
    private SessionEngine Engine => _loop.Engine;
    private IMMgr Mgr => _loop.Mgr;

    public void Dispose()
    {
        _loop.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Keeps only lines starting with "IM" or "im", so that the exact comparisons below are not
    /// upset by other engine output.
    /// </summary>
    private List<string> ImLines() => Engine.LogTexts().Where(t => t.StartsWith("IM", StringComparison.Ordinal) || t.StartsWith("im", StringComparison.Ordinal)).ToList();

    /// <summary>Asserts that <paramref name="expected"/> occur in <paramref name="lines"/> in this order (others may come between).</summary>
    private static void InOrder(IEnumerable<string> lines, params string[] expected)
    {
        // Walks the lines once and moves to the next expected text on a match: for a, b expected,
        // the lines a, x, b end with i at 2, while b, a end at 1 and fail.
        int i = 0;
        foreach (var l in lines) if (i < expected.Length && l == expected[i]) i++;
        Assert.True(i == expected.Length, $"missing or out of order: '{(i < expected.Length ? expected[i] : "")}' in\n{string.Join("\n", lines)}");
    }

    /// <summary>
    /// Searches the engine log, both captures of standard output and the text files in the IM
    /// folder for each token minted through the loop. Database files are left out of the search.
    /// </summary>
    private void AssertNoTokenAnywhere(string nativeStdout)
    {
        var logs = string.Join("\n", Engine.LogTexts());
        var files = Directory.Exists(Path.Combine(Engine.DataDir, "IM"))
            ? string.Join("\n", Directory.EnumerateFiles(Path.Combine(Engine.DataDir, "IM"), "*", SearchOption.AllDirectories)
                .Where(f => !f.EndsWith(".db", StringComparison.Ordinal) && !f.Contains(".db-")).Select(File.ReadAllText))
            : "";
        // Only tokens obtained through ImLoop.Token are on this list, so a test that mints one in
        // another way would not have it checked.
        foreach (var token in _loop.Tokens)
        {
            Assert.DoesNotContain(token, logs);
            Assert.DoesNotContain(token, Engine.Stdout);
            Assert.DoesNotContain(token, nativeStdout);
            Assert.DoesNotContain(token, files);
        }
    }

    [Fact]
    public void ColdStartInitialisesLogsInAndNeverLogsTheToken()
    {
        // Redirected before InitSDK so that the core's first lines are caught. It is put back when
        // the method ends, before Dispose shuts the engine down.
        using var stdout = new NativeStdout();
        Mgr.imLoginID = "alice";
        Mgr.tokenStr = _loop.Token("alice");
        Mgr.InitSDK();

        Assert.True(Mgr.isSDKInitCall && Mgr.isSDKInit);
        Assert.Equal("alice", Mgr.imUserID);
        // No frame has run yet, so this exact list shows what InitSDK does synchronously: it
        // starts the login, and the callback comes only with later frames.
        Assert.Equal(["IM: SDK Init true", "IM:IMMgr SetUserID", "IM: Loginalice",
            "IM:IMSDK,will login getoperationID", "IM:IMSDK,will login getoperationID end",
            "IM:IMSDK,will IMNativeSDK.login", "IM:IMSDK,will IMNativeSDK.login end", "IM: IMConnCallBack Startup end"], ImLines());

        Engine.StepUntil(() => _loop.Events.Count("OnLoginSuccess") > 0 && ImLines().Contains("IM:login callback end"), "login");
        Assert.Equal(LoginStatus.Logged, IMSDK.GetLoginStatus());
        Assert.Equal("alice", IMSDK.GetLoginUser());
        InOrder(ImLines(), "IM: IMConnCallBack Startup end", "IM:login callback", "IM:login callback end");
        Assert.Contains("IM:Login OnConnectSuccess", ImLines());
        Assert.Equal(0, Mgr.reGetTokenTime);
        Assert.False(Mgr.isTokenChange);
        var native = stdout.Text();
        // The core does print to standard output and to its log folder, so the checks below see its lines.
        Assert.Contains("[imsdk]", native);
        Assert.NotEmpty(Directory.EnumerateFiles(Path.Combine(Engine.DataDir, "IM", "Logs")));
        AssertNoTokenAnywhere(native);
    }

    [Fact]
    public void InitWithoutALoginIdLogsInTheEmptyUserAndTheServiceRefusesIt()
    {
        // The token is set but imLoginID is not, so the login goes out with an empty user id.
        Mgr.tokenStr = _loop.Token("alice");
        Mgr.InitSDK();
        Assert.Contains("IM: Login", ImLines());
        Assert.Equal("", Mgr.imUserID);
        // The callback line appears for a refused login as well; only the "end" line marks
        // success, which is why the next check wants it absent.
        Engine.StepUntil(() => ImLines().Contains("IM:login callback"), "login answer");
        Assert.DoesNotContain("IM:login callback end", ImLines());
        Assert.NotEqual(LoginStatus.Logged, IMSDK.GetLoginStatus());
    }

    [Fact]
    public void LoggedAsTheSameUserConfirmsWithoutCallingTheCore()
    {
        _loop.LogIn("alice");
        // Any value but 0 would do: it makes the reset visible when the login is confirmed.
        Mgr.reGetTokenTime = 3;
        int successes = _loop.Events.Count("OnLoginSuccess");
        int before = ImLines().Count;

        Mgr.Login("alice");

        // Just two lines and none about a login or logout, so the manager answered from the core's
        // status alone and raised the success event itself.
        Assert.Equal(["IM:IMMgr SetUserID", "IM:logged"], ImLines().Skip(before));
        Assert.Equal(0, Mgr.reGetTokenTime);
        Assert.Equal(successes + 1, _loop.Events.Count("OnLoginSuccess"));
    }

    [Fact]
    public void LoggedAsAnotherUserLogsOutThenLogsTheNewUserIn()
    {
        _loop.LogIn("alice");
        // This form of Login takes only the id, so bob's token has to be in place before the call.
        Mgr.tokenStr = _loop.Token("bob");
        int before = ImLines().Count;

        Mgr.Login("bob");

        // Login returns with the logout merely requested; bob's own login starts in a later frame,
        // once the logout has completed and the decision runs again.
        Assert.Equal(["IM:IMMgr SetUserID", "IM: imUserID change will logout", "IM:wiil LogOut", "IM:LogOut end"], ImLines().Skip(before));
        Engine.StepUntil(() => IMSDK.GetLoginStatus() == LoginStatus.Logged && IMSDK.GetLoginUser() == "bob", "bob logged in");
        InOrder(ImLines().Skip(before), "IM:LogOut end", "IM:IMMgr SetUserID", "IM: Loginbob");
        Assert.Equal("bob", Mgr.imUserID);
    }

    [Fact]
    public void LoggedWithANewTokenPendingLogsOutAndInAgainWithIt()
    {
        _loop.LogIn("alice");
        // Sets the flag that a new token is pending. Without it, logging in as the same user would
        // only confirm the session, as in the test for the same user above.
        Mgr.OnReGetIMToken();
        Assert.True(Mgr.isTokenChange);
        Mgr.tokenStr = _loop.Token("alice");
        int before = ImLines().Count;

        Mgr.Login("alice");

        Assert.Contains("IM:wiil LogOut", ImLines().Skip(before));
        // Only lines after the mark count, because the first login left the same "IM: Loginalice"
        // line in the log.
        Engine.StepUntil(() => ImLines().Skip(before).Contains("IM: Loginalice") && IMSDK.GetLoginStatus() == LoginStatus.Logged, "login with the new token");
        Assert.False(Mgr.isTokenChange);
    }

    [Fact]
    public void WhileTheCoreIsLoggingInTheDecisionOnlyReportsIt()
    {
        // A listener that takes the connection and never answers keeps the core logging in.
        var silent = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        silent.Start();
        try
        {
            // Port 0 lets the system choose, so the port can be read only after Start; the address
            // has to be replaced before InitSDK makes the core connect.
            GameLauncher.Instance.versionData.im_ws_addr = "ws://127.0.0.1:" + ((System.Net.IPEndPoint)silent.LocalEndpoint).Port;
            Mgr.imLoginID = "alice";
            Mgr.tokenStr = _loop.Token("alice");
            Mgr.InitSDK();
            Engine.StepUntil(() => IMSDK.GetLoginStatus() == LoginStatus.Logging, "core logging in");
            int before = ImLines().Count;
            Mgr.Login("alice");
            // The second login is reported as an error and goes no further: no logout line
            // follows, and the core stays in Logging.
            Assert.Equal(["IM:IMMgr SetUserID", "IM: login logging"], ImLines().Skip(before));
            Assert.Equal(LogType.Error, Engine.Logs.Last(l => l.Text == "IM: login logging").Kind);
            Assert.Equal(LoginStatus.Logging, IMSDK.GetLoginStatus());
        }
        finally { silent.Stop(); }
    }

    [Fact]
    public void ARefusedLogoutRunsTheDecisionAgainAndTheNewUserEndsLoggedIn()
    {
        _loop.LogIn("alice");
        Mgr.tokenStr = _loop.Token("bob");
        // The id the logout will take (after the status query's), so its refusal can be delivered before the core answers.
        var next = int.Parse(IMUtils.GetOperationIndex(), CultureInfo.InvariantCulture) + 2;
        int before = ImLines().Count;
        // Nothing else may take an operation id between the reading above and this call. If the
        // reading gave 10, the status query takes 11 and the logout 12, the id that the refusal
        // below must carry.
        Mgr.Login("bob");
        // Delivered by hand and without a frame in between, so the manager sees the refusal before
        // the core's real answer to the logout.
        IMSDK.DispatorMsg(MessageDef.Msg_ErrorOrSuc,
            new JsonObject { ["operationId"] = "Logout_" + next, ["errCode"] = (int)ErrorCode.LoginOutError, ["errMsg"] = "logout refused", ["dataType"] = (int)DataTypeDef.DataType_Empty, ["data"] = "" }.ToJsonString());

        // The refusal's completion went back to the decision at once, on the status the core reports.
        InOrder(ImLines().Skip(before), "IM:IMMgr SetUserID", "IM:wiil LogOut", "IM:LogOut end", "IM:IMMgr SetUserID");
        Engine.StepUntil(() => IMSDK.GetLoginStatus() == LoginStatus.Logged && IMSDK.GetLoginUser() == "bob", "bob logged in");
        Assert.Equal("bob", Mgr.imUserID);
    }

    [Fact]
    public void KickedOffFiveTimesAsksTheGameFourTimesUntilAReset()
    {
        _loop.LogIn("alice");
        Mgr.reGetTokenTime = 0;

        // A second device of the same user: the service ends the older session.
        var peer = Peer.LogIn(_loop, "alice");
        // This kick-off comes from the service itself and proves the whole path; the later ones
        // are dispatched directly, which runs the handlers at once without frames.
        Engine.StepUntil(() => _loop.Events.Count("OnGetTokenEvent") == 1, "kick-off reaching the game");
        InOrder(Engine.Logs.Select(l => $"{l.Kind} {l.Text}"), "Log IM:Msg_KickedOffline", "Warning IM:OnKickedOffline", "Error IM:KickedOffline", "Log IM:OnGetTokenEvent");
        peer.Dispose();

        // Four more make five in all: the first four each ask the game for a token, while the
        // fifth is only counted and logged, giving 4 requests and a count of 5.
        for (int i = 0; i < 4; i++) IMSDK.DispatorMsg(MessageDef.Msg_KickedOffline, null);
        Assert.Equal(4, _loop.Events.Count("OnGetTokenEvent"));
        Assert.Equal(5, Mgr.reGetTokenTime);
        Assert.Equal(5, Engine.Logs.Count(l => (l.Text, l.Kind) == ("IM:KickedOffline", LogType.Error)));

        // A connection does not reset the count; a successful login does.
        IMSDK.DispatorMsg(MessageDef.Msg_ConnectSuccess, null);
        Assert.Equal(5, Mgr.reGetTokenTime);
        Mgr.SetLoginSuccess();
        Assert.Equal(0, Mgr.reGetTokenTime);

        for (int i = 0; i < 5; i++) IMSDK.DispatorMsg(MessageDef.Msg_KickedOffline, null);
        // After the reset the same pattern repeats: five kick-offs add four requests, 4 + 4 = 8.
        Assert.Equal(8, _loop.Events.Count("OnGetTokenEvent"));
        Mgr.tokenStr = _loop.Token("alice");
        // Initialising again clears the count as well, so the next kick-off asks once more and
        // makes the ninth request.
        Mgr.InitSDK();
        Assert.Equal(0, Mgr.reGetTokenTime);
        IMSDK.DispatorMsg(MessageDef.Msg_KickedOffline, null);
        Assert.Equal(9, _loop.Events.Count("OnGetTokenEvent"));
    }

    [Fact]
    public void TokenExpiryAsksTheGameAndItsAnswerLogsInAgain()
    {
        _loop.LogIn("alice");
        // The token is minted when the event fires, hence after the expiry. The login runs inside
        // the event, so its line directly follows the request in the expected order.
        Mgr.OnGetTokenEvent += () => Mgr.Login("alice", _loop.Token("alice"));
        int before = Engine.Logs.Count;

        _loop.ExpireTokens("alice");

        Engine.StepUntil(() => _loop.Events.Count("OnGetTokenEvent") == 1, "expiry reaching the game");
        InOrder(Engine.Logs.Skip(before).Select(l => $"{l.Kind} {l.Text}"),
            "Log IM:OnUserTokenExpired", "Warning IM:OnUserTokenExpired", "Error IM:UserTokenExpired", "Log IM:OnGetTokenEvent", "Log IM: Loginalice");
        Assert.False(Mgr.isTokenChange);
        // Still 1 here, because the count is cleared by a successful login and the new one has
        // only been started.
        Assert.Equal(1, Mgr.reGetTokenTime);
        // Counting from the mark leaves out the first login's callback, which would otherwise
        // satisfy the wait at once.
        Engine.StepUntil(() => IMSDK.GetLoginStatus() == LoginStatus.Logged && Engine.Logs.Skip(before).Count(l => l.Text == "IM:login callback end") == 1, "login with the fresh token");
    }

    [Fact]
    public void MessagesFromAnotherUserReachTheGameAsDecodedRecords()
    {
        _loop.LogIn("alice");
        var received = new List<MsgStruct>();
        // A null list is taken as no messages.
        Mgr.OnRecvNewMessage = l => received.AddRange(l ?? []);

        using var bob = Peer.LogIn(_loop, "bob");
        bob.SendText("alice", "hello alice", "bob-msg-1");
        // Waits for all three events, since the checks below read each of them and they need not
        // arrive in the same frame.
        Engine.StepUntil(() => received.Count > 0 && _loop.Events.Count("OnTotalUnreadMessageCountChanged") > 0
            && _loop.Events.Count("OnConversationChanged") > 0, "message events");

        var m = Assert.Single(received);
        Assert.Equal("bob-msg-1", m.ClientMsgID);
        Assert.Equal("bob", m.SendID);
        Assert.Equal("hello alice", m.TextElem?.Content);
        Assert.Contains("OnTotalUnreadMessageCountChanged 1", _loop.Events.Raised);
        Assert.Contains(_loop.Events.Raised, r => r.StartsWith("OnConversationChanged ", StringComparison.Ordinal) && r.EndsWith("/1 True", StringComparison.Ordinal));
    }

    [Fact]
    public void QuitAfterASuccessfulInitialisationShutsTheClientDown()
    {
        _loop.LogIn("alice");
        var before = int.Parse(IMUtils.GetOperationIndex(), CultureInfo.InvariantCulture);
        Engine.Host.Quit();
        // The un-initialisation took one operation id.
        Assert.Equal(before + 2, int.Parse(IMUtils.GetOperationIndex(), CultureInfo.InvariantCulture));
        Assert.NotEqual(LoginStatus.Logged, IMSDK.GetLoginStatus());
        // The flag stays true after the client is gone, so it tells that initialisation once
        // succeeded, not that a client is running.
        Assert.True(Mgr.isSDKInit);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void QuitWithoutASuccessfulInitialisationLeavesTheClientAlone(bool refusedInit)
    {
        // Covers two ways to have no client: InitSDK was never called, or it was called and the
        // core refused it.
        if (refusedInit)
        {
            // The core cannot make its data folder under a plain file, so it refuses the settings.
            var file = Path.Combine(Engine.DataDir, "not-a-folder");
            File.WriteAllText(file, "");
            // Must be replaced before InitSDK, which is when the core is given its data folder.
            Platform.PersistentDataPath = file;
            Mgr.reGetTokenTime = 3;
            var listener = IMConnCallBack.Instance.Conversation;
            Mgr.InitSDK();
            Assert.True(Mgr.isSDKInitCall);
            Assert.False(Mgr.isSDKInit);
            Assert.Equal(0, Mgr.reGetTokenTime);
            Assert.Equal([("IM: SDK Init res false", LogType.Error)], Engine.Logs.Where(l => l.Text.StartsWith("IM", StringComparison.Ordinal)).Select(l => (l.Text, l.Kind)));
            // A refused initialisation must leave the callbacks as they were, so the conversation
            // listener is still the same object.
            Assert.Same(listener, IMConnCallBack.Instance.Conversation);
        }
        // In both cases a login without a client ends in a warning.
        Mgr.Login("alice");
        Assert.Contains(("im sdk init false to initSDK", LogType.Warning), Engine.Logs.Select(l => (l.Text, l.Kind)));
        Engine.Step();
        var before = int.Parse(IMUtils.GetOperationIndex(), CultureInfo.InvariantCulture);
        Engine.Host.Quit();
        // Nothing took an operation id: no un-initialisation reached the core.
        Assert.Equal(before + 1, int.Parse(IMUtils.GetOperationIndex(), CultureInfo.InvariantCulture));
    }
}
