using System.Numerics;
using Game.Character.CharacterController;
using Game.Core;
using Game.GlobalComponent;
using Overcity.Engine.Maths;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scene;

namespace Game.Combat;

/// <summary>
/// Particle systems played and stopped by something that happens in the game; the kinds choose what they
/// listen to. They stay stopped until then.
/// </summary>
public class TriggerableVFX : Behaviour
{
    public bool ShowDebug;
    public ParticleSystem[] ParticleSystems = [];

    protected override void Start()
    {
        StopVFX();
        SetTriggerEvent();
    }

    protected override void OnDestroy()
    {
        StopVFX();
        UnsetTriggerEvent();
    }

    protected virtual void SetTriggerEvent()
    {
    }

    protected virtual void UnsetTriggerEvent()
    {
    }

    public void StartVFX()
    {
        if (ShowDebug && GameManager.ShowDebugs)
        {
            Engine.Log.Debug("TriggerableVFX " + SceneObject.Name + " start");
        }
        foreach (var p in ParticleSystems)
        {
            p.Play();
        }
    }

    public void StopVFX()
    {
        if (ShowDebug && GameManager.ShowDebugs)
        {
            Engine.Log.Debug("TriggerableVFX " + SceneObject.Name + " stop");
        }
        foreach (var p in ParticleSystems)
        {
            p.Stop();
        }
    }
}

/// <summary>Plays while the hero super-flies; a hidden or shown hero stops it until his next flight.</summary>
public sealed class VFXTriggerableOnFly : TriggerableVFX
{
    private AnimationController? animationController;
    private Player? player;

    protected override void Start()
    {
        var players = PlayerManager.Instance;
        if (players?.DefaulPlayer is { IsFlying: true })
        {
            StartVFX();
        }
        SetTriggerEvent();
    }

    protected override void SetTriggerEvent()
    {
        var players = PlayerManager.Instance;
        animationController = players?.DefaulAnimationController;
        player = players?.DefaulPlayer;
        if (animationController is not null)
        {
            animationController.StartSuperFlyEvent += StartVFX;
            animationController.StopSuperFlyEvent += StopVFX;
        }
        if (player is not null)
        {
            player.PlayerDisableEvent += StopVFX;
            player.PlayerEnableEvent += StopVFX;
        }
    }

    protected override void UnsetTriggerEvent()
    {
        if (animationController is not null)
        {
            animationController.StartSuperFlyEvent -= StartVFX;
            animationController.StopSuperFlyEvent -= StopVFX;
        }
        if (player is not null)
        {
            player.PlayerDisableEvent -= StopVFX;
            player.PlayerEnableEvent -= StopVFX;
        }
        animationController = null;
        player = null;
    }
}

/// <summary>
/// A pulsing spot on the ground where the point-to-move hero is sent: it shrinks from the widest to the
/// narrowest cone twice, then stays wide.
/// </summary>
public sealed class RTSProjector : Behaviour, IEngineService
{
    public float AnimTimeout = 0.6f;

    /// <summary>Height above the marked point at which the projector hangs, in metres.</summary>
    public float Distance = 3f;

    public float FovMax = 40f;
    public float FovMin = 20f;

    private Projector? projector;
    private float timeout;

    public static RTSProjector? Instance => GameServices.Find<RTSProjector>();

    public Projector? ProjectorComponent => projector ??= GetComponent<Projector>();

    protected override void Awake() => projector = GetComponent<Projector>();

    /// <summary>Marks <paramref name="position"/> in <paramref name="colour"/>.</summary>
    public void Project(Vector3 position, Color colour)
    {
        if (ProjectorComponent is not { } p)
        {
            return;
        }
        p.Material.Color = colour;
        p.Enabled = true;
        p.FieldOfView = FovMax;
        timeout = AnimTimeout;
        Transform.Position = position + (Vector3.UnitY * Distance);
        p.GroundHeight = position.Y;
    }

    public void Enable()
    {
        if (ProjectorComponent is { } p)
        {
            p.Enabled = true;
        }
    }

    public void Disable()
    {
        if (ProjectorComponent is { } p)
        {
            p.Enabled = false;
        }
    }

    protected override void Update()
    {
        if (ProjectorComponent is not { } p)
        {
            return;
        }
        timeout -= Time.DeltaTime;
        if (timeout > 0f && AnimTimeout > 0f)
        {
            float t = timeout / AnimTimeout;
            float phase = (t > 0.5f ? t - 0.5f : t) * 2f;
            p.FieldOfView = FovMin + ((FovMax - FovMin) * phase);
        }
        else
        {
            p.FieldOfView = FovMax;
        }
    }
}

/// <summary>
/// An older blood emitter kept beside <see cref="BloodHitEffect"/>: a random pooled splash where a hit lands,
/// or one burst of its own emitters when it has no splashes.
/// </summary>
public sealed class BloodSFX : Behaviour, IEngineService
{
    /// <summary>Seconds a pooled splash stays out before it goes back.</summary>
    public const float DestructPrefabTime = 5f;

    public Template[] BloodSFXPrefabs = [];
    private ParticleSystem[] emmiters = [];

    public static BloodSFX? Instance => GameServices.Find<BloodSFX>();

    protected override void Awake() => emmiters = GetComponentsInChildren<ParticleSystem>(true);

    public void Emit(Vector3 position)
    {
        Transform.Position = position;
        if (BloodSFXPrefabs.Length > 0 && PoolManager.InstanceOrNull is { } pools)
        {
            var prefab = BloodSFXPrefabs[Engine.Random.Range(0, BloodSFXPrefabs.Length)];
            var splash = pools.GetFromPool(prefab, position, Quaternion.Identity);
            pools.ReturnToPoolWithDelay(splash, DestructPrefabTime);
            return;
        }
        foreach (var e in emmiters)
        {
            e.Play(false);
        }
    }
}

/// <summary>An older sparks emitter kept beside <see cref="SparksHitEffect"/>: one burst where a hit lands.</summary>
public sealed class SparksSFX : Behaviour, IEngineService
{
    private ParticleSystem[] emmiters = [];

    public static SparksSFX? Instance => GameServices.Find<SparksSFX>();

    protected override void Awake() => emmiters = GetComponentsInChildren<ParticleSystem>(true);

    public void Emit(Vector3 position)
    {
        Transform.Position = position;
        foreach (var e in emmiters)
        {
            e.Play(false);
        }
    }
}
