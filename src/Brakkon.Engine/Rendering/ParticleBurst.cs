using System.Buffers;

namespace Brakkon.Engine;

/// <summary>Where new particles start and which way they fly.</summary>
public enum ParticleShape
{
    /// <summary>From within <see cref="ParticleBurst.radius"/> of the centre, in every direction.</summary>
    Sphere,

    /// <summary>From within <see cref="ParticleBurst.radius"/> of the centre, within the spread angle of the object's up.</summary>
    Cone,

    /// <summary>From anywhere in <see cref="ParticleBurst.boxSize"/> around the centre, within the spread angle of up.</summary>
    Box,
}

public enum ParticleSimulationSpace
{
    /// <summary>Particles move with the object: positions are in its local space.</summary>
    Local,

    /// <summary>Particles stay where they were emitted: positions are in world space.</summary>
    World,
}

/// <summary>One live particle, as the drawer reads it.</summary>
public struct Particle
{
    /// <summary>In world space, or in the burst's local space for <see cref="ParticleSimulationSpace.Local"/>.</summary>
    public Vector3 position;
    public Vector3 velocity;

    /// <summary>Current diameter in world units (the start size moved towards its end size over the lifetime).</summary>
    public float size;
    public float startSize;

    /// <summary>Current colour (start colour moved towards the end colour over the lifetime).</summary>
    public Color32 color;
    public float age;
    public float lifetime;

    public readonly float normalizedAge => lifetime > 0f ? Math.Min(age / lifetime, 1f) : 1f;
}

/// <summary>
/// A burst or stream of simple particles (sparks, smoke puffs, coin bursts). <see cref="Play"/> emits
/// <see cref="count"/> at once and, when <see cref="loop"/> is set, keeps emitting <see cref="rate"/> per second
/// until <see cref="Stop"/>. Particles age in scaled game time, fall with <see cref="gravityModifier"/> × the physics
/// gravity, and live in a fixed buffer of <see cref="maxParticles"/> (allocated once; a full buffer drops new
/// particles), so steady play allocates nothing. Random draws go through the engine's seeded <see cref="Random"/>.
/// </summary>
public sealed class ParticleBurst : Behaviour, ISlotted
{
    public int count = 20;
    public float minSpeed = 2f;
    public float maxSpeed = 5f;
    public float minLifetime = 0.5f;
    public float maxLifetime = 1f;
    public float minSize = 0.2f;
    public float maxSize = 0.4f;

    /// <summary>Size at the end of life as a multiple of the start size.</summary>
    public float endSizeMultiplier = 1f;

    public Color startColor = Color.white;
    public Color endColor = new(1f, 1f, 1f, 0f);
    public float gravityModifier;

    /// <summary>Share of the speed lost per second (0 none, 1 stops within about a second).</summary>
    public float drag;

    /// <summary>Half-angle in degrees of the emission cone around the object's up (Cone and Box shapes).</summary>
    public float spreadAngle = 25f;

    public ParticleShape shape = ParticleShape.Sphere;

    /// <summary>Radius of the volume Sphere and Cone particles start in (0: at the centre).</summary>
    public float radius;

    public Vector3 boxSize = Vector3.one;
    public bool playOnAwake = true;
    public bool loop;

    /// <summary>Particles per second while a looping burst emits.</summary>
    public float rate = 10f;

    public ParticleSimulationSpace simulationSpace = ParticleSimulationSpace.World;

    /// <summary>Capacity of the particle buffer; read when the buffer is first made (on awake).</summary>
    public int maxParticles = 256;

    /// <summary>Destroy the object once a played burst has finished and its last particle died.</summary>
    public bool destroyWhenFinished;

    [NonSerialized] private Particle[]? _particles;
    [NonSerialized] private int _capacity;
    [NonSerialized] private int _count;
    [NonSerialized] private bool _playing;
    [NonSerialized] private bool _emitting;
    [NonSerialized] private float _emitCarry;
    [NonSerialized] private int _slot = -1;
    [NonSerialized] private RenderWorld? _world;
    [NonSerialized] private bool _looksStale;

    int ISlotted.Slot
    {
        get => _slot;
        set => _slot = value;
    }

    /// <summary>True from <see cref="Play"/> until <see cref="Stop"/>, or until a non-looping burst's last particle dies.</summary>
    public bool isPlaying => _playing;

    /// <summary>True while a looping burst keeps adding particles.</summary>
    public bool isEmitting => _emitting;

    public int particleCount => _count;

    /// <summary>The live particles in no particular order; valid until the burst next ticks or emits.</summary>
    public ReadOnlySpan<Particle> particles
    {
        get
        {
            if (_particles is null)
            {
                return ReadOnlySpan<Particle>.Empty;
            }

            if (_looksStale)
            {
                UpdateLooks();
            }

            return _particles.AsSpan(0, _count);
        }
    }

    /// <summary>
    /// Size and colour follow from a particle's age alone, and only drawing reads them: they are brought up to date
    /// when the particles are read, not in every tick (a headless run never pays for them).
    /// </summary>
    private void UpdateLooks()
    {
        _looksStale = false;
        Color32 c0 = startColor;
        Color32 c1 = endColor;
        var grow = endSizeMultiplier - 1f;
        var span = _particles.AsSpan(0, _count);
        for (var i = 0; i < span.Length; i++)
        {
            ref var p = ref span[i];
            var k = p.age / p.lifetime;
            p.size = p.startSize * (1f + grow * k);
            p.color = Color32.LerpUnclamped(c0, c1, k);
        }
    }

    public bool IsAlive() => _count > 0 || _emitting;

    /// <summary>Where a particle's position is in the world (applies the object's transform in local space).</summary>
    public Vector3 ToWorld(Vector3 particlePosition) =>
        simulationSpace == ParticleSimulationSpace.Local ? transform.TransformPoint(particlePosition) : particlePosition;

    public void Play()
    {
        EnsureBuffer();
        _playing = true;
        _emitting = loop;
        _emitCarry = 0f;
        Emit(count);
    }

    /// <summary>Stops emitting; live particles finish their lives unless <paramref name="clear"/> removes them at once.</summary>
    public void Stop(bool clear = false)
    {
        _playing = false;
        _emitting = false;
        if (clear)
        {
            _count = 0;
        }
    }

    public void Clear() => _count = 0;

    /// <summary>Adds up to <paramref name="n"/> particles now (fewer when the buffer is full).</summary>
    public void Emit(int n)
    {
        EnsureBuffer();
        var particles = _particles!;
        n = Math.Min(n, _capacity - _count);
        if (n <= 0)
        {
            return;
        }

        var t = transform;
        var world = simulationSpace == ParticleSimulationSpace.World;
        var rot = t.rotation;
        var origin = t.position;
        for (var i = 0; i < n; i++)
        {
            Spawn(out var localPos, out var localDir);
            ref var p = ref particles[_count++];
            var speed = Random.Range(minSpeed, maxSpeed);
            p.position = world ? origin + rot * localPos : localPos;
            p.velocity = (world ? rot * localDir : localDir) * speed;
            p.startSize = Random.Range(minSize, maxSize);
            p.size = p.startSize;
            p.color = startColor;
            p.age = 0f;
            p.lifetime = Math.Max(1e-4f, Random.Range(minLifetime, maxLifetime));
        }
    }

    private void Spawn(out Vector3 position, out Vector3 direction)
    {
        switch (shape)
        {
            case ParticleShape.Cone:
                position = radius > 0f ? Random.insideUnitSphere * radius : Vector3.zero;
                direction = InCone(spreadAngle);
                return;
            case ParticleShape.Box:
                position = new Vector3(
                    Random.Range(-0.5f, 0.5f) * boxSize.x,
                    Random.Range(-0.5f, 0.5f) * boxSize.y,
                    Random.Range(-0.5f, 0.5f) * boxSize.z);
                direction = InCone(spreadAngle);
                return;
            default:
                position = radius > 0f ? Random.insideUnitSphere * radius : Vector3.zero;
                direction = Random.onUnitSphere;
                return;
        }
    }

    /// <summary>A direction uniform over the spherical cap within <paramref name="halfAngle"/> degrees of +y.</summary>
    private static Vector3 InCone(float halfAngle)
    {
        var cosMax = MathF.Cos(Math.Clamp(halfAngle, 0f, 180f) * Mathf.Deg2Rad);
        var cos = Random.Range(cosMax, 1f);
        var sin = MathF.Sqrt(Math.Max(0f, 1f - cos * cos));
        var (s, c) = MathF.SinCos(Random.Range(0f, 2f * MathF.PI));
        return new Vector3(sin * c, cos, sin * s);
    }

    protected override void Update()
    {
        var dt = Time.deltaTime;
        Simulate(dt);
        if (_emitting && rate > 0f)
        {
            _emitCarry += rate * dt;
            var n = (int)_emitCarry;
            _emitCarry -= n;
            Emit(n);
        }

        if (_playing && !_emitting && _count == 0)
        {
            _playing = false;
            if (destroyWhenFinished)
            {
                Destroy(gameObject);
            }
        }
    }

    private void Simulate(float dt)
    {
        if (_count == 0 || dt <= 0f)
        {
            return;
        }

        var particles = _particles!;
        var gravity = Physics.gravity * gravityModifier;
        if (simulationSpace == ParticleSimulationSpace.Local)
        {
            gravity = transform.InverseTransformDirection(gravity);
        }

        var keep = Math.Clamp(1f - drag * dt, 0f, 1f);
        _looksStale = true;
        var i = 0;
        while (i < _count)
        {
            ref var p = ref particles[i];
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                // The last particle fills the hole; it is visited next.
                particles[i] = particles[--_count];
                continue;
            }

            p.velocity = (p.velocity + gravity * dt) * keep;
            p.position += p.velocity * dt;
            i++;
        }
    }

    private void EnsureBuffer()
    {
        if (_particles is null)
        {
            // Bursts come and go with every crash and pickup; their buffers are shared rather than reallocated.
            _capacity = Math.Max(1, maxParticles);
            _particles = ArrayPool<Particle>.Shared.Rent(_capacity);
        }
    }

    internal override void RunDestroy()
    {
        base.RunDestroy();
        if (_particles is not null)
        {
            ArrayPool<Particle>.Shared.Return(_particles);
            _particles = null;
            _count = 0;
        }
    }

    internal override void PrepareAhead() => EnsureBuffer();

    // A pooled effect keeps its buffer for its next use.
    internal override void RunPark()
    {
        base.RunDestroy();
        _count = 0;
    }

    internal override bool ResetsForReuse => true;

    internal override void ResetForReuse()
    {
        _count = 0;
        _playing = false;
        _emitting = false;
        _emitCarry = 0f;
        if (_particles is not null && _capacity != Math.Max(1, maxParticles))
        {
            ArrayPool<Particle>.Shared.Return(_particles);
            _particles = null;
        }
    }

    internal override void RunAwake()
    {
        EnsureBuffer();
        base.RunAwake();
    }

    internal override void OnLiveChanged(bool live)
    {
        if (live)
        {
            _world = RenderWorld.Current;
            _world.SetBurst(this, true);
            if (playOnAwake)
            {
                Play();
            }
        }
        else
        {
            Stop(clear: true);
            _world?.SetBurst(this, false);
            _world = null;
        }

        base.OnLiveChanged(live);
    }
}
