using Brakkon.Engine;
using Vantor;

namespace Brakkon.Game;

/// <summary>
/// A built-in driver for soak runs and demos: steers the player away from the nearest cop, and towards the
/// nearest pickup when no cop is close. At the run's end it moves on by itself, so one long run plays many: it gives
/// up the save-me offer, claims the coins plainly on the result panel, then retries; in the menu it presses Play.
/// After a minute and a half of a run it lets go of the wheel, so the cops end it. A mission's results screen it
/// walks through with Enter.
/// </summary>
public sealed class Autopilot : IInputSource
{
    private readonly List<GameObject> _found = new();
    private readonly List<SwitchBreakables> _targets = new();
    private float _steer;

    /// <summary>Cops closer than this are fled from; farther away the driver goes for pickups.</summary>
    public float DangerRadius { get; set; } = 18f;

    /// <summary>Real seconds the driver looks at the save-me offer before giving it up.</summary>
    public float SaveMeAnswerAfter { get; set; } = 2f;

    /// <summary>Real seconds on the result panel before the plain claim, and after it before the retry.</summary>
    public float ClaimAfter { get; set; } = 1.5f;

    public float RetryAfterClaim { get; set; } = 2.5f;

    /// <summary>Path of the result panel's plain claim button.</summary>
    public const string ClaimButtonPath = "GameOverCanvas/ClaimPanel/ClaimButton";

    /// <summary>Real seconds in the menu before the driver presses Play (and again while the menu stays).</summary>
    public float MenuPlayAfter { get; set; } = 1.5f;

    private float _menuSeconds;
    private float _offerSeconds;
    private float _resultSeconds;
    private bool _claimed;
    private float _sinceRetry;

    public void Poll(InputFrame frame)
    {
        // Steering only while a run is on: in the menu the same axis browses the cars, and a locked one cannot start.
        var c = VtrGameController.instance;
        var driving = EngineObject.IsAlive(c) && c.gameStarted && !c.isGameOver;
        frame.SetAxis("Horizontal", driving ? Decide() : 0f);
        MoveOnAtRunEnd(frame);
    }

    private void MoveOnAtRunEnd(InputFrame frame)
    {
        var c = VtrGameController.instance;
        var dt = Time.unscaledDeltaTime;
        if (!c)
        {
            return;
        }

        if (c!.SaveMeOffered)
        {
            _offerSeconds += dt;
            if (_offerSeconds >= SaveMeAnswerAfter)
            {
                _offerSeconds = float.NegativeInfinity; // once per offer
                frame.HoldButton("Cancel");
            }

            return;
        }

        _offerSeconds = 0f;
        var panel = c.gameOverCanvas;
        var scenes = SceneController.Instance;
        if (!c.gameStarted && !(scenes && scenes!.IsBusy))
        {
            // The menu: Play has the focus there, and Enter starts a run.
            _menuSeconds += dt;
            if (_menuSeconds >= MenuPlayAfter)
            {
                _menuSeconds = 0f;
                frame.HoldButton("Submit");
            }

            return;
        }

        _menuSeconds = 0f;
        if (c.isGameOver && c.MissionEndUnderWay && c.missionsUIManager && c.missionsUIManager!.ResultsShown)
        {
            // A mission's results: Enter every so often skips the count-up, then presses whatever has the focus
            // (continue, claim, equip), step by step back to the menu.
            _resultSeconds += dt;
            if (_resultSeconds >= ClaimAfter)
            {
                _resultSeconds = 0f;
                frame.HoldButton("Submit");
            }

            return;
        }

        if (c.isGameOver && MissionResultUp(c) && !(scenes && scenes!.IsBusy))
        {
            // A classic or seasonal result: its first button (the next mission) has the focus.
            _resultSeconds += dt;
            if (_resultSeconds >= ClaimAfter + RetryAfterClaim)
            {
                _resultSeconds = 0f;
                frame.HoldButton("Submit");
            }

            return;
        }

        if (!c.isGameOver || !panel || !panel!.gameObject.activeInHierarchy || (scenes && scenes!.IsBusy))
        {
            _resultSeconds = 0f;
            _claimed = false;
            _sinceRetry = 0f;
            return;
        }

        _resultSeconds += dt;
        if (!_claimed && _resultSeconds >= ClaimAfter)
        {
            _claimed = true;
            _sinceRetry = 0f;
            EventSystem.Click(ClaimButtonPath);
            return;
        }

        if (_claimed)
        {
            _sinceRetry += dt;
            if (_sinceRetry >= RetryAfterClaim)
            {
                _sinceRetry = 0f; // asked again later if this retry did not take
                frame.HoldButton("Submit");
            }
        }
    }

    /// <summary>
    /// Seconds of a run after which the driver lets go of the wheel, so a long soak plays many runs (it picks up
    /// repairs well enough to live for ever). Not with --invulnerable, whose runs measure the chase itself.
    /// </summary>
    public float LetGoAfter { get; set; } = 90f;

    private float _runSeconds;

    private float Decide()
    {
        var controller = VtrGameController.instance;
        if (!controller || !controller!.playerObject)
        {
            return 0f;
        }

        _runSeconds = controller.gameStarted && !controller.isGameOver ? _runSeconds + Time.deltaTime : 0f;
        if (_runSeconds > LetGoAfter && !GameSetup.Launch.Invulnerable)
        {
            _steer = 0f;
            return 0f;
        }

        var player = controller.playerObject!.transform;
        var pos = player.position;
        var forward = player.forward;
        var cop = Nearest("Cop", pos, out var copDistance);
        Vector3 wish;
        // On a mission the driver goes for its targets and only shies from a cop about to ram it.
        var mission = VtrGameController.SingleGoalMissionInProgress;
        if (cop is not null && copDistance < (mission ? DangerRadius * 0.4f : DangerRadius))
        {
            wish = pos - cop.transform.position; // flee
        }
        else
        {
            var pickup = mission ? NearestTarget(pos, forward) : null;
            pickup ??= Nearest("Pickup", pos, out _);
            wish = pickup is not null ? pickup.transform.position - pos : forward;
        }

        wish.y = 0f;
        if (wish.sqrMagnitude < 1e-6f)
        {
            return 0f;
        }

        var angle = Vector3.SignedAngle(forward, wish, Vector3.up);
        var target = Mathf.Clamp(angle / 45f, -1f, 1f);
        _steer = Mathf.MoveTowards(_steer, target, 0.2f);
        return _steer;
    }

    private static bool MissionResultUp(VtrGameController c) =>
        (c.GameOverCanvasMissions && c.GameOverCanvasMissions!.gameObject.activeInHierarchy)
        || (c.MissionFailedCanvas && c.MissionFailedCanvas!.gameObject.activeInHierarchy);

    /// <summary>
    /// The mission target still standing (a shop, a tower, a sheep, a collectible) that is cheapest to reach, or
    /// null. One close beside the car lies inside its turning circle and would be circled for ever, so it waits
    /// until the car has come round from farther off.
    /// </summary>
    private GameObject? NearestTarget(Vector3 from, Vector3 forward)
    {
        GameObject? best = null;
        var bestCost = float.PositiveInfinity;
        EngineObject.FindObjectsOfType(_targets);
        foreach (var b in _targets)
        {
            if (b.IsBroken)
            {
                continue;
            }

            var to = b.transform.position - from;
            to.y = 0f;
            var d = to.magnitude;
            var angle = MathF.Abs(Vector3.SignedAngle(forward, to, Vector3.up));
            if (d < TurningCircle && angle > 50f)
            {
                continue;
            }

            var cost = d * (1f + angle / 90f);
            if (cost < bestCost)
            {
                bestCost = cost;
                best = b.gameObject;
            }
        }

        return best;
    }

    /// <summary>About the diameter of the car's tightest turn at speed.</summary>
    private const float TurningCircle = 22f;

    private GameObject? Nearest(string tag, Vector3 from, out float distance)
    {
        GameObject.FindGameObjectsWithTag(tag, _found);
        GameObject? best = null;
        var bestSq = float.PositiveInfinity;
        foreach (var go in _found)
        {
            var d = (go.transform.position - from).sqrMagnitude;
            if (d < bestSq)
            {
                bestSq = d;
                best = go;
            }
        }

        distance = MathF.Sqrt(bestSq);
        return best;
    }
}
