/*
 * Builds tweens for colours, alphas, rect positions and sizes, cameras and audio volume. Each
 * shortcut gives Tweens a getter and a setter closed over the object, then sets that object as the
 * tween's target, so a destroyed engine object ends its tween and kill or pause by object can find
 * it. The getter supplies the start value when the tween starts, after any delay, not when the
 * shortcut is called.
 */
namespace Brakkon.Engine;

/// <summary>Tween shortcuts on UI, rendering and audio objects; each tween has the object as its target.</summary>
public static class ComponentTweenExtensions
{
    // --- UI ----------------------------------------------------------------------------------------------

    /// <summary>Tweens an image's or text's colour (alpha included).</summary>
    public static Tweener DOColor(this Graphic g, Color endValue, float duration) =>
        Tweens.To(() => g.color, c => g.color = c, endValue, duration).SetTarget(g);

    /// <summary>Tweens only the alpha of an image's or text's colour.</summary>
    public static Tweener DOFade(this Graphic g, float endValue, float duration) =>
        Tweens.ToAlpha(() => g.color, c => g.color = c, endValue, duration).SetTarget(g);

    /// <summary>
    /// Works on the group's own alpha as a plain float, so unlike the Graphic version no colour is
    /// read or written.
    /// </summary>
    public static Tweener DOFade(this CanvasGroup group, float endValue, float duration) =>
        Tweens.To(() => group.alpha, a => group.alpha = a, endValue, duration).SetTarget(group);

    /// <summary>
    /// Writes both axes on each update, so running it beside DOAnchorPosX or DOAnchorPosY makes
    /// them overwrite each other.
    /// </summary>
    public static Tweener DOAnchorPos(this RectTransform rt, Vector2 endValue, float duration) =>
        Tweens.To(() => rt.anchoredPosition, p => rt.anchoredPosition = p, endValue, duration).SetTarget(rt);

    public static Tweener DOAnchorPosX(this RectTransform rt, float endValue, float duration) =>
        Tweens.To(() => rt.anchoredPosition.x, x =>
        {
            // Reads the position again on each update instead of keeping a copy from the start, so
            // y keeps whatever another tween or a layout has set meanwhile. This lets an X and a Y
            // tween run together with different durations.
            var p = rt.anchoredPosition;
            p.x = x;
            rt.anchoredPosition = p;
        }, endValue, duration).SetTarget(rt);

    public static Tweener DOAnchorPosY(this RectTransform rt, float endValue, float duration) =>
        Tweens.To(() => rt.anchoredPosition.y, y =>
        {
            // Same pattern for y: the current x is read and written back with the new y.
            var p = rt.anchoredPosition;
            p.y = y;
            rt.anchoredPosition = p;
        }, endValue, duration).SetTarget(rt);

    public static Tweener DOSizeDelta(this RectTransform rt, Vector2 endValue, float duration) =>
        Tweens.To(() => rt.sizeDelta, s => rt.sizeDelta = s, endValue, duration).SetTarget(rt);

    /// <summary>Punches the anchored position by <paramref name="punch"/> and back to exactly where it was.</summary>
    public static Tweener DOPunchAnchorPos(this RectTransform rt, Vector2 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Tweens.Punch(() => rt.anchoredPosition, p => rt.anchoredPosition = p, punch,
            duration, vibrato, elasticity).SetTarget(rt);

    // --- Rendering -----------------------------------------------------------------------------------------

    public static Tweener DOColor(this Material m, Color endValue, float duration) =>
        Tweens.To(() => m.color, c => m.color = c, endValue, duration).SetTarget(m);

    /// <summary>
    /// Goes through ToAlpha, so red, green and blue are not given an end value as they are in
    /// DOColor.
    /// </summary>
    public static Tweener DOFade(this Material m, float endValue, float duration) =>
        Tweens.ToAlpha(() => m.color, c => m.color = c, endValue, duration).SetTarget(m);

    public static Tweener DOFieldOfView(this Camera camera, float endValue, float duration) =>
        Tweens.To(() => camera.fieldOfView, f => camera.fieldOfView = f, endValue, duration).SetTarget(camera);

    /// <summary>
    /// With linear ease, going from 5 to 3 over 2 seconds gives 4.5 after half a second (fraction
    /// 0.25).
    /// </summary>
    public static Tweener DOOrthoSize(this Camera camera, float endValue, float duration) =>
        Tweens.To(() => camera.orthographicSize, s => camera.orthographicSize = s, endValue, duration).SetTarget(camera);

    // --- Audio ---------------------------------------------------------------------------------------------

    /// <summary>Tweens the volume (music fades; 0..1).</summary>
    public static Tweener DOFade(this AudioSource source, float endValue, float duration) =>
        Tweens.To(() => source.volume, v => source.volume = v, endValue, duration).SetTarget(source);
}
