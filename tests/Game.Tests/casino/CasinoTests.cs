/*
 * Plays the casino's bet ladder, slot machine and video poker in a small engine made for each
 * test, and checks balance, game state and the order in which the games announce changes. The
 * constructor starts the engine, adds the PlayerInfoManager and records three static events as
 * text in one shared list. Helpers then build the bets, symbols, cards and slot game a test needs.
 * A game test sets the balance, builds the game, starts it, chooses a bet, makes a move and lets
 * Run advance time until the result is due.
 */
using Code.Game.Gambles;
using Code.Game.Gambles.Pocker;
using Code.Game.Gambles.Pocker.Cards;
using Code.Game.Gambles.SlotMachine;
using Game.Items;
using Microsoft.Extensions.Logging;
using Overcity.Engine.Scene;
using Overcity.Game.Tests.Core.Support;

namespace Overcity.Game.Tests.Casino;

public sealed class CasinoTests : IDisposable
{
    /// <summary>
    /// One simulated frame. Run counts in these, so waits in the tests are whole numbers of
    /// sixtieths of a second.
    /// </summary>
    private const float Frame = 1f / 60f;
    private readonly RecordingLoggerFactory log = new();
    private readonly Engine.Engine engine;
    /// <summary>
    /// Entries stand in the order they were raised, and the prefix tells which event each came
    /// from, so a single list can prove the sequence across managers.
    /// </summary>
    private readonly List<string> events = [];

    public CasinoTests()
    {
        // Scene objects are created without naming an engine, so the engine has to exist before
        // the first of them.
        engine = new Engine.Engine(log.Options());
        new SceneObject("Values").AddComponent<PlayerInfoManager>();
        // These events belong to the types rather than to instances, so listening can start before
        // a test has built any manager.
        GambleManager.OnGambleStateChanged += s => events.Add("state " + s);
        GambleManager.OnGambleMoneyChanged += m => events.Add("money " + m);
        CombinationManager.OnCurrentWinnerCombinationChanged += i => events.Add("row " + i);
    }

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// Rounding instead of truncating keeps a tiny float error from losing a frame: 2.9 s is 174
    /// frames and 0.2 s is 12.
    /// </summary>
    private void Run(float seconds) => engine.Frames((int)MathF.Round(seconds / Frame), Frame);

    private static BetManager Ladder(params int[] bets)
    {
        var o = new SceneObject("Bets");
        // The object stays inactive while the bets are assigned, so the manager is first enabled
        // with its ladder in place. It then has no bet chosen, which is index -1 and value 0.
        o.SetActive(false);
        var manager = o.AddComponent<BetManager>();
        manager.bets = bets;
        o.SetActive(true);
        return manager;
    }

    // ---- bets ------------------------------------------------------------------------------------------------

    [Theory]
    [InlineData(60, new[] { 10, 50, 10 }, 50)]
    [InlineData(5, new[] { 0, 0 }, 0)]
    [InlineData(1000, new[] { 10, 50, 100, 10 }, 100)]
    [InlineData(40, new[] { 10, 10 }, 10)]
    public void TheStepControl_CyclesUpThroughAffordableBets_AndMaxTakesTheLargest(int money, int[] steps, int max)
    {
        // With 60 in hand only 10 and 50 of the ladder are affordable, so the steps go 10, 50 and
        // back to 10, and the largest is 50. With 5 nothing is affordable and the value stays 0.
        PlayerInfoManager.Money = money;
        var bets = Ladder(10, 50, 100);
        var chosen = new List<int>();
        foreach (var _ in steps)
        {
            // GetNextBetValue only proposes a value; setting it makes it current, so the next
            // round steps on from there.
            bets.SetCurrentBetByValue(bets.GetNextBetValue());
            chosen.Add(bets.GetCurrentBetValue());
        }
        Assert.Equal(steps, chosen);
        Assert.Equal(max, bets.GetMaxBetValue());
        if (max == 0)
        {
            // The value 0 is not a rung of the ladder, so the index must say that nothing is
            // chosen.
            Assert.Equal(-1, bets.GetCurrentBetIndex());
        }
    }

    [Fact]
    public void EnablingTheBets_AlwaysOpensWithNoBet()
    {
        PlayerInfoManager.Money = 500;
        var bets = Ladder(10, 50, 100);
        // The top bet is chosen before the listener is added, so this change does not land in the
        // list.
        bets.SetCurrentBetByIndex(2);
        var seen = new List<(int, int)>();
        BetManager.OnBetChanged += (i, b) => seen.Add((i, b));

        bets.SceneObject.SetActive(false);
        bets.SceneObject.SetActive(true);

        // Switching off and on again raises one change in total, from the bet of 100 to none.
        Assert.Equal([(-1, 0)], seen);
        Assert.Equal(0, bets.GetCurrentBetValue());
    }

    // ---- slot machine ----------------------------------------------------------------------------------------

    private static Slot Symbol(int id)
    {
        var slot = new SceneObject("Slot" + id).AddComponent<Slot>();
        slot.id = id;
        return slot;
    }

    /// <summary>
    /// Each call builds a new row, so a drawn row is never the same object as a row of the table
    /// and has to match by its symbols.
    /// </summary>
    private static SlotCombination Row(params Slot[] slots) => new([.. slots]);

    /// <summary>
    /// A row of two symbols needs exactly that pair: "lhl" wins row 2 with its two l, but "lll" has
    /// one too many and wins nothing. "7c7", "77c" and "c77" all meet row 1, whose symbols are
    /// listed as 7, 7, c.
    /// </summary>
    [Theory]
    [InlineData("777", 0)]
    [InlineData("7c7", 1)]
    [InlineData("77c", 1)]
    [InlineData("ccc", -1)]
    [InlineData("c77", 1)]
    [InlineData("lhl", 2)]
    [InlineData("lll", -1)]
    [InlineData("hhh", -1)]
    public void SlotRows_MatchTheirSymbolsInAnyOrder(string draw, int winningRow)
    {
        var symbols = new Dictionary<char, Slot> { ['7'] = Symbol(0), ['c'] = Symbol(60), ['l'] = Symbol(120), ['h'] = Symbol(180) };
        var table = new SceneObject("Table").AddComponent<SlotCombinationManager>();
        table.winCombinations =
        [
            new() { slotCombination = Row(symbols['7'], symbols['7'], symbols['7']) },
            new() { slotCombination = Row(symbols['7'], symbols['7'], symbols['c']) },
            new() { slotCombination = Row(symbols['l'], symbols['l']) },
        ];

        bool won = table.CheckCombination(Row([.. draw.Select(c => symbols[c])]));

        Assert.Equal(winningRow >= 0, won);
        if (won)
        {
            // The winner must be the table's own entry, since the prizes hang on that object.
            Assert.Same(table.winCombinations[winningRow], table.GetCurrentWinnerCombination());
        }
    }

    /// <summary>
    /// Builds a slot game that cannot lose: the stage has one symbol, so each draw is three sevens
    /// and meets the only row. Prizes line up with the bets by index, so 10 pays 100, 50 pays 500
    /// and 100 pays 1000.
    /// </summary>
    private (SlotMachineManager Manager, UiSlotMachine Stage, UiReelRotation[] Reels, BetManager Bets) SlotGame()
    {
        var seven = Symbol(0);
        var bets = Ladder(10, 50, 100);
        var table = new SceneObject("Table").AddComponent<SlotCombinationManager>();
        table.betManager = bets;
        table.winCombinations = [new() { slotCombination = Row(seven, seven, seven), prizes = [100, 500, 1000] }];
        var reels = Enumerable.Range(0, 3).Select(i => new SceneObject("Reel" + i).AddComponent<UiReelRotation>()).ToArray();
        var stage = new SceneObject("Stage").AddComponent<UiSlotMachine>();
        stage.reels = reels;
        stage.slots = [seven];
        stage.timeToStopRotation = 3;
        var managerObject = new SceneObject("SlotManager");
        // Kept inactive until the stage and the table are assigned, so the manager is enabled with
        // both at hand.
        managerObject.SetActive(false);
        var manager = managerObject.AddComponent<SlotMachineManager>();
        manager.gamble = stage;
        manager.combinationManager = table;
        managerObject.SetActive(true);
        return (manager, stage, reels, bets);
    }

    [Fact]
    public void ASlotWin_PaysTheRowsPrizeForTheChosenBet_AfterTheWait_WhileTheReelsSpinOn()
    {
        PlayerInfoManager.Money = 1000;
        var (manager, _, reels, bets) = SlotGame();
        manager.StartMiniGame();
        bets.SetCurrentBetByIndex(1);

        manager.MakeAMove();
        Assert.Equal(950, PlayerInfoManager.Money);
        Assert.Equal(GambleState.Gambling, manager.GetCurrentGambleState());
        // Just short of the 3 s stop time; the 0.2 s that follow carry the game past it to 3.1 s.
        Run(2.9f);
        Assert.Equal(GambleState.Gambling, manager.GetCurrentGambleState());
        Run(0.2f);

        Assert.Equal(GambleState.Win, manager.GetCurrentGambleState());
        // The balance goes 1000 - 50 + 500.
        Assert.Equal(1450, PlayerInfoManager.Money);
        Assert.Equal(1450, manager.Money);
        Assert.Equal(500, Currency.Prize);
        Assert.All(reels, r => Assert.True(r.IsRotating));
        // The stake is taken before the state turns to Gambling, and the prize is paid before it
        // turns to Win. Setting the starting balance leaves no entry.
        Assert.Equal(["money 950", "state Gambling", "row 0", "money 1450", "state Win"], events);
    }

    [Fact]
    public void TheStopControl_ShowsTheResultAtOnce_AndThePendingResultNeverArrives()
    {
        PlayerInfoManager.Money = 1000;
        var (manager, _, reels, bets) = SlotGame();
        var stop = new SceneObject("Stop").AddComponent<StopSpinning>();
        stop.slotMachineManager = manager;
        manager.StartMiniGame();
        bets.SetCurrentBetByIndex(0);
        // The stop control is hidden by a scale of zero and shown by a scale of one, so its object
        // need not be switched off.
        Assert.Equal(System.Numerics.Vector3.Zero, stop.Transform.LocalScale);

        manager.MakeAMove();
        Assert.Equal(System.Numerics.Vector3.One, stop.Transform.LocalScale);
        Run(1f);
        stop.OnClick();
        // Runs well past the 3 s at which the pending result would have come; a second result
        // would add another Win entry and another prize.
        Run(5f);

        Assert.All(reels, r => Assert.False(r.IsRotating));
        Assert.Equal(System.Numerics.Vector3.Zero, stop.Transform.LocalScale);
        Assert.Single(events, e => e == "state Win");
        // The smallest bet costs 10 and pays 100 once: 1000 - 10 + 100.
        Assert.Equal(1090, PlayerInfoManager.Money);
    }

    [Fact]
    public void AMoveTheRealBalanceCannotCover_IsGameOver_AndChangesNothing()
    {
        PlayerInfoManager.Money = 150;
        var (manager, _, _, bets) = SlotGame();
        manager.StartMiniGame();
        bets.SetCurrentBetByIndex(2);
        // The bet of 100 was affordable when chosen; the balance drops afterwards, so the move has
        // to look at the balance of the moment.
        PlayerInfoManager.Money = 50;

        manager.MakeAMove();

        Assert.Equal(50, PlayerInfoManager.Money);
        Assert.Contains("Game Over!", log.At(LogLevel.Information));
        Assert.DoesNotContain(events, e => e.StartsWith("state", StringComparison.Ordinal));
    }

    // ---- video poker ----------------------------------------------------------------------------------------

    private static Card C(string card)
    {
        // The last character is the suit and all before it the rank, which lets "10h" work with
        // its two digits. The ace is 14, and a suit letter other than h, d or c gives spades.
        int rank = card[..^1] switch { "J" => 11, "Q" => 12, "K" => 13, "A" => 14, var n => int.Parse(n, System.Globalization.CultureInfo.InvariantCulture) };
        var suit = card[^1] switch { 'h' => Suits.Hearts, 'd' => Suits.Diamonds, 'c' => Suits.Clubs, _ => Suits.Spades };
        var c = new SceneObject(card).AddComponent<Card>();
        c.rank = rank;
        c.suit = suit;
        return c;
    }

    /// <summary>
    /// Many hands meet several tests, and the highest must win: a royal flush is also a straight
    /// and a flush. The full house appears with its triple at the low and at the high end. The ace
    /// counts only as 14, so 2 3 4 5 A is no straight, and a pair of tens is below jacks.
    /// </summary>
    [Theory]
    [InlineData("10h Jh Qh Kh Ah", VideopokerCombination.RoyalFlush)]
    [InlineData("9h 10h Jh Qh Kh", VideopokerCombination.StraightFlush)]
    [InlineData("5c 5d 5h 5s 9c", VideopokerCombination.FourOfAKind)]
    [InlineData("3c 3d 3h 9s 9c", VideopokerCombination.FullHouse)]
    [InlineData("3c 3d 9h 9s 9c", VideopokerCombination.FullHouse)]
    [InlineData("2h 5h 7h 9h Kh", VideopokerCombination.Flush)]
    [InlineData("10c Jd Qh Ks Ac", VideopokerCombination.Straight)]
    [InlineData("4c 7d 7h 7s Kc", VideopokerCombination.ThreeOfAKind)]
    [InlineData("4c 4d 8h 8s Kc", VideopokerCombination.TwoPairs)]
    [InlineData("4c 7d 9h Js Jc", VideopokerCombination.JacksOrBetter)]
    [InlineData("2c 3d 4h 5s Ac", null)]
    [InlineData("4c 7d 9h 10s 10c", null)]
    public void PokerHands_RankByTheFirstTestThatHolds(string hand, VideopokerCombination? expected)
    {
        var cards = hand.Split(' ').Select(C).ToArray();
        Array.Sort(cards, static (a, b) => a.CompareTo(b));
        Assert.Equal(expected, CardCombinationsContainer.Rank(cards));
    }

    [Fact]
    public void ADeal_PausesForTheHold_AndOnlyTheDrawnHandIsRankedAndPaid_WithoutASecondBet()
    {
        PlayerInfoManager.Money = 1000;
        var bets = Ladder(10, 50, 100);
        var table = new SceneObject("PayTable").AddComponent<CardCombinationManager>();
        table.betManager = bets;
        table.winCombinations = [.. Enum.GetValues<VideopokerCombination>().Select(h => new CardCombinationManager.WinCombination { cardCombination = new CardCombination(h), prizes = [1, 2, 3] })];
        // Indexing by the enum value works because the rows were made from the enum's values in
        // order; this row is the "row 2" of the event list.
        table.winCombinations[(int)VideopokerCombination.FourOfAKind].prizes = [250, 1250, 2500];
        var views = Enumerable.Range(0, 5).Select(i =>
        {
            var o = new SceneObject("View" + i);
            var view = o.AddComponent<InteractableCard>();
            view.backside = new SceneObject("Back");
            view.selected = new SceneObject("Hold");
            view.selected.SetActive(false);
            return o.AddComponent<Card>();
        }).ToArray();
        new SceneObject("CardTable").AddComponent<CardTable>().cards = views;
        // Ten jacks: every hand is four of a kind, whatever the shuffle.
        var deck = new Deck { cards = [.. Enumerable.Range(0, 10).Select(i => C("J" + "hdcs"[i % 4]))] };
        // The manager gets a template rather than a stage, so the deck is handed over when the
        // stage is made from it.
        var stageTemplate = new Template("Poker", o => o.AddComponent<Videopoker>().deck = deck);
        var managerObject = new SceneObject("PokerManager");
        managerObject.SetActive(false);
        var manager = managerObject.AddComponent<VideoPockerManager>();
        manager.gambleTemplate = stageTemplate;
        manager.combinationManager = table;
        managerObject.SetActive(true);

        manager.StartMiniGame();
        // The second start must not make a second stage, which the count of roots below checks.
        manager.StartMiniGame();
        Run(0.1f);
        Assert.Single(engine.Scenes.OpenScenes.SelectMany(s => s.Roots), r => r.GetComponent<Videopoker>() is not null);
        bets.SetCurrentBetByIndex(1);

        manager.MakeAMove();
        Run(1.1f);
        Assert.Equal(GambleState.Pause, manager.GetCurrentGambleState());
        Assert.Equal(950, PlayerInfoManager.Money);
        // Ranks and suits are copied out as values, because the same five views show the hand
        // after the draw as well.
        var dealt = views.Select(v => (v.rank, v.suit)).ToArray();
        foreach (var v in views)
        {
            // Holding all five cards means that the draw must leave the hand as it was dealt.
            v.GetComponent<InteractableCard>()!.SetSelected();
        }

        manager.MakeAMove();
        Assert.Equal(950, PlayerInfoManager.Money);
        Run(1.1f);

        Assert.Equal(GambleState.Win, manager.GetCurrentGambleState());
        Assert.Equal(dealt, views.Select(v => (v.rank, v.suit)).ToArray());
        Assert.Equal(950 + 1250, PlayerInfoManager.Money);
        // The first move ends in a pause with no row and no prize; the second takes no stake, and
        // 950 + 1250 gives 2200.
        Assert.Equal(["money 950", "state Gambling", "state Pause", "state Gambling", "row 2", "money 2200", "state Win"], events);
    }

    [Fact]
    public void TheShuffle_FollowsTheEnginesSeed()
    {
        // Shuffles thirteen hearts, 2 to ace, in an engine of its own with the given seed. The
        // ranks are copied to an array before that engine is disposed.
        int[] Order(int seed)
        {
            using var e = new Engine.Engine(Engine.EngineOptions.ForTests(seed));
            var deck = new Deck { cards = [.. Enumerable.Range(2, 13).Select(r => C(r switch { 11 => "J", 12 => "Q", 13 => "K", 14 => "A", _ => r.ToString(System.Globalization.CultureInfo.InvariantCulture) } + "h"))] };
            var stage = new SceneObject("Poker").AddComponent<Videopoker>();
            stage.deck = deck;
            stage.CardsShuffle();
            return [.. stage.RandomCards.Select(c => c.rank)];
        }

        Assert.Equal(Order(7), Order(7));
        Assert.NotEqual(Order(7), Order(8));
        // Sorted again, the ranks are 2 to 14, so the shuffle neither loses nor doubles a card.
        Assert.Equal(Enumerable.Range(2, 13), Order(7).Order());
    }
}
