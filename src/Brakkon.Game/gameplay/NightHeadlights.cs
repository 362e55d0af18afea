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
            var car = go.GetComponent<VtrCar>();
            // Only cars: runners and cops on foot carry the same component but no wheels.
            if (car is null || car.wheels.Length == 0)
            {
                continue;
            }

            var body = go.transform.Find("Base");
            if (body is null || body.Find(BeamName) is not null)
            {
                continue;
            }

            var beam = GameObject.CreateChild(BeamName, body);
            var r = beam.AddComponent<MeshRenderer>();
            r.sharedMesh = beamMesh;
            r.sharedMaterial = beamMaterial;
            r.castShadows = false;
        }

        _found.Clear();
    }
}
