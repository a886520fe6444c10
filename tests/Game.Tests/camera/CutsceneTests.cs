/*
 * Plays cutscenes on a small stage with flat ground, the real hero and the camera rig, and checks
 * how they end and what they hand back. A manager holds an ordered list of frames, and the actions
 * within one frame run side by side. Start connects the manager's two callbacks to the counters
 * normalEnds and forcedEnds, which tell a finished cutscene from an aborted one. The constructor
 * builds the stage anew for each test, since xUnit makes one instance per test. Time passes only
 * through engine frames, so Run and the loops decide what has happened by each assertion. The last
 * test covers the black screen of a teleport, which uses no manager.
 */
using System.Numerics;
using Game.Character;
using Game.Character.CharacterController;
using Game.Content;
using Game.Cutscenes;
using Game.GlobalComponent;
using Game.Shop;
using Overcity.Engine.Maths;
using Overcity.Engine.Physics;
using Overcity.Engine.Scene;
using Overcity.Engine.UI;

namespace Overcity.Game.Tests.Camera;

public sealed class CutsceneTests : IDisposable
{
    private const float Step = 1f / 60f;

    private readonly Engine.Engine engine = new(Engine.EngineOptions.ForTests());
    private readonly CameraManager rig;
    private readonly Player hero;
    /// <summary>
    /// Handed to each camera action as the mode to use during the cutscene; it pairs the look-at
    /// mode with its settings.
    /// </summary>
    private readonly Template lookAtMode;
    private int normalEnds;
    private int forcedEnds;

    public CutsceneTests()
    {
        GameLayers.Apply(engine);
        var ground = new SceneObject("Ground") { Layer = GameLayers.Terrain };
        // The box is 1 m thick and centred at -0.5, so its top lies at height 0, where the hero is
        // placed.
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(200f, 1f, 200f);
        new SceneObject("PoolManager").AddComponent<PoolManager>();
        var templates = new HeroTemplates();
        hero = HeroTemplates.Place(engine, templates.Hero, Vector3.Zero, 0f);
        rig = CameraRigContent.Build(hero.Transform);
        new SceneObject("PlayerManager").AddComponent<PlayerManager>();
        lookAtMode = new Template("CutsceneCamera", o =>
        {
            o.AddComponent<LookAtCameraMode>();
            o.AddComponent<LookAtConfig>();
        });
        // Gives the hero and the camera half a second to come to rest, so tests start from a
        // steady state.
        Run(0.5f);
    }

    public void Dispose() => engine.Dispose();

    /// <summary>An action that ends by itself after its duration (never, for infinity).</summary>
    private sealed class TimedAction : Cutscene
    {
        public float Duration;
        private float left;

        public override void StartScene()
        {
            IsPlaying = true;
            // The countdown is reloaded at each start, so an action can be played again from the
            // beginning.
            left = Duration;
        }

        protected override void Update()
        {
            // Time counts only while playing, because the subtraction is skipped otherwise.
            // Infinity minus a frame stays infinity, so an endless action never gets here.
            if (IsPlaying && (left -= Time.DeltaTime) <= 0f)
            {
                EndScene(true);
            }
        }
    }

    private void Run(float seconds)
    {
        // Rounding keeps a small float error from dropping a frame: 0.45 s gives 27 frames.
        for (int i = 0; i < (int)MathF.Round(seconds / Step); i++)
        {
            engine.Frame(Step);
        }
    }

    private static T Action<T>(string name) where T : Cutscene, new() => new SceneObject(name).AddComponent<T>();

    /// <summary>
    /// The values are set after the component is added but before any cutscene starts it, which is
    /// when Duration is read.
    /// </summary>
    private static TimedAction Timed(float duration, bool main = false)
    {
        var a = Action<TimedAction>("Timed");
        a.Duration = duration;
        a.IsMainAction = main;
        return a;
    }

    private CutsceneManager Manager(params CutsceneManager.Frame[] frames)
    {
        var m = new SceneObject("Cutscene").AddComponent<CutsceneManager>();
        m.Scenes = frames;
        return m;
    }

    /// <summary>
    /// Both counters belong to the test, so several cutscenes started in one test add to the same
    /// totals.
    /// </summary>
    private void Start(CutsceneManager m) => m.Init(() => normalEnds++, () => forcedEnds++);

    /// <summary>
    /// The viewpoint is a separate object, so the camera's goal stays put while the hero moves.
    /// </summary>
    private CustscenCameraControl Camera(Vector3 at)
    {
        var c = Action<CustscenCameraControl>("Camera");
        c.CameraMode = lookAtMode;
        c.CameraPosition = new SceneObject("Viewpoint").Transform;
        c.CameraPosition.Position = at;
        return c;
    }

    [Theory]
    // All actions end by themselves: the frame lasts as long as the slowest.
    [InlineData(0.5f, 1f, false, 0.8f, 1.2f, false)]
    // The main action ends the frame at once when the frame says so; the other is cut short.
    [InlineData(0.5f, float.PositiveInfinity, true, 0.4f, 0.7f, false)]
    // Without that, an action that never ends keeps the frame until its limit, which aborts the cutscene.
    [InlineData(0.5f, float.PositiveInfinity, false, 2.9f, 3.2f, true)]
    public void ParallelActions_EndTheFrame_WhenAllEnd_OrTheMainOneDoes_ElseTheTimeLimitAborts(
        float mainTime, float otherTime, bool endMainAction, float minEnd, float maxEnd, bool aborted)
    {
        var main = Timed(mainTime, main: true);
        var other = Timed(otherTime);
        var m = Manager(new CutsceneManager.Frame { Scenes = [main, other], Time = 3f, EndMainAction = endMainAction });
        Start(m);
        float t = 0f;
        // The bound of 5 s lies above the frame's limit of 3 s, so a cutscene that fails to end
        // makes the test fail and not hang.
        while (m.Inited && t < 5f)
        {
            engine.Frame(Step);
            t += Step;
        }

        Assert.InRange(t, minEnd, maxEnd);
        Assert.Equal(aborted ? 0 : 1, normalEnds);
        Assert.Equal(aborted ? 1 : 0, forcedEnds);
        Assert.Equal(aborted, m.ForcedStop);
        // Holds in all three cases: an action that was cut short must be stopped too, or it would
        // run on after its cutscene.
        Assert.False(main.IsPlaying);
        Assert.False(other.IsPlaying);
    }

    [Fact]
    public void Frames_PlayInOrder_EachWithItsOwnTimeLimit()
    {
        var first = Timed(0.3f);
        var second = Timed(0.3f);
        var m = Manager(
            new CutsceneManager.Frame { Scenes = [first], Time = 1f },
            new CutsceneManager.Frame { Scenes = [second], Time = 1f });
        Start(m);
        // Start plays the first frame's actions at once, before any engine frame has run.
        Assert.True(first.IsPlaying);
        Assert.False(second.IsPlaying);
        Run(0.45f);
        Assert.Equal(1, m.CurrentIndex);
        Assert.True(second.IsPlaying);
        // The second frame's limit counts from its own start, not the cutscene's.
        Assert.InRange(m.TimeLeft, 0.7f, 0.9f);
        Run(0.3f);
        Assert.False(m.Inited);
        Assert.Equal((1, 0), (normalEnds, forcedEnds));
    }

    [Fact]
    public void TheHerosDeath_AbortsTheCutscene_AndLaterDeathsCallNoOldCutscene()
    {
        var endless = Timed(float.PositiveInfinity);
        var m = Manager(new CutsceneManager.Frame { Scenes = [endless], Time = 30f });
        Start(m);
        Run(0.2f);
        // The abort happens within this call; no engine frame is run before the checks.
        hero.Die();
        Assert.False(m.Inited);
        Assert.Equal((0, 1), (normalEnds, forcedEnds));
        Assert.False(endless.IsPlaying);

        // Played again to its end (the hero back on his feet), then the hero dies: nothing is called.
        hero.Resurrect();
        var quick = Timed(0.2f);
        var again = Manager(new CutsceneManager.Frame { Scenes = [quick], Time = 5f });
        Start(again);
        Run(0.4f);
        Assert.Equal((1, 1), (normalEnds, forcedEnds));
        // Both managers have ended by now, one aborted and one finished. Unchanged counters show
        // that neither still reacts to the death.
        hero.Die();
        Assert.Equal((1, 1), (normalEnds, forcedEnds));
    }

    [Fact]
    public void StartingAgain_BeginsAtTheFirstFrame_AndListensToTheDeathOnce()
    {
        var first = Timed(0.2f);
        var second = Timed(float.PositiveInfinity);
        var m = Manager(
            new CutsceneManager.Frame { Scenes = [first], Time = 30f },
            new CutsceneManager.Frame { Scenes = [second], Time = 30f });
        Start(m);
        Run(0.4f);
        Assert.Equal(1, m.CurrentIndex);
        // Started again while the second frame is playing, with no stop in between, so Init itself
        // has to end the running action and go back.
        Start(m);
        Assert.Equal(0, m.CurrentIndex);
        Assert.True(first.IsPlaying);
        Assert.False(second.IsPlaying);
        hero.Die();
        // The manager was started twice, but one death must give one abort. A second subscription
        // left over from the first start could raise this to 2.
        Assert.Equal(1, forcedEnds);
    }

    [Fact]
    public void WalkToPoint_WaitsWhileTheHeroSitsInAVehicle()
    {
        var interactions = new SceneObject("PlayerInteractionsManager").AddComponent<global::Game.Vehicle.PlayerInteractionsManager>();
        interactions.Player = hero;
        interactions.inVehicle = true;
        var walk = Action<CutscenePlayerMoveToPoint>("Walk");
        walk.EndPosition = new SceneObject("End").Transform;
        walk.EndPosition.Position = new Vector3(0f, 0f, 5f);
        var m = Manager(new CutsceneManager.Frame { Scenes = [walk], Time = 10f });
        Start(m);
        // The frame's limit of 10 s is well above the time run here, so it cannot end the wait.
        Run(1f);
        Assert.False(walk.ControlTaken);
        // The walk disables the hero's own component when it takes control, so an enabled hero
        // still steers himself.
        Assert.True(hero.Enabled);
        Assert.True(hero.Transform.Position.Z < 0.1f);

        interactions.inVehicle = false;
        Run(0.3f);
        Assert.True(walk.ControlTaken);
        Assert.False(hero.Enabled);
    }

    [Fact]
    public void AManagerWithoutFrames_CannotStart()
    {
        var m = Manager();
        // The refusal comes before the manager counts as started, so no half-begun cutscene is
        // left.
        Assert.Throws<InvalidOperationException>(() => Start(m));
        Assert.False(m.Inited);
    }

    [Fact]
    public void CameraControls_InConsecutiveFrames_KeepTheCutsceneCamera_ThenGiveBackTheStartMode()
    {
        var startMode = rig.GetCurrentCameraMode();
        var firstView = Camera(new Vector3(6f, 3f, -6f));
        var secondView = Camera(new Vector3(-6f, 3f, -6f));
        // The timed main actions set the length of the frames, 1.5 s and then 3 s, and the camera
        // actions are cut short with them.
        var m = Manager(
            new CutsceneManager.Frame { Scenes = [firstView, Timed(1.5f, main: true)], Time = 3f, EndMainAction = true },
            new CutsceneManager.Frame { Scenes = [secondView, Timed(3f, main: true)], Time = 5f, EndMainAction = true });
        Start(m);
        // The change of mode blends over at most a second; then the camera holds at the viewpoint.
        Run(1.2f);
        Assert.IsType<LookAtCameraMode>(rig.GetCurrentCameraMode());
        // Another camera action follows in the next frame, so this one must not give the mode
        // back. The last one does, as checked further down.
        Assert.False(firstView.ChangesModeOnEnd);
        Assert.True(Vector3.Distance(rig.ViewCamera!.Transform.Position, firstView.CameraPosition!.Position) < 0.2f);

        // Now 1.7 s in, past the 1.5 s of the first frame.
        Run(0.5f);
        Assert.Equal(1, m.CurrentIndex);
        Assert.IsType<LookAtCameraMode>(rig.GetCurrentCameraMode());
        Assert.True(secondView.ChangesModeOnEnd);
        // At 4.2 s the second frame, which ends at about 4.5 s, is still playing and the camera
        // has had time to arrive.
        Run(2.5f);
        Assert.True(Vector3.Distance(rig.ViewCamera!.Transform.Position, secondView.CameraPosition!.Position) < 0.2f);
        // The held camera looks at the hero.
        var toHero = Vec3.Normalize(hero.Transform.Position + Vector3.UnitY - rig.ViewCamera.Transform.Position);
        // 0.95 allows an angle of about 18 degrees between the view and a point 1 m above the
        // hero's feet.
        Assert.True(Vector3.Dot(toHero, rig.ViewCamera.Transform.Forward) > 0.95f);

        Run(0.5f);
        Assert.False(m.Inited);
        // It must be the very object that was active before, not just a mode of the same type.
        Assert.Same(startMode, rig.GetCurrentCameraMode());
        Assert.Null(secondView.BorrowedMode);
        Assert.Equal(0, engine.Log.ErrorCount);
    }

    [Fact]
    public void WalkToPoint_AsMainAction_EndsTheFrameAtThePoint_AndGivesTheHeroBack()
    {
        var walk = Action<CutscenePlayerMoveToPoint>("Walk");
        walk.IsMainAction = true;
        walk.MoveSpeed = 0.5f;
        walk.EndPosition = new SceneObject("End").Transform;
        walk.EndPosition.Position = new Vector3(3f, 0f, 6f);
        var view = Camera(new Vector3(8f, 4f, 0f));
        var m = Manager(new CutsceneManager.Frame { Scenes = [walk, view], Time = 15f, EndMainAction = true });
        Start(m);
        Run(0.5f);
        Assert.True(walk.ControlTaken);
        Assert.False(hero.Enabled);
        float t = 0f;
        while (m.Inited && t < 15f)
        {
            engine.Frame(Step);
            t += Step;
        }

        Assert.Equal((1, 0), (normalEnds, forcedEnds));
        // The walk ends near the point, not exactly on it, so the check allows 0.8 m.
        Assert.True(Vector3.Distance(hero.Transform.Position, walk.EndPosition.Position) <= 0.5f + 0.3f);
        Assert.True(hero.Enabled);
        Assert.False(view.IsPlaying);
        Assert.NotSame(view.BorrowedMode, rig.GetCurrentCameraMode());
        Assert.Equal(0, engine.Log.ErrorCount);
    }

    [Fact]
    public void WalkToPoint_FollowsTheAgentsPath_AroundAWall()
    {
        var wall = new SceneObject("Wall") { Layer = GameLayers.Terrain };
        // The wall spans x from -3 to 3 at z = 4, right across the straight line from the hero to
        // the goal at z = 8. Going round it takes about 10 m.
        wall.Transform.Position = new Vector3(0f, 1f, 4f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(6f, 2f, 0.5f);
        engine.Frame(Step);
        // Baked after the wall is in place, as the path can only avoid what the navigation data
        // contains.
        engine.Navigation.Bake(new Overcity.Engine.Navigation.NavBakeSettings { Region = Bounds.FromMinMax(new Vector3(-15f, -1f, -10f), new Vector3(15f, 3f, 15f)) });
        var walk = Action<CutscenePlayerMoveToPoint>("Walk");
        walk.IsMainAction = true;
        walk.MoveSpeed = 0.5f;
        walk.EndPosition = new SceneObject("End").Transform;
        walk.EndPosition.Position = new Vector3(0f, 0f, 8f);
        var m = Manager(new CutsceneManager.Frame { Scenes = [walk], Time = 20f, EndMainAction = true });
        Start(m);
        float t = 0f;
        while (m.Inited && t < 20f)
        {
            engine.Frame(Step);
            t += Step;
        }

        Assert.Equal((1, 0), (normalEnds, forcedEnds));
        // Beyond z = 4.25 the hero has passed the wall, so 7 cannot be reached by pushing against
        // it.
        Assert.True(hero.Transform.Position.Z > 7f);
    }

    [Fact]
    public void BlackScreen_StaysOpaqueTwoSeconds_ThenFadesByAFixedStepEachFrame()
    {
        var cover = new SceneObject("BlackScreen", new RectTransform()).AddComponent<Image>();
        cover.Color = Color.Black;
        cover.SceneObject.SetActive(false);
        // The component sits on its own object, because the cover is inactive while hidden and
        // could not watch for the next teleport.
        var show = new SceneObject("BlackScreenShow").AddComponent<BlackScreenShow>();
        show.BlackScreen = cover;
        Run(0.2f);
        Assert.False(cover.SceneObject.ActiveSelf);

        InteractivePanelContainer.TeleportState = true;
        engine.Frame(Step);
        // The request is a static flag that is taken back within one frame, so a single teleport
        // shows the screen once.
        Assert.False(InteractivePanelContainer.TeleportState);
        Assert.True(cover.SceneObject.ActiveSelf);
        Run(1.95f);
        Assert.Equal(1f, cover.Color.A);

        int frames = 0;
        while (cover.SceneObject.ActiveSelf && frames < 400)
        {
            engine.Frame(Step);
            frames++;
        }
        // About 170 frames from opaque to hidden means a loss of roughly 0.006 alpha per frame.
        // The limit of 400 in the loop only stops a fade that never ends.
        Assert.InRange(frames, 166, 172);
        // Ready for the next teleport: opaque again, hidden.
        Assert.Equal(1f, cover.Color.A);
        Assert.False(show.Showing);
    }
}
