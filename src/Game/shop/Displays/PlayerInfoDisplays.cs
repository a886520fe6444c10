using Game.Core;
using Game.Items;
using Overcity.Engine.Scene;
using Overcity.Engine.UI;

namespace Game.UI;

/// <summary>
/// A label that shows one of the player's values and follows its every change. The text is rebuilt only when
/// the value changes.
/// </summary>
public abstract class PlayerInfoDisplayBase : Behaviour
{
    /// <summary>The last value received.</summary>
    public int InfoValue;

    private PlayerInfoManager.OnInfoValueChanged? onChange;
    private PlayerInfoManager? subscribed;

    public abstract PlayerInfoType GetInfoType();

    public abstract void Display();

    /// <summary>Stores the new value and shows it.</summary>
    public void OnChangeValue(int newValue)
    {
        InfoValue = newValue;
        Display();
    }

    protected override void Start()
    {
        subscribed = PlayerInfoManager.InstanceOrNull;
        if (subscribed is null)
        {
            return;
        }
        onChange = OnChangeValue;
        subscribed.AddOnValueChangedEvent(GetInfoType(), onChange);
        InfoValue = subscribed.GetInfoValue(GetInfoType());
        Display();
    }

    protected override void OnDestroy()
    {
        if (subscribed is not null && onChange is not null)
        {
            subscribed.RemoveOnValueChangedEvent(GetInfoType(), onChange);
        }
        subscribed = null;
    }
}

/// <summary>
/// A whole value (money, gems, level, points) through the short number form, after an optional prefix. The prefix
/// is a text of the localization tables, shown in the current language.
/// </summary>
public sealed class PlayerIntInfoDisplay : PlayerInfoDisplayBase
{
    public PlayerInfoType InfoType = PlayerInfoType.Money;
    public Text? TextLink;
    public string m_Prefix = string.Empty;

    /// <summary>Raised on each display of the value's maximum.</summary>
    public Action? OnMax;

    private LocalizationManager.LocalizationIsReady? onLanguage;

    public override PlayerInfoType GetInfoType() => InfoType;

    protected override void OnEnable()
    {
        onLanguage ??= ShowText;
        LocalizationManager.OnLocalizationIsReady += onLanguage;
    }

    protected override void OnDisable() => LocalizationManager.OnLocalizationIsReady -= onLanguage;

    public override void Display()
    {
        ShowText();
        if (OnMax is not null && PlayerInfoManager.InstanceOrNull is { } values && InfoValue == values.GetMaxValue(InfoType))
        {
            OnMax();
        }
    }

    private void ShowText()
    {
        if (TextLink is null)
        {
            return;
        }
        string number = StringsUtility.FormatNumber(InfoValue);
        if (string.IsNullOrEmpty(m_Prefix))
        {
            TextLink.Value = number;
            return;
        }
        string prefix = LocalizationManager.Instance is { } l && l.HasTranslation(m_Prefix) ? l.Translate(m_Prefix) : m_Prefix;
        TextLink.Value = prefix + number;
    }
}

/// <summary>The experience toward the next level: "earned/needed" and a bar.</summary>
public sealed class PlayerExperienceDisplay : PlayerInfoDisplayBase
{
    public Slider? SliderLink;
    public Text? TextLink;

    public override PlayerInfoType GetInfoType() => PlayerInfoType.Experience;

    public override void Display()
    {
        int need = LevelManager.Instance?.ExpForNextLevel ?? 0;
        if (TextLink is not null)
        {
            TextLink.Value = StringsUtility.FormatNumber(InfoValue) + "/" + StringsUtility.FormatNumber(need);
        }
        if (SliderLink is not null)
        {
            SliderLink.MaxValue = need;
            SliderLink.Value = InfoValue;
        }
    }
}

/// <summary>Follows the VIP level; what it shows is the image the scene gives it.</summary>
public sealed class PlayerVipLevelDisplay : PlayerInfoDisplayBase
{
    public Image? ImageLink;

    public override PlayerInfoType GetInfoType() => PlayerInfoType.VipLvL;

    public override void Display()
    {
    }
}

/// <summary>A button shown only while the player has upgrade points to spend.</summary>
public sealed class LevelUpedButton : Behaviour
{
    private PlayerInfoManager.OnInfoValueChanged? onChange;
    private PlayerInfoManager? subscribed;

    public void Activator(int upgradePoints) => SceneObject.SetActive(upgradePoints > 0);

    protected override void Awake()
    {
        subscribed = PlayerInfoManager.InstanceOrNull;
        if (subscribed is null)
        {
            return;
        }
        Activator(subscribed.GetInfoValue(PlayerInfoType.UpgradePoints));
        onChange = Activator;
        subscribed.AddOnValueChangedEvent(PlayerInfoType.UpgradePoints, onChange);
    }

    protected override void OnDestroy()
    {
        if (subscribed is not null && onChange is not null)
        {
            subscribed.RemoveOnValueChangedEvent(PlayerInfoType.UpgradePoints, onChange);
        }
    }
}

/// <summary>The badge of upgrade points to spend, polled by the badge view.</summary>
public sealed class UpgradeCount : CountScriptable
{
    public PlayerInfoType InfoType = PlayerInfoType.UpgradePoints;
    private PlayerInfoManager? manager;

    public PlayerInfoManager? Manager => manager ??= PlayerInfoManager.InstanceOrNull;

    public override bool NeedShow() => Manager is { } m && m.GetInfoValue(InfoType) > 0;

    public override string GetValue() =>
        Manager is { } m ? m.GetInfoValue(InfoType).ToString(System.Globalization.CultureInfo.InvariantCulture) : "0";
}
