using System.Numerics;
using Pindle.Platform.Scene;

namespace Tarnwick.Pindle.UI;

/// <summary>Stretches along x with the share of the level's target that has arrived on the counter.</summary>
public class LevelProgressBar : Component
{
    private LevelManager? _levels;

    protected override void OnFirstFrame() => _levels = LevelManager.Instance;

    protected override void OnFrameTick()
    {
        if (!_levels.IsAlive()) _levels = LevelManager.Instance;
        var level = _levels?.currentLevel;
        if (_levels == null || level == null || level.IsDestroyed) return;
        // A target of 0 is reached at once: 0/0 is NaN, and NaN < 1 would leave the bar empty.
        float share = level!.neededPoints <= 0 ? 1f : MathF.Min(_levels.GetPointsCollectedThisLevel() / level.neededPoints, 1f);
        Transform.LocalScale = new Vector3(share, 1f, 1f);
    }
}
