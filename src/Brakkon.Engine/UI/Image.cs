namespace Brakkon.Engine;

/// <summary>
/// A sprite or a plain colour rect. For <see cref="Type.Filled"/>, <see cref="GetFillRect"/> (horizontal and
/// vertical) and <see cref="GetRadialFill"/> (radial) give the drawer the visible part; for
/// <see cref="Type.Sliced"/> the sprite's <see cref="Sprite.border"/> (sprite pixels = canvas units, so times
/// <see cref="RectTransform.screenScale"/> on screen) keeps the corners unstretched.
/// </summary>
public class Image : Graphic
{
    public enum Type
    {
        Simple,
        Sliced,
        Filled,
    }

    public enum FillMethod
    {
        Horizontal,
        Vertical,
        Radial360,
    }

    /// <summary><see cref="fillOrigin"/> values for horizontal fills.</summary>
    public enum OriginHorizontal
    {
        Left,
        Right,
    }

    /// <summary><see cref="fillOrigin"/> values for vertical fills.</summary>
    public enum OriginVertical
    {
        Bottom,
        Top,
    }

    /// <summary><see cref="fillOrigin"/> values for radial fills: where the sweep starts.</summary>
    public enum Origin360
    {
        Bottom,
        Right,
        Top,
        Left,
    }

    private Sprite? _sprite;
    private Type _type;
    private FillMethod _fillMethod = FillMethod.Radial360;
    private int _fillOrigin;
    private float _fillAmount = 1f;
    private bool _fillClockwise = true;
    private bool _preserveAspect;

    public Sprite? sprite
    {
        get => _sprite;
        set
        {
            if (!ReferenceEquals(_sprite, value))
            {
                _sprite = value;
                SetVerticesDirty();
            }
        }
    }

    public Type type
    {
        get => _type;
        set => SetField(ref _type, value);
    }

    public FillMethod fillMethod
    {
        get => _fillMethod;
        set => SetField(ref _fillMethod, value);
    }

    /// <summary>Where the fill starts: an <see cref="OriginHorizontal"/>, <see cref="OriginVertical"/> or <see cref="Origin360"/> value.</summary>
    public int fillOrigin
    {
        get => _fillOrigin;
        set => SetField(ref _fillOrigin, value);
    }

    /// <summary>The visible fraction, clamped to 0..1.</summary>
    public float fillAmount
    {
        get => _fillAmount;
        set => SetField(ref _fillAmount, Mathf.Clamp01(value));
    }

    /// <summary>Radial fills sweep clockwise (the default) or counter-clockwise.</summary>
    public bool fillClockwise
    {
        get => _fillClockwise;
        set => SetField(ref _fillClockwise, value);
    }

    /// <summary>Fits the sprite inside the rect at its own aspect ratio (about the pivot) instead of stretching.</summary>
    public bool preserveAspect
    {
        get => _preserveAspect;
        set => SetField(ref _preserveAspect, value);
    }

    // One overload per field type: EqualityComparer<T>.Default would make and compile a comparer per enum type.
    private void SetField(ref Type field, Type value) => SetField(field == value, ref field, value);

    private void SetField(ref FillMethod field, FillMethod value) => SetField(field == value, ref field, value);

    private void SetField(ref int field, int value) => SetField(field == value, ref field, value);

    private void SetField(ref float field, float value) => SetField(field.Equals(value), ref field, value);

    private void SetField(ref bool field, bool value) => SetField(field == value, ref field, value);

    private void SetField<T>(bool same, ref T field, T value)
    {
        if (!same)
        {
            field = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Sizes the rect to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (_sprite is null)
        {
            return;
        }

        var rt = rectTransform;
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = _sprite.textureRect.size;
    }

    /// <summary>The local rect the image covers: the RectTransform rect, fitted to the sprite's aspect when preserving it.</summary>
    public Rect GetDrawRect()
    {
        var r = rectTransform.rect;
        if (!_preserveAspect || _sprite is null || _sprite.textureRect.height <= 0f || r.height == 0f)
        {
            return r;
        }

        var spriteRatio = _sprite.textureRect.width / _sprite.textureRect.height;
        var rectRatio = r.width / r.height;
        var pivot = rectTransform.pivot;
        if (spriteRatio > rectRatio)
        {
            var h = r.width / spriteRatio;
            r.y += (r.height - h) * pivot.y;
            r.height = h;
        }
        else
        {
            var w = r.height * spriteRatio;
            r.x += (r.width - w) * pivot.x;
            r.width = w;
        }

        return r;
    }

    /// <summary>
    /// The visible part of a linear (horizontal or vertical) fill: <paramref name="localRect"/> in the local rect
    /// space and <paramref name="fraction"/>, the same part as a 0..1 rect of the sprite (y up). Simple and
    /// sliced images, and radial fills, return the whole draw rect.
    /// </summary>
    public void GetFillRect(out Rect localRect, out Rect fraction)
    {
        localRect = GetDrawRect();
        fraction = new Rect(0f, 0f, 1f, 1f);
        if (_type != Type.Filled || _fillMethod == FillMethod.Radial360)
        {
            return;
        }

        var a = _fillAmount;
        if (_fillMethod == FillMethod.Horizontal)
        {
            var fromRight = _fillOrigin == (int)OriginHorizontal.Right;
            fraction = new Rect(fromRight ? 1f - a : 0f, 0f, a, 1f);
            localRect = new Rect(localRect.x + fraction.x * localRect.width, localRect.y, a * localRect.width, localRect.height);
        }
        else
        {
            var fromTop = _fillOrigin == (int)OriginVertical.Top;
            fraction = new Rect(0f, fromTop ? 1f - a : 0f, 1f, a);
            localRect = new Rect(localRect.x, localRect.y + fraction.y * localRect.height, localRect.width, a * localRect.height);
        }
    }

    /// <summary>
    /// The visible part of a radial fill as a triangle fan in 0..1 rect coordinates (y up): the centre, then
    /// points along the rect's border from the start of the sweep to its end. Map each point into
    /// <see cref="GetDrawRect"/> for positions and into the sprite for texture coordinates. Returns the point
    /// count (0 when nothing shows, at most 7); <paramref name="points"/> needs room for 7.
    /// </summary>
    public int GetRadialFill(Span<Vector2> points)
    {
        if (points.Length < 7)
        {
            throw new ArgumentException("room for seven points is needed", nameof(points));
        }

        var amount = _type == Type.Filled && _fillMethod == FillMethod.Radial360 ? _fillAmount : 1f;
        if (amount <= 0f)
        {
            return 0;
        }

        var start = (Origin360)(_fillOrigin & 3) switch
        {
            Origin360.Bottom => 270f,
            Origin360.Right => 0f,
            Origin360.Top => 90f,
            _ => 180f,
        };
        var dir = _fillClockwise ? -1f : 1f;
        var sweep = amount * 360f;
        Span<float> cornerOffsets = stackalloc float[4];
        var corners = 0;
        for (var k = 0; k < 4; k++)
        {
            var cornerAngle = 45f + 90f * k;
            var offset = Mathf.Repeat((cornerAngle - start) * dir, 360f);
            if (offset > 0f && offset < sweep)
            {
                // Insertion keeps the corners in sweep order.
                var j = corners++;
                while (j > 0 && cornerOffsets[j - 1] > offset)
                {
                    cornerOffsets[j] = cornerOffsets[j - 1];
                    j--;
                }

                cornerOffsets[j] = offset;
            }
        }

        var n = 0;
        points[n++] = new Vector2(0.5f, 0.5f);
        points[n++] = BorderPoint(start);
        for (var k = 0; k < corners; k++)
        {
            points[n++] = BorderPoint(start + dir * cornerOffsets[k]);
        }

        points[n++] = BorderPoint(start + dir * sweep);
        return n;
    }

    private static Vector2 BorderPoint(float degrees)
    {
        var rad = degrees * Mathf.Deg2Rad;
        var c = MathF.Cos(rad);
        var s = MathF.Sin(rad);
        var t = 0.5f / MathF.Max(MathF.Abs(c), MathF.Abs(s));
        return new Vector2(Snap(0.5f + c * t), Snap(0.5f + s * t));
    }

    private static float Snap(float v) => MathF.Abs(v) < 1e-5f ? 0f : MathF.Abs(v - 1f) < 1e-5f ? 1f : v;
}
