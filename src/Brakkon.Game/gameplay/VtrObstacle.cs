using Brakkon.Engine;

namespace Vantor;

/// <summary>
/// Scenery that cars dodge (their feelers look for this component) and that damages every car entering its
/// volume, once per entry. In on-foot mode a runner or cop that hits it also leaves a ragdoll behind.
/// </summary>
public class VtrObstacle : Behaviour
{
    /// <summary>Name fragments of the player-character templates: a runner hitting an obstacle falls as a ragdoll.</summary>
    private static readonly string[] s_characterNames =
    [
        "Girl", "Matha2", "Mirinda", "Fatman", "Msa7araty", "Baseball", "John", "NFL", "Terminator", "Santa", "TV",
    ];

    public float damage = 1f;
    public Transform? hitEffect;
    public bool removeOnHit;
    public float randomRotation = 360f;

    /// <summary>The ragdoll spawned last.</summary>
    public GameObject? temp;

    /// <summary>Kept for the designer data; nothing reads it.</summary>
    public bool once;

    protected override void Start()
    {
        transform.Rotate(0f, Random.Range(-randomRotation, randomRotation), 0f);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var car = other.GetComponent<VtrCar>();
        if (car is null)
        {
            return;
        }

        var controller = VtrGameController.instance;
        if (IsAlive(controller) && controller.IsPlayerOnFoot)
        {
            LeaveRagdoll(other.gameObject, controller);
        }

        car.ChangeHealth(-damage);
        if (car.health - damage > 0f && IsAlive(car.hitEffect))
        {
            PlayEffect(car.hitEffect, transform.position, transform.rotation);
        }

        if (removeOnHit)
        {
            Destroy(gameObject);
        }
    }

    private void LeaveRagdoll(GameObject hitter, VtrGameController controller)
    {
        var name = hitter.name;
        if ((hitter.CompareTag("Player") && (name.Contains("PlayerChar", StringComparison.Ordinal) || name.Contains("Ruder", StringComparison.Ordinal)))
            || IsPlayerCharacterName(name))
        {
            Log.Info("Obs Rag");
            var player = GameObject.FindWithTag("Player");
            if (!IsAlive(player))
            {
                return;
            }

            var at = player.transform;
            var ragdoll = PlayerRagdollTemplate();
            if (IsAlive(ragdoll))
            {
                temp = Instantiate(ragdoll, at.position, at.rotation);
                controller.LastRagdoll = temp;
            }

            if (IsAlive(hitEffect))
            {
                PlayEffect(hitEffect, at.position, at.rotation);
            }
        }
        else if (hitter.CompareTag("Cop"))
        {
            Log.Info("LOG");
            // The ragdoll falls where the cop that hit the obstacle is, not at whichever cop the scene lists first.
            var at = hitter.transform;
            if (IsAlive(controller.CopsRagdoll))
            {
                InstantiateRecycled(controller.CopsRagdoll, at.position, at.rotation);
            }

            if (IsAlive(hitEffect))
            {
                PlayEffect(hitEffect, at.position, at.rotation);
            }
        }
    }

    private static bool IsPlayerCharacterName(string name)
    {
        foreach (var fragment in s_characterNames)
        {
            if (name.Contains(fragment, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The selected character's ragdoll, from the character manager.</summary>
    private static GameObject? PlayerRagdollTemplate()
    {
        var manager = CharacterSwitcherManager.Instance;
        return IsAlive(manager) ? manager.CurrentPlayerRagdoll : null;
    }

    /// <summary>Clears the hit flash of the obstacle's mesh (bound to the end of a hit animation).</summary>
    public void ResetColor()
    {
        var r = GetComponentInChildren<MeshRenderer>();
        if (IsAlive(r))
        {
            r.material.SetColor("_EmissionColor", Color.black);
        }
    }
}
