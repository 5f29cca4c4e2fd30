/*
 * Builds a vertical-only scroll list on a test canvas and plays pointer drags on it, so tests can
 * check scroll offsets and click counts against known numbers. The constructor ends with a frame;
 * Drag then drives the same host's input, frame by frame.
 */
using System.Numerics;
using Pindle.Platform.UI;

namespace Pindle.Tests.UI;

/// <summary>A 300 x 400 list in the middle of the screen with ten 100-unit rows of buttons.</summary>
internal sealed class ScrollListFixture
{
    public readonly UiFixture Ui = new();
    public readonly ScrollRect Scroll;
    public readonly RectTransform Content;
    /// <summary>
    /// Same order as Rows: Clicks[i][0] counts the clicks on Rows[i].
    /// </summary>
    public readonly List<int[]> Clicks = new();
    public readonly List<Button> Rows = new();

    public ScrollListFixture(ScrollMovement movement = ScrollMovement.Clamped)
    {
        var area = Ui.Element("list", size: new(300, 400));   // screen (120, 280) to (420, 680)
        area.SceneObject.AddComponent<Image>();
        Scroll = area.SceneObject.AddComponent<ScrollRect>();
        var viewport = Ui.Element("viewport", area.SceneObject);
        viewport.Stretch();
        Content = Ui.Element("content", viewport.SceneObject);
        // Hung from the viewport's top edge, so offset 0 shows row 0 and a positive Y moves the
        // content up; 1000 units in a 400-unit view scroll from 0 to 600.
        Content.AnchorMin = new Vector2(0, 1);
        Content.AnchorMax = new Vector2(1, 1);
        Content.Pivot = new Vector2(0.5f, 1);
        Content.SizeDelta = new Vector2(0, 1000);
        Content.AnchoredPosition = Vector2.Zero;
        var grid = Content.SceneObject.AddComponent<GridLayout>();
        grid.Columns = 1;
        grid.CellSize = new Vector2(300, 100);
        Scroll.Content = Content;
        Scroll.Viewport = viewport;
        Scroll.Horizontal = false;
        Scroll.MovementType = movement;
        Scroll.Inertia = false;
        for (int i = 0; i < 10; i++)
        {
            var (b, c) = Ui.Button($"row{i}", new(300, 100), Vector2.Zero, Content.SceneObject);
            Rows.Add(b);
            Clicks.Add(c);
        }
        Ui.Host.Frame();
    }

    public void Drag(float x, float fromY, float toY, int steps = 4)
    {
        var input = Ui.Host.Input;
        input.PressAt(x, fromY);
        Ui.Host.Frame();
        for (int i = 1; i <= steps; i++)
        {
            // Y points up: 630 to 690 in 4 steps visits 645, 660, 675 and 690, revealing later
            // rows.
            input.MovePointer(x, fromY + (toY - fromY) * i / steps);
            Ui.Host.Frame();
        }
        input.ReleaseAt(x, toY);
        Ui.Host.Frames(2);
    }
}
