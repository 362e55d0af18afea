using Brakkon.Engine;

namespace KorvatTools;

/// <summary>
/// A designer-filled list of assets and scene objects that code queries by name and kind. Every one placed survives
/// scene loads; once a lookup has stored one, copies created later destroy themselves.
/// </summary>
public sealed class ResourcesTools : Behaviour
{
    internal const string MissingError = "No ResourcesTools was setup in scene and it's being called.";

    /// <summary>Assets (clips, text assets, …) and scene objects; scene-configured.</summary>
    public List<object> resources = new();

    /// <summary>The stored instance (read <see cref="Instance"/>, which also finds one placed in a scene).</summary>
    public static ResourcesTools? instance => HostServices.Current.Find<ResourcesTools>();

    /// <summary>
    /// The stored instance, else the first one in the loaded scenes (then stored); none, with an error logged, when
    /// there is none.
    /// </summary>
    public static ResourcesTools? Instance
    {
        get
        {
            var services = HostServices.Current;
            if (services.TryGet<ResourcesTools>(out var stored))
            {
                return stored;
            }

            var found = FindObjectOfType<ResourcesTools>();
            if (!found)
            {
                Log.Error(MissingError);
                return null;
            }

            services.Set(found!);
            return found;
        }
    }

    /// <summary>
    /// The entries named <paramref name="name"/> (any name when empty) that are a <typeparamref name="T"/> or, for
    /// scene objects, carry one (the component then), in list order. Empty when there is no list to read.
    /// </summary>
    public static List<T> LoadAll<T>(string name)
        where T : class
    {
        var result = new List<T>();
        var tools = Instance;
        if (tools is null)
        {
            return result;
        }

        foreach (var o in tools.resources)
        {
            if (o is null || (o is EngineObject e && !e))
            {
                continue; // destroyed entries read as absent
            }

            var t = (o as GameObject)?.GetComponent<T>() ?? o as T;
            if (!string.IsNullOrEmpty(name) && NameOf(o) != name)
            {
                continue;
            }

            if (t is not null)
            {
                result.Add(t);
            }
        }

        return result;
    }

    /// <summary>The first entry of <see cref="LoadAll{T}"/>, or none when nothing matches.</summary>
    public static T? Load<T>(string name)
        where T : class
    {
        var all = LoadAll<T>(name);
        return all.Count > 0 ? all[0] : null;
    }

    protected override void Awake()
    {
        transform.SetParent(null);
        var services = HostServices.Current;
        if (services.TryGet<ResourcesTools>(out var stored) && !ReferenceEquals(stored, this))
        {
            Destroy(gameObject);
            return;
        }

        // Not stored here: only a lookup stores one, so lists placed before any lookup all stay.
        DontDestroyOnLoad(gameObject);
    }

    private static string NameOf(object o) => o switch
    {
        EngineObject e => e.name,
        TextAsset t => t.name,
        _ => o.ToString() ?? "",
    };
}
