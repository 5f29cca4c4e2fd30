using Microsoft.Data.Sqlite;
using Pindle.Platform.Services;

namespace Pindle.Platform.Storage;

/// <summary>
/// The preference store on disk: one SQLite file, table <c>prefs(key, value)</c>.
/// Reads are served from a copy held in memory; each set or delete is written in its own
/// transaction (WAL journal, synchronous=FULL), so a process killed mid-write leaves the old or the
/// new value, never a torn one. A write that fails is logged and the value stays in memory, so the
/// game goes on.
/// </summary>
public sealed class SqlitePreferenceStore : IPreferenceStore, IDisposable
{
    public const string FileName = "prefs.db";

    private readonly SqliteConnection _connection;
    private readonly IDebugLog _log;
    private readonly Dictionary<string, string> _cache = new(StringComparer.Ordinal);
    private bool _disposed;

    /// <summary>Opens (creating when needed) the database file. Throws when it cannot be opened; use
    /// <see cref="PreferenceStoreFactory.Open"/> from game code, which never throws.</summary>
    public SqlitePreferenceStore(string databasePath, IDebugLog log) : this(databasePath, log, busyTimeoutSeconds: 5) { }

    /// <param name="afterOpen">runs on the connection once it is open; tests use it to make the file fail
    /// the way a read-only or full disk does (query_only, max_page_count)</param>
    internal SqlitePreferenceStore(string databasePath, IDebugLog log, int busyTimeoutSeconds, Action<SqliteConnection>? afterOpen = null)
    {
        DatabasePath = databasePath;
        _log = log;
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = databasePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // Pooling would keep the file open after Dispose.
            Pooling = false,
            DefaultTimeout = busyTimeoutSeconds,
        };
        _connection = new SqliteConnection(builder.ToString());
        try
        {
            _connection.Open();
            Execute("PRAGMA journal_mode=WAL;");
            Execute("PRAGMA synchronous=FULL;");
            Execute("CREATE TABLE IF NOT EXISTS prefs(key TEXT PRIMARY KEY, value TEXT NOT NULL);");
            foreach (var pair in ReadAll(_connection)) _cache[pair.Key] = pair.Value;
            afterOpen?.Invoke(_connection);
        }
        catch
        {
            _connection.Dispose();
            throw;
        }
    }

    public string DatabasePath { get; }

    public bool HasKey(string key) => _cache.ContainsKey(key);

    public string? GetString(string key) => _cache.TryGetValue(key, out var value) ? value : null;

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        _cache[key] = value;
        Write("INSERT INTO prefs(key, value) VALUES($key, $value) ON CONFLICT(key) DO UPDATE SET value = excluded.value;",
            key, value, "write");
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        _cache.Remove(key);
        Write("DELETE FROM prefs WHERE key = $key;", key, null, "delete");
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _connection.Dispose();
    }

    /// <summary>Every row of an open database, in key order.</summary>
    internal static List<KeyValuePair<string, string>> ReadAll(SqliteConnection connection)
    {
        var rows = new List<KeyValuePair<string, string>>();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT key, value FROM prefs ORDER BY key;";
        using var reader = command.ExecuteReader();
        while (reader.Read()) rows.Add(new(reader.GetString(0), reader.GetString(1)));
        return rows;
    }

    private void Write(string sql, string key, string? value, string what)
    {
        if (_disposed)
        {
            _log.Error($"Preference store: cannot {what} key '{key}' in {DatabasePath}: the store is closed. The value is kept in memory only.");
            return;
        }
        try
        {
            using var transaction = _connection.BeginTransaction();
            using var command = _connection.CreateCommand();
            command.Transaction = transaction;
            command.CommandText = sql;
            command.Parameters.AddWithValue("$key", key);
            if (value != null) command.Parameters.AddWithValue("$value", value);
            command.ExecuteNonQuery();
            transaction.Commit();
        }
        catch (Exception ex)
        {
            _log.Error($"Preference store: cannot {what} key '{key}' in {DatabasePath}: {ex.Message.TrimEnd('.')}. The value is kept in memory only.");
        }
    }

    private void Execute(string sql)
    {
        using var command = _connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
