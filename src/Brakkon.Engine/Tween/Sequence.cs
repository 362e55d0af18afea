namespace Brakkon.Engine;

/// <summary>
/// A timeline of tweens and callbacks, itself a tween (loops, delay, ease; its ease defaults to Linear). Tweens
/// added to it are owned by it: they are no longer updated or controlled on their own, and should be fully
/// configured before they are added; an infinitely looping child plays one loop. A sequence cannot change
/// once it has started or been nested in another.
/// <para>
/// As the playhead moves, children are brought to their local time in insertion order (reverse order when
/// moving backwards), pausing at every start, end and callback time crossed, so callbacks and children's
/// OnStart / OnComplete fire once each in time order even when one frame crosses several. A child reads its
/// start value when the playhead first reaches it.
/// </para>
/// </summary>
public sealed class Sequence : Tween
{
    private struct Entry
    {
        public double Start;
        public Tween? Tween;
        public Action? Callback;
    }

    private readonly List<Entry> _entries = new();
    private double _length;
    private double _lastInsert;
    private double[] _events = Array.Empty<double>();

    /// <summary>The walk position in the current loop; -1 is "before the start", so callbacks at 0 fire.</summary>
    private double _cursor = -1;

    internal Sequence()
    {
        EaseKind = Ease.Linear;
    }

    /// <summary>Adds a tween at the end of the timeline.</summary>
    public Sequence Append(Tween tween) => Add(_length, tween, setLast: true);

    /// <summary>Adds a tween at the start, pushing everything else later by the tween's length.</summary>
    public Sequence Prepend(Tween tween)
    {
        if (!CanAdd(tween))
        {
            return this;
        }

        Shift(tween.Span);
        return Add(0, tween, setLast: true, front: true);
    }

    /// <summary>Adds a tween starting with the last tween appended, prepended, inserted or joined.</summary>
    public Sequence Join(Tween tween) => Add(_lastInsert, tween, setLast: true);

    /// <summary>Adds a tween at <paramref name="atPosition"/> seconds.</summary>
    public Sequence Insert(float atPosition, Tween tween) => Add(Math.Max(0f, atPosition), tween, setLast: true);

    public Sequence AppendInterval(float interval)
    {
        if (CanChange())
        {
            SetLength(_length + Math.Max(0f, interval));
        }

        return this;
    }

    public Sequence PrependInterval(float interval)
    {
        if (CanChange())
        {
            Shift(Math.Max(0f, interval));
        }

        return this;
    }

    public Sequence AppendCallback(Action callback) => AddCallback(_length, callback, front: false);

    public Sequence PrependCallback(Action callback) => AddCallback(0, callback, front: true);

    public Sequence InsertCallback(float atPosition, Action callback) => AddCallback(Math.Max(0f, atPosition), callback, front: false);

    private bool CanChange()
    {
        if (Started || Parent is not null || !Active)
        {
            Log.Warning("a sequence cannot change once it has started, been nested or been killed");
            return false;
        }

        return true;
    }

    private bool CanAdd(Tween? tween)
    {
        if (!CanChange())
        {
            return false;
        }

        if (tween is null || ReferenceEquals(tween, this) || !tween.Active || tween.Parent is not null || tween.Started)
        {
            Log.Warning("only a live tween that has not started and is in no other sequence can be added to a sequence");
            return false;
        }

        return true;
    }

    private Sequence Add(double at, Tween tween, bool setLast, bool front = false)
    {
        if (!front && !CanAdd(tween))
        {
            return this;
        }

        if (tween.Loops < 0)
        {
            tween.Loops = 1;
        }

        tween.Parent = this;
        tween.Playing = true;
        var entry = new Entry { Start = at, Tween = tween };
        if (front)
        {
            _entries.Insert(0, entry);
        }
        else
        {
            _entries.Add(entry);
        }

        if (setLast)
        {
            _lastInsert = at;
        }

        SetLength(Math.Max(_length, at + tween.Span));
        return this;
    }

    private Sequence AddCallback(double at, Action callback, bool front)
    {
        if (!CanChange() || callback is null)
        {
            return this;
        }

        var entry = new Entry { Start = at, Callback = callback };
        if (front)
        {
            _entries.Insert(0, entry);
        }
        else
        {
            _entries.Add(entry);
        }

        SetLength(Math.Max(_length, at));
        return this;
    }

    private void Shift(double by)
    {
        for (var i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            e.Start += by;
            _entries[i] = e;
        }

        _lastInsert += by;
        SetLength(_length + by);
    }

    private void SetLength(double length)
    {
        _length = length;
        DurationValue = (float)length;
    }

    // --- Playback --------------------------------------------------------------------------------------

    private protected override void Startup()
    {
        var times = new List<double>(_entries.Count * 3);
        foreach (var e in _entries)
        {
            times.Add(e.Start);
            if (e.Tween is not null)
            {
                times.Add(e.Start + e.Tween.DelayValue);
                times.Add(e.Start + e.Tween.Span);
            }
        }

        times.Sort();
        var unique = new List<double>(times.Count);
        foreach (var t in times)
        {
            if (unique.Count == 0 || unique[^1] != t)
            {
                unique.Add(t);
            }
        }

        _events = unique.ToArray();
    }

    private protected override void Render(double from, double to, bool callbacks)
    {
        if (DurationValue <= 0f)
        {
            Walk(0, callbacks);
            return;
        }

        if (to < from)
        {
            // Jumping back: replay silently from the start of the loop the playhead lands in.
            RewindChildren();
            var (loop, pos) = Split(to);
            Walk(Local(loop, pos), false);
            return;
        }

        var (fromLoop, _) = Split(from);
        var (toLoop, toPos) = Split(to);
        for (var loop = fromLoop; loop < toLoop; loop++)
        {
            Walk(LoopEnd(loop), callbacks);
            if (!Active || (callbacks && !Fire(onStepComplete)))
            {
                return;
            }

            if (LoopKind != LoopType.Yoyo)
            {
                RewindChildren();
            }
        }

        Walk(Local(toLoop, toPos), callbacks);
        if (callbacks && Active && Loops >= 0 && to >= FullDuration && from < to)
        {
            Fire(onStepComplete);
        }
    }

    /// <summary>The timeline position for a loop position: mirrored on yoyo's way back, then eased.</summary>
    private double Local(int loop, double pos)
    {
        if (EaseKind == Ease.Linear && EaseCurve is null)
        {
            return LoopKind == LoopType.Yoyo && (loop & 1) == 1 ? DurationValue - pos : pos;
        }

        return Math.Clamp(EasedFraction(loop, pos) * (double)DurationValue, 0, DurationValue);
    }

    private double LoopEnd(int loop) => LoopKind == LoopType.Yoyo && (loop & 1) == 1 ? 0 : DurationValue;

    /// <summary>Moves the cursor to <paramref name="target"/>, stopping at every event time in between.</summary>
    private void Walk(double target, bool callbacks)
    {
        var a = _cursor;
        if (target == a)
        {
            return;
        }

        var events = _events;
        if (target > a)
        {
            for (var i = 0; i < events.Length; i++)
            {
                var e = events[i];
                if (e <= a)
                {
                    continue;
                }

                if (e >= target)
                {
                    break;
                }

                Step(a, e, callbacks, atEnd: false);
                _cursor = a = e;
                if (!Active)
                {
                    return;
                }
            }
        }
        else
        {
            for (var i = events.Length - 1; i >= 0; i--)
            {
                var e = events[i];
                if (e >= a)
                {
                    continue;
                }

                if (e <= target)
                {
                    break;
                }

                Step(a, e, callbacks, atEnd: false);
                _cursor = a = e;
                if (!Active)
                {
                    return;
                }
            }
        }

        // At the very end every child goes to its own end, whatever float rounding the layout had.
        Step(a, target, callbacks, atEnd: target >= DurationValue);
        _cursor = target;
    }

    /// <summary>One move with no event strictly between <paramref name="a"/> and <paramref name="b"/>.</summary>
    private void Step(double a, double b, bool callbacks, bool atEnd)
    {
        var forward = b > a;
        var n = _entries.Count;
        for (var k = 0; k < n; k++)
        {
            var entry = _entries[forward ? k : n - 1 - k];
            var child = entry.Tween;
            if (child is null)
            {
                var c = entry.Start;
                var crossed = forward ? c > a && (c <= b || atEnd) : c < a && c >= b;
                if (callbacks && crossed && !Fire(entry.Callback))
                {
                    return;
                }

                continue;
            }

            var body = (atEnd ? double.PositiveInfinity : b - entry.Start) - child.DelayValue;
            if (body < 0)
            {
                if (child.Started && (child.Position > 0 || child.Completed))
                {
                    child.MoveTo(0, callbacks, isGoto: true);
                }
            }
            else
            {
                var full = child.FullDuration;
                var t = Math.Min(body, full);
                if (!child.Started || child.Position != t || (t >= full && !child.Completed))
                {
                    child.MoveTo(t, callbacks, isGoto: false);
                }
            }

            if (!Active)
            {
                return;
            }
        }
    }

    private void RewindChildren()
    {
        for (var i = _entries.Count - 1; i >= 0; i--)
        {
            _entries[i].Tween?.Rewind();
        }

        _cursor = -1;
    }

    internal override void Rewind()
    {
        Completed = false;
        Position = 0;
        if (Started)
        {
            RewindChildren();
        }

        _cursor = -1;
    }

    internal override void OnKilled()
    {
        foreach (var e in _entries)
        {
            var child = e.Tween;
            if (child is not null && child.Active)
            {
                child.Active = false;
                child.Playing = false;
                child.OnKilled();
            }
        }
    }
}
