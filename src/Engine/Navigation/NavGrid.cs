using System.Numerics;
using Overcity.Engine.Maths;

namespace Overcity.Engine.Navigation;

/// <summary>
/// The walkable surface as a grid of square cells seen from above: each cell has a ground height and an area
/// (or none when it cannot be walked). One surface per cell: where geometry overlaps in height (a bridge over a
/// road) the top one counts. Moving between neighbouring cells (eight ways, no corner cutting) is allowed when
/// their heights differ by at most <see cref="StepHeight"/>.
/// </summary>
public sealed class NavGrid
{
    /// <summary>The area value of a cell nobody can walk.</summary>
    public const byte NotWalkable = 255;

    // One record per cell, so a search touching a cell reads one cache line.
    private readonly Cell[] cells;

    private struct Cell
    {
        public float Height;
        public ushort Carved;
        public byte Area;
    }

    public NavGrid(Vector3 origin, int width, int depth, float cellSize, float stepHeight = 0.4f)
    {
        if (width <= 0 || depth <= 0 || (long)width * depth > 64_000_000)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"A grid of {width} × {depth} cells is not possible");
        }
        if (!(cellSize > 0f) || float.IsInfinity(cellSize))
        {
            throw new ArgumentOutOfRangeException(nameof(cellSize), cellSize, "A cell size must be a positive number of metres");
        }
        Origin = origin;
        Width = width;
        Depth = depth;
        CellSize = cellSize;
        StepHeight = stepHeight;
        cells = new Cell[width * depth];
        Array.Fill(cells, new Cell { Area = NotWalkable });
    }

    /// <summary>World position of the corner of cell (0, 0) (minimum x and z); its y is the bake's floor.</summary>
    public Vector3 Origin { get; }

    public int Width { get; }

    public int Depth { get; }

    /// <summary>Edge of a cell, in metres.</summary>
    public float CellSize { get; }

    /// <summary>Highest step between neighbouring cells an agent climbs, in metres.</summary>
    public float StepHeight { get; }

    public int CellCount => Width * Depth;

    public Bounds Bounds => Bounds.FromMinMax(Origin, Origin + new Vector3(Width * CellSize, 0f, Depth * CellSize));

    /// <summary>Marks a cell walkable with its ground height and area, or not walkable with <see cref="NotWalkable"/>.</summary>
    public void SetCell(int x, int z, float height, byte area)
    {
        int i = Index(x, z);
        cells[i].Height = height;
        cells[i].Area = area;
    }

    public bool InGrid(int x, int z) => (uint)x < (uint)Width && (uint)z < (uint)Depth;

    internal int Index(int x, int z) => z * Width + x;

    internal float Height(int cell) => cells[cell].Height;

    internal byte Area(int cell) => cells[cell].Area;

    /// <summary>Walkable, not carved away by an obstacle, and of an area in the mask.</summary>
    internal bool Open(int cell, int areaMask)
    {
        ref readonly var c = ref cells[cell];
        return c.Area != NotWalkable && c.Carved == 0 && (areaMask & (1 << c.Area)) != 0;
    }

    public bool IsWalkable(int x, int z) => InGrid(x, z) && cells[Index(x, z)].Area != NotWalkable;

    public bool IsCarved(int x, int z) => InGrid(x, z) && cells[Index(x, z)].Carved != 0;

    public byte GetArea(int x, int z) => cells[Index(x, z)].Area;

    public float GetHeight(int x, int z) => cells[Index(x, z)].Height;

    /// <summary>The cell holding a world point (clamped to the grid).</summary>
    public (int X, int Z) CellOf(Vector3 p)
    {
        int x = (int)MathF.Floor((p.X - Origin.X) / CellSize);
        int z = (int)MathF.Floor((p.Z - Origin.Z) / CellSize);
        return (Math.Clamp(x, 0, Width - 1), Math.Clamp(z, 0, Depth - 1));
    }

    internal int CellIndexOf(Vector3 p)
    {
        var (x, z) = CellOf(p);
        return Index(x, z);
    }

    /// <summary>World centre of a cell on its ground.</summary>
    public Vector3 CellCenter(int x, int z) =>
        new(Origin.X + (x + 0.5f) * CellSize, cells[Index(x, z)].Height, Origin.Z + (z + 0.5f) * CellSize);

    internal Vector3 CellCenter(int cell) => CellCenter(cell % Width, cell / Width);

    internal bool Contains(Vector3 p)
    {
        float x = (p.X - Origin.X) / CellSize;
        float z = (p.Z - Origin.Z) / CellSize;
        return x >= 0f && z >= 0f && x < Width && z < Depth;
    }

    /// <summary>Adds (or with <paramref name="delta"/> −1 removes) a carving over every cell whose centre is in the turned box.</summary>
    internal int Carve(Vector3 center, Vector3 halfExtents, Quaternion rotation, int delta)
    {
        var inverse = Quaternion.Conjugate(rotation);
        var m = Matrix4x4.CreateFromQuaternion(rotation);
        float rx = MathF.Abs(m.M11) * halfExtents.X + MathF.Abs(m.M21) * halfExtents.Y + MathF.Abs(m.M31) * halfExtents.Z;
        float rz = MathF.Abs(m.M13) * halfExtents.X + MathF.Abs(m.M23) * halfExtents.Y + MathF.Abs(m.M33) * halfExtents.Z;
        var (x0, z0) = CellOf(center - new Vector3(rx, 0f, rz));
        var (x1, z1) = CellOf(center + new Vector3(rx, 0f, rz));
        int changed = 0;
        for (int z = z0; z <= z1; z++)
        {
            for (int x = x0; x <= x1; x++)
            {
                int i = Index(x, z);
                var c = new Vector3(Origin.X + (x + 0.5f) * CellSize, center.Y, Origin.Z + (z + 0.5f) * CellSize);
                var local = Vector3.Transform(c - center, inverse);
                if (MathF.Abs(local.X) > halfExtents.X || MathF.Abs(local.Z) > halfExtents.Z)
                {
                    continue;
                }
                // An obstacle carves only the ground it stands on, not a road passing far above or below.
                if (cells[i].Area != NotWalkable && MathF.Abs(cells[i].Height - center.Y) > halfExtents.Y + 2f * StepHeight + CellSize)
                {
                    continue;
                }
                cells[i].Carved = (ushort)Math.Clamp(cells[i].Carved + delta, 0, ushort.MaxValue);
                changed++;
            }
        }
        return changed;
    }
}
