/*
 * Drives the camera helper components frame by frame and checks the transforms they move or turn:
 * a shake that returns to rest, an object that follows a target, and two ways of facing a camera.
 * A host is created for each test before any scene object, and the test then builds a small scene,
 * steps frames and compares positions or angles. Shake builds the scene for the timed shake tests.
 */
using Brakkon.Engine;
using Vantor;

namespace Brakkon.Game.Tests.CameraHelpers;

/// <summary>
/// Time.timeScale and LookAtCamera.MissionsCamera are static, so these tests must not run beside
/// others that use them.
/// </summary>
[Collection("Statics")]
public sealed class CameraHelperTests : IDisposable
{
    private readonly GameHost _host = new(new HostOptions { EchoLog = false, Seed = 2 });

    public void Dispose()
    {
        // The delegate is static and outlives the test; left in place, it would hand a transform
        // from a disposed host to later tests.
        LookAtCamera.MissionsCamera = static () => null;
        _host.Dispose();
    }

    /// <summary>
    /// Puts the camera at a local position other than zero, under a parent, so a shake that
    /// returned to the origin would be caught. The shaker is a separate object, kept inactive until
    /// its fields are set, so it starts with the given transform and duration.
    /// </summary>
    private static CameraShake Shake(float duration, float decreaseFactor, out Transform cam)
    {
        var rig = new GameObject("Rig").transform;
        cam = GameObject.CreateChild("Camera", rig).transform;
        cam.localPosition = new Vector3(1f, 2f, 3f);
        var go = new GameObject("Shaker");
        go.SetActive(false);
        var shake = go.AddComponent<CameraShake>();
        shake.camTransform = cam;
        shake.shakeDuration = duration;
        shake.decreaseFactor = decreaseFactor;
        go.SetActive(true);
        return shake;
    }

    /// <summary>
    /// The expected length is duration / (factor * time scale): 0.5 / (2 * 1) = 0.25 s, or 15
    /// frames, and 0.5 / (1 * 0.5) = 1 s, or 60 frames.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f, 1f, 0.5f)]
    [InlineData(0.5f, 2f, 1f, 0.25f)]
    [InlineData(0.5f, 1f, 0.5f, 1f)] // scaled time: at half speed it lasts twice as long
    public void A_shake_lasts_its_duration_of_scaled_time_then_rests_where_it_started(float duration, float factor, float timeScale, float lasts)
    {
        Time.timeScale = timeScale;
        var shake = Shake(duration, factor, out var cam);
        var rest = new Vector3(1f, 2f, 3f);
        var movedFrames = 0;
        var frames = (int)MathF.Round(lasts * 60f);
        // Stops one frame short of the expected end, so rounding in the countdown does not decide
        // the result.
        for (var i = 0; i < frames - 1; i++)
        {
            _host.StepFrames(1);
            if (cam.localPosition != rest)
            {
                movedFrames++;
                // Measured from the rest position, so offsets that piled up from frame to frame
                // would leave the range.
                Assert.InRange((cam.localPosition - rest).magnitude, 0f, 0.7f);
            }
        }

        // For 30 frames the loop runs 29, of which at least 27 must show movement.
        Assert.InRange(movedFrames, frames - 3, frames);
        _host.StepFrames(3);
        // Exact equality: the shake has to put the starting position back, not merely stop near
        // it.
        Assert.Equal(rest, cam.localPosition);
        Assert.Equal(0f, shake.shakeDuration);
        _host.StepFrames(30);
        Assert.Equal(rest, cam.localPosition);
    }

    [Fact]
    public void Activating_a_shake_again_does_not_restart_it_unless_a_duration_is_set()
    {
        var shake = Shake(0.2f, 1f, out var cam);
        var rest = cam.localPosition;
        // Outlasts the 0.2 s shake, so the duration is used up before the object is switched off
        // and on. Setting the field later starts a new shake without another activation.
        _host.Step(0.5f);
        shake.gameObject.SetActive(false);
        shake.gameObject.SetActive(true);
        _host.StepFrames(10);
        Assert.Equal(rest, cam.localPosition);

        shake.shakeDuration = 0.3f;
        _host.StepFrames(2);
        Assert.NotEqual(rest, cam.localPosition);
    }

    [Fact]
    public void A_shake_without_a_transform_shakes_its_own_object()
    {
        var go = new GameObject("Self");
        go.transform.localPosition = new Vector3(0f, 5f, 0f);
        go.SetActive(false);
        var shake = go.AddComponent<CameraShake>();
        shake.shakeDuration = 1f;
        go.SetActive(true);
        // Checked before any frame runs, so the fallback must be in place as soon as the object is
        // activated.
        Assert.Same(go.transform, shake.camTransform);
        _host.StepFrames(2);
        Assert.NotEqual(new Vector3(0f, 5f, 0f), go.transform.localPosition);
    }

    [Fact]
    public void FollowObject_follows_only_while_it_is_a_child_of_its_parent()
    {
        var parent = new GameObject("Map").transform;
        var other = new GameObject("Elsewhere").transform;
        var target = new GameObject("Player").transform;
        var go = GameObject.CreateChild("Light", parent);
        var follow = go.AddComponent<FollowObject>();
        follow.target = target;
        follow.parent = parent;
        target.position = new Vector3(4f, 0f, 9f);
        _host.StepFrames(1);
        Assert.Equal(new Vector3(4f, 0f, 9f), go.transform.position);

        // Passing true keeps the world position, so a change seen afterwards comes from following
        // and not from the new parent.
        go.transform.SetParent(other, true);
        target.position = new Vector3(-20f, 0f, 1f);
        _host.StepFrames(1);
        Assert.Equal(new Vector3(4f, 0f, 9f), go.transform.position);

        go.transform.SetParent(parent, true);
        _host.StepFrames(1);
        Assert.Equal(new Vector3(-20f, 0f, 1f), go.transform.position);
    }

    /// <summary>
    /// An unset parent is null, and so is the parent of a root object, so the two match and it
    /// follows. Under Map they differ, and the object stays at zero.
    /// </summary>
    [Theory]
    [InlineData(false, true)] // no parent set and none above: the object is where it should be, so it follows
    [InlineData(true, false)]
    public void FollowObject_without_a_parent_set_follows_only_a_root_object(bool underSomething, bool follows)
    {
        var target = new GameObject("Player").transform;
        var go = underSomething ? GameObject.CreateChild("Light", new GameObject("Map").transform) : new GameObject("Light");
        var follow = go.AddComponent<FollowObject>();
        follow.target = target;
        target.position = new Vector3(4f, 0f, 9f);
        _host.StepFrames(1);
        Assert.Equal(follows ? new Vector3(4f, 0f, 9f) : Vector3.zero, go.transform.position);
    }

    [Fact]
    public void UIWorldCameraLook_turns_to_the_main_camera()
    {
        var cam = new GameObject("Main") { tag = "MainCamera" };
        cam.AddComponent<Camera>();
        cam.transform.position = new Vector3(-10f, 12f, -10f);
        var sign = new GameObject("Sign");
        sign.transform.position = new Vector3(3f, 1f, 4f);
        sign.AddComponent<UIWorldCameraLook>();
        _host.StepFrames(1);
        // The sign's forward axis must point at the camera, within a tenth of a degree.
        var toCamera = (cam.transform.position - sign.transform.position).normalized;
        Assert.InRange(Vector3.Angle(sign.transform.forward, toCamera), 0f, 0.1f);
    }

    [Fact]
    public void LookAtCamera_faces_the_way_the_missions_camera_does_once_there_is_one()
    {
        var board = new GameObject("Board");
        board.transform.rotation = Quaternion.Euler(0f, 10f, 0f);
        board.AddComponent<LookAtCamera>();
        // With no camera to be had, the board must keep its own rotation of 10 degrees.
        _host.StepFrames(2);
        Assert.Equal(10f, board.transform.eulerAngles.y, 3);

        var cam = new GameObject("MissionsCamera").transform;
        cam.rotation = Quaternion.Euler(30f, 120f, 0f);
        // Set after the component has been running, so it must go on asking for the camera and not
        // just at its start.
        LookAtCamera.MissionsCamera = () => cam;
        _host.StepFrames(1);
        // The board takes the camera's direction, parallel to its view, and does not turn towards
        // its position as UIWorldCameraLook does.
        Assert.InRange(Vector3.Angle(board.transform.forward, cam.forward), 0f, 0.1f);
    }
}
