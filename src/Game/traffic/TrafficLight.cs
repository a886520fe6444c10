using Overcity.Engine.Scene;

namespace Game.Traffic;

/// <summary>A traffic light at a crossing; the stash switches it with its sector.</summary>
public partial class TrafficLight : Behaviour
{
}
