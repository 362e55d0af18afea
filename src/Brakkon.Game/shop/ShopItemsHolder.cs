using Brakkon.Engine;
using Vantor.Types;

namespace Vantor;

/// <summary>
/// The car catalogue as a data asset for the screens outside the shop (they look a car up by its model's name),
/// with the characters of the showroom. Registered as the resource <see cref="ResourceName"/>.
/// </summary>
public sealed class ShopItemsHolder
{
    public const string ResourceName = "Shop Items Holder";

    /// <summary>The shop's cars, in the shop's order.</summary>
    public ShopItem[] cars = Array.Empty<ShopItem>();

    public GameObject[] characters = Array.Empty<GameObject>();

    /// <summary>The car whose shop model is named <paramref name="modelName"/> (the template's name, with or without "(Clone)").</summary>
    public ShopItem? FindCar(string modelName)
    {
        var bare = modelName.EndsWith(StoredKeys.CloneSuffix, StringComparison.Ordinal)
            ? modelName[..^StoredKeys.CloneSuffix.Length]
            : modelName;
        return Array.Find(cars, c => c.itemIcon is { } icon && EngineObject.IsAlive(icon) && icon.name == bare);
    }
}
