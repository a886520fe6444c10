/*
 * Times path searches on the generated city's navigation mesh and prints the results to the
 * console. Run builds a headless engine, installs the mesh and makes three measurements on it: one
 * long road route searched in a single call, a set of random street pairs, and the long route
 * again as a request that engine frames work off. The last one compares its corners with the path
 * kept from the first, so that path object must not be reused in between. The exit code is 1 when
 * either end of the long route has no road near it, otherwise 0.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Game.Content;
using Game.Content.City;
using Game.Navigation;
using Overcity.Engine;
using Overcity.Engine.Navigation;

namespace Overcity.Bench;

/// <summary>
/// A police chase across the whole city's grid, on the road: what the search costs when found at once, and what
/// the slowest frame costs when it is spread over frames by the navigation's budget.
/// </summary>
public static class PathRunner
{
    public static int Run(string[] args)
    {
        using var engine = new Engine.Engine(new EngineOptions
        {
            Seed = 1,
            Store = new Engine.Storage.MemoryKeyValueStore(),
            Headless = true,
            LoggerFactory = Microsoft.Extensions.Logging.Abstractions.NullLoggerFactory.Instance,
        });
        var nav = engine.Navigation;
        // Options come as name and value pairs, so a name at the very end with no value after it
        // is not read, and an unknown name is passed over together with its value.
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            if (args[i] == "--budget")
            {
                nav.PathBudget = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            }
            if (args[i] == "--weight")
            {
                nav.HeuristicWeight = float.Parse(args[i + 1], CultureInfo.InvariantCulture);
            }
        }
        var layout = CityLayout.Generate(GameScenes.CitySeed);
        CityNavMesh.Install(nav, layout);
        // Area masks hold one bit per area number: area 3, for example, would give 8.
        int road = 1 << CityNavMesh.RoadArea;
        // The two street ends furthest apart along the city's diagonal.
        Vector2 low = new(float.MaxValue), high = new(float.MinValue);
        foreach (var street in layout.Streets)
        {
            foreach (var end in (ReadOnlySpan<Vector2>)[street.A, street.B])
            {
                // X + Y measures how far an end lies along the diagonal: (-400, -300) sums to -700
                // and so beats (-500, 0) at -500. The starting values sum to infinities, so the
                // first end replaces both.
                low = end.X + end.Y < low.X + low.Y ? end : low;
                high = end.X + end.Y > high.X + high.Y ? end : high;
            }
        }
        // The plan's Y becomes the world's Z. The searches below use the snapped positions, not
        // the street ends themselves.
        if (!nav.SamplePosition(new Vector3(low.X, 0f, low.Y), out var from, 10f, road) || !nav.SamplePosition(new Vector3(high.X, 0f, high.Y), out var to, 10f, road))
        {
            Console.Error.WriteLine("no road at the city's furthest street ends");
            return 1;
        }
        var chase = new NavMeshPath();
        // The fastest of five identical searches is kept, which leaves out compilation on the
        // first call and chance interruptions.
        double best = double.MaxValue;
        for (int i = 0; i < 5; i++)
        {
            long start = Stopwatch.GetTimestamp();
            nav.CalculatePath(from.Position, to.Position, road, chase);
            best = Math.Min(best, BusiestCity.Ms(Stopwatch.GetTimestamp() - start));
        }
        int cells = nav.LastExpanded;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"chase {Vector3.Distance(from.Position, to.Position):0} m  {chase.Status} {chase.CornerCount} corners {chase.Length:0} m  found at once {best:0.00} ms  {cells} cells ({best * 1e6 / Math.Max(cells, 1):0} ns a cell)"));

        // Pairs of street points across the city, on the road and over every area: cells searched and lengths.
        var random = new Random(3);
        long roadCells = 0, allCells = 0;
        double roadLength = 0, allLength = 0, roadMs = 0, allMs = 0;
        var streets = layout.Streets;
        var path = new NavMeshPath();
        int pairs = 0;
        // The fixed seed draws the same street points on each run, so outputs at different weights
        // can be compared.
        for (int i = 0; i < 40; i++)
        {
            var a = streets[random.Next(streets.Count)];
            var b = streets[random.Next(streets.Count)];
            var pa = Vector2.Lerp(a.A, a.B, (float)random.NextDouble());
            var pb = Vector2.Lerp(b.A, b.B, (float)random.NextDouble());
            if (!nav.SamplePosition(new Vector3(pa.X, 0f, pa.Y), out var ha, 10f, road) || !nav.SamplePosition(new Vector3(pb.X, 0f, pb.Y), out var hb, 10f, road))
            {
                continue;
            }
            // Counted only once both ends are on road, because the averages divide by this number.
            pairs++;
            long t0 = Stopwatch.GetTimestamp();
            nav.CalculatePath(ha.Position, hb.Position, road, path);
            roadMs += BusiestCity.Ms(Stopwatch.GetTimestamp() - t0);
            // Read before the next search, which replaces both this count and the path's length.
            roadCells += nav.LastExpanded;
            roadLength += path.Length;
            t0 = Stopwatch.GetTimestamp();
            nav.CalculatePath(ha.Position, hb.Position, NavigationWorld.AllAreas, path);
            allMs += BusiestCity.Ms(Stopwatch.GetTimestamp() - t0);
            allCells += nav.LastExpanded;
            allLength += path.Length;
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{pairs} pairs at weight {nav.HeuristicWeight}: road {roadCells / pairs} cells {roadMs / pairs:0.00} ms {roadLength / pairs:0} m each  every area {allCells / pairs} cells {allMs / pairs:0.00} ms {allLength / pairs:0} m each"));

        var request = new NavMeshPathRequest();
        // The first two passes only warm up the code; the third is printed.
        for (int pass = 0; pass < 3; pass++)
        {
            nav.RequestPath(request, from.Position, to.Position, road);
            double slowest = 0;
            int frames = 0;
            while (request.Pending)
            {
                long start = Stopwatch.GetTimestamp();
                engine.Update(1f / 60f);
                engine.EndFrame();
                slowest = Math.Max(slowest, BusiestCity.Ms(Stopwatch.GetTimestamp() - start));
                frames++;
            }
            if (pass == 2)
            {
                // The seconds are game time at 60 frames a second, so 90 frames print as 1.50 s
                // however fast they ran.
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"spread at {nav.PathBudget} cells a frame: {frames} frames ({frames / 60f:0.00} s)  slowest frame {slowest:0.00} ms  same path {request.Path.Corners.SequenceEqual(chase.Corners)}"));
            }
        }
        return 0;
    }
}
