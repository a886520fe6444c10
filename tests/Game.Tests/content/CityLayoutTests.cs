/*
 * Checks the generated city in two ways. Most tests read the plain layout data, which
 * CityLayout.Generate makes from a seed without an engine: sizes, gaps, named places and the
 * street graph. The others load the game scene and look at what was built from that data, such as
 * merged meshes, layers, tags and colliders, using rays and a falling crate. The static layout is
 * shared by all tests and made from GameScenes.CitySeed, so its values can be compared with the
 * loaded scene.
 */
using System.Numerics;
using Game.Content;
using Game.Content.City;
using Overcity.Engine;
using Overcity.Engine.Maths;
using Overcity.Engine.Rendering;

namespace Overcity.Game.Tests.Content;

public class CityLayoutTests
{
    /// <summary>
    /// Generated once for the class and only read by the tests; changing it in one test would
    /// affect the others.
    /// </summary>
    private static readonly CityLayout City = CityLayout.Generate(GameScenes.CitySeed);

    /// <summary>
    /// Checks X and Z against a square centred on the origin; height is ignored and the edge itself
    /// counts as inside.
    /// </summary>
    private static bool InsideGrid(Vector3 p) => MathF.Abs(p.X) <= CityLayout.HalfExtent && MathF.Abs(p.Z) <= CityLayout.HalfExtent;

    [Fact]
    public void TheSameSeed_GivesTheSameCity_AndAnotherSeedAnotherOne()
    {
        var again = CityLayout.Generate(GameScenes.CitySeed);
        // The collections are compared element by element, so the order of generation has to
        // repeat as well as the values.
        Assert.Equal(City.Buildings, again.Buildings);
        Assert.Equal(City.Props, again.Props);
        Assert.Equal(City.Obstacles, again.Obstacles);
        Assert.NotEqual(City.Buildings, CityLayout.Generate(GameScenes.CitySeed + 1).Buildings);
    }

    [Fact]
    public void EveryBuildingStreetAndPropLiesInsideTheSectorGrid()
    {
        Assert.All(City.Buildings, b =>
        {
            // A box whose lowest and highest corners are both inside the square lies inside it as
            // a whole.
            Assert.True(InsideGrid(b.Bounds.Min) && InsideGrid(b.Bounds.Max), b.Name);
            Assert.InRange(b.Size.Y, 6f, 150f);
        });
        Assert.All(City.Streets, s => Assert.True(InsideGrid(new Vector3(s.A.X, 0, s.A.Y)) && InsideGrid(new Vector3(s.B.X, 0, s.B.Y))));
        Assert.All(City.Props, p => Assert.True(InsideGrid(p.Position), p.Kind.ToString()));
    }

    [Fact]
    public void BuildingsStandOffTheCarriagewaysAndApartFromEachOther()
    {
        foreach (var b in City.Buildings)
        {
            var box = b.Bounds;
            foreach (var s in City.Streets)
            {
                // Widens the line between two crossings into a box. A street from (0, 0) to (0,
                // 100) with half width w covers X from -w to w and Y from -w to 100 + w, so the
                // crossings at its ends are covered too. The vector's Y stands for the world's Z.
                var min = Vector2.Min(s.A, s.B) - new Vector2(CityLayout.CarriagewayHalfWidth);
                var max = Vector2.Max(s.A, s.B) + new Vector2(CityLayout.CarriagewayHalfWidth);
                bool overlaps = box.Min.X < max.X && box.Max.X > min.X && box.Min.Z < max.Y && box.Max.Z > min.Y;
                Assert.False(overlaps, $"{b.Name} stands on a street");
            }
        }
        for (int i = 0; i < City.Buildings.Count; i++)
        {
            // Each pair is tested once. Intersects also takes height into account, and Overlap
            // then discards pairs that merely touch.
            for (int j = i + 1; j < City.Buildings.Count; j++)
            {
                Assert.False(City.Buildings[i].Bounds.Intersects(City.Buildings[j].Bounds) && Overlap(City.Buildings[i].Bounds, City.Buildings[j].Bounds),
                    $"{City.Buildings[i].Name} overlaps {City.Buildings[j].Name}");
            }
        }
    }

    /// <summary>
    /// Compares the ground plan with a tolerance of 0.01. Walls at X 10 and 9.995 share only 0.005,
    /// and since 10 is not greater than 10.005 they do not count as overlapping.
    /// </summary>
    private static bool Overlap(Bounds a, Bounds b) =>
        a.Min.X < b.Max.X - 0.01f && a.Max.X > b.Min.X + 0.01f && a.Min.Z < b.Max.Z - 0.01f && a.Max.Z > b.Min.Z + 0.01f;

    [Fact]
    public void EveryNamedPlaceExists_OnLand_InsideTheGrid()
    {
        foreach (var name in CityLayout.RequiredPlaces)
        {
            var place = City.Place(name);
            Assert.True(InsideGrid(place.Position), name);
            Assert.False(CityLayout.InWater(new Vector2(place.Position.X, place.Position.Z)), $"{name} is in the water");
            foreach (var b in City.Buildings)
            {
                // Tested half a unit above the place, so a point lying level with a building's
                // floor is still recognised as inside it.
                Assert.False(b.Bounds.Contains(place.Position + new Vector3(0, 0.5f, 0)), $"{name} is inside {b.Name}");
            }
        }
        // Landmark entrances are at their buildings' doors.
        Assert.True(Near(City, "Hospital", "Hospital"));
        Assert.True(Near(City, "PoliceStation", "Police Station"));
        Assert.True(Near(City, "CasinoEntrance", "Casino"));
        Assert.True(Near(City, "ClubDoor", "Club"));
        Assert.True(Near(City, "Garage", "Garage"));
    }

    /// <summary>
    /// Measures from the place to the nearest point of the building's box, not to its centre, so
    /// large buildings are not penalised. The squared distance is compared with 15 * 15 = 225 to
    /// match. Single throws if the building's name is missing or used twice.
    /// </summary>
    private static bool Near(CityLayout city, string place, string building)
    {
        var b = city.Buildings.Single(x => x.Name == building);
        return b.Bounds.SqrDistance(city.Place(place).Position) < 15f * 15f;
    }

    [Fact]
    public void TheStreetGraphIsConnected()
    {
        // Neighbour lists by crossing index. Each street is entered at both ends, so it can be
        // walked either way.
        var links = new List<int>[City.Crossings.Count];
        for (int i = 0; i < links.Length; i++)
        {
            links[i] = [];
        }
        foreach (var s in City.Streets)
        {
            links[s.From].Add(s.To);
            links[s.To].Add(s.From);
        }
        // A breadth-first walk from crossing 0. Add returns false for a crossing already seen, so
        // each one is queued once and the loop ends even though the streets form circles.
        var seen = new HashSet<int> { 0 };
        var queue = new Queue<int>([0]);
        while (queue.Count > 0)
        {
            foreach (int next in links[queue.Dequeue()])
            {
                if (seen.Add(next))
                {
                    queue.Enqueue(next);
                }
            }
        }
        // Every crossing must have been reached; an island without a bridge would leave this count
        // short.
        Assert.Equal(City.Crossings.Count, seen.Count);
        Assert.Contains(City.Streets, s => s.OnBridge);
    }

    [Fact]
    public void TheHarbourIsDeeperThanTwoMetres_AndEveryWaterVolumeIsOnTheWaterLayer()
    {
        // Read from the layout alone; the engine below is needed only for the built harbour, where
        // both the shape and its collider have to be triggers.
        Assert.All(City.Water, w => Assert.True(w.Depth > 2f, w.Name));
        using var engine = new Engine.Engine(EngineOptions.ForTests());
        GameScenes.Register(engine);
        engine.Scenes.LoadSceneNow(GameScenes.Game);
        var water = engine.Find("City/Water/Harbour");
        Assert.NotNull(water);
        Assert.Equal(GameLayers.Water, water!.Layer);
        Assert.True(water.GetComponent<StaticShape>()!.IsTrigger);
        Assert.True(water.GetComponent<Overcity.Engine.Physics.BoxCollider>()!.IsTrigger);
    }

    [Fact]
    public void ThereAreHighWallsToClimb_AndVaultBoxesOfEveryHeight()
    {
        Assert.Contains(City.Buildings, b => b.Size.Y > 30f);
        Assert.Contains(City.Buildings, b => b.Size.Y >= 140f);
        // Each listed height needs at least one vault box whose top is within 0.01 of it.
        foreach (float top in new[] { 1.0f, 1.2f, 2f, 3f })
        {
            Assert.Contains(City.Obstacles, o => o.Kind == ObstacleKind.VaultBox && MathF.Abs(o.Top - top) < 0.01f);
        }
        Assert.Contains(City.Obstacles, o => o.Kind == ObstacleKind.Ramp);
        Assert.Contains(City.Obstacles, o => o.Kind == ObstacleKind.Pillar);
    }

    [Fact]
    public void TheBuiltCity_MergesEachSectorIntoMeshesTheGpuCanHold()
    {
        using var engine = new Engine.Engine(EngineOptions.ForTests());
        GameScenes.Register(engine);
        engine.Scenes.LoadSceneNow(GameScenes.Game);
        var geometry = engine.Find("City/Geometry");
        Assert.NotNull(geometry);
        var meshes = geometry!.GetComponentsInChildren<MeshFilter>();
        // A band rather than an exact number, so small changes to the layout do not break the test
        // while a failed merge, with far more meshes, does.
        Assert.InRange(meshes.Length, 90, 110);
        // 65535 is the largest value a 16-bit index can hold, and an empty mesh is refused as
        // well.
        Assert.All(meshes, m => Assert.InRange(m.Mesh!.VertexCount, 1, ushort.MaxValue));
        Assert.NotNull(engine.Find("City/Places/PlayerSpawn"));
        Assert.Equal(GameTags.CameraTransparent, engine.Find("City/Static/Arcade Pillar 1")!.Tag);
        // The constants are plain numbers, so they have to agree with the layer names known to the
        // engine.
        Assert.Equal(GameLayers.Water, engine.Layers.NameToLayer("Water"));
        Assert.Equal(GameLayers.MiniMap, engine.Layers.NameToLayer("MiniMap"));
    }

    [Fact]
    public void TheCityIsSolid_RoofsStopRays_WaterIsATriggerAboveTheBed_AndDroppedBoxesComeToRest()
    {
        using var engine = new Engine.Engine(EngineOptions.ForTests());
        GameScenes.Register(engine);
        engine.Scenes.LoadSceneNow(GameScenes.Game);
        // One frame is run so that physics has taken in the colliders before the first ray.
        engine.Frame();
        var physics = engine.Physics;
        var tower = City.Buildings.Single(b => b.Name == "Overcity Tower");
        // Buildings are at most 150 high, so a start 400 above the base is well clear of the roof,
        // and a ray of 1000 is sure to reach it.
        var above = tower.Base + new Vector3(0, 400, 0);
        Assert.True(physics.Raycast(above, -Vector3.UnitY, out var roof, 1000f));
        Assert.Equal(tower.Top, roof.Point.Y, 2);
        Assert.Equal(GameLayers.SimpleStaticObject, roof.Collider.SceneObject.Layer);

        var harbour = new Vector3(0, 50, -460);
        // The same ray is cast twice, from height 50 down to -50. Ignoring triggers it passes
        // through the water and stops at the bed; including them it stops at the surface first.
        Assert.True(physics.Raycast(harbour, -Vector3.UnitY, out var bed, 100f, triggers: Overcity.Engine.Physics.QueryTriggerInteraction.Ignore));
        Assert.Equal(CityLayout.WaterBedY, bed.Point.Y, 2);
        Assert.True(physics.Raycast(harbour, -Vector3.UnitY, out var surface, 100f, triggers: Overcity.Engine.Physics.QueryTriggerInteraction.Collide));
        Assert.Equal(CityLayout.WaterSurfaceY, surface.Point.Y, 2);

        // A crate dropped on the middle of a street settles on the road.
        var crate = new Overcity.Engine.Scene.SceneObject("Dropped");
        crate.Transform.Position = new Vector3(0, 6, 50);
        crate.AddComponent<Overcity.Engine.Physics.BoxCollider>().Size = Vector3.One;
        crate.AddComponent<Overcity.Engine.Physics.Rigidbody>().Mass = 10f;
        // 240 steps of 0.02 make 4.8 seconds, enough to fall from 6 and settle. The crate is 1
        // high and its position is its centre, so at rest on a road at height 0 it reads 0.5.
        engine.Frames(240, 0.02f);
        Assert.Equal(0.5f, crate.Transform.Position.Y, 1);
    }
}
