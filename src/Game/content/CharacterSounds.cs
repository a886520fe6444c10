using Overcity.Engine.Audio;
using Overcity.Engine.Maths;

namespace Game.Content;

/// <summary>
/// The sounds of people and of the hero, made once per engine and shared by every body: steps, splashes while
/// swimming, heavy breathing when out of breath, and the rush of air in flight.
/// </summary>
public sealed class CharacterSounds
{
    private const int Rate = AudioClips.SampleRate;

    public CharacterSounds()
    {
        Footsteps = [AudioClips.Footstep("Step1", 11), AudioClips.Footstep("Step2", 12), AudioClips.Footstep("Step3", 13), AudioClips.Footstep("Step4", 14)];
        Splashes = [AudioClips.Splash("SwimSplash1", 21), AudioClips.Splash("SwimSplash2", 22)];
        Breath = BreathClip("HeavyBreath", 31);
        FlySounds = [Wind("FlyRush1", 41), Wind("FlyRush2", 42)];
    }

    public AudioClip[] Footsteps { get; }

    public AudioClip[] Splashes { get; }

    public AudioClip Breath { get; }

    public AudioClip[] FlySounds { get; }

    /// <summary>The engine's shared set, made on first use.</summary>
    public static CharacterSounds Of(Overcity.Engine.Engine engine) => Game.Core.GameServices.Of(engine).Get(static _ => new CharacterSounds());

    /// <summary>Two breaths, in and out: hissing noise swelling and fading.</summary>
    private static AudioClip BreathClip(string name, int seed)
    {
        const float seconds = 1.6f;
        var samples = new float[(int)(seconds * Rate)];
        var random = new RandomSource(seed);
        float low = 0f, drift = 0f;
        for (int i = 0; i < samples.Length; i++)
        {
            float t = (float)i / Rate;
            low += (random.Range(-1f, 1f) - low) * 0.45f;
            drift += (low - drift) * 0.08f;
            float inhale = Swell(t, 0.05f, 0.65f);
            float exhale = Swell(t, 0.8f, 1.55f) * 1.3f;
            samples[i] = 0.5f * (low - drift) * (inhale + exhale);
        }
        return AudioClip.Create(name, samples, 1, Rate);
    }

    /// <summary>A steady rush of dark noise whose ends fade into each other, so it loops without a click.</summary>
    private static AudioClip Wind(string name, int seed)
    {
        const float seconds = 2f;
        int frames = (int)(seconds * Rate);
        var samples = new float[frames];
        var random = new RandomSource(seed);
        float low = 0f;
        for (int i = 0; i < frames; i++)
        {
            low += (random.Range(-1f, 1f) - low) * 0.06f;
            samples[i] = 0.8f * low;
        }
        int fade = Rate / 10;
        for (int i = 0; i < fade; i++)
        {
            float w = (float)i / fade;
            samples[i] = (samples[i] * w) + (samples[frames - fade + i] * (1f - w));
        }
        return AudioClip.Create(name, samples.AsSpan(0, frames - fade), 1, Rate);
    }

    private static float Swell(float t, float from, float to)
    {
        if (t < from || t > to)
        {
            return 0f;
        }
        float s = MathF.Sin(MathF.PI * (t - from) / (to - from));
        return s * s;
    }
}
