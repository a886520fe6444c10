using System.Numerics;
using Game.Character;
using Game.Character.CharacterController;
using Game.Combat;
using Game.Core;
using Game.GlobalComponent;
using Game.Npc;
using Overcity.Engine.Physics;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scene;
using Overcity.Engine.Timing;

namespace Game.Vehicle;

public enum SmokeState
{
    None = 0,
    Low = 1,
    Medium = 2,
    Critical = 3,
}

/// <summary>The smoke effect a vehicle shows at one stage of damage.</summary>
public sealed class Smoke
{
    public SmokeState SmokeState;
    public Template? SmokeParticle;
}

/// <summary>
/// The damageable status of a vehicle body: it smokes more as its health falls, catches fire at the last stage
/// and burns down, and at death kills its driver and leaves a wreck thrown up by an explosion.
/// </summary>
public class VehicleStatus : HitEntity
{
    /// <summary>Upward force on the wreck.</summary>
    public const float DeadVelocity = 250000f;

    /// <summary>Push on the player's body thrown from the wreck.</summary>
    public const float CorpseVelocityPower = 10f;

    /// <summary>Health fraction thresholds (exceeded strictly) and their smoke stages, tried in order.</summary>
    public static readonly IReadOnlyList<(float Threshold, SmokeState State)> SmokeRates =
        [(0.75f, SmokeState.None), (0.5f, SmokeState.Low), (0.25f, SmokeState.Medium), (0f, SmokeState.Critical)];

    /// <summary>Armoured bodies shield their driver from hits.</summary>
    public bool IsArmored;

    public Collider[] AdditionalColliders = [];
    public Template? DestroyReplace;
    public Vector3 DestroyOffset;
    public SceneObject? SmokePoint;
    public Smoke[] CarSmokes = [];
    public Template? Explosion;

    /// <summary>Seconds before the wreck goes back to the pool.</summary>
    public float ReplacementDestroyTime = 5f;

    public DrivableVehicle? rootDrivableVehicle;
    private SmokeState currentSmokeState = SmokeState.None;
    private SceneObject? rootObject;
    private SceneObject? destroyedObject;
    private SceneObject? currentSmoke;
    private ParticleSystem[] currentSmokeParticleSystems = [];
    private bool burned;
    private readonly List<IgnoreCollision> ignoreCollisionsInstance = [];
    private bool started;
    // Registered on every spawn of a pooled body: made once so a spawn allocates no delegate.
    private PoolEventProcessor.PoolEvent? bodyReturned;
    private PoolEventProcessor.PoolEvent? cameraIgnoreReturned;

    public SmokeState CurrentSmokeState => currentSmokeState;

    public bool Burned => burned;

    /// <summary>The smoke effect shown, or null.</summary>
    public SceneObject? CurrentSmoke => currentSmoke;

    /// <summary>The wreck left by the last death, or null.</summary>
    public SceneObject? DestroyedObject => destroyedObject;

    protected override void Awake()
    {
        base.Awake();
        rootDrivableVehicle ??= GetComponentInParent<DrivableVehicle>();
        rootObject ??= rootDrivableVehicle?.SceneObject ?? SceneObject;
    }

    protected override void OnEnable()
    {
        rootDrivableVehicle ??= GetComponentInParent<DrivableVehicle>();
        rootObject ??= rootDrivableVehicle?.SceneObject ?? SceneObject;
        if (rootObject is not null)
        {
            VehiclePool.BeforeReturn(rootObject, bodyReturned ??= _ => OnBodyReturned());
        }
    }

    // The record a body takes back after sharing its robot's (made on the first such return, kept after).
    private Game.Items.CharacterStat? ownHealth;

    /// <summary>
    /// Gives the body a health record of its own again, empty and of the same maximum, after it shared the one of
    /// the robot it was: the robot keeps its record untouched. The body's own record is made once and reused.
    /// </summary>
    public void TakeOwnHealth()
    {
        float max = Health.Max;
        ownHealth ??= new Game.Items.CharacterStat();
        ownHealth.Max = max;
        ownHealth.Reset("Health");
        Health = ownHealth;
    }

    private void OnBodyReturned()
    {
        Dead = false;
        burned = false;
        Health.Setup();
        EntityManager.Instance.Register(this);
        UpdateSmokeState();
    }

    protected override void Start()
    {
        if (!started)
        {
            started = true;
            Initialization(false, true);
        }
    }

    public override void Initialization(bool setUpHealth = true, bool registerInManager = true)
    {
        started = true;
        base.Initialization(false, true);
        if (setUpHealth)
        {
            Health.Setup();
            UpdateSmokeState();
        }
        Dead = false;
        MainCollider ??= GetComponent<Collider>();
    }

    /// <summary>Health as a fraction rounded to one decimal place, a half to the even digit.</summary>
    public float HealthProcent() => Health.Max <= 0f ? 0f : MathF.Round(Health.Current / Health.Max, 1, MidpointRounding.ToEven);

    /// <summary>The hit entity of the current driver, or null.</summary>
    public HitEntity? GetVehicleDriver() => rootDrivableVehicle?.CurrentDriver;

    public override void OnHit(DamageType damageType, HitEntity? owner, float damage, Vector3 hitPos, Vector3 hitVector, float defenceReduction = 0f)
    {
        base.OnHit(damageType, owner, damage, hitPos, hitVector, defenceReduction);
        var interactions = PlayerInteractionsManager.Instance;
        bool playersVehicle = interactions is not null && interactions.inVehicle && interactions.LastDrivableVehicle == rootDrivableVehicle;
        if (!playersVehicle)
        {
            UpdateSmokeState();
            if (currentSmokeState == SmokeState.Critical)
            {
                IgniteCar();
            }
            if (owner is not null && owner == interactions?.Player)
            {
                WorsenRelations();
            }
        }
        else if (interactions!.Player is not { IsTransformer: true })
        {
            UpdateSmokeState();
            if (currentSmokeState == SmokeState.Critical)
            {
                IgniteCar();
            }
        }
    }

    public override void SpecifficEffect(Vector3 hitPos) => SparksHitEffect.Instance?.Emit(hitPos);

    public override void OnDie() => OnDieAction(false);

    /// <summary>Mends the body by <paramref name="amount"/>; a burning body stops burning.</summary>
    public void Repair(float amount)
    {
        Health.Change(amount);
        UpdateSmokeState();
        if (burned)
        {
            rootDrivableVehicle?.Controller?.EnableEngine();
            StopAllCoroutines();
            burned = false;
        }
    }

    /// <summary>Sets the body on fire: the engine dies and the fire takes 10 health a second until the end.</summary>
    public void IgniteCar()
    {
        if (!SceneObject.ActiveInHierarchy || burned)
        {
            return;
        }
        burned = true;
        rootDrivableVehicle?.Controller?.DisableEngine();
        StartCoroutine(Burn());
    }

    private IEnumerator<object?> Burn()
    {
        var wait = new WaitForSeconds(1f);
        while (!Dead)
        {
            OnHit(DamageType.Instant, null, 10f, Transform.Position, Transform.Up, 0f);
            yield return wait;
        }
    }

    /// <summary>Hitting a driven vehicle is an attack on its driver.</summary>
    public void WorsenRelations()
    {
        if (rootDrivableVehicle?.CurrentDriver is { } driver)
        {
            FactionsManager.Instance.PlayerAttackHuman(driver);
        }
    }

    /// <summary>Shows the smoke of the stage the health has reached.</summary>
    public void UpdateSmokeState()
    {
        if (SmokePoint is null)
        {
            return;
        }
        var state = CalculateSmokeState(HealthProcent());
        if (state == currentSmokeState)
        {
            return;
        }
        currentSmokeState = state;
        ReturnSmoke();
        if (GetCurrentSmoke(state) is { } template)
        {
            var smoke = VehiclePool.Take(Engine, template, SmokePoint.Transform.Position, SmokePoint.Transform.Rotation);
            smoke.Transform.SetParent(SmokePoint.Transform, false);
            smoke.Transform.LocalPosition = Vector3.Zero;
            smoke.Transform.LocalEulerAngles = Vector3.Zero;
            currentSmoke = smoke;
            currentSmokeParticleSystems = smoke.GetComponentsInChildren<ParticleSystem>(true);
            foreach (var particles in currentSmokeParticleSystems)
            {
                particles.Play();
            }
        }
    }

    private void ReturnSmoke()
    {
        if (currentSmoke is null)
        {
            return;
        }
        foreach (var particles in currentSmokeParticleSystems)
        {
            particles.Stop();
        }
        VehiclePool.Give(currentSmoke);
        currentSmoke = null;
        currentSmokeParticleSystems = [];
    }

    /// <summary>The stage of the first threshold <paramref name="fraction"/> exceeds; none exceeded keeps the stage.</summary>
    public SmokeState CalculateSmokeState(float fraction)
    {
        // By index: a foreach over the read-only list would box its enumerator at every car placed.
        for (int i = 0; i < SmokeRates.Count; i++)
        {
            var (threshold, state) = SmokeRates[i];
            if (fraction > threshold)
            {
                return state;
            }
        }
        return currentSmokeState;
    }

    public Template? GetCurrentSmoke(SmokeState state)
    {
        foreach (var smoke in CarSmokes)
        {
            if (smoke.SmokeState == state)
            {
                return smoke.SmokeParticle;
            }
        }
        return null;
    }

    /// <summary>Keeps the camera's collision from pushing in against the vehicle the player sits in.</summary>
    public void SetCameraIgnoreCollision()
    {
        RemoveCameraIgnoreCollision();
        var root = rootDrivableVehicle?.SceneObject ?? SceneObject;
        Mark(SceneObject);
        foreach (var collider in AdditionalColliders)
        {
            if (collider is not null)
            {
                Mark(collider.SceneObject);
            }
        }
        // The body's other colliders (wheels, parked collider) would pull the camera in just the same.
        Mark(root);
        foreach (var collider in root.GetComponentsInChildren<Collider>(true))
        {
            Mark(collider.SceneObject);
        }
        VehiclePool.BeforeReturn(root, cameraIgnoreReturned ??= _ => RemoveCameraIgnoreCollision());
    }

    public void RemoveCameraIgnoreCollision()
    {
        foreach (var marker in ignoreCollisionsInstance)
        {
            if (marker)
            {
                Engine.Destroy(marker);
            }
        }
        ignoreCollisionsInstance.Clear();
    }

    private void Mark(SceneObject o)
    {
        if (o.GetComponent<IgnoreCollision>() is null)
        {
            ignoreCollisionsInstance.Add(o.AddComponent<IgnoreCollision>());
        }
    }

    /// <summary>Death: the driver dies with the body, which gives way to a wreck thrown up by an explosion.</summary>
    public void OnDieAction(bool notDie)
    {
        if (notDie || Dead)
        {
            return;
        }
        var vehicle = rootDrivableVehicle;
        if (vehicle?.CurrentDriver is { } driver)
        {
            driver.LastHitOwner = LastHitOwner;
            if (LastHitOwner is not null && LastHitOwner == PlayerInteractionsManager.Instance?.Player)
            {
                FactionsManager.Instance.CommitedACrime();
            }
            driver.Die(LastHitOwner);
        }
        base.OnDie();
        if (DestroyReplace is null || Explosion is null || vehicle is null)
        {
            return;
        }
        var rotation = vehicle.Transform.Rotation;
        var wreck = VehiclePool.Take(Engine, DestroyReplace, vehicle.Transform.Position + DestroyOffset, rotation);
        if (wreck.GetComponent<Rigidbody>() is { } body)
        {
            var random = Engine.Random;
            body.AddForce(Vector3.UnitY * DeadVelocity);
            body.AddForce(LastHitVector * LastDamage);
            body.AddTorque(new Vector3(random.Range(-DeadVelocity, DeadVelocity), random.Range(-DeadVelocity, DeadVelocity), random.Range(-DeadVelocity, DeadVelocity)));
        }
        destroyedObject = wreck;
        if (wreck.GetComponent<DestroyedCar>() is { } destroyed)
        {
            destroyed.Init();
            destroyed.DeInitWithDelay(ReplacementDestroyTime);
        }
        else if (PoolManager.InstanceOrNull is not { } pools || !pools.ReturnToPoolWithDelay(wreck, ReplacementDestroyTime))
        {
            Engine.Destroy(wreck, ReplacementDestroyTime);
        }
        var blast = VehiclePool.Take(Engine, Explosion, vehicle.Transform.Position, Quaternion.Identity);
        blast.GetComponent<Explosion>()?.Init(LastHitOwner, [wreck, SceneObject]);
        DeInitOnExplosion();
    }

    /// <summary>The body leaves the city: its controller, parts and smoke go back, a seated player dies beside it.</summary>
    public void DeInitOnExplosion()
    {
        var vehicle = rootDrivableVehicle;
        if (vehicle is null)
        {
            return;
        }
        var player = vehicle.GetComponentInChildren<Player>(true);
        vehicle.GetOut();
        vehicle.DeInit();
        foreach (var part in vehicle.GetComponentsInChildren<CarSpecific>(true))
        {
            VehiclePool.Give(part.SceneObject);
        }
        ReturnSmoke();
        currentSmokeState = SmokeState.None;
        StopAllCoroutines();
        if (player is not null)
        {
            var right = vehicle.Transform.Right;
            player.Transform.SetParent(null, true);
            player.Transform.Position -= right;
            player.Die();
            if (!player.IsTransformer && player.CurrentRagdoll is { } ragdoll)
            {
                foreach (var bone in ragdoll.GetComponentsInChildren<Rigidbody>())
                {
                    bone.AddForce(-right * CorpseVelocityPower);
                }
            }
            PlayerInteractionsManager.Instance?.ResetGetInOutButtons();
        }
        VehiclePool.Give(vehicle.SceneObject);
    }
}

/// <summary>A burnt-out car: its wheels fly off when it appears and are put back before it returns to the pool.</summary>
public sealed class DestroyedCar : Behaviour
{
    public sealed class StartedTranform
    {
        public required SceneObject Object;
        public Vector3 LocalPosition;
        public Quaternion LocalRotation;
    }

    public Rigidbody[] LeftWheels = [];
    public Rigidbody[] RightWheels = [];
    public float WheelPushStrength = 10f;
    private readonly List<StartedTranform> startedTranforms = [];

    public void Init()
    {
        if (startedTranforms.Count == 0)
        {
            foreach (var wheel in LeftWheels)
            {
                Record(wheel);
            }
            foreach (var wheel in RightWheels)
            {
                Record(wheel);
            }
        }
        var right = Transform.Right;
        foreach (var wheel in LeftWheels)
        {
            wheel.Transform.SetParent(null, true);
            wheel.AddForce(-right * WheelPushStrength);
        }
        foreach (var wheel in RightWheels)
        {
            wheel.Transform.SetParent(null, true);
            wheel.AddForce(right * WheelPushStrength);
        }
    }

    private void Record(Rigidbody wheel) => startedTranforms.Add(new StartedTranform
    {
        Object = wheel.SceneObject,
        LocalPosition = wheel.Transform.LocalPosition,
        LocalRotation = wheel.Transform.LocalRotation,
    });

    public void DeInitWithDelay(float delay) => StartCoroutine(DeInit(delay));

    /// <summary>After <paramref name="delay"/> seconds the wheels are put back and the wreck returns to the pool.</summary>
    public IEnumerator<object?> DeInit(float delay)
    {
        yield return new WaitForSeconds(delay);
        foreach (var started in startedTranforms)
        {
            started.Object.Transform.SetParent(Transform, false);
            started.Object.Transform.LocalPosition = started.LocalPosition;
            started.Object.Transform.LocalRotation = started.LocalRotation;
            if (started.Object.GetComponent<Rigidbody>() is { IsKinematic: false } body)
            {
                body.Velocity = Vector3.Zero;
                body.AngularVelocity = Vector3.Zero;
            }
        }
        VehiclePool.Give(SceneObject);
    }
}
