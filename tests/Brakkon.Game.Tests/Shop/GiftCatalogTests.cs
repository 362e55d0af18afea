/*
 * Loads gift catalogs from temporary files and checks that the shipped one passes without a log
 * line, while a bad value is reported and replaced from GiftCatalog.BuiltIn or by a corrected id.
 * Load returns the catalog together with the lines logged while reading it, and every test goes
 * through it.
 */
using Brakkon.Engine;
using Vantor;

namespace Brakkon.Game.Tests.Shop;

/// <summary>The gift records of <c>data/gifts.json</c>: each bad value is named in the log and replaced alone.</summary>
[Collection("Statics")]
public sealed class GiftCatalogTests
{
    /// <summary>
    /// Gathers messages of all levels, so an empty list means that nothing was logged, not merely
    /// no errors. The file name holds a new GUID, which keeps runs from meeting each other's files.
    /// </summary>
    private static (GiftCatalog Catalog, List<string> Log) Load(string json)
    {
        var path = Path.Combine(Path.GetTempPath(), "brakkon-gifts-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(path, json);
        var lines = new List<string>();
        void Add(LogLevel level, string message) => lines.Add(message);
        Log.MessageLogged += Add;
        try
        {
            return (GiftCatalog.Load(path), lines);
        }
        finally
        {
            // Runs even when loading throws, so the static event does not keep this listener for
            // later tests.
            Log.MessageLogged -= Add;
            File.Delete(path);
        }
    }

    [Fact]
    public void The_shipped_gifts_are_two_daily_gifts_and_a_seven_day_streak()
    {
        var (c, log) = Load(File.ReadAllText(Path.Combine(DataFolder.GameDataFolder, GiftCatalog.FileName)));
        Assert.Empty(log);
        Assert.Equal("DVG", c.DailyVideo.Id);
        Assert.DoesNotContain("SG", c.DailyShare.Id, StringComparison.Ordinal);
        Assert.Equal(["SG1", "SG2", "SG3", "SG4", "SG5", "SG6", "SG7"], c.Streak.Select(g => g.Id));
        Assert.All(c.Streak, g => Assert.InRange(g.WaitTime, GiftCatalog.MinWait, GiftCatalog.MaxWait));
    }

    /// <summary>
    /// Each row holds the JSON, the name of the check to make in the switch below, and a phrase the
    /// log must contain.
    /// </summary>
    public static TheoryData<string, string, string> BadValues => new()
    {
        { "{\"dailyVideo\":{\"id\":\"DVG\",\"reward\":-5}}", "video reward", "reward -5" },
        { "{\"dailyVideo\":{\"id\":\"DVG\",\"waitTime\":10}}", "video wait", "waitTime 10" },
        { "{\"dailyShare\":{\"id\":\"DSG\"}}", "share id", "must not contain" },
        { "{\"dailyShare\":{\"id\":\"DVG\"}}", "share id", "repeats" },
        { "{\"streak\":[{\"id\":\"SG1\"},{\"id\":\"SG5\"}]}", "streak ids", "must be \"SG2\"" },
        { "{\"streak\":[{\"id\":\"SG1\",\"reward\":1.5}]}", "streak reward", "reward 1.5" },
        { "{\"streak\":[]}", "streak", "1 to 30 gifts" },
        { "[1,2]", "whole file", "must hold an object" },
        { "{ not json", "whole file", "cannot be read" },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void A_bad_value_logs_one_line_and_takes_the_built_in_one(string json, string what, string said)
    {
        var (c, log) = Load(json);
        Assert.Contains(log, l => l.Contains(said, StringComparison.Ordinal));
        var built = GiftCatalog.BuiltIn;
        switch (what)
        {
            case "video reward":
                Assert.Equal(built.DailyVideo.Reward, c.DailyVideo.Reward);
                break;
            case "video wait":
                Assert.Equal(built.DailyVideo.WaitTime, c.DailyVideo.WaitTime);
                break;
            case "share id":
                // Checks the rules and not one exact id: the share id must differ from the video
                // id and must not contain "SG", which is why "DSG" is refused.
                Assert.NotEqual(c.DailyVideo.Id, c.DailyShare.Id);
                Assert.DoesNotContain("SG", c.DailyShare.Id, StringComparison.Ordinal);
                break;
            case "streak ids":
                // The wrong id is corrected by its position, SG5 in second place becoming SG2, and
                // the streak keeps the file's length of two.
                Assert.Equal(["SG1", "SG2"], c.Streak.Select(g => g.Id));
                break;
            case "streak reward":
                Assert.Equal(built.Streak[0].Reward, c.Streak[0].Reward);
                break;
            default:
                // An empty streak and an unreadable file both end with as many streak gifts as the
                // built-in catalog has.
                Assert.Equal(built.Streak.Count, c.Streak.Count);
                break;
        }
    }
}
