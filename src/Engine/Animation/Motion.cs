using System.Numerics;

namespace Overcity.Engine.Animation;

/// <summary>What a state plays: a clip or a blend tree of motions.</summary>
public abstract class Motion
{
    public string Name { get; set; } = "";

    public abstract bool IsLooping { get; }

    /// <summary>Length in seconds with equal weights (clips report their own length).</summary>
    public abstract float AverageDuration { get; }
}

/// <summary>How a blend tree turns its parameters into child weights.</summary>
public enum BlendTreeType
{
    /// <summary>One parameter; children at thresholds on a line, the two neighbours of the value share the weight.</summary>
    Simple1D,
    /// <summary>Two parameters; children at points of the plane, weighted by gradient bands.</summary>
    FreeformCartesian2D,
    /// <summary>Two parameters read as a direction; treated like the freeform blend (children at distinct directions).</summary>
    SimpleDirectional2D,
}

/// <summary>A child of a blend tree: its motion, its place (threshold or 2D position) and its own time scale.</summary>
public sealed class ChildMotion(Motion motion, float threshold, Vector2 position, float timeScale = 1f)
{
    public Motion Motion { get; } = motion;
    public float Threshold { get; } = threshold;
    public Vector2 Position { get; } = position;
    public float TimeScale { get; } = timeScale;
}

/// <summary>
/// Blends child motions by one or two float parameters. All children play in step, at the state's normalised time;
/// the state's length is the weight-averaged length of the children.
/// </summary>
public sealed class BlendTree : Motion
{
    private readonly List<ChildMotion> children = [];

    public BlendTree(string name, BlendTreeType type, string blendParameter, string? blendParameterY = null)
    {
        Name = name;
        BlendType = type;
        BlendParameter = blendParameter;
        BlendParameterY = blendParameterY ?? blendParameter;
    }

    public BlendTreeType BlendType { get; }
    public string BlendParameter { get; }
    public string BlendParameterY { get; }
    public IReadOnlyList<ChildMotion> Children => children;

    public override bool IsLooping
    {
        get
        {
            for (int i = 0; i < children.Count; i++)
            {
                if (!children[i].Motion.IsLooping)
                {
                    return false;
                }
            }
            return true;
        }
    }

    public override float AverageDuration
    {
        get
        {
            if (children.Count == 0)
            {
                return 1f;
            }
            float sum = 0f;
            for (int i = 0; i < children.Count; i++)
            {
                sum += children[i].Motion.AverageDuration / MathF.Max(children[i].TimeScale, 0.001f);
            }
            return sum / children.Count;
        }
    }

    /// <summary>Adds a child at a threshold of a 1D tree; keep thresholds ascending.</summary>
    public BlendTree AddChild(Motion motion, float threshold, float timeScale = 1f)
    {
        children.Add(new ChildMotion(motion, threshold, new Vector2(threshold, 0f), timeScale));
        return this;
    }

    /// <summary>Adds a child at a point of a 2D tree.</summary>
    public BlendTree AddChild(Motion motion, Vector2 position, float timeScale = 1f)
    {
        children.Add(new ChildMotion(motion, position.X, position, timeScale));
        return this;
    }

    /// <summary>Weights of the children for the given parameter values (they sum to 1 when there are children).</summary>
    public void ComputeWeights(float x, float y, Span<float> weights)
    {
        int n = children.Count;
        weights[..n].Clear();
        if (n == 0)
        {
            return;
        }
        if (n == 1)
        {
            weights[0] = 1f;
            return;
        }
        if (BlendType == BlendTreeType.Simple1D)
        {
            if (x <= children[0].Threshold)
            {
                weights[0] = 1f;
                return;
            }
            for (int i = 0; i < n - 1; i++)
            {
                float a = children[i].Threshold, b = children[i + 1].Threshold;
                if (x <= b)
                {
                    float t = b > a ? (x - a) / (b - a) : 1f;
                    weights[i] = 1f - t;
                    weights[i + 1] = t;
                    return;
                }
            }
            weights[n - 1] = 1f;
            return;
        }
        // Gradient band interpolation: each child's influence falls off along the line to every other child.
        var p = new Vector2(x, y);
        float total = 0f;
        for (int i = 0; i < n; i++)
        {
            var pi = children[i].Position;
            float w = 1f;
            for (int j = 0; j < n && w > 0f; j++)
            {
                if (j == i)
                {
                    continue;
                }
                var pij = children[j].Position - pi;
                float len2 = pij.LengthSquared();
                if (len2 < 1e-8f)
                {
                    continue;
                }
                float h = 1f - Vector2.Dot(p - pi, pij) / len2;
                w = MathF.Min(w, Math.Clamp(h, 0f, 1f));
            }
            weights[i] = w;
            total += w;
        }
        if (total <= 1e-6f)
        {
            // Outside every band: the nearest child plays alone.
            int best = 0;
            float bestD = float.MaxValue;
            for (int i = 0; i < n; i++)
            {
                float d = Vector2.DistanceSquared(p, children[i].Position);
                if (d < bestD)
                {
                    bestD = d;
                    best = i;
                }
            }
            weights[best] = 1f;
            return;
        }
        for (int i = 0; i < n; i++)
        {
            weights[i] /= total;
        }
    }
}
