using System.Collections;
using Brakkon.Engine;
using Brakkon.Game;
using Vantor;

namespace MissionSystemV2;

/// <summary>
/// The run's objectives panel: one row per objective of the mission being played, set up on the mission's start
/// (with a single blink to draw the eye) and left showing the final state after its finish.
/// </summary>
public class MissionObjectivesManager : Behaviour
{
    public MissionObjectiveViewer[] objectiveViewers = Array.Empty<MissionObjectiveViewer>();
    private bool viewersSetup;

    /// <summary>The object shown and hidden; the component's own object unless set.</summary>
    public GameObject? panel;

    protected override void Awake()
    {
        MissionTracker.OnMissionStart += MissionTracker_OnMissionStart;
        MissionTracker.OnMissionFinished += MissionTracker_OnMissionFinished;
        Panel.SetActive(false);
        if (MissionTracker.IsActive() && MissionTracker.GetCurrentMission() is { } mission)
        {
            MissionTracker_OnMissionStart(mission);
        }
    }

    protected override void OnDestroy()
    {
        MissionTracker.OnMissionStart -= MissionTracker_OnMissionStart;
        MissionTracker.OnMissionFinished -= MissionTracker_OnMissionFinished;
    }

    private GameObject Panel => IsAlive(panel) ? panel : gameObject;

    public bool ViewersSetup => viewersSetup;

    private void MissionTracker_OnMissionStart(Mission mission)
    {
        if (viewersSetup)
        {
            return;
        }

        viewersSetup = true;
        var objectives = mission.missionObjectives;
        for (var i = 0; i < objectiveViewers.Length; i++)
        {
            var row = objectiveViewers[i];
            if (!IsAlive(row))
            {
                continue;
            }

            row.gameObject.SetActive(i < objectives.Count);
            if (i < objectives.Count)
            {
                row.Setup(objectives[i], true);
            }
        }

        // The blink runs on this component, which therefore sits beside the panel rather than on it.
        Panel.SetActive(true);
        if (IsAlive(panel) && isActiveAndEnabled)
        {
            StartCoroutine(Blink());
        }
    }

    private IEnumerator Blink()
    {
        Panel.SetActive(true);
        yield return new WaitForSeconds(0.5f);
        Panel.SetActive(false);
        yield return new WaitForSeconds(0.15f);
        Panel.SetActive(true);
    }

    private void MissionTracker_OnMissionFinished(Mission mission) => viewersSetup = false;
}

/// <summary>One row of the objectives panel (also used without listeners by the results screen).</summary>
public class MissionObjectiveViewer : Behaviour
{
    public MissionObjective? currentObjective;
    public Image? icon;
    public Text? description;
    public GameObject? starOff;
    public GameObject? starOn;
    /// <summary>The success buzz played when the objective completes, in milliseconds.</summary>
    public int finishVibration = 60;

    private bool _listening;

    public void Setup(MissionObjective missionObjective, bool allowListenersToRegister)
    {
        Unsubscribe();
        currentObjective = missionObjective;
        if (allowListenersToRegister)
        {
            missionObjective.OnProgressChanged += MissionObjective_OnProgressChanged;
            missionObjective.OnCompleted += MissionObjective_OnCompleted;
            MissionTracker.OnMissionFinished += MissionTracker_OnMissionFinished;
            LanguageManager.LanguageChanged += Relabel;
            _listening = true;
        }

        if (IsAlive(icon))
        {
            var sprite = MissionResources.GetIcon(missionObjective.missionType);
            icon.sprite = sprite;
            icon.enabled = sprite is not null;
        }

        Relabel();
        SetActive(starOff, true);
        SetActive(starOn, false);
    }

    public void OverrideProgressValue(int progress)
    {
        if (currentObjective is not null && IsAlive(description))
        {
            description.text = currentObjective.ToStringOverrideProgress(progress);
        }
    }

    private void Relabel()
    {
        if (currentObjective is not null && IsAlive(description))
        {
            description.text = currentObjective.ToString();
        }
    }

    private void MissionObjective_OnProgressChanged(MissionObjective objective)
    {
        Relabel();
        if (IsAlive(description) && description.gameObject.activeInHierarchy)
        {
            StartCoroutine(Punch(description.transform, 0.2f));
        }
    }

    public void MissionObjective_OnCompleted(MissionObjective objective)
    {
        SetActive(starOff, false);
        SetActive(starOn, true);
        if (gameObject.activeInHierarchy)
        {
            var star = IsAlive(starOn) ? starOn.GetComponent<Image>() : null;
            if (IsAlive(star))
            {
                StartCoroutine(Flash(star));
            }

            StartCoroutine(Punch(transform, 0.75f));
        }

        Brakkon.Game.Platform.Haptics.Current.Vibrate(finishVibration);
    }

    private void MissionTracker_OnMissionFinished(Mission mission) => Unsubscribe();

    protected override void OnDestroy() => Unsubscribe();

    private void Unsubscribe()
    {
        if (!_listening)
        {
            return;
        }

        _listening = false;
        if (currentObjective is not null)
        {
            currentObjective.OnProgressChanged -= MissionObjective_OnProgressChanged;
            currentObjective.OnCompleted -= MissionObjective_OnCompleted;
        }

        MissionTracker.OnMissionFinished -= MissionTracker_OnMissionFinished;
        LanguageManager.LanguageChanged -= Relabel;
    }

    // The flashes and punches run in real time: the results screen plays them while the run behind it is slowed.

    /// <summary>Three quick flashes from white back to the star's own colour.</summary>
    private static IEnumerator Flash(Image star)
    {
        var colour = star.color;
        for (var i = 0; i < 3; i++)
        {
            for (var t = 0f; t < 0.1f; t += Time.unscaledDeltaTime)
            {
                star.color = Color.Lerp(Color.white, colour, t / 0.1f);
                yield return null;
            }
        }

        star.color = colour;
    }

    /// <summary>A scale punch of <paramref name="amount"/> on each axis over 0.3 s, settling back to 1.</summary>
    private static IEnumerator Punch(Transform t, float amount)
    {
        const float duration = 0.3f;
        for (var time = 0f; time < duration; time += Time.unscaledDeltaTime)
        {
            var k = time / duration;
            var s = 1f + amount * Mathf.Sin(k * Mathf.PI) * (1f - k);
            t.localScale = new Vector3(s, s, s);
            yield return null;
        }

        t.localScale = Vector3.one;
    }

    private static void SetActive(GameObject? go, bool on)
    {
        if (IsAlive(go))
        {
            go.SetActive(on);
        }
    }
}
