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
        f.Car.VehicleSpecificPrefab!.HasRadio = hasRadio;
        f.Run(0.1f);
        Assert.True(f.GetIn());
        Assert.Equal(hasRadio, radio.IsPlay);
        var music = BackgroundMusic.Instance!;
        music.PlayTimeQuestClip();
        Assert.False(radio.IsPlay);
        music.StopTimeQuestClip();
        Assert.Equal(hasRadio, radio.IsPlay);
        f.Run(4f);
        f.Interactions.GetOutFromVehicle(false);
        Assert.False(radio.IsPlay);
    }
}
