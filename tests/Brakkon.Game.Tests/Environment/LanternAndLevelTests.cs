/*
 * Covers two separate things: the swing of a lantern, and the component that marks and loads level
 * variants. The lantern tests step single frames and read the roll as a signed angle. The level
 * tests first use bare scenes that hold only a switcher, then the full game, because the same
 * choice replaces the scenes in one case and starts a run over the menu in the other. In both
 * cases the chosen build index must end up in the stored preferences.
 */
using Brakkon.Engine;
using Brakkon.Game.Tests.Gameplay;
using Vantor;

namespace Brakkon.Game.Tests.Environment;

[Collection("Statics")]
public sealed class LanternTests : IDisposable
{
    private readonly GameHost _host = new(new HostOptions { EchoLog = false });

    public void Dispose() => _host.Dispose();

    private static LanternMove Lantern(float z, bool increasing, float speed = 30f)
    {
        var go = new GameObject("Lantern");
        go.SetActive(false);
        // The yaw of 40 is there to show that the swing changes only the roll.
        go.transform.eulerAngles = new Vector3(0f, 40f, z);
        var l = go.AddComponent<LanternMove>();
        l.MoveSpeed = speed;
        l.MaxAngle = 10f;
        l.MinAngle = -10f;
        l.IsIncreasing = increasing;
        // The two direction flags are kept opposite, and the swing test checks that they still are
        // after a turn.
        l.IsDecreaseing = !increasing;
        go.SetActive(true);
        return l;
    }

    private static float Z(LanternMove l)
    {
        var z = l.transform.eulerAngles.z;
        // Euler angles are read back from 0 to 360, so a roll of -10.3 arrives as 349.7 and is
        // turned back here.
        return z > 180f ? z - 360f : z;
    }

    [Theory]
    [InlineData(0f, true, 0.5f, true)]     // swinging up
    [InlineData(9.8f, true, 9.8f, false)]  // reaches the top: both steps run, it turns and comes back at once
    [InlineData(0f, false, -0.5f, false)]  // swinging down
    [InlineData(-9.8f, false, -10.3f, true)] // reaches the bottom: turns, rises from the next frame
    public void One_frame_of_swing(float startZ, bool increasing, float endZ, bool increasingAfter)
    {
        // A frame is 1/60 second, so speed 30 moves 0.5 degrees. From 9.8 the lantern goes up to
        // 10.3, turns, and the downward step in the same frame returns it to 9.8. From -9.8 it
        // only gets to -10.3, because the upward step comes before the downward one.
        var l = Lantern(startZ, increasing);
        _host.StepFrames(1);
        Assert.Equal(endZ, Z(l), 3);
        Assert.Equal(increasingAfter, l.IsIncreasing);
        Assert.Equal(!increasingAfter, l.IsDecreaseing);
        Assert.Equal(40f, l.transform.eulerAngles.y, 3);
    }

    [Fact]
    public void The_swing_stays_between_its_limits_give_or_take_a_step()
    {
        var l = Lantern(0f, true, speed: 20f);
        var min = float.PositiveInfinity;
        var max = float.NegativeInfinity;
        // 600 frames are 10 seconds; at 20 degrees a second, a full swing of 40 degrees takes 2
        // seconds, so each limit is met several times.
        for (var i = 0; i < 600; i++)
        {
            _host.StepFrames(1);
            min = MathF.Min(min, Z(l));
            max = MathF.Max(max, Z(l));
        }

        var step = 20f / 60f;
        // Both bounds matter: the lower one proves that the swing gets to its limit, the upper one
        // that it passes it by no more than a step.
        Assert.InRange(max, 10f - step, 10f + step);
        Assert.InRange(min, -10f - step, -10f + step);
    }
}

/// <summary>The level variants: markers by the active scene, the stored choice, and the map loaded for a run.</summary>
[Collection("Statics")]
public sealed class LevelSwitcherTests : IDisposable
{
    private readonly GameHost _host = new(new HostOptions { EchoLog = false, Seed = 3 });

    public LevelSwitcherTests()
    {
        SecurePrefs.Configure(TestKeys.StoreKey, TestKeys.NameIv);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Filled in by SwitcherScene when a scene is built, so it is null until a load has been
    /// stepped.
    /// </summary>
    private LevelSwitcherManager? _switcher;

    private void SwitcherScene(Scene _)
    {
        var go = new GameObject("LevelSwitcher");
        // The markers must be assigned before activation, as the switcher sets them by the active
        // scene when it starts.
        go.SetActive(false);
        _switcher = go.AddComponent<LevelSwitcherManager>();
        _switcher.InActiveBeach = new GameObject("BeachMarker");
        _switcher.InActiveNight = new GameObject("NightMarker");
        _switcher.InActiveDay = new GameObject("DayMarker");
        go.SetActive(true);
    }

    [Theory]
    [InlineData(1, true, true, true)] // the menu: markers are left as they are
    [InlineData(2, true, false, false)]
    [InlineData(3, false, true, false)]
    [InlineData(4, false, false, true)]
    public void The_current_variant_is_marked_by_the_active_scenes_build_index(int index, bool beach, bool night, bool day)
    {
        // The four scenes are built alike, so only the build index can cause a different result.
        foreach (var i in new[] { 1, 2, 3, 4 })
        {
            _host.RegisterScene(i, "Scene" + i, SwitcherScene);
        }

        SceneManager.LoadScene(index);
        _host.StepFrames(2);
        Assert.Equal((beach, night, day), (_switcher!.InActiveBeach!.activeSelf, _switcher.InActiveNight!.activeSelf, _switcher.InActiveDay!.activeSelf));
    }

    [Theory]
    [InlineData("Beach", 2)]
    [InlineData("Night", 3)]
    [InlineData("Day", 4)]
    public void Without_a_run_flow_a_level_replaces_the_scenes_and_the_choice_is_stored(string level, int index)
    {
        // Only bare scenes are registered, without GameSetup, so no run flow exists to take over
        // the load.
        _host.RegisterScene(1, "Menu", SwitcherScene);
        foreach (var i in new[] { 2, 3, 4 })
        {
            _host.RegisterScene(i, "Level" + i, _ => { });
        }

        SceneManager.LoadScene(1);
        _host.StepFrames(2);
        var s = _switcher!;
        switch (level)
        {
            case "Beach":
                s.LoadBeachLevel();
                break;
            case "Night":
                s.LoadNightLevel();
                break;
            default:
                s.LoadDayLevel();
                break;
        }

        _host.StepFrames(3);
        Assert.Equal(index, SecurePrefs.GetInt("XjiwXmwqvDaaeRwpL", 0));
        Assert.Equal(index, SceneManager.GetActiveScene().buildIndex);
        // One scene left means that the level replaced the menu instead of being added to it.
        Assert.Equal(1, SceneManager.sceneCount);
    }

    [Fact]
    public void A_second_switcher_removes_itself()
    {
        _host.RegisterScene(1, "Menu", SwitcherScene);
        SceneManager.LoadScene(1);
        _host.StepFrames(2);
        var first = LevelSwitcherManager.Instance;
        var second = new GameObject("Second").AddComponent<LevelSwitcherManager>();
        _host.StepFrames(1);
        // A destroyed engine object tests as false even though the variable still holds a
        // reference.
        Assert.False(second);
        Assert.Same(first, LevelSwitcherManager.Instance);
    }

    [Theory]
    [InlineData("Beach", "Beach", 2)]
    [InlineData("Night", "Night", 3)]
    [InlineData("Day", "Day", 4)]
    public void In_the_game_a_level_button_starts_a_run_on_that_map_over_the_menu(string button, string scene, int index)
    {
        SecurePrefs.SetBool("MapPlayed" + index, true); // a map button is locked until its map has been played
        GameSetup.Register(_host, new GameLaunch());
        _host.StepFrames(3);
        Assert.True(EventSystem.Click("Shop/MenuCanvas/Levels/" + button));
        _host.Step(1f);
        Assert.Equal(scene, SceneManager.GetActiveScene().name);
        // Here the menu scene stays loaded under the run, unlike the plain replacement above.
        Assert.Equal(2, SceneManager.sceneCount);
        Assert.True(VtrGameController.instance!.gameStarted);
        Assert.Equal(index, SecurePrefs.GetInt("XjiwXmwqvDaaeRwpL", 0));
        Assert.True(GameObject.Find("Shop/MenuCanvas") is null); // the menu (and its level buttons) hid for the run

        VtrGameController.instance.BUTTON_BackToMainMenu();
        _host.Step(1f);
        // Find sees only active objects, so this shows both that the menu is back and that the
        // marker of the level just played is on.
        Assert.True(GameObject.Find("Shop/MenuCanvas/Levels/" + button + "InActive"));
        // Checked last, so that it covers the click, the run and the way back to the menu.
        Assert.Empty(_host.Exceptions);
    }
}
