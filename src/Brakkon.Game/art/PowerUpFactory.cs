using Brakkon.Engine;
using Vantor;

namespace Brakkon.Game.Art;

/// <summary>
/// Power-up templates: the placed mine with its blast, the nitrous trail (exhaust flames and speed streaks) and
/// the burst that marks the start of giant form. Built from primitives with flat colours and emission.
/// </summary>
public static class PowerUpFactory
{
    private static readonly Color MineBody = new(0.20f, 0.24f, 0.20f);
    private static readonly Color MineTop = new(0.32f, 0.35f, 0.30f);
    private static readonly Color MineStud = new(0.80f, 0.70f, 0.22f);
    private static readonly Color MineLight = new(1f, 0.16f, 0.12f);
    private static readonly Color FlameOuter = new(0.7f, 0.2f, 0.02f);
    private static readonly Color FlameInner = new(0.3f, 0.55f, 0.85f);
    private static readonly Color Streak = new(0.78f, 0.92f, 1f, 0.8f);
    private static readonly Color GiantGlow = new(0.55f, 1f, 0.35f);

    /// <summary>
    /// The mine laid behind the player. Its root carries the cop trigger (<see cref="MineDetecter"/>) and the
    /// blast's push (<see cref="ExplosionForce"/>); the child "Fuse" is a pickup naming "StartExplosion". The fuse
    /// arms a moment after the drop (<see cref="PlacedMine"/>): the car that drops it still overlaps it, and a
    /// pickup taken by the player would be spent before any cop arrived. The root has no rigid body, so the fuse's
    /// contacts stay with the fuse.
    /// </summary>
    public static GameObject PlacedMine(GameObject blast)
    {
        var root = GameObject.CreateTemplate("Mine");
        var hull = Primitives.Create(PrimitiveType.Cylinder, "Hull", root.transform, MineBody);
        hull.transform.localPosition = new Vector3(0f, 0.12f, 0f);
        hull.transform.localScale = new Vector3(1.5f, 0.12f, 1.5f);
        var top = Primitives.Create(PrimitiveType.Sphere, "Dome", root.transform, MineTop);
        top.transform.localPosition = new Vector3(0f, 0.24f, 0f);
        top.transform.localScale = new Vector3(1.05f, 0.36f, 1.05f);
        for (var i = 0; i < 4; i++)
        {
            var stud = Primitives.Create(PrimitiveType.Cube, "Stud", root.transform, MineStud);
            var yaw = Quaternion.Euler(0f, 45f + i * 90f, 0f);
            stud.transform.localPosition = yaw * new Vector3(0f, 0.26f, 0.62f);
            stud.transform.localRotation = yaw;
            stud.transform.localScale = new Vector3(0.16f, 0.12f, 0.22f);
        }

        var lamp = Primitives.Create(PrimitiveType.Sphere, "Lamp", root.transform, MineLight);
        lamp.transform.localPosition = new Vector3(0f, 0.44f, 0f);
        lamp.transform.localScale = Vector3.one * 0.24f;
        var ring = Primitives.Create(PrimitiveType.Cylinder, "WarningRing", root.transform, new Color(1f, 0.2f, 0.15f, 0.28f));
        ring.transform.localPosition = new Vector3(0f, 0.03f, 0f);
        ring.transform.localScale = new Vector3(2.6f, 0.01f, 2.6f);
        lamp.GetComponent<MeshRenderer>()!.castShadows = false;
        ring.GetComponent<MeshRenderer>()!.castShadows = false;

        var trigger = root.AddComponent<SphereCollider>();
        trigger.isTrigger = true;
        trigger.radius = 1.2f;
        trigger.center = new Vector3(0f, 0.5f, 0f);
        root.AddComponent<MineDetecter>().ExplosionEffect = blast;
        root.AddComponent<ExplosionForce>();

        var fuse = GameObject.CreateChild("Fuse", root.transform);
        var fuseTrigger = fuse.AddComponent<SphereCollider>();
        fuseTrigger.isTrigger = true;
        fuseTrigger.radius = 1.2f;
        fuseTrigger.center = new Vector3(0f, 0.5f, 0f);
        var item = fuse.AddComponent<VtrItem>();
        item.touchFunction = "StartExplosion";
        item.functionParameter = 0f;
        item.randomRotation = 0f;
        fuse.SetActive(false);

        var placed = root.AddComponent<PlacedMine>();
        placed.fuse = fuse;
        placed.lamp = lamp.GetComponent<MeshRenderer>();
        placed.ring = ring.transform;
        return root;
    }

    /// <summary>The mine's blast: a fireball, a shock ring along the ground, smoke, sparks, a boom and a jolt.</summary>
    public static GameObject MineBlast()
    {
        var root = GameObject.CreateTemplate("MineBlast");
        var fire = root.AddComponent<ParticleBurst>();
        fire.count = 70;
        fire.minSpeed = 4f;
        fire.maxSpeed = 12f;
        fire.minLifetime = 0.35f;
        fire.maxLifetime = 0.9f;
        fire.minSize = 0.8f;
        fire.maxSize = 1.6f;
        fire.endSizeMultiplier = 1.8f;
        fire.startColor = new Color(1f, 0.85f, 0.3f, 1f);
        fire.endColor = new Color(0.9f, 0.15f, 0.04f, 0f);
        fire.gravityModifier = -0.25f;
        fire.drag = 2.5f;
        fire.maxParticles = fire.count;

        var smoke = GameObject.CreateChild("Smoke", root.transform).AddComponent<ParticleBurst>();
        smoke.count = 18;
        smoke.minSpeed = 1.5f;
        smoke.maxSpeed = 4f;
        smoke.minLifetime = 0.8f;
        smoke.maxLifetime = 1.6f;
        smoke.minSize = 0.9f;
        smoke.maxSize = 1.5f;
        smoke.endSizeMultiplier = 2.2f;
        smoke.startColor = new Color(0.42f, 0.40f, 0.40f, 0.55f);
        smoke.endColor = new Color(0.6f, 0.6f, 0.62f, 0f);
        smoke.gravityModifier = -0.3f;
        smoke.drag = 1.2f;
        smoke.shape = ParticleShape.Cone;
        smoke.spreadAngle = 75f;
        smoke.maxParticles = smoke.count;

        var sparks = GameObject.CreateChild("Sparks", root.transform).AddComponent<ParticleBurst>();
        sparks.count = 40;
        sparks.minSpeed = 9f;
        sparks.maxSpeed = 18f;
        sparks.minLifetime = 0.4f;
        sparks.maxLifetime = 0.9f;
        sparks.minSize = 0.12f;
        sparks.maxSize = 0.25f;
        sparks.endSizeMultiplier = 0.4f;
        sparks.startColor = new Color(1f, 0.95f, 0.6f, 1f);
        sparks.endColor = new Color(1f, 0.5f, 0.1f, 0f);
        sparks.gravityModifier = 1.5f;
        sparks.shape = ParticleShape.Cone;
        sparks.spreadAngle = 80f;
        sparks.maxParticles = sparks.count;

        var core = Primitives.Create(PrimitiveType.Sphere, "Fireball", root.transform, new Color(1f, 0.8f, 0.35f, 0.9f));
        core.transform.localPosition = new Vector3(0f, 1f, 0f);
        Glow(core, new Color(1f, 0.55f, 0.15f));
        var coreFade = core.AddComponent<ExpandFade>();
        coreFade.from = 1f;
        coreFade.to = 7f;
        coreFade.duration = 0.45f;

        var shock = Primitives.Create(PrimitiveType.Cylinder, "ShockRing", root.transform, new Color(1f, 0.93f, 0.75f, 0.6f));
        shock.transform.localPosition = new Vector3(0f, 0.08f, 0f);
        Glow(shock, new Color(0.6f, 0.45f, 0.25f));
        var shockFade = shock.AddComponent<ExpandFade>();
        shockFade.from = 1f;
        shockFade.to = 22f;
        shockFade.duration = 0.6f;
        shockFade.flatY = 0.02f;

        foreach (var r in root.GetComponentsInChildren<MeshRenderer>())
        {
            r.castShadows = false;
        }

        var boom = root.AddComponent<AudioSource>();
        boom.clip = Resources.Load<AudioClip>("explosion");
        boom.volume = 0.9f;
        boom.playOnAwake = true;
        root.AddComponent<CameraJolt>();
        root.AddComponent<VtrRemoveAfterTime>().removeAfterTime = 3f;
        return root;
    }

    /// <summary>
    /// The nitrous trail, a scene object of its own that rides on the player while a boost runs: two exhaust
    /// flames (in the car only), sparks from the exhaust and speed streaks around the player.
    /// </summary>
    public static GameObject NitroTrail()
    {
        var root = GameObject.CreateTemplate("NitroTrail");
        var visual = GameObject.CreateChild("Visual", root.transform);
        var flames = GameObject.CreateChild("Flames", visual.transform);
        for (var side = -1; side <= 1; side += 2)
        {
            var outer = Primitives.Create(PrimitiveType.Cone, "Flame", flames.transform, new Color(1f, 0.36f, 0.05f, 0.9f));
            outer.transform.localPosition = new Vector3(side * 0.45f, 0.45f, -1.05f);
            outer.transform.localRotation = Quaternion.Euler(-90f, 0f, 0f);
            outer.transform.localScale = new Vector3(0.52f, 2.1f, 0.52f);
            Glow(outer, FlameOuter);
            var inner = Primitives.Create(PrimitiveType.Cone, "Core", flames.transform, new Color(0.7f, 0.88f, 1f, 0.95f));
            inner.transform.localPosition = new Vector3(side * 0.45f, 0.45f, -0.62f);
            inner.transform.localRotation = Quaternion.Euler(-90f, 0f, 0f);
            inner.transform.localScale = new Vector3(0.3f, 1.25f, 0.3f);
            Glow(inner, FlameInner);
        }

        var streaks = GameObject.CreateChild("Streaks", visual.transform);
        var list = new Transform[10];
        for (var i = 0; i < list.Length; i++)
        {
            var s = Primitives.Create(PrimitiveType.Cube, "Streak", streaks.transform, Streak);
            var side = i % 2 == 0 ? -1f : 1f;
            s.transform.localPosition = new Vector3(side * (1.5f + (i * 0.37f) % 1.2f), 0.3f + (i * 0.53f) % 1.6f, 5f - (i * 1.45f) % 14f);
            s.transform.localScale = new Vector3(0.09f, 0.09f, 2.2f + (i % 3) * 0.8f);
            Glow(s, new Color(0.3f, 0.5f, 0.75f));
            list[i] = s.transform;
        }

        foreach (var r in root.GetComponentsInChildren<MeshRenderer>())
        {
            r.castShadows = false;
            r.receiveShadows = false;
        }

        var sparks = GameObject.CreateChild("Sparks", root.transform).AddComponent<ParticleBurst>();
        sparks.playOnAwake = false;
        sparks.count = 0;
        sparks.minSpeed = 3f;
        sparks.maxSpeed = 7f;
        sparks.minLifetime = 0.2f;
        sparks.maxLifetime = 0.45f;
        sparks.minSize = 0.2f;
        sparks.maxSize = 0.4f;
        sparks.endSizeMultiplier = 0.3f;
        sparks.startColor = new Color(1f, 0.85f, 0.35f, 1f);
        sparks.endColor = new Color(1f, 0.3f, 0.05f, 0f);
        sparks.shape = ParticleShape.Cone;
        sparks.spreadAngle = 25f;
        sparks.maxParticles = 64;
        sparks.transform.localPosition = new Vector3(0f, 0.45f, -0.4f);
        sparks.transform.localRotation = Quaternion.Euler(-90f, 0f, 0f);

        var trail = root.AddComponent<NitroBoostTrail>();
        trail.visual = visual;
        trail.flames = flames.transform;
        trail.streaks = list;
        trail.sparks = sparks;
        return root;
    }

    /// <summary>Giant form begins: a green ring sweeps out along the ground and sparkles rise around the runner.</summary>
    public static GameObject GiantGrowEffect()
    {
        var root = GameObject.CreateTemplate("GiantGrowEffect");
        var ring = Primitives.Create(PrimitiveType.Cylinder, "Ring", root.transform, new Color(0.7f, 1f, 0.5f, 0.6f));
        ring.transform.localPosition = new Vector3(0f, 0.06f, 0f);
        Glow(ring, new Color(0.3f, 0.6f, 0.2f));
        var fade = ring.AddComponent<ExpandFade>();
        fade.from = 1f;
        fade.to = 14f;
        fade.duration = 0.9f;
        fade.flatY = 0.02f;
        ring.GetComponent<MeshRenderer>()!.castShadows = false;

        var sparkle = root.AddComponent<ParticleBurst>();
        sparkle.count = 60;
        sparkle.minSpeed = 3f;
        sparkle.maxSpeed = 9f;
        sparkle.minLifetime = 0.6f;
        sparkle.maxLifetime = 1.3f;
        sparkle.minSize = 0.2f;
        sparkle.maxSize = 0.45f;
        sparkle.endSizeMultiplier = 0.2f;
        sparkle.startColor = new Color(GiantGlow.r, GiantGlow.g, GiantGlow.b, 1f);
        sparkle.endColor = new Color(1f, 0.95f, 0.4f, 0f);
        sparkle.gravityModifier = -0.3f;
        sparkle.shape = ParticleShape.Cone;
        sparkle.radius = 1.5f;
        sparkle.spreadAngle = 35f;
        sparkle.maxParticles = sparkle.count;
        root.AddComponent<VtrRemoveAfterTime>().removeAfterTime = 2f;
        return root;
    }

    /// <summary>
    /// Gives a runner template its giant-form parts: the contact handler (with a yelp for a cop knocked away) on
    /// the giant body <paramref name="holder"/>, and clocked stomps on the animated <paramref name="model"/>.
    /// The holder keeps its own box collider, disabled until giant form.
    /// </summary>
    public static void EquipGiant(GameObject holder, GameObject? model)
    {
        var voice = holder.AddComponent<AudioSource>();
        voice.playOnAwake = false;
        voice.volume = 0.8f;
        var contacts = holder.AddComponent<GiantCollisionManager>();
        contacts.audioSource = voice;
        contacts.scream = Resources.Load<AudioClip>("whoosh");
        if (model is null)
        {
            return;
        }

        var feet = model.AddComponent<AudioSource>();
        feet.playOnAwake = false;
        feet.volume = 0.45f;
        feet.pitch = 0.55f;
        var steps = model.AddComponent<GiantFootSteps>();
        steps.audioSource = feet;
        steps.audioClip = Resources.Load<AudioClip>("crash");
        steps.stepInterval = 0.42f;
    }

    private static void Glow(GameObject go, Color emission)
    {
        var r = go.GetComponent<MeshRenderer>();
        if (EngineObject.IsAlive(r))
        {
            r.sharedMaterial!.SetColor(Material.EmissionColorName, emission);
        }
    }
}

/// <summary>The power-up templates of one host, built once and shared by the scene builders.</summary>
public sealed class PowerUpAssets
{
    public required GameObject Mine { get; init; }
    public required GameObject MineBlast { get; init; }
    public required GameObject NitroTrail { get; init; }
    public required GameObject GiantGrowEffect { get; init; }

    public static PowerUpAssets Current => HostServices.Current.Get(static () =>
    {
        var blast = PowerUpFactory.MineBlast();
        return new PowerUpAssets
        {
            Mine = PowerUpFactory.PlacedMine(blast),
            MineBlast = blast,
            NitroTrail = PowerUpFactory.NitroTrail(),
            GiantGrowEffect = PowerUpFactory.GiantGrowEffect(),
        };
    });
}

/// <summary>
/// Grows an effect shape from <see cref="from"/> to <see cref="to"/> times its size while it fades out (a shock
/// ring, a fireball). <see cref="flatY"/> above zero keeps the shape that thin (a ring on the ground).
/// </summary>
public sealed class ExpandFade : Behaviour
{
    public float from = 1f;
    public float to = 5f;
    public float duration = 0.5f;
    public float flatY;

    [NonSerialized] private float _age;
    [NonSerialized] private Material? _material;
    [NonSerialized] private Color _color;
    [NonSerialized] private Color _emission;

    protected override void Start()
    {
        var r = GetComponent<MeshRenderer>();
        _material = IsAlive(r) ? r.material : null;
        if (_material is not null)
        {
            _color = _material.color;
            _emission = _material.emissionColor;
        }

        Apply(0f);
    }

    protected override void Update()
    {
        _age += Time.deltaTime;
        var k = duration > 0f ? Math.Min(_age / duration, 1f) : 1f;
        Apply(k);
        if (k >= 1f)
        {
            gameObject.SetActive(false);
        }
    }

    private void Apply(float k)
    {
        var eased = 1f - (1f - k) * (1f - k);
        var s = from + (to - from) * eased;
        transform.localScale = new Vector3(s, flatY > 0f ? flatY : s, s);
        if (_material is not null)
        {
            var fade = 1f - k;
            _material.color = new Color(_color.r, _color.g, _color.b, _color.a * fade);
            _material.emissionColor = _emission * fade;
        }
    }
}

/// <summary>Jolts the main camera's shake rig once, on the effect's first frame.</summary>
public sealed class CameraJolt : Behaviour
{
    protected override void Start()
    {
        var cam = Camera.main;
        var rig = IsAlive(cam) && IsAlive(cam.transform.parent) ? cam.transform.parent.GetComponent<Animation>() : null;
        if (IsAlive(rig))
        {
            rig.Play();
        }
    }
}
