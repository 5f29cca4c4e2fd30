using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Pindle.Platform.Physics;

/// <summary>The convex hull of a set of local-space points (a mesh's vertices).</summary>
public sealed class MeshCollider : Collider
{
    /// <summary>Hulls above this many points are resampled: support queries walk every point.</summary>
    private const int MaxHullPoints = 256;

    private Vector3[] _points = Array.Empty<Vector3>();

    public IReadOnlyList<Vector3> Points => _points;

    public void SetPoints(IEnumerable<Vector3> points)
    {
        _points = points.Distinct().ToArray();
        Changed();
    }

    /// <summary>Takes the hull from a render mesh's vertices.</summary>
    public Render.Mesh? Mesh
    {
        get => _mesh;
        set
        {
            _mesh = value;
            SetPoints(value?.Vertices ?? Array.Empty<Vector3>());
        }
    }

    private Render.Mesh? _mesh;

    internal override Vector3 LocalCenter => Vector3.Zero;

    internal override Bounds LocalBounds
    {
        get
        {
            if (_points.Length == 0) return default;
            var b = new Bounds(_points[0], _points[0]);
            foreach (var p in _points) b = b.Encapsulate(p);
            return b;
        }
    }

    internal override RigidBodyShape? BuildShape(Vector3 lossyScale)
    {
        if (_points.Length < 4) return null;
        var scaled = new JVector[_points.Length];
        for (int i = 0; i < scaled.Length; i++) scaled[i] = (_points[i] * lossyScale).J();
        if (scaled.Length > MaxHullPoints) scaled = ShapeHelper.SampleHull(scaled, 3).ToArray();
        return new ColliderHullShape(this, scaled);
    }
}
