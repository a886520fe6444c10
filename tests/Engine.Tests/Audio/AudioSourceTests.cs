/*
 * Drives AudioSource components through whole engine frames and checks both what the source
 * reports and what reaches the backend. The constructor swaps in a Recorder, which keeps the voice
 * list of the latest submission, so gain, pan and restart flags can be read after a frame. Most
 * tests build a source with a one-second tone, run a first frame, start playback and then step
 * time in 0.1 s frames. State such as IsPlaying can change at once, while the recorded voices
 * change only when they are submitted again.
 */
using System.Numerics;
using Overcity.Engine.Audio;
using Overcity.Engine.Scene;

namespace Overcity.Engine.Tests.Audio;

public sealed class AudioSourceTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the engine and recorder are not
    /// shared between tests.
    /// </summary>
    private readonly Engine engine = new(EngineOptions.ForTests());
    private readonly Recorder backend = new();

    public AudioSourceTests() => engine.Audio.SetBackend(backend);

    public void Dispose() => engine.Dispose();

    private static AudioClip Second(string name = "tone") => AudioClips.Tone(name, 440f, 1f);

    private AudioSource Source(AudioClip? clip, Vector3 position = default)
    {
        var o = new SceneObject("Speaker");
        o.Transform.Position = position;
        var s = o.AddComponent<AudioSource>();
        s.Clip = clip;
        return s;
    }

    /// <summary>
    /// Rounding matters because a float quotient can fall just below a whole number, and a plain
    /// cast would then lose a frame.
    /// </summary>
    private void Run(float seconds, float dt = 0.1f) => engine.Frames((int)MathF.Round(seconds / dt), dt);

    [Fact]
    public void SilentBackend_KeepsPlayStatePositionAndEnding()
    {
        // Replaces the recorder to show that play position and ending do not depend on a backend
        // that makes sound.
        engine.Audio.SetBackend(new SilentAudioBackend());
        var source = Source(Second());
        engine.Frame(0.1f);

        source.Play();
        Run(0.5f);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.5f, source.Time, 2);

        source.Pause();
        Run(0.3f);
        Assert.False(source.IsPlaying);
        Assert.Equal(0.5f, source.Time, 2);

        source.UnPause();
        // Half a second of the clip is left, so 0.6 s runs past its end. A finished source reads
        // time 0, not the clip length.
        Run(0.6f);
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.Time);
    }

    [Fact]
    public void LoopingClip_WrapsAndKeepsPlaying_UntilStopped()
    {
        var source = Source(Second());
        source.Loop = true;
        engine.Frame(0.1f);
        source.Play();

        // The position wraps at the one-second length: 2.5 s leaves 0.5 s after two full passes.
        Run(2.5f);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.5f, source.Time, 2);

        source.Stop();
        Assert.False(source.IsPlaying);
        // Stop changes IsPlaying at once, but the recorder needs another frame to receive the list
        // without the voice.
        engine.Frame(0.1f);
        Assert.Empty(backend.Last);
    }

    [Fact]
    public void Seek_MovesThePlayPosition_AndTellsTheBackend()
    {
        var source = Source(Second());
        engine.Frame(0.1f);
        source.Play();
        engine.Frame(0.1f);

        // The next frame plays on from the new position, giving 0.75 + 0.1 = 0.85 s, or about
        // 18,742 samples at 22,050 per second. Restarted tells the backend that the position
        // jumped and did not just advance.
        source.Time = 0.75f;
        engine.Frame(0.1f);

        Assert.Equal(0.85f, source.Time, 2);
        Assert.True(backend.Last[0].Restarted);
        Assert.InRange(source.TimeSamples, 22050 * 0.84, 22050 * 0.86);
    }

    [Fact]
    public void OneShots_PlayOverTheMainClip_AndEndAfterTheirLength()
    {
        var source = Source(Second());
        engine.Frame(0.1f);
        var shot = AudioClips.Gunshot("shot", 1);

        // Play is not called, so IsPlaying is true here because of the one-shot alone. The shot
        // still sounds at 0.2 s and has ended by 0.5 s, which also frees its voice.
        source.PlayOneShot(shot, 0.5f);
        Run(0.2f);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.5f, backend.Last[0].Gain, 3);
        Run(0.3f);
        Assert.False(source.IsPlaying);
        Assert.Equal(0, engine.Audio.VoiceCount);
    }

    [Fact]
    public void Pitch_SpeedsThePlayPosition()
    {
        var source = Source(Second());
        source.Pitch = 2f;
        engine.Frame(0.1f);
        source.Play();

        // At pitch 2, 0.3 s of real time covers 0.6 s of clip. Another 0.3 s would reach 1.2 s,
        // past the end.
        Run(0.3f);
        Assert.Equal(0.6f, source.Time, 2);
        Run(0.3f);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void ScheduledPlay_StartsWhenTheAudioClockGetsThere()
    {
        var source = Source(Second());
        engine.Frame(0.1f);

        // A waiting source already counts as playing, but it stays at time 0 and submits no voice.
        // After 0.5 s in all, the start at 0.35 s lies 0.15 s back.
        source.PlayScheduled(engine.Audio.DspTime + 0.35);
        Run(0.3f);
        Assert.True(source.IsPlaying);
        Assert.Equal(0f, source.Time);
        Assert.Empty(backend.Last);
        Run(0.2f);
        Assert.Equal(0.15f, source.Time, 2);
    }

    [Fact]
    public void Sound_GoesOnInRealTimeWhileTheGameIsPaused_ButStopsWithTheListenerPause()
    {
        var music = Source(Second("music"));
        var click = Source(Second("click"));
        click.IgnoreListenerPause = true;
        engine.Frame(0.1f);
        music.Play();
        click.Play();

        // A time scale of zero stops game time, yet the music still advances by 0.2 s. Only the
        // listener pause below holds it, and the click opts out of that, reaching 0.4 s.
        engine.Time.TimeScale = 0f;
        Run(0.2f);
        Assert.Equal(0.2f, music.Time, 2);

        engine.Audio.Paused = true;
        Run(0.2f);
        Assert.Equal(0.2f, music.Time, 2);
        Assert.Equal(0.4f, click.Time, 2);
    }

    [Fact]
    public void PlayClipAtPoint_PlaysOnceIn3D_ThenFrees()
    {
        new SceneObject("Camera").AddComponent<AudioListener>();
        engine.Frame(0.1f);

        // The point lies 4 units to the right of the listener, so the gain is 1/4 and the pan is
        // fully right. No source is held by the caller; the voice frees itself once the step has
        // ended.
        engine.Audio.PlayClipAtPoint(AudioClips.Footstep("step", 3), new Vector3(4f, 0f, 0f));
        engine.Frame(0.1f);
        Assert.Single(backend.Last.ToArray());
        Assert.Equal(0.25f, backend.Last[0].Gain, 3);
        Assert.Equal(1f, backend.Last[0].Pan, 3);
        Run(0.2f);
        Assert.Equal(0, engine.Audio.VoiceCount);
    }

    [Fact]
    public void Gain_MultipliesSourceGroupListenerAndDistance()
    {
        var camera = new SceneObject("Camera");
        camera.AddComponent<AudioListener>();
        var effects = engine.Audio.CreateGroup("Effects");
        effects.Volume = 0.5f;
        var engineSound = Source(AudioClips.EngineHum("hum", 60f, 1), new Vector3(0f, 0f, 10f));
        engineSound.SpatialBlend = 1f;
        engineSound.Volume = 0.8f;
        engineSound.Loop = true;
        engineSound.OutputAudioMixerGroup = effects;
        engine.Frame(0.1f);
        engineSound.Play();

        engine.Frame(0.1f);
        // The last factor is the distance: 10 units with logarithmic rolloff give 1/10, so the
        // product is 0.04.
        Assert.Equal(0.8f * 0.5f * 0.1f, backend.Last[0].Gain, 4);

        // A muted group keeps its voice in the submitted list at gain 0, so the sound goes on
        // silently and Last[0] still exists.
        effects.Mute = true;
        engine.Frame(0.1f);
        Assert.Equal(0f, backend.Last[0].Gain);
    }

    [Theory]
    [InlineData(AudioRolloffMode.Logarithmic, 0.5f, 1f)]
    [InlineData(AudioRolloffMode.Logarithmic, 2f, 0.5f)]
    [InlineData(AudioRolloffMode.Logarithmic, 10f, 0.1f)]
    [InlineData(AudioRolloffMode.Logarithmic, 60f, 0f)]
    [InlineData(AudioRolloffMode.Linear, 25.5f, 0.5f)]
    [InlineData(AudioRolloffMode.Linear, 50f, 0f)]
    public void Attenuation_FallsWithDistanceBetweenMinAndMax(AudioRolloffMode mode, float distance, float expected)
    {
        // Attenuation is computed from the distance settings alone, so no clip or frame is needed.
        // Logarithmic gives min/distance, held at 1 inside the minimum and cut to 0 beyond the
        // maximum. Linear at 25.5 gives (50 - 25.5) / 49 = 0.5.
        var source = Source(null);
        source.MinDistance = 1f;
        source.MaxDistance = 50f;
        source.RolloffMode = mode;

        Assert.Equal(expected, source.Attenuation(distance), 3);
    }

    [Fact]
    public void DisablingTheSource_StopsIt_AndPlayOnAwakeStartsItAgain()
    {
        var source = Source(Second());
        source.PlayOnAwake = true;
        // PlayOnAwake is set after the component was added, so the source has to be switched off
        // and on for it to take effect. No frame is needed for that, nor for the stop when the
        // object is deactivated.
        source.Enabled = false;
        source.Enabled = true;
        Assert.True(source.IsPlaying);

        source.SceneObject.SetActive(false);

        Assert.False(source.IsPlaying);
        Assert.Equal(0, engine.Audio.VoiceCount);
    }

    private sealed class Recorder : IAudioBackend
    {
        public AudioVoiceState[] Last = [];

        public string Name => "recorder";

        public bool HasDevice => false;

        /// <summary>
        /// The span cannot be kept in a field, so its contents are copied for the test to read
        /// later.
        /// </summary>
        public void Submit(ReadOnlySpan<AudioVoiceState> voices) => Last = voices.ToArray();

        public void Dispose()
        {
        }
    }
}
