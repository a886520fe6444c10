namespace Overcity.Engine.Audio;

/// <summary>What a voice sounds like this frame: its clip, where it is in the clip, and its gain, pan and pitch.</summary>
/// <param name="Id">Stable while the voice plays; a new play gets a new id.</param>
/// <param name="Position">Seconds into the clip.</param>
/// <param name="Gain">Linear gain after volume, groups, listener and distance.</param>
/// <param name="Pan">-1 full left to 1 full right.</param>
/// <param name="Restarted">The voice started or jumped this frame, so a backend should move to <paramref name="Position"/>.</param>
public readonly record struct AudioVoiceState(int Id, AudioClip Clip, double Position, float Gain, float Pan, float Pitch, bool Loop, bool Restarted);

/// <summary>
/// Turns the engine's voices into sound. The engine keeps all state (what plays, positions, endings); a backend is
/// told each frame which voices sound and how, and plays voices missing from the list no more.
/// </summary>
public interface IAudioBackend : IDisposable
{
    string Name { get; }

    /// <summary>True when an output device is open.</summary>
    bool HasDevice { get; }

    void Submit(ReadOnlySpan<AudioVoiceState> voices);
}

/// <summary>The backend with no device: nothing is heard and the engine's state carries on unchanged.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    public string Name => "silent";

    public bool HasDevice => false;

    /// <summary>How many voices the last frame submitted.</summary>
    public int LastVoiceCount { get; private set; }

    public void Submit(ReadOnlySpan<AudioVoiceState> voices) => LastVoiceCount = voices.Length;

    public void Dispose()
    {
    }
}
