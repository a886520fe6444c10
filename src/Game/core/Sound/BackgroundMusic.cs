/*
 * Drives a single audio source that outlives scene loads. Awake keeps the instance that
 * GameServices finds and destroys any other. HasPlayClips sets playClips in Awake and after a
 * scene load, and while it is true FixedUpdate asks PlayOther for another track whenever the
 * source is silent. PlayTimeQuestClip and StopTimeQuestClip take over the same source for a quest
 * and hold the radio back meanwhile.
 */
using Game.Core;
using Game.Vehicle;
using Overcity.Engine.Audio;
using Overcity.Engine.Scene;

namespace Game.GlobalComponent;

/// <summary>
/// The one music source of the run, kept across scene loads: random menu tracks in the menu, the radio's
/// source in the city, and a looping clip while a timed quest runs.
/// </summary>
public sealed class BackgroundMusic : Behaviour, IEngineService
{
    public AudioClip[] Clips = [];
    public AudioClip? TimeQuestClip;
    public bool PlayBackgroundInGameScene;
    public float MusicVolumeFactor = 0.5f;

    private AudioSource? _thisAudio;
    private bool playClips;
    private bool isInstance;

    public static BackgroundMusic? Instance => GameServices.Find<BackgroundMusic>();

    public bool PlayClips => playClips;

    protected override void Awake()
    {
        HasPlayClips();
        if (GameServices.Find<BackgroundMusic>() != this)
        {
            Engine.Destroy(SceneObject);
            return;
        }
        Engine.DontDestroyOnLoad(SceneObject);
        _thisAudio = GetComponent<AudioSource>();
        var sound = SoundManager.instance;
        if (_thisAudio is not null)
        {
            _thisAudio.Volume = sound.GetMusicValue();
        }
        sound.MusicChanged += OnMusicChanged;
        // Set only on the kept instance, after it has subscribed, so OnDestroy of a rejected
        // duplicate does not touch the sound manager.
        isInstance = true;
    }

    private void OnMusicChanged(float value)
    {
        if (_thisAudio is not null)
        {
            _thisAudio.Volume = MusicVolumeFactor * value;
        }
    }

    protected override void OnEnable() => Engine.Scenes.SceneLoaded += OnSceneLoaded;

    protected override void OnDisable() => Engine.Scenes.SceneLoaded -= OnSceneLoaded;

    protected override void OnDestroy()
    {
        if (isInstance)
        {
            SoundManager.instance.MusicChanged -= OnMusicChanged;
        }
    }

    public AudioSource? GetAudioSource() => _thisAudio ?? GetComponent<AudioSource>();

    /// <summary>
    /// Silences whatever the source was playing before the load; in the menu FixedUpdate can then
    /// find it idle and start a new track.
    /// </summary>
    private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        HasPlayClips();
        GetAudioSource()?.Stop();
    }

    internal bool HasPlayClips()
    {
        playClips = Engine.Scenes.ActiveScene.Name == Constants.Scenes.Menu.ToString()
            && BaseProfile.ResolveValue(nameof(SystemSettingsList.PerformanceDetected), false);
        return playClips;
    }

    protected override void FixedUpdate()
    {
        if (playClips && _thisAudio is { IsPlaying: false })
        {
            PlayOther();
        }
    }

    internal void PlayOther()
    {
        if (_thisAudio is null || Clips.Length == 0)
        {
            return;
        }
        int a = Engine.Random.Range(0, Clips.Length);
        if (_thisAudio.Clip == Clips[a])
        {
            // Steps to the next clip when the draw repeats the current one. With 4 clips, 3
            // becomes (3 + 1) % 4 = 0; with a single clip the index stays 0 and it plays again.
            a = (a + 1) % Clips.Length;
        }
        _thisAudio.Clip = Clips[a];
        _thisAudio.Play();
    }

    public void PlayTimeQuestClip()
    {
        var radio = RadioManager.Instance;
        if (radio is not null)
        {
            radio.DisableRadio();
            radio.BlockRadio = true;
        }
        if (_thisAudio is null)
        {
            return;
        }
        _thisAudio.Clip = TimeQuestClip;
        _thisAudio.Loop = true;
        if (!_thisAudio.IsPlaying)
        {
            _thisAudio.Play();
        }
    }

    public void StopTimeQuestClip()
    {
        var radio = RadioManager.Instance;
        if (radio is not null)
        {
            radio.BlockRadio = false;
        }
        if (_thisAudio is not null)
        {
            _thisAudio.Stop();
            // A source left looping would not go idle at the end of a clip, and FixedUpdate would
            // not move on to another menu track.
            _thisAudio.Loop = false;
        }
        var interactions = PlayerInteractionsManager.Instance;
        // The radio comes back only if the player is in a vehicle whose prefab has one; a null
        // anywhere along the pattern simply fails the match.
        if (radio is not null && interactions is { inVehicle: true, LastDrivableVehicle.VehicleSpecificPrefab.HasRadio: true })
        {
            radio.EnableRadio();
        }
    }
}
