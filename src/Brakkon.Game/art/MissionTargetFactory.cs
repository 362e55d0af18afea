using Brakkon.Engine;
using Vantor;

namespace Brakkon.Game.Art;

/// <summary>
/// The targets of the classic creature missions and the seasonal collectibles. Each is a breakable: the player
/// driving or running into it counts once. A sheep falls over onto its side; dates, qatayef and a lantern float and
/// spin like pickups and are gone in a burst of sparkle when taken.
/// </summary>
public static class MissionTargetFactory
{
    /// <summary>The objective kind the targets report to the designer missions' tracker: none of theirs.</summary>
    public const int NoDesignerKind = -1;

    private static Color C(string key) => LookData.Props.Color("missionTargets." + key);

    /// <summary>A woolly sheep on four legs, knocked over by a touch.</summary>
    public static GameObject Sheep()
    {
        var wool = C("wool");
        var woolShade = C("woolShade");
        var face = C("face");
        var standing = new MeshBuilder();
        SheepBody(standing, wool, woolShade, face, Quaternion.identity, Vector3.zero);
        var fallen = new MeshBuilder();
        // On its side, legs out, a little turned: the same sheep rolled a quarter turn.
        SheepBody(fallen, wool, woolShade, face, Quaternion.Euler(0f, 25f, 90f), new Vector3(0.55f, 0.45f, 0f));
        return Breakable("SheepObject", standing, fallen, new Vector3(1.6f, 1.5f, 2.2f), C("dust"));
    }

    private static void SheepBody(MeshBuilder m, Color wool, Color shade, Color face, Quaternion q, Vector3 offset)
    {
        Vector3 P(float x, float y, float z) => offset + q * new Vector3(x, y, z);
        foreach (var (x, z) in new[] { (-0.32f, -0.45f), (0.32f, -0.45f), (-0.32f, 0.45f), (0.32f, 0.45f) })
        {
            m.Box(P(x, 0.3f, z), new Vector3(0.16f, 0.6f, 0.16f), face, q);
        }

        m.Box(P(0f, 0.9f, 0f), new Vector3(1.0f, 0.7f, 1.5f), wool, q);
        m.Box(P(0f, 1.28f, 0.1f), new Vector3(0.8f, 0.16f, 1.1f), shade, q);
        m.Box(P(0f, 1.1f, 0.9f), new Vector3(0.42f, 0.46f, 0.5f), face, q);
        m.Box(P(-0.28f, 1.22f, 0.86f), new Vector3(0.2f, 0.1f, 0.14f), face, q);
        m.Box(P(0.28f, 1.22f, 0.86f), new Vector3(0.2f, 0.1f, 0.14f), face, q);
        m.Box(P(0f, 1.0f, -0.8f), new Vector3(0.2f, 0.2f, 0.14f), shade, q);
    }

    /// <summary>A plate of dates on a palm leaf.</summary>
    public static GameObject Dates()
    {
        var m = new MeshBuilder();
        m.Box(new Vector3(0f, 0f, 0f), new Vector3(1.1f, 0.06f, 0.6f), C("palmLeaf"), Quaternion.Euler(0f, 20f, 0f));
        m.Box(new Vector3(0f, 0.02f, 0f), new Vector3(0.9f, 0.04f, 0.14f), C("palmRib"), Quaternion.Euler(0f, 20f, 0f));
        var fruit = C("date");
        var light = C("dateLight");
        var spots = new[] { (-0.3f, -0.05f), (-0.1f, 0.12f), (0.12f, -0.08f), (0.32f, 0.1f), (0.02f, 0.02f) };
        for (var i = 0; i < spots.Length; i++)
        {
            var (x, z) = spots[i];
            Shapes.Frustum(m, new Vector3(x, 0.14f + (i == 4 ? 0.12f : 0f), z), 0.11f, 0.07f, 0.3f, 7, i % 2 == 0 ? fruit : light,
                Quaternion.Euler(90f, i * 37f, 0f));
        }

        return Collectible("DatesObject", m, C("dateGlow"));
    }

    /// <summary>Three half-moon qatayef, filled and folded, on a round tray.</summary>
    public static GameObject Gatayef()
    {
        var m = new MeshBuilder();
        Shapes.Frustum(m, new Vector3(0f, -0.04f, 0f), 0.62f, 0.6f, 0.06f, 14, C("tray"));
        var pastry = C("pastry");
        var edge = C("pastryEdge");
        for (var i = 0; i < 3; i++)
        {
            var yaw = i * 120f;
            var at = Quaternion.Euler(0f, yaw, 0f) * new Vector3(0f, 0.12f, 0.28f);
            // Half a flat disc stood on its cut edge: a folded pancake seen from above and the side.
            HalfDisc(m, at, 0.26f, 0.14f, Quaternion.Euler(0f, yaw + 90f, 0f), pastry, edge);
        }

        return Collectible("GatayefObject", m, C("pastryGlow"));
    }

    private static void HalfDisc(MeshBuilder m, Vector3 center, float radius, float thickness, Quaternion q, Color face, Color edge)
    {
        const int Steps = 6;
        for (var j = 0; j < Steps; j++)
        {
            var a = (j + 0.5f) * MathF.PI / Steps;
            var p = center + q * new Vector3(MathF.Cos(a) * radius * 0.55f, MathF.Sin(a) * radius * 0.55f, 0f);
            m.Box(p, new Vector3(radius * 0.62f, radius * 0.62f, thickness), j % 2 == 0 ? face : edge, q * Quaternion.Euler(0f, 0f, a * Mathf.Rad2Deg));
        }
    }

    /// <summary>A Ramadan lantern (fanous): a gold frame, coloured glass and a glowing heart, a dome and a ring.</summary>
    public static GameObject Fawanees()
    {
        var m = new MeshBuilder();
        var gold = C("lanternGold");
        var glass = C("lanternGlass");
        Shapes.Frustum(m, new Vector3(0f, -0.45f, 0f), 0.3f, 0.36f, 0.12f, 8, gold);
        Shapes.Frustum(m, new Vector3(0f, -0.1f, 0f), 0.34f, 0.34f, 0.6f, 8, glass);
        Shapes.Frustum(m, new Vector3(0f, -0.1f, 0f), 0.14f, 0.14f, 0.36f, 8, C("lanternFlame"));
        for (var i = 0; i < 8; i++)
        {
            var a = i * MathF.Tau / 8f;
            m.Box(new Vector3(MathF.Cos(a) * 0.35f, -0.1f, MathF.Sin(a) * 0.35f), new Vector3(0.05f, 0.62f, 0.05f), gold);
        }

        Shapes.Frustum(m, new Vector3(0f, 0.26f, 0f), 0.4f, 0.34f, 0.1f, 8, gold);
        Shapes.Frustum(m, new Vector3(0f, 0.45f, 0f), 0.34f, 0.04f, 0.3f, 8, gold);
        m.Box(new Vector3(0f, 0.66f, 0f), new Vector3(0.22f, 0.05f, 0.05f), gold);
        m.Box(new Vector3(0f, 0.72f, 0f), new Vector3(0.05f, 0.14f, 0.05f), gold);
        return Collectible("FawaneesObject", m, C("lanternGlow"));
    }

    /// <summary>A collectible: spins and bobs over a glowing ring like a pickup; taken, it bursts into sparkle.</summary>
    private static GameObject Collectible(string name, MeshBuilder body, Color glow)
    {
        var root = Breakable(name, null, null, new Vector3(2.4f, 2.6f, 2.4f), glow);
        var intact = root.transform.Find("Intact")!;
        var lift = GameObject.CreateChild("Visual", intact);
        lift.transform.localPosition = new Vector3(0f, 1.3f, 0f);
        lift.transform.localScale = Vector3.one * 1.7f;
        var mesh = Shapes.MeshChild("Body", lift.transform, body);
        mesh.GetComponent<MeshRenderer>()!.sharedMaterial!.emissionColor = glow * 0.2f;
        lift.AddComponent<PickupSpin>().degreesPerSecond = 90f;
        var ring = Primitives.Create(PrimitiveType.Cylinder, "Glow", intact, glow);
        ring.transform.localPosition = new Vector3(0f, 0.03f, 0f);
        ring.transform.localScale = new Vector3(2.6f, 0.01f, 2.6f);
        var r = ring.GetComponent<MeshRenderer>()!;
        r.castShadows = false;
        r.receiveShadows = false;
        r.sharedMaterial!.emissionColor = glow * 0.5f;
        return root;
    }

    /// <summary>Root (breakable, trigger box, kinematic body) → "Intact" and the inactive "Broken" with its burst.</summary>
    private static GameObject Breakable(string name, MeshBuilder? intact, MeshBuilder? broken, Vector3 size, Color burst)
    {
        var root = GameObject.CreateTemplate(name);
        var before = GameObject.CreateChild("Intact", root.transform);
        if (intact is not null)
        {
            Shapes.MeshChild("Body", before.transform, intact);
        }

        var after = GameObject.CreateChild("Broken", root.transform);
        if (broken is not null)
        {
            Shapes.MeshChild("Body", after.transform, broken);
        }

        var cloud = GameObject.CreateChild("Burst", after.transform);
        var b = cloud.AddComponent<ParticleBurst>();
        ParticlePresets.Apply(b, "dust");
        b.startColor = burst;
        b.endColor = new Color(burst.r, burst.g, burst.b, 0f);
        b.shape = ParticleShape.Cone;
        b.maxParticles = b.count;
        cloud.transform.localPosition = new Vector3(0f, size.y * 0.4f, 0f);
        after.SetActive(false);
        ObstacleFactory.MakeBreakable(root, before, after, size, NoDesignerKind);
        return root;
    }
}
