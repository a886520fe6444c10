using System.Numerics;
using Game.Character.CharacterController;
using Game.Combat;
using Game.Core;
using Game.GlobalComponent;
using Game.Npc;
using Game.Vehicle;
using Overcity.Engine.Physics;
using Overcity.Engine.Scene;

namespace Game.Character.Superpowers;

/// <summary>
/// The super kick: a close-range blow with a button of its own that damages and hurls people, ragdolls, props
/// and vehicles. The hero's kick volume picks the target; the button shows while a kick is possible, and the
/// blow lands <see cref="TimeOffsetForAnimation"/> seconds into the kick animation.
/// </summary>
public sealed class SuperKick : Behaviour
{
    public const string SuperKickAxisName = "SuperKick";
    public const float MaxKickDistance = 5f;

    /// <summary>Seconds before the next kick is possible.</summary>
    public const float KickCooldown = 3f;

    private static readonly int DoAbilityHash = Overcity.Engine.Animation.Animator.StringToHash("DoAbility");

    /// <summary>How many bodies up a ragdoll part may hang below the part that carries its marks.</summary>
    private const int RagdollSearchDepth = 6;

    public SceneObject? SuperKickButton;

    /// <summary>Seconds from the start of the kick to the blow.</summary>
    public float TimeOffsetForAnimation = 0.5f;

    public float kickDamage = 100f;

    /// <summary>Push along the kicker's forward direction (scaled by the body's mass while <see cref="IgnoreMass"/>).</summary>
    public float HorizontalPushForce = 700f;

    /// <summary>Push along the kicker's up direction.</summary>
    public float VerticalPushForce = 250f;

    /// <summary>Scales the push by the body's mass, so every body gets the same acceleration.</summary>
    public bool IgnoreMass = true;

    public int staminaForKick = 50;
    public ForceMultipliers multipliers = new();
    public int CharacterLayerIndex = 15;
    public int SmallDynamicLayerIndex = 12;
    public int BigDynamicLayerIndex = 13;

    private Collider? targetCollider;
    private float distance;
    private float kickTimer;
    private bool isAbleToKick;
    private bool isGrounded;
    private bool isEnoughStamina;
    private bool isEnoughClose;
    private AnimationController? animationController;
    private Player? player;
    private Collider? kickVolume;
    private Action? blow;

    // A kick under way belongs to the run, not to one hero model.
    private sealed class KickState
    {
        public bool InKick;
    }

    /// <summary>A kick is under way; the hero may not get into a vehicle meanwhile.</summary>
    public static bool isInKickState
    {
        get => GameServices.Current.Get<KickState>().InKick;
        set => GameServices.Current.Get<KickState>().InKick = value;
    }

    public Collider? Target => targetCollider;

    public bool IsAbleToKick => isAbleToKick;

    public float Distance => distance;

    public float KickTimer => kickTimer;

    /// <summary>Where the last blow struck its target, in world space.</summary>
    public Vector3 LastHitPoint { get; private set; }

    protected override void Start()
    {
        animationController = GetComponentInParent<AnimationController>();
        player = GetComponentInParent<Player>() ?? PlayerManager.Instance?.Player;
        kickVolume = GetComponent<Collider>();
        blow = Blow;
    }

    /// <summary>Forgets the kick under way and hides the button; the player manager calls it after a model switch.</summary>
    public void Reset()
    {
        isAbleToKick = false;
        isInKickState = false;
        SuperKickButton?.SetActive(false);
    }

    protected override void OnDisable()
    {
        // A blow still waiting would land after the power was taken away.
        CancelInvoke();
        if (isInKickState)
        {
            isInKickState = false;
        }
        isAbleToKick = false;
    }

    protected override void Update()
    {
        if (targetCollider is not null && (!targetCollider.IsAlive || !targetCollider.SceneObject.ActiveInHierarchy))
        {
            targetCollider = null;
        }
        // Stamina spent in this frame's physics steps counts at once; a kick must never start on last frame's reading.
        StaminaStep(false);
        isAbleToKick = targetCollider is not null && isGrounded && isEnoughStamina && isEnoughClose
            && player is not null && !player.MoveToCar && player.IsActiveAndEnabled && kickTimer < 0f
            && !(player.IsTransformer && player.Transformer is { transformating: true });
        if (SuperKickButton is not null && SuperKickButton.ActiveSelf != isAbleToKick)
        {
            SuperKickButton.SetActive(isAbleToKick);
        }
        if (isAbleToKick && Controls.GetButtonDown(SuperKickAxisName))
        {
            kickTimer = KickCooldown;
            isInKickState = true;
            animationController?.MainAnimator?.SetTrigger(DoAbilityHash);
            Invoke(blow ??= Blow, TimeOffsetForAnimation);
            StaminaStep(true);
        }
        StaminaStep(false);
    }

    private void StaminaStep(bool spend)
    {
        if (player is null)
        {
            isEnoughStamina = false;
            return;
        }
        var stamina = player.stamina;
        isEnoughStamina = stamina.Current >= staminaForKick;
        if (isEnoughStamina && spend)
        {
            stamina.SetAmount(-staminaForKick);
        }
    }

    protected override void FixedUpdate()
    {
        isGrounded = animationController is not null && animationController.AnimOnGround && !(player?.IsSwiming ?? false);
        if (targetCollider is not null && player is not null)
        {
            distance = Vector3.Distance(targetCollider.Transform.Position, player.Transform.Position);
            isEnoughClose = distance <= MaxKickDistance;
            if (!isEnoughClose)
            {
                targetCollider = null;
            }
        }
        kickTimer -= Time.DeltaTime;
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (targetCollider is null && IsKickable(other))
        {
            targetCollider = other;
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other == targetCollider)
        {
            targetCollider = null;
            isInKickState = false;
        }
    }

    // The volume touches everything around the hero; only what a kick can move becomes a target.
    private bool IsKickable(Collider other)
    {
        if (other.IsTrigger)
        {
            return false;
        }
        int layer = other.SceneObject.Layer;
        if (layer != CharacterLayerIndex && layer != SmallDynamicLayerIndex && layer != BigDynamicLayerIndex)
        {
            return false;
        }
        if (player is not null && other.Transform.IsChildOf(player.Transform))
        {
            return false;
        }
        // Fixed furniture (a tree, a kerb) has neither a body nor a prop that could be knocked loose.
        return layer == CharacterLayerIndex || other.AttachedRigidbody is not null || other.GetComponent<PseudoDynamicObject>() is not null;
    }

    /// <summary>The blow, <see cref="TimeOffsetForAnimation"/> after the kick started.</summary>
    private void Blow()
    {
        var target = targetCollider;
        if (target is null || !target.IsAlive || player is null)
        {
            isInKickState = false;
            return;
        }
        var body = target.AttachedRigidbody;
        int layer = target.SceneObject.Layer;
        // The blow lands where the kick meets the target: the target's point nearest to the kick volume.
        var from = kickVolume is not null ? kickVolume.Bounds.Center : player.Transform.Position + Vector3.UnitY;
        LastHitPoint = target.ClosestPoint(from);
        if (layer == CharacterLayerIndex)
        {
            var person = body?.GetComponent<Human>() ?? target.GetComponentInParent<Human>();
            if (person is not null && person is not Player)
            {
                KickPerson(person);
            }
            else
            {
                isInKickState = false;
            }
        }
        else if (layer == SmallDynamicLayerIndex)
        {
            SmallBody(target, body);
        }
        else if (layer == BigDynamicLayerIndex)
        {
            if (body is null)
            {
                SmallBody(target, null);
            }
            else if (body.GetComponentInParent<DrivableVehicle>() is { } vehicle && vehicle.GetVehicleStatus() is { } status)
            {
                KickVehicle(vehicle, status, body);
            }
            else
            {
                KickBody(body);
            }
        }
        else
        {
            Engine.Log.Error("Try to kick an unknown layer! " + target.SceneObject.Name);
            isInKickState = false;
        }
    }

    private void SmallBody(Collider target, Rigidbody? body)
    {
        var prop = body is not null ? body.GetComponent<PseudoDynamicObject>() : target.GetComponent<PseudoDynamicObject>();
        if (prop is not null)
        {
            KickProp(prop);
            return;
        }
        if (body is null)
        {
            Engine.Log.Error("Can't find ragdoll for kick");
            isInKickState = false;
            return;
        }
        var current = body;
        RagdollDamageReciever? reciever = current.GetComponent<RagdollDamageReciever>();
        RagdollMark? mark = current.GetComponent<RagdollMark>();
        for (int i = 0; i < RagdollSearchDepth && reciever is null && mark is null; i++)
        {
            var parentBody = current.Transform.Parent?.SceneObject.GetComponentInParent<Rigidbody>();
            if (parentBody is null)
            {
                break;
            }
            current = parentBody;
            reciever = current.GetComponent<RagdollDamageReciever>();
            mark = current.GetComponent<RagdollMark>();
        }
        if (reciever is null && mark is null)
        {
            Engine.Log.Error("Can't find ragdoll for kick");
            isInKickState = false;
            return;
        }
        KickRagdoll(reciever, mark);
    }

    private void KickPerson(Human person)
    {
        // A kicked NPC fights back.
        person.GetComponentInParent<BaseNPC>()?.ChangeController(BaseNPC.NPCControllerType.Smart);
        if (person.DeadByDamage(kickDamage))
        {
            person.KilledByAbillity = WeaponNameList.Ability;
        }
        // The hit goes first so that the ragdoll keeps the health the person has after it; a deadly blow lays the
        // person down on its own.
        Hit(person);
        if (person.Ragdoll is not null && !person.Dead && person.CurrentRagdoll is null)
        {
            person.ReplaceOnRagdoll(true, out _);
        }
        var hips = person.GetRagdollHips();
        if (hips?.SceneObject.GetComponent<Rigidbody>() is { } hipsBody)
        {
            Push(hipsBody, multipliers.human);
        }
        else
        {
            isInKickState = false;
        }
        PlaySound(TypeOfSound.KickHumen);
    }

    private void KickProp(PseudoDynamicObject prop)
    {
        prop.ReplaceOnDynamic(Vector3.Zero, Vector3.Zero);
        if (prop.OwnRigidbody is { } body)
        {
            Push(body, multipliers.PDO);
        }
        else
        {
            isInKickState = false;
        }
        PlaySound(TypeOfSound.KickObj);
    }

    private void KickRagdoll(RagdollDamageReciever? reciever, RagdollMark? mark)
    {
        var body = reciever is not null ? reciever.BodyPartRigidbody : mark!.GetComponent<Rigidbody>();
        if (reciever is not null)
        {
            Hit(reciever);
        }
        if (body is not null)
        {
            Push(body, multipliers.ragdoll);
        }
        else
        {
            isInKickState = false;
        }
        PlaySound(TypeOfSound.KickHumen);
    }

    private void KickBody(Rigidbody body)
    {
        Push(body, multipliers.PDO);
        PlaySound(TypeOfSound.KickObj);
    }

    private void KickVehicle(DrivableVehicle vehicle, VehicleStatus status, Rigidbody body)
    {
        Hit(status);
        Push(body, vehicle.GetVehicleType() == VehicleType.Motorbike ? multipliers.motorcycle : multipliers.car);
        PlaySound(TypeOfSound.KickCar);
    }

    private void Hit(HitEntity entity) =>
        entity.OnHit(DamageType.MeleeHit, player, kickDamage, LastHitPoint, player!.Transform.Forward, 0f);

    private void PlaySound(TypeOfSound type) => PointSoundManager.Instance?.PlaySoundAtPoint(player!.Transform.Position, type);

    /// <summary>Hurls <paramref name="body"/> forward and up from the kicker, as one step of continuous force.</summary>
    private void Push(Rigidbody body, float multiplier)
    {
        Engine.Log.Info("PUSH FORCE = " + multiplier.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var kicker = player!.Transform;
        var force = kicker.Forward * HorizontalPushForce + kicker.Up * VerticalPushForce;
        float mass = IgnoreMass ? body.Mass : 1f;
        body.AddForceAtPosition(force * mass * multiplier, kicker.Position + Vector3.UnitY, ForceMode.Force);
        body.AddTorque(-kicker.Up, ForceMode.Force);
        isInKickState = false;
    }
}
