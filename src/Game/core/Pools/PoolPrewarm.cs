using Overcity.Engine.Scene;

namespace Game.GlobalComponent;

/// <summary>Makes pools ahead when the scene starts (template, count), so that spawning in play allocates nothing.</summary>
public sealed class PoolPrewarm : Behaviour
{
    public (Template Template, int Count)[] Prewarm = [];

    protected override void Start()
    {
        if (PoolManager.InstanceOrNull is not { } pools)
        {
            return;
        }
        foreach (var (template, count) in Prewarm)
        {
            // A pool some object made first (a body pools its ragdoll) still grows to the count here.
            pools.InitPoolingPrefab(template, count);
            pools.Prewarm(template, count);
        }
    }
}
