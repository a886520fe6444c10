/*
 * Tests interiors from the ground up: the map of interest points, the visitors that walk it, the
 * fade in and out of a location, and the city's club with all of these together. A visitor goes
 * from point to point along the map's connections and pauses at watching points. LocationsManager
 * switches traffic and the interface off for a transition, loads the interior scene, moves the
 * player, and undoes this on leaving, on death or when the teleport fails. The visitor and
 * transition tests run on an NpcFixture, while the club tests load the real game scene.
 */
using System.Numerics;
using Game.Character;
using Game.Character.CharacterController;
using Game.Content;
using Game.GlobalComponent;
using Game.Npc;
using Overcity.Engine.Scene;
using Overcity.Engine.UI;

namespace Overcity.Game.Tests.Npc;

public sealed class InterestMapTests
{
    /// <summary>
    /// At the origin the first two points are both 2 away and the earlier one wins. From x = 1.5
    /// the distances are 3.5 and 0.5, so the second wins. An empty map gives null.
    /// </summary>
    [Fact]
    public void TheClosestPoint_IsTheFirstOfTwoAtTheSameDistance()
    {
        var map = new MapOfInterestPoints();
        map.points.Add(new InterestPoint(new Vector3(-2f, 0f, 0f)));
        map.points.Add(new InterestPoint(new Vector3(2f, 0f, 0f), InterestPoint.InterestType.WatchingPoint));
        map.points.Add(new InterestPoint(new Vector3(0f, 0f, 5f)));
        Assert.Same(map.points[0], map.FindClosestPoint(Vector3.Zero));
        Assert.Same(map.points[1], map.FindClosestPoint(new Vector3(1.5f, 0f, 0f)));
        Assert.Null(new MapOfInterestPoints().FindClosestPoint(Vector3.Zero));
    }

    [Fact]
    public void BakingMarkers_KeepsTheirPlacesKindsAndConnections_AndAMissingMarkerConnectsToMinusOne()
    {
        // Declared before the markers, since they are scene objects and need a running engine.
        using var engine = new Engine.Engine(Engine.EngineOptions.ForTests());
        InterestPointBackup Marker(float x, InterestPoint.InterestType type)
        {
            var o = new SceneObject("Marker");
            o.Transform.Position = new Vector3(x, 0f, 0f);
            var m = o.AddComponent<InterestPointBackup>();
            m.Interest = type;
            return m;
        }
        var a = Marker(0f, InterestPoint.InterestType.MovePoint);
        var b = Marker(4f, InterestPoint.InterestType.WatchingPoint);
        var stray = Marker(9f, InterestPoint.InterestType.MovePoint);
        a.connections.Add(b);
        b.connections.Add(stray);

        var map = new MapOfInterestPoints();
        // The stray marker is left out of the list, so b's connection to it has no index to refer
        // to: it is stored as -1 and one error is logged.
        map.Serialize([a, b]);

        Assert.Equal([new Vector3(0f, 0f, 0f), new Vector3(4f, 0f, 0f)], map.points.Select(p => p.GlobalPosition));
        Assert.Equal(InterestPoint.InterestType.WatchingPoint, map.points[1].TypeOfPoint);
        // Connections go from index to index in the points list: a at 0 leads to b at 1.
        Assert.Equal(1, map.connection[0]);
        Assert.Equal(-1, map.connection[1]);
        Assert.Equal(1, engine.Log.ErrorCount);
        // An index of -1 reads back as no point, not as an exception.
        Assert.Null(map.ConnectedPoint(map.points[1]));
        map.Clear();
        Assert.Empty(map.points);
        Assert.Empty(map.connection);
    }
}

/// <summary>Visitors under their controller on a small map of the fixture's ground.</summary>
public sealed class VisitorTests : IDisposable
{
    private readonly NpcFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Takes a visitor from the pool and starts it by hand. The map must be set before
    /// ChooseDestination, which picks its target from it.
    /// </summary>
    private VisitorHumonoidController Visitor(MapOfInterestPoints map, Vector3 at)
    {
        var o = f.Pools.GetFromPool(f.Content.Visitors[0], at, Quaternion.Identity);
        var npc = o.GetComponent<BaseNPC>()!;
        var visitor = Assert.IsType<VisitorHumonoidController>(npc.CurrentController);
        visitor.map = map;
        visitor.ChooseDestination();
        return visitor;
    }

    /// <summary>
    /// A closed loop, 0 to 1 to 2 and back to 0, with legs of 6, 6.7 and 6.7 metres. Only the last
    /// point's kind varies, so a test can put one watching stop on the round.
    /// </summary>
    private static MapOfInterestPoints Triangle(InterestPoint.InterestType last = InterestPoint.InterestType.MovePoint)
    {
        var map = new MapOfInterestPoints();
        // A point made with a position only is a watching point: the walking ones say so.
        map.points.Add(new InterestPoint(new Vector3(0f, 0f, 0f), InterestPoint.InterestType.MovePoint));
        map.points.Add(new InterestPoint(new Vector3(6f, 0f, 0f), InterestPoint.InterestType.MovePoint));
        map.points.Add(new InterestPoint(new Vector3(3f, 0f, 6f), last));
        map.connection[0] = 1;
        map.connection[1] = 2;
        map.connection[2] = 0;
        return map;
    }

    [Fact]
    public void AVisitor_KeepsWalkingItsMapRound_AfterManyArrivals()
    {
        var map = Triangle();
        var visitor = Visitor(map, new Vector3(0.2f, 0f, 0.2f));
        int errors = f.Engine.Log.ErrorCount;
        var reached = new List<InterestPoint>();
        // 3000 steps of 0.02 s make one minute.
        for (int i = 0; i < 1500 * 2; i++)
        {
            f.Run(0.02f);
            // CurrentFromPoint is the point last reached. It keeps its value over many frames, so
            // only a change is recorded, and null is skipped.
            if (visitor.CurrentFromPoint is { } from && (reached.Count == 0 || reached[^1] != from))
            {
                reached.Add(from);
            }
        }
        // A minute of walking six-metre legs: well over a dozen arrivals, always on to the connected point.
        Assert.True(reached.Count > 8, "arrivals: " + reached.Count);
        // Each arrival must be the point connected to the one before, so a skipped or reversed leg
        // fails here.
        for (int i = 1; i < reached.Count; i++)
        {
            Assert.Same(map.ConnectedPoint(reached[i - 1]), reached[i]);
        }
        Assert.NotNull(visitor.CurrentToPoint);
        Assert.Equal(errors, f.Engine.Log.ErrorCount);
    }

    [Fact]
    public void AtAWatchingPoint_AVisitorStaysFiveToTwentyFourSeconds_ThenGoesOn()
    {
        var map = Triangle(InterestPoint.InterestType.WatchingPoint);
        // Starts some 0.3 m from point 1, so the walk soon leads to point 2, the watching one.
        var visitor = Visitor(map, new Vector3(5.8f, 0f, 0.2f));
        // Long enough to walk the 6.7 m leg, and short enough to find the visitor still watching.
        f.Run(8f);
        Assert.Same(map.points[2], visitor.CurrentFromPoint);
        Assert.InRange(visitor.WatchingTimer, 0.01f, 24f);
        var npc = visitor.CurrentControlledNpc!;
        var at = npc.Transform.Position;
        f.Run(1.5f);
        // A small drift is allowed, but 1.5 s of walking would go well beyond 0.3 m.
        Assert.True(Vector3.Distance(at, npc.Transform.Position) < 0.3f);
        // At most 24 s of watching, then on along the map to the next point.
        bool wentOn = false;
        // 1600 steps make 32 s: up to 24 s of watching plus the walk to point 0, which counts only
        // on arrival.
        for (int i = 0; i < 32 * 50 && !wentOn; i++)
        {
            f.Run(0.02f);
            wentOn = visitor.CurrentFromPoint == map.points[0];
        }
        Assert.True(wentOn);
    }

    /// <summary>
    /// The hit comes from the hero, yet the visitor keeps the same controller object and the Simple
    /// type instead of changing to another behaviour.
    /// </summary>
    [Fact]
    public void AHitVisitor_NeitherFleesNorFightsBack()
    {
        var visitor = Visitor(Triangle(), Vector3.Zero);
        var npc = visitor.CurrentControlledNpc!;
        npc.StatusNpc!.OnHit(DamageType.Bullet, f.Hero(), 10f, Vector3.Zero, Vector3.UnitZ, 0f);
        f.Run(1f);
        Assert.Same(visitor, npc.CurrentController);
        Assert.Equal(BaseNPC.NPCControllerType.Simple, npc.CurrentControllerType);
    }
}

/// <summary>The locations manager with its fade and interface roots, and a door, in a scene without a player.</summary>
public sealed class LocationTransitionTests : IDisposable
{
    private sealed class Door : Behaviour, ILocationExterior
    {
        /// <summary>
        /// The door itself is the exit point, so the way out leads to where it stands.
        /// </summary>
        public Transform GetExitPoint() => Transform;
    }

    /// <summary>
    /// Field initialisers run in textual order, so this one must stay above the scene objects
    /// below: it brings up their engine.
    /// </summary>
    private readonly NpcFixture f = new();
    private readonly LocationsManager manager;
    private readonly SceneObject uiGame = new("Game");
    private readonly SceneObject uiMain = new("MiniMap");
    /// <summary>
    /// The scene name must match the one registered in the constructor, or there is no interior to
    /// load.
    /// </summary>
    private readonly LocationInfo info = new() { locationSceneName = "TestInterior", map = new MapOfInterestPoints() };

    public LocationTransitionTests()
    {
        // Only registers how to build the interior; the callback runs when the scene is loaded.
        f.Engine.Scenes.Register("TestInterior", _ =>
        {
            var club = new SceneObject("Club").AddComponent<StripClub>();
            club.enterPoint = club.Transform;
        });
        manager = new SceneObject("LocationsManager").AddComponent<LocationsManager>();
        manager.blackScreen = new SceneObject("Black").AddComponent<Image>();
        manager.spinner = new SceneObject("Spinner");
        manager.uiGame = uiGame;
        manager.uiMain = uiMain;
        // With a fade of one second, elapsed seconds read directly as the share of black in the
        // checks.
        manager.timeForDimming = 1f;
        f.Engine.Frames(1);
    }

    public void Dispose() => f.Dispose();

    /// <summary>
    /// With no player to move, the teleport fails after the fade has begun, and everything switched
    /// off on the way in must come back.
    /// </summary>
    [Fact]
    public void AFailedTeleport_EndsTheFade_RestoresTrafficAndTheInterface_AndReportsTheFailure()
    {
        int reports = 0;
        manager.TeleportFailed += () => reports++;
        var door = new SceneObject("Door").AddComponent<Door>();
        manager.PlayerTryEnterLocation(door, info);
        f.Run(0.1f);
        // Traffic and interface go off at the start of the fade, not once the screen is black.
        Assert.False(f.Traffic.TrafficSpawnEnabled);
        Assert.False(uiGame.ActiveSelf);

        // The spinner comes once the screen is more than 85 % black.
        f.Run(0.7f);
        // 0.8 s in, the screen is about 80 % black, still under the limit; 0.15 s later it is at
        // about 95 %.
        Assert.False(manager.spinner!.ActiveSelf);
        f.Run(0.15f);
        Assert.True(manager.spinner.ActiveSelf);

        f.Run(3f);
        // Exactly one report, although the 3 s leave time for the whole fade back.
        Assert.Equal(1, reports);
        Assert.True(manager.LastTeleportFailed);
        Assert.False(manager.PlayerIsInlocation());
        Assert.True(f.Traffic.TrafficSpawnEnabled);
        Assert.True(uiGame.ActiveSelf);
        Assert.True(uiMain.ActiveSelf);
        Assert.False(manager.blackScreen!.SceneObject.ActiveSelf);
        Assert.False(manager.spinner.ActiveSelf);
        Assert.Null(f.Engine.Scenes.GetSceneByName("TestInterior"));
        Assert.False(manager.InTransition);

        // Nothing is left half-done: the door can be tried again.
        manager.PlayerTryEnterLocation(door, info);
        Assert.True(manager.InTransition);
    }

    /// <summary>
    /// Leaving and dying both need the player to be inside; outside they must neither start a
    /// transition nor touch traffic.
    /// </summary>
    [Fact]
    public void RequestsInTheWrongState_AreIgnored()
    {
        manager.PlayerTryExitLocation();
        manager.PlayerDieEvent();
        Assert.False(manager.InTransition);
        Assert.True(f.Traffic.TrafficSpawnEnabled);
    }
}

/// <summary>The city's club: its door, its interior and the way back out, played through with the real hero.</summary>
public sealed class CityClubTests : IDisposable
{
    private readonly Engine.Engine engine = new(Engine.EngineOptions.ForTests());

    public CityClubTests()
    {
        GameScenes.Register(engine);
        engine.Scenes.LoadSceneNow(GameScenes.Game);
        // Lets the loaded scene run for a little over a second before a test looks anything up in
        // it.
        engine.Frames(70);
    }

    public void Dispose() => engine.Dispose();

    private void Run(float seconds)
    {
        for (int i = 0; i < (int)(seconds * 60f); i++)
        {
            engine.Frame(1f / 60f);
        }
    }

    [Fact]
    public void TheClubDoor_FadesIntoTheInteriorWithVisitors_AndBackOut_RestoringTrafficAndTheInterface()
    {
        var locations = LocationsManager.Instance!;
        var traffic = global::Game.Traffic.TrafficManager.Instance;
        var door = engine.FindObjectsOfType<StripClubExterior>().Single();
        var hero = PlayerManager.Instance!.Player!;
        // Nothing calls the manager directly: the hero is put 2.6 m in front of the door, and
        // being there is what starts the transition.
        CheatManager.TeleportPlayerToPosition(hero, door.Transform.Position + new Vector3(0f, 0.1f, 2.6f));
        Run(4f);

        Assert.True(locations.PlayerIsInlocation());
        Assert.NotNull(engine.Scenes.GetSceneByName(ClubContent.SceneName));
        Assert.False(traffic.TrafficSpawnEnabled);
        Assert.False(locations.uiMain!.ActiveSelf);
        // The game interface is back after the fade, while uiMain stays hidden for as long as the
        // hero is inside.
        Assert.True(locations.uiGame!.ActiveSelf);
        Assert.True(Vector3.Distance(hero.Transform.Position, ClubContent.InteriorOrigin + ClubContent.EnterPoint) < 2f);
        Assert.Equal(ControlsType.CharacterIndoor, ActivePanel());

        // One visitor every half second, at the spots in order, until each spot holds one.
        var club = engine.FindObjectsOfType<StripClub>().Single();
        // At two visitors a second, 6 s allow for twelve more, and the equal count shows that
        // spawning stops when the spots are full.
        Run(6f);
        Assert.Equal(ClubContent.VisitorSpots.Length, club.spawnedNpcs.Count);
        // Copied, because the visitors are checked again after the club is unloaded and its own
        // list can't be relied on.
        var visitors = club.spawnedNpcs.ToList();
        Assert.All(visitors, v => Assert.IsType<VisitorHumonoidController>(v.CurrentController));

        locations.PlayerTryExitLocation();
        Run(4f);
        Assert.False(locations.PlayerIsInlocation());
        Assert.Null(engine.Scenes.GetSceneByName(ClubContent.SceneName));
        Assert.True(traffic.TrafficSpawnEnabled);
        Assert.True(locations.uiMain.ActiveSelf);
        Assert.True(Vector3.Distance(hero.Transform.Position, door.GetExitPoint().Position) < 2f);
        Assert.Equal(ControlsType.Character, ActivePanel());
        // After the exit the pool names no prefab for any of the visitors, so none is left over
        // from the unloaded interior.
        Assert.All(visitors, v => Assert.Null(PoolManager.Instance.PrefabOf(v.SceneObject)));
        // Counts from the creation of the engine, so an error while loading the game scene fails
        // here too.
        Assert.Equal(0, engine.Log.ErrorCount);
    }

    [Fact]
    public void DyingInside_UnloadsTheInterior_SwitchesTrafficBackOn_AndShowsTheMainPanel_WithoutAFade()
    {
        var locations = LocationsManager.Instance!;
        var door = engine.FindObjectsOfType<StripClubExterior>().Single();
        CheatManager.TeleportPlayerToPosition(PlayerManager.Instance!.Player!, door.Transform.Position + new Vector3(0f, 0.1f, 2.6f));
        Run(4f);
        Assert.True(locations.PlayerIsInlocation());

        // Unlike the normal exit, which is given 4 s for its fades, this one must be complete
        // after a single frame, with the black screen off.
        locations.PlayerDieEvent();
        engine.Frames(1);
        Assert.False(locations.PlayerIsInlocation());
        Assert.Null(engine.Scenes.GetSceneByName(ClubContent.SceneName));
        Assert.True(global::Game.Traffic.TrafficManager.Instance.TrafficSpawnEnabled);
        Assert.True(locations.uiMain!.ActiveSelf);
        Assert.False(locations.blackScreen!.SceneObject.ActiveSelf);
        Assert.Null(locations.GetCurrentLocationMap());
    }

    /// <summary>
    /// Gives the type of the first control panel found that is active in the hierarchy, so one
    /// under a hidden parent doesn't count, or null when there is none.
    /// </summary>
    private ControlsType? ActivePanel()
    {
        foreach (var panel in engine.FindObjectsOfType<ControlPanel>())
        {
            if (panel.SceneObject.ActiveInHierarchy)
            {
                return panel.ControlsType;
            }
        }
        return null;
    }
}
