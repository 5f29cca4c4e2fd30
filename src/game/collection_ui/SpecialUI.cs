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
    // Each icon's frame, in the same order as the icons.
    private readonly List<Transform> _frames = new();
    private float _pulseTime;

    /// <summary>Set while the level wants only its items: the frames of those not yet delivered pulse.</summary>
    public bool callForItems;
    public const float PulseSpeed = 7f;
    public const float PulseAmount = 0.18f;

    public IReadOnlyList<Icon3D> Icons => _icons;

    /// <summary>The scale of the frame of icon <paramref name="index"/>: above 1 while it is called for.</summary>
    public float FrameScale(int index) => index < _frames.Count ? _frames[index].LocalScale.X : 1f;

    protected override void OnFrameTick()
    {
        _pulseTime = callForItems ? _pulseTime + Time.UnscaledDeltaTime : 0f;
        float pulse = 1f + PulseAmount * (0.5f - 0.5f * MathF.Cos(_pulseTime * PulseSpeed));
        for (int i = 0; i < _frames.Count && i < _icons.Count; i++)
        {
            float s = callForItems && !_icons[i].collected ? pulse : 1f;
            if (_frames[i].SceneObject.IsAlive()) _frames[i].LocalScale = new Vector3(s, s, 1f);
        }
    }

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
        _frames.Clear();
        if (_levels == null) return;
        var items = _levels.collectiblesRemaining.ToList();
        int total = _levels.collectiblesRemaining.Count;
        for (int index = 0; index < items.Count; index++)
        {
            var icon = CreateSpecialUIImage(total, index, items[index], out var frame);
            if (icon == null) continue;
            _icons.Add(icon);
            _frames.Add(frame!);
        }
    }

    private Icon3D? CreateSpecialUIImage(int total, int index, Collectible collectible, out Transform? frameTransform)
    {
        frameTransform = null;
        if (specialIconPrefab == null) return null;
        var frameObj = Instantiate(specialIconPrefab.SceneObject, SceneObject, false);
        frameTransform = frameObj.Transform;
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
