using System.Numerics;
using Game.Content.City;
using Overcity.Engine.Maths;
using Overcity.Engine.Navigation;

namespace Game.Navigation;

/// <summary>
/// The walkable grid of the whole city at street level, laid straight from the city's layout instead of casting
/// a million rays against its colliders: the same boxes that make the streets, kerbs, buildings, street furniture
/// and water make the grid, so it is ready in a few milliseconds when the city loads. The harbour and the canal
/// are the "Water" area at their surface (only agents that ask for water go there); the carriageways between the
/// kerbs are the "Road" area, which people walk at the plain cost and cars plan on; roofs and the tops of boxes are
/// left out, the agents walk the streets.
/// </summary>
public static class CityNavMesh
{
    /// <summary>The name of the area of the water's surface.</summary>
    public const string WaterAreaName = "Water";

    /// <summary>The area number the city gives its water.</summary>
    public const int WaterArea = 3;

    /// <summary>Walking through water costs this many times walking on land.</summary>
    public const float WaterCost = 5f;

    /// <summary>The name of the area of the streets' carriageways.</summary>
    public const string RoadAreaName = "Road";

    /// <summary>The area number the city gives its carriageways: walked like any ground, cheap for the cars.</summary>
    public const int RoadArea = 4;

    /// <summary>Edge of a cell in metres: fine enough that a car's door is on the grid beside the car it carves away.</summary>
    public const float CellSize = 0.5f;

    /// <summary>How far the agents keep from walls and posts, in metres.</summary>
    public const float AgentRadius = 0.4f;

    /// <summary>Anything whose underside is this high above the ground is overhead (an arcade's canopy), not in the way.</summary>
    public const float AgentHeight = 1.8f;

    /// <summary>The highest step an agent takes: a kerb, not the quay's edge.</summary>
    public const float StepHeight = 0.4f;

    /// <summary>Names the water and road areas in <paramref name="navigation"/> and gives it the city's grid.</summary>
    public static NavGrid Install(NavigationWorld navigation, CityLayout layout)
    {
        navigation.SetArea(WaterArea, WaterAreaName, WaterCost);
        navigation.SetArea(RoadArea, RoadAreaName);
        var grid = Bake(layout);
        navigation.SetGrid(grid);
        return grid;
    }

    /// <summary>The grid of <paramref name="layout"/>, covering the whole sector grid.</summary>
    public static NavGrid Bake(CityLayout layout)
    {
        float h = CityLayout.HalfExtent;
        int n = (int)MathF.Round(2f * h / CellSize);
        var grid = new NavGrid(new Vector3(-h, CityLayout.FloorY, -h), n, n, CellSize, StepHeight);
        var heights = new float[n * n];
        var areas = new byte[n * n];

        // The ground: streets at 0, water at its surface.
        for (int z = 0; z < n; z++)
        {
            for (int x = 0; x < n; x++)
            {
                var c = Centre(grid, x, z);
                bool wet = CityLayout.InWater(new Vector2(c.X, c.Z));
                heights[z * n + x] = wet ? CityLayout.WaterSurfaceY : 0f;
                areas[z * n + x] = wet ? (byte)WaterArea : (byte)0;
            }
        }
        // The blocks: sidewalks and lots a kerb above the street.
        foreach (var block in layout.Blocks)
        {
            Stamp(grid, block.Center, block.Size * 0.5f, Quaternion.Identity, 0f, (x, z) =>
            {
                heights[z * n + x] = block.Max.Y;
                areas[z * n + x] = 0;
            });
        }
        // Walkable pieces laid on top: the bridge's deck over the canal and the ramps.
        foreach (var o in layout.Obstacles)
        {
            if (o.Kind is not (ObstacleKind.BridgeDeck or ObstacleKind.Ramp))
            {
                continue;
            }
            var rotation = Quat.Euler(0f, o.Yaw, 0f);
            var centre = o.Base + new Vector3(0f, o.Size.Y * 0.5f, 0f);
            var half = o.Size * 0.5f;
            var inverse = Quaternion.Conjugate(rotation);
            Stamp(grid, centre, half, rotation, 0f, (x, z) =>
            {
                float top = o.Top;
                if (o.Kind == ObstacleKind.Ramp)
                {
                    // A ramp rises along its own +z from its base to its top.
                    var local = Vector3.Transform(Centre(grid, x, z) - centre, inverse);
                    top = o.Base.Y + o.Size.Y * Math.Clamp((local.Z + half.Z) / o.Size.Z, 0f, 1f);
                }
                // The highest surface counts: the bridge's ends lie under the kerbs of the quay's sidewalks.
                if (areas[z * n + x] == WaterArea || top > heights[z * n + x])
                {
                    heights[z * n + x] = top;
                    areas[z * n + x] = 0;
                }
            });
        }

        // The carriageways: a street's centre line and a lane width each way, across its crossings, at street
        // level or on the bridge's deck (never the water beside it). Streets run square to the grid.
        foreach (var street in layout.Streets)
        {
            var mid = (street.A + street.B) * 0.5f;
            var half = new Vector3(
                MathF.Abs(street.B.X - street.A.X) * 0.5f + CityLayout.CarriagewayHalfWidth,
                1f,
                MathF.Abs(street.B.Y - street.A.Y) * 0.5f + CityLayout.CarriagewayHalfWidth);
            Stamp(grid, new Vector3(mid.X, 0f, mid.Y), half, Quaternion.Identity, 0f, (x, z) =>
            {
                int i = z * n + x;
                if (areas[i] == 0 && heights[i] < CityLayout.CurbHeight * 0.5f)
                {
                    areas[i] = RoadArea;
                }
            });
        }

        var closed = new bool[n * n];
        foreach (var b in layout.Buildings)
        {
            Stamp(grid, b.Base + new Vector3(0f, b.Size.Y * 0.5f, 0f), b.Size * 0.5f, Quaternion.Identity, AgentRadius, (x, z) => closed[z * n + x] = true);
        }
        foreach (var o in layout.Obstacles)
        {
            if (o.Kind is ObstacleKind.BridgeDeck or ObstacleKind.Ramp or ObstacleKind.QuayWall)
            {
                continue; // walked on, or flush with the quay
            }
            var centre = o.Base + new Vector3(0f, o.Size.Y * 0.5f, 0f);
            float underside = o.Base.Y;
            Stamp(grid, centre, o.Size * 0.5f, Quat.Euler(0f, o.Yaw, 0f), AgentRadius, (x, z) =>
            {
                if (underside - heights[z * n + x] < AgentHeight)
                {
                    closed[z * n + x] = true;
                }
            });
        }
        foreach (var p in layout.Props)
        {
            var (size, offset) = CityProps.ColliderBox(p.Kind);
            var rotation = Quat.Euler(0f, p.Yaw, 0f);
            Stamp(grid, p.Position + Vector3.Transform(offset, rotation), size * 0.5f, rotation, AgentRadius, (x, z) => closed[z * n + x] = true);
        }

        for (int z = 0; z < n; z++)
        {
            for (int x = 0; x < n; x++)
            {
                int i = z * n + x;
                grid.SetCell(x, z, heights[i], closed[i] ? NavGrid.NotWalkable : areas[i]);
            }
        }
        return grid;
    }

    private static Vector3 Centre(NavGrid grid, int x, int z) =>
        new(grid.Origin.X + (x + 0.5f) * grid.CellSize, 0f, grid.Origin.Z + (z + 0.5f) * grid.CellSize);

    /// <summary>Calls <paramref name="cell"/> for every cell whose centre lies in the turned box grown by <paramref name="margin"/> (seen from above).</summary>
    private static void Stamp(NavGrid grid, Vector3 centre, Vector3 half, Quaternion rotation, float margin, Action<int, int> cell)
    {
        float ex = half.X + margin, ez = half.Z + margin;
        if (rotation == Quaternion.Identity)
        {
            // Blocks and buildings stand square to the grid: their cells are a plain range.
            int xa = (int)MathF.Ceiling((centre.X - ex - grid.Origin.X) / grid.CellSize - 0.5f);
            int xb = (int)MathF.Floor((centre.X + ex - grid.Origin.X) / grid.CellSize - 0.5f);
            int za = (int)MathF.Ceiling((centre.Z - ez - grid.Origin.Z) / grid.CellSize - 0.5f);
            int zb = (int)MathF.Floor((centre.Z + ez - grid.Origin.Z) / grid.CellSize - 0.5f);
            for (int z = Math.Max(za, 0); z <= Math.Min(zb, grid.Depth - 1); z++)
            {
                for (int x = Math.Max(xa, 0); x <= Math.Min(xb, grid.Width - 1); x++)
                {
                    cell(x, z);
                }
            }
            return;
        }
        var inverse = Quaternion.Conjugate(rotation);
        var m = Matrix4x4.CreateFromQuaternion(rotation);
        float rx = MathF.Abs(m.M11) * ex + MathF.Abs(m.M31) * ez;
        float rz = MathF.Abs(m.M13) * ex + MathF.Abs(m.M33) * ez;
        var (x0, z0) = grid.CellOf(centre - new Vector3(rx, 0f, rz));
        var (x1, z1) = grid.CellOf(centre + new Vector3(rx, 0f, rz));
        for (int z = z0; z <= z1; z++)
        {
            for (int x = x0; x <= x1; x++)
            {
                var local = Vector3.Transform(Centre(grid, x, z) - new Vector3(centre.X, 0f, centre.Z), inverse);
                if (MathF.Abs(local.X) <= ex && MathF.Abs(local.Z) <= ez)
                {
                    cell(x, z);
                }
            }
        }
    }
}
