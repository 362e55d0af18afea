namespace Brakkon.Engine;

/// <summary>A key of an <see cref="AnimationCurve"/>: a value at a time with the slopes arriving and leaving.</summary>
public struct Keyframe
{
    public float time;
    public float value;

    /// <summary>Slope (value per second) arriving at the key; infinity holds the previous value until the key.</summary>
    public float inTangent;

    /// <summary>Slope leaving the key; infinity holds this value until the next key.</summary>
    public float outTangent;

    /// <summary>A key with flat tangents.</summary>
    public Keyframe(float time, float value)
        : this(time, value, 0f, 0f)
    {
    }

    public Keyframe(float time, float value, float inTangent, float outTangent)
    {
        this.time = time;
        this.value = value;
        this.inTangent = inTangent;
        this.outTangent = outTangent;
    }

    public override readonly string ToString() => $"({time:F3}, {value:F3})";
}

/// <summary>What happens before the first and after the last key of a curve or clip.</summary>
public enum WrapMode
{
    /// <summary>Use the owner's setting (a clip's, an animation's); for curves, the same as Once.</summary>
    Default,

    /// <summary>Plays once: holds the end values; an animation stops at the end.</summary>
    Once,

    Loop,

    /// <summary>Forward, then backward, and again.</summary>
    PingPong,

    /// <summary>Holds the end values and keeps playing (an animation never stops by itself).</summary>
    ClampForever,
}

/// <summary>
/// A float over time through keyframes, as a cubic Hermite spline between neighbouring keys. Build with keys
/// and tangents, or with <see cref="LinearThrough"/> / <see cref="SmoothThrough"/>. Evaluate allocates nothing.
/// </summary>
public sealed class AnimationCurve
{
    private Keyframe[] _keys;
    private int _count;

    public AnimationCurve(params Keyframe[] keys)
    {
        _keys = new Keyframe[Math.Max(4, keys.Length)];
        foreach (var k in keys)
        {
            AddKey(k);
        }
    }

    public WrapMode preWrapMode { get; set; } = WrapMode.Once;

    public WrapMode postWrapMode { get; set; } = WrapMode.Once;

    /// <summary>The number of keys.</summary>
    public int length => _count;

    public Keyframe this[int index] => (uint)index < (uint)_count ? _keys[index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>A copy of the keys in time order; setting replaces them all.</summary>
    public Keyframe[] keys
    {
        get => _keys.AsSpan(0, _count).ToArray();
        set
        {
            _count = 0;
            foreach (var k in value ?? Array.Empty<Keyframe>())
            {
                AddKey(k);
            }
        }
    }

    /// <summary>Time of the last key (0 when empty).</summary>
    internal float EndTime => _count == 0 ? 0f : _keys[_count - 1].time;

    /// <summary>Inserts a key in time order; -1 if a key already has that time.</summary>
    public int AddKey(Keyframe key)
    {
        var i = 0;
        while (i < _count && _keys[i].time < key.time)
        {
            i++;
        }

        if (i < _count && _keys[i].time == key.time)
        {
            return -1;
        }

        if (_count == _keys.Length)
        {
            Array.Resize(ref _keys, _count * 2);
        }

        Array.Copy(_keys, i, _keys, i + 1, _count - i);
        _keys[i] = key;
        _count++;
        return i;
    }

    /// <summary>Adds a key whose tangents follow its neighbours smoothly.</summary>
    public int AddKey(float time, float value)
    {
        var i = AddKey(new Keyframe(time, value));
        if (i >= 0)
        {
            SmoothTangents(i);
        }

        return i;
    }

    public void RemoveKey(int index)
    {
        if ((uint)index >= (uint)_count)
        {
            throw new ArgumentOutOfRangeException(nameof(index));
        }

        Array.Copy(_keys, index + 1, _keys, index, _count - index - 1);
        _count--;
    }

    /// <summary>Replaces a key (re-sorting if its time moved); returns its index, the old key's if the time is taken.</summary>
    public int MoveKey(int index, Keyframe key)
    {
        var old = this[index];
        RemoveKey(index);
        var i = AddKey(key);
        return i >= 0 ? i : AddKey(old);
    }

    /// <summary>
    /// Gives key <paramref name="index"/> the slope between its neighbours (Catmull-Rom), or a flat one at the
    /// ends, so the curve passes through it without a kink.
    /// </summary>
    public void SmoothTangents(int index)
    {
        if ((uint)index >= (uint)_count)
        {
            return;
        }

        var slope = 0f;
        if (index > 0 && index < _count - 1)
        {
            var prev = _keys[index - 1];
            var next = _keys[index + 1];
            slope = (next.value - prev.value) / (next.time - prev.time);
        }

        _keys[index].inTangent = slope;
        _keys[index].outTangent = slope;
    }

    /// <summary>Points every tangent straight at the neighbouring keys: straight segments.</summary>
    public void SetLinearTangents()
    {
        for (var i = 0; i < _count; i++)
        {
            ref var k = ref _keys[i];
            k.inTangent = i > 0 ? Slope(_keys[i - 1], k) : i + 1 < _count ? Slope(k, _keys[i + 1]) : 0f;
            k.outTangent = i + 1 < _count ? Slope(k, _keys[i + 1]) : k.inTangent;
        }
    }

    private static float Slope(Keyframe a, Keyframe b) => b.time > a.time ? (b.value - a.value) / (b.time - a.time) : 0f;

    public float Evaluate(float time)
    {
        if (_count == 0)
        {
            return 0f;
        }

        var first = _keys[0];
        if (_count == 1)
        {
            return first.value;
        }

        var last = _keys[_count - 1];
        var span = last.time - first.time;
        if (time < first.time)
        {
            time = Wrap(preWrapMode, time, first.time, span);
        }
        else if (time > last.time)
        {
            time = Wrap(postWrapMode, time, first.time, span);
        }

        if (time <= first.time)
        {
            return first.value;
        }

        if (time >= last.time)
        {
            return last.value;
        }

        // The segment [lo, lo + 1] holding time.
        int lo = 0, hi = _count - 1;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (_keys[mid].time <= time)
            {
                lo = mid;
            }
            else
            {
                hi = mid;
            }
        }

        var a = _keys[lo];
        var b = _keys[lo + 1];
        if (float.IsInfinity(a.outTangent) || float.IsInfinity(b.inTangent))
        {
            return a.value;
        }

        var dt = b.time - a.time;
        var s = (time - a.time) / dt;
        var s2 = s * s;
        var s3 = s2 * s;
        var h00 = 2f * s3 - 3f * s2 + 1f;
        var h10 = s3 - 2f * s2 + s;
        var h01 = -2f * s3 + 3f * s2;
        var h11 = s3 - s2;
        return h00 * a.value + h10 * dt * a.outTangent + h01 * b.value + h11 * dt * b.inTangent;
    }

    private static float Wrap(WrapMode mode, float time, float start, float span)
    {
        if (span <= 0f)
        {
            return start;
        }

        return mode switch
        {
            WrapMode.Loop => start + Mathf.Repeat(time - start, span),
            WrapMode.PingPong => start + Mathf.PingPong(time - start, span),
            _ => time,
        };
    }

    // --- Ready-made curves -----------------------------------------------------------------------------

    /// <summary>A straight line from (timeStart, valueStart) to (timeEnd, valueEnd).</summary>
    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        var slope = timeEnd != timeStart ? (valueEnd - valueStart) / (timeEnd - timeStart) : 0f;
        return new AnimationCurve(
            new Keyframe(timeStart, valueStart, 0f, slope),
            new Keyframe(timeEnd, valueEnd, slope, 0f));
    }

    /// <summary>An S-curve from (timeStart, valueStart) to (timeEnd, valueEnd) with flat ends.</summary>
    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd) =>
        new(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));

    public static AnimationCurve Constant(float timeStart, float timeEnd, float value) =>
        new(new Keyframe(timeStart, value), new Keyframe(timeEnd, value));

    /// <summary>Straight segments through the points.</summary>
    public static AnimationCurve LinearThrough(params (float time, float value)[] points)
    {
        var curve = new AnimationCurve();
        foreach (var (t, v) in points)
        {
            curve.AddKey(new Keyframe(t, v));
        }

        curve.SetLinearTangents();
        return curve;
    }

    /// <summary>A smooth curve through the points (Catmull-Rom slopes, flat at the ends).</summary>
    public static AnimationCurve SmoothThrough(params (float time, float value)[] points)
    {
        var curve = new AnimationCurve();
        foreach (var (t, v) in points)
        {
            curve.AddKey(new Keyframe(t, v));
        }

        for (var i = 0; i < curve._count; i++)
        {
            curve.SmoothTangents(i);
        }

        return curve;
    }
}
