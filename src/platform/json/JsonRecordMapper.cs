/*
 * Turns configuration JSON into typed objects by reflection. Map builds a new object through
 * Create and Fill takes an existing one; both parse the text, insist on an object at the top and
 * end in FillMembers, which looks up each JSON name among the type's members. Value converts one
 * element to the wanted type and recurses, through Items for arrays and lists and through Create
 * for nested objects. A path such as $.levels[2].name grows with the recursion and serves only the
 * error messages. The one state shared between calls is the cache of members per type.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Text.Json;

namespace Pindle.Platform.Json;

/// <summary>
/// Fills plain records and classes from JSON by member name, for configuration text.
/// Public instance fields and public settable (also init-only) properties are set from the JSON member
/// of exactly the same name (case-sensitive); members the JSON does not name keep their values, and
/// JSON members with no matching field are ignored. Supported member types: integers, float, double,
/// bool, string, enums (by name or number), nullable forms of those, nested records and structs,
/// arrays and lists of any of these. A type without a parameterless constructor (a positional record)
/// is built through its widest constructor, whose parameters are matched by name.
/// A value of the wrong kind throws <see cref="JsonFormatException"/> naming its path.
/// </summary>
public static class JsonRecordMapper
{
    /// <summary>
    /// Set is the reflection setter of a field or property. It takes the value boxed, so Value must
    /// return exactly the type the member holds or one reflection accepts for it.
    /// </summary>
    private sealed record Member(Type Type, Action<object, object?> Set);

    /// <summary>
    /// Filled by FindMembers when a type is first met. Two threads may both build the entry for one
    /// type, which does no harm because the results are equal and the inner dictionaries are only
    /// read afterwards.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, Dictionary<string, Member>> MemberCache = new();

    private static readonly JsonDocumentOptions Options = new()
    {
        AllowTrailingCommas = false,
        CommentHandling = JsonCommentHandling.Disallow,
    };

    /// <summary>A new <typeparamref name="T"/> filled from <paramref name="json"/>, whose top level must be an object.</summary>
    public static T Map<T>(string json)
    {
        // Elements are views into the document's memory, so everything must be converted to plain
        // values before it is disposed at the end of the call.
        using var document = Parse(json);
        RequireObject(document.RootElement, "$");
        return (T)Create(typeof(T), document.RootElement, "$");
    }

    /// <summary>Sets the members of an existing object (a class instance) from <paramref name="json"/>.</summary>
    public static void Fill(object target, string json)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (target.GetType().IsValueType)
            throw new ArgumentException("Fill needs a class instance; a struct would be filled in a copy", nameof(target));
        using var document = Parse(json);
        RequireObject(document.RootElement, "$");
        // Members are set in the order of the text, so if a later value throws, those set before
        // it keep their new values.
        FillMembers(target, document.RootElement, "$", skip: null);
    }

    private static JsonDocument Parse(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        try
        {
            return JsonDocument.Parse(json, Options);
        }
        catch (JsonException ex)
        {
            string where = $"line {(ex.LineNumber ?? 0) + 1}, byte {(ex.BytePositionInLine ?? 0) + 1}";
            throw new JsonFormatException($"Invalid JSON at {where}: {ex.Message}", where, ex);
        }
    }

    private static void RequireObject(JsonElement element, string path)
    {
        if (element.ValueKind != JsonValueKind.Object)
            throw new JsonFormatException($"Expected a JSON object at {path}, found {element.ValueKind}", path);
    }

    /// <summary>
    /// Dispatches on the wanted type, not on what the JSON holds. The order of the tests matters:
    /// nullable forms and null go first, and lists go before the refusal of interfaces.
    /// </summary>
    private static object? Value(Type type, JsonElement element, string path)
    {
        // A nullable type is unwrapped here, so the code below sees only int for an int?, and a
        // boxed int can be set on an int? member.
        Type? underlying = Nullable.GetUnderlyingType(type);
        if (underlying != null)
            return element.ValueKind == JsonValueKind.Null ? null : Value(underlying, element, path);

        if (element.ValueKind == JsonValueKind.Null)
        {
            // Null suits any reference type, whatever its nullable annotation says, but not a
            // plain value type: null for an int throws.
            if (type.IsValueType) throw Mismatch(type, element, path);
            return null;
        }

        if (type == typeof(string))
            return element.ValueKind == JsonValueKind.String ? Unescaped(element.GetString, path) : throw Mismatch(type, element, path);
        if (type == typeof(bool))
            return element.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw Mismatch(type, element, path),
            };
        if (type.IsEnum) return EnumValue(type, element, path);
        // Reflection does not count decimal as a primitive, so it is named. Char does count as
        // one, and Number refuses it.
        if (type.IsPrimitive || type == typeof(decimal)) return Number(type, element, path);

        if (type.IsArray)
        {
            Type elementType = type.GetElementType()!;
            var items = Items(elementType, element, path);
            // The array must have the real element type, since an object array could not be
            // assigned to an int[] member.
            var array = Array.CreateInstance(elementType, items.Count);
            for (int i = 0; i < items.Count; i++) array.SetValue(items[i], i);
            return array;
        }
        // Must precede the interface test below, which would otherwise refuse IReadOnlyList and
        // its like; they all receive a List.
        if (ListElementType(type) is { } listElement)
        {
            var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(listElement))!;
            foreach (object? item in Items(listElement, element, path)) list.Add(item);
            return list;
        }
        if (type.IsInterface || type.IsAbstract)
            throw new NotSupportedException($"Cannot map JSON at {path} to {type.Name}: interfaces and abstract types are not supported");

        RequireObject(element, path);
        return Create(type, element, path);
    }

    private static object Number(Type type, JsonElement element, string path)
    {
        if (element.ValueKind != JsonValueKind.Number) throw Mismatch(type, element, path);
        // Each arm boxes the exact type asked for. Null here means the number did not fit, as with
        // 300 for a byte or 1.5 for an int, and is turned into an exception below.
        object? result = Type.GetTypeCode(type) switch
        {
            TypeCode.Int32 => element.TryGetInt32(out int i) ? i : null,
            TypeCode.Int64 => element.TryGetInt64(out long l) ? l : null,
            TypeCode.Int16 => element.TryGetInt16(out short s) ? s : null,
            TypeCode.SByte => element.TryGetSByte(out sbyte sb) ? sb : null,
            TypeCode.Byte => element.TryGetByte(out byte b) ? b : null,
            TypeCode.UInt16 => element.TryGetUInt16(out ushort us) ? us : null,
            TypeCode.UInt32 => element.TryGetUInt32(out uint ui) ? ui : null,
            TypeCode.UInt64 => element.TryGetUInt64(out ulong ul) ? ul : null,
            TypeCode.Single => element.TryGetSingle(out float f) ? f : null,
            TypeCode.Double => element.TryGetDouble(out double d) ? d : null,
            TypeCode.Decimal => element.TryGetDecimal(out decimal m) ? m : null,
            _ => throw new NotSupportedException($"Cannot map JSON at {path} to {type.Name}"),
        };
        return result ?? throw new JsonFormatException(
            $"JSON number {element.GetRawText()} at {path} does not fit a {type.Name}", path);
    }

    private static object EnumValue(Type type, JsonElement element, string path)
    {
        // TryParse also accepts digits in a string, such as "7", so IsDefined is needed to refuse
        // a value that no member has.
        if (element.ValueKind == JsonValueKind.String && Enum.TryParse(type, Unescaped(element.GetString, path), ignoreCase: false, out object? named)
            && Enum.IsDefined(type, named))
            return named;
        // A number is converted without that test, so a value without a named member is accepted;
        // a fraction fails TryGetInt64 and falls to the mismatch.
        if (element.ValueKind == JsonValueKind.Number && element.TryGetInt64(out long number))
            return Enum.ToObject(type, number);
        throw Mismatch(type, element, path);
    }

    private static List<object?> Items(Type elementType, JsonElement element, string path)
    {
        // The array type is made only for the message, which therefore says "an array" for lists
        // too.
        if (element.ValueKind != JsonValueKind.Array) throw Mismatch(elementType.MakeArrayType(), element, path);
        var items = new List<object?>(element.GetArrayLength());
        int index = 0;
        foreach (var item in element.EnumerateArray())
        {
            items.Add(Value(elementType, item, $"{path}[{index}]"));
            index++;
        }
        return items;
    }

    private static Type? ListElementType(Type type)
    {
        if (!type.IsGenericType) return null;
        Type definition = type.GetGenericTypeDefinition();
        // Only the type itself is compared, not its bases: for a class derived from List the
        // answer is null, and Value then expects a JSON object.
        if (definition == typeof(List<>) || definition == typeof(IList<>) || definition == typeof(IReadOnlyList<>)
            || definition == typeof(ICollection<>) || definition == typeof(IReadOnlyCollection<>) || definition == typeof(IEnumerable<>))
            return type.GetGenericArguments()[0];
        return null;
    }

    private static object Create(Type type, JsonElement element, string path)
    {
        HashSet<string>? consumed = null;
        object instance;
        // Structs take this branch even when they declare wider constructors, so members the JSON
        // omits do not get those constructors' default parameter values. A non-public
        // parameterless constructor is enough for a class.
        if (type.IsValueType || type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) != null)
        {
            instance = Activator.CreateInstance(type, nonPublic: true)!;
        }
        else
        {
            var ctor = type.GetConstructors(BindingFlags.Instance | BindingFlags.Public)
                .OrderByDescending(c => c.GetParameters().Length)
                .FirstOrDefault()
                ?? throw new NotSupportedException($"Cannot map JSON at {path} to {type.Name}: it has no public constructor");
            var parameters = ctor.GetParameters();
            var args = new object?[parameters.Length];
            // Names already passed to the constructor, so that FillMembers does not convert and
            // set them a second time.
            consumed = new HashSet<string>(StringComparer.Ordinal);
            for (int i = 0; i < parameters.Length; i++)
            {
                var p = parameters[i];
                if (p.Name != null && Unescaped(element, p.Name, path, out var member))
                {
                    args[i] = Value(p.ParameterType, member, path + "." + p.Name);
                    consumed.Add(p.Name);
                }
                else
                {
                    // For a parameter the JSON does not name: int Lives = 3 gives 3, plain int
                    // Lives gives 0, and a string without a default gives null.
                    args[i] = p.HasDefaultValue ? p.DefaultValue
                        : p.ParameterType.IsValueType ? Activator.CreateInstance(p.ParameterType) : null;
                }
            }
            // An exception thrown inside the constructor comes out wrapped in a
            // TargetInvocationException, not as a JsonFormatException.
            instance = ctor.Invoke(args);
        }
        FillMembers(instance, element, path, consumed);
        return instance;
    }

    private static void FillMembers(object target, JsonElement element, string path, HashSet<string>? skip)
    {
        // The runtime type decides the members. A struct arrives boxed, and the setters write into
        // that same box, which Create then returns.
        var members = MemberCache.GetOrAdd(target.GetType(), FindMembers);
        foreach (var property in element.EnumerateObject())
        {
            // Reading the name is what unescapes it and may throw, hence the lambda.
            string name = Unescaped(() => property.Name, path);
            if (skip != null && skip.Contains(name)) continue;
            // Unknown names are dropped before their value is converted, so a value of any kind is
            // accepted there.
            if (!members.TryGetValue(name, out var member)) continue;
            member.Set(target, Value(member.Type, property.Value, path + "." + name));
        }
    }

    private static Dictionary<string, Member> FindMembers(Type type)
    {
        var members = new Dictionary<string, Member>(StringComparer.Ordinal);
        foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public))
            members[field.Name] = new Member(field.FieldType, field.SetValue);
        foreach (var property in type.GetProperties(BindingFlags.Instance | BindingFlags.Public))
        {
            // Indexers would need arguments. An init accessor counts as a public setter for
            // reflection, while a private set leaves the property out.
            if (property.GetIndexParameters().Length > 0 || property.SetMethod is not { IsPublic: true }) continue;
            // A field of the same name (hidden by a property in a subclass) loses to the property.
            members[property.Name] = new Member(property.PropertyType, property.SetValue);
        }
        return members;
    }

    // An escaped lone surrogate ("\ud800") is valid JSON syntax but no text; it is a bad value like any other.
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

    // Matching a name against the text unescapes the text's names, which may hold a lone surrogate.
    private static bool Unescaped(JsonElement element, string name, string path, out JsonElement member)
    {
        try
        {
            // If a name occurs twice, the last one is found, which agrees with FillMembers, where
            // the later value overwrites the earlier.
            return element.TryGetProperty(name, out member);
        }
        catch (InvalidOperationException ex)
        {
            throw new JsonFormatException($"JSON member name at {path} is not valid Unicode: {ex.Message}", path, ex);
        }
    }

    private static JsonFormatException Mismatch(Type expected, JsonElement element, string path) =>
        new($"Expected {Describe(expected)} at {path}, found {element.ValueKind}", path);

    /// <summary>
    /// Enums and decimal reach the last arm and are shown by type name, as in "a Decimal".
    /// </summary>
    private static string Describe(Type type) =>
        type == typeof(string) ? "a string"
        : type == typeof(bool) ? "a boolean"
        : type.IsArray ? "an array"
        : type.IsPrimitive ? "a number"
        : "a " + type.Name;
}
