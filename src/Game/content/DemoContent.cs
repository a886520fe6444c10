/*
 * Builds a walled arena in code and runs the small behaviours that keep it going. Build sets up
 * light, walls, hero, camera and on-screen display, then hands the zombie and worm templates to a
 * ZombieSpawner. DemoWaves reaches that spawner through its static Instance and asks for a pair of
 * enemies on a timer, while DemoHealthFeed and DemoRespawn poll the hero that Build gave them.
 * Navigation is baked later, in BakeNavigation.Start. Zombie and Worm both go through Body, so
 * their physics capsule and navigation agent keep the same size.
 */
using System.Numerics;
using Game.Character;
using Game.Character.CharacterController;
using Game.Character.Demo;
using Game.Combat;
using Game.GlobalComponent;
using Overcity.Engine.Animation;
using Overcity.Engine.Maths;
using Overcity.Engine.Navigation;
using Overcity.Engine.Physics;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scene;

namespace Game.Content;

/// <summary>
/// The camera rig's demo: an arena with the hero, zombies and cave worms that chase and hit him, their kill
/// counter, the hero's health bar and the demo panel of camera modes.
/// </summary>
public static class DemoContent
{
    public const string SceneName = "Sandbox.Demo";

    /// <summary>Half the arena's side, in metres.</summary>
    public const float ArenaHalf = 30f;

    /// <summary>
    /// The clips address segments by index into this array and Worm names its segment objects from
    /// it, so order matters: index 0 is the tail end and index 5 carries the eyes. The loops in
    /// Worm count to 6 by hand and must change along with it.
    /// </summary>
    private static readonly string[] WormBones = ["w0", "w1", "w2", "w3", "w4", "w5"];

    /// <summary>A zombie: the humanoid rig in grey-green, a blend on "Speed", a limp when "Injured", a fall on "Die".</summary>
    public static Template Zombie(HumanoidClips clips)
    {
        // Controller and look are made once per call, outside the builder, so zombies built from
        // this template share them.
        var controller = ZombieController(clips);
        var look = new HumanoidLook(new Color(0.48f, 0.6f, 0.38f), new Color(0.35f, 0.33f, 0.3f), new Color(0.3f, 0.25f, 0.2f), new Color(0.12f, 0.1f, 0.08f));
        return new Template("Zombie", root =>
        {
            root.Layer = GameLayers.Character;
            // Body has to run before MainCollider is set below, because it adds the capsule that
            // GetComponent looks up.
            Body(root, 1.8f, 0.3f);
            var model = root.CreateChild("Model");
            model.Layer = GameLayers.Character;
            var animator = HumanoidRig.BuildAnimated(model, look, controller);
            var zombie = root.AddComponent<Zombie>();
            zombie.MainCollider = root.GetComponent<CapsuleCollider>();
            zombie.animator = animator;
            zombie.HitEffect = HitEffectType.Blood;
        });
    }

    private static AnimatorController ZombieController(HumanoidClips clips)
    {
        var c = new AnimatorController("Zombie");
        c.AddParameter("Speed", AnimatorControllerParameterType.Float);
        c.AddParameter("Injured", AnimatorControllerParameterType.Bool);
        c.AddParameter("Die", AnimatorControllerParameterType.Bool);
        var m = c.AddLayer("Base Layer").StateMachine;
        // The numbers are positions on the Speed axis: a Speed of 0.25 lies midway between Idle at
        // 0 and Walk at 0.5, so the two mix evenly.
        var move = m.AddState("Move", new BlendTree("Move", BlendTreeType.Simple1D, "Speed").AddChild(clips.Idle, 0f).AddChild(clips.Walk, 0.5f).AddChild(clips.Run, 1f));
        var limp = m.AddState("Limp", new BlendTree("Limp", BlendTreeType.Simple1D, "Speed").AddChild(clips.CrouchIdle, 0f).AddChild(clips.CrouchWalk, 0.5f).AddChild(clips.Run, 1f));
        var death = m.AddState("Death", clips.Death);
        m.DefaultState = move;
        // "Injured" switches between walking and limping in both directions, so clearing it brings
        // the normal gait back.
        move.AddTransition(limp).When("Injured").Duration = 0.2f;
        limp.AddTransition(move).WhenNot("Injured").Duration = 0.2f;
        // Both living states need their own way into Death. Death has no transition out, so
        // clearing "Die" does not bring the zombie back to its feet.
        move.AddTransition(death).When("Die").Duration = 0.15f;
        limp.AddTransition(death).When("Die").Duration = 0.15f;
        return c;
    }

    /// <summary>A cave worm: six segments that sway, crawl in waves, rear up to strike and roll over dead.</summary>
    public static Template Worm()
    {
        // Neighbouring segments are one radian apart in phase, which bends the body into a slow
        // curve instead of swinging it stiffly. Rotations are local to the parent segment, so the
        // yaws add up along the chain.
        var idle = new AnimationClip("WormIdle", 3f, WormBones, (t, pose) =>
        {
            for (int i = 0; i < 6; i++)
            {
                pose.Euler(i, 0f, 6f * MathF.Sin((2f * t) + i), 0f);
            }
        });
        // The sine completes one turn in the clip's one second, so the loop joins without a jump.
        // Each segment lags the previous one by 0.9 radians, which makes the wave travel from w0
        // towards w5.
        var move = new AnimationClip("WormMove", 1f, WormBones, (t, pose) =>
        {
            for (int i = 0; i < 6; i++)
            {
                pose.Euler(i, 0f, 18f * MathF.Sin((MathF.Tau * t) - (i * 0.9f)), 0f);
            }
        });
        var attack = new AnimationClip("WormAttack", 1f, WormBones, (t, pose) =>
        {
            // Cutting off the negative half of the sine gives one strike per loop: up by t = 0.25,
            // down again by 0.5, then rest until 1.
            float rear = MathF.Max(0f, MathF.Sin(MathF.Tau * t));
            for (int i = 3; i < 6; i++)
            {
                // Segments 3 to 5 pitch by 28 degrees each on top of their parent, so the last one
                // reaches 84 degrees at the peak while the rear half stays down.
                pose.Euler(i, -28f * rear, 0f, 0f);
            }
        });
        var dead = new AnimationClip("WormDead", 1f, WormBones, (t, pose) =>
        {
            float s = Math.Clamp(t, 0f, 1f);
            // Smoothstep eases the roll in and out: s = 0.5 gives 45 degrees, s = 1 the full 90.
            // Turning segment 0 is enough, since the others are nested under it.
            pose.Euler(0, 0f, 0f, 90f * s * s * (3f - (2f * s)));
            for (int i = 1; i < 6; i++)
            {
                pose.Euler(i, 0f, 12f * s, 0f);
            }
        }, loop: false);
        var flesh = new Material(new Color(0.62f, 0.42f, 0.45f));
        var dark = new Material(new Color(0.08f, 0.05f, 0.05f));
        return new Template("CaveWorm", root =>
        {
            var engine = Overcity.Engine.Engine.Current;
            root.Layer = GameLayers.Character;
            Body(root, 1.2f, 0.45f);
            var bodyObject = root.CreateChild("Body");
            var player = bodyObject.AddComponent<ClipPlayer>();
            player.PlayAutomatically = false;
            var parent = bodyObject.Transform;
            // The first segment starts 1.1 behind the root and the next five follow at 0.44 each,
            // so the last lands 1.1 ahead and the worm is centred on its capsule.
            var at = new Vector3(0f, 0.4f, -1.1f);
            for (int i = 0; i < 6; i++)
            {
                var segment = parent.SceneObject.CreateChild(WormBones[i], at);
                // Tapers both ends: the radii run 0.28, 0.32, 0.36, 0.36, 0.32, 0.28.
                float r = 0.28f + (0.04f * MathF.Min(i, 5 - i));
                // The sphere sits on a child of its own so that its scale is not inherited by the
                // next segment, which would distort the spacing and shape of the chain.
                var shape = segment.CreateChild(WormBones[i] + "_mesh");
                shape.Transform.LocalScale = new Vector3(r * 2f, r * 1.8f, r * 2.2f);
                shape.AddComponent<MeshFilter>().Mesh = engine.Rendering.Primitives.Get(PrimitiveType.Sphere);
                shape.AddComponent<MeshRenderer>().SharedMaterial = flesh;
                // The next segment hangs under this one, which is what lets a clip bend the whole
                // body with local rotations.
                parent = segment.Transform;
                at = new Vector3(0f, 0f, 0.44f);
            }
            // After the loop parent is the last segment, w5, so the eyes go on the head: one pass
            // for side -1, one for side 1.
            for (int side = -1; side <= 1; side += 2)
            {
                var eye = parent.SceneObject.CreateChild("Eye", new Vector3(side * 0.12f, 0.14f, 0.2f));
                eye.Transform.LocalScale = new Vector3(0.08f);
                eye.AddComponent<MeshFilter>().Mesh = engine.Rendering.Primitives.Get(PrimitiveType.Sphere);
                eye.AddComponent<MeshRenderer>().SharedMaterial = dark;
            }
            var worm = root.AddComponent<CaveWorm>();
            worm.MainCollider = root.GetComponent<CapsuleCollider>();
            worm.ClipIdle = idle;
            worm.ClipMove = move;
            worm.ClipAttack = attack;
            worm.ClipDead = dead;
            worm.clipPlayer = player;
            worm.AttackDistance = 2.5f;
        });
    }

    // A kinematic capsule that blows and rays meet, and the agent that plans the way.
    private static void Body(SceneObject root, float height, float radius)
    {
        // Kinematic and without gravity, so collisions and falling do not move the body; its
        // position is left to code.
        var body = root.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        var capsule = root.AddComponent<CapsuleCollider>();
        capsule.Height = height;
        capsule.Radius = radius;
        // Raises the capsule by half its height so that its bottom touches the root's origin,
        // which therefore stands for the feet.
        capsule.Center = new Vector3(0f, height / 2f, 0f);
        var agent = root.AddComponent<NavMeshAgent>();
        agent.Radius = radius;
        agent.Height = height;
    }

    /// <summary>Builds the demo arena into the open scene; returns the hero.</summary>
    public static Player Build()
    {
        var engine = Overcity.Engine.Engine.Current;
        GameLayers.Apply(engine);
        var primitives = engine.Rendering.Primitives;
        var sun = new SceneObject("Sun");
        sun.AddComponent<Light>().Intensity = 1f;
        sun.Transform.Rotation = Quat.Euler(50f, -30f, 0f);
        engine.RenderSettings.SkyTopColor = Color.FromHex("#2B2F3A");
        engine.RenderSettings.SkyHorizonColor = Color.FromHex("#6B6259");
        engine.RenderSettings.AmbientLight = new Color(0.38f, 0.36f, 0.36f);

        // The slab is 1 thick and centred at -0.5, which puts its top at y = 0, the height the
        // hero and the blocks stand on.
        var ground = Block("Ground", new Vector3(0f, -0.5f, 0f), new Vector3(ArenaHalf * 2f, 1f, ArenaHalf * 2f), new Color(0.33f, 0.3f, 0.27f));
        _ = ground;
        for (int i = 0; i < 4; i++)
        {
            float angle = i * 90f;
            // Swings one point at the north edge round the centre: i = 0 gives (0, 1, 30), i = 1
            // gives (30, 1, 0), and so on. The wall then takes the same rotation, so its long side
            // follows the edge.
            var wall = Block("Wall" + i, Vector3.Transform(new Vector3(0f, 1f, ArenaHalf), Quat.Euler(0f, angle, 0f)), new Vector3(ArenaHalf * 2f, 2f, 1f), new Color(0.42f, 0.38f, 0.34f));
            wall.Transform.Rotation = Quat.Euler(0f, angle, 0f);
        }
        Block("Crypt", new Vector3(-8f, 1.5f, 10f), new Vector3(6f, 3f, 4f), new Color(0.45f, 0.45f, 0.48f));
        Block("Tomb", new Vector3(9f, 0.6f, 6f), new Vector3(2f, 1.2f, 4f), new Color(0.5f, 0.5f, 0.52f));
        Block("Tomb2", new Vector3(6f, 0.6f, -9f), new Vector3(4f, 1.2f, 2f), new Color(0.5f, 0.5f, 0.52f));
        new SceneObject("PoolManager").AddComponent<PoolManager>();
        // Bodies drop money and ammunition when they die.
        new SceneObject("PickUpManager").AddComponent<Game.Items.PickUpManager>().Pickups = HumanTargets.PickupTemplates();
        new SceneObject("BloodHitEffect").AddComponent<BloodHitEffect>();

        var heroes = new HeroTemplates();
        var hero = engine.Instantiate(heroes.Hero, new Vector3(0f, 0f, -12f), Quaternion.Identity);
        hero.Name = "Player";
        var rig = CameraRigContent.Build(hero.Transform, 200f);
        var lookAt = new SceneObject("LookAt");
        // Uses the camera root, so this stays after the camera rig is built.
        lookAt.Transform.SetParent(CameraInstance.GetCameraRoot().Transform, false);
        lookAt.AddComponent<LookAtCameraMode>();
        lookAt.AddComponent<LookAtConfig>();
        new SceneObject("PlayerManager").AddComponent<PlayerManager>();
        var player = hero.GetComponent<Player>()!;
        EntityManager.Instance.RegisterPlayer(player);

        var hud = new SceneObject("DemoHud");
        var bar = hud.AddComponent<HealthBar>();
        bar.HealthBarFull = HealthBar.Solid(new Color(0.85f, 0.12f, 0.1f), "HealthFull");
        bar.HealthBarEmpty = HealthBar.Solid(new Color(0.1f, 0.1f, 0.1f, 0.7f), "HealthEmpty");
        hud.AddComponent<DemoHealthFeed>().Player = player;
        hud.AddComponent<ZombieHUD>().Icon = HealthBar.Solid(new Color(0.48f, 0.6f, 0.38f), "ZombieIcon");
        var panel = hud.AddComponent<DummyDemo>();
        panel.Target = hero.Transform;
        hud.AddComponent<HelpScreen>().Player = player;
        hud.AddComponent<DemoRespawn>().Player = player;
        hud.AddComponent<DemoExit>();
        var visitor = hud.AddComponent<SpawnDespawn>();
        visitor.Prefab = new HumanTemplates(HumanoidLook.Default with { Shirt = new Color(0.9f, 0.8f, 0.3f) }, "Visitor").Human;
        visitor.SpawnPoint = new SceneObject("VisitorPoint").Transform;
        visitor.SpawnPoint.SetPositionAndRotation(new Vector3(-6f, 0f, -8f), Quat.Euler(0f, 90f, 0f));

        var spawner = new SceneObject("ZombieSpawner");
        spawner.Transform.Position = new Vector3(0f, 0f, 20f);
        // Turned to face down the arena towards the hero, who starts at z = -12.
        spawner.Transform.Rotation = Quat.Euler(0f, 180f, 0f);
        var spawn = spawner.AddComponent<ZombieSpawner>();
        spawn.ZombiePrefab = Zombie(engine.Animation.HumanoidClips);
        spawn.WormPrefab = Worm();
        spawner.AddComponent<DemoWaves>();

        // The walls and blocks are in the world once the scene is built, so the grid is baked then.
        new SceneObject("Navigation").AddComponent<BakeNavigation>().Region =
            Bounds.FromMinMax(new Vector3(-ArenaHalf, -1f, -ArenaHalf), new Vector3(ArenaHalf, 3f, ArenaHalf));
        _ = rig;
        return player;
    }

    /// <summary>
    /// Takes the centre of the block, not its base, so something standing on the ground needs y at
    /// half its height: the Crypt is 3 high and sits at 1.5. The collider is scaled along with the
    /// cube.
    /// </summary>
    private static SceneObject Block(string name, Vector3 center, Vector3 size, Color color)
    {
        var engine = Overcity.Engine.Engine.Current;
        var o = new SceneObject(name) { Layer = GameLayers.Terrain };
        o.Transform.Position = center;
        o.Transform.LocalScale = size;
        o.AddComponent<MeshFilter>().Mesh = engine.Rendering.Primitives.Get(PrimitiveType.Cube);
        o.AddComponent<MeshRenderer>().SharedMaterial = new Material(color);
        o.AddComponent<BoxCollider>();
        return o;
    }
}

/// <summary>Bakes the walkable grid over a region at the first frame, once the scene's colliders are in the world.</summary>
public sealed class BakeNavigation : Behaviour
{
    public Bounds Region;

    /// <summary>
    /// Runs at the first frame rather than on creation, so Region, assigned after AddComponent, is
    /// already set.
    /// </summary>
    protected override void Start() => Engine.Navigation.Bake(new NavBakeSettings { Region = Region });
}

/// <summary>Shows the hero's health on the demo's health bar.</summary>
public sealed class DemoHealthFeed : Behaviour
{
    public HitEntity? Player;

    protected override void Update()
    {
        if (Player is not null)
        {
            // Sends a percentage, so 45 of 150 becomes 30, and -1 for a dead hero to tell him
            // apart from one at zero health. The floor of 1 on the maximum prevents division by
            // zero.
            HealthBar.Instance?.SetHealth(Player.Dead ? -1f : 100f * Player.Health.Current / MathF.Max(Player.Health.Max, 1f));
        }
    }
}

/// <summary>R brings the dead hero back where he fell, with the camera back on him.</summary>
public sealed class DemoRespawn : Behaviour
{
    public Player? Player;

    protected override void Update()
    {
        // R does nothing while the hero lives, so the steps below run just once per death.
        if (Player is null || !Player.Dead || !Input.GetKeyDown(Overcity.Engine.Input.Key.R))
        {
            return;
        }
        // The ragdoll goes first and the hero is active again before Resurrect runs on him; the
        // camera is retargeted last, when he is back.
        Player.ClearCurrentRagdoll();
        Player.SceneObject.SetActive(true);
        Player.Resurrect();
        var camera = CameraManager.Instance;
        camera?.SetCameraTarget(Player.Transform);
        camera?.ResetCameraMode();
    }
}

/// <summary>A button back to the city.</summary>
public sealed class DemoExit : Behaviour
{
    private void OnGUI()
    {
        if (Overcity.Engine.Gui.GUI.Button(new Rect(Engine.Screen.Width - 140f, 96f, 130f, 26f), "Back to the city"))
        {
            Engine.Scenes.LoadScene(GameScenes.Game);
        }
    }
}

/// <summary>Keeps the arena busy: a zombie and a worm come every few seconds while fewer than six enemies live.</summary>
public sealed class DemoWaves : Behaviour
{
    public const float Period = 6f;
    public const int MaxAlive = 6;

    /// <summary>
    /// Starts below Period so that the first pair comes after one second instead of six.
    /// </summary>
    private float timer = 1f;

    protected override void Update()
    {
        timer -= Time.DeltaTime;
        if (timer > 0f)
        {
            return;
        }
        // Reset before the count, so a full arena is checked again after a whole period and a
        // death in between does not bring a pair at once.
        timer = Period;
        int alive = 0;
        foreach (var enemy in Engine.FindObjectsOfType<EnemyAI>())
        {
            if (!enemy.Dead)
            {
                alive++;
            }
        }
        // A threshold for starting a wave, not a ceiling: with five alive a pair still comes and
        // makes seven.
        if (alive >= MaxAlive)
        {
            return;
        }
        var spawner = ZombieSpawner.Instance;
        if (spawner is null)
        {
            return;
        }
        // The two enemies are mirrored about the spawner: an offset of 5 puts the zombie at x = 5
        // and the worm at x = -5.
        var offset = new Vector3(Random.Range(-8f, 8f), 0f, 0f);
        spawner.SpawnZombie(spawner.Transform.Position + offset);
        spawner.SpawnWorm(spawner.Transform.Position - offset);
    }
}
