/*
 * Gives a boss its health, walking, attack animation and weapons, steered by StateController's
 * graph. BossManager.Setup fills the body from its settings and then starts the graph, whose
 * states call BossMovment and BossShooting.Atack. An attack passes from Atack to
 * BossAnimationController.PlayAction, waits there as a callback, and comes back through the clip's
 * Action event to ActionHandler, which fires the weapon; Smash then creates a ShotWeapon and calls
 * its Init. ActionIsPlaying is the gate they share: while it is true no new attack starts and
 * Stoping keeps the boss standing.
 */
using System.Collections;
using System.Numerics;
using Game.Character;
using Game.Character.CharacterController;
using Game.Core;
using Game.Quests.AI;
using Overcity.Engine.Animation;
using Overcity.Engine.Audio;
using Overcity.Engine.Maths;
using Overcity.Engine.Navigation;
using Overcity.Engine.Scene;
using Overcity.Engine.Timing;

namespace Game.Quests;

/// <summary>A boss's health, regeneration and defence.</summary>
public sealed class HitEntityConfig
{
    public float m_BaseHp = 1000f;
    public float m_BaseHpRegen;
    public Defence m_BaseDefence = new();
}

/// <summary>The boss's damageable body: remembers where its last attacker stood and when it was hit.</summary>
public sealed class BossHitEntity : HitEntity
{
    public ActionList m_DieEvent = new();
    /// <summary>
    /// Written by OnHit and read by ScanDecision, which turns the boss toward it; it is the world
    /// origin until the first hit that has an owner.
    /// </summary>
    public Vector3 m_ChaserPosition = Vector3.Zero;
    /// <summary>
    /// Negative infinity makes the time since the last hit infinite, so OnHitDecision answers no
    /// before any hit; a start of 0 would read as a hit while Elapsed is below 0.3.
    /// </summary>
    public float m_LastHitTime = float.NegativeInfinity;

    private bool subscribed;

    /// <summary>
    /// Copies the settings into Health and Defence before Initialization runs, then links death to
    /// m_DieEvent. OnDisable drops that link and enabling does not restore it, so a boss switched
    /// off and on again needs another Setup before its death is passed on.
    /// </summary>
    public void Setup(HitEntityConfig config)
    {
        Health.Max = config.m_BaseHp;
        Health.RegenPerSecond = config.m_BaseHpRegen;
        Health.UpdateRegenModifier();
        Defence.Set(config.m_BaseDefence);
        Initialization(true, false);
        DiedEvent += CaseDieEvent;
        subscribed = true;
    }

    public override void OnHit(DamageType damageType, HitEntity? owner, float damage, Vector3 hitPos, Vector3 hitVector, float defenceReduction = 0f)
    {
        base.OnHit(damageType, owner, damage, hitPos, hitVector, defenceReduction);
        // A hit without an owner still reaches the base, but has no attacker to turn to: place and
        // time stay as they were and OnHitDecision does not react.
        if (owner is not null)
        {
            m_ChaserPosition = owner.Transform.Position;
            m_LastHitTime = Time.Elapsed;
        }
    }

    public void CaseDieEvent() => m_DieEvent.Invoke();

    /// <summary>
    /// Health as a share of the maximum: 250 of 1000 gives 0.25, below HealthLowerThanDecision's
    /// default of 0.5. A maximum of zero or less gives 0 instead of a division by it.
    /// </summary>
    public float GetHpStatus() => Health.Max <= 0f ? 0f : Health.Current / Health.Max;

    protected override void FixedUpdate()
    {
        if (!Dead)
        {
            Health.DoFixedUpdate();
        }
    }

    protected override void OnDisable()
    {
        if (subscribed)
        {
            DiedEvent -= CaseDieEvent;
            subscribed = false;
        }
    }
}

/// <summary>Walks the boss on the navigation grid and turns it; stands still while it attacks or once dead.</summary>
public sealed class BossMovment : Behaviour
{
    public BossAnimationController? m_BossAnimationController;
    public NavMeshAgent? agent;
    public float m_SpeedModifier = 1f;

    private BossHitEntity? body;

    /// <summary>
    /// Without an agent this and stoppingDistance both read 0, so PatrolAction's strict comparison
    /// fails and the waypoint does not advance.
    /// </summary>
    public float remainingDistance => agent?.RemainingDistance ?? 0f;

    public float stoppingDistance => agent?.StoppingDistance ?? 0f;

    public bool pathPending => agent?.PathPending ?? false;

    public bool IsStopped => agent?.IsStopped ?? true;

    protected override void Awake() => body = GetComponent<BossHitEntity>();

    private bool Dead => body is { Dead: true };

    private bool Busy => m_BossAnimationController is { } a && a.ActionIsPlaying();

    protected override void Update()
    {
        if (m_BossAnimationController is { } a)
        {
            // BossAnimationController.Update hands this on to the animator. An agent that is
            // missing or switched off gives 0, so the boss does not walk on the spot.
            a.m_Speed = agent is { IsActiveAndEnabled: true } ? agent.DesiredVelocity.Length() * m_SpeedModifier : 0f;
        }
    }

    /// <summary>
    /// A request to walk is granted only to a living boss outside an attack. The flag is worked out
    /// at the call and not refreshed afterwards, so an action has to go on calling this for the
    /// boss to walk again once its attack ends.
    /// </summary>
    public void Stoping(bool stopMove)
    {
        if (agent is { IsActiveAndEnabled: true })
        {
            agent.IsStopped = stopMove || Busy || Dead;
        }
    }

    /// <summary>
    /// Turns by at most maxRadians in this call, so callers multiply a speed by the frame time: 120
    /// at 0.02 s allows 2.4 radians. With actionControl a running attack blocks the turn;
    /// AttackAction passes false and so keeps aiming while its own clip plays.
    /// </summary>
    public void RotateToTarget(Vector3 target, float maxRadians, bool actionControl)
    {
        if (Dead || (actionControl && Busy))
        {
            return;
        }
        var to = target - Transform.Position;
        // On top of the target there is no direction to face, and normalising a zero vector would
        // put NaN into the rotation.
        if (to.LengthSquared() < 1e-10f)
        {
            return;
        }
        var forward = Vec3.RotateTowards(Transform.Forward, Vector3.Normalize(to), maxRadians, 0f);
        Transform.Rotation = Quat.LookRotation(forward, Vector3.UnitY);
    }

    public void Rotate(float x, float y, float z, bool actionControl)
    {
        if (Dead || (actionControl && Busy))
        {
            return;
        }
        Transform.Rotation *= Quat.Euler(x, y, z);
    }

    public void SetDestination(Vector3 position)
    {
        if (agent is { IsActiveAndEnabled: true })
        {
            agent.SetDestination(position);
        }
    }

    public void SetActiveAgent(bool active)
    {
        // Tests only for null, unlike the other agent calls, because an agent that is switched off
        // must still be reachable here to be switched on.
        if (agent is not null)
        {
            agent.Enabled = active;
        }
    }
}

/// <summary>What an attack's cue runs.</summary>
public delegate void DoAction();

/// <summary>
/// Drives the boss's animator: walking speed and death, and one attack at a time, whose clip takes the place of
/// the action slot and whose cues fire the weapon and free the boss again.
/// </summary>
public sealed class BossAnimationController : Behaviour
{
    /// <summary>
    /// The slot that PlayAction fills: the attack's clip replaces the one filed under this name, so
    /// the animator's controller needs a clip called exactly this.
    /// </summary>
    public const string ActionAnimationClipName = "DummyAction";
    public const string ActionStateName = "Action";
    public const string LocomotionStateName = "Locomotion";

    public Animator? m_MainAnimator;
    public AnimatorOverrideController? animatorOverrideController;

    public bool m_Action;
    public bool m_Die;
    public float m_Speed;
    public DoAction? ActionDelegate;

    private int moveSpeedHash;
    private int dieHash;
    private int actionHash;

    protected override void Awake()
    {
        actionHash = Animator.StringToHash("DoAction");
        dieHash = Animator.StringToHash("Die");
        moveSpeedHash = Animator.StringToHash("Velocity");
        if (m_MainAnimator?.RuntimeAnimatorController is { } controller)
        {
            // The boss gets an override controller of its own around the authored one, so swapping
            // in an attack clip leaves the authored controller and other bosses alone.
            animatorOverrideController = new AnimatorOverrideController(controller) { Name = "OverridedAnimator" };
            m_MainAnimator.RuntimeAnimatorController = animatorOverrideController;
        }
    }

    protected override void Update()
    {
        if (m_MainAnimator is not { } a || !a.HasController)
        {
            return;
        }
        a.SetFloat(moveSpeedHash, m_Speed);
        a.SetBool(actionHash, m_Action);
        a.SetBool(dieHash, m_Die);
    }

    /// <summary>
    /// Does not look for a running attack and would overwrite its clip and callback, so ask
    /// ActionIsPlaying first, as Atack does.
    /// </summary>
    public void PlayAction(AnimationClip clip, DoAction callback)
    {
        m_Action = true;
        if (animatorOverrideController is not null)
        {
            animatorOverrideController[ActionAnimationClipName] = clip;
        }
        ActionDelegate = callback;
    }

    /// <summary>
    /// ActionIsPlaying joins three signs because each covers a gap: m_Action holds before the
    /// animator has entered the state, the delegate holds until the cue, and the state check holds
    /// for a clip that runs on past EndAction. An attack clip therefore needs both an Action and an
    /// EndAction event, or the boss stays busy.
    /// </summary>
    public bool CanPlayAction() => !ActionIsPlaying();

    /// <summary>An attack is asked for, or its clip still runs, or its cue has not fired yet.</summary>
    public bool ActionIsPlaying() => AnimatorIsPlaying(ActionStateName) || m_Action || ActionDelegate is not null;

    public bool AnimatorIsPlaying() => m_MainAnimator is { IsInitialized: true } a && a.GetCurrentAnimatorStateInfo(0).NormalizedTime < 1f;

    public bool AnimatorIsPlaying(string stateName)
    {
        if (m_MainAnimator is not { IsInitialized: true } a)
        {
            return false;
        }
        var info = a.GetCurrentAnimatorStateInfo(0);
        // NormalizedTime reaches 1 at the clip's end, so a finished clip no longer counts even
        // while its state is still the current one.
        return info.IsName(stateName) && info.NormalizedTime < 1f;
    }

    public void SetDie(bool die) => m_Die = die;

    // The cue hooks, called by name from the events of the attack clips.
    public void StartAction() => Engine.Log.Info("StartAction");

    public void Action()
    {
        Engine.Log.Info("Action");
        var callback = ActionDelegate;
        // Cleared before the callback runs, so a second cue in the same clip fires nothing.
        // m_Action still marks the attack as running until EndAction.
        ActionDelegate = null;
        callback?.Invoke();
    }

    public void EndAction()
    {
        m_Action = false;
        Engine.Log.Info("EndAction");
    }
}

/// <summary>Holds the boss's weapons and fires the one of the running attack at its clip's cue.</summary>
public sealed class BossShooting : Behaviour
{
    public BossAnimationController? m_AnimationController;
    public BossManager? manager;
    public List<BossWeapon> weapons = [];
    public AudioSource? m_ShootingAudio;
    public int m_WeaponIndex;

    public void Atack(int weaponIndex)
    {
        // The weapon is taken only when its attack starts: one asked for while another plays must not swap the
        // shot that the running clip's cue fires.
        if (m_AnimationController is not { } a || a.ActionIsPlaying())
        {
            return;
        }
        if (weaponIndex < 0 || weaponIndex >= weapons.Count)
        {
            return;
        }
        var weapon = weapons[weaponIndex];
        // A weapon that is reloading or has no clip is refused without any change; AttackAction
        // asks again every frame, so the attack starts once the weapon is ready.
        if (!weapon.IsReady() || weapon.weaponAnimationClip is not { } clip)
        {
            return;
        }
        m_WeaponIndex = weaponIndex;
        a.PlayAction(clip, ActionHandler);
    }

    public void ActionHandler()
    {
        Engine.Log.Info("ActionHandler !!!");
        // Tested again because time passes between Atack and the cue, and the public weapon list
        // may have become shorter.
        if (m_WeaponIndex < 0 || m_WeaponIndex >= weapons.Count)
        {
            return;
        }
        var weapon = weapons[m_WeaponIndex];
        // Sound and shot go together: a weapon without a shot sound, or not ready at the cue, does
        // neither.
        if (weapon.weaponShotClip is { } sound && weapon.IsReady())
        {
            m_ShootingAudio?.PlayOneShot(sound);
            weapon.Shot(1f, manager);
        }
    }
}

/// <summary>One of the boss's attacks: its clip and its shot sound.</summary>
public abstract class BossWeapon : Behaviour
{
    public AnimationClip? weaponAnimationClip;
    public AudioClip? weaponShotClip;

    public virtual void Shot(float damageMul, BossManager? manager)
    {
    }

    public virtual bool IsReady() => true;
}

/// <summary>Creates its shot at a point of the boss, at most once per reload.</summary>
public sealed class Smash : BossWeapon
{
    public float reloadTime = 1f;
    /// <summary>
    /// Holds the moment the reload ends, not that of the shot: firing at 10 s with a reload of 1
    /// stores 11, and IsReady says yes only after 11.
    /// </summary>
    public float lastShotTime;
    public Transform? m_ShotPosition;
    public Template? shot;

    public override bool IsReady() => Time.Elapsed > lastShotTime;

    public override void Shot(float damageMul, BossManager? manager)
    {
        if (!IsReady())
        {
            return;
        }
        // The reload is spent before the manager and template are checked, so an attack that can
        // create nothing still has to reload.
        lastShotTime = Time.Elapsed + reloadTime;
        if (manager is null || shot is null)
        {
            return;
        }
        var at = (m_ShotPosition ?? Transform).Position;
        var o = Engine.Instantiate(shot, at, Quaternion.Identity);
        o.GetComponent<ShotWeapon>()?.Init(damageMul, manager);
    }
}

/// <summary>What a boss weapon creates.</summary>
public abstract class ShotWeapon : Behaviour
{
    public virtual void Init(float damageMul, BossManager manager)
    {
    }

    /// <summary>Where the hero (or his vehicle) is, and the body that takes the boss's blows.</summary>
    protected static bool Player(out HitEntity target, out Vector3 position)
    {
        // The result can be null despite the mark that quiets the compiler, so callers must see
        // true before they touch target.
        target = PlayerManager.Instance?.PlayerAsTarget!;
        position = target is null ? default : target.Transform.Position;
        return target is not null;
    }

    /// <summary>The hero takes the hit when strictly closer than <paramref name="radius"/> to <paramref name="centre"/>.</summary>
    protected static void HitPlayerWithin(Vector3 centre, float radius, float damage, DamageType type)
    {
        if (Player(out var target, out var p) && Vector3.Distance(p, centre) < radius)
        {
            target.OnHit(type, null, damage, p, Vector3.Zero, 0f);
        }
    }
}

/// <summary>A blow around a point, at once.</summary>
public sealed class SmashShot : ShotWeapon
{
    public float m_Damage = 100f;
    public float m_MaxLifeTime = 2f;
    public float m_ExplosionRadius = 5f;
    public DamageType dmgType = DamageType.Explosion;

    public override void Init(float damageMul, BossManager manager)
    {
        // Scales the field itself, so Init belongs to a new shot and runs once; a second call
        // would multiply the damage again.
        m_Damage *= damageMul;
        HitPlayerWithin(Transform.Position, m_ExplosionRadius, m_Damage, dmgType);
        Engine.Destroy(SceneObject, m_MaxLifeTime);
    }
}

/// <summary>Flies to where the hero stood at launch along curved offsets and blows up there, or on him.</summary>
public sealed class RocketShot : ShotWeapon
{
    public float m_Damage = 300f;
    public float m_FlySpeed = 15f;
    public float m_MaxLifeTime = 15f;
    public float m_ExplosionRadius = 5f;
    public float m_DetectionRadius = 1f;
    public DamageType dmgType = DamageType.Explosion;
    public bool active;
    public SceneObject? m_Explotion;
    public SceneObject? m_Model;
    public AnimationCurve m_Xoffset = AnimationCurve.Constant(0f, 1f, 0f);
    public AnimationCurve m_Yoffset = AnimationCurve.Constant(0f, 1f, 0f);
    public AnimationCurve m_Zoffset = AnimationCurve.Constant(0f, 1f, 0f);
    public Vector3 startPosition;
    public Vector3 endPosition;
    /// <summary>
    /// The point on the straight line from start to end, kept without the curve offsets.
    /// </summary>
    public Vector3 currentPosition;
    public float distance;

    public override void Init(float damageMul, BossManager manager)
    {
        m_Damage *= damageMul;
        startPosition = currentPosition = Transform.Position;
        // The aim is fixed here and does not follow the hero. With no hero the rocket aims at its
        // own start and blows up on its first FixedUpdate.
        endPosition = Player(out _, out var p) ? p : startPosition;
        if ((endPosition - startPosition).LengthSquared() > 1e-10f)
        {
            Transform.Rotation = Quat.LookRotation(Vector3.Normalize(endPosition - startPosition), Vector3.UnitY);
        }
        distance = Vector3.Distance(startPosition, endPosition);
        active = true;
        m_Explotion?.SetActive(false);
        m_Model?.SetActive(true);
        // The life counts from launch: 15 s at a speed of 15 allow 225 units, and a longer flight
        // would end without an explosion.
        Engine.Destroy(SceneObject, m_MaxLifeTime);
    }

    protected override void FixedUpdate()
    {
        if (!active)
        {
            return;
        }
        currentPosition = Vec3.MoveTowards(currentPosition, endPosition, Time.FixedDeltaTime * m_FlySpeed);
        float remaining = Vector3.Distance(currentPosition, endPosition);
        // The share of the way flown, at which the curves are read: 7.5 left of 30 gives 0.75. A
        // zero distance counts as arrived, which avoids 0 / 0.
        float t = distance <= 0f ? 1f : 1f - remaining / distance;
        // The offsets follow the world axes and are not written back to currentPosition, so they
        // do not add up from step to step.
        Transform.Position = currentPosition + new Vector3(m_Xoffset.Evaluate(t), m_Yoffset.Evaluate(t), m_Zoffset.Evaluate(t));
        bool nearHero = Player(out _, out var p) && Vector3.Distance(p, Transform.Position) < m_DetectionRadius;
        // Arrival is measured on the straight line, nearness to the hero from the displaced
        // rocket.
        if (remaining < 0.5f || nearHero)
        {
            Explode();
        }
    }

    private void Explode()
    {
        // Stops FixedUpdate from exploding again on each step until the object is destroyed.
        active = false;
        m_Explotion?.SetActive(true);
        m_Model?.SetActive(false);
        HitPlayerWithin(Transform.Position, m_ExplosionRadius, m_Damage, dmgType);
    }
}

/// <summary>Releases a series of further shots from the boss's eyes, half a second apart.</summary>
public sealed class LaserRingShot : ShotWeapon
{
    public int countShot = 5;
    public float m_MaxLifeTime = 15f;
    public Template? shot;

    public override void Init(float damageMul, BossManager manager)
    {
        StartCoroutine(Releasing(damageMul, manager));
        Engine.Destroy(SceneObject, m_MaxLifeTime);
    }

    private IEnumerator Releasing(float damageMul, BossManager manager)
    {
        var wait = new WaitForSeconds(0.5f);
        // The manager is tested on each round because the boss may be destroyed while the series
        // waits.
        while (manager && countShot > 0)
        {
            if (shot is not null)
            {
                // Read afresh for each release, so a shot leaves from where the boss's eyes are by
                // then.
                var eyes = manager.m_StateController?.eyes ?? manager.Transform;
                var o = Engine.Instantiate(shot, eyes.Position, Quaternion.Identity);
                o.GetComponent<ShotWeapon>()?.Init(damageMul, manager);
            }
            countShot--;
            // Five shots take four waits between first and last, 2 s in all, well inside the
            // default life of 15 s.
            yield return wait;
        }
    }
}

/// <summary>Sets a boss up for its mission: its body from the settings, then its behaviour graph on the waypoints.</summary>
public sealed class BossManager : Behaviour
{
    public BossShooting? m_Shooting;
    public BossHitEntity? m_HitEntity;
    public StateController? m_StateController;
    public HitEntityConfig m_HitEntityConfig = new();
    public List<MissionPoint> m_WayPoints = [];

    public void Setup(List<MissionPoint> wayPoints)
    {
        m_WayPoints = wayPoints;
        // The body comes before the graph, so the health decisions find the configured values when
        // they are first asked.
        m_HitEntity?.Setup(m_HitEntityConfig);
        m_StateController?.SetupAI(true, m_WayPoints);
    }

    public float GetHpStatus() => m_HitEntity?.GetHpStatus() ?? 0f;
}
