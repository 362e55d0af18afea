using System.Collections;

namespace Brakkon.Engine;

/// <summary>
/// A read-only view of a list the UI owns and refills. <c>foreach</c> over it uses a struct enumerator, so
/// per-frame iteration allocates nothing (iterating through the <see cref="IReadOnlyList{T}"/> interface would box).
/// </summary>
public sealed class UIList<T> : IReadOnlyList<T>
{
    internal readonly List<T> Items;

    internal UIList(List<T> items) => Items = items;

    internal UIList() : this(new List<T>())
    {
    }

    public int Count => Items.Count;

    public T this[int index] => Items[index];

    public List<T>.Enumerator GetEnumerator() => Items.GetEnumerator();

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => Items.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => Items.GetEnumerator();
}
