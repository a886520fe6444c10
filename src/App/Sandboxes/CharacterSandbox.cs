/*
 * Builds a scene in code: a lit lawn with a pool beside it, five people and a fixed camera.
 * Register only stores the builder under its name, and Build does the work when it is called with
 * the scene. Build gives its list of people to the debug component, and ScriptedStrikes reads them
 * back through that component, choosing each one by index. The order of the spots therefore
 * decides who receives which blow.
 */
using System.Numerics;
using Game.Character.CharacterController;
using Game.Content;
using Game.Items;
using Overcity.Engine.Animation;
using Overcity.Engine.Maths;
using Overcity.Engine.Physics;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scene;

namespace Overcity.App.Sandboxes;

/// <summary>
/// People on a lawn beside a pool, struck in turn by bullets, a blast, a heavy ball and a killing blow; one
/// stands in the deep end and drowns. The digit keys strike the nearest one (see the city's debug keys).
/// </summary>
public static class CharacterSandbox
{
    public const string SceneName = "Sandbox.Character";

    public static void Register(Engine.Engine engine) => engine.Scenes.Register(SceneName, Build);

    private static void Build(Scene scene)
    {
        var engine = Engine.Engine.Current;
        GameLayers.Apply(engine);
        var primitives = engine.Rendering.Primitives;

        var sun = new SceneObject("Sun");
        sun.AddComponent<Light>().Intensity = 1.05f;
        sun.Transform.Rotation = Quat.Euler(50f, -30f, 0f);

        var ground = new SceneObject("Ground") { Layer = GameLayers.Terrain };
        // A box one unit thick centred at -0.5 has its top at y = 0, the height the first four
        // people are placed at.
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(30f, 1f, 30f);
        var lawn = ground.CreateChild("Lawn", new Vector3(0f, 0.5f, 0f));
        lawn.Transform.LocalScale = new Vector3(3f, 1f, 3f);
        lawn.AddComponent<MeshFilter>().Mesh = primitives.Get(PrimitiveType.Plane);
        lawn.AddComponent<MeshRenderer>().SharedMaterial = new Material(new Color(0.36f, 0.42f, 0.33f));

        // The pool: a water volume standing at its surface, sunk beside the lawn.
        var water = new SceneObject("Pool") { Layer = GameLayers.Water };
        water.Transform.Position = new Vector3(0f, 0f, 20f);
        var trigger = water.AddComponent<BoxCollider>();
        trigger.Size = new Vector3(10f, 6f, 10f);
        // The box hangs below its object: a height of 6 centred at -3 fills y = -6 to 0, so the
        // object's own height is the water line. In z it runs from 15 to 25, starting where the
        // ground ends.
        trigger.Center = new Vector3(0f, -3f, 0f);
        trigger.IsTrigger = true;
        var surface = water.CreateChild("Surface");
        surface.Transform.LocalScale = new Vector3(1f, 1f, 1f);
        surface.AddComponent<MeshFilter>().Mesh = primitives.Get(PrimitiveType.Plane);
        surface.AddComponent<MeshRenderer>().SharedMaterial = new Material(new Color(0.16f, 0.42f, 0.55f, 0.7f));

        var root = new SceneObject("Targets");
        root.CreateChild("BloodHitEffect").AddComponent<Game.Combat.BloodHitEffect>();
        var pickups = root.CreateChild("PickUpManager").AddComponent<PickUpManager>();
        pickups.Pickups = HumanTargets.PickupTemplates();
        var shirts = new[] { "#3359BF", "#BF3333", "#339955", "#E6CC4D", "#8844AA" };
        // Four stand 4 units apart on the lawn, and the fifth starts 3.5 below the pool's surface.
        // Each spot takes the shirt at its own index, so a new spot needs a new shirt colour too.
        var spots = new[]
        {
            new Vector3(-6f, 0f, 0f), new Vector3(-2f, 0f, 0f), new Vector3(2f, 0f, 0f), new Vector3(6f, 0f, 0f), new Vector3(0f, -3.5f, 20f),
        };
        var targets = new List<Human>();
        for (int i = 0; i < spots.Length; i++)
        {
            // The shirt colour is part of the look the templates are built from, so each person
            // gets a set of templates of his own.
            var look = HumanoidLook.Default with { Shirt = Color.FromHex(shirts[i]) };
            var templates = new HumanTemplates(look, "Human" + i);
            var human = HumanTemplates.Place(engine, templates.Human, spots[i], 180f, root.Transform);
            human.SceneObject.Name = "Target " + i;
            HumanTargets.AddHealthBar(engine, human);
            targets.Add(human);
        }
        var debug = root.AddComponent<HumanTargetsDebug>();
        debug.Targets = targets;
        root.AddComponent<ScriptedStrikes>().Debug = debug;

        var cameraObject = new SceneObject("Main Camera") { Tag = Tags.MainCamera };
        cameraObject.AddComponent<Camera>().FarClipPlane = 200f;
        cameraObject.Transform.Position = new Vector3(0f, 6f, -14f);
        cameraObject.Transform.LookAt(new Vector3(0f, 1f, 4f));
    }
}

/// <summary>Strikes the sandbox's targets in turn so that a short run shows each reaction.</summary>
public sealed class ScriptedStrikes : Behaviour
{
    public HumanTargetsDebug Debug = null!;

    /// <summary>
    /// Kept in ascending time, because Update stops at the first entry that is not yet due. Target
    /// is an index into Debug.Targets; index 4, the one in the pool, is left out so that only the
    /// water acts on him.
    /// </summary>
    private readonly (float Time, int Target, DamageType Type)[] script =
    [
        (0.4f, 0, DamageType.Bullet),
        (0.6f, 0, DamageType.Bullet),
        (0.8f, 1, DamageType.Explosion),
        (1.0f, 2, DamageType.Collision),
        (1.2f, 3, DamageType.Instant),
    ];

    /// <summary>
    /// Index of the first entry not yet played; it only grows, so no strike repeats.
    /// </summary>
    private int next;

    protected override void Update()
    {
        // A loop, so a long frame catches up: if the first update comes at 0.7 s, the entries for
        // 0.4 and 0.6 both play in it.
        while (next < script.Length && Time.TimeSinceLevelLoad >= script[next].Time)
        {
            var (_, target, type) = script[next++];
            Debug.Strike(Debug.Targets[target], type);
        }
    }
}
