/*
 * Checks how mission progress becomes JSON, goes through SecurePrefs and comes back, what happens
 * to text that cannot be read, and which host events write it. MissionSaveDataManager.SaveData is
 * the live object, filled from the store on first use; Save writes it out and Load reads the
 * stored text again. A test that plants stored text therefore does so before it touches SaveData.
 * Host, Folder and Logged are inherited from MissionFixture.
 */
using Brakkon.Engine;
using MissionSystemV2;
using Vantor;

namespace Brakkon.Game.Tests.Missions;

[Collection("Statics")]
public sealed class SaveDataStoreTests : MissionFixture
{
    /// <summary>
    /// Compared character by character, so renaming, reordering or leaving out a member fails.
    /// Members at their default value, such as isPurchased, must be written too.
    /// </summary>
    private const string Small =
        "{\"missionsData\":[{\"starsSentForMission\":2,\"missionPlayed\":true,\"missionRewarded\":false,\"missionNumber\":1,"
        + "\"isPurchased\":false,\"starsEarned\":3}],\"lastMissionPlayedIndex\":1}";

    [Fact]
    public void TheStoredTextHasTheMembersInOrderWithoutWhitespace()
    {
        var save = new SaveData { lastMissionPlayedIndex = 1 };
        save.missionsData.Add(new MissionData { starsSentForMission = 2, missionPlayed = true, missionNumber = 1, starsEarned = 3 });
        Assert.Equal(Small, save.ToJson());
        Assert.Equal("{\"missionsData\":[],\"lastMissionPlayedIndex\":0}", new SaveData().ToJson());
    }

    /// <summary>
    /// The first six records each change one field from its default, so a field lost on the way
    /// fails in its own row. The last sets them all, with both int limits and a negative number.
    /// </summary>
    public static TheoryData<MissionData> Records() =>
    [
        new() { starsSentForMission = 7 },
        new() { missionPlayed = true },
        new() { missionRewarded = true },
        new() { missionNumber = 24 },
        new() { isPurchased = true },
        new() { starsEarned = 5 },
        new() { starsSentForMission = int.MaxValue, missionPlayed = true, missionRewarded = true, missionNumber = -3, isPurchased = true, starsEarned = int.MinValue },
    ];

    [Theory]
    [MemberData(nameof(Records))]
    public void EveryFieldSurvivesTheStore(MissionData record)
    {
        MissionSaveDataManager.SaveData.missionsData.Add(record);
        MissionSaveDataManager.SaveData.lastMissionPlayedIndex = SaveData.AllPlayedIndex;
        MissionSaveDataManager.Save();

        var back = MissionSaveDataManager.Load();
        Assert.Equal(SaveData.AllPlayedIndex, back.lastMissionPlayedIndex);
        // The loaded record is a different object, so it is compared member by member and not by
        // reference.
        Assert.Equivalent(record, back.missionsData.Single(), strict: true);
    }

    /// <summary>
    /// The first text has no missionsData, which must give an empty list and not null; the second
    /// has no index, which must read as 0.
    /// </summary>
    [Theory]
    [InlineData("{\"lastMissionPlayedIndex\":4,\"extra\":[1,2]}", 4, 0)]
    [InlineData("{\"missionsData\":[{\"missionNumber\":2}]}", 0, 1)]
    public void MissingMembersKeepDefaultsAndUnknownOnesAreIgnored(string json, int last, int records)
    {
        var data = SaveData.FromJson(json)!;
        Assert.Equal(last, data.lastMissionPlayedIndex);
        Assert.Equal(records, data.missionsData.Count);
    }

    [Fact]
    public void WithNothingStoredTheFirstReadGivesEmptyProgress()
    {
        var save = MissionSaveDataManager.SaveData;
        Assert.Empty(save.missionsData);
        Assert.Equal(0, save.lastMissionPlayedIndex);
        // An absent entry is not a damaged one, so it leaves neither a copy nor an error.
        Assert.Empty(Directory.GetFiles(Folder, MissionSaveDataManager.UnreadableCopyName + "*"));
        Assert.DoesNotContain(Logged, l => l.Level == LogLevel.Error);
    }

    /// <summary>
    /// Four kinds of damage: JSON cut short, no JSON at all, an array in place of the object, and a
    /// string where a number belongs.
    /// </summary>
    [Theory]
    [InlineData("{\"missionsData\":[{\"starsEarned\":3}")]
    [InlineData("not json at all")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"missionsData\":[{\"starsEarned\":\"three\"}]}")]
    public void AnUnreadableStoredTextGivesEmptyProgressButIsKeptBeforeItIsOverwritten(string damaged)
    {
        SecurePrefs.SetString(StoredKeys.SaveData, damaged);

        var save = MissionSaveDataManager.SaveData;
        Assert.Empty(save.missionsData);
        // This overwrites the damaged entry with empty progress, so from here on the copy is the
        // only place that still has the old text. The error must name that copy's path.
        MissionSaveDataManager.Save();

        var copy = Assert.Single(Directory.GetFiles(Folder, MissionSaveDataManager.UnreadableCopyName + "*"));
        Assert.Equal(damaged, File.ReadAllText(copy));
        Assert.Single(Logged, l => l.Level == LogLevel.Error && l.Message.Contains(copy, StringComparison.Ordinal));
        Assert.Equal(new SaveData().ToJson(), SecurePrefs.GetString(StoredKeys.SaveData));
    }

    [Fact]
    public void AnEntryTheStoreCannotDecodeIsKeptToo()
    {
        const string raw = "not-base64!S";
        // Written past SecurePrefs, straight into the entry it uses, so that decoding fails before
        // any JSON is parsed. The copy then holds the raw entry.
        Preferences.SetString(Persistence.PrefsFixture.EntryName(StoredKeys.SaveData), raw);

        Assert.Empty(MissionSaveDataManager.SaveData.missionsData);
        var copy = Assert.Single(Directory.GetFiles(Folder, MissionSaveDataManager.UnreadableCopyName + "*"));
        Assert.Equal(raw, File.ReadAllText(copy));
    }

    [Fact]
    public void ASecondDamagedTextDoesNotReplaceTheFirstCopy()
    {
        SecurePrefs.SetString(StoredKeys.SaveData, "first{");
        MissionSaveDataManager.Load();
        SecurePrefs.SetString(StoredKeys.SaveData, "second{");
        MissionSaveDataManager.Load();
        // Sorted because the order in which the directory lists its files is not guaranteed.
        var texts = Directory.GetFiles(Folder, MissionSaveDataManager.UnreadableCopyName + "*").Select(File.ReadAllText).Order();
        Assert.Equal(["first{", "second{"], texts);
    }

    [Fact]
    public void PausingFocusChangesAndQuittingWriteTheProgress()
    {
        MissionSaveDataManager.SaveData.lastMissionPlayedIndex = 6;
        // Changing the live object writes nothing by itself. The events below use 6, 7 and 8 in
        // turn, so an earlier write cannot pass for a later one.
        Assert.False(SecurePrefs.HasKey(StoredKeys.SaveData));
        Host.SetPaused(true);
        Assert.Equal(6, SaveData.FromJson(SecurePrefs.GetString(StoredKeys.SaveData))!.lastMissionPlayedIndex);
        MissionSaveDataManager.SaveData.lastMissionPlayedIndex = 7;
        Host.SetFocus(false);
        Assert.Equal(7, SaveData.FromJson(SecurePrefs.GetString(StoredKeys.SaveData))!.lastMissionPlayedIndex);
        MissionSaveDataManager.SaveData.lastMissionPlayedIndex = 8;
        Host.Shutdown();
        Assert.Equal(8, SaveData.FromJson(SecurePrefs.GetString(StoredKeys.SaveData))!.lastMissionPlayedIndex);
    }
}
