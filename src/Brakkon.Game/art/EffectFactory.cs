/*
 * Builds the effect templates for a car that is hit and a car that blows up. Each factory method
 * makes a root object, adds particle bursts filled from named presets, a sound that plays on awake
 * and a removal delay in seconds. The explosion also hangs debris chunks under its root, and each
 * chunk's DebrisKick reads its offset from that root at Start to push its Rigidbody outward.
 */
using Brakkon.Engine;
using Vantor;

namespace Brakkon.Game.Art;

/// <summary>Short-lived effect templates: sparks when a car is hit, an explosion with smoke and debris when it dies.</summary>
public static class EffectFactory
{
    public static GameObject HitSparks()
    {
        var root = GameObject.CreateTemplate("HitSparks");
        var b = root.AddComponent<ParticleBurst>();
        ParticlePresets.Apply(b, "hitSparks");
        b.destroyWhenFinished = true;
        // Has to come after Apply, because the cap copies the count the burst holds once its
        // preset is in.
        b.maxParticles = b.count;
        var sound = root.AddComponent<AudioSource>();
        sound.clip = Resources.Load<AudioClip>("crash");
        sound.volume = 0.5f;
        sound.playOnAwake = true;
        root.AddComponent<VtrRemoveAfterTime>().removeAfterTime = 1.5f;
        root.transform.localPosition = new Vector3(0f, 0.8f, 0f);
        return root;
    }

    public static GameObject CarExplosion()
    {
        var root = GameObject.CreateTemplate("CarExplosion");
        var fire = root.AddComponent<ParticleBurst>();
        ParticlePresets.Apply(fire, "explosionFire");
        fire.maxParticles = fire.count;

        var smoke = GameObject.CreateChild("Smoke", root.transform).AddComponent<ParticleBurst>();
        ParticlePresets.Apply(smoke, "explosionSmoke");
        smoke.maxParticles = smoke.count;

        // Debris: a few chunks thrown up and out that tumble and settle on the ground.
        for (var i = 0; i < 6; i++)
        {
            var chunk = Primitives.Create(PrimitiveType.Cube, "Debris", root.transform, i % 2 == 0 ? Palette.Tyre : Palette.Chrome);
            // Two rows of three: i % 3 - 1 gives x of -0.5, 0 or 0.5, and the integer division i /
            // 3 gives z of -0.4 or 0.4. No chunk lands on the centre, so DebrisKick has an outward
            // direction for each.
            chunk.transform.localPosition = new Vector3((i % 3 - 1) * 0.5f, 0.8f, (i / 3 - 0.5f) * 0.8f);
            chunk.transform.localScale = new Vector3(0.35f, 0.2f, 0.45f);
            var box = chunk.AddComponent<BoxCollider>();
            box.size = Vector3.one;
            var rb = chunk.AddComponent<Rigidbody>();
            rb.mass = 0.4f;
            rb.drag = 0.1f;
            chunk.AddComponent<DebrisKick>().strength = 5f + i;
        }

        var sound = root.AddComponent<AudioSource>();
        sound.clip = Resources.Load<AudioClip>("explosion");
        sound.volume = 0.7f;
        sound.playOnAwake = true;
        root.AddComponent<VtrRemoveAfterTime>().removeAfterTime = 3f;
        return root;
    }
}

/// <summary>Throws a debris chunk up and away from its parent's centre once, with a spin.</summary>
public sealed class DebrisKick : Behaviour
{
    public float strength = 6f;

    protected override void Start()
    {
        var rb = GetComponent<Rigidbody>();
        if (rb is null)
        {
            return;
        }

        var outward = transform.localPosition;
        outward.y = 0f;
        // The 0.4 of jitter cannot cancel the upward 1.6, so the push points up. Normalizing
        // leaves the speed to strength alone, 5 to 10 for the explosion's chunks, and
        // VelocityChange ignores mass.
        var dir = (outward.normalized + Vector3.up * 1.6f + Random.insideUnitSphere * 0.4f).normalized;
        rb.AddForce(dir * strength, ForceMode.VelocityChange);
        rb.AddTorque(Random.insideUnitSphere * 12f, ForceMode.VelocityChange);
    }
}
