using Brakkon.Engine;

namespace KorvatTools;

/// <summary>
/// A queue of steps (actions, waits, timers) run across frame ticks by <see cref="SequencerTools"/>.
/// Build with <see cref="Sequence"/> and the chaining operations, then <see cref="Run"/>. Steps that are over
/// at once run back to back in one frame tick; a scene load drops every running sequence.
/// </summary>
public sealed class SequenceBuilder
{
    internal const string EmptyRunWarning =
        "No events were registered to the sequence, please register events or remove unnecessary code.";

    /// <summary>The steps not yet started, in the order they were added.</summary>
    internal readonly Queue<SequenceEvent> events = new();

    /// <summary>The step being run; none until the first advance.</summary>
    internal SequenceEvent? currentRunningEvent;

    public enum TimerIterationMode
    {
        /// <summary>Elapsed time follows the engine's time scale.</summary>
        Delta = 0,

        /// <summary>Real time.</summary>
        DeltaUnscaled = 1,
    }

    public static SequenceBuilder Sequence() => new();

    public SequenceBuilder Append(Action action) => Add(new SequenceAction { action = action });

    /// <summary>
    /// Waits <paramref name="seconds"/>. Unless <paramref name="ignoreTimeScale"/>, the real time since the wait
    /// started is multiplied by the time scale of the moment of each check (so a pause of the whole run counts once
    /// the scale is back).
    /// </summary>
    public SequenceBuilder WaitForSeconds(float seconds, bool ignoreTimeScale = false) =>
        Add(new SequenceWaitForSeconds { seconds = seconds, ignoreTimeScale = ignoreTimeScale });

    public SequenceBuilder WaitUntil(Func<bool> waitUntil) => Add(new SequenceWaitUntil { waitUntil = waitUntil });

    /// <summary>Reports progress from 0 (the tick that starts it) to exactly 1 (the tick it ends in).</summary>
    public SequenceBuilder Timer(float duration, Action<float> action, TimerIterationMode iterationMode = TimerIterationMode.Delta) =>
        Add(new SequenceTimer { duration = duration, action = action, iterationMode = iterationMode });

    /// <summary>The next step runs <paramref name="frameCount"/> frame ticks after the tick that starts the wait.</summary>
    public SequenceBuilder WaitForFrames(int frameCount) => Add(new SequenceWaitForFrames { frameCount = frameCount });

    /// <summary>Hands the sequence to the driver; its first step runs at the driver's next frame tick.</summary>
    public void Run()
    {
        if (events.Count == 0)
        {
            Log.Warning(EmptyRunWarning);
            return;
        }

        SequencerTools.AddSequenceBuilder(this);
    }

    /// <summary>Runs the sequence for one frame tick; called only by the driver.</summary>
    public void Advance()
    {
        while (true)
        {
            var current = currentRunningEvent;
            bool finished;
            if (current is null)
            {
                finished = true;
            }
            else if (!TryIsFinished(current, out finished))
            {
                Stop();
                return;
            }

            if (finished)
            {
                if (!events.TryDequeue(out current))
                {
                    Stop();
                    return;
                }

                currentRunningEvent = current;
            }

            current!.Advance();

            if (events.Count == 0)
            {
                if (!TryIsFinished(current, out finished))
                {
                    Stop();
                    return;
                }

                if (finished)
                {
                    Stop();
                    return;
                }
            }

            if (!TryIsFinished(current, out finished))
            {
                Stop();
                return;
            }

            if (!finished)
            {
                return;
            }
        }
    }

    private SequenceBuilder Add(SequenceEvent step)
    {
        events.Enqueue(step);
        return this;
    }

    private void Stop() => SequencerTools.RemoveSequenceBuilder(this);

    // A missing predicate ends the sequence quietly, as if it had run out of steps; a failing finished-test
    // ends it too, reported once (the sequence stops, so it cannot fail again).
    private static bool TryIsFinished(SequenceEvent step, out bool finished)
    {
        finished = false;
        if (step is SequenceWaitUntil { waitUntil: null })
        {
            return false;
        }

        try
        {
            finished = step.IsEventFinished();
            return true;
        }
        catch (Exception ex)
        {
            Application.ReportException(ex);
            return false;
        }
    }

    /// <summary>Base of all steps.</summary>
    public class SequenceEvent
    {
        /// <summary>Called when the step starts and on every later frame tick while it runs.</summary>
        public virtual void Advance()
        {
        }

        public virtual bool IsEventFinished() => true;
    }

    public sealed class SequenceAction : SequenceEvent
    {
        public Action? action;

        public override void Advance() => action?.Invoke();
    }

    public sealed class SequenceWaitForSeconds : SequenceEvent
    {
        public float seconds;
        public bool ignoreTimeScale;
        private float startTime;
        private bool started;

        public override bool IsEventFinished()
        {
            var now = Time.unscaledTime;
            if (!started)
            {
                started = true;
                startTime = now;
            }

            var elapsed = now - startTime;
            if (!ignoreTimeScale)
            {
                elapsed *= Time.timeScale;
            }

            return elapsed >= seconds;
        }
    }

    public sealed class SequenceWaitUntil : SequenceEvent
    {
        /// <summary>Called anew at every check; a missing or failing predicate ends the sequence.</summary>
        public Func<bool>? waitUntil;

        public override bool IsEventFinished() => waitUntil!();
    }

    public sealed class SequenceWaitForFrames : SequenceEvent
    {
        public int frameCount;
        private int startFrame;
        private bool started;

        public override bool IsEventFinished()
        {
            var frame = Time.frameCount;
            if (!started)
            {
                started = true;
                startFrame = frame;
            }

            return frame - startFrame >= frameCount;
        }
    }

    public sealed class SequenceTimer : SequenceEvent
    {
        public float duration;
        public Action<float>? action;
        public TimerIterationMode iterationMode;
        private float startTime;
        private bool started;
        private float t;

        public override void Advance()
        {
            var now = Time.unscaledTime;
            if (!started)
            {
                started = true;
                startTime = now;
            }

            var elapsed = now - startTime;
            if (iterationMode == TimerIterationMode.Delta)
            {
                elapsed *= Time.timeScale;
            }

            // A zero or negative duration is over at once (0 / 0 would report NaN for ever).
            t = duration > 0f ? MathF.Min(1f, elapsed / duration) : 1f;
            action?.Invoke(t);
        }

        public override bool IsEventFinished() => t >= 1f;
    }
}
