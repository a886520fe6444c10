using System.Globalization;
using Game.Character.CharacterController;
using Game.Character.Superpowers;
using Game.Combat;
using Game.Items;
using Game.UI;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scene;
using Overcity.Engine.UI;
using Quobar.CustomizableUI;

namespace Game.Shop;

/// <summary>
/// A slot-choice dialog of the shop: one button per slot, showing what the slot holds and whether it accepts
/// the item being placed. The base dialog accepts everywhere and does nothing on a tap.
/// </summary>
public class ShopDialogPanel : Behaviour
{
    /// <summary>The item kinds for which the shop opens this dialog.</summary>
    public ItemsTypes[] DialogPanelTypes = [];

    /// <summary>The slot buttons, in display order.</summary>
    public DialogSlotHelper[] DialogHelpers = [];

    protected GameItem? currItem;

    /// <summary>The item being placed.</summary>
    public GameItem? CurrentItem => currItem;

    public virtual void ProceedSlot(DialogSlotHelper slot)
    {
    }

    public virtual void BuySlot(DialogSlotHelper slot)
    {
    }

    public virtual bool CheckAvailable(DialogSlotHelper slot, GameItem? item) => true;

    public virtual bool CheckHighlighted(DialogSlotHelper slot, GameItem? item) => false;

    public virtual Sprite? GetImage(DialogSlotHelper slot) => null;

    /// <summary>
    /// Redraws every slot for <paramref name="item"/> (null: the item already shown). Availability is asked
    /// before the picture, because a weapon slot learns whether it is locked while being asked.
    /// </summary>
    public virtual void UpdatePanel(GameItem? item)
    {
        if (item is not null)
        {
            currItem = item;
        }
        foreach (var helper in DialogHelpers)
        {
            if (helper is null)
            {
                continue;
            }
            bool available = CheckAvailable(helper, currItem);
            var image = GetImage(helper);
            bool highlighted = CheckHighlighted(helper, currItem);
            helper.UpdateSlot(available, image, highlighted);
        }
    }

    public void UpdatePanel() => UpdatePanel(null);

    /// <summary>Closes the dialog.</summary>
    public void Deinit() => ShopManager.Instance?.CloseDialogPanel();
}

/// <summary>One slot button of a slot dialog.</summary>
public class DialogSlotHelper : Behaviour
{
    public ShopDialogPanel? DialogPanel;

    /// <summary>The slot must be bought before it takes anything; set by the dialog.</summary>
    public bool BuyFirst;

    /// <summary>The slot's index in the hero's weapon set or superpower list.</summary>
    public int SlotIndex;
    public Button? Button;
    public ActivableImageComponent? ButtonIcon;
    public ActivableImageComponent? ItemIcon;

    protected override void Start()
    {
        Button ??= GetComponent<Button>();
    }

    /// <summary>A tap: buys a locked slot first, else places the item.</summary>
    public void OnClick()
    {
        if (DialogPanel is null)
        {
            return;
        }
        if (BuyFirst)
        {
            DialogPanel.BuySlot(this);
        }
        else
        {
            DialogPanel.ProceedSlot(this);
        }
    }

    /// <summary>Interactable exactly when it accepts the item; lit when it accepts or is marked; shows what it holds.</summary>
    public virtual void UpdateSlot(bool IsAvailable, Sprite? sprite, bool highlighted)
    {
        if (Button is not null)
        {
            Button.Interactable = IsAvailable;
        }
        bool lit = highlighted || IsAvailable;
        ButtonIcon?.SetState(lit);
        ItemIcon?.SetState(lit);
        if (ItemIcon?.Image is not { } image)
        {
            return;
        }
        if (sprite is not null)
        {
            image.Sprite = sprite;
            ItemIcon.Transitor.defaultSprite = sprite;
            image.SceneObject.SetActive(true);
        }
        else
        {
            image.SceneObject.SetActive(false);
        }
    }
}

/// <summary>A read-only outfit slot.</summary>
public sealed class DialogSkinSlotHelper : DialogSlotHelper
{
    public SkinSlot SlotType;
}

/// <summary>A weapon slot of the hero, by its index in the weapon set.</summary>
public sealed class DialogWeaponSlotHelper : DialogSlotHelper
{
    public WeaponSlot? RelatedSlot =>
        PlayerManager.Instance?.DefaultWeaponController?.WeaponSet is { } set && SlotIndex >= 0 && SlotIndex < set.Slots.Length
            ? set.Slots[SlotIndex]
            : null;
}

/// <summary>A superpower slot: an active one or a passive one.</summary>
public sealed class DialogSuperpowerSlotHelper : DialogSlotHelper
{
    public bool Active;
}

/// <summary>Places a weapon into a weapon slot that accepts its type, or offers to buy a locked slot.</summary>
public sealed class WeaponDialogPanel : ShopDialogPanel
{
    public override void ProceedSlot(DialogSlotHelper slot)
    {
        if (slot is DialogWeaponSlotHelper && currItem is GameItemWeapon weapon)
        {
            StuffManager.Instance?.EquipWeapon(weapon, slot.SlotIndex, false);
            ShopManager.Instance?.UpdateInfo();
            Deinit();
        }
    }

    public override void BuySlot(DialogSlotHelper slot)
    {
        if (slot is DialogWeaponSlotHelper { RelatedSlot.BuyToUnlock: { } unlock })
        {
            BuyWeaponSlot(unlock, null);
        }
    }

    public override bool CheckAvailable(DialogSlotHelper slot, GameItem? item)
    {
        if (slot is not DialogWeaponSlotHelper weaponSlot || item is not GameItemWeapon { Weapon: { } weapon } ||
            weaponSlot.RelatedSlot is not { } related)
        {
            return false;
        }
        weaponSlot.BuyFirst = related.BuyToUnlock is { } unlock && !(ShopManager.Instance?.BoughtAlredy(unlock) ?? false);
        return related.WeaponSlotType == WeaponController.GetTargetSlot(weapon) || related.WeaponSlotType == WeaponSlotTypes.Universal;
    }

    public override Sprite? GetImage(DialogSlotHelper slot)
    {
        if (slot is not DialogWeaponSlotHelper weaponSlot)
        {
            return null;
        }
        if (weaponSlot.BuyFirst)
        {
            return ShopManager.Instance?.Icons.LockedSlotSprite;
        }
        return PlayerManager.Instance?.DefaultWeaponController?.WeaponSet.WeaponInSlot(slot.SlotIndex)?.image;
    }

    /// <summary>
    /// Asks whether to buy the slot item <paramref name="weaponSlot"/> for gems; yes buys it, redraws the open
    /// dialog and runs <paramref name="additionalAction"/>. The yes button is off when it cannot be bought now.
    /// </summary>
    public static void BuyWeaponSlot(GameItem weaponSlot, Action? additionalAction)
    {
        if (ShopManager.Instance is not { } shop || UniversalYesNoPanel.Instance is not { } question)
        {
            return;
        }
        bool disableYes = !shop.ItemAvailableForBuy(weaponSlot) || !shop.EnoughMoneyToBuyItem(weaponSlot);
        string message = "Do you realy want to buy " + weaponSlot.DisplayName + " for " +
            weaponSlot.ShopVariables.price.ToString(CultureInfo.InvariantCulture) + " gems?";
        question.DisplayOffer("Buy slot?", message, () =>
        {
            shop.Buy(weaponSlot, 0);
            shop.UpdateDialogPanel(null);
            additionalAction?.Invoke();
        }, true, null, disableYes);
    }
}

/// <summary>Places a superpower into a slot of its kind, active or passive.</summary>
public sealed class SuperPowerDialogPanel : ShopDialogPanel
{
    public override void ProceedSlot(DialogSlotHelper slot)
    {
        if (slot is DialogSuperpowerSlotHelper && currItem is GameItemAbility ability)
        {
            StuffManager.Instance?.EquipAbility(ability, slot.SlotIndex);
            ShopManager.Instance?.UpdateInfo();
            Deinit();
        }
    }

    public override bool CheckAvailable(DialogSlotHelper slot, GameItem? item) =>
        slot is DialogSuperpowerSlotHelper power && item is GameItemAbility ability && ability.IsActive == power.Active;

    public override Sprite? GetImage(DialogSlotHelper slot)
    {
        if (slot is not DialogSuperpowerSlotHelper power)
        {
            return null;
        }
        var slots = power.Active ? PlayerAbilityManager.ActiveAbilities : PlayerAbilityManager.PasiveAbilities;
        return slot.SlotIndex >= 0 && slot.SlotIndex < slots.Length ? slots[slot.SlotIndex]?.ShopVariables.ItemIcon : null;
    }
}

/// <summary>Shows what the hero wears in each outfit slot; nothing can be tapped.</summary>
public sealed class SkinDialogPanel : ShopDialogPanel
{
    public override bool CheckAvailable(DialogSlotHelper slot, GameItem? item) => false;

    public override Sprite? GetImage(DialogSlotHelper slot) =>
        slot is DialogSkinSlotHelper skin ? StuffManager.ItemInSkinSlot(skin.SlotType)?.ShopVariables.ItemIcon : null;
}
