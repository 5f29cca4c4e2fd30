using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Pindle.Platform.Hosting;
using Pindle.Platform.Physics;
using Pindle.Platform.Scene;
using JThreadPool = Jitter2.Parallelization.ThreadPool;
using Tarnwick.Pindle;

namespace Pindle.Bench;

/// <summary>
/// One fixed step with a pile of 0.25 cubes settling on a floor, through the bridge (a headless scene) and
/// through the engine directly with the same bodies and settings. In the scene the cubes sit as a level's do,
/// three deep (level container, level, shape, cube, the shapes turned), so the write-back goes parents first
/// through local poses. Reports median ms per step of each side and the median of the per-step ratios (the two
/// step in strict turn, each after the same pause), while the pile falls and settles (kept awake for the timed
/// steps, so none of them is a sleeping pile's; several drops pooled), once it has gone to sleep, and for a
/// resting pile kept awake (sleeping off), then the bytes the steps of that awake pile allocate, and those of
/// bouncing cubes with notices. The plain engine steps on the thread model the bridge chose for its own step.
/// Options: counts, <c>--threads N</c> (the engine's worker pool, calling thread included),
/// <c>--substeps N</c>, <c>--steps N</c> (timed steps per phase), <c>--rest N</c> (steps before the rest phase),
/// <c>--alloc N</c> (steps counted for allocations), <c>--iterations S,R</c> (solver and relaxation passes),
/// <c>--aux true|false</c> (the engine's auxiliary contact points), <c>--stages</c> (the raw engine's own stage times),
/// <c>--threading auto|single|workers|spinning</c> (the bridge's thread policy, or one model forced; the raw world follows),
/// <c>--drops N</c> (settling piles dropped and timed, their steps pooled), <c>--pause MS</c> (the pause before each
/// timed step), <c>--dump FILE</c> (every timed step's figures appended to a file).
/// For a figure on N cores rather than N threads, run it under <c>taskset -c 0-(N-1)</c> as well.
/// </summary>
internal static class PhysicsBench
{
    private const float Dt = 1f / 60f;
    private const float Edge = 0.25f;
    // Cubes per shape object in the scene's hierarchy, about a generated shape's size.
    private const int ShapeSize = 24;
    private const int WarmUpCubes = 1000;
    private const int WarmUpAwakeSteps = 1200;

    private sealed class Options
    {
        public List<int> Counts = new();
        public int Threads;
        public int Substeps = 2;
        public int Steps = 120;
        public int Rest = 600;
        public int AllocSteps = 600;
        public (int Solver, int Relax)? Iterations;
        public bool? Auxiliary;
        public bool Stages;
        public string Threading = "auto";
        public string? Dump;
        public int Drops = 3;
        public double PauseMs = 1;
    }

    public static int Run(string[] args)
    {
        var o = Parse(args);
        if (o == null)
        {
            Console.Error.WriteLine("usage: physics [counts...] [--threads N] [--substeps N] [--steps N] [--rest N] [--alloc N] [--iterations S,R] [--aux true|false] [--stages] [--threading auto|single|workers|spinning] [--drops N] [--pause MS] [--dump FILE]");
            return 2;
        }
        if (o.Threads > 0) JThreadPool.Instance.ChangeThreadCount(o.Threads);
        var probe = new World();
        var iterations = o.Iterations ?? probe.SolverIterations;
        bool aux = o.Auxiliary ?? probe.EnableAuxiliaryContactPoints;
        probe.Dispose();
        Console.WriteLine($"physics: {Environment.ProcessorCount} cores usable, engine pool {JThreadPool.Instance.ThreadCount} threads, "
            + $"{o.Substeps} substeps, threading {o.Threading}, solver iterations {iterations.Item1}/{iterations.Item2}, auxiliary contacts {aux}, "
            + $"1/60 s steps, median ms per step over {o.Steps} steps; load average {LoadAverage()}");
        WarmUp(o);
        foreach (int n in o.Counts) Measure(n, o, quiet: false);
        NoticeAllocations(trigger: false, listeners: false, o.AllocSteps);
        NoticeAllocations(trigger: true, listeners: false, o.AllocSteps);
        NoticeAllocations(trigger: true, listeners: true, o.AllocSteps);
        Console.WriteLine($"load average after: {LoadAverage()}");
        return 0;
    }

    private static Options? Parse(string[] args)
    {
        var o = new Options();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            if (a == "--stages") { o.Stages = true; continue; }
            if (a == "--pause")
            {
                if (i + 1 >= args.Length || !double.TryParse(args[i + 1], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out double ms) || ms < 0) return null;
                o.PauseMs = ms;
                i++;
                continue;
            }
            if (a == "--dump")
            {
                if (i + 1 >= args.Length) return null;
                o.Dump = args[++i];
                continue;
            }
            if (a == "--threading")
            {
                if (i + 1 >= args.Length || args[i + 1] is not ("auto" or "single" or "workers" or "spinning")) return null;
                o.Threading = args[++i];
                continue;
            }
            if (a == "--iterations" || a == "--aux")
            {
                if (i + 1 >= args.Length) return null;
                string v = args[++i];
                if (a == "--aux") { if (!bool.TryParse(v, out bool aux)) return null; o.Auxiliary = aux; continue; }
                var parts = v.Split(',');
                if (parts.Length != 2 || !int.TryParse(parts[0], out int solver) || !int.TryParse(parts[1], out int relax)) return null;
                o.Iterations = (solver, relax);
                continue;
            }
            if (a.StartsWith("--", StringComparison.Ordinal))
            {
                if (i + 1 >= args.Length || !int.TryParse(args[i + 1], out int v) || v < 1) return null;
                i++;
                switch (a)
                {
                    case "--threads": o.Threads = v; break;
                    case "--substeps": o.Substeps = v; break;
                    case "--steps": o.Steps = v; break;
                    case "--rest": o.Rest = v; break;
                    case "--alloc": o.AllocSteps = v; break;
                    case "--drops": o.Drops = v; break;
                    default: return null;
                }
            }
            else if (int.TryParse(a, out int n) && n > 0) o.Counts.Add(n);
            else return null;
        }
        if (o.Counts.Count == 0) o.Counts.AddRange(new[] { 1000, 2000, 5000 });
        return o;
    }

    private sealed class Phase
    {
        public Phase(int steps, int segment)
        {
            Segment = segment;
            Raw = new double[steps];
            Bridge = new double[steps];
            Engine = new double[steps];
            Prepare = new double[steps];
            WriteBack = new double[steps];
            Notices = new double[steps];
            RawCpu = new double[steps];
            BridgeCpu = new double[steps];
            RawContacts = new double[steps];
            BridgeContacts = new double[steps];
            Stages = new double[(int)World.Timings.Last][];
            for (int i = 0; i < Stages.Length; i++) Stages[i] = new double[steps];
        }

        public readonly double[] Raw, Bridge, Engine, Prepare, WriteBack, Notices;
        /// <summary>CPU time of the stepping thread: on a loaded machine, with one engine thread, steadier than the clock.</summary>
        public readonly double[] RawCpu, BridgeCpu;
        /// <summary>Active contacts in each world after the step: equal work needs equal piles.</summary>
        public readonly double[] RawContacts, BridgeContacts;
        /// <summary>Steps of one unbroken run of the same two worlds (one drop); no pair spans two.</summary>
        public readonly int Segment;
        /// <summary>Collections during the timed steps (any is a step timed with the collector in it).</summary>
        public int Collections;
        /// <summary>The raw world's own stage timings, per stage and step.</summary>
        public readonly double[][] Stages;
    }

    /// <summary>
    /// Brings the code of both sides to the tiered compiler's final form before anything is timed: a pile big
    /// enough for the worker pool, kept awake for as many steps as the tiering needs. A 200-cube warm-up on one
    /// thread left the first count's steps nearly twice as long as the same count's later; 600 steps of a pile
    /// that fell asleep on the way left the write-back's walk on the workers three times as long for two drops.
    /// </summary>
    private static void WarmUp(Options o)
    {
        Measure(WarmUpCubes, o, quiet: true);
        var raw = RawWorld(WarmUpCubes, o, sleeping: false);
        var (host, physics) = BridgeWorld(WarmUpCubes, o, sleeping: false);
        Advance(raw, host, physics, WarmUpAwakeSteps);
        raw.Dispose();
        physics.Dispose();
    }

    private static void Measure(int n, Options o, bool quiet)
    {
        int steps = quiet ? 20 : o.Steps;
        int drops = quiet ? 1 : o.Drops;
        // One drop's 120 steps leave a few per cent of sampling noise in the ratio (single steps on the worker
        // pool scatter by half either way): the drop is repeated with fresh worlds and the steps pooled.
        var settling = new Phase(steps * drops, steps);
        World raw = null!;
        HeadlessHost host = null!;
        PhysicsWorld physics = null!;
        for (int d = 0; d < drops; d++)
        {
            if (d > 0)
            {
                raw.Dispose();
                physics.Dispose();
            }
            raw = RawWorld(n, o, sleeping: true);
            (host, physics) = BridgeWorld(n, o, sleeping: true);
            // Settling is timed with sleeping held off: a pile whose first cubes doze off mid-phase would make
            // the later steps a cheaper, different case.
            raw.AllowDeactivation = physics.AllowSleeping = false;
            RunPhase(raw, host, physics, settling, d * steps, steps, o);
        }
        if (!quiet) Report($"{n} cubes, settling from the drop", settling, raw, physics, o);
        raw.AllowDeactivation = physics.AllowSleeping = true;

        // The rest of the way to a resting, sleeping pile, untimed, stepping both alike.
        Advance(raw, host, physics, o.Rest - steps);
        if (!quiet) Report($"{n} cubes, asleep after {o.Rest} steps", RunPhase(raw, host, physics, steps, o), raw, physics, o);
        raw.Dispose();
        physics.Dispose();
        if (quiet) return;

        // A pile kept awake: every body resting on others and simulated every step (the worst steady state).
        raw = RawWorld(n, o, sleeping: false);
        (host, physics) = BridgeWorld(n, o, sleeping: false);
        Advance(raw, host, physics, o.Rest / 2);
        Report($"{n} cubes, at rest but awake (no sleeping)", RunPhase(raw, host, physics, steps * drops, o), raw, physics, o);
        Allocations(n, raw, host, physics, o.AllocSteps);
        raw.Dispose();
        physics.Dispose();
    }

    private static void Advance(World raw, HeadlessHost host, PhysicsWorld physics, int steps)
    {
        for (int s = 0; s < steps; s++)
        {
            host.Frame();
            StepRaw(raw, physics);
        }
    }

    /// <summary>The plain world steps as the bridge's last step did: on one thread, on sleeping workers or on spinning ones.</summary>
    private static void StepRaw(World raw, PhysicsWorld physics)
    {
        raw.Step(Dt, PhysicsStepper.PrepareThreads(raw, physics.Threads.Current));
    }

    private static Phase RunPhase(World raw, HeadlessHost host, PhysicsWorld physics, int steps, Options o)
    {
        var p = new Phase(steps, steps);
        RunPhase(raw, host, physics, p, 0, steps, o);
        return p;
    }

    /// <summary>
    /// Both worlds step in strict turn, each after the same pause, so that every step of either starts as the
    /// game's does: the other world's memory just walked through the caches, and the worker pool parked (a step
    /// right after the other's would find the workers still spinning, one after the bridge's write-back would
    /// not: that alone moved the ratio by a fifth). Each pair of steps is then one moment of the pile and of
    /// the machine, and the pairs' ratios are what the figure is made of.
    /// </summary>
    private static void RunPhase(World raw, HeadlessHost host, PhysicsWorld physics, Phase p, int from, int steps, Options o)
    {
        // Garbage from building the worlds is not either side's step.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        int gc0 = GC.CollectionCount(0);
        for (int s = from; s < from + steps; s++)
        {
            Pause(o.PauseMs);
            p.Raw[s] = TimeRaw(raw, physics, out p.RawCpu[s]);
            var stages = raw.DebugTimings;
            for (int k = 0; k < p.Stages.Length; k++) p.Stages[k][s] = stages[k];
            p.RawContacts[s] = raw.RawData.ActiveContacts.Length;
            Pause(o.PauseMs);
            p.Bridge[s] = TimeFrame(host, out p.BridgeCpu[s]);
            var t = physics.LastStepTimes;
            p.Engine[s] = t.Engine;
            p.Prepare[s] = t.Prepare;
            p.WriteBack[s] = t.WriteBack;
            p.Notices[s] = t.Notices;
            p.BridgeContacts[s] = physics.Engine.RawData.ActiveContacts.Length;
        }
        p.Collections += GC.CollectionCount(0) - gc0;
    }

    /// <summary>A busy wait (a sleep would hand the core away and bring the thread back elsewhere).</summary>
    private static void Pause(double ms)
    {
        if (ms <= 0) return;
        long t0 = Stopwatch.GetTimestamp();
        while (Stopwatch.GetElapsedTime(t0).TotalMilliseconds < ms) Thread.SpinWait(20);
    }

    private static void Report(string title, Phase p, World rawWorld, PhysicsWorld physics, Options o)
    {
        if (o.Dump != null) Dump(o.Dump, title, p);
        int awakeRaw = rawWorld.RigidBodies.ActiveCount, awakeBridge = physics.AwakeBodyCount;
        double raw = Median(p.Raw), bridge = Median(p.Bridge);
        var own = new double[p.Bridge.Length];
        for (int i = 0; i < own.Length; i++) own[i] = p.Bridge[i] - p.Engine[i];
        double rawCpu = Median(p.RawCpu), bridgeCpu = Median(p.BridgeCpu);
        // Each step's two sides ran back to back on the same pile's moment: their ratio leaves out the pile's own
        // course (falling, landing, settling) and a slow stretch of the machine, which a ratio of medians keeps.
        double paired = Median(Ratios(p.Bridge, p.Raw, p.Segment)), engine = Median(Ratios(p.Engine, p.Raw, p.Segment));
        double contacts = Mean(p.BridgeContacts) / Math.Max(1, Mean(p.RawContacts));
        Console.WriteLine($"  {title}: raw {raw:F2}  bridge {bridge:F2}  bridge/raw {paired:F3} (median of per-step pairs; of medians {bridge / raw:F3})  "
            + $"[engine in bridge / raw {engine:F3}; stepping thread CPU: raw {rawCpu:F2} bridge {bridgeCpu:F2} ratio {(rawCpu > 0 ? bridgeCpu / rawCpu : 0):F3}]  "
            + $"(engine in bridge {Median(p.Engine):F2}, rest of frame {Median(own):F3}: prepare {Median(p.Prepare):F3}, "
            + $"write-back {Median(p.WriteBack):F3}, notices {Median(p.Notices):F3}; awake at end raw {awakeRaw} bridge {awakeBridge}; "
            + $"contacts bridge/raw {contacts:F3}; collections {p.Collections})");
        if (!o.Stages) return;
        var parts = new List<string>();
        for (int k = 0; k < p.Stages.Length; k++) parts.Add($"{(World.Timings)k} {Median(p.Stages[k]):F2}");
        Console.WriteLine("    raw stages (median ms): " + string.Join(", ", parts));
    }

    /// <summary>Every timed step's figures, one line each, appended to a file for a closer look.</summary>
    private static void Dump(string path, string title, Phase p)
    {
        using var w = File.AppendText(path);
        for (int i = 0; i < p.Raw.Length; i++)
            w.WriteLine(FormattableString.Invariant($"{title},{i},{p.Raw[i]:F4},{p.Bridge[i]:F4},{p.Engine[i]:F4},{p.WriteBack[i]:F4},{p.RawContacts[i]},{p.BridgeContacts[i]}"));
    }

    /// <summary>
    /// Each bridge step against the plain step just before it and the one just after it (the two alternate, so
    /// either neighbour is as near): pairing with one side only tilted the figure by about 0.02.
    /// </summary>
    private static double[] Ratios(double[] top, double[] bottom, int segment)
    {
        var r = new List<double>(2 * top.Length);
        for (int i = 0; i < top.Length; i++)
        {
            if (bottom[i] > 0) r.Add(top[i] / bottom[i]);
            if ((i + 1) % segment != 0 && i + 1 < bottom.Length && bottom[i + 1] > 0) r.Add(top[i] / bottom[i + 1]);
        }
        return r.Count > 0 ? r.ToArray() : new[] { 1.0 };
    }

    private static double Mean(double[] values) => values.Length == 0 ? 0 : values.Average();

    /// <summary>
    /// Bytes allocated over many steps of an awake resting pile: on this thread (the bridge and the scene) and
    /// in the whole process (the engine's workers too), for the bridge and, for comparison, the raw world.
    /// </summary>
    private static void Allocations(int n, World raw, HeadlessHost host, PhysicsWorld physics, int steps)
    {
        long thread0 = GC.GetAllocatedBytesForCurrentThread();
        long all0 = GC.GetTotalAllocatedBytes(true);
        for (int s = 0; s < steps; s++) host.Frame();
        long bridgeThread = GC.GetAllocatedBytesForCurrentThread() - thread0;
        long bridgeAll = GC.GetTotalAllocatedBytes(true) - all0;

        thread0 = GC.GetAllocatedBytesForCurrentThread();
        all0 = GC.GetTotalAllocatedBytes(true);
        for (int s = 0; s < steps; s++) StepRaw(raw, physics);
        long rawThread = GC.GetAllocatedBytesForCurrentThread() - thread0;
        long rawAll = GC.GetTotalAllocatedBytes(true) - all0;
        Console.WriteLine($"  {n} cubes, bytes allocated over {steps} further steps: bridge {bridgeThread} on the stepping thread, "
            + $"{bridgeAll} in the process; raw {rawThread} / {rawAll}");
    }

    /// <summary>Counts what it hears, so that contacts and triggers are recorded and delivered.</summary>
    private sealed class Listener : Component
    {
        public static int Contacts, Triggers;
        protected internal override void OnContactStarted(Contact contact) => Contacts++;
        protected internal override void OnTriggerEntered(Collider other) => Triggers++;
        protected internal override void OnTriggerLeft(Collider other) => Triggers++;
    }

    /// <summary>
    /// Cubes dropped again and again keep starting contacts and pass through a trigger, with and without
    /// components that hear it all. Contacts starting and ending make the engine allocate inside its step
    /// (arbiters, islands); the three cases side by side show what the notice paths add on top.
    /// </summary>
    private static void NoticeAllocations(bool trigger, bool listeners, int steps)
    {
        const int count = 200, cycle = 90;
        var host = new HeadlessHost();
        var physics = PhysicsWorld.Of(host.Scene);
        var floor = host.Scene.CreateObject("Floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(50, 1, 50);
        if (trigger)
        {
            var sensor = host.Scene.CreateObject("Sensor");
            sensor.Transform.Position = new Vector3(0, 0.6f, 0);
            var box = sensor.AddComponent<BoxCollider>();
            box.Size = new Vector3(20, 0.2f, 20);
            box.IsTrigger = true;
            if (listeners) sensor.AddComponent<Listener>();
        }
        var bodies = new Pindle.Platform.Physics.RigidBody[count];
        var starts = new Vector3[count];
        for (int i = 0; i < count; i++)
        {
            var cube = host.Scene.CreateObject($"Dropped{i}");
            starts[i] = new Vector3(i % 20 * 0.5f - 5f, 1f + i / 20 * 0.3f, (i / 20) * 0.5f - 2.5f);
            cube.Transform.Position = starts[i];
            bodies[i] = cube.AddComponent<Pindle.Platform.Physics.RigidBody>();
            bodies[i].Restitution = 0.5f;
            cube.AddComponent<BoxCollider>().Size = new Vector3(Edge);
            if (listeners) cube.AddComponent<Listener>();
        }
        long inFrames = 0;
        void Run(int frames)
        {
            for (int s = 0; s < frames; s++)
            {
                if (host.Scene.Time.FrameCount % cycle == 0)
                {
                    for (int i = 0; i < count; i++)
                    {
                        bodies[i].Position = starts[i];
                        bodies[i].Rotation = Quaternion.Identity;
                        bodies[i].Velocity = Vector3.Zero;
                        bodies[i].AngularVelocity = Vector3.Zero;
                        bodies[i].WakeUp();
                    }
                }
                long a0 = GC.GetAllocatedBytesForCurrentThread();
                host.Frame();
                inFrames += GC.GetAllocatedBytesForCurrentThread() - a0;
            }
        }
        // Two drops first, so every list and pool reaches its working size.
        Run(2 * cycle);
        Listener.Contacts = Listener.Triggers = 0;
        inFrames = 0;
        long thread0 = GC.GetAllocatedBytesForCurrentThread();
        long all0 = GC.GetTotalAllocatedBytes(true);
        Run(steps);
        long thread = GC.GetAllocatedBytesForCurrentThread() - thread0;
        long all = GC.GetTotalAllocatedBytes(true) - all0;
        Console.WriteLine($"  {count} cubes dropped every {cycle} steps, {(trigger ? "through a trigger" : "no trigger")}, {(listeners ? "with" : "without")} "
            + $"listeners, bytes allocated over {steps} steps: {inFrames} in the frames, {thread - inFrames} by the drops between them, {all} in the process "
            + $"({Listener.Contacts} contact and {Listener.Triggers} trigger notices delivered)");
        physics.Dispose();
    }

    private static double TimeRaw(World raw, PhysicsWorld physics, out double cpu)
    {
        double c0 = ThreadCpuMs();
        long t0 = Stopwatch.GetTimestamp();
        StepRaw(raw, physics);
        double wall = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        cpu = ThreadCpuMs() - c0;
        return wall;
    }

    private static double TimeFrame(HeadlessHost host, out double cpu)
    {
        double c0 = ThreadCpuMs();
        long t0 = Stopwatch.GetTimestamp();
        host.Frame();
        double wall = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        cpu = ThreadCpuMs() - c0;
        return wall;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    private const int ClockThreadCpuTime = 3;

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    private static bool _noThreadClock;

    private static double ThreadCpuMs()
    {
        if (_noThreadClock) return 0;
        try
        {
            if (ClockGetTime(ClockThreadCpuTime, out var t) == 0) return t.Seconds * 1000.0 + t.Nanoseconds / 1e6;
        }
        catch (DllNotFoundException) { }
        catch (EntryPointNotFoundException) { }
        _noThreadClock = true;
        return 0;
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

    /// <summary>Engine settings under trial go to both worlds alike.</summary>
    private static void Configure(World world, Options o)
    {
        world.SubstepCount = o.Substeps;
        if (o.Iterations is { } it) world.SolverIterations = it;
        if (o.Auxiliary is { } aux) world.EnableAuxiliaryContactPoints = aux;
    }

    private static Quaternion ShapeTurn(int cube) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f * (cube / ShapeSize % 4));

    private static World RawWorld(int n, Options o, bool sleeping)
    {
        var world = new World { AllowDeactivation = sleeping, Gravity = new JVector(0, -9.81f, 0) };
        Configure(world, o);
        var floor = world.CreateRigidBody();
        floor.Position = new JVector(0, -0.5f, 0);
        floor.AddShape(new BoxShape(200, 1, 200));
        floor.MotionType = MotionType.Static;
        floor.Friction = PhysicsWorld.DefaultFriction;
        int i = 0;
        foreach (var p in Layout(n))
        {
            var b = world.CreateRigidBody();
            b.Position = new JVector(p.X, p.Y, p.Z);
            // Turned as the scene's cubes are by their shape objects, so both piles start alike.
            var q = ShapeTurn(i++);
            b.Orientation = new JQuaternion(q.X, q.Y, q.Z, q.W);
            b.AddShape(new BoxShape(Edge));
            b.SetMassInertia(1f);
            b.Friction = PhysicsWorld.DefaultFriction;
        }
        return world;
    }

    private static (HeadlessHost, PhysicsWorld) BridgeWorld(int n, Options o, bool sleeping)
    {
        var host = new HeadlessHost();
        var physics = PhysicsWorld.Of(host.Scene);
        physics.AllowSleeping = sleeping;
        Configure(physics.Engine, o);
        var policy = physics.Threads;
        switch (o.Threading)
        {
            case "single": physics.Multithreaded = false; break;
            case "workers": policy.WorkersFrom = 0; policy.SpinningFrom = int.MaxValue; break;
            case "spinning": policy.WorkersFrom = 0; policy.SpinningFrom = 0; break;
        }
        var floor = host.Scene.CreateObject("Floor");
        floor.Layer = GameLayers.GameFloor;
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);
        // As a generated level holds its cubes: container, level, one object per shape (turned), then the cubes.
        var container = host.Scene.CreateObject("Level Container");
        var level = host.Scene.CreateObject("Level", container);
        level.Transform.Position = new Vector3(0f, 0.01f, 0f);
        SceneObject? shape = null;
        int i = 0;
        foreach (var p in Layout(n))
        {
            if (i % ShapeSize == 0)
            {
                shape = host.Scene.CreateObject($"Shape{i / ShapeSize}", level);
                shape.Transform.Position = p;
                shape.Transform.Rotation = ShapeTurn(i);
            }
            var cube = host.Scene.CreateObject($"Cube{i++}", shape);
            cube.Layer = GameLayers.Blocks;
            cube.Transform.Position = p;
            cube.AddComponent<Pindle.Platform.Physics.RigidBody>();
            cube.AddComponent<BoxCollider>().Size = new Vector3(Edge);
        }
        // Joining happens at the first step; take it out of the timed steps, as the raw world is built untimed.
        physics.SyncForQuery();
        return (host, physics);
    }

    private static string LoadAverage()
    {
        try { return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "unknown"; }
    }

    private static double Median(double[] values)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        return sorted[sorted.Length / 2];
    }
}
