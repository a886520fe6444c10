/*
 * Checks how the traffic manager answers questions about a finished road graph: where a lane
 * starts and ends, which segment and lane follow, and which point is closest. Most tests build a
 * few points and links with the fixture and then ask it or its manager, so expected positions can
 * be worked out by hand. Others check that a road map survives being written and read, and that
 * the manager still sets up when its maps cannot be loaded. Point indices follow the order of
 * adding, which the tests rely on when they look points up.
 */
using System.Numerics;
using Game.GlobalComponent;
using Game.Traffic;
using Overcity.Engine.Scene;

namespace Overcity.Game.Tests.Traffic;

public sealed class RoadMapTests : IDisposable
{
    private readonly RoadGraphFixture g = new();

    public void Dispose() => g.Dispose();

    /// <summary>
    /// Lane ends come from float arithmetic, so positions are compared by distance, with a
    /// tolerance of a tenth of a millimetre if a unit is a metre.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>A straight road along +z: 0 — 1 — 2 — 3, the middle points with two links each.</summary>
    private void StraightRoad(int lanes = 2)
    {
        // Lanes are measured between points 1 and 2, at z 0 and 50. The outer points give both of
        // them a straight continuation, so neither is a dead end, bend or crossing.
        int a = g.Point(0f, -100f, lanes), b = g.Point(0f, 0f, lanes), c = g.Point(0f, 50f, lanes), d = g.Point(0f, 100f, lanes);
        g.Link(a, b);
        g.Link(b, c);
        g.Link(c, d);
    }

    [Theory]
    [InlineData(false, 1, 1.5f, 0.5f)]
    [InlineData(false, 2, 4.5f, 0.5f)]
    [InlineData(true, 1, 0.15f, 0f)]
    [InlineData(true, 2, 0.45f, 0f)]
    public void Lanes_OnAStraightRoad_LieToTheRightOfTravel_HalfALaneOutPerLane(bool sidewalk, int line, float side, float up)
    {
        StraightRoad();
        var (start, end) = sidewalk ? g.SidewalkLane(1, 2, line) : g.CarLane(1, 2, line);
        Near(new Vector3(side, up, 0f), start);
        Near(new Vector3(side, up, 50f), end);
        // The other way runs on the other side.
        var (back, backEnd) = sidewalk ? g.SidewalkLane(2, 1, line) : g.CarLane(2, 1, line);
        Near(new Vector3(-side, up, 50f), back);
        Near(new Vector3(-side, up, 0f), backEnd);
    }

    /// <summary>
    /// The road arrives along +z, whose right is +x, and leaves along +x, whose right is -z. The
    /// shared corner is thus (1.5, -1.5) from the bend, at 1.5 times root two, so a car changes
    /// segment without a jump.
    /// </summary>
    [Fact]
    public void Lanes_AtARightAngleBend_FollowTheBisector_GrownByRootTwo_AndMeet()
    {
        int a = g.Point(0f, -50f), b = g.Point(0f, 0f), c = g.Point(50f, 0f);
        g.Link(a, b);
        g.Link(b, c);
        var (_, intoBend) = g.CarLane(a, b, 1);
        var (outOfBend, _) = g.CarLane(b, c, 1);
        Near(new Vector3(1.5f, 0.5f, -1.5f), intoBend);
        Near(intoBend, outOfBend);
        // The height of 0.5 is taken off first, so the length measures the sideways offset alone.
        var flat = intoBend - new Vector3(0f, 0.5f, 0f);
        Assert.Equal(1.5f * MathF.Sqrt(2f), flat.Length(), 4);
    }

    /// <summary>
    /// The points have two lanes, and each adds its width of 3 plus the offset to the set-back: 2 *
    /// 3 = 6 without an offset, 2 * (3 + 1) = 8 with an offset of 1.
    /// </summary>
    [Theory]
    [InlineData(0f, -6f)]
    [InlineData(1f, -8f)]
    public void CarLanes_StopShortOfAFourLinkCrossing_ByTheirSetBackPerLane(float offsetFromCrossing, float endZ)
    {
        g.Manager.OffsetFromCrossRoadPoint = offsetFromCrossing;
        int c = g.Point(0f, 0f), n = g.Point(0f, 50f), s = g.Point(0f, -50f), e = g.Point(50f, 0f), w = g.Point(-50f, 0f);
        g.Link(c, n);
        g.Link(c, s);
        g.Link(c, e);
        g.Link(c, w);
        var (_, end) = g.CarLane(s, c, 1);
        Near(new Vector3(1.5f, 0.5f, endZ), end);
        var (start, _) = g.CarLane(c, n, 1);
        Near(new Vector3(1.5f, 0.5f, -endZ), start);
        // Sidewalk lanes stop short by their own width per lane, offsets aside.
        var (_, walkEnd) = g.SidewalkLane(s, c, 1);
        // Two sidewalk lanes of 0.3 give 0.6 in both rows, whatever the car offset is.
        Near(new Vector3(0.15f, 0f, -0.6f), walkEnd);
    }

    /// <summary>
    /// With 2 one way and 4 the other the spacer is 3; with one direction missing, the width of the
    /// existing one is used whole and not halved.
    /// </summary>
    [Theory]
    [InlineData(2f, null, 2f)]
    [InlineData(2f, 4f, 3f)]
    [InlineData(null, 4f, 4f)]
    public void Spacer_IsTheMeanOfBothDirections_OrTheOneThatExists(float? ab, float? ba, float used)
    {
        int a = g.Point(0f, 0f), b = g.Point(0f, 50f);
        if (ab is { } w1)
        {
            g.Add(a, b, w1);
        }
        if (ba is { } w2)
        {
            g.Add(b, a, w2);
        }
        // The spacer pushes the lane further out from 1.5, by the same amount in both directions
        // of travel, even where the graph has no link that way.
        Near(new Vector3(1.5f + used, 0.5f, 0f), g.CarLane(a, b, 1).Start);
        Near(new Vector3(-1.5f - used, 0.5f, 50f), g.CarLane(b, a, 1).Start);
    }

    [Fact]
    public void GetNextRoute_AtADeadEnd_TurnsBack_AndAtAThroughPoint_NeverDoes()
    {
        int a = g.Point(0f, 0f), b = g.Point(0f, 50f), c = g.Point(0f, 100f);
        g.Link(a, b);
        g.Link(b, c);
        // The next point may be drawn at random, so the check is repeated; a single pass could
        // miss a wrong turn.
        for (int i = 0; i < 20; i++)
        {
            var from = g[b];
            var to = g[c];
            int line = 1;
            g.Manager.GetNextRoute(g.Map, ref from, ref to, ref line);
            Assert.Same(g[c], from);
            Assert.Same(g[b], to);

            // The call overwrites its ref arguments with the next segment, so they are set again
            // before the second question.
            from = g[a];
            to = g[b];
            g.Manager.GetNextRoute(g.Map, ref from, ref to, ref line);
            Assert.Same(g[b], from);
            Assert.Same(g[c], to);
        }
    }

    [Fact]
    public void GetNextRoute_KeepsTheLaneOnANarrowingRoad_AndDrawsItAnewOnAWideningOne()
    {
        int a = g.Point(0f, 0f, 3), b = g.Point(0f, 50f, 3), c = g.Point(0f, 100f, 2), d = g.Point(0f, 150f, 3);
        g.Link(a, b);
        g.Link(b, c);
        g.Link(c, d);
        var from = g[a];
        var to = g[b];
        int line = 3;
        g.Manager.GetNextRoute(g.Map, ref from, ref to, ref line);
        Assert.Equal(2, line);

        var seen = new HashSet<int>();
        // Sixty draws make it very unlikely that one of three equally likely lanes is missed.
        for (int i = 0; i < 60; i++)
        {
            from = g[b];
            to = g[c];
            line = 2;
            g.Manager.GetNextRoute(g.Map, ref from, ref to, ref line);
            Assert.InRange(line, 1, 3);
            seen.Add(line);
        }
        Assert.Equal([1, 2, 3], seen.Order());
    }

    [Fact]
    public void ClosestPoints_TheSectorSearchStaysInItsSector_TheFullSearchTakesTheFirstOnTies()
    {
        new SceneObject("Sectors").AddComponent<SectorManager>();
        int west = g.Point(-0.5f, 10f), far = g.Point(-0.5f, 30f), east = g.Point(100.5f, 10f);
        g.Link(west, far);
        g.Link(east, far);
        g.Manager.m_RoadMapCars = g.Map;
        g.Manager.m_RoadMapPedestrian = g.Map;
        // Both maps are assigned before this setup is run by hand, ahead of the searches by
        // sector.
        g.Manager.AwakeDeferred();

        // Sector borders run along x = 0 and x = 100: the sector between holds no point, though one is a metre away.
        Assert.Null(g.Manager.FindClosestPedestrianPoint(new Vector3(0.5f, 0f, 10f)));
        Assert.Same(g[west], g.Manager.FindClosestPedestrianPoint(new Vector3(-0.2f, 0f, 10f)));
        // The point is 59.5 away but in the same sector, so distance within a sector does not rule
        // it out.
        Assert.Same(g[east], g.Manager.FindClosestPedestrianPoint(new Vector3(160f, 0f, 10f)));
        Assert.Same(g[west], g.Manager.FindClosestRoadPointFullSearch(new Vector3(0.5f, 0f, 10f)));
        // Halfway between two points: the first in graph order.
        Assert.Same(g[west], g.Manager.FindClosestRoadPointFullSearch(new Vector3(-0.5f, 0f, 20f)));
        Assert.Same(g[far], g.Manager.FindClosestPedestrianPointFullSearch(new Vector3(3f, 0f, 40f)));
    }

    [Fact]
    public void Document_WritesAndReadsBackTheGraph_AndAMissingKeyKeepsTheDefault()
    {
        // 100/3 has no short decimal form, so its exact return shows that coordinates lose no
        // precision in the text.
        int a = g.Point(1.25f, -2f, 3), b = g.Point(100f / 3f, 7f);
        g.Link(a, b, 0.5f, 2f);
        g[b].SpeedLimit = 40f;
        var text = RoadMapDocument.Write(g.Map.Points);
        var read = new RoadMap();
        RoadMapDocument.Read(text, read);
        Assert.Equal(2, read.Count);
        Assert.Equal(g[b].Point, read[1].Point);
        Assert.Equal(3, read[0].LineCount);
        Assert.Equal(float.MaxValue, read[0].SpeedLimit);
        Assert.Equal(40f, read[1].SpeedLimit);
        Assert.Equal([1], read[0].links.Select(l => l.index));
        Assert.Equal(2f, read[1].links[0].SpacerLineWidth);
        Assert.Equal(text, RoadMapDocument.Write(read.Points));

        // Reading into a map that already holds points replaces them. Missing coordinates, lane
        // count and spacer become 0, while a missing speed limit becomes float.MaxValue.
        RoadMapDocument.Read("""{"m_Details":[{"Point":{"x":1},"links":[{"index":0}]}]}""", read);
        var only = Assert.Single(read.Points);
        Assert.Equal(new Vector3(1f, 0f, 0f), only.Point);
        Assert.Equal(float.MaxValue, only.SpeedLimit);
        Assert.Equal(0, only.LineCount);
        Assert.Equal(0f, only.links[0].SpacerLineWidth);
        Assert.Throws<System.Text.Json.JsonException>(() => RoadMapDocument.Read("[1, 2]", read));
    }
}

/// <summary>
/// Runs the manager against an asset folder of its own. The engine is disposed when the test body
/// ends, before Dispose deletes the folder.
/// </summary>
public sealed class RoadMapLoadingTests : IDisposable
{
    private readonly string assets = Directory.CreateTempSubdirectory("overcity-roads-").FullName;

    public void Dispose() => Directory.Delete(assets, recursive: true);

    [Fact]
    public void Manager_WithAnUnreadableCarMap_AndNoSidewalkMap_ReportsBoth_AndStillSetsUp()
    {
        // The car map is cut off in the middle of its JSON, and the sidewalk map is simply not
        // written, which gives one unreadable and one absent file.
        File.WriteAllText(Path.Combine(assets, TrafficManager.RoadMapCarsAsset + ".json"), "{\"m_Details\": [");
        var log = new Core.Support.RecordingLoggerFactory();
        using var engine = new Overcity.Engine.Engine(log.Options(assets: assets));
        new SceneObject("Sectors").AddComponent<SectorManager>();
        var manager = new SceneObject("TrafficManager").AddComponent<TrafficManager>();
        Assert.Null(manager.m_RoadMapCars);
        Assert.Null(manager.m_RoadMapPedestrian);
        // 110 frames of 0.1 s make 11 seconds, enough for the manager's deferred setup to finish.
        engine.Frames(110, 0.1f);
        Assert.True(manager.Awaked);
        var errors = log.At(Microsoft.Extensions.Logging.LogLevel.Error);
        Assert.Contains(errors, e => e.StartsWith("The road map 'filesm_RoadMapCars' cannot be read", StringComparison.Ordinal));
        // The unreadable car map is reported twice: once when it fails to parse, and again as
        // missing, like the absent one.
        Assert.Contains("Missing SerializedMapForVehicle", errors);
        Assert.Contains("Missing SerializedMapForPedestrian", errors);
        // With no car map the search returns null instead of throwing.
        Assert.Null(manager.FindClosestRoadPointFullSearch(Vector3.Zero));
    }
}
