using System.Numerics;
using Pindle.Platform.Scene;

namespace Pindle.Demos;

/// <summary>Turns its object about its own up axis.</summary>
public sealed class Spin : Component
{
    public float DegreesPerSecond { get; set; } = 100f;

    protected internal override void OnFrameTick() => Transform.Rotate(new Vector3(0, DegreesPerSecond * Time.DeltaTime, 0));
}
