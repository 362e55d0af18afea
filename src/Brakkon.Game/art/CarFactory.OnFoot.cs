using Brakkon.Engine;
using Vantor;

namespace Brakkon.Game.Art;

public static partial class CarFactory
{
    /// <summary>The hand-over to on-foot mode: the player's car leaves a runner, a police car a cop on foot.</summary>
    static partial void AttachOnFoot(GameObject car, bool isCop);

    static partial void AttachOnFoot(GameObject car, bool isCop)
    {
        if (isCop)
        {
            car.AddComponent<CopsOnFoot>().CopsCharacter = CharacterAssets.Current.CopOnFoot;
        }
        else
        {
            car.AddComponent<PlayerOnFoot>();
        }
    }
}
