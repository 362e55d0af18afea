using Brakkon.Engine;

namespace Vantor;

/// <summary>
/// The solid box of a car, on a layer of its own that meets only other car bodies: cars shove each other apart
/// while their ramming boxes, pickups, mines, walls and debris see them exactly as before. The first car body to
/// wake in a world sets that layer rule up.
/// </summary>
public sealed class CarBody : Behaviour, IRecyclable
{
    public const string ObjectName = "CarBody";

    /// <summary>The physics layer of car bodies.</summary>
    public const int Layer = 8;

    /// <summary>
    /// Taller than any sideways overlap two cars can have, so a contact always pushes them apart along the ground
    /// (their bodies are held level and never move up or down).
    /// </summary>
    public const float Height = 3.2f;

    /// <summary>Drag on a shoved cop: the push fades within a fraction of a second.</summary>
    public const float ShoveDrag = 6f;

    private static readonly Collider[] s_near = new Collider[16];

    [NonSerialized] private BoxCollider? _box;
    [NonSerialized] private Rigidbody? _body;
    [NonSerialized] private Transform? _tr;

    void IRecyclable.Recycle()
    {
        _box = null;
        _body = null;
        _tr = null;
    }

    protected override void Awake()
    {
        EnsureLayerRule();
        _box = GetComponent<BoxCollider>();
        _body = GetComponentInParent<Rigidbody>();
        _tr = transform;
    }

    /// <summary>
    /// Cars move in the frame tick and physics pushes them apart only at its steps, so a frame could still show a
    /// nose inside another car. After the frame's moves a movable car steps out of every car body it sits in: all the
    /// way out of one that cannot move (the player's car), half way out of another movable one.
    /// </summary>
    protected override void LateUpdate()
    {
        if (!_box || !_box!.enabled || !_body || _body!.isKinematic)
        {
            return;
        }

        var t = _tr ??= _box.transform; // kept: a cop's body is asked every frame, its object sits apart in memory
        var half = Vector3.Scale(_box.size, t.lossyScale) * 0.5f;
        var count = Physics.OverlapBoxNonAlloc(t.TransformPoint(_box.center), half, s_near, t.rotation, 1 << Layer, QueryTriggerInteraction.Ignore);
        for (var i = 0; i < count; i++)
        {
            var other = s_near[i];
            s_near[i] = null!;
            if (!other || ReferenceEquals(other, _box) || !Physics.ComputePenetration(_box, other!, out var dir, out var depth))
            {
                continue;
            }

            dir.y = 0f;
            if (dir.sqrMagnitude < 1e-6f)
            {
                continue;
            }

            var otherBody = other!.attachedRigidbody;
            var share = otherBody && !otherBody!.isKinematic ? 0.5f : 1f;
            _body.transform.position += dir.normalized * (depth * share);
        }
    }

    public static void EnsureLayerRule()
    {
        if (Physics.GetIgnoreLayerCollision(Layer, 0))
        {
            return;
        }

        for (var other = 0; other < 32; other++)
        {
            if (other != Layer)
            {
                Physics.IgnoreLayerCollision(Layer, other);
            }
        }
    }
}
