using System.Collections;
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Brakkon.Engine;

/// <summary>
/// The table from operation name to member, one per behaviour type, built once. Operations take no argument
/// or one number (float, int by truncation, double, or bool meaning non-zero); routine operations (returning
/// IEnumerator) are started as timed routines when called by name.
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

    private static readonly ConcurrentDictionary<Type, Dictionary<string, Entry>> s_tables = new();

    public static bool Has(Type type, string name) => Table(type).ContainsKey(name);

    /// <summary>Calls the operation; returns false when the type has none of that name.</summary>
    public static bool Call(Behaviour target, string name, float value, bool hasValue)
    {
        if (!Table(target.GetType()).TryGetValue(name, out var e))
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
        if (!Table(target.GetType()).TryGetValue(name, out var e))
        {
            return null;
        }

        return e.Routine?.Invoke(target) ?? e.RoutineWithArg?.Invoke(target, 0f);
    }

    private static Dictionary<string, Entry> Table(Type type) => s_tables.GetOrAdd(type, Build);

    private static Dictionary<string, Entry> Build(Type type)
    {
        var table = new Dictionary<string, Entry>(StringComparer.Ordinal);
        // Most-derived first: a subclass's operation hides a base operation of the same shape.
        for (var t = type; t is not null && t != typeof(EngineObject); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.IsGenericMethodDefinition || m.IsSpecialName)
                {
                    continue;
                }

                var ps = m.GetParameters();
                if (ps.Length > 1 || (ps.Length == 1 && !IsNumeric(ps[0].ParameterType)))
                {
                    continue;
                }

                if (!table.TryGetValue(m.Name, out var e))
                {
                    e = new Entry();
                    table[m.Name] = e;
                }

                var isRoutine = typeof(IEnumerator).IsAssignableFrom(m.ReturnType);
                if (ps.Length == 0)
                {
                    if (isRoutine)
                    {
                        e.Routine ??= CompileRoutine(type, m);
                    }
                    else
                    {
                        e.NoArg ??= CompileNoArg(type, m);
                    }
                }
                else if (isRoutine)
                {
                    e.RoutineWithArg ??= CompileRoutineWithArg(type, m);
                }
                else
                {
                    e.WithArg ??= CompileWithArg(type, m);
                }
            }
        }

        return table;
    }

    private static bool IsNumeric(Type t) => t == typeof(float) || t == typeof(int) || t == typeof(double) || t == typeof(bool);

    private static Expression Convert(Expression f, Type to)
    {
        if (to == typeof(float))
        {
            return f;
        }

        if (to == typeof(bool))
        {
            return Expression.NotEqual(f, Expression.Constant(0f));
        }

        return Expression.Convert(f, to); // float to int truncates towards zero
    }

    private static Action<Behaviour> CompileNoArg(Type type, MethodInfo m)
    {
        var b = Expression.Parameter(typeof(Behaviour), "b");
        var call = Expression.Call(Expression.Convert(b, type), m);
        return Expression.Lambda<Action<Behaviour>>(call, b).Compile();
    }

    private static Action<Behaviour, float> CompileWithArg(Type type, MethodInfo m)
    {
        var b = Expression.Parameter(typeof(Behaviour), "b");
        var f = Expression.Parameter(typeof(float), "f");
        var call = Expression.Call(Expression.Convert(b, type), m, Convert(f, m.GetParameters()[0].ParameterType));
        return Expression.Lambda<Action<Behaviour, float>>(call, b, f).Compile();
    }

    private static Func<Behaviour, IEnumerator> CompileRoutine(Type type, MethodInfo m)
    {
        var b = Expression.Parameter(typeof(Behaviour), "b");
        var call = Expression.Convert(Expression.Call(Expression.Convert(b, type), m), typeof(IEnumerator));
        return Expression.Lambda<Func<Behaviour, IEnumerator>>(call, b).Compile();
    }

    private static Func<Behaviour, float, IEnumerator> CompileRoutineWithArg(Type type, MethodInfo m)
    {
        var b = Expression.Parameter(typeof(Behaviour), "b");
        var f = Expression.Parameter(typeof(float), "f");
        var call = Expression.Convert(
            Expression.Call(Expression.Convert(b, type), m, Convert(f, m.GetParameters()[0].ParameterType)),
            typeof(IEnumerator));
        return Expression.Lambda<Func<Behaviour, float, IEnumerator>>(call, b, f).Compile();
    }
}
