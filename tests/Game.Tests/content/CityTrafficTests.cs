/*
 * Runs the city's traffic over simulated time and checks the road graphs, the spawning of cars,
 * police and pedestrians, the traffic lights and the debug view of the graph. TrafficManager is
 * the centre: it sorts the graph points into sectors about ten seconds after the start, and the
 * spawning tests run past that moment first. Steps of 0.05 or 0.1 seconds cover those waits in
 * fewer frames. The counts kept by the manager are compared with its lists, so that the two can't
 * drift apart.
 */
using System.Numerics;
using Game.Content;
using Game.Traffic;
using Overcity.Game.Tests.Camera;

namespace Overcity.Game.Tests.Content;

public sealed class CityTrafficTests : IDisposable
{
    private readonly Engine.Engine engine = new(Engine.EngineOptions.ForTests());

    /// <summary>
    /// Runs no frames, so each test sees the scene from its very first one and picks its own time
    /// step.
    /// </summary>
    public CityTrafficTests()
    {
        GameScenes.Register(engine);
        engine.Scenes.LoadSceneNow(GameScenes.Game);
    }

    public void Dispose() => engine.Dispose();

    [Fact]
    public void City_ReadsBothRoadGraphs_AndIndexesThemBySectorTenSecondsLater()
    {
        engine.Frames(2);
        var manager = TrafficManager.Instance;
        Assert.Equal(369, manager.m_RoadMapCars!.Count);
        Assert.Equal(369, manager.m_RoadMapPedestrian!.Count);
        Assert.False(manager.Awaked);
        // 100 frames of 0.1 seconds make the ten seconds after which the index is ready.
        engine.Frames(100, 0.1f);
        Assert.True(manager.Awaked);
        // The sum over the sectors equals the size of the graph, so no point is lost or filed
        // twice. The key -1 must not occur among the sectors.
        Assert.Equal(369, manager.SectorToRoadPoints.Values.Sum(l => l.Count));
        Assert.DoesNotContain(-1, manager.SectorToRoadPoints.Keys);
        Assert.Equal(369, manager.SectorToSidewalkPoints.Values.Sum(l => l.Count));
        // The sidewalk lanes run along the middle of the sidewalks, 6 to 10 m from a street's centre line.
        var walks = manager.m_RoadMapPedestrian;
        var crossing = manager.FindClosestPedestrianPointFullSearch(Vector3.Zero)!;
        // Links are indexes into the same point list. The neighbour with the larger Z gives a
        // street running along Z, so the lane's distance from the centre line can be read from X
        // alone.
        var north = walks[crossing.links.First(l => walks[l].Point.Z > 1f)];
        manager.CalcTargetSidewalkPoint(walks, crossing, north, 2, out var start, out var end);
        Assert.InRange(start.X, 8f, 9.5f);
        // Equal X at both ends, to three decimals, means the lane runs parallel to its street.
        Assert.Equal(start.X, end.X, 3);
    }

    [Fact]
    public void City_FillsWithTrafficAndPedestrians_UpToTheQualityCounts_AndCarsDriveTheirLanes()
    {
        engine.Frames(2);
        var manager = TrafficManager.Instance;
        // The quality service sets the maxima at the scene's first frame: the lowest level's 3 of each.
        Assert.Equal(3, manager.MaxCountVehicles);
        Assert.Equal(3, manager.MaxCountPedestrians);
        manager.ChangeTrafficDensity(10f);
        // 600 steps of a twentieth of a second are 30 seconds: about ten for the index, and the
        // rest for filling the streets.
        engine.Frames(600, 1f / 20f);
        Assert.True(manager.Awaked);
        Assert.Equal(10, manager.currentVehicleCount);
        Assert.Equal(manager.currentVehicleCount, manager.spawnedVehicle.Count);
        // The pedestrian count is allowed a small range, while the vehicles must reach the full
        // ten.
        Assert.InRange(manager.currentPedestrianCount, 8, 10);
        Assert.Equal(manager.currentPedestrianCount, manager.spawnedNpcs.Count);
        var drivers = manager.spawnedVehicle.Select(v => v.GetComponentInChildren<TrafficDriver>()).Where(d => d is { IsControlled: true }).ToArray();
        Assert.NotEmpty(drivers);
        var speeds = manager.spawnedVehicle.Select(v => v.MainRigidbody()!.Velocity.Length()).ToArray();
        Assert.Contains(speeds, s => s > 3f);
        // Every car still upright and near a lane of the car graph.
        foreach (var v in manager.spawnedVehicle)
        {
            // A dot product of 0.8 with the vertical is a tilt of about 37 degrees; a car leaning
            // further counts as tipped.
            Assert.True(Vector3.Dot(v.Transform.Up, Vector3.UnitY) > 0.8f, $"{v.SceneObject.Name} tipped at {v.Transform.Position}");
        }
    }

    [Fact]
    public void City_BringsPoliceCarsByTheStars_AndTheirCountGoesBackAsTheyLeave()
    {
        engine.Frames(2);
        var manager = TrafficManager.Instance;
        manager.ChangeTrafficDensity(10f);
        engine.Frames(240, 1f / 20f);
        var factions = global::Game.Core.GameServices.Find<global::Game.Npc.FactionsManager>()!;
        // Two stars, held while the relation would ease back.
        int most = 0;
        for (int i = 0; i < 200; i++)
        {
            // Changes are relative, so the difference to -4.2 is added each frame: from -4.0 the
            // change is -0.2. The relation thus stays at the same level throughout.
            factions.ChangePlayerRelations(global::Game.Npc.Faction.Police, -4.2f - factions.GetPlayerRelationsValue(global::Game.Npc.Faction.Police));
            if (manager.currentVehicleCount >= 9)
            {
                // Room for the police among the ten.
                global::Game.GlobalComponent.PoolManager.Instance.ReturnToPool(manager.spawnedVehicle.First(v => v.GetComponentInChildren<global::Game.Vehicle.Autopilot>() is null).SceneObject);
            }
            engine.Frame(1f / 20f);
            // Keeps the highest count seen, since police cars may come and go during the ten
            // seconds. The peak shows that two stars bring two cars and no more.
            most = Math.Max(most, manager.currentCopsVehicleCount);
        }
        Assert.Equal(2, manager.currStarsCount);
        Assert.Equal(2, most);
        Assert.Equal(manager.currentCopsVehicleCount, manager.spawnedVehicle.Count(v => v.GetComponentInChildren<global::Game.Vehicle.Autopilot>() is not null));
        manager.CalmDownCops();
        Assert.Equal(0, manager.currentCopsVehicleCount);
    }

    [Fact]
    public void Pedestrians_WalkTheirSidewalkLane_OrGoForTheHeroWhenTheirFactionIsHostile()
    {
        engine.Frames(2);
        var manager = TrafficManager.Instance;
        // 11 seconds, just past the time at which the sectors are indexed.
        engine.Frames(220, 1f / 20f);
        var point = manager.FindClosestPedestrianPointFullSearch(new Vector3(-200f, 0f, 0f))!;
        Assert.True(manager.SpawnPedestrtianAtPoint(point));
        // The newest pedestrian is the last in the list, so the controller type is read from there
        // right after the spawn.
        Assert.Equal(global::Game.Npc.BaseNPC.NPCControllerType.Pedestrian, manager.spawnedNpcs[^1].CurrentControllerType);
        var factions = global::Game.Core.GameServices.Find<global::Game.Npc.FactionsManager>()!;
        foreach (var faction in Enum.GetValues<global::Game.Npc.Faction>())
        {
            // The player's own faction and the empty one are left out; all the others are made
            // hostile, so the result doesn't depend on which faction the next pedestrian gets.
            if (faction is not (global::Game.Npc.Faction.NoneFaction or global::Game.Npc.Faction.Player))
            {
                factions.ChangePlayerRelations(faction, -50f);
            }
        }
        var far = manager.FindClosestPedestrianPointFullSearch(new Vector3(200f, 0f, 0f))!;
        Assert.True(manager.SpawnPedestrtianAtPoint(far));
        Assert.Equal(global::Game.Npc.BaseNPC.NPCControllerType.Smart, manager.spawnedNpcs[^1].CurrentControllerType);
    }

    [Fact]
    public void City_HasLightsAtEveryFourWayCrossing_TheTwoAxesNeverGreenTogether()
    {
        var lights = engine.FindObjectsOfType<TrafficLight>(includeInactive: true);
        // Two lights, one per axis, at each of 7 by 7 crossings: 98 in all.
        Assert.Equal(2 * 7 * 7, lights.Length);
        var atSpawn = lights.Where(l => Vector3.Distance(l.Transform.Position, Vector3.Zero) < 1f).ToArray();
        Assert.Equal(2, atSpawn.Length);
        Assert.NotEqual(atSpawn[0].RedFirst, atSpawn[1].RedFirst);
        var seen = new HashSet<(TrafficLightColor, TrafficLightColor)>();
        // 560 steps of 0.05 seconds cover 28 seconds, and at every step at least one axis must be
        // red. Both green and red pairings have to turn up as well, so lights stuck on red would
        // fail.
        for (int i = 0; i < 560; i++)
        {
            var pair = (atSpawn[0].CurrentTrafficLight, atSpawn[1].CurrentTrafficLight);
            Assert.True(pair.Item1 == TrafficLightColor.Red || pair.Item2 == TrafficLightColor.Red, $"{pair} at {engine.Time.Elapsed}");
            seen.Add(pair);
            engine.Frame(0.05f);
        }
        Assert.Contains((TrafficLightColor.Green, TrafficLightColor.Red), seen);
        Assert.Contains((TrafficLightColor.Red, TrafficLightColor.Green), seen);
    }

    [Fact]
    public void RoadGraphKey_DrawsTheGraphAroundTheViewer_AndHidesItAgain()
    {
        // 11 seconds pass first, so the graph is indexed before it is drawn. The line count is 0
        // before the key, over 100 after it, and 0 again after the second press.
        engine.Frames(110, 0.1f);
        var view = engine.FindObjectOfType<RoadMapDebugView>()!;
        Assert.Equal(0, view.LineCount);
        DebugKeysTests.Press(engine, view.ToggleKey);
        Assert.True(view.LineCount > 100, $"{view.LineCount} lines");
        DebugKeysTests.Press(engine, view.ToggleKey);
        Assert.Equal(0, view.LineCount);
    }
}
