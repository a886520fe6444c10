using Game.Core;

namespace Game.Ads;

/// <summary>How one shown ad ended. The video service's own results map onto these by number.</summary>
public enum AdsResult
{
    Failed = 0,
    Skipped = 1,
    Finished = 2,
}

/// <summary>The orientations the banner is laid out for.</summary>
public enum ScreenOrientation
{
    Unknown = 0,
    Portrait = 1,
    PortraitUpsideDown = 2,
    LandscapeLeft = 3,
    LandscapeRight = 4,
}

/// <summary>The player's ads switch, kept in the profile under "AdsEnabled" (on until the player turns it off).</summary>
public static class AdsProfiler
{
    public const string AdsEnabledKey = "AdsEnabled";

    private sealed class State
    {
        public bool IsInit;
        public bool AdsEnabled;
    }

    public static bool AdsEnabled
    {
        get
        {
            var state = GameServices.Current.Get<State>();
            if (!state.IsInit)
            {
                state.AdsEnabled = BaseProfile.ResolveValue(AdsEnabledKey, true);
                state.IsInit = true;
            }
            return state.AdsEnabled;
        }
        set
        {
            var state = GameServices.Current.Get<State>();
            state.AdsEnabled = value;
            state.IsInit = true;
            BaseProfile.StoreValue(value, AdsEnabledKey);
        }
    }
}
