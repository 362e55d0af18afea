using Brakkon.Engine;

namespace KorvatTools;

/// <summary>
/// Recycles clones of templates: <see cref="Create{T}"/> reuses a clone whose own active flag is off before making a
/// new one, and <see cref="Remove(EngineObject)"/> only deactivates. A scene load forgets every clone handed out
/// before it (those left in the scene are not reused).
/// </summary>
public static class PoolManager
{
    internal const string NotRemovedWarning = "Object not removed properly from pool manager";

    /// <summary>For each template, by its instance identifier, every clone made from it.</summary>
    internal static Dictionary<int, List<GameObject>> gameObjects => HostServices.Current.Get<Clones>();

    /// <summary>
    /// Hands out a clone of <paramref name="template"/> at the given pose (under <paramref name="parent"/> when given)
    /// and returns its first <typeparamref name="T"/>, or none. <paramref name="pooledComponent"/>, an
    /// <see cref="IPooledObject"/> component type, is added and initialised, or told that its clone respawned.
    /// </summary>
    public static T? Create<T>(GameObject template, Vector3 position, Quaternion rotation, Transform? parent = null, Type? pooledComponent = null)
        where T : class
    {
        if (!template)
        {
            Log.Error("PoolManager.Create was given no template");
            return null;
        }

        var clones = gameObjects;
        var key = template.InstanceId;
        if (!clones.TryGetValue(key, out var list))
        {
            list = new List<GameObject>();
            clones[key] = list;
        }

        GameObject? picked = null;
        var sawDestroyed = false;
        foreach (var entry in list)
        {
            if (!entry)
            {
                sawDestroyed = true;
            }
            else if (!entry.activeSelf)
            {
                picked = entry;
                break;
            }
        }

        if (sawDestroyed)
        {
            list = list.FindAll(static g => g);
            clones[key] = list;
            Log.Warning(NotRemovedWarning);
        }

        if (picked is null)
        {
            picked = EngineObject.Instantiate(template, position, rotation, parent);

            // A clone of an inactive template would count as free at once and be handed out twice.
            picked.SetActive(true);
            list.Add(picked);
        }
        else
        {
            picked.transform.SetPositionAndRotation(position, rotation);
            if (parent is not null)
            {
                picked.transform.SetParent(parent, true);
            }

            picked.SetActive(true);
        }

        ApplyPooledComponent(pooledComponent, picked);
        return picked.GetComponent<T>();
    }

    /// <summary>Deactivates the scene object of <paramref name="obj"/> (a component or a scene object) at once.</summary>
    public static void Remove(EngineObject obj) => ObjectOf(obj).SetActive(false);

    /// <summary>
    /// Deactivates <paramref name="obj"/> at the first frame tick after <paramref name="delay"/> seconds of game
    /// time, or at once for a delay of 0 or less. Nothing happens if it was deactivated in between.
    /// </summary>
    public static void Remove(EngineObject obj, float delay)
    {
        var go = ObjectOf(obj);
        if (delay <= 0f)
        {
            go.SetActive(false);
            return;
        }

        var due = Time.time + delay;
        EventManagerTools.StartEvent(new EventEntryBase.DelayedPredicateCallEventEntry
        {
            waitUntil = () => Time.time > due || !go || !go.activeSelf,
            methodToCall = () => go.SetActive(false),
        });
    }

    private static GameObject ObjectOf(EngineObject obj) => obj switch
    {
        Component c => c.gameObject,
        GameObject g => g,
        null => throw new ArgumentNullException(nameof(obj)),
        _ => throw new ArgumentException($"PoolManager.Remove takes a component or a scene object, not {obj.GetType().Name}", nameof(obj)),
    };

    private static void ApplyPooledComponent(Type? type, GameObject clone)
    {
        if (type is null)
        {
            return;
        }

        if (type.IsInterface)
        {
            Log.Error($"The type {type.Name} is an interface, and an interface cannot be added as a component");
            return;
        }

        if (!typeof(IPooledObject).IsAssignableFrom(type))
        {
            Log.Error("The type " + type.Name + " doesn't use IPooledObject interface and was requested to be added into a pooledObject");
            return;
        }

        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            Log.Error($"The type {type.Name} is not a component and cannot be added to a pooledObject");
            return;
        }

        if (clone.GetComponent(type) is IPooledObject existing)
        {
            existing.OnRespawned();
            return;
        }

        ((IPooledObject)clone.AddComponent(type)).Initialize();
    }

    // One host's clones; every registered clone was handed out before a scene load, so the load forgets them all.
    private sealed class Clones : Dictionary<int, List<GameObject>>
    {
        public Clones() => SceneManager.sceneLoaded += (_, _) => Clear();
    }
}
