/*
 * Checks how the encrypted preferences take their store key from a JSON settings file and their
 * name IV from the encryptprefs resource, and how they behave when either is missing or bad. A
 * typical test writes settings.json into its own temporary folder, registers an IV, calls
 * LoadSettings, then inspects entry names, values and the captured log. SecurePrefs, Preferences
 * and Resources are static state, so the classes share one xUnit collection, which keeps them from
 * running in parallel.
 */
using System.Text;
using Brakkon.Engine;
using Vantor;

namespace Brakkon.Game.Tests.Persistence;

[Collection("Statics")]
public sealed class SecurePrefsSettingsTests : PrefsFixture
{
    private const string GoodSettings = """{ "securePrefs": { "storeKey": "Kq7vN2xLp9Wd4sTz" } }""";

    // The shipped store key and name IV, as the entry name of "Money" and a value stored under them (computed
    // with openssl). Existing installs depend on both: never change data/settings.json or encryptprefs.bytes.
    private const string ShippedMoneyName = "wVi1iws6y8MLf2lGOf5mkg==";
    private const string ShippedInt1234 = "oKGio6SlpqeoqaqrrK2ur0WT01ix6RXsX6g88gWbIJg=!I";

    private readonly string _dir = Directory.CreateTempSubdirectory("brakkon-secureprefs-").FullName;

    /// <summary>
    /// No file exists here until a test writes one, so calling LoadSettings on this path first is
    /// the missing-file case.
    /// </summary>
    private string SettingsPath => Path.Combine(_dir, "settings.json");

    [Fact]
    public void The_shipped_settings_and_name_iv_never_change()
    {
        // Dropping the loaded key and IV first means the names below can only come from the game's
        // own data folder.
        SecurePrefs.Unload();
        Resources.LoadFromFolder(DataFolder.GameDataFolder);

        Assert.True(SecurePrefs.LoadSettings());
        SecurePrefs.SetInt("Money", 1);
        Assert.Equal(ShippedMoneyName, Assert.Single(Preferences.Keys));

        // Replaces the value just written under the same name with the precomputed text, so the
        // read proves the shipped key opens values from existing installs.
        Preferences.SetString(ShippedMoneyName, ShippedInt1234);
        Assert.Equal(1234, SecurePrefs.GetInt("Money"));
        Assert.Equal(0, Errors);
    }

    /// <summary>
    /// No LoadSettings call is made here: after Unload, the write has to find the settings by
    /// itself, and the shipped entry name shows that it used the right key and IV.
    /// </summary>
    [Fact]
    public void The_first_operation_loads_the_settings_itself()
    {
        SecurePrefs.Unload();
        Resources.LoadFromFolder(DataFolder.GameDataFolder);

        SecurePrefs.SetInt("Money", 1);

        Assert.Equal(ShippedMoneyName, Assert.Single(Preferences.Keys));
    }

    [Fact]
    public void LoadSettings_uses_the_store_key_of_the_file()
    {
        File.WriteAllText(SettingsPath, GoodSettings);
        RegisterNameIv(NameIv);

        Assert.True(SecurePrefs.LoadSettings(SettingsPath));
        SecurePrefs.SetString("LANGISOCODE", "ar");

        // The expected name is computed with plain AES from the key in the file, so a store still
        // using the fixture's key would fail here.
        var name = Convert.ToBase64String(Encrypt("Kq7vN2xLp9Wd4sTz"u8.ToArray(), NameIv, "LANGISOCODE"u8.ToArray()));
        Assert.Equal(name, Assert.Single(Preferences.Keys));
        Assert.Equal("ar", SecurePrefs.GetString("LANGISOCODE"));
    }

    /// <summary>
    /// The settings file is edited by hand and shared with other sections, so the parser has to
    /// accept comments and trailing commas, which strict JSON forbids.
    /// </summary>
    [Fact]
    public void Comments_trailing_commas_and_other_sections_are_allowed()
    {
        File.WriteAllText(SettingsPath, """
            {
              // hosts and the like live beside the store key
              "network": { "timeHost": "example.test" },
              "securePrefs": { "storeKey": "Kq7vN2xLp9Wd4sTz", },
            }
            """);
        RegisterNameIv(NameIv);

        Assert.True(SecurePrefs.LoadSettings(SettingsPath));
    }

    /// <summary>
    /// Columns are the label, the settings text (null writes no file), the name IV length (-1
    /// registers none) and a part of the expected error. Each row breaks one thing: the key rows
    /// keep a 16-byte IV, and the IV rows keep good settings. The wrong-length IV rows expect an
    /// opening bracket after the resource name, where the message goes on with detail.
    /// </summary>
    public static TheoryData<string, string?, int, string> BadSetups => new()
    {
        { "no settings file", null, 16, "not found" },
        { "not JSON", "{ storeKey", 16, "could not be read" },
        { "no section", "{}", 16, "no text setting securePrefs.storeKey" },
        { "section not an object", """{ "securePrefs": "Kq7vN2xLp9Wd4sTz" }""", 16, "no text setting" },
        { "key not a string", """{ "securePrefs": { "storeKey": 1234567890123456 } }""", 16, "no text setting" },
        { "15 characters", """{ "securePrefs": { "storeKey": "Kq7vN2xLp9Wd4sT" } }""", 16, "has 15 characters" },
        { "17 characters", """{ "securePrefs": { "storeKey": "Kq7vN2xLp9Wd4sTzz" } }""", 16, "has 17 characters" },
        { "empty key", """{ "securePrefs": { "storeKey": "" } }""", 16, "has 0 characters" },
        { "non-ASCII", """{ "securePrefs": { "storeKey": "Kq7vN2xLp9Wd4sTé" } }""", 16, "outside printable ASCII" },
        { "control character", """{ "securePrefs": { "storeKey": "Kq7vN2xLp9Wd4sT\t" } }""", 16, "outside printable ASCII" },
        { "name IV missing", GoodSettings, -1, "failed load setting file : encryptprefs" },
        { "name IV of 15 bytes", GoodSettings, 15, "failed load setting file : encryptprefs (" },
        { "name IV of 17 bytes", GoodSettings, 17, "failed load setting file : encryptprefs (" },
        { "name IV empty", GoodSettings, 0, "failed load setting file : encryptprefs (" },
    };

    [Theory]
    [MemberData(nameof(BadSetups))]
    public void A_bad_setup_refuses_writes_and_reads_defaults(string label, string? settings, int ivBytes, string error)
    {
        if (settings is not null)
        {
            File.WriteAllText(SettingsPath, settings, new UTF8Encoding(false));
        }

        if (ivBytes >= 0)
        {
            RegisterNameIv(new byte[ivBytes]);
        }

        // A readable entry is planted behind the store's back. It must survive the refused
        // DeleteKey below, and its value 5 must not come out of the reads.
        Preferences.SetString(EntryName("Money"), StoredText([5, 0, 0, 0], "!I"));

        Assert.False(SecurePrefs.LoadSettings(SettingsPath), label);
        Assert.Contains(Logged, l => l.Level == LogLevel.Error && l.Message.Contains(error, StringComparison.Ordinal));
        // The text searched for is the 15-character start shared by the string keys in the table,
        // so a log line quoting even a shortened key fails.
        Assert.DoesNotContain(Logged, l => l.Message.Contains("Kq7vN2xLp9Wd4sT", StringComparison.Ordinal));
        Assert.False(SecurePrefs.IsAvailable);
        var errorsAfterLoad = Errors;
        // A failed load alone does not count as a refused write; the flag turns true only once a
        // write has been attempted.
        Assert.False(SecurePrefs.WritesRefused);

        SecurePrefs.SetInt("Money", 1);
        SecurePrefs.SetFloat("MusicVolume", 1);
        SecurePrefs.SetString("LANGISOCODE", "ar");
        SecurePrefs.SetBool("MapPlayed2", true);
        SecurePrefs.DeleteKey("Money");

        Assert.Single(Preferences.Keys);
        // Four sets and one delete were refused, yet they add a single error between them, so a
        // game that saves often does not flood the log.
        Assert.Equal(errorsAfterLoad + 1, Errors);
        Assert.Contains("refused", Logged[^1].Message, StringComparison.Ordinal);
        Assert.True(SecurePrefs.WritesRefused);
        Assert.Equal(7, SecurePrefs.GetInt("Money", 7));
        Assert.False(SecurePrefs.HasKey("Money"));
        // Unavailable is a separate status from Absent, so a caller can tell a store that cannot
        // be opened from an entry that was never written.
        Assert.Equal(SecureReadStatus.Unavailable, SecurePrefs.TryGetInt("Money", out _));
        Assert.Equal(0, Warnings);
    }

    /// <summary>
    /// Both keys would have the right length of 16 if the bad part counted as one character (14 + 1
    /// + 1 and 15 + 1), so the failure comes from decoding and not from the length check. In the
    /// second row the file's bytes are plain ASCII and the fault is in the JSON escape.
    /// </summary>
    public static TheoryData<string, byte[]> UndecodableSettings => new()
    {
        { "invalid UTF-8 in the key", [.. "{ \"securePrefs\": { \"storeKey\": \"Kq7vN2xLp9Wd4s"u8, 0xFF, .. "z\" } }"u8] },
        { "an unpaired surrogate in the key", "{ \"securePrefs\": { \"storeKey\": \"Kq7vN2xLp9Wd4sT\\ud800\" } }"u8.ToArray() },
    };

    /// <summary>
    /// The invalid byte sits in the name of an unrelated property; the store key must still be
    /// found and loaded without an error.
    /// </summary>
    [Fact]
    public void A_bad_byte_elsewhere_in_the_settings_does_not_cost_the_store_key()
    {
        File.WriteAllBytes(SettingsPath, [.. "{ \"net"u8, 0xFF, .. "\": \"x\", \"securePrefs\": { \"storeKey\": \"Kq7vN2xLp9Wd4sTz\" } }"u8]);
        RegisterNameIv(NameIv);

        Assert.True(SecurePrefs.LoadSettings(SettingsPath));
        Assert.Equal(0, Errors);
    }

    [Theory]
    [MemberData(nameof(UndecodableSettings))]
    public void Undecodable_settings_give_one_error_and_are_not_read_again(string label, byte[] settings)
    {
        File.WriteAllBytes(SettingsPath, settings);
        RegisterNameIv(NameIv);
        SecurePrefs.Unload();

        Assert.False(SecurePrefs.LoadSettings(SettingsPath), label);
        var errors = Errors;
        Assert.Contains(Logged, l => l.Level == LogLevel.Error && l.Message.Contains(SettingsPath, StringComparison.Ordinal));
        Assert.DoesNotContain(Logged, l => l.Message.Contains("Kq7vN2xLp9Wd4s", StringComparison.Ordinal));

        // Later reads (the run report's among them) answer defaults without reading the file again.
        File.Delete(SettingsPath);
        Assert.Equal(9, SecurePrefs.GetInt("Money", 9));
        Assert.False(SecurePrefs.HasKey("Money"));
        Assert.Equal(errors, Errors);
    }

    /// <summary>
    /// Pins the exact text and its place as the first logged message, where the table above only
    /// checks for a part of it.
    /// </summary>
    [Fact]
    public void A_missing_name_iv_logs_the_fixed_message()
    {
        File.WriteAllText(SettingsPath, GoodSettings);

        SecurePrefs.LoadSettings(SettingsPath);

        Assert.Equal("failed load setting file : encryptprefs", Logged[0].Message);
        Assert.Equal(LogLevel.Error, Logged[0].Level);
    }

    /// <summary>
    /// DeleteAll needs neither key nor IV because it clears the store without working out entry
    /// names. DeleteKey, by contrast, is refused in this state.
    /// </summary>
    [Fact]
    public void DeleteAll_still_wipes_when_the_store_is_unavailable()
    {
        Preferences.SetString("anything", "x");
        SecurePrefs.LoadSettings(SettingsPath);

        SecurePrefs.DeleteAll();

        Assert.Empty(Preferences.Keys);
    }

    /// <summary>
    /// A failed load is not final: an explicit LoadSettings tries again, and its success lifts the
    /// refusal of writes.
    /// </summary>
    [Fact]
    public void A_later_good_load_makes_the_store_ready_again()
    {
        SecurePrefs.LoadSettings(SettingsPath);
        File.WriteAllText(SettingsPath, GoodSettings);
        RegisterNameIv(NameIv);

        Assert.True(SecurePrefs.LoadSettings(SettingsPath));
        SecurePrefs.SetInt("Money", 3);

        Assert.Equal(3, SecurePrefs.GetInt("Money"));
    }

    /// <summary>
    /// One argument is wrong in each call: a key one byte short, then an IV of 32 bytes. Configure
    /// throws on these, while LoadSettings logs and returns false.
    /// </summary>
    [Fact]
    public void Configure_rejects_wrong_lengths()
    {
        Assert.Throws<ArgumentException>(() => SecurePrefs.Configure(new byte[15], NameIv));
        Assert.Throws<ArgumentException>(() => SecurePrefs.Configure(Key, new byte[32]));
    }

    protected override void TearDown() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Registers the IV in memory under the resource name that LoadSettings looks up, so tests can
    /// supply wrong lengths without touching the shipped asset.
    /// </summary>
    private static void RegisterNameIv(byte[] bytes) => Resources.Register("encryptprefs", new TextAsset("encryptprefs", bytes));
}
