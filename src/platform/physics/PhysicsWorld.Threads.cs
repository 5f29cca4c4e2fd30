using Jitter2;

namespace Pindle.Platform.Physics;

// Whether a step runs on worker threads, and how the workers wait between steps: decided here alone.
public sealed partial class PhysicsWorld
{
    /// <summary>Off keeps every step on the calling thread; on lets <see cref="Threads"/> choose.</summary>
    public bool Multithreaded { get; set; } = true;

    /// <summary>Chooses each step's thread model from the awake bodies.</summary>
    public PhysicsThreadPolicy Threads { get; } = new();

    private bool StepOnWorkers() => PrepareThreads(_world, Multithreaded ? Threads.Choose(AwakeBodyCount) : PhysicsThreading.SingleThread);

    /// <summary>Sets an engine world's thread model for a step; true when the step should use the workers.</summary>
    internal static bool PrepareThreads(World world, PhysicsThreading threading)
    {
        var model = threading == PhysicsThreading.SpinningWorkers ? World.ThreadModelType.Persistent : World.ThreadModelType.Regular;
        if (world.ThreadModel != model) world.ThreadModel = model;
        return threading != PhysicsThreading.SingleThread;
    }
}
