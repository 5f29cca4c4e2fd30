using System.Globalization;

namespace Pindle.Platform.Hosting;

/// <summary>One command-line option: its name, the placeholder of its value (null for a flag), its help line, and how it changes the options.</summary>
public sealed record OptionSpec<T>(string Name, string? Value, string Help, Func<T, string, T> Apply);

/// <summary>A rule across options, checked once every argument is read.</summary>
public sealed record OptionRule<T>(Func<T, bool> Broken, string Error);

/// <summary>
/// Parses a program's options into a typed record. The program declares the table and the rules; this class
/// reads <c>--name value</c> and <c>--name=value</c>, names the offending argument in every error, and writes the
/// usage text. An option's <see cref="OptionSpec{T}.Apply"/> throws <see cref="FormatException"/> for a bad value.
/// </summary>
public sealed class OptionTable<T> where T : class
{
    private const int UsageWidth = 110;

    private readonly string _program;
    private readonly IReadOnlyList<OptionSpec<T>> _options;
    private readonly IReadOnlyList<OptionRule<T>> _rules;
    private readonly Func<T> _start;
    private readonly Func<T, T> _finish;

    /// <param name="start">The options when nothing is given.</param>
    /// <param name="finish">Applied after the rules hold (options that imply others).</param>
    public OptionTable(string program, Func<T> start, IReadOnlyList<OptionSpec<T>> options, IReadOnlyList<OptionRule<T>>? rules = null, Func<T, T>? finish = null)
    {
        _program = program;
        _start = start;
        _options = options;
        _rules = rules ?? Array.Empty<OptionRule<T>>();
        _finish = finish ?? (o => o);
    }

    /// <summary>The synopsis (every option, wrapped) and one help line per option.</summary>
    public string Usage
    {
        get
        {
            var w = new StringWriter();
            string lead = "usage: " + _program;
            var line = lead;
            foreach (var o in _options)
            {
                var item = "[" + o.Name + (o.Value != null ? " " + o.Value : "") + "]";
                if (line.Length + 1 + item.Length > UsageWidth && line.Trim().Length > lead.Length)
                {
                    w.WriteLine(line);
                    line = new string(' ', lead.Length);
                }
                line += " " + item;
            }
            w.WriteLine(line);
            foreach (var o in _options)
                w.WriteLine($"  {(o.Name + (o.Value != null ? " " + o.Value : "")),-20} {o.Help}");
            return w.ToString();
        }
    }

    /// <summary>Options, or null with an error message that names the offending argument.</summary>
    public T? Parse(IReadOnlyList<string> args, out string? error)
    {
        var options = _start();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string name = arg;
            string? inline = null;
            int eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inline = arg[(eq + 1)..];
            }
            OptionSpec<T>? opt = null;
            foreach (var o in _options)
                if (o.Name == name) { opt = o; break; }
            if (opt == null)
            {
                error = $"unknown option '{arg}'";
                return null;
            }
            string value = "";
            if (opt.Value != null)
            {
                if (inline != null) value = inline;
                else if (i + 1 < args.Count) value = args[++i];
                else
                {
                    error = $"{opt.Name} needs a value ({opt.Value})";
                    return null;
                }
                // "--screenshot --headless" would otherwise write a file named --headless.
                if (value.StartsWith("--", StringComparison.Ordinal))
                {
                    error = $"{opt.Name} needs a value ({opt.Value}), not the option '{value}'";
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
                options = opt.Apply(options, value);
            }
            catch (FormatException e)
            {
                error = e.Message;
                return null;
            }
        }
        foreach (var rule in _rules)
        {
            if (!rule.Broken(options)) continue;
            error = rule.Error;
            return null;
        }
        return _finish(options);
    }

    /// <summary>A whole number above zero, or a <see cref="FormatException"/> naming the option.</summary>
    public static int PositiveInt(string v, string name) =>
        int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0
            ? n
            : throw new FormatException($"{name} wants a positive whole number (got '{v}')");
}
