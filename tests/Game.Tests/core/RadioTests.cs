/*
 * Exercises the radio, the background music and the music volume inside an engine that is stepped
 * by hand in 0.02 s frames. xUnit creates a new instance for each case, so every test gets its own
 * engine, and Dispose ends it. The station tests call Radio for a manager and a music player that
 * work together, move time on with Frame or Run, and then read the audio source the music player
 * exposes. The last test builds its music inside a registered scene instead, because there the
 * scene's name decides the result.
 */
using Game.Core;
using Game.GlobalComponent;
using Overcity.Engine.Audio;
using Overcity.Engine.Scene;
using Overcity.Game.Tests.Core.Support;

namespace Overcity.Game.Tests.Core;

public sealed class RadioTests : IDisposable
{
    private const float Step = 0.02f;
    private readonly RecordingLoggerFactory log = new();
    private readonly Engine.Engine engine;

    public RadioTests()
    {
        engine = new Engine.Engine(log.Options());
        engine.Time.FixedDeltaTime = Step;
    }

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// At 100 samples a second on one channel the sample count is the length times 100, so a 200 s
    /// clip has 20000 samples.
    /// </summary>
    private static AudioClip Clip(string name, float seconds) => AudioClip.Create(name, (int)(seconds * 100), 1, 100);

    /// <summary>
    /// Adds the AudioSource ahead of BackgroundMusic, so the source is already on the object when
    /// the music component is created. Stations are assigned only after the manager exists, so
    /// tests that play them run at least one frame before calling EnableRadio.
    /// </summary>
    private (RadioManager Radio, BackgroundMusic Music) Radio(params RadioStation[] stations)
    {
        var musicObject = new SceneObject("BackgroundMusic");
        musicObject.AddComponent<AudioSource>();
        var music = musicObject.AddComponent<BackgroundMusic>();
        var radio = new SceneObject("Radio").AddComponent<RadioManager>();
        radio.m_Stations = new MusicList([.. stations]);
        return (radio, music);
    }

    private void Run(float seconds)
    {
        // Rounded because 0.02 has no exact float form: a quotient just under 25 for 0.5 s would
        // lose a frame if it were cut off.
        int frames = (int)MathF.Round(seconds / Step);
        for (int i = 0; i < frames; i++)
        {
            engine.Frame(Step);
        }
    }

    [Fact]
    public void GetRandomIndex_OfOneOrNoClips_IsZero_AndOtherwiseNeverTheExcludedIndex()
    {
        var (radio, _) = Radio();
        // With a single clip the only index is also the excluded one, and 0 still comes back.
        Assert.Equal(0, radio.GetRandomIndex(0, 1, 0));
        Assert.Equal(0, radio.GetRandomIndex(0, 0, 0));
        // The pick is random, so one draw would prove little; fifty draws make a stray 1 very
        // likely to show.
        for (int i = 0; i < 50; i++)
        {
            Assert.NotEqual(1, radio.GetRandomIndex(0, 3, 1));
        }
    }

    /// <summary>
    /// The station was left 30 s into a 200 s clip. Away for 60 s gives 90 and for 168.4 s gives
    /// 198.4, so the clip resumes there; 168.6 s gives 198.6, past the 198.5 s cap, so the next
    /// clip plays.
    /// </summary>
    [Theory]
    [InlineData(60f, true, 90f)]
    [InlineData(168.4f, true, 198.4f)]
    [InlineData(168.6f, false, 0f)]
    public void ComingBackToAStation_ResumesItsTrackInImaginedTime_UntilTheTrackWouldHaveEnded(float away, bool same, float at)
    {
        var a = new RadioStation { Name = "A", AudioClips = [Clip("a0", 200f), Clip("a1", 200f)], StationEnabled = true };
        var (radio, music) = Radio(a);
        Run(1f);
        // Written after the warm-up second, so nothing done at start-up can replace these values.
        // LastTime may be negative (about 1 - 60 = -59), which works because the time away is a
        // difference between two clock readings.
        a.CurrentClipIndex = 0;
        a.LastClipTime = 30f;
        a.LastTime = engine.Time.FixedElapsed - away;
        radio.EnableRadio();
        var source = music.GetAudioSource()!;

        if (same)
        {
            Assert.Equal(0, a.CurrentClipIndex);
            Assert.Equal("a0", source.Clip!.Name);
            Assert.Equal(Math.Min(at, 198.5f), source.Time, 1);
        }
        else
        {
            // With clip 0 excluded, index 1 is the only choice left of two, which makes the
            // outcome predictable.
            Assert.Equal(1, a.CurrentClipIndex);
            Assert.Equal("a1", source.Clip!.Name);
        }
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void HoldingTheRadioAxis_ChangesNothing_UntilItIsReleased()
    {
        var stations = new RadioStation[3];
        for (int i = 0; i < 3; i++)
        {
            stations[i] = new RadioStation { Name = "S" + i, AudioClips = [Clip("c" + i, 100f)] };
        }
        var (radio, _) = Radio(stations);
        engine.Frame(Step);
        radio.EnableRadio();
        int first = radio.CurrentRadioIndex;

        // The station changes on release, so 25 frames of holding must not step through the list.
        engine.Input.Virtual.SetAxis("Radio", 1f);
        Run(0.5f);
        Assert.Equal(first, radio.CurrentRadioIndex);

        engine.Input.Virtual.SetAxis("Radio", 0f);
        engine.Frame(Step);
        Assert.Equal((first + 1) % 3, radio.CurrentRadioIndex);

        // One press and release of the negative side steps back by one, which undoes the step
        // above.
        engine.Input.Virtual.SetAxis("Radio", -1f);
        engine.Frame(Step);
        engine.Input.Virtual.SetAxis("Radio", 0f);
        engine.Frame(Step);
        Assert.Equal(first, radio.CurrentRadioIndex);
    }

    [Fact]
    public void LeavingAStation_RecordsWhereItWas_AndDisableRadioStopsThePlay()
    {
        var a = new RadioStation { Name = "A", AudioClips = [Clip("a0", 300f)] };
        var b = new RadioStation { Name = "B", AudioClips = [Clip("b0", 300f)] };
        var (radio, music) = Radio(a, b);
        engine.Frame(Step);
        radio.EnableRadio();
        var current = radio.CurrentRadioIndex == 0 ? a : b;
        // Read before NextStation, because the source moves on to the other station. No frame runs
        // in between, so the fixed clock checked below still shows the moment of leaving.
        float position = music.GetAudioSource()!.Time;
        radio.NextStation();

        Assert.Equal(engine.Time.FixedElapsed, current.LastTime);
        Assert.Equal(position, current.LastClipTime, 1);
        radio.DisableRadio();
        Assert.False(radio.IsPlay);
        Assert.False(music.GetAudioSource()!.IsPlaying);
    }

    [Fact]
    public void BlockedRadio_StaysOff_AndTheTimedQuestClipLoopsInstead()
    {
        var (radio, music) = Radio(new RadioStation { Name = "A", AudioClips = [Clip("a0", 100f)] });
        music.TimeQuestClip = Clip("quest", 10f);
        engine.Frame(Step);
        radio.EnableRadio();

        // The quest clip takes over the shared source and blocks the radio, so the second
        // EnableRadio must have no effect. Stopping the clip lifts the block but leaves the source
        // silent until something starts it again.
        music.PlayTimeQuestClip();
        radio.EnableRadio();

        Assert.False(radio.IsPlay);
        Assert.Equal("quest", music.GetAudioSource()!.Clip!.Name);
        Assert.True(music.GetAudioSource()!.Loop);
        music.StopTimeQuestClip();
        Assert.False(radio.BlockRadio);
        Assert.False(music.GetAudioSource()!.IsPlaying);
    }

    [Fact]
    public void MusicVolume_IsThePlainValueAtCreation_AndTheFactorTimesTheValueAfterAChange()
    {
        // Must come before the music is created, since the source takes the value as it stands
        // then. Unmuting below applies the factor as well, and 0.4 out of 0.8 makes that factor
        // one half.
        SoundManager.instance.SetMusicValue(0.8f);
        var (_, music) = Radio();
        var source = music.GetAudioSource()!;
        Assert.Equal(0.8f, source.Volume, 3);

        SoundManager.instance.MusicMuted = true;
        Assert.Equal(0f, source.Volume);
        SoundManager.instance.MusicMuted = false;
        Assert.Equal(0.4f, source.Volume, 3);
    }

    [Theory]
    [InlineData("Menu", false, false)]
    [InlineData("Menu", true, true)]
    [InlineData("Game", true, false)]
    public void BackgroundTracks_PlayOnlyInTheMenu_OnceThePerformanceTestHasRun(string scene, bool detected, bool plays)
    {
        if (detected)
        {
            // Stored before the scene loads, so the music component already finds it when it
            // decides whether to play.
            BaseProfile.StoreValue(true, nameof(SystemSettingsList.PerformanceDetected));
        }
        engine.Scenes.Register(scene, _ =>
        {
            var musicObject = new SceneObject("BackgroundMusic");
            musicObject.AddComponent<AudioSource>();
            musicObject.AddComponent<BackgroundMusic>().Clips = [Clip("m0", 30f), Clip("m1", 30f)];
        });
        engine.Scenes.LoadSceneNow(scene);
        Run(0.2f);

        var music = BackgroundMusic.Instance!;
        Assert.Equal(plays, music.PlayClips);
        Assert.Equal(plays, music.GetAudioSource()!.IsPlaying);
    }
}
