/*
 * Builds the casino into the city scene: door triggers outside, and on a canvas of its own the
 * menu and the screens of the slot machine and video poker. Build makes CasinoExit first, since
 * the back buttons bind to it, then both games, and hands these to the manager, the exit and the
 * menu. BuildSlotMachine and BuildVideoPoker lay out their own stage and share Bets, PayTable and
 * Controls. Several components are added to a switched-off object, wired, then switched on. At run
 * time CasinoExit pauses the city when a game goes active and resumes it on Leave.
 */
using System.Numerics;
using Code.Game.Gambles;
using Code.Game.Gambles.Pocker;
using Code.Game.Gambles.Pocker.Cards;
using Code.Game.Gambles.SlotMachine;
using Code.Game.Gambles.UI;
using Game.Content.City;
using Game.Core;
using Game.UI;
using Overcity.Engine.Audio;
using Overcity.Engine.Maths;
using Overcity.Engine.Physics;
using Overcity.Engine.Scene;
using Overcity.Engine.UI;

namespace Game.Content;

/// <summary>
/// The casino: two entrances at the casino's door (the slot machine on the left, video poker on the right) and
/// the two games' screens in the city's interface. A game covers the screen and stands the city still while it
/// is played; its back control, shown between turns, gives the city back.
/// </summary>
public static class CasinoContent
{
    /// <summary>The slot machine's bet ladder and its pay table, one prize per bet.</summary>
    public static readonly IReadOnlyList<int> SlotBets = [10, 50, 100, 500];

    /// <summary>The video poker bet ladder.</summary>
    public static readonly IReadOnlyList<int> PokerBets = [10, 50, 100, 500];

    private static readonly Color Felt = Color.FromHex("#0F3D2E");
    private static readonly Color Panel = Color.FromHex("#1B1D26");
    private static readonly Color Gold = Color.FromHex("#F2C14E");
    /// <summary>
    /// Fill of the buttons made by Action; the two buttons shown at the casino's doors are Gold
    /// instead.
    /// </summary>
    private static readonly Color Button = Color.FromHex("#2D7FF9");

    // The six reel symbols: id (the reel panel's offset when stopped on it), glyph, colour.
    private static readonly (string Name, int Id, string Glyph, Color Colour)[] Symbols =
    [
        ("Diamond", 0, "◆", Color.FromHex("#62C6F2")),
        ("Cherry", 140, "●", Color.FromHex("#D7263D")),
        ("Seven", 280, "7", Color.FromHex("#E8461E")),
        ("Lemon", 420, "◐", Color.FromHex("#E8C820")),
        ("Horseshoe", 560, "Ω", Color.FromHex("#7A8494")),
        ("Heart", 700, "♥", Color.FromHex("#F25C8A")),
    ];

    // Symbols stand this far apart on a reel, so a stopped reel shows one symbol and none of its neighbours.
    private const float SymbolStep = 140f;

    /// <summary>Above the banner (and the game screen), below the shop screen and the shell.</summary>
    public const int ScreensSortingOrder = AdsContent.BannerSortingOrder + 4;

    /// <summary>Builds the casino into the city scene.</summary>
    public static MinigameManager Build(Scene scene, CityLayout layout)
    {
        var game = CoreServices.GameInterface(scene);
        var buttons = CoreServices.Element("CasinoButtons", game);
        buttons.Stretch();
        // The games' screens cover the whole screen: a canvas of their own over the game screen, its ad buttons
        // and the banner, under the shell's pause screen and questions.
        var canvas = CoreServices.Canvas("CasinoCanvas");
        canvas.SceneObject.GetComponent<Canvas>()!.SortingOrder = ScreensSortingOrder;
        var root = CoreServices.Element("Casino", canvas);
        root.Stretch();

        // Both games share this one button and its icon: the two MiniGame entries below point at
        // the same object, and the entrance's index tells the games apart.
        var enter = EnterButton(buttons);
        // Made before the screens because their back buttons bind to its Leave. Games and Menu can
        // be filled in only further down, once the games and the menu exist.
        var exit = new SceneObject("CasinoExit").AddComponent<CasinoExit>();
        var lobbyButton = LobbyButton(buttons, exit);

        var slot = BuildSlotMachine(root, exit);
        var poker = BuildVideoPoker(root, exit);

        var games = new SceneObject("MinigameManager").AddComponent<MinigameManager>();
        // The order is a contract: 0 is the slot machine and 1 video poker. The indices given to
        // EntranceTrigger below count the same way, and so do the game array and the titles of the
        // menu, so a new game must take the same place in each.
        games.miniGames =
        [
            new MiniGame { miniGameButton = enter.gameObject, gamble = slot, image = enter.icon },
            new MiniGame { miniGameButton = enter.gameObject, gamble = poker, image = enter.icon },
        ];
        exit.Games = [slot, poker];
        exit.Menu = BuildMenu(root, [slot, poker], exit);

        // Two doors side by side: each offers its game's button while the hero stands in it.
        var door = layout.Place("CasinoEntrance");
        var facing = Quat.Euler(0f, door.Yaw, 0f);
        // The door's own sideways direction. With a yaw of 0 it is +X, so the entrances stand at x
        // - 5 and x + 5. Their boxes are 4.5 wide and so is the lobby's between them: the lobby
        // reaches 2.25 to each side and an entrance begins at 2.75, which leaves half a unit
        // between neighbours.
        var side = Vector3.Transform(Vector3.UnitX, facing);
        EntranceTrigger("SlotMachineEntrance", door.Position - (side * 5f), facing, 0);
        EntranceTrigger("VideoPokerEntrance", door.Position + (side * 5f), facing, 1);

        // Between the two, the casino's own door opens the menu of both games.
        var lobby = new SceneObject("CasinoLobby");
        lobby.Transform.SetPositionAndRotation(door.Position + new Vector3(0f, 1.5f, 0f), facing);
        var lobbyBox = lobby.AddComponent<BoxCollider>();
        lobbyBox.Size = new Vector3(4.5f, 3f, 4f);
        lobbyBox.IsTrigger = true;
        var lobbyDoor = lobby.AddComponent<CasinoLobbyDoor>();
        lobbyDoor.Button = lobbyButton;
        return games;
    }

    /// <summary>
    /// Places one game's trigger at a door. The box is 3 high and its centre is lifted by 1.5, so
    /// it stands on the door's ground level and reaches 3 above it. The index is the game's place
    /// in MinigameManager.miniGames.
    /// </summary>
    private static void EntranceTrigger(string name, Vector3 at, Quaternion facing, int index)
    {
        var o = new SceneObject(name);
        o.Transform.SetPositionAndRotation(at + new Vector3(0f, 1.5f, 0f), facing);
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3(4.5f, 3f, 4f);
        box.IsTrigger = true;
        o.AddComponent<EnterGambleButton>().miniGameIndex = index;
    }

    /// <summary>
    /// Makes the button shared by the two entrances and returns it with its icon, the two things a
    /// MiniGame entry holds. No click is bound here, unlike in LobbyButton. The button starts
    /// hidden.
    /// </summary>
    private static (SceneObject gameObject, Image icon) EnterButton(RectTransform root)
    {
        var rt = CoreServices.Element("CasinoEnterButton", root);
        CoreServices.Place(rt, new Vector2(0.5f, 0f), new Vector2(260f, 64f));
        rt.AnchoredPosition = new Vector2(0f, 150f);
        var image = Rounded(rt, Gold);
        rt.SceneObject.AddComponent<Overcity.Engine.UI.Button>();
        var iconRt = CoreServices.Element("Icon", rt);
        iconRt.AnchorMin = iconRt.AnchorMax = new Vector2(0f, 0.5f);
        iconRt.SizeDelta = new Vector2(44f, 44f);
        iconRt.AnchoredPosition = new Vector2(34f, 0f);
        var icon = iconRt.SceneObject.AddComponent<Image>();
        icon.Sprite = Overcity.Engine.Engine.Current.UI.Sprites["Star"];
        icon.Color = Color.FromHex("#8C2F39");
        // The icon lies over the button's background; with its raycasts off, a click on it goes
        // through to the background, which takes them.
        icon.RaycastTarget = false;
        var label = Localized(rt, "PLAY IN THE CASINO", 22, TextAnchor.MiddleCenter);
        label.Color = Color.FromHex("#14141A");
        ((RectTransform)label.Transform).OffsetMin = new Vector2(50f, 0f);
        image.RaycastTarget = true;
        rt.SceneObject.SetActive(false);
        return (rt.SceneObject, icon);
    }

    /// <summary>
    /// Makes the button that opens the menu of both games. It takes the same place on the screen as
    /// the enter button, and starts hidden until CasinoLobbyDoor shows it. The click goes to
    /// CasinoExit.OpenMenu, so opening the menu also stops the city.
    /// </summary>
    private static SceneObject LobbyButton(RectTransform root, CasinoExit exit)
    {
        var rt = CoreServices.Element("CasinoMenuButton", root);
        CoreServices.Place(rt, new Vector2(0.5f, 0f), new Vector2(260f, 64f));
        rt.AnchoredPosition = new Vector2(0f, 150f);
        Rounded(rt, Gold);
        rt.SceneObject.AddComponent<Overcity.Engine.UI.Button>().OnClick.AddListener(exit.OpenMenu);
        var label = Localized(rt, "CASINO", 24, TextAnchor.MiddleCenter);
        label.Color = Color.FromHex("#14141A");
        label.RaycastTarget = false;
        rt.SceneObject.SetActive(false);
        return rt.SceneObject;
    }

    /// <summary>The casino menu: a snap-scrolling row of the games' tiles, the one in front played by PLAY.</summary>
    private static MiniGamesManager BuildMenu(RectTransform root, GambleManager[] games, CasinoExit exit)
    {
        var screen = Screen(root, "CasinoMenu", "CASINO");
        var view = CoreServices.Element("Games", screen);
        CoreServices.Place(view, new Vector2(0.5f, 0.55f), new Vector2(1000f, 400f));
        view.SceneObject.AddComponent<RectMask2D>();
        var viewImage = view.SceneObject.AddComponent<Image>();
        viewImage.Color = new Color(0f, 0f, 0f, 0.25f);
        var content = CoreServices.Element("Content", view);
        content.AnchorMin = content.AnchorMax = new Vector2(0.5f, 0.5f);
        // The content is one tile in size, and the tiles below are all anchored to its centre with
        // no offset of their own. The 260 returns as the tile's width and as the snap's pageWidth,
        // so change the three together.
        content.SizeDelta = new Vector2(260f, 260f);
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Viewport = view;
        scroll.Vertical = false;
        // Limits drawn from the content's size would be wrong here, since it is 260 wide whatever
        // the number of tiles. The scroll is left free and the resting place is up to
        // SnapScrolling.
        scroll.MovementType = MovementType.Unrestricted;

        // Titles and glyphs are read with the index of the games array. A third game without an
        // entry in both arrays would throw an index error while the menu is built.
        string[] titles = ["SLOT MACHINE", "VIDEO POKER"];
        string[] glyphs = ["7", "♠"];
        var tiles = new SceneObject[games.Length];
        for (int i = 0; i < games.Length; i++)
        {
            var tile = CoreServices.Element("Tile" + i, content);
            tile.AnchorMin = tile.AnchorMax = new Vector2(0.5f, 0.5f);
            tile.SizeDelta = new Vector2(260f, 260f);
            Rounded(tile, Panel).RaycastTarget = false;
            var glyph = SymbolGlyph(tile, glyphs[i], i == 0 ? Color.FromHex("#E8461E") : Color.White, 120);
            glyph.AnchoredPosition = new Vector2(0f, 30f);
            var name = Localized(tile, titles[i], 26, TextAnchor.LowerCenter);
            name.Color = Gold;
            ((RectTransform)name.Transform).OffsetMin = new Vector2(0f, 24f);
            tiles[i] = tile.SceneObject;
        }
        var snap = content.SceneObject.AddComponent<SnapScrolling>();
        snap.scrollRect = scroll;
        snap.pageWidth = 260f;
        snap.panOffset = 60;

        var menuObject = screen.SceneObject;
        // Switched off before the manager is added, so that it does not come alive with its fields
        // unset. It is not switched on again here: OpenMenu does that when the player asks for the
        // menu.
        menuObject.SetActive(false);
        var menu = menuObject.AddComponent<MiniGamesManager>();
        menu.scrollView = view;
        menu.miniGamesMenu = snap;
        menu.gambleManager = games;
        menu.miniGameButtons = tiles;

        var play = Action(screen, "Play", "PLAY", new Vector2(0.5f, 0.14f));
        // Hides the menu before the chosen game starts, so the two screens do not overlap. The
        // city is already paused by OpenMenu, and CasinoExit remembers it, so the game going
        // active does not pause it a second time.
        play.OnClick.AddListener(() =>
        {
            menuObject.SetActive(false);
            menu.StartMiniGame();
        });
        var back = Action(screen, "Back", "BACK", new Vector2(0.88f, 0.06f));
        // Leave closes the menu and also gives the city its time back; just hiding the menu would
        // leave the city standing still.
        back.OnClick.AddListener(exit.Leave);
        return menu;
    }

    // ---- slot machine ----------------------------------------------------------------------------------------

    private static SlotMachineManager BuildSlotMachine(RectTransform root, CasinoExit exit)
    {
        var managerObject = new SceneObject("SlotMachineManager");
        // Stays off until its screen, stage and pay table are set at the end of this method. The
        // screen is a separate object, so the manager can be off while the screen is being built.
        managerObject.SetActive(false);
        var screen = Screen(root, "SlotMachine", "SLOT MACHINE");
        var bets = Bets(screen, SlotBets);

        // One Slot per symbol, made once and shared: the reels, the stage and the pay table's rows
        // refer to these same objects, and the id links a slot to its place on the reel.
        var slots = new Slot[Symbols.Length];
        var symbolRoot = new SceneObject("SlotSymbols");
        for (int i = 0; i < Symbols.Length; i++)
        {
            slots[i] = symbolRoot.CreateChild(Symbols[i].Name).AddComponent<Slot>();
            slots[i].id = Symbols[i].Id;
        }

        // The reels stand in a window in the middle of the screen.
        var window = CoreServices.Element("Reels", screen);
        CoreServices.Place(window, new Vector2(0.3f, 0.55f), new Vector2(420f, 150f));
        Rounded(window, Color.FromHex("#0B0C10"));
        var reels = new UiReelRotation[3];
        for (int r = 0; r < reels.Length; r++)
        {
            reels[r] = Reel(window, r, slots);
        }
        var stage = window.SceneObject.AddComponent<UiSlotMachine>();
        stage.reels = reels;
        stage.slots = slots;
        // The same 3 as the time given to each reel in Reel. Change both together, or the result
        // comes while the reels still turn or after they have stood for a while.
        stage.timeToStopRotation = 3;

        var table = screen.SceneObject.AddComponent<SlotCombinationManager>();
        table.betManager = bets;
        var s = new Dictionary<string, Slot>();
        foreach (var slot in slots)
        {
            // Keyed by the object's name, which comes from the Symbols table. Renaming a symbol
            // there without changing the rows below makes the look-up throw while the casino is
            // built.
            s[slot.SceneObject.Name] = slot;
        }
        // Richest rows first: a full row matches its symbols in any order, a shorter row counts its symbols.
        table.winCombinations =
        [
            Row([s["Seven"], s["Seven"], s["Seven"]], 500, 2500, 5000, 25000),
            Row([s["Diamond"], s["Diamond"], s["Diamond"]], 250, 1250, 2500, 12500),
            Row([s["Heart"], s["Heart"], s["Heart"]], 150, 750, 1500, 7500),
            Row([s["Horseshoe"], s["Horseshoe"], s["Horseshoe"]], 100, 500, 1000, 5000),
            Row([s["Lemon"], s["Lemon"], s["Lemon"]], 80, 400, 800, 4000),
            Row([s["Cherry"], s["Cherry"], s["Cherry"]], 60, 300, 600, 3000),
            Row([s["Seven"], s["Seven"], s["Cherry"]], 40, 200, 400, 2000),
            Row([s["Cherry"], s["Cherry"]], 20, 100, 200, 1000),
        ];

        // The pay table's builder is typed, since the combination manager is set on BetInterface
        // itself by the callback; the rest of the wiring is common to both games.
        PayTable<BetInterface>(screen, bets, b => b.combinationManager = table, SymbolCell());

        var stop = Action(screen, "StopButton", "STOP", new Vector2(0.3f, 0.26f));
        var stopControl = stop.SceneObject.AddComponent<StopSpinning>();
        stop.OnClick.AddListener(stopControl.OnClick);

        var manager = managerObject.AddComponent<SlotMachineManager>();
        manager.MinigameUi = screen.SceneObject;
        manager.gamble = stage;
        manager.combinationManager = table;
        // Closes the circle: the STOP button was built with the screen, before the manager it has
        // to stop existed.
        stopControl.slotMachineManager = manager;
        Controls(screen, bets, manager, "SPIN", exit, "Line up three of a kind, seven-seven-cherry or two cherries. A row pays for the chosen bet.");
        screen.SceneObject.SetActive(false);
        // The screen is hidden but the manager is left on. CasinoExit.Start switches the manager
        // off before play begins.
        managerObject.SetActive(true);
        return manager;
    }

    /// <summary>
    /// One row of the pay table. The prizes stand in the order of SlotBets, so a row needs four:
    /// three sevens give 500, 2500, 5000 and 25000 for bets of 10, 50, 100 and 500, fifty times the
    /// bet at each step. The pair of cherries gives twice the bet. The number of prizes is not
    /// checked here.
    /// </summary>
    private static SlotCombinationManager.WinCombination Row(Slot[] symbols, params int[] prizes) =>
        new() { slotCombination = new SlotCombination([.. symbols]), prizes = prizes };

    /// <summary>
    /// Builds one reel: a masked window 120 high with a strip of symbols that moves behind it. A
    /// symbol shows when the strip stands at minus its id, so the strip at -280 shows Seven, whose
    /// id is 280. The three reels start on symbols 0, 2 and 4: Diamond, Seven and Horseshoe.
    /// </summary>
    private static UiReelRotation Reel(RectTransform window, int index, Slot[] slots)
    {
        var reelWindow = CoreServices.Element("Reel" + index, window);
        reelWindow.AnchorMin = reelWindow.AnchorMax = new Vector2(0.5f, 0.5f);
        reelWindow.SizeDelta = new Vector2(120f, 120f);
        // Centres the three reels in their window: indices 0, 1 and 2 land at -135, 0 and 135. A
        // fourth reel would need a new middle.
        reelWindow.AnchoredPosition = new Vector2((index - 1) * 135f, 0f);
        Rounded(reelWindow, Color.FromHex("#F5F1E8"));
        reelWindow.SceneObject.AddComponent<RectMask2D>();
        var panel = CoreServices.Element("ScrollingPanel", reelWindow);
        panel.AnchorMin = panel.AnchorMax = new Vector2(0.5f, 0.5f);
        panel.SizeDelta = new Vector2(120f, 120f);
        var reel = reelWindow.SceneObject.AddComponent<UiReelRotation>();
        reel.scrollingPanel = panel;
        // The length of one loop: 6 symbols of 140 make 840, one step past the last id, 700. The
        // ids in Symbols must therefore run from 0 in steps of SymbolStep without a gap, or the
        // loop shows a hole or a jump.
        reel.wrapHeight = SymbolStep * Symbols.Length;
        // The reels stop as the result is taken, so what the player sees is what is paid.
        reel.time = 3;
        reel.rotationSpeed = 37;
        reelWindow.SceneObject.AddComponent<AudioSource>().Loop = true;
        // The strip is laid twice, one loop below the other, so the window is never empty while it wraps.
        var images = new RectTransform[Symbols.Length];
        for (int i = 0; i < Symbols.Length; i++)
        {
            images[i] = SymbolGlyph(panel, Symbols[i].Glyph, Symbols[i].Colour, 72);
            // The first copy lies at 0 to 700 and the second at -840 to -140. Heart's second copy
            // at -140 is one step below Diamond at 0, so the strip goes on evenly where the copies
            // meet.
            images[i].AnchoredPosition = new Vector2(0f, slots[i].id);
            SymbolGlyph(panel, Symbols[i].Glyph, Symbols[i].Colour, 72).AnchoredPosition = new Vector2(0f, slots[i].id - reel.wrapHeight);
        }
        // These fields are filled by position, so they depend on the order of Symbols: moving an
        // entry there would give the reel another symbol's image under this name. The images are
        // those of the first copy.
        reel.diamondUi = images[0];
        reel.cherryUi = images[1];
        reel.sevenUi = images[2];
        reel.lemonUi = images[3];
        reel.horseshoeUi = images[4];
        reel.heartUi = images[5];
        // Start on a random-looking face rather than all diamonds.
        panel.AnchoredPosition = new Vector2(0f, -slots[(index * 2) % slots.Length].id);
        return reel;
    }

    /// <summary>
    /// Makes a centred glyph for reels, menu tiles and card faces. The box stays 110 by 100
    /// whatever the font size, so overflow is allowed both ways; otherwise the menu's glyph of size
    /// 120 could be cut off. Raycasts are off so that a click reaches what lies beneath, such as a
    /// card's button.
    /// </summary>
    private static RectTransform SymbolGlyph(RectTransform parent, string glyph, Color colour, int size)
    {
        var rt = CoreServices.Element("Symbol", parent);
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(110f, 100f);
        var text = rt.SceneObject.AddComponent<Text>();
        text.Value = glyph;
        text.FontSize = size;
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        text.VerticalOverflow = VerticalWrapMode.Overflow;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = colour;
        text.RaycastTarget = false;
        return rt;
    }

    /// <summary>
    /// A cell for one symbol in a pay-table row. It is made without a text, which SymbolCellGlyph
    /// writes once the cell stands in its row. The set-up casts the transform to RectTransform, so
    /// CreateRootTransform has to supply one.
    /// </summary>
    private static Template SymbolCell() => new("SymbolCell", o =>
    {
        ((RectTransform)o.Transform).SizeDelta = new Vector2(26f, 26f);
        var text = o.AddComponent<Text>();
        text.FontSize = 22;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = Gold;
        text.RaycastTarget = false;
        o.AddComponent<SymbolCellGlyph>();
    })
    { CreateRootTransform = () => new RectTransform() };

    /// <summary>A pay-table symbol cell writes the glyph of the symbol whose sprite-less slot it was given.</summary>
    public sealed class SymbolCellGlyph : Behaviour
    {
        /// <summary>
        /// Finds its symbol from where the cell hangs: the parent is the row's combination
        /// container, and the parent above is the row, whose highlighter holds the row's index.
        /// This has to wait for Start, as a cell fresh from its template has no parent yet. Without
        /// a text, a row or a valid index the cell stays blank.
        /// </summary>
        protected override void Start()
        {
            if (GetComponent<Text>() is not { } text || Transform.Parent?.Parent is null)
            {
                return;
            }
            var row = Transform.Parent.Parent.SceneObject;
            var highlighter = row.GetComponent<CombinationHighlighter>();
            var table = SlotCombinationManager.Instance;
            if (highlighter is null || highlighter.index >= table.GetWinCombinations().Count)
            {
                return;
            }
            // The cell's place among its siblings is the symbol's place in the row. In the row of
            // index 6, Seven-Seven-Cherry, cells 0 and 1 write the seven and cell 2 the cherry. A
            // cell beyond the row's symbols stays blank, such as a third one in the cherry pair.
            int at = Transform.GetSiblingIndex();
            var slots = table.GetWinCombinations()[highlighter.index].GetSlotCombination().GetSlots();
            if (at < slots.Count)
            {
                foreach (var symbol in Symbols)
                {
                    // Matched by id, so the ids in Symbols must differ from each other; an id that
                    // is not in the table leaves the cell blank.
                    if (symbol.Id == slots[at].id)
                    {
                        text.Value = symbol.Glyph;
                        text.Color = symbol.Colour;
                    }
                }
            }
        }
    }

    // ---- video poker -----------------------------------------------------------------------------------------

    private static VideoPockerManager BuildVideoPoker(RectTransform root, CasinoExit exit)
    {
        var managerObject = new SceneObject("VideoPockerManager");
        managerObject.SetActive(false);
        var screen = Screen(root, "VideoPoker", "VIDEO POKER");
        var bets = Bets(screen, PokerBets);

        var tableArea = CoreServices.Element("CardTable", screen);
        CoreServices.Place(tableArea, new Vector2(0.3f, 0.55f), new Vector2(600f, 200f));
        // Card serves in two roles here: these five are the faces on the screen, with a label,
        // while the 52 of the deck below carry just a rank and a suit.
        var views = new Card[5];
        for (int i = 0; i < views.Length; i++)
        {
            views[i] = CardView(tableArea, i);
        }
        tableArea.SceneObject.AddComponent<CardTable>().cards = views;

        var deckRoot = new SceneObject("Deck");
        // The array fits four suits of 13 ranks, 2 to 14, with the ace at the top. A fifth value
        // in Suits would run past its end, and fewer than four would leave empty places.
        var deck = new Deck { cards = new Card[52] };
        int n = 0;
        foreach (var suit in Enum.GetValues<Suits>())
        {
            for (int rank = 2; rank <= 14; rank++)
            {
                var card = deckRoot.CreateChild("Card").AddComponent<Card>();
                card.rank = rank;
                card.suit = suit;
                deck.cards[n++] = card;
            }
        }
        // The slot machine gets a ready stage, but this game gets a template to make stages from.
        // The set-up captures the one deck, so stages made from it share the same Deck object and
        // cards.
        var stage = new Template("VideoPokerStage", o => o.AddComponent<Videopoker>().deck = deck);

        var table = screen.SceneObject.AddComponent<CardCombinationManager>();
        table.betManager = bets;
        // Nine rows, picked by the number behind each VideopokerCombination, with a column per
        // step of PokerBets. The hand numbered 0 pays 2500 for a bet of 10, which is 250 times the
        // bet, and the one numbered 8 pays back just the bet. The enum must therefore run from 0
        // to 8, the best hand first.
        int[][] prizes =
        [
            [2500, 12500, 25000, 125000], [500, 2500, 5000, 25000], [250, 1250, 2500, 12500], [90, 450, 900, 4500],
            [60, 300, 600, 3000], [40, 200, 400, 2000], [30, 150, 300, 1500], [20, 100, 200, 1000], [10, 50, 100, 500],
        ];
        table.winCombinations = [.. Enum.GetValues<VideopokerCombination>().Select(h => new CardCombinationManager.WinCombination { cardCombination = new CardCombination(h), prizes = prizes[(int)h] })];

        PayTable<BetInterfaceVideoPoker>(screen, bets, b => b.combinationManager = table, HandCell());

        var manager = managerObject.AddComponent<VideoPockerManager>();
        manager.MinigameUi = screen.SceneObject;
        manager.gambleTemplate = stage;
        manager.combinationManager = table;
        Controls(screen, bets, manager, "DEAL", exit, "Deal five cards, tap the ones to hold, then draw. A pair of jacks or better pays. The ace counts high only: A-2-3-4-5 is no straight.");
        screen.SceneObject.SetActive(false);
        managerObject.SetActive(true);
        return manager;
    }

    /// <summary>
    /// Builds one card on the table. Indices 0 to 4 land at -230 to 230 in steps of 115, so the
    /// middle card is at 0 and the five, each 100 wide, fit the 600 of the table. A click anywhere
    /// on the card goes to InteractableCard.SetSelected.
    /// </summary>
    private static Card CardView(RectTransform table, int index)
    {
        var rt = CoreServices.Element("Card" + index, table);
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(100f, 150f);
        rt.AnchoredPosition = new Vector2((index - 2) * 115f, 0f);
        Rounded(rt, Color.FromHex("#FAFAF5"));
        var card = rt.SceneObject.AddComponent<Card>();
        card.label = SymbolGlyph(rt, "", Color.Black, 40).SceneObject.GetComponent<Text>();
        var view = rt.SceneObject.AddComponent<InteractableCard>();
        var button = rt.SceneObject.AddComponent<Overcity.Engine.UI.Button>();
        button.OnClick.AddListener(view.SetSelected);

        var back = CoreServices.Element("Back", rt);
        // Added after the label, so the back is drawn over the face and hides it while it is on.
        // Its raycasts are off because the card's button has to take the click.
        back.Stretch();
        var backImage = Rounded(back, Color.FromHex("#2B4C9B"));
        backImage.RaycastTarget = false;
        view.backside = back.SceneObject;

        var hold = CoreServices.Element("Hold", rt);
        hold.AnchorMin = hold.AnchorMax = new Vector2(0.5f, 0f);
        hold.SizeDelta = new Vector2(96f, 30f);
        hold.AnchoredPosition = new Vector2(0f, -24f);
        Rounded(hold, Gold).RaycastTarget = false;
        var held = Localized(hold, "HELD", 18, TextAnchor.MiddleCenter);
        held.Color = Color.FromHex("#14141A");
        hold.SceneObject.SetActive(false);
        view.selected = hold.SceneObject;
        return card;
    }

    private static Template HandCell() => new("HandCell", o =>
    {
        ((RectTransform)o.Transform).SizeDelta = new Vector2(150f, 24f);
        var text = o.AddComponent<Text>();
        text.FontSize = 16;
        text.Alignment = TextAnchor.MiddleLeft;
        text.Color = Gold;
        text.RaycastTarget = false;
    })
    { CreateRootTransform = () => new RectTransform() };

    // ---- shared pieces ---------------------------------------------------------------------------------------

    private static RectTransform Screen(RectTransform root, string name, string title)
    {
        // The common ground of the menu and both games. It is returned switched on; the callers
        // add their pieces, which draw over the felt, and then hide it.
        var screen = CoreServices.Element(name, root);
        screen.Stretch();
        var background = screen.SceneObject.AddComponent<Image>();
        background.Color = Felt;
        var heading = Localized(screen, title, 40, TextAnchor.UpperCenter);
        heading.Color = Gold;
        ((RectTransform)heading.Transform).OffsetMax = new Vector2(0f, -20f);
        return screen;
    }

    private static BetManager Bets(RectTransform screen, IReadOnlyList<int> ladder)
    {
        var bets = screen.SceneObject.AddComponent<BetManager>();
        // Copies the ladder into the manager, so changes made there do not reach the shared list.
        // Its steps must match the prizes of the pay table's rows in number and order.
        bets.bets = [.. ladder];
        return bets;
    }

    /// <summary>
    /// Builds the pay table's panel and the builder that fills it. The fields common to both games
    /// are set here through PayTableBuilder; the combination manager belongs to the concrete type
    /// T, so the caller sets it in wire. That must happen before the builder is switched on at the
    /// end.
    /// </summary>
    private static void PayTable<T>(RectTransform screen, BetManager bets, Action<T> wire, Template combination) where T : PayTableBuilder, new()
    {
        var area = CoreServices.Element("PayTable", screen);
        CoreServices.Place(area, new Vector2(0.78f, 0.5f), new Vector2(480f, 480f));
        Rounded(area, Panel);
        var header = CoreServices.Element("Header", area);
        header.AnchorMin = new Vector2(0f, 1f);
        header.AnchorMax = new Vector2(1f, 1f);
        header.SizeDelta = new Vector2(0f, 30f);
        header.AnchoredPosition = new Vector2(0f, -24f);
        var rows = CoreServices.Element("Rows", area);
        rows.AnchorMin = new Vector2(0f, 0f);
        rows.AnchorMax = new Vector2(1f, 1f);
        // The rows get 480 - 12 - 44 = 424 in height, clear of the header at the top. The nine
        // poker hands, 40 high with gaps of 4, take 392; a tenth would need 436 and no longer fit.
        rows.OffsetMin = new Vector2(0f, 12f);
        rows.OffsetMax = new Vector2(0f, -44f);
        var grid = rows.SceneObject.AddComponent<VerticalLayoutGroup>();
        grid.Spacing = 4f;
        var headerGrid = header.SceneObject.AddComponent<VerticalLayoutGroup>();
        headerGrid.Spacing = 0f;

        var builderObject = new SceneObject("PayTableBuilder");
        builderObject.Transform.SetParent(area, false);
        builderObject.SetActive(false);
        var builder = builderObject.AddComponent<T>();
        builder.betContainer = header.SceneObject;
        builder.winContainer = rows.SceneObject;
        builder.win = PayRow();
        builder.prize = PrizeCell();
        builder.combination = combination;
        builder.betManager = bets;
        wire(builder);
        builderObject.SetActive(true);
    }

    /// <summary>
    /// One row, with the combination on the left and the prizes on the right. Of the width of 460
    /// the prizes get 66 percent, about 303: four cells of 72 with gaps of 2 take 294, so a fifth
    /// bet step would not fit. SymbolCellGlyph relies on the container lying directly under the row
    /// that has the highlighter.
    /// </summary>
    private static Template PayRow() => new("PayRow", o =>
    {
        var rt = (RectTransform)o.Transform;
        rt.SizeDelta = new Vector2(460f, 40f);
        var image = o.AddComponent<Image>();
        image.Color = new Color(0f, 0f, 0f, 0f);
        image.RaycastTarget = false;
        var highlighter = o.AddComponent<CombinationHighlighter>();
        highlighter.image = image;
        highlighter.offColor = new Color(0f, 0f, 0f, 0f);
        highlighter.onColor = new Color(0.95f, 0.76f, 0.3f, 0.5f);
        var combinations = new SceneObject("CombinationContainer", new RectTransform());
        combinations.Transform.SetParent(o.Transform, false);
        var c = (RectTransform)combinations.Transform;
        c.AnchorMin = new Vector2(0.03f, 0f);
        c.AnchorMax = new Vector2(0.34f, 1f);
        c.SizeDelta = Vector2.Zero;
        var cl = combinations.AddComponent<HorizontalLayoutGroup>();
        cl.Spacing = 2f;
        var prizes = new SceneObject("PrizeContainer", new RectTransform());
        prizes.Transform.SetParent(o.Transform, false);
        var p = (RectTransform)prizes.Transform;
        p.AnchorMin = new Vector2(0.34f, 0f);
        p.AnchorMax = new Vector2(1f, 1f);
        p.SizeDelta = Vector2.Zero;
        var pl = prizes.AddComponent<HorizontalLayoutGroup>();
        pl.Spacing = 2f;
    })
    { CreateRootTransform = () => new RectTransform() };

    /// <summary>
    /// One prize with the highlight of its bet's column. The highlight is added before the number,
    /// so it is drawn behind it, and it starts transparent.
    /// </summary>
    private static Template PrizeCell() => new("PrizeCell", o =>
    {
        ((RectTransform)o.Transform).SizeDelta = new Vector2(72f, 28f);
        var highlight = new SceneObject("Highlight", new RectTransform());
        highlight.Transform.SetParent(o.Transform, false);
        ((RectTransform)highlight.Transform).Stretch();
        var image = highlight.AddComponent<Image>();
        image.RaycastTarget = false;
        image.Color = new Color(0f, 0f, 0f, 0f);
        var h = highlight.AddComponent<BetHighlighter>();
        h.image = image;
        h.onColor = new Color(0.95f, 0.76f, 0.3f, 0.6f);
        h.offColor = new Color(0f, 0f, 0f, 0f);
        var label = new SceneObject("Value", new RectTransform());
        label.Transform.SetParent(o.Transform, false);
        ((RectTransform)label.Transform).Stretch();
        var text = label.AddComponent<Text>();
        text.FontSize = 16;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = Color.White;
        text.RaycastTarget = false;
    })
    { CreateRootTransform = () => new RectTransform() };

    /// <summary>The bet, max, move and help buttons, the money, the result screen and the back control.</summary>
    private static void Controls(RectTransform screen, BetManager bets, GambleManager manager, string move, CasinoExit exit, string help)
    {
        var step = GameButton(screen, "BetStep", "Bet {0}", new Vector2(0.12f, 0.12f), GambleButtonType.BetStep, bets);
        var betButton = step.SceneObject.AddComponent<BetButton>();
        betButton.betManager = bets;
        step.OnClick.AddListener(() => betButton.OnClick(false));
        var max = GameButton(screen, "BetMax", "MAX BET", new Vector2(0.3f, 0.12f), GambleButtonType.BetMax, bets);
        // Goes through the step button's BetButton as well: true asks for the highest bet, false
        // above for the next step.
        max.OnClick.AddListener(() => betButton.OnClick(true));
        var spin = GameButton(screen, "Spin", move, new Vector2(0.48f, 0.12f), GambleButtonType.Spin, bets);
        // The one control that differs in name between the games, SPIN or DEAL; both end in the
        // manager's MakeAMove.
        spin.OnClick.AddListener(manager.MakeAMove);

        var helpPanel = CoreServices.Element("HelpText", screen);
        CoreServices.Place(helpPanel, new Vector2(0.3f, 0.82f), new Vector2(620f, 70f));
        Rounded(helpPanel, Panel);
        var helpText = Localized(helpPanel, help, 16, TextAnchor.MiddleCenter);
        helpText.HorizontalOverflow = HorizontalWrapMode.Wrap;
        helpText.Color = Color.White;
        helpPanel.SceneObject.SetActive(false);
        var helpButton = GameButton(screen, "Help", "HELP", new Vector2(0.66f, 0.12f), GambleButtonType.Help, bets);
        // Turns the panel's own flag over. Hiding the whole screen does not change that flag, so a
        // help text left open is open again when the screen returns.
        helpButton.OnClick.AddListener(() => helpPanel.SceneObject.SetActive(!helpPanel.SceneObject.ActiveSelf));

        var money = CoreServices.Element("Money", screen);
        CoreServices.Place(money, new Vector2(0.12f, 0.92f), new Vector2(260f, 40f));
        var moneyText = CoreServices.Label(money, "0", 28, TextAnchor.MiddleLeft);
        moneyText.Color = Gold;
        ((RectTransform)moneyText.Transform).OffsetMin = new Vector2(44f, 0f);
        var coin = CoreServices.Element("Coin", money);
        coin.AnchorMin = coin.AnchorMax = new Vector2(0f, 0.5f);
        coin.SizeDelta = new Vector2(32f, 32f);
        coin.AnchoredPosition = new Vector2(16f, 0f);
        var coinImage = coin.SceneObject.AddComponent<Image>();
        coinImage.Sprite = Overcity.Engine.Engine.Current.UI.Sprites["Circle"];
        coinImage.Color = Gold;
        // Off while the component is added, so it does not come alive before it has the text it
        // writes to.
        money.SceneObject.SetActive(false);
        money.SceneObject.AddComponent<CurrentGambleMoney>().text = moneyText;
        money.SceneObject.SetActive(true);

        var result = CoreServices.Element("Result", screen);
        CoreServices.Place(result, new Vector2(0.3f, 0.3f), new Vector2(520f, 54f));
        Rounded(result, new Color(0f, 0f, 0f, 0.6f)).RaycastTarget = false;
        var resultText = CoreServices.Label(result, "", 28, TextAnchor.MiddleCenter);
        var view = result.SceneObject.AddComponent<TextViewGambleResult>();
        view.text = resultText;
        view.loseText = "No win this time";
        view.audioSource = result.SceneObject.AddComponent<AudioSource>();
        view.winAudioClip = AudioClips.Tone("casino-win", 880f, 0.35f);
        view.loseAudioClip = AudioClips.Tone("casino-lose", 220f, 0.3f);
        result.SceneObject.SetActive(false);

        var coinsRt = CoreServices.Element("Coins", screen);
        CoreServices.Place(coinsRt, new Vector2(0.3f, 0.4f), new Vector2(10f, 10f));
        coinsRt.SceneObject.SetActive(false);
        var coins = coinsRt.SceneObject.AddComponent<UIParticleSystem>();
        coins.PlayOnAwake = false;
        coins.Looping = false;
        coins.Duration = 1.2f;
        coins.Lifetime = 1.6f;
        coins.EmissionsPerSecond = 30f;
        coins.Speed = 9f;
        coins.Size = 0.35f;
        coins.Gravity = -0.35f;
        coins.Rotation = 360f;
        coins.Particle = Overcity.Engine.Engine.Current.UI.Sprites["Circle"];
        coins.ColorOverLifetime = new Gradient([new GradientColorKey(Gold, 0f), new GradientColorKey(Color.FromHex("#E0A526"), 1f)], [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(1f, 0.7f), new GradientAlphaKey(0f, 1f)]);
        // Switched on only with its settings in place. The particles' size is set right after,
        // while the screen is still on: both builders hide the screen after this method returns.
        coinsRt.SceneObject.SetActive(true);
        foreach (var particle in coins.Pool)
        {
            ((RectTransform)particle.Transform).SizeDelta = new Vector2(40f, 40f);
        }

        var back = Action(screen, "Back", "BACK", new Vector2(0.88f, 0.06f));
        back.OnClick.AddListener(exit.Leave);

        // Comes last because it refers to the result view, the back button and the coins made
        // above. It gets the back button in order to show it between turns.
        var resultScreen = new SceneObject("ResultScreen");
        resultScreen.Transform.SetParent(screen, false);
        resultScreen.SetActive(false);
        var ui = resultScreen.AddComponent<UiGambleManager>();
        ui.viewGambleResult = view;
        ui.viewGambleBG = result.SceneObject;
        ui.viewBackButton = back.SceneObject;
        ui.uiParticleSystem = coins;
        ui.coinsSound = coinsRt.SceneObject.AddComponent<AudioSource>();
        ui.coinsSound.Clip = AudioClips.Tone("casino-coins", 1320f, 0.5f);
        ui.coinsSoundDelay = 0.4f;
        resultScreen.SetActive(true);
    }

    /// <summary>
    /// Makes a button whose state follows the game through InteractableGambleButton. It is switched
    /// off while that component gets its button, type and bets, and on again at the end.
    /// </summary>
    private static Overcity.Engine.UI.Button GameButton(RectTransform screen, string name, string caption, Vector2 anchor, GambleButtonType type, BetManager bets)
    {
        var button = Action(screen, name, caption, anchor);
        button.SceneObject.SetActive(false);
        var interactable = button.SceneObject.AddComponent<InteractableGambleButton>();
        interactable.button = button;
        interactable.gambleButtonType = type;
        interactable.betManager = bets;
        if (type == GambleButtonType.BetStep)
        {
            // The step button writes its own translated label.
            var label = button.GetComponentInChildren<Text>(true)!;
            // LocalizedText would write its own translation over the label, while this one has to
            // show the current bet in place of {0}. It is destroyed at once rather than later, so
            // it is gone before the button is switched on below.
            Overcity.Engine.Engine.Current.DestroyImmediate(label.SceneObject.GetComponent<LocalizedText>());
            interactable.text = label;
        }
        button.SceneObject.SetActive(true);
        return button;
    }

    /// <summary>
    /// Makes a plain button of 200 by 60; the anchor is a fraction of the screen, so (0.88, 0.06)
    /// is near the lower right corner. The caller binds the click. The label lets clicks through to
    /// the button's image.
    /// </summary>
    private static Overcity.Engine.UI.Button Action(RectTransform screen, string name, string caption, Vector2 anchor)
    {
        var rt = CoreServices.Element(name, screen);
        CoreServices.Place(rt, anchor, new Vector2(200f, 60f));
        Rounded(rt, Button);
        var button = rt.SceneObject.AddComponent<Overcity.Engine.UI.Button>();
        var label = Localized(rt, caption, 24, TextAnchor.MiddleCenter);
        label.Color = Color.White;
        label.RaycastTarget = false;
        return button;
    }

    private static Image Rounded(RectTransform rt, Color colour)
    {
        var image = rt.SceneObject.AddComponent<Image>();
        image.Sprite = Overcity.Engine.Engine.Current.UI.Sprites["RoundedRect"];
        // Sliced, so the corners keep their shape when the one sprite is stretched to cards,
        // panels and buttons of different sizes.
        image.Type = ImageType.Sliced;
        image.Color = colour;
        return image;
    }

    /// <summary>
    /// Makes a label that is translated. LocalizedText is given nothing but the text already on the
    /// label, so the English caption is also the key: changing a caption means changing its
    /// translations too. Texts written during play, such as the money and the result, use
    /// CoreServices.Label directly.
    /// </summary>
    private static Text Localized(Transform parent, string key, int size, TextAnchor alignment)
    {
        var label = CoreServices.Label(parent, key, size, alignment);
        label.SceneObject.AddComponent<LocalizedText>();
        return label;
    }
}

/// <summary>
/// Entering a casino game stands the city still; leaving (the back control) switches the game off, which hides
/// its screen, and gives the city its time back.
/// </summary>
public sealed class CasinoExit : Behaviour
{
    public GambleManager[] Games = [];
    public MiniGamesManager? Menu;

    /// <summary>Opens the casino menu (the city stands still from this frame).</summary>
    public void OpenMenu()
    {
        // The pause has to be asked for here, because Update watches just the games and would not
        // notice an open menu.
        Menu?.SceneObject.SetActive(true);
        Entered();
    }

    /// <summary>
    /// Whether this object has paused the city. It keeps PauseGame and ResumeGame in pairs, however
    /// often Entered or Leave is called.
    /// </summary>
    private bool paused;

    /// <summary>
    /// Also true while only the menu is open, as OpenMenu pauses the city too.
    /// </summary>
    public bool InGame => paused;

    // A game is started by its entrance's button; the city stands still from the first frame it shows.
    protected override void Update()
    {
        if (paused)
        {
            return;
        }
        foreach (var game in Games)
        {
            // Looks at the game's own flag, so it does not matter who switched it on, the
            // entrance's button or the menu. One active game is enough to pause.
            if (game.SceneObject.ActiveSelf)
            {
                Entered();
                return;
            }
        }
    }

    /// <summary>
    /// The builders leave both managers switched on, and this puts them to rest. It must come
    /// before the first Update, which would otherwise take them for games in play and stop the city
    /// at the start.
    /// </summary>
    protected override void Start()
    {
        Menu?.SceneObject.SetActive(false);
        foreach (var game in Games)
        {
            game.SceneObject.SetActive(false);
        }
    }

    /// <summary>Called as a game starts.</summary>
    public void Entered()
    {
        if (!paused)
        {
            GameplayUtils.PauseGame();
            paused = true;
        }
    }

    /// <summary>
    /// Switches the menu and the games off and then resumes. A game left active would be found by
    /// the next Update and the city paused again, and without clearing the flag Update would miss
    /// the next game. With nothing open, a call does not resume anything.
    /// </summary>
    public void Leave()
    {
        Menu?.SceneObject.SetActive(false);
        foreach (var game in Games)
        {
            game.SceneObject.SetActive(false);
        }
        if (paused)
        {
            GameplayUtils.ResumeGame();
            paused = false;
        }
    }
}

/// <summary>The casino's own door: shows the casino menu's button while the hero stands in it.</summary>
public sealed class CasinoLobbyDoor : Behaviour
{
    /// <summary>
    /// The menu button, set by CasinoContent.Build; without one the door does nothing.
    /// </summary>
    public SceneObject? Button;

    protected override void OnTriggerEnter(Collider other)
    {
        // Other bodies, such as passers-by and cars, also enter the trigger, and must not bring up
        // the button.
        if (other.CompareTag(Tags.Player))
        {
            Button?.SetActive(true);
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag(Tags.Player))
        {
            // Walking out hides just the button; an open menu is closed by CasinoExit.Leave.
            Button?.SetActive(false);
        }
    }
}
