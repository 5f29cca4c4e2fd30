using Pindle.Platform.Physics;
using Pindle.Platform.Scene;
using Pindle.Platform.Services;

namespace Tarnwick.Pindle.Blocks;

/// <summary>A block that loses the level when delivered. It stays where it lands.</summary>
public sealed class BadBlock : Component, IBlockType
{
    protected override void OnFirstFrame()
    {
        var body = GetComponent<RigidBody>();
        if (body != null) body.IsKinematic = false;
    }

    public void Grab() { }

    public void Drop()
    {
        Scene.GetService<IHaptics>()?.Play(HapticKind.Warning);
        LevelManager.Instance?.TriggerGameOver();
    }
}
