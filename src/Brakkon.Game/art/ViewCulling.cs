using Brakkon.Engine;
using Vantor;

namespace Brakkon.Game.Art;

/// <summary>
/// Which faces of scenery that never turns the run camera can see, so the others are never built. The camera keeps
/// the one orientation the main scene gives it from <see cref="MainScene.CarCameraLocalPosition"/>; it only moves
/// and widens its view (nitrous and the giant form kick the field of view; windows run from 1:1 to 21:9). A face is
/// kept when any ray of that widest view can meet its front, so culling never opens a hole at the screen's edge.
/// </summary>
internal static class ViewCulling
{
    /// <summary>The widest window shape the view is taken at (21:9, with room).</summary>
    public const float MaxAspect = 2.4f;

    /// <summary>The widest vertical field of view of the run camera.</summary>
    public const float MaxFieldOfView = MainScene.CarCameraFieldOfView + PowerUpCamera.DefaultNitroFovKick + PowerUpCamera.DefaultGiantFovKick;

    /// <summary>Faces this close to edge-on (as a cosine) are kept too, for the camera shake and rounding.</summary>
    public const float Margin = 0.08f;

    /// <summary>The four corner rays of the widest view; every ray the camera casts lies between them.</summary>
    private static readonly Vector3[] s_corners = CornerRays(MainScene.CarCameraViewDirection, MaxFieldOfView, MaxAspect);

    public static bool Seen(Vector3 normal)
    {
        // A face's front is met by some ray of the view exactly when it is met by one of the corners: the view is
        // the cone the corners span and the dot product is linear.
        foreach (var ray in s_corners)
        {
            if (Vector3.Dot(normal, ray) < Margin)
            {
                return true;
            }
        }

        return false;
    }

    internal static Vector3[] CornerRays(Vector3 forward, float fieldOfView, float aspect)
    {
        var look = Quaternion.LookRotation(forward);
        var up = MathF.Tan(fieldOfView * 0.5f * Mathf.Deg2Rad);
        var right = up * aspect;
        return
        [
            (look * new Vector3(-right, -up, 1f)).normalized,
            (look * new Vector3(right, -up, 1f)).normalized,
            (look * new Vector3(-right, up, 1f)).normalized,
            (look * new Vector3(right, up, 1f)).normalized,
        ];
    }
}
