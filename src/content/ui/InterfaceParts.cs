/*
 * Creates scene objects under a given parent and puts layout, image, text and button components on
 * them, for the screen builders to combine. Rect and Stretch make the objects, Picture and
 * AddLabel dress them, and the buttons, cards and pills are put together from those. Nothing is
 * stored here: the result goes back to the caller, who adjusts or wires it. For a stacked screen
 * the order is Column or Row, then the parts wrapped in After, then the caller's Arrange on the
 * stack.
 */
using System.Numerics;
using Pindle.Platform.Mathx;
using Pindle.Platform.Scene;
using Pindle.Platform.UI;
using Tarnwick.Pindle.UI;

namespace Pindle.Content.UI;

/// <summary>Small builders for interface elements: rectangles, pictures, labels and buttons.</summary>
internal static class InterfaceParts
{
    /// <summary>
    /// The parent must already belong to a scene, because the new object is created through it.
    /// Size comes before position here, while the button builders take position before size; both
    /// are Vector2, so a swap compiles silently.
    /// </summary>
    public static RectTransform Rect(SceneObject parent, string name, Vector2 anchor, Vector2 size, Vector2 position)
    {
        var rt = parent.Scene!.CreateObject(name, parent).AddComponent<RectTransform>();
        // With both anchors on one point, SizeDelta is the element's actual size rather than a
        // difference from its parent's.
        rt.AnchorMin = rt.AnchorMax = anchor;
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return rt;
    }

    public static RectTransform Stretch(SceneObject parent, string name)
    {
        var rt = parent.Scene!.CreateObject(name, parent).AddComponent<RectTransform>();
        rt.Stretch();
        return rt;
    }

    /// <summary>A picture; decorative unless it should take presses.</summary>
    public static Image Picture(RectTransform rt, Sprite? sprite, Color color, bool raycast = false)
    {
        var image = rt.SceneObject.AddComponent<Image>();
        image.Sprite = sprite;
        image.Color = color;
        image.RaycastTarget = raycast;
        // Icons and circles keep their proportions in an uneven rectangle; rounded panels must
        // stretch to fill theirs. A null sprite matches neither shape and gives false.
        image.PreserveAspect = sprite?.Shape is SpriteShape.Icon or SpriteShape.Circle;
        return image;
    }

    public static Image Picture(SceneObject parent, string name, Vector2 anchor, Vector2 size, Vector2 position, Sprite? sprite, Color color, bool raycast = false) =>
        Picture(Rect(parent, name, anchor, size, position), sprite, color, raycast);

    public static Text Label(SceneObject parent, string name, string text, float fontSize, Color color,
        Vector2 anchor, Vector2 size, Vector2 position, TextAnchor align = TextAnchor.MiddleCenter, bool bold = true)
    {
        return AddLabel(Rect(parent, name, anchor, size, position), text, fontSize, color, align, bold);
    }

    /// <summary>A label filling its parent.</summary>
    public static Text Fill(SceneObject parent, string name, string text, float fontSize, Color color, TextAnchor align = TextAnchor.MiddleCenter, bool bold = true)
    {
        return AddLabel(Stretch(parent, name), text, fontSize, color, align, bold);
    }

    /// <summary>
    /// Shared by the anchored and the stretched labels, so both start with the same settings.
    /// </summary>
    private static Text AddLabel(RectTransform rt, string text, float fontSize, Color color, TextAnchor align, bool bold)
    {
        var label = rt.SceneObject.AddComponent<Text>();
        label.text = text;
        label.FontSize = fontSize;
        label.Color = color;
        label.Alignment = align;
        label.Bold = bold;
        // Text stays on one line by default; a caller that needs several lines turns wrapping on
        // afterwards, as the notice banner does.
        label.WordWrap = false;
        return label;
    }

    /// <summary>
    /// Turns an existing picture into a button on the same object. Picture leaves RaycastTarget off
    /// by default, so it is switched on here or the button would get no presses. A null onClick
    /// adds no listener, and the caller can add one later.
    /// </summary>
    private static Button MakeButton(Image back, Action? onClick)
    {
        back.RaycastTarget = true;
        var button = back.SceneObject.AddComponent<Button>();
        button.TargetGraphic = back;
        if (onClick != null) button.AddListener(onClick);
        return button;
    }

    /// <summary>A round button with a code-drawn icon.</summary>
    public static Button IconButton(SceneObject parent, string name, Vector2 anchor, Vector2 position, float diameter,
        IconKind icon, Color back, Color iconColor, Action? onClick, out Image glyph)
    {
        var rt = Rect(parent, name, anchor, new Vector2(diameter, diameter), position);
        var image = Picture(rt, Sprite.Circle, back);
        var button = MakeButton(image, onClick);
        // The icon is a child that takes no presses, so they land on the round back. At a diameter
        // of 100 it is 56 wide, leaving 22 on either side.
        glyph = Picture(rt.SceneObject, "Icon", new Vector2(0.5f), new Vector2(diameter * 0.56f, diameter * 0.56f), Vector2.Zero, Sprite.For(icon), iconColor);
        return button;
    }

    public static Button IconButton(SceneObject parent, string name, Vector2 anchor, Vector2 position, float diameter,
        IconKind icon, Color back, Color iconColor, Action? onClick) =>
        IconButton(parent, name, anchor, position, diameter, icon, back, iconColor, onClick, out _);

    /// <summary>A rounded button with a caption and, optionally, an icon before it.</summary>
    public static Button PillButton(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size,
        string caption, Color back, Color textColor, Action? onClick, IconKind? icon = null, float fontSize = 32f)
    {
        var rt = Rect(parent, name, anchor, size, position);
        var image = Picture(rt, Sprite.Rounded(size.Y / 2f), back);
        var button = MakeButton(image, onClick);
        // A darker lip under the button gives it some depth without a texture.
        var lip = Picture(rt.SceneObject, "Lip", new Vector2(0.5f, 0f), new Vector2(size.X - 8f, 8f), new Vector2(0f, 4f), Sprite.Rounded(4f), new Color(0f, 0f, 0f, 0.12f));
        if (icon is { } kind)
        {
            // The icon is half the button's height, and the caption's box moves right by half the
            // icon plus 6 so that the pair looks centred. For a 340 by 72 button, s is 36, the box
            // is centred at 24 and is 280 wide.
            float s = size.Y * 0.5f;
            float textCentre = s / 2f + 6f;
            var text = Label(rt.SceneObject, "Caption", caption, fontSize, textColor, new Vector2(0.5f), new Vector2(size.X - s - 24f, size.Y), new Vector2(textCentre, 0f));
            // The caption has to exist before its width can be measured. The cap keeps an overlong
            // caption from pushing the icon out past the left end.
            float textWidth = MathF.Min(text.PreferredWidth, size.X - s - 24f);
            // Starts at the text's left edge, then goes back a gap of 10 and half the icon. With s
            // at 36 and a text width of 120 that is 24 - 60 - 10 - 18 = -64. This is worked out
            // once, so a later change of caption does not move the icon.
            Picture(rt.SceneObject, "Icon", new Vector2(0.5f), new Vector2(s, s), new Vector2(textCentre - textWidth / 2f - 10f - s / 2f, 0f), Sprite.For(kind), textColor);
        }
        else
        {
            Fill(rt.SceneObject, "Caption", caption, fontSize, textColor);
        }
        return button;
    }

    // ---- stacked parts: the stack places them along its axis, so they take only a size ----

    /// <summary>Makes <paramref name="obj"/> a top-to-bottom stack; <paramref name="top"/> is the room above the first part.</summary>
    public static StackLayout Column(SceneObject obj, float top)
    {
        // A negative top lifts the first part above the object's edge, as the level-failed badge
        // uses.
        var stack = obj.AddComponent<StackLayout>();
        stack.Padding = new Padding(0f, 0f, top, 0f);
        return stack;
    }

    /// <summary>A left-to-right stack as wide as its parts, centred under the top edge of its parent (<paramref name="y"/> is its centre).</summary>
    public static RectTransform Row(SceneObject parent, string name, float height, float spacing, float y = 0f)
    {
        // The width starts at 0 because FitToContent sets it from the parts. Leave y at 0 when the
        // row is itself a part of a column, which then places it.
        var rt = Rect(parent, name, new Vector2(0.5f, 1f), new Vector2(0f, height), new Vector2(0f, y));
        var stack = rt.SceneObject.AddComponent<StackLayout>();
        stack.Direction = StackDirection.Horizontal;
        stack.Spacing = spacing;
        stack.FitToContent = true;
        return rt;
    }

    /// <summary>Keeps <paramref name="gap"/> between a stacked part and the one before it.</summary>
    public static T After<T>(T part, float gap) where T : Component
    {
        // The part is returned so the call can wrap a builder inline. A negative gap pulls the
        // part closer to the one before.
        part.SceneObject.AddComponent<StackGap>().Before = gap;
        return part;
    }

    /// <summary>
    /// The anchor and zero position are only a starting place until the stack arranges the part.
    /// </summary>
    public static Text Label(SceneObject parent, string name, string text, float fontSize, Color color, Vector2 size, bool bold = true) =>
        Label(parent, name, text, fontSize, color, new Vector2(0.5f, 1f), size, Vector2.Zero, bold: bold);

    public static Image Picture(SceneObject parent, string name, Vector2 size, Sprite? sprite, Color color) =>
        Picture(parent, name, new Vector2(0.5f, 1f), size, Vector2.Zero, sprite, color);

    public static Button PillButton(SceneObject parent, string name, Vector2 size, string caption, Color back, Color textColor,
        Action? onClick, IconKind? icon = null, float fontSize = 32f) =>
        PillButton(parent, name, new Vector2(0.5f), Vector2.Zero, size, caption, back, textColor, onClick, icon, fontSize);

    /// <summary>A card: a rounded panel over a slightly larger, darker edge.</summary>
    public static RectTransform Card(SceneObject parent, string name, Vector2 anchor, Vector2 size, Vector2 position, float radius = 36f)
    {
        // The edge is 10 taller and its centre 5 lower, so the tops line up and only the bottom
        // shows. A card 520 high at y 20 spans -240 to 280, its edge -250 to 280.
        var edge = Rect(parent, name, anchor, size + new Vector2(0f, 10f), position - new Vector2(0f, 5f));
        Picture(edge, Sprite.Rounded(radius), Palette.CardEdge, raycast: true);
        // The face hangs from the edge's top and is what the caller gets, so content goes inside
        // it. The edge is its parent: hiding only the face would leave the edge visible.
        var face = Rect(edge.SceneObject, "Face", new Vector2(0.5f, 1f), size, new Vector2(0f, -size.Y / 2f));
        Picture(face, Sprite.Rounded(radius), Palette.Card);
        return face;
    }

    /// <summary>An ink ring round the glyphs, for labels drawn straight over the play field.</summary>
    public static Text Outline(Text label, float width)
    {
        label.OutlineWidth = width;
        label.OutlineColor = Palette.Ink;
        return label;
    }

    /// <summary>A pill with a gem icon and a count.</summary>
    public static Text GemPill(SceneObject parent, string name, Vector2 anchor, Vector2 position, Color back, Color textColor, float width = 130f, float height = 50f)
    {
        var rt = Rect(parent, name, anchor, new Vector2(width, height), position);
        Picture(rt, Sprite.Rounded(height / 2f), back);
        float gem = height - 14f;
        Picture(rt.SceneObject, "Gem", new Vector2(0f, 0.5f), new Vector2(gem, gem), new Vector2(30f, 0f), Sprite.For(IconKind.Gem), Palette.GemStone);
        // The count starts at x 56, past the gem, and ends 6 short of the right end: at width 130
        // it is 68 wide, from 56 to 124. The text is returned for updating; the pill itself is its
        // parent object.
        return Label(rt.SceneObject, "Count", "0", 28f, textColor, new Vector2(0f, 0.5f), new Vector2(width - 62f, 40f), new Vector2(56f + (width - 62f) / 2f, 0f), TextAnchor.MiddleLeft);
    }
}
