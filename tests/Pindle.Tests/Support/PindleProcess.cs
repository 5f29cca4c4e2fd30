using System.Diagnostics;
using System.Text;

namespace Pindle.Tests.Support;

/// <summary>The game itself (pindle.dll, built next to the tests) as a child process, headless or never past its start.</summary>
public sealed class PindleProcess : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _out = new(), _err = new();

    public PindleProcess(IEnumerable<string> args, IReadOnlyDictionary<string, string>? environment = null, string? programDir = null)
    {
        string game = Path.Combine(programDir ?? AppContext.BaseDirectory, "pindle.dll");
        if (!File.Exists(game)) throw new FileNotFoundException("the game is built next to the tests", game);
        string host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        var info = new ProcessStartInfo(host) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(game);
        foreach (var a in args) info.ArgumentList.Add(a);
        // Never a window: a test that forgot --headless fails for want of a display instead of opening one.
        info.Environment.Remove("DISPLAY");
        info.Environment.Remove("WAYLAND_DISPLAY");
        if (environment != null) foreach (var (k, v) in environment) info.Environment[k] = v;
        _process = new Process { StartInfo = info };
        _process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (_out) _out.AppendLine(e.Data); };
        _process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (_err) _err.AppendLine(e.Data); };
        _process.Start();
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public string Out { get { lock (_out) return _out.ToString(); } }
    public string Err { get { lock (_err) return _err.ToString(); } }

    /// <summary>Runs the game to its end; a guard against a hung child, not a speed check.</summary>
    public static (int Exit, string Out, string Err) Run(IEnumerable<string> args, IReadOnlyDictionary<string, string>? environment = null, string? programDir = null)
    {
        using var p = new PindleProcess(args, environment, programDir);
        int exit = p.WaitForExit(TimeSpan.FromSeconds(120));
        return (exit, p.Out, p.Err);
    }

    /// <summary>The exit code, or -1 (after killing it) when the child did not end in time.</summary>
    public int WaitForExit(TimeSpan timeout)
    {
        if (!_process.WaitForExit(timeout))
        {
            Kill();
            return -1;
        }
        _process.WaitForExit();
        return _process.ExitCode;
    }

    /// <summary>Waits until the child's standard error holds the text; false when it ended or the time ran out first.</summary>
    public bool WaitForErr(string text, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < timeout)
        {
            if (Err.Contains(text, StringComparison.Ordinal)) return true;
            if (_process.HasExited) return Err.Contains(text, StringComparison.Ordinal);
            Thread.Sleep(20);
        }
        return false;
    }

    /// <summary>Sends a signal by name (TERM, INT), as a shell's kill does.</summary>
    public void Signal(string name)
    {
        using var kill = Process.Start("kill", ["-s", name, _process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        kill.WaitForExit();
    }

    public void Kill()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        _process.WaitForExit();
    }

    public void Dispose()
    {
        Kill();
        _process.Dispose();
    }
}
