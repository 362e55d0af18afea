namespace Brakkon.Engine.Tests.PhysicsSystem;

/// <summary>Writes each trigger message it receives as "label:Kind:other@step" into a shared journal.</summary>
public sealed class TriggerLog : Behaviour
{
    public string label = "";
    public List<string> journal = new();

    /// <summary>Runs inside OnTriggerEnter after logging (tests use it to destroy or disable things mid-dispatch).</summary>
    public Action<Collider>? onEnter;

    public bool throwOnEnter;

    /// <summary>Index of the current physics step: 1 for the first step of a host.</summary>
    public static int StepIndex => (int)MathF.Round(Time.fixedTime / Time.fixedDeltaTime);

    protected override void OnTriggerEnter(Collider other)
    {
        journal.Add($"{label}:Enter:{other.name}@{StepIndex}");
        onEnter?.Invoke(other);
        if (throwOnEnter)
        {
            throw new InvalidOperationException("boom");
        }
    }

    protected override void OnTriggerStay(Collider other) => journal.Add($"{label}:Stay:{other.name}@{StepIndex}");

    protected override void OnTriggerExit(Collider other) => journal.Add($"{label}:Exit:{other.name}@{StepIndex}");
}

/// <summary>Moves its object by a fixed offset every physics tick.</summary>
public sealed class StepMover : Behaviour
{
    public Vector3 delta;

    protected override void FixedUpdate() => transform.position += delta;
}

/// <summary>Builds small physics scenes in code.</summary>
internal static class Build
{
    /// <summary>A host running exactly one physics step per frame (50 frames per second, step 0.02 s).</summary>
    public static GameHost Host() => new(new HostOptions { EchoLog = false, FrameRate = 50 });

    public static BoxCollider Box(string name, Vector3 position, Vector3 size, bool trigger = false, Quaternion? rotation = null)
    {
        var go = new GameObject(name);
        go.transform.SetPositionAndRotation(position, rotation ?? Quaternion.identity);
        var box = go.AddComponent<BoxCollider>();
        box.size = size;
        box.isTrigger = trigger;
        return box;
    }

    public static SphereCollider Sphere(string name, Vector3 position, float radius, bool trigger = false)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        var sphere = go.AddComponent<SphereCollider>();
        sphere.radius = radius;
        sphere.isTrigger = trigger;
        return sphere;
    }

    public static Rigidbody Body(Component c, bool kinematic, bool gravity = false)
    {
        var rb = c.gameObject.AddComponent<Rigidbody>();
        rb.isKinematic = kinematic;
        rb.useGravity = gravity;
        return rb;
    }

    public static TriggerLog Logger(Component c, List<string> journal)
    {
        var log = c.gameObject.AddComponent<TriggerLog>();
        log.label = c.name;
        log.journal = journal;
        return log;
    }

    public static PhysicsWorld World => Engine.World.Current.Physics;
}
