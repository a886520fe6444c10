/*
 * Fills and animates the shop's detail views of a selected item, from its name and description to
 * stat bars, units held and unmet level requirements. ShopInfoPanelManager picks a panel by the
 * item's kind, activates it and passes the item to its ShowInfo; overrides call the base first and
 * then add their own details. In the animated panels ShowInfo only stores targets, and Update
 * moves the bars and the fold-out toward them on unscaled time. Call Init before the first
 * ShowItemInfo, so that the default panel is recorded as the shown one and can be switched off.
 * The requirement panel keeps its own state and is driven by a separate call.
 */
using System.Globalization;
using System.Numerics;
using Game.Combat;
using Game.Core;
using Game.Items;
using Overcity.Engine.Maths;
using Overcity.Engine.Scene;
using Overcity.Engine.UI;

namespace Game.Shop;

/// <summary>Shows the info panel of the selected item's kind, exactly one panel at a time.</summary>
public sealed class ShopInfoPanelManager : Behaviour
{
    /// <summary>The panel of every kind without its own.</summary>
    public ShopInfoPanel? DefaultInfoPanelTemplate;
    /// <summary>
    /// Searched in order by GetPanelByType: if two panels have the same Type, the first one is
    /// used. Null entries are skipped.
    /// </summary>
    public ShopInfoPanel[] InfoPanelsTemplates = [];
    /// <summary>
    /// Scene object of currInfoPanel, kept beside it. Change both together, because the next switch
    /// deactivates whatever is stored here.
    /// </summary>
    public SceneObject? currPanelGO;
    public ShopInfoPanel? currInfoPanel;
    public bool inited;

    public void Init()
    {
        // Makes the default panel the current one. Without this the first ShowItemInfo would have
        // no object to deactivate, and a default panel already visible would stay on beneath the
        // new one.
        currInfoPanel = DefaultInfoPanelTemplate;
        currPanelGO = currInfoPanel?.SceneObject;
        currPanelGO?.SetActive(true);
        inited = true;
    }

    /// <summary>Switches panels only when the item's kind differs from the shown panel's, then fills it.</summary>
    public void ShowItemInfo(GameItem item, bool isAvailable)
    {
        // A kind served by the default panel normally differs from that panel's own Type, so this
        // branch runs on every such call; it deactivates the default panel, finds it again and
        // reactivates it.
        if (currInfoPanel is null || item.Type != currInfoPanel.Type)
        {
            // The old object goes off before currPanelGO is overwritten, since that field is the
            // only handle used to hide it.
            currPanelGO?.SetActive(false);
            currInfoPanel = GetPanelByType(item.Type);
            currPanelGO = currInfoPanel?.SceneObject;
            currPanelGO?.SetActive(true);
        }
        // Runs even when the panel did not change, because two items of one kind share a panel and
        // its contents must be replaced. It comes after activation, so anything OnEnable resets is
        // reset before the new item is written.
        currInfoPanel?.ShowInfo(item);
    }

    public ShopInfoPanel? GetPanelByType(ItemsTypes type)
    {
        foreach (var panel in InfoPanelsTemplates)
        {
            if (panel is not null && panel.Type == type)
            {
                return panel;
            }
        }
        return DefaultInfoPanelTemplate;
    }

    public void FixPanelRect()
    {
        // Restores unit scale, centres the pivot and sets both offsets to zero, which makes the
        // panel fill exactly the area its anchors span. Nothing happens when no panel is shown or
        // its transform is not a RectTransform.
        if (currPanelGO?.Transform is RectTransform rect)
        {
            rect.LocalScale = Vector3.One;
            rect.Pivot = new Vector2(0.5f, 0.5f);
            rect.OffsetMin = Vector2.Zero;
            rect.OffsetMax = Vector2.Zero;
        }
    }
}

/// <summary>The name and the description of the selected item; the base of every info panel.</summary>
public class ShopInfoPanel : Behaviour
{
    /// <summary>
    /// The key GetPanelByType matches against the item's kind. A panel left at None is chosen only
    /// for items of kind None or as the fallback.
    /// </summary>
    public ItemsTypes Type = ItemsTypes.None;
    public Text? ItemName;
    public Text? Description;

    public virtual void ShowInfo(GameItem item)
    {
        // The text is put in capitals before translation, so the lookup key is the upper-case
        // form: an item named "Red Car" is looked up as "RED CAR". A null description becomes an
        // empty string first.
        SetText(ItemName, Translate(item.DisplayName.ToUpperInvariant()));
        SetText(Description, Translate((item.ShopVariables.Description ?? string.Empty).ToUpperInvariant()));
    }

    /// <summary>
    /// Without a localization manager, or when it returns null, the key itself is returned, so
    /// callers always have text to show.
    /// </summary>
    protected static string Translate(string key) => LocalizationManager.Instance?.Translate(key) ?? key;

    /// <summary>Writes a text in the current language's font.</summary>
    protected static void SetText(Text? text, string value)
    {
        if (text is null)
        {
            return;
        }
        text.Value = value;
        // The font is set together with the text because it depends on the current language. With
        // no manager the text keeps the font it has.
        if (LocalizationManager.Instance is { } localization)
        {
            text.Font = localization.GetFontForCurrentLanguage();
        }
    }

    /// <summary>A translated label and an orange value, all in capitals.</summary>
    public static string Labelled(string labelKey, string value, string suffix = "") =>
        (Translate(labelKey) + "<color=orange>" + value + suffix + "</color>").ToUpperInvariant();

    /// <summary>
    /// Share of the remaining distance that a bar covers in one frame. At speed 2 a frame of 0.05 s
    /// gives 0.1; one of 0.8 s would give 1.6 and is cut to 1, so a long frame lands on the target
    /// instead of shooting past it.
    /// </summary>
    protected static float Step(float speed, float dt) => Math.Clamp(speed * dt, 0f, 1f);
}

/// <summary>
/// The fold-out of the full info: the arrow button flips it, and it fades and slides in by its curve, on
/// unscaled time so that it moves while the game is paused.
/// </summary>
public sealed class FullInfoAnimation
{
    /// <summary>
    /// The wanted direction, not the current position: true lets Tick raise the progress, false
    /// lets it fall. Flipping it halfway reverses the motion from where it stands.
    /// </summary>
    public bool m_ExpandFullInfo;
    public CanvasGroup? m_FullInfoPanel;
    public Transform? m_Arrow;
    public Vector3 m_ArrowRotationNormal = Vector3.Zero;
    public Vector3 m_ArrowRotationExpanded = new(0f, 0f, 180f);
    public AnimationCurve? m_AlphaCurve;
    public float m_AnimationSpeed = 1f;
    /// <summary>
    /// Position along the fold, nominally 0 to 1. It may rest slightly outside that range, because
    /// Tick tests the limit before adding the step.
    /// </summary>
    public float m_AnimaitonProgress;

    /// <summary>
    /// Returns the motion to its start and hides the panel at once, but leaves m_ExpandFullInfo
    /// alone: if that is still true, the following Ticks unfold the panel again from the beginning.
    /// </summary>
    public void Reset()
    {
        m_AnimaitonProgress = 0f;
        if (m_FullInfoPanel is not null)
        {
            m_FullInfoPanel.Alpha = 0f;
        }
    }

    public void Tick(float dt)
    {
        // The limit is checked before the step is added, so the progress passes the end once and
        // then stops. From 0.98 a step of 0.05 gives 1.03, and the next Tick adds nothing. Folding
        // ends the same way, just below 0.
        if (m_ExpandFullInfo && m_AnimaitonProgress <= 1f)
        {
            m_AnimaitonProgress += m_AnimationSpeed * dt;
        }
        else if (!m_ExpandFullInfo && m_AnimaitonProgress >= 0f)
        {
            m_AnimaitonProgress -= m_AnimationSpeed * dt;
        }
        // The curve receives the raw progress, including the small overshoot at either end.
        // Without a curve the progress itself is used, cut to 0..1, which gives a linear motion.
        float v = m_AlphaCurve?.Evaluate(m_AnimaitonProgress) ?? Math.Clamp(m_AnimaitonProgress, 0f, 1f);
        if (m_FullInfoPanel is not null)
        {
            m_FullInfoPanel.Alpha = v;
            // Ties the slide to the fade: at v = 0 the panel sits 50 units along x, at 0.5 it is
            // at 25, and at 1 it reaches its resting place at zero. This overwrites any local
            // position set elsewhere.
            m_FullInfoPanel.Transform.LocalPosition = new Vector3((1f - v) * 50f, 0f, 0f);
        }
        if (m_Arrow is not null)
        {
            // Here v is clamped although the alpha is not, because a curve may go beyond 0..1 and
            // the arrow must stay between its two rotations.
            m_Arrow.LocalRotation = Quaternion.Normalize(Quaternion.Lerp(Quat.Euler(m_ArrowRotationNormal), Quat.Euler(m_ArrowRotationExpanded), Math.Clamp(v, 0f, 1f)));
        }
    }
}

/// <summary>Name, description and icon, with a fold-out of the full info.</summary>
public class ShopInfoPanelDefault : ShopInfoPanel
{
    public Image? m_Icon;
    public FullInfoAnimation FullInfo = new();
    public float m_SliderFillSpeed = 2f;

    /// <summary>
    /// Passes straight through to FullInfo, so the panel and its animation cannot disagree about
    /// the direction.
    /// </summary>
    public bool m_ExpandFullInfo
    {
        get => FullInfo.m_ExpandFullInfo;
        set => FullInfo.m_ExpandFullInfo = value;
    }

    public void ShowFullInfoToggle() => m_ExpandFullInfo = !m_ExpandFullInfo;

    protected override void OnEnable() => FullInfo.Reset();

    /// <summary>
    /// Unscaled time keeps the panel moving when the game's time scale is zero.
    /// </summary>
    protected override void Update() => Animate(Time.UnscaledDeltaTime);

    /// <summary>One frame of the panel's motion.</summary>
    public virtual void Animate(float dt) => FullInfo.Tick(dt);

    public override void ShowInfo(GameItem item)
    {
        // Each new item starts folded. Only the direction is set, so a panel that was open slides
        // shut over the next frames and does not vanish at once.
        m_ExpandFullInfo = false;
        base.ShowInfo(item);
        SetIcon(item);
    }

    protected void SetIcon(GameItem item)
    {
        if (m_Icon is not null)
        {
            m_Icon.Sprite = item.ShopVariables.ItemIcon;
        }
    }

    /// <summary>
    /// Units held as text, "0" when there is no shop. The price kind is passed along with the ID
    /// because coin and gem purchases are counted separately.
    /// </summary>
    protected static string Owned(GameItem item) =>
        (ShopManager.Instance?.GetBIValue(item.ID, item.ShopVariables.gemPrice) ?? 0).ToString(CultureInfo.InvariantCulture);
}

/// <summary>Ammunition: its type and the rounds held.</summary>
public sealed class ShopInfoPanelAmmo : ShopInfoPanelDefault
{
    public Text? AmmoTypeText;
    public Text? CurrAmmoAmountText;

    public override void ShowInfo(GameItem item)
    {
        // The base runs before the type check, so an item of the wrong class still gets its name,
        // description and icon; only the ammunition lines are left as they were.
        base.ShowInfo(item);
        if (item is not GameItemAmmo ammo)
        {
            Engine.Log.Warning("Пытался показать инфо о патронах для неизвестного типа предмета.");
            return;
        }
        SetText(AmmoTypeText, AmmoLine(ammo.AmmoType));
        SetText(CurrAmmoAmountText, Labelled("Current amount: ", Owned(item)));
    }

    /// <summary>
    /// The enum member's name, in capitals, is the translation key of the value. It is static so
    /// that the weapon panel can print the same line.
    /// </summary>
    public static string AmmoLine(AmmoTypes type) => Labelled("AmmoType: ", Translate(type.ToString().ToUpperInvariant()));
}

/// <summary>Body armour: the units held.</summary>
public sealed class ShopInfoPanelBodyArmor : ShopInfoPanelDefault
{
    public Text? CurrBodyArmorAmountText;

    public override void ShowInfo(GameItem item)
    {
        base.ShowInfo(item);
        if (item is not GameItemBodyArmor)
        {
            Engine.Log.Warning("Пытался показать инфо о бронике для неизвестного типа предмета.");
            return;
        }
        SetText(CurrBodyArmorAmountText, Labelled("Current amount: ", Owned(item)));
    }
}

/// <summary>Health kits: the units held.</summary>
public sealed class ShopInfoPanelHealthKit : ShopInfoPanelDefault
{
    public Text? CurrHealthKitAmountText;

    public override void ShowInfo(GameItem item)
    {
        base.ShowInfo(item);
        if (item is not GameItemHealth)
        {
            Engine.Log.Warning("Пытался показать инфо о здоровье для неизвестного типа предмета.");
            return;
        }
        SetText(CurrHealthKitAmountText, Labelled("Current amount: ", Owned(item)));
    }
}

/// <summary>A power-up: the effect time left of all units held, and the cooldown left.</summary>
public sealed class ShopInfoPanelPowerUp : ShopInfoPanel
{
    public Slider? RemainingTimeSlider;
    public Slider? RemainingCooldownSlider;

    public override void ShowInfo(GameItem item)
    {
        base.ShowInfo(item);
        if (item is not GameItemPowerUp power)
        {
            Engine.Log.Warning("Пытался показать инфо PowerUp'а для неизвестного типа предмета.");
            return;
        }
        // Counted as a number here, not through the text helper of the default panel, because it
        // scales the time bar below. It is 0 when there is no shop.
        long owned = ShopManager.Instance?.GetBIValue(item.ID, item.ShopVariables.gemPrice) ?? 0;
        if (RemainingTimeSlider is not null)
        {
            RemainingTimeSlider.MinValue = 0f;
            // The full bar stands for the effect time of all units together: 3 units of 30 each
            // give a maximum of 90, so 45 left shows as half. Both sliders are a snapshot, taken
            // when ShowInfo runs; this class has no Update to move them.
            RemainingTimeSlider.MaxValue = power.Duration * owned;
            RemainingTimeSlider.Value = power.RemainingDuration;
        }
        if (RemainingCooldownSlider is not null)
        {
            RemainingCooldownSlider.MinValue = 0f;
            RemainingCooldownSlider.MaxValue = power.Cooldawn;
            RemainingCooldownSlider.Value = power.RemainingCooldawn;
        }
    }
}

/// <summary>An outfit: one stat row per bonus it gives.</summary>
public sealed class ShopInfoPanelSkin : ShopInfoPanel
{
    public Template? m_StatViewTemplate;
    public RectTransform? m_StatViewHolder;
    public StatIconList? m_StatDefenitions;
    public Image? m_Icon;
    public FullInfoAnimation FullInfo = new();

    public void ShowFullInfoToggle() => FullInfo.m_ExpandFullInfo = !FullInfo.m_ExpandFullInfo;

    protected override void OnEnable() => FullInfo.Reset();

    protected override void Update() => FullInfo.Tick(Time.UnscaledDeltaTime);

    public override void ShowInfo(GameItem item)
    {
        FullInfo.m_ExpandFullInfo = false;
        base.ShowInfo(item);
        if (m_StatViewHolder is not null)
        {
            // Removes the rows of the previous outfit, from the last to the first: destroying a
            // child at once moves the later ones down by one index, and a forward loop would skip
            // every second row. It comes before the type check, so a wrong item does not keep
            // another outfit's rows.
            for (int i = m_StatViewHolder.ChildCount - 1; i >= 0; i--)
            {
                Engine.DestroyImmediate(m_StatViewHolder.GetChild(i).SceneObject);
            }
        }
        if (item is not GameItemSkin skin)
        {
            Engine.Log.Warning("Пытался показать инфо о скине для неизвестного типа предмета.");
            return;
        }
        if (m_Icon is not null)
        {
            m_Icon.Sprite = item.ShopVariables.ItemIcon;
        }
        if (m_StatViewTemplate is null || m_StatViewHolder is null)
        {
            return;
        }
        foreach (var attribute in skin.StatAttributes)
        {
            // A bonus of exactly 0 gets no row; negative values do.
            if (attribute.value == 0f)
            {
                continue;
            }
            var view = Engine.Instantiate(m_StatViewTemplate, m_StatViewHolder).GetComponent<StatView>();
            if (view is null)
            {
                continue;
            }
            // A stat without a definition, or a panel without a definition list, still gets a row,
            // with no icon, an empty name and a range of 0 to 0.
            var definition = m_StatDefenitions?.GetDefinition(attribute.statType) ?? new StatIcon(null, StatsList.none, string.Empty, 0f, 0f);
            view.SetIcon(definition.icon);
            view.SetName(definition.statShowName.ToUpperInvariant());
            // Sets the range and puts the bar at its minimum; the value passed next is only a
            // target. That is why a fresh row grows from the low end to its bonus.
            view.SetSlider(definition.statMinBonusValue, definition.statMaxBonusValue);
            view.SetValue(attribute.value);
        }
    }
}

/// <summary>A vehicle: speed and acceleration against the fastest of the catalogue.</summary>
public sealed class ShopInfoPanelVehicle : ShopInfoPanel
{
    public Slider? m_MaxSpeedSlider;
    public Slider? m_AccelerationSlider;
    public Image? m_Icon;
    public FullInfoAnimation FullInfo = new();
    public float m_SliderFillSpeed = 2f;
    /// <summary>
    /// Target of the speed bar, not what it shows at the moment; Animate closes the gap frame by
    /// frame. The acceleration field works the same way.
    /// </summary>
    public float speed;
    public float acceleration;

    public void ShowFullInfoToggle() => FullInfo.m_ExpandFullInfo = !FullInfo.m_ExpandFullInfo;

    protected override void OnEnable() => FullInfo.Reset();

    protected override void Update() => Animate(Time.UnscaledDeltaTime);

    public void Animate(float dt)
    {
        // One step is computed for both bars, so they cover the same share of their distances and
        // arrive together.
        float t = Step(m_SliderFillSpeed, dt);
        Fill(m_MaxSpeedSlider, speed, t);
        Fill(m_AccelerationSlider, acceleration, t);
        FullInfo.Tick(dt);
    }

    public override void ShowInfo(GameItem item)
    {
        FullInfo.m_ExpandFullInfo = false;
        base.ShowInfo(item);
        if (item is not GameItemVehicle vehicle)
        {
            Engine.Log.Warning("Пытался показать инфо оружия для неизвестного типа предмета.");
            return;
        }
        // The scale's end comes from a static maximum shared by the vehicles, which makes bars
        // comparable from one to the next. Only the range is set here; the bar's value is left for
        // Animate to move.
        Range(m_MaxSpeedSlider, GameItemVehicle.maxSpeed);
        speed = vehicle.Speed;
        Range(m_AccelerationSlider, GameItemVehicle.maxAcceleration);
        acceleration = vehicle.Accelation;
        if (m_Icon is not null)
        {
            m_Icon.Sprite = item.ShopVariables.ItemIcon;
        }
    }

    /// <summary>
    /// Sets the limits from 0 to max. Shared with the weapon panel, and a missing slider is
    /// ignored.
    /// </summary>
    internal static void Range(Slider? slider, float max)
    {
        if (slider is not null)
        {
            slider.MinValue = 0f;
            slider.MaxValue = max;
        }
    }

    /// <summary>
    /// Moves the bar by the share t of what is left, so it starts fast and slows down. From 0
    /// toward 100 with t = 0.25 it reads 25, then 43.75, then about 57.8. Keep t within 0..1: at 1
    /// it lands on the target, above that it would overshoot.
    /// </summary>
    internal static void Fill(Slider? slider, float target, float t)
    {
        if (slider is not null)
        {
            slider.Value += (target - slider.Value) * t;
        }
    }
}

/// <summary>A weapon: damage and attack-speed bars, defence ignorance, damage type and its ammunition.</summary>
public sealed class ShopInfoPanelWeapons : ShopInfoPanel
{
    public Slider? DamageSlider;
    public Slider? AttackSpeedSlider;
    public Text? DefenceIgnorenceText;
    public Text? DamageTypeText;
    public Image? m_Icon;
    public SceneObject? AmmoTypeContainer;
    public Text? AmmoTypeText;
    public Image? m_AmmoIcon;
    public SceneObject? m_AmmoCount;
    public Text? m_AmmoCountLabel;
    public FullInfoAnimation FullInfo = new();
    public float m_SliderFillSpeed = 2f;
    /// <summary>
    /// Targets for the two bars, in the units of their sliders: damage as it is, attackSpeed as
    /// attacks per unit of delay. ShowInfo writes them and Animate reads them.
    /// </summary>
    public float damage;
    public float attackSpeed;

    public void ShowFullInfoToggle() => FullInfo.m_ExpandFullInfo = !FullInfo.m_ExpandFullInfo;

    protected override void OnEnable() => FullInfo.Reset();

    protected override void Update() => Animate(Time.UnscaledDeltaTime);

    /// <summary>The bars move from where they are toward the new targets, so a new weapon's bars glide.</summary>
    public void Animate(float dt)
    {
        float t = Step(m_SliderFillSpeed, dt);
        ShopInfoPanelVehicle.Fill(DamageSlider, damage, t);
        ShopInfoPanelVehicle.Fill(AttackSpeedSlider, attackSpeed, t);
        FullInfo.Tick(dt);
    }

    public override void ShowInfo(GameItem item)
    {
        FullInfo.m_ExpandFullInfo = false;
        base.ShowInfo(item);
        if (item is not GameItemWeapon weaponItem)
        {
            Engine.Log.Warning("Пытался показать инфо оружия для неизвестного типа предмета.");
            return;
        }
        if (m_Icon is not null)
        {
            m_Icon.Sprite = item.ShopVariables.ItemIcon;
        }
        // A weapon whose template is not built yet shows its name and icon only.
        if (weaponItem.Weapon is not { } weapon)
        {
            // Zero targets let the bars run down from the previous weapon's values, since Animate
            // goes on after this return. Both ammunition objects are hidden because there is no
            // weapon to read the type from.
            damage = 0f;
            attackSpeed = 0f;
            AmmoTypeContainer?.SetActive(false);
            m_AmmoCount?.SetActive(false);
            return;
        }
        float maxDamage = GameItemWeapon.maxDamage;
        ShopInfoPanelVehicle.Range(DamageSlider, maxDamage);
        // Capped at the end of the scale, so a weapon above the recorded maximum shows a full bar.
        damage = Math.Min(weapon.Damage, maxDamage);
        float minDelay = GameItemWeapon.minAttackDelay;
        // The shortest delay gives the highest speed, so it sets the end of the scale. With a
        // minimum delay of 0.1 the bar runs to 10, and a weapon with a delay of 0.5 stands at 2. A
        // delay of 0 or less gives 0, which avoids a division by zero.
        ShopInfoPanelVehicle.Range(AttackSpeedSlider, minDelay > 0f ? 1f / minDelay : 0f);
        attackSpeed = weapon.AttackDelay > 0f ? 1f / weapon.AttackDelay : 0f;
        // The value is stored as a fraction: 0.25 is shown as 25%.
        SetText(DefenceIgnorenceText, Labelled("Defence Ignorance: ", (weapon.DefenceIgnorence * 100f).ToString(CultureInfo.InvariantCulture), "%"));
        SetText(DamageTypeText, Labelled("Damage Type: ", Translate(weapon.WeaponDamageType.ToString().ToUpperInvariant())));
        bool hasAmmo = weapon.AmmoType != AmmoTypes.None;
        AmmoTypeContainer?.SetActive(hasAmmo);
        m_AmmoCount?.SetActive(hasAmmo);
        // Weapons without ammunition stop here, after both containers have been hidden, so the
        // type and count texts need no clearing.
        if (!hasAmmo)
        {
            return;
        }
        SetText(AmmoTypeText, ShopInfoPanelAmmo.AmmoLine(weapon.AmmoType));
        // Needs its starting value: when shop is null the conditional call is skipped and the out
        // argument is never assigned.
        ShopCategory? category = null;
        var shop = ShopManager.Instance;
        var ammo = shop?.GetShopItemByType<GameItemAmmo>(ItemsTypes.PatronContainer, [weapon.AmmoType], out category, out _);
        // The icon comes from the category's own item, while the count belongs to the ammunition
        // item found. Both must exist, otherwise the count is hidden and the line with the type
        // stays visible.
        if (shop is not null && ammo is not null && category?.GameItem is { } heading)
        {
            if (m_AmmoIcon is not null)
            {
                m_AmmoIcon.Sprite = heading.ShopVariables.ItemIcon;
            }
            SetText(m_AmmoCountLabel, StringsUtility.FormatNumber(shop.GetBIValue(ammo.ID, ammo.ShopVariables.gemPrice)));
        }
        else
        {
            m_AmmoCount?.SetActive(false);
        }
    }
}

/// <summary>One stat row of an outfit: icon, name and a bar gliding to its value.</summary>
public sealed class StatView : Behaviour
{
    public Image? m_Icon;
    public Text? m_StatName;
    public Slider? m_Slider;
    public float m_SliderFillSpeed = 2f;
    /// <summary>
    /// The value the bar moves toward. Update reads it every frame, so it can be changed at any
    /// time and the bar follows from where it is.
    /// </summary>
    public float sliderValue;

    public void SetIcon(Overcity.Engine.Rendering.Sprite? sprite)
    {
        if (m_Icon is not null)
        {
            m_Icon.Sprite = sprite;
        }
    }

    public void SetName(string key)
    {
        if (m_StatName is null)
        {
            return;
        }
        var localization = LocalizationManager.Instance;
        // Looks the name up exactly as given; the outfit panel passes it in capitals, in line with
        // the keys used by the other panels.
        m_StatName.Value = localization?.Translate(key) ?? key;
        if (localization is not null)
        {
            m_StatName.Font = localization.GetFontForCurrentLanguage();
        }
    }

    public void SetSlider(float min, float max)
    {
        if (m_Slider is not null)
        {
            m_Slider.MinValue = min;
            m_Slider.MaxValue = max;
            // Starting at the minimum gives the row its opening movement. Calling this again on a
            // live row sends the bar back to the low end.
            m_Slider.Value = min;
        }
    }

    public void SetValue(float value) => sliderValue = value;

    /// <summary>
    /// Same easing as the vehicle bars. The clamp is written out because Step is a protected member
    /// of ShopInfoPanel, which this class does not derive from.
    /// </summary>
    protected override void Update() => ShopInfoPanelVehicle.Fill(m_Slider, sliderValue, Math.Clamp(m_SliderFillSpeed * Time.UnscaledDeltaTime, 0f, 1f));
}

/// <summary>
/// Slides in below the info when the item is not owned and the player's level or VIP level is too low, with
/// the ways to the level and VIP purchase.
/// </summary>
public sealed class ShopInfoRequirementPanel : Behaviour
{
    /// <summary>
    /// The direction in which Animate moves the panel. HIDE is 0, so a new panel starts out hidden
    /// without being told to.
    /// </summary>
    public enum AnimationState
    {
        HIDE = 0,
        SHOW = 1,
    }

    public AnimationState m_State;
    public SceneObject? m_Panel;
    public CanvasGroup? m_CanvasPanel;
    public SceneObject? m_SeparatorObject;
    public SceneObject? m_VIPObject;
    public Text? m_VIPText;
    public SceneObject? m_LvlObject;
    public Text? m_LvlText;
    public AnimationCurve? m_AlphaCurve;
    public float m_AnimationSpeed = 1f;
    public float m_AnimaitonProgress;
    public bool vipLow;
    public bool levelLow;

    /// <summary>
    /// Compares the player's VIP level and level with the item's and shows just the demands not
    /// met. For an item needing VIP 2 and level 10, a player with VIP 0 and level 12 sees the VIP
    /// part alone, without the separator. When both are met the panel hides even if isAvailable is
    /// false.
    /// </summary>
    public void ShowItemRequirement(GameItem item, bool isAvailable)
    {
        vipLow = false;
        levelLow = false;
        if (isAvailable)
        {
            // Only the direction changes; texts and objects stay as they are, so the panel fades
            // out with its old content still in place.
            m_State = AnimationState.HIDE;
            return;
        }
        var shop = item.ShopVariables;
        // Strictly lower: a player whose VIP level equals the requirement meets it. The level
        // check below follows the same rule.
        if (PlayerInfoManager.VipLevel < shop.VipLvl)
        {
            if (m_VIPText is not null)
            {
                m_VIPText.Value = "VIP - " + shop.VipLvl.ToString(CultureInfo.InvariantCulture);
            }
            vipLow = true;
        }
        m_VIPObject?.SetActive(vipLow);
        if (PlayerInfoManager.Level < shop.playerLvl)
        {
            if (m_LvlText is not null)
            {
                m_LvlText.Value = "LVL - " + shop.playerLvl.ToString(CultureInfo.InvariantCulture);
            }
            levelLow = true;
        }
        m_LvlObject?.SetActive(levelLow);
        // The separator stands between the two demands, so it is needed only when both are
        // visible.
        m_SeparatorObject?.SetActive(vipLow && levelLow);
        m_State = vipLow || levelLow ? AnimationState.SHOW : AnimationState.HIDE;
    }

    public void JumpToVIP() => ShopManager.Instance?.ActivateVipPanel(true);

    public void JumpToExp() => ShopManager.Instance?.ActivateLevelPanel(true);

    /// <summary>
    /// Restarts the slide whenever the panel is enabled. m_State is kept, so a panel left at SHOW
    /// comes in again from the start.
    /// </summary>
    protected override void OnEnable() => m_AnimaitonProgress = 0f;

    protected override void Update() => Animate(Time.UnscaledDeltaTime);

    public void Animate(float dt)
    {
        // As in the fold-out, the limit is tested before the step, so the progress comes to rest
        // one step or less beyond 0 or 1.
        if (m_State == AnimationState.SHOW && m_AnimaitonProgress <= 1f)
        {
            m_AnimaitonProgress += m_AnimationSpeed * dt;
        }
        else if (m_State == AnimationState.HIDE && m_AnimaitonProgress >= 0f)
        {
            m_AnimaitonProgress -= m_AnimationSpeed * dt;
        }
        float v = m_AlphaCurve?.Evaluate(m_AnimaitonProgress) ?? Math.Clamp(m_AnimaitonProgress, 0f, 1f);
        if (m_CanvasPanel is not null)
        {
            m_CanvasPanel.Alpha = v;
            // At zero alpha the panel is still in the scene, so it must stop taking input, or it
            // would catch taps meant for what lies beneath. It takes them again as soon as it
            // begins to appear.
            m_CanvasPanel.BlocksRaycasts = v > 0f;
        }
        if (m_Panel is not null)
        {
            // Moves along y with the fade: 50 units off at v = 0, 25 at 0.5 and in place at 1.
            m_Panel.Transform.LocalPosition = new Vector3(0f, (1f - v) * 50f, 0f);
        }
    }
}
