using System.Numerics;

namespace Pindle.Platform.Render;

/// <summary>A half-line in world space; the direction is unit length.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}
