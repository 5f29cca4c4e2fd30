using System.Numerics;
using Pindle.Platform.Mathx;
using Pindle.Platform.Scene;

namespace Pindle.Platform.Render;

/// <summary>One primitive of a composite mesh: its mesh, where it sits in the composite, and its colour.</summary>
public readonly record struct MeshPart(Mesh Mesh, Matrix4x4 Transform, Color Color)
{
    /// <summary>A part placed by position, Euler degrees (z, x, then y) and scale.</summary>
    public static MeshPart At(Mesh mesh, Vector3 position, Vector3 eulerDegrees, Vector3 scale, Color color) =>
        new(mesh,
            Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(Euler.ToQuaternion(eulerDegrees)) * Matrix4x4.CreateTranslation(position),
            color);

    public static MeshPart At(Mesh mesh, Vector3 position, Color color) => new(mesh, Matrix4x4.CreateTranslation(position), color);
}
