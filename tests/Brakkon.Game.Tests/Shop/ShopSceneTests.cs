using Brakkon.Engine;
using Brakkon.Game.Tests.Gameplay;
using Vantor;

namespace Brakkon.Game.Tests.Shop;

/// <summary>The shop in the real menu scene, driven as a player would.</summary>
[Collection("Statics")]
public sealed class ShopSceneTests : IDisposable
{
    private readonly GameHost _host = new(new HostOptions { EchoLog = false, Seed = 5 });

    public ShopSceneTests()
    {
        SecurePrefs.Configure(TestKeys.StoreKey, TestKeys.NameIv);
    }

    public void Dispose() => _host.Dispose();

    private VtrShop Boot()
    {
        GameSetup.Register(_host, new GameLaunch());
        _host.StepFrames(3);
        return VtrGameController.instance!.shopMenu!;
    }

    private static int Models(VtrShop shop) =>
        shop.items.Sum(item => EngineObject.FindObjectsOfType<Transform>().Count(t => t.parent is null && t.name == VtrShop.ModelName(item)));

    [Fact]
    public void The_stand_shows_one_car_at_a_time_while_browsing_and_none_during_a_run()
    {
        var shop = Boot();
        Assert.True(shop.items.Length >= 8);
        Assert.Equal(1, Models(shop));
        for (var i = 0; i < shop.items.Length + 1; i++)
        {
            Assert.True(EventSystem.Click("Shop/MenuCanvas/NextCar"));
            _host.StepFrames(2);
            Assert.Equal(1, Models(shop));
        }

        Assert.True(EventSystem.Click("Shop/MenuCanvas/CarList/Viewport/Content/Car0"));
        _host.StepFrames(2);
        Assert.Equal(0, shop.currentItem);
        Assert.True(EventSystem.Click("Shop/MenuCanvas/Play"));
        _host.Step(1f);
        Assert.Null(shop.GetCurrentCarIcon());
        Assert.Empty(_host.Exceptions);
    }
}
