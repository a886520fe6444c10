using Game.Core;
using Game.Items;
using Overcity.Engine.Scene;

namespace Code.Game.Gambles;

/// <summary>Where a casino turn stands.</summary>
public enum GambleState
{
    /// <summary>A turn is running and its result is pending.</summary>
    Gambling = 0,

    /// <summary>Video poker only: the first five cards are shown and the player chooses which to hold.</summary>
    Pause = 1,
    Win = 2,
    Lose = 3,
}

/// <summary>The result of a turn, handed from a game's stage to its manager.</summary>
public interface ICombination
{
}

public delegate void GambleMoneyChanged(int money);

public delegate void GambleStateChanged(GambleState state);

public delegate void GambleCombinationDefined(ICombination combination);

public delegate void BetChanged(int index, int bet);

public delegate void CurrentWinnerCombinationChanged(int index);

/// <summary>
/// The five notifications both casino games share, and the last prize paid. They belong to the running engine,
/// so two engines (two tests) never hear each other's games.
/// </summary>
internal sealed class CasinoEvents
{
    public GambleMoneyChanged? MoneyChanged;
    public GambleStateChanged? StateChanged;
    public GambleCombinationDefined? CombinationDefined;
    public BetChanged? BetChanged;
    public CurrentWinnerCombinationChanged? WinnerChanged;
    public int Prize;

    public static CasinoEvents Current => GameServices.Current.Get<CasinoEvents>();
}

/// <summary>Thrown for a state outside the four of <see cref="GambleState"/>.</summary>
internal static class GambleStates
{
    public static ArgumentOutOfRangeException OutOfRange(GambleState gambleState) =>
        new(nameof(gambleState), gambleState, null);
}

/// <summary>
/// Base of the two games' managers: the game balance, the running stage and the state machine with its events.
/// A bet is taken from the player's money as a turn starts and a prize paid into it as the turn is won.
/// </summary>
public abstract class GambleManager : Behaviour
{
    /// <summary>Where the stage stands, facing a camera at <see cref="CameraPosition"/>.</summary>
    public static readonly System.Numerics.Vector3 StagePosition = new(0f, 300f, 3.4f);

    /// <summary>Where the casino menu puts the camera while a game is played.</summary>
    public static readonly System.Numerics.Vector3 CameraPosition = new(0f, 300f, 0f);

    /// <summary>The game's interface, shown while the game runs.</summary>
    public SceneObject? MinigameUi;

    /// <summary>The game balance: the player's money as the game knows it, carried by the money event.</summary>
    public int Money;

    /// <summary>The stage as authored: a template to create (video poker) or the stage already in the scene.</summary>
    public Gamble? gamble;

    /// <summary>The running stage; none until the game is first started.</summary>
    public Gamble? GambleInst;

    /// <summary>The stage template of a manager that creates its stage.</summary>
    public Template? gambleTemplate;

    protected GambleState currentGambleState;

    public static event GambleMoneyChanged? OnGambleMoneyChanged
    {
        add => CasinoEvents.Current.MoneyChanged += value;
        remove => CasinoEvents.Current.MoneyChanged -= value;
    }

    public static event GambleStateChanged? OnGambleStateChanged
    {
        add => CasinoEvents.Current.StateChanged += value;
        remove => CasinoEvents.Current.StateChanged -= value;
    }

    /// <summary>The bet ladder of this game.</summary>
    protected abstract BetManager? GameBetManager { get; }

    /// <summary>Shows the interface, places the stage (created once from the template) and copies the player's money.</summary>
    public virtual void StartMiniGame()
    {
        MinigameUi?.SetActive(true);
        if (GambleInst is null && gambleTemplate is not null)
        {
            var stage = Engine.Instantiate(gambleTemplate, StagePosition, System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitY, MathF.PI));
            GambleInst = stage.GetComponent<Gamble>();
        }
        Money = Currency.GetValue();
    }

    /// <summary>The play control: starts a turn (or, in video poker's hold phase, draws).</summary>
    public abstract void MakeAMove();

    public GambleState GetCurrentGambleState() => currentGambleState;

    /// <summary>Raises the money event with <paramref name="money"/>.</summary>
    public void CallEvent(int money) => CasinoEvents.Current.MoneyChanged?.Invoke(money);

    protected override void OnEnable()
    {
        currentGambleState = GambleState.Gambling;
        Gamble.OnGambleCombinationDefined += OnGambleCombinationDefined;
    }

    protected override void OnDisable()
    {
        Gamble.OnGambleCombinationDefined -= OnGambleCombinationDefined;
        MinigameUi?.SetActive(false);
        DestroyStage();
    }

    /// <summary>The created stage goes with the game; a later start creates a new one.</summary>
    protected virtual void DestroyStage()
    {
        if (GambleInst is not null && gambleTemplate is not null)
        {
            Engine.Destroy(GambleInst.SceneObject);
            GambleInst = null;
        }
    }

    /// <summary>
    /// Logs the state, pays a win, stores the state and raises the state event; with no running stage nothing
    /// happens at all.
    /// </summary>
    public virtual void SetGambleState(GambleState gambleState)
    {
        if (GambleInst is null)
        {
            return;
        }
        switch (gambleState)
        {
            case GambleState.Gambling:
                Engine.Log.Info("Gambling...");
                break;
            case GambleState.Pause:
                Engine.Log.Info("Paused");
                break;
            case GambleState.Win:
                Engine.Log.Info("You win");
                PayPrize(WinningPrize(GameBetManager?.GetCurrentBetValue() ?? 0));
                break;
            case GambleState.Lose:
                Engine.Log.Info("You lose");
                break;
            default:
                throw GambleStates.OutOfRange(gambleState);
        }
        currentGambleState = gambleState;
        CasinoEvents.Current.StateChanged?.Invoke(gambleState);
    }

    /// <summary>The prize of the row won last for <paramref name="bet"/>.</summary>
    protected abstract int WinningPrize(int bet);

    /// <summary>The stage's result of a turn.</summary>
    public abstract void OnGambleCombinationDefined(ICombination combination);

    /// <summary>
    /// The start of a turn: the bet is taken from the player's money, unless his money cannot cover it. Returns
    /// whether the turn may go on.
    /// </summary>
    protected bool TakeBet()
    {
        int bet = GameBetManager?.GetCurrentBetValue() ?? 0;
        // The real balance decides, so a balance copied before a purchase elsewhere cannot go below zero.
        if (Currency.GetValue() - bet < 0)
        {
            Engine.Log.Info("Game Over!");
            return false;
        }
        Currency.SubtractValue(bet);
        Money = Currency.GetValue();
        CallEvent(Money);
        return true;
    }

    private void PayPrize(int prize)
    {
        Currency.AddValue(prize);
        Currency.Prize = prize;
        Money = Currency.GetValue();
        CallEvent(Money);
    }
}

/// <summary>Base of the games' stages.</summary>
public abstract class Gamble : Behaviour
{
    public static event GambleCombinationDefined? OnGambleCombinationDefined
    {
        add => CasinoEvents.Current.CombinationDefined += value;
        remove => CasinoEvents.Current.CombinationDefined -= value;
    }

    /// <summary>Starts a turn.</summary>
    public abstract void StartGambling();

    /// <summary>The second phase of a turn (video poker's draw).</summary>
    public virtual void ContinueGambling()
    {
    }

    /// <summary>Hands the turn's result to whoever listens (the enabled manager).</summary>
    public void DefineCombination(ICombination combination) => CasinoEvents.Current.CombinationDefined?.Invoke(combination);
}

/// <summary>The bet ladder of one game and the chosen bet; affordability always reads the player's money.</summary>
public sealed class BetManager : Behaviour
{
    /// <summary>The ladder in list order; every pay-table row holds one prize per entry, in the same order.</summary>
    public int[] bets = [];

    private int currentBetValue;
    private int currentBetIndex = -1;

    public static event BetChanged? OnBetChanged
    {
        add => CasinoEvents.Current.BetChanged += value;
        remove => CasinoEvents.Current.BetChanged -= value;
    }

    public int[] GetBets() => bets;

    public int GetCurrentBetIndex() => currentBetIndex;

    public int GetCurrentBetValue() => currentBetValue;

    /// <summary>A game always opens with no bet.</summary>
    protected override void OnEnable() => ResetBet();

    /// <summary>The last entry of the ladder the player can afford; 0 when none.</summary>
    public int GetMaxBetValue()
    {
        int money = Currency.GetValue();
        int max = 0;
        foreach (int bet in bets)
        {
            if (money >= bet)
            {
                max = bet;
            }
        }
        return max;
    }

    /// <summary>
    /// The first affordable entry after the current one, wrapping to the start and up to the current entry
    /// itself; 0 when none.
    /// </summary>
    public int GetNextBetValue()
    {
        int money = Currency.GetValue();
        for (int i = currentBetIndex + 1; i < bets.Length; i++)
        {
            if (money >= bets[i])
            {
                return bets[i];
            }
        }
        for (int i = 0; i <= currentBetIndex && i < bets.Length; i++)
        {
            if (money >= bets[i])
            {
                return bets[i];
            }
        }
        return 0;
    }

    public void SetCurrentBetByValue(int value)
    {
        if (Currency.GetValue() < value)
        {
            ResetBet();
            return;
        }
        currentBetValue = value;
        currentBetIndex = Array.IndexOf(bets, value);
        CasinoEvents.Current.BetChanged?.Invoke(currentBetIndex, currentBetValue);
    }

    public void SetCurrentBetByIndex(int index)
    {
        if (index < 0 || index >= bets.Length || Currency.GetValue() < bets[index])
        {
            ResetBet();
            return;
        }
        currentBetValue = bets[index];
        currentBetIndex = index;
        CasinoEvents.Current.BetChanged?.Invoke(currentBetIndex, currentBetValue);
    }

    public void ResetBet()
    {
        currentBetValue = 0;
        currentBetIndex = -1;
        CasinoEvents.Current.BetChanged?.Invoke(-1, 0);
    }

    /// <summary>The first index of <paramref name="bet"/> in the ladder, or -1.</summary>
    public int IndexOf(int bet) => Array.IndexOf(bets, bet);
}

/// <summary>The stake currency: the player's own money, never below zero.</summary>
public static class Currency
{
    /// <summary>The last prize paid, shown by the win message.</summary>
    public static int Prize
    {
        get => CasinoEvents.Current.Prize;
        set => CasinoEvents.Current.Prize = value;
    }

    public static int GetValue() => PlayerInfoManager.Money;

    // Through the money setter, so the player values' limits hold (and no VIP bonus applies).
    public static void AddValue(int value) => PlayerInfoManager.Money = SaturatingAdd(PlayerInfoManager.Money, value);

    public static void SubtractValue(int value) => PlayerInfoManager.Money = Math.Max(0, SaturatingAdd(PlayerInfoManager.Money, -value));

    private static int SaturatingAdd(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);
}

/// <summary>The shared winning-row notification.</summary>
public static class CombinationManager
{
    public static event CurrentWinnerCombinationChanged? OnCurrentWinnerCombinationChanged
    {
        add => CasinoEvents.Current.WinnerChanged += value;
        remove => CasinoEvents.Current.WinnerChanged -= value;
    }

    public static void CallEvent(int index) => CasinoEvents.Current.WinnerChanged?.Invoke(index);
}

/// <summary>The prize a pay-table row pays for a bet: its entry at the bet's first index in the ladder.</summary>
internal static class PayTable
{
    public static int PrizeFor(int[] prizes, BetManager? betManager, int bet)
    {
        int index = betManager?.IndexOf(bet) ?? -1;
        return index >= 0 && index < prizes.Length ? prizes[index] : 0;
    }
}
