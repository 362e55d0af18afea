namespace Brakkon.Engine;

/// <summary>
/// A collision volume on a scene object. A collider with no <see cref="Rigidbody"/> on its object or an ancestor
/// is static: it never moves by physics, dynamic bodies are pushed out of it, and it produces trigger messages
/// only with colliders that have a body. A trigger (<see cref="isTrigger"/>) is never solid: it reports
/// entry, stay and exit to the behaviours of both objects instead.
/// </summary>
public abstract class Collider : Component
{
    private bool _isTrigger;
    private Vector3 _center;

    // Engine state: owned by the physics world while the collider is live.
    [NonSerialized] internal readonly bool IsSphere;
    [NonSerialized] internal PhysicsWorld? Owner;
    [NonSerialized] internal int Slot = -1;
    /// <summary>New on every registration, so pairs from an earlier life never match a later one.</summary>
    [NonSerialized] internal int Serial;
    [NonSerialized] internal Transform? Tr;
    [NonSerialized] internal GameObject? Go;
    [NonSerialized] internal Rigidbody? Body;
    [NonSerialized] internal Shape Shape;
    [NonSerialized] internal Bounds WorldBounds;
    [NonSerialized] internal uint PoseSeen;
    [NonSerialized] internal bool ShapeStale = true;
    [NonSerialized] internal int OversizeIndex = -1;
    [NonSerialized] internal bool InDirtyList;

    /// <summary>The hierarchy version at which the owning body was last looked up after a move.</summary>
    [NonSerialized] internal uint BodyCheckedAt;

    private protected Collider(bool sphere)
    {
        IsSphere = sphere;
    }

    public bool enabled
    {
        get => EnabledFlag;
        set => EnabledFlag = value;
    }

    /// <summary>A trigger reports overlaps to behaviours and never blocks bodies.</summary>
    public bool isTrigger
    {
        get => _isTrigger;
        set
        {
            _isTrigger = value;
            Owner?.TriggerChanged(this);
        }
    }

    /// <summary>Centre of the volume in the object's local space.</summary>
    public Vector3 center
    {
        get => _center;
        set
        {
            _center = value;
            ShapeChanged();
        }
    }

    /// <summary>The live Rigidbody on this object or its nearest ancestor; null for a static collider.</summary>
    public Rigidbody? attachedRigidbody => Owner is not null ? Body : PhysicsWorld.FindBody(transform);

    /// <summary>The world-space axis-aligned box around the volume.</summary>
    public Bounds bounds
    {
        get
        {
            RefreshAndPlace();
            return WorldBounds;
        }
    }

    /// <summary>The point of the volume nearest <paramref name="position"/>; the position itself when inside.</summary>
    public Vector3 ClosestPoint(Vector3 position)
    {
        RefreshAndPlace();
        return Shape.ClosestPoint(position);
    }

    /// <summary>The point of <see cref="bounds"/> nearest <paramref name="position"/>.</summary>
    public Vector3 ClosestPointOnBounds(Vector3 position) => bounds.ClosestPoint(position);

    /// <summary>Casts a ray against this collider alone, ignoring every other one.</summary>
    public bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance)
    {
        RefreshAndPlace();
        if (Narrow.Raycast(Shape, ray.origin, ray.direction, maxDistance, out var distance, out var normal))
        {
            hitInfo = new RaycastHit(this, ray.origin + ray.direction * distance, normal, distance);
            return true;
        }

        hitInfo = default;
        return false;
    }

    /// <summary>The world volume at the current pose (up to date even between physics steps).</summary>
    internal Shape CurrentShape()
    {
        RefreshAndPlace();
        return Shape;
    }

    /// <summary>Builds the world volume from the current pose.</summary>
    internal abstract Shape BuildShape(Transform t);

    /// <summary>Brings the cached volume up to date with the pose; true when it changed.</summary>
    internal bool Refresh()
    {
        var t = Tr ?? transform;
        if (!ShapeStale && t.PoseVersion == PoseSeen && Tr is not null)
        {
            return false;
        }

        // A move that kept rotation and scale (a car driving straight, a push) only carries the volume along:
        // its axes, size and the extents of its bounds are what they were.
        var rotation = t.rotation;
        var scale = t.lossyScale;
        if (!ShapeStale && _built && rotation.Equals(_builtRotation) && scale.Equals(_builtScale))
        {
            var moved = t.TransformPoint(center);
            Shape.Center = moved;
            WorldBounds.center = moved;
        }
        else
        {
            Shape = BuildShape(t);
            WorldBounds = Shape.Bounds;
            _builtRotation = rotation;
            _builtScale = scale;
            _built = true;
        }

        PoseSeen = t.PoseVersion;
        ShapeStale = false;
        return true;
    }

    [NonSerialized] private Quaternion _builtRotation;
    [NonSerialized] private Vector3 _builtScale;
    [NonSerialized] private bool _built;

    /// <summary>Refreshes outside the physics step; the grids catch up at the next sync.</summary>
    private void RefreshAndPlace()
    {
        if (Refresh())
        {
            Owner?.NeedsPlacing(this);
        }
    }

    private protected void ShapeChanged()
    {
        ShapeStale = true;
        Owner?.NeedsPlacing(this);
    }

    // Registration sets up everything else the physics world keeps on a collider.
    internal override bool ResetsForReuse => true;

    internal override void ResetForReuse() => ShapeStale = true;

    internal override void OnLiveChanged(bool live)
    {
        if (live)
        {
            World.Current.Physics.Register(this);
        }
        else
        {
            Owner?.Unregister(this);
        }
    }
}

/// <summary>An oriented box: the object's rotation and lossy scale apply.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.one;

    public BoxCollider() : base(sphere: false)
    {
    }

    /// <summary>Edge lengths in local space, before the object's scale.</summary>
    public Vector3 size
    {
        get => _size;
        set
        {
            _size = value;
            ShapeChanged();
        }
    }

    internal override Shape BuildShape(Transform t)
    {
        var scale = t.lossyScale;
        var half = Vector3.Scale(_size, scale) * 0.5f;
        return Shape.Box(t.TransformPoint(center), t.rotation, half);
    }
}

/// <summary>A sphere; its world radius is <see cref="radius"/> times the largest absolute scale component.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public SphereCollider() : base(sphere: true)
    {
    }

    public float radius
    {
        get => _radius;
        set
        {
            _radius = value;
            ShapeChanged();
        }
    }

    internal override Shape BuildShape(Transform t)
    {
        var s = t.lossyScale;
        var k = MathF.Max(MathF.Abs(s.x), MathF.Max(MathF.Abs(s.y), MathF.Abs(s.z)));
        return Shape.Sphere(t.TransformPoint(center), _radius * k);
    }
}

internal enum GridKind : byte
{
    None,
    Static,
    Moving,
    Oversize,
}
