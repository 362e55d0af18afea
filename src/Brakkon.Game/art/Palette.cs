using Brakkon.Engine;

namespace Brakkon.Game.Art;

/// <summary>
/// The game's colours, in one place so the low-poly look stays coherent. The values come from data/palette.json
/// (<see cref="LookData"/>), so a designer retunes them without a rebuild; the ground and sky colours are the day
/// map's of data/maps.json.
/// </summary>
public static class Palette
{
    public static Color Glass => LookData.Palette.Color("glass");
    public static Color Tyre => LookData.Palette.Color("tyre");
    public static Color Hub => LookData.Palette.Color("hub");
    public static Color Headlight => LookData.Palette.Color("headlight");
    public static Color Taillight => LookData.Palette.Color("taillight");
    public static Color Chrome => LookData.Palette.Color("chrome");
    public static Color SirenRed => LookData.Palette.Color("sirenRed");
    public static Color SirenBlue => LookData.Palette.Color("sirenBlue");
    public static Color Grass => LookData.Maps.Color("day.grass");
    public static Color GrassDark => LookData.Maps.Color("day.grassDark");
    public static Color Asphalt => LookData.Maps.Color("day.road");
    public static Color Kerb => LookData.Maps.Color("day.kerb");
    public static Color LaneMark => LookData.Maps.Color("day.marks");
    public static Color Sky => LookData.Maps.Color("day.sky");
    public static Color HudText => LookData.Palette.Color("hudText");
    public static Color HudShadow => LookData.Palette.Color("hudShadow");
    public static Color PanelBack => LookData.Palette.Color("panelBack");
    public static Color Accent => LookData.Palette.Color("accent");
    public static Color Danger => LookData.Palette.Color("danger");
    public static Color Health => LookData.Palette.Color("health");

    /// <summary>Key hints under the HUD and the menu.</summary>
    public static Color HintText => LookData.Palette.Color("hintText");

    /// <summary>Face of the nitrous button.</summary>
    public static Color NitroButton => LookData.Palette.Color("nitroButton");

    /// <summary>Face of the mine button.</summary>
    public static Color MineButton => LookData.Palette.Color("mineButton");

    /// <summary>The loading screen.</summary>
    public static Color LoadingBack => LookData.Palette.Color("loadingBack");

    /// <summary>The empty part of the loading bar.</summary>
    public static Color BarBack => LookData.Palette.Color("barBack");

    /// <summary>A HUD or panel button.</summary>
    public static Color Button => LookData.Palette.Color("button");

    /// <summary>The pale rim of a power-up button.</summary>
    public static Color ButtonRim => LookData.Palette.Color("buttonRim");

    /// <summary>The key named on a power-up button.</summary>
    public static Color KeyHint => LookData.Palette.Color("keyHint");

    /// <summary>The veil behind the pause and result panels.</summary>
    public static Color Dim => LookData.Palette.Color("dim");

    /// <summary>"GO!" at the start of a run.</summary>
    public static Color Go => LookData.Palette.Color("go");

    /// <summary>The empty part of a shop card's bars.</summary>
    public static Color CardBack => LookData.Palette.Color("cardBack");

    /// <summary>The menu's Play button.</summary>
    public static Color PlayButton => LookData.Palette.Color("playButton");

    /// <summary>The floor of the menu's car stand.</summary>
    public static Color StandFloor => LookData.Palette.Color("standFloor");

    /// <summary>The menu's turntable.</summary>
    public static Color Turntable => LookData.Palette.Color("turntable");

    /// <summary>The beach map's button.</summary>
    public static Color MapBeach => LookData.Palette.Color("mapBeach");

    /// <summary>The night map's button.</summary>
    public static Color MapNight => LookData.Palette.Color("mapNight");

    /// <summary>The day map's button.</summary>
    public static Color MapDay => LookData.Palette.Color("mapDay");

    /// <summary>The frame of the focused button.</summary>
    public static Color Focus => LookData.Palette.Color("focus");

    /// <summary>Text on the gold badges (new best).</summary>
    public static Color BadgeText => LookData.Palette.Color("badgeText");

    /// <summary>The repair kit's case.</summary>
    public static Color KitWhite => LookData.Palette.Color("kitWhite");

    /// <summary>The repair kit's cross.</summary>
    public static Color KitRed => LookData.Palette.Color("kitRed");

    /// <summary>The floating value of a coin taken.</summary>
    public static Color CoinPopup => LookData.Palette.Color("coinPopup");

    /// <summary>The mark and edge of the saved-data notices.</summary>
    public static Color WarningMark => LookData.Palette.Color("warningMark");

    /// <summary>The "progress is not being saved" strip.</summary>
    public static Color WarningBack => LookData.Palette.Color("warningBack");

    /// <summary>Ink on the warning mark.</summary>
    public static Color WarningInk => LookData.Palette.Color("warningInk");

    /// <summary>Behind a house ad.</summary>
    public static Color AdBack => LookData.Palette.Color("adBack");

    /// <summary>The frame of a house ad's picture.</summary>
    public static Color AdPicture => LookData.Palette.Color("adPicture");

    /// <summary>A house ad's main button (learn more, the 2x-coins offer).</summary>
    public static Color AdAction => LookData.Palette.Color("adAction");

    /// <summary>A house ad's other buttons.</summary>
    public static Color AdButton => LookData.Palette.Color("adButton");

    /// <summary>The small "ad" tag.</summary>
    public static Color AdTag => LookData.Palette.Color("adTag");

    /// <summary>The sun and the moon in a map's promotion.</summary>
    public static Color AdSun => LookData.Palette.Color("adSun");

    public static Color AdMoon => LookData.Palette.Color("adMoon");

    /// <summary>The "no video right now" popup.</summary>
    public static Color AdPopup => LookData.Palette.Color("adPopup");
}
