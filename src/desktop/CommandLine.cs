/*
 * Turns the command line into a GameOptions by looking each argument up in one table. Parse finds
 * the entry, takes its value from the same argument or the next one, and runs the entry's Apply,
 * which writes into the options object. An Apply refuses a bad value by throwing FormatException,
 * which Parse turns into its error text. Rules that involve several options are checked after the
 * loop, so they hold in whatever order the options were typed. Usage builds its option list from
 * the same table.
 */
using System.Globalization;
using Pindle.Platform.Hosting;

namespace Pindle.Desktop;

/// <summary>Parses <c>pindle</c>'s options. A new option is one more entry in the table.</summary>
public static class CommandLine
{
    /// <summary>
    /// A null Value marks a flag, which takes no value and whose Apply is handed an empty string.
    /// Otherwise Value is the placeholder shown in the help and in the "needs a value" error.
    /// </summary>
    private sealed record Option(string Name, string? Value, string Help, Action<GameOptions, string> Apply);

    /// <summary>
    /// The order here is the order of the help listing. Flags kept in Extra store null, so it is
    /// the key's presence that counts, not its value.
    /// </summary>
    private static readonly Option[] Table =
    {
        new("--data-dir", "DIR", "where preferences and the log are kept", (o, v) => o.DataDir = v),
        new("--size", "WxH", "window size in pixels (default 540x960)", ApplySize),
        new("--headless", null, "run the frame loop without a window", (o, _) => o.Headless = true),
        new("--frames", "N", "exit after N frames", (o, v) => o.Frames = PositiveInt(v, "--frames")),
        new("--screenshot", "FILE", "write the last frame as PNG before exit", (o, v) => o.ScreenshotPath = v),
        new("--demo", "NAME", "show a demo scene instead of the game (" + string.Join(", ", Demo.Scenes.Names) + ")", ApplyDemo),
        new("--ads-unavailable", null, "every advert placement reports not ready", (o, _) => o.Extra["ads-unavailable"] = null),
        new("--describe-level", "N", "print level N as JSON (built headless from the stored progress) and exit", (o, v) => o.Extra["describe-level"] = PositiveInt(v, "--describe-level").ToString(CultureInfo.InvariantCulture)),
        new("--autoplay", null, "attract mode: the game plays itself (on a fresh temporary data dir unless --data-dir is given)", (o, _) => o.Extra["autoplay"] = null),
        new("--soak-levels", "N", "attract mode headless until N levels are played; checks the stored save after each, prints a summary, exit 1 on any fault", (o, v) => o.Extra["soak-levels"] = PositiveInt(v, "--soak-levels").ToString(CultureInfo.InvariantCulture)),
        new("--report-startup", null, "print when start-up steps and the first frames were done, in ms after the process started", (o, _) => o.Extra["report-startup"] = null),
        new("--dump-sounds", "DIR", "write every sound effect as a WAV file into DIR and exit", (o, v) => o.Extra["dump-sounds"] = v),
        new("--show-fps", null, "show the frame-rate readout from the start (F3 toggles it)", (o, _) => o.Extra["show-fps"] = null),
        new("--help", null, "show this help", (o, _) => o.Help = true),
    };

    /// <summary>
    /// The three synopsis lines are typed by hand and need editing when the table changes; the
    /// listing under them follows the table. Names are padded to 20 columns, and a longer one would
    /// push its help text right, not be cut.
    /// </summary>
    public static string Usage
    {
        get
        {
            var w = new StringWriter();
            w.WriteLine("usage: pindle [--data-dir DIR] [--size WxH] [--headless] [--frames N] [--screenshot FILE] [--demo NAME]");
            w.WriteLine("              [--ads-unavailable] [--describe-level N] [--autoplay] [--soak-levels N] [--report-startup]");
            w.WriteLine("              [--dump-sounds DIR] [--show-fps] [--help]");
            foreach (var o in Table)
                w.WriteLine($"  {(o.Name + (o.Value != null ? " " + o.Value : "")),-20} {o.Help}");
            return w.ToString();
        }
    }

    /// <summary>Options, or null with an error message that names the offending argument.</summary>
    public static GameOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var options = new GameOptions();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string name = arg;
            string? inline = null;
            int eq = arg.IndexOf('=');
            // Only the first '=' splits, so "--data-dir=a=b" gives the value "a=b". Requiring eq >
            // 2 leaves "--=x" whole, and it is then reported as unknown.
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inline = arg[(eq + 1)..];
            }
            var opt = Array.Find(Table, o => o.Name == name);
            if (opt == null)
            {
                error = $"unknown option '{arg}'";
                return null;
            }
            string value = "";
            if (opt.Value != null)
            {
                // The inline value wins even when empty, so "--size=" reaches ApplySize and is
                // refused there. Otherwise the next argument is taken as it stands, and ++i keeps
                // the loop from reading it again as an option.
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
                opt.Apply(options, value);
            }
            catch (FormatException e)
            {
                error = e.Message;
                return null;
            }
        }
        if (options.Headless && options.ScreenshotPath != null)
        {
            error = "--screenshot needs a window; leave out --headless";
            return null;
        }
        // A soak run switches on headless and autoplay by itself, so neither has to be typed. This
        // comes after the screenshot check above, hence the separate refusal of ScreenshotPath
        // here.
        if (options.Extra.ContainsKey("soak-levels"))
        {
            if (options.Frames != null || options.ScreenshotPath != null || options.Demo != null)
            {
                error = "--soak-levels ends the run itself, headless: leave out --frames, --screenshot and --demo";
                return null;
            }
            options.Headless = true;
            options.Extra["autoplay"] = null;
        }
        return options;
    }

    private static void ApplySize(GameOptions o, string v)
    {
        // Lower-casing lets "800X600" split like "800x600"; "800x600x2" gives three parts and is
        // refused. Both numbers are checked before either is stored, so a bad size leaves Width
        // and Height as they were.
        var parts = v.ToLowerInvariant().Split('x');
        if (parts.Length != 2
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
            || w < 64 || h < 64 || w > 16384 || h > 16384)
            throw new FormatException($"--size wants WIDTHxHEIGHT in pixels, 64 to 16384 each (got '{v}')");
        o.Width = w;
        o.Height = h;
    }

    private static void ApplyDemo(GameOptions o, string v)
    {
        if (Array.IndexOf(Demo.Scenes.Names, v) < 0)
            throw new FormatException($"--demo: no demo named '{v}' (known: {string.Join(", ", Demo.Scenes.Names)})");
        o.Demo = v;
    }

    /// <summary>
    /// NumberStyles.None admits digits only, so "-5", "+5" and " 5" are refused, as are 0 and
    /// numbers too large for an int. Callers that store text write the parsed number back, so "007"
    /// becomes "7".
    /// </summary>
    private static int PositiveInt(string v, string name) =>
        int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0
            ? n
            : throw new FormatException($"{name} wants a positive whole number (got '{v}')");
}
