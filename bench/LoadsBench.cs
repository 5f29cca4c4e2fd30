using System.Diagnostics;
using System.Runtime;
using Pindle.Content;
using Pindle.Platform.Hosting;
using Pindle.Platform.Physics;
using Pindle.Platform.Render;
using Pindle.Platform.Scene;
using Pindle.Platform.Services;
using Pindle.Platform.Storage;
using Tarnwick.Pindle;

namespace Pindle.Bench;

/// <summary>
/// Memory and live counts after many level loads on the whole game scene, headless. Each load goes the way
/// play does: the level starts, its first item is collected (the found popup renders it), the level is won
/// (the finished screen renders it), the next-level button wipes to the next level; every fifth level is lost
/// and restarted instead. Levels alternate between premade and generated ones. At each checkpoint the same
/// reference level is loaded and settled, so the figures compare like with like.
/// Options: --loads N (default 200), --early N (the first checkpoint, default 10; others every 50 and at the end),
/// --only premade|generated (loads of one kind only, to tell where a growth comes from), --hold S (after each
/// checkpoint, print it with the process id and wait S seconds: time for a heap snapshot from outside).
/// </summary>
internal static class LoadsBench
{
    private const int ReferenceLevel = 5;

    public static int Run(string[] args)
    {
        int loads = GenerationBench.IntOption(args, "--loads", 200);
        int early = GenerationBench.IntOption(args, "--early", 10);
        int hold = GenerationBench.IntOption(args, "--hold", 0);
        int i0 = Array.IndexOf(args, "--only");
        string only = i0 >= 0 && i0 + 1 < args.Length ? args[i0 + 1] : "";
        var log = new CountingLog();
        var host = new HeadlessHost(log: log);
        var built = GameSceneBuilder.Build(host.Scene, new MemoryPreferenceStore());
        host.Frames(5);
        // The start screen waits for a drag; leave it as a player would.
        built.Screens.UI.HideStartScreen();
        host.Frames(2);

        var rows = new List<(int Loads, Snapshot S)>();
        HashSet<string>? firstPaths = null;
        var watch = Stopwatch.StartNew();
        for (int i = 1; i <= loads; i++)
        {
            PlayThrough(host, built, LevelFor(only == "premade" ? 2 * i - 1 : only == "generated" ? 2 * i : i), lose: i % 5 == 0);
            if (i == early || i == loads || i % 50 == 0)
            {
                PlayThrough(host, built, ReferenceLevel, lose: false);
                host.Frames(30);
                rows.Add((i, Snapshot.Take(host.Scene)));
                firstPaths ??= host.Scene.Resources.LoadedPaths.ToHashSet();
                if (hold > 0)
                {
                    Console.WriteLine($"checkpoint {i} pid {Environment.ProcessId}");
                    Thread.Sleep(hold * 1000);
                }
            }
        }

        Console.WriteLine($"loads: {loads} level loads in {watch.Elapsed.TotalSeconds:F0} s; checkpoint = after N loads, then reference level {ReferenceLevel} settled");
        Console.WriteLine($"{"after loads",-28} {string.Join(" ", rows.Select(r => $"{r.Loads,12}"))} {"change",9}");
        foreach (var (name, pick) in Snapshot.Columns)
        {
            var a = pick(rows[0].S);
            var b = pick(rows[^1].S);
            string change = a == 0 ? (b == 0 ? "0 %" : "new") : $"{(b - a) / a * 100:+0.0;-0.0;0.0} %";
            Console.WriteLine($"{name,-28} {string.Join(" ", rows.Select(r => $"{pick(r.S),12:N0}"))} {change,9}");
        }
        var later = host.Scene.Resources.LoadedPaths.Where(p => firstPaths != null && !firstPaths.Contains(p)).ToList();
        Console.WriteLine($"templates first loaded after load {rows[0].Loads}: {(later.Count == 0 ? "none" : string.Join(", ", later))}");
        Console.WriteLine($"errors logged: {log.Errors}{(log.FirstError != null ? $" (first: {log.FirstError})" : "")}");
        return 0;
    }

    // Odd loads premade (1 to 11 in turn), even loads generated (12 to 111 spread out).
    private static int LevelFor(int i) => i % 2 == 1 ? 1 + i / 2 % 11 : 12 + i * 37 % 100;

    private static void PlayThrough(HeadlessHost host, GameSceneBuilder.Built built, int level, bool lose)
    {
        var levels = built.Levels;
        var ui = built.Screens.UI;
        // The next-level button advances from the current number; aim it at the level wanted.
        levels.currentLevelNumber = level - 1;
        if (level == 1)
        {
            levels.LoadLevel(1);
            levels.currentLevelNumber = 1;
        }
        else
        {
            levels.FinishLevel();
            host.Frames(2);
            ui.HandleNextLevelClick();
            RunWipe(host, ui);
        }
        host.Frames(10);
        var item = levels.collectiblesRemaining.FirstOrDefault();
        if (item != null) levels.HandleCollectibleCollected(item);
        host.Frames(5);
        if (lose)
        {
            levels.TriggerGameOver();
            host.Frames(2);
            ui.HandleRestartClick();
            RunWipe(host, ui);
            host.Frames(5);
        }
        // Close any popup the collected item opened.
        ui.HideItemFoundPopup();
    }

    // The wipe is a second of game time; long frames get through it quickly.
    private static void RunWipe(HeadlessHost host, UIManager ui)
    {
        for (int f = 0; f < 30 && ui.IsFading; f++) host.Frame(0.1f);
        host.Frames(2);
    }

    private sealed record Snapshot(long ManagedBytes, long LiveBytes, long WorkingSet, int Objects, int Components, int Bodies,
        int Renderers, int Cameras, int LiveTargets, int Particles, int Routines, int Templates, int TemplateObjects)
    {
        public static readonly (string, Func<Snapshot, double>)[] Columns =
        {
            ("managed heap (bytes)", s => s.ManagedBytes),
            ("live after full GC (bytes)", s => s.LiveBytes),
            ("working set (bytes)", s => s.WorkingSet),
            ("scene objects", s => s.Objects),
            ("live components", s => s.Components),
            ("physics bodies", s => s.Bodies),
            ("mesh renderers", s => s.Renderers),
            ("cameras", s => s.Cameras),
            ("render textures in use", s => s.LiveTargets),
            ("particle effects", s => s.Particles),
            ("running routines", s => s.Routines),
            ("templates loaded", s => s.Templates),
            ("objects in templates", s => s.TemplateObjects),
        };

        public static Snapshot Take(Scene scene)
        {
            // Compacting, large objects included: free gaps between live objects would read as growth.
            GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
            GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
            GC.WaitForPendingFinalizers();
            GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
            long managed = GC.GetTotalMemory(forceFullCollection: true);
            // What the last full collection found reachable: live objects only, no free space.
            long live = GC.GetGCMemoryInfo(GCKind.FullBlocking).PromotedBytes;
            var process = Process.GetCurrentProcess();
            process.Refresh();
            var render = RenderWorld.Of(scene);
            int objects = 0;
            foreach (var root in scene.Roots) objects += Count(root);
            return new Snapshot(managed, live, process.WorkingSet64, objects, scene.LiveComponentCount, PhysicsWorld.Of(scene).BodyCount,
                render.Renderers.Count, render.Cameras.Count,
                render.Cameras.Count(c => c.TargetTexture is { ShouldFree: false }),
                render.ParticleEffects.Count, scene.Routines.Count,
                scene.Resources.LoadedPaths.Count(), scene.Resources.LoadedPaths.Sum(p => scene.Resources.Load(p) is { } t ? Count(t) : 0));
        }

        private static int Count(SceneObject o)
        {
            int n = 1;
            foreach (var c in o.Children) n += Count(c);
            return n;
        }
    }

    /// <summary>Keeps no lines: a log that grew with every load would be the leak this bench measures.</summary>
    private sealed class CountingLog : IDebugLog
    {
        public int Errors { get; private set; }
        public string? FirstError { get; private set; }
        public void Info(string message) { }

        public void Error(string message)
        {
            Errors++;
            FirstError ??= message;
        }
    }
}
