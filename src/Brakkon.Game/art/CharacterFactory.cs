using Brakkon.Engine;
using Vantor;

namespace Brakkon.Game.Art;

/// <summary>
/// The character templates of on-foot mode, built from merged low-poly parts. A standing figure is
/// "Model" → "Body" (pelvis, torso and head as one mesh; pivot at the hips) with "Body/ArmL", "Body/ArmR" (pivots at
/// the shoulders) and "LegL", "LegR" (pivots at the hips), so run cycles are rotations of five renderers.
/// </summary>
public static class CharacterFactory
{
    /// <summary>Hip height of a figure at scale 1; the model is scaled down a little to sit well beside the cars.</summary>
    private const float HipY = 0.95f;
    private const float ShoulderY = 1.62f;
    private const float ModelScale = 0.9f;

    public static Outfit PlayerOutfit => Outfit.Read(LookData.Outfits, "runner", isCop: false);

    public static Outfit CopOutfit => Outfit.Read(LookData.Outfits, "cop", isCop: true);

    /// <summary>A colour of the figures' details (eyes, badge, belt...) in data/outfits.json.</summary>
    private static Color C(string key) => LookData.Outfits.Color("details." + key);

    // --- Templates ---------------------------------------------------------------------------------------------

    /// <summary>
    /// The runner: a car-like actor (VtrCar, trigger box, kinematic body) whose "PlayerHolder" is the body that grows
    /// in giant form, and whose "Model" animator has the bools FastRun, NormalRun and SlowRun.
    /// </summary>
    public static GameObject PlayerRunning(AnimatorController runStates, AnimatorController driveStates) =>
        PlayerRunning(runStates, driveStates, PlayerOutfit, "PlayerCharacter");

    /// <summary>
    /// The runner in <paramref name="outfit"/>. Obstacles knock down a runner whose name holds "PlayerChar", so a
    /// character's runner keeps that start.
    /// </summary>
    public static GameObject PlayerRunning(AnimatorController runStates, AnimatorController driveStates, Outfit outfit, string name)
    {
        var root = GameObject.CreateTemplate(name);
        var chassis = CarLikeRoot(root, driveStates, out var car);
        car.rotateSpeed = 220f;
        car.health = 1f;
        car.damage = 0;
        car.driftAngle = 22f;
        car.leanAngle = 12f;
        car.speed = VtrGameController.OnFootSpeed;

        var holder = GameObject.CreateChild("PlayerHolder", chassis);
        var giantBox = holder.AddComponent<BoxCollider>();
        giantBox.isTrigger = true;
        giantBox.center = new Vector3(0f, 1f, 0f);
        giantBox.size = new Vector3(1.1f, 2f, 1.1f);
        giantBox.enabled = false;
        var model = Figure(holder.transform, outfit, "Model");
        Animate(model, runStates);
        OnFootParts.AttachRunner(root, model, holder);
        return root;
    }

    /// <summary>The player standing (for menus and the showroom): the figure with a breathing idle.</summary>
    public static GameObject PlayerIdle(AnimatorController idleStates) => PlayerIdle(idleStates, PlayerOutfit, "PlayerIdle");

    public static GameObject PlayerIdle(AnimatorController idleStates, Outfit outfit, string name)
    {
        var root = GameObject.CreateTemplate(name);
        var model = Figure(root.transform, outfit, "Model");
        Animate(model, idleStates);
        return root;
    }

    /// <summary>A figure in <paramref name="outfit"/> under <paramref name="parent"/>, playing <paramref name="states"/> (the showroom's walkers).</summary>
    public static GameObject AnimatedFigure(Transform parent, Outfit outfit, AnimatorController states, string name)
    {
        var model = Figure(parent, outfit, name);
        Animate(model, states);
        return model;
    }

    /// <summary>The showroom's easy jog round the stand.</summary>
    public static AnimatorController JogStates()
    {
        var c = new AnimatorController("Jog");
        c.defaultState = c.AddState("Jog", RunClip("Jog", 0.6f, 32f, 34f, 7f, 0.05f));
        return c;
    }

    /// <summary>
    /// The cop on foot: chases like a car, jumps at the runner from 5 units. Tagged "Cop"; its hips carry the
    /// "CopHip" volume that blasts and the giant body look for.
    /// </summary>
    public static GameObject CopOnFoot(AnimatorController copRunStates, GameObject jumpingCop, GameObject copRagdoll)
    {
        var root = GameObject.CreateTemplate("CopOnFoot");
        root.tag = "Cop";
        var chassis = CarLikeRoot(root, null, out var car);
        car.speed = 9.5f;
        car.speedVariation = 2f;
        car.rotateSpeed = 150f;
        car.health = 1f;
        car.damage = 0;
        car.driftAngle = 15f;
        car.leanAngle = 8f;
        car.chaseAngleRange = new Vector2(0f, 15f);
        // A cop on foot heads straight for the runner (its timeout turns it to face the runner every frame), so its
        // feelers would only cost two ray casts a frame.
        car.avoidObstacles = false;
        var model = Figure(chassis, CopOutfit, "Model");
        Animate(model, copRunStates);

        var hip = GameObject.CreateChild("Hips", root.transform);
        hip.tag = "CopHip";
        hip.transform.localPosition = new Vector3(0f, HipY * ModelScale, 0f);
        var hipBox = hip.AddComponent<BoxCollider>();
        hipBox.isTrigger = true;
        hipBox.size = new Vector3(0.6f, 0.5f, 0.45f);

        var attack = root.AddComponent<OnFootAttack>();
        attack.JumpingCop = jumpingCop;
        OnFootParts.AttachCopOnFoot(root, hip, copRagdoll);
        return root;
    }

    /// <summary>
    /// The jumping cop: a physics body flung at the runner and turned towards it, diving on the animator trigger
    /// "Cop Jump"; the "AttackVolume" in front of it knocks the runner down.
    /// </summary>
    public static GameObject JumpingCop(AnimatorController jumpStates, GameObject copRagdoll)
    {
        var root = GameObject.CreateTemplate("JumpingCop");
        var body = root.AddComponent<Rigidbody>();
        body.mass = 2.5f;
        body.drag = 0.6f;
        body.angularDrag = 2f;
        body.constraints = RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ;
        var solid = root.AddComponent<BoxCollider>();
        solid.center = new Vector3(0f, 0.45f, 0f);
        solid.size = new Vector3(0.8f, 0.9f, 0.8f);
        root.AddComponent<TorqueLookRotation>().force = 0.25f;
        root.AddComponent<Force>();
        root.AddComponent<PostConfigCops>();

        var model = Figure(root.transform, CopOutfit, "Model");
        Animate(model, jumpStates);
        var landing = GameObject.CreateChild("JumpingAnimationPostion", model.transform);
        landing.transform.localPosition = new Vector3(0f, 1.2f, 0f);

        var volume = GameObject.CreateChild("AttackVolume", root.transform);
        volume.transform.localPosition = new Vector3(0f, 0.8f, 0.9f);
        var box = volume.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(1.5f, 1.6f, 2f);
        var hit = volume.AddComponent<OnFootTriggerAttack>();
        hit.MainParent = root;
        hit.CopRagdoll = copRagdoll;

        var finish = root.AddComponent<CopJumpFinish>();
        finish.attackVolume = box;
        OnFootParts.AttachJumpingCop(root, landing, copRagdoll);
        return root;
    }

    /// <summary>A knocked-down figure: one tumbling body in a sprawled pose plus a loose headband or cap.</summary>
    public static GameObject Ragdoll(string name, Outfit outfit)
    {
        var root = GameObject.CreateTemplate(name);
        var hips = GameObject.CreateChild("Hips", root.transform);
        hips.transform.localPosition = new Vector3(0f, HipY, 0f);
        var body = hips.AddComponent<Rigidbody>();
        body.mass = 12f;
        body.angularDrag = 0.4f;
        var pelvis = hips.AddComponent<BoxCollider>();
        pelvis.center = new Vector3(0f, 0.05f, 0f);
        pelvis.size = new Vector3(0.5f, 0.3f, 0.32f);
        hips.AddComponent<RagdollSettle>();

        var m = new MeshBuilder();
        TorsoMesh(m, outfit, withHeadwear: false);
        AddPart(hips.transform, "Torso", new Vector3(0f, 0.43f, 0f), new Vector3(0.56f, 0.62f, 0.34f), Quaternion.identity);
        AddPart(hips.transform, "Head", new Vector3(0f, 0.98f, 0f), new Vector3(0.42f, 0.42f, 0.42f), Quaternion.identity);
        // Starfish: arms thrown out, legs apart; each limb mesh goes into the one body mesh at its pose.
        var armL = Quaternion.Euler(0f, 0f, 62f);
        var armR = Quaternion.Euler(0f, 0f, -70f);
        var legL = Quaternion.Euler(10f, 0f, 22f);
        var legR = Quaternion.Euler(-8f, 0f, -18f);
        var shoulder = ShoulderY - HipY;
        LimbMesh(m, outfit, new Vector3(-0.36f, shoulder, 0f), armL, arm: true);
        LimbMesh(m, outfit, new Vector3(0.36f, shoulder, 0f), armR, arm: true);
        LimbMesh(m, outfit, new Vector3(-0.15f, 0f, 0f), legL, arm: false);
        LimbMesh(m, outfit, new Vector3(0.15f, 0f, 0f), legR, arm: false);
        AddPart(hips.transform, "ArmL", new Vector3(-0.36f, shoulder, 0f) + armL * new Vector3(0f, -0.36f, 0f), new Vector3(0.2f, 0.72f, 0.22f), armL);
        AddPart(hips.transform, "ArmR", new Vector3(0.36f, shoulder, 0f) + armR * new Vector3(0f, -0.36f, 0f), new Vector3(0.2f, 0.72f, 0.22f), armR);
        AddPart(hips.transform, "LegL", new Vector3(-0.15f, 0f, 0f) + legL * new Vector3(0f, -0.47f, 0f), new Vector3(0.27f, 0.94f, 0.3f), legL);
        AddPart(hips.transform, "LegR", new Vector3(0.15f, 0f, 0f) + legR * new Vector3(0f, -0.47f, 0f), new Vector3(0.27f, 0.94f, 0.3f), legR);
        var r = hips.AddComponent<MeshRenderer>();
        r.sharedMesh = m.Build(name + " Body");
        r.sharedMaterial = new Material(Color.white) { name = name };
        hips.transform.localScale = outfit.Scale(ModelScale);

        var loose = outfit.HatStyle switch
        {
            Headwear.None => null,
            Headwear.Cap when outfit.IsCop => Cap(root.transform, outfit),
            Headwear.Band => Headband(root.transform, outfit),
            _ => LooseHeadwear(root.transform, outfit),
        };
        if (loose is not null)
        {
            // Beside the head, on the axis the body tumbles about, so the body's throw does not bat it away.
            loose.transform.localPosition = new Vector3(0.85f, HipY + 1.2f, 0f);
        }

        var force = root.AddComponent<CustomRagdollForce>();
        force.HipsRigid = new[] { body };
        if (outfit.IsCop)
        {
            root.AddComponent<PostConfigCops>();
        }

        return root;
    }

    // --- Animation ---------------------------------------------------------------------------------------------

    /// <summary>The runner's three run states, switched by the bools FastRun, NormalRun and SlowRun.</summary>
    public static AnimatorController RunStates()
    {
        var c = new AnimatorController("Runner");
        c.AddParameter("FastRun", AnimatorControllerParameterType.Bool);
        c.AddParameter("NormalRun", AnimatorControllerParameterType.Bool).defaultBool = true;
        c.AddParameter("SlowRun", AnimatorControllerParameterType.Bool);
        var normal = c.AddState("NormalRun", RunClip("NormalRun", 0.5f, 38f, 42f, 12f, 0.06f));
        var fast = c.AddState("FastRun", RunClip("FastRun", 0.34f, 55f, 62f, 22f, 0.07f));
        var slow = c.AddState("SlowRun", RunClip("SlowRun", 0.9f, 28f, 22f, 4f, 0.1f));
        c.defaultState = normal;
        foreach (var (state, flag) in new[] { (fast, "FastRun"), (normal, "NormalRun"), (slow, "SlowRun") })
        {
            var t = c.AddAnyStateTransition(state);
            t.canTransitionToSelf = false;
            t.AddCondition(AnimatorConditionMode.If, 0f, flag);
        }

        return c;
    }

    /// <summary>States "Move" and "Skid" that a car-like actor plays while steering; no clips of their own.</summary>
    public static AnimatorController DriveStates()
    {
        var c = new AnimatorController("OnFootDrive");
        c.defaultState = c.AddState("Move");
        c.AddState("Skid");
        return c;
    }

    /// <summary>The cop's run: "Move" and "Skid" both play it, so steering never freezes the legs.</summary>
    public static AnimatorController CopRunStates()
    {
        var clip = RunClip("CopRun", 0.46f, 40f, 48f, 14f, 0.05f);
        var c = new AnimatorController("CopOnFoot");
        c.defaultState = c.AddState("Move", clip);
        c.AddState("Skid", clip);
        return c;
    }

    /// <summary>A crouch that dives forward on the trigger "Cop Jump" and ends lying face down.</summary>
    public static AnimatorController JumpStates()
    {
        var c = new AnimatorController("JumpingCop");
        c.AddParameter("Cop Jump", AnimatorControllerParameterType.Trigger);
        var ready = c.AddState("Ready", PoseClip("Ready", bodyY: 0.82f, lean: 28f, arms: 35f, legs: -10f));
        var jump = c.AddState("Jump", DiveClip());
        c.defaultState = ready;
        ready.AddTransition(jump).AddCondition(AnimatorConditionMode.If, 0f, "Cop Jump");
        return c;
    }

    public static AnimatorController IdleStates()
    {
        var clip = new AnimationClip("Idle") { wrapMode = WrapMode.Loop };
        clip.SetCurve("Body", AnimatedProperty.LocalPositionY, Wave(2.4f, 0.015f, 0f, HipY));
        clip.SetCurves("Body/ArmL", AnimatedProperty.LocalEulerX, Wave(2.4f, 3f, 0f, 0f), Constant(2.4f, 0f), Constant(2.4f, 6f));
        clip.SetCurves("Body/ArmR", AnimatedProperty.LocalEulerX, Wave(2.4f, 3f, 0f, 0f), Constant(2.4f, 0f), Constant(2.4f, -6f));
        var c = new AnimatorController("PlayerIdle");
        c.defaultState = c.AddState("Idle", clip);
        return c;
    }

    private static AnimationClip RunClip(string name, float period, float legSwing, float armSwing, float lean, float bob)
    {
        var clip = new AnimationClip(name) { wrapMode = WrapMode.Loop };
        clip.SetCurve("LegL", AnimatedProperty.LocalEulerX, Wave(period, legSwing, 0f, 0f));
        clip.SetCurve("LegR", AnimatedProperty.LocalEulerX, Wave(period, legSwing, MathF.PI, 0f));
        clip.SetCurves("Body/ArmL", AnimatedProperty.LocalEulerX, Wave(period, armSwing, MathF.PI, -10f), Constant(period, 0f), Constant(period, 8f));
        clip.SetCurves("Body/ArmR", AnimatedProperty.LocalEulerX, Wave(period, armSwing, 0f, -10f), Constant(period, 0f), Constant(period, -8f));
        // Two bounces per stride, lowest as the feet pass.
        clip.SetCurve("Body", AnimatedProperty.LocalPositionY, Wave(period * 0.5f, bob, MathF.PI * 0.5f, HipY + bob * 0.5f, cycles: 2));
        clip.SetCurves("Body", AnimatedProperty.LocalEulerX, Constant(period, lean), Wave(period, 4f, 0f, 0f), Constant(period, 0f));
        return clip;
    }

    private static AnimationClip PoseClip(string name, float bodyY, float lean, float arms, float legs)
    {
        var clip = new AnimationClip(name) { wrapMode = WrapMode.ClampForever };
        clip.SetCurve("Body", AnimatedProperty.LocalPositionY, AnimationCurve.Linear(0f, HipY, 0.12f, bodyY));
        clip.SetCurve("Body", AnimatedProperty.LocalEulerX, AnimationCurve.Linear(0f, 0f, 0.12f, lean));
        clip.SetCurves("Body/ArmL", AnimatedProperty.LocalEulerX, AnimationCurve.Linear(0f, 0f, 0.12f, arms), Constant(0.12f, 0f), Constant(0.12f, 8f));
        clip.SetCurves("Body/ArmR", AnimatedProperty.LocalEulerX, AnimationCurve.Linear(0f, 0f, 0.12f, arms), Constant(0.12f, 0f), Constant(0.12f, -8f));
        clip.SetCurve("LegL", AnimatedProperty.LocalEulerX, AnimationCurve.Linear(0f, 0f, 0.12f, legs));
        clip.SetCurve("LegR", AnimatedProperty.LocalEulerX, AnimationCurve.Linear(0f, 0f, 0.12f, legs));
        return clip;
    }

    /// <summary>The dive: the whole figure pitches forward off its feet and lands flat, arms reaching ahead.</summary>
    private static AnimationClip DiveClip()
    {
        var clip = new AnimationClip("Jump") { wrapMode = WrapMode.ClampForever };
        // Key every axis: a pitch this steep reads back as an equivalent triple.
        clip.SetCurves("", AnimatedProperty.LocalEulerX, AnimationCurve.SmoothThrough((0f, 0f), (0.18f, 35f), (0.4f, 75f), (0.6f, 88f)),
            Constant(0.6f, 0f), Constant(0.6f, 0f));
        clip.SetCurve("", AnimatedProperty.LocalPositionY, AnimationCurve.SmoothThrough((0f, 0f), (0.2f, 0.75f), (0.42f, 0.55f), (0.6f, 0.2f)));
        clip.SetCurve("", AnimatedProperty.LocalPositionZ, AnimationCurve.SmoothThrough((0f, 0f), (0.3f, 0.5f), (0.6f, 0.9f)));
        clip.SetCurve("Body", AnimatedProperty.LocalPositionY, Constant(0.6f, HipY));
        clip.SetCurve("Body", AnimatedProperty.LocalEulerX, Constant(0.6f, 0f));
        clip.SetCurves("Body/ArmL", AnimatedProperty.LocalEulerX, AnimationCurve.SmoothThrough((0f, 35f), (0.2f, -150f), (0.6f, -172f)),
            Constant(0.6f, 0f), Constant(0.6f, 10f));
        clip.SetCurves("Body/ArmR", AnimatedProperty.LocalEulerX, AnimationCurve.SmoothThrough((0f, 35f), (0.2f, -150f), (0.6f, -168f)),
            Constant(0.6f, 0f), Constant(0.6f, -10f));
        clip.SetCurve("LegL", AnimatedProperty.LocalEulerX, AnimationCurve.SmoothThrough((0f, -10f), (0.25f, 25f), (0.6f, 12f)));
        clip.SetCurve("LegR", AnimatedProperty.LocalEulerX, AnimationCurve.SmoothThrough((0f, -10f), (0.25f, 15f), (0.6f, 6f)));
        return clip;
    }

    /// <summary>One period (or <paramref name="cycles"/> periods folded in) of offset + amplitude × sin, smoothly keyed.</summary>
    private static AnimationCurve Wave(float period, float amplitude, float phase, float offset, int cycles = 1)
    {
        const int steps = 8;
        var total = period * cycles;
        var points = new (float, float)[steps * cycles + 1];
        for (var i = 0; i < points.Length; i++)
        {
            var t = total * i / (steps * cycles);
            points[i] = (t, offset + amplitude * MathF.Sin(2f * MathF.PI * t / period + phase));
        }

        var curve = AnimationCurve.SmoothThrough(points);
        curve.preWrapMode = curve.postWrapMode = WrapMode.Loop;
        return curve;
    }

    private static AnimationCurve Constant(float length, float value) => AnimationCurve.Constant(0f, length, value);

    // --- Figures -----------------------------------------------------------------------------------------------

    private static void Animate(GameObject go, AnimatorController states)
    {
        go.AddComponent<Animator>().runtimeAnimatorController = states;
    }

    /// <summary>
    /// A car-like actor root: VtrCar, trigger box, kinematic body, optional drive-state animator, and the "Base" →
    /// "Chassis" pair a car yaws and leans when turning. Returns the chassis.
    /// </summary>
    private static Transform CarLikeRoot(GameObject root, AnimatorController? driveStates, out VtrCar car)
    {
        var baseT = GameObject.CreateChild("Base", root.transform).transform;
        var chassis = GameObject.CreateChild("Chassis", baseT).transform;
        car = root.AddComponent<VtrCar>();
        car.chassis = chassis;
        car.wheels = Array.Empty<Transform>();
        car.frontWheels = 0;
        car.hurtFlashColor = C("hurtFlash");
        var box = root.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.center = new Vector3(0f, 0.9f, 0f);
        box.size = new Vector3(0.9f, 1.8f, 0.9f);
        var rb = root.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        rb.useGravity = false;
        if (driveStates is not null)
        {
            root.AddComponent<Animator>().runtimeAnimatorController = driveStates;
        }

        return chassis;
    }

    /// <summary>A standing figure under <paramref name="parent"/>: "Body" (with both arms) and the two legs.</summary>
    private static GameObject Figure(Transform parent, Outfit outfit, string name)
    {
        var model = GameObject.CreateChild(name, parent);
        model.transform.localScale = outfit.Scale(ModelScale);
        var body = Part(model.transform, "Body", new Vector3(0f, HipY, 0f), TorsoMesh(new MeshBuilder(), outfit, withHeadwear: true), outfit);
        var shoulder = ShoulderY - HipY;
        Part(body.transform, "ArmL", new Vector3(-0.36f, shoulder, 0f), LimbMesh(new MeshBuilder(), outfit, Vector3.zero, Quaternion.identity, arm: true), outfit);
        Part(body.transform, "ArmR", new Vector3(0.36f, shoulder, 0f), LimbMesh(new MeshBuilder(), outfit, Vector3.zero, Quaternion.identity, arm: true), outfit);
        Part(model.transform, "LegL", new Vector3(-0.15f, HipY, 0f), LimbMesh(new MeshBuilder(), outfit, Vector3.zero, Quaternion.identity, arm: false), outfit);
        Part(model.transform, "LegR", new Vector3(0.15f, HipY, 0f), LimbMesh(new MeshBuilder(), outfit, Vector3.zero, Quaternion.identity, arm: false), outfit);
        return model;
    }

    private static GameObject Part(Transform parent, string name, Vector3 localPosition, MeshBuilder mesh, Outfit outfit)
    {
        var go = GameObject.CreateChild(name, parent);
        go.transform.localPosition = localPosition;
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMesh = Meshes.Get(outfit, name, mesh);
        r.sharedMaterial = Meshes.Material(outfit);
        // One blob under the whole figure reads better than five overlapping ones.
        r.castShadows = name == "Body";
        return go;
    }

    /// <summary>Pelvis, torso and head about the hip pivot, with hair, face, the outfit's extras and its headwear.</summary>
    private static MeshBuilder TorsoMesh(MeshBuilder m, Outfit o, bool withHeadwear)
    {
        m.Box(new Vector3(0f, 0.04f, 0f), new Vector3(0.5f, 0.24f, 0.32f), o.Trousers);
        m.Box(new Vector3(0f, 0.43f, 0f), new Vector3(0.56f, 0.62f, 0.34f), o.Shirt);
        m.Box(new Vector3(0f, 0.72f, 0f), new Vector3(0.2f, 0.08f, 0.2f), o.Skin); // neck
        m.Box(new Vector3(0f, 0.98f, 0f), new Vector3(0.42f, 0.42f, 0.42f), o.Skin);
        m.Box(new Vector3(-0.1f, 1.0f, 0.212f), new Vector3(0.07f, 0.08f, 0.02f), C("eye"));
        m.Box(new Vector3(0.1f, 1.0f, 0.212f), new Vector3(0.07f, 0.08f, 0.02f), C("eye"));
        m.Box(new Vector3(0f, 0.89f, 0.212f), new Vector3(0.14f, 0.03f, 0.02f), C("mouth"));
        if (o.IsCop)
        {
            m.Box(new Vector3(0f, 0.19f, 0f), new Vector3(0.58f, 0.07f, 0.36f), C("belt")); // belt
            m.Box(new Vector3(-0.14f, 0.6f, 0.175f), new Vector3(0.1f, 0.12f, 0.02f), C("badge")); // badge
            m.Box(new Vector3(0f, 0.43f, 0.172f), new Vector3(0.05f, 0.56f, 0.01f), o.Trousers); // placket
            m.Box(new Vector3(0f, 1.17f, -0.02f), new Vector3(0.45f, 0.04f, 0.46f), o.Hair);
        }
        else
        {
            HairMesh(m, o);
            ExtrasMesh(m, o);
        }

        if (withHeadwear)
        {
            HeadwearMesh(m, o, HeadTop);
        }

        return m;
    }

    /// <summary>The top of the head, where every headwear sits.</summary>
    private static readonly Vector3 HeadTop = new(0f, 1.19f, 0f);

    private static void HairMesh(MeshBuilder m, Outfit o)
    {
        switch (o.Cut)
        {
            case HairCut.Bald:
                m.Box(new Vector3(0f, 0.98f, -0.205f), new Vector3(0.44f, 0.12f, 0.04f), o.Hair); // a fringe round the back
                break;
            case HairCut.Mohawk:
                m.Box(new Vector3(0f, 1.28f, -0.03f), new Vector3(0.1f, 0.18f, 0.44f), o.Hair);
                m.Box(new Vector3(0f, 1.04f, -0.2f), new Vector3(0.44f, 0.24f, 0.05f), o.Hair);
                break;
            case HairCut.Flowing:
                m.Box(new Vector3(0f, 1.2f, -0.03f), new Vector3(0.46f, 0.1f, 0.47f), o.Hair);
                m.Box(new Vector3(0f, 0.9f, -0.22f), new Vector3(0.47f, 0.62f, 0.08f), o.Hair);
                m.Box(new Vector3(-0.225f, 1.0f, -0.06f), new Vector3(0.05f, 0.36f, 0.3f), o.Hair);
                m.Box(new Vector3(0.225f, 1.0f, -0.06f), new Vector3(0.05f, 0.36f, 0.3f), o.Hair);
                break;
            default:
                m.Box(new Vector3(0f, 1.2f, -0.03f), new Vector3(0.46f, 0.1f, 0.47f), o.Hair);
                m.Box(new Vector3(0f, 1.02f, -0.2f), new Vector3(0.44f, 0.3f, 0.06f), o.Hair);
                break;
        }
    }

    private static void ExtrasMesh(MeshBuilder m, Outfit o)
    {
        var e = o.Extras;
        if ((e & OutfitExtras.Print) != 0)
        {
            m.Box(new Vector3(0f, 0.5f, 0.172f), new Vector3(0.3f, 0.16f, 0.01f), C("shirtPrint")); // shirt print
        }

        if ((e & OutfitExtras.Tie) != 0)
        {
            m.Box(new Vector3(0f, 0.66f, 0.176f), new Vector3(0.1f, 0.07f, 0.02f), o.Accent);
            m.Box(new Vector3(0f, 0.45f, 0.176f), new Vector3(0.08f, 0.36f, 0.02f), o.Accent);
        }

        if ((e & OutfitExtras.Scarf) != 0)
        {
            m.Box(new Vector3(0f, 0.75f, 0f), new Vector3(0.32f, 0.1f, 0.34f), o.Accent);
            m.Box(new Vector3(0.09f, 0.6f, 0.18f), new Vector3(0.1f, 0.24f, 0.03f), o.Accent, Quaternion.Euler(0f, 0f, 8f));
        }

        if ((e & OutfitExtras.Glasses) != 0)
        {
            m.Box(new Vector3(0f, 1.01f, 0.226f), new Vector3(0.38f, 0.1f, 0.02f), o.Accent);
        }

        if ((e & OutfitExtras.Backpack) != 0)
        {
            m.Box(new Vector3(0f, 0.45f, -0.26f), new Vector3(0.42f, 0.5f, 0.18f), o.Accent);
            m.Box(new Vector3(0f, 0.62f, -0.36f), new Vector3(0.36f, 0.14f, 0.04f), o.Band);
        }
    }

    /// <summary>The outfit's headwear about <paramref name="top"/>, the top of the head (the origin for a loose one).</summary>
    private static void HeadwearMesh(MeshBuilder m, Outfit o, Vector3 top)
    {
        switch (o.HatStyle)
        {
            case Headwear.Band:
                BandMesh(m, o, top + new Vector3(0f, -0.09f, 0f));
                break;
            case Headwear.Cap when o.IsCop:
                CapMesh(m, o, top + new Vector3(0f, 0.06f, 0f));
                break;
            case Headwear.Cap:
                m.Box(top + new Vector3(0f, 0.05f, -0.01f), new Vector3(0.47f, 0.13f, 0.47f), o.Band);
                m.Box(top + new Vector3(0f, 0f, 0.3f), new Vector3(0.44f, 0.03f, 0.2f), o.Accent);
                break;
            case Headwear.Hat:
                m.Box(top + new Vector3(0f, 0.01f, 0f), new Vector3(0.82f, 0.04f, 0.82f), o.Band);
                m.Box(top + new Vector3(0f, 0.11f, 0f), new Vector3(0.44f, 0.18f, 0.44f), o.Band);
                m.Box(top + new Vector3(0f, 0.05f, 0f), new Vector3(0.46f, 0.05f, 0.46f), o.Accent);
                break;
            case Headwear.Fedora:
                m.Box(top + new Vector3(0f, 0.01f, 0f), new Vector3(0.6f, 0.03f, 0.6f), o.Band);
                m.Box(top + new Vector3(0f, 0.12f, 0f), new Vector3(0.42f, 0.2f, 0.42f), o.Band);
                m.Box(top + new Vector3(0f, 0.05f, 0f), new Vector3(0.44f, 0.05f, 0.44f), o.Accent);
                break;
            case Headwear.Beanie:
                m.Box(top + new Vector3(0f, 0.04f, -0.01f), new Vector3(0.47f, 0.16f, 0.47f), o.Band);
                m.Box(top + new Vector3(0f, -0.04f, -0.01f), new Vector3(0.49f, 0.06f, 0.49f), o.Accent);
                m.Box(top + new Vector3(0f, 0.17f, -0.01f), new Vector3(0.12f, 0.1f, 0.12f), o.Accent);
                break;
            case Headwear.Helmet:
                m.Box(top + new Vector3(0f, 0.02f, -0.02f), new Vector3(0.52f, 0.2f, 0.54f), o.Band);
                m.Box(top + new Vector3(0f, 0.13f, -0.02f), new Vector3(0.1f, 0.03f, 0.55f), o.Accent);
                m.Box(top + new Vector3(-0.25f, -0.14f, -0.02f), new Vector3(0.04f, 0.2f, 0.3f), o.Band);
                m.Box(top + new Vector3(0.25f, -0.14f, -0.02f), new Vector3(0.04f, 0.2f, 0.3f), o.Band);
                break;
        }
    }

    /// <summary>An arm (hanging from a shoulder pivot) or a leg (from a hip pivot), turned by <paramref name="pose"/>.</summary>
    private static MeshBuilder LimbMesh(MeshBuilder m, Outfit o, Vector3 pivot, Quaternion pose, bool arm)
    {
        if (arm)
        {
            m.Box(pivot + pose * new Vector3(0f, -0.2f, 0f), new Vector3(0.19f, 0.42f, 0.21f), o.Shirt, pose);
            m.Box(pivot + pose * new Vector3(0f, -0.5f, 0f), new Vector3(0.16f, 0.22f, 0.18f), o.IsCop || o.LongSleeves ? o.Shirt : o.Skin, pose); // cops wear long sleeves
            m.Box(pivot + pose * new Vector3(0f, -0.66f, 0.01f), new Vector3(0.17f, 0.13f, 0.19f), o.Skin, pose);
        }
        else
        {
            m.Box(pivot + pose * new Vector3(0f, -0.42f, 0f), new Vector3(0.26f, 0.84f, 0.29f), o.Trousers, pose);
            m.Box(pivot + pose * new Vector3(0f, -0.88f, 0.07f), new Vector3(0.28f, 0.14f, 0.42f), o.Shoes, pose);
        }

        return m;
    }

    private static void CapMesh(MeshBuilder m, Outfit o, Vector3 at)
    {
        m.Box(at, new Vector3(0.47f, 0.14f, 0.47f), o.Band);
        m.Box(at + new Vector3(0f, 0.1f, -0.02f), new Vector3(0.5f, 0.07f, 0.5f), o.Band);
        m.Box(at + new Vector3(0f, -0.05f, 0.3f), new Vector3(0.44f, 0.03f, 0.18f), C("visor")); // visor
        m.Box(at + new Vector3(0f, 0.04f, 0.24f), new Vector3(0.09f, 0.08f, 0.02f), C("badge")); // badge
    }

    private static void BandMesh(MeshBuilder m, Outfit o, Vector3 at)
    {
        m.Box(at, new Vector3(0.45f, 0.08f, 0.45f), o.Band);
        m.Box(at + new Vector3(0.08f, -0.08f, -0.26f), new Vector3(0.06f, 0.18f, 0.03f), o.Band, Quaternion.Euler(0f, 0f, 20f));
        m.Box(at + new Vector3(-0.04f, -0.1f, -0.26f), new Vector3(0.06f, 0.2f, 0.03f), o.Band, Quaternion.Euler(0f, 0f, -12f));
    }

    /// <summary>A solid, invisible part of a ragdoll's body (the look is in the body's one mesh).</summary>
    private static void AddPart(Transform hips, string name, Vector3 center, Vector3 size, Quaternion rotation)
    {
        var go = GameObject.CreateChild(name, hips);
        go.transform.localPosition = center;
        go.transform.localRotation = rotation;
        go.AddComponent<BoxCollider>().size = size;
    }

    private static GameObject Headband(Transform parent, Outfit o)
    {
        var go = LooseBit(parent, "Headband", BuildMesh(m => BandMesh(m, o, Vector3.zero), "Headband"), new Vector3(0.45f, 0.1f, 0.45f), o);
        go.AddComponent<Force>().IsHeadBand = true;
        return go;
    }

    private static GameObject Cap(Transform parent, Outfit o)
    {
        var go = LooseBit(parent, "Cap", BuildMesh(m => CapMesh(m, o, Vector3.zero), "Cap"), new Vector3(0.5f, 0.25f, 0.5f), o);
        go.AddComponent<Force>();
        return go;
    }

    private static GameObject LooseHeadwear(Transform parent, Outfit o)
    {
        var go = LooseBit(parent, "Headwear", BuildMesh(m => HeadwearMesh(m, o, Vector3.zero), o.MeshName + " Headwear"), new Vector3(0.5f, 0.25f, 0.5f), o);
        go.AddComponent<Force>();
        return go;
    }

    private static GameObject LooseBit(Transform parent, string name, Mesh mesh, Vector3 size, Outfit o)
    {
        var go = GameObject.CreateChild(name, parent);
        go.transform.localScale = Vector3.one * ModelScale;
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMesh = mesh;
        r.sharedMaterial = Meshes.Material(o);
        r.castShadows = false;
        go.AddComponent<BoxCollider>().size = size;
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = 5f;
        rb.angularDrag = 0.6f;
        return go;
    }

    private static Mesh BuildMesh(Action<MeshBuilder> build, string name)
    {
        var m = new MeshBuilder();
        build(m);
        return m.Build(name);
    }

    /// <summary>Meshes and materials of one host's figures, shared by every template of an outfit.</summary>
    private sealed class Meshes
    {
        // By outfit, then part: a tuple key would need a tuple comparer compiled at run time.
        private readonly Dictionary<Outfit, Dictionary<string, Mesh>> _meshes = new();
        private readonly Dictionary<Outfit, Material> _materials = new();

        private static Meshes Current => HostServices.Current.Get<Meshes>();

        public static Mesh Get(Outfit outfit, string part, MeshBuilder builder)
        {
            var all = Current._meshes;
            if (!all.TryGetValue(outfit, out var meshes))
            {
                meshes = new Dictionary<string, Mesh>(StringComparer.Ordinal);
                all[outfit] = meshes;
            }

            if (!meshes.TryGetValue(part, out var mesh) || !mesh)
            {
                mesh = builder.Build((outfit.IsCop ? "Cop " : "Player ") + outfit.MeshName + part);
                meshes[part] = mesh;
            }

            return mesh;
        }

        public static Material Material(Outfit outfit)
        {
            var materials = Current._materials;
            if (!materials.TryGetValue(outfit, out var mat) || !mat)
            {
                mat = new Material(Color.white) { name = (outfit.IsCop ? "Cop" : "Player") + outfit.MeshName };
                materials[outfit] = mat;
            }

            return mat;
        }
    }
}

/// <summary>What a figure wears on its head.</summary>
public enum Headwear
{
    None,
    Band,
    Cap,
    Hat,
    Fedora,
    Beanie,
    Helmet,
}

public enum HairCut
{
    Cropped,
    Flowing,
    Mohawk,
    Bald,
}

/// <summary>The small extras of a figure.</summary>
[Flags]
public enum OutfitExtras
{
    None = 0,
    Print = 1,
    Backpack = 2,
    Glasses = 4,
    Scarf = 8,
    Tie = 16,
}

/// <summary>The colours and the cut of a figure (a value: equal outfits share their meshes).</summary>
public sealed record Outfit
{
    public Color Skin { get; init; }
    public Color Hair { get; init; }
    public Color Shirt { get; init; }
    public Color Trousers { get; init; }
    public Color Shoes { get; init; }

    /// <summary>The colour of the headwear: the runner's headband, the cop's cap.</summary>
    public Color Band { get; init; }

    /// <summary>Scarf, tie, glasses, backpack and trims.</summary>
    public Color Accent { get; init; }

    public bool IsCop { get; init; }

    public Headwear HatStyle { get; init; } = Headwear.Band;

    public HairCut Cut { get; init; }

    public OutfitExtras Extras { get; init; }

    public bool LongSleeves { get; init; }

    /// <summary>Scale of the figure across (x and z) and up, about 1.</summary>
    public float Width { get; init; } = 1f;

    public float Height { get; init; } = 1f;

    /// <summary>The part of a mesh's name that tells whose it is.</summary>
    public string MeshName { get; init; } = "";

    /// <summary>The outfit under <paramref name="name"/> of a look file.</summary>
    public static Outfit Read(LookTable t, string name, bool isCop) => new()
    {
        Skin = t.Color(name + ".skin"),
        Hair = t.Color(name + ".hair"),
        Shirt = t.Color(name + ".shirt"),
        Trousers = t.Color(name + ".trousers"),
        Shoes = t.Color(name + ".shoes"),
        Band = t.Color(name + ".band"),
        Accent = t.Color("details.shirtPrint"),
        IsCop = isCop,
        HatStyle = isCop ? Headwear.Cap : Headwear.Band,
        Extras = isCop ? OutfitExtras.None : OutfitExtras.Print,
    };

    /// <summary>The model's scale: the figures' common scale stretched by the outfit's build.</summary>
    internal Vector3 Scale(float common) => new(common * Width, common * Height, common * Width);

    // Written out, not generated: the generated pair asks EqualityComparer<T>.Default for every field type, which
    // makes and compiles a comparer per enum at run time while the menu's first frame builds its figures. Every
    // property above belongs in both (a test changes each one in turn).
    public bool Equals(Outfit? other) =>
        other is not null
        && Skin.Equals(other.Skin) && Hair.Equals(other.Hair) && Shirt.Equals(other.Shirt) && Trousers.Equals(other.Trousers)
        && Shoes.Equals(other.Shoes) && Band.Equals(other.Band) && Accent.Equals(other.Accent)
        && IsCop == other.IsCop && HatStyle == other.HatStyle && Cut == other.Cut && Extras == other.Extras
        && LongSleeves == other.LongSleeves && Width.Equals(other.Width) && Height.Equals(other.Height)
        && string.Equals(MeshName, other.MeshName, StringComparison.Ordinal);

    public override int GetHashCode() => HashCode.Combine(
        HashCode.Combine(Skin, Hair, Shirt, Trousers, Shoes, Band, Accent),
        HashCode.Combine(IsCop, (int)HatStyle, (int)Cut, (int)Extras, LongSleeves),
        HashCode.Combine(Width, Height, (MeshName ?? "").GetHashCode(StringComparison.Ordinal)));
}

/// <summary>
/// The end of the jumping cop's dive, where an animation event would sit: the attack volume stops biting, the cop
/// stops turning, and a missed dive lies down as a cop ragdoll.
/// </summary>
public sealed class CopJumpFinish : Behaviour
{
    public float after = 0.9f;
    public Collider? attackVolume;

    /// <summary>The call the jump's end is made through (made ahead with the template).</summary>
    internal const string FinishCall = nameof(Finish);

    protected override void Start() => Invoke(nameof(Finish), after);

    private void Finish()
    {
        if (IsAlive(attackVolume))
        {
            attackVolume.enabled = false;
        }

        var look = GetComponent<TorqueLookRotation>();
        if (IsAlive(look))
        {
            look.enabled = false;
        }

        OnFootParts.FinishJump(gameObject);
    }
}

/// <summary>
/// Lets a tumbling ragdoll body come to rest lying flat: the ground keeps bodies above it but does not tip them over,
/// so once the body is down and slow it is eased onto its back or front, whichever is nearer.
/// </summary>
public sealed class RagdollSettle : Behaviour, IRecyclable
{
    /// <summary>Seconds of free flight before settling may begin.</summary>
    public float delay = 0.7f;

    /// <summary>Degrees per second of the ease onto the ground.</summary>
    public float turnRate = 260f;

    [NonSerialized] private Rigidbody? _body;
    [NonSerialized] private float _age;
    [NonSerialized] private bool _done;

    void IRecyclable.Recycle()
    {
        _body = null;
        _age = 0f;
        _done = false;
    }

    protected override void FixedUpdate()
    {
        _age += Time.fixedDeltaTime;
        if (_done || _age < delay)
        {
            return;
        }

        _body ??= GetComponent<Rigidbody>();
        if (!IsAlive(_body) || _body.velocity.sqrMagnitude > 6f || transform.position.y > 1.3f)
        {
            return;
        }

        var t = transform;
        var q = t.rotation;
        var chest = q * Vector3.forward;
        var head = q * Vector3.up;
        var flat = new Vector3(head.x, 0f, head.z);
        if (flat.sqrMagnitude < 1e-4f)
        {
            flat = new Vector3(-chest.x, 0f, -chest.z); // upright: it falls on its back
        }

        var target = Quaternion.LookRotation(chest.y >= 0f ? Vector3.up : Vector3.down, flat.normalized);
        var next = Quaternion.RotateTowards(q, target, turnRate * Time.fixedDeltaTime);
        t.rotation = next;
        _body.angularVelocity = Vector3.zero;
        if (Quaternion.Angle(next, target) < 0.5f)
        {
            _done = true;
        }
    }
}

/// <summary>
/// The parts of the character templates that pickups, hazards and power-ups act on: the runner's grace period and
/// giant body, the cop's blast handling and timeout, the end of the jumping cop's dive.
/// </summary>
internal static class OnFootParts
{
    /// <summary>Seconds a cop on foot keeps chasing before it gives up and goes.</summary>
    public const float CopOnFootLifetime = 25f;

    /// <summary>The runner's one-second grace (its box starts off) and its giant body.</summary>
    public static void AttachRunner(GameObject root, GameObject model, GameObject holder)
    {
        var box = root.GetComponent<BoxCollider>();
        if (EngineObject.IsAlive(box))
        {
            box.enabled = false;
        }

        var grace = root.AddComponent<ColliderReturn>();
        grace.RunnerPlayer = model;
        grace.PlayerHolder = holder;
        PowerUpFactory.EquipGiant(holder, model);
    }

    /// <summary>Blasts and the giant knock the cop away through its hips; it chases for a while, then goes.</summary>
    public static void AttachCopOnFoot(GameObject root, GameObject hip, GameObject copRagdoll)
    {
        root.AddComponent<ExplosionDetection>().CopRagdoll = copRagdoll;
        hip.AddComponent<Parent>().parent = root;
        var timeout = root.AddComponent<DestroySelf>();
        timeout.DestroyDelay = CopOnFootLifetime;
        timeout.CopsRagdoll = copRagdoll;
    }

    /// <summary>The jumping cop homes in while it dives and lies down as a ragdoll where the dive lands.</summary>
    public static void AttachJumpingCop(GameObject root, GameObject landing, GameObject copRagdoll)
    {
        var self = root.AddComponent<DestroySelf>();
        self.DestroyDelay = PostConfigCops.Lifetime;
        self.CopsRagdoll = copRagdoll;
        self.JumpingAnimationPostion = landing;
    }

    /// <summary>The end of a dive (the animation event of the jump).</summary>
    public static void FinishJump(GameObject jumpingCop)
    {
        var self = jumpingCop.GetComponent<DestroySelf>();
        if (EngineObject.IsAlive(self))
        {
            self.ReplaceWithRagdoll();
        }
    }
}

/// <summary>The on-foot templates of one host, built once and shared by the scene builders; a new host builds its own.</summary>
public sealed class CharacterAssets
{
    public required GameObject PlayerIdle { get; init; }
    public required GameObject PlayerRunning { get; init; }
    public required GameObject PlayerRagdoll { get; init; }
    public required GameObject CopOnFoot { get; init; }
    public required GameObject JumpingCop { get; init; }
    public required GameObject CopRagdoll { get; init; }

    public static CharacterAssets Current => HostServices.Current.Get(static () => Build());

    private static CharacterAssets Build()
    {
        var copRagdoll = CharacterFactory.Ragdoll("CopRagdoll", CharacterFactory.CopOutfit);
        var jumping = CharacterFactory.JumpingCop(CharacterFactory.JumpStates(), copRagdoll);
        return new CharacterAssets
        {
            PlayerIdle = CharacterFactory.PlayerIdle(CharacterFactory.IdleStates()),
            PlayerRunning = CharacterFactory.PlayerRunning(CharacterFactory.RunStates(), CharacterFactory.DriveStates()),
            PlayerRagdoll = CharacterFactory.Ragdoll("PlayerRagdoll", CharacterFactory.PlayerOutfit),
            CopOnFoot = CharacterFactory.CopOnFoot(CharacterFactory.CopRunStates(), jumping, copRagdoll),
            JumpingCop = jumping,
            CopRagdoll = copRagdoll,
        };
    }
}

