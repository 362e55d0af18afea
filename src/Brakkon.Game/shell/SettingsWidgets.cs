using Brakkon.Engine;

namespace Vantor;

/// <summary>A button that also steps its value with left and right while it has the focus (up and down still move on).</summary>
public sealed class StepperButton : Button
{
    /// <summary>Called with −1 or +1 for left or right, and +1 for a click or Enter.</summary>
    public Action<int>? onStep;

    protected override void Awake()
    {
        base.Awake();
        onClick.AddListener(() => onStep?.Invoke(1));
    }

    public override void OnMove(AxisEventData eventData)
    {
        if (eventData.moveDir is MoveDirection.Left or MoveDirection.Right && isActiveAndEnabled && IsInteractable())
        {
            onStep?.Invoke(eventData.moveDir == MoveDirection.Right ? 1 : -1);
            return;
        }

        base.OnMove(eventData);
    }
}

/// <summary>
/// "Press a key" for one binding slot: while it listens, keys and pads drive nothing else, the next key (for a
/// key slot) or pad input (for the pad slot) is bound, swapping with the action that had it, and Escape, a click
/// or five seconds of nothing cancel.
/// </summary>
public sealed class BindingCapture : Behaviour
{
    public const float TimeoutSeconds = 5f;

    [NonSerialized] private int _startFrame = -1;
    [NonSerialized] private float _waited;

    /// <summary>The slot being captured, or none.</summary>
    public BindingSlot? Listening { get; private set; }

    /// <summary>Called once when a capture ends: the slot, whether it bound, and what moved to make room.</summary>
    public Action<BindingSlot, bool, ActionMap.Outcome>? finished;

    public static ActionMap Map => GameSettings.Current.Bindings;

    public void Begin(BindingSlot slot)
    {
        Listening = slot;
        _startFrame = Time.frameCount;
        _waited = 0f;
        Input.IgnoreDevices(true);
    }

    public void Cancel() => End(false, default);

    protected override void OnDisable()
    {
        if (Listening is not null)
        {
            Cancel();
        }
    }

    protected override void Update()
    {
        if (Listening is not { } slot || Time.frameCount == _startFrame)
        {
            return; // the press that started listening is not its answer
        }

        _waited += Time.unscaledDeltaTime;
        if (Input.GetKeyDown(Key.Escape) || _waited >= TimeoutSeconds || Input.GetMouseButtonDown(0) || Input.GetMouseButtonDown(1))
        {
            Cancel();
            return;
        }

        if (slot.IsPad)
        {
            for (var p = (GamepadButton)0; p < GamepadButton.Count; p++)
            {
                if (Input.GetPadButtonDown(p))
                {
                    End(true, Map.BindPad(slot.Action, p));
                    return;
                }
            }

            return;
        }

        for (var k = Key.A; k < Key.Count; k++)
        {
            if (Input.GetKeyDown(k))
            {
                End(true, Map.BindKey(slot.Action, slot.KeySlot, k));
                return;
            }
        }
    }

    private void End(bool bound, ActionMap.Outcome outcome)
    {
        if (Listening is not { } slot)
        {
            return;
        }

        Listening = null;
        Input.IgnoreDevices(false);
        if (bound)
        {
            GameSettings.Current.Apply();
        }

        finished?.Invoke(slot, bound, outcome);
    }
}

/// <summary>
/// Fills the "{0}" holes of a localized prompt with the glyphs of actions, from the device the player used last,
/// and again whenever a binding or that device changes.
/// </summary>
public sealed class BindingPrompt : Behaviour
{
    public TextLocalized? label;
    public GameAction[] actions = [];

    [NonSerialized] private int _version = -1;
    [NonSerialized] private InputDevice _device;

    protected override void OnEnable() => Refresh(force: true);

    protected override void Update() => Refresh(force: false);

    private void Refresh(bool force)
    {
        if (!IsAlive(label))
        {
            return;
        }

        var map = GameSettings.Current.Bindings;
        var device = Input.lastDevice;
        if (!force && map.Version == _version && device == _device)
        {
            return;
        }

        _version = map.Version;
        _device = device;
        var args = new object?[actions.Length];
        for (var i = 0; i < actions.Length; i++)
        {
            args[i] = map.Glyph(actions[i], device);
        }

        label.SetArgs(args);
    }
}

/// <summary>A slider fills from the right while Arabic is current, as the row it sits in reads.</summary>
public sealed class SliderReadingDirection : LocalizedObject
{
    public Slider? slider;

    public override void LanguageChanged()
    {
        if (IsAlive(slider))
        {
            slider.direction = LanguageManager.currentLanguageIndex == 0 ? Slider.Direction.RightToLeft : Slider.Direction.LeftToRight;
        }
    }
}
