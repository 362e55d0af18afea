using Brakkon.Engine;

namespace Vantor;

/// <summary>On every police car: in on-foot mode the car is swapped for a cop on foot.</summary>
public class CopsOnFoot : Behaviour
{
    /// <summary>Template of the cop on foot.</summary>
    public GameObject? CopsCharacter;

    public GameObject? CopsCar;

    protected override void Start()
    {
        var controller = VtrGameController.instance;
        if (IsAlive(controller) && controller.IsPlayerOnFoot)
        {
            ActivateCopsCharacterOnFoot();
        }
    }

    /// <summary>Leaves a cop on foot where the car is and removes the car. Cops on foot are recycled once gone.</summary>
    public void ActivateCopsCharacterOnFoot()
    {
        if (IsAlive(CopsCharacter))
        {
            var t = transform;
            InstantiateRecycled(CopsCharacter, t.position, t.rotation);
        }

        Destroy(gameObject);
    }
}
