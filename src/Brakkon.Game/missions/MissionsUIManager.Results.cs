using Brakkon.Engine;
using Brakkon.Game.Platform;
using Vantor;

namespace MissionSystemV2;

/// <summary>
/// The results screen of a designer mission: each objective's progress counts up from 0 with a ticking sound, every
/// objective met earns a star (sound, punch, haptic), all of them a celebration; then the claim steps: the coins, the
/// mission's car, its character (each skipped when it does not apply), the one-time unlock and the way back to the
/// menu. The screen animates at normal speed while the run behind it goes on at a tenth of its speed.
/// </summary>
public partial class MissionsUIManager : Behaviour
{
    public GameObject? missionsV2ResultsUI;
    public GameObject? missionObjectivesTapToContinueButton;
    public GameObject? claimCoinsPanel;
    public GameObject? claimCarPanel;
    public GameObject? claimCharacterPanel;
    public AudioSource? timerClickSound;
    public AudioSource? starCollectSound;
    public AudioSource? missionSuccessSound;
    public AudioSource? missionCheerSound;
    public ResultsCelebration? missionSuccessParticle;
    public MissionObjectiveViewer[] missionResultsObjectiveViewers = Array.Empty<MissionObjectiveViewer>();
    public Image[] stars = Array.Empty<Image>();
    public Image? carIcon;
    public Image? characterIcon;
    public GameObject? equipCarButton;
    public GameObject? equipCharacterButton;
    public Color starInActiveColor = new(0.25f, 0.27f, 0.32f, 1f);

    /// <summary>The colour of an earned star (the missions map's popup uses the same one).</summary>
    public Color starEarnedColor = new(1f, 0.78f, 0.16f, 1f);

    /// <summary>The title line: complete or failed, and the mission's number under it.</summary>
    public Text? resultTitle;
    public Text? missionNumberText;

    /// <summary>Hidden while the count-up plays, so a key that skips it presses nothing; revealed by the continue button.</summary>
    public CanvasGroup? claimStage;

    /// <summary>The control that takes the focus when the claim is revealed.</summary>
    public Selectable? claimFocus;

    /// <summary>The names under the unlocked car's and character's pictures.</summary>
    public Text? carName;
    public Text? characterName;

    /// <summary>Distance between the centres of neighbouring stars; the stars shown are centred. 0 leaves them where they are.</summary>
    public float starSpacing;

    /// <summary>The success buzz when every star is earned, and the heavy tap of any other star, in milliseconds.</summary>
    public int successVibration = 90;
    public int heavyImpactVibration = 40;

    [NonSerialized] private Sequence? currentMissionsResultsAnimation;
    [NonSerialized] private Mission? currentFinishedMission;
    [NonSerialized] private float endAnimationStartTime;
    [NonSerialized] private int _starsEarned;
    [NonSerialized] private int _objectiveCount;

    /// <summary>Seconds of the count-up's lead-in before the first row counts.</summary>
    public const float LeadIn = 1f;

    /// <summary>Seconds after the screen opens during which a key does not skip the count-up.</summary>
    public const float SkipGuard = 0.75f;

    /// <summary>The pause after each row's star.</summary>
    public const float RowPause = 0.2f;

    public const string TitleCompleteKey = "results.complete";
    public const string TitleFailedKey = "results.failed";

    /// <summary>The mission on the screen; none before the first result.</summary>
    public Mission? CurrentFinishedMission => currentFinishedMission;

    /// <summary>The count-up that is still running, if any.</summary>
    public Sequence? CountUp => currentMissionsResultsAnimation;

    /// <summary>Stars earned on the screen so far.</summary>
    public int StarsShown => _starsEarned;

    /// <summary>Whether the results screen is up.</summary>
    public bool ResultsShown => IsAlive(missionsV2ResultsUI) && missionsV2ResultsUI.activeInHierarchy;

    /// <summary>Opens the screen for <paramref name="mission"/>; <paramref name="win"/> is true when at least one objective is met.</summary>
    public void ShowResultsUI(bool win, Mission mission)
    {
        if (mission is null)
        {
            return;
        }

        currentFinishedMission = mission;
        // Real time: the run behind the screen goes on at a tenth of its speed, and the guard is for the player's eye.
        endAnimationStartTime = Time.unscaledTime;
        _starsEarned = 0;
        SetActive(missionObjectivesTapToContinueButton, false);
        SetActive(missionsV2ResultsUI, true);
        HideClaimStage();
        // Nothing has the focus while the count-up plays, so the key that skips it presses nothing.
        EventSystem.current.SetSelectedGameObject(null);
        foreach (var star in stars)
        {
            if (IsAlive(star))
            {
                star.color = starInActiveColor;
                star.transform.localScale = Vector3.one;
                star.transform.localRotation = Quaternion.identity;
            }
        }

        ShowTitle(win, mission);
        if (currentMissionsResultsAnimation is { } running && running.IsActive())
        {
            running.Kill();
        }

        var sequence = Tweens.Sequence().AppendInterval(LeadIn);
        sequence.Pause();
        currentMissionsResultsAnimation = sequence;
        var scale = Time.timeScale;
        Tweens.timeScale = scale > 0f ? 1f / scale : 1f;

        var objectives = mission.missionObjectives;
        var n = objectives.Count;
        _objectiveCount = n;
        for (var i = 0; i < missionResultsObjectiveViewers.Length; i++)
        {
            var row = missionResultsObjectiveViewers[i];
            var shown = i < n && objectives[i] is not null;
            if (IsAlive(row))
            {
                row.gameObject.SetActive(shown);
            }

            if (i < stars.Length && IsAlive(stars[i]))
            {
                stars[i].gameObject.SetActive(i < n);
                if (starSpacing > 0f && stars[i].rectTransform is { } rt)
                {
                    rt.anchoredPosition = new Vector2((i - (n - 1) / 2f) * starSpacing, rt.anchoredPosition.y);
                }
            }

            if (!shown || !IsAlive(row))
            {
                continue;
            }

            var objective = objectives[i];
            row.Setup(objective, false);
            row.OverrideProgressValue(0);
            var final = objective.progress;
            if (final == 0)
            {
                continue;
            }

            var index = i;
            var shownValue = 0f;
            sequence.AppendCallback(StartTick);
            sequence.Append(Tweens.To(() => shownValue, v =>
                {
                    shownValue = v;
                    row.OverrideProgressValue((int)MathF.Round(v));
                    if (IsAlive(timerClickSound))
                    {
                        timerClickSound.pitch = TickPitch(index, n, v, final);
                    }
                }, final, CountUpSeconds(final))
                .SetEase(Ease.Linear));
            sequence.AppendCallback(() => StarStep(index, row, objective));
            sequence.AppendInterval(RowPause);
        }

        sequence.AppendCallback(ShowTapToContinue);
        sequence.Play();
        SetupClaimRewardsUI(win, mission);
    }

    /// <summary>How long a row counts up to <paramref name="progress"/>: a 25th of a second a step, from a quarter to three quarters of a second.</summary>
    public static float CountUpSeconds(int progress) => Mathf.Clamp(progress / 25f, 0.25f, 0.75f);

    /// <summary>The tick's pitch while row <paramref name="index"/> of <paramref name="count"/> shows <paramref name="current"/> of <paramref name="final"/>: it rises through the rows.</summary>
    public static float TickPitch(int index, int count, float current, int final)
    {
        var a = count > 1 ? (float)index / (count - 1) : 0f;
        var share = final != 0 ? MathF.Abs(current / final) : 0f;
        return Mathf.Lerp(0.75f, 1f, a + share / Math.Max(count, 1));
    }

    /// <summary>The star sound's pitch for row <paramref name="index"/> of <paramref name="count"/>.</summary>
    public static float StarPitch(int index, int count) =>
        count > 1 ? Mathf.Lerp(2.5f, 3f, (float)index / (count - 1)) : 2.5f;

    private void StartTick()
    {
        if (IsAlive(timerClickSound))
        {
            timerClickSound.Play();
        }
    }

    private void StopTick()
    {
        if (IsAlive(timerClickSound))
        {
            timerClickSound.Stop();
        }
    }

    private void StarStep(int index, MissionObjectiveViewer row, MissionObjective objective)
    {
        if (!objective.IsCompleted())
        {
            StopTick();
            return;
        }

        if (IsAlive(row))
        {
            row.MissionObjective_OnCompleted(objective);
        }

        var n = _objectiveCount;
        if (IsAlive(starCollectSound))
        {
            starCollectSound.pitch = StarPitch(index, n);
            starCollectSound.Play();
        }

        // Stars fill from the left in the order their rows complete, not by row index.
        if (_starsEarned < stars.Length && IsAlive(stars[_starsEarned]))
        {
            var star = stars[_starsEarned];
            star.DOKill();
            star.transform.DOKill(complete: true);
            star.color = Color.white;
            star.DOColor(starEarnedColor, 0.2f);
            star.transform.DOPunchScale(new Vector3(2f, 2f, 2f), 0.2f, 1, 0.2f);
            star.transform.DOPunchRotation(new Vector3(0f, 0f, 20f), 0.2f, 3, 0.5f);
        }

        _starsEarned++;
        if (_starsEarned == n)
        {
            Play(missionSuccessSound);
            Play(missionCheerSound);
            if (IsAlive(missionSuccessParticle))
            {
                missionSuccessParticle.Play();
            }

            Haptics.Current.Vibrate(successVibration);
        }
        else
        {
            Haptics.Current.Vibrate(heavyImpactVibration);
        }

        StopTick();
    }

    private void ShowTapToContinue()
    {
        if (!IsAlive(missionObjectivesTapToContinueButton))
        {
            ContinueToClaim(); // no button to wait for: on to the claim
            return;
        }

        SetActive(missionObjectivesTapToContinueButton, true);
        if (IsAlive(missionObjectivesTapToContinueButton) && missionObjectivesTapToContinueButton.activeInHierarchy)
        {
            EventSystem.current.SetSelectedGameObject(missionObjectivesTapToContinueButton);
        }
    }

    /// <summary>
    /// Any key, click or pad button skips the count-up to its end (every star and sound at once), but not in the
    /// screen's first moments, so a key still held from the run does not skip it unseen.
    /// </summary>
    internal void SkipCountUpIfAsked()
    {
        var sequence = currentMissionsResultsAnimation;
        if (sequence is null || !sequence.IsActive() || !sequence.IsPlaying())
        {
            return;
        }

        if (!AnyPress() || Time.unscaledTime - endAnimationStartTime < SkipGuard)
        {
            return;
        }

        currentMissionsResultsAnimation = null;
        sequence.Complete(true);
    }

    private static bool AnyPress() =>
        Input.anyKeyDown || Input.GetMouseButtonDown(0) || Input.GetMouseButtonDown(1)
        || Input.GetButtonDown("Submit") || Input.GetButtonDown("Cancel") || Input.GetButtonDown("Jump")
        || Input.GetButtonDown("Fire1");

    /// <summary>The coins of the run: its score, and the mission's reward when won (half of it once the unlock was granted).</summary>
    public static int CoinsFor(int score, bool win, Mission mission)
    {
        var amount = score;
        if (win)
        {
            var reward = mission.coinsReward;
            amount = StoredCounter.Add(amount, IsCompleted(mission) && IsRewarded(mission) ? reward / 2 : reward);
        }

        return amount;
    }

    private void SetupClaimRewardsUI(bool win, Mission mission)
    {
        Log.Info("Setup claim rewards");
        var controller = VtrGameController.instance;
        var score = IsAlive(controller) ? controller.score : 0;
        var amount = CoinsFor(score, win, mission);
        // Shown first: a claim screen that wakes credits what an earlier session left parked, before this amount.
        SetActive(claimCoinsPanel, true);
        var claim = IsAlive(controller) ? controller.missionsV2ClaimMoneyManager : null;
        if (IsAlive(claim) && IsAlive(claimCoinsPanel))
        {
            claim.SetupMoney(amount);
        }
        else
        {
            ClaimMoneyManager.Credit(StoredKeys.Money, amount);
        }
    }

    /// <summary>The continue button under the objectives: the claim comes up and takes the focus.</summary>
    public void ContinueToClaim()
    {
        if (currentMissionsResultsAnimation is { } sequence && sequence.IsActive() && sequence.IsPlaying())
        {
            currentMissionsResultsAnimation = null;
            sequence.Complete(true);
        }

        SetActive(missionObjectivesTapToContinueButton, false);
        if (IsAlive(claimStage))
        {
            claimStage.alpha = 1f;
            claimStage.interactable = true;
            claimStage.blocksRaycasts = true;
        }

        if (IsAlive(claimFocus) && claimFocus.gameObject.activeInHierarchy)
        {
            EventSystem.current.SetSelectedGameObject(claimFocus.gameObject);
        }

        if (!ClaimScreenUp())
        {
            FinishedClaimCoins(); // the coins were credited at once: nothing to claim here
        }
    }

    /// <summary>Whether the coins wait on a claim screen, which moves the steps on once they are claimed.</summary>
    private bool ClaimScreenUp()
    {
        var controller = VtrGameController.instance;
        var claim = IsAlive(controller) ? controller.missionsV2ClaimMoneyManager : null;
        return IsAlive(claim) && IsAlive(claimCoinsPanel) && claim.gameObject.activeInHierarchy;
    }

    /// <summary>Whether <paramref name="mission"/> earned at least one star.</summary>
    private static bool IsCompleted(Mission mission)
    {
        foreach (var objective in mission.missionObjectives)
        {
            if (objective is not null && objective.IsCompleted())
            {
                return true;
            }
        }

        return false;
    }

    private static bool IsRewarded(Mission mission) => mission.GetMissionData().missionRewarded;

    /// <summary>Whether the unlock step of <paramref name="mission"/> is shown: it earned a star and its unlock has not been granted yet.</summary>
    private static bool UnlockPending(Mission mission) => IsCompleted(mission) && !IsRewarded(mission);

    /// <summary>The claim screen's end: on to the car step, or past it when the mission has no car to give now.</summary>
    public void FinishedClaimCoins()
    {
        Log.Info("Finished claim rewards");
        SetActive(claimCoinsPanel, false);
        SetActive(claimCarPanel, true);
        var mission = MissionTracker.LastMissionPlayed;
        if (mission is null || string.IsNullOrEmpty(mission.unlockCarByName) || !UnlockPending(mission) || !IsAlive(claimCarPanel))
        {
            FinishedClaimCar();
            return;
        }

        var car = Catalogue()?.FindCar(mission.unlockCarByName);
        if (IsAlive(carIcon))
        {
            carIcon.sprite = car?.CarSprite;
            carIcon.enabled = carIcon.sprite is not null;
        }

        if (IsAlive(carName))
        {
            carName.text = mission.unlockCarByName; // the name itself where the texts have none
            TextTable.Localize(carName, "car." + mission.unlockCarByName);
        }
    }

    public void FinishedClaimCar()
    {
        Log.Info("Finished claim car");
        SetActive(claimCarPanel, false);
        SetActive(claimCharacterPanel, true);
        var mission = MissionTracker.LastMissionPlayed;
        if (mission is null || mission.unlockCharacterByIndex == -1 || !UnlockPending(mission) || !IsAlive(claimCharacterPanel))
        {
            FinishedClaimCharacter();
            return;
        }

        var index = mission.unlockCharacterByIndex;
        var characters = Catalogue()?.characters ?? Array.Empty<GameObject>();
        var character = index >= 0 && index < characters.Length ? characters[index] : null;
        var picture = IsAlive(character) ? character.GetComponentInChildren<Image>(true) : null;
        if (IsAlive(characterIcon) && IsAlive(picture) && picture.sprite is not null)
        {
            characterIcon.sprite = picture.sprite;
        }

        if (IsAlive(characterName))
        {
            var number = index.ToString(System.Globalization.CultureInfo.InvariantCulture);
            characterName.text = "#" + number;
            TextTable.Localize(characterName, "character." + number);
        }
    }

    public void FinishedClaimCharacter()
    {
        Log.Info("Finished claim character");
        SetActive(claimCharacterPanel, false);
        GrantUnlock();
        SetActive(equipCarButton, true);
        SetActive(equipCharacterButton, true);
        HideResults();
        var controller = VtrGameController.instance;
        if (IsAlive(controller))
        {
            controller.ResetValuesAndUnloadMap();
        }
    }

    public void EquipUnlockedCar()
    {
        var mission = MissionTracker.LastMissionPlayed;
        if (mission is null || string.IsNullOrEmpty(mission.unlockCarByName))
        {
            return;
        }

        var cars = Catalogue()?.cars ?? Array.Empty<Vantor.Types.ShopItem>();
        var index = Array.FindIndex(cars, c => IsAlive(c.itemIcon) && c.itemIcon.name == mission.unlockCarByName);
        SecurePrefs.SetInt(StoredKeys.CurrentCar, index);
        FinishedClaimCar();
    }

    public void EquipUnlockedCharacter()
    {
        var mission = MissionTracker.LastMissionPlayed;
        if (mission is null || mission.unlockCharacterByIndex == -1)
        {
            return;
        }

        SecurePrefs.SetInt(StoredKeys.CharacterKeyIndex, mission.unlockCharacterByIndex);
        FinishedClaimCharacter();
    }

    /// <summary>
    /// Leaves the screen without its last step (a restart, or the game closing): the unlock the mission earned is
    /// granted all the same, so it is never lost to a retry; parked coins are credited by the claim screen itself.
    /// </summary>
    public void LeaveResults()
    {
        if (ResultsShown)
        {
            GrantUnlock();
        }

        HideResults();
    }

    private static void GrantUnlock()
    {
        var rewards = MissionRewardsManager.Instance;
        if (IsAlive(rewards))
        {
            rewards.MarkLastMissionRewarded();
        }
        else
        {
            MissionRewardsManager.Grant(MissionTracker.LastMissionPlayed);
        }
    }

    private void HideResults()
    {
        if (currentMissionsResultsAnimation is { } sequence && sequence.IsActive())
        {
            sequence.Kill();
        }

        currentMissionsResultsAnimation = null;
        StopTick();
        SetActive(claimCarPanel, false);
        SetActive(claimCharacterPanel, false);
        SetActive(missionObjectivesTapToContinueButton, false);
        SetActive(missionsV2ResultsUI, false);
    }

    private void HideClaimStage()
    {
        SetActive(claimCarPanel, false);
        SetActive(claimCharacterPanel, false);
        if (IsAlive(claimStage))
        {
            claimStage.alpha = 0f;
            claimStage.interactable = false;
            claimStage.blocksRaycasts = false;
        }
    }

    private void ShowTitle(bool win, Mission mission)
    {
        if (IsAlive(resultTitle))
        {
            TextTable.Localize(resultTitle, win ? TitleCompleteKey : TitleFailedKey);
        }

        if (IsAlive(missionNumberText))
        {
            TextTable.Localize(missionNumberText, "results.mission", mission.missionNumber);
        }
    }

    private static ShopItemsHolder? Catalogue() => Resources.Load<ShopItemsHolder>(ShopItemsHolder.ResourceName);

    private static void Play(AudioSource? source)
    {
        if (IsAlive(source))
        {
            source.Play();
        }
    }

}

/// <summary>
/// Sits on the results screen, so it runs only while the screen is up: a key skips the count-up, and a game closed
/// on the screen keeps the unlock the mission earned.
/// </summary>
public sealed class MissionResultsInput : Behaviour
{
    public MissionsUIManager? owner;

    protected override void Update()
    {
        if (IsAlive(owner))
        {
            owner.SkipCountUpIfAsked();
        }
    }

    protected override void OnApplicationQuit()
    {
        if (IsAlive(owner) && owner.ResultsShown)
        {
            owner.LeaveResults();
        }
    }
}

/// <summary>The celebration of a mission with every star: a burst of confetti and a badge that pops in.</summary>
public sealed class ResultsCelebration : Behaviour
{
    public GameObject? badge;

    /// <summary>The line the badge takes the place of while it shows.</summary>
    public GameObject? coveredLine;
    public int pieces = 28;
    public float radius = 260f;
    public Color[] colours = [new(1f, 0.78f, 0.16f, 1f), new(0.2f, 0.6f, 1f, 1f), new(1f, 0.3f, 0.3f, 1f), Color.white];

    /// <summary>How many times the celebration has played (the screen's tests read it).</summary>
    public int Played { get; private set; }

    public void Play()
    {
        Played++;
        if (IsAlive(coveredLine))
        {
            coveredLine.SetActive(false);
        }

        if (IsAlive(badge))
        {
            badge.SetActive(true);
            badge.transform.DOKill(complete: true);
            badge.transform.localScale = Vector3.one;
            badge.transform.DOPunchScale(new Vector3(0.6f, 0.6f, 0.6f), 0.4f, 2, 0.4f);
        }

        for (var i = 0; i < pieces; i++)
        {
            var piece = UIFactory.CreateImage("Confetti", transform, colours[i % Math.Max(colours.Length, 1)]);
            piece.raycastTarget = false;
            var rt = piece.rectTransform;
            rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0.5f);
            rt.sizeDelta = new Vector2(10f, 16f);
            rt.anchoredPosition = Vector2.zero;
            rt.transform.localRotation = Quaternion.Euler(0f, 0f, Random.Range(0f, 360f));
            var angle = Random.Range(0f, Mathf.PI * 2f);
            var reach = Random.Range(0.4f, 1f) * radius;
            var target = new Vector2(MathF.Cos(angle) * reach, MathF.Sin(angle) * reach * 0.7f);
            rt.DOAnchorPos(target, 0.7f).SetEase(Ease.OutCubic);
            piece.DOFade(0f, 0.5f).SetDelay(0.5f).OnComplete(() =>
            {
                if (IsAlive(piece))
                {
                    Destroy(piece.gameObject);
                }
            });
        }
    }

    /// <summary>Hidden again for the next result.</summary>
    protected override void OnDisable()
    {
        if (IsAlive(badge))
        {
            badge.SetActive(false);
        }

        if (IsAlive(coveredLine))
        {
            coveredLine.SetActive(true);
        }
    }
}
