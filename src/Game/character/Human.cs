using System.Numerics;
using Game.Combat;
using Game.Core;
using Game.GlobalComponent;
using Game.Items;
using Game.Npc;
using Game.Vehicle;
using Overcity.Engine.Audio;
using Overcity.Engine.Maths;
using Overcity.Engine.Physics;
using Overcity.Engine.Scene;
using WakeUper = Game.Npc.RagdollWakeUper;

namespace Game.Character.CharacterController;

/// <summary>What the body may do this physics step: its attack animations, its aim, whether an attack starts.</summary>
public sealed class AttackState
{
    public MeleeAttackState MeleeAttackState = MeleeAttackState.None;
    public RangedAttackState RangedAttackState = RangedAttackState.None;
    public RangedWeaponType RangedWeaponType = RangedWeaponType.None;
    public MeleeWeapon.MeleeWeaponType MeleeWeaponType = MeleeWeapon.MeleeWeaponType.Hand;
    public bool Aim;
    public bool CanAttack;
}

/// <summary>
/// The damageable humanoid body: a hit entity with a skeleton model, a weapon holder and a physics body. It
/// falls over into a ragdoll when struck hard or moved too fast (and may stand up again), drowns, swims, plays
/// its steps and drops pickups when it dies.
/// </summary>
public partial class Human : HitEntity, IInitable
{
    public const float OnBackCollisionRelativeForceCouter = 2f;
    public const float OnBigDynamicCollisionForceCounter = 3f;
    public const float VelocityReduction = 5f;
    public const float VelocityTreshold = 35f;
    public const float AlarmShoutRange = 20f;
    public const float MinVelocityToFall = 22f;
    public const float CheckSpeedTime = 2f;
    public const float lowInputMultiplier = 4f;
    public const int MinPlayerHealthToHealthPack = 50;

    /// <summary>Seconds between two speed checks.</summary>
    private const float SpeedCheckPeriod = 1f;

    /// <summary>Dot of forward and the striking direction above which a blow counts as from behind.</summary>
    private const float BackHitDot = 0.2f;

    private int chatacterLayerNumber = -1;
    private int bigDynamicLayerNumber = -1;

    public AudioSource? AudioSource;
    public AudioClip[] footsteps = [];
    public bool IsSwiming;
    public bool IsDrowning;
    public AudioClip[] SwimSplashes = [];
    public float SwimOffset = -1.6f;
    public float SwimLerpMult = 5f;
    public float DamagePerDrow = 10f;
    public SceneObject? WaterEffect;
    public Template? Ragdoll;
    public Template? RagdollWakeUper;
    public float DestroyTime;
    public int LayerNumber = 12;
    public SceneObject? rootModel;
    public bool IsTransformer;
    public float OnCollisionKnockingTreshold = 10f;
    protected SceneObject? currentRagdoll;
    protected RagdollDrowning? ragdollDrowning;
    public float DestroyRagdollTime;
    protected WeaponController? weaponController;
    private bool rdCollInvul;
    private int rdCollInvulCount;
    private float timeToClipEnd;
    private int footstepIndex;
    private int SplashIndex;
    private SlowUpdateProc slowUpdateProc = null!;
    private Vector3 lastPosition;
    private Vector3 velocityDamage;
    private float checkSpeedTimer;
    private Rigidbody? mainRigidbody;
    private Transform? metarig;
    private Transform? hips;
    private bool rdExpInvul;
    private int rdExpInvulCount;
    private readonly AttackState attackState = new();
    private WaterSensor? waterSensor;
    private SurfaceSensor? surfaceSensor;

    /// <summary>The move input of this step (x strafe, y forward, each −1..1), written by the locomotion driver.</summary>
    public Vector2 LocomotionInput;

    /// <summary>The pooled damage-specific death ragdoll template in use, or none.</summary>
    public Template? specificRagdoll { get; set; }

    /// <summary>While set, the player's own input polling is skipped.</summary>
    public bool Remote { get; set; }

    /// <summary>The ragdoll standing in for the body now, or null.</summary>
    public SceneObject? CurrentRagdoll => currentRagdoll;

    public SceneObject? GetCurrentRagdoll() => currentRagdoll;

    /// <summary>Immunity against knock-downs by collisions; each true holds it once more, each false lets go once.</summary>
    public bool RDCollInvul
    {
        get => rdCollInvul;
        set
        {
            rdCollInvulCount = value ? rdCollInvulCount + 1 : Math.Max(rdCollInvulCount - 1, 0);
            rdCollInvul = rdCollInvulCount > 0;
        }
    }

    /// <summary>Immunity against knock-downs by explosions, counted as <see cref="RDCollInvul"/>.</summary>
    public bool RDExpInvul
    {
        get => rdExpInvul;
        set
        {
            rdExpInvulCount = value ? rdExpInvulCount + 1 : Math.Max(rdExpInvulCount - 1, 0);
            rdExpInvul = rdExpInvulCount > 0;
        }
    }

    /// <summary>Both immunities at once.</summary>
    public bool RDFullInvul
    {
        get => rdCollInvul && rdExpInvul;
        set
        {
            RDCollInvul = value;
            RDExpInvul = value;
        }
    }

    /// <summary>The water sensor whose reading the body keeps in <see cref="HitEntity.IsInWater"/>.</summary>
    public WaterSensor? WaterSensor => waterSensor;

    protected override void Awake()
    {
        base.Awake();
        slowUpdateProc = new SlowUpdateProc(VelocityCheck, SpeedCheckPeriod);
        lastPosition = Transform.Position;
        chatacterLayerNumber = Engine.Layers.NameToLayer("Character");
        bigDynamicLayerNumber = Engine.Layers.NameToLayer("BigDynamic");
        // The body's fall is pooled from its first day: a pool made on the first fall would be built then.
        if (RagdollWakeUper is not null)
        {
            PoolManager.InstanceOrNull?.InitPoolingPrefab(RagdollWakeUper, 2);
        }
        if (Ragdoll is not null)
        {
            PoolManager.InstanceOrNull?.InitPoolingPrefab(Ragdoll, 2);
        }
        FindSensors();
    }

    public override void Initialization(bool setUpHealth = true, bool registerInManager = true)
    {
        base.Initialization(setUpHealth, true);
        if (rootModel is null)
        {
            var own = GetComponent<Overcity.Engine.Animation.Animator>();
            foreach (var animator in GetComponentsInChildren<Overcity.Engine.Animation.Animator>(true))
            {
                if (animator != own)
                {
                    rootModel = animator.SceneObject;
                }
            }
        }
        InitializationWithoutHPAndAnimator();
        AudioSource = GetComponent<AudioSource>() ?? AddComponent<AudioSource>();
        FindSensors();
        // The people's water sensor drowns whoever it is given; the player keeps afloat by his own step.
        if (this is not Player && waterSensor is CharacterWaterSensor characterSensor)
        {
            characterSensor.Init(this);
        }
    }

    /// <summary>Finds the weapon holder only.</summary>
    public void InitializationWithoutHPAndAnimator() => weaponController = GetComponent<WeaponController>() ?? GetComponentInChildren<WeaponController>();

    /// <summary>Asks the weapon holder for an attack, performed on the animation's cue.</summary>
    public void Attack() => weaponController?.Attack();

    public void Attack(Vector3 direction) => weaponController?.Attack(direction);

    public void Attack(HitEntity target) => weaponController?.Attack(target);

    /// <summary>Aims (true) or holds the weapon (false).</summary>
    public void Aim(bool status)
    {
        if (status)
        {
            weaponController?.Aim();
        }
        else
        {
            weaponController?.Hold();
        }
    }

    /// <summary>Rebuilds the attack record of this step from the weapon in hand and whether the body wants to attack.</summary>
    public AttackState UpdateAttackState(bool attack)
    {
        var a = attackState;
        a.MeleeAttackState = MeleeAttackState.None;
        a.RangedAttackState = RangedAttackState.None;
        a.RangedWeaponType = RangedWeaponType.None;
        a.MeleeWeaponType = MeleeWeapon.MeleeWeaponType.Hand;
        a.Aim = false;
        a.CanAttack = false;
        var weapon = weaponController?.CurrentWeapon;
        if (weapon is RangedWeapon gun)
        {
            a.RangedWeaponType = gun.RangedWeaponType;
        }
        if (!attack)
        {
            return a;
        }
        if (weapon is RangedWeapon ranged)
        {
            a.Aim = true;
            a.RangedAttackState = ranged.GetRangedAttackState();
            a.CanAttack = a.RangedAttackState == RangedAttackState.Shoot;
        }
        else if (weapon is MeleeWeapon melee)
        {
            a.MeleeWeaponType = melee.MeleeType;
            if (melee.IsOnCooldown)
            {
                a.MeleeAttackState = MeleeAttackState.Idle;
                a.Aim = true;
                return a;
            }
            a.MeleeAttackState = melee.GetMeleeAttackState();
            if (a.MeleeAttackState is MeleeAttackState.None or MeleeAttackState.Idle)
            {
                return a;
            }
            a.CanAttack = true;
            a.Aim = true;
        }
        return a;
    }

    /// <summary>The archetype of the weapon in hand; melee for a body without a weapon holder.</summary>
    public WeaponArchetype GetWeaponType() => weaponController?.CurrentWeapon?.Archetype ?? WeaponArchetype.Melee;

    public RangedWeaponType GetRangedWeaponType() => weaponController?.CurrentWeapon is RangedWeapon gun ? gun.RangedWeaponType : RangedWeaponType.None;

    public bool ChangeTypeOfWeapon(WeaponArchetype archetype) => weaponController is not null && weaponController.ActivateWeaponByType(archetype);

    /// <summary>False only for a gun in hand with no ammunition left.</summary>
    public bool CheckWeaponAmmoExist() => weaponController?.CurrentWeapon is not RangedWeapon { Archetype: WeaponArchetype.Ranged, AmmoCount: <= 0 };

    /// <summary>The weapon holder of the body, or none.</summary>
    public WeaponController? WeaponController => weaponController;

    public void SetRootModel(SceneObject model)
    {
        rootModel = model;
        metarig = null;
        hips = null;
    }

    /// <summary>Taken from a pool: full, alive, without stale death listeners, registered.</summary>
    public virtual void Init() => Initialization(true, true);

    /// <summary>Going back to a pool: the ragdoll is let go.</summary>
    public virtual void DeInit() => ClearCurrentRagdoll();

    public virtual Rigidbody? MainRigidbody() => mainRigidbody ??= GetComponent<Rigidbody>();

    protected override void OnEnable()
    {
        checkSpeedTimer = CheckSpeedTime;
        lastPosition = Transform.Position;
    }

    protected override void FixedUpdate()
    {
        slowUpdateProc.ProceedOnFixedUpdate();
        if (waterSensor is not null)
        {
            IsInWater = waterSensor.InWater;
        }
        if (DestroyRagdollTime > 0f && Time.Elapsed >= DestroyRagdollTime)
        {
            ClearCurrentRagdoll();
            DestroyRagdollTime = 0f;
        }
    }

    public override void OnHit(DamageType damageType, HitEntity? owner, float damage, Vector3 hitPos, Vector3 hitVector, float defenceReduction = 0f)
    {
        base.OnHit(damageType, owner, damage, hitPos, hitVector, defenceReduction);
        if (owner is not null)
        {
            EntityManager.Instance.OverallAlarm(owner, this, Transform.Position, AlarmShoutRange);
        }
    }

    public override void Drowning(float waterHeight, float drowningDamageCounter = 1f)
    {
        if (!Dead)
        {
            OnHit(DamageType.Water, null, DamagePerDrow * drowningDamageCounter * Time.DeltaTime, Vector3.Zero, Vector3.Zero, 0f);
        }
    }

    public override void OnDie()
    {
        // The base ignores a second death; so must the drops and the ragdoll that follow it.
        if (Dead)
        {
            return;
        }
        base.OnDie();
        var pools = PoolManager.InstanceOrNull;
        if (pools is null || !Transform.IsChildOf(pools.Transform))
        {
            DropPickup();
            OnDieSpecific();
        }
    }

    /// <summary>Death's own steps: a ragdoll unless one is there already, then the body goes back to its pool.</summary>
    public virtual void OnDieSpecific()
    {
        if (currentRagdoll is null)
        {
            ReplaceOnRagdoll(false, IsInWater);
        }
        PoolManager.InstanceOrNull?.ReturnToPool(SceneObject);
    }

    /// <summary>
    /// Money behind the body; in front of it a health pack when the player is at <see cref="MinPlayerHealthToHealthPack"/>
    /// health or less, else the ammunition of the body's gun.
    /// </summary>
    public virtual void DropPickup()
    {
        var manager = PickUpManager.Instance;
        var position = Transform.Position;
        var forward = Transform.Forward;
        try
        {
            manager.GenerateMoneyOnPoint(position - forward);
            var player = PlayerInteractionsManager.Instance?.Player;
            if (player is not null && player.Health.Current <= MinPlayerHealthToHealthPack)
            {
                manager.GenerateHealthPackOnPoint(position + forward, PickUpManager.HealthPackType.Random);
            }
            else if (weaponController?.CurrentWeapon is { Archetype: WeaponArchetype.Ranged } gun)
            {
                manager.GenerateBulletsOnPoint(position + forward, gun.AmmoType);
            }
        }
        catch (InvalidOperationException e)
        {
            // A scene without the pickup templates still lets its people die.
            Engine.Log.Error(e.Message);
        }
    }

    /// <summary>Pulls the body toward its swimming height below the water surface.</summary>
    public virtual void Swim()
    {
        float surface = waterSensor?.CurrWaterSurfaceHeight ?? WaterSensor.defaultSurfaceHeight;
        var position = Transform.Position;
        var target = new Vector3(position.X, surface + SwimOffset, position.Z);
        Transform.Position = Vector3.Lerp(position, target, Math.Clamp(SwimLerpMult * Time.DeltaTime, 0f, 1f));
        // Nobody swims holding a weapon.
        if (weaponController?.CurrentWeapon is { } weapon && weapon.SceneObject.Name != WeaponController.FistsName)
        {
            weaponController.ActivateFists();
        }
    }

    /// <summary>One physics step of the step and splash sounds, paced by the move input.</summary>
    public virtual void Footsteps()
    {
        bool aboveGround = surfaceSensor?.AboveGround ?? false;
        bool inWater = waterSensor?.InWater ?? false;
        if (!aboveGround && !inWater)
        {
            return;
        }
        var amounts = LocomotionAmounts();
        float rate = 2f * MathF.Max(MathF.Abs(amounts.Y), MathF.Abs(amounts.X));
        if (rate <= 0.6f)
        {
            rate /= lowInputMultiplier;
        }
        if (rate <= 0.1f || AudioSource is null)
        {
            return;
        }
        if (!AudioSource.IsPlaying)
        {
            var clip = CurrentStepClip();
            if (clip is null)
            {
                return;
            }
            AudioSource.Clip = clip;
            timeToClipEnd = clip.Length;
            AudioSource.Play();
            return;
        }
        timeToClipEnd -= rate * Time.DeltaTime;
        if (timeToClipEnd <= 0f)
        {
            footstepIndex = footsteps.Length == 0 ? 0 : (footstepIndex + 1) % footsteps.Length;
            SplashIndex = SwimSplashes.Length == 0 ? 0 : (SplashIndex + 1) % SwimSplashes.Length;
            timeToClipEnd = AudioSource.Clip?.Length ?? 0f;
            var next = CurrentStepClip();
            if (next is not null)
            {
                AudioSource.PlayOneShot(next);
            }
        }
    }

    private AudioClip? CurrentStepClip()
    {
        if (IsInWater)
        {
            return SwimSplashes.Length > 0 ? SwimSplashes[Math.Min(SplashIndex, SwimSplashes.Length - 1)] : null;
        }
        return footsteps.Length > 0 ? footsteps[Math.Min(footstepIndex, footsteps.Length - 1)] : null;
    }

    /// <summary>Knocks the body down (it may stand up again) or lays it dead; a transformer falls only when it dies.</summary>
    public virtual void ReplaceOnRagdoll(bool canWakeUp, bool isDrowning = false)
    {
        if (IsTransformer && (canWakeUp || InCarForm))
        {
            return;
        }
        ReplaceOnRagdoll(canWakeUp, out _, isDrowning);
    }

    /// <summary>As <see cref="ReplaceOnRagdoll(bool, bool)"/>, then an impulse of <paramref name="forceVector"/> on the hips.</summary>
    public virtual void ReplaceOnRagdoll(bool canWakeUp, Vector3 forceVector, bool isDrowning = false)
    {
        if (IsTransformer && canWakeUp)
        {
            return;
        }
        ReplaceOnRagdoll(canWakeUp, out var ragdoll, isDrowning);
        var ragdollHips = ragdoll is null ? null : GetHipsTransform(ragdoll);
        ragdollHips?.SceneObject.GetComponent<Rigidbody>()?.AddForce(forceVector, ForceMode.Impulse);
    }

    // The ragdoll's bodies, gathered at each fall into this kept list, made with room for a ragdoll's bones.
    private readonly List<Rigidbody> ragdollBones = new(Game.Npc.HumanoidStatusNPC.RagdollBodiesRoom);

    /// <summary>Replaces the animated body by a physics ragdoll in the same pose, launched along the last hit.</summary>
    public virtual void ReplaceOnRagdoll(bool canWakeUp, out SceneObject? initRagdoll, bool isDrowning = false)
    {
        initRagdoll = null;
        PickDeathRagdoll(canWakeUp);
        var ragdoll = currentRagdoll ?? SharedRagdoll() ?? TakeRagdoll();
        if (ragdoll is null)
        {
            Engine.Log.Warning("No ragdoll for '" + SceneObject.Name + "'");
            return;
        }
        currentRagdoll = ragdoll;
        if (!canWakeUp || RagdollWakeUper is null)
        {
            // A pooled ragdoll may come with what an earlier fall left on it.
            WakeUper.ClearKeptFall(ragdoll);
        }
        ragdoll.Transform.SetPositionAndRotation(Transform.Position, Transform.Rotation);
        if (LastDamage > VelocityTreshold)
        {
            LastDamage = VelocityTreshold;
        }
        velocityDamage = LastHitVector * (LastDamage / VelocityReduction);
        ragdoll.SetActive(false);
        if (rootModel is not null)
        {
            CopyTransformRecurse(rootModel.Transform, ragdoll);
        }
        ragdoll.SetActive(true);
        // Bodies of an inactive object are out of the world and forget a velocity given then; they get it now.
        ragdollBones.Clear();
        ragdoll.GetComponentsInChildren(ragdollBones);
        foreach (var bone in ragdollBones)
        {
            bone.Velocity = velocityDamage;
            bone.AngularVelocity = Vector3.Zero;
        }
        ragdollBones.Clear();
        ragdoll.Transform.SetParent(Transform.Parent, true);
        initRagdoll = ragdoll;
        SceneObject.SetActive(false);
        if (MainRigidbody() is { IsKinematic: false } body)
        {
            body.Velocity = Vector3.Zero;
        }
        ResetLocomotionDriver();
        if (isDrowning && GetHipsTransform(ragdoll) is { } drowningHips)
        {
            ragdollDrowning = ragdoll.AddComponent<RagdollDrowning>();
            ragdollDrowning.Init(drowningHips, waterSensor?.CurrWaterSurfaceHeight ?? WaterSensor.defaultSurfaceHeight);
        }
        FollowRagdollWithCamera(ragdoll, canWakeUp);
        if (canWakeUp && RagdollWakeUper is not null)
        {
            var rig = ragdoll.GetComponentInChildren<WakeUper>(true) ?? TakeWakeUper(ragdoll);
            rig?.Init(SceneObject, Health.Max, Health.Current, Defence, Faction);
        }
        else if (!canWakeUp && DestroyTime > 0f)
        {
            DestroyRagdollTime = Time.Elapsed + DestroyTime;
        }
    }

    private SceneObject? TakeRagdoll()
    {
        var template = specificRagdoll ?? Ragdoll;
        if (template is null)
        {
            return null;
        }
        var pools = PoolManager.InstanceOrNull;
        return pools is not null ? pools.GetFromPool(template) : Engine.Instantiate(template);
    }

    private WakeUper? TakeWakeUper(SceneObject ragdoll)
    {
        var pools = PoolManager.InstanceOrNull;
        var rigObject = pools is not null ? pools.GetFromPool(RagdollWakeUper!) : Engine.Instantiate(RagdollWakeUper!);
        var parent = GetHipsTransform(ragdoll) ?? ragdoll.Transform;
        // Colliders join the body above them when they are enabled, so the rig's sensor is switched on under the hips.
        rigObject.SetActive(false);
        rigObject.Transform.SetParent(parent, false);
        rigObject.Transform.LocalPosition = Vector3.Zero;
        rigObject.SetActive(true);
        return rigObject.GetComponent<WakeUper>();
    }

    /// <summary>The target takes the source's pose bone by bone, on this body's layer, a body on it the launch velocity.</summary>
    public void CopyTransformRecurse(Transform source, SceneObject target) =>
        RagdollPose.CopyTransformRecurse(source, target, LayerNumber, velocityDamage);

    /// <summary>Lets the current ragdoll go: a pooled one back to its pool, a shared one only switched off.</summary>
    public void ClearCurrentRagdoll()
    {
        if (currentRagdoll is null)
        {
            return;
        }
        if (ragdollDrowning)
        {
            Engine.Destroy(ragdollDrowning);
        }
        ragdollDrowning = null;
        var pools = PoolManager.InstanceOrNull;
        if (IsSharedRagdoll(currentRagdoll))
        {
            currentRagdoll.SetActive(false);
        }
        else if (pools is null || !pools.ReturnToPool(currentRagdoll))
        {
            if (specificRagdoll is not null || Ragdoll is not null)
            {
                Engine.Destroy(currentRagdoll);
            }
            else
            {
                currentRagdoll.SetActive(false);
            }
        }
        specificRagdoll = null;
        currentRagdoll = null;
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (RagdollWakeUper is null || IsInWater || collision.ContactCount == 0)
        {
            return;
        }
        var contact = collision.GetContact(0);
        var relative = collision.RelativeVelocity;
        float impact = Vector3.Dot(relative, contact.Normal);
        if (collision.Collider.Layer == bigDynamicLayerNumber && this is not Player)
        {
            impact *= OnBigDynamicCollisionForceCounter;
        }
        if (relative.LengthSquared() > 0f && Vector3.Dot(Transform.Forward, Vector3.Normalize(relative)) > BackHitDot)
        {
            impact *= OnBackCollisionRelativeForceCouter;
        }
        if (MathF.Abs(impact) < OnCollisionKnockingTreshold)
        {
            return;
        }
        var normal = contact.Normal.LengthSquared() > 0f ? Vector3.Normalize(contact.Normal) : Vector3.Zero;
        // A separating contact gives a negative product; its size is still the blow's strength, never a heal.
        OnHit(DamageType.Collision, null, MathF.Abs(impact), contact.Point, normal, 0f);
        OnCollisionSpecific(collision);
    }

    /// <summary>What a hard blow does beyond the damage: a knock-down unless dead or immune.</summary>
    public virtual void OnCollisionSpecific(Collision collision)
    {
        if (!Dead && !RDCollInvul)
        {
            ReplaceOnRagdoll(true, false);
        }
    }

    /// <summary>Once a second: a body moved faster than <see cref="MinVelocityToFall"/> falls over.</summary>
    public virtual void VelocityCheck()
    {
        var position = Transform.Position;
        var delta = position - lastPosition;
        float elapsed = slowUpdateProc.DeltaTime;
        float speed = elapsed > 0f ? new Vector2(delta.X, delta.Z).Length() / elapsed : 0f;
        lastPosition = position;
        if (checkSpeedTimer > 0f)
        {
            checkSpeedTimer -= elapsed;
            return;
        }
        if (speed > MinVelocityToFall && !RDCollInvul)
        {
            ReplaceOnRagdoll(true, false);
        }
    }

    /// <summary>The hip bone "metarig/hips" of the skeleton model.</summary>
    public Transform? GetHips() => hips ??= rootModel?.Transform.Find("metarig/hips");

    public static Transform? GetHipsTransform(SceneObject model) => model.Transform.Find("metarig/hips");

    public Transform? GetMetarig() => metarig ??= rootModel?.Transform.Find("metarig");

    public Transform? GetRagdollHips() => currentRagdoll is null ? null : GetHipsTransform(currentRagdoll);

    private void FindSensors()
    {
        waterSensor = GetComponentInChildren<WaterSensor>(true);
        surfaceSensor = waterSensor as SurfaceSensor ?? GetComponentInChildren<SurfaceSensor>(true);
    }

    /// <summary>The collision layer of living characters.</summary>
    protected int CharacterLayer => chatacterLayerNumber;
}
