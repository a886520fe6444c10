using Overcity.Engine.Scene;

namespace Game.Vehicle;

/// <summary>The visible driver seated in a traffic or police car; the traffic picks its template per vehicle.</summary>
public class DummyDriver : Behaviour
{
}
