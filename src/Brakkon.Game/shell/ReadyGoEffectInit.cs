using Brakkon.Engine;

namespace Vantor;

/// <summary>Shows the run-start "ready, go" variant of the chosen language and hides the others.</summary>
public class ReadyGoEffectInit : Behaviour
{
    public List<GameObject> Languages = new();

    protected override void Start()
    {
        var chosen = LanguageManager.Instance?.GetLanguageSelected()
            ?? SecurePrefs.GetString(StoredKeys.LanguageIsoCode, StoredKeys.LanguageIsoCodeDefault);
        Log.Info("CurrentLanguageFromReadyGo: " + chosen);
        foreach (var o in Languages)
        {
            if (o)
            {
                o.SetActive(o.name == chosen);
            }
        }
    }
}
