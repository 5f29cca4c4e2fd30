using System.Numerics;
using Pindle.Platform.Mathx;
using Pindle.Platform.Particles;
using Pindle.Platform.Scene;
using Pindle.Platform.UI;
using Tarnwick.Pindle.UI;
using Tarnwick.Pindle.Utils;
using UImage = Pindle.Platform.UI.Image;

namespace Pindle.Content.UI;

/// <summary>
/// Builds the item-found popup over the whole canvas: a dimmable backdrop, a rounded card with the caption,
/// a glowing round frame the item's render goes into, and a confetti burst. Build it after the other screens
/// so it draws over them (a waiting popup may start over the level-finished screen).
/// </summary>
public static class ItemFoundPopupBuilder
{
    public const string Caption = "NEW ITEM!";
    public const string Subtitle = "Added to your collection";
    // Long enough for the burst to settle; then it switches itself off so the next popup throws it again.
    public const float ConfettiSeconds = 4.5f;

    /// <summary>
    /// Makes the popup under <paramref name="canvas"/> and its manager on <paramref name="managerObject"/>,
    /// the object that holds the screen flow.
    /// </summary>
    public static ItemFoundUIManager Build(Scene scene, SceneObject canvas, SceneObject managerObject)
    {
        var container = CollectionUiParts.Stretched(scene, "Item Found Popup", canvas);
        var group = container.SceneObject.AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        // It takes no press: presses go through to the game and the screens beneath, shown or not. A press on its
        // card puts it away (the manager watches for it).
        group.BlocksRaycasts = false;
        group.Interactable = false;

        var backdrop = CollectionUiParts.Stretched(scene, "Backdrop", container.SceneObject);
        var background = CollectionUiParts.Picture(backdrop, null, CollectionUiParts.Ink with { A = 0f });

        // Drawn before the card, so it shows only below its lower edge.
        var shadow = CollectionUiParts.Element(scene, "Shadow", container.SceneObject, new Vector2(0.5f), new Vector2(380, 430), new Vector2(0, 62));
        CollectionUiParts.Picture(shadow, Sprite.Rounded(36), new Color(0f, 0f, 0f, 0.18f));
        var card = CollectionUiParts.Element(scene, "Card", container.SceneObject, new Vector2(0.5f), new Vector2(380, 430), new Vector2(0, 70));
        CollectionUiParts.Picture(card, Sprite.Rounded(36), CollectionUiParts.Paper);
        var rim = CollectionUiParts.Stretched(scene, "Rim", card.SceneObject);
        CollectionUiParts.Picture(rim, Sprite.Outline(36, 4), CollectionUiParts.Accent);

        var ribbon = CollectionUiParts.Element(scene, "Ribbon", card.SceneObject, new Vector2(0.5f, 1f), new Vector2(260, 64), new Vector2(0, 0));
        CollectionUiParts.Picture(ribbon, Sprite.Rounded(32), CollectionUiParts.Accent);
        var caption = CollectionUiParts.Label(scene, ribbon.SceneObject, Caption, 36, Color.White, TextAnchor.MiddleCenter, bold: true);

        var glow = CollectionUiParts.Element(scene, "Glow", card.SceneObject, new Vector2(0.5f), new Vector2(280, 280), new Vector2(0, 28));
        CollectionUiParts.Picture(glow, Sprite.Circle, CollectionUiParts.Accent with { A = 0.16f });
        for (int i = 0; i < 3; i++)
        {
            var pos = new[] { new Vector2(-128, 128), new Vector2(132, 104), new Vector2(-120, -70) }[i];
            var star = CollectionUiParts.Element(scene, "Star", card.SceneObject, new Vector2(0.5f), new Vector2(34 - i * 6, 34 - i * 6), pos);
            CollectionUiParts.Picture(star, Sprite.For(IconKind.Star), CollectionUiParts.Gold);
        }
        // Nothing else goes inside the frame: every child of it is stretched over it when the render is made.
        var frame = CollectionUiParts.Element(scene, "Item Image", card.SceneObject, new Vector2(0.5f), new Vector2(220, 220), new Vector2(0, 28));
        var frameImage = CollectionUiParts.Picture(frame, Sprite.Circle, CollectionUiParts.Paper with { A = 0f });

        var name = CollectionUiParts.Element(scene, "Item Name", card.SceneObject, new Vector2(0.5f, 0f), new Vector2(340, 44), new Vector2(0, 82));
        var nameLabel = CollectionUiParts.Label(scene, name.SceneObject, "", 32, CollectionUiParts.Ink, TextAnchor.MiddleCenter, bold: true);
        var sub = CollectionUiParts.Element(scene, "Subtitle", card.SceneObject, new Vector2(0.5f, 0f), new Vector2(340, 36), new Vector2(0, 40));
        CollectionUiParts.Label(scene, sub.SceneObject, Subtitle, 21, CollectionUiParts.Ink, TextAnchor.MiddleCenter);

        var confetti = ConfettiBurst(scene, container.SceneObject);

        var manager = managerObject.AddComponent<ItemFoundUIManager>();
        manager.popupContainer = container.SceneObject;
        manager.newText = caption;
        manager.itemImageContainer = frameImage;
        manager.confettiParticles = confetti;
        manager.background = background;
        manager.itemName = nameLabel;
        manager.tapArea = card;
        return manager;
    }

    private static SceneObject ConfettiBurst(Scene scene, SceneObject parent)
    {
        // Thrown up from the bottom centre, in interface pixels.
        var rt = CollectionUiParts.Element(scene, "Confetti", parent, new Vector2(0.5f, 0f), new Vector2(10, 10), new Vector2(0, 20));
        var obj = rt.SceneObject;
        var effect = obj.AddComponent<ParticleEffect>();
        effect.ScreenSpace = true;
        effect.PlayOnEnable = true;
        effect.BurstCount = 220;
        effect.Spread = 38f;
        effect.StartSpeedMin = 1000f;
        effect.StartSpeedMax = 1900f;
        effect.Gravity = 420f;
        effect.Drag = 2.6f;
        effect.Size = 12f;
        effect.Lifetime = 4f;
        effect.Spin = 540f;
        effect.Colors = new List<Color> { CollectionUiParts.Accent, CollectionUiParts.Gold, CollectionUiParts.Teal, CollectionUiParts.Violet, Color.White };
        obj.AddComponent<SelfHider>().timeToShow = ConfettiSeconds;
        obj.SetActive(false);
        return obj;
    }
}
