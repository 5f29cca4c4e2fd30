using System.Numerics;
using Pindle.Platform.Mathx;

namespace Pindle.Platform.Particles;

/// <summary>One live particle; in screen space positions and sizes are pixels (y up).</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    /// <summary>Euler degrees for cubes; z alone spins a quad.</summary>
    public Vector3 Rotation;
    public Vector3 AngularVelocity;
    public float Age;
    public float Lifetime;
    public float StartSize;
    public Color StartColor;

    public readonly float NormalizedAge => Lifetime > 0f ? Math.Clamp(Age / Lifetime, 0f, 1f) : 1f;
}
