using System.Globalization;
using Game.Character.CharacterController;
using Game.Combat;
using Game.Core;
using Game.GlobalComponent;
using Game.Items;
using Game.Quests;
using Game.UI;
using Game.Vehicle;
using Microsoft.Extensions.Logging;
using Overcity.Engine.Scene;
using Overcity.Engine.UI;

namespace Game.Ads;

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
/// Rewarded help for a player in a bind: the part that notices asks for a kind of help, the player is asked
/// (the yes/no question, which pauses the game), and on yes a rewarded video plays through the channel's ad
/// manager; when it closes finished the help is given and the caller hears true. The help kinds are the
/// manager's active children, in child order.
/// </summary>
public sealed class HelpfullAdsManager : Behaviour, IEngineService
{
    /// <summary>Game seconds after an answer before the next offer can come.</summary>
    public const float AnswerPause = 3f;

    /// <summary>At creation the last answer counts as this long ago, so the first offer can come at once.</summary>
    public float HelpTimerLength = 5f;

    public List<HelpfulAds> helps = [];

    private float lastHelpTime;
    private Action<bool>? lastCallback;
    private HelpfulAds? lastHelpfulAds;

    // The question's answers, made once: an offer comes in the middle of a fight.
    private Action? accept;
    private Action? refuse;

    /// <summary>The scene's manager, or null.</summary>
    public static HelpfullAdsManager? Instance
    {
        get
        {
            var found = GameServices.Find<HelpfullAdsManager>();
            if (found is null)
            {
                Overcity.Engine.Engine.CurrentOrNull?.Log.Debug("HelpfullAdsManager is not initialized");
            }
            return found;
        }
    }

    /// <summary>The help of the offer now running, or null.</summary>
    public HelpfulAds? RunningHelp => lastHelpfulAds;

    protected override void Awake()
    {
        accept = () => SelectionChoosed(true);
        refuse = () => SelectionChoosed(false);
        GatherHelps();
        lastHelpTime = Time.Elapsed - HelpTimerLength;
    }

    /// <summary>Takes the help kinds from the active children, in child order.</summary>
    public void GatherHelps()
    {
        helps.Clear();
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i).SceneObject;
            if (child.ActiveSelf && child.GetComponent<HelpfulAds>() is { } help)
            {
                helps.Add(help);
            }
        }
    }

    /// <summary>
    /// Whether an offer can come: a little while since the player last answered, and a rewarded video could
    /// be played (the channel's manager is there with its video client).
    /// </summary>
    public bool IsReady => Time.Elapsed - lastHelpTime > AnswerPause && AdsManager.IsRewardReady()
        && TarnelAdsManager.Instance is { HasRewardClient: true };

    public HelpfulAds? GetAdsByType(HelpfullAdsType type)
    {
        foreach (var help in helps)
        {
            if (help.HelpType() == type)
            {
                return help;
            }
        }
        return null;
    }

    /// <summary>Offers the help of <paramref name="type"/>; <paramref name="callback"/> hears whether it was given.</summary>
    /// <exception cref="InvalidOperationException">No help of that kind is configured under the manager.</exception>
    public void OfferAssistance(HelpfullAdsType type, Action<bool>? callback)
    {
        var question = UniversalYesNoPanel.Instance;
        // Without the question there is no way to ask; the need goes unanswered, as when no video is ready.
        if (!IsReady || question is null)
        {
            callback?.Invoke(false);
            return;
        }
        var help = GetAdsByType(type) ?? throw new InvalidOperationException("HelpfullAds for " + type + " type not found!");
        lastHelpfulAds = help;
        lastCallback = callback;
        question.DisplayOffer(null, help.Message, accept ??= () => SelectionChoosed(true), true, refuse ??= () => SelectionChoosed(false), false);
    }

    public void SelectionChoosed(bool accepted)
    {
        lastHelpTime = Time.Elapsed;
        if (accepted)
        {
            var ads = TarnelAdsManager.Instance;
            if (ads is null)
            {
                Callback(AdsResult.Failed);
                return;
            }
            ads.ShowRewardAd();
            ads.showRewardAdsSucceedAction = () => Callback(AdsResult.Finished);
            ads.showRewardAdsFailedAction = () => Callback(AdsResult.Skipped);
            return;
        }
        if (Engine.Log.IsEnabled(LogLevel.Information))
        {
            Engine.Log.Info("HelpfullAdsManager: the player refused the " + (lastHelpfulAds?.HelpType() ?? HelpfullAdsType.None) + " help");
        }
        var refused = lastCallback;
        lastCallback = null;
        lastHelpfulAds = null;
        refused?.Invoke(false);
    }

    /// <summary>The video's result goes through the main-thread queue and is resolved in a later frame.</summary>
    public void Callback(AdsResult result)
    {
        if (MainThreadExecuter.Instance is { } queue)
        {
            queue.Run(() => CallbackResolver(result));
        }
        else
        {
            CallbackResolver(result);
        }
    }

    public void CallbackResolver(AdsResult result)
    {
        var help = lastHelpfulAds;
        var callback = lastCallback;
        lastHelpfulAds = null;
        lastCallback = null;
        bool given = result == AdsResult.Finished && help is not null;
        if (given)
        {
            help!.HelpAccepted();
        }
        callback?.Invoke(given);
    }
}

/// <summary>One kind of rewarded help under the help-offer manager: the question it asks and what it gives.</summary>
public class HelpfulAds : Behaviour
{
    /// <summary>The question shown (a localization key).</summary>
    public string Message = "";

    public virtual HelpfullAdsType HelpType() => HelpfullAdsType.None;

    /// <summary>Gives the help.</summary>
    public virtual void HelpAccepted()
    {
    }

    protected static Player? Hero => PlayerInteractionsManager.Instance?.Player ?? PlayerManager.Instance?.Player;

    protected static void Post(MessageType type, string detail) => GameServices.Find<InGameLogManager>()?.RegisterNewMessage(type, detail);
}

/// <summary>A share of the hero's health back.</summary>
public sealed class HealingAds : HelpfulAds
{
    public float HealProcent = 0.25f;

    public override HelpfullAdsType HelpType() => HelpfullAdsType.Heal;

    public override void HelpAccepted()
    {
        if (Hero is not { } hero)
        {
            return;
        }
        if (hero.Health.Current < 0f)
        {
            hero.Health.Current = 1f;
        }
        hero.AddHealth(hero.Health.Max * HealProcent);
        Post(MessageType.HealthPack, ((int)(HealProcent * 100f)).ToString(CultureInfo.InvariantCulture) + "% ");
    }
}

/// <summary>A share of the running quest's countdown added.</summary>
public sealed class TimeAds : HelpfulAds
{
    public float ProcentTime = 0.25f;

    public override HelpfullAdsType HelpType() => HelpfullAdsType.Time;

    public override void HelpAccepted() => QwestTimerManager.InstanceOrNull?.AddAdditionalTimeOfProcentMaxTime(ProcentTime);
}

/// <summary>A share of the hero's stamina back.</summary>
public sealed class SecondBreathAds : HelpfulAds
{
    public float RecoveryProcent = 0.5f;

    public override HelpfullAdsType HelpType() => HelpfullAdsType.Stamina;

    public override void HelpAccepted()
    {
        if (Hero is { } hero)
        {
            hero.stamina.Change(hero.stamina.Max * RecoveryProcent);
        }
    }
}

/// <summary>The last driven vehicle repaired by a share of its health.</summary>
public sealed class RepairAds : HelpfulAds
{
    public float RepairProcent = 0.5f;

    public override HelpfullAdsType HelpType() => HelpfullAdsType.VehicleRepair;

    public override void HelpAccepted()
    {
        if (PlayerInteractionsManager.Instance?.LastDrivableVehicle?.GetVehicleStatus() is { } status)
        {
            status.Repair(status.Health.Max * RepairProcent);
        }
    }
}

/// <summary>Money, or gems, for a video; the free-money button's kinds are children of this kind too.</summary>
public sealed class MoneyAds : HelpfulAds
{
    public int AddedMoney = 300;
    public bool ByGems;
    public HelpfullAdsType AdsType = HelpfullAdsType.Money;

    public override HelpfullAdsType HelpType() => AdsType;

    public override void HelpAccepted()
    {
        if (ByGems)
        {
            PlayerInfoManager.Gems += AddedMoney;
            return;
        }
        PlayerInfoManager.Money += AddedMoney;
        Post(MessageType.Money, AddedMoney.ToString(CultureInfo.InvariantCulture));
    }
}

/// <summary>A stack of ammunition for the gun in the hero's hand.</summary>
public sealed class AmmoAds : HelpfulAds
{
    public override HelpfullAdsType HelpType() => HelpfullAdsType.Ammo;

    public override void HelpAccepted()
    {
        if (Hero?.WeaponController?.CurrentWeapon is RangedWeapon gun)
        {
            AmmoManager.Instance?.AddAmmo(gun.AmmoType);
        }
    }
}

/// <summary>Gives nothing itself: the death sequence brings the hero back when its callback hears true.</summary>
public sealed class RessurectAds : HelpfulAds
{
    public override HelpfullAdsType HelpType() => HelpfullAdsType.Ressurect;
}

/// <summary>
/// The free-money button: shown while a help offer could come (checked every second, from the physics
/// step); a click offers money, or gems, for a video.
/// </summary>
public class FreeMoneyManager : Behaviour
{
    public const float SlowUpdatePeriod = 1f;

    public bool ByGems;
    public SceneObject? MoneyButton;

    protected SlowUpdateProc? slowUpdateProc;

    protected override void Awake() => Init();

    protected virtual void Init() => slowUpdateProc = new SlowUpdateProc(SlowUpdate, SlowUpdatePeriod);

    protected override void FixedUpdate() => slowUpdateProc?.ProceedOnFixedUpdate();

    public virtual void ButtonClick() =>
        HelpfullAdsManager.Instance?.OfferAssistance(ByGems ? HelpfullAdsType.FreeGems : HelpfullAdsType.FreeMoney, null);

    public virtual void SlowUpdate() => MoneyButton?.SetActive(HelpfullAdsManager.Instance?.IsReady ?? false);

    /// <summary>The seconds at the start of the help manager's count.</summary>
    public float UpdateTime() => HelpfullAdsManager.Instance?.HelpTimerLength ?? 0f;
}

/// <summary>
/// The free-money button that stays on screen: without <see cref="HideOnDeactivate"/> it only stops taking
/// clicks while no offer can come.
/// </summary>
public sealed class FreeMoneyManagerImproved : FreeMoneyManager
{
    public bool HideOnDeactivate;
    public Button? button;

    protected override void Init()
    {
        base.Init();
        button ??= MoneyButton?.GetComponent<Button>() ?? GetComponentInChildren<Button>(includeInactive: true);
    }

    public override void ButtonClick()
    {
        base.ButtonClick();
        SetReady(false);
    }

    public override void SlowUpdate() => SetReady(HelpfullAdsManager.Instance?.IsReady ?? false);

    private void SetReady(bool ready)
    {
        if (HideOnDeactivate)
        {
            MoneyButton?.SetActive(ready);
        }
        else if (button is not null)
        {
            button.Interactable = ready;
        }
    }
}
