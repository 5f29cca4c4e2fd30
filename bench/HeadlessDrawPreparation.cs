using Pindle.Platform.Render;
using Pindle.Platform.Scene;
using Pindle.Platform.UI;

namespace Pindle.Bench;

/// <summary>
/// The window renderer's work short of the graphics calls, for a headless scene: every camera's draw list in
/// draw order, the interface's draw list and the text layout of every label it shows. What the frame benchmark
/// reports as draw preparation.
/// </summary>
internal sealed class HeadlessDrawPreparation : ISceneSystem
{
    private readonly List<Camera> _cameras = new();
    private readonly DrawList _drawList = new();

    public int Batches { get; private set; }
    public int Instances { get; private set; }
    public int InterfaceEntries { get; private set; }

    public void OnDraw(Scene scene)
    {
        var world = RenderWorld.Of(scene);
        world.GetCamerasInDrawOrder(_cameras);
        int batches = 0, instances = 0;
        foreach (var cam in _cameras)
        {
            var rt = cam.TargetTexture;
            if (rt != null && rt.Owner != null && rt.Owner.IsDestroyed) continue;
            world.BuildDrawList(cam, _drawList);
            batches += _drawList.Batches.Count;
            instances += _drawList.InstanceCount;
            // The renderer marks what it drew into, and game code waits on that.
            rt?.MarkRendered();
        }
        Batches = batches;
        Instances = instances;

        var ui = UiSystem.Of(scene);
        var entries = ui.Prepare();
        InterfaceEntries = entries.Count;
        for (int i = 0; i < entries.Count; i++)
        {
            var entry = entries[i];
            if (entry.Alpha > 0f && entry.Graphic is Text text && !string.IsNullOrEmpty(text.text))
                text.GetLayout(ui.TextMeasurer);
        }
    }
}
