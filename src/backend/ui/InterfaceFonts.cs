using Pindle.Platform.Services;
using Raylib_cs;

namespace Pindle.Backend.UI;

/// <summary>
/// The interface font in two weights, each at a large size for headings and a small one so that small labels do
/// not shimmer from being scaled down too far. A missing file falls back to raylib's built-in font.
/// </summary>
internal sealed class InterfaceFonts : IDisposable
{
    public const int LargeSize = 64;
    public const int SmallSize = 24;
    /// <summary>Below this many pixels the small atlas looks better.</summary>
    public const float SmallBelowPixels = 30f;

    private readonly List<Font> _owned = new();

    public Font Regular { get; }
    public Font Bold { get; }
    public Font RegularSmall { get; }
    public Font BoldSmall { get; }

    public InterfaceFonts(string folder, IDebugLog log)
    {
        var codepoints = Codepoints();
        Regular = Load(Path.Combine(folder, "DejaVuSans.ttf"), LargeSize, codepoints, log);
        Bold = Load(Path.Combine(folder, "DejaVuSans-Bold.ttf"), LargeSize, codepoints, log);
        RegularSmall = Load(Path.Combine(folder, "DejaVuSans.ttf"), SmallSize, codepoints, log);
        BoldSmall = Load(Path.Combine(folder, "DejaVuSans-Bold.ttf"), SmallSize, codepoints, log);
    }

    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "content", "fonts");

    public Font Pick(bool bold, float pixelSize) =>
        pixelSize < SmallBelowPixels ? (bold ? BoldSmall : RegularSmall) : (bold ? Bold : Regular);

    private Font Load(string path, int size, int[] codepoints, IDebugLog log)
    {
        if (File.Exists(path))
        {
            var font = Raylib.LoadFontEx(path, size, codepoints, codepoints.Length);
            if (Raylib.IsFontValid(font))
            {
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                _owned.Add(font);
                return font;
            }
        }
        log.Error($"interface font '{path}' could not be loaded; using the built-in font");
        return Raylib.GetFontDefault();
    }

    // ASCII, Latin-1 and the punctuation and symbols the game's texts use.
    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x2190, 0x2192, 0x2605, 0x2713, 0x2715 });
        return list.ToArray();
    }

    public void Dispose()
    {
        foreach (var f in _owned) Raylib.UnloadFont(f);
        _owned.Clear();
    }
}
