using Overcity.Engine.Scene;

namespace Game.Combat;

/// <summary>A damage area placed in the city (fire, gas, acid); the stash switches it with its sector.</summary>
public partial class EffectArea : Behaviour
{
}
