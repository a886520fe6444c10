/*
 * Covers the debug keys, the city's cutscene and the demo arena in the loaded city. City builds an
 * engine as a debug build or not, and the tests send keys through DebugKeysTests.Press or move the
 * hero and then run frames. The cutscene tests work as a pair: one puts the hero inside the
 * trigger volume and follows the scene to its end, the other sets him down just outside and
 * expects nothing to start. Three of the checks also require an error log that stays empty.
 */
using System.Numerics;
using Game.Character;
using Game.Character.CharacterController;
using Game.Content;
using Game.Cutscenes;
using Overcity.Engine.Input;
using Overcity.Game.Tests.Camera;

namespace Overcity.Game.Tests.Content;

public sealed class CityDebugToolsTests
{
    /// <summary>
    /// The flag decides whether the engine counts as a debug build, and it has to be settled here,
    /// before the scene loads and its tools set themselves up.
    /// </summary>
    private static Engine.Engine City(bool debug)
    {
        var engine = DebugKeysTests.Make(debug);
        GameScenes.Register(engine);
        engine.Scenes.LoadSceneNow(GameScenes.Game);
        engine.Frames(30);
        return engine;
    }

    // Inactive objects are not found by path from the scene, so the panels are looked up under the canvas.
    private static Overcity.Engine.Scene.SceneObject Panel(Engine.Engine engine, string name) =>
        engine.Find("UI/Canvas")!.Transform.Find(name)!.SceneObject;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheDebugTools_ShowAndAnswerTheirKeys_OnlyInADebugBuild(bool debug)
    {
        using var engine = City(debug);
        var cheats = engine.FindObjectOfType<CheatManager>()!;
        var killer = engine.FindObjectOfType<PlayerKiller>()!;
        var cutscene = engine.FindObjectOfType<CutsceneManager>()!;
        var hero = PlayerManager.Instance!.Player!;
        // The build flag doubles as the expected value, so one body covers both cases: with true
        // each tool must answer, with false the same key presses must change nothing.
        Assert.Equal(debug, cheats.cheatPanel!.ActiveSelf);
        Assert.False(killer.KillButton!.ActiveInHierarchy);

        DebugKeysTests.Press(engine, DebugToolsContent.CheatsKey);
        Assert.Equal(debug, killer.KillButton.ActiveInHierarchy);

        DebugKeysTests.Press(engine, DebugToolsContent.CutsceneKey);
        Assert.Equal(debug, cutscene.Inited);

        // The kill key goes last, so the cheat and cutscene keys are tried on a living hero.
        DebugKeysTests.Press(engine, killer.KillKey);
        Assert.Equal(debug, hero.Dead);
        Assert.Equal(0, engine.Log.ErrorCount);
    }

    [Fact]
    public void TheCityCutscene_StartsInItsVolume_HoldsTheCamera_AndEndsWithTheHeroAtItsPoint()
    {
        using var engine = City(false);
        var cutscene = engine.FindObjectOfType<CutsceneManager>()!;
        var manager = CameraManager.Instance!;
        var startMode = manager.GetCurrentCameraMode();
        var hero = PlayerManager.Instance!.Player!;
        var body = hero.MainRigidbody()!;
        // Keeps the hero's own height and takes only X and Z from the volume's centre, so he is
        // neither lifted nor sunk into the ground.
        var inside = DebugToolsContent.TriggerCentre with { Y = hero.Transform.Position.Y };
        hero.Transform.Position = inside;
        // The body is moved along with the transform, so that physics and scene agree on where he
        // stands when the trigger is tested.
        body.Position = inside;
        engine.Frames(5);
        Assert.True(cutscene.Inited);
        Assert.False(Panel(engine, "Game").ActiveSelf);
        Assert.True(Panel(engine, "Cutscene").ActiveSelf);

        int frames = 0;
        // The cap of 1200 frames, 20 seconds at 60 a second, ends the loop if the cutscene never
        // finishes; the check after it then fails instead of the run hanging.
        while (cutscene.Inited && frames < 1200)
        {
            engine.Frame(1f / 60f);
            frames++;
            // Two seconds in, the camera must have arrived within 0.3 units of its viewpoint.
            if (frames == 120)
            {
                Assert.True(Vector3.Distance(manager.ViewCamera!.Transform.Position, DebugToolsContent.Viewpoint) < 0.3f);
            }
        }

        Assert.False(cutscene.Inited);
        Assert.False(cutscene.ForcedStop);
        var end = DebugToolsContent.WalkEnd;
        // Measured on the ground plane only, X and Z, so the height at which the hero stands does
        // not count.
        Assert.True(Vector2.Distance(new Vector2(hero.Transform.Position.X, hero.Transform.Position.Z), new Vector2(end.X, end.Z)) < 1f);
        Assert.True(hero.Enabled);
        // The same mode object as before the cutscene must be back, not merely one of the same
        // kind.
        Assert.Same(startMode, manager.GetCurrentCameraMode());
        Assert.True(Panel(engine, "Game").ActiveSelf);
        Assert.False(Panel(engine, "Cutscene").ActiveSelf);
        Assert.Equal(0, engine.Log.ErrorCount);
    }

    [Theory]
    // Beside the volume, as a mission's teleport once left him: his sensor spheres reach in, his body does not.
    [InlineData(-13f, 21f)]
    [InlineData(-13.4f, 24f)]
    [InlineData(-9f, 27.4f)]
    public void TheHeroBesideTheCutscenesVolume_StandsStill_ItsWalkDoesNotTakeHim(float x, float z)
    {
        using var engine = City(false);
        var cutscene = engine.FindObjectOfType<CutsceneManager>()!;
        var hero = PlayerManager.Instance!.Player!;
        var at = new Vector3(x, 0.25f, z);
        // He is set down with time stopped and left so for 30 frames, then time runs for 120 more.
        // The cutscene must not start in either stretch, and he may drift less than 1 unit.
        engine.Time.TimeScale = 0f;
        Assert.True(global::Game.Vehicle.PlayerInteractionsManager.Instance!.TeleportPlayerToPosition(at, System.Numerics.Quaternion.Identity));
        engine.Frames(30);
        engine.Time.TimeScale = 1f;
        engine.Frames(120);
        Assert.False(cutscene.Inited);
        var p = hero.Transform.Position;
        Assert.True(Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(x, z)) < 1f, $"the hero went from {at} to {p}");
    }

    [Fact]
    public void TheCheatPanel_OpensTheDemoArena_WhereEnemiesComeForTheHero()
    {
        using var engine = City(true);
        // The arena's builder has to be known under its name before OpenDemo asks for that scene.
        // The 600 frames cover the change of scene and leave the enemies time to run without
        // logging an error.
        engine.Scenes.Register(DemoContent.SceneName, _ => DemoContent.Build());
        engine.FindObjectOfType<DebugToolKeys>()!.OpenDemo();
        engine.Frames(600);

        Assert.Equal(DemoContent.SceneName, engine.Scenes.ActiveScene.Name);
        Assert.NotEmpty(engine.FindObjectsOfType<global::Game.Character.Demo.EnemyAI>());
        Assert.Equal(0, engine.Log.ErrorCount);
    }
}
