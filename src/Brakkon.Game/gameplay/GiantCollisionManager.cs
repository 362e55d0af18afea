using Brakkon.Engine;

namespace Vantor;

/// <summary>
/// On the giant body (the running character's holder, whose box collider is live only in giant form): knocks
/// on-foot cops away, smashes buildings and turns back at walls tagged "WallColliders".
/// </summary>
public class GiantCollisionManager : Behaviour
{
    public AudioSource? audioSource;
    public AudioClip? scream;

    protected override void OnTriggerEnter(Collider other)
    {
        var go = other.gameObject;
        if (go.CompareTag("CopHip"))
        {
            var hip = go.GetComponent<Parent>();
            var cop = IsAlive(hip) && IsAlive(hip.parent) ? hip.parent.GetComponent<ExplosionDetection>() : null;
            if (IsAlive(cop))
            {
                cop.ExplodeEffect();
            }

            if (IsAlive(audioSource) && scream)
            {
                audioSource.PlayOneShot(scream);
            }
        }

        var building = go.GetComponent<GiantEffectOnObs>();
        if (IsAlive(building))
        {
            building.DestroyThisBuilding();
            var orbit = GameObject.FindWithTag("orbit");
            var shake = IsAlive(orbit) ? orbit.GetComponent<Animation>() : null;
            if (IsAlive(shake))
            {
                shake.Play();
            }
        }

        if (go.CompareTag("WallColliders"))
        {
            var player = VtrGameController.FindPlayerObject();
            if (IsAlive(player))
            {
                player.transform.Rotate(0f, 180f, 0f, Space.Self);
            }
        }
    }
}
