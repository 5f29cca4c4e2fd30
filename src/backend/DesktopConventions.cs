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

    /// <summary>The game's icon: a claw over a small pile, drawn by code.</summary>
    public static Image DrawIcon()
    {
        var image = Raylib.GenImageColor(IconSize, IconSize, new Color(0, 0, 0, 0));
        var sky = new Color(88, 166, 224, 255);
        var metal = new Color(60, 64, 78, 255);
        Raylib.ImageDrawCircle(ref image, 32, 32, 31, sky);
        // The pile: three cubes in the game's block colours.
        Raylib.ImageDrawRectangle(ref image, 14, 42, 12, 12, new Color(236, 92, 84, 255));
        Raylib.ImageDrawRectangle(ref image, 26, 42, 12, 12, new Color(252, 196, 64, 255));
        Raylib.ImageDrawRectangle(ref image, 38, 42, 12, 12, new Color(96, 200, 120, 255));
        Raylib.ImageDrawRectangle(ref image, 20, 30, 12, 12, new Color(170, 110, 230, 255));
        // The claw: cable, head and two tips.
        Raylib.ImageDrawRectangle(ref image, 31, 4, 2, 10, metal);
        Raylib.ImageDrawRectangle(ref image, 25, 13, 14, 5, metal);
        Raylib.ImageDrawRectangle(ref image, 24, 17, 3, 9, metal);
        Raylib.ImageDrawRectangle(ref image, 37, 17, 3, 9, metal);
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
        Raylib.SetGamepadVibration(0, left, right, seconds);
    }
}
