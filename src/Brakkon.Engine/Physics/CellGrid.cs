using System.Runtime.CompilerServices;

namespace Brakkon.Engine;

/// <summary>A rectangle of grid cells on the ground plane (x, z), inclusive.</summary>
internal struct CellRange : IEquatable<CellRange>
{
    public int X0;
    public int Z0;
    public int X1;
    public int Z1;

    public readonly long Count => ((long)X1 - X0 + 1) * ((long)Z1 - Z0 + 1);

    public readonly bool Equals(CellRange o) => X0 == o.X0 && Z0 == o.Z0 && X1 == o.X1 && Z1 == o.Z1;

    public override readonly bool Equals(object? obj) => obj is CellRange o && Equals(o);

    public override readonly int GetHashCode() => HashCode.Combine(X0, Z0, X1, Z1);
}

/// <summary>
/// A sparse uniform grid: cell key → chain of items (collider slots). An open-addressing table with linear
/// probing holds one chain head per occupied cell; chains live in shared entry arrays with a free list, and a
/// cell whose chain empties leaves the table (backward-shift deletion), so the table tracks occupied cells only.
/// Nothing allocates once the arrays have grown to the scene's size.
/// </summary>
internal sealed class CellGrid
{
    /// <summary>A cell's key and the head of its chain side by side: a probe reads one place, not two arrays.</summary>
    private struct Cell
    {
        public long Key;
        public int Head;
    }

    private Cell[] _cells;
    private int _shift;
    private int _mask;
    private int _used;

    private int[] _items;
    private int[] _next;
    private int _entryTop;
    private int _free = -1;

    public CellGrid()
    {
        _cells = NewTable(64);
        _mask = 63;
        _shift = 64 - 6;
        _items = new int[256];
        _next = new int[256];
    }

    private static Cell[] NewTable(int size)
    {
        var cells = new Cell[size];
        for (var i = 0; i < cells.Length; i++)
        {
            cells[i].Head = -1;
        }

        return cells;
    }

    /// <summary>Occupied cells (for diagnostics and tests).</summary>
    public int CellCount => _used;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static long Key(int x, int z) => ((long)x << 32) | (uint)z;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int Home(long key) => (int)(((ulong)key * 0x9E3779B97F4A7C15UL) >> _shift);

    /// <summary>The first entry of the cell's chain, or -1 when the cell is empty.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int First(long key)
    {
        var cells = _cells;
        var i = Home(key);
        while (true)
        {
            ref readonly var c = ref cells[i];
            if (c.Head < 0 || c.Key == key)
            {
                return c.Head;
            }

            i = (i + 1) & _mask;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int Item(int entry) => _items[entry];

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int Next(int entry) => _next[entry];

    public void Add(long key, int item)
    {
        var i = Home(key);
        while (_cells[i].Head >= 0 && _cells[i].Key != key)
        {
            i = (i + 1) & _mask;
        }

        if (_cells[i].Head < 0)
        {
            if ((_used + 1) * 2 > _cells.Length)
            {
                Grow();
                Add(key, item);
                return;
            }

            _cells[i].Key = key;
            _used++;
        }

        var e = NewEntry(item);
        _next[e] = _cells[i].Head;
        _cells[i].Head = e;
    }

    public void Remove(long key, int item)
    {
        var i = Home(key);
        while (true)
        {
            if (_cells[i].Head < 0)
            {
                return;
            }

            if (_cells[i].Key == key)
            {
                break;
            }

            i = (i + 1) & _mask;
        }

        var prev = -1;
        var e = _cells[i].Head;
        while (e >= 0 && _items[e] != item)
        {
            prev = e;
            e = _next[e];
        }

        if (e < 0)
        {
            return;
        }

        if (prev < 0)
        {
            _cells[i].Head = _next[e];
        }
        else
        {
            _next[prev] = _next[e];
        }

        _next[e] = _free;
        _free = e;
        if (_cells[i].Head < 0)
        {
            DeleteSlot(i);
        }
    }

    public void Clear()
    {
        for (var i = 0; i < _cells.Length; i++)
        {
            _cells[i].Head = -1;
        }

        _used = 0;
        _entryTop = 0;
        _free = -1;
    }

    private int NewEntry(int item)
    {
        int e;
        if (_free >= 0)
        {
            e = _free;
            _free = _next[e];
        }
        else
        {
            if (_entryTop == _items.Length)
            {
                Array.Resize(ref _items, _items.Length * 2);
                Array.Resize(ref _next, _next.Length * 2);
            }

            e = _entryTop++;
        }

        _items[e] = item;
        return e;
    }

    /// <summary>Linear-probing deletion: pull later members of the probe run back so lookups never stop early.</summary>
    private void DeleteSlot(int i)
    {
        var j = i;
        while (true)
        {
            j = (j + 1) & _mask;
            if (_cells[j].Head < 0)
            {
                break;
            }

            var k = Home(_cells[j].Key);
            var stays = i <= j ? i < k && k <= j : i < k || k <= j;
            if (stays)
            {
                continue;
            }

            _cells[i] = _cells[j];
            i = j;
        }

        _cells[i].Head = -1;
        _used--;
    }

    private void Grow()
    {
        var old = _cells;
        _cells = NewTable(old.Length * 2);
        _mask = _cells.Length - 1;
        _shift--;
        for (var s = 0; s < old.Length; s++)
        {
            if (old[s].Head < 0)
            {
                continue;
            }

            var i = Home(old[s].Key);
            while (_cells[i].Head >= 0)
            {
                i = (i + 1) & _mask;
            }

            _cells[i] = old[s];
        }
    }
}
