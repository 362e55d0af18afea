using Brakkon.Engine;
using Vantor;

namespace Brakkon.Game.Tests.Environment;

/// <summary>Segments against drawn triangles: only faces turned towards the start, only within the segment.</summary>
[Collection("Statics")]
public sealed class MeshRaysTests : IDisposable
{
    private readonly GameHost _host = new(new HostOptions { EchoLog = false });

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(-5f, 5f, 1)]    // through the front face of the cube and out of the back
    [InlineData(5f, -5f, 1)]    // from the other side: that side's front face only
    [InlineData(-5f, -0.8f, 1)] // ends inside: the entry only
    [InlineData(-5f, -2f, 0)]   // ends short of it
    [InlineData(-5f, -4f, 0)]
    public void A_segment_meets_the_faces_it_crosses_from_the_front(float fromZ, float toZ, int expected)
    {
        var cube = Primitives.Create(PrimitiveType.Cube, "Wall");
        cube.transform.position = new Vector3(10f, 1f, 3f);
        cube.transform.localScale = new Vector3(2f, 2f, 2f);
        cube.transform.rotation = Quaternion.Euler(0f, 30f, 0f);
        var r = cube.GetComponent<MeshRenderer>()!;
        var hits = new List<float>();
        var along = cube.transform.forward;
        MeshRays.Cross(r, cube.transform.position + along * fromZ, cube.transform.position + along * toZ, hits);
        Assert.Equal(expected, hits.Count);
        Assert.All(hits, t => Assert.InRange(t, 0f, 1f));
    }
}
