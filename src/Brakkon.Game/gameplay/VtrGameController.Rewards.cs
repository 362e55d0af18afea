using Brakkon.Engine;

namespace Vantor;

/// <summary>
/// What rewarded videos pay at a run's end: the one-time save-me continue and double coins. The videos are asked
/// of the ads router; it calls the success operations once a video was watched to its reward and closed.
/// </summary>
public partial class VtrGameController
{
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
        var total = SecurePrefs.GetInt(moneyPrefsKey, 0) + score;
        SecurePrefs.SetInt(moneyPrefsKey, total);
        if (IsAlive(shopMenu))
        {
            shopMenu.moneyLeft = total;
        }

        if (IsAlive(gameOverCanvas))
        {
            var t = gameOverCanvas.Find("Base/ScoreNumber");
            var text = IsAlive(t) ? t.GetComponent<Text>() : null;
            if (IsAlive(text))
            {
                text.text = ScoreStrings.Get(score * 2);
            }
        }
    }

    private void AskForVideo(AdsManager.RewardType reward)
    {
        var ads = AdsManager.Instance;
        if (IsAlive(ads))
        {
            ads.ShowRewardedVideo(reward, null);
        }
    }
}
