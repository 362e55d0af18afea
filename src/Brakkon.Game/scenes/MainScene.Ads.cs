/*
 * Sets up the rewarded-video offer on the game-over screen and the popup for when no video is
 * available. WireAds builds the popup first and hands its object to the controller, then adds the
 * double-coins button, whose click goes to the controller. The popup starts inactive, and its
 * visibility is simply its active state: activating it runs OnEnable, which remembers the current
 * selection and moves it to OK, and clicking OK deactivates it, so OnDisable can restore that
 * selection.
 */
using Brakkon.Engine;
using Brakkon.Game.Art;

namespace Brakkon.Game;

public static partial class MainScene
{
    static partial void WireAds(MainSceneContext ctx)
    {
        var controller = ctx.Controller;
        controller.NoAdsPopup = BuildNoAdsPopup().gameObject;

        var basePanel = ctx.Hud.GameOverCanvas.transform.Find("Base");
        // Without a "Base" child only the coins button is left out; the controller already has its
        // popup.
        if (basePanel is null)
        {
            return;
        }

        var button = UIFactory.CreateButton("DoubleCoinsButton", basePanel, "Watch a video: 2x coins");
        var image = (Image)button.targetGraphic!;
        image.color = Palette.AdAction;
        var rt = image.rectTransform;
        // Both anchors meet at the parent's bottom centre, so sizeDelta below is the button's full
        // size, 340 by 44, not a margin added to the parent's size.
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0f);
        rt.anchoredPosition = new Vector2(0f, 30f);
        rt.sizeDelta = new Vector2(340f, 44f);
        var label = button.GetComponentInChildren<Text>()!;
        label.fontSize = 22;
        label.fontStyle = FontStyle.Bold;
        label.color = Color.white;
        HudFactory.Localize(label, "ads.double");
        button.onClick.AddListener(controller.ShowRewardedToDoubleCoins);
    }

    /// <summary>"No video right now": shown by the ads router when a rewarded video is asked for and none is loaded.</summary>
    private static Canvas BuildNoAdsPopup()
    {
        var canvas = UIFactory.CreateCanvas("NoAdsPopup", 40);
        // Siblings draw in creation order, so the dim has to come before the panel to lie beneath
        // it.
        var dim = UIFactory.CreateImage("Dim", canvas.transform, Palette.Dim);
        dim.rectTransform.Stretch();
        var panel = UIFactory.CreateImage("Panel", canvas.transform, Palette.AdPopup);
        panel.rectTransform.sizeDelta = new Vector2(560f, 260f);
        var title = UIFactory.CreateText("Title", panel.transform, "No video right now", 38);
        title.alignment = TextAnchor.MiddleCenter;
        title.fontStyle = FontStyle.Bold;
        title.raycastTarget = false;
        title.rectTransform.anchoredPosition = new Vector2(0f, 70f);
        title.rectTransform.sizeDelta = new Vector2(520f, 50f);
        HudFactory.Localize(title, "ads.none.title");
        var line = UIFactory.CreateText("Text", panel.transform, "Try again in a moment.", 26);
        line.alignment = TextAnchor.MiddleCenter;
        line.raycastTarget = false;
        line.color = Palette.HintText;
        line.rectTransform.anchoredPosition = new Vector2(0f, 15f);
        line.rectTransform.sizeDelta = new Vector2(520f, 40f);
        HudFactory.Localize(line, "ads.none.line");
        var ok = UIFactory.CreateButton("OkButton", panel.transform, "OK");
        var okImage = (Image)ok.targetGraphic!;
        okImage.color = Palette.Button;
        okImage.rectTransform.anchoredPosition = new Vector2(0f, -70f);
        okImage.rectTransform.sizeDelta = new Vector2(200f, 64f);
        var okText = ok.GetComponentInChildren<Text>()!;
        okText.fontSize = 28;
        okText.fontStyle = FontStyle.Bold;
        HudFactory.Localize(okText, "ads.none.ok");
        var popup = canvas.gameObject.AddComponent<NoAdsPopup>();
        popup.okButton = ok;
        // Deactivating the whole canvas, not just the panel, also removes the dim and triggers
        // NoAdsPopup.OnDisable.
        ok.onClick.AddListener(() => canvas.gameObject.SetActive(false));
        canvas.gameObject.SetActive(false);
        return canvas;
    }
}

/// <summary>While the no-ads popup is up, its OK button has the selection; closing gives it back.</summary>
public sealed class NoAdsPopup : Behaviour
{
    public Button? okButton;

    [NonSerialized] private GameObject? _selectedBefore;

    protected override void OnEnable()
    {
        // Read the selection before OK takes it, or closing would try to return to OK itself.
        var es = EventSystem.current;
        _selectedBefore = es.currentSelectedGameObject;
        if (IsAlive(okButton))
        {
            es.SetSelectedGameObject(okButton.gameObject);
        }
    }

    /// <summary>
    /// If the remembered object is destroyed, hidden or was null, the selection is left alone.
    /// </summary>
    protected override void OnDisable()
    {
        // Only while the button it came from is still up (not when the scene goes away).
        if (IsAlive(_selectedBefore) && _selectedBefore.activeInHierarchy)
        {
            EventSystem.current.SetSelectedGameObject(_selectedBefore);
        }

        // Keeps no reference while closed; the next OnEnable records a new one.
        _selectedBefore = null;
    }
}
