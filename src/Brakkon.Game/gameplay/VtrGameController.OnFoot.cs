using Brakkon.Engine;

namespace Vantor;

/// <summary>On-foot mode: the grace period before cops may attack, and the runner's revival after a save-me.</summary>
public partial class VtrGameController
{
    /// <summary>Seconds after the runner appears before a jumping cop's hit counts.</summary>
    public const float OnFootGracePeriod = 2f;

    /// <summary>Revives the runner after a save-me: back at the centre of the map with its health restored.</summary>
    public void ActivatePlayerOnFoot()
    {
        TriggerAttackActivationWithDelay();
        if (LastRagdoll)
        {
            Destroy(LastRagdoll);
        }

        if (!IsAlive(playerObject))
        {
            return;
        }

        var runner = playerObject;
        runner.ChangeHealth(100f);
        runner.transform.SetPositionAndRotation(Vector3.zero, Quaternion.identity);
        runner.gameObject.SetActive(true);
        runner.speed = OnFootSpeed;
    }

    /// <summary>Looks up, as the map loads, the delayed calls the controller makes of itself by name in play.</summary>
    public void PrepareDelayedCalls()
    {
        foreach (var call in (ReadOnlySpan<string>)[nameof(DelayedAttackActivation), nameof(ReturnFromGiant),
                     nameof(CollidersSwitchDelay), nameof(ReturnNormalSpeed), nameof(ConsumeSaveMe)])
        {
            gameObject.PrepareMessage(call);
        }
    }

    /// <summary>Cops may attack once the grace period has passed; nothing takes that back.</summary>
    public void TriggerAttackActivationWithDelay() => Invoke(nameof(DelayedAttackActivation), OnFootGracePeriod);

    private void DelayedAttackActivation() => CanAttackOnFoot = true;
}
