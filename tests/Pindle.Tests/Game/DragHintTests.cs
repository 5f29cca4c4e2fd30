/*
 * Drives the drag hint through a fixture-built game screen and checks when it is visible, when it
 * counts as learnt and how its hand moves. The scene tests get their screen from Started, which
 * plants the stored lesson and a claw while the scene is built, then advance frames and read
 * hint.Showing. The pose test needs no scene, because DragHint.Pose works from a time and two
 * points alone.
 */
using System.Numerics;
using Pindle.Platform.Storage;
using Tarnwick.Pindle;
using Tarnwick.Pindle.UI;
using Xunit;

namespace Pindle.Tests.Game;

public class DragHintTests
{
    /// <summary>
    /// The claw local is filled in by the addToScene callback, so it may be used only after
    /// ScreenFixture.Started has returned. A null learned writes no key at all, which stands for a
    /// player without a stored lesson.
    /// </summary>
    private static (ScreenFixture F, DragHint Hint, ClawController Claw) Started(string? learned = null, int level = 1)
    {
        ClawController? claw = null;
        var f = ScreenFixture.Started(neededPoints: 50, save: LevelPlayFixture.SaveAt(level), addToScene: scene =>
        {
            if (learned != null) scene.GetService<IPreferenceStore>()!.SetString(DragHint.LearnedKey, learned);
            claw = scene.CreateObject("Claw").AddComponent<ClawController>();
        });
        return (f, f.Host.Scene.FindObjectOfType<DragHint>()!, claw!);
    }

    private static void Restart(ScreenFixture f)
    {
        f.Ui.HandleRestartClick();
        f.Frames(90);
    }

    [Fact]
    public void TheHintStepsAsideForTheDragAndIsGoneForGoodAfterTheFirstDelivery()
    {
        var (f, hint, claw) = Started();
        f.Frames(40);
        Assert.True(hint.Showing); // over the start screen, before anything was touched

        f.PressAndDrag(100f, 400f, 0f, 40f);
        Assert.False(hint.Showing);
        f.Release(); // the claw drops: the first grab is taken
        Assert.NotEqual(ClawState.BeforeLower, claw.state);
        // Setting the state by hand spares the test a whole descent and return. The hint must stay
        // hidden even so, because a grab was already tried in this run.
        claw.state = ClawState.BeforeLower; // and it came back empty
        f.Frames(60);
        Assert.False(hint.Showing);

        Restart(f); // nothing was delivered: the level starts over and so does the lesson
        Assert.True(hint.Showing);

        f.Play.Land(f.Play.Cube(0));
        f.Frames(2);
        Assert.True(hint.Learned);
        Assert.Equal("1", f.Play.Store.GetString(DragHint.LearnedKey));
        Restart(f);
        Assert.False(hint.Showing);
        Assert.False(hint.group!.SceneObject.ActiveInHierarchy);
    }

    [Theory]
    [InlineData("1", 1, false)] // learnt in an earlier session
    [InlineData(null, 2, false)] // only the first level teaches
    [InlineData("junk", 1, true)] // anything but the written value is not a lesson learnt
    public void TheHintShowsOnlyOnTheFirstLevelUntilItIsLearnt(string? stored, int level, bool shown)
    {
        var (f, hint, _) = Started(stored, level);
        f.Frames(60);
        Assert.Equal(shown, hint.Showing);
        Assert.Equal(shown, hint.group!.SceneObject.ActiveInHierarchy && hint.group.Alpha > 0f);
    }

    [Fact]
    public void TheHintIsHiddenBehindThePauseOverlay()
    {
        var (f, hint, _) = Started();
        f.Frames(40);
        Assert.True(hint.Showing);
        f.Ui.HandleHomeClick();
        f.Frames(2);
        Assert.False(hint.Showing);
    }

    [Fact]
    public void TheHandPressesDragsAndLetsGo()
    {
        var from = new Vector2(-100f, -70f);
        var to = new Vector2(70f, 20f);
        var raised = DragHint.Pose(0.2f, from, to);
        var pressed = DragHint.Pose(0.45f, from, to);
        var dragging = DragHint.Pose(1.0f, from, to);
        var letGo = DragHint.Pose(1.7f, from, to);
        var resting = DragHint.Pose(2.2f, from, to);

        Assert.Equal(from, raised.Finger);
        Assert.Equal(0f, raised.RingAlpha);
        Assert.True(pressed.HandScale < raised.HandScale && pressed.RingAlpha > 0f && pressed.RingAt == from);
        // The two points are about 192 apart (170 across, 90 up), so being more than 40 from both
        // proves the finger is really under way and not resting at an end.
        Assert.True(Vector2.Distance(dragging.Finger, from) > 40f && Vector2.Distance(dragging.Finger, to) > 40f);
        Assert.Equal(to, letGo.Finger);
        Assert.True(letGo.HandScale > dragging.HandScale && letGo.RingAlpha > 0f && letGo.RingAt == to);
        Assert.Equal(0f, resting.Alpha);
    }
}
