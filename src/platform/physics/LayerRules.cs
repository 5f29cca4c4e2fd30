using Jitter2.Collision;

namespace Pindle.Platform.Physics;

/// <summary>Which layers touch which (all pairs by default), and the engine's broad-phase filter that applies it.</summary>
internal sealed class LayerRules : IBroadPhaseFilter
{
    private readonly uint[] _collides = new uint[32];

    public LayerRules() => Array.Fill(_collides, uint.MaxValue);

    public void Set(int layerA, int layerB, bool collide)
    {
        if (layerA is < 0 or > 31 || layerB is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layerA), "layers are 0 to 31");
        if (collide)
        {
            _collides[layerA] |= 1u << layerB;
            _collides[layerB] |= 1u << layerA;
        }
        else
        {
            _collides[layerA] &= ~(1u << layerB);
            _collides[layerB] &= ~(1u << layerA);
        }
    }

    public bool Collide(int a, int b) => (_collides[a] & (1u << b)) != 0;

    // Runs on worker threads: reads only fields that change between steps.
    bool IBroadPhaseFilter.Filter(IDynamicTreeProxy a, IDynamicTreeProxy b)
    {
        if (a is not IColliderShape sa || b is not IColliderShape sb) return true;
        // Triggers never make contacts; the overlap pass after the step reports them.
        if (sa.IsTrigger || sb.IsTrigger) return false;
        return Collide(sa.Layer, sb.Layer);
    }
}
