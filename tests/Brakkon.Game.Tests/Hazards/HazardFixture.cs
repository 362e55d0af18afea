using Brakkon.Engine;
using Brakkon.Game.Tests.Gameplay;
using Vantor;

namespace Brakkon.Game.Tests.Hazards;

/// <summary>A started run (the player's car at the origin, standing still) plus helpers to build contact fixtures.</summary>
public sealed class HazardFixture : IDisposable
{
    public readonly RunFixture Run = new();
    public readonly List<(int Kind, int Value)> Added = new();
    public readonly List<(int Kind, int Value)> Set = new();

    public HazardFixture()
    {
        MissionReports.ProgressAdded += (k, v) => Added.Add((k, v));
        MissionReports.ProgressSet += (k, v) => Set.Add((k, v));
        Run.Controller.StartGame();
        Run.Controller.startDelay = 0f;
        Run.Player.speed = 0f;
        Host.StepFrames(2);
    }

    public GameHost Host => Run.Host;

    public VtrCar Player => Run.Player;

    /// <summary>A still police car (its own trigger box and kinematic body) at <paramref name="at"/>.</summary>
    public VtrCar Cop(Vector3 at, float health = 3f, Vector3? size = null)
    {
        var template = RunFixture.MakeCarTemplate("Cop", isCop: true, health: health);
        template.GetComponent<VtrCar>()!.speed = 0f;
        if (size is { } s)
        {
            template.GetComponent<BoxCollider>()!.size = s;
        }

        var car = EngineObject.Instantiate(template, at, Quaternion.identity).GetComponent<VtrCar>()!;
        car.avoidObstacles = false;
        return car;
    }

    /// <summary>A kinematic trigger body with <paramref name="tag"/>, the shape every moving actor has.</summary>
    public static GameObject Body(string name, string tag, Vector3 at, float size = 1f)
    {
        var go = new GameObject(name) { tag = tag };
        go.transform.position = at;
        var box = go.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = Vector3.one * size;
        go.AddComponent<Rigidbody>().isKinematic = true;
        return go;
    }

    public static int Named(string name) =>
        EngineObject.FindObjectsOfType<Transform>().Count(t => t.gameObject.name == name);

    public void Dispose()
    {
        Run.Dispose();
    }
}

/// <summary>Answers named messages so a test can see what a pickup called.</summary>
public sealed class MessageProbe : Behaviour
{
    public readonly List<(string Name, float Value)> Calls = new();

    public void Ping(float value) => Calls.Add((nameof(Ping), value));

    public void StartExplosionProbe() => Calls.Add((nameof(StartExplosionProbe), 0f));
}
