using System.Numerics;
using Pindle.Platform.Render;
using Pindle.Platform.Scene;
using Pindle.Platform.UI;
using Tarnwick.Pindle.Blocks;

namespace Tarnwick.Pindle.UI;

/// <summary>
/// The row of the level's items during play: one live icon per item still to fetch, dark until it has been
/// delivered, then in its own colours.
/// </summary>
public sealed class SpecialUI : Component
{
    public const string IconRootName = "3D UI Icon";
    public const float IconScale = 0.6f;

    public Image? specialIconPrefab;
    public int spacing = 100;

    private LevelManager? _levels;
    private List<Icon3D> _icons = new();

    public IReadOnlyList<Icon3D> Icons => _icons;

    protected override void OnFirstFrame()
    {
        _levels = LevelManager.Instance;
        if (_levels == null) return;
        _levels.CollectibleCollected += CollectibleCollected;
        _levels.LevelStarted += LevelStarted;
    }

    // A strip that is gone must not build icons under a destroyed object.
    protected override void OnDestroyed()
    {
        if (_levels == null) return;
        _levels.CollectibleCollected -= CollectibleCollected;
        _levels.LevelStarted -= LevelStarted;
    }

    private void LevelStarted() => RefreshImages();

    private void RefreshImages()
    {
        foreach (var child in SceneObject.Children.ToArray()) Destroy(child);
        foreach (var icon in _icons) Destroy(icon.obj);
        _icons.Clear();
        if (_levels == null) return;
        var items = _levels.collectiblesRemaining.ToList();
        int total = _levels.collectiblesRemaining.Count;
        for (int index = 0; index < items.Count; index++)
        {
            var icon = CreateSpecialUIImage(total, index, items[index]);
            if (icon != null) _icons.Add(icon);
        }
    }

    private Icon3D? CreateSpecialUIImage(int total, int index, Collectible collectible)
    {
        if (specialIconPrefab == null) return null;
        var frameObj = Instantiate(specialIconPrefab.SceneObject, SceneObject, false);
        var frame = frameObj.GetComponent<Image>()!;
        float dx = spacing * index - spacing * (total - 1) / 2f;
        frameObj.Transform.LocalPosition += new Vector3(dx, 0f, 0f);
        var root = Scene.CreateObject(IconRootName);
        var texture = new RenderTexture(256, 256, 8) { Name = "level strip icon" };
        return CollectibleTextureCreator.CreateImageForCollectible(index, collectible, frame, root, texture, IconScale);
    }

    private void CollectibleCollected(Collectible obj)
    {
        if (obj == null) return;
        foreach (var icon in _icons)
        {
            if (icon.collected || icon.collectibleId != obj.collectibleId) continue;
            icon.collected = true;
            icon.ShowOriginalMaterial();
            return;
        }
    }
}
