using System.Text;
using Pindle.Platform.Storage;

namespace Pindle.Platform.Services;

/// <summary>
/// The run's debug log: each line, as <c>[info] text</c> or <c>[error] text</c>, goes to standard
/// error and is appended to a log file. Logging never throws into the game: when the file cannot be
/// opened or a write to it fails (a full disk), one line says why and the log goes on on standard error only.
/// The file is rotated at <see cref="RotateBytes"/>: the old one becomes <c>pindle.log.1</c>.
/// </summary>
public sealed class DebugLog : IDebugLog, IDisposable
{
    public const string FileName = "pindle.log";
    public const long DefaultRotateBytes = 1024 * 1024;

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private readonly object _gate = new();
    private readonly TextWriter _console;
    private FileStream? _file;
    private long _fileLength;

    /// <param name="logFilePath">file to append to, or null for standard error only</param>
    /// <param name="console">where console lines go; standard error when null</param>
    /// <param name="rotateBytes">size past which the file is moved to <c>.1</c> and started afresh</param>
    public DebugLog(string? logFilePath, TextWriter? console = null, long rotateBytes = DefaultRotateBytes)
    {
        _console = console ?? Console.Error;
        LogFilePath = logFilePath;
        RotateBytes = rotateBytes;
        if (logFilePath == null) return;
        try
        {
            OpenFile(rotateFirst: FileLength(logFilePath) >= rotateBytes);
        }
        catch (Exception ex)
        {
            DropFile("open", ex);
        }
    }

    /// <summary>A log for a data directory: <c>&lt;dataDir&gt;/pindle.log</c>.</summary>
    public static DebugLog ForDataDirectory(string dataDir, TextWriter? console = null) =>
        new(Path.Combine(dataDir, FileName), console);

    public string? LogFilePath { get; }

    public long RotateBytes { get; }

    /// <summary>The file the previous lines were moved to at rotation.</summary>
    public string? OldLogFilePath => LogFilePath == null ? null : LogFilePath + ".1";

    /// <summary>True while lines are being appended to the file.</summary>
    public bool WritesFile => _file != null;

    public void Info(string message) => Write("[info] ", message);

    public void Error(string message) => Write("[error] ", message);

    public void Dispose()
    {
        lock (_gate) CloseFile();
    }

    private void Write(string prefix, string message)
    {
        string line = prefix + message;
        lock (_gate)
        {
            WriteConsole(line);
            if (_file == null) return;
            try
            {
                if (_fileLength >= RotateBytes)
                {
                    CloseFile();
                    OpenFile(rotateFirst: true);
                }
                // Unbuffered bytes: a failed write leaves nothing behind that a later flush could throw on.
                byte[] bytes = Utf8.GetBytes(line + "\n");
                _file!.Write(bytes);
                _fileLength += bytes.Length;
            }
            catch (Exception ex)
            {
                DropFile("write", ex);
            }
        }
    }

    private void OpenFile(bool rotateFirst)
    {
        // Opening a named pipe to write waits for a reader that never comes; a device is no log either.
        if (FileKind.NotAFile(LogFilePath!) is { } notAFile) throw new IOException(notAFile);
        if (rotateFirst) File.Move(LogFilePath!, OldLogFilePath!, overwrite: true);
        _file = new FileStream(LogFilePath!, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0);
        _fileLength = _file.CanSeek ? _file.Length : 0;
    }

    // A full disk or a vanished folder must not take the game down: keep the console, say so once.
    private void DropFile(string what, Exception ex)
    {
        CloseFile();
        WriteConsole($"[error] Debug log: cannot {what} {LogFilePath}: {ex.Message.TrimEnd('.')}. Logging to standard error only.");
    }

    private void CloseFile()
    {
        try { _file?.Dispose(); }
        catch (Exception) { }
        _file = null;
    }

    private void WriteConsole(string line)
    {
        try { _console.WriteLine(line); }
        catch (Exception) { }
    }

    private static long FileLength(string path)
    {
        try { return new FileInfo(path).Length; }
        catch (Exception) { return 0; }
    }
}
