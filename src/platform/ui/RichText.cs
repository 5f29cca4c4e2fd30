/*
 * Scans a string once from left to right, gathering literal characters in a buffer and cutting a
 * new run at each tag it accepts. The open colours and the bold depth are local to each parse, so
 * no state is kept between calls. Strip joins the runs of the same parse, so both agree on what
 * counts as a tag.
 */
using Pindle.Platform.Mathx;

namespace Pindle.Platform.UI;

/// <summary>A stretch of text in one style. A null colour means the label's own colour.</summary>
public readonly record struct TextRun(string Text, Color? Color, bool Bold);

/// <summary>
/// Reads the markup labels use: <c>&lt;color=#RRGGBB&gt;</c> (or #RRGGBBAA) … <c>&lt;/color&gt;</c> and
/// <c>&lt;b&gt;</c> … <c>&lt;/b&gt;</c>, nested. Anything that is not a well-formed tag stays as written.
/// </summary>
public static class RichText
{
    public static List<TextRun> Parse(string? text, bool richText = true)
    {
        var runs = new List<TextRun>();
        if (string.IsNullOrEmpty(text)) return runs;
        if (!richText) { runs.Add(new TextRun(text, null, false)); return runs; }

        var colors = new Stack<Color>();
        // A depth, not a flag: in "<b>a<b>b</b>c</b>" the first closing tag lowers it from 2 to 1,
        // so "c" stays bold. Colour and bold are tracked apart, so their tags may overlap.
        int boldDepth = 0;
        var sb = new System.Text.StringBuilder();
        int i = 0;
        // Must run before the colours or the depth change, because the buffered text takes the
        // style in force at that moment. Adjacent tags leave the buffer empty and add no run.
        void Flush()
        {
            if (sb.Length == 0) return;
            runs.Add(new TextRun(sb.ToString(), colors.Count > 0 ? colors.Peek() : null, boldDepth > 0));
            sb.Clear();
        }
        while (i < text.Length)
        {
            char ch = text[i];
            if (ch == '<')
            {
                int close = text.IndexOf('>', i + 1);
                if (close > i)
                {
                    var tag = text.AsSpan(i + 1, close - i - 1);
                    if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
                    {
                        var value = tag[6..].Trim().Trim('"');
                        // The leading '#' is required, so "<color=FF0000>" stays as text.
                        if (Color.TryFromHex(value.ToString(), out var c) && value.Length > 0 && value[0] == '#')
                        {
                            Flush();
                            colors.Push(c);
                            i = close + 1;
                            continue;
                        }
                    }
                    else if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase) && colors.Count > 0)
                    {
                        Flush();
                        colors.Pop();
                        i = close + 1;
                        continue;
                    }
                    else if (tag.Equals("b", StringComparison.OrdinalIgnoreCase))
                    {
                        Flush();
                        boldDepth++;
                        i = close + 1;
                        continue;
                    }
                    else if (tag.Equals("/b", StringComparison.OrdinalIgnoreCase) && boldDepth > 0)
                    {
                        Flush();
                        boldDepth--;
                        i = close + 1;
                        continue;
                    }
                }
            }
            // Only this one character is taken literally, so in "a < b <b>c" the later "<b>" is
            // still recognised.
            sb.Append(ch);
            i++;
        }
        Flush();
        return runs;
    }

    /// <summary>The text without its tags.</summary>
    public static string Strip(string? text)
    {
        var sb = new System.Text.StringBuilder();
        foreach (var run in Parse(text)) sb.Append(run.Text);
        return sb.ToString();
    }
}
