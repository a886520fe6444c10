using System.Numerics;

namespace RopeNamespace;

/// <summary>A point in cylinder coordinates around the rope's axis: radius, angle in radians, distance along the axis.</summary>
public sealed class CPoint
{
    public float r;
    public float phi;
    private float zValue;

    public CPoint(float r, float phi, float z)
    {
        this.r = r;
        this.phi = phi;
        zValue = z;
    }

    public float z
    {
        get => zValue;
        set => zValue = value;
    }

    public float x => r * MathF.Cos(phi);

    public float y => r * MathF.Sin(phi);

    public Vector3 ToVector3() => new(x, y, zValue);

    /// <summary>The same point with its radius shrunk by <paramref name="progress"/> (0 keeps it, 1 puts it on the axis).</summary>
    public CPoint decreaseR(float progress) => new(r * (1f - progress), phi, zValue);

    public void SetR(float value) => r = MathF.Max(value, 0f);
}

/// <summary>
/// Builds the coil the rope flies out as: a helix around the rope's axis (z toward the end point) whose radius
/// shrinks to nothing over the first <see cref="maxL"/> metres, then a straight run to the end point.
/// </summary>
public sealed class RopePointsMaker : List<CPoint>
{
    public float distance;
    public float phiSpeed;
    public float maxR;
    public float maxL;
    public float dz;
    public float curR;
    public float curPhi;
    public float curZ;

    /// <summary>The last curve built by <see cref="CreateCurve"/>, in the rope's local frame.</summary>
    public Vector3[] points = [];

    // Reused by every straightening frame so the uncoiling allocates nothing.
    private Vector3[] straightened = [];

    /// <param name="phiSpeed">Turn of the coil per point, radians.</param>
    /// <param name="maxR">Radius scale of the coil, metres.</param>
    /// <param name="maxL">Length over which the coil winds down, metres.</param>
    /// <param name="dz">Spacing of the points along the axis, metres.</param>
    public RopePointsMaker(float phiSpeed, float maxR, float maxL, float dz)
    {
        this.phiSpeed = phiSpeed;
        this.maxR = maxR;
        this.maxL = maxL;
        this.dz = dz;
    }

    /// <summary>The coil for a rope of <paramref name="distance"/> metres: the hand point, one point per <see cref="dz"/> of coil, the end point.</summary>
    public Vector3[] CreateCurve(float distance)
    {
        float k = MathF.Tan(maxR / maxL);
        float length = MathF.Min(maxL, distance);
        int n = dz > 0f ? (int)(length / dz) : 0;
        curR = 0f;
        curPhi = 0f;
        curZ = 0f;
        Clear();
        Add(new CPoint(0f, 0f, 0f));
        for (int i = 0; i < n; i++)
        {
            curZ += dz;
            curR = k * (length - curZ);
            curPhi += phiSpeed;
            Add(new CPoint(curR, curPhi, curZ));
        }
        Add(new CPoint(0f, 0f, distance));
        points = new Vector3[Count];
        for (int i = 0; i < Count; i++)
        {
            points[i] = this[i].ToVector3();
        }
        return points;
    }

    /// <summary>
    /// Every stored point with its radius shrunk by <paramref name="progress"/>, in order. The array is reused
    /// by the next call.
    /// </summary>
    public Vector3[] straighteningPoints(float progress)
    {
        if (straightened.Length != Count)
        {
            straightened = new Vector3[Count];
        }
        float keep = 1f - progress;
        for (int i = 0; i < Count; i++)
        {
            // What decreaseR gives, without a new point per frame.
            var p = this[i];
            float r = p.r * keep;
            straightened[i] = new Vector3(r * MathF.Cos(p.phi), r * MathF.Sin(p.phi), p.z);
        }
        return straightened;
    }
}
