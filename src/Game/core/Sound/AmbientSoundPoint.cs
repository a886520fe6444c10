/*
 * Plays a zone's looping sounds according to where the player is. Start reads the sound setting
 * and schedules Init, which takes a pooled audio source for each point, builds the box trigger if
 * needed and starts Detect. Detect then polls the distance: it starts and stops a sphere directly,
 * but for a box only switches the collider, whose enter and exit callbacks do the playing. It also
 * sets the muting flag that Update passes to Mute while IsPlaing is true.
 */
using System.Collections;
using System.Numerics;
using Game.Core;
using Game.Vehicle;
using Overcity.Engine.Audio;
using Overcity.Engine.Maths;
using Overcity.Engine.Physics;
using Overcity.Engine.Scene;
using Overcity.Engine.Timing;

namespace Game.GlobalComponent;

/// <summary>
/// A placed sound zone, a sphere or a box: its looping sounds start when the player comes close, fade down near
/// the edge or while a nested zone plays, and stop when the player leaves (a box fades out first).
/// </summary>
public sealed class AmbientSoundPoint : Behaviour
{
    public const string AmbiantSoundLayerName = "AmbiantSound";
    public const float MuteLerpSpeed = 0.5f;
    public const float DetectTimeOut = 0.5f;
    public const float MuteLerpSensitivity = 0.9f;
    public const float SwithOfset = 20f;

    public enum ZoneType
    {
        Sphere = 0,
        Box = 1,
    }

    /// <summary>One looping sound of the zone and its fade level.</summary>
    public sealed class AmbientPoint
    {
        public string Name = "";
        public AudioSource? AudioSource;
        public AudioMixerGroup? AudioMixer;
        /// <summary>
        /// Fade level before the sound setting is multiplied in; the source gets this times the
        /// zone's currentVolume.
        /// </summary>
        public float CurrentVolume;
        public AudioClip? AmbientSound;
        public float MaxVolume = 1f;
        public float MinVolume;
    }

    private int ambiantSoundLayer = -1;

    public ZoneType CurrZoneType;
    public BoxCollider? BoxTrigger;

    /// <summary>The sphere's radius; for a box, the mean of its sides once set up. Units.</summary>
    public float SwitchingDistance = 10f;

    public Vector3 BoxRect;
    public Template? AmbiantPointPrefab;
    public AmbientPoint[] AmbientPoints = [];
    public bool IsPlaing;
    public Color GizmosColor = Color.Cyan;

    private Transform? player;
    private bool muting;
    private AmbientSoundPoint[] ambientSoundPoints = [];
    private float currentVolume;
    private SoundManager.ValueChanged? soundChanged;
    private Routine? softStop;

    public bool Muting => muting;

    public float CurrentVolumeFactor => currentVolume;

    /// <summary>
    /// Init runs DetectTimeOut later and multiplies each source's volume by currentVolume, so the
    /// setting is read here first. The handler is kept in a field because OnDestroy must remove the
    /// very same delegate.
    /// </summary>
    protected override void Start()
    {
        ambiantSoundLayer = Engine.Layers.NameToLayer(AmbiantSoundLayerName);
        Invoke(Init, DetectTimeOut);
        var sound = SoundManager.instance;
        currentVolume = sound.GetSoundValue();
        soundChanged = value => currentVolume = SoundManager.instance.GetSoundValue() * value;
        sound.GameSoundChanged += soundChanged;
    }

    protected override void OnDestroy()
    {
        if (soundChanged is not null)
        {
            SoundManager.instance.GameSoundChanged -= soundChanged;
        }
    }

    internal void Init()
    {
        player = FindPlayer();
        ambientSoundPoints = GetComponentsInChildren<AmbientSoundPoint>(true);
        if (ambiantSoundLayer >= 0)
        {
            SceneObject.Layer = ambiantSoundLayer;
        }
        var pools = PoolManager.InstanceOrNull;
        for (int i = 0; i < AmbientPoints.Length; i++)
        {
            var point = AmbientPoints[i];
            // Without a prefab or a pool the points keep a null source, which PlayStopSounds and
            // Mute skip.
            if (AmbiantPointPrefab is null || pools is null)
            {
                break;
            }
            var o = pools.GetFromPool(AmbiantPointPrefab);
            o.Transform.SetParent(Transform, false);
            o.Transform.Position = Transform.Position;
            o.Name = SceneObject.Name + "_" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            var source = o.GetComponent<AudioSource>();
            point.AudioSource = source;
            point.CurrentVolume = point.MinVolume;
            if (source is not null)
            {
                source.Clip = point.AmbientSound;
                source.Volume = point.CurrentVolume * currentVolume;
                source.MaxDistance = SwitchingDistance;
                point.AudioMixer = source.OutputAudioMixerGroup;
            }
        }
        if (CurrZoneType == ZoneType.Box)
        {
            BoxTrigger = SceneObject.AddComponent<BoxCollider>();
            SceneObject.AddComponent<ActivateOnTriggerStayHack>();
            BoxTrigger.Size = BoxRect;
            BoxTrigger.IsTrigger = true;
            // Sides of 30, 10 and 20 give a distance of 20: the trigger is then enabled within 40
            // units of the zone's position, and muting begins beyond 18.
            SwitchingDistance = (BoxRect.X + BoxRect.Y + BoxRect.Z) / 3f;
        }
        StartCoroutine(Detect());
    }

    // The hero when there is one; until then whatever the scene tags as the player.
    private Transform? FindPlayer() =>
        PlayerInteractionsManager.Instance?.Player?.Transform ?? Engine.FindWithTag(Tags.Player)?.Transform;

    private IEnumerator Detect()
    {
        var wait = new WaitForSeconds(DetectTimeOut);
        while (true)
        {
            // A missing or no longer alive player is looked up again here. If the search finds
            // nothing, both waits in the pass run, so the next try comes after about 1 second.
            if (player is null || !player.SceneObject.IsAlive)
            {
                player = FindPlayer();
                yield return wait;
            }
            if (player is not null)
            {
                float d = Vector3.Distance(Transform.Position, player.Position);
                if (CurrZoneType == ZoneType.Sphere)
                {
                    // Both comparisons are strict and guarded by IsPlaing, so crossing the radius
                    // acts once and a distance exactly equal to it changes nothing.
                    if (d < SwitchingDistance && !IsPlaing)
                    {
                        PlayStopSounds(true);
                        IsPlaing = true;
                    }
                    d = Vector3.Distance(Transform.Position, player.Position);
                    if (d > SwitchingDistance && IsPlaing)
                    {
                        PlayStopSounds(false);
                        IsPlaing = false;
                    }
                }
                else if (BoxTrigger is not null)
                {
                    // For a box, distance only arms the trigger; the trigger callbacks decide when
                    // to play.
                    BoxTrigger.Enabled = d < SwitchingDistance + SwithOfset;
                }
            }
            muting = CheckChildsPoints();
            yield return wait;
        }
    }

    /// <summary>
    /// Decides whether the zone should be quiet: true in the outer tenth of the distance and
    /// beyond, or while a nested zone plays. With a radius of 10 that means farther than 9, so a
    /// sphere fades between 9 and 10 before Detect stops it.
    /// </summary>
    internal bool CheckChildsPoints()
    {
        if (player is null)
        {
            return false;
        }
        if (Vector3.Distance(Transform.Position, player.Position) > SwitchingDistance * MuteLerpSensitivity)
        {
            return true;
        }
        foreach (var zone in ambientSoundPoints)
        {
            // The zone leaves itself out, since its own IsPlaing would otherwise mute it as soon
            // as it played.
            if (zone != this && zone.IsPlaing)
            {
                return true;
            }
        }
        return false;
    }

    internal void PlayStopSounds(bool play)
    {
        foreach (var point in AmbientPoints)
        {
            var source = point.AudioSource;
            if (source is null)
            {
                continue;
            }
            if (play)
            {
                source.Play();
            }
            else
            {
                source.Stop();
            }
        }
    }

    /// <summary>
    /// After a box exit IsPlaing is false, so SoftStop alone moves the levels and the two do not
    /// pull against each other.
    /// </summary>
    protected override void Update()
    {
        if (IsPlaing)
        {
            Mute(muting);
        }
    }

    /// <summary>Moves every point's level a step toward its quiet or its full volume; false once there.</summary>
    internal bool Mute(bool mute)
    {
        foreach (var point in AmbientPoints)
        {
            float target = mute ? point.MinVolume : point.MaxVolume;
            // Each step covers a share of the remaining gap, so the fade slows as it nears the
            // target. With a 0.02 s step the share is 0.01, and a level of 1 heading for 0 goes to
            // 0.99, then 0.9801.
            point.CurrentVolume = Math.Clamp(FastLerp(point.CurrentVolume, target, Time.DeltaTime * MuteLerpSpeed), 0f, 1f);
            if (point.AudioSource is not { } source)
            {
                continue;
            }
            source.Volume = point.CurrentVolume * currentVolume;
            float volume = source.Volume;
            // Steps that cover only a share of the gap may not land exactly on the target, so a
            // tolerance of 0.001 ends the fade.
            if (mute ? volume <= point.MinVolume + 0.001f : volume >= point.MaxVolume - 0.001f)
            {
                return false;
            }
        }
        return true;
    }

    private static float FastLerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);

    protected override void OnTriggerEnter(Collider other)
    {
        if (CurrZoneType != ZoneType.Box || IsPlaing)
        {
            return;
        }
        // Coming back while the sounds still fade out must not let that fade stop them afterwards.
        if (softStop is not null)
        {
            StopCoroutine(softStop);
            softStop = null;
        }
        PlayStopSounds(true);
        IsPlaing = true;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (CurrZoneType != ZoneType.Box || !IsPlaing)
        {
            return;
        }
        IsPlaing = false;
        if (softStop is not null)
        {
            StopCoroutine(softStop);
        }
        softStop = StartCoroutine(SoftStop());
    }

    /// <summary>
    /// Lowers the levels until Mute reports the quiet volume, and only then stops the sources,
    /// which avoids an abrupt cut.
    /// </summary>
    private IEnumerator SoftStop()
    {
        while (Mute(true))
        {
            yield return new WaitForSeconds(Time.DeltaTime);
        }
        PlayStopSounds(false);
        softStop = null;
    }
}

/// <summary>Lets a box zone hear bodies that stay inside it; it has nothing to do itself.</summary>
public sealed class ActivateOnTriggerStayHack : Behaviour
{
    protected override void OnTriggerStay(Collider other)
    {
    }
}
