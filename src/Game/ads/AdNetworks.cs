namespace Game.Ads;

/// <summary>The formats of the primary ad network.</summary>
public enum AdFormat
{
    Banner = 0,
    Fullscreen = 1,
    Rewarded = 2,
}

/// <summary>
/// The primary ad network: loads one ad per format and shows it. Results reach the callbacks on the main
/// thread (a network that answers on its own threads hands them over through the main-thread queue).
/// </summary>
public interface IPrimaryAdNetwork
{
    /// <summary>Whether the network has banners at all.</summary>
    bool ServesBanners { get; }

    /// <summary>Asks for an ad of <paramref name="format"/>; <paramref name="loaded"/> hears whether one came.</summary>
    void Load(AdFormat format, Action<bool> loaded);

    /// <summary>Whether an ad of <paramref name="format"/> is loaded and can be shown now.</summary>
    bool IsLoaded(AdFormat format);

    /// <summary>Shows the loaded ad of <paramref name="format"/>; <paramref name="closed"/> hears how it ended.</summary>
    void Show(AdFormat format, Action<AdsResult> closed);
}

/// <summary>The video-ad service the scheduler falls back to: a game id, placements, one video at a time.</summary>
public interface IVideoAdService
{
    bool IsInitialized { get; }

    void Initialize(string gameId);

    /// <summary>Whether a video is ready on <paramref name="placement"/> (null: the default placement).</summary>
    bool IsReady(string? placement);

    /// <summary>Shows a video on <paramref name="placement"/>; <paramref name="closed"/> hears how it ended (main thread).</summary>
    void Show(string? placement, Action<AdsResult> closed);
}

/// <summary>
/// One client of the regional channel's ad library (custom ads or rewarded videos). <see cref="Closed"/> may
/// be raised on another thread: handlers only take note and act on the main loop.
/// </summary>
public interface IChannelAdClient
{
    void Show();

    event Action<AdsResult>? Closed;
}
