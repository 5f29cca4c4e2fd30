using System.Numerics;
using Pindle.Platform.Mathx;
using Pindle.Platform.Scene;
using Pindle.Platform.UI;
using Tarnwick.Pindle.UI;
using UImage = Pindle.Platform.UI.Image;
using Tarnwick.Pindle;

namespace Pindle.Content.UI;

/// <summary>
/// Builds the strip of the level's items: a row under the HUD's top bar where each item still to fetch gets a
/// round frame with its live render. Keep it out of the objects hidden during the start screen: its first
/// frame subscribes to the level events.
/// </summary>
public static class LevelStripBuilder
{
    public const int Spacing = 84;
    public static readonly Vector2 FrameSize = new(72, 72);
    /// <summary>Below the top bar and the progress bar of a 540 × 960 layout.</summary>
    public static readonly Vector2 DefaultPosition = new(0, -200);

    public static SpecialUI Build(Scene scene, SceneObject parent) => Build(scene, parent, DefaultPosition);

    /// <param name="position">Anchored position of the strip's centre below the top edge of <paramref name="parent"/>.</param>
    public static SpecialUI Build(Scene scene, SceneObject parent, Vector2 position)
    {
        var strip = CollectionUiParts.Element(scene, "Level Items", parent, new Vector2(0.5f, 1f), new Vector2(480, 84), position);
        var special = strip.SceneObject.AddComponent<SpecialUI>();
        special.specialIconPrefab = FrameTemplate();
        special.spacing = Spacing;
        return special;
    }

    /// <summary>One icon's frame, kept outside the scene: the strip destroys its children at every level.</summary>
    private static UImage FrameTemplate()
    {
        var obj = new SceneObject("Item Frame") { Layer = GameLayers.UI };
        var rt = obj.AddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f);
        rt.SizeDelta = FrameSize;
        var image = obj.AddComponent<UImage>();
        image.Sprite = Sprite.Rounded(22);
        image.Color = new Color(1f, 1f, 1f, 0.72f);
        image.RaycastTarget = false;
        var rim = new SceneObject("Rim", null) { Layer = GameLayers.UI };
        rim.SetParent(obj, false);
        var rimRt = rim.AddComponent<RectTransform>();
        rimRt.Stretch();
        var rimImage = rim.AddComponent<UImage>();
        rimImage.Sprite = Sprite.Outline(22, 3);
        rimImage.Color = CollectionUiParts.Accent with { A = 0.85f };
        rimImage.RaycastTarget = false;
        return image;
    }
}
