/*
 * Drives the casino's screens: bet buttons, pay tables, money and result displays, and the ways
 * into a game. The display components subscribe to static events of the bet, combination and
 * gamble managers in OnEnable and unsubscribe in OnDisable, so they react only while enabled. Pay
 * tables are built from templates on opening, and the builder numbers their rows and cells so that
 * the highlighters can match a winning row or chosen bet. Games start either from the scrolling
 * menu or from a city trigger; both activate the game's scene object before calling StartMiniGame.
 */
using System.Collections;
using System.Globalization;
using Code.Game.Gambles.Pocker;
using Code.Game.Gambles.SlotMachine;
using Game.UI;
using Overcity.Engine.Audio;
using Overcity.Engine.Maths;
using Overcity.Engine.Scene;
using Overcity.Engine.Timing;
using Overcity.Engine.UI;

namespace Code.Game.Gambles.UI
{
    public enum GambleButtonType
    {
        BetStep = 0,
        BetMax = 1,
        Spin = 2,
        Help = 3,
    }

    /// <summary>One of a game's four buttons, enabled by the bet, the player's money and the game state.</summary>
    public sealed class InteractableGambleButton : Behaviour
    {
        public Button? button;
        public Text? text;
        public GambleButtonType gambleButtonType;
        public BetManager? betManager;

        /// <summary>The label of the next bet, a localization key with the bet's place.</summary>
        public string betLabel = "Bet {0}";

        /// <summary>
        /// The events are static and would keep calling, and holding on to, a component that never
        /// unsubscribed, so each += here needs its -= in OnDisable. The refresh at the end catches
        /// up on changes missed while disabled.
        /// </summary>
        protected override void OnEnable()
        {
            BetManager.OnBetChanged += OnBetChanged;
            GambleManager.OnGambleMoneyChanged += OnGambleMoneyChanged;
            GambleManager.OnGambleStateChanged += OnGambleStateChanged;
            InteractButton();
        }

        protected override void OnDisable()
        {
            BetManager.OnBetChanged -= OnBetChanged;
            GambleManager.OnGambleMoneyChanged -= OnGambleMoneyChanged;
            GambleManager.OnGambleStateChanged -= OnGambleStateChanged;
        }

        /// <summary>
        /// Recomputes the state from the managers instead of from event arguments, so any handler
        /// may call it at any time. Without a button or bet manager it changes nothing.
        /// </summary>
        public void InteractButton()
        {
            if (button is null || betManager is null)
            {
                return;
            }
            switch (gambleButtonType)
            {
                case GambleButtonType.BetStep:
                    int next = betManager.GetNextBetValue();
                    // A next bet of zero or less means there is no step to offer. The label is
                    // still written, so an untranslated label then reads "Bet 0".
                    button.Interactable = next > 0;
                    if (text is not null)
                    {
                        text.Value = string.Format(CultureInfo.InvariantCulture, CasinoTexts.Translate(betLabel), next);
                    }
                    break;
                case GambleButtonType.BetMax:
                    button.Interactable = betManager.GetMaxBetValue() > 0;
                    break;
                case GambleButtonType.Spin:
                    int bet = betManager.GetCurrentBetValue();
                    // Money equal to the bet is enough: 100 with a bet of 100 enables the button,
                    // 99 does not. A bet of 0 disables it however much money there is.
                    button.Interactable = Currency.GetValue() >= bet && bet > 0;
                    break;
                case GambleButtonType.Help:
                    button.Interactable = true;
                    break;
                default:
                    throw new ArgumentOutOfRangeException(nameof(gambleButtonType), gambleButtonType, null);
            }
        }

        public void OnBetChanged(int index, int bet) => InteractButton();

        public void OnGambleMoneyChanged(int money) => InteractButton();

        public void OnGambleStateChanged(GambleState gambleState)
        {
            switch (gambleState)
            {
                // While a round runs the button is switched off whatever its type, Help included.
                case GambleState.Gambling:
                    if (button is not null)
                    {
                        button.Interactable = false;
                    }
                    break;
                case GambleState.Pause:
                    // Between deal and draw the bet may not change.
                    if (button is not null && gambleButtonType is GambleButtonType.Spin or GambleButtonType.Help)
                    {
                        // The "or" belongs to the type pattern, so the null check covers both Spin
                        // and Help. Bet buttons are left as they were, which after the Gambling
                        // state means disabled.
                        button.Interactable = true;
                    }
                    break;
                // The round is over and money may have changed, so the button's state is worked
                // out afresh.
                case GambleState.Win:
                case GambleState.Lose:
                    InteractButton();
                    break;
                default:
                    throw GambleStates.OutOfRange(gambleState);
            }
        }
    }

    internal static class CasinoTexts
    {
        /// <summary>
        /// The key doubles as the fallback text: with no localization manager, or a null
        /// translation, the key itself is shown. Keys therefore have to be readable, and keep their
        /// {0} where the caller formats them.
        /// </summary>
        public static string Translate(string key) => global::Game.Core.LocalizationManager.Instance?.Translate(key) ?? key;
    }

    /// <summary>Lights a prize cell when its bet column is the chosen bet.</summary>
    public sealed class BetHighlighter : Behaviour
    {
        /// <summary>
        /// Bet column of this cell, set by the pay-table builder after the cell is created. It is
        /// read only when a bet event arrives, so being set after OnEnable does no harm.
        /// </summary>
        public int index;
        public Image? image;
        public Color onColor = new(1f, 0.85f, 0.2f);
        public Color offColor = new(0f, 0f, 0f, 0f);

        public void SetIndex(int value) => index = value;

        protected override void OnEnable() => BetManager.OnBetChanged += OnBetChanged;

        protected override void OnDisable()
        {
            BetManager.OnBetChanged -= OnBetChanged;
            SetColor(offColor);
        }

        /// <summary>
        /// The comparison is by the bet's position, not its amount: position 2 lights the cells
        /// numbered 2 and darkens the others, so a whole column changes together.
        /// </summary>
        public void OnBetChanged(int betIndex, int bet) => SetColor(betIndex == index ? onColor : offColor);

        private void SetColor(Color c)
        {
            if (image is not null)
            {
                image.Color = c;
            }
        }
    }

    /// <summary>Lights and blinks a pay-table row while it is the winning one.</summary>
    public sealed class CombinationHighlighter : Behaviour
    {
        /// <summary>
        /// Pay-table row this component stands for; it has to use the same numbering as the winner
        /// event.
        /// </summary>
        public int index;
        public Image? image;
        public Color onColor = new(1f, 0.85f, 0.2f);
        public Color offColor = new(0f, 0f, 0f, 0f);
        /// <summary>
        /// Runs from gold through orange at 0.5 and back to the same gold at 1, fully opaque
        /// throughout. Equal end colours let the loop restart without a visible jump.
        /// </summary>
        public Gradient colorAnimation = new([new GradientColorKey(new Color(1f, 0.85f, 0.2f), 0f), new GradientColorKey(new Color(1f, 0.4f, 0.1f), 0.5f), new GradientColorKey(new Color(1f, 0.85f, 0.2f), 1f)], [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(1f, 1f)]);
        public float time;
        private bool winIndex;

        public bool IsBlinking => winIndex;

        public void SetIndex(int value) => index = value;

        protected override void OnEnable()
        {
            CombinationManager.OnCurrentWinnerCombinationChanged += OnCurrentWinnerCombinationChanged;
            GambleManager.OnGambleStateChanged += OnGambleStateChanged;
        }

        protected override void OnDisable()
        {
            CombinationManager.OnCurrentWinnerCombinationChanged -= OnCurrentWinnerCombinationChanged;
            GambleManager.OnGambleStateChanged -= OnGambleStateChanged;
            Off();
        }

        /// <summary>
        /// A winner number that matches no row turns every listening row off, so the previous
        /// winner is cleared by the same event that lights the new one.
        /// </summary>
        public void OnCurrentWinnerCombinationChanged(int winner)
        {
            if (winner == index)
            {
                SetColor(onColor);
                winIndex = true;
            }
            else
            {
                Off();
            }
        }

        /// <summary>
        /// Only Win leaves the row alone; the other states end the blinking. Turning it off on Win
        /// too would erase the highlight the winner event has just set.
        /// </summary>
        public void OnGambleStateChanged(GambleState gambleState)
        {
            switch (gambleState)
            {
                case GambleState.Gambling:
                case GambleState.Pause:
                case GambleState.Lose:
                    Off();
                    break;
                case GambleState.Win:
                    // The row's own event came just before.
                    break;
                default:
                    throw GambleStates.OutOfRange(gambleState);
            }
        }

        protected override void Update()
        {
            if (!winIndex)
            {
                return;
            }
            // Unscaled time keeps the blink going when the game's time scale is zero.
            time += Time.UnscaledDeltaTime;
            SetColor(colorAnimation.Evaluate(time));
            // The phase restarts once it passes 1 and the overshoot is dropped: 0.98 plus 0.03
            // shows the colour for 1.01, then the next frame counts from 0.
            if (time > 1f)
            {
                time = 0f;
            }
        }

        private void Off()
        {
            SetColor(offColor);
            // The flag has to go with the colour, or Update would paint the row again on the next
            // frame.
            winIndex = false;
        }

        private void SetColor(Color c)
        {
            if (image is not null)
            {
                image.Color = c;
            }
        }
    }

    /// <summary>
    /// Builds a game's pay table when opened: one row per pay-table row with a prize cell per bet, and header rows
    /// of the bets themselves; torn down when closed, so it is rebuilt from the current data.
    /// </summary>
    public abstract class PayTableBuilder : Behaviour
    {
        public SceneObject? betContainer;
        public SceneObject? winContainer;
        public Template? win;
        public Template? prize;
        public Template? combination;
        public BetManager? betManager;

        /// <summary>
        /// Number of rows to build. The subclasses return 0 without a combination manager, and that
        /// is what lets their PrizesOf use the manager without a null check: OnEnable then asks for
        /// no row.
        /// </summary>
        protected abstract int RowCount { get; }

        /// <summary>
        /// Prizes of one row, by bet position. It may be shorter than the list of bets; the builder
        /// fills the gap with zeros.
        /// </summary>
        protected abstract int[] PrizesOf(int row);

        /// <summary>Fills the row's "CombinationContainer".</summary>
        public abstract void CombinationContainerBuilder(int row, SceneObject rowObject);

        protected override void OnEnable()
        {
            // Without a bet manager the count is 0: the rows still appear, but with no prize
            // cells, and the header is skipped.
            int bets = betManager?.GetBets().Length ?? 0;
            MainBuilder(RowCount, bets);
            HeaderBuilder(bets);
        }

        /// <summary>
        /// Emptying both containers here is what keeps the next opening from adding a second table
        /// below the first.
        /// </summary>
        protected override void OnDisable()
        {
            Clear(winContainer);
            Clear(betContainer);
        }

        public void MainBuilder(int rows, int bets)
        {
            if (winContainer is null || win is null || prize is null)
            {
                return;
            }
            for (int r = 0; r < rows; r++)
            {
                var row = Engine.Instantiate(win, winContainer.Transform);
                // The row number ties this row to the winner event, so rows must be built in the
                // order of the manager's combinations.
                row.GetComponent<CombinationHighlighter>()?.SetIndex(r);
                CombinationContainerBuilder(r, row);
                var prizes = PrizesOf(r);
                // A template without a "PrizeContainer" child still works: the cells then go
                // directly under the row.
                var container = row.Transform.Find("PrizeContainer") ?? row.Transform;
                for (int i = 0; i < bets; i++)
                {
                    // Missing prizes show as 0 so that the columns stay aligned with the bets:
                    // prizes 5 and 10 with three bets give 5, 10, 0.
                    AddPrizeCell(container, i < prizes.Length ? prizes[i] : 0, i);
                }
            }
        }

        public void HeaderBuilder(int bets)
        {
            if (winContainer is null || betContainer is null || win is null || prize is null || betManager is null)
            {
                return;
            }
            var grid = winContainer.GetComponent<GridLayoutGroup>();
            // The container must be a UI object, since the cast fails on a plain transform.
            float width = ((RectTransform)winContainer.Transform).Rect.Width;
            // One header row is made per whole grid cell that fits across the container: a width
            // of 900 with cells of 300 gives 3, and 899 gives 2 because the cast truncates.
            // Without a grid or a positive cell width there is one.
            int n = grid is null || grid.CellSize.X <= 0f ? 1 : (int)(width / grid.CellSize.X);
            for (int h = 0; h < n; h++)
            {
                var row = Engine.Instantiate(win, betContainer.Transform);
                var container = row.Transform.Find("PrizeContainer") ?? row.Transform;
                for (int j = 0; j < bets; j++)
                {
                    AddPrizeCell(container, betManager.GetBets()[j], j);
                }
            }
        }

        private void AddPrizeCell(Transform container, int value, int column)
        {
            // Both callers return early when the prize template is null, which is what justifies
            // the null-forgiving mark; a new caller has to check it too.
            var cell = Engine.Instantiate(prize!, container);
            if (cell.GetComponentInChildren<Text>() is { } label)
            {
                label.Value = value.ToString(CultureInfo.InvariantCulture);
            }
            // The highlight child is optional. Where it exists, it learns its column here so that
            // it can follow the chosen bet.
            cell.Transform.Find("Highlight")?.SceneObject.GetComponent<BetHighlighter>()?.SetIndex(column);
        }

        private void Clear(SceneObject? container)
        {
            if (container is null)
            {
                return;
            }
            // Counting down keeps the remaining indices valid even if destroying a child removes
            // it from the container at once; counting up could then skip children.
            for (int i = container.Transform.ChildCount - 1; i >= 0; i--)
            {
                Engine.Destroy(container.Transform.GetChild(i).SceneObject);
            }
        }
    }

    /// <summary>The slot machine's pay table: each row shows its symbols.</summary>
    public sealed class BetInterface : PayTableBuilder
    {
        public SlotCombinationManager? combinationManager;

        protected override int RowCount => combinationManager?.GetWinCombinations().Count ?? 0;

        protected override int[] PrizesOf(int row) => combinationManager!.GetWinCombinations()[row].GetPrizes();

        public override void CombinationContainerBuilder(int row, SceneObject rowObject)
        {
            if (combination is null || combinationManager is null)
            {
                return;
            }
            // Symbols fall back to the row itself when the template has no "CombinationContainer"
            // child.
            var container = rowObject.Transform.Find("CombinationContainer") ?? rowObject.Transform;
            foreach (var symbol in combinationManager.GetWinCombinations()[row].GetSlotCombination().GetSlots())
            {
                var cell = Engine.Instantiate(combination, container);
                if (cell.GetComponent<Image>() is { } image)
                {
                    image.Sprite = symbol.sprite;
                }
                // The symbol's own rotation is copied so that the icon is turned the same way as
                // the symbol it stands for.
                cell.Transform.LocalRotation = symbol.Transform.LocalRotation;
            }
        }
    }

    /// <summary>The video poker pay table: each row names its hand.</summary>
    public sealed class BetInterfaceVideoPoker : PayTableBuilder
    {
        public CardCombinationManager? combinationManager;

        protected override int RowCount => combinationManager?.GetWinCombinations().Count ?? 0;

        protected override int[] PrizesOf(int row) => combinationManager!.GetWinCombinations()[row].prizes;

        public override void CombinationContainerBuilder(int row, SceneObject rowObject)
        {
            if (combination is null || combinationManager is null)
            {
                return;
            }
            var container = rowObject.Transform.Find("CombinationContainer") ?? rowObject.Transform;
            var cell = Engine.Instantiate(combination, container);
            if (cell.GetComponentInChildren<Text>() is { } label)
            {
                // The hand's name as text is the localization key, so a hand without a translation
                // shows its bare name.
                label.Value = CasinoTexts.Translate(combinationManager.GetWinCombinations()[row].cardCombination.GetCombinationName().ToString());
            }
        }
    }

    /// <summary>The money label: the player's money when opened, then the game balance of each money event.</summary>
    public sealed class CurrentGambleMoney : Behaviour
    {
        public Text? text;

        protected override void OnEnable()
        {
            GambleManager.OnGambleMoneyChanged += OnGambleMoneyChanged;
            // Calls its own handler once, because no money event need arrive on opening and the
            // label would otherwise keep its old text.
            OnGambleMoneyChanged(Currency.GetValue());
        }

        protected override void OnDisable() => GambleManager.OnGambleMoneyChanged -= OnGambleMoneyChanged;

        public void OnGambleMoneyChanged(int money)
        {
            if (text is not null)
            {
                // The invariant culture gives plain digits without group separators, so 12500
                // reads the same in every language.
                text.Value = money.ToString(CultureInfo.InvariantCulture);
            }
        }
    }

    public abstract class ViewGambleResult : Behaviour
    {
        /// <summary>
        /// Called by the result screen on a win or a loss; an implementation decides how to present
        /// it.
        /// </summary>
        public abstract void ShowResult(GambleState gambleState);
    }

    /// <summary>The result message with its sound: "You win N money!" or the lose text.</summary>
    public sealed class TextViewGambleResult : ViewGambleResult
    {
        public Text? text;
        public AudioSource? audioSource;
        public Color winColor = new(1f, 0.85f, 0.2f);

        /// <summary>Kept for the scene data; the win message is built from the prize instead.</summary>
        public string winText = "";

        public AudioClip? winAudioClip;
        public Color loseColor = new(0.85f, 0.3f, 0.3f);
        public string loseText = "";
        public AudioClip? loseAudioClip;

        public override void ShowResult(GambleState gambleState)
        {
            switch (gambleState)
            {
                case GambleState.Win:
                    OnWin();
                    break;
                case GambleState.Lose:
                    OnLose();
                    break;
                // These states are valid but carry no result, so the last message stays in place;
                // the result screen hides its background for them.
                case GambleState.Gambling:
                case GambleState.Pause:
                    break;
                default:
                    throw GambleStates.OutOfRange(gambleState);
            }
        }

        /// <summary>The win message, a localization key with the prize's place ("You win 500 money!").</summary>
        public const string WinMessage = "You win {0} money!";

        /// <summary>
        /// The prize is read when the message is built, so it must be set before the Win state is
        /// announced. A translation has to be a valid format string, or formatting throws.
        /// </summary>
        public void OnWin() => Show(string.Format(CultureInfo.InvariantCulture, CasinoTexts.Translate(WinMessage), Currency.Prize), winColor, winAudioClip);

        /// <summary>
        /// The lose text is translated but not formatted, so braces in it appear as written.
        /// </summary>
        public void OnLose() => Show(CasinoTexts.Translate(loseText), loseColor, loseAudioClip);

        private void Show(string message, Color color, AudioClip? clip)
        {
            if (text is not null)
            {
                text.Value = message;
                text.Color = color;
            }
            // Text and sound are independent: a missing label does not silence the clip, and a
            // missing clip leaves the message without sound.
            if (audioSource is not null && clip is not null)
            {
                audioSource.Clip = clip;
                audioSource.Play();
            }
        }
    }

    /// <summary>The result screen: background, back control, coins flying and a delayed coin sound for a win.</summary>
    public sealed class UiGambleManager : Behaviour
    {
        public ViewGambleResult? viewGambleResult;
        public SceneObject? viewGambleBG;
        public SceneObject? viewBackButton;
        public UIParticleSystem? uiParticleSystem;
        public AudioSource? coinsSound;
        public float coinsSoundDelay = 0.5f;

        protected override void OnEnable()
        {
            GambleManager.OnGambleStateChanged += OnGambleStateChanged;
            viewBackButton?.SetActive(true);
        }

        protected override void OnDisable()
        {
            GambleManager.OnGambleStateChanged -= OnGambleStateChanged;
            viewGambleBG?.SetActive(false);
        }

        /// <summary>
        /// Switches the screen between playing and result. During a round the background and back
        /// control are hidden, so the player gets the back control again only on a win or a loss.
        /// </summary>
        public void OnGambleStateChanged(GambleState gambleState)
        {
            switch (gambleState)
            {
                case GambleState.Gambling:
                case GambleState.Pause:
                    viewGambleBG?.SetActive(false);
                    viewBackButton?.SetActive(false);
                    uiParticleSystem?.Stop();
                    break;
                case GambleState.Win:
                    // The background is activated before the result is shown, so a result view
                    // placed beneath it is already active when it starts its sound.
                    viewGambleBG?.SetActive(true);
                    viewBackButton?.SetActive(true);
                    viewGambleResult?.ShowResult(GambleState.Win);
                    uiParticleSystem?.Play();
                    StartCoroutine(PlayCoinsSound());
                    break;
                case GambleState.Lose:
                    viewGambleBG?.SetActive(true);
                    viewBackButton?.SetActive(true);
                    viewGambleResult?.ShowResult(GambleState.Lose);
                    uiParticleSystem?.Stop();
                    break;
                default:
                    throw GambleStates.OutOfRange(gambleState);
            }
        }

        private IEnumerator PlayCoinsSound()
        {
            // Waits in real time, so the coin sound comes after the same delay even when the time
            // scale is zero.
            yield return new WaitForSecondsRealtime(coinsSoundDelay);
            coinsSound?.Play();
        }
    }
}

namespace Code.Game.Gambles
{
    /// <summary>One casino game as the menu and the city's entrances know it.</summary>
    public sealed class MiniGame
    {
        public SceneObject? miniGameButton;
        public GambleManager? gamble;
        public Image? image;
        public Overcity.Engine.Rendering.Sprite? sprite;

        public SceneObject? MiniGameButton => miniGameButton;

        public GambleManager? GetGamble => gamble;

        public Image? GetImage => image;

        public Overcity.Engine.Rendering.Sprite? GetSprite => sprite;
    }

    /// <summary>The casino's games by index.</summary>
    public sealed class MinigameManager : Behaviour, IEngineService
    {
        public MiniGame[] miniGames = [];

        public static MinigameManager? Instance => global::Game.Core.GameServices.Find<MinigameManager>();

        /// <summary>
        /// An index outside the array gives null instead of throwing: with three games, -1 and 3
        /// both give null, and callers treat that as no game.
        /// </summary>
        public MiniGame? GetMiniGameByIndex(int index) => index >= 0 && index < miniGames.Length ? miniGames[index] : null;
    }

    /// <summary>The casino menu: a snap-scrolling row of game tiles; play acts on the tile in front.</summary>
    public sealed class MiniGamesManager : Behaviour
    {
        public RectTransform? scrollView;
        public SnapScrolling? miniGamesMenu;
        /// <summary>
        /// Runs parallel to miniGameButtons: the tile at position i starts the game at position i,
        /// so both arrays need the same order.
        /// </summary>
        public GambleManager[] gambleManager = [];
        public SceneObject[] miniGameButtons = [];
        private int selectedPanId;

        public int SelectedPanId => selectedPanId;

        protected override void OnEnable()
        {
            if (miniGamesMenu is null)
            {
                return;
            }
            // The count and the tiles are handed over before Init; OnDisable pairs this with
            // DeInit, so each opening sets the menu up anew.
            miniGamesMenu.SetPanCount(miniGameButtons.Length);
            miniGamesMenu.SetInstPans(miniGameButtons);
            miniGamesMenu.Init();
        }

        protected override void OnDisable()
        {
            // Restores full size on closing, so a menu that was hidden by scaling is visible when
            // it opens again.
            SetScrollViewScale(true);
            miniGamesMenu?.DeInit();
        }

        protected override void Update()
        {
            if (miniGamesMenu is not null)
            {
                // Copied every frame, so play and move act on the tile the menu reported last.
                selectedPanId = miniGamesMenu.GetSelectedPanId();
            }
        }

        public void StartMiniGame()
        {
            // Guards against a tile without a game as well as a negative selection: tile 4 with
            // four games does nothing.
            if (selectedPanId < 0 || selectedPanId >= gambleManager.Length)
            {
                return;
            }
            // The game object is activated first so that its components are enabled when the game
            // starts.
            gambleManager[selectedPanId].SceneObject.SetActive(true);
            gambleManager[selectedPanId].StartMiniGame();
            // Starting from the menu also moves the view camera to the games' fixed position with
            // no rotation, unlike the city entrance.
            if (global::Game.Character.CameraManager.Instance?.ViewCamera is { } camera)
            {
                camera.Transform.Position = GambleManager.CameraPosition;
                camera.Transform.Rotation = System.Numerics.Quaternion.Identity;
            }
        }

        public void MakeAMove()
        {
            if (selectedPanId >= 0 && selectedPanId < gambleManager.Length)
            {
                gambleManager[selectedPanId].MakeAMove();
            }
        }

        public void SetScrollViewScale(bool reset)
        {
            if (scrollView is not null)
            {
                // Hides by scaling to zero instead of deactivating, so the scroll view's object
                // stays active; passing true brings back full size.
                scrollView.LocalScale = reset ? System.Numerics.Vector3.One : System.Numerics.Vector3.Zero;
            }
        }
    }

    /// <summary>A trigger in the city that offers one casino game's enter button while the hero stands in it.</summary>
    public sealed class EnterGambleButton : Behaviour
    {
        public int miniGameIndex;
        private SceneObject? UIbutton;
        private GambleManager? gamble;
        private Image? image;
        private Button? button;
        private MiniGame? miniGame;

        protected override void Start()
        {
            // Looked up once at start. An unknown index or missing manager leaves the fields null,
            // and the trigger then ignores the hero.
            miniGame = MinigameManager.Instance?.GetMiniGameByIndex(miniGameIndex);
            UIbutton = miniGame?.MiniGameButton;
            gamble = miniGame?.GetGamble;
            image = miniGame?.GetImage;
            button = UIbutton?.GetComponent<Button>();
        }

        protected override void OnTriggerEnter(Overcity.Engine.Physics.Collider other)
        {
            if (!other.CompareTag("Player") || UIbutton is null)
            {
                return;
            }
            if (image is not null)
            {
                // The picture is set on each entry, so an image shared between entrances shows the
                // game of the one just entered.
                image.Sprite = miniGame?.GetSprite;
            }
            // The listener exists only between entry and exit, so a button shared with another
            // entrance starts the game at which the hero stands.
            button?.OnClick.AddListener(StartMiniGame);
            UIbutton.SetActive(true);
        }

        protected override void OnTriggerExit(Overcity.Engine.Physics.Collider other)
        {
            if (!other.CompareTag("Player") || UIbutton is null)
            {
                return;
            }
            // Removal works with a freshly made delegate because delegates to the same method of
            // the same object compare equal. Left in place, the listener would be added again on
            // the next entry and start the game twice per click.
            button?.OnClick.RemoveListener(StartMiniGame);
            UIbutton.SetActive(false);
        }

        /// <summary>Enters the game where the hero stands: the camera is left where it is.</summary>
        public void StartMiniGame()
        {
            if (gamble is null)
            {
                return;
            }
            gamble.SceneObject.SetActive(true);
            gamble.StartMiniGame();
        }
    }

    /// <summary>The bet controls: the step button and the max button.</summary>
    public sealed class BetButton : Behaviour
    {
        public BetManager? betManager;

        public void OnClick(bool isMaxBet)
        {
            if (betManager is null)
            {
                return;
            }
            // The bet manager picks the amount and receives it back by value. The amount is not
            // checked here; the button is made non-interactable elsewhere when that value is not
            // positive.
            betManager.SetCurrentBetByValue(isMaxBet ? betManager.GetMaxBetValue() : betManager.GetNextBetValue());
        }
    }
}
