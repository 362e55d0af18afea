using Brakkon.Engine;

namespace Vantor;

/// <summary>
/// Decides the language (the stored choice, else the device language, else English), shows the objects of that
/// language and hides the others, and raises <see cref="LanguageChanged"/> so every localized text re-renders.
/// Index 0 of <see cref="Languages"/> is Arabic, index 1 English, the fallback of every <see cref="LocalizedString"/>.
/// </summary>
public class LanguageManager : Behaviour
{
    /// <summary>One language the game speaks.</summary>
    [Serializable]
    public sealed class Language
    {
        /// <summary>Stored and compared name: the ISO code ("en", "ar").</summary>
        public string Name = "";

        /// <summary>The device language this record answers to, in the engine's naming ("English", "Arabic").</summary>
        public string language = "English";

        public GameObject[] TextObjects = [];

        /// <summary>Font family of this language; none uses the manager's default.</summary>
        public string? customFont;
    }

    public const string LANG_KEY = StoredKeys.LanguageIsoCode;

    public static event Action LanguageChanged = delegate { };

    public Language[] Languages = [];
    public GameObject? LanguagePopup;
    public GameObject? SettingsArabicButton;
    public GameObject? SettingsEnglishButton;
    private static LanguageManager? _instance;
    public static int currentLanguageIndex;
    public static int defaultLanguageIndex = 1;
    public GameObject? CrossPromoObject;
    public bool FirstTimeForPromo;
    public GameObject? VtrShopObject;
    public string defaultFont = "DejaVu Sans";
    private bool LanguageMatched;
    public string? currentLanguage;

    static LanguageManager() => HostServices.ResetWithEachHost(static () =>
    {
        LanguageChanged = delegate { };
        _instance = null;
        currentLanguageIndex = 0;
        defaultLanguageIndex = 1;
        s_forced = null;
    });

    private static string? s_forced;

    public static LanguageManager? Instance => _instance;

    /// <summary>
    /// A language the command line forces for this process: it stands in for the stored choice (which is left
    /// untouched) until the player picks a language.
    /// </summary>
    public static string? ForcedLanguage
    {
        get => s_forced;
        set => s_forced = value is "en" or "ar" ? value : null;
    }

    /// <summary>The device language as an ISO code ("en", "ar"; other languages by their engine name).</summary>
    public static string DeviceLanguageName => DeviceLanguageCode(Application.systemLanguage);

    public static string DeviceLanguageCode(string systemLanguage) => systemLanguage switch
    {
        "Arabic" => "ar",
        "English" => "en",
        _ => systemLanguage,
    };

    /// <summary>
    /// Sets the language index the way the manager will decide it (the forced or stored choice, else the device
    /// language), so texts shown before the menu's manager starts (the store's notices) are already right.
    /// </summary>
    public static void PresetIndex()
    {
        var code = s_forced ?? (SecurePrefs.HasKey(LANG_KEY)
            ? SecurePrefs.GetString(LANG_KEY, StoredKeys.LanguageIsoCodeDefault)
            : DeviceLanguageName);
        var records = DefaultLanguages();
        currentLanguageIndex = Array.FindIndex(records, l => l.Name == code);
    }

    /// <summary>The two languages of the game, in index order, with no scene objects of their own.</summary>
    public static Language[] DefaultLanguages() =>
    [
        new Language { Name = "ar", language = "Arabic" },
        new Language { Name = "en", language = "English" },
    ];

    protected override void Awake()
    {
        if (_instance is not null && _instance != this)
        {
            Destroy(gameObject);
            return;
        }

        _instance = this;
    }

    protected override void OnDestroy()
    {
        if (_instance == this)
        {
            _instance = null;
        }
    }

    protected override void Start()
    {
        // The first-time chooser waits until a language is chosen (or one is forced for this run).
        LanguagePopup?.SetActive(!IsLanguageSelected());
        CrossPromoCheck();
        UpdateLanguage();
        RefreshShop();
    }

    public void UpdateLanguage()
    {
        var device = DeviceLanguageName;
        Log.Info("Language System: " + device);
        foreach (var l in Languages)
        {
            SetObjects(l, false);
        }

        if (IsLanguageSelected())
        {
            var chosen = GetLanguageSelected();
            foreach (var l in Languages)
            {
                if (l.Name == chosen)
                {
                    SetObjects(l, true);
                }
            }

            currentLanguage = chosen;
        }
        else
        {
            LanguageMatched = false;
            foreach (var l in Languages)
            {
                if (DeviceLanguageCode(l.language) == device && SetObjects(l, true))
                {
                    LanguageMatched = true;
                }
            }

            if (!LanguageMatched)
            {
                foreach (var l in Languages)
                {
                    if (l.language == "English")
                    {
                        SetObjects(l, true);
                    }
                }
            }

            currentLanguage = device;
        }

        currentLanguageIndex = IndexOf(currentLanguage);
        VtrShopObject?.SetActive(true);
        LanguageChanged();
    }

    public void PickLanguageButton(string _langISOCode)
    {
        SetLanguage(_langISOCode);
        UpdateLanguage();
        RefreshShop();
        if (FirstTimeForPromo)
        {
            CrossPromoCheck();
        }
    }

    public void PickLanguageButtonWithoutPromo(string _langISOCode)
    {
        SetLanguage(_langISOCode);
        UpdateLanguage();
        LanguagePopup?.SetActive(false);
        RefreshShop();
    }

    public void SetLanguage(string _langISOCode)
    {
        s_forced = null;
        SecurePrefs.SetString(LANG_KEY, _langISOCode);
        currentLanguageIndex = IndexOf(_langISOCode);
        LanguageChanged();
    }

    public bool IsLanguageSelected() => s_forced is not null || SecurePrefs.HasKey(LANG_KEY);

    public string GetLanguageSelected() => s_forced ?? SecurePrefs.GetString(LANG_KEY, StoredKeys.LanguageIsoCodeDefault);

    /// <summary>The current language's font, else the default font (also when no record is current).</summary>
    public static string? GetFont()
    {
        var m = _instance;
        if (m is null)
        {
            return null;
        }

        var i = currentLanguageIndex;
        return i >= 0 && i < m.Languages.Length && !string.IsNullOrEmpty(m.Languages[i].customFont)
            ? m.Languages[i].customFont
            : m.defaultFont;
    }

    /// <summary>The record named <paramref name="name"/>, or −1.</summary>
    public int IndexOf(string? name)
    {
        for (var i = 0; i < Languages.Length; i++)
        {
            if (Languages[i].Name == name)
            {
                return i;
            }
        }

        return -1;
    }

    private static bool SetObjects(Language l, bool active)
    {
        var any = false;
        foreach (var o in l.TextObjects)
        {
            if (o)
            {
                o.SetActive(active);
                any = true;
            }
        }

        return any;
    }

    private void RefreshShop()
    {
        // Re-showing the current car rewrites its language-dependent labels; the shop's labels follow
        // LanguageChanged themselves, so there is nothing more to do until the shop shows per-car texts.
    }

    private void CrossPromoCheck()
    {
        // The cross-promotion link is not part of the game yet; its check has nothing to do.
    }
}
