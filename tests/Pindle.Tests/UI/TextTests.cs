/*
 * Checks how marked-up text becomes placed text. RichText.Parse splits a string into runs of one
 * colour and weight, and TextLayout.Build breaks such runs into lines and positions them in a
 * rectangle. The parsing test flattens the runs into one string to compare, while the layout test
 * passes parsed runs on to Build.
 */
using Pindle.Platform.Mathx;
using Pindle.Platform.UI;
using Xunit;

namespace Pindle.Tests.UI;

public class TextTests
{
    [Theory]
    [InlineData("plain", "plain|-|n")]
    [InlineData("Get <color=#FF0000>3</color> gems", "Get |-|n;3|#FF0000|n; gems|-|n")]
    [InlineData("<b>Level</b> <color=#00FF0080>2</color>", "Level|-|b; |-|n;2|#00FF0080|n")]
    [InlineData("<color=#00F>bad</color> x < y", "<color=#00F>bad</color> x < y|-|n")]   // not a colour: kept as written
    [InlineData("<color=#112233>a<color=#445566>b</color>c</color>", "a|#112233|n;b|#445566|n;c|#112233|n")]
    public void RichTextTagsBecomeRuns(string source, string expected)
    {
        // Scales each 0 to 1 channel back to a byte. Alpha is added only below 1, so #00FF0080
        // keeps its 80 while an opaque colour stays at six digits.
        static string Hex(Color c) => $"#{(int)MathF.Round(c.R * 255):X2}{(int)MathF.Round(c.G * 255):X2}{(int)MathF.Round(c.B * 255):X2}" + (c.A < 1f ? $"{(int)MathF.Round(c.A * 255):X2}" : "");
        var runs = RichText.Parse(source);
        var described = string.Join(";", runs.Select(r => $"{r.Text}|{(r.Color is { } c ? Hex(c) : "-")}|{(r.Bold ? "b" : "n")}"));
        Assert.Equal(expected, described);
    }

    [Fact]
    public void LinesWrapAtWordsAndAlignInTheirRectangle()
    {
        var m = ApproximateTextMeasurer.Instance;
        var box = new Rect(-60, -50, 120, 100);
        var runs = RichText.Parse("aaaa bbbb cccc");
        float word = 4 * m.Advance('a', 20, false);
        float space = m.Advance(' ', 20, false);
        // Guards the premise of the line counts below, which depend on the measurer's advances.
        Assert.True(2 * word + space < 120 && 3 * word + 2 * space > 120);   // two words fit, three do not

        var lines = TextLayout.Build(runs, 20, false, box, TextAnchor.LowerRight, true, 1f, m);
        Assert.Equal(2, lines.Count);
        Assert.Equal("aaaa bbbb", lines[0].Runs[0].Text);
        Assert.Equal("cccc", lines[1].Runs[0].Text);
        Assert.Equal(60f, lines[1].Runs[0].X + lines[1].Width, 3);   // right edge
        // Y grows upwards and Top is a line's upper edge, so the last line's Top is one line
        // height above -50.
        Assert.Equal(-50f + 20 * TextLayout.LineHeightFactor, lines[1].Top, 3);   // last line sits on the bottom

        // With wrapping off the three words stay on one line, though wider than the box, and
        // overhang both sides equally.
        var centred = TextLayout.Build(runs, 20, false, box, TextAnchor.MiddleCenter, false, 1f, m);
        var only = Assert.Single(centred);
        Assert.Equal(0f, only.Runs[0].X + only.Width / 2, 3);
        Assert.Equal(0f, only.Top - 20 * TextLayout.LineHeightFactor / 2, 3);

        var explicitBreaks = TextLayout.Build(RichText.Parse("a\n\nb"), 20, false, box, TextAnchor.UpperLeft, true, 1f, m);
        Assert.Equal(3, explicitBreaks.Count);
        // The empty line between two breaks keeps its place but has no runs.
        Assert.Empty(explicitBreaks[1].Runs);
        Assert.Equal(-60f, explicitBreaks[2].Runs[0].X);
    }
}
