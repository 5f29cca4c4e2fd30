/*
 * Checks where GridLayout puts its cells, and the height it gives its own element, on a 540 x 960
 * screen with y pointing up. The test runs a frame after building or changing the tree, then reads
 * pixel rectangles.
 */
using System.Numerics;
using Pindle.Platform.UI;
using Xunit;

namespace Pindle.Tests.UI;

public class GridLayoutTests
{
    [Fact]
    public void ActiveChildrenFillRowsInSiblingOrderAndInactiveOnesTakeNoPlace()
    {
        var ui = new UiFixture();
        var content = ui.Element("content", size: new(300, 100));
        content.AnchorMin = content.AnchorMax = content.Pivot = new Vector2(0, 1);   // screen top left
        var grid = content.SceneObject.AddComponent<GridLayout>();
        grid.Columns = 2;
        grid.CellSize = new Vector2(100, 50);
        grid.Spacing = new Vector2(10, 5);
        grid.Padding = new Padding(7, 0, 3, 4);
        grid.FitHeight = true;

        var cells = Enumerable.Range(0, 6).Select(i => ui.Element($"cell{i}", content.SceneObject)).ToList();
        cells[1].SceneObject.SetActive(false);
        cells[4].Pivot = new Vector2(0, 0);   // a pivot of its own must not move its cell
        ui.Host.Frame();

        // Columns step by 100 + 10 = 110 and rows by 50 + 5 = 55, starting from padding 7 on the
        // left and 3 on top. Cell 1 is inactive, so cell 2 takes the second place, at x 7 + 110 =
        // 117.
        var expected = new Dictionary<int, Vector2>
        {
            [0] = new(7, 960 - 3),
            [2] = new(117, 960 - 3),
            [3] = new(7, 960 - 58),
            [4] = new(117, 960 - 58),
            [5] = new(7, 960 - 113),
        };
        foreach (var (index, topLeft) in expected)
        {
            var r = cells[index].Rect;
            Assert.Equal(topLeft.X, r.XMin, 3);
            Assert.Equal(topLeft.Y, r.YMax, 3);
            Assert.Equal(new Vector2(100, 50), r.Size);
        }
        // Five active cells in two columns make three rows, so FitHeight turns the initial height
        // of 100 into 167.
        Assert.Equal(3 + 4 + 3 * 50 + 2 * 5, content.Rect.Height, 3);

        // Showing the hidden cell pushes the later ones along.
        cells[1].SceneObject.SetActive(true);
        ui.Host.Frame();
        Assert.Equal(117f, cells[1].Rect.XMin, 3);
        Assert.Equal(7f, cells[2].Rect.XMin, 3);
        Assert.Equal(960f - 58f, cells[2].Rect.YMax, 3);
    }
}
