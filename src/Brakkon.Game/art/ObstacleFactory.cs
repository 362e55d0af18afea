/*
 * Builds prop templates in code: a factory method collects coloured boxes and frustums in a
 * MeshBuilder, and a shared assembler turns them into a root object with mesh children, colliders
 * and behaviours. Obstacle serves things cars hit, SmashBuilding serves what the giant tramples,
 * and Breakable serves mission targets; the last two keep their ruined look as an inactive child
 * until it is switched on. Effect templates such as Dust and KnockedCone are passed in as
 * arguments, so they have to be built before the obstacles that refer to them. Once placed,
 * ObstacleHitReaction answers cars entering the trigger and RubbleKick throws loose pieces when
 * they first start.
 */
using Brakkon.Engine;
using Vantor;

namespace Brakkon.Game.Art;

/// <summary>
/// Templates of the map's hazards: obstacles cars must dodge (barriers, cones, rocks, trees, lamp posts), smashable
/// buildings the giant tramples into rubble, and the mission breakables with their intact and broken looks. Every
/// body is one merged mesh, so a map full of them stays cheap to draw.
/// </summary>
public static class ObstacleFactory
{
    /// <summary>
    /// These colours are looked up through C on each read and not stored, so a template gets
    /// whatever LookData.Props holds at the moment it is built.
    /// </summary>
    private static Color Concrete => C("concrete");
    private static Color ConcreteDark => C("concreteDark");
    private static Color StripeRed => C("stripeRed");
    private static Color StripeWhite => C("stripeWhite");
    private static Color ConeOrange => C("coneOrange");
    private static Color RubberBlack => C("rubberBlack");
    private static Color RockGrey => C("rockGrey");
    private static Color RockDark => C("rockDark");
    private static Color Bark => C("bark");
    private static Color Leaf => C("leaf");
    private static Color LeafLight => C("leafLight");
    private static Color PoleGrey => C("poleGrey");
    private static Color LampGlow => C("lampGlow");
    private static Color Window => C("window");
    private static Color Door => C("door");
    private static Color Roof => C("roof");
    private static Color RoofSlate => C("roofSlate");
    private static Color CopBlue => C("copBlue");
    private static Color Steel => C("steel");
    private static Color TankWhite => C("tankWhite");
    private static Color Brick => C("brick");
    private static Color SmashDust => C("smashDust");

    /// <summary>A colour of the obstacles and breakables in data/props.json.</summary>
    private static Color C(string key) => LookData.Props.Color("obstacles." + key);

    // --- Obstacles ---------------------------------------------------------------------------------------------

    public static GameObject RoadBarrier(GameObject dust)
    {
        var m = new MeshBuilder();
        m.Box(new Vector3(0f, 0.18f, 0f), new Vector3(3f, 0.36f, 0.72f), ConcreteDark);
        for (var i = 0; i < 6; i++)
        {
            // Six blocks 0.5 wide with centres from -1.25 to 1.25 span -1.5 to 1.5, exactly the
            // 3-wide base below. Changing the count or the width means moving the start as well.
            var x = -1.25f + i * 0.5f;
            m.Box(new Vector3(x, 0.66f, 0f), new Vector3(0.5f, 0.6f, 0.42f), i % 2 == 0 ? StripeRed : StripeWhite);
        }

        // The feet are as flush with the barrier's ends as the base (-1.35 - 0.15 = -1.5), but at
        // 0.9 deep they stick out 0.09 in front of and behind the 0.72-deep base, which is the
        // part that shows.
        m.Box(new Vector3(-1.35f, 0.05f, 0f), new Vector3(0.3f, 0.1f, 0.9f), RubberBlack);
        m.Box(new Vector3(1.35f, 0.05f, 0f), new Vector3(0.3f, 0.1f, 0.9f), RubberBlack);
        return Obstacle("RoadBarrier", m, new Vector3(3f, 1f, 0.8f), damage: 1f, removeOnHit: false, randomRotation: 0f, dust);
    }

    public static GameObject TrafficCone(GameObject knocked, GameObject dust)
    {
        var cone = Obstacle("TrafficCone", ConeMesh(), new Vector3(0.7f, 1f, 0.7f), damage: 1f, removeOnHit: true, randomRotation: 360f, dust);
        // The lookup relies on Obstacle having added the reaction. Since the cone is removed on
        // hit, the reaction skips flash and wobble and plays this effect at the cone's position.
        cone.GetComponent<ObstacleHitReaction>()!.knockEffect = knocked;
        return cone;
    }

    public static GameObject Rock()
    {
        var m = new MeshBuilder();
        // The main block's underside is at 0.5 - 0.55 = -0.05 even before it is tilted, so the
        // rock sits slightly in the ground and shows no gap under its turned corners.
        m.Box(new Vector3(0f, 0.5f, 0f), new Vector3(1.8f, 1.1f, 1.5f), RockGrey, Quaternion.Euler(8f, 20f, 6f));
        m.Box(new Vector3(0.55f, 0.35f, 0.4f), new Vector3(1.0f, 0.8f, 0.9f), RockDark, Quaternion.Euler(-10f, 50f, 12f));
        m.Box(new Vector3(-0.5f, 0.3f, -0.35f), new Vector3(0.9f, 0.6f, 0.8f), RockDark, Quaternion.Euler(14f, -30f, -8f));
        m.Box(new Vector3(0.05f, 1.02f, -0.05f), new Vector3(0.9f, 0.3f, 0.8f), RockGrey, Quaternion.Euler(4f, 40f, 10f));
        // With no hit effect given, the obstacle's hitEffect stays null; the rock still gets the
        // reaction, so it flashes and wobbles like the others.
        return Obstacle("Rock", m, new Vector3(2.1f, 1.3f, 1.9f), damage: 2f, removeOnHit: false, randomRotation: 360f, null);
    }

    public static GameObject Tree(bool pine, GameObject leaves)
    {
        var m = new MeshBuilder();
        m.Box(new Vector3(0f, 0.7f, 0f), new Vector3(0.36f, 1.4f, 0.36f), Bark);
        if (pine)
        {
            // The three tiers overlap in height so no gap shows between them: 1.10 to 2.40, 2.20
            // to 3.30 and 3.10 to 4.00. Moving one tier or changing its height can open a slit.
            Shapes.Frustum(m, new Vector3(0f, 1.75f, 0f), 1.35f, 0.45f, 1.3f, 7, Leaf);
            Shapes.Frustum(m, new Vector3(0f, 2.75f, 0f), 1.0f, 0.25f, 1.1f, 7, LeafLight);
            Shapes.Frustum(m, new Vector3(0f, 3.55f, 0f), 0.62f, 0.02f, 0.9f, 7, Leaf);
        }
        else
        {
            m.Box(new Vector3(0f, 2.3f, 0f), new Vector3(2.1f, 1.6f, 2.1f), Leaf, Quaternion.Euler(0f, 45f, 0f));
            m.Box(new Vector3(0.25f, 3.05f, 0.15f), new Vector3(1.4f, 1.1f, 1.4f), LeafLight, Quaternion.Euler(0f, 20f, 0f));
            m.Box(new Vector3(-0.5f, 2.0f, -0.35f), new Vector3(1.1f, 0.9f, 1.1f), LeafLight, Quaternion.Euler(0f, 70f, 0f));
        }

        // The collider is only 0.8 wide, a little more than the 0.36 trunk, so a car can pass
        // under the much wider crown without touching the tree.
        var tree = Obstacle(pine ? "PineTree" : "Tree", m, new Vector3(0.8f, 3f, 0.8f), damage: 1f, removeOnHit: false, randomRotation: 360f, leaves);
        var box = tree.GetComponent<BoxCollider>()!;
        // Half of the collider height 3 passed above, which stands the box on the ground; the two
        // numbers have to change together.
        box.center = new Vector3(0f, 1.5f, 0f);
        return tree;
    }

    public static GameObject LampPost(GameObject sparks)
    {
        var m = new MeshBuilder();
        m.Box(new Vector3(0f, 0.15f, 0f), new Vector3(0.46f, 0.3f, 0.46f), PoleGrey);
        // The pole is 4.3 tall around 2.45, so it runs from 0.30, the top of the foot, to 4.60,
        // just past the arm at 4.55.
        Shapes.Frustum(m, new Vector3(0f, 2.45f, 0f), 0.12f, 0.08f, 4.3f, 6, PoleGrey);
        m.Box(new Vector3(0.55f, 4.55f, 0f), new Vector3(1.2f, 0.1f, 0.12f), PoleGrey);
        m.Box(new Vector3(1.1f, 4.45f, 0f), new Vector3(0.55f, 0.18f, 0.36f), PoleGrey);
        var lamp = Obstacle("LampPost", m, new Vector3(0.5f, 4.8f, 0.5f), damage: 1f, removeOnHit: false, randomRotation: 0f, sparks);
        // Half of the collider height 4.8. The box covers the pole alone; the arm and the lamp
        // head reach out to the side beyond it.
        lamp.GetComponent<BoxCollider>()!.center = new Vector3(0f, 2.4f, 0f);
        // The bulb is an object of its own because it needs a glowing material and no shadow,
        // which the merged mesh cannot give to one part. It hangs under "Visual", the name
        // Obstacle gives that child, so it tilts with the pole when the post wobbles.
        var bulb = Primitives.Create(PrimitiveType.Cube, "Bulb", lamp.transform.Find("Visual")!, LampGlow);
        // The bulb's top is at 4.33 + 0.04 = 4.37 and the head's underside at 4.45 - 0.09 = 4.36,
        // so it sinks 0.01 into the head and leaves no gap.
        bulb.transform.localPosition = new Vector3(1.1f, 4.33f, 0f);
        bulb.transform.localScale = new Vector3(0.42f, 0.08f, 0.28f);
        var r = bulb.GetComponent<MeshRenderer>()!;
        r.castShadows = false;
        r.sharedMaterial!.emissionColor = C("lampEmission");
        return lamp;
    }

    /// <summary>Root (obstacle, solid box collider) → "Visual" (the merged mesh, which wobbles and flashes on a hit).</summary>
    private static GameObject Obstacle(string name, MeshBuilder mesh, Vector3 colliderSize, float damage, bool removeOnHit,
        float randomRotation, GameObject? hitEffect)
    {
        var root = GameObject.CreateTemplate(name);
        var visual = GameObject.CreateChild("Visual", root.transform);
        // The mesh hangs under "Visual" while the collider sits on the root, so the wobble turns
        // only what is seen and the collision box stays still.
        Shapes.MeshChild("Body", visual.transform, mesh);
        var box = root.AddComponent<BoxCollider>();
        box.size = colliderSize;
        // Half the height puts the bottom of the box at y = 0: the barrier's height of 1 gives a
        // centre at 0.5. Templates are therefore modelled with their base on the ground.
        box.center = new Vector3(0f, colliderSize.y * 0.5f, 0f);
        var obstacle = root.AddComponent<VtrObstacle>();
        obstacle.damage = damage;
        obstacle.removeOnHit = removeOnHit;
        obstacle.randomRotation = randomRotation;
        // Some obstacles, such as the rock, have no effect; the check turns a missing or destroyed
        // one into null before its transform is read.
        obstacle.hitEffect = EngineObject.IsAlive(hitEffect) ? hitEffect.transform : null;
        var reaction = root.AddComponent<ObstacleHitReaction>();
        reaction.visual = visual.transform;
        return root;
    }

    private static MeshBuilder ConeMesh()
    {
        // Used by both the standing cone and the knocked one, so the two look alike when one
        // replaces the other. The white band has to stay just outside the orange cone: at its
        // lower edge, y = 0.47, the cone's radius is about 0.19 and the band's is 0.2.
        var m = new MeshBuilder();
        m.Box(new Vector3(0f, 0.04f, 0f), new Vector3(0.72f, 0.08f, 0.72f), RubberBlack);
        Shapes.Frustum(m, new Vector3(0f, 0.52f, 0f), 0.3f, 0.05f, 0.88f, 10, ConeOrange);
        Shapes.Frustum(m, new Vector3(0f, 0.55f, 0f), 0.2f, 0.16f, 0.16f, 10, StripeWhite);
        return m;
    }

    // --- Hit effects -------------------------------------------------------------------------------------------

    /// <summary>A puff of grey dust with a thud; also the smash cloud of buildings (bigger).</summary>
    public static GameObject Dust(string name, float scale, Color color, string sound)
    {
        var root = GameObject.CreateTemplate(name);
        AddDust(root, scale, color, sound);
        root.transform.localPosition = new Vector3(0f, 0.4f, 0f);
        root.AddComponent<VtrRemoveAfterTime>().removeAfterTime = 2.5f;
        return root;
    }

    /// <summary>The dust burst and its sound on <paramref name="go"/>; it plays when the object wakes.</summary>
    private static void AddDust(GameObject go, float scale, Color color, string sound)
    {
        var b = go.AddComponent<ParticleBurst>();
        // The preset has to come first: the lines below multiply the values it sets, and then
        // overwrite its colours and shape.
        ParticlePresets.Apply(b, "dust");
        // The preset is a burst of scale 1; a bigger one throws more, farther, and lingers a little longer.
        b.count = (int)(b.count * scale);
        b.minSpeed *= scale;
        b.maxSpeed *= scale;
        // Only the part of the scale above 1 lengthens the life: 1.8 adds 0.24 seconds, 1 adds
        // nothing, and a scale below 1 shortens it.
        b.maxLifetime += 0.3f * (scale - 1f);
        b.minSize *= scale;
        b.maxSize *= scale;
        b.radius *= scale;
        b.startColor = color;
        // The end colour keeps the same red, green and blue and drops only alpha to 0, so the puff
        // fades out without changing hue.
        b.endColor = new Color(color.r, color.g, color.b, 0f);
        b.shape = ParticleShape.Cone;
        // Set after the count has been scaled, so that the limit leaves room for the whole burst.
        b.maxParticles = b.count;
        AddSound(go, sound, 0.45f);
    }

    /// <summary>A knocked cone that flies off tumbling and is gone two seconds later.</summary>
    public static GameObject KnockedCone()
    {
        var root = GameObject.CreateTemplate("KnockedCone");
        var piece = GameObject.CreateChild("Cone", root.transform);
        // Lowering the mesh by 0.45, half the height of the collision box, lets the cone tumble
        // around its middle instead of its base. The 0.5 lift on the next line then leaves the
        // base 0.05 above the ground.
        Shapes.MeshChild("Body", piece.transform, ConeMesh()).transform.localPosition = new Vector3(0f, -0.45f, 0f);
        piece.transform.localPosition = new Vector3(0f, 0.5f, 0f);
        var box = piece.AddComponent<BoxCollider>();
        box.size = new Vector3(0.6f, 0.9f, 0.6f);
        var rb = piece.AddComponent<Rigidbody>();
        rb.mass = 0.3f;
        rb.drag = 0.2f;
        var kick = piece.AddComponent<RubbleKick>();
        kick.strength = 7f;
        kick.up = 1.2f;
        // The piece stands straight above its parent's centre, so an outward throw would have no
        // horizontal direction. Throwing along forward instead uses the facing that
        // ObstacleHitReaction gives the effect, which is the car's heading.
        kick.forward = true;
        AddSound(root, "crash", 0.3f);
        root.AddComponent<VtrRemoveAfterTime>().removeAfterTime = 2f;
        return root;
    }

    // --- Smashable buildings -----------------------------------------------------------------------------------

    /// <summary>The building variants the giant can trample.</summary>
    public static readonly string[] BuildingKinds = ["SmashHouse", "SmashShopfront", "SmashFlats"];

    /// <summary>
    /// Root (holder) → "Building" (obstacle for cars, the giant's target) and the inactive "Rubble" and "SmashEffect",
    /// which a trample switches on while it switches the building off.
    /// </summary>
    public static GameObject SmashBuilding(string kind, GameObject dust)
    {
        // The size drives everything that follows: collider, rubble pile, chunk positions and dust
        // cloud. "SmashHouse" has no case of its own, so it and any unknown kind get the house,
        // while the root still carries the name passed in.
        var (mesh, size, wall) = kind switch
        {
            "SmashShopfront" => (ShopfrontMesh(), new Vector3(5f, 3.6f, 4f), C("shopfrontWall")),
            "SmashFlats" => (FlatsMesh(), new Vector3(5f, 6.4f, 5f), C("flatsWall")),
            _ => (HouseMesh(), new Vector3(4.4f, 4.4f, 4.4f), C("houseWall")),
        };

        var root = GameObject.CreateTemplate(kind);
        var building = GameObject.CreateChild("Building", root.transform);
        Shapes.MeshChild("Body", building.transform, mesh);
        var box = building.AddComponent<BoxCollider>();
        box.size = size;
        box.center = new Vector3(0f, size.y * 0.5f, 0f);
        var obstacle = building.AddComponent<VtrObstacle>();
        obstacle.damage = 2f;
        obstacle.randomRotation = 0f;
        // Unlike in Obstacle, the effect is required here; its transform is read without a check.
        obstacle.hitEffect = dust.transform;

        var rubble = GameObject.CreateChild("Rubble", root.transform);
        Shapes.MeshChild("Pile", rubble.transform, RubbleMesh(size, wall));
        for (var i = 0; i < 7; i++)
        {
            var chunk = Primitives.Create(PrimitiveType.Cube, "Chunk", rubble.transform, i % 3 == 0 ? Roof : wall);
            // Seven steps of 51 degrees come to 357, so the chunks stand in a nearly even ring.
            // The ring also keeps each one away from the centre, which RubbleKick needs to find
            // its outward direction.
            var a = i * 51f;
            // For the 4.4-deep house the ring has a radius of 1.32, and the chunks start at
            // heights 1.2, 1.8 and 2.4 in turn.
            chunk.transform.localPosition = Quaternion.Euler(0f, a, 0f) * new Vector3(0f, 1.2f + (i % 3) * 0.6f, size.z * 0.3f);
            chunk.transform.localScale = new Vector3(0.7f, 0.45f, 0.9f) * (0.8f + (i % 3) * 0.25f);
            chunk.AddComponent<BoxCollider>();
            var rb = chunk.AddComponent<Rigidbody>();
            rb.mass = 0.8f;
            rb.drag = 0.3f;
            // Launch speeds rise from 5 for the first chunk to 8.6 for the seventh, so the pieces
            // do not all land at the same distance.
            chunk.AddComponent<RubbleKick>().strength = 5f + i * 0.6f;
        }

        // Switched off until the trample. RubbleKick throws in Start, so the chunks fly when the
        // building falls and not when it is placed.
        rubble.SetActive(false);

        var effect = GameObject.CreateChild("SmashEffect", root.transform);
        var cloud = effect.AddComponent<ParticleBurst>();
        ParticlePresets.Apply(cloud, "smashCloud");
        cloud.shape = ParticleShape.Box;
        // The box is 0.6 of the building's height and the effect sits at 0.4 of it, so the cloud
        // fills the span from 0.1 to 0.7: for the 4.4-high house, from 0.44 to 3.08.
        cloud.boxSize = new Vector3(size.x, size.y * 0.6f, size.z);
        cloud.maxParticles = cloud.count;
        effect.transform.localPosition = new Vector3(0f, size.y * 0.4f, 0f);
        AddSound(effect, "explosion", 0.6f);
        effect.SetActive(false);
        AttachTrample(building, rubble, effect);
        return root;
    }

    /// <summary>Gives the building its giant-trample handler (rubble and cloud on, building off).</summary>
    private static void AttachTrample(GameObject building, GameObject rubble, GameObject effect)
    {
        // The handler sits on the building itself, while the rubble and the effect are its
        // siblings. As children they would vanish with the building when it is switched off.
        var trample = building.AddComponent<GiantEffectOnObs>();
        trample.DestroyedElements = [rubble];
        trample.Effect = effect;
    }

    private static MeshBuilder HouseMesh()
    {
        var m = new MeshBuilder();
        var wall = C("houseWall");
        m.Box(new Vector3(0f, 1.4f, 0f), new Vector3(4f, 2.8f, 4f), wall);
        // Pitched roof: two slabs meeting over the ridge.
        m.Box(new Vector3(0f, 3.35f, -1.05f), new Vector3(4.4f, 0.22f, 2.6f), Roof, Quaternion.Euler(-35f, 0f, 0f));
        // A slab 2.6 deep and tilted 35 degrees reaches about 1.07 in z and 0.75 in y to either
        // side of its centre. With centres at z = ±1.05 the two meet near z = 0 at a height of
        // about 4.1 and hang about 0.1 over the walls. Depth, angle and centre have to change
        // together.
        m.Box(new Vector3(0f, 3.35f, 1.05f), new Vector3(4.4f, 0.22f, 2.6f), Roof, Quaternion.Euler(35f, 0f, 0f));
        // Fills the open gable under the slabs. It starts at 2.75, slightly inside the wall's top
        // at 2.8, so no seam shows.
        m.Box(new Vector3(0f, 3.2f, 0f), new Vector3(3.9f, 0.9f, 1.6f), wall);
        m.Box(new Vector3(1.1f, 3.9f, 0.5f), new Vector3(0.45f, 1f, 0.45f), Brick);
        Windows(m, 4f, 4f, 1.6f, 2);
        // The door is centred 0.01 outside the wall face at -2, so its front stands 0.04 proud
        // instead of sharing a plane with the wall, which would flicker. The front is -z, the side
        // that Windows leaves free.
        m.Box(new Vector3(0f, 0.75f, -2.01f), new Vector3(0.8f, 1.5f, 0.06f), Door);
        return m;
    }

    private static MeshBuilder ShopfrontMesh()
    {
        var m = new MeshBuilder();
        var wall = C("shopfrontWall");
        m.Box(new Vector3(0f, 1.6f, 0f), new Vector3(4.6f, 3.2f, 3.6f), wall);
        m.Box(new Vector3(0f, 3.3f, 0f), new Vector3(4.8f, 0.25f, 3.8f), ConcreteDark);
        m.Box(new Vector3(0f, 1.0f, -1.81f), new Vector3(3.6f, 1.5f, 0.05f), Window);
        // Six awning strips of 0.75 run from -2.25 to 2.25, just inside the 4.6-wide wall, with
        // red on the even ones.
        for (var i = 0; i < 6; i++)
        {
            m.Box(new Vector3(-1.875f + i * 0.75f, 2.2f, -2.15f), new Vector3(0.75f, 0.12f, 0.8f), i % 2 == 0 ? StripeRed : StripeWhite,
                Quaternion.Euler(20f, 0f, 0f));
        }

        m.Box(new Vector3(0f, 2.85f, -1.84f), new Vector3(2.4f, 0.5f, 0.08f), C("shopfrontSign"));
        return m;
    }

    private static MeshBuilder FlatsMesh()
    {
        var m = new MeshBuilder();
        var wall = C("flatsWall");
        m.Box(new Vector3(0f, 3.1f, 0f), new Vector3(4.6f, 6.2f, 4.6f), wall);
        m.Box(new Vector3(0f, 6.3f, 0f), new Vector3(4.8f, 0.2f, 4.8f), RoofSlate);
        m.Box(new Vector3(-1.2f, 6.7f, 0.8f), new Vector3(1f, 0.6f, 1f), ConcreteDark);
        // Window rows sit at heights 1.1, 3.0 and 4.9. Each pass of the inner loop places one
        // window on each of the four walls, centred 0.01 outside the wall face at 2.3 so that the
        // glass shows.
        for (var floor = 0; floor < 3; floor++)
        {
            var y = 1.1f + floor * 1.9f;
            for (var k = -1; k <= 1; k++)
            {
                m.Box(new Vector3(k * 1.35f, y, -2.31f), new Vector3(0.8f, 0.9f, 0.05f), Window);
                m.Box(new Vector3(k * 1.35f, y, 2.31f), new Vector3(0.8f, 0.9f, 0.05f), Window);
                m.Box(new Vector3(-2.31f, y, k * 1.35f), new Vector3(0.05f, 0.9f, 0.8f), Window);
                m.Box(new Vector3(2.31f, y, k * 1.35f), new Vector3(0.05f, 0.9f, 0.8f), Window);
            }
        }

        return m;
    }

    private static void Windows(MeshBuilder m, float width, float depth, float y, int perSide)
    {
        // Places windows on both side walls and the back, leaving the front (-z) to the door. The
        // walls are taken to be centred on the origin.
        for (var k = 0; k < perSide; k++)
        {
            // Centres the row on 0 whatever the count. With width 4 and two windows the step is 4
            // / 2.5 = 1.6, giving -0.8 and 0.8; the back wall spreads them by 1.3, to ±1.04. The
            // spacing on the side walls also comes from width.
            var off = (k - (perSide - 1) * 0.5f) * (width / (perSide + 0.5f));
            m.Box(new Vector3(-width * 0.5f - 0.01f, y, off), new Vector3(0.05f, 0.8f, 0.7f), Window);
            m.Box(new Vector3(width * 0.5f + 0.01f, y, off), new Vector3(0.05f, 0.8f, 0.7f), Window);
            m.Box(new Vector3(off * 1.3f, y, depth * 0.5f + 0.01f), new Vector3(0.7f, 0.8f, 0.05f), Window);
        }
    }

    private static MeshBuilder RubbleMesh(Vector3 size, Color wall)
    {
        var m = new MeshBuilder();
        m.Box(new Vector3(0f, 0.25f, 0f), new Vector3(size.x * 0.9f, 0.5f, size.z * 0.9f), ConcreteDark, Quaternion.Euler(0f, 8f, 0f));
        for (var i = 0; i < 9; i++)
        {
            // Nine steps of 40 degrees close the circle. The distance cycles through 0.12, 0.22
            // and 0.32 of the depth (0.53, 0.97 and 1.41 for the house). Size and tilt also follow
            // from i and not from chance, so every pile of one kind looks the same.
            var a = i * 40f;
            var p = Quaternion.Euler(0f, a, 0f) * new Vector3(0f, 0.55f + (i % 2) * 0.2f, size.z * (0.12f + (i % 3) * 0.1f));
            m.Box(p, new Vector3(1.1f, 0.5f, 0.8f) * (0.7f + (i % 4) * 0.2f), i % 3 == 0 ? Roof : wall, Quaternion.Euler(i * 13f, a, i * 7f));
        }

        return m;
    }

    // --- Mission breakables ------------------------------------------------------------------------------------

    /// <summary>A kiosk: counts for the shop missions.</summary>
    public static GameObject Shop()
    {
        var intact = new MeshBuilder();
        intact.Box(new Vector3(0f, 1.1f, 0f), new Vector3(3.2f, 2.2f, 2.4f), C("shopWall"));
        intact.Box(new Vector3(0f, 0.55f, -1.3f), new Vector3(3f, 1.1f, 0.3f), C("shopCounter"));
        // Five strips of 0.68 run from -1.7 to 1.7, the same 3.4 as the width of the trigger box
        // passed to Breakable.
        for (var i = 0; i < 5; i++)
        {
            intact.Box(new Vector3(-1.36f + i * 0.68f, 2.45f, -1.5f), new Vector3(0.68f, 0.1f, 1.2f), i % 2 == 0 ? StripeRed : StripeWhite,
                Quaternion.Euler(18f, 0f, 0f));
        }

        intact.Box(new Vector3(0f, 2.55f, 0.2f), new Vector3(3.3f, 0.2f, 2.6f), StripeRed);
        intact.Box(new Vector3(0f, 3.0f, 0f), new Vector3(1.8f, 0.55f, 0.12f), C("shopSign"));

        var broken = new MeshBuilder();
        broken.Box(new Vector3(0f, 0.3f, 0f), new Vector3(3.2f, 0.6f, 2.4f), C("shopRubble"), Quaternion.Euler(0f, 6f, 4f));
        broken.Box(new Vector3(-0.6f, 0.75f, 0.3f), new Vector3(1.6f, 0.5f, 1.2f), C("shopWall"), Quaternion.Euler(12f, 25f, -18f));
        broken.Box(new Vector3(0.4f, 0.35f, -1.4f), new Vector3(3.2f, 0.12f, 1.3f), StripeRed, Quaternion.Euler(-25f, 10f, 8f));
        broken.Box(new Vector3(1.5f, 0.2f, 1.3f), new Vector3(1.8f, 0.12f, 0.5f), C("shopSign"), Quaternion.Euler(0f, 40f, 80f));
        broken.Box(new Vector3(-1.6f, 0.25f, -1.2f), new Vector3(0.5f, 0.5f, 0.5f), C("shopCounter"), Quaternion.Euler(20f, 30f, 10f));
        return Breakable("ShopObject", MissionReports.DestroyShops, intact, broken, new Vector3(3.4f, 3f, 3f));
    }

    /// <summary>A police watchtower: counts for the cop-tower missions.</summary>
    public static GameObject CopTower()
    {
        var intact = new MeshBuilder();
        // The parts are stacked by hand: legs up to 4, platform 4 to 4.2, cabin 4.2 to 5.8, roof
        // 5.8 to 6. A change in leg height means moving everything above.
        Legs(intact, 1.1f, 4f, Steel);
        intact.Box(new Vector3(0f, 4.1f, 0f), new Vector3(2.8f, 0.2f, 2.8f), Steel);
        intact.Box(new Vector3(0f, 5f, 0f), new Vector3(2.2f, 1.6f, 2.2f), CopBlue);
        intact.Box(new Vector3(0f, 5.2f, -1.11f), new Vector3(1.7f, 0.6f, 0.04f), Window);
        intact.Box(new Vector3(0f, 5.2f, 1.11f), new Vector3(1.7f, 0.6f, 0.04f), Window);
        intact.Box(new Vector3(0f, 5.9f, 0f), new Vector3(2.6f, 0.2f, 2.6f), RoofSlate);
        intact.Box(new Vector3(-0.3f, 6.15f, 0f), new Vector3(0.4f, 0.25f, 0.3f), Palette.SirenRed);
        intact.Box(new Vector3(0.3f, 6.15f, 0f), new Vector3(0.4f, 0.25f, 0.3f), Palette.SirenBlue);

        var broken = new MeshBuilder();
        broken.Box(new Vector3(0.8f, 0.25f, 0.2f), new Vector3(2.2f, 1.6f, 2.2f), CopBlue, Quaternion.Euler(70f, 20f, 10f));
        broken.Box(new Vector3(-1.2f, 0.15f, 1f), new Vector3(0.2f, 0.2f, 4f), Steel, Quaternion.Euler(0f, 30f, 0f));
        broken.Box(new Vector3(1.4f, 0.15f, -1.2f), new Vector3(0.2f, 0.2f, 3.6f), Steel, Quaternion.Euler(0f, -50f, 0f));
        broken.Box(new Vector3(-0.4f, 0.1f, -1.5f), new Vector3(2.8f, 0.2f, 2.8f), Steel, Quaternion.Euler(8f, 15f, 6f));
        broken.Box(new Vector3(2f, 0.7f, 1.4f), new Vector3(2.6f, 0.2f, 2.6f), RoofSlate, Quaternion.Euler(0f, 10f, 60f));
        return Breakable("CopTowerObject", MissionReports.DestoryCopTower, intact, broken, new Vector3(2.9f, 6.2f, 2.9f));
    }

    /// <summary>A water tower on four legs: counts for the water-tower missions.</summary>
    public static GameObject WaterTower()
    {
        var intact = new MeshBuilder();
        Legs(intact, 1.3f, 4.5f, Steel);
        // The tank spans 4.5 to 6.7, so it rests on the legs' tops and its lid begins where it
        // ends.
        Shapes.Frustum(intact, new Vector3(0f, 5.6f, 0f), 1.9f, 1.9f, 2.2f, 12, TankWhite);
        Shapes.Frustum(intact, new Vector3(0f, 6.95f, 0f), 1.95f, 0.2f, 0.5f, 12, CopBlue);
        // The band's radius is 0.03 larger than the tank's, which keeps it visible around the
        // white surface.
        Shapes.Frustum(intact, new Vector3(0f, 5.6f, 0f), 1.93f, 1.93f, 0.35f, 12, CopBlue);

        var broken = new MeshBuilder();
        // The same tank tipped by 80 degrees. Its radius of 1.9 exceeds its height of 1.3 above
        // the ground, so part of it lies below the surface.
        Shapes.Frustum(broken, new Vector3(1f, 1.3f, 0.5f), 1.9f, 1.9f, 2.2f, 12, TankWhite, Quaternion.Euler(80f, 30f, 0f));
        broken.Box(new Vector3(-1.5f, 0.15f, 0.5f), new Vector3(0.22f, 0.22f, 4.4f), Steel, Quaternion.Euler(0f, 15f, 0f));
        broken.Box(new Vector3(-0.5f, 0.15f, -1.6f), new Vector3(0.22f, 0.22f, 4.2f), Steel, Quaternion.Euler(0f, 75f, 0f));
        broken.Box(new Vector3(0f, 0.02f, 0f), new Vector3(5f, 0.04f, 4f), C("waterPuddle"), Quaternion.Euler(0f, 20f, 0f));
        return Breakable("WaterTowerObject", MissionReports.DestoryWaterTower, intact, broken, new Vector3(3.2f, 7f, 3.2f));
    }

    /// <summary>A checkpoint gate with a striped boom: counts for the gate missions.</summary>
    public static GameObject Gate()
    {
        var intact = new MeshBuilder();
        intact.Box(new Vector3(-2.6f, 1.2f, 0f), new Vector3(0.6f, 2.4f, 0.6f), ConcreteDark);
        intact.Box(new Vector3(2.6f, 1.2f, 0f), new Vector3(0.6f, 2.4f, 0.6f), ConcreteDark);
        intact.Box(new Vector3(-2.6f, 2.5f, 0f), new Vector3(0.8f, 0.2f, 0.8f), StripeRed);
        intact.Box(new Vector3(2.6f, 2.5f, 0f), new Vector3(0.8f, 0.2f, 0.8f), StripeRed);
        // Eight boom pieces of 0.6 run from -2.4 to 2.4 and so end 0.1 inside the posts, whose
        // inner faces are at ±2.3.
        for (var i = 0; i < 8; i++)
        {
            intact.Box(new Vector3(-2.1f + i * 0.6f, 1.1f, 0f), new Vector3(0.6f, 0.25f, 0.18f), i % 2 == 0 ? StripeRed : StripeWhite);
        }

        intact.Box(new Vector3(0f, 0.1f, 0f), new Vector3(4.6f, 0.2f, 0.2f), StripeWhite);

        var broken = new MeshBuilder();
        // The left post keeps its place and only leans by 12 degrees, while the right one has
        // fallen over by 80.
        broken.Box(new Vector3(-2.6f, 1.2f, 0f), new Vector3(0.6f, 2.4f, 0.6f), ConcreteDark, Quaternion.Euler(0f, 0f, 12f));
        broken.Box(new Vector3(2.9f, 0.35f, 0.4f), new Vector3(0.6f, 2.4f, 0.6f), ConcreteDark, Quaternion.Euler(0f, 20f, 80f));
        for (var i = 0; i < 4; i++)
        {
            broken.Box(new Vector3(-1.6f + i * 1.1f, 0.15f, 0.8f + (i % 2) * 0.6f), new Vector3(1.2f, 0.25f, 0.18f),
                i % 2 == 0 ? StripeRed : StripeWhite, Quaternion.Euler(0f, 25f - i * 20f, 0f));
        }

        return Breakable("GateObject", MissionReports.Gates, intact, broken, new Vector3(5.8f, 2.6f, 1.2f));
    }

    private static void Legs(MeshBuilder m, float spread, float height, Color color)
    {
        for (var i = 0; i < 4; i++)
        {
            // The low two values of i pick the corner: 0 to 3 give (-,-), (+,-), (-,+) and (+,+).
            // The legs stand on y = 0 and end exactly at height, so callers can set a platform
            // there.
            var x = i % 2 == 0 ? -spread : spread;
            var z = i < 2 ? -spread : spread;
            m.Box(new Vector3(x, height * 0.5f, z), new Vector3(0.22f, height, 0.22f), color);
        }

        m.Box(new Vector3(0f, height * 0.45f, -spread), new Vector3(spread * 2f, 0.12f, 0.12f), color);
        m.Box(new Vector3(0f, height * 0.45f, spread), new Vector3(spread * 2f, 0.12f, 0.12f), color);
        m.Box(new Vector3(-spread, height * 0.45f, 0f), new Vector3(0.12f, 0.12f, spread * 2f), color);
        m.Box(new Vector3(spread, height * 0.45f, 0f), new Vector3(0.12f, 0.12f, spread * 2f), color);
    }

    /// <summary>Root (breakable, trigger box, kinematic body) → "Intact" and the inactive "Broken" with its smash cloud.</summary>
    private static GameObject Breakable(string name, int missionType, MeshBuilder intact, MeshBuilder broken, Vector3 size)
    {
        var root = GameObject.CreateTemplate(name);
        var before = GameObject.CreateChild("Intact", root.transform);
        Shapes.MeshChild("Body", before.transform, intact);
        var after = GameObject.CreateChild("Broken", root.transform);
        Shapes.MeshChild("Body", after.transform, broken);
        // The cloud is a child of "Broken", so its burst and sound start when that look is
        // switched on. It is built with AddDust and not Dust, because it belongs to the ruin and
        // needs no removal timer of its own.
        var cloud = GameObject.CreateChild("SmashCloud", after.transform);
        AddDust(cloud, 1.8f, SmashDust, "crash");
        cloud.transform.localPosition = new Vector3(0f, size.y * 0.4f, 0f);
        // Has to be done here, as MakeBreakable does not touch the active state of either look.
        after.SetActive(false);
        MakeBreakable(root, before, after, size, missionType);
        return root;
    }

    /// <summary>
    /// What makes <paramref name="root"/> breakable: a trigger box of <paramref name="size"/> standing on the ground,
    /// a kinematic body, and the switch from <paramref name="before"/> to <paramref name="after"/> that counts once
    /// for <paramref name="missionType"/>.
    /// </summary>
    internal static SwitchBreakables MakeBreakable(GameObject root, GameObject before, GameObject after, Vector3 size, int missionType)
    {
        // The trigger belongs to the root and not to a look, so swapping the looks leaves it
        // unchanged. The caller must hand over both looks in their starting state, the first
        // active and the second inactive.
        var box = root.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = size;
        box.center = new Vector3(0f, size.y * 0.5f, 0f);
        var rb = root.AddComponent<Rigidbody>();
        // A kinematic body is not moved by forces or knocks, so the target stays where it was
        // placed.
        rb.isKinematic = true;
        rb.useGravity = false;
        var breakable = root.AddComponent<SwitchBreakables>();
        breakable.BeforeSwitch = before;
        breakable.AfterSwitch = after;
        breakable.missionType = missionType;
        breakable.value = 1;
        breakable.eventType = SwitchBreakables.EventType.Add;
        return breakable;
    }

    private static void AddSound(GameObject go, string clip, float volume)
    {
        // The sound is fully positional: loudest within 8 units, then weaker with distance up to
        // 60. It plays on waking, so on an inactive object it stays silent until that object is
        // switched on, which the smash effects depend on.
        var s = go.AddComponent<AudioSource>();
        s.clip = Resources.Load<AudioClip>(clip);
        s.volume = volume;
        s.spatialBlend = 1f;
        s.minDistance = 8f;
        s.maxDistance = 60f;
        s.playOnAwake = true;
    }
}

/// <summary>Geometry helpers over <see cref="MeshBuilder"/> for round low-poly parts.</summary>
internal static class Shapes
{
    /// <summary>
    /// A capped frustum about the local y axis (a cylinder when both radii match, a cone when the top is ~0) with
    /// flat-shaded sides, centred at <paramref name="center"/> and turned by <paramref name="rotation"/>.
    /// </summary>
    public static void Frustum(MeshBuilder m, Vector3 center, float bottomRadius, float topRadius, float height, int sides, Color color,
        Quaternion? rotation = null)
    {
        var q = rotation ?? Quaternion.identity;
        var h = height * 0.5f;
        // Tilts the side normals by the taper. Equal radii give 0 and level normals; the lowest
        // pine tier gives (1.35 - 0.45) / 1.3 = 0.69, about 35 degrees upward. The height must not
        // be 0.
        var slope = (bottomRadius - topRadius) / height;
        var bottom = center + q * new Vector3(0f, -h, 0f);
        var top = center + q * new Vector3(0f, h, 0f);
        for (var j = 0; j < sides; j++)
        {
            var a0 = j * MathF.Tau / sides;
            var a1 = (j + 1) * MathF.Tau / sides;
            // The angle halfway between the two edges; one normal taken there for the whole side
            // is what makes it look flat.
            var am = (j + 0.5f) * MathF.Tau / sides;
            var d0 = new Vector3(MathF.Cos(a0), 0f, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0f, MathF.Sin(a1));
            var b0 = center + q * (d0 * bottomRadius + new Vector3(0f, -h, 0f));
            var b1 = center + q * (d1 * bottomRadius + new Vector3(0f, -h, 0f));
            var t0 = center + q * (d0 * topRadius + new Vector3(0f, h, 0f));
            var t1 = center + q * (d1 * topRadius + new Vector3(0f, h, 0f));
            var n = q * new Vector3(MathF.Cos(am), slope, MathF.Sin(am)).normalized;
            m.Quad(b0, t0, t1, b1, n, color);
            // A cap is a fan of triangles, each written as a quad with its last corner repeated.
            // The bottom goes from b1 to b0 and the top from t0 to t1, because the two face
            // opposite ways.
            m.Quad(bottom, b1, b0, b0, q * Vector3.down, color);
            // With a top radius near 0 the sides already meet in a point and a cap would have no
            // area. The pine's 0.02 tip is still capped.
            if (topRadius > 0.001f)
            {
                m.Quad(top, t0, t1, t1, q * Vector3.up, color);
            }
        }
    }

    /// <summary>A child showing <paramref name="mesh"/> with a white material, so the vertex colours show as built.</summary>
    public static GameObject MeshChild(string name, Transform parent, MeshBuilder mesh, bool castShadows = true)
    {
        // Mesh and material are named after the parent and the child, so obstacles made by
        // Obstacle all carry "Visual Body"; the name alone does not tell them apart. The object is
        // returned so that a caller can shift it, as KnockedCone does.
        var go = GameObject.CreateChild(name, parent);
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMesh = mesh.Build(parent.name + " " + name);
        r.sharedMaterial = new Material(Color.white) { name = parent.name + " " + name };
        r.castShadows = castShadows;
        return go;
    }
}

/// <summary>
/// An obstacle's answer to a car hitting it: the body flashes and wobbles (the flash is cleared through the
/// obstacle's <see cref="VtrObstacle.ResetColor"/>); one removed on hit leaves <see cref="knockEffect"/> instead.
/// </summary>
public sealed class ObstacleHitReaction : Behaviour, IRecyclable
{
    /// <summary>How long a wobble lasts.</summary>
    public const float WobbleSeconds = 0.35f;

    // A punch of (6, 0, 6) degrees swinging back three times, each swing a third smaller.
    private static readonly Vector3[] s_wobble =
        [Vector3.zero, new(6f, 0f, 6f), new(-4f, 0f, -4f), new(2f, 0f, 2f), Vector3.zero];

    /// <summary>
    /// The part that tilts and flashes. Without it a hit starts no wobble.
    /// </summary>
    public Transform? visual;
    /// <summary>
    /// Played only when the obstacle is marked removeOnHit; otherwise it is ignored.
    /// </summary>
    public GameObject? knockEffect;
    public Color flash = LookData.Props.Color("obstacles.hitFlash");

    /// <summary>
    /// Both components are looked up on the first hit that needs them and kept until Recycle.
    /// </summary>
    [NonSerialized] private VtrObstacle? _obstacle;
    [NonSerialized] private MeshRenderer? _renderer;

    // The wobble is played here rather than tweened: a car scraping along an obstacle hits it again and again, and
    // a tween per hit was a new object each time and started from the tilt the last one had reached.
    [NonSerialized] private float _wobbleLeft;
    /// <summary>
    /// The pose the wobble swings around and returns to. It is valid only while _wobbleLeft is
    /// above 0.
    /// </summary>
    [NonSerialized] private Quaternion _restRotation;

    void IRecyclable.Recycle()
    {
        // Forgets the cached components and stops a running wobble, so a reused object looks them
        // up again on its next hit.
        _obstacle = null;
        _renderer = null;
        _wobbleLeft = 0f;
    }

    /// <summary>The wobble's offset in euler degrees, <paramref name="p"/> of the way through it.</summary>
    public static Vector3 WobbleAt(float p)
    {
        // Both ends and anything beyond them give no tilt, which also keeps the index below from
        // going negative.
        if (p <= 0f || p >= 1f)
        {
            return Vector3.zero;
        }

        // Spreads p over the four gaps between the five keys. For p = 0.125, x is 0.5, halfway
        // from rest to the first swing: (3, 0, 3). For p = 0.5, x is 2, exactly the key (-4, 0,
        // -4). The cap on i keeps i + 1 inside the array.
        var x = p * (s_wobble.Length - 1);
        var i = Math.Min((int)x, s_wobble.Length - 2);
        return Vector3.LerpUnclamped(s_wobble[i], s_wobble[i + 1], x - i);
    }

    protected override void Update()
    {
        if (_wobbleLeft <= 0f)
        {
            return;
        }

        // Counted down before the pose is set, so the frame in which time runs out writes the
        // exact rest rotation and leaves no tilt behind.
        _wobbleLeft -= Time.deltaTime;
        if (!IsAlive(visual))
        {
            _wobbleLeft = 0f;
            return;
        }

        // The offset is always applied to the stored rest pose, not to the current one, so the
        // tilts do not add up. With 0.175 seconds left the wobble is half done and leans by -4
        // degrees.
        visual.localRotation = _wobbleLeft <= 0f
            ? _restRotation
            : _restRotation * Quaternion.Euler(WobbleAt(1f - _wobbleLeft / WobbleSeconds));
    }

    protected override void OnTriggerEnter(Collider other)
    {
        // Only an object that itself carries VtrCar counts; anything else entering the trigger is
        // ignored.
        if (other.GetComponent<VtrCar>() is null)
        {
            return;
        }

        _obstacle ??= GetComponent<VtrObstacle>();
        // A removed obstacle returns early: its body is not going to stay, so flash and wobble are
        // skipped and only the knock effect is left in its place.
        if (IsAlive(_obstacle) && _obstacle.removeOnHit)
        {
            if (IsAlive(knockEffect))
            {
                var t = transform;
                // The car's heading is flattened so that the piece is thrown level. A car pointing
                // almost straight up or down leaves a vector shorter than 0.01, which gives no
                // usable direction, so the obstacle's own rotation is used.
                var away = other.transform.forward;
                away.y = 0f;
                var facing = away.sqrMagnitude > 1e-4f ? Quaternion.LookRotation(away) : t.rotation;
                PlayEffect(knockEffect, t.position, facing);
            }

            return;
        }

        _renderer ??= IsAlive(visual) ? visual.GetComponentInChildren<MeshRenderer>() : null;
        if (IsAlive(_renderer))
        {
            _renderer.material.SetColor(Material.EmissionColorName, flash);
        }

        if (IsAlive(visual))
        {
            // The rest pose is taken only when no wobble is running. A second hit in mid-swing
            // would otherwise store the tilted pose as rest, and the obstacle would stay crooked.
            if (_wobbleLeft <= 0f)
            {
                _restRotation = visual.localRotation;
            }

            _wobbleLeft = WobbleSeconds;
        }

        if (IsAlive(_obstacle))
        {
            // The flash ends after 0.15 seconds, well before the 0.35-second wobble does.
            _obstacle.Invoke(nameof(VtrObstacle.ResetColor), 0.15f);
        }
    }
}

/// <summary>Throws a rubble chunk up and away from its parent's centre once it first wakes, with a spin.</summary>
public sealed class RubbleKick : Behaviour
{
    /// <summary>
    /// The launch speed: the direction is normalised before being multiplied by it.
    /// </summary>
    public float strength = 6f;
    /// <summary>
    /// Upward share against a horizontal direction of length 1. The default 1.4 launches at about
    /// 54 degrees before the random part, and the knocked cone's 1.2 at about 50.
    /// </summary>
    public float up = 1.4f;

    /// <summary>Throw along the object's forward direction instead of outward from the parent's centre.</summary>
    public bool forward;

    protected override void Start()
    {
        var rb = GetComponent<Rigidbody>();
        if (rb is null)
        {
            return;
        }

        // Without a live parent the position is subtracted from itself, so no outward direction
        // remains and the upward and random parts decide the throw.
        var outward = forward ? transform.forward : transform.position - (IsAlive(transform.parent) ? transform.parent.position : transform.position);
        // Drops the height difference, so a chunk that starts high above its parent is not thrown
        // more steeply; only up sets the climb.
        outward.y = 0f;
        var dir = (outward.normalized + Vector3.up * up + Random.insideUnitSphere * 0.35f).normalized;
        // VelocityChange ignores mass, so strength means the same speed for the 0.3 cone and the
        // 0.8 chunks.
        rb.AddForce(dir * strength, ForceMode.VelocityChange);
        rb.AddTorque(Random.insideUnitSphere * 10f, ForceMode.VelocityChange);
    }
}
