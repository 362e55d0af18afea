using Brakkon.Engine;
using Brakkon.Game.Art;
using Brakkon.Game.Tests.Gameplay;
using Vantor;

namespace Brakkon.Game.Tests.Environment;

/// <summary>Scenery leaves out the faces the run camera cannot see, and only those.</summary>
[Collection("Statics")]
public sealed class ViewCullingTests
{
    /// <summary>Normals spread evenly over the sphere (a Fibonacci lattice).</summary>
    private static IEnumerable<Vector3> Normals(int count = 3000)
    {
        var golden = MathF.PI * (3f - MathF.Sqrt(5f));
        for (var i = 0; i < count; i++)
        {
            var y = 1f - (i + 0.5f) * 2f / count;
            var r = MathF.Sqrt(1f - y * y);
            yield return new Vector3(MathF.Cos(i * golden) * r, y, MathF.Sin(i * golden) * r);
        }
    }

    /// <summary>Rays across the whole view of a camera turned the way the run camera is.</summary>
    private static IEnumerable<Vector3> Rays(float fieldOfView, float aspect)
    {
        var look = Quaternion.LookRotation(MainScene.CarCameraViewDirection);
        var up = MathF.Tan(fieldOfView * 0.5f * Mathf.Deg2Rad);
        for (var i = 0; i <= 8; i++)
        {
            for (var j = 0; j <= 8; j++)
            {
                yield return look * new Vector3((i / 4f - 1f) * up * aspect, (j / 4f - 1f) * up, 1f);
            }
        }
    }

    [Theory]
    [InlineData(MainScene.CarCameraFieldOfView, 16f / 9f)] // the default window
    [InlineData(MainScene.CarCameraFieldOfView, 1f)]
    [InlineData(MainScene.CarCameraFieldOfView, 21f / 9f)]
    [InlineData(MainScene.CarCameraFieldOfView + PowerUpCamera.DefaultNitroFovKick, 16f / 9f)]
    [InlineData(ViewCulling.MaxFieldOfView, 21f / 9f)] // giant form with nitrous on a wide screen
    public void No_face_the_run_camera_can_see_is_culled(float fieldOfView, float aspect)
    {
        var rays = Rays(fieldOfView, aspect).ToArray();
        var missing = Normals().Where(n => rays.Any(r => Vector3.Dot(n, r) < 0f) && !ViewCulling.Seen(n)).ToArray();
        Assert.Empty(missing);
    }

    [Fact]
    public void Faces_turned_away_from_the_camera_are_left_out()
    {
        Assert.False(ViewCulling.Seen(MainScene.CarCameraViewDirection));
        Assert.False(ViewCulling.Seen(Vector3.down));
        Assert.True(ViewCulling.Seen(Vector3.up));
        // A plain box keeps its six faces; the culled one drops its bottom, which no view of the run camera meets.
        var all = new MeshBuilder().Box(Vector3.zero, Vector3.one, Color.white).Build("All");
        var seen = new MeshBuilder().VBox(Vector3.zero, Vector3.one, Color.white).Build("Seen");
        Assert.Contains(Vector3.down, all.normals);
        Assert.DoesNotContain(Vector3.down, seen.normals);
        Assert.Contains(Vector3.up, seen.normals);
    }

    [Fact]
    public void The_built_run_camera_looks_the_way_the_culling_assumes()
    {
        using var host = new GameHost(new HostOptions { EchoLog = false, Seed = 3 });
        SecurePrefs.Configure(TestKeys.StoreKey, TestKeys.NameIv);
        GameSetup.Register(host, new GameLaunch { StartMode = "endless", Map = 4 });
        host.Step(0.3f);
        var cam = Camera.main!;
        Assert.True(Vector3.Angle(cam.transform.forward, MainScene.CarCameraViewDirection) < 0.01f);
        Assert.Equal(MainScene.CarCameraFieldOfView, cam.fieldOfView);
    }
}
