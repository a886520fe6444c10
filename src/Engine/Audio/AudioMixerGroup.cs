namespace Overcity.Engine.Audio;

/// <summary>A bus that sources play into; its volume multiplies those of the groups above it.</summary>
public sealed class AudioMixerGroup
{
    internal AudioMixerGroup(string name, AudioMixerGroup? parent)
    {
        Name = name;
        Parent = parent;
    }

    public string Name { get; }
    public AudioMixerGroup? Parent { get; }

    /// <summary>Linear gain, 0 silent to 1 full (default 1).</summary>
    public float Volume
    {
        get;
        set => field = Math.Clamp(value, 0f, 1f);
    } = 1f;

    public bool Mute { get; set; }

    /// <summary>The gain reaching the output: this group's and every enclosing group's, 0 when any is muted.</summary>
    public float EffectiveVolume
    {
        get
        {
            float v = 1f;
            for (var g = this; g is not null; g = g.Parent)
            {
                if (g.Mute)
                {
                    return 0f;
                }
                v *= g.Volume;
            }
            return v;
        }
    }

    public override string ToString() => Name;
}
