using System.Numerics;
using Pindle.Platform.Mathx;
using Pindle.Platform.Scene;
using Pindle.Platform.UI;
using Tarnwick.Pindle;
using Tarnwick.Pindle.UI;
using static Pindle.Content.UI.InterfaceParts;

namespace Pindle.Content.UI;

/// <summary>
/// The notice banner: a dark rounded strip under the HUD's top row, the notices in white, a close mark on the
/// right; a tap anywhere on it puts it away. It has a canvas of its own above the screens and below the wipe.
/// </summary>
public static class NoticeBannerBuilder
{
    public static readonly Vector2 Size = new(500f, 92f);

    public static NoticeBanner Build(Scene scene)
    {
        var canvasObj = scene.CreateObject("Notice Canvas");
        canvasObj.Layer = GameLayers.UI;
        canvasObj.AddComponent<Canvas>().SortOrder = 400;
        var banner = canvasObj.AddComponent<NoticeBanner>();

        var panel = Rect(canvasObj, "Notice", new Vector2(0.5f, 1f), Size, new Vector2(0f, -180f));
        // Grows downwards from under the HUD's top row.
        panel.Pivot = new Vector2(0.5f, 1f);
        panel.AnchoredPosition = new Vector2(0f, -112f);
        var back = Picture(panel, Sprite.Rounded(22f), Palette.Ink with { A = 0.92f }, raycast: true);
        var button = panel.SceneObject.AddComponent<Button>();
        button.TargetGraphic = back;
        button.AddListener(banner.HandleDismissClick);
        // The gold edge runs the banner's height, however many notices it holds.
        var edge = Rect(panel.SceneObject, "Edge", new Vector2(0f, 0.5f), new Vector2(10f, 0f), new Vector2(17f, 0f));
        edge.AnchorMin = new Vector2(0f, 0f);
        edge.AnchorMax = new Vector2(0f, 1f);
        edge.SizeDelta = new Vector2(10f, -24f);
        Picture(edge, Sprite.Rounded(5f), Palette.Gold);

        var text = Label(panel.SceneObject, "Message", "", 21f, Palette.White, new Vector2(0f, 0.5f), new Vector2(Size.X - 100f, Size.Y - 20f),
            new Vector2(36f + (Size.X - 100f) / 2f, 0f), TextAnchor.MiddleLeft, bold: false);
        text.WordWrap = true;
        Picture(panel.SceneObject, "Close", new Vector2(1f, 0.5f), new Vector2(26f, 26f), new Vector2(-34f, 0f), Sprite.For(IconKind.Close), Palette.White with { A = 0.8f });

        banner.panel = panel.SceneObject;
        banner.message = text;
        panel.SceneObject.SetActive(false);
        return banner;
    }
}
