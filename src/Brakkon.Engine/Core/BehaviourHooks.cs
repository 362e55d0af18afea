using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Brakkon.Engine;

/// <summary>Which lifecycle callbacks a behaviour type overrides, found once per type.</summary>
internal sealed class BehaviourHooks
{
    private static readonly ConcurrentDictionary<Type, BehaviourHooks> s_cache = new();

    public bool Update { get; private init; }
    public bool LateUpdate { get; private init; }
    public bool FixedUpdate { get; private init; }
    public bool Start { get; private init; }
    public bool Triggers { get; private init; }
    public bool AppEvents { get; private init; }

    public static BehaviourHooks For(Type type) => s_cache.GetOrAdd(type, Build);

    private static BehaviourHooks Build(Type type) => new()
    {
        Update = Overrides(type, "Update"),
        LateUpdate = Overrides(type, "LateUpdate"),
        FixedUpdate = Overrides(type, "FixedUpdate"),
        Start = Overrides(type, "Start"),
        Triggers = Overrides(type, "OnTriggerEnter") || Overrides(type, "OnTriggerStay") || Overrides(type, "OnTriggerExit"),
        AppEvents = Overrides(type, "OnApplicationPause") || Overrides(type, "OnApplicationFocus") || Overrides(type, "OnApplicationQuit"),
    };

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = NativeBuild.TypesKept)]
    private static bool Overrides(Type type, string name)
    {
        for (var t = type; t is not null && t != typeof(Behaviour); t = t.BaseType)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (m is not null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour))
            {
                return true;
            }
        }

        return false;
    }
}
