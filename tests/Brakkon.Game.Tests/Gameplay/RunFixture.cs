/*
 * Builds the smallest world in which the run controller works, together with the input and store
 * keys that the gameplay tests use. The constructor makes the host first, then the input and
 * store, the car template, the controller and its UI, and activates the controller last. Tests
 * then drive the controller and hold or tap input through FakeInput, which the host polls.
 * Disposing the fixture disposes the host.
 */
using Brakkon.Engine;
using Vantor;

namespace Brakkon.Game.Tests.Gameplay;

/// <summary>A host with a run controller, a score text, a health bar and a player car template, built in code.</summary>
public sealed class RunFixture : IDisposable
{
    public readonly GameHost Host;
    public readonly VtrGameController Controller;
    public readonly Text ScoreText;
    public readonly Transform HealthCanvas;
    public readonly Image HealthFill;
    public readonly Text HealthText;
    public readonly GameObject CarTemplate;
    public readonly FakeInput Input = new();

    public RunFixture(bool mobile = false)
    {
        Host = new GameHost(new HostOptions { EchoLog = false, MobilePlatform = mobile });
        Host.AddInputSource(Input);
        SecurePrefs.Configure(TestKeys.StoreKey, TestKeys.NameIv);

        CarTemplate = MakeCarTemplate("PlayerCar", isCop: false, health: 10f);
        var go = new GameObject("GameController") { tag = "GameController" };
        go.SetActive(false); // fields first, then creation runs, as a scene build would
        Controller = go.AddComponent<VtrGameController>();
        go.AddComponent<VtrSpawnAroundObject>();
        var canvas = new GameObject("Canvas");
        ScoreText = GameObject.CreateChild("Score", canvas.transform).AddComponent<Text>();
        HealthCanvas = GameObject.CreateChild("Health", canvas.transform).transform;
        HealthFill = GameObject.CreateChild("Full", HealthCanvas).AddComponent<Image>();
        HealthText = GameObject.CreateChild("Text", HealthCanvas).AddComponent<Text>();
        Controller.scoreText = ScoreText.transform;
        Controller.healthCanvas = HealthCanvas;
        Controller.playerObject = CarTemplate.GetComponent<VtrCar>();
        go.SetActive(true);
        // Plays the controller's first frame before the test begins. A test that stores values
        // afterwards has to call HandleFirstFrame itself to have them read.
        Host.StepFrames(1);
    }

    /// <summary>
    /// Makes a template, not a live car: the controller clones it when a run starts. The collider
    /// is a trigger and the body kinematic, so physics forces do not push the car.
    /// </summary>
    public static GameObject MakeCarTemplate(string name, bool isCop, float health)
    {
        var t = GameObject.CreateTemplate(name);
        var car = t.AddComponent<VtrCar>();
        car.health = health;
        car.IsCop = isCop;
        car.speedVariation = 0f;
        var box = t.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(2, 1, 4);
        t.AddComponent<Rigidbody>().isKinematic = true;
        GameObject.CreateChild("Base", t.transform);
        if (isCop)
        {
            t.tag = "Cop";
        }

        return t;
    }

    /// <summary>
    /// Read anew on each use: the template before StartGame, the run's clone after it.
    /// </summary>
    public VtrCar Player => Controller.playerObject!;

    public void Dispose() => Host.Dispose();
}

public static class TestKeys
{
    /// <summary>
    /// Fixed test values of 16 bytes each; NameIv is simply the numbers 1 to 16.
    /// </summary>
    public static readonly byte[] StoreKey = "TestStoreKey0123"u8.ToArray();
    public static readonly byte[] NameIv = Enumerable.Range(1, 16).Select(i => (byte)i).ToArray();
}

/// <summary>An input source a test drives directly.</summary>
public sealed class FakeInput : IInputSource
{
    /// <summary>
    /// NaN means that the axis is left alone; 0 would actively report a centred stick.
    /// </summary>
    public float Steer = float.NaN;
    public readonly HashSet<string> Buttons = new();
    public bool Pointer;
    public Vector2 PointerAt;

    public void Poll(InputFrame frame)
    {
        if (!float.IsNaN(Steer))
        {
            frame.SetAxis("Horizontal", Steer);
        }

        // Buttons are reported again on each poll, so one stays down until it is taken out of the
        // set.
        foreach (var b in Buttons)
        {
            frame.HoldButton(b);
        }

        frame.SetPointer(PointerAt);
        frame.SetPointerButton(0, Pointer);
    }

    /// <summary>Holds a button for exactly one frame.</summary>
    public void Tap(GameHost host, string button)
    {
        Buttons.Add(button);
        host.StepFrames(1);
        // The release shows only at the next poll, so the host must step again before the button
        // counts as up. A button that was already being held is released too.
        Buttons.Remove(button);
    }
}
