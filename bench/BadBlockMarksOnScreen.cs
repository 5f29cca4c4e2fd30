using Pindle.Backend;
using Pindle.Backend.UI;
using Pindle.Content;
using Pindle.Platform.Render;
using Pindle.Platform.Scene;
using Pindle.Platform.Services;
using Pindle.Platform.Storage;
using Pindle.Platform.UI;
using Raylib_cs;
using Tarnwick.Pindle.Blocks;

namespace Pindle.Bench;

/// <summary>
/// Whether each bad block's mark is drawn on screen at the start of its level, read from the real window: the
/// level is loaded and held still (no steps, no game time), and for each bad block the frame is drawn with its mark
/// and without it, and the two pictures compared within the box the mark covers on screen, against the pixels it
/// changes with the rest of the level hidden (what it draws uncovered): counted are the marks that change at least a
/// few pixels (a strip between cubes will do) and those that show at least half of what they draw uncovered. The mark is the
/// block's "Hazard Outline" child where it has one, else its "Glow" shell, so the same count runs on builds before
/// the outline. Needs Xvfb with a 540 x 960 screen and no window manager (the window is read from the X server).
/// Options: --levels FROM-TO (12-200), --min-pixels N (how many differing pixels make a mark seen, 12).
/// </summary>
internal static class BadBlockMarksOnScreen
{
    public static int Run(string[] args)
    {
        int at = Array.IndexOf(args, "--levels");
        var range = (at >= 0 && at + 1 < args.Length ? args[at + 1] : "12-200").Split('-');
        int first = int.Parse(range[0]), last = int.Parse(range[^1]);
        int minPixels = GenerationBench.IntOption(args, "--min-pixels", 12);
        bool verbose = args.Contains("--verbose");
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("marks: no display; run it under Xvfb");
            return 1;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HighDpiWindow);
        Raylib.InitWindow(ViewportInfo.ReferenceWidth, ViewportInfo.ReferenceHeight, "Pindle marks");
        Raylib.SetTargetFPS(0);
        int blocks = 0, seen = 0, seenHalf = 0;
        double shareSum = 0;
        try
        {
            var log = new MemoryLog();
            var scene = new Scene(log, new Pindle.Platform.Resources.ResourceStore(null, log));
            var game = GameSceneBuilder.Build(scene, new MemoryPreferenceStore());
            using var drawer = new RaylibInterfaceDrawer();
            // Every frame drawn and shown whole, so two frames compare pixel for pixel.
            using var renderer = new RaylibRenderer(FrameStages.None()) { InterfaceDrawer = drawer };
            UiSystem.Of(scene);
            scene.AddSystem(renderer);
            game.Saves.currentLevel = first;
            for (int i = 0; i < 3; i++) scene.Frame(1f / 60f);
            game.Screens.UI.HideStartScreen();
            for (int n = first; n <= last; n++)
            {
                if (game.Levels.currentLevelNumber != n) game.Levels.LoadLevel(n);
                for (int i = 0; i < 2; i++) scene.Frame(1f / 60f);
                var marks = game.LevelContainer.GetComponentsInChildren<BadBlock>().Select(MarkOf).Where(m => m != null).Select(m => m!).ToList();
                if (marks.Count == 0) continue;
                // Held still: no steps, and the glows stop breathing.
                scene.Time.MaxFixedStepsPerFrame = 0;
                var glows = game.LevelContainer.GetComponentsInChildren<WarningGlow>();
                foreach (var g in glows) g.Enabled = false;
                foreach (var mark in marks)
                {
                    // The other marks hidden: where squares side by side share an edge, the neighbour's would stand in
                    // for this one's. Afresh for each mark, as the toggling changes the order instances blend in.
                    foreach (var other in marks) other.Enabled = other == mark;
                    var with = Picture(scene);
                    var box = ScreenBox(game.Camera, mark.Bounds);
                    int still = Differing(with, Picture(scene), box);
                    mark.Enabled = false;
                    var without = Picture(scene);
                    mark.Enabled = true;
                    int differing = Differing(with, without, box);
                    if (still > 0) Console.WriteLine($"  level {n,3}: two frames held still differ in {still} pixels round a mark");
                    // What the mark draws with nothing of the level round it: what it would show uncovered.
                    var others = game.LevelContainer.GetComponentsInChildren<MeshRenderer>().Where(r => r != mark && r.Enabled).ToList();
                    foreach (var r in others) r.Enabled = false;
                    var alone = Picture(scene);
                    mark.Enabled = false;
                    int footprint = Math.Max(1, Differing(alone, Picture(scene), box));
                    mark.Enabled = true;
                    foreach (var r in others) r.Enabled = true;
                    foreach (var other in marks) other.Enabled = true;
                    double share = Math.Min(1.0, differing / (double)footprint);
                    blocks++;
                    if (differing >= minPixels) seen++;
                    // A strip in a gap between cubes is not a mark seen: half of it is.
                    if (share >= 0.5) seenHalf++;
                    shareSum += share;
                    if (verbose || share < 0.5)
                        Console.WriteLine($"  level {n,3}: the mark of the bad block at {mark.Transform.Position} shows {differing} of its {footprint} pixels");
                }
                foreach (var g in glows) g.Enabled = true;
                scene.Time.MaxFixedStepsPerFrame = 8;
            }
        }
        finally
        {
            Raylib.CloseWindow();
        }
        Console.WriteLine($"levels {first}-{last}: {blocks} bad blocks; mark changes at least {minPixels} pixels for {seen} ({100.0 * seen / Math.Max(1, blocks):F1} %), " +
                          $"at least half of what it draws uncovered for {seenHalf} ({100.0 * seenHalf / Math.Max(1, blocks):F1} %); mean share shown {100 * shareSum / Math.Max(1, blocks):F1} %");
        return 0;
    }

    /// <summary>Differing pixels within a box of window pixels (x0, y0 from the top left, x1, y1 exclusive).</summary>
    private static int Differing(byte[] a, byte[] b, (int X0, int Y0, int X1, int Y1) box)
    {
        int w = Raylib.GetRenderWidth(), n = 0;
        for (int y = box.Y0; y < box.Y1; y++)
            for (int x = box.X0; x < box.X1; x++)
            {
                int i = (y * w + x) * 3;
                if (a[i] != b[i] || a[i + 1] != b[i + 1] || a[i + 2] != b[i + 2]) n++;
            }
        return n;
    }

    /// <summary>The window pixels a world box covers, through the camera (the portrait viewport fills the window).</summary>
    private static (int, int, int, int) ScreenBox(Camera cam, Pindle.Platform.Physics.Bounds bounds)
    {
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int c = 0; c < 8; c++)
        {
            var p = new System.Numerics.Vector3((c & 1) == 0 ? bounds.Min.X : bounds.Max.X, (c & 2) == 0 ? bounds.Min.Y : bounds.Max.Y, (c & 4) == 0 ? bounds.Min.Z : bounds.Max.Z);
            var s = cam.WorldToScreenPoint(p);
            float sx = s.X * w / ViewportInfo.ReferenceWidth, sy = h - s.Y * h / ViewportInfo.ReferenceHeight;
            x0 = MathF.Min(x0, sx); x1 = MathF.Max(x1, sx); y0 = MathF.Min(y0, sy); y1 = MathF.Max(y1, sy);
        }
        return (Math.Clamp((int)x0 - 2, 0, w), Math.Clamp((int)y0 - 2, 0, h), Math.Clamp((int)x1 + 3, 0, w), Math.Clamp((int)y1 + 3, 0, h));
    }

    private static MeshRenderer? MarkOf(BadBlock block) =>
        (block.SceneObject.Children.FirstOrDefault(c => c.Name == "Hazard Outline") ?? block.SceneObject.Children.FirstOrDefault(c => c.Name == "Glow"))
        ?.GetComponent<MeshRenderer>();

    /// <summary>A frame with no game time passing, as the window shows it: drawn twice, lest the window still show the one before.</summary>
    private static byte[] Picture(Scene scene)
    {
        scene.Frame(0f);
        scene.Frame(0f);
        return ShownPixels.Grab() ?? throw new InvalidOperationException("the window cannot be read from the X server");
    }
}
