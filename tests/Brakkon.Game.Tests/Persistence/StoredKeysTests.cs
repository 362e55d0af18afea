/*
 * Pins the names under which player data is stored and the one-time move of older high scores to
 * the current key. StoredKeysTests compares the constants and key-building methods of StoredKeys
 * with literal texts, so a rename in code cannot silently change a stored name.
 * LegacyHighScoreTests seeds old keys, runs LegacyHighScore.Migrate with and without deletion, and
 * inspects both the returned score and the entries left behind.
 */
using System.Reflection;
using Brakkon.Engine;
using Vantor;

namespace Brakkon.Game.Tests.Persistence;

public sealed class StoredKeysTests
{
    // Existing installs hold entries under these exact names; a changed letter loses the player's data.
    private static readonly Dictionary<string, string> s_catalogue = new()
    {
        [nameof(StoredKeys.Money)] = "Money",
        [nameof(StoredKeys.ClaimMoney)] = "ClaimMoney",
        [nameof(StoredKeys.MultipliedIgnoreCount)] = "MultipliedIgnoreCount",
        [nameof(StoredKeys.HighScore)] = "UHIGHSCORE",
        [nameof(StoredKeys.LegacyDayHighScore)] = "VtrGame DayHighScore",
        [nameof(StoredKeys.LegacyRarorHighScore)] = "VtrGame RarorHighScore",
        [nameof(StoredKeys.LegacyRainNightHighScore)] = "EVtrGame Rain NightHighScore",
        [nameof(StoredKeys.CurrentCar)] = "CurrentCar",
        [nameof(StoredKeys.CloneSuffix)] = "(Clone)",
        [nameof(StoredKeys.CarRewardedSuffix)] = "REWARDED",
        [nameof(StoredKeys.CharacterKeyIndex)] = "CharacterKeyIndex",
        [nameof(StoredKeys.CharacterUnlockedPrefix)] = "CharacterUnlocked",
        [nameof(StoredKeys.MapPlayedPrefix)] = "MapPlayed",
        [nameof(StoredKeys.LanguageIsoCode)] = "LANGISOCODE",
        [nameof(StoredKeys.SaveData)] = "SaveData",
        [nameof(StoredKeys.MissionsRandom)] = "M_Random",
        [nameof(StoredKeys.MissionsRandomIndex)] = "M_RandomIndex",
        [nameof(StoredKeys.MissionIsActivePrefix)] = "M_IsActive",
        [nameof(StoredKeys.MissionIsCompletedPrefix)] = "M_IsCompleted",
        [nameof(StoredKeys.MissionIsClaimedPrefix)] = "M_IsClaimed",
        [nameof(StoredKeys.SeasonalMissionsRandom)] = "RM_Random",
        [nameof(StoredKeys.SeasonalMissionsRandomIndex)] = "RM_RandomIndex",
        [nameof(StoredKeys.SeasonalMissionIsActivePrefix)] = "RM_IsActive",
        [nameof(StoredKeys.SeasonalMissionIsCompletedPrefix)] = "RM_IsCompleted",
        [nameof(StoredKeys.SeasonalMissionIsClaimedPrefix)] = "RM_IsClaimed",
        [nameof(StoredKeys.RateUs)] = "PBAMYF",
        [nameof(StoredKeys.PromoDismissed)] = "PROMO_DISMOD2",
        [nameof(StoredKeys.ReplayAtOnce)] = "RANDR",
        [nameof(StoredKeys.ReplayIsMission)] = "ISM",
        [nameof(StoredKeys.TookShareGift)] = "Took_Share_Gift",
        [nameof(StoredKeys.LevelSwitcherScene)] = "XjiwXmwqvDaaeRwpL",
        [nameof(StoredKeys.MusicVolume)] = "MusicVolume",
        [nameof(StoredKeys.SoundVolume)] = "SoundVolume",
        [nameof(StoredKeys.GiftStateSuffix)] = "STAT",
        [nameof(StoredKeys.DefaultDailyGiftId)] = "DVG",
        [nameof(StoredKeys.StreakGiftIdPrefix)] = "SG",
        [nameof(StoredKeys.FirstStreakGiftId)] = "SG1",
        [nameof(StoredKeys.StreakSetUp)] = "SG1STAT",
        [nameof(StoredKeys.LanguageIsoCodeDefault)] = "en",
        [nameof(StoredKeys.GiftClaimed)] = "c",
        [nameof(StoredKeys.GiftLocked)] = "l",
        [nameof(StoredKeys.GiftRunning)] = "",
        [nameof(StoredKeys.GiftStateDefault)] = "l",
    };

    /// <summary>
    /// Reflection gathers the constants, so one added to StoredKeys without a line in the catalogue
    /// fails here, just as a changed or removed one does.
    /// </summary>
    [Fact]
    public void Every_stored_text_constant_is_spelled_as_installs_hold_it()
    {
        // IsLiteral keeps const fields and leaves out static readonly ones, whose value
        // GetRawConstantValue could not give.
        var constants = typeof(StoredKeys).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral && f.FieldType == typeof(string))
            .ToDictionary(f => f.Name, f => (string)f.GetRawConstantValue()!);

        // Both sides are sorted by name because neither a dictionary nor reflection promises an
        // order, while this comparison goes pair by pair.
        Assert.Equal(s_catalogue.OrderBy(p => p.Key), constants.OrderBy(p => p.Key));
    }

    /// <summary>
    /// Rows pair a built key with its literal text. Car keys nest: "PoliceVan" becomes
    /// "PoliceVan(Clone)", and the rewarded key appends to that whole result. The last row ties two
    /// constants together: the state key of the first streak gift must equal StreakSetUp,
    /// "SG1STAT".
    /// </summary>
    public static TheoryData<string, string> Composed => new()
    {
        { StoredKeys.CharacterUnlocked(3), "CharacterUnlocked3" },
        { StoredKeys.CharacterUnlocked(12), "CharacterUnlocked12" },
        { StoredKeys.MapPlayed(2), "MapPlayed2" },
        { StoredKeys.CarUnlocked("PoliceVan"), "PoliceVan(Clone)" },
        { StoredKeys.CarRewarded(StoredKeys.CarUnlocked("PoliceVan")), "PoliceVan(Clone)REWARDED" },
        { StoredKeys.MissionIsActive("7"), "M_IsActive7" },
        { StoredKeys.MissionIsCompleted("Bank"), "M_IsCompletedBank" },
        { StoredKeys.MissionIsClaimed("7"), "M_IsClaimed7" },
        { StoredKeys.SeasonalMissionIsActive("3"), "RM_IsActive3" },
        { StoredKeys.SeasonalMissionIsCompleted("3"), "RM_IsCompleted3" },
        { StoredKeys.SeasonalMissionIsClaimed("3"), "RM_IsClaimed3" },
        { StoredKeys.GiftState("SG4"), "SG4STAT" },
        { StoredKeys.GiftState(StoredKeys.FirstStreakGiftId), StoredKeys.StreakSetUp },
    };

    [Theory]
    [MemberData(nameof(Composed))]
    public void Composed_keys_append_with_no_separator(string actual, string expected) => Assert.Equal(expected, actual);
}

[Collection("Statics")]
public sealed class LegacyHighScoreTests : PrefsFixture
{
    /// <summary>
    /// Only two of the three legacy keys are stored, so the missing one must not disturb the
    /// result. The best of 120 and 300 wins; the scores are not summed.
    /// </summary>
    [Fact]
    public void The_missions_manager_folds_the_legacy_scores_in_once()
    {
        SecurePrefs.SetInt(StoredKeys.LegacyDayHighScore, 120);
        SecurePrefs.SetInt(StoredKeys.LegacyRainNightHighScore, 300);

        Assert.Equal(300, LegacyHighScore.Migrate(deleteLegacyKeys: true));
        Assert.Equal(300, SecurePrefs.GetInt(StoredKeys.HighScore));
        Assert.False(SecurePrefs.HasKey(StoredKeys.LegacyDayHighScore));
        Assert.False(SecurePrefs.HasKey(StoredKeys.LegacyRainNightHighScore));
        Assert.False(SecurePrefs.HasKey(StoredKeys.LegacyRarorHighScore));

        // Assert.Same compares references, so the second call must leave the stored entry itself
        // in place; rewriting an equal 300 as a new object would fail.
        var stored = Stored(StoredKeys.HighScore);
        Assert.Equal(300, LegacyHighScore.Migrate(deleteLegacyKeys: true));
        Assert.Same(stored, Stored(StoredKeys.HighScore));
        // The high score is the one entry left, so the migration leaves no marker key of its own.
        Assert.Single(Preferences.Keys);
    }

    /// <summary>
    /// With deletion off, a legacy score of 50 replaces a stored best of 900: the legacy value wins
    /// even when it is lower. The key also stays, so it is there for a later call.
    /// </summary>
    [Fact]
    public void The_run_controller_keeps_the_legacy_keys_and_replaces_the_best_score()
    {
        SecurePrefs.SetInt(StoredKeys.LegacyRarorHighScore, 50);
        SecurePrefs.SetInt(StoredKeys.HighScore, 900);

        Assert.Equal(50, LegacyHighScore.Migrate(deleteLegacyKeys: false));
        Assert.True(SecurePrefs.HasKey(StoredKeys.LegacyRarorHighScore));
    }

    /// <summary>
    /// Without legacy keys nothing may be written: the stored entry stays the same object, and on
    /// empty preferences the result is 0 with no key created.
    /// </summary>
    [Fact]
    public void Without_legacy_keys_the_best_score_is_only_read()
    {
        SecurePrefs.SetInt(StoredKeys.HighScore, 42);
        var stored = Stored(StoredKeys.HighScore);

        Assert.Equal(42, LegacyHighScore.Migrate(deleteLegacyKeys: true));
        Assert.Same(stored, Stored(StoredKeys.HighScore));

        SecurePrefs.DeleteAll();
        Assert.Equal(0, LegacyHighScore.Migrate(deleteLegacyKeys: false));
        Assert.Empty(Preferences.Keys);
    }
}
