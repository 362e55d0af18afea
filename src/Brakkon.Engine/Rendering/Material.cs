namespace Brakkon.Engine;

/// <summary>
/// How a surface looks: an asset shared by reference between every renderer (and clone) that uses it. The drawer's
/// one lit shader reads "_Color" (albedo × texture, alpha below 1 draws transparent), "_EmissionColor" (added on top
/// of lighting, black by default) and "_MainTex" with its offset and scale. Other named properties are stored so
/// game code can set and read them, but nothing draws them.
/// </summary>
public sealed class Material : EngineObject
{
    public const string ColorName = "_Color";
    public const string EmissionColorName = "_EmissionColor";
    public const string MainTexName = "_MainTex";

    /// <summary>The queue opaque geometry draws in; queues from <see cref="TransparentQueue"/> up draw blended, back to front.</summary>
    public const int GeometryQueue = 2000;
    public const int TransparentQueue = 3000;

    private Color _color = Color.white;
    private Color _emission = Color.black;
    private Texture2D? _mainTexture;
    private Vector2 _mainTextureOffset;
    private Vector2 _mainTextureScale = Vector2.one;
    private int _renderQueue = -1;
    private string _shader = "Standard";
    private ExtraProperty[] _extras = [];
    private int _extraCount;
    private string[] _keywords = [];
    private int _keywordCount;
    [NonSerialized] private int _version;

    public Material()
    {
        name = "New Material";
    }

    public Material(Color color) : this()
    {
        _color = color;
    }

    /// <summary>A copy of every property of <paramref name="source"/> (textures stay shared).</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        name = source.name;
        _color = source._color;
        _emission = source._emission;
        _mainTexture = source._mainTexture;
        _mainTextureOffset = source._mainTextureOffset;
        _mainTextureScale = source._mainTextureScale;
        _renderQueue = source._renderQueue;
        _shader = source._shader;
        _extras = source._extraCount == 0 ? [] : source._extras[..source._extraCount];
        _extraCount = source._extraCount;
        _keywords = source._keywordCount == 0 ? [] : source._keywords[..source._keywordCount];
        _keywordCount = source._keywordCount;
    }

    /// <summary>Rises on every change, so drawers re-read (and merged geometry re-bakes) only when needed.</summary>
    public int version => _version;

    /// <summary>Name of the shader; informational, the drawer has one lit shader.</summary>
    public string shader
    {
        get => _shader;
        set
        {
            _shader = value ?? "Standard";
            _version++;
        }
    }

    /// <summary>The main colour ("_Color").</summary>
    public Color color
    {
        get => _color;
        set
        {
            _color = value;
            _version++;
        }
    }

    /// <summary>"_EmissionColor": light the surface gives off, added after lighting.</summary>
    public Color emissionColor
    {
        get => _emission;
        set
        {
            _emission = value;
            _version++;
        }
    }

    /// <summary>"_MainTex", multiplied with <see cref="color"/>; null draws the plain colour.</summary>
    public Texture2D? mainTexture
    {
        get => _mainTexture;
        set
        {
            _mainTexture = value;
            _version++;
        }
    }

    /// <summary>Added to texture coordinates after scaling: uv' = uv × scale + offset (wrapping by the texture's mode).</summary>
    public Vector2 mainTextureOffset
    {
        get => _mainTextureOffset;
        set
        {
            _mainTextureOffset = value;
            _version++;
        }
    }

    public Vector2 mainTextureScale
    {
        get => _mainTextureScale;
        set
        {
            _mainTextureScale = value;
            _version++;
        }
    }

    /// <summary>
    /// Draw queue. Until set (or after setting −1) it follows the colour: <see cref="TransparentQueue"/> when alpha is
    /// below 1, else <see cref="GeometryQueue"/>.
    /// </summary>
    public int renderQueue
    {
        get => _renderQueue >= 0 ? _renderQueue : _color.a < 1f ? TransparentQueue : GeometryQueue;
        set
        {
            _renderQueue = value < 0 ? -1 : value;
            _version++;
        }
    }

    /// <summary>Whether the drawer blends this material (and sorts it back to front) instead of drawing it opaque.</summary>
    public bool isTransparent => renderQueue >= (GeometryQueue + TransparentQueue) / 2;

    // --- Named properties -----------------------------------------------------------------------------------

    /// <summary>Whether the lit shader has the property: "_Color", "_EmissionColor" or "_MainTex".</summary>
    public bool HasProperty(string propertyName) =>
        propertyName == ColorName || propertyName == EmissionColorName || propertyName == MainTexName;

    public void SetColor(string propertyName, Color value)
    {
        switch (propertyName)
        {
            case ColorName:
                color = value;
                return;
            case EmissionColorName:
                emissionColor = value;
                return;
        }

        Extra(propertyName).ColorValue = value;
        _version++;
    }

    /// <summary>The colour property; unknown names read black (clear for never-set extras).</summary>
    public Color GetColor(string propertyName)
    {
        switch (propertyName)
        {
            case ColorName:
                return _color;
            case EmissionColorName:
                return _emission;
        }

        var i = FindExtra(propertyName);
        return i >= 0 ? _extras[i].ColorValue : Color.clear;
    }

    public void SetFloat(string propertyName, float value)
    {
        Extra(propertyName).FloatValue = value;
        _version++;
    }

    public float GetFloat(string propertyName)
    {
        var i = FindExtra(propertyName);
        return i >= 0 ? _extras[i].FloatValue : 0f;
    }

    public void SetInt(string propertyName, int value) => SetFloat(propertyName, value);

    public int GetInt(string propertyName) => (int)GetFloat(propertyName);

    public void SetTexture(string propertyName, Texture2D? value)
    {
        if (propertyName == MainTexName)
        {
            mainTexture = value;
            return;
        }

        Extra(propertyName).Texture = value;
        _version++;
    }

    public Texture2D? GetTexture(string propertyName)
    {
        if (propertyName == MainTexName)
        {
            return _mainTexture;
        }

        var i = FindExtra(propertyName);
        return i >= 0 ? _extras[i].Texture : null;
    }

    /// <summary>Texture offset of "_MainTex" (other texture names are stored, not drawn).</summary>
    public void SetTextureOffset(string propertyName, Vector2 value)
    {
        if (propertyName == MainTexName)
        {
            mainTextureOffset = value;
            return;
        }

        Extra(propertyName).Offset = value;
        _version++;
    }

    public Vector2 GetTextureOffset(string propertyName)
    {
        if (propertyName == MainTexName)
        {
            return _mainTextureOffset;
        }

        var i = FindExtra(propertyName);
        return i >= 0 ? _extras[i].Offset : Vector2.zero;
    }

    public void SetTextureScale(string propertyName, Vector2 value)
    {
        if (propertyName == MainTexName)
        {
            mainTextureScale = value;
            return;
        }

        ref var e = ref Extra(propertyName);
        e.Scale = value;
        e.HasScale = true;
        _version++;
    }

    public Vector2 GetTextureScale(string propertyName)
    {
        if (propertyName == MainTexName)
        {
            return _mainTextureScale;
        }

        var i = FindExtra(propertyName);
        return i >= 0 && _extras[i].HasScale ? _extras[i].Scale : Vector2.one;
    }

    // --- Keywords (kept so game code that toggles shader features runs; the drawer has no variants) ---------

    public void EnableKeyword(string keyword)
    {
        if (IsKeywordEnabled(keyword))
        {
            return;
        }

        if (_keywordCount == _keywords.Length)
        {
            Array.Resize(ref _keywords, Math.Max(4, _keywordCount * 2));
        }

        _keywords[_keywordCount++] = keyword;
    }

    public void DisableKeyword(string keyword)
    {
        for (var i = 0; i < _keywordCount; i++)
        {
            if (_keywords[i] == keyword)
            {
                _keywords[i] = _keywords[--_keywordCount];
                _keywords[_keywordCount] = null!;
                return;
            }
        }
    }

    public bool IsKeywordEnabled(string keyword)
    {
        for (var i = 0; i < _keywordCount; i++)
        {
            if (_keywords[i] == keyword)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Copies every property of <paramref name="other"/> into this material.</summary>
    public void CopyPropertiesFromMaterial(Material other)
    {
        var copy = new Material(other);
        _color = copy._color;
        _emission = copy._emission;
        _mainTexture = copy._mainTexture;
        _mainTextureOffset = copy._mainTextureOffset;
        _mainTextureScale = copy._mainTextureScale;
        _renderQueue = copy._renderQueue;
        _shader = copy._shader;
        _extras = copy._extras;
        _extraCount = copy._extraCount;
        _keywords = copy._keywords;
        _keywordCount = copy._keywordCount;
        _version++;
    }

    private int FindExtra(string propertyName)
    {
        for (var i = 0; i < _extraCount; i++)
        {
            if (_extras[i].Name == propertyName)
            {
                return i;
            }
        }

        return -1;
    }

    private ref ExtraProperty Extra(string propertyName)
    {
        ArgumentNullException.ThrowIfNull(propertyName);
        var i = FindExtra(propertyName);
        if (i < 0)
        {
            if (_extraCount == _extras.Length)
            {
                Array.Resize(ref _extras, Math.Max(4, _extraCount * 2));
            }

            i = _extraCount++;
            _extras[i] = new ExtraProperty { Name = propertyName };
        }

        return ref _extras[i];
    }

    /// <summary>One stored property other than the built-in three; a struct so clones copy it by value.</summary>
    private struct ExtraProperty
    {
        public string Name;
        public Color ColorValue;
        public float FloatValue;
        public Texture2D? Texture;
        public Vector2 Offset;
        public Vector2 Scale;
        public bool HasScale;
    }
}
