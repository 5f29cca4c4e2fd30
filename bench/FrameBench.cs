/*
 * Measures whole game frames on a headless scene that plays itself, and prints the cost of each
 * part next to a copy of the same bodies stepped in a plain engine world. Run parses the options,
 * then for each chosen case Measure builds a fresh game, warms it up and fills a Samples object,
 * which Report turns into tables once measuring is over. Within a measured frame the game runs
 * first and the copy then repeats as many fixed steps as that frame took. Times are kept for every
 * measured frame, but the game's bytes only for steady ones. The allocation sampler, present with
 * --by-type, is shared by both cases.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime;
using Pindle.Content;
using Pindle.Platform.Hosting;
using Pindle.Platform.Input;
using Pindle.Platform.Physics;
using Pindle.Platform.Scene;
using Pindle.Platform.Services;
using Pindle.Platform.Storage;
using Pindle.Platform.UI;
using Tarnwick.Pindle;
using Tarnwick.Pindle.Levels;

namespace Pindle.Bench;

/// <summary>
/// Whole frames of the game on the headless host, with attract mode playing through the real input path:
/// a typical generated level and the largest level the generator allows (a layout that fills its block budget).
/// Reports median and 99th-percentile ms per frame by part of the frame, the same bodies stepped in a plain
/// engine world for comparison, and managed allocation per steady frame with collections per minute.
/// Options: --frames N (measured, default 600), --warmup N (default 600), --level N (default 25),
/// --only typical|largest, --by-type (charge allocations to component types and sample them by type; slower).
/// </summary>
internal static class FrameBench
{
    /// <summary>
    /// Serves as the frame time given to the host and as the step length given to the plain engine
    /// copy. Game time is counted from it too, so 600 frames are 10 s of play however long they
    /// take to compute.
    /// </summary>
    private const float Dt = 1f / 60f;

    /// <summary>
    /// Only is null when both cases should run; otherwise it is "typical" or "largest", since Parse
    /// lets nothing else through.
    /// </summary>
    private sealed record Options(int Frames, int Warmup, int Level, string? Only, bool ByType);

    public static int Run(string[] args)
    {
        // A null result means the arguments were rejected; usage goes to the error stream and the
        // exit code is 2, so a script can tell it from a finished run.
        var o = Parse(args);
        if (o == null)
        {
            Console.Error.WriteLine("usage: frame [--frames N] [--warmup N] [--level N] [--only typical|largest] [--by-type]");
            return 2;
        }
        Console.WriteLine($"frame: {Environment.ProcessorCount} cores visible, load average {LoadAverage()}, " +
            $"{(GCSettings.IsServerGC ? "server" : "workstation")} GC ({GCSettings.LatencyMode}), " +
            $"{o.Warmup} warm-up + {o.Frames} measured frames of 1/60 s per case");
        // Without --by-type this stays null, and both the using and the later null checks accept
        // that.
        using var sampler = o.ByType ? new AllocationSampler() : null;
        // Measure is an argument here, so the case has run to its end before Report prints a line,
        // and console output never falls inside the measured frames.
        if (o.Only is null or "typical") Report($"typical: level {o.Level}", Measure(o, o.Level, largest: false, sampler), o, sampler);
        if (o.Only is null or "largest") Report($"largest: level {o.Level} on a layout filling the block budget", Measure(o, o.Level, largest: true, sampler), o, sampler);
        return 0;
    }

    /// <summary>
    /// Returns null on an unknown switch, a missing value or a value out of range, so a mistyped
    /// option stops the run instead of measuring something else. When a switch is repeated, the
    /// last one wins.
    /// </summary>
    private static Options? Parse(string[] args)
    {
        int frames = 600, warmup = 600, level = 25;
        string? only = null;
        bool byType = false;
        for (int i = 0; i < args.Length; i++)
        {
            bool hasValue = i + 1 < args.Length;
            switch (args[i])
            {
                // A failed TryParse leaves 0 in the variable, losing the default, but the case
                // then doesn't match and the switch falls to the default branch, so that 0 is
                // never used. The i++ skips the value just read. Zero frames are refused here,
                // while a warm-up of zero is allowed below.
                case "--frames" when hasValue && int.TryParse(args[i + 1], out frames) && frames > 0: i++; break;
                case "--warmup" when hasValue && int.TryParse(args[i + 1], out warmup) && warmup >= 0: i++; break;
                case "--level" when hasValue && int.TryParse(args[i + 1], out level) && level > 0: i++; break;
                case "--only" when hasValue && args[i + 1] is "typical" or "largest": only = args[++i]; break;
                case "--by-type": byType = true; break;
                default: return null;
            }
        }
        return new Options(frames, warmup, level, only, byType);
    }

    /// <summary>
    /// Results of one case. The per-frame arrays are allocated at full length up front, so storing
    /// a figure during the loop allocates nothing that would show up in the measurement.
    /// </summary>
    private sealed class Samples(int n)
    {
        public readonly double[] Frame = new double[n];
        /// <summary>
        /// Indexed by phase first, then by frame, so one phase's row can be handed to the report as
        /// it is.
        /// </summary>
        public readonly double[][] Phase = Enumerable.Range(0, FrameProfile.PhaseCount).Select(_ => new double[n]).ToArray();
        public readonly long[] PhaseBytes = new long[FrameProfile.PhaseCount];
        /// <summary>
        /// Milliseconds summed over the fixed steps of a frame; 0 for a frame that ran none.
        /// </summary>
        public readonly double[] Raw = new double[n];
        /// <summary>
        /// Holds NaN for a frame that didn't run exactly one fixed step, as do the three bridge
        /// arrays; the report must pick out one-step frames before it sorts or averages them.
        /// </summary>
        public readonly double[] Engine = new double[n];
        public readonly double[] BridgePrepare = new double[n], BridgeWriteBack = new double[n], BridgeNotices = new double[n];
        public readonly int[] Steps = new int[n];
        /// <summary>
        /// Raised at the very end of each pass of the loop, so all entries below it are complete.
        /// </summary>
        public int Count;
        /// <summary>
        /// The divisor for the steady byte totals, which leave out the other frames; RawBytes is
        /// divided by Count instead.
        /// </summary>
        public int SteadyFrames;
        public long SteadyBytes;
        /// <summary>
        /// Sum of the per-phase bytes from the profile, whereas SteadyBytes comes from the
        /// process-wide counter; the gap between them is allocation outside the profiled phases or
        /// on other threads.
        /// </summary>
        public long MainThreadSteadyBytes;
        public long RawBytes;
        public int Blocks;
        public int Bodies;
        public int RawBodies;
        public int Matched;
        public int Batches;
        public int Instances;
        public int InterfaceEntries;
        public int Grabs;
        public int[] Collections = new int[3];
        public float GameSeconds;
        public IReadOnlyList<KeyValuePair<Type, long>> ByType = Array.Empty<KeyValuePair<Type, long>>();
    }

    /// <summary>
    /// Runs one case from an empty scene to filled samples. The order matters: layout and level
    /// number are set before the first frame, the warm-up comes before the body copy and the
    /// counters' starting values, and the profile is attached last so that it sees measured frames
    /// only.
    /// </summary>
    private static Samples Measure(Options o, int levelNumber, bool largest, AllocationSampler? sampler)
    {
        var host = new HeadlessHost(540, 960);
        var scene = host.Scene;
        var game = GameSceneBuilder.Build(scene, new MemoryPreferenceStore());
        // Has to be in place before the level is generated, which happens in the frames or the
        // LoadLevel call below.
        if (largest) game.Generation.Generator.smallLayouts = new[] { BudgetLayout() };
        game.Saves.currentLevel = levelNumber;
        // A player past the premade levels has found the starting items, so generated levels offer them.
        foreach (var id in game.Saves.collectiblesUnlocked.ToList()) game.Saves.collectiblesFound.Add(id);

        // Attract mode, as --autoplay installs it.
        var input = new AutoPlayInput(scene.InputSource);
        // The autoplay input was built around the previous source, so it must be created before
        // this assignment replaces that source.
        scene.InputSource = input;
        scene.SetService(input);
        var player = scene.CreateObject("Auto Player").AddComponent<AutoPlayer>();
        player.input = input;
        UiSystem.Of(scene);
        var draw = new HeadlessDrawPreparation();
        scene.AddSystem(draw);

        host.Frames(3);
        // Loads the level only if the start-up frames haven't already brought it up, which avoids
        // generating it twice.
        if (game.Levels.currentLevelNumber != levelNumber) game.Levels.LoadLevel(levelNumber);
        host.Frames(o.Warmup);

        var physics = PhysicsWorld.Of(scene);
        var s = new Samples(o.Frames)
        {
            Blocks = game.Levels.currentLevel?.blocks.Count ?? 0,
            Bodies = physics.BodyCount,
        };
        // Taken after the warm-up, so the copy starts from the bodies as they are when measuring
        // begins, not from a freshly spawned level.
        using var raw = RawJitterMirror.Of(physics);
        s.RawBodies = raw.Bodies;

        var profile = new FrameProfile { TrackAllocations = true, TrackAllocationsByType = o.ByType };
        scene.Profile = profile;
        int grabs0 = player.Grabs;
        // Starting counts for generations 0 to 2, subtracted after the loop so that collections
        // during building and warm-up don't count.
        var gc0 = Enumerable.Range(0, 3).Select(GC.CollectionCount).ToArray();
        if (sampler != null) sampler.Recording = true;
        for (int i = 0; i < o.Frames; i++)
        {
            int level = game.Levels.currentLevelNumber;
            // Checked before the frame and again after it, because a frame can begin in play and
            // end in a result screen or a new level.
            bool steady = Steady(game, scene);
            // Done before the byte counter and the stopwatch are read, so its cost lands in
            // neither the game's time nor its bytes.
            raw.Match();
            // Passing true asks for an exact count across all threads, which is slow; that is why
            // it is read before the stopwatch starts and again only after the frame's time is
            // stored.
            long before = GC.GetTotalAllocatedBytes(true);
            long t0 = Stopwatch.GetTimestamp();
            host.Frame(Dt);
            s.Frame[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            long spent = GC.GetTotalAllocatedBytes(true) - before;
            // Comparing level numbers catches a change that starts and finishes within the frame.
            // A frame that fails is left out of the byte totals only; its times still count.
            steady &= Steady(game, scene) && game.Levels.currentLevelNumber == level;

            for (int p = 0; p < FrameProfile.PhaseCount; p++) s.Phase[p][i] = profile.Milliseconds((FramePhase)p);
            // Usually the key to reading the frame: it decides whether the engine figures below
            // are valid and how many steps the copy takes.
            s.Steps[i] = profile.FixedSteps;
            // The bridge times the engine's own step; with one step in the frame that is the frame's.
            s.Engine[i] = profile.FixedSteps == 1 ? physics.LastEngineStepMs : double.NaN;
            var times = physics.LastStepTimes;
            // The bridge's times describe its last step only. In a frame of two steps they would
            // cover half the work, so such frames are marked NaN.
            bool one = profile.FixedSteps == 1;
            s.BridgePrepare[i] = one ? times.Prepare : double.NaN;
            s.BridgeWriteBack[i] = one ? times.WriteBack : double.NaN;
            s.BridgeNotices[i] = one ? times.Notices : double.NaN;
            if (steady)
            {
                s.SteadyFrames++;
                s.SteadyBytes += spent;
                for (int p = 0; p < FrameProfile.PhaseCount; p++)
                {
                    long b = profile.Bytes((FramePhase)p);
                    s.PhaseBytes[p] += b;
                    s.MainThreadSteadyBytes += b;
                }
            }

            double rawMs = 0;
            long rawBefore = GC.GetTotalAllocatedBytes(true);
            // Same number of steps as the game's frame ran, so the two times compare like with
            // like: two steps there mean two here, none means 0 ms. The kinematic bodies are moved
            // before each step, outside the time that Step returns.
            for (int k = 0; k < profile.FixedSteps; k++)
            {
                raw.FollowKinematic(Dt);
                rawMs += raw.Step(Dt);
            }
            s.Raw[i] = rawMs;
            // The copy's own garbage counts toward the collections below, not toward the game's bytes.
            s.RawBytes += GC.GetTotalAllocatedBytes(true) - rawBefore;
            s.Count++;
        }
        if (sampler != null) sampler.Recording = false;
        scene.Profile = null;
        // Read before the copy is disposed on leaving the method.
        s.Matched = raw.Matched;
        for (int g = 0; g < 3; g++) s.Collections[g] = GC.CollectionCount(g) - gc0[g];
        s.GameSeconds = o.Frames * Dt;
        s.Grabs = player.Grabs - grabs0;
        // These three describe the last frame drawn, not an average over the run.
        s.Batches = draw.Batches;
        s.Instances = draw.Instances;
        s.InterfaceEntries = draw.InterfaceEntries;
        // Read once after the loop, so unlike the phase bytes it isn't narrowed to steady frames;
        // the report divides it by all measured frames.
        s.ByType = profile.BytesByType.OrderByDescending(kv => kv.Value).Take(25).ToList();
        physics.Dispose();
        return s;
    }

    /// <summary>Play as such: no level load or result screen, no wipe, pause, collection screen or advert.</summary>
    private static bool Steady(GameSceneBuilder.Built game, Scene scene)
    {
        var ui = game.Screens.UI;
        // An ad service of another type, or none, makes the cast null and so counts as no advert
        // playing.
        return game.Levels.currentLevel != null && !game.Levels.IsWaitingForContinue && !ui.IsFading && !ui.isPaused
            && !ui.IsCollectionOpen && !ui.IsStartScreenUp
            && (scene.GetService<IAdService>() as StandInAdService)?.Playback == null;
    }

    /// <summary>
    /// Two storeys of large shapes over the whole floor, then small ones on top: more than the generator's
    /// block budget asks for, so it fills the budget and stops.
    /// </summary>
    internal static LevelLayout BudgetLayout()
    {
        // Gives 2 x 5 x 6 = 60 large places and 5 x 6 = 30 small ones, 90 in all, on a 2-unit grid
        // with x from -5 to 5 and z from -0.5 to 7.5.
        var root = new SceneObject("Budget");
        var layout = root.AddComponent<LevelLayout>();
        var spawners = new List<SpawnLocation>();
        void Add(SpawnSize size, float x, float y, float z, float yaw)
        {
            var spawn = new SceneObject($"Spawn {spawners.Count + 1} ({size})");
            spawn.SetParent(root, false);
            spawn.Transform.LocalPosition = new Vector3(x, y, z);
            spawn.Transform.LocalEulerAngles = new Vector3(0f, yaw, 0f);
            var location = spawn.AddComponent<SpawnLocation>();
            location.size = size;
            spawners.Add(location);
        }
        const float ground = 0.125f;
        // The storeys sit at heights 0.125 and 2.125, the small shapes at 4.125. Yaw goes through
        // quarter turns along rows and columns: row 2, column 3 gives 5 % 4 = 1, so 90 degrees.
        for (int storey = 0; storey < 2; storey++)
            for (int row = 0; row < 5; row++)
                for (int col = 0; col < 6; col++)
                    Add(SpawnSize.Large, -5f + 2f * col, ground + 2f * storey, -0.5f + 2f * row, 90f * ((row + col) % 4));
        for (int row = 0; row < 5; row++)
            for (int col = 0; col < 6; col++)
                Add(SpawnSize.Small, -5f + 2f * col, ground + 4f, -0.5f + 2f * row, 0f);
        layout.spawners = spawners.ToArray();
        return layout;
    }

    private static void Report(string title, Samples s, Options o, AllocationSampler? sampler)
    {
        Console.WriteLine();
        Console.WriteLine($"{title}: {s.Blocks} blocks, {s.Bodies} bridge bodies ({s.RawBodies} copied into the plain engine world), " +
            $"{s.Matched} still paired at the end, {s.Grabs} grabs begun while measured, last frame drew {s.Batches} batches / {s.Instances} instances, {s.InterfaceEntries} interface entries");
        Console.WriteLine($"{"part of the frame",-34} {"median ms",10} {"p99 ms",8} {"mean ms",8}");
        Row("whole frame", s.Frame);
        // Added frame by frame, because medians don't add up: hooks of 1, 3, 2 and physics of 5,
        // 1, 1 have medians 2 and 1, yet the sums 6, 4, 3 have median 4.
        var fixedBoth = new double[s.Count];
        for (int i = 0; i < s.Count; i++) fixedBoth[i] = s.Phase[(int)FramePhase.FixedHooks][i] + s.Phase[(int)FramePhase.Physics][i];
        Row("  fixed steps: components' hooks", s.Phase[(int)FramePhase.FixedHooks]);
        Row("  fixed steps: physics (bridge)", s.Phase[(int)FramePhase.Physics]);
        Row("  fixed steps: both", fixedBoth);
        // Keeps only frames whose engine and bridge figures are real numbers; a NaN would sort to
        // the front and turn the mean into NaN.
        var oneStep = Enumerable.Range(0, s.Count).Where(i => s.Steps[i] == 1).ToArray();
        Row("    of which the engine's own step", oneStep.Select(i => s.Engine[i]).ToArray(), $" ({oneStep.Length} one-step frames)");
        Row("    the bridge: moves, sync, kinematic", oneStep.Select(i => s.BridgePrepare[i]).ToArray());
        Row("    the bridge: pose write-back", oneStep.Select(i => s.BridgeWriteBack[i]).ToArray());
        Row("    the bridge: contacts, triggers", oneStep.Select(i => s.BridgeNotices[i]).ToArray());
        Row("  frame ticks", s.Phase[(int)FramePhase.FrameTicks]);
        Row("  routines", s.Phase[(int)FramePhase.Routines]);
        Row("  late ticks", s.Phase[(int)FramePhase.LateTicks]);
        Row("  draw preparation", s.Phase[(int)FramePhase.Draw]);
        Row("  interface pointer pass", s.Phase[(int)FramePhase.PointerPass]);
        var rest = new double[s.Count];
        for (int i = 0; i < s.Count; i++)
            rest[i] = s.Phase[(int)FramePhase.Input][i] + s.Phase[(int)FramePhase.FirstFrame][i] + s.Phase[(int)FramePhase.EndOfFrame][i];
        Row("  input, first frames, end of frame", rest);
        Row("plain engine, same steps", s.Raw);

        // Per stepped frame: the ratio the bridge and the game add over the plain engine.
        var withStep = Enumerable.Range(0, s.Count).Where(i => s.Steps[i] > 0).ToArray();
        // Frames without a step are left out, as their plain engine time of 0 would pull the
        // medians down; with none left there is nothing to divide.
        if (withStep.Length > 0)
        {
            double bridgeMedian = Median(withStep.Select(i => fixedBoth[i]).ToArray());
            double rawMedian = Median(withStep.Select(i => s.Raw[i]).ToArray());
            // Totals let a few slow frames weigh in, medians hide them; 2.30 ms against 2.00 ms
            // gives a ratio of 1.15.
            double bridgeSum = withStep.Sum(i => fixedBoth[i]), rawSum = withStep.Sum(i => s.Raw[i]);
            Console.WriteLine($"fixed step (hooks + physics) / plain engine: {bridgeMedian / rawMedian:F2} by medians, " +
                $"{bridgeSum / rawSum:F2} by totals, over {withStep.Length} frames with a step (target at most 1.15)");
        }
        else Console.WriteLine("no frame ran a fixed step");

        // Simulated minutes, not elapsed ones: 600 frames are 1/6 minute, so 2 collections print
        // as 12.0 per minute.
        double minutes = s.GameSeconds / 60f;
        Console.WriteLine($"allocation over {s.SteadyFrames} steady frames of {s.Count}: {Per(s.SteadyBytes, s.SteadyFrames)} bytes per frame, all threads " +
            $"({Per(s.MainThreadSteadyBytes, s.SteadyFrames)} on the frame's thread)");
        Console.Write("  on the frame's thread by part:");
        for (int p = 0; p < FrameProfile.PhaseCount; p++)
            if (s.PhaseBytes[p] != 0) Console.Write($" {(FramePhase)p} {Per(s.PhaseBytes[p], s.SteadyFrames)}");
        Console.WriteLine();
        Console.WriteLine($"  the plain engine copy allocated {Per(s.RawBytes, s.Count)} bytes per frame (outside the game's figure)");
        Console.WriteLine($"collections per minute of game time (whole process): gen0 {s.Collections[0] / minutes:F1}, gen1 {s.Collections[1] / minutes:F1}, gen2 {s.Collections[2] / minutes:F1}" +
            (o.ByType ? " (by-type run: the profiling itself allocates)" : ""));
        if (o.ByType)
        {
            Console.WriteLine("  bytes per frame charged to component types (hooks and routines, frame's thread):");
            foreach (var (type, bytes) in s.ByType) Console.WriteLine($"    {Per(bytes, s.Count),10}  {type.FullName}");
        }
        if (sampler != null)
        {
            // The sampler isn't emptied between cases, so the second list includes the first
            // case's samples; use --only for a list of one case. Samples from the plain engine
            // copy are in it as well.
            Console.WriteLine("  allocation samples by type so far (about one per 100 KB):");
            foreach (var (type, samples, bytes) in sampler.Top(20)) Console.WriteLine($"    {samples,6}  {bytes / 1024,8} KB  {type}");
        }

        void Row(string name, double[] values, string note = "")
        {
            // Some inputs hold one-step frames only and are shorter than Count, hence the smaller
            // of the two lengths. An empty set prints a dash, which also keeps Average from
            // throwing.
            var v = values.AsSpan(0, Math.Min(s.Count, values.Length)).ToArray();
            if (v.Length == 0) { Console.WriteLine($"{name,-34} {"-",10}"); return; }
            Console.WriteLine($"{name,-34} {Median(v),10:F3} {Percentile(v, 0.99),8:F3} {v.Average(),8:F3}{note}");
        }
    }

    /// <summary>
    /// With no frames to divide by, as when no frame was steady, the result is a dash.
    /// </summary>
    private static string Per(long bytes, int frames) => frames == 0 ? "-" : (bytes / (double)frames).ToString("F1", CultureInfo.InvariantCulture);

    /// <summary>
    /// Always an actual sample: for an even count it is the lower of the two middle values, not
    /// their mean as in GenerationBench.Median.
    /// </summary>
    private static double Median(double[] values) => Percentile(values, 0.5);

    /// <summary>
    /// Nearest-rank percentile on a sorted copy, leaving the caller's array in frame order. For 120
    /// values and q = 0.99 the index is ceiling(118.8) - 1 = 118, the second largest. The clamp
    /// keeps q = 0 from giving index -1.
    /// </summary>
    private static double Percentile(double[] values, double q)
    {
        if (values.Length == 0) return double.NaN;
        var sorted = values.OrderBy(v => v).ToArray();
        int index = Math.Clamp((int)Math.Ceiling(q * sorted.Length) - 1, 0, sorted.Length - 1);
        return sorted[index];
    }

    private static string LoadAverage()
    {
        // The first three fields are the 1, 5 and 15 minute averages. On a system without this
        // file the read throws an IOException subclass, and the header says "unknown" instead of
        // ending the run.
        try { return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "unknown"; }
    }
}
