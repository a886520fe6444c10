/*
 * Keeps a gem-for-money trade in step with a slider and carries it out through PlayerInfoManager.
 * A slider change asks m_Processor for the whole steps and their cost, then CalculateCurrency
 * derives the amounts and UpdateViews draws them; a change of balance or VIP level repeats only
 * those last two. The extended controller adds a target cost and a callback, which have to be set
 * again for each opening because disabling drops both. The rate label works on its own and writes
 * its text when enabled.
 */
using Game.Core;
using Game.Items;
using Overcity.Engine.Scene;
using Overcity.Engine.UI;

namespace Game.Exchange;

/// <summary>
/// The exchange screen: gems into money in whole steps chosen with a slider and plus and minus buttons; a VIP
/// player gets a bonus on the money. The amounts live only while it is open.
/// </summary>
public class ExchangeViewController : Behaviour
{
    /// <summary>
    /// Neither type may change while the screen is enabled: OnDisable unsubscribes with the values
    /// held then, which must match those OnEnable subscribed with.
    /// </summary>
    public PlayerInfoType m_InCurrencyType = PlayerInfoType.Gems;
    public PlayerInfoType m_OutCurrencyType = PlayerInfoType.Money;
    public ExchangeCurrency m_Processor = new();
    public Text? m_BalanceInCurrencyLabel;
    public Text? m_BalanceOutCurrencyLabel;
    public Text? m_InCurrencyLabel;
    public Text? m_OutCurrencyLabel;
    public SceneObject? m_RemainigBalanceRect;
    /// <summary>
    /// UpdateViews fills in {g} and {m} with the balances after the trade; the other braces reach
    /// the label as they are.
    /// </summary>
    public string m_ProfitLabelFormat = "{gem}  {g} {down}  {money}  {m} {up}";
    public Text? m_ProfitLabel;
    public Text? m_RemainigBonusOutCurrencyLabel;
    public Slider? m_ExchangeSlider;
    public Button? m_ExchangeButton;
    public Button? m_PlusButton;
    public Button? m_MinusButton;
    public SceneObject? m_VipObject;
    public SceneObject? m_GetVipButton;
    public SceneObject? m_GetGemButton;
    /// <summary>
    /// Balances as last reported: read in OnEnable, then kept up to date by the change handlers.
    /// </summary>
    public int m_CurrentInCurrency;
    public int m_CurrentOutCurrency;
    public int m_InCurrency;
    public int m_OutCurrency;
    /// <summary>
    /// Used here only for the bonus label; m_RemainingOutCurrency and the amount handed over in
    /// Exchange do not include it.
    /// </summary>
    public int m_OutBonusCurrency;
    public int m_RemainingInCurrency;
    public int m_RemainingOutCurrency;
    /// <summary>
    /// Gems per slider position, copied from the processor's config by UpdateViews, so that must
    /// have run before a slider value is turned into gems.
    /// </summary>
    public int m_StepCurrency = 1;

    private PlayerInfoManager.OnInfoValueChanged? onIn;
    private PlayerInfoManager.OnInfoValueChanged? onOut;
    private PlayerInfoManager.OnInfoValueChanged? onVip;
    private Action<float>? onSlider;
    /// <summary>
    /// The manager OnEnable subscribed to, or null when there was none. OnDisable uses it instead
    /// of looking the instance up again, so the handlers come off the same object they were added
    /// to.
    /// </summary>
    private PlayerInfoManager? subscribed;

    /// <summary>
    /// Builds the delegates that OnEnable adds and OnDisable removes, so it must run first. The
    /// slider and button listeners are added once here and not per opening, otherwise one click
    /// would count several times.
    /// </summary>
    protected override void Awake()
    {
        onIn = OnInCurrencyChangeHandler;
        onOut = OnOutCurrencyChangeHandler;
        onVip = OnVipChanged;
        onSlider = OnSliderValueChanged;
        m_ExchangeSlider?.OnValueChanged.AddListener(onSlider);
        m_PlusButton?.OnClick.AddListener(Increase);
        m_MinusButton?.OnClick.AddListener(Decrease);
        m_ExchangeButton?.OnClick.AddListener(Exchange);
    }

    protected override void OnEnable()
    {
        subscribed = PlayerInfoManager.InstanceOrNull;
        if (subscribed is null)
        {
            return;
        }
        subscribed.AddOnValueChangedEvent(m_InCurrencyType, onIn!);
        m_CurrentInCurrency = subscribed.GetInfoValue(m_InCurrencyType);
        subscribed.AddOnValueChangedEvent(m_OutCurrencyType, onOut!);
        m_CurrentOutCurrency = subscribed.GetInfoValue(m_OutCurrencyType);
        subscribed.AddOnValueChangedEvent(PlayerInfoType.VipLvL, onVip!);
        // Comes after both balances are read, since the slider's range and the remaining amounts
        // are worked out from them.
        Reset();
    }

    protected override void OnDisable()
    {
        if (subscribed is null)
        {
            return;
        }
        subscribed.RemoveOnValueChangedEvent(m_InCurrencyType, onIn!);
        subscribed.RemoveOnValueChangedEvent(m_OutCurrencyType, onOut!);
        subscribed.RemoveOnValueChangedEvent(PlayerInfoType.VipLvL, onVip!);
        subscribed = null;
    }

    /// <summary>Starts again from nothing chosen.</summary>
    public void Reset()
    {
        // The processor is cleared first: CalculateCurrency copies its money back into
        // m_OutCurrency, so an old choice would return.
        m_Processor.Reset();
        ResetVariables();
        CalculateCurrency();
        UpdateViews();
    }

    public void ResetVariables()
    {
        m_InCurrency = 0;
        m_OutCurrency = 0;
        m_OutBonusCurrency = 0;
        // Moves the handle without calling OnSliderValueChanged in the middle of the reset.
        m_ExchangeSlider?.SetValueWithoutNotify(0f);
    }

    public void CalculateCurrency()
    {
        m_OutCurrency = m_Processor.GetExchangeCurrency();
        m_OutBonusCurrency = PlayerInfoManager.InstanceOrNull?.GetVipAmount(m_OutCurrencyType, m_OutCurrency) ?? 0;
        m_RemainingInCurrency = m_CurrentInCurrency - m_InCurrency;
        // Summed as long and capped: 2,147,483,000 plus 1,000 shows 2,147,483,647 instead of
        // wrapping to a negative number.
        m_RemainingOutCurrency = (int)Math.Min((long)m_CurrentOutCurrency + m_OutCurrency, int.MaxValue);
    }

    public void UpdateViews()
    {
        bool any = m_OutCurrency > 0;
        if (m_ExchangeButton is not null)
        {
            m_ExchangeButton.Interactable = any;
        }
        m_RemainigBalanceRect?.SetActive(any);
        SetText(m_BalanceInCurrencyLabel, StringsUtility.FormatNumber(m_CurrentInCurrency));
        SetText(m_BalanceOutCurrencyLabel, StringsUtility.FormatNumber(m_CurrentOutCurrency));
        SetText(m_InCurrencyLabel, StringsUtility.FormatNumber(m_InCurrency));
        SetText(m_OutCurrencyLabel, StringsUtility.FormatNumber(m_OutCurrency));
        SetText(m_ProfitLabel, m_ProfitLabelFormat
            .Replace("{g}", StringsUtility.FormatNumber(m_RemainingInCurrency), StringComparison.Ordinal)
            .Replace("{m}", StringsUtility.FormatNumber(m_RemainingOutCurrency), StringComparison.Ordinal));
        SetText(m_RemainigBonusOutCurrencyLabel, "+" + StringsUtility.FormatNumber(m_OutBonusCurrency));
        int vip = PlayerInfoManager.InstanceOrNull?.GetInfoValue(PlayerInfoType.VipLvL) ?? 0;
        m_GetVipButton?.SetActive(vip <= 0);
        m_VipObject?.SetActive(vip > 0);
        m_RemainigBonusOutCurrencyLabel?.SceneObject.SetActive(vip > 0);
        m_GetGemButton?.SetActive(m_CurrentInCurrency <= 0);

        // Read before the slider and buttons below, because CanIncrease and CanDecrease compare
        // against it.
        m_StepCurrency = m_Processor.m_Config.currencyCount;
        int step = m_StepCurrency;
        if (m_ExchangeSlider is { } slider)
        {
            slider.MinValue = 0f;
            // Integer division leaves only affordable whole steps: 25 gems at 10 per step give a
            // maximum of 2.
            slider.MaxValue = step > 0 ? m_CurrentInCurrency / step : 0;
            float value = step > 0 ? m_InCurrency / step : 0;
            // Set without notifying, because OnSliderValueChanged calls UpdateViews and this
            // redraw would otherwise feed back into it.
            slider.SetValueWithoutNotify(Math.Min(value, slider.MaxValue));
            // Usable while one step fits downwards or upwards.
            slider.Interactable = m_InCurrency - step >= 0 || m_CurrentInCurrency >= m_InCurrency + step;
        }
        if (m_PlusButton is not null)
        {
            m_PlusButton.Interactable = CanIncrease();
        }
        if (m_MinusButton is not null)
        {
            m_MinusButton.Interactable = CanDecrease();
        }
    }

    /// <summary>
    /// Added as long so a large choice cannot overflow. With 25 gems, 20 chosen and a step of 10,
    /// 30 is needed and the answer is false.
    /// </summary>
    public bool CanIncrease() => (long)m_CurrentInCurrency >= (long)m_InCurrency + m_StepCurrency;

    public bool CanDecrease() => m_InCurrency - m_StepCurrency >= 0;

    /// <summary>One step more (the slider keeps its limits).</summary>
    public void Increase() => MoveSlider(1f);

    /// <summary>One step less.</summary>
    public void Decrease() => MoveSlider(-1f);

    /// <summary>
    /// Assigns Value, which notifies, so the amounts are recomputed by OnSliderValueChanged;
    /// without a slider the buttons do nothing.
    /// </summary>
    private void MoveSlider(float positions)
    {
        if (m_ExchangeSlider is { } slider)
        {
            slider.Value = Math.Clamp(slider.Value + positions, slider.MinValue, slider.MaxValue);
        }
    }

    /// <summary>The slider stands at <paramref name="value"/> steps: the amounts follow when they change.</summary>
    public virtual void OnSliderValueChanged(float value)
    {
        // The cast drops any fraction, so a slider at 2.9 counts as 2 steps; at 10 gems per step
        // that is 20 gems.
        m_Processor.SetCurrency((int)Math.Min((long)m_StepCurrency * (int)value, int.MaxValue));
        int gems = m_Processor.GetCurrency();
        // Movement within one step, such as 2.1 to 2.8, costs the same and needs no redraw.
        if (gems != m_InCurrency)
        {
            m_InCurrency = gems;
            CalculateCurrency();
            UpdateViews();
        }
    }

    /// <summary>Takes the chosen gems and gives their money with the VIP bonus, then starts again.</summary>
    public void Exchange()
    {
        var values = PlayerInfoManager.InstanceOrNull;
        // Checks the live balance and not the cached one, so gems spent elsewhere in the meantime
        // stop the trade.
        if (values is null || m_OutCurrency <= 0 || m_InCurrency > values.GetInfoValue(m_InCurrencyType))
        {
            return;
        }
        // Copied before the first change, because the value handlers run CalculateCurrency, which
        // assigns m_OutCurrency again.
        int paid = m_InCurrency;
        int received = m_OutCurrency;
        values.ChangeInfoValue(m_InCurrencyType, -paid, false);
        values.ChangeInfoValue(m_OutCurrencyType, received, true);
        if (m_InCurrencyType == PlayerInfoType.Gems)
        {
            PlayerInfoManager.AddExchangedGems(-paid);
        }
        Reset();
    }

    public void OnInCurrencyChangeHandler(int value)
    {
        // The chosen steps stay; only the amounts derived from the balance are worked out again.
        m_CurrentInCurrency = value;
        CalculateCurrency();
        UpdateViews();
    }

    public void OnOutCurrencyChangeHandler(int value)
    {
        m_CurrentOutCurrency = value;
        CalculateCurrency();
        UpdateViews();
    }

    /// <summary>
    /// The new level is not taken from the argument: both calls ask the manager for it or for the
    /// bonus.
    /// </summary>
    public void OnVipChanged(int value)
    {
        CalculateCurrency();
        UpdateViews();
    }

    private static void SetText(Text? text, string value)
    {
        if (text is not null)
        {
            text.Value = value;
        }
    }
}

/// <summary>
/// The exchange as the shop opens it when money is short: preset to the steps that cover the missing money, with
/// a button that then buys the item. Moving the slider more than one step off the preset takes the button away.
/// </summary>
public sealed class ExtendedExchangeController : ExchangeViewController
{
    public delegate void ExtendedExchangeEvent();

    public Button? m_ExtendedButton;
    public int m_targetCost;
    /// <summary>
    /// The preset position, against which OnSliderValueChanged measures how far the player has
    /// moved.
    /// </summary>
    public int m_targetSliderValue;
    /// <summary>
    /// What the buy button runs. Null means a plain exchange without that button.
    /// </summary>
    private ExtendedExchangeEvent? onExchangeEvent;

    public bool HasExchangeEvent => onExchangeEvent is not null;

    protected override void OnEnable()
    {
        // The base goes first: its Reset sets the slider's maximum from the balance, and the
        // preset tests that maximum.
        base.OnEnable();
        Preset();
    }

    /// <summary>Presets the slider to the target and shows the buy button when there is something to buy.</summary>
    public void Preset()
    {
        // Runs before the button is shown because it can clear onExchangeEvent, which decides the
        // next line.
        SetSliderToTargetCost();
        m_ExtendedButton?.SceneObject.SetActive(onExchangeEvent is not null);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        // Forgotten on closing so the next opening does not offer the previous item.
        m_targetCost = 0;
        onExchangeEvent = null;
        m_ExtendedButton?.SceneObject.SetActive(false);
    }

    /// <summary>The money to reach; 0 or less keeps the previous target.</summary>
    public void SetTargetCost(int cost)
    {
        if (cost > 0)
        {
            m_targetCost = cost;
        }
    }

    /// <summary>
    /// Does not touch the button; Preset shows or hides it.
    /// </summary>
    public void SetOnExchangeEvent(ExtendedExchangeEvent? action) => onExchangeEvent = action;

    public void DoOnExchangeEvent() => onExchangeEvent?.Invoke();

    /// <summary>Moves the slider to the steps that reach the target, or drops the buy button when the gems cannot.</summary>
    public void SetSliderToTargetCost()
    {
        // Rounded up: for a cost of 250 at 100 money per step this is 3, reachable when the
        // slider's maximum is at least 3. A target of 0 needs 0 steps.
        int needed = m_Processor.GetCurrencyForSpecificOutCurrencyNumber(m_targetCost);
        if (m_ExchangeSlider is { } slider && slider.MaxValue >= needed)
        {
            // Stored before the slider moves, because that move calls OnSliderValueChanged, which
            // compares with it.
            m_targetSliderValue = needed;
            slider.Value = needed;
            return;
        }
        onExchangeEvent = null;
        m_ExtendedButton?.SceneObject.SetActive(false);
    }

    public override void OnSliderValueChanged(float value)
    {
        base.OnSliderValueChanged(value);
        // With a preset of 3, positions 2 to 4 keep the button while 1 and 5 hide it. Once hidden,
        // moving back does not return it; Preset does.
        if (m_ExtendedButton is { } button && button.SceneObject.ActiveSelf && Math.Abs((int)value - m_targetSliderValue) > 1)
        {
            button.SceneObject.SetActive(false);
        }
    }
}

/// <summary>The exchange's rate as a small label: the gem icon, the gems per step, "=", the money icon, the money per step.</summary>
public sealed class ExchangeRateView : Behaviour
{
    public ExchangeConfig m_Config = new();
    public string m_GemIconId = "<sprite=Gem>";
    public string m_MoneyIconId = "<sprite=Coin>";
    public string m_Delimer = " ";
    public Text? m_Label;
    /// <summary>
    /// Reused between calls, so GetRate must clear it first or the new rate would follow the old
    /// one.
    /// </summary>
    private readonly System.Text.StringBuilder builder = new(20);

    protected override void OnEnable()
    {
        if (m_Label is not null)
        {
            m_Label.Value = GetRate();
        }
    }

    public string GetRate()
    {
        builder.Clear();
        builder.Append(m_GemIconId).Append(m_Delimer).Append(StringsUtility.FormatNumber(m_Config.currencyCount)).Append(m_Delimer)
            .Append('=').Append(m_Delimer).Append(m_MoneyIconId).Append(m_Delimer).Append(StringsUtility.FormatNumber(m_Config.rate));
        return builder.ToString();
    }
}
