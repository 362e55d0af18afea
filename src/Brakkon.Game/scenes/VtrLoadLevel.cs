using Brakkon.Engine;
using Brakkon.Game.Platform;
using KorvatTools;

namespace Vantor;

/// <summary>
/// A button's loader: loads or restarts levels, opens links, and runs the restarts of the run-end screens, which
/// show an interstitial and let the game run on at 1 % speed for half a real second before the map reloads.
/// </summary>
public class VtrLoadLevel : Behaviour
{
    /// <summary>The game's speed while a restart waits for its interstitial.</summary>
    public const float RestartTimeScale = 0.01f;

    /// <summary>Real seconds a restart waits before unloading the map.</summary>
    public const float RestartPause = 0.5f;

    public float loadDelay = 1f;
    public string urlName = "";
    public string levelName = "";
    public AudioClip? soundLoad;
    public string soundSourceTag = "Sound";
    public GameObject? soundSource;
    public string? loadAnimation;
    public GameObject? transition;
    public bool loadOnClick;

    /// <summary>
    /// When the running restart's pause ends (real time): a second press before then, or while its map unloads and
    /// loads, is not another restart (nor another ad). A time, not a flag, so a restart that was dropped (the player
    /// left for the menu meanwhile) never blocks the next one.
    /// </summary>
    [NonSerialized] private double _pauseEndsAt = double.NegativeInfinity;

    protected override void Start()
    {
        if (loadOnClick)
        {
            var button = GetComponent<Button>();
            if (IsAlive(button))
            {
                button.onClick.AddListener(LoadLevel);
            }
        }
    }

    public void LoadURL()
    {
        Time.timeScale = 1f;
        PlayLoadSound();
        Invoke(nameof(OpenLink), loadDelay);
    }

    public void LoadLevel()
    {
        Time.timeScale = 1f;
        PlayLoadSound();
        if (IsAlive(transition))
        {
            Invoke(nameof(ShowTransition), loadDelay - 1f);
        }

        Invoke(nameof(LoadNamedLevel), loadDelay);
    }

    public void ShowTransition()
    {
        if (IsAlive(transition))
        {
            Instantiate(transition);
        }
    }

    public void RestartLevel()
    {
        Time.timeScale = 1f;
        PlayLoadSound();
        ShowTransition();
        Invoke(nameof(ReloadActiveLevel), loadDelay);
    }

    /// <summary>The endless result panel's retry: an interstitial, a half-second pause, then the same map again.</summary>
    public void V2_RestartEndless() => RestartAfterPause((scenes, map) =>
    {
        // Reset before the map comes back: its cops wake in car mode only once the last run's on-foot mode is over.
        ResetRun();
        scenes.LoadMap(map, () =>
        {
            ResetRun();
            var run = VtrGameController.instance;
            if (IsAlive(run))
            {
                run.HandleCreation();
                run.HandleFirstFrame();
                if (IsAlive(run.shopMenu))
                {
                    run.shopMenu.BeginEndlessMode();
                }
            }
        });
    });

    /// <summary>The mission results screen's restart: an interstitial, a half-second pause, then the same mission again.</summary>
    public void V2_RestartMission() => RestartAfterPause((_, _) =>
    {
        var run = VtrGameController.instance;
        if (IsAlive(run) && IsAlive(run.missionsUIManager))
        {
            run.missionsUIManager.LeaveResults();
        }

        ResetRun();
        var missions = MissionSystemV2.MissionManager.Instance;
        if (IsAlive(missions))
        {
            missions.RestartMission();
        }
    });

    /// <summary>
    /// The restarts' common start: an interstitial and half a second of real time at 1 % speed, then the map unloads
    /// and <paramref name="afterUnload"/> runs with the scene controller and the map's build index. Dropped when the
    /// player left the map meanwhile.
    /// </summary>
    private void RestartAfterPause(Action<SceneController, int> afterUnload)
    {
        if (RestartUnderWay())
        {
            return;
        }

        var map = SceneManager.GetActiveScene().buildIndex;
        _pauseEndsAt = Time.realtimeSinceStartupAsDouble + RestartPause;
        Time.timeScale = RestartTimeScale;
        AdsRouting.ShowInterstitial();
        SequenceBuilder.Sequence()
            .WaitForSeconds(RestartPause, ignoreTimeScale: true)
            .Append(() =>
            {
                Time.timeScale = 1f;
                var scenes = SceneController.Instance;
                if (!MapStillUp(scenes, map))
                {
                    return;
                }

                scenes.UnloadMap(() => afterUnload(scenes, map));
            })
            .Run();
    }

    /// <summary>A restart's pause is running, or a map is unloading or loading.</summary>
    private bool RestartUnderWay()
    {
        var scenes = SceneController.Instance;
        return Time.realtimeSinceStartupAsDouble < _pauseEndsAt || (IsAlive(scenes) && scenes.IsBusy);
    }

    /// <summary>
    /// After the pause: the map the restart was asked on is still the one up and nothing is loading. The player may
    /// have gone back to the menu meanwhile; then the restart is dropped.
    /// </summary>
    private static bool MapStillUp([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] SceneController? scenes, int map) =>
        IsAlive(scenes) && !scenes.IsBusy && map >= 2 && SceneManager.GetActiveScene().buildIndex == map;

    private static void ResetRun()
    {
        var run = VtrGameController.instance;
        if (IsAlive(run))
        {
            run.ResetValues();
        }
    }

    private void OpenLink() => LinkOpener.Current.Open(urlName);

    private void LoadNamedLevel() => SceneManager.LoadScene(levelName, LoadSceneMode.Single);

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "called by name through Invoke")]
    private void ReloadActiveLevel() => SceneManager.LoadScene(SceneManager.GetActiveScene().name, LoadSceneMode.Single);

    private void PlayLoadSound()
    {
        if (!IsAlive(soundLoad) || !IsAlive(soundSource))
        {
            return;
        }

        var source = soundSource.GetComponent<AudioSource>();
        if (IsAlive(source))
        {
            source.PlayOneShot(soundLoad);
        }
    }
}
