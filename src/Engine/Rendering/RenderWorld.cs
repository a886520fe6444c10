namespace Overcity.Engine.Rendering;

/// <summary>What there is to draw: enabled cameras, renderers and lights, in the order they were enabled.</summary>
public sealed class RenderWorld
{
    private readonly List<Renderer> renderers = [];
    private readonly Dictionary<Renderer, int> rendererIndex = [];

    public List<Camera> Cameras { get; } = [];

    public List<Light> Lights { get; } = [];

    public IReadOnlyList<Renderer> Renderers => renderers;

    private readonly List<Renderer> effects = [];
    private readonly Dictionary<Renderer, int> effectIndex = [];

    /// <summary>
    /// The enabled renderers that are not meshes (lines, trails, particles, sprites, world texts): a few among
    /// thousands of meshes, so the passes that draw them walk this list and not <see cref="Renderers"/>.
    /// </summary>
    public IReadOnlyList<Renderer> EffectRenderers => effects;

    /// <summary>Changes whenever a renderer is added or removed, so backends can rebuild their batches.</summary>
    public int Version { get; private set; }

    public Primitives Primitives { get; } = new();

    /// <summary>The grid the backend finds what a camera sees through.</summary>
    public CullGrid Culling { get; } = new();

    private readonly List<LodGroup> lodGroups = [];

    /// <summary>Enabled groups of levels of detail.</summary>
    public IReadOnlyList<LodGroup> LodGroups => lodGroups;

    internal void AddGroup(LodGroup group)
    {
        if (!lodGroups.Contains(group))
        {
            lodGroups.Add(group);
            Culling.Add(group);
        }
    }

    internal void RemoveGroup(LodGroup group)
    {
        if (lodGroups.Remove(group))
        {
            Culling.Remove(group);
            group.CurrentLevel = -1;
        }
    }

    /// <summary>Enabled ground projectors.</summary>
    public List<Projector> Projectors { get; } = [];

    /// <summary>The quality levels and the current one.</summary>
    public QualitySettings Quality { get; } = new();

    private readonly Dictionary<string, Material> passParameters = new(StringComparer.Ordinal);

    private readonly List<RenderTexture> released = [];

    /// <summary>
    /// Hands back a render texture that is no longer drawn into; the backend frees its image before it draws the
    /// next frame. A texture handed back and then drawn into again simply gets a new image.
    /// </summary>
    public void Release(RenderTexture texture)
    {
        if (texture.BackendHandle is not null && !released.Contains(texture))
        {
            released.Add(texture);
        }
    }

    /// <summary>Moves the textures handed back since the last call into <paramref name="into"/>; backends call it once per frame.</summary>
    public void TakeReleased(List<RenderTexture> into)
    {
        into.AddRange(released);
        released.Clear();
    }

    /// <summary>The parameters of a named full-screen pass (see <see cref="PostPasses"/>), made on first use.</summary>
    public Material PassParameters(string pass)
    {
        if (!passParameters.TryGetValue(pass, out var m))
        {
            m = new Material(pass == PostPasses.Fade ? Maths.Color.Black.WithAlpha(0f) : Maths.Color.White, pass);
            m.SetFloat("_Strength", 1f);
            passParameters.Add(pass, m);
        }
        return m;
    }

    internal void Add(Renderer r)
    {
        if (rendererIndex.ContainsKey(r))
        {
            return;
        }
        rendererIndex[r] = renderers.Count;
        renderers.Add(r);
        if (r is not MeshRenderer)
        {
            effectIndex[r] = effects.Count;
            effects.Add(r);
        }
        r.InWorld = true;
        Culling.Add(r);
        Version++;
    }

    internal void Remove(Renderer r)
    {
        if (!rendererIndex.Remove(r, out int i))
        {
            return;
        }
        r.InWorld = false;
        Culling.Remove(r);
        // Swap with the last so removal stays cheap; draw order comes from the batches, not this list.
        int last = renderers.Count - 1;
        if (i != last)
        {
            var moved = renderers[last];
            renderers[i] = moved;
            rendererIndex[moved] = i;
        }
        renderers.RemoveAt(last);
        if (effectIndex.Remove(r, out int e))
        {
            int lastEffect = effects.Count - 1;
            if (e != lastEffect)
            {
                var moved = effects[lastEffect];
                effects[e] = moved;
                effectIndex[moved] = e;
            }
            effects.RemoveAt(lastEffect);
        }
        Version++;
    }

    /// <summary>The enabled camera tagged "MainCamera" that was enabled first, or null.</summary>
    public Camera? Main
    {
        get
        {
            for (int i = 0; i < Cameras.Count; i++)
            {
                if (Cameras[i].CompareTag(Scene.Tags.MainCamera))
                {
                    return Cameras[i];
                }
            }
            return null;
        }
    }

    /// <summary>The enabled cameras, lowest depth first (drawing order).</summary>
    public void SortedCameras(List<Camera> into)
    {
        into.Clear();
        into.AddRange(Cameras);
        into.Sort(static (a, b) => a.Depth.CompareTo(b.Depth));
    }
}
