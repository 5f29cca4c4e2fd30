namespace Pindle.Platform.Services;

/// <summary>
/// The run's debug log: each line, as <c>[info] text</c> or <c>[error] text</c>, goes to standard
/// error and is appended to a log file. When the file cannot be opened, lines go to standard error only.
/// </summary>
public sealed class DebugLog : IDebugLog, IDisposable
{
    public const string FileName = "pindle.log";

    private readonly object _gate = new();
    private readonly TextWriter _console;
    private StreamWriter? _file;

    /// <param name="logFilePath">file to append to, or null for standard error only</param>
    /// <param name="console">where console lines go; standard error when null</param>
    public DebugLog(string? logFilePath, TextWriter? console = null)
    {
        _console = console ?? Console.Error;
        LogFilePath = logFilePath;
        if (logFilePath == null) return;
        try
        {
            var stream = new FileStream(logFilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            _file = new StreamWriter(stream) { AutoFlush = true };
        }
        catch (Exception ex)
        {
            _file = null;
            _console.WriteLine($"[error] Debug log: cannot open {logFilePath}: {ex.Message.TrimEnd('.')}. Logging to standard error only.");
        }
    }

    /// <summary>A log for a data directory: <c>&lt;dataDir&gt;/pindle.log</c>.</summary>
    public static DebugLog ForDataDirectory(string dataDir, TextWriter? console = null) =>
        new(Path.Combine(dataDir, FileName), console);

    public string? LogFilePath { get; }

    /// <summary>True while lines are being appended to the file.</summary>
    public bool WritesFile => _file != null;

    public void Info(string message) => Write("[info] ", message);

    public void Error(string message) => Write("[error] ", message);

    public void Dispose()
    {
        lock (_gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }

    private void Write(string prefix, string message)
    {
        string line = prefix + message;
        lock (_gate)
        {
            _console.WriteLine(line);
            if (_file == null) return;
            try
            {
                _file.WriteLine(line);
            }
            catch (Exception ex)
            {
                // A full disk must not take the game down: drop the file, keep the console.
                _file.Dispose();
                _file = null;
                _console.WriteLine($"[error] Debug log: cannot write {LogFilePath}: {ex.Message.TrimEnd('.')}. Logging to standard error only.");
            }
        }
    }
}
