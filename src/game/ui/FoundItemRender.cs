using Pindle.Platform.Render;
using Pindle.Platform.Scene;
using Pindle.Platform.UI;
using Tarnwick.Pindle.Blocks;

namespace Tarnwick.Pindle.UI;

/// <summary>
/// The live render of the item found in a finished level, in the level-finished screen's frame. It owns the
/// icon's camera, copy and texture, and lets them go when the screen closes.
/// </summary>
public sealed class FoundItemRender : Component
{
    /// <summary>The render target; its parent is the frame around it.</summary>
    public Image? foundItemImage;
    [NotCopied] private Icon3D? _icon3d;
    [NotCopied] private RectTransform? _iconImage;
    [NotCopied] private RenderTexture? _foundItemTexture;

    public Icon3D? Icon => _icon3d;

    public void ShowFrame(bool show) => foundItemImage?.SceneObject.Parent?.SetActive(show);

    public void Show(Collectible collectible)
    {
        if (foundItemImage == null) return;
        var iconRoot = Scene.CreateObject("Found Item");
        var texture = new RenderTexture(256, 256, 8) { Name = "found item", Owner = iconRoot };
        _foundItemTexture = texture;
        _icon3d = CollectibleTextureCreator.CreateImageForCollectible(210, collectible, foundItemImage, iconRoot, texture, 1f);
        _icon3d.ShowOriginalMaterial();
        foreach (var child in foundItemImage.SceneObject.Children)
        {
            var rt = child.GetComponent<RectTransform>();
            if (rt == null) continue;
            rt.Stretch();
            _iconImage = rt;
        }
    }

    public void Clear()
    {
        if (_icon3d != null)
        {
            var root = _icon3d.mesh.IsAlive() ? _icon3d.mesh!.SceneObject.Parent : _icon3d.obj;
            if (root != null) Destroy(root);
        }
        if (_iconImage.IsAlive()) Destroy(_iconImage!.SceneObject);
        _icon3d = null;
        _iconImage = null;
        // The texture dies with its icon: nothing else shows it.
        _foundItemTexture?.Release();
        _foundItemTexture = null;
    }
}
