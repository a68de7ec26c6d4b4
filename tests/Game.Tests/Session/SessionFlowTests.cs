/*
 * Plays whole sessions through their buttons and keys and checks how a run is paused, left,
 * restarted and ended by a wreck. Play time is the game clock less the screen's Time_S; going home
 * reports it as text in an event, while a restart reports nothing. Scene changes are followed
 * through the current scene name and the "scene: " lines in the host's log. Further classes cover
 * buttons pressed before the truck is found, a saved truck index out of range, and the keyboard
 * shortcuts.
 */
using Skyhauler.Game.Session;
using Skyhauler.Game.Shell;

namespace Skyhauler.Game.Tests.Session;

public class SessionFlowTests
{
    /// <summary>
    /// Units below the largest are written even when zero, each with a trailing space: 3605 seconds
    /// is one hour and 5 seconds, so "1h 0m 5s ". Zero and negative times send no event at all.
    /// </summary>
    [Theory]
    [InlineData(0, null)]
    [InlineData(-5, null)]
    [InlineData(1, "1s ")]
    [InlineData(59, "59s ")]
    [InlineData(60, "1m 0s ")]
    [InlineData(3605, "1h 0m 5s ")]
    [InlineData(86400, "1d 0h 0m 0s ")]
    [InlineData(90061, "1d 1h 1m 1s ")]
    public void PlayTime_IsReportedFromTheLargestUnitDown(int seconds, string? text)
    {
        using var g = new SessionGame();
        g.Screen.Score_Convert_Print(seconds);
        var events = g.PlayTimeEvents.ToList();
        if (text == null) Assert.Empty(events);
        else
        {
            var e = Assert.Single(events);
            Assert.Equal("Time", e.Parameter);
            Assert.Equal(text, e.TextValue);
        }
    }

    /// <summary>
    /// Counts play time as the report does, from Time_S on the game clock, so a second call
    /// continues from the first: 10.5 and then 20.2 adds 9.7 seconds. The step limit keeps a
    /// stopped clock from looping without end.
    /// </summary>
    static void PlayUntil(SessionGame g, float seconds) =>
        g.Host.StepUntil(() => g.Runtime.Clock.Time - g.Screen.Time_S >= seconds, 100000);

    [Fact]
    public void HomeAfter59Point9Seconds_Reports59s_AndOpensTheMenu()
    {
        using var g = new SessionGame(frameTime: 0.05f);
        PlayUntil(g, 59.9f);
        // With frames of 0.05 s the wait can overshoot by at most about one frame. This confirms
        // the time is still under a minute before the report is checked.
        Assert.InRange(g.Runtime.Clock.Time - g.Screen.Time_S, 59.9f, 59.96f);
        g.Host.Press("Pause");
        g.Host.Press("Home");
        g.Host.Step(3);
        // The fraction is dropped, not rounded: 59.9 gives "59s ", not "1m 0s ".
        Assert.Equal("59s ", Assert.Single(g.PlayTimeEvents).TextValue);
        Assert.Equal(SceneNames.Splash, g.Host.SceneName);
    }

    [Fact]
    public void PausedTimeIsNotPlayTime_AndHomeFromThePauseOpensTheMenuAtFullSpeedAndVolume()
    {
        using var g = new SessionGame(frameTime: 0.05f);
        PlayUntil(g, 10.5f);
        g.Host.Press("Pause");
        Assert.Equal(0f, g.Runtime.Clock.TimeScale);
        Assert.Equal(0f, g.Audio.MasterVolume);
        // These two minutes and the 30 seconds below pass while paused. Counted as play, they
        // would push the report over two minutes instead of "20s ".
        g.Host.StepSeconds(120f);
        g.Host.Press("Resume");
        PlayUntil(g, 20.2f);
        g.Host.Press("Pause");
        g.Host.StepSeconds(30f);
        g.Host.Press("Home");
        g.Host.Step(3);
        Assert.Equal("20s ", Assert.Single(g.PlayTimeEvents).TextValue);
        Assert.Equal(SceneNames.Splash, g.Host.SceneName);
        // Pausing set both the time scale and the master volume to 0, and leaving without Resume
        // has to put both back or the menu would stand still in silence.
        Assert.Equal(1f, g.Runtime.Clock.TimeScale);
        Assert.Equal(1f, g.Audio.MasterVolume);
    }

    [Fact]
    public void HomeWithinTheFirstSecond_ReportsNothing()
    {
        using var g = new SessionGame();
        // The premise of the test: the start-up steps must have used less than one second of play.
        // The five seconds after it are paused and must not lift the total to a reportable second.
        Assert.True(g.Runtime.Clock.Time - g.Screen.Time_S < 1f);
        g.Host.Press("Pause");
        g.Host.StepSeconds(5f);
        g.Host.Press("Home");
        g.Host.Step(3);
        Assert.Empty(g.PlayTimeEvents);
        Assert.Equal(SceneNames.Splash, g.Host.SceneName);
    }

    [Fact]
    public void RestartFromThePause_GoesThroughLoadingToAFreshRun_AtFullSpeedAndVolume_WithoutReportingTime()
    {
        using var g = new SessionGame(frameTime: 0.05f);
        PlayUntil(g, 12f);
        var oldScreen = g.Screen;
        g.Host.Press("Pause");
        // Marks the end of the log, so only scene changes caused by the restart are compared.
        int before = g.Host.Log.Lines.Count;
        g.Host.Press("Restart");
        g.Host.Step(4);
        Assert.Equal(new[] { "scene: Loading", "scene: Main" }, g.Host.Log.Lines.Skip(before).Where(l => l.StartsWith("scene: ")));
        Assert.Equal(SceneNames.Main, g.Host.SceneName);
        // The restart has to build a new screen, not reset the old one, and PlayArea.Instance must
        // point at the new one.
        Assert.NotSame(oldScreen, g.Screen);
        Assert.Same(g.Screen, PlayArea.Instance);
        Assert.Equal(1f, g.Runtime.Clock.TimeScale);
        Assert.Equal(1f, g.Audio.MasterVolume);
        // The new run needs a moment before it is ready; the early-button test below likewise
        // finds the truck usable after 0.6 seconds in all.
        g.Host.StepSeconds(0.6f);
        Assert.True(g.Host.IsShown("mainCanvas"));
        Assert.False(g.Host.IsShown("pauseAlert"));
        Assert.Equal(0, g.Screen.DM!.collisionCount);
        Assert.True(MapSet.IsAccess);
        Assert.Empty(g.PlayTimeEvents);
    }

    [Fact]
    public void RestartAfterTheWreck_StartsAFreshRun_WithoutReportingTime()
    {
        using var g = Wrecked();
        g.Host.Press("GameOverRestart");
        g.Host.Step(4);
        Assert.Equal(SceneNames.Main, g.Host.SceneName);
        g.Host.StepSeconds(0.6f);
        Assert.NotNull(g.Runtime.FindWithTag("Player"));
        Assert.True(MapSet.IsAccess);
        // A full bar shows that damage from the wrecked run was not carried over.
        Assert.Equal(1f, g.Screen.Fill_Bar!.FillAmount);
        Assert.Empty(g.PlayTimeEvents);
    }

    [Fact]
    public void HomeAfterTheWreck_ReportsThePlayTime_AndOpensTheMenu()
    {
        using var g = Wrecked();
        // Taken before Home is pressed. The plain seconds text below holds only because the wreck
        // comes within the first minute.
        int played = (int)MathF.Floor(g.Runtime.Clock.Time - g.Screen.Time_S);
        g.Host.Press("GameOverHome");
        g.Host.Step(3);
        Assert.Equal(SceneNames.Splash, g.Host.SceneName);
        Assert.Equal(played + "s ", Assert.Single(g.PlayTimeEvents).TextValue);
    }

    [Theory]
    [InlineData(Engine.Input.Key.Enter, "scene: Loading")]
    [InlineData(Engine.Input.Key.Escape, "scene: Splash")]
    public void GameOverPanel_EnterPlaysAgain_EscapeGoesHome(Engine.Input.Key key, string scene)
    {
        using var g = Wrecked();
        // The interstitial offered over the wreck takes the keys until it is closed.
        if (g.Host.IsShown("AdOverlay"))
        {
            // While the advert is up the key must not reach the game-over panel, so the scene
            // stays the same.
            g.Host.TapKey(key);
            Assert.Equal(SceneNames.Main, g.Host.SceneName);
            // The advert can be closed only after a wait, which 3.1 seconds covers.
            g.Host.StepSeconds(3.1f);
            g.Host.Press("AdClose");
            g.Host.Step();
        }
        // Counted after the advert is dealt with, so the first scene line found is the one this
        // key caused.
        int before = g.Host.Log.Lines.Count;
        g.Host.TapKey(key);
        g.Host.Step(3);
        // Straight there: Escape does not open the pause panel over the wreck first.
        Assert.Equal(scene, g.Host.Log.Lines.Skip(before).First(l => l.StartsWith("scene: ")));
        Assert.DoesNotContain(g.Host.Log.Lines.Skip(before), l => l.Contains("error"));
    }

    [Theory]
    [InlineData(Engine.Input.Key.Escape)]
    [InlineData(Engine.Input.Key.Enter)]
    public void TheInterstitialOverTheWreck_ClosesOnTheKeyOnceItMay_AndTheKeyGoesNoFurther(Engine.Input.Key key)
    {
        using var g = Wrecked();
        Assert.True(g.Host.IsShown("AdOverlay"));
        g.Host.TapKey(key);
        // The same key pressed too early leaves the advert open.
        Assert.True(g.Host.IsShown("AdOverlay"));
        g.Host.StepSeconds(3.1f);
        g.Host.TapKey(key);
        g.Host.Step(3);
        Assert.False(g.Host.IsShown("AdOverlay"));
        // The game-over panel waits for a key of its own: the one that closed the advert did not play again or go home.
        Assert.Equal(SceneNames.Main, g.Host.SceneName);
        Assert.True(g.Host.IsShown("LevelFail"));
        g.Host.TapKey(key);
        g.Host.Step(3);
        // Enter passes through Loading and ends in Main, where it began, so the scene name alone
        // cannot tell a replay from no reaction. The log is searched as well for that reason.
        Assert.Equal(key == Engine.Input.Key.Enter ? SceneNames.Main : SceneNames.Splash, g.Host.SceneName);
        Assert.Contains(g.Host.Log.Lines, l => l == (key == Engine.Input.Key.Enter ? "scene: Loading" : "scene: Splash"));
    }

    /// <summary>
    /// Gives a session standing at the game-over panel, which the caller must dispose. Five hits
    /// use up the five pips, and the panel is shown after a delay that the 2.1 seconds cover.
    /// </summary>
    static SessionGame Wrecked()
    {
        var g = new SessionGame();
        g.ClearCity();
        for (int i = 0; i < 5; i++) g.Hit("CITY", 35f);
        g.Host.StepSeconds(2.1f);
        Assert.True(g.Host.IsShown("LevelFail"));
        return g;
    }
}

public class EarlyButtonsTests
{
    [Fact]
    public void WingsAndBooster_DoNothingUntilTheScreenHasFoundItsTruck()
    {
        // Settling for only 0.2 seconds leaves the screen without its truck, so both presses must
        // be ignored and the saved "plane" value must stay as it was.
        using var g = new SessionGame(settle: 0.2f);
        int plane = g.Store.ReadInt("plane");
        g.Host.Press("Wings");
        g.Host.Press("Booster");
        Assert.False(g.Drive.IsFan);
        Assert.False(g.Drive.isBooster);
        Assert.Equal(plane, g.Store.ReadInt("plane"));
        // Brings the total to 0.6 seconds, after which the same Wings press works and changes the
        // saved value.
        g.Host.StepSeconds(0.4f);
        g.Host.Press("Wings");
        Assert.True(g.Drive.IsFan);
        Assert.NotEqual(plane, g.Store.ReadInt("plane"));
    }
}

public class BadSaveTests
{
    [Theory]
    [InlineData(7)]
    [InlineData(-1)]
    public void ATruckIndexOutOfRange_LeavesAnEmptyRunThatStillPausesAndGoesHome(int truck)
    {
        // The index reaches the session unchecked by the test, so the game itself has to log it
        // and carry on without a player object.
        using var g = new SessionGame(truck);
        Assert.Null(g.Runtime.FindWithTag("Player"));
        Assert.Contains(g.Host.Log.Lines, l => l.Contains($"no truck {truck}"));
        // Both buttons act on a truck that does not exist here. The search for "error:" lines at
        // the end shows that they did so without failing.
        g.Host.Press("Booster");
        g.Host.Press("Wings");
        g.Host.StepSeconds(1f);
        Assert.Equal("0 km/h", g.Host.Text("Speed"));
        g.Host.Press("Pause");
        g.Host.Press("Home");
        g.Host.Step(3);
        Assert.Equal(SceneNames.Splash, g.Host.SceneName);
        Assert.DoesNotContain(g.Host.Log.Lines, l => l.StartsWith("error:"));
    }
}

public class HudKeysTests
{
    [Fact]
    public void EscapePausesAndResumes_BAndFWorkOnlyWhileDriving()
    {
        using var g = new SessionGame();
        g.Host.TapKey(Engine.Input.Key.Escape);
        Assert.True(g.Host.IsShown("pauseAlert"));
        Assert.Equal(0f, g.Runtime.Clock.TimeScale);
        // Pressed during the pause, these keys must neither act now nor take effect after
        // resuming.
        g.Host.TapKey(Engine.Input.Key.B);
        g.Host.TapKey(Engine.Input.Key.F);
        Assert.False(g.Drive.isBooster);
        Assert.False(g.Drive.IsFan);
        g.Host.TapKey(Engine.Input.Key.Escape);
        Assert.False(g.Host.IsShown("pauseAlert"));
        Assert.True(g.Host.IsShown("mainCanvas"));
        Assert.Equal(1f, g.Runtime.Clock.TimeScale);
        // Enter resumes too, and does nothing while driving.
        g.Host.TapKey(Engine.Input.Key.Escape);
        g.Host.TapKey(Engine.Input.Key.Enter);
        Assert.False(g.Host.IsShown("pauseAlert"));
        Assert.Equal(1f, g.Runtime.Clock.TimeScale);
        // With no panel open Enter has nothing to resume, so the driving screen must stay up.
        g.Host.TapKey(Engine.Input.Key.Enter);
        Assert.True(g.Host.IsShown("mainCanvas"));
        g.Host.TapKey(Engine.Input.Key.B);
        g.Host.TapKey(Engine.Input.Key.F);
        Assert.True(g.Drive.isBooster);
        Assert.True(g.Drive.IsFan);
        // A second B during the boost is refused like the greyed button.
        g.Host.StepSeconds(5f);
        g.Host.TapKey(Engine.Input.Key.B);
        // The boost has to be over 10.2 seconds after the first B. Had the B at 5 seconds started
        // it afresh, only 5.2 seconds would have passed since then.
        g.Host.StepSeconds(5.2f);
        Assert.False(g.Drive.isBooster);
    }
}
