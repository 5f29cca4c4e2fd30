using Jitter2;

namespace Pindle.Platform.Physics;

// Whether a step runs on worker threads, and how the workers wait between steps: decided here alone.
public sealed partial class PhysicsWorld
{
    private bool _workersReady;

    /// <summary>Steps use worker threads once the world holds enough bodies to gain from them.</summary>
    public bool Multithreaded { get; set; } = true;
    public int MultithreadMinBodies { get; set; } = 128;

    private bool StepOnWorkers()
    {
        bool multi = Multithreaded && _bodies.Count >= MultithreadMinBodies;
        if (multi && !_workersReady)
        {
            // Idle workers between steps cost more than they save once the frame does other work.
            _world.ThreadModel = World.ThreadModelType.Persistent;
            _workersReady = true;
        }
        return multi;
    }
}
