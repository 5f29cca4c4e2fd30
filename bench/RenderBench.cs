/*
 * Times each pairing of cube count and drawing mode in one window, and prints the figures once
 * that window is closed. Run owns the window and calls Measure once per pairing; Measure builds
 * its own scene and renderer, so cases share neither. The window must be open before the first
 * Measure and stay open until the last renderer is disposed.
 */
using System.Diagnostics;
using Pindle.Backend;
using Pindle.Desktop;
using Pindle.Demos;
using Pindle.Platform.Scene;
using Raylib_cs;

namespace Pindle.Bench;

/// <summary>
/// Whole-frame cost of drawing a lit pile of cubes, instanced against one draw per cube, in one window.
/// Needs a display (run under xvfb-run). Options: --frames N (measured frames per case, default 120).
/// </summary>
public static class RenderBench
{
    public static int Run(string[] args)
    {
        int frames = 120;
        // A missing, unparsable or non-positive value leaves the count as it was; if the option is
        // repeated, the last valid value wins.
        for (int i = 0; i + 1 < args.Length; i++)
            if (args[i] == "--frames" && int.TryParse(args[i + 1], out var n) && n > 0) frames = n;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("render bench: no display; run it under xvfb-run");
            return 1;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HighDpiWindow);
        Raylib.InitWindow(540, 960, "Pindle render bench");
        // Unthrottled: the figure is what a frame costs, not the frame cap.
        Raylib.SetTargetFPS(0);
        var results = new List<(int Cubes, bool Instanced, double Median, double Mean, int DrawCalls, int Instances)>();
        try
        {
            foreach (int cubes in new[] { 500, 2000, 5000 })
                foreach (bool instanced in new[] { true, false })
                    results.Add(Measure(cubes, instanced, frames));
        }
        finally
        {
            Raylib.CloseWindow();
        }

        Console.WriteLine($"render bench: 540x960, {frames} measured frames per case after 20 warm-up frames");
        Console.WriteLine($"{"cubes",6} {"mode",-10} {"median ms",10} {"mean ms",9} {"draw calls",11} {"instances",10}");
        foreach (var r in results)
            Console.WriteLine($"{r.Cubes,6} {(r.Instanced ? "instanced" : "per cube"),-10} {r.Median,10:F2} {r.Mean,9:F2} {r.DrawCalls,11} {r.Instances,10}");
        // These counts must be among those measured above, or First throws.
        foreach (int cubes in new[] { 500, 2000, 5000 })
        {
            var inst = results.First(r => r.Cubes == cubes && r.Instanced);
            var each = results.First(r => r.Cubes == cubes && !r.Instanced);
            // Per-cube median over instanced median: 12 ms against 3 ms prints 4.00x.
            Console.WriteLine($"{cubes,6} cubes: instanced is {each.Median / inst.Median:F2}x faster");
        }
        return 0;
    }

    private static (int, bool, double, double, int, int) Measure(int cubes, bool instanced, int frames)
    {
        var scene = new Scene();
        RenderDemo.Build(scene, cubes, withInterface: false);
        // Disposed as Measure returns, while the window is still open.
        using var renderer = new RaylibRenderer(drawer: new FrameDrawer { Instancing = instanced });
        scene.AddSystem(renderer);
        for (int i = 0; i < 20; i++) scene.Frame(1f / 60f);
        var times = new double[frames];
        var watch = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            watch.Restart();
            // The step is fixed whatever the frame really took, so both modes advance the scene by
            // the same game time.
            scene.Frame(1f / 60f);
            times[i] = watch.Elapsed.TotalMilliseconds;
        }
        // Sorting puts the median at the middle index; for an even count, such as 120, times[60]
        // is the upper of the two middle values.
        Array.Sort(times);
        return (cubes, instanced, times[frames / 2], times.Average(), renderer.DrawCalls, renderer.InstancesDrawn);
    }
}
