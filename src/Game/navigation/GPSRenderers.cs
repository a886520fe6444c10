/*
 * Turns a GPS route into something visible, either as a ribbon mesh built here or through a line
 * renderer component. For the ribbon, SetPositions makes sure the mesh exists, fills the vertex
 * and index buffers from the route and hands them to the mesh. Route point i owns vertices 2i and
 * 2i + 1, and the index buffer relies on that pairing. The buffers stay in fields between calls,
 * with their unused tails zeroed rather than cut off. A null route hides the ribbon but empties
 * the line.
 */
using System.Numerics;
using Overcity.Engine.Maths;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scene;

namespace Game.Navigation;

/// <summary>
/// Draws a GPS route as a flat ribbon of fixed width along the roads, each corner widened along the bisector of
/// its turn. The buffers are reused and only grow, so a route redrawn twice a second allocates nothing.
/// </summary>
public sealed class AdvancedGPSRenderer : Behaviour, IGPSRenderer
{
    /// <summary>
    /// Route points the starting buffers can hold: 60 points take 120 vertices and 59 segments of 6
    /// indices, 354 in all.
    /// </summary>
    public const int DefaultPathLenght = 60;
    public const float OffsetForPseudoPoint = 1f;

    public float Width = 10f;

    /// <summary>World height of every vertex of the ribbon.</summary>
    public float Y = -1f;

    public Color Color = Color.Red;
    public Material? Material;

    private Mesh? mesh;
    private MeshRenderer? meshRenderer;
    /// <summary>
    /// Counts the points of the last drawn route, not its vertices; SetPositions compares it with
    /// the new count to choose the filling order.
    /// </summary>
    private int oldVertexCount;
    private Vector3[] positions = [];
    private Vector3[] verticesArray = [];
    private int[] trianglesArray = [];
    private Vector3[] normalsArray = [];
    private Vector2[] uvArray = [];
    private readonly Vector3 nullVector = Vector3.Zero;

    public Mesh? Mesh => mesh;

    /// <summary>
    /// The whole buffer, tail included: after a 3-point route in the starting buffer, entries 6 to
    /// 119 are zero.
    /// </summary>
    public IReadOnlyList<Vector3> Vertices => verticesArray;

    public IReadOnlyList<int> Triangles => trianglesArray;

    public bool Visible => meshRenderer is { Enabled: true };

    protected override void Awake() => SetUp();

    private void SetUp()
    {
        if (mesh is not null)
        {
            return;
        }
        meshRenderer = GetComponent<MeshRenderer>() ?? SceneObject.AddComponent<MeshRenderer>();
        if (Material is not null)
        {
            meshRenderer.SharedMaterial = Material;
            // Recolours the shared material itself, so other users of it change too. A later
            // change of Color is not picked up, since this body runs once.
            Material.Color = Color;
        }
        mesh = new Mesh("GPS route");
        var filter = GetComponent<MeshFilter>() ?? SceneObject.AddComponent<MeshFilter>();
        filter.SharedMesh = mesh;
        // Vertex positions are world positions.
        Transform.SetPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        Transform.LocalScale = Vector3.One;
        verticesArray = new Vector3[2 * DefaultPathLenght];
        trianglesArray = new int[6 * (DefaultPathLenght - 1)];
    }

    public void SetPositions(Vector3[]? route)
    {
        // A route may arrive before Awake has run; once the mesh exists this returns at once.
        SetUp();
        if (route is null)
        {
            meshRenderer!.Enabled = false;
            return;
        }
        // The end points take their direction from a neighbour, so one point cannot be drawn; the
        // previous ribbon and its visibility stay as they were.
        if (route.Length < 2)
        {
            Engine.Log.Warning("Less than two positions");
            return;
        }
        meshRenderer!.Enabled = true;
        // Holds the caller's array, not a copy, but all vertices are computed within this call.
        positions = route;
        int count = route.Length;
        // Never triangles that index vertices the mesh does not have yet.
        if (count > oldVertexCount)
        {
            SetVertices(count);
            SetTriangles(count);
        }
        else
        {
            SetTriangles(count);
            SetVertices(count);
        }
        // True on the first draw and after the vertex buffer has grown. The normals all point up
        // and the texture coordinates stay zero.
        if (normalsArray.Length != verticesArray.Length)
        {
            normalsArray = new Vector3[verticesArray.Length];
            Array.Fill(normalsArray, Vector3.UnitY);
            uvArray = new Vector2[verticesArray.Length];
        }
        mesh!.Vertices = verticesArray;
        mesh.Triangles = trianglesArray;
        mesh.Uv = uvArray;
        mesh.Normals = normalsArray;
        mesh.RecalculateBounds();
        mesh.MarkChanged();
        oldVertexCount = count;
    }

    private void SetVertices(int count)
    {
        if (verticesArray.Length < 2 * count)
        {
            // The 20 spare vertices leave room for ten more points before the next allocation.
            verticesArray = new Vector3[(2 * count) + 20];
        }
        float half = Width / 2f;
        for (int i = 0; i < count; i++)
        {
            var p = positions[i];
            Vector3 a, b;
            if (i == 0)
            {
                var o = SideNormal(positions[0], positions[1]) * half;
                a = p + o;
                b = p - o;
            }
            else if (i == count - 1)
            {
                // Measured backwards along the route, so this normal points right; the swapped
                // signs keep vertex 2i on the left, as at the first point.
                var o = SideNormal(positions[i], positions[i - 1]) * half;
                a = p - o;
                b = p + o;
            }
            else
            {
                var o = CornerDirection(positions[i - 1], p, positions[i + 1]) * half;
                // The bisector points left on a right turn and right on a left turn, so the sign
                // puts vertex 2i back on the left. If the first two points coincide, the turn test
                // has a zero normal and answers false, though the direction is then a left normal;
                // the extra condition covers that.
                bool right = IsRightTurn(positions[i - 1], p, positions[i + 1]) || (i == 1 && positions[0] == positions[1]);
                float s = right ? -1f : 1f;
                a = p - (s * o);
                b = p + (s * o);
            }
            verticesArray[2 * i] = new Vector3(a.X, Y, a.Z);
            verticesArray[(2 * i) + 1] = new Vector3(b.X, Y, b.Z);
        }
        for (int i = 2 * count; i < verticesArray.Length; i++)
        {
            verticesArray[i] = nullVector;
        }
    }

    private void SetTriangles(int count)
    {
        if (trianglesArray.Length < (6 * count) - 6)
        {
            trianglesArray = new int[(6 * count) + 48];
        }
        int t = 0;
        for (int j = 0; j < count - 1; j++)
        {
            // For j = 0 the triangles are 3, 1, 0 and 3, 0, 2. They share an edge and wind the
            // same way, so swapping two indices in one would flip its facing.
            trianglesArray[t++] = (2 * j) + 3;
            trianglesArray[t++] = (2 * j) + 1;
            trianglesArray[t++] = 2 * j;
            trianglesArray[t++] = (2 * j) + 3;
            trianglesArray[t++] = 2 * j;
            trianglesArray[t++] = (2 * j) + 2;
        }
        // Leftover indices become 0, 0, 0 triangles without area, so a shorter route shows no
        // remains of a longer one.
        Array.Clear(trianglesArray, t, trianglesArray.Length - t);
    }

    /// <summary>The horizontal unit normal to the left of the step from a to b; zero for a purely vertical or empty step.</summary>
    public static Vector3 SideNormal(Vector3 a, Vector3 b)
    {
        var d = b - a;
        var n = new Vector3(-d.Z, 0f, d.X);
        return n.LengthSquared() == 0f ? Vector3.Zero : Vector3.Normalize(n);
    }

    /// <summary>The outer bisector of the corner at b, flattened; a straight line takes the side normal.</summary>
    public static Vector3 CornerDirection(Vector3 a, Vector3 b, Vector3 c)
    {
        if (a == b)
        {
            return SideNormal(b, c);
        }
        if (b == c)
        {
            return SideNormal(a, b);
        }
        var a0 = new Vector3(a.X, 0f, a.Z);
        var b0 = new Vector3(b.X, 0f, b.Z);
        var c0 = new Vector3(c.X, 0f, c.Z);
        // North then east gives (0, 0, 1) + (-1, 0, 0), which points north-west, away from the
        // inside of the turn. On a straight line the two cancel, leaving nothing to normalise.
        var sum = Unit(b0 - a0) + Unit(b0 - c0);
        return sum.LengthSquared() < 1e-10f ? SideNormal(a0, b0) : Vector3.Normalize(sum);
    }

    /// <summary>
    /// A straight line also counts as right, because its corner direction is the side normal itself
    /// and the product is 1.
    /// </summary>
    public static bool IsRightTurn(Vector3 a, Vector3 b, Vector3 c) => Vector3.Dot(SideNormal(a, b), CornerDirection(a, b, c)) > 0f;

    private static Vector3 Unit(Vector3 v) => v.LengthSquared() == 0f ? Vector3.Zero : Vector3.Normalize(v);
}

/// <summary>Draws a GPS route with a line renderer.</summary>
public sealed class SimpleGPSRenderer : Behaviour, IGPSRenderer
{
    private LineRenderer? lineRenderer;

    protected override void Awake() => lineRenderer = GetComponent<LineRenderer>();

    public void SetPositions(Vector3[]? route)
    {
        lineRenderer ??= GetComponent<LineRenderer>();
        if (lineRenderer is null)
        {
            return;
        }
        // A null route sets the count to zero, which removes the old line; points keep their own
        // heights here, unlike in the ribbon.
        lineRenderer.PositionCount = route?.Length ?? 0;
        if (route is not null)
        {
            lineRenderer.SetPositions(route);
        }
    }
}
