/*
 * Exercises navigation from grid to walking agent: physics colliders are baked into a grid, or
 * cells are set by hand, and the result is queried for paths, samples and raycasts or walked by
 * agents frame by frame. Each test constructs its own engine before anything else, because scene
 * objects and the fixture helpers are not handed one. Geometry, areas and obstacles come next,
 * then the grid, and only then the query. Expected figures follow from the geometry, with slack of
 * about a cell where the grid rounds a position.
 */
using System.Numerics;
using Overcity.Engine.Maths;
using Overcity.Engine.Navigation;
using Overcity.Engine.Scene;
using static Overcity.Engine.Tests.Physics.PhysicsFixture;

namespace Overcity.Engine.Tests.Navigation;

public class NavigationTests
{
    /// <summary>
    /// The region covers the 40 m ground exactly and is tall enough for its 2 m walls. At 0.5 m
    /// cells it gives 40 / 0.5 = 80 cells a side, and a point such as x = 500 lies outside it.
    /// </summary>
    private static readonly Bounds Field = Bounds.FromMinMax(new Vector3(-20f, -1f, -20f), new Vector3(20f, 3f, 20f));

    /// <summary>A 40 m square of ground with a wall across the middle from z = -8 to z = 8.</summary>
    private static NavGrid WalledField(Engine engine)
    {
        Ground(size: 40f);
        // Sizes are full extents around the centre, so the wall fills x -0.5 to 0.5, y 0 to 2 and
        // z -8 to 8. It has to stand before the bake, which reads the colliders present at that
        // moment.
        StaticBox(new Vector3(0f, 1f, 0f), new Vector3(1f, 2f, 16f), name: "Wall");
        // The agent radius widens what is blocked: with 0.4 m the wall closes the ground to about
        // x = ±0.9 and z = ±8.4. The other tests' expected distances for this field rest on those
        // two figures.
        return engine.Navigation.Bake(new NavBakeSettings { Region = Field, CellSize = 0.5f, AgentRadius = 0.4f });
    }

    [Fact]
    public void Bake_MarksGroundWalkableAndWallsWithTheirMarginNot()
    {
        using var engine = new Engine(EngineOptions.ForTests());
        var grid = WalledField(engine);
        Assert.Equal(80, grid.Width);
        Assert.Equal(80, grid.Depth);
        var (x, z) = grid.CellOf(new Vector3(-10f, 0f, 0f));
        Assert.True(grid.IsWalkable(x, z));
        Assert.Equal(0f, grid.GetHeight(x, z), 3);
        (x, z) = grid.CellOf(new Vector3(0f, 0f, 0f));
        Assert.False(grid.IsWalkable(x, z));
        (x, z) = grid.CellOf(new Vector3(0.7f, 0f, 0f));
        // At x = 0.7 the ground is bare but only 0.2 m from the wall's face, less than the 0.4 m
        // radius, so an agent's centre may not stand there.
        Assert.False(grid.IsWalkable(x, z));
        (x, z) = grid.CellOf(new Vector3(1.3f, 0f, 0f));
        // At x = 1.3 the face is 0.8 m away, twice the radius, so the margin has ended.
        Assert.True(grid.IsWalkable(x, z));
    }

    [Fact]
    public void CalculatePath_GoesAroundTheWallWithFewCorners()
    {
        using var engine = new Engine(EngineOptions.ForTests());
        WalledField(engine);
        var path = new NavMeshPath();
        Assert.True(engine.Navigation.CalculatePath(new Vector3(-5f, 0f, 0f), new Vector3(5f, 0f, 0f), NavigationWorld.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
        var corners = path.Corners;
        Assert.Equal(new Vector3(-5f, 0f, 0f), corners[0]);
        Assert.Equal(new Vector3(5f, 0f, 0f), corners[^1]);
        // The wall ends at z = ±8 and either end will do, hence the absolute value.
        Assert.Contains(corners, c => MathF.Abs(c.Z) > 8f);
        // Start and goal are two of the corners, which leaves one to three for rounding the wall.
        // A path that kept a corner for each cell would have far more.
        Assert.InRange(corners.Length, 3, 5);
        // Around the end of the wall and back: a little over the two legs of the triangle.
        float ideal = 2f * MathF.Sqrt(25f + 8.4f * 8.4f);
        // The ideal is 2 × √(25 + 70.56), about 19.55 m, so lengths from about 19.05 to 22.05 m
        // pass. The upper slack is wider because corners snap to cells and the wall has thickness
        // to walk along.
        Assert.InRange(path.Length, ideal - 0.5f, ideal + 2.5f);
        for (int i = 1; i < corners.Length; i++)
        {
            // Both ends are lifted half a metre so that the line clears the ground it would
            // otherwise graze, while still meeting the 2 m high wall.
            Assert.False(engine.Physics.Linecast(corners[i - 1] + Vector3.UnitY * 0.5f, corners[i] + Vector3.UnitY * 0.5f), "a leg crosses the wall");
        }
    }

    [Fact]
    public void CalculatePath_ToAWalledOffPlaceIsPartialAndEndsNearest()
    {
        using var engine = new Engine(EngineOptions.ForTests());
        Ground(size: 40f);
        // A closed pen around (10, 0, 10).
        StaticBox(new Vector3(10f, 1f, 7f), new Vector3(7f, 2f, 1f));
        // Each side is 7 m long and the facing sides stand 6 m apart, so the four overlap at the
        // corners (6.5 to 13.5 on both axes) and leave no gap to slip through.
        StaticBox(new Vector3(10f, 1f, 13f), new Vector3(7f, 2f, 1f));
        StaticBox(new Vector3(7f, 1f, 10f), new Vector3(1f, 2f, 7f));
        StaticBox(new Vector3(13f, 1f, 10f), new Vector3(1f, 2f, 7f));
        engine.Navigation.Bake(new NavBakeSettings { Region = Field });
        var path = new NavMeshPath();
        // A partial path still returns true, so callers have to read the status to know whether
        // the goal was reached.
        Assert.True(engine.Navigation.CalculatePath(new Vector3(-10f, 0f, -10f), new Vector3(10f, 0f, 10f), NavigationWorld.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathPartial, path.Status);
        // The pen's outer faces are 3.5 m from its centre. Adding the agent's margin, a path that
        // ends against the nearest side stays under 5 m.
        Assert.True(Vector3.Distance(path.Corners[^1], new Vector3(10f, 0f, 10f)) < 5f);
    }

    [Fact]
    public void AreaMask_KeepsPathsOutOfWaterAndSamplePathPositionFindsIt()
    {
        using var engine = new Engine(EngineOptions.ForTests());
        Ground(size: 40f);
        engine.Navigation.SetArea(3, "Water", 5f);
        int water = engine.Navigation.GetAreaFromName("Water");
        Assert.Equal(3, water);
        var pond = new SceneObject("Pond").AddComponent<NavMeshArea>();
        pond.Area = water;
        pond.Size = new Vector3(4f, 2f, 10f);
        engine.Navigation.Bake(new NavBakeSettings { Region = Field });

        var dry = new NavMeshPath();
        // The mask holds one bit per area index. Clearing bit 3 (value 8) forbids water and leaves
        // the other areas open.
        int noWater = NavigationWorld.AllAreas & ~(1 << water);
        engine.Navigation.CalculatePath(new Vector3(-6f, 0f, 0f), new Vector3(6f, 0f, 0f), noWater, dry);
        Assert.Equal(NavMeshPathStatus.PathComplete, dry.Status);
        // The pond is 10 m deep around the origin, z -5 to 5, so a dry route has to turn beyond 5
        // on one side.
        Assert.Contains(dry.Corners, c => MathF.Abs(c.Z) > 5f);

        var agent = new SceneObject("Walker").AddComponent<NavMeshAgent>();
        agent.Transform.Position = new Vector3(-6f, 0f, 0f);
        engine.Frame();
        Assert.True(agent.SetDestination(new Vector3(6f, 0f, 0f)));
        Assert.True(agent.SamplePathPosition(noWater, 100f, out var hit));
        // The hit reports the area as a mask bit, 1 << 3 = 8, and not as the index 3.
        Assert.Equal(1 << water, hit.Mask);
        // The pond's near edge is at x = -2 and the agent at x = -6, which makes 4 m, give or take
        // a 0.5 m cell.
        Assert.InRange(hit.Distance, 3.5f, 4.5f);
        // With no area excluded nothing interrupts the first 2 m, so the call returns false and
        // the distance comes back as the full length asked for.
        Assert.False(agent.SamplePathPosition(NavigationWorld.AllAreas, 2f, out hit));
        Assert.Equal(2f, hit.Distance, 3);
    }

    [Fact]
    public void Agent_WalksAroundACarvedObstacleToItsDestination()
    {
        using var engine = new Engine(EngineOptions.ForTests());
        Ground(size: 40f);
        engine.Navigation.Bake(new NavBakeSettings { Region = Field });
        var agent = new SceneObject("Walker").AddComponent<NavMeshAgent>();
        agent.Transform.Position = new Vector3(-8f, 0f, 0f);
        agent.Speed = 4f;
        var blocker = new SceneObject("Van");
        blocker.Transform.Position = new Vector3(0f, 1f, 0f);
        var obstacle = blocker.AddComponent<NavMeshObstacle>();
        obstacle.Size = new Vector3(2f, 2f, 6f);
        // Without the wait for stillness the hole is cut by the frame below, before the
        // destination is set. Were it cut later, the first path could be the straight line through
        // the van.
        obstacle.CarveOnlyStationary = false;
        obstacle.Carving = true;
        engine.Frame();
        Assert.True(agent.SetDestination(new Vector3(8f, 0f, 0f)));
        // The way is not straight, so it is searched with the frame's others; the agent waits for it.
        Assert.True(agent.PathPending);
        Assert.False(agent.HasPath);
        engine.Frame(1f / 60f);
        Assert.True(agent.HasPath);
        Assert.False(agent.PathPending);
        // Start and goal are 16 m apart in a straight line, so a route round the van has to be
        // longer.
        Assert.True(agent.RemainingDistance > 16f);
        Assert.True(agent.DesiredVelocity == Vector3.Zero || agent.DesiredVelocity.X > 0f);
        bool entered = false;
        // 600 frames of 1/60 s are 10 s. The detour takes between four and five seconds at 4 m/s,
        // which leaves time to brake and settle.
        for (int i = 0; i < 600; i++)
        {
            engine.Frame(1f / 60f);
            var p = agent.Transform.Position;
            // The flag is latched on each frame, since the final position would not show a
            // crossing on the way. The bounds are the obstacle's own 2 by 6 m footprint, without
            // the agent's radius.
            entered |= MathF.Abs(p.X) < 1f && MathF.Abs(p.Z) < 3f;
        }
        Assert.False(entered, "walked through the obstacle");
        Assert.True(Vector3.Distance(agent.Transform.Position, new Vector3(8f, 0f, 0f)) < 0.1f, $"stopped at {agent.Transform.Position}");
        Assert.True(agent.Velocity.Length() < 0.1f);
    }

    [Fact]
    public void Agent_RePlansWhenAnObstacleCarvesItsWay()
    {
        using var engine = new Engine(EngineOptions.ForTests());
        Ground(size: 40f);
        engine.Navigation.Bake(new NavBakeSettings { Region = Field });
        var agent = new SceneObject("Walker").AddComponent<NavMeshAgent>();
        agent.Transform.Position = new Vector3(-8f, 0f, 0f);
        engine.Frame();
        agent.SetDestination(new Vector3(8f, 0f, 0f));
        // On open ground the path is there at once, with only start and goal as corners. This is
        // the baseline that the carved path is compared with below.
        Assert.Equal(2, agent.Path.CornerCount);
        var obstacle = new SceneObject("Barrier").AddComponent<NavMeshObstacle>();
        obstacle.Size = new Vector3(1f, 2f, 8f);
        // This obstacle carves only after standing still for the given time, so the frames run
        // below must outlast 0.1 s and leave some over for the new search. No second destination
        // is set: the agent has to notice the change itself.
        obstacle.CarvingTimeToStationary = 0.1f;
        obstacle.Carving = true;
        engine.Frames(20);
        Assert.True(agent.Path.CornerCount > 2);
        Assert.Contains(agent.Path.Corners, c => MathF.Abs(c.Z) > 4f);
    }

    [Fact]
    public void Agent_StopResumeWarpAndStoppingDistance()
    {
        using var engine = new Engine(EngineOptions.ForTests());
        Ground(size: 40f);
        engine.Navigation.Bake(new NavBakeSettings { Region = Field });
        var agent = new SceneObject("Walker").AddComponent<NavMeshAgent>();
        engine.Frame();
        Assert.True(agent.IsOnNavMesh);
        // The point is 3 m up in the air. Warp puts the agent on the ground beneath it, so Y
        // becomes 0.
        Assert.True(agent.Warp(new Vector3(-5f, 3f, 0f)));
        Assert.Equal(new Vector3(-5f, 0f, 0f), agent.Transform.Position);
        agent.StoppingDistance = 2f;
        agent.SetDestination(new Vector3(5f, 0f, 0f));
        // Stopping holds the agent but keeps its path, which is why Resume needs no new
        // destination.
        agent.Stop();
        engine.Frames(30);
        Assert.Equal(-5f, agent.Transform.Position.X, 2);
        agent.Resume();
        engine.Frames(400);
        // The goal is at x = 5 and the stopping distance 2, so the agent should halt near x = 3.
        Assert.InRange(agent.Transform.Position.X, 2.8f, 3.1f);
        Assert.Equal(agent.SteeringTarget, new Vector3(5f, 0f, 0f));
        agent.ResetPath();
        Assert.False(agent.HasPath);
        Assert.False(agent.Warp(new Vector3(500f, 0f, 0f)));
    }

    [Fact]
    public void SamplePositionAndRaycast_FindOpenGround()
    {
        using var engine = new Engine(EngineOptions.ForTests());
        WalledField(engine);
        // The origin is inside the wall, and the nearest open ground is half the wall plus the
        // radius away: 0.5 + 0.4 = 0.9 m. A 2 m search finds it; the 0.2 m search below cannot.
        Assert.True(engine.Navigation.SamplePosition(new Vector3(0f, 0f, 0f), out var hit, 2f));
        Assert.True(MathF.Abs(hit.Position.X) >= 0.9f);
        Assert.False(engine.Navigation.SamplePosition(new Vector3(0f, 0f, 0f), out _, 0.2f));
        // True means the ray was blocked. It stops on the near side, around x = -0.9, whereas at z
        // = 10 it passes the wall's end and returns false.
        Assert.True(engine.Navigation.Raycast(new Vector3(-5f, 0f, 0f), new Vector3(5f, 0f, 0f), out hit));
        Assert.InRange(hit.Position.X, -1.5f, -0.8f);
        Assert.False(engine.Navigation.Raycast(new Vector3(-5f, 0f, 10f), new Vector3(5f, 0f, 10f), out _));
        // Assert.Throws accepts the exact type only, so NaN must raise ArgumentException itself
        // and not the out-of-range subclass expected for a negative distance.
        Assert.Throws<ArgumentException>(() => engine.Navigation.SamplePosition(new Vector3(float.NaN, 0f, 0f), out _, 1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => engine.Navigation.SamplePosition(Vector3.Zero, out _, -1f));
    }

    [Fact]
    public void Bake_ClimbsStepsButNotWalls()
    {
        using var engine = new Engine(EngineOptions.ForTests());
        Ground(size: 40f);
        // The kerb's top is at 0.3 m and the ledge's at 1 m. Both run the full 40 m, so neither
        // can be reached by walking round an end: the step up alone decides.
        StaticBox(new Vector3(5f, 0.15f, 0f), new Vector3(4f, 0.3f, 40f), name: "Kerb");
        StaticBox(new Vector3(-5f, 0.5f, 0f), new Vector3(4f, 1f, 40f), name: "Ledge");
        engine.Navigation.Bake(new NavBakeSettings { Region = Field });
        var path = new NavMeshPath();
        engine.Navigation.CalculatePath(Vector3.Zero, new Vector3(5f, 0.3f, 0f), NavigationWorld.AllAreas, path);
        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
        Assert.Equal(0.3f, path.Corners[^1].Y, 2);
        engine.Navigation.CalculatePath(Vector3.Zero, new Vector3(-5f, 1f, 0f), NavigationWorld.AllAreas, path);
        Assert.Equal(NavMeshPathStatus.PathPartial, path.Status);
    }

    [Fact]
    public void CalculatePath_StraightLineShortcut_GivesTheSearchedPathEverywhere()
    {
        // A field of scattered blocks, raised plateaus (some too high to step onto) and a costly area left out
        // of one mask: every pair of points gets the same path with and without the shortcut.
        using var engine = new Engine(EngineOptions.ForTests());
        var grid = new NavGrid(new Vector3(-10f, 0f, -10f), 40, 40, 0.5f);
        // The seed is fixed, so the field and the pairs are the same on each run and a failing
        // pair can be found again.
        var random = new Random(5);
        for (int z = 0; z < 40; z++)
        {
            for (int x = 0; x < 40; x++)
            {
                // The first match wins: columns 25 to 29 are 0.3 m high even where they cross rows
                // 29 to 33, which are otherwise 1 m high.
                float height = x is > 24 and < 30 ? 0.3f : z is > 28 and < 34 ? 1f : 0f;
                // About one cell in eight is blocked. Of the rest, columns 9 to 11 get area 3.
                byte area = random.NextDouble() < 0.12 ? NavGrid.NotWalkable : x is > 8 and < 12 ? (byte)3 : (byte)0;
                grid.SetCell(x, z, height, area);
            }
        }
        engine.Navigation.SetArea(3, "Water", 3f);
        engine.Navigation.SetGrid(grid);
        var direct = new NavMeshPath();
        var searched = new NavMeshPath();
        int straight = 0;
        for (int i = 0; i < 400; i++)
        {
            var from = new Vector3(-10f + (float)random.NextDouble() * 20f, 0f, -10f + (float)random.NextDouble() * 20f);
            // Every fourth pair lies at most 3 m apart along each axis, which makes a straight
            // line likely. Such a goal may fall past the grid's edge at 10, so failed queries are
            // compared too.
            var to = i % 4 == 0 ? from + new Vector3((float)random.NextDouble() * 3f, 0f, (float)random.NextDouble() * 3f) : new Vector3(-10f + (float)random.NextDouble() * 20f, 0f, -10f + (float)random.NextDouble() * 20f);
            int mask = i % 3 == 0 ? ~(1 << 3) : NavigationWorld.AllAreas;
            engine.Navigation.DirectLines = true;
            bool a = engine.Navigation.CalculatePath(from, to, mask, direct);
            engine.Navigation.DirectLines = false;
            bool b = engine.Navigation.CalculatePath(from, to, mask, searched);
            Assert.Equal(b, a);
            Assert.Equal(searched.Status, direct.Status);
            Assert.Equal(searched.Corners, direct.Corners);
            // Counts the found paths with no corner between start and goal. If nearly all or
            // nearly none were straight, the comparison would have tried only one of the two ways.
            straight += a && direct.Corners.Length <= 2 ? 1 : 0;
        }
        // Both kinds of pair were met.
        Assert.InRange(straight, 20, 380);
    }
}
