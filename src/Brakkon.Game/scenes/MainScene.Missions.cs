using Brakkon.Engine;
using MissionSystemV2;

namespace Brakkon.Game;

public static partial class MainScene
{
    /// <summary>The missions this build offers, in menu order; the data reader sets it, tests may set their own.</summary>
    public static Func<List<Mission>>? MissionsSource { get; set; }

    /// <summary>The mission launcher and rewards, the objectives panel on the run's HUD and the objective items.</summary>
    static partial void WireMissions(MainSceneContext ctx)
    {
        MissionResources.Loader ??= BuildMissionResources;
        var go = new GameObject("MissionManager");
        var manager = go.AddComponent<MissionManager>();
        manager.missions = MissionsSource?.Invoke() ?? MissionCatalog.Load();
        go.AddComponent<MissionRewardsManager>();
        ObjectivesPanelFactory.Build(ctx.Hud.GameCanvas.transform);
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

        foreach (var p in hazards.Pickups)
        {
            r.pickups.Add(p.transform);
        }

        return r;
    }
}
