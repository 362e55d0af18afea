using System.Security.Cryptography;
using System.Text;
using Brakkon.Engine;
using Vantor;

namespace Brakkon.Game.Tests.Persistence;

/// <summary>
/// A fresh in-memory preference store and log per test, the store configured with a known key and name IV, and
/// the encryption done independently of <see cref="SecurePrefs"/> so tests can check its stored form.
/// </summary>
public abstract class PrefsFixture : IDisposable
{
    public static readonly byte[] Key = "0123456789abcdef"u8.ToArray();
    public static readonly byte[] NameIv = [0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15];
    public static readonly byte[] FixedIv = [0xA0, 0xA1, 0xA2, 0xA3, 0xA4, 0xA5, 0xA6, 0xA7, 0xA8, 0xA9, 0xAA, 0xAB, 0xAC, 0xAD, 0xAE, 0xAF];

    private readonly GameHost _host;

    protected PrefsFixture()
    {
        _host = new GameHost(new HostOptions { EchoLog = false });
        Log.MessageLogged += (level, message) => Logged.Add((level, message));
        SecurePrefs.Configure(Key, NameIv);
    }

    protected List<(LogLevel Level, string Message)> Logged { get; } = [];

    protected int Warnings => Logged.Count(l => l.Level == LogLevel.Warning);

    protected int Errors => Logged.Count(l => l.Level == LogLevel.Error);

    public void Dispose()
    {
        TearDown();
        SecurePrefs.Unload();
        _host.Dispose();
        GC.SuppressFinalize(this);
    }

    protected virtual void TearDown()
    {
    }

    public static byte[] Encrypt(byte[] key, byte[] iv, byte[] plain)
    {
        using var aes = Aes.Create();
        aes.Key = key;
        return aes.EncryptCbc(plain, iv, PaddingMode.PKCS7);
    }

    public static byte[] Decrypt(byte[] key, byte[] iv, byte[] cipher)
    {
        using var aes = Aes.Create();
        aes.Key = key;
        return aes.DecryptCbc(cipher, iv, PaddingMode.PKCS7);
    }

    /// <summary>The preference-store name of <paramref name="key"/> under the test key and name IV.</summary>
    public static string EntryName(string key) => Convert.ToBase64String(Encrypt(Key, NameIv, Encoding.UTF8.GetBytes(key)));

    /// <summary>A stored value text built by hand: Base64(iv ‖ cipher) + marker.</summary>
    public static string StoredText(byte[] payload, string marker, byte[]? iv = null, byte[]? key = null)
    {
        iv ??= FixedIv;
        return Convert.ToBase64String([.. iv, .. Encrypt(key ?? Key, iv, payload)]) + marker;
    }

    /// <summary>Splits a stored text into its marker, its IV and its decrypted payload.</summary>
    public static (string Marker, byte[] Iv, byte[] Payload) Open(string text)
    {
        var data = Convert.FromBase64String(text[..^2]);
        var iv = data[..16];
        return (text[^2..], iv, Decrypt(Key, iv, data[16..]));
    }

    /// <summary>The raw text stored for <paramref name="key"/>, or null.</summary>
    public static string? Stored(string key) =>
        Preferences.HasKey(EntryName(key)) ? Preferences.GetString(EntryName(key)) : null;

    public static void Store(string key, string text) => Preferences.SetString(EntryName(key), text);
}
