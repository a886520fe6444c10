using Overcity.Engine.Rendering;

namespace Overcity.Engine;

public sealed partial class Engine
{
    private RenderWorld? rendering;

    /// <summary>The cameras, renderers and lights the backend draws.</summary>
    public RenderWorld Rendering => rendering ??= new RenderWorld();
}
