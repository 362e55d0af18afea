using Brakkon.Engine;
using Brakkon.Game.Art;
using Vantor;

namespace Brakkon.Game;

/// <summary>
/// The shop's parts of the menu canvas, on the menu's 1280×720 reference: the car list under the title, the unlock
/// offers of a locked car in the Play button's row (the link offer's headline beside them, under the map panel), the
/// share gift and the privacy button in the bottom corners and the short notes over the stand.
/// </summary>
public static class ShopFactory
{
    private const float RowY = 138f;

    public static void Build(RectTransform canvas, VtrShop shop, Button play, Button prev, Button next)
    {
        var t = canvas.transform;
        shop.SelectCurrentCarButton = play.gameObject;
        shop.buttonPrevItem = prev;
        shop.buttonNextItem = next;
        shop.NavButtons = [prev.gameObject, next.gameObject];
        shop.CarSelection = canvas.gameObject;

        // The offers of a locked car, in place of Play: buy for coins, or the car's other way.
        var options = UIFactory.CreateElement("PurchaseOptions", t);
        options.Stretch();
        shop.PurchaseOptions = options.gameObject;
        shop.LayoutHolder = options.gameObject;

        var buy = OfferButton("BuyButton", options, "BUY", "shop.buy", new Vector2(-165f, RowY), Palette.BuyButton, out var price);
        shop.buttonSelectItem = buy;
        shop.priceText = price;
        var coin = UIFactory.CreateImage("CashIcon", buy.transform, Palette.Accent);
        HudFactory.Anchor(coin.rectTransform, new Vector2(0f, 0.5f), new Vector2(26f, -16f), new Vector2(18f, 18f));
        coin.raycastTarget = false;
        shop.CashIcon = coin.gameObject;

        var or = HudFactory.Label("OR", options.transform, "OR", 24, TextAnchor.MiddleCenter);
        or.fontStyle = FontStyle.Bold;
        HudFactory.Localize(or, "shop.or");
        HudFactory.Anchor(or.rectTransform, new Vector2(0.5f, 0f), new Vector2(0f, RowY), new Vector2(64f, 40f));
        HudFactory.MarkPanel(or.rectTransform);
        shop.ORHolder = or.gameObject;

        var video = OfferButton("VideoButton", options, "VIDEOS TO WATCH", "shop.video", new Vector2(180f, RowY), Palette.VideoButton, out var left);
        shop.VideoPurchaseButton = video.gameObject;
        shop.VideoPurchasePriceText = left;
        video.onClick.AddListener(shop.DeductVideosCredit);
        var share = OfferButton("ShareButton", options, "SHARE TO UNLOCK", "shop.share", new Vector2(180f, RowY), Palette.ShareButton, out var shareNote);
        shareNote.text = "free";
        HudFactory.Localize(shareNote, "shop.share.note");
        shop.PurchaseWithShareButton = share.gameObject;
        share.onClick.AddListener(shop.ShareToPurchaseButtonPressed);
        var link = OfferButton("LinkButton", options, "VISIT TO UNLOCK", "shop.link", new Vector2(180f, RowY), Palette.ShareButton, out var linkNote);
        linkNote.text = "free";
        HudFactory.Localize(linkNote, "shop.link.note");
        shop.PurchaseWithLinkButton = link.gameObject;
        link.onClick.AddListener(shop.LinkToPurchaseButtonPressed);

        var row = options.gameObject.AddComponent<OfferRow>();
        row.buy = buy.GetComponent<RectTransform>();
        row.others = [video.gameObject, share.gameObject, link.gameObject];

        // The link offer's picture and headline sit beside its button, under the map panel, and show with it.
        var offer = HudFactory.Panel("LinkOffer", link.transform, new Vector2(0.5f, 0.5f), new Vector2(310f, 0f), new Vector2(250f, 88f));
        var picture = UIFactory.CreateImage("LinkThumbnail", offer.transform, Color.white);
        HudFactory.Anchor(picture.rectTransform, new Vector2(0f, 0.5f), new Vector2(44f, 0f), new Vector2(72f, 36f));
        picture.raycastTarget = false;
        HudFactory.MirrorInArabic(picture);
        shop.LinkThumbnailImage = picture;
        var headline = HudFactory.Label("Headline", offer.transform, "", 18, TextAnchor.MiddleLeft);
        HudFactory.Anchor(headline.rectTransform, new Vector2(0f, 0.5f), new Vector2(166f, 0f), new Vector2(156f, 80f));
        headline.gameObject.AddComponent<TextLocalized>();
        HudFactory.MirrorInArabic(headline, flipAlignment: true);
        shop.EnglishHeadline = headline;
        HudFactory.MarkPanel(offer);

        // The one-time share gift and the privacy page sit in the bottom corners, below Play, so the keys still go
        // up from Play to the maps.
        var gift = HudFactory.MakeButton("ShareGiftButton", t, "SHARE: +500$", new Vector2(1f, 0f), new Vector2(-135f, 48f), new Vector2(230f, 52f));
        gift.GetComponentInChildren<Text>()!.fontSize = 22;
        ((Image)gift.targetGraphic!).color = Palette.ShareButton;
        HudFactory.Localize(gift, "shop.gift");
        gift.navigation = NavigationMode.Vertical;
        gift.onClick.AddListener(shop.ShareToGetCoins);
        shop.FreeCoinsText = [gift.gameObject];

        var privacy = HudFactory.MakeButton("PrivacyButton", t, "Privacy", new Vector2(0f, 0f), new Vector2(100f, 48f), new Vector2(168f, 44f));
        privacy.GetComponentInChildren<Text>()!.fontSize = 19;
        HudFactory.Localize(privacy, "shop.privacy");
        privacy.navigation = NavigationMode.Vertical;
        privacy.onClick.AddListener(shop.PrivacyPolicyButtonPressed);

        shop.NoCashPopup = Note(t, "NoCashPopup", "Not enough coins", "shop.nocash", Palette.Danger);
        shop.LockedPopup = Note(t, "LockedPopup", "Unlock this car first", "shop.locked", Palette.Danger);
        shop.SharedPopup = Note(t, "SharedPopup", "Share message copied", "shop.copied", Palette.ShareButton);

        BuildCarList(t, shop);
    }

    /// <summary>A coloured offer button: its name on the upper line, a figure (price, videos left) on the lower.</summary>
    private static Button OfferButton(string name, RectTransform parentRect, string label, string key, Vector2 position, Color face, out Text figure)
    {
        var parent = parentRect.transform;
        var button = HudFactory.MakeButton(name, parent, label, new Vector2(0.5f, 0f), position, new Vector2(name == "BuyButton" ? 230f : 270f, 88f));
        ((Image)button.targetGraphic!).color = face;
        button.navigation = NavigationMode.Vertical;
        var text = button.GetComponentInChildren<Text>()!;
        text.fontSize = 22;
        HudFactory.Anchor(text.rectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -24f), new Vector2(260f, 34f));
        HudFactory.Localize(button, key);
        figure = HudFactory.Label("Figure", button.transform, "", 30, TextAnchor.MiddleCenter);
        figure.fontStyle = FontStyle.Bold;
        figure.color = Palette.Accent;
        HudFactory.Anchor(figure.rectTransform, new Vector2(0.5f, 0f), new Vector2(0f, 26f), new Vector2(200f, 38f));
        HudFactory.MarkPanel(button.GetComponent<RectTransform>()!);
        return button;
    }

    /// <summary>A short note over the stand that goes by itself.</summary>
    private static GameObject Note(Transform canvas, string name, string text, string key, Color tint)
    {
        var panel = HudFactory.Panel(name, canvas, new Vector2(0.5f, 0.5f), new Vector2(0f, -20f), new Vector2(420f, 64f));
        panel.GetComponent<Image>()!.color = new Color(tint.r * 0.5f, tint.g * 0.5f, tint.b * 0.5f, 0.95f);
        var label = HudFactory.Label("Text", panel.transform, text, 28, TextAnchor.MiddleCenter);
        label.fontStyle = FontStyle.Bold;
        label.rectTransform.Stretch();
        HudFactory.Localize(label, key);
        panel.gameObject.AddComponent<ShopNote>();
        panel.gameObject.SetActive(false);
        return panel.gameObject;
    }

    /// <summary>The scrolling row of car pictures under the title; the shop clones the template once per car.</summary>
    private static void BuildCarList(Transform canvas, VtrShop shop)
    {
        var view = HudFactory.Panel("CarList", canvas, new Vector2(0.5f, 1f), new Vector2(0f, -218f), new Vector2(520f, 64f));
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.vertical = false;
        // Elastic, so the push it gets on showing bounces off its start and settles back.
        scroll.movementType = ScrollRect.MovementType.Elastic;
        var viewport = UIFactory.CreateElement("Viewport", view.transform);
        viewport.Stretch();
        viewport.offsetMin = new Vector2(6f, 4f);
        viewport.offsetMax = new Vector2(-6f, -4f);
        var content = UIFactory.CreateElement("Content", viewport.transform);
        content.anchorMin = Vector2.zero;
        content.anchorMax = new Vector2(0f, 1f);
        content.pivot = new Vector2(0f, 0.5f);
        content.sizeDelta = new Vector2(Math.Max(1, shop.items.Length) * EntryStep, 0f);
        scroll.viewport = viewport;
        scroll.content = content;

        var template = HudFactory.MakeButton("CarRecord", content.transform, "", new Vector2(0f, 0.5f), new Vector2(EntryStep / 2f, 0f), new Vector2(EntryStep - 8f, 52f));
        template.navigation = NavigationMode.None; // like the arrows: left and right browse the same list
        template.focusScale = 1f;
        var frame = UIFactory.CreateImage("Shown", template.transform, Palette.Accent);
        frame.rectTransform.Stretch();
        frame.rectTransform.offsetMin = new Vector2(-3f, -3f);
        frame.rectTransform.offsetMax = new Vector2(3f, 3f);
        frame.raycastTarget = false;
        frame.transform.SetSiblingIndex(0);
        var picture = UIFactory.CreateImage("Picture", template.transform, Color.white);
        picture.rectTransform.Stretch();
        picture.rectTransform.offsetMin = new Vector2(4f, 3f);
        picture.rectTransform.offsetMax = new Vector2(-4f, -3f);
        picture.raycastTarget = false;
        var lockMark = HudFactory.Label("Lock", template.transform, "LOCK", 12, TextAnchor.LowerRight);
        lockMark.fontStyle = FontStyle.Bold;
        lockMark.color = Palette.Accent;
        lockMark.rectTransform.Stretch();
        HudFactory.Localize(lockMark, "menu.map.lock");
        var record = template.gameObject.AddComponent<CarImageRecord>();
        record.CarImage = picture;
        record.lockObject = lockMark.gameObject;
        record.selectedFrame = frame.gameObject;
        template.gameObject.SetActive(false);
        shop.CarImageRecordTemplate = template.gameObject;
        var layout = shop.gameObject.AddComponent<CarListLayout>();
        layout.content = content;
        layout.viewport = viewport;
        layout.shop = shop;
    }

    internal const float EntryStep = 84f;
}

/// <summary>
/// Places the car list's entries side by side once the shop has made them, and scrolls the list whenever the shown
/// car changes so its entry is in view (browsing with the keys or the arrows follows along).
/// </summary>
public sealed class CarListLayout : Behaviour
{
    public RectTransform? content;
    public RectTransform? viewport;
    public VtrShop? shop;

    [NonSerialized] private int _placed;
    [NonSerialized] private int _followed = -1;

    protected override void LateUpdate()
    {
        if (!IsAlive(content))
        {
            return;
        }

        if (!content.gameObject.activeInHierarchy)
        {
            // Hidden (a run): the list goes back to its start when it shows, so it follows the shown car again then.
            _followed = -1;
            return;
        }

        if (_placed == 0)
        {
            foreach (Transform child in content.transform)
            {
                var rt = child.GetComponent<RectTransform>();
                if (child.gameObject.activeSelf && rt is not null)
                {
                    rt.anchoredPosition = new Vector2(ShopFactory.EntryStep * (_placed + 0.5f), 0f);
                    _placed++;
                }
            }
        }

        if (!IsAlive(shop) || !IsAlive(viewport) || shop.currentItem == _followed || _placed == 0)
        {
            return;
        }

        _followed = shop.currentItem;
        var width = viewport.rect.width;
        var left = ShopFactory.EntryStep * _followed;
        var right = left + ShopFactory.EntryStep;
        var x = -content.anchoredPosition.x;
        if (left < x)
        {
            x = left;
        }
        else if (right > x + width)
        {
            x = right - width;
        }

        var target = -Math.Clamp(x, 0f, Math.Max(0f, content.rect.width - width));
        if (target != content.anchoredPosition.x)
        {
            content.anchoredPosition = new Vector2(target, content.anchoredPosition.y);
            // A jump to the shown car ends any glide the list had, which would carry the car out of view again.
            content.GetComponentInParent<ScrollRect>()?.StopMovement();
        }
    }
}

/// <summary>Centres the buy button when a locked car has no second way to unlock.</summary>
public sealed class OfferRow : Behaviour
{
    public RectTransform? buy;
    public GameObject[] others = Array.Empty<GameObject>();

    protected override void LateUpdate()
    {
        if (IsAlive(buy))
        {
            var alone = !Array.Exists(others, o => IsAlive(o) && o.activeSelf);
            buy.anchoredPosition = new Vector2(alone ? 0f : -165f, buy.anchoredPosition.y);
        }
    }
}

/// <summary>A note that hides itself a little while after it shows.</summary>
public sealed class ShopNote : Behaviour
{
    public float seconds = 2f;

    [NonSerialized] private float _left;

    protected override void OnEnable() => _left = seconds;

    protected override void Update()
    {
        _left -= Time.unscaledDeltaTime;
        if (_left <= 0f)
        {
            gameObject.SetActive(false);
        }
    }
}
