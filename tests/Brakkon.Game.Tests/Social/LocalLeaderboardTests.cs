/*
 * Exercises the best-score table with and without a folder: the order of its rows, the place each
 * Post returns, saving and reloading, and recovery from files that are damaged, oversized or
 * impossible to write. Tests that concern the file write it by hand or through one table, then
 * open a second table on the same folder to see what was really stored. Warnings are gathered from
 * the static log event for the life of each test, and clearing the list midway separates those of
 * loading from those of later steps.
 */
using Brakkon.Engine;
using Brakkon.Game.Platform;

namespace Brakkon.Game.Tests.Social;

/// <summary>The table of the ten best scores in the data folder: its order, its file and what a bad file costs.</summary>
[Collection("Statics")]
public sealed class LocalLeaderboardTests : IDisposable
{
    private readonly GameHost _host = new(new HostOptions { EchoLog = false });
    private readonly string _dir = Directory.CreateTempSubdirectory("brakkon-best").FullName;
    /// <summary>
    /// Filled by OnLog. Tests check its count as well as its content, so a problem reported twice
    /// fails too.
    /// </summary>
    private readonly List<string> _warnings = new();

    /// <summary>
    /// Field initialisers run before this body, so nothing logged while the host is built is
    /// counted.
    /// </summary>
    public LocalLeaderboardTests() => Log.MessageLogged += OnLog;

    public void Dispose()
    {
        // The event is static: without this, a finished instance would stay referenced and go on
        // collecting messages from later tests.
        Log.MessageLogged -= OnLog;
        _host.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    private void OnLog(LogLevel level, string message)
    {
        // Lets through warnings and everything more severe, so an error also breaks the tests that
        // expect silence.
        if (level >= LogLevel.Warning)
        {
            _warnings.Add(message);
        }
    }

    /// <summary>
    /// A fixed moment in place of the clock; tests add offsets to it to tell apart entries with
    /// equal scores.
    /// </summary>
    private static readonly DateTime Day = new(2026, 12, 1, 12, 0, 0, DateTimeKind.Utc);

    private string TablePath => Path.Combine(_dir, LocalLeaderboard.FileName);

    private static int[] Scores(LocalLeaderboard t) => t.Rows.Select(r => r.Score).ToArray();

    /// <summary>
    /// The arrays are the scores posted, the rows left, and what each Post returned: a place
    /// counted from 0, or -1 when turned away. For 5, 9, 7 the 5 enters at 0, the 9 goes above it
    /// at 0, and the 7 lands between them at 1. Zero and negative scores are refused even when the
    /// table is empty.
    /// </summary>
    [Theory]
    [InlineData(new[] { 5, 9, 7 }, new[] { 9, 7, 5 }, new[] { 0, 0, 1 })]
    [InlineData(new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11 }, new[] { 11, 10, 9, 8, 7, 6, 5, 4, 3, 2 }, new[] { 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 })]
    [InlineData(new[] { 10, 20, 30, 40, 50, 60, 70, 80, 90, 100, 5 }, new[] { 100, 90, 80, 70, 60, 50, 40, 30, 20, 10 }, new[] { 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, -1 })]
    [InlineData(new[] { 0, -4, 3 }, new[] { 3 }, new[] { -1, -1, 0 })]
    public void Scores_are_kept_best_first_and_only_the_ten_best(int[] posted, int[] kept, int[] places)
    {
        // With null there is no folder to load from or save to, which is enough for testing the
        // order.
        var table = new LocalLeaderboard(null);
        var got = posted.Select((s, i) => table.Post(s, Day.AddMinutes(i))).ToArray();
        Assert.Equal(kept, Scores(table));
        Assert.Equal(places, got);
    }

    [Fact]
    public void An_equal_score_goes_below_the_ones_made_before_it_and_a_full_table_of_equals_turns_it_away()
    {
        var table = new LocalLeaderboard(null);
        table.Post(50, Day);
        table.Post(80, Day.AddMinutes(1));
        // The rows are now 80, 50, 50, and the newcomer takes the last place, index 2, below the
        // older 50.
        Assert.Equal(2, table.Post(50, Day.AddMinutes(2)));
        Assert.Equal([Day, Day.AddMinutes(2)], table.Rows.Where(r => r.Score == 50).Select(r => r.At!.Value));

        // Three rows are there already, so seven more fill the table to its limit of ten.
        for (var i = 0; i < 7; i++)
        {
            table.Post(50, Day.AddHours(1 + i));
        }

        Assert.Equal(10, table.Rows.Count);
        Assert.Equal(-1, table.Post(50, Day.AddDays(1))); // the earlier 50s keep their places
        // 81 beats the 80 at the top, and the lowest row drops out to keep the count at ten.
        Assert.Equal(0, table.Post(81, Day.AddDays(1)));
        Assert.Equal(10, table.Rows.Count);
    }

    [Fact]
    public void The_table_comes_back_from_its_file_with_its_order_and_dates()
    {
        var first = new LocalLeaderboard(_dir);
        first.Post(120, Day);
        first.Post(300, Day.AddHours(2));
        first.Post(120, Day.AddHours(3));

        // No save is called in between, so each Post must have written the file by itself.
        var again = new LocalLeaderboard(_dir);
        Assert.Equal(first.Rows, again.Rows);
        Assert.Equal([300, 120, 120], Scores(again));
        Assert.False(File.Exists(TablePath + ".tmp"));
        Assert.Empty(_warnings);
    }

    [Fact]
    public void A_new_table_starts_with_the_best_score_stored_before_it_once()
    {
        var table = new LocalLeaderboard(_dir, carriedBest: 640);
        // The carried score has no date, since only its value is known.
        Assert.Equal([new BestScore(640, null)], table.Rows);
        table.Post(700, Day);
        // The file exists by now, so the 999 is ignored; it would otherwise top the list.
        Assert.Equal([700, 640], Scores(new LocalLeaderboard(_dir, carriedBest: 999)));
    }

    /// <summary>
    /// A broken structure yields nothing, even when a complete entry comes before the break. In a
    /// sound structure entries are judged one by one: 90 with a null date and 70 with none are
    /// kept, while the negative score, the text score and the unreadable date are dropped. 1e40
    /// does not fit an int.
    /// </summary>
    public static TheoryData<string, int[]> DamagedFiles => new()
    {
        { "{\"scores\": [ {\"score\": 90, \"at\": \"2026-12-01T12:00:00Z\"}, ", Array.Empty<int>() },
        { "not json at all", Array.Empty<int>() },
        { "[1, 2, 3]", Array.Empty<int>() },
        { "{\"scores\": \"many\"}", Array.Empty<int>() },
        { "{\"scores\": [ {\"score\": 90, \"at\": null}, {\"score\": -5}, {\"score\": \"lots\"}, {\"score\": 40, \"at\": \"yesterday\"}, {\"score\": 70} ]}", new[] { 90, 70 } },
        { "{\"scores\": [ {\"score\": 1e40} ]}", Array.Empty<int>() },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_kept_aside_logged_and_replaced_by_what_could_be_read(string contents, int[] kept)
    {
        File.WriteAllText(TablePath, contents);
        var table = new LocalLeaderboard(_dir, carriedBest: 500);
        Assert.Equal(kept, Scores(table)); // a damaged table is not a missing one: the stored best is not added
        Assert.Single(_warnings);
        Assert.Contains(LocalLeaderboard.FileName, _warnings[0]);
        Assert.NotNull(table.DamagedCopy);
        Assert.Equal(contents, File.ReadAllText(table.DamagedCopy!));

        _warnings.Clear();
        // Posting rewrites the file in sound form, so the reload must be silent and match: 90 and
        // 70 become 90, 70, 60.
        table.Post(60, Day);
        var again = new LocalLeaderboard(_dir);
        Assert.Equal(Scores(table), Scores(again));
        Assert.Empty(_warnings);
    }

    [Fact]
    public void A_huge_file_is_moved_aside_unread()
    {
        // Valid JSON with an empty list, padded past the limit, so its size is the only reason to
        // move it aside.
        File.WriteAllText(TablePath, "{\"scores\": [" + new string(' ', LocalLeaderboard.MaxFileBytes) + "]}");
        var table = new LocalLeaderboard(_dir);
        Assert.Empty(table.Rows);
        Assert.Single(_warnings);
        Assert.True(File.Exists(table.DamagedCopy));
        Assert.Empty(new LocalLeaderboard(_dir).Rows);
    }

    [Fact]
    public void A_table_that_cannot_be_written_keeps_its_scores_in_memory_and_says_so_once()
    {
        Directory.CreateDirectory(TablePath); // a folder where the file should be
        var table = new LocalLeaderboard(_dir);
        // Drops whatever loading had to say, so that the single warning counted below covers the
        // two failed writes.
        _warnings.Clear();
        table.Post(30, Day);
        table.Post(40, Day);
        Assert.Equal([40, 30], Scores(table));
        Assert.Single(_warnings);
    }

    [Fact]
    public void The_store_beside_the_table_is_left_alone_when_the_table_is_damaged()
    {
        var store = Path.Combine(_dir, "prefs.json");
        File.WriteAllText(store, "{\n  \"Money\": \"kept\"\n}\n");
        File.WriteAllText(TablePath, "\u0000\u0001garbage");
        // Creating the table is enough to trigger the handling of the damaged file; nothing is
        // posted.
        _ = new LocalLeaderboard(_dir);
        Assert.Equal("{\n  \"Money\": \"kept\"\n}\n", File.ReadAllText(store));
        // Copies set aside are filtered out by the ".damaged-" in their names, and ordinal sorting
        // keeps the expected order the same under any culture.
        Assert.Equal([LocalLeaderboard.FileName, "prefs.json"],
            Directory.GetFiles(_dir).Select(Path.GetFileName).Where(n => !n!.Contains(".damaged-")).Order(StringComparer.Ordinal));
    }
}
