using Pindle.Platform.Services;
using Raylib_cs;

namespace Pindle.Backend;

/// <summary>
/// What a desktop window is expected to do beyond drawing the game: an icon of its own, F11 for
/// fullscreen, a floor on how small it can be dragged, and haptics sent to a gamepad's motors.
/// Focus changes reach the game through the input source's focus flag.
/// </summary>
internal sealed class DesktopConventions
{
    public const int IconSize = 64;
    private const int MinWidth = 270;
    private const int MinHeight = 480;

    private readonly IDebugLog _log;

    public DesktopConventions(IDebugLog log) { _log = log; }

    /// <summary>Once the window exists.</summary>
    public void Install()
    {
        var icon = DrawIcon();
        Raylib.SetWindowIcon(icon);
        Raylib.UnloadImage(icon);
        Raylib.SetWindowMinSize(MinWidth, MinHeight);
    }

    /// <summary>Every frame, before the scene's own frame.</summary>
    public void Frame()
    {
        if (Raylib.IsKeyPressed(KeyboardKey.F11))
        {
            // Borderless on the current monitor: no video mode change, so the switch is instant and the
            // viewport is simply refitted to the new size.
            Raylib.ToggleBorderlessWindowed();
            _log.Info(Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) ? "fullscreen" : "windowed");
        }
    }

    /// <summary>The game's icon: a claw over a small pile, drawn by code on a 64-unit grid scaled to <paramref name="size"/> pixels.</summary>
    public static Image DrawIcon(int size = IconSize)
    {
        float k = size / (float)IconSize;
        int S(float v) => (int)MathF.Round(v * k);
        var image = Raylib.GenImageColor(size, size, new Color(0, 0, 0, 0));
        void Box(int x, int y, int w, int h, Color c) => Raylib.ImageDrawRectangle(ref image, S(x), S(y), Math.Max(1, S(x + w) - S(x)), Math.Max(1, S(y + h) - S(y)), c);
        var sky = new Color(88, 166, 224, 255);
        var metal = new Color(60, 64, 78, 255);
        Raylib.ImageDrawCircle(ref image, S(32), S(32), S(31), sky);
        // The pile: three cubes in the game's block colours.
        Box(14, 42, 12, 12, new Color(236, 92, 84, 255));
        Box(26, 42, 12, 12, new Color(252, 196, 64, 255));
        Box(38, 42, 12, 12, new Color(96, 200, 120, 255));
        Box(20, 30, 12, 12, new Color(170, 110, 230, 255));
        // The claw: cable, head and two tips.
        Box(31, 4, 2, 10, metal);
        Box(25, 13, 14, 5, metal);
        Box(24, 17, 3, 9, metal);
        Box(37, 17, 3, 9, metal);
        return image;
    }

    /// <summary>Haptics as gamepad rumble, where a gamepad is connected.</summary>
    public static void Rumble(HapticKind kind)
    {
        if (!Raylib.IsGamepadAvailable(0)) return;
        var (left, right, seconds) = kind switch
        {
            HapticKind.Selection => (0.1f, 0.25f, 0.04f),
            HapticKind.Success => (0.3f, 0.5f, 0.15f),
            HapticKind.Warning => (0.6f, 0.3f, 0.25f),
            HapticKind.MediumImpact => (0.7f, 0.7f, 0.2f),
            _ => (0.5f, 0.5f, 0.3f),
        };
        // raylib's GLFW desktop platform, the one shipped for every system, has no rumble yet and warns on each
        // call; the warning is held back so a connected pad does not fill the console. A raylib with rumble
        // (its SDL platform) runs the motors from this same call.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetGamepadVibration(0, left, right, seconds);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
    }
}
