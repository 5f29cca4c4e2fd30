/*
 * Lays out a grid of cards, one row per item and two columns, with the not yet found look on the
 * left and the found look on the right. Build sets up the camera, light and canvas, then gives
 * each card a round frame that the icon code fills with a render of the item. It returns the
 * canvas so that BuildWithPopup can put the popup on the same one. Element, Picture and Label do
 * the repeated layout work, and nothing is kept between builds.
 */
using System.Collections.Immutable;
using System.Numerics;
using Pindle.Content.Specials;
using Pindle.Platform.Render;
using Pindle.Platform.Scene;
using Pindle.Platform.UI;
using Tarnwick.Pindle.Blocks;
using Tarnwick.Pindle.UI;
using Color = Pindle.Platform.Mathx.Color;
using UImage = Pindle.Platform.UI.Image;

namespace Pindle.Demos;

/// <summary>
/// Live item renders through the game's own icon code (<c>--demo icons</c>): the same items dark, as not yet
/// found, and in their colours, each drawn by its own camera into a transparent texture over a card.
/// </summary>
public static class IconDemo
{
    private static readonly Color Ink = Color.FromHex("#2B2D42");
    private static readonly Color Accent = Color.FromHex("#FF8A3D");
    private static readonly ImmutableArray<string> Items = ["trophy", "cat", "Chest"];

    /// <summary>The cards with the item-found popup over them (<c>--demo icons:popup</c>).</summary>
    public static void BuildWithPopup(Scene scene)
    {
        var canvas = Build(scene);
        var manager = scene.CreateObject("UI Manager");
        var popup = Pindle.Content.UI.ItemFoundPopupBuilder.Build(scene, canvas, manager);
        manager.AddComponent<PopupOnStart>().Popup = popup;
    }

    /// <summary>
    /// Waits for the first frame to show the popup, by which time BuildWithPopup has set the field.
    /// With no popup set, the null check skips the whole call, including the load of the item.
    /// </summary>
    private sealed class PopupOnStart : Component
    {
        public ItemFoundUIManager? Popup;

        protected internal override void OnFirstFrame() =>
            Popup?.Show(Scene.Resources.Load<Collectible>("Collectibles/cat")!, false);
    }

    public static SceneObject Build(Scene scene)
    {
        SpecialTemplates.Register(scene.Resources);
        DemoKit.MainCamera(scene, new Vector3(0, 3, -8), Vector3.Zero, Color.FromHex("#9CC7E8"));
        DemoKit.Sun(scene, new Vector3(40, 30, 0));
        RenderSettings.Of(scene).AmbientColor = new Color(0.5f, 0.5f, 0.55f);

        var canvas = scene.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var back = Element(scene, "Backdrop", canvas, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        back.Stretch();
        Picture(back, null, Color.FromHex("#EAF4FB"));
        var title = Element(scene, "Title", canvas, new Vector2(0.5f, 1f), new Vector2(480, 60), new Vector2(0, -60));
        Label(scene, title.SceneObject, "Live item renders", 38, Ink, bold: true);

        for (int row = 0; row < Items.Length; row++)
        {
            var item = scene.Resources.Load<Collectible>("Collectibles/" + Items[row])!;
            for (int col = 0; col < 2; col++)
            {
                bool found = col == 1;
                // Cards are 220 by 240 and hang from the top centre. Columns at -120 and 120 leave
                // a gap of 20, and rows 265 apart leave 25: row 0 sits at -230, row 2 at -760. A
                // fourth item would land at -1025.
                var card = Element(scene, "Card", canvas, new Vector2(0.5f, 1f), new Vector2(220, 240), new Vector2(col == 0 ? -120 : 120, -230 - row * 265));
                Picture(card, Sprite.Rounded(28), Color.White);
                // Same size and corner radius as the card's own picture, so the outline follows
                // its edge.
                Picture(Element(scene, "Rim", card.SceneObject, new Vector2(0.5f), new Vector2(220, 240), Vector2.Zero), Sprite.Outline(28, 3), found ? Accent : Ink with { A = 0.25f });
                var frame = Picture(Element(scene, "Frame", card.SceneObject, new Vector2(0.5f), new Vector2(180, 180), new Vector2(0, 18)), Sprite.Circle, found ? Accent with { A = 0.14f } : Ink with { A = 0.06f });
                var caption = Element(scene, "Caption", card.SceneObject, new Vector2(0.5f, 0f), new Vector2(200, 40), new Vector2(0, 26));
                Label(scene, caption.SceneObject, found ? "Found" : "Not found yet", 22, found ? Accent : Ink with { A = 0.6f }, bold: found);

                var root = scene.CreateObject("3D UI Icon");
                // The index runs from 0 to 5 over the grid, so each icon has its own: row 1,
                // column 1 gives 3. The root object and the render texture are also new for each
                // card.
                var icon = CollectibleTextureCreator.CreateImageForCollectible(row * 2 + col, item, frame, root, new RenderTexture(256, 256, 8), 1f);
                if (found) icon.ShowOriginalMaterial();
                // Fill the round frame with the render.
                var raw = frame.SceneObject.GetChild(0).GetComponent<RectTransform>()!;
                raw.AnchorMin = Vector2.Zero;
                raw.AnchorMax = Vector2.One;
                raw.OffsetMin = raw.OffsetMax = Vector2.Zero;
            }
        }
        return canvas;
    }

    private static RectTransform Element(Scene scene, string name, SceneObject parent, Vector2 anchor, Vector2 size, Vector2 position)
    {
        var rt = scene.CreateObject(name, parent).AddComponent<RectTransform>();
        // Equal anchors pin the element to one point of its parent, so the size is taken as given
        // and does not grow with the parent.
        rt.AnchorMin = rt.AnchorMax = anchor;
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return rt;
    }

    private static UImage Picture(RectTransform rt, Sprite? sprite, Color color)
    {
        var image = rt.SceneObject.AddComponent<UImage>();
        image.Sprite = sprite;
        image.Color = color;
        image.RaycastTarget = false;
        return image;
    }

    private static void Label(Scene scene, SceneObject parent, string text, float size, Color color, bool bold = false)
    {
        // The text gets a child object of its own, stretched over the parent, so it is centred in
        // whatever area the caller laid out.
        var rt = scene.CreateObject("Label", parent).AddComponent<RectTransform>();
        rt.Stretch();
        var label = rt.SceneObject.AddComponent<Text>();
        label.text = text;
        label.FontSize = size;
        label.Color = color;
        label.Alignment = TextAnchor.MiddleCenter;
        label.Bold = bold;
    }
}
