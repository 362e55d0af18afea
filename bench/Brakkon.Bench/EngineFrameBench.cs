using BenchmarkDotNet.Attributes;
using Brakkon.Engine;

namespace Brakkon.Bench;

/// <summary>
/// One engine frame (60 fps, so a physics step in five frames of six) of a scene of moving trigger volumes:
/// each object has a box or sphere trigger, a kinematic body and a behaviour that drives it round a circle.
/// Objects are spread at a constant density (one per 10 square units), which gives about one overlapping pair
/// per six objects.
/// </summary>
[MemoryDiagnoser]
public class EngineFrameBench : IDisposable
{
    private GameHost _host = null!;

    [Params(10, 100, 1000)]
    public int Objects { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = new GameHost(new HostOptions { EchoLog = false, Seed = 1 });
        var rng = new SeededRandom(1234);
        var side = MathF.Sqrt(Objects * 10f);
        for (var i = 0; i < Objects; i++)
        {
            var go = new GameObject($"mover{i}");
            var centre = new Vector3(rng.Value * side, 0.5f, rng.Value * side);
            go.transform.position = centre;
            if (i % 2 == 0)
            {
                go.AddComponent<SphereCollider>().isTrigger = true;
            }
            else
            {
                go.AddComponent<BoxCollider>().isTrigger = true;
            }

            go.AddComponent<Rigidbody>().isKinematic = true;
            var orbit = go.AddComponent<Orbit>();
            orbit.centre = centre;
            orbit.radius = 2f + rng.Value * 4f;
            orbit.speed = 0.5f + rng.Value * 1.5f;
            orbit.phase = rng.Value * MathF.Tau;
            orbit.turns = i % 2 == 1;
        }

        // Let every start run and the pair sets, grids and lists reach their working size.
        _host.StepFrames(240);
    }

    [Benchmark]
    public void Frame() => _host.RunFrame(1f / 60f);

    // The runner calls this once after the last iteration; disposing the host retires the scene.
    [GlobalCleanup]
    public void Dispose()
    {
        _host.Dispose();
        GC.SuppressFinalize(this);
    }
}

/// <summary>Drives its object round a circle; boxes also turn to face along it.</summary>
internal sealed class Orbit : Behaviour
{
    public Vector3 centre;
    public float radius;
    public float speed;
    public float phase;
    public bool turns;

    protected override void Update()
    {
        phase += speed * Time.deltaTime;
        var (s, c) = MathF.SinCos(phase);
        var p = centre + new Vector3(c * radius, 0f, s * radius);
        if (turns)
        {
            transform.SetPositionAndRotation(p, Quaternion.Euler(0f, -phase * Mathf.Rad2Deg, 0f));
        }
        else
        {
            transform.position = p;
        }
    }
}
