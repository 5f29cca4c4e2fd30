using System.Collections.Immutable;
using Pindle.Platform.Json;
using Pindle.Platform.Mathx;
using Pindle.Platform.Scene;
using Pindle.Platform.Services;
using Pindle.Platform.Storage;
using Tarnwick.Pindle.Levels;
using Tarnwick.Pindle.UI;

namespace Tarnwick.Pindle.Managers;

/// <summary>
/// The player's whole progress in memory, persisted as one compact JSON document under the key "save".
/// Other parts of the game change the fields directly and call <see cref="Save"/> at fixed moments.
/// </summary>
public sealed class SaveManager : Component
{
    public const string SaveKey = "save";
    /// <summary>The newest copy of a save that could not be read; older ones are under ".1" (the next newest) to ".4".</summary>
    internal const string UnreadableKey = "save.unreadable";
    internal const int UnreadableCopies = 5;
    /// <summary>How much of the stored text the log shows: a save can be any size.</summary>
    internal const int LoggedPrefix = 64;

    private static readonly ImmutableArray<string> InitialUnlocked = ["Chest", "gold coin bag1", "helmet", "cat", "trophy"];

    public int currentLevel = 1;
    public int gemCount;
    public int score;
    public int highScore;
    public int totalScore;
    /// <summary>Per-level records in order of first insertion; replacing a record keeps its place.</summary>
    public OrderedDictionary<string, LevelSaveInfo> levels = new(StringComparer.Ordinal);
    public OrderedSet collectiblesUnlocked = new();
    public OrderedSet collectiblesFound = new();

    [NotCopied] private IPreferenceStore? _store;
    // A won level the player has not moved on from: the document says where moving on leads (0: none held).
    private int _wonNextLevel;
    private int _wonUnbankedGems;

    public static SaveManager? Instance => SceneSingleton<SaveManager>.Instance;

    private IPreferenceStore Store
    {
        get
        {
            if (_store != null) return _store;
            _store = Scene.GetService<IPreferenceStore>();
            if (_store == null)
            {
                // Progress of this run still works; it just does not outlive it.
                Log.Error("No preference store in this scene: progress is kept in memory only");
                _store = new MemoryPreferenceStore();
            }
            return _store;
        }
    }

    protected override void OnCreated()
    {
        Time.TargetFrameRate = 60;
        currentLevel = 1;
        Load();
    }

    public void Load()
    {
        Log.Info("Attempting to load from save...");
        if (!Store.HasKey(SaveKey))
        {
            Log.Info("No save file found.");
            InitUnlockedCollectibles();
            return;
        }

        string text = Store.GetString(SaveKey) ?? "";
        try
        {
            // Editors on some systems put a byte-order mark before the text; it is not part of the document.
            string body = text.StartsWith('\uFEFF') ? text[1..] : text;
            if (JsonText.Read(body) is not OrderedDictionary<string, object?> doc)
                throw new SaveFormatException("the document is not a JSON object");
            Log.Info($"Save file found ({text.Length} characters): " + (text.Length <= LoggedPrefix ? text : text[..LoggedPrefix] + "…"));

            currentLevel = ReadInt(doc, "currentLevel");
            if (currentLevel < 1)
            {
                // Level numbers start at 1; a lower one would break the first load.
                Log.Error($"Saved currentLevel {currentLevel} is below 1; starting at level 1");
                currentLevel = 1;
            }
            gemCount = ReadInt(doc, "gemCount");
            score = ReadInt(doc, "score");
            highScore = ReadInt(doc, "highScore");
            totalScore = ReadInt(doc, "totalScore");

            levels.Clear();
            var records = ReadList(doc, "levels");
            for (int i = 0; i < records.Count; i++)
            {
                if (records[i] is not OrderedDictionary<string, object?> rec)
                    throw new SaveFormatException($"\"levels\"[{i}] is not an object");
                var info = new LevelSaveInfo
                {
                    levelId = ReadString(rec, "levelId", $"levels[{i}]"),
                    completed = ReadBool(rec, "completed", $"levels[{i}]"),
                    highestScore = ReadInt(rec, "highestScore", $"levels[{i}]"),
                };
                levels[info.levelId] = info;
            }

            collectiblesFound = ReadIdSet(doc, "collectiblesFound");
            collectiblesUnlocked = ReadIdSet(doc, "collectiblesUnlocked");
        }
        catch (Exception e)
        {
            Log.Error("Save file could not be loaded: " + (e is FormatException ? e.Message : e.ToString()));
            // The next save overwrites the document with what memory holds: the player's text is kept first.
            string notice = KeepUnreadable(text);
            Scene.GetService<PlayerNotices>()?.Add(notice);
        }
    }

    /// <summary>
    /// Keeps a copy of a stored text that could not be read under <see cref="UnreadableKey"/>, the copies before it
    /// moving one place older. The oldest (the first bad save found, the one most likely to hold the player's real
    /// progress) stays once all <see cref="UnreadableCopies"/> are taken; the one after it drops off instead. A text
    /// already kept is not kept twice. Every copy is read back before anything relies on it; when one cannot be
    /// written, nothing more is written this run, so the stored save stays as it is. Returns the player's notice.
    /// </summary>
    private string KeepUnreadable(string text)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            Log.Error("The unreadable save holds no text: there is nothing in it to keep");
            return "Your save was empty: a new game starts.";
        }
        for (int i = 0; i < UnreadableCopies; i++)
        {
            if (Store.GetString(UnreadableKeyAt(i)) != text) continue;
            Log.Error($"The unreadable save is already kept under the key \"{UnreadableKeyAt(i)}\"");
            return KeptNotice;
        }
        // Oldest first: a run cut short here leaves one copy twice, never one lost.
        int oldestMoved = Store.HasKey(UnreadableKeyAt(UnreadableCopies - 1)) ? UnreadableCopies - 2 : UnreadableCopies - 1;
        for (int i = oldestMoved; i > 0; i--)
        {
            string? newer = Store.GetString(UnreadableKeyAt(i - 1));
            if (newer == null)
            {
                if (Store.HasKey(UnreadableKeyAt(i))) Store.DeleteKey(UnreadableKeyAt(i));
            }
            else if (!Store.SetStringVerified(UnreadableKeyAt(i), newer)) return CopyFailed(UnreadableKeyAt(i));
        }
        if (!Store.SetStringVerified(UnreadableKey, text)) return CopyFailed(UnreadableKey);
        Log.Error($"The unreadable save was copied to the key \"{UnreadableKey}\" and read back whole ({text.Length} characters; " +
            $"earlier ones are under \"{UnreadableKey}.1\" to \".{UnreadableCopies - 1}\", the first one found kept last)");
        return KeptNotice;
    }

    private const string KeptNotice = "Your save could not be read in full. A copy of it was kept.";
    internal const string CopyFailedNotice = "Your save could not be read in full nor copied: it stays as it was; nothing is saved.";

    // Writing the game's own document now would put it over the only whole copy of the player's text.
    private string CopyFailed(string key)
    {
        Store.KeepInMemoryOnly($"a copy of the unreadable save could not be written to the key \"{key}\" and read back");
        Log.Error("The unreadable save could not be copied: the stored save is left as it is, and this run's progress is kept in memory only");
        return CopyFailedNotice;
    }

    internal static string UnreadableKeyAt(int age) =>
        age == 0 ? UnreadableKey : UnreadableKey + "." + age.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Holds a won level until the player moves on: from now on every save writes it as moving on will leave it
    /// (the next level to start at, the level's gems banked), so a game closed on the result screen keeps the win.
    /// Memory is unchanged; <see cref="ForgetWonLevel"/> ends the hold. Saves at once.
    /// </summary>
    public void KeepWonLevel(int nextLevel, int unbankedGems)
    {
        _wonNextLevel = nextLevel;
        _wonUnbankedGems = unbankedGems;
        Save();
    }

    /// <summary>The player moved on or the level was loaded again: saves write memory as it is.</summary>
    public void ForgetWonLevel()
    {
        _wonNextLevel = 0;
        _wonUnbankedGems = 0;
    }

    public void Save()
    {
        bool holdsWin = _wonNextLevel > 0;
        var doc = new OrderedDictionary<string, object?>(StringComparer.Ordinal)
        {
            ["currentLevel"] = holdsWin ? _wonNextLevel : currentLevel,
            ["gemCount"] = holdsWin ? MathX.SaturatingAdd(gemCount, _wonUnbankedGems) : gemCount,
            ["score"] = score,
            ["highScore"] = highScore,
            ["totalScore"] = totalScore,
        };
        var records = new List<object?>(levels.Count);
        foreach (var info in levels.Values)
        {
            records.Add(new OrderedDictionary<string, object?>(StringComparer.Ordinal)
            {
                ["levelId"] = info.levelId,
                ["completed"] = info.completed,
                ["highestScore"] = info.highestScore,
            });
        }
        doc["levels"] = records;
        doc["collectiblesFound"] = collectiblesFound.ToList();
        doc["collectiblesUnlocked"] = collectiblesUnlocked.ToList();
        Log.Info("Saving data...");
        Store.SetString(SaveKey, JsonText.Write(doc));
    }

    /// <summary>The record of a level, inserted empty when there is none yet.</summary>
    public LevelSaveInfo GetLevel(string levelId)
    {
        if (levels.TryGetValue(levelId, out var info)) return info;
        info = new LevelSaveInfo { levelId = levelId };
        levels[levelId] = info;
        return info;
    }

    /// <summary>
    /// Deletes the stored document, the stored item offers and the learnt first-grab hint, so the next start is a
    /// new player's; memory is left as it is.
    /// </summary>
    public void Reset()
    {
        Log.Info("Deleting save...");
        Store.DeleteKey(SaveKey);
        StoredItemOffer.ForgetAll(Store);
        Store.DeleteKey(DragHint.LearnedKey);
    }

    public void InitUnlockedCollectibles()
    {
        collectiblesUnlocked.Clear();
        foreach (var id in InitialUnlocked) collectiblesUnlocked.Add(id);
        Save();
    }

    private static object? Member(OrderedDictionary<string, object?> obj, string key, string where)
    {
        if (!obj.TryGetValue(key, out var value))
            throw new SaveFormatException($"{where}\"{key}\" is missing");
        return value;
    }

    private static int ReadInt(OrderedDictionary<string, object?> obj, string key, string where = "")
    {
        var value = Member(obj, key, Prefix(where));
        if (value is not long l) throw new SaveFormatException($"{Prefix(where)}\"{key}\" is not an integer");
        return JsonText.ToInt32Wrapping(l);
    }

    private static bool ReadBool(OrderedDictionary<string, object?> obj, string key, string where)
    {
        var value = Member(obj, key, Prefix(where));
        if (value is not bool b) throw new SaveFormatException($"{Prefix(where)}\"{key}\" is not a boolean");
        return b;
    }

    private static string ReadString(OrderedDictionary<string, object?> obj, string key, string where)
    {
        var value = Member(obj, key, Prefix(where));
        if (value is not string s) throw new SaveFormatException($"{Prefix(where)}\"{key}\" is not a string");
        return s;
    }

    private static List<object?> ReadList(OrderedDictionary<string, object?> obj, string key)
    {
        var value = Member(obj, key, "");
        if (value is not List<object?> list) throw new SaveFormatException($"\"{key}\" is not an array");
        return list;
    }

    private static OrderedSet ReadIdSet(OrderedDictionary<string, object?> obj, string key)
    {
        var list = ReadList(obj, key);
        var set = new OrderedSet();
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not string id) throw new SaveFormatException($"\"{key}\"[{i}] is not a string");
            set.Add(id);
        }
        return set;
    }

    private static string Prefix(string where) => where.Length == 0 ? "" : where + ".";

    private sealed class SaveFormatException(string message) : FormatException(message);
}
