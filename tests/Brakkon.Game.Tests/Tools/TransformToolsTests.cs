/*
 * Checks how TransformTools searches a transform hierarchy downwards with GetChild and GetChildren
 * and upwards with GetParent and GetParents. All of them take a text query, which NameQuery.Parse
 * splits into a name, an exact or contains match, and an optional parent or child clause. The
 * constructor builds one tree with repeated names, so that search order and clauses decide which
 * object is found. Expected results are given as keys into the _at dictionary, which the Add
 * helper fills.
 */
using Brakkon.Engine;
using KorvatTools;

namespace Brakkon.Game.Tests.Tools;

[Collection("Statics")]
public sealed class TransformToolsTests : ToolsHostTest
{
    // Car
    // ├─ Body
    // │  ├─ FrontWheelLeft
    // │  └─ Wheel
    // ├─ Rear
    // │  ├─ Light
    // │  └─ Box (inactive)
    // │     └─ Light (SlotMarker)
    // ├─ Light
    // ├─ Door
    // │  └─ Left
    // │     └─ Handle
    // └─ Car
    private readonly Transform _car;
    /// <summary>
    /// Keys are unique where names are not: "Rear/Light", "Box/Light" and "Car/Light" are all
    /// objects named "Light". The root is not in here.
    /// </summary>
    private readonly Dictionary<string, Transform> _at = new();

    public TransformToolsTests()
    {
        _car = new GameObject("Car").transform;
        var body = Add("Body", _car);
        Add("FrontWheelLeft", body);
        Add("Wheel", body);
        var rear = Add("Rear", _car);
        Add("Rear/Light", rear);
        var box = Add("Box", rear);
        Add("Box/Light", box).gameObject.AddComponent<SlotMarker>();
        box.gameObject.SetActive(false);
        Add("Car/Light", _car);
        var door = Add("Door", _car);
        Add("Handle", Add("Left", door));
        Add("Car/Car", _car);
    }

    private Transform Add(string key, Transform parent)
    {
        // Only the text after the first slash becomes the object's name, so "Box/Light" creates
        // "Light"; a key without a slash is the name itself.
        var name = key.Contains('/', StringComparison.Ordinal) ? key[(key.IndexOf('/', StringComparison.Ordinal) + 1)..] : key;
        var t = GameObject.CreateChild(name, parent).transform;
        _at[key] = t;
        return t;
    }

    /// <summary>
    /// The search is depth-first and leaves out the origin: "Light" yields the one under Rear
    /// before the shallower one directly under Car, and "Car" yields the inner Car. A child clause
    /// accepts any depth, so ":c&lt;Handle" stops at Door before Left. "~o:child&lt;Handle" passes
    /// over Body and Box, which contain "o" but have no Handle below them.
    /// </summary>
    [Theory]
    [InlineData("Car", "Car/Car")]
    [InlineData("", "Body")]
    [InlineData("~Wheel", "FrontWheelLeft")]
    [InlineData("Wheel", "Wheel")]
    [InlineData("~ear", "Rear")]
    [InlineData("Light", "Rear/Light")]
    [InlineData("Light:p<Box", "Box/Light")]
    [InlineData("Light:parent<Box", "Box/Light")]
    [InlineData(":c<Handle", "Door")]
    [InlineData("~o:child<Handle", "Door")]
    [InlineData("~Door:c<Handle:p<Left", "Door")]
    [InlineData("~Door:c<Handle:p<Right", null)]
    [InlineData("Nothing", null)]
    public void GetChild_finds_the_first_match_below_the_origin(string query, string? expected)
    {
        var found = TransformTools.GetChild<Transform>(_car, query);

        Assert.Same(expected is null ? null : _at[expected], found);
    }

    [Fact]
    public void GetChild_of_a_kind_skips_objects_without_it_and_searches_inactive_ones()
    {
        Assert.Same(_at["Box/Light"], TransformTools.GetChild<SlotMarker>(_car)!.transform);
    }

    [Fact]
    public void GetChildren_with_a_parent_clause_looks_at_every_ancestor_including_the_origin()
    {
        var underRear = TransformTools.GetChildren<Transform>(_car, "Light:p<Rear");
        Assert.Equal([_at["Rear/Light"], _at["Box/Light"]], underRear);

        var fromRear = TransformTools.GetChildren<Transform>(_at["Rear"], "Light:p<Rear");
        Assert.Equal([_at["Rear/Light"], _at["Box/Light"]], fromRear);

        // The parent clause is not bounded by the search origin: Car lies above Rear and still
        // satisfies it.
        var aboveOrigin = TransformTools.GetChildren<Transform>(_at["Rear"], "Light:p<Car");
        Assert.Equal([_at["Rear/Light"], _at["Box/Light"]], aboveOrigin);

        Assert.Equal(3, TransformTools.GetChildren<Transform>(_car, "Light").Count);
    }

    /// <summary>
    /// The search starts above the origin, so "Handle" from Handle finds nothing. A child clause
    /// does not count the object itself, which is why "Door:c&lt;Door" fails.
    /// </summary>
    [Theory]
    [InlineData("Handle", "", "Left")]
    [InlineData("Handle", "Car", "Car")]
    [InlineData("Handle", "~o", "Door")]
    [InlineData("Handle", "Handle", null)]
    [InlineData("Handle", "Door:p<Car", "Door")]
    [InlineData("Handle", "Left:c<Handle", "Left")]
    [InlineData("Handle", "Door:c<Door", null)]
    [InlineData("Box/Light", "Box", "Box")]
    public void GetParent_finds_the_nearest_matching_ancestor(string origin, string query, string? expected)
    {
        var found = TransformTools.GetParent<Transform>(_at[origin], query);

        // The root needs its own case because it was not created through Add; its namesake has the
        // key "Car/Car".
        Assert.Same(expected is null ? null : (expected == "Car" ? _car : _at[expected]), found);
    }

    [Fact]
    public void GetParents_lists_every_matching_ancestor_nearest_first()
    {
        Assert.Equal([_at["Left"], _at["Door"], _car], TransformTools.GetParents<Transform>(_at["Handle"]));
        Assert.Equal([_at["Door"]], TransformTools.GetParents<Transform>(_at["Handle"], "~oo"));
    }

    /// <summary>
    /// The first clause takes all the remaining text, so "Light:p&lt;Rear:c&lt;Bulb" has the parent
    /// "Rear:c&lt;Bulb" and no child. Every tilde is stripped from the name, but only a leading one
    /// turns on the contains match. An unknown clause such as ":b&lt;" stays part of the name.
    /// </summary>
    [Theory]
    [InlineData("Wheel", "Wheel", false, "", "")]
    [InlineData("~Wheel", "Wheel", true, "", "")]
    [InlineData("Wheel:p<Car", "Wheel", false, "Car", "")]
    [InlineData("Wheel:parent<Car", "Wheel", false, "Car", "")]
    [InlineData("Door:child<Handle", "Door", false, "", "Handle")]
    [InlineData("~Door:c<Handle:p<Left", "Door", true, "", "Handle:p<Left")]
    [InlineData("Light:p<Rear:c<Bulb", "Light", false, "Rear:c<Bulb", "")]
    [InlineData(":p<Rear", "", false, "Rear", "")]
    [InlineData("", "", false, "", "")]
    [InlineData("Wheel:p<", "Wheel", false, "", "")]
    [InlineData("~~Wheel:p<Car", "Wheel", true, "Car", "")]
    [InlineData("Wh~eel:c<Nut", "Wheel", false, "", "Nut")]
    [InlineData("a:b<c", "a:b<c", false, "", "")]
    public void A_query_parses_into_name_match_kind_and_clause(string query, string name, bool contains, string parent, string child)
    {
        var q = TransformTools.NameQuery.Parse(query);

        Assert.Equal((name, contains, parent, child), (q.name, q.contains, q.parentName, q.childName));
    }

    [Fact]
    public void A_missing_origin_finds_nothing()
    {
        Transform missing = null!;

        // A null origin gives null or an empty list instead of an exception.
        Assert.Null(TransformTools.GetChild<Transform>(missing, "Wheel"));
        Assert.Empty(TransformTools.GetParents<Transform>(missing));
    }
}
