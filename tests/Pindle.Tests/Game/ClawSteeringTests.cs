using System.Numerics;
using Pindle.Platform.Input;
using Tarnwick.Pindle;
using Xunit;

namespace Pindle.Tests.Game;

/// <summary>
/// The claw steered by keys and a gamepad through the same input path as the pointer: the frame's input state,
/// read by the claw's frame tick. Frames are 1/60 s, and full deflection moves the target 2.5 units a second.
/// </summary>
public class ClawSteeringTests
{
    private const float PerFrame = 2.5f / 60f;

    private static ClawFixture Playing(Vector2? start = null)
    {
        var f = new ClawFixture(start);
        f.UI.HideStartScreen();
        f.Host.Frame();
        return f;
    }

    [Fact]
    public void AScriptedGamepadSteersTheClawAtASteadySpeedAndItsSouthButtonDropsIt()
    {
        var f = Playing();
        var pad = f.Host.Input;
        pad.PadConnected = true;
        pad.PadStick = new Vector2(1f, 0f);
        f.Host.Frames(30);
        Assert.Equal(ClawState.BeforeLower, f.Claw.state);
        Assert.Equal(30 * PerFrame, f.Claw.DragTarget.X, 4);
        Assert.Equal(0f, f.Claw.DragTarget.Y, 4);

        // Half a push goes half as fast; the d-pad goes full speed.
        pad.PadStick = new Vector2(0f, 0.5f);
        f.Host.Frames(12);
        Assert.Equal(6 * PerFrame, f.Claw.DragTarget.Y, 4);
        pad.PadStick = Vector2.Zero;
        pad.HoldPad(PadButton.DPadLeft);
        f.Host.Frames(6);
        pad.ReleasePad(PadButton.DPadLeft);
        Assert.Equal(24 * PerFrame, f.Claw.DragTarget.X, 4);

        pad.TapPad(PadButton.South);
        f.Host.Frame();
        Assert.Equal(ClawState.Lowering, f.Claw.state);
        // Lowering: the stick no longer moves it.
        var aim = f.Claw.DragTarget;
        pad.PadStick = new Vector2(-1f, 0f);
        f.Host.Frames(10);
        Assert.Equal(aim, f.Claw.DragTarget);
    }

    [Fact]
    public void KeysSteerNoFasterOnADiagonalAndStayInsideTheDragRectangle()
    {
        var f = Playing();
        var keys = f.Host.Input;
        keys.HoldKey(Key.Up);
        keys.HoldKey(Key.D);
        f.Host.Frames(20);
        Assert.Equal(20 * PerFrame, f.Claw.DragTarget.Length(), 4);
        Assert.Equal(f.Claw.DragTarget.X, f.Claw.DragTarget.Y, 4);

        // Held far past the corner: clamped to (2, 3), as a drag is.
        f.Host.Frames(200);
        Assert.Equal(new Vector2(2f, 3f), f.Claw.DragTarget);
        keys.ReleaseKey(Key.Up);
        keys.ReleaseKey(Key.D);
        f.Host.Frame();
        Assert.Equal(new Vector2(2f, 3f), f.Claw.DragTarget);
    }

    [Fact]
    public void NothingSteersOrDropsWhilePausedOrOnTheStartScreenAndADropOverTheTrayDoesNothing()
    {
        var f = new ClawFixture(start: new Vector2(0f, -2.5f));
        var keys = f.Host.Input;
        // The start screen takes the drop key for itself: it starts play, the claw stays put.
        keys.TapKey(Key.Space);
        f.Host.Frame();
        Assert.Equal(ClawState.Start, f.Claw.state);

        f.UI.HideStartScreen();
        f.UI.isPaused = true;
        keys.HoldKey(Key.Right);
        f.Host.Frames(10);
        keys.ReleaseKey(Key.Right);
        keys.TapKey(Key.Enter);
        f.Host.Frame();
        Assert.Equal(ClawState.Start, f.Claw.state);
        Assert.Equal(new Vector2(0f, -2.5f), f.Claw.DragTarget);

        // Over the tray plane a drop key, like a release, leaves the claw waiting.
        f.UI.isPaused = false;
        f.Host.Frame();
        keys.TapKey(Key.Space);
        f.Host.Frames(20);
        Assert.Equal(ClawState.Start, f.Claw.state);
        keys.HoldKey(Key.Down);
        f.Host.Frame();
        keys.ReleaseKey(Key.Down);
        f.Host.Frames(20);
        Assert.Equal(ClawState.BeforeLower, f.Claw.state);
        Assert.True(f.Claw.IsAboveTray());
        keys.TapKey(Key.Space);
        f.Host.Frames(10);
        Assert.Equal(ClawState.BeforeLower, f.Claw.state);
    }

    [Fact]
    public void KeysAndThePointerMixWithinOneDrag()
    {
        var f = Playing();
        f.Host.Input.PressAt(100f, 100f);
        f.Host.Frame();
        f.Host.Input.MovePointer(154f, 100f);
        f.Host.Frame();
        float dragged = 54f * 5.4f / 540f;
        f.Host.Input.HoldKey(Key.Right);
        f.Host.Frames(6);
        f.Host.Input.ReleaseKey(Key.Right);
        Assert.Equal(dragged + 6 * PerFrame, f.Claw.DragTarget.X, 4);
        // A drop key while the button is held waits for the release, which drops as always.
        f.Host.Input.TapKey(Key.Space);
        f.Host.Frame();
        Assert.Equal(ClawState.BeforeLower, f.Claw.state);
        f.Host.Input.Release();
        f.Host.Frame();
        Assert.Equal(ClawState.Lowering, f.Claw.state);
    }
}
