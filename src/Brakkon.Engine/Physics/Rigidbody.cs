namespace Brakkon.Engine;

/// <summary>How a force given to <see cref="Rigidbody.AddForce(Vector3, ForceMode)"/> is applied.</summary>
public enum ForceMode
{
    /// <summary>A continuous force (mass-dependent), applied over the next physics step.</summary>
    Force,

    /// <summary>A continuous acceleration (mass-independent), applied over the next physics step.</summary>
    Acceleration,

    /// <summary>An instant change of momentum (mass-dependent).</summary>
    Impulse,

    /// <summary>An instant change of velocity (mass-independent).</summary>
    VelocityChange,
}

/// <summary>World axes along which a body may not move or about which it may not turn.</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 1 << 1,
    FreezePositionY = 1 << 2,
    FreezePositionZ = 1 << 3,
    FreezeRotationX = 1 << 4,
    FreezeRotationY = 1 << 5,
    FreezeRotationZ = 1 << 6,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>
/// Puts an object under physics. A dynamic body integrates each physics step (forces, gravity, drag), writes
/// its transform, rests on the ground plane, is pushed out of solid colliders and sleeps once it has been at rest
/// for a while. A kinematic body is moved by its transform (or <see cref="MovePosition"/>) and never integrates;
/// it still produces trigger messages and pushes dynamic bodies. The colliders of this object and of descendants
/// without a body of their own belong to it.
/// </summary>
public sealed class Rigidbody : Component
{
    private float _mass = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;
    private bool _useGravity = true;
    private bool _isKinematic;
    private RigidbodyConstraints _constraints;
    private float _maxAngularVelocity = 7f;

    [NonSerialized] internal PhysicsWorld? Owner;
    [NonSerialized] internal int Index = -1;
    [NonSerialized] internal Transform? Tr;
    [NonSerialized] internal readonly List<Collider> Colliders = new();
    [NonSerialized] internal Vector3 Velocity;
    [NonSerialized] internal Vector3 AngularVelocity;
    [NonSerialized] internal Vector3 Force;
    [NonSerialized] internal Vector3 Acceleration;
    [NonSerialized] internal Vector3 Torque;
    [NonSerialized] internal Vector3 AngularAcceleration;
    [NonSerialized] internal bool Sleeping;
    [NonSerialized] internal float RestTime;
    [NonSerialized] internal uint PoseSeen;
    [NonSerialized] internal bool HasTargetPosition;
    [NonSerialized] internal Vector3 TargetPosition;
    [NonSerialized] internal bool HasTargetRotation;
    [NonSerialized] internal Quaternion TargetRotation;
    /// <summary>A kinematic body's velocity measured from its pose change over the last step (contacts use it).</summary>
    [NonSerialized] internal Vector3 KinematicVelocity;
    [NonSerialized] internal Vector3 LastPosition;
    [NonSerialized] internal bool HasLastPosition;

    /// <summary>Kilograms; at least 1e-7.</summary>
    public float mass
    {
        get => _mass;
        set => _mass = float.IsFinite(value) ? MathF.Max(value, 1e-7f) : _mass;
    }

    /// <summary>Linear damping: velocity is multiplied by 1 / (1 + drag × dt) each step.</summary>
    public float drag
    {
        get => _drag;
        set => _drag = MathF.Max(0f, value);
    }

    public float angularDrag
    {
        get => _angularDrag;
        set => _angularDrag = MathF.Max(0f, value);
    }

    public bool useGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            WakeUp();
        }
    }

    public bool isKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value)
            {
                return;
            }

            _isKinematic = value;
            HasLastPosition = false;
            KinematicVelocity = Vector3.zero;
            Sleeping = false;
            RestTime = 0f;
        }
    }

    public RigidbodyConstraints constraints
    {
        get => _constraints;
        set => _constraints = value;
    }

    /// <summary>Angular speed cap in radians per second (default 7), which keeps tumbling debris readable.</summary>
    public float maxAngularVelocity
    {
        get => _maxAngularVelocity;
        set => _maxAngularVelocity = MathF.Max(0f, value);
    }

    /// <summary>World velocity in units per second. Setting it wakes the body.</summary>
    public Vector3 velocity
    {
        get => Velocity;
        set
        {
            Velocity = value;
            WakeUp();
        }
    }

    /// <summary>World angular velocity in radians per second. Setting it wakes the body.</summary>
    public Vector3 angularVelocity
    {
        get => AngularVelocity;
        set
        {
            AngularVelocity = value;
            WakeUp();
        }
    }

    /// <summary>The body's world position (its transform's). Setting it teleports the body.</summary>
    public Vector3 position
    {
        get => transform.position;
        set
        {
            transform.position = value;
            WakeUp();
        }
    }

    public Quaternion rotation
    {
        get => transform.rotation;
        set
        {
            transform.rotation = value;
            WakeUp();
        }
    }

    /// <summary>Where forces without a position act and about which the body turns: the body's own position.</summary>
    public Vector3 worldCenterOfMass => transform.position;

    internal bool IsDynamic => !_isKinematic;

    // --- Forces ---------------------------------------------------------------------------------------------

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic || !IsFinite(force) || force.sqrMagnitude == 0f)
        {
            return;
        }

        switch (mode)
        {
            case ForceMode.Force:
                Force += force;
                break;
            case ForceMode.Acceleration:
                Acceleration += force;
                break;
            case ForceMode.Impulse:
                Velocity += force / _mass;
                break;
            default:
                Velocity += force;
                break;
        }

        WakeUp();
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    /// <summary>A force given in the body's local axes.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(transform.TransformDirection(force), mode);

    /// <summary>A world-space torque (newton metres for Force; radians per second for VelocityChange).</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic || !IsFinite(torque) || torque.sqrMagnitude == 0f)
        {
            return;
        }

        switch (mode)
        {
            case ForceMode.Force:
                Torque += torque;
                break;
            case ForceMode.Acceleration:
                AngularAcceleration += torque;
                break;
            case ForceMode.Impulse:
                AngularVelocity += ApplyInverseInertia(torque);
                break;
            default:
                AngularVelocity += torque;
                break;
        }

        WakeUp();
    }

    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => AddTorque(transform.TransformDirection(torque), mode);

    /// <summary>A force acting at a world point: it pushes the body and turns it about its centre.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        AddForce(force, mode);
        AddTorque(Vector3.Cross(position - worldCenterOfMass, force), mode);
    }

    /// <summary>
    /// A blast at <paramref name="explosionPosition"/>: the push falls off linearly from full strength at the
    /// blast to zero at <paramref name="explosionRadius"/>, measured to the body's nearest collider point (a radius
    /// of 0 means no falloff). It points from the blast, moved down by <paramref name="upwardsModifier"/>, to the
    /// body, so a positive modifier throws things upwards.
    /// </summary>
    public void AddExplosionForce(float explosionForce, Vector3 explosionPosition, float explosionRadius,
        float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic)
        {
            return;
        }

        var closest = ClosestPoint(explosionPosition);
        var distance = Vector3.Distance(closest, explosionPosition);
        var falloff = 1f;
        if (explosionRadius > 0f)
        {
            if (distance > explosionRadius)
            {
                return;
            }

            falloff = 1f - distance / explosionRadius;
        }

        var apparent = explosionPosition - new Vector3(0f, upwardsModifier, 0f);
        var dir = worldCenterOfMass - apparent;
        dir = dir.sqrMagnitude > 1e-12f ? dir.normalized : Vector3.up;
        AddForceAtPosition(dir * (explosionForce * falloff), closest, mode);
    }

    /// <summary>The velocity of a world point carried by the body (linear plus turning).</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) =>
        Velocity + Vector3.Cross(AngularVelocity, worldPoint - worldCenterOfMass);

    /// <summary>The point of the body's colliders nearest <paramref name="position"/>; the body's position without colliders.</summary>
    public Vector3 ClosestPointOnBounds(Vector3 position)
    {
        var best = transform.position;
        var bestSq = float.PositiveInfinity;
        for (var i = 0; i < Colliders.Count; i++)
        {
            var p = Colliders[i].bounds.ClosestPoint(position);
            var sq = (p - position).sqrMagnitude;
            if (sq < bestSq)
            {
                bestSq = sq;
                best = p;
            }
        }

        return best;
    }

    private Vector3 ClosestPoint(Vector3 position)
    {
        var best = transform.position;
        var bestSq = float.PositiveInfinity;
        for (var i = 0; i < Colliders.Count; i++)
        {
            var p = Colliders[i].ClosestPoint(position);
            var sq = (p - position).sqrMagnitude;
            if (sq < bestSq)
            {
                bestSq = sq;
                best = p;
            }
        }

        return best;
    }

    // --- Moves ---------------------------------------------------------------------------------------------

    /// <summary>Moves the body to <paramref name="position"/> at the next physics step (kinematic bodies: their motion for that step).</summary>
    public void MovePosition(Vector3 position)
    {
        TargetPosition = position;
        HasTargetPosition = true;
        WakeUp();
    }

    /// <summary>Turns the body to <paramref name="rotation"/> at the next physics step.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        TargetRotation = rotation.normalized;
        HasTargetRotation = true;
        WakeUp();
    }

    // --- Sleep --------------------------------------------------------------------------------------------

    /// <summary>Stops the body until a force, a contact or a move wakes it. Kinematic bodies never sleep.</summary>
    public void Sleep()
    {
        if (_isKinematic)
        {
            return;
        }

        Sleeping = true;
        Velocity = Vector3.zero;
        AngularVelocity = Vector3.zero;
        Force = Acceleration = Torque = AngularAcceleration = Vector3.zero;
    }

    public void WakeUp()
    {
        Sleeping = false;
        RestTime = 0f;
    }

    public bool IsSleeping() => Sleeping;

    // --- Engine side ----------------------------------------------------------------------------------------

    /// <summary>Zeroes the components the constraints freeze (world axes).</summary>
    internal Vector3 MaskLinear(Vector3 v)
    {
        var c = _constraints;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0)
        {
            v.x = 0f;
        }

        if ((c & RigidbodyConstraints.FreezePositionY) != 0)
        {
            v.y = 0f;
        }

        if ((c & RigidbodyConstraints.FreezePositionZ) != 0)
        {
            v.z = 0f;
        }

        return v;
    }

    internal Vector3 MaskAngular(Vector3 w)
    {
        var c = _constraints;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0)
        {
            w.x = 0f;
        }

        if ((c & RigidbodyConstraints.FreezeRotationY) != 0)
        {
            w.y = 0f;
        }

        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0)
        {
            w.z = 0f;
        }

        return w;
    }

    /// <summary>
    /// Angular velocity change for a torque impulse: the inertia of a solid box (or sphere) the size of the first
    /// solid collider, in the body's axes; a unit sphere's without colliders.
    /// </summary>
    internal Vector3 ApplyInverseInertia(Vector3 torque)
    {
        var m = _mass;
        Vector3 inertia;
        Collider? shape = null;
        for (var i = 0; i < Colliders.Count; i++)
        {
            if (!Colliders[i].isTrigger)
            {
                shape = Colliders[i];
                break;
            }
        }

        if (shape is null)
        {
            var k = 0.1f * m;
            inertia = new Vector3(k, k, k);
        }
        else
        {
            // The cached volume is current enough: only its size matters here.
            if (shape.IsSphere)
            {
                var r = shape.Shape.Radius;
                var k = 0.4f * m * r * r;
                inertia = new Vector3(k, k, k);
            }
            else
            {
                var s = shape.Shape.Half * 2f;
                inertia = new Vector3(s.y * s.y + s.z * s.z, s.x * s.x + s.z * s.z, s.x * s.x + s.y * s.y) * (m / 12f);
            }
        }

        var rot = transform.rotation;
        var local = Quaternion.Inverse(rot) * torque;
        local = new Vector3(
            local.x / MathF.Max(inertia.x, 1e-6f),
            local.y / MathF.Max(inertia.y, 1e-6f),
            local.z / MathF.Max(inertia.z, 1e-6f));
        return rot * local;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.x) && float.IsFinite(v.y) && float.IsFinite(v.z);

    internal override bool ResetsForReuse => true;

    // A clone made ahead takes the room its first colliders need, so handing it out makes no list.
    internal override void PrepareAhead() => Colliders.Capacity = Math.Max(Colliders.Capacity, 4);

    internal override void ResetForReuse()
    {
        Velocity = AngularVelocity = Force = Acceleration = Torque = AngularAcceleration = Vector3.zero;
        KinematicVelocity = TargetPosition = LastPosition = Vector3.zero;
        TargetRotation = Quaternion.identity;
        HasTargetPosition = HasTargetRotation = HasLastPosition = Sleeping = false;
        RestTime = 0f;
    }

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
