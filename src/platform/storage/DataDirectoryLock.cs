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

    /// <summary>
    /// Why the lock could not be taken when no other process holds it (a read-only or full folder, a folder or a
    /// file of another user in its place). Without the lock, nothing tells this game from a second one.
    /// </summary>
    public string? Problem { get; }

    /// <summary>Takes the lock on an existing folder; never throws.</summary>
    public static DataDirectoryLock Take(string dataDir)
    {
        string path = Path.Combine(dataDir, FileName);
        if (FileKind.NotAFile(path) is { } notAFile)
            return new DataDirectoryLock(null, heldElsewhere: false, problem: $"{path}: {notAFile}");
        try
        {
            // .NET takes FileShare.None as an exclusive advisory lock (flock) on Unix; it ends with the process.
            return new DataDirectoryLock(Open(path), heldElsewhere: false, problem: null);
        }
        catch (IOException ex) when (IsHeldElsewhere(ex))
        {
            return new DataDirectoryLock(null, heldElsewhere: true, problem: null);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return new DataDirectoryLock(null, heldElsewhere: false, problem: $"cannot take {path}: {ex.Message.TrimEnd('.')}");
        }
    }

    // A lock file this user may only read still takes the same lock: flock needs no write access.
    private static FileStream Open(string path)
    {
        try
        {
            return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 0);
        }
        catch (UnauthorizedAccessException) when (File.Exists(path))
        {
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None, bufferSize: 0);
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
