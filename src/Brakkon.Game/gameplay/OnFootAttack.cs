using Brakkon.Engine;

namespace Vantor;

/// <summary>On the cop on foot: within 5 units of the runner it turns into a jumping cop (not in giant form).</summary>
public class OnFootAttack : Behaviour
{
    /// <summary>Distance at which a cop on foot jumps.</summary>
    public const float AttackRange = 5f;

    public GameObject? _player;
    public GameObject? JumpingCop;

    /// <summary>An attack was triggered while in range; cleared once the runner is out of range again.</summary>
    public bool once;

    public bool TargetLock;
    public GameObject? tempCop;

    protected override void Start() => _player = GameObject.FindWithTag("Player");

    protected override void Update()
    {
        if (!_player)
        {
            _player = GameObject.FindWithTag("Player");
        }

        if (!IsAlive(_player))
        {
            return;
        }

        var inRange = (transform.position - _player.transform.position).sqrMagnitude <= AttackRange * AttackRange;
        if (!inRange)
        {
            once = false;
        }
        else if (!once)
        {
            once = true;
            Attack();
        }
    }

    /// <summary>Jumps at the runner: a jumping cop takes this cop's place. Giant form makes cops hold back.</summary>
    public void Attack()
    {
        var controller = VtrGameController.instance;
        if (IsAlive(controller) && controller.GiantActive)
        {
            return;
        }

        if (IsAlive(JumpingCop))
        {
            // Recycled once gone; held only until this cop is removed below.
            tempCop = InstantiateRecycled(JumpingCop, transform.position, JumpingCop.transform.rotation);
            var animator = tempCop.GetComponentInChildren<Animator>();
            if (IsAlive(animator))
            {
                animator.SetTrigger("Cop Jump");
            }
        }

        Destroy(gameObject);
    }
}
