using System.Collections;
using System.Numerics;
using Game.Core;
using Overcity.Engine.Audio;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scene;
using Overcity.Engine.Timing;
using Overcity.Engine.UI;

namespace Code.Game.Gambles.SlotMachine;

/// <summary>
/// One reel symbol. Its id names the symbol and places a stopped reel on it: the 3D reel's first local angle, the
/// interface reel's panel offset. Two slots with one id are the same symbol.
/// </summary>
public sealed class Slot : Behaviour
{
    public int id;

    /// <summary>The symbol's picture in the pay table and on the interface reel.</summary>
    public Sprite? sprite;
}

/// <summary>One symbol per reel in reel order (a draw), or the symbols of a pay-table row.</summary>
public sealed class SlotCombination(List<Slot> slots) : ICombination
{
    private readonly List<Slot> slots = slots;

    public List<Slot> GetSlots() => slots;

    /// <summary>
    /// The match rule, called on a pay-table row with the draw. A row as long as the draw matches the same symbols
    /// in any order, each as often as the row has it (7-7-cherry pays 7-cherry-7, not 7-7-7). A shorter row matches
    /// when exactly as many reels as the row is long show one of the row's symbols (one cherry on three reels).
    /// </summary>
    public override bool Equals(object? obj)
    {
        if (obj is not SlotCombination other)
        {
            return false;
        }
        if (other.slots.Count == slots.Count)
        {
            return SameMultiset(slots, other.slots);
        }
        var (p, q) = other.slots.Count < slots.Count ? (other.slots, slots) : (slots, other.slots);
        int positions = 0;
        foreach (var symbol in q)
        {
            if (Contains(p, symbol.id))
            {
                positions++;
            }
        }
        return positions == p.Count;
    }

    public override int GetHashCode() => slots.Count;

    private static bool Contains(List<Slot> list, int id)
    {
        foreach (var s in list)
        {
            if (s.id == id)
            {
                return true;
            }
        }
        return false;
    }

    private static bool SameMultiset(List<Slot> a, List<Slot> b)
    {
        Span<bool> used = stackalloc bool[b.Count];
        foreach (var s in a)
        {
            int found = -1;
            for (int i = 0; i < b.Count; i++)
            {
                if (!used[i] && b[i].id == s.id)
                {
                    found = i;
                    break;
                }
            }
            if (found < 0)
            {
                return false;
            }
            used[found] = true;
        }
        return true;
    }
}

/// <summary>The slot machine's pay table, rows tried in order.</summary>
public sealed class SlotCombinationManager : Behaviour, IEngineService
{
    /// <summary>One row: the symbols to match and one prize per bet of the ladder.</summary>
    public sealed class WinCombination
    {
        public SlotCombination slotCombination = new([]);
        public int[] prizes = [];

        internal SlotCombinationManager? owner;

        public SlotCombination GetSlotCombination() => slotCombination;

        public int[] GetPrizes() => prizes;

        /// <summary>The prize at the first index of <paramref name="bet"/> in the ladder.</summary>
        public int GetPrize(int bet) => PayTable.PrizeFor(prizes, owner?.betManager, bet);
    }

    public List<WinCombination> winCombinations = [];
    public BetManager? betManager;
    private WinCombination? currentWinnerCombination;

    public static SlotCombinationManager Instance =>
        GameServices.Find<SlotCombinationManager>() ?? throw new InvalidOperationException("SlotManager is not initialized");

    protected override void Awake()
    {
        foreach (var row in winCombinations)
        {
            row.owner = this;
        }
    }

    public List<WinCombination> GetWinCombinations() => winCombinations;

    public WinCombination? GetCurrentWinnerCombination() => currentWinnerCombination;

    public BetManager? GetBetManager() => betManager;

    /// <summary>The first matching row wins and is announced; no match leaves the last winner as it was.</summary>
    public bool CheckCombination(SlotCombination combination)
    {
        for (int i = 0; i < winCombinations.Count; i++)
        {
            var row = winCombinations[i];
            row.owner = this;
            if (row.slotCombination.Equals(combination))
            {
                currentWinnerCombination = row;
                CombinationManager.CallEvent(i);
                return true;
            }
        }
        return false;
    }
}

/// <summary>A reel of the interface stage: a panel that scrolls while spinning and stops on its target.</summary>
public sealed class UiReelRotation : Behaviour
{
    public RectTransform? scrollingPanel;
    public Slot? targetSlot;

    /// <summary>Interface units the panel moves per frame while spinning (not scaled by time).</summary>
    public int rotationSpeed = 500;

    /// <summary>Seconds of spinning.</summary>
    public int time = 10;

    public RectTransform? diamondUi, cherryUi, sevenUi, lemonUi, horseshoeUi, heartUi;
    private Vector2 defaultDiamondUi, defaultCherryUi, defaultSevenUi, defaultLemonUi, defaultHorseshoeUi, defaultHeartUi;

    /// <summary>How far the panel wraps while it spins, so its symbols keep passing the window.</summary>
    public float wrapHeight = 600f;

    private float t;
    private bool isRotating;
    private AudioSource? sound;

    public bool IsRotating => isRotating;

    protected override void Awake()
    {
        sound = GetComponent<AudioSource>();
        defaultDiamondUi = diamondUi?.AnchoredPosition ?? default;
        defaultCherryUi = cherryUi?.AnchoredPosition ?? default;
        defaultSevenUi = sevenUi?.AnchoredPosition ?? default;
        defaultLemonUi = lemonUi?.AnchoredPosition ?? default;
        defaultHorseshoeUi = horseshoeUi?.AnchoredPosition ?? default;
        defaultHeartUi = heartUi?.AnchoredPosition ?? default;
    }

    public Slot? GetTargetSlot() => targetSlot;

    public void Rotate(Slot target)
    {
        isRotating = true;
        targetSlot = target;
        t = 0f;
        sound?.Play();
    }

    protected override void Update()
    {
        if (!isRotating)
        {
            return;
        }
        t += Time.UnscaledDeltaTime;
        if (t <= time)
        {
            if (scrollingPanel is not null)
            {
                var p = scrollingPanel.AnchoredPosition;
                float y = p.Y + rotationSpeed;
                // The panel is a loop of symbols: it runs past the window and comes round again.
                if (wrapHeight > 0f && y > wrapHeight)
                {
                    y -= wrapHeight;
                }
                scrollingPanel.AnchoredPosition = new Vector2(p.X, y);
            }
        }
        else
        {
            StopRotation();
        }
    }

    public void StopRotation()
    {
        if (scrollingPanel is not null)
        {
            scrollingPanel.AnchoredPosition = new Vector2(0f, -(targetSlot?.id ?? 0));
        }
        Restore(diamondUi, defaultDiamondUi);
        Restore(cherryUi, defaultCherryUi);
        Restore(sevenUi, defaultSevenUi);
        Restore(lemonUi, defaultLemonUi);
        Restore(horseshoeUi, defaultHorseshoeUi);
        Restore(heartUi, defaultHeartUi);
        isRotating = false;
        sound?.Stop();
    }

    private static void Restore(RectTransform? image, Vector2 position)
    {
        if (image is not null)
        {
            image.AnchoredPosition = position;
        }
    }
}

/// <summary>A reel of the 3D stage: turns about its up axis while spinning and stops at (id, 0, −90).</summary>
public sealed class ReelRotation : Behaviour
{
    public Slot? targetSlot;

    /// <summary>Degrees per second.</summary>
    public int rotationSpeed = 500;

    /// <summary>Seconds of spinning.</summary>
    public int time = 10;

    private float t;
    private bool isRotating;
    private AudioSource? sound;

    public bool IsRotating => isRotating;

    protected override void Awake() => sound = GetComponent<AudioSource>();

    public Slot? GetTargetSlot() => targetSlot;

    public void Rotate(Slot target)
    {
        isRotating = true;
        targetSlot = target;
        t = 0f;
        sound?.Play();
    }

    protected override void Update()
    {
        if (!isRotating)
        {
            return;
        }
        t += Time.UnscaledDeltaTime;
        if (t <= time)
        {
            Transform.Rotate(Vector3.UnitY, rotationSpeed * Time.UnscaledDeltaTime, Space.Self);
        }
        else
        {
            StopRotation();
        }
    }

    public void StopRotation()
    {
        Transform.LocalEulerAngles = new Vector3(targetSlot?.id ?? 0, 0f, -90f);
        isRotating = false;
        sound?.Stop();
    }
}

/// <summary>What both slot stages share: a uniform draw per reel, the result after a real-time wait, the stop.</summary>
public abstract class SlotStage : Gamble
{
    /// <summary>Seconds until the result is taken, whether the reels have stopped or not.</summary>
    public int timeToStopRotation = 3;

    /// <summary>The symbols a reel can draw, all with the same chance.</summary>
    public Slot[] slots = [];

    protected List<Slot> totalSlots = [];
    protected ICombination? combination;

    protected abstract int ReelCount { get; }

    protected abstract void RotateReel(int reel, Slot target);

    protected abstract void StopReel(int reel);

    public IReadOnlyList<Slot> TotalSlots => totalSlots;

    public ICombination? Combination => combination;

    public override void StartGambling()
    {
        totalSlots = new List<Slot>(ReelCount);
        for (int i = 0; i < ReelCount; i++)
        {
            var slot = slots[Random.Range(0, slots.Length)];
            totalSlots.Add(slot);
            RotateReel(i, slot);
        }
        StartCoroutine(WaitForResults());
    }

    private IEnumerator WaitForResults()
    {
        yield return new WaitForSecondsRealtime(timeToStopRotation);
        CheckResult();
    }

    /// <summary>The stop control: the pending result wait ends, every reel stops on its target, the result is taken.</summary>
    public void StopSpinning()
    {
        StopAllCoroutines();
        for (int i = 0; i < ReelCount; i++)
        {
            StopReel(i);
        }
        CheckResult();
    }

    public void CheckResult()
    {
        var result = new SlotCombination(totalSlots);
        combination = result;
        DefineCombination(result);
    }
}

/// <summary>The slot machine drawn in the interface, the stage the stop control drives.</summary>
public sealed class UiSlotMachine : SlotStage
{
    public UiReelRotation[] reels = [];

    protected override int ReelCount => reels.Length;

    protected override void RotateReel(int reel, Slot target) => reels[reel].Rotate(target);

    protected override void StopReel(int reel) => reels[reel].StopRotation();
}

/// <summary>The slot machine as a 3D stage with rotating reels.</summary>
public sealed class SlotMachine : SlotStage
{
    public ReelRotation[] reels = [];

    protected override int ReelCount => reels.Length;

    protected override void RotateReel(int reel, Slot target) => reels[reel].Rotate(target);

    protected override void StopReel(int reel) => reels[reel].StopRotation();
}

/// <summary>The slot machine's manager: its stage belongs to the scene and stays when the game is left.</summary>
public sealed class SlotMachineManager : GambleManager
{
    public SlotCombinationManager? combinationManager;

    private SlotCombinationManager Table => combinationManager ?? SlotCombinationManager.Instance;

    protected override BetManager? GameBetManager => Table.GetBetManager();

    public UiSlotMachine? GetSlotMachine() => GambleInst as UiSlotMachine;

    public override void StartMiniGame()
    {
        MinigameUi?.SetActive(true);
        GambleInst ??= gamble;
        Money = Currency.GetValue();
    }

    public override void MakeAMove()
    {
        if (GambleInst is null || !TakeBet())
        {
            return;
        }
        SetGambleState(GambleState.Gambling);
        GambleInst.StartGambling();
    }

    // The stage is the scene's own: leaving the game keeps it.
    protected override void DestroyStage()
    {
    }

    protected override int WinningPrize(int bet) => Table.GetCurrentWinnerCombination()?.GetPrize(bet) ?? 0;

    public override void OnGambleCombinationDefined(ICombination combination)
    {
        if (combination is not SlotCombination slots)
        {
            return;
        }
        SetGambleState(Table.CheckCombination(slots) ? GambleState.Win : GambleState.Lose);
    }
}

/// <summary>The stop control, visible exactly while a slot turn is running.</summary>
public sealed class StopSpinning : Behaviour
{
    public SlotMachineManager? slotMachineManager;

    protected override void OnEnable()
    {
        GambleManager.OnGambleStateChanged += OnGambleStateChanged;
        Transform.LocalScale = Vector3.Zero;
    }

    protected override void OnDisable() => GambleManager.OnGambleStateChanged -= OnGambleStateChanged;

    private void OnGambleStateChanged(GambleState state)
    {
        switch (state)
        {
            case GambleState.Gambling:
                Transform.LocalScale = Vector3.One;
                break;
            case GambleState.Pause:
                break;
            case GambleState.Win:
            case GambleState.Lose:
                Transform.LocalScale = Vector3.Zero;
                break;
            default:
                throw GambleStates.OutOfRange(state);
        }
    }

    public void OnClick() => slotMachineManager?.GetSlotMachine()?.StopSpinning();
}
