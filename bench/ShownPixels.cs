using System.Runtime.InteropServices;
using Raylib_cs;

namespace Pindle.Bench;

/// <summary>
/// What the X window shows, read back from the X server (XGetImage), against a whole frame: where a frame is
/// shown only in part, the two must still be the same picture. Only under X, with the window at the screen's
/// origin (Xvfb with a screen the window's size and no window manager).
/// </summary>
internal static class ShownPixels
{
    [DllImport("libGL.so.1")] private static extern IntPtr glXGetCurrentDisplay();
    [DllImport("libX11.so.6")] private static extern IntPtr XGetImage(IntPtr display, IntPtr drawable, int x, int y, uint width, uint height, ulong planeMask, int format);
    [DllImport("libX11.so.6")] private static extern int XFree(IntPtr data);
    [DllImport("libX11.so.6")] private static extern IntPtr XDefaultRootWindow(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XSync(IntPtr display, int discard);

    private const int ZPixmap = 2;

    /// <summary>The window's pixels as RGB bytes, top row first; null when they cannot be read.</summary>
    public static byte[]? Grab()
    {
        var display = glXGetCurrentDisplay();
        if (display == IntPtr.Zero) return null;
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        XSync(display, 0);
        var ximage = XGetImage(display, XDefaultRootWindow(display), 0, 0, (uint)w, (uint)h, ulong.MaxValue, ZPixmap);
        if (ximage == IntPtr.Zero) return null;
        var data = Marshal.ReadIntPtr(ximage, 16);
        try
        {
            // XImage: width, height, xoffset, format (ints), data (pointer), byte_order, bitmap_unit,
            // bitmap_bit_order, bitmap_pad, depth, bytes_per_line, bits_per_pixel (ints).
            int bytesPerLine = Marshal.ReadInt32(ximage, 44);
            int bitsPerPixel = Marshal.ReadInt32(ximage, 48);
            if (bitsPerPixel != 32) return null;
            var rgb = new byte[w * h * 3];
            unsafe
            {
                byte* x = (byte*)data;
                for (int row = 0; row < h; row++)
                    for (int col = 0; col < w; col++)
                    {
                        byte* q = x + row * bytesPerLine + col * 4;
                        int o = (row * w + col) * 3;
                        rgb[o] = q[2]; rgb[o + 1] = q[1]; rgb[o + 2] = q[0];
                    }
            }
            return rgb;
        }
        finally
        {
            XFree(data);
            XFree(ximage);
        }
    }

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
