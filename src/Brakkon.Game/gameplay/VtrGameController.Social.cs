/*
 * Passes a finished run's score to the leaderboard and starts the rating check, skipping either
 * when its manager is absent; GameOver calls both, PayEndedRun only the score post.
 */
using Brakkon.Engine;

namespace Vantor;

/// <summary>The run end's calls to the leaderboard and the rating check.</summary>
public partial class VtrGameController
{
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "a seam of the run end, filled in per platform")]
    partial void PostScoreOnLeaderboard(int runScore)
    {
        var leaderboard = GamecenterManager.Instance;
        if (IsAlive(leaderboard))
        {
            leaderboard.PostScoreOnLeaderboard(runScore);
        }
    }

    partial void CheckRateUsValidation()
    {
        // The holder is tested before GetComponent, so an unset one yields null and no check.
        var rateUs = IsAlive(RateUsHolder) ? RateUsHolder.GetComponent<RateUsManager>() : null;
        if (IsAlive(rateUs))
        {
            rateUs.CheckRateUsValidation();
        }
    }
}
