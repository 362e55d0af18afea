using Brakkon.Engine;

namespace Vantor;

/// <summary>
/// Shows the settings over the menu or the paused run. Escape or "Back" closes it and gives the focus back; left
/// and right switch the language wherever the focus is.
/// </summary>
public sealed class SettingsPanel : Behaviour
{
    public SettingsLanguages? languages;
    public Button? back;
    public GameObject? returnFocusTo;

    private static SettingsPanel? s_open;
    private static int s_closedFrame = -1;

    [NonSerialized] private int _openedFrame = -1;
    [NonSerialized] private float _cooldown;

    static SettingsPanel() => HostServices.ResetWithEachHost(static () =>
    {
        s_open = null;
        s_closedFrame = -1;
    });

    /// <summary>True while a settings panel is open or closed this frame: its keys are not the menu's or the run's.</summary>
    public static bool HoldsKeys => (s_open && s_open!.IsOpen) || s_closedFrame == Time.frameCount;

    public bool IsOpen => gameObject.activeSelf;

    public void Open(GameObject? backTo)
    {
        returnFocusTo = backTo;
        gameObject.SetActive(true);
        s_open = this;
        _openedFrame = Time.frameCount;
        _cooldown = 0.3f;
        if (back)
        {
            EventSystem.current.SetSelectedGameObject(back!.gameObject);
        }
    }

    public void Close()
    {
        s_closedFrame = Time.frameCount;
        gameObject.SetActive(false);
        if (s_open == this)
        {
            s_open = null;
        }

        if (returnFocusTo && returnFocusTo!.activeInHierarchy)
        {
            EventSystem.current.SetSelectedGameObject(returnFocusTo);
        }
    }

    protected override void Update()
    {
        if (Time.frameCount != _openedFrame && Input.GetButtonDown("Cancel"))
        {
            Close();
            return;
        }

        _cooldown -= Time.unscaledDeltaTime;
        var axis = Input.GetAxisRaw("Horizontal");
        if (axis == 0f)
        {
            _cooldown = 0f;
        }
        else if (_cooldown <= 0f && languages)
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
