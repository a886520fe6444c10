using System.Numerics;
using Game.Content;
using Game.Content.City;
using Game.Navigation;
using Overcity.Engine.Maths;
using Overcity.Engine.Navigation;
using Overcity.Engine.Scene;

namespace Overcity.Game.Tests.Navigation;

public class CityNavMeshTests
{
    private static readonly CityLayout City = CityLayout.Generate(GameScenes.CitySeed);

    [Theory]
    // The park, the spawn and the streets round them; the canal's bridge and the quay beside it.
    [InlineData(-80f, -10f, 10f, 80f)]
    [InlineData(200f, -430f, 300f, -370f)]
    public void TheGridFromTheLayout_AgreesWithABakeOfTheBuiltCitysColliders(float minX, float minZ, float maxX, float maxZ)
    {
        using var engine = new Overcity.Engine.Engine(Overcity.Engine.EngineOptions.ForTests());
        new CityBuilder(City).Build();
        engine.Frames(1);
        var baked = engine.Navigation.Bake(new NavBakeSettings
        {
            Region = Bounds.FromMinMax(new Vector3(minX, -2f, minZ), new Vector3(maxX, 8f, maxZ)),
            CellSize = CityNavMesh.CellSize,
            AgentRadius = CityNavMesh.AgentRadius,
            StepHeight = CityNavMesh.StepHeight,
            LayerMask = (1 << GameLayers.Terrain) | (1 << GameLayers.SimpleStaticObject) | (1 << GameLayers.ComplexStaticObject),
        });
        var laid = CityNavMesh.Bake(City);
        int compared = 0, agreed = 0;
        for (int z = 0; z < baked.Depth; z++)
        {
            for (int x = 0; x < baked.Width; x++)
            {
                var c = baked.CellCenter(x, z);
                if (CityLayout.InWater(new Vector2(c.X, c.Z)))
                {
                    continue; // the colliders' bake stands on the bed; the city's grid has the surface
                }
                var (lx, lz) = laid.CellOf(c);
                bool a = baked.IsWalkable(x, z), b = laid.IsWalkable(lx, lz);
                compared++;
                if (a == b)
                {
                    agreed++;
                    if (a)
                    {
                        Assert.True(MathF.Abs(baked.GetHeight(x, z) - laid.GetHeight(lx, lz)) < 0.05f, $"height at {c}");
                    }
                }
            }
        }
        // Only the one-cell rims round walls and drops may differ (the two keep their margins a little differently).
        Assert.True(agreed >= compared * 0.95f, $"{agreed} of {compared} cells agree");
    }

    [Fact]
    public void TheStreetsAreOneWalk_AndTheWaterIsItsOwnArea()
    {
        using var engine = new Overcity.Engine.Engine(Overcity.Engine.EngineOptions.ForTests());
        var grid = CityNavMesh.Install(engine.Navigation, City);
        int water = engine.Navigation.GetAreaFromName("Water");
        Assert.Equal(CityNavMesh.WaterArea, water);
        var (cx, cz) = grid.CellOf(new Vector3(250f, 0f, -380f));
        Assert.Equal(water, grid.GetArea(cx, cz));
        Assert.Equal(CityLayout.WaterSurfaceY, grid.GetHeight(cx, cz));
        var (hx, hz) = grid.CellOf(new Vector3(0f, 0f, -470f));
        Assert.Equal(water, grid.GetArea(hx, hz));

        // From the spawn across the city and over the canal's bridge, all on land.
        int land = NavigationWorld.AllAreas & ~(1 << water);
        var path = new NavMeshPath();
        var spawn = City.Place("PlayerSpawn").Position;
        foreach (var to in new[] { new Vector3(300f, 0f, 300f), new Vector3(380f, 0f, -414f), new Vector3(-400f, 0f, -400f) })
        {
            Assert.True(engine.Navigation.CalculatePath(spawn, to, land, path));
            Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
        }
        // Buildings are closed.
        var tower = City.Buildings.First(b => b.Name == "Overcity Tower").Base;
        var (tx, tz) = grid.CellOf(tower);
        Assert.False(grid.IsWalkable(tx, tz));
    }

    [Fact]
    public void TheCarriagewaysAreTheRoadArea_BetweenTheKerbsAndOnTheBridge()
    {
        using var engine = new Overcity.Engine.Engine(Overcity.Engine.EngineOptions.ForTests());
        var grid = CityNavMesh.Install(engine.Navigation, City);
        Assert.Equal(CityNavMesh.RoadArea, engine.Navigation.GetAreaFromName("Road"));
        byte AreaAt(float x, float z)
        {
            var (cx, cz) = grid.CellOf(new Vector3(x, 0f, z));
            return grid.GetArea(cx, cz);
        }
        // A lane, a crossing's middle, the bridge's deck: road. A sidewalk, the park, the canal: not.
        Assert.Equal(CityNavMesh.RoadArea, AreaAt(-100f, 40f));
        Assert.Equal(CityNavMesh.RoadArea, AreaAt(-5.5f, 0f));
        Assert.Equal(CityNavMesh.RoadArea, AreaAt(0f, 100f));
        Assert.Equal(CityNavMesh.RoadArea, AreaAt(250f, -400f));
        Assert.Equal(0, AreaAt(-100f + CityLayout.CarriagewayHalfWidth + 1f, 40f));
        Assert.Equal(0, AreaAt(-30f, 60f));
        Assert.Equal(CityNavMesh.WaterArea, AreaAt(250f, -380f));
    }

    [Fact]
    public void AChasePathKeepsToTheRoad_WhileAWalkerStillCutsAcrossThePark()
    {
        using var engine = new Overcity.Engine.Engine(Overcity.Engine.EngineOptions.ForTests());
        var grid = CityNavMesh.Install(engine.Navigation, City);
        var car = new SceneObject("Navigator").AddComponent<NavMeshAgent>();
        var walker = new SceneObject("Walker").AddComponent<NavMeshAgent>();
        engine.Frames(1);
        int road = 1 << CityNavMesh.RoadArea;
        car.IsStopped = true;
        walker.IsStopped = true;

        // Long paths are searched over a few frames.
        void Settle(NavMeshAgent agent)
        {
            for (int i = 0; i < 600 && agent.PathPending; i++)
            {
                engine.Frames(1);
            }
            Assert.False(agent.PathPending);
        }

        // The road length of each leg's off-road stretch, and whether it comes back onto the road after it.
        (float OffRoad, bool Rejoined, float Length) Walk(NavMeshAgent agent, Vector3 from, Vector3 to)
        {
            agent.Transform.Position = from;
            if (agent == car)
            {
                global::Game.Vehicle.Autopilot.Plan(engine.Navigation, car, to, road);
                Settle(agent);
                global::Game.Vehicle.Autopilot.PlanOffRoadIfCut(car, to);
            }
            else
            {
                Assert.True(agent.SetDestination(to), $"no path from {from} to {to}");
            }
            Settle(agent);
            Assert.Equal(NavMeshPathStatus.PathComplete, agent.PathStatus);
            var corners = agent.Path.Corners;
            float off = 0f, length = 0f;
            bool left = false, rejoined = false;
            for (int i = 1; i < corners.Length; i++)
            {
                float leg = Vector3.Distance(corners[i - 1], corners[i]);
                int steps = Math.Max(1, (int)(leg / 0.25f));
                for (int s = 1; s <= steps; s++)
                {
                    var p = Vector3.Lerp(corners[i - 1], corners[i], (float)s / steps);
                    bool onRoad = (engine.Navigation.AreaMaskAt(p) & road) != 0;
                    if (!onRoad)
                    {
                        off += leg / steps;
                        left = true;
                    }
                    rejoined |= left && onRoad;
                }
                length += leg;
            }
            return (off, rejoined, length);
        }

        // Both ends on the road either side of the park: the car drives round it on the streets.
        var west = new Vector3(-100f, 0f, 20f);
        var east = new Vector3(0f, 0f, 80f);
        var chase = Walk(car, west, east);
        // (A diagonal step round a crossing's corner may touch the kerb's corner point, no more.)
        Assert.True(chase.OffRoad < 0.5f, $"the car went {chase.OffRoad} m off the road");
        // The walker keeps his way straight over the park.
        var stroll = Walk(walker, west, east);
        Assert.True(stroll.OffRoad > 50f, $"the walker went {stroll.OffRoad} m off the road");
        Assert.True(stroll.Length < chase.Length - 20f, $"walker {stroll.Length} m, car {chase.Length} m");

        // A hero in the park: the path keeps to the road up to the kerb nearest him (14 m away); the car drives
        // the last stretch straight.
        var hero = new Vector3(-20f, CityLayout.CurbHeight, 50f);
        var arrest = Walk(car, new Vector3(-100f, 0f, -150f), hero);
        Assert.True(arrest.OffRoad < 0.5f, $"the car went {arrest.OffRoad} m off the road");
        Assert.InRange(Vector3.Distance(car.Path.Corners[^1], hero), 13f, 16f);

        // Off the road (a car that chased him into the park) it plans over every area.
        var back = Walk(car, new Vector3(-30f, CityLayout.CurbHeight, 40f), west);
        Assert.True(back.OffRoad > 5f);
    }
}
