using System.Numerics;
using Pindle.Platform.UI;
using Xunit;

namespace Pindle.Tests.UI;

/// <summary>
/// Keyboard focus over the interface: a row of three buttons (A, B, C) above a fourth (D), and a fifth (E) under
/// an image drawn over it. The canvas is 540 × 960 at scale 1, so units are pixels.
/// </summary>
public class FocusNavigationTests
{
    private sealed class Fixture
    {
        public readonly UiFixture Ui = new();
        public readonly Button A, B, C, D, E;
        public readonly int[] ClicksB, ClicksD;

        public Fixture()
        {
            A = Ui.Button("A", new(100, 60), new(-150, 100)).Button;
            (B, ClicksB) = Ui.Button("B", new(100, 60), new(0, 100));
            C = Ui.Button("C", new(100, 60), new(150, 100)).Button;
            (D, ClicksD) = Ui.Button("D", new(100, 60), new(0, -100));
            E = Ui.Button("E", new(100, 60), new(0, -300)).Button;
            Ui.Element("Cover", size: new(200, 200), position: new(0, -300)).SceneObject.AddComponent<Image>();
            Ui.Host.Frame();
        }

        public Button? Move(FocusMove move)
        {
            Ui.Ui.MoveFocus(move);
            Ui.Host.Frame();
            return Ui.Ui.Focused;
        }
    }

    [Fact]
    public void FocusMovesToTheNearestButtonAWayAndInReadingOrderPassingCoveredAndDisabledOnes()
    {
        var f = new Fixture();
        // No main action here: the first press shows the focus on the first button in reading order.
        Assert.Same(f.A, f.Move(FocusMove.Right));
        Assert.Same(f.B, f.Move(FocusMove.Right));
        Assert.Same(f.C, f.Move(FocusMove.Right));
        Assert.Same(f.C, f.Move(FocusMove.Right));
        // Below C only D can be reached: E lies under the cover.
        Assert.Same(f.D, f.Move(FocusMove.Down));
        Assert.Same(f.D, f.Move(FocusMove.Down));
        Assert.Same(f.A, f.Move(FocusMove.Next));
        Assert.Same(f.D, f.Move(FocusMove.Previous));
        Assert.Same(f.B, f.Move(FocusMove.Up));

        // A disabled button is passed over both ways.
        f.C.Interactable = false;
        Assert.Same(f.B, f.Move(FocusMove.Right));
        Assert.Same(f.D, f.Move(FocusMove.Next));
        Assert.Same(f.A, f.Move(FocusMove.Next));
    }

    [Fact]
    public void TheMainActionTakesTheFirstPressAndEnterWithNothingFocusedClicksIt()
    {
        var f = new Fixture();
        f.D.MainAction = true;
        Assert.True(f.Ui.Ui.ActivateFocus());
        Assert.Equal(1, f.ClicksD[0]);
        Assert.Null(f.Ui.Ui.Focused);

        Assert.Same(f.D, f.Move(FocusMove.Left));
        Assert.Same(f.B, f.Move(FocusMove.Up));
        Assert.True(f.Ui.Ui.ActivateFocus());
        Assert.Equal(1, f.ClicksB[0]);
        Assert.Equal(1, f.ClicksD[0]);

        // Nothing reachable to click: no main action, no focus.
        var bare = new UiFixture();
        Assert.False(bare.Ui.ActivateFocus());
    }

    [Fact]
    public void TheRingMarksTheFocusedButtonUntilThePointerMovesAndComesBackWhereItWas()
    {
        var f = new Fixture();
        var ringRt = f.Ui.Element("Ring");
        var ring = ringRt.SceneObject.AddComponent<Image>();
        ring.Sprite = Sprite.Outline(10f, 4f);
        ringRt.SceneObject.AddComponent<FocusRing>().Margin = 8f;
        f.Ui.Host.Frame();
        Assert.False(ring.Enabled);

        Assert.Same(f.A, f.Move(FocusMove.Next));
        Assert.True(ring.Enabled);
        var around = f.A.RectTransform.Rect;
        var drawn = ringRt.Rect;
        Assert.Equal(around.Center.X, drawn.Center.X, 2);
        Assert.Equal(around.Center.Y, drawn.Center.Y, 2);
        Assert.Equal(around.Width + 16f, drawn.Width, 2);
        Assert.Equal(around.Height + 16f, drawn.Height, 2);
        Assert.Equal(ButtonState.Highlighted, f.A.State);

        f.Ui.Host.Input.MovePointer(5f, 5f);
        f.Ui.Host.Frames(2);
        Assert.Null(f.Ui.Ui.Focused);
        Assert.False(ring.Enabled);
        Assert.Equal(ButtonState.Normal, f.A.State);

        // The next press shows the focus again on A rather than moving it on.
        Assert.Same(f.A, f.Move(FocusMove.Right));
        Assert.True(ring.Enabled);
    }

    [Fact]
    public void AButtonScrolledOutOfSightCanTakeTheFocusAndIsScrolledIntoView()
    {
        var list = new ScrollListFixture();
        var f = list.Ui;
        var rows = list.Rows;
        for (int i = 0; i < 7; i++) f.Ui.MoveFocus(FocusMove.Down);
        f.Host.Frame();
        Assert.Same(rows[6], f.Ui.Focused);
        var view = list.Scroll.RectTransform.Rect;
        var row = rows[6].RectTransform.Rect;
        Assert.True(row.YMin >= view.YMin - 0.01f && row.YMax <= view.YMax + 0.01f, $"row 6 at {row}, view {view}");

        // Back to the top one: the list scrolls back to show it whole.
        for (int i = 0; i < 6; i++) f.Ui.MoveFocus(FocusMove.Up);
        f.Host.Frame();
        Assert.Same(rows[0], f.Ui.Focused);
        Assert.Equal(0f, list.Content.AnchoredPosition.Y, 2);
    }
}
