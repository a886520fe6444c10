using System.Numerics;
using Game.Character;
using Game.Character.CharacterController;
using Game.Character.CharacterController.Enums;
using Game.Combat;
using Game.Content;
using Game.Core;
using Game.GlobalComponent;
using Overcity.Engine.Physics;
using Overcity.Engine.Scene;

namespace Overcity.Game.Tests.Character;

/// <summary>The rope in the city's set-up: the camera rig, the on-screen controls and the targeting service.</summary>
public sealed class RopeTargetingTests : IDisposable
{
    private readonly Engine.Engine engine = new(Engine.EngineOptions.ForTests());

    public RopeTargetingTests() => GameLayers.Apply(engine);

    public void Dispose() => engine.Dispose();

    [Fact]
    public void Shot_GoesThroughTheCrosshair_NotTheScreenCentre()
    {
        var ground = new SceneObject("Ground") { Layer = GameLayers.Terrain };
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(400f, 1f, 400f);
        var sounds = new SceneObject("PointSounds").AddComponent<PointSoundManager>();
        sounds.AudioClips.Add(new PointSoundManager.AudioClipConfig { name = "Rope", type = TypeOfSound.RopeShoot });
        // Built in the city's order: the hero is set up once the rig and the controls are there to be found.
        var heroObject = engine.Instantiate(new HeroTemplates().Hero, Vector3.Zero, Quaternion.Identity);
        CameraRigContent.Build(heroObject.Transform);
        ControlsUiContent.Build();
        var targeting = TargetingContent.Build();
        heroObject.GetComponent<PlayerInitializer>()!.Initialaize();
        var hero = heroObject.GetComponent<Player>()!;
        engine.Frames(70);
        var motor = hero.AnimationController!;

        // A small crate where the crosshair (above the middle of the screen) points, out of the centre's line.
        var ray = targeting.GetCameraScreenPointToRay();
        var crate = new SceneObject("Crate") { Layer = GameLayers.SmallDynamic };
        crate.Transform.Position = ray.Origin + ray.Direction * 12f;
        crate.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
        crate.AddComponent<PseudoDynamicObject>();
        var centre = CameraManager.Instance!.ViewCamera!.MainCamera.ScreenPointToRay(new Vector3(engine.Screen.Width * 0.5f, engine.Screen.Height * 0.5f, 0f));
        Assert.False(engine.Physics.Raycast(centre, out _, 100f, 1 << GameLayers.SmallDynamic));

        engine.Input.Virtual.SetButtonDown("ShootRope");
        engine.Frames(3);
        engine.Input.Virtual.SetButtonUp("ShootRope");
        Assert.Equal(RopeShootState.DragStarting, motor.RopeState);
        Assert.Equal("Crate", motor.RopeTarget.Collider.SceneObject.Name);
        Assert.True(engine.Log.ErrorCount == 0, engine.Log.LastError);
    }
}
