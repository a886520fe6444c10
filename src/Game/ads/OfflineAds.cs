using Game.Core;
using Overcity.Engine.Scene;
using Overcity.Engine.UI;

namespace Game.Ads;

/// <summary>
/// A house full-screen ad: a picture over the game whose close button comes after 5 s of real time. Closing
/// it gives the game back (a second later) and tells the waiting caller <see cref="AdsResult.Skipped"/>.
/// </summary>
public class OfflineAdsFullscreen : Behaviour
{
    /// <summary>Real seconds before the close button shows.</summary>
    public const float CloseButtonDelay = 5f;

    private sealed class Shared
    {
        public Action<AdsResult>? callback;
    }

    public SceneObject? CloseButton;

    public float timeToEnableCoseButton;

    /// <summary>The caller of the house ad on screen, shared by all house full-screen ads.</summary>
    public static Action<AdsResult>? callback
    {
        get => GameServices.Current.Get<Shared>().callback;
        set => GameServices.Current.Get<Shared>().callback = value;
    }

    public void ShowAd(Action<AdsResult> onClosed)
    {
        callback = onClosed;
        AdsManager.PauseByAds(true);
        Transform.Parent?.SceneObject.SetActive(true);
        SceneObject.SetActive(true);
        CloseButton?.SetActive(false);
        timeToEnableCoseButton = Time.RealtimeSinceStartup + CloseButtonDelay;
    }

    protected override void Update()
    {
        if (CloseButton is not null && !CloseButton.ActiveSelf && Time.RealtimeSinceStartup > timeToEnableCoseButton)
        {
            CloseButton.SetActive(true);
        }
    }

    /// <summary>The close button's action.</summary>
    public void Close()
    {
        AdsManager.PauseByAds(false);
        CloseButton?.SetActive(false);
        if (Transform.Parent is { } parent)
        {
            foreach (var ad in parent.SceneObject.GetComponentsInChildren<OfflineAdsFullscreen>(includeInactive: true))
            {
                ad.SceneObject.SetActive(false);
            }
        }
        else
        {
            SceneObject.SetActive(false);
        }
        var waiting = callback;
        callback = null;
        waiting?.Invoke(AdsResult.Skipped);
    }

    /// <summary>The picture's tap: a plain house ad does nothing.</summary>
    public virtual void OnPictureClick()
    {
    }
}

/// <summary>A house full-screen ad whose picture opens <see cref="ExternalLink"/> in the browser.</summary>
public sealed class ExternalLinkFullscreen : OfflineAdsFullscreen
{
    public string ExternalLink = "";

    public override void OnPictureClick() => Engine.Device.OpenUrl(ExternalLink);
}

/// <summary>The house banner: the landscape picture on a wide screen, the portrait one on a tall screen.</summary>
public sealed class OfflineAdsBanner : Behaviour
{
    public SceneObject? Land;
    public SceneObject? Port;

    protected override void Update()
    {
        var orientation = AdsManager.Facade?.currentOrientation ?? ScreenOrientation.LandscapeLeft;
        bool portrait = orientation == ScreenOrientation.Portrait;
        if (Land is not null && Land.ActiveSelf == portrait)
        {
            Land.SetActive(!portrait);
        }
        if (Port is not null && Port.ActiveSelf != portrait)
        {
            Port.SetActive(portrait);
        }
    }
}
