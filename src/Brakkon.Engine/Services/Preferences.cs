namespace Brakkon.Engine;

/// <summary>
/// Player preferences for game code: forwards to the host's <see cref="Current"/> store, or to an in-memory
/// store when no host set one (tests and tools need no folder).
/// </summary>
public static class Preferences
{
    private static PreferenceStore? s_fallback;

    /// <summary>The store in use; the host sets it at start.</summary>
    internal static PreferenceStore? Current { get; set; }

    private static PreferenceStore Store => Current ?? (s_fallback ??= PreferenceStore.InMemory());

    public static int Count => Store.Count;

    /// <summary>A sorted copy of the keys.</summary>
    public static IReadOnlyList<string> Keys => Store.Keys;

    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);

    public static void SetString(string key, string value) => Store.SetString(key, value);

    public static bool HasKey(string key) => Store.HasKey(key);

    public static void DeleteKey(string key) => Store.DeleteKey(key);

    public static void DeleteAll() => Store.DeleteAll();

    /// <summary>Writes unsaved changes now rather than at the next debounced write.</summary>
    public static void Save() => Store.Save();
}
