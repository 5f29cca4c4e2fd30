/*
 * Checks which element receives a press, when a press becomes a click, and how a button's state
 * and tint respond. Tests place overlapping buttons with UiFixture, feed simulated pointer events
 * through Host.Input or the Tap shortcut, run frames, and read the click counters. The counters
 * are never reset, so later assertions in a test include earlier clicks. The default screen is 540
 * x 960, which makes (270, 480) its centre and the spot where most of the elements overlap.
 */
using System.Numerics;
using Pindle.Platform.Render;
using Pindle.Platform.UI;
using Xunit;

namespace Pindle.Tests.UI;

public class PointerRoutingTests
{
    [Fact]
    public void TheLastDrawnElementUnderThePointerGetsTheClick()
    {
        var ui = new UiFixture();
        // Positions count from the screen's centre: this button covers x 170..370, y 380..580, and
        // the next one x 270..370, y 480..580. The clicks come back as a one-element array, so the
        // test sees the count change after this call.
        var (under, underClicks) = ui.Button("under", new(200, 200), Vector2.Zero);
        var (over, overClicks) = ui.Button("over", new(100, 100), new(50, 50));

        ui.Tap(300, 530);   // inside both
        Assert.Equal(0, underClicks[0]);
        Assert.Equal(1, overClicks[0]);

        ui.Tap(200, 400);   // only the lower one
        Assert.Equal(1, underClicks[0]);

        // Moving the lower one last among its siblings puts it on top.
        under.SceneObject.SetAsLastSibling();
        ui.Tap(300, 530);
        Assert.Equal(2, underClicks[0]);
        Assert.Equal(1, overClicks[0]);
    }

    [Fact]
    public void CanvasSortOrderDecidesBetweenCanvases()
    {
        var ui = new UiFixture();
        var (_, first) = ui.Button("first", new(100, 100), Vector2.Zero);
        var second = ui.Scene.CreateObject("Overlay").AddComponent<Canvas>();
        var (_, overlayClicks) = ui.Button("overlay", new(100, 100), Vector2.Zero, second.SceneObject);

        ui.Tap(270, 480);
        // With equal sort orders the canvas created later wins; an order of -1 then puts it
        // beneath the fixture's own canvas, and its count stays at 1.
        Assert.Equal((0, 1), (first[0], overlayClicks[0]));

        second.SortOrder = -1;
        ui.Tap(270, 480);
        Assert.Equal((1, 1), (first[0], overlayClicks[0]));
    }

    [Fact]
    public void CanvasesOfOneSortOrderStackInHierarchyOrderAtAnyDepth()
    {
        var ui = new UiFixture();
        // holder ─┬─ middle ─ deep (canvas)
        //         └─ shallow (canvas)
        // later (canvas, a root made after holder)
        var holder = ui.Scene.CreateObject("Holder");
        var middle = ui.Scene.CreateObject("Middle", holder);
        var deep = ui.Scene.CreateObject("Deep", middle).AddComponent<Canvas>();
        var shallow = ui.Scene.CreateObject("Shallow", holder).AddComponent<Canvas>();
        var later = ui.Scene.CreateObject("Later").AddComponent<Canvas>();
        var (_, deepClicks) = ui.Button("deep", new(100, 100), Vector2.Zero, deep.SceneObject);
        var (_, shallowClicks) = ui.Button("shallow", new(100, 100), Vector2.Zero, shallow.SceneObject);
        var (_, laterClicks) = ui.Button("later", new(100, 100), Vector2.Zero, later.SceneObject);

        ui.Tap(270, 480);
        // The walk goes through a whole branch before the next sibling, so the canvases stack
        // deep, shallow, later, and the last one takes the tap. Neither depth nor the order in
        // which the components were added decides.
        Assert.Equal((0, 0, 1), (deepClicks[0], shallowClicks[0], laterClicks[0]));

        later.SceneObject.SetActive(false);
        ui.Tap(270, 480);
        Assert.Equal((0, 1), (deepClicks[0], shallowClicks[0]));

        // The deeper canvas's branch moved after the shallow one: it is on top now.
        middle.SetAsLastSibling();
        ui.Tap(270, 480);
        Assert.Equal((1, 1), (deepClicks[0], shallowClicks[0]));
    }

    /// <summary>
    /// The picture is a later sibling and covers the whole button, so the flag alone settles
    /// whether the tap gets through.
    /// </summary>
    [Theory]
    [InlineData(false, 1)]   // a render shown over the grid must let presses reach the cells
    [InlineData(true, 0)]
    public void RawImagesBlockPressesOnlyAsRaycastTargets(bool raycastTarget, int expectedClicks)
    {
        var ui = new UiFixture();
        var (_, clicks) = ui.Button("cell", new(100, 100), Vector2.Zero);
        var picture = ui.Element("picture", size: new(300, 300)).SceneObject.AddComponent<RawImage>();
        picture.Texture = new RenderTexture(256, 256, 8);
        picture.RaycastTarget = raycastTarget;

        ui.Tap(270, 480);
        Assert.Equal(expectedClicks, clicks[0]);
    }

    [Fact]
    public void DisabledButtonsTakeThePressButIgnoreIt()
    {
        var ui = new UiFixture();
        var (_, belowClicks) = ui.Button("below", new(200, 200), Vector2.Zero);
        var (top, topClicks) = ui.Button("top", new(100, 100), Vector2.Zero);
        top.Interactable = false;

        // Press and release are split here, unlike in Tap, so that the state can be read while the
        // pointer is down. The disabled button still claims the press, which is why the button
        // below it counts nothing either.
        ui.Host.Input.PressAt(270, 480);
        ui.Host.Frame();
        Assert.True(ui.Scene.Input.PressBelongsToInterface);
        Assert.Equal(ButtonState.Disabled, top.State);
        ui.Host.Input.ReleaseAt(270, 480);
        ui.Host.Frames(2);
        Assert.Equal((0, 0), (belowClicks[0], topClicks[0]));

        top.Interactable = true;
        ui.Tap(270, 480);
        Assert.Equal(1, topClicks[0]);
    }

    [Fact]
    public void GroupsCanTurnOffInteractionOrLetPressesThrough()
    {
        var ui = new UiFixture();
        var (_, belowClicks) = ui.Button("below", new(200, 200), Vector2.Zero);
        var panel = ui.Element("panel", size: new(300, 300));
        var group = panel.SceneObject.AddComponent<CanvasGroup>();
        var (inside, insideClicks) = ui.Button("inside", new(100, 100), Vector2.Zero, panel.SceneObject);

        // A group that isn't interactable still catches the press: neither the button inside nor
        // the one below is clicked.
        group.Interactable = false;
        ui.Tap(270, 480);
        Assert.False(inside.IsInteractable());
        Assert.Equal((0, 0), (belowClicks[0], insideClicks[0]));

        group.Interactable = true;
        // Without raycast blocking the whole group is passed over, even though it is interactable
        // again, so the press lands on the button below.
        group.BlocksRaycasts = false;
        ui.Tap(270, 480);
        Assert.Equal((1, 0), (belowClicks[0], insideClicks[0]));
    }

    [Fact]
    public void AClickNeedsPressAndReleaseOnTheSameButton()
    {
        var ui = new UiFixture();
        var (_, left) = ui.Button("left", new(100, 100), new(-100, 0));
        var (_, right) = ui.Button("right", new(100, 100), new(100, 0));

        // No frame runs between press and release, so the click must be judged by both positions
        // and not just by where the pointer ends up. Left covers x 120..220 and right x 320..420.
        ui.Host.Input.PressAt(170, 480);
        ui.Host.Input.ReleaseAt(370, 480);
        ui.Host.Frames(3);
        Assert.Equal((0, 0), (left[0], right[0]));

        // Wandering off and coming back before letting go still clicks.
        ui.Host.Input.PressAt(170, 480);
        ui.Host.Frame();
        ui.Host.Input.MovePointer(370, 480);
        ui.Host.Frame();
        ui.Host.Input.ReleaseAt(175, 485);
        ui.Host.Frames(2);
        Assert.Equal((1, 0), (left[0], right[0]));
    }

    [Fact]
    public void PressesOnTheInterfaceAreMarkedWhileHeld()
    {
        var ui = new UiFixture();
        ui.Button("pause", new(100, 100), Vector2.Zero);
        // A band across the screen at y 80..280. It must not claim presses: the second point tried
        // in the loop below, (270, 180), is its centre.
        var decoration = ui.Element("decoration", size: new(540, 200), position: new(0, -300)).SceneObject.AddComponent<Image>();
        decoration.RaycastTarget = false;
        var input = ui.Scene.Input;

        ui.Host.Input.PressAt(270, 480);
        ui.Host.Frame();
        Assert.True(input.PressBelongsToInterface);
        ui.Host.Input.MovePointer(100, 100);   // dragging off the button keeps the press the interface's
        ui.Host.Frames(3);
        Assert.True(input.PressBelongsToInterface);
        ui.Host.Input.ReleaseAt(100, 100);
        ui.Host.Frame();
        Assert.True(input.PressBelongsToInterface);   // the release frame still belongs to it
        // One frame after the release frame the mark is gone, so code that reads it while handling
        // a release still sees the right owner.
        ui.Host.Frame();
        Assert.False(input.PressBelongsToInterface);

        // Empty screen and decorative graphics belong to the game.
        foreach (var (x, y) in new[] { (20f, 900f), (270f, 180f) })
        {
            ui.Host.Input.PressAt(x, y);
            ui.Host.Frame();
            Assert.False(input.PressBelongsToInterface);
            ui.Host.Input.ReleaseAt(x, y);
            ui.Host.Frames(2);
        }
    }

    [Fact]
    public void ButtonTintFollowsItsStateAndFades()
    {
        var ui = new UiFixture();
        var (button, _) = ui.Button("b", new(100, 100), Vector2.Zero);
        var image = button.GetComponent<Image>()!;
        var pressed = new Pindle.Platform.Mathx.Color(0.5f, 0.4f, 0.3f, 1f);
        // A fade of zero makes the tint jump to its target within the frame of the press, so it
        // can be compared exactly.
        button.Colors = ColorBlock.Default with { PressedColor = pressed, ColorMultiplier = 1f, FadeDuration = 0f };

        ui.Host.Input.PressAt(270, 480);
        ui.Host.Frame();
        Assert.Equal(ButtonState.Pressed, button.State);
        Assert.Equal(pressed, image.Tint);
        // The tint multiplies the image's own colour for drawing and leaves Color itself
        // unchanged.
        Assert.Equal(0.5f * image.Color.R, image.DrawColor.R, 5);

        // With a fade, the tint is part way back a frame after the release.
        button.Colors = button.Colors with { FadeDuration = 0.1f };
        // Released away from the button, so the pointer no longer rests on it and the state
        // expected below is Selected.
        ui.Host.Input.ReleaseAt(400, 900);
        ui.Host.Frame();
        // Half of the 0.1 fade passes in this step, so red must have left the pressed 0.5 without
        // having arrived; the ten frames after it let the fade finish.
        ui.Host.Frame(0.05f);
        Assert.Equal(ButtonState.Selected, button.State);
        Assert.InRange(image.Tint.R, 0.55f, 0.9f);
        ui.Host.Frames(10);
        Assert.Equal(button.Colors.SelectedColor.G, image.Tint.G, 5);
    }
}
