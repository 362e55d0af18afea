namespace Vantor;

/// <summary>
/// Arithmetic for stored counters (the coin balance first of all). Sums saturate at the ends of the 32-bit
/// range instead of wrapping: a wrapped balance would turn a fortune into a debt, and every later credit or
/// charge would be computed from it.
/// </summary>
public static class StoredCounter
{
    /// <summary><paramref name="value"/> + <paramref name="delta"/>, held to the 32-bit range.</summary>
    public static int Add(int value, int delta) => (int)Math.Clamp((long)value + delta, int.MinValue, int.MaxValue);

    /// <summary>Adds <paramref name="delta"/> to the integer stored under <paramref name="key"/>, saturating; returns the new value.</summary>
    public static int Add(string key, int delta, int defaultValue = 0)
    {
        var value = Add(SecurePrefs.GetInt(key, defaultValue), delta);
        SecurePrefs.SetInt(key, value);
        return value;
    }
}
