using Overcity.Engine.Scene;

namespace Game.GlobalComponent;

/// <summary>Marks a piece of city furniture that the stash switches on and off with its sector.</summary>
public sealed class CityObject : Component
{
}
