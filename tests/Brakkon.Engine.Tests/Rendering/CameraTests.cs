/*
 * Checks how cameras map between world, viewport and screen, what they cull, and how the main
 * camera, the main light and fog are chosen from static state. Every test gets its own GameHost
 * with a 1280 by 720 screen, which explains the recurring centre of (640, 360) and the aspect of
 * 16:9. MakeCamera places a camera in that host, and the tests compare its answers with values
 * worked out by hand or with its own inverse functions. Since cameras, lights and render settings
 * are reached through statics, creation order matters, and a new host has to start from a clean
 * state.
 */
using Brakkon.Engine.Tests.Math;

namespace Brakkon.Engine.Tests.Rendering;

/// <summary>
/// Classes in one xUnit collection do not run in parallel, so no other test of this collection can
/// change the statics while one of these runs.
/// </summary>
[Collection("Statics")]
public sealed class CameraTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so this initializer gives each test
    /// a new host before any camera is made.
    /// </summary>
    private readonly GameHost _host = new(new HostOptions { EchoLog = false });

    public CameraTests() => _host.SetScreenSize(1280, 720);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Sets only the pose and the projection kind. Field of view, clip planes, depth and tag keep
    /// their defaults, and several expected values below rest on those.
    /// </summary>
    private static Camera MakeCamera(bool ortho, Vector3 position, Vector3 euler, string name = "cam")
    {
        var go = new GameObject(name);
        go.transform.SetPositionAndRotation(position, Quaternion.Euler(euler));
        var cam = go.AddComponent<Camera>();
        cam.orthographic = ortho;
        return cam;
    }

    public static TheoryData<bool, Vector3> RoundTripPoints => new()
    {
        { false, new Vector3(0f, 0f, 10f) },
        { false, new Vector3(3f, -2f, 7f) },
        { false, new Vector3(-40f, 25f, 300f) },
        { true, new Vector3(0f, 0f, 10f) },
        { true, new Vector3(3f, -2f, 7f) },
        { true, new Vector3(-4f, 3f, 0.5f) },
    };

    [Theory]
    [MemberData(nameof(RoundTripPoints))]
    public void Screen_and_viewport_conversions_round_trip(bool ortho, Vector3 cameraSpacePoint)
    {
        // Pitch, yaw and roll are all non-zero, so a swapped axis or a wrong rotation order cannot
        // cancel out.
        var cam = MakeCamera(ortho, new Vector3(4f, 6f, -9f), new Vector3(25f, 140f, 10f));
        var world = cam.transform.TransformPoint(cameraSpacePoint);

        var screen = cam.WorldToScreenPoint(world);
        // Screen z is the distance along the camera's forward axis in world units, not a 0 to 1
        // depth. The way back needs it to know how far out the point lies.
        MathAssert.Near(cameraSpacePoint.z, screen.z, 1e-3f);
        MathAssert.Near(world, cam.ScreenToWorldPoint(screen), 1e-3f);

        var viewport = cam.WorldToViewportPoint(world);
        MathAssert.Near(world, cam.ViewportToWorldPoint(viewport), 1e-3f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Right_and_up_of_the_camera_appear_right_of_and_above_the_screen_centre(bool ortho)
    {
        // There is no roll, and the steps below follow the camera's own axes, so moving right must
        // leave y at 360 and moving up must leave x at 640.
        var cam = MakeCamera(ortho, new Vector3(1f, 2f, 3f), new Vector3(20f, 30f, 0f));
        var t = cam.transform;
        var ahead = t.position + t.forward * 10f;

        var right = cam.WorldToScreenPoint(ahead + t.right * 2f);
        Assert.True(right.x > 640f + 1f, $"x {right.x}");
        MathAssert.Near(360f, right.y, 1e-2f);

        var up = cam.WorldToScreenPoint(ahead + t.up * 2f);
        Assert.True(up.y > 360f + 1f, $"y {up.y}");
        MathAssert.Near(640f, up.x, 1e-2f);

        // World right (+x) seen by an unrotated camera looking along +z is screen right.
        var plain = MakeCamera(ortho, Vector3.zero, Vector3.zero, "plain");
        Assert.True(plain.WorldToScreenPoint(new Vector3(1f, 0f, 5f)).x > 640f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_ray_through_the_screen_centre_is_the_forward_ray(bool ortho)
    {
        var cam = MakeCamera(ortho, new Vector3(-3f, 8f, 2f), new Vector3(35f, -60f, 0f));
        var t = cam.transform;

        var ray = cam.ScreenPointToRay(new Vector3(640f, 360f, 0f));

        MathAssert.Near(t.forward, ray.direction, 1e-4f);
        // The ray starts on the near plane and not at the camera's position, in both projections.
        MathAssert.Near(t.position + t.forward * cam.nearClipPlane, ray.origin, 1e-4f);
    }

    [Fact]
    public void A_ray_through_a_pixel_passes_through_the_world_point_shown_there()
    {
        var cam = MakeCamera(false, new Vector3(0f, 10f, -10f), new Vector3(40f, 15f, 0f));
        var target = new Vector3(2f, 0.5f, 3f);

        var ray = cam.ScreenPointToRay(cam.WorldToScreenPoint(target));

        // Projects the target onto the ray, which gives the distance to the nearest point on it,
        // provided the direction has length 1. That point equals the target only if the ray really
        // passes through it.
        var along = Vector3.Dot(target - ray.origin, ray.direction);
        MathAssert.Near(target, ray.GetPoint(along), 1e-3f);
    }

    [Fact]
    public void An_isometric_camera_looking_at_the_origin_shows_it_at_the_screen_centre()
    {
        var rotation = Quaternion.Euler(45f, 45f, 0f);
        // Steps back 20 units along the line of sight, so the origin lies straight ahead at depth
        // 20.
        var cam = MakeCamera(true, rotation * Vector3.back * 20f, new Vector3(45f, 45f, 0f));

        var screen = cam.WorldToScreenPoint(Vector3.zero);

        MathAssert.Near(new Vector3(640f, 360f, 20f), screen, 1e-3f);
        // Looking down and to the right: ground ahead of the origin along +x and +z appears higher on screen.
        Assert.True(cam.WorldToScreenPoint(new Vector3(1f, 0f, 1f)).y > 360f);
    }

    [Theory]
    [InlineData(false, 0f, 0f)]
    [InlineData(false, 1f, 1f)]
    [InlineData(false, 1f, 0f)]
    [InlineData(true, 0f, 1f)]
    [InlineData(true, 1f, 1f)]
    public void Viewport_corners_lie_on_the_edges_of_the_view(bool ortho, float vx, float vy)
    {
        var cam = MakeCamera(ortho, Vector3.zero, Vector3.zero);
        const float d = 10f;
        // orthographicSize is half the view height at any depth. In perspective the half height
        // grows with depth: with a 60 degree vertical field of view it is 10 * tan 30°, about
        // 5.77, and the half width is then about 10.26.
        var halfH = ortho ? cam.orthographicSize : d * MathF.Tan(30f * Mathf.Deg2Rad);
        var halfW = halfH * 1280f / 720f;
        // Maps viewport 0..1 to -1..1, so (1, 0) becomes the right and bottom edges, about (10.26,
        // -5.77, 10).
        var expected = new Vector3((vx * 2f - 1f) * halfW, (vy * 2f - 1f) * halfH, d);

        MathAssert.Near(expected, cam.ViewportToWorldPoint(new Vector3(vx, vy, d)), 1e-3f);
        MathAssert.Near(new Vector3(vx * 1280f, vy * 720f, d), cam.WorldToScreenPoint(expected), 1e-2f);
    }

    [Fact]
    public void A_camera_rect_places_the_viewport_in_its_part_of_the_screen()
    {
        var cam = MakeCamera(false, Vector3.zero, Vector3.zero);
        // Takes the right half of the window, 640 by 720 pixels, so the aspect falls to about
        // 0.889.
        cam.rect = new Rect(0.5f, 0f, 0.5f, 1f);

        Assert.Equal(640f / 720f, cam.aspect, 4);
        var centre = cam.WorldToScreenPoint(new Vector3(0f, 0f, 5f));
        // Screen points still count from the window's left edge: 640 + 320 = 960. Viewport points
        // are relative to the rect, so the same point reads 0.5 there.
        MathAssert.Near(new Vector3(960f, 360f, 5f), centre, 1e-2f);
        MathAssert.Near(new Vector3(0.5f, 0.5f, 5f), cam.ScreenToViewportPoint(centre), 1e-5f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_matrices_agree_with_the_viewport_mapping_and_put_depth_minus_one_at_near(bool ortho)
    {
        var cam = MakeCamera(ortho, new Vector3(2f, 3f, -4f), new Vector3(30f, 60f, 5f));
        cam.nearClipPlane = 0.5f;
        cam.farClipPlane = 50f;
        var t = cam.transform;
        // The view matrix stands on the right because it is applied first.
        var clip = cam.projectionMatrix * cam.worldToCameraMatrix;
        var world = t.TransformPoint(new Vector3(1.5f, -0.75f, 12f));

        var ndc = clip.MultiplyPoint(world);
        var viewport = cam.WorldToViewportPoint(world);
        MathAssert.Near(viewport.x * 2f - 1f, ndc.x, 1e-4f);
        MathAssert.Near(viewport.y * 2f - 1f, ndc.y, 1e-4f);
        // Camera space keeps +z ahead: the point 12 units in front comes back with z 12, not -12.
        // A projection matrix that expects negative z ahead would not fit this one.
        MathAssert.Near(new Vector3(1.5f, -0.75f, 12f), cam.worldToCameraMatrix.MultiplyPoint3x4(world), 1e-4f);

        // Depth runs from -1 on the near plane to 1 on the far plane. The distances 0.5 and 50
        // repeat the clip planes set above and must change with them.
        MathAssert.Near(-1f, clip.MultiplyPoint(t.position + t.forward * 0.5f).z, 1e-4f);
        MathAssert.Near(1f, clip.MultiplyPoint(t.position + t.forward * 50f).z, 1e-3f);
    }

    [Fact]
    public void The_aspect_follows_the_screen_until_set()
    {
        var cam = MakeCamera(false, Vector3.zero, Vector3.zero);
        var before = cam.projectionMatrix;
        Assert.Equal(1280f / 720f, cam.aspect, 4);

        _host.SetScreenSize(1000, 500);
        Assert.Equal(2f, cam.aspect, 4);
        // m00 scales x by the aspect, so a projection cached before the resize would show up here.
        Assert.NotEqual(before.m00, cam.projectionMatrix.m00);

        // An assigned aspect overrides the screen and survives a resize. Only ResetAspect makes
        // the camera follow the screen again.
        cam.aspect = 1f;
        _host.SetScreenSize(1280, 720);
        Assert.Equal(1f, cam.aspect);
        cam.ResetAspect();
        Assert.Equal(1280f / 720f, cam.aspect, 4);
    }

    public static TheoryData<string, Vector3, Vector3, bool> CullingCases => new()
    {
        { "ahead", new Vector3(0f, 0f, 20f), Vector3.one, true },
        { "behind", new Vector3(0f, 0f, -5f), Vector3.one, false },
        { "beyond far", new Vector3(0f, 0f, 1200f), Vector3.one, false },
        { "nearer than near", new Vector3(0f, 0f, 0.1f), new Vector3(0.1f, 0.1f, 0.1f), false },
        { "far to the side", new Vector3(50f, 0f, 20f), Vector3.one, false },
        { "above the view", new Vector3(0f, 30f, 20f), Vector3.one, false },
        { "straddling the right edge", new Vector3(20.5f, 0f, 20f), new Vector3(2f, 2f, 2f), true },
        { "around the camera", Vector3.zero, new Vector3(10f, 10f, 10f), true },
    };

    /// <summary>
    /// The box straddling the edge spans x 19.5 to 21.5, so part of it is inside. The box around
    /// the camera has none of its corners in view: at z 5 the view reaches only y ±2.9 while the
    /// corners lie at ±5. A test of corners alone would wrongly drop it.
    /// </summary>
    [Theory]
    [MemberData(nameof(CullingCases))]
    public void Frustum_culling_keeps_boxes_in_view_and_drops_the_rest(string label, Vector3 centre, Vector3 size, bool visible)
    {
        // fov 60 at z 20: the view reaches x ±20.5 (16:9) and y ±11.5.
        var cam = MakeCamera(false, Vector3.zero, Vector3.zero);
        Assert.True(visible == cam.IsVisible(new Bounds(centre, size)), label);
    }

    [Fact]
    public void Culling_follows_the_camera_when_it_turns()
    {
        var cam = MakeCamera(true, Vector3.zero, Vector3.zero);
        var box = new Bounds(new Vector3(0f, 0f, -20f), Vector3.one);
        Assert.False(cam.IsVisible(box));

        // Nothing tells the camera about the turn, so the next IsVisible call has to notice the
        // new rotation itself.
        cam.transform.rotation = Quaternion.Euler(0f, 180f, 0f);

        Assert.True(cam.IsVisible(box));
        // The caller supplies room for the six planes. Testing them directly must agree with
        // IsVisible, and the space that was ahead before the turn must now be rejected.
        Span<Plane> planes = stackalloc Plane[6];
        cam.CalculateFrustumPlanes(planes);
        Assert.True(GeometryUtility.TestPlanesAABB(planes, box));
        Assert.False(GeometryUtility.TestPlanesAABB(planes, new Bounds(new Vector3(0f, 0f, 20f), Vector3.one)));
    }

    [Fact]
    public void The_main_camera_is_the_first_live_one_tagged_for_it_else_the_first_live_one()
    {
        Assert.Null(Camera.main);
        var first = MakeCamera(false, Vector3.zero, Vector3.zero, "first");
        var tagged = MakeCamera(false, Vector3.zero, Vector3.zero, "tagged");
        // Neither camera carries the main tag yet, so the one created first wins.
        Assert.Same(first, Camera.main);

        tagged.tag = Camera.MainCameraTag;
        Assert.Same(tagged, Camera.main);

        // A disabled camera no longer counts as live, even with the tag, so the choice falls back
        // to the untagged one.
        tagged.enabled = false;
        Assert.Same(first, Camera.main);

        // Deactivating the object has the same effect as disabling the component. The tagged
        // camera is still disabled, so none is left.
        first.gameObject.SetActive(false);
        Assert.Null(Camera.main);
    }

    [Fact]
    public void All_cameras_are_listed_by_depth()
    {
        var a = MakeCamera(false, Vector3.zero, Vector3.zero, "a");
        var b = MakeCamera(false, Vector3.zero, Vector3.zero, "b");
        var c = MakeCamera(false, Vector3.zero, Vector3.zero, "c");
        a.depth = 5f;
        b.depth = -1f;

        // Lowest depth comes first. c keeps its default depth, which falls between -1 and 5.
        Assert.Equal(new[] { b, c, a }, Camera.allCameras);

        b.depth = 10f;
        c.enabled = false;
        // The buffer is larger than needed: the return value says how many entries were filled,
        // and only those are compared. The disabled c is left out, and b at depth 10 now follows a
        // at 5.
        var buffer = new Camera[4];
        Assert.Equal(2, Camera.GetAllCameras(buffer));
        Assert.Equal(new[] { a, b }, buffer[..2]);
        Assert.Equal(2, Camera.allCamerasCount);
    }

    [Fact]
    public void A_new_host_starts_without_cameras_or_lights()
    {
        MakeCamera(false, Vector3.zero, Vector3.zero);
        new GameObject("sun").AddComponent<Light>();
        RenderSettings.ambientLight = Color.red;
        Assert.NotNull(Camera.main);

        // Built while the first host still exists, so it is the creation of a host that clears the
        // statics, not the disposal of the old one. It is disposed at the end of the test, before
        // the fixture's own host.
        using var next = new GameHost(new HostOptions { EchoLog = false });

        Assert.Null(Camera.main);
        Assert.Null(Light.main);
        Assert.NotEqual(Color.red, RenderSettings.ambientLight);
    }

    [Fact]
    public void The_main_light_prefers_the_sun_setting_then_the_first_directional_light()
    {
        var point = new GameObject("point").AddComponent<Light>();
        point.type = LightType.Point;
        // A point light does not qualify as the main light, even when it is the only one.
        Assert.Null(Light.main);

        var first = new GameObject("first").AddComponent<Light>();
        var second = new GameObject("second").AddComponent<Light>();
        first.transform.rotation = Quaternion.Euler(50f, -30f, 0f);
        Assert.Same(first, Light.main);
        MathAssert.Near(first.transform.forward, first.direction);

        // The sun setting beats creation order, but only while that light is enabled; once it is
        // disabled, the choice returns to the first directional light.
        RenderSettings.sun = second;
        Assert.Same(second, Light.main);
        second.enabled = false;
        Assert.Same(first, Light.main);
    }

    /// <summary>
    /// Linear fog is (distance - 10) / (110 - 10), limited to 0..1: 60 gives 0.5, and 200 would
    /// give 1.9 but stops at 1. The exponential modes use density instead: 0.01 * 100 = 1, and 1 -
    /// 1/e is 0.63212. Squaring 1 changes nothing, so both modes expect the same value.
    /// </summary>
    [Theory]
    [InlineData(FogMode.Linear, 10f, 0f)]
    [InlineData(FogMode.Linear, 60f, 0.5f)]
    [InlineData(FogMode.Linear, 200f, 1f)]
    [InlineData(FogMode.Exponential, 100f, 0.63212f)]
    [InlineData(FogMode.ExponentialSquared, 100f, 0.63212f)]
    public void Fog_covers_more_with_distance_by_its_mode(FogMode mode, float distance, float expected)
    {
        RenderSettings.fog = true;
        RenderSettings.fogMode = mode;
        RenderSettings.fogStartDistance = 10f;
        RenderSettings.fogEndDistance = 110f;
        RenderSettings.fogDensity = 0.01f;

        MathAssert.Near(expected, RenderSettings.FogFactor(distance), 1e-4f);

        // Switching fog off gives 0 at any of the distances, though mode and density remain set.
        RenderSettings.fog = false;
        Assert.Equal(0f, RenderSettings.FogFactor(distance));
    }
}
