using System.Numerics;
using Game.Character.CharacterController;
using Game.Combat;
using Game.Content;
using Game.Npc;
using Overcity.Engine.Maths;
using Overcity.Engine.Scene;

namespace Overcity.App.Sandboxes;

/// <summary>
/// The city with the hero at the shooting range: with the bat he walks up to the gang's dummy and swings until it
/// falls (the kill's experience shows in the feed); with the laser he shoots the row of dummies (muzzle flashes,
/// laser lines, blood on the dummies, sparks off the car by the spawn).
/// </summary>
public static class CombatSandbox
{
    public const string Melee = "Sandbox.Melee";
    public const string Effects = "Sandbox.Effects";
    public const string Range = "Sandbox.Range";

    public static void Register(Engine.Engine engine)
    {
        CityTour.Register<MeleeTour>(engine, Melee);
        CityTour.Register<EffectsTour>(engine, Effects);
        CityTour.Register<RangeShooters>(engine, Range);
    }
}

/// <summary>Takes the bat, walks 2 s toward the dummies, then holds "Fire".</summary>
public sealed class MeleeTour : Behaviour
{
    private int step;

    protected override void Update()
    {
        float t = Time.Elapsed;
        var input = Engine.Input.Virtual;
        var weapons = PlayerManager.Instance?.DefaulPlayer?.WeaponController;
        switch (step)
        {
            case 0 when t > 0.5f && weapons is not null:
                weapons.ChooseSlot(weapons.WeaponSet.FirstSlotOfType(WeaponSlotTypes.Melee));
                input.SetAxis("Vertical", 1f);
                step++;
                break;
            case 1 when t > 2.4f:
                input.SetAxis("Vertical", 0f);
                step++;
                break;
            case 2 when t > 2.8f:
                input.SetButtonDown("Fire");
                step++;
                break;
        }
    }
}

/// <summary>Takes the laser and fires at the dummies from 4.4 s on; from 6 s turns right to the car and fires the rifle at it from 7 s.</summary>
public sealed class EffectsTour : Behaviour
{
    private int step;

    protected override void Update()
    {
        float t = Time.Elapsed;
        var input = Engine.Input.Virtual;
        var weapons = PlayerManager.Instance?.DefaulPlayer?.WeaponController;
        switch (step)
        {
            case 0 when t > 0.5f && weapons is not null:
                for (int i = 0; i < weapons.WeaponSet.Slots.Length; i++)
                {
                    if (weapons.WeaponSet.Slots[i].WeaponInstance is RangedWeapon { RangedWeaponType: RangedWeaponType.Lasergun })
                    {
                        weapons.ChooseSlot(i);
                    }
                }
                step++;
                break;
            case 1 when t > 4.4f:
                input.SetButtonDown("Fire");
                step++;
                break;
            case 2 when t > 6f && weapons is not null:
                // Then the rifle at the car parked on the right: sparks off its body.
                input.SetButtonUp("Fire");
                weapons.ChooseSlot(weapons.WeaponSet.FirstSlotOfType(WeaponSlotTypes.Main));
                input.SetAxis("Horizontal_R", 1f);
                step++;
                break;
            case 3 when t > 6.5f:
                input.SetAxis("Horizontal_R", 0f);
                step++;
                break;
            case 4 when t > 7f:
                input.SetButtonDown("Fire");
                step++;
                break;
        }
    }
}

/// <summary>
/// Ten gunmen in a row ahead of the hero, each firing his gun at the range's dummies (made unkillable) as fast as
/// it will shoot: flashes, traces, laser lines and blood every frame, for measuring a busy fight.
/// </summary>
public sealed class RangeShooters : Behaviour
{
    public const int Count = 10;

    private readonly WeaponController[] shooters = new WeaponController[Count];
    private readonly Vector3[] aims = new Vector3[Count];

    protected override void Start()
    {
        var range = Engine.Find("ShootingRange");
        var dummies = range?.GetComponentsInChildren<Human>(true) ?? [];
        foreach (var d in dummies)
        {
            d.Immortal = true;
        }
        var spawn = Engine.Find("PlayerSpawnPoint")!.Transform;
        GunsContent.GunValues[] kinds = [GunsContent.Pistol, GunsContent.Rifle, GunsContent.Shotgun, GunsContent.Laser, GunsContent.Minigun];
        for (int i = 0; i < Count; i++)
        {
            // Between the hero and the dummies, facing them, so no shot crosses the hero.
            var at = spawn.Position + (spawn.Forward * 3f) + (spawn.Right * ((i - (Count / 2)) * 0.8f));
            var o = new SceneObject("Gunman " + i);
            o.Transform.SetPositionAndRotation(at, spawn.Rotation);
            var body = o.AddComponent<HitEntity>();
            body.Faction = Faction.Military;
            var holder = o.AddComponent<WeaponController>();
            var gunObject = o.CreateChild("Gun", new Vector3(0f, 1.4f, 0.3f));
            var v = kinds[i % kinds.Length];
            var gun = GunsContent.BuildGun(gunObject, v);
            gun.IsFiniteAmmo = false;
            if (v == GunsContent.Laser)
            {
                CombatEffectsContent.AddLaserTracer(gun);
            }
            holder.Weapons.Add(gun);
            body.Initialization(true, true);
            holder.Initialization();
            holder.InitWeapon(0);
            var target = dummies.Length > 0 ? dummies[i % dummies.Length].Transform.Position + new Vector3(0f, 1.2f, 0f) : at + spawn.Forward * 10f;
            aims[i] = Vec3.Normalize(target - gunObject.Transform.Position);
            holder.Attack(aims[i]);
            shooters[i] = holder;
        }
    }

    protected override void Update()
    {
        for (int i = 0; i < Count; i++)
        {
            shooters[i]?.AttackWithWeapon();
        }
    }
}
