using System.Numerics;
using Game.Character.CharacterController;
using Game.Combat;
using Game.Content.City;
using Game.Items;
using Game.Npc;
using Overcity.Engine.Animation;
using Overcity.Engine.Input;
using Overcity.Engine.Maths;
using Overcity.Engine.Physics;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scene;

namespace Game.Content;

/// <summary>
/// People standing about the city as targets, with what their deaths and blows need around them: the pickup
/// manager with its pickup templates, the shared hit effects, and a debug tool that strikes the nearest one.
/// </summary>
public static class HumanTargets
{
    /// <summary>Where the targets stand: on the sidewalk by the player's spawn, and one in the harbour, too deep to stand.</summary>
    public static IReadOnlyList<(Vector3 Position, float Yaw)> Spots(CityLayout layout)
    {
        var spawn = layout.Place("PlayerSpawn").Position;
        float y = CityLayout.CurbHeight;
        return
        [
            (new Vector3(spawn.X + 22f, y, 8f), 180f),
            (new Vector3(spawn.X + 28f, y, 8f), 90f),
            (new Vector3(spawn.X + 34f, y, 8f), 0f),
            (new Vector3(spawn.X + 40f, y, 8f), 270f),
            (new Vector3(-300f, CityLayout.WaterSurfaceY - 3f, CityLayout.WaterfrontZ - 12f), 180f),
        ];
    }

    public static void Build(Overcity.Engine.Engine engine, CityLayout layout)
    {
        var root = new SceneObject("Targets");
        // The blood and sparks that blows and shots leave on them.
        CombatEffectsContent.BuildHitEffects(root.Transform);
        CombatEffectsContent.BuildOlderHitEmitters(root.Transform);
        var pickups = root.CreateChild("PickUpManager").AddComponent<PickUpManager>();
        pickups.Pickups = PickupTemplates();

        var looks = new[]
        {
            HumanoidLook.Default,
            HumanoidLook.Default with { Shirt = new Color(0.75f, 0.2f, 0.2f) },
            HumanoidLook.Default with { Shirt = new Color(0.2f, 0.6f, 0.3f), Trousers = new Color(0.35f, 0.3f, 0.25f) },
            HumanoidLook.Default with { Shirt = new Color(0.9f, 0.8f, 0.3f) },
        };
        var spots = Spots(layout);
        var targets = new List<Human>();
        // Each target's fall is pooled at the start (the targets stand before the pools exist).
        var falls = new List<(Template, int)>();
        for (int i = 0; i < spots.Count; i++)
        {
            var (position, yaw) = spots[i];
            var templates = new HumanTemplates(looks[i % looks.Length], "Human" + i);
            falls.Add((templates.Ragdoll, Game.GlobalComponent.PoolManager.DefaultInitialCount));
            falls.Add((templates.WakeUper, Game.GlobalComponent.PoolManager.DefaultInitialCount));
            var human = HumanTemplates.Place(engine, templates.Human, position, yaw, root.Transform);
            human.SceneObject.Name = "Target " + i;
            AddHealthBar(engine, human);
            targets.Add(human);
        }
        root.AddComponent<HumanTargetsDebug>().Targets = targets;
        root.AddComponent<Game.GlobalComponent.PoolPrewarm>().Prewarm = [.. falls];
    }

    public static void AddHealthBar(Overcity.Engine.Engine engine, Human human)
    {
        var bar = human.SceneObject.CreateChild("HealthBar", new Vector3(0f, HumanTemplates.Height + 0.35f, 0f));
        var back = bar.CreateChild("Back");
        back.Transform.LocalScale = new Vector3(0.8f, 0.08f, 0.02f);
        back.AddComponent<MeshFilter>().Mesh = engine.Rendering.Primitives.Get(PrimitiveType.Cube);
        back.AddComponent<MeshRenderer>().SharedMaterial = new Material(new Color(0.15f, 0.05f, 0.05f)) { Name = "HealthBack" };
        // The front grows from the bar's left end, so its fill scale keeps that end in place.
        var front = bar.CreateChild("Front", new Vector3(-0.4f, 0f, -0.015f));
        var fill = front.CreateChild("Fill", new Vector3(0.4f, 0f, 0f));
        fill.Transform.LocalScale = new Vector3(0.8f, 0.07f, 0.02f);
        fill.AddComponent<MeshFilter>().Mesh = engine.Rendering.Primitives.Get(PrimitiveType.Cube);
        fill.AddComponent<MeshRenderer>().SharedMaterial = new Material(new Color(0.85f, 0.1f, 0.1f)) { Name = "HealthFill" };
        var view = bar.AddComponent<WorldStatBar>();
        view.SpriteFrontTrf = front.Transform;
        view.Setup(human.Health.Max, human.Health.Current);
        human.Health.StatDisplay = view;
    }

    /// <summary>The pickup templates of the city (the drops of the dead among them).</summary>
    public static Template[] PickupTemplates() => ItemsContent.PickupTemplates();
}

/// <summary>
/// Debug keys for the targets: the digits 0 to 6 strike the target nearest to the camera with that damage kind
/// (0 kills outright, 3 also throws it down as a blast would, 5 hurls a heavy ball into its back); 9 brings every
/// target back standing at its spot.
/// </summary>
public sealed class HumanTargetsDebug : Behaviour
{
    public const float SearchRadius = 300f;

    public List<Human> Targets = [];

    private readonly List<(Vector3 Position, Quaternion Rotation)> spots = [];

    /// <summary>What the last key did, for the log and the overlay.</summary>
    public string LastReport { get; private set; } = string.Empty;

    protected override void Start()
    {
        foreach (var t in Targets)
        {
            spots.Add((t.Transform.Position, t.Transform.Rotation));
        }
    }

    protected override void Update()
    {
        for (int k = 0; k <= (int)DamageType.Energy; k++)
        {
            if (Input.GetKeyDown(Key.Digit0 + k))
            {
                Strike((DamageType)k);
            }
        }
        if (Input.GetKeyDown(Key.Digit9))
        {
            ResetTargets();
        }
    }

    /// <summary>The standing living target nearest to the camera (or to the origin without one).</summary>
    public Human? Nearest()
    {
        var from = Camera.Main?.Transform.Position ?? Vector3.Zero;
        Human? best = null;
        float bestDistance = SearchRadius * SearchRadius;
        foreach (var t in Targets)
        {
            if (!t || t.IsDead || t.CurrentRagdoll is not null)
            {
                continue;
            }
            float d = Vector3.DistanceSquared(t.Transform.Position, from);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = t;
            }
        }
        return best;
    }

    /// <summary>Strikes the nearest target with a blow of <paramref name="type"/>.</summary>
    public void Strike(DamageType type) => Strike(Nearest(), type);

    /// <summary>Strikes <paramref name="target"/> with a blow of <paramref name="type"/>.</summary>
    public void Strike(Human? target, DamageType type)
    {
        if (target is null || target.IsDead)
        {
            Report("No target left standing; 9 brings them back");
            return;
        }
        var chest = target.Transform.Position + new Vector3(0f, 1.2f, 0f);
        var from = Camera.Main?.Transform.Position ?? chest - target.Transform.Forward;
        var direction = Vector3.Normalize(chest - from);
        switch (type)
        {
            case DamageType.Instant:
                target.Die();
                break;
            case DamageType.Explosion:
                target.OnHit(type, null, 40f, chest, direction, 0f);
                if (!target.IsDead && !target.RDExpInvul)
                {
                    target.ReplaceOnRagdoll(true, (direction + Vector3.UnitY) * 60f, false);
                }
                break;
            case DamageType.Collision:
                HurlBall(target);
                break;
            default:
                target.OnHit(type, null, type == DamageType.MeleeHit ? 20f : 25f, chest, direction, 0f);
                break;
        }
        Report($"{type} on {target.SceneObject.Name}: health {target.Health.Current:F0}{(target.IsDead ? ", dead" : string.Empty)}");
    }

    /// <summary>Throws a heavy ball into the target's back, hard enough to knock it down.</summary>
    private void HurlBall(Human target)
    {
        var ball = new SceneObject("Ball") { Layer = GameLayers.SmallDynamic };
        ball.Transform.Position = target.Transform.Position + new Vector3(0f, 1f, 0f) - target.Transform.Forward * 1.5f;
        ball.AddComponent<SphereCollider>().Radius = 0.25f;
        ball.AddComponent<MeshFilter>().Mesh = Engine.Rendering.Primitives.Get(PrimitiveType.Sphere);
        ball.Transform.LocalScale = new Vector3(0.5f, 0.5f, 0.5f);
        ball.AddComponent<MeshRenderer>().SharedMaterial = new Material(new Color(0.2f, 0.2f, 0.2f)) { Name = "Ball" };
        var body = ball.AddComponent<Rigidbody>();
        body.Mass = 30f;
        body.Velocity = target.Transform.Forward * 9f;
        Engine.Destroy(ball, 5f);
    }

    /// <summary>Every target back on its spot, alive and full.</summary>
    public void ResetTargets()
    {
        for (int i = 0; i < Targets.Count; i++)
        {
            var t = Targets[i];
            if (!t)
            {
                continue;
            }
            // A target still lying ends its episode first, so that its rig goes back with it.
            var rig = t.CurrentRagdoll?.GetComponentInChildren<RagdollWakeUper>(true);
            if (rig is not null && rig.OriginHitEntity == t)
            {
                rig.DeInitRagdoll(false, false, true);
            }
            t.ClearCurrentRagdoll();
            t.SceneObject.SetActive(true);
            t.Transform.SetPositionAndRotation(spots[i].Position, spots[i].Rotation);
            t.Initialization(true, true);
        }
        Report("Targets back");
    }

    private void Report(string text)
    {
        LastReport = text;
        Engine.Log.Info(text);
    }
}
