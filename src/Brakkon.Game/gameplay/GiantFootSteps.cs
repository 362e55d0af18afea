using Brakkon.Engine;

namespace Vantor;

/// <summary>
/// On the giant's animated model: a stomp for each footstep, heard only in giant form. <see cref="Step"/> is meant
/// to be bound to footstep moments of the run animation; <see cref="stepInterval"/> steps on a clock instead.
/// </summary>
public class GiantFootSteps : Behaviour
{
    public AudioSource? audioSource;
    public AudioClip? audioClip;

    /// <summary>Seconds between clocked steps; 0 leaves stepping to the animation.</summary>
    public float stepInterval;

    protected override void Start()
    {
        if (stepInterval > 0f)
        {
            InvokeRepeating(nameof(Step), stepInterval, stepInterval);
        }
    }

    public void Step()
    {
        var controller = VtrGameController.instance;
        if (IsAlive(controller) && controller.GiantActive && IsAlive(audioSource) && audioClip)
        {
            audioSource.PlayOneShot(audioClip);
        }
    }
}
