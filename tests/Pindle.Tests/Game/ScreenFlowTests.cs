/*
 * Drives the level-play interface through pointer drags, taps, key presses and direct handler
 * calls, and checks which screens are up, whether play is paused, and what a level load or video
 * result changes. Each test builds its own ScreenFixture, acts on it, then advances frames by
 * hand, because fades, reloads and texts move only with the host's frames. Restart, next level and
 * quit run behind a one-second wipe whose midpoint, at half a second, swaps the level. Tests
 * therefore step to just before or after that point, or run 70 frames to outlast the whole wipe.
 */
using Pindle.Platform.Input;
using Pindle.Platform.Mathx;
using Pindle.Platform.Services;
using Tarnwick.Pindle;
using Tarnwick.Pindle.Blocks;
using Xunit;

namespace Pindle.Tests.Game;

/// <summary>
/// The fixture subscribes to LevelStarted only after its first level has loaded, so LevelsStarted
/// is 0 at the start of each test and counts reloads alone.
/// </summary>
public class ScreenFlowTests
{
    /// <summary>
    /// The limit is on straight-line distance and is exclusive: (6, 8) has length 10 and stays,
    /// although its parts sum to 14, while 10.1 leaves. The last row shows that an upward or
    /// downward sign makes no difference.
    /// </summary>
    [Theory]
    [InlineData(10f, 0f, false)]
    [InlineData(6f, 8f, false)]
    [InlineData(10.1f, 0f, true)]
    [InlineData(0f, -30f, true)]
    public void TheStartScreenLeavesOnlyOnADragOfMoreThanTenPixels(float dx, float dy, bool leaves)
    {
        var f = ScreenFixture.Started();
        Assert.True(f.StartScreenUp);
        f.PressAndDrag(100f, 400f, dx, dy);
        f.Frames(2);
        Assert.Equal(!leaves, f.StartScreenUp);
        // The HUD's hidden buttons come back with play.
        Assert.Equal(leaves, f.Screens.Buttons.Pause.SceneObject.ActiveSelf);
    }

    [Fact]
    public void ADragWhilePausedOrOneThatBeganOnAButtonDoesNotStartPlay()
    {
        var f = ScreenFixture.Started();
        // The 50-pixel drag is well past the ten-pixel limit, so only the pause flag can hold the
        // start screen up.
        f.Ui.isPaused = true;
        f.PressAndDrag(100f, 400f, 50f, 0f);
        f.Release();
        Assert.True(f.StartScreenUp);

        // The pause is lifted first, so that the second half depends on nothing but where the
        // press began.
        f.Ui.isPaused = false;
        // Pressed on the start screen's collection button, then slid off it.
        var c = f.Screens.Buttons.StartCollection.RectTransform.Rect.Center;
        f.PressAndDrag(c.X, c.Y, 0f, 60f);
        f.Release();
        Assert.True(f.StartScreenUp);
    }

    // Any drag closes the column, also one that begins on a button and slides off it (it clicks nothing).
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ADragDuringPlayClosesTheSettingsColumn(bool onAButton)
    {
        var f = ScreenFixture.Started();
        f.PressAndDrag(100f, 400f, 0f, 40f);
        f.Release();
        f.Ui.HandleToggleSettingsClick();
        // The column needs some frames after the toggle before the drag is tried on it.
        f.Frames(30);
        Assert.True(f.Screens.Settings.IsSettingsShown);
        var from = onAButton ? f.Screens.Buttons.Pause.RectTransform.Rect.Center : new System.Numerics.Vector2(100f, 400f);
        f.PressAndDrag(from.X, from.Y, 0f, -60f);
        f.Release();
        Assert.False(f.Screens.Settings.IsSettingsShown);
        // Pause is still off, which proves for the button case that a press on Pause that slides
        // away does not count as a click.
        Assert.False(f.Ui.isPaused);
    }

    [Fact]
    public void OneLongFrameRunsTheWipeMidpointOnceAndEndsTheWipe()
    {
        var f = ScreenFixture.Started();
        f.Ui.HandleRestartClick();
        // A single 1.2 s step jumps over both the midpoint at 0.5 s and the end at 1 s, so the
        // reload must run even though no frame lands between them.
        f.Host.Frame(1.2f);
        Assert.Equal(1, f.LevelsStarted);
        Assert.False(f.Ui.IsFading);
        Assert.Equal(0f, f.Screens.Fader.Color.A);
        // Further frames would reveal a midpoint that fires again after the wipe has ended.
        f.Frames(60);
        Assert.Equal(1, f.LevelsStarted);
    }

    [Fact]
    public void TheFaderDarkensToBlackByTheMidpointAndClearsAfter()
    {
        var f = ScreenFixture.Started();
        f.Ui.HandleRestartClick();
        // Alpha climbs linearly to 1 over the first half: 0.25 / 0.5 = 0.5. On the way back, 0.75
        // s gives (1 − 0.75) / 0.5 = 0.5 again.
        f.Host.Frame(0.25f);
        Assert.Equal(0.5f, f.Screens.Fader.Color.A, 3);
        f.Host.Frame(0.25f);
        Assert.Equal(1, f.LevelsStarted);
        f.Host.Frame(0.25f);
        Assert.Equal(0.5f, f.Screens.Fader.Color.A, 3);
        // This brings the total to 1.05 s, past the end, so the colour must be held at exactly
        // transparent and not overshoot below zero.
        f.Host.Frame(0.3f);
        Assert.Equal(new Color(0f, 0f, 0f, 0f), f.Screens.Fader.Color);
    }

    [Fact]
    public void RestartPressedAgainBeforeTheMidpointReloadsOnceAndAfterItTwice()
    {
        var f = ScreenFixture.Started();
        f.Ui.HandleRestartClick();
        f.Host.Frame(0.3f);
        // The second press starts the wipe over. By the next check 0.6 s have passed since the
        // first press but only 0.3 s since this one, so no midpoint has been reached.
        f.Ui.HandleRestartClick();
        f.Host.Frame(0.3f);
        Assert.Equal(0, f.LevelsStarted);
        f.Frames(70);
        Assert.Equal(1, f.LevelsStarted);

        f.Ui.HandleRestartClick();
        // 0.6 s carries this wipe past its midpoint, so its reload is already done when the next
        // press begins another wipe. That makes 1 + 1 + 1 = 3 loads.
        f.Host.Frame(0.6f);
        f.Ui.HandleRestartClick();
        f.Frames(70);
        Assert.Equal(3, f.LevelsStarted);
    }

    [Fact]
    public void NextLevelIsIgnoredWhileAWipeRunsAndSwitchesTheScreensAtTheMidpoint()
    {
        var f = ScreenFixture.Started();
        f.Levels.FinishLevel();
        Assert.True(f.Screens.LevelComplete.ActiveSelf);
        Assert.False(f.Screens.Hud.ActiveSelf);
        Assert.True(f.Ui.isPaused);
        f.Tap(f.Screens.Buttons.Next);
        // The tap has already begun the wipe, so this call and the one 0.3 s later must be
        // dropped. If either counted, the level number would go past 2 or the midpoint would come
        // later.
        f.Ui.HandleNextLevelClick();
        f.Host.Frame(0.3f);
        f.Ui.HandleNextLevelClick();
        // The wipe is still short of its midpoint here, so the finish screen has to stay up until
        // the fader is black.
        Assert.True(f.Screens.LevelComplete.ActiveSelf);
        f.Frames(70);
        Assert.Equal(2, f.Levels.currentLevelNumber);
        Assert.False(f.Screens.LevelComplete.ActiveSelf);
        Assert.False(f.Screens.Confetti.ActiveSelf);
        Assert.True(f.Screens.Hud.ActiveSelf);
        Assert.False(f.Ui.isPaused);
    }

    [Fact]
    public void TheFailedScreenRestartsTheSameLevel()
    {
        var f = ScreenFixture.Started();
        f.Levels.TriggerGameOver();
        Assert.True(f.Screens.LevelFailed.ActiveSelf);
        Assert.True(f.Ui.isPaused);
        f.Tap(f.Screens.Buttons.Restart);
        // The count of one load and the unchanged level number together show a reload of level 1,
        // not a step to level 2.
        f.Frames(70);
        Assert.Equal(1, f.LevelsStarted);
        Assert.Equal(1, f.Levels.currentLevelNumber);
        Assert.False(f.Screens.LevelFailed.ActiveSelf);
        Assert.False(f.Ui.isPaused);
    }

    [Fact]
    public void GemTextsAddTheLevelGemsToTheSavedOnesAndAFinishedVideoDoublesThem()
    {
        var f = ScreenFixture.Started(save: LevelPlayFixture.SaveAt(1, gems: 20));
        // Set directly, so the sums are known: 20 saved + 7 = 27 on the counters, and after
        // doubling 20 + 14 = 34.
        f.Levels.gemsThisLevel = 7;
        f.Levels.FinishLevel();
        f.Frames(1);
        Assert.Equal("27", f.Ui.Texts.gemCountOnFinishScreen!.text);
        Assert.Equal("27", f.Ui.Texts.gemCountIngame!.text);
        Assert.Equal("+7", f.Ui.Texts.newGemsThisLevel!.text);
        Assert.True(f.Screens.Buttons.RewardedAd.Interactable);

        f.Tap(f.Screens.Buttons.RewardedAd);
        // The button goes dead on the click itself, before any result arrives, and stays so after
        // the payout.
        Assert.False(f.Screens.Buttons.RewardedAd.Interactable);
        AdManager.Instance!.OnAdFinished(AdManager.REWARDED_AD_PLACEMENT_ID, ShowResult.Finished);
        f.Frames(1);
        Assert.Equal(14, f.Levels.gemsThisLevel);
        Assert.Equal("34", f.Ui.Texts.gemCountOnFinishScreen.text);
        Assert.Equal("+14", f.Ui.Texts.newGemsThisLevel.text);
        // The payout display shows what the level had before the doubling.
        Assert.Equal("+7", f.Ui.AdOffer.gemUI!.GemDisplay!.text);
        Assert.False(f.Screens.Buttons.RewardedAd.Interactable);

        // The next level banks the doubled gems.
        f.Ui.HandleNextLevelClick();
        // Forty frames pass the midpoint, where the level switches, without waiting for the wipe
        // to end.
        f.Frames(40);
        Assert.Equal(34, f.Play.Saves.gemCount);
    }

    [Theory]
    [InlineData(ShowResult.Skipped, "skipped")]
    [InlineData(ShowResult.Failed, "failed")]
    public void ASkippedOrFailedVideoPaysNothing(ShowResult result, string logLine)
    {
        var f = ScreenFixture.Started();
        f.Levels.gemsThisLevel = 7;
        f.Levels.FinishLevel();
        // Called directly, since only the handling of the result matters here. Either outcome is
        // logged, leaves the 7 gems alone and does not bring the offer back.
        f.Ui.HandleRewardedAdClick();
        AdManager.Instance!.OnAdFinished(AdManager.REWARDED_AD_PLACEMENT_ID, result);
        f.Frames(2);
        Assert.Equal(7, f.Levels.gemsThisLevel);
        Assert.Contains(logLine, f.Play.Log.Lines.Select(l => l.Text));
        Assert.False(f.Screens.Buttons.RewardedAd.Interactable);
    }

    [Fact]
    public void ARequestThatGotNoAnswerDoesNotMakeALaterVideoPayTwice()
    {
        var f = ScreenFixture.Started();
        f.Levels.gemsThisLevel = 7;
        f.Levels.FinishLevel();
        f.Ui.HandleRewardedAdClick();
        // A second request with the first still unanswered must replace its handler, not add one.
        // Two handlers would double twice, 7 to 14 to 28, on one result.
        f.Ui.HandleRewardedAdClick();
        AdManager.Instance!.OnAdFinished(AdManager.REWARDED_AD_PLACEMENT_ID, ShowResult.Finished);
        Assert.Equal(14, f.Levels.gemsThisLevel);
        // The handler is gone after its answer: a stray later result changes nothing.
        AdManager.Instance!.OnAdFinished(AdManager.REWARDED_AD_PLACEMENT_ID, ShowResult.Finished);
        Assert.Equal(14, f.Levels.gemsThisLevel);
    }

    [Fact]
    public void TheCollectionRestoresThePauseItFound()
    {
        var f = ScreenFixture.Started();
        f.StartPlaying();

        // First case: the collection is opened over the pause overlay, so closing it must leave
        // the game paused.
        f.Tap(f.Screens.Buttons.Pause);
        Assert.True(f.Screens.Pause.ActiveSelf);
        f.Tap(f.Screens.Buttons.PauseCollection);
        Assert.True(f.Ui.isPaused);
        Assert.True(f.Ui.IsCollectionOpen);
        f.Ui.HandleCollectionsCloseClick();
        Assert.True(f.Ui.isPaused);
        Assert.False(f.Ui.IsCollectionOpen);
        Assert.Equal(Screen.Paused, f.Ui.CurrentScreen);

        f.Tap(f.Screens.Buttons.Resume);
        Assert.False(f.Ui.isPaused);
        // Second case: opened from running play, the collection sets the pause itself and must
        // clear it on closing.
        f.Ui.HandleCollectionsOpenClick();
        Assert.True(f.Ui.isPaused);
        f.Ui.HandleCollectionsCloseClick();
        Assert.False(f.Ui.isPaused);
    }

    [Fact]
    public void QuittingFromThePauseOverlayShowsTheStartScreenAndReloadsBehindTheWipe()
    {
        var f = ScreenFixture.Started();
        f.PressAndDrag(100f, 400f, 0f, 40f);
        f.Release();
        Assert.False(f.StartScreenUp);
        f.Tap(f.Screens.Buttons.Pause);
        f.Tap(f.Screens.Buttons.Quit);
        // The start screen is up right after the tap, before the midpoint. The level reload
        // follows behind the wipe and must not disturb it.
        Assert.True(f.StartScreenUp);
        Assert.False(f.Screens.Pause.ActiveSelf);
        Assert.False(f.Ui.isPaused);
        f.Frames(70);
        Assert.Equal(1, f.LevelsStarted);
        Assert.True(f.StartScreenUp);
    }

    [Fact]
    public void AnItemFoundWhilePausedIsNeverAnnounced()
    {
        var f = ScreenFixture.Started();
        var item = new Pindle.Platform.Scene.SceneObject("Item").AddComponent<Collectible>();
        item.collectibleId = "owl";
        f.Ui.isPaused = true;
        // The popup is dropped, not queued: five unpaused frames later nothing has been logged.
        // The second call shows that the same item is announced at once when play is not paused,
        // so the drop did not mark it as found.
        f.Ui.ShowItemFoundPopup(item, false);
        f.Ui.isPaused = false;
        f.Frames(5);
        Assert.Equal(0, f.Announced("owl"));
        f.Ui.ShowItemFoundPopup(item, false);
        Assert.Equal(1, f.Announced("owl"));
    }

    [Fact]
    public void WithoutAFoundItemOrAnAffordableUnlockTheCollectionButtonStaysQuiet()
    {
        var f = ScreenFixture.Started();
        f.Levels.FinishLevel();
        Assert.False(f.Ui.newTextOnCollectionButton!.ActiveSelf);
        Assert.False(f.Ui.pulsingCollection!.IsPulsing);
        // The check is on the image's parent, the holder that is shown or hidden as a whole.
        Assert.False(f.Ui.FoundItem.foundItemImage!.SceneObject.Parent!.ActiveSelf);
        Assert.True(f.Screens.Confetti.ActiveSelf);
        // ActiveInHierarchy also takes hidden ancestors into account, so the button may keep its
        // own active flag.
        Assert.False(f.Screens.Buttons.Settings.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void EscapePausesPlayAndResumesButDoesNothingOnAResultScreen()
    {
        var f = ScreenFixture.Started();
        f.PressAndDrag(100f, 400f, 0f, 40f);
        f.Release();
        f.Host.Input.TapKey(Key.Escape);
        f.Frames(1);
        Assert.True(f.Screens.Pause.ActiveSelf);
        f.Host.Input.TapKey(Key.Escape);
        f.Frames(1);
        Assert.False(f.Screens.Pause.ActiveSelf);
        Assert.False(f.Ui.isPaused);

        // From a result screen Escape must neither open the pause overlay nor take the result
        // down.
        f.Levels.TriggerGameOver();
        f.Host.Input.TapKey(Key.Escape);
        f.Frames(1);
        Assert.False(f.Screens.Pause.ActiveSelf);
        Assert.True(f.Screens.LevelFailed.ActiveSelf);
    }
}
