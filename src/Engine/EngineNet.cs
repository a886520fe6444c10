using Overcity.Engine.Net;

namespace Overcity.Engine;

public sealed partial class Engine
{
    private NetClient? net;

    /// <summary>The HTTP client requests are sent on; made on first use and closed with the engine.</summary>
    public NetClient Net => net ??= new NetClient();

    private void DisposeNet() => net?.Dispose();
}
