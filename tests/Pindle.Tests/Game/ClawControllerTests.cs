/*
 * Drives the claw through its whole cycle: dragging, lowering, closing, raising, opening above the
 * tray, being blown open and being reset. ClawFixture wires a ClawController to an anchor, a head,
 * two trigger sensors, a UI manager and a hole marker in a headless scene. Tests feed pointer
 * input or set the state directly, run frames, and compare the state, drag target, target height
 * and head with expected values. The world is stepped deterministically, and positions in the
 * horizontal plane are Vector2 values whose Y is world Z.
 */
using System.Numerics;
using Pindle.Platform.Hosting;
using Pindle.Platform.Physics;
using Pindle.Platform.Scene;
using Pindle.Platform.Services;
using Pindle.Platform.UI;
using Tarnwick.Pindle;
using Xunit;

namespace Pindle.Tests.Game;

/// <summary>
/// A bare claw: an anchor with a head and two sensors, over a floor on "Game Floor" (z ≥ −1.5) and a tray
/// plane on "Tray Plane" (z ∈ [−3, −2]). The screen is 540 × 960 and the drag sensitivity 5.4, so one
/// pixel sideways is 0.01 units and one pixel up 5.4 / 480 units.
/// </summary>
internal sealed class ClawFixture
{
    /// <summary>
    /// Travel height of the anchor over the game floor, and the lowest height the claw may aim for.
    /// </summary>
    public const float TopY = 5.5f;
    public const float BottomY = 0.2f;
    public readonly HeadlessHost Host = new();
    public readonly ClawController Claw;
    public readonly RigidBody Anchor;
    public readonly ClawHead Head;
    public readonly TriggerTracker Below;
    public readonly TriggerTracker Inside;
    public readonly UIManager UI;
    public readonly Transform Hole;

    /// <summary>
    /// Builds the world first, then sets the controller's references and limits, and runs one frame
    /// last so that the components start fully configured. Tests therefore begin after that frame,
    /// with the claw in its Start state.
    /// </summary>
    public ClawFixture(Vector2? start = null, Vector2? dragBounds = null)
    {
        var scene = Host.Scene;
        PhysicsWorld.Of(scene).Deterministic = true;
        // The floor's top face lies at y = 0 and it spans z from -1.5 to 3, leaving a gap of half
        // a unit before the tray begins at z = -2.
        StaticBox("Floor", GameLayers.GameFloor, new Vector3(0f, -0.05f, 0.75f), new Vector3(6f, 0.1f, 4.5f));
        StaticBox("Tray Floor", GameLayers.TrayPlane, new Vector3(0f, -0.5f, -2.5f), new Vector3(2f, 0.1f, 1f));

        UI = scene.CreateObject("UI").AddComponent<UIManager>();
        var root = scene.CreateObject("Claw");
        Claw = root.AddComponent<ClawController>();
        var anchorObj = scene.CreateObject("Anchor", root);
        anchorObj.Layer = GameLayers.Grabber;
        var s = start ?? new Vector2(0f, 0f);
        // 2.5 is the height at which the claw waits before play and hangs over the tray, 3 below
        // TopY.
        anchorObj.Transform.Position = new Vector3(s.X, TopY - 3f, s.Y);
        Anchor = anchorObj.AddComponent<RigidBody>();
        // Kinematic, so the controller moves the anchor and gravity does not pull it down.
        Anchor.IsKinematic = true;
        Head = scene.CreateObject("Head", anchorObj).AddComponent<ClawHead>();
        Head.openAngle = -30f;
        Head.closedAngle = 8f;
        Head.closeTime = 0.15f;
        Below = Sensor("Below", anchorObj, -0.6f);
        Inside = Sensor("Inside", anchorObj, -0.3f);
        Hole = scene.CreateObject("Hole Marker").Transform;
        // Inside the tray area but off its middle, so a claw at x = 0 can be above the tray
        // without being above the hole.
        Hole.Position = new Vector3(0.4f, 1f, -2.5f);

        Claw.clawObjectBelowSensor = Below;
        Claw.clawObjectInsideSensor = Inside;
        Claw.clawHead = Head;
        Claw.clawAnchor = Anchor;
        Claw.topY = TopY;
        Claw.bottomY = BottomY;
        Claw.verticalMaxSpeed = 3.5f;
        Claw.dragSensitivity = 5.4f;
        Claw.DragBounds = dragBounds ?? new Vector2(2f, 3f);
        Claw.DragCenter = new Vector2(0f, 0f);
        Claw.clawStartPosition = s;
        Claw.UI = UI;
        Claw.HoleMarker = Hole;
        Host.Frame();
    }

    public float AnchorY => Anchor.Position.Y;

    /// <summary>
    /// Gives the object a collider and no rigid body, so it stays in place.
    /// </summary>
    public void StaticBox(string name, int layer, Vector3 center, Vector3 size)
    {
        var obj = Host.Scene.CreateObject(name);
        obj.Layer = layer;
        obj.Transform.Position = center;
        obj.AddComponent<BoxCollider>().Size = size;
    }

    /// <summary>A body on the "Blocks" layer that sensors can hold, standing still where it is put.</summary>
    public RigidBody Block(Vector3 at)
    {
        var obj = Host.Scene.CreateObject("Block");
        obj.Layer = GameLayers.Blocks;
        obj.Transform.Position = at;
        obj.AddComponent<BoxCollider>().Size = new Vector3(0.25f);
        var body = obj.AddComponent<RigidBody>();
        // Without this the block would fall away before the claw arrives.
        body.IsKinematic = true;
        return body;
    }

    /// <summary>
    /// Adds a trigger box that follows the anchor at height y relative to it. The mask admits the
    /// "Blocks" layer alone, so the floor, the tray and the claw's own parts do not count as
    /// something held.
    /// </summary>
    private TriggerTracker Sensor(string name, SceneObject parent, float y)
    {
        var obj = Host.Scene.CreateObject(name, parent);
        obj.Layer = GameLayers.Grabber;
        obj.Transform.LocalPosition = new Vector3(0f, y, 0f);
        var box = obj.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.4f, 0.2f, 0.4f);
        box.IsTrigger = true;
        var t = obj.AddComponent<TriggerTracker>();
        t.mask = GameLayers.GetMask("Blocks");
        return t;
    }

    /// <summary>Runs physics steps until the condition holds; fails the test when it never does.</summary>
    public void StepUntil(Func<bool> condition, int maxFrames = 600)
    {
        // The message reports the claw's state and height, which shows where a stuck cycle
        // stopped.
        Assert.True(Host.RunUntil(condition, maxFrames), $"condition not reached; claw in {Claw.state} at y {AnchorY}");
    }
}

/// <summary>
/// Many tests write Claw.state directly to enter the cycle at the point of interest, skipping the
/// steps that would normally lead there.
/// </summary>
public class ClawControllerTests
{
    private const float PixelX = 5.4f / 540f;
    /// <summary>
    /// 5.4 / 480 = 0.01125, so a pixel of vertical movement shifts the claw slightly more than a
    /// sideways one.
    /// </summary>
    private const float PixelY = 5.4f / 480f;

    [Fact]
    public void APressWithoutMovementStartsTheDragAndItsReleaseLowersWhereTheClawIs()
    {
        var f = new ClawFixture(start: new Vector2(0.5f, 1f));
        // With no input the claw must stay in Start and keep its low height.
        f.Host.Frames(30);
        Assert.Equal(ClawState.Start, f.Claw.state);
        Assert.Equal(ClawFixture.TopY - 3f, f.Claw.TargetY, 3);

        f.Host.Input.PressAt(200f, 300f);
        f.Host.Frame();
        Assert.Equal(ClawState.BeforeLower, f.Claw.state);
        // The target is the claw's own position, not the spot pressed: a press takes hold of the
        // claw without pulling it to the pointer.
        Assert.Equal(new Vector2(0.5f, 1f), f.Claw.DragTarget);
        f.Host.Frame();
        // Over the game floor the claw hangs at its travel height.
        Assert.Equal(ClawFixture.TopY, f.Claw.TargetY, 3);

        f.Host.Input.ReleaseAt(200f, 300f);
        f.Host.Frame();
        Assert.Equal(ClawState.Lowering, f.Claw.state);
        Assert.Equal(new Vector2(0.5f, 1f), f.Claw.DragTarget);
    }

    [Fact]
    public void ReleasingOverTheTrayKeepsTheClawWaiting()
    {
        // At (0, -2.5) the claw is over the tray but 0.4 away from the hole marker, which
        // separates the two checks.
        var f = new ClawFixture(start: new Vector2(0f, -2.5f));
        f.Host.Input.PressAt(270f, 480f);
        f.Host.Frames(20);
        Assert.Equal(ClawState.BeforeLower, f.Claw.state);
        Assert.True(f.Claw.IsAboveTray());
        Assert.False(f.Claw.IsAboveHole());
        // Over the tray the claw hangs low, by the hole offset.
        Assert.Equal(ClawFixture.TopY - 3f, f.Claw.TargetY, 3);

        f.Host.Input.ReleaseAt(270f, 480f);
        f.Host.Frames(30);
        Assert.Equal(ClawState.BeforeLower, f.Claw.state);
    }

    [Fact]
    public void DragMovesTheTargetButIgnoresThePressFrameDeltaAndStaysInsideTheRectangle()
    {
        var f = new ClawFixture();
        // Gives the claw a last pointer position, so the later press has a jump to ignore.
        f.Host.Input.MovePointer(100f, 100f);
        f.Host.Frame();
        // The pointer jumps 200 px between the last frame and the press: that jump is not a drag.
        f.Host.Input.PressAt(300f, 300f);
        f.Host.Frame();
        Assert.Equal(Vector2.Zero, f.Claw.DragTarget);

        // The pointer goes from (300, 300) by 54 and 24 pixels, which makes 0.54 and 0.27 units.
        f.Host.Input.MovePointer(354f, 324f);
        f.Host.Frame();
        Assert.Equal(54f * PixelX, f.Claw.DragTarget.X, 4);
        Assert.Equal(24f * PixelY, f.Claw.DragTarget.Y, 4);

        // Far past the right edge and the bottom: clamped to the rectangle (±2, ±3).
        f.Host.Input.MovePointer(1500f, -2000f);
        f.Host.Frame();
        Assert.Equal(new Vector2(2f, -3f), f.Claw.DragTarget);
    }

    [Fact]
    public void APauseKeepsTheLastPointerPositionSeenBeforeIt()
    {
        var f = new ClawFixture();
        f.Host.Input.PressAt(100f, 100f);
        f.Host.Frame();
        f.Host.Input.MovePointer(110f, 100f);
        f.Host.Frame();
        Assert.Equal(10f * PixelX, f.Claw.DragTarget.X, 4);

        // The claw stops reading the pointer at 110, so on resuming it adds 150 - 110 = 40 pixels
        // to the 10 already dragged, giving 0.5 units.
        f.UI.isPaused = true;
        f.Host.Input.MovePointer(150f, 100f);
        f.Host.Frames(3);
        Assert.Equal(10f * PixelX, f.Claw.DragTarget.X, 4);

        // Unpaused with the button still held: the whole movement made during the pause arrives at once.
        f.UI.isPaused = false;
        f.Host.Frame();
        Assert.Equal(50f * PixelX, f.Claw.DragTarget.X, 4);
    }

    [Fact]
    public void AMovementMadeDuringAPauseIsDroppedWhenTheResumingFrameIsAPress()
    {
        var f = new ClawFixture();
        f.Host.Input.MovePointer(100f, 100f);
        f.Host.Frame();
        f.UI.isPaused = true;
        // These 300 pixels would be 3 units if they were applied on resuming. The resuming frame
        // is also a press, and a press frame's movement is dropped, so the target stays at zero.
        f.Host.Input.MovePointer(400f, 100f);
        f.Host.Frame();
        f.UI.isPaused = false;
        f.Host.Input.PressAt(400f, 100f);
        f.Host.Frame();
        Assert.Equal(ClawState.BeforeLower, f.Claw.state);
        Assert.Equal(Vector2.Zero, f.Claw.DragTarget);
    }

    [Fact]
    public void APressOnTheInterfaceNeitherDragsNorDropsTheClaw()
    {
        var f = new ClawFixture(start: new Vector2(0.5f, 1f));
        var canvas = f.Host.Scene.CreateObject("Canvas").AddComponent<Canvas>();
        var buttonObj = f.Host.Scene.CreateObject("Button", canvas.SceneObject);
        buttonObj.AddComponent<RectTransform>().SizeDelta = new Vector2(200f, 200f);
        buttonObj.AddComponent<Image>();
        int clicks = 0;
        buttonObj.AddComponent<Button>().AddListener(() => clicks++);
        // In this state a release on the play field would start lowering, so a press wrongly taken
        // by the claw would show.
        f.Claw.state = ClawState.BeforeLower;
        f.Host.Frames(5);
        var before = f.Claw.DragTarget;

        // A press on the button in the middle of the screen, dragged off it and let go.
        f.Host.Input.PressAt(270f, 480f);
        f.Host.Frame();
        f.Host.Input.MovePointer(300f, 500f);
        f.Host.Frame();
        f.Host.Input.ReleaseAt(300f, 500f);
        f.Host.Frames(3);
        // The click is delivered to the button, while the same press and release leave both the
        // claw's state and its target alone.
        Assert.Equal(1, clicks);
        Assert.Equal(ClawState.BeforeLower, f.Claw.state);
        Assert.Equal(before, f.Claw.DragTarget);

        // The next press on the play field drags again.
        f.Host.Input.PressAt(20f, 20f);
        f.Host.Frame();
        f.Host.Input.MovePointer(30f, 20f);
        f.Host.Frame();
        Assert.Equal(before.X + 10f * PixelX, f.Claw.DragTarget.X, 4);
    }

    // A pause taken in the middle of a drag (Esc or focus loss) or while the claw is blown open, then left by a
    // press on Resume or Quit: the click unpauses before the claw's tick, so the claw must already know that
    // the press belonged to the interface, or its release drops the claw where it hangs.
    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void LeavingAPauseByAButtonDoesNotDropTheClaw(bool blownOpen, bool quit)
    {
        var f = new ClawFixture(start: new Vector2(0.5f, 1f));
        var canvas = f.Host.Scene.CreateObject("Canvas").AddComponent<Canvas>();
        var buttonObj = f.Host.Scene.CreateObject("Button", canvas.SceneObject);
        buttonObj.AddComponent<RectTransform>().SizeDelta = new Vector2(200f, 200f);
        buttonObj.AddComponent<Image>();
        // Both handlers leave the pause, so the claw has to cope with either in the same way.
        buttonObj.AddComponent<Button>().AddListener(quit ? f.UI.HandleConfirmQuitClick : f.UI.HandleHomeCancelClick);

        f.Host.Input.PressAt(20f, 20f);
        f.Host.Frame();
        f.Host.Input.MovePointer(30f, 20f);
        f.Host.Frame();
        if (blownOpen)
        {
            // BlowOpen is ignored in BeforeLower, so the claw is put into a carrying state first.
            f.Claw.state = ClawState.Raising;
            f.Claw.BlowOpen();
        }
        f.UI.HandleHomeClick();
        f.Host.Input.ReleaseAt(30f, 20f);
        // Long enough for a blown-open claw to return to BeforeLower. The release arrives during
        // the pause and must not lower the claw either.
        f.Host.Frames(90);
        Assert.Equal(ClawState.BeforeLower, f.Claw.state);

        f.Host.Input.PressAt(270f, 480f);
        f.Host.Frame();
        f.Host.Input.ReleaseAt(270f, 480f);
        f.Host.Frames(3);
        Assert.False(f.UI.isPaused);
        Assert.Equal(ClawState.BeforeLower, f.Claw.state);
    }

    /// <summary>
    /// Brings a claw into Lowering by real input. The point must be over the game floor, because
    /// over the tray the claw hangs lower and a release is ignored. It waits until the anchor is
    /// within 0.01 of TopY, so descents start from the full height.
    /// </summary>
    private static ClawFixture Lowering(Vector2 at)
    {
        var f = new ClawFixture(start: at);
        f.Host.Input.PressAt(270f, 480f);
        f.Host.Frame();
        f.StepUntil(() => f.AnchorY > ClawFixture.TopY - 0.01f);
        f.Host.Input.ReleaseAt(270f, 480f);
        f.Host.Frame();
        Assert.Equal(ClawState.Lowering, f.Claw.state);
        return f;
    }

    [Fact]
    public void LoweringOntoABodyStopsAtOnceHalfAUnitDown()
    {
        var f = Lowering(new Vector2(0f, 1f));
        f.Host.Frame();
        Assert.Equal(ClawHeadState.Open, f.Head.state);
        var block = f.Block(new Vector3(0f, 1.5f, 1f));
        f.StepUntil(() => f.Claw.state != ClawState.Lowering);
        Assert.Equal(ClawState.Closing, f.Claw.state);
        Assert.Contains(block, f.Below.bodies);
        // The stop was made high above the floor, so it aims half a unit below where it was.
        float stopY = f.Claw.TargetY + 0.5f;
        // The lower sensor hangs 0.6 under the anchor. Its half height of 0.1 plus the block's
        // 0.125 lets them touch with the anchor near 1.5 + 0.6 + 0.225 = 2.325, inside the allowed
        // 1.8 to 2.4.
        Assert.InRange(stopY, 1.5f + 0.6f - 0.3f, 1.5f + 0.6f + 0.3f);
        Assert.True(f.AnchorY < stopY + 0.1f);
    }

    [Fact]
    public void LoweringOntoNothingStopsNearTheBottomAndNeverAimsBelowIt()
    {
        var f = Lowering(new Vector2(0f, 1f));
        f.StepUntil(() => f.Claw.state != ClawState.Lowering);
        Assert.Equal(ClawState.Closing, f.Claw.state);
        // Near the bottom the usual aim of half a unit below the stop would pass 0.2, so the
        // target is held at BottomY.
        Assert.True(f.Claw.TargetY >= ClawFixture.BottomY);
        Assert.InRange(f.Claw.TargetY, ClawFixture.BottomY, ClawFixture.BottomY + 0.5f);

        // Closing holds for half a second, then grabs and rises; with nothing held it opens only at the top.
        f.StepUntil(() => f.Claw.state == ClawState.Raising, 60);
        Assert.Equal(ClawHeadState.Closed, f.Head.state);
        f.StepUntil(() => f.Claw.state == ClawState.OpeningAboveTray);
        Assert.True(f.AnchorY >= ClawFixture.TopY - 0.5f);
    }

    [Fact]
    public void ALoadedClawOverTheTrayStartsOpeningWithinTwoOfTheTop()
    {
        foreach (bool loaded in new[] { true, false })
        {
            var f = new ClawFixture(start: new Vector2(0f, -2.5f));
            // The block is far away and placed in the sensor's list by hand, so the claw counts as
            // loaded without having to carry anything.
            if (loaded) f.Inside.bodies.Add(f.Block(new Vector3(5f, 5f, 5f)));
            f.Claw.state = ClawState.Raising;
            f.StepUntil(() => f.Claw.state != ClawState.Raising);
            Assert.Equal(ClawState.OpeningAboveTray, f.Claw.state);
            // A loaded claw opens between 3.5 and 3.7, but an empty one has to climb to at least
            // 5.0.
            if (loaded) Assert.InRange(f.AnchorY, ClawFixture.TopY - 2f, ClawFixture.TopY - 1.8f);
            else Assert.True(f.AnchorY >= ClawFixture.TopY - 0.5f, $"empty claw opened at {f.AnchorY}");
        }
    }

    [Fact]
    public void OpeningAboveTrayTravelsHighThenDescendsOpensAndHandsBack()
    {
        // The rectangle is pinned to its centre, yet the claw still travels to the hole outside it.
        var f = new ClawFixture(start: new Vector2(0f, 1f), dragBounds: Vector2.Zero);
        f.Claw.state = ClawState.OpeningAboveTray;
        // Records the state's clock, the target height and the head after each frame, to be
        // checked against the timetable below.
        var seen = new List<(float t, float targetY, ClawHeadState head)>();
        var target = Vector2.Zero;
        for (int i = 0; i < 100 && f.Claw.state == ClawState.OpeningAboveTray; i++)
        {
            // Read before the frame, so the value kept is the one used inside the state, even if
            // the frame that leaves it changes the target.
            target = f.Claw.DragTarget;
            f.Host.Frame();
            seen.Add((f.Claw.StateTime, f.Claw.TargetY, f.Head.state));
        }
        Assert.Equal(ClawState.BeforeLower, f.Claw.state);
        Assert.Equal(new Vector2(0.4f, -2.5f), target);
        Assert.True(Vector2.Distance(f.Claw.DragPosition, target) < 0.05f, $"claw at {f.Claw.DragPosition}");
        // Steps that land on a boundary may fall either side of it in float arithmetic.
        bool NearBoundary(float t) => MathF.Abs(t - 0.4f) < 1e-3f || MathF.Abs(t - 1.0f) < 1e-3f;
        // Up to 0.4 s the target height is 5.5 and afterwards 2.5; the head stays closed up to 1.0
        // s and is open after that. Lowering before opening lets the load go close to the tray.
        // Samples at time zero say nothing about this timetable and are skipped.
        foreach (var (t, targetY, head) in seen.Where(s => s.t > 0f && !NearBoundary(s.t)))
        {
            Assert.Equal(t <= 0.4f + 1e-4f ? ClawFixture.TopY : ClawFixture.TopY - 3f, targetY, 3);
            Assert.Equal(t <= 1.0f + 1e-4f ? ClawHeadState.Closed : ClawHeadState.Open, head);
        }
        // The limits on the frame count pin how long the whole state lasts, with room for float
        // rounding of the clock.
        Assert.InRange(seen.Count, 89, 92);
    }

    [Theory]
    [InlineData(ClawState.Closing, true)]
    [InlineData(ClawState.Raising, true)]
    [InlineData(ClawState.MovingToTray, true)]
    [InlineData(ClawState.OpeningAboveTray, true)]
    [InlineData(ClawState.Start, false)]
    [InlineData(ClawState.BeforeLower, false)]
    [InlineData(ClawState.Lowering, false)]
    [InlineData(ClawState.BlownOpen, false)]
    public void BlowOpenActsOnlyWhileTheClawHoldsOrCarries(ClawState from, bool blows)
    {
        var f = new ClawFixture(start: new Vector2(1f, 1f));
        f.Claw.state = from;
        // Lets the state's clock run, so a restart to 0 can be told from a call that was ignored.
        f.Host.Frames(3);
        Assert.Equal(from, f.Claw.state);
        float stateTime = f.Claw.StateTime;
        f.Claw.BlowOpen();
        Assert.Equal(blows ? ClawState.BlownOpen : from, f.Claw.state);
        // An accepted call restarts the clock; an ignored one must leave it untouched, or the
        // current state would last longer.
        Assert.Equal(blows ? 0f : stateTime, f.Claw.StateTime);
    }

    [Fact]
    public void ABlownOpenClawStopsWhereItIsOpensAndReturnsAfterASecond()
    {
        var f = new ClawFixture(start: new Vector2(0f, 1f));
        f.Claw.state = ClawState.OpeningAboveTray;
        // Interrupts the trip to the hole partway, so the place where the claw stops differs from
        // its destination.
        f.Host.Frames(20);
        f.Claw.BlowOpen();
        f.Host.Frame();
        var stoppedAt = f.Claw.DragTarget;
        Assert.Equal(ClawHeadState.Open, f.Head.state);
        f.StepUntil(() => f.Claw.state != ClawState.BlownOpen, 80);
        Assert.Equal(ClawState.BeforeLower, f.Claw.state);
        // Counts from the start of the scene: the 20 frames of travel plus the one-second wait
        // must stay under two seconds.
        Assert.InRange(f.Host.Scene.Time.Time, 1.0f, 2.0f);
        // It comes back wherever it was thrown open, not over the tray.
        Assert.True(Vector2.Distance(stoppedAt, new Vector2(0.4f, -2.5f)) > 0.3f);
    }

    [Theory]
    [InlineData(ClawState.BeforeLower)]
    [InlineData(ClawState.Lowering)]
    [InlineData(ClawState.Raising)]
    [InlineData(ClawState.OpeningAboveTray)]
    [InlineData(ClawState.BlownOpen)]
    public void ALevelLoadPutsTheClawBackAtItsStart(ClawState from)
    {
        var f = new ClawFixture(start: new Vector2(-1f, 2f));
        f.Claw.state = from;
        // Gives each state time to move the claw or its clock away from the start values.
        f.Host.Frames(15);
        f.Claw.ResetClaw();
        Assert.Equal(ClawState.Start, f.Claw.state);
        Assert.Equal(0f, f.Claw.StateTime);
        // State and clock are reset by the call itself, while the position is checked after a
        // frame.
        f.Host.Frame();
        Assert.Equal(new Vector2(-1f, 2f), f.Claw.DragPosition);
        Assert.Equal(-1f, f.Anchor.Position.X, 3);
        Assert.Equal(2f, f.Anchor.Position.Z, 3);
    }

    [Fact]
    public void ApplyingATrayPlacesTheCameraAndMovesTheClawsHome()
    {
        var f = new ClawFixture();
        var cam = f.Host.Scene.CreateObject("Camera").AddComponent<Pindle.Platform.Render.Camera>();
        var trayObj = f.Host.Scene.CreateObject("Tray");
        // Half a turn about Y negates X and Z, so the marker's local (0.5, 1, 2.5) lands at world
        // (-0.5, 1, -2.5). The claw's start must come from the world position.
        trayObj.Transform.LocalEulerAngles = new Vector3(0f, 180f, 0f);
        var marker = f.Host.Scene.CreateObject("Marker", trayObj).Transform;
        marker.LocalPosition = new Vector3(0.5f, 1f, 2.5f);
        var tray = trayObj.AddComponent<TraySettings>();
        tray.CameraPos = new Vector3(0f, 6f, -5f);
        tray.CameraAngles = new Vector3(50f, 0f, 0f);
        tray.Claw = f.Claw;
        tray.trayPos = marker;
        tray.dragBounds = Vector2.Zero;
        tray.dragCenter = new Vector2(0.25f, 0.5f);
        // Starting from the middle of the cycle shows that applying the tray also resets the claw.
        f.Claw.state = ClawState.Raising;

        tray.AdjustCamera(cam);
        Assert.Equal(new Vector3(0f, 6f, -5f), cam.Transform.LocalPosition);
        Assert.Equal(50f, cam.Transform.LocalEulerAngles.X, 3);
        Assert.Equal(ClawState.Start, f.Claw.state);
        Assert.Equal(new Vector2(-0.5f, -2.5f), f.Claw.clawStartPosition);
        // The marker's world place is the negated local one: the claw starts right over it.
        Assert.Equal(-0.5f, marker.Position.X, 3);
        Assert.Equal(-2.5f, marker.Position.Z, 3);

        // A rectangle of no size pins the drag target to its centre.
        f.Host.Input.PressAt(100f, 100f);
        f.Host.Frame();
        f.Host.Input.MovePointer(400f, 700f);
        f.Host.Frame();
        // The target is the rectangle's centre, although the claw's home lies outside the
        // rectangle and the pointer moved by hundreds of pixels.
        Assert.Equal(new Vector2(0.25f, 0.5f), f.Claw.DragTarget);
    }

    [Fact]
    public void AStateOutsideTheEnumerationIsLoggedAsAnError()
    {
        var f = new ClawFixture();
        // A cast lets an enum hold a value with no name; the frame must report it in the log and
        // still complete.
        f.Claw.state = (ClawState)42;
        f.Host.Frame();
        Assert.Contains(((MemoryLog)f.Host.Log).Errors, e => e.Contains("not a claw state"));
    }
}
