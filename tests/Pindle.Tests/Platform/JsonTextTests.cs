/*
 * Pins down JsonText, which reads JSON into ordered dictionaries, lists, strings, booleans, nulls
 * and longs, and writes such documents back as compact text. Key order has to survive in both
 * directions. Numbers get the closest attention: integers must fit 64 bits, and anything with a
 * fraction or exponent is read as a JsonFraction, which the writer refuses. Reading errors surface
 * as JsonFormatException, and unsupported values given to the writer as ArgumentException with the
 * path in the message.
 */
using Pindle.Platform.Json;

using Xunit;

namespace Pindle.Tests.Platform;

public class JsonTextTests
{
    /// <summary>
    /// Builds a document whose keys stay in argument order, which the exact text comparisons depend
    /// on. Add throws on a repeated key, so a typing slip in a test shows at once.
    /// </summary>
    private static OrderedDictionary<string, object?> Obj(params (string Key, object? Value)[] pairs)
    {
        var dict = new OrderedDictionary<string, object?>();
        foreach (var (key, value) in pairs) dict.Add(key, value);
        return dict;
    }

    [Fact]
    public void WritesNestedOrderedDocumentCompactly()
    {
        // The score is 2^32 + 1, so it would come out as 1 if it were cut to an int. Both a
        // List<object?> and a plain string array must be written as JSON arrays.
        var document = Obj(
            ("currentLevel", 1),
            ("gemCount", -5),
            ("totalScore", 4_294_967_297L),
            ("levels", new List<object?>
            {
                Obj(("levelId", "level3"), ("completed", true), ("highestScore", 120)),
                Obj(("levelId", "b"), ("completed", false), ("highestScore", 0)),
            }),
            ("collectiblesFound", new List<object?>()),
            ("collectiblesUnlocked", new[] { "Chest", "gold coin bag1" }),
            ("nothing", null),
            ("alpha", Obj()));

        Assert.Equal(
            "{\"currentLevel\":1,\"gemCount\":-5,\"totalScore\":4294967297,\"levels\":[{\"levelId\":\"level3\",\"completed\":true,\"highestScore\":120},"
            + "{\"levelId\":\"b\",\"completed\":false,\"highestScore\":0}],\"collectiblesFound\":[],\"collectiblesUnlocked\":[\"Chest\",\"gold coin bag1\"],"
            + "\"nothing\":null,\"alpha\":{}}",
            JsonText.Write(document));
    }

    [Theory]
    [InlineData("plain café +<>&'", "\"plain café +<>&'\"")]
    [InlineData("quote \" backslash \\", "\"quote \\\" backslash \\\\\"")]
    [InlineData("line\nbreak\ttab\u0001", "\"line\\nbreak\\ttab\\u0001\"")]
    [InlineData("smile \U0001F600 nbsp\u00a0", "\"smile \\uD83D\\uDE00 nbsp\\u00A0\"")]
    public void EscapesOnlyWhatJsonNeeds(string text, string expected)
    {
        Assert.Equal(expected, JsonText.Write(text));
        Assert.Equal(text, JsonText.Read(expected));
    }

    [Fact]
    public void ReadsObjectsArraysAndIntegersAsLong()
    {
        var read = Assert.IsType<OrderedDictionary<string, object?>>(
            JsonText.Read("{ \"z\": 1, \"a\": [true, null, \"s\", -9223372036854775808, {\"k\": false}], \"m\": {} }"));

        Assert.Equal(["z", "a", "m"], read.Keys);
        Assert.Equal(1L, read["z"]);
        var list = Assert.IsType<List<object?>>(read["a"]);
        // The fifth element is an object and is checked separately below. The fourth is the lowest
        // 64-bit integer, whose digits without the sign would not fit a long.
        Assert.Equal(new object?[] { true, null, "s", long.MinValue }, list.Take(4));
        Assert.Equal(false, Assert.IsType<OrderedDictionary<string, object?>>(list[4])["k"]);
        Assert.Empty(Assert.IsType<OrderedDictionary<string, object?>>(read["m"]));
    }

    [Fact]
    public void RoundTripsWhatItWrites()
    {
        var document = Obj(("a", 7L), ("b", new List<object?> { "x", Obj(("c", true)) }));
        string text = JsonText.Write(document);
        Assert.Equal(text, JsonText.Write(JsonText.Read(text)));
    }

    [Fact]
    public void RepeatedNameKeepsFirstPlaceWithLaterValue()
    {
        var read = (OrderedDictionary<string, object?>)JsonText.Read("{\"a\":1,\"b\":2,\"a\":3}")!;
        Assert.Equal(["a", "b"], read.Keys);
        Assert.Equal(3L, read["a"]);
    }

    [Theory]
    [InlineData(4_294_967_297L, 1)]          // 2^32 + 1
    [InlineData(2_147_483_648L, int.MinValue)] // 2^31
    [InlineData(-1L, -1)]
    [InlineData(-4_294_967_296L, 0)]
    [InlineData(6_442_450_943L, int.MaxValue)] // 2^32 + 2^31 - 1
    public void BigIntegersReadAsLongAndWrapToLow32Bits(long value, int expected)
    {
        var read = (OrderedDictionary<string, object?>)JsonText.Read($"{{\"gemCount\":{value}}}")!;
        long asLong = Assert.IsType<long>(read["gemCount"]);
        Assert.Equal(value, asLong);
        // Wrapping keeps the low 32 bits and reads them as signed: 2^31 sets only the sign bit and
        // gives int.MinValue, while -2^32 leaves nothing but zeros.
        Assert.Equal(expected, JsonText.ToInt32Wrapping(asLong));
    }

    [Theory]
    [InlineData("{\"gemCount\":1.5}", "$.gemCount")]
    [InlineData("{\"levels\":[{\"highestScore\":1.0}]}", "$.levels[0].highestScore")]
    [InlineData("[1e3]", "$[0]")]
    [InlineData("{\"n\":-2E-1}", "$.n")]
    public void AFractionOrExponentReadsAsAFractionInItsPlace(string text, string path)
    {
        object? value = JsonText.Read(text);
        // Follows the path down to the number. "$.levels[0].highestScore" loses its "$", splits at
        // the dots and yields the steps "levels", 0 and "highestScore"; an int step indexes a list
        // and a string step looks up a member.
        foreach (var step in path[1..].Split('.', StringSplitOptions.RemoveEmptyEntries).SelectMany(Steps))
            value = step is int i ? ((List<object?>)value!)[i] : ((OrderedDictionary<string, object?>)value!)[(string)step];
        Assert.IsType<JsonFraction>(value);
        // The fraction's text must occur in the source, so a recalculated form such as 1000 for
        // 1e3 would fail.
        Assert.Contains(value.ToString()!, text);
        Assert.ThrowsAny<ArgumentException>(() => JsonText.Write(value));
    }

    // "levels[0]" is a member, then an index; "[0]" alone is an index.
    private static IEnumerable<object> Steps(string part)
    {
        int bracket = part.IndexOf('[');
        if (bracket != 0) yield return bracket < 0 ? part : part[..bracket];
        // Expects one index that closes the part. With "a[0][1]" the slice would be "0][1", and
        // int.Parse would throw.
        if (bracket >= 0) yield return int.Parse(part[(bracket + 1)..^1], System.Globalization.CultureInfo.InvariantCulture);
    }

    [Fact]
    public void RejectsIntegersBeyond64Bits()
    {
        // This is long.MaxValue + 1, the smallest positive integer that no longer fits.
        var ex = Assert.Throws<JsonFormatException>(() => JsonText.Read("[9223372036854775808]"));
        Assert.Contains("64-bit", ex.Message);
    }

    [Theory]
    [InlineData("{\"a\":1,}")]
    [InlineData("{\"a\":1} x")]
    [InlineData("")]
    [InlineData("{'a':1}")]
    public void MalformedTextThrowsJsonFormatExceptionWithPosition(string text)
    {
        var ex = Assert.Throws<JsonFormatException>(() => JsonText.Read(text));
        // For text that cannot be parsed, Path holds a line position in place of a "$" path.
        Assert.StartsWith("line ", ex.Path);
    }

    [Theory]
    [MemberData(nameof(UnsupportedValues))]
    public void WriterRefusesValuesTheDocumentDoesNotHold(object value, string path)
    {
        var ex = Assert.Throws<ArgumentException>(() => JsonText.Write(value));
        Assert.Contains(path, ex.Message);
    }

    /// <summary>
    /// The whole-numbered 2.0 is refused as well: the type decides, not the value. The path must
    /// lead to the nested culprit, here index 1, not to the list around it.
    /// </summary>
    public static TheoryData<object, string> UnsupportedValues => new()
    {
        { 1.5f, "$" },
        { new List<object?> { 1, 2.0 }, "$[1]" },
        { new OrderedDictionary<string, object?> { ["when"] = DateTime.UnixEpoch }, "$.when" },
    };
}
