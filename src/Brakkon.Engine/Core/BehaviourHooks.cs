/*
 * Works out by reflection which of the callbacks declared on Behaviour a concrete type overrides,
 * and keeps the answer as read-only flags. The Behaviour constructor calls For on each
 * construction, so the reflection result is cached by type and shared by its instances. On a cache
 * miss, Build turns the bit set gathered by Overridden into the flags.
 */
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
    /// <summary>
    /// Also read by Cloner.IsRecyclable, which refuses to pool a component with this set.
    /// </summary>
    public bool AppEvents { get; private init; }

    public static BehaviourHooks For(Type type) => s_cache.GetOrAdd(type, Build);

    [Flags]
    private enum Hook
    {
        None = 0,
        Update = 1,
        LateUpdate = 2,
        FixedUpdate = 4,
        Start = 8,
        Triggers = 16,
        AppEvents = 32,
    }

    /// <summary>
    /// Names must match Behaviour's virtual methods exactly; one missing here, such as Awake,
    /// yields None and sets no flag.
    /// </summary>
    private static Hook HookNamed(string name) => name switch
    {
        "Update" => Hook.Update,
        "LateUpdate" => Hook.LateUpdate,
        "FixedUpdate" => Hook.FixedUpdate,
        "Start" => Hook.Start,
        "OnTriggerEnter" or "OnTriggerStay" or "OnTriggerExit" => Hook.Triggers,
        "OnApplicationPause" or "OnApplicationFocus" or "OnApplicationQuit" => Hook.AppEvents,
        _ => Hook.None,
    };

    private static BehaviourHooks Build(Type type)
    {
        // Overriding Update and OnTriggerExit gives 1 | 16 = 17, so Update and Triggers become
        // true.
        var found = Overridden(type);
        return new()
        {
            Update = (found & Hook.Update) != 0,
            LateUpdate = (found & Hook.LateUpdate) != 0,
            FixedUpdate = (found & Hook.FixedUpdate) != 0,
            Start = (found & Hook.Start) != 0,
            Triggers = (found & Hook.Triggers) != 0,
            AppEvents = (found & Hook.AppEvents) != 0,
        };
    }

    // One listing of each class's own methods rather than a lookup per callback name: a natively compiled build
    // answers every reflective lookup slowly, and a behaviour type is asked about ten names.
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = NativeBuild.TypesKept)]
    private static Hook Overridden(Type type)
    {
        var found = Hook.None;
        // Climbing the base types finds overrides inherited from intermediate classes. Stopping
        // before Behaviour matters: its own empty virtuals would pass the test below and set every
        // flag.
        for (var t = type; t is not null && t != typeof(Behaviour); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var hook = HookNamed(m.Name);
                // GetBaseDefinition leads an override back to Behaviour, whereas an overload like
                // Update(int) or a hiding method leads to its own class and is ignored.
                if (hook != Hook.None && (found & hook) == 0 && m.GetBaseDefinition().DeclaringType == typeof(Behaviour))
                {
                    found |= hook;
                }
            }
        }

        return found;
    }
}
