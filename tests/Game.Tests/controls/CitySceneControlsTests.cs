/*
 * Checks that virtual input, the hero, the camera and the control panels work together in the real
 * city scene. The constructor loads the scene and runs 70 frames before a test touches anything;
 * the tests then write axes and buttons and read the shared managers.
 */
using System.Numerics;
using Game.Character;
using Game.Content;

namespace Overcity.Game.Tests.Controls;

public sealed class CitySceneControlsTests : IDisposable
{
    private readonly Engine.Engine engine = new(Engine.EngineOptions.ForTests());

    public CitySceneControlsTests()
    {
        GameScenes.Register(engine);
        engine.Scenes.LoadSceneNow(GameScenes.Game);
        engine.Frames(70);
    }

    public void Dispose() => engine.Dispose();

    [Fact]
    public void City_TheStickWalksTheHero_AndTheOnFootCameraFollowsHim()
    {
        var hero = global::Game.Character.CharacterController.PlayerManager.Instance!.Player!.SceneObject;
        var manager = CameraManager.Instance!;
        Assert.IsType<ThirdPersonCameraModeBIG>(manager.GetCurrentCameraMode());
        Assert.Same(manager.ViewCamera!.MainCamera, engine.Rendering.Main);
        var start = hero.Transform.Position;
        engine.Input.Virtual.SetAxis("Vertical", 1f);
        engine.Frames(60);
        engine.Input.Virtual.SetAxis("Vertical", 0f);
        var moved = hero.Transform.Position - start;
        // Only X and Z count, so a change in height doesn't add to the distance. Sixty frames are
        // one second, which makes the range a walking pace of 3 to 5 m/s.
        Assert.InRange(new Vector2(moved.X, moved.Z).Length(), 3f, 5f);
        // Gives the camera half a second to settle behind the hero before the distance is
        // measured.
        engine.Frames(30);
        float distance = Vector3.Distance(manager.ViewCamera.Transform.Position, hero.Transform.Position);
        Assert.InRange(distance, 3f, 7f);
        Assert.Equal(0, engine.Log.ErrorCount);
    }

    [Fact]
    public void City_OpensTheWalkingPanel_AndAimWithoutAGunKeepsTheWideView()
    {
        Assert.Equal(ControlsType.Character, ControlsPanelManager.Instance!.ActivePanel!.ControlsType);
        engine.Input.Virtual.SetButtonDown("Aim");
        engine.Frames(30);
        // Only a ranged weapon aims; bare hands keep the walking view.
        Assert.Equal(60f, CameraManager.Instance!.ViewCamera!.fieldOfView, 1);
        // Also shows that the panel follows the requested type although the hero is still on foot.
        global::Game.Character.Controls.SetControlsByType(ControlsType.Car);
        Assert.Equal(ControlsType.Car, ControlsPanelManager.Instance.ActivePanel!.ControlsType);
    }
}
