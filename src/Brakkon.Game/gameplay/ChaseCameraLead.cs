using Brakkon.Engine;

namespace Vantor;

/// <summary>
/// Leads the run camera: it slides ahead of the player along the driving direction, further the faster the player
/// goes (so a nitrous boost shows the most road), and in the runner's closer view it also centres the runner, whose
/// view position alone aims behind it. Only the camera's target moves: its rotation, and so the isometric angle,
/// never changes, and the view positions the controller sets stay what they are; this adds an offset on top.
/// </summary>
public sealed class ChaseCameraLead : Behaviour
{
    public VtrGameController? controller;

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
    [NonSerialized] private Vector3 _written;
    [NonSerialized] private Vector3 _base;
    [NonSerialized] private bool _haveBase;

    /// <summary>The offset now added to the view position (world units along the ground).</summary>
    public Vector3 offset => _written - _base;

    protected override void LateUpdate()
    {
        var c = controller;
        var cam = c ? c!.gameIsometricCamera : null;
        if (!cam)
        {
            return;
        }

        // The controller sets the view position when the view changes; anything else that moved the camera since
        // our last write is a new base to lead from.
        var local = cam!.localPosition;
        if (!_haveBase || (local - _written).sqrMagnitude > 1e-8f)
        {
            _base = local;
            _haveBase = true;
        }

        var player = c!.playerObject;
        var running = c.gameStarted && !c.isGameOver && player && player!.gameObject.activeInHierarchy;
        var reach = ViewScale();
        var target = Vector3.zero;
        if (running)
        {
            var forward = player!.transform.forward;
            forward.y = 0f;
            if (forward.sqrMagnitude > 1e-6f)
            {
                target = forward.normalized * MathF.Min(player.speed * leadSeconds, maxLead) * reach;
            }
        }

        _lead += (target - _lead) * (1f - MathF.Exp(-followRate * Time.deltaTime));
        var aim = c.IsPlayerOnFoot ? runnerAimHeight : carAimHeight;
        _written = _base + _lead + Centring(cam, aim);
        cam.localPosition = _written;
    }

    /// <summary>How close the current view is compared with the car view (1 in the car view).</summary>
    private float ViewScale()
    {
        var car = VtrGameController.carCameraLocalPosition;
        var far = car.sqrMagnitude > 0.01f ? car.magnitude : _base.magnitude;
        return far > 0.01f ? Mathf.Clamp01(_base.magnitude / far) : 1f;
    }

    /// <summary>
    /// The ground shift that puts the point <paramref name="aimHeight"/> above the player on the view's axis: the
    /// view looks down a fixed way, so a view position that does not lie on that axis through the player aims
    /// beside it.
    /// </summary>
    private Vector3 Centring(Transform cam, float aimHeight)
    {
        var parent = cam.parent;
        var forward = parent ? parent!.InverseTransformDirection(cam.forward) : cam.forward;
        if (forward.y > -0.05f)
        {
            return Vector3.zero;
        }

        // Where the axis from the base position crosses the aim height, relative to the player (the holder's origin).
        var t = (aimHeight - _base.y) / forward.y;
        var hit = _base + forward * t;
        return new Vector3(-hit.x, 0f, -hit.z);
    }

    /// <summary>Forgets the view position (the controller may set a new one while this is off).</summary>
    protected override void OnDisable() => _haveBase = false;
}
