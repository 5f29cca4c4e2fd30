using System.Runtime.InteropServices;

namespace Pindle.Backend;

/// <summary>
/// What the window shows, read back from the X server (XGetImage), as RGB bytes with the top row first: the
/// checks that frames shown in part are the frames drawn read it. Only under X, with the window at the screen's
/// origin (Xvfb with no window manager).
/// </summary>
internal static class ShownWindow
{
    [DllImport("libGL.so.1")] private static extern IntPtr glXGetCurrentDisplay();
    [DllImport("libX11.so.6")] private static extern IntPtr XGetImage(IntPtr display, IntPtr drawable, int x, int y, uint width, uint height, ulong planeMask, int format);
    [DllImport("libX11.so.6")] private static extern int XFree(IntPtr data);
    [DllImport("libX11.so.6")] private static extern IntPtr XDefaultRootWindow(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XSync(IntPtr display, int discard);

    private const int ZPixmap = 2;

    /// <summary>The top left <paramref name="width"/> × <paramref name="height"/> pixels of the screen; null when they cannot be read.</summary>
    public static byte[]? Grab(int width, int height)
    {
        var display = glXGetCurrentDisplay();
        if (display == IntPtr.Zero) return null;
        XSync(display, 0);
        var ximage = XGetImage(display, XDefaultRootWindow(display), 0, 0, (uint)width, (uint)height, ulong.MaxValue, ZPixmap);
        if (ximage == IntPtr.Zero) return null;
        var data = Marshal.ReadIntPtr(ximage, 16);
        try
        {
            // XImage: width, height, xoffset, format (ints), data (pointer), byte_order, bitmap_unit,
            // bitmap_bit_order, bitmap_pad, depth, bytes_per_line, bits_per_pixel (ints).
            int bytesPerLine = Marshal.ReadInt32(ximage, 44);
            int bitsPerPixel = Marshal.ReadInt32(ximage, 48);
            if (bitsPerPixel != 32) return null;
            var row = new byte[bytesPerLine];
            var rgb = new byte[width * height * 3];
            for (int y = 0; y < height; y++)
            {
                Marshal.Copy(data + y * bytesPerLine, row, 0, bytesPerLine);
                for (int x = 0; x < width; x++)
                {
                    int o = (y * width + x) * 3;
                    rgb[o] = row[x * 4 + 2]; rgb[o + 1] = row[x * 4 + 1]; rgb[o + 2] = row[x * 4];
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
}
