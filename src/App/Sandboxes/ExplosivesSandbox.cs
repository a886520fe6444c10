using System.Numerics;
using Game.Character.CharacterController;
using Game.Combat;
using Game.Content;
using Overcity.Engine.Scene;

namespace Overcity.App.Sandboxes;

/// <summary>
/// The city with the hero at the shooting range firing explosives: a homing missile at the gang's dummy, a rocket
/// into the row of dummies (they are knocked down), another at the car behind them (it is thrown); and a fire area
/// left by a fire grenade burning the dummies.
/// </summary>
public static class ExplosivesSandbox
{
    public const string Rockets = "Sandbox.Rockets";
    public const string Fire = "Sandbox.Fire";
    public const string Combo = "Sandbox.Combo";

    public static void Register(Engine.Engine engine)
    {
        CityTour.Register<RocketsTour>(engine, Rockets);
        CityTour.Register<FireTour>(engine, Fire);
        CityTour.Register<ComboTour>(engine, Combo);
    }

    internal static int SlotOf(WeaponController weapons, RangedWeaponType kind)
    {
        for (int i = 0; i < weapons.WeaponSet.Slots.Length; i++)
        {
            if (weapons.WeaponSet.Slots[i].WeaponInstance is RangedWeapon gun && gun.RangedWeaponType == kind)
            {
                return i;
            }
        }
        return -1;
    }
}

/// <summary>
/// The police car moved beside the row of dummies; a homing missile at the gang's dummy at 1.5 s, a rocket into the
/// row at 4 s, another at the car at 6.9 s.
/// </summary>
public sealed class RocketsTour : Behaviour
{
    private int step;
    private Game.Vehicle.DrivableVehicle? car;

    protected override void Update()
    {
        float t = Time.Elapsed;
        var input = Engine.Input.Virtual;
        var hero = PlayerManager.Instance?.DefaulPlayer;
        var weapons = hero?.WeaponController;
        if (weapons is null || hero is null)
        {
            return;
        }
        switch (step)
        {
            case 0 when t > 0.2f:
                MoveCarBehindTheRow();
                weapons.ChooseSlot(ExplosivesSandbox.SlotOf(weapons, RangedWeaponType.Launcher));
                step++;
                break;
            case 1 when t > 1.5f:
                if (weapons.CurrentWeapon is RangeWeaponProjectile homing && Engine.Find("ShootingRange/Range Gang")?.GetComponent<HitEntity>() is { } gang)
                {
                    homing.HomingAttack(hero, gang);
                }
                step++;
                break;
            case 2 when t > 3.5f:
                weapons.ChooseSlot(ExplosivesSandbox.SlotOf(weapons, RangedWeaponType.RocketLauncher));
                step++;
                break;
            case 3 when t > 4f:
                input.SetButtonDown("Fire");
                step++;
                break;
            case 4 when t > 4.2f:
                input.SetButtonUp("Fire");
                (weapons.CurrentWeapon as RangedWeapon)?.RechargeCall();
                step++;
                break;
            case 5 when t > 6.9f && car is not null:
                // Straight at the car, past the boxes of the range.
                if (weapons.CurrentWeapon is RangeWeaponProjectile launcher && launcher.Muzzle is { } muzzle)
                {
                    launcher.Attack(hero, car.Transform.Position + Vector3.UnitY * 0.6f - muzzle.Position);
                }
                step++;
                break;
        }
    }

    private void MoveCarBehindTheRow()
    {
        var spawn = Engine.Find("PlayerSpawnPoint")!.Transform;
        foreach (var car in Engine.FindObjectsOfType<Game.Vehicle.DrivableVehicle>())
        {
            if (!car.SceneObject.Name.Contains("Police", StringComparison.Ordinal))
            {
                continue;
            }
            this.car = car;
            var at = spawn.Position + spawn.Forward * (GunsContent.RangeDistance + 1f) - spawn.Right * 4.5f;
            var rotation = spawn.Rotation * Overcity.Engine.Maths.Quat.Euler(0f, 90f, 0f);
            at.Y = car.Transform.Position.Y;
            car.Transform.SetPositionAndRotation(at, rotation);
            if (car.GetComponent<Overcity.Engine.Physics.Rigidbody>() is { } body)
            {
                body.Position = at;
                body.Rotation = rotation;
            }
            return;
        }
    }
}

/// <summary>A fire grenade thrown at the range's dummies at 1 s: it bursts and leaves a fire that burns them for 8 s.</summary>
public sealed class FireTour : Behaviour
{
    private bool thrown;

    protected override void Update()
    {
        if (thrown || Time.Elapsed < 1f || PlayerManager.Instance?.DefaulPlayer is not { } hero)
        {
            return;
        }
        thrown = true;
        var spawn = Engine.Find("PlayerSpawnPoint")!.Transform;
        var at = hero.Transform.Position + Vector3.UnitY * 1.6f + spawn.Forward * 1f;
        var grenade = Projectile.Take(Engine, ExplosivesContent.FireGrenade, at, spawn.Rotation);
        var target = spawn.Position + spawn.Forward * GunsContent.RangeDistance + spawn.Right * GunsContent.RangeShoulderOffset;
        var flight = target - at;
        // Lobbed to land among the dummies in a second.
        grenade.GetComponent<Overcity.Engine.Physics.Rigidbody>()!.Velocity = new Vector3(flight.X, flight.Y + 4.9f, flight.Z);
        grenade.GetComponent<Projectile>()!.Init(hero, -1f, 10f, DamageType.Explosion, 0f);
    }
}

/// <summary>
/// The hero with the pistol at the range strikes the four dummies dead 0.8 s apart from 1 s on: the combo meter
/// counts up to X4 with its bar draining, health, experience and defence buffs pay out.
/// </summary>
public sealed class ComboTour : Behaviour
{
    private int kills;

    protected override void Update()
    {
        var hero = PlayerManager.Instance?.DefaulPlayer;
        var weapons = hero?.WeaponController;
        if (hero is null || weapons is null)
        {
            return;
        }
        if (kills == 0 && Time.Elapsed > 0.5f && weapons.CurrentWeapon?.WeaponNameInList != WeaponNameList.Pistol9mm)
        {
            weapons.ChooseSlot(weapons.WeaponSet.FirstSlotOfType(WeaponSlotTypes.Additional));
        }
        if (kills < GunsContent.RangeDummies.Length && Time.Elapsed > 1f + kills * 0.8f)
        {
            var (faction, _) = GunsContent.RangeDummies[kills];
            if (Engine.Find("ShootingRange/Range " + faction)?.GetComponent<HitEntity>() is { } dummy)
            {
                dummy.OnHit(DamageType.Bullet, hero, 1000f, dummy.Transform.Position + Vector3.UnitY, hero.Transform.Forward, 0f);
            }
            kills++;
        }
    }
}
