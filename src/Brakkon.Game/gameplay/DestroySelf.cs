using Brakkon.Engine;

namespace Vantor;

/// <summary>
/// On on-foot cops and ragdolls: removes the object after <see cref="DestroyDelay"/> seconds; a cop walks towards
/// the player meanwhile (a ragdoll does not), and a removed cop counts as a destroyed cop for the missions.
/// </summary>
public class DestroySelf : Behaviour
{
    public const float WalkSpeed = 2f;

    public float DestroyDelay = 10f;
    public GameObject? _player;
    public GameObject? CopsRagdoll;
    public GameObject? JumpingAnimationPostion;
    public bool targetLook = true;

    protected override void Start()
    {
        targetLook = !name.Contains("Ragdoll", StringComparison.Ordinal);
        Destroy(gameObject, DestroyDelay);
        _player = GameObject.FindWithTag("Player");
    }

    protected override void Update()
    {
        if (!IsAlive(_player) || !targetLook)
        {
            return;
        }

        var t = transform;
        var pos = t.position;
        var target = _player.transform.position;
        var flat = new Vector3(target.x, pos.y, target.z);
        if ((flat - pos).sqrMagnitude > 1e-6f)
        {
            t.rotation = Quaternion.LookRotation(flat - pos);
        }

        t.position = Vector3.MoveTowards(pos, target, WalkSpeed * Time.deltaTime);
    }

    protected override void OnDestroy()
    {
        if (!name.Contains("Cop", StringComparison.Ordinal))
        {
            return;
        }

        MissionsManager.CopDestroyed();
        MissionReports.Add(MissionReports.DestroyCops, 1);
    }

    /// <summary>End of a cop's jump (an animation event): the cop becomes a ragdoll lying where the jump landed.</summary>
    public void ReplaceWithRagdoll()
    {
        targetLook = false;
        if (IsAlive(CopsRagdoll))
        {
            var at = IsAlive(JumpingAnimationPostion) ? JumpingAnimationPostion.transform.position : transform.position;
            var ragdoll = InstantiateRecycled(CopsRagdoll, at, transform.rotation);
            ragdoll.transform.Rotate(90f, 0f, 0f, Space.Self);
        }

        Destroy(gameObject);
    }
}
