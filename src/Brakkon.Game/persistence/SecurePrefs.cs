using System.Buffers;
using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Brakkon.Engine;

namespace Vantor;

/// <summary>What a reporting read found under a key.</summary>
internal enum SecureReadStatus
{
    /// <summary>The entry holds a readable value of the requested type.</summary>
    Found,

    /// <summary>No entry under the key.</summary>
    Absent,

    /// <summary>The entry holds a value of another type.</summary>
    WrongType,

    /// <summary>
    /// The entry cannot be read: an empty text, an unknown type marker, or the requested marker on a body that is
    /// not canonical Base64, has the wrong length, fails the padding check (another store key) or is too short.
    /// </summary>
    Malformed,

    /// <summary>The store key or the name IV could not be loaded, so nothing can be read.</summary>
    Unavailable,
}

/// <summary>
/// The encrypted preference store through which all of the game's persistent state goes. Entry names are
/// Base64(AES-128-CBC-PKCS7(store key, name IV, UTF-8 key)); values are Base64(R ‖ AES-128-CBC-PKCS7(store key,
/// R, payload)) followed by a type marker, with a fresh random 16-byte IV R at every write. The entries live in
/// <see cref="Preferences"/>, which persists them.
/// </summary>
/// <remarks>
/// The store key comes from <c>securePrefs.storeKey</c> in <c>data/settings.json</c> and the name IV from the
/// resource "encryptprefs". Both must never change: data stored under other values cannot be read back. When
/// either is missing or malformed the store is unavailable for the run: getters return their defaults,
/// <see cref="HasKey"/> answers false and every write is refused (one error line), so nothing is ever stored
/// under a stand-in key that a correctly configured build could not read. Main thread only.
/// </remarks>
public static class SecurePrefs
{
    internal const string NameIvResource = "encryptprefs";
    internal const string SettingsFileName = "settings.json";
    internal const string IntMarker = "!I";
    internal const string FloatMarker = "!F";
    internal const string StringMarker = "!S";
    internal const string BoolMarker = "!B";

    /// <summary>AES block and IV size, and the store key length, in bytes.</summary>
    internal const int BlockSize = 16;

    /// <summary>Characters of every int, float and bool value: Base64 of IV and one block, then the marker.</summary>
    internal const int ScalarTextLength = 46;

    private const string MissingIvMessage = "failed load setting file : " + NameIvResource;
    private const int MaxCachedEntries = 1024;

    private static readonly UTF8Encoding s_strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
    private static readonly JsonDocumentOptions s_settingsOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    // Key → entry name; the AES work for a name is done once per key.
    private static readonly Dictionary<string, string> s_names = new(StringComparer.Ordinal);

    // Entry name → the last text decoded (or found malformed) there. A frame-tick reader decodes once, and a
    // malformed text is warned about once and not decrypted again until it changes.
    private static readonly Dictionary<string, Decoded> s_decoded = new(StringComparer.Ordinal);

    private static Aes? s_aes;
    private static byte[]? s_nameIv;
    private static bool s_loaded;
    private static bool s_refusalLogged;

    /// <summary>Whether a write or delete was refused because the store is unavailable (since it was last set up).</summary>
    public static bool WritesRefused => s_refusalLogged;

    /// <summary>Whether the store key and name IV are loaded (loads them on first use).</summary>
    public static bool IsAvailable => EnsureLoaded();

    /// <summary>
    /// Loads the store key from the game's settings file and the name IV from the resource "encryptprefs"
    /// (resources must be registered first). Start-up calls this; otherwise the first operation does. Logs an
    /// error for each problem and leaves the store unavailable (see the remarks on <see cref="SecurePrefs"/>).
    /// Returns whether the store is ready.
    /// </summary>
    public static bool LoadSettings() => LoadSettings(Path.Combine(DataFolder.GameDataFolder, SettingsFileName));

    public static int GetInt(string key, int defaultValue = 0) =>
        Read(key, 'I', nameof(GetInt), out var entry) == SecureReadStatus.Found ? entry.Bits : defaultValue;

    public static void SetInt(string key, int value)
    {
        Span<byte> payload = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(payload, value);
        Write(key, IntMarker, payload, nameof(SetInt));
    }

    public static float GetFloat(string key, float defaultValue = 0f) =>
        Read(key, 'F', nameof(GetFloat), out var entry) == SecureReadStatus.Found
            ? BitConverter.Int32BitsToSingle(entry.Bits)
            : defaultValue;

    /// <summary>Stores the float's exact bits, so NaN, infinities and -0 come back unchanged.</summary>
    public static void SetFloat(string key, float value)
    {
        Span<byte> payload = stackalloc byte[4];
        BinaryPrimitives.WriteSingleLittleEndian(payload, value);
        Write(key, FloatMarker, payload, nameof(SetFloat));
    }

    /// <summary>The stored text, which may be empty; the default only when the entry is absent or unreadable.</summary>
    public static string GetString(string key, string defaultValue = "") =>
        Read(key, 'S', nameof(GetString), out var entry) == SecureReadStatus.Found ? entry.Text! : defaultValue ?? "";

    /// <summary>Stores the text as UTF-8; null is stored as the empty text.</summary>
    public static void SetString(string key, string value) =>
        Write(key, StringMarker, Encoding.UTF8.GetBytes(value ?? ""), nameof(SetString));

    public static bool GetBool(string key, bool defaultValue = false) =>
        Read(key, 'B', nameof(GetBool), out var entry) == SecureReadStatus.Found ? entry.Bits != 0 : defaultValue;

    public static void SetBool(string key, bool value)
    {
        ReadOnlySpan<byte> payload = [value ? (byte)1 : (byte)0];
        Write(key, BoolMarker, payload, nameof(SetBool));
    }

    /// <summary>Whether an entry of any type (even an unreadable one) is stored under the key.</summary>
    public static bool HasKey(string key)
    {
        if (key is null)
        {
            Log.Error("SecurePrefs: HasKey called with a null key");
            return false;
        }

        return EnsureLoaded() && Preferences.HasKey(EntryName(key));
    }

    public static void DeleteKey(string key)
    {
        if (key is null)
        {
            Log.Error("SecurePrefs: DeleteKey called with a null key; ignored");
            return;
        }

        if (!EnsureLoaded())
        {
            LogRefusal(nameof(DeleteKey), key);
            return;
        }

        Preferences.DeleteKey(EntryName(key));
    }

    /// <summary>Clears the whole preference store, entries of platform services included. Needs no key, so it works even when the store is unavailable.</summary>
    public static void DeleteAll()
    {
        EnsureLoaded();
        Preferences.DeleteAll();
        s_decoded.Clear();
    }

    /// <summary>The stored entry under the key as it lies in the preferences, still encrypted; empty when absent or the store is unavailable.</summary>
    internal static string RawEntry(string key) =>
        key is not null && EnsureLoaded() ? Preferences.GetString(EntryName(key), "") : "";

    internal static SecureReadStatus TryGetInt(string key, out int value)
    {
        var status = Read(key, 'I', nameof(TryGetInt), out var entry);
        value = status == SecureReadStatus.Found ? entry.Bits : 0;
        return status;
    }

    internal static SecureReadStatus TryGetFloat(string key, out float value)
    {
        var status = Read(key, 'F', nameof(TryGetFloat), out var entry);
        value = status == SecureReadStatus.Found ? BitConverter.Int32BitsToSingle(entry.Bits) : 0f;
        return status;
    }

    /// <summary>The reporting read of a text; the mission save loader treats anything but Found as no record.</summary>
    internal static SecureReadStatus TryGetString(string key, out string value)
    {
        var status = Read(key, 'S', nameof(TryGetString), out var entry);
        value = status == SecureReadStatus.Found ? entry.Text! : "";
        return status;
    }

    internal static SecureReadStatus TryGetBool(string key, out bool value)
    {
        var status = Read(key, 'B', nameof(TryGetBool), out var entry);
        value = status == SecureReadStatus.Found && entry.Bits != 0;
        return status;
    }

    /// <summary>Loads the store key from <paramref name="settingsPath"/> and the name IV from the resources.</summary>
    internal static bool LoadSettings(string settingsPath)
    {
        var key = ReadStoreKey(settingsPath);
        var nameIv = LoadNameIv();
        if (key is null || nameIv is null)
        {
            Disable();
            Log.Error("SecurePrefs: the encrypted store is unavailable this run: reads give their defaults and writes are refused");
            return false;
        }

        Configure(key, nameIv);
        return true;
    }

    /// <summary>Sets the store key and name IV directly (16 bytes each) and forgets everything cached.</summary>
    internal static void Configure(byte[] storeKey, byte[] nameIv)
    {
        ArgumentNullException.ThrowIfNull(storeKey);
        ArgumentNullException.ThrowIfNull(nameIv);
        if (storeKey.Length != BlockSize || nameIv.Length != BlockSize)
        {
            throw new ArgumentException($"the store key and the name IV must be {BlockSize} bytes each");
        }

        Disable();
        var aes = Aes.Create();
        aes.Key = storeKey;
        aes.Mode = CipherMode.CBC;
        aes.Padding = PaddingMode.PKCS7;
        s_aes = aes;
        s_nameIv = (byte[])nameIv.Clone();
        s_loaded = true;
    }

    /// <summary>Makes the store unavailable until the next <see cref="Configure"/> or <see cref="LoadSettings()"/>.</summary>
    internal static void Disable()
    {
        s_aes?.Dispose();
        s_aes = null;
        s_nameIv = null;
        s_loaded = true;
        s_refusalLogged = false;
        s_names.Clear();
        s_decoded.Clear();
    }

    /// <summary>Back to not loaded: the next operation loads the settings again.</summary>
    internal static void Unload()
    {
        Disable();
        s_loaded = false;
    }

    /// <summary>The store key setting: exactly 16 printable ASCII characters, or null after logging why not.</summary>
    internal static byte[]? ReadStoreKey(string settingsPath)
    {
        string? storeKey;
        try
        {
            if (!File.Exists(settingsPath))
            {
                Log.Error($"SecurePrefs: settings file {settingsPath} not found; no store key");
                return null;
            }

            using var document = JsonDocument.Parse(File.ReadAllBytes(settingsPath), s_settingsOptions);
            storeKey = document.RootElement.ValueKind == JsonValueKind.Object
                && document.RootElement.TryGetProperty("securePrefs", out var section)
                && section.ValueKind == JsonValueKind.Object
                && section.TryGetProperty("storeKey", out var value)
                && value.ValueKind == JsonValueKind.String
                    ? value.GetString()
                    : null;
        }
        catch (InvalidOperationException)
        {
            // Invalid UTF-8 or an unpaired surrogate escape in a name or text; the message would show neither.
            Log.Error($"SecurePrefs: settings file {settingsPath} could not be read: it holds text that is not valid UTF-8");
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or NotSupportedException or ArgumentException)
        {
            Log.Error($"SecurePrefs: settings file {settingsPath} could not be read: {e.Message.ReplaceLineEndings(" ")}");
            return null;
        }

        if (storeKey is null)
        {
            Log.Error($"SecurePrefs: {settingsPath} has no text setting securePrefs.storeKey");
            return null;
        }

        // The key itself is never logged.
        if (storeKey.Length != BlockSize)
        {
            Log.Error($"SecurePrefs: securePrefs.storeKey in {settingsPath} has {storeKey.Length} characters, expected {BlockSize} printable ASCII characters");
            return null;
        }

        foreach (var c in storeKey)
        {
            if (c < ' ' || c > '~')
            {
                Log.Error($"SecurePrefs: securePrefs.storeKey in {settingsPath} holds a character outside printable ASCII");
                return null;
            }
        }

        return Encoding.ASCII.GetBytes(storeKey);
    }

    private static byte[]? LoadNameIv()
    {
        var asset = Resources.Load<TextAsset>(NameIvResource);
        if (asset is null)
        {
            Log.Error(MissingIvMessage);
            return null;
        }

        if (asset.bytes.Length != BlockSize)
        {
            Log.Error($"{MissingIvMessage} (it holds {asset.bytes.Length} bytes, expected {BlockSize})");
            return null;
        }

        return asset.bytes;
    }

    private static bool EnsureLoaded()
    {
        if (!s_loaded)
        {
            LoadSettings();
        }

        return s_aes is not null;
    }

    private static void LogRefusal(string operation, string key)
    {
        if (!s_refusalLogged)
        {
            s_refusalLogged = true;
            Log.Error($"SecurePrefs: {operation}(\"{key}\") refused: the encrypted store is unavailable, so nothing is written this run");
        }
    }

    private static string EntryName(string key)
    {
        if (s_names.TryGetValue(key, out var name))
        {
            return name;
        }

        name = Convert.ToBase64String(s_aes!.EncryptCbc(Encoding.UTF8.GetBytes(key), s_nameIv!, PaddingMode.PKCS7));
        if (s_names.Count >= MaxCachedEntries)
        {
            s_names.Clear();
        }

        s_names[key] = name;
        return name;
    }

    private static void Write(string? key, string marker, ReadOnlySpan<byte> payload, string operation)
    {
        if (key is null)
        {
            Log.Error($"SecurePrefs: {operation} called with a null key; ignored");
            return;
        }

        if (!EnsureLoaded())
        {
            LogRefusal(operation, key);
            return;
        }

        var length = BlockSize + (payload.Length / BlockSize + 1) * BlockSize;
        var data = new byte[length];
        RandomNumberGenerator.Fill(data.AsSpan(0, BlockSize));
        s_aes!.EncryptCbc(payload, data.AsSpan(0, BlockSize), data.AsSpan(BlockSize), PaddingMode.PKCS7);
        Preferences.SetString(EntryName(key), Convert.ToBase64String(data) + marker);
    }

    private static SecureReadStatus Read(string? key, char type, string operation, out Decoded entry)
    {
        entry = default;
        if (key is null)
        {
            Log.Error($"SecurePrefs: {operation} called with a null key");
            return SecureReadStatus.Absent;
        }

        if (!EnsureLoaded())
        {
            return SecureReadStatus.Unavailable;
        }

        var name = EntryName(key);
        var text = Preferences.GetString(name, "");
        if (text.Length == 0 && !Preferences.HasKey(name))
        {
            return SecureReadStatus.Absent;
        }

        if (s_decoded.TryGetValue(name, out entry) && string.Equals(entry.Stored, text, StringComparison.Ordinal))
        {
            return entry.StatusFor(type);
        }

        var stored = MarkerType(text);
        if (stored != Decoded.Unknown && stored != type)
        {
            // Another type, known or reserved: not even looked at, as an absent entry.
            entry = default;
            return SecureReadStatus.WrongType;
        }

        entry = stored == Decoded.Unknown
            ? Decoded.Bad(text, "no known type marker")
            : Decode(text, type);
        if (entry.Problem is not null)
        {
            Log.Warning($"SecurePrefs: the stored value of \"{key}\" is malformed ({entry.Problem}); reading the default instead");
        }

        if (s_decoded.Count >= MaxCachedEntries)
        {
            s_decoded.Clear();
        }

        s_decoded[name] = entry;
        return entry.StatusFor(type);
    }

    /// <summary>The type letter of the text's marker: I F S B, the reserved D L s, or <see cref="Decoded.Unknown"/>.</summary>
    private static char MarkerType(string text)
    {
        if (text.Length < 2 || text[^2] != '!')
        {
            return Decoded.Unknown;
        }

        var c = text[^1];
        return c is 'I' or 'F' or 'S' or 'B' or 'D' or 'L' or 's' ? c : Decoded.Unknown;
    }

    private static Decoded Decode(string text, char type)
    {
        var body = text.AsSpan(0, text.Length - 2);
        if (!IsCanonicalBase64(body))
        {
            return Decoded.Bad(text, "not Base64 of the standard alphabet with padding", type);
        }

        var capacity = body.Length / 4 * 3;
        var buffer = ArrayPool<byte>.Shared.Rent(capacity * 2);
        try
        {
            var data = buffer.AsSpan(0, capacity);
            if (!Convert.TryFromBase64Chars(body, data, out var count))
            {
                return Decoded.Bad(text, "not Base64 of the standard alphabet with padding", type);
            }

            if (count < 2 * BlockSize || count % BlockSize != 0)
            {
                return Decoded.Bad(text, $"{count} bytes, expected a 16-byte IV and whole cipher blocks", type);
            }

            int length;
            try
            {
                if (!s_aes!.TryDecryptCbc(data[BlockSize..count], data[..BlockSize], buffer.AsSpan(capacity, count), out length, PaddingMode.PKCS7))
                {
                    return Decoded.Bad(text, "does not decrypt", type);
                }
            }
            catch (CryptographicException)
            {
                return Decoded.Bad(text, "bad padding: damaged, or stored under another store key", type);
            }

            var payload = buffer.AsSpan(capacity, length);
            switch (type)
            {
                case 'S':
                    try
                    {
                        return Decoded.Value(text, type, 0, s_strictUtf8.GetString(payload));
                    }
                    catch (DecoderFallbackException)
                    {
                        return Decoded.Bad(text, "the text is not UTF-8", type);
                    }

                case 'B':
                    return payload.Length >= 1
                        ? Decoded.Value(text, type, payload[0] != 0 ? 1 : 0, null)
                        : Decoded.Bad(text, "empty payload, expected 1 byte", type);

                default:
                    return payload.Length >= 4
                        ? Decoded.Value(text, type, BinaryPrimitives.ReadInt32LittleEndian(payload), null)
                        : Decoded.Bad(text, $"{payload.Length}-byte payload, expected 4 bytes", type);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer, clearArray: true);
        }
    }

    /// <summary>RFC 4648 standard alphabet, length a multiple of 4, '=' only as one or two final characters.</summary>
    private static bool IsCanonicalBase64(ReadOnlySpan<char> body)
    {
        if (body.Length == 0 || body.Length % 4 != 0)
        {
            return false;
        }

        var end = body.Length;
        if (body[end - 1] == '=')
        {
            end--;
            if (body[end - 1] == '=')
            {
                end--;
            }
        }

        foreach (var c in body[..end])
        {
            if (!(c is >= 'A' and <= 'Z' or >= 'a' and <= 'z' or >= '0' and <= '9' or '+' or '/'))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>A decoded (or unreadable) stored text. <see cref="Text"/> is the decoded string value.</summary>
    private readonly record struct Decoded(string Stored, char Type, int Bits, string? Text, string? Problem)
    {
        public const char Unknown = '?';

        public static Decoded Value(string stored, char type, int bits, string? text) => new(stored, type, bits, text, null);

        public static Decoded Bad(string stored, string problem, char type = Unknown) => new(stored, type, 0, null, problem);

        /// <summary>An unknown marker is unreadable for every type; a damaged body only for its own type.</summary>
        public SecureReadStatus StatusFor(char type) =>
            Type == Unknown ? SecureReadStatus.Malformed
            : Type != type ? SecureReadStatus.WrongType
            : Problem is null ? SecureReadStatus.Found
            : SecureReadStatus.Malformed;
    }
}
