using Brakkon.Engine;
using Brakkon.Game.Art;
using Vantor;

namespace Brakkon.Game;

public static partial class MainScene
{
    /// <summary>The classic missions this build offers; the data reader sets it, tests may set their own.</summary>
    public static Func<List<MissionsManager.MissionItem>>? ClassicMissionsSource { get; set; }

    /// <summary>The seasonal missions this build offers; the data reader sets it, tests may set their own.</summary>
    public static Func<List<RamadanMissionsManager.MissionItem>>? SeasonalMissionsSource { get; set; }

    /// <summary>
    /// The classic and seasonal mission managers with their targets, the mission icon of the run HUD, the
    /// completed and failed panels, the analytics trackers, the menu's mission cards, and a start the command line
    /// asked for (true when it starts one: the menu then stays hidden).
    /// </summary>
    private static bool WireClassicMissions(MainSceneContext ctx, RunFlow flow)
    {
        var hazards = HazardAssets.Current;
        var targets = MissionTargets.Current;
        var classic = new GameObject("MissionsManager").AddComponent<MissionsManager>();
        classic.Missions = ClassicMissionsSource?.Invoke() ?? SingleGoalCatalog.LoadClassic();
        classic.ShopObject = hazards.Shop;
        classic.CopTowerObject = hazards.CopTower;
        classic.WaterTowerObject = hazards.WaterTower;
        classic.GateObject = hazards.Gate;
        classic.CreatureObject = targets.Sheep;
        var seasonal = new GameObject("RamadanMissionsManager").AddComponent<RamadanMissionsManager>();
        seasonal.Missions = SeasonalMissionsSource?.Invoke() ?? SingleGoalCatalog.LoadSeasonal();
        seasonal.DatesObject = targets.Dates;
        seasonal.GatayefObject = targets.Gatayef;
        seasonal.FawaneesObject = targets.Fawanees;

        var c = ctx.Controller;
        // Inside the score box, at its left end: it grows with the box at every UI scale and never meets the health bar.
        var icon = UIFactory.CreateImage("MissionIcon", ctx.Hud.ScoreText.transform.parent!, Color.white);
        HudFactory.Anchor(icon.rectTransform, new Vector2(0f, 0.5f), new Vector2(34f, 0f), new Vector2(52f, 52f));
        icon.raycastTarget = false;
        icon.enabled = false;
        c.MissionIconHolder = icon;
        c.NoCopsImage = ObjectiveIcon(MissionSystemV2.MissionType.DestroyCops);
        c.NoShopsImage = ObjectiveIcon(MissionSystemV2.MissionType.DestroyShops);
        c.CopTowerImage = ObjectiveIcon(MissionSystemV2.MissionType.DestoryCopTower);
        c.WaterTowerImage = ObjectiveIcon(MissionSystemV2.MissionType.DestoryWaterTower);
        c.SurviveImage = ObjectiveIcon(MissionSystemV2.MissionType.Survive);
        c.GateImage = ObjectiveIcon(MissionSystemV2.MissionType.Gates);
        c.DatesImage = SeasonalIcon(RamadanMissionsManager.MissionType.CollectDates);
        c.GatayefImage = SeasonalIcon(RamadanMissionsManager.MissionType.CollectGatayef);
        c.FawaneesImage = SeasonalIcon(RamadanMissionsManager.MissionType.CollectFawanees);

        var completed = MissionResultFactory.Build("MissionCompletedCanvas", completed: true, c, out var reward);
        var failed = MissionResultFactory.Build("MissionFailedCanvas", completed: false, c, out _);
        c.GameOverCanvasMissions = completed.transform;
        c.MissionFailedCanvas = failed.transform;
        c.RewardNumberText = reward;

        new GameObject("AnalyticsInitializer").AddComponent<MissionSystemV2.AnalyticsInitializer>();

        SingleGoalMenuFactory.Build(flow.menu!.transform, classic, seasonal);
        if (GameSetup.TakeStartSingleGoal() is not { } start)
        {
            return false;
        }

        var starter = flow.gameObject.AddComponent<SingleGoalStart>();
        starter.flow = flow;
        starter.seasonal = start.Seasonal;
        starter.map = start.Map;
        return true;
    }

    private const int SeasonalIconSize = 32;

    /// <summary>A small flat sign of a seasonal collectible: a date, a folded qatayef, a lantern.</summary>
    public static Sprite SeasonalIcon(RamadanMissionsManager.MissionType type)
    {
        var t = new Texture2D(SeasonalIconSize, SeasonalIconSize) { name = "Seasonal " + type, filterMode = FilterMode.Bilinear };
        var clear = new Color(0f, 0f, 0f, 0f);
        var look = LookData.Props;
        for (var y = 0; y < SeasonalIconSize; y++)
        {
            for (var x = 0; x < SeasonalIconSize; x++)
            {
                var u = (x + 0.5f) / SeasonalIconSize * 2f - 1f;
                var v = (y + 0.5f) / SeasonalIconSize * 2f - 1f;
                Color? c = type switch
                {
                    RamadanMissionsManager.MissionType.CollectDates =>
                        u * u / 0.3f + v * v / 0.75f < 1f ? (u + v > 0.3f ? look.Color("missionTargets.dateLight") : look.Color("missionTargets.date"))
                        : MathF.Abs(u) < 0.08f && v > 0.75f ? look.Color("missionTargets.palmLeaf") : null,
                    RamadanMissionsManager.MissionType.CollectGatayef =>
                        v < 0.1f && u * u + (v - 0.1f) * (v - 0.1f) < 0.8f ? (v > -0.05f ? look.Color("missionTargets.pastryEdge") : look.Color("missionTargets.pastry")) : null,
                    _ => MathF.Abs(u) < 0.45f && v > -0.6f && v < 0.35f
                            ? (MathF.Abs(u) < 0.2f && v > -0.4f && v < 0.2f ? look.Color("missionTargets.lanternFlame") : look.Color("missionTargets.lanternGold"))
                        : v >= 0.35f && MathF.Abs(u) < 0.5f - (v - 0.35f) * 0.9f ? look.Color("missionTargets.lanternGold")
                        : v <= -0.6f && v > -0.8f && MathF.Abs(u) < 0.55f ? look.Color("missionTargets.lanternGold") : null,
                };
                t.SetPixel(x, y, c ?? clear);
            }
        }

        t.Apply();
        return Sprite.Create(t, new Rect(0f, 0f, SeasonalIconSize, SeasonalIconSize), name: t.name);
    }
}

/// <summary>The mission target templates of one host, built once.</summary>
public sealed class MissionTargets
{
    public required GameObject Sheep { get; init; }
    public required GameObject Dates { get; init; }
    public required GameObject Gatayef { get; init; }
    public required GameObject Fawanees { get; init; }

    public static MissionTargets Current => HostServices.Current.Get(static () => new MissionTargets
    {
        Sheep = MissionTargetFactory.Sheep(),
        Dates = MissionTargetFactory.Dates(),
        Gatayef = MissionTargetFactory.Gatayef(),
        Fawanees = MissionTargetFactory.Fawanees(),
    });
}

/// <summary>Starts a classic or seasonal mission run on the first frame (the command line's --start classic / seasonal).</summary>
public sealed class SingleGoalStart : Behaviour
{
    public RunFlow? flow;
    public bool seasonal;
    public int map;

    protected override void Start()
    {
        if (IsAlive(flow))
        {
            if (seasonal)
            {
                flow.StartOnMap(map, static shop => shop.BeginRamadanMissionsMode());
            }
            else
            {
                flow.StartOnMap(map, static shop => shop.BeginMissionsMode());
            }
        }

        Destroy(this);
    }
}
