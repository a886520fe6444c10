using System.Numerics;
using Overcity.Engine.Navigation;
using Overcity.Engine.Scene;

namespace Overcity.Engine.Tests.Navigation;

public class PathRequestTests
{
    /// <summary>
    /// A 60 m square (0.5 m cells) crossed by walls every 5 m, each open at alternate ends: the way from the bottom
    /// to the top winds back and forth, so a search opens thousands of cells.
    /// </summary>
    private static NavGrid Winding(Engine engine)
    {
        const int n = 120;
        var grid = new NavGrid(new Vector3(-30f, 0f, -30f), n, n, 0.5f);
        for (int z = 0; z < n; z++)
        {
            bool wall = z % 10 == 5;
            bool gapAtRight = z / 10 % 2 == 0;
            for (int x = 0; x < n; x++)
            {
                bool gap = gapAtRight ? x >= n - 4 : x < 4;
                grid.SetCell(x, z, 0f, wall && !gap ? NavGrid.NotWalkable : (byte)0);
            }
        }
        engine.Navigation.SetGrid(grid);
        return grid;
    }

    private static readonly Vector3 Bottom = new(-20f, 0f, -29f);
    private static readonly Vector3 Top = new(20f, 0f, 29f);

    private static int Serve(Engine engine, NavMeshPathRequest request, int most = 200_000)
    {
        int frames = 0;
        while (request.Pending && frames < most)
        {
            engine.Frame(1f / 60f);
            frames++;
        }
        Assert.False(request.Pending, "the request never finished");
        return frames;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(97)]
    [InlineData(1_000_000)]
    public void ASearchSpreadOverFrames_GivesTheSynchronousPath(int budget)
    {
        using var engine = new Engine(EngineOptions.ForTests());
        Winding(engine);
        var nav = engine.Navigation;
        nav.PathBudget = budget;
        var direct = new NavMeshPath();
        Assert.True(nav.CalculatePath(Bottom, Top, NavigationWorld.AllAreas, direct));
        Assert.Equal(NavMeshPathStatus.PathComplete, direct.Status);
        Assert.True(nav.LastExpanded > 2000, $"only {nav.LastExpanded} cells: the fixture is too easy");

        var request = new NavMeshPathRequest();
        Assert.True(nav.RequestPath(request, Bottom, Top, NavigationWorld.AllAreas));
        Assert.True(request.Pending);
        Assert.Equal(NavMeshPathStatus.PathInvalid, request.Path.Status);
        // A search asked for at once in the middle takes the scratch; the spread one begins again and still agrees.
        engine.Frame(1f / 60f);
        var other = new NavMeshPath();
        Assert.True(nav.CalculatePath(Top, Bottom, NavigationWorld.AllAreas, other));
        int frames = Serve(engine, request);

        Assert.Equal(direct.Corners, request.Path.Corners);
        Assert.Equal(direct.Status, request.Path.Status);
        Assert.Equal(1, request.Results);
        if (budget < 1000)
        {
            // No frame opened more than its budget: the search took as many frames as its cells need.
            Assert.True(frames >= nav.LastExpanded / budget, $"{frames} frames for {nav.LastExpanded} cells at {budget} a frame");
        }
        else
        {
            Assert.Equal(0, frames);
        }
    }

    [Fact]
    public void ARequestAskedAgain_ReplacesTheOneWaitingAndThenTheOneUnderWay()
    {
        using var engine = new Engine(EngineOptions.ForTests());
        Winding(engine);
        var nav = engine.Navigation;
        nav.PathBudget = 200;
        var first = new NavMeshPathRequest();
        var second = new NavMeshPathRequest();
        var elsewhere = new Vector3(-20f, 0f, 9f);
        Assert.True(nav.RequestPath(first, Bottom, Top, NavigationWorld.AllAreas));
        Assert.True(nav.RequestPath(second, Bottom, elsewhere, NavigationWorld.AllAreas));
        // Waiting behind the first, the second is replaced outright: one search, for the newest goal.
        Assert.True(nav.RequestPath(second, Bottom, Top, NavigationWorld.AllAreas));
        Assert.Equal(2, nav.PendingRequests);
        Serve(engine, second);
        Assert.False(first.Pending);
        Assert.Equal(1, second.Results);
        Assert.Equal(first.Path.Corners, second.Path.Corners);

        // Under way, the search goes on to its goal and hands its path over; the newer goal is searched next.
        Assert.True(nav.RequestPath(first, Bottom, Top, NavigationWorld.AllAreas));
        engine.Frame(1f / 60f);
        Assert.True(first.Pending);
        Assert.True(nav.RequestPath(first, Bottom, elsewhere, NavigationWorld.AllAreas));
        Assert.Equal(1, nav.PendingRequests);
        Serve(engine, first);
        Assert.Equal(3, first.Results);
        var expected = new NavMeshPath();
        nav.CalculatePath(Bottom, elsewhere, NavigationWorld.AllAreas, expected);
        Assert.Equal(expected.Corners, first.Path.Corners);

        // Cancelled, it waits no more and keeps its last path.
        Assert.True(nav.RequestPath(first, Bottom, Top, NavigationWorld.AllAreas));
        nav.CancelRequest(first);
        Assert.False(first.Pending);
        Assert.Equal(0, nav.PendingRequests);
        Assert.Equal(expected.Corners, first.Path.Corners);
        Assert.False(nav.RequestPath(first, Bottom, new Vector3(500f, 0f, 0f), NavigationWorld.AllAreas));
    }

    [Fact]
    public void AnAgentChasingAMovingGoal_KeepsItsOldPathWhileTheNewOneIsSearched_AndArrives()
    {
        using var engine = new Engine(EngineOptions.ForTests());
        Winding(engine);
        var nav = engine.Navigation;
        nav.PathBudget = 300;
        var agent = new SceneObject("Chaser").AddComponent<NavMeshAgent>();
        agent.Transform.Position = Bottom;
        agent.Speed = 12f;
        agent.Acceleration = 60f;
        engine.Frame(1f / 60f);

        Assert.True(agent.SetDestination(Top));
        Assert.True(agent.PathPending);
        Assert.False(agent.HasPath);
        Assert.Equal(Top, agent.Destination);
        // With no path yet it stands.
        engine.Frame(1f / 60f);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        for (int i = 0; i < 1000 && agent.PathPending; i++)
        {
            engine.Frame(1f / 60f);
        }
        Assert.True(agent.HasPath);

        var goal = Top;
        int pendingFrames = 0, frames = 0;
        for (; frames < 5000 && Vector3.Distance(agent.Transform.Position, goal) > 0.5f; frames++)
        {
            // The goal walks along the top corridor, and the agent is sent after it every frame.
            if (frames < 600)
            {
                goal = new Vector3(20f - frames * 0.05f, 0f, 29f);
            }
            agent.SetDestination(goal);
            if (agent.PathPending)
            {
                pendingFrames++;
                Assert.True(agent.HasPath, "the old path was dropped while the new one was searched");
            }
            engine.Frame(1f / 60f);
        }
        Assert.True(pendingFrames > 10, "every search fitted in a frame: the budget was never tested");
        Assert.True(Vector3.Distance(agent.Transform.Position, goal) <= 0.5f, $"the chaser is at {agent.Transform.Position}, the goal at {goal}");
    }
}
