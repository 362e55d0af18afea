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

    [Fact]
    public void Every_option_is_read()
    {
        var (o, error) = CommandLine.Parse(
        [
            "--headless", "--seconds", "2.5", "--seed", "-7", "--data-dir", "/tmp/x", "--report", "-",
            "--start", "endless", "--map", "3", "--autopilot", "--lang", "ar", "--window", "800x600", "--fps",
        ]);
        Assert.Null(error);
        Assert.True(o!.Headless);
        Assert.Equal(2.5, o.Seconds);
        Assert.Equal(-7, o.Seed);
        Assert.Equal("/tmp/x", o.DataDir);
        Assert.Equal("-", o.ReportPath);
        Assert.Equal(("endless", 3), (o.StartMode, o.Map!.Value));
        Assert.True(o.Autopilot);
        Assert.Equal("ar", o.Language);
        Assert.Equal((800, 600), (o.WindowWidth, o.WindowHeight));
        Assert.True(o.ShowFps);
    }

    [Theory]
    [InlineData(null, null)]
    [InlineData("en", "English")]
    [InlineData("ar", "Arabic")]
    public void The_language_option_names_the_language_the_host_reports(string? lang, string? expected)
    {
        var (o, error) = CommandLine.Parse(lang is null ? [] : ["--lang", lang]);
        Assert.Null(error);
        Assert.Equal(expected, o!.ForcedSystemLanguage);
    }

    [Fact]
    public void Start_without_a_map_runs_the_day_map()
    {
        var (o, _) = CommandLine.Parse(["--start", "endless"]);
        Assert.Equal(4, o!.Map);
    }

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
    [InlineData("--map", "5", "--start", "endless")]
    [InlineData("--map", "3")]
    [InlineData("--script", "/no/such/file.json")]
    [InlineData("--headless", "--screenshot", "x.png")]
    public void A_bad_option_or_value_is_one_error_line(params string[] args)
    {
        var (o, error) = CommandLine.Parse(args);
        Assert.Null(o);
        Assert.False(string.IsNullOrWhiteSpace(error));
        Assert.DoesNotContain('\n', error);
    }
}
