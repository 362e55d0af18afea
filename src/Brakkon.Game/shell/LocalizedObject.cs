/*
 * Keeps a view attached to the language event from Awake to OnDestroy; subclasses render in
 * LanguageChanged, which Start also calls once for the first showing.
 */
using Brakkon.Engine;

namespace Vantor;

/// <summary>A view that follows the language: re-renders on every <see cref="LanguageManager.LanguageChanged"/>.</summary>
public class LocalizedObject : Behaviour
{
    [NonSerialized] private bool _subscribed;

    protected override void Awake()
    {
        LanguageManager.LanguageChanged += OnLanguageChanged;
        _subscribed = true;
    }

    protected override void OnDestroy()
    {
        if (_subscribed)
        {
            // The event is static, so a handler left on it would keep this object reachable and
            // still called after destruction.
            LanguageManager.LanguageChanged -= OnLanguageChanged;
            _subscribed = false;
        }
    }

    protected override void Start() => LanguageChanged();

    public virtual void LanguageChanged()
    {
    }

    private void OnLanguageChanged() => LanguageChanged();
}
