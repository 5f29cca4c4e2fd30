using Pindle.Platform.Scene;

namespace Pindle.Backend;

/// <summary>Raw raylib drawing a scene asks for over its interface (demos, debug read-outs); a scene service.</summary>
public sealed class SceneOverlays
{
    public List<Action<Scene, ViewportInfo>> Drawers { get; } = new();

    public static SceneOverlays Of(Scene scene)
    {
        var o = scene.GetService<SceneOverlays>();
        if (o == null)
        {
            o = new SceneOverlays();
            scene.SetService(o);
        }
        return o;
    }
}
