/*
 * Checks the moment the car is lost: the controller puts a runner in the car's place, and police
 * cars that carry CopsOnFoot turn into cops on foot. The runner is in place before ChangeHealth
 * returns, so some tests assert straight after the call, while the swapping of cops is checked
 * after further frames. The remaining tests cover the health bar, police cars spawned later, the
 * camera and a manager without a runner model.
 */
using Brakkon.Engine;
using Vantor;

namespace Brakkon.Game.Tests.OnFoot;

/// <summary>The car's loss hands over to the runner; cops become cops on foot, now and when spawned later.</summary>
[Collection("Statics")]
public sealed class OnFootModeTests
{
    [Fact]
    public void A_wrecked_car_leaves_a_runner_at_its_place_running_the_other_way_at_speed_12()
    {
        using var f = new OnFootFixture();
        var car = f.Start();
        f.CopCar(car.transform.position + new Vector3(0f, 0f, 12f));
        // Gives the new police car a frame in car mode before the player's car is lost.
        f.Host.StepFrames(1);
        var lines = new List<string>();
        Action<LogLevel, string> listen = (_, m) => lines.Add(m);
        // Listens only around the ChangeHealth call, so the lines found below were logged inside
        // it. The event is static and would keep the handler after the test, hence the removal.
        Log.MessageLogged += listen;
        // Position and yaw are taken before the loss, as the runner must match the car as it was
        // at that moment.
        var carPosition = car.transform.position;
        var carYaw = car.transform.eulerAngles.y;

        car.ChangeHealth(-100f);
        Log.MessageLogged -= listen;

        var runner = f.Controller.playerObject!;
        Assert.NotSame(car, runner);
        Assert.True(f.Controller.IsPlayerOnFoot);
        Assert.Equal("Player", runner.tag);
        Assert.Equal(12f, runner.speed);
        Assert.Equal(carPosition, runner.transform.position);
        // Repeat wraps the turned yaw into 0 to 360: a car at 270 gives 450, which becomes 90. The
        // comparison is to three decimals.
        Assert.Equal(Mathf.Repeat(carYaw + 180f, 360f), runner.transform.eulerAngles.y, 3);
        Assert.Same(runner.gameObject, GameObject.FindWithTag("Player"));
        Assert.StartsWith(f.Characters.PlayerRunning.name, runner.name);
        Assert.Same(runner.transform, VtrCar.targetPlayer);
        Assert.Equal(GameObject.Untagged, car.tag); // the wreck is no longer taken for the player
        Assert.Contains("Activate Player On Foot", lines);
        Assert.Contains("CopTagIn: CopCar(Clone)", lines);
    }

    [Fact]
    public void The_wreck_leaves_the_health_bar_to_the_runner()
    {
        using var f = new OnFootFixture();
        var canvas = new GameObject("Health").transform;
        var fill = GameObject.CreateChild("Full", canvas).AddComponent<Image>();
        var text = GameObject.CreateChild("Text", canvas).AddComponent<Text>();
        // The controller is handed only the root, so it has to reach the fill and the text through
        // the children made above.
        f.Controller.healthCanvas = canvas;
        var car = f.Start();
        Assert.Equal("3", text.text);

        car.ChangeHealth(-100f);

        // The runner took over inside the call, so the wreck is no longer the player when the bar is refreshed.
        Assert.NotSame(car, f.Controller.playerObject);
        // No frame has passed since the loss. A bar still showing the wreck, which lost 100 of its
        // 3 health, could not read 3 and be full.
        Assert.Equal("3", text.text);
        Assert.Equal(1f, fill.fillAmount);
        f.Host.StepFrames(1);
        var runner = f.Controller.playerObject!;
        Assert.Equal(runner.health.ToString(System.Globalization.CultureInfo.InvariantCulture), text.text);
    }

    [Fact]
    public void Every_police_car_is_swapped_for_a_cop_on_foot_and_other_cops_are_left_alone()
    {
        using var f = new OnFootFixture();
        f.Start();
        var cars = new[] { f.CopCar(new Vector3(10f, 0f, 0f)), f.CopCar(new Vector3(-10f, 0f, 0f)) };
        // This template has no CopsOnFoot component, so although it is a cop car there is nothing
        // on it to make the swap.
        var plain = EngineObject.Instantiate(Gameplay.RunFixture.MakeCarTemplate("PlainCop", isCop: true, health: 3f), new Vector3(0f, 0f, -30f), Quaternion.identity);
        f.Host.StepFrames(1);

        f.Controller.playerObject!.ChangeHealth(-100f);
        f.Host.StepFrames(1);

        Assert.All(cars, c => Assert.False(c));
        Assert.True(plain);
        var onFoot = EngineObject.FindObjectsOfType<OnFootAttack>();
        Assert.Equal(2, onFoot.Length);
        // Squared distance below 4 means within 2 units of where the car stood, which allows for
        // the cop moving in its first frame.
        Assert.Contains(onFoot, c => (c.transform.position - new Vector3(10f, 0f, 0f)).sqrMagnitude < 4f);
        Assert.All(onFoot, c => Assert.Equal("Cop", c.tag));
    }

    [Theory]
    [InlineData(false, 1)] // in car mode the police car drives on
    [InlineData(true, 0)]  // on foot it turns into a cop on foot on its first frame
    public void A_police_car_spawned_later_turns_into_a_cop_on_foot_only_in_on_foot_mode(bool onFoot, int carsLeft)
    {
        using var f = new OnFootFixture();
        if (onFoot)
        {
            f.GoOnFoot();
        }
        else
        {
            f.Start();
        }

        // Spawned after the mode is settled, so the car has to find out the mode by itself.
        f.CopCar(new Vector3(0f, 0f, 40f));
        f.Host.StepFrames(2);

        Assert.Equal(carsLeft, OnFootFixture.Count<CopsOnFoot>());
        // One car gives either one car or one cop: with carsLeft 1 no cop is expected, with 0
        // exactly one.
        Assert.Equal(1 - carsLeft, OnFootFixture.Count<OnFootAttack>());
    }

    [Fact]
    public void The_camera_switches_to_the_character_view_on_foot_and_back_at_the_reset()
    {
        using var f = new OnFootFixture();
        var cam = new GameObject("Cam").transform;
        cam.localPosition = new Vector3(-14f, 19f, -14f);
        // The reset puts the camera back to this static value, so it is set to the position the
        // camera starts from.
        VtrGameController.carCameraLocalPosition = cam.localPosition;
        f.Controller.gameIsometricCamera = cam;
        f.GoOnFoot();
        Assert.Equal(VtrGameController.characterCameraLocalPosition, cam.localPosition);

        f.Controller.ResetValues();
        Assert.Equal(new Vector3(-14f, 19f, -14f), cam.localPosition);
        Assert.False(f.Controller.IsPlayerOnFoot);
    }

    [Fact]
    public void Without_a_runner_model_the_cops_are_still_swapped_and_the_run_carries_no_runner()
    {
        using var f = new OnFootFixture();
        f.Manager.defaultPlayerRunning = null;
        // A null argument falls back to the manager's default, so the default running model is
        // removed as well to leave no runner at all.
        f.Manager.SetCurrentCharacter(null, null, null);
        var car = f.Start();
        var cop = f.CopCar(new Vector3(0f, 0f, 30f));
        f.Host.StepFrames(1);
        car.ChangeHealth(-100f);
        // The wreck and the police car are not gone at once; this gives both time to be removed.
        f.Host.Step(0.2f);
        Assert.False(cop);
        Assert.False(car);
        Assert.Null(GameObject.FindWithTag("Player"));
        Assert.Empty(f.Host.Exceptions);
    }
}
