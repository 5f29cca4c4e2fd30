using System.Buffers;
using System.Collections;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Pindle.Platform.Json;

/// <summary>
/// The save-data JSON: a compact writer and a strict reader over plain .NET values.
/// <list type="bullet">
/// <item>Objects are <see cref="OrderedDictionary{TKey,TValue}"/> of string to object? (the writer
/// also takes any <see cref="IDictionary{TKey,TValue}"/> or read-only dictionary of string to object?),
/// written in their own order.</item>
/// <item>Arrays are <see cref="List{T}"/> of object? when read; any non-string <see cref="IEnumerable"/> when written.</item>
/// <item>Numbers are integers: written from any integral type, read as <see cref="long"/>. A number
/// written with a decimal point or an exponent reads as a <see cref="JsonFraction"/> in its place, so
/// that a field reader can refuse that field alone; an integer outside 64 bits rejects the text.</item>
/// <item>Strings, booleans and null as themselves.</item>
/// </list>
/// Output has no whitespace. Strings are escaped with the relaxed encoder: letters of any script,
/// '+', '&amp;', '&lt;', '&gt;' and the apostrophe stay as they are; escaped are the quote and the
/// backslash (\" and \\), control characters and DEL (\n, \t, \u0001, \u007F), invisible
/// spacing and format characters such as the no-break space and U+2028, code points Unicode has not
/// assigned, and everything outside the Basic Multilingual Plane (emoji, as a \uD83D\uDE00 pair).
/// Any of these reads back as the original text.
/// </summary>
public static class JsonText
{
    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = false,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        SkipValidation = false,
    };

    private static readonly JsonDocumentOptions ReaderOptions = new()
    {
        AllowTrailingCommas = false,
        CommentHandling = JsonCommentHandling.Disallow,
        MaxDepth = 256,
    };

    /// <summary>Compact JSON text of <paramref name="value"/>. Throws <see cref="ArgumentException"/>
    /// for a value of a kind the document does not hold (fractions, arbitrary objects).</summary>
    public static string Write(object? value)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            WriteValue(writer, value, "$", 0);
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>Parses <paramref name="text"/>; see the type's remarks for what each JSON value becomes.</summary>
    public static object? Read(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(text, ReaderOptions);
        }
        catch (JsonException ex)
        {
            string where = $"line {(ex.LineNumber ?? 0) + 1}, byte {(ex.BytePositionInLine ?? 0) + 1}";
            throw new JsonFormatException($"Invalid JSON at {where}: {ex.Message}", where, ex);
        }
        catch (ArgumentException ex)
        {
            // A lone surrogate cannot be turned into UTF-8: damaged text, reported like any other.
            throw new JsonFormatException("Invalid JSON: the text is not valid Unicode: " + ex.Message, "$", ex);
        }
        using (document)
        {
            return Convert(document.RootElement, "$");
        }
    }

    /// <summary>The low 32 bits of <paramref name="value"/> as a signed int, as a 32-bit cast keeps them
    /// (2^32 + 1 gives 1, 2^31 gives -2^31).</summary>
    public static int ToInt32Wrapping(long value) => unchecked((int)value);

    private static object? Convert(JsonElement element, string path)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                var dict = new OrderedDictionary<string, object?>(StringComparer.Ordinal);
                foreach (var property in element.EnumerateObject())
                {
                    string name = Unescaped(() => property.Name, path);
                    // A repeated name keeps its first place and takes the later value.
                    dict[name] = Convert(property.Value, path + "." + name);
                }
                return dict;
            case JsonValueKind.Array:
                var list = new List<object?>(element.GetArrayLength());
                int index = 0;
                foreach (var item in element.EnumerateArray())
                {
                    list.Add(Convert(item, $"{path}[{index}]"));
                    index++;
                }
                return list;
            case JsonValueKind.String:
                return Unescaped(element.GetString, path);
            case JsonValueKind.Number:
                if (element.TryGetInt64(out long number)) return number;
                string raw = element.GetRawText();
                if (raw.AsSpan().IndexOfAny('.', 'e', 'E') >= 0) return new JsonFraction(raw);
                throw new JsonFormatException($"JSON number {raw} at {path} is outside the 64-bit integer range", path);
            case JsonValueKind.True:
                return true;
            case JsonValueKind.False:
                return false;
            case JsonValueKind.Null:
                return null;
            default:
                throw new JsonFormatException($"Unexpected JSON value at {path}", path);
        }
    }

    // An escaped lone surrogate ("\ud800") is valid JSON syntax but no text; it is refused like any bad value.
    private static string Unescaped(Func<string?> read, string path)
    {
        try
        {
            return read() ?? "";
        }
        catch (InvalidOperationException ex)
        {
            throw new JsonFormatException($"JSON string at {path} is not valid Unicode: {ex.Message}", path, ex);
        }
    }

    private static void WriteValue(Utf8JsonWriter writer, object? value, string path, int depth)
    {
        if (depth > ReaderOptions.MaxDepth)
            throw new ArgumentException($"JSON value at {path} is nested too deeply (a cycle?)", nameof(value));
        switch (value)
        {
            case null: writer.WriteNullValue(); return;
            case string s: writer.WriteStringValue(s); return;
            case bool b: writer.WriteBooleanValue(b); return;
            case int i: writer.WriteNumberValue(i); return;
            case long l: writer.WriteNumberValue(l); return;
            case short sh: writer.WriteNumberValue(sh); return;
            case sbyte sb: writer.WriteNumberValue(sb); return;
            case byte by: writer.WriteNumberValue(by); return;
            case ushort us: writer.WriteNumberValue(us); return;
            case uint ui: writer.WriteNumberValue(ui); return;
            case ulong ul: writer.WriteNumberValue(ul); return;
            case IDictionary<string, object?> dict:
                WriteObject(writer, dict, path, depth);
                return;
            case IReadOnlyDictionary<string, object?> readOnly:
                WriteObject(writer, readOnly, path, depth);
                return;
            case IEnumerable items:
                writer.WriteStartArray();
                int index = 0;
                foreach (object? item in items)
                {
                    WriteValue(writer, item, $"{path}[{index}]", depth + 1);
                    index++;
                }
                writer.WriteEndArray();
                return;
            default:
                throw new ArgumentException(
                    $"JSON value at {path} has type {value.GetType().Name}, which the document does not hold", nameof(value));
        }
    }

    private static void WriteObject(Utf8JsonWriter writer, IEnumerable<KeyValuePair<string, object?>> pairs, string path, int depth)
    {
        writer.WriteStartObject();
        foreach (var (key, item) in pairs)
        {
            writer.WritePropertyName(key);
            WriteValue(writer, item, path + "." + key, depth + 1);
        }
        writer.WriteEndObject();
    }
}
