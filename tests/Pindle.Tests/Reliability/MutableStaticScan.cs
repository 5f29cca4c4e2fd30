using System.Collections;
using System.Diagnostics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;

namespace Pindle.Tests.Reliability;

/// <summary>
/// Finds static fields that hold state a program could change after start-up: a field that can be assigned,
/// or a read-only field whose value reaches something that can be changed (an array with elements, a list, a
/// dictionary, an object with a field that can be assigned). It follows the values, not only the declared types,
/// so an interface-typed field holding a list is caught and one holding an empty array is not.
/// </summary>
internal static class MutableStaticScan
{
    private const BindingFlags Statics = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
    private const BindingFlags Instance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>"Type.field" and why, one per mutable static field of these types.</summary>
    public static SortedDictionary<string, string> Of(IEnumerable<Type> types)
    {
        var found = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var type in types)
        {
            // The compiler's caches of lambdas and its data blocks are written once, by the runtime's rules.
            if (type.IsDefined(typeof(CompilerGeneratedAttribute), false)) continue;
            foreach (var field in type.GetFields(Statics))
            {
                if (field.IsLiteral) continue;
                string? why = Reason(field);
                if (why != null) found[Name(field)] = why;
            }
        }
        return found;
    }

    public static string Name(FieldInfo field) => $"{field.DeclaringType!.FullName}.{field.Name}";

    private static string? Reason(FieldInfo field)
    {
        if (field.IsDefined(typeof(ThreadStaticAttribute), false)) return "one per thread, shared by the scenes on it";
        if (!field.IsInitOnly) return "can be assigned";
        // An open generic type has no values to look at: its fields are judged by their declared types.
        if (field.DeclaringType!.ContainsGenericParameters) return DeclaredMutablePart(field.FieldType);
        object? value;
        try { value = field.GetValue(null); }
        catch (TargetInvocationException e) { return "its type could not be set up to look: " + e.InnerException?.Message; }
        catch (TypeInitializationException e) { return "its type could not be set up to look: " + e.InnerException?.Message; }
        return MutablePart(value, new HashSet<object>(ReferenceEqualityComparer.Instance));
    }

    private static string? DeclaredMutablePart(Type type)
    {
        if (type.IsArray) return "an array: its elements can be set";
        if (type != typeof(string) && typeof(IEnumerable).IsAssignableFrom(type) && !IsImmutableCollection(type))
            return $"a {Short(type)}: a collection that can be changed";
        return null;
    }

    /// <summary>What in this value can be changed, or null when nothing reachable from it can.</summary>
    private static string? MutablePart(object? value, HashSet<object> seen)
    {
        if (value == null) return null;
        var type = value.GetType();
        if (type.IsPrimitive || type.IsEnum || value is string or decimal or DateTime or TimeSpan or Guid) return null;
        if (value is MemberInfo or Assembly or Module or Pointer) return null;
        if (!type.IsValueType && !seen.Add(value)) return null;

        if (value is Delegate d)
        {
            foreach (var single in d.GetInvocationList())
                if (MutablePart(single.Target, seen) is { } inTarget) return $"a delegate over {inTarget}";
            return null;
        }
        if (value is Array array)
            return array.Length == 0 ? null : $"an array of {array.Length} ({type.Name}): its elements can be set";
        if (IsImmutableCollection(type))
        {
            foreach (var item in (IEnumerable)value)
                if (MutablePart(item, seen) is { } inItem) return $"{Short(type)} holding {inItem}";
            return null;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Lazy<>))
        {
            // Made once, on first use: what it makes is what counts.
            var made = type.GetProperty(nameof(Lazy<object>.Value))!.GetValue(value);
            return MutablePart(made, seen) is { } inMade ? $"a Lazy<…> of {inMade}" : null;
        }
        if (!IsOurs(type) && !type.IsValueType)
        {
            // The framework's own objects are taken at their word (encoders, comparers, options), except the
            // kinds that exist to be changed.
            if (value is IEnumerable) return $"a {Short(type)}: a collection that can be changed";
            if (value is Random or StringBuilder or Stopwatch or Stream) return $"a {Short(type)}: it changes as it is used";
            return null;
        }

        for (var t = type; t != null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
            foreach (var f in t.GetFields(Instance))
            {
                // A struct held where it cannot be assigned cannot have its fields assigned either.
                if (!type.IsValueType && !f.IsInitOnly) return $"a {Short(type)} whose field '{f.Name}' can be assigned";
                if (MutablePart(f.GetValue(value), seen) is { } inField) return $"a {Short(type)} holding {inField}";
            }
        return null;
    }

    private static bool IsOurs(Type type) => type.Assembly.GetName().Name is { } name && (name.StartsWith("Pindle", StringComparison.Ordinal) || name.StartsWith("pindle", StringComparison.Ordinal));

    private static bool IsImmutableCollection(Type type) =>
        type.Namespace is "System.Collections.Immutable" or "System.Collections.Frozen" && typeof(IEnumerable).IsAssignableFrom(type);

    private static string Short(Type type) => type.IsGenericType ? type.Name[..type.Name.IndexOf('`')] + "<…>" : type.Name;
}
