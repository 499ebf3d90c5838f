using System.Collections;

namespace Vellio.Engine;

/// <summary>
/// A read-only view of a list that a foreach walks without allocating (the list's own struct
/// enumerator; an <see cref="IReadOnlyList{T}"/> property boxes one on every walk). Passing it
/// as an enumerable (List.AddRange, LINQ) boxes it again: per-frame code adds in a foreach.
/// </summary>
public readonly struct ListView<T> : IReadOnlyList<T>
{
    private readonly List<T> mList;

    public ListView(List<T> list) => mList = list;

    public int Count => mList.Count;
    public T this[int index] => mList[index];
    public List<T>.Enumerator GetEnumerator() => mList.GetEnumerator();
    public int IndexOf(T item) => mList.IndexOf(item);
    public bool Contains(T item) => mList.Contains(item);
    public T[] ToArray() => mList.ToArray();

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => mList.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => mList.GetEnumerator();
}
