/*
 * Toggles and draws an immediate-mode window for inspecting catalogue items and trying them out.
 * Opening it rebuilds the category lists and row labels from ItemsManager, then Select resolves
 * the chosen index, dresses the mannequin or fills the counter, moves the camera and builds the
 * details text. DrawWindow only reads that prepared state, and its buttons feed back into
 * ShowCategory and Select. The lists must therefore be collected before anything is selected, and
 * Select must run again whenever the shown state has to be refreshed.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Game.Shop;
using Overcity.Engine.Gui;
using Overcity.Engine.Input;
using Overcity.Engine.Maths;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scene;
using Overcity.Engine.UI;

namespace Game.Items;

/// <summary>
/// A developer's window over the item catalogue: the categories (the division entries), the items of the chosen
/// one with their icons, IDs and prices, the chosen item on the preview mannequin or its counter, how many the
/// player owns, a button that gives one and one that applies it to the hero the way the shop's equip button does
/// (on or off, started or stopped). Debug builds only.
/// </summary>
public sealed class ItemCatalogueBrowser : Behaviour
{
    public const Key ToggleKey = Key.Home;
    private const int WindowId = 24_101;
    private const float RowHeight = 30f;

    /// <summary>The preview room, switched on while the window is open.</summary>
    public SceneObject? PreviewRoom;
    public Camera? PreviewCamera;

    /// <summary>The preview camera's spots, indexed by <see cref="PreviewCameraPositions"/>.</summary>
    public Transform[] CameraSpots = [];
    public RenderTexture? PreviewTexture;
    public StuffHelper? Mannequin;

    /// <summary>Where the preview model of an item that is not worn is placed.</summary>
    public Transform? Counter;

    private bool open;
    private int category;
    /// <summary>
    /// Index into the open category's items, with -1 for nothing chosen. It is stored unchecked, so
    /// read the item through SelectedItem, which turns an index out of range into null.
    /// </summary>
    private int selected = -1;
    private Vector2 scroll;
    private readonly List<(GameItem Division, List<GameItem> Items)> categories = [];
    /// <summary>
    /// Row texts are formatted once per Collect rather than on every GUI pass, so a changed price
    /// or name shows only after the next Collect.
    /// </summary>
    private readonly Dictionary<GameItem, string> labels = [];
    private string details = string.Empty;
    /// <summary>
    /// The instance this window created on the counter. Select owns it and destroys it before
    /// showing anything else.
    /// </summary>
    private SceneObject? shownModel;
    /// <summary>
    /// A separate record for trying things on: skins are written here, so previewing never alters
    /// the live loadout.
    /// </summary>
    private readonly Loadout previewLoadout = new();

    public bool IsOpen => open;

    /// <summary>The categories as listed: each division entry with the items below it, in tree order.</summary>
    public IReadOnlyList<(GameItem Division, List<GameItem> Items)> Categories => categories;

    protected override void Update()
    {
        if (Engine.Options.IsDebugBuild && Input.GetKeyDown(ToggleKey))
        {
            SetOpen(!open);
        }
    }

    /// <summary>
    /// Opens or closes the window; while it is open every power-up holds, as in the shop (one started from the
    /// window runs once it closes).
    /// </summary>
    public void SetOpen(bool on)
    {
        open = on;
        StuffManager.HoldPowerUps(on);
        // Collect must come first, because Select finds its item through the lists it builds. The
        // remembered index is selected again, so reopening refreshes the preview against the
        // current outfit. Closing leaves category and selection as they are.
        if (on)
        {
            Collect();
            Select(selected);
        }
        PreviewRoom?.SetActive(on);
    }

    /// <summary>Reads the catalogue tree again: every division and the items beneath it.</summary>
    public void Collect()
    {
        // Cleared before the catalogue is looked up, so without a catalogue the window lists
        // nothing instead of stale items.
        categories.Clear();
        labels.Clear();
        var catalogue = ItemsManager.Instance;
        if (catalogue is null)
        {
            return;
        }
        foreach (var item in catalogue.Items.Values)
        {
            if (item.ShopVariables.isDivision)
            {
                categories.Add((item, []));
            }
        }
        // A second pass, so that every division is already listed when items are matched and the
        // result doesn't depend on the map's order.
        foreach (var item in catalogue.Items.Values)
        {
            if (item.ShopVariables.isDivision)
            {
                continue;
            }
            // Only the direct parent counts. An item whose parent carries no division entry
            // matches no head; it gets a label but appears in no category.
            var division = item.Transform.Parent?.SceneObject.GetComponent<GameItem>();
            foreach (var (head, items) in categories)
            {
                if (head == division)
                {
                    items.Add(item);
                    break;
                }
            }
            // The ID is padded to five characters: ID 42, name Cap and price 300 in gems give "
            // 42  Cap  300 gems". Longer IDs, such as the long negative fallback ones, widen the
            // column and are not cut.
            labels[item] = string.Format(CultureInfo.InvariantCulture, "{0,5}  {1}  {2}{3}", item.ID, item.DisplayName,
                item.ShopVariables.price, item.ShopVariables.gemPrice ? " gems" : "");
        }
        // Keeps the open category valid if the list shrank: index 5 with three categories left
        // becomes 2. With none left the inner Max gives 0, which still isn't a valid index, so
        // readers compare it with the count.
        category = Math.Clamp(category, 0, Math.Max(categories.Count - 1, 0));
    }

    /// <summary>Opens the category at <paramref name="index"/> of <see cref="Categories"/>, with nothing chosen.</summary>
    public void ShowCategory(int index)
    {
        category = Math.Clamp(index, 0, Math.Max(categories.Count - 1, 0));
        scroll = Vector2.Zero;
        Select(-1);
    }

    /// <summary>Chooses the item at <paramref name="index"/> of the open category and shows it in the preview.</summary>
    public void Select(int index)
    {
        selected = index;
        if (shownModel is not null)
        {
            // Detached first, so the counter no longer holds the old model when the next one is
            // placed there.
            shownModel.Transform.SetParent(null, false);
            Engine.Destroy(shownModel);
            shownModel = null;
        }
        var item = SelectedItem;
        item?.UpdateItem();
        // Overwrites the previous try-on with what the hero wears now; without it, skins chosen
        // one after another would pile up on the mannequin.
        CopyLive(previewLoadout);
        if (item is GameItemSkin skin)
        {
            // A skin can cover several slots, and each gets the same ID: skin 57 on Body and Arms
            // writes 57 under both BodyID and ArmsID, replacing whatever was worn there.
            foreach (var slot in skin.OccupiedSlots)
            {
                previewLoadout.Skin[Loadout.KeyFromSkinSlot[slot]] = skin.ID;
            }
        }
        else if (item?.PreviewVariables.PreviewModel is { } model && Counter is not null)
        {
            shownModel = Engine.Instantiate(model, Counter);
            shownModel.Transform.LocalPosition = item.PreviewVariables.PositionOffset;
        }
        // Runs for items that are not skins and for no item too, which puts the mannequin back
        // into the live outfit.
        if (Mannequin is not null)
        {
            StuffManager.UpdateAllAccesories(Mannequin, previewLoadout);
            StuffManager.UpdateClothes(Mannequin, previewLoadout);
        }
        PlaceCamera(item?.PreviewVariables ?? new PreviewVariables { CameraPosition = PreviewCameraPositions.Wardrobe });
        details = item is null ? string.Empty : Describe(item);
    }

    // The camera goes to the item's named spot, backed off by its extra distance.
    private void PlaceCamera(PreviewVariables preview)
    {
        // The enum value is used directly as an array index, so the order of CameraSpots must
        // follow the enum. A value without a spot leaves the camera where it was.
        int spot = (int)preview.CameraPosition;
        if (PreviewCamera is null || spot < 0 || spot >= CameraSpots.Length)
        {
            return;
        }
        var at = CameraSpots[spot];
        PreviewCamera.Transform.SetPositionAndRotation(at.Position - (at.Forward * preview.AdditionalCameraDistance), at.Rotation);
    }

    /// <summary>
    /// The category needs no check for negatives, since both methods that assign it clamp it to at
    /// least 0.
    /// </summary>
    public GameItem? SelectedItem =>
        category < categories.Count && selected >= 0 && selected < categories[category].Items.Count ? categories[category].Items[selected] : null;

    private static void CopyLive(Loadout into)
    {
        // Only outfit entries are copied; weapons and superpowers stay empty in the preview
        // record. Reading the live loadout may load it from the profile on first use.
        var live = PlayerStoreProfile.CurrentLoadout;
        foreach (var (key, id) in live.Skin)
        {
            into.Skin[key] = id;
        }
    }

    private static string Describe(GameItem item)
    {
        var text = new StringBuilder();
        text.Append(item.GetType().Name).Append(", ").Append(item.Type);
        if (item is GameItemSkin skin)
        {
            text.Append("\nSlots: ").AppendJoin(", ", skin.OccupiedSlots);
            foreach (var attribute in skin.StatAttributes)
            {
                text.Append('\n').Append(attribute.StatType).Append(" +").Append(attribute.GetStatValue().ToString(CultureInfo.InvariantCulture));
            }
        }
        // Adds the line particular to the item's kind; a kind without a case keeps just the text
        // built above.
        switch (item)
        {
            case GameItemWeapon weapon:
                text.Append('\n').Append(weapon.WeaponName);
                break;
            case GameItemAmmo ammo:
                text.Append('\n').Append(ammo.AmmoType).Append(" x").Append(ammo.ShopVariables.PerStackAmount);
                break;
            case GameItemVehicle vehicle:
                // Speed is rounded to a whole number and acceleration keeps at most two decimals:
                // 182.6 and 4.25 give "183 km/h, acceleration 4.25".
                text.Append(CultureInfo.InvariantCulture, $"\n{vehicle.Speed:0} km/h, acceleration {vehicle.Accelation:0.##}");
                break;
            case GameItemBonus bonus:
                text.Append('\n').Append(bonus.BonusType).Append(' ').Append(bonus.BonusValue);
                break;
            case GameItemPack pack:
                text.Append("\nHolds ").AppendJoin(", ", pack.PackedItems.Select(p => p.DisplayName));
                break;
            case GameItemProperty property:
                text.Append("\nPays ").Append(property.Income).Append(" every ").Append(property.Period);
                break;
            case GameItemAbility ability:
                text.Append(ability.IsActive ? "\nActive slot" : "\nPassive slot");
                break;
        }
        return text.ToString();
    }

    private void OnGUI()
    {
        if (!open)
        {
            return;
        }
        GUI.Window(WindowId, new Rect(new Vector2(10f, 60f), new Vector2(820f, 600f)), DrawWindow, "Item catalogue (Home)");
    }

    private void DrawWindow(int id)
    {
        for (int i = 0; i < categories.Count; i++)
        {
            var rect = new Rect(6f, 32f + (i * 34f), 150f, 30f);
            if (i == category)
            {
                GUI.Box(new Rect(rect.X - 2f, rect.Y - 2f, rect.Width + 4f, rect.Height + 4f));
            }
            var head = categories[i].Division;
            if (head.ShopVariables.ItemIcon is { } icon)
            {
                GUI.DrawTexture(new Rect(rect.X, rect.Y + 1f, 28f, 28f), icon.Texture);
            }
            // The button is drawn for the open category as well, but clicking it there does
            // nothing, so the selection and scroll position survive.
            if (GUI.Button(new Rect(rect.X + 32f, rect.Y, rect.Width - 32f, rect.Height), head.DisplayName) && category != i)
            {
                ShowCategory(i);
            }
        }
        // True when there are no categories, as the index is then 0 and the count is 0; indexing
        // below would throw.
        if (category >= categories.Count)
        {
            return;
        }
        var items = categories[category].Items;
        var list = new Rect(164f, 32f, 370f, 556f);
        // Each row takes 34 units, so 20 items make a content height of 680 against the 556
        // visible. Rows inside are placed relative to this content, not to the window.
        scroll = GUI.BeginScrollView(list, scroll, new Rect(0f, 0f, list.Width, items.Count * (RowHeight + 4f)));
        for (int i = 0; i < items.Count; i++)
        {
            var row = new Rect(0f, i * (RowHeight + 4f), list.Width - 10f, RowHeight);
            if (i == selected)
            {
                GUI.Box(row);
            }
            if (items[i].ShopVariables.ItemIcon is { } icon)
            {
                GUI.DrawTexture(new Rect(row.X + 1f, row.Y + 1f, 28f, 28f), icon.Texture);
            }
            if (GUI.Button(new Rect(row.X + 32f, row.Y, row.Width - 32f, row.Height), labels.GetValueOrDefault(items[i], string.Empty)))
            {
                Select(i);
            }
        }
        // Closes the scroll view before any of the early returns below, so that Begin and End stay
        // paired and the right-hand column is laid out in window coordinates.
        GUI.EndScrollView();

        var preview = new Rect(542f, 32f, 272f, 272f);
        if (PreviewTexture is not null)
        {
            GUI.DrawTexture(preview, PreviewTexture);
        }
        if (SelectedItem is not { } item)
        {
            GUI.Label(new Rect(542f, 310f, 272f, 24f), "Choose an item");
            return;
        }
        GUI.Label(new Rect(542f, 310f, 272f, 24f), item.DisplayName);
        GUI.Label(new Rect(542f, 336f, 272f, 180f), details, new GUIStyle { Alignment = TextAnchor.UpperLeft, WordWrap = true });
        if (StuffManager.Instance is not { } stuff)
        {
            return;
        }
        var shop = ShopManager.Instance;
        // Without a shop the count reads 0, and the Give button below is not drawn.
        int owned = shop?.GetBIValue(item.ID, item.ShopVariables.gemPrice) ?? 0;
        GUI.Label(new Rect(542f, 500f, 272f, 24f), Owned(item, owned));
        if (shop is not null && GUI.Button(new Rect(542f, 540f, 130f, 40f), "Give"))
        {
            shop.Give(item, false);
            Select(selected);
        }
        // The same EquipItem call serves both directions. Taking off is always let through, while
        // putting on needs CanBeEquiped; otherwise the button still shows but a click has no
        // effect. Selecting again afterwards redraws the mannequin from the changed loadout.
        bool inUse = StuffManager.AlredyEquiped(item);
        if (GUI.Button(new Rect(684f, 540f, 130f, 40f), inUse ? "Unequip" : "Equip") && (inUse || item.CanBeEquiped))
        {
            stuff.EquipItem(item, false);
            Select(selected);
        }
    }

    /// <summary>
    /// For a power-up, running is tested before cooling down: three owned, 45 seconds remaining,
    /// inactive and not equippable gives "Owned 3, 45 s left, cooling down".
    /// </summary>
    private static string Owned(GameItem item, int owned) => item switch
    {
        GameItemPowerUp powerUp => string.Format(CultureInfo.InvariantCulture, "Owned {0}, {1} s left{2}", owned, powerUp.RemainingDuration,
            powerUp.isActive ? ", running" : powerUp.CanBeEquiped ? string.Empty : ", cooling down"),
        _ => string.Format(CultureInfo.InvariantCulture, "Owned {0}", owned),
    };
}
