using Microsoft.Data.Sqlite;
using Pindle.Platform.Services;

namespace Pindle.Platform.Storage;

/// <summary>Opens the player's preference store without ever throwing into the game.</summary>
public static class PreferenceStoreFactory
{
    private const int Corrupt = 11, NotADatabase = 26;

    /// <summary>
    /// Opens <c>&lt;dataDir&gt;/prefs.db</c>. When that fails the reason is logged with the path and a
    /// store in memory is returned, holding whatever the file still let us read, so the run goes on
    /// and nothing on disk is overwritten.
    /// </summary>
    public static IPreferenceStore Open(string dataDir, IDebugLog log) => Open(dataDir, log, busyTimeoutSeconds: 5);

    internal static IPreferenceStore Open(string dataDir, IDebugLog log, int busyTimeoutSeconds, Action<SqliteConnection>? afterOpen = null)
    {
        string path = Path.Combine(dataDir, SqlitePreferenceStore.FileName);
        try
        {
            Directory.CreateDirectory(dataDir);
            return new SqlitePreferenceStore(path, log, busyTimeoutSeconds, afterOpen);
        }
        catch (Exception ex)
        {
            // A damaged file stays where it is: the player may want it back. Say how to get past it.
            string advice = ex is SqliteException { SqliteErrorCode: NotADatabase or Corrupt }
                ? " The file is left as it is; move it away to start a new store."
                : "";
            log.Error($"Preference store: cannot open {path}: {ex.Message.TrimEnd('.')}. Progress is kept in memory only for this run.{advice}");
            return new MemoryPreferenceStore(TryReadOnly(path));
        }
    }

    private static List<KeyValuePair<string, string>> TryReadOnly(string path)
    {
        if (!File.Exists(path)) return new();
        try
        {
            var builder = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadOnly, Pooling = false, DefaultTimeout = 1 };
            using var connection = new SqliteConnection(builder.ToString());
            connection.Open();
            return SqlitePreferenceStore.ReadAll(connection);
        }
        catch (Exception)
        {
            // Unreadable too: start from nothing, the file itself is left alone.
            return new();
        }
    }
}
