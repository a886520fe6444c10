using Overcity.Engine.Physics;

namespace Game.Character.CharacterController;

/// <summary>Orders ray hits from near to far.</summary>
public sealed class RayHitComparer : IComparer<RaycastHit>
{
    public int Compare(RaycastHit x, RaycastHit y) => x.Distance.CompareTo(y.Distance);
}
