using Brakkon.Engine;
using Brakkon.Game;

namespace Vantor;

/// <summary>
/// Switches between the three level variants (beach 2, night 3, day 4), remembers the choice and marks the current
/// variant in the menu.
/// </summary>
public class LevelSwitcherManager : Behaviour
{
    public const int BeachIndex = 2;
    public const int NightIndex = 3;
    public const int DayIndex = 4;

    /// <summary>Stored int: the build index of the variant chosen last (written only).</summary>
    public string SCENE_KEY = "XjiwXmwqvDaaeRwpL";

    private static LevelSwitcherManager? _instance;

    /// <summary>The marker shown on the current variant; the other two are hidden.</summary>
    public GameObject? InActiveDay;
    public GameObject? InActiveNight;
    public GameObject? InActiveBeach;

    public static LevelSwitcherManager? Instance => _instance ? _instance : null;

    protected override void Awake()
    {
        if (_instance && !ReferenceEquals(_instance, this))
        {
            Destroy(gameObject);
            return;
        }

        _instance = this;
    }

    protected override void Start() => MarkVariant(SceneManager.GetActiveScene().buildIndex);

    public void LoadBeachLevel() => LoadLevel(BeachIndex);

    public void LoadNightLevel() => LoadLevel(NightIndex);

    public void LoadDayLevel() => LoadLevel(DayIndex);

    /// <summary>Shows the marker of the variant with this build index and hides the others; other indices change nothing.</summary>
    public void MarkVariant(int buildIndex)
    {
        if (buildIndex is < BeachIndex or > DayIndex)
        {
            return;
        }

        SetActive(InActiveBeach, buildIndex == BeachIndex);
        SetActive(InActiveNight, buildIndex == NightIndex);
        SetActive(InActiveDay, buildIndex == DayIndex);
    }

    /// <summary>
    /// A map runs over the menu scene, so loading it in place of every scene would lose the run controller: the map
    /// goes through the run flow (an endless run on it) where there is one, and replaces the scenes otherwise.
    /// </summary>
    private void LoadLevel(int buildIndex)
    {
        var controller = VtrGameController.instance;
        var flow = IsAlive(controller) ? controller.GetComponent<RunFlow>() : null;
        if (IsAlive(flow))
        {
            flow.StartEndless(buildIndex);
        }
        else
        {
            SceneManager.LoadScene(buildIndex);
        }

        SecurePrefs.SetInt(SCENE_KEY, buildIndex);
        MarkVariant(buildIndex);
    }

    private static void SetActive(GameObject? go, bool value)
    {
        if (IsAlive(go))
        {
            go.SetActive(value);
        }
    }
}
