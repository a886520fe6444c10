namespace Game.Character.CharacterController;

/// <summary>The hero's body.</summary>
public partial class Player : Human
{
}
