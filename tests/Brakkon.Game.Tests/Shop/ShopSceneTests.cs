/*
 * Boots the game's own menu scene and works its buttons by path, checking the shop, the stored
 * keys and the run that starts. Each test gets a new host from xUnit's new class instance,
 * configures the store in the constructor and then calls Boot, so anything the menu should find at
 * its start is stored before Boot. Results are read after stepping frames, since scene loads and
 * model swaps take time.
 */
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

    /// <summary>
    /// Registers the game on the host and steps three frames so that the controller and its shop
    /// exist before they are used. A test passes its own launch options when it needs, say, a
    /// simulated ad viewer.
    /// </summary>
    private VtrShop Boot(GameLaunch? launch = null)
    {
        GameSetup.Register(_host, launch ?? new GameLaunch());
        _host.StepFrames(3);
        return VtrGameController.instance!.shopMenu!;
    }

    /// <summary>
    /// Counts the parentless objects named like a catalogue car's model. A leftover model from an
    /// earlier choice raises the sum above 1, and the player's car in a run is counted too.
    /// </summary>
    private static int Models(VtrShop shop) =>
        shop.items.Sum(item => EngineObject.FindObjectsOfType<Transform>().Count(t => t.parent is null && t.name == VtrShop.ModelName(item)));

    [Fact]
    public void The_stand_shows_one_car_at_a_time_while_browsing_and_none_during_a_run()
    {
        var shop = Boot();
        Assert.True(shop.items.Length >= 8);
        Assert.Equal(1, Models(shop));
        // One click more than there are cars, so the browsing passes the end of the catalogue and
        // wraps.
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

    /// <summary>
    /// Gives -1 for a name that is not in the catalogue.
    /// </summary>
    private static int Index(VtrShop shop, string car) => Array.FindIndex(shop.items, i => i.itemIcon!.name == car);

    /// <summary>
    /// Both ways into a run are tried with a locked car: Play is not there to be found, and the map
    /// button opens the locked popup instead. After the purchase the same Play button starts the
    /// run with that car.
    /// </summary>
    [Fact]
    public void A_locked_car_starts_no_run_from_play_or_a_map_button_and_drives_once_bought()
    {
        SecurePrefs.SetBool(StoredKeys.MapPlayed(3), true);
        var shop = Boot();
        var controller = VtrGameController.instance!;
        shop.ChangeItem(Index(shop, "Bolt"), true);
        _host.StepFrames(2);
        Assert.False(GameObject.Find("Shop/MenuCanvas/Play"));
        Assert.True(EventSystem.Click("Shop/MenuCanvas/Levels/Night"));
        _host.Step(1f);
        Assert.False(controller.gameStarted);
        Assert.True(GameObject.Find("Shop/MenuCanvas/LockedPopup"));
        Assert.Equal(1, RunReport());

        SecurePrefs.SetInt(StoredKeys.Money, 1600);
        // The shop is already running and keeps its own balance, so both it and the stored one are
        // set. The car costs 1500, which leaves 100.
        shop.moneyLeft = 1600;
        Assert.True(EventSystem.Click("Shop/MenuCanvas/PurchaseOptions/BuyButton"));
        _host.StepFrames(2);
        Assert.Equal(100, SecurePrefs.GetInt(StoredKeys.Money, 0));
        Assert.Equal(2, RunReport());
        Assert.True(EventSystem.Click("Shop/MenuCanvas/Play"));
        _host.Step(1f);
        Assert.True(controller.gameStarted);
        Assert.Equal("Bolt(Clone)", controller.playerObject!.name);
    }

    /// <summary>
    /// Fills the run report's fields and returns its count of unlocked cars, which must rise from 1
    /// to 2 with the purchase.
    /// </summary>
    private static int RunReport()
    {
        var fields = new Dictionary<string, object?>();
        RunReportFields.Fill(fields);
        return (int)fields["carsUnlocked"]!;
    }

    [Fact]
    public void Watched_videos_from_the_video_button_count_down_to_the_unlock()
    {
        var shop = Boot(new GameLaunch { Ads = Brakkon.Game.Platform.AdViewer.Watch });
        var courier = Index(shop, "Courier");
        shop.ChangeItem(courier, true);
        // One video left to watch, so a single view brings the count to 0 and unlocks the car.
        SecurePrefs.SetInt("Courier(Clone)REWARDED", 1);
        _host.Step(3f); // the first video loads
        Assert.True(EventSystem.Click("Shop/MenuCanvas/PurchaseOptions/VideoButton"));
        // Waits up to 20 seconds for the unlock, then lets the checks below decide.
        for (var i = 0; i < 20 && SecurePrefs.GetInt("Courier(Clone)", 0) != 1; i++)
        {
            _host.Step(1f);
        }

        Assert.Equal(1, SecurePrefs.GetInt("Courier(Clone)", 0));
        Assert.Equal(0, SecurePrefs.GetInt("Courier(Clone)REWARDED", -1));
        Assert.Equal(courier, SecurePrefs.GetInt(StoredKeys.CurrentCar, -1));
        Assert.True(GameObject.Find("Shop/MenuCanvas/Play"));
    }

    [Theory]
    [InlineData(0, "Day")]
    [InlineData(1, "Day")] // a classic mission, on the map last chosen (the day map at first)
    public void The_replay_at_once_reloads_the_menu_scene_and_begins_the_same_mode(int mission, string? map)
    {
        var shop = Boot();
        var logged = new List<string>();
        Log.MessageLogged += (_, m) => logged.Add(m);
        shop.RestartLevelAndReplay();
        // Set after the replay is requested and before any frame runs, so the reloaded scene finds
        // it.
        if (mission == 1)
        {
            SecurePrefs.SetInt(StoredKeys.ReplayIsMission, 1);
        }

        Assert.Equal(1, SecurePrefs.GetInt(StoredKeys.ReplayAtOnce, 0));
        _host.Step(3f);
        // The fallback is 1 here and 0 above, so a missing key fails either check; the flag must
        // really be written and then cleared, or a replay would start again at the next load.
        Assert.Equal(0, SecurePrefs.GetInt(StoredKeys.ReplayAtOnce, 1));
        Assert.Contains(logged, l => l.StartsWith("OnSceneLoaded: " + MainScene.SceneName, StringComparison.Ordinal));
        // The reloaded menu has its own gifts, and their manager is the one in charge.
        var gifts = Assert.Single(EngineObject.FindObjectsOfType<GiftsPanel>());
        Assert.Same(gifts.manager, GiftManager.Instance);
        var controller = VtrGameController.instance!;
        if (map is null)
        {
            Assert.Contains("Missions Mode Selected", logged);
            Assert.False(controller.gameStarted);
        }
        else
        {
            Assert.Equal(map, SceneManager.GetActiveScene().name);
            Assert.True(controller.gameStarted);
            Assert.Equal(mission == 1, MissionsManager.InProgress);
        }

        Assert.Empty(_host.Exceptions);
    }

    /// <summary>
    /// The shop and the loaded resource must share the same array, so an unlock seen through one is
    /// seen through the other. FindCar takes the clone's name, as the stored keys use it.
    /// </summary>
    [Fact]
    public void Back_from_a_run_the_stand_shows_the_selected_car_once_and_the_catalogue_is_a_resource()
    {
        var shop = Boot();
        var holder = Resources.Load<ShopItemsHolder>(ShopItemsHolder.ResourceName)!;
        Assert.Same(shop.items, holder.cars);
        Assert.Same(shop.items[Index(shop, "Comet")], holder.FindCar("Comet(Clone)"));

        Assert.True(EventSystem.Click("Shop/MenuCanvas/Play"));
        _host.Step(3f);
        // The stand is empty during the run, so the one model counted next is the car being
        // driven; back in the menu the count is 1 again, now for the stand.
        Assert.Null(shop.GetCurrentCarIcon());
        Assert.Equal(1, Models(shop)); // the player's car alone, a clone of the same template
        VtrGameController.instance!.BUTTON_BackToMainMenu();
        _host.Step(2f);
        Assert.True(GameObject.Find("Shop/MenuCanvas"));
        Assert.NotNull(shop.GetCurrentCarIcon());
        Assert.Equal(1, Models(shop));
        Assert.Empty(_host.Exceptions);
    }
}
