/*
 * Drives the sample game's ImSessionPanel through login, live messages, a kick-off, token expiry
 * and a missing token, and reads the outcome from the panel's text and the session manager's
 * counters. StartPanel offers tokens through ImHandOff and then creates the panel; nothing else
 * happens until the test steps the engine. The offer is static, so Dispose withdraws it before the
 * loop goes down.
 */
using Ostrel.Engine;
using Ostrel.Game;

namespace Session.Tests;

/// <summary>The sample game's IM corner on the real core and service: token, session and live updates.</summary>
public class SamplePanelTests : IDisposable
{
    private readonly ImLoop _loop = new();

    public void Dispose()
    {
        ImHandOff.OfferTokens(null);
        _loop.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// The offer answers for this one player and gives null for any other id, which the last test
    /// uses to leave the panel without a token.
    /// </summary>
    private ImSessionPanel StartPanel(string player)
    {
        // As the app offers its player's tokens when it hosts the backend.
        ImHandOff.OfferTokens(u => u == player ? _loop.Backend.MintImToken(u)?.Token : null);
        var panel = new SceneObject("Game").AddComponent<ImSessionPanel>();
        panel.userID = player;
        return panel;
    }

    [Fact]
    public void PanelLogsItsPlayerInAndShowsConversationsAndMessagesAsTheyArrive()
    {
        var engine = _loop.Engine;
        var panel = StartPanel("carol");

        engine.StepUntil(() => panel.StateLine.Contains("Logged (connected)"), "the panel's login");
        Assert.Equal("carol", IMMgr.Instance.imUserID);
        Assert.Contains("  (none yet)", panel.Lines);

        using var dave = Peer.LogIn(_loop, "dave");
        dave.SendText("carol", "first from dave", "d-1");
        dave.SendText("carol", "second from dave", "d-2");
        // Tells a conversation row from a message row: both are indented, but a message such as "
        // dave: second from dave" contains a colon.
        static bool ConversationRow(string l) => l.StartsWith("  ", StringComparison.Ordinal) && !l.Contains(':') && l.EndsWith("unread 2", StringComparison.Ordinal);
        engine.StepUntil(() => panel.Lines.Contains("  dave: second from dave") && panel.StateLine.EndsWith("unread 2", StringComparison.Ordinal)
            && panel.Lines.Any(ConversationRow), "live messages");
        var lines = panel.Lines.ToList();
        // Messages are listed newest first, so the second one must stand above the first.
        Assert.True(lines.IndexOf("  dave: second from dave") < lines.IndexOf("  dave: first from dave"), string.Join("\n", lines));

        Assert.False(IMMgr.Instance.isTokenChange);
        Assert.Equal(0, IMMgr.Instance.reGetTokenTime);
        var token = IMMgr.Instance.tokenStr;
        Assert.False(string.IsNullOrEmpty(token));
        Assert.DoesNotContain(engine.LogTexts(), t => t.Contains(token!));
        Assert.DoesNotContain(token!, engine.Stdout);
    }

    [Fact]
    public void PanelSignedInOnAnotherDeviceStaysSignedOutAndSaysSo()
    {
        var engine = _loop.Engine;
        var panel = StartPanel("carol");
        engine.StepUntil(() => panel.StateLine.Contains("Logged (connected)"), "the panel's login");

        // The newer device keeps the session; the panel hears of one kick-off and does not take it back.
        using var newer = Peer.LogIn(_loop, "carol");
        engine.StepUntil(() => engine.LogTexts().Contains("IM:KickedOffline"), "the kick-off");
        // A login of its own would have been asked for within the same dispatch as the kick-off.
        Assert.DoesNotContain("IM: Logincarol", engine.LogTexts().SkipWhile(t => t != "IM:KickedOffline"));
        engine.StepFor(0.5);
        Assert.Contains("Logout (signed in on another device)", panel.StateLine);
        Assert.Equal(1, _loop.Events.Count("OnGetTokenEvent"));
        Assert.Single(engine.LogTexts(), t => t == "IM:KickedOffline");
        Assert.Equal(1, IMMgr.Instance.reGetTokenTime);
        // The newer device still gets an answer, so the panel did not push it out in turn.
        Assert.True(newer.Call("get_self_user_info", [])["ok"]!.GetValue<bool>());
    }

    [Fact]
    public void PanelRefreshesAnExpiredTokenEveryTimeAndCountsItsRequestsAfresh()
    {
        var engine = _loop.Engine;
        var panel = StartPanel("carol");
        engine.StepUntil(() => panel.StateLine.Contains("Logged (connected)"), "the panel's login");

        // More expiries than the manager answers without a successful login in between.
        for (int i = 1; i <= 6; i++)
        {
            // Each round waits for exactly i token requests and a new login, so an expiry that
            // asked twice would not pass.
            _loop.ExpireTokens("carol");
            engine.StepUntil(() => _loop.Events.Count("OnGetTokenEvent") == i && panel.StateLine.Contains("Logged (connected)"), $"refresh {i}");
            // The count has to fall back to 0 each time; if it kept growing, the manager would
            // stop asking before the sixth expiry.
            Assert.Equal(0, IMMgr.Instance.reGetTokenTime);
        }
    }

    [Fact]
    public void PanelWithoutATokenFromTheAppStaysOutAndSaysSo()
    {
        var panel = StartPanel("dave");
        // Changed before the first frame, so the panel starts as carol while tokens are offered
        // only for dave.
        panel.userID = "carol";
        _loop.Engine.StepFor(0.3);
        Assert.Contains("no IM token", panel.StateLine);
        Assert.False(IMMgr.Instance.isSDKInitCall);
    }
}
