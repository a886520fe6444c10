using Game.Core;
using Overcity.Engine.Scene;

namespace Game.Ads;

/// <summary>
/// What the rest of the game asks of the ad logic. Until the ad controller is in the scene every request
/// answers as if no ad were ready: nothing is shown and rewarded offers call back false at once.
/// </summary>
public static class AdsManager
{
    /// <summary>Asks for a full-screen ad with no result; the controller, when there is one, paces them itself.</summary>
    public static void ShowFullscreenAd() => AdsController.Current?.ShowFullscreen();
}

/// <summary>The source of ads behind the facade; the stand-in of a run without an ad network has none ready.</summary>
public abstract class AdsController : Behaviour, IEngineService
{
    /// <summary>The scene's controller, or null.</summary>
    public static AdsController? Current => GameServices.Find<AdsController>();

    /// <summary>Whether a rewarded video could be shown now.</summary>
    public abstract bool RewardedReady { get; }

    public abstract void ShowFullscreen();

    /// <summary>Plays a rewarded video; <paramref name="finished"/> hears true when it was watched to the end.</summary>
    public abstract void ShowRewarded(Action<bool> finished);
}

/// <summary>The kinds of rewarded help.</summary>
public enum HelpfullAdsType
{
    None = 0,
    Heal = 1,
    Time = 2,
    Stamina = 3,
    VehicleRepair = 4,
    Money = 5,
    Ammo = 6,
    FreeMoney = 7,
    FreeGems = 8,
    Ressurect = 9,
}

/// <summary>
/// Rewarded help offers. With no rewarded ad ready the offer is declined at once (the callback hears false);
/// the yes/no question and the video arrive with the interface shell.
/// </summary>
public sealed class HelpfullAdsManager : Behaviour, IEngineService
{
    /// <summary>Seconds between two help offers.</summary>
    public float HelpTimerLength = 60f;

    /// <summary>The scene's manager, or null.</summary>
    public static HelpfullAdsManager? Instance => GameServices.Find<HelpfullAdsManager>();

    public void OfferAssistance(HelpfullAdsType type, Action<bool>? callback)
    {
        var ads = AdsController.Current;
        if (ads is null || !ads.RewardedReady)
        {
            callback?.Invoke(false);
            return;
        }
        ads.ShowRewarded(watched => callback?.Invoke(watched));
    }
}
