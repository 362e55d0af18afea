using Brakkon.Engine;

namespace Vantor;

/// <summary>Keeps an object facing the same way as the missions map camera.</summary>
public class LookAtCamera : Behaviour
{
    private Transform? cam;

    /// <summary>
    /// Finds the missions map camera: the missions map's builder hooks its camera in here; null while there is none.
    /// </summary>
    public static Func<Transform?> MissionsCamera { get; set; } = static () => null;

    protected override void Start() => cam = MissionsCamera();

    protected override void LateUpdate()
    {
        if (!cam)
        {
            cam = MissionsCamera();
        }

        if (IsAlive(cam))
        {
            transform.forward = cam.forward;
        }
    }
}
