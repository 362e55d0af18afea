using Brakkon.Engine;
using Brakkon.Game.Art;
using MissionSystemV2;

namespace Brakkon.Game;

public static partial class MainScene
{
    /// <summary>The missions this build offers, in menu order; the data reader sets it, tests may set their own.</summary>
    public static Func<List<Mission>>? MissionsSource { get; set; }

    /// <summary>The mission launcher and rewards, the objectives panel on the run's HUD, the objective items and the results screen.</summary>
    static partial void WireMissions(MainSceneContext ctx)
    {
        MissionResources.Loader ??= BuildMissionResources;
        var go = new GameObject("MissionManager");
        var manager = go.AddComponent<MissionManager>();
        manager.missions = MissionsSource?.Invoke() ?? MissionCatalog.Load();
        go.AddComponent<MissionRewardsManager>();
        // The run shows the panel only while a designer mission is tracked (not in an endless run after one).
        ctx.Controller.missionsV2ObjectivesPanel = ObjectivesPanelFactory.Build(ctx.Hud.GameCanvas.transform).panel;
        MissionResultsFactory.Build(ctx.Controller);
    }

    /// <summary>The objective items are the maps' own breakables; the pickups those of the spawner.</summary>
    public static MissionResources BuildMissionResources()
    {
        var hazards = HazardAssets.Current;
        var r = MissionResources.WithDescriptions();
        foreach (var (type, item) in new[]
                 {
                     (MissionType.DestroyShops, hazards.Shop), (MissionType.DestoryCopTower, hazards.CopTower),
                     (MissionType.DestoryWaterTower, hazards.WaterTower), (MissionType.Gates, hazards.Gate),
                 })
        {
            var i = r.missionTypes.IndexOf(type);
            if (i >= 0 && i < r.missionItems.Count)
            {
                r.missionItems[i] = item;
            }
        }

        for (var i = 0; i < r.missionTypes.Count && i < r.missionIcons.Count; i++)
        {
            r.missionIcons[i] ??= ObjectiveIcon(r.missionTypes[i]);
        }

        foreach (var p in hazards.Pickups)
        {
            r.pickups.Add(p.transform);
        }

        return r;
    }

    private const int IconSize = 32;

    /// <summary>A small flat sign of an objective's kind: a siren, a clock face, a shop, a tower, a water tank, a gate.</summary>
    public static Sprite ObjectiveIcon(MissionType type)
    {
        var t = new Texture2D(IconSize, IconSize) { name = "Objective " + type, filterMode = FilterMode.Bilinear };
        var clear = new Color(0f, 0f, 0f, 0f);
        for (var y = 0; y < IconSize; y++)
        {
            for (var x = 0; x < IconSize; x++)
            {
                // Centred coordinates from -1 to 1, v up.
                var u = (x + 0.5f) / IconSize * 2f - 1f;
                var v = (y + 0.5f) / IconSize * 2f - 1f; // texture rows run bottom-up
                t.SetPixel(x, y, IconPixel(type, u, v) ?? clear);
            }
        }

        t.Apply();
        return Sprite.Create(t, new Rect(0f, 0f, IconSize, IconSize), name: t.name);
    }

    private static Color? IconPixel(MissionType type, float u, float v)
    {
        var r = MathF.Sqrt(u * u + v * v);
        return type switch
        {
            MissionType.DestroyCops => r < 0.9f ? (u < 0f ? Palette.SirenRed : Palette.SirenBlue) : null,
            MissionType.Survive => r < 0.9f ? (r > 0.72f || (MathF.Abs(u) < 0.1f && v > 0f && v < 0.6f) || (MathF.Abs(v) < 0.1f && u > 0f && u < 0.45f) ? Palette.KitWhite : Palette.Health) : null,
            MissionType.DestroyShops => MathF.Abs(u) < 0.8f && v > -0.8f && v < 0.3f ? (MathF.Abs(u) < 0.25f && v < -0.2f ? Palette.PanelBack : Palette.Accent)
                : MathF.Abs(u) < 0.9f && v >= 0.3f && v < 0.6f ? Palette.SirenRed : null,
            MissionType.DestoryCopTower => MathF.Abs(u) < 0.3f && v < 0.5f && v > -0.9f ? Palette.SirenBlue
                : MathF.Abs(u) < 0.55f && v >= 0.5f && v < 0.85f ? Palette.SirenRed : null,
            MissionType.DestoryWaterTower => MathF.Sqrt(u * u + (v - 0.35f) * (v - 0.35f)) < 0.5f ? Palette.Glass
                : (MathF.Abs(MathF.Abs(u) - 0.35f) < 0.09f && v < 0f && v > -0.9f) ? Palette.KitWhite : null,
            MissionType.Gates => (MathF.Abs(MathF.Abs(u) - 0.7f) < 0.12f && v > -0.9f && v < 0.7f) || (MathF.Abs(u) < 0.7f && MathF.Abs(v - 0.3f) < 0.1f)
                ? Palette.KitWhite : MathF.Abs(u) < 0.7f && MathF.Abs(v + 0.1f) < 0.08f ? Palette.SirenRed : null,
            _ => null,
        };
    }
}
