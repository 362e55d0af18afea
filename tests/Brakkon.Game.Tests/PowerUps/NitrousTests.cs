/*
 * Follows the nitrous power-up from pickup to expiry inside a started run. A pickup message arms
 * the button and stores the bonus, ApplyNOS spends it as added speed, and stepping the host's
 * clock lets the boost run out. Each test builds its own PowerUpFixture and reads the outcome from
 * the controller, the player's speed and the sounds played. The order of send, apply and step
 * matters, because a boost needs an armed button and the steps are sized to land just before or
 * just after its two seconds.
 */
using Brakkon.Engine;
using Vantor;

namespace Brakkon.Game.Tests.PowerUps;

/// <summary>
/// xUnit does not run classes of one collection in parallel, which keeps tests that share static
/// state apart.
/// </summary>
[Collection("Statics")]
public sealed class NitrousTests
{
    /// <summary>
    /// The cast goes towards zero: 7.9 giving 7 rules out rounding, and -2.5 giving -2 rules out
    /// flooring to -3.
    /// </summary>
    [Theory]
    [InlineData(8f, 8)]
    [InlineData(7.9f, 7)]
    [InlineData(-2.5f, -2)]
    public void A_pickup_arms_the_button_with_its_bonus_truncated(float sent, int expected)
    {
        using var f = new PowerUpFixture();
        f.Send("NOSPickedUp", sent);
        Assert.True(f.NOSButton.activeSelf);
        Assert.Equal(expected, f.Controller.speedIncrease);
        Assert.Equal(10f, f.Player.speed); // armed, not fired
    }

    [Fact]
    public void A_boost_lasts_two_seconds_then_the_car_gets_its_own_speed_back()
    {
        using var f = new PowerUpFixture(carSpeed: 10f);
        f.Send("NOSPickedUp", 6f);
        f.Controller.ApplyNOS();
        Assert.False(f.NOSButton.activeSelf);
        Assert.True(f.Controller.NOSIsActive);
        Assert.Equal(16f, f.Player.speed);
        Assert.Equal(1, f.OneShotsOf(f.NOSClip));
        Assert.Equal(0, f.OneShotsOf(f.OnFootClip));

        // 1.9 seconds is still inside the boost; 0.2 more makes 2.1, just past its end.
        f.Host.Step(1.9f);
        Assert.Equal(16f, f.Player.speed);
        f.Host.Step(0.2f);
        Assert.Equal(10f, f.Player.speed);
        Assert.False(f.Controller.NOSIsActive);
    }

    [Fact]
    public void A_second_pickup_during_a_boost_only_rearms_and_pressing_waits_for_the_boost_to_end()
    {
        using var f = new PowerUpFixture(carSpeed: 10f);
        f.Send("NOSPickedUp", 5f);
        f.Controller.ApplyNOS();
        f.Host.Step(0.5f);

        f.Send("NOSPickedUp", 9f);
        Assert.True(f.NOSButton.activeSelf);
        Assert.Equal(9, f.Controller.speedIncrease);
        f.Controller.ApplyNOS(); // ignored: the first boost still runs
        Assert.Equal(15f, f.Player.speed);
        Assert.True(f.NOSButton.activeSelf);

        // With the 0.5 above this makes 2.2 seconds, so the first boost is over and the waiting
        // bonus gives 10 + 9 = 19.
        f.Host.Step(1.7f);
        Assert.Equal(10f, f.Player.speed);
        f.Controller.ApplyNOS();
        Assert.Equal(19f, f.Player.speed);
        Assert.False(f.NOSButton.activeSelf);
        f.Host.Step(2.1f);
        Assert.Equal(10f, f.Player.speed);
    }

    [Theory]
    [InlineData(12f)]
    [InlineData(5f)]
    [InlineData(30f)]
    public void On_foot_a_boost_always_ends_at_the_runner_pace_of_twelve(float runnerSpeedBefore)
    {
        using var f = new PowerUpFixture();
        var runner = f.GoOnFoot();
        runner.speed = runnerSpeedBefore;
        f.Send("NOSPickedUp", 8f);
        f.Controller.ApplyNOS();
        Assert.Equal(runnerSpeedBefore + 8f, runner.speed);
        Assert.Equal((true, false, false), f.RunState);
        Assert.Equal(1, f.OneShotsOf(f.OnFootClip));
        Assert.Equal(0, f.OneShotsOf(f.NOSClip));

        f.Host.Step(2.1f);
        // The end speed is fixed, not restored: a runner at 5 goes to 13 and then to 12, not back
        // to 5.
        Assert.Equal(12f, runner.speed);
        Assert.Equal((false, true, false), f.RunState);
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(1.9f)]
    public void A_boost_taken_in_the_car_that_ends_after_the_car_is_lost_leaves_the_runner_at_twelve(float lostAfter)
    {
        using var f = new PowerUpFixture(carSpeed: 14f);
        f.Send("NOSPickedUp", 8f);
        f.Controller.ApplyNOS();
        f.Host.Step(lostAfter);
        var runner = f.GoOnFoot();
        // The total is 2.1 seconds in both rows. The car's 14 differs from 12, so handing the
        // car's old speed to the runner would fail here.
        f.Host.Step(2.1f - lostAfter);
        Assert.Equal(12f, runner.speed);
        Assert.False(f.Controller.NOSIsActive);
        Assert.Equal((false, true, false), f.RunState);
    }

    [Fact]
    public void Without_a_player_the_boost_end_only_clears_the_flag()
    {
        using var f = new PowerUpFixture();
        f.Send("NOSPickedUp", 8f);
        f.Controller.ApplyNOS();
        var car = f.Player;
        EngineObject.Destroy(car.gameObject);
        f.Host.Step(2.1f);
        Assert.False(f.Controller.NOSIsActive);
        Assert.Empty(f.Host.Exceptions);
    }

    [Fact]
    public void Resetting_for_the_next_run_drops_an_armed_button_and_a_boost_still_running()
    {
        using var f = new PowerUpFixture(carSpeed: 10f);
        f.Send("NOSPickedUp", 8f);
        f.Controller.ApplyNOS();
        f.Send("NOSPickedUp", 8f);
        f.Send("MinePickedUp");
        f.Controller.ResetValues();
        Assert.False(f.NOSButton.activeSelf);
        Assert.False(f.MineButton.activeSelf);
        Assert.False(f.Controller.NOSIsActive);

        // A new car whose speed the old boost must not overwrite when its timer would have run out.
        var next = f.Player;
        // 7 is neither the starting 10 nor the boosted 18, so a late write by the old timer would
        // show.
        next.speed = 7f;
        f.Host.Step(2.5f);
        Assert.Equal(7f, next.speed);
    }
}
