using System.Numerics;
using Game.Character.CameraEffects;
using Game.Character.CharacterController;
using Overcity.Engine.Audio;
using Overcity.Engine.Scene;
using Overcity.Engine.UI;

namespace Game.Combat;

/// <summary>
/// The weapon holder of a character: it keeps the character's weapons, makes one current, records the attack
/// the character asks for until the animation performs it, and turns every hit its weapon reports into a hit
/// on the victim credited to the character.
/// </summary>
public partial class WeaponController : Behaviour
{
    public AudioSource? AudioSource;

    /// <summary>The character, credited with every hit.</summary>
    public HitEntity? Owner;

    /// <summary>The on-screen ammunition text (the player's only).</summary>
    public Text? AmmoText;

    /// <summary>What shows and hides with a gun in hand: the text's panel, else the text itself.</summary>
    public SceneObject? AmmoTextRoot;

    /// <summary>The on-screen image of the weapon in hand.</summary>
    public Image? WeaponImage;

    /// <summary>The weapons of a list-based holder.</summary>
    public List<Weapon> Weapons = [];

    /// <summary>The name of the fists' object.</summary>
    public const string FistsName = "Fists";

    /// <summary>The player's melee damage factor; 1 until the player's stats say otherwise.</summary>
    public float meleeWeaponDamageMultipler = 1f;

    private Weapon? currentWeapon;
    private int currentWeaponIndex;
    private readonly AttackTargetParameters attackTargetParameters = new();

    /// <summary>The weapon in hand, or none.</summary>
    public Weapon? CurrentWeapon
    {
        get => currentWeapon;
        set => currentWeapon = value;
    }

    /// <summary>The pending attack.</summary>
    public AttackTargetParameters PendingAttack => attackTargetParameters;

    /// <summary>Prepares the holder for the character on its object.</summary>
    public void Initialization()
    {
        ActivateFists();
        Owner = GetComponent<HitEntity>();
        if (Owner is null)
        {
            Engine.Log.Error("Can't find owner!");
        }
        attackTargetParameters.AttackMethod = AttackMethod.None;
        BindExitToMenu();
    }

    private bool exitBound;

    // The game interface may come up after the character is set up, so its start binds too.
    protected override void Start() => BindExitToMenu();

    private void BindExitToMenu()
    {
        if (!exitBound && Game.UI.UIGame.Instance is { } game)
        {
            game.OnExitInMenu += OnExitToMenu;
            exitBound = true;
        }
    }

    public void Deinitialization() => currentWeapon?.DeInit();

    /// <summary>Leaving the city for the menu puts the hero's gun away, so its cartridge goes back to the stored reserve.</summary>
    public void OnExitToMenu()
    {
        if (Game.Character.CharacterController.PlayerManager.Instance?.DefaultWeaponController == this)
        {
            Deinitialization();
        }
    }

    /// <summary>
    /// The player's melee damage factor from his stats, and his attack speed on the weapon of the melee slot
    /// (the second); nothing for another character or the hero in robot form.
    /// </summary>
    public void UpdatePlayerStats()
    {
        if (GetComponent<Player>() is not { IsTransformer: false } player)
        {
            return;
        }
        if (player.stats.TryGetPlayerStat(Game.Items.StatsList.MeleeWeaponDamage, out float damage))
        {
            meleeWeaponDamageMultipler = damage;
        }
        if (MeleeSlotWeapon is MeleeWeapon melee && player.stats.TryGetPlayerStat(Game.Items.StatsList.MeleeWeaponAttackSpeed, out float speed))
        {
            melee.UpdateStats(speed);
        }
    }

    /// <summary>Makes the weapon at <paramref name="index"/> (modulo the count) current.</summary>
    public void GetWeapon(int index)
    {
        if (Weapons.Count == 0)
        {
            return;
        }
        currentWeaponIndex = ((index % Weapons.Count) + Weapons.Count) % Weapons.Count;
        currentWeapon = Weapons[currentWeaponIndex];
    }

    /// <summary>Puts the current weapon away and takes up the one at <paramref name="index"/>.</summary>
    public void InitWeapon(int index)
    {
        DeInitWeapon(currentWeapon);
        GetWeapon(index);
        InitWeapon();
    }

    /// <summary>Shows the current weapon, sets it up and binds its attack and hit events to this holder.</summary>
    public void InitWeapon()
    {
        if (currentWeapon is null)
        {
            return;
        }
        if (WeaponImage is not null && currentWeapon.image is not null)
        {
            WeaponImage.Sprite = currentWeapon.image;
        }
        currentWeapon.SceneObject.SetActive(true);
        currentWeapon.Init();
        // The holder's own callbacks, made once like the gun's below.
        currentWeapon.PerformAttackEvent = performAttack ??= PerformAttackEvent;
        currentWeapon.InflictDamageEvent = inflictDamage ??= InflictDamageEvent;
        if (currentWeapon is RangedWeapon { EnergyCost: 0f } gun)
        {
            // Made once: the hero changes weapon often in a fight.
            gun.AmmoChangedEvent = ammoChanged ??= AmmoChanged;
            gun.RechargeStartedEvent = rechargeStarted ??= RechargeStarted;
            SetAmmoTextShown(true);
            UpdateAmmoText(gun);
        }
        else
        {
            SetAmmoTextShown(false);
        }
    }

    private Weapon.AttackEvent? performAttack;
    private Weapon.DamageEvent? inflictDamage;
    private Weapon.AttackEvent? ammoChanged;
    private Weapon.AttackEvent? rechargeStarted;

    private void SetAmmoTextShown(bool shown)
    {
        var shownPart = AmmoTextRoot ?? AmmoText?.SceneObject;
        if (shownPart is not null && shownPart.ActiveSelf != shown)
        {
            shownPart.SetActive(shown);
        }
    }

    /// <summary>The player's ammunition text shows what <paramref name="weapon"/> holds.</summary>
    public void UpdateAmmoText(RangedWeapon weapon)
    {
        if (Owner is Player && AmmoText is not null)
        {
            AmmoText.Value = weapon.AmmoCountText;
        }
    }

    public void UpdateAmmoText()
    {
        if (currentWeapon is RangedWeapon gun)
        {
            UpdateAmmoText(gun);
        }
    }

    /// <summary>The next (or previous) weapon of the list in hand.</summary>
    public void SwitchWeapon(bool right)
    {
        if (Weapons.Count <= 1)
        {
            return;
        }
        int index = currentWeaponIndex + (right ? 1 : -1);
        while (index < 0)
        {
            index += Weapons.Count;
        }
        InitWeapon(index);
    }

    /// <summary>A gun taken up again after a fall or a ride, with an empty cartridge, is ready at once.</summary>
    public void CheckReloadOnWakeUp()
    {
        if (currentWeapon is RangedWeapon { IsCartridgeEmpty: true } gun)
        {
            gun.RechargeFinish();
        }
    }

    private void AmmoChanged(Weapon weapon)
    {
        if (weapon is RangedWeapon gun)
        {
            UpdateAmmoText(gun);
        }
    }

    private void RechargeStarted(Weapon weapon)
    {
        if (weapon is RangedWeapon gun)
        {
            gun.PlayRechargeSound(AudioSource);
        }
    }

    public void DeInitWeapon(Weapon? weapon)
    {
        if (weapon is null)
        {
            return;
        }
        weapon.PerformAttackEvent = null;
        weapon.InflictDamageEvent = null;
        weapon.DeInit();
        SetAmmoTextShown(false);
        weapon.SceneObject.SetActive(false);
    }

    /// <summary>Makes the first weapon of <paramref name="archetype"/> current; false when none qualifies or there is no choice.</summary>
    public bool ActivateWeaponByType(WeaponArchetype archetype)
    {
        if (Weapons.Count <= 1)
        {
            return false;
        }
        for (int i = 0; i < Weapons.Count; i++)
        {
            var w = Weapons[i];
            if (w is not null && w.Archetype == archetype && (archetype != WeaponArchetype.Ranged || w is RangedWeapon { AmmoCount: > 0 }))
            {
                InitWeapon(i);
                return true;
            }
        }
        return false;
    }

    /// <summary>Puts <paramref name="weapon"/> on the list, once.</summary>
    public void AddWeaponInList(Weapon weapon)
    {
        if (!Weapons.Contains(weapon))
        {
            Weapons.Add(weapon);
        }
    }

    /// <summary>Takes <paramref name="weapon"/> off the list, with a melee weapon in hand first so the list's index stays on a weapon still there.</summary>
    public void RemoveWeaponFromList(Weapon weapon)
    {
        if (!Weapons.Contains(weapon))
        {
            return;
        }
        ActivateWeaponByType(WeaponArchetype.Melee);
        Weapons.Remove(weapon);
    }

    /// <summary>
    /// The fists become the weapon in hand: the instance of the fists' slot for a slot-based holder, else the
    /// list's weapon whose object is named "Fists".
    /// </summary>
    public void ActivateFists()
    {
        if (SlotBased)
        {
            ActivateSlotFists();
            return;
        }
        for (int i = 0; i < Weapons.Count; i++)
        {
            var w = Weapons[i];
            if (w is not null && w.SceneObject.Name == FistsName)
            {
                if (w != currentWeapon)
                {
                    InitWeapon(i);
                }
                return;
            }
        }
    }

    /// <summary>The animation's cue for a swing of the melee weapon in hand.</summary>
    public void MeleeWeaponAttack(int attackState)
    {
        if (currentWeapon is MeleeWeapon melee)
        {
            melee.MeleeAttack(attackState);
        }
    }

    /// <summary>A shot of the hero's kicks the view up by <paramref name="kickPower"/> degrees; nobody else's shots move the camera.</summary>
    public void MakeShotFireKick(float kickPower)
    {
        if (Owner is Player)
        {
            HeroCameraEffects.PlayFireKick(kickPower);
        }
    }

    /// <summary>The shared muzzle flash of <paramref name="type"/> at <paramref name="muzzle"/>.</summary>
    public static void MakeShotFlash(Overcity.Engine.Scene.Transform? muzzle, ShotSFXType type)
    {
        if (muzzle is not null && WeaponManager.Instance is { } effects)
        {
            effects.StartShootSFX(muzzle, type);
        }
    }

    public void HideWeapon() => currentWeapon?.SceneObject.SetActive(false);

    public void ShowWeapon() => currentWeapon?.SceneObject.SetActive(true);

    public bool CheckIsThisWeaponControllerWeapon(Weapon weapon) => weapon == currentWeapon;

    public void Aim()
    {
    }

    public void Hold()
    {
    }

    public void Attack()
    {
        if (currentWeapon is not null)
        {
            attackTargetParameters.AttackMethod = AttackMethod.Attack;
        }
    }

    public void Attack(HitEntity entity)
    {
        attackTargetParameters.AttackMethod = AttackMethod.AttackEntity;
        attackTargetParameters.Victim = entity;
    }

    public void Attack(Vector3 direction)
    {
        attackTargetParameters.AttackMethod = AttackMethod.AttackByDirection;
        attackTargetParameters.Direction = direction;
    }

    /// <summary>
    /// Performs the pending attack on the current weapon. The pending method stays: the next cue repeats the same
    /// kind of attack, and the weapon's own state decides whether anything happens.
    /// </summary>
    public void AttackWithWeapon()
    {
        if (currentWeapon is null || Owner is null)
        {
            return;
        }
        switch (attackTargetParameters.AttackMethod)
        {
            case AttackMethod.Attack:
                currentWeapon.Attack(Owner);
                break;
            case AttackMethod.AttackByDirection:
                currentWeapon.Attack(Owner, attackTargetParameters.Direction);
                break;
            case AttackMethod.AttackEntity when attackTargetParameters.Victim is not null:
                currentWeapon.Attack(Owner, attackTargetParameters.Victim);
                break;
            default:
                Engine.Log.Error("Unsupported attack method!");
                break;
        }
    }

    private void PerformAttackEvent(Weapon weapon)
    {
        weapon.PlayAttackSound(AudioSource);
        if (weapon is RangedWeapon gun)
        {
            MakeShotFlash(gun.Muzzle, gun.ShotSfx);
            MakeShotFireKick(gun.FireKickPower);
        }
    }

    /// <summary>A hit reported by the weapon reaches the victim with the weapon's kind and damage.</summary>
    private void InflictDamageEvent(Weapon weapon, HitEntity owner, HitEntity victim, Vector3 hitPos, Vector3 hitVector, float defenceReduction)
    {
        float factor = Owner is Player && weapon.Archetype == WeaponArchetype.Melee ? meleeWeaponDamageMultipler : 1f;
        victim.OnHit(weapon.WeaponDamageType, owner, factor * weapon.Damage, hitPos, hitVector, defenceReduction);
    }
}
