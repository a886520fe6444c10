/*
 * Runs a car radio on top of a list of stations whose playback state lives in the station objects.
 * EnableRadio picks a random station, and releasing the axis in Update steps to a neighbour. Each
 * step first saves the old station's clock and clip position in DisableStation, then lets
 * EnableStation choose between resuming and a new track. TurnClipFromPlace does the actual start
 * and seek. While the radio is on, FixedUpdate watches the source and starts another track once it
 * has stopped.
 */
using Game.Character;
using Game.Core;
using Overcity.Engine.Audio;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scene;
using Overcity.Engine.UI;

namespace Game.GlobalComponent;

/// <summary>One station of the car radio: its tracks, and where it was when the player last tuned away.</summary>
public sealed class RadioStation
{
    public string Name = "";
    public Sprite? LogoSprite;
    public AudioClip[] AudioClips = [];

    // Kept on the shared list for the whole run, so a station goes on "playing" while nobody listens.
    public int CurrentClipIndex;
    /// <summary>
    /// False until EnableStation first picks a track here; until then CurrentClipIndex is just its
    /// default and there is nothing to resume.
    /// </summary>
    public bool StationEnabled;
    /// <summary>
    /// Physics-clock time in seconds when DisableStation last ran for this station; the time since
    /// then counts as played.
    /// </summary>
    public float LastTime;
    /// <summary>
    /// Position in the track, in seconds, at that same moment.
    /// </summary>
    public float LastClipTime;
}

/// <summary>The list of radio stations.</summary>
public sealed class MusicList : BaseListScriptable<RadioStation>
{
    public MusicList(List<RadioStation>? stations = null) : base(stations ?? [])
    {
    }
}

/// <summary>
/// The in-vehicle radio. It plays on the background music's source; the "Radio" axis changes station when it
/// is released. A station left alone keeps running in imagined time: coming back before its track would have
/// ended resumes that track where it would be now.
/// </summary>
public sealed class RadioManager : Behaviour, IEngineService
{
    /// <summary>
    /// Seconds kept free at a track's end, so that a resume or random start never lands on its last
    /// moments.
    /// </summary>
    public const float ClipOffset = 1.5f;

    public SceneObject? RadioPanel;
    public Image? RadioLogoImage;
    public Text? RadioNameText;
    public MusicList m_Stations = new();
    /// <summary>
    /// Checked only when the radio is switched on; setting it does not silence one already playing.
    /// </summary>
    public bool BlockRadio;

    private int currentRadioIndex;
    private AudioSource? audioSource;
    private bool isPlay;
    /// <summary>
    /// Axis value of the previous frame, needed to notice the release.
    /// </summary>
    private float prevRadioInput;

    /// <summary>The last created radio.</summary>
    public static RadioManager? Instance => GameServices.Find<RadioManager>();

    public bool IsPlay => isPlay;

    public int CurrentRadioIndex => currentRadioIndex;

    public AudioSource? Source => audioSource;


    public void EnableRadio()
    {
        if (BlockRadio)
        {
            return;
        }
        RadioPanel?.SetActive(true);
        isPlay = true;
        // Without background music this stays null: stations still change and show their names,
        // but nothing sounds.
        audioSource = BackgroundMusic.Instance?.GetAudioSource();
        currentRadioIndex = Engine.Random.Range(0, m_Stations.Count);
        EnableStation();
    }

    public void DisableRadio()
    {
        if (!isPlay)
        {
            return;
        }
        RadioPanel?.SetActive(false);
        // Must be cleared along with the stop, or FixedUpdate would take the silent source for a
        // finished track and start another.
        isPlay = false;
        if (audioSource is { IsPlaying: true })
        {
            audioSource.Stop();
        }
    }

    public void NextStation()
    {
        DisableStation();
        // Wraps past the end: with 3 stations, 2 goes to 0.
        currentRadioIndex = currentRadioIndex + 1 >= m_Stations.Count ? 0 : currentRadioIndex + 1;
        EnableStation();
    }

    public void PrevStation()
    {
        DisableStation();
        currentRadioIndex = currentRadioIndex - 1 < 0 ? m_Stations.Count - 1 : currentRadioIndex - 1;
        EnableStation();
    }

    internal void EnableStation()
    {
        if (m_Stations.Count == 0)
        {
            return;
        }
        var s = m_Stations[currentRadioIndex];
        if (RadioLogoImage is not null)
        {
            RadioLogoImage.Sprite = s.LogoSprite;
        }
        if (RadioNameText is not null)
        {
            RadioNameText.Value = LocalizationManager.Instance?.Translate(s.Name) ?? s.Name;
        }
        GameServices.Find<InGameLogManager>()?.RegisterNewMessage(MessageType.RadioName, s.Name);
        if (s.AudioClips.Length == 0)
        {
            // A station without tracks must silence the one heard before it.
            if (audioSource is { IsPlaying: true })
            {
                audioSource.Stop();
            }
            return;
        }
        float elapsed = FixedTime - s.LastTime;
        float offset = 0f;
        var clip = s.AudioClips[Math.Clamp(s.CurrentClipIndex, 0, s.AudioClips.Length - 1)];
        // Example: a 180 s track left at 60 s and revisited 30 s later gives 31.5 < 120, so it
        // resumes at 90 s. After 119 s, 120.5 is not below 120, so a new track is picked.
        if (elapsed + ClipOffset < clip.Length - s.LastClipTime)
        {
            offset = elapsed + s.LastClipTime;
            if (s.StationEnabled)
            {
                TurnClipFromPlace(offset, false);
                return;
            }
        }
        else
        {
            offset = 0f;
        }
        // Reached on a first visit or when the old track has run out; in the latter case the
        // offset is 0, which makes TurnClipFromPlace start at a random position.
        s.CurrentClipIndex = GetRandomIndex(0, s.AudioClips.Length, s.CurrentClipIndex);
        TurnClipFromPlace(offset, false);
        s.StationEnabled = true;
    }

    internal void DisableStation()
    {
        if (m_Stations.Count == 0)
        {
            return;
        }
        var s = m_Stations[currentRadioIndex];
        s.LastTime = FixedTime;
        s.LastClipTime = audioSource?.Time ?? 0f;
    }

    internal void TurnClipFromPlace(float timeOffset, bool isStop)
    {
        if (audioSource is null)
        {
            return;
        }
        if (isStop)
        {
            if (audioSource.IsPlaying)
            {
                audioSource.Stop();
            }
            return;
        }
        var s = m_Stations[currentRadioIndex];
        var clip = s.AudioClips[s.CurrentClipIndex];
        // A 180 s track can start no later than 178.5 s; one shorter than the margin starts at 0.
        float last = Math.Max(clip.Length - ClipOffset, 0f);
        float position = timeOffset != 0f ? Math.Clamp(timeOffset, 0f, last) : Engine.Random.Range(0f, last);
        // A new clip stops what the source played, so it always starts again and then seeks.
        audioSource.Clip = clip;
        audioSource.Play();
        audioSource.Time = position;
    }

    /// <summary>
    /// Draws again until the result differs from the exclusion, so a track doesn't follow itself.
    /// The end is exclusive. Ranges of zero or one entry return 0 early, since the loop might never
    /// finish; this fits callers that start at 0.
    /// </summary>
    internal int GetRandomIndex(int start, int end, int exclusion)
    {
        if (end == start || end == start + 1)
        {
            return 0;
        }
        int index;
        do
        {
            index = Engine.Random.Range(start, end);
        }
        while (index == exclusion);
        return index;
    }

    protected override void FixedUpdate()
    {
        if (isPlay)
        {
            NextClip();
        }
    }

    internal void NextClip()
    {
        if (audioSource is null || audioSource.IsPlaying || m_Stations.Count == 0)
        {
            return;
        }
        var s = m_Stations[currentRadioIndex];
        if (s.AudioClips.Length == 0)
        {
            return;
        }
        s.CurrentClipIndex = GetRandomIndex(0, s.AudioClips.Length, s.CurrentClipIndex);
        audioSource.Clip = s.AudioClips[s.CurrentClipIndex];
        // Unlike tuning in, a track that follows another plays from its beginning.
        audioSource.Time = 0f;
        audioSource.Play();
    }

    protected override void Update()
    {
        if (!isPlay)
        {
            return;
        }
        float radio = Controls.GetAxis("Radio");
        // Acts on release, so holding the axis changes station once: 0, 1, 1, 0 gives a single
        // NextStation.
        if (radio == 0f)
        {
            if (prevRadioInput > 0f)
            {
                NextStation();
            }
            else if (prevRadioInput < 0f)
            {
                PrevStation();
            }
        }
        prevRadioInput = radio;
    }

    // The game clock of physics steps, which a station's imagined time runs on.
    private float FixedTime => (float)Engine.Time.FixedElapsed;
}
