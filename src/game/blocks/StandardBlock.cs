using Pindle.Platform.Physics;
using Pindle.Platform.Scene;
using Pindle.Platform.Services;

namespace Tarnwick.Pindle.Blocks;

/// <summary>
/// One cube of a shape: scores its points when delivered. Its neighbour links and free-side flags are
/// authored with the shape and tell the generator where special blocks may go.
/// </summary>
public sealed class StandardBlock : Component, IBlockType
{
    public int points = 1;
    public List<StandardBlock> neighbours = new();
    public bool top;
    public bool bottom;
    public bool leftSide;
    public bool rightSide;
    public bool front;
    public bool back;
    /// <summary>Yaw in degrees of the spawn point that placed this block's shape.</summary>
    public float spawnersRotation;
    public bool neighbourWasReplacedByBigObject;

    protected override void OnFirstFrame()
    {
        var body = GetComponent<RigidBody>();
        if (body != null) body.IsKinematic = false;
    }

    public void Grab() { }

    public void Drop()
    {
        // A bounce gives a second contact before the end-of-frame removal; the block scores once.
        if (SceneObject.IsDestroyPending) return;
        Scene.GetService<IHaptics>()?.Play(HapticKind.Selection);
        LevelManager.Instance?.AddPoints(points);
        RemoveFromNeighbours();
        Destroy(SceneObject);
    }

    /// <summary>Unlinks this block from its neighbours and marks them; its own list stays as it is.</summary>
    public void RemoveFromNeighbours()
    {
        foreach (var n in neighbours)
        {
            if (n == null) continue;
            n.neighbours.Remove(this);
            n.neighbourWasReplacedByBigObject = true;
        }
    }

    public void ResetNeighbours()
    {
        neighbours.Clear();
        front = back = top = bottom = leftSide = rightSide = true;
    }
}
