/*
 * Draws a developer's window over the running game for browsing, buying and giving away what the
 * shop sells, and puts shop panels in front when they are enabled. Update handles the toggle key;
 * SetOpen reads the categories from the shop, ShowCategory picks one, and Describe turns its tiles
 * into text. OnGUI then draws from that stored text, so prices and badges are not worked out again
 * on each pass. Rows and Items are matched by index, so both must keep the same order and length.
 * A hash of balances, levels and units held tells Update when the text is out of date.
 */
using System.Globalization;
using System.Numerics;
using Game.Items;
using Overcity.Engine.Gui;
using Overcity.Engine.Input;
using Overcity.Engine.Maths;
using Overcity.Engine.Scene;

namespace Game.Shop;

/// <summary>Brings a shop panel over the rest of the game screen when shown and frees a mouse locked for looking.</summary>
public sealed class ShopPanelFront : Behaviour
{
    protected override void OnEnable()
    {
        Transform.SetAsLastSibling();
        if (Engine.FindObjectOfType<Game.Character.CursorLocking>() is { } cursor)
        {
            cursor.LockCursor = false;
        }
    }
}

/// <summary>
/// A developer's list of everything the shop sells, by category: today's sale price and badge, the units held,
/// and buttons to buy at today's price or to give for free; and the ways into the exchange and the level and
/// VIP purchase. Debug builds (or --debug) only.
/// </summary>
public sealed class ShopDebugList : Behaviour
{
    public const Key ToggleKey = Key.End;
    private const int WindowId = 24_102;
    private const float RowHeight = 30f;

    private bool open;
    private int category;
    private Vector2 scroll;
    private readonly List<ShopCategory> categories = [];
    /// <summary>
    /// Button captions, parallel to categories: DrawWindow reads names[i] for categories[i], so the
    /// two lists must be refilled together.
    /// </summary>
    private readonly List<string> names = [];
    private readonly List<string> rows = [];
    private string header = string.Empty;
    /// <summary>
    /// The State value the rows were last built from. It starts at -1, which differs from the 0
    /// that State gives while there are no player values, so that case also gets its first
    /// Describe.
    /// </summary>
    private long shownState = -1;

    public bool IsOpen => open;

    /// <summary>The categories as listed.</summary>
    public IReadOnlyList<ShopCategory> Categories => categories;

    /// <summary>The text of each item's row in the open category: name, price today, badge, units held.</summary>
    public IReadOnlyList<string> Rows => rows;

    protected override void Update()
    {
        if (Engine.Options.IsDebugBuild && Input.GetKeyDown(ToggleKey))
        {
            SetOpen(!open);
        }
        // Compared only while open, so a closed list costs no hashing. A purchase made from the
        // window shows up here on a later Update, because the Buy and Give buttons do not rebuild
        // the rows themselves.
        if (open && State() != shownState)
        {
            Describe();
        }
    }

    public void SetOpen(bool on)
    {
        // Set before the shop is looked up, so closing works without a shop. Closing returns early
        // and leaves the lists filled, which lets DrawWindow finish its pass after one of its own
        // buttons has closed the window.
        open = on;
        if (!on || ShopManager.Instance is not { } shop)
        {
            return;
        }
        categories.Clear();
        categories.AddRange(shop.GetShopCategores());
        names.Clear();
        foreach (var c in categories)
        {
            // The division's display name wins; a category without a division, or whose division
            // has no display name, falls back to its own name.
            names.Add(c.Division?.DisplayName ?? c.Name);
        }
        // Reopens on the category last shown. The index goes through the clamp again because the
        // refilled list may be shorter than before.
        ShowCategory(category);
        if (Engine.FindObjectOfType<Game.Character.CursorLocking>() is { } cursor)
        {
            cursor.LockCursor = false;
        }
    }

    public void ShowCategory(int index)
    {
        // Keeps the index inside the list. With 5 categories an index of 9 becomes 4; with none
        // the upper bound is Max(-1, 0) = 0, so category is 0 and Items relies on its own count
        // check to return an empty list.
        category = Math.Clamp(index, 0, Math.Max(categories.Count - 1, 0));
        scroll = Vector2.Zero;
        Describe();
    }

    /// <summary>The tiles of the open category.</summary>
    public IReadOnlyList<ShopItem> Items =>
        category < categories.Count && ShopManager.Instance is { } shop &&
        shop.ShopStuff.TryGetValue(categories[category].ItemsType, out var byCategory) &&
        byCategory.TryGetValue(categories[category], out var tiles) ? tiles : [];

    // What the rows show changes with the balances, the levels and the units held: rebuilt only then.
    private static long State()
    {
        var values = PlayerInfoManager.InstanceOrNull;
        if (values is null)
        {
            return 0;
        }
        // Folds the counts, in order, into one number. Counts of 2 and then 5 give 0 * 31 + 2 + 1
        // = 3, then 3 * 31 + 5 + 1 = 99. The added constant makes a new entry with count 0 change
        // the result too; item keys are not part of it.
        long units = 0;
        foreach (var (_, count) in ShopManager.BoughtItemsCoins)
        {
            units = (units * 31) + count + 1;
        }
        foreach (var (_, count) in ShopManager.BoughtItemsGems)
        {
            units = (units * 31) + count + 7;
        }
        // The hash serves only for comparison within this run: HashCode is seeded per process, so
        // the value must not be saved or compared across runs.
        return HashCode.Combine(values.GetInfoValue(PlayerInfoType.Money), values.GetInfoValue(PlayerInfoType.Gems),
            values.GetInfoValue(PlayerInfoType.LvL), values.GetInfoValue(PlayerInfoType.VipLvL), units);
    }

    private void Describe()
    {
        // Recorded before any early return, so Update does not call Describe again every frame
        // while the shop is absent.
        shownState = State();
        rows.Clear();
        var c = CultureInfo.InvariantCulture;
        if (PlayerInfoManager.InstanceOrNull is { } values)
        {
            header = string.Format(c, "Money {0}   Gems {1}   Level {2}   VIP {3}", values.GetInfoValue(PlayerInfoType.Money),
                values.GetInfoValue(PlayerInfoType.Gems), values.GetInfoValue(PlayerInfoType.LvL), values.GetInfoValue(PlayerInfoType.VipLvL));
        }
        if (ShopManager.Instance is not { } shop)
        {
            return;
        }
        var sales = SalesManager.Instance;
        foreach (var tile in Items)
        {
            if (tile.GameItem is not { } item)
            {
                // An empty row stands in for a tile without an item. Skipping it would shift the
                // later rows against Items, and DrawWindow would print one item's text beside
                // another's buttons.
                rows.Add(string.Empty);
                continue;
            }
            var v = item.ShopVariables;
            string badge = string.Empty;
            if (sales is not null)
            {
                int percent = sales.GetSale(item.ID, out string text);
                // The sale's own text is preferred; without one the percentage is printed, so 20
                // gives "-20%". A percentage of 0 means no badge, whatever the text says.
                badge = percent != 0 ? (text.Length > 0 ? text : "-" + percent.ToString(c) + "%") : string.Empty;
            }
            string price = ShopManager.SalePrice(item).ToString(c) + (v.gemPrice ? " gems" : "");
            // The undiscounted price appears in brackets only beside a badge. An item of 500 sold
            // at 400 with a 20 percent sale reads "400 (500) -20%" after its name.
            string was = badge.Length > 0 ? " (" + v.price.ToString(c) + ")" : string.Empty;
            string held = shop.BoughtAlredy(item) ? "  x" + shop.GetBIValue(item.ID, v.gemPrice).ToString(c) : string.Empty;
            // Requirements are printed only when they restrict something: a player level above 1
            // or a VIP level above 0.
            string needs = v.playerLvl > 1 || v.VipLvl > 0 ? string.Format(c, "  [L{0} V{1}]", v.playerLvl, v.VipLvl) : string.Empty;
            rows.Add(string.Format(c, "{0}  {1}{2}{3}{4}{5}", item.DisplayName, price, was, badge.Length > 0 ? " " + badge : badge, held, needs));
        }
    }

    private void OnGUI()
    {
        if (!open)
        {
            return;
        }
        GUI.Window(WindowId, new Rect(new Vector2(10f, 60f), new Vector2(860f, 600f)), DrawWindow, "Shop (End)");
    }

    private void DrawWindow(int id)
    {
        if (ShopManager.Instance is not { } shop)
        {
            return;
        }
        GUI.Label(new Rect(6f, 30f, 520f, 26f), header);
        // The list steps aside for the panels it opens, which sit where it is drawn.
        if (GUI.Button(new Rect(530f, 30f, 150f, 28f), "Exchange"))
        {
            // Closes first, then opens the panel. The rest of this pass still draws the list, and
            // OnGUI stops at the next one.
            SetOpen(false);
            shop.ActivateMoneyPanel(true, null);
        }
        if (GUI.Button(new Rect(690f, 30f, 160f, 28f), "Level and VIP"))
        {
            SetOpen(false);
            shop.ActivateLevelPanel(true);
        }
        for (int i = 0; i < categories.Count; i++)
        {
            var rect = new Rect(6f, 66f + (i * 34f), 150f, 30f);
            if (i == category)
            {
                GUI.Box(new Rect(rect.X - 2f, rect.Y - 2f, rect.Width + 4f, rect.Height + 4f));
            }
            if (GUI.Button(rect, names[i]) && category != i)
            {
                ShowCategory(i);
            }
        }
        // Read after the category buttons, so a click on one of them already takes effect for the
        // rows drawn below in the same pass.
        var items = Items;
        var list = new Rect(164f, 66f, 690f, 522f);
        // The content height uses the same pitch as the rows, 30 + 4 = 34. Twenty items need 680
        // units in a view 522 high, so they scroll. Change the pitch here and in the row rectangle
        // together.
        scroll = GUI.BeginScrollView(list, scroll, new Rect(0f, 0f, list.Width, items.Count * (RowHeight + 4f)));
        for (int i = 0; i < items.Count && i < rows.Count; i++)
        {
            var row = new Rect(0f, i * (RowHeight + 4f), list.Width - 14f, RowHeight);
            if (items[i].GameItem is not { } item)
            {
                continue;
            }
            if (item.ShopVariables.ItemIcon is { } icon)
            {
                GUI.DrawTexture(new Rect(row.X + 1f, row.Y + 1f, 28f, 28f), icon.Texture);
            }
            // The label starts at 34, right of the icon, and ends at 510 in a row 676 wide, which
            // leaves 6 units before the Buy button at 516.
            GUI.Label(new Rect(row.X + 34f, row.Y, row.Width - 200f, row.Height), rows[i],
                new GUIStyle { Alignment = Overcity.Engine.UI.TextAnchor.MiddleLeft });
            bool available = shop.ItemAvailableForBuy(item);
            // The fade is only a visual cue, since the button is still drawn for an item that
            // cannot be bought; the check of available after the click is what holds back the
            // purchase. The colour is set back to white before Give, as it would otherwise tint
            // everything drawn later.
            GUI.Color = available ? Color.White : new Color(1f, 1f, 1f, 0.35f);
            if (GUI.Button(new Rect(row.Width - 160f, row.Y, 76f, row.Height), "Buy") && available)
            {
                shop.Buy(item, 0);
                // Short of the price, the gems notice or the exchange opens in its place.
                if (shop.BuyMoneyPanel is { SceneObject.ActiveSelf: true } || shop.BuyGemsPanel is { ActiveSelf: true })
                {
                    SetOpen(false);
                }
            }
            GUI.Color = Color.White;
            if (GUI.Button(new Rect(row.Width - 78f, row.Y, 76f, row.Height), "Give"))
            {
                shop.Give(item, false);
            }
        }
        GUI.EndScrollView();
    }
}
