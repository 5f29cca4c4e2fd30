using System.Numerics;
using Pindle.Platform.Physics;

namespace Pindle.Platform.Render;

/// <summary>Box helpers the renderer needs on top of the shared world box.</summary>
public static class BoundsMath
{
    public static Bounds FromPoints(ReadOnlySpan<Vector3> points)
    {
        if (points.Length == 0) return default;
        Vector3 min = points[0], max = points[0];
        foreach (var p in points)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return new Bounds(min, max);
    }

    /// <summary>The box that holds this one after an affine transform (rotation, scale, mirror, translation).</summary>
    public static Bounds Transformed(this Bounds b, in Matrix4x4 m)
    {
        var center = Vector3.Transform(b.Center, m);
        var e = b.Extents;
        // Each world extent is the sum of the absolute contributions of the local axes.
        var ext = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        return new Bounds(center - ext, center + ext);
    }
}
