using System.Globalization;
using System.Numerics;
using Game.Core;
using Overcity.Engine.Scene;

namespace Game.GlobalComponent;

/// <summary>
/// The city cut into a square grid of sectors in the ground plane, and the set of sectors active around the
/// viewer (the main camera). Whatever lives only near the player asks it which sectors are active, or listens
/// to sectors being turned on and off. The set is refreshed by a slowed update whose period shrinks with the
/// viewer's speed; at high speed it reaches one sector further in the direction of travel.
/// </summary>
public sealed class SectorManager : Behaviour, IEngineService
{
    /// <summary>
    /// Receives the indices of sectors turned on or off: a view of the grid's own buffer, valid only during the
    /// call (a listener that keeps them copies them).
    /// </summary>
    public delegate void SectorStatusChange(ReadOnlySpan<int> sectors);

    /// <summary>Speeds below this (units/s) count as standing still.</summary>
    public const float VelocityEpsilon = 0.1f;

    /// <summary>Above this speed (units/s) the set reaches ahead and <see cref="DynamicSectorSize"/> doubles.</summary>
    public const float ExtraSectorsAtVelocity = 15f;

    private const float LookAheadDirection = 0.3f;

    /// <summary>Base period of the update, seconds.</summary>
    public float SectorUpdateTime = 2f;

    /// <summary>How strongly the viewer's speed shortens the period, per unit/s.</summary>
    public float SectorUpdateTimeSpeedFactor = 0.2f;

    /// <summary>Side of a sector, world units.</summary>
    public float SectorSize = 100f;

    /// <summary>Sectors per row and per column.</summary>
    public int SectorLineCount = 10;

    /// <summary>Keeps the last activated and deactivated sectors for the debug view.</summary>
    public bool IsDebug;

    private SectorStatusChange? activateSectors;
    private SectorStatusChange? deactivateSectors;
    private SlowUpdateProc sectorUpdateProc = null!;
    private Transform? dynamicWorldCenter;
    private int viewerSector = -1;
    // The active set lives in a buffer kept for the grid's life and swapped with the recompute's, so a sector
    // crossing makes no arrays; so do the two differences handed to the listeners.
    private int[] activeSectors = new int[MostActive];
    private int activeCount;
    private int[] nextSectors = new int[MostActive];
    private int[] activatedBuffer = new int[MostActive];
    private int[] deactivatedBuffer = new int[MostActive];
    // The debug view's copies of the last sets reported, kept in buffers of their own with their counts, so a
    // crossing with the view on copies and makes nothing.
    private int[] debugActiveSectors = new int[MostActive];
    private int[] debugDeactiveSectors = new int[MostActive];
    private int debugActiveCount;
    private int debugDeactiveCount;
    private Vector3 dynamicCenterVelocity;
    private Vector3 dynamicWorldCenterOld;
    private bool refreshSectors;
    private bool registered;

    // Work sets of the recompute, kept to spare the garbage collector on every sector change, and made with
    // room for the largest set (two squares of nine) so that the first fast crossing grows nothing.
    private const int MostActive = 18;
    private readonly List<int> newSet = new(MostActive);
    private readonly HashSet<int> lookup = new(MostActive);

    /// <summary>The registered grid; fails with "SectorManager is not initialized" when there is none.</summary>
    public static SectorManager Instance =>
        GameServices.Find<SectorManager>() ?? throw new InvalidOperationException("SectorManager is not initialized");

    /// <summary>The registered grid, or null.</summary>
    public static SectorManager? InstanceOrNull => GameServices.Find<SectorManager>();

    /// <summary>
    /// The viewer's current position. The first read takes the main camera and starts the speed measure
    /// there; until a main camera exists the grid's centre stands in, so that a scene built in any order works.
    /// </summary>
    public Vector3 DynamicWorldCenter
    {
        get
        {
            if (dynamicWorldCenter is null || !dynamicWorldCenter.SceneObject.IsAlive)
            {
                var main = Engine.Rendering.Main;
                if (main is null)
                {
                    return Transform.Position;
                }
                dynamicWorldCenter = main.Transform;
                dynamicWorldCenterOld = dynamicWorldCenter.Position;
            }
            return dynamicWorldCenter.Position;
        }
    }

    /// <summary><see cref="SectorSize"/>, doubled while the viewer moves faster than <see cref="ExtraSectorsAtVelocity"/>.</summary>
    public float DynamicSectorSize => IsExtraSectors ? SectorSize * 2f : SectorSize;

    public bool IsExtraSectors => dynamicCenterVelocity.Length() > ExtraSectorsAtVelocity;

    public float SectorCount => SectorLineCount * SectorLineCount;

    /// <summary>The viewer's horizontal velocity measured at the last update, units/s.</summary>
    public Vector3 DynamicCenterVelocity => dynamicCenterVelocity;

    /// <summary>The current period of the slowed update, seconds.</summary>
    public float UpdatePeriod => registered ? sectorUpdateProc.UpdateTime : 0f;

    /// <summary>The viewer's sector at the last update.</summary>
    public int ViewerSector => viewerSector;

    /// <summary>The active set (the viewer's sector is normally its last member).</summary>
    public ReadOnlySpan<int> ActiveSectors => activeSectors.AsSpan(0, activeCount);

    /// <summary>The sectors last reported on and off (kept only while <see cref="IsDebug"/>).</summary>
    public ReadOnlySpan<int> DebugActiveSectors => debugActiveSectors.AsSpan(0, debugActiveCount);

    public ReadOnlySpan<int> DebugDeactiveSectors => debugDeactiveSectors.AsSpan(0, debugDeactiveCount);

    private float HalfExtent => SectorLineCount * SectorSize * 0.5f;

    /// <summary>The grid's corner of least x and z.</summary>
    public Vector3 StartPoint => Transform.Position - new Vector3(HalfExtent, 0f, HalfExtent);

    /// <summary>The grid's corner of greatest x and z.</summary>
    public Vector3 EndPoint => Transform.Position + new Vector3(HalfExtent, 0f, HalfExtent);

    protected override void Awake()
    {
        if (GameServices.Find<SectorManager>() != this)
        {
            // A second grid in the scene stays out of the way.
            return;
        }
        registered = true;
        sectorUpdateProc = new SlowUpdateProc(SectorStatusUpdate, 1f);
        viewerSector = GetSector(DynamicWorldCenter);
        // Into the kept buffer (made with room for the largest set), not an array of its own that the first
        // recompute's swap would hand on as a buffer too small for a fast crossing.
        var around = GetAroundSectors(viewerSector);
        around.CopyTo(activeSectors, 0);
        activeCount = around.Length;
        if (IsDebug)
        {
            activateSectors += sectors => debugActiveCount = CopyInto(ref debugActiveSectors, sectors);
            deactivateSectors += sectors => debugDeactiveCount = CopyInto(ref debugDeactiveSectors, sectors);
        }
    }

    protected override void FixedUpdate()
    {
        if (registered)
        {
            sectorUpdateProc.ProceedOnFixedUpdate();
        }
    }

    /// <summary>
    /// The position moved in the ground plane, where needed, to lie at least <paramref name="margin"/> inside
    /// the grid's edges (never past the middle of a grid narrower than twice the margin); the height is kept.
    /// </summary>
    public Vector3 KeepInside(Vector3 position, float margin)
    {
        var start = StartPoint;
        var end = EndPoint;
        float m = MathF.Min(margin, HalfExtent);
        position.X = Math.Clamp(position.X, start.X + m, end.X - m);
        position.Z = Math.Clamp(position.Z, start.Z + m, end.Z - m);
        return position;
    }

    /// <summary>The sector of a position, or -1 outside the grid (logged unless it lies on the far edge).</summary>
    public int GetSector(Vector3 position)
    {
        var start = StartPoint;
        var end = EndPoint;
        if (position.Z > end.Z || position.Z < start.Z || position.X < start.X || position.X > end.X)
        {
            Engine.Log.Error("Out of sector net for Position: " + VectorText(position));
            return -1;
        }
        int x = (int)((position.X - start.X) / SectorSize);
        int z = (int)((position.Z - start.Z) / SectorSize);
        return SectorByCoords(x, z);
    }

    public bool IsInActiveSector(Vector3 position)
    {
        int sector = GetSector(position);
        return sector == viewerSector || ActiveSectors.Contains(sector);
    }

    /// <summary>A new array: the active set followed by the viewer's sector.</summary>
    public int[] GetAllActiveSectors()
    {
        var all = new int[activeCount + 1];
        ActiveSectors.CopyTo(all);
        all[^1] = viewerSector;
        return all;
    }

    /// <summary>Appends the active set and then the viewer's sector to <paramref name="result"/> (not cleared).</summary>
    public void GetAllActiveSectorsNonAlloc(List<int> result)
    {
        result.AddRange(ActiveSectors);
        result.Add(viewerSector);
    }

    /// <summary>Listeners are never removed: they live as long as the grid.</summary>
    public void AddOnActivateListener(SectorStatusChange listener) => activateSectors += listener;

    public void AddOnDeactivateListener(SectorStatusChange listener) => deactivateSectors += listener;

    public int SectorByCoords(int x, int z)
    {
        int n = SectorLineCount;
        return x < 0 || x >= n || z < 0 || z >= n ? -1 : x + n * z;
    }

    public void GetSectorCoords(int sector, out int x, out int z)
    {
        x = sector % SectorLineCount;
        z = sector / SectorLineCount;
    }

    /// <summary>The existing neighbours of <paramref name="centre"/>, column by column, then the centre itself.</summary>
    public int[] GetAroundSectors(int centre)
    {
        int n = SectorLineCount;
        if (centre < 0 || centre > n * n - 1)
        {
            return [];
        }
        newSet.Clear();
        AppendAround(centre, newSet);
        return [.. newSet];
    }

    private void AppendAround(int centre, List<int> result)
    {
        int n = SectorLineCount;
        GetSectorCoords(centre, out int x, out int z);
        for (int dx = -1; dx <= 1; dx++)
        {
            for (int dz = -1; dz <= 1; dz++)
            {
                if (dx == 0 && dz == 0)
                {
                    continue;
                }
                int nx = x + dx;
                int nz = z + dz;
                if (nx >= 0 && nx < n && nz >= 0 && nz < n)
                {
                    result.Add(nx + n * nz);
                }
            }
        }
        result.Add(centre);
    }

    public float DistanceInSectors(int a, int b)
    {
        GetSectorCoords(a, out int ax, out int az);
        GetSectorCoords(b, out int bx, out int bz);
        return new Vector2(ax - bx, az - bz).Length();
    }

    public Vector3 GetSectorCenter(int sector)
    {
        GetSectorCoords(sector, out int x, out int z);
        return StartPoint + Vector3.UnitX * ((x + 0.5f) * SectorSize) + Vector3.UnitZ * ((z + 0.5f) * SectorSize);
    }

    /// <summary>Asks for a full refresh: everything off at the next update, everything around the viewer on at the one after.</summary>
    public void PlayerDieEvent() => refreshSectors = true;

    private void SectorStatusUpdate()
    {
        var centre = DynamicWorldCenter;
        float elapsed = sectorUpdateProc.DeltaTime;
        var velocity = elapsed > 0f ? (centre - dynamicWorldCenterOld) / elapsed : Vector3.Zero;
        velocity.Y = 0f;
        if (velocity.Length() < VelocityEpsilon)
        {
            velocity = Vector3.Zero;
        }
        dynamicCenterVelocity = velocity;
        float speed = velocity.Length();
        sectorUpdateProc.UpdateTime = SectorUpdateTime / (speed * SectorUpdateTimeSpeedFactor + 1f);

        int centreSector = GetSector(centre);
        if (activeCount == 0 || centreSector != viewerSector)
        {
            Recompute(centreSector, velocity, speed);
        }
        if (refreshSectors)
        {
            refreshSectors = false;
            deactivateSectors?.Invoke(ActiveSectors);
            activeCount = 0;
        }
        dynamicWorldCenterOld = centre;
    }

    private void Recompute(int centreSector, Vector3 velocity, float speed)
    {
        newSet.Clear();
        if (centreSector >= 0)
        {
            AppendAround(centreSector, newSet);
        }
        if (speed > ExtraSectorsAtVelocity && centreSector >= 0)
        {
            var direction = velocity / speed;
            GetSectorCoords(centreSector, out int x, out int z);
            int aheadX = direction.X > LookAheadDirection ? x + 1 : direction.X < -LookAheadDirection ? x - 1 : x;
            int aheadZ = direction.Z > LookAheadDirection ? z + 1 : direction.Z < -LookAheadDirection ? z - 1 : z;
            int ahead = SectorByCoords(aheadX, aheadZ);
            if (ahead >= 0)
            {
                int before = newSet.Count;
                AppendAround(ahead, newSet);
                lookup.Clear();
                for (int i = 0; i < before; i++)
                {
                    lookup.Add(newSet[i]);
                }
                // Keep one copy of each sector the two squares share.
                int write = before;
                for (int i = before; i < newSet.Count; i++)
                {
                    if (lookup.Add(newSet[i]))
                    {
                        newSet[write++] = newSet[i];
                    }
                }
                newSet.RemoveRange(write, newSet.Count - write);
            }
        }
        int nextCount = newSet.Count;
        Fit(ref nextSectors, nextCount);
        newSet.CopyTo(nextSectors);
        var next = nextSectors.AsSpan(0, nextCount);
        var activated = Difference(next, ActiveSectors, ref activatedBuffer);
        var deactivated = Difference(ActiveSectors, next, ref deactivatedBuffer);
        if (!refreshSectors)
        {
            activateSectors?.Invoke(activated);
        }
        deactivateSectors?.Invoke(deactivated);
        (activeSectors, nextSectors) = (nextSectors, activeSectors);
        activeCount = nextCount;
        viewerSector = centreSector;
    }

    private static int CopyInto(ref int[] buffer, ReadOnlySpan<int> sectors)
    {
        Fit(ref buffer, sectors.Length);
        sectors.CopyTo(buffer);
        return sectors.Length;
    }

    private static void Fit(ref int[] buffer, int count)
    {
        if (buffer.Length < count)
        {
            buffer = new int[Math.Max(count, MostActive)];
        }
    }

    /// <summary>The sectors of <paramref name="a"/> not in <paramref name="b"/>, in order, written to <paramref name="buffer"/>.</summary>
    private ReadOnlySpan<int> Difference(ReadOnlySpan<int> a, ReadOnlySpan<int> b, ref int[] buffer)
    {
        lookup.Clear();
        foreach (int s in b)
        {
            lookup.Add(s);
        }
        Fit(ref buffer, a.Length);
        int count = 0;
        foreach (int s in a)
        {
            if (!lookup.Contains(s))
            {
                buffer[count++] = s;
            }
        }
        return buffer.AsSpan(0, count);
    }

    private static string VectorText(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:F1}, {v.Y:F1}, {v.Z:F1})");
}
