/*
 * Works out by reflection which parameterless hooks a component type overrides and whether it
 * carries RunInAuthoringAttribute, then caches the flags per type.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Pindle.Platform.Scene;

/// <summary>Which hooks a component type overrides, found once per type, so that the frame calls only those.</summary>
[Flags]
internal enum Hooks
{
    None = 0,
    FrameTick = 1,
    FixedStep = 2,
    LateFrameTick = 4,
    FirstFrame = 8,
    Authoring = 16,
}

internal static class HookSet
{
    private static readonly ConcurrentDictionary<Type, Hooks> Cache = new();

    public static Hooks Of(Type type) => Cache.GetOrAdd(type, Find);

    private static Hooks Find(Type type)
    {
        var h = Hooks.None;
        if (Overrides(type, nameof(Component.OnFrameTick))) h |= Hooks.FrameTick;
        if (Overrides(type, nameof(Component.OnFixedStep))) h |= Hooks.FixedStep;
        if (Overrides(type, nameof(Component.OnLateFrameTick))) h |= Hooks.LateFrameTick;
        if (Overrides(type, nameof(Component.OnFirstFrame))) h |= Hooks.FirstFrame;
        // Set by an attribute rather than an override; true makes a derived type inherit it from
        // its base.
        if (type.GetCustomAttribute<RunInAuthoringAttribute>(true) != null) h |= Hooks.Authoring;
        return h;
    }

    private static bool Overrides(Type type, string name)
    {
        // Finds the most derived declaration, so an override in an intermediate base class counts
        // too, while an untouched hook still reports Component as its declaring type.
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return m != null && m.DeclaringType != typeof(Component);
    }
}
