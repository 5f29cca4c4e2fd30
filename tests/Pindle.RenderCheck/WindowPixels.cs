using System.Runtime.InteropServices;
using Pindle.Backend;
using Raylib_cs;

namespace Pindle.RenderCheck;

/// <summary>
/// What the window shows (from the X server: the window must sit at the screen's origin) and the back buffer, as
/// RGB bytes with the top row first, and how two such pictures differ.
/// </summary>
internal static class WindowPixels
{
    public static byte[] Shown(int w, int h) =>
        ShownWindow.Grab(w, h) ?? throw new InvalidOperationException("the window's pixels cannot be read from the X server");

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
