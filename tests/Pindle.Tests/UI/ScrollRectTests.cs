using System.Numerics;
using Pindle.Platform.UI;
using Xunit;

namespace Pindle.Tests.UI;

public class ScrollRectTests
{
    [Fact]
    public void ContentIsClippedToTheViewportForDrawingAndPresses()
    {
        var list = new ScrollListFixture();
        var entries = list.Ui.Ui.Prepare();
        var rowImage = list.Rows[7].GetComponent<Image>()!;
        var clip = entries.Single(e => e.Graphic == rowImage).Clip;
        Assert.Equal(new Rect(120, 280, 300, 400), clip);
        Assert.Null(entries.Single(e => e.Rect == list.Scroll.RectTransform).Clip);

        // Row 5 lies below the viewport (y 80..180): a press there reaches nothing of the list.
        Assert.Equal(130f, list.Rows[5].RectTransform.Rect.Center.Y, 3);
        list.Ui.Tap(270, 130);
        Assert.Equal(0, list.Clicks[5][0]);
        list.Ui.Tap(270, 630);
        Assert.Equal(1, list.Clicks[0][0]);
    }

    [Fact]
    public void APressThatMovesScrollsAndClicksNothing()
    {
        var list = new ScrollListFixture();
        list.Drag(270, 630, 690);   // 60 pixels up, starting on row 0

        Assert.All(list.Clicks, c => Assert.Equal(0, c[0]));
        // The first 8 or so pixels only decide that it is a drag; the rest moves the content.
        Assert.InRange(list.Content.AnchoredPosition.Y, 40f, 60f);
        Assert.Equal(680f + list.Content.AnchoredPosition.Y, list.Content.Rect.YMax, 3);   // the content really moved on screen

        // A wobble within the threshold is still a tap.
        float before = list.Content.AnchoredPosition.Y;
        list.Drag(270, 630, 635);
        Assert.Equal(before, list.Content.AnchoredPosition.Y);
        Assert.Equal(1, list.Clicks.Sum(c => c[0]));
    }

    [Fact]
    public void ClampedContentStopsAtItsEdgesAndNormalisedPositionsMatch()
    {
        var list = new ScrollListFixture();
        Assert.Equal(1f, list.Scroll.VerticalNormalizedPosition, 4);
        list.Drag(270, 400, 300);   // pulling down at the top goes nowhere
        Assert.Equal(0f, list.Content.AnchoredPosition.Y, 3);

        list.Scroll.VerticalNormalizedPosition = 0f;
        Assert.Equal(600f, list.Content.AnchoredPosition.Y, 3);
        list.Drag(270, 300, 600);
        Assert.Equal(600f, list.Content.AnchoredPosition.Y, 3);

        list.Scroll.VerticalNormalizedPosition = 0.5f;
        Assert.Equal(300f, list.Content.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void TheWheelScrollsTheListUnderThePointer()
    {
        var list = new ScrollListFixture();
        list.Ui.Host.Input.MovePointer(270, 480);
        list.Ui.Host.Input.Scroll(-2f);   // wheel down shows later rows
        list.Ui.Host.Frame();
        Assert.Equal(2 * list.Scroll.ScrollSensitivity, list.Content.AnchoredPosition.Y, 3);

        list.Ui.Host.Input.Scroll(10f);
        list.Ui.Host.Frame();
        Assert.Equal(0f, list.Content.AnchoredPosition.Y, 3);

        list.Ui.Host.Input.MovePointer(20, 20);   // off the list
        list.Ui.Host.Input.Scroll(-2f);
        list.Ui.Host.Frame();
        Assert.Equal(0f, list.Content.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void ElasticContentSpringsBackAfterBeingPulledPastTheTop()
    {
        var list = new ScrollListFixture(ScrollMovement.Elastic);
        list.Drag(270, 500, 300);
        float pulled = list.Content.AnchoredPosition.Y;
        Assert.InRange(pulled, -190f, -10f);   // rubber band: less than the 190-odd pixels moved
        list.Ui.Host.Frames(90);
        Assert.Equal(0f, list.Content.AnchoredPosition.Y, 1);
    }
}
