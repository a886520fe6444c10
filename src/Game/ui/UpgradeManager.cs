using System.Numerics;
using Game.Ads;
using Game.Character.CharacterController;
using Game.Core;
using Game.GlobalComponent;
using Game.Items;
using Game.Vehicle;
using Overcity.Engine.Audio;
using Overcity.Engine.Maths;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scene;
using Overcity.Engine.UI;

namespace Game.UI;

/// <summary>
/// The upgrade screen: one tab per stat group, one row per stat of the open tab with its progress and a raise
/// button. A raise spends one upgrade point; a rewarded ad gives five more. The screen is rebuilt every time
/// it opens and starts on the first tab.
/// </summary>
public sealed class UpgradeManager : Behaviour
{
    /// <summary>The toast shown after the rewarded ad.</summary>
    public const string SkillPointsReward = "+ 5 Skill Points!";

    /// <summary>The notice when the rewarded ad cannot be shown.</summary>
    public const string NoAdMessage = "No ad available now";

    /// <summary>Points the rewarded ad gives.</summary>
    public const int RewardedPoints = 5;

    /// <summary>Height of one stat row, in pixels.</summary>
    public const float RowHeight = 54f;

    /// <summary>Width of one tab button, in pixels.</summary>
    public const float TabWidth = 144f;

    public Color m_ColorCanRaise = Color.FromHex("#3DBE5A");
    public Color m_ColorCanNotRaise = new(0.35f, 0.37f, 0.4f);
    public UpgradeGroup[] m_StatGroups = [];
    public StatIconList m_StatDefenition = new();
    public UpgradeList m_StatList = new();

    /// <summary>Tab backgrounds' tints: the open tab and the others.</summary>
    public Color m_TabActiveColor = Color.FromHex("#2D7FF9");
    public Color m_TabInactiveColor = new(0.16f, 0.18f, 0.24f, 0.95f);

    public Template? m_StatGroupButtonObject;
    public RectTransform? m_TabButtonHolder;
    public RectTransform? m_ContentHolder;
    public Template? m_StatItemViewObject;
    public AudioSource? uiAudioSource;

    /// <summary>Shows the points left.</summary>
    public Text? m_PointsLabel;

    /// <summary>The rewarded-ad button.</summary>
    public Button? m_RewardButton;

    public readonly List<(StatItemView View, StatsMas Stat)> m_Records = [];
    public int m_CurrentGroup;

    private readonly List<StatGroupButton> tabs = [];
    private PlayerInteractionsManager? playerInteractionsManager;
    private PlayerInfoManager.OnInfoValueChanged? onPointsChanged;
    private LocalizationManager.LocalizationIsReady? onLanguage;

    /// <summary>The tab buttons made by the last <see cref="Init"/>.</summary>
    public IReadOnlyList<StatGroupButton> Tabs => tabs;

    protected override void Awake()
    {
        onPointsChanged = OnSPvalueChange;
        onLanguage = OnLanguageChanged;
        m_RewardButton?.OnClick.AddListener(UpdateSP);
    }

    protected override void OnEnable()
    {
        Init();
        PlayerInfoManager.InstanceOrNull?.AddOnValueChangedEvent(PlayerInfoType.UpgradePoints, onPointsChanged!);
        LocalizationManager.OnLocalizationIsReady += onLanguage;
    }

    protected override void OnDisable()
    {
        PlayerInfoManager.InstanceOrNull?.RemoveOnValueChangedEvent(PlayerInfoType.UpgradePoints, onPointsChanged!);
        LocalizationManager.OnLocalizationIsReady -= onLanguage;
    }

    // The names were translated as the rows were made; a new language makes them again, on the same tab.
    private void OnLanguageChanged()
    {
        for (int i = 0; i < tabs.Count && i < m_StatGroups.Length; i++)
        {
            tabs[i].SetName(m_StatGroups[i].m_Name);
        }
        SetGroup(m_CurrentGroup);
    }

    /// <summary>Builds the tabs and opens the first; nothing without a game scene (no player interactions).</summary>
    public void Init()
    {
        m_CurrentGroup = 0;
        playerInteractionsManager = PlayerInteractionsManager.Instance;
        if (playerInteractionsManager is null || m_TabButtonHolder is null || m_StatGroupButtonObject is null)
        {
            return;
        }
        m_TabButtonHolder.DestroyChildrens();
        tabs.Clear();
        for (int i = 0; i < m_StatGroups.Length; i++)
        {
            var group = m_StatGroups[i];
            var o = Engine.Instantiate(m_StatGroupButtonObject, m_TabButtonHolder);
            var rt = (RectTransform)o.Transform;
            rt.AnchoredPosition = new Vector2(i * (TabWidth + 8f), 0f);
            var button = o.GetComponent<StatGroupButton>()!;
            button.SetIcon(group.m_Icon);
            button.SetName(group.m_Name);
            int index = i;
            button.m_Button?.OnClick.AddListener(() =>
            {
                SetGroup(index);
                PlayClick();
            });
            tabs.Add(button);
        }
        SetGroup(0);
    }

    public void SetGroup(int index)
    {
        m_CurrentGroup = index;
        for (int i = 0; i < tabs.Count; i++)
        {
            tabs[i].SetActive(i == index, m_TabActiveColor, m_TabInactiveColor);
        }
        CreateView();
        UpdateViews();
    }

    /// <summary>One row per stat of the open tab, in the tab's order.</summary>
    public void CreateView()
    {
        m_Records.Clear();
        if (m_ContentHolder is null || m_StatItemViewObject is null || m_CurrentGroup >= m_StatGroups.Length)
        {
            return;
        }
        m_ContentHolder.DestroyChildrens();
        var group = m_StatGroups[m_CurrentGroup];
        for (int i = 0; i < group.Count; i++)
        {
            var stat = group[i];
            var definition = m_StatDefenition.GetDefinition(stat);
            var mas = m_StatList.GetStatMas(stat);
            if (mas is null)
            {
                // A stat the tables lack has nothing to raise; the designer's list is checked by the tests.
                Engine.Log.Warning("No upgrade table for " + stat);
                continue;
            }
            var o = Engine.Instantiate(m_StatItemViewObject, m_ContentHolder);
            ((RectTransform)o.Transform).AnchoredPosition = new Vector2(0f, -m_Records.Count * RowHeight);
            var view = o.GetComponent<StatItemView>()!;
            view.SetIcon(definition.icon);
            view.SetName(definition.statShowName.ToUpperInvariant());
            view.m_RaiseButton?.OnClick.AddListener(() =>
            {
                RaiseStat(mas);
                PlayClick();
            });
            m_Records.Add((view, mas));
        }
    }

    public void UpdateViews()
    {
        foreach (var (view, mas) in m_Records)
        {
            view.SetMaxProgress(mas.MaxPoints);
            view.SetProgress(Math.Clamp(StatsManager.GetStat(mas.stat), 0, mas.MaxPoints));
            bool can = CanRaiseStat(mas);
            view.SetActivePlus(can);
            if (view.m_RaiseButton is { } button)
            {
                button.Interactable = can;
                if (button.TargetGraphic is { } graphic)
                {
                    graphic.Color = can ? m_ColorCanRaise : m_ColorCanNotRaise;
                }
            }
        }
        if (m_PointsLabel is not null && PlayerInfoManager.InstanceOrNull is { } values)
        {
            m_PointsLabel.Value = Translate("POINTS") + ": " + values.GetInfoValue(PlayerInfoType.UpgradePoints).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    /// <summary>Whether one more point can go into the stat: its table has room and a point is left.</summary>
    public bool CanRaiseStat(StatsMas stat)
    {
        int spent = StatsManager.GetStat(stat.stat);
        return spent < stat.values.Length - 1 && PlayerInfoManager.InstanceOrNull is { } values && values.GetInfoValue(PlayerInfoType.UpgradePoints) > 0;
    }

    /// <summary>Spends a point on the stat, stores it and refreshes the hero (his health and stamina refilled).</summary>
    public void RaiseStat(StatsMas stat)
    {
        if (!CanRaiseStat(stat))
        {
            return;
        }
        int spent = StatsManager.GetStat(stat.stat);
        PlayerInfoManager.UpgradePoints--;
        StatsManager.SaveStat(stat.stat, spent + 1);
        if ((playerInteractionsManager?.Player ?? PlayerManager.Instance?.Player) is { } player)
        {
            // A switched hero model has stats of its own besides the run's first; it re-reads the points too.
            player.stats.UpdateSpentPoints();
            player.UpdateStats(true);
        }
        UpdateViews();
    }

    public void OnSPvalueChange(int value) => UpdateViews();

    /// <summary>
    /// Asks the channel's ad manager for a rewarded video; the points come only when it closes finished, and a
    /// run without a video to show (or a video not watched to the end) says so and gives nothing.
    /// </summary>
    public void UpdateSP()
    {
        if (TarnelAdsManager.Instance is not { HasRewardClient: true } ads)
        {
            NoAd();
            return;
        }
        ads.ShowRewardAd();
        ads.showRewardAdsSucceedAction = GiveSpRewardSucceedActionCallBack;
        ads.showRewardAdsFailedAction = NoAd;
    }

    private static void NoAd() => GameServices.Find<InGameLogManager>()?.RegisterNewMessage(MessageType.Item, Translate(NoAdMessage));

    public void GiveSpRewardSucceedActionCallBack()
    {
        GameServices.Find<InGameLogManager>()?.RegisterNewMessage(MessageType.Item, Translate(SkillPointsReward));
        PlayerInfoManager.UpgradePoints += RewardedPoints;
    }

    private void PlayClick()
    {
        if (uiAudioSource is not null && uiAudioSource.Clip is not null)
        {
            uiAudioSource.PlayOneShot(uiAudioSource.Clip);
        }
    }

    private static string Translate(string key) => LocalizationManager.Instance is { } l ? l.Translate(key) : key;
}

/// <summary>One row of the upgrade screen: the stat's icon and name, its progress and the raise button.</summary>
public sealed class StatItemView : Behaviour
{
    public Image? m_Icon;
    public Slider? m_ProgressBar;
    public Text? m_NameLabel;
    public Image? m_PlusBackground;
    public Button? m_RaiseButton;

    public void SetIcon(Sprite? icon)
    {
        if (m_Icon is not null)
        {
            m_Icon.Sprite = icon;
            m_Icon.Enabled = icon is not null;
        }
    }

    /// <summary>Shows the translation of <paramref name="key"/> in the current language's font.</summary>
    public void SetName(string key)
    {
        if (m_NameLabel is null)
        {
            return;
        }
        var localization = LocalizationManager.Instance;
        m_NameLabel.Value = localization?.Translate(key) ?? key;
        if (localization is not null)
        {
            m_NameLabel.Font = localization.GetFontForCurrentLanguage();
        }
    }

    public void SetColorPlus(Color color)
    {
        if (m_PlusBackground is not null)
        {
            m_PlusBackground.Color = color;
        }
    }

    public void SetMaxProgress(float value)
    {
        if (m_ProgressBar is not null)
        {
            m_ProgressBar.MinValue = 0f;
            m_ProgressBar.MaxValue = value;
        }
    }

    public void SetProgress(float value)
    {
        if (m_ProgressBar is not null)
        {
            m_ProgressBar.Value = value;
        }
    }

    public void SetActivePlus(bool active) => m_PlusBackground?.SceneObject.SetActive(active);

    /// <summary>Whether the plus sign shows.</summary>
    public bool PlusShown => m_PlusBackground is not null && m_PlusBackground.SceneObject.ActiveSelf;
}

/// <summary>A tab button of the upgrade screen.</summary>
public sealed class StatGroupButton : Behaviour
{
    public Image? m_Icon;
    public Button? m_Button;
    public Image? m_Background;
    public Text? m_Label;

    public void SetIcon(Sprite? icon)
    {
        if (m_Icon is not null)
        {
            m_Icon.Sprite = icon;
        }
    }

    public void SetName(string key)
    {
        if (m_Label is not null)
        {
            m_Label.Value = LocalizationManager.Instance?.Translate(key) ?? key;
        }
    }

    /// <summary>Tints the background as the open tab or another.</summary>
    public void SetActive(bool active, Color activeColor, Color inactiveColor)
    {
        if (m_Background is not null)
        {
            m_Background.Color = active ? activeColor : inactiveColor;
        }
    }
}
