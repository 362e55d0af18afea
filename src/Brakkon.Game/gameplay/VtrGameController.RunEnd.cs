using System.Collections;
using Brakkon.Engine;

namespace Vantor;

/// <summary>The endless run's end: game over with best score and money, and the death without a save-me.</summary>
public partial class VtrGameController
{
    /// <summary>Ends an endless run after <paramref name="delay"/> seconds; the first end flow wins.</summary>
    public IEnumerator GameOver(float delay)
    {
        if (isGameOver)
        {
            yield break;
        }

        var originalScore = score;
        var spawner = GetComponent<VtrSpawnAroundObject>();
        if (IsAlive(spawner))
        {
            spawner.isSpawning = false;
        }

        isGameOver = true;
        yield return new WaitForSeconds(delay);
        Hide(pauseCanvas);
        Hide(gameCanvas);
        if (IsAlive(gameOverCanvas))
        {
            gameOverCanvas.gameObject.SetActive(true);
            if (highScore < originalScore)
            {
                highScore = originalScore;
                SecurePrefs.SetInt(StoredKeys.HighScore, highScore);
            }

            SetPanelText("Base/Stats Panel/HighScoreNumber", highScore);
            PlayGameOverSound();
        }
        else if (highScore < originalScore)
        {
            highScore = originalScore;
            SecurePrefs.SetInt(StoredKeys.HighScore, highScore);
        }

        SetPanelText("Base/Stats Panel/ScoreNumber", originalScore);
        if (IsAlive(endlessClaimMoneyManager))
        {
            endlessClaimMoneyManager.SetupMoney(score);
        }
        else
        {
            ClaimMoneyManager.Credit(moneyPrefsKey, score);
        }
    }

    /// <summary>The runner died and no save-me was used: an endless run ends after 0.6 s.</summary>
    public void RejectedSaveMe()
    {
        Time.timeScale = 1f;
        HideObject(SaveMePopup);
        HideObject(NOSButton);
        HideObject(MineButton);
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
        isGameOver = true;
        var spawner = GetComponent<VtrSpawnAroundObject>();
        if (IsAlive(spawner))
        {
            spawner.isSpawning = false;
        }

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
    }
}
