using Pindle.Tests.Support;
using System.Collections.Concurrent;
using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Pindle.Platform.Hosting;
using Pindle.Platform.Services;
using Pindle.Platform.Storage;
using Pindle.StoreWriter;
using Tarnwick.Pindle.Managers;
using Xunit;

namespace Pindle.Tests.Reliability;

/// <summary>
/// The preference file under faults: killed writers, a disk that refuses writes or is full, a file locked by
/// another program, garbage in the file. The game goes on, says why, and what the file held survives.
/// </summary>
public sealed class StorageFaultTests : IDisposable
{
    private const string Stored =
        "{\"currentLevel\":9,\"gemCount\":44,\"score\":120,\"highScore\":300,\"totalScore\":900,\"levels\":[],\"collectiblesFound\":[\"cat\"],\"collectiblesUnlocked\":[\"cat\",\"crown\"]}";

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "pindle-faults-" + Guid.NewGuid().ToString("N"));

    public StorageFaultTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private string DbPath => Path.Combine(_dir, SqlitePreferenceStore.FileName);

    private void StoreDocument(string text)
    {
        using var store = new SqlitePreferenceStore(DbPath, new MemoryLog());
        store.SetString("save", text);
    }

    private static string? ReadBack(string db, string key = "save")
    {
        using var connection = new SqliteConnection($"Data Source={db};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT value FROM prefs WHERE key = $key";
        command.Parameters.AddWithValue("$key", key);
        return command.ExecuteScalar() as string;
    }

    /// <summary>The save path of the game over a store: load on creation, then a level load's save of a
    /// document grown by an item found (so that a full disk has to find room for it).</summary>
    private static (SaveManager Saves, MemoryLog Log) PlayOver(IPreferenceStore store, IDebugLog? log = null, PlayerNotices? notices = null)
    {
        var gameLog = new MemoryLog(log);
        var host = new HeadlessHost(log: gameLog);
        host.Scene.SetService(store);
        if (notices != null) host.Scene.SetService(notices);
        var saves = host.Scene.CreateObject("Saves").AddComponent<SaveManager>();
        saves.currentLevel++;
        saves.gemCount += 5;
        saves.collectiblesFound.Add("found " + saves.currentLevel + new string('.', 20_000));
        saves.Save();
        host.Frames(2);
        return (saves, gameLog);
    }

    private static string Level(int n) => Stored.Replace("\"currentLevel\":9", "\"currentLevel\":" + n);

    // ---- a full disk ----

    [Fact]
    public void ALogOnAFullDiskDoesNotStopTheLoadSoTheProgressSurvives()
    {
        StoreDocument(Level(42));
        using var disk = TestDisk.Full(fullFiles: DebugLog.FileName);
        var console = new StringWriter();
        using var log = DebugLog.ForDataDirectory(disk.Dir, console);

        var store = PreferenceStoreFactory.Open(_dir, log);
        var (saves, gameLog) = PlayOver(store, log);
        ((IDisposable)store).Dispose();

        // The load's first log line used to throw, the load stopped, and the level load saved level 1 over level 42.
        Assert.Equal(43, saves.currentLevel);
        Assert.Contains("\"currentLevel\":43", ReadBack(DbPath));
        Assert.Empty(gameLog.Errors);
        // Without a tmpfs the log is a link to /dev/full, a device the log never opens.
        Assert.Single(console.ToString().Split('\n'), l => l.StartsWith(disk.IsRealFilesystem ? "[error] Debug log: cannot write" : "[error] Debug log: cannot open"));
    }

    [Fact]
    public void AFullDiskAtStartUpRunsOnTheProgressItHoldsInMemoryAndSaysSo()
    {
        using var disk = TestDisk.Full(dir =>
        {
            using var store = new SqlitePreferenceStore(Path.Combine(dir, SqlitePreferenceStore.FileName), new MemoryLog());
            store.SetString("save", Level(42));
        }, DebugLog.FileName, SqlitePreferenceStore.FileName + "-wal");
        var console = new StringWriter();
        using var log = DebugLog.ForDataDirectory(disk.Dir, console);
        var notices = new PlayerNotices();

        // With the log unwritable too, the store's own error line used to throw out of here (exit 134).
        var opened = PreferenceStoreFactory.Open(disk.Dir, log, notices);
        var (saves, _) = PlayOver(opened, log, notices);
        (opened as IDisposable)?.Dispose();

        Assert.Equal(43, saves.currentLevel);
        string storeLine = Assert.Single(console.ToString().Split('\n'), l => l.StartsWith("[error] Preference store: cannot"));
        Assert.Contains("in memory only", storeLine);
        Assert.Equal(Level(42), PreferenceStoreFactory.OpenCopy(disk.Dir).GetString("save"));
        Assert.Single(notices.Items);
        if (disk.IsRealFilesystem)
        {
            // SQLite calls it an I/O error (its shared-memory file cannot grow); the folder's free space says why.
            Assert.Contains("(the disk is full)", storeLine);
            Assert.IsType<MemoryPreferenceStore>(opened);
            Assert.Equal("The disk is full: progress is not saved this run.", notices.Items[0]);
        }
    }

    [Fact]
    public void AnUnreadableSaveWhoseCopyDoesNotFitIsLeftAsItIsAndTheNoticeSaysSo()
    {
        // 1.5 MB of progress with one bad field, and 300 KB free: no copy of it fits.
        string bad = Stored.Replace("\"gemCount\":44", "\"gemCount\":\"150\"").Replace("[\"cat\"]", "[\"cat\",\"" + new string('x', 1_500_000) + "\"]");
        string source = Path.Combine(_dir, "source.db");
        Sql(source, "PRAGMA journal_mode=DELETE; CREATE TABLE prefs(key TEXT PRIMARY KEY, value TEXT NOT NULL);");
        using (var store = new SqlitePreferenceStore(source, new MemoryLog())) store.SetString("save", bad);
        Sql(source, "PRAGMA journal_mode=DELETE;");
        using var disk = TestDisk.Full(dir => File.Copy(source, Path.Combine(dir, SqlitePreferenceStore.FileName)), leaveFreeBytes: 300_000);
        string db = Path.Combine(disk.Dir, SqlitePreferenceStore.FileName);
        var log = new MemoryLog();
        var notices = new PlayerNotices();
        // Without a tmpfs, SQLite itself refuses to grow the file, the way a full disk does.
        var opened = PreferenceStoreFactory.Open(disk.Dir, log, busyTimeoutSeconds: 1, notices: notices, afterOpen: disk.IsRealFilesystem ? null : c =>
        {
            using var command = c.CreateCommand();
            command.CommandText = "PRAGMA page_count;";
            command.CommandText = $"PRAGMA max_page_count = {(long)command.ExecuteScalar()! + 8};";
            command.ExecuteNonQuery();
        });
        var (saves, gameLog) = PlayOver(opened, log, notices);
        ((IDisposable)opened).Dispose();

        // The copy used to fail, the log and the banner then said it was kept, and the next save wrote over the only one.
        Assert.IsType<SqlitePreferenceStore>(opened);
        Assert.Equal(10, saves.currentLevel);
        Assert.Equal(bad, ReadBack(db));
        Assert.DoesNotContain(notices.Items, n => n.Contains("A copy of it was kept"));
        Assert.Equal(SaveManager.CopyFailedNotice, Assert.Single(notices.Items));
        Assert.DoesNotContain(gameLog.Errors.Concat(log.Errors), e => e.Contains("was copied to the key"));
        Assert.Contains(log.Errors, e => e.Contains("nothing more is written to " + db));
    }

    // ---- writes that the disk refuses ----

    public static TheoryData<string, string, string> RefusedWrites => new()
    {
        // As root, permission bits do not stop a write, so the disk's refusals are made by SQLite itself.
        { "read-only", "PRAGMA query_only=ON;", "readonly" },
        { "full", "PRAGMA max_page_count=1;", "full" },
    };

    [Theory]
    [MemberData(nameof(RefusedWrites))]
    public void ADiskThatRefusesWritesIsReportedAndTheOldDocumentIsUsedOnTheNextStart(string fault, string pragma, string reason)
    {
        StoreDocument(Stored);
        var log = new MemoryLog();
        var notices = new PlayerNotices();
        var store = PreferenceStoreFactory.Open(_dir, log, busyTimeoutSeconds: 1, afterOpen: c =>
        {
            using var command = c.CreateCommand();
            command.CommandText = pragma;
            command.ExecuteNonQuery();
        }, notices: notices);

        var (saves, gameLog) = PlayOver(store);
        ((IDisposable)store).Dispose();

        // The run went on from the stored progress, with the change in memory.
        Assert.Equal((10, 49), (saves.currentLevel, saves.gemCount));
        Assert.Contains("\"currentLevel\":10", store.GetString("save"));
        string error = Assert.Single(log.Errors);
        Assert.Contains(DbPath, error);
        Assert.True(error.Contains(reason, StringComparison.OrdinalIgnoreCase), $"{fault}: {error}");
        Assert.Contains("memory", error);
        Assert.Empty(gameLog.Errors);
        Assert.Equal("Progress could not be saved: it is kept in memory only for now.", Assert.Single(notices.Items));
        // Next start, with the fault gone: the document from before the faulty run.
        Assert.Equal(Stored, ReadBack(DbPath));
        var next = PlayOver(PreferenceStoreFactory.Open(_dir, new MemoryLog()));
        Assert.Equal((10, 49), (next.Saves.currentLevel, next.Saves.gemCount));
    }

    [Fact]
    public void AMissingDataDirectoryIsMade()
    {
        string dataDir = Path.Combine(_dir, "not", "there", "yet");
        var log = new MemoryLog();
        var store = PreferenceStoreFactory.Open(dataDir, log);
        PlayOver(store);
        ((IDisposable)store).Dispose();

        Assert.Empty(log.Errors);
        Assert.Null(SaveDocumentCheck.FindProblem(ReadBack(Path.Combine(dataDir, SqlitePreferenceStore.FileName))));
    }

    [Fact]
    public void AFileHeldByAnotherProgramAtStartReceivesTheRunsProgressOnceItIsFree()
    {
        StoreDocument(Stored);
        var log = new MemoryLog();
        var notices = new PlayerNotices();
        IPreferenceStore store;
        using (var other = new SqliteConnection($"Data Source={DbPath};Pooling=False"))
        {
            other.Open();
            using (var exclusive = other.CreateCommand())
            {
                // Exclusive locking mode keeps even readers out once it has written.
                exclusive.CommandText = "PRAGMA locking_mode=EXCLUSIVE; BEGIN EXCLUSIVE; UPDATE prefs SET value = value WHERE key = 'save';";
                exclusive.ExecuteNonQuery();
            }
            store = PreferenceStoreFactory.Open(_dir, log, busyTimeoutSeconds: 1, notices: notices);
            var (saves, _) = PlayOver(store);

            // A copy of the file could be read whole: the run goes on from the player's level, its saves waiting.
            Assert.Equal(10, saves.currentLevel);
            var file = Assert.IsType<SqlitePreferenceStore>(store);
            Assert.False(file.IsOpen);
            Assert.False(file.RetryPending());
            Assert.Contains(log.Errors, e => e.Contains(DbPath) && e.Contains("once it is free") && !e.Contains("move it away"));
            Assert.Equal(SqlitePreferenceStore.HeldNotice, Assert.Single(notices.Items));
        }
        Assert.Equal(Stored, ReadBack(DbPath));

        // The run used to stay in memory to its end although the file was free: every win after this was lost.
        Assert.True(((SqlitePreferenceStore)store).RetryPending());
        Assert.Contains("\"currentLevel\":10", ReadBack(DbPath));
        ((IDisposable)store).Dispose();
        var next = PlayOver(PreferenceStoreFactory.Open(_dir, new MemoryLog()));
        Assert.Equal(11, next.Saves.currentLevel);
        Assert.Contains(next.Saves.collectiblesFound, id => id.StartsWith("found 10"));
    }

    [Fact]
    public void WritesStillHeldBackAtExitAreReportedAsNotSaved()
    {
        StoreDocument(Stored);
        var log = new MemoryLog();
        using var other = new SqliteConnection($"Data Source={DbPath};Pooling=False");
        other.Open();
        using (var exclusive = other.CreateCommand())
        {
            exclusive.CommandText = "PRAGMA locking_mode=EXCLUSIVE; BEGIN EXCLUSIVE; UPDATE prefs SET value = value WHERE key = 'save';";
            exclusive.ExecuteNonQuery();
        }
        var store = PreferenceStoreFactory.Open(_dir, log, busyTimeoutSeconds: 1);
        PlayOver(store);

        ((IDisposable)store).Dispose();

        // The banner had said the progress waits for the file; at exit the player is told it never got there.
        Assert.Contains(log.Errors, e => e.Contains(DbPath) && e.Contains("still held by another program at exit") && e.Contains("not saved") && e.Contains("'save'"));
    }

    // ---- progress that can still be read ----

    public static TheoryData<string> HiddenProgress()
    {
        var cases = new TheoryData<string> { "a row with a NULL key", "a damaged page elsewhere" };
        if (TestDisk.CanMount) cases.Add("a read-only folder, the save still in the WAL");
        return cases;
    }

    [Theory]
    [MemberData(nameof(HiddenProgress))]
    public void ProgressThatCanStillBeReadIsFoundAndThePlayerIsNeverToldToMoveItAway(string fault)
    {
        using var disk = fault.StartsWith("a read-only folder") ? TestDisk.ReadOnly(WalOnlySave) : null;
        string dataDir = disk?.Dir ?? _dir;
        if (fault == "a row with a NULL key")
        {
            StoreDocument(Level(42));
            Sql(DbPath, "INSERT INTO prefs(key, value) VALUES(NULL, 'from another program');");
        }
        else if (fault == "a damaged page elsewhere")
        {
            DamageAPageAwayFromTheSave();
        }

        var log = new MemoryLog();
        var notices = new PlayerNotices();
        var store = PreferenceStoreFactory.Open(dataDir, log, notices);
        var (saves, gameLog) = PlayOver(store, notices: notices);
        (store as IDisposable)?.Dispose();

        // Each of these used to end in "No save file found." and a new player.
        Assert.DoesNotContain("No save file found.", gameLog.Infos);
        Assert.Equal(43, saves.currentLevel);
        Assert.DoesNotContain(log.Errors, e => e.Contains("move it away"));
        if (fault == "a row with a NULL key")
        {
            Assert.IsType<SqlitePreferenceStore>(store);
            Assert.Empty(log.Errors);
        }
        else
        {
            Assert.IsType<MemoryPreferenceStore>(store);
            Assert.Contains(log.Errors, e => e.Contains("was read and is used"));
            Assert.Single(notices.Items);
        }
    }

    private static void Sql(string db, string sql)
    {
        using var connection = new SqliteConnection($"Data Source={db};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    // A save committed to the WAL and not yet into the file, as a killed game leaves it, then the folder made read-only.
    private void WalOnlySave(string dir)
    {
        string source = Path.Combine(_dir, "wal-source.db");
        using var connection = new SqliteConnection($"Data Source={source};Pooling=False");
        connection.Open();
        using (var command = connection.CreateCommand())
        {
            command.CommandText = "PRAGMA journal_mode=WAL; PRAGMA wal_autocheckpoint=0; CREATE TABLE prefs(key TEXT PRIMARY KEY, value TEXT NOT NULL);";
            command.ExecuteNonQuery();
            command.CommandText = "INSERT INTO prefs VALUES('save', $v);";
            command.Parameters.AddWithValue("$v", Level(42));
            command.ExecuteNonQuery();
        }
        Assert.True(new FileInfo(source + "-wal").Length > 0);
        File.Copy(source, Path.Combine(dir, SqlitePreferenceStore.FileName));
        File.Copy(source + "-wal", Path.Combine(dir, SqlitePreferenceStore.FileName + "-wal"));
    }

    // The save first, then enough other rows to fill many pages; noise over the last page, which holds only those.
    private void DamageAPageAwayFromTheSave()
    {
        StoreDocument(Level(42));
        using (var store = new SqlitePreferenceStore(DbPath, new MemoryLog()))
            for (int i = 0; i < 300; i++) store.SetString($"z{i:000}", new string((char)('a' + i % 26), 2000));
        SqliteConnection.ClearAllPools();
        var bytes = File.ReadAllBytes(DbPath);
        const int page = 4096;
        var last = bytes.AsSpan(bytes.Length - page, page);
        Assert.True(last.IndexOf("currentLevel"u8) < 0, "the damaged page should not hold the save");
        new Random(7).NextBytes(last);
        File.WriteAllBytes(DbPath, bytes);
    }

    // ---- garbage in the file ----

    [Fact]
    public void GarbageOverTheStoredPagesIsReportedAndTheFileLeftExactlyAsItWas()
    {
        // A document big enough to spread over many pages, then noise over the middle of the file.
        var big = Stored.Replace("\"crown\"]}", "\"crown\",\"" + new string('x', 200_000) + "\"]}");
        StoreDocument(big);
        SqliteConnection.ClearAllPools();
        var bytes = File.ReadAllBytes(DbPath);
        Assert.True(bytes.Length > 64 * 1024, "the document should have been checkpointed into the file");
        new Random(5).NextBytes(bytes.AsSpan(bytes.Length / 2, 4096));
        File.WriteAllBytes(DbPath, bytes);

        var log = new MemoryLog();
        var store = PreferenceStoreFactory.Open(_dir, log);
        var (saves, gameLog) = PlayOver(store);
        (store as IDisposable)?.Dispose();
        SqliteConnection.ClearAllPools();

        // Nothing could be read past the damage: a new player's run, in memory, and the file untouched.
        Assert.IsType<MemoryPreferenceStore>(store);
        Assert.Contains(log.Errors, e => e.Contains(DbPath) && e.Contains("memory") && e.Contains("move it away"));
        Assert.Empty(gameLog.Errors);
        Assert.Equal(2, saves.currentLevel);
        Assert.Equal(bytes, File.ReadAllBytes(DbPath));
    }

    [Fact]
    public void AnUnreadableSaveWithANulInsideIsKeptWhole()
    {
        // 1,134 characters with a NUL at 50, written by another program.
        string padded = Stored.Replace("crown", new string('c', 1133 - Stored.Length + "crown".Length));
        string bad = padded[..50] + "\0" + padded[50..];
        Assert.Equal(1134, bad.Length);
        StoreDocument(Stored);
        Sql(DbPath, "UPDATE prefs SET value = CAST(x'" + Convert.ToHexString(System.Text.Encoding.UTF8.GetBytes(bad)) + "' AS TEXT) WHERE key = 'save'");
        var notices = new PlayerNotices();

        var store = PreferenceStoreFactory.Open(_dir, new MemoryLog(), notices);
        PlayOver(store, notices: notices);
        ((IDisposable)store).Dispose();

        // The copy used to be cut at the NUL (50 characters), and the save then written over: the rest was gone.
        Assert.Equal(bad, ReadBack(DbPath, "save.unreadable"));
        Assert.Equal("Your save could not be read in full. A copy of it was kept.", Assert.Single(notices.Items));
        Assert.Null(SaveDocumentCheck.FindProblem(ReadBack(DbPath)));
    }

    [Fact]
    public void BytesThatAreNotUTF8InTheStoredDocumentLoadAsReplacementCharacters()
    {
        // Another program wrote the value as raw bytes, with a 0xFF (never valid in UTF-8) inside an id.
        StoreDocument(Stored);
        using (var other = new SqliteConnection($"Data Source={DbPath};Pooling=False"))
        {
            other.Open();
            using var command = other.CreateCommand();
            command.CommandText = "UPDATE prefs SET value = CAST($raw AS TEXT) WHERE key = 'save'";
            command.Parameters.AddWithValue("$raw", System.Text.Encoding.UTF8.GetBytes(Stored.Replace("crown", "cr\u0001wn"))
                .Select(b => b == 1 ? (byte)0xFF : b).ToArray());
            command.ExecuteNonQuery();
        }

        var log = new MemoryLog();
        var store = PreferenceStoreFactory.Open(_dir, log);
        var (saves, gameLog) = PlayOver(store);
        ((IDisposable)store).Dispose();

        Assert.Empty(log.Errors.Concat(gameLog.Errors));
        Assert.Equal(new[] { "cat", "cr\ufffdwn" }, saves.collectiblesUnlocked);
        Assert.Null(SaveDocumentCheck.FindProblem(ReadBack(DbPath)));
    }

    // ---- killed writers ----

    /// <summary>Rounds of the kill test; raise with PINDLE_KILL_ROUNDS for a longer run.</summary>
    private static int KillRounds => int.TryParse(Environment.GetEnvironmentVariable("PINDLE_KILL_ROUNDS"), out int n) && n > 0 ? n : 30;

    [Fact]
    public void AWriterKilledAtRandomMomentsAlwaysLeavesTheOldOrTheNewValue()
    {
        string db = Path.Combine(_dir, "killed.db");
        var random = new Random(20261223);
        int previous = 0;
        for (int round = 0; round < KillRounds; round++)
        {
            int first = (round + 1) * 100_000;
            // One file for every round: each writer opens what the last one left, mid-write or not.
            int lastAcknowledged;
            using (var child = new StoreWriterChild(db, first))
            {
                // A quarter of the rounds kill before any commit of this writer, some of those while it opens the file.
                if (random.Next(4) > 0)
                    Assert.True(child.WaitForNext(TimeSpan.FromSeconds(60)), "writer made no progress: " + child.Errors);
                Thread.Sleep(random.Next(0, 40));
                child.Kill();
                lastAcknowledged = child.LastAcknowledged;
            }

            using var store = new SqlitePreferenceStore(db, new MemoryLog());
            string? value = store.GetString(StoreWriterFormat.Key);
            if (value == null)
            {
                Assert.True(previous == 0 && lastAcknowledged == 0, $"round {round}: the stored value vanished");
                continue;
            }
            int written = int.Parse(value[..value.IndexOf(':')]);
            Assert.True(value == StoreWriterFormat.Value(written), $"round {round}: value of write {written} is torn");
            // The old value (the last round's) or one of this writer's, never older than its last commit.
            if (lastAcknowledged > 0) Assert.True(written >= lastAcknowledged, $"round {round}: committed write {lastAcknowledged} was lost (found {written})");
            else Assert.True(written == previous || written >= first, $"round {round}: found write {written}, neither the old {previous} nor a new one");
            previous = written;
        }
    }
}
