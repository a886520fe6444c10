using System.Numerics;
using Overcity.Engine.Maths;
using Overcity.Engine.Scene;

namespace Overcity.Engine.Rendering;

/// <summary>
/// One level of detail: the renderers drawn while the group covers at least <see cref="ScreenRelativeHeight"/>
/// of the view's height, and, per renderer, a mesh to draw in place of its own (null keeps its own). Past the
/// first level a body casts its coarsest level's shadow unless <see cref="OwnShadow"/> (a level that keeps
/// the first one's outline, with simpler meshes, keeps its shadow too).
/// </summary>
public sealed record LodLevel(float ScreenRelativeHeight, Renderer[] Renderers, Mesh?[]? Meshes = null, bool OwnShadow = false);

/// <summary>
/// Draws one of several versions of an object by how tall it appears: level 0 while it covers at least its
/// threshold of the view's height, the next level below that, and nothing below the last one. The renderers
/// named in the levels are culled with the group's box (<see cref="LocalBounds"/>, in the object's space), one
/// test for the whole body, and are not drawn on their own.
/// </summary>
public sealed class LodGroup : Behaviour
{
    private LodLevel[] levels = [];

    /// <summary>The levels, most detailed first; thresholds fall from level to level.</summary>
    public LodLevel[] Levels
    {
        get => levels;
        set
        {
            foreach (var level in levels)
            {
                foreach (var r in level.Renderers)
                {
                    r.LodGroup = null;
                }
            }
            for (int i = 0; i < value.Length; i++)
            {
                if (value[i].Meshes is { } meshes && meshes.Length != value[i].Renderers.Length)
                {
                    throw new ArgumentException($"Level {i} names {value[i].Renderers.Length} renderers but {meshes.Length} meshes", nameof(value));
                }
                if (i > 0 && value[i].ScreenRelativeHeight > value[i - 1].ScreenRelativeHeight)
                {
                    throw new ArgumentException($"Level {i}'s threshold is above level {i - 1}'s", nameof(value));
                }
            }
            levels = value;
            foreach (var level in levels)
            {
                foreach (var r in level.Renderers)
                {
                    r.LodGroup = this;
                }
            }
        }
    }

    /// <summary>The box everything the group draws stays within, in the object's own space (metres).</summary>
    public Bounds LocalBounds { get; set; } = new(new Vector3(0f, 1f, 0f), new Vector3(1f, 2f, 1f));

    /// <summary>The world box of <see cref="LocalBounds"/>.</summary>
    public Bounds Bounds => LocalBounds.Transformed(Transform.LocalToWorldMatrix);

    /// <summary>The level drawn for the last camera that saw the group, −1 when it drew nothing.</summary>
    public int CurrentLevel { get; internal set; } = -1;

    // The culling grid's record of the group, kept while it is switched off (see Renderer's).
    internal object? GridEntry;

    /// <summary>The level whose renderers cast the shadow of a body drawn at <paramref name="drawn"/> (−1: none).</summary>
    public int ShadowLevel(int drawn) =>
        drawn <= 0 || drawn >= levels.Length || levels[drawn].OwnShadow ? drawn : levels.Length - 1;

    /// <summary>How much of <paramref name="camera"/>'s view height a box of height <paramref name="size"/> at <paramref name="distance"/> metres covers.</summary>
    public static float RelativeHeight(Camera camera, float size, float distance)
    {
        if (camera.Orthographic)
        {
            return size / (2f * MathF.Max(camera.OrthographicSize, 1e-4f));
        }
        float halfTan = MathF.Tan(camera.FieldOfView * 0.5f * Quat.Deg2Rad);
        return size / (2f * MathF.Max(distance, 1e-3f) * halfTan);
    }

    /// <summary>
    /// The level to draw at a relative screen height, or −1 for none. <paramref name="detail"/> (at most 1) makes
    /// the body look that much smaller when a detailed level is chosen, so the simpler ones take over sooner;
    /// whether it is drawn at all still goes by its true size, so nothing vanishes earlier for it.
    /// </summary>
    public int SelectLevel(float relativeHeight, float detail = 1f)
    {
        float chosen = relativeHeight * MathF.Min(detail, 1f);
        int last = levels.Length - 1;
        for (int i = 0; i < last; i++)
        {
            if (chosen >= levels[i].ScreenRelativeHeight)
            {
                return i;
            }
        }
        return last >= 0 && relativeHeight >= levels[last].ScreenRelativeHeight ? last : -1;
    }

    /// <summary>
    /// The level <paramref name="camera"/> sees the group at, by the size of its box at its distance, the
    /// quality's bias and the current level's share of detail.
    /// </summary>
    public int SelectLevel(Camera camera, Bounds worldBounds) => SelectLevel(new LodView(camera), worldBounds);

    /// <summary>The level <paramref name="view"/>'s camera sees the group at (see <see cref="SelectLevel(Camera, Bounds)"/>).</summary>
    internal int SelectLevel(in LodView view, Bounds worldBounds)
    {
        var size = worldBounds.Size;
        float extent = MathF.Max(size.Y, MathF.Max(size.X, size.Z));
        // As RelativeHeight works it out, with the camera's share taken once for every body it sees.
        float height = view.Orthographic
            ? extent / (2f * MathF.Max(view.OrthographicSize, 1e-4f))
            : extent / (2f * MathF.Max(Vector3.Distance(view.Eye, worldBounds.Center), 1e-3f) * view.HalfTan);
        return SelectLevel(height * view.LodBias, view.DetailShare);
    }

    protected override void OnEnable() => Engine.Rendering.AddGroup(this);

    protected override void OnDisable() => Engine.Rendering.RemoveGroup(this);
}

/// <summary>What choosing a level takes from a camera, read once for all the bodies it sees in a pass.</summary>
internal readonly struct LodView
{
    public readonly Vector3 Eye;
    public readonly bool Orthographic;
    public readonly float OrthographicSize;
    public readonly float HalfTan;
    public readonly float LodBias;
    public readonly float DetailShare;

    public LodView(Camera camera)
    {
        Eye = camera.Transform.Position;
        Orthographic = camera.Orthographic;
        OrthographicSize = camera.OrthographicSize;
        HalfTan = MathF.Tan(camera.FieldOfView * 0.5f * Quat.Deg2Rad);
        var quality = camera.Engine.Quality;
        LodBias = quality.LodBias;
        DetailShare = quality.Current.DetailShare;
    }
}
