using Pindle.Platform.Mathx;

namespace Pindle.Platform.UI;

/// <summary>A styled piece of one line, placed at X (local units).</summary>
public readonly record struct PlacedRun(string Text, float X, float Width, Color? Color, bool Bold);

/// <summary>One laid-out line. Top is the top of its line box; glyphs start at GlyphTop and go down FontSize units.</summary>
public sealed record TextLine(float Top, float GlyphTop, float Width, IReadOnlyList<PlacedRun> Runs);

/// <summary>Breaks styled text into lines that fit a rectangle and places them by the alignment.</summary>
public static class TextLayout
{
    /// <summary>Line box height as a multiple of the font size, before the label's own line spacing.</summary>
    public const float LineHeightFactor = 1.2f;

    public static List<TextLine> Build(
        IReadOnlyList<TextRun> runs, float fontSize, bool bold, Rect box, TextAnchor alignment,
        bool wordWrap, float lineSpacing, ITextMeasurer measurer)
    {
        var chars = new List<char>();
        var styles = new List<int>();
        for (int r = 0; r < runs.Count; r++)
            foreach (var ch in runs[r].Text) { chars.Add(ch); styles.Add(r); }

        bool BoldAt(int i) => bold || runs[styles[i]].Bold;
        float Adv(int i) => measurer.Advance(chars[i], fontSize, BoldAt(i));

        // Ranges [start, end) of each line, after explicit breaks and wrapping.
        var ranges = new List<(int Start, int End)>();
        int paraStart = 0;
        for (int i = 0; i <= chars.Count; i++)
        {
            if (i < chars.Count && chars[i] != '\n') continue;
            WrapParagraph(paraStart, i);
            paraStart = i + 1;
        }

        void WrapParagraph(int start, int end)
        {
            if (!wordWrap || box.Width <= 0f) { ranges.Add((start, end)); return; }
            int lineStart = start, lastBreak = -1;
            float width = 0f;
            for (int i = start; i < end; i++)
            {
                float adv = Adv(i);
                if (chars[i] == ' ')
                {
                    lastBreak = i + 1;
                    width += adv;
                    continue;
                }
                if (width + adv > box.Width + 1e-3f && i > lineStart)
                {
                    int cut = lastBreak > lineStart ? lastBreak : i;
                    ranges.Add((lineStart, cut));
                    lineStart = cut;
                    lastBreak = -1;
                    width = 0f;
                    for (int k = lineStart; k <= i; k++) width += Adv(k);
                    continue;
                }
                width += adv;
            }
            ranges.Add((lineStart, end));
        }

        float lineHeight = fontSize * LineHeightFactor * (lineSpacing <= 0f ? 1f : lineSpacing);
        float total = lineHeight * Math.Max(1, ranges.Count);
        int col = (int)alignment % 3, row = (int)alignment / 3;
        float top = row switch
        {
            0 => box.YMax,
            1 => box.Center.Y + total * 0.5f,
            _ => box.YMin + total,
        };

        var lines = new List<TextLine>(ranges.Count);
        for (int l = 0; l < ranges.Count; l++)
        {
            var (start, end) = ranges[l];
            // Spaces at a wrap or at the end take no room.
            int visibleEnd = end;
            while (visibleEnd > start && chars[visibleEnd - 1] == ' ') visibleEnd--;
            var placed = new List<PlacedRun>();
            float x = 0f;
            int i = start;
            while (i < visibleEnd)
            {
                int s = styles[i], j = i;
                float w = 0f;
                while (j < visibleEnd && styles[j] == s) { w += Adv(j); j++; }
                var run = runs[s];
                placed.Add(new PlacedRun(new string(chars.GetRange(i, j - i).ToArray()), x, w, run.Color, bold || run.Bold));
                x += w;
                i = j;
            }
            float lineWidth = x;
            float left = col switch
            {
                0 => box.XMin,
                1 => box.Center.X - lineWidth * 0.5f,
                _ => box.XMax - lineWidth,
            };
            for (int p = 0; p < placed.Count; p++) placed[p] = placed[p] with { X = placed[p].X + left };
            float lineTop = top - l * lineHeight;
            lines.Add(new TextLine(lineTop, lineTop - (lineHeight - fontSize) * 0.5f, lineWidth, placed));
        }
        return lines;
    }
}
