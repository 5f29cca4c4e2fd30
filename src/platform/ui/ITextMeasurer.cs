namespace Pindle.Platform.UI;

/// <summary>Glyph metrics of the interface font. The backend supplies the real font's; headless runs use an approximation.</summary>
public interface ITextMeasurer
{
    /// <summary>How far the pen moves after one character at the given size (interface units).</summary>
    float Advance(int codepoint, float fontSize, bool bold);
}

/// <summary>
/// Fixed widths for headless layout: close enough to a sans-serif font that wrapping and alignment behave as on
/// screen, and the same on every machine.
/// </summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public static readonly ApproximateTextMeasurer Instance = new();

    public float Advance(int codepoint, float fontSize, bool bold)
    {
        float em = codepoint switch
        {
            ' ' => 0.32f,
            'i' or 'l' or 'j' or '.' or ',' or ':' or ';' or '!' or '\'' or '|' => 0.28f,
            'm' or 'w' or 'M' or 'W' => 0.85f,
            >= 'A' and <= 'Z' => 0.68f,
            >= '0' and <= '9' => 0.64f,
            _ => 0.56f,
        };
        return em * fontSize * (bold ? 1.08f : 1f);
    }
}
