using System.Globalization;
using Brakkon.Engine;

namespace Vantor;

/// <summary>
/// The reminders: their texts in both languages and the scheduling operations. The desktop has no local notification
/// service, so every operation logs what it would schedule or clear (and keeps it in <see cref="Pending"/>).
/// </summary>
public class PushNotificationManager : HostSingleton<PushNotificationManager>
{
    /// <summary>Kept with the designer's settings; the operations do not use it.</summary>
    public string OneSignalAppID = "";

    /// <summary>Reminder texts in English: at least three, one for each of the random reminders.</summary>
    public string[] EnglishRandomLocalPush = Array.Empty<string>();

    /// <summary>The same reminders in Arabic.</summary>
    public string[] ArabicRandomLocalPush = Array.Empty<string>();

    /// <summary>The delay range in seconds (both ends included) of each random reminder, in order.</summary>
    public static readonly (int From, int To)[] RandomDelays =
    [
        (172800, 259200), // two to three days
        (432000, 604800), // five to seven days
        (345600, 691200), // four to eight days
    ];

    /// <summary>The longest reminder text kept; a longer one is cut, so designer data cannot flood the log.</summary>
    public const int MaxBodyLength = 240;

    /// <summary>A reminder as the desktop would schedule it.</summary>
    public readonly record struct Reminder(float Seconds, string Body);

    /// <summary>Reminders scheduled and not cleared, oldest first.</summary>
    public List<Reminder> Pending { get; } = new();

    protected override void Start() => DontDestroyOnLoad(gameObject);


    /// <summary>A reminder with <paramref name="_pushBody"/> in <paramref name="_time"/> seconds.</summary>
    public void ScheduleNotification(float _time, string _pushBody)
    {
        if (!float.IsFinite(_time) || _time < 0f)
        {
            Log.Warning($"reminder not scheduled: its delay {_time.ToString(CultureInfo.InvariantCulture)} s is not a time to come");
            return;
        }

        var body = OneLine(_pushBody);
        if (body.Length == 0)
        {
            Log.Warning("reminder not scheduled: it has no text");
            return;
        }

        Pending.Add(new Reminder(_time, body));
        Log.Info($"reminder (the desktop shows none): in {_time.ToString("0", CultureInfo.InvariantCulture)} s: {body}");
    }

    /// <summary>Removes the pending reminders.</summary>
    public void ClearLocalNotifications()
    {
        Log.Info($"reminders cleared (the desktop shows none): {Pending.Count.ToString(CultureInfo.InvariantCulture)} pending");
        Pending.Clear();
    }

    /// <summary>Three reminders days ahead, in the stored language's texts.</summary>
    public void RandomLocalNotifications()
    {
        var texts = ChosenLanguage() == "ar" ? ArabicRandomLocalPush : EnglishRandomLocalPush;
        if (texts.Length < RandomDelays.Length)
        {
            Log.Error($"reminders: {RandomDelays.Length} texts are needed, the list has {texts.Length}; none scheduled");
            return;
        }

        for (var i = 0; i < RandomDelays.Length; i++)
        {
            var (from, to) = RandomDelays[i];
            ScheduleNotification(Random.Range(from, to + 1), texts[i]);
        }
    }

    /// <summary>The stored language choice ("en" when none was made).</summary>
    private static string ChosenLanguage()
    {
        var languages = LanguageManager.Instance;
        return IsAlive(languages)
            ? languages.GetLanguageSelected()
            : SecurePrefs.GetString(StoredKeys.LanguageIsoCode, StoredKeys.LanguageIsoCodeDefault);
    }

    /// <summary>The text on one line without control characters, cut to <see cref="MaxBodyLength"/>.</summary>
    private static string OneLine(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            return "";
        }

        var clean = new string(text.Select(static c => char.IsControl(c) ? ' ' : c).ToArray()).Trim();
        return clean.Length <= MaxBodyLength ? clean : clean[..MaxBodyLength] + "…";
    }
}
