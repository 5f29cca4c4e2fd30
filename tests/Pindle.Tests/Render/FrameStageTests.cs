using System.Diagnostics;
using System.Text.RegularExpressions;
using Xunit;

namespace Pindle.Tests.Render;

/// <summary>
/// Every screen drawn in a real window (Xvfb, software GL) by the game's renderer with its reuse stages and
/// shown as the game shows frames, against the same moment drawn with no stage at all (tests/Pindle.RenderCheck).
/// Skipped only where no X server can be started; CI installs Xvfb, so there they run.
/// </summary>
public sealed partial class FrameStageTests : IClassFixture<FrameStageTests.Drawn>
{
    /// <summary>
    /// The tolerance: each way of drawing gives the same picture to within two levels a channel along edges (the
    /// interface layer blends overlapping glyph copies a level or two apart from drawing them one by one: up to
    /// about 4,600 of 518,400 pixels on the start screen's outlined title), and at most this many pixels by more:
    /// pixels along the claw's thin cable and round the gems' outlines, which the scene cache's texture rasterises
    /// apart from the window (2 to 20 along the cable, by its pose; with gems drawn 26–31 px wide, up to about 65 on
    /// level 12's nine gems; the build before the stages were split out does the same). A stale picture differs far
    /// more: a skipped check gives hundreds to thousands.
    /// </summary>
    private const int FarPixelsAllowed = 96;
    private const int DifferingPixelsAllowed = 540 * 960 / 50;

    private static readonly string[] Demos =
    {
        "placeholder", "render", "icons", "icons:popup", "collection", "collection:refuse", "collection:buy",
        "screens:start", "screens:playing", "screens:pause", "screens:finished", "screens:finished-item", "screens:failed",
        "screens:settings", "screens:wipe", "screens:video", "screens:landscape", "screens:hint", "screens:goal-points",
        "screens:goal-item", "screens:goal-waiting", "screens:finished-no-gems", "screens:finished-badge",
        "stage:bomb", "stage:explode", "stage:cluster", "stage:carry", "stage:bad", "stage:blown",
    };

    private static IEnumerable<string> ScreenNames => new[] { "level:1", "level:12", "level:161" }.Concat(Demos.Select(d => "demo:" + d));

    public static TheoryData<string> Screens() => new(ScreenNames);

    private readonly Drawn _drawn;

    public FrameStageTests(Drawn drawn) => _drawn = drawn;

    [SkippableTheory]
    [MemberData(nameof(Screens))]
    public void EveryScreenShowsWithEveryStageWhatItShowsWithNone(string screen)
    {
        var result = _drawn.Result(screen);
        Assert.True(result.Far <= FarPixelsAllowed && result.Differing <= DifferingPixelsAllowed,
            $"{screen}: {result.Line} (pictures in {_drawn.OutDir})");
    }

    [SkippableFact]
    public void ATextAndAMaterialColourChangedOnAStillScreenShowInTheNextPresentedFrame()
    {
        var result = _drawn.Result("still-change");
        // Still long enough for every stage to hold it, and then the changes drawn and shown.
        Assert.True(result.FromCache > 0 && result.Unchanged > 0, result.Line);
        Assert.True(result.Changed > 1000, $"the changes did not show: {result.Line}");
        Assert.True(result.Far <= FarPixelsAllowed, $"{result.Line} (pictures in {_drawn.OutDir})");
    }

    public sealed record CaseResult(string Line, int Differing, int Far, int Changed, long FromCache, long Unchanged);

    /// <summary>Runs the check once for the class, in a few processes at once (each its own X server).</summary>
    public sealed partial class Drawn
    {
        private const int Processes = 3;
        private readonly Dictionary<string, CaseResult> _results = new();
        private readonly string? _noServer;
        private readonly string _failures = "";

        public string OutDir { get; } = Path.Combine(Path.GetTempPath(), "pindle-stage-check-" + Environment.ProcessId);

        public Drawn()
        {
            if (!OnPath("xvfb-run"))
            {
                _noServer = "xvfb-run is not installed";
                return;
            }
            var cases = ScreenNames.Append("still-change").ToList();
            var groups = Enumerable.Range(0, Processes).Select(g => cases.Where((_, i) => i % Processes == g).ToList()).ToList();
            var runs = groups.Select((g, i) => Task.Run(() => RunCheck(g, i))).ToArray();
            foreach (var (exit, output, error) in runs.Select(t => t.Result))
            {
                if (error.Contains("Xvfb failed to start", StringComparison.Ordinal))
                {
                    _noServer = "no X server could be started: " + error.Trim();
                    return;
                }
                foreach (Match m in CaseLine().Matches(output))
                {
                    int changed = m.Groups["changed"].Success ? int.Parse(m.Groups["changed"].Value) : 0;
                    _results[m.Groups["name"].Value] = new CaseResult(m.Value, int.Parse(m.Groups["differing"].Value), int.Parse(m.Groups["far"].Value),
                        changed, long.Parse(m.Groups["cache"].Value), long.Parse(m.Groups["unchanged"].Value));
                }
                if (exit != 0) _failures += $"exit {exit}: {output} {error}\n";
            }
        }

        public CaseResult Result(string name)
        {
            Skip.If(_noServer != null, _noServer);
            Assert.True(_results.TryGetValue(name, out var r), $"no result for {name}: {_failures}");
            return r!;
        }

        private (int Exit, string Out, string Err) RunCheck(List<string> cases, int index)
        {
            var info = new ProcessStartInfo("xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            // A server number of its own for each process, away from the usual ones.
            foreach (var a in new[] { "-a", "-n", (300 + 40 * index + Environment.ProcessId % 40).ToString(), "-s", "-screen 0 540x960x24 -nolisten tcp",
                Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet", Path.Combine(AppContext.BaseDirectory, "Pindle.RenderCheck.dll"), OutDir })
                info.ArgumentList.Add(a);
            foreach (var c in cases) info.ArgumentList.Add(c);
            info.Environment.Remove("DISPLAY");
            using var p = Process.Start(info)!;
            var output = p.StandardOutput.ReadToEndAsync();
            var error = p.StandardError.ReadToEndAsync();
            // A guard against a hung child, not a speed check.
            if (!p.WaitForExit(TimeSpan.FromMinutes(10))) p.Kill(entireProcessTree: true);
            p.WaitForExit();
            return (p.ExitCode, output.Result, error.Result);
        }

        private static bool OnPath(string program) =>
            (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => d.Length > 0 && File.Exists(Path.Combine(d, program)));

        [GeneratedRegex(@"case (?<name>\S+): differing (?<differing>\d+) far (?<far>\d+) max \d+( changed (?<changed>\d+))? frames \d+ fromCache (?<cache>\d+) fromLayer \d+ partial \d+ unchanged (?<unchanged>\d+)")]
        private static partial Regex CaseLine();
    }
}
