/*
 * Pins the stored form of encrypted preferences and the behaviour of their getters, setters and
 * deletes. An entry name is the Base64 of the key encrypted under a fixed name IV; a value is the
 * Base64 of a random IV and the cipher, followed by a two-character type marker. Tests write
 * through SecurePrefs and open the result with the fixture's plain AES helpers, or plant hand-made
 * texts and read them through SecurePrefs, so the two sides check each other. The Kinds helper
 * lets one test body run across the four value types.
 */
using System.Buffers.Binary;
using System.Text;
using Brakkon.Engine;
using Vantor;

namespace Brakkon.Game.Tests.Persistence;

public enum Kind
{
    Int,
    Float,
    String,
    Bool,
}

/// <summary>Writes and reads of each value type, for tables across types.</summary>
internal static class Kinds
{
    /// <summary>
    /// The values written here and the defaults in ReadsDefault have to stay different for each
    /// type, or a stored value could pass for a default.
    /// </summary>
    internal static void Write(Kind kind, string key)
    {
        switch (kind)
        {
            case Kind.Int: SecurePrefs.SetInt(key, 5); break;
            case Kind.Float: SecurePrefs.SetFloat(key, 1.5f); break;
            case Kind.String: SecurePrefs.SetString(key, "text"); break;
            default: SecurePrefs.SetBool(key, false); break;
        }
    }

    /// <summary>Reads with a default that no <see cref="Write"/> stores, and says whether the default came back.</summary>
    internal static bool ReadsDefault(Kind kind, string key) => kind switch
    {
        Kind.Int => SecurePrefs.GetInt(key, 99) == 99,
        Kind.Float => SecurePrefs.GetFloat(key, 9.5f) == 9.5f,
        Kind.String => SecurePrefs.GetString(key, "dflt") == "dflt",
        _ => SecurePrefs.GetBool(key, true),
    };

    /// <summary>
    /// Drops the value and keeps the status, which separates an absent, wrong-typed or malformed
    /// entry where ReadsDefault sees the same default for all three.
    /// </summary>
    internal static SecureReadStatus TryRead(Kind kind, string key) => kind switch
    {
        Kind.Int => SecurePrefs.TryGetInt(key, out _),
        Kind.Float => SecurePrefs.TryGetFloat(key, out _),
        Kind.String => SecurePrefs.TryGetString(key, out _),
        _ => SecurePrefs.TryGetBool(key, out _),
    };
}

[Collection("Statics")]
public sealed class SecurePrefsStoredFormTests : PrefsFixture
{
    /// <summary>
    /// The keys cover an empty one, one of exactly 16 bytes and one outside ASCII, where bytes and
    /// characters differ in number.
    /// </summary>
    [Theory]
    [InlineData("Money")]
    [InlineData("")]
    [InlineData("CharacterUnlocked3")]
    [InlineData("0123456789abcdef")]
    [InlineData("EVtrGame Rain NightHighScore")]
    [InlineData("Ключ ✓")]
    public void Entry_name_is_the_key_encrypted_with_the_name_iv(string key)
    {
        SecurePrefs.SetInt(key, 1);

        var name = Assert.Single(Preferences.Keys);
        Assert.Equal(EntryName(key), name);
        var n = Encoding.UTF8.GetByteCount(key);
        // Padding adds 1 to 16 bytes, so a key that fills a block gains another: 5 bytes for Money
        // give 16, while 16 bytes give 32. An empty key still gives one block.
        Assert.Equal(16 * (n / 16 + 1), Convert.FromBase64String(name).Length);
    }

    /// <summary>
    /// Expected bytes are written out by hand, so the byte order is checked without BitConverter:
    /// 0x01020304 must be stored as 4, 3, 2, 1. A null string is stored like an empty one, as an
    /// entry with no payload bytes.
    /// </summary>
    public static TheoryData<string, Action<string>, string, byte[]> Payloads => new()
    {
        { "int 1", k => SecurePrefs.SetInt(k, 1), "!I", [1, 0, 0, 0] },
        { "int -1", k => SecurePrefs.SetInt(k, -1), "!I", [0xFF, 0xFF, 0xFF, 0xFF] },
        { "int.MinValue", k => SecurePrefs.SetInt(k, int.MinValue), "!I", [0, 0, 0, 0x80] },
        { "int 0x01020304", k => SecurePrefs.SetInt(k, 0x01020304), "!I", [4, 3, 2, 1] },
        { "float 1.5", k => SecurePrefs.SetFloat(k, 1.5f), "!F", [0, 0, 0xC0, 0x3F] },
        { "float -0", k => SecurePrefs.SetFloat(k, -0f), "!F", [0, 0, 0, 0x80] },
        { "bool true", k => SecurePrefs.SetBool(k, true), "!B", [1] },
        { "bool false", k => SecurePrefs.SetBool(k, false), "!B", [0] },
        { "empty string", k => SecurePrefs.SetString(k, ""), "!S", [] },
        { "null string", k => SecurePrefs.SetString(k, null!), "!S", [] },
        { "non-ASCII string", k => SecurePrefs.SetString(k, "é✓"), "!S", [0xC3, 0xA9, 0xE2, 0x9C, 0x93] },
    };

    [Theory]
    [MemberData(nameof(Payloads))]
    public void Value_is_random_iv_and_cipher_of_the_little_endian_payload_then_marker(string label, Action<string> write, string marker, byte[] payload)
    {
        write("Key");

        var text = Stored("Key")!;
        // The IV is random and changes from write to write, so it is ignored and only the marker
        // and the decrypted payload are compared.
        var (storedMarker, _, decrypted) = Open(text);
        Assert.Equal(marker, storedMarker);
        Assert.Equal(payload, decrypted);
        // Numbers and bools fit in one cipher block, so their texts share one length; strings grow
        // with their content.
        if (marker != "!S")
        {
            Assert.True(text.Length == SecurePrefs.ScalarTextLength, label);
        }
    }

    /// <summary>
    /// The length is 2 marker characters plus the Base64 of 16 IV bytes and the padded cipher. Up
    /// to 15 payload bytes: 16 + 16 = 32 bytes, 44 characters, 46 in all. From 16 to 31: 48 bytes,
    /// 64 characters, 66 in all. At 32: 64 bytes, 88 characters, 90 in all.
    /// </summary>
    [Theory]
    [InlineData(0, 46)]
    [InlineData(15, 46)]
    [InlineData(16, 66)]
    [InlineData(31, 66)]
    [InlineData(32, 90)]
    public void String_value_length_follows_the_payload_size(int payloadBytes, int textLength)
    {
        SecurePrefs.SetString("Key", new string('x', payloadBytes));

        Assert.Equal(textLength, Stored("Key")!.Length);
    }

    /// <summary>
    /// The name IV is fixed, so a key always maps to one entry, while the value IV is drawn anew,
    /// so equal values cannot be recognised by their text.
    /// </summary>
    [Fact]
    public void Two_writes_of_the_same_value_give_two_texts_under_one_name()
    {
        SecurePrefs.SetInt("Money", 250);
        var first = Stored("Money")!;
        Assert.Equal(250, SecurePrefs.GetInt("Money"));
        SecurePrefs.SetInt("Money", 250);
        var second = Stored("Money")!;

        Assert.Single(Preferences.Keys);
        Assert.NotEqual(first, second);
        Assert.NotEqual(Open(first).Iv, Open(second).Iv);
        Assert.All([first, second], t => Assert.Equal(46, t.Length));
        Assert.All([first, second], t => Assert.EndsWith("!I", t, StringComparison.Ordinal));
        Assert.Equal(250, SecurePrefs.GetInt("Money"));
    }

    // Produced outside .NET (openssl enc -aes-128-cbc) with key "0123456789abcdef", name IV 00..0F and value IV
    // A0..AF. These texts must read back in every build: they pin the stored form.
    private const string GoldenMoneyName = "1TAm+wbdJktYJ7kIl+EvqA==";
    private const string GoldenInt1234 = "oKGio6SlpqeoqaqrrK2ur5kgeZHq0e0pW5YoRoorJTI=!I";
    private const string GoldenText = "oKGio6SlpqeoqaqrrK2ur7agwYz8GY2tjb7vrG3t7pH7+PdXXNeCintV6mpKHw4j!S";

    [Fact]
    public void Golden_texts_written_elsewhere_read_back()
    {
        Preferences.SetString(GoldenMoneyName, GoldenInt1234);
        Preferences.SetString(EntryName("Greeting"), GoldenText);

        Assert.Equal(1234, SecurePrefs.GetInt("Money"));
        Assert.Equal("مرحبا, Brakkon!", SecurePrefs.GetString("Greeting"));
    }

    [Fact]
    public void Golden_reverse_what_the_store_writes_opens_with_plain_aes()
    {
        // Checks the fixture's own helpers against the openssl texts first; the other tests lean
        // on them. 1234 is 0x04D2, hence the bytes D2 04 00 00.
        Assert.Equal(GoldenMoneyName, EntryName("Money"));
        Assert.Equal(GoldenInt1234, StoredText([0xD2, 0x04, 0, 0], "!I"));

        SecurePrefs.SetInt("Money", 1234);
        SecurePrefs.SetString("Greeting", "مرحبا, Brakkon!");

        // The store picks a random value IV, so its text cannot equal the golden one; the
        // decrypted payload is compared instead.
        Assert.Equal([0xD2, 0x04, 0, 0], Open(Preferences.GetString(GoldenMoneyName)).Payload);
        Assert.Equal("مرحبا, Brakkon!", Encoding.UTF8.GetString(Open(Stored("Greeting")!).Payload));
    }
}

[Collection("Statics")]
public sealed class SecurePrefsValueTests : PrefsFixture
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    [InlineData(int.MaxValue)]
    public void Ints_round_trip(int value)
    {
        SecurePrefs.SetInt("PBAMYF", value);

        // The default 12345 is not among the tested values, so a read that fell back to it would
        // fail.
        Assert.Equal(value, SecurePrefs.GetInt("PBAMYF", 12345));
        Assert.Equal(SecureReadStatus.Found, SecurePrefs.TryGetInt("PBAMYF", out var read));
        Assert.Equal(value, read);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    [InlineData(-0f)]
    [InlineData(float.Epsilon)]
    [InlineData(float.MaxValue)]
    [InlineData(-12.5f)]
    [InlineData(0.25f)]
    public void Floats_round_trip_bit_for_bit(float value)
    {
        SecurePrefs.SetFloat("MusicVolume", value);

        // Compares bits because NaN is not equal to itself and -0 equals 0, so a plain comparison
        // would fail on the first and miss a lost sign on the second.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(SecurePrefs.GetFloat("MusicVolume", 7f)));
    }

    [Fact]
    public void A_nan_with_payload_bits_keeps_them()
    {
        // The exponent bits are all ones and the quiet bit is set; the low bits 0x12345 are the
        // payload that must survive.
        var nan = BitConverter.Int32BitsToSingle(0x7FC12345);
        SecurePrefs.SetFloat("SoundVolume", nan);

        Assert.Equal(0x7FC12345, BitConverter.SingleToInt32Bits(SecurePrefs.GetFloat("SoundVolume")));
    }

    /// <summary>
    /// Includes a text of exactly 16 bytes, which needs a whole extra padding block, and one with
    /// an embedded NUL, which must not end the string early.
    /// </summary>
    [Theory]
    [InlineData("en")]
    [InlineData("a")]
    [InlineData("exactly16bytes!!")]
    [InlineData("مرحبا")]
    [InlineData("emoji 😀 and ß")]
    [InlineData("line\nbreak\ttab\0nul \"quoted\" {json}")]
    public void Strings_round_trip(string value)
    {
        SecurePrefs.SetString("LANGISOCODE", value);

        Assert.Equal(value, SecurePrefs.GetString("LANGISOCODE", "default"));
    }

    [Fact]
    public void A_long_string_round_trips()
    {
        // One repeat is 34 characters but 38 UTF-8 bytes, so the payload is 7600 bytes and spans
        // hundreds of cipher blocks.
        var json = string.Concat(Enumerable.Repeat("{\"missions\":[1,2,3],\"name\":\"شرطة\"}", 200));
        SecurePrefs.SetString("SaveData", json);

        Assert.Equal(json, SecurePrefs.GetString("SaveData"));
    }

    [Fact]
    public void The_empty_string_is_a_value_not_the_default()
    {
        SecurePrefs.SetString("SG3STAT", "");

        // The non-empty default shows that a stored empty string is returned as it is and not
        // treated as missing.
        Assert.Equal("", SecurePrefs.GetString("SG3STAT", "l"));
        Assert.Equal(SecureReadStatus.Found, SecurePrefs.TryGetString("SG3STAT", out _));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Bools_round_trip(bool value)
    {
        SecurePrefs.SetBool("MapPlayed2", value);

        // The default is the opposite of the stored value, so falling back to it fails in both
        // cases.
        Assert.Equal(value, SecurePrefs.GetBool("MapPlayed2", !value));
    }

    /// <summary>
    /// The store writes 1 for true, but a reader must accept any non-zero byte, here 0x80, and
    /// ignore the byte after it.
    /// </summary>
    [Fact]
    public void Any_non_zero_first_byte_reads_as_true()
    {
        Store("MapPlayed3", StoredText([0x80, 0], "!B"));

        Assert.True(SecurePrefs.GetBool("MapPlayed3"));
    }

    /// <summary>
    /// Only a payload that is too short is malformed. Of these six bytes the first four give 7 and
    /// the rest are ignored.
    /// </summary>
    [Fact]
    public void Longer_payloads_read_from_their_first_bytes()
    {
        Store("Money", StoredText([7, 0, 0, 0, 0xFF, 0xFF], "!I"));

        Assert.Equal(7, SecurePrefs.GetInt("Money"));
    }

    /// <summary>
    /// Absence is normal on a first run, so it must not log anything, or real problems would be
    /// buried.
    /// </summary>
    [Fact]
    public void A_fresh_install_reads_defaults_quietly()
    {
        Assert.Equal(0, SecurePrefs.GetInt("Money"));
        Assert.Equal("en", SecurePrefs.GetString("LANGISOCODE", "en"));
        Assert.False(SecurePrefs.HasKey("LANGISOCODE"));
        Assert.Equal(0.25f, SecurePrefs.GetFloat("MusicVolume", 0.25f));
        Assert.False(SecurePrefs.GetBool("MapPlayed2"));
        Assert.Equal(SecureReadStatus.Absent, SecurePrefs.TryGetString("SaveData", out var text));
        Assert.Equal("", text);
        Assert.Empty(Logged);
    }

    /// <summary>
    /// Builds the 12 ordered pairs of differing types (4 x 4 less the 4 equal ones), so a new Kind
    /// is covered without editing a table.
    /// </summary>
    public static TheoryData<Kind, Kind> WrongTypePairs()
    {
        var data = new TheoryData<Kind, Kind>();
        foreach (var written in Enum.GetValues<Kind>())
        {
            foreach (var read in Enum.GetValues<Kind>())
            {
                if (written != read)
                {
                    data.Add(written, read);
                }
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(WrongTypePairs))]
    public void Reading_another_type_gives_the_default_quietly(Kind written, Kind read)
    {
        Kinds.Write(written, "Key");

        Assert.True(Kinds.ReadsDefault(read, "Key"));
        Assert.Equal(SecureReadStatus.WrongType, Kinds.TryRead(read, "Key"));
        Assert.True(SecurePrefs.HasKey("Key"));
        // The entry still reads back under its own type, so the mismatched reads neither removed
        // nor changed it.
        Assert.False(Kinds.ReadsDefault(written, "Key"));
        Assert.Empty(Logged);
    }

    /// <summary>
    /// These markers have no getter here but are recognised, so they give WrongType without a
    /// warning. Unrecognised ones such as !X or !i count as malformed instead.
    /// </summary>
    [Theory]
    [InlineData("!D")]
    [InlineData("!L")]
    [InlineData("!s")]
    public void Reserved_markers_are_other_types(string marker)
    {
        Store("Key", StoredText(new byte[8], marker));

        foreach (var kind in Enum.GetValues<Kind>())
        {
            Assert.True(Kinds.ReadsDefault(kind, "Key"));
            Assert.Equal(SecureReadStatus.WrongType, Kinds.TryRead(kind, "Key"));
        }

        Assert.True(SecurePrefs.HasKey("Key"));
        Assert.Empty(Logged);
    }

    [Fact]
    public void A_damaged_body_under_another_type_marker_is_just_another_type()
    {
        // The body decodes to three bytes, too few even for an IV. A string read still reports
        // WrongType, because the marker is judged before the body.
        Store("Key", "AAAA!I");

        Assert.Equal("dflt", SecurePrefs.GetString("Key", "dflt"));
        Assert.Equal(SecureReadStatus.WrongType, SecurePrefs.TryGetString("Key", out _));
        Assert.Empty(Logged);
    }

    /// <summary>
    /// The entry name depends on the key alone, not on the type, so the int takes the bool's place
    /// and the bool read falls back to false.
    /// </summary>
    [Fact]
    public void A_write_replaces_an_entry_of_any_type()
    {
        SecurePrefs.SetBool("Key", true);
        SecurePrefs.SetInt("Key", 3);

        Assert.Single(Preferences.Keys);
        Assert.Equal(3, SecurePrefs.GetInt("Key"));
        Assert.False(SecurePrefs.GetBool("Key"));
    }

    [Fact]
    public void DeleteKey_removes_only_that_entry()
    {
        SecurePrefs.SetInt("Money", 10);
        SecurePrefs.SetString("LANGISOCODE", "ar");

        SecurePrefs.DeleteKey("Money");
        // Deleting a key that was never stored is harmless and leaves the other entry in place.
        SecurePrefs.DeleteKey("NeverStored");

        Assert.False(SecurePrefs.HasKey("Money"));
        Assert.Equal(-5, SecurePrefs.GetInt("Money", -5));
        Assert.Equal("ar", SecurePrefs.GetString("LANGISOCODE"));
        Assert.Single(Preferences.Keys);
    }

    [Fact]
    public void DeleteAll_clears_every_entry_including_plain_ones()
    {
        foreach (var kind in Enum.GetValues<Kind>())
        {
            Kinds.Write(kind, kind.ToString());
        }

        // This entry bypasses SecurePrefs and has a plain name; DeleteAll wipes the whole
        // underlying store, not just the encrypted entries.
        Preferences.SetString("platform.service", "plain");

        SecurePrefs.DeleteAll();

        Assert.Empty(Preferences.Keys);
        foreach (var kind in Enum.GetValues<Kind>())
        {
            Assert.True(Kinds.ReadsDefault(kind, kind.ToString()));
            Assert.False(SecurePrefs.HasKey(kind.ToString()));
        }
    }

    /// <summary>
    /// A null key is an error, unlike an empty one, which is valid. Each of the five calls logs
    /// once, and none throws or stores anything.
    /// </summary>
    [Fact]
    public void Null_keys_are_logged_and_ignored()
    {
        Assert.Equal(4, SecurePrefs.GetInt(null!, 4));
        Assert.Equal("d", SecurePrefs.GetString(null!, "d"));
        SecurePrefs.SetInt(null!, 1);
        SecurePrefs.DeleteKey(null!);
        Assert.False(SecurePrefs.HasKey(null!));

        Assert.Empty(Preferences.Keys);
        Assert.Equal(5, Errors);
    }

    /// <summary>
    /// Getters may run in each frame, so repeated reads must not create garbage. That goes for
    /// found, absent, wrong-typed and broken entries alike.
    /// </summary>
    [Fact]
    public void Repeated_reads_of_one_entry_allocate_nothing()
    {
        SecurePrefs.SetFloat("MusicVolume", 0.25f);
        SecurePrefs.SetInt("Money", 40);
        SecurePrefs.SetBool("MapPlayed2", true);
        Store("Broken", "not a value");
        var total = 0f;

        // The first passes may allocate, for example for the warning about the broken entry; only
        // the passes after them are measured.
        for (var warmUp = 0; warmUp < 2; warmUp++)
        {
            total += ReadAll();
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var frame = 0; frame < 100; frame++)
        {
            total += ReadAll();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // One pass adds 0.25 + 40 + 1, with 0 from the absent, wrong-typed and broken reads, so a
        // positive total shows that real values were read.
        Assert.True(total > 0);

        // A static local function cannot capture variables, so the measuring code adds no closure
        // of its own.
        static float ReadAll() =>
            SecurePrefs.GetFloat("MusicVolume") + SecurePrefs.GetInt("Money") + (SecurePrefs.GetBool("MapPlayed2") ? 1 : 0)
            + SecurePrefs.GetInt("Absent") + SecurePrefs.GetFloat("Money") + SecurePrefs.GetInt("Broken");
    }
}

[Collection("Statics")]
public sealed class SecurePrefsMalformedTests : PrefsFixture
{
    private static readonly byte[] OtherKey = "fedcba9876543210"u8.ToArray();

    private static string ValidInt => StoredText([1, 0, 0, 0], "!I");

    /// <summary>
    /// Drops the two marker characters, leaving the 44 Base64 characters of 16 IV bytes and one
    /// cipher block, which end in a single padding sign.
    /// </summary>
    private static string ValidBody => ValidInt[..^2];

    /// <summary>
    /// Each row fails at one stage: the marker, the Base64 text, the block layout, decryption, or
    /// the size or encoding of the payload. Four characters are inserted in the space and
    /// line-break rows to keep the length a multiple of 4; .NET's Convert would skip such
    /// whitespace, but the store must not. The last row drops four Base64 characters, which leaves
    /// 63 of 64 bytes and so a broken cipher block.
    /// </summary>
    public static TheoryData<string, Kind, string> Broken => new()
    {
        { "empty text", Kind.Int, "" },
        { "marker only", Kind.Int, "!I" },
        { "no marker", Kind.Int, ValidBody },
        { "unknown marker", Kind.Int, ValidBody + "!X" },
        { "lower-case int marker", Kind.Int, ValidBody + "!i" },
        { "marker without bang", Kind.Int, ValidBody + "?I" },
        { "length not a multiple of 4", Kind.Int, ValidBody[..^1] + "!I" },
        { "padding inside", Kind.Int, "AAA=" + ValidBody[4..] + "!I" },
        { "three padding characters", Kind.Int, ValidBody[..^3] + "===!I" },
        { "URL-safe alphabet", Kind.Int, "-_" + ValidBody[2..] + "!I" },
        { "spaces inside", Kind.Int, ValidBody[..20] + "    " + ValidBody[20..] + "!I" },
        { "line break inside", Kind.Int, ValidBody[..20] + "\r\n\r\n" + ValidBody[20..] + "!I" },
        { "only an IV", Kind.Int, Convert.ToBase64String(FixedIv) + "!I" },
        { "half a cipher block", Kind.Int, Convert.ToBase64String(new byte[24]) + "!I" },
        { "another store key", Kind.Int, StoredText([1, 0, 0, 0], "!I", key: OtherKey) },
        { "last cipher byte flipped", Kind.Int, Flip(ValidInt, 31) },
        { "int payload of 2 bytes", Kind.Int, StoredText([1, 2], "!I") },
        { "float payload of 3 bytes", Kind.Float, StoredText([1, 2, 3], "!F") },
        { "empty bool payload", Kind.Bool, StoredText([], "!B") },
        { "text not UTF-8", Kind.String, StoredText([0x61, 0xFF, 0xFE], "!S") },
        { "text cut short", Kind.String, StoredText(new byte[40], "!S")[..^6] + "!S" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_malformed_entry_reads_the_default_with_one_warning(string label, Kind kind, string text)
    {
        Store("Key", text);

        Assert.True(Kinds.ReadsDefault(kind, "Key"), label);
        Assert.True(Kinds.ReadsDefault(kind, "Key"), label);
        Assert.Equal(SecureReadStatus.Malformed, Kinds.TryRead(kind, "Key"));
        // HasKey reports that an entry exists, not that it can be read, so it stays true for a
        // malformed one.
        Assert.True(SecurePrefs.HasKey("Key"));
        // Three reads of the same text share one warning, and it names the key so the entry can be
        // found.
        var warning = Assert.Single(Logged);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains("\"Key\"", warning.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The warning is remembered per entry and text: the same junk under two keys warns twice, and
    /// new junk under A warns once more.
    /// </summary>
    [Fact]
    public void Each_distinct_malformed_text_warns_once()
    {
        Store("A", "junk!I");
        Store("B", "junk!I");
        for (var frame = 0; frame < 50; frame++)
        {
            SecurePrefs.GetInt("A");
            SecurePrefs.GetInt("B");
        }

        Assert.Equal(2, Warnings);

        Store("A", "other junk!I");
        SecurePrefs.GetInt("A");
        SecurePrefs.GetInt("A");

        Assert.Equal(3, Warnings);
    }

    /// <summary>
    /// Writing does not need the old value to be readable, and the good value afterwards adds no
    /// further warning.
    /// </summary>
    [Fact]
    public void A_write_mends_a_malformed_entry()
    {
        Store("Money", "junk!I");
        SecurePrefs.GetInt("Money");

        SecurePrefs.SetInt("Money", 9);

        Assert.Equal(9, SecurePrefs.GetInt("Money"));
        Assert.Equal(1, Warnings);
    }

    /// <summary>
    /// A save loader that took a damaged save for a missing one might start afresh and overwrite
    /// it, so the two statuses have to differ even though both give an empty value.
    /// </summary>
    [Fact]
    public void The_save_loader_sees_the_failure_distinct_from_absence()
    {
        Assert.Equal(SecureReadStatus.Absent, SecurePrefs.TryGetString("SaveData", out _));

        // The 7-byte JSON fits one cipher block, so the data is 32 bytes and index 31 is the last
        // cipher byte.
        Store("SaveData", Flip(StoredText("{\"v\":1}"u8.ToArray(), "!S"), 31));

        Assert.Equal(SecureReadStatus.Malformed, SecurePrefs.TryGetString("SaveData", out var value));
        Assert.Equal("", value);
        Assert.Equal("{}", SecurePrefs.GetString("SaveData", "{}"));
        Assert.Equal(1, Warnings);
    }

    /// <summary>Flips one decoded byte of a stored text, keeping its marker.</summary>
    private static string Flip(string text, int byteIndex)
    {
        var data = Convert.FromBase64String(text[..^2]);
        // Bytes 0 to 15 are the IV and the cipher starts at 16. XOR with a non-zero value is sure
        // to change the byte.
        data[byteIndex] ^= 0x5A;
        return Convert.ToBase64String(data) + text[^2..];
    }
}
