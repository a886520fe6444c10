using System.Numerics;
using Game.Character.CharacterController;
using Game.Combat;
using Game.Core;
using Overcity.Engine.Animation;
using Overcity.Engine.Maths;
using Overcity.Engine.Navigation;
using Overcity.Engine.Scene;

namespace Game.Character.Demo;

/// <summary>
/// A demo enemy: walks (or, once hurt, runs) after the player along its navigation agent's path, and hits
/// him when near. Corpses stay until more than ten lie about, then the oldest beyond five seconds go.
/// </summary>
public class EnemyAI : HitEntity
{
    /// <summary>Corpses kept before dead enemies start to be removed.</summary>
    public const int MaxCorpses = 10;

    /// <summary>Seconds a corpse lies at least.</summary>
    public const float CorpseTime = 5f;

    /// <summary>Damage of one blow.</summary>
    public const float HitDamage = 10f;

    public enum AnimationState
    {
        Idle = 0,
        Walk = 1,
        Run = 2,
        Attack = 3,
        Dead = 4,
    }

    public float AttackDistance = 2f;
    public float AttackTimeout = 1f;
    public bool Aggresive;
    protected NavMeshAgent? agent;
    protected float attackTimer;
    protected HitEntity? player;
    protected InputFilter? velocityFilter;
    protected float targetSpeed;
    protected float agentSpeed;
    protected float deadTimeout;
    protected AnimationState animState;
    private bool removed;

    private sealed class Corpses
    {
        public int Count;
    }

    /// <summary>The number of dead enemies still in the scene (one count per running game).</summary>
    public static int corpseCounter
    {
        get => GameServices.Current.Get<Corpses>().Count;
        set => GameServices.Current.Get<Corpses>().Count = value;
    }

    public AnimationState AnimState => animState;

    public float TargetSpeed => targetSpeed;

    public float AgentSpeed => agentSpeed;

    protected override void Start()
    {
        Initialization();
        agent = GetComponent<NavMeshAgent>();
        if (agent is not null)
        {
            // The enemy walks itself by its filtered direction; the agent only plans the way.
            agent.UpdatePosition = false;
            agent.UpdateRotation = false;
        }
        animState = AnimationState.Idle;
        // Until the hero registers with the entity registry, the scene's player manager knows him.
        player = EntityManager.Instance.Player ?? PlayerManager.Instance?.Player;
        velocityFilter = new InputFilter(10, 1f);
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (Dead)
        {
            deadTimeout += dt;
            if (!removed && deadTimeout > CorpseTime && corpseCounter > MaxCorpses)
            {
                removed = true;
                Engine.Destroy(SceneObject);
                corpseCounter--;
            }
            return;
        }
        // A dead player is left alone: chasing and hitting a body that ignores hits would only look odd.
        if (player is null || player.Dead)
        {
            animState = AnimationState.Idle;
        }
        UpdateAnimState();
        if (player is null || player.Dead)
        {
            agent?.Stop();
            return;
        }
        var position = Transform.Position;
        var target = player.Transform.Position;
        if (Vector3.DistanceSquared(position, target) < AttackDistance * AttackDistance)
        {
            animState = AnimationState.Attack;
            agent?.Stop();
            attackTimer -= dt;
            if (attackTimer < 0f)
            {
                player.OnHit(DamageType.Bullet, this, HitDamage, position + Transform.Forward + Vector3.UnitY * 0.5f, Vector3.Zero, 0f);
                attackTimer = AttackTimeout;
            }
            return;
        }
        if (agent is null || !agent.IsActiveAndEnabled)
        {
            animState = AnimationState.Idle;
            return;
        }
        agent.Resume();
        agent.SetDestination(target);
        if (!agent.HasPath)
        {
            animState = AnimationState.Idle;
            return;
        }
        animState = Aggresive ? AnimationState.Run : AnimationState.Walk;
        var direction = Vec3.Normalize(agent.SteeringTarget - position);
        velocityFilter!.AddSample(new Vector2(direction.X, direction.Z));
        var filtered = velocityFilter.GetValue();
        var heading = Vec3.Normalize(new Vector3(filtered.X, 0f, filtered.Y));
        Transform.Position = position + heading * agentSpeed * dt;
        var flat = new Vector3(direction.X, 0f, direction.Z);
        if (flat != Vector3.Zero)
        {
            Transform.Rotation = Quat.LookRotation(flat);
        }
    }

    protected override void FixedUpdate()
    {
        if (animState != AnimationState.Attack || player is null || Dead)
        {
            return;
        }
        var toPlayer = player.Transform.Position - Transform.Position;
        toPlayer.Y = 0f;
        if (toPlayer.LengthSquared() > 1e-6f)
        {
            Transform.Rotation = Quat.Slerp(Transform.Rotation, Quat.LookRotation(toPlayer), Time.DeltaTime * 10f);
        }
    }

    /// <summary>Maps <see cref="animState"/> to the kind's animation and speed.</summary>
    public virtual void UpdateAnimState()
    {
    }

    /// <summary>Moves <see cref="targetSpeed"/> toward <paramref name="speed"/> at a rate of five per second.</summary>
    protected void BlendSpeed(float speed) => targetSpeed = Mathf.Lerp(targetSpeed, speed, Time.DeltaTime * 5f);

    public override void OnHit(DamageType damageType, HitEntity? owner, float damage, Vector3 hitPos, Vector3 hitVector, float defenceReduction = 0f)
    {
        base.OnHit(damageType, owner, damage, hitPos, hitVector, defenceReduction);
        Aggresive = true;
    }

    public override void OnDie()
    {
        if (Dead)
        {
            return;
        }
        base.OnDie();
        animState = AnimationState.Dead;
        UpdateAnimState();
        if (MainCollider is not null)
        {
            MainCollider.Enabled = false;
        }
        if (agent is not null)
        {
            agent.Enabled = false;
        }
        corpseCounter++;
        deadTimeout = 0f;
        OnDieSpecific();
    }

    /// <summary>What a kind adds to the death.</summary>
    protected virtual void OnDieSpecific()
    {
    }
}

/// <summary>A zombie: a limping or steady walker whose animator blends on "Speed"; it speeds up sharply above a walk.</summary>
public sealed class Zombie : EnemyAI
{
    private static readonly int SpeedHash = Animator.StringToHash("Speed");
    private static readonly int InjuredHash = Animator.StringToHash("Injured");
    private static readonly int DieHash = Animator.StringToHash("Die");

    public Animator? animator;
    public bool injured;

    protected override void Start()
    {
        base.Start();
        animator ??= GetComponent<Animator>();
        injured = Random.Value < 0.5f;
    }

    public override void UpdateAnimState()
    {
        float speed = 0f;
        switch (animState)
        {
            case AnimationState.Idle:
                agent?.Stop();
                speed = 0f;
                break;
            case AnimationState.Walk:
                speed = 0.5f;
                break;
            case AnimationState.Run:
                speed = 1f;
                break;
            case AnimationState.Attack:
                speed = 0.5f;
                break;
            case AnimationState.Dead:
                agent?.Stop();
                targetSpeed = 0f;
                speed = 0f;
                break;
        }
        BlendSpeed(speed);
        agentSpeed = AgentSpeedFor(targetSpeed);
        if (animator is not null && animator.IsInitialized)
        {
            animator.SetFloat(SpeedHash, targetSpeed);
            animator.SetBool(InjuredHash, injured);
        }
    }

    /// <summary>
    /// Ground speed for an animation speed: twice it up to a walk (0.5), then seven times what exceeds the walk
    /// on top of 0.5, so 0.5 just above the joint and 4 at a full run.
    /// </summary>
    public static float AgentSpeedFor(float targetSpeed) =>
        targetSpeed <= 0.5f ? 2f * targetSpeed : ((targetSpeed - 0.5f) * 2f * 3.5f) + 0.5f;

    protected override void OnDieSpecific()
    {
        ZombieHUD.Instance?.AddZombie();
        if (animator is not null && animator.IsInitialized)
        {
            animator.SetBool(DieHash, true);
        }
    }
}

/// <summary>A cave worm: plays one clip per state and crawls at the clip's speed.</summary>
public sealed class CaveWorm : EnemyAI
{
    public AnimationClip? ClipIdle;
    public AnimationClip? ClipMove;
    public AnimationClip? ClipAttack;
    public AnimationClip? ClipDead;
    public ClipPlayer? clipPlayer;

    protected override void Start()
    {
        base.Start();
        clipPlayer ??= GetComponentInChildren<ClipPlayer>();
    }

    public override void UpdateAnimState()
    {
        float speed = targetSpeed;
        switch (animState)
        {
            case AnimationState.Idle:
                Play(ClipIdle);
                agent?.Stop();
                speed = 0f;
                break;
            case AnimationState.Walk:
                Play(ClipMove);
                speed = 2f;
                break;
            case AnimationState.Run:
                break;
            case AnimationState.Attack:
                Play(ClipAttack);
                speed = 0.5f;
                break;
            case AnimationState.Dead:
                if (ClipDead is not null && clipPlayer is not null && clipPlayer.Current != ClipDead)
                {
                    clipPlayer.AddClip(ClipDead);
                    clipPlayer.PlayOnce(ClipDead.Name);
                }
                agent?.Stop();
                speed = 0.5f;
                break;
        }
        BlendSpeed(speed);
        agentSpeed = targetSpeed;
    }

    private void Play(AnimationClip? clip)
    {
        if (clip is null || clipPlayer is null || clipPlayer.Current == clip)
        {
            return;
        }
        clipPlayer.AddClip(clip);
        clipPlayer.Play(clip.Name, ClipWrapMode.Loop);
    }

    protected override void OnDieSpecific() => ZombieHUD.Instance?.AddWorm();
}
