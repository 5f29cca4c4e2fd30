/*
 * Tests the preference stores, above all what the SQLite one keeps when its file is held,
 * misplaced, damaged or left by a killed process. PreferenceStoreFactory.Open gives a SQLite
 * store, or one in memory with a logged error when the file cannot be used. A write that meets a
 * held file waits in a queue, which goes out with the next write, with PendingWriteRetry's retry
 * as frames run, or when the store is disposed. Tests that claim a value reached the file read it
 * through a second store or connection, since the first store could answer from its queue.
 */
using Pindle.Tests.Support;
using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Pindle.Platform.Hosting;
using Pindle.Platform.Services;
using Pindle.Platform.Storage;
using Pindle.StoreWriter;

using Xunit;

namespace Pindle.Tests.Platform;

public sealed class PreferenceStoreTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case gets its own folder
    /// and no store file is shared between them.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "pindle-prefs-" + Guid.NewGuid().ToString("N"));
    private readonly List<IDisposable> _open = new();

    public PreferenceStoreTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // The stores are closed before the folder goes, because an open database file can block
        // its deletion. A folder that still cannot be deleted is left behind rather than failing
        // the test.
        foreach (var d in _open) d.Dispose();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private string DbPath => Path.Combine(_dir, SqlitePreferenceStore.FileName);

    /// <summary>
    /// Registers a store to be closed at the end of the test, if it can be disposed at all. A test
    /// may also dispose a tracked store itself, so a second Dispose has to be harmless.
    /// </summary>
    private IPreferenceStore Track(IPreferenceStore store)
    {
        if (store is IDisposable d) _open.Add(d);
        return store;
    }

    public static TheoryData<string> Kinds => new() { "memory", "sqlite" };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void SetGetHasDelete(string kind)
    {
        var log = new MemoryLog();
        var store = Track(kind == "memory" ? new MemoryPreferenceStore() : new SqlitePreferenceStore(DbPath, log));

        // A key that was never set reads as null, which keeps it apart from a key set to an empty
        // text, checked further down.
        Assert.False(store.HasKey("save"));
        Assert.Null(store.GetString("save"));

        store.SetString("save", "{\"a\":1}");
        store.SetString("collectibleL12", "cat");
        // Replaces the first value. The quotes and the line break would break an SQL statement
        // that had the value pasted into it.
        store.SetString("save", "{\"a\":2} é \n ' \"");
        Assert.True(store.HasKey("save"));
        Assert.Equal("{\"a\":2} é \n ' \"", store.GetString("save"));

        store.SetString("empty", "");
        Assert.True(store.HasKey("empty"));
        Assert.Equal("", store.GetString("empty"));

        store.DeleteKey("save");
        // Deleting a key that is not there must pass quietly: the log is expected to be empty at
        // the end.
        store.DeleteKey("never-there");
        Assert.False(store.HasKey("save"));
        Assert.Null(store.GetString("save"));
        Assert.Equal("cat", store.GetString("collectibleL12"));
        Assert.Empty(log.Errors);
    }

    /// <summary>
    /// The first text names the case in a failure message and the second is stored. A NUL ends a C
    /// string, and a lone surrogate has no valid form in UTF-8 or UTF-16, so either can be lost on
    /// the way through SQLite.
    /// </summary>
    public static TheoryData<string, string> Texts => new()
    {
        { "a NUL in a long text", new string('a', 50) + "\0" + new string('b', 1083) },
        { "NULs only", "\0\0\0" },
        { "a lone high surrogate", "x\ud800y" },
        { "a lone low surrogate at the end", "x\udc00" },
        { "a pair the wrong way round", "\udc00\ud800" },
        { "a pair, a lone one and a NUL", "😀\ud83d\0é" },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void EveryTextComesBackFromTheFileExactlyInEitherEncoding(string what, string text)
    {
        foreach (var encoding in new[] { "UTF-8", "UTF-16le", "UTF-16be" })
        {
            // A file another program made may hold its text as UTF-16.
            string db = Path.Combine(_dir, encoding + ".db");
            // Without pooling, disposing the connection really closes the file, so the store opens
            // it afresh.
            using (var made = new SqliteConnection($"Data Source={db};Pooling=False"))
            {
                made.Open();
                using var command = made.CreateCommand();
                command.CommandText = $"PRAGMA encoding='{encoding}'; CREATE TABLE prefs(key TEXT PRIMARY KEY, value TEXT NOT NULL);";
                command.ExecuteNonQuery();
            }
            using (var store = new SqlitePreferenceStore(db, new MemoryLog()))
                Assert.True(store.SetStringVerified("save", text), $"{what}, {encoding}: not read back the same");

            // Texts used to come back cut at a NUL (past about 500 characters) or with replacement characters.
            using var reopened = new SqlitePreferenceStore(db, new MemoryLog());
            // The first store is closed by now, so this value comes from the file and not from
            // anything that store remembered.
            Assert.True(text == reopened.GetString("save"), $"{what}, {encoding}: came back as '{reopened.GetString("save")}'");
            // The copy read for a file the game cannot open reads it the same way.
            Assert.True(text == StoreSnapshot.Read(db, out _).Single(p => p.Key == "save").Value, $"{what}, {encoding}: not so in a copy");
        }
    }

    [Fact]
    public void ValuesSurviveReopeningThroughTheFactory()
    {
        var log = new MemoryLog();
        var first = Track(PreferenceStoreFactory.Open(_dir, log));
        // The factory can fall back to memory, so the type is checked first; otherwise a failure
        // to open would only show later as a lost value.
        Assert.IsType<SqlitePreferenceStore>(first);
        first.SetString("save", "one");
        first.SetString("gone", "x");
        first.DeleteKey("gone");
        ((IDisposable)first).Dispose();

        var second = Track(PreferenceStoreFactory.Open(_dir, log));
        // The deleted key is checked along with the kept one, since a delete that never reached
        // the file would bring "gone" back here.
        Assert.Equal("one", second.GetString("save"));
        Assert.False(second.HasKey("gone"));
        Assert.Empty(log.Errors);

        // The file holds the table the tools and docs describe.
        using var connection = new SqliteConnection($"Data Source={DbPath};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT value FROM prefs WHERE key = 'save'";
        Assert.Equal("one", command.ExecuteScalar());
    }

    [Fact]
    public void UnwritableDirectoryIsReportedAndTheStoreWorksInMemory()
    {
        // A directory under a regular file can never be created, even by root.
        string blocker = Path.Combine(_dir, "not-a-dir");
        // The file takes the place of a parent folder, so creating the data directory beneath it
        // has to fail.
        File.WriteAllText(blocker, "x");
        string dataDir = Path.Combine(blocker, "pindle");
        var log = new MemoryLog();

        var store = PreferenceStoreFactory.Open(dataDir, log);

        // One error is expected, naming both the file that could not be used and the fallback, so
        // a reader of the log learns that nothing is being saved.
        string error = Assert.Single(log.Errors);
        Assert.Contains(Path.Combine(dataDir, "prefs.db"), error);
        Assert.Contains("memory", error);
        store.SetString("save", "kept");
        Assert.Equal("kept", store.GetString("save"));
        // The file that stood in the way must not be replaced or emptied.
        Assert.Equal("x", File.ReadAllText(blocker));
    }

    /// <summary>
    /// The first text chooses what the test sets up, so it must match the comparisons there letter
    /// for letter. The second is a part of the error expected for it.
    /// </summary>
    public static TheoryData<string, string> MisplacedThings => new()
    {
        { "a file where the data dir should be", "it is a file where a folder should be" },
        { "a folder where the store should be", "prefs.db: it is a folder, not a file" },
        { "a folder of the system's", "cannot open /proc/self/prefs.db" },
    };

    [Theory]
    [MemberData(nameof(MisplacedThings))]
    public void WhatStandsInTheStoresPlaceIsNamedAndNeverCalledAFullDisk(string what, string named)
    {
        // On Linux /proc/self exists but no file can be created in it, so the folder is found and
        // only opening the store fails.
        string dataDir = what == "a folder of the system's" ? "/proc/self" : Path.Combine(_dir, "data");
        if (what == "a file where the data dir should be") File.WriteAllText(dataDir, "x");
        // This also creates the data folder above it, so the store's own path is the only thing
        // wrong.
        if (what == "a folder where the store should be") Directory.CreateDirectory(Path.Combine(dataDir, SqlitePreferenceStore.FileName));
        var log = new MemoryLog();
        var notices = new PlayerNotices();

        var store = PreferenceStoreFactory.Open(dataDir, log, notices);

        // These used to say "The file '…' already exists", "unable to open database file", or that the disk was full.
        Assert.IsType<MemoryPreferenceStore>(store);
        string error = Assert.Single(log.Errors);
        Assert.Contains(named, error);
        Assert.DoesNotContain("full", error);
        // The player gets one notice besides the logged error, and it must not blame a full disk
        // either.
        Assert.DoesNotContain("full", Assert.Single(notices.Items));
    }

    [Fact]
    public void FileThatIsNotADatabaseIsReportedAndLeftAlone()
    {
        File.WriteAllText(DbPath, "this is not a database, and it is long enough to have a header.............");
        var log = new MemoryLog();

        var store = Track(PreferenceStoreFactory.Open(_dir, log));

        Assert.Contains(log.Errors, e => e.Contains(DbPath));
        Assert.False(store.HasKey("save"));
        store.SetString("save", "in memory");
        Assert.Equal("in memory", store.GetString("save"));
        // The fallback to memory must leave the unreadable file as it was, even after a value has
        // been set.
        Assert.StartsWith("this is not a database", File.ReadAllText(DbPath));
    }

    [Fact]
    public void AFileHeldByAnotherWriterCostsOneBusyWaitThenWritesQueueInOrderAndGoOutOnceItIsFree()
    {
        var log = new MemoryLog();
        // The timeout is cut to one second because the first write below waits it out in full.
        var store = new SqlitePreferenceStore(DbPath, log, busyTimeoutSeconds: 1);
        store.SetString("save", "old");

        using (var other = new SqliteConnection($"Data Source={DbPath};Pooling=False"))
        {
            other.Open();
            // A transaction that is not deferred takes the write lock at once. A deferred one
            // would take no lock until its first statement, and the store's write would go
            // through.
            using var lockTx = other.BeginTransaction(deferred: false);
            // This write waits out the busy timeout, then goes into the queue instead of being
            // lost.
            store.SetString("save", "new");
            Assert.Equal(1, store.PendingWrites);

            // Each of these used to wait the whole busy timeout again, freezing the frame at every save.
            var clock = Stopwatch.StartNew();
            store.DeleteKey("other");
            store.SetString("settings.sound", "0");
            store.SetString("save", "newer");
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(1), $"a queued write waited for the file ({clock.ElapsedMilliseconds} ms)");
            // Four writes were made but three keys are waiting: "newer" replaced the queued "new"
            // for save, beside the delete of other and the value of settings.sound.
            Assert.Equal(3, store.PendingWrites);
        }

        // The hold-up is logged once, not once for each of the four writes.
        Assert.Contains(DbPath, Assert.Single(log.Errors));
        // A read gives the latest value set, not the "old" that was written before the file was
        // held.
        Assert.Equal("newer", store.GetString("save"));
        // Free again: the next write takes the queue with it, in order.
        store.SetString("later", "x");
        // Checked before Dispose, which would empty the queue itself and hide a write that had
        // failed to take it along.
        Assert.Equal(0, store.PendingWrites);
        store.Dispose();
        using var reopened = new SqlitePreferenceStore(DbPath, new MemoryLog());
        Assert.Equal(("newer", "0", "x"), (reopened.GetString("save"), reopened.GetString("settings.sound"), reopened.GetString("later")));
    }

    [Fact]
    public void HeldBackWritesGoOutWithinASecondOfTheFileComingFreeWithoutAnotherSave()
    {
        var store = new SqlitePreferenceStore(DbPath, new MemoryLog(), busyTimeoutSeconds: 1);
        // Left open until the test ends, so that closing the store cannot be what writes the
        // queued value.
        _open.Add(store);
        var host = new HeadlessHost();
        // The retry runs as a scene system, so it acts only while the host runs frames.
        host.Scene.AddSystem(new PendingWriteRetry(store));
        using (var other = new SqliteConnection($"Data Source={DbPath};Pooling=False"))
        {
            other.Open();
            using var lockTx = other.BeginTransaction(deferred: false);
            store.SetString("save", "queued");
            // Retries made during these frames meet the lock and must leave the write queued.
            host.Frames(150);
            Assert.Equal(1, store.PendingWrites);
        }

        // At 60 frames a second this is one frame more than a second.
        host.Frames(61);

        Assert.Equal(0, store.PendingWrites);
        using var reopened = new SqlitePreferenceStore(DbPath, new MemoryLog());
        Assert.Equal("queued", reopened.GetString("save"));
    }

    [Fact]
    public void WritesStillQueuedAtExitAreFlushedWhenTheStoreCloses()
    {
        // Not tracked, because its Dispose is the step under test.
        var store = new SqlitePreferenceStore(DbPath, new MemoryLog(), busyTimeoutSeconds: 1);
        using (var other = new SqliteConnection($"Data Source={DbPath};Pooling=False"))
        {
            other.Open();
            using var lockTx = other.BeginTransaction(deferred: false);
            store.SetString("save", "queued");
            store.SetString("save", "queued again");
        }
        // The second write of the key took the first one's place in the queue.
        Assert.Equal(1, store.PendingWrites);

        // The lock went with the block above, so the file is free for this last attempt.
        store.Dispose();

        using var reopened = new SqlitePreferenceStore(DbPath, new MemoryLog());
        Assert.Equal("queued again", reopened.GetString("save"));
    }

    [Fact]
    public void ProcessKilledMidWriteLeavesACompleteValue()
    {
        // Kill at a few different moments: right after the first commit and further into the loop.
        foreach (int acknowledgedBeforeKill in new[] { 1, 4, 9 })
        {
            // A file for each round, so a value left by an earlier round cannot pass for this
            // one's.
            string db = Path.Combine(_dir, $"killed-{acknowledgedBeforeKill}.db");
            int lastAcknowledged;
            using (var child = new StoreWriterChild(db))
            {
                // Waits for one acknowledgement at a time until enough writes are reported as
                // committed. A wait that runs out fails the test with the child's own error
                // output.
                while (child.LastAcknowledged < acknowledgedBeforeKill)
                {
                    // A guard against a hung child, not a speed check.
                    Assert.True(child.WaitForNext(TimeSpan.FromSeconds(60)), "writer made no progress: " + child.Errors);
                }
                // The writer is in the middle of its next (large) write now.
                lastAcknowledged = child.LastAcknowledged;
                // The number is read before the kill, so it is a lower bound: the child may commit
                // another write in between.
                child.Kill();
            }

            using var store = new SqlitePreferenceStore(db, new MemoryLog());
            string value = store.GetString(StoreWriterFormat.Key)!;
            Assert.NotNull(value);
            // A value starts with the number of its write and a colon, so the number found tells
            // which full text to expect.
            int written = int.Parse(value[..value.IndexOf(':')]);
            // After 4 acknowledged writes, finding 4 or 5 is fine, since the fifth may have been
            // committed before its acknowledgement was read. Finding 3 means that a committed
            // write was lost.
            Assert.True(written >= lastAcknowledged, $"committed write {lastAcknowledged} was lost (found {written})");
            // The expected text is built again from the number and compared whole, so a mix of two
            // writes or a cut value fails.
            Assert.True(value == StoreWriterFormat.Value(written), $"value of write {written} is torn");
        }
    }
}
