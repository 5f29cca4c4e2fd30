using System.Numerics;
using Pindle.Platform.Mathx;
using Pindle.Platform.Scene;

namespace Pindle.Platform.Render;

/// <summary>Light from far away along its object's +z. The first enabled one lights the scene.</summary>
public sealed class DirectionalLight : Component
{
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;

    /// <summary>The direction the light travels in world space.</summary>
    public Vector3 Direction => Transform.Forward;

    [NotCopied] internal int WorldIndex = -1;

    protected internal override void OnEnabled() => RenderWorld.Of(Scene).Add(this);
    protected internal override void OnDisabled() => RenderWorld.Of(Scene).Remove(this);
}
