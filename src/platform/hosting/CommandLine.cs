/*
 * Turns the argument list into one options value, or into a null result with a message for the
 * user. Construction builds a table of options, each with its own function that returns changed
 * options; parsing starts from the defaults and threads the value through those functions in
 * argument order. Only after the last argument are the cross-option rules checked, and only after
 * those are implied settings filled in. Errors raised while applying a value surface as
 * FormatException and become the message, and the same table feeds the help text.
 */
using System.Globalization;

namespace Pindle.Platform.Hosting;

/// <summary>
/// Parses <c>pindle</c>'s options into <see cref="GameOptions"/>. A new option is one more entry in the table;
/// a rule across options is one more entry in <see cref="Rules"/>.
/// </summary>
public sealed class CommandLine
{
    /// <summary>
    /// A null Value marks a flag; otherwise it is only the placeholder shown in help and in the
    /// missing-value error. Apply returns the updated options and rejects a bad value by throwing
    /// FormatException, the one exception type Parse turns into an error message.
    /// </summary>
    private sealed record Option(string Name, string? Value, string Help, Func<GameOptions, string, GameOptions> Apply);

    /// <summary>Checked in order once every argument is read: the first that fails is the error.</summary>
    private static readonly (Func<GameOptions, bool> Broken, string Error)[] Rules =
    {
        (o => o.Headless && o.ScreenshotPath != null, "--screenshot needs a window; leave out --headless"),
        (o => o.SoakLevels != null && (o.Frames != null || o.ScreenshotPath != null || o.Demo != null),
            "--soak-levels ends the run itself, headless: leave out --frames, --screenshot and --demo"),
        // An empty folder name would quietly mean the default one: attract mode over the player's own progress.
        (o => o.DataDir != null && o.DataDir.Trim().Length == 0, "--data-dir needs a folder name (got an empty value)"),
        (o => o.DescribeLevel != null && (o.AutoPlay || o.SoakLevels != null), "--describe-level only prints a level: leave out --autoplay and --soak-levels"),
    };

    /// <summary>
    /// Table order is also the order of the help lines.
    /// </summary>
    private readonly Option[] _table;
    private readonly IReadOnlyList<string> _demos;

    /// <param name="demos">Names <c>--demo</c> accepts.</param>
    public CommandLine(IReadOnlyList<string> demos)
    {
        _demos = demos;
        _table = new Option[]
        {
            new("--data-dir", "DIR", "where preferences and the log are kept", (o, v) => o with { DataDir = v }),
            new("--size", "WxH", "window size in pixels (default 540x960)", ApplySize),
            new("--headless", null, "run the frame loop without a window", (o, _) => o with { Headless = true }),
            new("--frames", "N", "exit after N frames", (o, v) => o with { Frames = PositiveInt(v, "--frames") }),
            new("--screenshot", "FILE", "write the last frame as PNG before exit", (o, v) => o with { ScreenshotPath = v }),
            new("--demo", "NAME", "show a demo scene instead of the game (" + string.Join(", ", demos) + ")", ApplyDemo),
            new("--ads-unavailable", null, "every advert placement reports not ready", (o, _) => o with { AdsUnavailable = true }),
            new("--describe-level", "N", "print level N as JSON (built headless from the stored progress) and exit", (o, v) => o with { DescribeLevel = PositiveInt(v, "--describe-level") }),
            new("--autoplay", null, "attract mode: the game plays itself (on a fresh temporary data dir unless --data-dir is given)", (o, _) => o with { AutoPlay = true }),
            new("--soak-levels", "N", "attract mode headless until N levels are played; checks the stored save after each, prints a summary, exit 1 on any fault", (o, v) => o with { SoakLevels = PositiveInt(v, "--soak-levels") }),
            new("--report-startup", null, "print when start-up steps and the first frames were done, in ms after the process started", (o, _) => o with { ReportStartup = true }),
            new("--dump-sounds", "DIR", "write every sound effect as a WAV file into DIR and exit", (o, v) => o with { DumpSoundsDir = v }),
            new("--show-fps", null, "show the frame-rate readout from the start (F3 toggles it)", (o, _) => o with { ShowFps = true }),
            new("--write-icon", "FILE", "write the game's icon as a 256 px PNG file and exit", (o, v) => o with { WriteIconPath = v }),
            new("--version", null, "print the version and the commit it was built from", (o, _) => o with { Version = true }),
            new("--help", null, "show this help", (o, _) => o with { Help = true }),
        };
    }

    /// <summary>
    /// The synopsis lines are written by hand while the help lines come from the table, so a new
    /// option has to be added to both.
    /// </summary>
    public string Usage
    {
        get
        {
            var w = new StringWriter();
            w.WriteLine("usage: pindle [--data-dir DIR] [--size WxH] [--headless] [--frames N] [--screenshot FILE] [--demo NAME]");
            w.WriteLine("              [--ads-unavailable] [--describe-level N] [--autoplay] [--soak-levels N] [--report-startup]");
            w.WriteLine("              [--dump-sounds DIR] [--show-fps] [--write-icon FILE] [--version] [--help]");
            // Name and placeholder are padded to 20 columns to align the help; a longer pair is
            // not cut but pushes its help text to the right.
            foreach (var o in _table)
                w.WriteLine($"  {(o.Name + (o.Value != null ? " " + o.Value : "")),-20} {o.Help}");
            return w.ToString();
        }
    }

    /// <summary>Options, or null with an error message that names the offending argument.</summary>
    public GameOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var options = new GameOptions();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string name = arg;
            string? inline = null;
            int eq = arg.IndexOf('=');
            // Splits at the first '=' only, so "--data-dir=a=b" gives the value "a=b". Requiring
            // eq > 2 means a name must follow the dashes: "--=x" stays whole and is reported as
            // unknown.
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inline = arg[(eq + 1)..];
            }
            // The match is exact and case-sensitive, and a bare word that no option consumed as
            // its value also ends up here as unknown.
            var opt = Array.Find(_table, o => o.Name == name);
            if (opt == null)
            {
                error = $"unknown option '{arg}'";
                return null;
            }
            string value = "";
            if (opt.Value != null)
            {
                // An inline value wins even when empty, so "--data-dir=" yields "" and leaves the
                // next argument alone. Otherwise ++i consumes the next argument, which keeps the
                // loop from reading it as an option.
                if (inline != null) value = inline;
                else if (i + 1 < args.Count) value = args[++i];
                else
                {
                    error = $"{opt.Name} needs a value ({opt.Value})";
                    return null;
                }
            }
            else if (inline != null)
            {
                error = $"{opt.Name} takes no value";
                return null;
            }
            try
            {
                // Each step builds on the previous result, so when an option is repeated the last
                // value stands.
                options = opt.Apply(options, value);
            }
            catch (FormatException e)
            {
                error = e.Message;
                return null;
            }
        }
        // The rules see only what was typed, because the settings a soak implies are added
        // afterwards. When several are broken, the earliest in the list supplies the message.
        foreach (var (broken, message) in Rules)
        {
            if (!broken(options)) continue;
            error = message;
            return null;
        }
        // A soak is attract mode with no window.
        if (options.SoakLevels != null) options = options with { Headless = true, AutoPlay = true };
        return options;
    }

    /// <summary>
    /// Lower-casing first lets "540X960" pass. "540x960x2" splits into three parts and fails, as do
    /// signs, spaces and an empty side, since NumberStyles.None admits digits only. Both bounds are
    /// inclusive.
    /// </summary>
    private static GameOptions ApplySize(GameOptions o, string v)
    {
        var parts = v.ToLowerInvariant().Split('x');
        if (parts.Length != 2
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
            || w < 64 || h < 64 || w > 16384 || h > 16384)
            throw new FormatException($"--size wants WIDTHxHEIGHT in pixels, 64 to 16384 each (got '{v}')");
        return o with { Width = w, Height = h };
    }

    /// <summary>
    /// An instance method because it checks against the names given to the constructor; the error
    /// lists them so the user can pick one.
    /// </summary>
    private GameOptions ApplyDemo(GameOptions o, string v)
    {
        if (!_demos.Contains(v))
            throw new FormatException($"--demo: no demo named '{v}' (known: {string.Join(", ", _demos)})");
        return o with { Demo = v };
    }

    /// <summary>
    /// Only plain digits parse, so "+5", " 5" and "1,000" are refused. Zero fails the n &gt; 0
    /// test, and 2147483648 overflows int, which makes TryParse return false and gives the same
    /// message.
    /// </summary>
    private static int PositiveInt(string v, string name) =>
        int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0
            ? n
            : throw new FormatException($"{name} wants a positive whole number (got '{v}')");
}
