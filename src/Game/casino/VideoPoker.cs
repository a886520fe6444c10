using System.Collections;
using Code.Game.Gambles.Pocker.Cards;
using Game.Core;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scene;
using Overcity.Engine.Timing;
using Overcity.Engine.UI;

namespace Code.Game.Gambles.Pocker.Cards
{
    public enum Suits
    {
        Hearts = 0,
        Diamonds = 1,
        Clubs = 2,
        Spades = 3,
    }

    /// <summary>A card: rank 2 to 10 for the number cards, 11 jack, 12 queen, 13 king, 14 ace.</summary>
    public sealed class Card : Behaviour
    {
        public Suits suit;
        public int rank;

        /// <summary>The face shown on the card's image.</summary>
        public Sprite? face;

        /// <summary>The rank and suit written on a card view ("10♥"), in red for hearts and diamonds.</summary>
        public Text? label;

        private static readonly string[] RankNames = ["", "", "2", "3", "4", "5", "6", "7", "8", "9", "10", "J", "Q", "K", "A"];

        /// <summary>How the card reads: rank then suit.</summary>
        public string CardName => (rank is >= 2 and <= 14 ? RankNames[rank] : "?") + suit switch
        {
            Suits.Hearts => "♥",
            Suits.Diamonds => "♦",
            Suits.Clubs => "♣",
            _ => "♠",
        };

        public int GetRank() => rank;

        public Suits GetSuits() => suit;

        public void SetRank(int value) => rank = value;

        public void SetSuit(Suits value) => suit = value;

        /// <summary>Orders by rank only: 0 for the same card, 1 when the other is absent.</summary>
        public int CompareTo(Card? other)
        {
            if (ReferenceEquals(this, other))
            {
                return 0;
            }
            return other is null ? 1 : rank.CompareTo(other.rank);
        }

        /// <summary>Copies rank, suit and face from <paramref name="from"/> and shows that face.</summary>
        public void CopyFrom(Card from)
        {
            rank = from.rank;
            suit = from.suit;
            face = from.face;
            if (from.face is not null && GetComponent<Image>() is { } image)
            {
                image.Sprite = from.face;
            }
            if (label is not null)
            {
                label.Value = CardName;
                label.Color = suit is Suits.Hearts or Suits.Diamonds ? new Overcity.Engine.Maths.Color(0.8f, 0.1f, 0.15f) : new Overcity.Engine.Maths.Color(0.08f, 0.08f, 0.1f);
            }
        }
    }

    /// <summary>The full deck, each card with rank, suit and face; at least ten cards.</summary>
    public sealed class Deck
    {
        public Card[] cards = [];

        public Card[] GetCards() => cards;
    }

    /// <summary>The five card views on the table, in table order.</summary>
    public sealed class CardTable : Behaviour, IEngineService
    {
        public Card[] cards = [];

        public static CardTable GetInstance() =>
            GameServices.Find<CardTable>() ?? throw new InvalidOperationException("CardTable is not initialized");

        public Card[] GetCards() => cards;
    }

    /// <summary>A card view's back (while face down) and its hold mark.</summary>
    public sealed class InteractableCard : Behaviour
    {
        public SceneObject? backside;
        public SceneObject? selected;

        public bool IsFaceUp => backside is null || !backside.ActiveSelf;

        public void SetBacksideActive(bool active) => backside?.SetActive(active);

        /// <summary>The tap: toggles the hold mark, only while the card is face up.</summary>
        public void SetSelected()
        {
            if (IsFaceUp)
            {
                SetSelected(!IsSelected());
            }
        }

        public void SetSelected(bool value) => selected?.SetActive(value);

        public bool IsSelected() => selected is not null && selected.ActiveSelf;
    }
}

namespace Code.Game.Gambles.Pocker
{
    /// <summary>The hands in rank order.</summary>
    public enum VideopokerCombination
    {
        RoyalFlush = 0,
        StraightFlush = 1,
        FourOfAKind = 2,
        FullHouse = 3,
        Flush = 4,
        Straight = 5,
        ThreeOfAKind = 6,
        TwoPairs = 7,
        JacksOrBetter = 8,
    }

    /// <summary>A poker hand; in a pay-table row only the name matters.</summary>
    public sealed class CardCombination(Card[] cards) : ICombination
    {
        private readonly Card[] cards = cards;
        private VideopokerCombination combinationName;

        public CardCombination(VideopokerCombination name)
            : this([]) => combinationName = name;

        public Card[] GetCards() => cards;

        public VideopokerCombination GetCombinationName() => combinationName;

        public void SetCombinationName(VideopokerCombination name) => combinationName = name;
    }

    /// <summary>
    /// The nine hand tests, on five cards sorted lowest rank first. The ace counts high only, so A-2-3-4-5 is no
    /// straight.
    /// </summary>
    public static class CardCombinationsContainer
    {
        public static VideopokerCombination? Rank(ReadOnlySpan<Card> c)
        {
            if (c.Length != 5)
            {
                return null;
            }
            if (c[0].rank == 10 && Run(c) && SameSuit(c))
            {
                return VideopokerCombination.RoyalFlush;
            }
            if (Run(c) && SameSuit(c))
            {
                return VideopokerCombination.StraightFlush;
            }
            if (Eq(c, 0, 1, 2, 3) || Eq(c, 1, 2, 3, 4))
            {
                return VideopokerCombination.FourOfAKind;
            }
            if ((Eq(c, 0, 1) && Eq(c, 2, 3, 4)) || (Eq(c, 0, 1, 2) && Eq(c, 3, 4)))
            {
                return VideopokerCombination.FullHouse;
            }
            if (SameSuit(c))
            {
                return VideopokerCombination.Flush;
            }
            if (Run(c))
            {
                return VideopokerCombination.Straight;
            }
            if (Eq(c, 0, 1, 2) || Eq(c, 1, 2, 3) || Eq(c, 2, 3, 4))
            {
                return VideopokerCombination.ThreeOfAKind;
            }
            if ((Eq(c, 0, 1) && Eq(c, 2, 3)) || (Eq(c, 0, 1) && Eq(c, 3, 4)) || (Eq(c, 1, 2) && Eq(c, 3, 4)))
            {
                return VideopokerCombination.TwoPairs;
            }
            for (int i = 0; i < 4; i++)
            {
                if (c[i].rank == c[i + 1].rank && c[i].rank > 10)
                {
                    return VideopokerCombination.JacksOrBetter;
                }
            }
            return null;
        }

        private static bool Run(ReadOnlySpan<Card> c)
        {
            for (int i = 1; i < 5; i++)
            {
                if (c[i].rank != c[0].rank + i)
                {
                    return false;
                }
            }
            return true;
        }

        private static bool SameSuit(ReadOnlySpan<Card> c)
        {
            for (int i = 1; i < 5; i++)
            {
                if (c[i].suit != c[0].suit)
                {
                    return false;
                }
            }
            return true;
        }

        private static bool Eq(ReadOnlySpan<Card> c, int a, int b) => c[a].rank == c[b].rank;

        private static bool Eq(ReadOnlySpan<Card> c, int a, int b, int d) => Eq(c, a, b) && Eq(c, b, d);

        private static bool Eq(ReadOnlySpan<Card> c, int a, int b, int d, int e) => Eq(c, a, b, d) && Eq(c, d, e);
    }

    /// <summary>The video poker pay table: one row per hand.</summary>
    public sealed class CardCombinationManager : Behaviour, IEngineService
    {
        public sealed class WinCombination
        {
            public CardCombination cardCombination = new(VideopokerCombination.JacksOrBetter);
            public int[] prizes = [];

            internal CardCombinationManager? owner;

            public int GetPrize(int bet) => PayTable.PrizeFor(prizes, owner?.betManager, bet);
        }

        public List<WinCombination> winCombinations = [];
        public BetManager? betManager;
        private WinCombination? currentWinnerCombination;

        public static CardCombinationManager Instance =>
            GameServices.Find<CardCombinationManager>() ?? throw new InvalidOperationException("CardCombinationManager is not initialized");

        public List<WinCombination> GetWinCombinations() => winCombinations;

        public BetManager? GetBetManager() => betManager;

        public WinCombination? GetCurrentWinnerCombination() => currentWinnerCombination;

        /// <summary>Ranks and names the hand and selects its row; false below a pair of jacks, changing nothing.</summary>
        public bool CheckCombination(CardCombination hand)
        {
            var rank = CardCombinationsContainer.Rank(hand.GetCards());
            if (rank is not { } name)
            {
                return false;
            }
            hand.SetCombinationName(name);
            SetCurrentWinnerCombination(hand);
            return true;
        }

        /// <summary>Every row of the hand's name is selected and announced in turn.</summary>
        public void SetCurrentWinnerCombination(CardCombination hand)
        {
            for (int i = 0; i < winCombinations.Count; i++)
            {
                var row = winCombinations[i];
                row.owner = this;
                if (row.cardCombination.GetCombinationName() == hand.GetCombinationName())
                {
                    currentWinnerCombination = row;
                    CombinationManager.CallEvent(i);
                }
            }
        }
    }

    /// <summary>The video poker stage: deals five from a fresh shuffle, redraws the unheld ones from the next five.</summary>
    public sealed class Videopoker : Gamble
    {
        /// <summary>Seconds the cards stay face down before a deal or a draw is shown.</summary>
        public const float RevealDelay = 1f;

        public Deck? deck;
        private Card[] cards = [];
        private ICombination? combination;
        private List<Card> randomCards = [];

        public IReadOnlyList<Card> Cards => cards;

        public IReadOnlyList<Card> RandomCards => randomCards;

        public ICombination? Combination => combination;

        protected override void Start()
        {
            var table = CardTable.GetInstance().GetCards();
            cards = new Card[table.Length];
            for (int i = 0; i < table.Length; i++)
            {
                cards[i] = table[i];
            }
            CardsShuffle();
        }

        /// <summary>
        /// Orders the deck by one random key per card (a stable ordering: equal keys keep the deck's order), then
        /// turns the five views face down with the first five cards' faces.
        /// </summary>
        public void CardsShuffle()
        {
            var source = deck?.GetCards() ?? [];
            var keyed = new (uint Key, int Order, Card Card)[source.Length];
            for (int i = 0; i < source.Length; i++)
            {
                // The engine's seeded source, so a seed replays a hand.
                keyed[i] = (Random.NextUInt(), i, source[i]);
            }
            Array.Sort(keyed, static (a, b) => a.Key != b.Key ? a.Key.CompareTo(b.Key) : a.Order.CompareTo(b.Order));
            randomCards = new List<Card>(keyed.Length);
            foreach (var k in keyed)
            {
                randomCards.Add(k.Card);
            }
            for (int i = 0; i < cards.Length && i < randomCards.Count; i++)
            {
                if (cards[i] is not { } card)
                {
                    continue;
                }
                var view = card.GetComponent<InteractableCard>();
                view?.SetSelected(false);
                view?.SetBacksideActive(true);
                card.CopyFrom(randomCards[i]);
            }
        }

        public override void StartGambling()
        {
            CardsShuffle();
            StartCoroutine(WaitForResults());
        }

        /// <summary>The draw: unheld views take the next cards of the shuffle, then the hand is sorted by rank.</summary>
        public override void ContinueGambling()
        {
            for (int i = 0; i < cards.Length && i < 5; i++)
            {
                var view = cards[i].GetComponent<InteractableCard>();
                if (view is not null && view.IsSelected())
                {
                    continue;
                }
                view?.SetBacksideActive(true);
                if (i + 5 < randomCards.Count)
                {
                    cards[i].CopyFrom(randomCards[i + 5]);
                }
            }
            // Only the array's references are reordered; the views stay where they are on the table.
            Array.Sort(cards, static (a, b) => a.CompareTo(b));
            StartCoroutine(WaitForResults());
        }

        private IEnumerator WaitForResults()
        {
            yield return new WaitForSecondsRealtime(RevealDelay);
            foreach (var card in cards)
            {
                card?.GetComponent<InteractableCard>()?.SetBacksideActive(false);
            }
            CheckResult();
        }

        public void CheckResult()
        {
            var hand = new CardCombination((Card[])cards.Clone());
            combination = hand;
            DefineCombination(hand);
        }
    }

    /// <summary>
    /// The video poker manager: a deal takes the bet and pauses for the hold; the draw takes no second bet and
    /// only its hand is ranked and paid.
    /// </summary>
    public sealed class VideoPockerManager : GambleManager
    {
        public CardCombinationManager? combinationManager;

        /// <summary>0 until the deal of the current turn is shown, 1 between the deal and the draw.</summary>
        private int step;

        public int Step => step;

        private CardCombinationManager Table => combinationManager ?? CardCombinationManager.Instance;

        protected override BetManager? GameBetManager => Table.GetBetManager();

        protected override void OnEnable()
        {
            base.OnEnable();
            step = 0;
        }

        public override void MakeAMove()
        {
            if (currentGambleState == GambleState.Pause)
            {
                ContinueMiniGameProcess();
            }
            else
            {
                StartMiniGameProcess();
            }
        }

        public void StartMiniGameProcess()
        {
            if (GambleInst is null || !TakeBet())
            {
                return;
            }
            SetGambleState(GambleState.Gambling);
            GambleInst.StartGambling();
        }

        public void ContinueMiniGameProcess()
        {
            SetGambleState(GambleState.Gambling);
            GambleInst?.ContinueGambling();
        }

        protected override int WinningPrize(int bet) => Table.GetCurrentWinnerCombination()?.GetPrize(bet) ?? 0;

        public override void OnGambleCombinationDefined(ICombination combination)
        {
            if (combination is not CardCombination hand)
            {
                return;
            }
            if (step == 0)
            {
                // The dealt hand is never ranked: the player holds first.
                SetGambleState(GambleState.Pause);
                step = 1;
                return;
            }
            bool won = Table.CheckCombination(hand);
            step = 0;
            SetGambleState(won ? GambleState.Win : GambleState.Lose);
        }
    }
}
