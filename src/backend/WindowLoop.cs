using System.Runtime.InteropServices;
using Pindle.Backend.Audio;
using Pindle.Backend.UI;
using Pindle.Platform.Audio;
using Pindle.Platform.Input;
using Pindle.Platform.Physics;
using Pindle.Platform.Scene;
using Pindle.Platform.Services;
using Pindle.Platform.UI;
using Raylib_cs;

namespace Pindle.Backend;

/// <summary>
/// Opens the window and runs a scene in it until the window closes or the frame limit is reached. The scene is
/// built by the caller on a worker while the window and the audio device open (the two slow native steps of
/// start-up); the frame loop then runs it on this thread alone.
/// </summary>
public sealed class WindowLoop
{
    public sealed record Settings(int Width, int Height, string Title, int? Frames = null, string? ScreenshotPath = null);

    /// <summary>Set before <see cref="Run"/>; when null the interface is drawn by <see cref="RaylibInterfaceDrawer"/>.</summary>
    public IInterfaceDrawer? InterfaceDrawer { get; set; }

    /// <summary>Called once the window and renderer exist, before the first frame (benchmarks tune the renderer here).</summary>
    public Action<RaylibRenderer>? OnRendererReady { get; set; }

    /// <summary>Once the scene is built and the window exists, before the first frame.</summary>
    public Action<Scene>? OnSceneReady { get; set; }

    /// <summary>After the last frame, before the window closes (also when the run failed, if the scene was built).</summary>
    public Action<Scene>? OnClosing { get; set; }

    /// <summary>Start-up steps as they finish: "window", "sound".</summary>
    public Action<string>? OnStep { get; set; }

    /// <summary>After each frame, with its number from 1.</summary>
    public Action<long>? OnFrameDone { get; set; }

    /// <summary>Runs the window; returns the exit code (1 when a screenshot was asked for and not written).</summary>
    /// <param name="buildScene">Runs on a worker: given the window's input and a sound player that plays once the device is open.</param>
    public int Run(Settings settings, IDebugLog log, SoundBank sounds, Func<IInputSource, ISoundPlayer, Scene> buildScene)
    {
        var input = new RaylibInput(log);
        var lateSound = new LateSoundPlayer();
        var building = Task.Run(() => buildScene(input, lateSound));

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Without the HiDPI flag, pictures read back from a scaled screen come out wrong.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow);
        Raylib.InitWindow(settings.Width, settings.Height, settings.Title);
        Raylib.SetExitKey(KeyboardKey.Null);
        OnStep?.Invoke("window");

        var conventions = new DesktopConventions(log);
        conventions.Install();
        // No sound card: the player stays silent, it never fails the run.
        var sound = new RaylibSoundPlayer(sounds, log);
        OnStep?.Invoke("sound");

        int exitCode = 0;
        RaylibRenderer? renderer = null;
        try
        {
            var scene = building.GetAwaiter().GetResult();
            scene.MakeCurrent();
            lateSound.Inner = sound;
            renderer = new RaylibRenderer { InterfaceDrawer = InterfaceDrawer ?? new RaylibInterfaceDrawer() };
            OnSceneReady?.Invoke(scene);
            // Registered before the first frame: the interface owns frame step 2, and systems must not appear mid-draw.
            UiSystem.Of(scene);
            scene.AddSystem(renderer);
            OnRendererReady?.Invoke(renderer);
            // The loop keeps its own time: it sleeps out a frame's slack instead of spinning through it, and a
            // frame that ran over is shown only once the next frame's update has run beside its rasterising.
            var pacer = new FramePacer(scene.Time.TargetFrameRate > 0 ? scene.Time.TargetFrameRate : 60);
            renderer.ManualPresent = true;

            long frame = 0;
            int? limit = settings.Frames;
            // Ctrl+C, a kill or a closed terminal ends the game as the window's close button does: the loop
            // finishes its frame and the store is closed with every write done.
            bool stopRequested = false;
            void Stop(PosixSignalContext context)
            {
                context.Cancel = true;
                stopRequested = true;
            }
            using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
            using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
            using var hangUp = PosixSignalRegistration.Create(PosixSignal.SIGHUP, Stop);
            while (!Raylib.WindowShouldClose() && !Volatile.Read(ref stopRequested))
            {
                if (limit != null && frame == limit - 1 && settings.ScreenshotPath != null)
                    renderer.ScreenshotPath = settings.ScreenshotPath;
                float dt = pacer.BeginFrame();
                conventions.Frame();
                scene.Frame(dt);
                frame++;
                pacer.EndFrame(renderer, scene.GetSystem<PhysicsWorld>(), showNow: frame == 1);
                OnFrameDone?.Invoke(frame);
                if (limit != null && frame >= limit) break;
            }
            renderer.Present();
            if (settings.ScreenshotPath != null && !renderer.LastScreenshotWritten)
            {
                Console.Error.WriteLine($"pindle: {renderer.LastScreenshotError ?? "no frame was drawn, so no screenshot was written"}");
                exitCode = 1;
            }
        }
        finally
        {
            // Never close the window under a build still running; its own failure surfaces above.
            try
            {
                building.Wait();
                OnClosing?.Invoke(building.Result);
            }
            catch (AggregateException) { }
            renderer?.Dispose();
            sound.Dispose();
            Raylib.CloseWindow();
        }
        return exitCode;
    }
}
