using System.Collections.Immutable;
using Pindle.Platform.Input;
using Pindle.Platform.Services;
using Raylib_cs;

namespace Pindle.Backend;

/// <summary>
/// Window input for the frame loop: the pointer mapped into the viewport (pixels, y up), button edges,
/// the wheel, keys from raylib's queue (and which of them are held), the first gamepad and focus changes.
/// </summary>
internal sealed class RaylibInput : IInputSource
{
    private readonly IDebugLog _log;
    private bool _releasePending;
    private bool _hadFocus = true;

    public RaylibInput(IDebugLog log) { _log = log; }

    public ViewportInfo Viewport { get; private set; }

    public void Sample(InputFrame frame)
    {
        var vp = ViewportInfo.Fit(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        Viewport = vp;
        frame.ScreenWidth = vp.Width;
        frame.ScreenHeight = vp.Height;

        // Mouse coordinates are logical; on a scaled screen the framebuffer has more pixels.
        float sx = Raylib.GetRenderWidth() / (float)Math.Max(1, Raylib.GetScreenWidth());
        float sy = Raylib.GetRenderHeight() / (float)Math.Max(1, Raylib.GetScreenHeight());
        var mouse = Raylib.GetMousePosition();
        frame.PointerPosition = vp.FromWindow(new System.Numerics.Vector2(mouse.X * sx, mouse.Y * sy));

        bool focus = Raylib.IsWindowFocused();
        if (focus != _hadFocus) _log.Info(focus ? "window regained focus" : "window lost focus");
        _hadFocus = focus;
        frame.HasFocus = focus;

        // A release that came with its press in one poll is shown one frame later, so both edges are seen.
        if (_releasePending)
        {
            frame.ReleasePointer();
            _releasePending = false;
        }
        bool pressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        bool released = Raylib.IsMouseButtonReleased(MouseButton.Left);
        if (pressed) frame.PressPointer();
        if (released)
        {
            if (pressed) _releasePending = true;
            else frame.ReleasePointer();
        }

        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0f) frame.Scroll(wheel);

        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            var key = Map((KeyboardKey)k);
            if (key != Key.None) frame.KeyDown(key);
        }
        foreach (var k in HeldKeys)
            if (Raylib.IsKeyDown(k)) frame.HoldKey(Map(k));

        SamplePad(frame);
    }

    // Keys the game reads as held (steering, and Shift with Tab); the rest only as presses.
    private static readonly ImmutableArray<KeyboardKey> HeldKeys =
    [
        KeyboardKey.Left, KeyboardKey.Right, KeyboardKey.Up, KeyboardKey.Down,
        KeyboardKey.A, KeyboardKey.D, KeyboardKey.W, KeyboardKey.S,
        KeyboardKey.LeftShift, KeyboardKey.RightShift,
    ];

    private static readonly ImmutableArray<(GamepadButton Raylib, PadButton Pad)> PadButtons =
    [
        (GamepadButton.RightFaceDown, PadButton.South),
        (GamepadButton.RightFaceRight, PadButton.East),
        (GamepadButton.RightFaceLeft, PadButton.West),
        (GamepadButton.RightFaceUp, PadButton.North),
        (GamepadButton.MiddleRight, PadButton.Start),
        (GamepadButton.MiddleLeft, PadButton.Select),
        (GamepadButton.LeftFaceUp, PadButton.DPadUp),
        (GamepadButton.LeftFaceDown, PadButton.DPadDown),
        (GamepadButton.LeftFaceLeft, PadButton.DPadLeft),
        (GamepadButton.LeftFaceRight, PadButton.DPadRight),
        (GamepadButton.LeftTrigger1, PadButton.LeftShoulder),
        (GamepadButton.RightTrigger1, PadButton.RightShoulder),
    ];

    private const float StickDeadZone = 0.2f;

    private static void SamplePad(InputFrame frame)
    {
        const int pad = 0;
        bool connected = Raylib.IsGamepadAvailable(pad);
        frame.PadConnected = connected;
        if (!connected) return;
        foreach (var (button, mapped) in PadButtons)
        {
            if (Raylib.IsGamepadButtonPressed(pad, button)) frame.PressPad(mapped);
            else if (Raylib.IsGamepadButtonDown(pad, button)) frame.HoldPad(mapped);
        }
        // Window y grows downward; the game's y grows upward.
        var stick = new System.Numerics.Vector2(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY));
        frame.PadStick = DeadZone(stick, StickDeadZone);
    }

    /// <summary>A radial dead zone that starts again from zero at its edge, so small pushes still steer finely.</summary>
    internal static System.Numerics.Vector2 DeadZone(System.Numerics.Vector2 stick, float zone)
    {
        float length = stick.Length();
        if (length <= zone) return System.Numerics.Vector2.Zero;
        float scaled = Math.Min(1f, (length - zone) / (1f - zone));
        return stick / length * scaled;
    }

    private static Key Map(KeyboardKey k) => k switch
    {
        >= KeyboardKey.A and <= KeyboardKey.Z => Key.A + (k - KeyboardKey.A),
        >= KeyboardKey.F1 and <= KeyboardKey.F12 => Key.F1 + (k - KeyboardKey.F1),
        KeyboardKey.Space => Key.Space,
        KeyboardKey.Enter or KeyboardKey.KpEnter => Key.Enter,
        KeyboardKey.Escape => Key.Escape,
        KeyboardKey.Backspace => Key.Backspace,
        KeyboardKey.Tab => Key.Tab,
        KeyboardKey.Left => Key.Left,
        KeyboardKey.Right => Key.Right,
        KeyboardKey.Up => Key.Up,
        KeyboardKey.Down => Key.Down,
        KeyboardKey.LeftShift or KeyboardKey.RightShift => Key.Shift,
        _ => Key.None,
    };
}
