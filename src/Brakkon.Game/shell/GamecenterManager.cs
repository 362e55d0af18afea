using System.Globalization;
using Brakkon.Engine;
using Brakkon.Game.Platform;

namespace Vantor;

/// <summary>
/// The door to the leaderboard. On the desktop the leaderboard is the local table of the ten best scores
/// (<see cref="LocalLeaderboard"/>): there is nobody to sign in with, a post enters the score there, and the view is
/// the menu's "Best scores" panel.
/// </summary>
public class GamecenterManager : Behaviour
{
    /// <summary>The menu's leaderboard button; kept with the designer's settings.</summary>
    public GameObject? LeaderboardButton;

    /// <summary>Set by the sign-in; the local table needs none and is always signed in.</summary>
    public bool loginSuccessful;

    /// <summary>Kept with the designer's settings; the local table has one board.</summary>
    public string leaderboardID = "";

    /// <summary>Kept with the designer's settings; the local table has one board.</summary>
    public string AndroidLeaderboardID = "";

    private static GamecenterManager? _instance
    {
        get => HostServices.Current.Find<GamecenterManager>();
        set
        {
            if (value is null)
            {
                if (HostServices.Current.Find<GamecenterManager>() is { } current)
                {
                    HostServices.Current.Remove(current);
                }
            }
            else
            {
                HostServices.Current.Set(value);
            }
        }
    }

    public static GamecenterManager? Instance => _instance;

    protected override void Awake()
    {
        var other = _instance;
        if (other is not null && !ReferenceEquals(other, this))
        {
            Destroy(gameObject);
            return;
        }

        _instance = this;
    }

    protected override void Start() => DontDestroyOnLoad(gameObject);

    protected override void OnDestroy()
    {
        if (ReferenceEquals(HostServices.Current.Find<GamecenterManager>(), this))
        {
            _instance = null;
        }
    }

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
