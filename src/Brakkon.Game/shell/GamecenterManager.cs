using System.Globalization;
using Brakkon.Engine;
using Brakkon.Game.Platform;

namespace Vantor;

/// <summary>
/// The door to the leaderboard. On the desktop the leaderboard is the local table of the ten best scores
/// (<see cref="LocalLeaderboard"/>): there is nobody to sign in with, a post enters the score there, and the view is
/// the menu's "Best scores" panel.
/// </summary>
public class GamecenterManager : HostSingleton<GamecenterManager>
{
    /// <summary>The menu's leaderboard button; kept with the designer's settings.</summary>
    public GameObject? LeaderboardButton;

    /// <summary>Set by the sign-in; the local table needs none and is always signed in.</summary>
    public bool loginSuccessful;

    /// <summary>Kept with the designer's settings; the local table has one board.</summary>
    public string leaderboardID = "";

    /// <summary>Kept with the designer's settings; the local table has one board.</summary>
    public string AndroidLeaderboardID = "";

    protected override void Start() => DontDestroyOnLoad(gameObject);


    /// <summary>The sign-in: the local table needs none.</summary>
    public void AuthenticateUser()
    {
        loginSuccessful = true;
        Log.Info("leaderboard: the local best-scores table needs no sign-in");
    }

    /// <summary>Enters a finished endless run's score into the table.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "the leaderboard door's operation, reached through its instance")]
    public void PostScoreOnLeaderboard(int _score)
    {
        var place = LocalLeaderboard.Current.Post(_score);
        Log.Info(place >= 0
            ? $"leaderboard: score {_score.ToString(CultureInfo.InvariantCulture)} is best score {(place + 1).ToString(CultureInfo.InvariantCulture)}"
            : $"leaderboard: score {_score.ToString(CultureInfo.InvariantCulture)} is not among the {LocalLeaderboard.Kept} best");
    }

    /// <summary>The leaderboard view: the best-scores panel.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "the leaderboard door's operation, reached through its instance")]
    public void ShowLeaderboard()
    {
        var view = BestScoresPanel.Current;
        if (view is null)
        {
            Log.Info("leaderboard: no view to show it in");
            return;
        }

        view.Open(null);
    }
}
