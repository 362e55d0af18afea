using Brakkon.Engine;

namespace Vantor;

/// <summary>
/// On the running character: its box collider starts disabled and comes back after one second, a grace period for
/// a character that has just appeared. Also names the runner's animated model and the giant body.
/// </summary>
public class ColliderReturn : Behaviour
{
    public const float GraceSeconds = 1f;

    /// <summary>The object whose animator has the "FastRun", "NormalRun" and "SlowRun" states.</summary>
    public GameObject? RunnerPlayer;

    /// <summary>The child that becomes the giant body (its own box collider, disabled in normal form).</summary>
    public GameObject? PlayerHolder;

    /// <summary>The call the grace ends through (made ahead with the template).</summary>
    internal const string ReturnCall = nameof(ReturnCollider);

    protected override void Start() => Invoke(nameof(ReturnCollider), GraceSeconds);

    private void ReturnCollider()
    {
        var box = GetComponent<BoxCollider>();
        if (IsAlive(box))
        {
            box.enabled = true;
        }
    }
}
