using Pindle.Platform.Scene;

namespace Pindle.Platform.Physics;

/// <summary>
/// The records whose objects (or colliders' objects) may have moved or changed layer since the last sync. Every
/// such object's transform carries its record as watcher, so a still scene puts nothing here, however many bodies
/// it holds.
/// </summary>
internal sealed class DirtyBodies
{
    private readonly List<BodyRecord> _list = new();

    public int Count => _list.Count;
    public BodyRecord this[int i] => _list[i];

    public void Mark(BodyRecord rec)
    {
        rec.Dirty = true;
        _list.Add(rec);
    }

    public void Clear() => _list.Clear();

    /// <summary>Makes the record the transform's watcher, and looks at it at the next sync.</summary>
    public void Watch(Transform t, BodyRecord rec)
    {
        t.Watcher = rec;
        if (!rec.Dirty) Mark(rec);
    }

    public static void Unwatch(Transform t, BodyRecord rec)
    {
        if (t.Watcher == rec) t.Watcher = null;
    }
}
