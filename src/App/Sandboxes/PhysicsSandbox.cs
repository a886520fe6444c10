/*
 * Builds a physics playground in code and holds the small behaviours that keep it moving. Build
 * lays down the ground, crates, ramp, ragdoll, car, van and walker, then adds a keys object and an
 * orbit camera. The car's keys are read in the fixed step and turned into wheel torques, while its
 * tyres are separate objects that copy the wheel poses later in the frame. The walker depends on a
 * navigation grid baked at start over a region that must hold its patrol points and the van
 * between them. DropRagdoll is shared by the first build and the R key.
 */
using System.Numerics;
using Overcity.Engine.Input;
using Overcity.Engine.Maths;
using Overcity.Engine.Navigation;
using Overcity.Engine.Physics;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scene;

namespace Overcity.App.Sandboxes;

/// <summary>
/// Physics to play with: a stack of crates, a ragdoll that falls (R drops another), a four-wheeled test car
/// driven with the arrow keys (space brakes), balls thrown at the stack with B, and a walker that goes round a
/// parked van to the far corner and back. F3 shows what physics sees.
/// </summary>
public static class PhysicsSandbox
{
    public const string SceneName = "Sandbox.Physics";

    public static void Register(Engine.Engine engine) => engine.Scenes.Register(SceneName, Build);

    private static void Build(Scene scene)
    {
        var engine = Engine.Engine.Current;
        var primitives = engine.Rendering.Primitives;
        SandboxStage.SunAndGround(primitives, 8f);
        var slab = new SceneObject("Ground Collider");
        // The slab is 1 thick and centred at -0.5, which puts its top face at y = 0, the level the
        // other heights here are measured from.
        slab.Transform.Position = new Vector3(0f, -0.5f, 0f);
        slab.AddComponent<BoxCollider>().Size = new Vector3(80f, 1f, 80f);

        var crate = new Material(Color.FromHex("#F28F3B"));
        // A pyramid of 5 + 4 + 3 + 2 + 1 = 15 crates.
        for (int level = 0; level < 5; level++)
        {
            for (int i = 0; i < 5 - level; i++)
            {
                // Spacing of 1.02 and 1.01 leaves small gaps between crates one unit wide, so they
                // do not start out overlapping and push each other apart. Each level shifts by
                // 0.51, half a spacing, to rest across two crates below: the first crate of level
                // 1 is at x = -7.49, y = 1.51.
                var box = Solid("Crate", primitives.Get(PrimitiveType.Cube), crate, new Vector3(-8f + i * 1.02f + level * 0.51f, 0.5f + level * 1.01f, 6f));
                box.AddComponent<BoxCollider>();
                box.AddComponent<Rigidbody>().Mass = 20f;
            }
        }

        var ramp = Solid("Ramp", primitives.Get(PrimitiveType.Cube), new Material(new Color(0.55f, 0.55f, 0.6f)), new Vector3(8f, 0.4f, 10f));
        ramp.Transform.LocalScale = new Vector3(4f, 0.3f, 6f);
        // Tilted 8 degrees over a length of 6, it rises about 0.84 (6 × sin 8°). With its centre
        // at 0.4, the middle of the low end comes down to about ground level.
        ramp.Transform.Rotation = Quat.Euler(-8f, 0f, 0f);
        ramp.AddComponent<BoxCollider>();

        DropRagdoll(new Vector3(-3f, 3f, 2f));

        BuildCar(primitives, new Vector3(0f, 1f, -12f));

        // Covers x from 11 to 13 and z from -6.5 to -1.5, squarely across the straight line
        // between the patrol points at z = -4, so the walker has to find a way round.
        var van = Solid("Parked Van", primitives.Get(PrimitiveType.Cube), new Material(Color.FromHex("#17BEBB")), new Vector3(12f, 1f, -4f));
        van.Transform.LocalScale = new Vector3(2f, 2f, 5f);
        van.AddComponent<BoxCollider>();
        var obstacle = van.AddComponent<NavMeshObstacle>();
        obstacle.CarveOnlyStationary = false;
        obstacle.Carving = true;

        // Colliders join the world when the scene has been built, so the grid is baked at the first frame.
        new SceneObject("Navigation").AddComponent<BakeOnStart>().Region = Bounds.FromMinMax(new Vector3(0f, -1f, -20f), new Vector3(24f, 3f, 4f));
        var walker = Solid("Walker", primitives.Get(PrimitiveType.Capsule), new Material(Color.FromHex("#76B041")), new Vector3(4f, 1f, -4f));
        walker.Transform.LocalScale = new Vector3(0.6f, 0.5f, 0.6f);
        var agent = walker.AddComponent<NavMeshAgent>();
        // The capsule mesh is 2 tall and scaled by 0.5, so the walker is 1 tall with its origin in
        // the middle; the offset of 0.5 puts its underside on the ground.
        agent.BaseOffset = 0.5f;
        // Both points lie inside the baked region. The second is where the walker begins, so the
        // first trip goes to the far corner.
        walker.AddComponent<Patrol>().Points = [new Vector3(20f, 0f, -4f), new Vector3(4f, 0f, -4f)];

        new SceneObject("Controls").AddComponent<SandboxKeys>();

        var cameraObject = new SceneObject("Main Camera") { Tag = Tags.MainCamera };
        cameraObject.AddComponent<Camera>().FarClipPlane = 300f;
        var orbit = cameraObject.AddComponent<OrbitCamera>();
        orbit.Target = new Vector3(-1f, 0.5f, 0f);
        orbit.Distance = 22f;
    }

    /// <summary>
    /// Makes an object that is only drawn. Callers add a collider or a body themselves, which is
    /// why the walker can go without either.
    /// </summary>
    private static SceneObject Solid(string name, Mesh mesh, Material material, Vector3 position)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.AddComponent<MeshFilter>().Mesh = mesh;
        o.AddComponent<MeshRenderer>().SharedMaterial = material;
        return o;
    }

    /// <summary>A standing figure of named bones, made into a ragdoll with a shape drawn for each bone.</summary>
    internal static Ragdoll DropRagdoll(Vector3 feet)
    {
        var engine = Engine.Engine.Current;
        var root = new SceneObject("Figure");
        root.Transform.Position = feet;
        root.Transform.Rotation = Quat.Euler(0f, engine.Random.Range(0f, 360f), 0f);
        // Each offset is relative to the parent bone, so heights add up: the head is at 1 + 0.15 +
        // 0.2 + 0.3 = 1.65 above the feet, and the shins start at 1 - 0.05 - 0.45 = 0.5.
        var hips = root.CreateChild("hips", new Vector3(0f, 1f, 0f));
        var spine = hips.CreateChild("spine", new Vector3(0f, 0.15f, 0f));
        var chest = spine.CreateChild("chest", new Vector3(0f, 0.2f, 0f));
        chest.CreateChild("head", new Vector3(0f, 0.3f, 0f));
        var armL = chest.CreateChild("upper_arm.L", new Vector3(-0.2f, 0.2f, 0f));
        armL.CreateChild("forearm.L", new Vector3(-0.3f, 0f, 0f));
        var armR = chest.CreateChild("upper_arm.R", new Vector3(0.2f, 0.2f, 0f));
        armR.CreateChild("forearm.R", new Vector3(0.3f, 0f, 0f));
        var thighL = hips.CreateChild("thigh.L", new Vector3(-0.1f, -0.05f, 0f));
        thighL.CreateChild("shin.L", new Vector3(0f, -0.45f, 0f));
        var thighR = hips.CreateChild("thigh.R", new Vector3(0.1f, -0.05f, 0f));
        thighR.CreateChild("shin.R", new Vector3(0f, -0.45f, 0f));
        // The whole skeleton has to stand before this call, which gets only the root and works
        // from the bones beneath it.
        var ragdoll = RagdollBuilder.Build(root.Transform, 70f);
        var skin = new Material(Color.FromHex("#E0B090"));
        var primitives = engine.Rendering.Primitives;
        foreach (var body in ragdoll.Bodies.Values)
        {
            // One drawn child per collider, so the figure shows the shapes physics uses. The child
            // takes the collider's centre and size in the bone's own space and so moves with the
            // bone.
            foreach (var c in body.GetComponents<Collider>())
            {
                var look = body.SceneObject.CreateChild("Look");
                look.AddComponent<MeshRenderer>().SharedMaterial = skin;
                var filter = look.AddComponent<MeshFilter>();
                switch (c)
                {
                    case BoxCollider box:
                        filter.Mesh = primitives.Get(PrimitiveType.Cube);
                        look.Transform.LocalPosition = box.Center;
                        look.Transform.LocalScale = box.Size;
                        break;
                    case SphereCollider sphere:
                        filter.Mesh = primitives.Get(PrimitiveType.Sphere);
                        look.Transform.LocalPosition = sphere.Center;
                        // The sphere mesh is one unit across, so the scale is the diameter.
                        look.Transform.LocalScale = new Vector3(sphere.Radius * 2f);
                        break;
                    case CapsuleCollider capsule:
                        filter.Mesh = primitives.Get(PrimitiveType.Capsule);
                        look.Transform.LocalPosition = capsule.Center;
                        // The capsule mesh stands along y. Direction 0 lies along x and 2 along z,
                        // so those get a quarter turn; the rest stay upright.
                        look.Transform.LocalRotation = capsule.Direction switch
                        {
                            0 => Quat.Euler(0f, 0f, 90f),
                            2 => Quat.Euler(90f, 0f, 0f),
                            _ => Quaternion.Identity,
                        };
                        // The mesh is 1 wide and 2 tall, hence the doubled radius and halved
                        // height: radius 0.08 and height 0.5 give a scale of 0.16, 0.25, 0.16.
                        look.Transform.LocalScale = new Vector3(capsule.Radius * 2f, capsule.Height * 0.5f, capsule.Radius * 2f);
                        break;
                }
            }
        }
        return ragdoll;
    }

    private static void BuildCar(Primitives primitives, Vector3 at)
    {
        var car = new SceneObject("Test Car");
        car.Transform.Position = at;
        var hull = new Material(Color.FromHex("#C0392B"));
        var look = car.CreateChild("Hull");
        look.AddComponent<MeshFilter>().Mesh = primitives.Get(PrimitiveType.Cube);
        look.AddComponent<MeshRenderer>().SharedMaterial = hull;
        look.Transform.LocalPosition = new Vector3(0f, 0.35f, 0f);
        look.Transform.LocalScale = new Vector3(1.8f, 0.7f, 4f);
        var box = car.AddComponent<BoxCollider>();
        // Size and centre match the drawn hull. The underside is level with the car's origin, and
        // the wheels are mounted 0.1 above it.
        box.Size = new Vector3(1.8f, 0.7f, 4f);
        box.Center = new Vector3(0f, 0.35f, 0f);
        var tyre = new Material(new Color(0.1f, 0.1f, 0.1f));
        var wheels = new List<WheelCollider>();
        // Front wheels have positive z. CarDriver uses the same sign to decide which wheels steer,
        // so moving a mount across zero changes the steering too.
        foreach (var (x, z) in new[] { (-0.85f, 1.3f), (0.85f, 1.3f), (-0.85f, -1.3f), (0.85f, -1.3f) })
        {
            var mount = car.CreateChild(z > 0f ? "Front Wheel" : "Rear Wheel", new Vector3(x, 0.1f, z));
            var wheel = mount.AddComponent<WheelCollider>();
            wheel.Radius = 0.38f;
            wheel.SuspensionDistance = 0.25f;
            wheels.Add(wheel);
            // Not a child of the car: WheelLook writes its world pose each frame.
            var tyreLook = new SceneObject("Tyre");
            tyreLook.AddComponent<MeshFilter>().Mesh = primitives.Get(PrimitiveType.Cylinder);
            tyreLook.AddComponent<MeshRenderer>().SharedMaterial = tyre;
            var follow = tyreLook.AddComponent<WheelLook>();
            follow.Wheel = wheel;
        }
        var body = car.AddComponent<Rigidbody>();
        body.Mass = 1200f;
        // Below the underside of the hull box, since a low centre of mass makes the car harder to
        // roll over in bends.
        body.CenterOfMass = new Vector3(0f, -0.1f, 0f);
        // Added after the rigidbody, because CarDriver looks the body up once, in Awake.
        var driver = car.AddComponent<CarDriver>();
        driver.Wheels = [.. wheels];
    }
}

/// <summary>Drives a wheeled body from the arrow keys: up drives, down brakes then reverses, left and right steer, space brakes.</summary>
public sealed class CarDriver : Behaviour
{
    public WheelCollider[] Wheels = [];
    public float MotorTorque = 900f;
    public float BrakeTorque = 3000f;
    public float MaxSteer = 30f;
    private Rigidbody? body;

    protected override void Awake() => body = GetComponent<Rigidbody>();

    protected override void FixedUpdate()
    {
        // Opposite keys cancel out, so Up and Down together count as no throttle.
        float throttle = (Input.GetKey(Key.Up) ? 1f : 0f) - (Input.GetKey(Key.Down) ? 1f : 0f);
        float steer = (Input.GetKey(Key.Right) ? 1f : 0f) - (Input.GetKey(Key.Left) ? 1f : 0f);
        // Speed along the car's nose, negative when rolling backwards. Without a body it counts as
        // 0, and then only space brakes.
        float forwardSpeed = body is null ? 0f : Vector3.Dot(body.Velocity, Transform.Forward);
        // A key against the motion brakes first and drives once the speed is within 0.5. At 10
        // forward, Down gives brake torque 3000 and no motor; from 0.5 down it gives motor torque
        // -900.
        bool braking = Input.GetKey(Key.Space) || (throttle < 0f && forwardSpeed > 0.5f) || (throttle > 0f && forwardSpeed < -0.5f);
        for (int i = 0; i < Wheels.Length; i++)
        {
            var w = Wheels[i];
            w.MotorTorque = braking ? 0f : throttle * MotorTorque;
            // With no throttle a light 30 slows the car as it coasts; while driving, the brake is
            // fully off.
            w.BrakeTorque = braking ? BrakeTorque : throttle == 0f ? 30f : 0f;
            if (w.Transform.LocalPosition.Z > 0f)
            {
                w.SteerAngle = steer * MaxSteer;
            }
        }
    }
}

/// <summary>Puts a tyre where its wheel collider says the wheel is.</summary>
public sealed class WheelLook : Behaviour
{
    public WheelCollider? Wheel;

    /// <summary>
    /// Runs in LateUpdate so the tyre is placed after the frame's ordinary updates.
    /// </summary>
    protected override void LateUpdate()
    {
        if (Wheel is null)
        {
            return;
        }
        Wheel.GetWorldPose(out var position, out var rotation);
        // The cylinder stands along y; lay it along the axle.
        Transform.SetPositionAndRotation(position, rotation * Quat.Euler(0f, 0f, 90f));
        // The turned cylinder's y is now the axle, so x and z carry the diameter: radius 0.38
        // gives 0.76.
        Transform.LocalScale = new Vector3(Wheel.Radius * 2f, 0.15f, Wheel.Radius * 2f);
    }
}

/// <summary>Bakes the walkable grid over a region once the scene's colliders are in the world.</summary>
public sealed class BakeOnStart : Behaviour
{
    public Bounds Region;

    /// <summary>
    /// Region is assigned after the component has been added, so it is read in Start and not in
    /// Awake.
    /// </summary>
    protected override void Start() => Engine.Navigation.Bake(new NavBakeSettings { Region = Region });
}

/// <summary>Walks an agent back and forth between points.</summary>
public sealed class Patrol : Behaviour
{
    public Vector3[] Points = [];
    private NavMeshAgent? agent;
    /// <summary>
    /// Index of the point to head for next; it wraps to 0 after the last.
    /// </summary>
    private int next;
    /// <summary>
    /// Seconds left to stand still. It starts at 0, so the first trip begins at once.
    /// </summary>
    private float wait;

    protected override void Start() => agent = GetComponent<NavMeshAgent>();

    protected override void Update()
    {
        if (agent is null || Points.Length == 0)
        {
            return;
        }
        // Still walking. The pause below does not count down until the agent is within 0.05 of its
        // goal or has no path.
        if (agent.HasPath && agent.RemainingDistance > 0.05f)
        {
            return;
        }
        wait -= Time.DeltaTime;
        if (wait > 0f)
        {
            return;
        }
        // Set on departure but used up only after arrival, giving a one second rest at each point.
        // If no path comes of the request, the next point is tried after the same second.
        wait = 1f;
        agent.SetDestination(Points[next]);
        next = (next + 1) % Points.Length;
    }
}

/// <summary>R drops a ragdoll, B throws a ball at the crates.</summary>
public sealed class SandboxKeys : Behaviour
{
    protected override void Update()
    {
        if (Input.GetKeyDown(Key.R))
        {
            // Lands in a random spot on the near side of the crates, whose closest faces are at z
            // = 5.5.
            PhysicsSandbox.DropRagdoll(new Vector3(Random.Range(-4f, 0f), 4f, Random.Range(0f, 4f)));
        }
        if (Input.GetKeyDown(Key.B))
        {
            var ball = new SceneObject("Ball");
            ball.Transform.Position = new Vector3(-6f, 2f, -4f);
            ball.AddComponent<MeshFilter>().Mesh = Engine.Rendering.Primitives.Get(PrimitiveType.Sphere);
            ball.AddComponent<MeshRenderer>().SharedMaterial = new Material(Color.FromHex("#F4D35E"));
            ball.AddComponent<SphereCollider>();
            var body = ball.AddComponent<Rigidbody>();
            body.Mass = 30f;
            // At 18 along z the ball covers the 10 units to the crates' row in a little over half
            // a second; the upward 3 offsets part of its fall on the way. Its x of -6 is near the
            // middle of the bottom row.
            body.Velocity = new Vector3(0f, 3f, 18f);
            // Thrown balls go after 12 seconds, so they do not pile up.
            Engine.Destroy(ball, 12f);
        }
    }
}
