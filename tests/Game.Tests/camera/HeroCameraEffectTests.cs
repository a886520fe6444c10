/*
 * Checks that the hero's movement starts and stops the right camera effects. The constructor
 * builds a floor, the hero, the camera rig and the controls in the order the set-up needs, and
 * lets them run for half a second. Tests then hold keys through engine.Input or call the hero's
 * methods directly, advance time with Run and look at the effect components, which sit on the same
 * object as the EffectManager.
 */
using System.Numerics;
using Game.Character;
using Game.Character.CameraEffects;
using Game.Character.CharacterController;
using Game.Content;
using Overcity.Engine.Input;
using Overcity.Engine.Physics;
using Overcity.Engine.Scene;

namespace Overcity.Game.Tests.Camera;

public sealed class HeroCameraEffectTests : IDisposable
{
    private const float Step = 0.02f;

    private readonly Engine.Engine engine = new(Engine.EngineOptions.ForTests());
    private readonly Player hero;
    private readonly EffectManager effects;

    public HeroCameraEffectTests()
    {
        GameLayers.Apply(engine);
        // With the fixed step equal to the frame step, a frame carries one physics step, so frames
        // and simulated time stay in line.
        engine.Time.FixedDeltaTime = Step;
        var ground = new SceneObject("Ground") { Layer = GameLayers.Terrain };
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(400f, 1f, 400f);
        // As the city does it: the hero, then the rig behind him, then his set-up, which finds the rig's input hub.
        var o = engine.Instantiate(new HeroTemplates().Hero, Vector3.Zero, Quaternion.Identity);
        CameraRigContent.Build(o.Transform);
        ControlsUiContent.Build();
        o.GetComponent<PlayerInitializer>()!.Initialaize();
        hero = o.GetComponent<Player>()!;
        effects = EffectManager.Instance!;
        // These 25 frames count towards the scene's running time, on which the landing test
        // depends.
        Run(0.5f);
    }

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// Rounds up, so a fraction of a step still gets a whole frame.
    /// </summary>
    private void Run(float seconds)
    {
        for (int i = 0; i < (int)MathF.Ceiling(seconds / Step); i++)
        {
            engine.Frame(Step);
        }
    }

    /// <summary>
    /// W stays held after Shift is released, so the hero can go on moving and it is the end of the
    /// sprint, not a standstill, that has to stop the shake.
    /// </summary>
    [Fact]
    public void Sprinting_ShakesTheCameraOnALoop_UntilTheSprintEnds()
    {
        var shake = effects.GetComponent<SprintShake>()!;
        engine.Input.SetKey(Key.W, true);
        engine.Input.SetKey(Key.LeftShift, true);
        Run(1f);
        Assert.Equal(Player.MoveState.Sprint, hero.CurrentMoveState);
        Assert.True(shake.Playing);
        Assert.True(shake.Loop);
        // Two further seconds show that the shake does not simply run out while the sprint lasts.
        Run(2f);
        Assert.True(shake.Playing);

        engine.Input.SetKey(Key.LeftShift, false);
        Run(0.5f);
        Assert.NotEqual(Player.MoveState.Sprint, hero.CurrentMoveState);
        Assert.False(shake.Playing);
        Assert.True(engine.Log.ErrorCount == 0, engine.Log.LastError);
    }

    [Fact]
    public void AKnockDown_EndsTheSprintShake()
    {
        var shake = effects.GetComponent<SprintShake>()!;
        engine.Input.SetKey(Key.W, true);
        engine.Input.SetKey(Key.LeftShift, true);
        Run(1f);
        Assert.True(shake.Playing);
        // No frame runs between this call and the check, so the call itself has to stop the shake,
        // even with both keys still held.
        hero.ReplaceOnRagdoll(true);
        Assert.False(shake.Playing);
    }

    /// <summary>
    /// The first impact comes about half a second into the scene and must be ignored. After Run(5)
    /// the scene is about 5.5 s old, and the same impact plays the effect.
    /// </summary>
    [Fact]
    public void ALanding_DipsTheCameraByItsSpeed_OnlyOnceTheSceneHasRunFiveSeconds()
    {
        var fall = effects.GetComponent<Fall>()!;
        hero.OnFallImpact(new Vector3(0f, -4f, 0f));
        Assert.False(fall.Playing);

        Run(5f);
        var before = CameraManager.Instance!.ViewCamera!.Transform.Position;
        hero.OnFallImpact(new Vector3(0f, -4f, 0f));
        Assert.True(fall.Playing);
        // A fall of -4 along Y arrives as a positive speed of 4.
        Assert.Equal(4f, fall.ImpactVelocity);
        // After five frames the view has to be at least 0.05 lower than just before the landing.
        Run(0.1f);
        Assert.True(CameraManager.Instance.ViewCamera.Transform.Position.Y < before.Y - 0.05f);
    }
}
