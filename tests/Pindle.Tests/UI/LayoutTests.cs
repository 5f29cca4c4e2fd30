/*
 * Checks how a RectTransform's anchors, pivot, offsets, scale and rotation become a rectangle in
 * screen pixels, with the origin at the lower left and y pointing up. Each test builds a
 * UiFixture, sets properties on its elements and compares Rect with values worked out by hand.
 * Some tests run a frame before reading; others read straight after a write and so also require
 * Rect to be current without one. The default screen is 540 x 960 at scale 1, so canvas units
 * equal pixels unless a test passes another size.
 */
using System.Numerics;
using Pindle.Platform.UI;
using Xunit;

namespace Pindle.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// Compares to two decimals, because scale factors such as 1.41421 are themselves rounded and
    /// the error grows when multiplied by sizes.
    /// </summary>
    private static void AssertRect(Rect expected, Rect actual)
    {
        Assert.Equal(expected.X, actual.X, 2);
        Assert.Equal(expected.Y, actual.Y, 2);
        Assert.Equal(expected.Width, actual.Width, 2);
        Assert.Equal(expected.Height, actual.Height, 2);
    }

    /// <summary>
    /// Size is the anchor span plus the size delta, and the pivot sits at its own fraction of that
    /// span plus the anchored position. For the last case the span is 0 to 270, so the width is 270
    /// + 0; the pivot's x is 0.25 x 270 + 5 = 72.5, and the left edge is 72.5 - 0.25 x 270 = 5.
    /// </summary>
    public static TheoryData<string, Vector2, Vector2, Vector2, Vector2, Vector2, Rect> AnchorCases => new()
    {
        // name, anchor min, anchor max, pivot, anchored position, size delta, screen rect on 540 x 960
        { "new element", new(0.5f), new(0.5f), new(0.5f), Vector2.Zero, new(100, 100), new(220, 430, 100, 100) },
        { "top left corner", new(0, 1), new(0, 1), new(0, 1), new(20, -30), new(100, 50), new(20, 880, 100, 50) },
        { "stretched with margins", Vector2.Zero, Vector2.One, new(0.5f), Vector2.Zero, new(-40, -40), new(20, 20, 500, 920) },
        { "bottom bar", Vector2.Zero, new(1, 0), new(0.5f, 0), new(0, 10), new(0, 80), new(0, 10, 540, 80) },
        { "right pivot", new(1, 0), new(1, 0), new(1, 0), new(-10, 10), new(50, 50), new(480, 10, 50, 50) },
        { "half width, pivot off centre", new(0, 0.5f), new(0.5f, 0.5f), new(0.25f, 0.5f), new(5, 0), new(0, 60), new(5, 450, 270, 60) },
    };

    [Theory]
    [MemberData(nameof(AnchorCases))]
    public void AnchorsPivotAndOffsetsPlaceTheRectangleInPixels(string name, Vector2 min, Vector2 max, Vector2 pivot, Vector2 pos, Vector2 size, Rect expected)
    {
        var ui = new UiFixture();
        var rt = ui.Element(name);
        rt.AnchorMin = min;
        rt.AnchorMax = max;
        rt.Pivot = pivot;
        rt.SizeDelta = size;
        rt.AnchoredPosition = pos;
        ui.Host.Frame();

        AssertRect(expected, rt.Rect);
        // The transform sits on the pivot, in screen pixels.
        var p = rt.Transform.Position;
        // For the right pivot case this expects x 480 + 1 x 50 = 530, which is 10 pixels in from
        // the screen's right edge.
        Assert.Equal(expected.X + pivot.X * expected.Width, p.X, 3);
        Assert.Equal(expected.Y + pivot.Y * expected.Height, p.Y, 3);
    }

    [Fact]
    public void OffsetsAreTheCornersRelativeToTheAnchors()
    {
        var ui = new UiFixture();
        var panel = ui.Element("panel");
        panel.AnchorMin = Vector2.Zero;
        panel.AnchorMax = Vector2.One;
        panel.OffsetMin = new Vector2(10, 20);
        panel.OffsetMax = new Vector2(-30, -40);
        AssertRect(new Rect(10, 20, 500, 900), panel.Rect);
        // The size delta is the upper offset minus the lower one: (-30 - 10, -40 - 20). Added to
        // the 540 x 960 span it gives the 500 x 900 above.
        Assert.Equal(new Vector2(-40, -60), panel.SizeDelta);
        Assert.Equal(new Vector2(10, 20), panel.OffsetMin);

        // A child stretched over the panel with zero offsets covers it exactly.
        var child = ui.Element("child", panel.SceneObject);
        child.AnchorMin = Vector2.Zero;
        child.AnchorMax = Vector2.One;
        child.OffsetMin = Vector2.Zero;
        child.OffsetMax = Vector2.Zero;
        AssertRect(panel.Rect, child.Rect);
    }

    /// <summary>
    /// The expected scale blends the ratios of the window to the 540 x 960 reference. At 1080 x 960
    /// these are 2 for width and 1 for height; a match of 0.5 gives their geometric mean, the
    /// square root of 2, not the average 1.5.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 1f, 2f)]
    [InlineData(1080, 960, 1f, 1f)]     // matching height: a wide window gets a wider canvas
    [InlineData(1080, 960, 0f, 2f)]     // matching width
    [InlineData(1080, 960, 0.5f, 1.41421f)]
    public void CanvasScalesTheReferenceResolution(int w, int h, float match, float expectedScale)
    {
        var ui = new UiFixture(w, h);
        ui.Canvas.MatchWidthOrHeight = match;
        var corner = ui.Element("corner", size: new(100, 50), position: new(20, -30));
        corner.AnchorMin = corner.AnchorMax = corner.Pivot = new Vector2(0, 1);
        var stretched = ui.Element("full");
        stretched.Stretch();
        ui.Host.Frame();

        Assert.Equal(expectedScale, ui.Canvas.ScaleFactor, 4);
        float s = expectedScale;
        // Position and size both scale. The corner hangs from the top, so its lower edge is the
        // window height less the scaled offset of 30 and the scaled height of 50.
        AssertRect(new Rect(20 * s, h - 30 * s - 50 * s, 100 * s, 50 * s), corner.Rect);
        AssertRect(new Rect(0, 0, w, h), stretched.Rect);
    }

    [Fact]
    public void ResizingTheScreenRelaysOutAnchoredElements()
    {
        var ui = new UiFixture();
        var badge = ui.Element("badge", size: new(80, 80), position: new(-20, -20));
        badge.AnchorMin = badge.AnchorMax = badge.Pivot = Vector2.One;
        ui.Host.Frame();
        AssertRect(new Rect(440, 860, 80, 80), badge.Rect);

        ui.Host.Input.ScreenWidth = 720;   // same height: scale stays 1, the canvas widens
        ui.Host.Frame();
        // Only the right edge moved: 720 - 20 - 80 = 620, where it was 540 - 20 - 80 = 440.
        AssertRect(new Rect(620, 860, 80, 80), badge.Rect);
        Assert.Equal(new Vector2(-20, -20), badge.AnchoredPosition);
    }

    [Fact]
    public void WritingTheLocalPositionMovesTheAnchoredPosition()
    {
        var ui = new UiFixture();
        var panel = ui.Element("panel", size: new(200, 200));
        var icon = ui.Element("icon", panel.SceneObject);
        icon.AnchorMin = icon.AnchorMax = new Vector2(0, 0);   // anchored to the panel's lower-left corner
        ui.Host.Frame();

        icon.Transform.LocalPosition = new Vector3(10, 20, 0);   // relative to the panel's pivot (its centre)
        // The panel's lower-left corner is at (-100, -100) from its centre, so local (10, 20) is
        // (110, 120) away from the anchor.
        Assert.Equal(new Vector2(110, 120), icon.AnchoredPosition);

        // Growing the panel keeps the icon's place relative to its anchor, as anchors promise.
        panel.SizeDelta = new Vector2(400, 400);
        // At 400 x 400 the corner is at (-200, -200), so the same anchored position now means
        // local (-200 + 110, -200 + 120).
        Assert.Equal(new Vector3(-90, -80, 0), icon.Transform.LocalPosition);
        Assert.Equal(new Vector2(110, 120), icon.AnchoredPosition);

        // World positions are pixels: putting the icon at a screen point puts its pivot there.
        icon.Transform.Position = new Vector3(300, 500, 0);
        ui.Host.Frame();
        Assert.Equal(300f, icon.Rect.Center.X, 3);
        Assert.Equal(500f, icon.Rect.Center.Y, 3);
    }

    [Fact]
    public void ScaleAndRotationComeFromTheTransform()
    {
        var ui = new UiFixture();
        var bar = ui.Element("bar", size: new(100, 50));
        bar.Transform.LocalScale = new Vector3(2, 2, 1);
        // Scaling works about the pivot, here the centre at (270, 480), so the rectangle grows by
        // 50 to each side and 25 up and down.
        AssertRect(new Rect(170, 430, 200, 100), bar.Rect);

        bar.Transform.LocalScale = Vector3.One;
        bar.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        // Rect is the upright box around the turned bar: width and height swap about the same
        // centre.
        AssertRect(new Rect(245, 430, 50, 100), bar.Rect);
        // The two points tell the turned shape from the unturned one, which covered x 220..320 and
        // y 455..505: the first point lies only in the turned bar, the second only in the unturned
        // one.
        Assert.True(bar.ContainsScreenPoint(new Vector2(270, 520)));
        Assert.False(bar.ContainsScreenPoint(new Vector2(310, 480)));
    }
}
