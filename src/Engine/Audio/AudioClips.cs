namespace Overcity.Engine.Audio;

/// <summary>Shapes of a generated tone.</summary>
public enum Waveform
{
    Sine,
    Square,
    Saw,
    Triangle,
}

/// <summary>
/// Sounds made in code, so the game ships no recordings: tones, noise bursts, gunshots, explosions, footsteps,
/// splashes, engine hums and music loops. Every generator is a pure function of its arguments (noise comes from the
/// given seed), mono at <see cref="SampleRate"/>.
/// </summary>
public static class AudioClips
{
    public const int SampleRate = 22050;

    /// <summary>A tone with a short attack and release, in Hz and seconds.</summary>
    public static AudioClip Tone(string name, float frequency, float seconds, float volume = 0.5f, Waveform wave = Waveform.Sine, float attack = 0.005f, float release = 0.02f)
    {
        var samples = new float[Frames(seconds)];
        for (int i = 0; i < samples.Length; i++)
        {
            float t = (float)i / SampleRate;
            samples[i] = volume * Wave(wave, frequency * t) * Envelope(t, seconds, attack, release);
        }
        return AudioClip.Create(name, samples, 1, SampleRate);
    }

    /// <summary>A burst of noise that dies away over <paramref name="decay"/> seconds; <paramref name="smoothing"/> 0..1 darkens it.</summary>
    public static AudioClip NoiseBurst(string name, float seconds, float decay, float smoothing, int seed, float volume = 0.6f)
    {
        var samples = new float[Frames(seconds)];
        var noise = new Noise(seed);
        float low = 0f;
        for (int i = 0; i < samples.Length; i++)
        {
            float t = (float)i / SampleRate;
            low += (noise.Next() - low) * (1f - smoothing);
            samples[i] = volume * low * MathF.Exp(-t / MathF.Max(decay, 1e-3f)) * Envelope(t, seconds, 0.001f, 0.01f);
        }
        return AudioClip.Create(name, samples, 1, SampleRate);
    }

    /// <summary>A crack with a low thump under it.</summary>
    public static AudioClip Gunshot(string name, int seed)
    {
        var samples = new float[Frames(0.45f)];
        var noise = new Noise(seed);
        float low = 0f;
        for (int i = 0; i < samples.Length; i++)
        {
            float t = (float)i / SampleRate;
            low += (noise.Next() - low) * 0.6f;
            float crack = low * MathF.Exp(-t / 0.04f);
            float thump = MathF.Sin(MathF.Tau * (90f - 60f * t) * t) * MathF.Exp(-t / 0.08f);
            samples[i] = 0.8f * Math.Clamp(crack + 0.7f * thump, -1f, 1f) * Envelope(t, 0.45f, 0.0005f, 0.05f);
        }
        return AudioClip.Create(name, samples, 1, SampleRate);
    }

    /// <summary>A blast and a long rumble.</summary>
    public static AudioClip Explosion(string name, int seed)
    {
        const float seconds = 1.8f;
        var samples = new float[Frames(seconds)];
        var noise = new Noise(seed);
        float low = 0f, lower = 0f;
        for (int i = 0; i < samples.Length; i++)
        {
            float t = (float)i / SampleRate;
            float n = noise.Next();
            low += (n - low) * 0.25f;
            lower += (n - lower) * 0.03f;
            float blast = low * MathF.Exp(-t / 0.15f);
            float rumble = lower * 4f * MathF.Exp(-t / 0.7f);
            samples[i] = 0.9f * Math.Clamp(blast + rumble, -1f, 1f) * Envelope(t, seconds, 0.002f, 0.2f);
        }
        return AudioClip.Create(name, samples, 1, SampleRate);
    }

    /// <summary>A soft scuff of a shoe.</summary>
    public static AudioClip Footstep(string name, int seed) => NoiseBurst(name, 0.12f, 0.03f, 0.75f, seed, 0.5f);

    /// <summary>Water thrown up and falling back.</summary>
    public static AudioClip Splash(string name, int seed)
    {
        const float seconds = 0.9f;
        var samples = new float[Frames(seconds)];
        var noise = new Noise(seed);
        float low = 0f, prev = 0f;
        for (int i = 0; i < samples.Length; i++)
        {
            float t = (float)i / SampleRate;
            float n = noise.Next();
            low += (n - low) * 0.35f;
            // A band of the noise: smoothed, minus its own slower drift.
            float band = low - prev;
            prev += (low - prev) * 0.05f;
            float swell = MathF.Sin(MathF.PI * Math.Clamp(t / seconds, 0f, 1f));
            samples[i] = 0.9f * band * swell * MathF.Exp(-t / 0.5f);
        }
        return AudioClip.Create(name, samples, 1, SampleRate);
    }

    /// <summary>
    /// An engine's hum at <paramref name="baseFrequency"/> Hz: harmonics with a slow throb, a whole number of cycles
    /// long so it loops without a click.
    /// </summary>
    public static AudioClip EngineHum(string name, float baseFrequency, int seed, float volume = 0.4f)
    {
        int cycles = Math.Max(1, (int)MathF.Round(baseFrequency));
        int frames = (int)MathF.Round(cycles * SampleRate / baseFrequency);
        float f = cycles * (float)SampleRate / frames;
        var samples = new float[frames];
        var noise = new Noise(seed);
        float grit = 0f;
        for (int i = 0; i < frames; i++)
        {
            float t = (float)i / SampleRate;
            float phase = f * t;
            grit += (noise.Next() - grit) * 0.1f;
            float throb = 0.75f + 0.25f * MathF.Sin(MathF.Tau * phase / 4f);
            float s = 0.55f * MathF.Sin(MathF.Tau * phase) + 0.3f * MathF.Sin(MathF.Tau * 2f * phase) + 0.15f * Wave(Waveform.Saw, 3f * phase);
            samples[i] = volume * (s * throb + 0.08f * grit);
        }
        return AudioClip.Create(name, samples, 1, SampleRate);
    }

    /// <summary>
    /// A looping tune: a four-chord progression played as bass and arpeggio at <paramref name="bpm"/> for
    /// <paramref name="bars"/> bars of four beats; <paramref name="seed"/> picks the key and the pattern.
    /// </summary>
    public static AudioClip MusicLoop(string name, float bpm, int bars, int seed, float volume = 0.3f)
    {
        float beat = 60f / bpm;
        float seconds = bars * 4 * beat;
        var samples = new float[Frames(seconds)];
        var noise = new Noise(seed);
        int root = 45 + (int)(noise.NextUnit() * 7f);
        int[][] progressions = [[0, 7, 9, 5], [0, 5, 7, 5], [0, 9, 5, 7], [0, 3, 8, 10]];
        var chords = progressions[(int)(noise.NextUnit() * progressions.Length) % progressions.Length];
        bool minor = chords[1] == 3;
        int[] pattern = [0, 2, 1, 2, 0, 2, 1, 3];
        for (int i = 0; i < samples.Length; i++)
        {
            float t = (float)i / SampleRate;
            int beatIndex = (int)(t / beat);
            int bar = beatIndex / 4 % bars;
            int chordRoot = root + chords[bar % chords.Length];
            float inBeat = t - beatIndex * beat;
            float bass = 0.5f * Wave(Waveform.Triangle, Midi(chordRoot - 12) * t) * MathF.Exp(-inBeat / (beat * 0.9f));
            float eighth = beat / 2f;
            int step = (int)(t / eighth) % pattern.Length;
            float inStep = t - (int)(t / eighth) * eighth;
            int[] third = minor ? [0, 3, 7, 12] : [0, 4, 7, 12];
            float arp = 0.35f * Wave(Waveform.Square, Midi(chordRoot + 12 + third[pattern[step]]) * t) * MathF.Exp(-inStep / (eighth * 0.5f));
            float hat = beatIndex % 2 == 1 && inBeat < 0.03f ? 0.15f * noise.Next() : 0f;
            samples[i] = volume * (bass + arp * 0.5f + hat);
        }
        return AudioClip.Create(name, samples, 1, SampleRate);
    }

    /// <summary>An interface blip.</summary>
    public static AudioClip Click(string name) => Tone(name, 1200f, 0.05f, 0.3f, Waveform.Triangle, 0.001f, 0.03f);

    private static int Frames(float seconds) => Math.Max(1, (int)MathF.Round(seconds * SampleRate));

    private static float Midi(int note) => 440f * MathF.Pow(2f, (note - 69) / 12f);

    private static float Wave(Waveform wave, float phase)
    {
        float p = phase - MathF.Floor(phase);
        return wave switch
        {
            Waveform.Square => p < 0.5f ? 1f : -1f,
            Waveform.Saw => 2f * p - 1f,
            Waveform.Triangle => 1f - 4f * MathF.Abs(p - 0.5f),
            _ => MathF.Sin(MathF.Tau * p),
        };
    }

    private static float Envelope(float t, float length, float attack, float release)
    {
        float a = attack > 0f ? Math.Clamp(t / attack, 0f, 1f) : 1f;
        float r = release > 0f ? Math.Clamp((length - t) / release, 0f, 1f) : 1f;
        return a * r;
    }

    // A small xorshift generator: the same seed gives the same sound on every machine.
    private struct Noise(int seed)
    {
        private uint state = (uint)seed * 2654435761u | 1u;

        public float NextUnit()
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            return (state & 0xFFFFFF) / (float)0x1000000;
        }

        public float Next() => NextUnit() * 2f - 1f;
    }
}
