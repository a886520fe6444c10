/*
 * Builds a capsule figure and moves it by player input, and toggles a second camera view with a
 * key. Create assembles the figure at the spot it is given, and Start takes the height there as
 * the ground. Each fixed step then reads the input hub and the view camera, moves and turns the
 * root, squashes the body when crouching, and passes a matching mode name to the camera manager.
 * The key switch is a separate behaviour that shares only that camera manager.
 */
using System.Numerics;
using Game.Character;
using Overcity.Engine.Input;
using Overcity.Engine.Maths;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scene;

namespace Game.Content;

/// <summary>
/// A capsule standing in for the hero until the hero arrives: it walks where the input hub's Move points
/// (relative to the camera), sprints, crouches, hops, turns to the camera while aiming, and switches the
/// on-foot camera's parameter mode the way the hero's states will.
/// </summary>
public sealed class StandInHero : Behaviour
{
    public float WalkSpeed = 4f;
    public float SprintSpeed = 9f;
    public float TurnDegreesPerSecond = 540f;

    private Transform? body;
    /// <summary>
    /// Read once in Start and written back into Y on every step that has a camera, so slopes are
    /// not followed and outside changes of height are overwritten.
    /// </summary>
    private float groundY;
    private float hop;
    private float hopVelocity;
    private string cameraMode = "Default";

    public static SceneObject Create(Vector3 position, float yaw)
    {
        var root = new SceneObject("PlayerStandIn") { Tag = Tags.Player };
        root.Transform.SetPositionAndRotation(position, Quat.Euler(0f, yaw, 0f));
        var capsule = new SceneObject("Body");
        capsule.Transform.SetParent(root.Transform, false);
        capsule.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        capsule.AddComponent<MeshFilter>().Mesh = root.Engine.Rendering.Primitives.Get(PrimitiveType.Capsule);
        capsule.AddComponent<MeshRenderer>().SharedMaterial = new Material(new Color(0.85f, 0.2f, 0.2f));
        var visor = new SceneObject("Visor");
        visor.Transform.SetParent(capsule.Transform, false);
        visor.Transform.LocalPosition = new Vector3(0f, 0.55f, 0.38f);
        visor.Transform.LocalScale = new Vector3(0.6f, 0.18f, 0.25f);
        visor.AddComponent<MeshFilter>().Mesh = root.Engine.Rendering.Primitives.Get(PrimitiveType.Cube);
        visor.AddComponent<MeshRenderer>().SharedMaterial = new Material(new Color(0.15f, 0.2f, 0.35f));
        root.AddComponent<StandInHero>().body = capsule.Transform;
        return root;
    }

    protected override void Start() => groundY = Transform.Position.Y;

    protected override void FixedUpdate()
    {
        var manager = CameraManager.Instance;
        if (manager is null || !manager.IsActiveAndEnabled || manager.ViewCamera is null)
        {
            return;
        }
        var hub = InputManager.Instance;
        var move = hub.GetInput(InputType.Move, Vector2.Zero);
        bool sprint = hub.GetInput(InputType.Sprint, false);
        bool crouch = hub.GetInput(InputType.Crouch, false);
        bool aim = hub.GetInput(InputType.Aim, false);
        float dt = Time.DeltaTime;

        var forward = manager.ViewCamera.Transform.Forward;
        var level = Vec3.Normalize(new Vector3(forward.X, 0f, forward.Z));
        var right = new Vector3(level.Z, 0f, -level.X);
        var direction = level * move.Y + right * move.X;
        // Diagonal input (1, 1) has length 1.41 and is cut to 1; a half-tilted stick stays at 0.5
        // and walks at half speed.
        if (direction.LengthSquared() > 1f)
        {
            direction = Vector3.Normalize(direction);
        }
        // Crouch wins over sprint: 4 * 0.5 gives 2 units per second.
        float speed = crouch ? WalkSpeed * 0.5f : sprint ? SprintSpeed : WalkSpeed;
        var position = Transform.Position + direction * (speed * dt);

        if (hub.GetInput(InputType.Jump, false) && hop <= 0f)
        {
            hopVelocity = 5.5f;
        }
        if (hop > 0f || hopVelocity > 0f)
        {
            // From 5.5 up at 14 down, the hop peaks near 1.08 units and lasts about 0.8 seconds.
            hopVelocity -= 14f * dt;
            hop = MathF.Max(0f, hop + hopVelocity * dt);
            if (hop <= 0f)
            {
                hopVelocity = 0f;
            }
        }
        position.Y = groundY + hop;
        Transform.Position = position;

        // Aiming turns the figure even when it stands still; otherwise no input leaves a zero
        // direction and the last rotation is kept.
        var facing = aim ? level : direction;
        if (facing.LengthSquared() > 1e-4f)
        {
            Transform.Rotation = Quat.RotateTowards(Transform.Rotation, Quat.LookRotation(facing), TurnDegreesPerSecond * dt);
        }
        if (body is not null)
        {
            // Scale and centre height shrink together, so the capsule's foot stays at the root.
            body.LocalScale = new Vector3(1f, crouch ? 0.7f : 1f, 1f);
            body.LocalPosition = new Vector3(0f, crouch ? 0.7f : 1f, 0f);
        }

        string wanted = aim ? "Aim" : crouch ? "Crouch" : sprint && move.LengthSquared() > 0.01f ? "Sprint" : "Default";
        // The mode is remembered only once a third-person camera has taken it; under another
        // camera mode the request is tried again next step.
        if (wanted != cameraMode && manager.GetCurrentCameraMode() is ThirdPersonCameraModeBIG onFoot)
        {
            cameraMode = wanted;
            onFoot.SetCameraConfigMode(wanted);
        }
    }
}

/// <summary>F5 shows the circling overview of the city in place of the rig's camera, and back.</summary>
public sealed class OverviewCameraSwitch : Behaviour
{
    public SceneObject? Overview;

    protected override void Update()
    {
        if (Overview is null || !Input.GetKeyDown(Key.F5))
        {
            return;
        }
        // Taken from the object's real state, so the toggle stays right if other code shows or
        // hides it.
        bool show = !Overview.ActiveSelf;
        Overview.SetActive(show);
        CameraManager.Instance?.SetCameraStatus(!show);
    }
}
