using Overcity.Engine.UI;

namespace Overcity.Engine;

public sealed partial class Engine
{
    /// <summary>The interface toolkit: canvases, pointer routing and the painted interface.</summary>
    public UiModule UI => GetOrAddModule<UiModule>();
}
