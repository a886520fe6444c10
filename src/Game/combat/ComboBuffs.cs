using System.Numerics;
using Game.Character.CharacterController;
using Game.Items;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scene;

namespace Game.Combat;

/// <summary>
/// A timed buff: each start adds a stack (up to <see cref="MaxStacks"/>) and sets or extends its end; stopping
/// clears the stacks and undoes what they did.
/// </summary>
public class BaseBuff : Behaviour
{
    public bool DebugLog;
    public int MaxStacks = 1;

    /// <summary>Seconds a start lasts; 0 runs until stopped.</summary>
    public float EffectDuration = 5f;

    /// <summary>A new start extends the end time instead of restarting it.</summary>
    public bool StackableDuration;

    public BaseFX? VFX;
    protected bool effectIsActive;
    protected float timeToStop;
    protected int currStacks;
    private bool setUp;

    public bool IsActive => effectIsActive;

    public int CurrentStacks => currStacks;

    /// <summary>Game time of the end; 0 while none is set.</summary>
    public float TimeToStop => timeToStop;

    protected override void Start() => SetUp();

    /// <summary>The first frame's set-up: the timing goes to the effect. Run once, also by a start that comes first.</summary>
    public void SetUp()
    {
        if (setUp)
        {
            return;
        }
        setUp = true;
        OnSetUp();
    }

    protected virtual void OnSetUp()
    {
        if (VFX is not null)
        {
            VFX.EffectDuration = EffectDuration;
            VFX.StackableDuration = StackableDuration;
        }
    }

    protected override void FixedUpdate()
    {
        if (effectIsActive && EffectDuration != 0f && timeToStop != 0f && Time.Elapsed >= timeToStop)
        {
            StopEffect();
        }
    }

    public virtual void StartEffect()
    {
        SetUp();
        if (currStacks < MaxStacks)
        {
            currStacks++;
            AddStackEffect();
        }
        effectIsActive = true;
        float now = Time.Elapsed;
        if (timeToStop == 0f)
        {
            timeToStop = now;
        }
        timeToStop = (StackableDuration ? timeToStop : now) + EffectDuration;
        VFX?.StartEffect();
    }

    public virtual void StopEffect()
    {
        currStacks = 0;
        ClearStacksEffects();
        timeToStop = 0f;
        effectIsActive = false;
        VFX?.StopEffect();
    }

    public virtual void AddStackEffect()
    {
    }

    public virtual void ClearStacksEffects()
    {
    }
}

public partial class ComboManager
{
    /// <summary>A buff that a combo starts: optionally one stack per kill of the combo, or a finisher that locks its controller.</summary>
    public class BaseComboEffect : BaseBuff
    {
        /// <summary>A start first sets the stack count to the combo's multiplier.</summary>
        public bool MultAsStackCount;

        /// <summary>Starting it stops every buff of its controller and locks its combos for its duration.</summary>
        public bool IsFinisher;

        public virtual void StartEffect(ComboInfo info)
        {
            if (MultAsStackCount)
            {
                currStacks = info.ComboMultiplier;
            }
            StartEffect();
        }

        public virtual void StopEffect(ComboInfo info) => StopEffect();

        public override void AddStackEffect()
        {
        }

        public override void ClearStacksEffects()
        {
        }

        /// <summary>The player the buff works on.</summary>
        protected static Player? Hero => PlayerManager.Instance?.DefaulPlayer;
    }
}

/// <summary>More damage for the linked weapon, a share of its own per stack.</summary>
public sealed class DamageBurstCombo : ComboManager.BaseComboEffect
{
    public float DamagePercentPerStack = 10f;
    public Weapon? linkedWeapon;
    public float originalDamage;

    protected override void OnSetUp()
    {
        base.OnSetUp();
        linkedWeapon ??= GetComponent<SpecialWeaponComboController>()?.LinkedWeapon;
        if (linkedWeapon is not null)
        {
            originalDamage = linkedWeapon.Damage;
        }
    }

    public override void AddStackEffect() => SetDamage(originalDamage + DamagePercentPerStack * originalDamage * currStacks / 100f);

    public override void ClearStacksEffects() => SetDamage(originalDamage);

    private void SetDamage(float damage)
    {
        if (linkedWeapon is MeleeWeapon melee)
        {
            melee.SetDamage(damage);
        }
        else if (linkedWeapon is not null)
        {
            linkedWeapon.Damage = damage;
        }
    }
}

/// <summary>More defence for the player, per damage type and stack.</summary>
public sealed class DefenceBurstCombo : ComboManager.BaseComboEffect
{
    public Defence DefencePerStack = new();
    public Defence originalDefence = new();
    public Player? player;

    protected override void OnSetUp()
    {
        base.OnSetUp();
        player ??= Hero;
        if (player is not null)
        {
            originalDefence.Set(player.Defence);
        }
    }

    /// <summary>
    /// Gives the player what <c>originalDefence + DefencePerStack * currStacks</c> holds, worked out entry by entry
    /// straight into the player's defence: each stack change in a fight made two new defences. The limits and
    /// clamps are the operators' own (the scaled share kept within the share's limits, the sum within the summed
    /// limits), and the player's types neither has keep their values, as a set from the sum leaves them.
    /// </summary>
    public override void AddStackEffect()
    {
        if (player is null)
        {
            return;
        }
        var target = player.Defence;
        var original = originalDefence.defencePrimitives;
        var share = DefencePerStack.defencePrimitives;
        float min = originalDefence.MinLimit + DefencePerStack.MinLimit;
        float max = originalDefence.MaxLimit + DefencePerStack.MaxLimit;
        target.MinLimit = min;
        target.MaxLimit = max;
        // The sum's entries: the original's types first, then the share's new ones, each once.
        for (int i = 0; i < original.Count; i++)
        {
            var type = original[i].DamageType;
            if (FirstOfType(original, i))
            {
                float value = Within(originalDefence, originalDefence.GetValue(type));
                target.SetValue(type, HasType(share, type) ? Within(min, max, value + Scaled(type)) : value);
            }
        }
        for (int i = 0; i < share.Count; i++)
        {
            var type = share[i].DamageType;
            if (FirstOfType(share, i) && !HasType(original, type))
            {
                target.SetValue(type, Within(min, max, Scaled(type)));
            }
        }
    }

    public override void ClearStacksEffects() => player?.Defence.Set(originalDefence);

    /// <summary>The share of a type at the current stacks, as <c>DefencePerStack * currStacks</c> holds it.</summary>
    private float Scaled(DamageType type) => Within(DefencePerStack, Within(DefencePerStack, DefencePerStack.GetValue(type)) * currStacks);

    private static float Within(Defence limits, float value) => Within(limits.MinLimit, limits.MaxLimit, value);

    private static float Within(float min, float max, float value) => Math.Clamp(value, min, MathF.Max(min, max));

    private static bool FirstOfType(List<Defence.DefencePrimitive> list, int index)
    {
        for (int i = 0; i < index; i++)
        {
            if (list[i].DamageType == list[index].DamageType)
            {
                return false;
            }
        }
        return true;
    }

    private static bool HasType(List<Defence.DefencePrimitive> list, DamageType type)
    {
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i].DamageType == type)
            {
                return true;
            }
        }
        return false;
    }
}

/// <summary>A faster player: both speed multipliers, the air speed and the climbing speed, a share per stack.</summary>
public sealed class SpeedBurstCombo : ComboManager.BaseComboEffect
{
    public float SpeedPercentPerStack = 10f;
    public AnimationController? animationController;
    public Vector2 originalSpeedMults;
    public float originalAirSpeed;
    public float originalClimbeSpeed;

    protected override void OnSetUp()
    {
        base.OnSetUp();
        animationController ??= Hero?.AnimationController;
        if (animationController is not null)
        {
            originalSpeedMults = animationController.SpeedMults;
            originalAirSpeed = animationController.AirSpeed;
            originalClimbeSpeed = animationController.ClimbingSpeed;
        }
    }

    public override void AddStackEffect()
    {
        if (animationController is null)
        {
            return;
        }
        float k = 1f + SpeedPercentPerStack * currStacks / 100f;
        animationController.SpeedMults = originalSpeedMults * k;
        animationController.AirSpeed = originalAirSpeed * k;
        animationController.ClimbingSpeed = originalClimbeSpeed * k;
    }

    public override void ClearStacksEffects()
    {
        if (animationController is null)
        {
            return;
        }
        animationController.SpeedMults = originalSpeedMults;
        animationController.AirSpeed = originalAirSpeed;
        animationController.ClimbingSpeed = originalClimbeSpeed;
    }
}

/// <summary>Knock-down immunity against collisions and explosions while it runs (the immunities count holds).</summary>
public sealed class ImuneToFallCombo : ComboManager.BaseComboEffect
{
    public bool CollisionInvul;
    public bool ExplosionInvul;
    public Player? player;
    public bool originalCollisionInvul;
    public bool originalExplosionInvul;

    protected override void OnSetUp()
    {
        base.OnSetUp();
        player ??= Hero;
        if (player is not null)
        {
            originalCollisionInvul = player.RDCollInvul;
            originalExplosionInvul = player.RDExpInvul;
        }
    }

    public override void AddStackEffect()
    {
        if (player is null)
        {
            return;
        }
        if (CollisionInvul)
        {
            player.RDCollInvul = true;
        }
        if (ExplosionInvul)
        {
            player.RDExpInvul = true;
        }
    }

    public override void ClearStacksEffects()
    {
        if (player is null)
        {
            return;
        }
        player.RDCollInvul = originalCollisionInvul;
        player.RDExpInvul = originalExplosionInvul;
    }
}

/// <summary>Its effect and, as a finisher, its lock; no stat changes.</summary>
public sealed class EnrageCombo : ComboManager.BaseComboEffect
{
}

/// <summary>Once per trigger: extra experience for the last victim, more the longer the combo.</summary>
public sealed class ExperienceBurstCombo : ComboManager.BaseComboEffect
{
    public float PerKillExpMult = 0.05f;
    public float MaxAdditionalExpMult = 1f;
    public Player? player;

    /// <summary>The experience a start gives: the factor times the victim's worth, the fraction dropped.</summary>
    public int Experience(ComboManager.ComboInfo info)
    {
        float factor = MathF.Min(MaxAdditionalExpMult, PerKillExpMult * info.ComboMultiplier);
        return (int)(factor * (info.LastVictim?.ExperienceForAKill ?? 0f));
    }

    public override void StartEffect(ComboManager.ComboInfo info)
    {
        int exp = Experience(info);
        LevelManager.Instance?.AddExperience(exp, false);
        if (DebugLog && Game.Core.GameManager.ShowDebugs)
        {
            Engine.Log.Debug("Combo experience: " + exp);
        }
    }

    public override void StopEffect(ComboManager.ComboInfo info)
    {
    }
}

/// <summary>Once per trigger: a share of the player's maximum health back, more the longer the combo.</summary>
public sealed class HPRegenCombo : ComboManager.BaseComboEffect
{
    public float PerKillHPRegen = 0.05f;
    public float MaxAdditionalHPRegen = 0.5f;
    public Player? player;

    public override void StartEffect(ComboManager.ComboInfo info)
    {
        player ??= Hero;
        if (player is null)
        {
            return;
        }
        float factor = MathF.Min(MaxAdditionalHPRegen, PerKillHPRegen * info.ComboMultiplier);
        float amount = factor * player.Health.Max;
        // Held at the maximum: health above it would show as a bar past its end and outlast every later hit.
        player.Health.Change(amount);
        if (DebugLog)
        {
            Engine.Log.Debug("Combo health: " + amount);
        }
    }

    public override void StopEffect(ComboManager.ComboInfo info)
    {
    }
}

/// <summary>
/// Listens to the weapon combo of its weapon (or the overall combo) and starts the buffs of every trigger the combo
/// has reached; a finisher locks it for a while. It also writes the combo meter.
/// </summary>
public sealed class SpecialWeaponComboController : Behaviour
{
    /// <summary>A multiplier and the buffs it starts once the combo reaches it.</summary>
    public sealed class ComboEffectTrigger
    {
        public int ComboTriggerMultiplier;
        public ComboManager.BaseComboEffect[] ComboEffects = [];
    }

    public bool DebugLog;

    /// <summary>Listen to the weapon combo of <see cref="LinkedWeapon"/>; false: the overall combo.</summary>
    public bool WeaponDependent = true;

    public Weapon? LinkedWeapon;
    public ComboEffectTrigger[] comboEffectTriggers = [];
    private bool comboAllowed = true;
    private float stopCDTime;
    private bool started;
    private ComboManager.ComboDelegate? onCombo;
    private PlayerDieManager.PlayerDied? onDie;
    private Player.PlayerGetInOutVehicle? onVehicle;

    public bool ComboAllowed => comboAllowed;

    protected override void Start() => SetUp();

    public void SetUp()
    {
        if (started)
        {
            return;
        }
        started = true;
        if (ComboManager.Instance is { } manager)
        {
            onCombo ??= OnCombo;
            if (WeaponDependent)
            {
                manager.WeaponComboEvent += onCombo;
            }
            else
            {
                manager.OverallComboEvent += onCombo;
            }
        }
        if (WeaponDependent)
        {
            LinkedWeapon ??= GetComponent<Weapon>();
            if (LinkedWeapon is null)
            {
                comboAllowed = false;
                if (DebugLog)
                {
                    Engine.Log.Error("Не выставленно комбо-оружие! Комбо заблокированно!");
                }
            }
        }
        if (PlayerDieManager.Instance is { } deaths)
        {
            onDie ??= OnPlayerDie;
            deaths.PlayerDiedEvent += onDie;
        }
        if (PlayerManager.Instance?.DefaulPlayer is { } hero)
        {
            onVehicle ??= OnPlayerEnterVehicle;
            hero.PlayerGetInOutVehicleEvent += onVehicle;
        }
    }

    protected override void Update()
    {
        if (stopCDTime != 0f && Time.Elapsed >= stopCDTime)
        {
            stopCDTime = 0f;
            comboAllowed = true;
            if (ComboManager.Instance is { } manager)
            {
                manager.ResetWeaponCombo();
                manager.UpdateComboMeter(0, string.Empty, true);
            }
        }
    }

    public void OnCombo(ComboManager.ComboInfo info)
    {
        var manager = ComboManager.Instance;
        if (!comboAllowed || (WeaponDependent && (LinkedWeapon is null || info.WeaponNameInList != LinkedWeapon.WeaponNameInList)))
        {
            manager?.UpdateComboMeter(0, string.Empty, true);
            return;
        }
        if (DebugLog)
        {
            Engine.Log.Debug("X" + info.ComboMultiplier + " COMBO with " + info.WeaponNameInList + "!");
        }
        string name = WeaponDependent
            ? (string.IsNullOrEmpty(LinkedWeapon!.Name) ? LinkedWeapon.WeaponNameInList.ToString() : LinkedWeapon.Name)
            : info.WeaponNameInList.ToString();
        manager?.UpdateComboMeter(info.ComboMultiplier, name, false);
        foreach (var trigger in comboEffectTriggers)
        {
            if (trigger.ComboTriggerMultiplier > info.ComboMultiplier)
            {
                continue;
            }
            foreach (var effect in trigger.ComboEffects)
            {
                if (effect.IsFinisher)
                {
                    StopAllEffects();
                    stopCDTime = Time.Elapsed + effect.EffectDuration;
                    comboAllowed = false;
                }
                effect.StartEffect(info);
            }
        }
    }

    public void StopAllEffects()
    {
        foreach (var trigger in comboEffectTriggers)
        {
            foreach (var effect in trigger.ComboEffects)
            {
                effect.StopEffect();
            }
        }
    }

    public void DisallowCombo(float seconds)
    {
        comboAllowed = false;
        stopCDTime = Time.Elapsed + seconds;
    }

    public void OnPlayerDie(float deathTime) => StopAllEffects();

    public void OnPlayerEnterVehicle(bool isIn) => StopAllEffects();
}

/// <summary>The particle effect of a combo buff, with one particle from each of its one-shot systems on start.</summary>
public class BaseComboVFX : BaseParticlesVFX
{
    public bool DebugLog_BaseComboVFX;
    public ParticleSystem[] OneshotParticles = [];

    public override void ActivateFX()
    {
        base.ActivateFX();
        foreach (var p in OneshotParticles)
        {
            p.Emit(1);
        }
    }
}

/// <summary>A combo effect that also shows trails while it runs.</summary>
public class TrailedComboVFX : BaseComboVFX
{
    public bool DebugLog_TrailedComboVFX;
    public TrailRenderer[] Trails = [];

    public override void ActivateFX()
    {
        base.ActivateFX();
        foreach (var t in Trails)
        {
            t.SceneObject.SetActive(true);
        }
    }

    public override void DeactivateFX()
    {
        base.DeactivateFX();
        foreach (var t in Trails)
        {
            t.SceneObject.SetActive(false);
        }
    }
}
