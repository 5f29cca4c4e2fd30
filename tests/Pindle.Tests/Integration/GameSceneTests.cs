/*
 * Builds the complete game scene in a headless host, with preferences kept in memory, and plays it
 * through simulated frames and input. Each test makes its own host and store, so no state passes
 * between tests. The usual path is to build the scene, run a few frames so that start-up work is
 * done, act through input, a button or a direct call, run more frames, and then read the result.
 * Anything a test puts in the store has to be there before the build and the first frames, because
 * the game reads its save at start.
 */
using System.Numerics;
using Pindle.Content;
using Pindle.Platform.Hosting;
using Pindle.Platform.Physics;
using Pindle.Platform.Scene;
using Pindle.Platform.Services;
using Pindle.Platform.Storage;
using Xunit;
using Tarnwick.Pindle;

namespace Pindle.Tests.Integration;

public class GameSceneTests
{
    [Fact]
    public void WholeGameStartsOnTheSavedLevelWithoutErrors()
    {
        var log = new MemoryLog();
        var host = new HeadlessHost(log: log);
        var prefs = new MemoryPreferenceStore();
        var built = GameSceneBuilder.Build(host.Scene, prefs);
        PhysicsWorld.Of(host.Scene).Deterministic = true;
        // At 60 frames a second this is two seconds of play, long enough for errors raised after
        // the first frame to reach the log as well.
        host.Frames(120);
        Assert.Empty(log.Errors);
        Assert.Equal(1, built.Levels.currentLevelNumber);
        Assert.NotNull(built.Levels.currentLevel);
        Assert.True(built.LevelContainer.ChildCount > 0);
        // The store began empty, so the key proves that starting the game writes a save by itself.
        Assert.True(prefs.HasKey("save"));
        // A missing save is a normal first start, unlike the damaged one in the next test, so it
        // must raise no banner.
        Assert.False(built.Notices.IsShown);
    }

    [Fact]
    public void AFallbackAtStartShowsABannerThatATapPutsAwayAndALaterNoticeBringsBack()
    {
        var host = new HeadlessHost();
        var prefs = new MemoryPreferenceStore();
        // The JSON breaks off after the colon, so the key is present but its value cannot be
        // parsed. That takes the fallback path, not the first-start path.
        prefs.SetString("save", "{\"currentLevel\":");
        var built = GameSceneBuilder.Build(host.Scene, prefs);
        host.Frames(3);

        // The unreadable save used to be told to the log only.
        Assert.True(built.Notices.IsShown);
        Assert.Equal("Your save could not be read in full. A copy of it was kept.", built.Notices.message!.text);

        // The point comes from the panel's own rectangle, so the tap still lands on the banner if
        // its layout changes.
        var centre = built.Notices.panel!.GetComponent<Pindle.Platform.UI.RectTransform>()!.Rect.Center;
        host.Input.PressAt(centre.X, centre.Y);
        // A frame runs between press and release so that the game sees the pointer down before it
        // sees it up.
        host.Frame();
        host.Input.ReleaseAt(centre.X, centre.Y);
        host.Frames(2);
        Assert.False(built.Notices.IsShown);
        // The tap was the banner's: the start screen is still up.
        Assert.True(built.Screens.StartScreen.ActiveSelf);

        host.Scene.GetService<PlayerNotices>()!.Add("Progress is not saved.");
        host.Frame();
        Assert.True(built.Notices.IsShown);
        // The leading line break is part of the check: the new notice must follow earlier text on
        // a line of its own, not replace it.
        Assert.EndsWith("\nProgress is not saved.", built.Notices.message.text);
    }

    [Fact]
    public void LevelsBeyondThePremadeOnesAreGenerated()
    {
        var log = new MemoryLog();
        var host = new HeadlessHost(log: log);
        var built = GameSceneBuilder.Build(host.Scene, new MemoryPreferenceStore());
        PhysicsWorld.Of(host.Scene).Deterministic = true;
        host.Frames(3);
        Assert.Equal(11, built.Levels.levels.Length);
        // Eleven levels are premade, so number 11 is the last of them. Advancing asks for 12,
        // which has no entry in the array and must come from the generator.
        built.Levels.currentLevelNumber = 11;
        built.Levels.AdvanceLevel();
        host.Frames(30);
        Assert.Empty(log.Errors);
        Assert.Equal("level12", built.Levels.currentLevel!.levelId);
        Assert.True(built.Levels.currentLevel.blocks.Count > 20);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheFrameRateReadoutIsOffUnlessAskedForAndF3TogglesIt(bool showFps)
    {
        var host = new HeadlessHost();
        GameSceneBuilder.Build(host.Scene, new MemoryPreferenceStore(), showFps: showFps);
        host.Frames(3);
        var readout = host.Scene.FindObjectOfType<Tarnwick.Pindle.Utils.FpsReadoutToggle>()!.readout!;
        // Both cases run the same steps: with false the readout goes off, on, off, and with true
        // it goes on, off, on.
        Assert.Equal(showFps, readout.ActiveInHierarchy);

        host.Input.TapKey(Pindle.Platform.Input.Key.F3);
        host.Frames(2);
        Assert.Equal(!showFps, readout.ActiveInHierarchy);
        // The text is checked in the false case, where the first tap has just turned the readout
        // on. In the other case it is hidden at this point. The pattern wants a six-digit
        // upper-case hex colour around a whole number.
        if (!showFps) Assert.Matches(@"^FPS <color=#[0-9A-F]{6}>\d+</color>$", readout.GetComponentInChildren<Pindle.Platform.UI.Text>()!.text);

        host.Input.TapKey(Pindle.Platform.Input.Key.F3);
        host.Frames(2);
        Assert.Equal(showFps, readout.ActiveInHierarchy);
    }

    [Fact]
    public void CollectionScreenOpensFromTheStartScreenAndClosesAgain()
    {
        var log = new MemoryLog();
        var host = new HeadlessHost(log: log);
        var built = GameSceneBuilder.Build(host.Scene, new MemoryPreferenceStore());
        host.Frames(5);
        var collection = host.Scene.FindObjectOfType<Tarnwick.Pindle.UI.CollectionUIManager>();
        Assert.NotNull(collection);
        // The manager can be found while its screen is closed, so the same instance serves for all
        // three checks.
        Assert.False(collection!.IsShown);
        built.Screens.Buttons.StartCollection.Click();
        host.Frames(5);
        Assert.True(collection.IsShown);
        built.Screens.UI.HandleCollectionsCloseClick();
        host.Frames(5);
        Assert.False(collection.IsShown);
        Assert.Empty(log.Errors);
    }

    // A blast or a push that throws an item off the pile must leave it where the claw can still take it.
    [Theory]
    [InlineData(12f, 0f)]
    [InlineData(-12f, 0f)]
    [InlineData(0f, 12f)]
    [InlineData(3f, -12f)]
    public void TheGlassKeepsWhatIsThrownOffThePileInTheClawsReach(float vx, float vz)
    {
        var host = new HeadlessHost();
        var built = GameSceneBuilder.Build(host.Scene, new MemoryPreferenceStore());
        PhysicsWorld.Of(host.Scene).Deterministic = true;
        host.Frames(3);
        // With the level's pile switched off, nothing but the scene's fixed parts can stop the
        // cube.
        built.LevelContainer.SetActive(false);
        var thrown = host.Scene.CreateObject("Thrown");
        thrown.Layer = GameLayers.Blocks;
        thrown.Transform.Position = new Vector3(0.5f, 0.6f, 0.5f);
        thrown.AddComponent<BoxCollider>().Size = new Vector3(0.25f);
        var body = thrown.AddComponent<RigidBody>();
        host.Frame();
        // At 12 units a second the cube covers 0.2 units in a step of 1/60 s, and the upward 4
        // makes it fly instead of sliding along the ground.
        body.Velocity = new Vector3(vx, 4f, vz);

        host.Frames(180);

        var p = thrown.Transform.Position;
        // These are two-dimensional values on the ground plane: their Y holds world Z, which is
        // why Z is compared with reach.Y below.
        var reach = built.Trays.Small.dragCenter;
        // The drag bounds are half extents measured from the centre. The extra 0.5 allows for a
        // cube lying a little outside the rectangle.
        var half = built.Trays.Small.dragBounds + new Vector2(0.5f);
        // Height is checked first, because a cube that fell through the ground could still pass
        // both range checks.
        Assert.True(p.Y > 0f, $"fell through at {p}");
        Assert.InRange(p.X, reach.X - half.X, reach.X + half.X);
        Assert.InRange(p.Z, reach.Y - half.Y, reach.Y + half.Y);
    }

    [Theory]
    [InlineData(-0.2f)]
    [InlineData(1f)]
    [InlineData(2.2f)]
    public void TheGuardBesideTheTrayKeepsCubesPushedForwardOnThePilesSide(float x)
    {
        var host = new HeadlessHost();
        var built = GameSceneBuilder.Build(host.Scene, new MemoryPreferenceStore());
        PhysicsWorld.Of(host.Scene).Deterministic = true;
        host.Frames(3);
        built.LevelContainer.SetActive(false);
        var pushed = host.Scene.CreateObject("Pushed");
        pushed.Layer = GameLayers.Blocks;
        // The three x values try the guard at different places along its length, each time from
        // the pile's side of it.
        pushed.Transform.Position = new Vector3(x, 0.4f, -1.2f);
        pushed.AddComponent<BoxCollider>().Size = new Vector3(0.25f);
        var body = pushed.AddComponent<RigidBody>();
        host.Frame();
        // Negative Z points from the pile towards the front, and the small upward speed makes the
        // cube hop, so the guard's height is tested too.
        body.Velocity = new Vector3(0f, 2f, -8f);

        host.Frames(180);

        // The tray's back wall line: ground in front of it lies outside the pile.
        float line = TrayBuilder.HoleCenter.Z + TrayBuilder.Opening.Y / 2f;
        Assert.True(pushed.Transform.Position.Z > line, $"came to rest at {pushed.Transform.Position}");
    }

    [Fact]
    public void WhilePlayIsPausedADragNeitherMovesNorDropsTheClaw()
    {
        var host = new HeadlessHost();
        PhysicsWorld.Of(host.Scene).Deterministic = true;
        var built = GameSceneBuilder.Build(host.Scene, new MemoryPreferenceStore());
        host.Frames(3);
        var claw = built.Claw;
        var ui = host.Scene.FindObjectOfType<Tarnwick.Pindle.UIManager>()!;
        // The start screen has to be gone before the press, so that the gesture reaches play.
        ui.HideStartScreen();
        host.Frame();
        // Playing, a drag and release drops the claw.
        host.Input.PressAt(270f, 500f);
        host.Frame();
        // Ten moves of (4, 12) end at (310, 620), exactly the release point, so letting go adds no
        // jump of its own.
        for (int i = 1; i <= 10; i++) { host.Input.MovePointer(270f + 4f * i, 500f + 12f * i); host.Frame(); }
        host.Frames(30);
        host.Input.ReleaseAt(310f, 620f);
        host.Frame();
        Assert.Equal(Tarnwick.Pindle.ClawState.Lowering, claw.state);
        // The claw has to finish its whole cycle, within 900 frames or 15 seconds. Otherwise the
        // paused half would begin with a claw that is still busy, and its final state would prove
        // nothing.
        Assert.True(host.RunUntil(() => claw.state == Tarnwick.Pindle.ClawState.BeforeLower, 900));
        host.Frames(30);

        // With play paused the same gesture does nothing, also where no overlay takes the press.
        ui.isPaused = true;
        // Read after the pause is set and the claw has settled, so any later difference comes from
        // the paused gesture.
        var before = claw.DragTarget;
        host.Input.PressAt(200f, 300f);
        host.Frame();
        for (int i = 1; i <= 10; i++) { host.Input.MovePointer(200f + 20f * i, 300f + 20f * i); host.Frame(); }
        host.Frames(30);
        host.Input.ReleaseAt(400f, 500f);
        // Unpaused, one frame after release was enough to start lowering. Thirty frames here would
        // also reveal a delayed drop.
        host.Frames(30);
        Assert.Equal(before, claw.DragTarget);
        Assert.Equal(Tarnwick.Pindle.ClawState.BeforeLower, claw.state);
    }
}
