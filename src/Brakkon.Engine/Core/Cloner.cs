using System.Collections;
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;

// [Serializable] and [NonSerialized] mark designer data and engine state for cloning; no formatter is involved.
#pragma warning disable SYSLIB0050

namespace Brakkon.Engine;

/// <summary>
/// Deep copy of a template's hierarchy. Each component is constructed fresh (so field initialisers run), then
/// its fields are copied from the original: numbers, strings and structs as they are; references to objects
/// and components inside the copied hierarchy point at their copies, others stay shared; arrays and lists are
/// copied element by element; instances of [Serializable] data classes are copied deeply. Delegates, fields
/// marked [NonSerialized] and other reference types keep the value the constructor gave them.
/// </summary>
internal static class Cloner
{
    private enum FieldKind
    {
        Copy,
        Reference,
        Array,
        List,
        Data,
    }

    private static readonly ConcurrentDictionary<Type, (FieldInfo Field, FieldKind Kind)[]> s_fields = new();

    public static T Clone<T>(T template, Transform? parent, Vector3? position, Quaternion? rotation, bool worldPositionStays,
        bool dormant = false)
        where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(template);
        if (template.IsDestroyed)
        {
            throw new ArgumentException("cannot clone a destroyed object", nameof(template));
        }

        var srcRoot = template switch
        {
            GameObject g => g,
            Component c => c.gameObject,
            _ => null,
        };
        if (srcRoot is null)
        {
            return CloneAsset(template);
        }

        var world = World.Current;
        var (map, pairs) = RentScratch();
        world.Suspend();
        GameObject root;
        T result;
        try
        {
            root = CreateShell(srcRoot, parent, map, pairs, isRoot: true);
            root.name = CloneName(srcRoot.name);
            if (dormant)
            {
                // Made ahead of need: switched off before anything wakes, so no callback of it ever runs.
                root.SetActiveSelfRaw(false);
            }

            var rt = root.transform;
            if (position.HasValue || rotation.HasValue)
            {
                rt.SetPositionAndRotation(position ?? srcRoot.transform.position, rotation ?? srcRoot.transform.rotation);
            }
            else if (parent is not null && worldPositionStays)
            {
                rt.SetPositionAndRotation(srcRoot.transform.position, srcRoot.transform.rotation);
            }

            foreach (var (src, dst) in pairs)
            {
                CopyFields(src, dst, map);
                dst.CopyEngineState(src);
            }

            world.RefreshActivation(root);
            result = (T)map[template];
        }
        finally
        {
            ReturnScratch(map, pairs);
            ResumeUntracked(world);
        }

        return result;
    }

    /// <summary>Clones an effect template and records what the engine needs to play that clone again.</summary>
    public static PooledEffect CloneEffect(GameObject template, Vector3 position, Quaternion rotation, bool dormant = false)
    {
        var recyclable = RecyclableTree(template);
        var made = recyclable ? new HashSet<object>(ReferenceEqualityComparer.Instance) : null;
        var outer = s_made;
        s_made = made;
        GameObject root;
        try
        {
            root = Clone(template, null, position, rotation, worldPositionStays: false, dormant);
        }
        finally
        {
            s_made = outer;
        }

        if (!recyclable)
        {
            // Played once and destroyed as usual: only the handle's generation is kept.
            var once = new PooledEffect(template, root);
            World.Current.Effects.Own(root, once);
            return once;
        }

        // Gathered in lists kept for the next effect's first play; only the arrays stay with the effect.
        var (nodes, sources, parents, components, sourceComponents) = s_record ??= (new(), new(), new(), new(), new());
        nodes.Clear();
        sources.Clear();
        parents.Clear();
        components.Clear();
        sourceComponents.Clear();
        // Awake may already have changed the clone; one that no longer pairs up is played once and destroyed as usual.
        var paired = Record(template, root, -1, nodes, sources, parents, components, sourceComponents);
        var counts = new int[nodes.Count];
        var children = new int[nodes.Count];
        for (var i = 0; i < nodes.Count; i++)
        {
            counts[i] = nodes[i].Components.Count;
            children[i] = nodes[i].transform.ChildList.Count;
        }

        var fx = new PooledEffect(template, root, nodes.ToArray(), sources.ToArray(), parents.ToArray(), counts, children,
            components.ToArray(), sourceComponents.ToArray(), paired) { Made = made };
        nodes.Clear();
        sources.Clear();
        components.Clear();
        sourceComponents.Clear();
        var pool = World.Current.Effects;
        foreach (var node in fx.Nodes)
        {
            pool.Own(node, fx);
        }

        return fx;
    }

    private static bool RecyclableTree(GameObject go)
    {
        foreach (var c in go.Components)
        {
            if (!c.IsDestroyed && !IsRecyclable(c))
            {
                return false;
            }
        }

        foreach (var child in go.transform.ChildList)
        {
            if (!child.IsDestroyed && !RecyclableTree(child.gameObject))
            {
                return false;
            }
        }

        return true;
    }

    [ThreadStatic]
    private static (List<GameObject>, List<GameObject>, List<int>, List<Component>, List<Component>)? s_record;

    /// <summary>
    /// While a recyclable clone is made or readied: the arrays, lists and data objects the copy made for it, which
    /// only that clone holds, so a later reuse may fill them again in place instead of making new ones.
    /// </summary>
    [ThreadStatic]
    private static HashSet<object>? s_made;

    // The same walk as CreateShell, so the clone's objects and components pair up with the template's.
    private static bool Record(GameObject src, GameObject dst, int parent, List<GameObject> nodes, List<GameObject> sources,
        List<int> parents, List<Component> components, List<Component> sourceComponents)
    {
        var index = nodes.Count;
        nodes.Add(dst);
        sources.Add(src);
        parents.Add(parent);
        var d = 0;
        foreach (var c in src.Components)
        {
            if (c is Transform || c.IsDestroyed)
            {
                continue;
            }

            if (++d >= dst.Components.Count || dst.Components[d].GetType() != c.GetType())
            {
                return false;
            }

            components.Add(dst.Components[d]);
            sourceComponents.Add(c);
        }

        var k = 0;
        var dstChildren = dst.transform.ChildList;
        foreach (var child in src.transform.ChildList)
        {
            if (child.IsDestroyed)
            {
                continue;
            }

            if (k >= dstChildren.Count
                || !Record(child.gameObject, dstChildren[k++].gameObject, index, nodes, sources, parents, components, sourceComponents))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Readies a parked effect for another play as if it had just been cloned: every object registered again under
    /// the template's names, tags, layers, flags and local poses, every component's fields copied from the template
    /// again and its engine state reset, then woken (Awake, OnEnable, and Start before its first tick).
    /// </summary>
    public static void Reuse(PooledEffect fx, Vector3 position, Quaternion rotation)
    {
        var world = World.Current;
        var (map, pairs) = RentScratch();
        var outer = s_made;
        s_made = fx.Made;
        world.Suspend();
        try
        {
            var root = fx.Root;
            var scene = world.Scenes.TargetSceneForNewObjects;
            if (!fx.InShape())
            {
                fx.RestoreShape();
            }

            for (var i = 0; i < fx.Nodes.Length; i++)
            {
                var go = fx.Nodes[i];
                var src = fx.SourceNodes[i];
                go.IsDestroyed = false;
                go.transform.IsDestroyed = false;
                go.name = i == 0 ? CloneName(src.name) : src.name;
                go.SetTagRaw(src.tag);
                go.layer = src.layer;
                go.isStatic = src.isStatic;
                go.SetActiveSelfRaw(src.activeSelf);
                go.SceneRef = scene;
                go.transform.CopyLocalPose(src.transform);
                map[src] = go;
                map[src.transform] = go.transform;
                world.Register(go);
            }

            scene.AddRoot(root);
            root.transform.SetPositionAndRotation(position, rotation);
            for (var i = 0; i < fx.Components.Length; i++)
            {
                map[fx.SourceComponents[i]] = fx.Components[i];
            }

            for (var i = 0; i < fx.Components.Length; i++)
            {
                var c = fx.Components[i];
                var src = fx.SourceComponents[i];
                c.IsDestroyed = false;
                c.Awoken = false;
                if (c is Behaviour b)
                {
                    b.Started = false;
                    b.StartQueued = false;
                }

                CopyFields(src, c, map, reuse: true);
                c.ResetForReuse();
                (c as IRecyclable)?.Recycle();
                c.CopyEngineState(src);
            }

            fx.InUse = true;
            world.RefreshActivation(root);
        }
        finally
        {
            ReturnScratch(map, pairs);
            ResumeUntracked(world);
            s_made = outer;
        }
    }

    private static readonly ConcurrentDictionary<Type, bool> s_recyclable = new();

    /// <summary>
    /// Whether a pooled component can be made as good as new: every field a game type declares is copied by the
    /// clone (no [NonSerialized] state, no delegates or events, no references the clone leaves alone) or the type puts
    /// the rest back itself (<see cref="IRecyclable"/>), and engine types reset the state they keep themselves.
    /// Behaviours that hear application events are left out.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = NativeBuild.TypesKept)]
    internal static bool IsRecyclable(Component c)
    {
        if (c is Transform)
        {
            return true;
        }

        if (c is Behaviour { Hooks.AppEvents: true })
        {
            return false;
        }

        var engineResets = c.ResetsForReuse;
        return s_recyclable.GetOrAdd(c.GetType(), static (t, engineResets) =>
        {
            var engine = typeof(Cloner).Assembly;
            for (var cur = t; cur is not null && cur != typeof(Behaviour) && cur != typeof(Component); cur = cur.BaseType)
            {
                var engineType = cur.Assembly == engine;
                if (engineType && !engineResets)
                {
                    return false;
                }

                if (engineType || typeof(IRecyclable).IsAssignableFrom(t))
                {
                    continue;
                }

                foreach (var f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if ((f.Attributes & FieldAttributes.NotSerialized) != 0 || KindOf(f.FieldType) is null)
                    {
                        return false;
                    }
                }
            }

            return true;
        }, engineResets);
    }

    private static readonly ConcurrentDictionary<string, string> s_cloneNames = new(StringComparer.Ordinal);

    /// <summary>"Name(Clone)", made once per name: templates are cloned again and again under the same name.</summary>
    private static string CloneName(string name) =>
        s_cloneNames.Count < 4096 ? s_cloneNames.GetOrAdd(name, static n => n + "(Clone)") : name + "(Clone)";

    // The remap table and component pairs of a clone are scratch space, reused by the next clone; a clone made
    // while another is being made (from a constructor) takes a fresh pair.
    [ThreadStatic] private static Dictionary<object, object>? s_scratchMap;
    [ThreadStatic] private static List<(Component Src, Component Dst)>? s_scratchPairs;

    private static (Dictionary<object, object> Map, List<(Component Src, Component Dst)> Pairs) RentScratch()
    {
        var map = s_scratchMap ?? new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = s_scratchPairs ?? new List<(Component Src, Component Dst)>();
        s_scratchMap = null;
        s_scratchPairs = null;
        return (map, pairs);
    }

    private static void ReturnScratch(Dictionary<object, object> map, List<(Component Src, Component Dst)> pairs)
    {
        map.Clear();
        pairs.Clear();
        s_scratchMap = map;
        s_scratchPairs = pairs;
    }

    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = NativeBuild.TypesKept)]
    private static GameObject CreateShell(GameObject src, Transform? parent, Dictionary<object, object> map,
        List<(Component, Component)> pairs, bool isRoot)
    {
        // Sized once to the source's, instead of growing while the copy is filled.
        var go = new GameObject(src.name, template: false, parent: parent, tag: src.tag, components: src.Components.Count);
        var children = src.transform.ChildList.Count;
        if (children > 0)
        {
            go.transform.ReserveChildren(children);
        }

        go.layer = src.layer;
        go.isStatic = src.isStatic;
        go.SetActiveSelfRaw(src.activeSelf);
        map[src] = go;
        map[src.transform] = go.transform;
        go.transform.CopyLocalPose(src.transform);
        foreach (var c in src.Components)
        {
            if (c is Transform || c.IsDestroyed)
            {
                continue;
            }

            var copy = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            go.AttachComponent(copy);
            map[c] = copy;
            pairs.Add((c, copy));
        }

        foreach (var child in src.transform.ChildList)
        {
            if (!child.IsDestroyed)
            {
                CreateShell(child.gameObject, go.transform, map, pairs, isRoot: false);
            }
        }

        return go;
    }

    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = NativeBuild.TypesKept)]
    private static T CloneAsset<T>(T template) where T : EngineObject
    {
        var copy = (T)Activator.CreateInstance(template.GetType(), nonPublic: true)!;
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance) { [template] = copy };
        CopyFieldsOf(template, copy, map, typeof(EngineObject));
        copy.name = template.name + "(Clone)";
        return copy;
    }

    /// <summary>
    /// Makes the copy plans of every component type on the templates made since the last scene load, so the first
    /// clone of each does no reflection (the slowest part of a first clone, and in a native build an allocating one).
    /// </summary>
    internal static void PrepareNewTemplates(World world)
    {
        var templates = world.NewTemplates;
        for (var i = 0; i < templates.Count; i++)
        {
            if (!templates[i].IsDestroyed)
            {
                PrepareTree(templates[i].transform);
            }
        }

        templates.Clear();
    }

    /// <summary>Whether a type's copy plan has been made (tests).</summary>
    internal static bool HasPlan(Type type) => s_plans.ContainsKey(type);

    private static void PrepareTree(Transform t)
    {
        var comps = t.gameObject.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Transform)
            {
                PlanOf(comps[i].GetType(), typeof(Component));
            }
        }

        var children = t.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            PrepareTree(children[i]);
        }
    }

    private static void CopyFields(Component src, Component dst, Dictionary<object, object> map, bool reuse = false)
    {
        CopyFieldsOf(src, dst, map, typeof(Component), reuse);
        CopyEnabled(src, dst);
    }

    // The enabled flag is engine state but designer-visible; copy it without callbacks.
    private static void CopyEnabled(Component src, Component dst) => dst.SetEnabledRaw(src.EnabledSelf);

    private static void CopyFieldsOf(object src, object dst, Dictionary<object, object> map, Type stopAt, bool reuse = false)
    {
        var plan = PlanOf(src.GetType(), stopAt);
        plan.CopyPlain?.Invoke(src, dst);
        foreach (var (field, kind) in plan.Deep)
        {
            var value = field.GetValue(src);
            // A readied clone fills the collections its last copy made for it, when they are still its own.
            var existing = reuse && kind != FieldKind.Reference ? field.GetValue(dst) : null;
            var copy = CopyValue(value, kind, map, existing);
            if (!ReferenceEquals(copy, existing))
            {
                field.SetValue(dst, copy);
            }
        }
    }

    /// <summary>
    /// How a type's fields are copied: numbers, structs and strings by one generated method (no boxing), the rest
    /// (references to remap, arrays, lists, data classes) one field at a time.
    /// </summary>
    private sealed class CopyPlan((FieldInfo Field, FieldKind Kind)[] deep, Action<object, object>? copyPlain)
    {
        public readonly (FieldInfo Field, FieldKind Kind)[] Deep = deep;
        public readonly Action<object, object>? CopyPlain = copyPlain;
    }

    private static readonly ConcurrentDictionary<Type, CopyPlan> s_plans = new();

    private static CopyPlan PlanOf(Type type, Type stopAt) =>
        s_plans.TryGetValue(type, out var known) ? known : s_plans.GetOrAdd(type, static (t, stopAt) =>
        {
            var all = FieldsOf(t, stopAt);
            var plain = all.Where(f => f.Item2 == FieldKind.Copy).Select(f => f.Item1).ToArray();
            var deep = all.Where(f => f.Item2 != FieldKind.Copy).ToArray();
            return new CopyPlan(deep, plain.Length == 0 ? null : EmitCopier(t, plain));
        }, stopAt);

    private static Action<object, object>? EmitCopier(Type type, FieldInfo[] fields)
    {
        if (!System.Runtime.CompilerServices.RuntimeFeature.IsDynamicCodeSupported && !type.IsValueType)
        {
            return FieldBlockCopier.For(type, fields);
        }

        if (!System.Runtime.CompilerServices.RuntimeFeature.IsDynamicCodeSupported || type.IsValueType)
        {
            return (src, dst) =>
            {
                foreach (var f in fields)
                {
                    f.SetValue(dst, f.GetValue(src));
                }
            };
        }

        var dm = new System.Reflection.Emit.DynamicMethod("CopyPlain_" + type.Name, null, [typeof(object), typeof(object)],
            typeof(Cloner).Module, skipVisibility: true);
        var il = dm.GetILGenerator();
        foreach (var f in fields)
        {
            il.Emit(System.Reflection.Emit.OpCodes.Ldarg_1);
            il.Emit(System.Reflection.Emit.OpCodes.Castclass, type);
            il.Emit(System.Reflection.Emit.OpCodes.Ldarg_0);
            il.Emit(System.Reflection.Emit.OpCodes.Castclass, type);
            il.Emit(System.Reflection.Emit.OpCodes.Ldfld, f);
            il.Emit(System.Reflection.Emit.OpCodes.Stfld, f);
        }

        il.Emit(System.Reflection.Emit.OpCodes.Ret);
        return dm.CreateDelegate<Action<object, object>>();
    }

    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = NativeBuild.TypesKept)]
    private static object? CopyValue(object? value, FieldKind kind, Dictionary<object, object> map, object? existing = null)
    {
        if (value is null)
        {
            return null;
        }

        // Only what an earlier copy made for this same clone may be filled again: anything else may be shared.
        var own = existing is not null && existing.GetType() == value.GetType() && s_made is { } made && made.Contains(existing)
            ? existing
            : null;
        switch (kind)
        {
            case FieldKind.Copy:
                return value;
            case FieldKind.Reference:
                return map.TryGetValue(value, out var mapped) ? mapped : value;
            case FieldKind.Array:
            {
                var arr = (Array)value;
                var elementType = value.GetType().GetElementType()!;
                var copy = own is Array mine && mine.Length == arr.Length ? mine : Made(Array.CreateInstance(elementType, arr.Length));
                if (elementType.IsValueType)
                {
                    // Numbers and structs go across as they are, without boxing each element.
                    Array.Copy(arr, copy, arr.Length);
                    return copy;
                }

                var elementKind = KindOf(elementType) ?? FieldKind.Copy;
                for (var i = 0; i < arr.Length; i++)
                {
                    copy.SetValue(CopyValue(arr.GetValue(i), elementKind, map, copy.GetValue(i)), i);
                }

                return copy;
            }

            case FieldKind.List:
            {
                var list = (IList)value;
                var (elementType, elementKind) = ListElementOf(value.GetType());
                var copy = own as IList ?? Made(NewListLike(value.GetType(), elementType, list.Count));
                copy.Clear();
                for (var i = 0; i < list.Count; i++)
                {
                    copy.Add(CopyValue(list[i], elementKind, map));
                }

                return copy;
            }

            case FieldKind.Data:
            {
                if (map.TryGetValue(value, out var done))
                {
                    return done;
                }

                var type = value.GetType();
                var copy = own ?? Made(RuntimeHelpers.GetUninitializedObject(type));
                map[value] = copy;
                CopyFieldsOf(value, copy, map, typeof(object), reuse: own is not null);
                return copy;
            }

            default:
                return value;
        }
    }

    /// <summary>Wakes the new objects; clones their callbacks make are not this clone's to track.</summary>
    private static void ResumeUntracked(World world)
    {
        var made = s_made;
        s_made = null;
        try
        {
            world.Resume();
        }
        finally
        {
            s_made = made;
        }
    }

    private static readonly ConcurrentDictionary<Type, (Type Element, FieldKind Kind)> s_listElements = new();

    /// <summary>A list type's element type and how elements are copied, found once (asking the type makes an array).</summary>
    private static (Type Element, FieldKind Kind) ListElementOf(Type listType) =>
        s_listElements.TryGetValue(listType, out var known) ? known : s_listElements.GetOrAdd(listType, static t =>
        {
            var element = t.GetGenericArguments()[0];
            return (element, KindOf(element) ?? FieldKind.Copy);
        });

    private static T Made<T>(T collection) where T : class
    {
        s_made?.Add(collection);
        return collection;
    }

    private static readonly ConcurrentDictionary<Type, Func<int, IList>> s_listMakers = new();

    // A generic factory rather than a constructor found by reflection: natively compiled builds keep no reflective
    // constructors of List<T> over the game's types, but they do have the shared code of NewList<T>.
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = "Element types without native code fall back to the list's own constructor.")]
    [UnconditionalSuppressMessage("Trimming", "IL2067", Justification = NativeBuild.TypesKept)]
    private static IList NewListLike(Type listType, Type elementType, int capacity) =>
        (s_listMakers.TryGetValue(listType, out var known) ? known : s_listMakers.GetOrAdd(listType, static (t, element) =>
        {
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
            {
                try
                {
                    return typeof(Cloner).GetMethod(nameof(NewList), BindingFlags.Static | BindingFlags.NonPublic)!
                        .MakeGenericMethod(element).CreateDelegate<Func<int, IList>>();
                }
                catch (NotSupportedException)
                {
                    // No code for this element type in a native build; the reflective constructor may still exist.
                }
            }

            return n => (IList)Activator.CreateInstance(t, n)!;
        }, elementType))(capacity);

    private static List<T> NewList<T>(int capacity) => new(capacity);

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = NativeBuild.TypesKept)]
    private static (FieldInfo, FieldKind)[] FieldsOf(Type type, Type stopAt) =>
        s_fields.TryGetValue(type, out var known) ? known : s_fields.GetOrAdd(type, static (t, stopAt) =>
        {
            var result = new List<(FieldInfo, FieldKind)>();
            for (var cur = t; cur is not null && cur != stopAt && cur != typeof(object); cur = cur.BaseType)
            {
                if (cur == typeof(EngineObject) || cur == typeof(Component) || cur == typeof(Behaviour))
                {
                    break;
                }

                foreach (var f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if ((f.Attributes & FieldAttributes.NotSerialized) != 0 || f.IsLiteral)
                    {
                        continue;
                    }

                    var kind = KindOf(f.FieldType);
                    if (kind is not null)
                    {
                        result.Add((f, kind.Value));
                    }
                }
            }

            return result.ToArray();
        }, stopAt);

    /// <summary>How a value of this declared type is copied; null means "keep the constructor's value".</summary>
    private static FieldKind? KindOf(Type t)
    {
        if (t.IsValueType || t == typeof(string))
        {
            return FieldKind.Copy;
        }

        if (typeof(Delegate).IsAssignableFrom(t))
        {
            return null;
        }

        if (typeof(EngineObject).IsAssignableFrom(t))
        {
            return FieldKind.Reference;
        }

        if (t.IsArray && t.GetArrayRank() == 1)
        {
            return FieldKind.Array;
        }

        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            return FieldKind.List;
        }

        if (t.IsClass && (t.Attributes & TypeAttributes.Serializable) != 0)
        {
            return FieldKind.Data;
        }

        return null;
    }
}
