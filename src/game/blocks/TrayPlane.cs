using Pindle.Platform.Physics;
using Pindle.Platform.Scene;

namespace Tarnwick.Pindle.Blocks;

/// <summary>The tray floor: whatever body touches it is delivered.</summary>
public sealed class TrayPlane : Component
{
    private LevelManager? _levelManager;

    protected override void OnFirstFrame() => _levelManager = Scene.FindObjectOfType<LevelManager>();

    protected override void OnContactStarted(Contact contact) =>
        HandleTouch(contact.OtherBody?.SceneObject ?? contact.Other);

    internal void HandleTouch(SceneObject touching)
    {
        // The win test runs before the touching object counts, so it sees only earlier deliveries.
        (_levelManager.IsAlive() ? _levelManager : LevelManager.Instance)?.HandleBlockDropped(touching);
        touching.GetComponent<IBlockType>()?.Drop();
    }
}
