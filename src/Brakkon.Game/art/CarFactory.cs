/*
 * Builds the template objects for player and police cars from a CarDesign. PlayerCar and Cop both
 * call Build for the shared parts, then add their own: an engine sound, or a light bar, a roof
 * marker and a siren. Build creates the object tree, the merged mesh from BodyMesh, the wheels,
 * the VtrCar settings, the colliders and the animator, in an order where later steps read earlier
 * ones, such as the mesh bounds that size the colliders. The style string drives three separate
 * switches, for body, wheels and roof height, which must agree. The only state kept between calls
 * is the shared animator controller.
 */
using Brakkon.Engine;
using Vantor;

namespace Brakkon.Game.Art;

/// <summary>
/// Car templates built in code from designer data. Layout, which the car behaviour relies on:
/// root (VtrCar, trigger box, body, animator "Move"/"Skid", solid "CarBody" child) → "Base" (drift yaw) → "Chassis" (lean) →
/// "Body" (one merged mesh, so the hurt flash lights the whole car); wheels "Wheel FL/FR/RL/RR" under Base, each with
/// a spinning "WheelObject".
/// </summary>
public static partial class CarFactory
{
    /// <summary>
    /// Shared by the cars built here and created on first use by CarAnimator.
    /// </summary>
    private static AnimatorController? s_carAnimator;

    /// <summary>
    /// Adds a looping engine sound to the shared car. It starts with the object because playOnAwake
    /// is set, so no other call is needed to start it.
    /// </summary>
    public static GameObject PlayerCar(CarDesign design, Transform? hitEffect, Transform? deathEffect)
    {
        var car = Build(design, isCop: false, hitEffect, deathEffect);
        var engine = car.AddComponent<AudioSource>();
        engine.clip = Resources.Load<AudioClip>("engine");
        engine.loop = true;
        engine.volume = 0.35f;
        engine.playOnAwake = true;
        return car;
    }

    public static GameObject Cop(CarDesign design, Transform? hitEffect, Transform? deathEffect)
    {
        var car = Build(design, isCop: true, hitEffect, deathEffect);
        car.tag = "Cop";
        // The path depends on the child names given in Build; rename them together. Hanging the
        // bar under the chassis makes it lean with the body.
        var chassis = car.transform.Find("Base/Chassis")!;
        var bar = GameObject.CreateChild("LightBar", chassis);
        // The siren cubes are 0.18 tall, so lifting the bar by half of that, 0.09, rests them on
        // the roof. With the default style the bar's centre is at 1.48 + 0.09 = 1.57.
        bar.transform.localPosition = new Vector3(0f, RoofHeight(design.Style) + 0.09f, -0.15f);
        var red = Primitives.Create(PrimitiveType.Cube, "SirenRed", bar.transform, Palette.SirenRed);
        red.transform.localPosition = new Vector3(-0.33f, 0f, 0f);
        red.transform.localScale = new Vector3(0.6f, 0.18f, 0.32f);
        var blue = Primitives.Create(PrimitiveType.Cube, "SirenBlue", bar.transform, Palette.SirenBlue);
        blue.transform.localPosition = new Vector3(0.33f, 0f, 0f);
        blue.transform.localScale = new Vector3(0.6f, 0.18f, 0.32f);
        // At this point the bar holds just the two siren cubes; the marker added later switches
        // off its shadow through its own argument.
        foreach (var r in bar.GetComponentsInChildren<MeshRenderer>())
        {
            r.castShadows = false;
        }

        // The colour-blind cue: a white diamond standing on the light bar, so a cop reads as a cop by shape.
        var marker = new MeshBuilder();
        // A square turned by 45 degrees reads as a diamond. The white one is smaller but thicker
        // than the black, so it comes through on both faces and leaves a black border of 0.07.
        marker.Box(Vector3.zero, new Vector3(0.5f, 0.5f, 0.12f), Color.black, Quaternion.Euler(0f, 0f, 45f));
        marker.Box(Vector3.zero, new Vector3(0.36f, 0.36f, 0.16f), Color.white, Quaternion.Euler(0f, 0f, 45f));
        // The second pair is the same shape turned to face sideways, so the diamond can also be
        // read from the car's flanks.
        marker.Box(Vector3.zero, new Vector3(0.12f, 0.5f, 0.5f), Color.black, Quaternion.Euler(45f, 0f, 0f));
        marker.Box(Vector3.zero, new Vector3(0.16f, 0.36f, 0.36f), Color.white, Quaternion.Euler(45f, 0f, 0f));
        var cue = Shapes.MeshChild("RoofMarker", bar.transform, marker, castShadows: false);
        // At scale 1.5 the diamond reaches about 0.53 down from its centre, so its lower tip ends
        // near 0.19, clear of the siren cubes' top at 0.09.
        cue.transform.localPosition = new Vector3(0f, 0.72f, 0f);
        cue.transform.localScale = Vector3.one * 1.5f;
        // This writes to the shared material, so any other renderer using the same material would
        // glow as well.
        cue.GetComponent<MeshRenderer>()!.sharedMaterial!.emissionColor = new Color(0.5f, 0.5f, 0.5f);
        // The marker starts hidden. The car keeps the reference in accessibleCue, through which it
        // can be switched on.
        cue.SetActive(false);
        car.GetComponent<VtrCar>()!.accessibleCue = cue;

        // The blinking component needs both renderers, so the cubes must exist before it is wired
        // up.
        var lights = bar.AddComponent<SirenLights>();
        lights.red = red.GetComponent<MeshRenderer>();
        lights.blue = blue.GetComponent<MeshRenderer>();

        var siren = car.AddComponent<AudioSource>();
        siren.clip = Resources.Load<AudioClip>("siren");
        siren.loop = true;
        siren.volume = 0.25f;
        // A blend of 1 makes the siren fully positional: it is loudest within 6 units and fades
        // with distance, so the player can hear where a cop is.
        siren.spatialBlend = 1f;
        siren.minDistance = 6f;
        siren.maxDistance = 45f;
        siren.playOnAwake = true;
        return car;
    }

    /// <summary>
    /// Effects are passed through to VtrCar unchanged and may be null. The caller gets a finished
    /// template and only adds what is special to its kind of car.
    /// </summary>
    private static GameObject Build(CarDesign design, bool isCop, Transform? hitEffect, Transform? deathEffect)
    {
        var root = GameObject.CreateTemplate(design.Name);
        // The second argument is the fallback colour, so a design without a usable body colour
        // takes the one from the look data, and trim falls back to white.
        var body = DesignData.ParseColor(design.Body, LookData.Props.Color("cars.fallbackBody"));
        var trim = DesignData.ParseColor(design.Trim, Color.white);

        var baseT = GameObject.CreateChild("Base", root.transform).transform;
        var chassis = GameObject.CreateChild("Chassis", baseT).transform;
        var bodyGo = GameObject.CreateChild("Body", chassis);
        var renderer = bodyGo.AddComponent<MeshRenderer>();
        renderer.sharedMesh = BodyMesh(design.Style, body, trim, isCop).Build(design.Name + " Body");
        // The paint is in the mesh's vertex colours, so the material stays white to leave them
        // unaltered. Each car design gets its own material, which lets one be tinted without the
        // others.
        renderer.sharedMaterial = new Material(Color.white) { name = design.Name + " Paint" };

        var wheels = new Transform[4];
        // The order matters: the position formula, frontWheels and the skid smoke below all rely
        // on the front pair coming first and on left before right.
        var names = new[] { "Wheel FL", "Wheel FR", "Wheel RL", "Wheel RR" };
        var (track, axle, radius) = WheelLayout(design.Style);
        for (var i = 0; i < 4; i++)
        {
            var w = GameObject.CreateChild(names[i], baseT).transform;
            // Even indexes go left and the first two go to the front: i = 2 gives (-track, radius,
            // -axle), the rear left. A height equal to the radius makes the tyre touch the ground.
            w.localPosition = new Vector3(i % 2 == 0 ? -track : track, radius, i < 2 ? axle : -axle);
            var spinner = GameObject.CreateChild("WheelObject", w).transform;
            var tyre = Primitives.Create(PrimitiveType.Cylinder, "Tyre", spinner, Palette.Tyre);
            // A cylinder stands upright by default, so it is laid on its side to roll. The turn is
            // on the tyre, not on the spinner, whose own axes stay free for the spinning.
            tyre.transform.localRotation = Quaternion.Euler(0f, 0f, 90f);
            tyre.transform.localScale = new Vector3(radius * 2f, 0.17f, radius * 2f);
            var hub = Primitives.Create(PrimitiveType.Cube, "Hub", spinner, Palette.Hub);
            hub.transform.localScale = new Vector3(0.36f, radius * 1.1f, 0.16f);
            tyre.GetComponent<MeshRenderer>()!.castShadows = false;
            hub.GetComponent<MeshRenderer>()!.castShadows = false;
            wheels[i] = w;
        }

        var vtr = root.AddComponent<VtrCar>();
        vtr.speed = design.Speed;
        vtr.rotateSpeed = design.RotateSpeed;
        vtr.health = design.Health;
        vtr.damage = design.Damage;
        vtr.hurtDelay = design.HurtDelay;
        vtr.IsCop = isCop;
        vtr.chassis = chassis;
        vtr.wheels = wheels;
        // The first two entries of wheels are the front ones, as the names array orders them.
        vtr.frontWheels = 2;
        vtr.hitEffect = hitEffect;
        vtr.deathEffect = deathEffect;
        vtr.hurtFlashColor = LookData.Props.Color("cars.hurtFlash");
        if (isCop)
        {
            vtr.leanAngle = 8f;
        }

        // The solid body is the painted shell's footprint; the ramming box reaches a little beyond it (never less
        // than it always was), so two cars pressed together still overlap their ramming boxes.
        var shell = renderer.sharedMesh.bounds;
        // Width and length come from the finished mesh, so a new body style gets a fitting
        // collider by itself; only the height is a constant. The mesh must already be assigned
        // here.
        var solid = new Vector3(shell.size.x, CarBody.Height, shell.size.z);
        var box = root.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.center = new Vector3(0f, 0.65f, 0f);
        // For the sport style the bumpers make the shell 1.96 wide and 4.1 long, so the trigger
        // becomes 2.26 by 4.4. The margin is a total, which leaves 0.15 on each side.
        box.size = new Vector3(MathF.Max(2f, solid.x + RamMargin), 1.3f, MathF.Max(4.1f, solid.z + RamMargin));
        var rb = root.AddComponent<Rigidbody>();
        // Cars start out kinematic, moved by code and not by forces. AddSolidBody changes this for
        // cops, so it has to run after these lines.
        rb.isKinematic = true;
        rb.useGravity = false;
        AddSolidBody(root, rb, isCop, solid, new Vector3(shell.center.x, CarBody.Height * 0.5f, shell.center.z));

        var animator = root.AddComponent<Animator>();
        animator.runtimeAnimatorController = CarAnimator();
        var smoke = root.AddComponent<SkidSmoke>();
        // Only the rear wheels smoke; they are entries 2 and 3.
        smoke.wheels = new[] { wheels[2], wheels[3] };
        // Runs last, when the rest of the shared car is already in place for the component it
        // adds.
        AttachOnFoot(root, isCop);
        return root;
    }

    /// <summary>How far the ramming box reaches past the solid body, in all (front to back, side to side).</summary>
    public const float RamMargin = 0.3f;

    /// <summary>
    /// Adds the collider that blocks, next to the trigger on the root, which only detects. With no
    /// rigidbody of its own, the child moves as part of the root's.
    /// </summary>
    private static void AddSolidBody(GameObject root, Rigidbody rb, bool isCop, Vector3 size, Vector3 center)
    {
        var solid = GameObject.CreateChild(CarBody.ObjectName, root.transform);
        // A layer belongs to a whole object, so the solid box needs a child of its own to have a
        // different layer from the trigger.
        solid.layer = CarBody.Layer;
        var box = solid.AddComponent<BoxCollider>();
        box.center = center;
        box.size = size;
        solid.AddComponent<CarBody>();
        if (isCop)
        {
            // A cop becomes a dynamic body, so collisions can push it, while the player's car
            // stays kinematic and is not moved by them. Drag brings a shoved cop to rest again.
            rb.isKinematic = false;
            rb.drag = CarBody.ShoveDrag;
            // Freezing height and rotation leaves only sliding along the ground, so a push can
            // neither lift nor spin the car.
            rb.constraints = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotation;
        }
    }

    private static AnimatorController CarAnimator()
    {
        // The second test uses the engine object's own truth value, which can be false for a
        // destroyed object even though the reference is not null. In that case a new controller is
        // made.
        if (s_carAnimator is not null && s_carAnimator)
        {
            return s_carAnimator;
        }

        // The state names are a contract with the code that plays them, so renaming one here
        // breaks its users.
        var c = new AnimatorController("Car");
        c.defaultState = c.AddState("Move");
        c.AddState("Skid");
        s_carAnimator = c;
        return c;
    }

    /// <summary>
    /// Track and axle are distances from the car's middle, so the default 0.93 puts the wheels 1.86
    /// apart. Matching is exact and case-sensitive; an unknown style gets the last row here and in
    /// the other two switches.
    /// </summary>
    private static (float Track, float Axle, float Radius) WheelLayout(string style) => style switch
    {
        "truck" => (0.98f, 1.3f, 0.46f),
        "sport" => (0.95f, 1.32f, 0.36f),
        "van" => (0.95f, 1.3f, 0.4f),
        "muscle" => (0.97f, 1.38f, 0.4f),
        "buggy" => (1.06f, 1.28f, 0.5f),
        _ => (0.93f, 1.25f, 0.38f),
    };

    /// <summary>
    /// These heights are kept by hand to roughly match the roofs in BodyMesh: the sport roof tops
    /// out at 1.14 + 0.025, listed as 1.16. After reshaping a roof, update its value or the light
    /// bar will float or sink.
    /// </summary>
    private static float RoofHeight(string style) => style switch
    {
        "truck" => 1.86f,
        "sport" => 1.16f,
        "van" => 1.98f,
        "muscle" => 1.22f,
        "buggy" => 1.5f,
        _ => 1.48f,
    };

    /// <summary>Body, cabin, glass, bumpers and lamps of one style as one mesh with vertex colours.</summary>
    internal static MeshBuilder BodyMesh(string style, Color body, Color trim, bool isCop)
    {
        // Returns the builder unbuilt, and the caller turns it into a mesh. Each case adds the
        // shell of one style; bumpers and lamps follow after the switch, shared by all of them.
        var m = new MeshBuilder();
        switch (style)
        {
            case "sport":
                m.Box(new Vector3(0, 0.5f, 0), new Vector3(1.9f, 0.42f, 4.0f), body);
                m.Cabin(new Vector3(0, 0.92f, -0.35f), new Vector3(1.62f, 0.42f, 1.9f), 0.55f, 0.35f, Palette.Glass);
                m.Box(new Vector3(0, 1.14f, -0.4f), new Vector3(1.4f, 0.05f, 0.9f), body);
                m.Box(new Vector3(0, 0.73f, 1.1f), new Vector3(0.5f, 0.04f, 1.6f), trim); // bonnet stripe
                m.Box(new Vector3(0, 1.02f, -1.85f), new Vector3(1.85f, 0.07f, 0.42f), trim); // spoiler
                m.Box(new Vector3(-0.7f, 0.85f, -1.85f), new Vector3(0.08f, 0.28f, 0.12f), trim);
                m.Box(new Vector3(0.7f, 0.85f, -1.85f), new Vector3(0.08f, 0.28f, 0.12f), trim);
                break;
            case "truck":
                m.Box(new Vector3(0, 0.78f, 0), new Vector3(2.0f, 0.7f, 4.05f), body);
                m.Cabin(new Vector3(0, 1.45f, -0.25f), new Vector3(1.85f, 0.62f, 2.5f), 0.25f, 0.05f, Palette.Glass);
                m.Box(new Vector3(0, 1.8f, -0.3f), new Vector3(1.8f, 0.08f, 2.25f), body);
                // The skirt is 2.06 wide against a body of 2.0, so it stands out 0.03 on each
                // side. It is also the truck's widest part and so sets its collider width.
                m.Box(new Vector3(0, 0.5f, 0), new Vector3(2.06f, 0.16f, 3.2f), trim); // side skirt
                break;
            case "van":
                // One tall box with a short sloped nose: a delivery van.
                m.Box(new Vector3(0, 0.66f, 0), new Vector3(1.9f, 0.6f, 3.95f), body);
                // Here the cabin is painted in the body colour instead of glass, so the windscreen
                // has to be a separate pane in front.
                m.Cabin(new Vector3(0, 1.45f, -0.3f), new Vector3(1.88f, 0.98f, 3.1f), 0.55f, 0.02f, body);
                m.Box(new Vector3(0, 1.5f, 1.16f), new Vector3(1.7f, 0.46f, 0.1f), Palette.Glass);
                m.Box(new Vector3(0, 0.98f, 0f), new Vector3(1.94f, 0.14f, 3.7f), trim); // side band
                break;
            case "muscle":
                // Long, low and wide, with a bonnet scoop and twin stripes.
                m.Box(new Vector3(0, 0.54f, 0), new Vector3(1.96f, 0.5f, 4.0f), body);
                m.Cabin(new Vector3(0, 0.99f, -0.5f), new Vector3(1.6f, 0.44f, 1.7f), 0.5f, 0.5f, Palette.Glass);
                m.Box(new Vector3(0, 1.2f, -0.55f), new Vector3(1.42f, 0.05f, 0.8f), body);
                m.Box(new Vector3(0, 0.86f, 1.05f), new Vector3(0.62f, 0.14f, 0.9f), trim); // scoop
                m.Box(new Vector3(-0.3f, 0.8f, -1.4f), new Vector3(0.22f, 0.02f, 1.1f), trim);
                m.Box(new Vector3(0.3f, 0.8f, -1.4f), new Vector3(0.22f, 0.02f, 1.1f), trim);
                break;
            case "buggy":
                // An open frame on big wheels: a floor tub, a roll cage and a bare seat.
                m.Box(new Vector3(0, 0.62f, 0), new Vector3(1.7f, 0.36f, 3.7f), body);
                m.Box(new Vector3(0, 0.86f, 1.2f), new Vector3(1.5f, 0.16f, 1.1f), body);
                // The posts reach from 0.83 to 1.53, starting inside the tub and ending in the
                // crossbar at 1.5, so the frame has no loose ends.
                m.Box(new Vector3(-0.7f, 1.18f, -0.4f), new Vector3(0.1f, 0.7f, 0.1f), trim);
                m.Box(new Vector3(0.7f, 1.18f, -0.4f), new Vector3(0.1f, 0.7f, 0.1f), trim);
                m.Box(new Vector3(0, 1.5f, -0.4f), new Vector3(1.5f, 0.08f, 0.1f), trim);
                m.Box(new Vector3(-0.7f, 1.5f, -0.1f), new Vector3(0.08f, 0.08f, 0.7f), trim);
                m.Box(new Vector3(0.7f, 1.5f, -0.1f), new Vector3(0.08f, 0.08f, 0.7f), trim);
                m.Box(new Vector3(0, 0.96f, -0.7f), new Vector3(0.9f, 0.3f, 0.5f), trim); // seat
                break;
            default:
                m.Box(new Vector3(0, 0.58f, 0), new Vector3(1.86f, 0.56f, 3.9f), body);
                m.Cabin(new Vector3(0, 1.13f, -0.2f), new Vector3(1.66f, 0.56f, 2.1f), 0.45f, 0.25f, Palette.Glass);
                m.Box(new Vector3(0, 1.43f, -0.25f), new Vector3(1.48f, 0.06f, 1.25f), body);
                // Only this default shape has a door band. A cop with any other style is told
                // apart by its light bar and colours alone.
                if (isCop)
                {
                    m.Box(new Vector3(0, 0.62f, 0.1f), new Vector3(1.9f, 0.22f, 2.2f), trim); // door band
                }

                break;
        }

        // The truck's body is longer and higher, so its bumpers and lamps move out and up with it.
        // A new style with other proportions may need its own values here.
        var front = style == "truck" ? 2.03f : 1.96f;
        var lampY = style == "truck" ? 0.82f : 0.62f;
        // The bumpers are the longest part of the car: 2 * (1.96 + 0.09) = 4.1, or 4.24 for the
        // truck. They therefore decide the collider length in Build.
        m.Box(new Vector3(0, 0.36f, front), new Vector3(1.96f, 0.24f, 0.18f), trim);
        m.Box(new Vector3(0, 0.36f, -front), new Vector3(1.96f, 0.24f, 0.18f), trim);
        m.Box(new Vector3(-0.62f, lampY, front + 0.01f), new Vector3(0.42f, 0.16f, 0.06f), Palette.Headlight);
        m.Box(new Vector3(0.62f, lampY, front + 0.01f), new Vector3(0.42f, 0.16f, 0.06f), Palette.Headlight);
        // Negating front puts the tail lamps at the rear, and the extra 0.01 also changes sign, so
        // that they are shifted outwards there too.
        m.Box(new Vector3(-0.66f, lampY, -front - 0.01f), new Vector3(0.36f, 0.14f, 0.06f), Palette.Taillight);
        m.Box(new Vector3(0.66f, lampY, -front - 0.01f), new Vector3(0.36f, 0.14f, 0.06f), Palette.Taillight);
        return m;
    }
}
