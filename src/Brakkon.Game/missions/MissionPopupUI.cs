/*
 * Fills and shows the popup for one mission and launches that mission on request. ShowMission
 * stores the mission, has Fill write the widgets from the mission and the saved data, and only
 * then activates the popup and picks the focused button. While the popup is open, a language
 * change runs Fill again for the stored mission. GO_Button_Clicked checks CanStart once more and
 * passes the mission to the startMission delegate, while Hide closes the popup and raises Closed.
 * Most scene references may be missing: they are tested with IsAlive or an index check before use,
 * and that widget is skipped.
 */
using System.Globalization;
using Brakkon.Engine;
using KorvatTools;
using Vantor;
using Vantor.Types;

namespace MissionSystemV2;

/// <summary>
/// The mission popup of the missions map: the mission's title and map picture, a star per objective, the
/// objectives, the rewards (coins, a car, a character) and START, or a locked button while it cannot be played.
/// </summary>
public class MissionPopupUI : Behaviour
{
    static MissionPopupUI() => HostServices.ResetWithEachHost(static () => Instance = null);

    public static MissionPopupUI? Instance;

    /// <summary>
    /// Set by ShowMission and kept after Hide, so a non-null value does not mean that the popup is
    /// open; use IsOpen for that.
    /// </summary>
    [NonSerialized] public Mission? mission;
    public Text? missionNumberText;
    public Image? screenshotImage;
    public GameObject? missionPopup;
    public GameObject? goButton;
    public GameObject? lockedButton;
    public GameObject? closeButton;

    /// <summary>The shop's cars, for a car reward's picture.</summary>
    [NonSerialized] public ShopItem[] itemsHolder = Array.Empty<ShopItem>();

    public Color starActiveColor = Color.white;
    public Color starInActiveColor = Color.white;

    /// <summary>One picture per map, index = map scene index − 2.</summary>
    public Sprite?[] screenshots = Array.Empty<Sprite?>();
    public Image[] stars = Array.Empty<Image>();
    /// <summary>
    /// Index i in objectives, objectiveTexts and objectiveImages belongs to the mission's objective
    /// i. The text and image arrays may be shorter than the rows; rewards, rewardTexts and
    /// rewardImages are paired by index in the same way.
    /// </summary>
    public GameObject[] objectives = Array.Empty<GameObject>();
    public GameObject[] rewards = Array.Empty<GameObject>();
    public Text[] objectiveTexts = Array.Empty<Text>();
    public Text[] rewardTexts = Array.Empty<Text>();
    public Image[] objectiveImages = Array.Empty<Image>();
    public Image[] rewardImages = Array.Empty<Image>();
    public Sprite? characterSprite;
    /// <summary>
    /// The "." in this string and in cashRewardString is the placeholder for the number: mission 7
    /// turns "MISSION ." into "MISSION 7". Each "." is replaced, so a translation must not use one
    /// as punctuation.
    /// </summary>
    public LocalizedString missionTitleString = new("المهمة .", "MISSION .");
    public LocalizedString cashRewardString = new(". عملة", ". coins");
    public LocalizedString newCharacterString = new("شخصية جديدة", "New character");
    public LocalizedString newCarString = new("سيارة جديدة", "New car");

    /// <summary>Starts a mission; the launcher's start unless the scene gives the menu's own.</summary>
    [NonSerialized] public Action<Mission> startMission = static m =>
    {
        // Without a live launcher the start request is dropped silently.
        if (IsAlive(MissionManager.Instance))
        {
            MissionManager.Instance.StartMission(m);
        }
    };

    /// <summary>Raised when the popup closes without a start.</summary>
    public event Action Closed = static () => { };

    /// <summary>
    /// Keeps the exact delegate that Awake subscribed, so that OnDestroy can remove it from the
    /// static event.
    /// </summary>
    [NonSerialized] private Action? _onLanguage;

    public bool IsOpen => IsAlive(missionPopup) && missionPopup.activeSelf;

    protected override void Awake()
    {
        Instance = this;
        _onLanguage = () =>
        {
            // A closed popup needs no refresh, because ShowMission fills it again before showing
            // it.
            if (IsOpen && mission is { } m)
            {
                Fill(m);
            }
        };
        LanguageManager.LanguageChanged += _onLanguage;
    }

    protected override void OnDestroy()
    {
        if (_onLanguage is not null)
        {
            LanguageManager.LanguageChanged -= _onLanguage;
        }

        // If another popup has taken over Instance in its own Awake, destroying this one must
        // leave that reference in place.
        if (Instance == this)
        {
            Instance = null;
        }
    }

    /// <summary>True while mission 1 has never been started: then only mission 1 opens.</summary>
    public static bool FirstMissionPending()
    {
        // The first record numbered 1 decides; with no such record the mission counts as never
        // started.
        foreach (var record in MissionSaveDataManager.SaveData.missionsData)
        {
            if (record.missionNumber == 1)
            {
                return !record.missionPlayed;
            }
        }

        return true;
    }

    /// <summary>The mission can be started from the popup (its chapter is open and the unlock rule holds).</summary>
    public static bool CanStart(Mission mission) =>
        !mission.comingSoonOnly
        && MissionSlotAttributes.chapterLockActiveNumber >= mission.missionNumber
        && MissionSaveDataManager.SaveData.IsMissionUnlocked(mission);

    public void ShowMission(Mission mission)
    {
        // The request is ignored without feedback, and a popup that is already open keeps its
        // current mission.
        if (FirstMissionPending() && mission.missionNumber > 1)
        {
            return;
        }

        this.mission = mission;
        Fill(mission);
        if (IsAlive(missionPopup))
        {
            missionPopup.SetActive(true);
        }

        // Fill has just switched goButton on or off, so this must run after it. A locked mission
        // puts the focus on the close button instead.
        var focus = IsAlive(goButton) && goButton.activeSelf ? goButton : closeButton;
        if (IsAlive(focus))
        {
            EventSystem.current.SetSelectedGameObject(focus);
        }
    }

    /// <summary>Closes the popup without starting.</summary>
    public void Hide()
    {
        // Keeps Closed from being raised when there is no open popup to close.
        if (!IsOpen)
        {
            return;
        }

        missionPopup!.SetActive(false);
        EventSystem.current.SetSelectedGameObject(null);
        Closed();
    }

    private void Fill(Mission mission)
    {
        var open = CanStart(mission);
        SetActive(goButton, open);
        SetActive(lockedButton, !open);
        if (IsAlive(missionNumberText))
        {
            missionNumberText.text = missionTitleString.GetText()
                .Replace(".", mission.missionNumber.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal).TryFixArabic();
        }

        // Scene 2 gives picture 0 and scene 5 gives picture 3. An index outside the array leaves
        // the previous picture in place.
        var map = mission.sceneIndex - 2;
        if (IsAlive(screenshotImage) && map >= 0 && map < screenshots.Length)
        {
            screenshotImage.sprite = screenshots[map];
        }

        var count = mission.missionObjectives.Count;
        var earned = MissionSaveDataManager.SaveData.GetStarsEarnedInMission(mission);
        // Stars are coloured from the left by number earned, not by which objective earned them:
        // with three objectives and two stars earned, stars 0 and 1 get the active colour, star 2
        // the inactive one, and further stars are hidden.
        for (var i = 0; i < stars.Length; i++)
        {
            if (!IsAlive(stars[i]))
            {
                continue;
            }

            stars[i].gameObject.SetActive(i < count);
            stars[i].color = i < earned ? starActiveColor : starInActiveColor;
        }

        for (var i = 0; i < objectives.Length; i++)
        {
            // A null entry in the objective list hides its row, although it still counts towards
            // the number of stars shown.
            var shown = i < count && mission.missionObjectives[i] is not null;
            SetActive(objectives[i], shown);
            if (!shown)
            {
                continue;
            }

            var objective = mission.missionObjectives[i];
            if (i < objectiveTexts.Length && IsAlive(objectiveTexts[i]))
            {
                objectiveTexts[i].text = objective.ToStringSimplified();
            }

            if (i < objectiveImages.Length && IsAlive(objectiveImages[i]))
            {
                // The objective's own icon wins; otherwise the icon registered for its type is
                // used, which may be null.
                objectiveImages[i].sprite = objective.missionIcon ?? MissionResources.GetIcon(objective.missionType);
            }
        }

        var rewarded = mission.GetMissionData().missionRewarded;
        for (var row = 0; row < rewards.Length; row++)
        {
            // Each row has its own try, so a failure in one reward is logged and the remaining
            // rows are still filled.
            try
            {
                FillReward(row, mission, rewarded);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Log.Error($"Mission popup: reward row {row} of mission {mission.missionNumber} failed: {e.Message}");
            }
        }
    }

    /// <summary>
    /// The row number fixes the kind of reward: 0 is coins, 1 the car and 2 the character. Rows
    /// beyond that are left as they are.
    /// </summary>
    private void FillReward(int row, Mission mission, bool rewarded)
    {
        var text = row < rewardTexts.Length ? rewardTexts[row] : null;
        var image = row < rewardImages.Length ? rewardImages[row] : null;
        switch (row)
        {
            case 0:
            {
                // Coins stay visible after the mission has been rewarded, unlike the one-time car
                // and character. The halving is integer division, so 25 coins are then shown as
                // 12.
                var shown = mission.coinsReward > 0;
                SetActive(rewards[row], shown);
                // A replay of a rewarded mission pays half.
                var coins = rewarded ? mission.coinsReward / 2 : mission.coinsReward;
                if (shown && IsAlive(text))
                {
                    text.text = cashRewardString.GetText().Replace(".", coins.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal).TryFixArabic();
                }

                break;
            }

            case 1:
            {
                var shown = !string.IsNullOrEmpty(mission.unlockCarByName) && !rewarded;
                SetActive(rewards[row], shown);
                if (!shown)
                {
                    break;
                }

                // The car is matched by the name of its icon object, which must equal
                // unlockCarByName exactly. Without a match the picture is set to null.
                var car = Array.Find(itemsHolder, c => c is not null && IsAlive(c.itemIcon) && c.itemIcon.name == mission.unlockCarByName);
                if (IsAlive(image))
                {
                    image.sprite = car?.CarSprite;
                }

                if (IsAlive(text))
                {
                    // Falls back to the raw car name when the text table has no entry for it.
                    var name = TextTable.TryGet("car." + mission.unlockCarByName, out var n) ? n.GetText() : mission.unlockCarByName!;
                    text.text = (newCarString.GetText() + ": " + name).TryFixArabic();
                }

                break;
            }

            case 2:
            {
                // A negative index means that the mission unlocks no character; index 0 is a valid
                // one.
                var shown = mission.unlockCharacterByIndex >= 0 && !rewarded;
                SetActive(rewards[row], shown);
                if (!shown)
                {
                    break;
                }

                if (IsAlive(image))
                {
                    image.sprite = characterSprite;
                }

                if (IsAlive(text))
                {
                    var key = "character." + mission.unlockCharacterByIndex.ToString(CultureInfo.InvariantCulture);
                    var name = TextTable.TryGet(key, out var n) ? n.GetText() : "";
                    // With no name in the table the label is just "New character", without the
                    // colon.
                    text.text = (name.Length > 0 ? newCharacterString.GetText() + ": " + name : newCharacterString.GetText()).TryFixArabic();
                }

                break;
            }
        }
    }

    /// <summary>START: the mission is launched a frame later, once the press has been handled.</summary>
    public void GO_Button_Clicked()
    {
        // The unlock state is tested again here because it may have changed since Fill set the
        // buttons.
        if (mission is not { } m || !CanStart(m))
        {
            return;
        }

        Log.Info("Open Scene Index: " + m.sceneIndex.ToString(CultureInfo.InvariantCulture) + " And start mission #" + m.missionNumber.ToString(CultureInfo.InvariantCulture));
        // The delegate and the mission are captured now, so changing either field during the
        // one-frame wait does not affect this launch.
        var start = startMission;
        SequenceBuilder.Sequence().WaitForFrames(1).Append(() => start(m)).Run();
    }

    private static void SetActive(GameObject? go, bool value)
    {
        // Accepts a missing object, and skips the call when the object already has the wanted
        // state.
        if (IsAlive(go) && go.activeSelf != value)
        {
            go.SetActive(value);
        }
    }
}
