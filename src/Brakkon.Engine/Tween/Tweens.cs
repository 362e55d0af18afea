namespace Brakkon.Engine;

/// <summary>
/// Creates and controls tweens. Settings here are reset with each new host. Bulk operations (Kill, Complete,
/// IsTweening...) take a target or an id and reach root tweens only: tweens inside a sequence belong to it.
/// </summary>
public static class Tweens
{
    private static float s_timeScale = 1f;

    /// <summary>The ease of tweeners created from now on (sequences default to Linear).</summary>
    public static Ease defaultEase { get; set; } = Ease.OutQuad;

    /// <summary>Whether tweens created from now on are killed when they complete.</summary>
    public static bool defaultAutoKill { get; set; } = true;

    /// <summary>
    /// Multiplies every tween's clock, scaled and real-time ones alike. Setting it to 1 / Time.timeScale keeps
    /// scaled tweens (UI) at normal speed through a slow motion. Negative values count as 0.
    /// </summary>
    public static float timeScale
    {
        get => s_timeScale;
        set => s_timeScale = value > 0f ? value : 0f;
    }

    /// <summary>Root tweens that are playing (not paused, not complete).</summary>
    public static int PlayingCount => TweenManager.Current.PlayingCount;

    /// <summary>Root tweens that are alive, playing or not.</summary>
    public static int ActiveCount => TweenManager.Current.ActiveCount;

    internal static void ResetSettings()
    {
        s_timeScale = 1f;
        defaultEase = Ease.OutQuad;
        defaultAutoKill = true;
    }

    private static T Register<T>(T tween) where T : Tween
    {
        TweenManager.Current.Add(tween);
        return tween;
    }

    // --- Generic tweens --------------------------------------------------------------------------------

    public static Tweener To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        Register(new FloatTweener(getter, setter, endValue, duration));

    public static Tweener To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) =>
        Register(new Vector2Tweener(getter, setter, endValue, duration));

    public static Tweener To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        Register(new Vector3Tweener(getter, setter, endValue, duration));

    /// <summary>Spherical interpolation along the shorter arc.</summary>
    public static Tweener To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion endValue, float duration) =>
        Register(new QuaternionTweener(getter, setter, endValue, duration));

    public static Tweener To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        Register(new ColorTweener(getter, setter, endValue, duration));

    /// <summary>Tweens only the alpha of a colour, leaving r, g and b to whoever else changes them.</summary>
    public static Tweener ToAlpha(Func<Color> getter, Action<Color> setter, float endAlpha, float duration) =>
        Register(new FloatTweener(() => getter().a, a =>
        {
            var c = getter();
            c.a = a;
            setter(c);
        }, endAlpha, duration));

    /// <summary>Turns towards euler angles <paramref name="endEuler"/> as <paramref name="mode"/> says.</summary>
    public static Tweener ToRotation(Func<Quaternion> getter, Action<Quaternion> setter, Vector3 endEuler, float duration,
        RotateMode mode = RotateMode.Fast) =>
        Register(new RotationTweener(getter, setter, endEuler, duration, mode));

    /// <summary>
    /// Swings a vector away in the direction of <paramref name="punch"/> and back, about
    /// <paramref name="vibrato"/> times a second with shrinking strength, ending exactly at its start.
    /// <paramref name="elasticity"/> (0..1) is how far each back swing goes past the start.
    /// </summary>
    public static Tweener Punch(Func<Vector3> getter, Action<Vector3> setter, Vector3 punch, float duration, int vibrato = 10,
        float elasticity = 1f) =>
        Register(new VibrationTweener(getter, setter, VibrationTweener.PunchOffsets(punch, duration, vibrato, elasticity), duration));

    /// <summary>Shakes a vector in random directions up to <paramref name="strength"/>, ending exactly at its start.</summary>
    public static Tweener Shake(Func<Vector3> getter, Action<Vector3> setter, float duration, Vector3 strength, int vibrato = 10,
        float randomness = 90f, bool fadeOut = true) =>
        Register(new VibrationTweener(getter, setter,
            VibrationTweener.ShakeOffsets(strength, duration, vibrato, randomness, fadeOut), duration));

    /// <summary>An empty sequence to build on.</summary>
    public static Sequence Sequence() => Register(new Sequence());

    /// <summary>Calls <paramref name="callback"/> after <paramref name="delay"/> seconds, of real time by default.</summary>
    public static Tween DelayedCall(float delay, Action callback, bool ignoreTimeScale = true) =>
        Sequence().SetDelay(delay).SetUpdate(ignoreTimeScale).OnComplete(callback);

    // --- Bulk control ------------------------------------------------------------------------------------

    /// <summary>Kills the root tweens whose target or id is <paramref name="targetOrId"/>; returns how many.</summary>
    public static int Kill(object targetOrId, bool complete = false) => TweenManager.Current.Kill(targetOrId, complete);

    /// <summary>Completes the root tweens whose target or id is <paramref name="targetOrId"/>; returns how many.</summary>
    public static int Complete(object targetOrId, bool withCallbacks = true) => TweenManager.Current.Complete(targetOrId, withCallbacks);

    public static int Pause(object targetOrId) => TweenManager.Current.SetPlaying(targetOrId, false);

    public static int Play(object targetOrId) => TweenManager.Current.SetPlaying(targetOrId, true);

    public static int KillAll(bool complete = false) => TweenManager.Current.KillAll(complete);

    /// <summary>Whether a live root tween has this target or id (and, if asked, is playing).</summary>
    public static bool IsTweening(object targetOrId, bool alsoCheckIfIsPlaying = false) =>
        TweenManager.Current.IsTweening(targetOrId, alsoCheckIfIsPlaying);
}

/// <summary>Chained tween settings; each returns the tween it was called on.</summary>
public static class TweenSettingsExtensions
{
    private static bool Configurable(Tween t, string setting)
    {
        if (t.Started || t.Parent is not null)
        {
            Log.Warning($"{setting} has no effect on a tween that has started or is inside a sequence");
            return false;
        }

        return true;
    }

    public static T SetEase<T>(this T t, Ease ease) where T : Tween
    {
        t.EaseKind = ease;
        t.EaseCurve = null;
        return t;
    }

    /// <summary>An ease with the overshoot of the Back eases (default 1.70158).</summary>
    public static T SetEase<T>(this T t, Ease ease, float overshoot) where T : Tween
    {
        t.EaseKind = ease;
        t.Overshoot = overshoot;
        t.EaseCurve = null;
        return t;
    }

    /// <summary>Eases by a curve over 0..1 (its value at 0 and 1 is taken as exactly 0 and 1).</summary>
    public static T SetEase<T>(this T t, AnimationCurve curve) where T : Tween
    {
        t.EaseCurve = curve;
        return t;
    }

    /// <summary>Seconds to wait before starting, on the tween's own clock.</summary>
    public static T SetDelay<T>(this T t, float delay) where T : Tween
    {
        if (Configurable(t, nameof(SetDelay)))
        {
            t.DelayValue = Math.Max(0f, delay);
        }

        return t;
    }

    /// <summary>Plays <paramref name="loops"/> times; -1 loops forever.</summary>
    public static T SetLoops<T>(this T t, int loops, LoopType loopType = LoopType.Restart) where T : Tween
    {
        if (Configurable(t, nameof(SetLoops)))
        {
            t.Loops = loops < 0 ? -1 : Math.Max(1, loops);
            t.LoopKind = loopType;
        }

        return t;
    }

    /// <summary>True: the tween runs on real time and keeps going while the game is paused or slowed.</summary>
    public static T SetUpdate<T>(this T t, bool isIndependentUpdate) where T : Tween
    {
        t.IndependentUpdate = isIndependentUpdate;
        return t;
    }

    /// <summary>The end value becomes an offset from the start value read when the tween starts.</summary>
    public static T SetRelative<T>(this T t, bool isRelative = true) where T : Tween
    {
        if (Configurable(t, nameof(SetRelative)))
        {
            t.Relative = isRelative;
        }

        return t;
    }

    public static T SetTarget<T>(this T t, object? target) where T : Tween
    {
        t.target = target;
        return t;
    }

    public static T SetId<T>(this T t, object? id) where T : Tween
    {
        t.id = id;
        return t;
    }

    /// <summary>With auto-kill off a completed tween stays alive and can be restarted or sent back.</summary>
    public static T SetAutoKill<T>(this T t, bool autoKill = true) where T : Tween
    {
        t.AutoKill = autoKill;
        return t;
    }

    /// <summary>Pausing at creation keeps a tween ready for a later Play.</summary>
    public static T SetAutoPlay<T>(this T t, bool autoPlay) where T : Tween
    {
        if (t.Parent is null && !t.Started)
        {
            t.Playing = autoPlay;
        }

        return t;
    }

    /// <summary>Runs once, at the first update after the delay (callbacks replace earlier ones of the same kind).</summary>
    public static T OnStart<T>(this T t, Action callback) where T : Tween
    {
        t.onStart = callback;
        return t;
    }

    /// <summary>Runs after every update that moved the tween.</summary>
    public static T OnUpdate<T>(this T t, Action callback) where T : Tween
    {
        t.onUpdate = callback;
        return t;
    }

    /// <summary>Runs at the end of every loop.</summary>
    public static T OnStepComplete<T>(this T t, Action callback) where T : Tween
    {
        t.onStepComplete = callback;
        return t;
    }

    public static T OnComplete<T>(this T t, Action callback) where T : Tween
    {
        t.onComplete = callback;
        return t;
    }

    /// <summary>Runs when the tween is killed, by hand, by auto-kill or because its target was destroyed.</summary>
    public static T OnKill<T>(this T t, Action callback) where T : Tween
    {
        t.onKill = callback;
        return t;
    }
}
