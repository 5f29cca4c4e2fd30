using System.Numerics;
using Pindle.Platform.UI;
using Xunit;

namespace Pindle.Tests.UI;

public class ShapePlacementTests
{
    [Fact]
    public void TheArrangementsPlaceIsAppliedWhenTheShapeChangesAndLeavesWhatMovesItBetweenAlone()
    {
        var f = new UiFixture();
        var rt = f.Element("Badge", size: new Vector2(100f, 40f), position: new Vector2(0f, 300f));
        var landscape = new Placement(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0.5f), new Vector2(150f, -100f), new Vector2(200f, 40f), 1.5f);
        var placement = ShapePlacement.Add(rt, landscape);
        var told = new List<bool>();
        placement.Arranged = told.Add;
        f.Host.Frame();
        Assert.Equal(new Rect(220f, 760f, 100f, 40f), rt.Rect);
        Assert.Empty(told);

        // 1280 × 720: the canvas is 960 units tall, the badge 150 units in from the top left corner, scaled.
        f.Host.Input.ScreenWidth = 1280;
        f.Host.Input.ScreenHeight = 720;
        f.Host.Frame();
        float s = 720f / 960f;
        Assert.Equal(150f * s, rt.Rect.Center.X, 2);
        Assert.Equal(720f - 100f * s, rt.Rect.Center.Y, 2);
        Assert.Equal(200f * 1.5f * s, rt.Rect.Width, 2);
        Assert.Equal(new[] { true }, told);

        // A pulse scales it while the shape holds: the next layouts keep the pulse.
        rt.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        f.Host.Frames(2);
        Assert.Equal(2f, rt.Transform.LocalScale.X);

        // A window just past 3:4 is still portrait: back to the place it was built in.
        f.Host.Input.ScreenWidth = 1000;
        f.Host.Input.ScreenHeight = 960;
        f.Host.Frame();
        Assert.Equal(new Rect(450f, 760f, 100f, 40f), rt.Rect);
        Assert.Equal(new[] { true, false }, told);
    }
}
