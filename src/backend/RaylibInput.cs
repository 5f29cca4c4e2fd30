using Pindle.Platform.Input;
using Pindle.Platform.Services;
using Raylib_cs;

namespace Pindle.Backend;

/// <summary>
/// Window input for the frame loop: the pointer mapped into the viewport (pixels, y up), button edges,
/// the wheel, keys from raylib's queue and focus changes.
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
        _ => Key.None,
    };
}
