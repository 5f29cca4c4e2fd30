using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Pindle.Platform.Services;

namespace Pindle.Platform.Storage;

/// <summary>
/// The preference store on disk: one SQLite file, table <c>prefs(key, value)</c>.
/// Reads are served from a copy held in memory; each set or delete is written in its own
/// transaction (WAL journal, synchronous=FULL), so a process killed mid-write leaves the old or the
/// new value, never a torn one. A write that fails is logged and the value stays in memory, so the
/// game goes on. Texts are bound and read as their bytes (<see cref="StoredText"/>), so every string comes back
/// exactly as it was set.
/// </summary>
public sealed class SqlitePreferenceStore : IPreferenceStore, IDisposable
{
    public const string FileName = "prefs.db";

    private readonly IDebugLog _log;
    private readonly Dictionary<string, string> _cache = new(StringComparer.Ordinal);
    private readonly List<(string Key, string? Value)> _pending = new();
    private readonly TimeSpan _busyTimeout;
    private readonly Action<SqliteConnection>? _afterOpen;
    // Null while another program held the file when the game started: writes queue until it can be opened.
    private SqliteConnection? _connection;
    private StoredText? _text;
    private string? _memoryOnlyReason;
    private int _writesKeptInMemory;
    private bool _disposed;

    private const int Busy = 5, Locked = 6;

    /// <summary>Opens (creating when needed) the database file. Throws when it cannot be opened; use
    /// <see cref="PreferenceStoreFactory.Open"/> from game code, which never throws.</summary>
    public SqlitePreferenceStore(string databasePath, IDebugLog log) : this(databasePath, log, busyTimeoutSeconds: 5) { }

    /// <param name="afterOpen">runs on the connection once it is open; tests use it to make the file fail
    /// the way a read-only or full disk does (query_only, max_page_count)</param>
    internal SqlitePreferenceStore(string databasePath, IDebugLog log, int busyTimeoutSeconds, Action<SqliteConnection>? afterOpen = null)
        : this(databasePath, log, busyTimeoutSeconds, afterOpen, held: null)
    {
    }

    private SqlitePreferenceStore(string databasePath, IDebugLog log, int busyTimeoutSeconds, Action<SqliteConnection>? afterOpen,
        IEnumerable<KeyValuePair<string, string>>? held)
    {
        DatabasePath = databasePath;
        _log = log;
        _busyTimeout = TimeSpan.FromSeconds(busyTimeoutSeconds);
        _afterOpen = afterOpen;
        if (held == null)
        {
            Connect(busyTimeoutSeconds, probeFirst: false);
            return;
        }
        foreach (var (key, value) in held) _cache[key] = value;
    }

    /// <summary>
    /// A store over a file another program holds right now: it starts from <paramref name="held"/> (what a copy of
    /// the file held) and queues every write; the file is opened, and the queue written, as soon as it is free
    /// (tried at each write, at <see cref="RetryPending"/> and at exit).
    /// </summary>
    internal static SqlitePreferenceStore OpenWhenFree(string databasePath, IDebugLog log, int busyTimeoutSeconds,
        IEnumerable<KeyValuePair<string, string>> held, Action<SqliteConnection>? afterOpen = null) =>
        new(databasePath, log, busyTimeoutSeconds, afterOpen, held);

    public string DatabasePath { get; }

    /// <summary>Where a write that fails during the run is told to the player; none when null.</summary>
    public PlayerNotices? Notices { get; init; }

    /// <summary>False until the file could be opened (it was held by another program at start).</summary>
    public bool IsOpen => _connection != null;

    public bool HasKey(string key) => _cache.ContainsKey(key);

    public string? GetString(string key) => _cache.TryGetValue(key, out var value) ? value : null;

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        _cache[key] = value;
        Write(key, value);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        _cache.Remove(key);
        Write(key, null);
    }

    public bool SetStringVerified(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        _cache[key] = value;
        // The caller tells the player what a failed copy means; the store's own notice would only repeat it.
        Write(key, value, tellPlayer: false);
        if (_connection == null || _pending.Count > 0 || _memoryOnlyReason != null || _disposed) return false;
        try
        {
            // Read from the file, not from the copy in memory.
            using var command = _connection.CreateCommand();
            command.CommandText = "SELECT value FROM prefs WHERE key = $key;";
            command.Parameters.AddWithValue("$key", key);
            using var reader = command.ExecuteReader();
            return reader.Read() && !reader.IsDBNull(0) && _text!.Read(reader, 0) == value;
        }
        catch (SqliteException)
        {
            return false;
        }
    }

    public void KeepInMemoryOnly(string reason)
    {
        if (_memoryOnlyReason != null) return;
        _memoryOnlyReason = reason;
        // What still waited for a busy file stays in memory with the rest.
        _writesKeptInMemory += _pending.Count;
        _pending.Clear();
        _log.Error($"Preference store: nothing more is written to {DatabasePath} this run: {reason}. Progress is kept in memory only.");
    }

    /// <summary>Writes that wait for another program to let go of the file, oldest first.</summary>
    public int PendingWrites => _pending.Count;

    /// <summary>Tries the pending writes once, without waiting for the file. True when nothing is left.</summary>
    public bool RetryPending()
    {
        if (_pending.Count > 0 && !_disposed) TryWritePending();
        return _pending.Count == 0;
    }

    /// <summary>Writes what is pending; waits up to the busy timeout for the file. True when nothing is left.</summary>
    public bool Flush()
    {
        if (_pending.Count == 0 || _disposed) return _pending.Count == 0;
        var deadline = Stopwatch.StartNew();
        while (!TryWritePending() && deadline.Elapsed < _busyTimeout) Thread.Sleep(20);
        return _pending.Count == 0;
    }

    public void Dispose()
    {
        if (_disposed) return;
        if (!Flush())
        {
            // The banner said progress is saved once the file is free; it never was, so the player hears it here.
            _log.Error($"Preference store: {DatabasePath} was still held by another program at exit: the last progress of this run is not saved " +
                $"({Writes(_pending.Count)} lost: {string.Join(", ", _pending.Select(p => $"'{p.Key}'"))}).");
            _pending.Clear();
        }
        if (_memoryOnlyReason != null && _writesKeptInMemory > 0)
            _log.Error($"Preference store: not saved in {DatabasePath}: {Writes(_writesKeptInMemory)} of this run, kept in memory only ({_memoryOnlyReason}).");
        _disposed = true;
        _connection?.Dispose();
    }

    /// <summary>Every row of an open database, in key order. Rows with a NULL key or value (written by
    /// some other program) are skipped: they hold nothing the game could use.</summary>
    internal static List<KeyValuePair<string, string>> ReadAll(SqliteConnection connection, StoredText text)
    {
        var rows = new List<KeyValuePair<string, string>>();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT key, value FROM prefs ORDER BY key;";
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            if (reader.IsDBNull(0) || reader.IsDBNull(1)) continue;
            rows.Add(new(reader.GetString(0), text.Read(reader, 1)));
        }
        return rows;
    }

    private static string Writes(int n) => n == 1 ? "1 write" : $"{n} writes";

    // Opens the file and fills the cache from it; throws (leaving nothing open) when it cannot. A probe first asks,
    // without waiting, whether the file is free: the library's own busy wait would freeze the frame it runs in.
    private void Connect(int busyTimeoutSeconds, bool probeFirst)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = DatabasePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // Pooling would keep the file open after Dispose.
            Pooling = false,
            DefaultTimeout = busyTimeoutSeconds,
        }.ToString());
        try
        {
            connection.Open();
            if (probeFirst)
            {
                SQLitePCL.raw.sqlite3_busy_timeout(connection.Handle!, 0);
                int rc = SQLitePCL.raw.sqlite3_exec(connection.Handle!, "BEGIN IMMEDIATE; COMMIT;");
                if (rc != 0) throw new SqliteException(SQLitePCL.raw.sqlite3_errmsg(connection.Handle!).utf8_to_string(), rc);
            }
            // A file we may only read would fail every save one by one; say so at once instead.
            if (SQLitePCL.raw.sqlite3_db_readonly(connection.Handle!, "main") == 1)
                throw new ReadOnlyStoreException("the file or its folder is read-only");
            Execute(connection, "PRAGMA journal_mode=WAL;");
            Execute(connection, "PRAGMA synchronous=FULL;");
            Execute(connection, "CREATE TABLE IF NOT EXISTS prefs(key TEXT PRIMARY KEY, value TEXT NOT NULL);");
            var text = StoredText.Of(connection);
            var rows = ReadAll(connection, text);
            _afterOpen?.Invoke(connection);
            _text = text;
            _cache.Clear();
            foreach (var pair in rows) _cache[pair.Key] = pair.Value;
            _connection = connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    private void Write(string key, string? value, bool tellPlayer = true)
    {
        string what = value == null ? "delete" : "write";
        if (_memoryOnlyReason != null)
        {
            _writesKeptInMemory++;
            return;
        }
        if (_disposed)
        {
            _log.Error($"Preference store: cannot {what} key '{key}' in {DatabasePath}: the store is closed. The value is kept in memory only.");
            return;
        }
        if (_pending.Count > 0 || _connection == null)
        {
            // The file was busy before: queue behind the earlier writes and try them all without waiting.
            Enqueue(key, value);
            TryWritePending();
            return;
        }
        try
        {
            using var transaction = _connection.BeginTransaction();
            Apply(transaction, key, value);
            transaction.Commit();
        }
        catch (SqliteException ex) when (ex.SqliteErrorCode is Busy or Locked)
        {
            // Another program holds the file. Waiting again at every save would freeze the game for the whole
            // busy timeout each time, so this write and the later ones queue and are retried without waiting.
            Enqueue(key, value);
            _log.Error($"Preference store: cannot {what} key '{key}' in {DatabasePath}: {ex.Message.TrimEnd('.')}. " +
                "The file is held by another program; this and later writes are kept in order and retried at each write, once a second, and at exit.");
            Notices?.Add(HeldNotice);
        }
        catch (Exception ex)
        {
            _log.Error($"Preference store: cannot {what} key '{key}' in {DatabasePath}: {ex.Message.TrimEnd('.')}. The value is kept in memory only.");
            if (tellPlayer) Notices?.Add("Progress could not be saved: it is kept in memory only for now.");
        }
    }

    /// <summary>What the player is told while writes wait for another program to let go of the file.</summary>
    public const string HeldNotice = "Another program holds the save file: progress waits in memory and is saved when it lets go.";

    private void Enqueue(string key, string? value)
    {
        // Only the last write of a key matters; it keeps the order of the writes that came before it.
        int earlier = _pending.FindIndex(p => p.Key == key);
        if (earlier >= 0) _pending.RemoveAt(earlier);
        _pending.Add((key, value));
    }

    /// <summary>One transaction for every pending write, taken only if the file is free right now.</summary>
    private bool TryWritePending()
    {
        if (_connection == null && !TryConnect()) return _pending.Count == 0;
        var handle = _connection!.Handle!;
        SQLitePCL.raw.sqlite3_busy_timeout(handle, 0);
        int rc = SQLitePCL.raw.sqlite3_exec(handle, "BEGIN IMMEDIATE;");
        if (rc is Busy or Locked) return false;
        if (rc != 0)
        {
            DropPending(SQLitePCL.raw.sqlite3_errmsg(handle).utf8_to_string());
            return true;
        }
        try
        {
            foreach (var (key, value) in _pending) Apply(null, key, value);
            rc = SQLitePCL.raw.sqlite3_exec(handle, "COMMIT;");
            if (rc != 0) throw new SqliteException(SQLitePCL.raw.sqlite3_errmsg(handle).utf8_to_string(), rc);
            _pending.Clear();
            return true;
        }
        catch (Exception ex)
        {
            SQLitePCL.raw.sqlite3_exec(handle, "ROLLBACK;");
            if (ex is SqliteException { SqliteErrorCode: Busy or Locked }) return false;
            DropPending(ex.Message);
            return true;
        }
    }

    // The file was held when the game started: open it now if it is free, without waiting. The cache keeps what
    // this run wrote (still queued, written next) over what the file holds.
    private bool TryConnect()
    {
        try
        {
            Connect(busyTimeoutSeconds: 1, probeFirst: true);
        }
        catch (SqliteException ex) when (ex.SqliteErrorCode is Busy or Locked)
        {
            return false;
        }
        catch (Exception ex) when (!PreferenceStoreFactory.IsMissingNativeLibrary(ex))
        {
            KeepInMemoryOnly($"it came free but cannot be opened: {ex.Message.TrimEnd('.')}");
            return false;
        }
        foreach (var (key, value) in _pending)
        {
            if (value == null) _cache.Remove(key);
            else _cache[key] = value;
        }
        _log.Info($"Preference store: {DatabasePath} is free again; what this run held in memory ({Writes(_pending.Count)}) goes to it now.");
        return true;
    }

    private void DropPending(string reason)
    {
        foreach (var (key, value) in _pending)
            _log.Error($"Preference store: cannot {(value == null ? "delete" : "write")} key '{key}' in {DatabasePath}: {reason.TrimEnd('.')}. The value is kept in memory only.");
        _pending.Clear();
    }

    private void Apply(SqliteTransaction? transaction, string key, string? value)
    {
        using var command = _connection!.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = value == null
            ? "DELETE FROM prefs WHERE key = $key;"
            : $"INSERT INTO prefs(key, value) VALUES($key, {StoredText.AsText("$value")}) ON CONFLICT(key) DO UPDATE SET value = excluded.value;";
        command.Parameters.AddWithValue("$key", key);
        if (value != null) command.Parameters.AddWithValue("$value", _text!.Encode(value));
        command.ExecuteNonQuery();
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}

/// <summary>The store file opened, but only for reading.</summary>
public sealed class ReadOnlyStoreException(string message) : IOException(message);
