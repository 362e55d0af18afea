namespace Brakkon.Engine;

/// <summary>
/// An animation of values over time: a <see cref="Tweener"/> (one value) or a <see cref="Sequence"/> (a timeline of
/// tweens and callbacks). Created tweens play automatically; the first update comes on the frame after
/// creation, and <c>OnStart</c> fires at the first update once any delay has passed, which is also when a
/// tweener reads its start value.
/// <para>
/// Timing is exact: a tween keeps its own clock (frame delta × <see cref="Tweens.timeScale"/> × <see cref="timeScale"/>,
/// from scaled or real time) and derives its value from elapsed / duration, so the frame rate never changes
/// where it is. Settings (<c>SetEase</c>, <c>SetLoops</c>...) are extension methods that return the tween itself.
/// </para>
/// </summary>
public abstract class Tween
{
    internal float DurationValue;
    internal float DelayValue;
    internal int Loops = 1;
    internal LoopType LoopKind;
    internal Ease EaseKind;
    internal float Overshoot = Easing.DefaultOvershoot;
    internal AnimationCurve? EaseCurve;
    internal bool IndependentUpdate;
    internal bool Relative;
    internal bool AutoKill;
    internal EngineObject? TargetObject;
    private object? _target;

    internal bool Active = true;
    internal bool Playing = true;
    internal bool Started;
    internal bool Completed;
    internal double DelayElapsed;
    internal double Position;
    internal Sequence? Parent;
    internal int CreatedFrame;

    /// <summary>This tween's own speed, multiplied with the global one.</summary>
    public float timeScale = 1f;

    /// <summary>Any key for <see cref="Tweens.Kill"/> and friends; set with SetId.</summary>
    public object? id;

    public Action? onStart;
    public Action? onUpdate;
    public Action? onStepComplete;
    public Action? onComplete;
    public Action? onKill;

    private protected Tween()
    {
        EaseKind = Tweens.defaultEase;
        AutoKill = Tweens.defaultAutoKill;
    }

    /// <summary>The object this tween animates; a destroyed engine object kills the tween at its next update.</summary>
    public object? target
    {
        get => _target;
        internal set
        {
            _target = value;
            TargetObject = value as EngineObject;
        }
    }

    internal bool TargetDead => TargetObject is not null && TargetObject.IsDestroyed;

    internal double FullDuration => Loops < 0 ? double.PositiveInfinity : (double)DurationValue * Loops;

    /// <summary>Delay plus all loops: the span a sequence reserves for this tween.</summary>
    internal double Span => DelayValue + FullDuration;

    private bool CanControl
    {
        get
        {
            if (Parent is not null)
            {
                Log.Warning("a tween inside a sequence is driven by the sequence; control the sequence instead");
                return false;
            }

            return Active;
        }
    }

    // --- Control ---------------------------------------------------------------------------------------

    public void Play()
    {
        if (CanControl && !Completed)
        {
            Playing = true;
        }
    }

    public void Pause()
    {
        if (CanControl)
        {
            Playing = false;
        }
    }

    public void TogglePause()
    {
        if (Playing)
        {
            Pause();
        }
        else
        {
            Play();
        }
    }

    /// <summary>Back to the start value (and, with <paramref name="includeDelay"/>, the delay) and plays.</summary>
    public void Restart(bool includeDelay = true)
    {
        if (!CanControl)
        {
            return;
        }

        if (includeDelay)
        {
            DelayElapsed = 0;
        }

        Rewind();
        Playing = true;
    }

    /// <summary>
    /// Jumps to the end: a tweener to its end value, a sequence through every child in time order. Callbacks on
    /// the way (a sequence's callbacks, children's and this tween's OnComplete) run only with
    /// <paramref name="withCallbacks"/>. An infinitely looping tween ends at the end of its current loop.
    /// </summary>
    public void Complete(bool withCallbacks = true)
    {
        if (!CanControl || Completed)
        {
            return;
        }

        if (Loops < 0)
        {
            Loops = CompletedLoops() + 1;
        }

        DelayElapsed = DelayValue;
        MoveTo(FullDuration, withCallbacks, isGoto: false);
    }

    /// <summary>Stops the tween for good, where it is (or at its end with <paramref name="complete"/>). OnKill runs.</summary>
    public void Kill(bool complete = false)
    {
        if (!CanControl)
        {
            return;
        }

        if (complete)
        {
            Complete();
            if (!Active)
            {
                return;
            }
        }

        KillNow();
    }

    /// <summary>
    /// Moves to <paramref name="to"/> seconds of the tween's body (delay excluded, loops included) without
    /// callbacks. Reaching the end marks it complete but does not kill it, so it can be sent back.
    /// </summary>
    public void Goto(float to, bool andPlay = false)
    {
        if (!CanControl)
        {
            return;
        }

        DelayElapsed = DelayValue;
        MoveTo(Math.Max(0f, to), callbacks: false, isGoto: true);
        Playing = andPlay && !Completed;
    }

    // --- Queries ---------------------------------------------------------------------------------------

    /// <summary>False once killed (a completed tween with auto-kill on is killed at once).</summary>
    public bool IsActive() => Active && (Parent is null || Parent.IsActive());

    public bool IsPlaying() => Active && (Parent is null ? Playing && !Completed : Parent.IsPlaying());

    public bool IsComplete() => Completed;

    /// <summary>Seconds of the body: one loop, or all loops (infinity for infinite loops). The delay is not included.</summary>
    public float Duration(bool includeLoops = true) => includeLoops ? (float)FullDuration : DurationValue;

    public float Delay() => DelayValue;

    /// <summary>Seconds played, delay excluded; within the current loop unless <paramref name="includeLoops"/>.</summary>
    public float Elapsed(bool includeLoops = true) => includeLoops ? (float)Position : (float)Split(Position).Pos;

    /// <summary>Elapsed over duration, 0..1; for infinite loops, of the current loop.</summary>
    public float ElapsedPercentage(bool includeLoops = true)
    {
        if (!includeLoops || Loops < 0)
        {
            return DurationValue > 0f ? (float)(Split(Position).Pos / DurationValue) : Completed ? 1f : 0f;
        }

        var full = FullDuration;
        return full > 0 ? (float)(Position / full) : Completed ? 1f : 0f;
    }

    public int CompletedLoops()
    {
        if (Loops >= 0 && Position >= FullDuration && Completed)
        {
            return Loops;
        }

        return DurationValue > 0f ? (int)Math.Min(int.MaxValue, Math.Floor(Position / DurationValue)) : 0;
    }

    // --- Engine side -----------------------------------------------------------------------------------

    /// <summary>One frame of a root tween: <paramref name="dt"/> seconds of its own clock.</summary>
    internal void Advance(double dt)
    {
        if (DelayElapsed < DelayValue)
        {
            DelayElapsed += dt;
            if (DelayElapsed < DelayValue)
            {
                return;
            }

            dt = DelayElapsed - DelayValue;
            DelayElapsed = DelayValue;
        }

        if (Started && dt <= 0)
        {
            return;
        }

        MoveTo(Position + dt, callbacks: true, isGoto: false);
    }

    /// <summary>
    /// Sets the body playhead to <paramref name="to"/> (clamped to the body), applies the state there and
    /// runs callbacks if asked. Sequences call this on their children with the children's local time.
    /// </summary>
    internal void MoveTo(double to, bool callbacks, bool isGoto)
    {
        if (!Started)
        {
            Started = true;
            if (Loops < 0 && DurationValue <= 0f)
            {
                Loops = 1;
            }

            if (!SafeStartup())
            {
                return;
            }

            if (callbacks && !Fire(onStart))
            {
                return;
            }
        }

        var full = FullDuration;
        to = Math.Clamp(to, 0, full);
        var from = Position;
        Position = to;
        if (!SafeRender(from, to, callbacks))
        {
            return;
        }

        if (callbacks)
        {
            if (!Fire(onUpdate) || Position != to)
            {
                return;
            }

            // Sequences report loop ends while they walk, so those land in time order among their callbacks.
            if (to > from && DurationValue > 0f && this is not Sequence)
            {
                var steps = LoopsDoneAt(to) - LoopsDoneAt(from);
                for (var i = 0; i < steps; i++)
                {
                    if (!Fire(onStepComplete) || Position != to)
                    {
                        return;
                    }
                }
            }
        }

        if (to >= full)
        {
            if (Completed)
            {
                return;
            }

            Completed = true;
            Playing = false;
            if (callbacks)
            {
                if (DurationValue <= 0f && !Fire(onStepComplete))
                {
                    return;
                }

                if (!Fire(onComplete) || !Completed)
                {
                    return;
                }
            }

            if (AutoKill && !isGoto && Parent is null && Active)
            {
                KillNow();
            }
        }
        else
        {
            Completed = false;
        }
    }

    private int LoopsDoneAt(double t)
    {
        if (Loops >= 0 && t >= FullDuration)
        {
            return Loops;
        }

        return (int)Math.Min(int.MaxValue, Math.Floor(t / DurationValue));
    }

    /// <summary>Which loop a body time falls in and where in it; the very end belongs to the last loop.</summary>
    internal (int Loop, double Pos) Split(double t)
    {
        var d = (double)DurationValue;
        if (d <= 0)
        {
            return (Math.Max(0, Loops - 1), 0);
        }

        if (Loops >= 0 && t >= FullDuration)
        {
            return (Loops - 1, d);
        }

        var loop = Math.Floor(t / d);
        var pos = Math.Clamp(t - loop * d, 0, d);
        return ((int)Math.Min(int.MaxValue, loop), pos);
    }

    /// <summary>The eased fraction of a loop position, with the backwards half of a yoyo mirrored.</summary>
    internal float EasedFraction(int loop, double pos)
    {
        var backwards = LoopKind == LoopType.Yoyo && (loop & 1) == 1;
        float frac;
        if (DurationValue > 0f)
        {
            frac = (float)(pos / DurationValue);
        }
        else
        {
            frac = 1f;
        }

        if (backwards)
        {
            frac = 1f - frac;
        }

        if (EaseCurve is not null)
        {
            return frac <= 0f ? 0f : frac >= 1f ? 1f : EaseCurve.Evaluate(frac);
        }

        return Easing.Evaluate(EaseKind, frac, Overshoot);
    }

    internal void KillNow()
    {
        if (!Active)
        {
            return;
        }

        Active = false;
        Playing = false;
        OnKilled();
        Fire(onKill);
    }

    /// <summary>Kills without callbacks (a sequence's children go with it).</summary>
    internal virtual void OnKilled()
    {
    }

    /// <summary>Back to body time 0, applying the start state if the tween already started.</summary>
    internal virtual void Rewind()
    {
        Completed = false;
        if (!Started)
        {
            Position = 0;
            return;
        }

        var from = Position;
        Position = 0;
        SafeRender(from, 0, callbacks: false);
    }

    /// <summary>Reads start values (tweeners) or lays out the timeline (sequences).</summary>
    private protected abstract void Startup();

    /// <summary>Applies the state at body time <paramref name="to"/>, coming from <paramref name="from"/>.</summary>
    private protected abstract void Render(double from, double to, bool callbacks);

    private bool SafeStartup()
    {
        try
        {
            Startup();
            return true;
        }
        catch (Exception ex)
        {
            return Fail(ex);
        }
    }

    private bool SafeRender(double from, double to, bool callbacks)
    {
        try
        {
            Render(from, to, callbacks);
            return Active;
        }
        catch (Exception ex)
        {
            return Fail(ex);
        }
    }

    /// <summary>A getter or setter threw: report it and stop this tween (its sequence, if nested).</summary>
    private bool Fail(Exception ex)
    {
        World.Current.ReportException(ex);
        var root = this;
        while (root.Parent is not null)
        {
            root = root.Parent;
        }

        root.KillNow();
        return false;
    }

    /// <summary>Runs a callback, reporting exceptions; false if the tween was killed by it.</summary>
    internal bool Fire(Action? callback)
    {
        if (callback is null)
        {
            return Active;
        }

        try
        {
            callback();
        }
        catch (Exception ex)
        {
            World.Current.ReportException(ex);
        }

        return Active;
    }
}
