using System.Numerics;

namespace Pindle.Backend;

/// <summary>
/// Where the game's viewport sits in the window, in window pixels (origin top left, as raylib draws).
/// The game itself measures in viewport pixels with y up.
/// </summary>
public readonly record struct ViewportInfo(int X, int Y, int Width, int Height, int WindowWidth, int WindowHeight)
{
    public const int ReferenceWidth = 540;
    public const int ReferenceHeight = 960;

    /// <summary>A window wider than this (width over height) is played across its width.</summary>
    public const float WidensFrom = 3f / 4f;

    /// <summary>The widest viewport: past it, bars at the sides, so the HUD's columns stay near the play field.</summary>
    public const float WidestAspect = 2.4f;

    /// <summary>Viewport pixels per reference pixel: the interface is laid out on a reference height.</summary>
    public float Scale => Height / (float)ReferenceHeight;

    /// <summary>True when the viewport leaves no bars: it fills the whole window.</summary>
    public bool CoversWindow => X == 0 && Y == 0 && Width == WindowWidth && Height == WindowHeight;

    /// <summary>
    /// The largest rectangle of the viewport's shape that fits, centred: 540:960 up to a window of 3:4, the window
    /// itself beyond (up to the widest aspect), so a landscape window is played across its whole width.
    /// </summary>
    public static ViewportInfo Fit(int windowWidth, int windowHeight)
    {
        windowWidth = Math.Max(1, windowWidth);
        windowHeight = Math.Max(1, windowHeight);
        float aspect = windowWidth / (float)windowHeight;
        float shape = aspect > WidensFrom ? MathF.Min(aspect, WidestAspect) : ReferenceWidth / (float)ReferenceHeight;
        float s = MathF.Min(windowWidth / shape, windowHeight);
        int w = Math.Clamp((int)MathF.Round(shape * s), 1, windowWidth);
        int h = Math.Clamp((int)MathF.Round(s), 1, windowHeight);
        return new ViewportInfo((windowWidth - w) / 2, (windowHeight - h) / 2, w, h, windowWidth, windowHeight);
    }

    /// <summary>A point in viewport pixels (y up) to window pixels (y down).</summary>
    public Vector2 ToWindow(Vector2 screen) => new(X + screen.X, Y + Height - screen.Y);

    /// <summary>A point in window pixels (y down) to viewport pixels (y up).</summary>
    public Vector2 FromWindow(Vector2 window) => new(window.X - X, Y + Height - window.Y);
}
