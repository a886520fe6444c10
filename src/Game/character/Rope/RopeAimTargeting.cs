using System.Numerics;

namespace Game.Character;

/// <summary>A targeting service that steers where the rope is aimed (otherwise it goes through the screen centre).</summary>
public interface IRopeAimTargeting
{
    /// <summary>Screen point in pixels from the bottom-left that the rope's ray passes through; z is not used.</summary>
    Vector3 RopeAimPosition { get; }
}
