using System.Diagnostics;
using System.Globalization;
using Pindle.Backend;
using Pindle.Backend.UI;
using Pindle.Content;
using Pindle.Platform.Scene;
using Pindle.Platform.Services;
using Pindle.Platform.Storage;
using Pindle.Platform.UI;
using Raylib_cs;

namespace Pindle.Bench;

/// <summary>
/// The frames across a level change in the real window: a level is won, the finished screen shows for a second and a
/// half, Next is pressed, the wipe runs and the next level loads at its midpoint, then that level's first second.
/// Every frame is stepped by 1/60 s, as at 60 fps, and timed whole (update and drawing). Run it on two cores
/// (`taskset -c 0,1 xvfb-run -a dotnet run --project bench -c Release -- levelchange`) to see what a small machine sees.
/// Options: --levels a,b,c (the levels won; 11, 24, 59, 160), --runs N (2), --ads (the stand-in interstitial shows
/// after every second level from 6 on, as in the game; by default no advert is ready).
/// </summary>
internal static class LevelChangeBench
{
    public const float Budget = 33f;

    public static int Run(string[] args)
    {
        var levels = WindowBench.ListOption(args, "--levels", "11,24,59,160");
        int runs = GenerationBench.IntOption(args, "--runs", 2);
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("level change bench: no display; run it under xvfb-run");
            return 1;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HighDpiWindow);
        Raylib.InitWindow(540, 960, "Pindle level change bench");
        Raylib.SetTargetFPS(0);
        try
        {
            var log = new MemoryLog();
            var scene = new Scene(log, new Pindle.Platform.Resources.ResourceStore(null, log));
            var built = GameSceneBuilder.Build(scene, new MemoryPreferenceStore(), adsUnavailable: !args.Contains("--ads"));
            using var drawer = new RaylibInterfaceDrawer();
            using var renderer = new RaylibRenderer { InterfaceDrawer = drawer };
            UiSystem.Of(scene);
            scene.AddSystem(new DrawingBench.TimedDraw(renderer));
            _renderer = renderer;
            // --phases: each frame over 25 ms is told with its collections and where its time went.
            if (args.Contains("--phases")) scene.Profile = new FrameProfile();
            // As a player meets it: the start screen first, its pile asleep, so the renderer's still-scene cache is
            // made before any level change (the first time costs a frame of 30 to 170 ms on two cores).
            for (int i = 0; i < 300; i++) scene.Frame(1f / 60f);
            built.Screens.UI.HideStartScreen();
            Console.WriteLine($"level change: 540x960 window, {Environment.ProcessorCount} cores visible, frames stepped by 1/60 s; ms");
            Console.WriteLine("won level  run  worst frame  where         frames over 33  the five slowest");
            for (int run = 0; run < runs; run++)
                foreach (var level in levels)
                    Console.WriteLine(Measure(scene, built, level, run));
            var errors = log.Errors.ToList();
            if (errors.Count > 0) Console.WriteLine($"errors logged: {errors.Count} (first: {errors[0]})");
        }
        finally
        {
            Raylib.CloseWindow();
        }
        return 0;
    }

    private static RaylibRenderer? _renderer;

    private static string Measure(Scene scene, GameSceneBuilder.Built built, int level, int run)
    {
        built.Levels.LoadLevel(level);
        Frames(scene, 180);
        var times = new List<(double Ms, string Where)>();
        void Timed(int n, string where)
        {
            for (int i = 0; i < n; i++)
            {
                int g2 = GC.CollectionCount(2), g1 = GC.CollectionCount(1), g0 = GC.CollectionCount(0);
                long t0 = Stopwatch.GetTimestamp();
                scene.Frame(1f / 60f);
                double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                times.Add((ms, where));
                if (ms > 25 && scene.Profile is { } profile)
                    Console.WriteLine($"  slow frame {ms:F1} ms in {where}: collections gen0 {GC.CollectionCount(0) - g0} gen1 {GC.CollectionCount(1) - g1} gen2 {GC.CollectionCount(2) - g2}, awake {Pindle.Platform.Physics.PhysicsWorld.Of(scene).AwakeBodyCount}, from the scene cache {_renderer?.LastFrameFromCache}, draw calls {_renderer?.DrawCalls}; " +
                        string.Join(", ", Enum.GetValues<FramePhase>().Select(f => $"{f} {profile.Milliseconds(f):F1}")));
            }
        }
        built.Levels.FinishLevel();
        Timed(90, "finished");
        built.Screens.UI.HandleNextLevelClick();
        int before = built.Levels.currentLevelNumber;
        for (int i = 0; i < 120 && built.Levels.currentLevelNumber == before; i++) Timed(1, "wipe in");
        Timed(30, "wipe out");
        Timed(60, "first second");
        var worst = times.MaxBy(t => t.Ms);
        // Each of the five slowest with its frame counted from the load's (0; the wipe's first half is negative).
        int load = times.FindLastIndex(t => t.Where == "wipe in");
        var slowest = times.Select((t, i) => (t.Ms, At: i - load)).OrderByDescending(t => t.Ms).Take(5)
            .Select(t => string.Create(CultureInfo.InvariantCulture, $"{t.Ms:F1}@{t.At}"));
        return $"{level,9}  {run,3}  {worst.Ms,11:F1}  {worst.Where,-12}  {times.Count(t => t.Ms > Budget),14}  {string.Join(" ", slowest)}";
    }

    private static void Frames(Scene scene, int n)
    {
        for (int i = 0; i < n; i++) scene.Frame(1f / 60f);
    }
}
