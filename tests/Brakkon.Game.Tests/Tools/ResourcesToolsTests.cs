/*
 * Checks lookups in ResourcesTools, a component whose resources list holds mixed entries that are
 * found by kind and name. Place puts such a list in the scene, and the static Load and LoadAll
 * then search the list that Instance returns. The later tests cover which list becomes the
 * instance: the first lookup stores one, and from then on a newly placed list destroys itself.
 * Whether Instance is read before or after placing therefore changes the outcome.
 */
using Brakkon.Engine;
using KorvatTools;

namespace Brakkon.Game.Tests.Tools;

[Collection("Statics")]
public sealed class ResourcesToolsTests : ToolsHostTest
{
    private readonly AudioClip _hit = AudioClip.CreateSilent("hit", 0.1f);
    private readonly AudioClip _horn = AudioClip.CreateSilent("horn", 0.1f);
    /// <summary>
    /// Shares the name "hit" with a clip and a scene object, so a lookup by name has to filter by
    /// kind as well.
    /// </summary>
    private readonly TextAsset _text = new("hit", [1, 2]);
    private readonly GameObject _marked;
    private readonly GameObject _plain;
    private readonly SlotMarker _marker;

    public ResourcesToolsTests()
    {
        // Scene objects only once the base has made the host (field initialisers run before it).
        _marked = new GameObject("hit");
        _plain = new GameObject("plain");
        _marker = _marked.AddComponent<SlotMarker>();
    }

    private static ResourcesTools Place(params object[] entries)
    {
        var tools = new GameObject("Resources").AddComponent<ResourcesTools>();
        tools.resources.AddRange(entries);
        return tools;
    }

    [Fact]
    public void LoadAll_with_the_empty_name_returns_every_entry_that_is_or_carries_the_kind()
    {
        Place(_hit, _marked, _text, _plain, _horn);

        Assert.Equal([_hit, _horn], ResourcesTools.LoadAll<AudioClip>(""));
        // The list holds the object, not the marker; an entry also matches through a component it
        // carries, and the component is what comes back.
        Assert.Equal([_marker], ResourcesTools.LoadAll<SlotMarker>(""));
        Assert.Equal([_marked, _plain], ResourcesTools.LoadAll<GameObject>(""));
        Assert.Equal([_text], ResourcesTools.LoadAll<TextAsset>(""));
    }

    [Fact]
    public void A_name_keeps_only_entries_of_that_name()
    {
        Place(_hit, _marked, _text, _plain, _horn);

        Assert.Equal([_hit], ResourcesTools.LoadAll<AudioClip>("hit"));
        Assert.Equal([_marker], ResourcesTools.LoadAll<SlotMarker>("hit"));
        Assert.Same(_horn, ResourcesTools.Load<AudioClip>("horn"));
        // An entry named "plain" exists, but it is a GameObject without a clip, so the name alone
        // is not enough.
        Assert.Null(ResourcesTools.Load<AudioClip>("plain"));
        Assert.Null(ResourcesTools.Load<AudioClip>("siren"));
    }

    [Fact]
    public void Destroyed_entries_read_as_absent()
    {
        Place(_marked, _plain);
        EngineObject.Destroy(_marked);
        Frame();

        Assert.Equal([_plain], ResourcesTools.LoadAll<GameObject>(""));
        Assert.Empty(ResourcesTools.LoadAll<SlotMarker>(""));
    }

    [Fact]
    public void Without_a_placed_list_the_error_is_logged_and_nothing_is_found()
    {
        Assert.Null(ResourcesTools.Instance);
        Assert.Empty(ResourcesTools.LoadAll<AudioClip>(""));
        Assert.Null(ResourcesTools.Load<AudioClip>("hit"));

        // Reading Instance, LoadAll and Load each log the error once, which gives 3; the failed
        // lookup is repeated on every call.
        Assert.Equal(3, CountLogged(LogLevel.Error, ResourcesTools.MissingError));
    }

    [Fact]
    public void The_first_placed_list_is_detached_and_kept_and_a_later_copy_removes_itself()
    {
        var placed = new List<ResourcesTools>();
        Host.RegisterScene(1, "Menu", _ =>
        {
            var holder = new GameObject("Holder");
            var tools = GameObject.CreateChild("Resources", holder.transform).AddComponent<ResourcesTools>();
            tools.resources.Add(_hit);
            placed.Add(tools);
        });
        SceneManager.LoadScene(1);
        Frame();
        // This read stores the instance, which is why the copy from the second load removes
        // itself.
        var first = ResourcesTools.Instance!;
        // The list was created under Holder; being detached lets it outlive that parent when the
        // scene is loaded again.
        Assert.Null(first.transform.parent);

        SceneManager.LoadScene(1);
        Frame(2);

        Assert.True(first);
        Assert.Same(first, ResourcesTools.Instance);
        Assert.Equal(2, placed.Count);
        Assert.Same(first, placed[0]);
        Assert.False(placed[1]);
        Assert.Equal([_hit], ResourcesTools.LoadAll<AudioClip>(""));
    }

    [Fact]
    public void Lists_placed_before_any_lookup_all_stay_and_the_lookup_keeps_the_first()
    {
        var first = Place(_hit);
        var second = Place(_horn);
        // No lookup has happened yet, so there is no stored instance for either list to yield to.
        Frame();
        Assert.True(first);
        Assert.True(second);

        Assert.Same(first, ResourcesTools.Instance);
        var third = Place(_text);
        Frame();
        Assert.False(third); // placed after the lookup stored an instance
        Assert.True(second);
    }
}
