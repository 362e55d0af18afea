using System.Diagnostics.CodeAnalysis;

namespace Brakkon.Engine;

/// <summary>
/// A scene object: a named, tagged node of the transform hierarchy that carries components. Objects created
/// while a scene is being built belong to that scene; otherwise to the active scene. A template
/// (<see cref="CreateTemplate"/>) lives outside every scene and receives no callbacks: it is only cloned.
/// </summary>
public sealed class GameObject : EngineObject
{
    public const string Untagged = "Untagged";

    /// <summary>The components, the transform first; after a committed destruction, a shared empty list.</summary>
    internal List<Component> Components;
    private string _tag = Untagged;
    private bool _activeSelf = true;
    internal bool ActiveInHierarchyCached;
    internal Scene? SceneRef;
    internal bool IsTemplateObject;

    /// <summary>Place in the world's object list and in its tag's list, so compaction starts at the first dead one.</summary>
    internal int WorldIndex = -1;
    internal int TagIndex = -1;

    /// <summary>A canvas group has been live on this object: the UI's walks up the hierarchy look at it (never cleared).</summary>
    internal bool HadCanvasGroup;

    public GameObject() : this("New Game Object")
    {
    }

    public GameObject(string name) : this(name, template: false, parent: null)
    {
    }

    internal GameObject(string name, bool template, Transform? parent, string? tag = null, int components = 4)
    {
        var world = World.Current;
        Components = world.Lists.RentComponents(components);
        this.name = name;
        if (!string.IsNullOrEmpty(tag))
        {
            // Registered under its tag from the start: a later retag scans the whole list of the old tag.
            _tag = tag;
        }

        IsTemplateObject = template || (parent is not null && parent.gameObject.IsTemplateObject);
        transform = new Transform();
        transform.AttachTo(this);
        Components.Add(transform);
        if (parent is not null)
        {
            transform.SetParentInternal(parent);
            SceneRef = parent.gameObject.SceneRef;
        }
        else if (!IsTemplateObject)
        {
            SceneRef = world.Scenes.TargetSceneForNewObjects;
            SceneRef.AddRoot(this);
        }

        ActiveInHierarchyCached = !IsTemplateObject && (parent is null || parent.gameObject.ActiveInHierarchyCached);
        if (!IsTemplateObject)
        {
            world.Register(this);
        }
        else if (template && parent is null)
        {
            world.NewTemplates.Add(this);
        }
    }

    /// <summary>Creates a template: an object outside every scene that never ticks and is only cloned.</summary>
    public static GameObject CreateTemplate(string name) => new(name, template: true, parent: null);

    /// <summary>Creates a child object under <paramref name="parent"/> (a template child when the parent is one).</summary>
    public static GameObject CreateChild(string name, Transform parent) => new(name, template: false, parent: parent);

    public Transform transform { get; }

    public bool isTemplate => IsTemplateObject;

    public string tag
    {
        get => _tag;
        set
        {
            value = string.IsNullOrEmpty(value) ? Untagged : value;
            if (value == _tag)
            {
                return;
            }

            var old = _tag;
            _tag = value;
            if (!IsTemplateObject && !IsDestroyed)
            {
                World.Current.Retag(this, old);
            }
        }
    }

    public int layer
    {
        get => _layer;
        set
        {
            if (value == _layer)
            {
                return;
            }

            _layer = value;
            if (transform.PhysicsColliders > 0)
            {
                World.Current.Physics.LayerChanged(this);
            }
        }
    }

    private int _layer;

    /// <summary>Set by scene builders on scenery that never moves, so drawing can merge it into chunk meshes.</summary>
    public bool isStatic { get; set; }

    public bool activeSelf => _activeSelf;

    public bool activeInHierarchy => ActiveInHierarchyCached && !IsDestroyed;

    public Scene scene => SceneRef ?? Scene.None;

    public bool CompareTag(string t) => _tag == t;

    /// <summary>Activates or deactivates the object; enable and disable callbacks run before this returns.</summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed)
        {
            return;
        }

        _activeSelf = value;
        World.Current.RefreshActivation(this);
    }

    // --- Components -------------------------------------------------------------------------------

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    [UnconditionalSuppressMessage("Trimming", "IL2067", Justification = NativeBuild.TypesKept)]
    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type == typeof(Transform) || type.IsAbstract)
        {
            throw new ArgumentException($"{type.Name} cannot be added as a component", nameof(type));
        }

        var c = (Component)Activator.CreateInstance(type)!;
        AttachComponent(c);
        return c;
    }

    internal void AttachComponent(Component c)
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"cannot add {c.GetType().Name} to destroyed object {name}");
        }

        c.AttachTo(this);
        Components.Add(c);
        World.Current.ComponentAdded(c);
    }

    public T? GetComponent<T>() where T : class
    {
        var list = Components;
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }

        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in Components)
        {
            if (!c.IsDestroyed && type.IsInstanceOfType(c))
            {
                return c;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        AppendComponents(list);
        return list.ToArray();
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) without allocating a new array.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        AppendComponents(results);
    }

    internal void AppendComponents<T>(List<T> results) where T : class
    {
        foreach (var c in Components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                results.Add(t);
            }
        }
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (IsDestroyed || (!includeInactive && !ActiveForQuery))
        {
            return null;
        }

        return FindInChildren<T>(includeInactive);
    }

    private T? FindInChildren<T>(bool includeInactive) where T : class
    {
        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        foreach (var child in transform.ChildList)
        {
            var go = child.gameObject;
            if (go.IsDestroyed || (!includeInactive && !go._activeSelf))
            {
                continue;
            }

            var found = go.FindInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Active for queries: in hierarchy for scene objects; by the activeSelf chain for templates.</summary>
    internal bool ActiveForQuery
    {
        get
        {
            if (!IsTemplateObject)
            {
                return ActiveInHierarchyCached;
            }

            for (var t = transform; t is not null; t = t.parent)
            {
                if (!t.gameObject._activeSelf)
                {
                    return false;
                }
            }

            return true;
        }
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        CollectInChildren(results, includeInactive);
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (IsDestroyed || (!includeInactive && !ActiveForQuery))
        {
            return;
        }

        CollectSubtree(list, includeInactive);
    }

    private void CollectSubtree<T>(List<T> list, bool includeInactive) where T : class
    {
        AppendComponents(list);
        foreach (var child in transform.ChildList)
        {
            var go = child.gameObject;
            if (!go.IsDestroyed && (includeInactive || go._activeSelf))
            {
                go.CollectSubtree(list, includeInactive);
            }
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t is not null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c is not null)
            {
                return c;
            }
        }

        return null;
    }

    // --- Named messages -----------------------------------------------------------------------------

    /// <summary>Calls the operation <paramref name="methodName"/> on every behaviour of this object that has one.</summary>
    public void SendMessage(string methodName) => SendMessageCore(methodName, 0f, false);

    /// <summary>Calls <paramref name="methodName"/> with one float (truncated for int parameters).</summary>
    public void SendMessage(string methodName, float value) => SendMessageCore(methodName, value, true);

    /// <summary>
    /// Calls <paramref name="methodName"/> like <see cref="SendMessage(string)"/>; with
    /// <see cref="SendMessageOptions.DontRequireReceiver"/> an object without one is no warning. Returns whether any
    /// behaviour took it.
    /// </summary>
    public bool SendMessage(string methodName, SendMessageOptions options) =>
        SendMessageCore(methodName, 0f, false, options == SendMessageOptions.RequireReceiver);

    /// <summary>
    /// Looks <paramref name="methodName"/> up now on every behaviour type of this object and its children (a template
    /// too), so the first <see cref="SendMessage(string)"/> or <c>Invoke</c> of it in play finds it ready.
    /// </summary>
    public void PrepareMessage(string methodName)
    {
        foreach (var c in Components)
        {
            if (c is Behaviour b)
            {
                NamedCalls.Has(b.GetType(), methodName);
            }
        }

        foreach (var child in transform.ChildList)
        {
            child.gameObject.PrepareMessage(methodName);
        }
    }

    private bool SendMessageCore(string methodName, float value, bool hasValue, bool requireReceiver = true)
    {
        if (IsDestroyed)
        {
            return false;
        }

        var found = false;
        // Index loop: a receiver may add components while we iterate.
        for (var i = 0; i < Components.Count; i++)
        {
            if (Components[i] is Behaviour b && !b.IsDestroyed)
            {
                found |= NamedCalls.Call(b, methodName, value, hasValue);
            }
        }

        if (!found && requireReceiver)
        {
            Log.Warning($"SendMessage {methodName} has no receiver on {name}");
        }

        return found;
    }

    // --- Finding ------------------------------------------------------------------------------------

    /// <summary>An active scene object by name, or by a path "Root/Child/Grandchild".</summary>
    public static GameObject? Find(string nameOrPath)
    {
        if (string.IsNullOrEmpty(nameOrPath))
        {
            return null;
        }

        var slash = nameOrPath.IndexOf('/');
        if (slash < 0)
        {
            foreach (var go in World.Current.AllObjects)
            {
                if (!go.IsDestroyed && go.activeInHierarchy && go.name == nameOrPath)
                {
                    return go;
                }
            }

            return null;
        }

        var rootName = nameOrPath[..slash];
        var rest = nameOrPath[(slash + 1)..];
        foreach (var go in World.Current.AllObjects)
        {
            if (!go.IsDestroyed && go.transform.parent is null && go.name == rootName)
            {
                var found = go.transform.Find(rest);
                if (found is not null && found.gameObject.activeInHierarchy)
                {
                    return found.gameObject;
                }
            }
        }

        return null;
    }

    public static GameObject? FindWithTag(string tag) => FindGameObjectWithTag(tag);

    public static GameObject? FindGameObjectWithTag(string tag) => World.Current.FirstWithTag(tag);

    public static GameObject[] FindGameObjectsWithTag(string tag)
    {
        var list = new List<GameObject>();
        World.Current.AllWithTag(tag, list);
        return list.ToArray();
    }

    /// <summary>Fills <paramref name="results"/> with active objects carrying <paramref name="tag"/>, allocation-free.</summary>
    public static void FindGameObjectsWithTag(string tag, List<GameObject> results)
    {
        results.Clear();
        World.Current.AllWithTag(tag, results);
    }

    internal void SetActiveSelfRaw(bool value) => _activeSelf = value;

    /// <summary>Sets the tag without touching the tag lists (an object that is not registered).</summary>
    internal void SetTagRaw(string value) => _tag = value;
}

/// <summary>Whether a named message needs a receiver (a missing one is logged as a warning).</summary>
public enum SendMessageOptions
{
    RequireReceiver,
    DontRequireReceiver,
}
