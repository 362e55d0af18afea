using Brakkon.Engine;
using Brakkon.Game.Art;
using Brakkon.Game.Tests.Gameplay;
using Vantor;

namespace Brakkon.Game.Tests.OnFoot;

/// <summary>
/// A run controller with a character manager holding the real runner and ragdoll templates, a player car that
/// carries <see cref="PlayerOnFoot"/>, and police cars that carry <see cref="CopsOnFoot"/> with the real cop on foot.
/// </summary>
public sealed class OnFootFixture : IDisposable
{
    public readonly GameHost Host;
    public readonly VtrGameController Controller;
    public readonly CharacterSwitcherManager Manager;
    public readonly CharacterAssets Characters;
    public readonly GameObject CarTemplate;
    public readonly GameObject CopCarTemplate;

    public OnFootFixture()
    {
        Host = new GameHost(new HostOptions { EchoLog = false, Seed = 11 });
        SecurePrefs.Configure(TestKeys.StoreKey, TestKeys.NameIv);
        Characters = CharacterAssets.Current;

        var managerGo = new GameObject("CharacterManager");
        managerGo.SetActive(false);
        Manager = managerGo.AddComponent<CharacterSwitcherManager>();
        Manager.defaultPlayerIdle = Characters.PlayerIdle;
        Manager.defaultPlayerRunning = Characters.PlayerRunning;
        Manager.defaultPlayerRagdoll = Characters.PlayerRagdoll;
        managerGo.SetActive(true);

        CarTemplate = RunFixture.MakeCarTemplate("PlayerCar", isCop: false, health: 3f);
        CarTemplate.AddComponent<PlayerOnFoot>();
        CopCarTemplate = RunFixture.MakeCarTemplate("CopCar", isCop: true, health: 3f);
        CopCarTemplate.AddComponent<CopsOnFoot>().CopsCharacter = Characters.CopOnFoot;

        var go = new GameObject("GameController") { tag = "GameController" };
        go.SetActive(false);
        Controller = go.AddComponent<VtrGameController>();
        go.AddComponent<VtrSpawnAroundObject>();
        Controller.playerObject = CarTemplate.GetComponent<VtrCar>();
        Controller.CopsRagdoll = Characters.CopRagdoll;
        go.SetActive(true);
        Host.StepFrames(1);
    }

    /// <summary>Starts the run and waits out the start delay.</summary>
    public VtrCar Start()
    {
        Controller.StartGame();
        Host.Step(1.1f);
        return Controller.playerObject!;
    }

    /// <summary>A police car placed facing the way it is given, at a distance from the player along +z.</summary>
    public GameObject CopCar(Vector3 at) => EngineObject.Instantiate(CopCarTemplate, at, Quaternion.identity);

    /// <summary>Starts a run and wrecks the car: on-foot mode with the runner as the player. Returns the runner.</summary>
    public VtrCar GoOnFoot()
    {
        var car = Start();
        car.ChangeHealth(-100f);
        Host.StepFrames(1);
        return Controller.playerObject!;
    }

    public static int Count<T>() where T : Component => EngineObject.FindObjectsOfType<T>().Length;

    public void Dispose() => Host.Dispose();
}
