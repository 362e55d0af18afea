namespace Brakkon.Engine;

/// <summary>Whether a query sees trigger colliders.</summary>
public enum QueryTriggerInteraction
{
    /// <summary>As <see cref="Physics.queriesHitTriggers"/> says (true by default).</summary>
    UseGlobal,
    Ignore,
    Collide,
}

/// <summary>What a ray cast hit. A default value (no hit) has a null collider.</summary>
public struct RaycastHit
{
    private Collider? _collider;

    internal RaycastHit(Collider collider, Vector3 point, Vector3 normal, float distance)
    {
        _collider = collider;
        this.point = point;
        this.normal = normal;
        this.distance = distance;
    }

    public readonly Collider collider => _collider!;

    /// <summary>Where the ray met the surface, in world space.</summary>
    public Vector3 point { readonly get; set; }

    /// <summary>The surface's outward unit normal at <see cref="point"/>.</summary>
    public Vector3 normal { readonly get; set; }

    /// <summary>From the ray's origin to <see cref="point"/>.</summary>
    public float distance { readonly get; set; }

    public readonly Transform transform => _collider?.transform!;

    public readonly Rigidbody? rigidbody => _collider?.attachedRigidbody;
}

/// <summary>
/// Physics settings and queries of the running host. Settings start from their defaults in every new host.
/// Queries see every live collider at its current pose (see <see cref="autoSyncTransforms"/>); the ground plane
/// is a floor for bodies only and is never hit by a query. A ray that starts inside a collider does not hit it.
/// </summary>
public static class Physics
{
    public const int AllLayers = ~0;

    private static PhysicsWorld W => World.Current.Physics;

    /// <summary>Acceleration of bodies that use gravity (default (0, -9.81, 0)).</summary>
    public static Vector3 gravity
    {
        get => W.Gravity;
        set => W.Gravity = value;
    }

    /// <summary>Whether dynamic bodies rest on the horizontal plane at <see cref="groundHeight"/> (default true).</summary>
    public static bool groundEnabled
    {
        get => W.GroundEnabled;
        set => W.GroundEnabled = value;
    }

    public static float groundHeight
    {
        get => W.GroundHeight;
        set => W.GroundHeight = value;
    }

    /// <summary>Edge of the broad-phase grid cells in world units (default 4); about the size of a typical object or a bit more.</summary>
    public static float gridCellSize
    {
        get => W.CellSize;
        set => W.CellSize = value;
    }

    /// <summary>Whether queries with <see cref="QueryTriggerInteraction.UseGlobal"/> see triggers (default true).</summary>
    public static bool queriesHitTriggers
    {
        get => W.QueriesHitTriggers;
        set => W.QueriesHitTriggers = value;
    }

    /// <summary>
    /// When true (default), a query first catches up with transforms moved since the last physics step (a cheap
    /// check when nothing moved). When false, queries see poses as of the last step or <see cref="SyncTransforms"/>.
    /// </summary>
    public static bool autoSyncTransforms
    {
        get => W.AutoSyncTransforms;
        set => W.AutoSyncTransforms = value;
    }

    /// <summary>
    /// Makes colliders on <paramref name="layer1"/> and <paramref name="layer2"/> pass through each other: no
    /// contacts and no trigger messages between them (queries are unaffected; they take a layer mask).
    /// </summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => W.IgnoreLayers(layer1, layer2, ignore);

    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => W.IgnoresLayers(layer1, layer2);

    /// <summary>
    /// Whether two colliders overlap at their current poses; if so, the direction and distance that move
    /// <paramref name="colliderA"/> out of <paramref name="colliderB"/> the shortest way.
    /// </summary>
    public static bool ComputePenetration(Collider colliderA, Collider colliderB, out Vector3 direction, out float distance)
    {
        direction = Vector3.zero;
        distance = 0f;
        if (!colliderA || !colliderB)
        {
            return false;
        }

        var a = colliderA.CurrentShape();
        var b = colliderB.CurrentShape();
        return Narrow.Penetration(a, b, out direction, out distance) && distance > 0f;
    }

    /// <summary>Brings every collider up to date with its transform now.</summary>
    public static void SyncTransforms() => W.Sync();

    // --- Ray casts ----------------------------------------------------------------------------------------

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        W.Raycast(origin, direction, maxDistance, layerMask, queryTriggerInteraction, out _);

    /// <summary>The nearest collider along the ray within <paramref name="maxDistance"/>.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        W.Raycast(origin, direction, maxDistance, layerMask, queryTriggerInteraction, out hitInfo);

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        W.Raycast(ray.origin, ray.direction, maxDistance, layerMask, queryTriggerInteraction, out _);

    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        W.Raycast(ray.origin, ray.direction, maxDistance, layerMask, queryTriggerInteraction, out hitInfo);

    /// <summary>
    /// The nearest collider along the ray that is not <paramref name="excluded"/> or one of its descendants: a
    /// feeler that ignores its own car without collecting and sorting every hit.
    /// </summary>
    public static bool RaycastExcluding(Ray ray, Transform excluded, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(excluded);
        return W.RaycastExcluding(ray.origin, ray.direction, excluded, maxDistance, layerMask, queryTriggerInteraction, out hitInfo);
    }

    /// <summary>Every collider along the ray, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        RaycastAll(ray.origin, ray.direction, maxDistance, layerMask, queryTriggerInteraction);

    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var w = W;
        w.RaycastAll(origin, direction, maxDistance, layerMask, queryTriggerInteraction);
        return w.HitsToArray();
    }

    /// <summary>Fills <paramref name="results"/> with the nearest hits, nearest first; returns how many.</summary>
    public static int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        RaycastNonAlloc(ray.origin, ray.direction, results, maxDistance, layerMask, queryTriggerInteraction);

    public static int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        var w = W;
        w.RaycastAll(origin, direction, maxDistance, layerMask, queryTriggerInteraction);
        return w.CopyHits(results);
    }

    /// <summary>Whether anything lies on the segment from <paramref name="start"/> to <paramref name="end"/>.</summary>
    public static bool Linecast(Vector3 start, Vector3 end, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Linecast(start, end, out _, layerMask, queryTriggerInteraction);

    public static bool Linecast(Vector3 start, Vector3 end, out RaycastHit hitInfo, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var d = end - start;
        return W.Raycast(start, d, d.magnitude, layerMask, queryTriggerInteraction, out hitInfo);
    }

    // --- Overlaps --------------------------------------------------------------------------------------------

    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var w = W;
        w.Overlap(Shape.Sphere(position, radius), layerMask, queryTriggerInteraction);
        return w.OverlapsToArray();
    }

    /// <summary>Fills <paramref name="results"/> with colliders touching the sphere; returns how many (at most its length).</summary>
    public static int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        var w = W;
        w.Overlap(Shape.Sphere(position, radius), layerMask, queryTriggerInteraction);
        return w.CopyOverlaps(results);
    }

    public static bool CheckSphere(Vector3 position, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        W.Overlap(Shape.Sphere(position, radius), layerMask, queryTriggerInteraction) > 0;

    /// <summary>Colliders touching a box; a default <paramref name="orientation"/> means no rotation.</summary>
    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation = default,
        int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var w = W;
        w.Overlap(BoxProbe(center, halfExtents, orientation), layerMask, queryTriggerInteraction);
        return w.OverlapsToArray();
    }

    public static int OverlapBoxNonAlloc(Vector3 center, Vector3 halfExtents, Collider[] results, Quaternion orientation = default,
        int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        var w = W;
        w.Overlap(BoxProbe(center, halfExtents, orientation), layerMask, queryTriggerInteraction);
        return w.CopyOverlaps(results);
    }

    /// <summary>
    /// Fills <paramref name="results"/> with the colliders touching <paramref name="collider"/>'s volume at its
    /// current pose, the collider itself left out; returns how many (at most its length). The same as an overlap
    /// box or sphere built from the collider, without reading its transform.
    /// </summary>
    public static int OverlapColliderNonAlloc(Collider collider, Collider[] results, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(collider);
        ArgumentNullException.ThrowIfNull(results);
        var w = W;
        w.OverlapCollider(collider, layerMask, queryTriggerInteraction);
        return w.CopyOverlaps(results);
    }

    public static bool CheckBox(Vector3 center, Vector3 halfExtents, Quaternion orientation = default,
        int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        W.Overlap(BoxProbe(center, halfExtents, orientation), layerMask, queryTriggerInteraction) > 0;

    private static Shape BoxProbe(Vector3 center, Vector3 halfExtents, Quaternion orientation)
    {
        var q = Quaternion.Dot(orientation, orientation) < 1e-12f ? Quaternion.identity : orientation.normalized;
        return Shape.Box(center, q, halfExtents);
    }
}
