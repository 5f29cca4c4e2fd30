using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Pindle.Platform.Hosting;
using Pindle.Platform.Physics;
using Pindle.Platform.Scene;

namespace Pindle.Bench;

/// <summary>
/// One fixed step with a pile of 0.25 cubes settling on a floor, through the bridge (a headless scene) and
/// through the engine directly with the same bodies and settings. Reports median ms per step and the ratio.
/// </summary>
internal static class PhysicsBench
{
    private const float Dt = 1f / 60f;
    private const float Edge = 0.25f;
    private const int Steps = 120;

    public static int Run(string[] args)
    {
        int[] counts = args.Length > 0 ? args.Select(int.Parse).ToArray() : new[] { 1000, 2000, 5000 };
        Console.WriteLine($"physics: {Environment.ProcessorCount} cores, {Steps} steps of 1/60 s, 2 substeps, median ms per step");
        Console.WriteLine("cubes   raw ms   bridge ms   bridge/raw   engine ms   bridge-only ms");
        // Warm the JIT on a small pile so the first figures are not compile time.
        Pair(200);
        foreach (int n in counts)
        {
            var (raw, bridge, engine, outside) = Pair(n);
            Console.WriteLine($"{n,5}   {raw,6:F2}   {bridge,9:F2}   {bridge / raw,10:F2}   {engine,9:F2}   {outside,10:F3}");
        }
        return 0;
    }

    /// <summary>
    /// Both worlds step in turn, alternating which goes first, so that whatever else the machine is doing
    /// weighs on both alike; the medians are then comparable.
    /// </summary>
    private static (double Raw, double Bridge, double Engine, double Outside) Pair(int n)
    {
        var raw = RawWorld(n);
        var (host, physics) = BridgeWorld(n);
        var rawTimes = new double[Steps];
        var bridgeTimes = new double[Steps];
        var engineTimes = new double[Steps];
        for (int s = 0; s < Steps; s++)
        {
            if (s % 2 == 0)
            {
                rawTimes[s] = Time(() => raw.Step(Dt, true));
                bridgeTimes[s] = Time(host.Frame);
                engineTimes[s] = physics.LastEngineStepMs;
            }
            else
            {
                bridgeTimes[s] = Time(host.Frame);
                engineTimes[s] = physics.LastEngineStepMs;
                rawTimes[s] = Time(() => raw.Step(Dt, true));
            }
        }
        raw.Dispose();
        physics.Dispose();
        var outside = bridgeTimes.Zip(engineTimes, (b, e) => b - e).ToArray();
        return (Median(rawTimes), Median(bridgeTimes), Median(engineTimes), Median(outside));
    }

    private static double Time(Action step)
    {
        long t0 = Stopwatch.GetTimestamp();
        step();
        return Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }

    /// <summary>A loose grid a little above the floor, so that it falls, lands and settles during the run.</summary>
    private static IEnumerable<Vector3> Layout(int n)
    {
        int side = (int)MathF.Ceiling(MathF.Sqrt(n / 4f));
        const float pitch = Edge * 1.1f;
        for (int i = 0; i < n; i++)
        {
            int layer = i / (side * side), r = i % (side * side);
            yield return new Vector3((r % side - side / 2f) * pitch, Edge / 2f + 0.05f + layer * pitch, (r / side - side / 2f) * pitch);
        }
    }

    private static World RawWorld(int n)
    {
        var world = new World { SubstepCount = 2, AllowDeactivation = true, Gravity = new JVector(0, -9.81f, 0) };
        world.ThreadModel = World.ThreadModelType.Persistent;
        var floor = world.CreateRigidBody();
        floor.Position = new JVector(0, -0.5f, 0);
        floor.AddShape(new BoxShape(200, 1, 200));
        floor.MotionType = MotionType.Static;
        floor.Friction = PhysicsWorld.DefaultFriction;
        foreach (var p in Layout(n))
        {
            var b = world.CreateRigidBody();
            b.Position = new JVector(p.X, p.Y, p.Z);
            b.AddShape(new BoxShape(Edge));
            b.SetMassInertia(1f);
            b.Friction = PhysicsWorld.DefaultFriction;
        }
        return world;
    }

    private static (HeadlessHost, PhysicsWorld) BridgeWorld(int n)
    {
        var host = new HeadlessHost();
        var physics = PhysicsWorld.Of(host.Scene);
        var floor = host.Scene.CreateObject("Floor");
        floor.Layer = Layers.GameFloor;
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);
        int i = 0;
        foreach (var p in Layout(n))
        {
            var cube = host.Scene.CreateObject($"Cube{i++}");
            cube.Layer = Layers.Blocks;
            cube.Transform.Position = p;
            cube.AddComponent<Pindle.Platform.Physics.RigidBody>();
            cube.AddComponent<BoxCollider>().Size = new Vector3(Edge);
        }
        // Joining happens at the first step; take it out of the timed steps, as the raw world is built untimed.
        physics.SyncForQuery();
        return (host, physics);
    }

    private static double Median(double[] values)
    {
        var sorted = values.OrderBy(v => v).ToArray();
        return sorted[sorted.Length / 2];
    }
}
