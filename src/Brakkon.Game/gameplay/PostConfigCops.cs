using Brakkon.Engine;

namespace Vantor;

/// <summary>On short-lived cop objects (ragdolls, jumping cops): removed 30 s after their first frame.</summary>
public class PostConfigCops : Behaviour
{
    public const float Lifetime = 30f;

    protected override void Start() => Destroy(gameObject, Lifetime);
}
