namespace Pindle.Platform.Physics;

/// <summary>Where the last physics step's time went, in milliseconds; the bench reads it to tell the bridge's cost from the engine's.</summary>
public struct PhysicsStepTimes
{
    /// <summary>Queued moves, sync of moved objects and changed colliders, kinematic driving and forces.</summary>
    public double Prepare;
    public double Engine;
    /// <summary>Awake bodies' poses into their objects.</summary>
    public double WriteBack;
    /// <summary>Contact notices, the second sync and the trigger pass.</summary>
    public double Notices;

    public readonly double Bridge => Prepare + WriteBack + Notices;
}
