/*
 * Tests the casino's interface: bet and spin buttons, the pay table, win messages, snap scrolling
 * and coin particles. Components whose set-up depends on their fields are built through Inactive,
 * which fills the fields while the object is switched off. Tests then raise events by hand, mostly
 * by choosing a bet or passing a GambleState, advance time with Run where something is animated,
 * and read texts, colours and button states. Money and the prize are static values that a test
 * sets before the step that reads them.
 */
using System.Numerics;
using Code.Game.Gambles;
using Code.Game.Gambles.SlotMachine;
using Code.Game.Gambles.UI;
using Game.Items;
using Game.UI;
using Overcity.Engine.Scene;
using Overcity.Engine.UI;

namespace Overcity.Game.Tests.Casino;

public sealed class CasinoInterfaceTests : IDisposable
{
    private const float Frame = 1f / 60f;
    private readonly Engine.Engine engine = new(Engine.EngineOptions.ForTests());

    /// <summary>
    /// Puts the component behind PlayerInfoManager in the scene before a test sets Money.
    /// </summary>
    public CasinoInterfaceTests() => new SceneObject("Values").AddComponent<PlayerInfoManager>();

    public void Dispose() => engine.Dispose();

    private void Run(float seconds) => engine.Frames((int)MathF.Round(seconds / Frame), Frame);

    /// <summary>
    /// Adds the component to an inactive object and activates it after set has filled its fields,
    /// so start-up code finds them ready. Adding it to an active object would run that code on
    /// empty fields.
    /// </summary>
    private static T Inactive<T>(string name, Action<T> set) where T : Component, new()
    {
        var o = new SceneObject(name, new RectTransform());
        o.SetActive(false);
        var c = o.AddComponent<T>();
        set(c);
        o.SetActive(true);
        return c;
    }

    private static BetManager Ladder(params int[] bets) => Inactive<BetManager>("Bets", b => b.bets = bets);

    /// <summary>
    /// The button and text components go onto the same object, and both are assigned before
    /// activation so the gamble button can set them up at once.
    /// </summary>
    private static InteractableGambleButton GameButton(GambleButtonType type, BetManager bets) =>
        Inactive<InteractableGambleButton>(type.ToString(), b =>
        {
            b.gambleButtonType = type;
            b.betManager = bets;
            b.button = b.SceneObject.AddComponent<Button>();
            b.text = b.SceneObject.AddComponent<Text>();
        });

    // ---- game buttons ----------------------------------------------------------------------------------------

    [Fact]
    public void TheStepButton_NamesTheBetAPressWillChoose_AndTheOnlyAffordableBetStaysChosen()
    {
        PlayerInfoManager.Money = 40;
        var bets = Ladder(10, 50, 100);
        var step = GameButton(GambleButtonType.BetStep, bets);
        var max = GameButton(GambleButtonType.BetMax, bets);
        var spin = GameButton(GambleButtonType.Spin, bets);

        Assert.Equal("Bet 10", step.text!.Value);
        Assert.False(spin.button!.Interactable);
        new SceneObject("Step").AddComponent<BetButton>().betManager = bets;
        bets.SetCurrentBetByValue(bets.GetNextBetValue());

        Assert.Equal("Bet 10", step.text.Value);
        Assert.True(max.button!.Interactable);
        Assert.True(spin.button.Interactable);
    }

    /// <summary>
    /// While a turn runs the four buttons are blocked, in a pause spin and help come back, and
    /// after a win the bet buttons do too.
    /// </summary>
    [Theory]
    [InlineData(GambleState.Gambling, false, false, false, false)]
    [InlineData(GambleState.Pause, false, false, true, true)]
    [InlineData(GambleState.Win, true, true, true, true)]
    public void TheButtons_FollowTheTurnsState(GambleState state, bool step, bool max, bool spin, bool help)
    {
        // Enough for the highest bet, so a blocked button can only be the work of the state.
        PlayerInfoManager.Money = 1000;
        var bets = Ladder(10, 50, 100);
        // The order here has to match the expected values in the assertion: step, max, spin, help.
        var buttons = new[] { GambleButtonType.BetStep, GambleButtonType.BetMax, GambleButtonType.Spin, GambleButtonType.Help }.Select(t => GameButton(t, bets)).ToArray();
        // Spinning needs a chosen bet; without one the spin button would be blocked whatever the
        // state.
        bets.SetCurrentBetByIndex(0);
        foreach (var b in buttons)
        {
            // Each button enters a running turn first, so the tested state is reached from there,
            // as at the end of a real turn.
            b.OnGambleStateChanged(GambleState.Gambling);
            b.OnGambleStateChanged(state);
        }
        Assert.Equal([step, max, spin, help], buttons.Select(b => b.button!.Interactable));
    }

    // ---- pay table -------------------------------------------------------------------------------------------

    [Fact]
    public void ThePayTable_HasAPrizeCellPerBetInEveryRow_AndTheChosenBetLightsItsColumn()
    {
        PlayerInfoManager.Money = 1000;
        var bets = Ladder(10, 20, 50, 100);
        var seven = new SceneObject("Seven").AddComponent<Slot>();
        var table = new SceneObject("Table").AddComponent<SlotCombinationManager>();
        table.betManager = bets;
        // Prizes line up with bets by index: row r pays 1 + r for the first bet up to 4 + r for
        // the last, so the third row reads 3, 4, 5, 6.
        table.winCombinations = [.. Enumerable.Range(0, 3).Select(r => new SlotCombinationManager.WinCombination { slotCombination = new([seven, seven, seven]), prizes = [1 + r, 2 + r, 3 + r, 4 + r] })];
        // The two containers are found by name under the row, so the names are part of what the
        // table builder expects from this template.
        var row = new Template("Row", o =>
        {
            o.AddComponent<CombinationHighlighter>();
            new SceneObject("PrizeContainer", new RectTransform()).Transform.SetParent(o.Transform, false);
            new SceneObject("CombinationContainer", new RectTransform()).Transform.SetParent(o.Transform, false);
        })
        { CreateRootTransform = () => new RectTransform() };
        var prize = new Template("Prize", o =>
        {
            o.AddComponent<Text>();
            var highlight = new SceneObject("Highlight", new RectTransform());
            highlight.Transform.SetParent(o.Transform, false);
            var h = highlight.AddComponent<BetHighlighter>();
            h.image = highlight.AddComponent<Image>();
        })
        { CreateRootTransform = () => new RectTransform() };
        var cell = new Template("Symbol", o => o.AddComponent<Image>()) { CreateRootTransform = () => new RectTransform() };
        var winContainer = new SceneObject("Wins", new RectTransform());
        ((RectTransform)winContainer.Transform).SizeDelta = new Vector2(250f, 300f);
        // Cells 100 wide in a container of 250 leave room for two columns, and that is why two
        // header blocks are expected below rather than one per bet.
        winContainer.AddComponent<GridLayoutGroup>().CellSize = new Vector2(100f, 30f);
        var betContainer = new SceneObject("Header", new RectTransform());

        Inactive<BetInterface>("Builder", b =>
        {
            b.winContainer = winContainer;
            b.betContainer = betContainer;
            b.win = row;
            b.prize = prize;
            b.combination = cell;
            b.betManager = bets;
            b.combinationManager = table;
        });
        // Chosen after the table is built, so the highlighters have to react to the change and not
        // just start in the right state.
        bets.SetCurrentBetByIndex(2);

        Assert.Equal(3, winContainer.Transform.ChildCount);
        Assert.Equal(2, betContainer.Transform.ChildCount);
        var rows = Enumerable.Range(0, 3).Select(i => winContainer.Transform.GetChild(i).Find("PrizeContainer")!).ToArray();
        Assert.All(rows, r => Assert.Equal(4, r.ChildCount));
        Assert.Equal(["3", "4", "5", "6"], Enumerable.Range(0, 4).Select(i => rows[2].GetChild(i).SceneObject.GetComponent<Text>()!.Value));
        Assert.Equal(3, winContainer.Transform.GetChild(0).Find("CombinationContainer")!.ChildCount);
        var lit = winContainer.GetComponentsInChildren<BetHighlighter>().Concat(betContainer.GetComponentsInChildren<BetHighlighter>())
            .Where(h => h.image!.Color == h.onColor).Select(h => h.index).ToArray();
        // One lit cell in each of the three rows and one in each of the two headers makes five,
        // and each has index 2, the bet of 50.
        Assert.Equal(Enumerable.Repeat(2, 5), lit);
    }

    [Fact]
    public void AWinningRow_Blinks_UntilTheNextTurnStarts()
    {
        var highlighter = Inactive<CombinationHighlighter>("Row", h =>
        {
            h.index = 1;
            h.image = h.SceneObject.AddComponent<Image>();
        });
        // Announces a win for row 1, the index given to this highlighter.
        CombinationManager.CallEvent(1);
        Run(0.3f);
        Assert.True(highlighter.IsBlinking);
        // The colour must match the animation at the highlighter's own clock, so the check does
        // not depend on the exact number of frames run.
        Assert.Equal(highlighter.colorAnimation.Evaluate(highlighter.time), highlighter.image!.Color);

        highlighter.OnGambleStateChanged(GambleState.Gambling);

        // No frame has run since the new turn began, so the blink has to end and the off colour
        // return within the call.
        Assert.False(highlighter.IsBlinking);
        Assert.Equal(highlighter.offColor, highlighter.image.Color);
    }

    [Fact]
    public void AWin_ShowsItsPrizeInTheMessage_AndTheCoinsSoundComesAfterItsDelay()
    {
        var message = new SceneObject("Message").AddComponent<TextViewGambleResult>();
        message.text = message.SceneObject.AddComponent<Text>();
        var coins = new SceneObject("Coins").AddComponent<Engine.Audio.AudioSource>();
        // A hundred samples at a hundred a second last one second, so the sound that starts after
        // 0.5 s is still playing at the last check, 0.6 s after the win.
        coins.Clip = Engine.Audio.AudioClip.Create("coins", 100, 1, 100);
        var background = new SceneObject("Background");
        var screen = Inactive<UiGambleManager>("Result", m =>
        {
            m.viewGambleResult = message;
            m.viewGambleBG = background;
            m.coinsSound = coins;
            m.coinsSoundDelay = 0.5f;
        });
        // The message is put together when the state changes, so the prize has to be in place
        // before that.
        Currency.Prize = 500;

        screen.OnGambleStateChanged(GambleState.Win);

        Assert.Equal("You win 500 money!", message.text.Value);
        Assert.True(background.ActiveSelf);
        Run(0.4f);
        Assert.False(coins.IsPlaying);
        Run(0.2f);
        Assert.True(coins.IsPlaying);
    }

    // ---- snap scrolling --------------------------------------------------------------------------------------

    [Theory]
    [InlineData(0f, 1.3f)]
    [InlineData(100f, 1.3f)]
    [InlineData(400f, 0.8f)]
    [InlineData(200f, 0.8f)]
    public void APage_AimsAtAScaleByItsDistance(float distance, float scale)
    {
        var snap = new SceneObject("Content", new RectTransform()).AddComponent<SnapScrolling>();
        snap.panOffset = 100;
        snap.scaleOffset = 1f;
        Assert.Equal(scale, snap.TargetScale(distance), 4);
    }

    /// <summary>
    /// Pages are 300 wide with a gap of 40, so they stand 340 apart: 0, 340 and 680. Content left
    /// at -400 is 60 from the second page's rest at -340 and 280 from the third's at -680, so it
    /// settles on the second, index 1.
    /// </summary>
    [Fact]
    public void Released_TheContentEasesToTheNearestPage_WhichIsSelected()
    {
        var content = new SceneObject("Content", new RectTransform());
        var pages = Enumerable.Range(0, 3).Select(i =>
        {
            var p = new SceneObject("Page" + i, new RectTransform());
            p.Transform.SetParent(content.Transform, false);
            return p;
        }).ToArray();
        var snap = content.AddComponent<SnapScrolling>();
        snap.pageWidth = 300f;
        snap.panOffset = 40;
        snap.SetPanCount(3);
        snap.SetInstPans(pages);
        // Lays out the pages at once, as the next check shows, so the count and the pages have to
        // be handed over first.
        snap.Init();
        Assert.Equal(680f, ((RectTransform)pages[2].Transform).AnchoredPosition.X);

        ((RectTransform)content.Transform).AnchoredPosition = new Vector2(-400f, 0f);
        Run(2f);

        Assert.Equal(1, snap.GetSelectedPanId());
        Assert.Equal(-340f, ((RectTransform)content.Transform).AnchoredPosition.X, 1);
        Assert.Equal(1.3f, pages[1].Transform.LocalScale.X, 2);
    }

    // ---- interface particles ---------------------------------------------------------------------------------

    private UIParticleSystem Emitter(bool looping)
    {
        var o = new SceneObject("Coins", new RectTransform());
        o.SetActive(false);
        var e = o.AddComponent<UIParticleSystem>();
        e.Looping = looping;
        o.SetActive(true);
        return e;
    }

    /// <summary>
    /// At about ten particles a second, a cycle of some five seconds yields around fifty, which the
    /// pool of 56 can hold. Nearly all are still visible when emission stops, and another 5.1 s
    /// lets the last of them expire.
    /// </summary>
    [Fact]
    public void ANonLoopingEmitter_EmitsAboutFiftyOverItsCycle_ThenStops_AndItsLastParticlesFinish()
    {
        var emitter = Emitter(looping: false);
        Assert.Equal(56, emitter.Pool.Count);
        Run(5.1f);
        Assert.InRange(emitter.ActiveCount, 48, 51);
        Assert.False(emitter.IsPlaying);
        Run(5.1f);
        Assert.Equal(0, emitter.ActiveCount);
    }

    /// <summary>
    /// Stop clears the visible particles at once, without a frame. The looping emitter then
    /// produces new ones, about five in the next half second.
    /// </summary>
    [Fact]
    public void Stop_HidesTheParticles_WhileALoopingEmitterGoesOnEmitting()
    {
        var emitter = Emitter(looping: true);
        Run(1f);
        emitter.Stop();
        Assert.Equal(0, emitter.ActiveCount);
        Run(0.5f);
        Assert.InRange(emitter.ActiveCount, 3, 6);
    }
}
