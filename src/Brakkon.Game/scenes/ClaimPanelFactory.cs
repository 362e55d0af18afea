/*
 * Builds the money widgets in code: the claim panel and the floating balance change. Build lays
 * out the visible elements first, then adds a ClaimMoneyManager to the panel, gives it references
 * to those elements and connects both buttons to it, so the manager does the work once the factory
 * returns. BuildMoneyChange does the same for the change text, with its trigger on a separate
 * canvas. CoinSprite paints the coin picture that Build uses twice.
 */
using Brakkon.Engine;
using Brakkon.Game.Art;
using Vantor;

namespace Brakkon.Game;

/// <summary>
/// Builds a money claim panel (reference resolution 1280×720): the balance with its coin, the run's amount, the
/// multiplied claim with its "X2" label and its "claimed" mark, the plain claim, and a layer over the whole canvas in
/// which the coins fly.
/// </summary>
public static class ClaimPanelFactory
{
    /// <summary>Builds the panel named <paramref name="name"/> on <paramref name="canvas"/> at <paramref name="position"/> (from the centre).</summary>
    public static ClaimMoneyManager Build(Transform canvas, string name, Vector2 position)
    {
        var panel = HudFactory.Panel(name, canvas, new Vector2(0.5f, 0.5f), position, new Vector2(330f, 440f));
        // One sprite serves both the balance icon and the flying coin; each call of Build paints a
        // new one.
        var coin = CoinSprite();

        var title = HudFactory.Label("Title", panel.transform, "YOUR COINS", 30, TextAnchor.MiddleCenter);
        title.fontStyle = FontStyle.Bold;
        HudFactory.Localize(title, "claim.title");
        HudFactory.Anchor(title.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(0f, 180f), new Vector2(300f, 48f));

        // The balance: the coins land on its icon and the number counts up.
        var wallet = UIFactory.CreateImage("MoneyIcon", panel.transform, Color.white);
        wallet.sprite = coin;
        wallet.raycastTarget = false;
        HudFactory.Anchor(wallet.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(-105f, 126f), new Vector2(40f, 40f));
        // The icon and the number beside it are mirrored as a pair. The number's box spans x from
        // -80 to 160, so an icon moved alone to x = 105 would lie on top of it.
        HudFactory.MirrorInArabic(wallet);
        var cash = HudFactory.Label("Cash", panel.transform, "0", 34, TextAnchor.MiddleLeft);
        cash.fontStyle = FontStyle.Bold;
        cash.color = Palette.Accent;
        cash.gameObject.AddComponent<SetMoneyText>();
        HudFactory.Anchor(cash.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(40f, 126f), new Vector2(240f, 52f));
        HudFactory.MirrorInArabic(cash, flipAlignment: true);

        var runLabel = HudFactory.Label("RunLabel", panel.transform, "This run", 22, TextAnchor.MiddleCenter);
        runLabel.color = Palette.HintText;
        HudFactory.Localize(runLabel, "claim.run");
        HudFactory.Anchor(runLabel.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(0f, 74f), new Vector2(300f, 32f));
        var amount = HudFactory.Label("Amount", panel.transform, "0", 44, TextAnchor.MiddleCenter);
        amount.fontStyle = FontStyle.Bold;
        HudFactory.Anchor(amount.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(0f, 28f), new Vector2(300f, 60f));

        var video = HudFactory.MakeButton("ClaimMultipliedButton", panel.transform, "Watch a video", new Vector2(0.5f, 0.5f), new Vector2(0f, -66f), new Vector2(290f, 84f));
        ((Image)video.targetGraphic!).color = Palette.ClaimVideoButton;
        var videoText = video.GetComponentInChildren<Text>()!;
        videoText.fontSize = 22;
        // Lifts the lower edge of the caption by 40 units, leaving the bottom of the 84-unit
        // button to the multiplier label below.
        videoText.rectTransform.offsetMin = new Vector2(0f, 40f);
        HudFactory.Localize(video, "claim.video");
        var multiplier = HudFactory.Label("Multiplier", video.transform, "X2", 34, TextAnchor.MiddleCenter);
        multiplier.fontStyle = FontStyle.Bold;
        HudFactory.Anchor(multiplier.rectTransform, new Vector2(0.5f, 0f), new Vector2(0f, 25f), new Vector2(280f, 48f));

        // Has the same position and size as the video button, so it can stand in its place. Keep
        // the two in step when moving either. It starts hidden.
        var claimed = UIFactory.CreateImage("ClaimedMark", panel.transform, Palette.ClaimedMark);
        claimed.raycastTarget = false;
        HudFactory.Anchor(claimed.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(0f, -66f), new Vector2(290f, 84f));
        var claimedText = HudFactory.Label("Text", claimed.transform, "Claimed!", 34, TextAnchor.MiddleCenter);
        claimedText.fontStyle = FontStyle.Bold;
        claimedText.rectTransform.Stretch();
        HudFactory.Localize(claimedText, "claim.claimed");
        claimed.gameObject.SetActive(false);

        // Autopilot clicks this button by its path, which ends in ClaimPanel/ClaimButton. Renaming
        // it, or nesting it deeper, breaks that click unless ClaimButtonPath changes too.
        var claim = HudFactory.MakeButton("ClaimButton", panel.transform, "Claim", new Vector2(0.5f, 0.5f), new Vector2(0f, -166f), new Vector2(290f, 64f));
        HudFactory.Localize(claim, "claim.claim");

        // Coins fly above everything else on the canvas, from the claim button to the balance.
        var layer = UIFactory.CreateElement(name + "Coins", canvas);
        layer.Stretch();
        var icon = UIFactory.CreateImage("CashIcon", layer.transform, Color.white);
        icon.sprite = coin;
        icon.raycastTarget = false;
        HudFactory.Anchor(icon.rectTransform, new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(34f, 34f));
        // Hidden from the start, or a lone coin would sit in the middle of the canvas before any
        // claim.
        icon.gameObject.SetActive(false);

        // Added after the layout, because it takes references to nearly every element made above.
        // Places the coins fly between are passed as transforms, while the buttons and the mark
        // are passed as whole objects.
        var manager = panel.gameObject.AddComponent<ClaimMoneyManager>();
        manager.scoreText = amount;
        manager.cashText = cash;
        manager.multiplierText = multiplier;
        manager.cashIcon = icon.transform;
        manager.claimMultiplierPosition = video.transform;
        manager.claimNormalPosition = claim.transform;
        manager.moneyPosition = wallet.transform;
        manager.claimMultipliedButton = video.gameObject;
        manager.claimedButton = claimed.gameObject;
        manager.claimButton = claim.gameObject;
        manager.cashExplosionForce = 140f; // a burst around the button, inside the screen at any window shape
        // The plain claim and the multiplied one enter the manager by different methods; nothing
        // else here reacts to a click.
        claim.onClick.AddListener(manager.Claim);
        video.onClick.AddListener(manager.ClaimWatchVideo);
        return manager;
    }

    /// <summary>The floating "+100" / "-500" of the balance, on a canvas of its own above the menu and panels.</summary>
    public static MoneyChangeTrigger BuildMoneyChange()
    {
        var canvas = HudFactory.Canvas("MoneyChangeCanvas", 45);
        var holder = UIFactory.CreateElement("MoneyChange", canvas.transform);
        // Hung from the top centre, 150 units below the edge, so it keeps that distance at any
        // window height.
        HudFactory.Anchor(holder, new Vector2(0.5f, 1f), new Vector2(0f, -150f), new Vector2(320f, 60f));
        var text = HudFactory.Label("Value", holder.transform, "+0", 44, TextAnchor.MiddleCenter);
        text.fontStyle = FontStyle.Bold;
        text.rectTransform.Stretch();
        var animation = holder.gameObject.AddComponent<MoneyChangeAnimationManager>();
        animation.ValueChangeText = text;
        animation.gainColor = Palette.MoneyGain;
        animation.lossColor = Palette.MoneyLoss;
        // Only the holder is switched off, not its canvas. The trigger goes on the canvas object,
        // which stays active, and holds the reference needed to show the holder again.
        holder.gameObject.SetActive(false);
        var trigger = canvas.gameObject.AddComponent<MoneyChangeTrigger>();
        trigger.MoneyChangeObject = holder.gameObject;
        return trigger;
    }

    /// <summary>A gold coin: a disc with a darker rim and a soft edge.</summary>
    private static Sprite CoinSprite()
    {
        const int size = 48;
        var t = new Texture2D(size, size) { name = "Coin", wrapMode = TextureWrapMode.Clamp };
        var face = Palette.CoinFace;
        var rim = Palette.CoinRim;
        // The centre lies between the two middle pixels: pixels run from 0 to 47, so it is 23.5,
        // and the disc comes out symmetrical.
        var c = (size - 1) * 0.5f;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var d = MathF.Sqrt(((x - c) * (x - c)) + ((y - c) * (y - c)));
                // Alpha falls from 1 to 0 over one pixel around the radius: at d = 22.5 it is 1,
                // at 23.5 it is 0.5, and from 24 outwards it is 0, which clears the corners.
                var a = Mathf.Clamp01(c - d + 0.5f);
                // The rim colour is used twice: for the outer band from d = 18.5, and for a thin
                // ring between 12.5 and 14.5 inside the face.
                var inner = d >= c - 5f || (d > c - 11f && d < c - 9f) ? rim : face;
                t.SetPixel(x, y, new Color(inner.r, inner.g, inner.b, a));
            }
        }

        // Comes after the last SetPixel, so the sprite is made from the finished picture.
        t.Apply();
        return Sprite.Create(t, new Rect(0f, 0f, size, size), name: "Coin");
    }
}
