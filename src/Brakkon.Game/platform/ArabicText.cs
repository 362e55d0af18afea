using Brakkon.Engine;

namespace Brakkon.Game.Platform;

/// <summary>Shows its own <see cref="text"/> shaped (no diacritics, Western digits) in its object's text each time it is enabled.</summary>
public class ArabicText : Behaviour
{
    public string text = "";

    protected override void OnEnable()
    {
        if (GetComponent<Text>() is { } t)
        {
            t.text = ArabicFixer.Fix(text, false, false);
        }
    }
}

/// <summary>Shapes <see cref="text"/> into its object's text once, on the first frame.</summary>
public class FixGUITextCS : Behaviour
{
    public string text = "";
    public bool tashkeel = true;
    public bool hinduNumbers = true;

    protected override void Start()
    {
        if (GetComponent<Text>() is { } t)
        {
            t.text = ArabicFixer.Fix(text, tashkeel, hinduNumbers);
        }
    }
}
