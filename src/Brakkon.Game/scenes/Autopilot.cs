using Brakkon.Engine;
using Vantor;

namespace Brakkon.Game;

/// <summary>
/// A built-in driver for soak runs and demos: steers the player away from the nearest cop, and towards the
/// nearest pickup when no cop is close. It presses "Submit" now and then so menus and end screens move on.
/// </summary>
public sealed class Autopilot : IInputSource
{
    private readonly List<GameObject> _found = new();
    private float _steer;

    /// <summary>Cops closer than this are fled from; farther away the driver goes for pickups.</summary>
    public float DangerRadius { get; set; } = 18f;

    public void Poll(InputFrame frame)
    {
        frame.SetAxis("Horizontal", Decide());
    }

    private float Decide()
    {
        var controller = VtrGameController.instance;
        if (!controller || !controller!.playerObject)
        {
            return 0f;
        }

        var player = controller.playerObject!.transform;
        var pos = player.position;
        var forward = player.forward;
        var cop = Nearest("Cop", pos, out var copDistance);
        Vector3 wish;
        if (cop is not null && copDistance < DangerRadius)
        {
            wish = pos - cop.transform.position; // flee
        }
        else
        {
            var pickup = Nearest("Pickup", pos, out _);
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
