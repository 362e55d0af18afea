using Brakkon.Engine;

namespace MissionSystemV2;

/// <summary>
/// Plays a designer-made list of tutorial steps one after another. Each step is an event whose listeners show a
/// hint or highlight something; the step's own interface calls <see cref="RunNextTutorialDelayed"/> to move on.
/// Once the steps are used up, every further advance raises <see cref="OnTutorialFinished"/>.
/// </summary>
public class TutorialManager : Behaviour
{
    private sealed class Listeners
    {
        public Action finished = static () => { };
    }

    private static Listeners S => HostServices.Current.Get<Listeners>();

    /// <summary>Raised by each advance past the last step.</summary>
    public static event Action OnTutorialFinished
    {
        add => S.finished += value;
        remove => S.finished = (S.finished - value) ?? (static () => { });
    }

    /// <summary>The steps in order; a step's listeners are bound by the scene's builder.</summary>
    public UIEvent[] tutorialEvents = Array.Empty<UIEvent>();

    private int tutorialIndex;

    /// <summary>Index of the next step to run.</summary>
    public int NextStep => tutorialIndex;

    protected override void Start() => RunNextTutorialDelayed(0f);

    /// <summary>Runs the next step now for a delay of 0 or less, otherwise after that many seconds of game time.</summary>
    public void RunNextTutorialDelayed(float delay)
    {
        if (delay <= 0f)
        {
            RunNextTutorial();
            return;
        }

        // Each call schedules its own advance, so two delayed calls move two steps on.
        Invoke(nameof(RunNextTutorial), delay);
    }

    /// <summary>Starts the steps over from the first (the overlay is shown again).</summary>
    public void Restart()
    {
        CancelInvoke(nameof(RunNextTutorial));
        tutorialIndex = 0;
        RunNextTutorial();
    }

    /// <summary>A hook a step may bind; it does nothing itself.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "bound by the scene like the other step hooks")]
    public void Force_Mission_1_Press()
    {
    }

    private void RunNextTutorial()
    {
        if (tutorialIndex >= tutorialEvents.Length)
        {
            S.finished();
            return;
        }

        var step = tutorialEvents[tutorialIndex];
        tutorialIndex++;
        step?.Invoke();
    }
}
