using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using Pindle.Platform.Services;
using Pindle.Platform.Storage;

namespace Pindle.Bench;

/// <summary>
/// Time from process start to the first frames of the built game, launched as a child process with
/// --report-startup: headless, and in a window when there is a display (run the bench under xvfb-run).
/// Two players: a new one (premade level 1 loads in frame 2) and one saved on a generated level.
/// Options: --runs N (measured launches per case, default 5, after one unmeasured launch),
/// --level N (the saved level of the second player, default 50), --pindle PATH (default: the Release build
/// of src/desktop; build it first with dotnet build src/desktop -c Release).
/// </summary>
internal static class StartupBench
{
    public static int Run(string[] args)
    {
        int runs = GenerationBench.IntOption(args, "--runs", 5);
        int savedLevel = GenerationBench.IntOption(args, "--level", 50);
        int i = Array.IndexOf(args, "--pindle");
        string? pindle = i >= 0 && i + 1 < args.Length ? args[i + 1] : FindBuild();
        if (pindle == null || !File.Exists(pindle))
        {
            Console.Error.WriteLine("startup bench: no pindle.dll; build it with: dotnet build src/desktop -c Release (or pass --pindle PATH)");
            return 1;
        }
        bool window = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        Console.WriteLine($"startup: {pindle}");
        Console.WriteLine($"{runs} launches per case after one unmeasured launch; ms after process start, median (min); {Environment.ProcessorCount} cores");
        if (!window) Console.WriteLine("no display: headless only (run under xvfb-run for the window)");

        var root = Path.Combine(Path.GetTempPath(), "pindle-startup-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            foreach (bool headless in window ? new[] { true, false } : new[] { true })
            {
                var fresh = Path.Combine(root, headless ? "new-headless" : "new-window");
                var saved = Path.Combine(root, headless ? "saved-headless" : "saved-window");
                // The unmeasured launch also writes the save document that the saved player then edits.
                Launch(pindle, saved, headless);
                SetSavedLevel(saved, savedLevel);
                Report(headless ? "headless, new player" : "window, new player", pindle, headless, runs, () =>
                {
                    if (Directory.Exists(fresh)) Directory.Delete(fresh, recursive: true);
                    Directory.CreateDirectory(fresh);
                    return fresh;
                });
                Report($"{(headless ? "headless" : "window")}, saved on level {savedLevel}", pindle, headless, runs, () =>
                {
                    SetSavedLevel(saved, savedLevel);
                    return saved;
                });
            }
        }
        finally
        {
            try { Directory.Delete(root, recursive: true); }
            catch (IOException) { }
        }
        return 0;
    }

    private static void Report(string name, string pindle, bool headless, int runs, Func<string> dataDir)
    {
        var all = new List<Dictionary<string, double>>();
        for (int r = 0; r < runs; r++)
        {
            var marks = Launch(pindle, dataDir(), headless);
            if (marks != null) all.Add(marks);
        }
        Console.WriteLine($"{name}: {all.Count} of {runs} launches reported");
        if (all.Count == 0) return;
        foreach (var step in all[0].Keys)
        {
            var values = all.Where(m => m.ContainsKey(step)).Select(m => m[step]).ToArray();
            Console.WriteLine($"  {step,-26} {GenerationBench.Median(values),7:F0} ({values.Min(),5:F0})");
        }
    }

    /// <summary>
    /// One launch: the child's own marks plus, from this side, the time from starting it to reading its line
    /// (which includes the runtime host's start before the process's own clock could be read).
    /// </summary>
    private static Dictionary<string, double>? Launch(string pindle, string dataDir, bool headless)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { pindle, "--data-dir", dataDir, "--frames", "3", "--report-startup" }) start.ArgumentList.Add(a);
        if (headless) start.ArgumentList.Add("--headless");
        var watch = Stopwatch.StartNew();
        using var child = Process.Start(start)!;
        child.ErrorDataReceived += (_, _) => { };
        child.BeginErrorReadLine();
        Dictionary<string, double>? marks = null;
        string? line;
        while ((line = child.StandardOutput.ReadLine()) != null)
        {
            if (marks == null && line.StartsWith("startup:", StringComparison.Ordinal))
            {
                double seen = watch.Elapsed.TotalMilliseconds;
                marks = Parse(line);
                marks["line read by the bench"] = seen;
            }
        }
        child.WaitForExit();
        if (child.ExitCode != 0) Console.Error.WriteLine($"  launch exited with {child.ExitCode}");
        return marks;
    }

    // "startup: main 80 ms, scene 420 ms, frame 1 470 ms" → step → ms.
    private static Dictionary<string, double> Parse(string line)
    {
        var marks = new Dictionary<string, double>();
        foreach (var part in line["startup:".Length..].Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            var words = part.Split(' ');
            if (words.Length >= 3 && double.TryParse(words[^2], NumberStyles.Float, CultureInfo.InvariantCulture, out double ms))
                marks[string.Join(' ', words[..^2])] = ms;
        }
        return marks;
    }

    private static void SetSavedLevel(string dataDir, int level)
    {
        using var store = new SqlitePreferenceStore(Path.Combine(dataDir, SqlitePreferenceStore.FileName), NullLog.Instance);
        var save = JsonNode.Parse(store.GetString("save") ?? "{}")!.AsObject();
        save["currentLevel"] = level;
        store.SetString("save", save.ToJsonString());
    }

    private static string? FindBuild()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Pindle.slnx")))
                return Path.Combine(dir.FullName, "src", "desktop", "bin", "Release", "net10.0", "pindle.dll");
        return null;
    }
}
