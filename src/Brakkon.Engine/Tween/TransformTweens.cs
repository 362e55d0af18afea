/*
 * Animates a transform's position, rotation and scale, and controls running tweens through the
 * object they target. Moves, turns and scales hand Tweens a getter and a setter closed over the
 * transform, while the rotation punch and shake build a VibrationTweener directly and register it
 * here. The target set on each tween links the two classes: the second passes the same object to
 * Tweens to kill, complete, pause or play. Start values are read when a tween starts, after its
 * delay, so one that begins later continues from wherever the transform is by then. Tweens that
 * write the same property at the same time overwrite each other.
 */
namespace Brakkon.Engine;

/// <summary>Tween shortcuts on transforms; each tween has the transform as its target.</summary>
public static class TransformTweenExtensions
{
    /// <summary>
    /// The end value is a world position. With a duration of 0 the tween is at its full length on
    /// its first update and completes there.
    /// </summary>
    public static Tweener DOMove(this Transform t, Vector3 endValue, float duration) =>
        Tweens.To(() => t.position, v => t.position = v, endValue, duration).SetTarget(t);

    /// <summary>
    /// Tweens world x as a single float. With linear ease, going from 2 to 10 over 4 seconds gives
    /// x = 4 after 1 second.
    /// </summary>
    public static Tweener DOMoveX(this Transform t, float endValue, float duration) =>
        Tweens.To(() => t.position.x, x =>
        {
            // Fetches the position at each update so that y and z keep their present values.
            // Storing it once at the start would undo moves made on those axes while this tween
            // runs.
            var p = t.position;
            p.x = x;
            t.position = p;
        }, endValue, duration).SetTarget(t);

    public static Tweener DOMoveY(this Transform t, float endValue, float duration) =>
        Tweens.To(() => t.position.y, y =>
        {
            // x and z are taken fresh here, so this can run beside DOMoveX and DOMoveZ.
            var p = t.position;
            p.y = y;
            t.position = p;
        }, endValue, duration).SetTarget(t);

    public static Tweener DOMoveZ(this Transform t, float endValue, float duration) =>
        Tweens.To(() => t.position.z, z =>
        {
            // x and y are taken fresh here, for the same reason as in DOMoveX.
            var p = t.position;
            p.z = z;
            t.position = p;
        }, endValue, duration).SetTarget(t);

    /// <summary>
    /// The end value is relative to the parent, so the transform still follows a parent that moves
    /// during the tween.
    /// </summary>
    public static Tweener DOLocalMove(this Transform t, Vector3 endValue, float duration) =>
        Tweens.To(() => t.localPosition, v => t.localPosition = v, endValue, duration).SetTarget(t);

    public static Tweener DOLocalMoveX(this Transform t, float endValue, float duration) =>
        Tweens.To(() => t.localPosition.x, x =>
        {
            // Changes x along the parent's axis, with local y and z read at this update so that
            // tweens on them are kept.
            var p = t.localPosition;
            p.x = x;
            t.localPosition = p;
        }, endValue, duration).SetTarget(t);

    public static Tweener DOLocalMoveY(this Transform t, float endValue, float duration) =>
        Tweens.To(() => t.localPosition.y, y =>
        {
            var p = t.localPosition;
            p.y = y;
            t.localPosition = p;
        }, endValue, duration).SetTarget(t);

    public static Tweener DOLocalMoveZ(this Transform t, float endValue, float duration) =>
        Tweens.To(() => t.localPosition.z, z =>
        {
            var p = t.localPosition;
            p.z = z;
            t.localPosition = p;
        }, endValue, duration).SetTarget(t);

    /// <summary>Turns the world rotation towards euler angles; relative turns by them after the start rotation.</summary>
    public static Tweener DORotate(this Transform t, Vector3 endValue, float duration, RotateMode mode = RotateMode.Fast) =>
        Tweens.ToRotation(() => t.rotation, q => t.rotation = q, endValue, duration, mode).SetTarget(t);

    /// <summary>
    /// Takes the end rotation as a quaternion, so there is no RotateMode to choose how euler angles
    /// are turned through; use DORotate where that matters.
    /// </summary>
    public static Tweener DORotateQuaternion(this Transform t, Quaternion endValue, float duration) =>
        Tweens.To(() => t.rotation, q => t.rotation = q, endValue, duration).SetTarget(t);

    /// <summary>
    /// Like DORotate, but reads and writes the rotation relative to the parent.
    /// </summary>
    public static Tweener DOLocalRotate(this Transform t, Vector3 endValue, float duration, RotateMode mode = RotateMode.Fast) =>
        Tweens.ToRotation(() => t.localRotation, q => t.localRotation = q, endValue, duration, mode).SetTarget(t);

    public static Tweener DOLocalRotateQuaternion(this Transform t, Quaternion endValue, float duration) =>
        Tweens.To(() => t.localRotation, q => t.localRotation = q, endValue, duration).SetTarget(t);

    public static Tweener DOScale(this Transform t, Vector3 endValue, float duration) =>
        Tweens.To(() => t.localScale, v => t.localScale = v, endValue, duration).SetTarget(t);

    /// <summary>Scales uniformly to <paramref name="endValue"/> on every axis.</summary>
    public static Tweener DOScale(this Transform t, float endValue, float duration) =>
        t.DOScale(new Vector3(endValue, endValue, endValue), duration);

    public static Tweener DOScaleX(this Transform t, float endValue, float duration) =>
        Tweens.To(() => t.localScale.x, x =>
        {
            // Reads the current scale on each update, so a DOScaleY or DOScaleZ running at the
            // same time keeps its result. A DOScale would still conflict, as it writes all three
            // axes.
            var s = t.localScale;
            s.x = x;
            t.localScale = s;
        }, endValue, duration).SetTarget(t);

    public static Tweener DOScaleY(this Transform t, float endValue, float duration) =>
        Tweens.To(() => t.localScale.y, y =>
        {
            var s = t.localScale;
            s.y = y;
            t.localScale = s;
        }, endValue, duration).SetTarget(t);

    public static Tweener DOScaleZ(this Transform t, float endValue, float duration) =>
        Tweens.To(() => t.localScale.z, z =>
        {
            var s = t.localScale;
            s.z = z;
            t.localScale = s;
        }, endValue, duration).SetTarget(t);

    /// <summary>Punches the local scale by <paramref name="punch"/> and back to exactly where it was.</summary>
    public static Tweener DOPunchScale(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Tweens.Punch(() => t.localScale, v => t.localScale = v, punch, duration, vibrato, elasticity).SetTarget(t);

    /// <summary>Punches the local position by <paramref name="punch"/> and back.</summary>
    public static Tweener DOPunchPosition(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Tweens.Punch(() => t.localPosition, v => t.localPosition = v, punch, duration, vibrato, elasticity).SetTarget(t);

    /// <summary>Punches the local rotation by <paramref name="punch"/> euler degrees and back.</summary>
    public static Tweener DOPunchRotation(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
    {
        // The offsets are worked out now, when the shortcut is called, while the rotation they
        // apply to is read when the tween starts. They are in euler degrees, but the getter and
        // setter use quaternions, so the tweener is built here and not through Tweens.Punch as for
        // position and scale.
        var offsets = VibrationTweener.PunchOffsets(punch, duration, vibrato, elasticity);
        return Register(new VibrationTweener(() => t.localRotation, q => t.localRotation = q, offsets, duration), t);
    }

    /// <summary>Shakes the local position up to <paramref name="strength"/> on every axis and back.</summary>
    public static Tweener DOShakePosition(this Transform t, float duration, float strength = 1f, int vibrato = 10,
        float randomness = 90f, bool fadeOut = true) =>
        t.DOShakePosition(duration, new Vector3(strength, strength, strength), vibrato, randomness, fadeOut);

    /// <summary>
    /// Strength is given per axis. Duration comes before strength here, the reverse of the punch
    /// shortcuts. A call with a duration alone picks the float overload, since strength has no
    /// default in this one.
    /// </summary>
    public static Tweener DOShakePosition(this Transform t, float duration, Vector3 strength, int vibrato = 10,
        float randomness = 90f, bool fadeOut = true) =>
        Tweens.Shake(() => t.localPosition, v => t.localPosition = v, duration, strength, vibrato, randomness, fadeOut).SetTarget(t);

    /// <summary>Shakes the local rotation up to <paramref name="strength"/> euler degrees and back.</summary>
    public static Tweener DOShakeRotation(this Transform t, float duration, Vector3 strength, int vibrato = 10,
        float randomness = 90f, bool fadeOut = true)
    {
        // As in DOPunchRotation, the offsets are fixed at the call, so the shake's pattern is
        // already set before any delay has passed.
        var offsets = VibrationTweener.ShakeOffsets(strength, duration, vibrato, randomness, fadeOut);
        return Register(new VibrationTweener(() => t.localRotation, q => t.localRotation = q, offsets, duration), t);
    }

    /// <summary>
    /// Has no overload with a single float, so an even shake of 0.2 needs a Vector3 with 0.2 on
    /// each axis.
    /// </summary>
    public static Tweener DOShakeScale(this Transform t, float duration, Vector3 strength, int vibrato = 10,
        float randomness = 90f, bool fadeOut = true) =>
        Tweens.Shake(() => t.localScale, v => t.localScale = v, duration, strength, vibrato, randomness, fadeOut).SetTarget(t);

    /// <summary>
    /// Finishes a tweener that was constructed directly: adds it to the manager and sets its
    /// target. Both rotation shortcuts above must return through here.
    /// </summary>
    private static Tweener Register(Tweener tween, Transform target)
    {
        // The constructor call alone does not hand the tween to the manager, and without this step
        // nothing here would get it updated.
        TweenManager.Current.Add(tween);
        // The target lets DOKill and the other calls below find the tween by its transform, and
        // ends the tween if that transform is destroyed.
        return tween.SetTarget(target);
    }
}

/// <summary>Kill and complete by target, on any engine object that tweens may target.</summary>
public static class EngineObjectTweenExtensions
{
    /// <summary>Kills the tweens targeting this object (completing them first with <paramref name="complete"/>).</summary>
    public static int DOKill(this EngineObject target, bool complete = false) => Tweens.Kill(target, complete);

    /// <summary>Completes the tweens targeting this object, with their callbacks unless told otherwise.</summary>
    public static int DOComplete(this EngineObject target, bool withCallbacks = true) => Tweens.Complete(target, withCallbacks);

    /// <summary>
    /// The object itself is the key, so callers need not keep the Tweener. A paused tween keeps its
    /// position and stays active, so DOPlay carries on from the same point.
    /// </summary>
    public static int DOPause(this EngineObject target) => Tweens.Pause(target);

    /// <summary>
    /// Resumes paused tweens. Tween.Play leaves a completed tween as it is; playing one again takes
    /// Restart.
    /// </summary>
    public static int DOPlay(this EngineObject target) => Tweens.Play(target);
}
