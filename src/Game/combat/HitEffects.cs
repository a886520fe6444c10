using System.Numerics;
using Game.Core;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scene;

namespace Game.Combat;

/// <summary>
/// A shared impact effect: one instance per scene moves to each hit point and emits there.
/// <see cref="EmitCount"/> counts the emissions.
/// </summary>
public abstract class BaseHitEffect : Behaviour
{
    /// <summary>The particle systems that burst at each hit.</summary>
    public ParticleSystem[] m_Particles = [];

    /// <summary>Particles each system emits per hit.</summary>
    public int countEmit = 1;

    public int EmitCount { get; private set; }

    public Vector3 LastEmitPoint { get; private set; }

    protected override void Awake()
    {
        if (m_Particles.Length == 0)
        {
            m_Particles = GetComponentsInChildren<ParticleSystem>(true);
        }
    }

    /// <summary>Moves the effect to <paramref name="position"/>; each of its systems emits <see cref="countEmit"/> particles.</summary>
    public void Emit(Vector3 position)
    {
        Transform.Position = position;
        LastEmitPoint = position;
        EmitCount++;
        foreach (var p in m_Particles)
        {
            p.Emit(countEmit);
        }
    }
}

/// <summary>The blood splash of hits on living bodies.</summary>
public sealed class BloodHitEffect : BaseHitEffect, IEngineService
{
    public static BloodHitEffect? Instance => GameServices.Find<BloodHitEffect>();
}

/// <summary>The sparks of hits on metal.</summary>
public sealed class SparksHitEffect : BaseHitEffect, IEngineService
{
    public static SparksHitEffect? Instance => GameServices.Find<SparksHitEffect>();
}

/// <summary>
/// A timed visual effect: started (and stopped) by effect areas and combat buffs; it stops by itself
/// <see cref="EffectDuration"/> after it was started, or after the sum of its starts when stackable.
/// </summary>
public class BaseFX : Behaviour
{
    public bool DebugLog;

    /// <summary>Seconds until it stops by itself; 0 never stops it (default 5).</summary>
    public float EffectDuration = 5f;

    /// <summary>A start while running adds one more duration to the stop time instead of restarting it.</summary>
    public bool StackableDuration;

    protected bool effectIsActive;

    /// <summary>Game time of the scheduled stop; 0 while none is scheduled.</summary>
    protected float timeToStop;

    public bool IsActive => effectIsActive;

    public float TimeToStop => timeToStop;

    protected override void FixedUpdate() => AutomaticStop();

    protected void AutomaticStop()
    {
        if (effectIsActive && EffectDuration != 0f && timeToStop != 0f && Time.Elapsed >= timeToStop)
        {
            StopEffect();
        }
    }

    public virtual void StartEffect() => StartTiming();

    public virtual void StopEffect() => StopTiming();

    public virtual void ActivateFX()
    {
    }

    public virtual void DeactivateFX()
    {
    }

    protected void StartTiming()
    {
        effectIsActive = true;
        float now = Time.Elapsed;
        if (timeToStop == 0f)
        {
            timeToStop = now;
        }
        timeToStop = (StackableDuration ? timeToStop : now) + EffectDuration;
    }

    protected void StopTiming()
    {
        effectIsActive = false;
        timeToStop = 0f;
    }
}

/// <summary>A timed effect of particle systems: they play once it has started and stop once it has stopped.</summary>
public class BaseParticlesVFX : BaseFX
{
    public ParticleSystem[] ParticleEffects = [];

    public override void StartEffect()
    {
        StartTiming();
        ActivateFX();
    }

    public override void StopEffect()
    {
        StopTiming();
        DeactivateFX();
    }

    public override void ActivateFX()
    {
        foreach (var p in ParticleEffects)
        {
            p.Play();
        }
    }

    public override void DeactivateFX()
    {
        foreach (var p in ParticleEffects)
        {
            p.Stop();
        }
    }
}

/// <summary>A timed effect of objects: they show before it counts as started and hide before it counts as stopped.</summary>
public class BaseGameObjectsVFX : BaseFX
{
    public SceneObject[] GameObjects = [];

    public override void StartEffect()
    {
        ActivateFX();
        StartTiming();
    }

    public override void StopEffect()
    {
        DeactivateFX();
        StopTiming();
    }

    public override void ActivateFX()
    {
        foreach (var o in GameObjects)
        {
            o.SetActive(true);
        }
    }

    public override void DeactivateFX()
    {
        foreach (var o in GameObjects)
        {
            o.SetActive(false);
        }
    }
}

/// <summary>Switches its object off <see cref="Delay"/> seconds after it was switched on (pooled effects end themselves this way).</summary>
public sealed class DelayedDisableObject : Behaviour
{
    public float Delay = 1f;
    private float delayTimer;

    protected override void OnEnable() => delayTimer = Delay;

    protected override void Update()
    {
        if (delayTimer > 0f)
        {
            delayTimer -= Time.DeltaTime;
        }
        else
        {
            SceneObject.SetActive(false);
        }
    }
}

/// <summary>Its object's particle system emits while the object is enabled.</summary>
public sealed class EmitOnEnable : Behaviour
{
    private ParticleSystem? emitter;

    protected override void Awake() => emitter = GetComponent<ParticleSystem>();

    protected override void OnEnable()
    {
        if (emitter is not null)
        {
            emitter.Emitting = true;
        }
    }

    protected override void OnDisable()
    {
        if (emitter is not null)
        {
            emitter.Emitting = false;
        }
    }
}

/// <summary>Its object's particle system emits fully for <see cref="DelayBeforeFade"/> seconds after it is enabled, then thins out to nothing.</summary>
public sealed class FadeOutParticles : Behaviour
{
    public float DelayBeforeFade;

    /// <summary>Share of the emission the fade starts from; it falls by one per second.</summary>
    public float StartedFadeProgress = 1f;

    private ParticleSystem? emitter;
    private float minEmission;
    private float maxEmission;
    private float delayTimer;
    private float fadeOutProgress;

    protected override void Awake()
    {
        emitter = GetComponent<ParticleSystem>();
        if (emitter is not null)
        {
            minEmission = emitter.MinEmission;
            maxEmission = emitter.MaxEmission;
        }
    }

    protected override void OnEnable()
    {
        if (emitter is null)
        {
            return;
        }
        emitter.MinEmission = minEmission;
        emitter.MaxEmission = maxEmission;
        delayTimer = DelayBeforeFade;
        fadeOutProgress = StartedFadeProgress;
        emitter.Emitting = true;
    }

    protected override void Update()
    {
        if (emitter is not { Emitting: true })
        {
            return;
        }
        if (delayTimer > 0f)
        {
            delayTimer -= Time.DeltaTime;
            return;
        }
        emitter.MinEmission = minEmission * fadeOutProgress;
        emitter.MaxEmission = maxEmission * fadeOutProgress;
        if (fadeOutProgress > 0f)
        {
            fadeOutProgress -= Time.DeltaTime;
        }
        if (fadeOutProgress <= 0f)
        {
            emitter.Emitting = false;
        }
    }
}

/// <summary>
/// The look of an area: its particle systems scaled to the area's radius, following a sphere collider (a growing
/// area's trigger) or growing by itself between two radii.
/// </summary>
public sealed class AreaVFX : BaseFX
{
    public bool DebugLog_AreaVFX;

    /// <summary>The objects whose particle systems are scaled.</summary>
    public SceneObject[] GameObjects = [];

    /// <summary>Which axes follow the radius, and by how much; an axis of 0 stays at scale 1.</summary>
    public Vector3 ScaleMultiplier = Vector3.One;

    /// <summary>The collider whose radius the effect follows; none to grow by itself.</summary>
    public Overcity.Engine.Physics.SphereCollider? SampleCollider;

    public float MinRadius = 1f;
    public float MaxRadius = 1f;

    /// <summary>Metres the radius grows each second while between the two bounds.</summary>
    public float GrowPerSecond;

    public bool StartFromMin = true;

    private readonly List<ParticleSystem> particleSystems = new(10);
    private float defaultRadius;
    private float currRadius;

    public float CurrentRadius => currRadius;

    protected override void Start()
    {
        defaultRadius = SampleCollider is not null ? SampleCollider.Radius : StartFromMin ? MinRadius : MaxRadius;
        currRadius = defaultRadius;
        foreach (var o in GameObjects)
        {
            if (o.GetComponent<ParticleSystem>() is { } ps)
            {
                particleSystems.Add(ps);
            }
        }
        if (DebugLog_AreaVFX && GameManager.ShowDebugs)
        {
            Engine.Log.Debug("AreaVFX " + SceneObject.Name + " started");
        }
        ApplySize(currRadius);
        // Active from the start, with no stop scheduled until it is started.
        effectIsActive = true;
    }

    // Starting and stopping change only the timing: the particles play on until the object is switched off.
    public override void StartEffect() => StartTiming();

    public override void StopEffect() => StopTiming();

    public override void ActivateFX() => currRadius = defaultRadius;

    public override void DeactivateFX()
    {
        foreach (var ps in particleSystems)
        {
            ps.Stop();
        }
    }

    protected override void FixedUpdate()
    {
        if (!effectIsActive)
        {
            return;
        }
        AutomaticStop();
        if (!effectIsActive)
        {
            return;
        }
        if (SampleCollider is not null)
        {
            currRadius = SampleCollider.Radius;
        }
        else if (GrowPerSecond != 0f && MinRadius <= currRadius && currRadius <= MaxRadius)
        {
            currRadius += GrowPerSecond * Time.FixedDeltaTime;
        }
        ApplySize(currRadius);
    }

    private void ApplySize(float r)
    {
        var scale = new Vector3(
            ScaleMultiplier.X == 0f ? 1f : ScaleMultiplier.X * r,
            ScaleMultiplier.Y == 0f ? 1f : ScaleMultiplier.Y * r,
            ScaleMultiplier.Z == 0f ? 1f : ScaleMultiplier.Z * r);
        foreach (var ps in particleSystems)
        {
            ps.Transform.LocalScale = scale;
        }
    }
}
