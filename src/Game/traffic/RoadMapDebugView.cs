/*
 * Keeps a pool of line renderers and rebuilds the road picture only when needed. Update handles
 * the key, hides everything while the view is off or the manager or sector grid is not ready, and
 * calls Redraw when the viewer's sector differs from drawnSector. Redraw walks the active sectors
 * and takes lines through Line, which counts them in used; Hide then switches off the pool's
 * leftovers. Stop boxes have their own list of lines, found once and refreshed in every visible
 * Update, because signals change while the viewer stands still.
 */
using System.Numerics;
using Game.GlobalComponent;
using Overcity.Engine.Input;
using Overcity.Engine.Maths;
using Overcity.Engine.Physics;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scene;

namespace Game.Traffic;

/// <summary>
/// Draws the road graphs around the viewer (the key toggles): road points as posts, links as thin lines along
/// the centre lines, every car lane in blue and every sidewalk lane in orange, each lane fading from its start
/// to its end so the direction of travel shows. Only the active sectors are drawn, and only again when the
/// viewer's sector changes. The traffic lights' stop boxes show as bars across the lanes in the colour of
/// their light's signal. A developer's aid; it only reads the manager and the lights.
/// </summary>
public sealed class RoadMapDebugView : Behaviour
{
    public Key ToggleKey = Key.N;

    public bool Visible;

    private static readonly Color PointColor = new(1f, 0.85f, 0.1f);
    private static readonly Color LinkColor = new(0.92f, 0.92f, 0.92f);
    private static readonly Color CarLaneStart = new(0.1f, 0.25f, 0.6f);
    private static readonly Color CarLaneEnd = new(0.35f, 0.75f, 1f);
    private static readonly Color SidewalkLaneStart = new(0.6f, 0.3f, 0.05f);
    private static readonly Color SidewalkLaneEnd = new(1f, 0.65f, 0.15f);

    /// <summary>
    /// Grows on demand and is never shrunk; the first used entries are the lines of the current
    /// picture.
    /// </summary>
    private readonly List<LineRenderer> pool = [];
    private readonly List<(TrafficLight Light, BoxCollider Box, LineRenderer Line)> stopBoxes = [];
    /// <summary>
    /// Kept apart from the list's count, so a scene without stop boxes is not searched again in
    /// each frame.
    /// </summary>
    private bool stopBoxesFound;
    private readonly List<int> sectors = [];
    private TrafficManager? manager;
    private int used;
    private int drawnSector = int.MinValue;

    /// <summary>Lines drawn now.</summary>
    public int LineCount => used;

    protected override void Awake() => manager = GetComponent<TrafficManager>();

    protected override void Update()
    {
        if (Input.GetKeyDown(ToggleKey))
        {
            Visible = !Visible;
            // int.MinValue stands for no sector drawn, so the next visible Update redraws even if
            // the viewer has not moved.
            drawnSector = int.MinValue;
        }
        var grid = SectorManager.InstanceOrNull;
        if (!Visible || manager is null || !manager.Awaked || grid is null)
        {
            Hide(0);
            ShowStopBoxes(false);
            return;
        }
        ShowStopBoxes(true);
        if (grid.ViewerSector != drawnSector)
        {
            drawnSector = grid.ViewerSector;
            Redraw(grid);
        }
    }

    private void Redraw(SectorManager grid)
    {
        // Restarting the count reuses the pool from its first line; lines still active from the
        // last picture are overwritten in place.
        used = 0;
        sectors.Clear();
        grid.GetAllActiveSectorsNonAlloc(sectors);
        var cars = manager!.m_RoadMapCars;
        var walks = manager.m_RoadMapPedestrian;
        foreach (int sector in sectors)
        {
            if (cars is not null && manager.SectorToRoadPoints.TryGetValue(sector, out var points))
            {
                foreach (var p in points)
                {
                    Line(p.Point, p.Point + new Vector3(0f, 2.5f, 0f), 0.35f, PointColor, PointColor);
                    foreach (var link in p.links)
                    {
                        var q = cars[link];
                        // A two-way link turns up from both ends, and this test lets one of them
                        // draw the centre line. The lanes below have no such test, since each
                        // direction has its own.
                        if (Before(p, q))
                        {
                            var lift = new Vector3(0f, 0.12f, 0f);
                            Line(p.Point + lift, q.Point + lift, 0.12f, LinkColor, LinkColor);
                        }
                        // Lanes count from 1: a point with LineCount 2 gives k = 1 and 2 for each
                        // link, and 0 gives none.
                        for (int k = 1; k <= p.LineCount; k++)
                        {
                            manager.CalcTargetPoint(cars, p, q, k, out var start, out var end);
                            Line(start, end, 0.22f, CarLaneStart, CarLaneEnd);
                        }
                    }
                }
            }
            if (walks is not null && manager.SectorToSidewalkPoints.TryGetValue(sector, out var sidewalk))
            {
                var lift = new Vector3(0f, 0.08f, 0f);
                foreach (var p in sidewalk)
                {
                    foreach (var link in p.links)
                    {
                        for (int k = 1; k <= p.LineCount; k++)
                        {
                            manager.CalcTargetSidewalkPoint(walks, p, walks[link], k, out var start, out var end);
                            Line(start + lift, end + lift, 0.12f, SidewalkLaneStart, SidewalkLaneEnd);
                        }
                    }
                }
            }
        }
        // Must come after the loops, when used is final: with 40 lines now and 55 in the pool,
        // entries 40 to 54 are switched off.
        Hide(used);
    }

    private void ShowStopBoxes(bool visible)
    {
        if (visible && !stopBoxesFound)
        {
            stopBoxesFound = true;
            FindStopBoxes();
        }
        foreach (var (light, box, line) in stopBoxes)
        {
            // Inactive lights stay in the list with their line off, so a light switched on later
            // gets its bar without a new search.
            bool shown = visible && light && light.SceneObject.ActiveInHierarchy;
            if (line.SceneObject.ActiveSelf != shown)
            {
                line.SceneObject.SetActive(shown);
            }
            if (shown)
            {
                var t = box.Transform;
                // Half the box's width in world units along its own X axis: Size.X 6 at scale 1
                // gives 3 each way from the centre.
                var half = t.TransformDirection(Vector3.UnitX) * (box.Size.X * t.LossyScale.X * 0.5f);
                // Lowers the bar from the transform's position by half the box height less 0.15:
                // Size.Y 2 gives 0.85 down.
                var centre = t.Position + new Vector3(0f, 0.15f - box.Size.Y * 0.5f, 0f);
                line.SetPosition(0, centre - half);
                line.SetPosition(1, centre + half);
                line.StartColor = line.EndColor = TrafficLight.ColorOf(light.CurrentTrafficLight);
            }
        }
    }

    private void FindStopBoxes()
    {
        int layer = Engine.Layers.NameToLayer(TrafficLight.TrafficObstaclesLayerName);
        foreach (var light in Engine.FindObjectsOfType<TrafficLight>(includeInactive: true))
        {
            foreach (var entry in light.LightAndObjects)
            {
                foreach (var o in entry.Objects)
                {
                    if (o && o!.Layer == layer && o.GetComponent<BoxCollider>() is { } box)
                    {
                        var line = new SceneObject("StopBoxLine").AddComponent<LineRenderer>();
                        line.Transform.SetParent(Transform, false);
                        line.PositionCount = 2;
                        line.StartWidth = line.EndWidth = 0.8f;
                        stopBoxes.Add((light, box, line));
                    }
                }
            }
        }
    }

    // Each link is drawn once, from the point that comes first west to east, then south to north.
    private static bool Before(RoadMapPoint a, RoadMapPoint b) =>
        a.Point.X < b.Point.X || (a.Point.X == b.Point.X && a.Point.Z < b.Point.Z);

    private void Line(Vector3 from, Vector3 to, float width, Color start, Color end)
    {
        // used equals the pool's size only when every line is taken, so one is added; otherwise an
        // older line is reused, and its ends, width and colours are set anew below.
        if (used == pool.Count)
        {
            var o = new SceneObject("RoadDebugLine" + pool.Count);
            o.Transform.SetParent(Transform, false);
            var renderer = o.AddComponent<LineRenderer>();
            renderer.PositionCount = 2;
            pool.Add(renderer);
        }
        var line = pool[used++];
        if (!line.SceneObject.ActiveSelf)
        {
            line.SceneObject.SetActive(true);
        }
        line.SetPosition(0, from);
        line.SetPosition(1, to);
        line.StartWidth = line.EndWidth = width;
        line.StartColor = start;
        line.EndColor = end;
    }

    private void Hide(int from)
    {
        for (int i = from; i < pool.Count; i++)
        {
            if (pool[i].SceneObject.ActiveSelf)
            {
                pool[i].SceneObject.SetActive(false);
            }
        }
        // Redraw passes its own count and keeps it; only hiding the whole pool resets used, and
        // with it LineCount.
        if (from == 0)
        {
            used = 0;
        }
    }
}
