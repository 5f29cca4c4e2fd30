namespace Pindle.Platform.Particles;

public enum ParticleShape
{
    /// <summary>A flat square facing the viewer (in screen space: a spinning flake).</summary>
    Quad,
    /// <summary>A small tumbling cube.</summary>
    Cube,
}
