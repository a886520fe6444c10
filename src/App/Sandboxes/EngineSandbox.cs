/*
 * Builds a scene from primitive meshes, with fog, a ring of random blocks, a few shapes in the
 * middle and a checkered board, then leaves two behaviours running. Spin turns the middle cube
 * each frame. OrbitCamera keeps its state as a target point, a distance and two angles, changes
 * them from the input and derives the camera's whole pose from them. Build goes through Shape for
 * single objects, while the blocks are assembled by hand so that they can share materials.
 */
using System.Numerics;
using Overcity.Engine;
using Overcity.Engine.Input;
using Overcity.Engine.Maths;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scene;

namespace Overcity.App.Sandboxes;

/// <summary>A small scene that shows the engine working: ground, boxes, a light and a camera to orbit.</summary>
public static class EngineSandbox
{
    public const string SceneName = "Sandbox";

    public static void Register(Engine.Engine engine) => engine.Scenes.Register(SceneName, Build);

    private static void Build(Scene scene)
    {
        var engine = Engine.Engine.Current;
        var primitives = engine.Rendering.Primitives;
        engine.RenderSettings.Fog = true;
        engine.RenderSettings.FogStartDistance = 40f;
        engine.RenderSettings.FogEndDistance = 160f;
        // Fog in the horizon's colour lets distant ground fade into the sky instead of ending at a
        // visible edge. The colour is read once here, so a later change of sky needs this set
        // again.
        engine.RenderSettings.FogColor = engine.RenderSettings.SkyHorizonColor;

        var sun = new SceneObject("Sun");
        sun.AddComponent<Light>().Intensity = 1.05f;
        sun.Transform.Rotation = Quat.Euler(50f, -30f, 0f);

        var ground = Shape("Ground", primitives.Get(PrimitiveType.Plane), new Color(0.36f, 0.42f, 0.33f));
        ground.Transform.LocalScale = new Vector3(8f, 1f, 8f);

        var random = engine.Random;
        var boxMesh = primitives.Get(PrimitiveType.Cube);
        // These five materials are shared among the blocks, so changing one recolours every block
        // that uses it.
        var palette = new[]
        {
            new Material(Color.FromHex("#C8553D")),
            new Material(Color.FromHex("#F28F3B")),
            new Material(Color.FromHex("#588B8B")),
            new Material(Color.FromHex("#FFD5C2")),
            new Material(Color.FromHex("#2D3047")),
        };
        for (int x = -4; x <= 4; x++)
        {
            for (int z = -4; z <= 4; z++)
            {
                // Skips the nine cells around the origin, leaving room for the shapes below; 72 of
                // the 81 cells get a block.
                if (Math.Abs(x) < 2 && Math.Abs(z) < 2)
                {
                    continue;
                }
                float height = random.Range(1f, 9f);
                var box = new SceneObject($"Block {x},{z}");
                box.AddComponent<MeshFilter>().Mesh = boxMesh;
                box.AddComponent<MeshRenderer>().SharedMaterial = palette[random.Range(0, palette.Length)];
                // Raised by half its height so that its base rests on y = 0: a block 9 high is
                // centred at 4.5.
                box.Transform.Position = new Vector3(x * 6f, height * 0.5f, z * 6f);
                box.Transform.LocalScale = new Vector3(4f, height, 4f);
            }
        }

        var spinner = Shape("Spinner", boxMesh, Color.FromHex("#E4572E"));
        spinner.Transform.Position = new Vector3(0f, 1.5f, 0f);
        spinner.AddComponent<Spin>();
        var ball = Shape("Ball", primitives.Get(PrimitiveType.Sphere), Color.FromHex("#76B041"));
        ball.Transform.Position = new Vector3(2.5f, 0.5f, 0f);
        var capsule = Shape("Capsule", primitives.Get(PrimitiveType.Capsule), Color.FromHex("#17BEBB"));
        capsule.Transform.Position = new Vector3(-2.5f, 1f, 0f);
        var cylinder = Shape("Cylinder", primitives.Get(PrimitiveType.Cylinder), Color.FromHex("#FFC914"));
        cylinder.Transform.Position = new Vector3(0f, 1f, 2.5f);
        cylinder.Transform.LocalScale = new Vector3(1f, 0.5f, 1f);

        // A textured board: a checker drawn in code, tiled twice across.
        var checker = new Texture2D(64, 64, "Checker") { Repeat = true };
        for (int y = 0; y < 64; y++)
        {
            for (int x = 0; x < 64; x++)
            {
                // Integer division groups the pixels into squares of 8: x = 7, y = 0 gives 0 and
                // white, x = 8, y = 0 gives 1 and orange.
                checker.SetPixel(x, y, ((x / 8) + (y / 8)) % 2 == 0 ? Color.White : Color.FromHex("#E4572E"));
            }
        }
        checker.Apply();
        var board = Shape("Board", primitives.Get(PrimitiveType.Quad), Color.White);
        board.Transform.Position = new Vector3(0f, 4f, 6f);
        board.Transform.LocalScale = new Vector3(6f, 3f, 1f);
        // Shape made this material for the board alone, so the texture set on it reaches no other
        // object.
        var boardMaterial = board.GetComponent<MeshRenderer>()!.SharedMaterial!;
        boardMaterial.MainTexture = checker;
        // Eight squares per tile become 16 across and 8 down, which on a 6 by 3 board keeps them
        // square. Going past one tile relies on Repeat being set on the texture.
        boardMaterial.MainTextureScale = new Vector2(2f, 1f);

        var cameraObject = new SceneObject("Main Camera") { Tag = Tags.MainCamera };
        var camera = cameraObject.AddComponent<Camera>();
        camera.FarClipPlane = 400f;
        cameraObject.AddComponent<OrbitCamera>();
    }

    /// <summary>
    /// Makes a new material on each call, so a caller may alter the result without affecting other
    /// shapes.
    /// </summary>
    private static SceneObject Shape(string name, Mesh mesh, Color color)
    {
        var o = new SceneObject(name);
        o.AddComponent<MeshFilter>().Mesh = mesh;
        o.AddComponent<MeshRenderer>().SharedMaterial = new Material(color);
        return o;
    }
}

/// <summary>Turns its object slowly, to show frames advancing.</summary>
public sealed class Spin : Behaviour
{
    public float DegreesPerSecond { get; set; } = 45f;

    /// <summary>
    /// Scaled by the frame's time, so the speed does not depend on the frame rate; at 45 degrees a
    /// second a full turn takes 8 s.
    /// </summary>
    protected override void Update() => Transform.Rotate(0f, DegreesPerSecond * Time.DeltaTime, 0f);
}

/// <summary>A camera that orbits a point: drag with a mouse button, zoom with the wheel, move with WASD.</summary>
public sealed class OrbitCamera : Behaviour
{
    public Vector3 Target { get; set; } = new(0f, 1f, 0f);
    public float Distance { get; set; } = 28f;
    public float Yaw { get; set; } = 35f;
    public float Pitch { get; set; } = 28f;

    /// <summary>
    /// The pose is rebuilt from the four properties each frame, so moving the Transform directly
    /// does not last; set the properties instead.
    /// </summary>
    protected override void LateUpdate()
    {
        var input = Input;
        if (input.GetMouseButton(MouseButton.Left) || input.GetMouseButton(MouseButton.Right))
        {
            Yaw += input.MouseDelta.X * 0.3f;
            // The upper limit stays short of 90, where the view would point straight down and the
            // flattened direction below would have no length to normalize.
            Pitch = Math.Clamp(Pitch - input.MouseDelta.Y * 0.3f, -10f, 89f);
        }
        // Zoom multiplies the distance, so a step is fine close up and coarse far away: a wheel
        // value of 1 takes 28 to 25.2.
        Distance = Math.Clamp(Distance * (1f - input.MouseWheel * 0.1f), 3f, 200f);
        var rotation = Quat.Euler(Pitch, Yaw, 0f);
        var forward = rotation.Rotate(Vector3.UnitZ);
        // Flattened so that the keys slide the target level, whatever the pitch.
        var flatForward = Vector3.Normalize(new Vector3(forward.X, 0f, forward.Z));
        var right = Vector3.Cross(Vector3.UnitY, flatForward);
        var move = Vector3.Zero;
        if (input.GetKey(Key.W))
        {
            move += flatForward;
        }
        if (input.GetKey(Key.S))
        {
            move -= flatForward;
        }
        if (input.GetKey(Key.D))
        {
            move += right;
        }
        if (input.GetKey(Key.A))
        {
            move -= right;
        }
        // Speed grows with distance, about 16.8 units a second at 28. Unscaled time keeps the
        // camera moving while game time is slowed or stopped.
        Target += move * (Distance * 0.6f * Time.UnscaledDeltaTime);
        Transform.SetPositionAndRotation(Target - forward * Distance, rotation);
    }
}
