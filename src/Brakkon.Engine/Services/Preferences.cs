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

    /// <summary>What was wrong with the store's file when it was opened; null when it was fine or absent.</summary>
    public static PreferenceRecovery? Recovery => Store.Recovery;

    /// <summary>Failed attempts to write the store's file so far.</summary>
    public static int WriteErrors => Store.WriteErrors;

    /// <summary>The last write failed: progress is only in memory until a write succeeds.</summary>
    public static bool IsFailing => Store.IsFailing;

    /// <summary>Whether the store's file holds every change made so far.</summary>
    public static bool IsSaved => Store.IsSaved;

    /// <summary>Writes unsaved changes now rather than at the next debounced write.</summary>
    public static void Save() => Store.Save();
}
