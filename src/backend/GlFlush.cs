using System.Runtime.InteropServices;

namespace Pindle.Backend;

/// <summary>
/// glFlush from the system's OpenGL library: hands the frame's commands to the driver without waiting for them.
/// On a software rasteriser that starts the raster threads at once instead of at the swap. Where the library or
/// the entry cannot be found, submitting does nothing and the swap flushes as before.
/// </summary>
internal static class GlFlush
{
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void FlushEntry();

    private static readonly FlushEntry? Entry = Find();

    public static void Submit() => Entry?.Invoke();

    private static FlushEntry? Find()
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];
        foreach (var name in names)
            if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, "glFlush", out var entry))
                return Marshal.GetDelegateForFunctionPointer<FlushEntry>(entry);
        return null;
    }
}
