using System.Numerics;
using Game.Character.CharacterController;
using Game.Combat;
using Game.Core;
using Game.GlobalComponent;
using Overcity.Engine.Animation;
using Overcity.Engine.Audio;
using Overcity.Engine.Scene;

namespace Game.Npc;

/// <summary>
/// How a fighting NPC holds, chooses and fires its weapons. It arms the NPC with a pooled gun set, keeps one
/// weapon in hand, reports each frame whether and how the NPC may attack, and turns the weapons' damage into hits
/// on their victims. The shots and blows themselves start on the cues of the shooting and melee animations.
/// </summary>
public sealed class SmartHumanoidWeaponController : Behaviour
{
    public bool DebugLog;
    public AudioSource? WeaponAudio;

    /// <summary>The weapons of the current set, in the set's order (made with room for a set, so a pooled controller's first set grows nothing).</summary>
    public List<Weapon> Weapons = new(4);

    private HitEntity? controllerOwner;
    private Template? usingWeapons;
    private WeaponForSmartHumanoidNPC? currentInitedWeapons;
    private Weapon? currentWeapon;
    private readonly AttackTargetParameters attackTargetParameters = new();
    private readonly AttackState attackState = new();
    private readonly Weapon.AttackEvent performAttack;
    private readonly Weapon.DamageEvent inflictDamage;
    private readonly Weapon.AttackEvent rechargeStarted;

    public SmartHumanoidWeaponController()
    {
        // Made once: assigning them to each weapon in hand allocates nothing.
        performAttack = PerformAttackEvent;
        inflictDamage = InflictDamageEvent;
        rechargeStarted = RechargeStartedEvent;
    }

    public Weapon? CurrentWeapon => currentWeapon;

    /// <summary>The archetype of the weapon in hand; melee with nothing in hand.</summary>
    public WeaponArchetype CurrentArchetype => currentWeapon?.Archetype ?? WeaponArchetype.Melee;

    /// <summary>The victim of the attack the animation will perform.</summary>
    public AttackTargetParameters AttackTarget => attackTargetParameters;

    public WeaponForSmartHumanoidNPC? CurrentWeaponSet => currentInitedWeapons;

    public void Init(BaseNPC npc)
    {
        controllerOwner = npc.StatusNpc;
        usingWeapons = npc.SpecificNpcLinks?.UsingWeapons;
        if (usingWeapons is null)
        {
            return;
        }
        var pools = PoolManager.InstanceOrNull;
        var set = pools is not null ? pools.GetFromPool(usingWeapons) : Engine.Instantiate(usingWeapons);
        set.Transform.SetParent(Transform, false);
        set.Transform.LocalPosition = Vector3.Zero;
        set.Transform.LocalRotation = Quaternion.Identity;
        currentInitedWeapons = set.GetComponent<WeaponForSmartHumanoidNPC>();
        currentInitedWeapons?.Init(npc, this);
        if (Weapons.Count == 1)
        {
            ChangeWeapon(Weapons[0]);
        }
        else if (!ActivateWeaponByType(WeaponArchetype.Ranged))
        {
            ActivateWeaponByType(WeaponArchetype.Melee);
        }
    }

    public void DeInit()
    {
        controllerOwner = null;
        DeInitWeapon();
        attackTargetParameters.Victim = null;
        attackTargetParameters.AttackMethod = AttackMethod.None;
        if (currentInitedWeapons is { } set)
        {
            set.DeInit();
            var pools = PoolManager.InstanceOrNull;
            if (pools is null || !pools.ReturnToPool(set.SceneObject))
            {
                Engine.Destroy(set.SceneObject);
            }
        }
        currentInitedWeapons = null;
    }

    public void ChangeWeapon(Weapon weapon)
    {
        if (weapon == currentWeapon)
        {
            return;
        }
        DeInitWeapon();
        InitWeapon(weapon);
    }

    public void InitWeapon(Weapon weapon)
    {
        currentWeapon = weapon;
        weapon.SceneObject.SetActive(true);
        weapon.Init();
        weapon.PerformAttackEvent = performAttack;
        weapon.InflictDamageEvent = inflictDamage;
        if (weapon is RangedWeapon ranged)
        {
            ranged.RechargeStartedEvent = rechargeStarted;
        }
    }

    public void DeInitWeapon()
    {
        if (currentWeapon is not { } weapon)
        {
            return;
        }
        weapon.PerformAttackEvent = null;
        weapon.InflictDamageEvent = null;
        weapon.DeInit();
        if (weapon is RangedWeapon ranged)
        {
            ranged.RechargeStartedEvent = null;
        }
        weapon.SceneObject.SetActive(false);
        currentWeapon = null;
    }

    /// <summary>
    /// Takes the first weapon of <paramref name="archetype"/> in the set that is not a gun out of ammunition;
    /// true when one is in hand. A set of one weapon never switches.
    /// </summary>
    public bool ActivateWeaponByType(WeaponArchetype archetype)
    {
        if (currentWeapon is not null && currentWeapon.Archetype == archetype)
        {
            return true;
        }
        if (Weapons.Count <= 1)
        {
            return false;
        }
        foreach (var weapon in Weapons)
        {
            if (weapon.Archetype != archetype || (weapon is RangedWeapon gun && gun.AmmoCount <= 0))
            {
                continue;
            }
            ChangeWeapon(weapon);
            return true;
        }
        return false;
    }

    /// <summary>False only when the gun in hand has nothing left to fire.</summary>
    public bool CheckCurrentWeaponAmmoExist() => currentWeapon is not RangedWeapon gun || gun.AmmoCount > 0;

    /// <summary>The attack state of this frame (the same record each time), with <paramref name="attack"/> the smart controller's decision to fight.</summary>
    public AttackState UpdateAttackState(bool attack)
    {
        var s = attackState;
        s.MeleeAttackState = MeleeAttackState.None;
        s.RangedAttackState = RangedAttackState.None;
        s.RangedWeaponType = RangedWeaponType.None;
        s.MeleeWeaponType = MeleeWeapon.MeleeWeaponType.Hand;
        s.Aim = false;
        s.CanAttack = false;
        if (DebugLog && GameManager.ShowDebugs && currentWeapon is not null)
        {
            Engine.Log.Debug(currentWeapon.WeaponNameInList.ToString());
        }
        if (currentWeapon is RangedWeapon ranged)
        {
            // Also when not attacking, so the body holds the gun's pose.
            s.RangedWeaponType = ranged.RangedWeaponType;
        }
        if (!attack || currentWeapon is null)
        {
            return s;
        }
        if (currentWeapon is RangedWeapon gun)
        {
            s.Aim = true;
            s.RangedAttackState = gun.GetRangedAttackState();
            s.CanAttack = s.RangedAttackState == RangedAttackState.Shoot;
        }
        else if (currentWeapon is MeleeWeapon melee)
        {
            s.MeleeWeaponType = melee.MeleeType;
            s.Aim = false;
            if (melee.IsOnCooldown)
            {
                s.MeleeAttackState = MeleeAttackState.Idle;
            }
            else
            {
                s.MeleeAttackState = melee.GetMeleeAttackState();
                s.CanAttack = s.MeleeAttackState is not (MeleeAttackState.None or MeleeAttackState.Idle);
            }
        }
        return s;
    }

    /// <summary>Records the attack the animation will perform, at <paramref name="entity"/>.</summary>
    public void Attack(HitEntity? entity)
    {
        attackTargetParameters.AttackMethod = AttackMethod.AttackEntity;
        attackTargetParameters.Victim = entity;
    }

    /// <summary>The shooting animation's cue: the gun in hand fires at the recorded victim.</summary>
    public void AttackWithWeapon()
    {
        if (currentWeapon is not null && controllerOwner is not null && attackTargetParameters.Victim is { } victim)
        {
            currentWeapon.Attack(controllerOwner, victim);
        }
    }

    /// <summary>The melee animation's cue: the blade or fists in hand swing the blow <paramref name="meleeAttackState"/>.</summary>
    public void MeleeWeaponAttack(int meleeAttackState)
    {
        if (currentWeapon is MeleeWeapon melee)
        {
            melee.MeleeAttack(meleeAttackState);
        }
    }

    public void HideWeapon() => currentWeapon?.SceneObject.SetActive(false);

    public void ShowWeapon() => currentWeapon?.SceneObject.SetActive(true);

    /// <summary>An NPC back on its feet has its gun loaded.</summary>
    public void CheckReloadOnWakeUp()
    {
        if (currentWeapon is RangedWeapon gun && gun.IsCartridgeEmpty)
        {
            gun.RechargeFinish();
        }
    }

    protected override void OnEnable() => CheckReloadOnWakeUp();

    private void PerformAttackEvent(Weapon weapon)
    {
        weapon.PlayAttackSound(WeaponAudio);
        if (weapon is RangedWeapon gun)
        {
            MakeShotFlash(gun.Muzzle, gun.ShotSfx);
        }
    }

    private static void MakeShotFlash(Transform? muzzle, ShotSFXType type)
    {
        if (muzzle is not null && WeaponManager.Instance is { } effects)
        {
            effects.StartShootSFX(muzzle, type);
        }
    }

    private void InflictDamageEvent(Weapon weapon, HitEntity owner, HitEntity victim, Vector3 hitPos, Vector3 hitVector, float defenceReduction) =>
        victim.OnHit(weapon.WeaponDamageType, owner, weapon.Damage, hitPos, hitVector, defenceReduction);

    private void RechargeStartedEvent(Weapon weapon)
    {
        if (weapon is RangedWeapon gun)
        {
            gun.PlayRechargeSound(WeaponAudio);
        }
    }
}

/// <summary>
/// A pooled gun set: the weapons an NPC fights with, and the placeholders that hang them in its hands. A set taken
/// from the pool again comes back with the ammunition it had the first time.
/// </summary>
public sealed class WeaponForSmartHumanoidNPC : Behaviour
{
    public SceneObject? RightHandWeaponPlaceholder;
    public SceneObject? LeftHandWeaponPlaceholder;

    private Weapon[]? weaponsInCase;
    private int[] weaponsStartAmmo = [];
    private bool weaponsPutAway;
    private SmartHumanoidWeaponController? currentWeaponController;

    public IReadOnlyList<Weapon> WeaponsInCase => weaponsInCase ?? [];

    public void Init(BaseNPC npc, SmartHumanoidWeaponController parent)
    {
        WeaponsInitialize();
        MovePlaceholder(RightHandWeaponPlaceholder, npc.SpecificNpcLinks?.RightHand);
        MovePlaceholder(LeftHandWeaponPlaceholder, npc.SpecificNpcLinks?.LeftHand);
        currentWeaponController = parent;
        parent.Weapons.AddRange(weaponsInCase!);
    }

    public void DeInit()
    {
        currentWeaponController?.Weapons.Clear();
        currentWeaponController = null;
        MovePlaceholder(RightHandWeaponPlaceholder, SceneObject);
        MovePlaceholder(LeftHandWeaponPlaceholder, SceneObject);
    }

    // The set's weapons and their starting ammunition are gathered as the pool makes the set, not at its first
    // take in play; they are put away at that first take, as before.
    protected override void Awake() => GatherWeapons();

    private void GatherWeapons()
    {
        weaponsInCase = GetComponentsInChildren<Weapon>(true);
        weaponsStartAmmo = new int[weaponsInCase.Length];
        for (int i = 0; i < weaponsInCase.Length; i++)
        {
            weaponsStartAmmo[i] = weaponsInCase[i] is RangedWeapon gun ? gun.AmmoOutOfCartridgeCount : 0;
        }
    }

    public void WeaponsInitialize()
    {
        if (weaponsInCase is null)
        {
            GatherWeapons();
        }
        if (!weaponsPutAway)
        {
            weaponsPutAway = true;
            foreach (var weapon in weaponsInCase!)
            {
                weapon.SceneObject.SetActive(false);
            }
            return;
        }
        for (int i = 0; i < weaponsInCase!.Length; i++)
        {
            if (weaponsInCase[i] is RangedWeapon gun)
            {
                gun.AmmoOutOfCartridgeCount = weaponsStartAmmo[i];
            }
        }
    }

    private static void MovePlaceholder(SceneObject? placeholder, SceneObject? to)
    {
        if (placeholder is not null && to is not null)
        {
            placeholder.Transform.SetParent(to.Transform, false);
        }
    }
}

/// <summary>On the shooting states of NPC animations: the first moment of each loop fires the gun in hand.</summary>
public sealed class NPCShootingAssistant : StateMachineBehaviour
{
    private static readonly int ShootSpeedHash = Animator.StringToHash("ShootSpeed");

    private SmartHumanoidWeaponController? weaponController;
    private bool shooted;
    private PoolEventProcessor.PoolEvent? forget;

    public override bool CanRestart => true;

    public override void Restart()
    {
        weaponController = null;
        shooted = false;
    }

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        weaponController ??= NPCWeaponControllerFinder.Find(animator, forget ??= _ => weaponController = null);
        if (weaponController?.CurrentWeapon is { AttackDelay: > 0f } weapon)
        {
            animator.SetFloat(ShootSpeedHash, 1f / weapon.AttackDelay);
        }
        shooted = false;
    }

    public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        if (!shooted)
        {
            weaponController ??= NPCWeaponControllerFinder.Find(animator, forget ??= _ => weaponController = null);
            weaponController?.AttackWithWeapon();
            shooted = true;
        }
        if (stateInfo.NormalizedTime % 1f > 0.9f)
        {
            shooted = false;
        }
    }
}

/// <summary>On the melee states of NPC animations: each entry swings the blow the animator's "Melee" names.</summary>
public sealed class NPCMeleeHitAssistant : StateMachineBehaviour
{
    private static readonly int MeleeHash = Animator.StringToHash("Melee");

    private SmartHumanoidWeaponController? weaponController;
    private int meleeAttackState;
    private bool hitted;
    private PoolEventProcessor.PoolEvent? forget;

    public override bool CanRestart => true;

    public override void Restart()
    {
        weaponController = null;
        meleeAttackState = 0;
        hitted = false;
    }

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        weaponController ??= NPCWeaponControllerFinder.Find(animator, forget ??= _ => weaponController = null);
        meleeAttackState = animator.GetInteger(MeleeHash);
        hitted = false;
    }

    public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        if (hitted)
        {
            return;
        }
        weaponController ??= NPCWeaponControllerFinder.Find(animator, forget ??= _ => weaponController = null);
        weaponController?.MeleeWeaponAttack(meleeAttackState);
        hitted = true;
    }
}

internal static class NPCWeaponControllerFinder
{
    /// <summary>
    /// The weapon controller of the smart controller driving the animator's NPC; <paramref name="forget"/> runs when
    /// that controller goes back to its pool, so the cache never outlives it. Null without a smart controller.
    /// </summary>
    public static SmartHumanoidWeaponController? Find(Animator animator, PoolEventProcessor.PoolEvent forget)
    {
        if (animator.GetComponent<BaseNPC>()?.CurrentController is not SmartHumanoidController smart || smart.WeaponController is null)
        {
            return null;
        }
        PoolManager.InstanceOrNull?.AddBeforeReturnEvent(smart.SceneObject, forget);
        return smart.WeaponController;
    }
}
