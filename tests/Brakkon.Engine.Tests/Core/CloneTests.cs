/*
 * Tests what Instantiate copies from a template or a live object, and when copy plans are made.
 * BuildTemplate fills a Holder whose fields each stand for one copy rule: nested data, arrays,
 * lists, references inside and outside the hierarchy, a delegate and a non-serialized field. The
 * clone tests then compare the template's Holder with the clone's. TemplatePlanTests registers a
 * scene that builds a template, loads it, and checks that the plan exists and that the world's
 * list of new templates is empty.
 */
namespace Brakkon.Engine.Tests.Core;

[Serializable]
public sealed class Loadout
{
    public string name = "";
    public int ammo;
    /// <summary>
    /// A reference buried in plain data, which tests that remapping also reaches inside copied
    /// objects and not just the behaviour's own fields.
    /// </summary>
    public GameObject? muzzle;
}

public sealed class Holder : Behaviour
{
    public Loadout loadout = new();
    public Loadout[] spares = Array.Empty<Loadout>();
    public Transform? inside;
    public GameObject? outside;
    public List<Transform> wheels = new();
    public Action? callback;
    [NonSerialized] public int runtimeOnly;
    /// <summary>
    /// Stays at -1 until Awake runs, so it shows both whether the behaviour woke and whether the
    /// copied ammo was already in place by then.
    /// </summary>
    public int awakeSawAmmo = -1;

    protected override void Awake() => awakeSawAmmo = loadout.ammo;
}

[Collection("Statics")]
public sealed class CloneTests : IDisposable
{
    private readonly GameHost _host = new(new HostOptions { EchoLog = false });

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Returns a template that is already fully set up; the object named SceneThing is an ordinary
    /// scene object outside its hierarchy, for the shared reference.
    /// </summary>
    private static (GameObject Template, Holder Holder, GameObject Outside) BuildTemplate()
    {
        var template = GameObject.CreateTemplate("Car");
        template.tag = "Cop";
        template.transform.localPosition = new Vector3(1, 2, 3);
        var body = GameObject.CreateChild("Body", template.transform);
        var wheel = GameObject.CreateChild("Wheel", body.transform);
        wheel.transform.localPosition = new Vector3(0.5f, 0, 1);
        var outside = new GameObject("SceneThing");
        var h = template.AddComponent<Holder>();
        h.loadout = new Loadout { name = "gun", ammo = 7, muzzle = wheel };
        h.spares = new[] { new Loadout { ammo = 1 } };
        h.inside = body.transform;
        h.outside = outside;
        h.wheels.Add(wheel.transform);
        // Given a value so that a null on the clone proves it was left out; the same goes for the
        // 99 below, which must read 0.
        h.callback = () => { };
        h.runtimeOnly = 99;
        return (template, h, outside);
    }

    [Fact]
    public void A_template_never_wakes_and_is_not_found()
    {
        var (template, h, _) = BuildTemplate();
        _host.StepFrames(2);
        Assert.Equal(-1, h.awakeSawAmmo);
        Assert.False(template.activeInHierarchy);
        Assert.Null(GameObject.Find("Car"));
        Assert.Empty(GameObject.FindGameObjectsWithTag("Cop"));
    }

    [Fact]
    public void A_clone_copies_the_hierarchy_and_remaps_inner_references()
    {
        var (template, th, outside) = BuildTemplate();
        var clone = EngineObject.Instantiate(template);
        var ch = clone.GetComponent<Holder>()!;

        Assert.Equal("Car(Clone)", clone.name);
        Assert.Equal("Body", ch.inside!.name);
        Assert.Equal("Cop", clone.tag);
        Assert.True(clone.activeInHierarchy);
        Assert.Equal(new Vector3(1, 2, 3), clone.transform.position);

        // Inner references point into the clone; outer ones stay shared.
        Assert.NotSame(th.inside, ch.inside);
        Assert.Same(clone.transform.Find("Body"), ch.inside);
        Assert.Same(outside, ch.outside);
        Assert.Same(clone.transform.Find("Body/Wheel"), ch.wheels[0]);
        Assert.NotSame(th.wheels, ch.wheels);

        // Designer data is copied deeply, with its references remapped too.
        Assert.NotSame(th.loadout, ch.loadout);
        Assert.Equal(7, ch.loadout.ammo);
        Assert.Same(clone.transform.Find("Body/Wheel")!.gameObject, ch.loadout.muzzle);
        Assert.NotSame(th.spares[0], ch.spares[0]);

        // Runtime state keeps the constructor's value; Awake sees the copied fields.
        Assert.Equal(0, ch.runtimeOnly);
        Assert.Null(ch.callback);
        Assert.Equal(7, ch.awakeSawAmmo);
        // The template carries the tag too, so a single match means that the clone is found and
        // the template is not.
        Assert.Single(GameObject.FindGameObjectsWithTag("Cop"));
    }

    [Fact]
    public void Clone_at_a_pose_and_under_a_parent()
    {
        var (template, _, _) = BuildTemplate();
        var parent = new GameObject("Parent");
        parent.transform.position = new Vector3(10, 0, 0);

        var posed = EngineObject.Instantiate(template, new Vector3(5, 0, 5), Quaternion.Euler(0, 90, 0));
        Assert.Equal(new Vector3(5, 0, 5), posed.transform.position);
        // A turn of 90 degrees about Y takes the wheel's local (0.5, 0, 1) to (1, 0, -0.5); adding
        // the position (5, 0, 5) gives (6, 0, 4.5). The given pose replaces the template's own (1,
        // 2, 3).
        Assert.Equal(new Vector3(6, 0, 4.5f), posed.transform.Find("Body/Wheel")!.position);

        var child = EngineObject.Instantiate(template, parent.transform);
        Assert.Same(parent.transform, child.transform.parent);
        // Without a pose the template's local position is kept under the new parent: (10, 0, 0)
        // plus (1, 2, 3).
        Assert.Equal(new Vector3(11, 2, 3), child.transform.position);
    }

    [Fact]
    public void Cloning_a_component_returns_the_clone_of_that_component()
    {
        var (_, th, _) = BuildTemplate();
        // A component cannot live without its object, so the whole hierarchy is cloned and the
        // matching component of the copy is returned.
        var clonedHolder = EngineObject.Instantiate(th);
        Assert.NotSame(th, clonedHolder);
        Assert.Equal("Car(Clone)", clonedHolder.gameObject.name);
    }

    [Fact]
    public void Cloning_a_live_object_twice_names_each_after_its_source()
    {
        var live = new GameObject("Coin");
        var a = EngineObject.Instantiate(live);
        var b = EngineObject.Instantiate(a);
        Assert.Equal("Coin(Clone)", a.name);
        Assert.Equal("Coin(Clone)(Clone)", b.name);
    }
}

/// <summary>A scene's templates get their copy plans when the load ends, so a first spawn mid-run reflects on nothing.</summary>
[Collection("Statics")]
public sealed class TemplatePlanTests : IDisposable
{
    private readonly GameHost _host = new(new HostOptions { EchoLog = false });

    public void Dispose() => _host.Dispose();

    private sealed class MadeInLoad : Behaviour
    {
        public int power = 3;
        public List<Transform> parts = new();
    }

    private sealed class MadeLater : Behaviour
    {
        public float speed = 2f;
    }

    [Fact]
    public void Templates_built_by_a_scene_are_planned_at_its_load_and_not_held_after()
    {
        // Captured by the scene's build callback, so that the test can clone the very template
        // which the load made.
        GameObject? template = null;
        _host.RegisterScene(0, "Start", _ =>
        {
            template = GameObject.CreateTemplate("Cop");
            var child = GameObject.CreateChild("Wheel", template.transform);
            child.AddComponent<MadeInLoad>();
        });

        SceneManager.LoadScene(0);
        // The checks come after a frame, by which time the requested load has run and finished.
        _host.StepFrames(1);

        // The type is private to this class and no clone has been made yet, so the plan can only
        // come from the load.
        Assert.True(Cloner.HasPlan(typeof(MadeInLoad)));
        Assert.Empty(World.Current.NewTemplates);

        // A template made after the load must still clone properly, although no scene load planned
        // it.
        var later = GameObject.CreateTemplate("Late");
        later.AddComponent<MadeLater>();
        var clone = EngineObject.Instantiate(later);
        Assert.Equal(2f, clone.GetComponent<MadeLater>()!.speed);
        Assert.Equal(3, EngineObject.Instantiate(template!).GetComponentInChildren<MadeInLoad>()!.power);
    }
}
