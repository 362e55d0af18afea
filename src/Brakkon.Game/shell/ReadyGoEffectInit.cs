using Brakkon.Engine;

namespace Vantor;

/// <summary>Shows the run-start "ready, go" variant of the chosen language and hides the others.</summary>
public class ReadyGoEffectInit : Behaviour
{
    public List<GameObject> Languages = new();

    // Applied on creation too, so the frame a clone appears in never shows two variants.
    protected override void Awake() => Show(Chosen());

    protected override void Start()
    {
        var chosen = Chosen();
        Log.Info("CurrentLanguageFromReadyGo: " + chosen);
        Show(chosen);
    }

    private static string Chosen() => LanguageManager.Instance?.GetLanguageSelected()
        ?? SecurePrefs.GetString(StoredKeys.LanguageIsoCode, StoredKeys.LanguageIsoCodeDefault);

    private void Show(string chosen)
    {
        foreach (var o in Languages)
        {
            if (o)
            {
                o.SetActive(o.name == chosen);
            }
        }
    }
}
