using Brakkon.Engine;

namespace Brakkon.Game.Art;

/// <summary>The game's colours, in one place so the low-poly look stays coherent.</summary>
public static class Palette
{
    public static readonly Color Glass = new(0.16f, 0.22f, 0.30f);
    public static readonly Color Tyre = new(0.11f, 0.11f, 0.13f);
    public static readonly Color Hub = new(0.78f, 0.80f, 0.84f);
    public static readonly Color Headlight = new(1f, 0.96f, 0.78f);
    public static readonly Color Taillight = new(0.85f, 0.12f, 0.12f);
    public static readonly Color Chrome = new(0.62f, 0.65f, 0.70f);
    public static readonly Color SirenRed = new(0.95f, 0.12f, 0.15f);
    public static readonly Color SirenBlue = new(0.12f, 0.35f, 1f);
    public static readonly Color Grass = new(0.42f, 0.70f, 0.33f);
    public static readonly Color GrassDark = new(0.36f, 0.62f, 0.29f);
    public static readonly Color Asphalt = new(0.30f, 0.31f, 0.35f);
    public static readonly Color Kerb = new(0.86f, 0.85f, 0.80f);
    public static readonly Color LaneMark = new(0.97f, 0.93f, 0.72f);
    public static readonly Color Sky = new(0.55f, 0.78f, 0.95f);
    public static readonly Color HudText = new(1f, 1f, 1f);
    public static readonly Color HudShadow = new(0f, 0f, 0f, 0.45f);
    public static readonly Color PanelBack = new(0.08f, 0.10f, 0.16f, 0.82f);
    public static readonly Color Accent = new(1f, 0.78f, 0.16f);
    public static readonly Color Danger = new(0.92f, 0.26f, 0.24f);
    public static readonly Color Health = new(0.30f, 0.86f, 0.42f);
    public static readonly Color Focus = new(1f, 1f, 1f, 0.95f);
    public static readonly Color HintText = new(1f, 1f, 1f, 0.8f);
    public static readonly Color BadgeText = new(0.16f, 0.10f, 0.02f);
    public static readonly Color KitWhite = new(0.97f, 0.97f, 0.95f);
    public static readonly Color KitRed = new(0.90f, 0.16f, 0.18f);
    public static readonly Color CoinPopup = new(1f, 0.86f, 0.30f);
}
