using System.Numerics;
using Game.Traffic;
using Overcity.Engine.Scene;

namespace Overcity.Game.Tests.Traffic;

/// <summary>A small hand-made road graph and a traffic manager to ask about it, in a test engine of its own.</summary>
public sealed class RoadGraphFixture : IDisposable
{
    public RoadGraphFixture(int seed = 1)
    {
        Engine = new Overcity.Engine.Engine(Overcity.Engine.EngineOptions.ForTests(seed));
        Manager = new SceneObject("TrafficManager").AddComponent<TrafficManager>();
    }

    public Overcity.Engine.Engine Engine { get; }

    public TrafficManager Manager { get; }

    public RoadMap Map { get; } = new();

    public void Dispose() => Engine.Dispose();

    /// <summary>Adds a point at (x, 0, z) and returns its index.</summary>
    public int Point(float x, float z, int lanes = 2)
    {
        var details = new List<RoadMapPoint>(Map.Points) { new() { Point = new Vector3(x, 0f, z), LineCount = lanes } };
        Map.ReplaceDetails(details);
        return details.Count - 1;
    }

    /// <summary>Links two points both ways, each direction with its own spacer.</summary>
    public void Link(int a, int b, float spacerAb = 0f, float spacerBa = 0f)
    {
        Add(a, b, spacerAb);
        Add(b, a, spacerBa);
    }

    public void Add(int from, int to, float spacer = 0f)
    {
        var p = Map[from];
        p.links = [.. p.links, new RoadMapLink { index = to, SpacerLineWidth = spacer }];
    }

    public RoadMapPoint this[int i] => Map[i];

    public (Vector3 Start, Vector3 End) CarLane(int from, int to, int line)
    {
        Manager.CalcTargetPoint(Map, Map[from], Map[to], line, out var start, out var end);
        return (start, end);
    }

    public (Vector3 Start, Vector3 End) SidewalkLane(int from, int to, int line)
    {
        Manager.CalcTargetSidewalkPoint(Map, Map[from], Map[to], line, out var start, out var end);
        return (start, end);
    }
}
