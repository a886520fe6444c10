using System.Numerics;
using Overcity.Engine.Scene;

namespace Overcity.Engine.Navigation;

/// <summary>
/// Walks its object along paths on the walkable grid: it steers at the next corner, speeds up and brakes with
/// <see cref="Acceleration"/>, keeps to the ground's height and re-plans when obstacles change the grid.
/// Moves after Update, once per frame. Units: metres, seconds, degrees.
/// </summary>
public sealed class NavMeshAgent : Behaviour
{
    private readonly NavMeshPath path = new();
    private readonly NavMeshPathRequest request = new();
    private Vector3 requested;
    private int corner;
    private bool hasPath;
    private Vector3 destination;
    private bool isStopped;
    private Vector3 velocity;
    private Vector3 desiredVelocity;
    private Vector3 nextPosition;
    private int pathVersion;
    private float speed = 3.5f;

    /// <summary>Top speed in metres per second (default 3.5).</summary>
    public float Speed
    {
        get => speed;
        set => speed = value >= 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A speed must be zero or more");
    }

    /// <summary>Turning speed in degrees per second (default 120).</summary>
    public float AngularSpeed { get; set; } = 120f;

    /// <summary>Speeding up and braking, in metres per second squared (default 8).</summary>
    public float Acceleration { get; set; } = 8f;

    /// <summary>How far from the destination the agent stops, in metres (default 0).</summary>
    public float StoppingDistance { get; set; }

    /// <summary>Slow down before the destination (default true).</summary>
    public bool AutoBraking { get; set; } = true;

    /// <summary>Re-plan when the grid changes under the path (default true).</summary>
    public bool AutoRepath { get; set; } = true;

    public float Radius { get; set; } = 0.5f;

    public float Height { get; set; } = 2f;

    /// <summary>Height of the object's origin above the ground, in metres.</summary>
    public float BaseOffset { get; set; }

    /// <summary>The areas the agent may walk (default every area).</summary>
    public int AreaMask { get; set; } = NavigationWorld.AllAreas;

    /// <summary>Whether the agent moves its transform (otherwise it only computes <see cref="NextPosition"/>).</summary>
    public bool UpdatePosition { get; set; } = true;

    public bool UpdateRotation { get; set; } = true;

    private NavigationWorld Nav => Engine.Navigation;

    /// <summary>Whether the agent stands on open ground of the grid.</summary>
    public bool IsOnNavMesh => IsActiveAndEnabled && Nav.IsOnGrid(Foot(Transform.Position), AreaMask, MathF.Max(Height, 1f));

    public bool HasPath => hasPath && path.CornerCount >= 2;

    /// <summary>
    /// Whether a path asked for is still being searched (over a few frames for a long one); meanwhile the agent
    /// keeps to its previous path, or stands when it has none.
    /// </summary>
    public bool PathPending => request.Pending;

    public NavMeshPathStatus PathStatus => hasPath ? path.Status : NavMeshPathStatus.PathInvalid;

    /// <summary>The current path (a copy is made by <see cref="SetPath"/>).</summary>
    public NavMeshPath Path => path;

    /// <summary>The end of the current path (the point asked for while its path is searched).</summary>
    public Vector3 Destination
    {
        get => request.Pending ? requested : hasPath ? destination : Transform.Position;
        set => SetDestination(value);
    }

    /// <summary>Stops (true) or resumes (false) moving along the path, which is kept.</summary>
    public bool IsStopped
    {
        get => isStopped;
        set
        {
            isStopped = value;
            if (value)
            {
                desiredVelocity = Vector3.Zero;
            }
        }
    }

    public void Stop() => IsStopped = true;

    public void Resume() => IsStopped = false;

    /// <summary>The corner the agent walks towards.</summary>
    public Vector3 SteeringTarget => HasPath ? path.CornerList[Math.Min(corner, path.CornerCount - 1)] : Transform.Position;

    /// <summary>The velocity the agent wants, before acceleration limits, in metres per second.</summary>
    public Vector3 DesiredVelocity => desiredVelocity;

    /// <summary>The agent's current velocity; setting it overrides steering for this frame.</summary>
    public Vector3 Velocity
    {
        get => velocity;
        set => velocity = value;
    }

    /// <summary>Where the agent is going to be this frame (its transform's position when it updates it).</summary>
    public Vector3 NextPosition
    {
        get => nextPosition;
        set => nextPosition = value;
    }

    /// <summary>Distance left along the path, in metres (0 with no path).</summary>
    public float RemainingDistance
    {
        get
        {
            if (!HasPath)
            {
                return 0f;
            }
            var corners = path.CornerList;
            var here = Foot(UpdatePosition ? Transform.Position : nextPosition);
            int c = Math.Min(corner, corners.Count - 1);
            float total = Flat(here, corners[c]);
            for (int i = c + 1; i < corners.Count; i++)
            {
                total += Vector3.Distance(corners[i - 1], corners[i]);
            }
            return total;
        }
    }

    /// <summary>
    /// Asks for a path to <paramref name="target"/> and starts along it when it is found: at once for a goal in
    /// plain sight, otherwise within a few frames (<see cref="PathPending"/> meanwhile; a newer destination replaces
    /// one still waiting). False when the agent or the target is not near the walkable grid.
    /// </summary>
    public bool SetDestination(Vector3 target)
    {
        if (!IsActiveAndEnabled)
        {
            throw new InvalidOperationException("SetDestination needs an agent that is enabled on an active object");
        }
        requested = target;
        if (!Nav.RequestPath(request, Foot(Transform.Position), target, AreaMask))
        {
            ClearPath();
            return false;
        }
        return true;
    }

    /// <summary>A path asked for has been written into the request: follow it.</summary>
    internal void PathArrived()
    {
        var found = request.Path;
        if (found.CornerCount < 1 || found.Status == NavMeshPathStatus.PathInvalid)
        {
            hasPath = false;
            path.ClearCorners();
            corner = 0;
            desiredVelocity = Vector3.Zero;
            return;
        }
        path.CopyFrom(found);
        StartPath(path.CornerList[^1]);
    }

    /// <summary>Plans a path without following it; true when the path is complete or partial.</summary>
    public bool CalculatePath(Vector3 target, NavMeshPath result)
    {
        ArgumentNullException.ThrowIfNull(result);
        return Nav.CalculatePath(Foot(Transform.Position), target, AreaMask, result) && result.Status != NavMeshPathStatus.PathInvalid;
    }

    /// <summary>Follows a path planned elsewhere; false when it is empty or invalid.</summary>
    public bool SetPath(NavMeshPath newPath)
    {
        ArgumentNullException.ThrowIfNull(newPath);
        if (newPath.CornerCount < 1 || newPath.Status == NavMeshPathStatus.PathInvalid)
        {
            ClearPath();
            return false;
        }
        Nav.CancelRequest(request);
        if (newPath != path)
        {
            path.CopyFrom(newPath);
        }
        StartPath(path.CornerList[^1]);
        return true;
    }

    /// <summary>Drops the path; the agent brakes to a stop.</summary>
    public void ResetPath()
    {
        Nav.CancelRequest(request);
        ClearPath();
    }

    /// <summary>Moves the agent to the open ground nearest <paramref name="position"/> at once, dropping its path.</summary>
    public bool Warp(Vector3 position)
    {
        if (!Nav.SamplePosition(position, out var hit, MathF.Max(MathF.Max(Radius * 4f, Height * 2f), 2f), AreaMask))
        {
            return false;
        }
        Nav.CancelRequest(request);
        ClearPath();
        velocity = Vector3.Zero;
        nextPosition = hit.Position + new Vector3(0f, BaseOffset, 0f);
        Transform.Position = nextPosition;
        return true;
    }

    /// <summary>
    /// Follows the current path up to <paramref name="maxDistance"/> metres; true when it meets ground outside
    /// <paramref name="areaMask"/> (or the path ends) first, with the point, the distance to it and its area mask.
    /// </summary>
    public bool SamplePathPosition(int areaMask, float maxDistance, out NavMeshHit hit)
    {
        var here = Foot(Transform.Position);
        hit = new NavMeshHit { Position = here, Mask = Nav.AreaMaskAt(here) };
        if (!HasPath)
        {
            hit.Hit = true;
            return true;
        }
        var corners = path.CornerList;
        float travelled = 0f;
        var from = here;
        float step = (Nav.Grid?.CellSize ?? 0.5f) * 0.5f;
        for (int i = Math.Min(corner, corners.Count - 1); i < corners.Count; i++)
        {
            var to = corners[i];
            float length = Vector3.Distance(from, to);
            int steps = Math.Max(1, (int)MathF.Ceiling(length / step));
            for (int s = 1; s <= steps; s++)
            {
                var p = Vector3.Lerp(from, to, (float)s / steps);
                float d = travelled + length * s / steps;
                int mask = Nav.AreaMaskAt(p);
                if (d > maxDistance)
                {
                    hit = new NavMeshHit { Position = Vector3.Lerp(from, to, Math.Clamp((maxDistance - travelled) / MathF.Max(length, 1e-6f), 0f, 1f)), Distance = maxDistance, Mask = mask };
                    return false;
                }
                if ((mask & areaMask) == 0)
                {
                    hit = new NavMeshHit { Position = p, Distance = d, Mask = mask, Hit = true };
                    return true;
                }
            }
            travelled += length;
            from = to;
        }
        hit = new NavMeshHit { Position = from, Distance = travelled, Mask = Nav.AreaMaskAt(from), Hit = true };
        return true;
    }

    protected override void OnEnable()
    {
        request.Agent = this;
        Nav.AddAgent(this);
        nextPosition = Transform.Position;
    }

    protected override void OnDisable()
    {
        Nav.RemoveAgent(this);
        Nav.CancelRequest(request);
        ClearPath();
        velocity = Vector3.Zero;
    }

    private void StartPath(Vector3 target)
    {
        hasPath = true;
        corner = Math.Min(1, path.CornerCount - 1);
        destination = path.CornerList[^1];
        _ = target;
        pathVersion = Nav.Version;
    }

    private void ClearPath()
    {
        hasPath = false;
        path.ClearCorners();
        corner = 0;
        desiredVelocity = Vector3.Zero;
    }

    private Vector3 Foot(Vector3 position) => position - new Vector3(0f, BaseOffset, 0f);

    private static float Flat(Vector3 a, Vector3 b) => Vector3.Distance(new Vector3(a.X, 0f, a.Z), new Vector3(b.X, 0f, b.Z));

    /// <summary>One frame of walking.</summary>
    internal void Move(float dt)
    {
        if (!IsActiveAndEnabled || dt <= 0f)
        {
            return;
        }
        var nav = Nav;
        var position = UpdatePosition ? Transform.Position : nextPosition;
        var foot = Foot(position);
        if (hasPath && AutoRepath && pathVersion != nav.Version && !request.Pending)
        {
            // The grid changed under the path: ask again, and keep to the old path until the new one comes.
            pathVersion = nav.Version;
            requested = destination;
            if (!nav.RequestPath(request, foot, destination, AreaMask))
            {
                ClearPath();
            }
        }
        desiredVelocity = Vector3.Zero;
        if (HasPath && !isStopped)
        {
            var corners = path.CornerList;
            while (corner < corners.Count - 1 && Flat(foot, corners[corner]) < MathF.Max(0.05f, speed * dt))
            {
                corner++;
            }
            var target = corners[corner];
            float remaining = RemainingDistance;
            bool last = corner == corners.Count - 1;
            if (!(last && remaining <= MathF.Max(StoppingDistance, 0.01f)))
            {
                var direction = new Vector3(target.X - foot.X, 0f, target.Z - foot.Z);
                float length = direction.Length();
                float wanted = speed;
                if (AutoBraking && last)
                {
                    wanted = MathF.Min(wanted, MathF.Sqrt(2f * MathF.Max(Acceleration, 0.01f) * MathF.Max(remaining - StoppingDistance, 0f)) + 0.1f);
                }
                desiredVelocity = length > 1e-5f ? direction / length * wanted : Vector3.Zero;
            }
        }
        var change = desiredVelocity - velocity;
        float maxChange = MathF.Max(Acceleration, 0f) * dt;
        // Braking to an arrival is allowed to be firmer than speeding up, as the agent would otherwise overshoot.
        if (desiredVelocity == Vector3.Zero)
        {
            maxChange *= 2f;
        }
        velocity = change.Length() <= maxChange ? desiredVelocity : velocity + Vector3.Normalize(change) * maxChange;
        var next = foot + velocity * dt;
        if (HasPath && corner == path.CornerCount - 1)
        {
            var end = path.CornerList[^1];
            var toEnd = new Vector3(end.X - foot.X, 0f, end.Z - foot.Z);
            var moved = next - foot;
            if (Vector3.Dot(toEnd, moved) > 0f && moved.LengthSquared() >= toEnd.LengthSquared() - StoppingDistance * StoppingDistance)
            {
                // Do not step past the end.
                float keep = MathF.Max(toEnd.Length() - StoppingDistance, 0f);
                next = foot + (toEnd.LengthSquared() > 1e-10f ? Vector3.Normalize(toEnd) * keep : Vector3.Zero);
                velocity = keep <= 1e-4f ? Vector3.Zero : velocity;
            }
        }
        var ground = nav.HeightAt(next);
        if (ground is float h)
        {
            next.Y = h;
        }
        nextPosition = next + new Vector3(0f, BaseOffset, 0f);
        if (UpdatePosition)
        {
            Transform.Position = nextPosition;
        }
        if (UpdateRotation && velocity.LengthSquared() > 1e-4f)
        {
            var look = Maths.Quat.LookRotation(new Vector3(velocity.X, 0f, velocity.Z));
            Transform.Rotation = Maths.Quat.RotateTowards(Transform.Rotation, look, AngularSpeed * dt);
        }
    }
}

/// <summary>
/// A box that agents keep out of. When <see cref="Carving"/> is on it cuts its footprint (widened by the
/// agents' radius) out of the walkable grid, so paths route around it; with <see cref="CarveOnlyStationary"/> it
/// carves only after standing still for <see cref="CarvingTimeToStationary"/> seconds.
/// </summary>
public sealed class NavMeshObstacle : Behaviour
{
    private bool carving;
    private Vector3 size = Vector3.One;
    private Vector3 center;
    private Vector3 lastPosition;
    private Quaternion lastRotation = Quaternion.Identity;
    private float stillSince;

    internal NavGrid? CarvedOn;
    internal Vector3 CarvedCenter;
    internal Vector3 CarvedHalf;
    internal Quaternion CarvedRotation;

    /// <summary>Full size of the box in the object's local frame, in metres.</summary>
    public Vector3 Size
    {
        get => size;
        set
        {
            if (!(value.X >= 0f && value.Y >= 0f && value.Z >= 0f) || !float.IsFinite(value.X + value.Y + value.Z))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "An obstacle's size must be finite and zero or more");
            }
            size = value;
            Recarve();
        }
    }

    public Vector3 Center
    {
        get => center;
        set
        {
            center = value;
            Recarve();
        }
    }

    /// <summary>Whether the obstacle cuts itself out of the walkable grid.</summary>
    public bool Carving
    {
        get => carving;
        set
        {
            carving = value;
            if (!value && CarvedOn is not null)
            {
                Engine.Navigation.Uncarve(this);
            }
            else if (value && IsActiveAndEnabled && !CarveOnlyStationary)
            {
                Engine.Navigation.Carve(this);
            }
        }
    }

    /// <summary>Carve only while standing still (default true).</summary>
    public bool CarveOnlyStationary { get; set; } = true;

    /// <summary>Movement in metres that counts as moving (default 0.1).</summary>
    public float CarvingMoveThreshold { get; set; } = 0.1f;

    /// <summary>Seconds still before carving (default 0.5).</summary>
    public float CarvingTimeToStationary { get; set; } = 0.5f;

    /// <summary>Extra margin around the box in metres, the radius of the agents (default 0.4).</summary>
    public float AgentRadius { get; set; } = 0.4f;

    internal void GetCarveBox(out Vector3 worldCenter, out Vector3 half, out Quaternion rotation)
    {
        var t = Transform;
        worldCenter = t.TransformPoint(center);
        half = Vector3.Abs(size * t.LossyScale) * 0.5f + new Vector3(AgentRadius, 0f, AgentRadius);
        rotation = t.Rotation;
    }

    private void Recarve()
    {
        if (CarvedOn is not null)
        {
            Engine.Navigation.Carve(this);
        }
    }

    protected override void OnEnable()
    {
        lastPosition = Transform.Position;
        lastRotation = Transform.Rotation;
        stillSince = Time.Elapsed;
        Engine.Navigation.AddObstacle(this);
        if (carving && !CarveOnlyStationary)
        {
            Engine.Navigation.Carve(this);
        }
    }

    protected override void OnDisable() => Engine.Navigation.RemoveObstacle(this);

    internal void UpdateCarving()
    {
        if (!IsActiveAndEnabled)
        {
            return;
        }
        var t = Transform;
        bool moved = Vector3.Distance(t.Position, lastPosition) > CarvingMoveThreshold || MathF.Abs(Quaternion.Dot(t.Rotation, lastRotation)) < 0.9995f;
        var nav = Engine.Navigation;
        if (moved)
        {
            lastPosition = t.Position;
            lastRotation = t.Rotation;
            stillSince = Time.Elapsed;
            if (CarvedOn is not null)
            {
                if (CarveOnlyStationary)
                {
                    nav.Uncarve(this);
                }
                else
                {
                    nav.Carve(this);
                }
            }
        }
        if (carving && CarvedOn is null && nav.Grid is not null && (!CarveOnlyStationary || Time.Elapsed - stillSince >= CarvingTimeToStationary))
        {
            nav.Carve(this);
        }
    }
}
