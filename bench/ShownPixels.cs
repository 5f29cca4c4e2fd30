using Pindle.Backend;
using Raylib_cs;

namespace Pindle.Bench;

/// <summary>
/// What the X window shows, read back from the X server (XGetImage), against a whole frame: where a frame is
/// shown only in part, the two must still be the same picture. Only under X, with the window at the screen's
/// origin (Xvfb with a screen the window's size and no window manager).
/// </summary>
internal static class ShownPixels
{
    /// <summary>The window's pixels as RGB bytes, top row first; null when they cannot be read.</summary>
    public static byte[]? Grab() => ShownWindow.Grab(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());

    /// <summary>The window against the back buffer's whole frame.</summary>
    public static (long Differing, int MaxDelta)? CompareWithBackBuffer()
    {
        var shown = Grab();
        if (shown == null) return null;
        var back = Raylib.LoadImageFromScreen();
        try { return Compare(shown, ref back); }
        finally { Raylib.UnloadImage(back); }
    }

    /// <summary>Pixels that differ between the window's picture and a whole frame, and the largest difference in a channel.</summary>
    public static (long Differing, int MaxDelta) Compare(byte[] shown, ref Image frame)
    {
        Raylib.ImageFormat(ref frame, PixelFormat.UncompressedR8G8B8A8);
        int w = Math.Min(frame.Width, Raylib.GetRenderWidth()), h = Math.Min(frame.Height, Raylib.GetRenderHeight());
        long differing = 0;
        int max = 0;
        unsafe
        {
            byte* b = (byte*)frame.Data;
            for (int row = 0; row < h; row++)
                for (int col = 0; col < w; col++)
                {
                    byte* p = b + (row * frame.Width + col) * 4;
                    int o = (row * Raylib.GetRenderWidth() + col) * 3;
                    int d = Math.Max(Math.Abs(p[0] - shown[o]), Math.Max(Math.Abs(p[1] - shown[o + 1]), Math.Abs(p[2] - shown[o + 2])));
                    if (d == 0) continue;
                    differing++;
                    max = Math.Max(max, d);
                }
        }
        return (differing, max);
    }
}
