/*
 * Checks how a human body and its weapon holder share an attack: the body records whom or where to
 * strike, and the holder's AttackWithWeapon passes that on to the weapon in hand. Weapon builds a
 * weapon on an object of its own; Armed hangs the weapons on a shooter, starts body and holder,
 * and takes up the first one. TestGun logs which overload was called and TestBlade does nothing,
 * so the tests need no aiming or flying shots. xUnit makes a new instance for each test, so each
 * runs on its own engine.
 */
using System.Numerics;
using Game.Character.CharacterController;
using Game.Combat;
using Overcity.Engine.Scene;

namespace Overcity.Game.Tests.Combat;

public sealed class WeaponControllerTests : IDisposable
{
    private readonly Engine.Engine engine = new(Engine.EngineOptions.ForTests());

    public void Dispose() => engine.Dispose();

    /// <summary>A gun that strikes its victim (or records how it was asked) at once.</summary>
    private sealed class TestGun : RangedWeapon
    {
        public int Rounds = 10;
        public RangedAttackState State = RangedAttackState.Shoot;
        public readonly List<string> Calls = [];

        public override int AmmoCount => Rounds;

        public override RangedAttackState GetRangedAttackState() => State;

        public override void Attack(HitEntity owner) => Calls.Add("plain");

        /// <summary>
        /// The log holds the vector's own text, so UnitX is compared as "&lt;1, 0, 0&gt;".
        /// </summary>
        public override void Attack(HitEntity owner, Vector3 direction) => Calls.Add("direction " + direction);

        /// <summary>
        /// Only this overload raises the damage event, so a test that checks health has to attack
        /// by victim; the other two leave just a log entry.
        /// </summary>
        public override void Attack(HitEntity owner, HitEntity victim)
        {
            Calls.Add("victim " + victim.Name);
            InflictDamageEvent?.Invoke(this, owner, victim, victim.Transform.Position, Vector3.UnitZ, DefenceIgnorence);
        }
    }

    private sealed class TestBlade : Weapon
    {
        public override void Attack(HitEntity owner)
        {
        }

        public override void Attack(HitEntity owner, Vector3 direction)
        {
        }

        public override void Attack(HitEntity owner, HitEntity victim)
        {
        }
    }

    /// <summary>
    /// The weapons are listed and parented before either Initialization runs, and the holder starts
    /// after the body. At least one weapon is needed, because index 0 is taken up at the end.
    /// </summary>
    private static (Human Body, WeaponController Holder) Armed(params Weapon[] weapons)
    {
        var o = new SceneObject("Shooter");
        var holder = o.AddComponent<WeaponController>();
        holder.Weapons.AddRange(weapons);
        foreach (var w in weapons)
        {
            w.Transform.SetParent(o.Transform, false);
        }
        var body = o.AddComponent<Human>();
        body.Initialization(true, true);
        holder.Initialization();
        holder.InitWeapon(0);
        return (body, holder);
    }

    /// <summary>
    /// The object is inactive while the component is added and its values are set, so that
    /// start-up, on activation, already sees the archetype and damage. A damage of 0 counts as
    /// unset and is replaced then.
    /// </summary>
    private static T Weapon<T>(WeaponArchetype archetype, float damage = 30f) where T : Weapon, new()
    {
        var o = new SceneObject(typeof(T).Name);
        o.SetActive(false);
        var w = o.AddComponent<T>();
        w.Archetype = archetype;
        w.Damage = damage;
        o.SetActive(true);
        return w;
    }

    [Fact]
    public void APendingAttackOnAVictim_ReachesItAsAHitOfTheWeaponsKindCreditedToTheHolder()
    {
        var gun = Weapon<TestGun>(WeaponArchetype.Ranged);
        gun.WeaponDamageType = DamageType.Energy;
        gun.DefenceIgnorence = 0.2f;
        var (body, holder) = Armed(gun);
        var victim = new SceneObject("Victim").AddComponent<HitEntity>();
        victim.Initialization(true, true);
        victim.Defence.SetValue(DamageType.Energy, 0.7f);

        // One recorded attack serves both calls below: the victim stays the target until the body
        // records something else.
        body.Attack(victim);
        holder.AttackWithWeapon();
        holder.AttackWithWeapon();

        Assert.Equal(["victim Victim", "victim Victim"], gun.Calls);
        Assert.Same(body, gun.WeaponOwner);
        Assert.Same(body, victim.LastHitOwner);
        Assert.Equal(DamageType.Energy, victim.LastDamageType);
        // Ignoring 0.2 of the 0.7 defence leaves 0.5, so each hit of 30 takes 15 and two hits
        // bring 100 down to 70.
        Assert.Equal(100f - 2 * 15f, victim.Health.Current, 3);
    }

    [Fact]
    public void AttacksByDirectionAndPlain_RecordTheirMethod()
    {
        var gun = Weapon<TestGun>(WeaponArchetype.Ranged);
        var (body, holder) = Armed(gun);

        // Nothing has been recorded yet, so this call must not reach the gun: three calls, but
        // only two entries in the log.
        holder.AttackWithWeapon();
        body.Attack(Vector3.UnitX);
        holder.AttackWithWeapon();
        body.Attack();
        holder.AttackWithWeapon();

        Assert.Equal(["direction <1, 0, 0>", "plain"], gun.Calls);
    }

    /// <summary>
    /// Only the reach depends on the archetype; damage and delay become 1 for both.
    /// </summary>
    [Theory]
    [InlineData(WeaponArchetype.Melee, 1f)]
    [InlineData(WeaponArchetype.Ranged, 1000f)]
    public void UnsetWeaponValues_GetWorkingOnesAtStartUp(WeaponArchetype archetype, float reach)
    {
        var blade = Weapon<TestBlade>(archetype, 0f);

        Assert.Equal(reach, blade.AttackDistance);
        Assert.Equal(1f, blade.Damage);
        Assert.Equal(1f, blade.AttackDelay);
        // No frame has run since the weapon was made, and it already counts as cooling down, so a
        // new weapon cannot strike at once.
        Assert.True(blade.IsOnCooldown);
    }

    [Fact]
    public void ChangingTheWeaponType_SkipsEmptyGunsAndNeedsAChoice()
    {
        var blade = Weapon<TestBlade>(WeaponArchetype.Melee);
        var empty = Weapon<TestGun>(WeaponArchetype.Ranged);
        empty.Rounds = 0;
        var loaded = Weapon<TestGun>(WeaponArchetype.Ranged);
        var (body, holder) = Armed(blade, empty, loaded);
        Assert.Equal(WeaponArchetype.Melee, body.GetWeaponType());

        // The empty gun comes first in the list but is passed over for the loaded one, and the
        // blade's object is switched off as it leaves the hand.
        Assert.True(body.ChangeTypeOfWeapon(WeaponArchetype.Ranged));
        Assert.Same(loaded, holder.CurrentWeapon);
        Assert.False(blade.SceneObject.ActiveSelf);
        Assert.False(body.ChangeTypeOfWeapon(WeaponArchetype.Grenade));

        // The ammo check follows the weapon in hand, so emptying it is enough, whatever else is
        // carried.
        loaded.Rounds = 0;
        Assert.False(body.CheckWeaponAmmoExist());

        // With a single weapon there is nothing to change to, so even its own type is refused. A
        // melee weapon always passes the ammo check.
        var (single, _) = Armed(Weapon<TestBlade>(WeaponArchetype.Melee));
        Assert.False(single.ChangeTypeOfWeapon(WeaponArchetype.Melee));
        Assert.True(single.CheckWeaponAmmoExist());
    }

    [Fact]
    public void AWeaponJoinsTheListOnce_AndTheOneInHandLeavesItForAMeleeWeapon()
    {
        var blade = Weapon<TestBlade>(WeaponArchetype.Melee);
        var gun = Weapon<TestGun>(WeaponArchetype.Ranged);
        var (_, holder) = Armed(blade);

        holder.AddWeaponInList(gun);
        holder.AddWeaponInList(gun);
        Assert.Equal([blade, gun], holder.Weapons);

        // The gun has to be in hand here, so that removing it also shows the fall back to the
        // blade. The second removal finds nothing and changes nothing.
        holder.InitWeapon(1);
        holder.RemoveWeaponFromList(gun);
        Assert.Equal([blade], holder.Weapons);
        Assert.Same(blade, holder.CurrentWeapon);
        holder.RemoveWeaponFromList(gun);
        Assert.Equal([blade], holder.Weapons);
    }

    [Fact]
    public void ABodyWithoutAWeaponHolder_CountsAsMelee()
    {
        var body = new SceneObject("Unarmed").AddComponent<Human>();
        body.Initialization(true, true);

        Assert.Equal(WeaponArchetype.Melee, body.GetWeaponType());
        Assert.Equal(RangedWeaponType.None, body.GetRangedWeaponType());
        Assert.True(body.CheckWeaponAmmoExist());
    }

    /// <summary>
    /// Without an attack the gun's state is ignored. With one, the state is copied and the body
    /// aims, but only Shoot allows the attack: recharging or facing a friend aims without firing.
    /// </summary>
    [Theory]
    [InlineData(false, RangedAttackState.Shoot, RangedAttackState.None, false, false)]
    [InlineData(true, RangedAttackState.Shoot, RangedAttackState.Shoot, true, true)]
    [InlineData(true, RangedAttackState.Recharge, RangedAttackState.Recharge, true, false)]
    [InlineData(true, RangedAttackState.ShootInFriendly, RangedAttackState.ShootInFriendly, true, false)]
    public void TheAttackRecordOfAGun_FollowsTheGunsState(bool attack, RangedAttackState gunState, RangedAttackState recorded, bool aim, bool canAttack)
    {
        var gun = Weapon<TestGun>(WeaponArchetype.Ranged);
        gun.RangedWeaponType = RangedWeaponType.AssaultRifle;
        gun.State = gunState;
        var (body, _) = Armed(gun);

        var a = body.UpdateAttackState(attack);

        Assert.Equal((recorded, aim, canAttack), (a.RangedAttackState, a.Aim, a.CanAttack));
        Assert.Equal(RangedWeaponType.AssaultRifle, a.RangedWeaponType);
        Assert.Equal(MeleeAttackState.None, a.MeleeAttackState);
    }

    /// <summary>
    /// A knife still cooling down aims in Idle; a ready one without animations records nothing and
    /// may not attack; a ready one with animations records one of them and may.
    /// </summary>
    [Theory]
    [InlineData(true, 2, MeleeAttackState.Idle, true, false)]
    [InlineData(false, 0, MeleeAttackState.None, false, false)]
    [InlineData(false, 2, MeleeAttackState.StabRight2, true, true)]
    public void TheAttackRecordOfAMeleeWeapon_ChoosesAnAnimationOnlyWhenReady(bool coolingDown, int animations, MeleeAttackState expected, bool aim, bool canAttack)
    {
        var knife = Weapon<MeleeWeapon>(WeaponArchetype.Melee);
        knife.MeleeType = MeleeWeapon.MeleeWeaponType.Knife;
        // Both entries are the same, so the result does not depend on which one is picked.
        knife.MeleeAnimations = [.. Enumerable.Repeat(new MeleeWeapon.MeleeAnim { AnimationState = MeleeAttackState.StabRight2 }, animations)];
        // The clock has not moved from its start, so 0 means struck just now, and -10 means ten
        // seconds ago, past the cooldown.
        knife.lastAttackTime = coolingDown ? 0f : -10f;
        var (body, _) = Armed(knife);

        var a = body.UpdateAttackState(true);

        Assert.Equal((expected, aim, canAttack), (a.MeleeAttackState, a.Aim, a.CanAttack));
        Assert.Equal(MeleeWeapon.MeleeWeaponType.Knife, a.MeleeWeaponType);
        Assert.Equal(RangedAttackState.None, body.UpdateAttackState(false).RangedAttackState);
        Assert.Equal(MeleeAttackState.None, body.UpdateAttackState(false).MeleeAttackState);
    }
}
