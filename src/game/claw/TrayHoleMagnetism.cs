using System.Numerics;
using Pindle.Platform.Scene;

namespace Tarnwick.Pindle;

/// <summary>Pulls what lies in the tray hole toward its centre, so blocks that land on the rim slide in.</summary>
public sealed class TrayHoleMagnetism : Component
{
    public float strength;

    private TriggerTracker? _tt;

    protected override void OnFirstFrame() => _tt = GetComponent<TriggerTracker>();

    protected override void OnFixedStep()
    {
        if (_tt == null) return;
        var centre = Transform.Position;
        foreach (var body in _tt.bodies)
        {
            if (!body.IsAlive()) continue;
            var d = centre - body.Position;
            // Normalised in 3D before the vertical part is dropped: a block high above the hole is pulled gently.
            float length = d.Length();
            d = length > 0f ? d / length : Vector3.Zero;
            var f = d * strength;
            body.AddForce(new Vector3(f.X, 0f, f.Z));
        }
    }
}
