using Overcity.Engine.Scene;

namespace Game.Character;

/// <summary>
/// Marks an object that the camera's collision passes through; with modes listed, only in those modes (an
/// empty list means every mode).
/// </summary>
public sealed class IgnoreCollision : Component
{
    public List<Modes.Type> NeededCameraMods = [];
}
