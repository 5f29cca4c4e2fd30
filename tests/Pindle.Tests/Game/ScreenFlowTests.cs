using Pindle.Platform.Input;
using Pindle.Platform.Mathx;
using Pindle.Platform.Services;
using Tarnwick.Pindle;
using Tarnwick.Pindle.Blocks;
using Xunit;

namespace Pindle.Tests.Game;

public class ScreenFlowTests
{
    [Theory]
    [InlineData(10f, 0f, false)]
    [InlineData(6f, 8f, false)]
    [InlineData(10.1f, 0f, true)]
    [InlineData(0f, -30f, true)]
    public void The_start_screen_leaves_only_on_a_drag_of_more_than_ten_pixels(float dx, float dy, bool leaves)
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
    public void A_drag_while_paused_or_one_that_began_on_a_button_does_not_start_play()
    {
        var f = ScreenFixture.Started();
        f.Ui.isPaused = true;
        f.PressAndDrag(100f, 400f, 50f, 0f);
        f.Release();
        Assert.True(f.StartScreenUp);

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
    public void A_drag_during_play_closes_the_settings_column(bool onAButton)
    {
        var f = ScreenFixture.Started();
        f.PressAndDrag(100f, 400f, 0f, 40f);
        f.Release();
        f.Ui.HandleToggleSettingsClick();
        f.Frames(30);
        Assert.True(f.Screens.Settings.IsSettingsShown);
        var from = onAButton ? f.Screens.Buttons.Pause.RectTransform.Rect.Center : new System.Numerics.Vector2(100f, 400f);
        f.PressAndDrag(from.X, from.Y, 0f, -60f);
        f.Release();
        Assert.False(f.Screens.Settings.IsSettingsShown);
        Assert.False(f.Ui.isPaused);
    }

    [Fact]
    public void One_long_frame_runs_the_wipe_midpoint_once_and_ends_the_wipe()
    {
        var f = ScreenFixture.Started();
        f.Ui.HandleRestartClick();
        f.Host.Frame(1.2f);
        Assert.Equal(1, f.LevelsStarted);
        Assert.False(f.Ui.IsFading);
        Assert.Equal(0f, f.Screens.Fader.Color.A);
        f.Frames(60);
        Assert.Equal(1, f.LevelsStarted);
    }

    [Fact]
    public void The_fader_darkens_to_black_by_the_midpoint_and_clears_after()
    {
        var f = ScreenFixture.Started();
        f.Ui.HandleRestartClick();
        f.Host.Frame(0.25f);
        Assert.Equal(0.5f, f.Screens.Fader.Color.A, 3);
        f.Host.Frame(0.25f);
        Assert.Equal(1, f.LevelsStarted);
        f.Host.Frame(0.25f);
        Assert.Equal(0.5f, f.Screens.Fader.Color.A, 3);
        f.Host.Frame(0.3f);
        Assert.Equal(new Color(0f, 0f, 0f, 0f), f.Screens.Fader.Color);
    }

    [Fact]
    public void Restart_pressed_again_before_the_midpoint_reloads_once_and_after_it_twice()
    {
        var f = ScreenFixture.Started();
        f.Ui.HandleRestartClick();
        f.Host.Frame(0.3f);
        f.Ui.HandleRestartClick();
        f.Host.Frame(0.3f);
        Assert.Equal(0, f.LevelsStarted);
        f.Frames(70);
        Assert.Equal(1, f.LevelsStarted);

        f.Ui.HandleRestartClick();
        f.Host.Frame(0.6f);
        f.Ui.HandleRestartClick();
        f.Frames(70);
        Assert.Equal(3, f.LevelsStarted);
    }

    [Fact]
    public void Next_level_is_ignored_while_a_wipe_runs_and_switches_the_screens_at_the_midpoint()
    {
        var f = ScreenFixture.Started();
        f.Levels.FinishLevel();
        Assert.True(f.Screens.LevelComplete.ActiveSelf);
        Assert.False(f.Screens.Hud.ActiveSelf);
        Assert.True(f.Ui.isPaused);
        f.Tap(f.Screens.Buttons.Next);
        f.Ui.HandleNextLevelClick();
        f.Host.Frame(0.3f);
        f.Ui.HandleNextLevelClick();
        Assert.True(f.Screens.LevelComplete.ActiveSelf);
        f.Frames(70);
        Assert.Equal(2, f.Levels.currentLevelNumber);
        Assert.False(f.Screens.LevelComplete.ActiveSelf);
        Assert.False(f.Screens.Confetti.ActiveSelf);
        Assert.True(f.Screens.Hud.ActiveSelf);
        Assert.False(f.Ui.isPaused);
    }

    [Fact]
    public void The_failed_screen_restarts_the_same_level()
    {
        var f = ScreenFixture.Started();
        f.Levels.TriggerGameOver();
        Assert.True(f.Screens.LevelFailed.ActiveSelf);
        Assert.True(f.Ui.isPaused);
        f.Tap(f.Screens.Buttons.Restart);
        f.Frames(70);
        Assert.Equal(1, f.LevelsStarted);
        Assert.Equal(1, f.Levels.currentLevelNumber);
        Assert.False(f.Screens.LevelFailed.ActiveSelf);
        Assert.False(f.Ui.isPaused);
    }

    [Fact]
    public void Gem_texts_add_the_level_gems_to_the_saved_ones_and_a_finished_video_doubles_them()
    {
        var f = ScreenFixture.Started(save: LevelPlayFixture.SaveAt(1, gems: 20));
        f.Levels.gemsThisLevel = 7;
        f.Levels.FinishLevel();
        f.Frames(1);
        Assert.Equal("27", f.Ui.gemCountOnFinishScreen!.text);
        Assert.Equal("27", f.Ui.gemCountIngame!.text);
        Assert.Equal("+7", f.Ui.newGemsThisLevel!.text);
        Assert.True(f.Screens.Buttons.RewardedAd.Interactable);

        f.Tap(f.Screens.Buttons.RewardedAd);
        Assert.False(f.Screens.Buttons.RewardedAd.Interactable);
        AdManager.Instance!.OnAdFinished(AdManager.REWARDED_AD_PLACEMENT_ID, ShowResult.Finished);
        f.Frames(1);
        Assert.Equal(14, f.Levels.gemsThisLevel);
        Assert.Equal("34", f.Ui.gemCountOnFinishScreen.text);
        Assert.Equal("+14", f.Ui.newGemsThisLevel.text);
        // The payout display shows what the level had before the doubling.
        Assert.Equal("+7", f.Ui.gemUI!.GemDisplay!.text);
        Assert.False(f.Screens.Buttons.RewardedAd.Interactable);

        // The next level banks the doubled gems.
        f.Ui.HandleNextLevelClick();
        f.Frames(40);
        Assert.Equal(34, f.Play.Saves.gemCount);
    }

    [Theory]
    [InlineData(ShowResult.Skipped, "skipped")]
    [InlineData(ShowResult.Failed, "failed")]
    public void A_skipped_or_failed_video_pays_nothing(ShowResult result, string logLine)
    {
        var f = ScreenFixture.Started();
        f.Levels.gemsThisLevel = 7;
        f.Levels.FinishLevel();
        f.Ui.HandleRewardedAdClick();
        AdManager.Instance!.OnAdFinished(AdManager.REWARDED_AD_PLACEMENT_ID, result);
        f.Frames(2);
        Assert.Equal(7, f.Levels.gemsThisLevel);
        Assert.Contains(logLine, f.Play.Log.Lines.Select(l => l.Text));
        Assert.False(f.Screens.Buttons.RewardedAd.Interactable);
    }

    [Fact]
    public void A_request_that_got_no_answer_does_not_make_a_later_video_pay_twice()
    {
        var f = ScreenFixture.Started();
        f.Levels.gemsThisLevel = 7;
        f.Levels.FinishLevel();
        f.Ui.HandleRewardedAdClick();
        f.Ui.HandleRewardedAdClick();
        AdManager.Instance!.OnAdFinished(AdManager.REWARDED_AD_PLACEMENT_ID, ShowResult.Finished);
        Assert.Equal(14, f.Levels.gemsThisLevel);
        // The handler is gone after its answer: a stray later result changes nothing.
        AdManager.Instance!.OnAdFinished(AdManager.REWARDED_AD_PLACEMENT_ID, ShowResult.Finished);
        Assert.Equal(14, f.Levels.gemsThisLevel);
    }

    [Fact]
    public void The_collection_restores_the_pause_it_found()
    {
        var f = ScreenFixture.Started();
        int shown = 0, hidden = 0;
        f.Ui.collectionShow = () => shown++;
        f.Ui.collectionHide = () => hidden++;
        f.StartPlaying();

        f.Tap(f.Screens.Buttons.Pause);
        Assert.True(f.Screens.Pause.ActiveSelf);
        f.Tap(f.Screens.Buttons.PauseCollection);
        Assert.True(f.Ui.isPaused);
        f.Ui.HandleCollectionsCloseClick();
        Assert.True(f.Ui.isPaused);
        Assert.Equal((1, 1), (shown, hidden));

        f.Tap(f.Screens.Buttons.Resume);
        Assert.False(f.Ui.isPaused);
        f.Ui.HandleCollectionsOpenClick();
        Assert.True(f.Ui.isPaused);
        f.Ui.HandleCollectionsCloseClick();
        Assert.False(f.Ui.isPaused);
    }

    [Fact]
    public void Quitting_from_the_pause_overlay_shows_the_start_screen_and_reloads_behind_the_wipe()
    {
        var f = ScreenFixture.Started();
        f.PressAndDrag(100f, 400f, 0f, 40f);
        f.Release();
        Assert.False(f.StartScreenUp);
        f.Tap(f.Screens.Buttons.Pause);
        f.Tap(f.Screens.Buttons.Quit);
        Assert.True(f.StartScreenUp);
        Assert.False(f.Screens.Pause.ActiveSelf);
        Assert.False(f.Ui.isPaused);
        f.Frames(70);
        Assert.Equal(1, f.LevelsStarted);
        Assert.True(f.StartScreenUp);
    }

    [Fact]
    public void An_item_found_while_paused_is_never_announced()
    {
        var f = ScreenFixture.Started();
        var item = new Pindle.Platform.Scene.SceneObject("Item").AddComponent<Collectible>();
        item.collectibleId = "owl";
        f.Ui.isPaused = true;
        f.Ui.ShowItemFoundPopup(item, false);
        f.Ui.isPaused = false;
        f.Frames(5);
        Assert.Equal(0, f.Announced("owl"));
        f.Ui.ShowItemFoundPopup(item, false);
        Assert.Equal(1, f.Announced("owl"));
    }

    [Fact]
    public void Without_a_found_item_or_an_affordable_unlock_the_collection_button_stays_quiet()
    {
        var f = ScreenFixture.Started();
        f.Levels.FinishLevel();
        Assert.False(f.Ui.newTextOnCollectionButton!.ActiveSelf);
        Assert.False(f.Ui.pulsingCollection!.IsPulsing);
        Assert.False(f.Ui.foundItemImage!.SceneObject.Parent!.ActiveSelf);
        Assert.True(f.Screens.Confetti.ActiveSelf);
        Assert.False(f.Screens.Buttons.Settings.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void Escape_pauses_play_and_resumes_but_does_nothing_on_a_result_screen()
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

        f.Levels.TriggerGameOver();
        f.Host.Input.TapKey(Key.Escape);
        f.Frames(1);
        Assert.False(f.Screens.Pause.ActiveSelf);
        Assert.True(f.Screens.LevelFailed.ActiveSelf);
    }
}
