/*
 * Checks the settings column that drops from the gear: its opening and folding, its toggles, and
 * the tray switch that mirrors the play field and restarts the level. Tests start from a fresh
 * ScreenFixture, and those that move the tray go through WithTray, which adds a tray, a collider
 * and a claw and links them to the panel. The animation tests read button positions and alpha
 * after a chosen number of frames, so they depend on frame timing. The tray tests count reloads
 * through LevelsStarted, which leaves out the fixture's own first load.
 */
using System.Numerics;
using Pindle.Content.UI;
using Pindle.Platform.Scene;
using Pindle.Platform.UI;
using Tarnwick.Pindle;
using Xunit;

namespace Pindle.Tests.Game;

public class SettingsPanelTests
{
    /// <summary>
    /// Height within the button's parent; negative values lie below it, and neighbouring slots are
    /// 80 apart.
    /// </summary>
    private static float Y(Button b) => b.Transform.LocalPosition.Y;

    [Fact]
    public void TheColumnDropsOneButtonAtATimeAndFoldsBackInReverse()
    {
        var f = ScreenFixture.Started();
        var s = f.Screens.Settings;
        var (haptics, tray) = (f.Screens.Buttons.Haptics, f.Screens.Buttons.SwitchTray);
        Assert.False(haptics.SceneObject.ActiveSelf);

        s.ToggleOnOff();
        // One frame is enough to show the first button but not the second, which proves they drop
        // in turn and not together.
        f.Frames(1);
        Assert.True(haptics.SceneObject.ActiveSelf);
        Assert.False(tray.SceneObject.ActiveSelf);
        f.Frames(40);
        Assert.Equal(-80f, Y(haptics), 3);
        Assert.Equal(-160f, Y(tray), 3);
        Assert.Equal(1f, haptics.Colors.NormalColor.A, 3);

        // Each button folds up by one slot and is then hidden: haptics goes from −80 to 0 and the
        // tray switch from −160 to −80. The tray switch therefore rests at −80, not 0.
        s.ToggleOnOff();
        f.Frames(40);
        Assert.False(haptics.SceneObject.ActiveSelf);
        Assert.False(tray.SceneObject.ActiveSelf);
        Assert.Equal(0f, Y(haptics), 3);
        Assert.Equal(-80f, Y(tray), 3);
    }

    // The column's buttons fade with it; the sound toggle beside the gear, whose colours they copy, stays drawn.
    [Fact]
    public void TheSoundToggleStaysDrawnWhileTheColumnOpensAndFolds()
    {
        var f = ScreenFixture.Started();
        var s = f.Screens.Settings;
        var sound = f.Screens.Buttons.Sound;
        var haptics = f.Screens.Buttons.Haptics;
        s.Show();
        f.Frames(1);
        Assert.Equal(1f, sound.Colors.NormalColor.A, 3);
        // Early in the drop the haptics button is still at most half opaque, while the sound
        // toggle is already required to be fully drawn. Sharing one colour block between them
        // would fade both.
        Assert.InRange(haptics.Colors.NormalColor.A, 0f, 0.5f);
        f.Frames(40);
        Assert.Equal(1f, sound.Colors.NormalColor.A, 3);
        Assert.Equal(1f, haptics.Colors.NormalColor.A, 3);

        s.Hide();
        f.Frames(40);
        Assert.Equal(1f, sound.Colors.NormalColor.A, 3);
        Assert.Equal(sound.Colors.PressedColor, haptics.Colors.PressedColor);
    }

    /// <summary>
    /// After three frames the tray switch has not appeared yet, but the fold still begins with it,
    /// at its open position and nearly opaque. Both buttons must end where a full open and fold
    /// leaves them.
    /// </summary>
    [Fact]
    public void ClosingBeforeTheOpeningEndsStartsTheFoldFromTheLastSlot()
    {
        var f = ScreenFixture.Started();
        var s = f.Screens.Settings;
        var (haptics, tray) = (f.Screens.Buttons.Haptics, f.Screens.Buttons.SwitchTray);
        s.Show();
        f.Frames(3);
        s.Hide();
        // The first fold step moves the (never shown) tray switch down from −160 toward −80.
        f.Frames(1);
        Assert.InRange(Y(tray), -160f, -100f);
        // Folding fades from opaque.
        Assert.InRange(tray.Colors.NormalColor.A, 0.75f, 1f);
        f.Frames(40);
        Assert.False(haptics.SceneObject.ActiveSelf);
        Assert.False(tray.SceneObject.ActiveSelf);
        Assert.Equal(0f, Y(haptics), 3);
        Assert.Equal(-80f, Y(tray), 3);
    }

    /// <summary>
    /// A single 0.2 s frame overruns the first button's whole drop; it must land on −80 and full
    /// alpha and not overshoot.
    /// </summary>
    [Fact]
    public void ALongFrameFinishesAButtonAtItsExactEnd()
    {
        var f = ScreenFixture.Started();
        f.Screens.Settings.Show();
        f.Host.Frame(0.2f);
        Assert.Equal(-80f, Y(f.Screens.Buttons.Haptics), 3);
        Assert.Equal(1f, f.Screens.Buttons.Haptics.Colors.NormalColor.A, 3);
    }

    [Fact]
    public void SoundAndHapticsTogglesSwapTheirLookAndBack()
    {
        var f = ScreenFixture.Started();
        var s = f.Screens.Settings;
        // The cast holds because the sound button's target graphic is the icon image whose sprite
        // the toggle swaps.
        var icon = (Image)f.Screens.Buttons.Sound.TargetGraphic!;
        f.Tap(f.Screens.Buttons.Sound);
        Assert.False(s.IsAudioOn);
        Assert.Equal(s.audioOffSprite, icon.Sprite);
        f.Tap(f.Screens.Buttons.Sound);
        Assert.True(s.IsAudioOn);
        Assert.Equal(s.audioOnSprite, icon.Sprite);

        // The column is folded here and its haptics button inactive, so the handler is called
        // directly instead of through a tap.
        s.OnHapticToggleClick();
        Assert.True(s.hapticsDisabled!.ActiveSelf);
        s.OnHapticToggleClick();
        Assert.False(s.hapticsDisabled.ActiveSelf);
    }

    /// <summary>
    /// Starts a fixture with a tray at x = 1.5 and a claw that starts on the opposite side, at x =
    /// −1.5. Started runs the callback before it returns, so the null placeholders are filled by
    /// the time they are used.
    /// </summary>
    private static (ScreenFixture f, SceneObject tray, SceneObject collider, ClawController claw) WithTray()
    {
        SceneObject tray = null!, collider = null!;
        ClawController claw = null!;
        var f = ScreenFixture.Started(addToScene: scene =>
        {
            tray = scene.CreateObject("Tray");
            tray.Transform.LocalPosition = new Vector3(1.5f, 0f, -2.5f);
            collider = scene.CreateObject("Tray Collider");
            claw = scene.CreateObject("Claw").AddComponent<ClawController>();
            claw.clawStartPosition = new Vector2(-1.5f, 2.5f);
        });
        // The links are set only now because the settings panel does not exist until Started has
        // built the screens.
        var s = f.Screens.Settings;
        s.trayObject = tray;
        s.trayColliderObject = collider;
        s.clawController = claw;
        return (f, tray, collider, claw);
    }

    /// <summary>
    /// No points have been scored, so the switch goes ahead without asking. The tray, the
    /// collider's x scale and the claw's start all change sign at once, while the reload waits for
    /// the wipe.
    /// </summary>
    [Fact]
    public void SwitchingTheTrayMirrorsItAndRestartsBehindAWipe()
    {
        var (f, tray, collider, claw) = WithTray();
        f.Screens.Settings.OnSwitchTrayClick();
        Assert.True(f.Screens.Settings.isTrayFlipped);
        Assert.Equal(-1.5f, tray.Transform.LocalPosition.X);
        Assert.Equal(-1f, collider.Transform.LocalScale.X);
        Assert.Equal(new Vector2(1.5f, 2.5f), claw.clawStartPosition);
        Assert.True(f.Ui.IsFading);
        f.Frames(70);
        // The counter is attached after the first level has loaded, so 1 means exactly one
        // restart.
        Assert.Equal(1, f.LevelsStarted);
    }

    /// <summary>
    /// The second switch comes 0.2 s into the first one's wipe and undoes the mirroring: x goes
    /// 1.5, −1.5, 1.5. The wipe already running still reloads the level, once and not twice.
    /// </summary>
    [Fact]
    public void TwoSwitchesBeforeTheMidpointLeaveTheTrayAndReloadOnce()
    {
        var (f, tray, collider, claw) = WithTray();
        f.Screens.Settings.OnSwitchTrayClick();
        f.Host.Frame(0.2f);
        f.Screens.Settings.OnSwitchTrayClick();
        f.Frames(70);
        Assert.False(f.Screens.Settings.isTrayFlipped);
        Assert.Equal(1.5f, tray.Transform.LocalPosition.X);
        Assert.Equal(1f, collider.Transform.LocalScale.X);
        Assert.Equal(new Vector2(-1.5f, 2.5f), claw.clawStartPosition);
        Assert.Equal(1, f.LevelsStarted);
    }
    /// <summary>
    /// The 6 points are what make the panel ask, since a switch restarts the level and would lose
    /// them. Until the player confirms, nothing is mirrored and no wipe begins.
    /// </summary>
    [Fact]
    public void SwitchingTheTrayAsksFirstWhenTheLevelHasPointsAndKeepingPlayingChangesNothing()
    {
        var (f, tray, _, _) = WithTray();
        f.StartPlaying();
        f.Levels.AddPoints(6);
        var s = f.Screens.Settings;
        s.OnSwitchTrayClick();
        Assert.True(s.IsAskingToSwitchTray);
        Assert.False(s.isTrayFlipped);
        Assert.False(f.Ui.IsFading);

        f.Tap(f.Screens.Buttons.SwitchTrayCancel);
        // Waiting the length of a wipe after the cancel would expose a reload that was only
        // delayed.
        f.Frames(70);
        Assert.False(s.IsAskingToSwitchTray);
        Assert.Equal((false, 1.5f, 0, 6), (s.isTrayFlipped, tray.Transform.LocalPosition.X, f.LevelsStarted, f.Levels.levelPoints));

        s.OnSwitchTrayClick();
        f.Tap(f.Screens.Buttons.SwitchTrayConfirm);
        Assert.True(s.isTrayFlipped);
        f.Frames(70);
        // One reload in all, from the confirmed switch, and the level's points are back to zero.
        Assert.Equal((1, 0), (f.LevelsStarted, f.Levels.levelPoints));
    }
    [Fact]
    public void TheOpenColumnStaysClearOfTheLevelBadgesAndTheGoal()
    {
        var f = ScreenFixture.Started();
        f.StartPlaying();
        f.Ui.HandleToggleSettingsClick();
        f.Frames(40);
        var hud = f.Screens.Hud;
        // Paths are relative to the HUD; renaming or moving one of these objects makes the lookup
        // throw rather than skip the check.
        var clear = new[] { "Level Progress/Next Level", "Level Progress/Current Level", "Score", "Run Score" }
            .Select(path => (path, hud.FindPath(path)!.GetComponent<RectTransform>()!.Rect)).ToList();
        // Clear by a finger's breadth, not only apart.
        const float gap = 12f;
        // Each rectangle is grown by the gap on all four sides before the overlap test: one 100
        // wide is tested as 124 wide, starting 12 earlier. The failure message prints the
        // rectangles as they are, so they may look apart there.
        foreach (var button in new[] { f.Screens.Buttons.Haptics, f.Screens.Buttons.SwitchTray, f.Screens.Buttons.Sound })
            foreach (var (path, rect) in clear)
                Assert.False(button.RectTransform.Rect.Overlaps(rect with { X = rect.X - gap, Y = rect.Y - gap, Width = rect.Width + 2 * gap, Height = rect.Height + 2 * gap }),
                    $"{button.SceneObject.Name} {button.RectTransform.Rect} touches {path} {rect}");
    }
}
