using System.Globalization;
using Brakkon.Engine;

namespace Vantor;

/// <summary>The door purchases and gifts use to show a change of the balance (a floating +100 or −500).</summary>
public class MoneyChangeTrigger : Behaviour
{
    public static MoneyChangeTrigger? Instance => _instance;

    private static MoneyChangeTrigger? _instance
    {
        get => HostServices.Current.Find<MoneyChangeTrigger>();
        set
        {
            if (value is not null)
            {
                HostServices.Current.Set(value);
            }
        }
    }

    public GameObject? MoneyChangeObject;

    protected override void Awake()
    {
        var other = _instance;
        if (other is not null && !ReferenceEquals(other, this))
        {
            Destroy(gameObject);
            return;
        }

        _instance = this;
    }

    public void TriggerMoneyChange(int _value)
    {
        var manager = IsAlive(MoneyChangeObject) ? MoneyChangeObject.GetComponent<MoneyChangeAnimationManager>() : null;
        if (IsAlive(manager))
        {
            manager.DoMoneyChange(_value);
        }
    }
}

/// <summary>
/// The floating change: a gain in green with its plus sign rises and fades, a loss in red with its minus sign sinks
/// and fades; the end of either switches the object off again. An animator on the object, if any, also gets the
/// trigger "Add" or "Sub".
/// </summary>
public class MoneyChangeAnimationManager : Behaviour
{
    public Text? ValueChangeText;

    /// <summary>Colours of a gain and a loss.</summary>
    public Color gainColor = new(0f, 1f, 0f, 1f);
    public Color lossColor = new(1f, 0f, 0f, 1f);

    /// <summary>How far the text drifts and how long it shows.</summary>
    public float drift = 60f;
    public float duration = 1.2f;

    [NonSerialized] private Vector3 _home;
    [NonSerialized] private bool _homeKnown;

    public void DoMoneyChange(int _changeValue)
    {
        gameObject.SetActive(true);
        var sub = _changeValue < 0;
        if (IsAlive(ValueChangeText))
        {
            ValueChangeText.text = sub
                ? _changeValue.ToString(CultureInfo.InvariantCulture)
                : "+" + _changeValue.ToString(CultureInfo.InvariantCulture);
            ValueChangeText.color = sub ? lossColor : gainColor;
        }

        var animator = GetComponent<Animator>();
        if (IsAlive(animator))
        {
            animator.SetTrigger(sub ? "Sub" : "Add");
        }

        Play(sub);
    }

    private void Play(bool sub)
    {
        if (!_homeKnown)
        {
            _home = transform.localPosition;
            _homeKnown = true;
        }

        Tweens.Kill(this);
        transform.localPosition = _home;
        transform.localScale = Vector3.one;
        var text = ValueChangeText;
        var end = _home + new Vector3(0f, sub ? -drift : drift, 0f);
        Tweens.Sequence()
            .Append(transform.DOPunchScale(new Vector3(0.3f, 0.3f, 0f), 0.25f, 3, 1f))
            .Join(transform.DOLocalMove(end, duration).SetEase(Ease.OutSine))
            .Insert(duration * 0.6f, Tweens.To(() => IsAlive(text) ? text.color.a : 0f,
                a =>
                {
                    if (IsAlive(text))
                    {
                        var c = text.color;
                        c.a = a;
                        text.color = c;
                    }
                }, 0f, duration * 0.4f))
            .AppendCallback(DisableThisSceneObject)
            .SetUpdate(true)
            .SetTarget(this);
    }

    public void DisableThisSceneObject() => gameObject.SetActive(false);
}

/// <summary>Shows the stored balance (no currency sign) each time it comes on screen.</summary>
public class SetMoneyText : Behaviour
{
    [NonSerialized] private Text? text;

    protected override void Awake() => text = GetComponent<Text>();

    protected override void OnEnable() => UpdateMoney();

    public void UpdateMoney()
    {
        text ??= GetComponent<Text>();
        if (!IsAlive(text))
        {
            return;
        }

        var c = VtrGameController.instance;
        var key = IsAlive(c) ? c.moneyPrefsKey : StoredKeys.Money;
        text.text = SecurePrefs.GetInt(key, 0).ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>Shows the best score inside a sentence of the current language, where its "*" stands.</summary>
public class SetHighscoreText : Behaviour
{
    public LocalizedString context;

    protected override void OnEnable()
    {
        Refresh();
        LanguageManager.LanguageChanged += Refresh;
    }

    protected override void OnDisable() => LanguageManager.LanguageChanged -= Refresh;

    private void Refresh()
    {
        var text = GetComponent<Text>();
        if (!IsAlive(text))
        {
            return;
        }

        var c = VtrGameController.instance;
        var best = IsAlive(c) ? c.highScore : SecurePrefs.GetInt(StoredKeys.HighScore, 0);
        var sentence = context.GetText().Replace("*", best.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
        text.text = sentence.TryFixArabic();
    }
}
