using Overcity.Engine.Physics;

namespace Overcity.Engine;

public sealed partial class Engine
{
    /// <summary>The rigid-body world: bodies, colliders, joints, queries and contact callbacks.</summary>
    public PhysicsWorld Physics => GetOrAddModule<PhysicsWorld>();
}
