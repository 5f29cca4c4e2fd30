using Pindle.Backend;
using Xunit;

namespace Pindle.Tests.Render;

public class ViewportFitTests
{
    public static TheoryData<int, int, int, int> Windows => new()
    {
        // window, then the viewport it is given
        { 540, 960, 540, 960 },
        { 1080, 1920, 1080, 1920 },
        // Tall and not quite 3:4 wide: the portrait shape with bars.
        { 540, 1200, 540, 960 },
        { 700, 960, 540, 960 },
        { 720, 960, 540, 960 },
        // Wider than 3:4: the whole window (in the portrait arrangement up to 10:9).
        { 730, 960, 730, 960 },
        { 800, 600, 800, 600 },
        { 1280, 720, 1280, 720 },
        { 1920, 1080, 1920, 1080 },
        // Past the widest shape: bars at the sides again.
        { 3000, 1000, 2400, 1000 },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void AWindowWiderThanThreeByFourIsPlayedAcrossItsWidthAndANarrowerOneInPortrait(int windowW, int windowH, int w, int h)
    {
        var vp = ViewportInfo.Fit(windowW, windowH);
        Assert.Equal((w, h), (vp.Width, vp.Height));
        Assert.Equal(((windowW - w) / 2, (windowH - h) / 2), (vp.X, vp.Y));
        // The interface is laid out on the height: one reference pixel is this many viewport pixels.
        Assert.Equal(h / 960f, vp.Scale, 4);
    }
}
