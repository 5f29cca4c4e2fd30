using Microsoft.Data.Sqlite;
using Pindle.Platform.Services;

namespace Pindle.Platform.Storage;

/// <summary>Opens the player's preference store without ever throwing into the game.</summary>
public static class PreferenceStoreFactory
{
    private const int Busy = 5, Locked = 6, Corrupt = 11, Full = 13, NotADatabase = 26;

    /// <summary>
    /// Opens <c>&lt;dataDir&gt;/prefs.db</c>. When that fails the reason is logged with the path, a notice is
    /// added for the player, and a store in memory is returned holding whatever the file still let us read, so the
    /// run goes on and nothing on disk is overwritten. A file another program holds is opened once it is free.
    /// With a <paramref name="dirLock"/> this process does not hold (another running game holds the folder, or
    /// the lock could not be taken at all) the file is only read, into memory: two games must never both write it.
    /// </summary>
    public static IPreferenceStore Open(string dataDir, IDebugLog log, PlayerNotices? notices = null, DataDirectoryLock? dirLock = null) =>
        Open(dataDir, log, busyTimeoutSeconds: 5, notices: notices, dirLock: dirLock);

    internal static IPreferenceStore Open(string dataDir, IDebugLog log, int busyTimeoutSeconds, Action<SqliteConnection>? afterOpen = null,
        PlayerNotices? notices = null, DataDirectoryLock? dirLock = null)
    {
        string path = Path.Combine(dataDir, SqlitePreferenceStore.FileName);
        if (dirLock is { HeldElsewhere: true })
            return OnCopy(path, log, notices, n => $"Preference store: {dataDir} is in use by another running game. This run plays on a copy of its progress ({Keys(n)} read) in memory; nothing is saved.",
                "The game is already running with this progress. Nothing you do here is saved.");
        if (SpecialFileIn(dataDir) is { } special)
            return OnCopy(path, log, notices, n => $"Preference store: cannot open {path}: {special}. Progress is kept in memory only for this run.{Advice(n)}",
                "The save file cannot be opened: progress is not saved this run.");
        // Nothing tells this game from a second one: it does what a second one does.
        if (dirLock is { Held: false })
            return OnCopy(path, log, notices, n => $"Preference store: cannot lock {dataDir} against a second game ({dirLock.Problem}). This run plays on a copy of its progress ({Keys(n)} read) in memory; nothing is saved.",
                "The save folder cannot be locked against a second game. Nothing you do here is saved.");
        try
        {
            Directory.CreateDirectory(dataDir);
            return new SqlitePreferenceStore(path, log, busyTimeoutSeconds, afterOpen) { Notices = notices };
        }
        catch (Exception ex) when (!IsMissingNativeLibrary(ex))
        {
            var copy = ReadCopy(path, out bool whole);
            if (ex is SqliteException { SqliteErrorCode: Busy or Locked } && whole)
            {
                // All the file held was read: what this run writes starts from it, so it may go to the file later.
                Report(log, $"Preference store: {path} is held by another program ({ex.Message.TrimEnd('.')}). This run starts from a copy of it " +
                    $"({Keys(copy.Count)} read); what it saves waits in memory and goes to the file once it is free (tried at each save, once a second and at exit).");
                notices?.Add(SqlitePreferenceStore.HeldNotice);
                return SqlitePreferenceStore.OpenWhenFree(path, log, busyTimeoutSeconds, copy, afterOpen);
            }
            // A damaged file stays where it is: the player may want it back. Only when nothing could be read from
            // it is moving it away the way forward.
            string advice = copy.Count > 0
                ? Advice(copy.Count)
                : ex is SqliteException { SqliteErrorCode: NotADatabase or Corrupt }
                    ? " The file is left as it is; move it away to start a new store."
                    : "";
            bool full = IsDiskFull(ex, dataDir);
            Report(log, $"Preference store: cannot open {path}: {ex.Message.TrimEnd('.')}{(full ? " (the disk is full)" : "")}. Progress is kept in memory only for this run.{advice}");
            notices?.Add(full ? "The disk is full: progress is not saved this run." : NoticeFor(ex));
            return new MemoryPreferenceStore(copy);
        }
    }

    // Plays on what the file holds, read into memory, and never writes it: the log says why, the player is told.
    private static MemoryPreferenceStore OnCopy(string path, IDebugLog log, PlayerNotices? notices, Func<int, string> logLine, string notice)
    {
        var copy = ReadCopy(path, out _);
        Report(log, logLine(copy.Count));
        notices?.Add(notice);
        return new MemoryPreferenceStore(copy);
    }

    private static string Advice(int keysRead) =>
        keysRead > 0 ? $" What it still held ({Keys(keysRead)}) was read and is used; the file is left as it is." : "";

    // The data dir must be a folder and the store's files regular ones: SQLite would wait for ever on a named pipe.
    private static string? SpecialFileIn(string dataDir)
    {
        if (FileKind.NotAFolder(dataDir) is { } folder) return $"{dataDir}: {folder}";
        string path = Path.Combine(dataDir, SqlitePreferenceStore.FileName);
        if (FileKind.NotAFile(path) is { } own) return own;
        foreach (var file in new[] { path + "-wal", path + "-shm", path + "-journal" })
            if (FileKind.NotAFile(file) is { } problem) return $"{file}: {problem}";
        return null;
    }

    /// <summary>
    /// What <c>prefs.db</c> holds, for reading only: no file or folder is created and the file is never written
    /// (not even its journal mode). Missing or unreadable, the store starts empty.
    /// </summary>
    public static MemoryPreferenceStore OpenCopy(string dataDir, IDebugLog? log = null)
    {
        string path = Path.Combine(dataDir, SqlitePreferenceStore.FileName);
        if (log != null && SpecialFileIn(dataDir) is { } special) Report(log, $"Preference store: cannot read all of {path}: {special}.");
        return new(ReadCopy(path, out _));
    }

    private static string Keys(int n) => n == 1 ? "1 key" : $"{n} keys";

    /// <summary>True for an install fault (a native library that is not there), which no store can work around.</summary>
    public static bool IsMissingNativeLibrary(Exception? ex)
    {
        for (; ex != null; ex = ex.InnerException)
            if (ex is DllNotFoundException or EntryPointNotFoundException) return true;
        return false;
    }

    // SQLite reports a full disk as such only for some writes; failing to grow its shared-memory file is an I/O
    // error. The folder's free space tells them apart; a filesystem with no size at all (/proc) is not a full one.
    private static bool IsDiskFull(Exception ex, string dataDir)
    {
        if (ex is SqliteException { SqliteErrorCode: Full } || (ex is IOException io && (io.HResult & 0xFFFF) is 28 or 112)) return true;
        try
        {
            if (!Directory.Exists(dataDir)) return false;
            var drive = new DriveInfo(Path.GetFullPath(dataDir));
            return drive.TotalSize > 0 && drive.AvailableFreeSpace == 0;
        }
        catch (Exception) { return false; }
    }

    private static string NoticeFor(Exception ex) => ex switch
    {
        ReadOnlyStoreException => "The save folder is read-only: progress is not saved this run.",
        SqliteException { SqliteErrorCode: NotADatabase or Corrupt } => "The save file is damaged: progress is not saved this run.",
        _ => "The save file cannot be opened: progress is not saved this run.",
    };

    private static List<KeyValuePair<string, string>> ReadCopy(string path, out bool whole)
    {
        try
        {
            return StoreSnapshot.Read(path, out whole);
        }
        catch (Exception ex) when (!IsMissingNativeLibrary(ex))
        {
            whole = false;
            return new();
        }
    }

    // The log never throws, but a store that could not be opened must come back whatever happens to its report.
    private static void Report(IDebugLog log, string line)
    {
        try { log.Error(line); }
        catch (Exception) { }
    }
}
