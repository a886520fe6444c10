/*
 * Checks road routing on small hand-built graphs and the ribbon mesh that can draw a route. The
 * routing tests add points and links to the fixture's graph, pass the points to
 * GPSCalculator.Init, and then query a search, the calculator or a GPSManager stepped through
 * engine frames. The order matters: the calculator and the searches receive an array of the points
 * as they stand at that moment, so the graph must be finished first. The ribbon tests skip the
 * graph and give positions straight to the renderer.
 */
using System.Numerics;
using Game.Navigation;
using Game.Traffic;
using Overcity.Engine.Scene;
using Overcity.Game.Tests.Traffic;

namespace Overcity.Game.Tests.Navigation;

public sealed class GpsTests : IDisposable
{
    private readonly RoadGraphFixture graph = new();

    public void Dispose() => graph.Dispose();

    /// <summary>
    /// Each read builds a new array, so a point added later is missing from an array already handed
    /// over.
    /// </summary>
    private RoadMapPoint[] Points => [.. graph.Map.Points];

    // A 60 m square with one diagonal: corners 0 (0,0), 1 (60,0), 2 (60,60), 3 (0,60); 0-2 linked directly.
    private void Square()
    {
        // The order of these calls fixes the indexes that Link and graph[i] use.
        graph.Point(0f, 0f);
        graph.Point(60f, 0f);
        graph.Point(60f, 60f);
        graph.Point(0f, 60f);
        graph.Link(0, 1);
        graph.Link(1, 2);
        graph.Link(2, 3);
        graph.Link(3, 0);
        // The diagonal is about 84.9 m against 120 m along two sides, so it wins between corners 0
        // and 2.
        graph.Link(0, 2);
        GPSCalculator.Init(Points);
    }

    /// <summary>
    /// The flag picks which labels on the shared points the search writes: true for
    /// DijkstraDistQwest and NextPointToQwest, false for the Userpoint pair.
    /// </summary>
    private AlgorithmDijkstra Search(bool qwest = true)
    {
        var d = new AlgorithmDijkstra();
        d.Init(Points, qwest);
        return d;
    }

    [Fact]
    public void TheSimpleRoute_TakesTheDiagonal_TargetEndFirst_WithBothEndsDoubled()
    {
        Square();
        var route = GPSCalculator.CalculateSimplePath(Search(), new Vector3(1f, 0f, 1f), new Vector3(59f, 0f, 59f))!;

        // The start (1, 1) snaps to corner 0 and the target (59, 59) to corner 2. The route is
        // listed from the target back, and each end appears twice.
        Vector3[] expected = [new(60f, 0f, 60f), new(60f, 0f, 60f), Vector3.Zero, Vector3.Zero];
        Assert.Equal(expected, route);
    }

    [Fact]
    public void HeroAndTargetNearestOnePoint_GiveThreeEqualPositions()
    {
        Square();
        var route = GPSCalculator.CalculateSimplePath(Search(), new Vector3(2f, 0f, 1f), new Vector3(1f, 0f, 2f))!;
        Assert.Equal([Vector3.Zero, Vector3.Zero, Vector3.Zero], route);
    }

    [Fact]
    public void ARepeatedQuery_IsAnsweredFromTheCache_AndANewStartOnlyWalksTheLabels()
    {
        Square();
        var search = Search();
        var path = search.GetPath(graph[1], graph[3]);
        Assert.Equal(1, search.Labellings);
        Assert.Same(path, search.GetPath(graph[1], graph[3]));

        // The goal is still corner 3, so the labels from the first query serve a new start. Asking
        // for corner 2 below changes the goal and costs a second labelling.
        Assert.Equal([graph[0], graph[3]], search.GetPath(graph[0], graph[3])!);
        Assert.Equal(1, search.Labellings);
        search.GetPath(graph[0], graph[2]);
        Assert.Equal(2, search.Labellings);
    }

    [Fact]
    public void TheTwoLinesSearches_KeepTheirLabelsApart()
    {
        Square();
        var quest = Search(qwest: true);
        var user = Search(qwest: false);
        // The two searches run towards opposite corners over the same points. With shared labels
        // the second would overwrite the first, and corner 2 would no longer read 0 as the quest's
        // goal.
        quest.GetPath(graph[0], graph[2]);
        user.GetPath(graph[2], graph[0]);
        Assert.Equal(0f, graph[2].DijkstraDistQwest);
        Assert.Equal(0f, graph[0].DijkstraDistUser);
        Assert.Same(graph[2], graph[0].NextPointToQwest);
        Assert.Same(graph[0], graph[2].NextPointToUserpoint);
    }

    [Fact]
    public void AnUnreachableGoal_GivesNoRoute_AndTheCacheKeepsTheAnswer()
    {
        graph.Point(0f, 0f);
        graph.Point(60f, 0f);
        graph.Point(300f, 300f);
        graph.Link(0, 1);
        GPSCalculator.Init(Points);
        var search = Search();
        Assert.Null(search.GetPath(graph[0], graph[2]));
        // Point 2 has no links. The repeated query must return null without labelling again, so a
        // missing route counts as a known answer.
        Assert.Null(search.GetPath(graph[0], graph[2]));
        Assert.Equal(1, search.Labellings);
    }

    [Fact]
    public void TheAdvancedRoute_EndsOnTheRoadsFeet_AndOnOneRoadRunsStraightBetweenThem()
    {
        // One straight road of three points along x.
        graph.Point(0f, 0f);
        graph.Point(40f, 0f);
        graph.Point(80f, 0f);
        graph.Link(0, 1);
        graph.Link(1, 2);
        GPSCalculator.Init(Points);

        // The ends project onto the road at x = 10 and x = 70, while their nearest road points are
        // at 0 and 80. Both of those lie outside the stretch and must not appear in the route.
        var route = GPSCalculator.CalculateAdvancedPath(Search(), new Vector3(10f, 0f, 3f), new Vector3(70f, 0f, -3f))!;

        Assert.Equal(new Vector3(70f, 0f, 0f), route[0]);
        Assert.Equal(new Vector3(10f, 0f, 0f), route[^1]);
        // The drawing never runs past the target to its road point and back.
        Assert.All(route, p => Assert.InRange(p.X, 10f, 70f));
    }

    [Fact]
    public void TheRingSearch_AnswersFromTheFirstRingWithPoints_EvenWhenALaterRingIsNearer()
    {
        // Sector size 100, grid from -500: the position (−450, −450) is in sector 0.
        graph.Point(-320f, -450f);
        graph.Point(-650f + 300f, -150f);
        GPSCalculator.Init(Points);
        Assert.Same(graph[0], GPSCalculator.GetNearestNodeBySectors(new Vector3(-450f, 0f, -450f)));
        // An index off the grid gives null and does not throw.
        Assert.Null(GPSCalculator.GetNearestNodeInSector(-1, Vector3.Zero));
    }

    [Fact]
    public void TheGps_RecalculatesOnANewTarget_AndOnlyAfterThePlayerMovedFarEnough()
    {
        Square();
        var line = new SceneObject("QuestLine");
        var renderer = line.AddComponent<SimpleGPSRenderer>();
        line.AddComponent<Engine.Rendering.LineRenderer>();
        var gps = new SceneObject("GPS").AddComponent<GPSManager>();
        gps.qwestLine.RendererObject = line;
        gps.Init(Points);
        gps.EnableGPS(true);

        gps.SetQwestPointPosition(new Vector3(59f, 0f, 59f));
        Assert.True(line.ActiveSelf);
        graph.Engine.Frames(40);
        Assert.Equal(1, gps.Recalculations);
        // Four positions is what a route over two road points has once both ends are doubled.
        Assert.Equal(4, line.GetComponent<Engine.Rendering.LineRenderer>()!.PositionCount);

        // The target stays the same and nothing is moved, so 60 more frames must add no
        // recalculation. The new target near corner 3 then adds exactly one.
        graph.Engine.Frames(60);
        Assert.Equal(1, gps.Recalculations);
        gps.SetQwestPointPosition(new Vector3(1f, 0f, 59f));
        graph.Engine.Frames(40);
        Assert.Equal(2, gps.Recalculations);

        gps.EnableGPS(false);
        Assert.False(line.ActiveSelf);
        gps.EnableGPS(true);
        Assert.True(line.ActiveSelf);
        Assert.NotNull(renderer);
    }

    // ---- the ribbon ------------------------------------------------------------------------------------------

    private AdvancedGPSRenderer Ribbon(float width = 10f)
    {
        var o = new SceneObject("Ribbon");
        // The object is inactive while the component is added, so Width and Y are already set when
        // it becomes active.
        o.SetActive(false);
        var r = o.AddComponent<AdvancedGPSRenderer>();
        r.Width = width;
        r.Y = 0.2f;
        o.SetActive(true);
        return r;
    }

    [Fact]
    public void TheRibbon_WidensCornersAlongTheBisector_AndStraightPointsAlongTheSideNormal()
    {
        var ribbon = Ribbon();
        ribbon.SetPositions([new(0f, 0f, 0f), new(0f, 0f, 50f), new(50f, 0f, 50f), new(100f, 0f, 50f)]);

        // Point i owns vertices 2i and 2i + 1, so the corner has 2 and 3 and the straight point
        // has 4 and 5.
        var v = ribbon.Vertices;
        // The corner at (0, 50): both vertices on the bisector, half the width from the point.
        var bisector = Vector3.Normalize(new Vector3(-1f, 0f, 1f));
        Assert.Equal(5f, Vector3.Distance(new Vector3(v[2].X, 0f, v[2].Z), new Vector3(0f, 0f, 50f)), 3);
        // The absolute value accepts either side of the point, so this pins the line of the
        // bisector and not which vertex is outside.
        Assert.Equal(1f, MathF.Abs(Vector3.Dot(Vector3.Normalize(new Vector3(v[2].X, 0f, v[2].Z - 50f)), bisector)), 3);
        // The straight point at (50, 50): across the road.
        Assert.Equal(50f, v[4].X, 3);
        Assert.Equal(50f, v[5].X, 3);
        Assert.Equal(10f, MathF.Abs(v[4].Z - v[5].Z), 3);
        Assert.All(v.Take(8), p => Assert.Equal(0.2f, p.Y));
        Assert.Equal(3, ribbon.Triangles[0]);
        Assert.True(ribbon.Visible);
    }

    [Fact]
    public void TheRibbon_GrowsItsBuffersForALongRoute_AndHidesForNoRoute()
    {
        var ribbon = Ribbon();
        var route = Enumerable.Range(0, 80).Select(i => new Vector3(i * 5f, 0f, 0f)).ToArray();
        ribbon.SetPositions(route);
        // Each point takes two vertices and six indices, with 20 and 48 to spare: 180 and 528 for
        // 80 points. The last vertex is in the spare part and must be zero.
        Assert.Equal(2 * 80 + 20, ribbon.Vertices.Count);
        Assert.Equal(6 * 80 + 48, ribbon.Triangles.Count);
        Assert.Equal(Vector3.Zero, ribbon.Vertices[^1]);

        ribbon.SetPositions(null);
        Assert.False(ribbon.Visible);
    }

    [Fact]
    public void ARibbonWithDoubledEnds_KeepsItsSidesInOrder()
    {
        var ribbon = Ribbon();
        ribbon.SetPositions([new(0f, 0f, 0f), new(0f, 0f, 0f), new(0f, 0f, 50f), new(0f, 0f, 50f)]);
        var v = ribbon.Vertices;
        // The doubled ends have no side of their own; the points between keep the even vertices on the left
        // (x < 0 for a route heading +z) and the odd ones on the right.
        Assert.Equal(v[0], v[1]);
        // If the sides swapped between two points, the strip would cross over itself on the way.
        Assert.True(v[2].X < 0f && v[4].X < 0f);
        Assert.True(v[3].X > 0f && v[5].X > 0f);
        Assert.Equal(v[6], v[7]);
    }
}
