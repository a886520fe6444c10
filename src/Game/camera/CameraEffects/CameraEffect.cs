using Game.Character.Utils;
using Game.Core;
using Overcity.Engine.Maths;
using Overcity.Engine.Scene;

namespace Game.Character.CameraEffects;

/// <summary>The kinds of camera effect the registry makes by value (the fall dip is asked for by its class).</summary>
public enum Type
{
    Explosion = 0,
    Stomp = 1,
    Earthquake = 2,
    Yes = 3,
    No = 4,
    FireKick = 5,
    SprintShake = 6,
}

/// <summary>
/// A short, timed disturbance laid over the pose the camera mode placed this frame: it runs for
/// <see cref="Length"/> seconds, eases in over <see cref="FadeIn"/> and out over <see cref="FadeOut"/>, and may
/// loop. Subclasses move the camera in <see cref="OnUpdate"/>.
/// </summary>
public abstract class CameraEffect : Overcity.Engine.Scene.Behaviour
{
    public enum FadeState
    {
        FadeIn = 0,
        Full = 1,
        FadeOut = 2,
    }

    public bool Loop;
    public float Length = 1f;
    public float FadeIn = 0.5f;
    public float FadeOut = 0.5f;
    protected float timeout;
    protected float timeoutNormalized;
    protected float fadeInNormalized;
    protected float fadeOutNormalized;
    protected FadeState fadeState;
    protected MultiCamera? viewCamera;

    public bool Playing { get; set; }

    /// <summary>Seconds since the effect was (re)started.</summary>
    public float Timeout => timeout;

    public float TimeoutNormalized => timeoutNormalized;

    public float FadeInNormalized => fadeInNormalized;

    public float FadeOutNormalized => fadeOutNormalized;

    public FadeState CurrentFadeState => fadeState;

    /// <summary>Whether the effect has been set up with the camera (by the registry or at its start).</summary>
    public bool Initialized => viewCamera is not null;

    public void Play()
    {
        timeout = 0f;
        Playing = true;
        FadeIn = System.Math.Clamp(FadeIn, 0f, MathF.Max(Length, 0f));
        FadeOut = System.Math.Clamp(FadeOut, 0f, MathF.Max(Length, 0f));
        if (Camera is not null)
        {
            OnPlay();
        }
    }

    public void Stop()
    {
        Playing = false;
        OnStop();
    }

    public void Delete() => EffectManager.Instance?.Delete(this);

    public virtual void Init()
    {
        Playing = false;
        viewCamera = CameraManager.Instance?.ViewCamera;
    }

    public virtual void OnPlay()
    {
    }

    public virtual void OnStop()
    {
    }

    public virtual void OnUpdate()
    {
    }

    // Placed in the scene rather than made by the registry: join it now.
    protected override void Start()
    {
        if (viewCamera is null)
        {
            EffectManager.Instance?.Register(this);
            Init();
        }
    }

    /// <summary>The camera stack's transform the effect moves; null while there is no camera.</summary>
    protected Overcity.Engine.Scene.Transform? Camera => (viewCamera ??= CameraManager.Instance?.ViewCamera)?.Transform;

    /// <summary>One frame of the effect: advance the clock and the fades, end or loop, then move the camera.</summary>
    public void PostUpdate()
    {
        timeout += Time.DeltaTime;
        timeoutNormalized = Length > 0f ? Mathf.Clamp01(timeout / Length) : 1f;
        fadeState = FadeState.Full;
        if (FadeIn > 0f)
        {
            if (timeout < FadeIn)
            {
                fadeInNormalized = timeout / FadeIn;
                fadeState = FadeState.FadeIn;
            }
            else
            {
                fadeInNormalized = 1f;
            }
        }
        if (FadeOut > 0f)
        {
            if (timeout > Length - FadeOut)
            {
                // Held at 1 in the frame that passes the end: the ease-out curve turns back beyond 1, and the
                // last frame would otherwise leave part of a turn behind on a camera its mode does not re-aim.
                fadeOutNormalized = Mathf.Clamp01((timeout - (Length - FadeOut)) / FadeOut);
                fadeState = FadeState.FadeOut;
            }
            else
            {
                fadeOutNormalized = 0f;
            }
        }
        if (timeout > Length)
        {
            if (Loop)
            {
                Play();
            }
            else
            {
                Playing = false;
                OnStop();
            }
        }
        if (Camera is not null)
        {
            OnUpdate();
        }
    }

    /// <summary>A strength that follows the fades: rises from 0 to <paramref name="x"/>, holds, falls back to 0.</summary>
    protected float Level(float x) => fadeState switch
    {
        FadeState.FadeIn => Interpolation.LerpS3(0f, x, 1f - fadeInNormalized),
        FadeState.FadeOut => Interpolation.LerpS2(x, 0f, fadeOutNormalized),
        _ => x,
    };

    /// <summary>
    /// The factor a spring's distance <paramref name="d"/> is scaled by: during a fade an eased value that itself
    /// runs between 0 and <paramref name="d"/>, 1 at full strength.
    /// </summary>
    protected float SpringFactor(float d) => fadeState switch
    {
        FadeState.FadeIn => Interpolation.LerpS3(0f, d, 1f - fadeInNormalized),
        FadeState.FadeOut => Interpolation.LerpS2(d, 0f, fadeOutNormalized),
        _ => 1f,
    };
}

/// <summary>The registry of camera effects: one component per kind on its object, played once per frame after the camera is placed.</summary>
public sealed class EffectManager : Overcity.Engine.Scene.Behaviour, IEngineService
{
    private readonly List<CameraEffect> effects = [];

    /// <summary>The registry set at its creation, or null when the scene has none.</summary>
    public static EffectManager? Instance => GameServices.Find<EffectManager>();

    public IReadOnlyList<CameraEffect> Effects => effects;



    // Listing an effect twice would play it twice a frame.
    public void Register(CameraEffect? effect)
    {
        if (effect is not null && !effects.Contains(effect))
        {
            effects.Add(effect);
        }
    }

    public void Delete(CameraEffect effect) => effects.Remove(effect);

    /// <summary>The effect of that kind; null for a value outside the enumeration.</summary>
    public CameraEffect? Create(Type type) => type switch
    {
        Type.Explosion => Create<ExplosionCFX>(),
        Type.Stomp => Create<Stomp>(),
        Type.Earthquake => Create<Earthquake>(),
        Type.Yes => Create<Yes>(),
        Type.No => Create<No>(),
        Type.FireKick => Create<FireKick>(),
        Type.SprintShake => Create<SprintShake>(),
        _ => null,
    };

    /// <summary>The effect <typeparamref name="T"/> on the registry's object, added, registered and set up on first request.</summary>
    public T Create<T>() where T : CameraEffect, new()
    {
        var effect = GetComponent<T>();
        if (effect is null)
        {
            effect = AddComponent<T>();
            Register(effect);
            effect.Init();
        }
        else if (!effect.Initialized)
        {
            // Placed in the scene and asked for before its own start: set it up now, or its start would
            // later stop the effect that is about to play.
            Register(effect);
            effect.Init();
        }
        return effect;
    }

    /// <summary>Plays every running effect once, in registration order; nothing while the game is paused.</summary>
    public void PostUpdate()
    {
        // Paused, the mode places nothing; an effect that moved the camera anyway would add its offset again
        // every frame and carry the camera off.
        if (!(Time.DeltaTime > 0f))
        {
            return;
        }
        for (int i = 0; i < effects.Count; i++)
        {
            var effect = effects[i];
            if (effect.Playing)
            {
                effect.PostUpdate();
            }
        }
    }

    public void StopAll()
    {
        for (int i = 0; i < effects.Count; i++)
        {
            effects[i].Playing = false;
            effects[i].OnStop();
        }
    }
}

/// <summary>The hero's camera effects, as the player's step and landing ask for them.</summary>
public static class HeroCameraEffects
{
    /// <summary>Seconds after a scene load before an ordinary landing dips the camera (the spawn drop stays quiet).</summary>
    public const float FallEffectDelay = 5f;

    /// <summary>The same for a superhero landing.</summary>
    public const float SuperheroFallEffectDelay = 2f;

    /// <summary>Starts the sprint shake, looping.</summary>
    public static void StartSprintShake()
    {
        var shake = EffectManager.Instance?.Create(Type.SprintShake);
        if (shake is null)
        {
            return;
        }
        shake.Loop = true;
        shake.Play();
    }

    /// <summary>Stops the sprint shake where it stands, when it runs.</summary>
    public static void StopSprintShake()
    {
        var shake = EffectManager.Instance?.GetComponent<SprintShake>();
        if (shake is null || !shake.Playing)
        {
            return;
        }
        shake.Playing = false;
        shake.OnStop();
    }

    /// <summary>Kicks the view up by <paramref name="kickPower"/> degrees for a shot of the hero's.</summary>
    public static void PlayFireKick(float kickPower)
    {
        if (EffectManager.Instance?.Create(Type.FireKick) is not FireKick kick)
        {
            return;
        }
        kick.KickAngle = kickPower;
        kick.Play();
    }

    /// <summary>Dips the camera for a landing at <paramref name="impactVelocity"/> m/s, once <paramref name="delay"/> seconds of the scene have passed.</summary>
    public static void PlayFall(float impactVelocity, float delay = FallEffectDelay)
    {
        var manager = EffectManager.Instance;
        if (manager is null || !(manager.Time.TimeSinceLevelLoad > delay))
        {
            return;
        }
        var fall = manager.Create<Fall>();
        fall.ImpactVelocity = impactVelocity;
        fall.Play();
    }
}
