using Pindle.Backend;
using Pindle.Backend.UI;
using Pindle.Content;
using Pindle.Demos;
using Pindle.Desktop;
using Pindle.Platform.Physics;
using Pindle.Platform.Render;
using Pindle.Platform.Resources;
using Pindle.Platform.Scene;
using Pindle.Platform.Services;
using Pindle.Platform.Storage;
using Pindle.Platform.UI;
using Raylib_cs;

namespace Pindle.RenderCheck;

/// <summary>
/// Runs each case's scene in one window at a fixed 1/60 s a frame, drawn by the game's renderer with its
/// standard stages and shown as the game shows frames (in part, or not at all, where nothing changed), then
/// reads what the window shows and draws the very same moment again with no stage at all. Prints one line per
/// case: <c>case NAME: differing D far F max M ...</c> (pixels that differ at all, by more than two levels in a
/// channel, the largest difference), and writes both pictures into OUTDIR when they differ by more than a level or two.
/// Cases: <c>level:N</c> (level N after its pile settles, start screen gone), <c>demo:NAME</c> (a demo scene of
/// pindle-demos), <c>still-change</c> (the still start screen, then a text and a material colour changed: the
/// next shown frame, and how many pixels of it changed).
/// </summary>
internal static class StageCheck
{
    private const int Width = ViewportInfo.ReferenceWidth, Height = ViewportInfo.ReferenceHeight;
    private const float Dt = 1f / 60f;

    public static int Run(string outDir, string[] cases)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HighDpiWindow);
        Raylib.InitWindow(Width, Height, "Pindle render check");
        Raylib.SetTargetFPS(0);
        int failed = 0;
        foreach (var name in cases)
        {
            try { Console.WriteLine(RunCase(name, outDir)); }
            catch (Exception e)
            {
                failed++;
                Console.WriteLine($"case {name}: error {e.GetType().Name}: {e.Message.Replace('\n', ' ')}");
            }
        }
        Raylib.CloseWindow();
        return failed == 0 ? 0 : 1;
    }

    private static string RunCase(string name, string outDir)
    {
        var log = new MemoryLog();
        var scene = new Scene(log, new ResourceStore(null, log));
        scene.MakeCurrent();
        int frames = 150;
        GameSceneBuilder.Built? game = null;
        if (name.StartsWith("level:", StringComparison.Ordinal)) game = BuildLevel(scene, int.Parse(name["level:".Length..]));
        else if (name == "still-change") Scenes.Build(scene, new GameOptions { Demo = "screens:start", Frames = frames });
        else if (name.StartsWith("demo:", StringComparison.Ordinal))
            Scenes.Build(scene, new GameOptions { Demo = name["demo:".Length..], Frames = frames });
        else throw new ArgumentException($"no case named '{name}'");

        using var interfaceDrawer = new RaylibInterfaceDrawer();
        using var renderer = new RaylibRenderer(Stages()) { InterfaceDrawer = interfaceDrawer, ManualPresent = true };
        if (!renderer.CanShowRectangle) Console.WriteLine("note: the window system cannot show a rectangle: no frame is shown in part");
        UiSystem.Of(scene);
        scene.AddSystem(renderer);
        int run = 0;
        if (game != null)
        {
            // Off the start screen, then until the pile sleeps, then long enough for every stage to fill.
            var physics = PhysicsWorld.Of(scene);
            for (; run < 10; run++) Frame(scene, renderer);
            game.Screens.UI.HideStartScreen();
            for (; run < 1200 && (run < 120 || physics.AwakeBodyCount > 8); run++) Frame(scene, renderer);
            for (int i = 0; i < 40; i++, run++) Frame(scene, renderer);
        }
        else
            for (; run < frames; run++) Frame(scene, renderer);

        string extra = "";
        if (name == "still-change")
        {
            var before = WindowPixels.Shown(Width, Height);
            ChangeTextAndColour(scene);
            Frame(scene, renderer);
            run++;
            var after = WindowPixels.Shown(Width, Height);
            extra = $" changed {WindowPixels.Compare(before, after).Differing}";
        }
        var shown = WindowPixels.Shown(Width, Height);
        var whole = DrawWithoutStages(scene);
        var (differing, far, max) = WindowPixels.Compare(shown, whole);
        // PINDLE_CHECK_SAVE keeps every case's pictures, to compare builds.
        if (max > 2 || Environment.GetEnvironmentVariable("PINDLE_CHECK_SAVE") != null)
        {
            Directory.CreateDirectory(outDir);
            string stem = Path.Combine(outDir, name.Replace(':', '-'));
            WindowPixels.Save(shown, Width, Height, stem + "-stages.png");
            WindowPixels.Save(whole, Width, Height, stem + "-none.png");
        }
        return $"case {name}: differing {differing} far {far} max {max}{extra} frames {run} fromCache {renderer.FramesFromCache} fromLayer {renderer.FramesFromLayer} " +
            $"partial {renderer.FramesPartial} unchanged {renderer.FramesUnchanged}";
    }

    /// <summary>The game's stages, or those named in PINDLE_CHECK_STAGES (scene-cache, layer, partial; comma-separated) to find which one a difference comes from.</summary>
    private static IReadOnlyList<FrameStage> Stages()
    {
        var names = Environment.GetEnvironmentVariable("PINDLE_CHECK_STAGES");
        if (names == null) return FrameStages.Standard();
        var list = new List<FrameStage>();
        foreach (var n in names.Split(',', StringSplitOptions.RemoveEmptyEntries))
            list.Add(n switch
            {
                "scene-cache" => new SceneCacheStage(),
                "layer" => new InterfaceLayerStage(),
                "partial" => new PartialPresentStage(),
                _ => throw new ArgumentException($"no stage named '{n}'"),
            });
        return list;
    }

    private static GameSceneBuilder.Built BuildLevel(Scene scene, int level)
    {
        var store = new MemoryPreferenceStore();
        store.SetString("save", "{\"currentLevel\":" + level + ",\"gemCount\":20,\"score\":0,\"highScore\":180,\"totalScore\":300,\"levels\":[],\"collectiblesFound\":[],\"collectiblesUnlocked\":[]}");
        return GameSceneBuilder.Build(scene, store);
    }

    private static void Frame(Scene scene, RaylibRenderer renderer)
    {
        scene.Frame(Dt);
        renderer.Present();
        Raylib.PollInputEvents();
    }

    /// <summary>The moment drawn by a renderer with no stage, read from the back buffer before anything is shown.</summary>
    private static byte[] DrawWithoutStages(Scene scene)
    {
        using var interfaceDrawer = new RaylibInterfaceDrawer();
        // Left unshown: the window keeps showing the game renderer's frame.
        using var plain = new RaylibRenderer(FrameStages.None()) { InterfaceDrawer = interfaceDrawer, ManualPresent = true };
        plain.DrawFrame(scene);
        return WindowPixels.BackBuffer(Width, Height);
    }

    /// <summary>A button caption of the start screen says something else, and the first block of the pile turns magenta.</summary>
    private static void ChangeTextAndColour(Scene scene)
    {
        var label = scene.FindObjectsOfType<Text>().First(t => t.SceneObject.Name == "Caption" && t.text.Length > 0);
        label.text = label.text + " 7";
        var block = scene.FindObjectsOfType<MeshRenderer>().First(r => r.SceneObject.Name == "Cube");
        block.SharedMaterial!.Color = new Pindle.Platform.Mathx.Color(1f, 0f, 1f);
    }
}
