using Overcity.Engine.Gui;

namespace Overcity.Engine;

public sealed partial class Engine
{
    /// <summary>The immediate-mode GUI for debug tools (runs when the debug flag is on).</summary>
    public ImmediateGui Gui => GetOrAddModule<ImmediateGui>();
}
