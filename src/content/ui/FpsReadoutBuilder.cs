using System.Numerics;
using Pindle.Platform.Scene;
using Pindle.Platform.UI;
using Tarnwick.Pindle.Utils;
using static Pindle.Content.UI.InterfaceParts;
using Tarnwick.Pindle;

namespace Pindle.Content.UI;

/// <summary>The frame-rate readout in the top left corner, above the pause button, on a canvas over every screen.</summary>
internal static class FpsReadoutBuilder
{
    public static FpsReadoutToggle Build(Scene scene, bool visible)
    {
        var canvasObj = scene.CreateObject("Frame Rate Canvas");
        canvasObj.Layer = GameLayers.UI;
        // Over the screens and the wipe: it measures the whole frame, whatever is up.
        canvasObj.AddComponent<Canvas>().SortOrder = 600;
        var toggle = canvasObj.AddComponent<FpsReadoutToggle>();

        var pill = Rect(canvasObj, "Frame Rate", new Vector2(0f, 1f), new Vector2(96f, 24f), new Vector2(56f, -14f));
        Picture(pill, Sprite.Rounded(12f), Palette.Glass);
        var label = Fill(pill.SceneObject, "Text", "FPS", 18f, Palette.White);
        label.RichText = true;
        pill.SceneObject.AddComponent<FPSDisplay>().fpsDisplay = label;

        toggle.readout = pill.SceneObject;
        toggle.visible = visible;
        pill.SceneObject.SetActive(visible);
        return toggle;
    }
}
