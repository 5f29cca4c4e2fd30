namespace Pindle.Platform.Storage;

/// <summary>
/// One running game per data dir: an exclusive lock on <c>&lt;dataDir&gt;/pindle.lock</c>, held for the run and
/// let go by the system when the process ends, however it ends. A second game on the same folder would otherwise
/// overwrite the first one's progress with its own at every save.
/// </summary>
public sealed class DataDirectoryLock : IDisposable
{
    public const string FileName = "pindle.lock";

    private FileStream? _file;

    private DataDirectoryLock(FileStream? file, bool heldElsewhere, string? problem)
    {
        _file = file;
        HeldElsewhere = heldElsewhere;
        Problem = problem;
    }

    /// <summary>True while this process holds the folder.</summary>
    public bool Held => _file != null;

    /// <summary>Another running process holds the folder.</summary>
    public bool HeldElsewhere { get; }

    /// <summary>Why the lock could not be taken when no other process holds it (a read-only or full folder).</summary>
    public string? Problem { get; }

    /// <summary>Takes the lock on an existing folder; never throws.</summary>
    public static DataDirectoryLock Take(string dataDir)
    {
        string path = Path.Combine(dataDir, FileName);
        try
        {
            // .NET takes FileShare.None as an exclusive advisory lock (flock) on Unix; it ends with the process.
            var file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 0);
            return new DataDirectoryLock(file, heldElsewhere: false, problem: null);
        }
        catch (IOException ex) when (IsHeldElsewhere(ex))
        {
            return new DataDirectoryLock(null, heldElsewhere: true, problem: null);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return new DataDirectoryLock(null, heldElsewhere: false, problem: ex.Message.TrimEnd('.'));
        }
    }

    public void Dispose()
    {
        _file?.Dispose();
        _file = null;
    }

    // A lock held elsewhere: EWOULDBLOCK from flock (11 on Linux, 35 on macOS), a sharing violation on Windows (32).
    private static bool IsHeldElsewhere(IOException ex) => ex.GetType() == typeof(IOException) && (ex.HResult & 0xFFFF) is 11 or 35 or 32;
}
