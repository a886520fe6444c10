using System.Numerics;
using BenchmarkDotNet.Attributes;
using Game.Combat;
using Game.Content;
using Game.GlobalComponent;
using Game.Npc;
using Game.Traffic;
using Overcity.Engine.Maths;
using Overcity.Engine.Navigation;
using Overcity.Engine.Physics;
using Overcity.Engine.Scene;

namespace Overcity.Bench;

/// <summary>
/// One 60 Hz frame (a physics step, the frame and the animation) of a street fight: 15 gang members and 15 police
/// officers facing each other across 24 m, all under their combat controllers: target choice and paths twice a
/// second, the motor and the animator each frame, shots on the shooting animation's cue and their hits, the sight
/// and collision sensors (goal: under 1.5 ms, no allocation once warm). Nobody dies, so the fight goes on.
/// With <see cref="Fists"/> both sides fight with their fists instead: each punch switches the fist's hit box on
/// and off.
/// </summary>
[MemoryDiagnoser]
public class NpcFightBenchmarks
{
    public const int PerSide = 15;

    private Engine.Engine engine = null!;

    [Params(false, true)]
    public bool Fists { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        engine = BenchEngine.Headless();
        GameLayers.Apply(engine);
        engine.Time.FixedDeltaTime = 1f / 60f;
        var ground = new SceneObject("Ground") { Layer = GameLayers.Terrain };
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(1000f, 1f, 1000f);
        var eye = new SceneObject("Main Camera") { Tag = Tags.MainCamera };
        eye.Transform.SetPositionAndRotation(new Vector3(0f, 20f, -40f), Quat.Euler(25f, 0f, 0f));
        var camera = eye.AddComponent<Overcity.Engine.Rendering.Camera>();
        camera.FieldOfView = 60f;
        camera.FarClipPlane = 1000f;
        var pools = new SceneObject("PoolManager").AddComponent<PoolManager>();
        new SceneObject("FactionsManager").AddComponent<FactionsManager>().m_RelationManager = RelationManager.Shipped;
        var sectors = new SceneObject("SectorManager").AddComponent<SectorManager>();
        sectors.SectorSize = 100f;
        sectors.SectorLineCount = 10;
        new SceneObject("TrafficManager").AddComponent<TrafficManager>();
        var targeting = new SceneObject("TargetManager").AddComponent<TargetManager>();
        targeting.ShootingLayerMask = LayerMasks.Of(GameLayers.Character) | LayerMasks.Of(GameLayers.Terrain);
        targeting.AimingLayerMask = targeting.ShootingLayerMask;
        var content = new NpcContent(engine);
        pools.InitPoolingPrefab(content.Smart, 2 * PerSide);
        var weapons = Fists ? content.FistsSet : content.PistolSet;
        pools.InitPoolingPrefab(weapons, 2 * PerSide);
        var (sideA, sideB) = (content.Npc("Gang"), content.Npc("Police"));
        pools.InitPoolingPrefab(sideA, PerSide);
        pools.InitPoolingPrefab(sideB, PerSide);
        engine.Frames(1);
        engine.Navigation.Bake(new NavBakeSettings
        {
            Region = Bounds.FromMinMax(new Vector3(-40f, -1f, -40f), new Vector3(40f, 3f, 40f)),
            LayerMask = 1 << GameLayers.Terrain,
        });
        var fighters = new List<BaseNPC>();
        for (int i = 0; i < PerSide; i++)
        {
            float x = (i - PerSide / 2) * 2f;
            fighters.Add(Fighter(pools, sideA, weapons, new Vector3(x, 0f, -12f), 0f));
            fighters.Add(Fighter(pools, sideB, weapons, new Vector3(x, 0f, 12f), 180f));
        }
        // Each side sees the other: the sensors fill the lists, the grudges keep them.
        foreach (var a in fighters)
        {
            var smart = (SmartHumanoidController)a.CurrentController!;
            foreach (var b in fighters)
            {
                if (b.StatusNpc!.Faction != a.StatusNpc!.Faction)
                {
                    smart.AddPersonalTarget(b.StatusNpc);
                }
            }
        }
        for (int i = 0; i < 1200; i++)
        {
            engine.Frame(1f / 60f);
        }
        int fighting = fighters.Count(n => n.CurrentController is SmartHumanoidController { AttackEnemy: true } || n.CurrentController is SmartHumanoidController { MoveToDestination: true });
        if (fighting < fighters.Count * 3 / 4)
        {
            throw new InvalidOperationException($"{fighting} of {fighters.Count} NPCs are fighting");
        }
    }

    private static BaseNPC Fighter(PoolManager pools, Template template, Template weapons, Vector3 at, float yaw)
    {
        var npc = pools.GetFromPool(template, at, Quat.Euler(0f, yaw, 0f)).GetComponent<BaseNPC>()!;
        npc.StatusNpc!.Immortal = true;
        npc.SpecificNpcLinks!.SmartActionType = ActionType.Agressive;
        npc.SpecificNpcLinks.UsingWeapons = weapons;
        npc.QuietControllerType = BaseNPC.NPCControllerType.Simple;
        npc.ChangeController(BaseNPC.NPCControllerType.Smart);
        // The guns reload but never run dry, so the fight stays a gunfight for as long as it is measured.
        foreach (var weapon in ((SmartHumanoidController)npc.CurrentController!).WeaponController!.Weapons)
        {
            if (weapon is RangedWeapon gun)
            {
                gun.IsFiniteAmmo = false;
            }
        }
        return npc;
    }

    [Benchmark]
    public void OneFrame() => engine.Frame(1f / 60f);

    [GlobalCleanup]
    public void Cleanup() => engine.Dispose();
}
