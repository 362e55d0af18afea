using System.Runtime.InteropServices;

namespace Brakkon.Engine;

internal sealed partial class PhysicsWorld
{
    /// <summary>A safety bound on ray walks; far more cells than any scene spans.</summary>
    private const int MaxRayCells = 1 << 22;

    // The running query (queries never nest: no game code runs inside one).
    private Vector3 _qOrigin;
    private Vector3 _qDir;
    private float _qMax;
    private int _qMask;
    private bool _qTriggers;
    private int _qStamp;
    private bool _qAll;
    private Transform? _qExcluded;
    private Collider? _bestCollider;
    private float _bestDistance;
    private Vector3 _bestNormal;
    private readonly List<RaycastHit> _hits = new();
    private Shape _qShape;
    private SlotBox _qBox;
    private readonly List<Collider> _overlaps = new();

    public bool HitsTriggers(QueryTriggerInteraction q) =>
        q == QueryTriggerInteraction.Collide || (q == QueryTriggerInteraction.UseGlobal && QueriesHitTriggers);

    // --- Rays -------------------------------------------------------------------------------------------------

    /// <summary>The nearest hit along the ray within <paramref name="maxDistance"/>.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int mask, QueryTriggerInteraction q, out RaycastHit hit)
    {
        hit = default;
        if (!BeginRay(origin, direction, maxDistance, mask, q, all: false))
        {
            return false;
        }

        WalkRay();
        if (_bestCollider is null)
        {
            return false;
        }

        hit = new RaycastHit(_bestCollider, origin + _qDir * _bestDistance, _bestNormal, _bestDistance);
        _bestCollider = null;
        return true;
    }

    /// <summary>The nearest hit that is not part of <paramref name="excluded"/>'s hierarchy.</summary>
    public bool RaycastExcluding(Vector3 origin, Vector3 direction, Transform excluded, float maxDistance, int mask,
        QueryTriggerInteraction q, out RaycastHit hit)
    {
        _qExcluded = excluded;
        try
        {
            return Raycast(origin, direction, maxDistance, mask, q, out hit);
        }
        finally
        {
            _qExcluded = null;
        }
    }

    /// <summary>Every hit along the ray, nearest first, in <see cref="_hits"/>; returns the count.</summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int mask, QueryTriggerInteraction q)
    {
        _hits.Clear();
        if (!BeginRay(origin, direction, maxDistance, mask, q, all: true))
        {
            return 0;
        }

        WalkRay();
        var span = CollectionsMarshal.AsSpan(_hits);
        for (var i = 1; i < span.Length; i++)
        {
            var h = span[i];
            var j = i - 1;
            while (j >= 0 && span[j].distance > h.distance)
            {
                span[j + 1] = span[j];
                j--;
            }

            span[j + 1] = h;
        }

        return span.Length;
    }

    public RaycastHit[] HitsToArray() => _hits.ToArray();

    public int CopyHits(RaycastHit[] results)
    {
        var n = Math.Min(results.Length, _hits.Count);
        _hits.CopyTo(0, results, 0, n);
        return n;
    }

    private bool BeginRay(Vector3 origin, Vector3 direction, float maxDistance, int mask, QueryTriggerInteraction q, bool all)
    {
        var len = direction.magnitude;
        if (!(len > 1e-12f) || !(maxDistance >= 0f) || !float.IsFinite(origin.x + origin.y + origin.z))
        {
            return false;
        }

        SyncForQuery();
        _qOrigin = origin;
        _qDir = direction / len;
        _qMax = maxDistance;
        _qMask = mask;
        _qTriggers = HitsTriggers(q);
        _qStamp = ++_stamp;
        _qAll = all;
        _bestCollider = null;
        _bestDistance = maxDistance;
        return true;
    }

    /// <summary>
    /// Visits the grid cells the ray crosses in order (a 2D walk over x, z), clipped to the occupied extent so an
    /// unbounded ray stops once it is past every collider; a nearest-hit walk stops at the first cell beyond its
    /// best hit.
    /// </summary>
    private void WalkRay()
    {
        for (var i = 0; i < _oversize.Count; i++)
        {
            TestRay(_oversize[i].Slot);
        }

        if (!_hasExtent)
        {
            return;
        }

        var o = _qOrigin;
        var d = _qDir;
        var cs = _cellSize;
        var tEnter = 0f;
        var tExit = _qMax;
        if (!Clip(o.x, d.x, _extent.X0 * cs, (_extent.X1 + 1f) * cs, ref tEnter, ref tExit) ||
            !Clip(o.z, d.z, _extent.Z0 * cs, (_extent.Z1 + 1f) * cs, ref tEnter, ref tExit))
        {
            return;
        }

        var px = o.x + d.x * tEnter;
        var pz = o.z + d.z * tEnter;
        var cx = Math.Clamp((int)MathF.Floor(px * _invCell), _extent.X0, _extent.X1);
        var cz = Math.Clamp((int)MathF.Floor(pz * _invCell), _extent.Z0, _extent.Z1);
        var sx = d.x > 0f ? 1 : d.x < 0f ? -1 : 0;
        var sz = d.z > 0f ? 1 : d.z < 0f ? -1 : 0;
        var tdx = sx != 0 ? cs / MathF.Abs(d.x) : float.PositiveInfinity;
        var tdz = sz != 0 ? cs / MathF.Abs(d.z) : float.PositiveInfinity;
        var tnx = sx != 0 ? ((cx + (sx > 0 ? 1 : 0)) * cs - o.x) / d.x : float.PositiveInfinity;
        var tnz = sz != 0 ? ((cz + (sz > 0 ? 1 : 0)) * cs - o.z) / d.z : float.PositiveInfinity;
        var tCell = tEnter;
        for (var n = 0; n < MaxRayCells; n++)
        {
            if (!_qAll && _bestCollider is not null && _bestDistance < tCell)
            {
                return;
            }

            for (var e = _movingGrid.First(cx, cz); e >= 0; e = _movingGrid.Next(e))
            {
                TestRay(_movingGrid.Item(e));
            }

            for (var e = _staticGrid.First(cx, cz); e >= 0; e = _staticGrid.Next(e))
            {
                TestRay(_staticGrid.Item(e));
            }

            if (MathF.Min(tnx, tnz) > tExit)
            {
                return;
            }

            if (tnx < tnz)
            {
                cx += sx;
                tCell = tnx;
                tnx += tdx;
            }
            else
            {
                cz += sz;
                tCell = tnz;
                tnz += tdz;
            }

            if (cx < _extent.X0 || cx > _extent.X1 || cz < _extent.Z0 || cz > _extent.Z1)
            {
                return;
            }
        }
    }

    /// <summary>Narrows [tEnter, tExit] to where the ray is between lo and hi on one axis.</summary>
    private static bool Clip(float o, float d, float lo, float hi, ref float tEnter, ref float tExit)
    {
        if (MathF.Abs(d) < 1e-12f)
        {
            return o >= lo && o <= hi;
        }

        var t0 = (lo - o) / d;
        var t1 = (hi - o) / d;
        if (t0 > t1)
        {
            (t0, t1) = (t1, t0);
        }

        tEnter = MathF.Max(tEnter, t0);
        tExit = MathF.Min(tExit, t1);
        return tEnter <= tExit;
    }

    private void TestRay(int slot)
    {
        ref var d = ref _data[slot];
        if (d.Stamp == _qStamp)
        {
            return;
        }

        d.Stamp = _qStamp;
        if ((_qMask & d.LayerBit) == 0 || (d.Trigger && !_qTriggers))
        {
            return;
        }

        var limit = _qAll ? _qMax : _bestDistance;
        if (!RayMeetsBox(d.Box, limit) ||
            !Narrow.Raycast(_shapes[slot], _qOrigin, _qDir, limit, out var distance, out var normal))
        {
            return;
        }

        var c = _slots[slot]!;
        if (_qExcluded is not null && c.transform.IsChildOf(_qExcluded))
        {
            return;
        }

        if (_qAll)
        {
            _hits.Add(new RaycastHit(c, _qOrigin + _qDir * distance, normal, distance));
        }
        else if (_bestCollider is null || distance < _bestDistance)
        {
            _bestCollider = c;
            _bestDistance = distance;
            _bestNormal = normal;
        }
    }

    /// <summary>
    /// Whether the ray's first <paramref name="limit"/> units pass through the box grown by a rounding margin: a
    /// cheap test on the packed bounds before the exact one, never turning away a volume the exact test would hit.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private bool RayMeetsBox(in SlotBox box, float limit)
    {
        var t0 = 0f;
        var t1 = limit;
        return Slab(_qOrigin.x, _qDir.x, box.Min.x, box.Max.x, ref t0, ref t1) &&
            Slab(_qOrigin.z, _qDir.z, box.Min.z, box.Max.z, ref t0, ref t1) &&
            Slab(_qOrigin.y, _qDir.y, box.Min.y, box.Max.y, ref t0, ref t1);
    }

    /// <summary>
    /// One axis of <see cref="RayMeetsBox"/>. Comparisons, not Min and Max, so a NaN from a zero or tiny direction
    /// leaves the interval as it was (the test stays conservative).
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static bool Slab(float o, float d, float lo, float hi, ref float t0, ref float t1)
    {
        var margin = 1e-3f + (MathF.Abs(lo) + MathF.Abs(hi)) * 1e-6f;
        lo -= margin;
        hi += margin;
        if (d == 0f)
        {
            return o >= lo && o <= hi;
        }

        var inv = 1f / d;
        var a = (lo - o) * inv;
        var b = (hi - o) * inv;
        if (a > b)
        {
            (a, b) = (b, a);
        }

        if (a > t0)
        {
            t0 = a;
        }

        if (b < t1)
        {
            t1 = b;
        }

        return t0 <= t1;
    }

    // --- Volumes ----------------------------------------------------------------------------------------------

    /// <summary>Colliders overlapping the probe volume, in <see cref="_overlaps"/>; returns the count.</summary>
    public int Overlap(in Shape probe, int mask, QueryTriggerInteraction q)
    {
        _overlaps.Clear();
        if (!float.IsFinite(probe.Center.x + probe.Center.y + probe.Center.z))
        {
            return 0;
        }

        SyncForQuery();
        _qShape = probe;
        var bounds = probe.Bounds;
        _qBox = new SlotBox { Min = bounds.center - bounds.extents, Max = bounds.center + bounds.extents };
        _qMask = mask;
        _qTriggers = HitsTriggers(q);
        _qStamp = ++_stamp;
        for (var i = 0; i < _oversize.Count; i++)
        {
            TestOverlap(_oversize[i].Slot);
        }

        var r = RangeOf(bounds);
        if (r.Count > OversizeCells)
        {
            for (var s = 0; s < _slotTop; s++)
            {
                if (_slots[s] is not null && _data[s].Grid != GridKind.None)
                {
                    TestOverlap(s);
                }
            }

            return _overlaps.Count;
        }

        var statics = (mask & (int)_staticLayers) != 0;
        for (var x = r.X0; x <= r.X1; x++)
        {
            for (var z = r.Z0; z <= r.Z1; z++)
            {
                for (var e = _movingGrid.First(x, z); e >= 0; e = _movingGrid.Next(e))
                {
                    TestOverlap(_movingGrid.Item(e));
                }

                if (!statics)
                {
                    continue;
                }

                for (var e = _staticGrid.First(x, z); e >= 0; e = _staticGrid.Next(e))
                {
                    TestOverlap(_staticGrid.Item(e));
                }
            }
        }

        return _overlaps.Count;
    }

    /// <summary>
    /// Colliders overlapping <paramref name="c"/>'s own volume at its current pose, itself left out, in
    /// <see cref="_overlaps"/>: the cached volume serves as the probe, so the caller reads no transform.
    /// </summary>
    public int OverlapCollider(Collider c, int mask, QueryTriggerInteraction q)
    {
        Overlap(c.CurrentShape(), mask, q);
        var self = _overlaps.IndexOf(c);
        if (self >= 0)
        {
            _overlaps.RemoveAt(self);
        }

        return _overlaps.Count;
    }

    public Collider[] OverlapsToArray() => _overlaps.ToArray();

    public int CopyOverlaps(Collider[] results)
    {
        var n = Math.Min(results.Length, _overlaps.Count);
        _overlaps.CopyTo(0, results, 0, n);
        return n;
    }

    private void TestOverlap(int slot)
    {
        if (_data[slot].Stamp == _qStamp)
        {
            return;
        }

        ref var d = ref _data[slot];
        d.Stamp = _qStamp;
        if (!d.Box.Overlaps(_qBox) || (_qMask & d.LayerBit) == 0 || (d.Trigger && !_qTriggers))
        {
            return;
        }

        if (Narrow.Overlap(_qShape, _shapes[slot]))
        {
            _overlaps.Add(_slots[slot]!);
        }
    }
}
