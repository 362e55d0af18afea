/*
 * Exercises the object pool behind PoolManager: which clones are reused, where they are placed,
 * when a removal takes effect and what a scene load does to free clones. The constructor builds a
 * template carrying a SlotMarker; the tests take clones of it through the Create helper, hand them
 * back with PoolManager.Remove, and compare object identity and activeSelf, since an inactive
 * clone is what the pool treats as free. PooledProbe counts the calls a pooled component receives.
 * Tests that depend on destruction, delays or scene loads advance the host with Frame, because
 * those effects show only after a tick.
 */
using Brakkon.Engine;
using KorvatTools;

namespace Brakkon.Game.Tests.Tools;

public sealed class PooledProbe : Behaviour, IPooledObject
{
    public int initialized;
    public int respawned;

    public void Initialize() => initialized++;

    public void OnRespawned() => respawned++;
}

/// <summary>
/// Does not implement IPooledObject, and one row of BadPooledTypes relies on that.
/// </summary>
public sealed class SlotMarker : Behaviour
{
}

/// <summary>
/// xUnit runs classes of one collection one after another; these tests change static state such as
/// Time.timeScale and the tools' instances, so parallel runs would disturb each other.
/// </summary>
[Collection("Statics")]
public sealed class PoolManagerTests : ToolsHostTest
{
    private readonly GameObject _template;

    public PoolManagerTests()
    {
        _template = GameObject.CreateTemplate("Slot");
        _template.AddComponent<SlotMarker>();
    }

    /// <summary>
    /// Asks for the SlotMarker and returns its object; the null-forgiving operator holds because
    /// the constructor put that component on the template.
    /// </summary>
    private GameObject Create(Vector3 position, Transform? parent = null, Type? pooled = null) =>
        PoolManager.Create<SlotMarker>(_template, position, Quaternion.identity, parent, pooled)!.gameObject;

    [Fact]
    public void A_removed_clone_is_handed_out_again_at_the_new_position()
    {
        var first = Create(Vector3.zero);
        var second = Create(Vector3.one);
        Assert.NotSame(first, second);
        Assert.True(first.activeSelf && second.activeSelf);

        PoolManager.Remove(first);
        Assert.False(first.activeSelf);
        var third = Create(new Vector3(5, 0, 0));

        Assert.Same(first, third);
        Assert.True(third.activeSelf);
        Assert.Equal(new Vector3(5, 0, 0), third.transform.position);
    }

    [Fact]
    public void A_clone_deactivated_by_other_code_is_free_again()
    {
        var first = Create(Vector3.zero);
        // Bypasses PoolManager.Remove, so reuse below shows that a clone counts as free by its
        // active state and not by a record of removals.
        first.SetActive(false);

        Assert.Same(first, Create(Vector3.zero));
    }

    [Fact]
    public void Removing_by_a_component_deactivates_its_object_without_moving_it()
    {
        var parent = new GameObject("holder").transform;
        var marker = PoolManager.Create<SlotMarker>(_template, new Vector3(1, 2, 3), Quaternion.identity, parent)!;

        PoolManager.Remove(marker);

        Assert.False(marker.gameObject.activeSelf);
        Assert.Same(parent, marker.transform.parent);
        Assert.Equal(new Vector3(1, 2, 3), marker.transform.position);
    }

    [Fact]
    public void A_reused_clone_under_a_new_parent_keeps_the_requested_world_pose()
    {
        var clone = Create(Vector3.zero);
        PoolManager.Remove(clone);
        var parent = new GameObject("holder").transform;
        parent.position = new Vector3(10, 0, 0);

        // With the parent at x = 10, world x = 3 means local x = -7; a position applied as local
        // would end up at world x = 13.
        var reused = Create(new Vector3(3, 0, 0), parent);

        Assert.Same(clone, reused);
        Assert.Same(parent, reused.transform.parent);
        Assert.Equal(new Vector3(3, 0, 0), reused.transform.position);
    }

    [Fact]
    public void A_destroyed_clone_is_trimmed_with_one_warning()
    {
        var first = Create(Vector3.zero);
        var second = Create(Vector3.zero);
        PoolManager.Remove(second);
        // Destroyed without Remove, which leaves the pool with an entry for a dead object; the
        // only live free clone is then second.
        EngineObject.Destroy(first);
        Frame();

        var handed = Create(Vector3.zero);
        Assert.Same(second, handed);
        Assert.Equal(1, CountLogged(LogLevel.Warning, PoolManager.NotRemovedWarning));

        // By now second is active again, so a new clone has to be made. The list then holds second
        // and the new one, hence 2, and the dead entry causes no second warning.
        Create(Vector3.zero);
        Assert.Equal(1, CountLogged(LogLevel.Warning, PoolManager.NotRemovedWarning));
        Assert.Equal(2, PoolManager.gameObjects[_template.InstanceId].Count);
    }

    [Fact]
    public void A_pooled_component_is_initialised_when_added_and_told_when_its_clone_respawns()
    {
        var clone = Create(Vector3.zero, pooled: typeof(PooledProbe));
        var probe = clone.GetComponent<PooledProbe>()!;
        Assert.Equal((1, 0), (probe.initialized, probe.respawned));

        PoolManager.Remove(clone);
        // The result can be ignored: the removed clone is the only one and free, so the same
        // object returns and probe still observes it.
        Create(Vector3.zero, pooled: typeof(PooledProbe));

        Assert.Single(clone.GetComponents<PooledProbe>());
        Assert.Equal((1, 1), (probe.initialized, probe.respawned));
    }

    public static TheoryData<Type, string> BadPooledTypes => new()
    {
        { typeof(IPooledObject), "The type IPooledObject is an interface, and an interface cannot be added as a component" },
        { typeof(SlotMarker), "The type SlotMarker doesn't use IPooledObject interface and was requested to be added into a pooledObject" },
        { typeof(PlainPooled), "The type PlainPooled is not a component and cannot be added to a pooledObject" },
    };

    [Theory]
    [MemberData(nameof(BadPooledTypes))]
    public void A_pooled_type_that_cannot_be_added_logs_an_error_and_the_clone_is_still_handed_out(Type type, string error)
    {
        var clone = Create(Vector3.zero, pooled: type);

        Assert.True(clone.activeSelf);
        Assert.Equal(1, CountLogged(LogLevel.Error, error));
        // Leaving out the Transform, only the template's SlotMarker may remain; in the SlotMarker
        // row a second one would make this fail.
        Assert.Single(clone.GetComponents<Component>(), c => c is not Transform);
    }

    [Fact]
    public void Create_returns_none_when_the_clone_has_no_component_of_the_kind()
    {
        Assert.Null(PoolManager.Create<PooledProbe>(_template, Vector3.zero, Quaternion.identity));
        // The clone was made and stays in the pool although the caller received null.
        Assert.Single(PoolManager.gameObjects[_template.InstanceId]);
    }

    [Fact]
    public void A_clone_of_an_inactive_template_is_handed_out_active_and_not_twice()
    {
        _template.SetActive(false);

        var first = Create(Vector3.zero);
        var second = Create(Vector3.zero);

        // If the clone stayed inactive like its template, the pool would see it as free and give
        // the same object to the second caller.
        Assert.True(first.activeSelf);
        Assert.NotSame(first, second);
    }

    [Fact]
    public void A_delayed_removal_deactivates_on_the_first_tick_after_its_game_time()
    {
        Time.timeScale = 0.5f;
        var clone = Create(Vector3.zero);
        PoolManager.Remove(clone, 2f);

        // At scale 0.5 a frame adds 0.0625 s of game time, so 32 frames give exactly 2.0, and the
        // 33rd gives 2.0625, the first value past the delay.
        Frame(32); // game time 2.0: not yet past
        Assert.True(clone.activeSelf);

        Frame();
        Assert.False(clone.activeSelf);
    }

    [Fact]
    public void A_delayed_removal_of_an_object_deactivated_meanwhile_ends_without_effect()
    {
        var clone = Create(Vector3.zero);
        PoolManager.Remove(clone, 2f);
        Frame(4);

        clone.SetActive(false);
        Frame();
        // The pending removal drops its update entry once it finds the object inactive, after
        // about 0.6 s and well before the 2 s are over.
        Assert.Empty(EventManagerTools.instance!.deltaUpdateEntries);

        clone.SetActive(true);
        // Another 3 s passes the original due time, so a removal still pending would deactivate
        // the reactivated clone here.
        Frame(24);
        Assert.True(clone.activeSelf);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void A_removal_without_a_positive_delay_deactivates_at_once(float delay)
    {
        var clone = Create(Vector3.zero);

        PoolManager.Remove(clone, delay);

        Assert.False(clone.activeSelf);
    }

    [Fact]
    public void Removing_something_that_is_neither_a_component_nor_a_scene_object_raises_an_error()
    {
        Assert.Throws<ArgumentException>(() => PoolManager.Remove(new LooseAsset()));
        // Assert.Throws demands the exact type, so null must raise ArgumentNullException itself
        // and not its base ArgumentException.
        Assert.Throws<ArgumentNullException>(() => PoolManager.Remove(null!));
    }

    [Theory]
    [InlineData(LoadSceneMode.Single)]
    [InlineData(LoadSceneMode.Additive)]
    public void After_a_scene_load_new_clones_are_made_even_if_old_ones_are_free(LoadSceneMode mode)
    {
        Host.RegisterScene(1, "Map", _ => { });
        var before = Create(Vector3.zero);
        DontDestroyOnLoadAndRemove(before);

        SceneManager.LoadScene(1, mode);
        Frame();
        var after = Create(Vector3.zero);

        Assert.True(before); // still in the scene, inactive, and no longer reused
        Assert.False(before.activeSelf);
        Assert.NotSame(before, after);
    }

    private static void DontDestroyOnLoadAndRemove(GameObject clone)
    {
        // Keeps the clone alive through a Single load; otherwise it would go with its scene, and
        // nothing free would be left to show that the pool no longer reuses it.
        EngineObject.DontDestroyOnLoad(clone);
        PoolManager.Remove(clone);
    }

    private sealed class LooseAsset : EngineObject
    {
    }
}

/// <summary>Uses the pool interface without being a component.</summary>
public sealed class PlainPooled : IPooledObject
{
    public void Initialize()
    {
    }

    public void OnRespawned()
    {
    }
}
