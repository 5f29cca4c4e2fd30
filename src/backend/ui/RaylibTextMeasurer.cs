/*
 * Tells text layout how wide each character is, reading the glyph tables of two fonts it borrows,
 * so it must not outlive their loaded data.
 */
using Pindle.Platform.UI;
using Raylib_cs;

namespace Pindle.Backend.UI;

/// <summary>Glyph advances of the loaded fonts, the same sums raylib's own text measuring makes.</summary>
internal sealed unsafe class RaylibTextMeasurer : ITextMeasurer
{
    private readonly Font _regular;
    private readonly Font _bold;

    public RaylibTextMeasurer(Font regular, Font bold)
    {
        _regular = regular;
        _bold = bold;
    }

    public float Advance(int codepoint, float fontSize, bool bold)
    {
        var font = bold ? _bold : _regular;
        // Without glyph data, half the font size stands in, avoiding a null read and division by
        // zero.
        if (font.BaseSize <= 0 || font.Glyphs == null) return fontSize * 0.5f;
        int index = Raylib.GetGlyphIndex(font, codepoint);
        var glyph = font.Glyphs[index];
        float advance = glyph.AdvanceX != 0 ? glyph.AdvanceX : font.Recs[index].Width + glyph.OffsetX;
        // Scales from the loaded size: an advance of 32 at base 64 becomes 12 at size 24.
        return advance * fontSize / font.BaseSize;
    }
}
