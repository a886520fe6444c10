/*
 * Draws wireframes of the live physics and navigation state as a layer of the backend. Draw2D
 * reads the key and flips Visible; it runs after the cameras, so the caption reacts in the same
 * frame and the 3D outlines in the next. Draw3D looks both worlds up in the engine for each
 * camera, skips one that is absent, and passes their contents to DrawCollider, DrawWheel and
 * DrawNavigation. Shapes are worked out in world space and go through GlSpace.ToGl only on their
 * way to raylib, so distances and rotations stay in engine terms.
 */
using System.Numerics;
using Overcity.Engine.Navigation;
using Overcity.Engine.Physics;
using Overcity.Engine.Rendering;
using static Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;

namespace Overcity.Engine.Raylib.Physics;

/// <summary>
/// What physics sees, drawn over the world when F3 is pressed: collider outlines (static grey, moving green,
/// sleeping dark green, kinematic blue, triggers yellow), wheels with their suspension, agents' paths (magenta)
/// and carving obstacles (orange).
/// </summary>
public sealed class PhysicsDebugLayer : IRaylibLayer
{
    // Mesh colliders can hold a city; only triangles this near the camera are outlined.
    private const float MeshDrawRange = 80f;
    /// <summary>
    /// Counted in lines, for one collider in one camera's view: at three lines a triangle, 30000
    /// allows 10000 triangles.
    /// </summary>
    private const int MeshEdgeBudget = 30000;

    private static readonly RColor StaticColor = new(170, 170, 170, 255);
    private static readonly RColor DynamicColor = new(60, 230, 90, 255);
    private static readonly RColor SleepingColor = new(30, 120, 50, 255);
    private static readonly RColor KinematicColor = new(70, 140, 255, 255);
    private static readonly RColor TriggerColor = new(250, 220, 40, 255);
    private static readonly RColor WheelColor = new(255, 255, 255, 255);
    private static readonly RColor PathColor = new(240, 60, 220, 255);
    private static readonly RColor ObstacleColor = new(255, 150, 30, 255);

    private readonly RaylibBackend backend;
    /// <summary>
    /// Scratch space that DrawBox refills completely on each call, which spares an allocation per
    /// box; nothing may rely on its contents between calls.
    /// </summary>
    private readonly Vector3[] corners = new Vector3[8];

    public PhysicsDebugLayer(RaylibBackend backend) => this.backend = backend;

    /// <summary>Whether the view is on (F3 switches it).</summary>
    public bool Visible { get; set; }

    /// <summary>
    /// The backend sorts layers by ascending order, so the caption is painted over layers with a
    /// lower number.
    /// </summary>
    public int Order => 500;

    public void Draw3D(Engine engine, Camera camera)
    {
        if (!Visible)
        {
            return;
        }
        var physics = engine.GetModule<PhysicsWorld>();
        if (physics is not null)
        {
            // Kept in world space, because DrawMesh compares it with world vertices before they
            // are mirrored.
            var eye = camera.Transform.Position;
            var statics = physics.StaticColliders;
            for (int i = 0; i < statics.Count; i++)
            {
                DrawCollider(statics[i], statics[i].IsTrigger ? TriggerColor : StaticColor, eye);
            }
            var bodies = physics.Bodies;
            for (int i = 0; i < bodies.Count; i++)
            {
                var body = bodies[i];
                // Kinematic is tested before sleeping, so a kinematic body stays blue whatever its
                // sleep state; a trigger's yellow overrides all three below.
                var color = body.IsKinematic ? KinematicColor : body.IsSleeping ? SleepingColor : DynamicColor;
                var colliders = body.Colliders;
                for (int k = 0; k < colliders.Count; k++)
                {
                    DrawCollider(colliders[k], colliders[k].IsTrigger ? TriggerColor : color, eye);
                }
            }
            var wheels = physics.Wheels;
            for (int i = 0; i < wheels.Count; i++)
            {
                DrawWheel(wheels[i]);
            }
        }
        var navigation = engine.GetModule<NavigationWorld>();
        if (navigation is not null)
        {
            DrawNavigation(navigation);
        }
    }

    public void Draw2D(Engine engine)
    {
        // The key is read before the visibility check, or a hidden view could not be switched on
        // again. It belongs here and not in Draw3D, which runs once per camera: with two cameras
        // one press would flip the view twice.
        if (engine.Input.GetKeyDown(Input.Key.F3))
        {
            Visible = !Visible;
        }
        if (!Visible)
        {
            return;
        }
        var physics = engine.GetModule<PhysicsWorld>();
        var navigation = engine.GetModule<NavigationWorld>();
        // The navigation suffix belongs to the second branch of the conditional, so it appears
        // only when physics exists and a grid is present.
        string text = physics is null
            ? "Physics view (F3): no physics in this scene"
            : $"Physics view (F3): {physics.BodyCount} bodies, {physics.StaticColliderCount} static colliders, {physics.ContactPairCount} contacts, {physics.JointCount} joints, {physics.Wheels.Count} wheels"
              + (navigation?.Grid is { } grid ? $", nav grid {grid.Width}×{grid.Depth}, {navigation.Agents.Count} agents" : "");
        // Measured so the backdrop fits the text: it starts at x = 6 and the text at 14, leaving 8
        // pixels on either side, hence the width plus 16.
        var size = MeasureTextEx(backend.Font, text, 18, 0);
        DrawRectangle(6, 8, (int)size.X + 16, 28, new RColor(0, 0, 0, 160));
        DrawTextEx(backend.Font, text, new Vector2(14, 13), 18, 0, RColor.White);
    }

    private void DrawCollider(Collider c, RColor color, Vector3 eye)
    {
        if (!c.Enabled)
        {
            return;
        }
        var t = c.Transform;
        switch (c)
        {
            case BoxCollider box:
                // Half extents must be positive, so a mirrored scale loses its sign: size 2 at
                // scale -3 gives 2 × 3 × 0.5 = 3.
                DrawBox(t.TransformPoint(box.Center), box.Size * Vector3.Abs(t.LossyScale) * 0.5f, t.Rotation, color);
                break;
            case SphereCollider sphere:
                {
                    var s = Vector3.Abs(t.LossyScale);
                    // A sphere stays round under uneven scale by taking the largest axis: radius
                    // 0.5 at scale (1, 2, 1) is drawn as 1.
                    DrawSphereWires(GlSpace.ToGl(t.TransformPoint(sphere.Center)), sphere.Radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z)), 6, 10, color);
                    break;
                }
            case CapsuleCollider capsule:
                {
                    // Direction 0 is X and 2 is Z; every other value falls to Y, and the two scale
                    // choices below must follow the same mapping.
                    var axis = capsule.Direction switch { 0 => Vector3.UnitX, 2 => Vector3.UnitZ, _ => Vector3.UnitY };
                    var s = Vector3.Abs(t.LossyScale);
                    float along = capsule.Direction switch { 0 => s.X, 2 => s.Z, _ => s.Y };
                    float across = capsule.Direction switch { 0 => MathF.Max(s.Y, s.Z), 2 => MathF.Max(s.X, s.Y), _ => MathF.Max(s.X, s.Z) };
                    float radius = capsule.Radius * across;
                    // Height includes both caps, so the radius comes off to reach the cap centres:
                    // height 2 and radius 0.5 unscaled give 0.5. A capsule shorter than its own
                    // width clamps to 0 and both centres coincide.
                    float half = MathF.Max(capsule.Height * along * 0.5f - radius, 0f);
                    var center = t.TransformPoint(capsule.Center);
                    var direction = t.TransformDirection(axis);
                    DrawCapsuleWires(GlSpace.ToGl(center - direction * half), GlSpace.ToGl(center + direction * half), radius, 8, 3, color);
                    break;
                }
            case MeshCollider mesh:
                DrawMesh(mesh, color, eye);
                break;
        }
    }

    private void DrawBox(Vector3 center, Vector3 half, Quaternion rotation, RColor color)
    {
        int n = 0;
        // The nesting order fixes the corner numbering the edge loop depends on: x = 1, y = -1, z
        // = 1 lands in slot 5.
        for (int x = -1; x <= 1; x += 2)
        {
            for (int y = -1; y <= 1; y += 2)
            {
                for (int z = -1; z <= 1; z += 2)
                {
                    corners[n++] = GlSpace.ToGl(center + Vector3.Transform(new Vector3(x * half.X, y * half.Y, z * half.Z), rotation));
                }
            }
        }
        // Corner index bits: x = 4, y = 2, z = 1; an edge joins corners one bit apart.
        for (int a = 0; a < 8; a++)
        {
            for (int bit = 1; bit < 8; bit <<= 1)
            {
                // Setting a bit that is already set gives a again and is skipped, so each of the
                // 12 edges is drawn once: corner 5 joins only to 7.
                int b = a | bit;
                if (b != a)
                {
                    DrawLine3D(corners[a], corners[b], color);
                }
            }
        }
    }

    private static void DrawMesh(MeshCollider mesh, RColor color, Vector3 eye)
    {
        var vertices = mesh.Vertices;
        var indices = mesh.Indices;
        var m = mesh.Transform.LocalToWorldMatrix;
        int budget = MeshEdgeBudget;
        // An incomplete trailing triple is ignored. The budget runs out in index order, not by
        // distance, and triangles out of range cost none of it.
        for (int i = 0; i + 2 < indices.Length && budget > 0; i += 3)
        {
            var a = Vector3.Transform(vertices[indices[i]], m);
            // The first corner stands for the whole triangle, so a rejected one costs a single
            // transform; squared lengths avoid a root (80 × 80 = 6400).
            if (Vector3.DistanceSquared(a, eye) > MeshDrawRange * MeshDrawRange)
            {
                continue;
            }
            var b = Vector3.Transform(vertices[indices[i + 1]], m);
            var c = Vector3.Transform(vertices[indices[i + 2]], m);
            DrawLine3D(GlSpace.ToGl(a), GlSpace.ToGl(b), color);
            DrawLine3D(GlSpace.ToGl(b), GlSpace.ToGl(c), color);
            DrawLine3D(GlSpace.ToGl(c), GlSpace.ToGl(a), color);
            budget -= 3;
        }
    }

    private static void DrawWheel(WheelCollider wheel)
    {
        if (!wheel.Enabled)
        {
            return;
        }
        wheel.GetWorldPose(out var center, out var rotation);
        var mount = wheel.Transform.TransformPoint(wheel.Center);
        // The line from mount to wheel centre shows the suspension's current extension, green
        // while the wheel is grounded.
        DrawLine3D(GlSpace.ToGl(mount), GlSpace.ToGl(center), wheel.IsGrounded ? DynamicColor : WheelColor);
        // Both vectors carry the radius as their length and span the wheel's plane, leaving local
        // X as the axle.
        var up = Vector3.Transform(Vector3.UnitY, rotation) * wheel.Radius;
        var forward = Vector3.Transform(Vector3.UnitZ, rotation) * wheel.Radius;
        const int segments = 16;
        var previous = center + up;
        // Starts at the top and steps by 22.5 degrees: i = 4 reaches the forward point, and i = 16
        // returns to the top and closes the rim.
        for (int i = 1; i <= segments; i++)
        {
            float a = i * MathF.PI * 2f / segments;
            var p = center + up * MathF.Cos(a) + forward * MathF.Sin(a);
            DrawLine3D(GlSpace.ToGl(previous), GlSpace.ToGl(p), WheelColor);
            previous = p;
        }
        // A spoke shows the spin.
        DrawLine3D(GlSpace.ToGl(center), GlSpace.ToGl(center + up), WheelColor);
    }

    private void DrawNavigation(NavigationWorld navigation)
    {
        var agents = navigation.Agents;
        for (int i = 0; i < agents.Count; i++)
        {
            var agent = agents[i];
            if (!agent.HasPath)
            {
                continue;
            }
            var path = agent.Path;
            // Raises the path slightly so that ground at the same height does not hide it in the
            // depth test.
            var lift = new Vector3(0f, 0.1f, 0f);
            // Starting at 1 pairs each corner with the one before; a path with fewer than two
            // corners gets no lines, only the steering marker.
            for (int k = 1; k < path.CornerCount; k++)
            {
                DrawLine3D(GlSpace.ToGl(path.GetCorner(k - 1) + lift), GlSpace.ToGl(path.GetCorner(k) + lift), PathColor);
            }
            DrawSphereWires(GlSpace.ToGl(agent.SteeringTarget + lift), 0.15f, 4, 6, PathColor);
        }
        var obstacles = navigation.Obstacles;
        for (int i = 0; i < obstacles.Count; i++)
        {
            var o = obstacles[i];
            var t = o.Transform;
            DrawBox(t.TransformPoint(o.Center), o.Size * Vector3.Abs(t.LossyScale) * 0.5f, t.Rotation, ObstacleColor);
        }
    }
}
