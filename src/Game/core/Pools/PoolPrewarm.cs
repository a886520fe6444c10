using Overcity.Engine.Scene;

namespace Game.GlobalComponent;

/// <summary>Makes pools ahead when the scene starts (template, count), so that spawning in play allocates nothing.</summary>
public sealed class PoolPrewarm : Behaviour
{
    public (Template Template, int Count)[] Prewarm = [];

    protected override void Start()
    {
        var pools = PoolManager.Instance;
        foreach (var (template, count) in Prewarm)
        {
            pools.InitPoolingPrefab(template, count);
        }
    }
}
