/*
 * Property tests that drive PacingConfig and the level generator with random input. For sound
 * texts, a Pacing model renders itself to JSON and the expected answer is worked out from that
 * same model, so the test has its own copy of the fallback rules. Damaged texts have no model
 * answer, so those samples check only that a result comes back, repeats and leaves an error in the
 * log. Generation is checked by describing the same level from two separately built fixtures and
 * comparing the lines. Each sample builds its own host or fixture.
 */
using CsCheck;
using Pindle.Platform.Hosting;
using Pindle.Platform.Services;
using Pindle.Tests.Game;
using Tarnwick.Pindle.Levels;
using Xunit;

namespace Pindle.Tests.Reliability;

/// <summary>
/// Pacing texts of any shape, level numbers up to a million and any item state: level configuration and
/// generation never throw, fall back as docs/generation.md says, and the same inputs give the same level.
/// </summary>
public class GenerationFuzzTests
{
    /// <summary>
    /// Positions here index HasSetting and Values in the model. Names stay lower case because the
    /// test lower-cases a row's difficulty before looking it up.
    /// </summary>
    private static readonly string[] Names = { "very_easy", "easy", "medium", "hard", "boss", "pile", "gems" };
    /// <summary>
    /// Must keep the same order as the array built in Values(PacingSetting): settings are compared
    /// position by position.
    /// </summary>
    private static readonly string[] Fields =
        { "minSpecials", "maxSpecials", "minBombs", "maxBombs", "minBads", "maxBads", "minClusters", "maxClusters", "minGems", "maxGems" };

    private sealed record Row(string Difficulty, int ToCollect);

    // A sound pacing text from a model: rows, and settings (some left out) told apart by their minGems.
    private sealed record Pacing(List<Row> Rows, bool[] HasSetting, int[][] Values)
    {
        public string Text()
        {
            var rows = string.Join(",", Rows.Select(r => $"{{\"difficulty\":{Pindle.Platform.Json.JsonText.Write(r.Difficulty)},\"toCollect\":{r.ToCollect}}}"));
            // Each setting present brings its own leading comma, so any subset, even none, still
            // leaves valid JSON after the pacing array.
            var settings = Names.Select((n, i) => HasSetting[i]
                ? $",\"{n}\":{{{string.Join(",", Fields.Select((f, j) => $"\"{f}\":{Values[i][j]}"))}}}"
                : "");
            return $"{{\"pacing\":[{rows}]{string.Concat(settings)}}}";
        }
    }

    /// <summary>
    /// Six in seven are known names, half of them upper-cased to show that case is ignored. The
    /// rest match no name even when lower-cased ("Easy " keeps its space), so they must fall back
    /// to easy.
    /// </summary>
    private static readonly Gen<string> Difficulties = Gen.Frequency(
        (6, Gen.Select(Gen.OneOf(Names), Gen.Bool).Select(x => x.Item2 ? x.Item1.ToUpperInvariant() : x.Item1)),
        (1, Gen.OneOf("", "Easy ", "nightmare", "ÉASY", "very easy")));

    private static readonly Gen<Pacing> Pacings = Gen.Select(
        Gen.Select(Difficulties, Gen.Int[-5, 500]).Select(r => new Row(r.Item1, r.Item2)).List[0, 12],
        Gen.Bool.Array[Names.Length],
        Gen.Int[-3, 20].Array[Fields.Length].Array[Names.Length])
        .Select(p => new Pacing(p.Item1, p.Item2, p.Item3));

    // Texts the reader cannot take whole: cut short, a wrong kind, junk.
    private static readonly Gen<string> Damaged = Gen.Frequency(
        (2, Gen.Select(Pacings, Gen.Double[0, 0.999]).Select(x =>
        {
            var t = x.Item1.Text();
            // The factor stays below 1 and the cast rounds down, so at least the closing brace is
            // lost: 200 characters at 0.999 leave 199. A factor of 0 gives an empty text.
            return t[..(int)(t.Length * x.Item2)];
        })),
        (2, Gen.Select(Pacings, Gen.OneOf("\"5\"", "1.5", "[]", "{}", "true", "99999999999")).Select(x =>
            x.Item1.Text().Replace("\"toCollect\":", "\"toCollect\":" + x.Item2 + ",\"was\":"))),
        (1, Gen.Select(Pacings, Gen.OneOf("\"pacing\":{}", "\"pacing\":\"rows\"", "\"pacing\":[3,null,\"x\"]")).Select(x =>
            x.Item1.Text().Replace("\"pacing\":[", x.Item2 + ",\"old\":["))),
        (1, Gen.String.Select(s => s)));

    private static (PacingConfig Pacing, MemoryLog Log) Config(string text)
    {
        var host = new HeadlessHost();
        var pacing = host.Scene.CreateObject("Generator").AddComponent<PacingConfig>();
        pacing.config = text;
        return (pacing, (MemoryLog)host.Log);
    }

    private static int[] Values(PacingConfig.PacingSetting s) =>
        new[] { s.minSpecials, s.maxSpecials, s.minBombs, s.maxBombs, s.minBads, s.maxBads, s.minClusters, s.maxClusters, s.minGems, s.maxGems };

    [Fact]
    public void ASoundPacingTextGivesEachRowItsSettingOrTheDocumentedFallback()
    {
        Gen.Select(Pacings, Gen.Int[-50, 1_000_000]).Sample(x =>
        {
            var (model, level) = x;
            var (pacing, log) = Config(model.Text());

            var setting = pacing.GetLevelConfig(level, out int toCollect);

            int easy = Array.IndexOf(Names, "easy");
            int[] zero = new int[Fields.Length];
            // The fallback chain: the setting itself, else easy, else ten zeros.
            int[] SettingOrEasy(int index) =>
                model.HasSetting[index] ? model.Values[index] : model.HasSetting[easy] ? model.Values[easy] : zero;
            // Without rows there is nothing to index, and the modulo below would divide by zero.
            if (model.Rows.Count == 0)
            {
                Assert.Equal(100, toCollect);
                Assert.Equal(SettingOrEasy(easy), Values(setting));
                return;
            }
            // Levels count from 1 and wrap round the rows. C# keeps the sign of a remainder, hence
            // the second modulo: with 5 rows, level 6 gives row 0, and level 0 gives -1, then 4.
            var row = model.Rows[((level - 1) % model.Rows.Count + model.Rows.Count) % model.Rows.Count];
            Assert.Equal(row.ToCollect, toCollect);
            int named = Array.IndexOf(Names, row.Difficulty.ToLowerInvariant());
            Assert.Equal(SettingOrEasy(named >= 0 ? named : easy), Values(setting));
            // A missing easy setting counts as a fallback even when the row names easy itself.
            bool fellBack = named < 0 || !model.HasSetting[named];
            Assert.Equal(fellBack, log.Errors.Any());
        }, iter: Fuzz.Iterations(400), threads: 1);
    }

    [Fact]
    public void ADamagedPacingTextNeverThrowsAndSaysSo()
    {
        Gen.Select(Damaged, Gen.Int[1, 1_000_000]).Sample(x =>
        {
            var (text, level) = x;
            var (pacing, log) = Config(text);

            var first = pacing.GetLevelConfig(level, out int toCollect);
            var again = pacing.GetLevelConfig(level, out int toCollectAgain);

            Assert.NotNull(first);
            Assert.Equal(Values(first), Values(again));
            Assert.Equal(toCollect, toCollectAgain);
            Assert.NotEmpty(log.Errors);
            Assert.DoesNotContain(log.Errors, e => e.Contains("hook", StringComparison.Ordinal));
        }, iter: Fuzz.Iterations(400), threads: 1);
    }

    /// <summary>
    /// Must stay above ItemSets, since static fields are initialised in text order.
    /// </summary>
    private static readonly string[] CatalogueIds =
        Pindle.Content.Catalogue.CatalogueContent.Sets().SelectMany(s => s.collectibles).ToArray();

    /// <summary>
    /// Duplicates are dropped after drawing, so a set may be shorter than the length drawn.
    /// </summary>
    private static readonly Gen<string[]> ItemSets = Gen.Frequency(
        (6, Gen.OneOf(CatalogueIds)),
        (1, Gen.OneOf("../x", "/etc/passwd", "nothing", "")))
        .Array[0, 10].Select(ids => ids.Distinct().ToArray());

    [Fact]
    public void AnyLevelNumberAndItemStateGeneratesTheSameLevelInTwoSeparateWorlds()
    {
        // Few samples: each builds two scenes and two piles of a few hundred cubes.
        Gen.Select(Gen.Int[1, 1_000_000], ItemSets, ItemSets).Sample(x =>
        {
            var (level, found, unlocked) = x;
            var a = new GeneratorFixture();
            a.FoundAndUnlocked(found, unlocked);
            var first = GeneratorFixture.Describe(a.Generate(level));
            var b = new GeneratorFixture();
            b.FoundAndUnlocked(found, unlocked);
            var second = GeneratorFixture.Describe(b.Generate(level));

            Assert.Equal(first, second);
            Assert.Equal("level" + level, first[0].Split(' ')[0]);
            // Guards against two equal but nearly empty descriptions passing the comparison.
            Assert.True(first.Count > 20, $"level {level} has hardly a pile: {first.Count} lines");
            Assert.DoesNotContain(a.Log.Errors, e => e.Contains("hook", StringComparison.Ordinal));
        }, iter: Fuzz.Iterations(10), threads: 1);
    }
}
