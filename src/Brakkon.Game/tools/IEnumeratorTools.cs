using System.Collections;
using Brakkon.Engine;

namespace KorvatTools;

/// <summary>
/// Delayed calls, endless loops and progress timers as timed routines on one shared host component, so callers
/// need no component of their own. Each operation returns the routine's handle (stop it through any behaviour's
/// StopCoroutine, or by the host's).
/// </summary>
public sealed class IEnumeratorTools : Behaviour
{
    internal const string ObjectName = "IEnumerator Tools";

    private static readonly WaitForEndOfFrame s_endOfFrame = new();
    private static readonly WaitForFixedUpdate s_fixedStep = new();
    private static readonly InfiniteLoopOptions s_defaultLoop = new();
    private static readonly TimerOptions s_defaultTimer = new();

    public enum CallOrder
    {
        /// <summary>Call, then wait.</summary>
        Before = 0,

        /// <summary>Wait, then call.</summary>
        After = 1,
    }

    public enum TimerIteration
    {
        DeltaTime = 0,
        UnscaledDeltaTime = 1,
        FixedDeltaTime = 2,
        FixedUnscaledDeltaTime = 3,
    }

    /// <summary>The host of the routines.</summary>
    public static IEnumeratorTools? instance => HostServices.Current.Find<IEnumeratorTools>();

    private static IEnumeratorTools Instance => HostServices.Current.Get(static () =>
    {
        var found = FindObjectOfType<IEnumeratorTools>();
        if (found)
        {
            return found!;
        }

        var go = new GameObject(ObjectName);
        var tools = go.AddComponent<IEnumeratorTools>();
        DontDestroyOnLoad(go);
        return tools;
    });

    /// <summary>Waits as <paramref name="waitType"/> says (none: one frame), then calls <paramref name="methodToCall"/> once.</summary>
    public static Coroutine DelayedCall(Action methodToCall, WaitInstruction? waitType) =>
        Instance.StartCoroutine(DelayedCallRoutine(methodToCall, waitType));

    /// <summary>Calls <paramref name="methodToCall"/> with the same wait between calls until the kill switch fires.</summary>
    public static Coroutine InfiniteLoop(Action methodToCall, InfiniteLoopOptions? options = null) =>
        Instance.StartCoroutine(InfiniteLoopRoutine(methodToCall, options ?? s_defaultLoop));

    /// <summary>Reports progress 0 first, then rising by each frame's (or step's) delta / duration, and exactly 1 last.</summary>
    public static Coroutine Timer(float duration, Action<float> methodToCall, TimerOptions? options = null) =>
        Instance.StartCoroutine(TimerRoutine(duration, methodToCall, options ?? s_defaultTimer));

    private static IEnumerator DelayedCallRoutine(Action methodToCall, WaitInstruction? waitType)
    {
        yield return waitType;
        methodToCall();
    }

    private static IEnumerator InfiniteLoopRoutine(Action methodToCall, InfiniteLoopOptions options)
    {
        while (true)
        {
            if (options.killSwitchPredicate is not null && options.killSwitchPredicate())
            {
                options.onFinishCall?.Invoke();
                yield break;
            }

            if (options.callOrder == CallOrder.Before)
            {
                methodToCall();
            }

            yield return options.waitType;

            if (options.callOrder == CallOrder.After)
            {
                methodToCall();
            }
        }
    }

    private static IEnumerator TimerRoutine(float duration, Action<float> methodToCall, TimerOptions options)
    {
        var mode = options.timerIteration;
        var fixedMode = mode is TimerIteration.FixedDeltaTime or TimerIteration.FixedUnscaledDeltaTime;
        var progress = 0f;
        while (true)
        {
            if (progress >= 1f)
            {
                methodToCall(1f);
                options.onFinishCall?.Invoke();
                yield break;
            }

            methodToCall(progress);

            // A zero or negative duration is over at once (0 / 0 would report NaN for ever).
            progress = duration > 0f ? progress + Step(mode) / duration : 1f;
            yield return fixedMode ? s_fixedStep : s_endOfFrame;
        }
    }

    private static float Step(TimerIteration mode) => mode switch
    {
        TimerIteration.UnscaledDeltaTime => Time.unscaledDeltaTime,
        TimerIteration.FixedDeltaTime => Time.fixedDeltaTime,
        TimerIteration.FixedUnscaledDeltaTime => Time.fixedUnscaledDeltaTime,
        _ => Time.deltaTime,
    };

    public sealed record InfiniteLoopOptions
    {
        public CallOrder callOrder = CallOrder.Before;

        /// <summary>The wait between calls, the same every round; none waits one frame.</summary>
        public WaitInstruction? waitType;

        /// <summary>Tested before every round; none loops for ever.</summary>
        public Func<bool>? killSwitchPredicate;

        public Action? onFinishCall;
    }

    public sealed record TimerOptions
    {
        public TimerIteration timerIteration = TimerIteration.DeltaTime;
        public Action? onFinishCall;
    }
}
