/*
 * Shows the player's running quests as list rows, presents a finished quest's reward or purchase
 * offer, and counts the running quests for a badge. The list is built from the quest hub's running
 * quests; button clicks reach the hub by row index, and a per-frame check rebuilds the rows as
 * soon as the two lists differ. The reward panel is driven through callbacks it installs on the
 * shared dialogs service: both views clear the same content holder, fill it with rows, and pause
 * the game until the panel is confirmed. Texts pass through the localization manager, and a
 * missing manager leaves the key itself on screen.
 */
using System.Globalization;
using System.Numerics;
using Game.Character.CharacterController;
using Game.Core;
using Game.GlobalComponent;
using Game.Items;
using Game.Shop;
using Game.UI;
using Overcity.Engine.Maths;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scene;
using Overcity.Engine.UI;

namespace Game.Quests;

/// <summary>One row of the quest list: the title (select), the unfold arrow, the cancel button and the task text.</summary>
public sealed class QwestUIRecord : Behaviour
{
    /// <summary>
    /// The references on a row may be left empty: the panel tests each one before use, so a row
    /// template can omit a widget and only lose that widget's function.
    /// </summary>
    public Text? m_Title;
    public Text? m_Info;
    public LayoutElement? m_LayoutElement;
    public CanvasGroup? m_CanvasGroup;
    public Image? m_TitleImage;
    public Button? m_CancelButton;
    public Button? m_SelectButton;
    public Button? m_ShowFullInfoButton;
    public RectTransform? m_FullInfoArrow;
}

/// <summary>
/// The list of running quests: the player picks the tracked one, unfolds a task's text, or gives up the
/// tracked quest (it goes back to its start point).
/// </summary>
public sealed class QwestPanelManager : Behaviour
{
    public float m_AnimationSpeed = 3f;
    public Color m_NormalTextColor = Color.White;
    public Color m_ActiveTextColor = Color.FromHex("#FFD23F");
    public Color m_NormalColor = new(0.12f, 0.14f, 0.2f, 0.9f);
    public Color m_ActiveColor = new(0.2f, 0.32f, 0.55f, 0.95f);
    public float m_NormalSize = 150f;
    public float m_ActiveSize = 300f;
    public SceneObject? m_NoDataMessage;
    public RectTransform? m_ContentHolder;
    public Template? m_QwestViewObject;

    /// <summary>
    /// Set by Init, not looked up on each use; RunningQwestsChanged compares it with the current
    /// instance to notice that the hub was replaced.
    /// </summary>
    private GameEventManager? m_GameEventManager;
    private QwestTimerManager? m_QwestTimerManager;

    /// <summary>One row's record.</summary>
    public struct QwestUIStruct
    {
        public QwestUIRecord QwestView;
        public Qwest qwest;
        /// <summary>
        /// The target state only: Update eases the text's alpha, the row height and the arrow
        /// towards it.
        /// </summary>
        public bool showFullInfo;
    }

    /// <summary>
    /// Holds the rows in the order of the hub's ActiveQwests. The button handlers and
    /// RunningQwestsChanged rely on equal positions in the two lists.
    /// </summary>
    private readonly List<QwestUIStruct> m_Records = [];

    public IReadOnlyList<QwestUIStruct> Records => m_Records;

    protected override void OnEnable() => Init();

    /// <summary>Rebuilds the rows from the running quests.</summary>
    public void Init()
    {
        // The old rows go first, so calling Init again replaces the list instead of appending a
        // second copy.
        foreach (var record in m_Records)
        {
            if (record.QwestView is not null)
            {
                Engine.Destroy(record.QwestView.SceneObject);
            }
        }
        m_Records.Clear();
        m_GameEventManager = GameEventManager.Instance;
        m_QwestTimerManager = QwestTimerManager.InstanceOrNull;
        // A missing hub or timer manager counts as no data too. The null tests come first, so the
        // count is read only when the hub exists, which is also why the loop below can use the hub
        // without another test.
        bool none = m_GameEventManager is null || m_QwestTimerManager is null || m_GameEventManager.ActiveQwests.Count == 0;
        m_NoDataMessage?.SetActive(none);
        if (none || m_QwestViewObject is null || m_ContentHolder is null)
        {
            return;
        }
        var localization = LocalizationManager.Instance;
        for (int i = 0; i < m_GameEventManager!.ActiveQwests.Count; i++)
        {
            var quest = m_GameEventManager.ActiveQwests[i];
            var row = Engine.Instantiate(m_QwestViewObject, m_ContentHolder).GetComponent<QwestUIRecord>()!;
            // The handlers need a copy made inside the loop body: a for loop has one shared i, so
            // with three quests each button would otherwise pass 3, which the range checks reject.
            int index = i;
            row.m_CancelButton?.OnClick.AddListener(() => CancelQwest(index));
            row.m_SelectButton?.OnClick.AddListener(() => ActivateQwest(index));
            row.m_ShowFullInfoButton?.OnClick.AddListener(() => ToggleFullInfo(index));
            SetText(row.m_Title, Translated(quest.QwestTitle).ToUpperInvariant(), localization);
            SetText(row.m_Info, StatusOf(quest).ToUpperInvariant(), localization);
            if (row.m_CanvasGroup is not null)
            {
                // A new row starts folded with its text invisible; Update fades it in once the row
                // is unfolded.
                row.m_CanvasGroup.Alpha = 0f;
            }
            m_Records.Add(new QwestUIStruct { QwestView = row, qwest = quest, showFullInfo = false });
        }
    }

    /// <summary>The task's status in the current language: its text key translated, its progress line kept.</summary>
    public static string StatusOf(Qwest quest)
    {
        if (quest.GetCurrentTask() is not { } task)
        {
            return string.Empty;
        }
        // The status is expected to begin with the untranslated text key. For key "KILL" and
        // status "KILL 3/10", only "KILL" is translated and " 3/10" is appended unchanged. A
        // status with another beginning is looked up as a whole.
        string status = task.TaskStatus();
        return status.StartsWith(task.TaskText, StringComparison.Ordinal)
            ? Translated(task.TaskText) + status[task.TaskText.Length..]
            : Translated(status);
    }

    private static string Translated(string key) => LocalizationManager.Instance?.Translate(key) ?? key;

    private static void SetText(Text? text, string value, LocalizationManager? localization)
    {
        if (text is null)
        {
            return;
        }
        text.Value = value;
        if (localization is not null)
        {
            // The font is set along with the text, since the font is chosen by the current
            // language.
            text.Font = localization.GetFontForCurrentLanguage();
        }
    }

    protected override void Update()
    {
        // Comes before the row loop, so the loop and the next click work on rows that match the
        // running quests.
        if (RunningQwestsChanged())
        {
            Rebuild();
        }
        // The share of the remaining distance covered this frame, so movement slows near its
        // target. With speed 3 and a 0.02 s frame it is 0.06; a 0.5 s frame gives 1.5, cut to 1 so
        // that values don't overshoot. Unscaled time keeps the list moving while game time is
        // stopped.
        float c = Math.Clamp(Time.UnscaledDeltaTime * m_AnimationSpeed, 0f, 1f);
        var marked = m_GameEventManager?.MarkedQwest;
        for (int i = 0; i < m_Records.Count; i++)
        {
            var record = m_Records[i];
            var row = record.QwestView;
            bool tracked = record.qwest == marked;
            // The cancel button shows only on the tracked quest's row. Comparing first limits
            // SetActive to frames where the state really changes.
            if (row.m_CancelButton is { } cancel && cancel.SceneObject.ActiveSelf != tracked)
            {
                cancel.SceneObject.SetActive(tracked);
            }
            if (row.m_TitleImage is { } image)
            {
                image.Color = Color.Lerp(image.Color, tracked ? m_ActiveColor : m_NormalColor, c);
            }
            if (row.m_Title is { } title)
            {
                title.Color = Color.Lerp(title.Color, tracked ? m_ActiveTextColor : m_NormalTextColor, c);
            }
            if (row.m_CanvasGroup is { } group)
            {
                group.Alpha += ((record.showFullInfo ? 1f : 0f) - group.Alpha) * c;
            }
            if (row.m_LayoutElement is { } layout)
            {
                // A negative preferred height is treated as not set yet, so easing starts from the
                // normal size instead of from below zero.
                float height = layout.PreferredHeight < 0f ? m_NormalSize : layout.PreferredHeight;
                layout.PreferredHeight = height + ((record.showFullInfo ? m_ActiveSize : m_NormalSize) - height) * c;
            }
            if (row.m_FullInfoArrow is { } arrow)
            {
                // The arrow is unrotated when unfolded and turned half a circle when folded.
                var aim = record.showFullInfo ? Quaternion.Identity : Quat.Euler(0f, 0f, 180f);
                arrow.LocalRotation = Quaternion.Slerp(arrow.LocalRotation, aim, c);
            }
        }
    }

    // A quest started, ended or given up while the list is open: the rows no longer match the running quests.
    private bool RunningQwestsChanged()
    {
        var hub = GameEventManager.Instance;
        // Init stores the current instance, so this difference is gone after one rebuild.
        if (hub != m_GameEventManager)
        {
            return true;
        }
        // Without a hub, a timer or a row template the list shows no rows, whatever runs.
        if (hub is null || m_QwestTimerManager is null || m_QwestViewObject is null || m_ContentHolder is null)
        {
            // Init may have left the list empty while quests run, so comparing counts here would
            // ask for a rebuild on each frame.
            return false;
        }
        var running = hub.ActiveQwests;
        // Equal counts must be established first: the loop below indexes both lists with the same
        // i.
        if (running.Count != m_Records.Count)
        {
            return true;
        }
        for (int i = 0; i < running.Count; i++)
        {
            if (running[i] != m_Records[i].qwest)
            {
                return true;
            }
        }
        return false;
    }

    // Rebuilt as on opening, with the rows that stay keeping their unfolded text and their height.
    private void Rebuild()
    {
        // The unfolded quests are remembered by quest, not by index, because positions shift when
        // a quest ends. This has to happen before Init, which discards the records and creates new
        // ones with showFullInfo false.
        unfoldedBeforeRebuild.Clear();
        foreach (var record in m_Records)
        {
            if (record.showFullInfo)
            {
                unfoldedBeforeRebuild.Add(record.qwest);
            }
        }
        Init();
        for (int i = 0; i < m_Records.Count; i++)
        {
            var record = m_Records[i];
            if (unfoldedBeforeRebuild.Contains(record.qwest))
            {
                record.showFullInfo = true;
                // The record is a struct, so the loop works on a copy; without storing it back the
                // change would be lost.
                m_Records[i] = record;
            }
        }
        unfoldedBeforeRebuild.Clear();
    }

    /// <summary>
    /// Scratch list for Rebuild, kept as a field to avoid a new allocation each time; it is empty
    /// between rebuilds.
    /// </summary>
    private readonly List<Qwest> unfoldedBeforeRebuild = [];

    public void ToggleFullInfo(int index)
    {
        // An index outside the rows is ignored.
        if (index < 0 || index >= m_Records.Count)
        {
            return;
        }
        var record = m_Records[index];
        record.showFullInfo = !record.showFullInfo;
        m_Records[index] = record;
    }

    /// <summary>Tracks the row's quest; not while a massacre runs.</summary>
    public void ActivateQwest(int index)
    {
        if (m_GameEventManager is not { } hub || hub.MassacreTaskActive || index < 0 || index >= m_Records.Count)
        {
            return;
        }
        // The mark is set before the refresh, so the arrow is refreshed with the new tracked quest
        // in place. The row's colours and cancel button follow in Update, which reads the mark
        // each frame.
        hub.MarkedQwest = m_Records[index].qwest;
        hub.RefreshQwestArrow();
    }

    /// <summary>Gives up the row's quest: its timer stops and it goes back to its start point.</summary>
    public void CancelQwest(int index)
    {
        if (m_GameEventManager is not { } hub || index < 0 || index >= m_Records.Count)
        {
            return;
        }
        // Taken out first, because Init below clears the records.
        var quest = m_Records[index].qwest;
        // The countdown is ended only if it belongs to this quest; a timer running for another
        // quest goes on.
        if (m_QwestTimerManager is { } timer && timer.TimedQwest == quest)
        {
            timer.EndCountdown();
        }
        hub.QwestFailed(quest);
        // Rebuilding right away gives the remaining rows handlers with fresh indexes, without
        // waiting for the next Update.
        Init();
    }
}

/// <summary>The reward panel of a completed quest, which also carries the discounted buy offer.</summary>
public sealed class QwestCompleteViewController : Behaviour
{
    public const string BoughtAlreadyText = "Looks like you have bought it already";
    public const string NotEnoughMoneyText = "You have not enough money, man!";

    public SceneObject? m_ViewPanel;
    public RectTransform? m_RewardContent;
    public Template? m_InfoPrimitiveMoneyObject;
    public Template? m_InfoPrimitiveGemObject;
    public Template? m_InfoPrimitiveItemObject;
    public Template? m_InfoPrimitiveEXPObject;
    public Template? m_InfoPrimitiveMessage;
    public Button? m_BuyButton;
    public Image? m_ContinueButtonImage;
    public Color m_BrightButtonColor = Color.FromHex("#3FB950");
    public Color m_DimButtonColor = Color.FromHex("#6E7681");

    /// <summary>
    /// True only while the pause in force was made by this panel. It decides whether closing may
    /// resume the game.
    /// </summary>
    private bool timeWasFreezed;
    private QwestDialogs? dialogs;

    public bool IsShown => m_ViewPanel is not null && m_ViewPanel.ActiveSelf;

    public bool HoldsPause => timeWasFreezed;

    protected override void Awake()
    {
        dialogs = GameServices.Current.Get<QwestDialogs>();
        // These are plain assignments, so the panel replaces whatever handlers the service held
        // before.
        dialogs.RewardShown = Show;
        dialogs.OfferShown = quest => ShowBuyItemPanel(QuestForBuyItem.OfferHeader, quest.buyItemReward);
    }

    protected override void OnDestroy()
    {
        if (dialogs is not null)
        {
            // The service may outlive the panel. Handlers that do nothing keep its callbacks
            // callable without reaching the destroyed panel.
            dialogs.RewardShown = static _ => { };
            dialogs.OfferShown = static _ => { };
        }
    }

    public void Show(UniversalReward reward)
    {
        // A reward with nothing in it opens no panel and doesn't pause the game.
        if (!reward.IsHaveReward)
        {
            return;
        }
        if (m_ContinueButtonImage is not null)
        {
            // ShowBuyItemPanel dims the same button, so the bright colour has to be put back here.
            m_ContinueButtonImage.Color = m_BrightButtonColor;
        }
        ClearRows();
        var values = PlayerInfoManager.InstanceOrNull;
        if (reward.MoneyReward > 0)
        {
            if (reward.RewardInGems)
            {
                // Gems come without a VIP extra, so the row shows the plain amount.
                Row(m_InfoPrimitiveGemObject, StringsUtility.FormatNumber(reward.MoneyReward), null);
            }
            else
            {
                // The row shows base plus VIP extra: 1000 with an extra of 200 reads as 1200.
                // Without player info the extra counts as 0. This method only displays amounts and
                // pays nothing out.
                int extra = values?.GetVipAmount(PlayerInfoType.Money, reward.MoneyReward) ?? 0;
                Row(m_InfoPrimitiveMoneyObject, StringsUtility.FormatNumber(reward.MoneyReward + extra), null);
            }
        }
        if (reward.ExperienceReward > 0)
        {
            int extra = values?.GetVipAmount(PlayerInfoType.Experience, reward.ExperienceReward) ?? 0;
            Row(m_InfoPrimitiveEXPObject, StringsUtility.FormatNumber(reward.ExperienceReward + extra), null);
        }
        // An ID that yields no item simply adds no row.
        if (ItemsManager.Instance?.GetItem(reward.ItemRewardID) is { } item)
        {
            Row(m_InfoPrimitiveItemObject, Translated(item.ShopVariables.Name ?? item.Name), item.ShopVariables.ItemIcon);
        }
        Pause(true);
        ActivatePanel(true);
        PlaySound();
    }

    /// <summary>The offer of a completed quest: the item, its discounted price, and the buy button when the money is there.</summary>
    public void ShowBuyItemPanel(string header, BuyItemReward offer)
    {
        var spontaneous = GameServices.Find<StartSpontaiousQuest>();
        // The offer only says car or weapon; the item itself comes from the spontaneous quest
        // service. Without that service or item the method returns before touching the panel.
        var item = spontaneous is null ? null : offer.rewardIsACarNotAWeapon ? spontaneous.rewardItemCar : spontaneous.rewardItemWeapon;
        if (item is null || spontaneous is null)
        {
            return;
        }
        if (m_ContinueButtonImage is not null)
        {
            m_ContinueButtonImage.Color = m_DimButtonColor;
        }
        int price = offer.OfferPrice(item, spontaneous.discountValue);
        ClearRows();
        Row(m_InfoPrimitiveMessage, Translated(header), null);
        Row(m_InfoPrimitiveItemObject, Translated(item.ShopVariables.Name ?? item.Name), item.ShopVariables.ItemIcon);
        // Hides the button and drops old handlers before the cases below, so it's visible only in
        // the case where the player can pay.
        ClearBuyButton();
        if (ShopManager.Instance?.BoughtAlredy(item) ?? false)
        {
            Row(m_InfoPrimitiveMessage, Translated(BoughtAlreadyText), null);
        }
        else if (PlayerInfoManager.Money >= price)
        {
            // Reached when the money equals the price too, so a player with exactly 500 is offered
            // an item at 500.
            Row(m_InfoPrimitiveMessage, "The price is " + StringsUtility.FormatNumber(price) + ". Wanna buy it?", null);
            if (m_BuyButton is not null)
            {
                m_BuyButton.SceneObject.SetActive(true);
                m_BuyButton.OnClick.AddListener(() => offer.BuyItem(item));
                // The second handler hides the button after a click, so one showing of the offer
                // takes one purchase. The panel itself stays open until Confirm.
                m_BuyButton.OnClick.AddListener(() => m_BuyButton.SceneObject.SetActive(false));
            }
        }
        else
        {
            Row(m_InfoPrimitiveMessage, Translated(NotEnoughMoneyText), null);
        }
        Pause(true);
        ActivatePanel(true);
        PlaySound();
    }

    public void Confirm()
    {
        // Resumes the game only if this panel paused it.
        Pause(false);
        ActivatePanel(false);
        ClearBuyButton();
    }

    public void ActivatePanel(bool shown) => m_ViewPanel?.SetActive(shown);

    /// <summary>Takes the last offer's actions off the buy button, so they never carry over to the next offer.</summary>
    public void ClearBuyButton()
    {
        if (m_BuyButton is not null)
        {
            m_BuyButton.OnClick.RemoveAllListeners();
            m_BuyButton.SceneObject.SetActive(false);
        }
    }

    public void Pause(bool on)
    {
        if (on)
        {
            // If the game is already paused, the flag stays as it was. Paused by something else,
            // it remains false and closing the panel won't resume. Paused by this panel, a second
            // Show keeps it true, and a single Confirm releases the pause.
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
        // Something else resuming the game behind the open panel is undone.
        if (timeWasFreezed && !GameplayUtils.OnPause)
        {
            GameplayUtils.PauseGame();
        }
    }

    /// <summary>The rows shown now, top first: each its label.</summary>
    public List<string> RowLabels()
    {
        var labels = new List<string>();
        if (m_RewardContent is null)
        {
            return labels;
        }
        foreach (var row in m_RewardContent.SceneObject.GetComponentsInChildren<BonusInfoPrimitive>())
        {
            // A row without a label still adds an entry, so the list keeps one entry per row.
            labels.Add(row.Label?.Value ?? string.Empty);
        }
        return labels;
    }

    private void ClearRows()
    {
        if (m_RewardContent is null)
        {
            return;
        }
        // Runs from the last child down, because detaching a child shrinks the list and a forward
        // loop would skip rows.
        for (int i = m_RewardContent.ChildCount - 1; i >= 0; i--)
        {
            var child = m_RewardContent.GetChild(i).SceneObject;
            // Detaching takes the old row out of the content at once, whenever the destruction
            // itself takes effect, so new rows and RowLabels never mix with it.
            child.Transform.SetParent(null, false);
            Engine.Destroy(child);
        }
    }

    private void Row(Template? template, string label, Sprite? icon)
    {
        // A template that isn't set leaves out its row without stopping the rest of the panel.
        if (template is null || m_RewardContent is null)
        {
            return;
        }
        var row = Engine.Instantiate(template, m_RewardContent).GetComponent<BonusInfoPrimitive>();
        row?.SetLabel(label);
        if (icon is not null)
        {
            row?.SetIcon(icon);
        }
    }

    private static void PlaySound()
    {
        // Played at the hero's position, or at the world origin when there is no hero.
        var at = PlayerManager.Instance?.Player?.Transform.Position ?? Vector3.Zero;
        PointSoundManager.Instance?.PlaySoundAtPoint(at, TypeOfSound.GetAchievment);
    }

    private static string Translated(string key) => LocalizationManager.Instance?.Translate(key) ?? key;
}

/// <summary>The badge's count: the running quests of the city hub.</summary>
public sealed class QuestCount : CountScriptable
{
    private GameEventManager? manager;

    /// <summary>
    /// The badge stays hidden at a count of zero, not only when there is no hub.
    /// </summary>
    public override bool NeedShow() => Hub() is not null && GetCount() > 0;

    public override string GetValue() => GetCount().ToString(CultureInfo.InvariantCulture);

    public int GetCount() => Hub()?.ActiveQwests.Count ?? 0;

    private GameEventManager? Hub()
    {
        // The object's own truth test is used, not a null check: a cached hub that fails it is
        // looked up again. If the new one fails as well, a real null is returned, which the
        // callers' ?. and null tests depend on.
        if (!manager)
        {
            manager = GameEventManager.Instance;
        }
        return manager ? manager : null;
    }
}
