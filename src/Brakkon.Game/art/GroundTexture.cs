using Brakkon.Engine;

namespace Brakkon.Game.Art;

/// <summary>A tiling road-and-grass tile: a road cross with kerbs and lane marks over speckled grass.</summary>
public static class GroundTexture
{
    public const int Size = 256;

    /// <summary>World units one texture tile covers; the ground's scroll factor follows from it.</summary>
    public const float TileWorldSize = 40f;

    public static Texture2D Day() => Paint(Palette.Grass, Palette.GrassDark, Palette.Asphalt, Palette.Kerb, Palette.LaneMark);

    public static Texture2D Paint(Color grass, Color grassDark, Color asphalt, Color kerb, Color mark)
    {
        var t = new Texture2D(Size, Size) { name = "RoadAndGrass", wrapMode = TextureWrapMode.Repeat, filterMode = FilterMode.Bilinear };
        ProceduralTextures.Fill(t, grass);
        ProceduralTextures.Speckle(t, grassDark, 0.04f, 7);
        // Lawn stripes make motion readable even away from the roads.
        for (var y = 0; y < Size; y += 64)
        {
            ProceduralTextures.FillRect(t, 0, y, Size, 32, Color.Lerp(grass, grassDark, 0.3f));
        }

        const int road = 44;
        const int start = (Size - road) / 2;
        ProceduralTextures.FillRect(t, start - 4, 0, road + 8, Size, kerb);
        ProceduralTextures.FillRect(t, 0, start - 4, Size, road + 8, kerb);
        ProceduralTextures.FillRect(t, start, 0, road, Size, asphalt);
        ProceduralTextures.FillRect(t, 0, start, Size, road, asphalt);
        ProceduralTextures.Grain(t, 0.025f, 11);
        for (var i = 0; i < Size; i += 24)
        {
            if (i + 12 < start || i > start + road)
            {
                ProceduralTextures.FillRect(t, Size / 2 - 1, i, 3, 12, mark);
                ProceduralTextures.FillRect(t, i, Size / 2 - 1, 12, 3, mark);
            }
        }

        t.Apply();
        return t;
    }
}
