using System.Collections.Concurrent;
using System.Reflection;
using Pindle.Platform.Scene;

namespace Pindle.Platform.Physics;

/// <summary>
/// Which component types listen for physics notices, and the guarded calls into them. Contacts are only
/// recorded when someone listens, so that a pile of plain cubes costs nothing beyond the solver.
/// </summary>
internal static class NoticeHooks
{
    private static readonly ConcurrentDictionary<Type, bool> ContactListeners = new();

    public static bool ListensForContacts(Type type) => ContactListeners.GetOrAdd(type, static t =>
    {
        var m = t.GetMethod(nameof(Component.OnContactStarted), BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic,
            new[] { typeof(Contact) });
        return m != null && m.DeclaringType != typeof(Component);
    });

    public static bool AnyContactListener(SceneObject obj)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
            if (!comps[i].IsDestroyed && ListensForContacts(comps[i].GetType())) return true;
        return false;
    }

    /// <summary>Gone, or going at the end of this frame: such an object neither gets nor causes notices.</summary>
    public static bool IsGone(SceneObject obj) => obj.IsDestroyed || obj.IsDestroyPending;

    private static bool CanReceive(SceneObject obj) => !IsGone(obj) && obj.ActiveInHierarchy;

    // Notices go to every component of an active object, enabled or not: a disabled behaviour still hears about
    // what touched its object, as users of component engines expect.
    public static void DeliverContact(SceneObject receiver, in Contact contact)
    {
        if (!CanReceive(receiver)) return;
        var comps = receiver.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed || !ListensForContacts(c.GetType())) continue;
            try { c.OnContactStarted(contact); }
            catch (Exception e) { Log(receiver, c, "contact started", e); }
            if (!CanReceive(receiver)) return;
        }
    }

    public static void DeliverTrigger(SceneObject receiver, Collider other, bool entered)
    {
        if (!CanReceive(receiver)) return;
        var comps = receiver.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            try
            {
                if (entered) c.OnTriggerEntered(other);
                else c.OnTriggerLeft(other);
            }
            catch (Exception e) { Log(receiver, c, entered ? "trigger entered" : "trigger left", e); }
            if (!CanReceive(receiver)) return;
        }
    }

    private static void Log(SceneObject obj, Component c, string what, Exception e) =>
        obj.Scene?.Log.Error($"{c.GetType().Name} on '{obj.Name}' failed in its {what} hook: {e}");
}
