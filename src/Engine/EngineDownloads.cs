using Overcity.Engine.Assets;

namespace Overcity.Engine;

public sealed partial class Engine
{
    private DownloadCache? downloads;

    /// <summary>The versioned cache of downloaded content, in the data folder.</summary>
    public DownloadCache Downloads => downloads ??= new DownloadCache(this, Path.Combine(Device.DataFolder, "downloads"));
}
