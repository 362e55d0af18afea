using Brakkon.Engine;
using Brakkon.Game.Platform;

namespace Vantor;

/// <summary>
/// The settings screen over the menu or the paused run: four pages (sound and language, display, controls,
/// accessibility) behind tabs, "Reset to defaults" and "Back". Every change applies at once; the file is written
/// when the screen closes. Escape or "Back" closes it and gives the focus back, except while a binding listens,
/// where Escape only cancels the listening.
/// </summary>
public sealed class SettingsPanel : Behaviour
{
    public SettingsLanguages? languages;
    public Button? back;
    public Button? reset;
    public GameObject? returnFocusTo;
    public BindingCapture? capture;

    /// <summary>The pages, and the tab that shows each.</summary>
    public GameObject[] pages = [];
    public Button[] tabs = [];

    /// <summary>Each page's rows of selectables, top to bottom, left to right: up and down walk them in order.</summary>
    [NonSerialized] public List<Selectable[]>[] rows = [];

    /// <summary>The line under the pages: what a capture waits for, what a swap did, or the keys of the screen.</summary>
    public Text? message;

    /// <summary>Re-render a value's label (a stepper's or a slot's) after any change.</summary>
    [NonSerialized] public readonly List<Action> refreshers = new();

    /// <summary>The language row's selectables: left and right switch the language while one has the focus.</summary>
    [NonSerialized] public readonly List<GameObject> languageRow = new();

    /// <summary>Sliders set from the settings without calling back.</summary>
    [NonSerialized] public readonly List<Action> sliderSync = new();

    private static SettingsPanel? s_open;
    private static int s_closedFrame = -1;

    [NonSerialized] private int _openedFrame = -1;
    [NonSerialized] private float _cooldown;
    [NonSerialized] private int _page;
    [NonSerialized] private string? _messageKey;
    [NonSerialized] private InputDevice _device;
    [NonSerialized] private int _bindingsVersion = -1;
    [NonSerialized] private object?[]? _messageArgs;

    static SettingsPanel() => HostServices.ResetWithEachHost(static () =>
    {
        s_open = null;
        s_closedFrame = -1;
    });

    /// <summary>This host's settings screen, made on first ask (the menu scene leaves it to its first opening), or null.</summary>
    public static SettingsPanel? Current => Brakkon.Game.ScreenMakers.Get<SettingsPanel>();

    /// <summary>True while a settings panel is open or closed this frame: its keys are not the menu's or the run's.</summary>
    public static bool HoldsKeys => (s_open && s_open!.IsOpen) || s_closedFrame == Time.frameCount;

    public bool IsOpen => gameObject.activeSelf;

    public int Page => _page;

    public void Open(GameObject? backTo)
    {
        returnFocusTo = backTo;
        gameObject.SetActive(true);
        s_open = this;
        _openedFrame = Time.frameCount;
        _cooldown = 0.3f;
        ShowPage(0, focusTab: true);
        if (back)
        {
            EventSystem.current.SetSelectedGameObject(back!.gameObject);
        }

        Say(null);
        GameSettings.Current.FollowWindow(); // a fullscreen toggle on the window shows on the display page
        RefreshAll();
    }

    public void Close()
    {
        if (capture && capture!.Listening is not null)
        {
            capture.Cancel();
        }

        s_closedFrame = Time.frameCount;
        gameObject.SetActive(false);
        if (s_open == this)
        {
            s_open = null;
        }

        GameSettings.Current.Save();
        if (returnFocusTo && returnFocusTo!.activeInHierarchy)
        {
            EventSystem.current.SetSelectedGameObject(returnFocusTo);
        }
    }

    public void ShowPage(int index, bool focusTab = false)
    {
        if (pages.Length == 0)
        {
            return;
        }

        _page = Math.Clamp(index, 0, pages.Length - 1);
        for (var i = 0; i < pages.Length; i++)
        {
            pages[i].SetActive(i == _page);
            if (i < tabs.Length && tabs[i].targetGraphic is Image img)
            {
                img.color = i == _page ? Brakkon.Game.Art.Palette.Accent : Brakkon.Game.Art.Palette.Button;
            }
        }

        Link();
        if (focusTab && _page < tabs.Length)
        {
            EventSystem.current.SetSelectedGameObject(tabs[_page].gameObject);
        }
    }

    /// <summary>
    /// Up and down go row by row through the shown page, from its tab to "Reset" and "Back" and back: the nearest
    /// control below a tab is often not the first row, and a row's control may sit far to the side.
    /// </summary>
    private void Link()
    {
        if (_page >= rows.Length)
        {
            return;
        }

        var list = rows[_page];
        var bottom = new Selectable?[] { reset, back };
        for (var r = 0; r < list.Count; r++)
        {
            for (var c = 0; c < list[r].Length; c++)
            {
                var e = list[r][c];
                e.selectOnUp = r == 0 ? (_page < tabs.Length ? tabs[_page] : null) : At(list[r - 1], c);
                e.selectOnDown = r == list.Count - 1 ? (c * 2 < list[r].Length ? reset : back) : At(list[r + 1], c);
            }
        }

        if (_page < tabs.Length && list.Count > 0)
        {
            foreach (var tab in tabs)
            {
                tab.selectOnDown = list[0][0];
            }
        }

        foreach (var b in bottom)
        {
            if (b is not null)
            {
                b.selectOnUp = list.Count > 0 ? (b == reset ? list[^1][0] : list[^1][^1]) : (_page < tabs.Length ? tabs[_page] : null);
            }
        }
    }

    private static Selectable At(Selectable[] row, int column) => row[Math.Min(column, row.Length - 1)];

    public void ResetToDefaults()
    {
        GameSettings.Current.ResetToDefaults();
        RefreshAll();
        Say("settings.resetDone");
    }

    /// <summary>Applies the settings and shows every value again.</summary>
    public void Changed()
    {
        GameSettings.Current.Apply();
        RefreshAll();
    }

    public void RefreshAll()
    {
        foreach (var r in refreshers)
        {
            r();
        }

        foreach (var s in sliderSync)
        {
            s();
        }
    }

    /// <summary>Shows a line of the text table under the pages (null: the screen's key hint).</summary>
    public void Say(string? key, params object?[]? args)
    {
        _messageKey = key;
        _messageArgs = args;
        ShowMessage();
    }

    private void ShowMessage()
    {
        if (!IsAlive(message))
        {
            return;
        }

        var key = _messageKey ?? "settings.hint.screen";
        var english = key == "settings.hint.screen" ? "Tab  ↑  ↓  move      ←  →  change      {0}  press      {1}  back" : key;
        var text = TextTable.Get(key, english);
        var logical = text.GetText();
        var args = _messageKey is null
            ? [GameSettings.Current.Bindings.Glyph(GameAction.Confirm, _device), GameSettings.Current.Bindings.Glyph(GameAction.Back, _device)]
            : _messageArgs;
        if (args is { Length: > 0 })
        {
            try
            {
                logical = string.Format(System.Globalization.CultureInfo.InvariantCulture, logical, args);
            }
            catch (FormatException)
            {
                // A translation with broken holes shows as written.
            }
        }

        message.text = logical.TryFixArabic();
    }

    /// <summary>Starts listening for a new key or pad input for <paramref name="slot"/>.</summary>
    public void Listen(BindingSlot slot)
    {
        if (!IsAlive(capture))
        {
            return;
        }

        capture.finished = Finished;
        capture.Begin(slot);
        RefreshAll();
        Say(slot.IsPad ? "settings.capture.pad" : "settings.capture.key", ActionLabel(slot.Action));
    }

    private void Finished(BindingSlot slot, bool bound, ActionMap.Outcome outcome)
    {
        RefreshAll();
        if (!bound)
        {
            Say("settings.capture.cancelled");
        }
        else if (outcome.SwappedWith is { } other)
        {
            Say(outcome.LeftEmpty ? "settings.capture.taken" : "settings.capture.swapped", ActionLabel(slot.Action), ActionLabel(other));
        }
        else
        {
            Say("settings.capture.done", ActionLabel(slot.Action));
        }
    }

    public static string ActionLabel(GameAction a) => TextTable.Get("settings.action." + SettingsFile.ActionName(a), a.ToString()).GetText();

    // A language switch re-renders the values and the message line at once, like every localized text.
    protected override void OnEnable() => LanguageManager.LanguageChanged += OnLanguageChanged;

    protected override void OnDisable() => LanguageManager.LanguageChanged -= OnLanguageChanged;

    private void OnLanguageChanged()
    {
        RefreshAll();
        ShowMessage();
    }

    protected override void Update()
    {

        // The key hint shows the bound keys, or the pad's buttons once the pad was used last.
        if (Input.lastDevice != _device || GameSettings.Current.Bindings.Version != _bindingsVersion)
        {
            _device = Input.lastDevice;
            _bindingsVersion = GameSettings.Current.Bindings.Version;
            ShowMessage();
        }

        if (IsAlive(capture) && capture.Listening is not null)
        {
            return; // Escape belongs to the capture
        }

        if (Time.frameCount != _openedFrame && Input.GetButtonDown(ActionMap.BackButton))
        {
            Close();
            return;
        }

        // Moving onto another tab shows its page, so down always leads into what is shown.
        var selected = EventSystem.current.currentSelectedGameObject;
        for (var i = 0; i < tabs.Length; i++)
        {
            if (i != _page && selected == tabs[i].gameObject)
            {
                ShowPage(i);
            }
        }

        // Left and right switch the language while the language row has the focus.
        _cooldown -= Time.unscaledDeltaTime;
        var axis = Input.GetAxisRaw(ActionMap.SteerAxis);
        if (axis == 0f)
        {
            _cooldown = 0f;
        }
        else if (_cooldown <= 0f && languages && selected is not null && languageRow.Contains(selected))
        {
            if (axis > 0f)
            {
                languages!.SwitchRight();
            }
            else
            {
                languages!.SwitchLeft();
            }

            _cooldown = 0.35f;
        }
    }
}
