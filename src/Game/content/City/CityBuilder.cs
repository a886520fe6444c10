using System.Numerics;
using Overcity.Engine.Maths;
using Overcity.Engine.Physics;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scene;

namespace Game.Content.City;

/// <summary>
/// Turns a <see cref="CityLayout"/> into scene objects: the static city merged per 100 m sector into a few
/// vertex-coloured meshes, an object per building, obstacle and water body to carry its collider, the props
/// as separate objects (they are streamed and knocked about later), and the named places.
/// </summary>
public sealed class CityBuilder
{
    private static readonly Color Asphalt = Color.FromHex("#3B3E42");
    private static readonly Color Sidewalk = Color.FromHex("#A7A39C");
    private static readonly Color Grass = Color.FromHex("#5E8C4A");
    private static readonly Color Paving = Color.FromHex("#BDB2A2");
    private static readonly Color Marking = Color.FromHex("#E8E4D8");
    private static readonly Color Seabed = Color.FromHex("#4C5A4E");
    private static readonly Color Roof = Color.FromHex("#55565A");

    private readonly CityLayout layout;
    private readonly MeshBuilder[] sectors = new MeshBuilder[CityLayout.SectorLineCount * CityLayout.SectorLineCount];
    private readonly MeshBuilder outside = new();
    private SceneObject? groundRoot;

    public CityBuilder(CityLayout layout)
    {
        this.layout = layout;
        for (int i = 0; i < sectors.Length; i++)
        {
            sectors[i] = new MeshBuilder();
        }
    }

    /// <summary>The root of everything built, named "City".</summary>
    public SceneObject? Root { get; private set; }

    public SceneObject Build()
    {
        var engine = Overcity.Engine.Engine.Current;
        var root = new SceneObject("City");
        Root = root;
        var statics = root.CreateChild("Static");
        var geometry = root.CreateChild("Geometry");
        var propsRoot = root.CreateChild("Props");
        var placesRoot = root.CreateChild("Places");
        var waterRoot = root.CreateChild("Water");
        groundRoot = root.CreateChild("Ground");

        // Near things that hide much go first in each sector's mesh, the ground last, so the depth test
        // throws away hidden pixels before they are shaded.
        foreach (var b in layout.Buildings)
        {
            AddBuilding(b, statics);
        }
        foreach (var o in layout.Obstacles)
        {
            AddObstacle(o, statics);
        }
        AddBlocks(statics);
        AddStreetMarkings();
        AddGround();
        AddEdge(root.CreateChild("Edge"));
        foreach (var w in layout.Water)
        {
            AddWater(w, waterRoot, engine);
        }
        var props = new CityProps(engine);
        foreach (var p in layout.Props)
        {
            var prop = props.Create(p.Kind);
            prop.Transform.SetParent(propsRoot.Transform, false);
            prop.Transform.SetPositionAndRotation(p.Position, Quat.Euler(0, p.Yaw, 0));
        }
        foreach (var place in layout.Places.Values)
        {
            var marker = placesRoot.CreateChild(place.Name, place.Position);
            marker.Transform.Rotation = Quat.Euler(0, place.Yaw, 0);
        }

        var material = new Material(Color.White) { Name = "City" };
        for (int i = 0; i < sectors.Length; i++)
        {
            AddMesh(geometry, $"Sector {i}", sectors[i], material);
        }
        AddMesh(geometry, "Outside", outside, material);
        return root;
    }

    private static void AddMesh(SceneObject parent, string name, MeshBuilder builder, Material material)
    {
        if (builder.VertexCount == 0)
        {
            return;
        }
        // A mesh holds at most 65 535 vertices on the GPU; a full sector stays well below, but split if not.
        var o = parent.CreateChild(name);
        o.Layer = GameLayers.Terrain;
        o.AddComponent<MeshFilter>().Mesh = builder.ToMesh(name, shared: true);
        o.AddComponent<MeshRenderer>().SharedMaterial = material;
    }

    private MeshBuilder SectorAt(Vector3 p)
    {
        int s = CityLayout.SectorOf(new Vector2(p.X, p.Z));
        return s < 0 ? outside : sectors[s];
    }

    // Ground --------------------------------------------------------------------------------------------------

    private void AddGround()
    {
        float h = CityLayout.HalfExtent;
        for (int z = 0; z < CityLayout.SectorLineCount; z++)
        {
            for (int x = 0; x < CityLayout.SectorLineCount; x++)
            {
                float minX = -h + x * CityLayout.SectorSize, minZ = -h + z * CityLayout.SectorSize;
                float maxX = minX + CityLayout.SectorSize, maxZ = minZ + CityLayout.SectorSize;
                var mb = sectors[x + z * CityLayout.SectorLineCount];
                minZ = MathF.Max(minZ, CityLayout.WaterfrontZ);
                if (maxZ > minZ)
                {
                    foreach (var (a, b, c, d) in LandPieces(minX, minZ, maxX, maxZ))
                    {
                        GroundQuad(mb, a, b, c, d, 0f, Asphalt);
                        GroundSlab(a, b, c, d, 0f);
                    }
                }
                // The bed under the water of this sector.
                float waterMaxZ = MathF.Min(maxZ, CityLayout.WaterfrontZ);
                float bedMinZ = -h + z * CityLayout.SectorSize;
                if (waterMaxZ > bedMinZ)
                {
                    GroundQuad(mb, minX, bedMinZ, maxX, waterMaxZ, CityLayout.WaterBedY, Seabed);
                    GroundSlab(minX, bedMinZ, maxX, waterMaxZ, CityLayout.WaterBedY);
                }
                if (maxX > CityLayout.CanalMinX && minX < CityLayout.CanalMaxX && minZ < CityLayout.CanalEndZ)
                {
                    GroundQuad(mb, CityLayout.CanalMinX, CityLayout.WaterfrontZ, CityLayout.CanalMaxX, MathF.Min(maxZ, CityLayout.CanalEndZ), CityLayout.WaterBedY, Seabed);
                    GroundSlab(CityLayout.CanalMinX, CityLayout.WaterfrontZ, CityLayout.CanalMaxX, MathF.Min(maxZ, CityLayout.CanalEndZ), CityLayout.WaterBedY);
                }
            }
        }
        // Beyond the grid the ground goes on a little, so the horizon is not a cliff.
        GroundQuad(outside, -h - 400f, -h, -h, h + 400f, 0f, Asphalt.WithAlpha(1f) * 0.9f);
        GroundQuad(outside, h, -h, h + 400f, h + 400f, 0f, Asphalt * 0.9f);
        GroundQuad(outside, -h, h, h, h + 400f, 0f, Asphalt * 0.9f);
    }

    /// <summary>
    /// Unseen walls along the edge of the sector grid, a floor under the world and a lid over it: the hero and
    /// every vehicle stay where the sectors reach, and nothing that slips through the ground falls for ever.
    /// </summary>
    private static void AddEdge(SceneObject edge)
    {
        float h = CityLayout.HalfExtent, t = CityLayout.EdgeThickness;
        float bottom = CityLayout.FloorY - t, top = CityLayout.CeilingY + t;
        float height = top - bottom, middle = (top + bottom) / 2f, across = 2f * (h + t);
        EdgeBox(edge, "Wall North", new Vector3(0f, middle, h + t / 2f), new Vector3(across, height, t));
        EdgeBox(edge, "Wall South", new Vector3(0f, middle, -h - t / 2f), new Vector3(across, height, t));
        EdgeBox(edge, "Wall East", new Vector3(h + t / 2f, middle, 0f), new Vector3(t, height, across));
        EdgeBox(edge, "Wall West", new Vector3(-h - t / 2f, middle, 0f), new Vector3(t, height, across));
        EdgeBox(edge, "Floor", new Vector3(0f, CityLayout.FloorY - t / 2f, 0f), new Vector3(across, t, across));
        EdgeBox(edge, "Ceiling", new Vector3(0f, CityLayout.CeilingY + t / 2f, 0f), new Vector3(across, t, across));
    }

    private static void EdgeBox(SceneObject edge, string name, Vector3 centre, Vector3 size)
    {
        // The default layer: every body meets it, and it is neither ground to stand on nor a wall to climb.
        var box = edge.CreateChild(name, centre);
        box.Layer = GameLayers.Default;
        Solid(box, size);
    }

    /// <summary>
    /// A slab of ground whose top is at <paramref name="top"/>, reaching down to the floor under the world (at
    /// least a metre): a fast fall cannot slip through it and end up under the streets.
    /// </summary>
    private void GroundSlab(float minX, float minZ, float maxX, float maxZ, float top)
    {
        float thickness = MathF.Max(1f, top - CityLayout.FloorY);
        var centre = new Vector3((minX + maxX) / 2f, top - thickness / 2f, (minZ + maxZ) / 2f);
        var ground = groundRoot!.CreateChild("Ground", centre);
        ground.Layer = GameLayers.Terrain;
        Solid(ground, new Vector3(maxX - minX, thickness, maxZ - minZ));
    }

    /// <summary>Splits a land rectangle around the canal.</summary>
    private static IEnumerable<(float, float, float, float)> LandPieces(float minX, float minZ, float maxX, float maxZ)
    {
        float c0 = CityLayout.CanalMinX, c1 = CityLayout.CanalMaxX, ce = CityLayout.CanalEndZ;
        if (maxX <= c0 || minX >= c1 || minZ >= ce)
        {
            yield return (minX, minZ, maxX, maxZ);
            yield break;
        }
        float top = MathF.Min(maxZ, ce);
        if (minX < c0)
        {
            yield return (minX, minZ, c0, top);
        }
        if (maxX > c1)
        {
            yield return (c1, minZ, maxX, top);
        }
        if (maxZ > ce)
        {
            yield return (minX, ce, maxX, maxZ);
        }
    }

    private static void GroundQuad(MeshBuilder mb, float minX, float minZ, float maxX, float maxZ, float y, Color color)
    {
        mb.SetColor(color);
        mb.AddQuad(new Vector3(minX, y, minZ), new Vector3(minX, y, maxZ), new Vector3(maxX, y, maxZ), new Vector3(maxX, y, minZ));
    }

    private void AddBlocks(SceneObject statics)
    {
        var park = new Vector2(-50f, 50f);
        var plaza = new Vector2(50f, -50f);
        foreach (var block in layout.Blocks)
        {
            var mb = SectorAt(block.Center);
            mb.SetColor(Sidewalk);
            mb.AddBox(block.Center, block.Size, bottom: false);
            var c2 = new Vector2(block.Center.X, block.Center.Z);
            float top = block.Max.Y + 0.01f;
            float inset = CityLayout.SidewalkWidth;
            if (c2 == park || c2 == plaza)
            {
                GroundQuad(mb, block.Min.X + inset, block.Min.Z + inset, block.Max.X - inset, block.Max.Z - inset, top, c2 == park ? Grass : Paving);
            }
            var collider = statics.CreateChild("Block", block.Center);
            collider.Layer = GameLayers.Terrain;
            Solid(collider, block.Size);
        }
    }

    private void AddStreetMarkings()
    {
        foreach (var s in layout.Streets)
        {
            var dir = Vector2.Normalize(s.B - s.A);
            var normal = new Vector2(-dir.Y, dir.X);
            float start = CityLayout.BlockInset + 3f, end = s.Length - CityLayout.BlockInset - 3f;
            float y = s.OnBridge ? 0.02f : 0.02f;
            // The centre line, and dashed lines between the lanes of each direction.
            Strip(s.A, dir, normal, 0f, start, end, 0.25f, y, Marking * 0.95f);
            for (float d = start; d < end; d += 6f)
            {
                float e = MathF.Min(d + 3f, end);
                Strip(s.A, dir, normal, CityLayout.LaneWidth, d, e, 0.15f, y, Marking);
                Strip(s.A, dir, normal, -CityLayout.LaneWidth, d, e, 0.15f, y, Marking);
            }
            // Zebra crossings at both ends.
            foreach (float at in new[] { CityLayout.CarriagewayHalfWidth + 1.5f, s.Length - CityLayout.CarriagewayHalfWidth - 4.5f })
            {
                for (float w = -CityLayout.CarriagewayHalfWidth + 0.5f; w < CityLayout.CarriagewayHalfWidth; w += 1.2f)
                {
                    Strip(s.A, dir, normal, w + 0.3f, at, at + 3f, 0.6f, y, Marking);
                }
            }
        }
    }

    private void Strip(Vector2 origin, Vector2 dir, Vector2 normal, float offset, float from, float to, float width, float y, Color color)
    {
        var a = origin + dir * from + normal * (offset - width / 2f);
        var b = origin + dir * to + normal * (offset - width / 2f);
        var c = origin + dir * to + normal * (offset + width / 2f);
        var d = origin + dir * from + normal * (offset + width / 2f);
        if (CityLayout.InWater(a) && CityLayout.InWater(c))
        {
            y = 0.02f;
        }
        var mb = SectorAt(new Vector3((a.X + c.X) / 2f, 0, (a.Y + c.Y) / 2f));
        mb.SetColor(color);
        // Wound so the strip faces up whichever way the street runs.
        var p0 = new Vector3(a.X, y, a.Y);
        var p1 = new Vector3(b.X, y, b.Y);
        var p2 = new Vector3(c.X, y, c.Y);
        var p3 = new Vector3(d.X, y, d.Y);
        if (Vector3.Cross(p1 - p0, p2 - p0).Y > 0)
        {
            mb.AddQuad(p0, p1, p2, p3);
        }
        else
        {
            mb.AddQuad(p0, p3, p2, p1);
        }
    }

    // Buildings and obstacles -----------------------------------------------------------------------------------

    private void AddBuilding(Building b, SceneObject statics)
    {
        var mb = SectorAt(b.Base);
        var centre = b.Base + new Vector3(0, b.Size.Y / 2f, 0);
        mb.SetColor(b.Wall);
        mb.AddBox(centre, b.Size, bottom: false);
        // Roof: a darker cap and a low parapet read as a roof from above.
        mb.SetColor(Roof);
        mb.AddBox(b.Base + new Vector3(0, b.Size.Y + 0.02f, 0), new Vector3(b.Size.X - 1.2f, 0.04f, b.Size.Z - 1.2f), bottom: false);
        // Bands of windows, one per floor, just proud of the wall.
        mb.SetColor(b.Window);
        float hx = b.Size.X / 2f + 0.04f, hz = b.Size.Z / 2f + 0.04f;
        bool shop = b.Kind is BuildingKind.Shop or BuildingKind.Casino or BuildingKind.Club;
        for (float y = 1.1f; y + 1.3f < b.Size.Y - 0.6f; y += b.FloorHeight)
        {
            float y0 = b.Base.Y + y, y1 = y0 + (shop && y < 2f ? 2.2f : 1.4f);
            float mx = b.Size.X / 2f - 1.2f, mz = b.Size.Z / 2f - 1.2f;
            var c = b.Base;
            mb.AddQuad(new Vector3(c.X - mx, y0, c.Z - hz), new Vector3(c.X - mx, y1, c.Z - hz), new Vector3(c.X + mx, y1, c.Z - hz), new Vector3(c.X + mx, y0, c.Z - hz));
            mb.AddQuad(new Vector3(c.X + mx, y0, c.Z + hz), new Vector3(c.X + mx, y1, c.Z + hz), new Vector3(c.X - mx, y1, c.Z + hz), new Vector3(c.X - mx, y0, c.Z + hz));
            mb.AddQuad(new Vector3(c.X - hx, y0, c.Z + mz), new Vector3(c.X - hx, y1, c.Z + mz), new Vector3(c.X - hx, y1, c.Z - mz), new Vector3(c.X - hx, y0, c.Z - mz));
            mb.AddQuad(new Vector3(c.X + hx, y0, c.Z - mz), new Vector3(c.X + hx, y1, c.Z - mz), new Vector3(c.X + hx, y1, c.Z + mz), new Vector3(c.X + hx, y0, c.Z + mz));
        }
        AddSign(b, mb);
        var collider = statics.CreateChild(b.Name, centre);
        collider.Layer = GameLayers.SimpleStaticObject;
        Solid(collider, b.Size);
    }

    /// <summary>Landmarks wear a sign so a player knows them from the street.</summary>
    private static void AddSign(Building b, MeshBuilder mb)
    {
        Color? sign = b.Kind switch
        {
            BuildingKind.Hospital => Color.FromHex("#D62828"),
            BuildingKind.PoliceStation => Color.FromHex("#4CC9F0"),
            BuildingKind.Casino => Color.FromHex("#FFD166"),
            BuildingKind.Club => Color.FromHex("#F72585"),
            BuildingKind.Garage => Color.FromHex("#FCA311"),
            _ => null,
        };
        if (sign is null)
        {
            return;
        }
        mb.SetColor(sign.Value);
        var front = b.Base + new Vector3(0, b.Size.Y - 3f, -b.Size.Z / 2f - 0.3f);
        mb.AddBox(front, new Vector3(MathF.Min(16f, b.Size.X * 0.6f), 3f, 0.4f));
        if (b.Kind == BuildingKind.Hospital)
        {
            var roof = b.Base + new Vector3(0, b.Size.Y + 0.5f, 0);
            mb.AddBox(roof, new Vector3(12f, 1f, 3f));
            mb.AddBox(roof, new Vector3(3f, 1f, 12f));
        }
    }

    private void AddObstacle(Obstacle o, SceneObject statics)
    {
        var rotation = Quat.Euler(0, o.Yaw, 0);
        var centre = o.Base + new Vector3(0, o.Size.Y / 2f, 0);
        var collider = statics.CreateChild(o.Name, centre);
        collider.Transform.Rotation = rotation;
        collider.Layer = o.Kind is ObstacleKind.Ramp or ObstacleKind.BridgeDeck or ObstacleKind.Canopy
            ? GameLayers.ComplexStaticObject
            : GameLayers.SimpleStaticObject;
        var shape = Solid(collider, o.Size, ramp: o.Kind == ObstacleKind.Ramp);
        if (o.Kind == ObstacleKind.Pillar)
        {
            // Pillars stay separate objects so the camera can fade them when they come between it and the hero.
            collider.Tag = GameTags.CameraTransparent;
            collider.AddComponent<MeshFilter>().Mesh = collider.Engine.Rendering.Primitives.Get(PrimitiveType.Cube);
            collider.AddComponent<MeshRenderer>().SharedMaterial = new Material(o.Color);
            collider.Transform.LocalScale = o.Size;
            return;
        }
        var mb = SectorAt(o.Base);
        mb.SetColor(o.Color);
        mb.Transform = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(centre);
        if (shape.IsRamp)
        {
            AddWedge(mb, o.Size);
        }
        else
        {
            mb.AddBox(Vector3.Zero, o.Size, bottom: false);
        }
        mb.Transform = Matrix4x4.Identity;
    }

    /// <summary>A wedge rising towards +z inside a box of the given size centred on the origin.</summary>
    private static void AddWedge(MeshBuilder mb, Vector3 size)
    {
        var h = size / 2f;
        var a = new Vector3(-h.X, -h.Y, -h.Z);
        var b = new Vector3(-h.X, h.Y, h.Z);
        var c = new Vector3(h.X, h.Y, h.Z);
        var d = new Vector3(h.X, -h.Y, -h.Z);
        mb.AddQuad(a, b, c, d); // the slope
        mb.AddQuad(new Vector3(h.X, -h.Y, h.Z), c, b, new Vector3(-h.X, -h.Y, h.Z)); // the back
        mb.AddTriangle(a, new Vector3(-h.X, -h.Y, h.Z), b);
        mb.AddTriangle(d, c, new Vector3(h.X, -h.Y, h.Z));
    }

    /// <summary>
    /// Gives a static piece its shape record and its collider. A ramp's collider is a slab lying along its
    /// slope, so it can be walked and driven up.
    /// </summary>
    private static StaticShape Solid(SceneObject o, Vector3 size, bool trigger = false, bool ramp = false)
    {
        var shape = o.AddComponent<StaticShape>();
        shape.Size = size;
        shape.IsTrigger = trigger;
        shape.IsRamp = ramp;
        if (ramp)
        {
            float length = MathF.Sqrt(size.Z * size.Z + size.Y * size.Y);
            var slab = o.CreateChild("Slope");
            slab.Layer = o.Layer;
            slab.Transform.LocalRotation = Quat.Euler(-MathF.Atan2(size.Y, size.Z) * Quat.Rad2Deg, 0f, 0f);
            slab.Transform.LocalPosition = new Vector3(0f, -0.2f, 0f);
            slab.AddComponent<BoxCollider>().Size = new Vector3(size.X, 0.4f, length);
            return shape;
        }
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return shape;
    }

    private static void AddWater(WaterBody w, SceneObject parent, Overcity.Engine.Engine engine)
    {
        // The water volume stands at its surface, its box hanging below: sensors read the water height from the
        // volume's position.
        var o = parent.CreateChild(w.Name, new Vector3(w.Volume.Center.X, w.Surface, w.Volume.Center.Z));
        o.Layer = GameLayers.Water;
        var below = new Vector3(0f, -w.Volume.Size.Y / 2f, 0f);
        Solid(o, w.Volume.Size, trigger: true).Center = below;
        o.GetComponent<BoxCollider>()!.Center = below;
        var surface = parent.CreateChild(w.Name + " Surface", new Vector3(w.Volume.Center.X, w.Surface, w.Volume.Center.Z));
        surface.Layer = GameLayers.Water;
        surface.Transform.LocalScale = new Vector3(w.Volume.Size.X / 10f, 1f, w.Volume.Size.Z / 10f);
        surface.AddComponent<MeshFilter>().Mesh = engine.Rendering.Primitives.Get(PrimitiveType.Plane);
        surface.AddComponent<MeshRenderer>().SharedMaterial = new Material(new Color(0.16f, 0.42f, 0.55f, 0.78f)) { Name = "Water" };
    }
}

/// <summary>
/// The solid (or trigger) box of a static piece of the city, centred on its object; a ramp fills the lower half
/// of its box diagonally. The physics layer reads it to make the collider.
/// </summary>
public sealed class StaticShape : Component
{
    public Vector3 Size { get; set; } = Vector3.One;

    public bool IsTrigger { get; set; }

    public bool IsRamp { get; set; }

    /// <summary>The box's centre in the object's own axes (zero: centred on the object).</summary>
    public Vector3 Center { get; set; }

    public Bounds WorldBounds => new Bounds(Center, Size).Transformed(Transform.LocalToWorldMatrix);
}
