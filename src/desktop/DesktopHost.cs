using Pindle.Backend;
using Pindle.Platform.Audio;
using Pindle.Platform.Hosting;
using Pindle.Platform.Input;
using Pindle.Platform.Physics;
using Pindle.Platform.Resources;
using Pindle.Platform.Scene;
using Pindle.Platform.Services;
using Pindle.Platform.Storage;
using Pindle.Platform.UI;
using Tarnwick.Pindle;

namespace Pindle.Desktop;

/// <summary>
/// Runs a scene in a window (or headless): parses the command line, checks for a display, opens a resizable
/// portrait window and drives the frame loop. What the scene holds comes from the scene builder.
/// </summary>
public sealed class DesktopHost
{
    public const string Title = "Pindle";

    private readonly GameOptions _options;
    private readonly Action<Scene, GameOptions> _buildScene;

    public DesktopHost(GameOptions options, Action<Scene, GameOptions> buildScene)
    {
        _options = options;
        _buildScene = buildScene;
    }

    /// <summary>Set before <see cref="Run"/>; when null the window's own interface drawer is used.</summary>
    public IInterfaceDrawer? InterfaceDrawer { get; set; }

    /// <summary>Called once the window and renderer exist, before the first frame (benchmarks tune the renderer here).</summary>
    public Action<RaylibRenderer>? OnRendererReady { get; set; }

    /// <summary>The whole program: options, then a headless or a windowed run. Returns the exit code.</summary>
    /// <param name="demos">Names <c>--demo</c> accepts (none in the shipped game); the scene builder handles them.</param>
    public static int RunFromCommandLine(string[] args, Action<Scene, GameOptions> buildScene, IReadOnlyList<string>? demos = null)
    {
        try
        {
            return RunOptions(args, buildScene, demos ?? Array.Empty<string>());
        }
        catch (Exception ex) when (PreferenceStoreFactory.IsMissingNativeLibrary(ex))
        {
            // An install fault, not a game fault: one line that says what is missing, no stack trace.
            var missing = ex;
            while (missing.InnerException != null && missing is not (DllNotFoundException or EntryPointNotFoundException))
                missing = missing.InnerException;
            Console.Error.WriteLine($"pindle: a native library the game needs cannot be loaded ({FirstLine(missing.Message)}). Reinstall the game or its system libraries.");
            return 1;
        }
    }

    // The runtime's message goes on to debugging advice; its first sentence names the library.
    private static string FirstLine(string text)
    {
        int end = text.IndexOfAny(['\r', '\n']);
        if (end >= 0) text = text[..end];
        end = text.IndexOf(". ", StringComparison.Ordinal);
        return (end < 0 ? text : text[..end]).TrimEnd('.', ':', ' ');
    }

    // macOS may start an app bundle opened from the Finder with a process serial number ("-psn_0_1234"): that is
    // the system's, not an option of the player's.
    internal static string[] WithoutLaunchArguments(string[] args) =>
        Array.FindAll(args, a => !a.StartsWith("-psn_", StringComparison.Ordinal));

    private static int RunOptions(string[] args, Action<Scene, GameOptions> buildScene, IReadOnlyList<string> demos)
    {
        var commandLine = new GameCommandLine(demos);
        var options = commandLine.Parse(WithoutLaunchArguments(args), out var error);
        if (options == null)
        {
            Console.Error.WriteLine($"pindle: {error}");
            Console.Error.Write(commandLine.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.Out.Write(commandLine.Usage);
            return 0;
        }
        if (options.Version)
        {
            Console.Out.WriteLine(BuildInfo.VersionLine);
            return 0;
        }
        if (options.WriteIconPath is { } iconPath)
            return IconFile.Write(iconPath);
        if (options.DumpSoundsDir is { } soundDir)
            return DumpSounds(soundDir);
        if (options.DescribeLevel is { } level)
            return DescribeLevel(options, level);

        // Attract mode must never touch a player's progress by accident: with no data dir it gets a throwaway one.
        string? throwaway = null;
        if (options.AutoPlay && options.DataDir == null)
        {
            throwaway = Path.Combine(Path.GetTempPath(), "pindle-autoplay-" + Guid.NewGuid().ToString("N")[..12]);
            Directory.CreateDirectory(throwaway);
            options = options with { DataDir = throwaway };
        }
        try
        {
            return new DesktopHost(options, buildScene).Run();
        }
        finally
        {
            if (throwaway != null)
            {
                try { Directory.Delete(throwaway, recursive: true); }
                catch (IOException) { }
                catch (UnauthorizedAccessException) { }
            }
        }
    }

    /// <summary>With --autoplay, puts the program's input in front of the host's and its player in the scene.</summary>
    private Tarnwick.Pindle.AutoPlayer? InstallAutoPlay(Scene scene)
    {
        if (!_options.AutoPlay) return null;
        var input = new AutoPlayInput(scene.InputSource);
        scene.InputSource = input;
        scene.SetService(input);
        var player = scene.CreateObject("Auto Player").AddComponent<Tarnwick.Pindle.AutoPlayer>();
        player.input = input;
        return player;
    }

    private static int DumpSounds(string directory)
    {
        try
        {
            foreach (var path in SoundRecipes.RenderBank().WriteTo(directory)) Console.Out.WriteLine(path);
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"pindle: cannot write sounds into '{directory}': {e.Message}");
            return 1;
        }
    }

    // Reads the stored progress but never writes to it, nor makes a file or folder: the describer works on a copy.
    private static int DescribeLevel(GameOptions options, int levelNumber)
    {
        var dataDir = DataDirectory.Locate(options.DataDir);
        var log = new MemoryLog();
        var store = PreferenceStoreFactory.OpenCopy(dataDir, log);
        var json = Pindle.Content.LevelDescriber.Describe(levelNumber, store, Path.Combine(AppContext.BaseDirectory, "content"), log);
        foreach (var line in log.Errors) Console.Error.WriteLine($"[error] {line}");
        Console.Out.WriteLine(json);
        return 0;
    }

    public int Run()
    {
        var report = _options.ReportStartup ? new StartupReport() : null;
        report?.Mark("main");
        try
        {
            return RunWith(report);
        }
        finally
        {
            report?.Print();
        }
    }

    private int RunWith(StartupReport? report)
    {
        var dataDir = DataDirectory.Resolve(_options.DataDir);
        // One running game per data dir: a second one plays on a copy in memory and keeps out of the first one's log.
        using var dirLock = DataDirectoryLock.Take(dataDir);
        using var log = dirLock.HeldElsewhere ? new DebugLog(null) : DebugLog.ForDataDirectory(dataDir);
        var contentRoot = Path.Combine(AppContext.BaseDirectory, "content");
        return _options.Headless ? RunHeadless(log, contentRoot, report, dataDir, dirLock) : RunWindowed(log, contentRoot, report, dirLock);
    }

    /// <summary>What every scene of a run gets before it is built: the data dir's lock and the notices for the player.</summary>
    private static void InstallRunServices(Scene scene, DataDirectoryLock dirLock)
    {
        scene.SetService(dirLock);
        scene.SetService(new PlayerNotices());
    }

    // Whatever the store still holds to write (saves retried after the file was busy) goes out before exit.
    private static void CloseStore(Scene scene) => (scene.GetService<IPreferenceStore>() as IDisposable)?.Dispose();

    private int RunHeadless(IDebugLog log, string contentRoot, StartupReport? report, string dataDir, DataDirectoryLock dirLock)
    {
        var soakLevels = _options.SoakLevels ?? 0;
        if (soakLevels > 0 && !dirLock.Held)
        {
            // The soak checks the file after every level; another game writing it would make every check meaningless.
            Console.Error.WriteLine(dirLock.HeldElsewhere
                ? $"pindle: {dataDir} is in use by another running game; the soak needs a data dir of its own."
                : $"pindle: the soak needs a data dir of its own, and {dataDir} cannot be locked ({dirLock.Problem}).");
            return 1;
        }
        var counting = soakLevels > 0 ? new ErrorCountingLog(log) : null;
        var host = new HeadlessHost(ViewportInfo.ReferenceWidth, ViewportInfo.ReferenceHeight, counting ?? log, contentRoot);
        InstallRunServices(host.Scene, dirLock);
        try
        {
            _buildScene(host.Scene, _options);
            report?.Mark("scene");
            var autoPlayer = InstallAutoPlay(host.Scene);
            if (counting != null)
                return new SoakRun(host, autoPlayer!, counting, dataDir, soakLevels).Run(Console.Out);
            int frames = _options.Frames ?? 60;
            for (int i = 1; i <= frames; i++)
            {
                host.Frame();
                report?.FrameDone(i);
            }
            log.Info($"ran {frames} frames headless");
            if (autoPlayer != null) Console.Out.WriteLine(autoPlayer.Summary);
            return 0;
        }
        finally
        {
            CloseStore(host.Scene);
        }
    }

    private int RunWindowed(IDebugLog log, string contentRoot, StartupReport? report, DataDirectoryLock dirLock)
    {
        if (!DisplayCheck.HasDisplay(out var problem))
        {
            Console.Error.WriteLine($"pindle: {problem}. Start it under a display server, for example: xvfb-run -a pindle, or use --headless.");
            return 1;
        }

        Tarnwick.Pindle.AutoPlayer? autoPlayer = null;
        var window = new WindowLoop
        {
            InterfaceDrawer = InterfaceDrawer,
            OnRendererReady = OnRendererReady,
            OnStep = step => report?.Mark(step),
            OnFrameDone = frame => report?.FrameDone(frame),
            OnSceneReady = scene =>
            {
                if (Tarnwick.Pindle.HapticsGate.Unwrap(scene.GetService<IHaptics>()) is RecordingHaptics haptics)
                    haptics.Rumble = DesktopConventions.Rumble;
                autoPlayer = InstallAutoPlay(scene);
            },
            OnClosing = CloseStore,
        };
        var settings = new WindowLoop.Settings(_options.Width, _options.Height, Title, _options.Frames, _options.ScreenshotPath);
        int exitCode = window.Run(settings, log, SoundRecipes.RenderBank(), (input, sound) =>
        {
            var built = new Scene(log, new ResourceStore(contentRoot, log)) { InputSource = input };
            built.SetService(sound);
            InstallRunServices(built, dirLock);
            _buildScene(built, _options);
            report?.Mark("scene");
            return built;
        });
        if (autoPlayer != null) Console.Out.WriteLine(autoPlayer.Summary);
        return exitCode;
    }
}
