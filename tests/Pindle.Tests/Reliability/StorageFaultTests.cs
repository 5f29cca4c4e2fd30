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

    private static string? ReadBack(string db)
    {
        using var connection = new SqliteConnection($"Data Source={db};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT value FROM prefs WHERE key = 'save'";
        return command.ExecuteScalar() as string;
    }

    /// <summary>The save path of the game over a store: load on creation, then a level load's save of a
    /// document grown by an item found (so that a full disk has to find room for it).</summary>
    private static (SaveManager Saves, MemoryLog Log) PlayOver(IPreferenceStore store)
    {
        var host = new HeadlessHost();
        host.Scene.SetService(store);
        var saves = host.Scene.CreateObject("Saves").AddComponent<SaveManager>();
        saves.currentLevel++;
        saves.gemCount += 5;
        saves.collectiblesFound.Add("found " + saves.currentLevel + new string('.', 20_000));
        saves.Save();
        host.Frames(2);
        return (saves, (MemoryLog)host.Log);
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
        var store = PreferenceStoreFactory.Open(_dir, log, busyTimeoutSeconds: 1, afterOpen: c =>
        {
            using var command = c.CreateCommand();
            command.CommandText = pragma;
            command.ExecuteNonQuery();
        });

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
    public void AFileLockedByAnotherProgramFallsBackToMemoryAndIsUsedAgainOnceReleased()
    {
        StoreDocument(Stored);
        var log = new MemoryLog();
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
            store = PreferenceStoreFactory.Open(_dir, log, busyTimeoutSeconds: 1);
            var (saves, _) = PlayOver(store);

            Assert.IsType<MemoryPreferenceStore>(store);
            Assert.Contains(log.Errors, e => e.Contains(DbPath) && e.Contains("memory"));
            // Nothing could be read, so this run is a new player's, in memory.
            Assert.Equal(2, saves.currentLevel);
        }

        Assert.Equal(Stored, ReadBack(DbPath));
        var next = PlayOver(PreferenceStoreFactory.Open(_dir, new MemoryLog()));
        Assert.Equal(10, next.Saves.currentLevel);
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
