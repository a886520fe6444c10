/*
 * Shows achievements to the player in three ways: a list panel, a completion pop-up and a badge
 * count. The panel asks the keeper for its list when enabled, and the keeper hands back either the
 * hub's running achievements or its own set read from the save. Achievement.AchievComplite opens
 * the pop-up after the reward is paid, so the pop-up only displays amounts and looks after the
 * pause. The badge skips the keeper and counts on the hub directly, so without a hub it stays
 * hidden. Translation and font choice go through two helpers on the row class, which the pop-up
 * shares.
 */
using System.Globalization;
using Game.Character.CharacterController;
using Game.Core;
using Game.Items;
using Game.UI;
using Overcity.Engine.Maths;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scene;
using Overcity.Engine.UI;
using Quobar.CustomizableUI;

namespace Game.Quests;

/// <summary>
/// Keeps a set of achievements across scene loads, loaded from the save, so the list can be shown where no
/// city hub is; in the city the hub's live achievements are shown instead.
/// </summary>
public sealed class AchievementsInfoGetter : Behaviour
{
    /// <summary>
    /// Holds the current keeper in the game's services rather than in a static field, so Awake and
    /// InstanceOrNull must both go through this type.
    /// </summary>
    private sealed class State
    {
        public AchievementsInfoGetter? instance;
    }

    /// <summary>
    /// The keeper's own achievements, gathered from its children in Awake. They are separate
    /// objects from the hub's and match them only through the save, by achievement name.
    /// </summary>
    public readonly List<Achievement> allAchievements = [];

    /// <summary>The keeper; there must be one.</summary>
    public static AchievementsInfoGetter Instance =>
        InstanceOrNull ?? throw new InvalidOperationException("AchievementsInfoGetter is not initialized");

    public static AchievementsInfoGetter? InstanceOrNull
    {
        get
        {
            var keeper = GameServices.Current.Get<State>().instance;
            // Tested by truth value, not just against null, so a reference that no longer counts
            // as live comes back as a plain null and callers can rely on ?. and ??.
            return keeper ? keeper : null;
        }
    }

    protected override void Awake()
    {
        var state = GameServices.Of(Engine).Get<State>();
        // The first live keeper wins. A later one removes only its own component and returns
        // before it touches the stored reference or loads anything.
        if (state.instance && state.instance != this)
        {
            Engine.Destroy(this);
            return;
        }
        state.instance = this;
        Engine.DontDestroyOnLoad(SceneObject);
        allAchievements.RemoveAll(static a => !a);
        foreach (var achievement in SceneObject.GetComponentsInChildren<Achievement>(true))
        {
            if (!allAchievements.Contains(achievement))
            {
                // Init has to run before LoadAchievements: it sets the target and zero counter
                // that LoadAchiev uses as the default when no record exists. A KillAchievement
                // without a record thus loads as 0 of 100, and that state is stored.
                achievement.Init();
                allAchievements.Add(achievement);
            }
        }
        LoadAchievements();
    }

    /// <summary>The city hub's achievements when there is a hub; else its own, loaded again from the save.</summary>
    public List<Achievement> GetAllAchievements()
    {
        if (GameEventManager.Instance is { } hub)
        {
            // This is the hub's own list, not a copy, so callers should only read it. Its counters
            // can be ahead of the save, because counting an event changes memory only.
            return hub.allAchievements;
        }
        // Reloaded on each request, since progress made in the city reaches this set only through
        // the save.
        LoadAchievements();
        return allAchievements;
    }

    /// <summary>
    /// Replaces the state in memory with the saved one. It can also write: a missing record is
    /// stored with the current state, and an unreadable one is reset and saved again.
    /// </summary>
    public void LoadAchievements()
    {
        foreach (var achievement in allAchievements)
        {
            achievement.LoadAchiev();
        }
    }
}

/// <summary>The list of achievements: one row each, built afresh every time the panel is shown.</summary>
public sealed class AchievmentPanel : Behaviour
{
    public Sprite? m_IconGem;
    public PaletteColor? m_ColorGem;
    public Sprite? m_IconMoney;
    public PaletteColor? m_ColorMoney;
    public PaletteColor? m_ColorText;
    public PaletteColor? m_ColorAchieveIconLock;
    public PaletteColor? m_ColorAchieveIconUnlock;
    public PaletteColor? m_ColorViewLock;
    public PaletteColor? m_ColorViewUnlock;
    public SceneObject? m_NoDataMessage;
    public Transform? m_ContentHolder;
    public Template? m_AchievementViewObject;

    private AchievementsInfoGetter? achievmentsGetter;

    protected override void OnEnable() => Init();

    public void Init()
    {
        // Old rows go first, ahead of the early return, so a panel with no data does not keep rows
        // from the last time it was shown.
        m_ContentHolder?.DestroyChildrens();
        achievmentsGetter = AchievementsInfoGetter.InstanceOrNull;
        var list = achievmentsGetter?.GetAllAchievements();
        bool none = list is null || list.Count == 0;
        // Switched in both directions on each call, so the message also disappears once there are
        // achievements to list.
        m_NoDataMessage?.SetActive(none);
        if (none || m_ContentHolder is null || m_AchievementViewObject is null)
        {
            return;
        }
        foreach (var achievement in list!)
        {
            var row = Engine.Instantiate(m_AchievementViewObject, m_ContentHolder).GetComponent<AchievementPanelItem>();
            if (row is not null)
            {
                SetupView(row, achievement);
            }
        }
    }

    /// <summary>
    /// Fills a row in one of three forms: done, open with progress, or open without a count. Each
    /// form sets the bar, the tick and the colours itself.
    /// </summary>
    private void SetupView(AchievementPanelItem row, Achievement achievement)
    {
        row.SetTitle(achievement.achievementName);
        row.SetInfo(achievement.achievementDiscription);
        var reward = achievement.Rewards;
        // The row shows the base amount only; the VIP extra is added just in the pop-up.
        // Experience and item rewards have no place in the row.
        row.SetReward(reward.RewardInGems ? m_IconGem : m_IconMoney, ColorOf(reward.RewardInGems ? m_ColorGem : m_ColorMoney),
            reward.MoneyReward, ColorOf(m_ColorText));
        var state = achievement.achiveParams;
        if (state.isDone)
        {
            row.SetAchieveIcon(achievement.achievementPicture, ColorOf(m_ColorAchieveIconUnlock));
            row.SetViewColor(ColorOf(m_ColorViewUnlock));
            // Hides the description along with the bar, so a finished row keeps its title,
            // picture, reward and tick.
            row.SetActivateProgressBar(false);
            row.SetActivateCompliteIcon(true);
            return;
        }
        row.SetAchieveIcon(achievement.achievementPicture, ColorOf(m_ColorAchieveIconLock));
        row.SetViewColor(ColorOf(m_ColorViewLock));
        row.SetActivateCompliteIcon(false);
        // A target of 0 marks a kind that does not count, such as DrownTankAchievement, where a
        // slider from 0 to 0 would say nothing. The description is hidden with the bar here too.
        if (state.achiveTarget == 0)
        {
            row.SetActivateProgressBar(false);
        }
        else
        {
            row.SetActivateProgressBar(true);
            row.SetProgress(state.achiveCounter, state.achiveTarget);
        }
    }

    /// <summary>
    /// A palette entry left unset gives white.
    /// </summary>
    private static Color ColorOf(PaletteColor? palette) => palette?.Color ?? Color.White;
}

/// <summary>One row of the achievement list.</summary>
public sealed class AchievementPanelItem : Behaviour
{
    public Image? m_IconAchieve;
    public Image? m_IconReward;
    public Slider? m_SliderProgress;
    public Text? m_Title;
    public Text? m_Info;
    public Text? m_LabelProgress;
    public Text? m_LabelReward;
    public SceneObject? m_CompliteIcon;
    public Image? m_BackgroundReward;
    public Image? m_SliderFill;

    /// <summary>The title is the achievement's name (a localization key), translated and in capitals.</summary>
    public void SetTitle(string value)
    {
        if (m_Title is not null)
        {
            m_Title.Value = Translated(value).ToUpperInvariant();
            SetFont(m_Title);
        }
    }

    public void SetInfo(string value)
    {
        if (m_Info is not null)
        {
            m_Info.Value = Translated(value).ToUpperInvariant();
            SetFont(m_Info);
        }
    }

    public void SetAchieveIcon(Sprite? icon, Color color)
    {
        if (m_IconAchieve is not null)
        {
            m_IconAchieve.Sprite = icon;
            m_IconAchieve.Color = color;
        }
    }

    /// <summary>Shows or hides the progress slider, its label and the info text together.</summary>
    public void SetActivateProgressBar(bool on)
    {
        m_SliderProgress?.SceneObject.SetActive(on);
        m_LabelProgress?.SceneObject.SetActive(on);
        m_Info?.SceneObject.SetActive(on);
    }

    /// <summary>
    /// Puts the counter on a scale from 0 to max and writes it as text, so 37 of 100 reads
    /// "37/100". The slider is made non-interactable because it only displays progress.
    /// </summary>
    public void SetProgress(int current, int max)
    {
        if (m_SliderProgress is not null)
        {
            m_SliderProgress.MinValue = 0f;
            m_SliderProgress.MaxValue = max;
            m_SliderProgress.Value = current;
            m_SliderProgress.Interactable = false;
        }
        if (m_LabelProgress is not null)
        {
            m_LabelProgress.Value = current.ToString(CultureInfo.InvariantCulture) + "/" + max.ToString(CultureInfo.InvariantCulture);
        }
    }

    public void SetReward(Sprite? icon, Color iconColor, int value, Color textColor)
    {
        if (m_IconReward is not null)
        {
            m_IconReward.Sprite = icon;
            m_IconReward.Color = iconColor;
        }
        if (m_LabelReward is not null)
        {
            m_LabelReward.Value = StringsUtility.FormatNumber(value);
            m_LabelReward.Color = textColor;
        }
    }

    /// <summary>
    /// One colour serves both the reward background and the slider fill, so locked and unlocked
    /// rows differ in both.
    /// </summary>
    public void SetViewColor(Color color)
    {
        if (m_BackgroundReward is not null)
        {
            m_BackgroundReward.Color = color;
        }
        if (m_SliderFill is not null)
        {
            m_SliderFill.Color = color;
        }
    }

    public void SetActivateCompliteIcon(bool on) => m_CompliteIcon?.SetActive(on);

    /// <summary>
    /// Falls back to the key itself when there is no localization manager or it returns null, so a
    /// label is never left without text.
    /// </summary>
    internal static string Translated(string key) => LocalizationManager.Instance?.Translate(key) ?? key;

    /// <summary>
    /// Leaves the text's present font alone when there is no localization manager.
    /// </summary>
    internal static void SetFont(Text text)
    {
        if (LocalizationManager.Instance is { } localization)
        {
            text.Font = localization.GetFontForCurrentLanguage();
        }
    }
}

/// <summary>
/// The pop-up of a completed achievement: its picture, name and reward lines. It holds the game paused while it
/// is up (undoing another panel's resume) and gives time back on its button only when it took it.
/// </summary>
public sealed class AchievmentCompleteViewController : Behaviour, IEngineService
{
    public SceneObject? m_ViewPanel;
    public Image? m_AchieveIcon;
    public Text? m_AchieveName;
    public Transform? m_RewardContent;
    public Template? m_InfoPrimitiveMoneyObject;
    public Template? m_InfoPrimitiveGemObject;
    public Template? m_InfoPrimitiveItemObject;
    public Template? m_InfoPrimitiveEXPObject;

    /// <summary>
    /// True only while the pop-up holds a pause it started itself; Pause(false) resumes the game on
    /// this flag alone.
    /// </summary>
    private bool timeWasFreezed;

    public static AchievmentCompleteViewController? InstanceOrNull => GameServices.Find<AchievmentCompleteViewController>();

    public bool IsShown => m_ViewPanel is not null && m_ViewPanel.ActiveSelf;

    public bool TimeWasFreezed => timeWasFreezed;

    /// <summary>Opens the pop-up for a completed achievement; a reward of nothing opens nothing.</summary>
    public void Show(Sprite? icon, string name, UniversalReward reward)
    {
        if (!reward.IsHaveReward)
        {
            return;
        }
        if (icon is not null && m_AchieveIcon is not null)
        {
            m_AchieveIcon.Sprite = icon;
        }
        // Hides the image when there is no picture; otherwise the sprite of an earlier achievement
        // would still show.
        ActivateIcon(icon is not null);
        if (m_AchieveName is not null)
        {
            m_AchieveName.Value = AchievementPanelItem.Translated(name);
            AchievementPanelItem.SetFont(m_AchieveName);
        }
        FillRewards(reward);
        Pause(true);
        ActivatePanel(true);
        if (PointSoundManager.Instance is { } sounds)
        {
            // With no player to place it at, the sound plays at the world origin.
            var at = PlayerManager.Instance?.Player?.Transform.Position ?? System.Numerics.Vector3.Zero;
            sounds.PlaySoundAtPoint(at, TypeOfSound.GetAchievment);
        }
    }

    /// <summary>
    /// Rebuilds the lines from nothing, so a second achievement completed while the pop-up is open
    /// replaces the first one's rewards. Money or gems come first, then experience, then the item;
    /// a part that is zero or not found gets no line.
    /// </summary>
    private void FillRewards(UniversalReward reward)
    {
        m_RewardContent?.DestroyChildrens();
        var values = PlayerInfoManager.InstanceOrNull;
        if (reward.MoneyReward > 0)
        {
            var type = reward.RewardInGems ? PlayerInfoType.Gems : PlayerInfoType.Money;
            // Adds the VIP extra to the base: a reward of 100 with an extra of 20 reads as 120.
            // Without player info the extra counts as 0.
            int amount = reward.MoneyReward + (values?.GetVipAmount(type, reward.MoneyReward) ?? 0);
            Line(reward.RewardInGems ? m_InfoPrimitiveGemObject : m_InfoPrimitiveMoneyObject, StringsUtility.FormatNumber(amount), null);
        }
        if (reward.ExperienceReward > 0)
        {
            int amount = reward.ExperienceReward + (values?.GetVipAmount(PlayerInfoType.Experience, reward.ExperienceReward) ?? 0);
            Line(m_InfoPrimitiveEXPObject, StringsUtility.FormatNumber(amount), null);
        }
        if (ItemsManager.Instance?.GetItem(reward.ItemRewardID) is { } item)
        {
            // The shop name is preferred, and the item's own name is used only when that is null.
            Line(m_InfoPrimitiveItemObject, AchievementPanelItem.Translated(item.ShopVariables.Name ?? item.Name), item.ShopVariables.ItemIcon);
        }
    }

    private void Line(Template? template, string label, Sprite? icon)
    {
        if (template is null || m_RewardContent is null)
        {
            return;
        }
        var line = Engine.Instantiate(template, m_RewardContent).GetComponent<BonusInfoPrimitive>();
        if (line is null)
        {
            return;
        }
        line.SetLabel(label);
        // Money, gem and experience lines pass null here and keep whatever icon their template
        // has.
        if (icon is not null)
        {
            line.SetIcon(icon);
        }
    }

    public void ActivateIcon(bool on) => m_AchieveIcon?.SceneObject.SetActive(on);

    public void ActivatePanel(bool on) => m_ViewPanel?.SetActive(on);

    /// <summary>The pop-up's button: time runs again if the pop-up stopped it.</summary>
    public void Confirm()
    {
        // Clears the flag before the panel closes, so Update has no reason to pause the game
        // again.
        Pause(false);
        ActivatePanel(false);
    }

    /// <summary>
    /// Pausing a game that is already paused leaves the flag unchanged. If another panel paused it,
    /// the flag stays false and Confirm does not resume; if the pop-up itself did, a second Show
    /// keeps the flag true and one Confirm still resumes.
    /// </summary>
    public void Pause(bool on)
    {
        if (on)
        {
            if (!GameplayUtils.OnPause)
            {
                GameplayUtils.PauseGame();
                timeWasFreezed = true;
            }
            return;
        }
        if (timeWasFreezed)
        {
            GameplayUtils.ResumeGame();
        }
        timeWasFreezed = false;
    }

    protected override void Update()
    {
        // Another panel closing under the pop-up must not start the game behind it.
        if (IsShown && timeWasFreezed && !GameplayUtils.OnPause)
        {
            GameplayUtils.PauseGame();
        }
    }
}

/// <summary>The badge's count: the achievements of the city hub not yet done.</summary>
public sealed class AchievmentCount : CountScriptable
{
    private GameEventManager? manager;

    /// <summary>
    /// The badge is hidden both without a hub and when each achievement is done.
    /// </summary>
    public override bool NeedShow() => Hub() is not null && GetCount() > 0;

    public override string GetValue() => GetCount().ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Counted afresh on each call, so a completion shows up without any notification.
    /// </summary>
    public int GetCount()
    {
        if (Hub() is not { } hub)
        {
            return 0;
        }
        int open = 0;
        foreach (var achievement in hub.allAchievements)
        {
            if (!achievement.IsDone)
            {
                open++;
            }
        }
        return open;
    }

    /// <summary>
    /// Keeps the hub it found and looks it up again only when that reference is no longer live, for
    /// example after a scene change.
    /// </summary>
    private GameEventManager? Hub()
    {
        if (!manager)
        {
            manager = GameEventManager.Instance;
        }
        return manager ? manager : null;
    }
}
