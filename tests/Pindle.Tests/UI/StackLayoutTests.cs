/*
 * Checks how StackLayout lines up its active children along one axis, with spacing, per-child gaps
 * and optional fitting to the content. The first test covers a plain column, the second a fitting
 * row nested in a column, where the row's own size feeds the column's placement. Both run a frame
 * before reading pixel rectangles on the 540 x 960 screen, y pointing up.
 */
using System.Numerics;
using Pindle.Platform.UI;
using Xunit;

namespace Pindle.Tests.UI;

public class StackLayoutTests
{
    [Fact]
    public void AColumnPlacesPartsTopDownWithTheirGapsAndSkipsInactiveOnes()
    {
        var ui = new UiFixture();
        var card = ui.Element("card", size: new(400, 500));
        card.AnchorMin = card.AnchorMax = card.Pivot = new Vector2(0, 1);   // screen top left
        var column = card.SceneObject.AddComponent<StackLayout>();
        column.Padding = new Padding(0, 0, 20, 0);
        column.Spacing = 10;

        var a = ui.Element("a", card.SceneObject, size: new(100, 40));
        var hidden = ui.Element("hidden", card.SceneObject, size: new(100, 999));
        hidden.SceneObject.SetActive(false);
        var b = ui.Element("b", card.SceneObject, size: new(200, 60));
        b.Pivot = new Vector2(0.5f, 0f);   // its own pivot must not move it
        var c = ui.Element("c", card.SceneObject, size: new(50, 30));
        c.SceneObject.AddComponent<StackGap>().Before = -5;
        a.AnchorMin = a.AnchorMax = new Vector2(0.5f, 0.5f);
        a.AnchoredPosition = new Vector2(30, 123);   // the cross axis is the part's own
        ui.Host.Frame();

        // Tops going down from 960: padding 20; then 20 + 40 + 10 = 70; then 70 + 60 - 5 = 125.
        // The gap of -5 replaces the spacing of 10, it isn't added to it, and the hidden part of
        // height 999 adds neither height nor spacing.
        Assert.Equal(960 - 20, a.Rect.YMax, 3);
        Assert.Equal(960 - 70, b.Rect.YMax, 3);
        Assert.Equal(960 - 125, c.Rect.YMax, 3);
        // Half the card's width, plus the part's own x of 30, less half its width. Its y of 123 is
        // overridden by the column.
        Assert.Equal(200 + 30 - 50, a.Rect.XMin, 3);
        Assert.Equal(new Vector2(200, 60), b.Rect.Size);
        Assert.Equal(new Vector2(400, 500), card.Rect.Size);   // no fitting asked for
    }

    [Fact]
    public void AFittingRowInsideAColumnIsAsWideAsItsPartsAndStaysCentred()
    {
        var ui = new UiFixture();
        var card = ui.Element("card", size: new(440, 300));
        card.AnchorMin = card.AnchorMax = new Vector2(0.5f, 0.5f);   // centred on the screen, x 50..490
        card.SceneObject.AddComponent<StackLayout>();
        var row = ui.Element("row", card.SceneObject, size: new(0, 64));
        row.AnchorMin = row.AnchorMax = new Vector2(0.5f, 1f);
        var stack = row.SceneObject.AddComponent<StackLayout>();
        stack.Direction = StackDirection.Horizontal;
        stack.Spacing = 12;
        stack.FitToContent = true;
        var left = ui.Element("left", row.SceneObject, size: new(164, 64));
        var right = ui.Element("right", row.SceneObject, size: new(164, 64));
        var below = ui.Element("below", card.SceneObject, size: new(10, 10));
        ui.Host.Frame();

        // 164 + 12 + 164 = 340, in place of the width of 0 it was given. Around the centre at 270,
        // each part's middle is (164 + 12) / 2 = 88 away.
        Assert.Equal(340f, row.Rect.Size.X, 3);
        Assert.Equal(270f - 88f, left.Rect.Center.X, 3);
        Assert.Equal(270f + 88f, right.Rect.Center.X, 3);
        Assert.Equal(row.Rect.YMin, below.Rect.YMax, 3);

        right.SceneObject.SetActive(false);
        ui.Host.Frame();
        // The spacing goes along with the hidden part, leaving the bare 164, still centred.
        Assert.Equal(164f, row.Rect.Size.X, 3);
        Assert.Equal(270f, left.Rect.Center.X, 3);
    }
}
