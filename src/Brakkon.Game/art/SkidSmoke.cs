using Brakkon.Engine;

namespace Brakkon.Game.Art;

/// <summary>Puffs tyre smoke at the rear wheels while the car's animator is in its "Skid" state.</summary>
public sealed class SkidSmoke : Behaviour
{
    public Transform[] wheels = Array.Empty<Transform>();
    public float puffsPerSecond = 14f;

    [NonSerialized] private Animator? _animator;
    [NonSerialized] private ParticleBurst? _burst;
    [NonSerialized] private float _carry;

    protected override void Start()
    {
        _animator = GetComponent<Animator>();
        var go = GameObject.CreateChild("SkidSmoke", transform);
        var b = go.AddComponent<ParticleBurst>();
        b.playOnAwake = false;
        ParticlePresets.Apply(b, "skidSmoke");
        b.maxParticles = 96;
        _burst = b;
    }

    protected override void Update()
    {
        if (_burst is null || !_animator || !_animator!.IsInState("Skid"))
        {
            _carry = 0f;
            return;
        }

        _carry += puffsPerSecond * Time.deltaTime;
        while (_carry >= 1f)
        {
            _carry -= 1f;
            var wheel = wheels.Length > 0 ? wheels[Random.Range(0, wheels.Length)] : transform;
            if (wheel)
            {
                _burst.transform.position = wheel.position;
                _burst.Emit(1);
            }
        }
    }
}
