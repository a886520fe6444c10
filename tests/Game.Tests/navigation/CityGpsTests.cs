/*
 * Tests the GPS on the real city scene: taking over the road graph, finding a route across it and
 * showing the route as ribbons on the road and on the map. GPSManager owns one line for the user's
 * mark and one for the tracked quest; GPSCalculator fills a line's PathArray, and its renderers
 * draw it. The manager is not ready straight after loading, so the tests first run eleven seconds
 * of frames.
 */
using System.Numerics;
using Game.Content;
using Game.Navigation;
using Game.Traffic;

namespace Overcity.Game.Tests.Navigation;

public sealed class CityGpsTests : IDisposable
{
    private readonly Engine.Engine engine = new(Engine.EngineOptions.ForTests());

    public CityGpsTests()
    {
        // The scenes have to be registered with the engine before one can be loaded by name.
        GameScenes.Register(engine);
        engine.Scenes.LoadSceneNow(GameScenes.Game);
    }

    public void Dispose() => engine.Dispose();

    [Fact]
    public void City_TheGpsTakesTheRoadGraph_AndRoutesAcrossTheWholeCityAlongTheRoads()
    {
        var gps = GPSManager.Instance!;
        Assert.False(gps.Inited);
        engine.Frames(11 * 60);
        Assert.True(gps.Inited);

        var from = new Vector3(-440f, 0f, -440f);
        var to = new Vector3(440f, 0f, 440f);
        var line = gps.userMarkLine;
        // CalculatePath is handed only the start; the end is read from the line, so it must be set
        // first.
        line.TargetPos = to;
        GPSCalculator.CalculatePath(line, true, from);

        var route = line.PathArray!;
        Assert.True(route.Length > 10);
        // The route is stored backwards, from the target at index 0 to the start at the last
        // index.
        Assert.True(Vector3.Distance(route[0], to) < 60f);
        Assert.True(Vector3.Distance(route[^1], from) < 60f);
        // Every step between road points follows a link of the graph.
        var points = TrafficManager.Instance.m_RoadMapCars!.Points;
        // The two points at each end are left out, as they need not be road points. Single also
        // fails if two road points share a position, and a link's index refers to a place in the
        // same Points list.
        for (int i = 2; i < route.Length - 2; i++)
        {
            var a = points.Single(p => p.Point == route[i]);
            Assert.Contains(a.links, l => points[l.index].Point == route[i + 1]);
        }
    }

    [Fact]
    public void City_AMarkShowsItsRibbon_OnlyWhileTheGpsIsOn()
    {
        engine.Frames(11 * 60);
        var gps = GPSManager.Instance!;
        // Setting a mark while the GPS is off must not show anything; the ribbon appears only
        // after EnableGPS and some frames.
        gps.SetUserMarkPointPosition(new Vector3(200f, 0f, 200f));
        Assert.False(gps.userMarkLine.RendererObject!.ActiveSelf);

        gps.EnableGPS(true);
        engine.Frames(40);

        // One route is drawn twice, by renderers on different layers, so the layer tells the
        // road's ribbon from the map's.
        var ribbons = gps.userMarkLine.RendererObject.GetComponentsInChildren<AdvancedGPSRenderer>();
        Assert.True(gps.userMarkLine.RendererObject.ActiveSelf);
        var road = Assert.Single(ribbons, r => r.SceneObject.Layer != GameLayers.MiniMap);
        var map = Assert.Single(ribbons, r => r.SceneObject.Layer == GameLayers.MiniMap);
        Assert.True(road.Visible);
        Assert.True(map.Visible);
        Assert.All(road.Vertices.Take(6), v => Assert.Equal(GpsContent.RibbonHeight, v.Y));
        // The map's drawing of the same route lies just over the map's plane, where only the map camera sees it.
        Assert.All(map.Vertices.Take(6), v => Assert.Equal(MapContent.MapY + 0.5f, v.Y));
    }

    [Fact]
    public void City_ADriveQuestShowsItsRoute_OnTheRoadAndTheMap_WhileTheHeroDrives()
    {
        engine.Frames(11 * 60);
        // One quest hub: a second one, with no quest tracked, would clear the route every frame.
        Assert.Single(engine.FindObjectsOfType<global::Game.Quests.GameEventManager>(true));
        var gps = GPSManager.Instance!;
        var hub = global::Game.Quests.GameEventManager.Instance!;
        var quest = hub.availableQwests.First(q => q.Name == "CarCourier");
        // The quest is started before the hero enters the car, and the frames that follow let it
        // reach the driving task, whose target the route is compared with.
        hub.StartQwest(quest);
        var car = engine.FindObjectsOfType<global::Game.Vehicle.DrivableVehicle>(false).First(v => v.GetVehicleType() == global::Game.Vehicle.VehicleType.Car);
        global::Game.Vehicle.PlayerInteractionsManager.Instance!.InstantEnterVehicle(car, false);
        engine.Frames(60);
        Assert.IsAssignableFrom<global::Game.Quests.DriveToPointTask>(quest.GetCurrentTask());
        var target = quest.GetCurrentTask()!.TaskTarget()!.Transform.Position;

        Assert.True(gps.qwestLine.Enabled);
        Assert.True(gps.qwestLine.RendererObject!.ActiveSelf);
        var route = gps.qwestLine.PathArray!;
        // Index 0 is the target's end of the route; 30 units of slack allow for a target that lies
        // beside the road.
        Assert.True(Vector3.Distance(route[0], target) < 30f, $"the route ends at {route[0]}, the target is at {target}");
        Assert.All(gps.qwestLine.RendererObject.GetComponentsInChildren<AdvancedGPSRenderer>(), r => Assert.True(r.Visible, r.SceneObject.Name));
    }
}
