using Brakkon.Engine;
using Brakkon.Game.Platform;

namespace Vantor;

/// <summary>The settings' language carousel: one flag per language, named after the language's record.</summary>
public class SettingsLanguages : Behaviour
{
    public List<Sprite> Flags = new();
    public Image? CurrentSelectedImage;
    public Text? CurrentSelectedText;
    public int currentIndex;

    protected override void Start() => Init();

    public void Init()
    {
        var current = LanguageManager.Instance?.currentLanguage;
        for (var i = 0; i < Flags.Count; i++)
        {
            if (Flags[i] is { } f && f.name == current)
            {
                Show(i);
            }
        }

        ArabicFixer();
    }

    public void SwitchRight()
    {
        if (Flags.Count == 0)
        {
            return;
        }

        currentIndex = currentIndex + 1 >= Flags.Count ? 0 : currentIndex + 1;
        Pick();
    }

    public void SwitchLeft()
    {
        if (Flags.Count == 0)
        {
            return;
        }

        currentIndex = currentIndex - 1 < 0 ? Flags.Count - 1 : currentIndex - 1;
        Pick();
    }

    /// <summary>Shapes the shown name exactly while the shown flag is Arabic.</summary>
    public void ArabicFixer()
    {
        if (CurrentSelectedText is null)
        {
            return;
        }

        var display = CurrentSelectedText.GetComponent<ArabicText>();
        if (display is not null)
        {
            display.enabled = currentIndex >= 0 && currentIndex < Flags.Count && IsArabic(Flags[currentIndex]?.name);
        }
    }

    /// <summary>A flag marks Arabic when its name contains "Arabic" or is the record name "ar".</summary>
    public static bool IsArabic(string? flagName) =>
        flagName is not null && (flagName.Contains("Arabic", StringComparison.Ordinal) || flagName == "ar");

    private void Pick()
    {
        Show(currentIndex);
        LanguageManager.Instance?.PickLanguageButton(Flags[currentIndex].name);
        ArabicFixer();
    }

    private void Show(int i)
    {
        currentIndex = i;
        var flag = Flags[i];
        if (CurrentSelectedImage is not null)
        {
            CurrentSelectedImage.sprite = flag;
        }

        if (CurrentSelectedText is null)
        {
            return;
        }

        // The label reads the language's own name ("English", "العربية") rather than its record name.
        var label = TextTable.NativeName(flag.name);
        if (CurrentSelectedText.GetComponent<ArabicText>() is { } display)
        {
            display.text = label;
            display.enabled = false;
        }

        CurrentSelectedText.text = label;
    }
}
