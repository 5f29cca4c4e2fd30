using System.Collections;

namespace Tarnwick.Pindle;

/// <summary>
/// A set that remembers the order its members came in. Sensors hand their members to grabs and pulls,
/// and a pile played from one seed must see them in the same order on every run.
/// </summary>
public sealed class TrackedSet<T> : IReadOnlyCollection<T> where T : class
{
    private readonly HashSet<T> _members = new(ReferenceEqualityComparer.Instance);
    private readonly List<T> _order = new();

    public int Count => _order.Count;

    public bool Contains(T item) => _members.Contains(item);

    public bool Add(T item)
    {
        if (!_members.Add(item)) return false;
        _order.Add(item);
        return true;
    }

    public bool Remove(T item)
    {
        if (!_members.Remove(item)) return false;
        _order.Remove(item);
        return true;
    }

    public int RemoveWhere(Predicate<T> match)
    {
        int removed = _order.RemoveAll(match);
        if (removed > 0) _members.RemoveWhere(match);
        return removed;
    }

    public void Clear()
    {
        _members.Clear();
        _order.Clear();
    }

    /// <summary>Iterates a snapshot, so a grab or a pull may change the set while it runs.</summary>
    public IEnumerator<T> GetEnumerator() => _order.ToList().GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
