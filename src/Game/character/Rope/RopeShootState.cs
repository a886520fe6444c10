namespace Game.Character.CharacterController.Enums;

/// <summary>Where a rope shot stands: pulling the hero to a wall, about to yank an object, in flight, or idle.</summary>
public enum RopeShootState
{
    FlyStarting = 0,
    DragStarting = 1,
    Flying = 2,
    Default = 3,
}
