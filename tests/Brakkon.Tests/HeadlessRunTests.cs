using System.Text.Json;

namespace Brakkon.Tests;

[CollectionDefinition("Process", DisableParallelization = true)]
public sealed class ProcessCollection
{
}

/// <summary>Runs the game's entry point in this process, headless, as a player's command line would.</summary>
[Collection("Process")]
public sealed class HeadlessRunTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("brakkon-run-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private JsonElement RunAndReadReport(params string[] extra)
    {
        var report = Path.Combine(_dir, "report.json");
        var args = new List<string> { "--headless", "--data-dir", Path.Combine(_dir, "data"), "--report", report };
        args.AddRange(extra);
        var code = Program.Main(args.ToArray());
        Assert.Equal(0, code);
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        return doc.RootElement.Clone();
    }

    [Fact]
    public void Five_seconds_headless_write_a_sound_report()
    {
        var r = RunAndReadReport("--seconds", "5", "--seed", "3");
        Assert.Equal(300, r.GetProperty("frames").GetInt32());
        Assert.Equal(5.0, r.GetProperty("gameSeconds").GetDouble(), 2);
        Assert.True(r.GetProperty("wallSeconds").GetDouble() >= 0);
        Assert.Equal(0, r.GetProperty("exceptions").GetArrayLength());
        Assert.Equal(0, r.GetProperty("errors").GetInt32());
        Assert.True(r.GetProperty("frameMsMax").GetDouble() >= r.GetProperty("frameMsAvg").GetDouble());
        // The steady worst leaves out the start-up frame, which is the worst of all.
        Assert.InRange(r.GetProperty("frameMsMaxSteady").GetDouble(), 0, r.GetProperty("frameMsMax").GetDouble());
        Assert.True(r.TryGetProperty("allocatedBytesPerFrame", out _));
        Assert.True(File.Exists(Path.Combine(_dir, "data", "brakkon.log")));
    }

    [Fact]
    public void The_report_counts_the_ads_and_lists_every_reward_type()
    {
        var r = RunAndReadReport("--seconds", "3", "--ads", "watch");
        Assert.Equal(0, r.GetProperty("adsInterstitialsShown").GetInt32());
        Assert.Equal(0, r.GetProperty("adsRewardedShown").GetInt32());
        Assert.Equal(0, r.GetProperty("adsRewardsGranted").GetInt32());
        var byType = r.GetProperty("adsRewardsByType").EnumerateObject().Select(p => (p.Name, p.Value.GetInt32())).ToArray();
        Assert.Equal(
            new[] { ("ClaimMultiplied", 0), ("DailyGift", 0), ("DoubleCoins", 0), ("SaveMe", 0), ("StorePurchase", 0) },
            byType);
    }

    [Fact]
    public void An_invulnerable_run_keeps_the_player_in_play_and_says_so()
    {
        var r = RunAndReadReport("--start", "endless", "--map", "4", "--autopilot", "--invulnerable", "--seconds", "120", "--seed", "1");
        Assert.Equal("running", r.GetProperty("state").GetString());
        Assert.False(r.GetProperty("onFoot").GetBoolean());
        Assert.True(r.GetProperty("invulnerable").GetBoolean());
    }

    [Fact]
    public void An_autopilot_endless_run_reports_the_chase()
    {
        var r = RunAndReadReport("--start", "endless", "--map", "4", "--autopilot", "--seconds", "40", "--seed", "1");
        var state = r.GetProperty("state").GetString();
        Assert.Contains(state, new[] { "running", "gameOver" });
        var score = r.GetProperty("score").GetInt32();
        // A point a second over at most 40 seconds, plus 100 for each coin the driver happened to pick up.
        Assert.True(score >= 1);
        Assert.InRange(score % 100, 0, 40);
        Assert.True(r.GetProperty("highScore").GetInt32() >= (state == "gameOver" ? score : 0));
        var destroyed = r.GetProperty("copsDestroyed").GetInt32();
        var alive = r.GetProperty("copsAlive").GetInt32();
        var spawned = r.TryGetProperty("copsSpawned", out var sp) ? sp.GetInt32() : 0;
        Assert.InRange(destroyed + alive, 1, 12 + spawned); // the dozen placed cops and those spawned since
        Assert.Equal(state == "gameOver", r.GetProperty("gameOver").GetBoolean());
        if (state == "gameOver")
        {
            Assert.Equal(score, r.GetProperty("money").GetInt32());
        }

        Assert.Equal(0, r.GetProperty("exceptions").GetArrayLength());
        Assert.Equal(0, r.GetProperty("errors").GetInt32());
    }

    [Fact]
    public void Money_and_best_score_persist_across_runs()
    {
        // Nobody steers, so the ring of cops wrecks the car sooner or later; a few seeds make sure one run ends.
        JsonElement first = default;
        for (var seed = 1; seed <= 4; seed++)
        {
            first = RunAndReadReport("--start", "endless", "--map", "4", "--seconds", "60", "--seed", seed.ToString());
            if (first.GetProperty("gameOver").GetBoolean())
            {
                break;
            }
        }

        Assert.True(first.GetProperty("gameOver").GetBoolean());
        var money = first.GetProperty("money").GetInt32();
        Assert.True(money > 0);
        var second = RunAndReadReport("--seconds", "1");
        Assert.Equal(money, second.GetProperty("money").GetInt32());
        Assert.Equal(first.GetProperty("highScore").GetInt32(), second.GetProperty("highScore").GetInt32());
        Assert.Equal("idle", second.GetProperty("state").GetString());
    }

    [Fact]
    public void A_bad_option_exits_with_code_2_and_writes_nothing()
    {
        var report = Path.Combine(_dir, "never.json");
        Assert.Equal(2, Program.Main(["--headless", "--report", report, "--frobnicate"]));
        Assert.False(File.Exists(report));
    }
}
