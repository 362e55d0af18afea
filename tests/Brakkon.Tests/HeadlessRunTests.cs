/*
 * Starts Program.Main with command-line options and judges the run by its exit code, JSON report,
 * log and saved files. Most tests go through RunAndReadReport, which adds the headless, data
 * folder and report options and demands exit code 0. The data folder belongs to the test instance,
 * so two runs within one test share saved progress, while separate tests start clean. Tests of
 * rejected options call Program.Main directly and check that no report appears.
 */
using System.Text.Json;

namespace Brakkon.Tests;

/// <summary>
/// Main runs inside the test process, where the environment and Console.Error are shared by all
/// threads. Running this collection in parallel with others would let one test see another's
/// override or redirected stream.
/// </summary>
[CollectionDefinition("Process", DisableParallelization = true)]
public sealed class ProcessCollection
{
}

/// <summary>Runs the game's entry point in this process, headless, as a player's command line would.</summary>
[Collection("Process")]
public sealed class HeadlessRunTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so this folder is fresh each time and
    /// Dispose removes it with whatever the run saved.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("brakkon-run-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Runs the game to its end, then reads the report. The extra options come after the fixed
    /// ones, and a second call in the same test overwrites report.json but keeps the data folder.
    /// </summary>
    private JsonElement RunAndReadReport(params string[] extra)
    {
        var report = Path.Combine(_dir, "report.json");
        var args = new List<string> { "--headless", "--data-dir", Path.Combine(_dir, "data"), "--report", report };
        args.AddRange(extra);
        var code = Program.Main(args.ToArray());
        Assert.Equal(0, code);
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        // The clone outlives the JsonDocument, which is disposed on return and would make its own
        // elements unreadable.
        return doc.RootElement.Clone();
    }

    [Fact]
    public void Settings_from_a_named_file_are_read_with_one_line_per_bad_value_and_kept_as_they_were()
    {
        var settings = Path.Combine(_dir, "other-settings.json");
        // Mixes a number out of range, a value of the wrong type and a good value, so the log can
        // be checked for complaints about the first two and silence on musicVolume.
        const string text = "{\"uiScale\": 900, \"frameCap\": \"fast\", \"musicVolume\": 30, \"somethingElse\": 1}";
        File.WriteAllText(settings, text);
        RunAndReadReport("--seconds", "1", "--settings", settings);
        // Single also requires that the run left exactly one log file in the data folder.
        var lines = File.ReadAllLines(Directory.GetFiles(Path.Combine(_dir, "data"), "*.log").Single());

        Assert.Single(lines, l => l.Contains("\"uiScale\" is 900", StringComparison.Ordinal) && l.Contains(settings, StringComparison.Ordinal));
        Assert.Single(lines, l => l.Contains("\"frameCap\" is \"fast\"", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains("musicVolume", StringComparison.Ordinal));
        Assert.Equal(text, File.ReadAllText(settings)); // nothing changed in the game: the player's file stays as written
        // Naming another settings file must not make the game create its usual one beside the
        // saved data.
        Assert.False(File.Exists(Path.Combine(_dir, "data", "settings.json")));
    }

    [Fact]
    public void Five_seconds_headless_write_a_sound_report()
    {
        var r = RunAndReadReport("--seconds", "5", "--seed", "3");
        // Headless time advances in fixed steps: 300 frames over 5 game seconds is 60 a second,
        // however long the run took on the wall clock.
        Assert.Equal(300, r.GetProperty("frames").GetInt32());
        Assert.Equal(5.0, r.GetProperty("gameSeconds").GetDouble(), 2);
        Assert.True(r.GetProperty("wallSeconds").GetDouble() >= 0);
        Assert.Equal(0, r.GetProperty("exceptions").GetArrayLength());
        Assert.Equal(0, r.GetProperty("errors").GetInt32());
        Assert.True(r.GetProperty("frameMsMax").GetDouble() >= r.GetProperty("frameMsAvg").GetDouble());
        // The steady worst leaves out the start-up frame, which is the worst of all.
        Assert.InRange(r.GetProperty("frameMsMaxSteady").GetDouble(), 0, r.GetProperty("frameMsMax").GetDouble());
        Assert.True(r.TryGetProperty("allocatedBytesPerFrame", out _));
        // Measured from the process start, so in a test it covers the test host's own start too.
        Assert.True(r.GetProperty("startupMs").GetDouble() > r.GetProperty("frameMsAvg").GetDouble());
        Assert.True(File.Exists(Path.Combine(_dir, "data", "brakkon.log")));
    }

    [Fact]
    public void Offline_the_report_says_so_and_no_gift_can_be_claimed()
    {
        var r = RunAndReadReport("--seconds", "1");
        Assert.False(r.GetProperty("internet").GetBoolean());
        Assert.False(r.GetProperty("serverTimeKnown").GetBoolean());
        Assert.Equal(0, r.GetProperty("giftsClaimable").GetArrayLength());
    }

    [Fact]
    public void A_realtime_run_against_a_local_time_server_opens_the_gifts()
    {
        // Stands in for the time service on the loopback address, so the test needs no outside
        // network.
        using var server = new System.Net.HttpListener();
        var port = FreePort();
        server.Prefixes.Add($"http://127.0.0.1:{port}/");
        server.Start();
        // A fixed UTC moment as a Windows file time, so the gifts that open depend on the served
        // time and not on the machine's clock.
        var fileTime = new DateTime(2026, 12, 25, 12, 0, 0, DateTimeKind.Utc).ToFileTimeUtc();
        _ = Task.Run(async () =>
        {
            while (server.IsListening)
            {
                System.Net.HttpListenerContext c;
                // Stopping the server makes the pending wait throw; these exception types end the
                // loop quietly instead of leaving a failed task.
                try
                {
                    c = await server.GetContextAsync();
                }
                catch (Exception e) when (e is System.Net.HttpListenerException or ObjectDisposedException or InvalidOperationException)
                {
                    return;
                }

                // Only the time path gets JSON. Other requests get a small HTML page, so an answer
                // alone is not enough to learn the time.
                var body = c.Request.Url!.AbsolutePath == "/api/json/utc/now"
                    ? "{\"currentFileTime\":" + fileTime + "}"
                    : "<!doctype html><html itemscope=\"\" itemtype=\"http://schema.org/WebPage\" lang=\"en\"><body></body></html>";
                var bytes = System.Text.Encoding.UTF8.GetBytes(body);
                c.Response.ContentLength64 = bytes.Length;
                await c.Response.OutputStream.WriteAsync(bytes);
                c.Response.Close();
            }
        });

        // The override is process-wide, so the earlier value is kept and put back in the finally
        // block; null there removes the variable again.
        var before = Environment.GetEnvironmentVariable(KorvatTools.NetworkSettings.OverrideVariable);
        Environment.SetEnvironmentVariable(KorvatTools.NetworkSettings.OverrideVariable, "127.0.0.1:" + port);
        try
        {
            var r = RunAndReadReport("--realtime", "--seconds", "2.5");
            Assert.True(r.GetProperty("wallSeconds").GetDouble() >= 2.4); // paced at real time
            Assert.True(r.GetProperty("internet").GetBoolean());
            Assert.True(r.GetProperty("serverTimeKnown").GetBoolean());
            // Joining the ids checks their order as well as their presence, and rules out extra
            // gifts.
            Assert.Equal("DVG DSHR SG1", string.Join(" ", r.GetProperty("giftsClaimable").EnumerateArray().Select(e => e.GetString())));
        }
        finally
        {
            Environment.SetEnvironmentVariable(KorvatTools.NetworkSettings.OverrideVariable, before);
            server.Stop();
        }
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose an unused port. The listener is stopped before returning
        // so that the HTTP server can bind the same number.
        var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        var port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    [Fact]
    public void The_report_counts_the_ads_and_lists_every_reward_type()
    {
        // No start option is given, so the run stays out of play and the counters must remain 0
        // although ads are set to be watched.
        var r = RunAndReadReport("--seconds", "3", "--ads", "watch");
        Assert.Equal(0, r.GetProperty("adsInterstitialsShown").GetInt32());
        Assert.Equal(0, r.GetProperty("adsRewardedShown").GetInt32());
        Assert.Equal(0, r.GetProperty("adsRewardsGranted").GetInt32());
        // Compares names, values and order, so a new reward type has to be added here too. The
        // zero entries show that types never granted are still listed.
        var byType = r.GetProperty("adsRewardsByType").EnumerateObject().Select(p => (p.Name, p.Value.GetInt32())).ToArray();
        Assert.Equal(
            new[] { ("ClaimMultiplied", 0), ("DailyGift", 0), ("DoubleCoins", 0), ("SaveMe", 0), ("StorePurchase", 0) },
            byType);
    }

    [Fact]
    public void An_invulnerable_run_keeps_the_player_in_play_and_says_so()
    {
        // Two minutes of chase give the cops time to wreck an ordinary car, so a run still going,
        // with the player not on foot, shows the option at work.
        var r = RunAndReadReport("--start", "endless", "--map", "4", "--autopilot", "--invulnerable", "--seconds", "120", "--seed", "1");
        Assert.Equal("running", r.GetProperty("state").GetString());
        Assert.False(r.GetProperty("onFoot").GetBoolean());
        Assert.True(r.GetProperty("invulnerable").GetBoolean());
    }

    [Fact]
    public void A_long_autopilot_run_plays_run_after_run_from_the_menu_and_the_coins_only_grow()
    {
        // Ten minutes of game time let several runs end. No start option is given, so the
        // autopilot also has to get through the menu and the claim screen.
        var r = RunAndReadReport("--autopilot", "--seconds", "600", "--seed", "2");
        var runs = r.GetProperty("runsEnded").GetInt32();
        Assert.True(runs >= 2, $"only {runs} runs ended");
        var starts = r.GetProperty("moneyAtRunStart").EnumerateArray().Select(e => e.GetInt32()).ToList();
        Assert.Equal(runs + 1, starts.Count); // the menu's Play, then a retry after each claimed run
        Assert.Equal(0, starts[0]);
        for (var i = 1; i < starts.Count; i++)
        {
            Assert.True(starts[i] > starts[i - 1], $"run {i} began with {starts[i]} coins after {starts[i - 1]}");
        }

        // The last start is the latest recorded balance; coins claimed after it can only raise the
        // total.
        Assert.True(r.GetProperty("money").GetInt32() >= starts[^1]);
        Assert.Equal(0, r.GetProperty("exceptions").GetArrayLength());
        Assert.Equal(0, r.GetProperty("errors").GetInt32());
    }

    [Fact]
    public void An_autopilot_endless_run_reports_the_chase()
    {
        var r = RunAndReadReport("--start", "endless", "--map", "4", "--autopilot", "--seconds", "40", "--seed", "1");
        var state = r.GetProperty("state").GetString();
        // Either outcome is accepted, and the checks below adapt to the state that was reached.
        Assert.Contains(state, new[] { "running", "gameOver" });
        var score = r.GetProperty("score").GetInt32();
        // A point a second over at most 40 seconds, plus 100 for each coin the driver happened to pick up.
        Assert.True(score >= 1);
        // Coins add whole hundreds, so the remainder is the seconds survived: two coins and 37
        // seconds score 237, and 237 % 100 = 37.
        Assert.InRange(score % 100, 0, 40);
        // The best score is held to this run's score only once the run has ended; while it is
        // still going, any value from 0 up passes.
        Assert.True(r.GetProperty("highScore").GetInt32() >= (state == "gameOver" ? score : 0));
        var destroyed = r.GetProperty("copsDestroyed").GetInt32();
        var alive = r.GetProperty("copsAlive").GetInt32();
        // A missing property reads as 0, and then the range below, from 1 to 0, cannot be met, so
        // the test fails instead of passing unnoticed.
        var spawned = r.TryGetProperty("copsSpawned", out var sp) ? sp.GetInt32() : 0;
        Assert.InRange(destroyed + alive, 1, spawned); // every cop of the run came from the spawner
        Assert.Equal(state == "gameOver", r.GetProperty("gameOver").GetBoolean());
        if (state == "gameOver")
        {
            // Paid, or parked on the claim screen until it is claimed.
            Assert.Equal(score, r.GetProperty("money").GetInt32() + r.GetProperty("unclaimedMoney").GetInt32());
        }

        Assert.Equal(0, r.GetProperty("exceptions").GetArrayLength());
        Assert.Equal(0, r.GetProperty("errors").GetInt32());
    }

    [Fact]
    public void A_classic_mission_run_from_the_command_line_completes_pays_and_reports_the_endless_runs_to_the_analytics()
    {
        var r = RunAndReadReport("--start", "classic", "--autopilot", "--invulnerable", "--seconds", "200", "--seed", "2");
        var classic = r.GetProperty("classicMission");
        Assert.True(classic.GetProperty("inProgress").GetBoolean());
        // The driver goes for the targets and plays on from each result: the first mission at least is done and paid.
        Assert.True(classic.GetProperty("number").GetInt32() >= 2, classic.ToString());
        Assert.True(r.GetProperty("money").GetInt32() >= 100);
        Assert.Equal(0, r.GetProperty("exceptions").GetArrayLength());
        Assert.Equal(0, r.GetProperty("errors").GetInt32());

        // Shares the data folder with the classic run above, so its money is not a fresh balance;
        // only the analytics names and the run count are read from it.
        var endless = RunAndReadReport("--start", "endless", "--autopilot", "--seconds", "200", "--seed", "1");
        var names = endless.GetProperty("analyticsEvents").EnumerateArray().Select(e => e.GetString()!).ToList();
        // One per run that ended; the last may have ended just before its result panel came up.
        Assert.InRange(names.Count, Math.Max(1, endless.GetProperty("runsEnded").GetInt32()), endless.GetProperty("runsEnded").GetInt32() + 1);
        // Accepted endings are seconds, one-digit minutes or the open top step, such as
        // Endless_45S, Endless_3M and Endless_10M+.
        Assert.All(names, n => Assert.Matches("^Endless_([0-9]+S|[0-9]M|10M\\+)$", n));
    }

    [Fact]
    public void Money_and_best_score_persist_across_runs()
    {
        // Nobody steers, so the spawned cops wreck the car sooner or later; a few seeds make sure one run ends.
        JsonElement first = default;
        // Stops at the first seed whose run ends. The attempts share one data folder, so what is
        // saved carries over from one to the next.
        for (var seed = 1; seed <= 4; seed++)
        {
            first = RunAndReadReport("--start", "endless", "--map", "4", "--seconds", "180", "--seed", seed.ToString());
            if (first.GetProperty("gameOver").GetBoolean())
            {
                break;
            }
        }

        Assert.True(first.GetProperty("gameOver").GetBoolean());
        // Nobody claimed: the run's coins wait parked, and the next start credits them.
        var money = first.GetProperty("money").GetInt32() + first.GetProperty("unclaimedMoney").GetInt32();
        Assert.True(money > 0);
        // Uses the same data folder without a start option, so it loads the saved progress,
        // credits the coins and stays idle.
        var second = RunAndReadReport("--seconds", "1");
        Assert.Equal(money, second.GetProperty("money").GetInt32());
        Assert.Equal(0, second.GetProperty("unclaimedMoney").GetInt32());
        Assert.Equal(first.GetProperty("highScore").GetInt32(), second.GetProperty("highScore").GetInt32());
        Assert.Equal("idle", second.GetProperty("state").GetString());
    }

    [Fact]
    public void A_bad_option_exits_with_code_2_and_writes_nothing()
    {
        var report = Path.Combine(_dir, "never.json");
        // The unknown option comes last, after a valid report path, so the whole command line has
        // to be checked before anything is written.
        Assert.Equal(2, Program.Main(["--headless", "--report", report, "--frobnicate"]));
        Assert.False(File.Exists(report));
    }

    [Theory]
    [InlineData("file")]
    [InlineData("/dev/null")]
    [InlineData("long")]
    [InlineData("under-file")]
    [InlineData("/proc/brakkon-nosuch")]
    public void An_unusable_data_folder_is_one_line_and_code_2(string kind)
    {
        var file = Path.Combine(_dir, "plain");
        File.WriteAllText(file, "x");
        // The cases fail in different ways: a path that is a plain file or a device, a
        // 300-character name beyond the usual limit of 255, a folder below a plain file, and a
        // place in /proc where none can be created.
        var dir = kind switch
        {
            "file" => file,
            "long" => Path.Combine(_dir, new string('d', 300)),
            "under-file" => Path.Combine(file, "sub", "deeper"),
            _ => kind,
        };
        var report = Path.Combine(_dir, "never.json");
        var stderr = new StringWriter();
        var old = Console.Error;
        // Catches the message for checking. The finally block restores the real stream even if
        // Main throws, since later tests share it.
        Console.SetError(stderr);
        int code;
        try
        {
            code = Program.Main(["--headless", "--seconds", "1", "--data-dir", dir, "--report", report]);
        }
        finally
        {
            Console.SetError(old);
        }

        Assert.Equal(2, code);
        // The first line must name the option at fault, and the checks after it rule out a stack
        // trace, whose lines begin with "   at ".
        var first = stderr.ToString().Split('\n')[0];
        Assert.StartsWith("brakkon: --data-dir ", first);
        Assert.DoesNotContain("   at ", stderr.ToString());
        Assert.DoesNotContain("Exception", stderr.ToString());
        Assert.False(File.Exists(report));
        // The plain file was in the way in two of the cases and must come through with its content
        // intact.
        Assert.Equal("x", File.ReadAllText(file));
    }

    [Fact]
    public void A_scene_that_does_not_exist_exits_with_code_2()
    {
        var report = Path.Combine(_dir, "never.json");
        // The option itself is well formed, so this refusal comes from looking up the scene name;
        // it gives the same code 2 and also leaves no report.
        Assert.Equal(2, Program.Main(["--headless", "--scene", "nosuch", "--seconds", "1", "--report", report]));
        Assert.False(File.Exists(report));
    }
}
