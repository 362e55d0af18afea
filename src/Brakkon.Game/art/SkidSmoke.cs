using Brakkon.Engine;

namespace Brakkon.Game.Art;

/// <summary>
/// Puffs tyre smoke at the rear wheels while the car's animator is in its "Skid" state. The puffs stay where they
/// were let out, so every car puffs into one burst of the scene's instead of each cop making its own.
/// </summary>
public sealed class SkidSmoke : Behaviour, IRecyclable
{
    public Transform[] wheels = Array.Empty<Transform>();
    public float puffsPerSecond = 14f;

    [NonSerialized] private Animator? _animator;
    [NonSerialized] private Vantor.VtrCar? _car;
    [NonSerialized] private float _carry;

    /// <summary>Room for the puffs of twenty cars skidding at once (a puff lives under a second).</summary>
    internal const int SharedCapacity = 256;

    protected override void Start()
    {
        _animator = GetComponent<Animator>();
        _car = GetComponent<Vantor.VtrCar>();
    }

    void IRecyclable.Recycle()
    {
        _animator = null;
        _car = null;
        _carry = 0f;
    }

    /// <summary>The scene's smoke burst, made by the first car that skids in it (again after a scene load took it).</summary>
    internal static ParticleBurst Shared()
    {
        var smoke = HostServices.Current.Get<Smoke>();
        if (!IsAlive(smoke.Burst))
        {
            // Set up before it wakes: awake with the defaults, a burst would play a puff of them at once.
            var go = new GameObject("SkidSmoke");
            go.SetActive(false);
            var b = go.AddComponent<ParticleBurst>();
            b.playOnAwake = false;
            ParticlePresets.Apply(b, "skidSmoke");
            b.maxParticles = SharedCapacity;
            go.SetActive(true);
            smoke.Burst = b;
        }

        return smoke.Burst;
    }

    private sealed class Smoke
    {
        public ParticleBurst? Burst;
    }

    protected override void Update()
    {
        if (!_animator || !_animator!.IsInState("Skid"))
        {
            _carry = 0f;
            return;
        }

        _carry += puffsPerSecond * Time.deltaTime;
        if (_carry < 1f)
        {
            return;
        }

        var burst = Shared();
        if (IsAlive(_car))
        {
            _car.ApplyPoses(); // the wheels sit where the car's drift has put them
        }

        while (_carry >= 1f)
        {
            _carry -= 1f;
            var wheel = wheels.Length > 0 ? wheels[Random.Range(0, wheels.Length)] : transform;
            if (wheel)
            {
                burst.transform.position = wheel.position;
                burst.Emit(1);
            }
        }
    }
}
