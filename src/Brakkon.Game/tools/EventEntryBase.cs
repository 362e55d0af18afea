namespace KorvatTools;

public enum EventTimeMode : byte
{
    /// <summary>Game time, following the engine's time scale.</summary>
    Scaled = 0,
    Unscaled = 1,
}

/// <summary>
/// A callback scheduled on the frame tick by <see cref="EventManagerTools.StartEvent"/>. Fill in the public fields,
/// then start it. Times and deltas are the values the manager recorded at the start of its latest tick.
/// An entry whose predicate is missing, or whose work fails, is dropped.
/// </summary>
public class EventEntryBase
{
    private static readonly Action s_nothing = static () => { };
    private static readonly Action<float> s_nothingWithValue = static _ => { };

    /// <summary>Does one frame tick's work; true when finished (the manager then drops the entry).</summary>
    public virtual bool OperateAndCheck() => false;

    /// <summary>Called once by <see cref="EventManagerTools.StartEvent"/> before the entry is registered.</summary>
    public virtual void Initialize()
    {
    }

    // Unscaled waits are measured on the game clock: real seconds × the recorded time scale.
    private static float Wait(EventTimeMode mode, float seconds) =>
        mode == EventTimeMode.Scaled ? seconds : seconds * EventManagerTools.timeScale;

    /// <summary>Calls <see cref="methodToCall"/> on the (framesToWait + 1)-th frame tick after the start.</summary>
    public sealed class DelayedFramesCallEventEntry : EventEntryBase
    {
        public Action methodToCall = s_nothing;
        public int framesToWait = 1;

        public override bool OperateAndCheck()
        {
            if (framesToWait > 0)
            {
                framesToWait--;
                return false;
            }

            methodToCall();
            return true;
        }
    }

    /// <summary>Calls <see cref="methodToCall"/> once the game time has passed the start by the wait.</summary>
    public sealed class DelayedTimeCallEventEntry : EventEntryBase
    {
        public EventTimeMode eventTimeMode = EventTimeMode.Scaled;
        public Action methodToCall = s_nothing;
        public float waitForSeconds;
        private float startTime;

        public DelayedTimeCallEventEntry() => startTime = EventManagerTools.time;

        public override void Initialize() => startTime = EventManagerTools.time;

        public override bool OperateAndCheck()
        {
            if (EventManagerTools.time > startTime + Wait(eventTimeMode, waitForSeconds))
            {
                methodToCall();
                return true;
            }

            return false;
        }
    }

    public sealed class DelayedPredicateCallEventEntry : EventEntryBase
    {
        public Func<bool>? waitUntil;
        public Action methodToCall = s_nothing;

        public override bool OperateAndCheck()
        {
            if (waitUntil is null)
            {
                return true;
            }

            if (waitUntil())
            {
                methodToCall();
                return true;
            }

            return false;
        }
    }

    /// <summary>Calls <see cref="onFinishCall"/> whenever <see cref="waitEvery"/> holds, and once more when killed.</summary>
    public sealed class InfiniteLoop_PredicateEventEntry : EventEntryBase
    {
        public Func<bool>? waitEvery;
        public Func<bool>? killSwitchPredicate;
        public Action onFinishCall = s_nothing;

        public override bool OperateAndCheck()
        {
            if (killSwitchPredicate is null)
            {
                return true;
            }

            if (killSwitchPredicate())
            {
                onFinishCall();
                return true;
            }

            if (waitEvery is null)
            {
                return true;
            }

            if (waitEvery())
            {
                onFinishCall();
            }

            return false;
        }
    }

    /// <summary>
    /// Calls <see cref="methodToCall"/> at its first tick after the game time passes <see cref="waitForSeconds"/>,
    /// then at the first tick more than that after each call, until the kill switch fires.
    /// </summary>
    public sealed class InfiniteLoop_ThresholdEventEntry : EventEntryBase
    {
        public EventTimeMode eventTimeMode = EventTimeMode.Scaled;
        public Func<bool>? killSwitchPredicate;
        public Action methodToCall = s_nothing;
        public Action onFinishCall = s_nothing;
        public float waitForSeconds;
        private float lastUpdateTime;

        public override bool OperateAndCheck()
        {
            if (killSwitchPredicate is null)
            {
                return true;
            }

            if (killSwitchPredicate())
            {
                onFinishCall();
                return true;
            }

            var now = EventManagerTools.time;
            if (now > lastUpdateTime + Wait(eventTimeMode, waitForSeconds))
            {
                // The next threshold is measured from this call plus the wait, so calls come two waits apart.
                lastUpdateTime = now + Wait(eventTimeMode, waitForSeconds);
                methodToCall();
            }

            return false;
        }
    }

    public sealed class InfiniteLoop_DeltaTimeEventEntry : EventEntryBase
    {
        public Func<bool>? killSwitchPredicate;
        public Action methodToCall = s_nothing;
        public Action onFinishCall = s_nothing;

        public override bool OperateAndCheck()
        {
            if (killSwitchPredicate is null)
            {
                return true;
            }

            if (killSwitchPredicate())
            {
                onFinishCall();
                return true;
            }

            methodToCall();
            return false;
        }
    }

    /// <summary>Reports progress rising by the recorded frame delta / duration, then exactly 1, then finishes.</summary>
    public sealed class Timer_DeltaTimeEventEntry : EventEntryBase
    {
        public EventTimeMode eventTimeMode = EventTimeMode.Scaled;
        public Action<float> methodToCall = s_nothingWithValue;
        public Action onFinishCall = s_nothing;
        public float duration;
        private float t;

        public override bool OperateAndCheck()
        {
            var delta = eventTimeMode == EventTimeMode.Scaled ? EventManagerTools.deltaTime : EventManagerTools.unscaledDeltaTime;

            // A zero or negative duration is over at once (0 / 0 would report NaN for ever while paused).
            t = duration > 0f ? t + delta / duration : 1f;
            if (t >= 1f)
            {
                methodToCall(1f);
                onFinishCall();
                return true;
            }

            methodToCall(t);
            return false;
        }
    }
}
