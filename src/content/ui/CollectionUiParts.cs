/*
 * Gives the collection's overlays their own element helpers and colour names on top of the shared
 * interface kit. Element and Stretched let InterfaceParts create the rectangle, then pass it
 * through OnUiLayer, because InterfaceParts assigns no layer itself. Picture and Label then add
 * the graphic component and switch off its raycasts.
 */
using System.Numerics;
using Pindle.Platform.Mathx;
using Pindle.Platform.Particles;
using Pindle.Platform.Scene;
using Pindle.Platform.UI;
using Tarnwick.Pindle.UI;
using Tarnwick.Pindle.Utils;
using UImage = Pindle.Platform.UI.Image;
using Tarnwick.Pindle;

namespace Pindle.Content.UI;

/// <summary>Element helpers and the palette of the collection's overlays.</summary>
internal static class CollectionUiParts
{
    // The one palette of the interface, under the names the collection's overlays use.
    public static readonly Color Ink = Palette.Ink;
    /// <summary>
    /// Paper, Teal and Violet are Palette's Card, Go and Gem under other names, so recolouring them
    /// there changes the shared interface as well.
    /// </summary>
    public static readonly Color Paper = Palette.Card;
    public static readonly Color Accent = Palette.Accent;
    public static readonly Color Gold = Palette.Gold;
    public static readonly Color Teal = Palette.Go;
    public static readonly Color Violet = Palette.Gem;

    public static RectTransform Element(Scene scene, string name, SceneObject parent, Vector2 anchor, Vector2 size, Vector2 position) =>
        OnUiLayer(InterfaceParts.Rect(parent, name, anchor, size, position));

    public static RectTransform Stretched(Scene scene, string name, SceneObject parent) =>
        OnUiLayer(InterfaceParts.Stretch(parent, name));

    /// <summary>
    /// Hands back the transform it was given, so the builders above stay single expressions.
    /// </summary>
    private static RectTransform OnUiLayer(RectTransform rt)
    {
        rt.SceneObject.Layer = GameLayers.UI;
        return rt;
    }

    /// <summary>A decorative picture: it takes no presses.</summary>
    public static UImage Picture(RectTransform rt, Sprite? sprite, Color color)
    {
        var image = rt.SceneObject.AddComponent<UImage>();
        image.Sprite = sprite;
        image.Color = color;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>
    /// The label's rectangle fills the parent, so align alone decides where the text sits. Regular
    /// weight is the default here, whereas InterfaceParts.Label defaults to bold.
    /// </summary>
    public static Text Label(Scene scene, SceneObject parent, string text, float size, Color color, TextAnchor align, bool bold = false)
    {
        var rt = Stretched(scene, "Label", parent);
        var label = rt.SceneObject.AddComponent<Text>();
        label.text = text;
        label.FontSize = size;
        label.Color = color;
        label.Alignment = align;
        label.Bold = bold;
        label.RaycastTarget = false;
        return label;
    }
}
