/*
 * Feeds argument arrays to CommandLine.Parse, which returns an options object and an error, and
 * checks that accepted input leaves the error null while refused input leaves the options null.
 * Beyond single values, the cases pin down which options may be combined, above all what each
 * start mode allows. Some cases depend on the file system, with Unix paths such as /tmp and
 * /dev/null. The last test passes the parsed options on to Program.AdViewerFor.
 */
namespace Brakkon.Tests;

public sealed class CommandLineTests
{
    [Fact]
    public void No_options_open_the_window_with_defaults()
    {
        var (o, error) = CommandLine.Parse([]);
        Assert.Null(error);
        Assert.False(o!.Headless);
        Assert.Null(o.Seconds);
        Assert.Equal((1280, 720), (o.WindowWidth, o.WindowHeight));
    }

    /// <summary>
    /// The values differ from the defaults, so an ignored option would show: map 3 rather than the
    /// 4 that an endless start gets by itself, and 800x600 rather than 1280x720.
    /// </summary>
    [Fact]
    public void Every_option_is_read()
    {
        var (o, error) = CommandLine.Parse(
        [
            "--headless", "--seconds", "2.5", "--seed", "-7", "--data-dir", "/tmp/x", "--report", "-",
            "--start", "endless", "--map", "3", "--autopilot", "--lang", "ar", "--window", "800x600", "--fps", "--realtime",
        ]);
        Assert.Null(error);
        Assert.True(o!.Headless);
        Assert.Equal(2.5, o.Seconds);
        // A leading minus does not make an argument an option here: "-7" is read as the seed,
        // while "--headless" in the same place is refused further down.
        Assert.Equal(-7, o.Seed);
        Assert.Equal("/tmp/x", o.DataDir);
        Assert.Equal("-", o.ReportPath);
        Assert.Equal(("endless", 3), (o.StartMode, o.Map!.Value));
        Assert.True(o.Autopilot);
        Assert.Equal("ar", o.Language);
        Assert.Equal((800, 600), (o.WindowWidth, o.WindowHeight));
        Assert.True(o.ShowFps);
        Assert.True(o.Realtime);
    }

    [Theory]
    [InlineData(null, null)]
    [InlineData("en", "English")]
    [InlineData("ar", "Arabic")]
    public void The_language_option_names_the_language_the_host_reports(string? lang, string? expected)
    {
        // The null row passes no arguments, which shows that without --lang no language is forced
        // and the property stays null.
        var (o, error) = CommandLine.Parse(lang is null ? [] : ["--lang", lang]);
        Assert.Null(error);
        Assert.Equal(expected, o!.ForcedSystemLanguage);
    }

    [Fact]
    public void A_mission_start_names_the_mission_and_no_map()
    {
        var (o, error) = CommandLine.Parse(["--start", "mission", "--mission", "7"]);
        Assert.Null(error);
        Assert.Equal(("mission", 7, (int?)null), (o!.StartMode, o.Mission, o.Map));
    }

    /// <summary>
    /// The map may come before or after --start, so the pairing can only be judged once both have
    /// been read. Without --map the value stays null, unlike the endless start, which fills one in.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--start", "classic" }, "classic", null)]
    [InlineData(new[] { "--start", "seasonal" }, "seasonal", null)]
    [InlineData(new[] { "--start", "classic", "--map", "2" }, "classic", 2)]
    [InlineData(new[] { "--map", "4", "--start", "seasonal" }, "seasonal", 4)]
    public void A_classic_or_seasonal_start_may_name_its_map(string[] args, string mode, int? map)
    {
        var (o, error) = CommandLine.Parse(args);
        Assert.Null(error);
        // A bare null has no type of its own, so the cast is what gives the expected tuple a
        // nullable int to compare.
        Assert.Equal((mode, map, (int?)null), (o!.StartMode, o.Map, o.Mission));
    }

    [Fact]
    public void The_missions_map_start_takes_no_mission_or_map()
    {
        var (o, error) = CommandLine.Parse(["--start", "missionsmap"]);
        Assert.Null(error);
        Assert.Equal(("missionsmap", (int?)null, (int?)null), (o!.StartMode, o.Mission, o.Map));
    }

    [Fact]
    public void Start_without_a_map_runs_the_day_map()
    {
        var (o, _) = CommandLine.Parse(["--start", "endless"]);
        Assert.Equal(4, o!.Map);
    }

    /// <summary>
    /// Rows cover unknown names, missing or malformed values, numbers out of range, and options
    /// that are valid alone but not together. For instance, --mission needs a mission start and
    /// --map needs a start mode that takes one; endless accepts map 4 but not 5. NaN needs its own
    /// row because comparisons with it are false, so a plain range test could let it through.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--seconds")]
    [InlineData("--seconds", "soon")]
    [InlineData("--seconds", "-1")]
    [InlineData("--seconds", "NaN")]
    [InlineData("--seed", "1.5")]
    [InlineData("--seed", "--headless")]
    [InlineData("--report")]
    [InlineData("--data-dir")]
    [InlineData("--lang", "fr")]
    [InlineData("--window", "100x100")]
    [InlineData("--window", "wide")]
    [InlineData("--start", "mission")]
    [InlineData("--start", "mission", "--mission", "0")]
    [InlineData("--start", "mission", "--mission", "two")]
    [InlineData("--start", "mission", "--mission", "-3")]
    [InlineData("--mission", "2")]
    [InlineData("--start", "endless", "--mission", "2")]
    [InlineData("--start", "mission", "--mission", "2", "--map", "3")]
    [InlineData("--map", "5", "--start", "endless")]
    [InlineData("--start", "weekly")]
    [InlineData("--start", "classic", "--mission", "2")]
    [InlineData("--start", "seasonal", "--map", "9")]
    [InlineData("--map", "3")]
    [InlineData("--start", "missionsmap", "--map", "3")]
    [InlineData("--start", "missionsmap", "--mission", "2")]
    [InlineData("--start", "missions")]
    [InlineData("--script", "/no/such/file.json")]
    [InlineData("--headless", "--screenshot", "x.png")]
    [InlineData("--seconds", "1e30")]
    [InlineData("--seconds", "86401")]
    [InlineData("--seconds", "Infinity")]
    [InlineData("--scene", "nosuch")]
    [InlineData("--scene", "StartMenu")]
    [InlineData("--data-dir", "/dev/null")]
    [InlineData("--data-dir", "/dev/null/sub")]
    [InlineData("--ads", "skip")]
    [InlineData("--ads")]
    [InlineData("--settings")]
    [InlineData("--settings", "")]
    [InlineData("--settings", "/tmp")]
    [InlineData("--settings", "/dev/null/settings.json")]
    public void A_bad_option_or_value_is_one_error_line(params string[] args)
    {
        var (o, error) = CommandLine.Parse(args);
        Assert.Null(o);
        Assert.False(string.IsNullOrWhiteSpace(error));
        // The message has to stay on one line even when it concerns a value the user typed.
        Assert.DoesNotContain('\n', error);
    }

    [Fact]
    public void A_data_folder_name_over_255_bytes_or_a_file_in_its_way_is_refused()
    {
        // GetTempFileName creates the file on disk, so the path is occupied by a real file, both
        // as the folder itself and as the parent of "sub". The finally block removes it even when
        // an assertion fails.
        var file = Path.GetTempFileName();
        try
        {
            foreach (var dir in new[] { "/tmp/" + new string('x', 256), "/tmp/" + new string('\u00e9', 128) + "/x", file, Path.Combine(file, "sub") })
            {
                var (o, error) = CommandLine.Parse(["--data-dir", dir]);
                Assert.Null(o);
                Assert.StartsWith("--data-dir ", error);
                Assert.DoesNotContain("\n", error!, StringComparison.Ordinal);
            }

            Assert.NotNull(CommandLine.Parse(["--data-dir", "/tmp/" + new string('x', 255)]).Options);
            Assert.NotNull(CommandLine.Parse(["--data-dir", "/tmp/" + new string('\u00e9', 127)]).Options);
        }
        finally
        {
            File.Delete(file);
        }
    }

    /// <summary>
    /// Both ends are inclusive: 0 and 86400 pass, whereas -1 and 86401 are among the refused values
    /// above.
    /// </summary>
    [Theory]
    [InlineData("0", 0.0)]
    [InlineData("86400", 86400.0)]
    [InlineData("2.5", 2.5)]
    public void Seconds_up_to_a_day_are_taken(string value, double seconds) =>
        Assert.Equal(seconds, CommandLine.Parse(["--seconds", value]).Options!.Seconds);
    /// <summary>
    /// An explicit --ads value wins, even alongside --autopilot. Without one, either --headless or
    /// --autopilot alone gives Watch, and only a run with neither gives Person.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--ads", "close" }, Brakkon.Game.Platform.AdViewer.Close)]
    [InlineData(new[] { "--ads", "nofill", "--autopilot" }, Brakkon.Game.Platform.AdViewer.NoFill)]
    [InlineData(new[] { "--headless" }, Brakkon.Game.Platform.AdViewer.Watch)]
    [InlineData(new[] { "--autopilot" }, Brakkon.Game.Platform.AdViewer.Watch)]
    [InlineData(new string[0], Brakkon.Game.Platform.AdViewer.Person)]
    [InlineData(new[] { "--ads", "watch" }, Brakkon.Game.Platform.AdViewer.Watch)]
    public void The_simulated_ad_viewer_watches_unless_told_otherwise_or_a_person_plays(string[] args, Brakkon.Game.Platform.AdViewer expected)
    {
        var (o, error) = CommandLine.Parse(args);
        Assert.Null(error);
        Assert.Equal(expected, Program.AdViewerFor(o!));
    }
}
