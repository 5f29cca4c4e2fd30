using Pindle.Platform.Render;
using Pindle.Platform.Scene;

namespace Tarnwick.Pindle.UI;

/// <summary>
/// Sits on an icon root and frees the render textures its cameras draw into when the root goes, so showing
/// icons level after level does not pile up textures.
/// </summary>
public sealed class IconTextureRelease : Component
{
    [NotCopied] private readonly List<RenderTexture> _textures = new();

    public IReadOnlyList<RenderTexture> Textures => _textures;

    public static void Attach(SceneObject iconRoot, RenderTexture texture)
    {
        var owner = iconRoot.GetComponent<IconTextureRelease>() ?? iconRoot.AddComponent<IconTextureRelease>();
        if (!owner._textures.Contains(texture)) owner._textures.Add(texture);
        // The backend also lets go of the native texture once its owner object is gone.
        texture.Owner ??= iconRoot;
    }

    protected override void OnDestroyed()
    {
        foreach (var t in _textures) t.Release();
        _textures.Clear();
    }
}
