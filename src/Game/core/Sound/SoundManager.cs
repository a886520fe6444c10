using System.Numerics;
using Overcity.Engine.Audio;

namespace Game.Core;

/// <summary>
/// The two volume settings of the game (sound and music), their mute flags and the change events through which
/// every sound-making object follows them. One per running game; it outlives scene loads. The values persist;
/// the mute flags do not, so every run starts unmuted.
/// </summary>
public sealed class SoundManager
{
    public delegate void ValueChanged(float value);

    /// <summary>Which setting and which event a listener follows.</summary>
    public enum SoundType
    {
        Sound = 0,
        Music = 1,
        GameSound = 2,
    }

    private bool _soundMuted;
    private bool _gameSoundMuted;
    private bool _musicMuted;
    private float _soundValue = -1f;
    private float _musicValue = -1f;

    public SoundManager()
    {
        _soundValue = BaseProfile.SoundVolume;
        _musicValue = BaseProfile.MusicVolume;
    }

    /// <summary>Followed by interface and menu sounds: they keep playing in a pause.</summary>
    public event ValueChanged? SoundChanged;

    /// <summary>Followed by the sounds of the world: muted in a pause.</summary>
    public event ValueChanged? GameSoundChanged;

    public event ValueChanged? MusicChanged;

    /// <summary>The one object of the running game, made on first use.</summary>
    public static SoundManager instance => GameServices.Current.Get<SoundManager>();

    public bool SoundMuted
    {
        get => _soundMuted;
        set
        {
            _soundMuted = value;
            TellSound(_soundValue);
        }
    }

    public bool GameSoundMuted
    {
        get => _gameSoundMuted;
        set
        {
            _gameSoundMuted = value;
            TellSound(_soundValue);
        }
    }

    public bool MusicMuted
    {
        get => _musicMuted;
        set
        {
            _musicMuted = value;
            TellMusic(_musicValue);
        }
    }

    /// <summary>Tells the listeners (0 to those whose flag is set), then stores and persists the value.</summary>
    public void SetSoundValue(float value)
    {
        TellSound(value);
        _soundValue = value;
        BaseProfile.SoundVolume = value;
    }

    public void SetMusicValue(float value)
    {
        TellMusic(value);
        _musicValue = value;
        BaseProfile.MusicVolume = value;
    }

    // A mute flag changes what the listeners hear, not the stored volume: every pause (a dialog, an offer)
    // mutes and unmutes the world, and storing the same volume again would only build its text to compare.
    private void TellSound(float value)
    {
        SoundChanged?.Invoke(_soundMuted ? 0f : value);
        GameSoundChanged?.Invoke(_gameSoundMuted ? 0f : value);
    }

    private void TellMusic(float value) => MusicChanged?.Invoke(_musicMuted ? 0f : value);

    /// <summary>The stored value, whatever the mute flags say.</summary>
    public float GetSoundValue() => _soundValue;

    public float GetMusicValue() => _musicValue;

    public float GetValueByType(SoundType type) => type == SoundType.Music ? _musicValue : _soundValue;

    public void SetValueByType(float value, SoundType type)
    {
        if (type == SoundType.Music)
        {
            SetMusicValue(value);
        }
        else
        {
            SetSoundValue(value);
        }
    }

    /// <summary>Adds the handler to the event of <paramref name="type"/>; returns the sound event's handlers.</summary>
    public ValueChanged? AddValueChangeByType(SoundType type, ValueChanged valueChanged)
    {
        switch (type)
        {
            case SoundType.Sound:
                SoundChanged += valueChanged;
                break;
            case SoundType.Music:
                MusicChanged += valueChanged;
                break;
            case SoundType.GameSound:
                GameSoundChanged += valueChanged;
                break;
        }
        return SoundChanged;
    }

    /// <summary>Plays a clip once at a point at the music or the sound value; the mute flags are not applied.</summary>
    public static void PlaySoundAtPosition(AudioClip clip, Vector3 position, SoundType soundType)
    {
        var manager = instance;
        float volume = soundType == SoundType.Music ? manager._musicValue : manager._soundValue;
        Overcity.Engine.Engine.Current.Audio.PlayClipAtPoint(clip, position, volume);
    }
}

/// <summary>The kinds of configured point sounds.</summary>
public enum TypeOfSound
{
    None = -1,
    Explosion = 0,
    hit = 1,
    CarHit = 2,
    CarHitHuman = 3,
    CarHitCar = 4,
    Klaxon = 5,
    StrongCarHit = 6,
    KickHumen = 7,
    KickCar = 8,
    KickObj = 9,
    NormalLanding = 10,
    HardLanding = 11,
    RopeShoot = 12,
    Mech = 13,
    TransformationMain = 14,
    GetAchievment = 15,
    GetCollectionItem = 16,
    Fail = 17,
}
