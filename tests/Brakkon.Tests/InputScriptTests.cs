/*
 * Runs InputScript from JSON text through to its effect on a game, in xUnit tests. Parse and Load
 * return a pair in which a refused script is null and comes with an error text. An accepted script
 * is joined to a GameHost with AddInputSource, frames are stepped, and the results are read back
 * through the static Input and Log. The last two tests need no host: they ask StepCount and EndOf
 * how the steps were resolved.
 */
using Brakkon.Engine;

namespace Brakkon.Tests;

/// <summary>
/// xUnit never runs classes of one collection in parallel, which matters because Input and Log are
/// reached statically and a second running host could disturb the counts.
/// </summary>
[Collection("Process")]
public sealed class InputScriptTests
{
    [Theory]
    [InlineData("not json")]
    [InlineData("{\"at\": 1, \"press\": \"Submit\"}")]
    [InlineData("[1]")]
    [InlineData("[{\"press\": \"Submit\"}]")]
    [InlineData("[{\"at\": 1}]")]
    [InlineData("[{\"at\": 1, \"jump\": \"Submit\"}]")]
    [InlineData("[{\"at\": 1, \"press\": \"Submit\", \"hold\": \"Cancel\"}]")]
    [InlineData("[{\"at\": -1, \"press\": \"Submit\"}]")]
    [InlineData("[{\"at\": \"soon\", \"press\": \"Submit\"}]")]
    [InlineData("[{\"at\": 1, \"hold\": \"Submit\", \"for\": -2}]")]
    [InlineData("[{\"at\": 1, \"steer\": 2}]")]
    [InlineData("[{\"at\": 1, \"steer\": \"left\"}]")]
    [InlineData("[{\"at\": 1, \"key\": \"Banana\"}]")]
    [InlineData("[{\"at\": 1, \"key\": \"3\"}]")]
    [InlineData("[{\"at\": 1, \"press\": \"\"}]")]
    [InlineData("[{\"at\": 1, \"click\": 5}]")]
    [InlineData("[{\"at\": 1, \"press\": \"\\ud800\"}]")]
    [InlineData("[{\"at\": 1, \"click\": \"Menu/\\udc00Play\"}]")]
    [InlineData("[{\"at\": 1, \"key\": \"\\ud83d\"}]")]
    [InlineData("[{\"\\ud800\": 1, \"press\": \"Submit\"}]")]
    [InlineData("[{\"at\": 1e400, \"press\": \"Submit\"}]")]
    [InlineData("[{\"at\": 1, \"hold\": \"Submit\", \"for\": 1e400}]")]
    [InlineData("[{\"at\": 1, \"steer\": -1e400}]")]
    public void A_malformed_script_or_step_is_one_error_line(string json)
    {
        var (script, error) = InputScript.Parse(json);
        Assert.Null(script);
        Assert.False(string.IsNullOrWhiteSpace(error));
        Assert.DoesNotContain('\n', error);
    }

    /// <summary>
    /// Frame n ends at n/60 s, so a step starting at 0.5 first shows in frame 30, and one lasting
    /// from 1.0 to 1.5 covers frames 60 to 89, which is 30 frames.
    /// </summary>
    [Fact]
    public void Steps_act_on_the_frames_their_times_cover()
    {
        var (script, error) = InputScript.Parse("""
            [
              {"at": 0.5, "press": "Submit"},
              {"at": 1.0, "hold": "Cancel", "for": 0.5},
              {"at": 2.0, "hold": "Boost"},
              {"at": 2.5, "release": "Boost"},
              {"at": 3.0, "steer": 0.5},
              {"at": 3.5, "steer": -1, "for": 0.25},
              {"at": 4.0, "key": "space", "for": 0.1}
            ]
            """);
        Assert.Null(error);
        using var host = new GameHost(new HostOptions { EchoLog = false });
        host.RegisterScene(0, "Empty", _ => { });
        host.AddInputSource(script!);

        // firstSubmit stays at -1 until the button is first seen, so frame numbers must start at 1
        // or higher.
        int submit = 0, cancel = 0, boost = 0, space = 0, firstSubmit = -1;
        var axis = new Dictionary<int, float>();
        // 300 frames make 5 s, past the end of the last step at 4.1 s, so a button that failed to
        // come up again would raise its count.
        for (var frame = 1; frame <= 300; frame++)
        {
            host.RunFrame(1f / 60f);
            submit += Input.GetButton("Submit") ? 1 : 0;
            firstSubmit = firstSubmit < 0 && Input.GetButton("Submit") ? frame : firstSubmit;
            cancel += Input.GetButton("Cancel") ? 1 : 0;
            boost += Input.GetButton("Boost") ? 1 : 0;
            space += Input.GetKey(Key.Space) ? 1 : 0;
            axis[frame] = Input.GetAxisRaw("Horizontal");
        }

        Assert.Equal((1, 30), (submit, firstSubmit));
        Assert.Equal(30, cancel);
        Assert.Equal(30, boost);
        // The key step is written "space" in lower case, so this also checks that names match
        // Key.Space in any case: 0.1 s gives 6 frames.
        Assert.Equal(6, space);
        // The frames on both sides of each change are checked: 3.0 s is frame 180, 3.5 s is frame
        // 210, where the second steer ends the open one, and 3.75 s is frame 225, where the axis
        // returns to 0.
        Assert.Equal(0f, axis[179]);
        Assert.Equal(0.5f, axis[180]);
        Assert.Equal(0.5f, axis[209]);
        Assert.Equal(-1f, axis[210]);
        Assert.Equal(-1f, axis[224]);
        Assert.Equal(0f, axis[225]);
    }

    [Fact]
    public void Clicks_and_screenshots_fire_once_and_a_missing_path_only_logs()
    {
        var (script, _) = InputScript.Parse("""
            [
              {"at": 0.1, "click": "Menu/Play"},
              {"at": 0.2, "click": "Menu/Gone"},
              {"at": 0.3, "screenshot": "a.png"}
            ]
            """);
        using var host = new GameHost(new HostOptions { EchoLog = false });
        host.RegisterScene(0, "Empty", _ => { });
        var clicked = new List<string>();
        var shots = new List<string>();
        // Returning false tells the script that nothing was found at the path. That happens only
        // for Menu/Gone, and it accounts for the single error counted below.
        script!.Clicker = path =>
        {
            clicked.Add(path);
            return path == "Menu/Play";
        };
        script.ScreenshotRequested = shots.Add;
        host.AddInputSource(script);

        host.StepFrames(60);

        Assert.Equal(["Menu/Play", "Menu/Gone"], clicked);
        Assert.Equal(["a.png"], shots);
        Assert.Equal(1, Log.ErrorCount);
    }

    [Fact]
    public void Headless_screenshot_steps_are_skipped()
    {
        var (script, _) = InputScript.Parse("""[{"at": 0.1, "screenshot": "a.png"}]""");
        using var host = new GameHost(new HostOptions { EchoLog = false });
        host.RegisterScene(0, "Empty", _ => { });
        var shots = new List<string>();
        // The callback is set as well, so an empty list shows that Headless alone holds the
        // request back, and does so without logging an error.
        script!.Headless = true;
        script.ScreenshotRequested = shots.Add;
        host.AddInputSource(script);

        host.StepFrames(30);

        Assert.Empty(shots);
        Assert.Equal(0, Log.ErrorCount);
    }

    [Fact]
    public void A_script_file_that_is_not_UTF_8_or_never_ends_is_one_error_line()
    {
        var path = Path.GetTempFileName();
        try
        {
            // The byte 0xFF never occurs in valid UTF-8. It sits inside a string, so the JSON
            // around it is well formed and only the encoding can be the reason for refusal.
            File.WriteAllBytes(path, [.. "[{\"at\": 1, \"press\": \"Sub"u8, 0xFF, .. "mit\"}]"u8]);
            // Reading /dev/zero to its end would never finish, so Load has to give up by itself
            // for this test to return.
            foreach (var file in new[] { path, "/dev/zero" })
            {
                var (script, error) = InputScript.Load(file);
                Assert.Null(script);
                Assert.StartsWith("--script ", error);
                Assert.DoesNotContain("\n", error!, StringComparison.Ordinal);
            }
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void Open_ended_steps_end_at_the_next_matching_step_in_time_whatever_the_file_order()
    {
        // Steps out of time order, ties and repeats: the end of an open hold is the earliest later release of its
        // button, of an open steer the earliest other steer at or after it.
        var (script, error) = InputScript.Parse("""
            [
              {"at": 5, "steer": 1},
              {"at": 1, "steer": -1},
              {"at": 3, "steer": 0.5},
              {"at": 3, "steer": 0.25},
              {"at": 2, "hold": "Submit"},
              {"at": 4, "release": "Submit"},
              {"at": 2.5, "release": "Cancel"},
              {"at": 3.5, "release": "Submit"},
              {"at": 0, "hold": "Cancel"},
              {"at": 6, "hold": "Cancel"},
              {"at": 0, "press": "Submit"}
            ]
            """);
        Assert.Null(error);

        // Results follow file order, not time order. The hold at 2 ends at the release at 3.5,
        // although the one at 4 comes first in the file; the two steers at 3 end each other at 3;
        // presses and releases end at their own time; a step with nothing to end it gets infinity.
        Assert.Equal([double.PositiveInfinity, 3, 3, 3, 3.5, 4, 2.5, 3.5, 2.5, double.PositiveInfinity, 0],
            Enumerable.Range(0, script!.StepCount).Select(script.EndOf));
    }

    [Fact]
    public void A_script_of_many_open_ended_steps_loads_in_one_pass()
    {
        // 400,000 steers without "for" (about 10 MB): each ends where the next begins.
        const int count = 400_000;
        var json = new System.Text.StringBuilder(count * 26).Append('[');
        for (var i = 0; i < count; i++)
        {
            // The invariant culture keeps the decimal point, since a decimal comma would break the
            // JSON.
            json.Append(i == 0 ? "" : ",").Append("{\"at\": ").Append((i * 0.01).ToString("R", System.Globalization.CultureInfo.InvariantCulture)).Append(", \"steer\": -0.5}");
        }

        var (script, error) = InputScript.Parse(json.Append(']').ToString());

        Assert.Null(error);
        Assert.Equal(count, script!.StepCount);
        // Step i starts at i × 0.01, so step 0 ends at 0.01 and the last but one at 3999.99. The
        // larger value is compared to fewer decimals.
        Assert.Equal(0.01, script.EndOf(0), 9);
        Assert.Equal((count - 1) * 0.01, script.EndOf(count - 2), 6);
        Assert.Equal(double.PositiveInfinity, script.EndOf(count - 1));
    }
}
