using System.Globalization;
using System.Text;
using CsCheck;
using Pindle.Platform.Hosting;
using Pindle.Platform.Json;
using Pindle.Platform.Services;
using Pindle.Platform.Storage;
using Tarnwick.Pindle.Managers;
using Xunit;

namespace Pindle.Tests.Reliability;

/// <summary>
/// Random and damaged save documents through the real load path. The rule checked: fields are read in the
/// document's order and the load stops at the first missing or wrong one; what was read before it is kept,
/// the rest keep their values, and the next save writes a sound document.
/// </summary>
public class SaveFuzzTests
{
    // ---- a JSON tree we write ourselves, so it can hold what the game's writer never would ----

    private abstract record Node;
    private sealed record Num(long Value) : Node;
    private sealed record Bool(bool Value) : Node;
    private sealed record Null : Node;
    private sealed record Str(string Value) : Node;
    private sealed record Arr(List<Node> Items) : Node;
    // Members in text order; a repeated name is allowed, and the reader keeps the later value.
    private sealed record Obj(List<(string Key, Node Value)> Members) : Node;
    // Text that makes the whole document unreadable: a number past 64 bits, nesting past the reader's limit,
    // a lone surrogate (raw or escaped).
    private sealed record Poison(string Text) : Node;
    // A fraction or an exponent: a value of the wrong kind where it stands, like a string for a number.
    private sealed record Frac(string Text) : Node;

    private static readonly string[] TopKeys =
        { "currentLevel", "gemCount", "score", "highScore", "totalScore", "levels", "collectiblesFound", "collectiblesUnlocked" };

    private static void Write(StringBuilder sb, Node node)
    {
        switch (node)
        {
            case Num n: sb.Append(n.Value.ToString(CultureInfo.InvariantCulture)); break;
            case Bool b: sb.Append(b.Value ? "true" : "false"); break;
            case Null: sb.Append("null"); break;
            case Str s: WriteString(sb, s.Value); break;
            case Poison p: sb.Append(p.Text); break;
            case Frac f: sb.Append(f.Text); break;
            case Arr a:
                sb.Append('[');
                for (int i = 0; i < a.Items.Count; i++)
                {
                    if (i > 0) sb.Append(',');
                    Write(sb, a.Items[i]);
                }
                sb.Append(']');
                break;
            case Obj o:
                sb.Append('{');
                for (int i = 0; i < o.Members.Count; i++)
                {
                    if (i > 0) sb.Append(',');
                    WriteString(sb, o.Members[i].Key);
                    sb.Append(':');
                    Write(sb, o.Members[i].Value);
                }
                sb.Append('}');
                break;
        }
    }

    private static void WriteString(StringBuilder sb, string s)
    {
        sb.Append('"');
        foreach (char c in s)
        {
            if (c == '"') sb.Append("\\\"");
            else if (c == '\\') sb.Append("\\\\");
            else if (c < 0x20 || c == 0x7F) sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            else sb.Append(c);
        }
        sb.Append('"');
    }

    private static string Text(Node node)
    {
        var sb = new StringBuilder();
        Write(sb, node);
        return sb.ToString();
    }

    private static bool IsPoisoned(Node node) => node switch
    {
        Poison => true,
        Arr a => a.Items.Any(IsPoisoned),
        Obj o => o.Members.Any(m => IsPoisoned(m.Value)),
        _ => false,
    };

    // ---- generators ----

    private static readonly Gen<long> Numbers = Gen.Frequency(
        (4, Gen.Long[-100, 1000]),
        (2, Gen.Int.Select(i => (long)i)),
        (2, Gen.Long),
        (1, Gen.OneOf(int.MaxValue + 1L, int.MinValue - 1L, (1L << 32) + 1, long.MaxValue, long.MinValue, 0L, -1L)));

    private static readonly Gen<char> Chars = Gen.Frequency(
        (6, Gen.Char['a', 'z']),
        (2, Gen.OneOf(' ', '"', '\\', '/', '\n', '\t', '\0', '\u007f', '.', '\u00a0', '\u2028')),
        (2, Gen.OneOf('é', 'ß', 'Ж', '中', '☃', '\ufffd', '\ufeff')));

    private static readonly Gen<string> Strings = Gen.Frequency(
        (100, Gen.String[Chars, 0, 12]),
        // Emoji and other text outside the first plane, as surrogate pairs.
        (8, Gen.OneOf("😀", "a🎲b", "𝄞")),
        // A megabyte, now and then.
        (1, Gen.Char['a', 'z'].Select(c => new string(c, 1 << 20))));

    private static readonly Gen<Node> Scalars = Gen.Frequency(
        (3, Numbers.Select(n => (Node)new Num(n))),
        (1, Gen.Bool.Select(b => (Node)new Bool(b))),
        (1, Gen.Const<Node>(new Null())),
        (1, Gen.OneOf("1.5", "-0.0", "1e3", "2E-1", "0.0").Select(t => (Node)new Frac(t))),
        (3, Strings.Select(s => (Node)new Str(s))));

    private static readonly Gen<Node> Poisons = Gen.OneOf(
        Gen.OneOf("99999999999999999999", "-18446744073709551616", "\"\\ud800\"", "\"a\\udc00b\"", "\"x\ud800\"")
            .Select(t => (Node)new Poison(t)),
        Gen.Int[257, 400].Select(depth => (Node)new Poison(new string('[', depth) + new string(']', depth))));

    // Any value, nested a little; deep but legal nesting stays below the reader's limit.
    private static readonly Gen<Node> Anything = Gen.Recursive<Node>((depth, inner) => depth >= 3
        ? Scalars
        : Gen.Frequency(
            (6, Scalars),
            (1, inner.List[0, 4].Select(items => (Node)new Arr(items))),
            (1, Gen.Select(Strings, inner).List[0, 3].Select(ms => (Node)new Obj(ms.Select(m => (m.Item1, m.Item2)).ToList()))),
            (1, Gen.Int[10, 200].Select(d => (Node)Nest(d)))));

    private static Node Nest(int depth)
    {
        Node node = new Num(depth);
        for (int i = 0; i < depth; i++) node = new Arr(new List<Node> { node });
        return node;
    }

    private static readonly Gen<Node> Record = Gen.Select(Gen.Frequency((3, Gen.String[Gen.Char['a', 'c'], 1, 2]), (1, Strings)), Gen.Bool, Numbers)
        .Select(r => (Node)new Obj(new() { ("levelId", new Str(r.Item1)), ("completed", new Bool(r.Item2)), ("highestScore", new Num(r.Item3)) }));

    private static readonly Gen<Node> Ids = Gen.Frequency((3, Gen.String[Gen.Char['a', 'd'], 1, 2]), (1, Strings))
        .Select(s => (Node)new Str(s)).List[0, 6].Select(items => (Node)new Arr(items));

    private static readonly Gen<Obj> SoundDocument = Gen.Select(Numbers.Array[5], Record.List[0, 5], Ids, Ids).Select(d =>
    {
        var members = new List<(string, Node)>();
        for (int i = 0; i < 5; i++) members.Add((TopKeys[i], new Num(d.Item1[i])));
        members.Add(("levels", new Arr(d.Item2)));
        members.Add(("collectiblesFound", d.Item3));
        members.Add(("collectiblesUnlocked", d.Item4));
        return new Obj(members);
    });

    private enum Damage { RemoveKey, ReplaceValue, Poison, RepeatKey, UnknownKey, Shuffle, InRecord, InIdList }

    /// <summary>One change to a document (or to something inside it); each change is applied to a copy.</summary>
    private static readonly Gen<Func<Obj, Obj>> Mutation = Gen.Select(Gen.Enum<Damage>(), Gen.Int[0, 1000], Anything, Poisons, Gen.Int)
        .Select(m => (Func<Obj, Obj>)(doc =>
        {
            var (damage, pick, value, poison, seed) = m;
            var members = doc.Members.ToList();
            if (members.Count == 0) return new Obj(new() { ("currentLevel", value) });
            int at = pick % members.Count;
            switch (damage)
            {
                case Damage.RemoveKey: members.RemoveAt(at); break;
                case Damage.ReplaceValue: members[at] = (members[at].Key, value); break;
                case Damage.Poison: members[at] = (members[at].Key, poison); break;
                case Damage.RepeatKey: members.Insert(pick % (members.Count + 1), (members[at].Key, value)); break;
                case Damage.UnknownKey: members.Insert(pick % (members.Count + 1), ("extra" + pick % 3, value)); break;
                case Damage.Shuffle:
                    var random = new System.Random(seed);
                    members = members.OrderBy(_ => random.Next()).ToList();
                    break;
                case Damage.InRecord or Damage.InIdList:
                    int listAt = members.FindIndex(x => x.Key == (damage == Damage.InRecord ? "levels" : pick % 2 == 0 ? "collectiblesFound" : "collectiblesUnlocked"));
                    if (listAt < 0 || members[listAt].Value is not Arr list || list.Items.Count == 0) break;
                    var items = list.Items.ToList();
                    int i = pick % items.Count;
                    items[i] = items[i] is Obj rec && rec.Members.Count > 0 && pick % 3 != 0
                        ? Mutate(rec, pick, value)
                        : value;
                    members[listAt] = (members[listAt].Key, new Arr(items));
                    break;
            }
            return new Obj(members);
        }));

    // Inside a level record: drop a key or give it another value.
    private static Obj Mutate(Obj rec, int pick, Node value)
    {
        var members = rec.Members.ToList();
        int at = pick % members.Count;
        if (pick % 2 == 0) members.RemoveAt(at);
        else members[at] = (members[at].Key, value);
        return new Obj(members);
    }

    /// <summary>A stored text, and whether it holds a value that makes all of it unreadable: a damaged
    /// document mostly, sometimes not an object or cut short.</summary>
    private static readonly Gen<(string Text, bool Poisoned)> StoredTexts = Gen.Frequency(
        (1, SoundDocument.Select(d => (Text(d), false))),
        (8, Gen.Select(SoundDocument, Mutation.Array[1, 3]).Select(x =>
        {
            var doc = x.Item2.Aggregate(x.Item1, (d, f) => f(d));
            return (Text(doc), IsPoisoned(doc));
        })),
        (1, Anything.Select(n => (Text(n), IsPoisoned(n)))),
        (1, Gen.Select(SoundDocument, Gen.Double[0, 1]).Select(x =>
        {
            string t = Text(x.Item1);
            return (t[..(int)(t.Length * x.Item2)], false);
        })),
        // A raw NUL or a lone surrogate anywhere: never valid JSON text, and a text the store must keep whole.
        (1, Gen.Select(SoundDocument, Gen.Double[0, 1], Gen.OneOf('\0', '\ud800', '\udfff')).Select(x =>
        {
            string t = Text(x.Item1);
            return (t.Insert((int)(t.Length * x.Item2), x.Item3.ToString()), true);
        })));

    // ---- the rule, written out independently of the loader ----

    private sealed class Expected
    {
        public int CurrentLevel = 1, GemCount, Score, HighScore, TotalScore;
        public List<(string Id, bool Completed, int Highest)> Levels = new();
        public List<string> Found = new(), Unlocked = new();
        public bool Stopped;
    }

    private static Node? Get(Obj obj, string key)
    {
        Node? found = null;
        foreach (var (k, v) in obj.Members) if (k == key) found = v;
        return found;
    }

    private static Expected ExpectedLoad(string text)
    {
        var e = new Expected();
        Node? root;
        try
        {
            root = ReparseForOracle(text);
        }
        catch (FormatException)
        {
            e.Stopped = true;
            return e;
        }
        if (root is not Obj doc) { e.Stopped = true; return e; }

        for (int i = 0; i < 5; i++)
        {
            if (Get(doc, TopKeys[i]) is not Num n) { e.Stopped = true; break; }
            int v = unchecked((int)n.Value);
            switch (i)
            {
                case 0: e.CurrentLevel = v < 1 ? 1 : v; break;
                case 1: e.GemCount = v; break;
                case 2: e.Score = v; break;
                case 3: e.HighScore = v; break;
                case 4: e.TotalScore = v; break;
            }
        }
        if (e.Stopped) return e;

        if (Get(doc, "levels") is not Arr records) { e.Stopped = true; return e; }
        foreach (var item in records.Items)
        {
            if (item is not Obj rec || Get(rec, "levelId") is not Str id || Get(rec, "completed") is not Bool done || Get(rec, "highestScore") is not Num best)
            {
                e.Stopped = true;
                return e;
            }
            var entry = (id.Value, done.Value, unchecked((int)best.Value));
            int existing = e.Levels.FindIndex(l => l.Id == id.Value);
            if (existing >= 0) e.Levels[existing] = entry;
            else e.Levels.Add(entry);
        }
        foreach (var (key, list) in new[] { ("collectiblesFound", e.Found), ("collectiblesUnlocked", e.Unlocked) })
        {
            if (Get(doc, key) is not Arr ids || ids.Items.Any(x => x is not Str)) { e.Stopped = true; return e; }
            foreach (Str s in ids.Items.Cast<Str>()) if (!list.Contains(s.Value)) list.Add(s.Value);
        }
        return e;
    }

    // The oracle needs the tree back from the text (mutations may have cut it); the platform reader gives
    // plain values, which are mapped onto our nodes. Whether the text reads at all is the reader's call.
    private static Node? ReparseForOracle(string text) => ToNode(JsonText.Read(text));

    private static Node? ToNode(object? value) => value switch
    {
        null => new Null(),
        long l => new Num(l),
        bool b => new Bool(b),
        string s => new Str(s),
        JsonFraction f => new Frac(f.Text),
        List<object?> list => new Arr(list.Select(x => ToNode(x)!).ToList()),
        OrderedDictionary<string, object?> dict => new Obj(dict.Select(kv => (kv.Key, ToNode(kv.Value)!)).ToList()),
        _ => throw new InvalidOperationException("unexpected value " + value.GetType()),
    };

    // ---- the property ----

    private static SaveManager Load(IPreferenceStore store, out MemoryLog log)
    {
        var host = new HeadlessHost();
        log = (MemoryLog)host.Log;
        host.Scene.SetService<IPreferenceStore>(store);
        return host.Scene.CreateObject("Saves").AddComponent<SaveManager>();
    }

    /// <summary>Where the property runs: a store in memory, or the store file, each start on a store of its own.</summary>
    private interface IStores
    {
        /// <summary>A store that holds only <paramref name="save"/>, as the next start opens it.</summary>
        IPreferenceStore Start(string save);

        /// <summary>What the store keeps under the key, read afresh (for the file, through a store of its own).</summary>
        string? Kept(string key);
    }

    private sealed class MemoryStores : IStores
    {
        private MemoryPreferenceStore _store = new();

        public IPreferenceStore Start(string save)
        {
            _store = new MemoryPreferenceStore();
            _store.SetString("save", save);
            return _store;
        }

        public string? Kept(string key) => _store.GetString(key);
    }

    private sealed class FileStores(string path) : IStores
    {
        private SqlitePreferenceStore? _open;

        public IPreferenceStore Start(string save)
        {
            _open?.Dispose();
            using (var setUp = new SqlitePreferenceStore(path, new MemoryLog()))
            {
                for (int i = 0; i < 6; i++) setUp.DeleteKey(SaveManager.UnreadableKeyAt(i));
                setUp.SetString("save", save);
            }
            return _open = new SqlitePreferenceStore(path, new MemoryLog());
        }

        public string? Kept(string key)
        {
            using var reader = new SqlitePreferenceStore(path, new MemoryLog());
            return reader.GetString(key);
        }

        public void Close() => _open?.Dispose();
    }

    private static void CheckLoad(string text, bool poisoned, IStores stores)
    {
        var saves = Load(stores.Start(text), out var log);
        var e = ExpectedLoad(text);
        // One unreadable value anywhere and nothing of the document is taken.
        if (poisoned) Assert.True(e.Stopped && e.CurrentLevel == 1 && e.Unlocked.Count == 0, "a poisoned text was read");

        Assert.Equal(
            (e.CurrentLevel, e.GemCount, e.Score, e.HighScore, e.TotalScore),
            (saves.currentLevel, saves.gemCount, saves.score, saves.highScore, saves.totalScore));
        Assert.Equal(e.Levels, saves.levels.Values.Select(l => (l.levelId, l.completed, l.highestScore)));
        Assert.Equal(e.Found, saves.collectiblesFound);
        Assert.Equal(e.Unlocked, saves.collectiblesUnlocked);
        Assert.Equal(e.Stopped, log.Errors.Any(x => x.StartsWith("Save file could not be loaded", StringComparison.Ordinal)));
        Assert.DoesNotContain(log.Errors, x => x.Contains("hook", StringComparison.Ordinal));
        // Loading never rewrites the document; a damaged one is also kept aside for recovery, to the last
        // character (an empty one holds nothing to keep).
        Assert.Equal(text, stores.Kept("save"));
        Assert.Equal(e.Stopped && !string.IsNullOrWhiteSpace(text) ? text : null, stores.Kept("save.unreadable"));

        saves.Save();
        string written = stores.Kept("save")!;
        Assert.Null(SaveDocumentCheck.FindProblem(written));
        // What was written reads back whole, and writes the same text again.
        var again = Load(stores.Start(written), out var againLog);
        Assert.Empty(againLog.Errors);
        again.Save();
        Assert.Equal(written, stores.Kept("save"));
    }

    [Fact]
    public void RandomAndDamagedDocumentsLoadUpToTheirFirstFaultAndSaveSoundly()
    {
        StoredTexts.Sample(t => CheckLoad(t.Text, t.Poisoned, new MemoryStores()), iter: Fuzz.Iterations(500), threads: 1);
    }

    [Fact]
    public void ThroughTheStoreFileEveryTextComesBackWholeAndADamagedOneIsKeptWhole()
    {
        string dir = Path.Combine(Path.GetTempPath(), "pindle-fuzz-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var stores = new FileStores(Path.Combine(dir, SqlitePreferenceStore.FileName));
        try
        {
            // Raw NULs and lone surrogates used to come back cut at the NUL or as replacement characters.
            StoredTexts.Sample(t => CheckLoad(t.Text, t.Poisoned, stores), iter: Fuzz.Iterations(100), threads: 1);
        }
        finally
        {
            stores.Close();
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void TextThatIsNotValidUnicodeIsADamagedDocumentNotAFailure()
    {
        // An escaped lone surrogate in a value or a name, and a raw one (which cannot even become UTF-8).
        foreach (var text in new[]
        {
            "{\"currentLevel\":\"\\ud800\"}",
            "{\"currentLevel\":4,\"\\udfff\":1}",
            "{\"currentLevel\":4,\"gemCount\":\"ok" + '\ud800' + "\"}",
        })
        {
            // The reader used to let these through as exceptions of other kinds, past the load's error handling.
            Assert.Throws<JsonFormatException>(() => JsonText.Read(text));
            CheckLoad(text, poisoned: true, new MemoryStores());
        }
    }

    private const string NewPlayer =
        "{\"currentLevel\":1,\"gemCount\":0,\"score\":0,\"highScore\":0,\"totalScore\":0,\"levels\":[],\"collectiblesFound\":[],\"collectiblesUnlocked\":[\"Chest\",\"gold coin bag1\",\"helmet\",\"cat\",\"trophy\"]}";

    // The check the soak run and these tests rely on must tell a sound document from each kind of damage.
    [Theory]
    [InlineData(null, "no save document")]
    [InlineData("{\"currentLevel\":1", "not JSON")]
    [InlineData("[]", "not a JSON object")]
    [InlineData("{\"gemCount\":0,\"currentLevel\":1,\"score\":0,\"highScore\":0,\"totalScore\":0,\"levels\":[],\"collectiblesFound\":[],\"collectiblesUnlocked\":[]}", "keys are")]
    [InlineData("{\"currentLevel\":4294967296,\"gemCount\":0,\"score\":0,\"highScore\":0,\"totalScore\":0,\"levels\":[],\"collectiblesFound\":[],\"collectiblesUnlocked\":[]}", "32-bit")]
    [InlineData("{\"currentLevel\":1,\"gemCount\":0,\"score\":0,\"highScore\":0,\"totalScore\":0,\"levels\":[{\"levelId\":\"a\",\"highestScore\":1,\"completed\":true}],\"collectiblesFound\":[],\"collectiblesUnlocked\":[]}", "record")]
    [InlineData("{\"currentLevel\":1,\"gemCount\":0,\"score\":0,\"highScore\":0,\"totalScore\":0,\"levels\":[{\"levelId\":\"a\",\"completed\":1,\"highestScore\":1}],\"collectiblesFound\":[],\"collectiblesUnlocked\":[]}", "boolean")]
    [InlineData("{\"currentLevel\":1,\"gemCount\":0,\"score\":0,\"highScore\":0,\"totalScore\":0,\"levels\":[],\"collectiblesFound\":[\"a\",\"a\"],\"collectiblesUnlocked\":[]}", "twice")]
    [InlineData("{\"currentLevel\":1,\"gemCount\":0,\"score\":0,\"highScore\":0,\"totalScore\":0,\"levels\":[],\"collectiblesFound\":[],\"collectiblesUnlocked\":[null]}", "not a string")]
    [InlineData(NewPlayer, null)]
    public void TheDocumentCheckNamesWhatIsWrong(string? text, string? problem)
    {
        var found = SaveDocumentCheck.FindProblem(text);
        if (problem == null) Assert.Null(found);
        else Assert.Contains(problem, found);
    }
}
