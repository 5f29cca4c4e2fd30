using System.Runtime.InteropServices;
using Raylib_cs;

namespace Pindle.RenderCheck;

/// <summary>
/// What the window shows, read from the X server, and the back buffer, as RGB bytes with the top row first.
/// The window must sit at the screen's origin (Xvfb with a screen the window's size and no window manager).
/// </summary>
internal static class WindowPixels
{
    [DllImport("libGL.so.1")] private static extern IntPtr glXGetCurrentDisplay();
    [DllImport("libX11.so.6")] private static extern IntPtr XGetImage(IntPtr display, IntPtr drawable, int x, int y, uint width, uint height, ulong planeMask, int format);
    [DllImport("libX11.so.6")] private static extern int XFree(IntPtr data);
    [DllImport("libX11.so.6")] private static extern IntPtr XDefaultRootWindow(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XSync(IntPtr display, int discard);

    private const int ZPixmap = 2;

    public static byte[] Shown(int w, int h)
    {
        var display = glXGetCurrentDisplay();
        if (display == IntPtr.Zero) throw new InvalidOperationException("no GLX display to read the window from");
        XSync(display, 0);
        var ximage = XGetImage(display, XDefaultRootWindow(display), 0, 0, (uint)w, (uint)h, ulong.MaxValue, ZPixmap);
        if (ximage == IntPtr.Zero) throw new InvalidOperationException("XGetImage failed");
        var data = Marshal.ReadIntPtr(ximage, 16);
        try
        {
            // XImage: width, height, xoffset, format (ints), data (pointer), byte_order, bitmap_unit,
            // bitmap_bit_order, bitmap_pad, depth, bytes_per_line, bits_per_pixel (ints).
            int bytesPerLine = Marshal.ReadInt32(ximage, 44);
            int bitsPerPixel = Marshal.ReadInt32(ximage, 48);
            if (bitsPerPixel != 32) throw new InvalidOperationException($"the screen has {bitsPerPixel} bits a pixel, not 32");
            var row = new byte[bytesPerLine];
            var rgb = new byte[w * h * 3];
            for (int y = 0; y < h; y++)
            {
                Marshal.Copy(data + y * bytesPerLine, row, 0, bytesPerLine);
                for (int x = 0; x < w; x++)
                {
                    int o = (y * w + x) * 3;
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

    /// <summary>The back buffer as drawn so far (call before the frame is shown).</summary>
    public static byte[] BackBuffer(int w, int h)
    {
        var image = Raylib.LoadImageFromScreen();
        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
            var rgb = new byte[w * h * 3];
            unsafe
            {
                for (int y = 0; y < h; y++)
                    Marshal.Copy((IntPtr)((byte*)image.Data + y * image.Width * 3), rgb, y * w * 3, w * 3);
            }
            return rgb;
        }
        finally { Raylib.UnloadImage(image); }
    }

    /// <summary>Pixels that differ at all, those that differ by more than two levels in a channel, and the largest difference.</summary>
    public static (int Differing, int Far, int MaxDelta) Compare(byte[] a, byte[] b)
    {
        int differing = 0, far = 0, max = 0;
        for (int i = 0; i < a.Length; i += 3)
        {
            int d = Math.Max(Math.Abs(a[i] - b[i]), Math.Max(Math.Abs(a[i + 1] - b[i + 1]), Math.Abs(a[i + 2] - b[i + 2])));
            if (d == 0) continue;
            differing++;
            if (d > 2) far++;
            max = Math.Max(max, d);
        }
        return (differing, far, max);
    }

    public static void Save(byte[] rgb, int w, int h, string path)
    {
        var copy = (byte[])rgb.Clone();
        unsafe
        {
            fixed (byte* p = copy)
            {
                var image = new Image { Data = p, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8 };
                Raylib.ExportImage(image, path);
            }
        }
    }
}
