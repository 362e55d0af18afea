namespace Brakkon.Engine;

/// <summary>How <c>DORotate</c> turns towards its euler end value.</summary>
public enum RotateMode
{
    /// <summary>The shortest way to the end rotation (never more than 180° about any axis).</summary>
    Fast,

    /// <summary>Interpolates the euler angles, so (0, 720, 0) spins twice.</summary>
    FastBeyond360,

    /// <summary>Turns by the end value about the object's own axes, starting from its rotation.</summary>
    LocalAxisAdd,

    /// <summary>Turns by the end value about the world axes, starting from its rotation.</summary>
    WorldAxisAdd,
}

/// <summary>A tween of one value through a getter and a setter.</summary>
public abstract class Tweener : Tween
{
    private protected Tweener(float duration)
    {
        DurationValue = Math.Max(0f, duration);
    }

    /// <summary>Whether incremental loops add up (punches and shakes always return to rest instead).</summary>
    private protected virtual bool Accumulates => true;

    private protected sealed override void Render(double from, double to, bool callbacks)
    {
        // Inside a sequence a dead target is skipped; a root tween is killed by the driver before this.
        if (TargetDead)
        {
            return;
        }

        var (loop, pos) = Split(to);
        var e = EasedFraction(loop, pos);
        Apply(LoopKind == LoopType.Incremental && Accumulates ? loop + e : e);
    }

    /// <summary>Sets the value at progress <paramref name="p"/>: 0 start, 1 end, k + e in incremental loop k.</summary>
    private protected abstract void Apply(float p);
}

/// <summary>Start-to-end interpolation of a value type.</summary>
internal abstract class ValueTweener<T> : Tweener where T : struct
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private readonly T _endInput;
    private T _start;
    private T _end;

    protected ValueTweener(Func<T> getter, Action<T> setter, T endValue, float duration) : base(duration)
    {
        _getter = getter;
        _setter = setter;
        _endInput = endValue;
    }

    private protected override void Startup()
    {
        _start = _getter();
        _end = Relative ? Offset(_start, _endInput) : _endInput;
    }

    // The end points are set exactly: a + (b - a) * 1 is not always b in floats.
    private protected override void Apply(float p) => _setter(p == 1f ? _end : p == 0f ? _start : Blend(_start, _end, p));

    protected abstract T Offset(T start, T by);

    protected abstract T Blend(T a, T b, float p);
}

internal sealed class FloatTweener(Func<float> getter, Action<float> setter, float endValue, float duration)
    : ValueTweener<float>(getter, setter, endValue, duration)
{
    protected override float Offset(float start, float by) => start + by;

    protected override float Blend(float a, float b, float p) => a + (b - a) * p;
}

internal sealed class Vector2Tweener(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration)
    : ValueTweener<Vector2>(getter, setter, endValue, duration)
{
    protected override Vector2 Offset(Vector2 start, Vector2 by) => start + by;

    protected override Vector2 Blend(Vector2 a, Vector2 b, float p) => Vector2.LerpUnclamped(a, b, p);
}

internal sealed class Vector3Tweener(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration)
    : ValueTweener<Vector3>(getter, setter, endValue, duration)
{
    protected override Vector3 Offset(Vector3 start, Vector3 by) => start + by;

    protected override Vector3 Blend(Vector3 a, Vector3 b, float p) => Vector3.LerpUnclamped(a, b, p);
}

internal sealed class ColorTweener(Func<Color> getter, Action<Color> setter, Color endValue, float duration)
    : ValueTweener<Color>(getter, setter, endValue, duration)
{
    protected override Color Offset(Color start, Color by) => start + by;

    protected override Color Blend(Color a, Color b, float p) => Color.LerpUnclamped(a, b, p);
}

/// <summary>Spherical interpolation; relative means "turn by the end value after the start rotation".</summary>
internal sealed class QuaternionTweener(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion endValue, float duration)
    : ValueTweener<Quaternion>(getter, setter, endValue, duration)
{
    protected override Quaternion Offset(Quaternion start, Quaternion by) => start * by;

    protected override Quaternion Blend(Quaternion a, Quaternion b, float p) => Quaternion.SlerpUnclamped(a, b, p);
}

/// <summary>A rotation towards euler angles, in one of the <see cref="RotateMode"/>s.</summary>
internal sealed class RotationTweener : Tweener
{
    private readonly Func<Quaternion> _getter;
    private readonly Action<Quaternion> _setter;
    private readonly Vector3 _euler;
    private readonly RotateMode _mode;
    private Quaternion _start;
    private Quaternion _end;
    private Vector3 _startEuler;
    private Vector3 _endEuler;

    public RotationTweener(Func<Quaternion> getter, Action<Quaternion> setter, Vector3 euler, float duration, RotateMode mode)
        : base(duration)
    {
        _getter = getter;
        _setter = setter;
        _euler = euler;
        _mode = mode;
    }

    private protected override void Startup()
    {
        _start = _getter();
        switch (_mode)
        {
            case RotateMode.Fast:
                _end = Relative ? _start * Quaternion.Euler(_euler) : Quaternion.Euler(_euler);
                break;
            case RotateMode.FastBeyond360:
                _startEuler = _start.eulerAngles;
                _endEuler = Relative ? _startEuler + _euler : _euler;
                break;
        }
    }

    private protected override void Apply(float p)
    {
        if (p == 0f)
        {
            _setter(_start);
            return;
        }

        switch (_mode)
        {
            case RotateMode.Fast:
                _setter(p == 1f ? _end : Quaternion.SlerpUnclamped(_start, _end, p));
                break;
            case RotateMode.FastBeyond360:
                _setter(Quaternion.Euler(p == 1f ? _endEuler : Vector3.LerpUnclamped(_startEuler, _endEuler, p)));
                break;
            case RotateMode.LocalAxisAdd:
                _setter(_start * Quaternion.Euler(_euler * p));
                break;
            default:
                _setter(Quaternion.Euler(_euler * p) * _start);
                break;
        }
    }
}

/// <summary>
/// Punches and shakes: the value swings through precomputed offsets around its start and comes back to it
/// exactly. Offsets are applied to a vector (position, scale) or, as euler degrees, after a rotation.
/// </summary>
internal sealed class VibrationTweener : Tweener
{
    private readonly Func<Vector3>? _getVector;
    private readonly Action<Vector3>? _setVector;
    private readonly Func<Quaternion>? _getRotation;
    private readonly Action<Quaternion>? _setRotation;
    private readonly Vector3[] _offsets;
    private Vector3 _startVector;
    private Quaternion _startRotation;

    public VibrationTweener(Func<Vector3> getter, Action<Vector3> setter, Vector3[] offsets, float duration) : base(duration)
    {
        _getVector = getter;
        _setVector = setter;
        _offsets = offsets;
    }

    public VibrationTweener(Func<Quaternion> getter, Action<Quaternion> setter, Vector3[] offsets, float duration) : base(duration)
    {
        _getRotation = getter;
        _setRotation = setter;
        _offsets = offsets;
    }

    private protected override bool Accumulates => false;

    private protected override void Startup()
    {
        if (_getVector is not null)
        {
            _startVector = _getVector();
        }
        else
        {
            _startRotation = _getRotation!();
        }
    }

    private protected override void Apply(float p)
    {
        var atRest = p <= 0f || p >= 1f;
        var offset = Vector3.zero;
        if (!atRest)
        {
            var segments = _offsets.Length - 1;
            var x = p * segments;
            var i = Math.Min((int)x, segments - 1);
            offset = Vector3.LerpUnclamped(_offsets[i], _offsets[i + 1], x - i);
        }

        if (_setVector is not null)
        {
            _setVector(atRest ? _startVector : _startVector + offset);
        }
        else
        {
            _setRotation!(atRest ? _startRotation : _startRotation * Quaternion.Euler(offset));
        }
    }

    /// <summary>
    /// Offsets of a punch: full strength first, then swings that shrink linearly, alternating with back swings
    /// scaled by <paramref name="elasticity"/>; the first and last offsets are zero.
    /// </summary>
    public static Vector3[] PunchOffsets(Vector3 punch, float duration, int vibrato, float elasticity)
    {
        var swings = Math.Max(1, (int)MathF.Round(Math.Max(0, vibrato) * duration));
        elasticity = Mathf.Clamp01(elasticity);
        var offsets = new Vector3[swings + 2];
        for (var i = 0; i < swings; i++)
        {
            var strength = 1f - (float)i / swings;
            offsets[i + 1] = (i & 1) == 0 ? punch * strength : -punch * (strength * elasticity);
        }

        return offsets;
    }

    /// <summary>Offsets of a shake: random directions, each roughly opposite the last, fading out if asked.</summary>
    public static Vector3[] ShakeOffsets(Vector3 strength, float duration, int vibrato, float randomness, bool fadeOut)
    {
        var swings = Math.Max(1, (int)MathF.Round(Math.Max(0, vibrato) * duration));
        var offsets = new Vector3[swings + 2];
        var dir = Random.onUnitSphere;
        for (var i = 0; i < swings; i++)
        {
            if (i > 0)
            {
                var turn = Quaternion.AngleAxis(Random.Range(-randomness, randomness), Random.onUnitSphere);
                dir = turn * -dir;
            }

            var fade = fadeOut ? 1f - (float)i / swings : 1f;
            offsets[i + 1] = Vector3.Scale(dir, strength) * fade;
        }

        return offsets;
    }
}
