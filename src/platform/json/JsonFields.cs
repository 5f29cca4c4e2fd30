namespace Pindle.Platform.Json;

/// <summary>
/// One JSON object of a data file, read field by field. It knows the file and its own path
/// (<c>$.shapes[3]</c>), so every refusal names both: <c>Market.layout.json: $.shapes[3].cell: must be ...</c>.
/// </summary>
public readonly struct JsonObjectReader
{
    private readonly IDictionary<string, object?> _fields;

    private JsonObjectReader(IDictionary<string, object?> fields, string file, string path)
    {
        _fields = fields;
        File = file;
        Path = path;
    }

    public string File { get; }
    public string Path { get; }

    /// <summary>Parses a document whose top level must be an object; a syntax error names the file too.</summary>
    public static JsonObjectReader Parse(string text, string file)
    {
        object? root;
        try { root = JsonText.Read(text); }
        catch (FormatException e) { throw new JsonFormatException($"{file}: {e.Message}", e is JsonFormatException j ? j.Path : "$", e); }
        return Of(root, file, "$");
    }

    internal static JsonObjectReader Of(object? value, string file, string path) =>
        value is IDictionary<string, object?> fields ? new(fields, file, path) : throw Fail(file, path, "must be an object");

    public static JsonFormatException Fail(string file, string path, string problem) => new($"{file}: {path}: {problem}", path);

    /// <summary>A refusal naming this object, or one of its fields when <paramref name="key"/> is given.</summary>
    public JsonFormatException Fail(string problem) => Fail(File, Path, problem);
    public JsonFormatException Fail(string key, string problem) => Fail(File, PathOf(key), problem);

    public string PathOf(string key) => $"{Path}.{key}";

    public bool Has(string key) => _fields.ContainsKey(key);

    private object? Member(string key) => _fields.TryGetValue(key, out var v) ? v : throw Fail(key, "is missing");

    public string String(string key) => Member(key) as string ?? throw Fail(key, "must be a string");

    public string? OptionalString(string key) => Has(key) ? String(key) : null;

    public int Int(string key) => JsonValues.Int(Member(key), File, PathOf(key));

    public int Int(string key, int absent) => Has(key) ? Int(key) : absent;

    public bool Flag(string key, bool absent = false)
    {
        if (!_fields.TryGetValue(key, out var v)) return absent;
        return v as bool? ?? throw Fail(key, "must be a boolean");
    }

    public JsonArrayReader Array(string key) =>
        Member(key) is List<object?> items ? new JsonArrayReader(items, File, PathOf(key)) : throw Fail(key, "must be an array");

    public JsonObjectReader Object(string key) => Of(Member(key), File, PathOf(key));

    /// <summary>Three integers, each under <paramref name="limit"/> in size: a cell of a grid.</summary>
    public (int X, int Y, int Z) Cell(string key, int limit) => JsonValues.Cell(Member(key), limit, File, PathOf(key));

    /// <summary>Two integers, each under <paramref name="limit"/> in size.</summary>
    public (int X, int Z) Pair(string key, int limit) => JsonValues.Pair(Member(key), limit, File, PathOf(key));
}

/// <summary>A JSON array of a data file, read item by item; errors name the file and the item's path.</summary>
public readonly struct JsonArrayReader
{
    private readonly List<object?> _items;

    internal JsonArrayReader(List<object?> items, string file, string path)
    {
        _items = items;
        File = file;
        Path = path;
    }

    public string File { get; }
    public string Path { get; }
    public int Count => _items.Count;

    public string PathOf(int index) => $"{Path}[{index}]";

    public JsonFormatException Fail(string problem) => JsonObjectReader.Fail(File, Path, problem);
    public JsonFormatException Fail(int index, string problem) => JsonObjectReader.Fail(File, PathOf(index), problem);

    public object? this[int index] => _items[index];

    public JsonObjectReader Object(int index) => JsonObjectReader.Of(_items[index], File, PathOf(index));

    public int Int(int index) => JsonValues.Int(_items[index], File, PathOf(index));

    public string String(int index) => _items[index] as string ?? throw Fail(index, "must be a string");

    public (int X, int Y, int Z) Cell(int index, int limit) => JsonValues.Cell(_items[index], limit, File, PathOf(index));
}

internal static class JsonValues
{
    public static int Int(object? value, string file, string path) =>
        value is long l && l is >= int.MinValue and <= int.MaxValue ? (int)l : throw JsonObjectReader.Fail(file, path, "must be a 32-bit integer");

    public static (int, int, int) Cell(object? value, int limit, string file, string path)
    {
        if (value is List<object?> { Count: 3 } l && l[0] is long x && l[1] is long y && l[2] is long z
            && Math.Abs(x) < limit && Math.Abs(y) < limit && Math.Abs(z) < limit)
            return ((int)x, (int)y, (int)z);
        throw JsonObjectReader.Fail(file, path, "must be an array of three integers");
    }

    public static (int, int) Pair(object? value, int limit, string file, string path)
    {
        if (value is List<object?> { Count: 2 } l && l[0] is long x && l[1] is long z && Math.Abs(x) < limit && Math.Abs(z) < limit)
            return ((int)x, (int)z);
        throw JsonObjectReader.Fail(file, path, "must be an array of two integers");
    }
}
