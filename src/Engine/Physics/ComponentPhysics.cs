using Overcity.Engine.Physics;

namespace Overcity.Engine.Scene;

public abstract partial class Component
{
    /// <summary>The running engine's physics world, so component code reads <c>Physics.Raycast(…)</c>.</summary>
    public PhysicsWorld Physics => Engine.Physics;
}
