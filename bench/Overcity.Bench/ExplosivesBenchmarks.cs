using System.Numerics;
using BenchmarkDotNet.Attributes;
using Game.Character.CharacterController;
using Game.Combat;
using Game.Content;
using Overcity.Engine.Maths;
using Overcity.Engine.Scene;

namespace Overcity.Bench;

/// <summary>
/// A frame of the range under fire from six launchers (rockets and homing missiles, a shot every 0.3 s each) and
/// a fire area burning the dummies: flights, sweeps, explosions with their overlaps and fireballs, area ticks
/// (goal: no allocation once warm, every projectile, explosion and fireball from its pool).
/// </summary>
[MemoryDiagnoser]
public class ExplosivesBenchmarks
{
    private Engine.Engine engine = null!;
    private readonly WeaponController[] launchers = new WeaponController[6];
    private readonly Vector3[] aims = new Vector3[6];
    private readonly HitEntity?[] targets = new HitEntity?[6];

    /// <summary>How many of the six launchers fire (0 measures the range with only its fire burning).</summary>
    [Params(0, 6)]
    public int Firing { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        engine = BenchEngine.Headless();
        GameLayers.Apply(engine);
        engine.Time.FixedDeltaTime = 1f / 60f;
        CombatBenchmarks.Build(engine, new WeaponController[0]);
        ExplosivesContent.BuildExplosionPlayer();
        var dummies = engine.FindObjectsOfType<Human>();
        foreach (var d in dummies)
        {
            // Standing targets keep every blast the same; knock-downs belong to the ragdolls' own measures.
            d.RDExpInvul = true;
        }
        for (int i = 0; i < launchers.Length; i++)
        {
            var o = new SceneObject("Launcher " + i);
            o.Transform.Position = new Vector3((i - 2.5f) * 1.2f, 0f, -2f);
            var body = o.AddComponent<HitEntity>();
            body.Faction = Game.Npc.Faction.Military;
            var holder = o.AddComponent<WeaponController>();
            var gunObject = o.CreateChild("Gun", new Vector3(0f, 1.4f, 0.3f));
            var gun = GunsContent.BuildGun(gunObject, i % 2 == 0 ? GunsContent.RocketLauncher : GunsContent.HomingLauncher, ownKind: true);
            gun.IsFiniteAmmo = false;
            gun.AttackDelay = 0.3f;
            gun.RechargeDelay = 0.3f;
            holder.Weapons.Add(gun);
            body.Initialization(true, true);
            holder.Initialization();
            holder.InitWeapon(0);
            targets[i] = dummies.Length > 0 ? dummies[i % dummies.Length] : null;
            aims[i] = Vec3.Normalize((targets[i]?.Transform.Position ?? new Vector3(0f, 0f, 8f)) + new Vector3(0f, 1.2f, 0f) - gunObject.Transform.Position);
            holder.Attack(aims[i]);
            launchers[i] = holder;
        }
        var fire = Projectile.Take(engine, ExplosivesContent.FireArea, new Vector3(0f, 0f, 8f), Quaternion.Identity).GetComponent<EffectArea>()!;
        fire.EffectDuration = 0f;
        fire.Activate();
        for (int i = 0; i < 900; i++)
        {
            OneFrame();
        }
    }

    [Benchmark]
    public void OneFrame()
    {
        for (int i = 0; i < Firing; i++)
        {
            if (launchers[i].CurrentWeapon is RangeWeaponProjectile { RangedWeaponType: RangedWeaponType.Launcher } homing && targets[i] is { } target)
            {
                homing.HomingAttack(launchers[i].Owner!, target);
            }
            else
            {
                launchers[i].AttackWithWeapon();
            }
        }
        engine.Frame(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => engine.Dispose();
}
