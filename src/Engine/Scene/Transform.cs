using System.Numerics;
using System.Runtime.CompilerServices;
using Overcity.Engine.Maths;

namespace Overcity.Engine.Scene;

/// <summary>Whether a rotation or translation is taken in the object's own frame or the world's.</summary>
public enum Space
{
    World,
    Self,
}

/// <summary>
/// Position, rotation and scale of an object, relative to its parent, and the object's place in the hierarchy.
/// Units are metres and degrees; x right, y up, z forward.
/// </summary>
public class Transform : Component
{
    private readonly List<Transform> children = [];
    private Transform? parent;
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;

    // World pose, rebuilt lazily when read after this transform or an ancestor changed (see Refresh).
    private readonly PoseClock clock;
    private bool localChanged = true;
    private long checkedAt = -1;
    private long worldStamp;
    private long parentStampSeen;
    private Matrix4x4 localToWorld = Matrix4x4.Identity;
    private Quaternion worldRotation = Quaternion.Identity;
    private Vector3 worldScale = Vector3.One;

    public Transform()
    {
        clock = Engine.Scenes.Poses;
    }

    public Transform? Parent
    {
        get => parent;
        set => SetParent(value, true);
    }

    /// <summary>The topmost ancestor (this transform when it has no parent).</summary>
    public Transform Root
    {
        get
        {
            var t = this;
            while (t.parent is not null)
            {
                t = t.parent;
            }
            return t;
        }
    }

    internal List<Transform> ChildList => children;

    public int ChildCount => children.Count;

    /// <summary>
    /// Makes room for at least <paramref name="count"/> children, so that a parent of many coming and going
    /// (the traffic's cars and people) grows nothing in play; the children themselves are unchanged.
    /// </summary>
    public void ReserveChildren(int count) => children.EnsureCapacity(count);

    public Transform GetChild(int index) => children[index];

    // Changes of this transform's own pose. The pose version adds up the chain of them, so a change high in a
    // hierarchy (a body's root, its hips) shows in every descendant without visiting each one: a posed rig
    // would otherwise walk its subtree once per bone.
    private int localVersion;

    // The pose version at which HasChanged was last cleared; MinValue while it is set.
    private int clearedAt = int.MinValue;

    /// <summary>Set whenever the pose changes; whoever watches it clears it.</summary>
    public bool HasChanged
    {
        get => clearedAt == int.MinValue || clearedAt != PoseVersion;
        set => clearedAt = value ? int.MinValue : PoseVersion;
    }

    /// <summary>Changes with every pose change of this transform or an ancestor; renderers and bodies compare it.</summary>
    public int PoseVersion
    {
        get
        {
            int version = 0;
            for (var t = this; t is not null; t = t.parent)
            {
                version += t.localVersion;
            }
            return version;
        }
    }

    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            localPosition = value;
            Invalidate();
        }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set
        {
            localRotation = Quat.Normalize(value);
            Invalidate();
        }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            localScale = value;
            Invalidate();
        }
    }

    /// <summary>Local Euler angles in degrees, each in [0, 360).</summary>
    public Vector3 LocalEulerAngles
    {
        get => Quat.ToEuler(localRotation);
        set => LocalRotation = Quat.Euler(value);
    }

    public Vector3 Position
    {
        get
        {
            Refresh();
            return localToWorld.Translation;
        }
        set
        {
            localPosition = parent is null ? value : parent.InverseTransformPoint(value);
            Invalidate();
        }
    }

    public Quaternion Rotation
    {
        get
        {
            Refresh();
            return worldRotation;
        }
        set
        {
            var q = Quat.Normalize(value);
            localRotation = parent is null ? q : Quat.Normalize(Quaternion.Inverse(parent.Rotation) * q);
            Invalidate();
        }
    }

    /// <summary>World Euler angles in degrees, each in [0, 360).</summary>
    public Vector3 EulerAngles
    {
        get => Quat.ToEuler(Rotation);
        set => Rotation = Quat.Euler(value);
    }

    /// <summary>The world scale, ignoring any skew from rotated non-uniform parents.</summary>
    public Vector3 LossyScale
    {
        get
        {
            Refresh();
            return worldScale;
        }
    }

    /// <summary>Sets world position and rotation at once.</summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        localPosition = position;
        localRotation = Quat.Normalize(rotation);
        Invalidate();
    }

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = Quat.LookRotation(value);
    }

    public Vector3 Right
    {
        get => Vector3.Transform(Vector3.UnitX, Rotation);
        set => Rotation = Quat.FromToRotation(Vector3.UnitX, value);
    }

    public Vector3 Up
    {
        get => Vector3.Transform(Vector3.UnitY, Rotation);
        set => Rotation = Quat.FromToRotation(Vector3.UnitY, value);
    }

    /// <summary>Row-vector matrix from local to world space (<c>Vector3.Transform(p, m)</c>).</summary>
    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            Refresh();
            return localToWorld;
        }
    }

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            Refresh();
            return Matrix4x4.Invert(localToWorld, out var inverse) ? inverse : Matrix4x4.Identity;
        }
    }

    public Vector3 TransformPoint(Vector3 point) => Vector3.Transform(point, LocalToWorldMatrix);

    public Vector3 TransformPoint(float x, float y, float z) => TransformPoint(new Vector3(x, y, z));

    /// <summary>Rotates a direction into world space; scale does not apply.</summary>
    public Vector3 TransformDirection(Vector3 direction) => Vector3.Transform(direction, Rotation);

    /// <summary>Transforms a vector into world space with rotation and scale but no translation.</summary>
    public Vector3 TransformVector(Vector3 vector) => Vector3.TransformNormal(vector, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 point)
    {
        Refresh();
        if (parent is null && localScale == Vector3.One)
        {
            return Vector3.Transform(point - localPosition, Quaternion.Conjugate(localRotation));
        }
        return Vector3.Transform(point, WorldToLocalMatrix);
    }

    public Vector3 InverseTransformDirection(Vector3 direction) => Vector3.Transform(direction, Quaternion.Conjugate(Rotation));

    public Vector3 InverseTransformVector(Vector3 vector) => Vector3.TransformNormal(vector, WorldToLocalMatrix);

    /// <summary>Turns the forward axis to <paramref name="worldPosition"/>, keeping up as close to <paramref name="worldUp"/> as possible.</summary>
    public void LookAt(Vector3 worldPosition, Vector3 worldUp)
    {
        var direction = worldPosition - Position;
        if (direction.LengthSquared() > 1e-12f)
        {
            Rotation = Quat.LookRotation(direction, worldUp);
        }
    }

    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Vector3.UnitY);

    public void LookAt(Transform target) => LookAt(target.Position, Vector3.UnitY);

    /// <summary>Rotates by Euler angles in degrees (z, then x, then y).</summary>
    public void Rotate(Vector3 eulerDegrees, Space relativeTo = Space.Self) => Rotate(Quat.Euler(eulerDegrees), relativeTo);

    public void Rotate(float x, float y, float z, Space relativeTo = Space.Self) => Rotate(new Vector3(x, y, z), relativeTo);

    public void Rotate(Vector3 axis, float degrees, Space relativeTo = Space.Self) => Rotate(Quat.AngleAxis(degrees, axis), relativeTo);

    private void Rotate(Quaternion q, Space relativeTo)
    {
        if (relativeTo == Space.Self)
        {
            LocalRotation = localRotation * q;
        }
        else
        {
            Rotation = q * Rotation;
        }
    }

    /// <summary>Rotates about a world axis through a world point, moving and turning the object.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Quat.AngleAxis(degrees, axis);
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = q * Rotation;
    }

    public void Translate(Vector3 translation, Space relativeTo = Space.Self)
    {
        Position += relativeTo == Space.Self ? TransformDirection(translation) : translation;
    }

    // Hierarchy ---------------------------------------------------------------------------------------

    /// <summary>
    /// Moves this transform under <paramref name="newParent"/> (or to the scene root for null). With
    /// <paramref name="worldPositionStays"/> the world pose is kept, otherwise the local pose is.
    /// </summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent)
        {
            return;
        }
        for (var t = newParent; t is not null; t = t.parent)
        {
            if (t == this)
            {
                throw new InvalidOperationException($"Cannot parent {Name} under its own descendant {newParent!.Name}");
            }
        }
        Vector3 keepPosition = default;
        Quaternion keepRotation = default;
        Vector3 keepScale = default;
        if (worldPositionStays)
        {
            keepPosition = Position;
            keepRotation = Rotation;
            keepScale = LossyScale;
        }
        int version = PoseVersion;
        var owner = SceneObject;
        if (parent is null)
        {
            owner.Scene.RemoveRoot(owner);
        }
        else
        {
            parent.children.Remove(this);
        }
        if (staticsBelow + watchersBelow > 0)
        {
            MoveCountsBelow(parent, newParent);
        }
        parent = newParent;
        if (newParent is null)
        {
            owner.Scene.AddRoot(owner);
        }
        else
        {
            newParent.children.Add(this);
            if (newParent.SceneObject.Scene != owner.Scene)
            {
                MoveToScene(newParent.SceneObject.Scene);
            }
        }
        if (worldPositionStays)
        {
            localPosition = newParent is null ? keepPosition : newParent.InverseTransformPoint(keepPosition);
            localRotation = newParent is null ? keepRotation : Quat.Normalize(Quaternion.Inverse(newParent.Rotation) * keepRotation);
            var parentScale = newParent?.LossyScale ?? Vector3.One;
            localScale = new Vector3(
                SafeDivide(keepScale.X, parentScale.X),
                SafeDivide(keepScale.Y, parentScale.Y),
                SafeDivide(keepScale.Z, parentScale.Z));
        }
        // Under a new parent the version goes on from where it was, so it never returns to a value seen before.
        localVersion = version - (newParent?.PoseVersion ?? 0);
        Invalidate();
        owner.RefreshActive();
    }

    private static float SafeDivide(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    internal void MoveToScene(Scene scene)
    {
        SceneObject.Scene = scene;
        for (int i = 0; i < children.Count; i++)
        {
            children[i].MoveToScene(scene);
        }
    }

    internal void DetachForDestroy()
    {
        int version = PoseVersion;
        var owner = SceneObject;
        if (parent is null)
        {
            owner.Scene.RemoveRoot(owner);
        }
        else
        {
            parent.children.Remove(this);
            if (staticsBelow + watchersBelow > 0)
            {
                MoveCountsBelow(parent, null);
            }
            parent = null;
        }
    }

    public int GetSiblingIndex() => parent is null ? SceneObject.Scene.RootIndex(SceneObject) : parent.children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (parent is null)
        {
            SceneObject.Scene.SetRootIndex(SceneObject, index);
            return;
        }
        parent.children.Remove(this);
        parent.children.Insert(Math.Clamp(index, 0, parent.children.Count), this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.parent)
        {
            if (t == other)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Finds a descendant by a relative path of child names separated by '/', such as "metarig/hips".
    /// Inactive children are searched too. Returns null when any step is missing.
    /// </summary>
    public Transform? Find(string path) => Find(path.AsSpan());

    /// <summary>The descendant at a path of names ("a/b/c"), or null; the span form searches without allocating.</summary>
    public Transform? Find(ReadOnlySpan<char> path)
    {
        var current = this;
        int start = 0;
        while (start <= path.Length)
        {
            int rest = path[start..].IndexOf('/');
            int slash = rest < 0 ? -1 : start + rest;
            int end = slash < 0 ? path.Length : slash;
            var part = path[start..end];
            if (part.Length > 0)
            {
                Transform? next = null;
                for (int i = 0; i < current.children.Count; i++)
                {
                    if (part.SequenceEqual(current.children[i].Name))
                    {
                        next = current.children[i];
                        break;
                    }
                }
                if (next is null)
                {
                    return null;
                }
                current = next;
            }
            if (slash < 0)
            {
                break;
            }
            start = slash + 1;
        }
        return current;
    }

    /// <summary>Depth-first search of the descendants for a name.</summary>
    public Transform? FindDeep(string childName)
    {
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i].Name == childName)
            {
                return children[i];
            }
            var found = children[i].FindDeep(childName);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    public void DetachChildren()
    {
        for (int i = children.Count - 1; i >= 0; i--)
        {
            children[i].SetParent(null, true);
        }
    }

    // Caching -------------------------------------------------------------------------------------------

    // Static colliders on this transform. Level geometry never moves, so the physics world looks at a static
    // only when told its pose or layer changed, not at every one each step: a change tells every static at or
    // below the changed transform (the physics world keeps each in its list once).
    private int staticColliders;

    // Static colliders on this transform and all its descendants, so that a change of a body with none below
    // it (a walking person, a car) visits nothing but itself.
    private int staticsBelow;

    internal int StaticColliders
    {
        get => staticColliders;
        set
        {
            CountUp(value - staticColliders, 0);
            staticColliders = value;
        }
    }

    // Already in the physics world's list of statics to look at.
    internal bool StaticNoted;

    // The culling grid's renderers drawn on their own on this transform, told of every change at or above them
    // as the statics are, so the grid re-measures only what moved.
    private int poseWatchers;
    private int watchersBelow;

    internal int PoseWatchers
    {
        get => poseWatchers;
        set
        {
            CountUp(0, value - poseWatchers);
            poseWatchers = value;
        }
    }

    // Adds to the counts below of this transform and every ancestor.
    private void CountUp(int statics, int watchers)
    {
        for (var t = this; t is not null; t = t.parent)
        {
            t.staticsBelow += statics;
            t.watchersBelow += watchers;
        }
    }

    private void MoveCountsBelow(Transform? from, Transform? to)
    {
        from?.CountUp(-staticsBelow, -watchersBelow);
        to?.CountUp(staticsBelow, watchersBelow);
    }

    // A change costs the same however deep the hierarchy below: nothing below is visited (a walking person's
    // bones and parts are hundreds of transforms). A descendant finds out when it is read, as it compares the
    // stamp of its parent's world pose with the one it was built from. The clock's epoch moves on with every
    // change that could make a descendant's pose stale, so a read of a transform already checked since the last
    // such change (most reads: the game reads far more often than it writes) is one comparison.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Invalidate()
    {
        localVersion++;
        // Once stale, nothing at or below has been read since the last change (a read rebuilds this pose first),
        // so nothing below has been checked since, and what that change told has not looked yet: an animated
        // bone set again, a body moved twice, costs nothing more.
        if (!localChanged)
        {
            TurnStale();
        }
    }

    private void TurnStale()
    {
        localChanged = true;
        checkedAt = -1;
        if (children.Count > 0)
        {
            clock.Epoch++;
        }
        if (staticsBelow + watchersBelow > 0)
        {
            Tell();
        }
    }

    // Tells the physics world and the culling grid about what they keep at or below this transform.
    private void Tell()
    {
        if (staticColliders > 0)
        {
            Engine.Physics.StaticMoved(this);
        }
        if (poseWatchers > 0)
        {
            Engine.Rendering.Culling.PoseChanged(this);
        }
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child.staticsBelow + child.watchersBelow > 0)
            {
                child.Tell();
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Refresh()
    {
        if (checkedAt != clock.Epoch)
        {
            Check();
        }
    }

    // Brings the world pose up to date: the parent's first, then this one's when its own local pose or the
    // parent's world pose changed since it was built.
    private void Check()
    {
        if (parent is not null)
        {
            parent.Refresh();
            if (localChanged || parent.worldStamp != parentStampSeen)
            {
                Rebuild();
            }
        }
        else if (localChanged)
        {
            Rebuild();
        }
        checkedAt = clock.Epoch;
    }

    // Scale, rotation and translation in one matrix: the rotation's rows scaled, as a product with a scale matrix
    // gives them but with one product fewer. That product adds zero terms to every entry, which turns a zero of
    // either sign into +0, so +0 is added here too: the poses come out bit for bit as before.
    private static Matrix4x4 Local(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        var r = Matrix4x4.CreateFromQuaternion(rotation);
        return new Matrix4x4(
            scale.X * r.M11 + 0f, scale.X * r.M12 + 0f, scale.X * r.M13 + 0f, 0f,
            scale.Y * r.M21 + 0f, scale.Y * r.M22 + 0f, scale.Y * r.M23 + 0f, 0f,
            scale.Z * r.M31 + 0f, scale.Z * r.M32 + 0f, scale.Z * r.M33 + 0f, 0f,
            position.X, position.Y, position.Z, 1f);
    }

    private void Rebuild()
    {
        var local = Local(localPosition, localRotation, localScale);
        if (parent is null)
        {
            localToWorld = local;
            worldRotation = localRotation;
            worldScale = localScale;
        }
        else
        {
            localToWorld = local * parent.localToWorld;
            worldRotation = Quat.Normalize(parent.worldRotation * localRotation);
            worldScale = parent.worldScale * localScale;
            parentStampSeen = parent.worldStamp;
        }
        localChanged = false;
        worldStamp = ++clock.Stamp;
    }
}
