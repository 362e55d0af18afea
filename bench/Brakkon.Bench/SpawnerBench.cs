using BenchmarkDotNet.Attributes;
using Brakkon.Engine;
using Brakkon.Game;
using Vantor;

namespace Brakkon.Bench;

/// <summary>
/// One frame of an endless run on the day map (its obstacles and buildings, the spawner ticking) with
/// <see cref="Cops"/> live police cars the spawner made, chasing the player. Cops are spread at a constant density
/// around the player (one per 400 square units), so nearby pairs per cop stay the same at every count: the frame
/// should grow in proportion to the cops, and allocate nothing. Every second of frames re-spreads them, since they
/// close in on the player as the frames run; rams leave no sparks here (the effect clones are not what is measured).
/// </summary>
[MemoryDiagnoser]
public class SpawnerBench : IDisposable
{
    private const int FramesPerSpread = 60;

    private GameHost _host = null!;
    private string _dataDir = "";
    private readonly List<VtrCar> _cops = new();
    private Transform _player = null!;
    private float _ringRadius;

    [Params(10, 100, 300, 1000, 3000)]
    public int Cops { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _dataDir = Path.Combine(Path.GetTempPath(), "brakkon-bench-" + Environment.ProcessId);
        _host = new GameHost(new HostOptions { EchoLog = false, Seed = 1, DataFolder = _dataDir });
        SecurePrefs.LoadSettings();
        GameSetup.Register(_host, new GameLaunch { StartMode = "endless", Map = 4 });
        _host.Step(2f);

        var controller = VtrGameController.instance ?? throw new InvalidOperationException("no run controller");
        var player = controller.playerObject ?? throw new InvalidOperationException("the run did not start");
        _player = player.transform;
        player.health = player.healthMax = 1e9f; // the run must not end while it is measured

        // The spawner keeps ticking but spawns nothing more: every clone below comes from it once, up front.
        var spawner = controller.GetComponent<VtrSpawnAroundObject>()!;
        foreach (var g in spawner.spawnGroups)
        {
            g.spawnRateCount = 1e9f;
        }

        foreach (var go in GameObject.FindGameObjectsWithTag("Cop"))
        {
            EngineObject.Destroy(go);
        }

        _host.StepFrames(1);
        _ringRadius = MathF.Sqrt(Cops * 400f / MathF.PI) + 20f;
        var templates = spawner.spawnGroups[VtrSpawnAroundObject.CopGroup].spawnObjects;
        spawner.index = VtrSpawnAroundObject.CopGroup;
        for (var i = 0; i < Cops; i++)
        {
            spawner.Spawn(templates, i % templates.Length, new Vector2(20f, _ringRadius));
        }

        _host.StepFrames(2);
        foreach (var go in GameObject.FindGameObjectsWithTag("Cop"))
        {
            var car = go.GetComponent<VtrCar>()!;
            car.health = car.healthMax = 1e9f; // rams keep them busy, not dead
            car.hitEffect = null;
            _cops.Add(car);
        }

        // Let starts, pair sets, grids and pools reach their working size.
        for (var i = 0; i < 4; i++)
        {
            Respread();
            _host.StepFrames(FramesPerSpread);
        }
    }

    private int _frames;

    private void Respread()
    {
        var rng = new SeededRandom(_cops.Count);
        var centre = _player.position;
        foreach (var car in _cops)
        {
            var a = rng.Range(0f, MathF.Tau);
            var r = MathF.Sqrt(rng.Range(400f, _ringRadius * _ringRadius));
            var p = centre + new Vector3(MathF.Cos(a) * r, 0f, MathF.Sin(a) * r);
            car.transform.SetPositionAndRotation(p, Quaternion.LookRotation(centre - p));
        }
    }

    [Benchmark]
    public void Frame()
    {
        if (++_frames == FramesPerSpread)
        {
            _frames = 0;
            Respread();
        }

        _host.RunFrame(1f / 60f);
    }

    // The runner calls this once after the last iteration; disposing the host retires the scene.
    [GlobalCleanup]
    public void Dispose()
    {
        _host.Dispose();
        GC.SuppressFinalize(this);
        try
        {
            Directory.Delete(_dataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
