using System.Globalization;

namespace Vantor;

/// <summary>
/// Every key the game stores in <see cref="SecurePrefs"/>, with the defaults its readers pass. Keys are
/// case-sensitive and must never change: a renamed key reads as absent in every existing install.
/// Composed keys append a decimal number or an identifier to a prefix with no separator. Integer counters
/// (money first) are changed through <see cref="StoredCounter.Add(string, int, int)"/>, which saturates.
/// </summary>
public static class StoredKeys
{
    /// <summary>int: the coin balance; every class that pays or charges names this same key.</summary>
    public const string Money = "Money";

    /// <summary>int: coins of the last run not yet claimed.</summary>
    public const string ClaimMoney = "ClaimMoney";

    /// <summary>int: plain claims since the last multiplied claim.</summary>
    public const string MultipliedIgnoreCount = "MultipliedIgnoreCount";

    /// <summary>int: best endless score.</summary>
    public const string HighScore = "UHIGHSCORE";

    /// <summary>int: legacy per-level best score, only read by the legacy best-score migration.</summary>
    public const string LegacyDayHighScore = "VtrGame DayHighScore";

    /// <summary>int: legacy per-level best score, only read by the legacy best-score migration.</summary>
    public const string LegacyRarorHighScore = "VtrGame RarorHighScore";

    /// <summary>int: legacy per-level best score, only read by the legacy best-score migration.</summary>
    public const string LegacyRainNightHighScore = "EVtrGame Rain NightHighScore";

    /// <summary>int: index of the selected car in the shop's car list.</summary>
    public const string CurrentCar = "CurrentCar";

    /// <summary>What cloning appends to a template's name; a car's unlock key is its cloned shop model's name.</summary>
    public const string CloneSuffix = "(Clone)";

    /// <summary>Appended to a car object name: int, rewarded videos still to watch before the car unlocks.</summary>
    public const string CarRewardedSuffix = "REWARDED";

    /// <summary>int: index of the selected character.</summary>
    public const string CharacterKeyIndex = "CharacterKeyIndex";

    /// <summary>Prefix of "CharacterUnlocked" + N: int, 1 = character N is unlocked.</summary>
    public const string CharacterUnlockedPrefix = "CharacterUnlocked";

    /// <summary>Prefix of "MapPlayed" + N: bool, map scene N has been loaded at least once.</summary>
    public const string MapPlayedPrefix = "MapPlayed";

    /// <summary>string: ISO code of the chosen language; its presence means a language was chosen.</summary>
    public const string LanguageIsoCode = "LANGISOCODE";

    /// <summary>string: JSON of the mission save record.</summary>
    public const string SaveData = "SaveData";

    /// <summary>int: 1 = the classic missions are drawn at random.</summary>
    public const string MissionsRandom = "M_Random";

    /// <summary>int: mission number shown in random mode (default: number of classic missions + 1).</summary>
    public const string MissionsRandomIndex = "M_RandomIndex";

    /// <summary>Prefix of "M_IsActive" + ID: int, 1 = classic mission ID is the active one.</summary>
    public const string MissionIsActivePrefix = "M_IsActive";

    /// <summary>Prefix of "M_IsCompleted" + ID: int, 1 = classic mission ID is completed.</summary>
    public const string MissionIsCompletedPrefix = "M_IsCompleted";

    /// <summary>Prefix of "M_IsClaimed" + ID: int, 1 = the reward of classic mission ID was paid.</summary>
    public const string MissionIsClaimedPrefix = "M_IsClaimed";

    /// <summary>The seasonal counterpart of <see cref="MissionsRandom"/>.</summary>
    public const string SeasonalMissionsRandom = "RM_Random";

    /// <summary>The seasonal counterpart of <see cref="MissionsRandomIndex"/>.</summary>
    public const string SeasonalMissionsRandomIndex = "RM_RandomIndex";

    /// <summary>The seasonal counterpart of <see cref="MissionIsActivePrefix"/>.</summary>
    public const string SeasonalMissionIsActivePrefix = "RM_IsActive";

    /// <summary>The seasonal counterpart of <see cref="MissionIsCompletedPrefix"/>.</summary>
    public const string SeasonalMissionIsCompletedPrefix = "RM_IsCompleted";

    /// <summary>The seasonal counterpart of <see cref="MissionIsClaimedPrefix"/>.</summary>
    public const string SeasonalMissionIsClaimedPrefix = "RM_IsClaimed";

    /// <summary>int: counter of rating-prompt checks; <see cref="RateUsNeverAsk"/> = never ask again.</summary>
    public const string RateUs = "PBAMYF";

    /// <summary>int: set to <see cref="PromoDismissedValue"/> when a cross-promotion link is opened; never read.</summary>
    public const string PromoDismissed = "PROMO_DISMOD2";

    /// <summary>int: 1 = the scene is being reloaded to replay at once.</summary>
    public const string ReplayAtOnce = "RANDR";

    /// <summary>int, written with <see cref="ReplayAtOnce"/>: 1 = the replay is of a classic mission.</summary>
    public const string ReplayIsMission = "ISM";

    /// <summary>int: 1 = the one-time share gift has been taken.</summary>
    public const string TookShareGift = "Took_Share_Gift";

    /// <summary>int: scene index last chosen with the level switcher (2 beach, 3 night, 4 day); never read.</summary>
    public const string LevelSwitcherScene = "XjiwXmwqvDaaeRwpL";

    /// <summary>float: music volume, toggled between 0.25 and 0.</summary>
    public const string MusicVolume = "MusicVolume";

    /// <summary>float: sound-effect volume, toggled between 1 and 0.</summary>
    public const string SoundVolume = "SoundVolume";

    /// <summary>
    /// Appended to a gift ID: string, state of a streak gift ("c" claimed, "l" locked, "" running or claimable).
    /// The gift ID alone holds the gift's time as the decimal text of <see cref="DateTime.ToBinary"/> of a local time.
    /// </summary>
    public const string GiftStateSuffix = "STAT";

    /// <summary>The daily gift item's default ID.</summary>
    public const string DefaultDailyGiftId = "DVG";

    /// <summary>Every streak gift ID starts with this; they run from "SG1" to "SG7".</summary>
    public const string StreakGiftIdPrefix = "SG";

    /// <summary>The first streak gift's ID.</summary>
    public const string FirstStreakGiftId = "SG1";

    /// <summary>string: the first streak gift's state; its presence means the streak was set up.</summary>
    public const string StreakSetUp = FirstStreakGiftId + GiftStateSuffix;

    public const int RateUsDefault = 1;
    public const int RateUsNeverAsk = -1;
    public const int PromoDismissedValue = 7;
    public const float MusicVolumeDefault = 0.25f;
    public const float SoundVolumeDefault = 1f;
    public const string LanguageIsoCodeDefault = "en";
    public const string GiftClaimed = "c";
    public const string GiftLocked = "l";
    public const string GiftRunning = "";

    /// <summary>The default state of a streak gift.</summary>
    public const string GiftStateDefault = GiftLocked;

    /// <summary>"CharacterUnlocked" + N.</summary>
    public static string CharacterUnlocked(int index) => CharacterUnlockedPrefix + Decimal(index);

    /// <summary>"MapPlayed" + N, N the map's build index.</summary>
    public static string MapPlayed(int sceneIndex) => MapPlayedPrefix + Decimal(sceneIndex);

    /// <summary>A car's unlock key: the name of its shop model as cloned into the scene.</summary>
    public static string CarUnlocked(string templateName) => templateName + CloneSuffix;

    /// <summary>Key of the rewarded videos still to watch for the car whose cloned object has this name.</summary>
    public static string CarRewarded(string carObjectName) => carObjectName + CarRewardedSuffix;

    public static string MissionIsActive(string missionId) => MissionIsActivePrefix + missionId;

    public static string MissionIsCompleted(string missionId) => MissionIsCompletedPrefix + missionId;

    public static string MissionIsClaimed(string missionId) => MissionIsClaimedPrefix + missionId;

    public static string SeasonalMissionIsActive(string missionId) => SeasonalMissionIsActivePrefix + missionId;

    public static string SeasonalMissionIsCompleted(string missionId) => SeasonalMissionIsCompletedPrefix + missionId;

    public static string SeasonalMissionIsClaimed(string missionId) => SeasonalMissionIsClaimedPrefix + missionId;

    /// <summary>Gift ID + "STAT".</summary>
    public static string GiftState(string giftId) => giftId + GiftStateSuffix;

    // Invariant digits always; a culture with other digits or a different minus sign must not change a key.
    private static string Decimal(int n) => n.ToString(CultureInfo.InvariantCulture);
}
