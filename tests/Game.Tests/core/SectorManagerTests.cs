/*
 * Tests the grid that switches square sectors of the world on and off around a moving viewer, here
 * the main camera. Sectors are 100 units wide in ten columns along x and ten rows along z,
 * numbered row * 10 + column. Grid places the camera, creates the manager and records what its two
 * listeners receive; Run then moves the camera and steps the engine so the periodic updates take
 * place. Tests compare the active set with the recorded differences, from plain position lookups
 * up to fast movement, player death and leaving the grid.
 */
using System.Numerics;
using Game.GlobalComponent;
using Microsoft.Extensions.Logging;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scene;
using Overcity.Game.Tests.Core.Support;

namespace Overcity.Game.Tests.Core;

public sealed class SectorManagerTests : IDisposable
{
    private const float Step = 0.1f;
    private readonly RecordingLoggerFactory log = new();
    private readonly Engine.Engine engine;
    private readonly Transform viewer;
    private readonly List<int[]> activated = [];
    private readonly List<int[]> deactivated = [];

    public SectorManagerTests()
    {
        engine = new Engine.Engine(log.Options());
        engine.Time.FixedDeltaTime = Step;
        var camera = new SceneObject("Main Camera") { Tag = Tags.MainCamera };
        camera.AddComponent<Engine.Rendering.Camera>();
        viewer = camera.Transform;
    }

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// The viewer is placed first because the manager takes its starting sectors from the viewer's
    /// position on creation. The listeners copy each span, since the grid reuses the buffers behind
    /// them.
    /// </summary>
    private SectorManager Grid(Vector3 viewerAt)
    {
        viewer.Position = viewerAt;
        var grid = new SceneObject("Sectors").AddComponent<SectorManager>();
        grid.AddOnActivateListener(s => activated.Add(s.ToArray()));
        grid.AddOnDeactivateListener(s => deactivated.Add(s.ToArray()));
        return grid;
    }

    // One physics step per frame; the viewer moves by velocity·step before each frame.
    private void Run(float seconds, Vector3 velocity = default)
    {
        // Two seconds make 20 frames, so a speed of 20 moves the viewer 2 units a frame and 40 in
        // all.
        int frames = (int)MathF.Round(seconds / Step);
        for (int i = 0; i < frames; i++)
        {
            viewer.Position += velocity * Step;
            engine.Frame(Step);
        }
    }

    /// <summary>
    /// Inverse of the numbering for a grid centred on the origin: 55 has column 5 and row 5, which
    /// gives (50, 0, 50).
    /// </summary>
    private static Vector3 CentreOf(int sector) => new(-450f + sector % 10 * 100f, 0f, -450f + sector / 10 * 100f);

    /// <summary>
    /// The lower edge belongs to the grid and the upper one does not: -500 is in sector 0, while
    /// 500 gives -1. That exact edge is not logged as an error, but positions further out, such as
    /// 600 or -500.5, are.
    /// </summary>
    [Theory]
    [InlineData(-500f, -500f, 0, false)]
    [InlineData(499.9f, 499.9f, 99, false)]
    [InlineData(-450f, -350f, 10, false)]
    [InlineData(500f, 0f, -1, false)]
    [InlineData(600f, 0f, -1, true)]
    [InlineData(0f, -500.5f, -1, true)]
    public void GetSector_MapsPositionsToTheGrid_AndLogsOnlyOutside(float x, float z, int sector, bool logged)
    {
        var grid = Grid(Vector3.Zero);
        int errorsBefore = engine.Log.ErrorCount;
        Assert.Equal(sector, grid.GetSector(new Vector3(x, 7f, z)));
        Assert.Equal(logged ? 1 : 0, engine.Log.ErrorCount - errorsBefore);
    }

    [Fact]
    public void GetSector_OutsideTheGrid_LogsThePositionWithOneDecimal()
    {
        var grid = Grid(Vector3.Zero);
        grid.GetSector(new Vector3(600f, 0f, 0f));
        Assert.Contains("Out of sector net for Position: (600.0, 0.0, 0.0)", log.At(LogLevel.Error));
    }

    /// <summary>
    /// The order is part of the check: columns from low to high x, each from low to high z, with
    /// the centre left out and added last. Corners give four entries, edges six and inner sectors
    /// nine; a centre outside 0 to 99 gives none.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { 10, 1, 11, 0 })]
    [InlineData(5, new[] { 4, 14, 15, 6, 16, 5 })]
    [InlineData(55, new[] { 44, 54, 64, 45, 65, 46, 56, 66, 55 })]
    [InlineData(99, new[] { 88, 98, 89, 99 })]
    [InlineData(-1, new int[0])]
    [InlineData(100, new int[0])]
    public void GetAroundSectors_ListsExistingNeighboursThenTheCentre(int centre, int[] expected)
    {
        var grid = Grid(Vector3.Zero);
        Assert.Equal(expected, grid.GetAroundSectors(centre));
    }

    [Fact]
    public void GridGeometry_CornersCoordsCentresAndDistances()
    {
        var grid = Grid(Vector3.Zero);
        // Moving the grid shifts its corners and centres with it, height included.
        grid.Transform.Position = new Vector3(100f, 3f, 0f);
        Assert.Equal(new Vector3(-400f, 3f, -500f), grid.StartPoint);
        Assert.Equal(new Vector3(600f, 3f, 500f), grid.EndPoint);
        Assert.Equal(new Vector3(-350f, 3f, -450f), grid.GetSectorCenter(0));
        grid.GetSectorCoords(57, out int x, out int z);
        Assert.Equal((7, 5), (x, z));
        // Without a bounds check column 10 of row 0 would pass for sector 10, the start of the
        // next row.
        Assert.Equal(-1, grid.SectorByCoords(10, 0));
        Assert.Equal(-1, grid.SectorByCoords(0, -1));
        // Sector 34 is 4 columns and 3 rows away from sector 0, so the straight distance is 5.
        Assert.Equal(5f, grid.DistanceInSectors(0, 34));
        Assert.Equal(100f, grid.SectorCount);
    }

    [Fact]
    public void Creation_TakesTheViewersSurroundings_WithoutEvents()
    {
        var grid = Grid(CentreOf(55));
        Assert.Equal(55, grid.ViewerSector);
        // The viewer's sector appears twice, once as the centre of its surroundings and once on
        // its own, so there are ten entries.
        Assert.Equal([44, 54, 64, 45, 65, 46, 56, 66, 55, 55], grid.GetAllActiveSectors());
        var list = new List<int> { 7 };
        grid.GetAllActiveSectorsNonAlloc(list);
        // The list is added to and not cleared: the 7 stays in front of the ten entries.
        Assert.Equal(11, list.Count);
        Assert.Equal(7, list[0]);
        Assert.True(grid.IsInActiveSector(CentreOf(66)));
        Assert.False(grid.IsInActiveSector(CentreOf(67)));
        Run(10f);
        Assert.Empty(activated);
        Assert.Empty(deactivated);
    }

    /// <summary>
    /// The periods fit 2 / (1 + speed / 5): 2 at rest, 2/3 at 10 and 0.4 at 20. Starting at x =
    /// -490, even the fastest case ends at -450, inside the same column, so no sector change
    /// disturbs the measurement.
    /// </summary>
    [Theory]
    [InlineData(0f, 2f)]
    [InlineData(10f, 2f / 3f)]
    [InlineData(20f, 0.4f)]
    public void Period_ShrinksWithTheViewersSpeed(float speed, float period)
    {
        var grid = Grid(new Vector3(-490f, 0f, 0f));
        Run(Step);
        Assert.Equal(2f, grid.UpdatePeriod, 4);
        Run(2f, new Vector3(speed, 0f, 0f));
        Assert.Equal(speed, grid.DynamicCenterVelocity.X, 2);
        Assert.Equal(period, grid.UpdatePeriod, 3);
        Assert.Equal(speed > 15f, grid.IsExtraSectors);
        Assert.Equal(speed > 15f ? 200f : 100f, grid.DynamicSectorSize);
    }

    [Fact]
    public void FastViewer_EnteringTheNextSector_ReachesOneSectorAhead()
    {
        var grid = Grid(new Vector3(90f, 0f, 50f));
        Run(Step);
        // The viewer goes from x = 90 to 130, from sector 55 into 56. At this speed the active
        // area also takes in column 8, one further than the usual neighbours, so two columns come
        // on while one goes off.
        Run(2f, new Vector3(20f, 0f, 0f));
        Assert.Equal(56, grid.ViewerSector);
        int[] expected = [45, 46, 47, 48, 55, 56, 57, 58, 65, 66, 67, 68];
        Assert.Equal(expected, grid.ActiveSectors.ToArray().Order());
        Assert.Equal([47, 48, 57, 58, 67, 68], Assert.Single(activated).Order());
        Assert.Equal([44, 54, 64], Assert.Single(deactivated).Order());
    }

    [Fact]
    public void SlowViewer_EnteringTheNextSector_SwapsOneColumn()
    {
        var grid = Grid(new Vector3(95f, 0f, 50f));
        Run(Step);
        // Ten units are enough to cross from 95 to 105. Below the speed for extra sectors, one
        // column replaces another.
        Run(2f, new Vector3(5f, 0f, 0f));
        Assert.Equal(56, grid.ViewerSector);
        Assert.Equal([47, 57, 67], Assert.Single(activated).Order());
        Assert.Equal([44, 54, 64], Assert.Single(deactivated).Order());
    }

    // The active set and the two differences live in buffers the grid swaps and reuses: crossing to and fro
    // must keep each set right (no buffer shared by two sets) and make no arrays.
    [Fact]
    public void CrossingToAndFro_KeepsTheSetsRight_AndAllocatesNothing()
    {
        viewer.Position = new Vector3(95f, 0f, 50f);
        var grid = new SceneObject("Sectors").AddComponent<SectorManager>();
        int on = 0;
        int off = 0;
        // Adds up the sector numbers instead of copying them as Grid does, because the copies
        // would count as allocations in the measurement below.
        grid.AddOnActivateListener(s => on += Sum(s));
        grid.AddOnDeactivateListener(s => off += Sum(s));
        Run(Step);
        int[] west = [44, 45, 46, 54, 55, 56, 64, 65, 66];
        int[] east = [45, 46, 47, 55, 56, 57, 65, 66, 67];
        const int WestColumn = 44 + 54 + 64;
        const int EastColumn = 47 + 57 + 67;
        // Goes from 95 to 105 and back, so it can be repeated. Each crossing switches on one
        // column and off the other; a whole trip adds 171 + 162 = 333 to both sums.
        void Trip()
        {
            (int on0, int off0) = (on, off);
            Run(2f, new Vector3(5f, 0f, 0f));
            Assert.Equal(56, grid.ViewerSector);
            Assert.Equal(east, grid.ActiveSectors.ToArray().Order());
            Assert.Equal((EastColumn, WestColumn), (on - on0, off - off0));
            Run(2f, new Vector3(-5f, 0f, 0f));
            Assert.Equal(55, grid.ViewerSector);
            Assert.Equal(west, grid.ActiveSectors.ToArray().Order());
            Assert.Equal((EastColumn + WestColumn, WestColumn + EastColumn), (on - on0, off - off0));
        }
        // Runs once before measuring, so buffers and compiled code are in place, and once more
        // after it to show that the reused buffers still hold the right sets.
        Trip();
        Assert.Equal(0, Allocations.LeastOf3(() =>
        {
            Run(2f, new Vector3(5f, 0f, 0f));
            Run(2f, new Vector3(-5f, 0f, 0f));
        }));
        Trip();
    }

    private static int Sum(ReadOnlySpan<int> sectors)
    {
        int sum = 0;
        foreach (int s in sectors)
        {
            sum += s;
        }
        return sum;
    }

    [Fact]
    public void PlayerDieEvent_SwitchesEverythingOff_ThenTheSurroundingsOn()
    {
        var grid = Grid(CentreOf(55));
        Run(Step);
        grid.PlayerDieEvent();
        Run(2f);
        // The two halves come in separate updates: the first only switches off, and the
        // surroundings return in a later one.
        Assert.Empty(activated);
        Assert.Equal([44, 45, 46, 54, 55, 56, 64, 65, 66], Assert.Single(deactivated).Order());
        Assert.Equal(0, grid.ActiveSectors.Length);
        Run(2f);
        Assert.Equal([44, 45, 46, 54, 55, 56, 64, 65, 66], Assert.Single(activated).Order());
        // The second update reports an empty set of deactivated sectors, so listeners have to cope
        // with an empty span.
        Assert.Empty(deactivated[1]);
    }

    [Fact]
    public void ViewerLeavingTheGrid_SwitchesItsSectorsOff_AndRetriesEveryUpdate()
    {
        var grid = Grid(CentreOf(99));
        Run(Step);
        // Beyond the corner at 500, so the lookup gives -1 and logs an error at each update; at
        // least two updates must fall within the four seconds.
        viewer.Position = new Vector3(700f, 0f, 700f);
        int errors = engine.Log.ErrorCount;
        Run(4f);
        Assert.Equal([88, 89, 98, 99], deactivated[0].Order());
        Assert.Equal(0, grid.ActiveSectors.Length);
        Assert.Equal(-1, grid.ViewerSector);
        Assert.True(engine.Log.ErrorCount - errors >= 2);
    }

    [Fact]
    public void Instance_IsTheFirstGrid_AndFailsWithoutOne()
    {
        var grid = Grid(Vector3.Zero);
        new SceneObject("Second").AddComponent<SectorManager>();
        Assert.Same(grid, SectorManager.Instance);
        // A new engine becomes the current one, so the lookup no longer reaches the grids made
        // above and has to fail.
        using var other = new Engine.Engine(Engine.EngineOptions.ForTests());
        Assert.Equal("SectorManager is not initialized", Assert.Throws<InvalidOperationException>(() => SectorManager.Instance).Message);
    }
}
