using Overcity.Engine.Audio;
using Raylib_cs;

namespace Overcity.Engine.Raylib.Audio;

/// <summary>
/// Plays the engine's voices on the sound device: the engine's software mixer fills one stereo float stream,
/// topped up every frame as the device drains it. Open it with <see cref="TryOpen"/>; without a device the engine
/// keeps its silent backend.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    /// <summary>Frames per stream buffer: about 46 ms at 44.1 kHz, enough to ride over a slow frame.</summary>
    public const int BufferFrames = 2048;

    private readonly AudioRenderer renderer;
    private readonly float[] buffer = new float[BufferFrames * 2];
    private AudioStream stream;
    private bool open;

    private RaylibAudioBackend(int sampleRate)
    {
        renderer = new AudioRenderer(sampleRate);
        Raylib_cs.Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
        stream = Raylib_cs.Raylib.LoadAudioStream((uint)sampleRate, 32, 2);
        Raylib_cs.Raylib.PlayAudioStream(stream);
        open = true;
    }

    public string Name => "raylib";

    public bool HasDevice => open;

    /// <summary>Opens the default sound device, or returns null when there is none.</summary>
    public static RaylibAudioBackend? TryOpen(int sampleRate = 44100)
    {
        Raylib_cs.Raylib.InitAudioDevice();
        if (!Raylib_cs.Raylib.IsAudioDeviceReady())
        {
            // A device that failed to open has nothing to close.
            return null;
        }
        return new RaylibAudioBackend(sampleRate);
    }

    /// <summary>
    /// Installs a device backend on the engine when a device opens and the run is not headless; returns whether
    /// sound is heard.
    /// </summary>
    public static bool Install(Engine engine)
    {
        if (engine.Options.Headless)
        {
            return false;
        }
        var backend = TryOpen();
        if (backend is null)
        {
            engine.Log.Info("No sound device: sound stays silent");
            return false;
        }
        engine.Audio.SetBackend(backend);
        return true;
    }

    public void Submit(ReadOnlySpan<AudioVoiceState> voices)
    {
        if (!open)
        {
            return;
        }
        renderer.Update(voices);
        // The device holds two buffers; refill each one it has finished.
        int guard = 0;
        while (Raylib_cs.Raylib.IsAudioStreamProcessed(stream) && guard++ < 4)
        {
            renderer.Render(buffer);
            fixed (float* p = buffer)
            {
                Raylib_cs.Raylib.UpdateAudioStream(stream, p, BufferFrames);
            }
        }
    }

    public void Dispose()
    {
        if (!open)
        {
            return;
        }
        open = false;
        Raylib_cs.Raylib.StopAudioStream(stream);
        Raylib_cs.Raylib.UnloadAudioStream(stream);
        Raylib_cs.Raylib.CloseAudioDevice();
    }
}
