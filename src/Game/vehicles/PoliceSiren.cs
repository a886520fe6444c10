using Game.Core;
using Game.GlobalComponent;
using Overcity.Engine.Audio;
using Overcity.Engine.Scene;
using Overcity.Engine.Timing;

namespace Game.Vehicle;

/// <summary>
/// The siren of a police vehicle: while its NPC driver sits in it, the siren sounds, the red and the blue light
/// take turns every <see cref="ChangeLightTime"/> seconds and the map marks every 15 frames. Everything goes
/// off when the driver gets out or the vehicle goes back to its pool.
/// </summary>
public class PoliceSiren : Behaviour, IInitable
{
    public const int ChangeMarkerWaitingFrame = 15;

    /// <summary>How long after the vehicle is taken the siren looks for its driver, seconds.</summary>
    public const float DriverLookupDelay = 0.2f;

    public SceneObject? BlueLight;
    public SceneObject? RedLight;
    public SceneObject? BlueMark;
    public SceneObject? RedMark;
    public float ChangeLightTime = 0.5f;
    public AudioSource? SirenAudioSource;
    public AudioClip? SirenSound;
    public bool working;
    public bool activeRedLight;
    public bool activeRedMark;
    public SlowUpdateProc? slowUpdateProc;
    public DummyDriver? currentDummyDriver;

    private Routine? markRoutine;
    private Routine? lookupRoutine;
    private DummyEvent? onDriverExit;
    private readonly WaitForSeconds lookupWait = new(DriverLookupDelay);
    private readonly WaitForEndOfFrame endOfFrame = new();

    protected override void Awake()
    {
        slowUpdateProc = new SlowUpdateProc(ChangeLight, ChangeLightTime);
        onDriverExit = DeInit;
        DeInit();
    }

    public void Init()
    {
        if (SirenSound is not null && SirenAudioSource is not null)
        {
            SirenAudioSource.Clip = SirenSound;
        }
        StopCoroutine(lookupRoutine);
        lookupRoutine = StartCoroutine(LookForDriver());
    }

    private IEnumerator<object?> LookForDriver()
    {
        yield return lookupWait;
        lookupRoutine = null;
        var driver = GetComponentInChildren<DummyDriver>();
        if (driver is null)
        {
            yield break;
        }
        currentDummyDriver = driver;
        driver.DummyExitEvent += onDriverExit;
        SirenAudioSource?.Play();
        StopCoroutine(markRoutine);
        markRoutine = StartCoroutine(ChangeMarks());
        working = true;
    }

    protected override void FixedUpdate()
    {
        if (working)
        {
            slowUpdateProc?.ProceedOnFixedUpdate();
        }
    }

    private void ChangeLight()
    {
        activeRedLight = !activeRedLight;
        RedLight?.SetActive(activeRedLight);
        BlueLight?.SetActive(!activeRedLight);
    }

    // Counted in frames, not seconds: the marks blink at the same pace on the map whatever the frame rate.
    private IEnumerator<object?> ChangeMarks()
    {
        FlipMarks();
        int frames = 0;
        while (true)
        {
            yield return endOfFrame;
            frames++;
            if (frames >= ChangeMarkerWaitingFrame)
            {
                frames = 0;
                FlipMarks();
            }
        }
    }

    private void FlipMarks()
    {
        activeRedMark = !activeRedMark;
        RedMark?.SetActive(activeRedMark);
        BlueMark?.SetActive(!activeRedMark);
    }

    public void DeInit()
    {
        if (SirenAudioSource is not null)
        {
            SirenAudioSource.Stop();
            SirenAudioSource.Clip = null;
        }
        BlueLight?.SetActive(false);
        RedLight?.SetActive(false);
        BlueMark?.SetActive(false);
        RedMark?.SetActive(false);
        working = false;
        currentDummyDriver = null;
        StopCoroutine(markRoutine);
        markRoutine = null;
        StopCoroutine(lookupRoutine);
        lookupRoutine = null;
    }
}
