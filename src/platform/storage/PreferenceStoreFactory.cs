using Microsoft.Data.Sqlite;
using Pindle.Platform.Services;

namespace Pindle.Platform.Storage;

/// <summary>Opens the player's preference store without ever throwing into the game.</summary>
public static class PreferenceStoreFactory
{
    /// <summary>
    /// Opens <c>&lt;dataDir&gt;/prefs.db</c>. When that fails the reason is logged with the path and a
    /// store in memory is returned, holding whatever the file still let us read, so the run goes on
    /// and nothing on disk is overwritten.
    /// </summary>
    public static IPreferenceStore Open(string dataDir, IDebugLog log)
    {
        string path = Path.Combine(dataDir, SqlitePreferenceStore.FileName);
        try
        {
            Directory.CreateDirectory(dataDir);
            return new SqlitePreferenceStore(path, log);
        }
        catch (Exception ex)
        {
            log.Error($"Preference store: cannot open {path}: {ex.Message.TrimEnd('.')}. Progress is kept in memory only for this run.");
            return new MemoryPreferenceStore(TryReadOnly(path));
        }
    }

    private static List<KeyValuePair<string, string>> TryReadOnly(string path)
    {
        if (!File.Exists(path)) return new();
        try
        {
            var builder = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadOnly, Pooling = false };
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
