using System.Numerics;
using Overcity.Engine.Maths;
using Overcity.Engine.Scene;

namespace Overcity.Engine.Rendering;

/// <summary>A renderer a camera sees this frame, with the mesh it draws (its own or its level's) and its squared distance.</summary>
public readonly record struct VisibleRenderer(MeshRenderer Renderer, Mesh Mesh, float SqrDistance);

/// <summary>A renderer drawn on its own, or a body with levels of detail, with the world box the grid keeps for it.</summary>
public readonly record struct GridItem(MeshRenderer? Renderer, LodGroup? Group, Bounds Bounds);

/// <summary>
/// Finds what a camera sees through a grid of 100 m cells over the ground (the city's sector grid): only the
/// cells under the view are opened, a cell whose box is outside the view is passed over whole, and a body with
/// levels of detail is one test. World boxes are kept per entry and refreshed only when a pose or a mesh
/// changed. The cameras of a stack (one pose, the distance split between them) share one pass a frame.
/// </summary>
public sealed class CullGrid
{
    /// <summary>Side of a cell, in metres.</summary>
    public const float CellSize = 100f;

    // 32 × 32 cells round the origin cover 3.2 km; anything further lies in the edge cells, whose boxes grow to
    // hold it, so it is still found.
    private const int CellsPerSide = 32;
    private const float Origin = -CellsPerSide * CellSize / 2f;

    private readonly Dictionary<object, Entry> entries = new(ReferenceEqualityComparer.Instance);

    // What the grid refreshes each frame: bodies and the renderers drawn on their own. A renderer drawn through
    // a body's levels (most of a crowd's) stays in the record but out of this list (its Index is −1).
    private readonly List<Entry> all = [];
    private readonly Cell[] cells = new Cell[CellsPerSide * CellsPerSide];

    // Of those, the ones to look at in the next refresh: told by their transforms that a pose at or above them
    // changed, or new. The city's level geometry never moves, so most entries are never looked at again.
    private readonly List<Entry> moved = [];

    // Bodies with levels are looked at every refresh instead: nearly all of them (people, cars) move every
    // frame, and being told would cost a walk down each one's rig as it moves.
    private readonly List<Entry> groups = [];

    // The renderers on each transform (the first; the rest follow by NextOnTransform).
    private readonly Dictionary<Transform, Entry> onTransform = new(ReferenceEqualityComparer.Instance);

    // The meshes the refreshed entries draw, each with the version last seen and the entries drawing it: a mesh
    // edited in place has those entries looked at once.
    private readonly Dictionary<Mesh, MeshWatch> meshWatches = new(ReferenceEqualityComparer.Instance);
    private readonly List<MeshWatch> meshList = [];

    // Entries too big for a cell are tested on every query.
    private readonly List<Entry> oversize = [];
    private readonly List<Entry> candidates = [];
    private readonly Plane[] lastPlanes = new Plane[4];
    private int lastSyncFrame = -1;
    private int lastQueryFrame = -1;
    private float lastFar;

    public CullGrid()
    {
        for (int i = 0; i < cells.Length; i++)
        {
            cells[i] = new Cell();
        }
    }

    /// <summary>Entries tested by the last pass (cells opened and oversize ones), for the frame statistics.</summary>
    public int LastTested { get; private set; }

    internal void Add(Renderer renderer)
    {
        if (renderer is MeshRenderer mesh && !entries.ContainsKey(mesh))
        {
            var e = Reuse(mesh.GridEntry) ?? new Entry { Renderer = mesh };
            mesh.GridEntry = e;
            Enter(mesh, e);
        }
    }

    internal void Add(LodGroup group)
    {
        if (!entries.ContainsKey(group))
        {
            var e = Reuse(group.GridEntry) ?? new Entry { Group = group };
            group.GridEntry = e;
            Enter(group, e);
        }
    }

    // A record kept from before the item was switched off starts over as if new: no cell, box to be measured.
    private static Entry? Reuse(object? kept)
    {
        if (kept is not Entry e)
        {
            return null;
        }
        e.Mesh = null;
        e.MeshVersion = 0;
        e.Cell = -1;
        e.Oversize = false;
        return e;
    }

    private void Enter(object item, Entry e)
    {
        e.PoseVersion = -1;
        entries.Add(item, e);
        e.Index = -1;
        if (e.Renderer?.LodGroup is null)
        {
            Walk(e);
        }
    }

    internal void Remove(object item)
    {
        if (entries.Remove(item, out var e))
        {
            Unbucket(e);
            Unwalk(e);
        }
    }

    /// <summary>Moves a renderer that joined or left a body's levels in or out of what is refreshed each frame.</summary>
    internal void Regroup(MeshRenderer renderer)
    {
        if (!entries.TryGetValue(renderer, out var e))
        {
            return;
        }
        e.PoseVersion = -1;
        if (renderer.LodGroup is not null)
        {
            Unbucket(e);
            Unwalk(e);
        }
        else if (e.Index < 0)
        {
            Walk(e);
        }
        else
        {
            Touch(e);
        }
    }

    private void Walk(Entry e)
    {
        e.Index = all.Count;
        all.Add(e);
        Touch(e);
        if (e.Group is not null)
        {
            e.Slot = groups.Count;
            groups.Add(e);
            return;
        }
        var t = e.Renderer!.Transform;
        e.Watched = t;
        e.NextOnTransform = onTransform.TryGetValue(t, out var first) ? first : null;
        onTransform[t] = e;
        t.PoseWatchers++;
    }

    private void Unwalk(Entry e)
    {
        if (e.Index < 0)
        {
            return;
        }
        var last = all[^1];
        all[e.Index] = last;
        last.Index = e.Index;
        all.RemoveAt(all.Count - 1);
        e.Index = -1;
        if (e.Group is not null)
        {
            var lastGroup = groups[^1];
            groups[e.Slot] = lastGroup;
            lastGroup.Slot = e.Slot;
            groups.RemoveAt(groups.Count - 1);
            return;
        }
        var t = e.Watched!;
        t.PoseWatchers--;
        if (onTransform[t] == e)
        {
            if (e.NextOnTransform is { } next)
            {
                onTransform[t] = next;
            }
            else
            {
                onTransform.Remove(t);
            }
        }
        else
        {
            var before = onTransform[t];
            while (before.NextOnTransform != e)
            {
                before = before.NextOnTransform!;
            }
            before.NextOnTransform = e.NextOnTransform;
        }
        e.Watched = null;
        e.NextOnTransform = null;
        SetMesh(e, null);
    }

    /// <summary>Told by a transform that its pose, or one above it, changed.</summary>
    internal void PoseChanged(Transform t)
    {
        for (var e = onTransform.GetValueOrDefault(t); e is not null; e = e.NextOnTransform)
        {
            Touch(e);
        }
    }

    /// <summary>Told by a filter on <paramref name="t"/> that it was given a mesh or destroyed: what the renderers there draw may have changed.</summary>
    internal void MeshChanged(Transform t) => PoseChanged(t);

    private void Touch(Entry e)
    {
        if (!e.Moved)
        {
            e.Moved = true;
            moved.Add(e);
        }
    }

    private void SetMesh(Entry e, Mesh? mesh)
    {
        if (ReferenceEquals(e.Mesh, mesh))
        {
            return;
        }
        if (e.Mesh is { } old && meshWatches.TryGetValue(old, out var w))
        {
            var drawing = w.Entries;
            var lastEntry = drawing[^1];
            drawing[e.MeshSlot] = lastEntry;
            lastEntry.MeshSlot = e.MeshSlot;
            drawing.RemoveAt(drawing.Count - 1);
            if (drawing.Count == 0)
            {
                meshWatches.Remove(old);
                var lastWatch = meshList[^1];
                meshList[w.Index] = lastWatch;
                lastWatch.Index = w.Index;
                meshList.RemoveAt(meshList.Count - 1);
            }
        }
        e.Mesh = mesh;
        if (mesh is not null)
        {
            if (!meshWatches.TryGetValue(mesh, out var watch))
            {
                watch = new MeshWatch { Mesh = mesh, Version = mesh.Version, Index = meshList.Count };
                meshWatches.Add(mesh, watch);
                meshList.Add(watch);
            }
            e.MeshSlot = watch.Entries.Count;
            watch.Entries.Add(e);
        }
    }

    /// <summary>
    /// Fills <paramref name="into"/> with what <paramref name="camera"/> sees inside <paramref name="planes"/>
    /// (see <see cref="Camera.CalculateFrustumPlanes"/>) no further than <paramref name="farClip"/> metres: its
    /// layers, its per-layer cull distances, and for a body with levels the renderers of the level its size calls for.
    /// </summary>
    public void Cull(Camera camera, ReadOnlySpan<Plane> planes, float farClip, List<VisibleRenderer> into)
    {
        into.Clear();
        int frame = camera.Engine.Time.FrameCount;
        SyncOnce(frame);
        // The cameras of a stack share a pose and split the distance between them (near and far planes of
        // their own), so the pass is made once with the side planes out to the quality's reach, and each
        // camera keeps what lies between its own near plane and its far plane, capped at that reach.
        var t = camera.Transform;
        var p = t.Position;
        var f = t.Forward;
        if (frame != lastQueryFrame || farClip != lastFar || !planes[..4].SequenceEqual(lastPlanes.AsSpan(0, 4)))
        {
            planes[..4].CopyTo(lastPlanes);
            lastQueryFrame = frame;
            lastFar = farClip;
            Span<Plane> reach = stackalloc Plane[6];
            planes[..4].CopyTo(reach);
            reach[4] = new Plane(f, -Vector3.Dot(f, p));
            reach[5] = new Plane(-f, Vector3.Dot(f, p + f * farClip));
            Query(camera, reach, farClip);
        }
        float far = MathF.Min(camera.FarClipPlane, farClip);
        var nearPlane = planes[4];
        var farPlane = new Plane(-f, Vector3.Dot(f, p + f * far));

        var eye = camera.Transform.Position;
        var cullDistances = camera.LayerCullDistances;
        int mask = camera.CullingMask;
        var lodView = new LodView(camera);
        foreach (var e in candidates)
        {
            if (!InFront(nearPlane, e.Bounds) || !InFront(farPlane, e.Bounds))
            {
                continue;
            }
            float sqr = e.Bounds.SqrDistance(eye);
            if (e.Group is { } group)
            {
                int level = group.SelectLevel(lodView, e.Bounds);
                group.CurrentLevel = level;
                if (level < 0)
                {
                    continue;
                }
                var lod = group.Levels[level];
                for (int i = 0; i < lod.Renderers.Length; i++)
                {
                    if (lod.Renderers[i] is MeshRenderer r && r.InWorld)
                    {
                        var mesh = lod.Meshes?[i] ?? r.Mesh;
                        if (mesh is not null)
                        {
                            TryAdd(r, mesh, sqr, mask, cullDistances, into);
                        }
                    }
                }
            }
            else if (e.Mesh is not null)
            {
                TryAdd(e.Renderer!, e.Mesh, sqr, mask, cullDistances, into);
            }
        }
    }

    /// <summary>
    /// Fills <paramref name="into"/> with the renderers drawn on their own and the bodies with levels whose boxes
    /// overlap <paramref name="region"/>, opening only the cells under it (a shadow map's casters, say, without
    /// walking everything). <paramref name="frame"/> is the engine's frame count: boxes are refreshed once a frame.
    /// </summary>
    public void Overlapping(int frame, Bounds region, List<GridItem> into)
    {
        into.Clear();
        SyncOnce(frame);
        foreach (var e in oversize)
        {
            if (e.Bounds.Intersects(region))
            {
                into.Add(new GridItem(e.Renderer, e.Group, e.Bounds));
            }
        }
        // One ring wider: an entry lies in the cell of its centre but may reach half a cell beyond it.
        var min = region.Min;
        var max = region.Max;
        int x0 = Math.Clamp((int)MathF.Floor((min.X - Origin) / CellSize) - 1, 0, CellsPerSide - 1);
        int x1 = Math.Clamp((int)MathF.Floor((max.X - Origin) / CellSize) + 1, 0, CellsPerSide - 1);
        int z0 = Math.Clamp((int)MathF.Floor((min.Z - Origin) / CellSize) - 1, 0, CellsPerSide - 1);
        int z1 = Math.Clamp((int)MathF.Floor((max.Z - Origin) / CellSize) + 1, 0, CellsPerSide - 1);
        for (int z = z0; z <= z1; z++)
        {
            for (int x = x0; x <= x1; x++)
            {
                var cell = cells[z * CellsPerSide + x];
                if (cell.Entries.Count == 0 || !cell.Bounds.Intersects(region))
                {
                    continue;
                }
                foreach (var e in cell.Entries)
                {
                    if (e.Bounds.Intersects(region))
                    {
                        into.Add(new GridItem(e.Renderer, e.Group, e.Bounds));
                    }
                }
            }
        }
    }

    private void SyncOnce(int frame)
    {
        if (frame != lastSyncFrame)
        {
            Sync();
            lastSyncFrame = frame;
            lastQueryFrame = -1;
        }
    }

    // Whether a box is at least partly on the inner side of a plane.
    private static bool InFront(Plane plane, Bounds bounds)
    {
        var n = plane.Normal;
        var e = bounds.Extents;
        float reach = MathF.Abs(n.X) * e.X + MathF.Abs(n.Y) * e.Y + MathF.Abs(n.Z) * e.Z;
        return Vector3.Dot(n, bounds.Center) + plane.D + reach >= 0f;
    }

    private static void TryAdd(MeshRenderer r, Mesh mesh, float sqrDistance, int mask, float[] cullDistances, List<VisibleRenderer> into)
    {
        int layer = r.SceneObject.Layer;
        if (r.SharedMaterial is null || (mask & (1 << layer)) == 0)
        {
            return;
        }
        float cull = cullDistances[layer];
        if (cull > 0f && sqrDistance > cull * cull)
        {
            return;
        }
        into.Add(new VisibleRenderer(r, mesh, sqrDistance));
    }

    // Refreshes the boxes of what moved or changed mesh and moves it to its new cell.
    private void Sync()
    {
        foreach (var w in meshList)
        {
            if (w.Mesh.Version != w.Version)
            {
                w.Version = w.Mesh.Version;
                foreach (var e in w.Entries)
                {
                    Touch(e);
                }
            }
        }
        foreach (var e in groups)
        {
            Touch(e);
        }
        // In the order of the list, as a pass over all of it went: the cells keep their entries in the order
        // they came, and what is drawn keeps that order.
        moved.Sort(ByIndex);
        foreach (var e in moved)
        {
            e.Moved = false;
            if (e.Index >= 0)
            {
                Refresh(e);
            }
        }
        moved.Clear();
        foreach (var cell in cells)
        {
            if (cell.Dirty)
            {
                cell.Refresh();
            }
        }
    }

    private static readonly Comparison<Entry> ByIndex = static (a, b) => a.Index.CompareTo(b.Index);

    private void Refresh(Entry e)
    {
        if (e.Group is { } group)
        {
            int version = group.Transform.PoseVersion;
            if (version != e.PoseVersion)
            {
                e.PoseVersion = version;
                e.Bounds = group.Bounds;
                Rebucket(e);
            }
            return;
        }
        var r = e.Renderer!;
        if (r.LodGroup is not null)
        {
            // Drawn through its group.
            if (e.Cell != -1 || e.Oversize)
            {
                Unbucket(e);
            }
            e.PoseVersion = -1;
            return;
        }
        var mesh = r.Mesh;
        int pose = r.Transform.PoseVersion;
        int meshVersion = mesh?.Version ?? 0;
        if (pose != e.PoseVersion || !ReferenceEquals(mesh, e.Mesh) || meshVersion != e.MeshVersion || (e.Cell == -1 && !e.Oversize))
        {
            e.PoseVersion = pose;
            SetMesh(e, mesh);
            e.MeshVersion = meshVersion;
            e.Bounds = r.Bounds;
            Rebucket(e);
        }
    }

    private void Rebucket(Entry e)
    {
        var size = e.Bounds.Size;
        bool big = size.X > CellSize || size.Z > CellSize;
        int cell = big ? -1 : CellOf(e.Bounds.Center);
        if (big == e.Oversize && cell == e.Cell)
        {
            if (cell != -1)
            {
                // Same cell, new box: the cell's box may have to grow.
                cells[cell].Dirty = true;
            }
            return;
        }
        Unbucket(e);
        if (big)
        {
            e.Oversize = true;
            oversize.Add(e);
        }
        else
        {
            e.Cell = cell;
            cells[cell].Entries.Add(e);
            cells[cell].Dirty = true;
        }
    }

    private void Unbucket(Entry e)
    {
        if (e.Oversize)
        {
            oversize.Remove(e);
            e.Oversize = false;
        }
        if (e.Cell != -1)
        {
            var c = cells[e.Cell];
            c.Entries.Remove(e);
            c.Dirty = true;
            e.Cell = -1;
        }
    }

    private static int CellOf(Vector3 p)
    {
        int x = Math.Clamp((int)MathF.Floor((p.X - Origin) / CellSize), 0, CellsPerSide - 1);
        int z = Math.Clamp((int)MathF.Floor((p.Z - Origin) / CellSize), 0, CellsPerSide - 1);
        return z * CellsPerSide + x;
    }

    private void Query(Camera camera, ReadOnlySpan<Plane> planes, float far)
    {
        candidates.Clear();
        int tested = 0;
        foreach (var e in oversize)
        {
            tested++;
            if (Camera.TestPlanesAabb(planes, e.Bounds))
            {
                candidates.Add(e);
            }
        }
        // The cells under the view's footprint, one ring wider: an entry lies in the cell of its centre but
        // may reach half a cell beyond it.
        var (min, max) = Footprint(camera, far);
        int x0 = Math.Clamp((int)MathF.Floor((min.X - Origin) / CellSize) - 1, 0, CellsPerSide - 1);
        int x1 = Math.Clamp((int)MathF.Floor((max.X - Origin) / CellSize) + 1, 0, CellsPerSide - 1);
        int z0 = Math.Clamp((int)MathF.Floor((min.Y - Origin) / CellSize) - 1, 0, CellsPerSide - 1);
        int z1 = Math.Clamp((int)MathF.Floor((max.Y - Origin) / CellSize) + 1, 0, CellsPerSide - 1);
        for (int z = z0; z <= z1; z++)
        {
            for (int x = x0; x <= x1; x++)
            {
                var cell = cells[z * CellsPerSide + x];
                if (cell.Entries.Count == 0 || !Camera.TestPlanesAabb(planes, cell.Bounds))
                {
                    continue;
                }
                foreach (var e in cell.Entries)
                {
                    tested++;
                    if (Camera.TestPlanesAabb(planes, e.Bounds))
                    {
                        candidates.Add(e);
                    }
                }
            }
        }
        LastTested = tested;
    }

    // The ground rectangle (x, z) under the view volume out to the far distance.
    private static (Vector2 Min, Vector2 Max) Footprint(Camera camera, float far)
    {
        var t = camera.Transform;
        var p = t.Position;
        var f = t.Forward;
        var r = t.Right;
        var u = t.Up;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        float tan = MathF.Tan(camera.FieldOfView * 0.5f * Quat.Deg2Rad);
        for (int k = 0; k < 2; k++)
        {
            float d = k == 0 ? camera.NearClipPlane : far;
            float hh = camera.Orthographic ? camera.OrthographicSize : d * tan;
            float hw = hh * camera.Aspect;
            for (int i = 0; i < 4; i++)
            {
                var c = p + f * d + r * (i % 2 == 0 ? -hw : hw) + u * (i < 2 ? -hh : hh);
                min = Vector2.Min(min, new Vector2(c.X, c.Z));
                max = Vector2.Max(max, new Vector2(c.X, c.Z));
            }
        }
        return (min, max);
    }

    private sealed class Entry
    {
        public MeshRenderer? Renderer;
        public LodGroup? Group;
        public Mesh? Mesh;
        public int MeshVersion;
        public int PoseVersion;
        public Bounds Bounds;
        public int Cell = -1;
        public bool Oversize;
        public int Index = -1;
        public int Slot;
        public Transform? Watched;
        public Entry? NextOnTransform;
        public bool Moved;
        public int MeshSlot;
    }

    private sealed class MeshWatch
    {
        public required Mesh Mesh;
        public int Version;
        public readonly List<Entry> Entries = [];
        public int Index;
    }

    private sealed class Cell
    {
        public readonly List<Entry> Entries = [];
        public Bounds Bounds;
        public bool Dirty;

        public void Refresh()
        {
            Dirty = false;
            if (Entries.Count == 0)
            {
                return;
            }
            var b = Entries[0].Bounds;
            for (int i = 1; i < Entries.Count; i++)
            {
                b.Encapsulate(Entries[i].Bounds);
            }
            Bounds = b;
        }
    }
}
