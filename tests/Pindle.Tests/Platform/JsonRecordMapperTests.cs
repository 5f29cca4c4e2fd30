/*
 * Exercises JsonRecordMapper, which fills the fields and properties of C# records from JSON text
 * by matching names. The nested records are the target shapes: Data mixes arrays, lists, nullable
 * records and properties, and Shape leads to the positional Point. Map builds a new object, while
 * Fill writes into one the caller already has. Input of the wrong kind must end in a
 * JsonFormatException that carries the JSON path of the offending value.
 */
using Pindle.Platform.Json;

using Xunit;

namespace Pindle.Tests.Platform;

public class JsonRecordMapperTests
{
    public record Setting
    {
        public int minBombs;
        public int maxBombs = 3;
        public float weight;
    }

    public record Row
    {
        public string difficulty = "";
        public int toCollect;
    }

    public record Data
    {
        public Row[] pacing = [];
        public Setting? easy;
        public Setting? hard;
        public List<Row> extra = new();
        public bool enabled { get; set; }
        public string Title { get; init; } = "untitled";
        /// <summary>
        /// There is no setter, so the 1 that Pacing supplies must be passed over without an error.
        /// </summary>
        public int ReadOnlyCount => 5;
    }

    /// <summary>
    /// The default for Y applies when the JSON omits it, so {"X":3} becomes (3, 9).
    /// </summary>
    public record Point(int X, int Y = 9);

    public record Shape
    {
        public Point[]? corners;
    }

    private const string Pacing = """
        {
          "pacing": [ { "difficulty": "easy", "toCollect": 120 }, { "difficulty": "Boss", "toCollect": 400 } ],
          "easy": { "minBombs": 1, "maxBombs": 2, "weight": 0.25 },
          "hard": { "minBombs": 4, "weight": 2 },
          "extra": [ { "difficulty": "pile" } ],
          "enabled": true,
          "Title": "pacing",
          "ReadOnlyCount": 1,
          "unknown": { "deep": [1, 2] }
        }
        """;

    [Fact]
    public void FillsNestedRecordsArraysAndListsByName()
    {
        var data = JsonRecordMapper.Map<Data>(Pacing);

        // Rows compare by value because they are records, but Data holds an array and a list,
        // which record equality compares by reference, so its members are asserted one by one.
        Assert.Equal([new Row { difficulty = "easy", toCollect = 120 }, new Row { difficulty = "Boss", toCollect = 400 }], data.pacing);
        Assert.Equal(new Setting { minBombs = 1, maxBombs = 2, weight = 0.25f }, data.easy);
        // A member the JSON leaves out keeps its initial value.
        Assert.Equal(new Setting { minBombs = 4, maxBombs = 3, weight = 2f }, data.hard);
        Assert.Equal([new Row { difficulty = "pile", toCollect = 0 }], data.extra);
        Assert.True(data.enabled);
        Assert.Equal("pacing", data.Title);
        Assert.Equal(5, data.ReadOnlyCount);
    }

    [Fact]
    public void NamesAreCaseSensitiveAndMissingMembersKeepDefaults()
    {
        var data = JsonRecordMapper.Map<Data>("{\"Pacing\":[{\"difficulty\":\"x\"}],\"EASY\":{}}");
        Assert.Empty(data.pacing);
        Assert.Null(data.easy);
        Assert.Equal("untitled", data.Title);
    }

    [Fact]
    public void FillUpdatesAnExistingObject()
    {
        var data = new Data { Title = "kept" };
        // easy starts as null here, so Fill has to create the Setting before it can store the 7.
        JsonRecordMapper.Fill(data, "{\"easy\":{\"minBombs\":7}}");
        Assert.Equal(7, data.easy!.minBombs);
        Assert.Equal("kept", data.Title);
    }

    [Fact]
    public void PositionalRecordsAreBuiltThroughTheirConstructor()
    {
        var shape = JsonRecordMapper.Map<Shape>("{\"corners\":[{\"X\":1,\"Y\":2},{\"X\":3}]}");
        Assert.Equal([new Point(1, 2), new Point(3, 9)], shape.corners!);
    }

    /// <summary>
    /// 4294967296 is 2^32, which does not fit an int and must be refused, not wrapped to 0. The
    /// last case fails at the root, so its path is the bare "$".
    /// </summary>
    [Theory]
    [InlineData("{\"easy\":{\"minBombs\":1.5}}", "$.easy.minBombs")]
    [InlineData("{\"easy\":{\"minBombs\":\"3\"}}", "$.easy.minBombs")]
    [InlineData("{\"easy\":{\"minBombs\":4294967296}}", "$.easy.minBombs")]
    [InlineData("{\"pacing\":{}}", "$.pacing")]
    [InlineData("{\"pacing\":[{\"toCollect\":null}]}", "$.pacing[0].toCollect")]
    [InlineData("{\"enabled\":1}", "$.enabled")]
    [InlineData("[]", "$")]
    public void WrongKindsThrowNamingThePath(string json, string path)
    {
        var ex = Assert.Throws<JsonFormatException>(() => JsonRecordMapper.Map<Data>(json));
        Assert.Equal(path, ex.Path);
        Assert.Contains(path, ex.Message);
    }
}
