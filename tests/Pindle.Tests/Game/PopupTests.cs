/*
 * Checks the item-found popup: its timed fade, reveal and confetti, the queue of waiting requests,
 * and the ways it can be closed early. PopupFixture builds the popup on an IconFixture canvas, and
 * the tests move time on with single frames or RunSeconds. The times in a test add up from its
 * Show call, so changing one wait shifts the checks after it. Closing a popup, by itself, by Hide
 * or by a press, destroys its icon and starts the next queued request at once.
 */
using System.Numerics;
using Pindle.Content.UI;
using Pindle.Platform.Render;
using Pindle.Platform.Scene;
using Pindle.Platform.UI;
using Tarnwick.Pindle.Blocks;
using Tarnwick.Pindle.UI;
using Xunit;

namespace Pindle.Tests.Game;

public class PopupTests
{
    private sealed class PopupFixture
    {
        public IconFixture F { get; } = new();
        public ItemFoundUIManager Popup { get; }

        public PopupFixture()
        {
            var manager = F.Scene.CreateObject("UI Manager");
            Popup = ItemFoundPopupBuilder.Build(F.Scene, F.Canvas, manager);
            // One frame passes here, before a test touches the popup.
            F.Host.Frame();
        }

        public float Alpha => Popup.popupContainer!.GetComponent<CanvasGroup>()!.Alpha;
        /// <summary>
        /// Null-forgiving: read it only while a popup is up.
        /// </summary>
        public Icon3D Icon => Popup.CurrentIcon!;
        /// <summary>
        /// Finds live icons through their cameras: a root counts when it is a camera's parent,
        /// carries the icon name and is not already waiting to be destroyed. A leaked icon shows up
        /// here as an extra entry.
        /// </summary>
        public SceneObject[] IconRoots => F.Scene.FindObjectsOfType<Camera>()
            .Where(c => c.SceneObject.Parent is { IsDestroyPending: false } p && p.Name == "3D UI Icon")
            .Select(c => c.SceneObject.Parent!).ToArray();
    }

    [Fact]
    public void PopupRunsItsTimelineAndClosesItself()
    {
        var p = new PopupFixture();
        var popup = p.Popup;
        p.F.Host.Frame();
        Assert.Equal(0f, p.Alpha);

        popup.Show(p.F.Template("trophy"), false);
        Assert.True(popup.isCurrentlyShowing);
        var icon = p.Icon;
        Assert.Equal(new Vector3(1025, 0, 0), icon.mesh!.Transform.Position);
        // The item first appears in the material for unfound items and gets its own back only at
        // the reveal.
        Assert.Same(CollectibleTextureCreator.UnfoundMaterial(icon.mesh.Scene), icon.mesh.SharedMaterial);
        var image = Assert.Single(popup.itemImageContainer!.SceneObject.Children).GetComponent<RectTransform>()!;
        // Anchors at opposite corners with zero offsets make the image fill its container exactly.
        Assert.Equal(Vector2.Zero, image.AnchorMin);
        Assert.Equal(Vector2.One, image.AnchorMax);
        Assert.Equal(Vector2.Zero, image.OffsetMin);
        Assert.Equal(Vector2.Zero, image.OffsetMax);
        // The first step runs in the frame of the request.
        Assert.Equal(IconFixture.Dt / 0.2f, p.Alpha, 4);
        // The card fades in over 0.2 s and the text over 0.4 s, so a single step leaves the text
        // at half the card's alpha.
        Assert.Equal(IconFixture.Dt / 0.4f, popup.newText!.Color.A, 4);

        p.F.RunSeconds(0.25f);
        Assert.Equal(1f, p.Alpha);
        p.F.RunSeconds(0.25f);
        Assert.Equal(1f, popup.newText.Color.A);
        // At 0.5 s both fades are done, yet the item is still in the unfound material. The reveal
        // falls between here and 0.78 s.
        Assert.Same(CollectibleTextureCreator.UnfoundMaterial(icon.mesh.Scene), icon.mesh.SharedMaterial);

        // 0.78 s: coloured and shrinking from 100 units oversize.
        p.F.RunSeconds(0.28f);
        Assert.Same(icon.original, icon.mesh.SharedMaterial);
        Assert.InRange(image.SizeDelta.X, 50f, 100f);
        Assert.Equal(image.SizeDelta.X, image.SizeDelta.Y);
        // 1.5 s: fitted to the frame, rocking about x.
        p.F.RunSeconds(0.72f);
        Assert.InRange(image.SizeDelta.X, -10f, 0.01f);
        float x = icon.mesh.Transform.LocalEulerAngles.X;
        // Angles read from 0 to 360, so a small tilt backwards shows as almost 360. The range
        // rejects anything within half a degree of level on either side.
        Assert.True(x is > 0.5f and < 359.5f, $"no wiggle: {x}");
        Assert.False(popup.confettiParticles!.ActiveSelf);

        p.F.RunSeconds(0.6f); // 2.1 s
        Assert.True(popup.confettiParticles.ActiveSelf);
        Assert.Equal(1f, p.Alpha);
        p.F.RunSeconds(1.3f); // 3.4 s: still fully up, naming the item
        Assert.Equal(1f, p.Alpha);
        Assert.Equal("Trophy", popup.itemName!.text);
        p.F.RunSeconds(0.3f); // 3.7 s
        Assert.InRange(p.Alpha, 0.2f, 0.8f);

        // Root and texture are fetched while the icon is up, so their destruction and release can
        // still be checked after the popup has let go of them.
        var root = icon.obj!;
        var texture = root.GetComponentInChildren<Camera>()!.TargetTexture!;
        p.F.RunSeconds(0.35f); // 4.05 s
        Assert.False(popup.isCurrentlyShowing);
        Assert.Equal(0f, p.Alpha);
        Assert.True(root.IsDestroyed);
        Assert.True(texture.IsReleased);
        Assert.Empty(popup.itemImageContainer.SceneObject.Children);
    }

    [Fact]
    public void SecondRequestWaitsAndStartsInTheFrameTheFirstCloses()
    {
        var p = new PopupFixture();
        var popup = p.Popup;
        p.F.Host.Frame();
        // Both delivered items are destroyed at the end of the frame, as a delivery does.
        var first = p.F.LiveItem("cat", Vector3.Zero);
        var second = p.F.LiveItem("helmet", Vector3.Zero);
        popup.Show(first, false);
        popup.Show(second, false);
        p.F.Scene.Destroy(first.SceneObject);
        p.F.Scene.Destroy(second.SceneObject);
        Assert.Equal("cat", p.Icon.collectibleId);
        // The first request is shown directly and only the second waits in the queue.
        Assert.Single(popup.callQueue);

        var firstRoot = p.Icon.obj!;
        // Stops in the very frame the first icon goes, with 400 as the limit, so the checks below
        // see the handover itself and not a later state.
        Assert.True(p.F.Host.RunUntil(() => firstRoot.IsDestroyed, 400));
        // Same frame: the next popup is already up and drawing the waiting item.
        Assert.True(popup.isCurrentlyShowing);
        Assert.Empty(popup.callQueue);
        Assert.Equal("helmet", p.Icon.collectibleId);
        Assert.NotSame(firstRoot, p.Icon.obj);
        // The second icon takes the same spot as the first, which is free again by then.
        Assert.Equal(new Vector3(1025, 0, 0), p.Icon.mesh!.Transform.Position);
        // A low alpha shows that the second popup began its own fade-in and did not inherit the
        // first one's.
        Assert.True(p.Alpha < 0.2f);

        p.F.Host.Frame();
        // The helmet is still drawn although the delivered object behind it is gone, so a queued
        // request must not depend on that object surviving.
        Assert.True(second.SceneObject.IsDestroyed);
        Assert.Single(p.IconRoots);
        p.F.RunSeconds(4.1f);
        Assert.False(popup.isCurrentlyShowing);
        Assert.Empty(p.IconRoots);
    }

    [Fact]
    public void OutsideHideCutsThePopupShortAndStartsTheWaitingOne()
    {
        var p = new PopupFixture();
        var popup = p.Popup;
        p.F.Host.Frame();

        // With nothing up it only stops routines.
        popup.Hide();
        Assert.False(popup.isCurrentlyShowing);

        popup.Show(p.F.Template("Chest"), false);
        p.F.RunSeconds(1.2f);
        // Kept before Hide, because afterwards the current icon is the waiting request's.
        var cutRoot = p.Icon.obj!;
        popup.Show(p.F.Template("cat"), false);
        popup.Hide();

        // Hide starts the waiting popup before it returns, while the old root is only marked and
        // goes at the end of the frame.
        Assert.True(cutRoot.IsDestroyPending);
        Assert.True(popup.isCurrentlyShowing);
        Assert.Equal("cat", p.Icon.collectibleId);
        p.F.Host.Frame();
        Assert.True(cutRoot.IsDestroyed);
        // The cut popup's closing is gone with it: the new one runs its full four seconds.
        p.F.RunSeconds(3.5f);
        // By now 1.2 + 3.5 = 4.7 s have passed since the first Show, beyond that popup's own
        // closing time, but only about 3.5 s since the second.
        Assert.True(popup.isCurrentlyShowing);
        popup.Hide();
        Assert.False(popup.isCurrentlyShowing);
        Assert.Equal(0f, p.Alpha);
    }

    [Fact]
    public void CollectionMenuModeDimsTheBackdropAndThrowsNoConfetti()
    {
        var p = new PopupFixture();
        var popup = p.Popup;
        p.F.Host.Frame();

        // The second argument selects the collection-menu mode; the other tests in this class pass
        // false.
        popup.Show(p.F.Template("trophy"), true);
        p.F.RunSeconds(0.25f);
        Assert.InRange(popup.background!.Color.A, 0.5f, 0.6f);
        p.F.RunSeconds(3.2f); // 3.45 s
        Assert.True(popup.background.Color.A >= 0.5f);
        p.F.RunSeconds(0.3f); // 3.75 s
        // The backdrop clears before the popup itself closes: it is at 0 by 3.75 s, while the
        // popup runs to about 4 s.
        Assert.Equal(0f, popup.background.Color.A);
        p.F.RunSeconds(0.4f);
        Assert.False(popup.isCurrentlyShowing);
        Assert.False(popup.confettiParticles!.ActiveSelf);
    }
    [Fact]
    public void APressOnTheCardPutsThePopupAwayAndTheNextOneFollows()
    {
        var p = new PopupFixture();
        var popup = p.Popup;
        var group = popup.popupContainer!.GetComponent<CanvasGroup>()!;
        var card = popup.popupContainer.Find("Card")!.GetComponent<RectTransform>()!.Rect.Center;
        // A press takes two frames, one with the pointer down and one with it up.
        void Press(Vector2 at)
        {
            p.F.Host.Input.PressAt(at.X, at.Y);
            p.F.Host.Frame();
            p.F.Host.Input.ReleaseAt(at.X, at.Y);
            p.F.Host.Frame();
        }

        popup.Show(p.F.Template("gold coin bag1"), false);
        // The shown name is derived from the id: the first letter is raised and the trailing digit
        // dropped.
        Assert.Equal("Gold coin bag", popup.itemName!.text);
        popup.Show(p.F.Template("cat"), false);
        p.F.RunSeconds(1f);
        // A press beside the card leaves it up.
        Press(new Vector2(5f, 5f));
        Assert.Equal("Gold coin bag", popup.itemName.text);
        Press(card);
        // The waiting one follows at once.
        Assert.True(popup.isCurrentlyShowing);
        Assert.Equal("Cat", popup.itemName.text);
        Press(card);
        Assert.False(popup.isCurrentlyShowing);
        Assert.Equal(0f, p.Alpha);
        // It never takes a press itself: a player aiming at the pile through it goes on aiming.
        Assert.False(group.BlocksRaycasts);
    }
}
