using System.Diagnostics;
using System.Numerics;
using Pindle.Content;
using Pindle.Backend;
using Pindle.Desktop;
using Pindle.Backend.UI;
using Pindle.Platform.Render;
using Pindle.Platform.Scene;
using Pindle.Platform.Services;
using Pindle.Platform.Storage;
using Pindle.Platform.UI;
using Raylib_cs;
using Tarnwick.Pindle;
using Tarnwick.Pindle.Blocks;
using Tarnwick.Pindle.Levels;

namespace Pindle.Bench;

/// <summary>
/// The whole game drawn in a window: frame time, drawing time and draw calls for a small generated level,
/// the biggest one of levels 12 to 111, and the biggest the generator allows (a layout of large spawn
/// places packed until the block budget is used up). Needs a display (run it under xvfb-run).
/// "meshes" counts the distinct meshes among the level's renderers: blocks share one, items and specials bring their own.
/// Frames step by the time the last one took, as the game's own loop does (a slow frame simulates more).
/// Options: --frames N (measured frames per case, default 120, after 120 frames of settling).
/// </summary>
internal static class DrawingBench
{
    // The generator's block budget (it may overshoot by its slack of 20).
    private const int BlockBudget = 5000;

    public static int Run(string[] args)
    {
        int frames = GenerationBench.IntOption(args, "--frames", 120);
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("drawing bench: no display; run it under xvfb-run");
            return 1;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HighDpiWindow);
        Raylib.InitWindow(540, 960, "Pindle drawing bench");
        // Unthrottled: the figure is what a frame costs, not the frame cap.
        Raylib.SetTargetFPS(0);
        var rows = new List<Row>();
        try
        {
            var log = new MemoryLog();
            var scene = new Scene(log, new Pindle.Platform.Resources.ResourceStore(null, log));
            var built = GameSceneBuilder.Build(scene, new MemoryPreferenceStore());
            using var drawer = new RaylibInterfaceDrawer();
            using var renderer = new RaylibRenderer { InterfaceDrawer = drawer };
            var timed = new TimedDraw(renderer);
            UiSystem.Of(scene);
            scene.AddSystem(timed);
            for (int i = 0; i < 5; i++) scene.Frame(1f / 60f);
            built.Screens.UI.HideStartScreen();

            rows.Add(Measure("small generated (level 25)", scene, built, timed, 25, frames));
            rows.Add(Measure("biggest of 12-111 (level 81)", scene, built, timed, 81, frames));
            var generator = built.Generation.Generator;
            var layouts = generator.smallLayouts;
            generator.smallLayouts = new[] { PackedLayout(BlockBudget) };
            rows.Add(Measure("budget-filling layout", scene, built, timed, 12, frames));
            generator.smallLayouts = layouts;
            var errors = log.Errors.ToList();
            if (errors.Count > 0) Console.WriteLine($"errors logged: {errors.Count} (first: {errors[0]})");
        }
        finally
        {
            Raylib.CloseWindow();
        }

        Console.WriteLine($"drawing: 540x960 window, {frames} measured frames per case after 120 settling frames; ms, median (95th percentile)");
        Console.WriteLine($"{"level",-30} {"blocks",6} {"on screen",9} {"meshes",6} {"frame",15} {"drawing",15} {"draw calls",10} {"instances",9}");
        foreach (var r in rows)
            Console.WriteLine($"{r.Name,-30} {r.Blocks,6} {r.OnScreen,9} {r.LevelMeshes,6} {r.Frame,7:F2} ({r.Frame95,5:F2}) {r.Draw,7:F2} ({r.Draw95,5:F2}) {r.DrawCalls,10} {r.Instances,9}");
        return 0;
    }

    private sealed record Row(string Name, int Blocks, int OnScreen, int LevelMeshes, double Frame, double Frame95, double Draw, double Draw95, int DrawCalls, int Instances);

    private static Row Measure(string name, Scene scene, GameSceneBuilder.Built built, TimedDraw timed, int level, int frames)
    {
        built.Levels.LoadLevel(level);
        for (int i = 0; i < 120; i++) scene.Frame(Raylib.GetFrameTime());
        var frame = new double[frames];
        var draw = new double[frames];
        int calls = 0, instances = 0;
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            scene.Frame(Raylib.GetFrameTime());
            frame[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            draw[i] = timed.LastMs;
            calls = Math.Max(calls, timed.Renderer.DrawCalls);
            instances = Math.Max(instances, timed.Renderer.InstancesDrawn);
        }
        var blocks = built.Levels.currentLevel!.blocks.Where(b => b.IsAlive()).ToList();
        var camera = built.Camera;
        var size = camera.PixelSize;
        int onScreen = blocks.Count(b =>
        {
            var p = camera.WorldToScreenPoint(b.Transform.Position);
            return p.Z > 0 && p.X >= 0 && p.X <= size.X && p.Y >= 0 && p.Y <= size.Y;
        });
        var kinds = built.LevelContainer.GetComponentsInChildren<MeshRenderer>()
            .Where(r => r.Mesh != null && r.SharedMaterial != null).Select(r => r.Mesh!).Distinct().Count();
        return new Row(name, blocks.Count, onScreen, kinds, GenerationBench.Median(frame), Percentile(frame, 0.95),
            GenerationBench.Median(draw), Percentile(draw, 0.95), calls, instances);
    }

    private static double Percentile(double[] values, double p)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        return sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];
    }

    /// <summary>
    /// Large spawn places on a grid wide enough that shapes never touch, more of them than the budget can fill,
    /// so the generator stops at its budget: the biggest level it can make.
    /// </summary>
    private static LevelLayout PackedLayout(int budget)
    {
        var root = new SceneObject("Packed");
        var layout = root.AddComponent<LevelLayout>();
        const float pitch = 3f;
        int side = (int)MathF.Ceiling(MathF.Sqrt(budget / 60f));
        var spawners = new List<SpawnLocation>();
        for (int x = 0; x < side; x++)
            for (int z = 0; z < side; z++)
            {
                var o = new SceneObject($"Spawn {x},{z}");
                o.SetParent(root, false);
                o.Transform.LocalPosition = new Vector3((x - (side - 1) / 2f) * pitch, 0.125f, z * pitch);
                var location = o.AddComponent<SpawnLocation>();
                location.size = SpawnSize.Large;
                spawners.Add(location);
            }
        layout.spawners = spawners.ToArray();
        return layout;
    }

    /// <summary>The renderer as the scene's drawing system, with a stopwatch round each frame's drawing.</summary>
    private sealed class TimedDraw(RaylibRenderer renderer) : ISceneSystem
    {
        public RaylibRenderer Renderer { get; } = renderer;
        public double LastMs { get; private set; }

        public void OnDraw(Scene scene)
        {
            long t0 = Stopwatch.GetTimestamp();
            Renderer.OnDraw(scene);
            LastMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
    }
}
