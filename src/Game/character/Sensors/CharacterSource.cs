using Overcity.Engine.Scene;

namespace Game.Character.CharacterController;

/// <summary>Marks a collider as belonging to a character, for the quest points that look for characters.</summary>
public sealed class CharacterSource : Component
{
}
