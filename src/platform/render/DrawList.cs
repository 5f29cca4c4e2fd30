using System.Collections.Immutable;
using Pindle.Platform.Particles;
using Pindle.Platform.Scene;

namespace Pindle.Platform.Render;

/// <summary>
/// What one camera draws this frame: batches (the scene's opaque ones, its transparent ones, then those that show
/// through and those on top) and world-space particles.
/// </summary>
public sealed class DrawList
{
    internal readonly Dictionary<(int Mesh, int Material, int Alpha), RenderBatch> ByKey = new();
    private readonly List<RenderBatch> _batches = new();
    private readonly List<ParticleEffect> _particles = new();

    public ListView<RenderBatch> Batches => new(_batches);
    public ListView<ParticleEffect> Particles => new(_particles);

    /// <summary>Instances over all batches.</summary>
    public int InstanceCount
    {
        get
        {
            int n = 0;
            foreach (var b in _batches) n += b.Count;
            return n;
        }
    }

    internal void Clear()
    {
        foreach (var b in ByKey.Values) b.Clear();
        _batches.Clear();
        _particles.Clear();
    }

    internal void AddParticles(ParticleEffect effect) => _particles.Add(effect);

    private static readonly ImmutableArray<DrawPass> OverlayPasses = [DrawPass.ShowThrough, DrawPass.OnTop];

    internal void Finish()
    {
        // Opaque before transparent, then by pass, otherwise in the order batches were first made.
        foreach (var b in ByKey.Values)
            if (b.Count > 0 && !b.IsOverlay && !b.IsTransparent) _batches.Add(b);
        foreach (var b in ByKey.Values)
            if (b.Count > 0 && !b.IsOverlay && b.IsTransparent) _batches.Add(b);
        foreach (var pass in OverlayPasses)
            foreach (var b in ByKey.Values)
                if (b.Count > 0 && b.Pass == pass) _batches.Add(b);
        // Batches unused for a while would pile up after level changes; drop the empty ones now and then.
        if (ByKey.Count > 4 * Math.Max(16, _batches.Count))
            foreach (var key in ByKey.Where(kv => kv.Value.Count == 0).Select(kv => kv.Key).ToList()) ByKey.Remove(key);
    }
}
