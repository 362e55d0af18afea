using Brakkon.Engine;

namespace Vantor;

/// <summary>
/// Leads the run camera: it slides ahead of the player along the driving direction, further the faster the player
/// goes (so a nitrous boost shows the most road), and in the runner's closer view it also centres the runner, whose
/// view position alone aims behind it. Only the camera's target moves, through a pivot of its own above the camera:
/// the camera's rotation (the isometric angle) and the view positions the controller gives it stay as they are.
/// </summary>
public sealed class ChaseCameraLead : Behaviour
{
    public VtrGameController? controller;

    /// <summary>The transform the lead moves: between the camera holder and the camera, at rest at its origin.</summary>
    public Transform? pivot;

    /// <summary>Seconds of driving the view leads by: at 10 units a second the car sits 3.5 units behind centre.</summary>
    public float leadSeconds = 0.35f;

    /// <summary>The most the lead can reach in the car view, in world units (scaled down in a closer view).</summary>
    public float maxLead = 7f;

    /// <summary>How quickly the lead follows a turn or a change of speed (per second, exponential).</summary>
    public float followRate = 2.5f;

    /// <summary>Height on the player the view centres on: the car's middle, the runner's chest.</summary>
    public float carAimHeight = 1f;
    public float runnerAimHeight = 1.1f;

    [NonSerialized] private Vector3 _lead;

    /// <summary>The offset now added to the view (world units along the ground).</summary>
    public Vector3 offset => pivot ? pivot!.localPosition : Vector3.zero;

    protected override void LateUpdate()
    {
        var c = controller;
        var cam = c ? c!.gameIsometricCamera : null;
        if (!cam || !pivot)
        {
            return;
        }

        var player = c!.playerObject;
        var running = c.gameStarted && !c.isGameOver && player && player!.gameObject.activeInHierarchy;
        var view = cam!.localPosition;
        var target = Vector3.zero;
        if (running)
        {
            var forward = player!.transform.forward;
            forward.y = 0f;
            if (forward.sqrMagnitude > 1e-6f)
            {
                target = forward.normalized * MathF.Min(player.speed * leadSeconds, maxLead) * ViewScale(view);
            }
        }

        _lead += (target - _lead) * (1f - MathF.Exp(-followRate * Time.deltaTime));
        var centring = running ? Centring(cam, view, c.IsPlayerOnFoot ? runnerAimHeight : carAimHeight) : Vector3.zero;
        pivot!.localPosition = _lead + centring;
    }

    /// <summary>How close the current view is compared with the car view (1 in the car view).</summary>
    private static float ViewScale(Vector3 view)
    {
        var car = VtrGameController.carCameraLocalPosition;
        return car.sqrMagnitude > 0.01f ? Mathf.Clamp01(view.magnitude / car.magnitude) : 1f;
    }

    /// <summary>
    /// The ground shift that puts the point <paramref name="aimHeight"/> above the player on the view's axis: the
    /// view looks down a fixed way, so a view position that does not lie on that axis through the player aims
    /// beside it.
    /// </summary>
    private static Vector3 Centring(Transform cam, Vector3 view, float aimHeight)
    {
        var parent = cam.parent;
        var forward = parent ? parent!.InverseTransformDirection(cam.forward) : cam.forward;
        if (forward.y > -0.05f)
        {
            return Vector3.zero;
        }

        // Where the axis from the view position crosses the aim height, relative to the player (the holder's origin).
        var t = (aimHeight - view.y) / forward.y;
        var hit = view + forward * t;
        return new Vector3(-hit.x, 0f, -hit.z);
    }
}
