namespace Brakkon.Engine;

/// <summary>
/// A drawable region of a texture. <see cref="texture"/> is whatever the renderer loads (its texture type);
/// the UI model only carries it. <see cref="textureRect"/> is in texture pixels with the origin at the
/// texture's top-left corner (as atlases and image files count). One sprite pixel is one canvas unit.
/// </summary>
public sealed class Sprite : EngineObject
{
    public object? texture;

    /// <summary>The region in texture pixels, origin top-left, y down.</summary>
    public Rect textureRect;

    /// <summary>Nine-slice borders in sprite pixels: left, bottom, right, top.</summary>
    public Vector4 border;

    /// <summary>The sprite's own pivot as a fraction of its rect (images use their RectTransform pivot instead).</summary>
    public Vector2 pivot = new(0.5f, 0.5f);

    public Rect rect => textureRect;

    public static Sprite Create(object? texture, Rect textureRect, Vector4 border = default, string name = "") =>
        new() { texture = texture, textureRect = textureRect, border = border, name = name };
}
