/*
 * Turns the designer data into the ready-made objects the scene builders share. Current asks the
 * host's services for the set, and Build makes it in a fixed order: effects first, then cars and
 * cops that refer to them. On the way it also registers the car and character catalogue as a
 * resource, so code that looks the catalogue up by name depends on Build having run.
 */
using Brakkon.Engine;
using Brakkon.Game.Art;
using Vantor;
using Vantor.Types;

namespace Brakkon.Game;

/// <summary>
/// The templates of one host (cars, cops, effects), built once from the designer data and shared by the scene
/// builders. A new host builds its own.
/// </summary>
public sealed class GameAssets
{
    public required ShopItem[] Cars { get; init; }
    public required GameObject[] Cops { get; init; }
    public required GameObject HitSparks { get; init; }
    public required GameObject CarExplosion { get; init; }
    public required GameObject ReadyGo { get; init; }

    public static GameAssets Current => HostServices.Current.Get(static () => Build());

    private static GameAssets Build()
    {
        var sparks = EffectFactory.HitSparks();
        var explosion = EffectFactory.CarExplosion();
        // ToArray matters here: a lazy query would build every car again on each enumeration, and
        // the thumbnails set in the loop below would be lost. An empty PurchaseLink means the car
        // cannot be bought by link.
        var cars = DesignData.PlayerCars()
            .Select(design => new ShopItem
            {
                itemIcon = CarFactory.PlayerCar(design, sparks.transform, explosion.transform).transform,
                lockState = design.LockState,
                price = design.Price,
                RewardedVideos = design.RewardedVideos,
                CarSprite = CarThumbnail.Make(design),
                CanPurchaseWithShare = design.PurchaseWithShare,
                CanPurchaseWithLink = design.PurchaseLink.Length > 0,
                PurchaseLink = design.PurchaseLink,
                EnglishHeadline = design.HeadlineEn,
                ArabicHeadline = design.HeadlineAr,
            })
            .ToArray();
        foreach (var car in cars)
        {
            // Both pictures are the same sprite, so it is painted once per car.
            car.LinkThumbnail = car.CarSprite;
        }

        // The other screens find the catalogue by its resource name.
        Resources.Register(ShopItemsHolder.ResourceName, new ShopItemsHolder { cars = cars, characters = CharacterRoster.Current.Templates });
        var cops = DesignData.Cops().Select(design => CarFactory.Cop(design, sparks.transform, explosion.transform)).ToArray();
        return new GameAssets
        {
            Cars = cars,
            Cops = cops,
            HitSparks = sparks,
            CarExplosion = explosion,
            ReadyGo = HudFactory.ReadyGoTemplate(),
        };
    }
}
