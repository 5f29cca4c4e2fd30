using Microsoft.Data.Sqlite;
using Pindle.Platform.Services;

namespace Pindle.Platform.Storage;

/// <summary>Opens the player's preference store without ever throwing into the game.</summary>
public static class PreferenceStoreFactory
{
    private const int Corrupt = 11, Full = 13, NotADatabase = 26;

    /// <summary>
    /// Opens <c>&lt;dataDir&gt;/prefs.db</c>. When that fails the reason is logged with the path, a notice is
    /// added for the player, and a store in memory is returned holding whatever the file still let us read, so the
    /// run goes on and nothing on disk is overwritten. With <paramref name="heldElsewhere"/> (another running game
    /// holds the folder) the file is only read, into memory.
    /// </summary>
    public static IPreferenceStore Open(string dataDir, IDebugLog log, PlayerNotices? notices = null, bool heldElsewhere = false) =>
        Open(dataDir, log, busyTimeoutSeconds: 5, notices: notices, heldElsewhere: heldElsewhere);

    internal static IPreferenceStore Open(string dataDir, IDebugLog log, int busyTimeoutSeconds, Action<SqliteConnection>? afterOpen = null,
        PlayerNotices? notices = null, bool heldElsewhere = false)
    {
        string path = Path.Combine(dataDir, SqlitePreferenceStore.FileName);
        if (heldElsewhere)
        {
            var copy = ReadCopy(path);
            Report(log, $"Preference store: {dataDir} is in use by another running game. This run plays on a copy of its progress ({Keys(copy.Count)} read) in memory; nothing is saved.");
            notices?.Add("The game is already running with this progress. Nothing you do here is saved.");
            return new MemoryPreferenceStore(copy);
        }
        try
        {
            Directory.CreateDirectory(dataDir);
            return new SqlitePreferenceStore(path, log, busyTimeoutSeconds, afterOpen) { Notices = notices };
        }
        catch (Exception ex) when (!IsMissingNativeLibrary(ex))
        {
            var copy = ReadCopy(path);
            // A damaged file stays where it is: the player may want it back. Only when nothing could be read from
            // it is moving it away the way forward.
            string advice = copy.Count > 0
                ? $" What it still held ({Keys(copy.Count)}) was read and is used; the file is left as it is."
                : ex is SqliteException { SqliteErrorCode: NotADatabase or Corrupt }
                    ? " The file is left as it is; move it away to start a new store."
                    : "";
            bool full = IsDiskFull(ex, dataDir);
            Report(log, $"Preference store: cannot open {path}: {ex.Message.TrimEnd('.')}{(full ? " (the disk is full)" : "")}. Progress is kept in memory only for this run.{advice}");
            notices?.Add(full ? "The disk is full: progress is not saved this run." : NoticeFor(ex));
            return new MemoryPreferenceStore(copy);
        }
    }

    /// <summary>
    /// What <c>prefs.db</c> holds, for reading only: no file or folder is created and the file is never written
    /// (not even its journal mode). Missing or unreadable, the store starts empty.
    /// </summary>
    public static MemoryPreferenceStore OpenCopy(string dataDir) =>
        new(ReadCopy(Path.Combine(dataDir, SqlitePreferenceStore.FileName)));

    private static string Keys(int n) => n == 1 ? "1 key" : $"{n} keys";

    /// <summary>True for an install fault (a native library that is not there), which no store can work around.</summary>
    public static bool IsMissingNativeLibrary(Exception? ex)
    {
        for (; ex != null; ex = ex.InnerException)
            if (ex is DllNotFoundException or EntryPointNotFoundException) return true;
        return false;
    }

    // SQLite reports a full disk as such only for some writes; failing to grow its shared-memory file is an I/O
    // error. The folder's free space tells them apart.
    private static bool IsDiskFull(Exception ex, string dataDir)
    {
        if (ex is SqliteException { SqliteErrorCode: Full } || (ex is IOException io && (io.HResult & 0xFFFF) is 28 or 112)) return true;
        try { return Directory.Exists(dataDir) && new DriveInfo(Path.GetFullPath(dataDir)).AvailableFreeSpace == 0; }
        catch (Exception) { return false; }
    }

    private static string NoticeFor(Exception ex) => ex switch
    {
        ReadOnlyStoreException => "The save folder is read-only: progress is not saved this run.",
        SqliteException { SqliteErrorCode: NotADatabase or Corrupt } => "The save file is damaged: progress is not saved this run.",
        _ => "The save file cannot be opened: progress is not saved this run.",
    };

    private static List<KeyValuePair<string, string>> ReadCopy(string path)
    {
        try
        {
            return StoreSnapshot.Read(path);
        }
        catch (Exception ex) when (!IsMissingNativeLibrary(ex))
        {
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
