/*
 * Checks generated sound clips and the mixer that plays them. A kind name picks a generator
 * through Make, and the clip's samples are then measured directly: loudness, repeatability, loop
 * seam and length. The renderer tests hand AudioRenderer a list of voice states through Update and
 * then read the mixed buffer or the voice count, so no audio device is needed.
 */
using Overcity.Engine.Audio;

namespace Overcity.Engine.Tests.Audio;

public sealed class AudioGenerationTests
{
    public static TheoryData<string> Kinds => ["gunshot", "explosion", "footstep", "splash", "hum", "music", "click"];

    private static AudioClip Make(string kind, int seed) => kind switch
    {
        "gunshot" => AudioClips.Gunshot(kind, seed),
        "explosion" => AudioClips.Explosion(kind, seed),
        "footstep" => AudioClips.Footstep(kind, seed),
        "splash" => AudioClips.Splash(kind, seed),
        "hum" => AudioClips.EngineHum(kind, 55f, seed),
        "music" => AudioClips.MusicLoop(kind, 120f, 2, seed),
        _ => AudioClips.Click(kind),
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void GeneratedClips_AreAudible_InRange_AndTheSameForTheSameSeed(string kind)
    {
        var a = Make(kind, 7);
        var b = Make(kind, 7);

        float peak = 0f;
        // The peak is taken over absolute values, so a negative swing counts too. The lower limit
        // of 0.05 catches a silent clip and the upper limit of 1 catches one that would clip.
        foreach (var s in a.Data)
        {
            peak = MathF.Max(peak, MathF.Abs(s));
        }
        Assert.InRange(peak, 0.05f, 1f);
        Assert.True(a.Data.SequenceEqual(b.Data));
        Assert.Equal(kind, a.Name);
        Assert.Equal((float)a.Samples / a.Frequency, a.Length);
    }

    [Fact]
    public void EngineHum_LoopsWithoutAJump()
    {
        var hum = AudioClips.EngineHum("hum", 73f, 1);
        var data = hum.Data;
        // The 0.05 slack keeps the limit above zero when the first two samples are nearly equal.
        // The seam from last to first sample may then be up to twice this step.
        float step = MathF.Abs(data[1] - data[0]) + 0.05f;

        Assert.True(MathF.Abs(data[^1] - data[0]) < step * 2f);
        Assert.InRange(hum.Length, 0.9f, 1.1f);
    }

    [Fact]
    public void MusicLoop_LastsItsBars()
    {
        var music = AudioClips.MusicLoop("theme", 120f, 4, 3);

        // At 120 beats per minute a beat lasts 0.5 s, so 4 bars of 4 beats give 8 s.
        Assert.Equal(8f, music.Length, 2);
    }

    [Fact]
    public void Renderer_MixesResamplesAndPansVoices()
    {
        var ramp = AudioClip.Create("ramp", [0f, 0.2f, 0.4f, 0.6f], 1, 22050);
        var renderer = new AudioRenderer(44100);
        renderer.Update([new AudioVoiceState(1, ramp, 0, 0.5f, -1f, 1f, false, true)]);
        // Twelve floats are six stereo frames, left at even indexes. The sixth reads source
        // position 2.5: halfway between 0.4 and 0.6 is 0.5, and the gain of 0.5 makes it 0.25.
        var output = new float[12];

        renderer.Render(output);

        // Half a source frame per output frame, interpolated; the right side is silent at full left pan.
        Assert.Equal([0f, 0.05f, 0.1f, 0.15f, 0.2f, 0.25f], output.Where((_, i) => i % 2 == 0).Select(x => MathF.Round(x, 4)));
        Assert.All(output.Where((_, i) => i % 2 == 1), r => Assert.Equal(0f, r));
    }

    [Fact]
    public void Renderer_DropsVoicesTheEngineNoLongerSubmits()
    {
        var clip = AudioClips.Tone("tone", 440f, 1f);
        var renderer = new AudioRenderer();
        renderer.Update([new AudioVoiceState(1, clip, 0, 1f, 0f, 1f, true, true)]);
        Assert.Equal(1, renderer.VoiceCount);

        // Each Update carries the full set of voices, so an empty list ends even this looping one.
        renderer.Update([]);

        Assert.Equal(0, renderer.VoiceCount);
    }
}
