using System.Runtime.InteropServices;
using Raylib_cs;

namespace Pindle.Bench;

/// <summary>
/// What the X window shows, read back from the X server (XGetImage), against the frame in the back buffer: where
/// a frame is shown only in part, the two must still be the same picture. Only under X, with the window at the
/// screen's origin (Xvfb with a screen the window's size and no window manager).
/// </summary>
internal static class ShownPixels
{
    [DllImport("libGL.so.1")] private static extern IntPtr glXGetCurrentDisplay();
    [DllImport("libX11.so.6")] private static extern IntPtr XGetImage(IntPtr display, IntPtr drawable, int x, int y, uint width, uint height, ulong planeMask, int format);
    [DllImport("libX11.so.6")] private static extern int XFree(IntPtr data);
    [DllImport("libX11.so.6")] private static extern IntPtr XDefaultRootWindow(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XSync(IntPtr display, int discard);

    private const int ZPixmap = 2;

    /// <summary>Pixels that differ between the window's shown picture and the back buffer, and the largest difference in a channel; null when the window cannot be read.</summary>
    public static (long Differing, int MaxDelta)? Compare()
    {
        var display = glXGetCurrentDisplay();
        // Under Xvfb with no window manager the screen is the window's size and shows it at its origin.
        var window = display == IntPtr.Zero ? IntPtr.Zero : XDefaultRootWindow(display);
        if (display == IntPtr.Zero || window == IntPtr.Zero) return null;
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        XSync(display, 0);
        var ximage = XGetImage(display, window, 0, 0, (uint)w, (uint)h, ulong.MaxValue, ZPixmap);
        if (ximage == IntPtr.Zero) return null;
        try
        {
            // XImage: width, height, xoffset, format (ints), data (pointer), byte_order, bitmap_unit,
            // bitmap_bit_order, bitmap_pad, depth, bytes_per_line, bits_per_pixel (ints).
            var data = Marshal.ReadIntPtr(ximage, 16);
            int bytesPerLine = Marshal.ReadInt32(ximage, 44);
            int bitsPerPixel = Marshal.ReadInt32(ximage, 48);
            if (bitsPerPixel != 32) return null;
            var back = Raylib.LoadImageFromScreen();
            try
            {
                long differing = 0;
                int max = 0;
                unsafe
                {
                    // The back buffer read as RGBA, top row first; the window as BGRX rows.
                    byte* b = (byte*)back.Data;
                    byte* x = (byte*)data;
                    for (int row = 0; row < h; row++)
                        for (int col = 0; col < w; col++)
                        {
                            byte* p = b + (row * w + col) * 4;
                            byte* q = x + row * bytesPerLine + col * 4;
                            int d = Math.Max(Math.Abs(p[0] - q[2]), Math.Max(Math.Abs(p[1] - q[1]), Math.Abs(p[2] - q[0])));
                            if (d == 0) continue;
                            differing++;
                            max = Math.Max(max, d);
                        }
                }
                return (differing, max);
            }
            finally { Raylib.UnloadImage(back); }
        }
        finally
        {
            XFree(Marshal.ReadIntPtr(ximage, 16));
            XFree(ximage);
        }
    }
}
