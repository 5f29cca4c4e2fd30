using System.Collections.Immutable;
using Pindle.Platform.Json;
using Pindle.Platform.Scene;

namespace Tarnwick.Pindle.Levels;

/// <summary>
/// Turns a generated level's number into its points target and the count ranges of its special blocks,
/// from a cyclic table of rows in the pacing text.
/// </summary>
public sealed class PacingConfig : Component
{
    // Used only when the pacing text has no rows: the generator caps the target at half the pile anyway.
    internal const int FallbackToCollect = 100;

    private static readonly ImmutableArray<string> DifficultyNames = ["very_easy", "easy", "medium", "hard", "boss", "pile", "gems"];

    /// <summary>The pacing text (JSON), read once on first use.</summary>
    public string config = "";

    private PacingData? data;

    /// <summary>The difficulty setting for a level and, through <paramref name="toCollect"/>, its points target.</summary>
    public PacingSetting GetLevelConfig(int levelNumber, out int toCollect)
    {
        if (data == null) ParseData();
        var parsed = data!;

        if (parsed.pacing.Length == 0)
        {
            LogError("Level loading: the pacing text has no rows. Using easy instead.");
            toCollect = FallbackToCollect;
            return SettingOrEasy("easy");
        }

        int n = parsed.pacing.Length;
        // Non-negative modulo, so a level number below 1 still lands on a row instead of throwing.
        int index = ((levelNumber - 1) % n + n) % n;
        var row = parsed.pacing[index] ?? new LevelPacing();
        toCollect = row.toCollect;

        string written = row.difficulty ?? "";
        string lower = written.ToLowerInvariant();
        if (DifficultyNames.Contains(lower)) return SettingOrEasy(lower);

        LogError("Level loading: Unknown difficulty [" + written + "]. Using easy instead.");
        return SettingOrEasy("easy");
    }

    /// <summary>Builds <c>data</c> from the pacing text.</summary>
    public void ParseData()
    {
        data = new PacingData();
        try
        {
            JsonRecordMapper.Fill(data, config ?? "");
        }
        catch (Exception e) when (e is FormatException or NotSupportedException or ArgumentException)
        {
            // A broken pacing text must not stop level loading: keep what was read and fall back per level.
            LogError("Level loading: could not read the pacing text: " + e.Message);
        }
        data.pacing ??= Array.Empty<LevelPacing>();
    }

    private PacingSetting SettingOrEasy(string name)
    {
        var setting = Setting(name);
        if (setting != null) return setting;
        LogError("Level loading: the pacing text has no setting [" + name + "]. Using easy instead.");
        var easy = Setting("easy");
        if (easy != null) return easy;
        // Keep the level playable: no specials at all, and the same object for every later request.
        return data!.easy = new PacingSetting();
    }

    private PacingSetting? Setting(string name) => name switch
    {
        "very_easy" => data!.very_easy,
        "easy" => data!.easy,
        "medium" => data!.medium,
        "hard" => data!.hard,
        "boss" => data!.boss,
        "pile" => data!.pile,
        "gems" => data!.gems,
        _ => null,
    };

    private void LogError(string line) => Log.Error(line);

    private sealed class PacingData
    {
        public LevelPacing[] pacing = Array.Empty<LevelPacing>();
        public PacingSetting? very_easy = null;
        public PacingSetting? easy = null;
        public PacingSetting? medium = null;
        public PacingSetting? hard = null;
        public PacingSetting? boss = null;
        public PacingSetting? pile = null;
        public PacingSetting? gems = null;
    }

    private sealed class LevelPacing
    {
        public string difficulty = "";
        public int toCollect = 0;
    }

    /// <summary>Count ranges of special blocks for one difficulty.</summary>
    public sealed class PacingSetting
    {
        public int minSpecials;
        public int maxSpecials;
        public int minBombs;
        public int maxBombs;
        public int minBads;
        public int maxBads;
        public int minClusters;
        public int maxClusters;
        public int minGems;
        public int maxGems;
    }
}
