using Brakkon.Engine;
using Vantor;

namespace Brakkon.Game.Art;

/// <summary>
/// The characters of one host: their designs, thumbnails and a small template per character carrying its
/// <see cref="CharacterSpecs"/> (the catalogue's list for the missions screens). A character's standing, running and
/// ragdoll templates are built the first time something asks for them, so a start pays only for the character
/// shown; a new host builds its own.
/// </summary>
public sealed class CharacterRoster
{
    private readonly GameObject?[] _idle;
    private readonly GameObject?[] _running;
    private readonly GameObject?[] _ragdoll;
    private AnimatorController? _runStates;
    private AnimatorController? _driveStates;
    private AnimatorController? _idleStates;
    private AnimatorController? _jogStates;

    private CharacterRoster(CharacterDesign[] designs)
    {
        Designs = designs;
        Thumbnails = designs.Select(d => CharacterThumbnail.Make(d.Outfit, d.Name)).ToArray();
        _idle = new GameObject?[designs.Length];
        _running = new GameObject?[designs.Length];
        _ragdoll = new GameObject?[designs.Length];
        Templates = new GameObject[designs.Length];
        for (var i = 0; i < designs.Length; i++)
        {
            var template = GameObject.CreateTemplate("Character" + designs[i].Name);
            var details = template.AddComponent<CharacterSpecs>();
            details.characterNumber = i;
            details.CharacterSprite = Thumbnails[i];
            Templates[i] = template;
        }
    }

    public static CharacterRoster Current => HostServices.Current.Get(static () => new CharacterRoster(CharacterDesigns.Load()));

    public CharacterDesign[] Designs { get; }

    public Sprite[] Thumbnails { get; }

    /// <summary>One template per character, each carrying its <see cref="CharacterSpecs"/>, in character order.</summary>
    public GameObject[] Templates { get; }

    public int Count => Designs.Length;

    public bool Has(int index) => index >= 0 && index < Designs.Length;

    /// <summary>The character's name in the current language (its text, or its designer name when the table lacks one).</summary>
    public LocalizedString DisplayName(int index)
    {
        if (!Has(index))
        {
            return new LocalizedString("", "");
        }

        var d = Designs[index];
        return d.Text.Length > 0 && TextTable.TryGet(d.Text, out var text) ? text : new LocalizedString(d.Name, d.Name);
    }

    public GameObject Idle(int index) => _idle[index] ??=
        CharacterFactory.PlayerIdle(_idleStates ??= CharacterFactory.IdleStates(), Designs[index].Outfit, "PlayerIdle" + Designs[index].Name);

    public GameObject Running(int index) => _running[index] ??= CharacterFactory.PlayerRunning(
        _runStates ??= CharacterFactory.RunStates(), _driveStates ??= CharacterFactory.DriveStates(), Designs[index].Outfit,
        "PlayerCharacter" + Designs[index].Name);

    public GameObject Ragdoll(int index) => _ragdoll[index] ??= CharacterFactory.Ragdoll("PlayerRagdoll" + Designs[index].Name, Designs[index].Outfit);

    /// <summary>The character jogging, under <paramref name="parent"/> (the showroom's walker).</summary>
    public GameObject Jogger(int index, Transform parent) =>
        CharacterFactory.AnimatedFigure(parent, Designs[index].Outfit, _jogStates ??= CharacterFactory.JogStates(), "Model");

    /// <summary>The cop that chases the showroom's walker.</summary>
    public GameObject CopJogger(Transform parent) =>
        CharacterFactory.AnimatedFigure(parent, CharacterFactory.CopOutfit, _jogStates ??= CharacterFactory.JogStates(), "Model");
}

/// <summary>
/// The character list's picture of a character: head and shoulders from the front in its outfit, with its cut,
/// headwear and extras, so the list tells the characters apart without rendering the models.
/// </summary>
public static class CharacterThumbnail
{
    public const int Width = 40;
    public const int Height = 48;

    public static Sprite Make(Outfit o, string name)
    {
        var tex = new Texture2D(Width, Height) { filterMode = FilterMode.Point, name = name + " Thumbnail" };
        var pixels = new Color32[Width * Height];

        void Fill(int x0, int y0, int x1, int y1, Color c)
        {
            for (var y = Math.Max(0, y0); y < Math.Min(Height, y1); y++)
            {
                for (var x = Math.Max(0, x0); x < Math.Min(Width, x1); x++)
                {
                    pixels[y * Width + x] = c;
                }
            }
        }

        var half = (int)MathF.Round(14f * o.Width);
        var eye = LookData.Outfits.Color("details.eye");
        Fill(20 - half, 0, 20 + half, 14, o.Shirt);
        if ((o.Extras & OutfitExtras.Backpack) != 0)
        {
            Fill(20 - half + 3, 0, 20 - half + 6, 14, o.Accent);
            Fill(20 + half - 6, 0, 20 + half - 3, 14, o.Accent);
        }

        if ((o.Extras & OutfitExtras.Print) != 0)
        {
            Fill(15, 5, 25, 9, LookData.Outfits.Color("details.shirtPrint"));
        }

        if ((o.Extras & OutfitExtras.Tie) != 0)
        {
            Fill(19, 0, 21, 13, o.Accent);
        }

        Fill(17, 13, 23, 17, o.Skin);
        if ((o.Extras & OutfitExtras.Scarf) != 0)
        {
            Fill(13, 13, 27, 17, o.Accent);
        }

        Fill(11, 17, 29, 37, o.Skin);
        Fill(15, 27, 17, 30, eye);
        Fill(23, 27, 25, 30, eye);
        Fill(18, 21, 22, 22, LookData.Outfits.Color("details.mouth"));
        if ((o.Extras & OutfitExtras.Glasses) != 0)
        {
            Fill(12, 26, 28, 31, o.Accent);
        }

        switch (o.Cut)
        {
            case HairCut.Flowing:
                Fill(10, 35, 30, 39, o.Hair);
                Fill(9, 18, 12, 38, o.Hair);
                Fill(28, 18, 31, 38, o.Hair);
                break;
            case HairCut.Mohawk:
                Fill(18, 36, 22, 45, o.Hair);
                break;
            case HairCut.Bald:
                Fill(10, 26, 12, 32, o.Hair);
                Fill(28, 26, 30, 32, o.Hair);
                break;
            default:
                Fill(10, 35, 30, 39, o.Hair);
                break;
        }

        switch (o.HatStyle)
        {
            case Headwear.Band:
                Fill(10, 33, 30, 36, o.Band);
                break;
            case Headwear.Cap:
                Fill(10, 36, 30, 42, o.Band);
                Fill(8, 35, 32, 37, o.IsCop ? LookData.Outfits.Color("details.visor") : o.Accent);
                break;
            case Headwear.Hat:
                Fill(3, 36, 37, 38, o.Band);
                Fill(11, 38, 29, 45, o.Band);
                Fill(11, 38, 29, 40, o.Accent);
                break;
            case Headwear.Fedora:
                Fill(6, 36, 34, 38, o.Band);
                Fill(12, 38, 28, 45, o.Band);
                Fill(12, 38, 28, 40, o.Accent);
                break;
            case Headwear.Beanie:
                Fill(10, 35, 30, 43, o.Band);
                Fill(10, 34, 30, 36, o.Accent);
                Fill(18, 43, 22, 46, o.Accent);
                break;
            case Headwear.Helmet:
                Fill(9, 34, 31, 43, o.Band);
                Fill(18, 34, 22, 43, o.Accent);
                break;
        }

        tex.SetPixels32(pixels);
        tex.Apply();
        return Sprite.Create(tex, new Rect(0f, 0f, Width, Height), name: tex.name);
    }
}
