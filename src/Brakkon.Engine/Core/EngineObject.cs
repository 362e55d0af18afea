using System.Diagnostics.CodeAnalysis;

namespace Brakkon.Engine;

/// <summary>
/// Base of everything the engine owns (scene objects, components, assets). A destroyed object compares
/// equal to null and converts to false, so game code can keep references and simply test them.
/// </summary>
public abstract class EngineObject
{
    private static int s_nextId;

    private string _name = "";

    protected EngineObject()
    {
        InstanceId = Interlocked.Increment(ref s_nextId);
    }

    public int InstanceId { get; }

    /// <summary>Set once destruction has taken effect (end of frame, or at once for immediate destruction).</summary>
    internal bool IsDestroyed { get; set; }

    public virtual string name
    {
        get => _name;
        set => _name = value ?? "";
    }

    public override string ToString() => IsDestroyed ? "null" : $"{name} ({GetType().Name})";

    /// <summary>
    /// The same test as converting to bool (present and not destroyed), but the compiler learns that
    /// <paramref name="obj"/> is not null when it returns true, so guarded code needs no <c>!</c>.
    /// </summary>
    public static bool IsAlive([NotNullWhen(true)] EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        var aliveA = a is not null && !a.IsDestroyed;
        var aliveB = b is not null && !b.IsDestroyed;
        if (!aliveA || !aliveB)
        {
            return aliveA == aliveB;
        }

        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public static implicit operator bool(EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    public override bool Equals(object? obj) => obj is EngineObject other ? this == other : obj is null && IsDestroyed;

    public override int GetHashCode() => InstanceId;

    // --- Creation and destruction -------------------------------------------------------------

    /// <summary>Destroys a scene object or component at the end of the current frame.</summary>
    public static void Destroy(EngineObject? obj) => Destroy(obj, 0f);

    /// <summary>Destroys after <paramref name="delay"/> seconds of scaled game time (end of that frame).</summary>
    public static void Destroy(EngineObject? obj, float delay)
    {
        if (obj is null || obj.IsDestroyed)
        {
            return;
        }

        World.Current.ScheduleDestroy(obj, delay);
    }

    /// <summary>Destroys now, running the disable and destroy callbacks before returning.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed)
        {
            return;
        }

        World.Current.DestroyNow(obj);
    }

    /// <summary>Marks a root scene object to survive scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject? obj)
    {
        var go = obj switch
        {
            GameObject g => g,
            Component c => c.gameObject,
            _ => null,
        };
        if (go is null || go.IsDestroyed)
        {
            return;
        }

        World.Current.Scenes.MoveToPersistent(go.transform.root.gameObject);
    }

    public static T Instantiate<T>(T template) where T : EngineObject => Cloner.Clone(template, null, null, null, false);

    public static T Instantiate<T>(T template, Transform? parent) where T : EngineObject =>
        Cloner.Clone(template, parent, null, null, false);

    public static T Instantiate<T>(T template, Transform? parent, bool worldPositionStays) where T : EngineObject =>
        Cloner.Clone(template, parent, null, null, worldPositionStays);

    public static T Instantiate<T>(T template, Vector3 position, Quaternion rotation) where T : EngineObject =>
        Cloner.Clone(template, null, position, rotation, false);

    public static T Instantiate<T>(T template, Vector3 position, Quaternion rotation, Transform? parent) where T : EngineObject =>
        Cloner.Clone(template, parent, position, rotation, false);

    /// <summary>
    /// Plays a fire-and-forget effect (sparks, an explosion, a burst of coins): like <see cref="Instantiate{T}(T, Vector3, Quaternion)"/>
    /// of <paramref name="template"/>, except that no object is handed back. When the effect destroys itself (or
    /// is destroyed with its scene) the engine keeps its objects and plays the next effect of the same template
    /// with them, which is why nothing outside the effect may hold on to them; the handle tells whether this play
    /// is still going.
    /// </summary>
    public static EffectHandle PlayEffect<T>(T template, Vector3 position, Quaternion rotation) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(template);
        var go = template switch
        {
            GameObject g => g,
            Component c => c.gameObject,
            _ => throw new ArgumentException("an effect is played from a scene object or template", nameof(template)),
        };
        if (go.IsDestroyed)
        {
            throw new ArgumentException("cannot play a destroyed effect template", nameof(template));
        }

        return World.Current.Effects.Play(go, position, rotation);
    }

    /// <summary>
    /// Clones <paramref name="template"/> (a scene object or template, or a component on its root) like
    /// <see cref="Instantiate{T}(T, Vector3, Quaternion)"/>, but the clone is the engine's to use again: once
    /// destroyed it reads as destroyed everywhere, and its objects may later come back, readied as a new clone, from
    /// another call with the same template. So code that keeps the clone beyond the frame keeps a
    /// <see cref="KeptRef{T}"/>, which reads as absent once this life of it has ended.
    /// </summary>
    public static T InstantiateRecycled<T>(T template, Vector3 position, Quaternion rotation) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(template);
        var go = template switch
        {
            GameObject g => g,
            Component c => c.gameObject,
            _ => throw new ArgumentException("a recycled clone is made from a scene object or template", nameof(template)),
        };
        if (go.IsDestroyed)
        {
            throw new ArgumentException("cannot clone a destroyed object", nameof(template));
        }

        return EffectPool.PartOf(World.Current.Effects.Take(go, position, rotation), template);
    }

    /// <summary>
    /// Makes clones of <paramref name="template"/> ahead of need (while a scene loads), so that the first
    /// <paramref name="count"/> of <see cref="InstantiateRecycled{T}"/> or <see cref="PlayEffect{T}"/> with it in play
    /// take one instead of cloning. The clones never wake until handed out: no callback of theirs runs before.
    /// </summary>
    public static void PrewarmRecycled(GameObject template, int count)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (template.IsDestroyed)
        {
            throw new ArgumentException("cannot clone a destroyed object", nameof(template));
        }

        var world = World.Current;
        world.Effects.Prewarm(world, template, count);
    }

    /// <summary>
    /// Brings the runtime's table of type-check answers to its full size by asking about every kind of component
    /// the world holds (see <see cref="TypeCheckWarmup"/>): a scene built for play calls it while it loads, so no
    /// first meeting of two types mid-run makes the table again. Kinds asked about before are skipped.
    /// </summary>
    public static void PrepareTypeChecks() => TypeCheckWarmup.Run(World.Current.AllObjects);

    // --- Queries ------------------------------------------------------------------------------

    /// <summary>The first live component of type T on an active scene object, in creation order.</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var go in World.Current.AllObjects)
        {
            if (go.IsDestroyed || (!includeInactive && !go.activeInHierarchy))
            {
                continue;
            }

            var c = go.GetComponent<T>();
            if (c is not null)
            {
                return c;
            }
        }

        return null;
    }

    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        FindObjectsOfType(list, includeInactive);
        return list.ToArray();
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) as <see cref="FindObjectsOfType{T}(bool)"/> would, for callers that look every frame.</summary>
    public static void FindObjectsOfType<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        foreach (var go in World.Current.AllObjects)
        {
            if (go.IsDestroyed || (!includeInactive && !go.activeInHierarchy))
            {
                continue;
            }

            go.AppendComponents(results);
        }
    }
}
