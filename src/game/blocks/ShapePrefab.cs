using System.Numerics;
using Pindle.Platform.Mathx;
using Pindle.Platform.Physics;
using Pindle.Platform.Scene;
using Tarnwick.Pindle.Blocks;

/// <summary>
/// Root of a block shape template. Its wiring pass, run while authoring, links every cube to the cubes it
/// touches, flags its free sides and collects the shape's free cubes per side, so that the generator never
/// has to work this out during play.
/// </summary>
[RunInAuthoring]
public sealed class ShapePrefab : Component
{
    internal const float NeighbourRadius = 0.35f;
    internal const float SameLayerTolerance = 0.1f;

    public bool doUpdate;
    public int mask;
    public StandardBlock[] topBlocks = Array.Empty<StandardBlock>();
    public StandardBlock[] bottomBlocks = Array.Empty<StandardBlock>();
    public StandardBlock[] leftBlocks = Array.Empty<StandardBlock>();
    public StandardBlock[] rightBlocks = Array.Empty<StandardBlock>();
    public StandardBlock[] frontBlocks = Array.Empty<StandardBlock>();
    public StandardBlock[] backBlocks = Array.Empty<StandardBlock>();

    protected override void OnFrameTick()
    {
        if (doUpdate && !Scene.IsPlaying) RunWiringPass();
    }

    /// <summary>
    /// Wires the shape. Reads local positions as world positions, so the root must stand at the origin,
    /// unturned and at unit scale. False (and nothing stored, the request kept) when a collider on the
    /// masked layers has no block.
    /// </summary>
    public bool RunWiringPass()
    {
        var cubes = SceneObject.GetComponentsInChildren<StandardBlock>(false);
        var top = new List<StandardBlock>();
        var bottom = new List<StandardBlock>();
        var front = new List<StandardBlock>();
        var back = new List<StandardBlock>();
        var left = new List<StandardBlock>();
        var right = new List<StandardBlock>();
        var physics = PhysicsWorld.Of(Scene);

        foreach (var b in cubes)
        {
            b.ResetNeighbours();
            var p = b.Transform.LocalPosition;
            foreach (var collider in physics.OverlapSphere(p, NeighbourRadius, mask))
            {
                var n = BlockOf(collider);
                if (n == null)
                {
                    Log.Error($"Shape '{SceneObject.Name}': collider on '{collider.SceneObject.Name}' near cube '{b.SceneObject.Name}' at {p} has no StandardBlock; wiring stopped");
                    return false;
                }
                if (n == b) continue;
                b.neighbours.Add(n);
                var q = n.Transform.LocalPosition;
                if (q.X > p.X + SameLayerTolerance) b.rightSide = false;
                if (q.X < p.X - SameLayerTolerance) b.leftSide = false;
                if (q.Y > p.Y + SameLayerTolerance) b.top = false;
                if (q.Y < p.Y - SameLayerTolerance) b.bottom = false;
                if (q.Z > p.Z + SameLayerTolerance) b.front = false;
                if (q.Z < p.Z - SameLayerTolerance) b.back = false;
                // Boxed in: the rest of the query cannot change a flag.
                if (!(b.top || b.bottom || b.leftSide || b.rightSide || b.front || b.back)) break;
            }
            if (b.top) top.Add(b);
            if (b.bottom) bottom.Add(b);
            if (b.front) front.Add(b);
            if (b.back) back.Add(b);
            if (b.leftSide) left.Add(b);
            if (b.rightSide) right.Add(b);
        }

        foreach (var b in cubes) b.Transform.LocalPosition = Snap(b.Transform.LocalPosition);

        topBlocks = top.ToArray();
        bottomBlocks = bottom.ToArray();
        leftBlocks = left.ToArray();
        rightBlocks = right.ToArray();
        frontBlocks = front.ToArray();
        backBlocks = back.ToArray();
        doUpdate = false;
        return true;
    }

    /// <summary>Nearest point of the 0.25 grid, halves to even.</summary>
    public static Vector3 Snap(Vector3 p) => new(SnapCoordinate(p.X), SnapCoordinate(p.Y), SnapCoordinate(p.Z));

    public static float SnapCoordinate(float c) => MathX.RoundToEven(4f * c) / 4f;

    private static StandardBlock? BlockOf(Collider collider) => collider.SceneObject.GetComponent<StandardBlock>();
}
