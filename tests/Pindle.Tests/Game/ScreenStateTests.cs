/*
 * Drives the level-play scene through its screens and checks which containers stand and whether
 * the pause flag is set. Reach builds a fresh fixture for the test and walks it along one Route,
 * so no state passes between tests; the test then goes on from there with taps, keys, focus
 * changes or direct calls to the level and UI managers. Moves that load a level or return to the
 * start screen run behind a wipe, so the tests let 70 frames pass before they look. An outcome, by
 * contrast, is read straight after the call.
 */
using Pindle.Platform.Input;
using Tarnwick.Pindle;
using Xunit;

namespace Pindle.Tests.Game;

/// <summary>The screen value and what it puts up: containers, the pause flag, and the moves Esc and focus loss make.</summary>
public class ScreenStateTests
{
    /// <summary>
    /// Ways to arrive at a screen, not the screens themselves: Drag, Resume, NextLevel and TryAgain
    /// all end on Playing, but each leaves different containers to be put back on the way.
    /// </summary>
    public enum Route { Launch, Drag, PauseButton, Resume, Finish, Fail, Quit, NextLevel, TryAgain }

    /// <summary>
    /// Returns a new fixture that has walked the route. Drag has no case in the switch because
    /// StartPlaying alone completes it; a new Route without a case would likewise stop at plain
    /// play.
    /// </summary>
    private static ScreenFixture Reach(Route route)
    {
        var f = ScreenFixture.Started();
        // Launch must return before StartPlaying, whose drag takes the start screen down.
        if (route == Route.Launch) return f;
        f.StartPlaying();
        switch (route)
        {
            case Route.PauseButton: f.Tap(f.Screens.Buttons.Pause); break;
            case Route.Resume: f.Tap(f.Screens.Buttons.Pause); f.Tap(f.Screens.Buttons.Resume); break;
            case Route.Finish: f.Levels.FinishLevel(); break;
            case Route.Fail: f.Levels.TriggerGameOver(); break;
            // Quit, NextLevel and TryAgain start a wipe, and the 70 frames let it play out; with
            // fewer, the route could return while the old screen is still up.
            case Route.Quit: f.Tap(f.Screens.Buttons.Pause); f.Tap(f.Screens.Buttons.Quit); f.Frames(70); break;
            case Route.NextLevel: f.Levels.FinishLevel(); f.Ui.HandleNextLevelClick(); f.Frames(70); break;
            case Route.TryAgain: f.Levels.TriggerGameOver(); f.Ui.HandleRestartClick(); f.Frames(70); break;
        }
        return f;
    }

    [Theory]
    //                                               screen               hud    start  pause  done   failed paused
    [InlineData(Route.Launch, Screen.Start, true, true, false, false, false, false)]
    [InlineData(Route.Drag, Screen.Playing, true, false, false, false, false, false)]
    [InlineData(Route.PauseButton, Screen.Paused, false, false, true, false, false, true)]
    [InlineData(Route.Resume, Screen.Playing, true, false, false, false, false, false)]
    [InlineData(Route.Finish, Screen.LevelFinished, false, false, false, true, false, true)]
    [InlineData(Route.Fail, Screen.LevelFailed, false, false, false, false, true, true)]
    [InlineData(Route.Quit, Screen.Start, true, true, false, false, false, false)]
    [InlineData(Route.NextLevel, Screen.Playing, true, false, false, false, false, false)]
    [InlineData(Route.TryAgain, Screen.Playing, true, false, false, false, false, false)]
    public void EachScreenPutsUpItsContainersAndSetsThePauseFlag(Route route, Screen screen,
        bool hud, bool start, bool pause, bool finished, bool failed, bool paused)
    {
        var f = Reach(route);
        f.Frames(2);
        Assert.Equal(screen, f.Ui.CurrentScreen);
        // Both sides are tuples in the same order, so one assertion covers all six flags and a
        // failure prints them together. Keep the order in step with the InlineData columns.
        Assert.Equal((hud, start, pause, finished, failed, paused),
            (f.Screens.Hud.ActiveSelf, f.StartScreenUp, f.Screens.Pause.ActiveSelf, f.Screens.LevelComplete.ActiveSelf,
             f.Screens.LevelFailed.ActiveSelf, f.Ui.isPaused));
        // The HUD's buttons are hidden only while the start screen is up.
        Assert.Equal(!start, f.Screens.Buttons.Pause.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Only the Drag route is in play when focus goes, so it alone moves to Paused. The other
    /// routes must keep the screen they had, which is why that screen is read beforehand.
    /// </summary>
    [Theory]
    [InlineData(Route.Drag, true)]
    [InlineData(Route.Launch, false)]
    [InlineData(Route.Finish, false)]
    [InlineData(Route.Fail, false)]
    public void LosingFocusPausesPlayOnlyAndRegainingItDoesNotResume(Route route, bool pauses)
    {
        var f = Reach(route);
        var before = f.Ui.CurrentScreen;
        f.Host.Input.HasFocus = false;
        f.Frames(2);
        Assert.Equal(pauses ? Screen.Paused : before, f.Ui.CurrentScreen);
        // The same expectation holds again after focus returns: Drag stays on Paused until the
        // player resumes.
        f.Host.Input.HasFocus = true;
        f.Frames(2);
        Assert.Equal(pauses ? Screen.Paused : before, f.Ui.CurrentScreen);
    }

    /// <summary>
    /// Three presses, three results: with the collection open over the pause screen, the first
    /// closes only the collection and the second resumes play. With the settings column open during
    /// play, the third folds the column and must not pause.
    /// </summary>
    [Fact]
    public void EscapeClosesTheTopmostOverlayFirstThenTogglesThePause()
    {
        var f = Reach(Route.PauseButton);
        f.Tap(f.Screens.Buttons.PauseCollection);
        Assert.True(f.Ui.IsCollectionOpen);

        f.Host.Input.TapKey(Key.Escape);
        f.Frames(1);
        Assert.False(f.Ui.IsCollectionOpen);
        Assert.Equal(Screen.Paused, f.Ui.CurrentScreen);

        f.Host.Input.TapKey(Key.Escape);
        f.Frames(1);
        Assert.Equal(Screen.Playing, f.Ui.CurrentScreen);

        f.Ui.HandleToggleSettingsClick();
        f.Frames(30);
        Assert.True(f.Screens.Settings.IsSettingsShown);
        f.Host.Input.TapKey(Key.Escape);
        f.Frames(1);
        Assert.False(f.Screens.Settings.IsSettingsShown);
        Assert.Equal(Screen.Playing, f.Ui.CurrentScreen);
    }

    /// <summary>
    /// The level is won by a direct call while the game is paused, and the screen is checked
    /// without running a frame, so the overlay has to come down within FinishLevel itself. The next
    /// level must then start unpaused, with nothing left over from the earlier pause.
    /// </summary>
    [Fact]
    public void ALevelWonBehindThePauseOverlayTakesTheOverlayDown()
    {
        var f = Reach(Route.PauseButton);
        f.Levels.FinishLevel();
        Assert.Equal(Screen.LevelFinished, f.Ui.CurrentScreen);
        Assert.False(f.Screens.Pause.ActiveSelf);
        f.Ui.HandleNextLevelClick();
        f.Frames(70);
        Assert.Equal(Screen.Playing, f.Ui.CurrentScreen);
        Assert.False(f.Screens.Pause.ActiveSelf);
        Assert.False(f.Ui.isPaused);
    }
    /// <summary>
    /// The level changes underneath an open collection. Level 2 is loaded by the end of the wipe,
    /// yet the pause flag stays set while the collection covers it; closing the collection must
    /// release the flag rather than bring back the finished screen it was opened from.
    /// </summary>
    [Fact]
    public void TheCollectionClosedAfterTheNextLevelWipeLeavesPlayRunning()
    {
        var f = Reach(Route.Finish);
        f.Tap(f.Screens.Buttons.Next);
        // Opened from the finished screen while it darkens, closed once the next level is up.
        f.Tap(f.Screens.Buttons.FinishedCollection);
        Assert.True(f.Ui.IsCollectionOpen);
        f.Frames(70);
        Assert.Equal(2, f.Levels.currentLevelNumber);
        Assert.True(f.Ui.isPaused);
        f.Ui.HandleCollectionsCloseClick();
        Assert.Equal(Screen.Playing, f.Ui.CurrentScreen);
        Assert.False(f.Ui.isPaused);
        // Escape pausing again shows that the closed collection no longer takes the key.
        f.Host.Input.TapKey(Key.Escape);
        f.Frames(1);
        Assert.Equal(Screen.Paused, f.Ui.CurrentScreen);
    }

    /// <summary>
    /// The outcome lands after Quit is tapped but before the wipe has finished, so two moves
    /// compete for the next screen; Quit must win while the result is still saved. With 3 gems
    /// saved, 2 collected and 4 points, a win leaves level 2, 5 gems and score 4, and a loss leaves
    /// level 1, 3 gems and score 0.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AnOutcomeLandingDuringTheQuitWipeEndsOnTheStartScreenWithTheLevelRecorded(bool won)
    {
        var f = Reach(Route.Drag);
        f.Play.Saves.gemCount = 3;
        f.Levels.gemsThisLevel = 2;
        f.Levels.AddPoints(4);
        f.Tap(f.Screens.Buttons.Pause);
        f.Tap(f.Screens.Buttons.Quit);
        if (won) f.Levels.FinishLevel();
        else f.Levels.TriggerGameOver();
        f.Frames(70);

        Assert.Equal(Screen.Start, f.Ui.CurrentScreen);
        Assert.True(f.StartScreenUp);
        Assert.False(f.Screens.LevelComplete.ActiveSelf);
        Assert.False(f.Screens.LevelFailed.ActiveSelf);
        Assert.False(f.Ui.isPaused);
        // A win is kept as the next-level button keeps it; a loss replays the level with the run's score gone.
        Assert.Equal(won ? 2 : 1, f.Levels.currentLevelNumber);
        Assert.Equal(won ? 5 : 3, f.Play.Saves.gemCount);
        Assert.Equal(won ? 4 : 0, f.Play.Saves.score);
        // A loss passes whether the record is absent or present but not completed; the && keeps a
        // missing record from being read.
        Assert.Equal(won, f.Play.Saves.levels.TryGetValue("premade1", out var record) && record.completed);

        // The first drag brings the whole HUD back.
        f.StartPlaying();
        Assert.Equal(Screen.Playing, f.Ui.CurrentScreen);
        Assert.True(f.Screens.Hud.ActiveSelf);
        foreach (var shown in f.Ui.objectsToHideDuringStart) Assert.True(shown.ActiveSelf);
    }
}
