/*
 * Tests the pool that lets clones of a template be played, ended and handed out again as if new.
 * The behaviours at the top each bring one kind of state: copied fields, runtime state with or
 * without a Recycle method, and delegates. Explosion and Car build templates from them; the tests
 * play or instantiate these, spoil the clone, end it by stepping or Destroy, and ask for another.
 * Reuse shows as the same object coming back, refusal as a different one. EffectLife.Journal is
 * static, so the constructor clears it before each test.
 */
namespace Brakkon.Engine.Tests.Core;

/// <summary>An effect's own behaviour: counts its lives in a field the clone copies, and ends itself.</summary>
public sealed class EffectLife : Behaviour
{
    public static readonly List<string> Journal = new();
    /// <summary>
    /// Set by the allocation tests, where the growing journal would itself count as allocated
    /// memory.
    /// </summary>
    public static bool Quiet { get; set; }

    public float lifetime = 0.5f;
    /// <summary>
    /// Copied from the template, where it stays 0, so a recycled clone must count to 1 again; a 2
    /// would mean that the last life leaked through.
    /// </summary>
    public int starts;
    /// <summary>
    /// Points at a child of the same effect, so it has to lead to the clone's own child and not the
    /// template's.
    /// </summary>
    public Transform? spark;

    private static void Note(string what)
    {
        if (!Quiet)
        {
            Journal.Add(what);
        }
    }

    protected override void Awake() => Note("Awake");

    protected override void OnEnable() => Note("OnEnable");

    protected override void Start()
    {
        starts++;
        Note(starts == 1 ? "Start once" : "Start again");
        // The delay counts from Start, so each play sets its own end, and one that is stopped
        // early leaves a pending destruction behind.
        Destroy(gameObject, lifetime);
    }

    protected override void OnDisable() => Note("OnDisable");

    protected override void OnDestroy() => Note("OnDestroy");
}

/// <summary>Keeps state the clone never copies, so a used one cannot be made as good as new.</summary>
public sealed class RuntimeState : Behaviour
{
    [NonSerialized] public int hits;
}

/// <summary>Keeps runtime state but puts it back itself, so it may be played again.</summary>
public sealed class Hits : Behaviour, IRecyclable
{
    [NonSerialized] public int count;
    /// <summary>
    /// The starting value is not the type's default, so merely zeroing the field would not make the
    /// object as new.
    /// </summary>
    [NonSerialized] public float last = float.NaN;

    public void Recycle()
    {
        count = 0;
        last = float.NaN;
    }
}

/// <summary>Holds a callback the clone leaves at the constructor's value.</summary>
public sealed class CallbackHolder : Behaviour
{
    public Action? done;
}

/// <summary>A wreckable part: its list of parts and its shared table are copied, and it leaves a call for later.</summary>
public sealed class Wreck : Behaviour, IRecyclable
{
    /// <summary>
    /// The first entry is the part that Crash hangs the others under, so order matters; with fewer
    /// than two entries nothing moves.
    /// </summary>
    public Transform[] parts = Array.Empty<Transform>();
    public float[] table = Array.Empty<float>();
    public List<Transform> spare = new();
    public int health = 3;

    [NonSerialized] public bool wrecked;
    [NonSerialized] public int lateCalls;

    public void Recycle()
    {
        wrecked = false;
        lateCalls = 0;
    }

    /// <summary>Hangs every part under the first, as a crash throws wheels onto the chassis, and calls back later.</summary>
    public void Crash(bool callBack = true)
    {
        wrecked = true;
        health = 0;
        for (var i = 1; i < parts.Length; i++)
        {
            parts[i].SetParent(parts[0], true);
        }

        if (callBack)
        {
            Invoke(nameof(LateCall), 5f);
            StartCoroutine(Late());
        }
    }

    /// <summary>
    /// Reached by name through Invoke.
    /// </summary>
    private void LateCall() => lateCalls++;

    private System.Collections.IEnumerator Late()
    {
        yield return new WaitForSeconds(5f);
        lateCalls++;
    }
}

[Collection("Statics")]
public sealed class EffectPoolTests : IDisposable
{
    private readonly GameHost _host = new(new HostOptions { EchoLog = false });

    public EffectPoolTests()
    {
        EffectLife.Journal.Clear();
        EffectLife.Quiet = false;
    }

    public void Dispose() => _host.Dispose();

    private static readonly AudioClip Clip = AudioClip.CreateSilent("bang", 2f);

    /// <summary>A burst with sound, a self-ending behaviour and a thrown chunk with a body, as the game's explosions are.</summary>
    private static GameObject Explosion()
    {
        var root = GameObject.CreateTemplate("Boom");
        var burst = root.AddComponent<ParticleBurst>();
        burst.count = 5;
        burst.maxParticles = 5;
        var sound = root.AddComponent<AudioSource>();
        sound.clip = Clip;
        sound.playOnAwake = true;
        var chunk = GameObject.CreateChild("Chunk", root.transform);
        chunk.transform.localPosition = new Vector3(0f, 1f, 0f);
        chunk.AddComponent<BoxCollider>();
        // With no gravity the body gains no speed by itself, so a recycled one can be expected to
        // read exactly zero velocity after a frame.
        chunk.AddComponent<Rigidbody>().useGravity = false;
        chunk.AddComponent<MeshRenderer>();
        var life = root.AddComponent<EffectLife>();
        life.spark = chunk.transform;
        return root;
    }

    /// <summary>
    /// Finds an object by name and throws when there is none, so a missing clone fails with its
    /// name and not with a later null reference.
    /// </summary>
    private static GameObject Only(string name) => GameObject.Find(name) ?? throw new InvalidOperationException($"no {name}");

    [Fact]
    public void A_finished_effect_plays_again_as_a_new_clone_and_its_old_handle_reads_ended()
    {
        var template = Explosion();
        var first = EngineObject.PlayEffect(template, new Vector3(5f, 0f, 0f), Quaternion.identity);
        _host.StepFrames(1);
        var go = Only("Boom(Clone)");
        var chunk = go.transform.Find("Chunk")!;
        var body = chunk.GetComponent<Rigidbody>()!;
        // Position and velocity are spoiled on purpose; the second play has to restore the
        // template's values.
        chunk.localPosition = new Vector3(9f, 9f, 9f);
        body.velocity = new Vector3(3f, 3f, 3f);
        Assert.True(first.isPlaying);

        // One second is past the lifetime of 0.5, so the effect has ended itself and waits for its
        // next play.
        _host.Step(1f);
        Assert.False(first.isPlaying);
        Assert.False(EngineObject.IsAlive(go));
        Assert.False(EngineObject.IsAlive(body));

        var second = EngineObject.PlayEffect(template, new Vector3(-5f, 0f, 0f), Quaternion.identity);
        _host.StepFrames(1);
        var again = Only("Boom(Clone)");
        Assert.Same(go, again);
        // The old C# reference reads alive again, since it is the same object; handles and KeptRef
        // exist to tell the two lives apart.
        Assert.True(go);
        Assert.Equal(new Vector3(-5f, 0f, 0f), go.transform.position);
        Assert.Equal(new Vector3(0f, 1f, 0f), chunk.localPosition);
        Assert.Equal(Vector3.zero, body.velocity);
        Assert.Same(chunk, go.GetComponent<EffectLife>()!.spark);
        Assert.Equal(1, go.GetComponent<EffectLife>()!.starts);
        Assert.True(go.GetComponent<ParticleBurst>()!.isPlaying);
        Assert.True(go.GetComponent<AudioSource>()!.isPlaying);

        // The first play's handle cannot reach the second play.
        Assert.False(first.isPlaying);
        // Stopping through the ended handle must do nothing, although its object is now busy with
        // the second play.
        first.Stop();
        _host.StepFrames(1);
        Assert.True(second.isPlaying);
        Assert.True(go);
        // The reused clone goes through the full life cycle again, Awake included, and says "Start
        // once" both times because starts was reset.
        Assert.Equal(
            ["Awake", "OnEnable", "Start once", "OnDisable", "OnDestroy", "Awake", "OnEnable", "Start once"],
            EffectLife.Journal);
    }

    [Fact]
    public void A_kept_reference_reads_absent_once_its_objects_play_a_later_effect()
    {
        var template = Explosion();
        template.AddComponent<Hits>();
        EngineObject.PlayEffect(template, Vector3.zero, Quaternion.identity);
        _host.StepFrames(1);
        var go = Only("Boom(Clone)");
        var hits = go.GetComponent<Hits>()!;
        hits.count = 5;
        hits.last = 1f;
        // Binds to the life the object has now; it reads null after that life ends, even when the
        // object comes back.
        var kept = new KeptRef<Hits>(hits);
        _host.Step(1f);
        Assert.Null(kept.target);

        EngineObject.PlayEffect(template, Vector3.zero, Quaternion.identity);
        _host.StepFrames(1);
        Assert.Same(go, Only("Boom(Clone)"));
        // The plain reference cannot see the change of life, so it reads alive here while the kept
        // one stays null.
        Assert.True(hits);
        Assert.Null(kept.target);
        // A reference taken during the new life does resolve, so it is the old life that is
        // refused and not the object.
        Assert.Same(hits, new KeptRef<Hits>(hits).target);
        Assert.Equal(0, hits.count);
        Assert.True(float.IsNaN(hits.last));
    }

    [Fact]
    public void A_waiting_effect_is_absent_from_every_lookup()
    {
        var template = Explosion();
        template.tag = "Fx";
        EngineObject.PlayEffect(template, Vector3.zero, Quaternion.identity);
        _host.StepFrames(1);
        var go = Only("Boom(Clone)");
        _host.Step(1f);

        Assert.False(EngineObject.IsAlive(go));
        Assert.False(go.activeInHierarchy);
        Assert.Null(GameObject.Find("Boom(Clone)"));
        Assert.Null(GameObject.FindWithTag("Fx"));
        Assert.Null(EngineObject.FindObjectOfType<EffectLife>());
        Assert.DoesNotContain(go, SceneManager.GetActiveScene().GetRootGameObjects());
        // The chunk's collider sat at (0, 1, 0), the centre of this sphere, so an empty result
        // means that it left physics as well.
        Assert.Empty(Physics.OverlapSphere(new Vector3(0f, 1f, 0f), 2f));
    }

    [Fact]
    public void A_play_stopped_early_is_not_ended_again_by_its_own_pending_destruction()
    {
        var template = Explosion();
        template.GetComponent<EffectLife>()!.lifetime = 1f;
        var first = EngineObject.PlayEffect(template, Vector3.zero, Quaternion.identity);
        _host.Step(0.5f);
        first.Stop();
        _host.StepFrames(1);
        var second = EngineObject.PlayEffect(template, Vector3.zero, Quaternion.identity);
        // The first play was due to end at about 1.0 and the second at about 1.5; this step
        // reaches about 1.2, between the two.
        _host.Step(0.7f); // past the end the first play had set itself, before the second's
        Assert.True(second.isPlaying);
        _host.Step(0.5f);
        Assert.False(second.isPlaying);
    }

    /// <summary>
    /// Each case adds one component that rules out reuse, and the text is shown when the assertion
    /// fails.
    /// </summary>
    public static TheoryData<string, Action<GameObject>> Unrecyclable => new()
    {
        { "state the clone does not copy", t => t.AddComponent<RuntimeState>() },
        { "a callback", t => t.AddComponent<CallbackHolder>() },
        { "an engine component without a reset", t => t.AddComponent<Animation>() },
    };

    [Theory]
    [MemberData(nameof(Unrecyclable))]
    public void An_effect_that_cannot_be_made_as_new_is_destroyed_and_cloned_afresh(string why, Action<GameObject> add)
    {
        var template = Explosion();
        add(template);
        EngineObject.PlayEffect(template, Vector3.zero, Quaternion.identity);
        _host.StepFrames(1);
        var first = Only("Boom(Clone)");
        _host.Step(1f);
        EngineObject.PlayEffect(template, Vector3.zero, Quaternion.identity);
        _host.StepFrames(1);
        // The comparison with null is true for a destroyed object; a recycled one would be alive
        // again and fail here.
        Assert.True(first == null, why);
        Assert.NotSame(first, Only("Boom(Clone)"));
    }

    [Fact]
    public void An_effect_changed_while_it_played_is_destroyed_and_cloned_afresh()
    {
        var template = Explosion();
        EngineObject.PlayEffect(template, Vector3.zero, Quaternion.identity);
        _host.StepFrames(1);
        var first = Only("Boom(Clone)");
        var chunk = first.transform.Find("Chunk")!;
        // Taking the child out means the clone no longer has the template's shape, so it cannot be
        // reused.
        chunk.SetParent(null);
        _host.Step(1f);
        Assert.True(chunk); // taken out of the effect, it is no longer the effect's to end

        EngineObject.PlayEffect(template, Vector3.zero, Quaternion.identity);
        _host.StepFrames(1);
        Assert.NotSame(first, Only("Boom(Clone)"));
        Assert.NotNull(Only("Boom(Clone)").transform.Find("Chunk"));
    }

    [Fact]
    public void A_play_follows_a_changed_template()
    {
        var template = Explosion();
        EngineObject.PlayEffect(template, Vector3.zero, Quaternion.identity);
        // The first play ends before the template changes, so there is an outdated clone that
        // could wrongly be handed out.
        _host.Step(1f);
        // One value and one child are changed: a stale clone would still show 5 particles and have
        // no Smoke.
        template.GetComponent<ParticleBurst>()!.count = 3;
        GameObject.CreateChild("Smoke", template.transform);
        EngineObject.PlayEffect(template, Vector3.zero, Quaternion.identity);
        _host.StepFrames(1);
        var go = Only("Boom(Clone)");
        Assert.Equal(3, go.GetComponent<ParticleBurst>()!.particleCount);
        Assert.NotNull(go.transform.Find("Smoke"));
    }

    [Fact]
    public void Playing_and_ending_effects_over_and_over_allocates_nothing_once_warm()
    {
        EffectLife.Quiet = true;
        var template = Explosion();
        template.GetComponent<EffectLife>()!.lifetime = 0.1f;
        // Plays three effects at once, then steps far enough for their lifetime of 0.1 to run out,
        // so each cycle can reuse the clones of the one before.
        void Cycle()
        {
            for (var i = 0; i < 3; i++)
            {
                EngineObject.PlayEffect(template, new Vector3(i, 0f, 0f), Quaternion.identity);
            }

            _host.StepFrames(12);
        }

        // Warm-up cycles make the clones and let lists grow to their final size, costs which the
        // measured cycles should not meet again.
        for (var i = 0; i < 5; i++)
        {
            Cycle();
        }

        // The counter covers this thread alone, so work on other threads does not disturb the
        // result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 20; i++)
        {
            Cycle();
        }

        Assert.Equal(0L, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>A car-like template: a body with a chassis and three wheels, and an animator with two states.</summary>
    private static GameObject Car()
    {
        var root = GameObject.CreateTemplate("Car");
        var chassis = GameObject.CreateChild("Chassis", root.transform).transform;
        var wheels = new[] { "W1", "W2", "W3" }.Select(n => GameObject.CreateChild(n, root.transform).transform).ToArray();
        foreach (var w in wheels)
        {
            // Gives each wheel a child of its own, so that putting a wheel back has to bring its
            // subtree along.
            GameObject.CreateChild("Spinner", w);
        }

        var controller = new AnimatorController("Car");
        controller.defaultState = controller.AddState("Move");
        controller.AddState("Skid");
        controller.AddParameter("Hurt", AnimatorControllerParameterType.Bool);
        root.AddComponent<Animator>().runtimeAnimatorController = controller;
        var wreck = root.AddComponent<Wreck>();
        // The chassis comes first because Crash uses the first part as the new parent of the rest.
        wreck.parts = [chassis, .. wheels];
        wreck.table = [1f, 2f, 3f];
        wreck.spare = [wheels[0]];
        root.AddComponent<BoxCollider>().isTrigger = true;
        root.AddComponent<Rigidbody>().useGravity = false;
        return root;
    }

    /// <summary>
    /// Writes a hierarchy as nested names, so two shapes compare as strings. The template reads
    /// "Car(Chassis W1(Spinner) W2(Spinner) W3(Spinner))"; after a crash the wheels stand inside
    /// the brackets of Chassis.
    /// </summary>
    private static string Tree(Transform t) =>
        t.name + (t.childCount == 0 ? "" : "(" + string.Join(" ", t.Cast<Transform>().Select(Tree)) + ")");

    [Fact]
    public void A_recycled_clone_comes_back_whole_as_a_new_one_and_nothing_of_its_last_life_reaches_it()
    {
        var template = Car();
        var car = EngineObject.InstantiateRecycled(template, new Vector3(3f, 0f, 0f), Quaternion.identity);
        _host.StepFrames(1);
        var fresh = Tree(car.transform);
        var wreck = car.GetComponent<Wreck>()!;
        // Kept to check later that the array itself survives and is refilled, not replaced.
        var parts = wreck.parts;
        var kept = new KeptRef<Wreck>(wreck);
        car.GetComponent<Animator>()!.Play("Skid");
        car.GetComponent<Animator>()!.SetBool("Hurt", true);
        car.GetComponent<Rigidbody>()!.velocity = new Vector3(0f, 0f, 9f);
        // Written into the array in place, so it would also show up in the template if the two
        // shared one table.
        wreck.table[1] = 99f;
        wreck.Crash();
        // Makes sure the crash really changed the shape; otherwise the later comparison with fresh
        // would prove nothing.
        Assert.NotEqual(fresh, Tree(car.transform));
        EngineObject.Destroy(car);
        _host.StepFrames(1);
        Assert.False(EngineObject.IsAlive(car));
        Assert.Null(kept.target);

        var again = EngineObject.InstantiateRecycled(template, new Vector3(-3f, 0f, 0f), Quaternion.identity);
        _host.StepFrames(1);
        Assert.Same(car, again);
        Assert.Null(kept.target); // the old life's reference does not answer for the new one
        Assert.Same(wreck, new KeptRef<Wreck>(wreck).target);
        Assert.Equal(fresh, Tree(car.transform));
        Assert.Equal(new Vector3(-3f, 0f, 0f), car.transform.position);
        Assert.Equal(3, wreck.health);
        Assert.False(wreck.wrecked);
        Assert.Same(parts, wreck.parts); // filled again in place, with its own objects
        Assert.Equal(["Chassis", "W1", "W2", "W3"], wreck.parts.Select(p => p.name));
        Assert.All(wreck.parts, p => Assert.Same(car.transform, p.parent));
        Assert.Equal([1f, 2f, 3f], wreck.table);
        Assert.Equal([1f, 2f, 3f], template.GetComponent<Wreck>()!.table);
        // The spare wheel is W1, the second part, so both collections must lead to the same object
        // of this clone.
        Assert.Same(wreck.parts[1], Assert.Single(wreck.spare));
        var animator = car.GetComponent<Animator>()!;
        Assert.True(animator.IsInState("Move"));
        Assert.False(animator.GetBool("Hurt"));
        Assert.Equal(Vector3.zero, car.GetComponent<Rigidbody>()!.velocity);

        // Both calls were set for 5 seconds and the new life never crashes, so any count above 0
        // would come from the last life.
        _host.Step(6f); // the last life's call and coroutine were due by now
        Assert.Equal(0, wreck.lateCalls);
    }

    [Fact]
    public void A_recycled_clone_leaves_collections_it_was_handed_alone()
    {
        var template = Car();
        var car = EngineObject.InstantiateRecycled(template, Vector3.zero, Quaternion.identity);
        var shared = new[] { 7f, 8f, 9f };
        // This array belongs to the test and not to the clone, so recycling must neither write the
        // template's values into it nor keep it.
        car.GetComponent<Wreck>()!.table = shared;
        _host.StepFrames(1);
        EngineObject.Destroy(car);
        _host.StepFrames(1);

        // The overload that takes a component returns the matching component of the clone, here
        // from the same waiting object.
        var again = EngineObject.InstantiateRecycled(template.GetComponent<Wreck>()!, Vector3.zero, Quaternion.identity);
        Assert.Same(car, again.gameObject);
        Assert.Equal([7f, 8f, 9f], shared);
        Assert.NotSame(shared, again.table);
        Assert.Equal([1f, 2f, 3f], again.table);
    }

    [Fact]
    public void Recycling_wrecked_clones_over_and_over_allocates_nothing_once_warm()
    {
        var template = Car();
        void Cycle()
        {
            var car = EngineObject.InstantiateRecycled(template, Vector3.zero, Quaternion.identity);
            _host.StepFrames(2);
            // The callbacks are left out because starting a coroutine creates an iterator object,
            // which would count as allocation.
            car.GetComponent<Wreck>()!.Crash(callBack: false);
            EngineObject.Destroy(car);
            _host.StepFrames(1);
        }

        for (var i = 0; i < 5; i++)
        {
            Cycle();
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 20; i++)
        {
            Cycle();
        }

        Assert.Equal(0L, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_prewarmed_clone_runs_no_callback_and_is_absent_until_handed_out_then_wakes_as_a_new_one()
    {
        var template = Explosion();
        template.tag = "Fx";
        EngineObject.PrewarmRecycled(template, 3);
        // The number is a target for waiting clones and not an amount to add, so the count stays
        // at 3 and not 6.
        EngineObject.PrewarmRecycled(template, 3); // topped up, not made again
        _host.StepFrames(2);
        // Making clones ahead of time must not wake them: Awake is held back until one is handed
        // out, as the journal at the end shows.
        Assert.Empty(EffectLife.Journal);
        Assert.Null(GameObject.Find("Boom(Clone)"));
        Assert.Null(GameObject.FindWithTag("Fx"));
        Assert.Empty(Physics.OverlapSphere(new Vector3(0f, 1f, 0f), 50f));
        Assert.Equal(3, World.Current.Effects.WaitingCount(template));

        var handle = EngineObject.PlayEffect(template, new Vector3(2f, 0f, 0f), Quaternion.identity);
        _host.StepFrames(1);
        Assert.True(handle.isPlaying);
        // Three were waiting and one was taken, so the play used a prewarmed clone and did not
        // make a new one.
        Assert.Equal(2, World.Current.Effects.WaitingCount(template));
        var go = Only("Boom(Clone)");
        Assert.Equal(new Vector3(2f, 0f, 0f), go.transform.position);
        Assert.True(go.GetComponent<ParticleBurst>()!.isPlaying);
        Assert.True(go.GetComponent<AudioSource>()!.isPlaying);
        Assert.Equal(["Awake", "OnEnable", "Start once"], EffectLife.Journal);
    }

    [Fact]
    public void Handing_out_a_prewarmed_clone_allocates_nothing()
    {
        EffectLife.Quiet = true;
        var template = Explosion();
        var warm = Explosion(); // every code path and list size reached once, on another template
        for (var i = 0; i < 4; i++)
        {
            EngineObject.PlayEffect(warm, new Vector3(i, 0f, 0f), Quaternion.identity);
            _host.StepFrames(1);
        }

        _host.Step(1f);
        // Cloning happens here, before the measurement, so the measured part covers handing out,
        // waking and stepping alone.
        EngineObject.PrewarmRecycled(template, 4);
        _host.StepFrames(1);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 4; i++)
        {
            EngineObject.PlayEffect(template, new Vector3(i, 0f, 0f), Quaternion.identity);
            _host.StepFrames(1);
        }

        Assert.Equal(0L, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Effects_of_many_kinds_ending_in_one_frame_all_wait_for_their_next_play()
    {
        EffectLife.Quiet = true;
        var kinds = Enumerable.Range(0, 3).Select(_ => Explosion()).ToArray();
        var first = new List<GameObject>();
        foreach (var kind in kinds)
        {
            kind.GetComponent<EffectLife>()!.lifetime = 0.2f;
            for (var i = 0; i < 20; i++)
            {
                EngineObject.PlayEffect(kind, Vector3.zero, Quaternion.identity);
            }
        }

        // One frame lets the effects start, so that each has set its own end before the long step.
        _host.StepFrames(1);
        first.AddRange(EngineObject.FindObjectsOfType<EffectLife>().Select(e => e.gameObject));
        // Three templates with twenty plays each, all still running; nothing may be reused or
        // dropped while it plays.
        Assert.Equal(60, first.Count);
        _host.Step(0.5f); // all sixty end in the same frame
        foreach (var kind in kinds)
        {
            // Clones wait per template, and twenty for each kind means that none was thrown away
            // when so many ended together.
            Assert.Equal(20, World.Current.Effects.WaitingCount(kind));
        }
    }
}
