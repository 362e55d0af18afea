namespace Brakkon.Engine;

/// <summary>A component that shows something only in drawn frames, listed in a <see cref="DrawnEach{T}"/>.</summary>
public interface IDrawnEach
{
    /// <summary>One past the member's place in its list; 0 while it is not listed. Only the list writes it.</summary>
    int DrawSlot { get; set; }

    /// <summary>Called once before each drawn frame while listed.</summary>
    void BeforeDraw();
}

/// <summary>
/// Components called once before each drawn frame (through <see cref="DrawHooks"/>), so work that is only seen
/// costs nothing headless or in the many ticks of a crowd. The place kept on each member makes taking one away
/// constant-time; a member destroyed while listed leaves at the next drawn frame. One list per host and type:
/// <c>HostServices.Current.Get&lt;DrawnEach&lt;T&gt;&gt;()</c>.
/// </summary>
public sealed class DrawnEach<T>
    where T : Component, IDrawnEach
{
    private readonly List<T> _items = new();

    public DrawnEach() => DrawHooks.BeforeEachDraw(RunAll);

    public int Count => _items.Count;

    /// <summary>Lists <paramref name="item"/>; one already listed stays where it is.</summary>
    public void Add(T item)
    {
        if (item.DrawSlot != 0)
        {
            return;
        }

        _items.Add(item);
        item.DrawSlot = _items.Count;
    }

    public void Remove(T item)
    {
        var i = item.DrawSlot - 1;
        item.DrawSlot = 0;
        if (i >= 0 && i < _items.Count && ReferenceEquals(_items[i], item))
        {
            RemoveAt(i);
        }
    }

    private void RemoveAt(int i)
    {
        var last = _items[^1];
        _items[i] = last;
        if (last.DrawSlot == _items.Count)
        {
            last.DrawSlot = i + 1;
        }

        _items.RemoveAt(_items.Count - 1);
    }

    private void RunAll()
    {
        for (var i = _items.Count - 1; i >= 0; i--)
        {
            var item = _items[i];
            if (!EngineObject.IsAlive(item))
            {
                RemoveAt(i);
                continue;
            }

            item.BeforeDraw();
        }
    }
}
