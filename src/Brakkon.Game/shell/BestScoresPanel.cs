using System.Globalization;
using Brakkon.Engine;
using Brakkon.Game.Platform;

namespace Vantor;

/// <summary>
/// The best-scores panel over the menu: the local table's ten rows (place, score, date), a line when there are none
/// yet, the links to the promoted titles and Close. Close has the focus; Escape closes it and gives the focus back.
/// </summary>
public sealed class BestScoresPanel : Behaviour
{
    /// <summary>One row's texts: its place, its score and its date.</summary>
    [Serializable]
    public sealed class RowTexts
    {
        public GameObject? row;
        public Text? place;
        public Text? score;
        public Text? date;
    }

    public RowTexts[] rows = Array.Empty<RowTexts>();
    public GameObject? emptyLine;
    public Button? closeButton;
    public GameObject? returnFocusTo;

    private static int s_closedFrame = -1;

    [NonSerialized] private int _openedFrame = -1;

    static BestScoresPanel() => HostServices.ResetWithEachHost(static () => s_closedFrame = -1);

    /// <summary>The panel of this host's menu, made on first ask (the menu leaves it to its first opening), or null.</summary>
    public static BestScoresPanel? Current => Brakkon.Game.ScreenMakers.Get<BestScoresPanel>();

    /// <summary>True while the panel is open or closed this frame: its keys are not the menu's.</summary>
    public static bool HoldsKeys => (Brakkon.Game.ScreenMakers.Made<BestScoresPanel>() is { } p && p.IsOpen) || s_closedFrame == Time.frameCount;

    public bool IsOpen => gameObject.activeSelf;

    public void Open(GameObject? backTo)
    {
        returnFocusTo = backTo ?? EventSystem.current.currentSelectedGameObject;
        gameObject.SetActive(true);
        _openedFrame = Time.frameCount;
        Refresh();
        if (IsAlive(closeButton))
        {
            EventSystem.current.SetSelectedGameObject(closeButton.gameObject);
        }
    }

    public void Close()
    {
        s_closedFrame = Time.frameCount;
        gameObject.SetActive(false);
        if (IsAlive(returnFocusTo) && returnFocusTo.activeInHierarchy)
        {
            EventSystem.current.SetSelectedGameObject(returnFocusTo);
        }
    }

    /// <summary>Fills the rows from the table.</summary>
    public void Refresh()
    {
        var table = LocalLeaderboard.Current.Rows;
        for (var i = 0; i < rows.Length; i++)
        {
            var r = rows[i];
            var has = i < table.Count;
            if (IsAlive(r.row))
            {
                r.row.SetActive(has);
            }

            if (!has)
            {
                continue;
            }

            SetText(r.place, (i + 1).ToString(CultureInfo.InvariantCulture));
            SetText(r.score, table[i].Score.ToString(CultureInfo.InvariantCulture));
            if (IsAlive(r.date))
            {
                var localized = r.date.GetComponent<TextLocalized>();
                if (table[i].At is { } at)
                {
                    var day = at.ToLocalTime().ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
                    if (IsAlive(localized))
                    {
                        localized.Set(new LocalizedString(day, day));
                    }
                    else
                    {
                        r.date.text = day;
                    }
                }
                else if (IsAlive(localized))
                {
                    localized.Set(TextTable.Get("social.best.earlier", "earlier"));
                }
            }
        }

        if (IsAlive(emptyLine))
        {
            emptyLine.SetActive(table.Count == 0);
        }
    }

    private static void SetText(Text? text, string value)
    {
        if (IsAlive(text))
        {
            text.text = value;
        }
    }

    protected override void Update()
    {
        // The press that opened the panel does not also close it.
        if (Time.frameCount != _openedFrame && Input.GetButtonDown("Cancel"))
        {
            Close();
        }
    }
}

/// <summary>
/// The menu's best-scores button and its key: L on the keyboard, the left shoulder on a gamepad (while the menu holds the keys).
/// </summary>
public sealed class BestScoresButton : Behaviour
{
    /// <summary>The input button that opens the panel.</summary>
    public const string InputName = "BestScores";

    /// <summary>True while another screen of the menu holds the keys.</summary>
    public Func<bool>? blocked;

    /// <summary>Opens the leaderboard view (through the leaderboard's door, or the panel itself when there is none).</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "the button's click reaches it on the component")]
    public void Press()
    {
        var leaderboard = GamecenterManager.Instance;
        if (IsAlive(leaderboard))
        {
            leaderboard.ShowLeaderboard();
        }
        else if (BestScoresPanel.Current is { } panel)
        {
            panel.Open(null);
        }
    }

    protected override void Update()
    {
        if (BestScoresPanel.HoldsKeys || SettingsPanel.HoldsKeys || blocked?.Invoke() == true)
        {
            return;
        }

        if (Input.GetButtonDown(InputName))
        {
            Press();
        }
    }
}

/// <summary>
/// The short note after every share: "copied" when the share message reached the clipboard, or that there is no
/// clipboard. It sits on its own canvas above the menus and goes by itself.
/// </summary>
public sealed class ShareToast : Behaviour
{
    public GameObject? box;
    public Text? label;
    public CanvasGroup? group;

    /// <summary>Real seconds the note stays fully visible, then the seconds it takes to fade.</summary>
    public float showSeconds = 2.5f;
    public float fadeSeconds = 0.4f;

    [NonSerialized] private ShareSheet? _sheet;
    [NonSerialized] private float _age = float.PositiveInfinity;

    /// <summary>Whether the note is up.</summary>
    public bool Showing => IsAlive(box) && box.activeSelf;

    protected override void Awake()
    {
        _sheet = ShareSheet.Current;
        _sheet.Made += OnShare;
    }

    protected override void OnDestroy()
    {
        if (_sheet is not null)
        {
            _sheet.Made -= OnShare;
            _sheet = null;
        }
    }

    private void OnShare(string text, bool copied)
    {
        if (!IsAlive(this) || !IsAlive(box))
        {
            return;
        }

        if (IsAlive(label))
        {
            var localized = label.GetComponent<TextLocalized>() ?? label.gameObject.AddComponent<TextLocalized>();
            localized.Set(copied
                ? TextTable.Get("social.copied", "Share message copied to the clipboard")
                : TextTable.Get("social.noClipboard", "Could not copy: no clipboard here"));
        }

        _age = 0f;
        if (IsAlive(group))
        {
            group.alpha = 1f;
        }

        box.SetActive(true);
    }

    protected override void Update()
    {
        if (float.IsPositiveInfinity(_age))
        {
            return;
        }

        _age += Time.unscaledDeltaTime;
        var fade = fadeSeconds > 0f ? (_age - showSeconds) / fadeSeconds : 1f;
        if (IsAlive(group))
        {
            group.alpha = Math.Clamp(1f - fade, 0f, 1f);
        }

        if (_age >= showSeconds + fadeSeconds)
        {
            _age = float.PositiveInfinity;
            if (IsAlive(box))
            {
                box.SetActive(false);
            }
        }
    }
}
