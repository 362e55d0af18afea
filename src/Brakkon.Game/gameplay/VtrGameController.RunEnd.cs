using System.Collections;
using Brakkon.Engine;

namespace Vantor;

/// <summary>
/// The endless run's end: game over with best score and money, and the death without a save-me. The run's score is
/// taken when it ends, before any key can restart or leave it, and paid exactly once: by the result panel after its
/// delay, or at once when the player restarts, leaves or quits before the panel is up.
/// </summary>
public partial class VtrGameController
{
    /// <summary>Score of the run that ended and is not paid yet; <see cref="_endedRunUnpaid"/> says whether one is.</summary>
    [NonSerialized] private int _endedRunScore;
    [NonSerialized] private bool _endedRunUnpaid;

    /// <summary>Counts run ends, so a result panel still waiting never pays or shows a later run.</summary>
    [NonSerialized] private int _runEnds;

    /// <summary>Ends an endless run after <paramref name="delay"/> seconds; the first end flow wins.</summary>
    public IEnumerator GameOver(float delay)
    {
        if (isGameOver || EndDesignerMissionOnDeath())
        {
            yield break; // a designer mission ends on its own results screen
        }

        var originalScore = score;
        var spawner = GetComponent<VtrSpawnAroundObject>();
        if (IsAlive(spawner))
        {
            spawner.isSpawning = false;
        }

        isGameOver = true;
        _endedRunScore = originalScore;
        _endedRunUnpaid = true;
        var end = ++_runEnds;
        yield return new WaitForSeconds(delay);
        if (!_endedRunUnpaid || end != _runEnds)
        {
            yield break; // the player restarted or left meanwhile, and the run was paid then
        }

        _endedRunUnpaid = false;
        RunTally.Current.runsEnded++;
        Log.Info("run over: score " + originalScore.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Hide(pauseCanvas);
        Hide(gameCanvas);
        PostScoreOnLeaderboard(originalScore);
        KeepBestScore(originalScore);
        if (IsAlive(gameOverCanvas))
        {
            gameOverCanvas.gameObject.SetActive(true);
            var doubleCoins = gameOverCanvas.Find("Base/" + DoubleCoinsButtonName);
            if (IsAlive(doubleCoins))
            {
                doubleCoins.gameObject.SetActive(true); // a new run's coins can be doubled again
            }

            SetPanelText("Base/Stats Panel/HighScoreNumber", highScore);
            PlayGameOverSound();
        }

        ShowRunEndInterstitial();
        CheckRateUsValidation();
        SetPanelText("Base/Stats Panel/ScoreNumber", originalScore);
        // The coins line shows what the run earned; the claim screen takes it from here.
        SetPanelText(CoinsLinePath, originalScore);
        if (IsAlive(endlessClaimMoneyManager))
        {
            endlessClaimMoneyManager.SetupMoney(originalScore);
        }
        else
        {
            StoredCounter.Add(moneyPrefsKey, Math.Max(originalScore, 0));
        }
    }

    /// <summary>Run ends and the coin balance at each run's start in this host, for following money across runs.</summary>
    internal sealed class RunTally
    {
        public const int Kept = 200;

        public int runsEnded;
        public readonly List<int> moneyAtRunStart = new();

        public static RunTally Current => HostServices.Current.Get<RunTally>();

        public void RunStarted(int money)
        {
            if (moneyAtRunStart.Count < Kept)
            {
                moneyAtRunStart.Add(money);
            }
        }
    }

    /// <summary>The result panel's coins line: the run's coins, twice them after a double-coins video.</summary>
    internal const string CoinsLinePath = "Base/ScoreNumber";

    /// <summary>The leaderboard post of a finished run; the leaderboard service fills it in where there is one.</summary>
    partial void PostScoreOnLeaderboard(int runScore);

    /// <summary>The rating check at every run end; the rating prompt fills it in where there is one.</summary>
    partial void CheckRateUsValidation();

    /// <summary>
    /// Pays the run that ended but whose result panel is not up yet (best score and money), so that a restart, the
    /// menu or quitting during the panel's delay loses nothing. Does nothing when there is no such run.
    /// </summary>
    internal void PayEndedRun()
    {
        if (!_endedRunUnpaid)
        {
            return;
        }

        _endedRunUnpaid = false;
        // Its score is a best score like any other: the table must agree with the best score kept here.
        PostScoreOnLeaderboard(_endedRunScore);
        KeepBestScore(_endedRunScore);
        // No claim screen will show for this run: its coins are credited as they are (×1).
        StoredCounter.Add(moneyPrefsKey, Math.Max(_endedRunScore, 0));
    }

    protected override void OnApplicationQuit()
    {
        if (SaveMeOffered)
        {
            // Quitting on the save-me offer gives the continue up: the run is paid as ended.
            _endedRunScore = score;
            _endedRunUnpaid = true;
        }

        PayEndedRun();
        PayMissionEndNotShown();
    }

    /// <summary>Name of the claim screen's plain claim, reached by name so any claim screen can answer it.</summary>
    internal const string ClaimOperation = "Claim";

    /// <summary>
    /// Leaving the result panel (retry, menu) with the run's coins still parked on the claim screen claims them
    /// plainly: the next claim screen would replace the parked amount, and those coins would be gone.
    /// </summary>
    private void ClaimParkedCoins()
    {
        if (SecurePrefs.GetInt(StoredKeys.ClaimMoney, 0) <= 0 || !IsAlive(endlessClaimMoneyManager))
        {
            return;
        }

        endlessClaimMoneyManager.gameObject.SendMessage(ClaimOperation, SendMessageOptions.DontRequireReceiver);
    }

    /// <summary>Every run end shows an interstitial when one is loaded.</summary>
    private static void ShowRunEndInterstitial()
    {
        var ads = AdsManager.Instance;
        if (IsAlive(ads))
        {
            ads.ShowInterstitial();
        }
    }

    private void KeepBestScore(int runScore)
    {
        if (highScore < runScore)
        {
            highScore = runScore;
            SecurePrefs.SetInt(StoredKeys.HighScore, highScore);
        }
    }

    /// <summary>The runner died and no save-me was used: an endless run ends after 0.6 s.</summary>
    public void RejectedSaveMe()
    {
        Time.timeScale = 1f;
        HideObject(SaveMePopup);
        HideObject(NOSButton);
        HideObject(MineButton);
        if (EndDesignerMissionOnDeath())
        {
            return;
        }

        if (SingleGoalMissionInProgress)
        {
            DisplayMissionFailed();
            return;
        }

        StartCoroutine(GameOver(0.6f));
        RunListeners.Current.finished();
    }

    private void SetPanelText(string path, int value)
    {
        if (!IsAlive(gameOverCanvas))
        {
            return;
        }

        var t = gameOverCanvas.Find(path);
        var text = IsAlive(t) ? t.GetComponent<Text>() : null;
        if (IsAlive(text))
        {
            text.text = ScoreStrings.Get(value);
        }
    }

    private void PlayGameOverSound()
    {
        if (!IsAlive(soundSource) || !IsAlive(soundGameOver))
        {
            return;
        }

        var source = soundSource.GetComponent<AudioSource>();
        if (IsAlive(source))
        {
            source.pitch = 1f;
            source.PlayOneShot(soundGameOver);
        }
    }

    private static void HideObject(GameObject? go)
    {
        if (IsAlive(go))
        {
            go.SetActive(false);
        }
    }
}

public partial class VtrGameController
{
    /// <summary>The menu button of the result and pause panels: ends the run and goes back to the menu.</summary>
    public void BUTTON_BackToMainMenu()
    {
        HideObject(SaveMePopup);
        isGameOver = true;
        var spawner = GetComponent<VtrSpawnAroundObject>();
        if (IsAlive(spawner))
        {
            spawner.isSpawning = false;
        }

        FinishMissionLeftForMenu();
        ResetValuesAndUnloadMap();
    }

    public void ResetValuesAndUnloadMap()
    {
        ResetValues();
        if (IsAlive(shopMenu))
        {
            shopMenu.gameObject.SetActive(false);
        }

        var scenes = SceneController.Instance;
        if (IsAlive(scenes))
        {
            scenes.UnloadMap(AfterMapUnloaded);
        }
        else
        {
            AfterMapUnloaded();
        }

        if (playerObject && !playerObject!.gameObject.isTemplate)
        {
            Destroy(playerObject);
        }
    }

    private void AfterMapUnloaded()
    {
        HandleCreation();
        HandleFirstFrame();
        if (IsAlive(shopMenu))
        {
            shopMenu.gameObject.SetActive(true);
        }

        // The missions map: stars, chapter locks and barriers, then its camera at the saved resume stop.
        MissionSystemV2.MissionsGeneratorManager.RefreshAfterRun();
    }
}
