/*
 * Checks the templates that HazardAssets supplies and the way HazardLayout spreads them over a
 * map. The template tests spawn copies into a run from HazardFixture, bring the player to them or
 * call their reaction directly, and then look at the child objects, the score, health and mission
 * reports. The layout tests place a whole set of hazards under one root and measure positions and
 * bounds; the last one runs the registered game to see hazards come and go with their scene. The
 * tests share static state such as HazardAssets.Current, so both classes run in the "Statics"
 * collection.
 */
using Brakkon.Engine;
using Brakkon.Game.Art;
using Brakkon.Game.Tests.Gameplay;
using Vantor;

namespace Brakkon.Game.Tests.Hazards;

/// <summary>The shipped templates: what each pickup calls, how obstacles and breakables are put together, and the map layout.</summary>
[Collection("Statics")]
public sealed class HazardTemplateTests
{
    /// <summary>
    /// A pickup acts by message: it names a function, one number and the target "GameController".
    /// Renaming one of those controller operations therefore has to be matched in the template,
    /// since the link is a string that the compiler does not check.
    /// </summary>
    [Theory]
    [InlineData("Coin", "ChangeScore", 100f, "")]
    [InlineData("RepairKit", "ChangeHealth", HazardAssets.RepairHealth, "Repair")]
    [InlineData("NOSBottle", "NOSPickedUp", HazardAssets.NitrousSpeed, "NOS")]
    [InlineData("MinePickup", "MinePickedUp", 0f, "Mine")]
    [InlineData("GiantPotion", "GiantPickedUp", 0f, "Giant")]
    public void Each_pickup_calls_its_controller_operation_and_carries_its_filter_name(string name, string function, float parameter, string filter)
    {
        using var f = new HazardFixture();
        var t = HazardAssets.Current.Pickup(name)!;
        Assert.NotNull(t);
        var item = t.GetComponent<VtrItem>()!;
        Assert.Equal((function, parameter, "GameController"), (item.touchFunction, item.functionParameter, item.functionTarget));
        Assert.Equal("Pickup", t.tag);
        Assert.True(t.GetComponent<SphereCollider>()!.isTrigger);
        Assert.NotNull(item.pickupEffect);
        Assert.Contains(filter, t.name);
        Assert.NotNull(t.GetComponentInChildren<PickupSpin>());
    }

    [Fact]
    public void A_coin_on_the_map_adds_a_hundred_and_a_repair_kit_gives_health_back()
    {
        using var f = new HazardFixture();
        var a = HazardAssets.Current;
        // Health is lowered before the kit is taken, so the gain is measured from below the
        // starting value.
        f.Player.health -= 5f;
        var health = f.Player.health;
        var score = f.Run.Controller.score;
        // The items lie one unit ahead of and behind the car standing at the origin, so both are
        // collected without driving.
        EngineObject.Instantiate(a.Coin, new Vector3(0f, 0f, 1f), Quaternion.identity);
        EngineObject.Instantiate(a.Repair, new Vector3(0f, 0f, -1f), Quaternion.identity);
        f.Host.StepFrames(4);
        Assert.Equal(score + HazardAssets.CoinScore, f.Run.Controller.score);
        Assert.Equal(health + HazardAssets.RepairHealth, f.Player.health);
        Assert.Empty(GameObject.FindGameObjectsWithTag("Pickup"));
    }

    [Fact]
    public void An_untaken_pickup_pops_in_spins_and_shrinks_away_at_the_end_of_its_lifetime()
    {
        using var f = new HazardFixture();
        // The coin lies far from the car at the origin, so nothing collects it and only its
        // lifetime can remove it.
        var coin = EngineObject.Instantiate(HazardAssets.Current.Coin, new Vector3(80f, 0f, 80f), Quaternion.identity);
        var visual = coin.transform.Find("Visual")!;
        // The full size is read from the template, because the spawned copy starts smaller while
        // it pops in.
        var full = HazardAssets.Current.Coin.transform.Find("Visual")!.localScale;
        f.Host.StepFrames(2);
        Assert.True(visual.localScale.x < full.x); // still popping in
        f.Host.Step(1f);
        Assert.Equal(full.x, visual.localScale.x, 4);
        var yaw = visual.localEulerAngles.y;
        f.Host.StepFrames(5);
        Assert.NotEqual(yaw, visual.localEulerAngles.y);

        // About one second has already passed, so this stops roughly a quarter of a second before
        // the end of the lifetime, when the shrinking must be visible but not complete. The 0.4
        // seconds that follow then cross the end.
        f.Host.Step(PickupFactory.Lifetime - 1f - 0.25f);
        Assert.True(coin);
        Assert.InRange(visual.localScale.x, 0.01f, full.x * 0.9f);
        f.Host.Step(0.4f);
        Assert.False(coin);
    }

    [Fact]
    public void Obstacles_are_solid_volumes_the_cars_feelers_recognise()
    {
        using var f = new HazardFixture();
        var a = HazardAssets.Current;
        // A non-trigger box together with a VtrObstacle is required of each template here, and the
        // damage must be above zero so that a hit has an effect.
        foreach (var t in new[] { a.RoadBarrier, a.TrafficCone, a.Rock, a.Tree, a.PineTree, a.LampPost })
        {
            var box = t.GetComponent<BoxCollider>();
            Assert.NotNull(box);
            Assert.False(box!.isTrigger);
            Assert.NotNull(t.GetComponent<VtrObstacle>());
            Assert.True(t.GetComponent<VtrObstacle>()!.damage > 0f);
        }

        Assert.True(a.TrafficCone.GetComponent<VtrObstacle>()!.removeOnHit);
    }

    [Fact]
    public void An_obstacle_hit_again_while_it_wobbles_settles_back_upright()
    {
        using var f = new HazardFixture();
        var barrier = EngineObject.Instantiate(HazardAssets.Current.RoadBarrier, new Vector3(60f, 0f, 60f), Quaternion.identity);
        var reaction = barrier.GetComponent<ObstacleHitReaction>()!;
        var visual = reaction.visual!;
        var rest = visual.localRotation;
        var car = f.Player.GetComponentInChildren<Collider>()!;
        // OnTriggerEnter is private, so it is reached by reflection. Calling it directly sets the
        // moment of each hit exactly, without steering a car into the barrier; renaming the method
        // would break this lookup.
        var hit = typeof(ObstacleHitReaction).GetMethod("OnTriggerEnter", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!;

        hit.Invoke(reaction, [car]);
        f.Host.Step(0.1f);
        Assert.True(Quaternion.Angle(rest, visual.localRotation) > 1f); // swinging
        // The risk checked here is a second hit taking the tilted pose as the new rest pose, which
        // would leave the obstacle crooked for good. The final angle is therefore compared with
        // the rotation stored before the first hit.
        hit.Invoke(reaction, [car]); // scraped again mid-swing
        f.Host.Step(0.2f);
        hit.Invoke(reaction, [car]);
        f.Host.Step(ObstacleHitReaction.WobbleSeconds + 0.1f);
        Assert.True(Quaternion.Angle(rest, visual.localRotation) < 0.01f);
        Assert.Empty(f.Host.Exceptions);
    }

    /// <summary>
    /// The input is the fraction of the wobble that has elapsed. The tilt is equal about x and z
    /// with no twist about y, its peaks alternate in sign and lose 2 degrees each quarter (6, -4,
    /// 2), and it ends at exactly 0 so the obstacle stands upright.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 6f)] // the punch
    [InlineData(0.5f, -4f)] // the first swing back, a third smaller
    [InlineData(0.75f, 2f)]
    [InlineData(1f, 0f)]
    public void The_obstacle_wobble_swings_back_smaller_each_time(float p, float degrees)
    {
        var at = ObstacleHitReaction.WobbleAt(p);
        Assert.Equal((degrees, 0f, degrees), (at.x, at.y, at.z));
    }

    [Fact]
    public void A_trampled_building_leaves_rubble_and_a_cloud_and_stops_being_an_obstacle()
    {
        using var f = new HazardFixture();
        foreach (var t in HazardAssets.Current.Buildings)
        {
            var b = EngineObject.Instantiate(t, new Vector3(60f, 0f, 60f), Quaternion.identity);
            var building = b.transform.Find("Building")!.gameObject;
            Assert.False(b.transform.Find("Rubble")!.gameObject.activeSelf);
            // The obstacle component sits on the Building child, so switching that child off also
            // ends its role as an obstacle. Rubble and SmashEffect are siblings of it under the
            // root and can stay visible.
            Assert.NotNull(building.GetComponent<VtrObstacle>());
            building.GetComponent<GiantEffectOnObs>()!.DestroyThisBuilding();
            Assert.False(building.activeSelf);
            Assert.True(b.transform.Find("Rubble")!.gameObject.activeSelf);
            Assert.True(b.transform.Find("SmashEffect")!.gameObject.activeSelf);
        }

        // One more second lets the smash effect run, so that an exception thrown in a later frame
        // is caught as well.
        f.Host.Step(1f);
        Assert.Empty(f.Host.Exceptions);
    }

    [Theory]
    [InlineData("Shop", MissionReports.DestroyShops)]
    [InlineData("CopTower", MissionReports.DestoryCopTower)]
    [InlineData("WaterTower", MissionReports.DestoryWaterTower)]
    [InlineData("Gate", MissionReports.Gates)]
    public void Each_mission_breakable_breaks_into_its_broken_look_and_reports_its_kind(string which, int kind)
    {
        using var f = new HazardFixture();
        var a = HazardAssets.Current;
        var template = which switch
        {
            "Shop" => a.Shop,
            "CopTower" => a.CopTower,
            "WaterTower" => a.WaterTower,
            _ => a.Gate,
        };
        // Thirty units ahead keeps the breakable clear of the car, so the intact look can be
        // confirmed before the car is moved onto it.
        var b = EngineObject.Instantiate(template, new Vector3(0f, 0f, 30f), Quaternion.identity).GetComponent<SwitchBreakables>()!;
        f.Host.StepFrames(2);
        Assert.True(b.BeforeSwitch!.activeSelf);
        Assert.False(b.AfterSwitch!.activeSelf);
        f.Player.transform.position = b.transform.position;
        f.Host.StepFrames(3);
        Assert.False(b.BeforeSwitch!.activeSelf);
        Assert.True(b.AfterSwitch!.activeSelf);
        Assert.Equal([(kind, 1)], f.Added);
    }
}

[Collection("Statics")]
public sealed class HazardLayoutTests
{
    [Theory]
    [InlineData(HazardLayout.Style.Town)]
    [InlineData(HazardLayout.Style.Beach)]
    [InlineData(HazardLayout.Style.Night)]
    public void Obstacles_stand_on_the_roads_buildings_on_the_plazas_the_start_stays_clear_and_nothing_overlaps(HazardLayout.Style style)
    {
        using var f = new RunFixture();
        var root = new GameObject("Hazards").transform;
        HazardLayout.Place(root, HazardAssets.Current, style);
        f.Host.StepFrames(2);

        // Only solid boxes that carry a VtrObstacle are measured; trigger volumes take no part in
        // the road, plaza and overlap checks.
        var solids = root.GetComponentsInChildren<BoxCollider>().Where(b => !b.isTrigger && b.GetComponent<VtrObstacle>() is not null).ToList();
        var buildings = solids.Where(s => s.GetComponent<GiantEffectOnObs>() is not null).ToList();
        Assert.True(solids.Count - buildings.Count > 40, $"{solids.Count - buildings.Count} road obstacles");
        Assert.Equal(16, buildings.Count); // four plazas within reach, four buildings each
        var lot = MapScene.LotSize;
        var half = lot * 0.5f;
        foreach (var s in solids)
        {
            var p = s.transform.position;
            // Distance is measured on the ground from the origin, where the run starts: nothing
            // inside the clear radius and nothing beyond the hazard radius.
            Assert.InRange(new Vector2(p.x, p.z).magnitude, MapScene.StartClearRadius, MapScene.HazardRadius);
            // Distance from the middle of the nearest lot, along each axis.
            var dx = MathF.Abs(p.x - MathF.Round(p.x / lot) * lot);
            // Rounding finds the nearest lot and the remainder lies between 0 and half a lot. At
            // 2.4 lots the nearest is lot 2 and the remainder 0.4 lots; exactly midway the result
            // is half a lot whichever way it rounds.
            var dz = MathF.Abs(p.z - MathF.Round(p.z / lot) * lot);
            if (buildings.Contains(s))
            {
                // Lot indices can be negative, and the remainder test still works for them, since
                // a multiple leaves 0 on either side of the origin.
                var (i, j) = ((int)MathF.Round(p.x / lot), (int)MathF.Round(p.z / lot));
                Assert.True(i % MapScene.LotsPerPeriod == 0 && j % MapScene.LotsPerPeriod == 0, $"building at {p} is not on a plaza");
                Assert.True(dx < 9f && dz < 9f);
            }
            else
            {
                // Roads run along the borders between lots, half a lot from the centres. Being
                // near a border on one axis is enough, because a road along the other axis passes
                // there.
                var onRoad = MathF.Abs(dx - half) <= MapScene.RoadHalfWidth || MathF.Abs(dz - half) <= MapScene.RoadHalfWidth;
                Assert.True(onRoad, $"{s.name} at {p} is off the roads");
            }
        }

        for (var i = 0; i < solids.Count; i++)
        {
            // Starting at i + 1 compares each pair once and keeps an obstacle from being tested
            // against itself.
            for (var j = i + 1; j < solids.Count; j++)
            {
                Assert.False(solids[i].bounds.Intersects(solids[j].bounds), $"{solids[i].name} at {solids[i].transform.position} overlaps {solids[j].name} at {solids[j].transform.position}");
            }
        }
    }

    [Fact]
    public void The_layout_is_the_same_every_time()
    {
        using var f = new RunFixture();
        var a = new GameObject("A").transform;
        var b = new GameObject("B").transform;
        HazardLayout.Place(a, HazardAssets.Current, HazardLayout.Style.Town);
        HazardLayout.Place(b, HazardAssets.Current, HazardLayout.Style.Town);
        var pa = a.GetComponentsInChildren<Transform>().Select(t => (t.name, t.localPosition)).ToList();
        // The root's name is the one intended difference, so it is mapped to "A". The lists are
        // compared in order, so a change in placement order fails as well as a change in position.
        var pb = b.GetComponentsInChildren<Transform>().Select(t => (t.name == "B" ? "A" : t.name, t.localPosition)).ToList();
        Assert.Equal(pa, pb);
    }

    [Fact]
    public void Each_map_carries_its_hazards_in_its_own_scene_and_drops_them_when_it_unloads()
    {
        // The game is registered on a host of its own instead of a RunFixture, because the hazards
        // have to arrive through the map's own scene load.
        using var host = new GameHost(new HostOptions { EchoLog = false, Seed = 2 });
        SecurePrefs.Configure(TestKeys.StoreKey, TestKeys.NameIv);
        GameSetup.Register(host, new GameLaunch { StartMode = "endless", Map = 4 });
        host.Step(1.5f);
        var hazards = GameObject.Find(MapScene.HazardsRootName)!;
        Assert.NotNull(hazards);
        Assert.Equal("Day", hazards.scene.name);
        Assert.NotEmpty(hazards.GetComponentsInChildren<VtrObstacle>());

        VtrGameController.instance!.BUTTON_BackToMainMenu();
        host.Step(1f);
        // The earlier reference is tested for destruction, and the search after it catches
        // obstacles left outside the hazards root.
        Assert.False(hazards);
        Assert.Empty(EngineObject.FindObjectsOfType<VtrObstacle>());
        Assert.Empty(host.Exceptions);
    }
}
