/*
 * Runs map loads and unloads as coroutines, with isBusy as the lock they share. LoadMap and
 * UnloadMap take the lock, reset the panel and start a coroutine that waits for the end of the
 * frame, then polls the engine's operation while drawing its progress. Finish closes the panel and
 * frees the lock before the caller's callback runs, so a callback may itself ask for the next load
 * or unload. Unloading acts on the active scene, which is why loading makes the new map the active
 * one.
 */
using System.Collections;
using Brakkon.Engine;

namespace Vantor;

/// <summary>
/// Loads a map on top of the main scene (additively, in the background, behind a loading panel with the map's
/// picture, a bar and a percentage) and unloads it again. One request at a time; a second is refused and lost.
/// </summary>
public class SceneController : Behaviour
{
    public static SceneController? Instance;

    public GameObject? loadingPanel;
    /// <summary>
    /// Ordered by map: entry 0 belongs to build index 2, the first map.
    /// </summary>
    public Image[] screenshots = Array.Empty<Image>();
    public Image? backgroundImage;
    public Image? progressBar;
    public Text? progressText;
    private bool isBusy;

    protected override void Awake() => Instance = this;

    public bool IsBusy => isBusy;

    /// <summary>
    /// A refused request does not invoke its callback, so callers test IsBusy first when they
    /// depend on it.
    /// </summary>
    public void LoadMap(int sceneIndex, Action? callback)
    {
        if (isBusy)
        {
            Log.Error("Busy loading a map, please wait until the loading finishes by using the callback given");
            return;
        }

        // Taken before the coroutine starts, so a second request in the same frame is already
        // refused.
        isBusy = true;
        SetupLoadingPanel(sceneIndex);
        StartCoroutine(LoadMapThread(sceneIndex, callback));
        SecurePrefs.SetBool(StoredKeys.MapPlayed(sceneIndex), true);
    }

    public void UnloadMap(Action? callback)
    {
        if (isBusy)
        {
            Log.Error("Busy unloading a map, please wait until the unloading finishes by using the callback given");
            return;
        }

        isBusy = true;
        SetupLoadingPanel(SceneManager.GetActiveScene().buildIndex);
        StartCoroutine(UnloadMapThread(callback));
    }

    private void SetupLoadingPanel(int buildIndex)
    {
        Application.backgroundLoadingPriority = Brakkon.Engine.ThreadPriority.High;
        if (IsAlive(loadingPanel))
        {
            loadingPanel.SetActive(true);
        }

        // Build index 2 maps to picture 0. With three pictures, index 5 gives 3, which is out of
        // range, and the background keeps the picture it had.
        var i = buildIndex - 2;
        if (IsAlive(backgroundImage) && i >= 0 && i < screenshots.Length && screenshots[i])
        {
            backgroundImage.sprite = screenshots[i].sprite;
        }

        if (IsAlive(progressText))
        {
            progressText.text = "0%";
        }

        if (IsAlive(progressBar))
        {
            progressBar.fillAmount = 0f;
        }
    }

    private IEnumerator LoadMapThread(int sceneIndex, Action? callback)
    {
        // Lets the frame that opened the panel finish before the load begins.
        yield return new WaitForEndOfFrame();
        yield return Poll(SceneManager.LoadSceneAsync(sceneIndex, LoadSceneMode.Additive));
        // Only a loaded scene can be made active, so this follows the poll. UnloadMap and code
        // reading the active build index rely on it.
        SceneManager.SetActiveScene(SceneManager.GetSceneByBuildIndex(sceneIndex));
        callback?.Invoke();
    }

    private IEnumerator UnloadMapThread(Action? callback)
    {
        yield return new WaitForEndOfFrame();
        yield return Poll(SceneManager.UnloadSceneAsync(SceneManager.GetActiveScene()));
        callback?.Invoke();
    }

    /// <summary>Shows the operation's progress each frame; completion is tested first, then the panel closes.</summary>
    private IEnumerator Poll(AsyncOperation op)
    {
        var shown = 0f;
        while (!op.isDone)
        {
            shown = ShowProgress(shown, op.progress);
            yield return new WaitForEndOfFrame();
        }

        Finish();
    }

    private float ShowProgress(float shown, float progress)
    {
        // Eases toward the real progress: from 0 to 0.9 with a 0.02 s frame the factor is 0.1 and
        // 0.09 is shown. The cap at 1 makes a 0.5 s frame land on the target instead of
        // overshooting.
        shown = Mathf.Lerp(shown, progress, Math.Min(1f, Time.deltaTime * 5f));
        if (IsAlive(progressBar))
        {
            progressBar.fillAmount = shown;
        }

        if (IsAlive(progressText))
        {
            progressText.text = PercentStrings.Get((int)Math.Round(shown * 100f, MidpointRounding.ToEven));
        }

        return shown;
    }

    private void Finish()
    {
        if (IsAlive(loadingPanel))
        {
            loadingPanel.SetActive(false);
        }

        isBusy = false;
    }
}

/// <summary>"0%" … "100%", made once.</summary>
internal static class PercentStrings
{
    /// <summary>
    /// Built once so that the per-frame progress text creates no new strings.
    /// </summary>
    private static readonly string[] s_texts = Make();

    private static string[] Make()
    {
        var texts = new string[101];
        for (var i = 0; i < texts.Length; i++)
        {
            texts[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";
        }

        return texts;
    }

    /// <summary>
    /// Clamping keeps the index inside the 101 entries: 104 gives "100%" and -3 gives "0%".
    /// </summary>
    public static string Get(int value) => s_texts[Math.Clamp(value, 0, 100)];
}
