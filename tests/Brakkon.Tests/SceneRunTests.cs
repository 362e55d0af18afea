/*
 * Calls Program.Main inside the test process and judges each run by its exit code, the JSON report
 * and the files left behind. Every test gets its own temporary folder for script, store and
 * report, deleted in Dispose. Good runs must return 0 with no errors reported; bad scripts must
 * return 2 and leave nothing.
 */
using System.Text.Json;

namespace Brakkon.Tests;

/// <summary>The showcase and benchmark scenes, run headless through the entry point with a script.</summary>
[Collection("Process")]
public sealed class SceneRunTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("brakkon-scene-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string Write(string name, string text)
    {
        var path = Path.Combine(_dir, name);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// The upper-case row requires scene names to match whatever their case.
    /// </summary>
    [Theory]
    [InlineData("showcase")]
    [InlineData("SHOWCASE")]
    [InlineData("boxes")]
    public void A_named_scene_runs_headless_without_faults(string scene)
    {
        var report = Path.Combine(_dir, "report.json");
        Assert.Equal(0, Program.Main(["--headless", "--scene", scene, "--seconds", "1", "--data-dir", Path.Combine(_dir, "data"), "--report", report]));
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        Assert.Equal(0, doc.RootElement.GetProperty("exceptions").GetArrayLength());
        Assert.Equal(0, doc.RootElement.GetProperty("errors").GetInt32());
    }

    [Fact]
    public void A_scripted_click_changes_the_showcase_label_headless()
    {
        // Both steps fall inside the one-second run, the click at 0.5 and the screenshot at 0.6,
        // so the script is finished before the report is written.
        var script = Write("click.json", """[{"at": 0.5, "click": "ShowcaseCanvas/ClickMe"}, {"at": 0.6, "screenshot": "x.png"}]""");
        var report = Path.Combine(_dir, "report.json");
        Assert.Equal(0, Program.Main(["--headless", "--scene", "showcase", "--seconds", "1", "--script", script, "--data-dir", Path.Combine(_dir, "data"), "--report", report]));
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        Assert.Equal("Clicked!", doc.RootElement.GetProperty("showcaseLabel").GetString());
        Assert.Equal(0, doc.RootElement.GetProperty("errors").GetInt32());
        // The relative name resolves against the working directory; a headless run must accept the
        // screenshot step without an error and still write no image.
        Assert.False(File.Exists("x.png"));
    }

    /// <summary>
    /// In order: JSON cut off in mid-object, an action that is not known, a lone surrogate that
    /// cannot become text, and a time too large for a finite double.
    /// </summary>
    [Theory]
    [InlineData("[{\"at\": 1, \"press\": ")]
    [InlineData("[{\"at\": 1, \"teleport\": \"Submit\"}]")]
    [InlineData("[{\"at\": 1, \"press\": \"\\ud800\"}]")]
    [InlineData("[{\"at\": 1e400, \"press\": \"Submit\"}]")]
    public void A_bad_script_exits_with_code_2_before_the_game_starts(string json)
    {
        var report = Path.Combine(_dir, "never.json");
        var script = Write("bad.json", json);
        Assert.Equal(2, Program.Main(["--headless", "--script", script, "--data-dir", Path.Combine(_dir, "data"), "--report", report]));
        Assert.False(File.Exists(report));
        // A missing data folder shows that the script was rejected before the store was set up.
        Assert.False(Directory.Exists(Path.Combine(_dir, "data")));
    }
}
