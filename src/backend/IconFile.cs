using System.Collections.Immutable;
using Raylib_cs;

namespace Pindle.Backend;

/// <summary>
/// The game's icon as a file for launchers and installers: a 256 px PNG (Linux menus), a Windows icon holding the
/// sizes Explorer and the taskbar ask for, or a macOS icon for an app bundle (the Dock's icon: windows there have
/// none of their own); each image a PNG. Drawn without a window.
/// </summary>
internal static class IconFile
{
    public const int PngSize = 256;
    public static readonly ImmutableArray<int> IcoSizes = [16, 32, 48, 256];
    // The macOS types that hold PNG data, by side.
    private static readonly ImmutableArray<(string Type, int Size)> IcnsTypes = [("ic07", 128), ("ic08", 256), ("ic09", 512), ("ic10", 1024)];
    private const int LargestSize = 1024;

    /// <summary>Writes <paramref name="path"/> (.ico for a Windows icon, .icns for a macOS one, anything else a PNG); the exit code.</summary>
    public static int Write(string path)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        try
        {
            string full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            if (full.EndsWith(".ico", StringComparison.OrdinalIgnoreCase))
                File.WriteAllBytes(full, Ico(IcoSizes.Select(size => (size, Png(size))).ToList()));
            else if (full.EndsWith(".icns", StringComparison.OrdinalIgnoreCase))
                File.WriteAllBytes(full, Icns(IcnsTypes.Select(t => (t.Type, Png(t.Size))).ToList()));
            else
            {
                File.WriteAllBytes(full, Png(PngSize));
            }
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"pindle: cannot write the icon to '{path}': {e.Message}");
            return 1;
        }
    }

    private static byte[] Png(int size)
    {
        // Drawn large and filtered down: the small sizes come out smooth instead of stair-stepped.
        var image = DesktopConventions.DrawIcon(LargestSize);
        if (size != LargestSize) Raylib.ImageResize(ref image, size, size);
        // raylib writes PNGs to files only; a scratch file keeps this free of native buffers.
        string scratch = Path.Combine(Path.GetTempPath(), $"pindle-icon-{Environment.ProcessId}-{size}.png");
        try
        {
            if (!Raylib.ExportImage(image, scratch)) throw new IOException("the picture could not be encoded");
            return File.ReadAllBytes(scratch);
        }
        finally
        {
            Raylib.UnloadImage(image);
            File.Delete(scratch);
        }
    }

    /// <summary>A Windows icon file of PNG images: the header, one directory entry each, then the images in order.</summary>
    internal static byte[] Ico(IReadOnlyList<(int Size, byte[] Png)> images)
    {
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream);
        w.Write((ushort)0);
        w.Write((ushort)1);
        w.Write((ushort)images.Count);
        int offset = 6 + 16 * images.Count;
        foreach (var (size, png) in images)
        {
            // A side of 256 is written as 0.
            w.Write((byte)(size >= 256 ? 0 : size));
            w.Write((byte)(size >= 256 ? 0 : size));
            w.Write((byte)0);
            w.Write((byte)0);
            w.Write((ushort)1);
            w.Write((ushort)32);
            w.Write(png.Length);
            w.Write(offset);
            offset += png.Length;
        }
        foreach (var (_, png) in images) w.Write(png);
        w.Flush();
        return stream.ToArray();
    }

    /// <summary>A macOS icon file: its magic and length, then each image as its type, its length and its PNG (big-endian lengths that count their own eight bytes).</summary>
    internal static byte[] Icns(IReadOnlyList<(string Type, byte[] Png)> images)
    {
        using var stream = new MemoryStream();
        int total = 8 + images.Sum(i => 8 + i.Png.Length);
        WriteChunkHeader(stream, "icns", total);
        foreach (var (type, png) in images)
        {
            WriteChunkHeader(stream, type, 8 + png.Length);
            stream.Write(png);
        }
        return stream.ToArray();
    }

    private static void WriteChunkHeader(Stream stream, string type, int length)
    {
        stream.Write(System.Text.Encoding.ASCII.GetBytes(type));
        Span<byte> be = stackalloc byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(be, length);
        stream.Write(be);
    }
}
