using System.Collections;
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Brakkon.Engine;

/// <summary>
/// The table from operation name to member, one entry per behaviour type and name, resolved on the first call of
/// that name. Operations take no argument or one number (float, int by truncation, double, or bool meaning
/// non-zero); routine operations (returning IEnumerator) are started as timed routines when called by name.
/// </summary>
internal static class NamedCalls
{
    private sealed class Entry
    {
        public Action<Behaviour>? NoArg;
        public Action<Behaviour, float>? WithArg;
        public Func<Behaviour, IEnumerator>? Routine;
        public Func<Behaviour, float, IEnumerator>? RoutineWithArg;
    }

    private const BindingFlags Declared =
        BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    // A missing name is cached as null so a repeated miss costs one lookup.
    private static readonly ConcurrentDictionary<(Type Type, string Name), Entry?> s_entries = new();

    private static readonly MethodInfo s_bindNoArg = Helper(nameof(BindNoArg));
    private static readonly MethodInfo s_bindRoutine = Helper(nameof(BindRoutine));

    // A natively compiled build has only the generic code it can see: naming each number type once here makes it
    // compile the shared shapes that MakeGenericMethod picks at run time for any behaviour type.
    private static readonly Delegate[] s_argShapes =
    [
        BindWithArg<Behaviour, float>, BindWithArg<Behaviour, int>, BindWithArg<Behaviour, double>, BindWithArg<Behaviour, bool>,
        BindRoutineWithArg<Behaviour, float>, BindRoutineWithArg<Behaviour, int>, BindRoutineWithArg<Behaviour, double>,
        BindRoutineWithArg<Behaviour, bool>,
    ];

    private static readonly MethodInfo s_bindWithArg = s_argShapes[0].Method.GetGenericMethodDefinition();
    private static readonly MethodInfo s_bindRoutineWithArg = s_argShapes[4].Method.GetGenericMethodDefinition();

    public static bool Has(Type type, string name) => Find(type, name) is not null;

    /// <summary>Calls the operation; returns false when the type has none of that name.</summary>
    public static bool Call(Behaviour target, string name, float value, bool hasValue)
    {
        var e = Find(target.GetType(), name);
        if (e is null)
        {
            return false;
        }

        try
        {
            if (e.Routine is not null || e.RoutineWithArg is not null)
            {
                var routine = hasValue && e.RoutineWithArg is not null ? e.RoutineWithArg(target, value)
                    : e.Routine is not null ? e.Routine(target)
                    : e.RoutineWithArg!(target, value);
                target.StartCoroutine(routine);
            }
            else if (hasValue && e.WithArg is not null)
            {
                e.WithArg(target, value);
            }
            else if (e.NoArg is not null)
            {
                e.NoArg(target);
            }
            else
            {
                e.WithArg!(target, value);
            }
        }
        catch (Exception ex)
        {
            World.Current.ReportException(ex);
        }

        return true;
    }

    public static IEnumerator? CreateRoutine(Behaviour target, string name)
    {
        var e = Find(target.GetType(), name);
        return e is null ? null : e.Routine?.Invoke(target) ?? e.RoutineWithArg?.Invoke(target, 0f);
    }

    private static Entry? Find(Type type, string name) =>
        s_entries.TryGetValue((type, name), out var e) ? e : s_entries.GetOrAdd((type, name), Resolve);

    [UnconditionalSuppressMessage("Trimming", "IL2080", Justification = NativeBuild.TypesKept)]
    private static Entry? Resolve((Type Type, string Name) key)
    {
        Entry? e = null;
        // Most-derived first: a subclass's operation hides a base operation of the same shape.
        for (var t = key.Type; t is not null && t != typeof(EngineObject); t = t.BaseType)
        {
            foreach (var member in t.GetMember(key.Name, MemberTypes.Method, Declared))
            {
                var m = (MethodInfo)member;
                if (m.IsGenericMethodDefinition || m.IsSpecialName)
                {
                    continue;
                }

                var ps = m.GetParameters();
                if (ps.Length > 1 || (ps.Length == 1 && !IsNumeric(ps[0].ParameterType)))
                {
                    continue;
                }

                e ??= new Entry();
                var isRoutine = typeof(IEnumerator).IsAssignableFrom(m.ReturnType);
                if (ps.Length == 0)
                {
                    if (isRoutine)
                    {
                        e.Routine ??= Bind<Func<Behaviour, IEnumerator>>(s_bindRoutine, t, m, null);
                    }
                    else
                    {
                        e.NoArg ??= Bind<Action<Behaviour>>(s_bindNoArg, t, m, null);
                    }
                }
                else if (isRoutine)
                {
                    e.RoutineWithArg ??= Bind<Func<Behaviour, float, IEnumerator>>(s_bindRoutineWithArg, t, m, ps[0].ParameterType);
                }
                else
                {
                    e.WithArg ??= Bind<Action<Behaviour, float>>(s_bindWithArg, t, m, ps[0].ParameterType);
                }
            }
        }

        return e;
    }

    private static bool IsNumeric(Type t) => t == typeof(float) || t == typeof(int) || t == typeof(double) || t == typeof(bool);

    private static MethodInfo Helper(string name) =>
        typeof(NamedCalls).GetMethod(name, BindingFlags.Static | BindingFlags.NonPublic)!;

    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = "Each number type's shape is named in s_argShapes, and behaviour types, being classes, share that code.")]
    [UnconditionalSuppressMessage("Trimming", "IL2060", Justification = NativeBuild.TypesKept)]
    private static TDelegate Bind<TDelegate>(MethodInfo helper, Type owner, MethodInfo m, Type? arg) =>
        (TDelegate)helper.MakeGenericMethod(arg is null ? [owner] : [owner, arg]).Invoke(null, [m])!;

    // Open-instance delegates typed on the declaring type; the wrappers cast once and convert the number.
    private static Action<Behaviour> BindNoArg<T>(MethodInfo m) where T : class
    {
        var call = m.CreateDelegate<Action<T>>();
        return b => call((T)(object)b);
    }

    private static Func<Behaviour, IEnumerator> BindRoutine<T>(MethodInfo m) where T : class
    {
        if (m.ReturnType == typeof(IEnumerator))
        {
            var call = m.CreateDelegate<Func<T, IEnumerator>>();
            return b => call((T)(object)b);
        }

        return b => (IEnumerator)m.Invoke(b, null)!;
    }

    private static Action<Behaviour, float> BindWithArg<T, TArg>(MethodInfo m) where T : class
    {
        var call = m.CreateDelegate<Action<T, TArg>>();
        return (b, f) => call((T)(object)b, FromFloat<TArg>(f));
    }

    private static Func<Behaviour, float, IEnumerator> BindRoutineWithArg<T, TArg>(MethodInfo m) where T : class
    {
        if (m.ReturnType == typeof(IEnumerator))
        {
            var call = m.CreateDelegate<Func<T, TArg, IEnumerator>>();
            return (b, f) => call((T)(object)b, FromFloat<TArg>(f));
        }

        return (b, f) => (IEnumerator)m.Invoke(b, [FromFloat<TArg>(f)])!;
    }

    private static TArg FromFloat<TArg>(float f)
    {
        // Each branch folds away for the instantiated type, so no boxing happens at run time.
        if (typeof(TArg) == typeof(float))
        {
            return (TArg)(object)f;
        }

        if (typeof(TArg) == typeof(int))
        {
            return (TArg)(object)(int)f; // truncates towards zero
        }

        if (typeof(TArg) == typeof(double))
        {
            return (TArg)(object)(double)f;
        }

        return (TArg)(object)(f != 0f);
    }
}
