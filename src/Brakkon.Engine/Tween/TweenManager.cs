namespace Brakkon.Engine;

/// <summary>
/// Drives the running root tweens, once per frame right after the frame ticks (see <see cref="GameHost"/>).
/// Each new host gets a fresh one. The update allocates nothing: tweens killed during it are only marked and
/// are dropped from the list in one pass at its end.
/// </summary>
internal sealed class TweenManager
{
    private readonly List<Tween> _tweens = new(128);
    /// <summary>Depth of loops over the list; it is compacted only when no loop is running (callbacks re-enter).</summary>
    private int _busy;

    public static TweenManager Current { get; private set; } = new();

    /// <summary>A new host starts without tweens and with the default tween settings.</summary>
    public static void Reset()
    {
        Current = new TweenManager();
        Tweens.ResetSettings();
    }

    /// <summary>The frame update: every playing root tween created before this frame advances by its own clock.</summary>
    public static void Tick(float scaledDelta, float unscaledDelta, int frame) => Current.Update(scaledDelta, unscaledDelta, frame);

    public void Add(Tween tween)
    {
        tween.CreatedFrame = World.Current.Clock.FrameCount;
        _tweens.Add(tween);
    }

    public void Update(float scaledDelta, float unscaledDelta, int frame)
    {
        var global = Tweens.timeScale;
        var list = _tweens;
        _busy++;
        try
        {
            // Index loop: callbacks may create tweens; they join the end of the list and wait for the next frame.
            for (var i = 0; i < list.Count; i++)
            {
                var t = list[i];
                if (!t.Active || t.Parent is not null || t.CreatedFrame >= frame)
                {
                    continue;
                }

                if (t.TargetDead)
                {
                    t.KillNow();
                    continue;
                }

                if (!t.Playing)
                {
                    continue;
                }

                var delta = (t.IndependentUpdate ? unscaledDelta : scaledDelta) * global * t.timeScale;
                t.Advance(Math.Max(0f, delta));
            }
        }
        finally
        {
            _busy--;
        }

        CompactIfIdle();
    }

    /// <summary>Drops killed and nested tweens, keeping the order of the rest.</summary>
    private void Compact()
    {
        var list = _tweens;
        var w = 0;
        for (var r = 0; r < list.Count; r++)
        {
            var t = list[r];
            if (t.Active && t.Parent is null)
            {
                list[w++] = t;
            }
        }

        if (w < list.Count)
        {
            list.RemoveRange(w, list.Count - w);
        }
    }

    // --- Queries and bulk control ------------------------------------------------------------------------

    private static bool Matches(Tween t, object key) =>
        t.Active && t.Parent is null && (ReferenceEquals(t.target, key) || (t.id is not null && t.id.Equals(key)));

    public int Kill(object key, bool complete)
    {
        var n = 0;
        _busy++;
        var list = _tweens;
        for (var i = 0; i < list.Count; i++)
        {
            var t = list[i];
            if (Matches(t, key))
            {
                t.Kill(complete);
                n++;
            }
        }

        _busy--;
        CompactIfIdle();
        return n;
    }

    public int Complete(object key, bool withCallbacks)
    {
        var n = 0;
        _busy++;
        var list = _tweens;
        for (var i = 0; i < list.Count; i++)
        {
            var t = list[i];
            if (Matches(t, key) && !t.Completed)
            {
                t.Complete(withCallbacks);
                n++;
            }
        }

        _busy--;
        CompactIfIdle();
        return n;
    }

    public int SetPlaying(object key, bool playing)
    {
        var n = 0;
        var list = _tweens;
        for (var i = 0; i < list.Count; i++)
        {
            var t = list[i];
            if (Matches(t, key) && t.Playing != playing && !t.Completed)
            {
                t.Playing = playing;
                n++;
            }
        }

        return n;
    }

    public int KillAll(bool complete)
    {
        var n = 0;
        _busy++;
        var list = _tweens;
        for (var i = 0; i < list.Count; i++)
        {
            var t = list[i];
            if (t.Active && t.Parent is null)
            {
                t.Kill(complete);
                n++;
            }
        }

        _busy--;
        CompactIfIdle();
        return n;
    }

    public bool IsTweening(object key, bool alsoCheckIfPlaying)
    {
        var list = _tweens;
        for (var i = 0; i < list.Count; i++)
        {
            var t = list[i];
            if (Matches(t, key) && (!alsoCheckIfPlaying || (t.Playing && !t.Completed)))
            {
                return true;
            }
        }

        return false;
    }

    public int PlayingCount
    {
        get
        {
            var n = 0;
            var list = _tweens;
            for (var i = 0; i < list.Count; i++)
            {
                var t = list[i];
                if (t.Active && t.Parent is null && t.Playing && !t.Completed)
                {
                    n++;
                }
            }

            return n;
        }
    }

    public int ActiveCount
    {
        get
        {
            var n = 0;
            var list = _tweens;
            for (var i = 0; i < list.Count; i++)
            {
                if (list[i].Active && list[i].Parent is null)
                {
                    n++;
                }
            }

            return n;
        }
    }

    private void CompactIfIdle()
    {
        if (_busy == 0)
        {
            Compact();
        }
    }
}
