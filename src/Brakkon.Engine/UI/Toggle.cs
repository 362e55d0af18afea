/*
 * Implements an on/off control and the group that lets one such control switch the others off.
 * Writes to isOn, clicks and submits all end in Toggle.Set, which applies the group's rule, stores
 * the state, has the group switch off the others, updates the check mark and raises the event
 * last. The group does its part through each toggle's own setter, so Set runs for those toggles
 * inside the first call. A group sees only registered toggles: they register on enable or when
 * assigned while live, and leave on disable.
 */
namespace Brakkon.Engine;

/// <summary>
/// An on/off control: a click or "Submit" flips <see cref="isOn"/>. The check mark <see cref="graphic"/> shows
/// while on (its alpha is driven; its colour and enabled flag are left alone). In a <see cref="ToggleGroup"/>,
/// turning one on turns the others off. <see cref="onValueChanged"/> listeners are runtime-only.
/// </summary>
public class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    public sealed class ToggleEvent : UIEvent<bool>
    {
    }

    private bool _isOn = true;
    private ToggleGroup? _group;

    /// <summary>The check mark.</summary>
    public Graphic? graphic;

    public ToggleEvent onValueChanged { get; set; } = new();

    /// <summary>
    /// A write may change nothing, since the group can refuse to switch its last toggle off; read
    /// the value back where that matters.
    /// </summary>
    public bool isOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    public ToggleGroup? group
    {
        get => _group;
        set
        {
            if (ReferenceEquals(_group, value))
            {
                return;
            }

            // Until the toggle is live only the reference is stored, and OnEnable registers it.
            if (Live)
            {
                _group?.Unregister(this);
            }

            _group = value;
            if (Live && _group is not null)
            {
                _group.Register(this);
                if (_isOn)
                {
                    _group.NotifyToggleOn(this, true);
                }
            }
        }
    }

    /// <summary>
    /// The flag is passed on to the group, so toggles switched off as a result stay silent too.
    /// </summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    private void Set(bool value, bool notify)
    {
        if (_isOn == value)
        {
            return;
        }

        // A group that must keep one toggle on refuses to switch its last one off.
        if (!value && _group is not null && _group.Live && !_group.allowSwitchOff && !_group.AnyOtherOn(this))
        {
            return;
        }

        // Stored before the group is told, because the others' own Set(false) calls AnyOtherOn.
        // With A on and B turning on under allowSwitchOff false, A finds B already on and goes
        // off; stored later, A would refuse and both would stay on.
        _isOn = value;
        if (value && _group is not null && _group.Live)
        {
            _group.NotifyToggleOn(this, notify);
        }

        UpdateGraphic();
        if (notify)
        {
            onValueChanged.Invoke(value);
        }
    }

    private void UpdateGraphic()
    {
        if (IsAlive(graphic))
        {
            graphic.StateAlpha = _isOn ? 1f : 0f;
        }
    }

    private void Press()
    {
        if (Live && IsInteractable())
        {
            isOn = !isOn;
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        _group?.Register(this);
        UpdateGraphic();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        _group?.Unregister(this);
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button == 0)
        {
            Press();
        }
    }

    public virtual void OnSubmit(BaseEventData eventData)
    {
        // Press makes the same test, but without it here a blocked toggle would still flash.
        if (Live && IsInteractable())
        {
            FlashPressed();
            Press();
        }
    }
}

/// <summary>Keeps at most one of its toggles on (exactly one unless <see cref="allowSwitchOff"/>).</summary>
public sealed class ToggleGroup : Behaviour
{
    public bool allowSwitchOff;

    [NonSerialized] private readonly List<Toggle> _toggles = new();

    internal void Register(Toggle t)
    {
        // OnEnable and the group setter can both register a toggle, and Unregister removes just
        // one entry.
        if (!_toggles.Contains(t))
        {
            _toggles.Add(t);
        }
    }

    internal void Unregister(Toggle t) => _toggles.Remove(t);

    internal void NotifyToggleOn(Toggle on, bool notify)
    {
        for (var i = 0; i < _toggles.Count; i++)
        {
            var t = _toggles[i];
            if (!ReferenceEquals(t, on) && t.isOn)
            {
                if (notify)
                {
                    t.isOn = false;
                }
                else
                {
                    t.SetIsOnWithoutNotify(false);
                }
            }
        }
    }

    /// <summary>
    /// A disabled toggle has unregistered, so it does not count here even if its state is still on.
    /// </summary>
    internal bool AnyOtherOn(Toggle except)
    {
        for (var i = 0; i < _toggles.Count; i++)
        {
            if (!ReferenceEquals(_toggles[i], except) && _toggles[i].isOn)
            {
                return true;
            }
        }

        return false;
    }

    public bool AnyTogglesOn()
    {
        for (var i = 0; i < _toggles.Count; i++)
        {
            if (_toggles[i].isOn)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The first live toggle that is on, or null.</summary>
    public Toggle? GetFirstActiveToggle()
    {
        for (var i = 0; i < _toggles.Count; i++)
        {
            if (_toggles[i].isOn)
            {
                return _toggles[i];
            }
        }

        return null;
    }

    public void SetAllTogglesOff(bool sendCallback = true)
    {
        var keep = allowSwitchOff;
        // Lifts the refusal in Set during the loop; otherwise the last toggle still on would stay
        // on.
        allowSwitchOff = true;
        for (var i = 0; i < _toggles.Count; i++)
        {
            if (sendCallback)
            {
                _toggles[i].isOn = false;
            }
            else
            {
                _toggles[i].SetIsOnWithoutNotify(false);
            }
        }

        allowSwitchOff = keep;
    }
}
