/*
 * Puts the money side of the shop together: Build finds or creates the ShopManager and
 * SalesManager, lays out the exchange, level-and-VIP and gems panels under the game interface, and
 * hands them to the shop. The panels start hidden, and their buttons open and close them through
 * the shop's Activate methods, so the shop must exist before a panel builder runs. The VIP items
 * must be in the scene by then too, or Build throws. AddToPause adds two ways in from the pause
 * screen. The layout helpers at the end place elements by anchor, offset and size.
 */
using System.Numerics;
using Game.Core;
using Game.Exchange;
using Game.Items;
using Game.Shop;
using Game.UI;
using Overcity.Engine.Maths;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scene;
using Overcity.Engine.UI;

namespace Game.Content;

/// <summary>
/// The city's economy: the day's sales, the gems-to-money exchange (also the shop's panel when money is short),
/// the level and VIP purchase, the short-of-gems panel and the developer's shop list.
/// </summary>
public static class ShopContent
{
    /// <summary>Gems per exchange step and money per step.</summary>
    public const int ExchangeGems = 1;
    /// <summary>
    /// Goes with ExchangeGems into the single ExchangeConfig of the exchange panel, so the rate
    /// label and the processor start from the same two numbers.
    /// </summary>
    public const int ExchangeMoney = 100;

    /// <summary>Money per experience point on the level screen.</summary>
    public const int ExpCost = 2;

    /// <summary>
    /// Channels run from 0 to 1 with alpha last: the panels are nearly opaque, while the boxes
    /// inside them are white at 7%, which only lightens the panel a little.
    /// </summary>
    private static readonly Color PanelColor = new(0.05f, 0.07f, 0.11f, 0.96f);
    private static readonly Color BoxColor = new(1f, 1f, 1f, 0.07f);
    private static readonly Color ButtonColor = Color.FromHex("#2D7FF9");
    private static readonly Color BuyColor = Color.FromHex("#2FA84F");
    private static readonly Color CloseColor = new(0.3f, 0.32f, 0.38f);

    /// <summary>
    /// What Build hands back to its caller. The gems panel is not in it and is reached through the
    /// shop's BuyGemsPanel; ProgressPanel is the one object behind both the level and the VIP
    /// purchase.
    /// </summary>
    public sealed record Built(ShopManager Shop, ExtendedExchangeController Exchange, SceneObject ProgressPanel, ShopDebugList DebugList);

    /// <summary>
    /// Needs a current engine, and a scene that already holds a bonus item for each VIP level. An
    /// existing shop or sales manager is reused, but the panels and pause buttons are built anew on
    /// each call, so a second call would double them.
    /// </summary>
    public static Built Build(Scene scene)
    {
        var engine = Overcity.Engine.Engine.Current;
        // Held until the method returns, also when an exception leaves it, so everything made
        // below is built inside one construction scope.
        using var construction = engine.BeginConstruction();
        // The scene wakes as a whole once built, so the shop made with the guns is found in the scene, not by service.
        var shop = engine.FindObjectOfType<ShopManager>(true) ?? new SceneObject("ShopManager").AddComponent<ShopManager>();
        // Made only when the scene has none, so there are never two from here; it then hangs under
        // the shop and shares its lifetime.
        if (engine.FindObjectOfType<SalesManager>(true) is null)
        {
            shop.SceneObject.CreateChild("SalesManager").AddComponent<SalesManager>();
        }
        var game = CoreServices.GameInterface(scene);
        var exchange = ExchangePanel(engine, game, shop);
        var progress = ProgressPanel(engine, game, shop);
        var gems = GemsPanel(engine, game, shop);
        // The panel builders only capture the shop in click handlers, which run later, so it is
        // enough to fill these fields once the panels exist. Level and VIP point to one object:
        // hiding it for one hides it for the other.
        shop.BuyMoneyPanel = exchange;
        shop.BuyLevelPanel = progress;
        shop.BuyVipPanel = progress;
        shop.BuyGemsPanel = gems;
        var list = shop.SceneObject.AddComponent<ShopDebugList>();
        AddToPause(engine, shop);
        return new Built(shop, exchange, progress, list);
    }

    // Below the pause screen's own buttons: each resumes the game and opens its panel over the city.
    private static void AddToPause(Overcity.Engine.Engine engine, ShopManager shop)
    {
        // Without a UIGame, or with one whose PausePanel is null, the pause screen gets no extra
        // buttons and the rest of Build goes on.
        if (engine.FindObjectOfType<UIGame>(true) is not { PausePanel: { } animator } root)
        {
            return;
        }
        // The pause panel's transform has to be a RectTransform, or this cast throws.
        var pause = (RectTransform)animator.Transform;
        var color = new ShellContent.Palette().Slave;
        // Either side of the column of Resume, Settings, Achievements and Quit, level with the middle of it.
        var exchange = ShellContent.TextButton(pause, "ExchangeButton", "EXCHANGE", new Vector2(0.22f, 0.37f), color, new Vector2(220f, 56f), 22);
        var levels = ShellContent.TextButton(pause, "LevelVipButton", "LEVEL AND VIP", new Vector2(0.78f, 0.37f), color, new Vector2(220f, 56f), 22);
        // The pause panel is closed before the shop panel opens, so the exchange does not come up
        // while the pause screen is still there.
        exchange.OnClick.AddListener(() =>
        {
            root.ClosePausePanel();
            shop.ActivateMoneyPanel(true, null);
        });
        levels.OnClick.AddListener(() =>
        {
            root.ClosePausePanel();
            shop.ActivateLevelPanel(true);
        });
    }

    /// <summary>
    /// Lays the panel out from the top down, then gives the parts to an ExtendedExchangeController,
    /// which does the exchange and keeps the numbers up to date. Heights are tight: the last box
    /// ends 336 below the top (290 + 46), and the upper button row starts at 470 - 86 - 48 = 336,
    /// so a taller box needs a taller panel.
    /// </summary>
    private static ExtendedExchangeController ExchangePanel(Overcity.Engine.Engine engine, RectTransform game, ShopManager shop)
    {
        // The boxes inside are 584 wide and centred, which leaves the same margin of 28 on both
        // sides as the title and the buttons use: (640 - 584) / 2.
        var panel = Panel(engine, game, "ExchangePanel", new Vector2(640f, 470f));
        Label(panel, "Title", "EXCHANGE", 32, TextAnchor.MiddleLeft, new Vector2(0f, 1f), new Vector2(28f, -18f), new Vector2(360f, 44f), localized: true);
        // Shared by the rate label here and the processor below; giving either its own numbers
        // would let the rate shown differ from the rate applied.
        var config = new ExchangeConfig { currencyCount = ExchangeGems, rate = ExchangeMoney };
        var rate = Label(panel, "Rate", "", 20, TextAnchor.MiddleRight, new Vector2(1f, 1f), new Vector2(-28f, -22f), new Vector2(240f, 36f));
        var rateView = rate.SceneObject.AddComponent<ExchangeRateView>();
        rateView.m_Config = config;
        rateView.m_Label = rate;

        // The balances held now.
        var balances = Box(engine, panel, "Balances", new Vector2(0.5f, 1f), new Vector2(0f, -76f), new Vector2(584f, 52f));
        Label(balances, "Caption", "BALANCE", 18, TextAnchor.MiddleLeft, new Vector2(0f, 0.5f), new Vector2(16f, 0f), new Vector2(200f, 40f), localized: true);
        // An icon is 24 wide, so one at 300 ends at 324 and its number starts 6 further on, at
        // 330. The other pairs in this panel keep the same step of 30.
        Icon(engine, balances, "Gem", ProgressionContent.GemColor, new Vector2(300f, 0f));
        var gemsHeld = Label(balances, "Gems", "0", 22, TextAnchor.MiddleLeft, new Vector2(0f, 0.5f), new Vector2(330f, 0f), new Vector2(100f, 40f));
        gemsHeld.Color = ProgressionContent.GemColor;
        Icon(engine, balances, "Coin", ProgressionContent.MoneyColor, new Vector2(440f, 0f));
        var moneyHeld = Label(balances, "Money", "0", 22, TextAnchor.MiddleLeft, new Vector2(0f, 0.5f), new Vector2(470f, 0f), new Vector2(110f, 40f));
        moneyHeld.Color = ProgressionContent.MoneyColor;

        // What the chosen steps cost and give.
        var choice = Box(engine, panel, "Choice", new Vector2(0.5f, 1f), new Vector2(0f, -140f), new Vector2(584f, 64f));
        Label(choice, "PayCaption", "YOU PAY", 16, TextAnchor.UpperLeft, new Vector2(0f, 1f), new Vector2(16f, -6f), new Vector2(200f, 22f), localized: true);
        Icon(engine, choice, "Gem", ProgressionContent.GemColor, new Vector2(16f, -12f));
        var gemsIn = Label(choice, "GemsIn", "0", 26, TextAnchor.MiddleLeft, new Vector2(0f, 0.5f), new Vector2(46f, -12f), new Vector2(140f, 36f));
        gemsIn.Color = ProgressionContent.GemColor;
        Label(choice, "GetCaption", "YOU GET", 16, TextAnchor.UpperLeft, new Vector2(0f, 1f), new Vector2(300f, -6f), new Vector2(200f, 22f), localized: true);
        Icon(engine, choice, "Coin", ProgressionContent.MoneyColor, new Vector2(300f, -12f));
        var moneyOut = Label(choice, "MoneyOut", "0", 26, TextAnchor.MiddleLeft, new Vector2(0f, 0.5f), new Vector2(330f, -12f), new Vector2(120f, 36f));
        moneyOut.Color = ProgressionContent.MoneyColor;
        // The VIP badge, 120 by 48 at the right end of the 64 high box, which leaves 8 above and
        // below it.
        var vip = Element("Vip", choice, new Vector2(1f, 0.5f), new Vector2(-12f, 0f), new Vector2(120f, 48f));
        var vipImage = vip.SceneObject.AddComponent<Image>();
        vipImage.Sprite = engine.UI.Sprites["RoundedRect"];
        vipImage.Type = ImageType.Sliced;
        vipImage.Color = Color.FromHex("#FFD60A").WithAlpha(0.25f);
        vipImage.RaycastTarget = false;
        Label(vip, "Caption", "VIP", 14, TextAnchor.UpperCenter, new Vector2(0.5f, 1f), new Vector2(0f, -2f), new Vector2(110f, 18f));
        // A sibling of the badge, not its child, though it lies over the same area: switching the
        // badge object off does not take this label with it.
        var bonus = Label(choice, "Bonus", "+0", 22, TextAnchor.MiddleCenter, new Vector2(1f, 0.5f), new Vector2(-12f, -8f), new Vector2(120f, 30f));
        bonus.Color = Color.FromHex("#FFD60A");

        // The slider of steps between the minus and plus buttons.
        var minus = SmallButton(engine, panel, "Minus", "-", new Vector2(0f, 1f), new Vector2(28f, -226f));
        var plus = SmallButton(engine, panel, "Plus", "+", new Vector2(1f, 1f), new Vector2(-28f, -226f));
        // Centred in 640, the bar runs from 100 to 540. The minus button ends at 28 + 52 = 80 and
        // the plus button starts at 560, so 20 stays free on both sides for the handle to
        // overhang.
        var slider = SliderBar(engine, panel, new Vector2(0.5f, 1f), new Vector2(0f, -244f), new Vector2(440f, 20f));

        // The balances after the exchange.
        var after = Box(engine, panel, "AfterExchange", new Vector2(0.5f, 1f), new Vector2(0f, -290f), new Vector2(584f, 46f));
        Label(after, "Caption", "AFTER THE EXCHANGE", 16, TextAnchor.MiddleLeft, new Vector2(0f, 0.5f), new Vector2(16f, 0f), new Vector2(260f, 40f), localized: true);
        var profit = Label(after, "Profit", "", 20, TextAnchor.MiddleRight, new Vector2(1f, 0.5f), new Vector2(-16f, 0f), new Vector2(300f, 40f));

        // Gets no click handler here; like the plus and minus buttons it is handed to the
        // controller. The bottom row is nearly full: this button covers 28 to 208, the next 210 to
        // 430 and Close 462 to 612.
        var exchangeButton = WideButton(engine, panel, "ExchangeButton", "EXCHANGE", new Vector2(0f, 0f), new Vector2(28f, 26f), ButtonColor, 180f);
        var buyButton = WideButton(engine, panel, "BuyButton", "EXCHANGE AND BUY", new Vector2(0.5f, 0f), new Vector2(0f, 26f), BuyColor, 220f);
        var close = WideButton(engine, panel, "CloseButton", "CLOSE", new Vector2(1f, 0f), new Vector2(-28f, 26f), CloseColor, 150f);
        // The second row sits at 86, which is 12 above the top of the bottom row (26 + 48 = 74).
        var getVip = WideButton(engine, panel, "GetVipButton", "GET VIP", new Vector2(1f, 0f), new Vector2(-28f, 86f), Color.FromHex("#B08D00"), 220f);
        var getGems = WideButton(engine, panel, "GetGemsButton", "GET GEMS", new Vector2(0f, 0f), new Vector2(28f, 86f), Color.FromHex("#1F8A80"), 220f);

        var view = panel.SceneObject.AddComponent<ExtendedExchangeController>();
        view.m_Processor = new ExchangeCurrency { m_Config = config };
        view.m_BalanceInCurrencyLabel = gemsHeld;
        view.m_BalanceOutCurrencyLabel = moneyHeld;
        view.m_InCurrencyLabel = gemsIn;
        view.m_OutCurrencyLabel = moneyOut;
        view.m_RemainigBalanceRect = after.SceneObject;
        // A plain string, not an interpolated one, so {g} and {m} stay in the text as places for
        // the gem and money amounts. The sprite names match the keys used for the icons above.
        view.m_ProfitLabelFormat = "<sprite=Gem> {g}     <sprite=Coin> {m}";
        view.m_ProfitLabel = profit;
        view.m_RemainigBonusOutCurrencyLabel = bonus;
        view.m_ExchangeSlider = slider;
        view.m_ExchangeButton = exchangeButton;
        view.m_PlusButton = plus;
        view.m_MinusButton = minus;
        view.m_VipObject = vip.SceneObject;
        view.m_GetVipButton = getVip.SceneObject;
        view.m_GetGemButton = getGems.SceneObject;
        // Starts hidden below, and nothing in this class shows it again; that is left to whoever
        // holds this field.
        view.m_ExtendedButton = buyButton;
        // The buy button exchanges the chosen gems first, then buys with the money they gave.
        buyButton.OnClick.AddListener(() =>
        {
            view.Exchange();
            view.DoOnExchangeEvent();
            shop.ActivateMoneyPanel(false, null);
        });
        close.OnClick.AddListener(() => shop.ActivateMoneyPanel(false, null));
        // Closes the exchange before opening the VIP panel, so the two large centred panels do not
        // lie on top of each other.
        getVip.OnClick.AddListener(() =>
        {
            shop.ActivateMoneyPanel(false, null);
            shop.ActivateVipPanel(true);
        });
        // Unlike the VIP button, this does not close the exchange first: the gems panel is a small
        // notice and the player can go on exchanging afterwards.
        getGems.OnClick.AddListener(() => shop.ActivateGemsPanel(true));
        buyButton.SceneObject.SetActive(false);
        panel.SceneObject.SetActive(false);
        return view;
    }

    /// <summary>
    /// Two halves of 500 side by side in one panel of 1000, the level purchase on the left and VIP
    /// on the right. The halves are 460 high, which leaves 80 at the bottom for the 48 high close
    /// button at offset 20.
    /// </summary>
    private static SceneObject ProgressPanel(Overcity.Engine.Engine engine, RectTransform game, ShopManager shop)
    {
        var panel = Panel(engine, game, "LevelVipPanel", new Vector2(1000f, 540f));
        var level = ProgressHalf<LevelViewController>(engine, panel, "LevelScreen", "BUY A LEVEL", 0f, "MAX LEVEL");
        // The level half is priced in money per experience point, hence no gem cost. The VIP half
        // has neither field set here.
        level.m_ExpCost = ExpCost;
        level.m_InGemCost = false;
        var vip = ProgressHalf<VipViewController>(engine, panel, "VipScreen", "BUY VIP", 500f, "MAX VIP");
        // Indexed by VIP level, with level 0 included, hence the extra place: a maximum of 5 would
        // give six places, 0 to 5.
        var items = new GameItemBonus[PlayerInfoManager.VipLvLmaxValue + 1];
        foreach (var bonus in engine.FindObjectsOfType<GameItemBonus>(true))
        {
            // Bonuses of another kind, or with a level outside the array, are passed over. If two
            // items carry the same level, the one found last takes the place.
            if (bonus.BonusType == BonusTypes.VIP && bonus.Type == ItemsTypes.Bonus && bonus.BonusValue >= 0 && bonus.BonusValue < items.Length)
            {
                items[bonus.BonusValue] = bonus;
            }
        }
        // A single gap stops the whole build, so the VIP view can index the array by level without
        // meeting null. The catalogue therefore has to be built before this runs.
        if (Array.Exists(items, i => i is null))
        {
            throw new InvalidOperationException("The catalogue lacks a VIP item for every VIP level");
        }
        vip.m_VipsGameItems = items;
        var close = WideButton(engine, panel, "CloseButton", "CLOSE", new Vector2(0.5f, 0f), new Vector2(0f, 20f), CloseColor, 150f);
        // One button closes the panel whichever way it was opened, since the level and VIP panels
        // of the shop are this same object.
        close.OnClick.AddListener(() => shop.ActivateLevelPanel(false));
        panel.SceneObject.SetActive(false);
        return panel.SceneObject;
    }

    /// <summary>
    /// Builds one half with its left edge at x and attaches a T, the only thing that differs in
    /// kind between level and VIP. Inside it RaisePanel and MaxPanel are alternatives over the same
    /// area: the first shows the next steps, the second replaces it at the maximum and so starts
    /// hidden.
    /// </summary>
    private static T ProgressHalf<T>(Overcity.Engine.Engine engine, RectTransform panel, string name, string title, float x, string maxText)
        where T : ProgressPurchaseView, new()
    {
        var half = Element(name, panel, new Vector2(0f, 1f), new Vector2(x, 0f), new Vector2(500f, 460f), new Vector2(0f, 1f));
        Label(half, "Title", title, 28, TextAnchor.MiddleLeft, new Vector2(0f, 1f), new Vector2(28f, -16f), new Vector2(440f, 40f), localized: true);
        var raise = Element("RaisePanel", half, new Vector2(0f, 1f), new Vector2(0f, -64f), new Vector2(500f, 396f), new Vector2(0f, 1f));
        // The columns are 144 wide and 154 apart, so there are 10 between them; the last ends at
        // 332 + 144 = 476, leaving 24 on the right as on the left.
        var current = Column(engine, raise, "Current", 24f, "NOW");
        var next = Column(engine, raise, "Next", 178f, "NEXT");
        var afterNext = Column(engine, raise, "AfterNext", 332f, "THEN");
        var holder = Element("UpgradeButtonHolder", raise, new Vector2(0.5f, 0f), new Vector2(0f, 8f), new Vector2(300f, 52f), new Vector2(0.5f, 0f));
        // The empty caption keeps WideButton from making its own text, so the cost label below is
        // the button's only text.
        var button = WideButton(engine, holder, "UpgradeButton", "", new Vector2(0.5f, 0.5f), Vector2.Zero, BuyColor, 300f);
        var cost = Label(button.Transform as RectTransform ?? holder, "Cost", "", 22, TextAnchor.MiddleCenter, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(290f, 44f));
        var max = Element("MaxPanel", half, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(440f, 80f));
        Label(max, "Text", maxText, 34, TextAnchor.MiddleCenter, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(440f, 80f), localized: true).Color = Color.FromHex("#FFD60A");
        max.SceneObject.SetActive(false);

        var view = half.SceneObject.AddComponent<T>();
        // The Vip names belong to the shared ProgressPurchaseView, so the level half fills them as
        // well.
        view.m_VipRaisePanel = raise.SceneObject;
        view.m_VipMaxPanel = max.SceneObject;
        view.m_UpgradeButtonHolder = holder.SceneObject;
        view.m_UpgradeButton = button;
        view.m_UpgradeCostLabel = cost;
        view.m_CurrentVipView = current;
        view.m_NextVipView = next;
        view.m_AfterNextVipView = afterNext;
        view.m_GameItemViewObject = ItemIconTemplate();
        return view;
    }

    /// <summary>
    /// One level's column: its number, bonuses and unlocked items, stacked from the top. The stack
    /// ends at 158 + 156 = 314 of 320, so another row needs a taller column.
    /// </summary>
    private static VipLevelView Column(Overcity.Engine.Engine engine, RectTransform parent, string name, float x, string caption)
    {
        var column = Box(engine, parent, name, new Vector2(0f, 1f), new Vector2(x, 0f), new Vector2(144f, 320f), new Vector2(0f, 1f));
        Label(column, "Caption", caption, 16, TextAnchor.MiddleCenter, new Vector2(0.5f, 1f), new Vector2(0f, -8f), new Vector2(140f, 22f), localized: true).Color = new Color(0.7f, 0.74f, 0.8f);
        var level = Label(column, "Level", "", 48, TextAnchor.MiddleCenter, new Vector2(0.5f, 1f), new Vector2(0f, -34f), new Vector2(140f, 60f));
        var money = Label(column, "MoneyBonus", "", 14, TextAnchor.MiddleCenter, new Vector2(0.5f, 1f), new Vector2(0f, -100f), new Vector2(140f, 24f));
        var exp = Label(column, "ExpBonus", "", 14, TextAnchor.MiddleCenter, new Vector2(0.5f, 1f), new Vector2(0f, -126f), new Vector2(140f, 24f));
        var holder = Element("UnlockedItems", column, new Vector2(0.5f, 1f), new Vector2(0f, -158f), new Vector2(136f, 156f));
        Label(holder, "Caption", "UNLOCKS", 13, TextAnchor.MiddleCenter, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(136f, 18f), localized: true).Color = new Color(0.7f, 0.74f, 0.8f);
        var content = Element("Content", holder, new Vector2(0.5f, 1f), new Vector2(0f, -22f), new Vector2(136f, 132f));
        // Three icons fit in a row (3 x 40 + 2 x 4 = 128 of 136; a fourth needs 172), and three
        // rows fit in the height of 132.
        var grid = content.SceneObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(40f, 40f);
        grid.Spacing = new Vector2(4f, 4f);
        // Hidden at first, caption and grid together; the view receives the holder and the grid
        // separately, to switch the one and fill the other.
        holder.SceneObject.SetActive(false);
        var view = column.SceneObject.AddComponent<VipLevelView>();
        view.m_VipLevelLabel = level;
        view.m_MoneyBonusLabel = money;
        view.m_ExpBonusLabel = exp;
        view.m_UnlockedItemsHolder = holder.SceneObject;
        view.m_UnlockedItemsContent = content;
        return view;
    }

    /// <summary>
    /// The first lambda furnishes the root of an instance and CreateRootTransform supplies that
    /// root's transform; without a RectTransform there, the cast inside would throw. The size of 40
    /// matches the grid cell in Column.
    /// </summary>
    private static Template ItemIconTemplate() => new("GameItemView", root =>
    {
        var rt = (RectTransform)root.Transform;
        rt.SizeDelta = new Vector2(40f, 40f);
        var image = root.AddComponent<Image>();
        image.RaycastTarget = false;
        root.AddComponent<GameItemView>().m_Icon = image;
    })
    { CreateRootTransform = static () => new RectTransform() };

    /// <summary>
    /// A notice with a close button and nothing to buy. It is opened by the exchange panel's gems
    /// button or by the shop.
    /// </summary>
    private static SceneObject GemsPanel(Overcity.Engine.Engine engine, RectTransform game, ShopManager shop)
    {
        var panel = Panel(engine, game, "BuyGemsPanel", new Vector2(460f, 200f));
        Label(panel, "Text", "NOT ENOUGH GEMS", 28, TextAnchor.MiddleCenter, new Vector2(0.5f, 1f), new Vector2(0f, -60f), new Vector2(420f, 60f), localized: true).Color = ProgressionContent.GemColor;
        var close = WideButton(engine, panel, "CloseButton", "CLOSE", new Vector2(0.5f, 0f), new Vector2(0f, 24f), CloseColor, 150f);
        close.OnClick.AddListener(() => shop.ActivateGemsPanel(false));
        panel.SceneObject.SetActive(false);
        return panel.SceneObject;
    }

    /// <summary>
    /// The common frame of the three panels: centred, of fixed size and hidden later by its
    /// builder. The back image keeps its RaycastTarget setting, while the boxes and labels inside
    /// switch theirs off so that they do not catch clicks meant for the controls.
    /// </summary>
    private static RectTransform Panel(Overcity.Engine.Engine engine, RectTransform game, string name, Vector2 size)
    {
        var panel = CoreServices.Element(name, game);
        panel.AnchorMin = panel.AnchorMax = new Vector2(0.5f, 0.5f);
        panel.SizeDelta = size;
        var back = panel.SceneObject.AddComponent<Image>();
        back.Sprite = engine.UI.Sprites["RoundedRect"];
        back.Type = ImageType.Sliced;
        back.Color = PanelColor;
        // A shown panel sits over the rest of the game screen and frees a mouse locked for looking around.
        panel.SceneObject.AddComponent<ShopPanelFront>();
        return panel;
    }

    private static RectTransform Box(Overcity.Engine.Engine engine, RectTransform parent, string name, Vector2 anchor, Vector2 at, Vector2 size, Vector2? pivot = null)
    {
        var box = Element(name, parent, anchor, at, size, pivot);
        var image = box.SceneObject.AddComponent<Image>();
        image.Sprite = engine.UI.Sprites["RoundedRect"];
        image.Type = ImageType.Sliced;
        image.Color = BoxColor;
        image.RaycastTarget = false;
        return box;
    }

    /// <summary>
    /// Both anchors sit on one point, so SizeDelta is the real size and the element does not
    /// stretch with its parent. With the pivot on the anchor too, the offset is the distance
    /// between matching corners: anchor (1, 0) with offset (-28, 26) puts the lower right corner 28
    /// in from the right and 26 up.
    /// </summary>
    private static RectTransform Element(string name, Transform parent, Vector2 anchor, Vector2 at, Vector2 size, Vector2? pivot = null)
    {
        var rt = CoreServices.Element(name, parent);
        rt.AnchorMin = rt.AnchorMax = anchor;
        rt.Pivot = pivot ?? anchor;
        rt.SizeDelta = size;
        rt.AnchoredPosition = at;
        return rt;
    }

    /// <summary>
    /// Pass localized for fixed captions. Texts that are rewritten while the game runs, such as
    /// balances and prices, leave it false.
    /// </summary>
    private static Text Label(RectTransform parent, string name, string value, int size, TextAnchor alignment, Vector2 anchor, Vector2 at, Vector2 box, bool localized = false)
    {
        var holder = Element(name, parent, anchor, at, box);
        var text = CoreServices.Label(holder, value, size, alignment);
        text.Color = Color.White;
        text.RaycastTarget = false;
        if (localized)
        {
            text.SceneObject.AddComponent<LocalizedText>();
        }
        return text;
    }

    /// <summary>
    /// Always tied to the left middle of its parent, so the x offset is the icon's left edge. The
    /// sprite argument is both the key into the UI sprites and the start of the object's name, as
    /// in GemIcon.
    /// </summary>
    private static void Icon(Overcity.Engine.Engine engine, RectTransform parent, string sprite, Color color, Vector2 at)
    {
        var icon = Element(sprite + "Icon", parent, new Vector2(0f, 0.5f), at, new Vector2(24f, 24f), new Vector2(0f, 0.5f));
        var image = icon.SceneObject.AddComponent<Image>();
        image.Sprite = engine.UI.Sprites[sprite];
        image.Color = color;
        image.RaycastTarget = false;
    }

    private static Button WideButton(Overcity.Engine.Engine engine, RectTransform parent, string name, string caption, Vector2 anchor, Vector2 at, Color color, float width)
    {
        var rt = Element(name, parent, anchor, at, new Vector2(width, 48f), new Vector2(anchor.X, anchor.Y));
        var image = rt.SceneObject.AddComponent<Image>();
        image.Sprite = engine.UI.Sprites["RoundedRect"];
        image.Type = ImageType.Sliced;
        image.Color = color;
        var button = rt.SceneObject.AddComponent<Button>();
        // An empty caption leaves the button without a text object, for callers that add their
        // own.
        if (caption.Length > 0)
        {
            var text = CoreServices.Label(rt, caption, 18, TextAnchor.MiddleCenter);
            text.Color = Color.White;
            text.RaycastTarget = false;
            text.SceneObject.AddComponent<LocalizedText>();
        }
        return button;
    }

    /// <summary>
    /// The square plus and minus buttons. Their captions are signs, not words, so they get no
    /// LocalizedText.
    /// </summary>
    private static Button SmallButton(Overcity.Engine.Engine engine, RectTransform parent, string name, string caption, Vector2 anchor, Vector2 at)
    {
        var rt = Element(name, parent, anchor, at, new Vector2(52f, 52f), anchor);
        var image = rt.SceneObject.AddComponent<Image>();
        image.Sprite = engine.UI.Sprites["RoundedRect"];
        image.Type = ImageType.Sliced;
        image.Color = ButtonColor;
        var button = rt.SceneObject.AddComponent<Button>();
        var text = CoreServices.Label(rt, caption, 30, TextAnchor.MiddleCenter);
        text.Color = Color.White;
        text.RaycastTarget = false;
        return button;
    }

    /// <summary>
    /// Builds the bar with its fill and handle but sets no range or value; the controller that
    /// receives the slider has to. The fill and the handle let pointer hits pass to the bar, and
    /// the handle is 34 high on a bar of 20, so it stands out 7 above and below.
    /// </summary>
    private static Slider SliderBar(Overcity.Engine.Engine engine, RectTransform parent, Vector2 anchor, Vector2 at, Vector2 size)
    {
        var bar = Element("ExchangeSlider", parent, anchor, at, size);
        var back = bar.SceneObject.AddComponent<Image>();
        back.Sprite = engine.UI.Sprites["RoundedRect"];
        back.Type = ImageType.Sliced;
        back.Color = new Color(0f, 0f, 0f, 0.6f);
        var fillArea = CoreServices.Element("Fill", bar);
        fillArea.Stretch();
        var fill = fillArea.SceneObject.AddComponent<Image>();
        fill.Sprite = engine.UI.Sprites["RoundedRect"];
        fill.Type = ImageType.Sliced;
        fill.Color = ProgressionContent.GemColor;
        fill.RaycastTarget = false;
        var handle = CoreServices.Element("Handle", bar);
        handle.SizeDelta = new Vector2(30f, 34f);
        var knob = handle.SceneObject.AddComponent<Image>();
        knob.Sprite = engine.UI.Sprites["RoundedRect"];
        knob.Type = ImageType.Sliced;
        knob.Color = Color.White;
        knob.RaycastTarget = false;
        var slider = bar.SceneObject.AddComponent<Slider>();
        slider.FillRect = fillArea;
        slider.HandleRect = handle;
        // A position on the bar is a count of exchange steps, so fractions must not occur.
        slider.WholeNumbers = true;
        slider.TargetGraphic = knob;
        return slider;
    }
}
