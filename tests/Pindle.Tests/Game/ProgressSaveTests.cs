/*
 * Checks how SaveManager turns progress into a stored text document and back. Start puts a
 * document into a memory store, registers the store with a headless scene and adds the manager,
 * which loads at once; tests then inspect its fields, the store and the log. Many comparisons are
 * on the exact text, so key order, spacing and escaping are part of what is fixed. The remaining
 * tests cover damaged documents, the recovery copies kept of them, and Reset.
 */
using Pindle.Platform.Hosting;
using Pindle.Platform.Services;
using Pindle.Platform.Storage;
using Tarnwick.Pindle.Managers;
using Tarnwick.Pindle.UI;
using Xunit;

namespace Pindle.Tests.Game;

public class ProgressSaveTests
{
    /// <summary>
    /// Compared character by character, so reordering the keys or the five starting items breaks
    /// the tests that use it.
    /// </summary>
    private const string NewPlayer =
        "{\"currentLevel\":1,\"gemCount\":0,\"score\":0,\"highScore\":0,\"totalScore\":0,\"levels\":[],\"collectiblesFound\":[],\"collectiblesUnlocked\":[\"Chest\",\"gold coin bag1\",\"helmet\",\"cat\",\"trophy\"]}";

    private sealed record Started(HeadlessHost Host, MemoryPreferenceStore Store, SaveManager Saves, MemoryLog Log);

    /// <summary>A scene whose store holds the given document (none when null); the save manager loads it on creation.</summary>
    private static Started Start(string? stored = null, MemoryPreferenceStore? store = null)
    {
        store ??= new MemoryPreferenceStore();
        // A null document leaves the store untouched. Passing a used store alone therefore acts as
        // a second launch over whatever was saved in it.
        if (stored != null) store.SetString("save", stored);
        var host = new HeadlessHost();
        // The store must be registered before the manager is added, since the load happens during
        // creation.
        host.Scene.SetService<IPreferenceStore>(store);
        var saves = host.Scene.CreateObject("Saves").AddComponent<SaveManager>();
        return new Started(host, store, saves, (MemoryLog)host.Log);
    }

    [Fact]
    public void AnEmptyStoreGetsTheNewPlayerDocumentExactly()
    {
        var s = Start();

        Assert.Equal(NewPlayer, s.Store.GetString("save"));
        Assert.Equal(1, s.Saves.currentLevel);
        Assert.Equal(new[] { "Chest", "gold coin bag1", "helmet", "cat", "trophy" }, s.Saves.collectiblesUnlocked);
        // The log order shows the path for a missing save: try to load, find nothing, write the
        // defaults immediately. Nothing existed to preserve, so no unreadable copy is made.
        Assert.Equal(new[] { "Attempting to load from save...", "No save file found.", "Saving data..." }, s.Log.Infos);
        Assert.Equal(60, s.Host.Scene.Time.TargetFrameRate);
        Assert.False(s.Store.HasKey("save.unreadable"));
    }

    [Fact]
    public void SaveThenLoadRestoresEveryFieldAndEveryOrder()
    {
        var a = Start();
        a.Saves.currentLevel = 14;
        // A negative count is written and read back as it stands; loading does not clamp gems.
        a.Saves.gemCount = -3;
        a.Saves.score = 120;
        a.Saves.highScore = 300;
        a.Saves.totalScore = 4567;
        // GetLevel returns the live record, so setting its fields is enough for Save to write
        // them. Creating level12 before the quoted name also shows that records keep insertion
        // order and are not sorted.
        a.Saves.GetLevel("level12").highestScore = 40;
        var first = a.Saves.GetLevel("Level \"One\"");
        first.completed = true;
        first.highestScore = 9;
        a.Saves.collectiblesFound.Add("trophy");
        a.Saves.collectiblesFound.Add("cat");
        a.Saves.collectiblesUnlocked.Add("über");
        a.Saves.Save();

        Assert.Equal(
            "{\"currentLevel\":14,\"gemCount\":-3,\"score\":120,\"highScore\":300,\"totalScore\":4567," +
            "\"levels\":[{\"levelId\":\"level12\",\"completed\":false,\"highestScore\":40},{\"levelId\":\"Level \\\"One\\\"\",\"completed\":true,\"highestScore\":9}]," +
            "\"collectiblesFound\":[\"trophy\",\"cat\"],\"collectiblesUnlocked\":[\"Chest\",\"gold coin bag1\",\"helmet\",\"cat\",\"trophy\",\"über\"]}",
            a.Store.GetString("save"));

        // A second manager over the same store reads only what the first one wrote, so no value
        // can pass through shared memory.
        var b = Start(store: a.Store);
        Assert.Equal((14, -3, 120, 300, 4567), (b.Saves.currentLevel, b.Saves.gemCount, b.Saves.score, b.Saves.highScore, b.Saves.totalScore));
        Assert.Equal(new[] { "level12", "Level \"One\"" }, b.Saves.levels.Keys);
        Assert.Equal((true, 9), (b.Saves.levels["Level \"One\""].completed, b.Saves.levels["Level \"One\""].highestScore));
        Assert.Equal((false, 40), (b.Saves.levels["level12"].completed, b.Saves.levels["level12"].highestScore));
        Assert.Equal(new[] { "trophy", "cat" }, b.Saves.collectiblesFound);
        Assert.Equal(new[] { "Chest", "gold coin bag1", "helmet", "cat", "trophy", "über" }, b.Saves.collectiblesUnlocked);
        // The log line gives the full length but only the first 64 characters, followed by an
        // ellipsis.
        Assert.Contains($"Save file found ({a.Store.GetString("save")!.Length} characters): " + a.Store.GetString("save")![..64] + "…", b.Log.Infos);
        Assert.Empty(b.Log.Errors);
    }

    [Fact]
    public void AByteOrderMarkBeforeTheDocumentIsNotPartOfItAndTheLogShowsOnlyAPrefix()
    {
        // The document has 134 characters around a million x's. With the byte order mark in front
        // that makes 1000135, the length expected in the log below.
        string huge = "{\"currentLevel\":42,\"gemCount\":7,\"score\":0,\"highScore\":0,\"totalScore\":0,\"levels\":[],\"collectiblesFound\":[\"" +
                      new string('x', 1_000_000) + "\"],\"collectiblesUnlocked\":[]}";
        var s = Start("\uFEFF" + huge);

        Assert.Equal((42, 7), (s.Saves.currentLevel, s.Saves.gemCount));
        Assert.Empty(s.Log.Errors);
        string found = Assert.Single(s.Log.Infos, l => l.StartsWith("Save file found"));
        // The mark is skipped for parsing only: the logged length and prefix still include it.
        Assert.StartsWith("Save file found (1000135 characters): \uFEFF{\"currentLevel\":42,", found);
        Assert.True(found.Length < 200, "the whole save was logged");
    }

    [Fact]
    public void RepeatedRecordsAndIdsCollapseAndAreWrittenOnce()
    {
        // The record a appears twice with b between them. The later values win, (true, 2), but a
        // keeps its first position, giving the order a, b. In the id lists a repeat is simply
        // dropped.
        var s = Start("{\"currentLevel\":3,\"gemCount\":0,\"score\":0,\"highScore\":0,\"totalScore\":0," +
                      "\"levels\":[{\"levelId\":\"a\",\"completed\":false,\"highestScore\":1},{\"levelId\":\"b\",\"completed\":false,\"highestScore\":5}," +
                      "{\"levelId\":\"a\",\"completed\":true,\"highestScore\":2}]," +
                      "\"collectiblesFound\":[\"x\",\"y\",\"x\"],\"collectiblesUnlocked\":[\"x\",\"x\"]}");

        Assert.Equal(new[] { "a", "b" }, s.Saves.levels.Keys);
        Assert.Equal((true, 2), (s.Saves.levels["a"].completed, s.Saves.levels["a"].highestScore));
        Assert.Equal(new[] { "x", "y" }, s.Saves.collectiblesFound);

        s.Saves.Save();
        Assert.Equal(
            "{\"currentLevel\":3,\"gemCount\":0,\"score\":0,\"highScore\":0,\"totalScore\":0," +
            "\"levels\":[{\"levelId\":\"a\",\"completed\":true,\"highestScore\":2},{\"levelId\":\"b\",\"completed\":false,\"highestScore\":5}]," +
            "\"collectiblesFound\":[\"x\",\"y\"],\"collectiblesUnlocked\":[\"x\"]}",
            s.Store.GetString("save"));
    }

    /// <summary>
    /// Whole numbers outside the int range wrap instead of failing the load. 4294967297 is 2^32 + 1
    /// and gives 1, 2147483648 is 2^31 and gives int.MinValue, and -4294967295 is -2^32 + 1 and
    /// gives 1 again.
    /// </summary>
    [Theory]
    [InlineData("4294967297", 1)]
    [InlineData("2147483648", int.MinValue)]
    [InlineData("-4294967295", 1)]
    public void NumbersKeepTheirLow32Bits(string stored, int expected)
    {
        var s = Start($"{{\"currentLevel\":2,\"gemCount\":{stored},\"score\":{stored},\"highScore\":0,\"totalScore\":0,\"levels\":[],\"collectiblesFound\":[],\"collectiblesUnlocked\":[]}}");

        Assert.Equal(expected, s.Saves.gemCount);
        Assert.Equal(expected, s.Saves.score);
        Assert.Empty(s.Log.Errors);
    }

    // Each document breaks at one field: the fields read before it keep the loaded values, the rest keep theirs.
    public static TheoryData<string, string, int, int, int, string[]> Malformed => new()
    {
        { "not JSON", "{\"currentLevel\":7,", 1, 0, 0, Array.Empty<string>() },
        { "top level an array", "[1,2,3]", 1, 0, 0, Array.Empty<string>() },
        // A fraction is a bad value where it stands, like a string would be: what came before it is kept.
        { "fractional number", "{\"currentLevel\":7,\"gemCount\":1.5}", 7, 0, 0, Array.Empty<string>() },
        { "fraction in a record", Doc(levels: "[{\"levelId\":\"a\",\"completed\":true,\"highestScore\":1},{\"levelId\":\"b\",\"completed\":true,\"highestScore\":2.0}]"), 7, 5, 1, Array.Empty<string>() },
        { "exponent in an id list", Doc(unlocked: "[\"a\",1e3]"), 7, 5, 0, new[] { "f" } },
        { "missing key", "{\"currentLevel\":7,\"score\":3}", 7, 0, 0, Array.Empty<string>() },
        { "string for a number", "{\"currentLevel\":7,\"gemCount\":\"5\"}", 7, 0, 0, Array.Empty<string>() },
        { "levels not an array", Doc(levels: "{}"), 7, 5, 0, Array.Empty<string>() },
        { "completed not a boolean", Doc(levels: "[{\"levelId\":\"a\",\"completed\":true,\"highestScore\":1},{\"levelId\":\"b\",\"completed\":\"yes\",\"highestScore\":1}]"), 7, 5, 1, Array.Empty<string>() },
        { "record not an object", Doc(levels: "[3]"), 7, 5, 0, Array.Empty<string>() },
        { "id list not an array", Doc(found: "\"x\""), 7, 5, 0, Array.Empty<string>() },
        { "id not a string", Doc(unlocked: "[\"a\",2]"), 7, 5, 0, new[] { "f" } },
    };

    /// <summary>
    /// Builds a document that is sound except for the part a case replaces. Fields are read in the
    /// order written here, so a fault in the levels leaves the found list empty, while a fault in
    /// the unlocked list, which comes last, still leaves "f" loaded.
    /// </summary>
    private static string Doc(string levels = "[]", string found = "[\"f\"]", string unlocked = "[]") =>
        $"{{\"currentLevel\":7,\"gemCount\":5,\"score\":0,\"highScore\":0,\"totalScore\":0,\"levels\":{levels},\"collectiblesFound\":{found},\"collectiblesUnlocked\":{unlocked}}}";

    /// <summary>
    /// The columns after the text are the level, gems, record count and found ids expected once
    /// loading has stopped. Records are kept one by one, so a fault in the second leaves a count of
    /// 1.
    /// </summary>
    [Theory]
    [MemberData(nameof(Malformed))]
    public void AMalformedDocumentStopsTheLoadAtItsFaultAndIsKeptForRecovery(
        string fault, string stored, int level, int gems, int records, string[] found)
    {
        var store = new MemoryPreferenceStore();
        // An older copy already holds the key, which shows that the newest unreadable text takes
        // that place.
        store.SetString("save.unreadable", "an older copy");
        var s = Start(stored, store);

        // The case name serves as the failure message, so a failing row can be told apart.
        Assert.True((level, gems, records) == (s.Saves.currentLevel, s.Saves.gemCount, s.Saves.levels.Count), fault);
        Assert.Equal(found, s.Saves.collectiblesFound);
        // An id list is taken whole or not at all: ["a",2] does not leave "a" behind. The five
        // starting items are not filled in after a failed load either.
        Assert.Empty(s.Saves.collectiblesUnlocked);
        Assert.Contains(s.Log.Errors, e => e.StartsWith("Save file could not be loaded: "));
        Assert.Contains(s.Log.Errors, e => e.Contains("save.unreadable"));
        // A failed load must not write defaults over the document. The text stays under its own
        // key until the game next saves, and the copy exists by then.
        Assert.Equal(stored, s.Store.GetString("save"));
        Assert.Equal(stored, s.Store.GetString("save.unreadable"));

        // The next save replaces the document; the copy stays for recovery.
        s.Saves.Save();
        Assert.NotEqual(stored, s.Store.GetString("save"));
        Assert.Equal(stored, s.Store.GetString("save.unreadable"));
    }

    [Fact]
    public void EveryDistinctUnreadableSaveIsKeptTheFirstOneAndTheNewestFourAndNeverTheSameTextTwice()
    {
        var store = new MemoryPreferenceStore();
        // Reads the copies from the newest on and stops at the first missing key. Asking for six,
        // one more than may be kept, would reveal a list that grew too long.
        string[] Copies() => Enumerable.Range(0, 6).Select(SaveManager.UnreadableKeyAt).Select(store.GetString).TakeWhile(t => t != null).ToArray()!;

        // Each start finds a bad save (the game's own saves are not made here, so each start sees the next text).
        foreach (var (stored, kept) in new[]
        {
            ("A", new[] { "A" }),
            ("B", new[] { "B", "A" }),
            // The first copy used to be overwritten by the second bad start: the one that held the real progress.
            ("A", new[] { "B", "A" }),
            ("C", new[] { "C", "B", "A" }),
            ("D", new[] { "D", "C", "B", "A" }),
            ("E", new[] { "E", "D", "C", "B", "A" }),
            // The first bad save, the one that held the player's progress, used to drop off here.
            ("F", new[] { "F", "E", "D", "C", "A" }),
            ("G", new[] { "G", "F", "E", "D", "A" }),
        })
        {
            // The letter makes each text invalid JSON and different from the others. When F
            // arrives at E, D, C, B, A, the list is full, so B is dropped: the oldest copy stays
            // last and the four newest stand before it. A text already in the list leaves the
            // order unchanged.
            var s = Start("{\"currentLevel\":" + stored, store);
            Assert.Equal(kept.Select(k => "{\"currentLevel\":" + k), Copies());
            Assert.Contains(s.Log.Errors, e => e.Contains("save.unreadable"));
        }
        // Five copies is the limit, so the key with suffix 5 must never be written.
        Assert.False(store.HasKey("save.unreadable.5"));
    }

    [Theory]
    [InlineData("")]
    [InlineData(" \n")]
    public void AnEmptySaveIsNotKeptAsACopySoItNeverPushesOutOneThatHeldProgress(string stored)
    {
        // The scene is built by hand because the notices service, like the store, has to be
        // registered before the manager is created.
        var notices = new PlayerNotices();
        var store = new MemoryPreferenceStore();
        store.SetString("save", stored);
        var host = new HeadlessHost();
        host.Scene.SetService<IPreferenceStore>(store);
        host.Scene.SetService(notices);
        host.Scene.CreateObject("Saves").AddComponent<SaveManager>();

        Assert.False(store.HasKey("save.unreadable"));
        // Whitespace alone counts as empty too, and the player is told exactly once.
        Assert.Equal("Your save was empty: a new game starts.", Assert.Single(notices.Items));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void ACurrentLevelBelowOneLoadsAsOneWithAnErrorLine(int stored)
    {
        // A level below 1 is corrected on its own and is not treated as a damaged document: the
        // fields after it still load, and no recovery copy is made.
        var s = Start($"{{\"currentLevel\":{stored},\"gemCount\":5,\"score\":0,\"highScore\":0,\"totalScore\":0,\"levels\":[],\"collectiblesFound\":[],\"collectiblesUnlocked\":[\"cat\"]}}");

        Assert.Equal(1, s.Saves.currentLevel);
        Assert.Equal(5, s.Saves.gemCount);
        Assert.Equal(new[] { "cat" }, s.Saves.collectiblesUnlocked);
        Assert.Single(s.Log.Errors, e => e.Contains("below 1"));
        Assert.False(s.Store.HasKey("save.unreadable"));
    }

    [Fact]
    public void GetLevelInsertsARecordThatTheNextSaveWrites()
    {
        var s = Start();

        var record = s.Saves.GetLevel("level30");
        // The first call inserts the record and the second finds it, so callers can change it
        // without handing it back.
        Assert.Same(record, s.Saves.GetLevel("level30"));
        Assert.Equal(("level30", false, 0), (record.levelId, record.completed, record.highestScore));
        // Inserting changes memory only; the stored text stays as it was until Save.
        Assert.Equal(NewPlayer, s.Store.GetString("save"));

        s.Saves.Save();
        Assert.Contains("\"levels\":[{\"levelId\":\"level30\",\"completed\":false,\"highestScore\":0}]", s.Store.GetString("save"));
    }

    [Fact]
    public void ResetDeletesTheDocumentTheHintAndEveryThirdItemKeyFrom12To99Only()
    {
        var s = Start();
        s.Saves.gemCount = 42;
        // The keys to delete run 12, 15, 18 and so on up to 99. Of these samples 13 is off the
        // step, 100 lies past the end, and 102 is on the step (12 + 90) but also past the end, so
        // those three remain.
        foreach (int n in new[] { 12, 13, 15, 45, 99, 100, 102 }) s.Store.SetString("collectibleL" + n, "cat");
        s.Store.SetString(DragHint.LearnedKey, "1");

        s.Saves.Reset();

        Assert.False(s.Store.HasKey("save"));
        Assert.False(s.Store.HasKey(DragHint.LearnedKey));
        Assert.Equal(new[] { 13, 100, 102 }, new[] { 12, 13, 15, 45, 99, 100, 102 }.Where(n => s.Store.HasKey("collectibleL" + n)));
        Assert.Contains("Deleting save...", s.Log.Infos);
        // Reset clears the store and leaves the loaded fields alone. A Save afterwards therefore
        // writes the old progress back, as the last assertion shows with the 42 gems.
        Assert.Equal(42, s.Saves.gemCount);

        s.Saves.Save();
        Assert.Contains("\"gemCount\":42", s.Store.GetString("save"));
    }
}
