/*
 * Copies an object tree in three passes that share one map from each original to its copy. The
 * first pass builds the objects and their transforms, the second adds blank components, and the
 * third fills in the component fields. Fields come last because a field may refer to any object or
 * component in the tree, so the map must be complete before the first reference is looked up.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Pindle.Platform.Scene;

/// <summary>
/// Deep copies of object trees: objects, components and their field values. References that point into the
/// copied tree are remapped to the copy; references outside it are kept; lists, arrays and dictionaries are new.
/// </summary>
internal static class Instantiator
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();

    public static SceneObject Copy(SceneObject original)
    {
        // Keys compare by identity, so a component type that overrides Equals cannot make two
        // originals share one entry.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var root = CopyObjects(original, map);
        var pairs = new List<(Component From, Component To)>();
        CopyComponents(original, map, pairs);
        foreach (var (from, to) in pairs) CopyFields(from, to, map);
        return root;
    }

    private static SceneObject CopyObjects(SceneObject source, Dictionary<object, object> map)
    {
        var copy = new SceneObject(source.Name)
        {
            Layer = source.Layer,
            Tag = source.Tag,
        };
        if (!source.ActiveSelf) copy.SetActive(false);
        copy.Transform.CopyLocalFrom(source.Transform);
        map[source] = copy;
        // The transform gets its own entry because a field may hold a Transform directly.
        map[source.Transform] = copy.Transform;
        foreach (var child in source.Children)
        {
            if (child.IsDestroyed) continue;
            var c = CopyObjects(child, map);
            // The link is made on both sides by hand: the child learns its parent, and the parent
            // lists the child.
            c.SetParentEntry(copy);
            copy.AddChildEntry(c);
        }
        return copy;
    }

    /// <summary>
    /// Must skip the same destroyed children as CopyObjects, since the lookup of source throws for
    /// an object that was never mapped.
    /// </summary>
    private static void CopyComponents(SceneObject source, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        var target = (SceneObject)map[source];
        foreach (var comp in source.Components)
        {
            if (comp.IsDestroyed) continue;
            // Needs a parameterless constructor, public or not, and throws without one. Whatever
            // the constructor sets in copied fields is overwritten in the field pass.
            var copy = (Component)Activator.CreateInstance(comp.GetType(), nonPublic: true)!;
            copy.SetEnabledSilently(comp.Enabled);
            target.AddComponent(copy, runHooks: false);
            map[comp] = copy;
            pairs.Add((comp, copy));
        }
        foreach (var child in source.Children)
            if (!child.IsDestroyed) CopyComponents(child, map, pairs);
    }

    private static void CopyFields(Component from, Component to, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(from.GetType()))
            f.SetValue(to, Remap(f.GetValue(from), map));
        // Runs once this component's own fields are set; components later in the pairs list still
        // have theirs unfilled.
        if (to is ICopyAware aware) aware.AfterCopy(from);
    }

    private static FieldInfo[] FieldsOf(Type type) => FieldCache.GetOrAdd(type, t =>
    {
        var list = new List<FieldInfo>();
        // Walks up the bases one by one, because reflection on a derived type leaves out the
        // private fields of its bases. Stopping before Component keeps the copy's own owner,
        // sequence and lifecycle state; the enabled flag is carried over separately in
        // CopyComponents.
        for (var ty = t; ty != null && ty != typeof(Component); ty = ty.BaseType)
        {
            foreach (var f in ty.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.GetCustomAttribute<NotCopiedAttribute>() != null) continue;
                list.Add(f);
            }
        }
        return list.ToArray();
    });

    private static object? Remap(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null:
                return null;
            case string:
                return value;
            case SceneObject or Transform or Component:
                // A miss means the target lies outside the copied tree or was skipped as
                // destroyed, so the original reference stays.
                return map.TryGetValue(value, out var mapped) ? mapped : value;
            case Delegate d:
                return RemapDelegate(d, map);
        }
        var type = value.GetType();
        if (type.IsValueType) return value;
        if (value is Array array)
        {
            var elementType = type.GetElementType()!;
            var copy = Array.CreateInstance(elementType, array.Length);
            // Elements are remapped one by one: with A and B inside the tree and X outside, [A, B,
            // X] becomes [copy of A, copy of B, X].
            for (int i = 0; i < array.Length; i++) copy.SetValue(Remap(array.GetValue(i), map), i);
            return copy;
        }
        if (type.IsGenericType)
        {
            var def = type.GetGenericTypeDefinition();
            if (def == typeof(List<>))
            {
                var list = (IList)Activator.CreateInstance(type)!;
                foreach (var item in (IList)value) list.Add(Remap(item, map));
                return list;
            }
            if (def == typeof(Dictionary<,>))
            {
                var dict = (IDictionary)Activator.CreateInstance(type)!;
                // Keys are remapped as well as values, so a table keyed by the tree's components
                // finds the copies.
                foreach (DictionaryEntry e in (IDictionary)value) dict[Remap(e.Key, map)!] = Remap(e.Value, map);
                return dict;
            }
            if (def == typeof(HashSet<>))
            {
                var copy = Activator.CreateInstance(type)!;
                // HashSet has no non-generic interface for adding, unlike List and Dictionary,
                // hence the call through reflection.
                var add = type.GetMethod("Add")!;
                foreach (var item in (IEnumerable)value) add.Invoke(copy, new[] { Remap(item, map) });
                return copy;
            }
        }
        // Plain data objects (materials, meshes, records) are shared, like any other outside reference.
        return value;
    }

    private static Delegate? RemapDelegate(Delegate d, Dictionary<object, object> map)
    {
        Delegate? result = null;
        // A multicast delegate can mix targets, so each handler is rebound on its own and
        // recombined in order. Handlers on a copied component move to the copy; static ones, with
        // a null target, and those on unmapped targets stay as they are.
        foreach (var single in d.GetInvocationList())
        {
            var target = single.Target;
            Delegate part = single;
            if (target != null && map.TryGetValue(target, out var newTarget))
                part = Delegate.CreateDelegate(single.GetType(), newTarget, single.Method);
            result = Delegate.Combine(result, part);
        }
        return result;
    }
}
