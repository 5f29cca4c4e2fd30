using System.Diagnostics;
using Pindle.Content;
using Pindle.Platform.Hosting;
using Pindle.Platform.Storage;
using Tarnwick.Pindle;

namespace Pindle.Bench;

/// <summary>
/// Time to build each generated level through the level manager, on the whole game scene, headless.
/// Per level: the generator's own share, the whole load (clearing the old level, generating, saving) and the
/// first frame after it (bodies join the world there). Options: --from N --to M (default 12 to 111),
/// --rounds R (default 3: a first pass, then the best per level over all rounds), --each (a line per level).
/// A Release build of the bench precompiles the game's code as the shipped build does, so the first pass is a
/// player's first loads; the header says which it ran.
/// </summary>
internal static class GenerationBench
{
    public static int Run(string[] args)
    {
        int from = IntOption(args, "--from", 12), to = IntOption(args, "--to", 111), rounds = IntOption(args, "--rounds", 3);
        var host = new HeadlessHost();
        var built = GameSceneBuilder.Build(host.Scene, new MemoryPreferenceStore());
        var timed = new TimedSource(built.Levels.LevelGenerator!);
        built.Levels.LevelGenerator = timed;
        // Start-up loads the saved level (1) on the second frame; the run starts after that.
        host.Frames(3);
        int n = to - from + 1;
        // The first pass loads each level once, in order, as a player advancing would: the first level pays
        // for compiling the generator. Later rounds show the steady cost; the figure per level is its best.
        var first = Pass(host, built.Levels, timed, from, n);
        var best = (Timing[])first.Clone();
        for (int r = 1; r < rounds; r++)
        {
            var again = Pass(host, built.Levels, timed, from, n);
            for (int i = 0; i < n; i++) best[i] = Min(best[i], again[i]);
        }
        Console.WriteLine($"generation: levels {from}-{to}; {Environment.ProcessorCount} cores; game code {(Precompiled(typeof(LevelManager).Assembly) ? "precompiled, as shipped" : "compiled as it runs (not the shipped build: use -c Release)")}; ms");
        Console.WriteLine($"{"",-34} {"median",8} {"max",8} {"max at",7}");
        Row("first pass: generator", first.Select(t => t.Gen).ToArray(), from);
        Row("first pass: whole load", first.Select(t => t.Load).ToArray(), from);
        Row("first pass: first frame after", first.Select(t => t.Frame).ToArray(), from);
        if (rounds > 1)
        {
            Row($"best of {rounds}: generator", best.Select(t => t.Gen).ToArray(), from);
            Row($"best of {rounds}: whole load", best.Select(t => t.Load).ToArray(), from);
            Row($"best of {rounds}: first frame after", best.Select(t => t.Frame).ToArray(), from);
        }
        var blocks = first.Select(t => t.Blocks).ToArray();
        Console.WriteLine($"blocks per level: median {Median(blocks.Select(b => (double)b).ToArray()):F0}, max {blocks.Max()} (level {from + Array.IndexOf(blocks, blocks.Max())})");
        Console.WriteLine($"levels whose whole load is over 50 ms: first pass {first.Count(t => t.Load > 50)}, best {best.Count(t => t.Load > 50)}");
        if (args.Contains("--each"))
            for (int i = 0; i < n; i++)
                Console.WriteLine($"  level {from + i,4}: {blocks[i],5} blocks  gen {first[i].Gen,7:F2} / {best[i].Gen,6:F2}  load {first[i].Load,7:F2} / {best[i].Load,6:F2}  frame {first[i].Frame,7:F2} / {best[i].Frame,6:F2}");
        return 0;
    }

    private record struct Timing(double Gen, double Load, double Frame, int Blocks);

    private static Timing Min(Timing a, Timing b) => new(Math.Min(a.Gen, b.Gen), Math.Min(a.Load, b.Load), Math.Min(a.Frame, b.Frame), a.Blocks);

    private static Timing[] Pass(HeadlessHost host, LevelManager levels, TimedSource timed, int from, int n)
    {
        var result = new Timing[n];
        for (int i = 0; i < n; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            levels.LoadLevel(from + i);
            double load = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            t0 = Stopwatch.GetTimestamp();
            host.Frame();
            double frame = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            result[i] = new Timing(timed.LastMs, load, frame, levels.currentLevel!.blocks.Count);
        }
        return result;
    }

    private static void Row(string name, double[] values, int from)
    {
        double max = values.Max();
        Console.WriteLine($"{name,-34} {Median(values),8:F2} {max,8:F2} {from + Array.IndexOf(values, max),7}");
    }

    internal static double Median(double[] values)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }

    /// <summary>Whether an assembly carries ahead-of-time compiled code (a ready-to-run image), as the Release build ships it.</summary>
    internal static bool Precompiled(System.Reflection.Assembly assembly)
    {
        try
        {
            using var stream = File.OpenRead(assembly.Location);
            using var pe = new System.Reflection.PortableExecutable.PEReader(stream);
            return pe.PEHeaders.CorHeader?.ManagedNativeHeaderDirectory.Size > 0;
        }
        catch (IOException) { return false; }
        catch (BadImageFormatException) { return false; }
    }

    internal static int IntOption(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out int v) ? v : fallback;
    }

    /// <summary>A number option that may have a fraction ("2.5"), read the same in every culture.</summary>
    internal static double NumberOption(string[] args, string name, double fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && double.TryParse(args[i + 1], System.Globalization.NumberStyles.Float,
            System.Globalization.CultureInfo.InvariantCulture, out double v) ? v : fallback;
    }

    /// <summary>The real generator, with a stopwatch round its call.</summary>
    private sealed class TimedSource(ILevelSource inner) : ILevelSource
    {
        public double LastMs { get; private set; }

        public Level LoadRandomLevel(int levelNumber, int seed)
        {
            long t0 = Stopwatch.GetTimestamp();
            var level = inner.LoadRandomLevel(levelNumber, seed);
            LastMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            return level;
        }
    }
}
