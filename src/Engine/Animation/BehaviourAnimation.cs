namespace Overcity.Engine.Scene;

public abstract partial class Behaviour
{
    /// <summary>
    /// The animator on this object has evaluated: override to take its root motion (DeltaPosition, DeltaRotation,
    /// Velocity, RootRotation) instead of letting it move the object.
    /// </summary>
    protected virtual void OnAnimatorMove()
    {
    }

    /// <summary>The animator on this object asks for look-at and limb goals for a layer with an IK pass.</summary>
    protected virtual void OnAnimatorIK(int layerIndex)
    {
    }

    internal void CallOnAnimatorMove() => OnAnimatorMove();

    internal void CallOnAnimatorIK(int layerIndex) => OnAnimatorIK(layerIndex);
}
