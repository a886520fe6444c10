/*
 * Builds simple models in code from the engine's primitive meshes: accessories worn by a
 * character, and display versions of shop items. A public factory captures its colour or look and
 * returns a named template whose callback fills the root object it is given. The callbacks mostly
 * go through their class's own Piece helper, which adds one child with a mesh and a new material;
 * Figure instead hands its root to the humanoid rig. Neither class keeps any state, so two calls
 * with the same arguments describe the same model independently.
 */
using System.Numerics;
using Overcity.Engine.Maths;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scene;

namespace Game.Content;

/// <summary>The worn accessories' models, each a few primitives around its placeholder's origin.</summary>
public static class AccessoryModels
{
    /// <summary>
    /// The dome takes the given colour and the brim a darker one, so a single argument colours the
    /// whole cap. The brim's centre lies at z 0.14, well ahead of the dome's 0.005: positive z is
    /// the front of the head.
    /// </summary>
    public static Template Cap(Color color) => new("Cap", root =>
    {
        Piece(root, PrimitiveType.Sphere, new Vector3(0f, -0.04f, 0.005f), new Vector3(0.225f, 0.15f, 0.235f), color);
        Piece(root, PrimitiveType.Cube, new Vector3(0f, -0.07f, 0.14f), new Vector3(0.17f, 0.015f, 0.1f), color.Darker());
    });

    /// <summary>A helm that covers the hat, mask and glasses slots: one model on the hat's placeholder.</summary>
    public static Template Helm(Color color) => new("Helm", root =>
    {
        Piece(root, PrimitiveType.Sphere, new Vector3(0f, -0.11f, 0.01f), new Vector3(0.26f, 0.3f, 0.27f), color);
        // Darkened twice, so the strip has 0.6 * 0.6 = 0.36 of the helm's brightness. The crest
        // below it has a fixed red that ignores the colour argument.
        Piece(root, PrimitiveType.Cube, new Vector3(0f, -0.12f, 0.13f), new Vector3(0.2f, 0.025f, 0.03f), color.Darker().Darker());
        Piece(root, PrimitiveType.Cube, new Vector3(0f, 0.04f, -0.02f), new Vector3(0.03f, 0.07f, 0.2f), new Color(0.7f, 0.1f, 0.1f));
    });

    public static Template Sunglasses(Color color) => new("Sunglasses", root =>
    {
        // With a cube mesh one unit wide, the lenses run from 0.01 to 0.08 on either side of the
        // centre. The 0.2 wide bar bridges the gap between them and reaches 0.02 past each outer
        // edge.
        Piece(root, PrimitiveType.Cube, new Vector3(-0.045f, 0.005f, 0.015f), new Vector3(0.07f, 0.04f, 0.012f), color);
        Piece(root, PrimitiveType.Cube, new Vector3(0.045f, 0.005f, 0.015f), new Vector3(0.07f, 0.04f, 0.012f), color);
        Piece(root, PrimitiveType.Cube, new Vector3(0f, 0.015f, 0.015f), new Vector3(0.2f, 0.012f, 0.012f), color);
    });

    public static Template Bandana(Color color) => new("Bandana", root =>
        Piece(root, PrimitiveType.Cube, new Vector3(0f, -0.02f, 0.005f), new Vector3(0.2f, 0.08f, 0.03f), color));

    public static Template Bracelet(Color color) => new("Bracelet", root =>
        Piece(root, PrimitiveType.Cylinder, Vector3.Zero, new Vector3(0.09f, 0.02f, 0.09f), color));

    public static Template Knuckles(Color color) => new("Knuckles", root =>
        Piece(root, PrimitiveType.Cube, new Vector3(0f, -0.01f, 0.012f), new Vector3(0.07f, 0.025f, 0.02f), color));

    public static Template PalmPad(Color color) => new("PalmPad", root =>
        Piece(root, PrimitiveType.Cube, Vector3.Zero, new Vector3(0.055f, 0.07f, 0.01f), color));

    public static Template ToeCap(Color color) => new("ToeCap", root =>
        Piece(root, PrimitiveType.Cube, new Vector3(0f, 0f, 0.02f), new Vector3(0.1f, 0.06f, 0.06f), color));

    /// <summary>
    /// Scale goes on the new child and not on the root, so the pieces of one model never stretch
    /// each other. The centre is measured from the root's origin, which is the placeholder for a
    /// worn model.
    /// </summary>
    private static void Piece(SceneObject root, PrimitiveType shape, Vector3 center, Vector3 size, Color color)
    {
        // The name joins the root's name and the shape, so equal shapes share it: a helm has two
        // cubes with one name. Don't rely on it to find a single piece.
        var o = root.CreateChild(root.Name + "_" + shape, center);
        o.Transform.LocalScale = size;
        o.AddComponent<MeshFilter>().Mesh = root.Engine.Rendering.Primitives.Get(shape);
        o.AddComponent<MeshRenderer>().SharedMaterial = new Material(color) { Name = root.Name };
    }

    /// <summary>
    /// Scales the three colour channels by 0.6 and keeps the alpha, so a see-through colour stays
    /// equally see-through.
    /// </summary>
    private static Color Darker(this Color c) => new(c.R * 0.6f, c.G * 0.6f, c.B * 0.6f, c.A);
}

/// <summary>The models the preview room puts on its counter for items that are not worn: a few primitives per icon shape.</summary>
public static class PreviewModels
{
    /// <summary>
    /// Chooses the pieces by icon shape alone; the name only labels the template. A shape without a
    /// case of its own gets the orb of the default branch, so a new icon shape still shows
    /// something.
    /// </summary>
    public static Template Of(string name, IconShape shape, Color color) => new(name + "Preview", root =>
    {
        // The second tone for grips, stocks and trims, at half brightness. Its alpha is set to 1
        // whatever the item's colour has.
        var dark = new Color(color.R * 0.5f, color.G * 0.5f, color.B * 0.5f, 1f);
        switch (shape)
        {
            case IconShape.Pistol:
                Piece(root, PrimitiveType.Cube, new Vector3(0f, 0.08f, 0f), new Vector3(0.05f, 0.05f, 0.3f), color);
                Piece(root, PrimitiveType.Cube, new Vector3(0f, -0.02f, -0.1f), new Vector3(0.045f, 0.16f, 0.06f), dark);
                break;
            case IconShape.Rifle:
                Piece(root, PrimitiveType.Cube, new Vector3(0f, 0.05f, 0f), new Vector3(0.06f, 0.08f, 0.8f), color);
                Piece(root, PrimitiveType.Cube, new Vector3(0f, -0.05f, -0.3f), new Vector3(0.05f, 0.15f, 0.18f), dark);
                Piece(root, PrimitiveType.Cube, new Vector3(0f, -0.06f, 0.05f), new Vector3(0.04f, 0.16f, 0.06f), dark);
                // The fore grip, where the mannequin's left hand goes.
                var grip = root.CreateChild("LeftHandGrip", new Vector3(0f, -0.01f, 0.25f)).AddComponent<Game.Combat.PreviewHandTarget>();
                // The elbow hint is a child of the root, not of the grip, so its offset is
                // measured from the weapon's origin and doesn't follow the grip if that is moved.
                grip.LeftHandHintOnWeapon = root.CreateChild("LeftElbowHint", new Vector3(-0.3f, -0.25f, 0.05f)).Transform;
                break;
            case IconShape.Launcher:
                // A cylinder stands along y; the quarter turn about x lays the tube along z, the
                // way the pistol's and rifle's long parts run.
                Piece(root, PrimitiveType.Cylinder, new Vector3(0f, 0.06f, 0f), new Vector3(0.14f, 0.45f, 0.14f), color, Quat.Euler(90f, 0f, 0f));
                Piece(root, PrimitiveType.Cube, new Vector3(0f, -0.07f, -0.1f), new Vector3(0.05f, 0.16f, 0.06f), dark);
                break;
            case IconShape.Blade:
                Piece(root, PrimitiveType.Cube, new Vector3(0f, 0.2f, 0f), new Vector3(0.06f, 0.4f, 0.012f), color);
                Piece(root, PrimitiveType.Cube, new Vector3(0f, -0.03f, 0f), new Vector3(0.04f, 0.12f, 0.04f), dark);
                break;
            case IconShape.Club:
                Piece(root, PrimitiveType.Cylinder, new Vector3(0f, 0.2f, 0f), new Vector3(0.07f, 0.35f, 0.07f), color);
                break;
            case IconShape.Bullets:
                for (int i = -1; i <= 1; i++)
                {
                    // The index runs through -1, 0 and 1, which puts the three rounds at x -0.07,
                    // 0 and 0.07, centred on the counter spot.
                    Piece(root, PrimitiveType.Capsule, new Vector3(i * 0.07f, 0.05f, 0f), new Vector3(0.04f, 0.08f, 0.04f), color);
                }
                break;
            case IconShape.Rocket:
                Piece(root, PrimitiveType.Capsule, new Vector3(0f, 0.15f, 0f), new Vector3(0.08f, 0.2f, 0.08f), color);
                break;
            case IconShape.Battery:
                Piece(root, PrimitiveType.Cube, new Vector3(0f, 0.1f, 0f), new Vector3(0.12f, 0.2f, 0.08f), color);
                break;
            case IconShape.Car:
                Piece(root, PrimitiveType.Cube, new Vector3(0f, 0.12f, 0f), new Vector3(0.3f, 0.1f, 0.6f), color);
                Piece(root, PrimitiveType.Cube, new Vector3(0f, 0.21f, -0.04f), new Vector3(0.26f, 0.08f, 0.3f), dark);
                for (int i = 0; i < 4; i++)
                {
                    // The parity of the index picks the side and its half picks the axle: 0 and 1
                    // are left and right at z 0.2, 2 and 3 the same at z -0.2. The quarter turn
                    // about z then points each wheel's axis sideways.
                    var at = new Vector3(i % 2 == 0 ? -0.15f : 0.15f, 0.06f, i < 2 ? 0.2f : -0.2f);
                    Piece(root, PrimitiveType.Cylinder, at, new Vector3(0.11f, 0.03f, 0.11f), new Color(0.1f, 0.1f, 0.1f), Quat.Euler(0f, 0f, 90f));
                }
                break;
            case IconShape.Coin:
                Piece(root, PrimitiveType.Cylinder, new Vector3(0f, 0.15f, 0f), new Vector3(0.25f, 0.02f, 0.25f), color, Quat.Euler(90f, 0f, 0f));
                break;
            case IconShape.House:
                Piece(root, PrimitiveType.Cube, new Vector3(0f, 0.1f, 0f), new Vector3(0.3f, 0.2f, 0.3f), color);
                // A square bar turned by 45 degrees makes the roof: its upper corner is the ridge
                // and its lower half sinks into the walls. At 0.31 it is slightly deeper than the
                // 0.3 walls, so the gables don't share a plane with them.
                Piece(root, PrimitiveType.Cube, new Vector3(0f, 0.24f, 0f), new Vector3(0.22f, 0.22f, 0.31f), dark, Quat.Euler(0f, 0f, 45f));
                break;
            case IconShape.Cross:
                Piece(root, PrimitiveType.Cube, new Vector3(0f, 0.12f, 0f), new Vector3(0.3f, 0.22f, 0.12f), new Color(0.95f, 0.95f, 0.95f));
                // The box is 0.12 deep, so its front is at z 0.06; bars 0.01 thick and centred at
                // 0.065 rest exactly on it.
                Piece(root, PrimitiveType.Cube, new Vector3(0f, 0.12f, 0.065f), new Vector3(0.06f, 0.16f, 0.01f), color);
                Piece(root, PrimitiveType.Cube, new Vector3(0f, 0.12f, 0.065f), new Vector3(0.16f, 0.06f, 0.01f), color);
                break;
            case IconShape.Shield:
                Piece(root, PrimitiveType.Cube, new Vector3(0f, 0.2f, 0f), new Vector3(0.36f, 0.42f, 0.12f), color);
                break;
            case IconShape.Box:
                Piece(root, PrimitiveType.Cube, new Vector3(0f, 0.12f, 0f), new Vector3(0.3f, 0.24f, 0.3f), color);
                // The band is 0.005 larger than the box in height and depth, which keeps its faces
                // just outside the box's and avoids flicker between coinciding surfaces.
                Piece(root, PrimitiveType.Cube, new Vector3(0f, 0.12f, 0f), new Vector3(0.06f, 0.245f, 0.305f), dark);
                break;
            default:
                // The superpowers, power-ups and bonuses: a glowing orb in the item's colour.
                Piece(root, PrimitiveType.Sphere, new Vector3(0f, 0.18f, 0f), new Vector3(0.3f, 0.3f, 0.3f), color, unlit: true);
                Piece(root, PrimitiveType.Cylinder, new Vector3(0f, 0.01f, 0f), new Vector3(0.2f, 0.01f, 0.2f), dark);
                break;
        }
    });

    /// <summary>A figurine of a hero model: its plain body a third of its size, without any of its workings.</summary>
    public static Template Figure(string name, Overcity.Engine.Animation.HumanoidLook look) => new(name + "Preview", root =>
    {
        Overcity.Engine.Animation.HumanoidRig.Build(root, look);
        // Scale and half turn are set on the root itself, so they carry the whole body. Code that
        // places a figure and resets its root's scale or rotation would undo both.
        root.Transform.LocalScale = new Vector3(0.35f, 0.35f, 0.35f);
        root.Transform.LocalRotation = Quat.Euler(0f, 180f, 0f);
    });

    /// <summary>
    /// The rotation is nullable because a default quaternion is all zeros, which is no rotation at
    /// all; leaving it out gives the identity instead.
    /// </summary>
    private static void Piece(SceneObject root, PrimitiveType shape, Vector3 center, Vector3 size, Color color, Quaternion? rotation = null, bool unlit = false)
    {
        var o = root.CreateChild(root.Name + "_" + shape, center);
        o.Transform.LocalScale = size;
        o.Transform.LocalRotation = rotation ?? Quaternion.Identity;
        o.AddComponent<MeshFilter>().Mesh = root.Engine.Rendering.Primitives.Get(shape);
        o.AddComponent<MeshRenderer>().SharedMaterial = new Material(color) { Name = root.Name, Unlit = unlit };
    }
}
