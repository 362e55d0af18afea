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
    private long[] _keys;
    private int[] _heads;
    private int _shift;
    private int _mask;
    private int _used;

    private int[] _items;
    private int[] _next;
    private int _entryTop;
    private int _free = -1;

    public CellGrid()
    {
        _keys = new long[64];
        _heads = new int[64];
        Array.Fill(_heads, -1);
        _mask = 63;
        _shift = 64 - 6;
        _items = new int[256];
        _next = new int[256];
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
        var i = Home(key);
        while (true)
        {
            var h = _heads[i];
            if (h < 0 || _keys[i] == key)
            {
                return h;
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
        while (_heads[i] >= 0 && _keys[i] != key)
        {
            i = (i + 1) & _mask;
        }

        if (_heads[i] < 0)
        {
            if ((_used + 1) * 2 > _heads.Length)
            {
                Grow();
                Add(key, item);
                return;
            }

            _keys[i] = key;
            _used++;
        }

        var e = NewEntry(item);
        _next[e] = _heads[i];
        _heads[i] = e;
    }

    public void Remove(long key, int item)
    {
        var i = Home(key);
        while (true)
        {
            if (_heads[i] < 0)
            {
                return;
            }

            if (_keys[i] == key)
            {
                break;
            }

            i = (i + 1) & _mask;
        }

        var prev = -1;
        var e = _heads[i];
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
            _heads[i] = _next[e];
        }
        else
        {
            _next[prev] = _next[e];
        }

        _next[e] = _free;
        _free = e;
        if (_heads[i] < 0)
        {
            DeleteSlot(i);
        }
    }

    public void Clear()
    {
        Array.Fill(_heads, -1);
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
            if (_heads[j] < 0)
            {
                break;
            }

            var k = Home(_keys[j]);
            var stays = i <= j ? i < k && k <= j : i < k || k <= j;
            if (stays)
            {
                continue;
            }

            _keys[i] = _keys[j];
            _heads[i] = _heads[j];
            i = j;
        }

        _heads[i] = -1;
        _used--;
    }

    private void Grow()
    {
        var oldKeys = _keys;
        var oldHeads = _heads;
        var size = oldHeads.Length * 2;
        _keys = new long[size];
        _heads = new int[size];
        Array.Fill(_heads, -1);
        _mask = size - 1;
        _shift--;
        for (var s = 0; s < oldHeads.Length; s++)
        {
            if (oldHeads[s] < 0)
            {
                continue;
            }

            var i = Home(oldKeys[s]);
            while (_heads[i] >= 0)
            {
                i = (i + 1) & _mask;
            }

            _keys[i] = oldKeys[s];
            _heads[i] = oldHeads[s];
        }
    }
}
