using System.Globalization;
using Game.Character.CharacterController;
using Game.Core;
using Game.Items;
using Game.Navigation;
using Game.Npc;
using Game.Vehicle;
using Overcity.Engine.Animation;
using Overcity.Engine.Maths;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scene;
using Overcity.Engine.UI;

namespace Game.Shop;

/// <summary>
/// The property panel: shows a property from its map mark, sells it, counts its income period down on the
/// network clock, pays the income once the period has run out and moves the player to it.
/// </summary>
public sealed class InteractivePanelContainer : Behaviour
{
    /// <summary>The profile key, after the property's name, of a collection paid whose new moment is not stored yet.</summary>
    public const string PendingSuffix = "IncomePending";

    /// <summary>Real seconds between two requests for a moment that did not come.</summary>
    public const float RetrySeconds = 5f;

    private sealed class State
    {
        public bool TeleportState;
    }

    /// <summary>
    /// Set right after the property panel has moved the player to a property; the teleport black screen clears
    /// it when it starts covering the screen. Kept per running game.
    /// </summary>
    public static bool TeleportState
    {
        get => GameServices.Current.Get<State>().TeleportState;
        set => GameServices.Current.Get<State>().TeleportState = value;
    }

    public Text? Income;
    public Text? Price;
    public Text? Period;
    public Text? Description;
    public Text? NameProperty;
    public Text? Remaining;
    public MarkForProperty? CurrentProperty;
    public SceneObject? PricePanel;
    public SceneObject? CheckedButton;
    public Button? TeleportButton;
    public Animator? InteractivePanelAnimator;
    public SceneObject? WaitingPanel;
    public Image? ImageOfProperty;
    public Image? PriceIcon;
    public SceneObject? DontHaveMoneyPanel;

    /// <summary>The price icon's sprites and colours by currency.</summary>
    public Sprite? MoneySprite;
    public Sprite? GemSprite;
    public Color MoneyColor = Color.FromHex("#7CE38B");
    public Color GemColor = Color.FromHex("#5BC0EB");

    private bool _collectStatus;
    private DataMaster? _dataMaster;
    private DateMaster? _dateMaster;
    public GameItemProperty? lastProperty;

    // The properties whose moment is being asked for, so a slow service is not asked again and again.
    private readonly HashSet<string> requesting = [];
    private float nextRetry;

    protected override void Awake()
    {
        _dataMaster = DataMaster.Instance;
        _dateMaster = DateMaster.Instance;
        _dateMaster?.GetTimeNow();
    }

    protected override void Update()
    {
        if (CurrentProperty is not null && Remaining is not null && Remaining.SceneObject.ActiveInHierarchy)
        {
            CheckedTimeStatus();
        }
    }

    /// <summary>Whether a paid collection of <paramref name="propertyName"/> still waits for its new moment.</summary>
    public static bool CollectionPending(string propertyName) => BaseProfile.ResolveValue(propertyName + PendingSuffix, false);

    /// <summary>Fills the panel with <paramref name="property"/> and opens it; <paramref name="mark"/> is the tapped mark's object.</summary>
    public void SetValues(GameItemProperty property, SceneObject mark)
    {
        PricePanel?.SetActive(false);
        TeleportButton?.SceneObject.SetActive(false);
        CheckedButton?.SetActive(false);
        bool owned = ShopManager.Instance?.BoughtAlredy(property) ?? false;
        var shop = property.ShopVariables;
        SetText(Income, property.Income.ToString(CultureInfo.InvariantCulture));
        SetText(Price, shop.price.ToString(CultureInfo.InvariantCulture));
        SetText(Period, property.Period);
        SetText(Description, Translate(shop.Description ?? ""));
        SetText(NameProperty, shop.Name ?? property.Name);
        if (ImageOfProperty is not null)
        {
            ImageOfProperty.Sprite = shop.ItemIcon;
        }
        CurrentProperty = mark.GetComponent<MarkForProperty>();
        if (PriceIcon is not null)
        {
            PriceIcon.Sprite = shop.gemPrice ? GemSprite : MoneySprite;
            PriceIcon.Color = shop.gemPrice ? GemColor : MoneyColor;
        }
        SetText(Remaining, "");
        _collectStatus = false;
        PricePanel?.SetActive(!owned);
        // The collect button waits for the balance: it shows only once the period is known to be over.
        TeleportButton?.SceneObject.SetActive(owned);
        lastProperty = property;
        InteractivePanelAnimator?.SetBool("ClosePanelState", false);
        InteractivePanelAnimator?.SetBool("OpenPanelState", true);
        CheckedTimeStatus();
    }

    /// <summary>Updates the countdown, the collect button and the teleport button.</summary>
    public void CheckedTimeStatus()
    {
        if (lastProperty is null || _dateMaster is null)
        {
            return;
        }
        string name = NameProperty?.Value ?? lastProperty.ShopVariables.Name ?? "";
        bool owned = ShopManager.Instance?.BoughtAlredy(lastProperty) ?? false;
        if (_dateMaster.DateTimeNow is null)
        {
            WaitingPanel?.SetActive(true);
            CheckedButton?.SetActive(false);
            return;
        }
        WaitingPanel?.SetActive(false);
        var left = _dateMaster.GetBalance(name, Period?.Value ?? lastProperty.Period);
        bool pending = CollectionPending(name);
        if (owned && (left is null || pending))
        {
            // A purchase whose moment never came starts its period now; a paid collection keeps asking
            // until its new moment is stored.
            RequestMoment(name);
        }
        if (left is not TimeSpan balance)
        {
            CheckedButton?.SetActive(false);
            return;
        }
        SetText(Remaining, string.Format(CultureInfo.InvariantCulture, "{0}:{1}:{2}", balance.Hours, balance.Minutes, balance.Seconds));
        if (balance == TimeSpan.Zero && owned)
        {
            CheckedButton?.SetActive(!_collectStatus && !pending);
        }
        else
        {
            CheckedButton?.SetActive(false);
            _collectStatus = false;
        }
        if (TeleportButton is not null)
        {
            TeleportButton.Interactable = CanTeleport();
        }
    }

    /// <summary>Buys the shown property and starts its first period at the network moment of the purchase.</summary>
    public void Buy()
    {
        if (lastProperty is null || CheckInternet())
        {
            return;
        }
        var shop = ShopManager.Instance;
        if (shop is null)
        {
            return;
        }
        if (!shop.EnoughMoneyToBuyItem(lastProperty))
        {
            DontHaveMoneyPanel?.SetActive(true);
            return;
        }
        shop.Buy(lastProperty, 0);
        if (!shop.BoughtAlredy(lastProperty))
        {
            return;
        }
        RequestMoment(NameProperty?.Value ?? lastProperty.ShopVariables.Name ?? "");
        PricePanel?.SetActive(false);
        TeleportButton?.SceneObject.SetActive(true);
    }

    /// <summary>
    /// Pays one income and starts the next period. The payment is marked pending in the profile until the new
    /// moment is stored, so neither a reopened panel nor a restart pays the same period twice while the time
    /// service is slow or down.
    /// </summary>
    public void SetMoney()
    {
        if (lastProperty is null || CheckInternet())
        {
            return;
        }
        string name = NameProperty?.Value ?? lastProperty.ShopVariables.Name ?? "";
        if (_collectStatus || CollectionPending(name) || _dateMaster?.GetBalance(name, lastProperty.Period) != TimeSpan.Zero)
        {
            return;
        }
        _collectStatus = true;
        BaseProfile.StoreValue(true, name + PendingSuffix);
        CheckedButton?.SetActive(false);
        if (lastProperty.ShopVariables.gemPrice)
        {
            PlayerInfoManager.Gems += lastProperty.Income;
        }
        else
        {
            PlayerInfoManager.Money += lastProperty.Income;
        }
        RequestMoment(name);
    }

    /// <summary>Moves the player to the shown property's mark behind the black screen.</summary>
    public void Teleport()
    {
        if (CurrentProperty is null || !CanTeleport())
        {
            return;
        }
        if (PlayerInteractionsManager.Instance?.TeleportPlayerToPosition(CurrentProperty.Transform) == true)
        {
            TeleportState = true;
        }
    }

    /// <summary>Closes the panel.</summary>
    public void SetDefaultValue()
    {
        InteractivePanelAnimator?.SetBool("ClosePanelState", true);
        InteractivePanelAnimator?.SetBool("OpenPanelState", false);
        CurrentProperty = null;
    }

    /// <summary>The close control.</summary>
    public void CheckSetTrigger()
    {
        if (SceneObject.ActiveInHierarchy && CurrentProperty is not null)
        {
            InteractivePanelAnimator?.SetBool("OpenPanelState", false);
            CurrentProperty = null;
        }
    }

    /// <summary>Closes the panel when the shown property's mark finds no network; true then.</summary>
    public bool CheckInternet()
    {
        if (CurrentProperty is not null && CurrentProperty.ConnectInternet())
        {
            SetDefaultValue();
            return true;
        }
        return false;
    }

    /// <summary>On the ground, on foot, not flying, not wanted and not boarding: the only time a teleport is safe.</summary>
    public bool CanTeleport()
    {
        var player = PlayerManager.Instance?.Player;
        if (player is null || !player.SceneObject.ActiveInHierarchy || player.IsFlying)
        {
            return false;
        }
        var animation = player.AnimationController;
        if (animation is null || !animation.AnimOnGround || animation.IsGettingInOrOut)
        {
            return false;
        }
        var interactions = PlayerInteractionsManager.Instance;
        if (interactions is not null && (interactions.sitInVehicle || interactions.IsDrivingAVehicle))
        {
            return false;
        }
        return GameServices.Find<FactionsManager>() is not { } factions || factions.WantedStars == 0;
    }

    private void RequestMoment(string name)
    {
        if (_dataMaster is null || name.Length == 0 || requesting.Contains(name) || Time.UnscaledElapsed < nextRetry)
        {
            return;
        }
        requesting.Add(name);
        _dataMaster.SavePurchaseTime(name, stored =>
        {
            requesting.Remove(name);
            if (stored)
            {
                BaseProfile.StoreValue(false, name + PendingSuffix);
            }
            else
            {
                nextRetry = Time.UnscaledElapsed + RetrySeconds;
            }
        });
    }

    private static void SetText(Text? text, string value)
    {
        if (text is not null)
        {
            text.Value = value;
        }
    }

    private static string Translate(string key) =>
        LocalizationManager.Instance is { } l && l.HasTranslation(key) ? l.Translate(key) : key;
}
