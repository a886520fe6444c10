using Overcity.Engine.Rendering;

namespace Overcity.Engine;

public sealed partial class Engine
{
    /// <summary>The quality levels and the current one.</summary>
    public QualitySettings Quality => Rendering.Quality;
}
