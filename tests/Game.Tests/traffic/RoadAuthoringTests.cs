/*
 * Checks how hand-linked road nodes become the points of a road map, and how the click tools edit
 * those nodes. Build follows the order the preprocessor needs: CureNodes repairs the links in
 * place, then PrebuildRoadPoints turns nodes into points and splits long segments. Two further
 * tests compare the stored city maps with a fresh build from the city layout and check the rules
 * such a graph must keep. The click tool tests set the tools' picked nodes directly and read the
 * links and log messages that result.
 */
using System.Numerics;
using Game.Content;
using Game.Content.City;
using Game.Traffic;
using Overcity.Engine.Scene;

namespace Overcity.Game.Tests.Traffic;

public sealed class RoadAuthoringTests : IDisposable
{
    /// <summary>
    /// Several tests never name the engine, yet it has to exist before their bodies run, since they
    /// create scene objects in it.
    /// </summary>
    private readonly Overcity.Engine.Engine engine = new(Overcity.Engine.EngineOptions.ForTests());

    public void Dispose() => engine.Dispose();

    private static Node NodeAt(float x, float z, int lanes = 2)
    {
        var node = new SceneObject("Node").AddComponent<Node>();
        node.Transform.Position = new Vector3(x, 0f, z);
        node.LineCount = lanes;
        return node;
    }

    /// <summary>
    /// Adds one direction only; a null target is allowed, so that tests can plant a broken link.
    /// </summary>
    private static void Link(Node from, Node? to, float spacer = 0f) => from.NodeLinks.Add(new NodeLink { Link = to, SpacerLineWidth = spacer });

    /// <summary>
    /// Curing first means that a test may link one way and still get points linked both ways.
    /// </summary>
    private static List<RoadMapPoint> Build(params Node[] nodes)
    {
        RoadMapPreprocessor.CureNodes(nodes);
        return new RoadMapPreprocessor().PrebuildRoadPoints(nodes);
    }

    /// <summary>
    /// 120 over 50 is 2.4, truncated to 2 new points, which makes three pieces of 40. The widths 1
    /// and 3 given for the two directions average to 2, and every piece carries that in both
    /// directions.
    /// </summary>
    [Fact]
    public void Segment_120Long_IsSplitInThreeEqualPieces_LinkedBothWays_WithTheAveragedWidth()
    {
        var first = NodeAt(0f, 0f);
        var second = NodeAt(120f, 0f);
        Link(first, second, 1f);
        Link(second, first, 3f);
        var points = Build(first, second);
        // The walk makes both nodes' points first, the split points after them.
        Assert.Equal([0f, 120f, 40f, 80f], points.Select(p => p.Point.X));
        // Indices 0 and 1 are the end nodes, 2 lies at 40 and 3 at 80, so the chain runs 0, 2, 3,
        // 1. The order within each list is compared as well.
        int[][] expected = [[2], [3], [0, 3], [2, 1]];
        for (int i = 0; i < points.Count; i++)
        {
            Assert.Equal(expected[i], points[i].links.Select(l => l.index));
            Assert.All(points[i].links, l => Assert.Equal(2f, l.SpacerLineWidth));
            Assert.All(points[i].links, l => Assert.Contains(points[l.index].links, back => back.index == i));
        }
        Assert.Equal(RoadMapPoint.NoSpeedLimit, points[2].SpeedLimit);
        Assert.Equal(2, points[3].LineCount);
    }

    /// <summary>
    /// Exactly 50 is left whole. 50.1 over 50 truncates to 1 and 150.5 over 50 to 3, while 100
    /// gives 2 points and so pieces of 33.3, not 50.
    /// </summary>
    [Theory]
    [InlineData(50f, 0)]
    [InlineData(50.1f, 1)]
    [InlineData(100f, 2)]
    [InlineData(150.5f, 3)]
    public void Segments_LongerThan50_GetTruncOfLengthOver50_NewPoints(float length, int added)
    {
        var a = NodeAt(0f, 0f);
        var b = NodeAt(0f, length);
        Link(a, b);
        var points = Build(a, b);
        Assert.Equal(2 + added, points.Count);
        // The pieces are equal, so each new point lies at a whole multiple of the piece length;
        // for 100 with two points that is 33.3 and 66.7.
        Assert.All(points.Skip(2), p => Assert.Equal(0f, p.Point.Z % (length / (added + 1)), 3));
        if (added == 1)
        {
            Assert.Equal(length / 2f, points[2].Point.Z, 4);
        }
    }

    [Fact]
    public void CureNodes_DropsSelfAndMissingLinks_AndAddsTheWayBackWithTheSameWidth()
    {
        var a = NodeAt(0f, 0f);
        var b = NodeAt(10f, 0f);
        var gone = NodeAt(20f, 0f);
        Link(a, a);
        Link(a, null);
        Link(a, gone);
        Link(a, b, 2.5f);
        // The node is destroyed after being linked, so the cure meets a link whose target is no
        // longer alive, besides the null link and the self link.
        engine.DestroyImmediate(gone.SceneObject);
        RoadMapPreprocessor.CureNodes([a, b]);
        var only = Assert.Single(a.NodeLinks);
        Assert.Same(b, only.Link);
        var back = Assert.Single(b.NodeLinks);
        Assert.Same(a, back.Link);
        Assert.Equal(2.5f, back.SpacerLineWidth);
        Assert.Equal(2.5f, b.GetSpaceLineWidthToNode(a));
        // Asking for the width to a node that is not linked gives 0.
        Assert.Equal(0f, b.GetSpaceLineWidthToNode(b));
    }

    [Fact]
    public void FindLink_WithTwoLinksToOneNode_ReturnsTheLater()
    {
        var a = NodeAt(0f, 0f);
        var b = NodeAt(10f, 0f);
        Link(a, b, 1f);
        Link(a, b, 2f);
        Assert.Equal(2f, NodeHelper.FindLink(a.NodeLinks, b)!.SpacerLineWidth);
        Assert.Null(NodeHelper.FindLink(a.NodeLinks, a));
        Assert.Empty(new RoadMapPreprocessor().PrebuildRoadPoints(null));
    }

    /// <summary>
    /// Compares whole texts, so a change to the layout, the seed, the point building or the written
    /// format makes this fail until the stored maps are written again.
    /// </summary>
    [Fact]
    public void CheckedInRoadMaps_AreWhatTheToolWritesFromTodaysLayout()
    {
        var (cars, pedestrians) = RoadNetworkContent.Build(CityLayout.Generate(GameScenes.CitySeed));
        Assert.Equal(cars, engine.Resources.LoadText(TrafficManager.RoadMapCarsAsset));
        Assert.Equal(pedestrians, engine.Resources.LoadText(TrafficManager.RoadMapPedestriansAsset));
    }

    [Theory]
    [InlineData(TrafficManager.RoadMapCarsAsset)]
    [InlineData(TrafficManager.RoadMapPedestriansAsset)]
    public void CityRoadMaps_LinkEveryWayBack_NoSelfLinks_NoSegmentOver50_AndLanesEverywhere(string asset)
    {
        var map = new RoadMap();
        RoadMapDocument.Read(engine.Resources.LoadText(asset), map);
        var layout = CityLayout.Generate(GameScenes.CitySeed);
        // Every crossing, and two points along every 100 m street.
        Assert.Equal(layout.Crossings.Count + 2 * layout.Streets.Count, map.Count);
        for (int i = 0; i < map.Count; i++)
        {
            var p = map[i];
            Assert.NotEmpty(p.links);
            Assert.True(p.LineCount >= 1);
            foreach (var l in p.links)
            {
                // A link must lead to another point, have a link back, and be no longer than the
                // limit the manager itself uses.
                Assert.NotEqual(i, l.index);
                Assert.Contains(map[l.index].links, back => back.index == i);
                Assert.True(Vector3.Distance(p.Point, map[l.index].Point) <= TrafficManager.NodesMaxDistance);
            }
        }
    }
}

public sealed class RoadClickToolTests : IDisposable
{
    private readonly Core.Support.RecordingLoggerFactory log = new();
    private readonly Overcity.Engine.Engine engine;

    /// <summary>
    /// The engine takes its options from the log, whose field initializer has already run when this
    /// body starts.
    /// </summary>
    public RoadClickToolTests() => engine = new Overcity.Engine.Engine(log.Options());

    public void Dispose() => engine.Dispose();

    [Fact]
    public void NodeClick_LinksThePickedPair_AndDeletesTheSourcesLastLink()
    {
        var a = new SceneObject("A").AddComponent<Node>();
        var b = new SceneObject("B").AddComponent<Node>();
        var tool = new SceneObject("Tool").AddComponent<TrafficNodeClick>();
        tool.sourceNode = a;
        tool.sourceNodeIsSet = true;
        // With just a source picked there is no pair yet, so nothing is linked.
        tool.CreateLink();
        Assert.Empty(a.NodeLinks);
        tool.linkedNode = b;
        tool.linkedNodeIsSet = true;
        tool.newLink.SpacerLineWidth = 2f;
        tool.CreateLink();
        Assert.Same(b, Assert.Single(a.NodeLinks).Link);
        Assert.Equal(2f, a.NodeLinks[0].SpacerLineWidth);
        Assert.False(tool.sourceNodeIsSet);
        Assert.Null(tool.sourceNode);

        // A successful link clears the picked source, so it has to be picked again before
        // deleting. The first DeleteLink removes the link and keeps the source; the second finds
        // none left and logs that.
        tool.sourceNode = a;
        tool.sourceNodeIsSet = true;
        tool.DeleteLink();
        tool.DeleteLink();
        Assert.Empty(a.NodeLinks);
        var info = log.At(Microsoft.Extensions.Logging.LogLevel.Information);
        Assert.Contains("New link added in: A to: B", info);
        Assert.Contains("Last link in: Awas been deleted.", info);
        Assert.Contains("A don't have links.", info);
    }

    [Fact]
    public void PointClick_UndoTakesTheLastNodeBack_AndItsPredecessorBecomesTheLastOfItsNet()
    {
        // Reading Instance with no tool in the scene gives null and logs an error; the same
        // property finds the tool once it has been added.
        Assert.Null(TrafficPointClick.Instance);
        Assert.Contains("TrafficManagerBCKP/TrafficPointClick отсутствует на сцене", log.At(Microsoft.Extensions.Logging.LogLevel.Error));
        var tool = new SceneObject("Tool").AddComponent<TrafficPointClick>();
        Assert.Same(tool, TrafficPointClick.Instance);
        var cars = new SceneObject("VehicleNodes");
        var first = cars.CreateChild("Node 1");
        var second = cars.CreateChild("Node 2");
        second.AddComponent<Node>().NodeLinks.Add(new NodeLink { Link = first.AddComponent<Node>() });
        tool.tmpArray.AddRange([first, second]);
        tool.ClearLastLinks();
        Assert.Empty(second.GetComponent<Node>()!.NodeLinks);
        tool.CtrlZ();
        Assert.False(second.IsAlive);
        Assert.Same(first, tool.CarsNode);
        // The second undo takes back the remaining node, and the third, on an empty list, must do
        // nothing.
        tool.CtrlZ();
        tool.CtrlZ();
        Assert.Empty(tool.tmpArray);
    }
}
