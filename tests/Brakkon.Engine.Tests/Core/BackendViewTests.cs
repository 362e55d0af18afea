/*
 * Checks the render and audio views that a host hands to a backend. Each test takes its view once,
 * changes scene objects afterwards, and reads the same view again, so the views have to follow the
 * scene without being fetched anew. The render test reads from inside the Render hook, which
 * StepFrames runs once per frame here.
 */
namespace Brakkon.Engine.Tests.Core;

/// <summary>What a backend sees of a host, read only through the host's public views.</summary>
[Collection("Statics")]
public sealed class BackendViewTests
{
    [Fact]
    public void The_render_hook_reads_a_view_already_brought_up_to_date()
    {
        using var host = new GameHost(new HostOptions { EchoLog = false });
        host.SetScreenSize(640, 360);
        var view = host.RenderView;
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.depth = 5f;
        var front = new GameObject("front").AddComponent<Camera>();
        // The camera made second gets the lower depth, so "front,cam" can only come from sorting
        // by depth and not from creation order.
        front.depth = -1f;
        var wall = Primitives.Create(PrimitiveType.Cube, "wall").GetComponent<MeshRenderer>()!;
        var sun = new GameObject("sun").AddComponent<Light>();
        sun.type = LightType.Directional;
        RenderSettings.fog = true;
        RenderSettings.fogDensity = 0.25f;
        var seen = new List<string>();
        host.Render = () =>
        {
            var statics = view.staticRenderers.ToArray();
            var order = string.Join(",", view.camerasByDepth.ToArray().Select(c => c.name));
            // Static count, dynamic count, cameras, main light, fog: making the wall static must
            // turn "0 1" into "1 0" on the next frame.
            seen.Add($"{statics.Length} {view.dynamicRenderers.Length} {order} {view.mainLight?.name} {view.lighting.fog} {view.lighting.fogDensity}");
        };

        host.StepFrames(1);
        wall.gameObject.isStatic = true; // moved between the lists by the host, not by the hook
        host.StepFrames(1);

        Assert.Equal(new[] { "0 1 front,cam sun True 0.25", "1 0 front,cam sun True 0.25" }, seen);
        Assert.Same(wall, view.staticRenderers[0]);
        Assert.Same(wall.sharedMaterial, view.defaultMaterial);
    }

    [Fact]
    public void The_audio_view_follows_live_sources_and_the_listener_pause()
    {
        using var host = new GameHost(new HostOptions { EchoLog = false });
        var view = host.AudioView;
        var source = new GameObject("engine").AddComponent<AudioSource>();
        // Read before the source is disabled, so that leaving the list must show up as a different
        // version.
        var version = view.membershipVersion;

        Assert.Equal(new[] { source }, view.sources.ToArray());
        source.enabled = false;
        Assert.Empty(view.sources.ToArray());
        Assert.NotEqual(version, view.membershipVersion);

        AudioListener.pause = true;
        Assert.True(view.paused);
    }
}
