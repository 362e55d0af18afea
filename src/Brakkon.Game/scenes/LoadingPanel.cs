using Brakkon.Engine;
using Brakkon.Game.Art;
using Vantor;

namespace Brakkon.Game;

/// <summary>
/// The maps' pictures (shipped in data/resources/maps, taken by scripts/map-pictures.sh) and the loading panel's
/// picture behind its bar and percentage.
/// </summary>
public static class LoadingPanel
{
    /// <summary>The first map's build index; the picture of map i is element i − 2.</summary>
    public const int FirstMap = 2;

    public const int MapCount = 3;

    private sealed class Pictures
    {
        public readonly Sprite?[] Sprites = new Sprite?[MapCount];
        public bool Loaded;
    }

    /// <summary>The picture of map <paramref name="buildIndex"/>, read once per host; null when it is missing or unreadable.</summary>
    public static Sprite? MapPicture(int buildIndex)
    {
        var i = buildIndex - FirstMap;
        if (i < 0 || i >= MapCount)
        {
            return null;
        }

        var pictures = HostServices.Current.Get<Pictures>();
        if (!pictures.Loaded)
        {
            pictures.Loaded = true;
            var names = new string[MapCount];
            var files = new byte[]?[MapCount];
            for (var k = 0; k < MapCount; k++)
            {
                names[k] = "maps/map" + (k + FirstMap);
                files[k] = Resources.Load<TextAsset>(names[k])?.bytes;
            }

            var textures = ImageConversion.LoadPngs(files, names);
            for (var k = 0; k < MapCount; k++)
            {
                if (textures[k] is { } tex)
                {
                    pictures.Sprites[k] = Sprite.Create(tex, new Rect(0f, 0f, tex.width, tex.height), name: names[k]);
                }
            }
        }

        return pictures.Sprites[i];
    }

    /// <summary>
    /// Puts the map picture under the loading panel's bar and hands the scene controller one picture holder per map
    /// (hidden images whose sprite the panel shows).
    /// </summary>
    public static void Dress(Hud hud, SceneController controller)
    {
        var canvas = hud.LoadingCanvas.transform;
        var picture = UIFactory.CreateImage("Picture", canvas, Color.white);
        picture.rectTransform.Stretch();
        picture.raycastTarget = false;
        picture.preserveAspect = false;
        picture.transform.SetSiblingIndex(1); // over the plain cover, under the title, bar and percentage
        var band = UIFactory.CreateImage("Band", canvas, Palette.PanelBack);
        HudFactory.Anchor(band.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(0f, 5f), new Vector2(640f, 190f));
        band.raycastTarget = false;
        band.transform.SetSiblingIndex(2);

        var holders = UIFactory.CreateElement("Pictures", canvas);
        holders.gameObject.SetActive(false);
        var shots = new Image[MapCount];
        for (var k = 0; k < MapCount; k++)
        {
            shots[k] = UIFactory.CreateImage("Map" + (k + FirstMap), holders.transform, Color.white);
            shots[k].sprite = MapPicture(k + FirstMap);
        }

        controller.backgroundImage = picture;
        controller.screenshots = shots;
    }
}
