using System.Collections;

namespace Pindle.Platform.Scene;

/// <summary>
/// A read-only view of a list that a <c>foreach</c> walks without allocating (an interface would box the
/// enumerator on every walk, and the frame walks components and children thousands of times).
/// </summary>
public readonly struct ListView<T> : IReadOnlyList<T>
{
    private readonly List<T> _list;

    public ListView(List<T> list) { _list = list; }

    public int Count => _list.Count;
    public T this[int index] => _list[index];

    public List<T>.Enumerator GetEnumerator() => _list.GetEnumerator();
    IEnumerator<T> IEnumerable<T>.GetEnumerator() => _list.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => _list.GetEnumerator();
}
