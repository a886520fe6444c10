/*
 * Tests how StashManager switches city objects on and off by sector, together with the props and
 * spawn points that depend on it. A usual test calls City to place the viewer and create the grid,
 * adds objects, calls UpdateObjects to gather them and runs one frame so that the components
 * start; objects added after the gathering would not be managed. Sectors then change either by
 * moving the viewer or by calling the stash directly. Spawn points act when they are enabled, so
 * their tests switch the point off and on to ask for another spawn.
 */
using System.Numerics;
using Game.Character.CharacterController;
using Game.Combat;
using Game.GlobalComponent;
using Overcity.Engine.Physics;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scene;
using Overcity.Game.Tests.Core.Support;

namespace Overcity.Game.Tests.Core;

public sealed class StashTests : IDisposable
{
    private const float Step = 0.02f;
    private readonly RecordingLoggerFactory log = new();
    private readonly Engine.Engine engine;
    private readonly Transform viewer;
    private SectorManager grid = null!;

    /// <summary>
    /// The tagged camera stands for the viewer; its position decides which sectors are active, so
    /// tests steer the grid by moving it.
    /// </summary>
    public StashTests()
    {
        engine = new Engine.Engine(log.Options());
        engine.Time.FixedDeltaTime = Step;
        var camera = new SceneObject("Main Camera") { Tag = Tags.MainCamera };
        camera.AddComponent<Engine.Rendering.Camera>();
        viewer = camera.Transform;
    }

    public void Dispose() => engine.Dispose();

    // The centre of a sector of the 10×10 grid of 100-unit sectors around the origin.
    private static Vector3 CentreOf(int sector) => new(-450f + sector % 10 * 100f, 0f, -450f + sector / 10 * 100f);

    /// <summary>
    /// Moves the viewer before the grid exists, so that the first set of active sectors already
    /// lies around it. The stash gets its root here, but gathers nothing until a test calls
    /// UpdateObjects.
    /// </summary>
    private (SceneObject Props, StashManager Stash) City(Vector3 viewerAt)
    {
        viewer.Position = viewerAt;
        grid = new SceneObject("Sectors").AddComponent<SectorManager>();
        var props = new SceneObject("Props");
        var stash = new SceneObject("Stash").AddComponent<StashManager>();
        stash.RootCity = props;
        return (props, stash);
    }

    /// <summary>
    /// The CityObject component is what makes UpdateObjects pick the child up; without it the tree
    /// would be left alone.
    /// </summary>
    private static SceneObject Marked(SceneObject parent, Vector3 at)
    {
        var o = parent.CreateChild("Tree", at);
        o.AddComponent<CityObject>();
        return o;
    }

    /// <summary>
    /// Yaw is in radians. The unit box gives the prop a solid collider but no Rigidbody: it stays
    /// fixed until it is knocked loose.
    /// </summary>
    private static PseudoDynamicObject Prop(SceneObject parent, Vector3 at, PdoConfiguration config, float yaw = 0f)
    {
        var o = parent.CreateChild("Crate", at);
        o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
        var box = o.AddComponent<BoxCollider>();
        box.Size = Vector3.One;
        var pdo = o.AddComponent<PseudoDynamicObject>();
        pdo.m_Config = config;
        return pdo;
    }

    private void Run(float seconds)
    {
        int frames = (int)MathF.Round(seconds / Step);
        for (int i = 0; i < frames; i++)
        {
            engine.Frame(Step);
        }
    }

    [Fact]
    public void Start_ActivatesOnlyObjectsInTheActiveSectors_BeforeAnyGridEvent()
    {
        var (props, stash) = City(CentreOf(55));
        // Sector 55 has its centre at (50, 0, 50) and 56 lies next to it at X = 150, while 58 is
        // three sectors off. The point at X = 900 is beyond the grid's edge at 500 and is filed
        // under sector -1.
        var near = Marked(props, CentreOf(56));
        var here = Marked(props, CentreOf(55));
        var far = Marked(props, CentreOf(58));
        var outside = Marked(props, new Vector3(900f, 0f, 0f));
        stash.UpdateObjects();
        engine.Frame(Step);

        Assert.True(near.ActiveSelf);
        Assert.True(here.ActiveSelf);
        Assert.False(far.ActiveSelf);
        Assert.False(outside.ActiveSelf);
        // The list is handed over to the sectors at the start and then dropped, so it cannot be
        // used afterwards to find managed objects.
        Assert.Null(stash.ObjectsToManage);
        Assert.Equal(1, stash.CountIn(-1));
    }

    [Fact]
    public void UpdateObjects_KeepsListedEntriesFirst_AndAddsEachGatheredObjectOnce()
    {
        var (props, stash) = City(CentreOf(55));
        var listed = new SceneObject("Listed");
        var tree = Marked(props, CentreOf(55));
        var prop = Prop(props, CentreOf(55), new PdoConfiguration());
        // Mixes the three cases: an object with no marker that is kept because it was listed, a
        // null that must vanish, and a tree that would be gathered a second time.
        stash.ObjectsToManage = [listed, null, tree];
        stash.UpdateObjects();

        Assert.Equal([listed, tree, prop.SceneObject], stash.ObjectsToManage!);
        Assert.Contains(log.Entries, e => e.Message.Contains("Added 1/1 Managing objects found. \nManaging objects: 3"));
    }

    [Fact]
    public void UpdateObjects_GathersSpawnPointsTrafficLightsAndDamageAreas_AnywhereInTheScene()
    {
        var (props, stash) = City(CentreOf(55));
        var street = new SceneObject("Street");
        var light = street.CreateChild("Light");
        light.AddComponent<global::Game.Traffic.TrafficLight>();
        var fire = street.CreateChild("Fire");
        fire.AddComponent<global::Game.Combat.EffectArea>();
        var point = new SceneObject("Point");
        point.AddComponent<ObjectRespawner>();
        // Has none of the gathered components, so it must not raise the count to four. Nothing on
        // this street is a child of the stash's root, which shows that the search covers the whole
        // scene.
        street.CreateChild("Kerb");
        stash.UpdateObjects();

        Assert.Equal(3, stash.ObjectsToManage!.Length);
        Assert.Contains(light, stash.ObjectsToManage);
        Assert.Contains(fire, stash.ObjectsToManage);
        Assert.Contains(point, stash.ObjectsToManage);
    }

    [Fact]
    public void CrossingASectorBorder_SwitchesTheObjectsOfTheSectorsThatCameAndWent()
    {
        var (props, stash) = City(CentreOf(55));
        // Active sectors reach one sector out from the viewer. From 55 that includes 54 but not
        // 57; from 56 it is the other way round.
        var behind = Marked(props, CentreOf(54));
        var ahead = Marked(props, CentreOf(57));
        stash.UpdateObjects();
        engine.Frame(Step);
        Assert.True(behind.ActiveSelf);
        Assert.False(ahead.ActiveSelf);

        viewer.Position = CentreOf(56);
        // Gives the grid 125 frames to notice the move, since the switch need not come on the very
        // next one.
        Run(2.5f);

        Assert.False(behind.ActiveSelf);
        Assert.True(ahead.ActiveSelf);
    }

    [Fact]
    public void ObjectMovedAfterStart_KeepsItsStartSector()
    {
        var (props, stash) = City(CentreOf(55));
        var tree = Marked(props, CentreOf(55));
        stash.UpdateObjects();
        engine.Frame(Step);
        // Sector 99 is the far corner of the grid. If the stash looked up positions anew, stashing
        // 55 would miss the tree.
        tree.Transform.Position = CentreOf(99);

        stash.SectorsToStash([55]);

        Assert.False(tree.ActiveSelf);
    }

    [Fact]
    public void ReplaceOnDynamic_AddsOneBodyWithTheConfiguredMass_AndPushesIt()
    {
        var (props, stash) = City(CentreOf(55));
        var pdo = Prop(props, CentreOf(55) + new Vector3(0f, 0.5f, 0f), new PdoConfiguration { BodyMass = 50 });
        stash.UpdateObjects();
        engine.Frame(Step);
        // The body must not exist before the first push; fixed props cost the physics no moving
        // body.
        Assert.Null(pdo.OwnRigidbody);

        pdo.ReplaceOnDynamic(new Vector3(500f, 0f, 0f), Vector3.Zero);
        // The repeated call must reuse the body but still push it: two impulses of 500 on a mass
        // of 50 give 1000 / 50 = 20 units a second.
        pdo.ReplaceOnDynamic(new Vector3(500f, 0f, 0f), Vector3.Zero);

        Assert.True(pdo.AlreadyDynamic);
        Assert.Single(pdo.GetComponents<Rigidbody>());
        Assert.Equal(50f, pdo.OwnRigidbody!.Mass);
        Assert.Equal(20f, pdo.OwnRigidbody.Velocity.X, 2);
    }

    [Fact]
    public void KnockedLooseProp_StandsAtItsBuiltPose_AfterItsSectorIsStashedAndUnstashed()
    {
        var (props, stash) = City(CentreOf(55));
        var start = CentreOf(55) + new Vector3(3f, 0.5f, 2f);
        var pdo = Prop(props, start, new PdoConfiguration(), 0.5f);
        var startRotation = pdo.Transform.Rotation;
        stash.UpdateObjects();
        engine.Frame(Step);
        // Strong enough in push and spin that both position and rotation have changed by the time
        // the sector is stashed.
        pdo.ReplaceOnDynamic(new Vector3(3000f, 6000f, 0f), new Vector3(0f, 0f, 4000f));
        Run(0.5f);
        Assert.NotEqual(start, pdo.Transform.Position);

        stash.SectorsToStash([55]);
        // Calls the stash directly, so the viewer stays where it is and the grid takes no part.
        // Between them the two calls must remove the body and restore the pose.
        stash.SectorsToUnstash([55]);

        Assert.True(pdo.SceneObject.ActiveSelf);
        Assert.Null(pdo.GetComponent<Rigidbody>());
        Assert.False(pdo.AlreadyDynamic);
        Assert.Equal(start, pdo.Transform.Position);
        // A quaternion and its negative describe the same rotation, so only the size of the dot
        // product counts; near 1 means the same pose.
        Assert.True(MathF.Abs(Quaternion.Dot(startRotation, pdo.Transform.Rotation)) > 0.9999f);
        // Runs on to show that the prop really rests: a body or velocity left over would move it
        // away within this half second.
        Run(0.5f);
        Assert.Equal(start, pdo.Transform.Position);
    }

    [Fact]
    public void LooseProp_IsSlowedToTheSpeedLimit_AtTheNextPhysicsStep()
    {
        var (props, stash) = City(CentreOf(55));
        var config = new PdoConfiguration();
        // High enough to touch nothing, so that no contact changes the speed being measured.
        var pdo = Prop(props, CentreOf(55) + new Vector3(0f, 50f, 0f), config);
        var manager = new SceneObject("PDOManager").AddComponent<PDOManager>();
        // The empty entry checks that the manager steps over gaps in its list and still serves the
        // config after them.
        manager.m_PdoConfigs = [null, config];
        stash.UpdateObjects();
        engine.Frame(Step);
        pdo.ReplaceOnDynamic(Vector3.Zero, Vector3.Zero);
        // With gravity off, the speed limit alone can change the velocity set on the next line.
        pdo.OwnRigidbody!.UseGravity = false;
        pdo.OwnRigidbody.Velocity = new Vector3(0f, 0f, 100f);

        engine.Frame(Step);

        // The speed of 100 is cut to 75, and the Z check makes sure that the direction survives,
        // not just the length.
        Assert.Equal(75f, pdo.OwnRigidbody.Velocity.Length(), 1);
        Assert.True(pdo.OwnRigidbody.Velocity.Z > 74f);
    }

    /// <summary>
    /// The car carries 1500 × 20 = 30000 of momentum, far below the first limit and far above the
    /// second, so the outcome does not hang on solver details.
    /// </summary>
    [Theory]
    [InlineData(1e9f, false)]
    [InlineData(1f, true)]
    public void FastBodyHittingAProp_KnocksItLooseOnlyAtTheStayImpulse_AndKeepsItsSpeed(float stayImpulse, bool loose)
    {
        var (props, stash) = City(CentreOf(55));
        var at = CentreOf(55) + new Vector3(0f, 0.5f, 0f);
        var pdo = Prop(props, at, new PdoConfiguration { StayImpulse = stayImpulse });
        var car = new SceneObject("Car");
        car.Transform.Position = at + new Vector3(-3f, 0f, 0f);
        car.AddComponent<BoxCollider>().Size = Vector3.One;
        var body = car.AddComponent<Rigidbody>();
        body.Mass = 1500f;
        body.UseGravity = false;
        stash.UpdateObjects();
        engine.Frame(Step);
        body.Velocity = new Vector3(20f, 0f, 0f);

        // The boxes start 2 units apart and meet after about 0.1 s at this speed. The remaining
        // 0.2 s lets the car either stop against the prop or carry on past it.
        Run(0.3f);

        Assert.Equal(loose, pdo.AlreadyDynamic);
        if (loose)
        {
            Assert.True(body.Velocity.X > 15f, $"the car slowed to {body.Velocity.X}");
        }
        else
        {
            Assert.True(body.Velocity.X < 5f, $"the car went on at {body.Velocity.X}");
        }
    }

    /// <summary>
    /// Adds nothing to HitEntity; it exists so that FindSpawned can search for a type found on
    /// these tests' spawned objects alone.
    /// </summary>
    private sealed class Target : HitEntity
    {
    }

    [Fact]
    public void SpawnPoint_BringsBackAKilledNpc_OnlyAtAnEnableAfterItsRespawnTime()
    {
        var (props, stash) = City(CentreOf(55));
        var pools = new SceneObject("Pools").AddComponent<PoolManager>();
        var template = new Template("Npc", root => root.AddComponent<Target>());
        var point = new SceneObject("Point");
        point.Transform.Position = CentreOf(55);
        var respawner = point.AddComponent<ObjectRespawner>();
        respawner.ObjectPrefab = template;
        respawner.ObjectType = RespawnedObjectType.Entity;
        stash.UpdateObjects();
        engine.Frame(Step);
        var first = FindSpawned();
        Assert.NotNull(first);

        // The death is reported before the object goes back to its pool. This report is what
        // starts the waiting time; the next test leaves it out and gets a new NPC at once.
        EntityManager.Instance.OnDeath(first.GetComponent<Target>()!);
        pools.ReturnToPool(first);
        point.SetActive(false);
        point.SetActive(true);
        Assert.Null(FindSpawned());

        // After 59 s the point must still refuse, and 1.2 s later, at 60.2 s, it must spawn. Both
        // checks switch the point off and on, because the passing of time alone brings nothing
        // back.
        Run(59f);
        point.SetActive(false);
        point.SetActive(true);
        Assert.Null(FindSpawned());

        Run(1.2f);
        point.SetActive(false);
        point.SetActive(true);
        Assert.NotNull(FindSpawned());
    }

    [Fact]
    public void SpawnPoint_RespawnsAnNpcThatWentBackUnharmed_AtTheNextEnable()
    {
        var (props, stash) = City(CentreOf(55));
        var pools = new SceneObject("Pools").AddComponent<PoolManager>();
        var point = new SceneObject("Point");
        var respawner = point.AddComponent<ObjectRespawner>();
        respawner.ObjectPrefab = new Template("Npc", root => root.AddComponent<Target>());
        stash.UpdateObjects();
        engine.Frame(Step);
        // Returned without a reported death, so no waiting time applies.
        pools.ReturnToPool(FindSpawned());
        Assert.Null(FindSpawned());

        point.SetActive(false);
        point.SetActive(true);

        Assert.NotNull(FindSpawned());
    }

    [Fact]
    public void CollectionPoint_WhoseItemWasTaken_NeverSpawnsAgain()
    {
        var (props, stash) = City(CentreOf(55));
        new SceneObject("Pools").AddComponent<PoolManager>();
        var point = new SceneObject("Point");
        // Kept off during the setup, so that its first enabling already finds the item marked as
        // taken.
        point.SetActive(false);
        var respawner = point.AddComponent<ObjectRespawner>();
        respawner.ObjectPrefab = new Template("Item", root => root.AddComponent<Target>());
        respawner.SetCollectionRespawner();
        respawner.SetIsTaken(true);
        point.SetActive(true);
        stash.UpdateObjects();
        engine.Frame(Step);

        Assert.Null(FindSpawned("Item"));
    }

    private sealed class QuietController : global::Game.Npc.BaseControllerNPC
    {
    }

    /// <summary>
    /// The guard flag alone decides in these rows: without it the NPC gets the simple controller
    /// whatever the maniac flag says, and with it the smart controller in its maniac state, even
    /// when the maniac flag is off.
    /// </summary>
    [Theory]
    [InlineData(false, false, global::Game.Npc.BaseNPC.NPCControllerType.Simple, false)]
    [InlineData(true, false, global::Game.Npc.BaseNPC.NPCControllerType.Smart, true)]
    [InlineData(true, true, global::Game.Npc.BaseNPC.NPCControllerType.Smart, true)]
    [InlineData(false, true, global::Game.Npc.BaseNPC.NPCControllerType.Simple, false)]
    public void SpawnPoint_GivesItsNpcTheGuardsOrTheQuietController(bool guard, bool maniac,
        global::Game.Npc.BaseNPC.NPCControllerType expected, bool expectManiac)
    {
        var (props, stash) = City(CentreOf(55));
        new SceneObject("Pools").AddComponent<PoolManager>();
        var quiet = new Template("Quiet", root => root.AddComponent<QuietController>());
        var smart = new Template("Smart", root => root.AddComponent<global::Game.Npc.SmartHumanoidController>());
        var point = new SceneObject("Point");
        var respawner = point.AddComponent<ObjectRespawner>();
        respawner.ObjectPrefab = new Template("Npc", root =>
        {
            root.AddComponent<Target>();
            var npc = root.AddComponent<global::Game.Npc.BaseNPC>();
            // Deliberately the opposite of what the test expects, so that finding Simple on the
            // spawned NPC proves that the spawn point set it.
            npc.QuietControllerType = global::Game.Npc.BaseNPC.NPCControllerType.Smart;
            npc.Controllers =
            [
                new() { ControllerType = global::Game.Npc.BaseNPC.NPCControllerType.Simple, Controller = quiet },
                new() { ControllerType = global::Game.Npc.BaseNPC.NPCControllerType.Smart, Controller = smart },
            ];
        });
        respawner.ObjectType = RespawnedObjectType.Entity;
        respawner.SpawnGuardNpc = guard;
        respawner.SpawnManiacNpc = maniac;
        stash.UpdateObjects();
        engine.Frame(Step);

        var npc = FindSpawned()!.GetComponent<global::Game.Npc.BaseNPC>()!;
        Assert.Equal(global::Game.Npc.BaseNPC.NPCControllerType.Simple, npc.QuietControllerType);
        Assert.Equal(expected, npc.CurrentControllerType);
        // The pattern is false for a different controller, for none and for a smart one without
        // the flag, so one comparison serves all the rows.
        Assert.Equal(expectManiac, npc.CurrentController is global::Game.Npc.SmartHumanoidController { IsFCKingManiac: true });
    }

    [Fact]
    public void PointOfACollectible_ReportsEachSpawn_AndStopsOnceItWasCollected()
    {
        var (props, stash) = City(CentreOf(55));
        var pools = new SceneObject("Pools").AddComponent<PoolManager>();
        var collectibles = new SceneObject("Collections").AddComponent<global::Game.Quests.CollectionPickUpsManager>();
        var point = new SceneObject("Point");
        var respawner = point.AddComponent<ObjectRespawner>();
        respawner.ObjectPrefab = new Template("Item", root =>
        {
            root.AddComponent<Target>();
            root.AddComponent<global::Game.Quests.CollectionPickup>();
        });
        // Set to Pickup on purpose: the point must find the CollectionPickup on its prefab and
        // change its own type to CollectionItem.
        respawner.ObjectType = RespawnedObjectType.Pickup;
        stash.UpdateObjects();
        engine.Frame(Step);

        Assert.Equal(RespawnedObjectType.CollectionItem, respawner.ObjectType);
        var item = FindSpawned("Item");
        Assert.NotNull(item);
        // Checks the link both ways, from item to point and from point to item; collecting the
        // item relies on it to mark the right point as taken.
        Assert.Same(respawner, collectibles.PointOf(item));
        Assert.Same(item, collectibles.PickupOf(respawner));

        collectibles.OnCollected(item);
        pools.ReturnToPool(item);
        // Longer than the 60 s after which a killed NPC returns, so a point that stays empty does
        // so because of isTaken and not because it is still waiting.
        Run(61f);
        point.SetActive(false);
        point.SetActive(true);

        Assert.True(respawner.isTaken);
        Assert.Null(FindSpawned("Item"));
    }

    [Fact]
    public void SetNewObject_WithInstantReturn_ReplacesTheKeptObjectAtOnce()
    {
        var (props, stash) = City(CentreOf(55));
        new SceneObject("Pools").AddComponent<PoolManager>();
        var point = new SceneObject("Garage");
        var respawner = point.AddComponent<ControlableObjectRespawner>();
        respawner.ObjectPrefab = new Template("Npc", root => root.AddComponent<Target>());
        respawner.ObjectType = RespawnedObjectType.Entity;
        stash.UpdateObjects();
        engine.Frame(Step);
        var old = respawner.GetControlledObject();
        Assert.NotNull(old);

        // No frame runs between this call and the checks, so the swap has to happen inside the
        // call itself. The last argument asks for the old object to be given back at once.
        respawner.SetNewObject(new Template("Other", root => root.AddComponent<Target>()), RespawnedObjectType.None, true);

        var now = respawner.GetControlledObject();
        Assert.NotNull(now);
        Assert.NotSame(old, now);
        Assert.StartsWith("Other", now.Name);
        Assert.False(old.ActiveSelf);
    }

    /// <summary>
    /// Returns the first active Target whose name starts with the template's name, or null if there
    /// is none. Objects back in their pool are inactive and do not count, which lets a null result
    /// mean that nothing is spawned at the moment.
    /// </summary>
    private SceneObject? FindSpawned(string name = "Npc")
    {
        foreach (var t in engine.FindObjectsOfType<Target>())
        {
            if (t.SceneObject.ActiveInHierarchy && t.SceneObject.Name.StartsWith(name, StringComparison.Ordinal))
            {
                return t.SceneObject;
            }
        }
        return null;
    }
}
