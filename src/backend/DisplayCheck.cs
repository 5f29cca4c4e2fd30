using System.Runtime.InteropServices;

namespace Pindle.Backend;

/// <summary>
/// Opening a window without a display crashes inside the native library where .NET cannot catch it,
/// so the host asks the X server first.
/// </summary>
internal static partial class DisplayCheck
{
    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    /// <summary>True when a window can be opened; otherwise a message saying why not.</summary>
    public static bool HasDisplay(out string? problem)
    {
        problem = null;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
        {
            if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            {
                problem = "DISPLAY is not set (a Wayland session needs XWayland running)";
                return false;
            }
            problem = "no display: DISPLAY is not set";
            return false;
        }
        try
        {
            var d = XOpenDisplay(name);
            if (d == IntPtr.Zero)
            {
                problem = $"cannot open display '{name}'";
                return false;
            }
            XCloseDisplay(d);
            return true;
        }
        catch (DllNotFoundException)
        {
            problem = "libX11 is not installed, so no window can be opened";
            return false;
        }
    }
}
