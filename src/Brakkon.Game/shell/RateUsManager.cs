using System.Globalization;
using Brakkon.Engine;

namespace Vantor;

/// <summary>
/// Asks for a store rating once per installation: every run end is a check, and the check that finds the stored
/// counter at <see cref="RateUsThresholdCount"/> prompts and stops the asking for good. The desktop has no store
/// rating sheet, so the prompt only logs.
/// </summary>
public class RateUsManager : Behaviour
{
    /// <summary>Checks before the prompt, counting the check that prompts.</summary>
    public int RateUsThresholdCount = 3;

    private const string RATE_US_KEY = StoredKeys.RateUs;

    /// <summary>The message the prompt logs.</summary>
    public const string PromptLog = "RateUS!!";

    /// <summary>One check: counts it, or prompts once the count has reached the threshold.</summary>
    public void CheckRateUsValidation()
    {
        var counter = SecurePrefs.GetInt(RATE_US_KEY, StoredKeys.RateUsDefault);
        if (counter == StoredKeys.RateUsNeverAsk)
        {
            return;
        }

        if (counter < StoredKeys.RateUsDefault)
        {
            // Nothing this game writes: a count below the first check (a hand-edited or foreign store) starts over,
            // so it can neither skip the prompt nor count down into "never ask".
            Log.Warning($"rating prompt: stored check count {counter.ToString(CultureInfo.InvariantCulture)} is not a count; counting from the start");
            counter = StoredKeys.RateUsDefault;
        }

        if (counter < RateUsThresholdCount)
        {
            SecurePrefs.SetInt(RATE_US_KEY, counter + 1);
            return;
        }

        ShowNativeRateUsPopup();
        SecurePrefs.SetInt(RATE_US_KEY, StoredKeys.RateUsNeverAsk);
    }

    /// <summary>The rating prompt; the desktop has no rating sheet, so it is logged.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "the component's operation, reached on the rate-us holder")]
    public void ShowNativeRateUsPopup() => Log.Info(PromptLog);
}
