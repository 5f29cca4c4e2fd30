using Pindle.Platform.Scene;

namespace Tarnwick.Pindle.Blocks;

/// <summary>A gem: delivering it adds one gem to the level's haul.</summary>
public sealed class GemBlock : Component, IBlockType
{
    private LevelManager? _levels;

    protected override void OnFirstFrame() => _levels = LevelManager.Instance;

    public void Grab() { }

    public void Drop()
    {
        // Two touches in one frame must not count the gem twice; it is only removed at the end of the frame.
        if (SceneObject.IsDestroyPending) return;
        // A gem can reach the tray before its first frame (spawned and delivered in one step).
        _levels ??= LevelManager.Instance;
        if (_levels != null) _levels.gemsThisLevel += 1;
        Destroy(SceneObject);
    }
}
