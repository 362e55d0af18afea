using Brakkon.Engine;

namespace Vantor;

/// <summary>
/// A pickup: when the player (or the giant body) drives through it, it calls the named operation
/// <see cref="touchFunction"/> with <see cref="functionParameter"/> on the object tagged <see cref="functionTarget"/>,
/// shows <see cref="pickupEffect"/> and disappears. Cops pass through it, except an operation named
/// "StartExplosion", which cops set off too.
/// </summary>
public class VtrItem : Behaviour, IRecyclable
{
    static VtrItem() => HostServices.ResetWithEachHost(static () => gameController = null);

    /// <summary>The run controller, found once and shared by every pickup.</summary>
    public static VtrGameController? gameController;

    /// <summary>Raised as a pickup pays out, before it disappears (the HUD shows what it gave there).</summary>
    public static event Action<VtrItem> Taken = delegate { };

    public string touchFunction = "ChangeScore";
    public float functionParameter = 100f;
    public string functionTarget = "GameController";
    public Transform? pickupEffect;
    public float randomRotation = 360f;

    /// <summary>The colour-blind cue over the pickup, shown while that option is on.</summary>
    public GameObject? accessibleCue;

    [NonSerialized] private bool _taken;
    [NonSerialized] private CueSwitch _cue;

    protected override void OnEnable()
    {
        _cue.Reset();
        _cue.Refresh(accessibleCue);
    }

    /// <summary>Pickups are played again once taken or gone (<see cref="VtrSpawnAroundObject"/>).</summary>
    public void Recycle()
    {
        _taken = false;
        _cue = default;
    }

    protected override void Update() => _cue.Refresh(accessibleCue);

    protected override void Start()
    {
        transform.Rotate(0f, Random.Range(-randomRotation, randomRotation), 0f);
        if (!gameController)
        {
            gameController = FindObjectOfType<VtrGameController>();
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var go = other.gameObject;
        var player = IsAlive(gameController) ? gameController.playerObject : null;
        if ((IsAlive(player) && ReferenceEquals(go, player.gameObject)) || IsGiantBody(go))
        {
            Take();
        }
        else if (touchFunction.Contains("StartExplosion", StringComparison.Ordinal) && go.CompareTag("Cop"))
        {
            Take();
        }
    }

    /// <summary>The giant form's body counts as the player (it carries the giant's contact handler).</summary>
    private static bool IsGiantBody(GameObject go) => go.GetComponent<GiantCollisionManager>() is not null;

    private void Take()
    {
        // Two bodies can enter in one physics step; the pickup pays out once.
        if (_taken)
        {
            return;
        }

        _taken = true;
        if (!string.IsNullOrEmpty(touchFunction))
        {
            var target = GameObject.FindWithTag(functionTarget);
            if (IsAlive(target))
            {
                target.SendMessage(touchFunction, functionParameter);
            }
        }

        if (IsAlive(pickupEffect))
        {
            PlayEffect(pickupEffect, transform.position, transform.rotation);
        }

        Taken(this);
        Destroy(gameObject);
    }
}
