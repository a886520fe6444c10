using System.Collections;
using System.Numerics;
using Game.Core;
using Game.Items;
using Game.Shop;
using Game.UI;
using Overcity.Engine.Platform;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scene;
using Overcity.Engine.Timing;
using Overcity.Engine.UI;
using Quobar.CustomizableUI;

namespace Game.Quests;

/// <summary>One day of the daily-bonus cycle.</summary>
public sealed class DailyBonus
{
    public Sprite? Icon;

    /// <summary>The tint of the day's icon on its button.</summary>
    public Overcity.Engine.Maths.Color IconColor = Overcity.Engine.Maths.Color.White;

    public int Money;
    public int Gems;
    public GameItem? Item;
}

/// <summary>
/// Once per local calendar day the game offers the next reward of a fixed cycle. The panel shows the whole
/// cycle (days taken ticked, today's in colour, later ones grey); any day can be looked at, and the claim gives
/// today's. The cycle moves on one day per claim however many days passed, and starts over after its last day.
/// </summary>
public sealed class DailyBonusesManager : Behaviour, IEngineService
{
    public const string currentBonusIndexKey = "BonusIndex";
    public const string bonusReceivingTimeKey = "BonusReceiving";

    /// <summary>Real seconds after the start before the panel opens, and between two days appearing.</summary>
    public const float ShowDelay = 3f;
    public const float RevealStep = 0.3f;

    private static readonly Vector3 SelectedScale = new(1.1f, 1.1f, 1f);

    public DailyBonus[] Bonuses = [];
    public SceneObject? m_ViewPanel;
    public Transform? m_ButtonBonusContainer;
    public Template? m_BonusButtonObject;
    public Template? m_InfoPrimitiveMoneyObject;
    public Template? m_InfoPrimitiveGemObject;
    public Template? m_InfoPrimitiveItemObject;
    public Transform? m_InfoRewardContainer;
    public PaletteColor? m_UnSelectColor;
    public PaletteColor? m_SelectColor;

    /// <summary>Open the panel on its own after the start (off where no one could claim it).</summary>
    public bool ShowOnStart = true;

    private int currentBonusIndex;
    private int todayBonusIndex;
    private long bonusReceivingTime;
    private DailyBonusUIButton? currentSelected;
    private bool inited;
    private bool timeWasFrozen;
    private readonly List<DailyBonusUIButton> buttons = [];

    public static DailyBonusesManager? Instance => GameServices.Find<DailyBonusesManager>();

    /// <summary>The day offered now.</summary>
    public int CurrentBonusIndex => currentBonusIndex;

    public DailyBonusUIButton? CurrentSelected => currentSelected;

    public IReadOnlyList<DailyBonusUIButton> Buttons => buttons;

    public bool IsShown => m_ViewPanel is not null && m_ViewPanel.ActiveSelf;

    /// <summary>Whether today's local date is later than the date of the last claim.</summary>
    public bool SomeBonusAvailable => TimeManager.AnotherDay(bonusReceivingTime);

    protected override void Awake() => Init();

    public void Init()
    {
        if (inited)
        {
            return;
        }
        currentBonusIndex = todayBonusIndex = BaseProfile.ResolveValue(currentBonusIndexKey, 0);
        // A stored index past the end of a shorter cycle starts the cycle over rather than offering no day.
        if (todayBonusIndex < 0 || todayBonusIndex >= Bonuses.Length)
        {
            currentBonusIndex = todayBonusIndex = 0;
        }
        bonusReceivingTime = BaseProfile.ResolveValue(bonusReceivingTimeKey, 0L);
        inited = true;
    }

    protected override void Start()
    {
        if (inited && ShowOnStart)
        {
            StartCoroutine(ShowWhenDue());
        }
    }

    private IEnumerator ShowWhenDue()
    {
        yield return new WaitForSecondsRealtime(ShowDelay);
        if (SomeBonusAvailable && Bonuses.Length > 0)
        {
            ShowBonusesPanel();
        }
    }

    public void ShowBonusesPanel()
    {
        // Shown over a game paused already (the pause screen), the claim must leave it paused.
        timeWasFrozen = !GameplayUtils.OnPause;
        UIGame.Instance?.Pause();
        GenerateBonusList();
        m_ViewPanel?.SetActive(true);
    }

    public void HideBonusesPanel()
    {
        if (timeWasFrozen)
        {
            UIGame.Instance?.Resume();
        }
        timeWasFrozen = false;
        m_ViewPanel?.SetActive(false);
        ClearButtons();
        m_InfoRewardContainer?.DestroyChildrens();
    }

    public void GenerateBonusList()
    {
        ClearButtons();
        if (m_ButtonBonusContainer is null || m_BonusButtonObject is null)
        {
            return;
        }
        for (int i = 0; i < Bonuses.Length; i++)
        {
            var button = Engine.Instantiate(m_BonusButtonObject, m_ButtonBonusContainer).GetComponent<DailyBonusUIButton>();
            if (button is null)
            {
                continue;
            }
            button.Transform.LocalScale = Vector3.One;
            button.BonusID = i;
            button.m_Manager = this;
            button.SetIcon(Bonuses[i].Icon, Bonuses[i].IconColor);
            button.SetDay(i + 1);
            button.SetBgColor(m_UnSelectColor?.Color ?? Overcity.Engine.Maths.Color.White);
            if (i == currentBonusIndex)
            {
                button.SetIconBehavior(true);
                button.ActivateCheckMark(false);
                button.ActivateIcon(true);
                button.ActivateBorder(true);
            }
            else if (i > currentBonusIndex)
            {
                button.SetIconBehavior(false);
                button.ActivateCheckMark(false);
                button.ActivateIcon(true);
                button.ActivateBorder(true);
            }
            else
            {
                button.ActivateIcon(false);
                button.ActivateCheckMark(true);
                button.ActivateBorder(false);
            }
            button.ActivateHolder(false);
            buttons.Add(button);
        }
        if (BonusButtonByIndex(currentBonusIndex) is { } today)
        {
            SelectBonusUIButton(today);
        }
        StartCoroutine(RevealButtons());
    }

    // The days appear one after another, in real time, so the reveal plays while the game is paused.
    private IEnumerator RevealButtons()
    {
        foreach (var button in buttons.ToArray())
        {
            if (!button)
            {
                yield break;
            }
            button.ActivateHolder(true);
            yield return new WaitForSecondsRealtime(RevealStep);
        }
    }

    private void ClearButtons()
    {
        currentSelected = null;
        buttons.Clear();
        m_ButtonBonusContainer?.DestroyChildrens();
    }

    public DailyBonusUIButton? BonusButtonByIndex(int index)
    {
        foreach (var button in buttons)
        {
            if (button.BonusID == index)
            {
                return button;
            }
        }
        return null;
    }

    public void SelectBonusUIButton(DailyBonusUIButton button)
    {
        if (currentSelected is not null && currentSelected)
        {
            currentSelected.Transform.LocalScale = Vector3.One;
            currentSelected.SetBgColor(m_UnSelectColor?.Color ?? Overcity.Engine.Maths.Color.White);
        }
        button.Transform.LocalScale = SelectedScale;
        button.SetBgColor(m_SelectColor?.Color ?? Overcity.Engine.Maths.Color.White);
        currentSelected = button;
        ShowBonusInfo(button.BonusID);
    }

    /// <summary>The reward rows of day <paramref name="i"/>: money and gems when not 0, the item with its shop icon.</summary>
    public void ShowBonusInfo(int i)
    {
        m_InfoRewardContainer?.DestroyChildrens();
        if (i < 0 || i >= Bonuses.Length || m_InfoRewardContainer is null)
        {
            return;
        }
        var bonus = Bonuses[i];
        if (bonus.Money != 0)
        {
            Row(m_InfoPrimitiveMoneyObject, StringsUtility.FormatNumber(bonus.Money), null);
        }
        if (bonus.Gems != 0)
        {
            Row(m_InfoPrimitiveGemObject, StringsUtility.FormatNumber(bonus.Gems), null);
        }
        if (bonus.Item is { } item)
        {
            string name = item.ShopVariables.Name ?? item.Name;
            Row(m_InfoPrimitiveItemObject, LocalizationManager.Instance?.Translate(name) ?? name, item.ShopVariables.ItemIcon);
        }
    }

    private void Row(Template? template, string label, Sprite? icon)
    {
        if (template is null || m_InfoRewardContainer is null)
        {
            return;
        }
        var row = Engine.Instantiate(template, m_InfoRewardContainer).GetComponent<BonusInfoPrimitive>();
        row?.SetLabel(label);
        if (icon is not null)
        {
            row?.SetIcon(icon);
        }
    }

    public DailyBonus? GetTodayBonus() => todayBonusIndex >= 0 && todayBonusIndex < Bonuses.Length ? Bonuses[todayBonusIndex] : null;

    /// <summary>The claim: today's reward is given, the cycle moves on one day and the day is marked as claimed.</summary>
    public void ProceedCurrentBonus()
    {
        if (GetTodayBonus() is not { } today || !SomeBonusAvailable)
        {
            // A second press (or a panel opened by hand on a claimed day) gives nothing more.
            HideBonusesPanel();
            return;
        }
        ProceedBonus(today);
        currentBonusIndex = todayBonusIndex + 1 >= Bonuses.Length ? 0 : todayBonusIndex + 1;
        bonusReceivingTime = TodayMidnightFileTime(Engine.Device.Clock);
        BaseProfile.StoreValue(currentBonusIndex, currentBonusIndexKey);
        BaseProfile.StoreValue(bonusReceivingTime, bonusReceivingTimeKey);
        todayBonusIndex = currentBonusIndex;
        HideBonusesPanel();
    }

    public static void ProceedBonus(DailyBonus bonus)
    {
        if (PlayerInfoManager.InstanceOrNull is not null)
        {
            PlayerInfoManager.Money += bonus.Money;
            PlayerInfoManager.Gems += bonus.Gems;
        }
        if (bonus.Item is { } item)
        {
            ShopManager.Instance?.Give(item, false);
        }
    }

    /// <summary>
    /// The file time of the local midnight that began today. Where the clocks jump over midnight the day begins
    /// later; the moment now is then used, which falls on the same local date.
    /// </summary>
    public static long TodayMidnightFileTime(IWallClock clock)
    {
        var midnight = clock.LocalNow().Date;
        if (clock.TimeZone.IsInvalidTime(DateTime.SpecifyKind(midnight, DateTimeKind.Unspecified)))
        {
            return clock.UtcNow.ToFileTimeUtc();
        }
        return clock.ToUtc(midnight).ToFileTimeUtc();
    }
}

/// <summary>One day's button of the daily-bonus panel.</summary>
public sealed class DailyBonusUIButton : Behaviour
{
    public int BonusID;
    public Image? m_Icon;
    public Image? m_BackGround;
    public Image? m_Border;
    public SceneObject? m_Checkmark;
    public SceneObject? m_Holder;
    public Text? m_DayLabel;
    public BlackWhiteAmimation? m_GrayAnimation;
    public DailyBonusesManager? m_Manager;

    /// <summary>Whether the day is drawn grey (a later day).</summary>
    public bool IsGrey => m_GrayAnimation is not null && m_GrayAnimation.targetFactor > 0.5f;

    public void OnClick() => m_Manager?.SelectBonusUIButton(this);

    public void SetIcon(Sprite? icon, Overcity.Engine.Maths.Color color)
    {
        if (m_Icon is not null)
        {
            m_Icon.Sprite = icon;
            m_Icon.Color = color;
        }
    }

    /// <summary>"Day 3" over the icon, in the player's language.</summary>
    public void SetDay(int number)
    {
        if (m_DayLabel is null)
        {
            return;
        }
        var localization = LocalizationManager.Instance;
        m_DayLabel.Value = (localization?.Translate("Day") ?? "Day") + " " + number.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (localization is not null)
        {
            m_DayLabel.Font = localization.GetFontForCurrentLanguage();
        }
    }

    /// <summary>Normal: in colour; otherwise grey.</summary>
    public void SetIconBehavior(bool normal) => m_GrayAnimation?.SetBlackWhite(!normal);

    public void ActivateCheckMark(bool on) => m_Checkmark?.SetActive(on);

    public void ActivateIcon(bool on) => m_Icon?.SceneObject.SetActive(on);

    public void ActivateBorder(bool on) => m_Border?.SceneObject.SetActive(on);

    public void ActivateHolder(bool on) => m_Holder?.SetActive(on);

    public void SetBgColor(Overcity.Engine.Maths.Color color)
    {
        if (m_BackGround is not null)
        {
            m_BackGround.Color = color;
        }
    }
}
