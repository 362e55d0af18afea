using Brakkon.Engine;

namespace Vantor;

/// <summary>
/// What rewarded videos pay at a run's end: the one-time save-me continue and double coins. The videos are asked
/// of the ads router; it calls the success operations once a video was watched to its reward and closed.
/// </summary>
public partial class VtrGameController
{
    /// <summary>The save-me popup was shown in this run; it shows at most once a run.</summary>
    [NonSerialized] private bool _saveMeOffered;

    /// <summary>The save-me popup is up: the run waits, frozen, for the player's answer.</summary>
    public bool SaveMeOffered => IsAlive(SaveMePopup) && SaveMePopup.activeSelf && !isGameOver;

    /// <summary>
    /// The runner was knocked down and no save-me was used: offers the continue when a rewarded video is ready to
    /// play and the popup has not been shown in this run. The game stands still (time scale 0) while the popup
    /// counts down; its decline, or the end of its countdown, is <see cref="RejectedSaveMe"/>. False when nothing
    /// was offered, and the caller ends the run at once.
    /// </summary>
    public bool OfferSaveMe()
    {
        if (_saveMeOffered || SaveMeUsed || isGameOver || !IsAlive(SaveMePopup) || !RewardedVideoReady())
        {
            return false;
        }

        _saveMeOffered = true;
        var spawner = GetComponent<VtrSpawnAroundObject>();
        if (IsAlive(spawner))
        {
            spawner.isSpawning = false;
        }

        HideObject(PauseButtonUI);
        Time.timeScale = 0f;
        SaveMePopup.SetActive(true);
        Log.Info("save-me offered");
        return true;
    }

    /// <summary>A new run: the save-me may be offered again, and the pause button the popup hid is back.</summary>
    private void ShowRunStartButtons()
    {
        _saveMeOffered = false;
        HideObject(SaveMePopup);
        if (IsAlive(PauseButtonUI))
        {
            PauseButtonUI.SetActive(true);
        }
    }

    private static bool RewardedVideoReady()
    {
        var ads = AdsManager.Instance;
        return IsAlive(ads) && ads.rewardBasedVideo is { } video && video.IsLoaded();
    }

    /// <summary>The save-me popup's accept button: a rewarded video for a continue.</summary>
    public void SaveMe() => AskForVideo(AdsManager.RewardType.SaveMe);

    /// <summary>After a watched save-me video (the router has set the time scale to 1 and waited a second): the run goes on.</summary>
    public void SaveMeSuccess()
    {
        Time.timeScale = 1f;
        HideObject(SaveMePopup);
        if (IsAlive(PauseButtonUI))
        {
            PauseButtonUI.SetActive(true);
        }

        var spawner = GetComponent<VtrSpawnAroundObject>();
        if (IsAlive(spawner))
        {
            spawner.isSpawning = true;
        }

        ActivatePlayerOnFoot();
        Invoke(nameof(ConsumeSaveMe), 0.5f);
    }

    /// <summary>From now on the runner's death ends the run.</summary>
    private void ConsumeSaveMe() => SaveMeUsed = true;

    /// <summary>The result panel's double-coins button: a rewarded video for the run's coins once more.</summary>
    public void ShowRewardedToDoubleCoins() => AskForVideo(AdsManager.RewardType.DoubleCoins);

    /// <summary>After a watched double-coins video: the run's score is paid again and the panel shows twice the coins.</summary>
    public void RewardedDoubleCoinsSuccess()
    {
        var total = StoredCounter.Add(moneyPrefsKey, Math.Max(score, 0));
        if (IsAlive(shopMenu))
        {
            shopMenu.moneyLeft = total;
        }

        if (IsAlive(gameOverCanvas))
        {
            var t = gameOverCanvas.Find(CoinsLinePath);
            var text = IsAlive(t) ? t.GetComponent<Text>() : null;
            if (IsAlive(text))
            {
                text.text = ScoreStrings.Get(StoredCounter.Add(score, score));
            }

            // The run's coins are doubled once: the offer goes once it has paid.
            var button = gameOverCanvas.Find("Base/" + DoubleCoinsButtonName);
            if (IsAlive(button))
            {
                button.gameObject.SetActive(false);
            }
        }
    }

    /// <summary>Name of the result panel's double-coins button, under its "Base".</summary>
    public const string DoubleCoinsButtonName = "DoubleCoinsButton";

    private void AskForVideo(AdsManager.RewardType reward)
    {
        var ads = AdsManager.Instance;
        if (IsAlive(ads))
        {
            ads.ShowRewardedVideo(reward, null);
        }
    }
}
