using Pindle.Platform.Mathx;

namespace Pindle.Platform.Render;

/// <summary>Scene-wide lighting and the colour around the game's viewport in a window of another shape.</summary>
public sealed class RenderSettings
{
    public Color AmbientColor { get; set; } = new(0.42f, 0.42f, 0.46f);
    public Color BackdropColor { get; set; } = new(0.08f, 0.08f, 0.1f);

    public static RenderSettings Of(Scene.Scene scene)
    {
        var settings = scene.GetService<RenderSettings>();
        if (settings == null)
        {
            settings = new RenderSettings();
            scene.SetService(settings);
        }
        return settings;
    }
}
