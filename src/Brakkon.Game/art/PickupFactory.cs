using Brakkon.Engine;
using Vantor;

namespace Brakkon.Game.Art;

/// <summary>
/// Pickup templates. Each one: root (tag "Pickup", <see cref="VtrItem"/>, trigger sphere) at ground height → a
/// glowing ground ring and a "Visual" that pops in, spins and bobs, so a pickup reads at a glance. The template
/// names carry "Repair", "NOS", "Mine" and "Giant", which the spawner's filters look for.
/// </summary>
public static class PickupFactory
{
    public const string PickupTag = "Pickup";

    /// <summary>Pickup bodies are modelled at about one unit and shown larger, so they read next to a car.</summary>
    private const float VisualScale = 1.6f;

    /// <summary>
    /// Seconds a pickup waits to be taken. Pickups appear 12 to 22 units from the player, so one left this long lies
    /// far behind; removing it keeps a long run from piling up pickups nobody will reach.
    /// </summary>
    public const float Lifetime = 30f;

    private static Color Gold => C("gold");
    private static Color GoldDark => C("goldDark");
    private static Color GoldLight => C("goldLight");
    private static Color KitWhite => C("kitWhite");
    private static Color KitRed => C("kitRed");
    private static Color Handle => C("handle");
    private static Color NosBlue => C("nosBlue");
    private static Color NosLight => C("nosLight");
    private static Color Chrome => C("chrome");
    private static Color Flame => C("flame");
    private static Color MineBody => C("mineBody");
    private static Color Hazard => C("hazard");
    private static Color Potion => C("potion");
    private static Color PotionLight => C("potionLight");
    private static Color Cork => C("cork");

    public static Color CoinGlow => C("coinGlow");
    public static Color RepairGlow => C("repairGlow");
    public static Color NitrousGlow => C("nitrousGlow");
    public static Color MineGlow => C("mineGlow");
    public static Color GiantGlow => C("giantGlow");

    /// <summary>A colour of the pickups in data/props.json.</summary>
    private static Color C(string key) => LookData.Props.Color("pickups." + key);

    /// <summary>Score +<paramref name="score"/>.</summary>
    public static GameObject Coin(int score, GameObject effect)
    {
        var m = new MeshBuilder();
        var upright = Quaternion.Euler(90f, 0f, 0f);
        Shapes.Frustum(m, Vector3.zero, 0.62f, 0.62f, 0.16f, 14, GoldDark, upright);
        Shapes.Frustum(m, Vector3.zero, 0.5f, 0.5f, 0.2f, 14, Gold, upright);
        m.Box(new Vector3(0f, 0f, 0f), new Vector3(0.14f, 0.58f, 0.24f), GoldLight);
        m.Box(new Vector3(0f, 0.2f, 0f), new Vector3(0.36f, 0.1f, 0.24f), GoldLight);
        m.Box(new Vector3(0f, -0.2f, 0f), new Vector3(0.36f, 0.1f, 0.24f), GoldLight);
        var coin = Build("Coin", "ChangeScore", score, effect, m, CoinGlow, spinSpeed: 180f, emission: 0.12f);
        AddCue(coin, CueDot);
        return coin;
    }

    /// <summary>
    /// Health +<paramref name="health"/>: a low white first-aid case whose lid carries a large red cross, so it
    /// reads as a repair kit from the chase camera above; smaller crosses on the sides show when it turns.
    /// </summary>
    public static GameObject Repair(float health, GameObject effect)
    {
        var m = new MeshBuilder();
        m.Box(Vector3.zero, new Vector3(1.0f, 0.5f, 0.8f), KitWhite);
        m.Box(new Vector3(0f, -0.2f, 0f), new Vector3(1.02f, 0.1f, 0.82f), KitRed);
        m.Box(new Vector3(0f, 0.26f, 0f), new Vector3(0.7f, 0.03f, 0.22f), KitRed);
        m.Box(new Vector3(0f, 0.26f, 0f), new Vector3(0.22f, 0.03f, 0.7f), KitRed);
        foreach (var z in new[] { -0.405f, 0.405f })
        {
            m.Box(new Vector3(0f, 0.05f, z), new Vector3(0.34f, 0.1f, 0.02f), KitRed);
            m.Box(new Vector3(0f, 0.05f, z), new Vector3(0.1f, 0.3f, 0.02f), KitRed);
        }

        foreach (var x in new[] { -0.505f, 0.505f })
        {
            m.Box(new Vector3(x, 0.05f, 0f), new Vector3(0.02f, 0.1f, 0.3f), KitRed);
            m.Box(new Vector3(x, 0.05f, 0f), new Vector3(0.02f, 0.3f, 0.1f), KitRed);
        }

        return AddCue(Build("RepairKit", "ChangeHealth", health, effect, m, RepairGlow, spinSpeed: 60f, emission: 0.05f), CuePlus);
    }

    /// <summary>Arms the nitrous button with a boost of <paramref name="speedIncrease"/>.</summary>
    public static GameObject Nitrous(int speedIncrease, GameObject effect)
    {
        var m = new MeshBuilder();
        var tilt = Quaternion.Euler(0f, 0f, 18f);
        Shapes.Frustum(m, Vector3.zero, 0.28f, 0.28f, 0.9f, 10, NosBlue, tilt);
        Shapes.Frustum(m, tilt * new Vector3(0f, 0.52f, 0f), 0.28f, 0.12f, 0.16f, 10, NosBlue, tilt);
        Shapes.Frustum(m, tilt * new Vector3(0f, 0.66f, 0f), 0.09f, 0.09f, 0.14f, 8, Chrome, tilt);
        Shapes.Frustum(m, tilt * new Vector3(0f, 0.05f, 0f), 0.29f, 0.29f, 0.22f, 10, NosLight, tilt);
        Shapes.Frustum(m, tilt * new Vector3(0f, -0.5f, 0f), 0.2f, 0.02f, 0.34f, 8, Flame, tilt * Quaternion.Euler(180f, 0f, 0f));
        return AddCue(Build("NOSBottle", "NOSPickedUp", speedIncrease, effect, m, NitrousGlow, spinSpeed: 150f, emission: 0.1f), CueArrow);
    }

    /// <summary>Arms the mine button.</summary>
    public static GameObject MinePickup(GameObject effect)
    {
        var m = new MeshBuilder();
        Shapes.Frustum(m, Vector3.zero, 0.6f, 0.5f, 0.24f, 12, MineBody);
        for (var i = 0; i < 6; i++)
        {
            var a = i * 60f;
            m.Box(Quaternion.Euler(0f, a, 0f) * new Vector3(0f, 0f, 0.56f), new Vector3(0.22f, 0.2f, 0.06f), i % 2 == 0 ? Hazard : MineBody,
                Quaternion.Euler(0f, a, 0f));
        }

        Shapes.Frustum(m, new Vector3(0f, 0.16f, 0f), 0.2f, 0.14f, 0.1f, 8, Chrome);
        m.Box(new Vector3(0f, 0.26f, 0f), new Vector3(0.16f, 0.12f, 0.16f), KitRed);
        return AddCue(Build("MinePickup", "MinePickedUp", 0f, effect, m, MineGlow, spinSpeed: 100f, emission: 0.08f), CueCross);
    }

    /// <summary>Turns the runner into the giant (the spawner offers it only on foot).</summary>
    public static GameObject GiantPickup(GameObject effect)
    {
        var m = new MeshBuilder();
        Shapes.Frustum(m, new Vector3(0f, -0.1f, 0f), 0.42f, 0.42f, 0.6f, 10, Potion);
        Shapes.Frustum(m, new Vector3(0f, 0.3f, 0f), 0.42f, 0.14f, 0.22f, 10, Potion);
        Shapes.Frustum(m, new Vector3(0f, 0.5f, 0f), 0.12f, 0.12f, 0.2f, 8, PotionLight);
        Shapes.Frustum(m, new Vector3(0f, 0.66f, 0f), 0.14f, 0.12f, 0.14f, 8, Cork);
        Shapes.Frustum(m, new Vector3(0f, -0.05f, 0f), 0.43f, 0.43f, 0.12f, 10, PotionLight);
        // A little star on the front and back.
        foreach (var z in new[] { -0.42f, 0.42f })
        {
            m.Box(new Vector3(0f, -0.12f, z), new Vector3(0.2f, 0.2f, 0.03f), Gold, Quaternion.Euler(0f, 0f, 45f));
            m.Box(new Vector3(0f, -0.12f, z), new Vector3(0.2f, 0.2f, 0.03f), Gold);
        }

        return AddCue(Build("GiantPotion", "GiantPickedUp", 0f, effect, m, GiantGlow, spinSpeed: 120f, emission: 0.15f), CueStar);
    }

    /// <summary>
    /// The colour-blind cue over a pickup: a white disc with a black shape that names the kind without colour (a dot
    /// for coins, a plus for repair, an arrow for nitrous, a cross for mines, a star for the giant), lying flat so
    /// the chase camera sees it whole. Hidden unless the option is on (<see cref="CueSwitch"/>).
    /// </summary>
    private static GameObject AddCue(GameObject pickup, Action<MeshBuilder> icon)
    {
        var m = new MeshBuilder();
        Shapes.Frustum(m, Vector3.zero, 0.62f, 0.62f, 0.04f, 20, Color.black);
        Shapes.Frustum(m, new Vector3(0f, 0.01f, 0f), 0.56f, 0.56f, 0.04f, 20, Color.white);
        icon(m);
        var cue = Shapes.MeshChild("Cue", pickup.transform, m, castShadows: false);
        cue.transform.localPosition = new Vector3(0f, 2.75f, 0f);
        cue.transform.localScale = Vector3.one * 1.3f;
        var r = cue.GetComponent<MeshRenderer>()!;
        r.receiveShadows = false;
        r.sharedMaterial!.emissionColor = new Color(0.45f, 0.45f, 0.45f);
        cue.SetActive(false);
        pickup.GetComponent<VtrItem>()!.accessibleCue = cue;
        return pickup;
    }

    private static readonly Color CueInk = new(0.05f, 0.05f, 0.05f);

    private static void CueDot(MeshBuilder m) => Shapes.Frustum(m, new Vector3(0f, 0.04f, 0f), 0.24f, 0.24f, 0.02f, 16, CueInk);

    private static void CuePlus(MeshBuilder m)
    {
        m.Box(new Vector3(0f, 0.04f, 0f), new Vector3(0.7f, 0.02f, 0.2f), CueInk);
        m.Box(new Vector3(0f, 0.04f, 0f), new Vector3(0.2f, 0.02f, 0.7f), CueInk);
    }

    private static void CueArrow(MeshBuilder m)
    {
        // Points forward (+z): a shaft and a three-sided head.
        m.Box(new Vector3(0f, 0.04f, -0.12f), new Vector3(0.16f, 0.02f, 0.4f), CueInk);
        Shapes.Frustum(m, new Vector3(0f, 0.04f, 0.14f), 0.3f, 0.3f, 0.02f, 3, CueInk, Quaternion.Euler(0f, 30f, 0f));
    }

    private static void CueCross(MeshBuilder m)
    {
        m.Box(new Vector3(0f, 0.04f, 0f), new Vector3(0.72f, 0.02f, 0.18f), CueInk, Quaternion.Euler(0f, 45f, 0f));
        m.Box(new Vector3(0f, 0.04f, 0f), new Vector3(0.72f, 0.02f, 0.18f), CueInk, Quaternion.Euler(0f, -45f, 0f));
    }

    private static void CueStar(MeshBuilder m)
    {
        m.Box(new Vector3(0f, 0.04f, 0f), new Vector3(0.44f, 0.02f, 0.44f), CueInk);
        m.Box(new Vector3(0f, 0.04f, 0f), new Vector3(0.44f, 0.02f, 0.44f), CueInk, Quaternion.Euler(0f, 45f, 0f));
    }

    /// <summary>The sparkle burst and sound where a pickup is taken.</summary>
    public static GameObject Effect(string name, Color color, string sound)
    {
        var root = GameObject.CreateTemplate(name);
        var b = root.AddComponent<ParticleBurst>();
        ParticlePresets.Apply(b, "pickupBurst");
        b.startColor = Color.Lerp(color, Color.white, 0.35f);
        b.endColor = new Color(color.r, color.g, color.b, 0f);
        b.shape = ParticleShape.Cone;
        b.maxParticles = b.count;
        root.transform.localPosition = new Vector3(0f, 1.1f, 0f);
        var ring = GameObject.CreateChild("Ring", root.transform).AddComponent<ParticleBurst>();
        ParticlePresets.Apply(ring, "pickupRing");
        ring.startColor = color;
        ring.endColor = new Color(color.r, color.g, color.b, 0f);
        ring.shape = ParticleShape.Cone;
        ring.maxParticles = ring.count;
        var audio = root.AddComponent<AudioSource>();
        audio.clip = Resources.Load<AudioClip>(sound);
        audio.volume = 0.6f;
        audio.playOnAwake = true;
        root.AddComponent<VtrRemoveAfterTime>().removeAfterTime = 1.2f;
        return root;
    }

    private static GameObject Build(string name, string touchFunction, float parameter, GameObject effect, MeshBuilder body, Color glow,
        float spinSpeed, float emission)
    {
        var root = GameObject.CreateTemplate(name);
        root.tag = PickupTag;
        var item = root.AddComponent<VtrItem>();
        item.touchFunction = touchFunction;
        item.functionParameter = parameter;
        item.pickupEffect = effect.transform;
        root.AddComponent<VtrRemoveAfterTime>().removeAfterTime = Lifetime;
        var trigger = root.AddComponent<SphereCollider>();
        trigger.isTrigger = true;
        trigger.radius = 1.4f;
        trigger.center = new Vector3(0f, 1f, 0f);

        var visual = GameObject.CreateChild("Visual", root.transform);
        visual.transform.localPosition = new Vector3(0f, 1.3f, 0f);
        visual.transform.localScale = Vector3.one * VisualScale;
        var bodyGo = Shapes.MeshChild("Body", visual.transform, body);
        bodyGo.GetComponent<MeshRenderer>()!.sharedMaterial!.emissionColor = new Color(emission, emission, emission);
        var spin = visual.AddComponent<PickupSpin>();
        spin.degreesPerSecond = spinSpeed;

        var ring = Primitives.Create(PrimitiveType.Cylinder, "Glow", root.transform, Color.Lerp(glow, Color.white, 0.25f));
        ring.transform.localPosition = new Vector3(0f, 0.03f, 0f);
        ring.transform.localScale = new Vector3(2.6f, 0.01f, 2.6f);
        var r = ring.GetComponent<MeshRenderer>()!;
        r.castShadows = false;
        r.receiveShadows = false;
        r.sharedMaterial!.emissionColor = glow * 0.55f;
        var inner = Primitives.Create(PrimitiveType.Cylinder, "GlowCore", root.transform, Color.Lerp(glow, Color.black, 0.15f));
        inner.transform.localPosition = new Vector3(0f, 0.045f, 0f);
        inner.transform.localScale = new Vector3(1.9f, 0.01f, 1.9f);
        var ri = inner.GetComponent<MeshRenderer>()!;
        ri.castShadows = false;
        ri.receiveShadows = false;
        ri.sharedMaterial!.emissionColor = glow * 0.25f;
        return root;
    }
}

/// <summary>
/// Makes a pickup read at a glance: it pops in when it appears, then spins about y and bobs up and down, each
/// pickup at its own phase; a pickup with a lifetime (<see cref="VtrRemoveAfterTime"/> on its root) shrinks away
/// in its last moments instead of blinking out.
/// </summary>
public sealed class PickupSpin : Behaviour, IRecyclable
{
    public float degreesPerSecond = 120f;
    public float bobHeight = 0.22f;
    public float bobCyclesPerSecond = 0.8f;
    public float popInSeconds = 0.35f;
    public float shrinkSeconds = 0.4f;

    [NonSerialized] private float _baseY;
    [NonSerialized] private float _age;
    [NonSerialized] private float _phase;
    [NonSerialized] private float _life = float.PositiveInfinity;
    [NonSerialized] private Vector3 _scale;
    [NonSerialized] private float _turnAngle = float.NaN;
    [NonSerialized] private Quaternion _turn = Quaternion.identity;

    public void Recycle()
    {
        _baseY = _age = _phase = 0f;
        _life = float.PositiveInfinity;
        _scale = Vector3.zero;
    }

    protected override void Start()
    {
        var t = transform;
        _baseY = t.localPosition.y;
        _scale = t.localScale;
        _phase = Random.value * MathF.Tau;
        t.localScale = Vector3.zero;
        var removal = GetComponentInParent<VtrRemoveAfterTime>();
        if (removal is not null)
        {
            _life = removal.removeAfterTime;
        }
    }

    protected override void Update()
    {
        var dt = Time.deltaTime;
        _age += dt;
        var t = transform;
        // Frames mostly last the same: the turn of one frame is made again only when its angle changes.
        var turn = degreesPerSecond * dt;
        if (turn != _turnAngle)
        {
            _turnAngle = turn;
            _turn = Quaternion.Euler(0f, turn, 0f);
        }

        t.localRotation = t.localRotation * _turn;
        var p = t.localPosition;
        p.y = _baseY + MathF.Sin(_age * bobCyclesPerSecond * MathF.Tau + _phase) * bobHeight;
        t.localPosition = p;
        if (_age < popInSeconds)
        {
            // Overshoots a little before settling, like a pop.
            var k = _age / popInSeconds;
            var s = 1f + 0.25f * MathF.Sin(k * MathF.PI) - (1f - k) * (1f - k);
            t.localScale = _scale * Math.Max(0f, s);
        }
        else if (_age > _life - shrinkSeconds)
        {
            t.localScale = _scale * Math.Max(0f, (_life - _age) / shrinkSeconds);
        }
        else if (t.localScale != _scale)
        {
            t.localScale = _scale;
        }
    }
}
