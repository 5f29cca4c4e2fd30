/*
 * Checks the game's command line from raw arguments to typed options. Each row's text is cut at
 * spaces and handed to a shared GameCommandLine, whose Parse returns either options and a null
 * error, or null and a message naming the argument at fault. The usage text is checked against
 * itself, so that an option described in its list also appears in the synopsis. A last test covers
 * the argument that the Mac Finder adds at launch, which is removed before parsing.
 */
using System.Text.RegularExpressions;
using Pindle.Desktop;

using Xunit;

namespace Pindle.Tests.Platform;

public class GameCommandLineTests
{
    /// <summary>
    /// These two names are the demos the parser accepts. They come back in the error for an unknown
    /// demo and in the usage text, so changing them here changes the expected strings below.
    /// </summary>
    private static readonly GameCommandLine Line = new(new[] { "render", "screens:pause" });

    public static TheoryData<string, GameOptions> Parses => new()
    {
        { "", new GameOptions() },
        { "--data-dir /tmp/d --size 800x600", new GameOptions { DataDir = "/tmp/d", Width = 800, Height = 600 } },
        { "--data-dir=/tmp/a=b --size=64X16384", new GameOptions { DataDir = "/tmp/a=b", Width = 64, Height = 16384 } },
        { "--headless --frames 5", new GameOptions { Headless = true, Frames = 5 } },
        { "--screenshot out.png --demo screens:pause", new GameOptions { ScreenshotPath = "out.png", Demo = "screens:pause" } },
        { "--ads-unavailable --describe-level 12 --report-startup", new GameOptions { AdsUnavailable = true, DescribeLevel = 12, ReportStartup = true } },
        { "--autoplay --help", new GameOptions { AutoPlay = true, Help = true } },
        { "--dump-sounds /tmp/s --show-fps", new GameOptions { DumpSoundsDir = "/tmp/s", ShowFps = true } },
        // A soak is attract mode with no window.
        { "--soak-levels 3", new GameOptions { SoakLevels = 3, Headless = true, AutoPlay = true } },
        // The last of a repeated option wins.
        { "--frames 2 --frames 9", new GameOptions { Frames = 9 } },
    };

    [Theory]
    [MemberData(nameof(Parses))]
    public void ParsesIntoTypedOptions(string args, GameOptions expected)
    {
        var parsed = Line.Parse(Split(args), out var error);
        Assert.Null(error);
        // The whole options object is compared, so a row also fails when parsing changes a
        // property that the row does not mention.
        Assert.Equal(expected, parsed);
    }

    [Theory]
    [InlineData("--bogus", "unknown option '--bogus'")]
    [InlineData("-h", "unknown option '-h'")]
    [InlineData("--help=yes", "--help takes no value")]
    [InlineData("--data-dir", "--data-dir needs a value (DIR)")]
    [InlineData("--dump-sounds", "--dump-sounds needs a value (DIR)")]
    [InlineData("--frames 0", "--frames wants a positive whole number (got '0')")]
    [InlineData("--describe-level -3", "--describe-level wants a positive whole number (got '-3')")]
    [InlineData("--soak-levels 2x", "--soak-levels wants a positive whole number (got '2x')")]
    [InlineData("--size 63x100", "--size wants WIDTHxHEIGHT in pixels, 64 to 16384 each (got '63x100')")]
    [InlineData("--size 100", "--size wants WIDTHxHEIGHT in pixels, 64 to 16384 each (got '100')")]
    [InlineData("--demo nope", "--demo: no demo named 'nope' (known: render, screens:pause)")]
    [InlineData("--headless --screenshot a.png", "--screenshot needs a window; leave out --headless")]
    [InlineData("--soak-levels 3 --demo render", "--soak-levels ends the run itself, headless: leave out --frames, --screenshot and --demo")]
    // A soak turns headless only after the rules, so its own rule names the fault, not the window rule.
    // A value that is an option was taken as the value: --screenshot --headless wrote a file named --headless.
    [InlineData("--screenshot --headless", "--screenshot needs a value (FILE), not the option '--headless'")]
    [InlineData("--frames --headless", "--frames needs a value (N), not the option '--headless'")]
    [InlineData("--data-dir=--autoplay", "--data-dir needs a value (DIR), not the option '--autoplay'")]
    [InlineData("--soak-levels 3 --screenshot a.png", "--soak-levels ends the run itself, headless: leave out --frames, --screenshot and --demo")]
    public void RejectsBadOptionsNamingTheArgument(string args, string message)
    {
        var parsed = Line.Parse(Split(args), out var error);
        // A rejected line gives no options at all, not the ones read before the fault.
        Assert.Null(parsed);
        Assert.Equal(message, error);
    }

    [Fact]
    public void SynopsisNamesEveryDescribedOption()
    {
        var usage = Line.Usage;
        // An option counts as described when its line starts with exactly two spaces and then its
        // name.
        var described = Regex.Matches(usage, @"^  (--[a-z-]+)", RegexOptions.Multiline).Select(m => m.Groups[1].Value).ToList();
        // The description lines are taken out, so a name found in what remains comes from the
        // synopsis and not from its own description.
        var synopsis = string.Join(" ", usage.Split('\n').Where(l => !l.StartsWith("  -", StringComparison.Ordinal)));
        // The count keeps the loop below from passing on an empty list if the layout changes and
        // the pattern matches nothing. It has to change whenever an option is added or removed.
        Assert.Equal(16, described.Count);
        foreach (var name in described) Assert.Contains("[" + name, synopsis);
        Assert.Contains("render, screens:pause", usage);
    }

    /// <summary>
    /// Empty pieces are dropped, so the row "" becomes no arguments at all and expects the
    /// defaults. No argument in a row can contain a space.
    /// </summary>
    private static string[] Split(string args) => args.Split(' ', StringSplitOptions.RemoveEmptyEntries);

    [Fact]
    public void TheFindersProcessSerialNumberIsNoOptionOfThePlayers()
    {
        var args = DesktopHost.WithoutLaunchArguments(new[] { "-psn_0_1234567", "--show-fps" });
        Assert.Equal(new[] { "--show-fps" }, args);
        // What is left must also parse, so the player's own option survives the removal.
        Assert.NotNull(Line.Parse(args, out _));
    }
}
