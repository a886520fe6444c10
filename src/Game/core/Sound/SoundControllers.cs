using Overcity.Engine.Animation;
using Overcity.Engine.Audio;
using Overcity.Engine.Scene;
using Overcity.Engine.UI;

namespace Game.Core;

/// <summary>Keeps its object's audio source at the sound setting (times the music setting for a music player).</summary>
public sealed class BaseSoundController : Behaviour
{
    public float VolumeEffect = 1f;
    public bool IsInGameSound;
    public bool IsMusicPlayer;

    private AudioSource? source;

    protected override void Awake()
    {
        source = GetComponent<AudioSource>();
        if (source is null)
        {
            return;
        }
        var sound = SoundManager.instance;
        float volume = sound.GetSoundValue() * VolumeEffect;
        source.Volume = IsMusicPlayer ? volume * sound.GetMusicValue() : volume;
        if (IsInGameSound)
        {
            sound.GameSoundChanged += OnValueChanged;
        }
        else
        {
            sound.SoundChanged += OnValueChanged;
        }
    }

    // The handler stays with the settings for the run; once the source is gone it does nothing.
    private void OnValueChanged(float value)
    {
        if (source is null || !source.IsAlive)
        {
            return;
        }
        float volume = VolumeEffect * value;
        source.Volume = IsMusicPlayer ? volume * SoundManager.instance.GetMusicValue() : volume;
    }
}

/// <summary>As <see cref="BaseSoundController"/> for several sources, following the settings only while enabled.</summary>
public sealed class BaseDinamicSoundController : Behaviour
{
    public float VolumeEffect = 1f;
    public bool IsInGameSound;
    public bool IsMusicPlayer;
    public AudioSource?[] sources = [];

    protected override void OnEnable()
    {
        var sound = SoundManager.instance;
        if (IsInGameSound)
        {
            sound.GameSoundChanged += OnValueChanged;
        }
        else
        {
            sound.SoundChanged += OnValueChanged;
        }
        OnValueChanged(sound.GetSoundValue());
    }

    protected override void OnDisable()
    {
        var sound = SoundManager.instance;
        sound.GameSoundChanged -= OnValueChanged;
        sound.SoundChanged -= OnValueChanged;
    }

    private void OnValueChanged(float value)
    {
        float music = SoundManager.instance.GetMusicValue();
        foreach (var source in sources)
        {
            if (source is not null && source.IsAlive)
            {
                float volume = VolumeEffect * value;
                source.Volume = IsMusicPlayer ? volume * music : volume;
            }
        }
    }
}

/// <summary>The target of the settings sliders; on its first frame it hands every listener the current values.</summary>
public sealed class LocalSoundManager : Behaviour
{
    protected override void Start()
    {
        var sound = SoundManager.instance;
        sound.SetSoundValue(sound.GetSoundValue());
        sound.SetMusicValue(sound.GetMusicValue());
    }

    public void SetSoundVolume(float value) => SoundManager.instance.SetSoundValue(value);

    public void SetMusicVolume(float value) => SoundManager.instance.SetMusicValue(value);
}

/// <summary>Plays a clip at the animated object when its animation state is entered.</summary>
public sealed class PlaySoundOnAnimation : StateMachineBehaviour
{
    public AudioClip? sound;

    // Only its configured sound: nothing of its own to put back.
    public override bool CanRestart => true;

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        base.OnStateEnter(animator, stateInfo, layerIndex);
        if (PointSoundManager.Instance is { } player)
        {
            player.PlaySound(sound, animator.Transform.Position, player.CurrentVolume, null);
        }
    }
}

/// <summary>Plays a configured sound kind at the animated object when its animation state is entered.</summary>
public sealed class PlaySoundTypeOnAnimation : StateMachineBehaviour
{
    public TypeOfSound soundType;

    public override bool CanRestart => true;

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        base.OnStateEnter(animator, stateInfo, layerIndex);
        PointSoundManager.Instance?.PlaySoundAtPoint(animator.Transform.Position, soundType);
    }
}

/// <summary>A sound on/off toggle: shows whether its setting is above 0 and switches it (0.5 when it comes back from 0).</summary>
public sealed class SoundButtonToggle : Behaviour
{
    public Slider? ValueSlider;
    public SoundManager.SoundType Type;

    private Toggle? toggle;

    protected override void Awake()
    {
        toggle = GetComponent<Toggle>();
        SoundManager.instance.AddValueChangeByType(Type, OnValueChanged);
    }

    protected override void Start() => OnValueChanged(SoundManager.instance.GetValueByType(Type));

    private void OnValueChanged(float value)
    {
        if (!IsAlive || toggle is null || !toggle.IsAlive)
        {
            return;
        }
        toggle.SetIsOnWithoutNotify(value > 0f);
    }

    /// <summary>Bound to the toggle's change event.</summary>
    public void ToggleAction(bool isChecked)
    {
        var sound = SoundManager.instance;
        float current = sound.GetValueByType(Type);
        float value = isChecked ? (current > 0f ? current : 0.5f) : 0f;
        sound.SetValueByType(value, Type);
        if (ValueSlider is null)
        {
            return;
        }
        if (!isChecked && ValueSlider.Value > 0f)
        {
            ValueSlider.Value = 0f;
        }
        else if (isChecked && ValueSlider.Value == 0f)
        {
            ValueSlider.Value = value;
        }
    }
}

/// <summary>Sets its slider to the current value of its setting when created.</summary>
public sealed class SoundSliderController : Behaviour
{
    public SoundManager.SoundType SoundType;

    protected override void Awake()
    {
        if (GetComponent<Slider>() is { } slider)
        {
            slider.Value = SoundManager.instance.GetValueByType(SoundType);
        }
    }
}
