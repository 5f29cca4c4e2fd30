/*
 * Turns the program's arguments into a GameOptions value, or into an error text when they do not
 * fit. The constructor fills a list of option entries, each with a function that takes the options
 * so far and returns a changed copy, and hands it to the generic OptionTable with the cross-option
 * rules and a last step that expands a soak. Parse and Usage then only forward to that table.
 * Checks on a single value throw from its function, while checks that need several options, or a
 * blank name, are in the rules.
 */
using System.Collections.Immutable;
using System.Globalization;
using Pindle.Platform.Hosting;

namespace Pindle.Desktop;

/// <summary>
/// <c>pindle</c>'s options: the table and the rules across them, read by the engine's generic parser into
/// <see cref="GameOptions"/>. A new option is one more entry in the table; a rule across options one more rule.
/// </summary>
public sealed class GameCommandLine
{
    /// <summary>
    /// A rule's condition describes what is forbidden: when it holds, its message is the error. For
    /// example, --headless with --screenshot a.png matches the first rule. Options that were not
    /// given are still null or false here, so each condition has to let those through.
    /// </summary>
    private static readonly ImmutableArray<OptionRule<GameOptions>> Rules =
    [
        new(o => o.Headless && o.ScreenshotPath != null, "--screenshot needs a window; leave out --headless"),
        new(o => o.SoakLevels != null && (o.Frames != null || o.ScreenshotPath != null || o.Demo != null),
            "--soak-levels ends the run itself, headless: leave out --frames, --screenshot and --demo"),
        // An empty folder name would quietly mean the default one: attract mode over the player's own progress.
        new(o => IsBlank(o.DataDir), "--data-dir needs a folder name (got an empty value)"),
        new(o => IsBlank(o.DumpSoundsDir), "--dump-sounds needs a folder name (got an empty value)"),
        new(o => IsBlank(o.ScreenshotPath), "--screenshot needs a file name (got an empty value)"),
        new(o => o.DescribeLevel != null && (o.AutoPlay || o.SoakLevels != null), "--describe-level only prints a level: leave out --autoplay and --soak-levels"),
    ];

    /// <summary>
    /// Built once in the constructor, so the options on offer are fixed for the life of this
    /// object.
    /// </summary>
    private readonly OptionTable<GameOptions> _table;
    /// <summary>
    /// The caller's list itself, not a copy. ApplyDemo reads it during parsing, while the help text
    /// and the choice to offer --demo were settled at construction, so the list should not change
    /// afterwards.
    /// </summary>
    private readonly IReadOnlyList<string> _demos;

    /// <param name="demos">Names <c>--demo</c> accepts; with none (the shipped game) the option is not offered.</param>
    public GameCommandLine(IReadOnlyList<string> demos)
    {
        _demos = demos;
        // The second argument names the value shown in the help, and null marks a switch that
        // takes none, whose function ignores its second parameter. GameOptions is an immutable
        // record, so each function must return its "with" copy; a change that is not returned is
        // lost.
        var options = new List<OptionSpec<GameOptions>>
        {
            new("--data-dir", "DIR", "where preferences and the log are kept", (o, v) => o with { DataDir = v }),
            new("--size", "WxH", "window size in pixels (default 540x960)", ApplySize),
            new("--headless", null, "run the frame loop without a window", (o, _) => o with { Headless = true }),
            new("--frames", "N", "exit after N frames", (o, v) => o with { Frames = OptionTable<GameOptions>.PositiveInt(v, "--frames") }),
            new("--screenshot", "FILE", "write the last frame as PNG before exit", (o, v) => o with { ScreenshotPath = v }),
        };
        // Without demos the entry is left out altogether, so neither the help nor the parser knows
        // --demo. With demos a and b the help text ends in "(a, b)".
        if (demos.Count > 0)
            options.Add(new("--demo", "NAME", "show a demo scene instead of the game (" + string.Join(", ", demos) + ")", ApplyDemo));
        // Added in a second step so that --demo, when present, keeps its place in the table
        // between --screenshot and --ads-unavailable.
        options.AddRange(new OptionSpec<GameOptions>[]
        {
            new("--ads-unavailable", null, "every advert placement reports not ready", (o, _) => o with { AdsUnavailable = true }),
            new("--describe-level", "N", "print level N as JSON (built headless from the stored progress) and exit", (o, v) => o with { DescribeLevel = OptionTable<GameOptions>.PositiveInt(v, "--describe-level") }),
            new("--autoplay", null, "attract mode: the game plays itself (on a fresh temporary data dir unless --data-dir is given)", (o, _) => o with { AutoPlay = true }),
            new("--soak-levels", "N", "attract mode headless until N levels are played; checks the stored save after each, prints a summary, exit 1 on any fault", (o, v) => o with { SoakLevels = OptionTable<GameOptions>.PositiveInt(v, "--soak-levels") }),
            new("--report-startup", null, "print when start-up steps and the first frames were done, in ms after the process started", (o, _) => o with { ReportStartup = true }),
            new("--dump-sounds", "DIR", "write every sound effect as a WAV file into DIR and exit", (o, v) => o with { DumpSoundsDir = v }),
            new("--show-fps", null, "show the frame-rate readout from the start (F3 toggles it)", (o, _) => o with { ShowFps = true }),
            new("--write-icon", "FILE", "write the game's icon and exit: a Windows icon for a .ico name, a macOS one for .icns, else a 256 px PNG", (o, v) => o with { WriteIconPath = v }),
            new("--version", null, "print the version and the commit it was built from", (o, _) => o with { Version = true }),
            new("--help", null, "show this help", (o, _) => o with { Help = true }),
        });
        // A soak is attract mode with no window.
        _table = new OptionTable<GameOptions>("pindle", () => new GameOptions(), options, Rules,
            o => o.SoakLevels != null ? o with { Headless = true, AutoPlay = true } : o);
    }

    public string Usage => _table.Usage;

    /// <summary>
    /// Null means the option was not given and is not blank; "" and "   " are.
    /// </summary>
    private static bool IsBlank(string? name) => name != null && name.Trim().Length == 0;

    /// <summary>Options, or null with an error message that names the offending argument.</summary>
    public GameOptions? Parse(IReadOnlyList<string> args, out string? error) => _table.Parse(args, out error);

    /// <summary>
    /// Accepts sizes from 64x64 to 16384x16384, both limits included, and throws FormatException
    /// for anything else.
    /// </summary>
    private static GameOptions ApplySize(GameOptions o, string v)
    {
        // Lower-casing first lets 540X960 pass as well as 540x960. A value such as 540x960x2
        // splits into three parts and is refused.
        var parts = v.ToLowerInvariant().Split('x');
        // The count must be tested first, because the later tests index both parts.
        // NumberStyles.None takes digits only, so signs, spaces and separators fail, and a number
        // too large for an int fails in TryParse instead of throwing.
        if (parts.Length != 2
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
            || w < 64 || h < 64 || w > 16384 || h > 16384)
            throw new FormatException($"--size wants WIDTHxHEIGHT in pixels, 64 to 16384 each (got '{v}')");
        return o with { Width = w, Height = h };
    }

    /// <summary>
    /// Needs the instance for _demos, unlike ApplySize. The name must match exactly, including
    /// case, and the error lists the known ones.
    /// </summary>
    private GameOptions ApplyDemo(GameOptions o, string v)
    {
        if (!_demos.Contains(v))
            throw new FormatException($"--demo: no demo named '{v}' (known: {string.Join(", ", _demos)})");
        return o with { Demo = v };
    }
}
