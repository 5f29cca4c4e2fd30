using System.Collections;

namespace Tarnwick.Pindle.Managers;

/// <summary>A set of ids that remembers the order of first insertion; the save document is written in that order.</summary>
public sealed class OrderedSet : ICollection<string>, IReadOnlyCollection<string>
{
    private readonly List<string> _order = new();
    private readonly HashSet<string> _members = new(StringComparer.Ordinal);

    public int Count => _order.Count;
    public bool IsReadOnly => false;

    /// <summary>True when the id was new; a repeated id keeps its first place.</summary>
    public bool Add(string id)
    {
        if (!_members.Add(id)) return false;
        _order.Add(id);
        return true;
    }

    void ICollection<string>.Add(string id) => Add(id);

    public bool Contains(string id) => _members.Contains(id);

    public bool Remove(string id)
    {
        if (!_members.Remove(id)) return false;
        _order.Remove(id);
        return true;
    }

    public void Clear()
    {
        _members.Clear();
        _order.Clear();
    }

    public void CopyTo(string[] array, int arrayIndex) => _order.CopyTo(array, arrayIndex);

    public List<string>.Enumerator GetEnumerator() => _order.GetEnumerator();
    IEnumerator<string> IEnumerable<string>.GetEnumerator() => _order.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => _order.GetEnumerator();
}
