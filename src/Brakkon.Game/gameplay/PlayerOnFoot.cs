using Brakkon.Engine;

namespace Vantor;

/// <summary>
/// On every player car: when the car is lost the driver jumps out and runs on, steered and chased like a car, while
/// every police car is swapped for a cop on foot.
/// </summary>
public class PlayerOnFoot : Behaviour
{
    /// <summary>The runner spawned from this car.</summary>
    public GameObject? _playerCharacter;

    private static readonly List<GameObject> s_cops = new();

    /// <summary>Called by the dying car (on-foot mode is already set and the health bar hidden).</summary>
    public void ActivatePlayerOnFoot()
    {
        var controller = VtrGameController.instance;
        if (IsAlive(controller))
        {
            controller.ToggleCameraCharacterView(true);
            controller.TriggerAttackActivationWithDelay();
        }

        var manager = CharacterSwitcherManager.Instance;
        var template = IsAlive(manager) ? manager.CurrentPlayerRunning : null;
        if (IsAlive(template))
        {
            var t = transform;
            _playerCharacter = InstantiateRecycled(template, t.position, t.rotation);
            _playerCharacter.transform.Rotate(0f, 180f, 0f, Space.Self);
            _playerCharacter.tag = "Player";
            // The wreck stays for a moment: it must not be taken for the player by anything that looks up the tag.
            gameObject.tag = GameObject.Untagged;
            var runner = _playerCharacter.GetComponent<VtrCar>();
            if (IsAlive(controller))
            {
                controller.playerObject = runner;
            }

            if (IsAlive(runner))
            {
                runner.speed = VtrGameController.OnFootSpeed;
            }

            // Cars keep chasing the transform they were given; point them at the runner, not at the wreck.
            VtrCar.targetPlayer = _playerCharacter.transform;
        }

        Log.Info("Activate Player On Foot");
        GameObject.FindGameObjectsWithTag("Cop", s_cops);
        foreach (var cop in s_cops)
        {
            Log.Info("CopTagIn: " + cop.name);
        }

        foreach (var cop in s_cops)
        {
            var onFoot = cop.GetComponent<CopsOnFoot>();
            if (IsAlive(onFoot))
            {
                onFoot.ActivateCopsCharacterOnFoot();
            }
        }

        s_cops.Clear();
    }
}
