using System.Collections;
using System.Globalization;
using Brakkon.Engine;

namespace Vantor;

/// <summary>
/// The ends of classic and seasonal mission runs (completed, failed) and their HUD: the mission's icon beside the
/// score, and the score text showing progress against the target. Every end flow shares the run end's guard: the
/// first to start wins.
/// </summary>
public partial class VtrGameController
{
    /// <summary>The engine speed behind a classic or seasonal result panel: the scene all but stands still.</summary>
    public const float MissionResultTimeScale = 0.01f;

    /// <summary>Seconds from a mission's completion or failure to its result panel.</summary>
    public const float MissionResultDelay = 0.6f;

    /// <summary>Counts mission runs, so a result still waiting never shows over a later run.</summary>
    [NonSerialized] private int _missionRuns;

    /// <summary>Set while a replay asked from a mission result is under way (the key and the button both ask).</summary>
    [NonSerialized] private bool _missionReplayAsked;

    /// <summary>True while a classic or a seasonal mission run is on.</summary>
    public static bool SingleGoalMissionInProgress => MissionsManager.InProgress || RamadanMissionsManager.InProgress;

    /// <summary>A classic or seasonal mission was completed: its result after <see cref="MissionResultDelay"/>.</summary>
    public void DisplayMissionCompleted() => StartCoroutine(GameOverMissions(MissionResultDelay));

    public IEnumerator GameOverMissions(float delay)
    {
        if (isGameOver)
        {
            return Enumerable.Empty<object?>().GetEnumerator();
        }

        // The reward shown is the one just paid: the next mission is already active when the panel comes up.
        var reward = MissionsManager.InProgress ? MissionsManager.Instance!.ShownResultMission.Reward
            : RamadanMissionsManager.InProgress ? RamadanMissionsManager.Instance!.ShownResultMission.Reward : 0;
        return MissionResult(delay, GameOverCanvasMissions, reward);
    }

    /// <summary>The runner of a classic or seasonal mission run was knocked down for good.</summary>
    public void DisplayMissionFailed() => StartCoroutine(GameOverMissionsFailed(MissionResultDelay));

    public IEnumerator GameOverMissionsFailed(float delay) =>
        isGameOver ? Enumerable.Empty<object?>().GetEnumerator() : MissionResult(delay, MissionFailedCanvas, null);

    /// <summary>
    /// What both results share: the run ends now, and after <paramref name="delay"/> (unless another end came first)
    /// <paramref name="panel"/> replaces the run's HUD, with the reward when there is one, and the result tail.
    /// </summary>
    private IEnumerator MissionResult(float delay, Transform? panel, int? reward)
    {
        var run = EndMissionRun();
        yield return new WaitForSeconds(delay);
        if (run != _missionRuns)
        {
            yield break;
        }

        Hide(pauseCanvas);
        Hide(gameCanvas);
        if (IsAlive(panel))
        {
            panel.gameObject.SetActive(true);
            if (reward is { } paid && IsAlive(RewardNumberText))
            {
                RewardNumberText.text = paid.ToString(CultureInfo.InvariantCulture);
            }

            PlayGameOverSound();
        }

        ShowRunEndInterstitial();
        CheckRateUsValidation();
        Time.timeScale = MissionResultTimeScale;
    }

    private int EndMissionRun()
    {
        var spawner = GetComponent<VtrSpawnAroundObject>();
        if (IsAlive(spawner))
        {
            spawner.isSpawning = false;
        }

        isGameOver = true;
        return _missionRuns;
    }

    public void UpdateMissionProgressText()
    {
        if (MissionsManager.Instance is { } m)
        {
            SetScoreText(Progress(m.CurrentActiveMissionItem.ProgressCounter, m.CurrentActiveMissionItem.Target));
        }
    }

    public void UpdateRamadanMissionProgressText()
    {
        if (RamadanMissionsManager.Instance is { } m)
        {
            SetScoreText(Progress(m.CurrentActiveMissionItem.ProgressCounter, m.CurrentActiveMissionItem.Target));
        }
    }

    /// <summary>
    /// The HUD of a classic or seasonal mission run, and its targets on the map. False when no such mission is in
    /// progress (an endless or designer-mission run).
    /// </summary>
    private bool StartMissionHud()
    {
        _missionRuns++;
        _missionReplayAsked = false;
        if (MissionsManager.Instance is { IsMissionInProgress: true } classic)
        {
            var mission = classic.CurrentActiveMissionItem;
            var icon = ClassicIcon(mission.Type);
            // A creature mission has no icon of its own: the holder stays as the last run left it.
            if (mission.Type != MissionsManager.MissionType.KillCreatures && IsAlive(MissionIconHolder))
            {
                MissionIconHolder.sprite = icon;
                MissionIconHolder.enabled = true;
            }

            if (mission.Type != MissionsManager.MissionType.Survive)
            {
                // Progress carried over from a failed run shows as it stands, not from 0.
                SetScoreText(Progress(mission.ProgressCounter, mission.Target));
            }
            else
            {
                StartScoreClock();
            }

            Log.Info("MissionStartSS");
            classic.IdentifyMissionSpawnPoints();
            return true;
        }

        if (RamadanMissionsManager.Instance is { IsRamadanMissionInProgress: true } seasonal)
        {
            var mission = seasonal.CurrentActiveMissionItem;
            if (IsAlive(MissionIconHolder))
            {
                MissionIconHolder.sprite = SeasonalIcon(mission.Type);
                MissionIconHolder.enabled = true;
            }

            SetScoreText(Progress(mission.ProgressCounter, mission.Target));
            seasonal.IdentifyMissionSpawnPoints();
            return true;
        }

        return false;
    }

    /// <summary>
    /// The score text while a classic or seasonal mission is on: true when it was handled (a survival mission shows
    /// the score against its target and completes on reaching it; other missions keep their progress shown).
    /// </summary>
    private bool MissionScoreText(Text text)
    {
        if (MissionsManager.Instance is { IsMissionInProgress: true } classic)
        {
            var mission = classic.CurrentActiveMissionItem;
            if (mission.Type == MissionsManager.MissionType.Survive)
            {
                text.text = Progress(score, mission.Target);
                // Only a run still on completes it: the score clock ticks on behind the result panel.
                if (score >= mission.Target && gameStarted && !isGameOver)
                {
                    classic.MissionCompletedTrigger(mission.ID);
                }
            }

            return true;
        }

        // A coin of a seasonal run adds to the score but must not hide the collected count.
        return RamadanMissionsManager.InProgress;
    }

    /// <summary>The confirm key at a mission's result: that mode again rather than an endless run.</summary>
    private bool ReplayMission()
    {
        if (!isGameOver || !SingleGoalMissionInProgress)
        {
            return false;
        }

        ReplayMissionFromResult();
        return true;
    }

    /// <summary>
    /// "Next mission" of a result panel: a classic mission replays through the shop's reload (the next run starts at
    /// once); a seasonal one unloads and loads its map again and begins the next seasonal mission.
    /// </summary>
    public void ReplayMissionFromResult()
    {
        if (_missionReplayAsked || !isGameOver)
        {
            return;
        }

        _missionReplayAsked = true;
        if (MissionsManager.InProgress)
        {
            if (IsAlive(shopMenu))
            {
                shopMenu.RestartLevelAndReplay();
            }

            return;
        }

        var map = SceneManager.GetActiveScene().buildIndex;
        var scenes = SceneController.Instance;
        var flow = GetComponent<Brakkon.Game.RunFlow>();
        if (!IsAlive(scenes) || !IsAlive(flow) || map < 2)
        {
            _missionReplayAsked = false;
            return;
        }

        ResetValues();
        Time.timeScale = 1f;
        scenes.UnloadMap(() =>
        {
            HandleCreation();
            HandleFirstFrame();
            flow.StartOnMap(map, shop => shop.BeginRamadanMissionsMode());
        });
        if (playerObject && !playerObject!.gameObject.isTemplate)
        {
            Destroy(playerObject);
        }
    }

    private Sprite? ClassicIcon(MissionsManager.MissionType type) => type switch
    {
        MissionsManager.MissionType.DestroyCops => NoCopsImage,
        MissionsManager.MissionType.DestroyShops => NoShopsImage,
        MissionsManager.MissionType.DestoryCopTower => CopTowerImage,
        MissionsManager.MissionType.DestoryWaterTower => WaterTowerImage,
        MissionsManager.MissionType.Survive => SurviveImage,
        MissionsManager.MissionType.Gates => GateImage,
        _ => null,
    };

    private Sprite? SeasonalIcon(RamadanMissionsManager.MissionType type) => type switch
    {
        RamadanMissionsManager.MissionType.CollectDates => DatesImage,
        RamadanMissionsManager.MissionType.CollectGatayef => GatayefImage,
        RamadanMissionsManager.MissionType.CollectFawanees => FawaneesImage,
        _ => null,
    };

    private static string Progress(int progress, int target) =>
        progress.ToString(CultureInfo.InvariantCulture) + "/" + target.ToString(CultureInfo.InvariantCulture);

    private void SetScoreText(string value)
    {
        var text = IsAlive(scoreText) ? scoreText.GetComponent<Text>() : null;
        if (IsAlive(text))
        {
            text.text = value;
        }
    }
}
