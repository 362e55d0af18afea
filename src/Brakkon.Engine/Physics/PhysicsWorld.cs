using System.Runtime.CompilerServices;

namespace Brakkon.Engine;

/// <summary>
/// One host's physics: the registry of live colliders and bodies, two sparse grids over the ground plane
/// (static colliders, refreshed only when their pose changes; colliders with a body, updated as they move), the
/// fixed step (integration, contacts, ground, sleep, trigger messages) and the queries behind <see cref="Physics"/>.
/// Colliders are addressed by slot: grids store slots, never references, and a slot is freed only after its
/// collider has left the grids.
/// </summary>
internal sealed partial class PhysicsWorld
{
    /// <summary>Colliders covering more cells than this skip the grids and are tested by everyone.</summary>
    private const long OversizeCells = 4096;

    /// <summary>Largest cell index magnitude: far past any scene, and small enough that ranges never wrap.</summary>
    private const float CellLimit = 1 << 29;

    private readonly World _world;

    public Vector3 Gravity = new(0f, -9.81f, 0f);
    public bool GroundEnabled = true;
    public float GroundHeight;
    public bool QueriesHitTriggers = true;
    public bool AutoSyncTransforms = true;

    private float _cellSize = 4f;
    private float _invCell = 0.25f;

    private Collider?[] _slots = new Collider?[64];
    private SlotData[] _data = new SlotData[64];
    /// <summary>Each slot's world volume, copied with its box: narrow tests read it here, not from the collider object.</summary>
    private Shape[] _shapes = new Shape[64];
    private SlotPlace[] _place = new SlotPlace[64];
    /// <summary>One bit per slot: the colliders that look for partners this step, walked in slot order.</summary>
    private ulong[] _scanBits = new ulong[1];
    private int _bodySerial;
    private int _slotTop;
    private readonly List<int> _freeSlots = new();
    private readonly CellGrid _staticGrid = new();
    private readonly CellGrid _movingGrid = new();
    private readonly List<Collider> _oversize = new();
    private readonly List<Rigidbody> _bodies = new();
    private readonly List<Collider> _dirty = new();
    private readonly List<Collider> _scratch = new();
    private int _serial;
    private int _stamp;
    private uint _syncedPose;

    /// <summary>The cells holding any grid member: a conservative box that ends ray walks of unbounded length.</summary>
    private CellRange _extent;
    private bool _hasExtent;

    public PhysicsWorld(World world) => _world = world;

    /// <summary>Per layer, the layers its colliders never pair with (kept symmetric).</summary>
    private readonly uint[] _ignoredLayers = new uint[32];

    public void IgnoreLayers(int layer1, int layer2, bool ignore)
    {
        var a = layer1 & 31;
        var b = layer2 & 31;
        if (ignore)
        {
            _ignoredLayers[a] |= 1u << b;
            _ignoredLayers[b] |= 1u << a;
        }
        else
        {
            _ignoredLayers[a] &= ~(1u << b);
            _ignoredLayers[b] &= ~(1u << a);
        }
    }

    public bool IgnoresLayers(int layer1, int layer2) => (_ignoredLayers[layer1 & 31] & (1u << (layer2 & 31))) != 0;

    /// <summary>Live colliders.</summary>
    internal int ColliderCount { get; private set; }

    /// <summary>Live bodies.</summary>
    internal int BodyCount => _bodies.Count;

    /// <summary>Pairs the last step tested exactly: grid neighbours whose bounds overlap and that the pairing rules admit.</summary>
    internal int PairCount { get; private set; }

    /// <summary>Overlapping trigger pairs after the last step.</summary>
    internal int TriggerPairCount => _previous.Count;

    public float CellSize
    {
        get => _cellSize;
        set
        {
            if (!float.IsFinite(value) || value <= 0f)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "the grid cell size must be a positive number");
            }

            if (value == _cellSize)
            {
                return;
            }

            _cellSize = value;
            _invCell = 1f / value;
            Regrid();
        }
    }

    // --- Colliders ---------------------------------------------------------------------------------------

    public void Register(Collider c)
    {
        if (c.Owner is not null)
        {
            return;
        }

        c.Owner = this;
        c.Tr = c.transform;
        c.Go = c.gameObject;
        c.Tr.SoleCollider = ++c.Tr.PhysicsColliders == 1 ? c : null;
        c.Serial = ++_serial == 0 ? ++_serial : _serial;
        int slot;
        if (_freeSlots.Count > 0)
        {
            slot = _freeSlots[^1];
            _freeSlots.RemoveAt(_freeSlots.Count - 1);
        }
        else
        {
            if (_slotTop == _slots.Length)
            {
                var size = _slots.Length * 2;
                Array.Resize(ref _slots, size);
                Array.Resize(ref _data, size);
                Array.Resize(ref _shapes, size);
                Array.Resize(ref _place, size);
                Array.Resize(ref _scanBits, (size + 63) >> 6);
            }

            slot = _slotTop++;
        }

        _slots[slot] = c;
        c.Slot = slot;
        _data[slot] = default;
        _place[slot] = default;
        SetLayer(c);
        _data[slot].Trigger = c.isTrigger;
        ColliderCount++;
        c.ShapeStale = true;
        c.Refresh();
        Attach(c, FindBody(c.Tr));
        Place(c);
        if (!c.isTrigger && c.Body is { Sleeping: true } body)
        {
            body.WakeUp();
        }
    }

    public void Unregister(Collider c)
    {
        if (!ReferenceEquals(c.Owner, this))
        {
            return;
        }

        RemoveFromGrid(c);
        if (!c.isTrigger)
        {
            // Whatever rested on it must fall.
            WakeSleepersNear(c.WorldBounds, c.Body);
        }

        Attach(c, null);
        if (c.Tr is not null)
        {
            c.Tr.PhysicsColliders--;
            c.Tr.SoleCollider = c.Tr.PhysicsColliders == 1 ? OtherCollider(c.Tr, c) : null;
        }

        _slots[c.Slot] = null;
        _freeSlots.Add(c.Slot);
        c.Slot = -1;
        c.Serial = 0;
        c.Owner = null;
        c.Tr = null;
        c.Go = null;
        ColliderCount--;
    }

    /// <summary>A collider of this world on <paramref name="t"/> other than <paramref name="leaving"/>.</summary>
    private Collider? OtherCollider(Transform t, Collider leaving)
    {
        var comps = t.gameObject.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Collider c && !ReferenceEquals(c, leaving) && ReferenceEquals(c.Owner, this))
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>
    /// The layers of the colliders in the static grid (with a count per layer): a query whose mask has none of them
    /// needs no walk through that grid.
    /// </summary>
    private uint _staticLayers;
    private readonly int[] _staticLayerCount = new int[32];

    /// <summary>The layers present in the static grid, as a mask (for tests).</summary>
    internal uint StaticLayers => _staticLayers;

    /// <summary>An object carrying colliders moved to another layer: queries and pairs read the new one, and its
    /// static colliders are counted under it.</summary>
    internal static void LayerChanged(GameObject go)
    {
        var comps = go.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Collider { Owner: { } owner } c)
            {
                owner.SetLayer(c);
            }
        }
    }

    private void SetLayer(Collider c)
    {
        var layer = c.Go!.layer & 31;
        ref var d = ref _data[c.Slot];
        d.Layer = (byte)layer;
        d.LayerBit = 1 << layer;
        if (d.Grid != GridKind.Static)
        {
            return;
        }

        var old = _place[c.Slot].StaticLayer;
        if (old == layer)
        {
            return;
        }

        if (--_staticLayerCount[old] == 0)
        {
            _staticLayers &= ~(1u << old);
        }

        if (_staticLayerCount[layer]++ == 0)
        {
            _staticLayers |= 1u << layer;
        }

        _place[c.Slot].StaticLayer = layer;
    }

    /// <summary>A live collider became a trigger or stopped being one.</summary>
    internal void TriggerChanged(Collider c) => _data[c.Slot].Trigger = c.isTrigger;

    /// <summary>Queues a collider whose volume changed outside the step, so queries and the next step place it.</summary>
    public void NeedsPlacing(Collider c)
    {
        if (!c.InDirtyList)
        {
            c.InDirtyList = true;
            _dirty.Add(c);
        }
    }

    /// <summary>The live body on <paramref name="t"/> or its nearest ancestor.</summary>
    internal static Rigidbody? FindBody(Transform? t)
    {
        for (; t is not null; t = t.parent)
        {
            var comps = t.gameObject.Components;
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is Rigidbody { Owner: not null, IsDestroyed: false } rb)
                {
                    return rb;
                }
            }
        }

        return null;
    }

    private void Attach(Collider c, Rigidbody? body)
    {
        if (ReferenceEquals(c.Body, body))
        {
            return;
        }

        c.Body?.Colliders.Remove(c);
        c.Body = body;
        body?.Colliders.Add(c);
        _data[c.Slot].Body = body?.Serial ?? 0;
        // A scanner needs a body; one that changed hands mid-step waits for the next.
        _data[c.Slot].Scan = 0;
    }

    /// <summary>After a pose change: only a body on an ancestor can change without the collider's own callbacks (re-parenting).</summary>
    private void CheckBody(Collider c)
    {
        if (c.Body is null || !ReferenceEquals(c.Body.Tr, c.Tr))
        {
            // Bodies coming and going re-attach their colliders themselves; only a re-parenting since the last look
            // can have changed the answer (a car body's collider on a child moves every frame, and seldom that way).
            var version = Transform.HierarchyVersion;
            if (c.BodyCheckedAt == version)
            {
                return;
            }

            c.BodyCheckedAt = version;
            Reattach(c);
        }
    }

    /// <summary>Re-resolves the owning body (after a body came or went, or a re-parenting) and the grid it belongs in.</summary>
    private void Reattach(Collider c)
    {
        var body = FindBody(c.Tr);
        if (ReferenceEquals(body, c.Body))
        {
            return;
        }

        Attach(c, body);
        Place(c);
    }

    // --- Bodies ------------------------------------------------------------------------------------------

    public void Register(Rigidbody b)
    {
        if (b.Owner is not null)
        {
            return;
        }

        b.Owner = this;
        b.Tr = b.transform;
        // Colliders compare bodies by this number; none is attached to the body yet.
        b.Serial = ++_bodySerial == 0 ? ++_bodySerial : _bodySerial;
        b.Index = _bodies.Count;
        _bodies.Add(b);
        b.PoseSeen = b.Tr.PoseVersion;
        b.HasLastPosition = false;
        b.Sleeping = false;
        b.RestTime = 0f;

        // Colliders below it now belong to it unless a nearer body holds them.
        b.gameObject.GetComponentsInChildren(_scratch);
        for (var i = 0; i < _scratch.Count; i++)
        {
            if (ReferenceEquals(_scratch[i].Owner, this))
            {
                Reattach(_scratch[i]);
            }
        }

        _scratch.Clear();
    }

    public void Unregister(Rigidbody b)
    {
        if (!ReferenceEquals(b.Owner, this))
        {
            return;
        }

        var last = _bodies[^1];
        _bodies[b.Index] = last;
        last.Index = b.Index;
        _bodies.RemoveAt(_bodies.Count - 1);
        b.Index = -1;
        b.Owner = null;
        b.Tr = null;

        _scratch.Clear();
        _scratch.AddRange(b.Colliders);
        for (var i = 0; i < _scratch.Count; i++)
        {
            Reattach(_scratch[i]);
        }

        _scratch.Clear();
        b.Colliders.Clear();
    }

    // --- Grids ----------------------------------------------------------------------------------------------

    /// <summary>
    /// The cells a box covers. Cell indices are clamped well inside int, so every <c>x &lt;= X1</c> walk ends and
    /// <see cref="CellRange.Count"/> cannot overflow; everything past the limit shares the edge cells (the
    /// narrow phase still sees true bounds). NaN lands in cell 0; <see cref="Place"/> keeps such boxes out.
    /// </summary>
    private CellRange RangeOf(in Bounds b)
    {
        var lo = b.center - b.extents;
        var hi = b.center + b.extents;
        return new CellRange
        {
            X0 = CellOf(lo.x),
            Z0 = CellOf(lo.z),
            X1 = CellOf(hi.x),
            Z1 = CellOf(hi.z),
        };
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int CellOf(float v)
    {
        var f = MathF.Floor(v * _invCell);
        return f >= CellLimit ? (int)CellLimit : f <= -CellLimit ? -(int)CellLimit : (int)f;
    }

    /// <summary>Puts the collider in the grid its body and size call for, touching the grid only when that changed.</summary>
    private void Place(Collider c)
    {
        StoreBox(c);
        if (!_data[c.Slot].Box.IsFinite)
        {
            Strand(c);
            return;
        }

        _place[c.Slot].Stranded = false;
        var range = RangeOf(c.WorldBounds);
        var kind = range.Count > OversizeCells ? GridKind.Oversize : c.Body is null ? GridKind.Static : GridKind.Moving;
        if (kind == _data[c.Slot].Grid && (kind == GridKind.Oversize || range.Equals(_place[c.Slot].Cells)))
        {
            return;
        }

        RemoveFromGrid(c);
        _data[c.Slot].Grid = kind;
        _place[c.Slot].Cells = range;
        if (kind == GridKind.Oversize)
        {
            c.OversizeIndex = _oversize.Count;
            _oversize.Add(c);
            return;
        }

        if (kind == GridKind.Static)
        {
            var layer = c.Go!.layer & 31;
            _place[c.Slot].StaticLayer = layer;
            if (_staticLayerCount[layer]++ == 0)
            {
                _staticLayers |= 1u << layer;
            }
        }

        var grid = kind == GridKind.Static ? _staticGrid : _movingGrid;
        for (var x = range.X0; x <= range.X1; x++)
        {
            for (var z = range.Z0; z <= range.Z1; z++)
            {
                grid.Add(CellGrid.Key(x, z), c.Slot);
            }
        }

        GrowExtent(range);
    }

    /// <summary>
    /// A collider whose bounds went non-finite (a NaN or infinite position or size) leaves the grids: no cell
    /// range exists for it, and nothing could meet it. One error per episode; the next finite pose re-places it.
    /// </summary>
    private void Strand(Collider c)
    {
        RemoveFromGrid(c);
        if (_place[c.Slot].Stranded)
        {
            return;
        }

        _place[c.Slot].Stranded = true;
        var b = c.WorldBounds;
        Log.Error($"Physics: collider '{c.Go!.name}' has non-finite bounds (centre {b.center}, extents {b.extents}); " +
            "it is out of the physics grid until its position is finite again");
    }

    private void StoreBox(Collider c)
    {
        var b = c.WorldBounds;
        _data[c.Slot].Box = new SlotBox { Min = b.center - b.extents, Max = b.center + b.extents };
        _shapes[c.Slot] = c.Shape;
    }

    private void RemoveFromGrid(Collider c)
    {
        switch (_data[c.Slot].Grid)
        {
            case GridKind.None:
                return;
            case GridKind.Oversize:
            {
                var last = _oversize[^1];
                _oversize[c.OversizeIndex] = last;
                last.OversizeIndex = c.OversizeIndex;
                _oversize.RemoveAt(_oversize.Count - 1);
                c.OversizeIndex = -1;
                break;
            }

            default:
            {
                var staticLayer = _place[c.Slot].StaticLayer;
                if (_data[c.Slot].Grid == GridKind.Static && --_staticLayerCount[staticLayer] == 0)
                {
                    _staticLayers &= ~(1u << staticLayer);
                }

                var grid = _data[c.Slot].Grid == GridKind.Static ? _staticGrid : _movingGrid;
                var r = _place[c.Slot].Cells;
                for (var x = r.X0; x <= r.X1; x++)
                {
                    for (var z = r.Z0; z <= r.Z1; z++)
                    {
                        grid.Remove(CellGrid.Key(x, z), c.Slot);
                    }
                }

                break;
            }
        }

        _data[c.Slot].Grid = GridKind.None;
    }

    private void GrowExtent(in CellRange r)
    {
        if (!_hasExtent)
        {
            _extent = r;
            _hasExtent = true;
            return;
        }

        _extent.X0 = Math.Min(_extent.X0, r.X0);
        _extent.Z0 = Math.Min(_extent.Z0, r.Z0);
        _extent.X1 = Math.Max(_extent.X1, r.X1);
        _extent.Z1 = Math.Max(_extent.Z1, r.Z1);
    }

    private void Regrid()
    {
        _staticGrid.Clear();
        _movingGrid.Clear();
        _oversize.Clear();
        Array.Clear(_staticLayerCount);
        _staticLayers = 0;
        _hasExtent = false;
        for (var s = 0; s < _slotTop; s++)
        {
            if (_slots[s] is { } c)
            {
                _data[c.Slot].Grid = GridKind.None;
                c.OversizeIndex = -1;
            }
        }

        for (var s = 0; s < _slotTop; s++)
        {
            if (_slots[s] is { } c)
            {
                Place(c);
            }
        }
    }

    // --- Keeping the grids in step with the transforms ------------------------------------------------------

    private void ProcessDirty()
    {
        for (var i = 0; i < _dirty.Count; i++)
        {
            var c = _dirty[i];
            c.InDirtyList = false;
            if (ReferenceEquals(c.Owner, this))
            {
                c.Refresh();
                CheckBody(c);
                Place(c);
            }
        }

        _dirty.Clear();
    }

    /// <summary>Refreshes every collider whose pose or volume changed and re-places it; recomputes the extent.</summary>
    public void Sync()
    {
        ProcessDirty();
        _hasExtent = false;
        for (var s = 0; s < _slotTop; s++)
        {
            var c = _slots[s];
            if (c is null)
            {
                continue;
            }

            var t = c.Tr!;
            if (c.ShapeStale || t.PoseVersion != c.PoseSeen)
            {
                var old = c.WorldBounds;
                var wasStaticSolid = c.Body is null && !c.isTrigger && _data[c.Slot].Grid != GridKind.None;
                c.Refresh();
                CheckBody(c);
                Place(c);
                if (wasStaticSolid && c.Body is null)
                {
                    // A static solid moved by hand: what slept against it, or now inside it, must react.
                    old.Encapsulate(c.WorldBounds);
                    WakeSleepersNear(old, null);
                }
            }

            if (_data[c.Slot].Grid is GridKind.Static or GridKind.Moving)
            {
                GrowExtent(_place[c.Slot].Cells);
            }
        }

        _syncedPose = Transform.PoseCounter;
    }

    /// <summary>A transform that carries colliders moved: queue them, so the next query places only what moved.</summary>
    internal void PoseChanged(Transform t)
    {
        if (!AutoSyncTransforms)
        {
            return;
        }

        if (t.SoleCollider is { } sole)
        {
            if (ReferenceEquals(sole.Owner, this))
            {
                NeedsPlacing(sole);
            }

            return;
        }

        var comps = t.gameObject.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Collider c && ReferenceEquals(c.Owner, this))
            {
                NeedsPlacing(c);
            }
        }
    }

    /// <summary>
    /// Before a query: placed colliders must match what game code did since the last step. Moves queue their
    /// colliders as they happen, so this costs what moved, not every collider (each step still checks them all).
    /// </summary>
    private void SyncForQuery()
    {
        if (_dirty.Count == 0)
        {
            return;
        }

        if (_qExcluded is null)
        {
            ProcessDirty();
            return;
        }

        // The excluded hierarchy is no answer to this query, so its colliders (the asking car, which has just moved
        // and will move again) wait for the next query or step instead of being placed twice.
        var kept = 0;
        for (var i = 0; i < _dirty.Count; i++)
        {
            var c = _dirty[i];
            if (ReferenceEquals(c.Owner, this) && c.Tr!.IsChildOf(_qExcluded))
            {
                _dirty[kept++] = c;
                continue;
            }

            c.InDirtyList = false;
            if (ReferenceEquals(c.Owner, this))
            {
                c.Refresh();
                CheckBody(c);
                Place(c);
            }
        }

        _dirty.RemoveRange(kept, _dirty.Count - kept);
    }

    private void WakeSleepersNear(Bounds area, Rigidbody? except)
    {
        area.Expand(0.1f);
        var range = RangeOf(area);
        if (range.Count > OversizeCells)
        {
            for (var i = 0; i < _bodies.Count; i++)
            {
                var b = _bodies[i];
                if (b.Sleeping && !ReferenceEquals(b, except) && AnyIntersects(b, area))
                {
                    b.WakeUp();
                }
            }

            return;
        }

        for (var x = range.X0; x <= range.X1; x++)
        {
            for (var z = range.Z0; z <= range.Z1; z++)
            {
                for (var e = _movingGrid.First(x, z); e >= 0; e = _movingGrid.Next(e))
                {
                    var c = _slots[_movingGrid.Item(e)]!;
                    if (c.Body is { Sleeping: true } b && !ReferenceEquals(b, except) && c.WorldBounds.Intersects(area))
                    {
                        b.WakeUp();
                    }
                }
            }
        }
    }

    private static bool AnyIntersects(Rigidbody b, in Bounds area)
    {
        for (var i = 0; i < b.Colliders.Count; i++)
        {
            if (b.Colliders[i].WorldBounds.Intersects(area))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Room for the trigger pairs and grid cells of a busy run (see <see cref="World.LeaveHeadroom"/>); the scanning marks grow with the slots.</summary>
    internal void LeaveHeadroom()
    {
        var pairs = World.Headroom(_pairs.Count);
        _pairs.EnsureCapacity(pairs);
        _previous.EnsureCapacity(pairs);
        _pairSet.EnsureCapacity(pairs);
        _previousSet.EnsureCapacity(pairs);
        _staticGrid.LeaveHeadroom();
        _movingGrid.LeaveHeadroom();
    }
}

/// <summary>
/// What the pair search and the queries read for every candidate slot, packed apart from the collider objects:
/// a candidate is turned away (already seen, wrong layer, a trigger a query skips, the same body, bounds apart)
/// without touching the collider, its object or its body.
/// </summary>
internal struct SlotData
{
    public SlotBox Box;
    /// <summary>The last query or scan that visited the slot (each collider is tested once per query).</summary>
    public int Stamp;
    /// <summary>The last step in which the collider looked for partners (its body was kinematic or awake).</summary>
    public int Scan;
    /// <summary>1 &lt;&lt; the object's layer, for query masks.</summary>
    public int LayerBit;
    /// <summary>The owning body's <see cref="Rigidbody.Serial"/>; 0 for a static collider.</summary>
    public int Body;
    public GridKind Grid;
    /// <summary>The object's layer (0..31), for the layer pairing rules.</summary>
    public byte Layer;
    public bool Trigger;
}

/// <summary>Where a slot sits in the grids: read when it is placed again, not by the searches.</summary>
internal struct SlotPlace
{
    public CellRange Cells;
    /// <summary>Kept out of the grids for non-finite bounds (already logged).</summary>
    public bool Stranded;
    /// <summary>The layer a collider in the static grid is counted under.</summary>
    public int StaticLayer;
}

/// <summary>A collider's world bounds as corners, for quick rejection in the broad phase.</summary>
internal struct SlotBox
{
    public Vector3 Min;
    public Vector3 Max;

    public readonly bool IsFinite =>
        float.IsFinite(Min.x) && float.IsFinite(Min.y) && float.IsFinite(Min.z) &&
        float.IsFinite(Max.x) && float.IsFinite(Max.y) && float.IsFinite(Max.z);

    public readonly bool Overlaps(in SlotBox o) =>
        Min.x <= o.Max.x && o.Min.x <= Max.x &&
        Min.y <= o.Max.y && o.Min.y <= Max.y &&
        Min.z <= o.Max.z && o.Min.z <= Max.z;
}
