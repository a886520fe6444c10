using Overcity.Engine.Navigation;
using Overcity.Engine.Physics;

namespace Overcity.Engine;

public sealed partial class Engine
{
    /// <summary>The rigid-body world: bodies, colliders, joints, queries and contact callbacks.</summary>
    public PhysicsWorld Physics => GetOrAddModule<PhysicsWorld>();

    /// <summary>The walkable graph, path finding and the agents that follow paths.</summary>
    public NavigationWorld Navigation => GetOrAddModule<NavigationWorld>();
}
