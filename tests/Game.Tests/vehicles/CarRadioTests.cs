/*
 * Checks two things that follow the hero in and out of a vehicle: whether the car's radio plays
 * and what the camera looks at. Both tests take car, hero and engine from a VehicleFixture and add
 * the radio or the camera rig themselves. They then board, leave and read the state after each
 * step, so the steps depend on their order.
 */
using System.Numerics;
using Game.GlobalComponent;
using Overcity.Engine.Audio;
using Overcity.Engine.Scene;

namespace Overcity.Game.Tests.Vehicles;

public sealed class CarRadioTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheRadio_PlaysInACarThatHasOne_AndComesBackAfterATimedQuestOnlyThere(bool hasRadio)
    {
        using var f = new VehicleFixture(new Vector3(-3f, 0f, 0.1f), null, () =>
        {
            var musicObject = new SceneObject("BackgroundMusic");
            musicObject.AddComponent<AudioSource>();
            musicObject.AddComponent<BackgroundMusic>();
        });
        var radio = new SceneObject("Radio").AddComponent<RadioManager>();
        radio.m_Stations = new MusicList([new RadioStation { Name = "A", AudioClips = [AudioClips.Tone("a", 220f, 30f, 0.3f)] }]);
        // Set before the hero boards, so that getting in already decides whether the radio starts.
        f.Car.VehicleSpecificPrefab!.HasRadio = hasRadio;
        f.Run(0.1f);
        Assert.True(f.GetIn());
        Assert.Equal(hasRadio, radio.IsPlay);
        var music = BackgroundMusic.Instance!;
        music.PlayTimeQuestClip();
        Assert.False(radio.IsPlay);
        // The case without a radio matters here: the end of the quest clip must bring back what
        // played before, not start a radio the car lacks.
        music.StopTimeQuestClip();
        Assert.Equal(hasRadio, radio.IsPlay);
        // Getting out is refused while the hero is still being fitted to the seat, so the fitting
        // is given time to end.
        f.Run(4f);
        f.Interactions.GetOutFromVehicle(false);
        Assert.False(radio.IsPlay);
    }
}

public sealed class VehicleCameraTests
{
    [Fact]
    public void TheChaseCamera_FollowsTheCarWhileTheHeroDrives_TheStartModeTheHeroOutside_AndTheDeathModeHisBody()
    {
        using var f = new VehicleFixture(new Vector3(-3f, 0f, 0.1f));
        var camera = global::Game.Content.CameraRigContent.Build(f.Hero.Transform);
        f.Run(0.2f);
        Assert.True(f.GetIn());
        Assert.Same(f.Car.Transform, camera.CameraTarget);
        Assert.Equal(global::Game.Character.Modes.Type.ThirdPersonVehicle, camera.GetCurrentCameraMode()!.Type);
        f.Run(4f);
        f.Interactions.GetOutFromVehicle(false);
        Assert.Same(f.Hero.Transform, camera.CameraTarget);
        Assert.Same(camera.ActivateModeOnStart, camera.GetCurrentCameraMode());
        // A thousand points kill the hero; the half second after it lets the ragdoll appear, which
        // the next check dereferences.
        f.Hero.OnHit(global::Game.Character.CharacterController.DamageType.Explosion, null, 1000f, Vector3.Zero, Vector3.Zero);
        f.Run(0.5f);
        Assert.Same(global::Game.Character.CharacterController.Human.GetHipsTransform(f.Hero.CurrentRagdoll!), camera.CameraTarget);
        Assert.Equal(global::Game.Character.Modes.Type.Dead, camera.GetCurrentCameraMode()!.Type);
        Assert.True(f.Engine.Log.ErrorCount == 0, f.Engine.Log.LastError);
    }
}
