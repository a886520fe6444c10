/*
 * Checks the metro ride from entering a station to standing at another, with the engine stepped by
 * hand through the fixture. The constructor wires one manager, panel, hero and button, and a test
 * then adds its stations and runs a few frames so that they reach the manager's list. A ride goes
 * through CurrentMetro, GetInMetro and, once the panel is open, Choose; the tests read the outcome
 * from the manager, the panel and the hero's position. Police standing is shared state that
 * entering may change.
 */
using System.Numerics;
using Game.Character.CharacterController;
using Game.Core;
using Game.Cutscenes;
using Game.Navigation;
using Game.Npc;
using Game.Traffic;
using Game.UI;
using Game.Vehicle;
using Overcity.Engine.Animation;
using Overcity.Engine.Scene;

namespace Overcity.Game.Tests.Quests;

/// <summary>The metro in a bare city: two or three stations, the manager, the station screen and the hero.</summary>
public sealed class MetroTests : IDisposable
{
    private readonly QuestFixture f = new();
    private readonly MetroManager manager;
    private readonly MetroPanel panel;
    private readonly Player hero;
    private readonly SceneObject button;

    public MetroTests()
    {
        hero = f.Hero(Vector3.Zero);
        var interactions = new SceneObject("Interactions").AddComponent<PlayerInteractionsManager>();
        button = new SceneObject("MetroButton");
        interactions.GetInMetroButton = button;
        manager = new SceneObject("MetroManager").AddComponent<MetroManager>();
        var menu = new SceneObject("Menu").AddComponent<MenuPanelManager>();
        var panelObject = new SceneObject("MetroPanel");
        var animator = panelObject.AddComponent<Animator>();
        panel = panelObject.AddComponent<MetroPanel>();
        panel.MetroPaneleAnimator = animator;
        panel.MenuManager = menu;
        // The panel starts hidden, so finding it active later shows that entering the metro opened
        // it.
        panelObject.SetActive(false);
        manager.MetroPanel = panel;
    }

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Builds a station that is not handed to the manager here, so callers run some frames before
    /// they rely on manager.Metros. With cutscenes false the two cutscene fields stay unset and
    /// entering completes within the GetInMetro call.
    /// </summary>
    private Metro Station(string name, Vector3 at, float cutsceneTime = 5f, bool cutscenes = true)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        var metro = o.AddComponent<Metro>();
        metro.EnterPoint = o.CreateChild("Exit", new Vector3(4f, 0f, 0f)).Transform;
        if (cutscenes)
        {
            metro.MainEnterCutsceneManager = Stairs(o, "Enter", cutsceneTime);
            metro.MainExitCutsceneManager = Stairs(o, "Exit", cutsceneTime);
        }
        var mark = o.CreateChild("Mark").AddComponent<MetroMarkForMiniMap>();
        mark.MainMetro = metro;
        return metro;
    }

    /// <summary>
    /// The scene lasts 0.5 seconds while the frame lasts frameTime. With 5 the scene finishes
    /// first; with 0.2 the frame runs out during the scene, which produces a forced end.
    /// </summary>
    private static CutsceneManager Stairs(SceneObject station, string name, float frameTime)
    {
        var o = station.CreateChild(name);
        var scene = o.AddComponent<MetroStairsScene>();
        scene.Duration = 0.5f;
        scene.IsMainAction = true;
        var cutscene = o.AddComponent<CutsceneManager>();
        cutscene.Scenes = [new CutsceneManager.Frame { Name = "Stairs", Scenes = [scene], Time = frameTime, EndMainAction = true }];
        return cutscene;
    }

    private float Police
    {
        get => GameServices.Find<FactionsManager>()!.GetPlayerRelationsValue(Faction.Police);
        // ChangePlayerRelations takes a difference, so the setter subtracts the current standing:
        // going from 1 to -4 passes -5.
        set
        {
            var factions = GameServices.Find<FactionsManager>()!;
            factions.ChangePlayerRelations(Faction.Police, value - factions.GetPlayerRelationsValue(Faction.Police));
        }
    }

    /// <summary>
    /// Standings of -4 and -2 both rise by 4, to 0 and 2. The rows -6 and 0 lie on either side of
    /// the calmed range and must stay as they are.
    /// </summary>
    [Theory]
    [InlineData(-4f, 0f)]
    [InlineData(-2f, 2f)]
    [InlineData(-6f, -6f)]
    [InlineData(0f, 0f)]
    public void ARide_EndsAtTheChosenStation_AndEnteringCalmsAPursuitOfOneOrTwoStars(float before, float after)
    {
        // A station without stairs scenes lets the calm be read before the police standing heals by itself.
        var a = Station("A", new Vector3(0f, 0f, 0f), cutscenes: false);
        var b = Station("B", new Vector3(200f, 0f, 0f));
        Station("C", new Vector3(0f, 0f, 200f));
        f.Run(0.1f);
        Assert.Equal(3, manager.Metros.Count);
        Police = before;
        manager.CurrentMetro = a;

        manager.GetInMetro();
        Assert.True(manager.InMetro);
        Assert.Equal(after, Police);
        Assert.True(panel.SceneObject.ActiveSelf);
        Assert.All(manager.Metros, m => Assert.Equal(panel.MetroMapMarkScale, m.MetroMark!.IconScale));

        // The first choice only marks the destination. Choosing the same station again starts the
        // ride, which clears TerminusMetro, makes b current and closes the panel.
        panel.Choose(b);
        Assert.Same(b, manager.TerminusMetro);
        Assert.True(manager.InMetro);
        panel.Choose(b);
        Assert.Null(manager.TerminusMetro);
        Assert.Same(b, manager.CurrentMetro);
        Assert.False(panel.SceneObject.ActiveSelf);
        // One second covers the 0.5 second stairs scene but not its 5 second frame, so leaving
        // must not wait for the frame to run out.
        f.Run(1f);
        Assert.False(manager.InMetro);
        Assert.Equal(b.EnterPoint!.Position, hero.Transform.Position);
    }

    [Fact]
    public void AForcedEndOfTheEntry_LeavesTheHeroOutside_WithoutTheStationScreen()
    {
        var a = Station("A", Vector3.Zero, cutsceneTime: 0.2f);
        Station("B", new Vector3(200f, 0f, 0f));
        f.Run(0.1f);
        Police = -4f;
        manager.CurrentMetro = a;
        manager.GetInMetro();
        f.Run(1f);
        Assert.False(manager.InMetro);
        Assert.False(panel.SceneObject.ActiveSelf);
        // A calmed -4 would read at least 0. The bound of -2 leaves room for the standing healing
        // a little during the second that has passed.
        Assert.True(Police < -2f, "a forced end calms nobody");

        // Without a destination or a current station a ride does nothing.
        manager.TakeTheSubway();
        Assert.Equal(Vector3.Zero, hero.Transform.Position);
    }

    [Fact]
    public void ChoosingAnotherDestination_MovesThePulse_AndThePreviousMarkReturnsToTheScreensScale()
    {
        var a = Station("A", Vector3.Zero);
        var b = Station("B", new Vector3(200f, 0f, 0f));
        var c = Station("C", new Vector3(0f, 0f, 200f));
        f.Run(0.1f);
        manager.CurrentMetro = a;
        manager.GetInMetro();
        f.Run(1f);
        panel.Choose(b);
        // Thirty steps of 1/60 make half a second of pulsing, enough to lift the icon above its
        // base scale.
        for (int i = 0; i < 30; i++)
        {
            panel.Pulse(1f / 60f);
        }
        Assert.Same(b, panel.AnimatedMetro);
        Assert.True(b.MetroMark!.IconScale > panel.MetroMapMarkScale);

        panel.Choose(c);
        // Switching takes two pulses: the first drops b and restores its scale, the second picks
        // up c.
        panel.Pulse(1f / 60f);
        Assert.Null(panel.AnimatedMetro);
        Assert.Equal(panel.MetroMapMarkScale, b.MetroMark.IconScale);
        panel.Pulse(1f / 60f);
        Assert.Same(c, panel.AnimatedMetro);
    }

    [Fact]
    public void TheGetInButton_HidesAtTheNextCheck_OnceTheHeroIsMoreThanSevenMetresAway()
    {
        var a = Station("A", Vector3.Zero);
        f.Run(0.1f);
        manager.CurrentMetro = a;
        button.SetActive(true);
        // 6.5 and 7.5 lie on either side of the limit, measured from the station's origin and not
        // from its EnterPoint. The check is periodic, so each position is held for 2.2 seconds.
        hero.Transform.Position = new Vector3(6.5f, 0f, 0f);
        f.Run(2.2f);
        Assert.True(button.ActiveSelf);
        hero.Transform.Position = new Vector3(7.5f, 0f, 0f);
        f.Run(2.2f);
        Assert.False(button.ActiveSelf);
    }

    [Fact]
    public void WithoutAManager_TheInstanceFailsWithItsMessage()
    {
        Overcity.Engine.Engine.Current.Destroy(manager.SceneObject);
        f.Run(0.1f);
        Assert.False(MetroManager.InstanceExists);
        // The whole message is compared, and Assert.Throws accepts only this exact exception type,
        // so rewording it in MetroManager breaks this test.
        Assert.Equal("Metro Manager not find", Assert.Throws<InvalidOperationException>(() => MetroManager.Instance).Message);
    }
}
