using Brakkon.Engine;

namespace Vantor;

/// <summary>
/// On the attack volume of the jumping cop: the hit knocks the runner down and leaves the ragdolls of both behind.
/// </summary>
public class OnFootTriggerAttack : Behaviour
{
    /// <summary>The jumping cop's root, replaced by the ragdolls on a hit.</summary>
    public GameObject? MainParent;

    public GameObject? CopRagdoll;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.gameObject.CompareTag("Player"))
        {
            return;
        }

        var controller = VtrGameController.instance;
        if (!controller || !controller!.IsPlayerOnFoot || controller.isGameOver || !controller.CanAttackOnFoot)
        {
            return;
        }

        Log.Info("OnFootTriggerAttack");
        if (IsAlive(controller.playerObject))
        {
            controller.playerObject.ChangeHealth(-100f);
        }

        var at = IsAlive(MainParent) ? MainParent.transform : transform;
        var position = at.position;
        var rotation = at.rotation;
        if (IsAlive(CopRagdoll))
        {
            InstantiateRecycled(CopRagdoll, position, rotation);
        }

        var manager = CharacterSwitcherManager.Instance;
        if (IsAlive(manager) && IsAlive(manager.CurrentPlayerRagdoll))
        {
            controller.LastRagdoll = Instantiate(manager.CurrentPlayerRagdoll, position, rotation);
        }

        if (MainParent)
        {
            Destroy(MainParent);
        }
    }
}
