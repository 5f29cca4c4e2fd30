using System.Numerics;

namespace Pindle.Backend;

/// <summary>
/// Where the game's portrait viewport sits in the window, in window pixels (origin top left, as raylib draws).
/// The game itself measures in viewport pixels with y up.
/// </summary>
public readonly record struct ViewportInfo(int X, int Y, int Width, int Height, int WindowWidth, int WindowHeight)
{
    public const int ReferenceWidth = 540;
    public const int ReferenceHeight = 960;

    /// <summary>Viewport pixels per reference pixel.</summary>
    public float Scale => Width / (float)ReferenceWidth;

    /// <summary>True when the viewport leaves no bars: it fills the whole window.</summary>
    public bool CoversWindow => X == 0 && Y == 0 && Width == WindowWidth && Height == WindowHeight;

    /// <summary>The largest 540:960 rectangle that fits, centred.</summary>
    public static ViewportInfo Fit(int windowWidth, int windowHeight)
    {
        windowWidth = Math.Max(1, windowWidth);
        windowHeight = Math.Max(1, windowHeight);
        float s = MathF.Min(windowWidth / (float)ReferenceWidth, windowHeight / (float)ReferenceHeight);
        int w = Math.Clamp((int)MathF.Round(ReferenceWidth * s), 1, windowWidth);
        int h = Math.Clamp((int)MathF.Round(ReferenceHeight * s), 1, windowHeight);
        return new ViewportInfo((windowWidth - w) / 2, (windowHeight - h) / 2, w, h, windowWidth, windowHeight);
    }

    /// <summary>A point in viewport pixels (y up) to window pixels (y down).</summary>
    public Vector2 ToWindow(Vector2 screen) => new(X + screen.X, Y + Height - screen.Y);

    /// <summary>A point in window pixels (y down) to viewport pixels (y up).</summary>
    public Vector2 FromWindow(Vector2 window) => new(window.X - X, Y + Height - window.Y);
}
