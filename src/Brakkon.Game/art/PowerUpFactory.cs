using Brakkon.Engine;
using Vantor;

namespace Brakkon.Game.Art;

/// <summary>
/// Power-up templates: the placed mine with its blast, the nitrous trail (exhaust flames and speed streaks) and
/// the burst that marks the start of giant form. Built from primitives with flat colours and emission.
/// </summary>
public static class PowerUpFactory
{
    private static Color MineBody => C("mineBody");
    private static Color MineTop => C("mineTop");
    private static Color MineStud => C("mineStud");
    private static Color MineLight => C("mineLight");
    private static Color FlameOuter => C("flameGlow");
    private static Color FlameInner => C("flameCoreGlow");
    private static Color Streak => C("streak");
    private static Color GiantGlow => C("giantGlow");

    /// <summary>A colour of the power-ups and their effects in data/props.json.</summary>
    private static Color C(string key) => LookData.Props.Color("powerUps." + key);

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
        var ring = Primitives.Create(PrimitiveType.Cylinder, "WarningRing", root.transform, C("mineWarningRing"));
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
        ParticlePresets.Apply(fire, "mineFire");
        fire.maxParticles = fire.count;

        var smoke = GameObject.CreateChild("Smoke", root.transform).AddComponent<ParticleBurst>();
        ParticlePresets.Apply(smoke, "mineSmoke");
        smoke.shape = ParticleShape.Cone;
        smoke.maxParticles = smoke.count;

        var sparks = GameObject.CreateChild("Sparks", root.transform).AddComponent<ParticleBurst>();
        ParticlePresets.Apply(sparks, "mineSparks");
        sparks.shape = ParticleShape.Cone;
        sparks.maxParticles = sparks.count;

        var core = Primitives.Create(PrimitiveType.Sphere, "Fireball", root.transform, C("fireball"));
        core.transform.localPosition = new Vector3(0f, 1f, 0f);
        Glow(core, C("fireballGlow"));
        var coreFade = core.AddComponent<ExpandFade>();
        coreFade.from = 1f;
        coreFade.to = 7f;
        coreFade.duration = 0.45f;

        var shock = Primitives.Create(PrimitiveType.Cylinder, "ShockRing", root.transform, C("shockRing"));
        shock.transform.localPosition = new Vector3(0f, 0.08f, 0f);
        Glow(shock, C("shockRingGlow"));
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
            var outer = Primitives.Create(PrimitiveType.Cone, "Flame", flames.transform, C("flame"));
            outer.transform.localPosition = new Vector3(side * 0.45f, 0.45f, -1.05f);
            outer.transform.localRotation = Quaternion.Euler(-90f, 0f, 0f);
            outer.transform.localScale = new Vector3(0.52f, 2.1f, 0.52f);
            Glow(outer, FlameOuter);
            var inner = Primitives.Create(PrimitiveType.Cone, "Core", flames.transform, C("flameCore"));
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
            Glow(s, C("streakGlow"));
            list[i] = s.transform;
        }

        foreach (var r in root.GetComponentsInChildren<MeshRenderer>())
        {
            r.castShadows = false;
            r.receiveShadows = false;
        }

        var sparks = GameObject.CreateChild("Sparks", root.transform).AddComponent<ParticleBurst>();
        sparks.playOnAwake = false;
        ParticlePresets.Apply(sparks, "nitroSparks");
        sparks.shape = ParticleShape.Cone;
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
        var ring = Primitives.Create(PrimitiveType.Cylinder, "Ring", root.transform, C("giantRing"));
        ring.transform.localPosition = new Vector3(0f, 0.06f, 0f);
        Glow(ring, C("giantRingGlow"));
        var fade = ring.AddComponent<ExpandFade>();
        fade.from = 1f;
        fade.to = 14f;
        fade.duration = 0.9f;
        fade.flatY = 0.02f;
        ring.GetComponent<MeshRenderer>()!.castShadows = false;

        var sparkle = root.AddComponent<ParticleBurst>();
        ParticlePresets.Apply(sparkle, "giantSparkle");
        sparkle.startColor = new Color(GiantGlow.r, GiantGlow.g, GiantGlow.b, 1f);
        sparkle.shape = ParticleShape.Cone;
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
public sealed class ExpandFade : Behaviour, IRecyclable
{
    public float from = 1f;
    public float to = 5f;
    public float duration = 0.5f;
    public float flatY;

    [NonSerialized] private float _age;
    [NonSerialized] private Material? _material;
    [NonSerialized] private Color _color;
    [NonSerialized] private Color _emission;

    // Played again, the shape keeps the copy of its material it made the first time (its colours are put back at
    // Start), so a replay copies no material.
    void IRecyclable.Recycle() => _age = 0f;

    protected override void Start()
    {
        var r = GetComponent<MeshRenderer>();
        if (_material is not null && IsAlive(r))
        {
            _material.color = _color;
            _material.emissionColor = _emission;
            r.material = _material;
        }
        else
        {
            _material = IsAlive(r) ? r.material : null;
            if (_material is not null)
            {
                _color = _material.color;
                _emission = _material.emissionColor;
            }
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
