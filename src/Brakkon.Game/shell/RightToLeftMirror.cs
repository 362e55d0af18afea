using Brakkon.Engine;

namespace Vantor;

/// <summary>
/// Mirrors an element's horizontal place in its parent while Arabic is current, so a row reads from the right
/// (a label before its number, the main button first). Optionally flips the alignment of its text and the origin
/// of its horizontal fill. The English layout is the one the builder made.
/// </summary>
public class RightToLeftMirror : LocalizedObject
{
    /// <summary>Also flip a left or right text alignment (for texts that do not follow the language themselves).</summary>
    public bool flipAlignment;

    /// <summary>Also fill a horizontal bar from the right.</summary>
    public bool flipFill;

    [NonSerialized] private bool _captured;
    [NonSerialized] private Vector2 _anchorMin;
    [NonSerialized] private Vector2 _anchorMax;
    [NonSerialized] private Vector2 _pivot;
    [NonSerialized] private Vector2 _position;
    [NonSerialized] private TextAnchor _alignment;
    [NonSerialized] private int _fillOrigin;

    public override void LanguageChanged()
    {
        var rt = GetComponent<RectTransform>();
        if (rt is null)
        {
            return;
        }

        var text = GetComponent<Text>();
        var image = GetComponent<Image>();
        if (!_captured)
        {
            _captured = true;
            _anchorMin = rt.anchorMin;
            _anchorMax = rt.anchorMax;
            _pivot = rt.pivot;
            _position = rt.anchoredPosition;
            _alignment = text?.alignment ?? TextAnchor.MiddleCenter;
            _fillOrigin = image?.fillOrigin ?? 0;
        }

        var mirror = LanguageManager.currentLanguageIndex == 0;
        rt.anchorMin = mirror ? new Vector2(1f - _anchorMax.x, _anchorMin.y) : _anchorMin;
        rt.anchorMax = mirror ? new Vector2(1f - _anchorMin.x, _anchorMax.y) : _anchorMax;
        rt.pivot = mirror ? new Vector2(1f - _pivot.x, _pivot.y) : _pivot;
        rt.anchoredPosition = mirror ? new Vector2(-_position.x, _position.y) : _position;
        if (flipAlignment && text is not null)
        {
            text.alignment = mirror ? Flipped(_alignment) : _alignment;
        }

        if (flipFill && image is not null)
        {
            image.fillOrigin = mirror ? 1 - _fillOrigin : _fillOrigin;
        }
    }

    public static TextAnchor Flipped(TextAnchor a) => a switch
    {
        TextAnchor.UpperLeft => TextAnchor.UpperRight,
        TextAnchor.UpperRight => TextAnchor.UpperLeft,
        TextAnchor.MiddleLeft => TextAnchor.MiddleRight,
        TextAnchor.MiddleRight => TextAnchor.MiddleLeft,
        TextAnchor.LowerLeft => TextAnchor.LowerRight,
        TextAnchor.LowerRight => TextAnchor.LowerLeft,
        _ => a,
    };
}
