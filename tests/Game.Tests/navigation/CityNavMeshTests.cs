using System.Numerics;
using Game.Content;
using Game.Content.City;
using Game.Navigation;
using Overcity.Engine.Maths;
using Overcity.Engine.Navigation;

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
}
