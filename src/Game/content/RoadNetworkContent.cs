using System.Numerics;
using Game.Content.City;
using Game.Traffic;
using Overcity.Engine.Scene;

namespace Game.Content;

/// <summary>
/// The city's road networks, authored from the street centre lines and crossings of the layout: road nodes at
/// the crossings, linked along the streets, repaired and turned into road points with the long streets split.
/// The authoring tool writes the results as the packaged road-map texts; the game only reads those.
/// </summary>
public static class RoadNetworkContent
{
    /// <summary>Cars slow to this at crossings, km/h.</summary>
    public const float CrossingSpeedLimit = 40f;

    /// <summary>Sidewalk lanes per side.</summary>
    public const int SidewalkLanes = 2;

    /// <summary>
    /// The sidewalk network's gap between a street's centre line and its first sidewalk lane: the carriageway,
    /// plus room for the lamp posts and bins at the kerb, so the lanes run along the middle of the 4 m sidewalks.
    /// </summary>
    public const float SidewalkSpacer = 8.7f;

    /// <summary>
    /// Both documents: the node sets are built under scratch objects of the current engine, repaired and
    /// converted, and the scratch objects removed again.
    /// </summary>
    public static (string Cars, string Pedestrians) Build(CityLayout layout)
    {
        var engine = Overcity.Engine.Engine.Current;
        var cars = new SceneObject("VehicleNodes");
        var walks = new SceneObject("PedestrianNodes");
        try
        {
            var preprocessor = new RoadMapPreprocessor();
            preprocessor.Rebuild(BuildNodes(layout, cars, sidewalks: false), BuildNodes(layout, walks, sidewalks: true));
            return (preprocessor.serializedMap, RoadMapDocument.Write(preprocessor.m_RoadMapPedestrians!.Points));
        }
        finally
        {
            engine.DestroyImmediate(cars);
            engine.DestroyImmediate(walks);
        }
    }

    /// <summary>
    /// One node per crossing, in the layout's order, each street linked one way from its first crossing (the
    /// repair adds the way back).
    /// </summary>
    public static Node[] BuildNodes(CityLayout layout, SceneObject container, bool sidewalks)
    {
        var nodes = new Node[layout.Crossings.Count];
        for (int i = 0; i < nodes.Length; i++)
        {
            var c = layout.Crossings[i];
            float y = sidewalks ? CityLayout.CurbHeight : 0f;
            var node = container.CreateChild($"Node {i}", new Vector3(c.X, y, c.Y)).AddComponent<Node>();
            node.LineCount = sidewalks ? SidewalkLanes : CityLayout.LanesEachWay;
            nodes[i] = node;
        }
        foreach (var street in layout.Streets)
        {
            float spacer = sidewalks ? SidewalkSpacer : 0f;
            nodes[street.From].NodeLinks.Add(new NodeLink { Link = nodes[street.To], SpacerLineWidth = spacer });
        }
        if (!sidewalks)
        {
            // Only true crossings slow the cars; the bends at the grid's corners do not.
            foreach (var node in nodes)
            {
                if (node.NodeLinks.Count + IncomingLinks(nodes, node) > 2)
                {
                    node.SpeedLimit = CrossingSpeedLimit;
                }
            }
        }
        return nodes;
    }

    private static int IncomingLinks(Node[] nodes, Node node)
    {
        int count = 0;
        foreach (var n in nodes)
        {
            foreach (var l in n.NodeLinks)
            {
                count += l.Link == node ? 1 : 0;
            }
        }
        return count;
    }
}
