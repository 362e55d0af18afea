using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Brakkon.Engine;

/// <summary>
/// Copies plain fields between two objects of one type where no code can be generated (native builds): fields of
/// value types that hold no references are copied as byte blocks at offsets found once per type, the rest through
/// reflection. Reflection alone would box every number of every clone.
/// </summary>
internal static class FieldBlockCopier
{
    private sealed class RawData
    {
        public byte Data;
    }

    // The first byte after an object's header; offsets are measured from it on both sides of a copy.
    private static ref byte DataOf(object o) => ref Unsafe.As<RawData>(o).Data;

    [UnconditionalSuppressMessage("Trimming", "IL2067", Justification = NativeBuild.TypesKept)]
    public static Action<object, object> For(Type type, FieldInfo[] fields)
    {
        var blocks = new List<(int Offset, int Size)>();
        var byReflection = new List<FieldInfo>();
        var probe = RuntimeHelpers.GetUninitializedObject(type);
        foreach (var f in fields)
        {
            if (FindBlock(probe, f) is { } block)
            {
                blocks.Add(block);
            }
            else
            {
                byReflection.Add(f);
            }
        }

        var merged = Merge(blocks);
        var slow = byReflection.ToArray();
        return (src, dst) =>
        {
            ref var from = ref DataOf(src);
            ref var to = ref DataOf(dst);
            foreach (var (offset, size) in merged)
            {
                Unsafe.CopyBlockUnaligned(ref Unsafe.Add(ref to, offset), ref Unsafe.Add(ref from, offset), (uint)size);
            }

            foreach (var f in slow)
            {
                f.SetValue(dst, f.GetValue(src));
            }
        };
    }

    /// <summary>
    /// Where a field lies: an all-ones value is written into a zeroed object through reflection and looked for.
    /// Null when the field may hold a reference (a raw copy would bypass the collector) or reads back changed.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = NativeBuild.TypesKept)]
    private static (int Offset, int Size)? FindBlock(object probe, FieldInfo f)
    {
        var t = f.FieldType;
        if (!t.IsValueType || !IsReferenceFree(t, 0))
        {
            return null;
        }

        var size = RuntimeHelpers.SizeOf(t.TypeHandle);
        var marker = RuntimeHelpers.GetUninitializedObject(t);
        Unsafe.InitBlockUnaligned(ref DataOf(marker), 0xFF, (uint)size);
        f.SetValue(probe, marker);
        try
        {
            // Every other byte of the probe is zero, so the first one that is not starts the field; the scan never
            // passes the field's end, which lies inside the object.
            ref var data = ref DataOf(probe);
            var offset = 0;
            while (Unsafe.Add(ref data, offset) == 0)
            {
                offset++;
            }

            for (var i = 0; i < size; i++)
            {
                if (Unsafe.Add(ref data, offset + i) != 0xFF)
                {
                    return null;
                }
            }

            return (offset, size);
        }
        finally
        {
            f.SetValue(probe, RuntimeHelpers.GetUninitializedObject(t));
        }
    }

    private static readonly HashSet<Type> s_knownPlain =
    [
        typeof(System.Numerics.Vector2), typeof(System.Numerics.Vector3), typeof(System.Numerics.Vector4),
        typeof(System.Numerics.Quaternion), typeof(System.Numerics.Matrix4x4), typeof(DateTime), typeof(TimeSpan),
        typeof(Guid), typeof(decimal),
    ];

    // Only types whose every field is known: primitives, enums, known framework values and the game's own structs
    // (whose metadata a native build keeps whole). Anything unknown goes through reflection.
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = NativeBuild.TypesKept)]
    private static bool IsReferenceFree(Type t, int depth)
    {
        if (t.IsPrimitive || t.IsEnum || t.IsPointer || s_knownPlain.Contains(t))
        {
            return true;
        }

        if (!t.IsValueType || depth > 8 || t.IsGenericType || !(t.Assembly.GetName().Name ?? "").StartsWith("Brakkon", StringComparison.Ordinal))
        {
            return false;
        }

        foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            if (!IsReferenceFree(f.FieldType, depth + 1))
            {
                return false;
            }
        }

        return true;
    }

    private static (int Offset, int Size)[] Merge(List<(int Offset, int Size)> blocks)
    {
        blocks.Sort((a, b) => a.Offset.CompareTo(b.Offset));
        var merged = new List<(int Offset, int Size)>();
        foreach (var b in blocks)
        {
            if (merged.Count > 0 && merged[^1].Offset + merged[^1].Size >= b.Offset)
            {
                var last = merged[^1];
                merged[^1] = (last.Offset, Math.Max(last.Size, b.Offset + b.Size - last.Offset));
            }
            else
            {
                merged.Add(b);
            }
        }

        return merged.ToArray();
    }
}
