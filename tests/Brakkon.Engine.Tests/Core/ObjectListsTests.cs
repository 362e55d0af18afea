/*
 * Checks that a destroyed object, still referenced by a test, cannot reach the components or
 * children of objects created later. Both tests build a small tree with Car, destroy it, step one
 * frame and then create new objects. They then question the dead references and the live objects
 * alike, because a list shared by the two would show up as a wrong answer on either side.
 */
namespace Brakkon.Engine.Tests.Core;

/// <summary>Destroyed objects give their component and child lists to the objects made after them.</summary>
[Collection("Statics")]
public sealed class ObjectListsTests : IDisposable
{
    private readonly GameHost _host = new(new HostOptions { EchoLog = false });

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Builds root, Wheel and Hub, three levels deep, with components on the first two. The probe's
    /// label repeats the root's name, so a lookup that lands in another car's list returns a
    /// visibly wrong label.
    /// </summary>
    private static GameObject Car(string name)
    {
        var root = new GameObject(name);
        root.AddComponent<BoxCollider>();
        root.AddComponent<Probe>().label = name;
        var wheel = GameObject.CreateChild("Wheel", root.transform);
        wheel.AddComponent<MeshRenderer>();
        GameObject.CreateChild("Hub", wheel.transform);
        return root;
    }

    [Fact]
    public void A_destroyed_object_never_answers_with_the_parts_of_the_objects_made_after_it()
    {
        var old = Car("old");
        var oldWheel = old.transform.Find("Wheel")!;
        EngineObject.Destroy(old);
        _host.StepFrames(1);

        var made = new List<GameObject>();
        for (var i = 0; i < 4; i++)
        {
            made.Add(Car("new" + i));
        }

        // The dead references are questioned only after four new cars exist, when lists given up
        // by the old car could already be in use again.
        _host.StepFrames(1);
        Assert.Null(old.GetComponent<Probe>());
        Assert.Null(old.GetComponent<BoxCollider>());
        Assert.Null(old.GetComponentInChildren<MeshRenderer>(includeInactive: true));
        Assert.Equal(0, old.transform.childCount);
        Assert.Null(old.transform.Find("Wheel"));
        Assert.Null(oldWheel.GetComponent<MeshRenderer>());
        Assert.Equal(0, oldWheel.childCount);

        foreach (var go in made)
        {
            Assert.Equal(go.name, go.GetComponent<Probe>()!.label);
            var wheel = go.transform.Find("Wheel")!;
            Assert.Equal(1, go.transform.childCount);
            Assert.Same(go.transform, wheel.parent);
            Assert.NotNull(wheel.GetComponent<MeshRenderer>());
            Assert.NotNull(wheel.Find("Hub"));
        }
    }

    [Fact]
    public void Children_keep_their_order_and_parents_after_lists_change_hands()
    {
        var old = Car("old");
        EngineObject.Destroy(old);
        _host.StepFrames(1);

        var parent = new GameObject("Parent");
        var a = new GameObject("A");
        var b = new GameObject("B");
        var c = new GameObject("C");
        a.transform.SetParent(parent.transform);
        b.transform.SetParent(parent.transform);
        c.transform.SetParent(parent.transform);
        c.transform.SetAsFirstSibling();
        Assert.Equal(["C", "A", "B"], parent.transform.Cast<Transform>().Select(t => t.name));

        // A child put under an object already destroyed hangs there, as it always did, and harms no one else.
        var stray = new GameObject("Stray");
        stray.transform.SetParent(old.transform);
        Assert.Same(old.transform, stray.transform.parent);
        // Had the destroyed object and Parent shared one child list, the stray would have made
        // this 4.
        Assert.Equal(3, parent.transform.childCount);
        // Detaching B takes it out of C, A, B and must leave the other two in order.
        b.transform.SetParent(null);
        Assert.Equal(["C", "A"], parent.transform.Cast<Transform>().Select(t => t.name));
    }
}
