/*
 * Drives iterator methods as routines that run until they yield a wait. `Start` performs the first
 * step at once; `Advance` then parks the routine for the frame, end-of-frame or fixed phase, and
 * the matching Run method resumes it. Each phase owns two lists that swap before iteration, so
 * whatever is parked during a pass waits for the following one. Stopping only sets `IsDone`, and
 * the entry leaves its list when that phase next runs.
 */
using System.Collections;

namespace Brakkon.Engine;

/// <summary>Handle of a running timed routine; yield it from another routine to wait for its end.</summary>
public sealed class Coroutine
{
    internal Behaviour Owner = null!;
    /// <summary>
    /// The innermost enumerator, the one `Advance` steps; enumerators that yielded it wait in
    /// `Parents`, the most recent last.
    /// </summary>
    internal IEnumerator Top = null!;
    internal List<IEnumerator>? Parents;
    internal RoutineWait Wait;
    /// <summary>
    /// Resume time on the clock that `Wait` selects: scaled `Time` or `UnscaledTime`. Other waits
    /// ignore it.
    /// </summary>
    internal double Due;
    internal CustomWait? Custom;
    internal Coroutine? Child;
    /// <summary>
    /// Compared by `StopByName`; while null, only a stop by owner or by handle reaches the routine.
    /// </summary>
    internal string? MethodName;

    /// <summary>True once the routine ran to its end, threw, or was stopped.</summary>
    public bool IsDone { get; internal set; }
}

/// <summary>
/// `IsReady` tells frame-list waits apart by this value; end-of-frame and fixed waits are decided
/// by the list alone.
/// </summary>
internal enum RoutineWait
{
    NextFrame,
    EndOfFrame,
    FixedStep,
    ScaledSeconds,
    RealSeconds,
    Custom,
    Child,
}

/// <summary>Runs timed routines; each waits in exactly one of three lists by the phase that resumes it.</summary>
internal sealed class RoutineScheduler
{
    private List<Coroutine> _frame = new();
    private List<Coroutine> _frameNext = new();
    private List<Coroutine> _end = new();
    private List<Coroutine> _endNext = new();
    private List<Coroutine> _fixed = new();
    private List<Coroutine> _fixedNext = new();
    private readonly Clock _clock;

    public RoutineScheduler(Clock clock) => _clock = clock;

    /// <summary>
    /// Runs the routine up to its first wait before returning, so the handle may already be done.
    /// </summary>
    public Coroutine Start(Behaviour owner, IEnumerator routine)
    {
        var co = new Coroutine { Owner = owner, Top = routine };
        if (owner.IsDestroyed || !owner.gameObject.activeInHierarchy)
        {
            Log.Error($"Coroutine couldn't be started because {owner.name} is inactive or destroyed");
            // A finished handle instead of null lets a routine that yields it carry on at once.
            co.IsDone = true;
            return co;
        }

        Advance(co);
        return co;
    }

    /// <summary>
    /// Leaves the lists alone, so it may be called while a phase is iterating; a routine waiting on
    /// this one sees it as done.
    /// </summary>
    public static void Stop(Coroutine co) => co.IsDone = true;

    public void StopByName(Behaviour owner, string name)
    {
        Mark(owner, name);
    }

    public void StopAll(Behaviour owner) => Mark(owner, null);

    /// <summary>
    /// Covers both lists of each phase because, during a pass, routines still to be visited sit in
    /// one and newly parked ones in the other. A null name matches every routine of the owner.
    /// </summary>
    private void Mark(Behaviour owner, string? name)
    {
        MarkIn(_frame, owner, name);
        MarkIn(_frameNext, owner, name);
        MarkIn(_end, owner, name);
        MarkIn(_endNext, owner, name);
        MarkIn(_fixed, owner, name);
        MarkIn(_fixedNext, owner, name);
    }

    private static void MarkIn(List<Coroutine> list, Behaviour owner, string? name)
    {
        foreach (var c in list)
        {
            if (ReferenceEquals(c.Owner, owner) && (name is null || c.MethodName == name))
            {
                c.IsDone = true;
            }
        }
    }

    /// <summary>Resumes routines waiting on frames, seconds, predicates and other routines.</summary>
    public void RunFramePhase()
    {
        (_frame, _frameNext) = (_frameNext, _frame);
        var list = _frame;
        for (var i = 0; i < list.Count; i++)
        {
            // Entries stopped earlier in this same pass are caught here, before they are resumed.
            var co = list[i];
            if (co.IsDone)
            {
                continue;
            }

            if (IsReady(co))
            {
                Advance(co);
            }
            else
            {
                // Also reached when the predicate threw: the routine is then already done and is
                // dropped on the next pass.
                _frameNext.Add(co);
            }
        }

        list.Clear();
    }

    public void RunEndOfFramePhase()
    {
        (_end, _endNext) = (_endNext, _end);
        var list = _end;
        for (var i = 0; i < list.Count; i++)
        {
            // No readiness test is needed, since reaching this phase is the whole wait.
            if (!list[i].IsDone)
            {
                Advance(list[i]);
            }
        }

        list.Clear();
    }

    public void RunFixedPhase()
    {
        (_fixed, _fixedNext) = (_fixedNext, _fixed);
        var list = _fixed;
        for (var i = 0; i < list.Count; i++)
        {
            if (!list[i].IsDone)
            {
                Advance(list[i]);
            }
        }

        list.Clear();
    }

    private bool IsReady(Coroutine co)
    {
        switch (co.Wait)
        {
            case RoutineWait.ScaledSeconds:
                return _clock.Time >= co.Due;
            case RoutineWait.RealSeconds:
                return _clock.UnscaledTime >= co.Due;
            case RoutineWait.Custom:
                try
                {
                    return !co.Custom!.KeepWaiting;
                }
                catch (Exception ex)
                {
                    World.Current.ReportException(ex);
                    co.IsDone = true;
                    return false;
                }

            case RoutineWait.Child:
                // A child that threw or was stopped also counts as done, so its waiter is not left
                // hanging.
                return co.Child!.IsDone;
            default:
                return true;
        }
    }

    /// <summary>
    /// Steps the routine until it either parks in exactly one next list or is done. An exception
    /// ends the whole routine, including enumerators suspended in `Parents`.
    /// </summary>
    private void Advance(Coroutine co)
    {
        co.Custom = null;
        co.Child = null;
        while (true)
        {
            bool moved;
            try
            {
                moved = co.Top.MoveNext();
            }
            catch (Exception ex)
            {
                World.Current.ReportException(ex);
                co.IsDone = true;
                return;
            }

            if (co.IsDone)
            {
                return; // stopped from inside itself
            }

            if (!moved)
            {
                if (co.Parents is { Count: > 0 } parents)
                {
                    // Resumes the outer enumerator in the same step. If A yielded B and B yielded
                    // C, `Parents` is [A, B]; when C ends, B becomes `Top` and [A] remains.
                    co.Top = parents[^1];
                    parents.RemoveAt(parents.Count - 1);
                    continue;
                }

                co.IsDone = true;
                return;
            }

            var current = co.Top.Current;
            switch (current)
            {
                case IEnumerator nested:
                    (co.Parents ??= new List<IEnumerator>(2)).Add(co.Top);
                    co.Top = nested;
                    // The nested enumerator starts immediately; nesting by itself costs no frame.
                    continue;
                case Coroutine child:
                    if (child.IsDone)
                    {
                        // Waiting on a finished routine costs no frame either.
                        continue;
                    }

                    co.Wait = RoutineWait.Child;
                    co.Child = child;
                    _frameNext.Add(co);
                    return;
                case WaitForEndOfFrame:
                    co.Wait = RoutineWait.EndOfFrame;
                    _endNext.Add(co);
                    return;
                case WaitForFixedUpdate:
                    co.Wait = RoutineWait.FixedStep;
                    _fixedNext.Add(co);
                    return;
                case WaitForSeconds s:
                    co.Wait = RoutineWait.ScaledSeconds;
                    // At `Time` 2.0 with 0.5 seconds, `Due` is 2.5: a frame at 2.4 keeps waiting,
                    // one at 2.6 resumes. Zero seconds still waits for the next frame pass.
                    co.Due = _clock.Time + s.Seconds;
                    _frameNext.Add(co);
                    return;
                case WaitForSecondsRealtime r:
                    co.Wait = RoutineWait.RealSeconds;
                    co.Due = _clock.UnscaledTime + r.Seconds;
                    _frameNext.Add(co);
                    return;
                case CustomWait custom:
                    bool keep;
                    try
                    {
                        keep = custom.KeepWaiting;
                    }
                    catch (Exception ex)
                    {
                        World.Current.ReportException(ex);
                        co.IsDone = true;
                        return;
                    }

                    if (!keep)
                    {
                        // An already satisfied predicate still waits one frame, as a frame wait would.
                        co.Wait = RoutineWait.NextFrame;
                        _frameNext.Add(co);
                        return;
                    }

                    co.Wait = RoutineWait.Custom;
                    co.Custom = custom;
                    _frameNext.Add(co);
                    return;
                default:
                    // Null and any unrecognised value wait one frame.
                    co.Wait = RoutineWait.NextFrame;
                    _frameNext.Add(co);
                    return;
            }
        }
    }
}
