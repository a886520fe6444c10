using Overcity.Engine.Audio;

namespace Overcity.Engine;

public sealed partial class Engine
{
    /// <summary>Sound: sources' voices, the audio clock, listener, mixer groups and the backend (silent until a device opens).</summary>
    public AudioSystem Audio => GetOrAddModule<AudioSystem>();
}
