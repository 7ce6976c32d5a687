/*
 * Tests the launcher's StartGameAfterIntro routine, which waits for the intro, then looks up
 * InitFramework in the loaded game code and adds it to the launcher's object. Parked brings a
 * launcher to the point where only this routine has work to do, and each test then starts it and
 * moves it on with Step. The game code, the counter and the failure switch are static, so they are
 * set anew or put back around each use.
 */
using Ostrel.Engine;

namespace Launcher.Tests;

/// <summary>The game-start phase: the intro's end, the entry component and what happens without one.</summary>
public class HandOffTests
{
    /// <summary>A launcher past its start steps, held in the network wait so only the phase under test runs.</summary>
    private static GameLauncher Parked(LauncherWorld w, bool withIntro, System.Reflection.Assembly? gameCode)
    {
        // Set before loading, so that the launcher is already without a network when its first
        // step runs and stays in the wait.
        Platform.ReachabilityOverride = NetworkReachability.NotReachable;
        var launcher = w.Load(new LauncherScene { WithIntro = withIntro });
        w.Step();
        // Set after the step, just before the phase under test. Null stands for no game code
        // having been loaded.
        AssetHotUpdate._hotUpdateAss = gameCode;
        InitFramework.Added = 0;
        return launcher;
    }

    /// <summary>
    /// Counts the components on this launcher's own object, while InitFramework.Added is a static
    /// counter that Parked puts back to 0.
    /// </summary>
    private static int Entries(GameLauncher l) => l.Owner.Components.Count(c => c is InitFramework);

    /// <summary>
    /// Fires the intro's end twice before the routine resumes and once after it is done, then runs
    /// the whole routine a second time. The entry must still be there exactly once.
    /// </summary>
    [Fact]
    public void EntryIsAddedOnceAfterTheIntroEvenWhenItsEndFiresAgain()
    {
        using var w = new LauncherWorld();
        var launcher = Parked(w, true, typeof(InitFramework).Assembly);
        var phase = Routines.Start(launcher.StartGameAfterIntro());
        w.Steps(3);
        Assert.Equal(0, Entries(launcher));

        w.Intro.OnEventEnd();
        w.Intro.OnEventEnd();
        Assert.Equal(0, Entries(launcher)); // added when the routine next resumes
        w.Step();
        Assert.True(phase.IsDone);
        w.Intro.OnEventEnd();
        Routines.Start(launcher.StartGameAfterIntro());
        w.Steps(2);

        Assert.Equal(1, Entries(launcher));
        Assert.Equal(1, InitFramework.Added);
        Assert.Equal(2, w.Count("is video end True"));
    }

    /// <summary>
    /// Start runs a routine up to its first wait, so with nothing to wait for the phase is done
    /// without a single Step. Each pass opens and disposes its own world.
    /// </summary>
    [Fact]
    public void IntroAlreadyEndedOrAbsentStartsTheGameAtOnce()
    {
        foreach (bool withIntro in new[] { true, false })
        {
            using var w = new LauncherWorld();
            var launcher = Parked(w, withIntro, typeof(InitFramework).Assembly);
            if (withIntro) w.Intro.OnEventEnd();
            var phase = Routines.Start(launcher.StartGameAfterIntro());
            Assert.True(phase.IsDone);
            Assert.Equal(1, Entries(launcher));
        }
    }

    [Fact]
    public void EntryThatFailsToStartLogsTheErrorAndShowsTheServerText()
    {
        using var w = new LauncherWorld();
        var launcher = Parked(w, false, typeof(InitFramework).Assembly);
        // The switch is static, so the finally block has to put it back even when an assertion
        // fails, or later tests would be unable to create the entry.
        InitFramework.FailToCreate = true;
        try
        {
            var phase = Routines.Start(launcher.StartGameAfterIntro());
            // The routine must end normally, so the failure has to be caught inside it and turned
            // into the log entry and the text on screen.
            Assert.True(phase.IsDone);
        }
        finally { InitFramework.FailToCreate = false; }
        Assert.Contains(w.Logs, l => l.Kind == LogType.Error && l.Text == "game entry InitFramework failed to start: TypeLoadException: game entry needs a type the app does not have");
        Assert.True(w.BarShown);
        Assert.Equal(("Server is upgrading, please try to log in again later.", ""), (w.StatusText, w.PercentText));
        Assert.Equal(0, Entries(launcher));
    }

    [Fact]
    public void NoGameCodeOrNoEntryTypeLogsAnErrorAndShowsTheServerText()
    {
        // Null is the case of no game code; the core library is a real assembly that has no
        // InitFramework type.
        foreach (var gameCode in new[] { null, typeof(object).Assembly })
        {
            using var w = new LauncherWorld();
            var launcher = Parked(w, false, gameCode);
            var phase = Routines.Start(launcher.StartGameAfterIntro());
            Assert.True(phase.IsDone);
            // The error must name InitFramework only when there was an assembly to search. For
            // null, the match needs an error that does not mention it.
            Assert.Contains(w.Logs, l => l.Kind == LogType.Error && l.Text.Contains("InitFramework") == (gameCode is not null));
            Assert.DoesNotContain(w.Logs, l => l.Kind == LogType.Exception);
            Assert.True(w.BarShown);
            Assert.Equal(("Server is upgrading, please try to log in again later.", ""), (w.StatusText, w.PercentText));
            Assert.Equal(0, InitFramework.Added);
        }
    }
}
