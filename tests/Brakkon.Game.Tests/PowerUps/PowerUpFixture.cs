/*
 * Builds a run that is already under way for the power-up tests, and gives them short ways to act
 * on it and read it. The constructor wires buttons, sound and clips into the controller before it
 * starts the game, then steps past the start delay. Tests send pickup messages, may swap the car
 * for a runner with GoOnFoot, and read speed, animator flags and sounds afterwards. The helpers
 * look the player up through the controller on each call, so they follow that swap. Disposing it
 * disposes the underlying RunFixture.
 */
using Brakkon.Engine;
using Brakkon.Game.Tests.Gameplay;
using Vantor;

namespace Brakkon.Game.Tests.PowerUps;

/// <summary>
/// A started run with the power-up buttons, a sound source and a runner template laid out as the on-foot mode
/// builds it: root (car, box, kinematic body, <see cref="ColliderReturn"/>) → "Holder" (the giant body: disabled
/// box, <see cref="GiantCollisionManager"/>) → "Model" (animator with the three run bools).
/// </summary>
public sealed class PowerUpFixture : IDisposable
{
    public readonly RunFixture Run;
    public readonly GameObject NOSButton;
    public readonly GameObject MineButton;
    public readonly AudioSource Sound;
    /// <summary>
    /// Each sound gets its own clip object, because OneShotsOf tells them apart by reference.
    /// </summary>
    public readonly AudioClip NOSClip = AudioClip.CreateSilent("nitro", 1f);
    public readonly AudioClip OnFootClip = AudioClip.CreateSilent("whoosh", 1f);
    public readonly AudioClip GrowClip = AudioClip.CreateSilent("grow", 1f);
    public readonly GameObject RunnerTemplate;

    public PowerUpFixture(float carSpeed = 10f)
    {
        Run = new RunFixture();
        // Set on the template before StartGame, so that the run's car starts with this speed.
        Run.CarTemplate.GetComponent<VtrCar>()!.speed = carSpeed;
        var c = Run.Controller;
        var hud = new GameObject("Hud");
        NOSButton = GameObject.CreateChild("NOSButton", hud.transform);
        MineButton = GameObject.CreateChild("MineButton", hud.transform);
        // Both buttons start hidden, so an active button in a test means that a pickup armed it.
        NOSButton.SetActive(false);
        MineButton.SetActive(false);
        c.NOSButton = NOSButton;
        c.MineButton = MineButton;
        Sound = c.gameObject.AddComponent<AudioSource>();
        Sound.playOnAwake = false;
        c.audioSource = Sound;
        c.NOSsound = NOSClip;
        c.MalalalaSound = OnFootClip;
        c.GiantGrow = GrowClip;
        RunnerTemplate = MakeRunnerTemplate();
        c.StartGame();
        Run.Host.Step(1.2f); // past the start delay
    }

    public GameHost Host => Run.Host;
    public VtrGameController Controller => Run.Controller;
    /// <summary>
    /// Read afresh each time: after GoOnFoot this is the runner, so a test that still needs the car
    /// must keep its own reference.
    /// </summary>
    public VtrCar Player => Controller.playerObject!;

    /// <summary>The car is lost and the runner takes over at speed 12, as on-foot mode does.</summary>
    public VtrCar GoOnFoot()
    {
        // Taken before playerObject is replaced below, since Player would then return the runner.
        var car = Player;
        Controller.IsPlayerOnFoot = true;
        var runner = EngineObject.Instantiate(RunnerTemplate, car.transform.position, car.transform.rotation);
        runner.tag = "Player";
        car.gameObject.SetActive(false);
        var runnerCar = runner.GetComponent<VtrCar>()!;
        runnerCar.speed = VtrGameController.OnFootSpeed;
        Controller.playerObject = runnerCar;
        // One frame passes with the runner as the player before the test goes on.
        Host.StepFrames(1);
        return runnerCar;
    }

    /// <summary>
    /// This path and the animator's below are the ones MakeRunnerTemplate builds, so call GoOnFoot
    /// first.
    /// </summary>
    public GameObject Holder => Player.transform.Find("Holder")!.gameObject;
    public Animator RunnerAnimator => Player.transform.Find("Holder/Model")!.GetComponent<Animator>()!;

    public (bool Fast, bool Normal, bool Slow) RunState
    {
        get
        {
            var a = RunnerAnimator;
            return (a.GetBool("FastRun"), a.GetBool("NormalRun"), a.GetBool("SlowRun"));
        }
    }

    /// <summary>Sends a pickup's named message to the controller's object, as a pickup does.</summary>
    public void Send(string operation, float value = 100f) => Controller.gameObject.SendMessage(operation, value);

    public int OneShotsOf(AudioClip clip)
    {
        var n = 0;
        foreach (var v in Sound.oneShots)
        {
            if (ReferenceEquals(v.clip, clip))
            {
                n++;
            }
        }

        return n;
    }

    private static GameObject MakeRunnerTemplate()
    {
        var t = GameObject.CreateTemplate("PlayerCharRunner");
        var car = t.AddComponent<VtrCar>();
        car.health = 100f;
        car.speed = VtrGameController.OnFootSpeed;
        // No variation, because the tests compare exact speeds.
        car.speedVariation = 0f;
        var box = t.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(1f, 2f, 1f);
        t.AddComponent<Rigidbody>().isKinematic = true;
        GameObject.CreateChild("Base", t.transform);
        var holder = GameObject.CreateChild("Holder", t.transform);
        var giantBox = holder.AddComponent<BoxCollider>();
        giantBox.isTrigger = true;
        giantBox.size = new Vector3(1f, 2f, 1f);
        // At two units high and centred at 1, the box reaches from the holder's origin up to 2.
        giantBox.center = new Vector3(0f, 1f, 0f);
        // Off at first, so only the root's box acts as a trigger until something enables this one.
        giantBox.enabled = false;
        holder.AddComponent<GiantCollisionManager>();
        var model = GameObject.CreateChild("Model", holder.transform);
        var controller = new AnimatorController("Runner");
        controller.defaultState = controller.AddState("Run");
        // The three parameter names must match those RunState reads.
        controller.AddParameter("FastRun", AnimatorControllerParameterType.Bool);
        controller.AddParameter("NormalRun", AnimatorControllerParameterType.Bool);
        controller.AddParameter("SlowRun", AnimatorControllerParameterType.Bool);
        model.AddComponent<Animator>().runtimeAnimatorController = controller;
        // Added last, because it needs references to the finished model and holder.
        var returner = t.AddComponent<ColliderReturn>();
        returner.RunnerPlayer = model;
        returner.PlayerHolder = holder;
        return t;
    }

    public void Dispose() => Run.Dispose();
}
