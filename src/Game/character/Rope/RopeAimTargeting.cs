using System.Numerics;

namespace Game.Character;

/// <summary>A stand-in for the targeting service that steers where the rope is aimed (a demonstration, a test).</summary>
public interface IRopeAimTargeting
{
    /// <summary>Screen point in pixels from the bottom-left that the rope's ray passes through; z is not used.</summary>
    Vector3 RopeAimPosition { get; }
}
