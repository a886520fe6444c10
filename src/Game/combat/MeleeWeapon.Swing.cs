using System.Collections;
using System.Numerics;
using Game.Character.CharacterController;
using Game.Core;
using Game.Npc;
using Overcity.Engine.Animation;
using Overcity.Engine.Physics;
using Overcity.Engine.Scene;
using Overcity.Engine.Timing;

namespace Game.Combat;

// A swing: the animation's cue opens the attack's hit-box a fifth of the way into the animation and closes it at
// its end; whatever comes into the box meanwhile is struck once.
public partial class MeleeWeapon
{
    /// <summary>The attack-speed stat last applied; an instance only ever gets faster.</summary>
    public float meleeWeaponPlayerAttackSpeed = 1f;

    private float baseDelay;
    private float[] animationsLength = [];
    private Player? player;
    private bool upgradesReady;

    // Game times at which each attack's hit-box opens and closes; negative when nothing is due. Timers checked
    // each frame rather than routines, so a long fight's swings allocate nothing.
    private float[] hitBoxOpenAt = [];
    private float[] hitBoxCloseAt = [];

    protected override void Awake()
    {
        base.Awake();
        Archetype = WeaponArchetype.Melee;
        // Made as the pool makes the weapon; its first Start in play only fills them.
        ReserveAttackTables();
    }

    private void ReserveAttackTables()
    {
        int n = MeleeAnimations.Length;
        if (animationsLength.Length != n)
        {
            animationsLength = new float[n];
            hitBoxOpenAt = new float[n];
            hitBoxCloseAt = new float[n];
            Array.Fill(hitBoxOpenAt, -1f);
            Array.Fill(hitBoxCloseAt, -1f);
        }
    }

    protected override void Start()
    {
        player = GetComponentInParent<Player>(true);
        InitUpgrades();
    }

    private void InitUpgrades()
    {
        ReserveAttackTables();
        for (int i = 0; i < MeleeAnimations.Length; i++)
        {
            animationsLength[i] = MeleeAnimations[i].AnimationLength;
            MeleeAnimations[i].DamageTrigger?.Init(this);
            MeleeAnimations[i].DamageTrigger?.SetAttackStatus(false);
        }
        baseDelay = AttackDelay;
        Array.Fill(hitBoxOpenAt, -1f);
        Array.Fill(hitBoxCloseAt, -1f);
        upgradesReady = true;
        if (player is not null && player.stats.TryGetPlayerStat(Game.Items.StatsList.MeleeWeaponAttackSpeed, out float speed) && speed > 0f)
        {
            meleeWeaponPlayerAttackSpeed = speed;
            UpdateDelay(speed);
        }
    }

    /// <summary>The cooldown and every animation length at <paramref name="speed"/> times the base speed.</summary>
    public void UpdateDelay(float speed)
    {
        if (!upgradesReady || speed <= 0f)
        {
            return;
        }
        AttackDelay = baseDelay / speed;
        for (int i = 0; i < MeleeAnimations.Length; i++)
        {
            MeleeAnimations[i].AnimationLength = animationsLength[i] / speed;
        }
    }

    /// <summary>Applies the player's attack speed <paramref name="speed"/> when it is faster than the one applied.</summary>
    public void UpdateStats(float speed)
    {
        if (speed > meleeWeaponPlayerAttackSpeed)
        {
            meleeWeaponPlayerAttackSpeed = speed;
            UpdateDelay(speed);
        }
    }

    public override void Init()
    {
        base.Init();
        foreach (var anim in MeleeAnimations)
        {
            anim.DamageTrigger?.SetAttackStatus(false);
            anim.DamageTrigger?.SceneObject.SetActive(true);
        }
    }

    public override void DeInit()
    {
        base.DeInit();
        Array.Fill(hitBoxOpenAt, -1f);
        Array.Fill(hitBoxCloseAt, -1f);
        foreach (var anim in MeleeAnimations)
        {
            anim.DamageTrigger?.SetAttackStatus(false);
            anim.DamageTrigger?.SceneObject.SetActive(false);
        }
    }

    /// <summary>Swings every attack of the weapon whose animation is <paramref name="attackState"/>.</summary>
    public void MeleeAttack(int attackState)
    {
        if (!IsActiveAndEnabled)
        {
            return;
        }
        // Not set up yet (a swing before the first Start), or its attacks changed since.
        if (upgradesReady ? hitBoxOpenAt.Length != MeleeAnimations.Length : MeleeAnimations.Length != 0)
        {
            InitUpgrades();
        }
        for (int i = 0; i < MeleeAnimations.Length; i++)
        {
            var anim = MeleeAnimations[i];
            if ((int)anim.AnimationState != attackState)
            {
                continue;
            }
            float now = Time.Elapsed;
            lastAttackTime = now;
            if (anim.DamageTrigger is not null)
            {
                hitBoxOpenAt[i] = now + (anim.AnimationLength / 5f);
                hitBoxCloseAt[i] = now + anim.AnimationLength;
            }
            PerformAttackEvent?.Invoke(this);
        }
    }

    protected override void Update()
    {
        float now = Time.Elapsed;
        for (int i = 0; i < hitBoxOpenAt.Length && i < MeleeAnimations.Length; i++)
        {
            var box = MeleeAnimations[i].DamageTrigger;
            if (hitBoxOpenAt[i] >= 0f && now >= hitBoxOpenAt[i])
            {
                hitBoxOpenAt[i] = -1f;
                box?.SetAttackStatus(true);
            }
            if (hitBoxCloseAt[i] >= 0f && now >= hitBoxCloseAt[i] && hitBoxOpenAt[i] < 0f)
            {
                hitBoxCloseAt[i] = -1f;
                box?.SetAttackStatus(false);
            }
        }
    }

    /// <summary>The player's swing alarms the people within <see cref="AlarmRange"/>.</summary>
    public void HitAlarm()
    {
        if (WeaponOwner is Player owner)
        {
            EntityManager.Instance.OverallAlarm(owner, null, Transform.Position, AlarmRange);
        }
    }
}

/// <summary>The hit-box of a melee attack: open during the swing's window, it strikes each victim once.</summary>
public sealed class MeleeDamageTrigger : Behaviour
{
    public bool DebugLog;
    public Collider? DamageTrigger;

    private HitEntity? owner;
    private MeleeWeapon? parentWeapon;
    private readonly List<HitEntity> hitedObjectsList = [];

    /// <summary>Whether the box is open.</summary>
    public bool IsOpen => DamageTrigger is { Enabled: true };

    public void Init(MeleeWeapon weapon)
    {
        parentWeapon = weapon;
        owner = GetComponentInParent<HitEntity>(true);
        DamageTrigger ??= GetComponent<Collider>();
    }

    /// <summary>Opens (a fresh swing: no one struck yet) or closes the box.</summary>
    public void SetAttackStatus(bool status)
    {
        DamageTrigger ??= GetComponent<Collider>();
        if (DamageTrigger is null)
        {
            return;
        }
        DamageTrigger.Enabled = status;
        if (status)
        {
            hitedObjectsList.Clear();
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var victim = other.GetComponent<HitEntity>() ?? other.GetComponentInParent<HitEntity>();
        if (victim is RagdollDamageReciever bone && bone.RdStatus is not null)
        {
            victim = bone.RdStatus;
        }
        if (victim is null || victim == owner || hitedObjectsList.Contains(victim) || parentWeapon is null || owner is null)
        {
            return;
        }
        if (DebugLog && GameManager.ShowDebugs)
        {
            Engine.Log.Debug("Boom");
        }
        var factions = GameServices.Find<FactionsManager>();
        if (factions is not null && factions.GetRelations(owner.Faction, victim.Faction) == Relations.Friendly)
        {
            return;
        }
        var position = Transform.Position;
        var aimPoint = victim.Transform.Position + victim.NPCShootVectorOffset;
        var direction = aimPoint - position;
        var hitVector = direction.LengthSquared() > 0f ? Vector3.Normalize(direction) : Vector3.Zero;
        parentWeapon.InflictDamageEvent?.Invoke(parentWeapon, owner, victim, position, hitVector, 0f);
        parentWeapon.PlayHitSound(position);
        hitedObjectsList.Add(victim);
    }
}

/// <summary>On the melee states of a character's animation: the first moment of each entry swings the weapon in hand.</summary>
public sealed class MeleeHitAssistant : StateMachineBehaviour
{
    private WeaponController? weaponController;
    private int previousInteger;
    private int meleeAttackState;

    public override bool CanRestart => true;

    public override void Restart()
    {
        weaponController = null;
        previousInteger = 0;
        meleeAttackState = 0;
    }

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        previousInteger = 0;
        meleeAttackState = animator.GetInteger("Melee");
        weaponController ??= Find(animator);
    }

    public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        if (previousInteger != 0)
        {
            return;
        }
        previousInteger = 1;
        weaponController ??= Find(animator);
        weaponController?.MeleeWeaponAttack(meleeAttackState);
    }

    private static WeaponController? Find(Animator animator)
    {
        var controller = animator.GetComponent<WeaponController>();
        if (controller is null && GameManager.ShowDebugs)
        {
            animator.Engine.Log.Error("Can't find WeaponController");
        }
        return controller;
    }
}
