using System.Numerics;
using BenchmarkDotNet.Attributes;
using Game.Character.CharacterController;
using Game.Combat;
using Game.Content;
using Game.GlobalComponent;
using Game.Npc;
using Overcity.Engine.Animation;
using Overcity.Engine.Maths;
using Overcity.Engine.Physics;
using Overcity.Engine.Scene;

namespace Overcity.Bench;

/// <summary>
/// A frame of a shooting range with ten guns firing as fast as they will at unkillable dummies: the casts, hits,
/// muzzle flashes, traces, laser lines, blood and reloads (goal: no allocation once warm; the frame runner's
/// "Sandbox.Range" plays the same in the city).
/// </summary>
[MemoryDiagnoser]
public class CombatBenchmarks
{
    private Engine.Engine engine = null!;
    private readonly WeaponController[] shooters = new WeaponController[10];

    /// <summary>How many of the ten guns fire (0 measures the range standing idle).</summary>
    [Params(0, 10)]
    public int Firing { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        engine = BenchEngine.Headless();
        GameLayers.Apply(engine);
        engine.Time.FixedDeltaTime = 1f / 60f;
        Build(engine, shooters);
        // Past the first reloads, pool growth and particle buffers filling up.
        for (int i = 0; i < 600; i++)
        {
            OneFrame();
        }
    }

    /// <summary>The range without the city: ground, four dummies, the shared effects and ten gun holders aimed at the dummies.</summary>
    public static void Build(Engine.Engine engine, WeaponController[] shooters)
    {
        var ground = new SceneObject("Ground") { Layer = GameLayers.Terrain };
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(200f, 1f, 200f);
        new SceneObject("PoolManager").AddComponent<PoolManager>();
        new SceneObject("Factions").AddComponent<FactionsManager>();
        var camera = new SceneObject("Main Camera") { Tag = Tags.MainCamera }.AddComponent<Engine.Rendering.Camera>();
        camera.Transform.Position = new Vector3(0f, 2f, -4f);
        // The casts of the guns; no crosshair, since nobody aims through the screen here.
        var targeting = new SceneObject("TargetManager").AddComponent<TargetManager>();
        targeting.ShootingLayerMask = LayerMasks.Of(GameLayers.Terrain) | LayerMasks.Of(GameLayers.Character);
        CombatEffectsContent.BuildShotEffects();
        CombatEffectsContent.BuildHitEffects(new SceneObject("Effects").Transform);
        var templates = new HumanTemplates(HumanoidLook.Default);
        var dummies = new Human[4];
        for (int i = 0; i < dummies.Length; i++)
        {
            dummies[i] = HumanTemplates.Place(engine, templates.Human, new Vector3((i - 1.5f) * 1.4f, 0f, 8f), 180f);
            dummies[i].Immortal = true;
            dummies[i].Faction = Faction.Gang;
        }
        GunsContent.GunValues[] kinds = [GunsContent.Pistol, GunsContent.Rifle, GunsContent.Shotgun, GunsContent.Laser, GunsContent.Minigun];
        for (int i = 0; i < shooters.Length; i++)
        {
            var o = new SceneObject("Gunman " + i);
            o.Transform.Position = new Vector3((i - 4.5f) * 0.8f, 0f, 0f);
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
            var aim = dummies[i % dummies.Length].Transform.Position + new Vector3(0f, 1.2f, 0f);
            holder.Attack(Vec3.Normalize(aim - gunObject.Transform.Position));
            shooters[i] = holder;
        }
    }

    [Benchmark]
    public void OneFrame()
    {
        for (int i = 0; i < Firing; i++)
        {
            shooters[i].AttackWithWeapon();
        }
        engine.Frame(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => engine.Dispose();
}
