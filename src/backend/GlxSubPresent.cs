using System.Runtime.InteropServices;

namespace Pindle.Backend;

/// <summary>
/// Shows a rectangle of the window's back buffer without swapping (GLX_MESA_copy_sub_buffer): the rest of the
/// window keeps what it showed. Only where the current GL context is GLX and the extension is there; elsewhere
/// <see cref="Available"/> is false and every frame is swapped whole. One per renderer: it looks the functions up
/// from that renderer's context.
/// </summary>
internal sealed class GlxSubPresent
{
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void CopySubBuffer(IntPtr display, IntPtr drawable, int x, int y, int width, int height);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr CurrentHandle();
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr QueryExtensions(IntPtr display, int screen);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr ProcAddress([MarshalAs(UnmanagedType.LPStr)] string name);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int DefaultScreen(IntPtr display);

    private bool _looked;
    private CopySubBuffer? _copy;
    private CurrentHandle? _display, _drawable;

    /// <summary>Whether a rectangle can be shown on its own; looked up once, with a current context.</summary>
    public bool Available
    {
        get
        {
            if (!_looked)
            {
                _looked = true;
                try { Find(); }
                catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or MarshalDirectiveException) { _copy = null; }
            }
            return _copy != null;
        }
    }

    /// <summary>Shows the window rectangle (GL's bottom-left origin); false if it could not.</summary>
    public bool Show(int x, int y, int width, int height)
    {
        if (!Available) return false;
        var display = _display!();
        var drawable = _drawable!();
        if (display == IntPtr.Zero || drawable == IntPtr.Zero) return false;
        _copy!(display, drawable, x, y, width, height);
        return true;
    }

    private void Find()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return;
        if (!NativeLibrary.TryLoad("libGL.so.1", out var gl) && !NativeLibrary.TryLoad("libGL.so", out gl)) return;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return;
        if (!NativeLibrary.TryGetExport(gl, "glXGetCurrentDisplay", out var d)
            || !NativeLibrary.TryGetExport(gl, "glXGetCurrentDrawable", out var w)
            || !NativeLibrary.TryGetExport(gl, "glXQueryExtensionsString", out var q)
            || !NativeLibrary.TryGetExport(gl, "glXGetProcAddress", out var p)
            || !NativeLibrary.TryGetExport(x11, "XDefaultScreen", out var s)) return;
        var display = Marshal.GetDelegateForFunctionPointer<CurrentHandle>(d);
        var drawable = Marshal.GetDelegateForFunctionPointer<CurrentHandle>(w);
        var dpy = display();
        // No GLX context current (another window system): nothing to look up.
        if (dpy == IntPtr.Zero || drawable() == IntPtr.Zero) return;
        int screen = Marshal.GetDelegateForFunctionPointer<DefaultScreen>(s)(dpy);
        var names = Marshal.PtrToStringAnsi(Marshal.GetDelegateForFunctionPointer<QueryExtensions>(q)(dpy, screen)) ?? "";
        if (!names.Split(' ').Contains("GLX_MESA_copy_sub_buffer")) return;
        var copy = Marshal.GetDelegateForFunctionPointer<ProcAddress>(p)("glXCopySubBufferMESA");
        if (copy == IntPtr.Zero) return;
        _display = display;
        _drawable = drawable;
        _copy = Marshal.GetDelegateForFunctionPointer<CopySubBuffer>(copy);
    }
}
