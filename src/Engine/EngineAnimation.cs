using Overcity.Engine.Animation;

namespace Overcity.Engine;

public sealed partial class Engine
{
    /// <summary>The animation module: evaluates every enabled animator each frame (or physics step).</summary>
    public AnimationModule Animation => GetOrAddModule<AnimationModule>();
}
