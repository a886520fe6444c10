using Overcity.Engine.Scene;

namespace Overcity.Engine.Animation;

/// <summary>
/// Marks an object that rides under an animated body without being part of its skeleton (a controller's sensors,
/// a carried weapon set): animators above it leave it and everything under it out of their bones. A body whose
/// passengers come and go then keeps the same bones, so binding a graph again reuses what the last bind built.
/// </summary>
public sealed class NotABone : Component
{
}
