/*
 * Tests the shop's rules without the menu scene: browsing, buying with coins, unlocking by video,
 * share or link, and which car a run takes. ShopFixture wires a shop to plain text and image
 * objects while it is inactive, then activates it, which makes it read the stored car and balance.
 * Tests that need stored values at that moment pass activate: false, write them, and call
 * Activate. After that they call the shop's methods directly and compare the store, the labels and
 * the shop's own fields.
 */
using System.Diagnostics;
using Brakkon.Engine;
using Brakkon.Game.Platform;
using Brakkon.Game.Tests.Gameplay;
using Vantor;
using Vantor.Types;

namespace Brakkon.Game.Tests.Shop;

/// <summary>
/// A shop built in code over a catalogue of three cars: A unlocked, B for 1000 coins or 3 videos, C for 500 coins or
/// a share. The stored keys are the shown model's name ("B(Clone)", "B(Clone)REWARDED").
/// </summary>
public sealed class ShopFixture : IDisposable
{
    /// <summary>
    /// Supplies the host and the controller, and disposing it is all the clean-up the fixture does.
    /// </summary>
    public readonly RunFixture Run = new();
    public readonly VtrShop Shop;
    public readonly Text Price;
    public readonly Text Videos;
    public readonly Text Balance;
    public readonly GameObject NoCash;
    public readonly GameObject Gift;
    public readonly GameObject Nav;
    public readonly GameObject Options;
    public readonly GameObject Select;

    /// <summary>
    /// With activate false the shop stays asleep until the test calls Activate, so the test can
    /// write the store first.
    /// </summary>
    public ShopFixture(Action<VtrShop>? configure = null, bool activate = true)
    {
        var go = new GameObject("Shop");
        // Kept inactive while the fields are filled in, so the shop's start code doesn't run
        // against references that are still null.
        go.SetActive(false);
        Shop = go.AddComponent<VtrShop>();
        Shop.gameController = Run.Controller;
        Shop.items =
        [
            Item("A", lockState: 1, price: 0, videos: 0),
            Item("B", lockState: 0, price: 1000, videos: 3),
            Item("C", lockState: 0, price: 500, videos: 0, share: true),
        ];
        var canvas = new GameObject("Canvas");
        Price = GameObject.CreateChild("Price", canvas.transform).AddComponent<Text>();
        Videos = GameObject.CreateChild("Videos", canvas.transform).AddComponent<Text>();
        Balance = GameObject.CreateChild("Balance", canvas.transform).AddComponent<Text>();
        NoCash = GameObject.CreateChild("NoCash", canvas.transform);
        NoCash.SetActive(false);
        Gift = GameObject.CreateChild("Gift", canvas.transform);
        Nav = GameObject.CreateChild("Nav", canvas.transform);
        // The shop dims its navigation by disabling this image, so the button needs one.
        Nav.AddComponent<Image>();
        Options = GameObject.CreateChild("Options", canvas.transform);
        Select = GameObject.CreateChild("Select", canvas.transform);
        Shop.priceText = Price;
        Shop.VideoPurchasePriceText = Videos;
        Shop.moneyText = Balance.transform;
        Shop.NoCashPopup = NoCash;
        Shop.FreeCoinsText = [Gift];
        Shop.NavButtons = [Nav];
        Shop.PurchaseOptions = Options;
        Shop.SelectCurrentCarButton = Select;
        configure?.Invoke(Shop);
        if (activate)
        {
            Activate();
        }
    }

    public GameHost Host => Run.Host;

    public static int Money => SecurePrefs.GetInt(StoredKeys.Money, 0);

    /// <summary>
    /// The frame lets the shop's start work run. Also used to open the shop again after a test has
    /// deactivated it.
    /// </summary>
    public void Activate()
    {
        Shop.gameObject.SetActive(true);
        Host.StepFrames(1);
    }

    /// <summary>
    /// A lockState of 1 means unlocked and 0 locked. These are the designer's values, which stored
    /// ones override when the car is shown.
    /// </summary>
    private static ShopItem Item(string name, int lockState, int price, int videos, bool share = false) => new()
    {
        itemIcon = RunFixture.MakeCarTemplate(name, isCop: false, health: 10f).transform,
        lockState = lockState,
        price = price,
        RewardedVideos = videos,
        CanPurchaseWithShare = share,
    };

    public void Dispose() => Run.Dispose();
}

[Collection("Statics")]
public sealed class ShopTests
{
    /// <summary>
    /// One step past either end shows the car at the other end. Longer jumps land there too: 0 - 7
    /// = -7 shows the last car, and 1 + 5 = 6 the first.
    /// </summary>
    [Theory]
    [InlineData(0, 1, false, 1)]
    [InlineData(2, 1, false, 0)] // past the last car: the first
    [InlineData(0, -1, false, 2)] // before the first: the last
    [InlineData(1, 5, false, 0)] // a jump far past the end still lands on the first
    [InlineData(0, -7, false, 2)]
    [InlineData(0, 2, true, 2)] // an absolute index
    public void Browsing_wraps_round_the_catalogue(int from, int change, bool absolute, int shown)
    {
        using var f = new ShopFixture();
        f.Shop.ChangeItem(from, true);
        f.Shop.ChangeItem(change, absolute);
        Assert.Equal(shown, f.Shop.currentItem);
        Assert.Equal(f.Shop.items[shown].itemIcon!.name + "(Clone)", f.Shop.GetCurrentCarIcon()!.name);
    }

    /// <summary>
    /// The wrap is not a remainder: 40 modulo 3 would give index 1, but an index past the end goes
    /// to the first car.
    /// </summary>
    [Theory]
    [InlineData(-1, 2)]
    [InlineData(3, 0)]
    [InlineData(40, 0)]
    [InlineData(1, 1)]
    public void A_stored_current_car_outside_the_catalogue_is_shown_wrapped(int stored, int shown)
    {
        using var f = new ShopFixture(activate: false);
        SecurePrefs.SetInt(StoredKeys.CurrentCar, stored);
        f.Activate();
        Assert.Equal(shown, f.Shop.currentItem);
    }

    [Fact]
    public void Browsing_onto_an_unlocked_car_selects_it_and_a_locked_one_keeps_the_last_selected()
    {
        using var f = new ShopFixture();
        // The fallback -5 is no possible index, so this also proves that activation stored the
        // selection.
        Assert.Equal(0, SecurePrefs.GetInt(StoredKeys.CurrentCar, -5));
        f.Shop.ChangeItem(1, false);
        Assert.Equal(0, SecurePrefs.GetInt(StoredKeys.CurrentCar, -5));
        Assert.True(f.Options.activeSelf);
        Assert.False(f.Select.activeSelf);
        Assert.Equal("1000$", f.Price.text);
        Assert.Equal("3", f.Videos.text);

        // Returns from the locked car to the selected one, which is still index 0.
        f.Shop.BackFromCarSelection();
        Assert.Equal(0, f.Shop.currentItem);
    }

    /// <summary>
    /// Both keys are written after activation and take effect only when ChangeItem shows the car. A
    /// stored video count of 1 replaces the designer's 3 but leaves B locked; a stored unlock opens
    /// C and makes it the selected car.
    /// </summary>
    [Fact]
    public void A_stored_unlock_beats_the_designer_lock_and_the_stored_video_count_beats_the_designer_count()
    {
        using var f = new ShopFixture();
        SecurePrefs.SetInt("B(Clone)REWARDED", 1);
        SecurePrefs.SetInt("C(Clone)", 1);
        f.Shop.ChangeItem(1, true);
        Assert.Equal(1, f.Shop.items[1].RewardedVideos);
        Assert.Equal("1", f.Videos.text);
        Assert.Equal(0, f.Shop.items[1].lockState);

        f.Shop.ChangeItem(2, true);
        Assert.Equal(1, f.Shop.items[2].lockState);
        Assert.True(f.Select.activeSelf);
        Assert.False(f.Options.activeSelf);
        Assert.Equal(2, SecurePrefs.GetInt(StoredKeys.CurrentCar, -5));
    }

    /// <summary>
    /// Three views take B from 3 to 0. After two the count is stored as 1 and the car is still
    /// locked; the third stores 0, writes the unlock and selects the car.
    /// </summary>
    [Fact]
    public void Each_watched_video_counts_once_and_the_last_unlocks_the_car_with_none_left()
    {
        using var f = new ShopFixture();
        f.Shop.ChangeItem(1, true);
        f.Shop.WatchRewardedSuccess();
        f.Shop.WatchRewardedSuccess();
        Assert.Equal(1, SecurePrefs.GetInt("B(Clone)REWARDED", -5));
        Assert.Equal(0, SecurePrefs.GetInt("B(Clone)", 0));
        Assert.Equal("1", f.Videos.text);

        f.Shop.WatchRewardedSuccess();
        Assert.Equal(0, SecurePrefs.GetInt("B(Clone)REWARDED", -5));
        Assert.Equal(1, SecurePrefs.GetInt("B(Clone)", 0));
        Assert.Equal("0", f.Videos.text);
        Assert.True(f.Shop.CurrentIsUnlocked);
        Assert.Equal(1, SecurePrefs.GetInt(StoredKeys.CurrentCar, -5));
    }

    /// <summary>
    /// The price is 1000. A balance of exactly that is enough and leaves 0, while 999 is refused:
    /// nothing is taken, the popup opens and the selection stays on A.
    /// </summary>
    [Theory]
    [InlineData(1000, true, 0)]
    [InlineData(1500, true, 500)]
    [InlineData(999, false, 999)]
    [InlineData(0, false, 0)]
    public void Buying_takes_the_price_only_from_a_balance_that_covers_it(int balance, bool bought, int left)
    {
        using var f = new ShopFixture(activate: false);
        SecurePrefs.SetInt(StoredKeys.Money, balance);
        f.Activate();
        var spent = new List<int>();
        void Seen(int amount) => spent.Add(amount);
        // The event is static, so the handler has to come off even when a check throws, or it
        // would go on hearing later tests.
        VtrShop.MoneyChanged += Seen;
        try
        {
            f.Shop.ChangeItem(1, true);
            // Pressed on a locked car, this tries to buy it.
            f.Shop.SelectItem();
        }
        finally
        {
            VtrShop.MoneyChanged -= Seen;
        }

        Assert.Equal(left, ShopFixture.Money);
        Assert.Equal(left, f.Shop.moneyLeft);
        Assert.Equal(bought, SecurePrefs.GetInt("B(Clone)", 0) == 1);
        Assert.Equal(!bought, f.NoCash.activeSelf);
        // The event carries the change in the balance, negative for a spend, and must not fire for
        // a refused purchase.
        Assert.Equal(bought ? [-1000] : Array.Empty<int>(), spent);
        Assert.Equal(left + "$", f.Balance.text);
        Assert.Equal(bought ? 1 : 0, SecurePrefs.GetInt(StoredKeys.CurrentCar, -5));
    }

    /// <summary>
    /// Starts with 40 coins, so one payment gives 540. The second share still goes out, which makes
    /// two messages, but pays nothing.
    /// </summary>
    [Fact]
    public void The_share_gift_pays_500_coins_once_and_its_labels_stay_hidden_afterwards()
    {
        using var f = new ShopFixture(activate: false);
        SecurePrefs.SetInt(StoredKeys.Money, 40);
        f.Activate();
        f.Shop.ShareToGetCoins();
        f.Host.Step(VtrShop.ShareGiftDelay + 0.1f);
        Assert.Equal(540, ShopFixture.Money);
        Assert.Equal("540$", f.Balance.text);
        Assert.False(f.Gift.activeSelf);

        f.Shop.ShareToGetCoins();
        f.Host.Step(VtrShop.ShareGiftDelay + 0.1f);
        Assert.Equal(540, ShopFixture.Money);
        Assert.Equal(2, ShareSheet.Current.Shared.Count);
        Assert.All(ShareSheet.Current.Shared, text => Assert.StartsWith(ShareSheet.EnglishMessage, text));

        // Shown again by hand before the shop reopens, so a label that is hidden afterwards was
        // hidden by the start code, not left over from the payment.
        f.Gift.SetActive(true);
        f.Shop.gameObject.SetActive(false);
        f.Activate();
        Assert.False(f.Gift.activeSelf);
    }

    /// <summary>
    /// Looks half a second before the delay ends and half a second after. Until then the car stays
    /// locked and the navigation image is off; both change together.
    /// </summary>
    [Fact]
    public void A_share_unlock_comes_after_its_delay_with_the_navigation_dimmed_meanwhile()
    {
        using var f = new ShopFixture();
        f.Shop.ChangeItem(2, true);
        f.Shop.ShareToPurchaseButtonPressed();
        f.Host.Step(VtrShop.ShareRewardDelay - 0.5f);
        Assert.False(f.Nav.GetComponent<Image>()!.enabled);
        Assert.Equal(0, SecurePrefs.GetInt("C(Clone)", 0));

        f.Host.Step(1f);
        Assert.True(f.Nav.GetComponent<Image>()!.enabled);
        Assert.Equal(1, SecurePrefs.GetInt("C(Clone)", 0));
        Assert.True(f.Shop.CurrentIsUnlocked);
    }

    [Fact]
    public void A_link_unlock_opens_its_page_in_the_browser_and_a_bad_link_opens_nothing()
    {
        using var f = new ShopFixture();
        var starter = new RecordingStarter();
        // Takes the place of the process starter, so the test records what would be opened and no
        // browser starts.
        LinkOpener.Current.UseStarter(starter);
        f.Shop.items[1].CanPurchaseWithLink = true;
        f.Shop.items[1].PurchaseLink = "https://brakkon.game/promo";
        f.Shop.ChangeItem(1, true);
        f.Shop.LinkToPurchaseButtonPressed();
        f.Host.Step(VtrShop.ShareRewardDelay + 0.1f);
        Assert.Equal(["https://brakkon.game/promo"], starter.Started.Select(s => s.ArgumentList.Single()));
        Assert.Equal(1, SecurePrefs.GetInt("B(Clone)", 0));

        // C is a share car in the catalogue, so it is switched over to a link for this part.
        f.Shop.items[2].CanPurchaseWithShare = false;
        f.Shop.items[2].CanPurchaseWithLink = true;
        f.Shop.items[2].PurchaseLink = "file:///etc/passwd";
        f.Shop.ChangeItem(2, true);
        f.Shop.LinkToPurchaseButtonPressed();
        // Only the first link has reached the starter: the file address is turned down before a
        // process is asked for.
        Assert.Single(starter.Started);
    }

    [Fact]
    public void A_locked_shown_car_never_drives_the_run_takes_the_selected_car()
    {
        using var f = new ShopFixture();
        f.Shop.ChangeItem(1, true);
        Assert.False(f.Shop.CurrentIsUnlocked);
        // With a locked car on show the button does nothing.
        f.Shop.GoButton();
        Assert.False(f.Run.Controller.gameStarted);

        // Started anyway (a replay, a map button): the selected, unlocked car goes.
        f.Shop.BeginEndlessMode();
        // The shop moves back to the selected car before the run begins, so the shown index
        // changes along with the car driven.
        Assert.Equal(0, f.Shop.currentItem);
        Assert.Equal("A(Clone)", f.Run.Controller.playerObject!.name);
    }

    /// <summary>
    /// Keeps each request and reports success, so the shop carries on as if the page had opened.
    /// </summary>
    private sealed class RecordingStarter : IProcessStarter
    {
        public readonly List<ProcessStartInfo> Started = new();

        public bool Start(ProcessStartInfo info)
        {
            Started.Add(info);
            return true;
        }
    }
}
