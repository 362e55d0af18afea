namespace Brakkon.Engine;

/// <summary>
/// What <see cref="EngineObject.PlayEffect{T}"/> hands back: a way to ask whether that one play of the effect is
/// still going and to end it early. It holds no object, so once the effect has finished (and its objects may be
/// playing another effect) the handle reads as not playing and <see cref="Stop"/> does nothing.
/// </summary>
public readonly struct EffectHandle
{
    private readonly PooledEffect? _effect;
    private readonly int _generation;

    internal EffectHandle(PooledEffect effect)
    {
        _effect = effect;
        _generation = effect.Generation;
    }

    /// <summary>True until this play of the effect has been destroyed (by itself, by <see cref="Stop"/> or by its scene).</summary>
    public bool isPlaying => _effect is not null && _effect.InUse && _effect.Generation == _generation;

    /// <summary>Ends this play at the end of the frame, like destroying its object; nothing once it has ended.</summary>
    public void Stop()
    {
        if (isPlaying)
        {
            EngineObject.Destroy(_effect!.Root);
        }
    }
}

/// <summary>
/// One clone of an effect template that the engine may use again: its objects and components in clone order,
/// beside the template's, and the shape both had when it was made. Nothing outside the engine holds it.
/// </summary>
internal sealed class PooledEffect
{
    public readonly GameObject Template;
    public readonly GameObject Root;
    public readonly GameObject[] Nodes;
    public readonly GameObject[] SourceNodes;
    public readonly int[] Parents;
    public readonly int[] ComponentCounts;
    public readonly int[] ChildCounts;
    public readonly Component[] Components;
    public readonly Component[] SourceComponents;

    /// <summary>Whether every component can be put back to a newly cloned state; otherwise the clone is destroyed as usual.</summary>
    public readonly bool Recyclable;

    /// <summary>The arrays, lists and data objects the copy made for this clone alone (filled again on reuse).</summary>
    public HashSet<object>? Made;

    /// <summary>Rises each time a play ends, so handles of earlier plays read as ended.</summary>
    public int Generation;
    public bool InUse = true;

    public PooledEffect(GameObject template, GameObject root, GameObject[] nodes, GameObject[] sourceNodes, int[] parents,
        int[] componentCounts, int[] childCounts, Component[] components, Component[] sourceComponents, bool recyclable)
    {
        Template = template;
        Root = root;
        Nodes = nodes;
        SourceNodes = sourceNodes;
        Parents = parents;
        ComponentCounts = componentCounts;
        ChildCounts = childCounts;
        Components = components;
        SourceComponents = sourceComponents;
        Recyclable = recyclable;
        _siblings = new int[parents.Length];
        var seen = new int[parents.Length];
        for (var i = 1; i < parents.Length; i++)
        {
            _siblings[i] = seen[parents[i]]++;
        }
    }

    /// <summary>Which child of its parent each object was made as.</summary>
    private readonly int[] _siblings;

    /// <summary>A clone that is played once and destroyed as usual.</summary>
    public PooledEffect(GameObject template, GameObject root)
        : this(template, root, [], [], [], [], [], [], [], recyclable: false)
    {
    }

    /// <summary>
    /// Whether the clone still has the objects and components it was made with, all in its own tree: a part moved
    /// to another of its objects (the wheels of a wreck) is put back when it is readied, but a part lost to the
    /// outside, or an outside object held in it, makes it one to destroy as usual.
    /// </summary>
    public bool Intact()
    {
        var children = 0;
        for (var i = 0; i < Nodes.Length; i++)
        {
            var node = Nodes[i];
            if (node.IsDestroyed || node.Components.Count != ComponentCounts[i])
            {
                return false;
            }

            children += node.transform.ChildList.Count;
            if (i > 0 && !IsNode(node.transform.parent))
            {
                return false;
            }
        }

        if (children != Nodes.Length - 1)
        {
            return false;
        }

        foreach (var c in Components)
        {
            if (c.IsDestroyed)
            {
                return false;
            }
        }

        return true;
    }

    private bool IsNode(Transform? t)
    {
        if (t is null)
        {
            return false;
        }

        foreach (var node in Nodes)
        {
            if (ReferenceEquals(node.transform, t))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Whether every object still hangs under the parent it was made under, in the same order.</summary>
    public bool InShape()
    {
        for (var i = 1; i < Nodes.Length; i++)
        {
            var t = Nodes[i].transform;
            var parent = Nodes[Parents[i]].transform;
            if (!ReferenceEquals(t.parent, parent) || parent.ChildList.Count != ChildCounts[Parents[i]])
            {
                return false;
            }
        }

        // Same parents and counts: only the order of siblings can differ.
        for (var i = 1; i < Nodes.Length; i++)
        {
            if (!ReferenceEquals(Nodes[Parents[i]].transform.ChildList[_siblings[i]], Nodes[i].transform))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Hangs every object under the parent it was made under again, siblings in their first order.</summary>
    public void RestoreShape()
    {
        for (var i = Nodes.Length - 1; i > 0; i--)
        {
            Nodes[i].transform.SetParentInternal(null);
        }

        for (var i = 1; i < Nodes.Length; i++)
        {
            Nodes[i].transform.SetParentInternal(Nodes[Parents[i]].transform);
        }
    }

    /// <summary>Whether the template still has the shape it had when this clone was made.</summary>
    public bool TemplateUnchanged() => !Template.IsDestroyed && SameShape(SourceNodes, SourceComponents);

    private bool SameShape(GameObject[] nodes, Component[] components)
    {
        for (var i = 0; i < nodes.Length; i++)
        {
            var node = nodes[i];
            if (node.IsDestroyed || node.Components.Count != ComponentCounts[i] || node.transform.ChildList.Count != ChildCounts[i])
            {
                return false;
            }

            var parent = node.transform.parent;
            var expected = Parents[i] < 0 ? null : nodes[Parents[i]].transform;
            if (!ReferenceEquals(parent, expected))
            {
                return false;
            }
        }

        foreach (var c in components)
        {
            if (c.IsDestroyed)
            {
                return false;
            }
        }

        return true;
    }
}

/// <summary>
/// A host's finished effects, by template, waiting to be played again. A play takes a waiting clone when there
/// is one (its fields copied from the template again, its objects woken as a new clone's are) and makes a clone
/// otherwise; destroying a playing effect puts it back here instead of discarding it.
/// </summary>
internal sealed class EffectPool
{
    /// <summary>Waiting clones kept per template; more are destroyed as usual.</summary>
    public const int MaxWaiting = 32;

    private readonly Dictionary<GameObject, Stack<PooledEffect>> _waiting = new(ReferenceEqualityComparer.Instance);

    /// <summary>The effect each object of a playing or waiting effect belongs to.</summary>
    private readonly Dictionary<GameObject, PooledEffect> _owners = new(ReferenceEqualityComparer.Instance);

    public void Own(GameObject node, PooledEffect fx) => _owners[node] = fx;

    public PooledEffect? OwnerOf(GameObject go) =>
        _owners.Count > 0 && _owners.TryGetValue(go, out var fx) ? fx : null;

    /// <summary>How many plays of its effect have ended (0 for an object of no effect): a kept reference compares it.</summary>
    public int LifeOf(EngineObject obj)
    {
        var go = obj as GameObject ?? (obj as Component)?.gameObject;
        return go is not null && OwnerOf(go) is { } fx ? fx.Generation : 0;
    }

    /// <summary>An effect destroyed as usual: its objects are no longer the pool's.</summary>
    public void Forget(PooledEffect fx)
    {
        _owners.Remove(fx.Root);
        foreach (var node in fx.Nodes)
        {
            _owners.Remove(node);
        }
    }

    public int WaitingCount(GameObject template) => _waiting.TryGetValue(template, out var s) ? s.Count : 0;

    private int ParkedCount(GameObject template)
    {
        var n = 0;
        foreach (var fx in _parked)
        {
            if (ReferenceEquals(fx.Template, template))
            {
                n++;
            }
        }

        return n;
    }

    /// <summary>
    /// Makes clones of <paramref name="template"/> that never wake and parks them, until <paramref name="count"/>
    /// (at most <see cref="MaxWaiting"/>) wait for a play; a template that cannot be recycled gets none.
    /// </summary>
    public void Prewarm(World world, GameObject template, int count)
    {
        var want = Math.Min(count, MaxWaiting);
        while (WaitingCount(template) + ParkedCount(template) < want)
        {
            var t = template.transform;
            var fx = Cloner.CloneEffect(template, t.position, t.rotation, dormant: true);
            if (!world.ParkDormant(fx))
            {
                return;
            }

            foreach (var c in fx.Components)
            {
                c.PrepareAhead();
            }
        }
    }

    public EffectHandle Play(GameObject template, Vector3 position, Quaternion rotation) =>
        new(Take(template, position, rotation));

    /// <summary>A waiting clone of <paramref name="template"/> readied as new, or else a new clone.</summary>
    public PooledEffect Take(GameObject template, Vector3 position, Quaternion rotation)
    {
        if (_waiting.TryGetValue(template, out var stack))
        {
            while (stack.Count > 0)
            {
                var fx = stack.Pop();
                if (fx.TemplateUnchanged())
                {
                    Cloner.Reuse(fx, position, rotation);
                    return fx;
                }

                Forget(fx); // made from the template as it was: left to the collector

            }
        }

        return Cloner.CloneEffect(template, position, rotation);
    }

    /// <summary>The part of a taken clone that answers to <paramref name="part"/> of its template (a component or the root).</summary>
    public static T PartOf<T>(PooledEffect fx, T part) where T : EngineObject
    {
        switch (part)
        {
            case GameObject:
                return (T)(EngineObject)fx.Root;
            case Transform t when ReferenceEquals(t.gameObject, fx.Template):
                return (T)(EngineObject)fx.Root.transform;
        }

        for (var i = 0; i < fx.SourceComponents.Length; i++)
        {
            if (ReferenceEquals(fx.SourceComponents[i], part))
            {
                return (T)(EngineObject)fx.Components[i];
            }
        }

        // A clone played once keeps no pairing: the root's component of the same type.
        return (T)(EngineObject)fx.Root.GetComponent(part.GetType())!;
    }

    /// <summary>Takes a finished effect back, or refuses when it must be destroyed as usual.</summary>
    public bool CanPark(PooledEffect fx)
    {
        if (!fx.Recyclable || !fx.Intact())
        {
            return false;
        }

        if (!_waiting.TryGetValue(fx.Template, out var stack))
        {
            stack = new Stack<PooledEffect>();
            _waiting[fx.Template] = stack;
        }

        return stack.Count + ParkedCount(fx.Template) < MaxWaiting;
    }

    /// <summary>Parked now, playable again once the frame's commit has taken its objects off the object lists.</summary>
    public void Park(PooledEffect fx) => _parked.Add(fx);

    private readonly List<PooledEffect> _parked = new();

    public void ReleaseParked()
    {
        foreach (var fx in _parked)
        {
            _waiting[fx.Template].Push(fx);
        }

        _parked.Clear();
    }
}

/// <summary>
/// A component whose runtime state (fields the clone does not copy) it can put back itself, so an object carrying
/// it can still be played again by <see cref="EngineObject.PlayEffect{T}"/>.
/// </summary>
public interface IRecyclable
{
    /// <summary>Sets every field the clone does not copy to the value a newly constructed component has.</summary>
    void Recycle();
}

/// <summary>
/// A reference kept across frames to an object that may be a played effect's: it reads as absent once the object is
/// destroyed, and stays so when the engine plays the same objects again for a later effect.
/// </summary>
public readonly struct KeptRef<T>
    where T : EngineObject
{
    private readonly T? _target;
    private readonly int _life;

    public KeptRef(T? target)
    {
        _target = target;
        _life = target is null ? 0 : World.Current.Effects.LifeOf(target);
    }

    /// <summary>The object while it is alive in the life it was kept in; otherwise null.</summary>
    public T? target => EngineObject.IsAlive(_target) && World.Current.Effects.LifeOf(_target) == _life ? _target : null;
}
