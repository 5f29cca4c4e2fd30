using System.Collections;

namespace Tarnwick.Pindle;

/// <summary>
/// A set that remembers the order its members came in. Sensors hand their members to grabs and pulls,
/// and a pile played from one seed must see them in the same order on every run.
/// </summary>
public sealed class TrackedSet<T> : IReadOnlyCollection<T> where T : class
{
    private readonly HashSet<T> _members = new(ReferenceEqualityComparer.Instance);
    private List<T> _order = new();
    // Walks under way: a change made meanwhile goes to a fresh list, so each walk keeps the members it began with.
    private int _walks;

    public int Count => _order.Count;

    public bool Contains(T item) => _members.Contains(item);

    public bool Add(T item)
    {
        if (!_members.Add(item)) return false;
        BeforeChange();
        _order.Add(item);
        return true;
    }

    public bool Remove(T item)
    {
        if (!_members.Remove(item)) return false;
        BeforeChange();
        _order.Remove(item);
        return true;
    }

    public int RemoveWhere(Predicate<T> match)
    {
        if (_walks > 0 && !_order.Exists(match)) return 0;
        BeforeChange();
        int removed = _order.RemoveAll(match);
        if (removed > 0) _members.RemoveWhere(match);
        return removed;
    }

    public void Clear()
    {
        _members.Clear();
        BeforeChange();
        _order.Clear();
    }

    private void BeforeChange()
    {
        if (_walks > 0) _order = new List<T>(_order);
    }

    /// <summary>Iterates a snapshot, so a grab or a pull may change the set while it runs.</summary>
    public Enumerator GetEnumerator()
    {
        _walks++;
        return new Enumerator(this, _order);
    }

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => _order.ToList().GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => _order.ToList().GetEnumerator();

    /// <summary>The members as they were when the walk began; allocates nothing unless the set changes meanwhile.</summary>
    public struct Enumerator : IEnumerator<T>
    {
        private readonly TrackedSet<T> _set;
        private readonly List<T> _members;
        private readonly int _count;
        private int _index;
        private bool _ended;

        internal Enumerator(TrackedSet<T> set, List<T> members)
        {
            _set = set;
            _members = members;
            _count = members.Count;
            _index = -1;
            _ended = false;
        }

        public readonly T Current => _members[_index];
        readonly object IEnumerator.Current => Current;

        public bool MoveNext() => ++_index < _count;

        public void Reset() => _index = -1;

        public void Dispose()
        {
            if (_ended) return;
            _ended = true;
            _set._walks--;
        }
    }
}
