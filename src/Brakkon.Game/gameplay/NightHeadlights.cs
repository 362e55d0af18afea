using Brakkon.Engine;
using Vantor;

namespace Brakkon.Game;

/// <summary>
/// On the night map every car drives with its headlights on: a pale beam is fitted under each car's body as the
/// car appears (looked for a few times a second, so new police cars light up soon after they spawn).
/// </summary>
public sealed class NightHeadlights : Behaviour
{
    public const string BeamName = "HeadlightBeam";

    public Mesh? beamMesh;
    public Material? beamMaterial;

    [NonSerialized] private readonly List<GameObject> _found = new();
    [NonSerialized] private float _next;

    protected override void Update()
    {
        if (Time.time < _next || beamMesh is null)
        {
            return;
        }

        _next = Time.time + 0.25f;
        Fit("Player");
        Fit("Cop");
    }

    private void Fit(string tag)
    {
        GameObject.FindGameObjectsWithTag(tag, _found);
        foreach (var go in _found)
        {
            FitCar(go, beamMesh, beamMaterial);
        }

        _found.Clear();
    }

    /// <summary>
    /// Fits the beam on the police car templates a spawner clones, before any is made ahead: a car handed out again
    /// must have the parts it was made with, and a beam fitted in play would keep it from coming back.
    /// </summary>
    public static void FitTemplates(VtrSpawnAroundObject? spawner, Mesh mesh, Material material)
    {
        if (spawner is null || spawner.spawnGroups.Length <= VtrSpawnAroundObject.CopGroup)
        {
            return;
        }

        foreach (var t in spawner.spawnGroups[VtrSpawnAroundObject.CopGroup]?.spawnObjects ?? [])
        {
            if (IsAlive(t))
            {
                FitCar(t.gameObject, mesh, material);
            }
        }
    }

    private static void FitCar(GameObject go, Mesh? mesh, Material? material)
    {
        var car = go.GetComponent<VtrCar>();
        // Only cars: runners and cops on foot carry the same component but no wheels.
        if (car is null || car.wheels.Length == 0)
        {
            return;
        }

        var body = go.transform.Find("Base");
        if (body is null || body.Find(BeamName) is not null)
        {
            return;
        }

        var beam = GameObject.CreateChild(BeamName, body);
        var r = beam.AddComponent<MeshRenderer>();
        r.sharedMesh = mesh;
        r.sharedMaterial = material;
        r.castShadows = false;
    }
}
