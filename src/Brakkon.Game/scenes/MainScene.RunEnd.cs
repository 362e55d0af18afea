using Brakkon.Engine;
using Brakkon.Game.Art;
using Vantor;

namespace Brakkon.Game;

public static partial class MainScene
{
    /// <summary>Operations of the claim screen the result panel's claim buttons name (the claim manager answers them).</summary>
    public const string ClaimPlainOperation = "Claim";
    public const string ClaimVideoOperation = "ClaimWatchVideo";

    /// <summary>
    /// The run end: the endless claim manager, the result panel's claim row (plain claim, multiplied claim for a
    /// video, the claimed mark) and the save-me popup.
    /// </summary>
    static partial void WireRunEnd(MainSceneContext ctx)
    {
        var controller = ctx.Controller;
        var claim = new GameObject("EndlessClaimMoney").AddComponent<ClaimMoneyManager>();
        controller.endlessClaimMoneyManager = claim;
        controller.SaveMePopup = SaveMePopupFactory.Build(controller).gameObject;

        var basePanel = ctx.Hud.GameOverCanvas.transform.Find("Base");
        if (basePanel is null)
        {
            return;
        }

        var plain = HudFactory.MakeButton("ClaimButton", basePanel, "Claim", new Vector2(0.5f, 0f), new Vector2(-115f, 46f), new Vector2(200f, 56f));
        plain.GetComponentInChildren<Text>()!.fontSize = 26;
        HudFactory.Localize(plain, "result.claim");
        HudFactory.MirrorInArabic(plain);

        var video = HudFactory.MakeButton("ClaimVideoButton", basePanel, "Video", new Vector2(0.5f, 0f), new Vector2(115f, 46f), new Vector2(230f, 56f));
        ((Image)video.targetGraphic!).color = Palette.PlayButton;
        var videoLabel = video.GetComponentInChildren<Text>()!;
        videoLabel.fontSize = 24;
        videoLabel.alignment = TextAnchor.MiddleCenter;
        HudFactory.Anchor(videoLabel.rectTransform, new Vector2(0f, 0.5f), new Vector2(78f, 0f), new Vector2(136f, 50f));
        HudFactory.Localize(video, "result.claimvideo");
        var multiplier = HudFactory.Label("Multiplier", video.transform, "X2", 30, TextAnchor.MiddleCenter);
        multiplier.fontStyle = FontStyle.Bold;
        multiplier.color = Palette.BadgeText;
        HudFactory.Anchor(multiplier.rectTransform, new Vector2(1f, 0.5f), new Vector2(-46f, 0f), new Vector2(80f, 50f));
        // Written once: the claim screen sets the multiplier itself ("X3" after plain claims), and a text that
        // followed the language would put the first figure back on every switch.
        multiplier.text = TextTable.Get("result.multiplier", "X{0}").Format(2);
        // In Arabic the word comes first from the right and the multiplier sits at the left end.
        HudFactory.MirrorInArabic(videoLabel);
        HudFactory.MirrorInArabic(multiplier);
        HudFactory.MirrorInArabic(video);

        var claimed = HudFactory.Label("ClaimedMark", basePanel, "Claimed!", 30, TextAnchor.MiddleCenter);
        claimed.fontStyle = FontStyle.Bold;
        claimed.color = Palette.Go;
        HudFactory.Localize(claimed, "result.claimed");
        HudFactory.Anchor(claimed.rectTransform, new Vector2(0.5f, 0f), new Vector2(0f, 46f), new Vector2(300f, 56f));
        claimed.gameObject.SetActive(false);

        var row = ctx.Hud.GameOverCanvas.gameObject.AddComponent<ResultClaimRow>();
        row.claim = claim;
        row.plain = plain;
        row.video = video;
        row.claimed = claimed.gameObject;
        plain.onClick.AddListener(row.ClaimPlain);
        video.onClick.AddListener(row.ClaimWithVideo);

        // The double-coins offer sits between the coins line and the claim row, so the arrow keys reach it from either.
        var doubleCoins = basePanel.Find(VtrGameController.DoubleCoinsButtonName);
        if (doubleCoins is not null && doubleCoins.GetComponent<RectTransform>() is { } rt)
        {
            rt.anchoredPosition = new Vector2(0f, 120f);
            rt.sizeDelta = new Vector2(340f, 48f);
        }
    }
}

/// <summary>
/// The result panel's claim row. Its buttons ask the claim manager by operation name; a claim manager that pays the
/// run as soon as it is set up answers neither, and then the row only shows the run as claimed.
/// </summary>
public sealed class ResultClaimRow : Behaviour
{
    public ClaimMoneyManager? claim;
    public Button? plain;
    public Button? video;
    public GameObject? claimed;

    protected override void OnEnable()
    {
        // Each result panel starts unclaimed; the claim manager's own set-up follows the panel.
        SetActive(plain, true);
        SetActive(video, true);
        if (claimed)
        {
            claimed!.SetActive(false);
        }
    }

    public void ClaimPlain() => Ask(MainScene.ClaimPlainOperation);

    public void ClaimWithVideo() => Ask(MainScene.ClaimVideoOperation);

    private void Ask(string operation)
    {
        if (claim && claim!.gameObject.SendMessage(operation, SendMessageOptions.DontRequireReceiver))
        {
            return;
        }

        // Nothing answered: the coins were paid when the panel came up.
        SetActive(plain, false);
        SetActive(video, false);
        if (claimed)
        {
            claimed!.SetActive(true);
        }

        var selected = EventSystem.current.currentSelectedGameObject;
        if (selected is null || !selected.activeInHierarchy)
        {
            var retry = transform.Find("RetryButton");
            if (retry is not null)
            {
                EventSystem.current.SetSelectedGameObject(retry.gameObject);
            }
        }
    }

    private static void SetActive(Button? b, bool on)
    {
        if (b && b!.gameObject.activeSelf != on)
        {
            b.gameObject.SetActive(on);
        }
    }
}
