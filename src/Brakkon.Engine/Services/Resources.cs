using System.Text;

namespace Brakkon.Engine;

/// <summary>A file shipped under <c>data/resources/</c>, as raw bytes and as UTF-8 text.</summary>
public sealed class TextAsset
{
    private string? _text;

    public TextAsset(string name, byte[] bytes)
    {
        this.name = name ?? "";
        this.bytes = bytes ?? [];
    }

    /// <summary>The resource name: path under <c>resources/</c> without extension, '/'-separated.</summary>
    public string name { get; }

    /// <summary>The file's contents (shared, not a copy).</summary>
    public byte[] bytes { get; }

    /// <summary>The contents decoded as UTF-8 (a leading byte order mark dropped), decoded on first use.</summary>
    public string text => _text ??= Decode(bytes);

    public override string ToString() => name;

    private static string Decode(byte[] data)
    {
        ReadOnlySpan<byte> span = data;
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            span = span[3..];
        }

        return Encoding.UTF8.GetString(span);
    }
}

/// <summary>
/// Assets by name. Names are case-sensitive and may contain '/' to form folders. Everything is registered once
/// at start; <see cref="Load{T}"/> is a dictionary lookup.
/// </summary>
public static class Resources
{
    private const string ResourcesFolderName = "resources";

    private static readonly Dictionary<string, Entry> s_assets = new(StringComparer.Ordinal);
    private static long s_nextOrder;

    /// <summary>Registers <paramref name="asset"/> under <paramref name="name"/>, replacing any asset of that name.</summary>
    public static void Register(string name, object asset)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(asset);
        s_assets[name] = new Entry(asset, s_nextOrder++);
    }

    /// <summary>Removes the asset of that name; returns whether there was one.</summary>
    public static bool Unregister(string name) => name is not null && s_assets.Remove(name);

    /// <summary>The asset of that name, or null when there is none or it is not a <typeparamref name="T"/>.</summary>
    public static T? Load<T>(string name)
        where T : class
    {
        return name is not null && s_assets.TryGetValue(name, out var entry) ? entry.Asset as T : null;
    }

    /// <summary>
    /// Every <typeparamref name="T"/> whose name lies under <paramref name="folder"/> (at any depth), or every
    /// <typeparamref name="T"/> when <paramref name="folder"/> is empty, in the order they were last registered.
    /// </summary>
    public static T[] LoadAll<T>(string folder)
        where T : class
    {
        var prefix = string.IsNullOrEmpty(folder) ? "" : folder.TrimEnd('/') + "/";
        var found = new List<(long Order, T Asset)>();
        foreach (var (name, entry) in s_assets)
        {
            if (entry.Asset is T asset && name.Length > prefix.Length && name.StartsWith(prefix, StringComparison.Ordinal))
            {
                found.Add((entry.Order, asset));
            }
        }

        found.Sort(static (a, b) => a.Order.CompareTo(b.Order));
        var result = new T[found.Count];
        for (var i = 0; i < result.Length; i++)
        {
            result[i] = found[i].Asset;
        }

        return result;
    }

    /// <summary>
    /// Registers every file under <c><paramref name="folder"/>/resources/</c> (recursively) as a <see cref="TextAsset"/>
    /// named by its relative path without extension, e.g. <c>resources/cars/van.json</c> becomes "cars/van".
    /// Hidden files (leading '.') are skipped; a missing folder registers nothing. Returns how many were registered.
    /// </summary>
    public static int LoadFromFolder(string folder)
    {
        var root = Path.Combine(folder, ResourcesFolderName);
        if (!Directory.Exists(root))
        {
            return 0;
        }

        string[] files;
        try
        {
            files = Directory.GetFiles(root, "*", SearchOption.AllDirectories);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Resources: could not list {root}: {e.Message}");
            return 0;
        }

        // Sorted so that which of two same-named files wins does not depend on the file system.
        Array.Sort(files, StringComparer.Ordinal);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var count = 0;
        foreach (var file in files)
        {
            if (Path.GetFileName(file).StartsWith('.'))
            {
                continue;
            }

            var name = Path.ChangeExtension(Path.GetRelativePath(root, file), null);
            if (Path.DirectorySeparatorChar != '/')
            {
                name = name.Replace(Path.DirectorySeparatorChar, '/');
            }

            byte[] bytes;
            try
            {
                bytes = File.ReadAllBytes(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Resources: could not read {file}: {e.Message}");
                continue;
            }

            if (!seen.Add(name))
            {
                Log.Warning($"Resources: {file} has the same name \"{name}\" as another file and replaces it");
            }

            Register(name, new TextAsset(name, bytes));
            count++;
        }

        return count;
    }

    /// <summary>Forgets every asset; a new host starts from nothing.</summary>
    internal static void Reset()
    {
        s_assets.Clear();
        s_nextOrder = 0;
    }

    private readonly record struct Entry(object Asset, long Order);
}
