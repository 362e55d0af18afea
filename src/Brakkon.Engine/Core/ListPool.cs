namespace Brakkon.Engine;

/// <summary>
/// The component and child lists of destroyed objects, kept for the objects made next: cops, pickups and their
/// parts come and go all run long, and these lists are the engine's own (game code only ever sees copies). An object
/// gives its lists back once its destruction has been committed; it then reads as having no components or children.
/// </summary>
internal sealed class ListPool
{
    /// <summary>Lists kept of each kind; more are left to the collector.</summary>
    private const int MaxKept = 4096;

    /// <summary>What a destroyed object's lists read as: empty, and never written (writes go to a rented list).</summary>
    public static readonly List<Component> NoComponents = new(0);
    public static readonly List<Transform> NoChildren = new(0);

    private readonly Stack<List<Component>> _components = new();
    private readonly Stack<List<Transform>> _children = new();

    public List<Component> RentComponents(int capacity) => Rent(_components, capacity);

    public List<Transform> RentChildren(int capacity) => Rent(_children, capacity);

    private static List<T> Rent<T>(Stack<List<T>> kept, int capacity)
    {
        if (!kept.TryPop(out var list))
        {
            return new List<T>(capacity);
        }

        if (list.Capacity < capacity)
        {
            list.Capacity = capacity;
        }

        return list;
    }

    /// <summary>Takes back the lists of an object whose destruction has been committed.</summary>
    public void Release(GameObject go)
    {
        var components = go.Components;
        if (!ReferenceEquals(components, NoComponents))
        {
            go.Components = NoComponents;
            Keep(_components, components);
        }

        if (go.transform.TakeChildList() is { } children)
        {
            Keep(_children, children);
        }
    }

    private static void Keep<T>(Stack<List<T>> kept, List<T> list)
    {
        list.Clear();
        if (kept.Count < MaxKept)
        {
            kept.Push(list);
        }
    }
}
