using System.Numerics;
using Pindle.Platform.Scene;

namespace Tarnwick.Pindle;

/// <summary>One tip of the claw; the head turns it about <see cref="axis"/> (parent space).</summary>
public sealed class ClawArm : Component
{
    public Vector3 axis;
}
