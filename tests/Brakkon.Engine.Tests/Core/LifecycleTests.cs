/*
 * Checks when engine objects wake, start, tick, go inactive and die, and how lookups treat them in
 * each state. Most tests attach a Probe, whose callbacks append "label:Event" to the static
 * Probe.Journal, then step the host and compare the journal with the expected order. The journal
 * outlives a test, so the constructor clears it, and tests clear it again to look at one stage
 * alone. Frames last 1/60 s and physics steps 0.02 s, so FixedUpdate is missing from a host's
 * first frame and appears in its second.
 */
namespace Brakkon.Engine.Tests.Core;

[Collection("Statics")]
public sealed class LifecycleTests : IDisposable
{
    private readonly GameHost _host = new(new HostOptions { EchoLog = false });

    public LifecycleTests() => Probe.Journal.Clear();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The label is set only after AddComponent returns. On an active object outside a scene build,
    /// Awake and OnEnable have run by then and log an empty label; on an inactive object they run
    /// later and log the real one.
    /// </summary>
    private static Probe Make(string label, GameObject? go = null)
    {
        go ??= new GameObject(label);
        var p = go.AddComponent<Probe>();
        p.label = label;
        return p;
    }

    [Fact]
    public void Creation_and_activation_run_at_once_and_start_precedes_the_first_ticks()
    {
        // Probe's label is assigned after AddComponent, so Awake/OnEnable report an empty label.
        Make("a");
        Assert.Equal(new[] { ":Awake", ":OnEnable" }, Probe.Journal);
        Probe.Journal.Clear();

        _host.StepFrames(1); // 1/60 s < 0.02 s: no physics step yet
        Assert.Equal(new[] { "a:Start", "a:Update", "a:LateUpdate" }, Probe.Journal);
        Probe.Journal.Clear();

        _host.StepFrames(1); // accumulated 2/60 s: one physics step before the frame tick
        Assert.Equal(new[] { "a:FixedUpdate", "a:Update", "a:LateUpdate" }, Probe.Journal);
    }

    [Fact]
    public void Objects_built_in_a_scene_wake_after_the_build_with_their_fields_set()
    {
        var seenInAwake = new List<string>();
        _host.RegisterScene(0, "S", _ =>
        {
            var p = Make("built");
            p.other = new GameObject("target");
            // Copies the journal while the build is still running, which is the only moment that
            // can show an early wake.
            seenInAwake.AddRange(Probe.Journal);
        });
        SceneManager.LoadScene(0);
        _host.StepFrames(1);
        Assert.Empty(seenInAwake); // nothing woke during the build
        Assert.Equal(new[] { "built:Awake", "built:OnEnable", "built:Start", "built:Update", "built:LateUpdate" }, Probe.Journal);
    }

    [Fact]
    public void Inactive_objects_wake_on_first_activation_and_disable_reaches_children()
    {
        var parent = new GameObject("parent");
        parent.SetActive(false);
        var child = GameObject.CreateChild("child", parent.transform);
        Make("c", child).label = "c";
        // The child is active itself, but its parent is not, so even Awake has to wait.
        Assert.Empty(Probe.Journal);
        Assert.False(child.activeInHierarchy);
        Assert.True(child.activeSelf);

        parent.SetActive(true);
        Assert.Equal(new[] { "c:Awake", "c:OnEnable" }, Probe.Journal);
        Probe.Journal.Clear();

        // No frame has run since activation, so Start is still due when the object goes inactive,
        // and it must then be dropped.
        parent.SetActive(false);
        Assert.Equal(new[] { "c:OnDisable" }, Probe.Journal);
        Probe.Journal.Clear();
        _host.StepFrames(2);
        Assert.Empty(Probe.Journal); // never started, never ticked while inactive
    }

    [Fact]
    public void A_disabled_behaviour_awakes_but_does_not_start_until_enabled()
    {
        var go = new GameObject("g");
        // The object is made inactive first so that enabled can be cleared before the behaviour
        // wakes.
        go.SetActive(false);
        var p = Make("p", go);
        p.label = "p";
        p.enabled = false;
        go.SetActive(true);
        _host.StepFrames(1);
        Assert.Equal(new[] { "p:Awake" }, Probe.Journal);
        p.enabled = true;
        _host.StepFrames(1);
        // Awake needs only an active object, while OnEnable and Start also need the behaviour
        // enabled. This is the host's second frame, so a physics step falls due, and Start must
        // come before it.
        Assert.Equal(new[] { "p:Awake", "p:OnEnable", "p:Start", "p:FixedUpdate", "p:Update", "p:LateUpdate" }, Probe.Journal);
    }

    [Fact]
    public void Destruction_takes_effect_at_the_end_of_the_frame_and_then_reads_as_absent()
    {
        var p = Make("d");
        p.label = "d";
        var go = p.gameObject;
        var child = GameObject.CreateChild("kid", go.transform);
        _host.StepFrames(1);
        Probe.Journal.Clear();

        EngineObject.Destroy(go);
        Assert.True(go); // still there until the frame ends
        _host.StepFrames(1);
        // The object still gets a full last tick before it is disabled and destroyed. FixedUpdate
        // is filtered out because this second frame also contains a physics step.
        Assert.Equal(new[] { "d:Update", "d:LateUpdate", "d:OnDisable", "d:OnDestroy" }, Probe.Journal.Where(e => !e.EndsWith("FixedUpdate", StringComparison.Ordinal)));
        Assert.False(go);
        // The variable still refers to an object, so Assert.Null would fail; only the engine's own
        // == operator treats a destroyed object as null.
        Assert.True(go == null);
        Assert.True(child == null);
        Assert.True(p == null);
        Assert.Null(GameObject.Find("d"));
        Assert.Null(EngineObject.FindObjectOfType<Probe>());
    }

    [Fact]
    public void Destroying_a_component_keeps_the_object()
    {
        var p = Make("x");
        EngineObject.Destroy(p);
        _host.StepFrames(1);
        Assert.False(EngineObject.IsAlive(p));
        // A destroyed component can still be asked for its gameObject, which must have survived
        // it.
        Assert.True(p.gameObject);
        Assert.Null(p.gameObject.GetComponent<Probe>());
    }

    /// <summary>
    /// Ways an object can end up before the check. Pending means that destruction was requested but
    /// the frame has not finished, so the object still counts as alive.
    /// </summary>
    public enum Fate { Never, Pending, EndOfFrame, Immediate, ComponentDestroyed }

    [Theory]
    [InlineData(Fate.Never, true)]
    [InlineData(Fate.Pending, true)]
    [InlineData(Fate.EndOfFrame, false)]
    [InlineData(Fate.Immediate, false)]
    [InlineData(Fate.ComponentDestroyed, false)]
    public void IsAlive_agrees_with_the_null_test_and_the_bool_conversion(Fate fate, bool alive)
    {
        var p = Make("f");
        _host.StepFrames(1);
        // Never has no case on purpose of the table: the object is left alone and must read as
        // alive.
        switch (fate)
        {
            case Fate.Pending:
                EngineObject.Destroy(p.gameObject);
                break;
            case Fate.EndOfFrame:
                EngineObject.Destroy(p.gameObject);
                _host.StepFrames(1);
                break;
            case Fate.Immediate:
                EngineObject.DestroyImmediate(p.gameObject);
                break;
            case Fate.ComponentDestroyed:
                EngineObject.Destroy(p);
                _host.StepFrames(1);
                break;
        }

        Assert.Equal(alive, EngineObject.IsAlive(p));
        Assert.Equal(alive, (bool)p);
        Assert.Equal(alive, p != null);
        Assert.False(EngineObject.IsAlive(null));
    }

    /// <summary>
    /// What counts is timeScale times realSeconds against the delay of 0.5: 0.5 × 1.05 = 0.525
    /// destroys the object, 0.5 × 0.95 = 0.475 does not, and with a scale of 0 even ten seconds add
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5f, 0.45f, true)]
    [InlineData(1f, 0.5f, 0.55f, false)]
    [InlineData(0.5f, 0.5f, 1.05f, false)]
    [InlineData(0.5f, 0.5f, 0.95f, true)]
    [InlineData(0f, 0.5f, 10f, true)]
    public void Delayed_destruction_counts_scaled_time(float timeScale, float delay, float realSeconds, bool stillAlive)
    {
        var go = new GameObject("timed");
        Time.timeScale = timeScale;
        EngineObject.Destroy(go, delay);
        _host.Step(realSeconds);
        Assert.Equal(stillAlive, (bool)go);
    }

    /// <summary>
    /// The object and tag lists drop the dead from the first dead one on, so a retag (which moves an object out of
    /// the middle of its old tag's list to the end of the new one) or an earlier destruction must not leave a dead
    /// object behind or reorder the living.
    /// </summary>
    [Fact]
    public void Destroyed_objects_leave_the_object_and_tag_lists_which_keep_their_order()
    {
        // The host may hold objects of its own, so the final count is taken relative to this one.
        var baseCount = _host.ObjectCount;
        var made = new List<GameObject>();
        // Expected names for each tag in order, kept by hand beside the engine's lists and
        // compared with them at the end.
        var lists = new Dictionary<string, List<string>> { ["Cop"] = new(), ["Untagged"] = new() };
        void Retag(GameObject g, string tag)
        {
            // Must run before the tag changes, because g.tag selects the list the name is removed
            // from.
            lists[g.tag].Remove(g.name);
            g.tag = tag;
            lists[tag].Add(g.name);
        }

        for (var i = 0; i < 40; i++)
        {
            var tag = i % 3 == 0 ? "Cop" : "Untagged";
            made.Add(new GameObject("o" + i) { tag = tag });
            lists[tag].Add("o" + i);
        }

        Retag(made[4], "Cop");
        // Object 9 already has this tag, so here the expected list only moves its name to the end.
        // It is destroyed in the second round, before any order is compared.
        Retag(made[9], "Cop");
        Retag(made[3], "Untagged");
        var rounds = new[] { new[] { 30, 17 }, new[] { 5, 6, 9 }, new[] { 39, 0, 2, 4, 21, 22, 23 } };
        foreach (var round in rounds)
        {
            foreach (var i in round)
            {
                EngineObject.Destroy(made[i]);
                // Destroy waits for the end of the frame, so the tag and name are still read from
                // a living object.
                lists[made[i].tag].Remove(made[i].name);
            }

            _host.StepFrames(1);
            Assert.Equal(lists["Cop"].Count, World.Current.TagListCount("Cop"));
            // Moves object 33 after every round: from Cop to Untagged, back to Cop, and finally to
            // Untagged. Each later cleanup thus meets lists that have changed since the last one.
            Retag(made[33], made[33].tag == "Cop" ? "Untagged" : "Cop");
        }

        var dead = rounds.SelectMany(r => r).ToHashSet();
        // The rounds name 12 different objects, so 28 of the 40 must remain.
        Assert.Equal(baseCount + 40 - dead.Count, _host.ObjectCount);
        Assert.Equal(lists["Cop"], GameObject.FindGameObjectsWithTag("Cop").Select(g => g.name));
        // Keeps only names that start with "o", since untagged objects of the host itself may be
        // in the list too.
        Assert.Equal(lists["Untagged"], GameObject.FindGameObjectsWithTag("Untagged").Where(g => g.name.StartsWith('o')).Select(g => g.name));
        Assert.Equal(GameObject.FindGameObjectsWithTag("Untagged").Length, World.Current.TagListCount("Untagged"));
        // Object 3 gets its Probe first and was also retagged, yet the search must return object
        // 1, because it follows the order in which the objects were created.
        made[3].AddComponent<Probe>();
        made[1].AddComponent<Probe>();
        Assert.Same(made[1], EngineObject.FindObjectOfType<Probe>()!.gameObject);
    }

    [Fact]
    public void Find_by_name_path_tag_and_type_skips_inactive_and_destroyed()
    {
        var root = new GameObject("Root") { tag = "Player" };
        var mid = GameObject.CreateChild("Mid", root.transform);
        var leaf = GameObject.CreateChild("Leaf", mid.transform);
        leaf.tag = "Cop";
        var cop2 = new GameObject("Cop2") { tag = "Cop" };
        Make("p", leaf);

        Assert.Same(leaf, GameObject.Find("Leaf"));
        Assert.Same(leaf, GameObject.Find("Root/Mid/Leaf"));
        Assert.Same(mid.transform, root.transform.Find("Mid"));
        Assert.Null(GameObject.Find("Root/Nope"));
        Assert.Same(root, GameObject.FindWithTag("Player"));
        Assert.Equal(2, GameObject.FindGameObjectsWithTag("Cop").Length);
        Assert.NotNull(EngineObject.FindObjectOfType<Probe>());

        // Leaf is never switched off itself. Its inactive parent must hide it from the searches by
        // name, tag and type, which leaves Cop2 as the one Cop found.
        mid.SetActive(false);
        Assert.Null(GameObject.Find("Leaf"));
        Assert.Single(GameObject.FindGameObjectsWithTag("Cop"));
        Assert.Null(EngineObject.FindObjectOfType<Probe>());
        Assert.NotNull(EngineObject.FindObjectOfType<Probe>(includeInactive: true));

        EngineObject.Destroy(cop2);
        _host.StepFrames(1);
        // Cop2 is destroyed and Leaf is still hidden by its parent, so nothing with the tag is
        // found.
        Assert.Empty(GameObject.FindGameObjectsWithTag("Cop"));
    }

    [Fact]
    public void An_exception_in_a_callback_is_reported_and_the_frame_goes_on()
    {
        // The failing behaviour is created before the good one, so the good one's Update must run
        // despite an exception elsewhere in the frame.
        new GameObject("bad").AddComponent<Thrower>();
        Make("good").label = "good";
        _host.StepFrames(2);
        Assert.Contains("good:Update", Probe.Journal);
        Assert.NotEmpty(_host.Exceptions);
        // The host keeps the exception as text that includes its message, so a test can look for
        // it after the frame.
        Assert.Contains("boom", _host.Exceptions[0]);
    }

    private sealed class Thrower : Behaviour
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }
}
