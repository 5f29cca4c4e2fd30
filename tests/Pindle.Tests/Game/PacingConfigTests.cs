/*
 * Checks how PacingConfig turns a level number into a difficulty setting and a collection target.
 * Text writes a small pacing document whose numbers identify the row and the setting chosen, Build
 * attaches it to a fresh component, and each test then calls GetLevelConfig and inspects the log.
 * The last test runs the pacing text found in the resources through the same call.
 */
using Pindle.Platform.Hosting;
using Pindle.Platform.Json;
using Pindle.Platform.Services;
using Tarnwick.Pindle.Levels;
using Xunit;

namespace Pindle.Tests.Game;

public class PacingConfigTests
{
    private static readonly string[] Names = { "very_easy", "easy", "medium", "hard", "boss", "pile", "gems" };

    // Each setting is told apart by its minGems: the index of its name in Names.
    private static string Text(params (string difficulty, int toCollect)[] rows)
    {
        // Difficulty names go into the JSON unescaped, so a test that passes one with a quote or
        // backslash would produce broken text.
        var pacing = string.Join(",", rows.Select(r => $"{{\"difficulty\":\"{r.difficulty}\",\"toCollect\":{r.toCollect}}}"));
        var settings = string.Join(",", Names.Select((n, i) =>
            $"\"{n}\":{{\"minSpecials\":0,\"maxSpecials\":1,\"minBombs\":0,\"maxBombs\":0,\"minBads\":0,\"maxBads\":0," +
            $"\"minClusters\":0,\"maxClusters\":0,\"minGems\":{i},\"maxGems\":{i + 1}}}"));
        return $"{{\"pacing\":[{pacing}],{settings}}}";
    }

    private static (PacingConfig pacing, MemoryLog log) Build(string text)
    {
        var host = new HeadlessHost();
        var pacing = host.Scene.CreateObject("Generator").AddComponent<PacingConfig>();
        // The text is assigned after the component exists, which works because parsing waits for
        // the first GetLevelConfig call.
        pacing.config = text;
        return (pacing, (MemoryLog)host.Log);
    }

    /// <summary>
    /// Row i asks for 100 + i, so the target tells rows apart even where the seven names repeat
    /// from row 7 on. Static fields initialise in the order they are written, so Names must stay
    /// above this one.
    /// </summary>
    private static readonly (string, int)[] TenRows =
        Enumerable.Range(0, 10).Select(i => (Names[i % Names.Length], 100 + i)).ToArray();

    /// <summary>
    /// The row is (level − 1) modulo 10: level 10 takes row 9, level 11 starts again at row 0, and
    /// level 23 takes row 2. Row 9 uses name 9 % 7 = 2, medium.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(10, 9)]
    [InlineData(11, 0)]
    [InlineData(23, 2)]
    public void LevelNumbersWrapAroundTheRows(int level, int row)
    {
        var (pacing, log) = Build(Text(TenRows));

        var setting = pacing.GetLevelConfig(level, out int toCollect);

        Assert.Equal(100 + row, toCollect);
        Assert.Equal(row % Names.Length, setting.minGems);
        Assert.Empty(log.Errors);
    }

    [Theory]
    [InlineData("Boss", 4)]
    [InlineData("HARD", 3)]
    [InlineData("Very_Easy", 0)]
    public void DifficultyIsMatchedWhateverItsCase(string written, int expectedIndex)
    {
        var (pacing, log) = Build(Text((written, 42)));

        var setting = pacing.GetLevelConfig(1, out int toCollect);

        Assert.Equal(expectedIndex, setting.minGems);
        Assert.Equal(42, toCollect);
        Assert.Empty(log.Errors);
    }

    /// <summary>
    /// Only the setting falls back to easy, index 1. The target of 77 still comes from the row with
    /// the unknown name, and the error quotes that name with its capital letter.
    /// </summary>
    [Fact]
    public void UnknownDifficultyLogsItAsWrittenAndUsesEasy()
    {
        var (pacing, log) = Build(Text(("easy", 1), ("Impossible", 77)));

        var setting = pacing.GetLevelConfig(2, out int toCollect);

        Assert.Equal(1, setting.minGems);
        Assert.Equal(77, toCollect);
        Assert.Equal(["Level loading: Unknown difficulty [Impossible]. Using easy instead."], log.Errors);
    }

    /// <summary>
    /// The text swapped in between the calls would give easy and 5. Getting the same object and 90
    /// again shows that the second call did not read it.
    /// </summary>
    [Fact]
    public void TextIsParsedOnceAtTheFirstCall()
    {
        var (pacing, _) = Build(Text(("medium", 30), ("boss", 90)));

        var first = pacing.GetLevelConfig(2, out int firstToCollect);
        pacing.config = Text(("easy", 5), ("easy", 5));
        var second = pacing.GetLevelConfig(2, out int secondToCollect);

        Assert.Same(first, second);
        Assert.Equal(90, firstToCollect);
        Assert.Equal(90, secondToCollect);
    }

    /// <summary>
    /// With no rows there is nothing to wrap the level number around, so the easy setting and a
    /// positive target are supplied instead.
    /// </summary>
    [Fact]
    public void MissingRowsOrSettingsFallBackInsteadOfFailing()
    {
        var (noRows, noRowsLog) = Build(Text());
        var fromNoRows = noRows.GetLevelConfig(12, out int fallbackTarget);
        Assert.Equal(1, fromNoRows.minGems);
        Assert.True(fallbackTarget > 0);
        Assert.NotEmpty(noRowsLog.Errors);

        // The closing brace is missing, so the document is not valid JSON. Levels 12 and 13 then
        // share one fallback setting object.
        var (broken, brokenLog) = Build("{\"pacing\":[{\"difficulty\":\"hard\",\"toCollect\":10}]");
        var fromBroken = broken.GetLevelConfig(12, out _);
        Assert.Equal(0, fromBroken.maxBombs);
        Assert.Same(fromBroken, broken.GetLevelConfig(13, out _));
        Assert.NotEmpty(brokenLog.Errors);
    }

    // A lone surrogate is no text: wherever it stands, the pacing text is a bad value there, reported with
    // what was read before it kept; level loading goes on.
    [Theory]
    [InlineData("{\"pacing\":[{\"difficulty\":\"medium\",\"toCollect\":40}],\"\\udc00\":1}", 40)]
    [InlineData("{\"pacing\":[{\"difficulty\":\"medium\",\"toCollect\":40}],\"medium\":{\"\\ud800x\":1}}", 40)]
    [InlineData("{\"pacing\":[{\"difficulty\":\"x\\ud800\",\"toCollect\":40}]}", PacingConfig.FallbackToCollect)]
    public void ALoneSurrogateIsABadValueNotAThrow(string text, int expectedTarget)
    {
        var (pacing, log) = Build(text);
        var setting = pacing.GetLevelConfig(1, out int toCollect);
        Assert.NotNull(setting);
        Assert.Equal(expectedTarget, toCollect);
        Assert.Contains(log.Errors, e => e.StartsWith("Level loading: could not read the pacing text: ") && e.Contains("Unicode"));
    }

    /// <summary>
    /// Receives only the pacing rows, so the test can count them and compare their names without
    /// going through PacingConfig.
    /// </summary>
    private sealed class ShippedText
    {
        public Row[] pacing = [];
        public sealed class Row { public string difficulty = ""; public int toCollect = 0; }
    }

    [Fact]
    public void ShippedPacingTextCyclesThroughEveryDifficulty()
    {
        var host = new HeadlessHost();
        var text = host.Scene.Resources.LoadText("pacing");
        Assert.NotNull(text);
        var rows = JsonRecordMapper.Map<ShippedText>(text!).pacing;
        Assert.True(rows.Length >= 10);
        // Comparing the sorted distinct names catches both a difficulty that no row uses and a row
        // name that is not in Names.
        Assert.Equal(Names.OrderBy(n => n), rows.Select(r => r.difficulty).Distinct().OrderBy(n => n));

        var pacing = host.Scene.CreateObject("Generator").AddComponent<PacingConfig>();
        pacing.config = text!;
        // One pass over the row count visits each row once, because level numbers wrap after that.
        for (int level = 1; level <= rows.Length; level++)
        {
            var s = pacing.GetLevelConfig(level, out int toCollect);
            Assert.True(toCollect > 0);
            Assert.True(s.minSpecials <= s.maxSpecials, $"level {level}");
            foreach (var (min, max) in new[] { (s.minBombs, s.maxBombs), (s.minBads, s.maxBads), (s.minClusters, s.maxClusters), (s.minGems, s.maxGems) })
                Assert.True(min >= 0 && min <= max, $"level {level}");
        }
        Assert.Empty(((MemoryLog)host.Log).Errors);
    }
}
