using Game.Character.CharacterController;
using Game.Character.Superpowers;
using Game.Core;
using Game.Vehicle;
using Overcity.Engine.Scene;

namespace Game.Items;

/// <summary>A worn accessory: a model hung on the placeholder of its main slot, which may be hidden while the hero drives.</summary>
public class GameItemAccessory : GameItemSkin
{
    public Template? ModelPrefab;

    /// <summary>Hidden while driving.</summary>
    public bool HideInVehicles;

    /// <summary>Vehicle models in which it stays visible all the same.</summary>
    public List<VehicleList> ExceptVehicles = [];

    public override bool SameParametrWithOther(object?[] parametrs) => ModelPrefab is not null && ReferenceEquals(First(parametrs), ModelPrefab);
}

/// <summary>
/// Puts outfit items on and off the hero and dresses the dressable models (the hero, his ragdoll, the preview
/// mannequin) from a loadout: clothes give the body-slot renderers their mesh and materials, accessories hang
/// their models on the placeholders, and the model's own default clothes fill what nothing covers.
/// </summary>
public sealed partial class StuffManager : Behaviour, IEngineService
{
    /// <summary>The accessory keys in the order they are dressed.</summary>
    public static readonly IReadOnlyList<string> AccessoryKeys =
    [
        "HatID", "MaskID", "GlassID", "LeftBraceletID", "RightBraceletID", "LeftHuckleID", "RightHuckleID",
        "LeftPalmID", "RightPalmID", "LeftToeID", "RightToeID",
    ];

    public static StuffManager? Instance => GameServices.Find<StuffManager>();

    /// <summary>The worn-item component of the default hero model.</summary>
    public static StuffHelper? CurrentHelper => PlayerManager.Instance?.DefaultStuffHelper;

    /// <summary>The worn-item component of the default hero's ragdoll.</summary>
    public static StuffHelper? CurrentHelperRagdoll => PlayerManager.Instance?.DefaultRagdollStuffHelper;

    /// <summary>
    /// Reads the saved loadout and dresses the hero and his ragdoll in it, with the stat bonuses of what he wears.
    /// The scene's hero starts whole: health and stamina are filled to the maxima the worn bonuses give.
    /// </summary>
    public void Init()
    {
        PlayerStoreProfile.LoadLoadout();
        EquipAll();
        if (PlayerManager.Instance?.Player is { } player)
        {
            player.UpdateStats(true);
        }
    }

    /// <summary>
    /// Puts the saved weapons back into their slots and dresses both hero models from the live loadout, then sums
    /// the outfit's stat bonuses again.
    /// </summary>
    public void EquipAll()
    {
        if (CurrentHelper is null)
        {
            return;
        }
        var loadout = PlayerStoreProfile.CurrentLoadout;
        var catalogue = ItemsManager.Instance;
        foreach (var (key, id) in loadout.Weapons.ToArray())
        {
            if (catalogue?.GetItem(id) is GameItemWeapon weapon)
            {
                EquipWeapon(weapon, Loadout.WeaponSlotFromKey(key), true);
            }
        }
        DressBoth();
        RefreshStats();
    }

    /// <summary>The catalogue item whose ID the live loadout holds for <paramref name="slot"/>, or null.</summary>
    public static GameItem? ItemInSkinSlot(SkinSlot slot) => ItemsManager.Instance?.GetItem(IDInSkinSlot(slot));

    public static int IDInSkinSlot(SkinSlot slot) =>
        PlayerStoreProfile.CurrentLoadout.Skin.GetValueOrDefault(Loadout.KeyFromSkinSlot[slot]);

    public static bool SkinSlotIsEmpty(SkinSlot slot) => IDInSkinSlot(slot) == 0;

    /// <summary>
    /// Whether the item is in use: a power-up while it runs, a power while it sits in a slot, anything else when
    /// the loadout holds it, with the first weapon or outfit key that does.
    /// </summary>
    public static bool AlredyEquiped(GameItem item, out string key)
    {
        key = string.Empty;
        switch (item)
        {
            case GameItemPowerUp powerUp:
                return powerUp.isActive;
            case GameItemAbility ability:
                return PlayerAbilityManager.IsAbilityAdded(ability);
        }
        var loadout = PlayerStoreProfile.CurrentLoadout;
        foreach (var (k, id) in loadout.Weapons)
        {
            if (id == item.ID)
            {
                key = k;
                return true;
            }
        }
        foreach (var (k, id) in loadout.Skin)
        {
            if (id == item.ID)
            {
                key = k;
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Puts an outfit item on: whatever it displaces comes off whole (with its accessories and powers), its
    /// slots take its ID, clothes bring their accessories, and the loadout is saved.
    /// </summary>
    public void EquipSkin(GameItemSkin? skin, bool withoutUpdate = false)
    {
        if (skin is null)
        {
            return;
        }
        foreach (var slot in skin.OccupiedSlots)
        {
            if (ItemInSkinSlot(slot) is GameItemSkin worn && worn != skin && worn.ID != skin.ID)
            {
                UnequipSkin(worn, true, true);
            }
        }
        var loadout = PlayerStoreProfile.CurrentLoadout;
        foreach (var slot in skin.OccupiedSlots)
        {
            loadout.Skin[Loadout.KeyFromSkinSlot[slot]] = skin.ID;
        }
        if (skin is GameItemClothes clothes)
        {
            foreach (var accessory in clothes.RelatedAccesories)
            {
                EquipSkin(accessory, true);
            }
        }
        if (!withoutUpdate)
        {
            DressBoth();
        }
        PlayerStoreProfile.SaveLoadout();
    }

    /// <summary>Takes an outfit item off every slot it fills, with its accessories and, when asked, its powers.</summary>
    public void UnequipSkin(GameItemSkin? skin, bool withAbility = true, bool withoutUpdate = false)
    {
        if (skin is null)
        {
            return;
        }
        var loadout = PlayerStoreProfile.CurrentLoadout;
        foreach (var slot in skin.OccupiedSlots)
        {
            loadout.Skin[Loadout.KeyFromSkinSlot[slot]] = 0;
        }
        if (skin is GameItemClothes clothes)
        {
            foreach (var accessory in clothes.RelatedAccesories)
            {
                UnequipSkin(accessory, true, true);
            }
        }
        if (!withoutUpdate)
        {
            DressBoth();
        }
        if (withAbility)
        {
            foreach (var ability in skin.RelatedAbilitys)
            {
                if (ability is not null)
                {
                    PlayerAbilityManager.RemoveAbility(ability);
                }
            }
        }
        PlayerStoreProfile.SaveLoadout();
    }

    /// <summary>Puts a worn outfit item off, an unworn one on, then refreshes the outfit's stat bonuses.</summary>
    public void ToggleSkin(GameItemSkin skin)
    {
        if (AlredyEquiped(skin, out _))
        {
            UnequipSkin(skin, true, false);
        }
        else
        {
            EquipSkin(skin, false);
        }
        RefreshStats();
    }

    /// <summary>Dresses the default hero model, then his ragdoll, from the live loadout.</summary>
    public static void DressBoth()
    {
        if (CurrentHelper is { } hero)
        {
            UpdateAllAccesories(hero);
            UpdateClothes(hero);
        }
        if (CurrentHelperRagdoll is { } ragdoll)
        {
            UpdateAllAccesories(ragdoll);
            UpdateClothes(ragdoll);
        }
    }

    /// <summary>Sums the stat bonuses of every distinct worn item into <paramref name="upgradeList"/>.</summary>
    public static void CalculateBonusStats(UpgradeList upgradeList)
    {
        upgradeList.ResetBonusValues();
        var catalogue = ItemsManager.Instance;
        foreach (var id in PlayerStoreProfile.CurrentLoadout.GetEquipedSkinIDs())
        {
            if (catalogue?.GetItem(id) is not GameItemSkin skin)
            {
                continue;
            }
            foreach (var attribute in skin.StatAttributes)
            {
                if (upgradeList.GetStatMas(attribute.StatType) is { } mas)
                {
                    mas.bonusvalue += attribute.GetStatValue();
                }
            }
        }
    }

    private static void RefreshStats()
    {
        if (PlayerManager.Instance?.Player is { } player)
        {
            CalculateBonusStats(player.stats.upgradeValues);
            player.UpdateStats(false);
        }
    }

    /// <summary>Hangs the accessory models of all eleven accessory slots again.</summary>
    public static void UpdateAllAccesories(StuffHelper? helper = null, Loadout? loadout = null)
    {
        helper ??= CurrentHelper;
        loadout ??= PlayerStoreProfile.CurrentLoadout;
        if (helper is null)
        {
            return;
        }
        foreach (var key in AccessoryKeys)
        {
            UpdateOneAccesory(helper, loadout, key);
        }
    }

    /// <summary>
    /// Empties the slot's placeholder and hangs the worn accessory's model there when this is its main slot:
    /// an accessory filling several slots has one model.
    /// </summary>
    public static void UpdateOneAccesory(StuffHelper helper, Loadout loadout, string key)
    {
        if (!Loadout.SkinSlotFromKey.TryGetValue(key, out var slot))
        {
            return;
        }
        var placeholder = helper.GetPlaceholder(slot);
        var accessory = ItemsManager.Instance?.GetItem(loadout.Skin.GetValueOrDefault(key)) as GameItemAccessory;
        ClearPlaceholder(placeholder);
        if (accessory is { OccupiedSlots.Length: > 0 } && Loadout.KeyFromSkinSlot[accessory.OccupiedSlots[0]] == key)
        {
            ClotheAnAccessory(accessory, placeholder);
        }
    }

    /// <summary>Destroys every child of the placeholder (at the end of the frame); null does nothing.</summary>
    public static void ClearPlaceholder(Transform? placeholder)
    {
        if (placeholder is null)
        {
            return;
        }
        for (int i = placeholder.ChildCount - 1; i >= 0; i--)
        {
            var child = placeholder.GetChild(i).SceneObject;
            // Detached at once, so a model hung in the same frame is the placeholder's only child.
            child.Transform.SetParent(null, false);
            placeholder.Engine.Destroy(child);
        }
    }

    /// <summary>Creates the accessory's model on the placeholder, at its origin with no rotation and unit scale.</summary>
    public static void ClotheAnAccessory(GameItemAccessory? accessory, Transform? placeholder)
    {
        if (accessory is null || placeholder is null)
        {
            return;
        }
        if (accessory.ModelPrefab is null)
        {
            placeholder.Engine.Log.Error("Accesorry model doesn't exist.");
            return;
        }
        var model = placeholder.Engine.Instantiate(accessory.ModelPrefab, placeholder);
        model.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        model.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
        model.Transform.LocalScale = System.Numerics.Vector3.One;
        model.Layer = placeholder.SceneObject.Layer;
    }

    /// <summary>
    /// Sets the body-slot renderers: worn clothes first (the main slot draws, the others hide), then each default
    /// piece of the model whose slots are all uncovered.
    /// </summary>
    public static void UpdateClothes(StuffHelper? helper = null, Loadout? loadout = null)
    {
        helper ??= CurrentHelper;
        loadout ??= PlayerStoreProfile.CurrentLoadout;
        if (helper is null)
        {
            return;
        }
        var catalogue = ItemsManager.Instance;
        foreach (var id in loadout.Skin.Values)
        {
            if (id == 0 || catalogue?.GetItem(id) is not GameItemClothes clothes)
            {
                continue;
            }
            Draw(helper, clothes, hide: false);
        }
        foreach (var clothes in helper.DefaultClotheses)
        {
            if (clothes is null || Covered(clothes, loadout))
            {
                continue;
            }
            Draw(helper, clothes, clothes.HideByDefault);
        }
    }

    private static void Draw(StuffHelper helper, GameItemClothes clothes, bool hide)
    {
        for (int i = 0; i < clothes.OccupiedSlots.Length; i++)
        {
            if (i > 0)
            {
                ClearSkinSlot(clothes.OccupiedSlots[i], helper);
                continue;
            }
            if (helper.SlotRenderers.GetRenderer(clothes.OccupiedSlots[0]) is not { } renderer)
            {
                continue;
            }
            if (hide)
            {
                renderer.Visible = false;
                continue;
            }
            renderer.SharedMesh = clothes.SkinMesh;
            renderer.SharedMaterials = clothes.SkinMaterials;
            renderer.Visible = true;
        }
    }

    private static bool Covered(GameItemClothes clothes, Loadout loadout)
    {
        foreach (var slot in clothes.OccupiedSlots)
        {
            if (loadout.Skin.GetValueOrDefault(Loadout.KeyFromSkinSlot[slot]) != 0)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Hides the renderer of the slot, when the slot has one.</summary>
    public static void ClearSkinSlot(SkinSlot slot, StuffHelper helper)
    {
        if (helper.SlotRenderers.GetRenderer(slot) is { } renderer)
        {
            renderer.Visible = false;
        }
    }
}
