using System.Numerics;
using Game.Character.CharacterController;
using Game.Core;
using Game.Npc;
using Overcity.Engine.Audio;
using Overcity.Engine.Maths;
using Overcity.Engine.Physics;
using Overcity.Engine.Scene;
using Overcity.Engine.Timing;

namespace Game.Combat;

/// <summary>
/// The gun: a cartridge refilled from a reserve after a reload delay, a friendly-fire check, random scatter,
/// instant hit rays (several pellets for a shotgun) and an alarm among the NPCs near the player's shots. Pistols,
/// rifles, shotguns, the lasers and the NPCs' and vehicles' guns are all this with different values.
/// </summary>
public partial class RangedWeapon : Weapon
{
    public const string MuzzleName = "Muzzle";

    /// <summary>Seconds a big gun stays shown after its holder last asked to shoot.</summary>
    public const float TimeToDisableBigGunModel = 1f;

    /// <summary>How many of the owner's own colliders the friendly-fire ray looks past.</summary>
    private const int OwnBodySteps = 4;

    public RangedWeaponType RangedWeaponType = RangedWeaponType.None;
    public bool BigGun;
    public ShotSFXType ShotSfx = ShotSFXType.Gun;
    public SceneObject? Tracer;
    public AudioClip? RechargeSound;
    public int ShotgunBulletsCount = 8;

    /// <summary>Seconds a reload takes.</summary>
    public float RechargeDelay = 1f;

    /// <summary>Largest deviation of a shot, in degrees.</summary>
    public float ScatterAngle;

    /// <summary>Camera kick of the player's shots, in degrees.</summary>
    public float FireKickPower;

    /// <summary>False: every reload fills the cartridge from nothing.</summary>
    public bool IsFiniteAmmo = true;

    /// <summary>Radius of the alarm the player's shots raise, in metres.</summary>
    public float ShootAlarmRange = 10f;

    public Transform? Muzzle;
    public bool IgnoreMuzzleDirection;
    public bool IsRecharging;

    /// <summary>The player's shared reserve of <see cref="Weapon.AmmoType"/>; none for guns the player does not own.</summary>
    public JointAmmoContainer? AmmoContainer;

    /// <summary>Distance from which a combat NPC opens fire with this gun, in metres.</summary>
    public float RangedFireDistanceNPC = 15f;

    public int AmmoCartridgeCapacity = 1;

    /// <summary>The reserve when there is no <see cref="AmmoContainer"/>.</summary>
    public int AmmoOutOfCartridgeCount;

    public int ammoInCartridgeCount;

    /// <summary>Above 0, the player's shots are paid from stamina.</summary>
    public float EnergyCost;

    public Vector3 LastHitDirectionVector;
    public Vector3 LastHitPosition;
    public float LastGetStateTime;
    private float rechargeStartTime;
    private bool scatterCalculateFromMuzzle;
    private Player? player;
    private float maxScatterRadius;
    private int characterLayer = -1;
    private int characterMask;

    public AttackEvent? AmmoChangedEvent;
    public AttackEvent? RechargeStartedEvent;
    public AttackEvent? RechargeSuccessfullEvent;
    public AttackEvent? AfterAttackEvent;

    /// <summary>How many alarms the shots of this gun have asked for (each pellet asks once).</summary>
    public int ShootAlarmCalls { get; private set; }

    /// <summary>Whether the flag was set; the scatter uses the muzzle's axes whenever there is a muzzle.</summary>
    public bool ScatterCalculateFromMuzzle => scatterCalculateFromMuzzle;

    protected override void Awake()
    {
        base.Awake();
        maxScatterRadius = MathF.Tan(ScatterAngle * MathF.PI / 180f);
        if (DebugLog)
        {
            Engine.Log.Debug($"maxScatterRadius = {maxScatterRadius}");
        }
        Muzzle ??= Transform.Find(MuzzleName);
        if (Muzzle is null)
        {
            Engine.Log.Error("Can't find Muzzle");
        }
        Archetype = WeaponArchetype.Ranged;
        if (WeaponObjects.Length == 0)
        {
            WeaponObjects = [SceneObject];
        }
    }

    public override void Init()
    {
        base.Init();
        if (characterLayer == -1)
        {
            characterLayer = Engine.Layers.NameToLayer("Character");
            characterMask = characterLayer >= 0 ? 1 << characterLayer : 0;
        }
        player = WeaponOwner as Player;
        if (player is not null)
        {
            AmmoContainer = AmmoManager.Instance?.GetContainer(AmmoType);
        }
        if (AmmoInCartridgeCount <= 0)
        {
            RechargeFinish();
        }
    }

    public override void DeInit()
    {
        AmmoChangedEvent = null;
        RechargeStartedEvent = null;
        Discharge();
    }

    protected override void OnDisable()
    {
        // A reload cut short by putting the gun away completes at once.
        if (IsRecharging)
        {
            RechargeFinish();
        }
    }

    /// <summary>Shots left; for a stamina-paid gun of the player, the stamina over the cost, whole shots.</summary>
    public virtual int AmmoInCartridgeCount
    {
        get => player is not null && EnergyCost > 0f ? (int)(player.stats.stamina.Current / EnergyCost) : ammoInCartridgeCount;
        set => ammoInCartridgeCount = value;
    }

    public bool IsCartridgeEmpty => AmmoInCartridgeCount <= 0;

    /// <summary>The shared container's count, else the gun's own reserve.</summary>
    public int Reserve
    {
        get => AmmoContainer is not null ? AmmoContainer.AmmoCount : AmmoOutOfCartridgeCount;
        private set
        {
            if (AmmoContainer is not null)
            {
                AmmoContainer.AmmoCount = value;
            }
            else
            {
                AmmoOutOfCartridgeCount = value;
            }
        }
    }

    /// <summary>Rounds in the reserve and in the cartridge.</summary>
    public virtual int AmmoCount => Reserve + ammoInCartridgeCount;

    /// <summary>"cartridge / reserve"; the cartridge alone for a gun that never runs out.</summary>
    public virtual string AmmoCountText
    {
        get
        {
            // The text is kept with the counts it shows: taking the gun up again, unchanged, builds no string.
            bool finite = IsFiniteAmmo;
            int cartridge = finite ? AmmoInCartridgeCount : ammoInCartridgeCount;
            int reserve = finite ? Reserve : 0;
            if (ammoText is null || finite != ammoTextFinite || cartridge != ammoTextCartridge || reserve != ammoTextReserve)
            {
                var inv = System.Globalization.CultureInfo.InvariantCulture;
                ammoText = finite ? cartridge.ToString(inv) + " / " + reserve.ToString(inv) : cartridge.ToString(inv);
                ammoTextFinite = finite;
                ammoTextCartridge = cartridge;
                ammoTextReserve = reserve;
            }
            return ammoText;
        }
    }

    private string? ammoText;
    private bool ammoTextFinite;
    private int ammoTextCartridge;
    private int ammoTextReserve;

    /// <summary>What the gun can do now for an owner that wants to shoot.</summary>
    public virtual RangedAttackState GetRangedAttackState()
    {
        LastGetStateTime = Time.Elapsed;
        if (WeaponOwner is not null && AimsAtAFriend(WeaponOwner))
        {
            return RangedAttackState.ShootInFriendly;
        }
        if (IsOnCooldown)
        {
            return RangedAttackState.Idle;
        }
        if (IsRecharging)
        {
            return RangedAttackState.Recharge;
        }
        if (AmmoInCartridgeCount > 0)
        {
            return RangedAttackState.Shoot;
        }
        CheckRecharge();
        return IsRecharging && EnergyCost == 0f ? RangedAttackState.Recharge : RangedAttackState.Idle;
    }

    /// <summary>
    /// The first character along the aim (the camera ray through the crosshair's home for the player, the
    /// muzzle along the owner's forward axis for anyone else) is a friend of the owner. The owner's own body is
    /// looked past: a shooter cannot stand in his own line of fire.
    /// </summary>
    protected bool AimsAtAFriend(HitEntity owner)
    {
        Vector3 origin, direction;
        var targeting = TargetManager.Instance;
        if (owner is Player && targeting?.Camera is not null)
        {
            var ray = targeting.GetCameraScreenPointToRay();
            origin = ray.Origin;
            direction = ray.Direction;
        }
        else
        {
            origin = Muzzle?.Position ?? Transform.Position;
            direction = owner.Transform.Forward;
        }
        float left = AttackDistance;
        for (int i = 0; i < OwnBodySteps && left > 0f; i++)
        {
            if (!Engine.Physics.Raycast(origin, direction, out var hit, left, characterMask, QueryTriggerInteraction.Ignore))
            {
                return false;
            }
            var entity = EntityOf(hit);
            if (entity is not null && (entity == owner || hit.Transform.IsChildOf(owner.Transform)))
            {
                float step = hit.Distance + 0.01f;
                origin += direction * step;
                left -= step;
                continue;
            }
            var factions = GameServices.Find<FactionsManager>();
            return entity is not null && factions is not null && factions.GetRelations(entity.Faction, owner.Faction) == Relations.Friendly;
        }
        return false;
    }

    internal static HitEntity? EntityOf(in RaycastHit hit) => hit.Collider.GetComponent<HitEntity>() ?? hit.Transform.GetComponent<HitEntity>();

    /// <summary>A running reload's progress: 0 at its start, 1 at its end, not clamped.</summary>
    public float GetRechargeStatus() => (Time.Elapsed - rechargeStartTime) / RechargeDelay;

    /// <summary>Starts a reload whatever the state (vehicle guns reload after every shot).</summary>
    public void RechargeCall() => RechargeStart();

    public void PlayRechargeSound(AudioSource? source) => PlaySound(source, RechargeSound);

    public void SetScatterCalculateFromMuzzle(bool value) => scatterCalculateFromMuzzle = value;

    /// <summary>
    /// Starts a reload when none runs, there is something to reload from and room in the cartridge; an empty
    /// reserve of the player's gun in hand offers the help ad.
    /// </summary>
    public void CheckRecharge()
    {
        if (!IsRecharging && (Reserve > 0 || !IsFiniteAmmo) && ammoInCartridgeCount < AmmoCartridgeCapacity)
        {
            RechargeStart();
        }
        if (Reserve <= 0 && IsFiniteAmmo && Game.Vehicle.PlayerInteractionsManager.Instance?.Player?.WeaponController?.CurrentWeapon == this
            && Game.Ads.HelpfullAdsManager.Instance is { } ads)
        {
            ads.OfferAssistance(EnergyCost != 0f ? Game.Ads.HelpfullAdsType.Stamina : Game.Ads.HelpfullAdsType.Ammo, null);
        }
    }

    // A reload runs as a countdown checked each frame rather than as a routine, so the many reloads of a long
    // fight allocate nothing.
    private void RechargeStart()
    {
        IsRecharging = true;
        rechargeStartTime = Time.Elapsed;
        RechargeStartedEvent?.Invoke(this);
        if (BigGun)
        {
            ShowModel(true);
        }
    }

    /// <summary>Ends a reload: the cartridge takes what the reserve can give (all of it when ammunition is endless).</summary>
    public void RechargeFinish()
    {
        IsRecharging = false;
        if (IsFiniteAmmo)
        {
            int moved = Math.Clamp(Reserve, 0, Math.Max(AmmoCartridgeCapacity - ammoInCartridgeCount, 0));
            ammoInCartridgeCount += moved;
            Reserve -= moved;
        }
        else
        {
            ammoInCartridgeCount = AmmoCartridgeCapacity;
        }
        AmmoChangedEvent?.Invoke(this);
        RechargeSuccessfullEvent?.Invoke(this);
        SaveIfDefaultPlayers();
    }

    /// <summary>Putting the gun away: the shots left go back to the reserve, the cartridge is empty.</summary>
    public void Discharge()
    {
        if (IsFiniteAmmo)
        {
            Reserve += ammoInCartridgeCount;
            ammoInCartridgeCount = 0;
            SaveIfDefaultPlayers();
        }
        ammoInCartridgeCount = 0;
    }

    private void SaveIfDefaultPlayers()
    {
        if (EnergyCost <= 0f && AmmoContainer is not null && WeaponOwner is Player p && p == Game.Character.CharacterController.PlayerManager.Instance?.DefaulPlayer)
        {
            AmmoContainer.SaveAmmo();
        }
    }

    /// <summary>A shot spends from the cartridge (or the player's stamina); a gain goes to the reserve.</summary>
    public virtual void ChangeAmmo(int amount)
    {
        if (amount <= 0)
        {
            if (player is not null && EnergyCost != 0f)
            {
                player.stats.stamina.Change(-EnergyCost);
            }
            else
            {
                ammoInCartridgeCount += amount;
            }
        }
        else
        {
            Reserve += amount;
        }
        AmmoChangedEvent?.Invoke(this);
    }

    /// <summary>One shot's bookkeeping when the gun may shoot: the time, one round, the attack event.</summary>
    protected bool PrepareAttack()
    {
        if (GetRangedAttackState() != RangedAttackState.Shoot)
        {
            return false;
        }
        lastAttackTime = Time.Elapsed;
        ChangeAmmo(-1);
        PerformAttackEvent?.Invoke(this);
        return true;
    }

    /// <summary>
    /// A random tilt across the muzzle's (else the owner's) up and right axes, at most tan of the scatter angle
    /// long (times the player's scatter stat), drawn toward the centre.
    /// </summary>
    public Vector3 ScatterVector
    {
        get
        {
            if (ScatterAngle == 0f)
            {
                return Vector3.Zero;
            }
            float r = Engine.Random.Value;
            float theta = Engine.Random.Range(0f, 360f) * MathF.PI / 180f;
            float radius = r * r * maxScatterRadius;
            if (player is not null && player.stats.TryGetPlayerStat(Game.Items.StatsList.ScatterBullets, out float stat))
            {
                radius *= stat;
            }
            var axes = Muzzle ?? WeaponOwner?.Transform ?? Transform;
            return axes.Up * (radius * MathF.Sin(theta)) + axes.Right * (radius * MathF.Cos(theta));
        }
    }

    private int Pellets => RangedWeaponType == RangedWeaponType.Shotgun ? Math.Max(ShotgunBulletsCount, 0) : 1;

    /// <summary>
    /// The player's shot through the crosshair. Nothing is spent or announced when there is nothing to cast the
    /// rays: a shot that cannot be fired is not reported as one.
    /// </summary>
    public override void Attack(HitEntity owner)
    {
        var targeting = TargetManager.Instance;
        if (targeting is null || !PrepareAttack())
        {
            return;
        }
        int pellets = Pellets;
        for (int i = 0; i < pellets; i++)
        {
            var result = targeting.ShootFromCamera(owner, ScatterVector, out var direction, AttackDistance, this, true);
            AfterCast(owner, result, direction);
        }
    }

    /// <summary>A shot along <paramref name="direction"/> (NPCs, vehicle guns), from the muzzle when there is one.</summary>
    public override void Attack(HitEntity owner, Vector3 direction)
    {
        var targeting = TargetManager.Instance;
        if (targeting is null || !PrepareAttack())
        {
            return;
        }
        int pellets = Pellets;
        for (int i = 0; i < pellets; i++)
        {
            var d = direction + ScatterVector;
            var result = Muzzle is not null
                ? targeting.ShootFromAt(owner, Muzzle.Position, Vec3.Normalize(d), AttackDistance)
                : targeting.ShootAt(owner, d, AttackDistance);
            AfterCast(owner, result, d);
        }
    }

    /// <summary>A shot at <paramref name="victim"/>'s aim point.</summary>
    public override void Attack(HitEntity owner, HitEntity victim)
    {
        if (victim is null)
        {
            return;
        }
        var direction = Muzzle is not null
            ? Vec3.Normalize(victim.Transform.Position + victim.NPCShootVectorOffset - Muzzle.Position)
            : victim.Transform.Position - owner.Transform.Position;
        Attack(owner, direction);
    }

    private void AfterCast(HitEntity owner, CastResult result, Vector3 direction)
    {
        if (result.TargetType == TargetType.Enemy && result.HitEntity is not null)
        {
            InflictDamageEvent?.Invoke(this, owner, result.HitEntity, result.HitPosition, result.HitVector, DefenceIgnorence);
            PlayHitSound(result.HitPosition);
        }
        MakeShootTrace(direction, result.RayLength);
        LastHitDirectionVector = direction;
        LastHitPosition = result.HitPosition;
        AfterAttackEvent?.Invoke(this);
        OnShootAlarm(owner, result.HitEntity);
    }

    /// <summary>The player's shots alarm the NPCs around the muzzle.</summary>
    public void OnShootAlarm(HitEntity owner, HitEntity? victim)
    {
        if (player is null || ShootAlarmRange <= 0f || WeaponOwner is null)
        {
            return;
        }
        ShootAlarmCalls++;
        EntityManager.Instance.OverallAlarm(WeaponOwner, victim, Muzzle?.Position ?? Transform.Position, ShootAlarmRange);
    }

    public void MakeShootTrace(Vector3 direction, float length)
    {
        if (Tracer is not null && WeaponManager.Instance is { } effects)
        {
            effects.StartTraceSfx(Muzzle ?? Transform, direction, length);
        }
    }

    protected override void Update()
    {
        if (IsRecharging && Time.Elapsed - rechargeStartTime >= RechargeDelay)
        {
            RechargeFinish();
        }
        if (BigGun && !IsRecharging)
        {
            ShowModel(Time.Elapsed - LastGetStateTime <= TimeToDisableBigGunModel);
        }
    }

    private void ShowModel(bool show)
    {
        foreach (var o in WeaponObjects)
        {
            if (o != SceneObject && o.ActiveSelf != show)
            {
                o.SetActive(show);
            }
        }
    }
}
