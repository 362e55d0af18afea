/*
 * Exercises the analytics service against a real temporary folder: what it writes, what it refuses
 * and what it does when writing fails. Each test builds a GameHost, takes AnalyticsService.Current
 * from it and calls Initialize before sending events. The results are read from the JSON lines
 * file, from the log's warnings or from RecentLines in memory.
 */
using System.Text.Json;
using Brakkon.Engine;
using Brakkon.Game.Platform;

namespace Brakkon.Game.Tests.Platform;

[Collection("Statics")]
public sealed class AnalyticsServiceTests : IDisposable
{
    /// <summary>
    /// A fresh GUID per test instance keeps leftovers of one run from being counted as lines of
    /// another.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "brakkon-analytics-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The test without a data folder never creates this one, and Directory.Delete throws on a
        // missing path.
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    [Fact]
    public void Each_event_is_one_json_line_appended_to_the_file_and_earlier_sessions_are_kept()
    {
        for (var session = 0; session < 2; session++)
        {
            // Disposed at the end of each pass, so the second pass is a new session that finds the
            // first one's file.
            using var host = new GameHost(new HostOptions { EchoLog = false, DataFolder = _folder });
            var analytics = AnalyticsService.Current;
            analytics.NewDesignEvent("before start"); // dropped: the service is not started yet
            analytics.Initialize();
            // The repeated call must not add a second session_start: two sessions of three events
            // give the 6 lines expected below.
            analytics.Initialize();
            // The quotes and the line break must be escaped in the JSON; a raw break would split
            // the event over two lines.
            analytics.NewProgressionEvent(ProgressionStatus.Complete, "Endless_\"2-5 min\"\n", 120);
            analytics.NewDesignEvent("Map_Loaded", float.NaN);
        }

        var lines = File.ReadAllLines(Path.Combine(_folder, AnalyticsService.FileName));
        Assert.Equal(6, lines.Length);
        var events = lines.Select(l => JsonDocument.Parse(l).RootElement).ToArray();
        Assert.Equal(new[] { "session_start", "progression", "design", "session_start", "progression", "design" },
            events.Select(e => e.GetProperty("event").GetString()));
        Assert.Equal("Endless_\"2-5 min\"\n", events[1].GetProperty("name").GetString());
        Assert.Equal("Complete", events[1].GetProperty("status").GetString());
        Assert.Equal(120, events[1].GetProperty("score").GetInt32());
        Assert.False(events[2].TryGetProperty("value", out _)); // a value that is no number is left out
    }

    [Fact]
    public void A_folder_it_cannot_write_warns_once_and_the_game_goes_on()
    {
        Directory.CreateDirectory(_folder);
        // The log's own file makes the folder usable; the analytics file's place is taken by a folder.
        Directory.CreateDirectory(Path.Combine(_folder, AnalyticsService.FileName));
        var warnings = new List<string>();
        using var host = new GameHost(new HostOptions { EchoLog = false, DataFolder = _folder });
        Log.MessageLogged += (level, m) =>
        {
            if (level == LogLevel.Warning)
            {
                warnings.Add(m);
            }
        };
        var analytics = AnalyticsService.Current;
        analytics.Initialize();
        analytics.NewDesignEvent("a");
        analytics.NewDesignEvent("b");
        Assert.Single(warnings, w => w.StartsWith("analytics:", StringComparison.Ordinal));
        // The session start plus "a" and "b": events stay in memory even when the file cannot be
        // written.
        Assert.Equal(3, analytics.RecentLines.Count);
    }

    [Fact]
    public void A_host_without_a_data_folder_keeps_its_events_in_memory_only()
    {
        using var host = new GameHost(new HostOptions { EchoLog = false });
        AnalyticsService.Current.Initialize();
        Assert.Null(AnalyticsService.Current.FilePath);
        Assert.Single(AnalyticsService.Current.RecentLines);
    }
}
