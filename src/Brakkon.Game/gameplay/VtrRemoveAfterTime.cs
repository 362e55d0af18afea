using Brakkon.Engine;

namespace Vantor;

/// <summary>Removes a short-lived object (an effect, debris) a set time after its first frame.</summary>
public class VtrRemoveAfterTime : Behaviour
{
    public float removeAfterTime = 1f;

    protected override void Start() => Destroy(gameObject, removeAfterTime);
}
