using Pindle.Platform.Particles;
using Pindle.Platform.Scene;

namespace Pindle.Demos;

/// <summary>Restarts the object's particle effect at a fixed period, so a demo keeps showing it.</summary>
public sealed class RestartEvery : Component
{
    public float Seconds { get; set; } = 4f;
    private float _elapsed;

    protected internal override void OnFrameTick()
    {
        _elapsed += Time.DeltaTime;
        if (_elapsed < Seconds) return;
        _elapsed = 0f;
        GetComponent<ParticleEffect>()?.Restart();
    }
}
