using Brakkon.Engine;
using Brakkon.Game.Art;
using Vantor;

namespace Brakkon.Game;

/// <summary>
/// The store's messages to the player, on a canvas of their own above every scene: a short notice when saved
/// data was found damaged at start, and a small warning that stays while progress is not being saved (the
/// store's file cannot be written, or the encrypted store could not be set up).
/// </summary>
public sealed class StoreNotices : Behaviour
{
    public const int SortingOrder = 60;
    public const string NotSavedText = "Progress is not being saved";

    /// <summary>Real seconds the damage notice stays fully visible, then the seconds it takes to fade.</summary>
    public float noticeSeconds = 7f;
    public float fadeSeconds = 0.6f;

    public GameObject? notice;
    public Text? noticeText;
    public CanvasGroup? noticeGroup;
    public GameObject? warning;

    private static StoreNotices? s_instance;

    [NonSerialized] private float _noticeAge = float.PositiveInfinity;

    /// <summary>Builds the notices' canvas, which survives scene loads; a second call finds the first one.</summary>
    public static StoreNotices Create()
    {
        if (s_instance)
        {
            return s_instance!;
        }

        var canvas = UIFactory.CreateCanvas("StoreNotices", SortingOrder);
        DontDestroyOnLoad(canvas.gameObject);
        var notices = canvas.gameObject.AddComponent<StoreNotices>();

        // Top left, under the run's health bar and above the menu's car card: free in both.
        var box = HudFactory.Panel("Notice", canvas.transform, new Vector2(0f, 1f), new Vector2(190f, -122f), new Vector2(340f, 62f));
        box.GetComponent<Image>()!.raycastTarget = false;
        var group = box.gameObject.AddComponent<CanvasGroup>();
        group.blocksRaycasts = false;
        group.interactable = false;
        var text = HudFactory.Label("Text", box.transform, "", 18, TextAnchor.MiddleLeft);
        text.rectTransform.Stretch();
        text.rectTransform.offsetMin = new Vector2(14f, 4f);
        text.rectTransform.offsetMax = new Vector2(-12f, -4f);
        var edge = UIFactory.CreateImage("Edge", box.transform, Palette.WarningMark);
        edge.raycastTarget = false;
        edge.rectTransform.anchorMin = new Vector2(0f, 0f);
        edge.rectTransform.anchorMax = new Vector2(0f, 1f);
        edge.rectTransform.pivot = new Vector2(0f, 0.5f);
        edge.rectTransform.anchoredPosition = Vector2.zero;
        edge.rectTransform.sizeDelta = new Vector2(5f, 0f);
        box.gameObject.SetActive(false);

        var pill = UIFactory.CreateImage("NotSaved", canvas.transform, Palette.WarningBack);
        pill.raycastTarget = false;
        HudFactory.Anchor(pill.rectTransform, new Vector2(0f, 0f), new Vector2(190f, 30f), new Vector2(340f, 40f));
        var mark = UIFactory.CreateImage("Mark", pill.transform, Palette.WarningMark);
        mark.raycastTarget = false;
        HudFactory.Anchor(mark.rectTransform, new Vector2(0f, 0.5f), new Vector2(22f, 0f), new Vector2(24f, 24f));
        var bang = HudFactory.Label("Bang", mark.transform, "!", 20, TextAnchor.MiddleCenter);
        bang.fontStyle = FontStyle.Bold;
        bang.color = Palette.WarningInk;
        bang.rectTransform.Stretch();
        var label = HudFactory.Label("Text", pill.transform, NotSavedText, 19, TextAnchor.MiddleLeft);
        label.rectTransform.Stretch();
        label.rectTransform.offsetMin = new Vector2(44f, 0f);
        HudFactory.Localize(label, "store.notsaved");
        pill.gameObject.SetActive(false);

        notices.notice = box.gameObject;
        notices.noticeText = text;
        notices.noticeGroup = group;
        notices.warning = pill.gameObject;
        s_instance = notices;
        return notices;
    }

    /// <summary>The damage notice for what the store found at start, or null when there is nothing to say.</summary>
    public static string? RecoveryText(PreferenceRecovery? recovery)
    {
        if (recovery is null)
        {
            return null;
        }

        if (recovery.RestoredFrom is not null)
        {
            return "Saved data was damaged. Restored from the last backup.";
        }

        return recovery.StartedEmpty
            ? "Saved data was damaged and could not be restored."
            : "Saved data was damaged. What could be read was kept.";
    }

    /// <summary>The text table's key of a damage notice.</summary>
    private static string RecoveryKey(string english) => english switch
    {
        _ when english.Contains("backup", StringComparison.Ordinal) => "store.restored",
        _ when english.Contains("could not", StringComparison.Ordinal) => "store.lost",
        _ => "store.partial",
    };

    /// <summary>Whether the player's progress is at risk right now.</summary>
    public static bool ProgressNotSaved => Preferences.IsFailing || !SecurePrefs.IsAvailable;

    protected override void Start()
    {
        var text = RecoveryText(Preferences.Recovery);
        if (text is not null && noticeText)
        {
            if (LanguageManager.Instance is null)
            {
                // The start-up scene speaks before the menu's language manager exists.
                LanguageManager.PresetIndex();
            }

            noticeText!.text = text;
            HudFactory.Localize(noticeText, RecoveryKey(text));
            _noticeAge = 0f;
            if (notice)
            {
                notice!.SetActive(true);
            }
        }
    }

    protected override void Update()
    {
        if (warning)
        {
            var show = ProgressNotSaved;
            if (warning!.activeSelf != show)
            {
                warning.SetActive(show);
            }
        }

        if (float.IsPositiveInfinity(_noticeAge))
        {
            return;
        }

        _noticeAge += Time.unscaledDeltaTime;
        var fade = fadeSeconds > 0f ? (_noticeAge - noticeSeconds) / fadeSeconds : 1f;
        if (noticeGroup)
        {
            noticeGroup!.alpha = Math.Clamp(1f - fade, 0f, 1f);
        }

        if (_noticeAge >= noticeSeconds + fadeSeconds)
        {
            _noticeAge = float.PositiveInfinity;
            if (notice)
            {
                notice!.SetActive(false);
            }
        }
    }
}
