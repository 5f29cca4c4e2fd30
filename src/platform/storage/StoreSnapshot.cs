using Microsoft.Data.Sqlite;

namespace Pindle.Platform.Storage;

/// <summary>
/// Reads what a store file holds without writing to it. The file (and its WAL, where committed writes may still
/// wait) is copied to a private folder and the copy is read, so it works where SQLite could not make its
/// <c>-shm</c> file beside the original (a read-only folder) and never changes the original's journal mode.
/// A table that cannot be scanned to the end (a damaged page, rows another program left NULL) is read key by
/// key, so one bad page does not hide the rest.
/// </summary>
internal static class StoreSnapshot
{
    /// <summary>What the file holds; <paramref name="whole"/> is true when that is all of it (the file, its WAL and
    /// every row were read), false when rows or the WAL may be missing. Special files are never opened.</summary>
    public static List<KeyValuePair<string, string>> Read(string databasePath, out bool whole)
    {
        whole = false;
        if (FileKind.NotAFile(databasePath) != null) return new();
        if (!File.Exists(databasePath))
        {
            whole = true;
            return new();
        }
        string wal = databasePath + "-wal";
        bool walReadable = FileKind.NotAFile(wal) == null;
        string dir = Path.Combine(Path.GetTempPath(), "pindle-read-" + Guid.NewGuid().ToString("N"));
        try
        {
            string copy;
            try
            {
                Directory.CreateDirectory(dir);
                copy = Path.Combine(dir, SqlitePreferenceStore.FileName);
                CopyAsLong(databasePath, copy);
                if (walReadable && File.Exists(wal)) CopyAsLong(wal, copy + "-wal");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // No room for a copy: read the file in place, as a file nobody changes (the WAL is then not seen).
                return ReadFrom($"Data Source={new Uri(Path.GetFullPath(databasePath)).AbsoluteUri}?immutable=1;Mode=ReadOnly;Pooling=False", out _);
            }
            var rows = ReadFrom(new SqliteConnectionStringBuilder { DataSource = copy, Mode = SqliteOpenMode.ReadWrite, Pooling = false }.ToString(), out bool scanned);
            whole = scanned && walReadable;
            return rows;
        }
        finally
        {
            try { if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        }
    }

    // No more than the file's size: a name that leads to a device (a link to /dev/full, say) would never end.
    private static void CopyAsLong(string from, string to)
    {
        long length = new FileInfo(from).Length;
        using var source = new FileStream(from, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var target = new FileStream(to, FileMode.CreateNew, FileAccess.Write);
        var buffer = new byte[81920];
        while (length > 0)
        {
            int read = source.Read(buffer, 0, (int)Math.Min(buffer.Length, length));
            if (read == 0) break;
            target.Write(buffer, 0, read);
            length -= read;
        }
    }

    private static List<KeyValuePair<string, string>> ReadFrom(string connectionString, out bool scanned)
    {
        using var connection = new SqliteConnection(connectionString);
        connection.Open();
        try
        {
            var rows = SqlitePreferenceStore.ReadAll(connection, StoredText.Of(connection));
            scanned = true;
            return rows;
        }
        catch (SqliteException)
        {
            scanned = false;
            return ReadKeyByKey(connection);
        }
    }

    // The keys come from the primary-key index, each value by its own lookup: only the pages on a key's own path
    // are read, so damage elsewhere costs only the keys that live on the damaged pages.
    private static List<KeyValuePair<string, string>> ReadKeyByKey(SqliteConnection connection)
    {
        var keys = new List<string>();
        try
        {
            using var list = connection.CreateCommand();
            list.CommandText = "SELECT key FROM prefs WHERE key IS NOT NULL ORDER BY key;";
            using var reader = list.ExecuteReader();
            while (reader.Read()) keys.Add(reader.GetString(0));
        }
        catch (SqliteException) { }

        var rows = new List<KeyValuePair<string, string>>();
        StoredText text;
        try { text = StoredText.Of(connection); }
        catch (SqliteException) { return rows; }
        using var lookup = connection.CreateCommand();
        lookup.CommandText = "SELECT value FROM prefs WHERE key = $key;";
        var parameter = lookup.Parameters.Add("$key", SqliteType.Text);
        foreach (var key in keys)
        {
            parameter.Value = key;
            try
            {
                using var reader = lookup.ExecuteReader();
                if (reader.Read() && !reader.IsDBNull(0)) rows.Add(new(key, text.Read(reader, 0)));
            }
            catch (SqliteException) { }
        }
        return rows;
    }
}
