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
/// A sparse uniform grid: cell key → chain of items (collider slots). Cells are kept in tiles of 4 × 4: an
/// open-addressing table with linear probing holds one record per tile with any occupied cell, and a record holds
/// its sixteen chain heads side by side, so the few neighbouring cells one volume covers are found with one probe
/// and read from one place (the last tile found is remembered between lookups). Chains live in a shared entry array
/// with a free list, and a tile whose cells all empty leaves the table (backward-shift deletion), so the table
/// tracks occupied tiles only. Nothing allocates once the arrays have grown to the scene's size.
/// </summary>
internal sealed class CellGrid
{
    private const int TileBits = 2;
    private const int TileMask = (1 << TileBits) - 1;

    /// <summary>No tile has this key: cell indices are clamped far inside int.</summary>
    private const long NoTile = long.MinValue;

    [InlineArray(1 << (2 * TileBits))]
    private struct Heads
    {
        private int _head;
    }

    /// <summary>A tile's key, how many of its cells hold items and its chain heads.</summary>
    private struct Tile
    {
        public long Key;
        public int Used;
        public Heads Heads;
    }

    /// <summary>A chain link: the item and the next link side by side, so a hop reads one place.</summary>
    private struct Entry
    {
        public int Item;
        public int Next;
    }

    private Tile[] _tiles;
    /// <summary>
    /// Per table place, whether a tile holds it: a lookup of an empty tile (most of a ray's cells in the static
    /// grid) reads this small array, not the records. The table is kept at most a quarter full, so a lookup
    /// seldom meets a place another tile holds.
    /// </summary>
    private bool[] _full;
    private int _shift;
    private int _mask;
    private int _usedTiles;
    private int _cellCount;

    private Entry[] _entries;
    private int _entryTop;
    private int _free = -1;

    // The last tile looked up (its table place, or -1 when absent); any change to the table forgets it.
    private long _lastKey = NoTile;
    private int _lastTile = -1;

    public CellGrid()
    {
        _tiles = new Tile[64];
        _full = new bool[64];
        _mask = 63;
        _shift = 64 - 6;
        _entries = new Entry[256];
    }

    /// <summary>Occupied cells (for diagnostics and tests).</summary>
    public int CellCount => _cellCount;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static long Key(int x, int z) => ((long)x << 32) | (uint)z;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static long TileKey(int x, int z) => ((long)(x >> TileBits) << 32) | (uint)(z >> TileBits);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Local(int x, int z) => ((x & TileMask) << TileBits) | (z & TileMask);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int Home(long tileKey) => (int)(((ulong)tileKey * 0x9E3779B97F4A7C15UL) >> _shift);

    /// <summary>The first entry of the cell's chain, or -1 when the cell is empty.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int First(long key) => First((int)(key >> 32), (int)key);

    /// <summary>The first entry of cell (x, z)'s chain, or -1 when the cell is empty.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int First(int x, int z)
    {
        var tk = TileKey(x, z);
        if (tk != _lastKey)
        {
            _lastTile = Find(tk);
            _lastKey = tk;
        }

        return _lastTile < 0 ? -1 : _tiles[_lastTile].Heads[Local(x, z)];
    }

    private int Find(long tileKey)
    {
        var full = _full;
        var i = Home(tileKey);
        while (true)
        {
            if (!full[i])
            {
                return -1;
            }

            if (_tiles[i].Key == tileKey)
            {
                return i;
            }

            i = (i + 1) & _mask;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int Item(int entry) => _entries[entry].Item;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int Next(int entry) => _entries[entry].Next;

    public void Add(long key, int item)
    {
        var x = (int)(key >> 32);
        var z = (int)key;
        var tk = TileKey(x, z);
        _lastKey = NoTile;
        var i = Home(tk);
        while (_full[i] && _tiles[i].Key != tk)
        {
            i = (i + 1) & _mask;
        }

        if (!_full[i])
        {
            if ((_usedTiles + 1) * 4 > _tiles.Length)
            {
                Grow();
                Add(key, item);
                return;
            }

            _full[i] = true;
            _tiles[i].Key = tk;
            ((Span<int>)_tiles[i].Heads).Fill(-1);
            _usedTiles++;
        }

        ref var head = ref _tiles[i].Heads[Local(x, z)];
        if (head < 0)
        {
            _tiles[i].Used++;
            _cellCount++;
        }

        var e = NewEntry(item);
        _entries[e].Next = head;
        head = e;
    }

    public void Remove(long key, int item)
    {
        var x = (int)(key >> 32);
        var z = (int)key;
        var i = Find(TileKey(x, z));
        if (i < 0)
        {
            return;
        }

        _lastKey = NoTile;
        ref var head = ref _tiles[i].Heads[Local(x, z)];
        var prev = -1;
        var e = head;
        while (e >= 0 && _entries[e].Item != item)
        {
            prev = e;
            e = _entries[e].Next;
        }

        if (e < 0)
        {
            return;
        }

        if (prev < 0)
        {
            head = _entries[e].Next;
        }
        else
        {
            _entries[prev].Next = _entries[e].Next;
        }

        _entries[e].Next = _free;
        _free = e;
        if (head >= 0)
        {
            return;
        }

        _cellCount--;
        if (--_tiles[i].Used == 0)
        {
            DeleteSlot(i);
        }
    }

    public void Clear()
    {
        Array.Clear(_tiles);
        Array.Clear(_full);
        _usedTiles = 0;
        _cellCount = 0;
        _entryTop = 0;
        _free = -1;
        _lastKey = NoTile;
    }

    private int NewEntry(int item)
    {
        int e;
        if (_free >= 0)
        {
            e = _free;
            _free = _entries[e].Next;
        }
        else
        {
            if (_entryTop == _entries.Length)
            {
                Array.Resize(ref _entries, _entries.Length * 2);
            }

            e = _entryTop++;
        }

        _entries[e].Item = item;
        return e;
    }

    /// <summary>Linear-probing deletion: pull later members of the probe run back so lookups never stop early.</summary>
    private void DeleteSlot(int i)
    {
        var j = i;
        while (true)
        {
            j = (j + 1) & _mask;
            if (!_full[j])
            {
                break;
            }

            var k = Home(_tiles[j].Key);
            var stays = i <= j ? i < k && k <= j : i < k || k <= j;
            if (stays)
            {
                continue;
            }

            _tiles[i] = _tiles[j];
            i = j;
        }

        _tiles[i].Used = 0;
        _full[i] = false;
        _usedTiles--;
    }

    /// <summary>
    /// Room for twice the tiles and entries in use now (see <see cref="World.LeaveHeadroom"/>): the streamed
    /// ground fills new tiles as a run goes on, and a table doubling mid-run is tens of kilobytes at once.
    /// </summary>
    public void LeaveHeadroom()
    {
        while (_usedTiles * 2 * 4 > _tiles.Length)
        {
            Grow();
        }

        var entries = World.Headroom(_entryTop);
        if (_entries.Length < entries)
        {
            Array.Resize(ref _entries, entries);
        }
    }

    private void Grow()
    {
        var old = _tiles;
        _tiles = new Tile[old.Length * 2];
        _full = new bool[_tiles.Length];
        _mask = _tiles.Length - 1;
        _shift--;
        for (var s = 0; s < old.Length; s++)
        {
            if (old[s].Used == 0)
            {
                continue;
            }

            var i = Home(old[s].Key);
            while (_full[i])
            {
                i = (i + 1) & _mask;
            }

            _full[i] = true;
            _tiles[i] = old[s];
        }
    }
}
